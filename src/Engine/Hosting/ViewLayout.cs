namespace Engine;

/// <summary>
/// Where the game view sits in a window: the largest rectangle of the view's aspect, centred in
/// the window's framebuffer, in whole framebuffer pixels. The window's own units (pointer
/// positions, window size) may differ from its pixels on a high-density screen.
/// </summary>
public readonly struct ViewLayout : IEquatable<ViewLayout>
{
    /// <summary>The view's left and top edges in framebuffer pixels (origin top left), and its size.</summary>
    public readonly int X, Y, Width, Height;
    /// <summary>The whole framebuffer.</summary>
    public readonly int FramebufferWidth, FramebufferHeight;
    /// <summary>Framebuffer pixels per window unit, across and down.</summary>
    public readonly float ScaleX, ScaleY;

    ViewLayout(int x, int y, int w, int h, int fbW, int fbH, float sx, float sy)
    {
        X = x; Y = y; Width = w; Height = h;
        FramebufferWidth = fbW; FramebufferHeight = fbH;
        ScaleX = sx; ScaleY = sy;
    }

    /// <summary>Fits a view of <paramref name="aspect"/> (width / height) into a window of
    /// <paramref name="windowW"/> x <paramref name="windowH"/> units whose framebuffer is
    /// <paramref name="fbW"/> x <paramref name="fbH"/> pixels.</summary>
    public static ViewLayout Fit(float windowW, float windowH, int fbW, int fbH, float aspect)
    {
        fbW = Math.Max(1, fbW);
        fbH = Math.Max(1, fbH);
        float sx = windowW > 0f ? fbW / windowW : 1f, sy = windowH > 0f ? fbH / windowH : 1f;
        float w = fbW, h = fbW / aspect;
        if (h > fbH) { h = fbH; w = fbH * aspect; }
        int iw = Math.Clamp((int)MathF.Round(w), 1, fbW), ih = Math.Clamp((int)MathF.Round(h), 1, fbH);
        return new ViewLayout((fbW - iw) / 2, (fbH - ih) / 2, iw, ih, fbW, fbH, sx, sy);
    }

    /// <summary>Whether the view covers the whole framebuffer.</summary>
    public bool FillsFramebuffer => X == 0 && Y == 0 && Width == FramebufferWidth && Height == FramebufferHeight;

    /// <summary>A window point (window units, origin top left) in view pixels (origin bottom left).</summary>
    public Vec2 WindowToView(float windowX, float windowY)
        => new(windowX * ScaleX - X, Y + Height - windowY * ScaleY);

    /// <summary>Whether a point in view pixels lies on the view.</summary>
    public bool Contains(Vec2 viewPixel) => viewPixel.x >= 0f && viewPixel.y >= 0f && viewPixel.x < Width && viewPixel.y < Height;

    /// <summary>The view's corners in framebuffer rows counted from the bottom, as a framebuffer blit takes them
    /// (first corner inclusive, second exclusive).</summary>
    public void BlitCorners(out int x0, out int y0, out int x1, out int y1)
    {
        x0 = X; x1 = X + Width;
        y0 = FramebufferHeight - Y - Height; y1 = FramebufferHeight - Y;
    }

    public bool Equals(ViewLayout o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height
        && FramebufferWidth == o.FramebufferWidth && FramebufferHeight == o.FramebufferHeight && ScaleX == o.ScaleX && ScaleY == o.ScaleY;
    public override bool Equals(object obj) => obj is ViewLayout o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height, FramebufferWidth, FramebufferHeight);
    public override string ToString() => $"{Width}x{Height} at {X},{Y} in {FramebufferWidth}x{FramebufferHeight}";
}
