using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// The mouse as finger 0, as the desktop window feeds it: the button's events carry their own
/// pointer places, while the frame's own pointer sample may still show where the pointer was.
/// </summary>
public class MouseFingerTests
{
    [Fact]
    public void A_quick_click_from_elsewhere_presses_the_gear_at_the_first_try()
    {
        using var g = new WholeGame();
        var gear = RectTransformUtility.CenterInPixels((RectTransform)WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton").transform);
        var elsewhere = new Vec2(Engine.Screen.width * 0.5f, Engine.Screen.height * 0.45f);
        var mouse = new MouseFinger();
        for (int i = 0; i < 5; i++) { mouse.Frame(elsewhere); g.Host.Step(); }

        // Moved, pressed and released between two frames; the frame's sample still lags behind.
        mouse.Press(gear);
        mouse.Release(gear);
        mouse.Frame(elsewhere);
        g.Host.Step();
        mouse.Frame(gear);
        g.Host.Step();
        g.Host.Step();
        Assert.True(g.IsShown(ScreenSettings.Name));
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, -0.1f)]
    public void A_fast_drag_from_elsewhere_starts_the_stick_where_it_was_pressed(float dx, float dy)
    {
        using var w = new HarvestWorld(withIsland: false);
        var mouse = new MouseFinger();
        var elsewhere = HarvestWorld.Px(0.5f - 4 * dx, 0.5f - 4 * dy);
        for (int i = 0; i < 3; i++) { mouse.Frame(elsewhere); w.Frames(1); }

        // The pointer came in, pressed at the centre and already moved on before the frame.
        var press = HarvestWorld.Px(0.5f, 0.5f);
        var now = HarvestWorld.Px(0.5f + dx, 0.5f + dy);
        mouse.Press(press);
        mouse.Frame(now);
        w.Frames(1);
        Assert.Equal(0.5f, w.Controller.startMousePos.x, 3);
        Assert.Equal(0.5f, w.Controller.startMousePos.y, 3);
        mouse.Frame(now);
        w.Frames(2);
        Assert.True(w.Player.isMoving);
        Assert.Equal(dx * 10f, w.Player.direction.x, 2);
        Assert.Equal(dy * 10f, w.Player.direction.z, 2);
        mouse.Release(now);
        w.Frames(1);
        Assert.False(w.Player.isMoving);
    }

    [Fact]
    public void A_press_off_the_view_starts_no_touch_and_its_release_ends_none()
    {
        using var w = new HarvestWorld(withIsland: false);
        var mouse = new MouseFinger();
        Assert.False(mouse.Press(new Vec2(-5f, 300f)));
        mouse.Frame(new Vec2(-5f, 300f));
        w.Frames(1);
        Assert.Equal(0, Input.touchCount);
        Assert.False(w.Controller.isInputStarted);
        mouse.Release(new Vec2(100f, 300f));
        w.Frames(1);
        Assert.Equal(0, Input.touchCount);
    }
}
