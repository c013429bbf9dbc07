namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>One laid-out piece of a label: a run's text on one line, placed from the rect's top left (y down).</summary>
public struct TextSegment
{
    public string text;
    public float x, y, w, h, size;
    public int run;
}

/// <summary>
/// A text label. Rich-text tags are parsed into runs only when the text changes; the runs are laid
/// out (wrapped, aligned, best fit) only when the text, the rect or a layout setting changes. Each
/// frame the cached segments become draw commands. Colour tags set a run's colour; the label's alpha
/// still applies to every run, so fading a label fades all of it.
/// </summary>
public class Text : Graphic
{
    string value = "";
    bool parsed;
    int parsedLanguage;
    // room for the usual one-run, one-line label when it is made, not when it is first drawn
    readonly List<TextRun> runs = new(1);
    readonly List<TextSegment> segments = new(1);
    readonly List<float> tokenWidths = new();

    // What the cached layout was made for.
    float laidW = -1f, laidH = -1f, laidSize = -1f;
    int laidKey = -1, laidMeasurer = -1;
    bool layoutDirty = true;
    float chosenSize;
    float usedHeight, usedWidth;

    public int fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>Lines past the rect's bottom are dropped when Truncate.</summary>
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10, resizeTextMaxSize = 40;
    /// <summary>Font name for the host; null for its default font.</summary>
    public string font;
    bool rich = true;

    public bool supportRichText { get => rich; set { if (rich != value) { rich = value; parsed = false; } } }

