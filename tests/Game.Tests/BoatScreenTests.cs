/*
 * Drives the boat screen inside a booted game and checks which panel it opens, how its world list
 * is built and scrolled, and what a voyage changes in the save. Boot sets the current level, the
 * furthest level and the number of islands; Open then puts a boat on the screen and shows it.
 * Those three numbers and the boat's direction decide between the single question, the coming-soon
 * notice and the list. The voyage tests also install a DesktopChannelSdk in a static, which they
 * must reset to null at the end.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The boat screen: the single question, the world list that only grows, the arrows and the voyage.</summary>
[Collection("Game")]
public class BoatScreenTests
{
    /// <summary>
    /// The loop tops the list up with empty islands and removes none, so worlds is a lower bound on
    /// the number of islands.
    /// </summary>
    static UiGame Boot(int level, int maxLevel, int worlds) => UiGame.Boot(
        save: s => { s.progression.level = level; s.progression.maxLevel = maxLevel; },
        levels: l => { while (l.simpleLevels.Count < worlds) l.simpleLevels.Add(new LevelSettings.SubLevel { level = new Template("Island", _ => { }) }); });

    static ScreenBoat Open(UiGame g, bool forward)
    {
        // The boat and its direction are set before ShowScreen, since the choice of panel depends
        // on them. The half second lets the opening animation end; one test then expects a scale
        // of exactly one.
        var boat = new GameObject("Boat").AddComponent<BuildBoat>();
        boat.goToNextWorld = forward;
        var screen = ScreenBoat.Instance;
        screen.boat = boat;
        g.Ui.ShowScreen(ScreenBoat.Name);
        g.Host.StepSeconds(0.5f);
        return screen;
    }

    /// <summary>
    /// Level and furthest level are both 1, so the forward boat leads to unreached land. With two
    /// islands the screen asks about island 2; with one there is nowhere to sail and the notice
    /// appears.
    /// </summary>
    [Theory]
    [InlineData(2, true, " 你想要去小岛2吗")]
    [InlineData(1, false, null)]
    public void At_the_forward_boat_of_the_furthest_island_the_screen_asks_one_question_or_says_coming_soon(int worlds, bool question, string text)
    {
        using var g = Boot(1, 1, worlds);
        var s = Open(g, forward: true);
        Assert.True(s.OnOnlyNextLevelPanel);
        Assert.True(s.onlyNextLevelPanel.activeSelf);
        Assert.False(s.selectionLevelsPanel.activeSelf);
        Assert.Equal(question, s.changeWorldPanel.activeSelf);
        Assert.Equal(!question, s.comingSoonObjectPanel.activeSelf);
        if (question) Assert.Equal(text, s.descriptionWorldChangeText.text);
        Assert.Equal(Vec3.one, s.onlyNextLevelPanel.transform.localScale);
    }

    /// <summary>
    /// Two ways to the list: a forward boat below the furthest level (2 of 3), or a boat that does
    /// not lead forward even at the furthest level (2 of 2). WorldButtons runs upward from world 1,
    /// while the child order on screen is reversed.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true, 3)]
    [InlineData(2, 2, false, 2)]
    public void Elsewhere_the_list_shows_every_reached_world_newest_on_top_with_the_current_one_marked(int level, int maxLevel, bool forward, int buttons)
    {
        using var g = Boot(level, maxLevel, 3);
        var s = Open(g, forward);
        Assert.False(s.OnOnlyNextLevelPanel);
        Assert.True(s.selectionLevelsPanel.activeSelf);
        Assert.Equal(buttons, s.WorldButtons.Count);
        for (int i = 0; i < buttons; i++)
        {
            var b = s.WorldButtons[i];
            Assert.Equal(i + 1, b.levelIndex);
            Assert.Equal("小岛 " + (i + 1), b.worldTexts[0].text);
            Assert.Equal(i + 1 == level, b.currentWorldParent.activeSelf);
            Assert.Equal(i + 1 != level, b.worldSelectionButtonParent.activeSelf);
            Assert.False(b.comingSoonParent.activeSelf);
        }
        // Newest on top: the highest world is the first child of the list.
        Assert.Equal(s.WorldButtons[buttons - 1].transform, s.layoutButtonParent.GetChild(0));
        Assert.Equal(ScreenBoat.ButtonHeight * buttons, s.contentScrollRect.sizeDelta.y);
    }

    /// <summary>
    /// Two islands exist, so the list stops at 2 + 1 = 3 buttons. The huge saved level proves that
    /// the count is bound by the islands and not by the save, which would otherwise create 400
    /// million buttons.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(400000000, 3)]
    public void Worlds_not_made_yet_are_coming_soon_and_one_such_button_is_enough(int maxLevel, int buttons)
    {
        using var g = Boot(2, maxLevel, 2);
        var s = Open(g, forward: false);
        Assert.Equal(buttons, s.WorldButtons.Count);
        Assert.True(s.WorldButtons[2].comingSoonParent.activeSelf);
        Assert.False(s.WorldButtons[2].worldSelectionButtonParent.activeSelf);
        Assert.True(s.WorldButtons[1].currentWorldParent.activeSelf);
    }

    [Fact]
    public void The_list_grows_when_the_world_changes()
    {
        using var g = Boot(2, 2, 5);
        var s = Open(g, forward: false);
        Assert.Equal(2, s.WorldButtons.Count);
        g.Ui.HideScreen(ScreenBoat.Name);
        g.Host.StepSeconds(0.3f);
        g.Save.progression.maxLevel = 4;
        // The argument is the level number counted from 1: world 1 becomes the current one. The
        // list grows from 2 to 4 while the screen is hidden, without being opened again.
        LevelManager.Instance.DoChangeLevel(1);
        g.Host.Step();
        Assert.Equal(4, s.WorldButtons.Count);
        Assert.True(s.WorldButtons[0].currentWorldParent.activeSelf);
        Assert.True(s.WorldButtons[3].worldSelectionButtonParent.activeSelf);
        Assert.Equal(s.WorldButtons[3].transform, s.layoutButtonParent.GetChild(0));
    }

    /// <summary>
    /// Five buttons bring no arrows. With six the list opens at its top, so just the lower arrow
    /// shows; halfway down, at scroll value 0.5, both do.
    /// </summary>
    [Theory]
    [InlineData(5, false, false)]
    [InlineData(6, false, true)]
    public void The_arrows_show_only_with_six_buttons_or_more(int maxLevel, bool up, bool down)
    {
        using var g = Boot(1, maxLevel, 6);
        var s = Open(g, forward: false);
        Assert.Equal(maxLevel, s.WorldButtons.Count);
        Assert.Equal(up, s.upArrowImage.gameObject.activeSelf);
        Assert.Equal(down, s.bottomArrowImage.gameObject.activeSelf);
        s.VerticalScrollbarValueChange(0.5f);
        Assert.Equal(maxLevel >= 6, s.upArrowImage.gameObject.activeSelf);
        Assert.Equal(maxLevel >= 6, s.bottomArrowImage.gameObject.activeSelf);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_and_the_arrows_follow()
    {
        using var g = Boot(1, 8, 8);
        var s = Open(g, forward: false);
        var bar = s.scrollRect.verticalScrollbar;
        Assert.Equal(1f, bar.value, 2);
        // The wheel event needs a position over the viewport to reach the list. Scroll value 1 is
        // the top and 0 the bottom, so negative notches bring it down.
        var over = RectTransformUtility.CenterInPixels(s.scrollRect.viewport);
        for (int i = 0; i < 10; i++) { g.Host.Wheel(over, -1f); g.Host.Step(); }
        g.Host.Step();
        Assert.Equal(0f, bar.value, 2);
        Assert.True(s.upArrowImage.gameObject.activeSelf);
        Assert.False(s.bottomArrowImage.gameObject.activeSelf);
    }

    [Fact]
    public void Choosing_a_world_sails_there_and_the_exit_button_closes_with_its_ad()
    {
        using var g = Boot(2, 3, 3);
        var sdk = new DesktopChannelSdk();
        ChannelSdk.Implementation = sdk;
        try
        {
            var s = Open(g, forward: true);
            Assert.NotNull(sdk.Find("load_msg"));
            g.Host.Tap((RectTransform)s.WorldButtons[0].worldSelectionButton.transform);
            g.Host.Step();
            Assert.NotNull(sdk.Find("game_win"));
            g.Host.StepSeconds(3.2f); // sailed, arrived, faded back in; the ad has closed itself
            // Sailing back lowers the current level but leaves the furthest level at 3, so the
            // later islands stay reachable.
            Assert.Equal(1, g.Save.progression.level);
            Assert.Equal(3, g.Save.progression.maxLevel);

            // Set before the screen opens again, so that the close button shows this ad in place
            // of the one the list opened with.
            s.exitAdsName = "extra_win";
            Open(g, forward: true);
            g.Host.Tap((RectTransform)WholeGame.Find<Button>(s.selectionLevelsPanel.transform, "CloseButton").transform);
            g.Host.StepSeconds(0.4f);
            Assert.False(g.IsShown(ScreenBoat.Name));
            Assert.Null(sdk.Find("load_msg"));
            Assert.NotNull(sdk.Find("extra_win"));
        }
        finally { ChannelSdk.Implementation = null; }
    }

    /// <summary>
    /// Unlike a trip back, the first voyage to island 2 raises both the current and the furthest
    /// level, and it writes a tab-separated unlock event to the log.
    /// </summary>
    [Fact]
    public void The_question_sails_to_the_next_island_with_its_ad_and_event()
    {
        using var g = Boot(1, 1, 2);
        var sdk = new DesktopChannelSdk();
        ChannelSdk.Implementation = sdk;
        try
        {
            var s = Open(g, forward: true);
            g.Host.Tap((RectTransform)WholeGame.Find<Button>(s.changeWorldPanel.transform, "ConfirmButton").transform);
            g.Host.Step();
            Assert.NotNull(sdk.Find("game_fail"));
            g.Host.StepSeconds(2.5f); // the jump aboard, the turn and the voyage
            Assert.Equal(2, g.Save.progression.level);
            Assert.Equal(2, g.Save.progression.maxLevel);
            Assert.Contains("self_World\tunlockWorld=2", File.ReadAllText(ChannelEventLog.FilePath));
        }
        finally { ChannelSdk.Implementation = null; }
    }
}
