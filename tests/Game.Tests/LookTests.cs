/*
 * Checks two parts of the island's look through the state that drives them, without comparing
 * pictures. The sea tests read ShoreWater's mesh, its rebuild count and its hidden cells before
 * and after a plate is shown, with ShoreAt turning a vertex colour back into a distance. The
 * shadow test asks RenderWorld, through Drawn, which blob shadows are listed and have a disc. In
 * each case a few frames must pass between the change and the check, since the look follows the
 * game state as the world steps.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The island's look that game logic drives: the sea's shore distances and the blob shadows.</summary>
public class LookTests
{
    static ShoreWater Shore() => EngineObject.FindObjectOfType<ShoreWater>();

    /// <summary>The red channel of the sea vertex at a world point on the grid, in world units.</summary>
    static float ShoreAt(ShoreWater shore, float x, float z)
    {
        // Vertices are local to the sea object, so its position is added before comparing. The
        // point must lie on a grid vertex within 0.01; there is no interpolation, and a point
        // between vertices ends in the exception. Multiplying by ShoreScale undoes the scaling of
        // the colour channel.
        var m = shore.WaterMesh;
        var v = m.vertices;
        var o = shore.transform.position;
        for (int i = 0; i < v.Length; i++)
            if (MathF.Abs(v[i].x + o.x - x) < 0.01f && MathF.Abs(v[i].z + o.z - z) < 0.01f)
                return m.colors[i].r * ShoreWater.ShoreScale;
        throw new Xunit.Sdk.XunitException($"no sea vertex at ({x}, {z})");
    }

    [Fact]
    public void The_sea_knows_its_distance_to_the_shown_plates_and_follows_a_purchase_once()
    {
        using var w = new HarvestWorld();
        var shore = Shore();
        Assert.NotNull(shore);
        // The start plates span -15..15; the plate north of the middle one ([4,6]) is not bought yet.
        Assert.Equal(0f, ShoreAt(shore, 0f, 10f), 2);
        Assert.Equal(5f, ShoreAt(shore, 0f, 20f), 1);
        Assert.Equal(10f, ShoreAt(shore, 0f, 25f), 1);
        // The nearest land is the corner at (15, 15), so the distance is the diagonal of a 5 by 5
        // square, about 7.07.
        Assert.Equal(MathF.Sqrt(50f), ShoreAt(shore, 20f, 20f), 1);
        int rebuilds = shore.Rebuilds;

        var north = (Platform)Level.Instance.FindBuild("[4,6]");
        north.DoShowBuild(false);
        w.Frames(2);
        // The new plate covers x -5..5 and z 15..25. Thus (0, 20) is now on land, (0, 30) is 5
        // beyond its north edge and (10, 25) is 5 beside its east edge.
        Assert.Equal(0f, ShoreAt(shore, 0f, 20f), 2);
        Assert.Equal(5f, ShoreAt(shore, 0f, 30f), 1);
        Assert.Equal(0f, ShoreAt(shore, 5f, 20f), 2);
        Assert.Equal(5f, ShoreAt(shore, 10f, 25f), 1);
        Assert.Equal(rebuilds + 1, shore.Rebuilds);
        // Further frames without a purchase must leave the count alone, which shows that the
        // rebuild is tied to the change and does not run per frame.
        w.Frames(5);
        Assert.Equal(rebuilds + 1, shore.Rebuilds);
    }

    [Fact]
    public void The_sea_under_a_grown_plate_is_left_out_and_a_popping_plate_keeps_it()
    {
        using var w = new HarvestWorld();
        var shore = Shore();
        int shown = 0;
        var plates = new List<Platform>();
        EngineObject.FindObjectsOfType(plates);
        foreach (var p in plates)
            if (p.buildParent != null && p.buildParent.gameObject.activeSelf) shown++;
        // Two cells a side per plate.
        Assert.Equal(shown * 4, shore.HiddenCells);
        int triangles = shore.WaterMesh.triangles.Length;

        var north = (Platform)Level.Instance.FindBuild("[4,6]");
        north.DoShowBuild(true);
        w.Frames(2);
        Assert.True(north.buildParent.localScale.x < 1f, "the plate is still popping");
        Assert.Equal(shown * 4, shore.HiddenCells);
        w.Seconds(1f);
        Assert.Equal((shown + 1) * 4, shore.HiddenCells);
        // Four more hidden cells, each made of two triangles with three indices, take 24 entries
        // out of the index array.
        Assert.Equal(triangles - 4 * 6, shore.WaterMesh.triangles.Length);
        // The coast beside the new plate keeps its sea.
        Assert.Equal(5f, ShoreAt(shore, 0f, 30f), 1);
    }

    /// <summary>
    /// Being listed is not enough: a shadow counts as drawn only if it also yields a disc, so a
    /// listed one whose TryGetDisc returns false is reported as not drawn.
    /// </summary>
    static bool Drawn(BlobShadow s)
    {
        var world = RenderWorld.Current;
        for (int i = 0; i < world.ShadowCount; i++)
            if (world.GetShadow(i) == s) return s.TryGetDisc(out _, out _, out _, out _);
        return false;
    }

    [Fact]
    public void Shadows_follow_the_walking_lumberjack_and_leave_with_a_felled_crown()
    {
        using var w = new HarvestWorld();
        var shadow = w.Player.GetComponentInChildren<BlobShadow>();
        Assert.True(Drawn(shadow));
        var start = w.Player.transform.position;
        w.HoldStick(0.15f, 0f);
        w.Seconds(1f);
        w.Up();
        var p = w.Player.transform.position;
        Assert.True(Vec3.Distance(start, p) > 1f, "the lumberjack walked");
        Assert.True(shadow.TryGetDisc(out var c, out _, out _, out _));
        Assert.Equal(p.x, c.x, 3);
        Assert.Equal(p.z, c.z, 3);
        Assert.Equal(0f, c.y, 3);

        var tree = w.NearestTree(p);
        var treeShadow = tree.GetComponentInChildren<BlobShadow>();
        Assert.True(Drawn(treeShadow));
        tree.ConsumablePowerDestroy();
        w.Seconds(1f);
        Assert.True(tree.isBroken);
        Assert.False(Drawn(treeShadow));
        // Long enough for the tree to grow back, after which the very same shadow component must
        // be drawn again.
        w.Seconds(25f);
        Assert.False(tree.isBroken);
        Assert.True(Drawn(treeShadow));
    }
}