    public virtual string text
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            parsed = false;
        }
    }

    /// <summary>The parsed runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureParsed(); return runs; } }

    /// <summary>The laid-out segments for the current rect.</summary>
    public IReadOnlyList<TextSegment> Segments { get { EnsureLayout(); return segments; } }

    /// <summary>The font size used after best fit.</summary>
    public float usedFontSize { get { EnsureLayout(); return chosenSize; } }

    /// <summary>Width of the text on one line (its widest line when it has line breaks).</summary>
    public float preferredWidth
    {
        get
        {
            EnsureParsed();
            var tmp = new List<TextSegment>();
            Layout(fontSize, float.PositiveInfinity, tmp, out _, out float w);
            return w;
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureParsed();
            var tmp = new List<TextSegment>();
            float width = horizontalOverflow == HorizontalWrapMode.Wrap && rectTransform != null ? rectTransform.rect.width : float.PositiveInfinity;
            Layout(fontSize, width, tmp, out float h, out _);
            return h;
        }
    }

    /// <summary>What the label shows: its text in the language in use.</summary>
    public string shownText => TextTranslation.Shown(value);

    void EnsureParsed()
    {
        if (parsed && parsedLanguage == TextTranslation.Version) return;
        RichText.Parse(TextTranslation.Shown(value), runs, rich);
        parsed = true;
        parsedLanguage = TextTranslation.Version;
        layoutDirty = true;
    }

    int LayoutKey() => HashCode.Combine((int)alignment, (int)horizontalOverflow, (int)verticalOverflow, lineSpacing, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, (int)fontStyle);

    internal void EnsureLayout()
    {
        EnsureParsed();
        var rt = rectTransform;
        var r = rt != null ? rt.rect : default;
        int key = LayoutKey();
        if (!layoutDirty && r.width == laidW && r.height == laidH && fontSize == laidSize && key == laidKey && laidMeasurer == TextMetrics.Version) return;
        laidW = r.width; laidH = r.height; laidSize = fontSize; laidKey = key; laidMeasurer = TextMetrics.Version;
        layoutDirty = false;

        float maxW = horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity;
        chosenSize = fontSize;
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Layout(mid, maxW, segments, out float hgt, out float wid);
                if (hgt <= r.height + 0.01f && wid <= r.width + 0.01f) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            chosenSize = best;
        }
        Layout(chosenSize, maxW, segments, out usedHeight, out usedWidth);
        Align(r);
    }

    void Align(Rect r)
    {
        int a = (int)alignment;
        float hx = (a % 3) * 0.5f, vy = (a / 3) * 0.5f;
        float offY = (r.height - usedHeight) * vy;
        // Per line horizontal offset: segments of one line share y.
        int i = 0;
        while (i < segments.Count)
        {
            int j = i;
            float y = segments[i].y, lineEnd = 0f;
            while (j < segments.Count && segments[j].y == y) { lineEnd = MathF.Max(lineEnd, segments[j].x + segments[j].w); j++; }
            float offX = (r.width - lineEnd) * hx;
            for (int k = i; k < j; k++)
            {
                var s = segments[k];
                s.x += offX; s.y += offY;
                segments[k] = s;
            }
            i = j;
        }
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            for (int k = segments.Count - 1; k >= 0; k--)
                if (segments[k].y - offY + segments[k].h > r.height + 0.01f) segments.RemoveAt(k);
        }
    }

    static bool IsWide(char c) => c >= 0x2E80;

    /// <summary>Lays the runs out from the top left at base size <paramref name="size"/>.</summary>
    void Layout(float size, float maxW, List<TextSegment> outSegs, out float totalH, out float widest)
    {
        outSegs.Clear();
        var m = TextMetrics.Measurer;
        float scale = fontSize > 0 ? size / fontSize : 1f;
        float x = 0f, y = 0f, lineH = 0f;
        int lineStart = 0;
        float wide = 0f;
        bool wrapped = false;

        void EndLine(ref float x, ref float y, ref float lineH, ref int lineStart, float baseLine)
        {
            if (lineH <= 0f) lineH = baseLine;
            for (int k = lineStart; k < outSegs.Count; k++) { var s = outSegs[k]; s.h = lineH; outSegs[k] = s; }
            wide = MathF.Max(wide, x);
            y += lineH * lineSpacing;
            x = 0f; lineH = 0f; lineStart = outSegs.Count;
        }

        float baseLineH = m.Measure(" ", size).y;
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            float sz = run.size > 0f ? run.size * scale : size;
            string t = run.text;
            float runLineH = m.Measure(" ", sz).y;
            int segStart = -1; float segX = 0f, segW = 0f;
            int p = 0;
            while (p < t.Length)
            {
                char c = t[p];
                if (c == '\n')
                {
                    CloseSeg(ref segStart, p, t, ri, segX, segW, sz, outSegs, y);
                    if (lineH <= 0f) lineH = runLineH;
                    EndLine(ref x, ref y, ref lineH, ref lineStart, baseLineH);
                    wrapped = false;
                    p++;
                    continue;
                }
                // A token: a run of spaces, one wide (CJK) character, or a word.
                int q = p + 1;
                bool space = c == ' ' || c == '\t';
                if (space) while (q < t.Length && (t[q] == ' ' || t[q] == '\t')) q++;
                else if (!IsWide(c)) while (q < t.Length && t[q] != ' ' && t[q] != '\t' && t[q] != '\n' && !IsWide(t[q])) q++;
                float w = m.Measure(t, p, q - p, sz).x;
                if (!space && x > 0f && x + w > maxW + 0.01f)
                {
                    CloseSeg(ref segStart, p, t, ri, segX, segW, sz, outSegs, y);
                    EndLine(ref x, ref y, ref lineH, ref lineStart, baseLineH);
                    wrapped = true;
                }
                if (space && wrapped && x == 0f) { p = q; continue; } // no leading space after a wrap
                if (!space) wrapped = false;
                if (segStart < 0) { segStart = p; segX = x; segW = 0f; }
                segW += w;
                x += w;
                lineH = MathF.Max(lineH, runLineH);
                p = q;
            }
            CloseSeg(ref segStart, t.Length, t, ri, segX, segW, sz, outSegs, y);
        }
        if (x > 0f || outSegs.Count > lineStart || lineH > 0f) EndLine(ref x, ref y, ref lineH, ref lineStart, baseLineH);
        widest = wide;
        // The last line's spacing does not add height.
        totalH = y;
        if (outSegs.Count > 0)
        {
            var last = outSegs[^1];
            totalH = MathF.Max(last.y + last.h, 0f);
        }
    }

    void CloseSeg(ref int segStart, int end, string t, int run, float segX, float segW, float sz, List<TextSegment> outSegs, float y)
    {
        if (segStart < 0) return;
        string s = segStart == 0 && end == t.Length ? t : t.Substring(segStart, end - segStart);
        outSegs.Add(new TextSegment { text = s, x = segX, y = y, w = segW, h = 0f, size = sz, run = run });
        segStart = -1;
    }

    internal override void Emit(UiDrawList list, in UiDrawContext ctx)
    {
        EnsureLayout();
        if (segments.Count == 0) return;
        var baseCol = color;
        var r = rectTransform.rect;
        var m = ctx.m;
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        bool boldAll = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italicAll = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var run = runs[s.run];
            var c = run.hasColor ? new Rgba(run.color.r, run.color.g, run.color.b, run.color.a * baseCol.a) : baseCol;
            c = Final(c, ctx.alpha);
            if (c.a <= 0f) continue;
            UiDrawCmd cmd = default;
            cmd.clipW = -1f;
            if (!Place(ref cmd, ctx, new Rect(r.xMin + s.x, r.yMax - s.y - s.h, s.w, s.h))) continue;
            ref var o = ref list.Add();
            o = cmd;
            o.kind = UiCmdKind.Text;
            o.text = s.text;
            o.fontSize = s.size * sy * ctx.k;
            o.color = c;
            o.align = 0;
            o.bold = run.bold || boldAll;
            o.italic = run.italic || italicAll;
            o.font = font;
        }
    }
}
