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

    /// <summary>Reads a float written by any XML writer (exponents, INF, -INF, NaN).</summary>
    public static float ParseFloat(string s) => XmlConvert.ToSingle(s);
}

/// <summary>Colour as it sits in the save file: four float children r, g, b, a.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class SaveColor
{
    Rgba color = new(1f, 1f, 1f, 1f);

    public SaveColor() { }
    public SaveColor(Rgba c) { color = c; }

    [XmlIgnore] public Rgba Color => color;

    public string r { get => SaveFormat.Float(color.r); set => color.r = SaveFormat.ParseFloat(value); }
    public string g { get => SaveFormat.Float(color.g); set => color.g = SaveFormat.ParseFloat(value); }
    public string b { get => SaveFormat.Float(color.b); set => color.b = SaveFormat.ParseFloat(value); }
    public string a { get => SaveFormat.Float(color.a); set => color.a = SaveFormat.ParseFloat(value); }
}
