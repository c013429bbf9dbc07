/*
 * Follows the skill panel through its free walkthrough, its timed offer and its daily stock. Each
 * test runs a PanelGame, advances time through the host and reads three places: the panel's
 * objects, the charges in the save, and the stock kept in PlayerPrefs. Stock and charges are
 * separate counts: a finished video takes one from the stock and adds one charge.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

[Collection("Game")]
public class SkillPanelTests
{
    static SkillPanel Panel => SkillPanel.Instance;

    [Fact]
    public void The_first_display_gives_a_free_charge_and_walks_the_player_through_firing_it()
    {
        // Starting from 3 charges shows that the free gift sets the count to 1 instead of adding
        // to it.
        using var g = new PanelGame(s => s.progression.consumablePowerCount = 3);
        Panel.Display(true, null);
        g.Host.StepSeconds(0.4f);
        Assert.True(Panel.Btn_Free.activeSelf);
        Assert.False(Panel.Btn_AdsSkill.activeSelf);
        Assert.False(Player.Instance.canMove);

        g.Click(Panel.Btn_Free);
        Assert.Equal(1, g.P.consumablePowerCount); // one, whatever it was
        Assert.False(Panel.panel.activeSelf);
        Assert.True(Panel.SkillBtn.activeSelf);
        Assert.True(Panel.mask.activeSelf);
        // The player stays locked until the charge is fired, so the highlighted button is the step
        // that ends the walkthrough.
        Assert.False(Player.Instance.canMove);

        g.Click(Panel.SkillBtn);
        Assert.Equal(0, g.P.consumablePowerCount);
        Assert.False(Panel.SkillBtn.activeSelf);
        Assert.False(Panel.mask.activeSelf);
        Assert.True(Player.Instance.canMove);
        Assert.Equal(SkillPanel.DailyStock, SkillPanel.Stock);
    }

    [Fact]
    public void With_stock_the_panel_falls_due_after_two_minutes_and_a_video_buys_one_charge()
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.playSkillCount, 2);
        // The two waits stop at 119 s and 120.5 s, one on either side of the two minutes.
        g.Host.StepSeconds(119f, 0.25f);
        Assert.False(Panel.isTurningShow);
        g.Host.StepSeconds(1.5f, 0.25f);
        Assert.True(Panel.isTurningShow);
        // Falling due only raises isTurningShow; the panel opens when CheckShow is called.
        Panel.CheckShow();
        g.Host.StepSeconds(0.4f);
        Assert.True(Panel.isShow);
        Assert.Equal("今日剩余库存:2", Panel.Txt_RemainCount.text);
        Assert.False(Panel.Btn_Free.activeSelf);
        // The skip button is held back by a scale of zero rather than by being inactive, and is at
        // full scale after the further wait.
        Assert.Equal(Vec3.zero, Panel.Btn_Skip.localScale);
        g.Host.StepSeconds(3.5f);
        Assert.Equal(Vec3.one, Panel.Btn_Skip.localScale);

        g.Click(Panel.Btn_AdsSkill);
        // Leaves time for the video to run to its end, which is what grants the charge.
        g.Host.StepSeconds(6f);
        Assert.Equal(1, g.P.consumablePowerCount);
        Assert.True(g.P.haveUnlockConsumablePowerButton);
        Assert.Equal(1, SkillPanel.Stock);
        Assert.False(Panel.isShow);
        Assert.False(Panel.isTurningShow);
        Assert.True(Player.Instance.canMove);
    }

    [Fact]
    public void A_video_closed_early_leaves_the_panel_open_and_the_stock_as_it_was()
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.playSkillCount, 2);
        Panel.Display(false, null);
        g.Host.StepSeconds(0.4f);
        g.Click(Panel.Btn_AdsSkill);
        g.Host.Step();
        var sdk = (DesktopChannelSdk)ChannelSdk.Implementation;
        // Closes the video after a single frame, before it can finish, so no reward is due.
        sdk.Close(sdk.Find(SkillPanel.AdPosition));
        g.Host.Step();
        Assert.True(Panel.isShow);
        Assert.True(Panel.Btn_AdsSkill.activeSelf);
        Assert.Equal(2, SkillPanel.Stock);
        Assert.Equal(0, g.P.consumablePowerCount);
    }

    [Theory]
    // day of the last start, today, stock before, stock after
    [InlineData(0, 3, 0, 0)]    // the very first start only notes the day
    [InlineData(3, 3, 1, 1)]    // the 3rd of a later month is the same day of the month
    [InlineData(2, 3, 1, 5)]
    [InlineData(31, 1, 0, 5)]
    public void A_new_day_of_the_month_refills_the_stock(int lastDay, int today, int before, int after)
    {
        using var g = new PanelGame();
        // The stored value is a day number, with 0 standing for no earlier start. Any difference
        // from today refills, so going from 31 to 1 counts although the number falls.
        PlayerPrefs.SetInt(ConfigData.LoginTime, lastDay);
        PlayerPrefs.SetInt(ConfigData.playSkillCount, before);
        Clock.Set(new DateTime(2027, 3, today, 9, 0, 0));
        SkillPanel.RefreshDailyStock();
        Assert.Equal(after, SkillPanel.Stock);
        Assert.Equal(today, PlayerPrefs.GetInt(ConfigData.LoginTime));
    }

    [Fact]
    public void Without_stock_the_panel_never_falls_due()
    {
        using var g = new PanelGame();
        PlayerPrefs.SetInt(ConfigData.playSkillCount, 0);
        // 300 s is two and a half times the usual wait, so the empty stock, not a lack of time,
        // keeps the flag down.
        g.Host.StepSeconds(300f, 0.5f);
        Assert.False(Panel.isTurningShow);
    }
}
