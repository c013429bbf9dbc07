using Engine;

namespace Zelkit;

/// <summary>
/// Plays the interface with a game pad. While a screen or panel is open over the play, the d-pad
/// walks a highlight over its buttons, switches and sliders (left and right move a chosen slider)
/// and A presses the highlighted one, as a tap on it would. B is the device's back key. Start
/// opens the settings from the play. With no screen open, A taps the middle of the view (it
/// starts the game on the start screen). The presses go in as touches and keys, so every screen
/// answers them as it answers the mouse.
/// </summary>
public class PadNavigation : Component
{
    public const int FingerId = 99;
    /// <summary>How much a d-pad press moves a chosen slider.</summary>
    public float sliderStep = 0.1f;

    public UIManager manager;
    /// <summary>The highlight's frame, drawn around the chosen control.</summary>
    public RectTransform focus;

    Selectable chosen;
    Transform chosenOn;
    readonly List<Selectable> found = new();
    readonly List<Selectable> candidates = new();
    bool releaseBack;

    public Selectable Chosen => chosen;

    protected internal override void Awake()
    {
        if (manager == null) manager = GetComponent<UIManager>();
        if (focus == null) focus = BuildFocus((RectTransform)transform);
        focus.gameObject.SetActive(false);
    }

    /// <summary>A frame of four bars that stretches over its parent with a margin.</summary>
    public static RectTransform BuildFocus(RectTransform canvas)
    {
        var rt = UiBuild.Node(canvas, "PadFocus");
        UiBuild.Stretch(rt);
        rt.offsetMin = new Vec2(-14f, -14f);
        rt.offsetMax = new Vec2(14f, 14f);
        var colour = new Rgba(1f, 0.86f, 0.2f, 1f);
        Bar(rt, "Top", new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0f, -8f), Vec2.zero, colour);
        Bar(rt, "Bottom", new Vec2(0f, 0f), new Vec2(1f, 0f), Vec2.zero, new Vec2(0f, 8f), colour);
        Bar(rt, "Left", new Vec2(0f, 0f), new Vec2(0f, 1f), Vec2.zero, new Vec2(8f, 0f), colour);
        Bar(rt, "Right", new Vec2(1f, 0f), new Vec2(1f, 1f), new Vec2(-8f, 0f), Vec2.zero, colour);
        return rt;
    }

    static void Bar(RectTransform parent, string name, Vec2 aMin, Vec2 aMax, Vec2 oMin, Vec2 oMax, Rgba colour)
    {
        var rt = UiBuild.Node(parent, name);
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.offsetMin = oMin;
        rt.offsetMax = oMax;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = colour;
        img.raycastTarget = false;
    }

    protected internal override void Update()
    {
        var input = InputSystem.Current;
        if (releaseBack) { input.FeedKey(KeyCode.Escape, false); releaseBack = false; }
        if (!Gamepad.connected)
        {
            Choose(null);
            return;
        }
        if (Gamepad.GetButtonDown(PadButton.B))
        {
            input.FeedKey(KeyCode.Escape, true);
            releaseBack = true;
        }

        var open = manager != null ? manager.TopmostOpen() : null;
        if (open == null)
        {
            Choose(null);
            if (Gamepad.GetButtonDown(PadButton.Start)) PressGear();
            else if (Gamepad.GetButtonDown(PadButton.A)) Tap(new Vec2(0.5f * Screen.width, 0.5f * Screen.height));
            return;
        }

        Collect(open);
        if (chosen == null || chosenOn != open || !candidates.Contains(chosen)) Choose(First(), open);

        if (chosen is Slider slider && (Gamepad.GetButtonDown(PadButton.DpadLeft) || Gamepad.GetButtonDown(PadButton.DpadRight)))
        {
            float span = slider.maxValue - slider.minValue;
            slider.value += (Gamepad.GetButtonDown(PadButton.DpadRight) ? 1f : -1f) * sliderStep * span;
        }
        else if (Gamepad.GetButtonDown(PadButton.DpadUp)) Move(new Vec2(0f, 1f), open);
        else if (Gamepad.GetButtonDown(PadButton.DpadDown)) Move(new Vec2(0f, -1f), open);
        else if (Gamepad.GetButtonDown(PadButton.DpadLeft)) Move(new Vec2(-1f, 0f), open);
        else if (Gamepad.GetButtonDown(PadButton.DpadRight)) Move(new Vec2(1f, 0f), open);

        if (Gamepad.GetButtonDown(PadButton.A) && chosen != null && !(chosen is Slider))
            Tap(RectTransformUtility.CenterInPixels(chosen.rectTransform));
    }

    /// <summary>The controls of the open screen that a tap would reach.</summary>
    void Collect(Transform open)
    {
        found.Clear();
        candidates.Clear();
        open.GetComponentsInChildren(false, found);
        for (int i = 0; i < found.Count; i++)
        {
            var s = found[i];
            if (s == null || !s.interactable || !s.isActiveAndEnabled || s.rectTransform == null) continue;
            var r = s.rectTransform.rect;
            if (r.width <= 1f || r.height <= 1f) continue;
            candidates.Add(s);
        }
    }

    /// <summary>The control nearest the top of the screen, then the left: where a reader starts.</summary>
    Selectable First()
    {
        Selectable best = null;
        Vec2 bestAt = default;
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = RectTransformUtility.CenterInPixels(candidates[i].rectTransform);
            if (best == null || p.y > bestAt.y + 1f || (MathF.Abs(p.y - bestAt.y) <= 1f && p.x < bestAt.x)) { best = candidates[i]; bestAt = p; }
        }
        return best;
    }

    /// <summary>The nearest control lying that way, straight ahead counting more than sideways.</summary>
    void Move(Vec2 way, Transform open)
    {
        if (chosen == null) return;
        var from = RectTransformUtility.CenterInPixels(chosen.rectTransform);
        Selectable best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == chosen) continue;
            var d = RectTransformUtility.CenterInPixels(c.rectTransform) - from;
            float ahead = d.x * way.x + d.y * way.y;
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.x * way.y - d.y * way.x);
            float score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Choose(best, open);
    }

    void Choose(Selectable s, Transform open = null)
    {
        chosen = s;
        chosenOn = s != null ? open : null;
        if (s == null)
        {
            if (focus != null && focus.gameObject.activeSelf) focus.gameObject.SetActive(false);
            return;
        }
        // The frame goes with a control that is destroyed: make another.
        if (focus == null) focus = BuildFocus((RectTransform)transform);
        focus.SetParent(s.rectTransform, false);
        focus.SetAsLastSibling();
        UiBuild.Stretch(focus);
        focus.offsetMin = new Vec2(-14f, -14f);
        focus.offsetMax = new Vec2(14f, 14f);
        focus.gameObject.SetActive(true);
    }

    void PressGear()
    {
        var hud = manager != null ? manager.hudLowScreen : null;
        if (hud == null) return;
        var gear = hud.transform.Find("Parent/SettingsButton") as RectTransform;
        if (gear != null && gear.gameObject.activeInHierarchy) Tap(RectTransformUtility.CenterInPixels(gear));
    }

    /// <summary>A press and release at one place, taken as a tap in the next frame.</summary>
    static void Tap(Vec2 at)
    {
        var input = InputSystem.Current;
        input.FeedPointer(FingerId, at, true);
        input.FeedPointer(FingerId, at, false);
    }
}
