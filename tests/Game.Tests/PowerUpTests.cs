/*
 * Checks that timed power-ups start, count down and end with the axe, its materials and the hit
 * volume restored, and that offers, coin bags and odd saved levels change the save as expected.
 * Each test builds a HarvestWorld, some on a prepared save, acts on the player or the lower HUD
 * directly and advances the frames as far as the effect needs. A running power-up is recognised by
 * its coroutine handle, such as currentGreatAxe, which is null again afterwards. The channel and
 * the coin bag instance are static, so the tests that set them clear them at the end.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>How timed power-ups end, the golden look going back, and experience on odd saved levels.</summary>
public class PowerUpTests
{
    [Fact]
    public void When_the_bundle_runs_out_on_the_clock_the_default_axe_is_back_in_hand_with_its_short_hit_volume()
    {
        Clock.Set(new DateTime(2026, 3, 1, 12, 0, 0));
        // The saved date is the end of the bundle, not its beginning: starting from 12:00, it runs
        // out at 18:00.
        using var w = new HarvestWorld(prepare: s => s.inAppPurchaseInfo.lastDateBundle6H = Clock.Now.AddHours(6));
        var p = w.Player;
        Assert.True(p.greatAxe.visual.activeSelf);
        // Six hours pass on the clock the purchase is read by (the frames in between are not what counts).
        Clock.Advance(TimeSpan.FromHours(6) - TimeSpan.FromSeconds(1));
        // The clock now stands at 17:59:59, so the 1.5 seconds of play carry it over the end while
        // the game is running and can react.
        w.Seconds(1.5f);
        Assert.False(SaveManager.saveContainer.inAppPurchaseInfo.GetBundle6H());
        Assert.Null(p.currentBundle6H);
        Assert.False(p.withTheGoldenAxe);
        Assert.False(p.greatAxe.visual.activeSelf);
        Assert.True(p.axes[0].visual.activeSelf);
        Assert.Equal(p.initialWeaponTriggerHeight, p.weaponTrigger.height);
    }

    [Fact]
    public void A_long_timed_axe_counts_down_without_drift()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.currentGoldenAxe = p.StartCoroutine(p.GoldenAxe(3600f));
        const int frames = 60 * 60;   // one minute at 60 frames a second
        w.Frames(frames);
        // Summed in 32-bit floats the 3,600 frame times come off an hour by a visible amount.
        Assert.InRange(p.goldenAxeRemainingTime, 3600f - frames / 60f - 0.03f, 3600f - frames / 60f + 0.03f);
    }

    static List<Material> MaterialsOf(GameObject visual)
    {
        // Includes inactive children and keeps their order, so that two calls on the same axe can
        // be compared part by part.
        var list = new List<Material>();
        foreach (var r in visual.GetComponentsInChildren<MeshRenderer>(true)) list.Add(r.sharedMaterial);
        return list;
    }

    [Theory]
    [InlineData(7)]    // the katana: its guard is gold by design
    [InlineData(10)]   // the sword
    public void The_golden_look_going_back_leaves_the_parts_that_are_gold_by_design(int axeIndex)
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        var axe = p.axes[axeIndex];
        var before = MaterialsOf(axe.visual);
        // Precondition: without a gold part to begin with, the comparison at the end would prove
        // nothing about gold by design.
        Assert.Contains(p.goldMaterial, before);
        p.currentGoldenAxe = p.StartCoroutine(p.GoldenAxe(1f));
        w.Frames(2);
        Assert.DoesNotContain(axe.initialMaterial, MaterialsOf(axe.visual));
        w.Seconds(1.5f);
        Assert.False(p.withTheGoldenAxe);
        // Turning every gold part back to initialMaterial would fail here, because at least one
        // was gold before the power-up.
        Assert.Equal(before, MaterialsOf(axe.visual));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_saved_player_level_below_one_still_fells_the_tree_and_counts_the_experience(int savedLevel)
    {
        using var w = new HarvestWorld(prepare: s => s.progression.playerLevel = savedLevel);
        var tree = w.NearestTree(new Vec3(12f, 0f, 12f));
        w.Player.resourceDropTrigger.radius = 0.1f;
        // Marks the tree as hit by the player, since the damage is dealt directly and not by his
        // axe; infinite damage fells it in one blow whatever its health.
        tree.hitByPlayer = true;
        tree.DoDamage(float.PositiveInfinity, false);
        Assert.True(tree.isBroken);
        var prog = SaveManager.saveContainer.progression;
        // Both 0 and -3 are brought up to level 1, and the experience is counted there from zero.
        Assert.Equal(1, prog.playerLevel);
        Assert.Equal(tree.experienceGain, prog.playerExp);
    }

    [Theory]
    [InlineData(false, 40L)]
    [InlineData(true, 80L)]   // a watched video doubles the bag
    public void The_coin_bag_gives_its_coins_and_twice_as_many_after_a_watched_video(bool watched, long coins)
    {
        using var w = new HarvestWorld();
        var bag = new GameObject("CoinBagScreen").AddComponent<ScreenSpecialDropCoinBag>();
        bag.coinOnReward = 40;
        long before = SaveManager.saveContainer.progression.coins;
        w.Player.PickUpSpecialItem("CoinBag", watched);
        Assert.Equal(before + coins, SaveManager.saveContainer.progression.coins);
        ScreenSpecialDropCoinBag.Instance = null;
    }

    [Fact]
    public void The_great_axe_comes_only_with_a_watched_video_and_goes_when_its_minute_is_over()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        float shortReach = p.weaponTrigger.height;
        p.PickUpSpecialItem("GreatAxe", false);
        w.Frames(2);
        Assert.Null(p.currentGreatAxe);
        Assert.False(p.greatAxe.visual.activeSelf);

        p.PickUpSpecialItem("GreatAxe", true);
        w.Frames(2);
        Assert.NotNull(p.currentGreatAxe);
        Assert.True(p.greatAxe.visual.activeSelf);
        Assert.False(p.axes[0].visual.activeSelf);
        Assert.Equal(p.greatAxeWeaponTriggerHeight, p.weaponTrigger.height);

        w.Seconds(60.5f);
        Assert.Null(p.currentGreatAxe);
        Assert.False(p.greatAxe.visual.activeSelf);
        Assert.True(p.axes[0].visual.activeSelf);
        Assert.Equal(shortReach, p.weaponTrigger.height);
    }

    [Fact]
    public void The_shockwave_holds_back_turning_and_strokes_for_its_run_up()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        // Lets him turn fully in one frame, so a turn that slipped through the run-up would be
        // seen.
        p.rotationSpeed = 0f;
        var facing = p.transform.forward;
        p.SetConsumablePowerWaveEffect();
        Assert.False(p.canMove);
        p.direction = new Vec3(1f, 0f, 0f);
        w.Frames(3);
        Assert.Equal(facing, p.transform.forward);   // no turning
        // An accepted stroke clears canStroke, so true after DoStroke means it was refused; the
        // last assert sees it cleared once the run-up is over.
        p.canStroke = true;
        p.DoStroke();
        Assert.True(p.canStroke);                    // no stroke
        w.Seconds(0.7f);                             // 0.6 s of real time
        Assert.True(p.canMove);
        w.Frames(1);
        Assert.True(Vec3.Dot(p.transform.forward, Vec3.right) > 0.99f);
        p.DoStroke();
        Assert.False(p.canStroke);
    }

    [Fact]
    public void A_bridge_offer_volume_opens_once_and_the_crossing_is_saved()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        var offer = new GameObject("GoldenAxeOffer");
        offer.layer = Layers.Offer;
        var volume = offer.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        var other = new GameObject("Other").AddComponent<BoxCollider>();
        p.OnTriggerEnter(other);
        Assert.False(SaveManager.saveContainer.progression.firstBridgeCrossed);
        p.OnTriggerEnter(volume);
        // Switching off its own collider is what keeps the offer from opening a second time.
        Assert.False(volume.enabled);
        Assert.True(SaveManager.saveContainer.progression.firstBridgeCrossed);
        // Read back from the file, as the value in memory says nothing about whether it was saved.
        Assert.True(SaveContainer.Load(SaveManager.FilePath).progression.firstBridgeCrossed);
    }

    [Theory]
    [InlineData("GoldenAxe")]
    [InlineData("GreatAxe")]
    [InlineData("CoinBag")]
    public void A_watched_limited_offer_of_the_lower_hud_grants_its_power_up(string bonus)
    {
        using var w = new HarvestWorld();
        var sdk = new DesktopChannelSdk();
        ChannelSdk.Implementation = sdk;
        var bag = new GameObject("CoinBagScreen").AddComponent<ScreenSpecialDropCoinBag>();
        bag.coinOnReward = 25;
        try
        {
            var p = w.Player;
            long coins = SaveManager.saveContainer.progression.coins;
            w.HudLow.LimitedOffer_Click(bonus);
            w.Seconds(2f);
            Assert.False(p.withTheGoldenAxe || p.currentGreatAxe != null || SaveManager.saveContainer.progression.coins != coins, "nothing before the video ends");
            // Six seconds in all: the video is still running after 2 and has ended by now. The
            // bag's 25 coins then count double, giving the 50 below.
            w.Seconds(4f);
            switch (bonus)
            {
                case "GoldenAxe": Assert.True(p.withTheGoldenAxe); break;
                case "GreatAxe": Assert.NotNull(p.currentGreatAxe); break;
                default: Assert.Equal(coins + 50, SaveManager.saveContainer.progression.coins); break;
            }
        }
        finally
        {
            ChannelSdk.Implementation = null;
            ScreenSpecialDropCoinBag.Instance = null;
        }
    }
}
