/*
 * Tests saving and loading where the surroundings misbehave: a disk that refuses a write, a record
 * near the size limit, a path that is no regular file, a clock set back, or a data folder that
 * can't be used. Most tests take a folder from TestData, put the obstacle in place and then boot a
 * host, since the load and the folder check run during the boot. Two use LedgerScene instead and
 * look at offline wood. Settings such as SaveFile.OpenTemp and the clock are static, so a change
 * to them outlasts the call that made it.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The faults of the save path itself: throttle, size, what stands at "Save.s", offline stock, preferences, the folder.</summary>
public class SavePathTests
{
    [Fact]
    public void A_failed_write_does_not_start_the_throttle()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        // Eleven seconds let the throttle run out first. Otherwise Save(false) could be held back
        // before it reached OpenTemp, and a WriteCount of 0 would say nothing about the failed
        // write.
        host.StepSeconds(11f);
        var open = SaveFile.OpenTemp;
        try
        {
            SaveFile.OpenTemp = _ => throw new IOException("No space left on device");
            SaveManager.Save(false);
        }
        finally { SaveFile.OpenTemp = open; }
        Assert.Equal(0, SaveManager.WriteCount);
        host.StepSeconds(2f);
        SaveManager.saveContainer.progression.coins = 17;
        SaveManager.Save(false);
        Assert.Equal(1, SaveManager.WriteCount);
        Assert.Equal(17, SaveContainer.Load(data.SavePath).progression.coins);
        host.StepSeconds(2f);
        SaveManager.Save(false); // a completed write throttles as before
        Assert.Equal(1, SaveManager.WriteCount);
    }

    /// <summary>A record padded by one build name to about <paramref name="bytes"/> bytes of file.</summary>
    static SaveContainer RecordOfSize(long bytes)
    {
        var r = new SaveContainer();
        r.progression.coins = 9;
        // Measures everything but the name: the bytes of a record without builds plus the tags of
        // one build entry. A further 200 bytes are held back for line breaks, indentation and the
        // list's own tags, so the result lands slightly below the target. The letter b takes one
        // byte in UTF-8, so characters and bytes count alike.
        int plain = SaveFile.ToBytes(r).Length + "<BuildInfo><buildName></buildName><isUnlock>false</isUnlock><price>0</price><upgradeLevel>0</upgradeLevel><upgradeLevels /></BuildInfo>".Length;
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = new string('b', (int)(bytes - plain - 200)) });
        return r;
    }

    [Fact]
    public void The_largest_record_the_writer_accepts_reads_back_and_a_larger_one_is_refused_with_an_error()
    {
        using var data = new TestData();
        var fits = RecordOfSize(SaveFile.MaxBytes);
        Assert.InRange(SaveFile.ToBytes(fits).Length, SaveFile.MaxBytes - 4096, SaveFile.MaxBytes);
        Assert.True(fits.Save(data.SavePath));
        Assert.Equal(fits.buildInfos[0].buildName.Length, SaveContainer.Load(data.SavePath).buildInfos[0].buildName.Length);

        var before = File.ReadAllBytes(data.SavePath);
        // The padding may fall short by up to 4096 bytes, as checked above, so 10,000 extra still
        // leaves the file at least 5,904 bytes over the limit.
        var grown = RecordOfSize(SaveFile.MaxBytes + 10_000);
        Assert.False(grown.Save(data.SavePath));
        Assert.True(Log.Contains(LogLevel.Error, "beyond the"));
        Assert.Equal(before, File.ReadAllBytes(data.SavePath));
    }

    public static IEnumerable<object[]> Irregular() => new[] { new object[] { "folder" }, new object[] { "pipe" }, new object[] { "link to /dev/zero" }, new object[] { "dangling link" } };

    static void MakeIrregular(string kind, string path)
    {
        // The kinds fail in different ways. Opening a pipe that has no writer blocks, /dev/zero
        // can be read without end, the dangling link has no target, and the folder is not empty,
        // so a plain delete would not remove it.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inner")); break;
            case "pipe":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", $"\"{path}\"") { UseShellExecute = false })) p.WaitForExit();
                Assert.True(File.Exists(path));
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Irregular))]
    public void A_save_file_that_is_no_regular_file_is_refused_at_once_set_aside_and_saving_works(string kind)
    {
        using var data = new TestData();
        MakeIrregular(kind, data.SavePath);
        // The 33 coins exist in the backup alone, so finding them after the boot proves that the
        // load fell back to it.
        File.WriteAllText(data.BackupPath, SaveMendTests.Record("1.6.0", "<progression><coins>33</coins></progression>"));
        using var host = Scenes.BootSaveOnly();
        Assert.Equal(33, SaveManager.saveContainer.progression.coins);
        Assert.True(Log.Contains(LogLevel.Warning, data.SavePath), kind);
        // File system entries are listed instead of files, because the thing set aside can be a
        // folder.
        Assert.Single(Directory.GetFileSystemEntries(data.Folder, SaveManager.filename + ".damaged-*"));
        SaveManager.Save(true);
        Assert.Equal(33, SaveContainer.Load(data.SavePath).progression.coins);
        Assert.Null(new FileInfo(data.SavePath).LinkTarget);
        Assert.False(Directory.Exists(data.SavePath));
    }

    /// <summary>
    /// A positive number is how long ago the last connection was: 30 seconds at 0.5 wood add 15 to
    /// the 50 in stock. A negative one puts that connection in the future. int.MaxValue just
    /// selects an absence of 60 years, where the maxGeneration of 100 is the cap.
    /// </summary>
    [Theory]
    [InlineData(-30, 50L)]            // the clock went back: nothing grows, nothing is lost
    [InlineData(-100000, 50L)]
    [InlineData(30, 65L)]
    [InlineData(int.MaxValue, 100L)]  // an absurd absence stays capped
    public void Offline_wood_keeps_the_stock_when_the_clock_is_set_back(int seconds, long expected)
    {
        using var s = new LedgerScene(r => r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = 50, maxGeneration = 100, speedGeneration = 0.5f }));
        var now = new DateTime(2085, 6, 1, 12, 0, 0);
        Clock.Set(now);
        SaveManager.lastDateConnectionOnStart = seconds == int.MaxValue ? now.AddYears(-60) : now.AddSeconds(-seconds);
        Assert.Equal(expected, s.Ledger.GetOfflineWoods(false));
    }

    [Fact]
    public void Two_generator_records_of_one_name_pay_their_stock_once()
    {
        using var s = new LedgerScene(r =>
        {
            // With a speed of 0 the time away adds nothing, so 80 could come from paying both
            // entries and from nothing else.
            r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = 40, maxGeneration = 100, speedGeneration = 0f });
            r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = 40, maxGeneration = 100, speedGeneration = 0f });
        });
        Clock.Set(new DateTime(2025, 6, 1, 12, 0, 0));
        Assert.Equal(40L, s.Ledger.GetOfflineWoods(true));
        Assert.Equal(0L, s.Ledger.GetOfflineWoods(false));
    }

    [Fact]
    public void A_preferences_file_with_a_byte_order_mark_is_read()
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        // Drops the values held in memory, so that the GetInt below has to read the file written
        // here.
        PlayerPrefs.Reload();
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{ \"island_shopId\": 4 }")).ToArray();
        File.WriteAllBytes(PlayerPrefs.FilePath, bytes);
        Assert.Equal(4, PlayerPrefs.GetInt("island_shopId"));
        Assert.Empty(Directory.GetFiles(data.Folder, PlayerPrefs.FileName + ".damaged-*"));
        PlayerPrefs.Reload();
    }

    [Fact]
    public void A_file_in_place_of_the_data_folder_is_reported_on_the_log_and_in_the_window()
    {
        using var data = new TestData();
        string blocked = Path.Combine(data.Folder, "blocked");
        File.WriteAllText(blocked, "not a folder");
        Application.persistentDataPath = blocked;
        // WriteProbe returns null for a folder it can write to and a description of the problem
        // otherwise.
        Assert.NotNull(SaveManager.WriteProbe(blocked));
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        host.StepFrames(3);
        Assert.NotNull(SaveManager.FolderProblem);
        Assert.True(Log.Contains(LogLevel.Error, "progress will not be saved"));
        var notice = GameObject.Find("SaveNotice");
        Assert.NotNull(notice);
        Assert.Equal("存档文件夹无法写入，进度不会保存", notice.GetComponent<SaveNotice>().label.text);
    }

    [Fact]
    public void A_writable_data_folder_shows_no_notice()
    {
        using var data = new TestData();
        Assert.Null(SaveManager.WriteProbe(data.Folder));
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        host.StepFrames(3);
        Assert.Null(SaveManager.FolderProblem);
        Assert.Null(GameObject.Find("SaveNotice"));
        Assert.Empty(Directory.GetFiles(data.Folder, ".write-test-*"));
    }
}
