/*
 * Checks the list of draw commands the UI produces, along with the text layout and scrolling that
 * feed it. A test builds a small hierarchy, steps the host so that the list is filled, and reads
 * UiSystem.Current.DrawList. The list object is refilled in place, so a reference taken after one
 * step shows the next frame's commands after another. Canvas positions count y upwards from the
 * bottom, while commands count it downwards from the top, hence the 1920 - y in the expected
 * values. The last class builds command lists by hand to test which bottom rows of the view a bar
 * covers.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class UiDrawTests
{
    /// <summary>
    /// Reduces the list to names in drawing order: the text for a text command, the sprite name for
    /// others, and "?" where there is no sprite.
    /// </summary>
    static List<string> Order(UiDrawList list)
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].kind == UiCmdKind.Text ? list[i].text : list[i].sprite ?? "?");
        return names;
    }

    /// <summary>
    /// Adds an image whose sprite bears the given name, so its command can be recognised in the
    /// list. A null parent puts it on the fixture's own canvas.
    /// </summary>
    static Image Named(UiFixture ui, string name, Transform parent)
    {
        var img = ui.ImageBox(name, parent, 540, 960, 100, 100);
        img.sprite = new Sprite(name);
        return img;
    }

    [Fact]
    public void Commands_follow_canvas_order_then_hierarchy_and_skip_inactive_objects()
    {
        using var ui = new UiFixture();
        var top = ui.NewCanvas("top", 10);
        var under = ui.NewCanvas("under", -1);
        Named(ui, "top1", top.transform);
        var a = Named(ui, "a", null);
        Named(ui, "a.child", a.transform);
        Named(ui, "b", null);
        Named(ui, "under1", under.transform);
        Named(ui, "hidden", null).gameObject.SetActive(false);
        var off = Named(ui, "disabled", null);
        off.enabled = false;
        ui.Host.Step();
        // The fixture's canvas falls between the orders -1 and 10. Within a canvas a parent comes
        // before its children, and those before the next sibling.
        Assert.Equal(new[] { "under1", "a", "a.child", "b", "top1" }, Order(UiSystem.Current.DrawList));

        // Moving a to the end takes its child along, and the new order -5 puts the former top
        // canvas below the one at -1.
        a.transform.SetAsLastSibling();
        top.sortingOrder = -5;
        ui.Host.Step();
        Assert.Equal(new[] { "top1", "under1", "b", "a", "a.child" }, Order(UiSystem.Current.DrawList));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_transparent_group_draws_nothing()
    {
        using var ui = new UiFixture();
        var outer = Named(ui, "outer", null);
        outer.color = new Rgba(1, 0, 0, 0.8f);
        var g1 = outer.gameObject.AddComponent<CanvasGroup>();
        g1.alpha = 0.5f;
        var inner = Named(ui, "inner", outer.transform);
        var g2 = inner.gameObject.AddComponent<CanvasGroup>();
        g2.alpha = 0.5f;
        ui.Host.Step();
        var list = UiSystem.Current.DrawList;
        // The outer image's own 0.8 times its group's 0.5 is 0.4. The inner white image passes
        // through both groups: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.4f, list[0].color.a, 4);
        Assert.Equal(0.25f, list[1].color.a, 4);
        g2.ignoreParentGroups = true;
        ui.Host.Step();
        Assert.Equal(0.5f, list[1].color.a, 4);
        // The inner group still ignores its parents here, yet it disappears too: a fully
        // transparent group cuts off its whole subtree instead of passing on a zero factor.
        g1.alpha = 0f;
        ui.Host.Step();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Filled_images_pass_their_fill_and_plain_ones_draw_whole()
    {
        using var ui = new UiFixture();
        var bar = Named(ui, "bar", null);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Radial360;
        bar.fillOrigin = 2;
        bar.fillAmount = 0.3f;
        var plain = Named(ui, "plain", null);
        // The amount is set on an image that is not of the Filled type, so it must be ignored and
        // the command must report a fill of 1 and method 0.
        plain.fillAmount = 0.3f;
        plain.cornerRadius = 12f;
        var empty = Named(ui, "empty", null);
        empty.type = ImageType.Filled;
        empty.fillAmount = 0f;
        ui.Host.Step();
        var list = UiSystem.Current.DrawList;
        // The image filled to 0 produces no command at all, leaving the bar and the plain image.
        Assert.Equal(2, list.Count);
        Assert.Equal(0.3f, list[0].fill, 4);
        // In a command, 0 stands for an unfilled image, and Radial360 arrives as 3. The origin is
        // passed on unchanged.
        Assert.Equal(3, list[0].fillMethod);
        Assert.Equal(2, list[0].fillOrigin);
        Assert.Equal(1f, list[1].fill);
        Assert.Equal(0, list[1].fillMethod);
        Assert.Equal(12f, list[1].cornerRadius);
    }

    [Fact]
    public void A_scaled_canvas_draws_in_reference_units_and_a_scaled_element_grows_about_its_pivot()
    {
        // A 720-pixel view shows the 1080-unit canvas at 2/3 pixel per unit. Commands stay in
        // canvas units, so the numbers below do not depend on the view size.
        using var ui = new UiFixture(720, 1280);
        var img = ui.ImageBox("img", null, 540, 960, 200, 100);
        img.transform.localScale = new Vec3(0.5f, 2f, 1f);
        ui.Host.Step();
        var list = UiSystem.Current.DrawList;
        Assert.Equal(1080f, list.CanvasWidth, 2);
        Assert.Equal(720f / 1080f, list.PixelsPerUnit, 4);
        ref var c = ref list[0];
        Assert.Equal(100f, c.w, 3);
        Assert.Equal(200f, c.h, 3);
        // The scaled size is 100 x 200 around the unmoved centre (540, 960), so the left edge is
        // 540 - 50 = 490 and the top is 100 units above the centre.
        Assert.Equal(490f, c.x, 3);
        Assert.Equal(1920f - 960f - 100f, c.y, 3);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_drops_what_lies_outside()
    {
        using var ui = new UiFixture();
        var view = ui.Box("view", null, 540, 960, 600, 400);       // y 760..1160
        view.gameObject.AddComponent<RectMask2D>();
        var content = ui.Box("content", view, 540, 960, 600, 1200);
        var inside = Named(ui, "inside", content); inside.transform.position = new Vec3(540, 1000, 0);
        // This box spans y 1120 to 1220 and the view ends at 1160, so part of it shows and its
        // command must be kept. The one at 400 ends at 450, below the view's lower edge of 760,
        // and is dropped.
        var partial = Named(ui, "partial", content); partial.transform.position = new Vec3(540, 1170, 0);
        var outside = Named(ui, "outside", content); outside.transform.position = new Vec3(540, 400, 0);
        // Same place as the dropped box but outside the mask, so it must still be drawn.
        var beside = Named(ui, "beside", null); beside.transform.position = new Vec3(540, 400, 0);
        ui.Host.Step();
        var list = UiSystem.Current.DrawList;
        Assert.Equal(new[] { "inside", "partial", "beside" }, Order(list));
        for (int i = 0; i < 2; i++)
        {
            // The clip is the whole view rectangle, even for an image that lies entirely inside
            // it. A negative clip width, checked after the loop, means no clipping.
            Assert.Equal(240f, list[i].clipX, 3);
            Assert.Equal(1920f - 1160f, list[i].clipY, 3);
            Assert.Equal(600f, list[i].clipW, 3);
            Assert.Equal(400f, list[i].clipH, 3);
        }
        Assert.True(list[2].clipW < 0f);
    }

    /// <summary>
    /// Builds a vertical list of 1200 units in a 400-unit view, which leaves 800 to scroll. The
    /// content hangs from the top edge, so its anchored y is 0 at the top and 800 at the bottom.
    /// Clamping without inertia makes the position final as soon as a drag ends, so tests can
    /// compare it directly.
    /// </summary>
    static ScrollRect MakeList(UiFixture ui, out Scrollbar bar)
    {
        var view = ui.ImageBox("view", null, 540, 960, 600, 400);
        view.gameObject.AddComponent<RectMask2D>();
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        sr.inertia = false;
        sr.movementType = ScrollMovementType.Clamped;
        var content = (RectTransform)new GameObject("content", view.transform, ui: true).transform;
        content.anchorMin = new Vec2(0, 1); content.anchorMax = new Vec2(1, 1); content.pivot = new Vec2(0.5f, 1);
        content.sizeDelta = new Vec2(0, 1200);
        sr.content = content;
        sr.viewport = view.rectTransform;
        var barBg = ui.ImageBox("bar", null, 900, 960, 40, 400);
        bar = barBg.gameObject.AddComponent<Scrollbar>();
        bar.direction = ScrollbarDirection.BottomToTop;
        var handle = (RectTransform)new GameObject("handle", barBg.transform, ui: true).transform;
        handle.sizeDelta = Vec2.zero;
        handle.gameObject.AddComponent<Image>();
        bar.handleRect = handle;
        sr.verticalScrollbar = bar;
        return sr;
    }

    [Fact]
    public void Scrolling_the_content_moves_the_scrollbar_and_raises_its_value_event()
    {
        using var ui = new UiFixture();
        var sr = MakeList(ui, out var bar);
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        ui.Host.Step();
        Assert.Equal(1f, bar.value, 3);                     // the top of the list shows
        Assert.Equal(400f / 1200f, bar.size, 3);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        // Of the 220 units dragged, the first step goes into starting the drag. The other 200 of
        // the 800 available leave the bar at 1 - 200 / 800 = 0.75.
        ui.Host.Drag(ui.Px(540, 900), ui.Px(540, 1120), 11);  // 20-pixel steps: 200 counted
        Assert.Equal(200f, sr.content.anchoredPosition.y, 1);
        Assert.Equal(0.75f, bar.value, 3);
        Assert.Equal(0.75f, seen[^1], 3);

        ui.Host.Drag(ui.Px(540, 900), ui.Px(540, 2000), 5);    // clamped at the bottom end
        Assert.Equal(800f, sr.content.anchoredPosition.y, 1);
        Assert.Equal(0f, seen[^1], 3);
    }

    [Fact]
    public void The_scrollbar_moves_the_content_even_after_its_listeners_were_removed()
    {
        using var ui = new UiFixture();
        var sr = MakeList(ui, out var bar);
        ui.Host.Step();
        // Scroll view and bar must stay linked by something other than the bar's public event, or
        // clearing its listeners would cut the link.
        bar.onValueChanged.RemoveAllListeners();
        bar.value = 0.5f;
        Assert.Equal(400f, sr.content.anchoredPosition.y, 1);
        // The scroll view updates the bar in each frame as well; the value must hold and not be
        // pushed back to an old position.
        ui.Host.Step();
        Assert.Equal(0.5f, bar.value, 3);
        // The pointer has to be over the view before the wheel turns, as it decides which view
        // scrolls.
        InputSystem.Current.FeedMousePosition(ui.Px(540, 960));
        InputSystem.Current.FeedScroll(new Vec2(0, 1));       // the wheel away from the user scrolls up
        ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(400f - sr.scrollSensitivity, sr.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Labels_emit_one_text_command_per_styled_run_placed_one_after_another()
    {
        using var ui = new UiFixture();
        var t = (Text)new GameObject("label", ui.Root, ui: true).AddComponent<Text>();
        t.rectTransform.sizeDelta = new Vec2(1000, 100);
        t.rectTransform.position = new Vec3(540, 960, 0);
        t.fontSize = 40;
        t.color = new Rgba(1, 1, 1, 0.5f);
        t.text = "ab <color=#FF0000>cd</color><b>e</b>";
        ui.Host.Step();
        var list = UiSystem.Current.DrawList;
        // The space before the tag stays in the first run. It counts in that run's width, so the
        // second run starts after it.
        Assert.Equal(new[] { "ab ", "cd", "e" }, Order(list));
        var m = TextMetrics.Measurer;
        Assert.Equal(40f, list.Count > 0 ? list[0].x : 0f, 3);                 // left edge of the rect
        Assert.Equal(list[0].x + m.Measure("ab ", 40).x, list[1].x, 3);
        Assert.Equal(list[1].x + m.Measure("cd", 40).x, list[2].x, 3);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), list[1].color);               // tag colour, label alpha
        Assert.True(list[2].bold);
        Assert.Equal(40f, list[2].fontSize);
    }

    [Fact]
    public void Wrapped_and_centred_text_breaks_between_words_and_at_wide_characters()
    {
        using var ui = new UiFixture();
        var t = (Text)new GameObject("label", ui.Root, ui: true).AddComponent<Text>();
        t.fontSize = 100;
        t.rectTransform.sizeDelta = new Vec2(400, 600);
        t.alignment = TextAnchor.UpperCenter;
        t.text = "abc defg 小岛小岛";      // estimate: 55 per latin character, 100 per wide one
        var segs = t.Segments;
        // At size 100 "abc " takes 220 units and "defg" another 220, over the 400 available, so
        // the line breaks there. "defg 小" takes 375, and the next wide character would make 475.
        Assert.Equal(new[] { "abc ", "defg 小", "岛小岛" }, segs.Select(s => s.text).ToArray());   // wide characters break anywhere
        Assert.True(segs[1].y > segs[0].y && segs[2].y > segs[1].y);
        // The trailing space counts when centring: four characters of 55 give 220, which leaves 90
        // on each side. The last line has three wide characters, so (400 - 300) / 2 = 50.
        Assert.Equal((400f - 4 * 55f) / 2f, segs[0].x, 2);
        Assert.Equal(50f, segs[2].x, 2);
        // Four wide characters are exactly 400 units: a line that just fits must not be broken
        // early.
        t.text = "小岛小岛小岛";
        Assert.Equal(new[] { "小岛小岛", "小岛" }, t.Segments.Select(s => s.text).ToArray());
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var ui = new UiFixture();
        var t = (Text)new GameObject("label", ui.Root, ui: true).AddComponent<Text>();
        t.rectTransform.sizeDelta = new Vec2(110, 1000);
        // With overflow the text cannot wrap to fit, so the width of 110 decides the size; the
        // height of 1000 leaves ample room.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10; t.resizeTextMaxSize = 80;
        t.text = "abcd";                 // 4 x 0.55 x size <= 110  ->  size 50
        Assert.Equal(50f, t.usedFontSize);
    }

    [Fact]
    public void A_steady_interface_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        // Rich text with a colour tag and wide characters, so the measured frames include the
        // costlier kinds of label.
        for (int i = 0; i < 20; i++)
        {
            var b = ui.ButtonBox("b" + i, null, 100 + i * 40, 300, 80, 80);
            var label = (Text)new GameObject("t", b.transform, ui: true).AddComponent<Text>();
            label.text = "<color=yellow>x" + i + "</color> 小岛";
        }
        var sr = MakeList(ui, out _);
        for (int i = 0; i < 10; i++) ui.ImageBox("row" + i, sr.content, 540, 1100 - i * 100, 500, 80);
        var js = ui.ImageBox("stick", null, 300, 1500, 200, 200).gameObject.AddComponent<FixedJoystick>();
        ui.Host.TouchDown(1, ui.Px(300, 1500));
        ui.Host.StepFrames(30);
        // The finger stays down on the stick during the measurement, so held input is covered too.
        // The frames before and after the move let caches and buffers settle.
        ui.Host.TouchMove(1, ui.Px(350, 1500));
        ui.Host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.StepFrames(120);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty pass: an interface that drew nothing would also allocate
        // nothing.
        Assert.True(UiSystem.Current.DrawList.Count > 30);
        Assert.Equal(0L, used);
    }
}

/// <summary>
/// Tests CoveredBottomRows, which gives the number of pixel rows at the bottom of the view that a
/// bar hides completely.
/// </summary>
public class UiCoveredRowsTests
{
    /// <summary>
    /// Makes a list with a single command. With the defaults it is an opaque, square, unclipped bar
    /// over the full width, which qualifies; each optional argument changes one property, so a case
    /// can break a single condition.
    /// </summary>
    static UiDrawList Bar(float y, float h, float alpha = 1f, float x = 0f, float w = 1080f, float corner = 0f, UiCmdKind kind = UiCmdKind.Rect, bool clipped = false, int fill = 0)
    {
        var list = new UiDrawList();
        ref var c = ref list.Add();
        c.kind = kind;
        c.x = x; c.y = y; c.w = w; c.h = h;
        c.color = new Rgba(1f, 1f, 1f, alpha);
        c.cornerRadius = corner;
        c.fillMethod = fill;
        // This clip covers the whole canvas and would cut nothing away, yet having a clip at all
        // is enough to rule the bar out.
        if (clipped) { c.clipX = 0; c.clipY = 0; c.clipW = 1080; c.clipH = 1920; }
        return list;
    }

    /// <summary>
    /// The banner reaches from 1611 to 1920, the bottom edge, and 309 * 2/3 = 206 rows. The bar
    /// from 1600 ends at 1900 and misses the bottom. The last one overhangs at both ends, so its
    /// count is limited to the 1280 rows of the view.
    /// </summary>
    public static TheoryData<string, UiDrawList, int> Cases => new()
    {
        // 720 x 1280 view: 1080 x 1920 canvas at 2/3.
        { "banner", Bar(1611f, 309f), 206 },
        { "translucent", Bar(1611f, 309f, alpha: 0.99f), 0 },
        { "short of an edge", Bar(1611f, 309f, x: 1f), 0 },
        { "not down to the bottom", Bar(1600f, 300f), 0 },
        { "rounded corners", Bar(1611f, 309f, corner: 20f), 0 },
        { "text", Bar(1611f, 309f, kind: UiCmdKind.Text), 0 },
        { "clipped", Bar(1611f, 309f, clipped: true), 0 },
        { "partly filled", Bar(1611f, 309f, fill: 1), 0 },
        { "whole screen", Bar(-10f, 2000f), 1280 },
    };

    /// <summary>
    /// The first argument is just a label that tells the cases apart in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_opaque_square_bar_from_edge_to_edge_hides_the_rows_behind_it(string _, UiDrawList list, int rows)
    {
        Assert.Equal(rows, list.CoveredBottomRows(720, 1280));
    }

    /// <summary>
    /// The canvas is fitted by height, 1280 / 1920 = 2/3, so the bar is 720 pixels wide in a view
    /// of 1280. The same bar counts 206 rows in the 720-wide view.
    /// </summary>
    [Fact]
    public void A_canvas_narrower_than_the_view_hides_nothing()
    {
        // A wide view letterboxes the canvas: its full-width bar no longer reaches the view's sides.
        Assert.Equal(0, Bar(1611f, 309f).CoveredBottomRows(1280, 1280));
    }
}
