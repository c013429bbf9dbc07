/*
 * Checks what the resource ledger tells its listeners: one call per change, with the old and the
 * new count, after the save record has been written. LedgerScene sets up a ledger with its record,
 * the HUD and the stacks on the player's back, and the tests add a listener of their own beside
 * these. The last test repeats a round of changes that ends where it began, to show that telling
 * the listeners allocates no memory.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LedgerChangeTests
{
    /// <summary>
    /// Notes each call along with the coins and woods in the save record at that very moment.
    /// Reading the record after the change had returned could not show which of the two came first.
    /// </summary>
    sealed class Heard
    {
        public readonly List<(ResourceManager.eResourceType type, long old, long now, long recordCoins, long recordWoods)> changes = new();
        /// <summary>
        /// Kept in a field so that subscribing and leaving use the same delegate.
        /// </summary>
        public readonly ResourceManager.CountChange listener;
        public Heard() => listener = (t, o, n) =>
        {
            var p = SaveManager.saveContainer.progression;
            changes.Add((t, o, n, p.coins, p.woods));
        };
    }

    public enum Op { Increase, Decrease }

    /// <summary>
    /// The expected count is the one after the limits. Taking 1000 from 200 stops at 0, adding 10
    /// to five below the largest long stops at the largest long, and increasing 40 by -100 ends at
    /// 0 as well. A change of 0 is still heard, as 200 to 200.
    /// </summary>
    [Theory]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Increase, 50L, 250L)]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Decrease, 50L, 150L)]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Decrease, 1000L, 0L)]
    [InlineData(ResourceManager.eResourceType.coin, long.MaxValue - 5, Op.Increase, 10L, long.MaxValue)]
    [InlineData(ResourceManager.eResourceType.coin, 200L, Op.Increase, 0L, 200L)]   // a set that keeps the count is told too
    [InlineData(ResourceManager.eResourceType.wood, 40L, Op.Increase, 5L, 45L)]
    [InlineData(ResourceManager.eResourceType.wood, 40L, Op.Decrease, 100L, 0L)]
    [InlineData(ResourceManager.eResourceType.wood, 40L, Op.Increase, -100L, 0L)]
    public void A_listener_hears_each_change_once_with_the_old_and_the_new_count_after_the_record(
        ResourceManager.eResourceType type, long start, Op op, long amount, long expected)
    {
        using var s = new LedgerScene(r =>
        {
            // The highest count is set along with the current one, and the other resource starts
            // at 0, which is why the record checks below expect 0 for it.
            r.progression.coins = r.progression.maxCoins = type == ResourceManager.eResourceType.coin ? start : 0;
            r.progression.woods = r.progression.maxWoods = type == ResourceManager.eResourceType.wood ? start : 0;
        });
        var heard = new Heard();
        s.Ledger.CountChanged += heard.listener;
        if (op == Op.Increase) s.Ledger.IncreaseResources(type, amount);
        else s.Ledger.DecreaseResources(type, amount);

        // Fails on no call as well as on two, so a change that reaches a limit must not be told in
        // two steps.
        var c = Assert.Single(heard.changes);
        Assert.Equal(type, c.type);
        Assert.Equal(start, c.old);
        Assert.Equal(expected, c.now);
        // the record is written before the others hear
        Assert.Equal(type == ResourceManager.eResourceType.coin ? expected : 0L, c.recordCoins);
        Assert.Equal(type == ResourceManager.eResourceType.wood ? expected : 0L, c.recordWoods);
        s.AssertInvariant();
    }

    [Fact]
    public void Special_items_change_no_counter_and_tell_nobody()
    {
        using var s = new LedgerScene();
        var heard = new Heard();
        s.Ledger.CountChanged += heard.listener;
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.other, 10);
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.other, 10);
        Assert.Empty(heard.changes);
    }

    [Fact]
    public void A_listener_that_left_hears_no_more_and_the_hud_and_the_back_leave_with_their_objects()
    {
        using var s = new LedgerScene();
        var heard = new Heard();
        s.Ledger.CountChanged += heard.listener;
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 25);
        s.Ledger.CountChanged -= heard.listener;
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 1);
        Assert.Single(heard.changes);

        // the record's mirror, the HUD and the back listen; the two leave with their objects
        Assert.Equal(3, s.Ledger.ListenerCount);
        EngineObject.DestroyImmediate(s.Hud.gameObject);
        Assert.Equal(2, s.Ledger.ListenerCount);
        EngineObject.DestroyImmediate(s.Stacks.gameObject);
        Assert.Equal(1, s.Ledger.ListenerCount);
        // Only the record's mirror still listens, and 25 + 1 - 26 = 0 has to reach the record
        // without the HUD and the back.
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.wood, 26);
        Assert.Equal(0L, s.Ledger.woodCount);
        s.AssertRecord();
    }


    [Fact]
    public void Changes_heard_by_the_record_the_hud_and_the_back_allocate_nothing()
    {
        using var s = new LedgerScene();
        var heard = 0;
        // A bare counter stands in for Heard here, whose growing list would itself allocate and
        // spoil the measurement.
        ResourceManager.CountChange count = (_, _, _) => heard++;
        s.Ledger.CountChanged += count;
        var c = ResourceManager.eResourceType.coin;
        var w = ResourceManager.eResourceType.wood;
        // the same counts over and over: each count's text is made the first time it shows, and kept
        void Change()
        {
            // Six changes that cancel out: coins go 500, 503, 502, 500 and wood 15, 18, 17, 15. No
            // round shows a count that an earlier one has not already shown.
            s.Ledger.IncreaseResources(c, 3);
            s.Ledger.DecreaseResources(c, 1);
            s.Ledger.IncreaseResources(w, 3);
            s.Ledger.DecreaseResources(w, 1);
            s.Ledger.DecreaseResources(c, 2);
            s.Ledger.DecreaseResources(w, 2);
        }
        s.Ledger.IncreaseResources(c, 500);
        s.Ledger.IncreaseResources(w, 15);
        // a frame between changes, as in play
        for (int i = 0; i < 50; i++) { Change(); s.Host.Step(); }
        heard = 0;
        long allocated = 0;
        for (int i = 0; i < 200; i++)
        {
            // The counter is read right around the changes, so what the frame step allocates is
            // left out. It covers this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Change();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            s.Host.Step();
        }
        // 200 rounds of six changes each. The warm-up was also heard, which is why the counter was
        // set to 0 before the loop.
        Assert.Equal(1200, heard);
        Assert.Equal(0L, allocated);
        Assert.Equal(500L, s.Ledger.coinCount);
        Assert.Equal(15L, s.Ledger.woodCount);
        s.AssertInvariant();
    }
}
