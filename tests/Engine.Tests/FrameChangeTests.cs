/*
 * Tests FrameChange, which tells what differs between two frames, and UiLayerTiles, which marks
 * the screen tiles an interface covers. A result of Measure is handed to Drawn as the frame on
 * screen; later results are held against it, by Compare for the kind of change and by
 * InterfaceChanged for the interface alone. Part and Panel build the scene objects and draw lists
 * to measure. A HeadlessHost supplies the runtime and is stepped once before the first
 * measurement.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class FrameChangeTests
{
    /// <summary>
    /// Has no behaviour of its own: while it is enabled, the IShowMotion marker makes moves of its
    /// object and the children below it count as animation.
    /// </summary>
    sealed class Bob : Component, IShowMotion { }

    static Transform Part(string name, Vec3 at, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // Set after parenting, so the position is relative to the parent: the arrow sits 2 above
        // the marker.
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vec3.one);
        go.AddComponent<MeshRenderer>();
        return go.transform;
    }

    /// <summary>
    /// Measures and records the present state as drawn, moves the part, then compares a second
    /// measurement. Each call sets its own baseline, so it judges only its own move and not those
    /// of earlier calls. The interface lists are empty, so only the scene can differ.
    /// </summary>
    static FrameChangeKind Moved(FrameChange change, Transform t, Vec3 by)
    {
        var lists = new List<UiDrawList>();
        change.Drawn(change.Measure(RenderWorld.Current, null, lists, 720, 1280));
        t.localPosition += by;
        return change.Compare(change.Measure(RenderWorld.Current, null, lists, 720, 1280));
    }

    [Fact]
    public void A_move_for_show_is_an_animation_a_real_move_a_scene_change_and_float_noise_none()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vec3(0, 5, -10);
        var crate = Part("crate", Vec3.zero);
        var marker = new GameObject("marker");
        var arrow = Part("arrow", new Vec3(0, 2, 0), marker.transform);
        host.Step();
        var change = new FrameChange();

        // before the marker bobs for show, its moves are the scene's
        Assert.Equal(FrameChangeKind.Scene, Moved(change, arrow, new Vec3(0, 0.1f, 0)));
        var bob = marker.AddComponent<Bob>();
        Assert.Equal(FrameChangeKind.Animation, Moved(change, arrow, new Vec3(0, 0.1f, 0)));
        // Here the marker itself moves. It has no mesh, so what changes on screen is the arrow
        // carried along below it.
        Assert.Equal(FrameChangeKind.Animation, Moved(change, marker.transform, new Vec3(0.1f, 0, 0)));
        // The component stays attached; disabling it is enough to make the arrow's moves real
        // again.
        bob.enabled = false;
        Assert.Equal(FrameChangeKind.Scene, Moved(change, arrow, new Vec3(0, 0.1f, 0)));

        // A hundredth of a unit is a real move, while the 1e-7 and 2e-7 below must be ignored, so
        // the tolerance has to lie between them.
        Assert.Equal(FrameChangeKind.Scene, Moved(change, crate, new Vec3(0.01f, 0, 0)));
        // a contact's rounding noise from frame to frame
        Assert.Equal(FrameChangeKind.None, Moved(change, crate, new Vec3(0, 1e-7f, 0)));
        Assert.Equal(FrameChangeKind.None, Moved(change, crate, new Vec3(0, -2e-7f, 0)));
    }

    /// <summary>
    /// Builds a list with one rectangle. Add returns a reference to the new command, so the fields
    /// are filled in place in the list.
    /// </summary>
    static UiDrawList Panel(float x, float y, float w, float h, Rgba colour)
    {
        var list = new UiDrawList();
        ref var c = ref list.Add();
        c.kind = UiCmdKind.Rect;
        c.x = x; c.y = y; c.w = w; c.h = h;
        c.color = colour;
        return list;
    }

    [Fact]
    public void An_interface_that_did_not_change_is_not_redrawn_into_its_layer_whatever_the_scene_did()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vec3(0, 5, -10);
        var crate = Part("crate", Vec3.zero);
        host.Step();
        var change = new FrameChange();
        var lists = new List<UiDrawList> { Panel(10, 10, 100, 50, new Rgba(1, 1, 1, 1)) };

        var first = change.Measure(RenderWorld.Current, null, lists, 720, 1280);
        // Nothing has been drawn yet, so the first measurement has to count as changed or the
        // layer would never be filled.
        Assert.True(change.InterfaceChanged(first));
        change.Drawn(first);

        crate.localPosition += new Vec3(1, 0, 0);
        var moved = change.Measure(RenderWorld.Current, null, lists, 720, 1280);
        Assert.Equal(FrameChangeKind.Scene, change.Compare(moved));
        Assert.False(change.InterfaceChanged(moved));
        // Makes the moved scene the baseline, so the new colour is the only difference the next
        // measurement can find.
        change.Drawn(moved);

        lists[0][0].color = new Rgba(1, 0, 0, 1);
        var recoloured = change.Measure(RenderWorld.Current, null, lists, 720, 1280);
        Assert.True(change.InterfaceChanged(recoloured));
        change.Drawn(recoloured);

        lists[0][0].x = 20;
        Assert.True(change.InterfaceChanged(change.Measure(RenderWorld.Current, null, lists, 720, 1280)));
        // The recoloured measurement is the one last passed to Drawn and would count as unchanged;
        // only the reset makes it differ.
        change.Reset();
        Assert.True(change.InterfaceChanged(recoloured));
    }

    [Fact]
    public void The_layer_is_laid_over_the_scene_only_on_tiles_its_visible_commands_touch()
    {
        const int T = UiLayerTiles.TileSize;
        var tiles = new UiLayerTiles();
        tiles.Clear(720, 1280);
        // canvas 1080 x 1920 onto 720 x 1280: two thirds of a pixel per unit
        var panel = Panel(300, 300, 150, 150, new Rgba(1, 1, 1, 0.5f));
        ref var hidden = ref panel.Add();
        // This command has alpha 0 and must mark nothing. Its y of 1800 to 1900 units would be
        // pixels 1200 to 1267, which is why row 1200 / T is checked below.
        hidden.kind = UiCmdKind.Rect;
        hidden.x = 0; hidden.y = 1800; hidden.w = 1080; hidden.h = 100;
        hidden.color = new Rgba(1, 1, 1, 0);
        tiles.Mark(panel);

        int marked = 0;
        for (int r = 0; r < tiles.Rows; r++)
            for (int k = 0; k < tiles.Columns; k++)
                if (tiles.IsMarked(k, r)) marked++;
        // pixels 198..302 both ways, two pixels of margin included: tiles 3 and 4
        Assert.True(tiles.IsMarked(198 / T, 198 / T));
        Assert.True(tiles.IsMarked(302 / T, 302 / T));
        // Two tiles each way make 2 x 2 = 4. The count shows that nothing outside the block is
        // marked, which the two corner checks cannot.
        Assert.Equal(4, marked);
        Assert.False(tiles.IsMarked(0, 1200 / T));

        // text may run past its box: its row widens by the box and the font size on each side
        var label = new UiDrawList();
        ref var t = ref label.Add();
        t.kind = UiCmdKind.Text;
        t.x = 480; t.y = 900; t.w = 120; t.h = 60; t.fontSize = 40;
        t.color = new Rgba(0, 0, 0, 1);
        t.text = "1.5k";
        // Drops the panel's marks, so the checks below see the label alone.
        tiles.Clear(720, 1280);
        tiles.Mark(label);
        // The text may reach left to 480 - 120 - 40 = 320 units, about pixel 213. Its y of 900 to
        // 960 units is pixels 600 to 640, so 620 lies in its row. Column 0 must stay free, as the
        // widening is not the full row.
        Assert.True(tiles.IsMarked((int)((480 - 120 - 40) * 2f / 3f) / T, 620 / T));
        Assert.False(tiles.IsMarked(0, 620 / T));
    }
}
