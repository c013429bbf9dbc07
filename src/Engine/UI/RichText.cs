/*
 * Turns tagged text into a flat list of styled runs in one pass. Parse collects plain characters
 * in a buffer and hands each possible tag to TryTag, which either refuses it, leaving its
 * characters as text, or updates the current style. Before a style change Flush turns the buffer
 * into a run, so each run carries the style its characters were read under. Bold and italic are
 * counted and colours and sizes are stacked, so a closing tag brings back the enclosing setting.
 * Strip reuses the same parse and joins the runs.
 */
using System.Globalization;

namespace Engine;

/// <summary>A stretch of text with one style.</summary>
public struct TextRun
{
    public string text;
    /// <summary>Set by a colour tag; otherwise the label's colour applies.</summary>
    public bool hasColor;
    public Rgba color;
    /// <summary>Font size from a size tag; 0 means the label's size.</summary>
    public float size;
    public bool bold, italic;
}

/// <summary>
/// Splits text with &lt;color=…&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; tags into runs. Colours are
/// #RRGGBB, #RRGGBBAA or a colour name, with or without quotes. A tag that is malformed or closes
/// nothing open stays in the text as written. Tags left open run to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// The style at the read position. Bold and italic are depths, not flags, so in
    /// "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is still bold.
    /// </summary>
    struct Style { public bool hasColor; public Rgba color; public float size; public int bold, italic; }

    /// <summary>Parses <paramref name="s"/> into <paramref name="runs"/> (cleared first). Plain text gives one run.</summary>
    public static void Parse(string s, List<TextRun> runs, bool rich = true)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(s)) return;
        if (!rich || s.IndexOf('<') < 0)
        {
            runs.Add(new TextRun { text = s });
            return;
        }
        var colors = new List<Rgba>();
        var sizes = new List<float>();
        var st = new Style();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '<')
            {
                int close = s.IndexOf('>', i + 1);
                // After a refusal just the "<" is taken as text and the scan moves one character
                // on. In "a < b <i>x</i>" the first "<" reaches to the ">" of the italic tag and
                // is refused, yet that tag is still found later.
                if (close > i && TryTag(s.AsSpan(i + 1, close - i - 1), ref st, colors, sizes, sb, runs))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        // Emits the text after the last tag. Input made of nothing but valid tags, such as
        // "<b></b>", leaves the list empty.
        Flush(sb, st, runs);

    }

    static void Flush(System.Text.StringBuilder sb, Style st, List<TextRun> runs)
    {
        // Adjacent tags have no text between them and must not produce empty runs.
        if (sb.Length == 0) return;
        runs.Add(new TextRun { text = sb.ToString(), hasColor = st.hasColor, color = st.color, size = st.size, bold = st.bold > 0, italic = st.italic > 0 });
        sb.Clear();
    }

    /// <summary>
    /// Returns false before touching the style, the stacks or the buffer, so a refused tag does not
    /// split a run. An accepted tag flushes first and changes the style afterwards; the other order
    /// would restyle text already read.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref Style st, List<Rgba> colors, List<float> sizes, System.Text.StringBuilder sb, List<TextRun> runs)
    {
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        if (closing)
        {
            var n = tag[1..].Trim();
            if (Is(n, "b")) { if (st.bold == 0) return false; Flush(sb, st, runs); st.bold--; return true; }
            if (Is(n, "i")) { if (st.italic == 0) return false; Flush(sb, st, runs); st.italic--; return true; }
            if (Is(n, "color"))
            {
                if (colors.Count == 0) return false;
                Flush(sb, st, runs);
                // Drops the innermost colour and goes back to the one around it: in
                // "<color=red>a<color=blue>b</color>c</color>" the c is red again. With the stack
                // empty the label's colour applies.
                colors.RemoveAt(colors.Count - 1);
                st.hasColor = colors.Count > 0;
                st.color = st.hasColor ? colors[^1] : default;
                return true;
            }
            if (Is(n, "size"))
            {
                if (sizes.Count == 0) return false;
                Flush(sb, st, runs);
                sizes.RemoveAt(sizes.Count - 1);
                st.size = sizes.Count > 0 ? sizes[^1] : 0f;
                return true;
            }
            return false;
        }
        if (Is(tag, "b")) { Flush(sb, st, runs); st.bold++; return true; }
        if (Is(tag, "i")) { Flush(sb, st, runs); st.italic++; return true; }
        int eq = tag.IndexOf('=');
        // A tag other than b or i needs a name before the equals sign.
        if (eq <= 0) return false;
        var name = tag[..eq].Trim();
        var val = Unquote(tag[(eq + 1)..].Trim());
        if (Is(name, "color"))
        {
            if (!TryColor(val, out var c)) return false;
            Flush(sb, st, runs);
            colors.Add(c);
            st.hasColor = true; st.color = c;
            return true;
        }
        if (Is(name, "size"))
        {
            // The invariant culture keeps the point as decimal separator on any system. Zero is
            // refused because a run size of 0 means the label's own size.
            if (!float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) || sz <= 0f || float.IsInfinity(sz)) return false;
            Flush(sb, st, runs);
            sizes.Add(sz);
            st.size = sz;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes one pair of matching quotes. A lone or mismatched quote stays in the value, which
    /// then matches no colour name.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>A colour written as #RRGGBB, #RRGGBBAA or by name.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Rgba c)
    {
        if (v.Length > 0 && v[0] == '#') return Rgba.TryParseHtml(v.ToString(), out c);
        foreach (var (n, hex) in Names)
            if (Is(v, n)) return Rgba.TryParseHtml(hex, out c);
        // An unknown name still sets the output, to white, but the false result makes TryTag keep
        // the tag as text.
        c = Rgba.white;
        return false;
    }

    /// <summary>
    /// Searched in order, ignoring case, and each hex value goes through the same parser as a
    /// colour written in the tag.
    /// </summary>
    static readonly (string, string)[] Names =
    {
        ("aqua", "#00FFFF"), ("black", "#000000"), ("blue", "#0000FF"), ("brown", "#A52A2A"),
        ("cyan", "#00FFFF"), ("darkblue", "#0000A0"), ("fuchsia", "#FF00FF"), ("green", "#008000"),
        ("grey", "#808080"), ("gray", "#808080"), ("lightblue", "#ADD8E6"), ("lime", "#00FF00"),
        ("magenta", "#FF00FF"), ("maroon", "#800000"), ("navy", "#000080"), ("olive", "#808000"),
        ("orange", "#FFA500"), ("purple", "#800080"), ("red", "#FF0000"), ("silver", "#C0C0C0"),
        ("teal", "#008080"), ("white", "#FFFFFF"), ("yellow", "#FFFF00"),
    };

    /// <summary>The text without its tags.</summary>
    public static string Strip(string s)
    {
        var runs = new List<TextRun>();
        Parse(s, runs);
        // Saves the join for text with a single run. Null or empty input gives no runs and so ends
        // as an empty string.
        if (runs.Count == 1) return runs[0].text;
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.text);
        return sb.ToString();
    }
}
