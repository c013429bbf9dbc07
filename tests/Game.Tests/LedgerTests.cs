/*
 * Tests the ledger, ResourceManager, as the keeper of the coin and wood counts. LedgerScene
 * prepares the save record, builds a small world around the ledger and runs one frame, after which
 * the tests call the ledger directly. A change goes from the counter to the record and then to
 * outside listeners, while the HUD and the player's back follow through the same event. The test
 * classes cover the counters and their limits, the change event, the wood gained while away and
 * the placing of the single builds. Record, clock and time scale are reached through static
 * members, so a scene has to be disposed after use.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// The ledger with the lower HUD, the player's back stacks (two columns of ten pieces) and three
/// island templates that each hold an upgrade hut, a sawmill and a lumber house.
/// </summary>
sealed class LedgerScene : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the prepare callback already edits the fresh
    /// record and not one left by an earlier scene.
    /// </summary>
    public readonly FreshRecord Record = new();
    public readonly HeadlessHost Host;
    public readonly ResourceManager Ledger;
    public readonly ScreenHUDLow Hud;
    public readonly StacksManager Stacks;
    public readonly BuildUpgrade Upgrade;
    public readonly BuildGenerator Sawmill;
    public readonly BuildResourceStockAI LumberHouse;
    /// <summary>
    /// Ledger and sawmill are given this one object, so a test can change a balancing value after
    /// construction and the ledger sees it at its next call.
    /// </summary>
    public readonly GameBalancing Balancing = new();

    /// <summary>
    /// The three places differ from each other and from island to island, so a build put on the
    /// wrong spot cannot pass by chance: island 2 has its hut at x = 21, its sawmill at 23 and its
    /// lumber house at 25.
    /// </summary>
    public static Vec3 UpgradePlace(int i) => new(10f * i + 1f, 0f, 2f);
    public static Vec3 SawmillPlace(int i) => new(10f * i + 3f, 0f, 4f);
    public static Vec3 LumberHousePlace(int i) => new(10f * i + 5f, 0f, 6f);

    public LedgerScene(Action<SaveContainer> prepare = null, int islands = 3)
    {
        // The ledger reads its counters and the current level from the record in the first frame,
        // so the caller's values have to be written before Host.Step at the end.
        prepare?.Invoke(SaveManager.saveContainer);
        Host = new HeadlessHost();

        var settings = new LevelSettings();
        for (int i = 0; i < islands; i++)
        {
            // The template's callback runs after the loop has moved on, and a for loop shares one
            // variable between its passes. The copy keeps 0, 1 and 2 apart; capturing i itself
            // would build each island with the final value, 3.
            int island = i;
            settings.simpleLevels.Add(new LevelSettings.SubLevel { level = new Template("Island" + i, root => BuildIsland(root, island)) });
        }
        var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.levelSettings = settings;
        // The ledger places its builds by these templates; this scene instantiates no island.
        settings.noLevel = true;

        var hudGo = new GameObject("HUDLow", null, ui: true);
        Hud = hudGo.AddComponent<ScreenHUDLow>();
        Hud.totalCoinsText = new GameObject("Coins", hudGo.transform, ui: true).AddComponent<Text>();
        Hud.totalWoodsText = new GameObject("Woods", hudGo.transform, ui: true).AddComponent<Text>();

        var player = new GameObject("Player").AddComponent<Player>();
        var back = new GameObject("Stacks", player.transform);
        for (int c = 0; c < 2; c++)
        {
            var column = new GameObject("Column" + c, back.transform);
            for (int j = 0; j < 10; j++) new GameObject("Piece" + j, column.transform);
            // Nothing here assigns the stacks list that PiecesShown reads, so the ten pieces are
            // made children of the column before its controller is added. The manager is added
            // after both columns for the same reason.
            column.AddComponent<StackController>();
        }
        Stacks = back.AddComponent<StacksManager>();
        player.stacksManager = Stacks;

        var singles = new GameObject("SingleBuilds");
        Upgrade = new GameObject("Upgrade", singles.transform).AddComponent<BuildUpgrade>();
        Sawmill = new GameObject("Sawmill", singles.transform).AddComponent<BuildGenerator>();
        Sawmill.gameBalancing = Balancing;
        LumberHouse = new GameObject("LumberHouse", singles.transform).AddComponent<BuildResourceStockAI>();

        Ledger = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        Ledger.gameBalancing = Balancing;
        Ledger.singleBuildUpgrade = Upgrade;
        Ledger.singleBuildWoodGenerator = Sawmill;
        Ledger.singleBuildResourceStockAI = LumberHouse;
        // The first frame comes last because it uses what was set above: the ledger loads its
        // counters, shows them and places the single builds. Tests rely on this and assert
        // straight after construction.
        Host.Step();
    }

    /// <summary>
    /// Fills one island template. The values vary with the index so that a test can tell whose
    /// options were copied: island 0 alone has a built sawmill that is active on start, and island
    /// 2 alone has the camera movement.
    /// </summary>
    static void BuildIsland(GameObject root, int i)
    {
        var plates = new GameObject("Plates", root.transform);
        // Placed a level deeper than Hut2 but under the root's first child, so the ledger has to
        // search depth first to find it. Taking Hut2 would show at once, as it lacks the Plate
        // entry and the position.
        var up = new GameObject("Hut", plates.transform).AddComponent<BuildUpgrade>();
        up.transform.localPosition = UpgradePlace(i);
        // The ledger replaces this name with the island's own, such as Home or L1_Home; if it were
        // copied along, the name test would fail.
        up.buildName = "authored hut";
        up.buildNeedToAccess.Add("Plate_" + i);
        up.cameraMovementWhenBuyable = i == 2;
        var gen = new GameObject("Mill", root.transform).AddComponent<BuildGenerator>();
        gen.transform.localPosition = SawmillPlace(i);
        gen.state = i == 0 ? Build.eState.Built : Build.eState.Buyable;
        gen.isActiveOnStart = i == 0;
        var stock = new GameObject("House", root.transform).AddComponent<BuildResourceStockAI>();
        stock.transform.localPosition = LumberHousePlace(i);
        stock.displayRateScreenOnBuild = true;
        // A second hut further down the hierarchy is not the first one.
        new GameObject("Hut2", root.transform).AddComponent<BuildUpgrade>().buildName = "second hut";
    }

    /// <summary>
    /// Looks the record up on each call instead of keeping a reference, so it follows
    /// SaveManager.saveContainer if that is replaced.
    /// </summary>
    public SaveContainer.Progression Progression => SaveManager.saveContainer.progression;

    /// <summary>
    /// Counts the pieces whose own active flag is set. A column holds ten, so the result lies
    /// between 0 and 10.
    /// </summary>
    public int PiecesShown(int column)
    {
        int n = 0;
        foreach (var piece in Stacks.stackControllers[column].stacks) if (piece.activeSelf) n++;
        return n;
    }

    /// <summary>The record agrees with the counters, and the HUD shows them.</summary>
    public void AssertInvariant()
    {
        // The record comes first: if it disagrees with the counters, that failure is reported
        // before any HUD text. The texts are compared in their shortened form, so 1500 has to read
        // 1.5k.
        AssertRecord();
        Assert.Equal(UnitPrefix.SetMetricPrefix(Ledger.coinCount), Hud.totalCoinsText.text);
        Assert.Equal(UnitPrefix.SetMetricPrefix(Ledger.woodCount), Hud.totalWoodsText.text);
    }

    /// <summary>The counters, the record's mirrors and maxima agree.</summary>
    public void AssertRecord()
    {
        // Needs no HUD, so it can still be used after the HUD object was destroyed. The maxima may
        // lie above the counters, since spending lowers a count but not its peak; they may never
        // lie below.
        var p = Progression;
        Assert.Equal(Ledger.coinCount, p.coins);
        Assert.Equal(Ledger.woodCount, p.woods);
        Assert.True(p.maxCoins >= Ledger.coinCount, $"maxCoins {p.maxCoins} < {Ledger.coinCount}");
        Assert.True(p.maxWoods >= Ledger.woodCount, $"maxWoods {p.maxWoods} < {Ledger.woodCount}");
        Assert.True(Ledger.coinCount >= 0 && Ledger.woodCount >= 0);
    }

    public void Dispose()
    {
        // The host goes first and the record last, the reverse of their creation, so the record is
        // still there while the host shuts down.
        Host.Dispose();
        Record.Dispose();
    }
}

public class LedgerCounterTests
{
    /// <summary>
    /// Reads the values back from disk, directly after each change and without a frame in between,
    /// so the save must happen inside the call. Each change comes 11 seconds after the previous
    /// save or start, because a save asked for sooner would fall within the shortest interval.
    /// </summary>
    [Fact]
    public void A_gain_and_a_spending_each_ask_for_a_save_that_reaches_the_file()
    {
        using var scene = new LedgerScene();
        scene.Host.StepSeconds(11f);   // past the shortest time between two saves
        scene.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, 70);
        Assert.Equal(70L, SaveContainer.Load(SaveManager.FilePath).progression.coins);
        scene.Host.StepSeconds(11f);
        scene.Ledger.DecreaseResources(ResourceManager.eResourceType.coin, 30);
        Assert.Equal(40L, SaveContainer.Load(SaveManager.FilePath).progression.coins);
    }

    [Fact]
    public void First_frame_takes_the_counters_from_the_record_and_shows_them()
    {
        using var s = new LedgerScene(r => { r.progression.coins = 1500; r.progression.maxCoins = 2000; r.progression.woods = 15; r.progression.maxWoods = 15; });
        Assert.Same(s.Ledger, ResourceManager.Instance);
        Assert.Equal(1500L, s.Ledger.coinCount);
        Assert.Equal(15L, s.Ledger.woodCount);
        Assert.Equal("1.5k", s.Hud.totalCoinsText.text);
        Assert.Equal("15", s.Hud.totalWoodsText.text);
        // An amount of 0 still counts as a set and is passed on, which draws the back from the
        // loaded 15. A piece j stands for two wood: column 0 shows those with 2j < 15, so 8, and
        // column 1 those with 2j < 5, so 3.
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 0);
        Assert.Equal(8, s.PiecesShown(0));
        Assert.Equal(3, s.PiecesShown(1));
    }

    public enum Op { Increase, Decrease }

    /// <summary>
    /// Start and maximum are equal, so any gain must lift both and any loss must lower only the
    /// count. Signs may be reversed: adding -100 to 40 ends at 0, and taking -10 gives 50 with a
    /// maximum of 50. Taking long.MinValue cannot be done by negating the amount, as the result
    /// does not fit in a long; it must end at long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(40L, Op.Increase, 5L, 45L, 45L)]
    [InlineData(40L, Op.Decrease, 15L, 25L, 40L)]
    [InlineData(40L, Op.Decrease, 100L, 0L, 40L)]       // more than held
    [InlineData(40L, Op.Increase, -100L, 0L, 40L)]      // the debug console's negative amount
    [InlineData(40L, Op.Decrease, -10L, 50L, 50L)]
    [InlineData(long.MaxValue - 3, Op.Increase, 10L, long.MaxValue, long.MaxValue)]
    [InlineData(40L, Op.Decrease, long.MinValue, long.MaxValue, long.MaxValue)]
    [InlineData(40L, Op.Increase, long.MinValue, 0L, 40L)]
    public void Wood_never_goes_below_zero_and_its_maximum_never_drops(long start, Op op, long amount, long expected, long expectedMax)
    {
        using var s = new LedgerScene(r => { r.progression.woods = start; r.progression.maxWoods = start; });
        if (op == Op.Increase) s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, amount);
        else s.Ledger.DecreaseResources(ResourceManager.eResourceType.wood, amount);
        Assert.Equal(expected, s.Ledger.woodCount);
        Assert.Equal(expectedMax, s.Progression.maxWoods);
        // The scene started without coins, so any value other than 0 here means the wood amount
        // was booked on the wrong counter.
        Assert.Equal(0L, s.Ledger.coinCount);
        s.AssertInvariant();
    }

    /// <summary>
    /// The same limits for coins, with more rows at the top end. From long.MaxValue, adding even 1
    /// must change nothing, where unchecked arithmetic would wrap to a negative count; taking the
    /// whole of long.MaxValue must reach exactly 0 and leave the maximum at its peak.
    /// </summary>
    [Theory]
    [InlineData(200L, Op.Increase, 50L, 250L, 250L)]
    [InlineData(200L, Op.Decrease, 50L, 150L, 200L)]
    [InlineData(200L, Op.Decrease, 1000L, 0L, 200L)]
    [InlineData(200L, Op.Increase, -500L, 0L, 200L)]    // the debug console's negative amount
    [InlineData(long.MaxValue - 5, Op.Increase, 10L, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, Op.Increase, long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, Op.Increase, 1L, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, Op.Decrease, long.MaxValue, 0L, long.MaxValue)]
    [InlineData(200L, Op.Increase, long.MinValue, 0L, 200L)]
    [InlineData(200L, Op.Decrease, long.MinValue, long.MaxValue, long.MaxValue)]
    public void Coins_saturate_at_the_64_bit_maximum_and_never_go_below_zero(long start, Op op, long amount, long expected, long expectedMax)
    {
        using var s = new LedgerScene(r => { r.progression.coins = start; r.progression.maxCoins = start; });
        if (op == Op.Increase) s.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, amount);
        else s.Ledger.DecreaseResources(ResourceManager.eResourceType.coin, amount);
        Assert.Equal(expected, s.Ledger.coinCount);
        Assert.Equal(expectedMax, s.Progression.maxCoins);
        Assert.Equal(0L, s.Ledger.woodCount);
        s.AssertInvariant();
    }

    [Fact]
    public void Decreasing_more_wood_than_held_empties_the_back_stacks()
    {
        using var s = new LedgerScene();
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 25);
        Assert.Equal(10, s.PiecesShown(0));
        Assert.Equal(8, s.PiecesShown(1));   // 2j < 25 - 10
        // One more than is held: the count stops at 0 instead of -1, and no piece may stay visible
        // in either column. The maximum remembers the 25.
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.wood, 26);
        Assert.Equal(0L, s.Ledger.woodCount);
        Assert.Equal(0, s.PiecesShown(0));
        Assert.Equal(0, s.PiecesShown(1));
        Assert.Equal(25L, s.Progression.maxWoods);
        s.AssertInvariant();
    }

    [Fact]
    public void A_sequence_of_gains_and_spendings_keeps_the_record_in_step_and_the_maxima_at_their_peak()
    {
        using var s = new LedgerScene();
        var c = ResourceManager.eResourceType.coin;
        var w = ResourceManager.eResourceType.wood;
        // The invariant is checked after each single step, so a failure points at the call that
        // broke the agreement and not just at the end result.
        s.Ledger.IncreaseResources(c, 500); s.AssertInvariant();
        s.Ledger.IncreaseResources(w, 30); s.AssertInvariant();
        s.Ledger.DecreaseResources(c, 400); s.AssertInvariant();
        s.Ledger.DecreaseResources(w, 29); s.AssertInvariant();
        s.Ledger.IncreaseResources(c, 250); s.AssertInvariant();
        // Special items have no count in the ledger, so this gain and the spending after it must
        // leave coins, wood and maxima as they were.
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.other, 1000); s.AssertInvariant();
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.other, 1000); s.AssertInvariant();
        // 500 - 400 + 250 = 350 and 30 - 29 = 1. The later gain of 250 ends below the earlier 500,
        // so the coin maximum does not move.
        Assert.Equal(350L, s.Ledger.coinCount);
        Assert.Equal(1L, s.Ledger.woodCount);
        Assert.Equal(500L, s.Progression.maxCoins);
        Assert.Equal(30L, s.Progression.maxWoods);
        Assert.Equal("350", s.Hud.totalCoinsText.text);
    }

    [Fact]
    public void The_special_item_timer_counts_scaled_time_and_resets()
    {
        using var s = new LedgerScene();
        // Clears whatever the scene's first frame added, so the 60 steps of 0.05 s count from 0 to
        // about 3 s.
        s.Ledger.ResetSpecialItemTimer();
        s.Host.StepFrames(60, 0.05f);
        Assert.InRange(s.Ledger.timeSinceLastSpecialItem, 2.95f, 3.05f);
        Time.timeScale = 0.5f;
        s.Host.StepFrames(20, 0.05f);
        // The time scale is static, so it is put back before the range is asserted; a failure
        // there does not leave half speed behind. The 20 slowed frames add 20 × 0.05 × 0.5 = 0.5
        // s, which makes 3.5.
        Time.timeScale = 1f;
        Assert.InRange(s.Ledger.timeSinceLastSpecialItem, 3.45f, 3.55f);
        s.Ledger.ResetSpecialItemTimer();
        Assert.Equal(0f, s.Ledger.timeSinceLastSpecialItem);
    }

    /// <summary>
    /// Only the highest count is written to the record, so the bag must follow maxCoins and not the
    /// coins held now. For 999 the share is cut to 149, and the minimum of 30 makes 179. With no
    /// coins ever earned the minimum alone remains.
    /// </summary>
    [Theory]
    [InlineData(1000L, 30L, 180L)]
    [InlineData(0L, 30L, 30L)]
    [InlineData(999L, 30L, 179L)]   // 149.85 is cut to 149
    [InlineData(1000L, 0L, 150L)]
    public void Coin_bag_holds_the_minimum_plus_15_percent_of_the_highest_count(long maxCoins, long minimum, long expected)
    {
        using var s = new LedgerScene(r => r.progression.maxCoins = maxCoins);
        s.Balancing.minimumCoinsOnCoinBag = minimum;
        Assert.Equal(expected, s.Ledger.GetCoinOnCoinBag());
    }
}

public class LedgerChangeTests
{
    /// <summary>
    /// Writes down each change together with the coins and wood the record held at that moment. The
    /// copy is taken inside the callback because the record read after the call could not show
    /// which of the two was updated first.
    /// </summary>
    sealed class Heard
    {
        public readonly List<(ResourceManager.eResourceType type, long old, long now, long recordCoins, long recordWoods)> changes = new();
        /// <summary>
        /// Kept in a field so that the same delegate is used to join and to leave. A lambda written
        /// out again for the removal would be another delegate and would take nothing off the
        /// event.
        /// </summary>
        public readonly ResourceManager.CountChange listener;
        public Heard() => listener = (t, o, n) =>
        {
            var p = SaveManager.saveContainer.progression;
            changes.Add((t, o, n, p.coins, p.woods));
        };
    }

    public enum Op { Increase, Decrease }

    /// <summary>
    /// Each row makes one call and expects one notification, whose new value is the count after
    /// limiting: taking 1000 from 200 reports 200 and 0, not -800. Adding 0 reports 200 twice.
    /// </summary>
    [Theory]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Increase, 50L, 250L)]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Decrease, 50L, 150L)]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Decrease, 1000L, 0L)]
    [InlineData(ResourceManager.eResourceType.coin, long.MaxValue - 5, Op.Increase, 10L, long.MaxValue)]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Increase, 0L, 200L)]   // a set that keeps the count is told too
    [InlineData(ResourceManager.eResourceType.wood, 40L, Op.Increase, 5L, 45L)]
    [InlineData(ResourceManager.eResourceType.wood, 40L, Op.Decrease, 100L, 0L)]
    [InlineData(ResourceManager.eResourceType.wood, 40L, Op.Increase, -100L, 0L)]
    public void A_listener_hears_each_change_once_with_the_old_and_the_new_count_after_the_record(
        ResourceManager.eResourceType type, long start, Op op, long amount, long expected)
    {
        using var s = new LedgerScene(r =>
        {
            // The count and its maximum start equal for the type under test, and the other type
            // starts at 0. This lets the assertions below expect 0 in the record for the counter
            // that was not touched.
            r.progression.coins = r.progression.maxCoins = type == ResourceManager.eResourceType.coin ? start : 0;
            r.progression.woods = r.progression.maxWoods = type == ResourceManager.eResourceType.wood ? start : 0;
        });
        var heard = new Heard();
        // Joins after the scene's first frame, so loading the counters from the record is not
        // among the changes heard.
        s.Ledger.CountChanged += heard.listener;
        if (op == Op.Increase) s.Ledger.IncreaseResources(type, amount);
        else s.Ledger.DecreaseResources(type, amount);

        var c = Assert.Single(heard.changes);
        Assert.Equal(type, c.type);
        Assert.Equal(start, c.old);
        Assert.Equal(expected, c.now);
        // the record is written before the others hear
        Assert.Equal(type == ResourceManager.eResourceType.coin ? expected : 0L, c.recordCoins);
        Assert.Equal(type == ResourceManager.eResourceType.wood ? expected : 0L, c.recordWoods);
        s.AssertInvariant();
    }

    [Fact]
    public void Special_items_change_no_counter_and_tell_nobody()
    {
        using var s = new LedgerScene();
        var heard = new Heard();
        s.Ledger.CountChanged += heard.listener;
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.other, 10);
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.other, 10);
        Assert.Empty(heard.changes);
    }

    [Fact]
    public void A_listener_that_left_hears_no_more_and_the_hud_and_the_back_leave_with_their_objects()
    {
        using var s = new LedgerScene();
        var heard = new Heard();
        s.Ledger.CountChanged += heard.listener;
        // The listener hears this gain of 25 but not the 1 added after it left, so one entry is
        // expected although the count is 26.
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 25);
        s.Ledger.CountChanged -= heard.listener;
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 1);
        Assert.Single(heard.changes);

        // the record's mirror, the HUD and the back listen; the two leave with their objects
        Assert.Equal(3, s.Ledger.ListenerCount);
        // Destroying the object must also take its handler off the event. A handler left behind
        // would keep the count at 3 and would be called for an object that no longer exists.
        EngineObject.DestroyImmediate(s.Hud.gameObject);
        Assert.Equal(2, s.Ledger.ListenerCount);
        EngineObject.DestroyImmediate(s.Stacks.gameObject);
        Assert.Equal(1, s.Ledger.ListenerCount);
        // The record's mirror is the one listener left and must still follow the count from 26
        // down to 0. AssertRecord is used because the HUD texts went with their object.
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.wood, 26);
        Assert.Equal(0L, s.Ledger.woodCount);
        s.AssertRecord();
    }


    /// <summary>
    /// Measures the memory taken by changes alone. The closure, the delegate and the texts of the
    /// counts are created before measuring begins, so the loop sees only what a repeated change
    /// costs.
    /// </summary>
    [Fact]
    public void Changes_heard_by_the_record_the_hud_and_the_back_allocate_nothing()
    {
        using var s = new LedgerScene();
        var heard = 0;
        ResourceManager.CountChange count = (_, _, _) => heard++;
        s.Ledger.CountChanged += count;
        var c = ResourceManager.eResourceType.coin;
        var w = ResourceManager.eResourceType.wood;
        // the same counts over and over: each count's text is made the first time it shows, and kept
        void Change()
        {
            // One round makes six changes and ends where it began: coins go 503, 502, 500 and wood
            // 18, 17, 15. The balance matters, since a drifting count would need a new text in
            // each round and the allocation would no longer be 0.
            s.Ledger.IncreaseResources(c, 3);
            s.Ledger.DecreaseResources(c, 1);
            s.Ledger.IncreaseResources(w, 3);
            s.Ledger.DecreaseResources(w, 1);
            s.Ledger.DecreaseResources(c, 2);
            s.Ledger.DecreaseResources(w, 2);
        }
        s.Ledger.IncreaseResources(c, 500);
        s.Ledger.IncreaseResources(w, 15);
        // a frame between changes, as in play
        for (int i = 0; i < 50; i++) { Change(); s.Host.Step(); }
        // Drops the changes heard during the warm-up; the 200 measured rounds of six changes then
        // give exactly 1200.
        heard = 0;
        long allocated = 0;
        for (int i = 0; i < 200; i++)
        {
            // Both readings enclose Change alone, so what Host.Step allocates for a frame is left
            // out. The counter belongs to this thread, which keeps other threads' work out of the
            // sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Change();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            s.Host.Step();
        }
        Assert.Equal(1200, heard);
        Assert.Equal(0L, allocated);
        Assert.Equal(500L, s.Ledger.coinCount);
        Assert.Equal(15L, s.Ledger.woodCount);
        s.AssertInvariant();
    }
}

public class LedgerOfflineWoodTests
{
    /// <summary>
    /// Adds one saved generator to the record. The offline flag is on unless a caller turns it off,
    /// as for the lumber stocks, which hold wood but may not reward it.
    /// </summary>
    static void SawmillRecord(SaveContainer r, string name, long count, long capacity, float speed, bool offline = true)
        => r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = name, count = count, maxGeneration = capacity, speedGeneration = speed, canRewardOffline = offline });

    static LedgerScene AwayFor(int seconds)
    {
        // Two records are saved: a sawmill with 10 of 100 wood making half a piece a second, and a
        // lumber stock of 30 that must not count. After 60 seconds the answer is therefore 40 and
        // not 70.
        var s = new LedgerScene(r =>
        {
            SawmillRecord(r, "WoodGenerator", 10, 100, 0.5f);
            SawmillRecord(r, "WoodStockLumber", 30, 50, 0f, offline: false);
        });
        var now = new DateTime(2025, 6, 1, 12, 0, 0);
        Clock.Set(now);
        // Set after the scene's first frame; the ledger works out the seconds away at the time of
        // the call, so this date decides the result. With 0 seconds the saved 10 is returned
        // unchanged.
        SaveManager.lastDateConnectionOnStart = now.AddSeconds(-seconds);
        return s;
    }

    [Theory]
    [InlineData(60, 40L)]     // 10 + 0.5 × 60
    [InlineData(600, 100L)]   // 10 + 300, capped by the capacity
    [InlineData(0, 10L)]
    [InlineData(1, 10L)]      // half a piece is not a piece
    public void A_sawmill_record_grows_with_the_time_away_up_to_its_capacity(int seconds, long expected)
    {
        using var s = AwayFor(seconds);
        Assert.Equal(expected, s.Ledger.GetOfflineWoods(false));
        // Asking with false must not write: the saved count stays at 10 even when the answer was
        // 100.
        Assert.Equal(10L, SaveManager.saveContainer.FindGenerator("WoodGenerator").count);
    }

    [Fact]
    public void On_a_first_start_the_offline_wood_is_the_saved_stocks_capped_by_their_capacities()
    {
        using var s = new LedgerScene(r =>
        {
            // No date of an earlier connection is set, so the speeds of 0.5 and 2 add nothing. The
            // first mill gives its 10, the second its 150 cut to 100, and the lumber stock is left
            // out, which makes 110.
            SawmillRecord(r, "WoodGenerator", 10, 100, 0.5f);
            SawmillRecord(r, "L1_WoodGenerator", 150, 100, 2f);
            SawmillRecord(r, "WoodStockLumber", 30, 50, 0f, offline: false);
        });
        Clock.Set(new DateTime(2025, 6, 1, 12, 0, 0));
        Assert.Equal(0, SaveManager.SecondStrikesBetween());
        Assert.Equal(110L, s.Ledger.GetOfflineWoods(false));
    }

    [Fact]
    public void Taking_the_offline_wood_empties_the_saved_stocks_and_the_live_sawmills()
    {
        using var s = AwayFor(60);
        // The scene instantiates no island, so the test supplies a Level and lists the running
        // mills in it. The coin mill and the mill barred from offline rewards are there to show
        // that taking wood leaves them alone.
        var level = new GameObject("Level").AddComponent<Level>();
        var coinMill = new GameObject("CoinMill").AddComponent<BuildGenerator>();
        coinMill.resourceGenerate = ResourceManager.eResourceType.coin;
        coinMill.resourceCount = 7;
        var closedMill = new GameObject("ClosedMill").AddComponent<BuildGenerator>();
        closedMill.canRewardOffline = false;
        closedMill.resourceCount = 9;
        // This live stock is emptied along with the record but not added to the amount: the answer
        // below is 10 + 0.5 × 60 = 40, not 65.
        s.Sawmill.resourceCount = 25;
        level.buildGeneratorList.Add(s.Sawmill);
        level.buildGeneratorList.Add(coinMill);
        level.buildGeneratorList.Add(closedMill);

        Assert.Equal(40L, s.Ledger.GetOfflineWoods(true));

        var wood = SaveManager.saveContainer.FindGenerator("WoodGenerator");
        Assert.Equal(0L, wood.count);
        // Only the count is reset. Capacity and speed must survive, or the sawmill could not earn
        // offline wood the next time.
        Assert.Equal(100L, wood.maxGeneration);
        Assert.Equal(0.5f, wood.speedGeneration);
        Assert.Equal(30L, SaveManager.saveContainer.FindGenerator("WoodStockLumber").count);
        Assert.Equal(0, s.Sawmill.resourceCount);
        Assert.Equal(0L, SaveManager.saveContainer.FindGenerator(s.Sawmill.buildName).count);
        Assert.Equal(7, coinMill.resourceCount);
        Assert.Equal(9, closedMill.resourceCount);

        // Nothing is waiting any more once it was taken, the wood produced since then aside.
        SaveManager.lastDateConnectionOnStart = Clock.Now;
        // Moving the connection date to now matters here: with the date still 60 seconds back, the
        // emptied sawmill would have 30 wood waiting again.
        Assert.Equal(0L, s.Ledger.GetOfflineWoods(false));
    }
}

public class LedgerSingleBuildTests
{
    /// <summary>
    /// Levels count from 1 and islands from 0, so level 2 picks entry 1. The first island's builds
    /// have plain names; the others carry L and the index in front. These names also lead to the
    /// saved generator records, so changing the scheme would part a build from its saved state.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Home", "WoodGenerator", "WoodStockLumber")]
    [InlineData(2, 1, "L1_Home", "L1_WoodGenerator", "L1_WoodStockLumber")]
    [InlineData(3, 2, "L2_Home", "L2_WoodGenerator", "L2_WoodStockLumber")]
    public void Single_builds_take_the_names_and_places_of_the_current_island(int level, int island, string hut, string mill, string house)
    {
        using var s = new LedgerScene(r => r.progression.level = level);
        Assert.Equal(3, s.Ledger.buildGeneratorByLevels.Count);
        // The list has one entry per template, in the order of the templates, and this index ties
        // an entry to its island.
        Assert.Equal(island, s.Ledger.buildGeneratorByLevels[island].levelIndex);

        Assert.Equal(hut, s.Upgrade.buildName);
        Assert.Equal(mill, s.Sawmill.buildName);
        Assert.Equal(house, s.LumberHouse.buildName);
        Assert.Equal(LedgerScene.UpgradePlace(island), s.Upgrade.transform.position);
        Assert.Equal(LedgerScene.SawmillPlace(island), s.Sawmill.transform.position);
        Assert.Equal(LedgerScene.LumberHousePlace(island), s.LumberHouse.transform.position);

        // The options authored on the island's own copies come along; the sawmill also takes its state.
        Assert.Equal(new[] { "Plate_" + island }, s.Upgrade.buildNeedToAccess);
        Assert.Equal(island == 2, s.Upgrade.cameraMovementWhenBuyable);
        Assert.Equal(island == 0 ? Build.eState.Built : Build.eState.Buyable, s.Sawmill.state);
        Assert.Equal(island == 0, s.Sawmill.isActiveOnStart);
        Assert.True(s.LumberHouse.displayRateScreenOnBuild);
        // Hut and lumber house keep their state of None: the ledger copies their options but not
        // their state, unlike the sawmill's.
        Assert.Equal(Build.eState.None, s.Upgrade.state);
        Assert.Equal(Build.eState.None, s.LumberHouse.state);
    }

    [Fact]
    public void Probing_the_island_templates_leaves_nothing_behind_and_wakes_nothing()
    {
        using var s = new LedgerScene();
        // The search includes inactive objects, so a hidden copy would be found as well. Six huts
        // exist in the three templates, yet the one in the scene must be the only one met.
        var huts = new List<BuildUpgrade>();
        EngineObject.FindObjectsOfType(huts, true);
        Assert.Single(huts);
        Assert.Same(s.Upgrade, huts[0]);
        Assert.Null(GameObject.Find("SingleBuildsProbe"));
    }

    [Fact]
    public void Moving_to_another_island_renames_and_moves_them_again_and_an_island_without_entry_leaves_them()
    {
        using var s = new LedgerScene(r => r.progression.level = 1);
        // Writing the level to the record moves nothing by itself; the builds follow when
        // SetSingleBuildOnLevel is called.
        s.Progression.level = 3;
        s.Ledger.SetSingleBuildOnLevel();
        Assert.Equal("L2_WoodGenerator", s.Sawmill.buildName);
        Assert.Equal(LedgerScene.SawmillPlace(2), s.Sawmill.transform.position);

        // Level 4 would be island 3, past the last entry at index 2. The call must then neither
        // throw nor reset, so names and places of island 2 remain.
        s.Progression.level = 4;   // only three islands in the list
        s.Ledger.SetSingleBuildOnLevel();
        Assert.Equal("L2_WoodGenerator", s.Sawmill.buildName);
        Assert.Equal(LedgerScene.SawmillPlace(2), s.Sawmill.transform.position);
    }

    [Fact]
    public void Changing_a_build_taken_from_an_island_does_not_change_the_next_placement()
    {
        using var s = new LedgerScene(r => r.progression.level = 1);
        // Alters the list the build received. Were it the same list the ledger keeps for island 0,
        // the added entry would come back with the next placement, so the ledger has to hand out a
        // copy.
        s.Upgrade.buildNeedToAccess.Add("bought later");
        s.Ledger.SetSingleBuildOnLevel();
        Assert.Equal(new[] { "Plate_0" }, s.Upgrade.buildNeedToAccess);
    }
}
