/*
 * Checks the on-screen stick of the high HUD: where it appears, how far its knob follows a drag,
 * how it rests after release, and when it or its tutorial hand is shown. A test boots the
 * interface at a chosen screen size, then calls ActiveVirtualStick, MoveVirtualStick and
 * InactiveVirtualStick in the order of a press, a drag and a release. Input points are fractions
 * of the screen, while the positions read back are canvas units.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, also across classes that carry the
/// same name, so tests that rely on static engine state do not overlap.
/// </summary>
[Collection("Game")]
public class StickTests
{
    // 1024 x 1920 keeps the canvas at one unit per pixel, so fractions with short binary forms land exactly.
    const int W = 1024, H = 1920;

    /// <summary>
    /// Fixes the stick at 256 units wide, which gives the radius of 128 that the expected values
    /// are built on.
    /// </summary>
    static ScreenHUDHigh.VirtualStick Stick(UiGame g)
    {
        var stick = g.HudHigh.virtualStick;
        stick.virtualStickTransform.sizeDelta = new Vec2(256, 256);
        return stick;
    }

    /// <summary>
    /// The press is at 0.5, so a drag to 0.625 is 0.125 × 1024 = 128 units, exactly the radius. A
    /// drag to 0.6875 is 192 units and is cut to 128.
    /// </summary>
    [Theory]
    // drag point in screen fractions; expected knob offset in canvas units
    [InlineData(0.625f, 0.25f, 128f, 0f)]      // exactly one radius away: left where it is
    [InlineData(0.5f, 0.25f + 64f / H, 0f, 64f)] // inside
    [InlineData(0.6875f, 0.25f, 128f, 0f)]     // one and a half radii away: on the rim
    [InlineData(0.75f, 0.25f, 128f, 0f)]       // two radii away: on the rim
    [InlineData(0.25f, 0.25f, -128f, 0f)]
    public void Knob_follows_the_drag_and_is_clamped_only_beyond_the_radius(float fx, float fy, float kx, float ky)
    {
        using var g = UiGame.Boot(screenWidth: W, screenHeight: H);
        var stick = Stick(g);
        g.HudHigh.ActiveVirtualStick(new Vec2(0.5f, 0.25f));
        // 0.5 × 1024 = 512 and 0.25 × 1920 = 480.
        Assert.Equal(new Vec2(512f, 480f), stick.virtualStickTransform.anchoredPosition);
        g.HudHigh.MoveVirtualStick(new Vec2(fx, fy));
        var knob = stick.stickTransform.anchoredPosition;
        Assert.Equal(kx, knob.x, 3);
        Assert.Equal(ky, knob.y, 3);
    }

    [Fact]
    public void Diagonal_drag_beyond_the_rim_keeps_its_direction()
    {
        using var g = UiGame.Boot(screenWidth: W, screenHeight: H);
        var stick = Stick(g);
        g.HudHigh.ActiveVirtualStick(new Vec2(0.5f, 0.5f));
        // The drag is 300 by 400 pixels, a length of 500. Shortened to 128 it keeps the ratio 0.6
        // to 0.8, giving 76.8 and 102.4; clamping each axis alone would give 128 and 128.
        g.HudHigh.MoveVirtualStick(new Vec2(0.5f + 300f / W, 0.5f + 400f / H));
        var knob = stick.stickTransform.anchoredPosition;
        Assert.Equal(128f * 0.6f, knob.x, 2);
        Assert.Equal(128f * 0.8f, knob.y, 2);
    }

    [Fact]
    public void Released_stick_rests_dimmed_at_the_bottom_with_the_knob_centred()
    {
        using var g = UiGame.Boot(screenWidth: 720, screenHeight: 1280);
        var stick = g.HudHigh.virtualStick;
        g.HudHigh.ActiveVirtualStick(new Vec2(0.2f, 0.7f));
        Assert.Equal(1f, stick.canvasGroup.alpha);
        g.HudHigh.MoveVirtualStick(new Vec2(0.3f, 0.6f));
        g.HudHigh.InactiveVirtualStick();
        Assert.Equal(0.5f, stick.canvasGroup.alpha);
        // 720 x 1280 is 1080 x 1920 canvas units.
        var rest = stick.virtualStickTransform.anchoredPosition;
        // Rest is half of the 1080 units across and 0.275 × 1920 = 528 up, wherever the press was.
        Assert.Equal(540f, rest.x, 2);
        Assert.Equal(0.275f * 1920f, rest.y, 2);
        Assert.Equal(Vec2.zero, stick.stickTransform.anchoredPosition);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Stick_is_shown_only_when_the_balancing_and_the_saved_setting_allow_it(bool balancing, bool setting, bool shown)
    {
        using var g = UiGame.Boot(configure: b => b.showVirtualStick = balancing, save: s => s.settings.isStickOn = setting);
        // Both switches are set up before the boot, and the stick's visibility is read after the
        // HUD has been shown.
        g.Ui.ShowScreen("HUDHigh");
        Assert.Equal(shown, g.HudHigh.virtualStick.virtualStick.activeSelf);
        Assert.False(g.HudHigh.virtualStick.handTuto.activeSelf);
    }

    [Fact]
    public void Stick_tutorial_hand_shows_until_play_begins()
    {
        using var g = UiGame.Boot(configure: b =>
        {
            b.showVirtualStick = true;
            b.tutoOnStartScreen = StartScreen.eTutoOnScreen.VirtualStickTuto;
        });
        var stick = g.HudHigh.virtualStick;
        Assert.True(stick.handTuto.activeSelf);
        Assert.True(stick.animator.enabled);
        // The stick is at full strength while the hand demonstrates it, and falls to its resting
        // 0.5 once play starts.
        Assert.Equal(1f, stick.canvasGroup.alpha);
        g.TapToPlay();
        Assert.False(stick.handTuto.activeSelf);
        Assert.False(stick.animator.enabled);
        Assert.Equal(0.5f, stick.canvasGroup.alpha);
    }
}
