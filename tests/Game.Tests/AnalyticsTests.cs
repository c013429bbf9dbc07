/*
 * Checks what the analytics and haptic managers leave behind. The analytics tests boot a save-only
 * host or all the scenes, trigger events and read the tab-separated log in the test's folder,
 * matching mostly by line ends because other text precedes the event. The haptic tests read the
 * static Played and LastPlayed counters, which have to be reset first since they outlive a host.
 * In each test the data folder is created before the host, so disposal stops the host before the
 * folder goes.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.Analytics;
using Zelkit.Haptic;

namespace Game.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// A log that was never written gives an empty array, so the cases that expect no event can
    /// pass and the others fail on their assertion instead of on a missing file.
    /// </summary>
    static string[] LogLines(TestData data)
    {
        var path = Path.Combine(data.Folder, ChannelEventLog.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    [InlineData(160, true)]
    [InlineData(161, false)]
    public void Bought_plates_are_counted_and_milestones_form_an_event(int plate, bool milestone)
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        // Starts one short, so the single call below lands on the tested number: 9 becomes 10,
        // which is a milestone, and 10 becomes 11, which is not.
        SaveManager.saveContainer.settings.groundPlates = plate - 1;
        AnalyticsManager.NewGroundPlatesProgression();
        Assert.Equal(plate, SaveManager.saveContainer.settings.groundPlates);
        // The number is closed by the tab and value that follow it, so a line for plate 160 cannot
        // pass for plate 16.
        Assert.Equal(milestone, LogLines(data).Any(l => l.EndsWith("design\tBuild:GroundPlates:" + plate + "\t0")));
    }

    [Fact]
    public void Events_and_channel_statistics_go_to_the_analytics_log_one_line_each()
    {
        using var data = new TestData();
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        // The loading and home events asserted below are not sent by the test itself; they come
        // from the boot and these frames.
        host.StepFrames(2);
        AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "StartGame", 3);
        AnalyticsManager.NewDesignEvent("RV:PopUp:Upgrades:OnFocus", 1.5f);
        // The line break inside the value checks the one-line rule: it has to arrive in the log as
        // a space, "2 x".
        ChannelSdk.CustomEvent("self_World", new Dictionary<string, string> { ["unlockWorld"] = "2\nx" });
        var lines = LogLines(data);
        Assert.Contains(lines, l => l.EndsWith("\tchannel\tapp_loading_show"));
        Assert.Contains(lines, l => l.EndsWith("\tchannel\tapp_home_show"));
        Assert.Contains(lines, l => l.EndsWith("\tprogression\tStart\tOnBoarding\tStartGame\t3"));
        Assert.Contains(lines, l => l.EndsWith("\tdesign\tRV:PopUp:Upgrades:OnFocus\t1.5"));
        Assert.Contains(lines, l => l.EndsWith("\tchannel\tself_World\tunlockWorld=2 x"));

        // A design event made of parts, again and again: each is a line, and on Linux none leaves garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The name is passed in parts because joining it here would allocate and spoil the
        // measurement.
        for (int i = 0; i < 20; i++) AnalyticsManager.NewDesignEvent("RV:Objects:", "GoldenAxe", ":Suggested", 0f);
        // Taken before the log is read back, since reading the file allocates too. The counter
        // covers the calling thread alone.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(20, LogLines(data).Count(l => l.EndsWith("\tdesign\tRV:Objects:GoldenAxe:Suggested\t0")));
        if (RawFile.Supported) Assert.True(allocated == 0, $"{allocated} bytes for 20 events");
    }

    [Fact]
    public void Starting_a_game_on_a_fresh_record_sends_the_onboarding_events()
    {
        using var data = new TestData();
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        host.StepFrames(2);
        int starts = 0;
        // Shows that StartGame raises the event once per call, apart from what it logs.
        GameManager.OnGameStart += () => starts++;
        GameManager.Instance.StartGame();
        Assert.Equal(1, starts);
        Assert.DoesNotContain(LogLines(data), l => l.Contains("OnBoarding"));
        // The first start logged no onboarding event; clearing the record is what makes the next
        // start count as a first one. The play time is set after the clear, which would otherwise
        // wipe it.
        SaveManager.Clear();
        SaveManager.saveContainer.settings.timePlayed = 7.8f;
        GameManager.Instance.StartGame();
        // The same 7.8 seconds appear in two forms: the progression event carries the whole number
        // 7, the design event the fraction.
        Assert.Contains(LogLines(data), l => l.EndsWith("progression\tStart\tOnBoarding\tStartGame\t7"));
        Assert.Contains(LogLines(data), l => l.Contains("design\tOnBoarding:StartGame\t7.8"));
    }
}

public class HapticTests
{
    [Fact]
    public void A_stream_of_haptics_is_counted_without_a_log_line_each()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        // The counters and the throttle are static, so without this the result would depend on
        // earlier tests.
        HapticManager.ResetForTests();
        int linesBefore = Log.Snapshot().Count;
        for (int i = 0; i < 200; i++) HapticManager.CallHaptic(HapticTypes.LightImpact);
        Assert.Equal(200, HapticManager.Played);
        Assert.Equal(HapticTypes.LightImpact, HapticManager.LastPlayed);
        // The 200 calls may add at most one line between them.
        Assert.InRange(Log.Snapshot().Count - linesBefore, 0, 1);
    }

    [Fact]
    public void With_vibrations_off_nothing_fires_but_a_throttled_call_still_takes_the_window()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        HapticManager.ResetForTests();
        SaveManager.saveContainer.settings.isVibrationsOn = false;
        // Moves the clock past the 0.5 second window, so the first throttled call is not held back
        // by the start of the game.
        host.StepSeconds(1f);
        HapticManager.CallHapticOnRepeat(HapticTypes.LightImpact, 0.5f);
        HapticManager.CallHaptic(HapticTypes.Success);
        Assert.Equal(0, HapticManager.Played);
        SaveManager.saveContainer.settings.isVibrationsOn = true;
        // No time has passed since the silent call, and that call took the window, so this one is
        // dropped although vibrations are on again. After 0.6 seconds the window of 0.5 is over
        // and the next call fires.
        HapticManager.CallHapticOnRepeat(HapticTypes.LightImpact, 0.5f);
        Assert.Equal(0, HapticManager.Played);
        host.StepSeconds(0.6f);
        HapticManager.CallHapticOnRepeat(HapticTypes.MediumImpact, 0.5f);
        Assert.Equal(1, HapticManager.Played);
        Assert.Equal(HapticTypes.MediumImpact, HapticManager.LastPlayed);
    }

    [Fact]
    public void Two_throttled_calls_a_tenth_of_a_second_apart_fire_once()
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        HapticManager.ResetForTests();
        host.StepSeconds(1f);
        HapticManager.CallHapticOnRepeat(HapticTypes.Selection, 0.5f);
        host.StepSeconds(0.1f);
        // Comes 0.1 seconds into a 0.5 second window. It uses another haptic type to show that the
        // window is shared between types: Selection remains the last one played.
        HapticManager.CallHapticOnRepeat(HapticTypes.Warning, 0.5f);
        Assert.Equal(1, HapticManager.Played);
        Assert.Equal(HapticTypes.Selection, HapticManager.LastPlayed);
    }
}
