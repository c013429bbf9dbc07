/*
 * Sails a player between small test islands and checks what must survive the change of world: his
 * landing spot, the saved progress, flying wood, pooled pieces and the house stock of each world,
 * with bridges covered as well. Each test builds its own AiWorld from island plans, acts through
 * DoChangeLevel or by placing the player, steps frames, then reads Level.Instance and the save.
 * Level.Instance is replaced by a voyage, so boats found before it belong to the island left
 * behind. World numbers in the save and in DoChangeLevel start at 1, levelIndex at 0.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class VoyageTests
{
    /// <summary>
    /// The boats stand on opposite sides in x, so a landing position alone tells which of the two
    /// docks was used.
    /// </summary>
    static readonly Vec3 ForwardBoat = new(4f, 0f, 0f), BackBoat = new(-4f, 0f, 0f);

    /// <summary>Worlds 1..n: each with a boat on (but the last) and a boat back (but the first).</summary>
    static List<AiWorld.IslandPlan> Worlds(int n, bool lastHasBoatOn = false)
    {
        var list = new List<AiWorld.IslandPlan>();
        for (int i = 0; i < n; i++)
        {
            var s = new AiWorld.IslandPlan { levelIndex = i, houseActive = false }.Plate(0, 0);
            // With lastHasBoatOn the last world's boat leads past the end of the list: for n = 2
            // it points to world 3, which has no plan.
            if (i < n - 1 || lastHasBoatOn) s.Boat(true, ForwardBoat);
            if (i > 0) s.Boat(false, BackBoat);
            list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// Searches the island current at the moment of the call, so call it again after a world
    /// change. First throws when the island has no such boat, as for a boat back on world 1.
    /// </summary>
    static BuildBoat Boat(bool forward) => Level.Instance.GetComponentsInChildren<BuildBoat>().First(b => b.goToNextWorld == forward);

    /// <summary>
    /// Height is dropped because the landing tests compare a standing player with a dock position
    /// given at y = 0.
    /// </summary>
    static float Flat(Vec3 a, Vec3 b) => Vec3.Distance(new Vec3(a.x, 0f, a.z), new Vec3(b.x, 0f, b.z));

    [Fact]
    public void Boats_know_their_destination_and_whether_it_exists_yet()
    {
        using var w = new AiWorld(Worlds(2, lastHasBoatOn: true));
        var on = Boat(true);
        Assert.Equal(2, on.levelToGoIndex);
        Assert.False(on.comingSoon);

        w.Levels.DoChangeLevel(2);
        w.Frames(3);
        Assert.Equal(1, Level.Instance.levelIndex);
        // Looked up again: the earlier reference is the boat of world 1.
        on = Boat(true);
        Assert.Equal(3, on.levelToGoIndex);
        Assert.True(on.comingSoon);
        var back = Boat(false);
        Assert.Equal(1, back.levelToGoIndex);
        Assert.False(back.comingSoon);
    }

    [Theory]
    [InlineData(5, 6, false)]
    [InlineData(6, 5, true)]
    [InlineData(2, 3, false)]
    public void Arriving_by_boat_puts_the_player_on_the_dock_of_the_boat_leading_the_way_he_came(int from, int to, bool byBoatOn)
    {
        using var w = new AiWorld(Worlds(6), r => { r.progression.level = from; r.progression.maxLevel = 6; });
        Assert.Equal(from - 1, Level.Instance.levelIndex);
        w.Levels.DoChangeLevel(to);
        w.Frames(2);
        Assert.Equal(to - 1, Level.Instance.levelIndex);
        Assert.Equal(to, w.Save.progression.level);
        // The dock lies 2 units towards negative z from its boat. Going from 5 to 6 he lands by
        // world 6's boat back, at (-4, 0, -2); going from 6 to 5 he lands by world 5's boat on, at
        // (4, 0, -2).
        var expected = (byBoatOn ? ForwardBoat : BackBoat) + new Vec3(0f, 0f, -2f);
        Assert.True(Flat(w.Player.transform.position, expected) < 0.01f, $"player at {w.Player.transform.position}");
        Assert.True(w.Player.canMove);
    }

    [Fact]
    public void Staying_aboard_answers_the_question_the_boat_sails_and_the_next_world_is_loaded()
    {
        // maxLevel starts at 1 so that the later check for 2 shows the landing itself raised it.
        using var w = new AiWorld(Worlds(2, lastHasBoatOn: true), r => r.progression.maxLevel = 1);
        var on = Boat(true);
        Assert.Equal(" 你想要去小岛2吗", on.questionText.text);
        Assert.False(on.questionObject.activeSelf);

        // Onto the boat: the question shows; leaving before the answer asks nothing more.
        w.Player.transform.position = on.buildActionTrigger.transform.position + new Vec3(0f, 0.5f, 0f);
        w.Frames(2);
        Assert.True(on.questionObject.activeSelf);
        // Half the time aboard, then a full confirmSeconds ashore: a countdown that kept running
        // after he left would have sailed by the check of the level.
        w.Seconds(on.confirmSeconds * 0.5f);
        w.ParkPlayer(new Vec3(-3f, 0.5f, -3f));
        Assert.False(on.questionObject.activeSelf);
        w.Seconds(on.confirmSeconds);
        Assert.Equal(1, w.Save.progression.level);

        // Back aboard and staying: jump, sail, and world 2.
        w.Player.transform.position = on.buildActionTrigger.transform.position + new Vec3(0f, 0.5f, 0f);
        w.Frames(2);
        // The half second on top is slack for the frames around the deadline.
        Assert.True(w.Until(() => on.OnVoyage, on.confirmSeconds + 0.5f));
        Assert.False(w.Player.canMove);
        Assert.True(w.Until(() => w.Save.progression.level == 2, 4f));
        w.Frames(2);
        Assert.Equal(2, w.Save.progression.maxLevel);
        Assert.Equal(1, Level.Instance.levelIndex);
        Assert.Null(w.Player.transform.parent);
        Assert.True(Flat(w.Player.transform.position, BackBoat + new Vec3(0f, 0f, -2f)) < 0.01f);

        // Landing on the dock of the boat back asks nothing: no voyage straight back.
        var back = Boat(false);
        w.Player.transform.position = back.buildActionTrigger.transform.position + new Vec3(0f, 0.5f, 0f);
        // Three times the confirming time, so a question that was merely late would have led to a
        // voyage by now.
        w.Seconds(back.confirmSeconds * 3f);
        Assert.False(back.OnVoyage);
        Assert.False(back.questionObject.activeSelf);
        w.ParkPlayer(new Vec3(-3f, 0.5f, -3f));

        // World 2's boat on leads to a world that does not exist: standing on it sails nowhere.
        var soon = Boat(true);
        Assert.True(soon.comingSoon);
        w.Player.transform.position = soon.buildActionTrigger.transform.position + new Vec3(0f, 0.5f, 0f);
        w.Seconds(5f);
        Assert.False(soon.OnVoyage);
        Assert.Equal(2, w.Save.progression.level);
    }

    [Fact]
    public void A_world_change_credits_the_wood_still_flying_to_the_player_once_and_keeps_the_pieces()
    {
        using var w = new AiWorld(Worlds(2));
        var pool = w.Pools.pools.Find(p => p.poolName == Models.WoodDropPool);
        // Counted before four pieces are lent; the same count at the end shows that all four came
        // back.
        int resting = pool.poolAvailable.Count;
        long wood = w.Ledger.woodCount;
        var container = w.Levels.gameContainer;
        var pieces = new List<ResourceDrop>();
        for (int i = 0; i < 4; i++)
        {
            var d = (ResourceDrop)w.Pools.GetFromPool(Models.WoodDropPool);
            d.transform.SetParent(container, true);
            // At least 20 units away, so that one frame later no piece has arrived and the wood
            // count is still unchanged.
            d.transform.position = w.Player.transform.position + new Vec3(20f + i, 1f, 0f);
            d.gain = 3;
            pieces.Add(d);
        }
        pieces[0].PlayPlayerAttraction(0f);
        pieces[1].PlayPlayerAttraction(0f);
        pieces[2].PlayPlayerAttraction(0f);
        // This piece gets 0.5 where the others get 0, and its wood must be credited too.
        pieces[3].PlayPlayerAttraction(0.5f);
        w.Frames(1);
        Assert.Equal(wood, w.Ledger.woodCount);

        w.Levels.DoChangeLevel(2);
        // Four pieces of gain 3 make 12. No frame is stepped before this check, so the credit has
        // to happen inside DoChangeLevel, in the ledger and in the save alike.
        Assert.Equal(wood + 12, w.Ledger.woodCount);
        Assert.Equal(wood + 12, w.Save.progression.woods);
        // Gives any flight that outlived the change time to land; a second credit would push the
        // count above wood + 12.
        w.Seconds(2f);
        Assert.Equal(wood + 12, w.Ledger.woodCount);
        Assert.Equal(0, w.Player.attractedDropCount);
        Assert.Equal(resting, pool.poolAvailable.Count);
        foreach (var d in pieces)
        {
            Assert.True(d.IsAlive);
            Assert.Contains(d, pool.poolAvailable);
            Assert.False(d.gameObject.activeSelf);
        }
    }

    [Fact]
    public void After_a_world_change_the_pools_hand_out_only_live_pieces()
    {
        using var w = new AiWorld(Worlds(2));
        var container = w.Levels.gameContainer;
        // Pieces lying on the island and a sparkle on one of its objects when the world changes.
        var lying = new List<PoolObject>();
        for (int i = 0; i < 20; i++)
        {
            var d = (ResourceDrop)w.Pools.GetFromPool(Models.WoodDropPool);
            d.transform.SetParent(container, true);
            d.PlayResourceControllerDrop();
            lying.Add(d);
        }
        var sparkle = w.Pools.GetFromPool(Models.GoldSparklePool);
        sparkle.transform.SetParent(Level.Instance.transform, false);
        w.Frames(1);

        w.Levels.DoChangeLevel(2);
        w.Frames(2);
        var seen = new HashSet<PoolObject>();
        // Nothing is sent back during the loop, so 120 draws must give 120 different pieces, and
        // they must reach deep enough into the pool to include the 20 that were lying on the
        // island.
        for (int i = 0; i < 120; i++)
        {
            var d = w.Pools.GetFromPool(Models.WoodDropPool);
            Assert.True(d.IsAlive && d.gameObject.IsAlive);
            Assert.True(seen.Add(d));
        }
        foreach (var d in lying) Assert.Contains(d, seen);
        var s2 = w.Pools.GetFromPool(Models.GoldSparklePool);
        Assert.True(s2.IsAlive);
    }

    [Fact]
    public void A_pool_neither_lends_nor_takes_back_a_destroyed_copy()
    {
        using var w = new AiWorld(Worlds(1));
        var pool = w.Pools.pools.Find(p => p.poolName == Models.CoinDropPool);
        var lent = w.Pools.GetFromPool(Models.CoinDropPool);
        // Taken after the loan, so this is a different copy: one is destroyed while out, the other
        // while resting in the pool.
        var resting = pool.poolAvailable[0];
        EngineObject.DestroyImmediate(lent.gameObject);
        EngineObject.DestroyImmediate(resting.gameObject);
        w.Pools.SendBackToPool(lent);
        Assert.DoesNotContain(pool.poolAvailable, o => ReferenceEquals(o, lent));
        for (int i = 0; i < 40; i++)
        {
            var o = w.Pools.GetFromPool(Models.CoinDropPool);
            // Compares references, so the answer does not depend on how the engine's objects
            // define equality.
            Assert.False(ReferenceEquals(o, lent) || ReferenceEquals(o, resting));
            Assert.True(o.IsAlive);
        }
        Assert.DoesNotContain(pool.poolUnAvailable, o => !o.IsAlive);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_bridge_carries_the_golden_axe_offer_only_until_the_first_crossing(bool crossed, bool offerOn)
    {
        // The bridge at z = 10 spans the gap between the two plates; the path below runs from z =
        // 0 on one to z = 20 on the other.
        var island = new AiWorld.IslandPlan { houseActive = false, bridgeAt = new Vec3(0f, 0f, 10f) }.Plate(0, 0).Plate(0, 2);
        using var w = new AiWorld(island, r => r.progression.firstBridgeCrossed = crossed);
        var bridge = Level.Instance.GetComponentsInChildren<BuildBridge>()[0];
        Assert.Equal(Build.eState.Built, bridge.state);
        Assert.True(bridge.defaultObject.activeSelf);
        Assert.Equal(offerOn, bridge.adTriggerBridge.enabled);
        Assert.Equal(Layers.Offer, bridge.adTriggerBridge.gameObject.layer);
        // The deck joins the two plates for the lumberjacks.
        IslandNavigation.Sync();
        Assert.True(NavMesh.IsWalkable(new Vec3(0f, 0f, 10f)));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, 20f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }
    [Fact]
    public void Each_world_keeps_its_own_house_stock_and_its_lumberjacks_follow_the_player()
    {
        var worlds = Worlds(2);
        foreach (var wld in worlds) wld.houseActive = true;
        using var w = new AiWorld(worlds, r =>
        {
            // World 1 saves its stock under the plain name, world 2 under the same name with the
            // prefix L1_, from its levelIndex. The 35 seeded here must therefore not show up in
            // world 2.
            r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStockLumber", count = 35 });
            r.progression.lumberCountLevel = 2;
        });
        w.ParkPlayer(new Vec3(-3f, 0.5f, -4f));
        Assert.Equal(35L, w.House.resourceCount);
        Assert.Equal(2, w.All<LumberAI>().Count);

        w.Levels.DoChangeLevel(2);
        w.Frames(3);
        Assert.Equal("L1_WoodStockLumber", w.House.buildName);
        Assert.Equal(0L, w.House.resourceCount);
        Assert.Equal(2, w.All<LumberAI>().Count);
        // Two lumberjacks are not enough: they must hang under the new island, not be left over
        // from the old one.
        Assert.All(w.All<LumberAI>(), ai => Assert.True(ai.transform.IsChildOf(Level.Instance.transform)));
        w.House.AddResource(7);

        w.Levels.DoChangeLevel(1);
        w.Frames(3);
        // Back on world 1 the 35 is untouched and the 7 stays under world 2's name; a shared stock
        // would read 42.
        Assert.Equal("WoodStockLumber", w.House.buildName);
        Assert.Equal(35L, w.House.resourceCount);
        Assert.Equal(7L, w.Save.FindGenerator("L1_WoodStockLumber").count);
        Assert.Equal(2, w.All<LumberAI>().Count);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_crosses_to_the_sub_island_over_a_built_bridge_only(bool built)
    {
        var island = new AiWorld.IslandPlan { houseActive = false, bridgeAt = new Vec3(0f, 0f, 10f), bridgeBuilt = built }.Plate(0, 0).Plate(0, 2);
        // With the first crossing already made, the bridge carries no golden axe offer during this
        // walk.
        using var w = new AiWorld(island, r => r.progression.firstBridgeCrossed = true);
        w.Player.transform.position = new Vec3(0f, 0.5f, 2f);
        w.Frames(2);
        w.HoldStick(0f, 0.2f);
        w.Seconds(8f);
        float z = w.Player.transform.position.z;
        // He starts at z = 2. Without a bridge he must stop by 5.3, while the lower bound of 3
        // proves that the stick moved him at all; past 15 he is well beyond the bridge's middle at
        // 10.
        if (built) Assert.True(z > 15f, $"stopped at z {z}");
        else Assert.InRange(z, 3f, 5.3f);
    }
}
