/*
 * Holds a colour and converts it to and from bytes and hex text, with blending and componentwise
 * arithmetic. TryParseHtml unpacks its digits through FromBytes, and ToHtml goes the other way but
 * leaves out alpha. Nothing keeps the fields within 0..1: sums and products may leave that range,
 * and ToHtml clamps only the text it writes.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colour as four floats in 0..1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float r, g, b, a;

    public Rgba(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Rgba white = new(1, 1, 1, 1);
    public static readonly Rgba black = new(0, 0, 0, 1);
    public static readonly Rgba clear = new(0, 0, 0, 0);
    public static readonly Rgba red = new(1, 0, 0, 1);
    public static readonly Rgba green = new(0, 1, 0, 1);
    public static readonly Rgba blue = new(0, 0, 1, 1);
    /// <summary>
    /// Not pure (1, 1, 0): ToHtml writes this one as "FFEB04".
    /// </summary>
    public static readonly Rgba yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Rgba gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (leading # optional).</summary>
    public static bool TryParseHtml(string s, out Rgba c)
    {
        // Set before any check, so a failed parse, null and empty text included, leaves the caller
        // with white.
        c = white;
        if (string.IsNullOrEmpty(s)) return false;
        var span = s.AsSpan().Trim();
        if (span.Length > 0 && span[0] == '#') span = span[1..];
        if (span.Length != 6 && span.Length != 8) return false;
        if (!uint.TryParse(span, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and get full alpha: "#FF8000"
        // becomes 0xFF8000FF, read below as 255, 128, 0, 255.
        if (span.Length == 6) v = (v << 8) | 0xFF;
        c = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Rounding rather than truncating brings FromBytes values back to the same byte. The cast to
    /// int is needed because X2 rejects floats. Gray gives 127.5, rounded to 128, hence "808080",
    /// without a leading #.
    /// </summary>
    public readonly string ToHtml() => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}",
        (int)MathF.Round(Mathf.Clamp01(r) * 255), (int)MathF.Round(Mathf.Clamp01(g) * 255), (int)MathF.Round(Mathf.Clamp01(b) * 255));

    public static Rgba Lerp(Rgba x, Rgba y, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(x, y, t); }
    /// <summary>
    /// A t outside 0..1 extrapolates, so components may leave the colour range.
    /// </summary>
    public static Rgba LerpUnclamped(Rgba x, Rgba y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public readonly Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour; use WithAlpha afterwards to keep the opacity.
    /// </summary>
    public static Rgba operator *(Rgba x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Rgba operator +(Rgba x, Rgba y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>
    /// Exact comparison, with no tolerance as in Vec2 and Vec3: colours reached by different
    /// arithmetic may differ in the last bit.
    /// </summary>
    public static bool operator ==(Rgba x, Rgba y) => x.Equals(y);
    public static bool operator !=(Rgba x, Rgba y) => !x.Equals(y);

    public readonly bool Equals(Rgba o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object obj) => obj is Rgba c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
