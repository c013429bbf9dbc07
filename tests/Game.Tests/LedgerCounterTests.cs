/*
 * Checks how the ledger's coin and wood counters change and what follows from a change: the record
 * in SaveManager, the saved file, the HUD texts and the pieces on the player's back. A test builds
 * a LedgerScene, with a callback where the record must hold given values before the first frame,
 * then calls the ledger and compares counters with record. The special item timer and the content
 * of a coin bag are checked the same way. Scenes are held with using, so they are disposed even
 * when an assertion throws.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LedgerCounterTests
{
    /// <summary>
    /// SaveContainer.Load reads the file itself, so a value kept only in memory would not pass. No
    /// frame runs between a change and its load, so the save has to be written within the call. The
    /// second wait of 11 seconds is needed because the first save starts the interval again.
    /// </summary>
    [Fact]
    public void A_gain_and_a_spending_each_ask_for_a_save_that_reaches_the_file()
    {
        using var scene = new LedgerScene();
        scene.Host.StepSeconds(11f);   // past the shortest time between two saves
        scene.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, 70);
        Assert.Equal(70L, SaveContainer.Load(SaveManager.FilePath).progression.coins);
        scene.Host.StepSeconds(11f);
        scene.Ledger.DecreaseResources(ResourceManager.eResourceType.coin, 30);
        Assert.Equal(40L, SaveContainer.Load(SaveManager.FilePath).progression.coins);
    }

    [Fact]
    public void First_frame_takes_the_counters_from_the_record_and_shows_them()
    {
        using var s = new LedgerScene(r => { r.progression.coins = 1500; r.progression.maxCoins = 2000; r.progression.woods = 15; r.progression.maxWoods = 15; });
        Assert.Same(s.Ledger, ResourceManager.Instance);
        Assert.Equal(1500L, s.Ledger.coinCount);
        Assert.Equal(15L, s.Ledger.woodCount);
        Assert.Equal("1.5k", s.Hud.totalCoinsText.text);
        Assert.Equal("15", s.Hud.totalWoodsText.text);
        // Adding 0 keeps the count at 15 but still tells the listeners, so the back is drawn from
        // it. Column 0 shows piece j while 2j < 15, giving 8; column 1 while 2j < 15 - 10, giving
        // 3.
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 0);
        Assert.Equal(8, s.PiecesShown(0));
        Assert.Equal(3, s.PiecesShown(1));
    }

    public enum Op { Increase, Decrease }

    /// <summary>
    /// A negative amount reverses the operation: taking -10 from 40 gives 50 and lifts the maximum
    /// to 50 as well, while adding -100 stops at 0 and leaves the maximum at 40. long.MinValue has
    /// rows of its own because its negation does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(40L, Op.Increase, 5L, 45L, 45L)]
    [InlineData(40L, Op.Decrease, 15L, 25L, 40L)]
    [InlineData(40L, Op.Decrease, 100L, 0L, 40L)]       // more than held
    [InlineData(40L, Op.Increase, -100L, 0L, 40L)]      // the debug console's negative amount
    [InlineData(40L, Op.Decrease, -10L, 50L, 50L)]
    [InlineData(long.MaxValue - 3, Op.Increase, 10L, long.MaxValue, long.MaxValue)]
    [InlineData(40L, Op.Decrease, long.MinValue, long.MaxValue, long.MaxValue)]
    [InlineData(40L, Op.Increase, long.MinValue, 0L, 40L)]
    public void Wood_never_goes_below_zero_and_its_maximum_never_drops(long start, Op op, long amount, long expected, long expectedMax)
    {
        using var s = new LedgerScene(r => { r.progression.woods = start; r.progression.maxWoods = start; });
        if (op == Op.Increase) s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, amount);
        else s.Ledger.DecreaseResources(ResourceManager.eResourceType.wood, amount);
        Assert.Equal(expected, s.Ledger.woodCount);
        Assert.Equal(expectedMax, s.Progression.maxWoods);
        Assert.Equal(0L, s.Ledger.coinCount);
        s.AssertInvariant();
    }

    /// <summary>
    /// Near the limit a plain sum would wrap round to a negative number, so long.MaxValue - 5 plus
    /// 10 has to stop at long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(200L, Op.Increase, 50L, 250L, 250L)]
    [InlineData(200L, Op.Decrease, 50L, 150L, 200L)]
    [InlineData(200L, Op.Decrease, 1000L, 0L, 200L)]
    [InlineData(200L, Op.Increase, -500L, 0L, 200L)]    // the debug console's negative amount
    [InlineData(long.MaxValue - 5, Op.Increase, 10L, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, Op.Increase, long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, Op.Increase, 1L, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, Op.Decrease, long.MaxValue, 0L, long.MaxValue)]
    [InlineData(200L, Op.Increase, long.MinValue, 0L, 200L)]
    [InlineData(200L, Op.Decrease, long.MinValue, long.MaxValue, long.MaxValue)]
    public void Coins_saturate_at_the_64_bit_maximum_and_never_go_below_zero(long start, Op op, long amount, long expected, long expectedMax)
    {
        using var s = new LedgerScene(r => { r.progression.coins = start; r.progression.maxCoins = start; });
        if (op == Op.Increase) s.Ledger.IncreaseResources(ResourceManager.eResourceType.coin, amount);
        else s.Ledger.DecreaseResources(ResourceManager.eResourceType.coin, amount);
        Assert.Equal(expected, s.Ledger.coinCount);
        Assert.Equal(expectedMax, s.Progression.maxCoins);
        Assert.Equal(0L, s.Ledger.woodCount);
        s.AssertInvariant();
    }

    [Fact]
    public void Decreasing_more_wood_than_held_empties_the_back_stacks()
    {
        using var s = new LedgerScene();
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, 25);
        Assert.Equal(10, s.PiecesShown(0));
        Assert.Equal(8, s.PiecesShown(1));   // 2j < 25 - 10
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.wood, 26);
        Assert.Equal(0L, s.Ledger.woodCount);
        Assert.Equal(0, s.PiecesShown(0));
        Assert.Equal(0, s.PiecesShown(1));
        Assert.Equal(25L, s.Progression.maxWoods);
        s.AssertInvariant();
    }

    [Fact]
    public void A_sequence_of_gains_and_spendings_keeps_the_record_in_step_and_the_maxima_at_their_peak()
    {
        using var s = new LedgerScene();
        var c = ResourceManager.eResourceType.coin;
        var w = ResourceManager.eResourceType.wood;
        s.Ledger.IncreaseResources(c, 500); s.AssertInvariant();
        s.Ledger.IncreaseResources(w, 30); s.AssertInvariant();
        s.Ledger.DecreaseResources(c, 400); s.AssertInvariant();
        s.Ledger.DecreaseResources(w, 29); s.AssertInvariant();
        s.Ledger.IncreaseResources(c, 250); s.AssertInvariant();
        // The type other must leave both counters and both maxima alone, so the totals below come
        // from the coin and wood calls: 500 - 400 + 250 = 350 and 30 - 29 = 1.
        s.Ledger.IncreaseResources(ResourceManager.eResourceType.other, 1000); s.AssertInvariant();
        s.Ledger.DecreaseResources(ResourceManager.eResourceType.other, 1000); s.AssertInvariant();
        Assert.Equal(350L, s.Ledger.coinCount);
        Assert.Equal(1L, s.Ledger.woodCount);
        Assert.Equal(500L, s.Progression.maxCoins);
        Assert.Equal(30L, s.Progression.maxWoods);
        Assert.Equal("350", s.Hud.totalCoinsText.text);
    }

    [Fact]
    public void The_special_item_timer_counts_scaled_time_and_resets()
    {
        using var s = new LedgerScene();
        s.Ledger.ResetSpecialItemTimer();
        s.Host.StepFrames(60, 0.05f);
        // 60 frames of 0.05 s give about 3 s; the 20 frames at half speed then add 0.5 s instead
        // of 1. The ranges leave room for float rounding.
        Assert.InRange(s.Ledger.timeSinceLastSpecialItem, 2.95f, 3.05f);
        Time.timeScale = 0.5f;
        s.Host.StepFrames(20, 0.05f);
        Time.timeScale = 1f;
        Assert.InRange(s.Ledger.timeSinceLastSpecialItem, 3.45f, 3.55f);
        s.Ledger.ResetSpecialItemTimer();
        Assert.Equal(0f, s.Ledger.timeSinceLastSpecialItem);
    }

    [Theory]
    [InlineData(1000L, 30L, 180L)]
    [InlineData(0L, 30L, 30L)]
    [InlineData(999L, 30L, 179L)]   // 149.85 is cut to 149
    [InlineData(1000L, 0L, 150L)]
    public void Coin_bag_holds_the_minimum_plus_15_percent_of_the_highest_count(long maxCoins, long minimum, long expected)
    {
        using var s = new LedgerScene(r => r.progression.maxCoins = maxCoins);
        s.Balancing.minimumCoinsOnCoinBag = minimum;
        Assert.Equal(expected, s.Ledger.GetCoinOnCoinBag());
    }
}
