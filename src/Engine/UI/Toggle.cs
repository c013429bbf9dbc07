/*
 * A toggle holds an on/off state, and a group makes a set of them exclusive. Clicks, isOn and
 * SetIsOnWithoutNotify all end in Set, which may refuse a switch-off, stores the state, has the
 * group turn the others off, updates the check mark and then raises onValueChanged. The group
 * turns toggles off through those same setters, so Set and NotifyToggleOn call each other.
 */
namespace Engine;

/// <summary>An on/off switch: a click flips it; its check-mark graphic (and what lies under it) shows only when on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    ToggleGroup grp;

    public Graphic graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn { get => on; set => Set(value, true); }

    public ToggleGroup group
    {
        get => grp;
        set
        {
            if (grp == value) return;
            grp?.Unregister(this);
            grp = value;
            if (grp != null)
            {
                grp.Register(this);
                // A toggle that joins while on wins over those already on. They go off without
                // callbacks, even if the group is inactive.
                if (on) grp.NotifyToggleOn(this, false);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // An unchanged value raises no event but still reapplies the fade, which covers a graphic
        // assigned since the last call.
        if (on == value) { ShowGraphic(); return; }
        // In an active group that forbids switching off, the only toggle on stays on, so clicking
        // it again does nothing.
        if (!value && grp != null && grp.isActiveAndEnabled && !grp.allowSwitchOff && grp.OnlyOn(this)) return;
        on = value;
        // The state is stored first, so the group already sees this toggle as on. With A on,
        // clicking B raises A's false before B's true.
        if (on && grp != null && grp.isActiveAndEnabled) grp.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    readonly List<Graphic> marks = new();

    /// <summary>The check mark shows or hides with everything drawn under it (a knob, its caption).</summary>
    void ShowGraphic()
    {
        if (graphic == null) return;
        float a = on ? 1f : 0f;
        graphic.fadeAlpha = a;
        graphic.GetComponentsInChildren(true, marks);
        for (int i = 0; i < marks.Count; i++) marks[i].fadeAlpha = a;
        // The list is kept for reuse, but emptied so it holds no graphics between calls.
        marks.Clear();
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    protected internal override void OnEnable() => ShowGraphic();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void OnDestroy() => grp?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, the last one on cannot be switched off.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool OnlyOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != t && toggles[i].isOn) return false;
        return true;
    }

    internal void NotifyToggleOn(Toggle t, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var o = toggles[i];
            if (o == t || !o.isOn) continue;
            bool keep = allowSwitchOff;
            // Lifted for the call so that Set cannot refuse the switch-off, then restored.
            allowSwitchOff = true;
            if (notify) o.isOn = false; else o.SetIsOnWithoutNotify(false);
            allowSwitchOff = keep;
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    public Toggle GetFirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Without this, Set would refuse to turn off the last toggle on in an active group.
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
            if (sendCallback) toggles[i].isOn = false; else toggles[i].SetIsOnWithoutNotify(false);
        allowSwitchOff = keep;
    }
}
