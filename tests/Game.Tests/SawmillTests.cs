/*
 * Runs the sawmill on a small island and follows its wood from production through the stock, label
 * and saved record to the player or the offline reward. World builds the scene with round numbers
 * for rate and capacity, and the tests then advance simulated time, move the player or change
 * upgrade levels. The live stock and the saved generator record are separate counts: they match in
 * normal running, but after a restart the record keeps the old wood until the offline amount is
 * taken. Upgrade levels written to the progression take effect through
 * Level.SetUpgradeBuildsInfos.
 */
using Engine;
using Xunit;
using Zelkit;
using static Game.Tests.ShopMillIsland;

namespace Game.Tests;

/// <summary>The sawmill: production up to its capacity, its label, collection, upgrades and the wood made while the game was closed.</summary>
public class SawmillTests
{
    /// <summary>
    /// Looked up on each use, because a new world brings a new sawmill; a stored reference would go
    /// stale in the test that builds two worlds.
    /// </summary>
    static BuildGenerator Mill => ResourceManager.Instance.singleBuildWoodGenerator;

    /// <summary>
    /// Null as long as the save holds no entry of this name, which is the case before the sawmill
    /// is built.
    /// </summary>
    static SaveContainer.GeneratorInfo Record => SaveManager.saveContainer.FindGenerator("WoodGenerator");

    /// <summary>The island with the sawmill producing <paramref name="rate"/> wood a second up to <paramref name="capacity"/> at the first upgrade levels.</summary>
    static HarvestWorld World(float rate = 2f, long capacity = 50, bool built = true, Action<SaveContainer> prepare = null, Action<GameBalancing> balance = null)
        => new(prepare: prepare, island: Island(), scene: w => Sawmill(w, built), balance: b =>
        {
            b.baseSawmillSpeed = rate;
            b.addSawmillSpeed = 1f;
            b.baseSawmillStock = capacity;
            // The exponent on the stock level: the capacity is the base times level to the power
            // of 2, so level 1 gives the base itself and level 2 four times as much.
            b.factorSawmillStock = 2f;
            // Runs last, so a test's own balancing overrides the values above.
            balance?.Invoke(b);
        });

    [Fact]
    public void At_two_wood_a_second_the_label_counts_up_to_fifty_in_twenty_five_seconds_and_production_stops()
    {
        using var w = World(built: false);
        Assert.Equal(Build.eState.Buyable, Mill.state);
        Assert.False(Mill.IsProducing);
        Mill.DoShowBuild(true);
        Assert.True(SaveManager.saveContainer.progression.sawmillUnlocked);
        Assert.Equal("0 / 50", Mill.capacityText.text);

        // The label shows whole pieces: at 2 a second, 0.4 seconds make 0.8, still 0, and 0.6
        // seconds make 1.2, shown as 1.
        w.Seconds(0.4f);
        Assert.Equal("0 / 50", Mill.capacityText.text);
        w.Seconds(0.2f);
        Assert.Equal("1 / 50", Mill.capacityText.text);
        Assert.Equal(1L, Record.count);
        // Now 24.8 seconds, or 49.6 pieces, so the label reads 49 and the mill still runs. The
        // next 0.3 seconds cross 50 and stop it.
        w.Seconds(24.2f);
        Assert.Equal("49 / 50", Mill.capacityText.text);
        Assert.True(Mill.IsProducing);
        w.Seconds(0.3f);
        Assert.Equal("50 / 50", Mill.capacityText.text);
        Assert.False(Mill.IsProducing);

        // More time changes nothing once the stock is full, and the record carries the same
        // numbers, which the offline reward is worked out from.
        w.Seconds(5f);
        Assert.Equal(50, Mill.resourceCount);
        Assert.Equal((50L, 50L, 2f, true), (Record.count, Record.maxGeneration, Record.speedGeneration, Record.canRewardOffline));
    }

    [Fact]
    public void Slow_frames_that_make_many_pieces_at_once_stop_the_stock_at_its_capacity()
    {
        using var w = World(rate: 100f, capacity: 50);
        // Keeps the highest value seen in the stock and in the record, so an overshoot that is
        // corrected a frame later is caught as well.
        long highest = 0;
        for (int f = 0; f < 6; f++)
        {
            w.Host.Step(0.3f);   // 30 pieces a frame
            highest = Math.Max(highest, Math.Max(Mill.resourceCount, Record.count));
        }
        Assert.Equal(50L, highest);
        Assert.Equal("50 / 50", Mill.capacityText.text);
        Assert.False(Mill.IsProducing);
    }

