/*
 * Walks the player through the whole game to see what finished buildings open: the unlock panel,
 * the path arrows, the upgrade screen and the boat screen. Each test brings a building to
 * completion, by paying for it or directly through DoShowBuild, and then steps the host so that
 * panels and triggers can react. StandAt moves the player into a zone; ZoneOf finds the place
 * where a building is paid for.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>What first purchases open in the whole game: the unlock panel, the path arrows and the upgrade screen at the hut.</summary>
[Collection("Game")]
public class BuildPanelsTests
{
    static Build Find(string name) => Level.Instance.FindBuild(name);

    static void StandAt(PanelGame g, Vec3 p)
    {
        // The height is fixed at 0.5 whatever the zone's own, and the two frames give the triggers
        // time to notice the move.
        Player.Instance.Teleport(new Vec3(p.x, 0.5f, p.z));
        g.Host.StepFrames(2);
    }

    /// <summary>
    /// The argument true includes inactive children, so the zone is found even while its price
    /// display is hidden.
    /// </summary>
    static Vec3 ZoneOf(Build b) => b.priceInterfaceParent.GetComponentInChildren<BuildBuyTrigger>(true).transform.position;

    [Fact]
    public void Buying_the_shop_opens_its_unlock_panel_and_starts_the_path_arrows()
    {
        using var g = new PanelGame();
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.wood, 200);
        var shop = Find("ConvertWoodToCoin");
        StandAt(g, ZoneOf(shop));
        // Payment takes time, so this polls for up to 40 * 0.25 = 10 seconds and stops once the
        // shop is built.
        for (int i = 0; i < 40 && shop.state != Build.eState.Built; i++) g.Host.StepSeconds(0.25f);
        Assert.Equal(Build.eState.Built, shop.state);
        g.Host.StepSeconds(0.5f);
        Assert.True(UnlockPanel.Instance.isShow);
        Assert.Equal(UnlockPanel.TextOf(1), UnlockPanel.Instance.desc.text);
        Assert.True(ArrowPathSystem.Instance.IsRunning);
    }

    [Fact]
    public void The_hut_opens_the_upgrade_screen_after_its_panel_and_whenever_the_player_steps_in()
    {
        using var g = new PanelGame(s => s.progression.playerLevel = 5);
        // The arrows are started by hand so that the null check below proves that finishing the
        // hut ends them.
        ArrowPathSystem.StartArrowsSequence();
        var hut = Find("Home");
        hut.DoShowBuild(true);
        g.Host.StepSeconds(0.5f);
        Assert.True(UnlockPanel.Instance.isShow);
        Assert.Equal(UnlockPanel.TextOf(4), UnlockPanel.Instance.desc.text);
        Assert.Null(ArrowPathSystem.Instance);
        // The upgrade screen waits behind the unlock panel and opens once that is hidden.
        Assert.False(g.Upgrades.parentGO.activeSelf);

        UnlockPanel.Instance.Hide();
        g.Host.StepSeconds(0.5f);
        Assert.True(g.Upgrades.parentGO.activeSelf);
        g.Upgrades.ShowScreenUpgrades(false);
        g.Host.StepSeconds(0.5f);
        Assert.False(g.Upgrades.parentGO.activeSelf);

        // Stepping into the hut's action zone opens the screen, stepping out closes it.
        var zone = hut.buildActionTrigger.transform.position;
        StandAt(g, zone);
        g.Host.StepSeconds(0.5f);
        Assert.True(g.Upgrades.parentGO.activeSelf);
        StandAt(g, zone + new Vec3(0f, 0f, -8f));
        g.Host.StepSeconds(0.5f);
        Assert.False(g.Upgrades.parentGO.activeSelf);
    }

    [Fact]
    public void Stepping_onto_the_built_boat_opens_the_boat_screen_whose_answer_sails_to_world_two()
    {
        using var g = new PanelGame(s => s.progression.playerLevel = 10);
        var boat = (BuildBoat)Find("BoatHouse");
        Find("[4,1]").DoShowBuild(true);
        boat.DoShowBuild(true);
        g.Host.StepSeconds(0.5f);
        UnlockPanel.Instance.Hide();
        var screen = ScreenBoat.Instance;
        // Unlike the hut, the finished boat opens no screen by itself; the player has to step into
        // its action zone, which also hands this boat to the screen.
        Assert.False(screen.parentGO.activeSelf);

        StandAt(g, boat.buildActionTrigger.transform.position);
        g.Host.StepSeconds(0.5f);
        Assert.True(screen.parentGO.activeSelf);
        Assert.Same(boat, screen.boat);

        // Calls the answer's handler directly. Four seconds cover the voyage, after which the
        // level counted from 1 is 2 and the index counted from 0 is 1.
        screen.OnClick_ChangeWorld();
        g.Host.StepSeconds(4f);
        Assert.Equal(2, g.P.level);
        Assert.Equal(1, Level.Instance.levelIndex);
    }
}
