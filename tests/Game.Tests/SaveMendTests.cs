/*
 * Checks how a saved record with odd, damaged or duplicated content is repaired while it loads,
 * and that the game stays playable afterwards. Apart from the world walk, which fills the save
 * container by hand, the tests write XML to the save path, boot a headless host that loads it, and
 * then inspect the log, the live container or the file of the next save. The order matters: the
 * file, and the clock where it is set, must be in place before the boot, because loading happens
 * there. The container, the log and the clock are static state, so a test sets up its own data
 * first.
 */
using System.Globalization;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Records whose values parse but make no sense, loaded into the whole game and played.</summary>
public class SaveMendTests
{
    /// <summary>
    /// Builds a whole save file around the given elements. A null version leaves the appVersion
    /// element out, while an empty string still writes an empty element, so the two are different
    /// inputs. The body is inserted unescaped and must already be well-formed XML, except for the
    /// values under test.
    /// </summary>
    internal static string Record(string version, string body) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<SaveContainer>\n" +
        (version == null ? "" : $"  <appVersion>{version}</appVersion>\n") + body + "</SaveContainer>";

    /// <summary>
    /// Wraps elements for the progression block. Calls can be concatenated with Debug or raw
    /// generatorInfos text, since Record puts its body straight under the root.
    /// </summary>
    static string Prog(string inner) => $"<progression>{inner}</progression>";
    /// <summary>
    /// The same wrapper for the debugInfo block, where the scales, camera offsets and water colour
    /// are stored.
    /// </summary>
    static string Debug(string inner) => $"<debugInfo>{inner}</debugInfo>";

    /// <summary>
    /// Supplies the expected caps and stock sizes from the balancing that the game loads by
    /// default, so a change of balance moves the expectations with it instead of breaking rows that
    /// hold copied numbers.
    /// </summary>
    static readonly GameBalancing shipped = GameBalancing.LoadDefault();