    /// <summary>
    /// The pieces are a display with a limit of ten, while the wood is the full stock: 3 wood fly
    /// as 3 pieces, and 200 wood as 10 pieces that still add 200.
    /// </summary>
    [Theory]
    [InlineData(3L, 10f, 3, 3L)]
    [InlineData(200L, 100f, 10, 200L)]
    [InlineData(50L, 0f, 0, 0L)]      // an empty stock gives nothing and production goes on
    public void Walking_in_hands_the_whole_stock_to_the_player_with_at_most_ten_pieces(long capacity, float rate, int pieces, long wood)
    {
        using var w = World(rate, capacity);
        // Time to fill the stock plus half a second of margin: 200 at 100 a second gives 2.5
        // seconds. A rate of 0 would divide by zero, so that row just waits one second.
        w.Seconds(rate > 0f ? capacity / rate + 0.5f : 1f);
        Assert.Equal(wood, Mill.resourceCount);
        Assert.Equal(wood + " / " + capacity, Mill.capacityText.text);

        StandAt(w, MillAt);
        Assert.Equal(pieces, PiecesOut(w, Models.WoodDropPool));
        Assert.Equal(wood, w.Ledger.woodCount);
        Assert.Equal(wood, SaveManager.saveContainer.progression.woods);
        Assert.Equal(wood > 0, w.Player.resourceComboController.isVisible);
        if (wood > 0) Assert.Equal("+" + wood, w.Player.resourceComboController.textLabelObject.text);
        // Not exactly 0, since production restarts at once and may have made a piece or two by the
        // time of the check.
        Assert.True(Mill.resourceCount <= 2, $"stock {Mill.resourceCount} after collection");
        Assert.True(Mill.IsProducing);
        Assert.True(Record.count <= 2);

        // The pieces only show the collection; standing on, nothing more comes until the next visit.
        w.Seconds(2.5f);
        Assert.Equal(0, PiecesOut(w, Models.WoodDropPool));
        Assert.Equal(wood, w.Ledger.woodCount);
    }

    [Fact]
    public void A_full_sawmill_resumes_when_its_stock_upgrade_is_raised()
    {
        using var w = World(rate: 10f, capacity: 50);
        // 10 a second for 5.5 seconds would make 55, enough to be stopped at 50.
        w.Seconds(5.5f);
        Assert.Equal("50 / 50", Mill.capacityText.text);
        Assert.False(Mill.IsProducing);

        SaveManager.saveContainer.progression.sawmillStockLevel = 2;   // 50 × 2²
        // Changing the level alone is not enough; this call carries it to the capacity, the label,
        // the record and the stopped production.
        Level.Instance.SetUpgradeBuildsInfos();
        Assert.Equal("50 / 200", Mill.capacityText.text);
        Assert.Equal(200L, Record.maxGeneration);
        Assert.True(Mill.IsProducing);
        w.Seconds(1f);
        // 50 plus one second at 10 makes 60, with one piece either way for the frame on which
        // production falls.
        Assert.InRange(Mill.resourceCount, 59, 61);
        // The missing 150 pieces take 15 seconds in total, so one second is left over to show that
        // it stops at 200.
        w.Seconds(15f);
        Assert.Equal("200 / 200", Mill.capacityText.text);
        Assert.False(Mill.IsProducing);
    }

    /// <summary>
    /// The rows fit the levels gained above 1 in both upgrades, divided by the ratio of 4 and
    /// rounded down: (3, 2) gains 3 and stays at 0, (3, 3) gains 4 and shows 1, (5, 5) gains 8 and
    /// shows 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(5, 5, 2)]
    [InlineData(30, 30, 2)]   // past the last variant the last one stays
    public void The_sawmill_shows_the_model_of_its_upgrade_levels(int speedLevel, int stockLevel, int variant)
    {
        using var w = World(balance: b => b.sawmillBuildStepRatio = 4);
        var models = Mill.upgradeBuildModelObjets;
        Assert.True(models[0].activeSelf && !models[1].activeSelf && !models[2].activeSelf);

        var p = SaveManager.saveContainer.progression;
        p.sawmillSpeedLevel = speedLevel;
        p.sawmillStockLevel = stockLevel;
        Level.Instance.SetUpgradeBuildsInfos();
        // Checks the hidden models too, so that two variants cannot stand inside each other.
        for (int i = 0; i < models.Length; i++) Assert.Equal(i == variant, models[i].activeSelf);
        Assert.Equal(Mill.gameBalancing.GetStatSawmillSpeed(false), Record.speedGeneration);
    }

    [Fact]
    public void A_sawmill_not_yet_built_produces_nothing_when_upgrades_are_applied_or_offline_wood_is_taken()
    {
        // Wood left in the sawmill of another island is waiting.
        using var w = World(built: false, prepare: s => s.generatorInfos.Add(new SaveContainer.GeneratorInfo
            { generatorName = "L1_WoodGenerator", count = 30, maxGeneration = 100, speedGeneration = 1f, canRewardOffline = true }));
        // Applying upgrades must not start a mill that is still for sale.
        Level.Instance.SetUpgradeBuildsInfos();
        // Passing true takes the 30 wood out of the other island's record, which is why the later
        // look finds 0.
        Assert.Equal(30L, w.Ledger.GetOfflineWoods(true));
        w.Seconds(3f);
        Assert.Equal(Build.eState.Buyable, Mill.state);
        Assert.False(Mill.IsProducing);
        Assert.Equal(0, Mill.resourceCount);
        Assert.Null(Record);
        Assert.Equal(0L, w.Ledger.GetOfflineWoods(false));
    }

