using System.ComponentModel;
using System.Globalization;
using System.Xml;
using System.Xml.Serialization;
using Engine;

namespace Zelkit;

/// <summary>Text forms of the save file's floats: seven significant digits, nine when seven do not read back.</summary>
public static class SaveFormat
{
    public static string Float(float v)
    {
        if (float.IsPositiveInfinity(v)) return "INF";
        if (float.IsNegativeInfinity(v)) return "-INF";
        if (float.IsNaN(v)) return "NaN";
        var s = v.ToString("G7", CultureInfo.InvariantCulture);
        if (float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture) != v)
            s = v.ToString("G9", CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>
    /// Reads a float written by any XML writer (exponents, INF, -INF, NaN). Text that is no number
    /// reads as NaN, which the load's mending replaces with the field's default and a warning.
    /// </summary>
    public static float ParseFloat(string s)
    {
        try { return XmlConvert.ToSingle(s); }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentNullException) { return float.NaN; }
    }
}

/// <summary>Colour as it sits in the save file: four float children r, g, b, a.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SaveColor
{
    Rgba color = new(1f, 1f, 1f, 1f);
    // Channels read from the file; the others keep the field's own value.
    int read;

    public SaveColor() { }
    public SaveColor(Rgba c) { color = c; read = 0b1111; }

    [XmlIgnore] public Rgba Color => color;

    /// <summary>The channels read from the file over <paramref name="_field"/> (the field's default for a missing one).</summary>
    public Rgba Over(Rgba _field) => new(
        (read & 1) != 0 ? color.r : _field.r,
        (read & 2) != 0 ? color.g : _field.g,
        (read & 4) != 0 ? color.b : _field.b,
        (read & 8) != 0 ? color.a : _field.a);

    public string r { get => SaveFormat.Float(color.r); set { color.r = SaveFormat.ParseFloat(value); read |= 1; } }
    public string g { get => SaveFormat.Float(color.g); set { color.g = SaveFormat.ParseFloat(value); read |= 2; } }
    public string b { get => SaveFormat.Float(color.b); set { color.b = SaveFormat.ParseFloat(value); read |= 4; } }
    public string a { get => SaveFormat.Float(color.a); set { color.a = SaveFormat.ParseFloat(value); read |= 8; } }
}
