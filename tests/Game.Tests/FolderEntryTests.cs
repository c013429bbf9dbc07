/*
 * Plants pipes, device links, folders and symbolic links at the paths the game reads or writes,
 * then runs the game or its save code and checks both the result and what is left in the folder.
 * Some entries are there before the boot and others are made while the game runs. The helpers make
 * and recognise pipes and find entries that were moved aside.
 */
using System.Runtime.InteropServices;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// Odd entries beside the save in the data folder: pipes, device links, folders and links where the
/// game's files go. The game never waits on one, never writes through a planted link, and plays on.
/// </summary>
[Collection("Game")]
public class FolderEntryTests
{
    /// <summary>
    /// Returns 0 on success, which the wrapper below asserts so that a failed setup stops the test.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MkFifo(string path, uint mode);

    /// <summary>
    /// 0x1B6 is octal 666, read and write for everyone before the process's umask; C# has no octal
    /// literals.
    /// </summary>
    static void Fifo(string path) => Assert.Equal(0, MkFifo(path, 0x1B6));

    /// <summary>
    /// Tells a pipe by the exact refusal text, so rewording that message in DataFile breaks these
    /// tests. The path is not opened for reading here, which could block on a pipe without a
    /// writer.
    /// </summary>
    static bool IsFifo(string path) => DataFile.AppendRefusal(path, long.MaxValue) == "is a pipe or socket, not a file";

    /// <summary>
    /// Matches files, folders and links alike, for example name.aside-1.
    /// </summary>
    static string[] Aside(TestData data, string name) => Directory.GetFileSystemEntries(data.Folder, name + ".*-*");

    /// <summary>
    /// The second value is "pipe", "folder" or else the target of a symbolic link.
    /// </summary>
    public static IEnumerable<object[]> Planted() => new[]
    {
        new object[] { PlayerPrefs.FileName, "pipe" },
        new object[] { PlayerPrefs.FileName, "/dev/zero" },
        new object[] { PlayerPrefs.FileName, "folder" },
        new object[] { RemoteConfigFile.FileName, "pipe" },
        new object[] { RemoteConfigFile.FileName, "/dev/zero" },
        new object[] { ChannelEventLog.FileName, "pipe" },
        new object[] { ChannelEventLog.FileName, "folder" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_pipe_device_or_folder_named_like_a_game_file_is_refused_with_one_warning_and_the_game_plays_on(string name, string planted)
    {
        using var g = new WholeGame(dataFolder: folder =>
        {
            string at = Path.Combine(folder, name);
            if (planted == "pipe") Fifo(at);
            else if (planted == "folder") Directory.CreateDirectory(at);
            else File.CreateSymbolicLink(at, planted);
        });
        var data = g.Data;
        string path = Path.Combine(data.Folder, name);
        {
            // Every file of the folder is reached: preferences, remote switches, an analytics line.
            PlayerPrefs.SetInt("probe", 3);
            PlayerPrefs.Save();
            _ = RemoteConfig.GetBool("probe", false);
            ChannelSdk.CustomEvent("probe");
            g.Seconds(1f);
            // A read that waited on the pipe would have hung the test before this point.
            Assert.True(Player.Instance);

            var warnings = Log.Snapshot().Where(l => l.level == LogLevel.Warning && l.text.Contains(path)).ToList();
            Assert.Single(warnings);
            // A planted pipe must still be a pipe, while for the device link the same check must
            // give false.
            if (name == RemoteConfigFile.FileName)
            {
                // read only, never written: left where it is
                Assert.Equal(planted == "pipe", IsFifo(path));
            }
            else
            {
                // Files the game writes are treated differently: the planted entry is moved aside
                // once, and a regular file, neither pipe nor link, takes its place.
                Assert.Single(Aside(data, name));
                Assert.True(File.Exists(path) && !IsFifo(path) && new FileInfo(path).LinkTarget == null, "a new file of its own");
            }
            if (name == PlayerPrefs.FileName)
            {
                // Reloading makes the value come from the new file instead of memory.
                PlayerPrefs.Reload();
                Assert.Equal(3, PlayerPrefs.GetInt("probe"));
            }
            if (name == ChannelEventLog.FileName) Assert.Contains("probe", File.ReadAllText(path));
        }
    }

    [Theory]
    [InlineData(".tmp", true)]
    [InlineData(".bak", true)]
    [InlineData(".tmp", false)]   // made while the game runs
    [InlineData(".bak", false)]
    public void A_folder_where_the_save_writes_its_copy_or_backup_is_moved_aside_and_every_save_succeeds(string suffix, bool atStart)
    {
        using var data = new TestData();
        string blocker = data.SavePath + suffix;
        new SaveContainer().Save(data.SavePath);
        // The inner folder makes the blocker non-empty, so a plain delete would not remove it, and
        // it later proves that the contents were kept.
        if (atStart) Directory.CreateDirectory(Path.Combine(blocker, "inside"));
        using var host = Scenes.BootSaveOnly();
        if (!atStart) Directory.CreateDirectory(Path.Combine(blocker, "inside"));
        Assert.Null(SaveManager.FolderProblem);
        // The values 41 and 42 differ, so each load proves its own save. The second round runs
        // with the blocker already out of the way.
        for (int i = 1; i <= 2; i++)
        {
            SaveManager.saveContainer.progression.coins = 40 + i;
            SaveManager.Save(true);
            Assert.Equal(40 + i, SaveContainer.Load(data.SavePath).progression.coins);
        }
        // One write for each forced save; moving the folder aside adds none.
        Assert.Equal(2, SaveManager.WriteCount);
        Assert.False(Log.Contains(LogLevel.Error, "Could not write the save file"));
        // what stood in the way is kept, with what it held
        var aside = Assert.Single(Directory.GetDirectories(data.Folder, Path.GetFileName(blocker) + ".aside-*"));
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
    }

    [Theory]
    [InlineData("save")]
    [InlineData("prefs")]
    public void A_link_planted_at_a_temporary_copy_is_not_followed_and_what_it_points_to_stays_as_it_was(string which)
    {
        using var data = new TestData();
        string victim = Path.Combine(data.Folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        using var host = Scenes.BootSaveOnly();
        string tmp = (which == "save" ? data.SavePath : PlayerPrefs.FilePath) + ".tmp";
        // The target is an ordinary writable file, so a write that followed the link would replace
        // its text and fail the check at the end.
        File.CreateSymbolicLink(tmp, victim);
        if (which == "save")
        {
            SaveManager.saveContainer.progression.coins = 61;
            SaveManager.Save(true);
            Assert.Equal(61, SaveContainer.Load(data.SavePath).progression.coins);
        }
        else
        {
            PlayerPrefs.SetInt("probe", 8);
            PlayerPrefs.Save();
            PlayerPrefs.Reload();
            Assert.Equal(8, PlayerPrefs.GetInt("probe"));
        }
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The temporary name must be free afterwards, with neither the link nor a copy left there.
        Assert.False(DataFile.AnythingAt(tmp));
    }
}
