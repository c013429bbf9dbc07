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
        Assert.Equal(2.5f, ShoreAt(shore, 0f, 17.5f), 1);
        Assert.Equal(5f, ShoreAt(shore, 0f, 20f), 1);
        Assert.Equal(MathF.Sqrt(2.5f * 2.5f * 2f), ShoreAt(shore, 17.5f, 17.5f), 1);
        int rebuilds = shore.Rebuilds;

        var north = (Platform)Level.Instance.FindBuild("[4,6]");
        north.DoShowBuild(false);
        w.Frames(2);
        Assert.Equal(0f, ShoreAt(shore, 0f, 20f), 2);
        Assert.Equal(2.5f, ShoreAt(shore, 0f, 27.5f), 1);
        Assert.Equal(2.5f, ShoreAt(shore, 7.5f, 20f), 1);
        Assert.Equal(rebuilds + 1, shore.Rebuilds);
        w.Frames(5);
        Assert.Equal(rebuilds + 1, shore.Rebuilds);
    }
}
