/*
 * Holds a colour as hue, saturation, value and alpha and keeps the picker's widgets in step with
 * it. A press or drag reaches ColorPickerArea, which hands its kind to PickAt; that turns the
 * pixel into shares of the rect and passes them to SetHSV. SetColor, SetHSV and OnAlpha share one
 * order: remember the old colour, store the fields, call Refresh, then raise onColorChanged if the
 * colour differs, so listeners find the widgets already updated. The alpha slider has no effect
 * until Start attaches its listener. Widget fields are tested for null before use, so a layout may
 * leave some out.
 */
namespace Engine;

/// <summary>
/// Picks a colour by hue, saturation and value: a square whose x is saturation and y is value for
/// the current hue, a hue strip (0 at the bottom), and an optional alpha slider. Changes made by the
/// pointer, by the slider or through <see cref="color"/> raise <see cref="onColorChanged"/>.
/// <see cref="Create"/> builds the default layout.
/// </summary>
public class ColorPicker : Component
{
    /// <summary>
    /// Hue is stored rather than derived, because a grey or black colour can't give it back. The
    /// starting values yield opaque red.
    /// </summary>
    float h, s = 1f, v = 1f, a = 1f;

    public RectTransform svArea;
    public GradientRect svGradient;
    public RectTransform svHandle;
    public RectTransform hueArea;
    public RectTransform hueHandle;
    public Graphic preview;
    public Slider alphaSlider;
    public readonly UiEvent<Rgba> onColorChanged = new();

    public float H => h;
    public float S => s;
    public float V => v;
    public float A => a;

    public Rgba color
    {
        get { var c = HSVToRGB(h, s, v); c.a = a; return c; }
        set => SetColor(value, true);
    }

    public void SetColorWithoutNotify(Rgba c) => SetColor(c, false);

    void SetColor(Rgba c, bool notify)
    {
        // Taken before the fields change, so the comparison below sees the old colour and setting
        // an equal one raises no event.
        var before = color;
        RGBToHSV(c, out float nh, out float ns, out float nv);
        // Keep the hue of a grey, where it is undefined.
        if (ns > 0f && nv > 0f) h = nh;
        // Black comes back with saturation 0 as well as value 0, so setting it sends the square's
        // handle to the bottom left while the hue handle stays put.
        s = ns; v = nv; a = Mathf.Clamp01(c.a);
        Refresh();
        if (notify && color != before) onColorChanged.Invoke(color);
    }

    /// <summary>Sets hue, saturation and value (0..1 each).</summary>
    public void SetHSV(float hue, float sat, float val, bool notify = true)
    {
        // The comparison is on the resulting colour, not on the three inputs. Moving the hue at
        // saturation 0 moves the handle but yields the same grey, so no event goes out.
        var before = color;
        // Hue is clamped, not wrapped: 1 stays 1 and keeps the handle at the top of the strip,
        // though HSVToRGB gives the same red for it as for 0.
        h = Mathf.Clamp01(hue); s = Mathf.Clamp01(sat); v = Mathf.Clamp01(val);
        Refresh();
        if (notify && color != before) onColorChanged.Invoke(color);
    }

