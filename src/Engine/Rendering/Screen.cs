namespace Engine;

/// <summary>Size of the game view in pixels, set by the host; the render-buffer scale the game may change.</summary>
public static class Screen
{
    public static int width { get; private set; } = 720;
    public static int height { get; private set; } = 1280;
    public static float dpi { get; set; } = 96f;

    /// <summary>Fraction of the view size the 3-D scene is rendered at (the UI stays sharp); sets both
    /// factors of <see cref="ScalableBufferManager"/> and reads the smaller one.</summary>
    public static float renderScale
    {
        get => MathF.Min(ScalableBufferManager.widthScaleFactor, ScalableBufferManager.heightScaleFactor);
        set => ScalableBufferManager.ResizeBuffers(value, value);
    }

    /// <summary>Called by the host when the game view changes size.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "The game view needs a positive size.");
        if (w == width && h == height) return;
        width = w; height = h;
    }
}
