/*
 * Puts the player on the shop's zone in a small HarvestWorld and measures the exchanges by the
 * change in the ledger's coins and wood. World builds the island with an optional edit of the shop
 * or the save, SetWood sets the exact stock, and StandAt and Leave move the player in and out of
 * the zone. Unless a test changes it, a batch is 20 wood for 20 coins, and the expected totals
 * follow from that. Time advances only through the world's frame and second steps.
 */
using Engine;
using Xunit;
using Zelkit;
using static Game.Tests.ShopMillIsland;

namespace Game.Tests;

/// <summary>The shop: wood to coins in batches at an accelerating pace, with coin pieces flying to the player.</summary>
public class ShopTests
{
    /// <summary>
    /// Looked up through Level.Instance at each use, so it finds the shop of the world that is
    /// currently loaded.
    /// </summary>
    static ConvertWoodToCoin Shop => (ConvertWoodToCoin)Level.Instance.FindBuild("ConvertWoodToCoin");

    static HarvestWorld World(Action<ConvertWoodToCoin> shop = null, Action<SaveContainer> prepare = null)
    {
        // Island lays no shop at all when its argument is null, so a missing edit is replaced by
        // one that does nothing.
        var w = new HarvestWorld(prepare: prepare, island: Island(shop ?? (_ => { })));
        // The first exchange after entering comes at once only when the last one lies a delay back.
        w.Seconds(1f);
        return w;
    }

    /// <summary>Game seconds (since entering) of every exchange within <paramref name="seconds"/>.</summary>
    static List<float> ExchangeTimes(HarvestWorld w, float seconds)
    {
        // The coin count is compared once per frame, so a time is exact to one frame and two
        // exchanges in the same frame would give a single entry. Callers multiply the count by the
        // batch size and compare it with the ledger to rule that out.
        var times = new List<float>();
        float t = 0f;
        long coins = w.Ledger.coinCount;
        while (t < seconds)
        {
            w.Frames(1);
            t += w.Host.FrameTime;
            if (w.Ledger.coinCount != coins) times.Add(t);
            coins = w.Ledger.coinCount;
        }
        return times;
    }

    [Fact]
    public void A_hundred_wood_make_five_exchanges_coming_faster_and_faster()
    {
        using var w = World();
        SetWood(w, 100);
        // Teleports directly because StandAt would run two frames of its own, and an exchange in
        // those frames would be missing from the list.
        w.Player.Teleport(ShopAt + new Vec3(0f, 0.5f, 0f));
        var times = ExchangeTimes(w, 6f);

        Assert.Equal(5, times.Count);
        Assert.Equal(100L, w.Ledger.coinCount);
        Assert.Equal(0L, w.Ledger.woodCount);
        Assert.Equal(100L, SaveManager.saveContainer.progression.coins);
        Assert.Equal(0, w.Player.stacksManager.stackControllers[0].VisibleCount);
        Assert.True(times[0] < 0.1f, $"first exchange at {times[0]} s");
        float gap = times[1] - times[0];
        Assert.InRange(gap, 0.4f, 0.5f);
        // Starts at 2 because the gap between the first two exchanges is already held in gap; each
        // later gap must be strictly shorter than the one before.
        for (int i = 2; i < times.Count; i++)
        {
            float next = times[i] - times[i - 1];
            Assert.True(next < gap, $"gap {i}: {next} s after {gap} s");
            gap = next;
        }
    }

    [Fact]
    public void With_plenty_of_wood_one_exchange_happens_every_frame_after_four_seconds()
    {
        using var w = World();
        SetWood(w, 1_000_000);
        w.Player.Teleport(ShopAt + new Vec3(0f, 0.5f, 0f));
        var times = ExchangeTimes(w, 5f);
        var frame = w.Host.FrameTime;
        // This half second holds about 30 frames at 1/60 s each, so at most 29 exchanges means
        // that at least one frame passed without any.
        int before = times.FindAll(t => t > 3f && t <= 3.5f).Count;
        int after = times.FindAll(t => t > 4.1f).Count;
        Assert.InRange(before, 2, 29);                      // faster, but not every frame yet
        // At 1/60 s a frame, 0.9 s gives 54 exchanges; one more or less is accepted because the
        // window edges depend on summed float times.
        Assert.InRange(after, (int)(0.9f / frame) - 1, (int)(0.9f / frame) + 1);   // every frame of the last 0.9 s
        Assert.Equal(times.Count * 20L, w.Ledger.coinCount);
        Assert.Equal(1_000_000L - times.Count * 20L, w.Ledger.woodCount);
    }

    /// <summary>
    /// Says whether the player leaves the zone before the measured exchange. Leaving brings the
    /// starting pace back: after 5 s of exchanges the burst is 1 piece when staying and 10 after a
    /// return.
    /// </summary>
    public enum Then { Stay, LeaveAndComeBack }

