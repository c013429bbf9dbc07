/*
 * Turns label text into glyphs at pixel positions, in two ways. For a string with inline tags,
 * TextLayout.Draw lets Layout measure and wrap it into index ranges, then walks the same string
 * again to place glyphs, asking RichText at each '<' whether a tag starts there. For runs that are
 * already parsed, DrawRuns makes a measuring pass and a drawing pass of its own. The line tables
 * and the colour stack are instance buffers reused from call to call, so one instance serves one
 * drawing at a time. PixelsPerUnit must be set before Draw, since both of its passes scale size
 * tags by it.
 */
using Engine;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>The inline tags the interface's labels may carry: color, size, b and i (bold and italic are shown plain).</summary>
public static class RichText
{
    public enum TagKind { Color, ColorEnd, Size, SizeEnd, Ignored }

    public struct Tag
    {
        public TagKind kind;
        /// <summary>
        /// Characters to skip in the text, both brackets included: 3 for "&lt;b&gt;".
        /// </summary>
        public int length;
        public Rgba color;
        public float size;
    }

    /// <summary>Reads a tag starting at text[i] == '&lt;'; false when it is not one of ours (then it is plain text).</summary>
    public static bool TryTag(string text, int i, float baseSize, out Tag tag)
    {
        tag = default;
        int close = text.IndexOf('>', i + 1);
        // A '<' with no '>' within 40 characters is ordinary text. The search may start at
        // text.Length when '<' is the last character; IndexOf accepts that and returns -1.
        if (close < 0 || close - i > 40) return false;
        var body = text.AsSpan(i + 1, close - i - 1);
        tag.length = close - i + 1;
        // These comparisons are ordinal, so "<B>" or "</Color>" is not recognised and is drawn as
        // text.
        if (body.SequenceEqual("/color")) { tag.kind = TagKind.ColorEnd; return true; }
        if (body.SequenceEqual("/size")) { tag.kind = TagKind.SizeEnd; return true; }
        if (body.SequenceEqual("b") || body.SequenceEqual("/b") || body.SequenceEqual("i") || body.SequenceEqual("/i")) { tag.kind = TagKind.Ignored; return true; }
        if (body.StartsWith("color="))
        {
            var v = Unquote(body[6..]);
            if (!TryColor(v, out tag.color)) return false;
            tag.kind = TagKind.Color;
            return true;
        }
        if (body.StartsWith("size="))
        {
            var v = Unquote(body[5..]);
            // Written as !(s > 0f) so that NaN is refused along with zero and negatives; the upper
            // limit also stops infinity. A refused size leaves the whole tag visible as text.
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 1000f) return false;
            tag.kind = TagKind.Size;
            tag.size = s;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes, so "red" and 'red' both give red. A lone or mismatched
    /// quote stays and makes the value fail to parse.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Accepts # with 6 or 8 hex digits, or one of the lower-case names below. On failure c is
    /// white, and the result must be checked to tell that from a real white.
    /// </summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Rgba c)
    {
        c = Rgba.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            uint x = 0;
            foreach (char ch in hex)
            {
                int d = ch >= '0' && ch <= '9' ? ch - '0' : ch >= 'a' && ch <= 'f' ? ch - 'a' + 10 : ch >= 'A' && ch <= 'F' ? ch - 'A' + 10 : -1;
                if (d < 0) return false;
                x = (x << 4) | (uint)d;
            }
            // Six digits carry no alpha, so an opaque one is appended: #FF8000 becomes 0xFF8000FF,
            // which splits into 255, 128, 0, 255.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            c = Rgba.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        switch (v)
        {
            case "white": c = Rgba.white; return true;
            case "black": c = Rgba.black; return true;
            case "red": c = Rgba.red; return true;
            // The name green gets a half-strength green; Rgba.green answers to lime.
            case "green": c = new Rgba(0f, 0.5f, 0f); return true;
            case "lime": c = Rgba.green; return true;
            case "blue": c = Rgba.blue; return true;
            case "yellow": c = new Rgba(1f, 0.92f, 0.016f); return true;
            case "orange": c = new Rgba(1f, 0.65f, 0f); return true;
            case "grey": case "gray": c = Rgba.gray; return true;
            case "cyan": c = new Rgba(0f, 1f, 1f); return true;
            case "magenta": c = new Rgba(1f, 0f, 1f); return true;
            case "purple": c = new Rgba(0.5f, 0f, 0.5f); return true;
            case "brown": c = new Rgba(0.65f, 0.16f, 0.16f); return true;
            default: return false;
        }
    }
}

/// <summary>Lays text out in a rectangle (wrapping at spaces and between CJK characters) and draws it glyph by glyph.</summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.25f;
    /// <summary>Baseline below the top of the em box, in ems.</summary>
    const float BaselineInEm = 0.84f;

    /// <summary>
    /// Indices into the laid-out text, end exclusive. The width is in pixels and leaves out the
    /// space at which the line was wrapped.
    /// </summary>
    struct Line { public int start, end; public float width; }

