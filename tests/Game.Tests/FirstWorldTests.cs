/*
 * Plays the first island through a HarvestWorld, which stands for the running game scene. A test
 * creates the world first, because the helpers read the static Level.Instance and SaveManager. It
 * then puts wood or coins into the ledger, moves the player onto or next to a build, and steps the
 * world until the build's state changes or time runs out. Purchases follow the order in which
 * builds open: the shop, plate [4,6], the sawmill, then plate [6,4]. Camera tours are waited out
 * between them.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The first world as shipped, played through the real game scene: the opening, the first purchases and a restart.</summary>
public class FirstWorldTests
{
    /// <summary>
    /// Looks up the live build in the current level, so the result belongs to the world that stands
    /// at the time of the call. After a restart it has to be fetched again.
    /// </summary>
    static Build Find(string name) => Level.Instance.FindBuild(name);

    /// <summary>
    /// Loads the level file anew on each access, which is why longer tests keep it in a local.
    /// Inside this class the name hides System.IO.File.
    /// </summary>
    static IslandLevelFile File => IslandLevelFile.LoadAsset(IslandLevelFile.FirstIslandFile);

    /// <summary>
    /// Uses only x and z of the point and sets the height to 0.5. Two frames run before it returns,
    /// so the world has stepped with the player in the new place.
    /// </summary>
    static void StandAt(HarvestWorld w, Vec3 p)
    {
        w.Player.Teleport(new Vec3(p.x, 0.5f, p.z));
        w.Frames(2);
    }

    /// <summary>
    /// Level file entries are flat: y becomes 0. The opening test compares this point with a
    /// build's position, height included.
    /// </summary>
    static Vec3 At(IslandLevelFile.BuildEntry e) => new(e.x, 0f, e.z);

    /// <summary>Steps until the build is built (or the time runs out), waiting out camera tours.</summary>
    static void PayFor(HarvestWorld w, Build b, float seconds = 30f)
    {
        // Running out of time raises no failure, so callers assert the state themselves. The
        // default 30 seconds allow at most 60 steps of half a second, and a build already built
        // costs none.
        for (float t = 0f; t < seconds && b.state != Build.eState.Built; t += 0.5f) w.Seconds(0.5f);
    }

    /// <summary>Walks from a built plate toward a plate not yet bought and stays at its edge while it is paid.</summary>
    static void WalkUpTo(HarvestWorld w, Vec3 from, float dx, float dy, Build plate, float seconds = 15f)
    {
        StandAt(w, from);
        // The stick stays held through the whole payment, so the player keeps pressing toward the
        // plate while it is being paid.
        w.HoldStick(dx, dy);
        PayFor(w, plate, seconds);
        // Released before returning, or the stick would still push the player after the next
        // teleport.
        w.Up();
        w.Frames(2);
    }

    /// <summary>
    /// Returns at once when no tour runs and gives up silently after 20 seconds, which is 80 steps.
    /// </summary>
    static void WaitForTour(HarvestWorld w)
    {
        for (float t = 0f; t < 20f && Level.Instance.IsTouring; t += 0.25f) w.Seconds(0.25f);
    }

    [Fact]
    public void A_new_game_opens_on_the_wood_priced_shop_with_the_shared_builds_in_their_places_and_no_tree_in_a_building()
    {
        using var w = new HarvestWorld();
        var f = File;
        var shop = Find("ConvertWoodToCoin");
        Assert.Equal(Build.eState.Buyable, shop.state);
        Assert.Equal(ResourceManager.eResourceType.wood, shop.resourceTypeToBuild);
        Assert.Equal("40", shop.priceText.text);
        Assert.True(shop.priceParentObject.activeInHierarchy);

        // The shared builds stand in for the island's own copies, named and placed by the level file.
        var singles = new (Build shared, string kind, string name)[]
        {
            (w.Ledger.singleBuildWoodGenerator, "sawmill", "WoodGenerator"),
            (w.Ledger.singleBuildUpgrade, "upgrade", "Home"),
            (w.Ledger.singleBuildResourceStockAI, "lumberhouse", "WoodStockLumber"),
        };
        foreach (var (shared, kind, name) in singles)
        {
            // The name lookup has to yield the ledger's own object, not the copy that lies in the
            // island.
            Assert.Same(shared, Find(name));
            Assert.Equal(Build.eState.None, shared.state);
            var e = f.FindKind(kind);
            Assert.Equal(At(e), shared.transform.position);
            Assert.Null(shared.GetComponentInParent<Level>(true));
        }
        // The shared builds have no Level above them, as just checked, so this search below the
        // level finds the island's own copies alone.
        var ownCopies = new List<Build>();
        Level.Instance.GetComponentsInChildren(true, ownCopies);
        Assert.All(ownCopies.FindAll(b => b is BuildGenerator || b is BuildUpgrade || b is BuildResourceStockAI), b => Assert.False(b.gameObject.activeSelf));

        // Nothing beyond the starting plates shows before the shop is built.
        Assert.All(Level.Instance.platformList, p => Assert.NotEqual(Build.eState.Buyable, p.state));

        foreach (var e in f.builds)
            foreach (var tree in w.Trees())
            {
                // The distance is measured on the ground, without height. A tree 2 and 1.5 away is
                // 2.5 off and passes; one 2 and 1 away is about 2.24 off and fails.
                var d = tree.transform.position - At(e);
                Assert.True(new Vec2(d.x, d.z).magnitude > 2.4f, $"a tree stands in {e.name}");
            }
    }

    [Fact]
    public void Wood_buys_the_shop_which_opens_the_next_ring_and_walking_up_to_a_plate_pays_for_it_and_reveals_the_sawmill()
    {
        using var w = new HarvestWorld();
        var f = File;
        var shop = Find("ConvertWoodToCoin");
        // Exactly the price of 40 that the opening test reads from the label, so the ledger must
        // end at zero.
        w.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 40);
        StandAt(w, At(f.FindBuild("ConvertWoodToCoin")));
        PayFor(w, shop);
        Assert.Equal(Build.eState.Built, shop.state);
        Assert.Equal(0L, w.Ledger.woodCount);
        WaitForTour(w);

        // At its counter the shop takes the wood in batches of 20 and sends coins flying from the coin pool.
        w.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 45);
        // Trading happens at the shop's action trigger, not at the point where the shop was paid
        // for.
        StandAt(w, shop.buildActionTrigger.transform.position);
        // Drops may be active for only some of the 240 frames, so one sighting in any frame is
        // enough.
        bool coinsFlew = false;
        for (int i = 0; i < 240; i++)
        {
            w.Frames(1);
            coinsFlew |= w.ActiveDrops().Exists(d => d.poolName == Models.CoinDropPool);
        }
        Assert.True(coinsFlew);
        // Of 45 wood, two batches of 20 are sold for 40 coins, and the last 5 are too few for a
        // batch.
        Assert.Equal((40L, 5L), (w.Ledger.coinCount, w.Ledger.woodCount));
        // Empties the coin count again, so that 1000 minus the plate's price is exact further
        // down.
        w.Ledger.DecreaseResources(ResourceManager.eResourceType.coin, 40);

        var north = Find("[4,6]");
        Assert.Equal(Build.eState.Buyable, north.state);
        Assert.Equal(Build.eState.None, Find("[2,2]").state);                  // corners wait for the sawmill
        Assert.Equal(Build.eState.None, w.Ledger.singleBuildWoodGenerator.state); // the sawmill waits for its plate

        // Walk north across the last starting plate up to its edge: the plate beyond takes the coins.
        w.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, 1000);
        // The walk starts at z 11 and the stick points along z. The eastern plate is reached the
        // same way along x.
        WalkUpTo(w, new Vec3(0f, 0f, 11f), 0f, 0.2f, north);
        Assert.Equal(Build.eState.Built, north.state);
        // The price comes from the level file, so a change of balance there needs no change here.
        // The check also shows that nothing else took coins during the walk.
        Assert.Equal(1000L - f.FindPlateByName("[4,6]").price, w.Ledger.coinCount);
        WaitForTour(w);

        var mill = w.Ledger.singleBuildWoodGenerator;
        Assert.Equal(Build.eState.Buyable, mill.state);
        StandAt(w, mill.transform.position);
        PayFor(w, mill);
        Assert.Equal(Build.eState.Built, mill.state);
        Assert.Equal(Models.WoodDropPool, ((BuildGenerator)mill).resourcePoolName);
        Assert.Equal("0 / 100", ((BuildGenerator)mill).capacityText.text);
        WaitForTour(w);

        // The hut follows the sawmill and its plate but waits for level 2: its lock label shows instead of the price.
        var hut = w.Ledger.singleBuildUpgrade;
        Assert.Equal(Build.eState.None, hut.state);
        WalkUpTo(w, new Vec3(11f, 0f, 1f), 0.2f, 0f, Find("[6,4]"));
        WaitForTour(w);
        Assert.Equal(Build.eState.Buyable, hut.state);
        Assert.True(hut.playerLevelToBuyableObject.activeInHierarchy);
        Assert.False(hut.priceParentObject.activeInHierarchy);
        Assert.Equal("2", hut.playerLevelText.text);
    }

    /// <summary>Experience gathered since level 1: the levels' needs passed plus what the bar holds.</summary>
    static long Gathered(HarvestWorld w)
    {
        var p = SaveManager.saveContainer.progression;
        long total = p.playerExp;
        // At level 3 with 7 in the bar the sum is levelExpNeeds[0] + levelExpNeeds[1] + 7; at
        // level 1 the bar counts alone. Adding the passed levels keeps a gain from turning
        // negative when a purchase raises the level.
        for (int i = 0; i < p.playerLevel - 1; i++) total += w.Balancing.levelExpNeeds[i];
        return total;
    }

    [Fact]
    public void Each_of_the_first_purchases_moves_the_level_bar()
    {
        using var w = new HarvestWorld();
        var f = File;
        var gains = new List<long>();
        long last = Gathered(w);
        // Measures from the previous call, so it must run exactly once after each purchase; a
        // skipped call would merge two gains into one.
        void Note() { long now = Gathered(w); gains.Add(now - last); last = now; }

        w.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 40);
        StandAt(w, At(f.FindBuild("ConvertWoodToCoin")));
        PayFor(w, Find("ConvertWoodToCoin"));
        WaitForTour(w);
        Note();
        // Nothing more is given after this, so the 400 coins have to last for the remaining
        // purchases.
        w.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, 400);
        WalkUpTo(w, new Vec3(0f, 0f, 11f), 0f, 0.2f, Find("[4,6]"));
        WaitForTour(w);
        Note();
        StandAt(w, w.Ledger.singleBuildWoodGenerator.transform.position);
        PayFor(w, w.Ledger.singleBuildWoodGenerator);
        WaitForTour(w);
        Note();
        WalkUpTo(w, new Vec3(11f, 0f, 1f), 0.2f, 0f, Find("[6,4]"));
        Note();

        // The gains stand in order of purchase: shop, [4,6], sawmill, [6,4]. Index 1 below is
        // therefore the first plate. Its gain is multiplied by ten rather than the need divided,
        // so a need of 45 asks for 5, not 4.
        Assert.Equal(4, gains.Count);
        Assert.All(gains, g => Assert.True(g >= 1, "a purchase gave no experience: " + string.Join(", ", gains)));
        // A plate shows on a level 1 bar: at least a tenth of it.
        Assert.True(gains[1] * 10 >= w.Balancing.levelExpNeeds[0], "plate gave " + gains[1]);
    }

    [Theory]
    [InlineData("levels/island1.json")]
    [InlineData("levels/island2.json")]
    [InlineData("levels/island3.json")]
    public void Every_priced_build_of_a_shipped_island_gives_experience(string file)
    {
        using var w = new HarvestWorld(island: IslandBuilder.FromAsset(file));
        int priced = 0;
        foreach (var b in Level.Instance.buildList)
        {
            // Builds that stand from the start or cost nothing are never bought, so they need no
            // experience.
            if (b.isActiveOnStart || b.price <= 0) continue;
            priced++;
            Assert.True(b.experienceGain >= 1, $"{b.buildName} at {b.price} gives {b.experienceGain}");
        }
        // Keeps the test from passing on an island whose list is empty or nearly so.
        Assert.True(priced > 10);
    }

    [Fact]
    public void After_a_restart_the_bought_shop_plate_and_sawmill_stand_built_and_a_half_paid_plate_keeps_its_price()
    {
        // Declared outside the block because the second world needs it after the first is
        // disposed. The empty container is replaced by the one loaded from disk.
        var saved = new SaveContainer();
        using (var w = new HarvestWorld())
        {
            w.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 40);
            StandAt(w, At(File.FindBuild("ConvertWoodToCoin")));
            PayFor(w, Find("ConvertWoodToCoin"));
            WaitForTour(w);
            w.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, 200);
            WalkUpTo(w, new Vec3(0f, 0f, 11f), 0f, 0.2f, Find("[4,6]"));
            WaitForTour(w);
            StandAt(w, w.Ledger.singleBuildWoodGenerator.transform.position);
            PayFor(w, w.Ledger.singleBuildWoodGenerator);
            WaitForTour(w);
            Assert.Equal(Build.eState.Built, w.Ledger.singleBuildWoodGenerator.state);
            // Spend the rest on the eastern plate, leaving it part paid.
            var east = Find("[6,4]");
            // The case depends on this: with enough coins left the plate would be finished instead
            // of staying part paid.
            Assert.True(w.Ledger.coinCount < File.FindPlateByName("[6,4]").price);
            // The plate cannot reach Built, so the wait runs its full 8 seconds, in which the
            // remaining coins must drain to zero.
            WalkUpTo(w, new Vec3(11f, 0f, 1f), 0.2f, 0f, east, 8f);
            Assert.Equal(Build.eState.Buyable, east.state);
            Assert.Equal(0L, w.Ledger.coinCount);
            SaveManager.Save(true);
            // Read back from the file rather than taken from memory, so the restart sees only what
            // was really written.
            saved = SaveContainer.Load(SaveManager.FilePath);
        }

        // Only the build records are carried over. Whatever stands built below is restored from
        // them, not from saved coins or levels.
        using var again = new HarvestWorld(prepare: s => s.buildInfos.AddRange(saved.buildInfos));
        Assert.Equal(Build.eState.Built, Find("ConvertWoodToCoin").state);
        Assert.Equal(Build.eState.Built, Find("[4,6]").state);
        Assert.Equal(Build.eState.Built, again.Ledger.singleBuildWoodGenerator.state);
        Assert.True(again.Ledger.singleBuildWoodGenerator.buildParent.gameObject.activeInHierarchy);
        var restored = Find("[6,4]");
        Assert.Equal(Build.eState.Buyable, restored.state);
        // The saved price is compared with currentPrice, not with the full price. The range check
        // after it fails a plate that came back at full price or fully paid.
        Assert.Equal(saved.FindBuild("[6,4]").price, restored.currentPrice);
        Assert.True(restored.currentPrice > 0 && restored.currentPrice < restored.price);
    }
}
