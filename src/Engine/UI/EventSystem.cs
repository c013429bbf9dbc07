/*
 * Turns touches and mouse scrolling into handler calls on components. EventSystem.Process runs
 * each touch through ProcessTouch, which finds the object under the finger and drives press, drag
 * and release; ExecuteEvents picks the nearest handler up the hierarchy and calls its live
 * components. The state of a press lives in one PointerEventData per finger, written at the press,
 * read at the release and reused for later ones, so a handler that keeps the reference will see it
 * change. EventTrigger is a ready-made receiver that forwards to listener lists, and
 * RectTransformUtility lets handlers convert the pixel positions they are given.
 */
namespace Engine;

/// <summary>Data handed to selection handlers.</summary>
public class BaseEventData
{
    public bool used { get; private set; }
    /// <summary>
    /// Only marks the data: Execute does not look at the flag, so the remaining components still
    /// get the event. It is reset before each touch or scroll is processed.
    /// </summary>
    public void Use() => used = true;
    internal void ResetUsed() => used = false;
    /// <summary>
    /// Read live from the event system, not stored with the event. A deselect handler still sees
    /// the old object here, a select handler the new one.
    /// </summary>
    public GameObject selectedObject => EventSystem.current?.currentSelectedGameObject;
}

/// <summary>What a pointer hit.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    /// <summary>Pixel position of the hit (origin bottom left).</summary>
    public Vec2 screenPosition;
    public bool isValid => gameObject != null;
}

