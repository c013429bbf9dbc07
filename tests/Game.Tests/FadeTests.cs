/*
 * Runs the fade screen's coroutines in a booted UiGame, stepping the host by real seconds. The
 * fades themselves follow real time, while the delay before a fade out follows Time.timeScale.
 * That scale is static, so each test sets it back to 1 at its end.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

[Collection("Game")]
public class FadeTests
{
    [Fact]
    public void Fade_out_covers_and_fade_in_uncovers_on_real_time_even_when_the_game_is_paused()
    {
        using var g = UiGame.Boot();
        var fade = g.Ui.fadeScreen;
        Time.timeScale = 0f;
        fade.StartCoroutine(fade.FadeOut(0.5f, Rgba.black, 0f));
        // Holds without a step, since a coroutine runs up to its first yield as soon as it is
        // started.
        Assert.True(fade.parentGO.activeSelf);
        g.Host.StepSeconds(0.25f, 0.05f);
        Assert.InRange(fade.fadeImage.color.a, 0.05f, 0.95f);
        g.Host.StepSeconds(0.3f, 0.05f);
        Assert.Equal(1f, fade.fadeImage.color.a);
        Assert.True(fade.parentGO.activeSelf);
        g.Host.StepSeconds(1f, 0.05f);
        Assert.True(fade.parentGO.activeSelf); // stays covered

        fade.StartFadeIn(0.5f, Rgba.black);
        g.Host.StepSeconds(0.25f, 0.05f);
        Assert.InRange(fade.fadeImage.color.a, 0.05f, 0.95f);
        g.Host.StepSeconds(0.3f, 0.05f);
        Assert.Equal(0f, fade.fadeImage.color.a);
        Assert.False(fade.parentGO.activeSelf);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Fade_out_waits_its_delay_in_game_time()
    {
        using var g = UiGame.Boot();
        var fade = g.Ui.fadeScreen;
        Time.timeScale = 0.5f;
        fade.StartFadeOut(0.5f, new Rgba(1f, 0f, 0f, 1f), 1f);
        g.Host.StepSeconds(1.9f, 0.05f); // 0.95 s of game time
        Assert.False(fade.parentGO.activeSelf);
        // Now 2.1 s of real time at half speed make 1.05 s of game time, just past the delay of 1.
        g.Host.StepSeconds(0.2f, 0.05f);
        Assert.True(fade.parentGO.activeSelf);
        Assert.Equal(1f, fade.fadeImage.color.r);
        Time.timeScale = 1f;
    }
}
