using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The game played with a pad: the left stick walks, the d-pad and A work the screens, B goes back, Start opens the settings.</summary>
[Collection("Game")]
public class GamepadTests
{
    static Vec3 At => Player.Instance.transform.position;

    static float Walked(WholeGame g, Vec2 stick, float seconds)
    {
        var from = At;
        g.Host.Pad(true, stick);
        g.Seconds(seconds);
        var to = At;
        return new Vec2(to.x - from.x, to.z - from.z).magnitude;
    }

    [Fact]
    public void The_left_stick_walks_its_way_past_its_dead_zone_and_a_pad_plugged_in_during_play_works_at_once()
    {
        using var g = new WholeGame();
        g.Host.Pad(false, new Vec2(1f, 0f));   // unplugged: its stick means nothing
        g.Seconds(1f);
        Assert.False(Player.Instance.isMoving);

        Assert.True(Walked(g, new Vec2(0.12f, 0.05f), 1f) < 0.01f);   // drift inside the dead zone
        var from = At;
        Assert.True(Walked(g, new Vec2(0f, 1f), 1f) > 1f);
        Assert.True(At.z - from.z > MathF.Abs(At.x - from.x));        // up on the stick is up on the screen
        Assert.True(Player.Instance.isMoving);

        g.Host.Pad(true, Vec2.zero);
        g.Seconds(0.5f);
        Assert.False(Player.Instance.isMoving);
        g.Host.Pad(false, Vec2.zero);
        g.Seconds(0.2f);
    }

    [Fact]
    public void Start_opens_the_settings_the_d_pad_walks_the_highlight_A_presses_it_and_B_closes()
    {
        using var g = new WholeGame();
        var nav = g.Ui.GetComponent<PadNavigation>();
        g.Host.TapPad(PadButton.Start);
        g.Seconds(0.5f);
        Assert.True(g.IsShown(ScreenSettings.Name));
        Assert.False(Player.Instance.canMove);

        var settings = g.Screen<ScreenSettings>();
        Assert.NotNull(nav.Chosen);
        Assert.True(nav.focus.gameObject.activeInHierarchy);
        Assert.Same(nav.Chosen.rectTransform, nav.focus.parent);

        // Walk down until the sound switch is chosen, then press it.
        for (int i = 0; i < 12 && nav.Chosen != settings.toggleSound; i++) g.Host.TapPad(PadButton.DpadDown);
        if (nav.Chosen != settings.toggleSound)
            for (int i = 0; i < 12 && nav.Chosen != settings.toggleSound; i++) g.Host.TapPad(PadButton.DpadUp);
        Assert.Same(settings.toggleSound, nav.Chosen);
        bool wasOn = g.Save.settings.isSoundsOn;
        g.Host.TapPad(PadButton.A);
        g.Host.Step();
        Assert.Equal(!wasOn, g.Save.settings.isSoundsOn);

        // A chosen slider moves with left and right.
        for (int i = 0; i < 12 && nav.Chosen != settings.musicVolumeSlider; i++) g.Host.TapPad(PadButton.DpadDown);
        if (nav.Chosen != settings.musicVolumeSlider)
            for (int i = 0; i < 12 && nav.Chosen != settings.musicVolumeSlider; i++) g.Host.TapPad(PadButton.DpadUp);
        Assert.Same(settings.musicVolumeSlider, nav.Chosen);
        float before = settings.musicVolumeSlider.value;
        g.Host.TapPad(PadButton.DpadLeft);
        Assert.Equal(before - 0.1f, settings.musicVolumeSlider.value, 3);
        Assert.Same(settings.musicVolumeSlider, nav.Chosen);   // left and right move the slider, not the highlight

        g.Host.TapPad(PadButton.B);
        g.Seconds(0.5f);
        Assert.False(g.IsShown(ScreenSettings.Name));
        Assert.True(Player.Instance.canMove);
        Assert.Null(nav.Chosen);
        Assert.False(nav.focus.gameObject.activeInHierarchy);
        AudioListener.volume = 1f;
    }

    [Fact]
    public void A_starts_the_game_from_the_start_screen()
    {
        using var g = new WholeGame(start: false);
        Assert.True(g.IsShown("StartScreen"));
        g.Host.TapPad(PadButton.A);
        g.Seconds(0.5f);
        Assert.False(g.IsShown("StartScreen"));
        Assert.True(Player.Instance.canMove);
    }
}
