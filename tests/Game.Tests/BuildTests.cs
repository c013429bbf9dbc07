/*
 * Plays purchases on tiny islands and checks how builds and plates open, take payment, complete
 * and get saved. Tests compose a TestIsland template, open a HarvestWorld on it, then move or
 * level up the player, or complete a build directly, and step frames until the effect is due.
 * Results are read back through Level.Instance, the static SaveManager and the world's ledger, so
 * a lookup concerns the world that is currently loaded. Completing a build by hand takes two calls
 * in order: DoShowBuild on it, then DoActiveOtherBuild so that builds depending on it are looked
 * at again.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Buying builds and plates on a small island, through the player standing in price zones.</summary>
public class BuildTests
{
    /// <summary>
    /// One corner of the starting plate, whose right edge lies at about x = 5. Leave uses the
    /// opposite corner, so the player can step out of the shop's zone without leaving the plate.
    /// </summary>
    static readonly Vec3 ShopAt = new(3f, 0f, 3f);

    /// <summary>
    /// Looks in the level loaded at the time of the call. After a second world is opened, the same
    /// name gives that world's build, so references taken earlier must not be mixed with new ones.
    /// </summary>
    static Build Find(string name) => Level.Instance.FindBuild(name);

    /// <summary>
    /// Describes the build only; the test still has to add it to an island. With no names passed,
    /// needs is an empty array rather than null, which means no prerequisites.
    /// </summary>
    static TestIsland.BuildSpec Shop(long price = 100, int stages = 0, int levelLock = 0, params string[] needs)
        => new() { name = "Shop", at = ShopAt, price = price, stages = stages, levelLock = levelLock, needs = needs };

    /// <summary>
    /// Teleports half a unit above the ground and steps two frames so the zones notice the player.
    /// Callers rely on this: some check IsBuying or an entry count straight afterwards. Those two
    /// frames also count as paying time.
    /// </summary>
    static void StandAt(HarvestWorld w, Vec3 p)
    {
        w.Player.Teleport(p + new Vec3(0f, 0.5f, 0f));
        w.Frames(2);
    }

    static void Leave(HarvestWorld w) => StandAt(w, new Vec3(-3f, 0f, -3f));

    /// <summary>
    /// Goes through the ledger rather than writing the save's coin field, so coinCount and the
    /// purse that pays are the same figure.
    /// </summary>
    static void GiveCoins(HarvestWorld w, long n) => w.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, n);

    [Fact]
    public void A_short_purse_pays_what_it_has_and_the_rest_of_the_price_survives_a_restart()
    {
        var island = new TestIsland().Plate(0, 0, active: true).With(Shop()).Template();
        long remaining;
        string folder;
        using (var w = new HarvestWorld(island: island))
        {
            var shop = Find("Shop");
            Assert.Equal(Build.eState.Buyable, shop.state);
            Assert.Equal("100", shop.priceText.text);

            // With no coins at all, a full second in the zone must neither lower the price nor
            // leave the build in its buying state.
            StandAt(w, ShopAt);
            w.Frames(60);
            Assert.Equal(100, shop.currentPrice);
            Assert.False(shop.IsBuying);
            Leave(w);

            // Ten coins run out long before the 120 frames end, so buying has stopped by itself
            // while the player is still in the zone.
            GiveCoins(w, 10);
            StandAt(w, ShopAt);
            w.Frames(120);
            Assert.False(shop.IsBuying);
            Assert.Equal(0, w.Ledger.coinCount);
            remaining = shop.currentPrice;
            // The last frame may take a little more than the purse held, never more than one frame's fall.
            Assert.InRange(remaining, 88, 90);
            Assert.Equal(Build.eState.Buyable, shop.state);
            // The part-paid price must already be in the save container here, because the next
            // line only writes that container to disk.
            Assert.Equal(remaining, SaveManager.saveContainer.FindBuild("Shop").price);
            SaveManager.Save(true);
            folder = w.Folder;

            // The file is read back while the first world is still open. Only the build records go
            // into the second world, so the price it shows can come from nowhere but the saved
            // record.
            var saved = SaveContainer.Load(SaveManager.FilePath);
            using var again = new HarvestWorld(prepare: s => s.buildInfos.AddRange(saved.buildInfos), island: island);
            var restored = Find("Shop");
            Assert.Equal(Build.eState.Buyable, restored.state);
            Assert.Equal(remaining, restored.currentPrice);
            Assert.Equal(UnitPrefix.SetMetricPrefix(remaining), restored.priceText.text);
        }
    }

    [Fact]
    public void Stepping_in_and_out_of_a_price_zone_again_and_again_allocates_nothing()
    {
        var island = new TestIsland().Plate(0, 0, active: true).With(Shop(price: 900)).Template();
        using var w = new HarvestWorld(island: island);
        var shop = Find("Shop");
        GiveCoins(w, 999);
        // The delay is static and would carry over into other tests, so it is kept here and put
        // back in the finally block even when an assertion fails.
        float delay = SaveManager.delayBetweenSaves;
        SaveManager.delayBetweenSaves = 1e9f;   // keep the file writes out of the measure
        try
        {
            // One unmeasured visit first, so that one-time allocations of a first entry, payment
            // and exit fall before the counter is read.
            StandAt(w, ShopAt);
            w.Frames(20);
            Leave(w);
            long price = shop.currentPrice, coins = w.Ledger.coinCount;
            // The counter covers this thread only. It is read again right after the loop, before
            // the range and equality checks, so their own allocations stay out of the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++)
            {
                StandAt(w, ShopAt);
                Assert.True(shop.IsBuying);
                w.Frames(20);
                Leave(w);
                Assert.False(shop.IsBuying);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The upper bound asks for at least one coin per visit on average, five in all. The
            // lower bound of 1 shows the shop was not finished, which would have turned the later
            // visits into something else. The 999 coins exceed the price of 900, so the purse
            // cannot run dry.
            Assert.InRange(shop.currentPrice, 1, price - 5);
            Assert.Equal(coins - (price - shop.currentPrice), w.Ledger.coinCount);
            Assert.Equal(shop.currentPrice, SaveManager.saveContainer.FindBuild("Shop").price);
            Assert.Equal(0L, allocated);
        }
        finally { SaveManager.delayBetweenSaves = delay; }
    }

    [Fact]
    public void Paying_the_whole_price_builds_grants_experience_and_shows_the_model()
    {
        var island = new TestIsland().Plate(0, 0, active: true).With(Shop(price: 100)).Template();
        // A ratio of 0.1 on a price of 100 gives the 10 experience checked at the end.
        using var w = new HarvestWorld(island: island, balance: b => b.experienceBuildPriceRatio = 0.1f);
        var shop = Find("Shop");
        GiveCoins(w, 150);
        // Taken before the purchase, so the later comparison measures only what the build granted.
        long exp = SaveManager.saveContainer.progression.playerExp;
        StandAt(w, ShopAt);
        // Long enough for the payment to finish and for the model to settle at full scale, which
        // is checked below.
        w.Seconds(8f);
        Assert.Equal(Build.eState.Built, shop.state);
        Assert.Equal(50, w.Ledger.coinCount);
        Assert.True(shop.buildParent.gameObject.activeSelf);
        Assert.False(shop.priceInterfaceParent.gameObject.activeSelf);
        Assert.Equal(Vec3.one, shop.buildParent.localScale);
        Assert.True(SaveManager.saveContainer.CheckBuildIsUnlock("Shop"));
        Assert.Equal(exp + shop.experienceGain, SaveManager.saveContainer.progression.playerExp);
        Assert.Equal(10, shop.experienceGain);
    }

    [Fact]
    public void A_saved_price_of_zero_waits_for_its_prerequisite_then_builds_at_once_with_its_effects()
    {
        var island = new TestIsland().Plate(0, 0, active: true).Plate(1, 0, price: 10).With(Shop(needs: "[1,0]")).Template();
        // The record has a price of 0 but is not marked unlocked: paid in full, yet never
        // completed. Such a build must stay hidden until its prerequisite stands.
        using var w = new HarvestWorld(prepare: s => s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Shop", price = 0 }), island: island);
        var shop = Find("Shop");
        Assert.Equal(Build.eState.None, shop.state);
        Assert.False(shop.buildParent.gameObject.activeSelf);

        var plate = Find("[1,0]");
        plate.DoShowBuild(true);
        // DoShowBuild completes the plate without payment; this call then lets the shop see its
        // prerequisite met. With nothing left to pay it goes straight to Built, with no player in
        // its zone.
        Level.Instance.DoActiveOtherBuild(plate);
        Assert.Equal(Build.eState.Built, shop.state);
        Assert.True(SaveManager.saveContainer.CheckBuildIsUnlock("Shop"));
        // The log line shows the shop was completed through DoShowBuild, not merely set to the
        // built state.
        Assert.True(Log.Contains(LogLevel.Info, "DoShowBuild ==== Shop"));
    }

    [Fact]
    public void Three_construction_stages_appear_below_three_quarters_half_and_a_quarter_of_the_price()
    {
        var island = new TestIsland().Plate(0, 0, active: true).With(Shop(price: 100, stages: 3)).Template();
        using var w = new HarvestWorld(island: island);
        var shop = Find("Shop");
        var stages = shop.modelConstructionStepObjects;
        Assert.All(stages, s => Assert.False(s.activeSelf));
        GiveCoins(w, 1000);
        StandAt(w, ShopAt);
        // -1 means not seen yet. A stage that never appears keeps it and fails its range check
        // below.
        var firstSeenAt = new long[3] { -1, -1, -1 };
        for (int f = 0; f < 600 && shop.state != Build.eState.Built; f++)
        {
            // Reads stage and price together before stepping on, so the price recorded belongs to
            // the frame in which the stage was first found active.
            for (int i = 0; i < 3; i++)
                if (firstSeenAt[i] < 0 && stages[i].activeSelf) firstSeenAt[i] = shop.currentPrice;
            w.Frames(1);
        }
        // The thresholds of a price of 100 are 75, 50 and 25, and a stage shows only below its
        // own. The first can therefore appear at 74 at the earliest; the few units under that
        // allow for the price falling by more than one in a frame.
        Assert.InRange(firstSeenAt[0], 70, 74);
        Assert.InRange(firstSeenAt[1], 45, 49);
        Assert.InRange(firstSeenAt[2], 20, 24);
    }

    // Speed 10, acceleration 2^(island + 3): two seconds in the zone pay 10 x 2 + a x 2^2 / 2.
    [Theory]
    [InlineData(0, 36)]
    [InlineData(1, 52)]
    [InlineData(2, 84)]
    public void The_price_falls_faster_on_later_islands(int levelIndex, long paidInTwoSeconds)
    {
        var island = new TestIsland { levelIndex = levelIndex }.Plate(0, 0, active: true).With(Shop(price: 10_000)).Template();
        // With these values island 0 accelerates by 2^3 = 8 and pays 20 + 16 = 36 in two seconds;
        // island 1 by 16, paying 20 + 32 = 52; island 2 by 32, paying 20 + 64 = 84.
        using var w = new HarvestWorld(island: island, balance: b => { b.speedToBuy = 10f; b.buyAcceleration = 2f; });
        var shop = Find("Shop");
        GiveCoins(w, 10_000);
        // StandAt would step two frames of its own and blur the start. Stepping singly until
        // IsBuying turns true lets the 120 measured frames begin with the payment, while the speed
        // is still near its initial value.
        w.Player.Teleport(ShopAt + new Vec3(0f, 0.5f, 0f));
        for (int f = 0; f < 30 && !shop.IsBuying; f++) w.Frames(1);
        Assert.True(shop.IsBuying);
        long start = shop.currentPrice;
        w.Frames(120);
        Assert.InRange(start - shop.currentPrice, paidInTwoSeconds - 2, paidInTwoSeconds + 2);
        Assert.Equal(shop.currentPrice, w.Ledger.coinCount);   // a purse of the price pays exactly what fell
    }

    [Theory]
    [InlineData(3, 5, 0, true)]
    [InlineData(3, 3, 0, true)]
    [InlineData(2, 4, 0, true)]
    [InlineData(4, 4, 0, true)]
    [InlineData(4, 5, 0, false)]
    [InlineData(3, 5, 1, false)]
    public void A_plate_opens_next_to_a_built_plate_of_its_own_sub_island(int nx, int ny, int nIsland, bool opens)
    {
        // The gate is active from the start, so the target's named prerequisite is already met. It
        // still begins as None, which shows that a built neighbour is needed as well. The cases
        // cover the four edge neighbours, a diagonal one, and an adjacent place on another
        // sub-island.
        var island = new TestIsland()
            .Plate(0, 0, active: true)
            .Plate(nx, ny, price: 10, island: nIsland)
            .Plate(3, 4, price: 10, needs: "Gate")
            .With(new TestIsland.BuildSpec { name = "Gate", at = new Vec3(-3f, 0f, 3f), active = true })
            .Template();
        using var w = new HarvestWorld(island: island);
        var target = Find("[3,4]");
        Assert.Equal(Build.eState.None, target.state);
        // The sub-island is part of the name, so the neighbour in the last case is not called
        // plain [3,5] and has to be looked up through PlateName.
        var neighbour = Find(Platform.PlateName(0, nIsland, nx, ny));
        neighbour.DoShowBuild(true);
        Level.Instance.DoActiveOtherBuild(neighbour);
        Assert.Equal(opens ? Build.eState.Buyable : Build.eState.None, target.state);
        Assert.Equal(opens, target.priceInterfaceParent.gameObject.activeSelf);
    }

    [Fact]
    public void A_level_lock_shows_at_once_refuses_payment_and_lifts_at_that_level()
    {
        var island = new TestIsland().Plate(0, 0, active: true).With(Shop(price: 20, levelLock: 3)).Template();
        using var w = new HarvestWorld(island: island);
        var shop = Find("Shop");
        // A level lock does not keep the build in None: it is already Buyable, but shows the
        // required level in place of the price.
        Assert.Equal(Build.eState.Buyable, shop.state);
        Assert.True(shop.playerLevelToBuyableObject.activeSelf);
        Assert.False(shop.priceParentObject.activeSelf);
        Assert.Equal("3", shop.playerLevelText.text);

        GiveCoins(w, 100);
        StandAt(w, ShopAt);
        w.Frames(60);
        Assert.Equal(20, shop.currentPrice);
        Leave(w);

        // The first entry lifts the player from level 1 to 2, the second from 2 to 3. The lock at
        // 3 must therefore survive the first gain and go with the second.
        var needs = w.Balancing.levelExpNeeds;
        w.Player.GetExperience(needs[0]);
        Assert.True(shop.playerLevelToBuyableObject.activeSelf);
        w.Player.GetExperience(needs[1]);
        Assert.Equal(3, SaveManager.saveContainer.progression.playerLevel);
        Assert.False(shop.playerLevelToBuyableObject.activeSelf);
        Assert.True(shop.priceParentObject.activeSelf);

        StandAt(w, ShopAt);
        w.Seconds(4f);
        Assert.Equal(Build.eState.Built, shop.state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_reached_before_the_prerequisites_opens_the_build_only_with_them(bool camera)
    {
        var island = new TestIsland().Plate(0, 0, active: true)
            .With(new TestIsland.BuildSpec { name = "Mill", at = new Vec3(-3f, 0f, 3f), price = 10 })
            .With(new TestIsland.BuildSpec { name = "Hut", at = ShopAt, price = 20, levelLock = 2, camera = camera, needs = new[] { "Mill" } })
            .Template();
        using var w = new HarvestWorld(island: island);
        var hut = Find("Hut");
        Assert.Equal(Build.eState.None, hut.state);

        // The level is reached while the mill is still unbuilt, so only one of the hut's two
        // conditions holds. The four seconds afterwards give a wrongly started tour time to show
        // itself.
        w.Player.GetExperience(w.Balancing.levelExpNeeds[0]);
        Assert.Equal(2, SaveManager.saveContainer.progression.playerLevel);
        w.Seconds(4f);
        // No tour to a label over ground the player cannot buy yet.
        Assert.False(Level.Instance.IsTouring);
        Assert.Equal(Build.eState.None, hut.state);
        Assert.False(hut.priceInterfaceParent.gameObject.activeSelf);

        var mill = Find("Mill");
        mill.DoShowBuild(true);
        Level.Instance.DoActiveOtherBuild(mill);
        // Both conditions met now: a camera build gets its flight here, the others open at once.
        Assert.Equal(camera, Level.Instance.IsTouring);
        w.Seconds(8f);
        Assert.False(Level.Instance.IsTouring);
        Assert.Equal(Build.eState.Buyable, hut.state);
        Assert.True(hut.priceParentObject.activeSelf);
        Assert.False(hut.playerLevelToBuyableObject.activeSelf);
    }

    [Fact]
    public void The_level_up_tour_flies_off_only_after_the_level_up_label_has_played()
    {
        var island = new TestIsland().Plate(0, 0, active: true)
            .With(new TestIsland.BuildSpec { name = "Hut", at = ShopAt, price = 20, levelLock = 2, camera = true })
            .Template();
        using var w = new HarvestWorld(island: island);
        // The timing check below means nothing without a label to wait for, so its presence is
        // asserted first.
        Assert.NotNull(w.Player.levelUp);
        w.Player.GetExperience(w.Balancing.levelExpNeeds[0]);
        // The tour counts as running from the moment of the level-up, although the camera still
        // follows the player until the label has played.
        Assert.True(Level.Instance.IsTouring);
        float flown = -1f;
        for (float t = 0f; t < 10f && flown < 0f; t += 1f / 60f)
        {
            w.Frames(1);
            // The camera has left the player once forceCameraPosition drops. Here t is the time
            // before the frame just stepped, one frame less than has really passed, hence the 1/60
            // allowance in the check. If the camera never leaves, flown stays -1 and the check
            // fails.
            if (!w.Player.forceCameraPosition) flown = t;
        }
        Assert.True(flown >= LevelUpLabelRig.Seconds - 1f / 60f, "the camera left at " + flown);
        w.Seconds(6f);
        Assert.False(Level.Instance.IsTouring);
        Assert.True(Find("Hut").priceParentObject.activeSelf);
    }

    [Fact]
    public void The_camera_tour_reaches_later_builds_faster_and_gives_the_player_back()
    {
        // All three camera builds wait for the same plate, so completing it once queues them for a
        // single tour.
        var island = new TestIsland().Plate(0, 0, active: true).Plate(1, 0, price: 10);
        for (int i = 0; i < 3; i++)
            island.With(new TestIsland.BuildSpec { name = "B" + i, at = new Vec3(-3f + 3f * i, 0f, -3f), camera = true, needs = new[] { "[1,0]" } });
        using var w = new HarvestWorld(island: island.Template());
        var plate = Find("[1,0]");
        plate.DoShowBuild(true);
        Level.Instance.DoActiveOtherBuild(plate);
        Assert.True(Level.Instance.IsTouring);

        var shownAt = new float[3] { -1f, -1f, -1f };
        float time = 0f;
        bool frozen = false;
        // The cap of 20 seconds keeps a tour that never ends from hanging the test.
        while (Level.Instance.IsTouring && time < 20f)
        {
            w.Frames(1);
            time += 1f / 60f;
            // Gathered over the whole tour, since the player has control again by the time the
            // loop ends.
            frozen |= !w.Player.canMove;
            for (int i = 0; i < 3; i++)
                if (shownAt[i] < 0f && Find("B" + i).state == Build.eState.Buyable) shownAt[i] = time;
        }
        Assert.True(frozen);
        Assert.True(w.Player.canMove);
        Assert.True(w.Player.forceCameraPosition);

        // Rates 0.7, 1.96 and 3.22 per second: a build shows halfway, the next starts a second after arrival.
        float[] rates = { 0.7f, 1.96f, 3.22f };
        // The first build is due at 0.6 + 0.5 / 0.7, about 1.31 seconds. The gaps after it are
        // 0.714 + 1 + 0.255 = 1.97 seconds and 0.255 + 1 + 0.155 = 1.41 seconds.
        float expected = 0.6f + 0.5f / rates[0];
        Assert.InRange(shownAt[0], expected - 0.05f, expected + 0.05f);
        for (int i = 1; i < 3; i++)
        {
            float gap = 0.5f / rates[i - 1] + 1f + 0.5f / rates[i];
            Assert.InRange(shownAt[i] - shownAt[i - 1], gap - 0.05f, gap + 0.05f);
        }
    }

    [Theory]
    [InlineData(0, 0, -1, 3, "[-1,3]")]
    [InlineData(0, 2, 4, 4, "2_[4,4]")]
    [InlineData(1, 0, 4, 4, "L1_[4,4]")]
    [InlineData(2, 1, -1, 3, "L2_1_[-1,3]")]
    public void Plates_name_themselves_from_their_place_sub_island_and_island(int levelIndex, int sub, int x, int y, string name)
    {
        // Island 0 and sub-island 0 add no prefix; otherwise the island part comes first, then the
        // sub-island. Saved records are matched by these names, so changing the format would cut
        // existing saves off from their plates.
        var island = new TestIsland { levelIndex = levelIndex }.Plate(0, 0, active: true).Plate(x, y, island: sub);
        using var w = new HarvestWorld(island: island.Template());
        Assert.NotNull(Find(name));
        Assert.Equal(name, Platform.PlateName(levelIndex, sub, x, y));
    }

    [Fact]
    public void The_lumberjack_walks_onto_a_bought_plate_and_no_further()
    {
        var island = new TestIsland().Plate(0, 0, active: true).Plate(1, 0, price: 10).Template();
        using var w = new HarvestWorld(island: island);
        // The stick stays held until Up at the end, so the player pushes against the edge first
        // and walks on as soon as the next plate is built.
        w.HoldStick(0.2f, 0f);
        w.Seconds(3f);
        // The upper bounds of 5.01 here and 15.01 below are the right edges of plates ten units
        // wide, with a hair of tolerance.
        Assert.InRange(w.Player.transform.position.x, 3.5f, 5.01f);

        var plate = Find("[1,0]");
        plate.DoShowBuild(true);
        Level.Instance.DoActiveOtherBuild(plate);
        w.Seconds(4f);
        Assert.InRange(w.Player.transform.position.x, 13.5f, 15.01f);
        w.Up();
    }

    /// <summary>
    /// Counts calls only. Neither override calls the base method, so Build's own entry and exit
    /// actions do not run.
    /// </summary>
    sealed class CountingBuild : Build
    {
        public int entries, exits;
        public override void EntryBuildAction() => entries++;
        public override void ExitBuildAction() => exits++;
    }

    /// <summary>
    /// Puts a build with an action zone straight into the running world instead of through the
    /// island template. The box reaches 1.5 units to each side and from the ground up to 2, so
    /// StandAt lands inside it and Leave ends well outside.
    /// </summary>
    static CountingBuild ActingBuild(HarvestWorld w, Vec3 at, bool rateScreen)
    {
        var go = new GameObject("Acting");
        go.transform.position = at;
        var b = go.AddComponent<CountingBuild>();
        b.displayRateScreenOnBuild = rateScreen;
        var zone = new GameObject("ActionZone", go.transform);
        zone.transform.localPosition = Vec3.zero;
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vec3(3f, 2f, 3f);
        box.center = new Vec3(0f, 1f, 0f);
        b.buildActionTrigger = zone.AddComponent<BuildActionTrigger>();
        // Gives the new components a frame in the world before the player arrives; the trigger and
        // the rating flag must be set by then.
        w.Frames(1);
        return b;
    }

    [Fact]
    public void An_action_zone_waiting_for_the_rating_acts_only_if_the_player_is_still_there_when_it_clears()
    {
        var island = new TestIsland().Plate(0, 0, active: true).Template();
        using var w = new HarvestWorld(island: island);
        var at = new Vec3(3f, 0f, -3f);

        var plain = ActingBuild(w, at, rateScreen: false);
        StandAt(w, at);
        Assert.Equal(1, plain.entries);
        Leave(w);
        Assert.Equal(1, plain.exits);
        // The second build takes the same spot, so the first has to be gone at once or its zone
        // would overlap the new one.
        EngineObject.DestroyImmediate(plain.gameObject);

        var waiting = ActingBuild(w, at, rateScreen: true);
        StandAt(w, at);
        w.Frames(30);
        Leave(w);
        // Clearing the flag by hand plays the end of the rating. The player has already left, so
        // the entry that was waiting must be dropped, not carried out late.
        waiting.displayRateScreenOnBuild = false;
        w.Frames(30);
        Assert.Equal(0, waiting.entries);

        // The same wait again, but now the player stays: nothing happens while the flag is up, and
        // exactly one entry follows once it clears, without stepping out and in again.
        waiting.displayRateScreenOnBuild = true;
        StandAt(w, at);
        w.Frames(10);
        Assert.Equal(0, waiting.entries);
        waiting.displayRateScreenOnBuild = false;
        w.Frames(2);
        Assert.Equal(1, waiting.entries);
    }
}
