using System.Numerics;

namespace Engine;

/// <summary>A picture by name with its natural size in pixels and an optional nine-slice border.</summary>
public sealed class Sprite
{
    public string name { get; }
    /// <summary>Natural size in pixels (zero when unknown).</summary>
    public Vec2 size { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public float borderLeft, borderBottom, borderRight, borderTop;

    public Sprite(string name, Vec2 size = default, float borderLeft = 0f, float borderBottom = 0f, float borderRight = 0f, float borderTop = 0f)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.size = size;
        this.borderLeft = borderLeft; this.borderBottom = borderBottom; this.borderRight = borderRight; this.borderTop = borderTop;
    }

    public bool hasBorder => borderLeft > 0f || borderBottom > 0f || borderRight > 0f || borderTop > 0f;
    public override string ToString() => name;
}

/// <summary>Where an element draws: canvas-to-canvas-space matrix, inherited alpha and clip, conversion to draw units.</summary>
internal struct UiDrawContext
{
    public Matrix3x2 m;
    public float alpha;
    public bool hasClip;
    public Rect clip;        // draw units, origin top left
    public float k;          // draw units per canvas unit
    public float height;     // draw-list height (1920)
}

/// <summary>Base of everything the interface draws: colour, pointer hits, tints from controls.</summary>
public abstract class Graphic : Component, IColorTweenable
{
    Rgba col = Rgba.white;
    /// <summary>Tint set by a control's colour transition, multiplied at draw time.</summary>
    internal Rgba tint = Rgba.white;
    /// <summary>Alpha set by a toggle's check mark, multiplied at draw time.</summary>
    internal float fadeAlpha = 1f;

    public virtual Rgba color { get => col; set => col = value; }
    /// <summary>Whether pointer hits stop at this element.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => transform as RectTransform;
    public Canvas canvas => GetComponentInParent<Canvas>(true);

    /// <summary>Set while the control this element belongs to cannot be used: the colour is drawn grey.</summary>
    internal bool greyedOut;

    /// <summary>Final colour with tint, check-mark alpha and group alpha; grey, flat and light when greyed out.</summary>
    internal Rgba Final(Rgba c, float groupAlpha)
    {
        var t = tint;
        float r = c.r * t.r, g = c.g * t.g, b = c.b * t.b;
        if (greyedOut)
        {
            float l = 0.45f + 0.4f * (0.299f * r + 0.587f * g + 0.114f * b);
            r = g = b = l;
        }
        return new Rgba(r, g, b, c.a * t.a * fadeAlpha * groupAlpha);
    }

    /// <summary>Adds this element's draw commands.</summary>
    internal abstract void Emit(UiDrawList list, in UiDrawContext ctx);

    /// <summary>Whether a point in this element's own space hits it.</summary>
    internal virtual bool HitLocal(Vec2 local)
    {
        var rt = rectTransform;
        return rt != null && rt.rect.Contains(local);
    }

    /// <summary>Places a local rect into a command; false when it is empty or clipped away entirely.</summary>
    internal static bool Place(ref UiDrawCmd c, in UiDrawContext ctx, Rect r)
    {
        var m = ctx.m;
        var ctr = Vector2.Transform(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f), m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float w = MathF.Abs(r.width) * sx * ctx.k, h = MathF.Abs(r.height) * sy * ctx.k;
        if (w <= 0f || h <= 0f) return false;
        c.w = w; c.h = h;
        c.x = ctr.X * ctx.k - w * 0.5f;
        c.y = ctx.height - ctr.Y * ctx.k - h * 0.5f;
        float rot = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        c.rotationDeg = MathF.Abs(rot) < 1e-4f ? 0f : rot;
        if (ctx.hasClip)
        {
            // Bounding circle test keeps rotated elements conservative.
            float rx = c.rotationDeg == 0f ? w * 0.5f : MathF.Sqrt(w * w + h * h) * 0.5f;
            float ry = c.rotationDeg == 0f ? h * 0.5f : rx;
            float cx = c.x + w * 0.5f, cy = c.y + h * 0.5f;
            var cl = ctx.clip;
            if (cx + rx <= cl.x || cx - rx >= cl.xMax || cy + ry <= cl.y || cy - ry >= cl.yMax) return false;
            c.clipX = cl.x; c.clipY = cl.y; c.clipW = cl.width; c.clipH = cl.height;
        }
        return true;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal = 1, Vertical = 2, Radial360 = 3 }

/// <summary>
/// A rect or a sprite, tinted by <see cref="Graphic.color"/>. A <see cref="ImageType.Filled"/> image
/// shows <see cref="fillAmount"/> of itself along its fill method.
/// </summary>
public sealed class Image : Graphic
{
    float amount = 1f;

    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Rounded corners, in canvas units.</summary>
    public float cornerRadius;

