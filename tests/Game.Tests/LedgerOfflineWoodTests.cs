/*
 * Checks how much wood the ledger grants for the time the player was away. The amount comes from
 * the saved generator records, each grown by its speed times the seconds since the last connection
 * and capped by its capacity; records that may not reward offline are left out.
 * GetOfflineWoods(false) only reads the amount, while GetOfflineWoods(true) also empties the
 * stocks it came from.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LedgerOfflineWoodTests
{
    static void SawmillRecord(SaveContainer r, string name, long count, long capacity, float speed, bool offline = true)
        => r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = name, count = count, maxGeneration = capacity, speedGeneration = speed, canRewardOffline = offline });

    /// <summary>
    /// The clock and the last connection date are set after the scene has run its first frame; that
    /// is early enough because GetOfflineWoods works out the time away when it is called. The
    /// lumber stock of 30 is there to be ignored: counting it would turn 40 into 70.
    /// </summary>
    static LedgerScene AwayFor(int seconds)
    {
        var s = new LedgerScene(r =>
        {
            SawmillRecord(r, "WoodGenerator", 10, 100, 0.5f);
            SawmillRecord(r, "WoodStockLumber", 30, 50, 0f, offline: false);
        });
        var now = new DateTime(2025, 6, 1, 12, 0, 0);
        Clock.Set(now);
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
        Assert.Equal(10L, SaveManager.saveContainer.FindGenerator("WoodGenerator").count);
    }

    /// <summary>
    /// With no earlier connection the time away is 0 seconds, so speeds add nothing: 10 from the
    /// first record plus 150 cut to its capacity of 100 gives 110.
    /// </summary>
    [Fact]
    public void On_a_first_start_the_offline_wood_is_the_saved_stocks_capped_by_their_capacities()
    {
        using var s = new LedgerScene(r =>
        {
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
        var level = new GameObject("Level").AddComponent<Level>();
        var coinMill = new GameObject("CoinMill").AddComponent<BuildGenerator>();
        coinMill.resourceGenerate = ResourceManager.eResourceType.coin;
        coinMill.resourceCount = 7;
        var closedMill = new GameObject("ClosedMill").AddComponent<BuildGenerator>();
        closedMill.canRewardOffline = false;
        closedMill.resourceCount = 9;
        s.Sawmill.resourceCount = 25;
        level.buildGeneratorList.Add(s.Sawmill);
        level.buildGeneratorList.Add(coinMill);
        level.buildGeneratorList.Add(closedMill);

        Assert.Equal(40L, s.Ledger.GetOfflineWoods(true));

        var wood = SaveManager.saveContainer.FindGenerator("WoodGenerator");
        Assert.Equal(0L, wood.count);
        Assert.Equal(100L, wood.maxGeneration);
        Assert.Equal(0.5f, wood.speedGeneration);
        Assert.Equal(30L, SaveManager.saveContainer.FindGenerator("WoodStockLumber").count);
        Assert.Equal(0, s.Sawmill.resourceCount);
        Assert.Equal(0L, SaveManager.saveContainer.FindGenerator(s.Sawmill.buildName).count);
        Assert.Equal(7, coinMill.resourceCount);
        Assert.Equal(9, closedMill.resourceCount);

        // Nothing is waiting any more once it was taken, the wood produced since then aside.
        SaveManager.lastDateConnectionOnStart = Clock.Now;
        // Had the date stayed 60 seconds back, the emptied record would have grown to 0.5 × 60 =
        // 30 again.
        Assert.Equal(0L, s.Ledger.GetOfflineWoods(false));
    }
}
