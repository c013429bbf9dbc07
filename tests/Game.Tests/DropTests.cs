/*
 * Plays wood drops and special items through a HarvestWorld that each test creates and disposes,
 * with w.Seconds moving time on. Throw covers the usual path: a pooled drop is placed, given its
 * gain and plate, then started, after which it lies inert, rests on the ground and is either
 * pulled in and credited or vanishes. The cap and decorative tests call PlayPlayerAttraction
 * themselves and so skip the ground phase. Results are read from the ledger, the player's count of
 * attracted drops and the active state of the pooled objects.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Wood drops: the pull to the player, the ledger and stacks, the ground countdown and the flying cap.</summary>
public class DropTests
{
    /// <summary>
    /// Gain and plate are set before PlayResourceControllerDrop starts the drop. The world position
    /// is set after parenting, because SetParent with false keeps the local placement and could
    /// shift a position set earlier.
    /// </summary>
    static ResourceDrop Throw(HarvestWorld w, Vec3 at, int gain = 1)
    {
        var d = (ResourceDrop)w.Pools.GetFromPool(Models.WoodDropPool);
        d.transform.SetParent(w.Levels.gameContainer, false);
        d.transform.position = at;
        d.gain = gain;
        d.platform = FirstPlate(w);
        d.PlayResourceControllerDrop();
        return d;
    }

    /// <summary>
    /// Looks the plate up by its build name among the Platform objects in the scene; Find gives
    /// null if none is called [4,4].
    /// </summary>
    static Platform FirstPlate(HarvestWorld w)
    {
        var plates = new List<Platform>();
        EngineObject.FindObjectsOfType(plates);
        return plates.Find(p => p.buildName == "[4,4]");
    }

    [Fact]
    public void Drops_in_pull_range_fly_to_the_player_credit_the_ledger_and_grow_the_back_stacks()
    {
        using var w = new HarvestWorld();
        // Five drops of gain 3 make 15 wood, laid in a row from z -0.6 to 0.6 beside the player so
        // that they start within his pull.
        for (int i = 0; i < 5; i++) Throw(w, w.Player.transform.position + new Vec3(0.6f, 0.5f, 0.3f * i - 0.6f), gain: 3);
        w.Seconds(3f);
        Assert.Equal(15L, w.Wood);
        Assert.Equal(15L, w.Ledger.woodCount);
        var columns = w.Player.stacksManager.stackControllers;
        Assert.Equal(2, columns.Count);
        // The two columns show 8 + 3 = 11 logs for 15 wood, so the stacks do not hold one log per
        // unit.
        Assert.Equal(8, columns[0].VisibleCount);
        Assert.Equal(3, columns[1].VisibleCount);
        Assert.Equal(0, w.Player.attractedDropCount);
        Assert.Empty(w.ActiveDrops());
        Assert.Equal("+15", w.Player.resourceComboController.textLabelObject.text);
    }

    [Fact]
    public void A_drop_is_inert_for_one_second_after_it_is_thrown()
    {
        using var w = new HarvestWorld();
        var d = Throw(w, w.Player.transform.position + new Vec3(1f, 0.5f, 0f));
        // At 0.9 s the trigger is still off, so the drop cannot be pulled although it lies one
        // unit away; by 1.9 s it has woken, flown and been credited.
        w.Seconds(0.9f);
        Assert.False(d.triggerCollider.enabled);
        Assert.Equal(0L, w.Wood);
        w.Seconds(1f);
        Assert.Equal(1L, w.Wood);
    }

    [Fact]
    public void A_drop_never_reached_vanishes_after_sixty_seconds_and_credits_nothing()
    {
        using var w = new HarvestWorld();
        // A pull radius of 0.1 keeps the player from collecting the drop, so only the countdown
        // can end it.
        w.Player.resourceDropTrigger.radius = 0.1f;
        var d = Throw(w, new Vec3(-10f, 0.5f, -10f));
        w.Seconds(59f);
        Assert.True(d.gameObject.activeInHierarchy);
        w.Seconds(1.5f);
        Assert.False(d.gameObject.activeInHierarchy);
        Assert.Equal(0L, w.Wood);
        // The hidden drop is back at full scale with its countdown at zero, so its vanishing
        // leaves no trace on the pooled object.
        Assert.Equal(Vec3.one, d.transform.localScale);
        Assert.Equal(0f, d.countdownGround);
    }

    [Fact]
    public void A_drop_knocked_off_the_island_is_put_back_on_the_ground_toward_its_plate()
    {
        using var w = new HarvestWorld();
        w.Player.resourceDropTrigger.radius = 0.1f;
        var d = Throw(w, new Vec3(-16.5f, 1f, -10f));   // beyond the sand edge at x = -15
        w.Seconds(2f);
        Vec3 p = d.transform.position;
        Assert.InRange(p.x, -15.6f, -14f);    // on the plate's edge, not in the water
        Assert.InRange(p.y, -0.05f, 0.3f);
    }

    /// <summary>
    /// Gives the direction of the model's own up axis in the world. Comparing two of these shows a
    /// turn that tilts that axis; a spin about the axis itself would leave the vector unchanged.
    /// </summary>
    static Vec3 ModelTurn(ResourceDrop d) => d.transform.Find("Model").rotation * Vec3.up;

    [Fact]
    public void A_drop_lying_still_sleeps_keeps_turning_and_still_flies_to_the_player_when_he_comes_near()
    {
        using var w = new HarvestWorld();
        var d = Throw(w, w.Player.transform.position + new Vec3(6f, 0.5f, 0f));
        w.Seconds(4f);
        Assert.True(d.IsResting);
        Assert.True(d.rb.IsSleeping());
        Vec3 rest = d.transform.position, turn = ModelTurn(d);
        w.Seconds(0.5f);
        // The position must match exactly: the body sleeps while only its Model child turns.
        Assert.Equal(rest, d.transform.position);
        Assert.True(Vec3.Angle(turn, ModelTurn(d)) > 10f, "the resting log keeps turning");
        Assert.Equal(0L, w.Wood);

        // The player is moved to one unit from the sleeping drop, which itself has not moved, so
        // the pull has to work without the drop's body waking first.
        w.Player.transform.position = rest - new Vec3(1f, 0f, 0f);
        w.Seconds(2f);
        Assert.Equal(1L, w.Wood);
        Assert.False(d.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(true)]    // a log falling from above lands on it
    [InlineData(false)]   // a solid block appears where it lies
    public void A_resting_drop_wakes_when_something_solid_hits_or_appears_on_it(bool falling)
    {
        using var w = new HarvestWorld();
        w.Player.resourceDropTrigger.radius = 0.1f;
        var d = Throw(w, w.Player.transform.position + new Vec3(6f, 0.5f, 0f));
        w.Seconds(4f);
        Assert.True(d.IsResting);
        Vec3 rest = d.transform.position;

        var block = new GameObject("Block");
        // The falling block starts 1.5 above the drop. The other one has no Rigidbody and overlaps
        // it at once: centred 0.2 aside and 0.1 up with size 0.8 x 0.4 x 0.8, it spans x -0.2 to
        // 0.6 and y -0.1 to 0.3 around the resting point.
        block.transform.position = rest + (falling ? new Vec3(0.05f, 1.5f, 0f) : new Vec3(0.2f, 0.1f, 0f));
        block.AddComponent<BoxCollider>().size = new Vec3(0.8f, 0.4f, 0.8f);
        if (falling) block.AddComponent<Rigidbody>().mass = 3f;
        w.Seconds(1.5f);
        Assert.True((d.transform.position - rest).magnitude > 0.05f, "the drop was pushed, so it woke");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void At_most_the_cap_plus_one_drops_fly_to_the_player_at_once(int cap, int flying)
    {
        using var w = new HarvestWorld(balance: b => b.maxAttractedDropOnPlayer = cap);
        var drops = new List<ResourceDrop>();
        for (int i = 0; i < 5; i++)
        {
            var d = (ResourceDrop)w.Pools.GetFromPool(Models.WoodDropPool);
            d.transform.position = new Vec3(12f, 1f, 12f);   // far: the flights last several frames
            d.PlayPlayerAttraction(0f);
            drops.Add(d);
        }
        // Checked before any frame has run, so the cap is applied inside the PlayPlayerAttraction
        // call. With cap 2 the drops that find 0, 1 or 2 others flying are let through and the
        // fourth is refused, which gives 3.
        Assert.Equal(flying, drops.FindAll(d => d.IsFlying).Count);
        Assert.Equal(flying, w.Player.attractedDropCount);
        w.Seconds(1f);
        Assert.Equal(0, w.Player.attractedDropCount);
        // Refused drops credit nothing and do not set off later within this second; each one that
        // flew brings 1 wood.
        Assert.Equal(flying, w.Wood);
    }

    [Fact]
    public void Decorative_drops_fly_to_the_player_and_credit_nothing()
    {
        using var w = new HarvestWorld();
        for (int i = 0; i < 3; i++)
        {
            var d = (ResourceDrop)w.Pools.GetFromPool(Models.WoodDropPool);
            d.transform.position = new Vec3(3f, 1f, 0f);
            // With giveResource off the flight still counts toward attractedDropCount and must
            // release it on arrival, but the ledger stays as it was.
            d.giveResource = false;
            d.PlayPlayerAttraction(i / 10f);
        }
        w.Seconds(2f);
        Assert.Equal(0L, w.Wood);
        Assert.Empty(w.ActiveDrops());
        Assert.Equal(0, w.Player.attractedDropCount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_golden_axe_item_within_one_unit_opens_its_offer_unless_the_golden_axe_is_owned(bool owned, bool offered)
    {
        using var w = new HarvestWorld(prepare: s => s.inAppPurchaseInfo.goldenAxe = owned);
        var item = (ResourceDrop)w.Pools.GetFromPool("GoldenAxe");
        item.transform.position = w.Player.transform.position + new Vec3(0.5f, 0.3f, 0f);
        item.platform = FirstPlate(w);
        item.PlayResourceControllerDrop();
        w.Seconds(1.5f);
        Assert.Equal(offered, w.Player.currentResourceDrop == item);
        // The flag is set whether or not the axe is owned, so currentResourceDrop is what tells if
        // an offer opened. Without an offer the item is gone a second later.
        Assert.True(item.onSpecialItemScreen);
        w.Seconds(1f);
        Assert.Equal(offered, item.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(true, true)]    // its offer screen is open: the ground countdown waits
    [InlineData(false, false)]  // closed: the item vanishes after its time on the ground
    public void A_special_item_lies_on_while_its_offer_is_open(bool offerOpen, bool stillThere)
    {
        using var w = new HarvestWorld();
        var item = (ResourceDrop)w.Pools.GetFromPool("CoinBag");
        item.transform.position = w.Player.transform.position + new Vec3(6f, 0.3f, 6f);   // out of his reach
        item.platform = FirstPlate(w);
        item.dropDurationOnGround = 2f;
        item.PlayResourceControllerDrop();
        w.Seconds(1.2f);
        // The flag is set by hand to stand for an open or closed offer. By the end 4.2 s have
        // passed, well beyond the 2 s allowed on the ground, so only a waiting countdown keeps the
        // item.
        item.onSpecialItemScreen = offerOpen;
        w.Seconds(3f);
        Assert.Equal(stillThere, item.gameObject.activeInHierarchy);
    }
}