    internal void PickAt(ColorPickerArea.Kind kind, PointerEventData d)
    {
        var rt = kind == ColorPickerArea.Kind.SaturationValue ? svArea : hueArea;
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, d.position, out var local)) return;
        var r = rt.rect;
        // The local point is measured from the pivot, so the rect's left edge is subtracted first.
        // With r.x = -200 and width 400, local.x = -100 gives 0.25. Clamping lets a drag run past
        // the edge and hold the end value; an empty rect gives 0 instead of dividing by zero.
        float tx = r.width > 0f ? Mathf.Clamp01((local.x - r.x) / r.width) : 0f;
        float ty = r.height > 0f ? Mathf.Clamp01((local.y - r.y) / r.height) : 0f;
        if (kind == ColorPickerArea.Kind.SaturationValue) SetHSV(h, tx, ty);
        else SetHSV(ty, s, v);
    }

    protected internal override void Start()
    {
        if (alphaSlider != null)
        {
            // The slider takes the picker's alpha before the listener is attached, so a colour set
            // earlier survives and start-up raises no event.
            alphaSlider.SetValueWithoutNotify(a);
            alphaSlider.onValueChanged.AddListener(OnAlpha);
        }
        Refresh();
    }

    void OnAlpha(float value)
    {
        var before = color;
        a = Mathf.Clamp01(value);
        Refresh();
        if (color != before) onColorChanged.Invoke(color);
    }

    void Refresh()
    {
        if (svGradient != null)
        {
            // With white, the full hue and black at the corners, linear blending gives value * (1
            // - saturation + saturation * hue) per channel, which is what HSVToRGB computes. Only
            // the top right corner depends on the hue.
            var hue = HSVToRGB(h, 1f, 1f);
            svGradient.topLeft = Rgba.white; svGradient.topRight = hue;
            svGradient.bottomLeft = Rgba.black; svGradient.bottomRight = Rgba.black;
        }
        // Both anchors sit at the same share of the parent and the offset is zero, so the handle
        // marks the right spot at whatever size the square has.
        if (svHandle != null) { svHandle.anchorMin = new Vec2(s, v); svHandle.anchorMax = new Vec2(s, v); svHandle.anchoredPosition = Vec2.zero; }
        if (hueHandle != null) { hueHandle.anchorMin = new Vec2(0f, h); hueHandle.anchorMax = new Vec2(1f, h); hueHandle.anchoredPosition = Vec2.zero; }
        if (preview != null) preview.color = color;
        // The silent setter matters here: OnAlpha calls Refresh, and a notifying one would call
        // back into OnAlpha.
        if (alphaSlider != null) alphaSlider.SetValueWithoutNotify(a);
    }

    /// <summary>
    /// A grey reports hue 0 and black also reports saturation 0; SetColor relies on those zeros to
    /// spot an undefined hue.
    /// </summary>
    public static void RGBToHSV(Rgba c, out float hue, out float sat, out float val)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        val = max;
        sat = max > 0f ? d / max : 0f;
        if (d <= 0f) { hue = 0f; return; }
        float x;
        // Adding 6 keeps reds that lean to blue from going negative: (1, 0, 0.5) gives -0.5 + 6 =
        // 5.5, so hue 0.917.
        if (max == c.r) x = (c.g - c.b) / d + (c.g < c.b ? 6f : 0f);
        else if (max == c.g) x = (c.b - c.r) / d + 2f;
        else x = (c.r - c.g) / d + 4f;
        hue = x / 6f;
    }

    public static Rgba HSVToRGB(float hue, float sat, float val)
    {
        // Dropping the whole part wraps the hue, so 1.25 acts as 0.25 and -0.25 as 0.75. Hue 0.5
        // at full saturation and value gives sector 3 with f = 0, p = 0, q = 1, hence (0, 1, 1).
        float hh = (hue - MathF.Floor(hue)) * 6f;
        int i = (int)hh % 6;
        float f = hh - MathF.Floor(hh);
        float p = val * (1f - sat), q = val * (1f - sat * f), t = val * (1f - sat * (1f - f));
        return i switch
        {
            0 => new Rgba(val, t, p),
            1 => new Rgba(q, val, p),
            2 => new Rgba(p, val, t),
            3 => new Rgba(p, q, val),
            4 => new Rgba(t, p, val),
            _ => new Rgba(val, p, q),
        };
    }

    /// <summary>Builds a picker under <paramref name="parent"/>: the square, the hue strip, a preview swatch and an alpha slider.</summary>
    public static ColorPicker Create(Transform parent, float width = 600f, float height = 700f)
    {
        var root = new GameObject("ColorPicker", parent, ui: true);
        var rt = (RectTransform)root.transform;
        rt.sizeDelta = new Vec2(width, height);
        var picker = root.AddComponent<ColorPicker>();
        float pad = 20f, strip = 70f, bottom = 140f;
        // The largest square that leaves room for the strip and three gaps across, and for the
        // bottom row and two gaps down. The defaults give min(470, 520) = 470.
        float square = MathF.Min(width - strip - pad * 3f, height - bottom - pad * 2f);

        var bg = root.AddComponent<Image>();
        bg.color = new Rgba(0.15f, 0.15f, 0.15f, 0.95f);
        bg.cornerRadius = 16f;

        var sv = Child("SaturationValue", rt, new Vec2(pad, -pad), new Vec2(square, square));
        picker.svArea = sv;
        picker.svGradient = sv.gameObject.AddComponent<GradientRect>();
        sv.gameObject.AddComponent<ColorPickerArea>().Setup(picker, ColorPickerArea.Kind.SaturationValue);
        picker.svHandle = Knob("SvHandle", sv, 28f);

        var hue = Child("Hue", rt, new Vec2(pad * 2f + square, -pad), new Vec2(strip, square));
        picker.hueArea = hue;
        hue.gameObject.AddComponent<Image>().color = Rgba.clear;      // takes the presses; the segments draw
        hue.gameObject.AddComponent<ColorPickerArea>().Setup(picker, ColorPickerArea.Kind.Hue);
        for (int i = 0; i < 6; i++)
        {
            var seg = new GameObject("Hue" + i, hue, ui: true).transform as RectTransform;
            seg.anchorMin = new Vec2(0f, i / 6f); seg.anchorMax = new Vec2(1f, (i + 1) / 6f);
            seg.sizeDelta = Vec2.zero;
            var g = seg.gameObject.AddComponent<GradientRect>();
            g.raycastTarget = false;
            // Between neighbouring sixths of the hue circle only one channel changes, and
            // linearly, so six two-colour gradients show the strip exactly. The last one ends at
            // hue 1, which wraps to red.
            g.bottomLeft = g.bottomRight = HSVToRGB(i / 6f, 1f, 1f);
            g.topLeft = g.topRight = HSVToRGB((i + 1) / 6f, 1f, 1f);
        }
        picker.hueHandle = (RectTransform)new GameObject("HueHandle", hue, ui: true).transform;
        picker.hueHandle.sizeDelta = new Vec2(0f, 10f);
        var hh = picker.hueHandle.gameObject.AddComponent<Image>();
        hh.raycastTarget = false;

        var prev = Child("Preview", rt, new Vec2(pad, -(pad * 2f + square)), new Vec2(100f, 100f));
        var pi = prev.gameObject.AddComponent<Image>();
        pi.raycastTarget = false;
        picker.preview = pi;

        // The 30 units centre the 40-high slider beside the 100-high swatch.
        var sl = Child("Alpha", rt, new Vec2(pad * 2f + 100f, -(pad * 2f + square) - 30f), new Vec2(width - pad * 3f - 100f, 40f));
        var track = sl.gameObject.AddComponent<Image>();
        track.color = new Rgba(0.35f, 0.35f, 0.35f, 1f);
        var slider = sl.gameObject.AddComponent<Slider>();
        var fill = (RectTransform)new GameObject("Fill", sl, ui: true).transform;
        fill.anchorMin = Vec2.zero; fill.anchorMax = Vec2.one; fill.sizeDelta = Vec2.zero;
        var fi = fill.gameObject.AddComponent<Image>(); fi.raycastTarget = false;
        slider.fillRect = fill;
        slider.value = 1f;
        picker.alphaSlider = slider;
        return picker;
    }

    /// <summary>
    /// Anchors and pivot are at the top left, so offsets below the parent's top edge must be
    /// negative.
    /// </summary>
    static RectTransform Child(string name, RectTransform parent, Vec2 topLeft, Vec2 size)
    {
        var t = (RectTransform)new GameObject(name, parent, ui: true).transform;
        t.anchorMin = new Vec2(0f, 1f); t.anchorMax = new Vec2(0f, 1f); t.pivot = new Vec2(0f, 1f);
        t.anchoredPosition = topLeft; t.sizeDelta = size;
        return t;
    }

    static RectTransform Knob(string name, RectTransform parent, float size)
    {
        var t = (RectTransform)new GameObject(name, parent, ui: true).transform;
        t.sizeDelta = new Vec2(size, size);
        var img = t.gameObject.AddComponent<Image>();
        img.raycastTarget = false;
        img.cornerRadius = size * 0.5f;
        return t;
    }
}

/// <summary>A pressable area of a <see cref="ColorPicker"/>.</summary>
public sealed class ColorPickerArea : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Kind { SaturationValue, Hue }
    public ColorPicker picker;
    public Kind kind;

    public void Setup(ColorPicker p, Kind k) { picker = p; kind = k; }

    public void OnPointerDown(PointerEventData eventData) => picker?.PickAt(kind, eventData);
    public void OnDrag(PointerEventData eventData) => picker?.PickAt(kind, eventData);
    /// <summary>
    /// Runs after the press has reset the threshold, so the colour follows the first movement
    /// instead of waiting for the finger to travel.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
