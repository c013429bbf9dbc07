/*
 * Checks, on a simulated first island, that build walls, the player, the lumberjacks' paths and
 * the trees keep out of each other's way. AllBought turns the level file into a save, HarvestWorld
 * boots with it, and a test then moves the player or queries the NavMesh and measures the result
 * against the walls in each build's body. The tree tests reduce builds and scenery to flat world
 * boxes and measure how far each tree stands from them. Lookups go through the static
 * Level.Instance, so a test must create its HarvestWorld before it asks for a build.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Builds stand in the lumberjack's way like rocks, and never keep him inside them.</summary>
public class BuildWallTests
{
    /// <summary>A first island with every plate and build bought but <paramref name="except"/>.</summary>
    internal static Action<SaveContainer> AllBought(string except = null, long coins = 0, long wood = 0) => save =>
    {
        // Purchases are read from the level file itself, so the save follows changes to the level.
        // Plates that start active get no entry, as they are not for sale.
        var f = IslandLevelFile.LoadAsset(IslandLevelFile.FirstIslandFile);
        foreach (var p in f.plates)
            if (!p.activeOnStart) save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = Platform.PlateName(0, p.island, p.x, p.y), isUnlock = true });
        // A null except matches no named build, so everything is unlocked; a given name leaves
        // that one build still to be bought.
        foreach (var b in f.builds)
            if (b.name != except) save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = b.name, isUnlock = true });
        save.progression.playerLevel = 9;
        save.progression.coins = coins;
        save.progression.woods = wood;
    };

    static float Radius(Player p) => p.controller.radius;

    /// <summary>
    /// Needs a running world, since it walks the current level's list. Empty entries and builds
    /// without a body are skipped, and the first wall that blocks the circle decides.
    /// </summary>
    static bool InsideAnyWall(Vec3 at, float radius)
    {
        foreach (var b in Level.Instance.buildList)
            if (b != null && b.body != null && b.body.Blocks(at, radius)) return true;
        return false;
    }

    [Theory]
    [InlineData("ConvertWoodToCoin")]
    [InlineData("WoodGenerator")]
    [InlineData("Home")]
    [InlineData("WoodStockLumber")]
    [InlineData("BoatHouse")]
    public void Walking_at_a_build_he_crosses_its_action_zone_and_stops_at_its_wall(string name)
    {
        using var w = new HarvestWorld(AllBought());
        var build = Level.Instance.FindBuild(name);
        Assert.Equal(Build.eState.Built, build.state);
        var p = w.Player;
        p.rotationSpeed = 0f;
        Vec3 front = build.buildActionTrigger.transform.position;
        p.Teleport(new Vec3(front.x, 0.05f, front.z - 0.8f));
        w.Frames(2);
        w.HoldStick(0f, 0.2f);
        // MaxValue stands for "never inside a wall". Any probe that hits replaces it, and the
        // smallest radius that still hits tells how deep he went.
        float deepest = float.MaxValue;
        bool onZone = false;
        // Frames are stepped singly so that a brief dip into a wall is not missed. The zone flag
        // is gathered with |= because he may have left the zone again by the last frame. The
        // probes start 0.1 under his radius and shrink by 0.05 while they hit: with a radius of
        // 0.5 they would be 0.4, 0.35 and so on, and a miss at 0.4 ends the search for that frame.
        for (int i = 0; i < 180; i++)
        {
            w.Frames(1);
            onZone |= build.buildActionTrigger.playerIsOn;
            var at = p.transform.position;
            // how far his body reaches into the walls: never more than the controller's skin
            for (float r = Radius(p) - 0.1f; r > 0f && InsideAnyWall(at, r); r -= 0.05f) deepest = MathF.Min(deepest, r);
        }
        Assert.True(deepest == float.MaxValue, $"his body went into {name} down to a radius of {deepest}");
        Assert.True(p.transform.position.z > front.z - 1f, $"stopped short of the wall at z {p.transform.position.z}");
        Assert.True(onZone, "the wall keeps him out of the action zone");
        w.Up();
    }

    [Theory]
    [InlineData("ConvertWoodToCoin", 0L, 200L)]
    [InlineData("WoodGenerator", 400L, 0L)]
    [InlineData("Home", 400L, 0L)]
    [InlineData("WoodStockLumber", 400L, 0L)]
    public void Bought_from_its_price_zone_the_build_rises_and_he_stands_next_to_it_on_free_ground(string name, long coins, long wood)
    {
        // Only the named build is left out of the save, and the purse holds the one resource it is
        // paid with, so the Buyable check below proves the starting point.
        using var w = new HarvestWorld(AllBought(name, coins, wood));
        var build = Level.Instance.FindBuild(name);
        Assert.Equal(Build.eState.Buyable, build.state);
        var p = w.Player;
        Vec3 zone = build.transform.position;
        // He stands on the spot where the build will rise. The 20 seconds have to cover both
        // paying and construction, after which the walls would enclose him if nothing moved him
        // out.
        p.Teleport(new Vec3(zone.x, 0.05f, zone.z));
        w.Seconds(20f);
        Assert.Equal(Build.eState.Built, build.state);
        var at = p.transform.position;
        Assert.False(InsideAnyWall(at, Radius(p)), $"left inside the walls at {at}");
        // Height is dropped from both points, so the limit of 4 is a distance along the ground.
        Assert.True(Vec3.Distance(Flat(at), Flat(zone)) < 4f, $"put far away at {at}");
        Assert.False(build.buildActionTrigger.playerIsOn, "put into the action zone");
        // on bought ground, where he can walk on
        Assert.True(Physics.Raycast(at + Vec3.up, Vec3.down, 5f, 1 << Layers.Ground));
    }

    [Fact]
    public void A_game_that_starts_with_him_inside_a_build_hands_him_the_stick_outside_it()
    {
        // The game is held before its start so that he can be put inside the shop. The first wall
        // check proves he really is stuck there, which ties the later release to StartGame.
        using var w = new HarvestWorld(AllBought(), start: false);
        var shop = Level.Instance.FindBuild("ConvertWoodToCoin");
        var p = w.Player;
        p.Teleport(new Vec3(shop.transform.position.x, 0.05f, shop.transform.position.z));
        w.Frames(2);
        Assert.True(InsideAnyWall(p.transform.position, Radius(p)));
        GameManager.Instance.StartGame();
        w.Frames(2);
        Assert.False(InsideAnyWall(p.transform.position, Radius(p)), $"still inside at {p.transform.position}");
    }

    [Fact]
    public void The_first_island_starts_him_in_front_of_the_shop_drawn_clear_of_it()
    {
        using var w = new HarvestWorld(AllBought(), start: false);
        var p = w.Player;
        p.Teleport(IslandScene.StartPosition());
        // The camera hangs under a parent, and it is the parent that is placed at his position
        // plus his own offset. This must come before the frames and the projections, or the
        // rectangles would belong to another view.
        w.Parts.camera.transform.parent.position = p.transform.position + p.offsetCamera;
        w.Frames(2);
        var shop = Level.Instance.FindBuild("ConvertWoodToCoin");
        Assert.False(shop.body.Blocks(p.transform.position, Radius(p)));
        // on the screen his figure (axe raised) and the stall do not overlap
        var cam = w.Parts.camera;
        // The box stands in for his figure: a centre 1.15 up and a height of 2.3 reach from his
        // feet at 0 to 2.3, one unit wide and deep.
        var him = ScreenBox(cam, p.transform, new Bounds(p.transform.position + new Vec3(0f, 1.15f, 0f), new Vec3(1f, 2.3f, 1f)));
        var t = shop.transform;
        foreach (var wall in shop.body.walls)
        {
            // A wall's centre and size are flat, with their y running along the build's z axis.
            // Half the height lifts the centre so that the box stands on the ground.
            var centre = t.TransformPoint(new Vec3(wall.centre.x, wall.height * 0.5f, wall.centre.y));
            var part = ScreenBox(cam, null, new Bounds(centre, new Vec3(wall.size.x, wall.height, wall.size.y)));
            // Rectangles overlap only when their spans cross on both axes. The comparisons are
            // strict, so edges that merely touch pass.
            bool overlap = him.xMin < part.xMax && part.xMin < him.xMax && him.yMin < part.yMax && part.yMin < him.yMax;
            Assert.False(overlap, $"his figure {him} is drawn over the shop's {part}");
        }
    }

    /// <summary>The screen rectangle of every renderer under <paramref name="root"/>, or of <paramref name="box"/> when it has a size.</summary>
    static Rect ScreenBox(Camera cam, Transform root, Bounds box)
    {
        // The limits start inside out, so the first projected corner sets all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(Bounds b)
        {
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the side on x, y and z: i = 5 is binary 101 and
                // gives +x, -y, +z. Corners are enough, because a box in front of the camera
                // projects within the outline of its corners.
                var c = b.center + new Vec3((i & 1) == 0 ? -b.extents.x : b.extents.x, (i & 2) == 0 ? -b.extents.y : b.extents.y, (i & 4) == 0 ? -b.extents.z : b.extents.z);
                var s = cam.WorldToScreenPoint(c);
                x0 = MathF.Min(x0, s.x); x1 = MathF.Max(x1, s.x); y0 = MathF.Min(y0, s.y); y1 = MathF.Max(y1, s.y);
            }
        }
        // The root is read only when the box is empty, which is why a caller that passes a box may
        // hand over null.
        if (box.extents != Vec3.zero) Add(box);
        else
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(false))
                if (r.DrawnMesh != null && r.gameObject.layer != Layers.BuildWall) Add(r.bounds);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void Lumberjacks_find_their_way_round_the_builds_and_still_reach_the_house_and_the_shop()
    {
        using var w = new HarvestWorld(AllBought());
        // This test steps no frames of its own, so the navigation is synchronised by hand before
        // the first query.
        IslandNavigation.Sync();
        var path = new NavMeshPath();
        foreach (var b in Level.Instance.buildList)
        {
            if (b == null || b.body == null || b.state != Build.eState.Built) continue;
            // The start lies 4 units behind the build and the goal at its action zone, or 4 units
            // in front where it has none, so a straight line between them would meet the build.
            var c = b.transform.position;
            // from behind the build to its action zone: the way goes round, never through
            var from = c + new Vec3(0.3f, 0f, 4f);
            var to = b.buildActionTrigger != null ? b.buildActionTrigger.transform.position : c + new Vec3(0f, 0f, -4f);
            Assert.True(NavMesh.IsWalkable(to), $"{b.buildName}: its action zone is off the walkable area");
            Assert.True(NavMesh.CalculatePath(from, to, path), b.buildName);
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            // Each leg joins a corner to the one before it, hence the start at 1. The legs are
            // tested against this build's own walls, with 0.2 as the width to keep clear.
            for (int i = 1; i < path.cornerCount; i++)
                Assert.False(b.body.Crosses(path.GetCorner(i - 1), path.GetCorner(i), 0.2f), $"{b.buildName}: the way runs through its walls");
        }
        var house = (BuildResourceStockAI)Level.Instance.FindBuild("WoodStockLumber");
        Assert.True(NavMesh.IsWalkable(house.spawnAgentTarget.position), "the lumberjacks' door is walled in");
    }

    static Vec3 Flat(Vec3 v) => new(v.x, 0f, v.z);
}

/// <summary>Trees grow clear of the places where builds are paid for, built and used.</summary>
public class TreePlacementTests
{
    const float Clearance = 0.8f;

    /// <summary>
    /// Yields the flat areas a tree must avoid, each with a label for the failure message. Inactive
    /// children are included because stages and models can be hidden when the test looks.
    /// </summary>
    static IEnumerable<(string what, Bounds box)> Sites(Build b)
    {
        foreach (var trigger in b.GetComponentsInChildren<BuildBuyTrigger>(true))
            if (trigger.GetComponent<BoxCollider>() is BoxCollider box) yield return ("price zone", WorldBox(box));
        if (b.buildActionTrigger != null && b.buildActionTrigger.GetComponent<BoxCollider>() is BoxCollider zone)
            yield return ("action zone", WorldBox(zone));
        foreach (var stage in b.modelConstructionStepObjects)
            foreach (var r in stage.GetComponentsInChildren<MeshRenderer>(true))
                yield return ("construction site", r.bounds);
        // Without upgrade models the build's parent object is used instead. That may be missing
        // too, so the one-element list can hold null, which the loop skips.
        foreach (var model in b.upgradeBuildModelObjets.Length > 0 ? b.upgradeBuildModelObjets : new[] { b.buildParent != null ? b.buildParent.gameObject : null })
        {
            if (model == null) continue;
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
                if (r.gameObject.name.StartsWith("Model")) yield return ("model", r.bounds);
        }
    }

    static Bounds WorldBox(BoxCollider box)
    {
        var t = box.transform;
        var c = t.TransformPoint(box.center);
        var e = box.size * 0.5f;
        // The half edges are turned into world space and their absolute parts summed, which gives
        // the upright box around a rotated one. Half sizes of 2 by 1 turned by 90 degrees come out
        // 2 wide in x and 4 in z. The height is a fixed 1, since the distance check ignores y.
        var ax = t.TransformVector(new Vec3(e.x, 0f, 0f));
        var az = t.TransformVector(new Vec3(0f, 0f, e.z));
        return new Bounds(c, new Vec3(2f * (MathF.Abs(ax.x) + MathF.Abs(az.x)), 1f, 2f * (MathF.Abs(ax.z) + MathF.Abs(az.z))));
    }

    /// <summary>
    /// Distance on the ground from a point to a box, and 0 inside it. With extents of 1 around the
    /// origin, a point at x 4, z 5 is 3 and 4 outside, so 5 away.
    /// </summary>
    static float Distance2D(Bounds b, Vec3 p)
    {
        float dx = MathF.Max(MathF.Abs(p.x - b.center.x) - b.extents.x, 0f);
        float dz = MathF.Max(MathF.Abs(p.z - b.center.z) - b.extents.z, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void No_tree_of_the_first_island_stands_in_a_price_zone_an_action_zone_a_construction_site_or_a_build()
    {
        using var w = new HarvestWorld();
        var trees = new List<ResourceController>();
        EngineObject.FindObjectsOfType(trees, includeInactive: true);
        // Without trees the loops below would find no problem and the test would pass having
        // checked nothing.
        Assert.NotEmpty(trees);
        var problems = new List<string>();
        foreach (var b in Level.Instance.buildList)
        {
            if (b == null || b is Platform) continue;
            foreach (var (what, box) in Sites(b))
                foreach (var t in trees)
                {
                    var at = t.transform.position;
                    if (Distance2D(box, at) < Clearance) problems.Add($"tree at ({at.x:F1}, {at.z:F1}) in the {what} of {b.buildName}");
                }
        }
        // Problems are collected so that one failure lists them together. Distinct drops repeats,
        // as several renderers of one build can report the same tree with the same text.
        Assert.True(problems.Count == 0, string.Join("; ", problems.Distinct()));
    }

    [Fact]
    public void No_tree_grows_into_a_rock_a_bush_or_a_hut()
    {
        using var w = new HarvestWorld();
        var trees = new List<ResourceController>();
        EngineObject.FindObjectsOfType(trees, includeInactive: true);
        var scenery = Level.Instance.transform.Find("Scenery");
        Assert.NotNull(scenery);
        var problems = new List<string>();
        for (int i = 0; i < scenery.childCount; i++)
        {
            var s = scenery.GetChild(i);
            foreach (var r in s.GetComponentsInChildren<MeshRenderer>(true))
                foreach (var t in trees)
                {
                    var at = t.transform.position;
                    // The distance runs from the tree's position to the box around each renderer,
                    // so a tree within half a unit counts as grown in even when it does not touch.
                    if (Distance2D(r.bounds, at) < 0.5f) problems.Add($"tree at ({at.x:F1}, {at.z:F1}) in the {s.name} at ({s.position.x:F1}, {s.position.z:F1})");
                }
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems.Distinct()));
    }
}
