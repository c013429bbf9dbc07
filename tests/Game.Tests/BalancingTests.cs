/*
 * Provides the clean state that the economy tests need, together with tests of the balancing
 * formulas and of the balancing file reader. FreshRecord puts a new save container, a fixed clock
 * and its own data folder into the static places the game reads from, and clears up on Dispose. A
 * formula test opens one first, sets levels through Progression, and only then asks GameBalancing,
 * which works from those levels. The file tests need no record: they hand text or a temporary file
 * to GameBalancing and check the fields or the GameBalancingException.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>A fresh save record (every level at 1) and a clean engine for one test.</summary>
sealed class FreshRecord : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so files of one test cannot be found by
    /// another, even if an earlier folder was left behind.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "timber-economy-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Overwrites static state, so just one FreshRecord can be in force at a time; a second one
    /// would replace the record of the first. The folder is created before AppInfo gets its path,
    /// so the path is usable from the start.
    /// </summary>
    public FreshRecord()
    {
        Directory.CreateDirectory(Folder);
        AppInfo.PersistentDataPath = Folder;
        TestClock.Fix();
        Log.ClearRecent();
        SaveManager.saveContainer = new SaveContainer();
        // The connection date and the time of the last save live in SaveManager and not in the
        // container, so a new container alone would carry them over from the test before.
        SaveManager.lastDateConnectionOnStart = default;
        SaveManager.lastTimeSaved = 0f;
        ClearInstances();
    }

    /// <summary>Single instances left over from an earlier test's engine.</summary>
    static void ClearInstances()
    {
        // A ShopPanel left here would matter to the formulas: its equipped skin would add to the
        // pull range of a test that expects the bare 1.5.
        ShopPanel.Instance = null;
        Player.Instance = null;
        ResourceManager.Instance = null;
        ScreenHUDLow.Instance = null;
        Level.Instance = null;
        LevelManager.Instance = null;
    }

    /// <summary>
    /// Looks up the container at each access and keeps no copy, so it follows a container that is
    /// replaced. After Dispose the container is null and this throws.
    /// </summary>
    public SaveContainer.Progression Progression => SaveManager.saveContainer.progression;

    /// <summary>
    /// The runtime is shut down first, while the record and the instances are still there for code
    /// that runs during the shutdown. Clearing them earlier would leave that code with nulls.
    /// HasCurrent covers the tests that start no engine, or whose host has already ended it.
    /// </summary>
    public void Dispose()
    {
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        TestClock.Fix();
        SaveManager.saveContainer = null;
        ClearInstances();
        // A file that is still open, or a folder already gone, raises an IOException. It is
        // swallowed so that a failed cleanup does not fail a test that passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// The tests construct GameBalancing directly instead of loading the shipped file, so the expected
/// numbers depend on the defaults in the class and on the fields a test sets.
/// </summary>
public class BalancingFormulaTests
{
    /// <summary>
    /// These strings are the keys that the price and experience lookups accept. Keep the order when
    /// adding one, as the arrays of expected prices and levels are matched to it by index.
    /// </summary>
    static readonly string[] UpgradeNames =
        { "PlayerForce", "PlayerPullRange", "SawmillSpeed", "SawmillStock", "LumberCount", "LumberStock", "LumberSpeed", "LumberForce" };

    /// <summary>
    /// xUnit takes theory data from a public static member as one object array per test case, so
    /// each name is wrapped in an array and reported as its own test.
    /// </summary>
    public static IEnumerable<object[]> Upgrades()
    {
        foreach (var n in UpgradeNames) yield return new object[] { n };
    }

    /// <summary>
    /// False asks for the current level, true for the one after it. The difference between each
    /// pair is one upgrade step: 0.2 for the player's force, 0.1 for the other linear ones. The
    /// stocks are not linear: they go to four times their base at level 2.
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
    /// Level 1 hides the exponents, since 1 to any power is 1, so this checks the bases alone: 50
    /// for the price and 10 for the experience, the same for each name.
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
    /// Linear statistics are base + step * (level - 1). Sawmill speed at level 6 is 0.5 + 0.1 * 5 =
    /// 1, lumber speed at 11 is 2 + 0.1 * 10 = 3, and lumber force at 21 is 1 + 0.1 * 20 = 3.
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
        // Stocks use the level squared: 100 * 3 * 3 = 900 now and 100 * 4 * 4 = 1600 at the next
        // level.
        Assert.Equal(900L, b.GetStatSawmillStock(false));
        Assert.Equal(1600L, b.GetStatSawmillStock(true));
        Assert.Equal(1250L, b.GetStatLumberStock(false));
        Assert.Equal(3f, b.GetStatLumberSpeed(false), 5);
        Assert.Equal(3f, b.GetStatLumberForce(false), 5);
    }

    /// <summary>
    /// The second column is the bonus in levels and not in range. Skin 3 is worth 1.5 levels, so at
    /// level 2 the range is 1.5 + 0.1 * (1.5 + 1) = 1.75. The bonus does not grow evenly with the
    /// id: skin 5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]     // no skin
    [InlineData(1, 0.5f)]
    [InlineData(3, 1.5f)]
    [InlineData(5, 3f)]
    public void Pull_range_adds_the_equipped_skin_bonus(int skinId, float bonus)
    {
        using var rec = new FreshRecord();
        // The engine has to run before a GameObject can be made. FreshRecord comes before it,
        // since it clears ShopPanel.Instance and would wipe out a shop made earlier.
        using var host = new HeadlessHost();
        var shop = new GameObject("Shop").AddComponent<ShopPanel>();
        shop.skinUseId = skinId;
        rec.Progression.playerPullDropLevel = 2;
        var b = new GameBalancing();
        Assert.Equal(1.5f + 0.1f * (bonus + 1), b.GetStatPullRange(false), 5);
        Assert.Equal(1.5f + 0.1f * (bonus + 2), b.GetStatPullRange(true), 5);
    }

    /// <summary>
    /// Only the first three digits of a price count. 50 * 2345 = 117250 loses its 250, while 50 *
    /// 27 = 1350 has nothing but a zero to lose. The experience, 10 times the level, is checked
    /// beside it and keeps its digits: 23450 for level 2345.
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
    /// Gives each name a different level and base, so that a mix-up between two upgrades changes
    /// the result. Pull range, for example, must give 2 * 3 = 6 from playerPullDropLevel and its
    /// own base.
    /// </summary>
    [Fact]
    public void Each_upgrade_name_reads_its_own_level_base_and_exponent()
    {
        using var rec = new FreshRecord();
        var p = rec.Progression;
        p.playerForceLevel = 2; p.playerPullDropLevel = 3; p.sawmillSpeedLevel = 4; p.sawmillStockLevel = 5;
        p.lumberCountLevel = 6; p.lumberStockLevel = 7; p.lumberSpeedLevel = 8; p.lumberForceLevel = 9;
        // A level that no upgrade name stands for. Were it read in place of playerPullDropLevel,
        // the price would be 2 * 50 = 100 and not 6.
        p.playerRangeLevel = 50;
        var b = new GameBalancing
        {
            basePlayerForcePrice = 1, basePlayerPullDropPrice = 2, baseSawmillSpeedPrice = 3, baseSawmillStockPrice = 4,
            baseLumberCountPrice = 5, baseLumberStockPrice = 6, baseLumberSpeedPrice = 7, baseLumberForcePrice = 8,
            factorLumberForcePrice = 2f, factorExperienceUpgrade = 2f,
        };
        // Prices stay linear in the level except the last, whose exponent was set to 2: 8 * 9 * 9
        // = 648. All lie below 1000, so the cut to three digits does not show.
        long[] expectedPrice = { 1 * 2, 2 * 3, 3 * 4, 4 * 5, 5 * 6, 6 * 7, 7 * 8, 8 * 81 };
        int[] levels = { 2, 3, 4, 5, 6, 7, 8, 9 };
        for (int i = 0; i < UpgradeNames.Length; i++)
        {
            Assert.Equal(expectedPrice[i], b.GetUpgradeCurrentPrice(UpgradeNames[i]));
            // The experience exponent is one shared field, so setting it to 2 squares the level
            // for each name: level 9 gives 10 * 9 * 9 = 810.
            Assert.Equal(10L * levels[i] * levels[i], b.GetExperienceUpgrade(UpgradeNames[i]));
        }
    }

    /// <summary>
    /// Both values come from 50 * 2345 = 117250 once the experience base is set to 50. The price
    /// drops to 117000 and the experience does not, so the rounding must stay out of any code the
    /// two share.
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
    /// An unknown name is answered with 0 and no exception. Case matters, as playerForce shows. A
    /// caller therefore cannot tell a misspelt name from a free upgrade by the price.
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
    /// Two answers that must agree: whether the present level earns a charge, and how many were
    /// earned up to and including it. From level 7 to 8 the count goes from 1 to 2, and 8 is a
    /// level that earns. Below the start level both stay at false and 0.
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
    /// Moves the start and the step away from each other, which the defaults of 4 and 4 cannot do.
    /// A rule that tested level % modulo alone would pass level 3 here, but the right levels are 2
    /// and 5: (5 - 2) % 3 = 0, and the count is 3 / 3 + 1 = 2.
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

/// <summary>
/// These tests use no shared static state of the game, so they need no FreshRecord.
/// </summary>
public class BalancingFileTests
{
    /// <summary>
    /// The damaged cases append to this text or replace a part of it. Changing its spacing or its
    /// last brace affects both ways of building them.
    /// </summary>
    const string Valid = """
        { "levelExpNeeds": [10, 20], "upgradeBuildStepRatio": 3, "sawmillBuildStepRatio": 3, "lumberjackStockBuildStepRatio": 5 }
        """;

    /// <summary>
    /// Limits for whoever edits the shipped numbers: 30 or more levels, rising needs, ratios from 2
    /// to 8, and a shortest item delay that is not above the longest one. Equal delays are allowed.
    /// </summary>
    [Fact]
    public void Shipped_file_loads_with_a_pleasant_progression()
    {
        var b = GameBalancing.LoadDefault();
        Assert.True(b.levelExpNeeds.Count >= 30);
        for (int i = 1; i < b.levelExpNeeds.Count; i++) Assert.True(b.levelExpNeeds[i] > b.levelExpNeeds[i - 1], $"level {i + 1}");
        foreach (int ratio in new[] { b.upgradeBuildStepRatio, b.sawmillBuildStepRatio, b.lumberjackStockBuildStepRatio })
            Assert.InRange(ratio, 2, 8);
        Assert.True(b.moduloLevelGainConsumablePower >= 1);
        Assert.True(b.minTimeBeforeSpecialItem <= b.maxTimeBeforeSpecialItem);
    }

    /// <summary>
    /// Shows that a partial file is enough: a given field replaces its default and the others keep
    /// theirs. 12.5 and 1.5 are exact in binary, so the floats can be compared without a tolerance.
    /// </summary>
    [Fact]
    public void Fields_left_out_keep_their_defaults_and_given_ones_are_read()
    {
        var b = GameBalancing.FromJson("""
            { "levelExpNeeds": [10, 20, 40], "upgradeBuildStepRatio": 3, "sawmillBuildStepRatio": 4, "lumberjackStockBuildStepRatio": 5,
              "showVirtualStick": true, "tutoOnStartScreen": "TapHold", "speedToBuy": 12.5, "minimumCoinsOnCoinBag": 9000000000,
              // comments are allowed
              "factorSawmillStock": 1.5 }
            """);
        Assert.Equal(new[] { 10, 20, 40 }, b.levelExpNeeds);
        Assert.Equal(3, b.upgradeBuildStepRatio);
        Assert.Equal(5, b.lumberjackStockBuildStepRatio);
        Assert.True(b.showVirtualStick);
        Assert.Equal(StartScreen.eTutoOnScreen.TapHold, b.tutoOnStartScreen);
        Assert.Equal(12.5f, b.speedToBuy);
        Assert.Equal(9_000_000_000L, b.minimumCoinsOnCoinBag);
        Assert.Equal(1.5f, b.factorSawmillStock);
        Assert.Equal(1f, b.buyAcceleration);
        Assert.Equal(50L, b.basePlayerForcePrice);
        Assert.Equal(4, b.moduloLevelGainConsumablePower);
    }

    /// <summary>
    /// Rows of a JSON text and the field name the error must carry. They cover unknown names, wrong
    /// types, values out of range, null, missing and repeated fields, and bad list entries.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        // Valid ends in a single brace, which is taken off so that the new field lands inside the
        // object. The comma is added here, so the argument must not start with one.
        string With(string extra) => Valid.TrimEnd().TrimEnd('}') + ", " + extra + " }";
        yield return new object[] { With("\"speedToBy\": 10"), "speedToBy" };
        yield return new object[] { With("\"speedToBuy\": \"fast\""), "speedToBuy" };
        yield return new object[] { With("\"speedToBuy\": 0"), "speedToBuy" };
        yield return new object[] { With("\"speedToBuy\": 1e60"), "speedToBuy" };
        yield return new object[] { With("\"showVirtualStick\": 1"), "showVirtualStick" };
        // A fraction for a whole number is refused and not rounded to 2 or 3.
        yield return new object[] { With("\"maxCountAI\": 2.5"), "maxCountAI" };
        yield return new object[] { With("\"maxCountAI\": 3000000000"), "maxCountAI" };
        yield return new object[] { With("\"baseSawmillStock\": 99999999999999999999"), "baseSawmillStock" };
        yield return new object[] { With("\"baseSawmillStock\": -1"), "baseSawmillStock" };
        yield return new object[] { With("\"factorPlayerForcePrice\": -0.5"), "factorPlayerForcePrice" };
        yield return new object[] { With("\"tutoOnStartScreen\": \"Swipe\""), "tutoOnStartScreen" };
        yield return new object[] { With("\"moduloLevelGainConsumablePower\": 0"), "moduloLevelGainConsumablePower" };
        yield return new object[] { With("\"startLevelGainConsumablePower\": 0"), "startLevelGainConsumablePower" };
        // The text sets the minimum, but the error names the maximum, whose default is below 200.
        // Raising that default to 200 or more would make this row load without an error.
        yield return new object[] { With("\"minTimeBeforeSpecialItem\": 200"), "maxTimeBeforeSpecialItem" };
        yield return new object[] { With("\"consumablePowerTime\": null"), "consumablePowerTime" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, 20], \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "upgradeBuildStepRatio" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, 20], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 0, \"lumberjackStockBuildStepRatio\": 5 }", "sawmillBuildStepRatio" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, 20], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": -2 }", "lumberjackStockBuildStepRatio" };
        yield return new object[] { "{ \"levelExpNeeds\": [], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, 0], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds[1]" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, \"x\"], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds[1]" };
        yield return new object[] { "{ \"levelExpNeeds\": 10, \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds" };
        yield return new object[] { With("\"speedToBuy\": 5, \"speedToBuy\": 6"), "speedToBuy" };
    }

    /// <summary>
    /// The field is checked twice, as a property for code and in the message for a reader. The
    /// message has a fixed start: file name, colon, then the field in single quotes.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_field_is_rejected_with_the_file_and_the_field_named(string json, string field)
    {
        var e = Assert.Throws<GameBalancingException>(() => GameBalancing.FromJson(json, "islands.json"));
        Assert.Equal(field, e.Field);
        Assert.Equal("islands.json", e.File);
        Assert.StartsWith("islands.json: field '" + field + "'", e.Message);
    }

    /// <summary>
    /// Here the text as a whole is wrong and not one of its fields, so Field is null. Syntax errors
    /// and a wrong root must still arrive as GameBalancingException and not as the JSON reader's
    /// own exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"speedToBuy\": 10,, }")]
    [InlineData("{ \"speedToBuy\": 10")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_file_that_is_no_balancing_object_is_rejected_with_the_file_named(string json)
    {
        var e = Assert.Throws<GameBalancingException>(() => GameBalancing.FromJson(json, "islands.json"));
        Assert.StartsWith("islands.json: ", e.Message);
        Assert.Null(e.Field);
    }

    /// <summary>
    /// Runs three failures through LoadFile: a bad value, unreadable bytes and no file. In the last
    /// two the message must start with the bare file name, so the folder must not be put before it.
    /// </summary>
    [Fact]
    public void A_damaged_or_missing_file_on_disk_gives_a_message_naming_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-economy-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "balancing.json");
            // Overwrites just the one ratio with 0, so the error has to come from the value and
            // not from the way the file is read.
            File.WriteAllText(path, Valid.Replace("\"sawmillBuildStepRatio\": 3", "\"sawmillBuildStepRatio\": 0"));
            var e = Assert.Throws<GameBalancingException>(() => GameBalancing.LoadFile(path));
            Assert.Contains("balancing.json: field 'sawmillBuildStepRatio'", e.Message);

            File.WriteAllBytes(path, new byte[] { 0x7B, 0xFF, 0xFE, 0x00 });
            e = Assert.Throws<GameBalancingException>(() => GameBalancing.LoadFile(path));
            Assert.StartsWith("balancing.json: ", e.Message);

            e = Assert.Throws<GameBalancingException>(() => GameBalancing.LoadFile(Path.Combine(folder, "missing.json")));
            Assert.StartsWith("missing.json: ", e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}
