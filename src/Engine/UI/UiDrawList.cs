namespace Engine;

public enum UiCmdKind { Rect, Sprite, Text, Gradient }

/// <summary>
/// One thing the host draws for the interface, in reference-canvas units (origin top left,
/// 1920 high; <see cref="UiDrawList.CanvasWidth"/> wide). Commands are drawn in list order.
/// Multiply by <see cref="UiDrawList.PixelsPerUnit"/> for game-view pixels.
/// </summary>
public struct UiDrawCmd
{
    public UiCmdKind kind;
    /// <summary>Top-left corner and size of the unrotated rect.</summary>
    public float x, y, w, h;
    /// <summary>Final colour: the element's colour with tints and group alpha applied.</summary>
    public Rgba color;
    public float cornerRadius;
    /// <summary>Sprite name (Sprite commands).</summary>
    public string sprite;
    /// <summary>0..1 share shown; <see cref="fillMethod"/> 0 = whole, 1 = horizontal, 2 = vertical, 3 = radial.</summary>
    public float fill;
    public int fillMethod;
    /// <summary>Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    /// <summary>Radial fill turns clockwise from its origin.</summary>
    public bool fillClockwise;
    /// <summary>Nine-slice borders in draw units (left, bottom, right, top); all zero means stretch the whole sprite.</summary>
    public float sliceL, sliceB, sliceR, sliceT;
    public string text;
    /// <summary>Font name for Text commands; null for the host's default font.</summary>
    public string font;
    public float fontSize;
    /// <summary>0 left, 1 centre, 2 right; text is centred vertically in its rect.</summary>
    public int align;
    public bool bold, italic;
    /// <summary>Degrees counter-clockwise on screen, about the rect's centre.</summary>
    public float rotationDeg;
    /// <summary>Clip rectangle (x, y, w, h); w &lt; 0 means none.</summary>
    public float clipX, clipY, clipW, clipH;
    /// <summary>Corner colours of a Gradient command (top left, top right, bottom left, bottom right), interpolated bilinearly.</summary>
    public Rgba colorTL, colorTR, colorBL, colorBR;
}

/// <summary>The interface of one frame as draw commands; rebuilt by the UI layer, read by the host.</summary>
public sealed class UiDrawList
{
    UiDrawCmd[] cmds = new UiDrawCmd[256];
    public int Count { get; private set; }
    public float CanvasWidth { get; set; } = 1080f;
    public float CanvasHeight { get; set; } = 1920f;
    /// <summary>Game-view pixels per draw unit (screen height / 1920).</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public ref UiDrawCmd this[int i] => ref cmds[i];

    public void Clear() => Count = 0;

    /// <summary>
    /// How many pixel rows at the bottom of a <paramref name="w"/> x <paramref name="h"/> view an opaque
    /// square-cornered rectangle covers from edge to edge (a banner): nothing behind them is seen.
    /// </summary>
    public int CoveredBottomRows(int w, int h)
    {
        if (Count == 0 || w <= 0 || h <= 0) return 0;
        float scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        float offX = (w - CanvasWidth * scale) * 0.5f, offY = (h - CanvasHeight * scale) * 0.5f;
        int rows = 0;
        for (int i = 0; i < Count; i++)
        {
            ref var c = ref cmds[i];
            if (c.kind != UiCmdKind.Rect || c.color.a < 1f || c.rotationDeg != 0f || c.clipW >= 0f || c.fillMethod != 0) continue;
            if (c.cornerRadius * scale > 0.5f) continue;
            float left = offX + c.x * scale, right = offX + (c.x + c.w) * scale;
            float top = offY + c.y * scale, bottom = offY + (c.y + c.h) * scale;
            if (left > 0f || right < w || bottom < h) continue;
            // Rows whose pixel centres the rectangle holds.
            rows = Math.Max(rows, h - (int)MathF.Ceiling(top - 0.5f));
        }
        return Math.Clamp(rows, 0, h);
    }

    public ref UiDrawCmd Add()
    {
        if (Count == cmds.Length) Array.Resize(ref cmds, cmds.Length * 2);
        ref var c = ref cmds[Count++];
        c = default;
        c.clipW = -1f;
        return ref c;
    }
}

/// <summary>Measures text for layout; the desktop host installs its font metrics, headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text at a font size, in the same units as the size.</summary>
    Vec2 Measure(string text, float fontSize);

    /// <summary>Measures <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>; measurers override it to avoid the copy.</summary>
    Vec2 Measure(string text, int start, int length, float fontSize) => Measure(text.Substring(start, length), fontSize);
}

public static class TextMetrics
{
    sealed class Estimate : ITextMeasurer
    {
        public Vec2 Measure(string text, float fontSize) => Measure(text, 0, text.Length, fontSize);

        public Vec2 Measure(string text, int start, int length, float fontSize)
        {
            float w = 0f;
            for (int i = start; i < start + length; i++) w += text[i] < 0x2E80 ? fontSize * 0.55f : fontSize;
            return new Vec2(w, fontSize * 1.2f);
        }
    }

    static ITextMeasurer measurer = new Estimate();
    static int version;

    public static ITextMeasurer Measurer
    {
        get => measurer;
        set { measurer = value ?? new Estimate(); version++; }
    }

    /// <summary>Changes whenever the measurer is replaced, so laid-out texts know to lay out again.</summary>
    internal static int Version => version;
}
