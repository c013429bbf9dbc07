/*
 * Checks that the ledger gives its three single builds the names, places and options of the island
 * the player is on. The island index is progression.level - 1, and the values come from the builds
 * inside that island's template. The ledger does this in the scene's first frame and again
 * whenever SetSingleBuildOnLevel is called; changing the level in the record moves nothing by
 * itself.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LedgerSingleBuildTests
{
    /// <summary>
    /// Island 0 uses bare names, later ones the prefix L and their index: level 3 is island 2, so
    /// the sawmill becomes L2_WoodGenerator at (23, 0, 4).
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Home", "WoodGenerator", "WoodStockLumber")]
    [InlineData(2, 1, "L1_Home", "L1_WoodGenerator", "L1_WoodStockLumber")]
    [InlineData(3, 2, "L2_Home", "L2_WoodGenerator", "L2_WoodStockLumber")]
    public void Single_builds_take_the_names_and_places_of_the_current_island(int level, int island, string hut, string mill, string house)
    {
        using var s = new LedgerScene(r => r.progression.level = level);
        Assert.Equal(3, s.Ledger.buildGeneratorByLevels.Count);
        Assert.Equal(island, s.Ledger.buildGeneratorByLevels[island].levelIndex);

        Assert.Equal(hut, s.Upgrade.buildName);
        Assert.Equal(mill, s.Sawmill.buildName);
        Assert.Equal(house, s.LumberHouse.buildName);
        Assert.Equal(LedgerScene.UpgradePlace(island), s.Upgrade.transform.position);
        Assert.Equal(LedgerScene.SawmillPlace(island), s.Sawmill.transform.position);
        Assert.Equal(LedgerScene.LumberHousePlace(island), s.LumberHouse.transform.position);

        // The options authored on the island's own copies come along; the sawmill also takes its state.
        Assert.Equal(new[] { "Plate_" + island }, s.Upgrade.buildNeedToAccess);
        Assert.Equal(island == 2, s.Upgrade.cameraMovementWhenBuyable);
        Assert.Equal(island == 0 ? Build.eState.Built : Build.eState.Buyable, s.Sawmill.state);
        Assert.Equal(island == 0, s.Sawmill.isActiveOnStart);
        Assert.True(s.LumberHouse.displayRateScreenOnBuild);
        Assert.Equal(Build.eState.None, s.Upgrade.state);
        Assert.Equal(Build.eState.None, s.LumberHouse.state);
    }

    [Fact]
    public void Probing_the_island_templates_leaves_nothing_behind_and_wakes_nothing()
    {
        using var s = new LedgerScene();
        // The search takes in inactive objects too. The three templates hold two huts each, so any
        // island left over from reading them would add to the one hut expected.
        var huts = new List<BuildUpgrade>();
        EngineObject.FindObjectsOfType(huts, true);
        Assert.Single(huts);
        Assert.Same(s.Upgrade, huts[0]);
        Assert.Null(GameObject.Find("SingleBuildsProbe"));
    }

    [Fact]
    public void Moving_to_another_island_renames_and_moves_them_again_and_an_island_without_entry_leaves_them()
    {
        using var s = new LedgerScene(r => r.progression.level = 1);
        s.Progression.level = 3;
        s.Ledger.SetSingleBuildOnLevel();
        Assert.Equal("L2_WoodGenerator", s.Sawmill.buildName);
        Assert.Equal(LedgerScene.SawmillPlace(2), s.Sawmill.transform.position);

        s.Progression.level = 4;   // only three islands in the list
        s.Ledger.SetSingleBuildOnLevel();
        Assert.Equal("L2_WoodGenerator", s.Sawmill.buildName);
        Assert.Equal(LedgerScene.SawmillPlace(2), s.Sawmill.transform.position);
    }

    [Fact]
    public void Changing_a_build_taken_from_an_island_does_not_change_the_next_placement()
    {
        using var s = new LedgerScene(r => r.progression.level = 1);
        // If the ledger handed out the template's own list, this entry would show up again after
        // the next placement. The list must come back as Plate_0 alone.
        s.Upgrade.buildNeedToAccess.Add("bought later");
        s.Ledger.SetSingleBuildOnLevel();
        Assert.Equal(new[] { "Plate_0" }, s.Upgrade.buildNeedToAccess);
    }
}
