/*
 * Tests how island level files are loaded, checked, named and built into plates. Good is a small
 * valid file of two plates: one theory breaks it a fragment at a time and leaves the judging to
 * LevelFileCheck, another gives its second plate a road and builds the island. The shipped first
 * island is loaded as it is and held to its own layout rules. Only the road theory creates a
 * HeadlessHost, because it instantiates objects, and it destroys them before the host is disposed.
 */
using Xunit;

namespace Game.Tests;

/// <summary>The island level file: the shipped first island and the checks that stop a broken file.</summary>
public class HarvestLevelFileTests
{
    /// <summary>
    /// The theories find their fragments in this text by exact match, so a change of spacing, order
    /// or value here has to be carried into them too.
    /// </summary>
    const string Good = """
        { "name": "Test", "levelIndex": 0, "plateSize": 10, "originPlate": [4, 4],
          "plates": [
            { "x": 4, "y": 4, "trees": "treeGreen", "treeCount": 0, "activeOnStart": true },
            { "x": 5, "y": 4, "trees": "palmRed", "treeCount": 3, "needs": ["[4,4]"] } ] }
        """;

    [Fact]
    public void The_first_island_starts_on_its_main_sub_island_with_trees_of_every_shape_and_a_second_one_across_the_water()
    {
        var f = IslandLevelFile.LoadAsset(IslandLevelFile.FirstIslandFile);
        // Reads as "if it is active on start, it is on island 0"; plates that are not active on
        // start may lie on either.
        Assert.All(f.plates, p => Assert.True(!p.activeOnStart || p.island == 0));
        Assert.Contains(f.plates, p => p.activeOnStart && p.x == 4 && p.y == 4);
        var second = f.plates.FindAll(p => p.island == 1);
        Assert.NotEmpty(second);
        // None of them touches a plate of the main sub-island: only a bridge leads there.
        Assert.All(second, s => Assert.DoesNotContain(f.plates, p => p.island == 0 && Math.Abs(p.x - s.x) + Math.Abs(p.y - s.y) <= 1));
        var shapes = new HashSet<Models.TreeShape>();
        var colours = new HashSet<string>();
        foreach (var p in f.plates)
        {
            // A plate without trees may still name a tree kind, which must not count as a shape or
            // colour on show.
            if (p.treeCount == 0) continue;
            var (shape, colour) = Models.Describe(p.trees);
            shapes.Add(shape);
            colours.Add(colour);
        }
        Assert.Equal(4, shapes.Count);
        Assert.True(colours.Count >= 3);
        // One grid step in x from [4,4] must come out as x 10, z 0. The record struct compares
        // both by value and leaves the height out.
        Assert.Equal(new PlaceXZ(10f, 0f), new PlaceXZ(f.PlatePosition(5, 4).x, f.PlatePosition(5, 4).z));
    }

    readonly record struct PlaceXZ(float x, float z);

    /// <summary>
    /// Each row gives the fragment to replace, its broken form, and the entry and problem the
    /// message must name. An entry is named by its grid place, except in the last row, where x
    /// cannot be read and the place in the list, counted from 0, stands in.
    /// </summary>
    [Theory]
    [InlineData("\"x\": 5, \"y\": 4, \"trees\": \"palmRed\"", "\"x\": 4, \"y\": 4, \"trees\": \"palmRed\"", "plate [4,4]", "listed twice")]
    [InlineData("\"palmRed\"", "\"palmOrange\"", "plate [5,4]", "unknown tree kind")]
    [InlineData("[\"[4,4]\"]", "[\"[9,9]\"]", "plate [5,4]", "needs unknown plate")]
    [InlineData("\"treeCount\": 3", "\"treeCount\": -1", "plate [5,4]", "treeCount")]
    [InlineData("\"treeCount\": 3", "\"treeCount\": 3, \"road\": \"five\"", "plate [5,4]", "unknown road piece")]
    [InlineData("\"treeCount\": 3", "\"treeCount\": 3, \"road\": \"one\", \"roadRotation\": 4", "plate [5,4]", "roadRotation")]
    [InlineData("\"plateSize\": 10", "\"plateSize\": 0", "plateSize", "above 0")]
    [InlineData("\"x\": 5,", "\"x\": \"five\",", "plate 1", "whole number")]
    public void A_broken_entry_stops_loading_with_a_message_naming_file_and_entry(string from, string to, string entry, string problem)
        => LevelFileCheck.Rejects(Good, from, to, entry, problem);

    /// <summary>
    /// A zero level or island adds no prefix: level 2, island 1 gives "L2_1_", level 1 alone "L1_",
    /// island 2 alone "2_".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4f, 4f, "[4,4]")]
    [InlineData(0, 2, 4f, 4f, "2_[4,4]")]
    [InlineData(0, 0, -1f, 3f, "[-1,3]")]
    [InlineData(2, 1, -1f, 3f, "L2_1_[-1,3]")]
    [InlineData(1, 0, 4f, 4f, "L1_[4,4]")]
    public void Plates_are_named_after_their_island_and_grid_place(int level, int island, float x, float y, string name)
        => Assert.Equal(name, IslandLevelFile.PlateName(level, island, x, y));

    [Theory]
    [InlineData("four", 0, 4)]
    [InlineData("threes", 1, 3)]
    [InlineData("twoLine", 0, 2)]
    [InlineData("one", 2, 1)]
    public void A_road_plate_lays_its_exits_turned_and_keeps_its_trees_off_the_road(string road, int turns, int arms)
    {
        // Asks for 8 trees, more than the road leaves room for; the last check expects fewer to be
        // placed.
        var json = Good.Replace("\"treeCount\": 3,", $"\"treeCount\": 8, \"road\": \"{road}\", \"roadRotation\": {turns},");
        var file = IslandLevelFile.Parse(json, "road.json");
        using var host = new Engine.HeadlessHost();
        var root = IslandBuilder.Build(file).Instantiate(null);
        try
        {
            var plate = Array.Find(root.GetComponentsInChildren<Platform>(true), p => p.buildName == "[5,4]");
            Assert.Equal((Platform.eRoadRotation)turns, plate.roadRotation);
            var pieces = plate.transform.Find("Built/Ground/Road");
            // Child 0 is the middle piece and the arms follow it, so "four" gives 5 children and
            // the loop below starts at 1.
            Assert.Equal(1 + arms, pieces.childCount);
            Assert.NotNull(plate.roadMeshRenderer);
            // Every arm runs from the middle to an edge; no tree stands on one.
            var centre = plate.transform.position;
            for (int i = 1; i < pieces.childCount; i++)
            {
                var arm = pieces.GetChild(i);
                var d = arm.position - centre;
                Assert.True(MathF.Abs(d.x) < 0.01f || MathF.Abs(d.z) < 0.01f);
                foreach (var tree in plate.resourceControllerParents)
                {
                    var t = tree.position - centre;
                    // A tree is on an arm if it lies on the same side of the middle and less than
                    // 1.3 from the arm's centre line. For an arm at (0, 0, 3), a tree at (1, 0, 2)
                    // is on the road and one at (2, 0, 2) is not.
                    bool along = MathF.Abs(d.x) < 0.01f ? MathF.Sign(t.z) == MathF.Sign(d.z) && MathF.Abs(t.x) < 1.3f : MathF.Sign(t.x) == MathF.Sign(d.x) && MathF.Abs(t.z) < 1.3f;
                    Assert.False(along, $"a tree at {t} stands on the road");
                }
            }
            Assert.True(plate.resourceControllerParents.Count < 8);
        }
        finally { Engine.EngineObject.DestroyImmediate(root); }
    }
}
