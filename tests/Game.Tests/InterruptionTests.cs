/*
 * Runs play up to the moment a panel or an ad breaks in, then checks what stopped, what went on
 * and who gets the touches. Panel tests use PanelGame; ad tests use WholeGame, whose Sdk keeps the
 * open ads, so that Find returns null for one that is not showing. Ads are asked for through the
 * static ChannelSdk and looked up after a step. Whether a touch reached the steering is read from
 * the controller's fingerID: the finger's number, or -1 for none.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.InAppPurchase;

namespace Game.Tests;

/// <summary>Panels and ads that break into play: what they take from it and what a bought no-ads takes away.</summary>
[Collection("Game")]
public class InterruptionTests
{
    [Theory]
    [InlineData("GoldenAxe")]
    [InlineData("GreatAxe")]
    public void A_timed_axe_does_not_run_down_while_a_panel_holds_the_player(string axe)
    {
        // The axe starts with about 60 seconds. Ten seconds of play leave 50, thirty under the
        // panel still leave about 50, and ten more after it leave about 40.
        using var g = new PanelGame();
        var player = Player.Instance;
        player.PickUpSpecialItem(axe, true);
        // Each axe has its own countdown, so the check must read the one that was picked up.
        float Left() => axe == "GoldenAxe" ? player.goldenAxeRemainingTime : player.greatAxeRemainingTime;
        g.Host.StepSeconds(10f);
        Assert.InRange(Left(), 49.5f, 50.5f);

        UnlockPanel.Instance.Display(3, null);
        g.Host.StepSeconds(30f);
        Assert.False(player.canMove);
        Assert.InRange(Left(), 49f, 50.5f);   // the panel's pop-in aside, nothing used up

        UnlockPanel.Instance.Hide();
        g.Host.StepSeconds(10f);
        Assert.InRange(Left(), 39f, 40.5f);
    }

    [Fact]
    public void The_first_free_skill_panel_shows_no_empty_daily_stock_and_a_later_one_shows_the_stock()
    {
        using var g = new PanelGame();
        var panel = SkillPanel.Instance;
        Assert.Equal(0, SkillPanel.Stock);   // a first start grants no daily stock
        panel.Display(true, null);
        g.Host.StepSeconds(0.5f);
        Assert.True(panel.Btn_Free.activeInHierarchy);
        Assert.False(panel.Txt_RemainCount.gameObject.activeInHierarchy);
        // The free skill is taken and the panel left before it is displayed a second time, now as
        // an ordinary offer.
        panel.GetSkill();
        panel.SkillBtnClick();
        g.Host.StepSeconds(1f);

        panel.Display(false, null);
        g.Host.StepSeconds(0.5f);
        Assert.False(panel.Btn_Free.activeInHierarchy);
        Assert.True(panel.Txt_RemainCount.gameObject.activeInHierarchy);
        // The label gives 5 although the stock read 0 before the first panel.
        Assert.Equal("今日剩余库存:5", panel.Txt_RemainCount.text);
    }

    [Fact]
    public void The_skill_panel_falls_due_after_two_minutes_of_play_not_of_panels()
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.playSkillCount, 5);
        var panel = SkillPanel.Instance;
        g.OpenUpgrades();
        // These 130 seconds alone would pass the two minutes, but the upgrades panel is open and
        // they must not count. After it closes, 100 seconds of play are too few, and 25 more make
        // 125, which is enough.
        g.Host.StepSeconds(130f);
        Assert.False(panel.isTurningShow);
        g.Upgrades.OnClick_ExitButton();
        g.Host.StepSeconds(100f);
        Assert.False(panel.isTurningShow);
        g.Host.StepSeconds(25f);
        Assert.True(panel.isTurningShow);
    }

    /// <summary>
    /// Measures the banner by what is drawn: the rows covered at the bottom of a 720 x 1280 screen,
    /// the scale the touches below are given in.
    /// </summary>
    static int CoveredRows() => Runtime.Current.FindSystem<UiSystem>().DrawList.CoveredBottomRows(720, 1280);

    [Theory]
    [InlineData(".noads")]
    [InlineData(".bundle6h")]
    public void Bought_no_ads_take_the_banner_and_the_full_screen_and_native_ads_away_and_give_the_strip_to_play(string product)
    {
        using var g = new WholeGame();
        g.Host.StepSeconds(0.5f);
        Assert.NotNull(g.Sdk.Find("banner"));
        // More than 100 covered rows put the later touch at height 80 well inside the banner's
        // strip.
        Assert.True(CoveredRows() > 100);

        g.Screen<ScreenIAP>().OnPurchaseCompleted(InAppSettings.ProductId(product));
        g.Host.StepSeconds(0.5f);
        Assert.Null(g.Sdk.Find("banner"));
        Assert.Equal(0, CoveredRows());

        // the moments that open ads by themselves open none now
        ChannelSdk.OpenAd("level_up");
        ChannelSdk.OpenAd("game_out");
        OriginAdsRect.Show();
        g.Host.Step();
        // One check covers the two full-screen ads and the native one, since none of the three
        // requests may leave an overlay.
        Assert.Empty(g.Sdk.Overlays);
        // a video the player asks for still plays
        bool? watched = null;
        // The nullable result has three states: null while no answer has come, false for a video
        // closed early and true for one watched to its end.
        ChannelSdk.OpenAd("dj_mfzs", ok => watched = ok);
        g.Host.Step();
        Assert.NotNull(g.Sdk.Find("dj_mfzs"));

        // a touch in the strip where the banner was steers the lumberjack
        var c = FindController();
        Assert.NotNull(c);
        g.Sdk.Close(g.Sdk.Find("dj_mfzs"));
        g.Host.Step();
        // Passes only on a real false, so it also proves that the callback ran; null would fail
        // here.
        Assert.False(watched);
        Assert.True(Player.Instance.canMove);
        g.Host.TouchDown(0, new Vec2(360f, 80f));
        g.Host.StepSeconds(0.1f);
        Assert.Equal(0, c.fingerID);
        g.Host.TouchUp(0);
        g.Host.Step();
    }

    [Fact]
    public void Without_a_purchase_the_banner_stays_and_its_strip_takes_no_touches()
    {
        using var g = new WholeGame();
        g.Host.StepSeconds(0.5f);
        ChannelSdk.OpenAd("level_up");
        g.Host.Step();
        Assert.NotNull(g.Sdk.Find("level_up"));
        Assert.NotNull(g.Sdk.Find("banner"));
        // The full-screen ad is closed first, so that only the banner can be what keeps the touch
        // from the controller.
        g.Sdk.Close(g.Sdk.Find("level_up"));
        var c = FindController();
        g.Host.TouchDown(0, new Vec2(360f, 80f));
        g.Host.StepSeconds(0.1f);
        Assert.Equal(-1, c.fingerID);
        g.Host.TouchUp(0);
        g.Host.Step();
    }

    static Controller FindController() => EngineObject.FindObjectOfType<Controller>(true);

    [Fact]
    public void The_desktop_channel_paces_full_screen_ads_but_never_a_video_the_player_asks_for()
    {
        using var g = new WholeGame(channel: c => c.FullScreenGapSeconds = DesktopChannelSettings.PlayPaceSeconds);
        ChannelSdk.OpenAd("level_win");
        g.Host.Step();
        var first = g.Sdk.Find("level_win");
        Assert.NotNull(first);
        // The ad closes by itself after its running time; the half second is a margin.
        g.Host.StepSeconds(g.Channel.FullScreenSeconds + 0.5f);
        Assert.Null(g.Sdk.Find("level_win"));

        // declining the next offer a minute later: no second interstitial yet, the video still plays
        g.Host.StepSeconds(60f);
        ChannelSdk.OpenAd("game_out");
        // Asked for right after the refused one, so the same pause that holds back game_out is
        // shown to let the video through.
        ChannelSdk.OpenAd("dj_mfzs");
        g.Host.Step();
        Assert.Null(g.Sdk.Find("game_out"));
        Assert.NotNull(g.Sdk.Find("dj_mfzs"));
        g.Host.StepSeconds(g.Channel.RewardedSeconds + 0.5f);

        // two minutes after the video the next full-screen moment shows again
        g.Host.StepSeconds(DesktopChannelSettings.PlayPaceSeconds + 1f);
        ChannelSdk.OpenAd("extra_win");
        g.Host.Step();
        Assert.NotNull(g.Sdk.Find("extra_win"));
    }
}
