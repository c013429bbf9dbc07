/*
 * Drives the desktop ad channel inside the booted game and checks the interface objects that
 * DesktopAdView draws for it. Each test creates the nested Game, which installs a fresh
 * DesktopChannelSdk and boots the scenes past loading. Ads are then opened through ChannelSdk,
 * MonetizationManager or the Sdk itself, the host is stepped so that the view catches up, and
 * labels, rectangles and callbacks are read. The channel, the screen size and the buffer scale are
 * static state, so Game has to be disposed before another test relies on them.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.Monetization;

namespace Game.Tests;

/// <summary>The desktop channel's ads drawn as interface objects over the running game.</summary>
public class ChannelOverlayTests
{
    /// <summary>
    /// Owns one booted game and puts back the global screen state afterwards. The field
    /// initialisers run before the constructor body, so the window size is noted before the game
    /// can change it.
    /// </summary>
    sealed class Game : IDisposable
    {
        public readonly TestData Data = new();
        public readonly DesktopChannelSdk Sdk = new();
        public readonly HeadlessHost Host;
        readonly int width = Screen.width, height = Screen.height;

        public Game()
        {
            // The channel has to be in place before Boot, because the game opens its banner while
            // starting and that banner must land in this Sdk.
            ChannelSdk.Implementation = Sdk;
            Host = new HeadlessHost(GameScenes.All()).Boot();
            Host.StepSeconds(3.5f); // past the loading screen
        }

        /// <summary>
        /// Looked up afresh on each use, so a test does not hold on to a view that has been
        /// replaced.
        /// </summary>
        public DesktopAdView View => DesktopAdView.Current;

        public void Dispose()
        {
            // Scale and window size are static and would leak into the next test. The host goes
            // before the data, the reverse of how they were made.
            ScalableBufferManager.ResizeBuffers(1f, 1f);
            Screen.SetSize(width, height);
            Host.Dispose();
            Data.Dispose();
        }
    }

    /// <summary>
    /// Two opposite corners, 0 and 2, are enough for an upright rectangle. The results are in
    /// screen pixels, so rectangles from different parents can be compared.
    /// </summary>
    static Rect PixelRect(RectTransform rt)
    {
        var corners = new Vec3[4];
        rt.GetWorldCorners(corners);
        var a = RectTransformUtility.WorldToScreenPoint(rt, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(rt, corners[2]);
        return Rect.MinMaxRect(a.x, a.y, b.x, b.y);
    }

    /// <summary>
    /// The countdown runs 5 seconds. Waiting 5.2 lets it finish and the ad closes without a click,
    /// giving one reward; a click after 2 or 0.1 seconds comes too early and gives none.
    /// </summary>
    [Theory]
    [InlineData(5.2f, false, 1, "buff_mfzs广告打开成功")]
    [InlineData(2f, true, 0, "buff_mfzs广告打开失败")]
    [InlineData(0.1f, true, 0, "buff_mfzs广告打开失败")]
    public void A_rewarded_ad_rewards_when_watched_to_the_end_and_not_when_its_close_button_is_clicked(float waitSeconds, bool clickClose, int rewards, string logLine)
    {
        using var g = new Game();
        int granted = 0;
        MonetizationManager.ShowRewardedAd(MonetizationManager.buff_mfzs, () => granted++);
        // The view is read only after a step, which gives it a frame to draw the ad just opened.
        g.Host.Step();
        var close = g.View.CloseButtonOf("buff_mfzs");
        Assert.NotNull(close);
        Assert.Equal("5 秒后获得奖励", FindText(g.View.ViewOf("buff_mfzs"), "Countdown").text);
        g.Host.StepSeconds(waitSeconds);
        if (clickClose) g.Host.Tap((RectTransform)close.transform);
        g.Host.StepFrames(3);
        Assert.Equal(rewards, granted);
        Assert.True(Log.Contains(LogLevel.Info, logLine));
        // Only the banner the game opens at start stays.
        Assert.Equal(new[] { "banner" }, g.Sdk.Overlays.Select(o => o.Position));
        Assert.Null(g.View.ViewOf("buff_mfzs"));
    }

    /// <summary>
    /// Searches hidden labels as well. Single throws when the name is missing or occurs twice, so a
    /// changed layout fails here and not with a misleading text.
    /// </summary>
    static Text FindText(RectTransform root, string name)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(true, texts);
        return texts.Single(t => t.name == name);
    }

    [Fact]
    public void The_countdown_shows_the_whole_seconds_left_and_the_overlay_is_the_top_layer()
    {
        using var g = new Game();
        int starts = 0;
        // Kept in a variable so that the finally block removes the very same delegate; the event
        // is static and would otherwise go on calling into a finished test.
        Action onStart = () => starts++;
        GameManager.OnGameStart += onStart;
        try
        {
            ChannelSdk.OpenAd("extra_mfzs", _ => { });
            var seen = new List<string>();
            // Sixty steps of 0.1 seconds outlast the 5 second ad, and the loop ends as soon as its
            // view is gone. Only changes of text are recorded, so the list also proves that no
            // caption for 0 seconds appears.
            for (int i = 0; i < 6 * 10; i++)
            {
                g.Host.Step(0.1f);
                var view = g.View.ViewOf("extra_mfzs");
                if (view == null) break;
                var text = FindText(view, "Countdown").text;
                if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            }
            Assert.Equal(new[] { "5 秒后获得奖励", "4 秒后获得奖励", "3 秒后获得奖励", "2 秒后获得奖励", "1 秒后获得奖励" }, seen);

            // While a rewarded ad covers the window, a tap on it does not reach the start screen below.
            ChannelSdk.OpenAd("double_mfzs", _ => { });
            g.Host.Step();
            var centre = new Vec2(Screen.width * 0.5f, Screen.height * 0.4f);
            var hit = UiSystem.Current.Raycast(centre);
            Assert.NotNull(hit);
            Assert.True(hit.transform.IsChildOf(g.View.transform));
            // The same point is tapped with the ad open and again after it is closed. The second
            // tap starts the game, which shows that the first was held back by the ad and did not
            // just miss.
            g.Host.Tap(centre);
            Assert.Equal(0, starts);
            g.Host.Tap((RectTransform)g.View.CloseButtonOf("double_mfzs").transform);
            g.Host.Tap(centre);
            Assert.Equal(1, starts);
        }
        finally { GameManager.OnGameStart -= onStart; }
    }

    [Fact]
    public void A_full_screen_ad_closes_with_its_button_or_by_itself_and_survives_a_scene_change()
    {
        using var g = new Game();
        ChannelSdk.OpenAd("level_up");
        g.Host.Step();
        Assert.Equal("3 秒后自动关闭", FindText(g.View.ViewOf("level_up"), "Countdown").text);
        // The first load replaces the running scenes and the second adds the interface to it. The
        // overlay has to outlive both, and only two frames pass, so its own 3 second countdown
        // cannot have closed it.
        SceneManager.LoadScene(GameScenes.Gameplay);
        SceneManager.LoadScene(GameScenes.UI, LoadSceneMode.Additive);
        g.Host.StepFrames(2);
        Assert.NotNull(g.View.ViewOf("level_up"));
        g.Host.Tap((RectTransform)g.View.CloseButtonOf("level_up").transform);
        g.Host.Step();
        // Only the banner the game opens at start stays.
        Assert.Equal(new[] { "banner" }, g.Sdk.Overlays.Select(o => o.Position));

        ChannelSdk.OpenAd("game_out");
        // Just past the 3 seconds of the countdown, with no click, so the ad must have closed
        // itself.
        g.Host.StepSeconds(3.1f);
        Assert.Null(g.Sdk.Find("game_out"));
        Assert.Null(g.View.ViewOf("game_out"));
    }

    [Fact]
    public void Ads_one_after_another_each_show_their_own_kind_and_their_close_button_closes_them()
    {
        using var g = new Game();
        var results = new List<string>();
        // Rewarded and full-screen ads alternate, so a label left over from the ad before would
        // show up as the wrong kind or countdown.
        var sequence = new[] { ("buff_mfzs", "激励视频", "5 秒后获得奖励"), ("level_up", "插屏广告", "3 秒后自动关闭"), ("double_mfzs", "激励视频", "5 秒后获得奖励"), ("game_out", "插屏广告", "3 秒后自动关闭") };
        foreach (var (position, kind, countdown) in sequence)
        {
            g.Sdk.OpenAd(position, watched => results.Add(position + ":" + watched));
            g.Host.Step();
            var view = g.View.ViewOf(position);
            Assert.True(view.gameObject.activeInHierarchy);
            Assert.Equal("Ad_" + position, view.name);
            Assert.Equal(kind, FindText(view, "Kind").text);
            Assert.Equal(countdown, FindText(view, "Countdown").text);
            g.Host.Tap((RectTransform)g.View.CloseButtonOf(position).transform);
            g.Host.StepFrames(2);
            Assert.Null(g.View.ViewOf(position));
        }
        // Each ad was closed before its countdown ended, so each callback reports false, once and
        // in the order of opening: the first entry is "buff_mfzs:False".
        Assert.Equal(sequence.Select(s => s.Item1 + ":False"), results);
        Assert.Equal(new[] { "banner" }, g.Sdk.Overlays.Select(o => o.Position));

        var canvas = EngineObject.FindObjectOfType<UIManager>().canvas;
        var area = (RectTransform)new GameObject("NativeArea", canvas.transform, ui: true).transform;
        area.sizeDelta = new Vec2(600f, 240f);
        // The video slot comes back after another one, which checks that a reopened slot gets its
        // own line again and not the last one shown.
        foreach (var position in new[] { "mini_video", "load_msg", "mini_video" })
        {
            ChannelSdk.OpenNativeAd(area, position);
            g.Host.Step();
            var caption = FindText(g.View.ViewOf(position), "Caption").text;
            // The video slot opens on the island's progress, the others on a tip of the game.
            if (position == "mini_video") Assert.StartsWith("小岛 1 · 已购 ", caption);
            else Assert.Contains(caption, AdFiller.Tips);
            ChannelSdk.CloseAd(position);
            g.Host.Step();
            Assert.Null(g.View.ViewOf(position));
        }

        // A slot too small for a line keeps its badge alone.
        area.sizeDelta = new Vec2(180f, 90f);
        ChannelSdk.OpenNativeAd(area, "load_msg");
        g.Host.Step();
        Assert.False(FindText(g.View.ViewOf("load_msg"), "Caption").gameObject.activeSelf);
        ChannelSdk.CloseAd("load_msg");
        g.Host.Step();
    }

    /// <summary>
    /// The strip is 206 pixels high whatever the window width or the buffer scale. A window only
    /// 180 high limits it to 180, the smaller of the two.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f, 206f)]
    [InlineData(1080, 1920, 1f, 206f)]
    [InlineData(720, 1280, 0.5f, 206f)]
    [InlineData(400, 180, 0.5f, 180f)]
    public void The_banner_is_a_bottom_strip_as_high_as_the_touch_banner_zone(int width, int height, float bufferScale, float stripPixels)
    {
        using var g = new Game();
        g.Host.SetScreenSize(width, height);
        ScalableBufferManager.ResizeBuffers(bufferScale, bufferScale);
        // The game has already opened this banner at start. A single close below must still remove
        // it, so opening the same position twice may not leave a second strip.
        ChannelSdk.OpenAd("banner");
        g.Host.Step();
        var strip = PixelRect(g.View.ViewOf("banner"));
        Assert.Equal(0f, strip.yMin, 0.01f);
        Assert.Equal(stripPixels, strip.height, 0.01f);
        Assert.Equal(0f, strip.xMin, 0.01f);
        Assert.Equal(width, strip.xMax, 0.01f);
        ChannelSdk.CloseAd("banner");
        g.Host.Step();
        Assert.Null(g.View.ViewOf("banner"));
    }

    [Fact]
    public void Native_ads_fill_the_rectangle_they_are_given_until_closed_by_name()
    {
        using var g = new Game();
        var canvas = EngineObject.FindObjectOfType<UIManager>().canvas;
        var area = (RectTransform)new GameObject("NativeArea", canvas.transform, ui: true).transform;
        area.anchorMin = area.anchorMax = new Vec2(0.5f, 0.5f);
        area.anchoredPosition = new Vec2(0f, -300f);
        area.sizeDelta = new Vec2(600f, 240f);
        ChannelSdk.OpenNativeAd(area, "load_msg");
        ChannelSdk.OpenAdWhenReady(area, "mini_video");
        g.Host.Step();
        // Measured after the step and in pixels, so the ads are compared with where the area
        // really lies on the screen, not with its layout numbers.
        var want = PixelRect(area);
        foreach (var position in new[] { "load_msg", "mini_video" })
        {
            var got = PixelRect(g.View.ViewOf(position));
            Assert.Equal(want.x, got.x, 0.01f);
            Assert.Equal(want.y, got.y, 0.01f);
            Assert.Equal(want.width, got.width, 0.01f);
            Assert.Equal(want.height, got.height, 0.01f);
        }
        // The area moves while the ads are open, and one step later the ad must have followed. The
        // rectangle is therefore not fixed at opening.
        area.anchoredPosition = new Vec2(0f, 200f);
        g.Host.Step();
        Assert.Equal(PixelRect(area).y, PixelRect(g.View.ViewOf("load_msg")).y, 0.01f);
        ChannelSdk.CloseAd("load_msg");
        g.Host.Step();
        Assert.Null(g.View.ViewOf("load_msg"));
        Assert.NotNull(g.View.ViewOf("mini_video"));
    }
    [Fact]
    public void A_rewarded_slot_counts_down_on_a_card_that_shows_its_reward_and_fills_its_bar()
    {
        using var g = new Game();
        MonetizationManager.ShowRewardedAd(MonetizationManager.buff_mfzs, null);
        g.Host.Step();
        var view = g.View.ViewOf("buff_mfzs");
        Assert.Equal("金斧头 60 秒", FindText(view, "Reward").text);
        Assert.Equal("看完即可获得", FindText(view, "Lead").text);
        Assert.Equal("5", FindText(view, "Seconds").text);
        var fill = view.Find("Card/Track/Fill").GetComponent<Image>();
        Assert.True(fill.fillAmount < 0.1f);
        // After 3.1 of 5 seconds 1.9 are left, shown rounded up as 2, and the bar stands at about
        // 3.1 / 5 = 0.62, inside the range checked below.
        g.Host.StepSeconds(3.1f);
        Assert.Equal("2", FindText(view, "Seconds").text);
        Assert.InRange(fill.fillAmount, 0.55f, 0.7f);

        ChannelSdk.OpenAd("level_up");
        g.Host.Step();
        var pause = g.View.ViewOf("level_up");
        Assert.Contains(FindText(pause, "Reward").text, AdFiller.Tips);
    }

    [Fact]
    public void The_banner_takes_turns_showing_a_tip_the_island_s_progress_and_the_next_thing_to_buy()
    {
        using var g = new Game();
        GameManager.Instance.StartGame();
        ChannelSdk.OpenAd("banner");
        g.Host.Step();
        var caption = FindText(g.View.ViewOf("banner"), "Caption");
        var seen = new List<string> { caption.text };
        // The first caption and three more turns give four samples for three kinds of line. The
        // extra 0.1 second carries each wait past the change, and the checks accept the kinds in
        // any order.
        for (int i = 0; i < 3; i++)
        {
            g.Host.StepSeconds(DesktopAdView.TurnSeconds + 0.1f);
            seen.Add(caption.text);
        }
        Assert.Contains(seen, l => AdFiller.Tips.Contains(l));
        Assert.Contains(seen, l => l.StartsWith("小岛 1 · 已购 ", StringComparison.Ordinal));
        // Asked of the same source that fills the banner, so the expected name, price and unit
        // follow the level and are not fixed here.
        var next = AdFiller.NextToBuy();
        Assert.NotNull(next);
        string unit = next.resourceTypeToBuild == ResourceManager.eResourceType.wood ? " 木头" : " 金币";
        Assert.Contains(seen, l => l == "下一个目标：" + AdFiller.NameOf(next) + " · " + next.currentPrice + unit);
        // Each line stays its time, then the next comes.
        string before = caption.text;
        // Waits for a change so that the timing starts at the beginning of a turn. Half a second
        // before the turn ends the line must still stand; 0.7 later, 0.2 past the end, it must
        // have changed.
        Assert.True(g.Host.StepUntil(() => caption.text != before, 800));
        string now = caption.text;
        g.Host.StepSeconds(DesktopAdView.TurnSeconds - 0.5f);
        Assert.Equal(now, caption.text);
        g.Host.StepSeconds(0.7f);
        Assert.NotEqual(now, caption.text);
    }
}