/// <summary>One finger's state as the interface sees it. Positions are game-view pixels, origin bottom left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public int pointerId;
    public Vec2 position;
    /// <summary>
    /// Zero on the frame of the press, so a press alone can't start a drag.
    /// </summary>
    public Vec2 delta;
    public Vec2 pressPosition;
    public Vec2 scrollDelta;
    /// <summary>The object that received the press (its down or click handler).</summary>
    public GameObject pointerPress;
    /// <summary>The object the finger went down on, handler or not.</summary>
    public GameObject rawPointerPress;
    /// <summary>
    /// Set on release from the object that still held the press; the next press compares against it
    /// to count repeated clicks.
    /// </summary>
    public GameObject lastPress;
    /// <summary>The object that receives drag events.</summary>
    public GameObject pointerDrag;
    /// <summary>The object under the finger.</summary>
    public GameObject pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    /// <summary>
    /// Set by a press; cleared on release, or earlier when a drag takes the press away from another
    /// object.
    /// </summary>
    public bool eligibleForClick;
    /// <summary>
    /// Goes back to true on each press, so a handler that wants immediate drags has to clear it in
    /// OnInitializePotentialDrag every time.
    /// </summary>
    public bool useDragThreshold = true;
    public int clickCount;
    /// <summary>
    /// Unscaled time of the latest press, not of the click itself, so a paused or slowed game
    /// doesn't alter click counting.
    /// </summary>
    public float clickTime;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Sends interface events to the components of an object.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// These delegates are static and capture nothing, so sending an event allocates no closure.
    /// Their type also tells Execute which interface to look for.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = static (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = static (h, d) => h.OnDeselect(d);

    /// <summary>
    /// A Transform only has to exist, while other components must also be active and enabled.
    /// Finding a handler and calling it share this test, so they agree on what counts.
    /// </summary>
    static bool Live(Component c) => c is not null && !c.destroyed && (c is Transform || c.isActiveAndEnabled);

    /// <summary>Calls the handler on every live component of <paramref name="target"/> that has it; true if any did.</summary>
    public static bool Execute<T, TData>(GameObject target, TData data, Action<T, TData> f) where T : class where TData : BaseEventData
    {
        if (target == null) return false;
        var comps = target.components;
        bool any = false;
        // Count and Live are checked again on each pass, so a component that an earlier handler
        // destroyed or disabled is skipped.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && Live(comps[i]))
            {
                any = true;
                // The handler and data travel as an argument so the lambda can stay static. The
                // cast goes through object because C# has no direct cast from Component to an
                // unconstrained class T.
                Runtime.Current.Dispatch(comps[i], static (c, a) => a.f((T)(object)c, a.data), (f, data));
            }
        }
        return any;
    }

    /// <summary>Sends to the nearest object from <paramref name="root"/> up that handles it; returns that object.</summary>
    public static GameObject ExecuteHierarchy<T, TData>(GameObject root, TData data, Action<T, TData> f) where T : class where TData : BaseEventData
    {
        // The event stops at the first object that can handle it; parents further up do not hear
        // of it.
        var h = GetEventHandler<T>(root);
        if (h != null) Execute(h, data, f);
        return h;
    }

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        if (go == null) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && Live(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> up with a live handler of T.</summary>
    public static GameObject GetEventHandler<T>(GameObject root) where T : class
    {
        if (root == null) return null;
        // The walk begins with the root itself, so an object's own handler wins over its parents'.
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}

/// <summary>
/// Routes fingers to the interface and keeps the selected object. Pointer routing runs at the start
/// of every frame, before the game's updates, while an event system is enabled: the top-most
/// pointer target under a finger gets down, up, click, drag and enter/exit events; a press on a
/// selectable control selects it, a press elsewhere clears the selection.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The enabled event system of the running engine, or null.</summary>
    public static EventSystem current
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            var c = UiSystem.Current.eventSystem;
            // A registered but disabled system reads as null here, although the stored reference
            // stays.
            return c != null && c.isActiveAndEnabled ? c : null;
        }
        set { if (Runtime.HasCurrent) UiSystem.Current.eventSystem = value; }
    }

    GameObject selected;
    /// <summary>
    /// True while the deselect and select handlers run, to refuse nested selection changes.
    /// </summary>
    bool selecting;
    /// <summary>
    /// Entries stay after a finger lifts, which is how lastPress, clickTime and clickCount survive
    /// until the next tap.
    /// </summary>
    readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// Kept apart from the fingers' records so that scrolling can't disturb a press in progress.
    /// </summary>
    readonly PointerEventData scrollData = new() { pointerId = -1 };
    readonly BaseEventData baseData = new();

    /// <summary>Pixels a finger must travel before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    public GameObject currentSelectedGameObject => selected;
    public bool alreadySelecting => selecting;

    protected internal override void OnEnable() => UiSystem.Current.eventSystem = this;
    /// <summary>
    /// Clears the slot only if it still holds this system; another one enabled later keeps its
    /// place.
    /// </summary>
    protected internal override void OnDisable() { if (Runtime.HasCurrent && UiSystem.Current.eventSystem == this) UiSystem.Current.eventSystem = null; }

    public void SetSelectedGameObject(GameObject go) => SetSelectedGameObject(go, null);

    public void SetSelectedGameObject(GameObject go, BaseEventData data)
    {
        // A handler that selects something during a selection change is logged and ignored,
        // otherwise the two changes could interleave or recurse.
        if (selecting) { Log.Error("Attempting to select " + (go != null ? go.name : "nothing") + " while already selecting an object."); return; }
        if (go == selected) return;
        selecting = true;
        // The finally block clears the flag even when a handler throws; left set, it would block
        // later selections.
        try
        {
            data ??= baseData;
            var old = selected;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            // Changed between the two calls, so the old object is told while it is still selected
            // and the new one once it is.
            selected = go;
            if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>Whether the finger is over an interface element (the mouse is finger 0).</summary>
    public bool IsPointerOverGameObject(int pointerId) => pointers.TryGetValue(pointerId, out var d) && d.pointerEnter != null;
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(0);

    /// <summary>The live data of a finger that is down, or null.</summary>
    public PointerEventData GetPointerData(int pointerId) => pointers.TryGetValue(pointerId, out var d) && d.pointerPress != null | d.pointerEnter != null | d.pointerDrag != null ? d : null;

    internal void Process()
    {
        // An object switched off since the last frame can't keep the selection. This comes before
        // the touches, so their handlers see the cleared state.
        if (selected != null && !selected.activeInHierarchy) SetSelectedGameObject(null);
        int n = Input.touchCount;
        for (int i = 0; i < n; i++) ProcessTouch(Input.GetTouch(i));
        var scroll = Input.mouseScrollDelta;
        // Scrolling needs no press: it goes to the nearest scroll handler under the mouse, and to
        // nobody when the mouse is over nothing.
        if (scroll.x != 0f || scroll.y != 0f)
        {
            var pos = (Vec2)Input.mousePosition;
            var over = UiSystem.Current.Raycast(pos);
            scrollData.ResetUsed();
            scrollData.position = pos;
            scrollData.scrollDelta = scroll;
            scrollData.pointerCurrentRaycast = new RaycastResult { gameObject = over, screenPosition = pos };
            ExecuteEvents.ExecuteHierarchy(over, scrollData, ExecuteEvents.scrollHandler);
        }
    }

    void ProcessTouch(Touch t)
    {
        if (!pointers.TryGetValue(t.fingerId, out var d))
        {
            d = new PointerEventData { pointerId = t.fingerId };
            pointers.Add(t.fingerId, d);
        }
        d.ResetUsed();
        d.position = t.position;
        d.delta = t.phase == TouchPhase.Began ? Vec2.zero : t.deltaPosition;
        d.scrollDelta = Vec2.zero;
        var over = UiSystem.Current.Raycast(t.position);
        d.pointerCurrentRaycast = new RaycastResult { gameObject = over, screenPosition = t.position };
        bool pressed = t.phase == TouchPhase.Began;
        bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;

        if (pressed)
        {
            d.eligibleForClick = true;
            d.dragging = false;
            d.useDragThreshold = true;
            d.pressPosition = d.position;
            d.pointerPressRaycast = d.pointerCurrentRaycast;
            // Done before the down handlers run, so an object that selects itself in OnPointerDown
            // isn't deselected again by the same press.
            DeselectIfSelectionChanged(over, d);
            EnterExit(d, over);
            var pressedGo = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.pointerDownHandler);
            // An object that only handles clicks still has to own the press, or the release would
            // have nothing to compare with.
            if (pressedGo == null) pressedGo = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // Counts presses on the same object less than 0.3 s apart, measured from press to
            // press. Presses at 0, 0.2 and 0.45 s count 1, 2, 3; one at 1.0 s starts again at 1.
            d.clickCount = pressedGo != null && pressedGo == d.lastPress && now - d.clickTime < 0.3f ? d.clickCount + 1 : 1;
            d.clickTime = now;
            d.pointerPress = pressedGo;
            d.rawPointerPress = over;
            // Chosen by IDragHandler alone, so an object with only begin or end handlers is never
            // the drag target. It may be a different object from the one that took the press.
            d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            // The up event goes to whoever took the press, wherever the finger is now, so a
            // control can always leave its pressed state.
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            var clickGo = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to find the same object that took the press. If a child
            // handles only the down event and its parent the click, the two differ and no click is
            // sent. A cancelled touch gives up but no click.
            if (t.phase == TouchPhase.Ended && d.pointerPress != null && d.pointerPress == clickGo && d.eligibleForClick)
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
            if (d.pointerDrag != null && d.dragging)
            {
                // The drop target hears first, while pointerDrag still names the dragged object
                // and before that object ends its drag. A cancelled touch skips the drop but still
                // ends the drag.
                if (t.phase == TouchPhase.Ended) ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.dropHandler);
                ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
            }
            // After a drag has taken the press over, pointerPress is null and the older lastPress
            // is kept.
            if (d.pointerPress != null) d.lastPress = d.pointerPress;
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
            d.dragging = false;
            d.pointerDrag = null;
            // A lifted finger hovers over nothing, so the whole chain it was over gets exit
            // events.
            EnterExit(d, null);
            return;
        }

        // The press branch has already done this, before sending the down event.
        if (!pressed) EnterExit(d, over);
        ProcessDrag(d);
    }

    void ProcessDrag(PointerEventData d)
    {
        if (d.pointerDrag == null || !d.IsPointerMoving()) return;
        // Compares squares to avoid a root. At the default of 10, a move of (6, 8) gives 100 and
        // starts the drag, while (5, 8) gives 89 and does not.
        if (!d.dragging && (!d.useDragThreshold || (d.pressPosition - d.position).sqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
        }
        // pointerDrag is tested again because the begin handler may have cleared it to call the
        // drag off.
        if (!d.dragging || d.pointerDrag == null) return;
        // When the drag belongs to another object, such as a scrolling list around a button, the
        // button gets its up event and loses the click. An object that owns both press and drag
        // keeps its click.
        if (d.pointerPress != d.pointerDrag)
        {
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Only clears: the new selection is left to whoever calls SetSelectedGameObject. Pressing
    /// inside the selected object finds that same object and changes nothing.
    /// </summary>
    void DeselectIfSelectionChanged(GameObject over, BaseEventData d)
    {
        var sel = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (sel != selected) SetSelectedGameObject(null, d);
    }

    static void EnterExit(PointerEventData d, GameObject target)
    {
        var old = d.pointerEnter;
        if (old == target) return;
        // The nearest object both chains share gets neither event.
        Transform common = null;
        // Climbs from the new object to the first ancestor that also holds the old one. Moving
        // from one button to its sibling on a panel sends exit to the first and enter to the
        // second, and nothing to the panel.
        if (old != null && target != null)
            for (var t = target.transform; t != null && common == null; t = t.parent)
                if (old.transform.IsChildOf(t)) common = t;
        if (old != null)
            for (var t = old.transform; t != null && t != common; t = t.parent)
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
        // Updated between the two loops, so exit handlers still read the old object from
        // pointerEnter and enter handlers the new one. Both loops run from the innermost object
        // outwards.
        d.pointerEnter = target;
        if (target != null)
            for (var t = target.transform; t != null && t != common; t = t.parent)
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
    }

}

/// <summary>
/// The values index the listener array in EventTrigger, which has ten slots; a new member needs a
/// larger array and its own handler method.
/// </summary>
public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Drop, Scroll }

/// <summary>A hub that turns the pointer events of its object into listener lists.</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Slots stay null until the indexer is first used for that type.
    /// </summary>
    readonly UiEvent<PointerEventData>[] events = new UiEvent<PointerEventData>[10];

    /// <summary>The listener list of one event type.</summary>
    public UiEvent<PointerEventData> this[EventTriggerType type] => events[(int)type] ??= new UiEvent<PointerEventData>();

    public void AddListener(EventTriggerType type, Action<PointerEventData> a) => this[type].AddListener(a);

    /// <summary>
    /// Doesn't create a list when there is none. The component still counts as a handler then, so a
    /// scroll over it stops here instead of reaching a scroll handler on a parent.
    /// </summary>
    void Fire(EventTriggerType t, PointerEventData d) => events[(int)t]?.Invoke(d);

    public void OnPointerEnter(PointerEventData d) => Fire(EventTriggerType.PointerEnter, d);
    public void OnPointerExit(PointerEventData d) => Fire(EventTriggerType.PointerExit, d);
    public void OnPointerDown(PointerEventData d) => Fire(EventTriggerType.PointerDown, d);
    public void OnPointerUp(PointerEventData d) => Fire(EventTriggerType.PointerUp, d);
    public void OnPointerClick(PointerEventData d) => Fire(EventTriggerType.PointerClick, d);
    public void OnBeginDrag(PointerEventData d) => Fire(EventTriggerType.BeginDrag, d);
    public void OnDrag(PointerEventData d) => Fire(EventTriggerType.Drag, d);
    public void OnEndDrag(PointerEventData d) => Fire(EventTriggerType.EndDrag, d);
    public void OnDrop(PointerEventData d) => Fire(EventTriggerType.Drop, d);
    public void OnScroll(PointerEventData d) => Fire(EventTriggerType.Scroll, d);
}

