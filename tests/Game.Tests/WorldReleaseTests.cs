using System.Runtime.CompilerServices;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>After a voyage nothing of the island left behind stays alive: the managed heap stays flat over worlds.</summary>
[Collection("Game")]
public class WorldReleaseTests
{
    sealed class OldWorld
    {
        public WeakReference level, tree, boat, plate;
        public int piecesOut;
    }

    // Everything that touches world 1 stays in here, so no local of the test keeps it alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static OldWorld PlayOnWorldOne(WholeGame g)
    {
        var level = Level.Instance;
        Assert.Equal(0, level.levelIndex);
        var old = new OldWorld { level = new WeakReference(level) };

        // A tree chopped down: its wood lies on the ground; a few pieces go back to their pool
        // (as when collected) knowing the plate they fell on.
        ResourceController tree = null;
        foreach (var t in level.GetComponentsInChildren<ResourceController>())
            if (t.gameObject.activeInHierarchy && t.platformParent != null) { tree = t; break; }
        Assert.NotNull(tree);
        old.tree = new WeakReference(tree);
        old.plate = new WeakReference(tree.platformParent);
        tree.DoDamage(1_000_000f, false);
        g.Seconds(1.5f);
        var pools = PoolManager.Instance;
        var wood = pools.pools.Find(p => p.poolName == Models.WoodDropPool);
        var lent = new List<PoolObject>(wood.poolUnAvailable);
        Assert.True(lent.Count >= 2, "the tree dropped no wood");
        for (int i = 0; i < lent.Count; i += 2) pools.SendBackToPool(lent[i]);
        old.piecesOut = lent.Count;

        // A lumberjack's walkable area taken over this island.
        IslandNavigation.Sync();
        Assert.NotEmpty(IslandNavigation.Trees);

        // The boat on: the boat screen asks, the player confirms.
        BuildBoat boat = null;
        foreach (var b in level.GetComponentsInChildren<BuildBoat>(true))
            if (b.goToNextWorld) { boat = b; break; }
        Assert.NotNull(boat);
        old.boat = new WeakReference(boat);
        boat.EntryBuildAction();
        g.Seconds(0.5f);
        var screen = ScreenBoat.Instance;
        Assert.Same(boat, screen.boat);
        g.Click(WholeGame.Find<Button>(screen.changeWorldPanel.transform, "ConfirmButton"));
        return old;
    }

    static void FullCollect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void After_the_voyage_the_old_island_its_trees_plates_and_boat_are_released()
    {
        using var g = new WholeGame();
        var old = PlayOnWorldOne(g);
        for (int i = 0; i < 10 * 60 && g.Save.progression.level != 2; i++) g.Host.Step();
        Assert.Equal(2, g.Save.progression.level);
        g.Seconds(1f);
        Assert.Equal(1, Level.Instance.levelIndex);

        FullCollect();
        Assert.False(old.level.IsAlive, "world 1's level is still alive");
        Assert.False(old.tree.IsAlive, "a tree of world 1 is still alive");
        Assert.False(old.plate.IsAlive, "a plate of world 1 is still alive");
        Assert.False(old.boat.IsAlive, "world 1's boat is still alive");

        // The pieces of world 1 stay in their pool and serve on world 2.
        var wood = PoolManager.Instance.pools.Find(p => p.poolName == Models.WoodDropPool);
        int alive = 0;
        foreach (var o in wood.poolAvailable) if (o.IsAlive) alive++;
        Assert.True(alive >= old.piecesOut, $"{alive} pieces resting, {old.piecesOut} were out");
    }

    static readonly Vec3 BoatOn = new(4f, 0f, 0f), BoatBack = new(-4f, 0f, 0f);

    static BuildBoat BoatTo(bool forward)
    {
        foreach (var b in Level.Instance.GetComponentsInChildren<BuildBoat>()) if (b.goToNextWorld == forward) return b;
        throw new InvalidOperationException("no boat " + (forward ? "on" : "back"));
    }

    // Aboard until the boat sails, then ashore on the next world; the island left is only held weakly here.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference SailBy(AiWorld w, bool forward, int toWorld)
    {
        var left = new WeakReference(Level.Instance);
        var boat = BoatTo(forward);
        var aboard = boat.buildActionTrigger.transform.position + new Vec3(0f, 0.5f, 0f);
        if (!forward)
        {
            // Just landed by this boat: it asks only once the player has been aboard and off again.
            w.ParkPlayer(aboard);
            w.ParkPlayer(new Vec3(0f, 0.5f, 3f));
            w.Seconds(0.5f);
        }
        w.Player.transform.position = aboard;
        Assert.True(w.Until(() => boat.OnVoyage, boat.confirmSeconds + 2f), "the boat did not sail");
        Assert.True(w.Until(() => w.Save.progression.level == toWorld, 6f), $"no landing on world {toWorld}");
        w.Seconds(1f);
        Assert.Null(w.Player.transform.parent);
        return left;
    }

    [Fact]
    public void Islands_left_by_boat_there_and_back_are_collectable_with_the_player_ashore()
    {
        var worlds = new List<AiWorld.IslandPlan>
        {
            new AiWorld.IslandPlan { levelIndex = 0, houseActive = false }.Plate(0, 0).Boat(true, BoatOn),
            new AiWorld.IslandPlan { levelIndex = 1, houseActive = false }.Plate(0, 0).Boat(true, BoatOn).Boat(false, BoatBack),
        };
        using var w = new AiWorld(worlds, r => r.progression.maxLevel = 1);
        var first = SailBy(w, true, 2);
        var second = SailBy(w, false, 1);
        FullCollect();
        Assert.False(first.IsAlive, "world 1 as left by the boat on is still alive");
        Assert.False(second.IsAlive, "world 2 as left by the boat back is still alive");
    }
}
