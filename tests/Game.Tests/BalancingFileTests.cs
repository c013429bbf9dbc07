/*
 * Checks how GameBalancing reads its JSON: the shipped file, a text with some fields left out, and
 * a table of damaged ones. FromJson takes the text and a file name for its messages, while
 * LoadFile reads from disk. The failures tested must come out as a GameBalancingException that
 * names the file and, where one field is to blame, that field. No save record or engine is set up;
 * the disk test makes and removes its own temporary folder.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class BalancingFileTests
{
    /// <summary>
    /// Base text for the damaged cases. It must be acceptable by itself, or those cases would fail
    /// for some other reason than the field added to them.
    /// </summary>
    const string Valid = """
        { "levelExpNeeds": [10, 20], "upgradeBuildStepRatio": 3, "sawmillBuildStepRatio": 3, "lumberjackStockBuildStepRatio": 5 }
        """;

    /// <summary>
    /// Guards the shipped numbers more than the reader. Each level must need strictly more
    /// experience than the one before, so two equal neighbours fail, and the ratios may run from 2
    /// to 8, both included.
    /// </summary>
    [Fact]
    public void Shipped_file_loads_with_a_pleasant_progression()
    {
        var b = GameBalancing.LoadDefault();
        Assert.True(b.levelExpNeeds.Count >= 30);
        // The index counts from 0 and the message from 1: a bad entry at index 1 is reported as
        // "level 2".
        for (int i = 1; i < b.levelExpNeeds.Count; i++) Assert.True(b.levelExpNeeds[i] > b.levelExpNeeds[i - 1], $"level {i + 1}");
        foreach (int ratio in new[] { b.upgradeBuildStepRatio, b.sawmillBuildStepRatio, b.lumberjackStockBuildStepRatio })
            Assert.InRange(ratio, 2, 8);
        Assert.True(b.moduloLevelGainConsumablePower >= 1);
        Assert.True(b.minTimeBeforeSpecialItem <= b.maxTimeBeforeSpecialItem);
    }

    /// <summary>
    /// One text covers several kinds of value. 9000000000 does not fit an int and must arrive as a
    /// long, the enum is given by its name, and the // line inside the JSON must not stop the
    /// reader.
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
        // This field and the two below are absent from the text, so their values are the defaults
        // set by GameBalancing itself.
        Assert.Equal(1f, b.buyAcceleration);
        Assert.Equal(50L, b.basePlayerForcePrice);
        Assert.Equal(4, b.moduloLevelGainConsumablePower);
    }

    public static IEnumerable<object[]> DamagedFiles()
    {
        // Cuts the closing brace off Valid, then adds the extra field and a new brace. For
        // "speedToBuy": 0 the result is the four good fields followed by , "speedToBuy": 0 }.
        string With(string extra) => Valid.TrimEnd().TrimEnd('}') + ", " + extra + " }";
        // An unknown name is an error. If it were skipped, a misspelt field would quietly leave
        // the default in force.
        yield return new object[] { With("\"speedToBy\": 10"), "speedToBy" };
        yield return new object[] { With("\"speedToBuy\": \"fast\""), "speedToBuy" };
        yield return new object[] { With("\"speedToBuy\": 0"), "speedToBuy" };
        // Too large for the type: a float ends near 3.4e38. Further down 3000000000 does the same
        // to an int, which ends at 2147483647, and the long row of nines to a long, which ends
        // near 9.2e18.
        yield return new object[] { With("\"speedToBuy\": 1e60"), "speedToBuy" };
        yield return new object[] { With("\"showVirtualStick\": 1"), "showVirtualStick" };
        yield return new object[] { With("\"maxCountAI\": 2.5"), "maxCountAI" };
        yield return new object[] { With("\"maxCountAI\": 3000000000"), "maxCountAI" };
        yield return new object[] { With("\"baseSawmillStock\": 99999999999999999999"), "baseSawmillStock" };
        yield return new object[] { With("\"baseSawmillStock\": -1"), "baseSawmillStock" };
        yield return new object[] { With("\"factorPlayerForcePrice\": -0.5"), "factorPlayerForcePrice" };
        yield return new object[] { With("\"tutoOnStartScreen\": \"Swipe\""), "tutoOnStartScreen" };
        yield return new object[] { With("\"moduloLevelGainConsumablePower\": 0"), "moduloLevelGainConsumablePower" };
        yield return new object[] { With("\"startLevelGainConsumablePower\": 0"), "startLevelGainConsumablePower" };
        // Only the minimum is given, yet the maximum is named: 200 lies above the default maximum,
        // and the check of the pair reports that field.
        yield return new object[] { With("\"minTimeBeforeSpecialItem\": 200"), "maxTimeBeforeSpecialItem" };
        yield return new object[] { With("\"consumablePowerTime\": null"), "consumablePowerTime" };
        // A required field that is missing is reported by its own name, just like a bad one.
        yield return new object[] { "{ \"levelExpNeeds\": [10, 20], \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "upgradeBuildStepRatio" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, 20], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 0, \"lumberjackStockBuildStepRatio\": 5 }", "sawmillBuildStepRatio" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, 20], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": -2 }", "lumberjackStockBuildStepRatio" };
        yield return new object[] { "{ \"levelExpNeeds\": [], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds" };
        // List entries are named with an index from 0, so the bad second entry is
        // levelExpNeeds[1].
        yield return new object[] { "{ \"levelExpNeeds\": [10, 0], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds[1]" };
        yield return new object[] { "{ \"levelExpNeeds\": [10, \"x\"], \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds[1]" };
        yield return new object[] { "{ \"levelExpNeeds\": 10, \"upgradeBuildStepRatio\": 3, \"sawmillBuildStepRatio\": 3, \"lumberjackStockBuildStepRatio\": 5 }", "levelExpNeeds" };
        // Both values are fine alone; giving the same field twice is the error.
        yield return new object[] { With("\"speedToBuy\": 5, \"speedToBuy\": 6"), "speedToBuy" };
    }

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
    /// Two texts with broken syntax, one with an array at the root and one empty. No single field
    /// is to blame, so Field must be null while the message still starts with the file name.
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

    [Fact]
    public void A_damaged_or_missing_file_on_disk_gives_a_message_naming_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-economy-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "balancing.json");
            // The searched text must match Valid to the space. Otherwise Replace changes nothing,
            // the file loads and no exception comes.
            File.WriteAllText(path, Valid.Replace("\"sawmillBuildStepRatio\": 3", "\"sawmillBuildStepRatio\": 0"));
            var e = Assert.Throws<GameBalancingException>(() => GameBalancing.LoadFile(path));
            Assert.Contains("balancing.json: field 'sawmillBuildStepRatio'", e.Message);

            // 0xFF and 0xFE do not occur in valid UTF-8, so this file is not readable as JSON
            // text, and that too must surface as the same exception type.
            File.WriteAllBytes(path, new byte[] { 0x7B, 0xFF, 0xFE, 0x00 });
            e = Assert.Throws<GameBalancingException>(() => GameBalancing.LoadFile(path));
            Assert.StartsWith("balancing.json: ", e.Message);

            // Assert.Throws accepts the exact type only, so a bare FileNotFoundException would
            // fail here.
            e = Assert.Throws<GameBalancingException>(() => GameBalancing.LoadFile(Path.Combine(folder, "missing.json")));
            Assert.StartsWith("missing.json: ", e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}
