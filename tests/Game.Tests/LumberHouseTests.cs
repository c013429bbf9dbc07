/*
 * Checks the lumberjack house: its stock and capacity label, the saved record behind them, the
 * number of lumberjacks it brings out, the player's collection and its model variants. Each test
 * builds an AiWorld on a bare plate and edits the save in the constructor's callback, so the house
 * comes up already restored from those values. Later changes go through the house or through
 * SetUpgradeBuildsInfos, and are compared both on the house and in the save. With nothing to chop,
 * the stock moves only when a test moves it.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LumberHouseTests
{
    /// <summary>One built plate with the house and nothing to chop.</summary>
    static AiWorld.IslandPlan Bare() => new AiWorld.IslandPlan().Plate(0, 0);

    /// <summary>
    /// Reads through the static save container on each call, so it shows what is stored now, not a
    /// copy held by the house.
    /// </summary>
    static SaveContainer.GeneratorInfo Record(string name) => SaveManager.saveContainer.FindGenerator(name);

    [Fact]
    public void A_house_restored_with_a_saved_stock_shows_it_against_the_capacity()
    {
        using var w = new AiWorld(Bare(), r =>
        {
            r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStockLumber", count = 35, maxGeneration = 100 });
            r.progression.lumberCountLevel = 0;
        });
        Assert.Equal(Build.eState.Built, w.House.state);
        Assert.Equal(35L, w.House.resourceCount);
        Assert.Equal("35 / 100", w.House.capacityText.text);
        Assert.True(w.Save.progression.loggersHouseUnlocked);
        var rec = Record("WoodStockLumber");
        Assert.False(rec.canRewardOffline);
        Assert.Equal(0f, rec.speedGeneration);
        Assert.Equal(100L, rec.maxGeneration);
    }

    /// <summary>
    /// 35 + 80 would be 115 and stops at the capacity of 100; 30 - 50 would be -20 and stops at 0;
    /// 35 + 10 stays inside the range and gives 45.
    /// </summary>
    [Theory]
    [InlineData(35L, 80L, 100L)]
    [InlineData(30L, -50L, 0L)]
    [InlineData(35L, 10L, 45L)]
    public void AddResource_keeps_the_stock_between_zero_and_the_capacity_and_saves_it(long start, long add, long expected)
    {
        using var w = new AiWorld(Bare(), r =>
        {
            r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStockLumber", count = start });
            r.progression.lumberCountLevel = 0;
        });
        w.House.AddResource(add);
        Assert.Equal(expected, w.House.resourceCount);
        Assert.Equal(expected, Record("WoodStockLumber").count);
        Assert.Equal(UnitPrefix.SetMetricPrefix(expected) + " / 100", w.House.capacityText.text);
        Assert.Equal(expected >= 100, w.House.CheckIsFull());
    }

    [Fact]
    public void A_saved_count_above_the_maximum_is_lowered_and_spawns_that_many_lumberjacks_for_good()
    {
        // The saved 7 exceeds the maximum of 5, and the save itself is corrected to 5, not just
        // the number of lumberjacks brought out.
        using var w = new AiWorld(Bare(), r => r.progression.lumberCountLevel = 7, gb => gb.maxCountAI = 5);
        w.Frames(3);
        Assert.Equal(5, w.Save.progression.lumberCountLevel);
        Assert.Equal(5, w.Lumbers.Count);
        Assert.Equal(5, w.All<LumberAI>().Count);
        // Applying the upgrades afterwards neither removes nor adds one.
        Level.Instance.SetUpgradeBuildsInfos();
        w.Frames(2);
        Assert.Equal(5, w.All<LumberAI>().Count);
        // One more count level adds exactly one.
        w.Save.progression.lumberCountLevel = 6;
        // Level 6 lies above the maximum of 5 set for this world and still brings a sixth
        // lumberjack: applying upgrades follows the level it is given.
        Level.Instance.SetUpgradeBuildsInfos();
        w.Frames(2);
        Assert.Equal(6, w.All<LumberAI>().Count);
    }

    [Fact]
    public void The_player_collects_the_whole_stock_in_the_zone_with_a_few_pieces_that_credit_nothing_themselves()
    {
        using var w = new AiWorld(Bare(), r =>
        {
            r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStockLumber", count = 35 });
            r.progression.lumberCountLevel = 0;
        });
        long before = w.Ledger.woodCount;
        // Walk into the action zone in front of the house.
        w.Player.transform.position = w.House.buildActionTrigger.transform.position + new Vec3(0f, 0.5f, 0f);
        w.Frames(2);
        // The full 35 is credited within two frames, while the pieces are still in the air.
        Assert.Equal(before + 35, w.Ledger.woodCount);
        Assert.Equal(0L, w.House.resourceCount);
        Assert.Equal(0L, Record("WoodStockLumber").count);
        // Pieces with giveResource off are for show only. Their number is MaxPiecesShown, not the
        // 35 collected.
        var flying = w.All<ResourceDrop>().FindAll(d => d.gameObject.activeInHierarchy && !d.giveResource);
        Assert.Equal(BuildResourceStockAI.MaxPiecesShown, flying.Count);
        // Gives the flying pieces time to arrive; if one of them also credited wood, the ledger
        // would now exceed the 35 already booked.
        w.Seconds(3f);
        Assert.Equal(before + 35, w.Ledger.woodCount);

        // Coming back with an empty house shows nothing and grants nothing.
        w.ParkPlayer(new Vec3(0f, 0.5f, -4f));
        // The player was parked outside first, so this counts as a fresh entry into the zone and
        // not as a continued stay.
        w.Player.transform.position = w.House.buildActionTrigger.transform.position + new Vec3(0f, 0.5f, 0f);
        w.Frames(2);
        Assert.Equal(before + 35, w.Ledger.woodCount);
        Assert.Empty(w.All<ResourceDrop>().FindAll(d => d.gameObject.activeInHierarchy && !d.giveResource));
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 0)]
    [InlineData(4, 1, 2, 3, 1)]
    [InlineData(9, 9, 9, 9, 2)]
    public void The_house_model_follows_the_sum_of_the_lumberjack_upgrades(int count, int force, int speed, int stock, int variant)
    {
        using var w = new AiWorld(Bare(), r =>
        {
            var p = r.progression;
            // The count stays at 0 while the world is built, so no lumberjacks come out; the real
            // level is set afterwards, just before the model is refreshed.
            p.lumberCountLevel = 0; p.lumberForceLevel = force; p.lumberSpeedLevel = speed; p.lumberStockLevel = stock;
        });
        w.Save.progression.lumberCountLevel = count;
        // The four levels add up to 4, 10 and 36 in the three cases, which select variants 0, 1
        // and 2. The loop below also demands that the other variants are switched off.
        w.House.UpgradeBuildModel();
        for (int i = 0; i < w.House.upgradeBuildModelObjets.Length; i++)
            Assert.Equal(i == variant, w.House.upgradeBuildModelObjets[i].activeSelf);
    }
}