    /// <summary>Case name, the file's body, the field the warning names, and the mended value read back from the next save.</summary>
    public static IEnumerable<object[]> Absurd() => new[]
    {
        new object[] { "level 0", Prog("<level>0</level><maxLevel>0</maxLevel>"), "progression.level", (Func<SaveContainer, object>)(r => r.progression.level), 1 },
        new object[] { "level negative", Prog("<level>-7</level>"), "progression.level", (Func<SaveContainer, object>)(r => r.progression.level), 1 },
        new object[] { "scale NaN", Debug("<characterScale>NaN</characterScale>"), "debugInfo.characterScale", (Func<SaveContainer, object>)(r => r.debugInfo.characterScale), 1f },
        new object[] { "scale 1e30", Debug("<characterScale>1E+30</characterScale><treeScale>1E+30</treeScale>"), "debugInfo.treeScale", (Func<SaveContainer, object>)(r => r.debugInfo.treeScale), SaveLimits.MaxScale },
        new object[] { "upgrade at int max", Prog("<playerForceLevel>2147483647</playerForceLevel><sawmillStockLevel>2147483647</sawmillStockLevel>"), "progression.sawmillStockLevel", (Func<SaveContainer, object>)(r => r.progression.sawmillStockLevel), shipped.maxUpgradeLevel },
        new object[] { "lumberjacks beyond the most", Prog("<lumberCountLevel>500</lumberCountLevel>"), "progression.lumberCountLevel", (Func<SaveContainer, object>)(r => r.progression.lumberCountLevel), shipped.maxCountAI },
        new object[] { "camera offset infinite", Debug("<offsetCameraY>INF</offsetCameraY><offsetCameraZ>-INF</offsetCameraZ>"), "debugInfo.offsetCameraZ", (Func<SaveContainer, object>)(r => r.debugInfo.offsetCameraZ), -SaveLimits.MaxCameraOffset },
        new object[] { "player level 0", Prog("<playerLevel>0</playerLevel>"), "progression.playerLevel", (Func<SaveContainer, object>)(r => r.progression.playerLevel), 1 },
        new object[] { "player level past the table", Prog("<playerLevel>5000</playerLevel><playerExp>77</playerExp>"), "progression.playerLevel", (Func<SaveContainer, object>)(r => r.progression.playerLevel), shipped.levelExpNeeds.Count + 1 },
        new object[] { "coins negative", Prog("<coins>-1000</coins>"), "progression.coins", (Func<SaveContainer, object>)(r => r.progression.coins), 0L },
        new object[] { "world level 400 million", Prog("<level>400000000</level><maxLevel>1</maxLevel>"), "progression.maxLevel", (Func<SaveContainer, object>)(r => r.progression.maxLevel), 400000000 },
        new object[] { "time played -INF", "<settings><timePlayed>-INF</timePlayed></settings>", "settings.timePlayed", (Func<SaveContainer, object>)(r => r.settings.timePlayed >= 0f && r.settings.timePlayed < 60f), true },
        new object[] { "colour NaN", Debug("<waterMainColor><r>NaN</r><g>2</g><b>-1</b><a>1</a></waterMainColor>"), "debugInfo.waterMainColor", (Func<SaveContainer, object>)(r => (r.debugInfo.waterMainColor.r, r.debugInfo.waterMainColor.g, r.debugInfo.waterMainColor.b)), (1f, 1f, 0f) },
        new object[] { "sawmill stock negative and NaN speed",
            "<generatorInfos><GeneratorInfo><generatorName>WoodGenerator</generatorName><count>-50</count><maxGeneration>100</maxGeneration><speedGeneration>NaN</speedGeneration></GeneratorInfo></generatorInfos>",
            "generatorInfos[0] (WoodGenerator).count", (Func<SaveContainer, object>)(r => r.FindGenerator("WoodGenerator").speedGeneration >= 0f && r.FindGenerator("WoodGenerator").count >= 0), true },
        new object[] { "most coins below the coins", Prog("<coins>500</coins><maxCoins>20</maxCoins>"), "progression.maxCoins", (Func<SaveContainer, object>)(r => r.progression.maxCoins >= 500 && r.progression.maxCoins >= r.progression.coins), true },
        new object[] { "most wood below the wood", Prog("<woods>300</woods><maxWoods>1</maxWoods>"), "progression.maxWoods", (Func<SaveContainer, object>)(r => r.progression.maxWoods >= 300 && r.progression.maxWoods >= r.progression.woods), true },
        new object[] { "experience at its level's need", Prog($"<playerLevel>2</playerLevel><playerExp>{shipped.levelExpNeeds[1]}</playerExp>"), "progression.playerExp",
            (Func<SaveContainer, object>)(r => r.progression.playerLevel > 2 || r.progression.playerExp < shipped.levelExpNeeds[1]), true },
        // Texts the serializer cannot read: the field is mended, the rest of the record stands.
        new object[] { "coins NaN", Prog("<coins>NaN</coins><playerForceLevel>3</playerForceLevel>"), "progression.coins",
            (Func<SaveContainer, object>)(r => (r.progression.coins, r.progression.playerForceLevel)), (0L, 3) },
        new object[] { "player level empty", Prog("<playerLevel></playerLevel><sawmillStockLevel>2</sawmillStockLevel>"), "progression.playerLevel",
            (Func<SaveContainer, object>)(r => (r.progression.playerLevel, r.progression.sawmillStockLevel)), (1, 2) },
        new object[] { "world level a fraction", Prog("<level>2.7</level><maxLevel>3</maxLevel>"), "progression.level",
            (Func<SaveContainer, object>)(r => (r.progression.level, r.progression.maxLevel)), (2, 3) },
        new object[] { "date of letters", Prog("<lastDateConnection>yesterday</lastDateConnection><coins>40</coins><maxCoins>40</maxCoins>"), "progression.lastDateConnection",
            (Func<SaveContainer, object>)(r => r.progression.coins), 40L },
        new object[] { "build price infinite", "<buildInfos><BuildInfo><buildName>Somewhere</buildName><isUnlock>true</isUnlock><price>INF</price></BuildInfo></buildInfos>",
            "buildInfos[0].price", (Func<SaveContainer, object>)(r => (r.FindBuild("Somewhere").price, r.FindBuild("Somewhere").isUnlock)), (0L, true) },
        new object[] { "unlock flag garbage", "<buildInfos><BuildInfo><buildName>Somewhere</buildName><isUnlock>maybe</isUnlock><price>70</price></BuildInfo></buildInfos>",
            "buildInfos[0].isUnlock", (Func<SaveContainer, object>)(r => (r.FindBuild("Somewhere").price, r.FindBuild("Somewhere").isUnlock)), (70L, false) },
        new object[] { "upgrade level NaN", "<buildInfos><BuildInfo><buildName>Somewhere</buildName><upgradeLevels><int>NaN</int><int>4</int></upgradeLevels></BuildInfo></buildInfos>",
            "buildInfos[0].upgradeLevels[0]", (Func<SaveContainer, object>)(r => string.Join(",", r.FindBuild("Somewhere").upgradeLevels)), "0,4" },
        new object[] { "time played of letters", "<settings><timePlayed>abc</timePlayed><groundPlates>5</groundPlates></settings>", "settings.timePlayed",
            (Func<SaveContainer, object>)(r => r.settings.timePlayed >= 0f && r.settings.timePlayed < 60f && r.settings.groundPlates == 5), true },
        // A stock's capacity and rate are its build's, whatever the file claims.
        new object[] { "sawmill record at the long maximum", "<generatorInfos><GeneratorInfo><generatorName>WoodGenerator</generatorName><count>9223372036854775807</count>" +
            "<maxGeneration>9223372036854775807</maxGeneration><speedGeneration>1E+06</speedGeneration></GeneratorInfo></generatorInfos>",
            "generatorInfos[0] (WoodGenerator).maxGeneration", (Func<SaveContainer, object>)(r => (r.FindGenerator("WoodGenerator").maxGeneration,
                r.FindGenerator("WoodGenerator").speedGeneration, r.FindGenerator("WoodGenerator").count <= 100)), (100L, 0.5f, true) },
        new object[] { "lumber house record beyond its capacity", Prog("<lumberStockLevel>2</lumberStockLevel>") + "<generatorInfos><GeneratorInfo><generatorName>WoodStockLumber</generatorName>" +
            "<canRewardOffline>false</canRewardOffline><count>5000000</count><maxGeneration>9000000</maxGeneration><speedGeneration>0</speedGeneration></GeneratorInfo></generatorInfos>",
            "generatorInfos[0] (WoodStockLumber).maxGeneration", (Func<SaveContainer, object>)(r => (r.FindGenerator("WoodStockLumber").maxGeneration, r.FindGenerator("WoodStockLumber").count)),
            (shipped.LumberStockAt(2), shipped.LumberStockAt(2)) },
    };