    readonly FontSet fonts;
    /// <summary>
    /// Grows and is never cleared: entries from lineCount onwards are left over from earlier texts.
    /// </summary>
    Line[] lines = new Line[16];
    int lineCount;
    /// <summary>
    /// Slot 0 holds the colour passed to Draw, which leaves seven levels for nested color tags.
    /// </summary>
    readonly Rgba[] colorStack = new Rgba[8];

    public TextLayout(FontSet fonts) { this.fonts = fonts; }

    /// <summary>
    /// Needs i inside the string. An unpaired surrogate comes back as itself with length 1, so
    /// callers that add length always move forward.
    /// </summary>
    public static int ReadCodepoint(string s, int i, out int length)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        length = 1;
        return c;
    }

    /// <summary>
    /// Covers U+2E80 to U+FEFF and U+FF01 to U+FFEE. Ideographs outside the 16-bit range give no
    /// break opportunity.
    /// </summary>
    static bool BreaksAfter(int cp) => cp >= 0x2E80 && cp < 0xFF00 || cp >= 0xFF01 && cp < 0xFFEF;

    /// <summary>Draws <paramref name="text"/> in the rectangle: align 0 left, 1 centre, 2 right; vertically centred.</summary>
    public void Draw(string text, float x, float y, float w, float h, float size, int align, Rgba color)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return;
        Layout(text, size, w);
        float lineH = size * LineSpacing;
        // Needs the lineCount that Layout has just set. A block taller than h sticks out equally
        // above and below.
        float top = y + (h - lineCount * lineH) * 0.5f;
        int depth = 0;
        colorStack[0] = color;
        float cur = size;
        int i = 0;
        for (int li = 0; li < lineCount; li++)
        {
            ref var line = ref lines[li];
            // Tags in the gap before this line still change the state.
            for (; i < line.start; i++)
                if (text[i] == '<' && RichText.TryTag(text, i, size, out var gapTag)) { Apply(gapTag, ref depth, ref cur, size, color); i += gapTag.length - 1; }
            float pen = align switch { 1 => x + (w - line.width) * 0.5f, 2 => x + w - line.width, _ => x };
            // Half of the extra spacing goes above the em box. At size 20 a line is 25 high and
            // its baseline lies 2.5 + 16.8 = 19.3 below its top. Size tags do not change this, so
            // glyphs of different sizes share a baseline.
            float baseline = top + li * lineH + (lineH - size) * 0.5f + size * BaselineInEm;
            i = line.start;
            while (i < line.end)
            {
                if (text[i] == '<' && RichText.TryTag(text, i, size, out var tag))
                {
                    Apply(tag, ref depth, ref cur, size, color);
                    i += tag.length;
                    continue;
                }
                int cp = ReadCodepoint(text, i, out int n);
                // The pen moves by what DrawGlyph returns, while line.width was summed from
                // fonts.Advance; the two must agree for centred and right-aligned lines to fit.
                pen += fonts.DrawGlyph(cp, pen, baseline, cur, ToRl(colorStack[depth]));
                i += n;
            }
        }
    }

    /// <summary>
    /// Parallel tables, one entry per line of runs; EndRunLine grows them together.
    /// </summary>
    float[] runLineWidth = new float[8], runLineSize = new float[8];

    /// <summary>
    /// Draws parsed runs as lines split at '\n', placed about (0, 0) by <paramref name="anchor"/>:
    /// upper rows hang below it, lower rows stand above it. A run's own size replaces <paramref name="size"/>;
    /// a run's colour takes the base colour's alpha, unless <paramref name="plain"/> draws every run in <paramref name="color"/>.
    /// </summary>
    public void DrawRuns(IReadOnlyList<TextRun> runs, float size, TextAnchor anchor, Rgba color, bool plain = false)
    {
        if (runs == null || runs.Count == 0 || !(size > 0f)) return;
        // This local count hides the field of the same name, which belongs to Draw.
        int lines = 0;
        float width = 0f, lineSize = 0f, blockW = 0f, blockH = 0f;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (string.IsNullOrEmpty(run.text)) continue;
            float s = run.size > 0f ? run.size : size;
            for (int i = 0; i < run.text.Length;)
            {
                int cp = ReadCodepoint(run.text, i, out int n);
                i += n;
                if (cp == '\n') { EndRunLine(ref lines, ref width, ref lineSize, ref blockW, ref blockH, size); continue; }
                width += fonts.Advance(cp, s);
                lineSize = MathF.Max(lineSize, s);
            }
        }
        // Closes the last line, which has no '\n' of its own, so there is at least one entry to
        // read below even when all runs are empty.
        EndRunLine(ref lines, ref width, ref lineSize, ref blockW, ref blockH, size);

        // Relies on anchor values running row by row, three to a row. Value 5 gives column 2 and
        // row 1, so the block ends at x = 0 and is centred on y = 0.
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float ax = col * 0.5f, ay = row * 0.5f;
        float left = -blockW * ax, top = -blockH * ay;
        int li = 0;
        float lineTop = top;
        float pen = left + (blockW - runLineWidth[0]) * ax;
        float baseline = Baseline(lineTop, runLineSize[0]);
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (string.IsNullOrEmpty(run.text)) continue;
            float s = run.size > 0f ? run.size : size;
            var c = color;
            if (run.hasColor && !plain) { c = run.color; c.a *= color.a; }
            var rl = ToRl(c);
            for (int i = 0; i < run.text.Length;)
            {
                int cp = ReadCodepoint(run.text, i, out int n);
                i += n;
                if (cp == '\n')
                {
                    // Step down by the height of the line just finished, before li moves to the
                    // next one.
                    lineTop += runLineSize[li] * LineSpacing;
                    li = Math.Min(li + 1, lines - 1);
                    pen = left + (blockW - runLineWidth[li]) * ax;
                    baseline = Baseline(lineTop, runLineSize[li]);
                    continue;
                }
                pen += fonts.DrawGlyph(cp, pen, baseline, s, rl);
            }
        }
    }

    static float Baseline(float lineTop, float lineSize) => lineTop + lineSize * (LineSpacing - 1f) * 0.5f + lineSize * BaselineInEm;

    void EndRunLine(ref int lines, ref float width, ref float lineSize, ref float blockW, ref float blockH, float size)
    {
        if (lines == runLineWidth.Length)
        {
            Array.Resize(ref runLineWidth, lines * 2);
            Array.Resize(ref runLineSize, lines * 2);
        }
        // A line without glyphs takes the base size, so blank lines keep their height.
        if (lineSize <= 0f) lineSize = size;
        runLineWidth[lines] = width;
        runLineSize[lines] = lineSize;
        lines++;
        blockW = MathF.Max(blockW, width);
        blockH += lineSize * LineSpacing;
        width = 0f;
        lineSize = 0f;
    }

    void Apply(in RichText.Tag tag, ref int depth, ref float cur, float size, Rgba baseColor)
    {
        switch (tag.kind)
        {
            case RichText.TagKind.Color:
                // When the stack is full the top slot is overwritten, which keeps depth inside the
                // array.
                if (depth < colorStack.Length - 1) depth++;
                var c = tag.color;
                c.a *= baseColor.a;
                colorStack[depth] = c;
                break;
            case RichText.TagKind.ColorEnd: if (depth > 0) depth--; break;
            case RichText.TagKind.Size: cur = tag.size * PixelsPerUnit; break;
            // Sizes do not nest: a closing tag returns to the base size, even inside another size
            // tag.
            case RichText.TagKind.SizeEnd: cur = size; break;
        }
    }

    /// <summary>Size tags are in canvas units; pixels per canvas unit of the current drawing.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>
    /// Greedy wrapping: each line takes what fits, then ends at the last break seen, or in mid-word
    /// if there was none. A maxWidth of zero or less leaves only '\n' to split lines.
    /// </summary>
    void Layout(string text, float size, float maxWidth)
    {
        lineCount = 0;
        int lineStart = 0, lastBreak = -1;
        float width = 0f, widthAtBreak = 0f, cur = size, curAtBreak = size;
        bool wrap = maxWidth > 0f;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && RichText.TryTag(text, i, size, out var tag))
            {
                // Must follow the same size rules as Apply, or the measured widths would not match
                // what is drawn.
                if (tag.kind == RichText.TagKind.Size) cur = tag.size * PixelsPerUnit;
                else if (tag.kind == RichText.TagKind.SizeEnd) cur = size;
                i += tag.length;
                continue;
            }
            if (ch == '\n')
            {
                Emit(lineStart, i, width);
                i++;
                lineStart = i; width = 0f; lastBreak = -1;
                continue;
            }
            int cp = ReadCodepoint(text, i, out int n);
            float adv = fonts.Advance(cp, cur);
            // Half a pixel of tolerance absorbs rounding. Requiring i > lineStart lets a glyph
            // wider than the box still be placed, otherwise the loop would never advance. Spaces
            // may hang over the edge.
            if (wrap && width + adv > maxWidth + 0.5f && i > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    Emit(lineStart, lastBreak, widthAtBreak);
                    i = lastBreak;
                    // Text after the break is read again, size tags included, so the size has to
                    // go back too. With glyphs 10 wide and a width of 50, "aaa bbb" overflows at
                    // the second b, emits 0 to 3 with width 30 and resumes at index 4.
                    cur = curAtBreak;
                }
                else Emit(lineStart, i, width);
                while (i < text.Length && text[i] == ' ') i++;
                lineStart = i; width = 0f; lastBreak = -1;
                continue;
            }
            // Recorded before the space is added, so it is left out of the line; the CJK break
            // below is recorded after its glyph, which stays on the line.
            if (cp == ' ') { lastBreak = i; widthAtBreak = width; curAtBreak = cur; }
            width += adv;
            i += n;
            if (cp != ' ' && BreaksAfter(cp)) { lastBreak = i; widthAtBreak = width; curAtBreak = cur; }
        }
        Emit(lineStart, text.Length, width);
    }

    void Emit(int start, int end, float width)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line { start = start, end = end, width = width };
    }

    /// <summary>
    /// Clamping comes first because a byte cast would not saturate. Adding 0.5 rounds to nearest:
    /// 0.5 becomes 128.
    /// </summary>
    public static RlColor ToRl(Rgba c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));
}
