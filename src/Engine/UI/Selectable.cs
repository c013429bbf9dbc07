/*
 * Keeps the shared state of pointer and selection driven controls and shows it as colour. Event
 * handlers only set flags; Update reads them every frame, picks a state colour and fades the
 * target graphic's tint towards it. The same pass greys or restores the graphics below the control
 * when its usability changes. Subclasses that override Update, OnDisable or the event handlers
 * need to call the base, or the flags and tint stop following the control.
 */
namespace Engine;

public enum SelectionTransition { None, ColorTint }

/// <summary>The colours of a control's states; the target graphic is tinted by them.</summary>
public struct ColorBlock
{
    public Rgba normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds (real time) a tint change takes.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Rgba.white,
        highlightedColor = Rgba.FromBytes(245, 245, 245),
        pressedColor = Rgba.FromBytes(200, 200, 200),
        selectedColor = Rgba.FromBytes(245, 245, 245),
        disabledColor = Rgba.FromBytes(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls: interactable switch (also off under a non-interactable canvas group),
/// selection on press, and the colour-tint transition of its target graphic.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool interact = true;
    protected bool isPointerInside, isPointerDown, hasSelection;
    /// <summary>
    /// Ends of the running fade; tintTo also serves as the last target, against which Update
    /// detects a state change.
    /// </summary>
    Rgba tintFrom = Rgba.white, tintTo = Rgba.white;
    float fadeElapsed, fadeTime;
    /// <summary>
    /// False until the first tint after enabling, which is applied without a fade.
    /// </summary>
    bool tintStarted;

    public SelectionTransition transition = SelectionTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic targetGraphic;

    public bool interactable { get => interact; set => interact = value; }

    public RectTransform rectTransform => transform as RectTransform;
    public Image image { get => targetGraphic as Image; set => targetGraphic = value; }

    protected internal override void Awake()
    {
        // A graphic assigned beforehand is kept; if none is found the target stays null and Update
        // skips tinting.
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    /// <summary>Interactable, and every canvas group above allows it.</summary>
    public bool IsInteractable()
    {
        if (!interact) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    // Checked after the group's own switch, so that switch still counts. An
                    // interactable group with this set makes the control usable even under a
                    // switched-off panel.
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    protected bool IsActive() => isActiveAndEnabled;

    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // An unusable control takes neither the selection nor the pressed state.
        if (!IsInteractable()) return;
        var es = EventSystem.current;
        if (es != null) es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;
    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;

    /// <summary>
    /// Earlier cases win: disabled, pressed, selected, highlighted, normal. Pressed also needs the
    /// pointer inside, so sliding off a held control shows the selected colour, and sliding back
    /// shows pressed again.
    /// </summary>
    Rgba StateColor()
    {
        var c = colors;
        if (!IsInteractable()) return c.disabledColor;
        if (isPointerDown && isPointerInside) return c.pressedColor;
        if (hasSelection) return c.selectedColor;
        if (isPointerInside) return c.highlightedColor;
        return c.normalColor;
    }

    /// <summary>Whether the control's picture is greyed out as unusable.</summary>
    public bool greyedOut => greyShown;

    bool greyShown;
    /// <summary>
    /// Scratch list reused between walks and emptied afterwards, so it holds no references to
    /// graphics.
    /// </summary>
    readonly List<Graphic> parts = new();

    /// <summary>
    /// An unusable control reads as unusable: everything drawn under it turns grey (the parts of
    /// controls nested in it follow their own control).
    /// </summary>
    void ShowUsable(bool usable)
    {
        // The two flags have opposite senses, so differing values mean the picture is already
        // right. Usable true with greyShown false returns; usable false with greyShown false goes
        // on to grey the parts.
        if (usable != greyShown) return;
        greyShown = !usable;
        GetComponentsInChildren(true, parts);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.GetComponentInParent<Selectable>(true) != this) continue;
            p.greyedOut = greyShown;
        }
        parts.Clear();
    }

    protected internal override void Update()
    {
        // Runs before the early return, so greying works without a target graphic or a colour
        // transition.
        ShowUsable(IsInteractable());
        var g = targetGraphic;
        if (g == null || transition != SelectionTransition.ColorTint) return;
        var target = StateColor() * colors.colorMultiplier;
        // Both ends are set to the target, so time left over from a fade cut short by disabling
        // has no visible effect.
        if (!tintStarted) { tintStarted = true; tintFrom = tintTo = target; g.tint = target; return; }
        if (target != tintTo)
        {
            // Starts from the tint now on screen, not the old target, so a change in mid-fade does
            // not jump.
            tintFrom = g.tint; tintTo = target; fadeElapsed = 0f; fadeTime = colors.fadeDuration;
        }
        if (fadeElapsed < fadeTime)
        {
            fadeElapsed += Time.unscaledDeltaTime;
            // With a 0.1 s fade and 0.02 s frames, the first frame is 20% of the way. Once the
            // elapsed time reaches the fade time, later frames assign tintTo exactly; a zero
            // duration goes there directly.
            g.tint = Rgba.Lerp(tintFrom, tintTo, fadeTime <= 0f ? 1f : fadeElapsed / fadeTime);
        }
        else g.tint = tintTo;
    }

    protected internal override void OnDisable()
    {
        // Flags are dropped here so that a control disabled while held or hovered does not come
        // back pressed or highlighted.
        isPointerDown = false; isPointerInside = false; hasSelection = false;
        tintStarted = false;
        if (targetGraphic != null) targetGraphic.tint = Rgba.white;
        // Update no longer runs while disabled, so the grey is lifted here; after enabling, the
        // next Update applies it again if needed.
        ShowUsable(true);
    }
}

/// <summary>A pressable control: a click (press and release on it, not turned into a drag) invokes <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Usability is checked again at the click, because it may have changed since the press.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
