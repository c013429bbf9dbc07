/*
 * Checks how touches become UI events: which object is hit, when it is selected, when a click
 * fires and when a drag takes over. Tests place boxes through UiFixture, send touches through the
 * headless host in game-view pixels, and then read click counters, the event system's selection or
 * a Recorder's log. Where a test needs the state between press and release it sends them in
 * separate steps; otherwise Tap or Drag plays the whole gesture. The overlap cases share one test,
 * driven by a case name that Arrange turns into a scene.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class UiPointerTests
{
    [Fact]
    public void A_click_on_a_button_fires_it_once_and_selects_it()
    {
        using var ui = new UiFixture();
        var b = ui.ButtonBox("play", null, 540, 960, 300, 120);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Host.TouchDown(0, ui.Px(540, 960));
        ui.Host.Step();
        Assert.Equal(0, clicks);                                   // a click needs the release
        Assert.Same(b.gameObject, ui.Events.currentSelectedGameObject);   // selected before the game's updates see the touch
        Assert.True(ui.Events.IsPointerOverGameObject(0));
        ui.Host.TouchUp(0);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        // The selection outlives the touch, but once the finger is lifted pointer 0 is no longer
        // over anything.
        Assert.Same(b.gameObject, ui.Events.currentSelectedGameObject);
        Assert.False(ui.Events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void A_click_on_empty_screen_selects_nothing_and_clears_a_selected_button()
    {
        using var ui = new UiFixture();
        var b = ui.ButtonBox("play", null, 540, 960, 300, 120);
        ui.Host.Step();
        ui.Tap(540, 960);
        Assert.Same(b.gameObject, ui.Events.currentSelectedGameObject);

        // Only a press is sent, so the selection has to be cleared on touch down without waiting
        // for the release.
        ui.Host.TouchDown(0, ui.Px(100, 100));
        ui.Host.Step();
        Assert.Null(ui.Events.currentSelectedGameObject);
        Assert.False(ui.Events.IsPointerOverGameObject(0));
    }

    [Fact]
    public void A_release_off_the_button_is_no_click()
    {
        using var ui = new UiFixture();
        var b = ui.ButtonBox("play", null, 540, 960, 300, 120);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The button spans y 900 to 1020, so a release at 1300 is well outside it.
        ui.Host.Drag(ui.Px(540, 960), ui.Px(540, 1300), 4);
        Assert.Equal(0, clicks);
    }

    sealed class Scenario
    {
        public string Name;
        public Action<UiFixture, Button> Arrange;
        public bool Clicked;
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each name is a key that must match a case in Arrange, and also an entry in NotClicked if the
    /// button should stay unclicked. A name with no matching case changes nothing in the scene and
    /// is expected to click.
    /// </summary>
    public static TheoryData<string> Overlaps => new()
    {
        "nothing over the button", "image on top blocks", "image on top without raycast target", "blocking group switched off",
        "inactive image on top", "image under the button", "higher canvas on top blocks", "lower canvas created later is under",
        "button not interactable", "group not interactable", "button inactive",
    };

    /// <summary>
    /// Changes the scene after the button exists, so a cover added to the same parent is a later
    /// sibling and lies on top. Covers are 500 x 500 around the button's centre, so a tap at (540,
    /// 960) falls on both.
    /// </summary>
    static void Arrange(string name, UiFixture ui, Button b)
    {
        switch (name)
        {
            case "nothing over the button": break;
            case "image on top blocks": ui.ImageBox("cover", null, 540, 960, 500, 500); break;
            case "image on top without raycast target": ui.ImageBox("cover", null, 540, 960, 500, 500).raycastTarget = false; break;
            case "blocking group switched off":
            {
                var cover = ui.ImageBox("cover", null, 540, 960, 500, 500);
                var g = cover.gameObject.AddComponent<CanvasGroup>();
                // The image itself remains a raycast target; the group alone has to let the touch
                // through.
                g.blocksRaycasts = false;
                break;
            }
            case "inactive image on top": ui.ImageBox("cover", null, 540, 960, 500, 500).gameObject.SetActive(false); break;
            case "image under the button":
                // Created after the button, the image would cover it; moving it to first sibling
                // puts it underneath.
                ui.ImageBox("under", null, 540, 960, 500, 500).transform.SetAsFirstSibling();
                break;
            case "higher canvas on top blocks":
            {
                var top = ui.NewCanvas("top", 5);
                ui.ImageBox("cover", top.transform, 540, 960, 500, 500);
                break;
            }
            case "lower canvas created later is under":
            {
                // The button's canvas gets order 3 against 1, so sorting order must win over the
                // later creation of the other canvas.
                ui.Canvas.sortingOrder = 3;
                var low = ui.NewCanvas("low", 1);
                ui.ImageBox("cover", low.transform, 540, 960, 500, 500);
                break;
            }
            case "button not interactable": b.interactable = false; break;
            // The button's own interactable flag is left alone, so the group on the same object
            // must be enough to stop the click.
            case "group not interactable": b.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "button inactive": b.gameObject.SetActive(false); break;
        }
    }

    static readonly HashSet<string> NotClicked = new() { "image on top blocks", "higher canvas on top blocks", "button not interactable", "group not interactable", "button inactive" };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Pointer_hits_go_to_the_top_most_target_that_takes_them(string name)
    {
        using var ui = new UiFixture();
        var b = ui.ButtonBox("button", null, 540, 960, 300, 120);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Arrange(name, ui, b);
        ui.Host.Step();
        ui.Tap(540, 960);
        bool expect = !NotClicked.Contains(name);
        Assert.Equal(expect ? 1 : 0, clicks);
        bool selectable = expect;
        // Selection must go the same way as the click: a covered, inactive or non-interactable
        // button is not selected either.
        Assert.Equal(selectable, ui.Events.currentSelectedGameObject == b.gameObject);
    }

    /// <summary>
    /// Handles press, hover and drag on one object and logs the events in arrival order, so a test
    /// can compare a whole gesture with one list.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public Vec2 lastDelta;
        public void OnPointerDown(PointerEventData d) => log.Add("down");
        public void OnPointerUp(PointerEventData d) => log.Add("up");
        public void OnPointerClick(PointerEventData d) => log.Add("click");
        public void OnPointerEnter(PointerEventData d) => log.Add("enter");
        public void OnPointerExit(PointerEventData d) => log.Add("exit");
        public void OnBeginDrag(PointerEventData d) => log.Add("begin");
        /// <summary>
        /// Consecutive drag events collapse into one entry, so the log does not depend on the
        /// number of steps. lastDelta is still overwritten each time and ends up holding the last
        /// event's movement.
        /// </summary>
        public void OnDrag(PointerEventData d) { if (log.Count == 0 || log[^1] != "drag") log.Add("drag"); lastDelta = d.delta; }
        public void OnEndDrag(PointerEventData d) => log.Add("end");
    }

    [Fact]
    public void A_drag_past_the_threshold_sends_begin_drag_and_end_in_order()
    {
        using var ui = new UiFixture();
        var img = ui.ImageBox("pad", null, 540, 960, 600, 600);
        var rec = img.gameObject.AddComponent<Recorder>();
        ui.Host.Drag(ui.Px(540, 960), ui.Px(640, 960), 5);
        // The pressed object also handles the drag, so the press is not taken away from it.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "click", "end", "exit" }, rec.log);
        // 100 pixels over 5 steps is 20 per step: delta is the movement since the previous event,
        // not the distance from the press.
        Assert.Equal(20f, rec.lastDelta.x, 3);
    }

    [Fact]
    public void A_small_wobble_stays_a_click()
    {
        using var ui = new UiFixture();
        var img = ui.ImageBox("pad", null, 540, 960, 600, 600);
        var rec = img.gameObject.AddComponent<Recorder>();
        // The finger ends 5 pixels across and 2 up, about 5.4 in all, which stays under the drag
        // threshold, so no begin, drag or end is logged.
        ui.Host.Drag(ui.Px(540, 960), ui.Px(545, 962), 2);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.log);
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_and_cancels_the_click()
    {
        using var ui = new UiFixture();
        var view = ui.ImageBox("view", null, 540, 960, 600, 600);
        view.gameObject.AddComponent<RectMask2D>();
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        // Inertia would let the content drift on after the release and upset the exact position
        // check below.
        sr.inertia = false;
        // Content 1800 high in a 600 high view leaves 600 hidden above and below, so the 180 units
        // scrolled here stay within range.
        var content = ui.Box("content", view.transform, 540, 960, 600, 1800);
        sr.content = content;
        sr.viewport = view.rectTransform;
        // The button takes the press while the ScrollRect above it takes the drag. Because these
        // are different objects, the start of the drag takes the press away from the button and
        // the release gives no click.
        var b = ui.ButtonBox("item", content, 540, 960, 500, 150);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.Host.Step();
        ui.Host.Step();
        // Read after two steps, so any settling of the scroll view is already part of the
        // baseline.
        float before = content.anchoredPosition.y;
        ui.Host.Drag(ui.Px(540, 960), ui.Px(540, 960 + 200), 10);
        Assert.Same(b.gameObject, ui.Events.currentSelectedGameObject);      // the press still selected it
        Assert.Equal(0, clicks);
        Assert.Equal(before + 200f - 20f, content.anchoredPosition.y, 1);   // counted from the first 20-pixel step, which passed the threshold
    }
}
