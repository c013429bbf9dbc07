/*
 * Checks the level file's parser on one small valid level, then loads each shipped level into a
 * running world. A broken case is the valid text with a single piece replaced, handed to
 * LevelFileCheck.Rejects with the entry and the problem that the message has to name. The replaced
 * pieces are matched as plain text, so a change to the spacing or wording of the valid level has
 * to be repeated in the cases built on it.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The builds, places and prerequisites of a level file, and every shipped level loading into the game.</summary>
public class IslandBuildsFileTests
{
    /// <summary>
    /// Plates are named by their grid place, as in "[5,4]", and share one set of names with places
    /// and builds. The shop leaves out its counts, delay and pool, and the mill its offset and
    /// resource, so that the defaults can be checked.
    /// </summary>
    const string Good = """
        { "name": "Test", "levelIndex": 0, "plateSize": 10, "originPlate": [4, 4],
          "plates": [
            { "x": 4, "y": 4, "trees": "treeGreen", "treeCount": 0, "activeOnStart": true },
            { "x": 5, "y": 4, "trees": "palmRed", "needs": ["[4,4]"], "price": 30 },
            { "x": 7, "y": 4, "island": 1, "trees": "palmRed", "needs": ["Bridge"], "price": 50 } ],
          "places": [ { "name": "Bridge", "x": 25, "z": 0, "rotation": 90 } ],
          "builds": [
            { "kind": "shop", "name": "Shop", "plate": "[4,4]", "offset": [2, 3], "price": 40, "resource": "wood" },
            { "kind": "sawmill", "name": "Mill", "plate": "[5,4]", "price": 100, "needs": ["Shop", "[5,4]"], "levelLock": 2 } ] }
        """;

    [Fact]
    public void Builds_stand_where_the_file_puts_them_with_their_price_resource_and_shop_defaults()
    {
        var f = IslandLevelFile.Parse(Good, "test.json");
        var shop = f.FindBuild("Shop");
        // The origin plate [4,4] lies at (0, 0), so the shop's offset is also its position. The
        // mill has no offset and stands one plate further along x: (5 - 4) * 10 = 10.
        Assert.Equal((2f, 3f), (shop.x, shop.z));
        Assert.Equal(ResourceManager.eResourceType.wood, shop.resource);
        Assert.Equal((20, 20, 0.5f, Models.CoinDropPool), (shop.resourceCount, shop.productCount, shop.conversionDelay, shop.pool));
        var mill = f.FindBuild("Mill");
        Assert.Equal((10f, 0f, 100L, 2), (mill.x, mill.z, mill.price, mill.levelLock));
        Assert.Equal(ResourceManager.eResourceType.coin, mill.resource);
        // The default pool follows the kind of build: coins for the shop, wood for the mill.
        Assert.Equal(Models.WoodDropPool, mill.pool);
        Assert.Equal(new[] { "Shop", "[5,4]" }, mill.needs);
        Assert.Equal("Bridge", Assert.Single(f.places).name);
    }

    /// <summary>
    /// Each row gives the text to replace, its replacement, the entry to be named and part of the
    /// message. Plates reach 5 units from their centre, so the one at x 30 ends at 35 and x 40 is
    /// off the island, as is an offset of -5.5. When the shop turns into a sawmill, the message
    /// names the mill, because that is now the second one. "Bridge" is a place: a plate may need
    /// it, but "after" accepts only plates and builds.
    /// </summary>
    [Theory]
    [InlineData("\"needs\": [\"Shop\", \"[5,4]\"]", "\"needs\": [\"Shopp\", \"[5,4]\"]", "build Mill", "needs unknown plate or build 'Shopp'")]
    [InlineData("\"needs\": [\"[4,4]\"], \"price\": 30", "\"needs\": [\"Gone\"], \"price\": 30", "plate [5,4]", "needs unknown plate or build 'Gone'")]
    [InlineData("\"name\": \"Mill\"", "\"name\": \"Shop\"", "build Shop", "repeats the name")]
    [InlineData("\"name\": \"Mill\"", "\"name\": \"[4,4]\"", "build [4,4]", "repeats the name")]
    [InlineData("\"name\": \"Bridge\"", "\"name\": \"[5,4]\"", "place [5,4]", "repeats the name")]
    [InlineData("\"x\": 7, \"y\": 4, \"island\": 1", "\"x\": 5, \"y\": 4, \"island\": 1", "plate [5,4]", "listed twice")]
    [InlineData("\"plate\": \"[4,4]\", \"offset\": [2, 3]", "\"x\": 40, \"z\": 3", "build Shop", "off the island")]
    [InlineData("\"plate\": \"[4,4]\", \"offset\": [2, 3]", "\"plate\": \"[4,4]\", \"offset\": [0, -5.5]", "build Shop", "off the island")]
    [InlineData("\"needs\": [\"Shop\", \"[5,4]\"]", "\"needs\": [\"Shop\"]", "build Mill", "neither built at start nor among its prerequisites")]
    [InlineData("\"plate\": \"[5,4]\"", "\"plate\": \"[6,4]\"", "build Mill", "unknown plate '[6,4]'")]
    [InlineData("\"kind\": \"sawmill\"", "\"kind\": \"windmill\"", "build Mill", "unknown build kind")]
    [InlineData("\"kind\": \"shop\"", "\"kind\": \"sawmill\"", "build Mill", "second 'sawmill'")]
    [InlineData("\"resource\": \"wood\"", "\"resource\": \"gems\"", "build Shop", "\"coin\" or \"wood\"")]
    [InlineData("\"resource\": \"wood\"", "\"resource\": \"wood\", \"pool\": \"Gems\"", "build Shop", "unknown pool 'Gems'")]
    [InlineData("\"resource\": \"wood\"", "\"resource\": \"wood\", \"conversionDelay\": 0", "build Shop", "conversionDelay")]
    [InlineData("\"price\": 40, ", "", "build Shop", "'price' is missing")]
    [InlineData("\"levelLock\": 2", "\"levelLock\": 2, \"after\": [\"Bridge\"]", "build Mill", "builds unknown plate or build 'Bridge'")]
    public void A_broken_build_entry_stops_loading_with_a_message_naming_file_and_entry(string from, string to, string entry, string problem)
        => LevelFileCheck.Rejects(Good, from, to, entry, problem);

    [Fact]
    public void A_build_may_stand_on_a_plate_its_prerequisites_reach_through_other_builds()
    {
        // The mill needs only the shop, and the shop needs the plate both stand on.
        var json = Good
            .Replace("\"plate\": \"[4,4]\", \"offset\": [2, 3], \"price\": 40", "\"plate\": \"[5,4]\", \"offset\": [2, 3], \"price\": 40, \"needs\": [\"[5,4]\"]")
            .Replace("\"needs\": [\"Shop\", \"[5,4]\"]", "\"needs\": [\"Shop\"]");
        // Parsing without an exception is the main check: the mill needs the shop, the shop needs
        // [5,4], and that chain is enough for the mill to stand there.
        var f = IslandLevelFile.Parse(json, "test.json");
        // The list stays as written; the plate reached through the shop is not added to it.
        Assert.Equal(new[] { "Shop" }, f.FindBuild("Mill").needs);
    }

    public static IEnumerable<object[]> ShippedLevels()
    {
        // The folder is read when the tests are listed, so a new level file is tested without a
        // change here. Only the file name is passed on, and the test puts "levels/" back in front.
        foreach (var path in Directory.GetFiles(AssetPaths.Get("levels"), "*.json"))
            yield return new object[] { Path.GetFileName(path) };
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_loads_into_the_game_with_all_its_plates_and_builds(string file)
    {
        var f = IslandLevelFile.LoadAsset("levels/" + file);
        using var w = new HarvestWorld(island: IslandBuilder.Build(f));
        var level = Level.Instance;
        Assert.NotNull(level);
        Assert.Equal(f.plates.Count, level.platformList.Count);
        foreach (var p in f.plates)
        {
            // The name is made from the level and the island as well as the grid place, so it has
            // to come from the same helper the file code offers.
            var plate = level.FindBuild(IslandLevelFile.PlateName(f.levelIndex, p.island, p.x, p.y));
            Assert.NotNull(plate);
            // Checks both ways: a plate marked active at the start must be built, and any other
            // must not be.
            Assert.Equal(p.activeOnStart, plate.state == Build.eState.Built);
        }
        foreach (var b in f.builds)
        {
            // Kinds that a level can hold only once are left out of the search by name and of the
            // price check.
            if (Array.IndexOf(IslandLevelFile.SingleBuildKinds, b.kind) >= 0) continue;
            var build = level.FindBuild(b.name);
            Assert.NotNull(build);
            Assert.Equal(b.price, build.price);
        }
        // A faulty build may only be logged while the level goes on loading, so the log is
        // searched too, for errors and for the price message at any log level.
        Assert.DoesNotContain(Log.Snapshot(), l => l.level == LogLevel.Error || l.text.Contains("Error price"));
    }
}
