/*
 * Tests the row of arrows that leads the player from the shop to the hut. One test swaps in a path
 * of four bare arrows and measures, frame by frame, when each begins to brighten. The others use
 * the path of the real game: where its arrows lie, and that it is missing when the save already
 * holds the hut.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which these need because they work on
/// static instances.
/// </summary>
[Collection("Game")]
public class ArrowPathTests
{
    static ArrowPathSystem FourArrows(out MeshRenderer[] arrows)
    {
        // The static start and stop calls reach a single instance, so the game's own path is
        // switched off before the test path is added.
        ArrowPathSystem.Instance?.gameObject.SetActive(false);
        var go = new GameObject("TestPath");
        var path = go.AddComponent<ArrowPathSystem>();
        arrows = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
        {
            var a = new GameObject("Arrow" + i, go.transform);
            arrows[i] = a.AddComponent<MeshRenderer>();
            // Each arrow gets its own material, because the test reads the alpha per arrow; with a
            // shared one all four would rise together.
            arrows[i].sharedMaterial = new Material("A" + i, Rgba.white) { transparent = true };
        }
        path.sprites = arrows;
        return path;
    }

    static int Brightest(MeshRenderer[] arrows)
    {
        int best = 0;
        for (int i = 1; i < arrows.Length; i++)
            if (arrows[i].sharedMaterial.color.a > arrows[best].sharedMaterial.color.a) best = i;
        return best;
    }

    [Fact]
    public void Arrows_light_up_in_path_order_every_fifth_of_a_second_and_stop_with_the_hut()
    {
        using var g = new PanelGame();
        var path = FourArrows(out var arrows);
        g.Host.Step();
        Assert.False(path.IsRunning); // the shop is not bought
        ArrowPathSystem.StartArrowsSequence();
        // the moments each arrow starts to light up
        var order = new List<int>();
        var times = new List<float>();
        var last = new float[4];
        var rising = new bool[4];
        float t = 0f;
        const float dt = 1f / 60f;
        // Six starts show one full round and the wrap back to arrow 0. The 3 second limit ends the
        // loop if the arrows never light up.
        while (order.Count < 6 && t < 3f)
        {
            g.Host.Step(dt);
            t += dt;
            for (int i = 0; i < 4; i++)
            {
                float a = arrows[i].sharedMaterial.color.a;
                bool up = a > last[i] + 1e-4f;
                // Only the first frame of a rise is recorded, so an arrow that brightens over many
                // frames counts once.
                if (up && !rising[i]) { order.Add(i); times.Add(t); }
                rising[i] = up;
                last[i] = a;
            }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, order);
        // Starts are seen only at frame ends, hence a tolerance of one and a half frames: 0.175 to
        // 0.225 seconds.
        for (int k = 1; k < times.Count; k++) Assert.InRange(times[k] - times[k - 1], 0.2f - 1.5f * dt, 0.2f + 1.5f * dt);

        ArrowPathSystem.StopArrowSequence();
        g.Host.Step();
        // The local still holds its reference, so this is true only through the engine's own
        // equality, which treats a destroyed object as null.
        Assert.True(path == null);
        Assert.Null(ArrowPathSystem.Instance);
        ArrowPathSystem.StartArrowsSequence(); // nothing left to start
    }

    [Fact]
    public void The_path_in_the_game_lays_its_arrows_between_the_shop_and_the_hut_once_the_shop_is_bought()
    {
        using var g = new PanelGame();
        var path = ArrowPathSystem.Instance;
        Assert.NotNull(path);
        Assert.Empty(path.sprites);
        ArrowPathSystem.StartArrowsSequence();
        g.Host.StepSeconds(1f);
        Assert.True(path.IsRunning);
        Assert.NotEmpty(path.sprites);
        var shop = Level.Instance.buildList.Find(b => b.buildName == "ConvertWoodToCoin").transform.position;
        var hut = Level.Instance.buildList.Find(b => b.buildName == "Home").transform.position;
        foreach (var s in path.sprites)
        {
            var p = s.transform.parent.position; // the arrow, not one of its two strokes
            // on the line between the two, away from both
            var d = new Vec2(hut.x - shop.x, hut.z - shop.z);
            var q = new Vec2(p.x - shop.x, p.z - shop.z);
            // Divided by the length of d, the cross product is the distance aside and the dot
            // product the distance along. For d = (0, 10) and q = (0.5, 4) they give 0.5 aside and
            // 4 along.
            float cross = d.x * q.y - d.y * q.x;
            Assert.True(MathF.Abs(cross) / d.magnitude < 0.01f);
            Assert.InRange(Vec2.Dot(q, d) / d.magnitude, path.endClearance - 0.01f, d.magnitude - path.endClearance + 0.01f);
        }
    }

    [Fact]
    public void A_record_with_the_hut_bought_starts_without_path_arrows()
    {
        using var g = new PanelGame(s =>
        {
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true });
        });
        Assert.Null(ArrowPathSystem.Instance);
    }
}
