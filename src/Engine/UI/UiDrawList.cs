namespace Engine;

public enum UiCmdKind { Rect, Sprite, Text }

/// <summary>
/// One thing the host draws for the interface, in reference-canvas units (origin top left,
/// 1920 high; <see cref="UiDrawList.CanvasWidth"/> wide). Commands are drawn in list order.
/// </summary>
public struct UiDrawCmd
{
    public UiCmdKind kind;
    public float x, y, w, h;
    public Rgba color;
    public float cornerRadius;
    /// <summary>Sprite name (Sprite commands).</summary>
    public string sprite;
    /// <summary>0..1 share shown; <see cref="fillMethod"/> 0 = whole, 1 = horizontal, 2 = vertical, 3 = radial.</summary>
    public float fill;
    public int fillMethod;
    public string text;
    public float fontSize;
    /// <summary>0 left, 1 centre, 2 right; text is centred vertically in its rect.</summary>
    public int align;
    public float rotationDeg;
    /// <summary>Clip rectangle (x, y, w, h); w &lt; 0 means none.</summary>
    public float clipX, clipY, clipW, clipH;
}

/// <summary>The interface of one frame as draw commands; rebuilt by the UI layer, read by the host.</summary>
public sealed class UiDrawList
{
    UiDrawCmd[] cmds = new UiDrawCmd[256];
    public int Count { get; private set; }
    public float CanvasWidth { get; set; } = 1080f;
    public float CanvasHeight { get; set; } = 1920f;

    public ref UiDrawCmd this[int i] => ref cmds[i];

    public void Clear() => Count = 0;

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
}

public static class TextMetrics
{
    sealed class Estimate : ITextMeasurer
    {
        public Vec2 Measure(string text, float fontSize)
        {
            float w = 0f;
            foreach (var ch in text) w += ch < 0x2E80 ? fontSize * 0.55f : fontSize;
            return new Vec2(w, fontSize * 1.2f);
        }
    }

    public static ITextMeasurer Measurer { get; set; } = new Estimate();
}
