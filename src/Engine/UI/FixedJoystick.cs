namespace Engine;

public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick fixed in place: a finger pressed on it moves the handle; the axes are the
/// finger's offset from the stick's centre over its radius (half its size), zero inside the dead
/// zone and at most 1 in length. Release returns it to zero.
/// </summary>
public class FixedJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    Vec2 input;

    public RectTransform handle;
    /// <summary>How far the handle travels, as a share of the radius.</summary>
    public float handleRange = 1f;
    /// <summary>Input lengths at or below this read as zero.</summary>
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;

    public float Horizontal => input.x;
    public float Vertical => input.y;
    public Vec2 Direction => input;

    RectTransform Background => transform as RectTransform;

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        var bg = Background;
        if (bg == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(bg, eventData.position, out var local)) return;
        var r = bg.rect;
        var radius = r.size * 0.5f;
        if (radius.x <= 0f || radius.y <= 0f) return;
        var off = local - r.center;
        var v = new Vec2(off.x / radius.x, off.y / radius.y);
        if (axisOptions == AxisOptions.Horizontal) v.y = 0f;
        else if (axisOptions == AxisOptions.Vertical) v.x = 0f;
        float mag = v.magnitude;
        if (mag > deadZone) { if (mag > 1f) v /= mag; }
        else v = Vec2.zero;
        input = v;
        if (handle != null) handle.anchoredPosition = new Vec2(v.x * radius.x * handleRange, v.y * radius.y * handleRange);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        input = Vec2.zero;
        if (handle != null) handle.anchoredPosition = Vec2.zero;
    }

    protected internal override void OnDisable()
    {
        input = Vec2.zero;
        if (handle != null) handle.anchoredPosition = Vec2.zero;
    }
}