    // The pace is read from the coin burst of the next exchange: 10 pieces at the starting pace,
    // down to 1 once the pace factor has run out.
    [Theory]
    [InlineData(19L, 3f, Then.Stay, 20, 10)]              // 19 wood: nothing exchanged, the pace stays
    [InlineData(19L, 0f, Then.Stay, 4, 4)]                // never more pieces than coins
    [InlineData(1_000_000L, 1f, Then.Stay, 20, 8)]        // a quarter of the pace gone: round(1 + 9 × 0.75)
    [InlineData(1_000_000L, 5f, Then.Stay, 20, 1)]        // the pace stays down while the player waits
    [InlineData(1_000_000L, 5f, Then.LeaveAndComeBack, 20, 10)]
    public void The_coin_burst_follows_the_pace_of_the_exchanges(long wood, float stand, Then then, int coinsPerExchange, int pieces)
    {
        using var w = World(shop: s => s.productCount = coinsPerExchange);
        SetWood(w, wood);
        StandAt(w, ShopAt);
        w.Seconds(stand);
        // 19 is one short of a batch, so the exchanges stop while the player stays in the zone and
        // keeps the pace reached so far.
        SetWood(w, 19);
        long coins = w.Ledger.coinCount;
        w.Seconds(2f);   // the pieces of earlier exchanges land
        Assert.Equal(coins, w.Ledger.coinCount);
        Assert.Equal(0, PiecesOut(w, Models.CoinDropPool));
        if (then == Then.LeaveAndComeBack)
        {
            Leave(w);
            w.Seconds(0.5f);
            StandAt(w, ShopAt);
        }

        // Raises the stock to exactly one batch, so a single exchange can follow and its burst is
        // not mixed with another.
        SetWood(w, 20);
        Assert.True(w.Host.StepUntil(() => w.Ledger.coinCount != coins, 60), "no exchange");
        // Counted on the very step in which the coins changed, before pieces can land and drop out
        // of the count.
        Assert.Equal(pieces, PiecesOut(w, Models.CoinDropPool));
        Assert.Equal(coins + coinsPerExchange, w.Ledger.coinCount);
        Assert.Equal(0L, w.Ledger.woodCount);

        // The pieces only show the exchange: landing on the player they add nothing.
        w.Seconds(2f);
        Assert.Equal(0, PiecesOut(w, Models.CoinDropPool));
        Assert.Equal(coins + coinsPerExchange, w.Ledger.coinCount);
    }

    [Fact]
    public void Leaving_the_shop_stops_the_exchanges_at_once()
    {
        using var w = World();
        SetWood(w, 1000);
        StandAt(w, ShopAt);
        w.Seconds(1f);
        Leave(w);
        long coins = w.Ledger.coinCount, wood = w.Ledger.woodCount;
        Assert.True(coins > 0);
        w.Seconds(2f);
        Assert.Equal(coins, w.Ledger.coinCount);
        Assert.Equal(wood, w.Ledger.woodCount);
        // Wood turns into coins one for one at the default batch, so the two together must still
        // equal the 1000 wood given.
        Assert.Equal(1000L, wood + coins);
    }

    [Fact]
    public void The_batch_labels_show_the_wood_taken_and_the_coins_given()
    {
        // Unequal batch sizes show that each label reads its own field. The 60 wood then make two
        // exchanges of 30, giving 2 × 45 = 90 coins.
        using var w = World(shop: s => { s.resourceCount = 30; s.productCount = 45; });
        Assert.Equal("30", Shop.resourcesText.text);
        Assert.Equal("45", Shop.productsText.text);
        SetWood(w, 60);
        StandAt(w, ShopAt);
        w.Seconds(2f);
        Assert.Equal(0L, w.Ledger.woodCount);
        Assert.Equal(90L, w.Ledger.coinCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buying_the_shop_starts_the_limited_offer_only_the_first_time(bool unlockedBefore)
    {
        // With isActiveOnStart off the shop has to be bought; its price is 10, so the 50 coins
        // given below are enough.
        using var w = World(shop: s => s.isActiveOnStart = false, prepare: s => s.progression.unlockLimitedOffer = unlockedBefore);
        var cooldown = w.HudLow.cooldownLimitedOfferSequence;
        Assert.Equal(unlockedBefore, cooldown != null);
        Assert.Equal(Build.eState.Buyable, Shop.state);

        w.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, 50);
        StandAt(w, ShopAt);
        w.Seconds(3f);
        Assert.Equal(Build.eState.Built, Shop.state);
        Assert.True(SaveManager.saveContainer.progression.unlockLimitedOffer);
        Assert.NotNull(w.HudLow.cooldownLimitedOfferSequence);
        // If the offer was unlocked before, the purchase must leave the running sequence object in
        // place; otherwise there was none and a new one appears.
        Assert.Equal(unlockedBefore, ReferenceEquals(cooldown, w.HudLow.cooldownLimitedOfferSequence));
    }

    [Fact]
    public void A_shop_restored_as_built_unlocks_the_limited_offer_when_it_is_still_locked()
    {
        // The save lists the shop as unlocked but leaves the offer flag unset, so the flag must
        // come from restoring the build, without a purchase.
        using var w = World(prepare: s => s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true, price = 0 }));
        Assert.Equal(Build.eState.Built, Shop.state);
        Assert.True(SaveManager.saveContainer.progression.unlockLimitedOffer);
        Assert.NotNull(w.HudLow.cooldownLimitedOfferSequence);
    }

    [Fact]
    public void Exchanging_every_frame_allocates_nothing()
    {
        using var w = World();
        SetWood(w, 1_000_000);
        StandAt(w, ShopAt);
        // More than four seconds of standing brings the pace to one exchange per frame and leaves
        // allocations of the run-up outside the measure.
        w.Seconds(4.5f);
        float delay = SaveManager.delayBetweenSaves;
        SaveManager.delayBetweenSaves = 1e9f;   // keep the file writes out of the measure
        try
        {
            long coins = w.Ledger.coinCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames(120);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // 120 frames must give 2400 coins, which proves that the measured frames really did
            // exchange and that zero allocation is not the result of idling.
            Assert.Equal(coins + 120 * 20L, w.Ledger.coinCount);
            Assert.Equal(0L, allocated);
        }
        finally { SaveManager.delayBetweenSaves = delay; }
    }
}
