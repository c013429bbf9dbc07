using Engine;

namespace Game.Tests;

/// <summary>Where interface elements land on the game view, in pixels (origin bottom left).</summary>
static class UiRects
{
    /// <summary>The bounding box of a rect on the game view, with every scale and rotation above it applied.</summary>
    public static Rect Pixels(RectTransform rt)
    {
        var corners = new Vec3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = RectTransformUtility.WorldToScreenPoint(rt, c);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public static Rect Pixels(Component c) => Pixels((RectTransform)c.transform);

    /// <summary>Whether two boxes share more than a pixel's sliver.</summary>
    public static bool Overlap(Rect a, Rect b, float slack = 0.5f)
        => a.xMin < b.xMax - slack && b.xMin < a.xMax - slack && a.yMin < b.yMax - slack && b.yMin < a.yMax - slack;

    public static bool Inside(Rect inner, Rect outer, float slack = 0.5f)
        => inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    public static Vec2 Center(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);

    /// <summary>A command of the last drawn frame as a box on the game view, in pixels (origin bottom left).</summary>
    public static Rect Pixels(in UiDrawCmd c, UiDrawList list)
    {
        float k = list.PixelsPerUnit;
        return new Rect(c.x * k, (list.CanvasHeight - c.y - c.h) * k, c.w * k, c.h * k);
    }

    /// <summary>Boxes of the texts drawn last frame with this text and some opacity.</summary>
    public static List<Rect> DrawnTexts(string text)
    {
        var list = UiSystem.Current.DrawList;
        var found = new List<Rect>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind == UiCmdKind.Text && c.text == text && c.color.a > 0.01f) found.Add(Pixels(c, list));
        }
        return found;
    }

    /// <summary>The box of the glyph runs a label lays out, on the game view in pixels (empty text: an empty box at its centre).</summary>
    public static Rect TextPixels(Text t)
    {
        var rt = t.rectTransform;
        var r = rt.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var s in t.Segments)
        {
            foreach (var (lx, ly) in new[] { (r.xMin + s.x, r.yMax - s.y - s.h), (r.xMin + s.x + s.w, r.yMax - s.y) })
            {
                var p = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vec3(lx, ly, 0f)));
                x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
                x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
            }
        }
        if (x0 > x1) { var c = Center(Pixels(rt)); return new Rect(c.x, c.y, 0f, 0f); }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
