/*
 * Opens the unlock announcement in a PanelGame and closes it with the OK button. The checks cover
 * the description chosen by the build number, the hold on the player's movement, the channel's
 * load_msg and the callback. Panel, player and channel are static instances of the running game,
 * so a test fetches them after PanelGame is built.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

[Collection("Game")]
public class UnlockPanelTests
{
    [Theory]
    [InlineData(1, "<color=red>兑换商店</color>：可将木头兑换为金币")]
    [InlineData(3, "<color=red>锯木厂</color>：可自动获得木头")]
    [InlineData(5, "<color=red>随从锯木厂</color>：获得随从协助伐木")]
    public void The_panel_describes_the_build_holds_the_player_and_runs_the_callback_once_on_close(int type, string text)
    {
        using var g = new PanelGame();
        var panel = UnlockPanel.Instance;
        var sdk = (DesktopChannelSdk)ChannelSdk.Implementation;
        int calls = 0;
        panel.Display(type, () => calls++);
        // Gives the pop-in time to finish; the scale is then compared with exactly one.
        g.Host.StepSeconds(0.4f);
        Assert.True(panel.isShow);
        Assert.True(panel.panel.activeInHierarchy);
        Assert.Equal(Vec3.one, panel.panel.transform.localScale);
        Assert.Equal(text, panel.desc.text);
        Assert.False(Player.Instance.canMove);
        Assert.NotNull(sdk.Find("load_msg"));

        g.Click(GameObject.Find("OkButton"));
        Assert.Equal(1, calls);
        Assert.False(panel.isShow);
        Assert.False(panel.panel.activeSelf);
        Assert.True(Player.Instance.canMove);
        Assert.Null(sdk.Find("load_msg"));
        // Hiding a panel that is already closed must not run the callback again, so the count
        // stays at 1.
        panel.Hide();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_announcement_while_shown_replaces_text_and_callback()
    {
        using var g = new PanelGame();
        var panel = UnlockPanel.Instance;
        // Each callback appends its own word, so a run of the first, of both, or of one twice
        // would show in the string.
        string ran = "";
        panel.Display(1, () => ran += "shop");
        panel.Display(2, () => ran += "dock");
        g.Host.StepSeconds(0.4f);
        Assert.Equal("<color=red>船坞</color>：可航行到其它岛屿", panel.desc.text);
        g.Click(GameObject.Find("OkButton"));
        Assert.Equal("dock", ran);
    }

    [Fact]
    public void Closing_the_hut_announcement_opens_the_upgrade_screen_with_the_player_held()
    {
        using var g = new PanelGame();
        UnlockPanel.Instance.Display(4, () => ScreenUpgrade.Instance.ShowScreenUpgrades(true));
        g.Host.StepSeconds(0.4f);
        Assert.Equal("<color=red>神力宫殿</color>：可提升个人与随从能力", UnlockPanel.Instance.desc.text);
        g.Click(GameObject.Find("OkButton"));
        // The panel's closing releases the player, and the callback's screen must hold him again;
        // the wait lets both settle.
        g.Host.StepSeconds(0.5f);
        Assert.True(ScreenUpgrade.Instance.parentGO.activeSelf);
        Assert.False(Player.Instance.canMove);
    }
}
