/*
 * Moves a content rectangle inside a view and keeps scrollbars in step with it. ScrollRect
 * measures both rectangles in the view's space with UpdateBounds, and CalculateOffset tells how
 * far the content has left its limits. Drag and wheel handlers write the content's anchored
 * position; LateUpdate then adds spring, inertia or clamping and publishes changes. A Scrollbar
 * reports moves to its view through boundView, and the view detaches that callback while it writes
 * to the bar, so the two do not drive each other in a loop.
 */
using System.Numerics;

namespace Engine;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar with a handle whose length is <see cref="size"/> and whose place is <see cref="value"/> (0..1).
/// Dragging it changes the value; a scroll view keeps it in step with its content.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// The value is kept clamped but not rounded to steps; the value property rounds on reading.
    /// With 5 steps, 0.3 reads as round(1.2) / 4 = 0.25.
    /// </summary>
    float val, sz = 0.2f;
    int steps;
    /// <summary>
    /// Where the handle was grabbed, relative to its centre, so that it does not jump to the
    /// pointer when a drag begins.
    /// </summary>
    Vec2 offset;

    public RectTransform handleRect;
    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    public readonly UiEvent<float> onValueChanged = new();
    /// <summary>The scroll view bound to this bar; kept apart from the listener list so removing all listeners keeps the binding.</summary>
    internal Action<float> boundView;

    public float value
    {
        get
        {
            float v = val;
            if (steps > 1) v = Mathf.Round(v * (steps - 1)) / (steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size { get => sz; set { sz = Mathf.Clamp01(value); UpdateVisuals(); } }
    /// <summary>
    /// The step count is assigned first, so Set compares two readings rounded the same way and this
    /// just moves the handle.
    /// </summary>
    public int numberOfSteps { get => steps; set { steps = value; Set(val, false); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Compares the rounded values, so a move within one step raises nothing. The notify flag
    /// covers the public listeners; a bound view is told of the change either way.
    /// </summary>
    void Set(float input, bool notify)
    {
        float before = value;
        val = Mathf.Clamp01(input);
        float now = value;
        UpdateVisuals();
        if (before == now) return;
        boundView?.Invoke(now);
        if (notify) onValueChanged.Invoke(now);
    }

    int Axis => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    bool Reverse => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    protected internal override void OnEnable() => UpdateVisuals();

    void UpdateVisuals()
    {
        if (handleRect == null) return;
        // The handle is placed by its anchors, as fractions of its parent. Value 0.5 with size 0.2
        // gives 0.5 * 0.8 = 0.4, so the anchors are 0.4 and 0.6. Reversed, value 0 starts at 0.8,
        // the far end.
        float movement = Mathf.Clamp01(value) * (1f - sz);
        float lo = Reverse ? 1f - movement - sz : movement;
        var aMin = handleRect.anchorMin; var aMax = handleRect.anchorMax;
        if (Axis == 0) { aMin.x = lo; aMax.x = lo + sz; } else { aMin.y = lo; aMax.y = lo + sz; }
        handleRect.anchorMin = aMin; handleRect.anchorMax = aMax;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // Stays zero when the press is outside the handle; the first drag then centres the handle
        // on the pointer.
        offset = Vec2.zero;
        if (handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, out var local))
            offset = local - handleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || handleRect == null) return;
        var area = handleRect.parent as RectTransform;
        if (area == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, out var local)) return;
        var r = area.rect;
        int ax = Axis;
        float len = ax == 0 ? r.width : r.height;
        float handleLen = len * sz;
        float remaining = len - handleLen;
        // A handle as long as its track has nowhere to go, and the division below would be by
        // zero.
        if (remaining <= 0f) return;
        // Distance from the start of the track to the near edge of the handle. On a track of 200
        // with size 0.2 the handle is 40 and 160 remain; a pointer at 100 gives 80, so t is 0.5.
        float along = (ax == 0 ? local.x - r.x - offset.x : local.y - r.y - offset.y) - handleLen * 0.5f;
        float t = Mathf.Clamp01(along / remaining);
        value = Reverse ? 1f - t : t;
    }
}

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its <see cref="content"/> moves inside <see cref="viewport"/> (which should carry a
/// <see cref="RectMask2D"/> to clip it) by dragging and the wheel, with inertia and an elastic or
/// clamped edge. Normalized position 0 is the left or bottom end, 1 the right or top end. Bound
/// scrollbars follow the content and move it when dragged.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform content;
    public RectTransform viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public readonly UiEvent<Vec2> onValueChanged = new();

    Scrollbar hBar, vBar;
    Vec2 vel;
    bool dragging;
    /// <summary>
    /// The pointer in view space and the content's anchored position when the drag began. Each drag
    /// event works from these, so rounding does not add up over a long drag.
    /// </summary>
    Vec2 pointerStart, contentStart;
    /// <summary>
    /// Both are in the view's local space and hold as of the last UpdateBounds, so call that after
    /// moving the content and before relying on them.
    /// </summary>
    Rect viewBounds, contentBounds;
    Rect prevView, prevContent;
    Vec2 prevPosition;
    bool hasPrev;
    readonly Vec3[] corners = new Vec3[4];
    /// <summary>
    /// One delegate per axis, made once and handed to whichever bar is bound.
    /// </summary>
    readonly Action<float> setH, setV;

    public ScrollRect()
    {
        setH = v => SetNormalizedPosition(v, 0);
        setV = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vec2 velocity { get => vel; set => vel = value; }
    public bool isDragging => dragging;

    public Scrollbar horizontalScrollbar
    {
        get => hBar;
        // The old bar is released first, or it would go on moving this content after being
        // replaced.
        set { if (hBar != null) hBar.boundView = null; hBar = value; if (hBar != null) hBar.boundView = setH; }
    }

    public Scrollbar verticalScrollbar
    {
        get => vBar;
        set { if (vBar != null) vBar.boundView = null; vBar = value; if (vBar != null) vBar.boundView = setV; }
    }

    RectTransform ViewRect => viewport != null ? viewport : transform as RectTransform;

    public Vec2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    public void StopMovement() => velocity = Vec2.zero;

    static float A(Vec2 v, int ax) => ax == 0 ? v.x : v.y;
    static void Put(ref Vec2 v, int ax, float x) { if (ax == 0) v.x = x; else v.y = x; }

    /// <summary>
    /// Refreshes both rectangles. Missing content gives an empty one; without a view the earlier
    /// values stay.
    /// </summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null) return;
        viewBounds = view.rect;
        if (content == null) { contentBounds = default; return; }
        content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Takes the extremes of the four corners, so scaled or rotated content still gets an
        // enclosing upright box.
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        var size = new Vec2(x1 - x0, y1 - y0);
        var ctr = new Vec2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        // Content smaller than the view behaves as if it filled the view, anchored by its pivot.
        var piv = content.pivot;
        for (int ax = 0; ax < 2; ax++)
        {
            float excess = A(viewBounds.size, ax) - A(size, ax);
            if (excess > 0f)
            {
                // Widens the box while keeping the pivot side in place. View height 300, content
                // height 100 and pivot y 1 give an excess of 200: the centre drops by 100, the
                // height becomes 300 and the top edge stays put.
                Put(ref ctr, ax, A(ctr, ax) - excess * (A(piv, ax) - 0.5f));
                Put(ref size, ax, A(viewBounds.size, ax));
            }
        }
        contentBounds = new Rect(ctr.x - size.x * 0.5f, ctr.y - size.y * 0.5f, size.x, size.y);
    }

    float GetNormalized(int ax)
    {
        UpdateBounds();
        float cs = A(contentBounds.size, ax), vs = A(viewBounds.size, ax);
        float cmin = A(contentBounds.min, ax), vmin = A(viewBounds.min, ax);
        // With nothing hidden there is no range to divide by, so the answer is one of the two
        // ends.
        if (cs <= vs + 0.001f) return vmin > cmin ? 1f : 0f;
        // Share of the hidden length lying before the view. A view of 0..100 over content of
        // -50..250 gives 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// The inverse of GetNormalized: finds where the content's lower edge must lie and shifts the
    /// anchored position by the difference. The value is not clamped here, so one outside 0..1
    /// places the content past its end.
    /// </summary>
    void SetNormalizedPosition(float value, int ax)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = A(contentBounds.size, ax) - A(viewBounds.size, ax);
        float targetMin = A(viewBounds.min, ax) - value * hidden;
        float d = targetMin - A(contentBounds.min, ax);
        // Differences this small are ignored, so rounding does not move the content. A real jump
        // also stops inertia on its axis.
        if (MathF.Abs(d) > 0.01f)
        {
            var ap = content.anchoredPosition;
            Put(ref ap, ax, A(ap, ax) + d / ParentScale(ax));
            content.anchoredPosition = ap;
            Put(ref vel, ax, 0f);
            UpdateBounds();
        }
    }

    /// <summary>View-space units per unit of the content's anchored position.</summary>
    float ParentScale(int ax)
    {
        var view = ViewRect;
        var p = content.parent;
        if (p == null || p == view) return 1f;
        // Maps the parent's origin and a unit step along the axis into view space and takes the
        // difference. A result near zero becomes 1, since callers divide by it.
        var a = view.InverseTransformPoint(p.TransformPoint(Vec3.zero));
        var b = view.InverseTransformPoint(p.TransformPoint(ax == 0 ? Vec3.right : Vec3.up));
        float s = ax == 0 ? b.x - a.x : b.y - a.y;
        return MathF.Abs(s) < 1e-6f ? 1f : s;
    }

    /// <summary>
    /// The shift that brings the content back to the view's edge after a move by delta, in view
    /// space. A view of 0..100 with the content's lower edge at 20 gives -20. UpdateBounds makes
    /// the content at least as large as the view, so one end at a time can need it. Axes switched
    /// off give 0.
    /// </summary>
    Vec2 CalculateOffset(Vec2 delta)
    {
        var off = Vec2.zero;
        if (movementType == ScrollMovementType.Unrestricted) return off;
        for (int ax = 0; ax < 2; ax++)
        {
            if (ax == 0 ? !horizontal : !vertical) continue;
            float cmin = A(contentBounds.min, ax) + A(delta, ax), cmax = A(contentBounds.max, ax) + A(delta, ax);
            float vmin = A(viewBounds.min, ax), vmax = A(viewBounds.max, ax);
            if (cmin > vmin + 0.001f) Put(ref off, ax, vmin - cmin);
            else if (cmax < vmax - 0.001f) Put(ref off, ax, vmax - cmax);
        }
        return off;
    }

    /// <summary>
    /// Turns an overshoot into a smaller one that approaches the view size without reaching it. An
    /// overshoot of 100 in a view of 100 gives (1 - 1 / 1.55) * 100, about 35.5, with the sign
    /// kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * viewSize * MathF.Sign(overStretching);

    bool LocalPointer(PointerEventData d, out Vec2 local) => RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, d.position, out local);

    /// <summary>
    /// A press stops content that is still gliding.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vec2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // If the pointer cannot be mapped into the view, dragging stays false and OnDrag ignores
        // the gesture.
        if (!LocalPointer(eventData, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !isActiveAndEnabled || content == null) return;
        if (!LocalPointer(eventData, out var local)) return;
        UpdateBounds();
        var moved = local - pointerStart;
        var pos = contentStart + new Vec2(moved.x / ParentScale(0), moved.y / ParentScale(1));
        var cur = content.anchoredPosition;
        var offset = CalculateOffset(new Vec2((pos.x - cur.x) * ParentScale(0), (pos.y - cur.y) * ParentScale(1)));
        // First puts the content exactly at the edge; the elastic branch then lets part of the
        // overshoot back in. Pulled 100 too far in a view of 100, it ends about 35.5 past the
        // edge.
        pos += new Vec2(offset.x / ParentScale(0), offset.y / ParentScale(1));
        if (movementType == ScrollMovementType.Elastic)
        {
            if (offset.x != 0f) pos.x -= RubberDelta(offset.x, viewBounds.width) / ParentScale(0);
            if (offset.y != 0f) pos.y -= RubberDelta(offset.y, viewBounds.height) / ParentScale(1);
        }
        SetContentPosition(pos);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // A positive vertical step moves the content down, which shows what lies above.
        delta.y *= -1f;
        // A view that scrolls along one axis uses the stronger of the two wheel directions, so a
        // vertical wheel also moves a horizontal list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0f; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0f; }
        var pos = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may overshoot here; LateUpdate pulls it back.
        if (movementType == ScrollMovementType.Clamped)
        {
            var cur = content.anchoredPosition;
            pos += CalculateOffset(pos - cur);
        }
        SetContentPosition(pos);
        UpdateBounds();
    }

    void SetContentPosition(Vec2 pos)
    {
        var cur = content.anchoredPosition;
        // An axis switched off keeps its current position whatever the caller computed.
        if (!horizontal) pos.x = cur.x;
        if (!vertical) pos.y = cur.y;
        if (pos.x != cur.x || pos.y != cur.y) { content.anchoredPosition = pos; UpdateBounds(); }
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        // Unscaled time, so scrolling does not depend on the game's time scale.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vec2.zero);
        // While a drag is on, the pointer alone decides the position, so spring and inertia wait
        // until it ends.
        if (!dragging && (offset != Vec2.zero || velocity != Vec2.zero))
        {
            var pos = content.anchoredPosition;
            for (int ax = 0; ax < 2; ax++)
            {
                float o = A(offset, ax);
                if (movementType == ScrollMovementType.Elastic && o != 0f)
                {
                    float v = A(vel, ax);
                    float target = A(pos, ax) + o / ParentScale(ax);
                    // The spring aims at the position where the overshoot is gone, starts from the
                    // current velocity and writes the new one back.
                    float np = Mathf.SmoothDamp(A(pos, ax), target, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    Put(ref pos, ax, np); Put(ref vel, ax, v);
                }
                else if (inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of the
                    // frame rate: at 0.135, a speed of 1000 falls to 135 after one second. Speeds
                    // under 1 become 0, which ends the glide.
                    float v = A(vel, ax) * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    Put(ref vel, ax, v);
                    Put(ref pos, ax, A(pos, ax) + v * dt);
                }
                else Put(ref vel, ax, 0f);
            }
            if (movementType == ScrollMovementType.Clamped)
            {
                var cur = content.anchoredPosition;
                // The content has not moved yet, so the bounds still match cur and the planned
                // step can be passed as delta.
                var off = CalculateOffset(pos - cur);
                pos += off;
            }
            SetContentPosition(pos);
        }
        if (dragging && inertia && dt > 0f)
        {
            var nv = (content.anchoredPosition - prevPosition) / dt;
            // Follows the drag speed smoothly, so a release glides on at the recent pace. A frame
            // of 0.02 seconds gives the newest speed a weight of 0.2, and holding still lets the
            // velocity fade.
            velocity = Vec2.Lerp(velocity, nv, dt * 10f);
        }
        UpdateBounds();
        // Bars and listeners hear of a change in view, content or position, and once on the first
        // pass. A resting view raises nothing.
        if (!hasPrev || viewBounds != prevView || contentBounds != prevContent || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            hasPrev = true;
            prevView = viewBounds; prevContent = contentBounds; prevPosition = content.anchoredPosition;
        }
    }

    void UpdateScrollbars(Vec2 offset)
    {
        if (hBar != null)
        {
            // The handle shrinks while content is past its edge: a view of 100 over content of 400
            // gives 0.25, and an overshoot of 20 makes it 80 / 400 = 0.2.
            hBar.size = contentBounds.width > 0f ? Mathf.Clamp01((viewBounds.width - MathF.Abs(offset.x)) / contentBounds.width) : 1f;
            // With the callback in place, the bar's clamped value would come back through
            // SetNormalizedPosition, undo the elastic overshoot and zero the velocity. The bar's
            // public listeners still hear the change.
            var keep = hBar.boundView; hBar.boundView = null;
            hBar.value = GetNormalized(0);
            hBar.boundView = keep;
        }
        if (vBar != null)
        {
            vBar.size = contentBounds.height > 0f ? Mathf.Clamp01((viewBounds.height - MathF.Abs(offset.y)) / contentBounds.height) : 1f;
            // Same detaching as for the horizontal bar; the callback must be put back afterwards
            // or dragging the bar would no longer move the content.
            var keep = vBar.boundView; vBar.boundView = null;
            vBar.value = GetNormalized(1);
            vBar.boundView = keep;
        }
    }
}
