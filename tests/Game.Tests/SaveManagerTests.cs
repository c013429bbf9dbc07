/*
 * Checks SaveManager from start to shutdown: loading or making the record, migrating older
 * versions, throttling writes, counting time away, updating entries, and recovering from failed
 * writes or damaged files. A test prepares files in its TestData, boots a save-only host, and then
 * works on the static SaveManager.saveContainer. Two notions of time are driven apart from each
 * other: Clock.Set gives the date for connection stamps, and stepping the host moves the write
 * throttle. Disposing a host can itself write the record, so whether a file check stands inside or
 * after the host's using block matters.
 */
using System.Text;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class SaveManagerTests
{
    /// <summary>
    /// The body goes in as raw XML without escaping or checks; the "bad nesting" case relies on
    /// that to build a broken document.
    /// </summary>
    static string Record(string version, string body = "") =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<SaveContainer>\n" +
        (version == null ? "" : $"  <appVersion>{version}</appVersion>\n") + body + "</SaveContainer>";

    /// <summary>
    /// Writes only the name and the levels, so the price and the unlock flag stay at their
    /// defaults. BuildXml("Other", 8) gives one int element holding 8.
    /// </summary>
    static string BuildXml(string name, params int[] levels) =>
        $"<BuildInfo><buildName>{name}</buildName><upgradeLevels>{string.Concat(levels.Select(l => $"<int>{l}</int>"))}</upgradeLevels></BuildInfo>";

    [Fact]
    public void First_start_makes_a_fresh_record_with_no_strikes_and_writes_nothing()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var r = SaveManager.saveContainer;
        Assert.NotNull(r);
        Assert.Equal(AppInfo.Version, r.appVersion);
        Assert.True(r.isFirstLaunch);
        Assert.Equal(0, SaveManager.SecondStrikesBetween());
        Assert.Equal(0, SaveManager.DayStrikesBetween());
        // Two seconds after the start the unforced write is still inside the ten-second window and
        // gets dropped. The file check has to come before the host is disposed.
        host.StepSeconds(2);
        SaveManager.Save(false);
        Assert.False(File.Exists(data.SavePath));
    }

    [Fact]
    public void A_record_of_version_1_2_moves_the_sawmill_levels_and_flags_the_power_migration()
    {
        using var data = new TestData();
        // Mixes names with and without a level prefix, a build that no migration touches, and
        // lists longer than one, so that both the name matching and the choice of list position
        // are covered.
        File.WriteAllText(data.SavePath, Record("1.2",
            "<progression><sawmillStockLevel>2</sawmillStockLevel></progression>" +
            $"<buildInfos>{BuildXml("L1_WoodGenerator", 3, 2)}{BuildXml("L2_Blacksmith", 4)}{BuildXml("WoodStockLumber", 6, 9)}{BuildXml("Other", 8)}{BuildXml("WoodGenerator", 5)}</buildInfos>"));
        using var host = Scenes.BootSaveOnly();
        var r = SaveManager.saveContainer;
        var p = r.progression;
        // The saved 2 grows by the first levels of both wood generators, 3 and 5. Levels are added
        // to what is there and do not replace it.
        Assert.Equal(2 + 3 + 5, p.sawmillStockLevel);
        // The second level of a wood generator goes to speed, on top of the default 1. The plain
        // WoodGenerator has no second level and adds nothing.
        Assert.Equal(1 + 2, p.sawmillSpeedLevel);
        Assert.Equal(1 + 4, p.playerForceLevel);
        Assert.Equal(1 + 6, p.lumberStockLevel);
        // Moved levels are set to 0 in place, so the lists keep their length and positions keep
        // their meaning.
        Assert.Equal(new[] { 0, 0 }, r.buildInfos[0].upgradeLevels);
        Assert.Equal(new[] { 0 }, r.buildInfos[1].upgradeLevels);
        // Only the first level of WoodStockLumber moves; its second, 9, stays where it is.
        Assert.Equal(new[] { 0, 9 }, r.buildInfos[2].upgradeLevels);
        Assert.Equal(new[] { 8 }, r.buildInfos[3].upgradeLevels);
        Assert.True(SaveManager.doOldVersionAdConsumablePowerByLevel);
        Assert.Equal(AppInfo.Version, r.appVersion);
    }

    /// <summary>
    /// The two migrations end at different versions: levels move up to 1.3, the power flag is
    /// raised up to 1.4, and from 1.5 on neither applies. A bare "1" counts as older than both
    /// limits.
    /// </summary>
    [Theory]
    [InlineData("1.3", true, true)]
    [InlineData("1.4", false, true)]
    [InlineData("1.5", false, false)]
    [InlineData("2.0", false, false)]
    [InlineData("1", true, true)]
    public void Migrations_apply_by_version(string version, bool levelsMoved, bool powerFlag)
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, Record(version, $"<buildInfos>{BuildXml("WoodGenerator", 3, 2)}</buildInfos>"));
        using var host = Scenes.BootSaveOnly();
        // The file has no progression, so the base is the default 1: 1 + 3 for stock and 1 + 2 for
        // speed when levels move.
        Assert.Equal(levelsMoved ? 4 : 1, SaveManager.saveContainer.progression.sawmillStockLevel);
        Assert.Equal(levelsMoved ? 3 : 1, SaveManager.saveContainer.progression.sawmillSpeedLevel);
        Assert.Equal(powerFlag, SaveManager.doOldVersionAdConsumablePowerByLevel);
    }

    [Fact]
    public void Migrated_values_reach_the_file_with_the_next_write_not_at_start()
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, Record("1.2", $"<buildInfos>{BuildXml("WoodGenerator", 3)}</buildInfos>"));
        using var host = Scenes.BootSaveOnly();
        // Migration changes only the record in memory. If the game ends without a write, the file
        // still has its old version and its unmoved levels, and the next start can migrate it
        // again.
        Assert.Equal(0, SaveManager.WriteCount);
        SaveManager.Save(true);
        var back = SaveContainer.Load(data.SavePath);
        Assert.Equal(4, back.progression.sawmillStockLevel);
        // The moved levels and the new version reach the file in the same write. An old version
        // beside moved levels would make the next start migrate a record that was already
        // migrated.
        Assert.Equal(AppInfo.Version, back.appVersion);
    }

    [Fact]
    public void Unforced_writes_closer_than_ten_real_seconds_are_dropped()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        // The window first counts from the start, so 9.5 s is too early and 10.5 s is enough.
        // After that it counts from the last write: 13.5 s is only 3 s later and is dropped, while
        // a forced write goes through at once.
        host.StepSeconds(9.5f);
        SaveManager.Save(false);
        Assert.Equal(0, SaveManager.WriteCount);
        host.StepSeconds(1f);
        SaveManager.Save(false);
        Assert.Equal(1, SaveManager.WriteCount);
        host.StepSeconds(3f);
        SaveManager.Save(false);
        Assert.Equal(1, SaveManager.WriteCount);
        SaveManager.Save(true);
        Assert.Equal(2, SaveManager.WriteCount);
    }

    [Fact]
    public void The_throttle_runs_on_real_time_when_the_game_is_slowed()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        // At a tenth of the speed, 10.5 real seconds are about 1.05 game seconds. The write must
        // pass while timePlayed stays under 2, which shows that the two run on different clocks.
        Time.timeScale = 0.1f;
        host.StepSeconds(10.5f);
        SaveManager.Save(false);
        Assert.Equal(1, SaveManager.WriteCount);
        Assert.True(SaveManager.saveContainer.settings.timePlayed < 2f);
    }

    [Fact]
    public void A_write_stamps_the_connection_time_and_strikes_count_from_the_stamp_read_at_start()
    {
        using var data = new TestData();
        Clock.Set(new DateTime(2024, 6, 1, 12, 0, 0));
        // The host is disposed at the end of this statement, before the clock moves, so a write at
        // shutdown would carry the same 12:00 stamp.
        using (var host = Scenes.BootSaveOnly()) SaveManager.Save(true);
        Assert.Equal(new DateTime(2024, 6, 1, 12, 0, 0), SaveContainer.Load(data.SavePath).progression.lastDateConnection);

        Clock.Set(new DateTime(2024, 6, 2, 13, 30, 5));
        using (var host = Scenes.BootSaveOnly())
        {
            // The gap is 25 h 30 min 5 s. Each method gives the whole gap in its own unit, cut to
            // a whole number, and not one part of it: 91805 seconds, 1530 minutes, 25 hours, 1
            // day.
            Assert.Equal(25 * 3600 + 30 * 60 + 5, SaveManager.SecondStrikesBetween());
            Assert.Equal(25 * 60 + 30, SaveManager.MinuteStrikesBetween());
            Assert.Equal(25, SaveManager.HourStrikesBetween());
            Assert.Equal(1, SaveManager.DayStrikesBetween());
        }

        // Puts the clock back behind the last stamp, as when a player changes the device time.
        Clock.Set(new DateTime(2024, 6, 2, 13, 0, 0));
        using (var host = Scenes.BootSaveOnly())
        {
            // the quit write of the previous start stamped 13:30:05
            Assert.Equal(-(30 * 60 + 5), SaveManager.SecondStrikesBetween());
            // Minus half an hour gives 0, so the cut goes towards zero; rounding down would give
            // -1. Seconds keep the negative value, and callers have to expect it.
            Assert.Equal(0, SaveManager.HourStrikesBetween());
        }
    }

    [Fact]
    public void Connection_stamps_before_2021_give_no_strikes()
    {
        using var data = new TestData();
        // Taken as it stands, this stamp would give about three years of absence. The limit on the
        // year turns it into 0.
        File.WriteAllText(data.SavePath, Record("2.0", "<progression><lastDateConnection>2020-12-31T23:00:00</lastDateConnection></progression>"));
        Clock.Set(new DateTime(2024, 1, 1));
        using var host = Scenes.BootSaveOnly();
        Assert.Equal(0, SaveManager.SecondStrikesBetween());
    }

    [Fact]
    public void Build_and_generator_upserts_use_the_first_entry_of_a_name()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var r = SaveManager.saveContainer;
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Dup", price = 1 });
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Dup", price = 2 });
        var levels = new List<int> { 7 };
        // Updates the first "Dup" only; the second keeps its price of 2. An unknown name, as in
        // the next call, is appended as a new entry.
        SaveManager.SaveBuild("Dup", true, 30, levels);
        SaveManager.SaveBuild("New", false, 40, new List<int>());
        Assert.Equal((true, 30L), (r.buildInfos[0].isUnlock, r.buildInfos[0].price));
        // The record holds the caller's own list and not a copy, so later changes to that list
        // show up in the next save.
        Assert.Same(levels, r.buildInfos[0].upgradeLevels);
        Assert.Equal(2, r.buildInfos[1].price);
        Assert.Equal(("New", 40L, -1), (r.buildInfos[2].buildName, r.buildInfos[2].price, r.buildInfos[2].upgradeLevel));
        Assert.True(r.CheckBuildIsUnlock("Dup"));
        Assert.Equal(30, r.GetBuildPrice("Dup"));

        SaveManager.SaveGeneratorResourceCount("Saw", false, 5, 50, 2f);
        SaveManager.SaveGeneratorResourceCount("Saw", true, 8, 60, 3f);
        var g = Assert.Single(r.generatorInfos);
        Assert.Equal((true, 8L, 60L, 3f), (g.canRewardOffline, g.count, g.maxGeneration, g.speedGeneration));
        // This overload takes the entry itself instead of a name and changes only the count; the
        // other three values stay.
        SaveManager.SaveGeneratorResourceCount(g, 0);
        Assert.Equal((true, 0L, 60L, 3f), (g.canRewardOffline, g.count, g.maxGeneration, g.speedGeneration));
        // Entry updates touch memory only. They reach the disk when something calls Save or the
        // game shuts down.
        Assert.Equal(0, SaveManager.WriteCount);
    }

    [Fact]
    public void Lookups_of_unknown_names_warn_and_return_neutral_values()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var r = SaveManager.saveContainer;
        // An unknown name does not throw. It reads as locked, with a price of -1 and a count of 0,
        // so a price of -1 has to be told apart from a real one.
        Assert.False(r.CheckBuildIsUnlock("Nope"));
        Assert.Equal(-1, r.GetBuildPrice("Nope"));
        Assert.True(Log.Contains(LogLevel.Warning, "No found build with name Nope."));
        Assert.Equal(0, r.GetGeneratorResourceCount("Ghost"));
        Assert.True(Log.Contains(LogLevel.Warning, "No found generator resource with name Ghost."));
    }

    [Fact]
    public void Add_build_appends_once_with_the_build_state()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var b = new GameObject("b").AddComponent<Build>();
        b.buildName = "Shop"; b.price = 70; b.state = Build.eState.Built;
        SaveManager.saveContainer.AddBuild(b);
        // The changed price must not show up below: AddBuild leaves an existing entry alone,
        // unlike SaveBuild, which overwrites it.
        b.price = 1;
        SaveManager.saveContainer.AddBuild(b);
        var e = Assert.Single(SaveManager.saveContainer.buildInfos);
        Assert.Equal(("Shop", true, 70L), (e.buildName, e.isUnlock, e.price));
        Assert.False(File.Exists(data.SavePath));
    }

    [Fact]
    public void Clear_replaces_the_record_without_writing()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        var old = SaveManager.saveContainer;
        old.progression.coins = 50;
        old.isFirstLaunch = false;
        SaveManager.Clear();
        // Clear puts a new object in place, so code that kept a reference to the old record would
        // go on changing one that is no longer saved.
        Assert.NotSame(old, SaveManager.saveContainer);
        Assert.True(SaveManager.saveContainer.isFirstLaunch);
        Assert.Equal(0, SaveManager.saveContainer.progression.coins);
        Assert.False(File.Exists(data.SavePath));
    }

    [Fact]
    public void Progress_survives_a_restart_and_the_previous_file_is_kept_as_backup()
    {
        using var data = new TestData();
        using (var host = Scenes.BootSaveOnly())
        {
            SaveManager.saveContainer.progression.coins = 42;
            SaveManager.Save(true);
            SaveManager.saveContainer.progression.coins = 43;
            SaveManager.Save(true);
            // The second write kept the first file as backup, hence 42. This is checked before the
            // host is disposed, since a write at shutdown could put 43 there.
            Assert.Equal(42, SaveContainer.Load(data.BackupPath).progression.coins);
        }
        using (var host = Scenes.BootSaveOnly())
            Assert.Equal(43, SaveManager.saveContainer.progression.coins);
        Assert.Empty(Directory.GetFiles(data.Folder, "*.tmp"));
    }

    [Fact]
    public void Unsaved_progress_is_written_when_the_game_shuts_down()
    {
        using var data = new TestData();
        using (var host = Scenes.BootSaveOnly())
        {
            host.StepFrames(3);
            SaveManager.saveContainer.progression.woods = 11;
            SaveManager.Save(false); // dropped: inside the first ten seconds
            Assert.False(File.Exists(data.SavePath));
        }
        // Read after the host is gone: the only write that can have made this file is the one at
        // shutdown.
        Assert.Equal(11, SaveContainer.Load(data.SavePath).progression.woods);
    }

    [Fact]
    public void A_quit_request_writes_the_record_in_that_frame()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        host.Step();
        SaveManager.saveContainer.progression.coins = 3;
        host.Runtime.RequestQuit();
        host.Step();
        Assert.Equal(3, SaveContainer.Load(data.SavePath).progression.coins);
        // Checked while the host is still alive, so the write must come from the quit request and
        // not from the disposal.
        Assert.Equal(1, SaveManager.WriteCount);
    }

    /// <summary>
    /// Acts like a disk that fills up: the first write lets at most 100 bytes through and then
    /// throws.
    /// </summary>
    sealed class FailingStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            base.Write(buffer, offset, Math.Min(count, 100));
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_old_file_and_logs_an_error()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        SaveManager.saveContainer.progression.coins = 5;
        SaveManager.Save(true);
        var before = File.ReadAllBytes(data.SavePath);
        // OpenTemp is static and shared by all saves in the process. It has to be put back even
        // when an assertion or a write throws, or later tests would write into the failing stream.
        var open = SaveFile.OpenTemp;
        try
        {
            // The failing stream lives in memory and leaves nothing on disk. The 100 bytes written
            // to the temporary path stand for the partial file, so the check for leftover *.tmp
            // files has something to find.
            SaveFile.OpenTemp = p => { File.WriteAllBytes(p, new byte[100]); return new FailingStream(); };
            SaveManager.saveContainer.progression.coins = 99;
            SaveManager.Save(true);
        }
        finally { SaveFile.OpenTemp = open; }
        Assert.Equal(before, File.ReadAllBytes(data.SavePath));
        Assert.True(Log.Contains(LogLevel.Error, "Could not write the save file"));
        Assert.Empty(Directory.GetFiles(data.Folder, "*.tmp"));
        host.Step();
        SaveManager.Save(true);
        // The failed write lost nothing in memory: the next one stores the 99 that could not be
        // written before.
        Assert.Equal(99, SaveContainer.Load(data.SavePath).progression.coins);
    }

    /// <summary>
    /// Hands out only the names, which keeps the test case labels short; the tests look up the
    /// bytes in DamagedContent, and a new entry there becomes a case in both theories.
    /// </summary>
    public static IEnumerable<object[]> Damaged() => DamagedContent.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Each content is built when its test asks for it, so the large one takes memory only then.
    /// "too large" is a valid record followed by spaces, which XML allows after the root, so only
    /// its size of MaxBytes + 1 can get it refused.
    /// </summary>
    static readonly Dictionary<string, Func<byte[]>> DamagedContent = new()
    {
        ["empty"] = () => Array.Empty<byte>(),
        ["zero-filled"] = () => new byte[4096],
        ["cut short"] = () => { var v = Valid(); return v.Take(v.Length / 2).ToArray(); },
        ["foreign root"] = () => Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><Other><coins>1</coins></Other>"),
        ["not xml"] = () => Encoding.UTF8.GetBytes("coins=8"),
        ["bad nesting"] = () => Encoding.UTF8.GetBytes(Record("2.0", "<progression><coins>3</progression></coins>")),
        ["document type"] = () => Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><!DOCTYPE SaveContainer [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><SaveContainer><appVersion>&x;</appVersion></SaveContainer>"),
        ["too large"] = () => { var v = Valid(); var big = new byte[SaveFile.MaxBytes + 1]; v.CopyTo(big, 0); Array.Fill(big, (byte)' ', v.Length, big.Length - v.Length); return big; },
    };

    /// <summary>
    /// The 200 spaces make sure that half of the document still holds the whole coins element: it
    /// is 346 bytes long, the progression ends at byte 130 and the cut falls at 173. A reader that
    /// kept what it had read so far would report 8 coins, and the tests would notice.
    /// </summary>
    static byte[] Valid() => Encoding.UTF8.GetBytes(Record("2.0", "<progression><coins>8</coins></progression>\n" + new string(' ', 200)));

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_without_backup_is_set_aside_and_the_game_starts_fresh(string kind)
    {
        using var data = new TestData();
        var content = DamagedContent[kind]();
        File.WriteAllBytes(data.SavePath, content);
        using var host = Scenes.BootSaveOnly();
        Assert.NotNull(SaveManager.saveContainer);
        // Values that could be read from the damaged file must not leak into the fresh record:
        // "cut short" and "too large" both still contain 8 coins.
        Assert.Equal(0, SaveManager.saveContainer.progression.coins);
        Assert.True(SaveManager.saveContainer.isFirstLaunch, kind);
        Assert.True(Log.Contains(LogLevel.Warning, "starts from a fresh record"), kind);
        var aside = Assert.Single(data.FilesAside());
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The damaged file was moved, not copied, which leaves the path free for the write below.
        Assert.False(File.Exists(data.SavePath));
        SaveManager.Save(true);
        Assert.NotNull(SaveContainer.Load(data.SavePath));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_falls_back_to_the_backup(string kind)
    {
        using var data = new TestData();
        var content = DamagedContent[kind]();
        File.WriteAllBytes(data.SavePath, content);
        File.WriteAllText(data.BackupPath, Record("2.0", "<progression><coins>77</coins></progression>"));
        using var host = Scenes.BootSaveOnly();
        Assert.Equal(77, SaveManager.saveContainer.progression.coins);
        Assert.True(Log.Contains(LogLevel.Warning, "from the backup"), kind);
        Assert.Single(data.FilesAside());
        SaveManager.Save(true);
        // The main file was set aside, so this first write has no good file to turn into a backup.
        // The old backup must survive it and not be replaced by the damaged content.
        Assert.Equal(77, SaveContainer.Load(data.BackupPath).progression.coins);
    }

    /// <summary>
    /// One value that cannot be parsed costs only that value. The comma in "1,5" is refused
    /// whatever the machine's culture, as saved numbers use a point. maxLevel is given along with
    /// level because a record must not have a level above its maximum.
    /// </summary>
    [Theory]
    [InlineData("<progression><coins>lots</coins><level>3</level><maxLevel>3</maxLevel></progression>", "progression.coins")]
    [InlineData("<settings><timePlayed>1,5</timePlayed></settings><progression><level>3</level><maxLevel>3</maxLevel></progression>", "settings.timePlayed")]
    public void A_record_with_one_unreadable_value_keeps_the_rest_and_is_not_set_aside(string body, string field)
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, Record("2.0", body));
        File.WriteAllText(data.BackupPath, Record("2.0", "<progression><coins>77</coins></progression>"));
        using var host = Scenes.BootSaveOnly();
        var p = SaveManager.saveContainer.progression;
        // Coins are 0 and not the backup's 77, so the bad field took its default and the backup
        // was not consulted. In the second row the element is simply absent.
        Assert.Equal((0L, 3), (p.coins, p.level));
        // The space after the field name stops a longer name with the same beginning from
        // matching.
        Assert.True(Log.Contains(LogLevel.Warning, "The saved " + field + " "));
        Assert.False(Log.Contains(LogLevel.Warning, "from the backup"));
        Assert.Empty(data.FilesAside());
    }

    [Fact]
    public void A_missing_file_with_a_backup_left_by_an_interrupted_write_goes_on_from_the_backup()
    {
        using var data = new TestData();
        // No main file is written, as when a save stops after the old file became the backup and
        // before the new one took its place. A backup alone must therefore not be treated as a
        // first start.
        File.WriteAllText(data.BackupPath, Record("2.0", "<progression><coins>12</coins></progression>"));
        using var host = Scenes.BootSaveOnly();
        Assert.Equal(12, SaveManager.saveContainer.progression.coins);
    }
}
