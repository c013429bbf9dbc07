/*
 * Checks that whatever holds the player still also lets him go, alone or overlapping. A Holder
 * pairs the action that opens a screen or panel with the one that closes it; tests run these on a
 * PanelGame and read Player.canMove. He may walk only when the last hold is gone. A hold left
 * behind with nothing on show is ended by the player after two seconds, logged, and counted in the
 * static Player.StrandedCount, which is why tests compare it with its value beforehand.
 */
using Bench;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Screens, panels, tours and voyages hold the lumberjack still; none of them may leave him held.</summary>
[Collection("Game")]
public class HoldTests
{
    /// <summary>A way to hold the player: what opens it and what closes it, as the game does.</summary>
    sealed record Holder(string Name, Action<PanelGame> Open, Action<PanelGame> Close);

    static readonly Holder Upgrades = new("upgrades", g => g.OpenUpgrades(), g => g.Upgrades.OnClick_ExitButton());
    /// <summary>
    /// The half second lets the panel come up fully before the test goes on to open or close
    /// anything else.
    /// </summary>
    static readonly Holder Unlock = new("unlock panel", g => { UnlockPanel.Instance.Display(3, null); g.Host.StepSeconds(0.5f); }, g => UnlockPanel.Instance.Hide());
    static readonly Holder Skill = new("skill panel", g => { SkillPanel.Instance.Display(false, null); g.Host.StepSeconds(0.5f); }, g => SkillPanel.Instance.Hide());
    static readonly Holder Offer = new("golden axe offer",
        g => ScreenSpecialDrop.Instance.ShowScreenSpecialDrop(true, "GoldenAxeScreen", false),
        g => OfferScreen("GoldenAxeScreen").OnClick_SkipButton(ScreenSpecialDrop.GoldenAxe));
    static readonly Holder Settings = new("settings", g => UIManager.Instance.ShowScreen("Parameters"), g => UIManager.Instance.HideScreen("Parameters"));
    static readonly Holder Skins = new("skin shop", g => ShopPanel.Instance.Display(), g => ShopPanel.Instance.Hide());

    /// <summary>
    /// Must stay below the holders it lists: static fields are set in the order they are written,
    /// so further up it would be filled with nulls.
    /// </summary>
    static readonly Holder[] All = { Upgrades, Unlock, Skill, Offer, Settings, Skins };

    /// <summary>
    /// An unknown name gives null, so a misspelt pair fails as soon as the test tries to open it.
    /// </summary>
    static Holder Named(string name) => Array.Find(All, h => h.Name == name);

    static ScreenSpecialDrop OfferScreen(string name) => (ScreenSpecialDrop)UIManager.Instance.screens.Find(s => s.screenName == name);

    /// <summary>
    /// The first name is both opened and closed first, so a pair and its reverse are different
    /// cases. The names must match those in All.
    /// </summary>
    public static TheoryData<string, string> Pairs => new()
    {
        { "upgrades", "unlock panel" },
        { "unlock panel", "upgrades" },
        { "upgrades", "skill panel" },
        { "skill panel", "golden axe offer" },
        { "golden axe offer", "unlock panel" },
        { "settings", "skill panel" },
        { "skin shop", "unlock panel" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_holders_at_once_the_first_to_close_leaves_him_still_the_last_lets_him_walk(string firstName, string secondName)
    {
        Holder first = Named(firstName), second = Named(secondName);
        using var g = new PanelGame();
        var player = Player.Instance;
        Assert.True(player.canMove);
        first.Open(g);
        second.Open(g);
        Assert.False(player.canMove);

        first.Close(g);
        g.Host.StepSeconds(0.5f);
        Assert.False(player.canMove);   // the second is still up

        second.Close(g);
        g.Host.StepSeconds(0.5f);
        Assert.True(player.canMove);
        // canMove alone could be true with a hold still on the books; the count shows that both
        // were given back.
        Assert.Equal(0, player.HolderCount);
    }

    [Fact]
    public void The_camera_tour_ending_under_an_open_panel_leaves_him_still_until_the_panel_closes()
    {
        using var g = new PanelGame();
        var player = Player.Instance;
        var level = Level.Instance;
        // the tour holds him like a screen does; a panel opens on top of it
        player.SetModeVoid(level);
        Unlock.Open(g);
        // The hold is given back in the name of the same level object that took it, which leaves
        // the panel's own hold in place.
        player.SetModeMove(level);
        Assert.False(player.canMove);
        // 3 s is longer than the two-second limit for stranded holds, so this also shows that he
        // is not freed while a panel is up.
        g.Host.StepSeconds(3f);
        Assert.False(player.canMove);
        Unlock.Close(g);
        Assert.True(player.canMove);
    }

    public static TheoryData<string> LostHolds => new() { "screen hidden by name", "panel switched off", "held in no one's name" };

    [Theory]
    [MemberData(nameof(LostHolds))]
    public void Held_with_nothing_up_to_let_him_go_is_logged_after_two_seconds_and_mended(string how)
    {
        using var g = new PanelGame();
        var player = Player.Instance;
        int before = Player.StrandedCount;
        switch (how)
        {
            case "screen hidden by name":
                g.OpenUpgrades();
                UIManager.Instance.HideScreen(ScreenUpgrade.ScreenName);   // a way out that does not let go
                break;
            case "panel switched off":
                Unlock.Open(g);
                // Flag and object are switched off by hand, past Hide, so the panel is gone but
                // its hold is not.
                UnlockPanel.Instance.isShow = false;
                UnlockPanel.Instance.panel.SetActive(false);
                break;
            default:
                // Without an argument the hold has no owner who could give it back later.
                player.SetModeVoid();
                break;
        }
        // The checks stand on both sides of the 2 s limit: at 1 s he is still held and nothing is
        // counted, at 2.5 s he is free and the count has risen by one.
        g.Host.StepSeconds(1f);
        Assert.False(player.canMove);
        Assert.Equal(before, Player.StrandedCount);

        g.Host.StepSeconds(1.5f);
        Assert.True(player.canMove);
        Assert.True(player.forceCameraPosition);
        Assert.Equal(before + 1, Player.StrandedCount);
        Assert.True(Log.Contains(LogLevel.Warning, "held still for 2 s"));
    }

    [Fact]
    public void A_panel_that_stays_up_holds_him_as_long_as_it_likes_without_a_warning()
    {
        using var g = new PanelGame();
        int before = Player.StrandedCount;
        Unlock.Open(g);
        // Five times the limit, yet a panel that is really showing must neither be counted nor
        // lose its hold.
        g.Host.StepSeconds(10f);
        Assert.False(Player.Instance.canMove);
        Assert.Equal(before, Player.StrandedCount);
        Unlock.Close(g);
        Assert.True(Player.Instance.canMove);
    }
}
