/*
 * Checks that background music follows the window's focus, by switching the focus through
 * Application and reading the music source's state and play position while the game is stepped.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class FocusTests
{
    [Fact]
    public void The_music_pauses_while_the_window_is_in_the_background_and_goes_on_where_it_was()
    {
        using var g = new WholeGame();
        var music = SoundManager.Instance.audioBgm;
        // The focus is static state, so the finally block gives it back even when an assertion
        // fails.
        try
        {
            g.Seconds(0.5f);
            Assert.True(music.isPlaying);

            Application.SetFocused(false);
            Assert.False(music.isPlaying);
            float heldAt = music.time;
            g.Seconds(1f);
            Assert.False(music.isPlaying);
            Assert.Equal(heldAt, music.time);

            Application.SetFocused(true);
            Assert.True(music.isPlaying);
            g.Seconds(0.5f);
            // Half a second further than the held position, with a tenth either way for frame
            // steps.
            Assert.InRange(music.time, heldAt + 0.4f, heldAt + 0.6f);

            // Music the player switched off stays off when the focus comes back.
            music.Stop();
            Application.SetFocused(false);
            Application.SetFocused(true);
            Assert.False(music.isPlaying);
        }
        finally { Application.SetFocused(true); }
    }
}
