/*
 * Sends touches to a booted game by pixel and checks whether they end up as a walk or as a button
 * press. Each touch is followed by a step, so the game has handled it before the next event or
 * assertion. The stick's alpha, 1 while held and 0.5 at rest, is read beside isMoving as a second
 * sign of a walk.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Mouse and fingers over the interface: presses on buttons and walks that end on the HUD.</summary>
[Collection("Game")]
public class PointerTests
{
    static Vec2 Pixel(float fx, float fy) => new(Screen.width * fx, Screen.height * fy);

    static Vec2 CentreOf(Component c) => RectTransformUtility.CenterInPixels((RectTransform)c.transform);

    [Fact]
    public void Walk_begun_on_the_island_ends_when_the_finger_is_lifted_over_the_hud()
    {
        using var g = UiGame.Boot();
        g.TapToPlay();
        var player = Player.Instance;
        var stick = g.HudHigh.virtualStick;
        var coins = CentreOf(g.Ui.hudLowScreen.totalCoinsText);

        g.Host.TouchDown(0, Pixel(0.5f, 0.45f));
        g.Host.Step();
        Assert.True(player.isMoving);
        Assert.Equal(1f, stick.canvasGroup.alpha);
        g.Host.TouchMove(0, Pixel(0.5f, 0.7f));
        g.Host.Step();
        // The finger slides onto a HUD text while still down; the touch belongs to the walk it
        // began, so this must not end it.
        g.Host.TouchMove(0, coins);
        g.Host.Step();
        Assert.True(player.isMoving);
        g.Host.TouchUp(0, coins);
        g.Host.Step();
        Assert.False(player.isMoving);
        Assert.Equal(0.5f, stick.canvasGroup.alpha);
        Assert.Equal(Vec2.zero, stick.stickTransform.anchoredPosition);
    }

    [Fact]
    public void Press_on_the_shockwave_button_fires_it_and_does_not_walk()
    {
        using var g = UiGame.Boot(save: s => s.progression.consumablePowerCount = 1);
        g.TapToPlay();
        var player = Player.Instance;
        var hud = g.Ui.hudLowScreen;
        var button = CentreOf(hud.consumablePowerParent.GetComponent<Button>());

        g.Host.TouchDown(0, button);
        g.Host.Step();
        // Checked after the press as well as after the release, since a walk started by the press
        // would be over again once the finger lifts.
        Assert.False(player.isMoving);
        Assert.Equal(0.5f, g.HudHigh.virtualStick.canvasGroup.alpha);
        g.Host.TouchUp(0, button);
        g.Host.Step();
        Assert.False(player.isMoving);
        Assert.Equal(0, g.Save.progression.consumablePowerCount);
        Assert.True(hud.consumablePowerOnAction);
    }
}