/// <summary>Conversions between game-view pixels and rect spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>Canvas units per pixel for the canvas the rect is on.</summary>
    static float ScaleOf(RectTransform rt)
    {
        var c = rt.gameObject.GetComponentInParent<Canvas>(true);
        return c != null ? c.scaleFactor : UiSystem.ReferenceScale;
    }

    /// <summary>A pixel (origin bottom left) in the rect's own space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vec2 screenPoint, out Vec2 local)
    {
        float s = ScaleOf(rt);
        // Pixels are first divided by the scale to get canvas units, then taken into the rect's
        // space. At scale 2, pixel (200, 100) becomes (100, 50) before the inverse transform.
        var p = rt.InverseTransformPoint(new Vec3(screenPoint.x / s, screenPoint.y / s, 0f));
        local = new Vec2(p.x, p.y);
        // False means the point is unusable; callers test it before reading the result.
        return !float.IsNaN(p.x) && !float.IsNaN(p.y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vec2 screenPoint)
        => ScreenPointToLocalPointInRectangle(rt, screenPoint, out var l) && rt.rect.Contains(l);

    /// <summary>A world point of a screen canvas as a pixel (origin bottom left).</summary>
    public static Vec2 WorldToScreenPoint(RectTransform onCanvas, Vec3 world)
    {
        // The opposite of the division in ScreenPointToLocalPointInRectangle, so both must use the
        // scale of the same canvas.
        float s = ScaleOf(onCanvas);
        return new Vec2(world.x * s, world.y * s);
    }

    /// <summary>The pixel at the centre of a rect.</summary>
    public static Vec2 CenterInPixels(RectTransform rt)
    {
        // The rect is relative to the pivot, so its centre is (0, 0) only for a centred pivot;
        // hence the real centre is transformed rather than the object's position.
        var r = rt.rect;
        return WorldToScreenPoint(rt, rt.TransformPoint(new Vec3(r.center.x, r.center.y, 0f)));
    }
}
