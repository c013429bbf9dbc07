/*
 * Plays the chopping game without a window and checks the chain from swing to felled tree, dropped
 * wood, ledger, save record and logs on the back. Tests build a HarvestWorld, which resets the
 * static save record and singletons, boots the scene and starts the game; they then place the
 * player, step simulated time and read the state. Save and balancing changes go in through the
 * constructor's callbacks, because the components read them while booting. The world must be
 * disposed before the next one is built, since both use the same statics.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Strokes, power-ups, experience, the whole chopping chain and the wood in the save file.</summary>
public class HarvestTests
{
    [Fact]
    public void Standing_by_a_tree_the_lumberjack_swings_and_the_hit_volume_fells_it_and_the_wood_lands_on_his_back()
    {
        // The player stands east of the tree, so it lies along -x, while the look direction is
        // turned about 35 degrees from that (0.7 across for 1 ahead). No input is given in the
        // twelve seconds.
        using var w = new HarvestWorld();
        var p = w.Player;
        var tree = w.NearestTree(new Vec3(-3f, 0f, 3f));
        // Put him 1.6 units from the tree, looking past it: he turns to it by himself.
        Vec3 at = tree.transform.position + new Vec3(1.6f, 0f, 0f);
        p.Teleport(new Vec3(at.x, 0.05f, at.z));
        p.transform.rotation = Quat.LookRotation(new Vec3(-1f, 0f, 0.7f));
        w.Seconds(12f);
        Assert.True(tree.isBroken || tree.currentLife < tree.startLife, $"life {tree.currentLife}");
        // Two life points' worth of wood is the least accepted, so one lucky hit is not enough.
        // The next check holds the ledger's own count to the save record's.
        Assert.True(w.Wood >= 2 * tree.resourceByPointLife, $"wood {w.Wood}");
        Assert.Equal(w.Wood, w.Ledger.woodCount);
        Assert.True(w.Player.stacksManager.stackControllers[0].VisibleCount > 0);
    }

    [Fact]
    public void Walking_the_island_chopping_puts_wood_in_the_save_file()
    {
        long wood;
        string path;
        using (var w = new HarvestWorld())
        {
            // The world makes a new folder for each run, so a file found here later can only come
            // from this test's own save.
            Assert.False(File.Exists(SaveManager.FilePath));
            var p = w.Player;
            p.rotationSpeed = 0f;
            // Walk up to a tree, stop by it and let him chop.
            var tree = w.NearestTree(new Vec3(0f, 0f, 0f));
            p.Teleport(tree.transform.position + new Vec3(0f, 0.05f, -5f));
            w.HoldStick(0f, 0.2f);
            w.Seconds(1.1f);
            w.Up();
            w.Seconds(10f);
            wood = w.Wood;
            Assert.True(wood > 0, "some wood was collected");
            SaveManager.Save(true);
            path = SaveManager.FilePath;
            Assert.True(File.Exists(path));
            // Reads the file into a separate container; comparing with the static one in memory
            // would pass even if nothing had reached the disk.
            var read = SaveContainer.Load(path);
            Assert.Equal(wood, read.progression.woods);
        }
    }

    [Fact]
    public void Watching_the_golden_axe_twice_within_a_minute_gives_about_two_minutes()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.PickUpSpecialItem("GoldenAxe", true);
        w.Seconds(20f);
        Assert.True(p.withTheGoldenAxe);
        p.PickUpSpecialItem("GoldenAxe", true);
        w.Frames(2);
        // A second viewing adds to what is left: 60 - 20 + 60 = 100 seconds, less the two frames
        // just stepped.
        Assert.InRange(p.goldenAxeRemainingTime, 99f, 101f);
        // Outlasts the 100 seconds left, so the axe has to expire. The pick-up after it then
        // starts from a plain 60, with nothing carried over.
        w.Seconds(101f);
        Assert.False(p.withTheGoldenAxe);
        Assert.Null(p.currentGoldenAxe);
        p.PickUpSpecialItem("GoldenAxe", true);
        w.Frames(2);
        Assert.InRange(p.goldenAxeRemainingTime, 59f, 60.1f);
    }

    [Fact]
    public void The_golden_axe_fells_a_whole_tree_with_one_hit_of_the_players_axe()
    {
        using var w = new HarvestWorld();
        w.Player.PickUpSpecialItem("GoldenAxe", true);
        w.Frames(1);
        var tree = w.NearestTree(new Vec3(12f, 0f, 12f));
        w.Player.resourceDropTrigger.radius = 0.1f;
        // Hands the weapon's collider straight to the tree, so exactly one hit lands, with no
        // swing or physics step involved. The checks follow without a frame between, so the tree
        // must break and its chunks shrink within this call.
        tree.OnTriggerEnter(w.Player.weaponTrigger);
        Assert.True(tree.isBroken);
        Assert.True(tree.chunks.TrueForAll(c => c.isShrinked));
    }

    [Fact]
    public void With_the_bundle_running_the_axe_offers_are_refused_and_the_great_axe_stays()
    {
        // The callback runs after the world has reset the clock, so the six hours count from the
        // same time the game boots with.
        using var w = new HarvestWorld(prepare: s => s.inAppPurchaseInfo.lastDateBundle6H = Clock.Now.AddHours(6));
        var p = w.Player;
        Assert.NotNull(p.currentBundle6H);
        Assert.True(p.withTheGoldenAxe);
        Assert.True(p.greatAxe.visual.activeSelf);
        p.PickUpSpecialItem("GoldenAxe", true);
        p.PickUpSpecialItem("GreatAxe", true);
        // The bundle supplies the golden axe's effect by itself: withTheGoldenAxe is true although
        // no timed axe object exists, and the refused offers must not create one.
        Assert.Null(p.currentGoldenAxe);
        Assert.Null(p.currentGreatAxe);
        // Switching must not bring back the ordinary axe, and the hit volume has to keep the great
        // axe's height along with its looks.
        p.SwitchAxe();
        Assert.True(p.greatAxe.visual.activeSelf);
        Assert.False(p.axes[0].visual.activeSelf);
        Assert.Equal(p.greatAxeWeaponTriggerHeight, p.weaponTrigger.height);
    }

    [Theory]
    [InlineData(1, 0L, 35L, 2, 25L)]    // crosses 10 and 10 + 20 at once: one level, the rest kept
    [InlineData(1, 5L, 4L, 1, 9L)]
    [InlineData(3, 0L, 30L, 4, 0L)]    // the last entry still raises the level once
    [InlineData(4, 0L, 50L, 4, 0L)]    // past the last level experience is ignored
    public void Experience_raises_at_most_one_level_per_gain(int level, long exp, long gain, int newLevel, long newExp)
    {
        // Level n needs entry n - 1 of this table, which replaces the shipped one before boot.
        // From level 1, a gain of 35 pays 10 and leaves 25; that exceeds the 20 for level 3, yet
        // the level stays at 2 until another gain.
        using var w = new HarvestWorld(
            prepare: s => { s.progression.playerLevel = level; s.progression.playerExp = exp; },
            balance: b => { b.levelExpNeeds.Clear(); b.levelExpNeeds.AddRange(new[] { 10, 20, 30 }); });
        w.Player.GetExperience(gain);
        Assert.Equal(newLevel, SaveManager.saveContainer.progression.playerLevel);
        Assert.Equal(newExp, SaveManager.saveContainer.progression.playerExp);
    }

    /// <summary>
    /// Fractions of a second are dropped, not rounded: 119.4 becomes 119, which is 1 * 60 + 59.
    /// </summary>
    [Theory]
    [InlineData(119.4f, "01:59")]
    [InlineData(59f, "00:59")]
    [InlineData(5f, "00:05")]
    public void The_timed_axe_timers_show_minutes_and_seconds(float t, string text)
        => Assert.Equal(text, Player.FormatMinutesSeconds(t));

    /// <summary>
    /// 21599 is one second short of six hours: 5 * 3600 + 59 * 60 + 59.
    /// </summary>
    [Theory]
    [InlineData(21599f, "05:59:59")]
    [InlineData(3661f, "01:01:01")]
    public void The_bundle_timer_shows_hours_minutes_and_seconds(float t, string text)
        => Assert.Equal(text, Player.FormatHoursMinutesSeconds(t));

    /// <summary>
    /// Each column shows half its wood rounded up, at most ten logs. With 15 wood the first shows 8
    /// and the second, counting 15 - 10 = 5, shows 3, so the second starts filling before the first
    /// is full.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, 0)]
    [InlineData(1L, 1, 0)]
    [InlineData(15L, 8, 3)]
    [InlineData(20L, 10, 5)]    // the second column counts the wood past the first column's ten pieces
    [InlineData(21L, 10, 6)]
    [InlineData(500L, 10, 10)]
    public void The_back_stacks_show_one_log_for_every_two_pieces_of_wood(long wood, int first, int second)
    {
        using var w = new HarvestWorld(withIsland: false);
        var stacks = w.Player.stacksManager;
        stacks.SetStacks(wood);
        Assert.Equal(first, stacks.stackControllers[0].VisibleCount);
        Assert.Equal(second, stacks.stackControllers[1].VisibleCount);
    }

    [Fact]
    public void The_back_stacks_are_logs_across_his_back_clear_of_the_body_and_facing_the_camera()
    {
        // 300 wood is more than enough to fill both columns, so every log position gets checked.
        using var w = new HarvestWorld(prepare: s => s.progression.woods = 300, withIsland: false);
        var p = w.Player;
        p.transform.rotation = Quat.identity;   // back to the camera, as the rig looks at him
        w.Frames(1);
        var body = Player.CharacterMesh(p.transform).bounds;
        var cam = w.Parts.camera.transform.position;
        int logs = 0;
        foreach (var column in p.stacksManager.stackControllers)
            foreach (var piece in column.stacks)
            {
                Assert.True(piece.activeInHierarchy);
                var b = piece.GetComponent<MeshRenderer>().bounds;
                Assert.InRange(b.size.x, 0.2f, 0.3f);             // a log lying across the back, not a sliver
                // He faces +z, so behind him means a smaller z: a log's farthest point must stay
                // short of the body's nearest.
                Assert.True(b.max.z < body.min.z, "behind the body, not inside it");
                Assert.False(body.IntersectsSegment(cam, b.center), "the body does not hide it from the camera");
                logs++;
            }
        // Two columns of ten; without this count the loop would also pass on empty columns.
        Assert.Equal(20, logs);
    }

    [Fact]
    public void The_saved_wood_shows_on_the_back_at_start()
    {
        using var w = new HarvestWorld(prepare: s => s.progression.woods = 7);
        // Seven pieces make four logs, the odd one counting as a log. The test makes no SetStacks
        // call, so start-up has to fill the column.
        Assert.Equal(4, w.Player.stacksManager.stackControllers[0].VisibleCount);
    }
}

/// <summary>The stroke range against the swing's reach, with the lumberjack standing where a player stops by a tree.</summary>
public class StrokeReachTests
{
    /// <summary>Stands him <paramref name="distance"/> from a tree's centre, the tree <paramref name="angle"/> degrees off his facing.</summary>
    static (HarvestWorld w, ResourceController tree, bool swung) StandBy(float angle, float distance, float seconds)
    {
        // Not disposed here: the world goes back to the caller, who must wrap it in a using.
        var w = new HarvestWorld();
        var p = w.Player;
        p.resourceDropTrigger.radius = 0.1f;
        var tree = w.NearestTree(new Vec3(12f, 0f, 12f));
        float a = angle * MathF.PI / 180f;
        // Facing +z, he stands so that the tree lies at the angle measured from +z toward +x. At
        // 90 degrees he is straight west of it, at 180 he is north with his back to it. This holds
        // only with the identity rotation set below.
        Vec3 at = tree.transform.position - new Vec3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance;
        p.Teleport(new Vec3(at.x, 0.05f, at.z));
        p.transform.rotation = Quat.identity;
        bool swung = false;
        int frames = (int)(seconds * 60f);
        // Looks at canStroke after each frame, because a stroke that started and finished in
        // between would not show at the end.
        for (int f = 0; f < frames; f++) { w.Frames(1); swung |= !p.canStroke; }
        return (w, tree, swung);
    }

    [Theory]
    [InlineData(0f, 1.0f)]     // in front, close by
    [InlineData(0f, 2.0f)]     // in front, at arm and axe's length
    [InlineData(90f, 1.0f)]    // beside him
    [InlineData(90f, 1.6f)]
    [InlineData(135f, 1.0f)]   // beside and a little behind, as he stops after walking past
    [InlineData(180f, 1.0f)]   // right behind him
    public void Standing_by_a_tree_he_turns_to_it_and_chops_it(float angle, float distance)
    {
        var (w, tree, _) = StandBy(angle, distance, 3f);
        using (w) Assert.True(tree.currentLife < tree.startLife || tree.isBroken, $"life {tree.currentLife} at {distance} and {angle} degrees");
    }

    [Fact]
    public void A_tree_beyond_the_axes_reach_does_not_make_him_swing()
    {
        // The hitting cases above go out to 2.0 units; at 2.8 he must not even start a stroke
        // during the 90 frames watched.
        var (w, tree, swung) = StandBy(0f, 2.8f, 1.5f);
        using (w)
        {
            Assert.False(swung);
            Assert.Equal(tree.startLife, tree.currentLife);
        }
    }
}
