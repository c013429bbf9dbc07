/*
 * Feeds a press and its release to the input system with no frame between them and checks that the
 * interface still reacts, first on the start screen and then on the shockwave button.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>A click whose press and release both arrive between two frames is a tap like any other.</summary>
public class QuickClickTests
{
    static void QuickClick(UiGame g, Vec2 pixel)
    {
        var input = InputSystem.Current;
        // Both events are queued before a frame runs, so code that only looked at the pointer's
        // state once per frame would find it up both times and miss the click.
        input.FeedPointer(0, pixel, true);
        input.FeedPointer(0, pixel, false);
        g.Host.StepFrames(2);
    }

    [Fact]
    public void A_quick_click_starts_the_game_and_a_second_one_presses_the_shockwave_button()
    {
        using var g = UiGame.Boot(save: s => s.progression.consumablePowerCount = 2);
        QuickClick(g, new Vec2(Screen.width * 0.5f, Screen.height * 0.5f));
        Assert.False(g.IsShown("StartScreen"));
        Assert.True(g.IsShown("HUDLow"));

        var hud = ScreenHUDLow.Instance;
        g.Host.StepFrames(2);
        QuickClick(g, RectTransformUtility.CenterInPixels((RectTransform)hud.consumablePowerParent.transform));
        Assert.True(hud.consumablePowerOnAction);
        // One charge of the two is left, so the click fired the shockwave exactly once.
        Assert.Equal(1, g.Save.progression.consumablePowerCount);
    }
}
