/*
 * Keeps a number within two limits and maps it to and from a position along one axis. Presses and
 * drags go through UpdateDrag to normalizedValue, then value, and end in Set, which clamps,
 * stores, moves the rects and raises onValueChanged. Code that sets the value joins the same path
 * at Set, with or without the event.
 */
namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along
/// the slider. The fill rect stretches from the start to the value and the handle sits at the value
/// (both through their anchors on the slider's axis).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float min, max = 1f, val;
    bool whole;
    Vec2 offset;

    public RectTransform fillRect;
    public RectTransform handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Changing a limit clamps the stored value again without raising the event. Order matters:
    /// from the defaults, setting minValue to 5 first moves the value from 0 to 1 (the range is
    /// then 1 to 5), and setting maxValue to 10 moves it to 5.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(val, false); UpdateVisuals(); } }
    public float maxValue { get => max; set { max = value; Set(val, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(val, false); UpdateVisuals(); } }

    public float value { get => whole ? Mathf.Round(val) : val; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits leave no range to divide by, so the position is reported as the start.
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, value);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reverse => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        // The limits are sorted because min can be above max, for good or while both are being
        // changed.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Mathf.Clamp(v, lo, hi);
        return whole ? Mathf.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (val == v) { UpdateVisuals(); return; }
        // Stored before the event, so a listener reads the new value, and one that sets the same
        // value again stops at the equality test above.
        val = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int ax = Axis;
        if (fillRect != null)
        {
            var aMin = fillRect.anchorMin; var aMax = fillRect.anchorMax;
            // At a quarter of the range, a reversed fill spans anchors 0.75 to 1 and the handle
            // sits at 0.75; unreversed, they are 0 to 0.25 and 0.25.
            if (Reverse) { Put(ref aMin, ax, 1f - n); Put(ref aMax, ax, 1f); }
            else { Put(ref aMin, ax, 0f); Put(ref aMax, ax, n); }
            fillRect.anchorMin = aMin; fillRect.anchorMax = aMax;
        }
        if (handleRect != null)
        {
            var aMin = handleRect.anchorMin; var aMax = handleRect.anchorMax;
            float p = Reverse ? 1f - n : n;
            Put(ref aMin, ax, p); Put(ref aMax, ax, p);
            handleRect.anchorMin = aMin; handleRect.anchorMax = aMax;
        }
    }

    static void Put(ref Vec2 v, int axis, float x) { if (axis == 0) v.x = x; else v.y = x; }
    static float Get(Vec2 v, int axis) => axis == 0 ? v.x : v.y;

    /// <summary>
    /// Anchors are fractions of the parent, so the pointer is measured in the parent of the handle,
    /// or else of the fill, to match what UpdateVisuals writes.
    /// </summary>
    RectTransform ClickRect => handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? rectTransform;

    bool MayDrag(PointerEventData d) => IsActive() && IsInteractable();

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        offset = Vec2.zero;
        // Grabbing the handle off centre keeps that distance in offset, so the value does not
        // jump; a press elsewhere moves it to the pointer at once.
        if (handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, out var local))
            offset = local - handleRect.rect.center;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    void UpdateDrag(PointerEventData d)
    {
        var area = ClickRect;
        if (area == null) return;
        var r = area.rect;
        int ax = Axis;
        float len = Get(r.size, ax);
        if (len <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, d.position, out var local)) return;
        // For a 200 long area, a pointer 70 from its start and an offset of 10 give t = 0.3; with
        // limits 0 and 10 that is 3, or 7 when reversed.
        float t = Mathf.Clamp01((Get(local - r.position, ax) - Get(offset, ax)) / len);
        normalizedValue = Reverse ? 1f - t : t;
    }
}
