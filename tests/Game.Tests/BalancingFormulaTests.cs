/*
 * Pins the numbers GameBalancing derives from the player's levels: statistics, upgrade prices,
 * experience and shockwave charges. Each test first opens a FreshRecord, because the formulas read
 * the levels from the static save record, then creates a GameBalancing and compares. Most expected
 * values rest on its default fields, so a changed default shows up here as a failure. The pull
 * range also depends on the equipped skin, so its test needs an engine and a ShopPanel as well.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class BalancingFormulaTests
{
    /// <summary>
    /// Order and spelling both count. One test pairs these names by index with its price and level
    /// arrays, and a name the table does not know costs 0.
    /// </summary>
    static readonly string[] UpgradeNames =
        { "PlayerForce", "PlayerPullRange", "SawmillSpeed", "SawmillStock", "LumberCount", "LumberStock", "LumberSpeed", "LumberForce" };

    public static IEnumerable<object[]> Upgrades()
    {
        foreach (var n in UpgradeNames) yield return new object[] { n };
    }

    /// <summary>
    /// The bool asks for the value one level up. At level 1 the linear statistics stand at their
    /// base and gain one step, while the stocks grow with the square of the level: 100 * 2 * 2 =
    /// 400 and 50 * 2 * 2 = 200.
    /// </summary>
    [Fact]
    public void Statistics_with_default_values_at_level_one()
    {
        using var rec = new FreshRecord();
        var b = new GameBalancing();
        Assert.Equal(1f, b.GeStatPlayerForce(false, 0f), 5);
        Assert.Equal(1.2f, b.GeStatPlayerForce(true, 0f), 5);
        Assert.Equal(1.5f, b.GetStatPullRange(false), 5);
        Assert.Equal(1.6f, b.GetStatPullRange(true), 5);
        Assert.Equal(0.5f, b.GetStatSawmillSpeed(false), 5);
        Assert.Equal(0.6f, b.GetStatSawmillSpeed(true), 5);
        Assert.Equal(100L, b.GetStatSawmillStock(false));
        Assert.Equal(400L, b.GetStatSawmillStock(true));
        Assert.Equal(50L, b.GetStatLumberStock(false));
        Assert.Equal(200L, b.GetStatLumberStock(true));
        Assert.Equal(2f, b.GetStatLumberSpeed(false), 5);
        Assert.Equal(2.1f, b.GetStatLumberSpeed(true), 5);
        Assert.Equal(1f, b.GetStatLumberForce(false), 5);
        Assert.Equal(1.1f, b.GetStatLumberForce(true), 5);
    }

    /// <summary>
    /// 1 to any power is 1, so at level one the bare bases of price and experience show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Every_upgrade_costs_50_and_gives_10_experience_at_level_one(string upgrade)
    {
        using var rec = new FreshRecord();
        var b = new GameBalancing();
        Assert.Equal(50L, b.GetUpgradeCurrentPrice(upgrade));
        Assert.Equal(10L, b.GetExperienceUpgrade(upgrade));
    }

    /// <summary>
    /// The weapon bonus counts like extra levels: level 3 with bonus 5 gives 1 + 0.2 * (2 + 5) =
    /// 2.4. The stocks are 100 * 3 * 3 = 900 and 50 * 5 * 5 = 1250.
    /// </summary>
    [Fact]
    public void Statistics_follow_their_own_level_fields_and_the_weapon_bonus()
    {
        using var rec = new FreshRecord();
        var p = rec.Progression;
        p.playerForceLevel = 3; p.playerPullDropLevel = 4; p.sawmillSpeedLevel = 6;
        p.sawmillStockLevel = 3; p.lumberStockLevel = 5; p.lumberSpeedLevel = 11; p.lumberForceLevel = 21;
        var b = new GameBalancing();
        Assert.Equal(1f + 0.2f * (2 + 5), b.GeStatPlayerForce(false, 5f), 5);
        Assert.Equal(1f + 0.2f * (3 + 5), b.GeStatPlayerForce(true, 5f), 5);
        Assert.Equal(1.5f + 0.1f * 3, b.GetStatPullRange(false), 5);
        Assert.Equal(0.5f + 0.1f * 5, b.GetStatSawmillSpeed(false), 5);
        Assert.Equal(900L, b.GetStatSawmillStock(false));
        Assert.Equal(1600L, b.GetStatSawmillStock(true));
        Assert.Equal(1250L, b.GetStatLumberStock(false));
        Assert.Equal(3f, b.GetStatLumberSpeed(false), 5);
        Assert.Equal(3f, b.GetStatLumberForce(false), 5);
    }

    /// <summary>
    /// The skin bonus is added to the levels before the step of 0.1 applies. Skin 5 at level 2
    /// gives 1.5 + 0.1 * (3 + 1) = 1.9, and 2.0 for the next level.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]     // no skin
    [InlineData(1, 0.5f)]
    [InlineData(3, 1.5f)]
    [InlineData(5, 3f)]
    public void Pull_range_adds_the_equipped_skin_bonus(int skinId, float bonus)
    {
        using var rec = new FreshRecord();
        // Started before the GameObject is made, and disposed before rec because it is declared
        // after it.
        using var host = new HeadlessHost();
        var shop = new GameObject("Shop").AddComponent<ShopPanel>();
        shop.skinUseId = skinId;
        rec.Progression.playerPullDropLevel = 2;
        var b = new GameBalancing();
        Assert.Equal(1.5f + 0.1f * (bonus + 1), b.GetStatPullRange(false), 5);
        Assert.Equal(1.5f + 0.1f * (bonus + 2), b.GetStatPullRange(true), 5);
    }

    /// <summary>
    /// The price is 50 times the level, with the digits after the third set to zero: 50 * 2345 =
    /// 117250 becomes 117000. 1350 and 4950 already end in a zero after three digits and stay as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(27, 1350L)]
    [InlineData(2345, 117_000L)]   // 117 250 keeps three digits
    [InlineData(99, 4950L)]
    [InlineData(1, 50L)]
    public void Player_force_price_keeps_three_digits(int level, long expected)
    {
        using var rec = new FreshRecord();
        rec.Progression.playerForceLevel = level;
        var b = new GameBalancing();
        Assert.Equal(expected, b.GetUpgradeCurrentPrice("PlayerForce"));
        Assert.Equal(10L * level, b.GetExperienceUpgrade("PlayerForce"));
    }

    /// <summary>
    /// Levels and bases all differ, so a name tied to the wrong field gives a wrong product.
    /// </summary>
    [Fact]
    public void Each_upgrade_name_reads_its_own_level_base_and_exponent()
    {
        using var rec = new FreshRecord();
        var p = rec.Progression;
        p.playerForceLevel = 2; p.playerPullDropLevel = 3; p.sawmillSpeedLevel = 4; p.sawmillStockLevel = 5;
        p.lumberCountLevel = 6; p.lumberStockLevel = 7; p.lumberSpeedLevel = 8; p.lumberForceLevel = 9;
        // No expected value uses this level; 50 would stand out if an upgrade read it by mistake.
        p.playerRangeLevel = 50;
        var b = new GameBalancing
        {
            basePlayerForcePrice = 1, basePlayerPullDropPrice = 2, baseSawmillSpeedPrice = 3, baseSawmillStockPrice = 4,
            baseLumberCountPrice = 5, baseLumberStockPrice = 6, baseLumberSpeedPrice = 7, baseLumberForcePrice = 8,
            factorLumberForcePrice = 2f, factorExperienceUpgrade = 2f,
        };
        // Only the lumber force has its price exponent raised to 2, hence 8 * 9 * 9 = 648. No
        // price passes three digits, so rounding plays no part.
        long[] expectedPrice = { 1 * 2, 2 * 3, 3 * 4, 4 * 5, 5 * 6, 6 * 7, 7 * 8, 8 * 81 };
        int[] levels = { 2, 3, 4, 5, 6, 7, 8, 9 };
        for (int i = 0; i < UpgradeNames.Length; i++)
        {
            Assert.Equal(expectedPrice[i], b.GetUpgradeCurrentPrice(UpgradeNames[i]));
            Assert.Equal(10L * levels[i] * levels[i], b.GetExperienceUpgrade(UpgradeNames[i]));
        }
    }

    /// <summary>
    /// With its base raised to 50, experience starts from the same product as the price, 50 * 2345
    /// = 117250. Only the rounding is left to tell them apart.
    /// </summary>
    [Fact]
    public void Experience_keeps_every_digit_while_the_price_is_rounded()
    {
        using var rec = new FreshRecord();
        rec.Progression.sawmillStockLevel = 2345;
        var b = new GameBalancing { baseExperienceUpgrade = 50 };
        Assert.Equal(117_000L, b.GetUpgradeCurrentPrice("SawmillStock"));
        Assert.Equal(117_250L, b.GetExperienceUpgrade("SawmillStock"));
    }

    /// <summary>
    /// Names are matched exactly, case included, and null or an empty name gives 0 instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("PlayerRange")]   // playerRangeLevel has no upgrade name
    [InlineData("playerForce")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_outside_the_upgrade_table_costs_and_gives_nothing(string name)
    {
        using var rec = new FreshRecord();
        rec.Progression.playerRangeLevel = 7;
        var b = new GameBalancing();
        Assert.Equal(0L, b.GetUpgradeCurrentPrice(name));
        Assert.Equal(0L, b.GetExperienceUpgrade(name));
    }

    /// <summary>
    /// The count is (level - 4) / 4 + 1 in whole numbers, and 0 below level 4. Level 13 gives 9 / 4
    /// + 1 = 3, though no charge is earned at that level itself.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(3, false, 0)]
    [InlineData(4, true, 1)]
    [InlineData(5, false, 1)]
    [InlineData(7, false, 1)]
    [InlineData(8, true, 2)]
    [InlineData(12, true, 3)]
    [InlineData(13, false, 3)]
    [InlineData(16, true, 4)]
    public void Shockwave_charges_with_start_4_every_4(int playerLevel, bool earns, int oldVersionCount)
    {
        using var rec = new FreshRecord();
        rec.Progression.playerLevel = playerLevel;
        var b = new GameBalancing();
        Assert.Equal(earns, b.CheckCanGetConsumablePower());
        Assert.Equal(oldVersionCount, b.GetConsumablePowerByOldVersion());
    }

    /// <summary>
    /// With start 2 and modulo 3 the charges fall on levels 2, 5, 8 and so on, so level 4 still
    /// counts one. With 1 and 1 every level earns one.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1, false, 0)]
    [InlineData(2, 3, 2, true, 1)]
    [InlineData(2, 3, 4, false, 1)]
    [InlineData(2, 3, 5, true, 2)]
    [InlineData(1, 1, 1, true, 1)]
    [InlineData(1, 1, 30, true, 30)]
    public void Shockwave_charges_follow_the_start_and_modulo(int start, int modulo, int playerLevel, bool earns, int count)
    {
        using var rec = new FreshRecord();
        rec.Progression.playerLevel = playerLevel;
        var b = new GameBalancing { startLevelGainConsumablePower = start, moduloLevelGainConsumablePower = modulo };
        Assert.Equal(earns, b.CheckCanGetConsumablePower());
        Assert.Equal(count, b.GetConsumablePowerByOldVersion());
    }
}