    /// <summary>
    /// Each row goes through the same path: load, warning, 600 frames of play, save, reload. Rows
    /// with exact values use fields that the play leaves alone. Where playing can change the
    /// number, the row tests a condition instead: coins of 500 with a maximum of 20 need a maximum
    /// of at least 500 and no lower than the coins at the save, and the time played must lie from 0
    /// up to 60 seconds, which leaves room for the run itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Absurd))]
    public void An_absurd_value_is_mended_with_a_warning_the_game_plays_and_the_next_save_keeps_the_mended_value(
        string kind, string body, string field, Func<SaveContainer, object> read, object expected)
    {
        // Declared before the host, so it is disposed after it: using variables are released in
        // reverse order, and the host may still save while it shuts down.
        using var data = new TestData();
        // Fixed before the boot, so that the time since the last connection does not depend on the
        // day the tests run.
        Clock.Set(new DateTime(2024, 3, 1, 10, 0, 0));
        // Version 1.6.0 is a readable, recent label, which keeps the version handling out of the
        // picture and leaves the field in the body as the thing under test.
        File.WriteAllText(data.SavePath, Record("1.6.0", body));
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        // The space after the field name is part of the match. It keeps a warning about a longer
        // name that starts with the same text from satisfying the row. The case name goes along as
        // the message, so a failing assertion tells which row broke.
        Assert.True(Log.Contains(LogLevel.Warning, "The saved " + field + " "), kind);
        Play(host);
        // Relies on the object's conversion to bool, so this asks whether the level exists after
        // the play.
        Assert.True(Level.Instance, kind);
        Assert.True(Player.Instance, kind);
        var p = Player.Instance.transform.position;
        // A NaN or infinity taken from the file spreads through arithmetic, so one that survived
        // loading in a scale or an offset could end up in the player's position after the walk.
        Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z), kind);
        // Looks for error entries that mention an exception, because a failure inside a frame may
        // be logged without stopping the host.
        Assert.False(Log.Contains(LogLevel.Error, "Exception"), kind);

        // The mended values are read back from disk rather than from memory. This proves that the
        // next load would start from the repaired record.
        SaveManager.Save(true);
        var back = SaveContainer.Load(data.SavePath);
        // Both sides are boxed objects, so the number types must agree as well: 0L for coins, 1
        // for a level, 1f for a scale. Some rows traced: colour (NaN, 2, -1) comes back as (1, 1,
        // 0); level 2.7 as 2 beside an untouched maximum of 3; a maximum level of 1 under level
        // 400000000 is raised to that level; and the upgrade list NaN, 4 becomes "0,4", so the bad
        // entry keeps its place and the later one does not shift.
        Assert.Equal(expected, read(back));
    }

    /// <summary>Starts the game and walks the lumberjack with a held finger for 600 frames.</summary>
    internal static void Play(HeadlessHost host)
    {
        // Makes (360, 640) the centre of the screen, which the touch positions below are built
        // around.
        Screen.SetSize(720, 1280);
        // Lets the booted scene run a few frames before the game is started.
        host.StepFrames(3);
        GameManager.Instance.StartGame();
        host.Step();
        // The finger goes down in the centre and gets a frame of its own, so the press is
        // registered before the first move.
        host.TouchDown(0, new Vec2(360f, 640f));
        host.Step();
        // 600 steps of 0.02 radians make 12 radians, a little under two full turns, so the walk
        // heads in every direction at least once.
        for (int i = 0; i < 600; i++)
        {
            // a slow circle, so the walk meets plates, trees and edges
            float a = i * 0.02f;
            // The finger stays 120 pixels from where it went down. At i = 0 it jumps to (480,
            // 640), and then it follows the circle.
            host.TouchMove(0, new Vec2(360f + 120f * MathF.Cos(a), 640f + 120f * MathF.Sin(a)));
            host.Step();
        }
        // The release needs one more step to be processed, so the caller goes on with no finger
        // held.
        host.TouchUp(0);
        host.Step();
    }

    /// <summary>
    /// The counterpart of the absurd rows: a record whose values agree with each other (coins 50
    /// under a maximum of 80, level 2 equal to its maximum) must pass through untouched, so that
    /// the repair does not disturb ordinary saves.
    /// </summary>
    [Fact]
    public void A_sane_record_loads_without_a_mending_warning()
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, Record("1.6.0", Prog("<playerLevel>3</playerLevel><coins>50</coins><maxCoins>80</maxCoins><level>2</level><maxLevel>2</maxLevel>")));
        using var host = Scenes.BootSaveOnly();
        // Matches the wording shared by range warnings instead of one field's name, so a false
        // alarm about another field would fail the test too.
        Assert.False(Log.Contains(LogLevel.Warning, "is out of range"));
        Assert.Equal((3, 50L, 80L, 2), (SaveManager.saveContainer.progression.playerLevel, SaveManager.saveContainer.progression.coins,
            SaveManager.saveContainer.progression.maxCoins, SaveManager.saveContainer.progression.level));
    }

    /// <summary>
    /// Combines three kinds of damage in one record: a level of 0, a scale that is not a number and
    /// a version label whose minor part is not a plain number. Losing the whole record would be the
    /// easy way out, so the test insists that the 5000 coins and player level 4 survive.
    /// </summary>
    [Fact]
    public void Level_0_NaN_scale_and_the_label_1_6_beta_start_a_playable_game_with_its_progress()
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, Record("1.6-beta",
            Prog("<coins>5000</coins><maxCoins>5000</maxCoins><level>0</level><playerLevel>4</playerLevel>") + Debug("<characterScale>NaN</characterScale>")));
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        // No file was set aside, which means the record was repaired in place and not replaced by
        // a fresh one.
        Assert.Empty(data.FilesAside());
        Play(host);
        Assert.True(Level.Instance);
        // The NaN scale became 1 in the live player as well, not just in the stored record.
        Assert.Equal(1f, Player.Instance.transform.localScale.x);
        SaveManager.Save(true);
        var back = SaveContainer.Load(data.SavePath);
        // A lower bound, because the walk may have earned coins on top of the 5000.
        Assert.True(back.progression.coins >= 5000);
        Assert.Equal((1, 4), (back.progression.level, back.progression.playerLevel));
        // The save replaces the unreadable label with the running version, so the next load meets
        // a readable one.
        Assert.Equal(AppInfo.Version, back.appVersion);
        // The flag stays down because an unreadable label does not count as an old version, so the
        // step for old records must not be requested.
        Assert.False(SaveManager.doOldVersionAdConsumablePowerByLevel);
        Assert.True(Log.Contains(LogLevel.Warning, "\"1.6-beta\""));
    }

    /// <summary>
    /// An unreadable label must not be taken for an old one: a migration run on a current record
    /// could overwrite progress. The body therefore carries a build upgrade level of 3 that a
    /// migration could pick up.
    /// </summary>
    [Fact]
    public void A_record_with_an_unknown_version_label_keeps_its_progress_and_runs_no_migration()
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, Record("1.x",
            Prog("<coins>5000</coins><maxCoins>5000</maxCoins><level>4</level><maxLevel>4</maxLevel>") +
            "<buildInfos><BuildInfo><buildName>WoodGenerator</buildName><upgradeLevels><int>3</int></upgradeLevels></BuildInfo></buildInfos>"));
        // The block disposes the host before the file is read again below, since it is the save at
        // quit that writes the record back.
        using (var host = Scenes.BootSaveOnly())
        {
            var r = SaveManager.saveContainer;
            Assert.Equal((5000L, 4), (r.progression.coins, r.progression.level));
            // Stays at 1 although the WoodGenerator build lists upgrade level 3, so the build's
            // level was not carried over into the progression.
            Assert.Equal(1, r.progression.sawmillStockLevel);
            Assert.False(SaveManager.doOldVersionAdConsumablePowerByLevel);
            Assert.Empty(data.FilesAside());
        }
        // the quit save wrote the record back with the running version
        var back = SaveContainer.Load(data.SavePath);
        // Progress and version are checked together: the record is kept and now bears the running
        // version's label.
        Assert.Equal((5000L, 4, AppInfo.Version), (back.progression.coins, back.progression.level, back.appVersion));
    }

    /// <summary>
    /// Both layouts must give the same list. With another generator in between, comparing
    /// neighbours would miss the duplicate; side by side, removing an entry while walking the list
    /// could skip the next one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // side by side
    public void Duplicate_generator_entries_are_merged_into_the_first_on_load(bool adjacent)
    {
        using var data = new TestData();
        const string other = "<GeneratorInfo><generatorName>Other</generatorName><count>5</count></GeneratorInfo>";
        File.WriteAllText(data.SavePath, Record("1.6.0", "<generatorInfos>" +
            "<GeneratorInfo><generatorName>WoodGenerator</generatorName><count>30</count><maxGeneration>100</maxGeneration></GeneratorInfo>" +
            (adjacent ? "" : other) +
            "<GeneratorInfo><generatorName>WoodGenerator</generatorName><count>20</count><maxGeneration>100</maxGeneration></GeneratorInfo>" +
            (adjacent ? other : "") +
            "</generatorInfos>"));
        using var host = Scenes.BootSaveOnly();
        var list = SaveManager.saveContainer.generatorInfos;
        // The merged entry takes the place of the first one, and the unrelated generator stays
        // behind it in both layouts.
        Assert.Equal(new[] { "WoodGenerator", "Other" }, list.Select(g => g.generatorName));
        // The counts are added, 30 + 20 = 50. That is under the capacity of 100, so no cap hides a
        // wrong sum.
        Assert.Equal(50, list[0].count);
        Assert.True(Log.Contains(LogLevel.Warning, "generator \"WoodGenerator\" twice"));
    }

    /// <summary>
    /// The file claims the largest long as capacity, a million wood a second and an absence of
    /// about five years. Offline pay is the rate times the seconds away, held at the capacity, so
    /// both claimed numbers have to be replaced by those of the upgrade levels before the pay is
    /// worked out.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void A_crafted_sawmill_record_years_old_pays_no_more_offline_than_the_sawmill_holds(int stockLevel, int speedLevel)
    {
        using var data = new TestData();
        // From February 2021 to this date are 1854 days, about 160 million seconds. Even at 0.5
        // wood a second that is some 80 million wood, far above a capacity of 100, so the expected
        // pay is the full capacity.
        Clock.Set(new DateTime(2026, 3, 1, 10, 0, 0));
        File.WriteAllText(data.SavePath, Record("1.6.0",
            Prog($"<lastDateConnection>2021-02-01T10:00:00</lastDateConnection><sawmillStockLevel>{stockLevel}</sawmillStockLevel><sawmillSpeedLevel>{speedLevel}</sawmillSpeedLevel>") +
            "<generatorInfos><GeneratorInfo><generatorName>WoodGenerator</generatorName><count>0</count>" +
            "<maxGeneration>9223372036854775807</maxGeneration><speedGeneration>1E+06</speedGeneration></GeneratorInfo></generatorInfos>"));
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        // Runs the game long enough for the offline screen to hold its reward, which is read at
        // the end.
        host.StepSeconds(3.5f);
        // Computed from the upgrade level in the record, not from the capacity that the generator
        // entry claims.
        long capacity = shipped.SawmillStockAt(stockLevel);
        var g = SaveManager.saveContainer.FindGenerator("WoodGenerator");
        Assert.Equal((capacity, shipped.SawmillSpeedAt(speedLevel)), (g.maxGeneration, g.speedGeneration));
        // Passing false looks at the amount without taking it, so the screen's figure can still be
        // compared with the same capacity.
        Assert.Equal(capacity, ResourceManager.Instance.GetOfflineWoods(false));
        Assert.Equal(capacity, ScreenOffline.Instance.woodOnReward);
    }

    /// <summary>
    /// With 5000 copies, a warning per duplicate would flood the log and a merge that rescans the
    /// list for each entry would become slow. A different record follows the copies to show that
    /// reading goes on to the end.
    /// </summary>
    [Theory]
    [InlineData("build")]
    [InlineData("generator")]
    public void Thousands_of_duplicate_records_load_as_one_with_one_warning_and_are_not_written_back(string kind)
    {
        using var data = new TestData();
        const int copies = 5000;
        var body = new System.Text.StringBuilder();
        if (kind == "build")
        {
            // The first copy differs from the rest, unlocked at price 5 against locked at price
            // 999, so the result reveals which one the merge keeps.
            body.Append("<buildInfos><BuildInfo><buildName>Somewhere</buildName><isUnlock>true</isUnlock><price>5</price></BuildInfo>");
            // Starts at 1 because the first copy is already written, which makes 5000 in total,
            // the number the warning has to name.
            for (int i = 1; i < copies; i++) body.Append("<BuildInfo><buildName>Somewhere</buildName><isUnlock>false</isUnlock><price>999</price></BuildInfo>");
            body.Append("<BuildInfo><buildName>Elsewhere</buildName><price>7</price></BuildInfo></buildInfos>");
        }
        else
        {
            body.Append("<generatorInfos>");
            // Every copy holds one piece, so the plain sum equals the number of copies.
            for (int i = 0; i < copies; i++) body.Append("<GeneratorInfo><generatorName>WoodStockLumber</generatorName><canRewardOffline>false</canRewardOffline><count>1</count></GeneratorInfo>");
            body.Append("<GeneratorInfo><generatorName>Elsewhere</generatorName><canRewardOffline>false</canRewardOffline><count>3</count></GeneratorInfo></generatorInfos>");
        }
        File.WriteAllText(data.SavePath, Record("1.6.0", body.ToString()));
        using var host = Scenes.BootSaveOnly();
        var r = SaveManager.saveContainer;
        string what = kind == "build" ? "build" : "generator";
        // Counts log entries instead of asking whether one exists, since a warning repeated per
        // copy is what must not happen.
        Assert.Equal(1, Log.Snapshot().Count(l => l.text.Contains($"holds {what} \"")));
        Assert.True(Log.Contains(LogLevel.Warning, $"\" {copies} times"));
        if (kind == "build")
        {
            Assert.Equal(new[] { "Somewhere", "Elsewhere" }, r.buildInfos.Select(b => b.buildName));
            // The values of the first build record win: still unlocked, still at 5.
            Assert.Equal((true, 5L), (r.buildInfos[0].isUnlock, r.buildInfos[0].price));
        }
        else
        {
            Assert.Equal(new[] { "WoodStockLumber", "Elsewhere" }, r.generatorInfos.Select(g => g.generatorName));
            // The summed 5000 pieces are also subject to the lumber house's capacity at level 1,
            // so the smaller of the two is expected.
            Assert.Equal(Math.Min(copies, shipped.LumberStockAt(1)), r.generatorInfos[0].count);
        }
        SaveManager.Save(true);
        var back = SaveContainer.Load(data.SavePath);
        // Two records remain in the file, so the duplicates do not come back with the next load.
        Assert.Equal(2, kind == "build" ? back.buildInfos.Count : back.generatorInfos.Count);
    }

    /// <summary>
    /// Levels count from 1 and run through worlds of 5, 4 and 6 steps, 15 to a round. Level 7 is
    /// offset 6: past the first 5 it is world index 1, position 1, world number 2. For level
    /// 2000000000 the offset 1999999999 is 133333333 rounds and 4 left over, so index 0, position 4
    /// and number 133333333 × 3 + 1 = 400000000. Counting up level by level would take far too long
    /// here, so the rounds have to be divided out.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(7, 2, 1, 1)]
    [InlineData(10, 3, 2, 0)]
    [InlineData(16, 4, 0, 0)]
    [InlineData(31, 7, 0, 0)]
    [InlineData(2000000000, 400000000, 0, 4)]
    [InlineData(2147483646, 429496730, 1, 0)]
    public void The_world_walk_answers_any_level_at_once(int level, int number, int index, int position)
    {
        using var data = new TestData();
        // The walk reads the level from the static container, so a fresh one is enough and nothing
        // needs to be loaded.
        SaveManager.saveContainer = new SaveContainer();
        SaveManager.saveContainer.progression.level = level;
        var s = new LevelSettings { levelProgressionType = LevelSettings.LevelProgressionType.Step };
        // Three different sizes make a mix-up of worlds visible, which equal sizes would hide.
        foreach (int n in new[] { 5, 4, 6 })
            s.worldLevels.Add(new LevelSettings.WorldLevel { subLevels = Enumerable.Range(0, n).Select(_ => new LevelSettings.SubLevel()).ToList() });
        Assert.Equal((number, index, position), (s.GetCurrentWorldNumber(), s.GetCurrentWorldIndex(), s.GetCurrentStepLevelWorldIndex()));
    }
}