    [Fact]
    public void Bought_in_its_price_zone_the_sawmill_starts_producing()
    {
        using var w = World(built: false, prepare: s => s.progression.coins = 500);
        StandAt(w, MillAt);
        // Standing in the zone pays bit by bit, so the test steps until the state changes, with
        // 1200 frames as the limit.
        Assert.True(w.Host.StepUntil(() => Mill.state == Build.eState.Built, 1200), "not bought");
        Leave(w);
        Assert.Equal(400L, w.Ledger.coinCount);
        Assert.True(SaveManager.saveContainer.CheckBuildIsUnlock("WoodGenerator"));
        w.Seconds(2f);
        // Two seconds at 2 a second make 4, or 3 when the last piece is still in the making.
        Assert.InRange(Mill.resourceCount, 3, 4);
        StandAt(w, MillAt);
        Assert.InRange(w.Ledger.woodCount, 3L, 4L);
    }

    [Fact]
    public void The_stock_left_at_quit_and_an_hour_of_production_wait_as_offline_wood_on_the_next_start()
    {
        SaveContainer saved;
        var quitAt = new DateTime(2025, 6, 1, 12, 0, 0);
        using (var w = World(rate: 2f, capacity: 10_000))
        {
            // Set ten seconds back, so that the ten seconds of production end around the quit
            // time.
            Clock.Set(quitAt.AddSeconds(-10));
            w.Seconds(10f);
            SaveManager.Save(true);
            saved = SaveContainer.Load(SaveManager.FilePath);
        }
        long left = saved.FindGenerator("WoodGenerator").count;
        Assert.InRange(left, 19L, 20L);
        // The time written by the save itself, taken as the start of the absence so that the hour
        // is measured exactly from it.
        DateTime lastWrite = saved.progression.lastDateConnection;

        try
        {
            using var again = World(rate: 2f, capacity: 10_000, prepare: s =>
            {
                // Hands the first world's record to the second one in place of a real load,
                // including the connection time that loading would have noted.
                s.progression = saved.progression;
                s.buildInfos.AddRange(saved.buildInfos);
                s.generatorInfos.AddRange(saved.generatorInfos);
                SaveManager.lastDateConnectionOnStart = lastWrite;
            });
            Clock.Set(lastWrite.AddHours(1));

            // The sawmill starts empty and producing; its record still holds what was left.
            Assert.Equal(Build.eState.Built, Mill.state);
            Assert.True(Mill.IsProducing);
            Assert.True(Mill.resourceCount <= 1);
            Assert.Equal(left, Record.count);
            // One hour at 2 a second is 7200, added to what was left and well under the capacity
            // of 10000.
            Assert.Equal(left + 7200, again.Ledger.GetOfflineWoods(false));

            // Collecting the new stock before the offline wood is taken keeps that wood waiting.
            again.Seconds(2f);
            StandAt(again, MillAt);
            Assert.InRange(again.Ledger.woodCount, 3L, 5L);
            Assert.Equal(left, Record.count);

            // Worked out anew because the steps since have moved the clock on, so the pay is a
            // little more than the hour's 7200.
            long expected = left + (long)(2f * SaveManager.SecondStrikesBetween());
            Assert.Equal(expected, again.Ledger.GetOfflineWoods(true));
            // Taking the offline wood empties both the record and the live stock, so the same wood
            // is not paid out twice.
            Assert.Equal(0L, Record.count);
            Assert.Equal(0, Mill.resourceCount);

            // From then on the record follows the live stock again.
            Leave(again);
            again.Seconds(1f);
            Assert.True(Mill.resourceCount >= 1);
            Assert.Equal(Mill.resourceCount, Record.count);
        }
        finally { SaveManager.lastDateConnectionOnStart = default; }
    }

    [Fact]
    public void Producing_allocates_nothing_between_two_changes_of_the_label()
    {
        using var w = World(rate: 0.5f, capacity: 1000);
        float delay = SaveManager.delayBetweenSaves;
        SaveManager.delayBetweenSaves = 1e9f;   // keep the file writes out of the measure
        try
        {
            string label = Mill.capacityText.text;
            // Waits for a label change so that the measure starts at the beginning of a quiet
            // stretch: at 0.5 wood a second the next new text, which does allocate, is two seconds
            // away.
            Assert.True(w.Host.StepUntil(() => Mill.capacityText.text != label, 300));
            // This counter covers the current thread, so work on other threads does not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames(90);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Confirms that the mill was working during the measure, as an idle one would allocate
            // nothing and prove little.
            Assert.True(Mill.IsProducing);
            Assert.Equal(0L, allocated);
        }
        finally { SaveManager.delayBetweenSaves = delay; }
    }
}