    public float fillAmount { get => amount; set => amount = Mathf.Clamp01(value); }

    /// <summary>Sizes the rect to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (sprite == null || rt == null || sprite.size.x <= 0f || sprite.size.y <= 0f) return;
        var a = rt.anchorMax - rt.anchorMin;
        if (a.x == 0f && a.y == 0f) rt.sizeDelta = sprite.size;
    }

    internal Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || sprite.size.x <= 0f || sprite.size.y <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float sa = sprite.size.x / sprite.size.y, ra = r.width / r.height;
        if (ra > sa)
        {
            float w = r.height * sa;
            return new Rect(r.x + (r.width - w) * rectTransform.pivot.x, r.y, w, r.height);
        }
        float h = r.width / sa;
        return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.y, r.width, h);
    }

    internal override void Emit(UiDrawList list, in UiDrawContext ctx)
    {
        if (type == ImageType.Filled && amount <= 0f) return;
        var col = Final(color, ctx.alpha);
        if (col.a <= 0f) return;
        UiDrawCmd c = default;
        c.clipW = -1f;
        if (!Place(ref c, ctx, DrawRect())) return;
        ref var cmd = ref list.Add();
        cmd = c;
        cmd.kind = sprite != null ? UiCmdKind.Sprite : UiCmdKind.Rect;
        cmd.sprite = sprite?.name;
        cmd.color = col;
        cmd.cornerRadius = cornerRadius * ctx.k;
        if (type == ImageType.Filled)
        {
            cmd.fill = amount;
            cmd.fillMethod = (int)fillMethod;
            cmd.fillOrigin = fillOrigin;
            cmd.fillClockwise = fillClockwise;
        }
        else cmd.fill = 1f;
        if (type == ImageType.Sliced && sprite != null && sprite.hasBorder)
        {
            cmd.sliceL = sprite.borderLeft * ctx.k; cmd.sliceB = sprite.borderBottom * ctx.k;
            cmd.sliceR = sprite.borderRight * ctx.k; cmd.sliceT = sprite.borderTop * ctx.k;
        }
    }
}

/// <summary>A rect whose four corners have their own colours (colour-picker areas, hue strips), times <see cref="Graphic.color"/>.</summary>
public sealed class GradientRect : Graphic
{
    public Rgba topLeft = Rgba.white, topRight = Rgba.white, bottomLeft = Rgba.white, bottomRight = Rgba.white;

    internal override void Emit(UiDrawList list, in UiDrawContext ctx)
    {
        UiDrawCmd c = default;
        c.clipW = -1f;
        if (!Place(ref c, ctx, rectTransform.rect)) return;
        ref var cmd = ref list.Add();
        cmd = c;
        cmd.kind = UiCmdKind.Gradient;
        cmd.fill = 1f;
        var baseCol = color;
        cmd.color = Final(baseCol, ctx.alpha);
        cmd.colorTL = Final(topLeft * baseCol, ctx.alpha);
        cmd.colorTR = Final(topRight * baseCol, ctx.alpha);
        cmd.colorBL = Final(bottomLeft * baseCol, ctx.alpha);
        cmd.colorBR = Final(bottomRight * baseCol, ctx.alpha);
    }
}
