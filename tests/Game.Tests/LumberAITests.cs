/*
 * Plays small planned islands frame by frame and checks how lumberjacks choose trees, walk,
 * unload, wait and give way. A test lays out plates and trees, builds an AiWorld whose callback
 * edits the save record, such as the number of lumberjacks, and then steps the world until a
 * condition holds or a limit runs out. Trees and plates are reached through the static
 * IslandNavigation.Trees and Level.Instance, so they are read only after the world exists. Several
 * tests write claims, targets or positions directly to force a situation before stepping on.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LumberAITests
{
    /// <summary>
    /// Half a unit inside the front edge of plate (0,0), which ends at z = -5, and on the side away
    /// from the trees of plate (0,1).
    /// </summary>
    static readonly Vec3 FarAway = new(0f, 0.5f, -4.5f);

    /// <summary>
    /// Plate (x, y) is a square around world x = 10x, z = 10y; height is ignored. The half side of
    /// 5.05 forgives a 0.05 overstep at an edge: with (1,0) not in the list, x = 5.04 still counts
    /// as on (0,0), while x = 5.5 does not.
    /// </summary>
    static bool OnBuiltPlate(Vec3 p, IEnumerable<(int x, int y)> built)
    {
        foreach (var (x, y) in built)
            if (MathF.Abs(p.x - x * 10f) <= 5.05f && MathF.Abs(p.z - y * 10f) <= 5.05f) return true;
        return false;
    }

    /// <summary>
    /// Height is dropped because the compared positions may lie at different heights, which would
    /// add to the distance along the ground.
    /// </summary>
    static float Flat(Vec3 a, Vec3 b) => Vec3.Distance(new Vec3(a.x, 0f, a.z), new Vec3(b.x, 0f, b.z));

    [Fact]
    public void Lumberjacks_chop_carry_home_and_fill_the_house_without_touching_the_ledger()
    {
        // The vectors are tree places relative to the plate's centre, so (-3, 0) on plate (0,1)
        // stands at world x = -3, z = 10.
        var island = new AiWorld.IslandPlan()
            .Plate(0, 0)
            .Plate(0, 1, true, new Vec2(-3f, 0f), new Vec2(3f, 0f), new Vec2(0f, 3f));
        using var w = new AiWorld(island, r => r.progression.lumberCountLevel = 2);
        w.ParkPlayer(new Vec3(-4f, 0.5f, -4f));
        // Read before any chopping, so the comparison at the end shows that wood carried by
        // lumberjacks never passes through the player's ledger.
        long wood = w.Ledger.woodCount;
        Assert.Equal(2, w.Lumbers.Count);
        var first = w.Lumbers[0];
        Assert.Equal(w.Balancing.baseMaxStockWoodOnAI, first.maxResourceStock);

        bool sawFullWalk = false, sawStack = false;
        // The condition also samples two passing states. Both are gone once a load is put down, so
        // they are latched here rather than checked at the end. The message is built after Until
        // returns and so shows the final stock.
        Assert.True(w.Until(() =>
        {
            foreach (var ai in w.Lumbers)
            {
                if (ai.moveToStockBuild && ai.resourceStock >= ai.maxResourceStock) sawFullWalk = true;
                if (ai.resourceStock > 0 && ai.stackManager.stackControllers[0].stacks[0].activeSelf) sawStack = true;
            }
            return w.House.resourceCount >= 2 * w.Balancing.baseMaxStockWoodOnAI;
        }, 240f), $"house holds {w.House.resourceCount}");
        Assert.True(sawFullWalk);
        Assert.True(sawStack);
        Assert.Equal(wood, w.Ledger.woodCount);
        Assert.Equal(w.House.resourceCount, w.Save.FindGenerator("WoodStockLumber").count);
    }

    [Fact]
    public void A_tree_with_two_claims_is_never_taken_by_another_lumberjack()
    {
        // Two trees side by side near the house; the nearer one starts its life with one claim.
        var island = new AiWorld.IslandPlan().Plate(0, 0, true, new Vec2(2f, -3f), new Vec2(-4f, -3f));
        using var w = new AiWorld(island, r => r.progression.lumberCountLevel = 3);
        w.ParkPlayer(new Vec3(4f, 0.5f, 4f));
        var trees = IslandNavigation.Trees;
        Assert.Equal(2, trees.Count);
        // Told apart by the sign of x (2 against -4), so the test doesn't depend on the order of
        // the list.
        ResourceController near = trees[0].transform.position.x > 0 ? trees[0] : trees[1];
        ResourceController far = near == trees[0] ? trees[1] : trees[0];

        // Take every claim back and seek again one by one from the house.
        foreach (var ai in w.Lumbers)
        {
            // Targets are cleared before the counts are set below, so whatever was claimed while
            // the world was built can't leak into them. The shared starting point makes the three
            // choices differ by claims alone.
            ai.resourceTarget = null;
            ai.transform.position = w.House.spawnAgentTarget.position;
        }
        // The limit is two claims. The first seeker raises near from 1 to 2, the second finds it
        // full and raises far to 1, and the third raises far to 2.
        near.countAI = 1;
        far.countAI = 0;
        w.Lumbers[0].SearchNewResourceTarget();
        w.Lumbers[1].SearchNewResourceTarget();
        w.Lumbers[2].SearchNewResourceTarget();
        Assert.Same(near, w.Lumbers[0].resourceTarget);
        Assert.Same(far, w.Lumbers[1].resourceTarget);
        Assert.Same(far, w.Lumbers[2].resourceTarget);
        Assert.Equal(2, near.countAI);
        Assert.Equal(2, far.countAI);

        // While they chop, regrow and seek again, no tree ever has more than two lumberjacks on it.
        for (int f = 0; f < 60 * 60; f++)
        {
            w.Host.Step();
            foreach (var t in trees)
            {
                int on = 0;
                foreach (var ai in w.Lumbers) if (ai.resourceTarget == t) on++;
                Assert.True(on <= 2, $"frame {f}: {on} lumberjacks on one tree");
                // The lower bound catches a claim given back twice, which would push the count
                // below zero.
                Assert.InRange(t.countAI, 0, 2);
            }
        }
    }

    [Fact]
    public void Unloading_thirty_into_ten_free_fills_the_house_keeps_twenty_and_waits_until_the_player_empties_it()
    {
        var island = new AiWorld.IslandPlan().Plate(0, 0).Plate(1, 0);
        using var w = new AiWorld(island, r =>
        {
            // The house holds 100, so a saved stock of 90 leaves room for 10 of the 30 carried.
            r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStockLumber", count = 90 });
            r.progression.lumberCountLevel = 1;
        });
        w.ParkPlayer(new Vec3(12f, 0.5f, 3f));
        var ai = w.Lumbers[0];
        w.Frames(2);
        // Moved before the pick-up, because PickUpResource itself turns a loaded lumberjack
        // homewards: the flag is checked below without a frame in between.
        ai.transform.position = new Vec3(10f, 0f, 0f);
        ai.PickUpResource(30);
        Assert.True(ai.moveToStockBuild);
        Assert.True(w.Until(() => w.House.resourceCount == 100, 20f));
        Assert.Equal(20L, ai.resourceStock);

        // Still full: it stays by the house, with its 20, while the house is full.
        w.Seconds(5f);
        Assert.Equal(20L, ai.resourceStock);
        Assert.Equal(100L, w.House.resourceCount);
        Assert.True(ai.moveToStockBuild);
        Assert.True(Flat(ai.transform.position, w.House.buildActionTrigger.transform.position) < 2.5f);
        // It waits standing, not setting off again every frame and walking on the spot.
        Assert.False(ai.animator.GetBool("isWalking"));

        // The player takes the stock; the lumberjack unloads the rest.
        w.House.EntryBuildAction();
        // Nothing calls the lumberjack here; it must notice the free room by itself. The emptied
        // house then holds just the 20 it had kept.
        Assert.True(w.Until(() => ai.resourceStock == 0, 5f));
        Assert.Equal(20L, w.House.resourceCount);
    }

    [Fact]
    public void A_lumberjack_walks_only_over_built_plates_and_reaches_a_plate_bought_after_it_set_off()
    {
        // (0,0) house, (1,0) not bought, (0,1) and (1,1) built: the tree on (1,1) lies beyond the gap.
        var island = new AiWorld.IslandPlan()
            .Plate(0, 0)
            .Plate(1, 0, false, new Vec2(0f, 0f))
            .Plate(0, 1)
            .Plate(1, 1, true, new Vec2(3f, -3f));
        using var w = new AiWorld(island, r => r.progression.lumberCountLevel = 1);
        w.ParkPlayer(new Vec3(-4f, 0.5f, 14f));
        var ai = w.Lumbers[0];
        // Plate (1,0) is left out. The tree stands at (13, 7), and a straight line from the
        // house's plate centre would enter that gap at x = 5, z = 2.7.
        var builtPlates = new List<(int, int)> { (0, 0), (0, 1), (1, 1) };
        var tree = IslandNavigation.Trees.Find(t => t.gameObject.activeInHierarchy);
        Assert.NotNull(tree);
        // Straight from the house the way would cross the gap.
        Assert.True(w.Until(() =>
        {
            // Asserted inside the condition, so the whole walk is checked and not only where it
            // ends.
            Assert.True(OnBuiltPlate(ai.transform.position, builtPlates), $"off the built plates at {ai.transform.position}");
            return ai.resourceTarget == tree && Flat(ai.transform.position, tree.transform.position) < ai.distanceToStrokeTree;
        }, 30f));

        // The plate in the gap is bought while the lumberjack is at work: its tree is sought and reached.
        var gap = Level.Instance.platformList.Find(p => p.positionCoordonate == new Vec2(1, 0));
        // Must come before the plate is shown: filling the known trees to the limit of two leaves
        // the new tree as the only one free, and its own count stays untouched.
        foreach (var t in IslandNavigation.Trees) t.countAI = 2;   // the trees it knows are taken
        ai.resourceTarget = null;
        gap.DoShowBuild(true);
        w.Host.Step();
        ResourceController gapTree = null;
        Assert.True(w.Until(() =>
        {
            // Looked up again on each check until the new plate's tree appears in the list, then
            // kept.
            gapTree ??= IslandNavigation.Trees.Find(t => t.transform.IsChildOf(gap.transform));
            return gapTree != null && ai.resourceTarget == gapTree && Flat(ai.transform.position, gapTree.transform.position) < ai.distanceToStrokeTree;
        }, 30f), $"stopped at {ai.transform.position}");
    }

    [Fact]
    public void The_walkable_grid_is_sized_with_the_level_so_the_first_lumberjack_and_later_plates_allocate_none()
    {
        var island = new AiWorld.IslandPlan()
            .Plate(0, 0)
            .Plate(1, 0, false)
            .Plate(2, 0, false, new Vec2(0f, 0f));
        using var w = new AiWorld(island, r => r.progression.lumberCountLevel = 0);
        Assert.Empty(w.Lumbers);
        w.Host.StepFrames(5);
        var far = Level.Instance.platformList.Find(p => p.positionCoordonate == new Vec2(2, 0));
        var gap = Level.Instance.platformList.Find(p => p.positionCoordonate == new Vec2(1, 0));
        gap.DoShowBuild(true);
        far.DoShowBuild(true);
        w.Host.Step();
        // This counter only grows and covers this thread alone, so the difference is what the two
        // calls below allocate. The asserts stay outside the measured stretch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        IslandNavigation.Sync();
        // Proves that the bought plate really became walkable, so a low byte count can't come from
        // a Sync that did nothing. The radius of 1 allows for the tree at the plate's centre.
        bool walkable = NavMesh.SamplePosition(far.transform.position, out _, 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(walkable);
        // A grid grown for the two plates would take tens of KB.
        Assert.True(allocated < 1024, $"{allocated} bytes");
    }

    [Fact]
    public void The_island_builds_its_lumberjacks_to_come_asleep_and_a_raised_count_wakes_one_that_goes_to_work()
    {
        var island = new AiWorld.IslandPlan()
            .Plate(0, 0)
            .Plate(0, 1, true, new Vec2(-3f, 0f), new Vec2(3f, 0f));
        using var w = new AiWorld(island, r => r.progression.lumberCountLevel = 1);
        w.ParkPlayer(FarAway);
        int max = w.Balancing.maxCountAI;
        Assert.Single(w.Lumbers);
        // Awake and spare lumberjacks together stay at max: 1 and max - 1 here, 2 and max - 2
        // after the raise.
        Assert.Equal(max - 1, w.House.SpareLumberCount);
        // Passing false finds only active objects, so a spare one left active would show up here.
        Assert.DoesNotContain(Level.Instance.GetComponentsInChildren<LumberAI>(false), ai => !w.Lumbers.Contains(ai));

        w.Save.progression.lumberCountLevel = 2;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Applies the raised count within the call, with no frame stepped, so the measured bytes
        // are those of the waking itself.
        Level.Instance.SetUpgradeBuildsInfos();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, w.Lumbers.Count);
        Assert.Equal(max - 2, w.House.SpareLumberCount);
        Assert.True(allocated < 1024, $"{allocated} bytes to wake a lumberjack");

        var woken = w.Lumbers[1];
        // Either wood in hand or a felled target counts as work, since the target may already have
        // changed by the time wood is carried.
        Assert.True(w.Until(() => woken.resourceStock > 0 || woken.resourceTarget != null && woken.resourceTarget.isBroken, 60f), "the woken lumberjack chops");
    }

    [Fact]
    public void Lumberjacks_keep_clear_of_each_other_and_of_the_player_and_give_way_when_blocked()
    {
        var island = new AiWorld.IslandPlan()
            .Plate(0, 0)
            .Plate(0, 1, true, new Vec2(-3f, 3f), new Vec2(3f, 3f), new Vec2(0f, -3f), new Vec2(-3f, -3f));
        using var w = new AiWorld(island, r => r.progression.lumberCountLevel = 4);
        // The player stands in the middle of their way.
        w.ParkPlayer(new Vec3(0f, 0.5f, 5f));
        const float Clear = 0.75f;
        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 40; f++)
        {
            w.Host.Step();
            var list = w.Lumbers;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                // Only a lumberjack with a path is measured, so one standing still near the player
                // doesn't count against the distance.
                if (a.agent.enabled && a.agent.hasPath)
                    closest = MathF.Min(closest, Flat(a.transform.position, w.Player.transform.position));
                // Starting at i + 1 visits each pair once. A pair fails only when both are moving
                // and closer than 0.675, nine tenths of Clear.
                for (int j = i + 1; j < list.Count; j++)
                {
                    var b = list[j];
                    // Two that walk never end up inside each other (both spawn on the home point).
                    if (f > 120 && a.agent.enabled && b.agent.enabled)
                        Assert.True(Flat(a.transform.position, b.transform.position) >= Clear * 0.9f || !a.isMoving || !b.isMoving,
                            $"frame {f}: lumberjacks {i} and {j} overlap");
                }
            }
        }
        Assert.True(closest >= Clear, $"a lumberjack came within {closest} of the player");
        // Lumberjacks that never set off would keep their distance too, so wood must also have
        // reached the house.
        Assert.True(w.House.resourceCount > 0, "they still did their work");
    }
    [Fact]
    public void A_walking_lumberjack_switches_to_a_tree_that_regrows_nearer_and_lets_go_of_the_old_one()
    {
        var island = new AiWorld.IslandPlan()
            .Plate(0, 0).Plate(1, 0)
            .Plate(2, 0, true, new Vec2(-3f, 3f))
            .Plate(3, 0, true, new Vec2(3f, 0f));
        // Starts with no lumberjack, so no tree is claimed during the setup. The low speed keeps
        // the later one on its way to the far tree while the nearer one regrows.
        using var w = new AiWorld(island, r => r.progression.lumberCountLevel = 0, gb => gb.baseLumberSpeed = 1f);
        w.ParkPlayer(new Vec3(0f, 0.5f, -4.5f));
        var trees = w.All<ResourceController>();
        // The trees stand at x = 17 and x = 33, so 25 separates them.
        var onTheWay = trees.Find(t => t.transform.position.x < 25f);
        var far = trees.Find(t => t.transform.position.x > 25f);
        onTheWay.ConsumablePowerDestroy();
        Assert.True(onTheWay.isBroken);
        far.countAI = 0;

        // Raised only once the nearer tree is broken, which leaves the far one as the first
        // choice.
        w.Save.progression.lumberCountLevel = 1;
        Level.Instance.SetUpgradeBuildsInfos();
        w.Frames(3);
        var ai = w.Lumbers[0];
        Assert.Same(far, ai.resourceTarget);
        Assert.Equal(1, far.countAI);

        Assert.True(w.Until(() => !onTheWay.isBroken, 25f));
        // One more frame lets the lumberjack react, whichever of the two was updated first in the
        // frame of the regrowth.
        w.Frames(1);
        Assert.Same(onTheWay, ai.resourceTarget);
        Assert.Equal(0, far.countAI);
        Assert.True(w.Until(() => Flat(ai.transform.position, onTheWay.transform.position) < ai.distanceToStrokeTree, 20f));
    }
}
