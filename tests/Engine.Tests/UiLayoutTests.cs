/*
 * Checks that UI rects land where their anchors, pivot, anchored position and size put them, and
 * that this holds when the game view, the transform or the parent changes. Each test builds its
 * own UiFixture, whose default canvas is 1080 x 1920 units with the origin at the bottom left, so
 * expected values can be worked out by hand. Tests that depend on the view size or the draw list
 * call Host.Step before reading, while rects and positions are read straight after a property is
 * written.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the anchored position is the pivot's offset
    /// from the anchor point. In "top left corner" the anchor is (340, 1110); adding (10, -10) puts
    /// the pivot, here the box's own top left, at (350, 1100), and a height of 50 brings the lower
    /// edge to 1050. In the margin case the span is 400 x 300, so -20 leaves 380 x 280.
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { anchorMin x,y, anchorMax x,y, pivot x,y, anchoredPos x,y, sizeDelta x,y }, { world min x,y, size w,h }
        { "centred", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 490, 935, 100, 50 } },
        { "centred and moved", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 30, -40, 100, 50 }, new float[] { 520, 895, 100, 50 } },
        { "stretched with a margin", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20 }, new float[] { 350, 820, 380, 280 } },
        { "top left corner", new float[] { 0, 1, 0, 1, 0, 1, 10, -10, 100, 50 }, new float[] { 350, 1050, 100, 50 } },
        { "bottom right pivot", new float[] { 1, 0, 1, 0, 1, 0, 0, 0, 80, 60 }, new float[] { 660, 810, 80, 60 } },
        { "stretched across the top", new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 40 }, new float[] { 340, 1070, 400, 40 } },
        { "pivot off centre keeps the anchor point", new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 50 }, new float[] { 540, 960, 100, 50 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rect_is_placed_by_its_anchors_pivot_position_and_size(string name, float[] a, float[] expect)
    {
        using var ui = new UiFixture();
        var parent = ui.Box("parent", null, 540, 960, 400, 300);   // spans x 340..740, y 810..1110
        var rt = (RectTransform)new GameObject(name, parent, ui: true).transform;
        rt.anchorMin = new Vec2(a[0], a[1]); rt.anchorMax = new Vec2(a[2], a[3]);
        rt.pivot = new Vec2(a[4], a[5]);
        rt.anchoredPosition = new Vec2(a[6], a[7]);
        rt.sizeDelta = new Vec2(a[8], a[9]);
        var c = new Vec3[4];
        // Corner 0 is the bottom left and corner 2 the top right, so their difference is the size.
        rt.GetWorldCorners(c);
        Assert.Equal(expect[0], c[0].x, 3);
        Assert.Equal(expect[1], c[0].y, 3);
        Assert.Equal(expect[2], c[2].x - c[0].x, 3);
        Assert.Equal(expect[3], c[2].y - c[0].y, 3);
    }

    [Fact]
    public void Offsets_set_the_corners_against_the_anchors()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("parent", null, 540, 960, 400, 300);
        var rt = (RectTransform)new GameObject("child", parent, ui: true).transform;
        rt.anchorMin = Vec2.zero; rt.anchorMax = Vec2.one;
        // With the anchors on the parent's corners the offsets are insets: 400 - 10 - 30 = 360
        // wide, 300 - 20 - 40 = 240 high, starting at (340 + 10, 810 + 20).
        rt.offsetMin = new Vec2(10, 20);
        rt.offsetMax = new Vec2(-30, -40);
        Assert.Equal(new Vec2(360, 240), rt.rect.size);
        // Read back after both writes, so setting offsetMax must leave offsetMin as it was.
        Assert.Equal(new Vec2(10, 20), rt.offsetMin);
        Assert.Equal(new Vec2(-30, -40), rt.offsetMax);
        var c = new Vec3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(350f, c[0].x, 3);
        Assert.Equal(830f, c[0].y, 3);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 1080f)]
    [InlineData(720, 1280, 0.6666667f, 1080f)]
    [InlineData(1000, 1000, 0.5208333f, 1920f)]
    [InlineData(1920, 1080, 0.5625f, 3413.3333f)]
    public void A_screen_canvas_matches_the_reference_height(int w, int h, float scale, float canvasWidth)
    {
        using var ui = new UiFixture(w, h);
        // The scale is the view height over 1920, and the width follows from it: a 1920 x 1080
        // view gives 1080 / 1920 = 0.5625, then 1920 / 0.5625 = 3413.33 units.
        ui.Host.Step();
        Assert.Equal(scale, ui.Canvas.scaleFactor, 4);
        var r = ui.Root.rect;
        Assert.Equal(canvasWidth, r.width, 2);
        Assert.Equal(1920f, r.height, 3);
        Assert.Equal(canvasWidth, UiSystem.Current.DrawList.CanvasWidth, 2);
    }

    [Fact]
    public void Stretched_children_follow_a_resized_game_view()
    {
        using var ui = new UiFixture(1080, 1920);
        var full = (RectTransform)new GameObject("full", ui.Root, ui: true).transform;
        full.anchorMin = Vec2.zero; full.anchorMax = Vec2.one; full.sizeDelta = Vec2.zero;
        ui.Host.Step();
        Assert.Equal(1080f, full.rect.width, 3);
        ui.Host.SetScreenSize(1920, 1920);
        // The height stays 1920, so the scale stays 1 and the canvas grows to 1920 units; the
        // element's centre moves from 540 to 960.
        ui.Host.Step();
        Assert.Equal(1920f, full.rect.width, 3);
        Assert.Equal(960f, full.position.x, 3);
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_and_its_anchored_position()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("parent", null, 540, 960, 400, 300);
        var img = ui.ImageBox("img", parent, 540, 960, 100, 100);
        Assert.Equal(Vec2.zero, img.rectTransform.anchoredPosition);

        // The anchors and the parent's pivot are both at (540, 960), so (600, 1000) reads back as
        // (60, 40), and local and anchored positions are the same numbers.
        img.transform.position = new Vec3(600, 1000, 0);          // as a move tween does
        Assert.Equal(new Vec2(60, 40), img.rectTransform.anchoredPosition);
        img.transform.localPosition = new Vec3(-10, 5, 0);
        Assert.Equal(new Vec2(-10, 5), img.rectTransform.anchoredPosition);

        img.rectTransform.anchoredPosition = new Vec2(100, 0);
        Assert.Equal(640f, img.transform.position.x, 3);
        Assert.Equal(960f, img.transform.position.y, 3);

        ui.Host.Step();
        var list = UiSystem.Current.DrawList;
        // The parent box carries no graphic, so the image gives the one draw command.
        Assert.Equal(1, list.Count);
        ref var cmd = ref list[0];
        Assert.Equal(590f, cmd.x, 3);                  // 640 - 50
        Assert.Equal(1920f - 960f - 50f, cmd.y, 3);    // top-left origin
    }

    [Fact]
    public void A_child_keeps_its_anchored_place_when_moved_under_another_parent_in_place()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", null, 200, 200, 100, 100);
        var b = ui.Box("b", null, 800, 800, 100, 100);
        var child = (RectTransform)new GameObject("c", a, ui: true).transform;
        child.anchoredPosition = new Vec2(10, 0);
        // Passing false keeps the offset from the parent: 800 + 10 = 810. The later call with true
        // keeps (810, 800), which measured from a's centre at (200, 200) is (610, 600).
        child.SetParent(b, false);
        Assert.Equal(new Vec2(10, 0), child.anchoredPosition);
        Assert.Equal(810f, child.position.x, 3);
        child.SetParent(a, true);                      // keeps its world place instead
        Assert.Equal(810f, child.position.x, 3);
        Assert.Equal(new Vec2(610, 600), child.anchoredPosition);
    }
}
