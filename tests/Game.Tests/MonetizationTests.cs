/*
 * Tests the path of an advertisement from game code through the channel SDK and back, together
 * with the rules for showing ads at all. Env boots a save-only host and installs a desktop SDK
 * whose open ads can be read as a list of overlays. Stepping the host moves the countdowns on and
 * delivers results on the main thread, so callbacks are checked after a step. ThreadedSdk and
 * RecordingServices take the place of the real SDK and platform where a test needs control over
 * the thread or the opened addresses.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.Monetization;

namespace Game.Tests;

public class MonetizationTests
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the test data is set up before the host boots.
    /// The SDK is installed after the boot, so nothing done while booting can replace it. Dispose
    /// goes the other way and ends the host before its data.
    /// </summary>
    sealed class Env : IDisposable
    {
        public readonly TestData Data = new();
        public readonly HeadlessHost Host = Scenes.BootSaveOnly();
        public readonly DesktopChannelSdk Sdk = new();
        public Env() { ChannelSdk.Implementation = Sdk; }
        public void Dispose() { Host.Dispose(); Data.Dispose(); }
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_rewards_on_the_main_thread_after_five_seconds()
    {
        using var e = new Env();
        int rewards = 0, thread = -1;
        MonetizationManager.ShowRewardedAd(MonetizationManager.buff_mfzs, () => { rewards++; thread = Environment.CurrentManagedThreadId; });
        var overlay = Assert.Single(e.Sdk.Overlays);
        Assert.Equal((AdOverlayKind.Rewarded, 5), (overlay.Kind, overlay.SecondsLeft));
        Assert.Equal("广告", AdOverlay.Title);
        e.Host.StepSeconds(4.5f);
        Assert.Equal(0, rewards);
        // After 4.5 of 5 seconds half a second is left, and the counter rounds it up to 1. The
        // next full second carries the total to 5.5, past the end.
        Assert.Equal(1, overlay.SecondsLeft);
        e.Host.StepSeconds(1f);
        Assert.Equal(1, rewards);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Empty(e.Sdk.Overlays);
        Assert.True(Log.Contains(LogLevel.Info, "buff_mfzs广告打开成功"));
    }

    [Fact]
    public void Closing_a_rewarded_video_early_grants_nothing()
    {
        using var e = new Env();
        int rewards = 0;
        MonetizationManager.ShowRewardedAd(MonetizationManager.out_mfzs, () => rewards++);
        e.Host.StepSeconds(2f);
        e.Sdk.Close(e.Sdk.Overlays[0]);
        // Together with the 2 seconds before the close this makes 8, longer than the whole video,
        // so a countdown still running would have paid by now.
        e.Host.StepSeconds(6f);
        Assert.Equal(0, rewards);
        Assert.True(Log.Contains(LogLevel.Info, "out_mfzs广告打开失败"));
    }

    [Fact]
    public void A_result_reported_from_another_thread_reaches_game_code_on_the_main_thread()
    {
        using var e = new Env();
        var fake = new ThreadedSdk();
        ChannelSdk.Implementation = fake;
        int thread = -1;
        MonetizationManager.ShowRewardedAd("dj_mfzs", () => thread = Environment.CurrentManagedThreadId);
        // Join makes sure the worker has already reported its result. The thread id is still -1
        // after it, which proves that the reward waits for the next host step instead of running
        // on the worker.
        fake.Worker.Join();
        Assert.Equal(-1, thread);
        e.Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    sealed class ThreadedSdk : IChannelSdk
    {
        public Thread Worker;
        /// <summary>
        /// Reports success from a new thread; the other members only give fixed answers to satisfy
        /// the interface.
        /// </summary>
        public void OpenAd(string position, Action<bool> onResult) { Worker = new Thread(() => onResult(true)); Worker.Start(); }
        public bool IsAdReady(string position) => true;
        public void OpenNativeAd(RectTransform area, string position) { }
        public void OpenAdWhenReady(RectTransform area, string position) { }
        public void CloseAd(string position) { }
        public void CustomEvent(string name, IReadOnlyDictionary<string, string> attributes) { }
        public string GetChannel() => "t";
        public string GetProjectId() => "t";
        public bool MaterialPackage => false;
        public void OpenPrivacyPolicy() { }
        public void OpenUserAgreement() { }
        public bool IsExitSupported() => false;
        public void OpenExitDialog() { }
        public void OpenMoreGames() { }
    }

    [Fact]
    public void A_null_reward_action_with_success_only_logs()
    {
        using var e = new Env();
        MonetizationManager.ShowRewardedAd("extra_mfzs", null);
        // The test passes if finishing the video without a reward action throws nothing and still
        // writes the success line.
        e.Host.StepSeconds(5.5f);
        Assert.True(Log.Contains(LogLevel.Info, "extra_mfzs广告打开成功"));
    }

    [Fact]
    public void A_position_that_is_not_ready_fails_at_once()
    {
        using var e = new Env();
        e.Sdk.Settings.NotReady.Add("shop_mfzs");
        bool? result = null;
        Assert.False(ChannelSdk.IsAdReady("shop_mfzs"));
        Assert.True(ChannelSdk.IsAdReady("dj_mfzs"));
        ChannelSdk.OpenAd("shop_mfzs", ok => result = ok);
        e.Host.Step();
        // The result is a nullable bool, and Assert.False also fails on null, so this proves that
        // the callback ran and brought false.
        Assert.False(result);
        Assert.Empty(e.Sdk.Overlays);
    }

    [Theory]
    [InlineData(false, false, 0, true)]
    [InlineData(true, false, 0, false)]
    [InlineData(false, true, 0, false)]
    [InlineData(false, false, 2, false)]
    [InlineData(false, false, -2, true)]
    public void Ads_show_unless_switched_off_bought_off_or_a_bundle_runs(bool debugNoAds, bool boughtNoAds, int bundleHoursLeft, bool show)
    {
        using var e = new Env();
        // A fixed clock makes the row with 0 hours exact: the bundle date equals now and counts as
        // over, so ads show. A date 2 hours ahead hides them, one 2 hours back does not.
        Clock.Set(new DateTime(2024, 5, 1, 12, 0, 0));
        var r = SaveManager.saveContainer;
        r.debugInfo.noAds = debugNoAds;
        r.inAppPurchaseInfo.noAds = boughtNoAds;
        r.inAppPurchaseInfo.lastDateBundle6H = Clock.Now.AddHours(bundleHoursLeft);
        Assert.Equal(show, MonetizationManager.ShouldShowAds());
    }

    [Fact]
    public void The_debug_switch_is_written_at_once()
    {
        using var e = new Env();
        // True sets the noAds flag, so this call turns ads off. Loading the record from its path
        // proves the flag went to disk and not just to memory.
        MonetizationManager.ShowAds(true);
        Assert.True(SaveContainer.Load(e.Data.SavePath).debugInfo.noAds);
        Assert.False(MonetizationManager.ShouldShowAds());
    }

    [Fact]
    public void Fixed_positions_banner_and_native_ads_open_and_close_by_name()
    {
        using var e = new Env();
        MonetizationManager.ShowInterstitialAd();
        Assert.Empty(e.Sdk.Overlays);
        ChannelSdk.OpenAd("level_up");
        Assert.Equal(AdOverlayKind.FullScreen, e.Sdk.Find("level_up").Kind);
        // The full-screen overlay is gone by itself after 3.5 seconds, whereas the banner and the
        // two native ads below outlast 10 seconds and end only through CloseAd.
        e.Host.StepSeconds(3.5f);
        Assert.Null(e.Sdk.Find("level_up"));

        ChannelSdk.OpenAd("banner");
        var area = (RectTransform)new GameObject("slot", null, true).transform;
        ChannelSdk.OpenNativeAd(area, "load_msg");
        ChannelSdk.OpenAdWhenReady(area, "mini_video");
        e.Host.StepSeconds(10f);
        // The positions are compared in the order of opening.
        Assert.Equal(new[] { "banner", "load_msg", "mini_video" }, e.Sdk.Overlays.Select(o => o.Position));
        Assert.Same(area, e.Sdk.Find("load_msg").Area);
        Assert.Equal(206, e.Sdk.Settings.BannerHeight);
        ChannelSdk.CloseAd("load_msg");
        Assert.Null(e.Sdk.Find("load_msg"));
        Assert.NotNull(e.Sdk.Find("mini_video"));
    }

    [Fact]
    public void Channel_identifiers_and_legal_pages_come_from_the_desktop_settings()
    {
        using var e = new Env();
        Assert.Equal("desktop", ChannelSdk.GetChannel());
        Assert.False(ChannelSdk.IsExitSupported());
        // The channel is changed after the SDK was installed, so the setting has to be read at
        // each call.
        e.Sdk.Settings.Channel = "test";
        Assert.Equal("test", ChannelSdk.GetChannel());
        var opened = new List<Uri>();
        // The recorder catches the addresses, so no browser opens during the test. Both must be
        // local files that exist beside the game.
        Application.platformServices = new RecordingServices(opened);
        ChannelSdk.OpenPrivacyPolicy();
        ChannelSdk.OpenUserAgreement();
        Assert.Equal(2, opened.Count);
        Assert.All(opened, u => Assert.True(u.IsFile && File.Exists(u.LocalPath)));
    }

    sealed class RecordingServices : IPlatformServices
    {
        readonly List<Uri> opened;
        public RecordingServices(List<Uri> opened) { this.opened = opened; }
        public bool OpenUrl(Uri url) { opened.Add(url); return true; }
    }
}
