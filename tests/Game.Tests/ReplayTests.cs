/*
 * Records a scripted session to a file, plays the file back in a second data folder and compares
 * the two saves as text. Record seeds the random numbers, lets the recorder take in the carried
 * files and boots a host that Play then steers; PlayBack loads the recording, prepares the folder
 * and boots its host only afterwards. The saves are read once the hosts are disposed, after the
 * quit. The remaining tests check that damaged recordings are refused and that a replay neither
 * overwrites a save nor writes outside its folder.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>A recorded session played again from its file ends in the same save.</summary>
[Collection("Game")]
public class ReplayTests
{
    static readonly string[] Carried = { SaveManager.filename, PlayerPrefs.FileName };

    /// <summary>A tap to start, then a finger on the stick walking slow circles over the island for a while.</summary>
    static void Play(HeadlessHost host, int frames)
    {
        host.StepSeconds(3.5f);   // the loading screen
        host.TouchDown(0, new Vec2(360f, 500f));
        host.Step();
        host.TouchUp(0);
        host.StepFrames(3);
        host.TouchDown(0, new Vec2(360f, 400f));
        host.Step();
        for (int i = 0; i < frames; i++)
        {
            // Over 1500 frames the angle reaches 6 radians, just short of a full turn of about
            // 6.28, on a circle of radius 140 around the point where the finger went down.
            float a = i * 0.004f;
            host.TouchMove(0, new Vec2(360f + 140f * MathF.Cos(a), 400f + 140f * MathF.Sin(a)));
            host.Step();
        }
        host.TouchUp(0);
        host.StepFrames(30);
    }

    static string Record(TestData data, string file, int seed, Action<string> before = null)
    {
        // Has to come before the recorder is created, so that the starting save is in the folder
        // when the carried files are recorded.
        before?.Invoke(data.Folder);
        Engine.Screen.SetSize(720, 1280);
        Rand.InitState(seed);
        using var recorder = Replay.Record(file, "test", seed, 720, 1280, data.Folder, Carried);
        using (var host = new HeadlessHost(GameScenes.All()))
        {
            host.RecordInput(recorder);
            host.Boot();
            Play(host, 1500);
            // Detached before the quit, so only the played frames are recorded.
            host.RecordInput(null);
            Application.Quit();
        }
        return File.ReadAllText(data.SavePath);
    }

    static string PlayBack(TestData data, string file)
    {
        var replay = InputReplay.Load(file);
        // Must run before the boot: it puts the carried save into the folder, and gives the view
        // size the session was recorded with.
        var start = Replay.Prepare(replay, data.Folder);
        Engine.Screen.SetSize(start.ViewWidth, start.ViewHeight);
        using (var host = new HeadlessHost(GameScenes.All()).Boot())
        {
            Assert.Equal(replay.FrameCount, host.PlayReplay(replay));
            Application.Quit();
        }
        return File.ReadAllText(data.SavePath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // from a save with progress, offline wood and bought plates
    public void A_replay_of_a_recording_ends_in_the_same_save(bool fromSave)
    {
        // Kept outside both data folders, as it has to outlive the first one.
        string file = Path.Combine(Path.GetTempPath(), "timber-tests", Guid.NewGuid().ToString("N") + ".rec");
        try
        {
            string recorded;
            using (var data = new TestData())
                recorded = Record(data, file, 4242, fromSave ? Progress : null);
            string replayed;
            using (var data = new TestData())
                replayed = PlayBack(data, file);
            // The session did something: the lumberjack chopped.
            Assert.NotEqual(fromSave ? "12" : "0", Between(recorded, "<woods>", "</woods>"));
            Assert.Equal(recorded, replayed);
        }
        finally
        {
            if (File.Exists(file)) File.Delete(file);
        }
    }

    /// <summary>A save of a played island an hour ago, with stock in the sawmill.</summary>
    static void Progress(string folder)
    {
        var record = new SaveContainer();
        record.progression.coins = 400;
        record.progression.maxCoins = 400;
        record.progression.woods = 12;
        record.progression.maxWoods = 12;
        record.progression.playerLevel = 2;
        record.progression.lastDateConnection = Clock.Now.AddHours(-1);
        record.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", canRewardOffline = true, count = 30, maxGeneration = 100, speedGeneration = 1f });
        record.Save(Path.Combine(folder, SaveManager.filename));
    }

    static string Between(string s, string a, string b)
    {
        // Returns null if either mark is missing; the end mark is searched only after the start
        // mark. For s = "x[12]" with the marks "[" and "]", i moves from 1 to 2, j is 4 and the
        // slice is "12".
        int i = s.IndexOf(a, StringComparison.Ordinal);
        if (i < 0) return null;
        i += a.Length;
        int j = s.IndexOf(b, i, StringComparison.Ordinal);
        return j < 0 ? null : s[i..j];
    }

    [Theory]
    [InlineData("not a recording\n")]
    [InlineData("timber-replay 1\nh seed 1\np 0 zz 00000000 1\nf 3c888889\n")]
    [InlineData("timber-replay 1\nh seed 1\nk 9999 1\nf 3c888889\n")]
    [InlineData("timber-replay 1\nh seed 1\nf 7fc00000\n")]   // NaN step
    public void A_damaged_recording_is_refused_before_anything_plays(string text)
    {
        Assert.Throws<FormatException>(() => InputReplay.Parse(text));
    }

    [Fact]
    public void A_replay_never_writes_over_a_save_or_outside_its_folder()
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, "a player's save");
        // Carries a file under the save's own name, so Prepare has to refuse it and leave the
        // existing text alone.
        var over = InputReplay.Parse("timber-replay 1\nh seed 1\nh clock 2026-01-01T10:00:00.0000000\nh view 720x1280\nh file:Save.s " + Convert.ToBase64String(new byte[] { 1 }) + "\nf 3c888889\n");
        Assert.Throws<IOException>(() => Replay.Prepare(over, data.Folder));
        Assert.Equal("a player's save", File.ReadAllText(data.SavePath));

        // The target is the subfolder, so ../x.s would land one level up in data.Folder, which is
        // where the last assert looks.
        Assert.Throws<FormatException>(() => Replay.Prepare(
            InputReplay.Parse("timber-replay 1\nh seed 1\nh clock 2026-01-01T10:00:00.0000000\nh view 720x1280\nh file:../x.s AQ==\nf 3c888889\n"),
            Path.Combine(data.Folder, "sub")));
        Assert.False(File.Exists(Path.Combine(data.Folder, "x.s")));
    }
}
