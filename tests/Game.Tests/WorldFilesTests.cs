/*
 * Checks the shipped level content as data, without running a world: the default settings first,
 * then the three island files loaded by path. The tests look at how worlds, sub-islands, bridges
 * and boats fit together, and at prices rising from one world to the next.
 */
using Engine;
using Xunit;
using Zelkit;
using Game.Content;

namespace Game.Tests;

public class WorldFilesTests
{
    static IslandLevelFile Load(string file) => IslandLevelFile.LoadAsset(file);

    [Fact]
    public void The_settings_list_three_worlds_each_with_its_own_island()
    {
        var s = LevelSettingsFile.LoadDefault();
        Assert.Equal(3, s.simpleLevels.Count);
        Assert.Equal(3, s.worldLevels.Count);
        var names = new HashSet<string>();
        for (int i = 0; i < 3; i++)
        {
            // Both lists must hold the very same level object at each position, not just an equal
            // one.
            Assert.Same(s.simpleLevels[i].level, s.worldLevels[i].subLevels[0].level);
            Assert.True(names.Add(s.simpleLevels[i].level.Name));
        }
    }

    [Theory]
    [InlineData("levels/island1.json", 0, 2, false)]
    [InlineData("levels/island2.json", 1, 2, true)]
    [InlineData("levels/island3.json", 2, 3, true)]
    public void Each_world_has_its_sub_islands_and_bridges_and_its_boats(string file, int levelIndex, int subIslands, bool boatBack)
    {
        var f = Load(file);
        Assert.Equal(levelIndex, f.levelIndex);
        var islands = new HashSet<int>();
        // Many plates can share an island number; the set leaves one entry for each sub-island.
        foreach (var p in f.plates) islands.Add(p.island);
        Assert.Equal(subIslands, islands.Count);
        // Bridges number one less than the sub-islands, so 3 sub-islands need 2.
        Assert.Equal(subIslands - 1, f.builds.FindAll(b => b.kind == "bridge").Count);
        var on = f.builds.FindAll(b => b.kind == "boathouse" && b.goToNextWorld);
        Assert.Single(on);
        var back = f.builds.FindAll(b => b.kind == "boathouse" && !b.goToNextWorld);
        Assert.Equal(boatBack ? 1 : 0, back.Count);
        // The boat back is there from the start: whoever arrives can always sail home.
        if (boatBack) Assert.True(back[0].activeOnStart);
    }

    [Fact]
    public void Prices_go_up_world_by_world()
    {
        long[] cheapest = new long[3], dearest = new long[3];
        string[] files = { "levels/island1.json", "levels/island2.json", "levels/island3.json" };
        for (int i = 0; i < 3; i++)
        {
            var f = Load(files[i]);
            // Starts at the largest long so that the first priced plate replaces it; dearest can
            // start from the array's 0.
            cheapest[i] = long.MaxValue;
            foreach (var p in f.plates)
            {
                // Plates active from the start are left out, so their prices cannot pull the
                // cheapest down.
                if (p.activeOnStart) continue;
                cheapest[i] = Math.Min(cheapest[i], p.price);
                dearest[i] = Math.Max(dearest[i], p.price);
            }
            var boat = f.builds.Find(b => b.kind == "boathouse" && b.goToNextWorld);
            // World 1 has no world before it to compare with. From world 2 on, the boat on must
            // cost strictly more than the one in the file before.
            if (i > 0) Assert.True(boat.price > Load(files[i - 1]).builds.Find(b => b.kind == "boathouse" && b.goToNextWorld).price);
        }
        Assert.True(cheapest[1] > cheapest[0] && cheapest[2] > cheapest[1]);
        Assert.True(dearest[1] > dearest[0] && dearest[2] > dearest[1]);
    }
}
