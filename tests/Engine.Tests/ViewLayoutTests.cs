using Engine;
using Xunit;

namespace Engine.Tests;

public class ViewLayoutTests
{
    const float Aspect = 9f / 16f;

    [Theory]
    // window w, h, framebuffer w, h -> view x, y, w, h
    [InlineData(720, 1280, 720, 1280, 0, 0, 720, 1280)]
    [InlineData(900, 1000, 900, 1000, 169, 0, 562, 1000)]
    [InlineData(1000, 1300, 1000, 1300, 134, 0, 731, 1300)]
    [InlineData(540, 960, 540, 960, 0, 0, 540, 960)]
    [InlineData(720, 800, 720, 800, 135, 0, 450, 800)]
    [InlineData(720, 2000, 720, 2000, 0, 360, 720, 1280)]
    [InlineData(1280, 720, 1280, 720, 437, 0, 405, 720)]
    [InlineData(180, 320, 180, 320, 0, 0, 180, 320)]
    // a screen of two pixels per window unit
    [InlineData(720, 1280, 1440, 2560, 0, 0, 1440, 2560)]
    [InlineData(900, 1000, 1800, 2000, 337, 0, 1125, 2000)]
    public void The_view_is_the_largest_9_by_16_rectangle_centred_in_the_window(int ww, int wh, int fw, int fh, int x, int y, int w, int h)
    {
        var l = ViewLayout.Fit(ww, wh, fw, fh, Aspect);
        Assert.Equal((x, y, w, h), (l.X, l.Y, l.Width, l.Height));
        Assert.True(l.X + l.Width <= fw && l.Y + l.Height <= fh, "the view runs off the window");
        Assert.InRange(l.Width / (float)l.Height, Aspect - 1f / l.Height, Aspect + 1f / l.Height);
        Assert.Equal(x == 0 && y == 0 && w == fw && h == fh, l.FillsFramebuffer);

        // The blit's corners cover exactly the view, rows counted from the bottom.
        l.BlitCorners(out int x0, out int y0, out int x1, out int y1);
        Assert.Equal((x, fh - y - h, x + w, fh - y), (x0, y0, x1, y1));

        // A window point on the view's top-left, centre and bottom-right pixel lands on that pixel of the view.
        float sx = fw / (float)ww, sy = fh / (float)wh;
        AssertMaps(l, (x + 0.5f) / sx, (y + 0.5f) / sy, 0.5f, h - 0.5f);
        AssertMaps(l, (x + w * 0.5f) / sx, (y + h * 0.5f) / sy, w * 0.5f, h * 0.5f);
        AssertMaps(l, (x + w - 0.5f) / sx, (y + h - 0.5f) / sy, w - 0.5f, 0.5f);
        Assert.False(l.Contains(l.WindowToView((x - 1f) / sx, (y + 1f) / sy)));
        Assert.False(l.Contains(l.WindowToView((x + w + 1f) / sx, (y + h + 1f) / sy)));
    }

    static void AssertMaps(ViewLayout l, float wx, float wy, float vx, float vy)
    {
        var p = l.WindowToView(wx, wy);
        Assert.Equal(vx, p.x, 2);
        Assert.Equal(vy, p.y, 2);
        Assert.True(l.Contains(p));
    }
}
