/*
 * Checks the lower HUD: resource counters and their pulse, the experience bar, the shockwave
 * button, the timed golden axe offer and the coin shower. Each test boots a game through UiGame,
 * changes the save, balancing or remote values, calls the HUD or the resource manager, then steps
 * simulated time and reads the widgets. A value written straight to the save after boot needs the
 * matching HUD call to be drawn. Steps are chosen to land just before and just after an expected
 * moment.
 */
using System.Collections.Generic;
using Engine;
using Xunit;
using Zelkit;
using Zelkit.Remote;

namespace Game.Tests;

/// <summary>
/// Keeps these tests from running beside the other classes of the collection, since they share the
/// static game instances and the time scale.
/// </summary>
[Collection("Game")]
public class HudLowTests
{
    [Fact]
    public void Coin_and_wood_counters_show_metric_text_and_pulse_after_an_increase()
    {
        using var g = UiGame.Boot();
        var hud = g.Ui.hudLowScreen;
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 1500);
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.wood, 12345678);
        // The texts are read before any frame is stepped, so the increase itself must update them.
        // 12345678 is rounded to two decimals of a million, 12.35; 1500 drops its trailing zero.
        Assert.Equal("1.5k", hud.totalCoinsText.text);
        Assert.Equal("12.35M", hud.totalWoodsText.text);
        g.Host.Step();
        Assert.True(hud.totalCoinsText.transform.localScale.x > 1.05f);
        // Longer than the pulse, so the scale must be back at 1 to three decimals.
        g.Host.StepSeconds(0.7f);
        Assert.Equal(1f, hud.totalCoinsText.transform.localScale.x, 3);
    }

    [Fact]
    public void A_change_during_a_pulse_restarts_it_from_the_top()
    {
        using var g = UiGame.Boot();
        var label = g.Ui.hudLowScreen.totalCoinsText.transform;
        g.Ui.hudLowScreen.SetCoinCount(10, true);
        g.Host.StepSeconds(0.5f);
        float late = label.localScale.x;
        g.Ui.hudLowScreen.SetCoinCount(20, true);
        // A one-millisecond step reads the pulse almost at its start, where the scale is largest;
        // a normal frame would already let it sink.
        g.Host.Step(0.001f);
        Assert.True(label.localScale.x > 1.25f, $"restarted pulse at {label.localScale.x}, before {late}");
        g.Host.StepSeconds(0.7f);
        Assert.Equal(1f, label.localScale.x, 3);
    }

    [Theory]
    // level, experience, expected text, expected bar scale
    [InlineData(1, 0L, "0/10", 0f)]
    [InlineData(3, 15L, "15/30", 0.5f)]
    [InlineData(10, 1500L, "1.5k/1k", 1.5f)]   // not clamped
    [InlineData(11, 7L, "Max.", 1f)]
    [InlineData(25, 0L, "Max.", 1f)]
    public void Experience_shows_against_the_table_and_max_beyond_it(int level, long exp, string text, float scale)
    {
        using var g = UiGame.Boot(configure: b =>
        {
            // Ten entries, so level 10 is the last with a need and level 11 is the first to show
            // the maximum. Level 3 uses the third entry: 15 / 30 = 0.5.
            b.levelExpNeeds.Clear();
            b.levelExpNeeds.AddRange(new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 1000 });
        });
        g.Save.progression.playerLevel = level;
        g.Save.progression.playerExp = exp;
        var hud = g.Ui.hudLowScreen;
        hud.SetPlayerLevelProgression();
        Assert.Equal(level.ToString(), hud.playerLevelText.text);
        Assert.Equal(text, hud.playerExperienceText.text);
        Assert.Equal(scale, hud.playerExperienceProgression.localScale.x, 4);
        // Only the width follows the experience; the bar keeps its height.
        Assert.Equal(1f, hud.playerExperienceProgression.localScale.y);
    }

    [Fact]
    public void Island_caption_names_the_saved_level()
    {
        using var g = UiGame.Boot(save: s => s.progression.level = 3);
        Assert.Equal("小岛 3", g.Ui.hudLowScreen.worldText.text);
    }

    [Fact]
    public void Shockwave_button_does_nothing_without_charges_or_while_a_wave_runs()
    {
        using var g = UiGame.Boot(save: s => s.progression.consumablePowerCount = 0);
        var hud = g.Ui.hudLowScreen;
        var button = hud.consumablePowerParent.GetComponent<Button>();
        Assert.False(button.interactable);
        Assert.Equal("x0", hud.consumablePowerCountText.text);
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse when no charge is left.
        hud.OnClick_ConsumablePowerButton();
        Assert.False(hud.consumablePowerOnAction);
        Assert.Equal(0, g.Save.progression.consumablePowerCount);

        g.Save.progression.consumablePowerCount = 2;
        // The count was written straight to the save, so the label and button are refreshed by
        // hand.
        hud.SetConsumablePower(false);
        Assert.True(button.interactable);
        Assert.Equal("x2", hud.consumablePowerCountText.text);
        hud.OnClick_ConsumablePowerButton();
        Assert.True(hud.consumablePowerOnAction);
        Assert.Equal(1, g.Save.progression.consumablePowerCount);
        // A click during a running wave must not cost a charge: the count stays at 1.
        hud.OnClick_ConsumablePowerButton();
        Assert.Equal(1, g.Save.progression.consumablePowerCount);
        int T = GameManager.Instance.gameBalancing.consumablePowerTime;
        // Just past the wave's duration, after which the last charge can be spent and the button
        // goes dead at once.
        g.Host.StepSeconds(T + 0.1f);
        Assert.False(hud.consumablePowerOnAction);
        hud.OnClick_ConsumablePowerButton();
        Assert.Equal(0, g.Save.progression.consumablePowerCount);
        Assert.False(button.interactable);
    }

    [Fact]
    public void Shockwave_fells_a_tree_twice_the_radius_away_after_the_real_time_delay()
    {
        using var g = UiGame.Boot(save: s => s.progression.consumablePowerCount = 1);
        g.TapToPlay();
        var balancing = GameManager.Instance.gameBalancing;
        float r = balancing.consumablePowerRadius, T = balancing.consumablePowerTime;
        var player = Player.Instance.transform.position;
        var near = g.PlaceTree(player + new Vec3(r * 0.5f, 0f, 0f));
        var far = g.PlaceTree(player + new Vec3(0f, 0f, 2f * r));
        // At a quarter speed, delays on scaled time would take four times as long and miss the
        // moments checked below.
        Time.timeScale = 0.25f; // the felling delays do not follow the time scale
        g.Ui.hudLowScreen.OnClick_ConsumablePowerButton();
        const float dt = 0.01f;
        // A tree falls 0.6 seconds after the click plus T for each radius of distance: half a
        // radius gives 0.6 + 0.5 * T, two radii 0.6 + 2 * T.
        float nearAt = 0.6f + 0.5f * T, farAt = 0.6f + 2f * T;
        g.Host.StepSeconds(nearAt - 0.03f, dt);
        Assert.False(near.isBroken);
        g.Host.StepSeconds(0.06f, dt);
        Assert.True(near.isBroken);
        Assert.False(far.isBroken);
        // The clock stands at nearAt + 0.03, so this step ends at farAt - 0.03 and the next at
        // farAt + 0.03. Each side of the moment has three frames of margin.
        g.Host.StepSeconds(farAt - nearAt - 0.06f, dt);
        Assert.False(far.isBroken);
        g.Host.StepSeconds(0.06f, dt);
        Assert.True(far.isBroken);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Golden_axe_offer_is_never_shown_with_the_remote_switch_off()
    {
        // The save has the offer unlocked, so the remote switch is what holds it back, even when
        // the cool-down is asked for directly.
        using var g = UiGame.Boot(remote: r => r["B_SHOWLIMITEDOFFERGOLDENAXE"] = false, save: s => s.progression.unlockLimitedOffer = true);
        var hud = g.Ui.hudLowScreen;
        hud.PlayCooldownLimitedOffer();
        g.Host.StepSeconds(200f, 0.5f);
        Assert.False(hud.goldenAxeButton.gameObject.activeSelf);
        // Not only is the button hidden: no countdown has been created either.
        Assert.Null(hud.durationLimitedOfferSequence);
    }

    [Fact]
    public void Golden_axe_offer_comes_after_the_cool_down_and_goes_after_its_duration()
    {
        using var g = UiGame.Boot(save: s => s.progression.unlockLimitedOffer = true);
        var hud = g.Ui.hudLowScreen;
        float wait = RemoteManager.timeBetweenLimitedOffer;
        float duration = GameManager.Instance.gameBalancing.durationLimitedOffer;
        g.Host.StepSeconds(wait - 1f, 0.1f);
        Assert.False(hud.goldenAxeButton.gameObject.activeSelf);
        // Ends about one second into the offer, so the countdown image is still nearly full.
        g.Host.StepSeconds(2f, 0.1f);
        Assert.True(hud.goldenAxeButton.gameObject.activeSelf);
        Assert.InRange(hud.goldenAxeDurationImage.fillAmount, 0.8f, 1f);
        // The extra time adds up from step to step: this ends about 1.5 seconds after the offer
        // closes, and the next wait about 2.5 seconds into the second offer. The duration must
        // stay longer than these leads.
        g.Host.StepSeconds(duration + 0.5f, 0.1f);
        Assert.False(hud.goldenAxeButton.gameObject.activeSelf);
        g.Host.StepSeconds(wait + 1f, 0.1f); // the cool-down started again at the end of the offer
        Assert.True(hud.goldenAxeButton.gameObject.activeSelf);

        // Round after round, the wait and the countdown reuse their routines.
        g.Host.StepSeconds(duration + 0.5f, 0.1f);
        // Taken after two full rounds, so one-time allocations are already done. The counter adds
        // up this thread's allocations and does not fall when garbage is collected.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.StepSeconds(wait + 1f, 0.1f);
        Assert.True(hud.goldenAxeButton.gameObject.activeSelf);
        g.Host.StepSeconds(duration + 0.5f, 0.1f);
        // Read before the last checks, because building the failure message allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(hud.goldenAxeButton.gameObject.activeSelf);
        Assert.True(allocated == 0, $"{allocated} bytes over a round");
    }

    [Fact]
    public void Coin_shower_builds_its_icons_once_and_hides_them_after_the_flight()
    {
        using var g = UiGame.Boot();
        var hud = g.Ui.hudLowScreen;
        // The icons exist before any shower runs; the same count at the end shows that the flight
        // reused them.
        Assert.Equal(hud.coinQuantity, hud.liCurrentCoin.Count);
        hud.StartCoroutine(hud.CoinMoveAnimation());
        g.Host.StepSeconds(0.3f);
        Assert.Contains(hud.liCurrentCoin, c => c.CoinRect.gameObject.activeSelf);
        // 1.8 seconds after the start in all, by which time the icons must be hidden again.
        g.Host.StepSeconds(1.5f);
        Assert.All(hud.liCurrentCoin, c => Assert.False(c.CoinRect.gameObject.activeSelf));
        Assert.Equal(hud.coinQuantity, hud.liCurrentCoin.Count);
    }
}
