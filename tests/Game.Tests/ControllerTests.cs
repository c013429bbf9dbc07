/*
 * Drives the touch controller with scripted fingers and checks the events it raises. A
 * HarvestWorld without an island supplies the controller and the player, and a Recorder writes
 * each event down as text in the order it arrives. Positions are fractions of the screen, with y
 * growing upwards from the bottom. A finger action takes effect only when a frame is stepped, so
 * each Down, Move or Up is followed by Frames before anything is checked.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>The touch controller's four events, driven by scripted fingers.</summary>
public class ControllerTests
{
    /// <summary>
    /// Lives no longer than its test: the controller's events are static, so a recorder left
    /// subscribed would go on collecting in later tests.
    /// </summary>
    sealed class Recorder : IDisposable
    {
        public readonly List<string> events = new();
        /// <summary>
        /// The delegates are stored because unsubscribing needs the same instances that were added.
        /// </summary>
        readonly Action<Vec2> enter, drag, moved, release;

        public Recorder()
        {
            enter = p => events.Add(Fmt("enter", p));
            drag = p => events.Add(Fmt("drag", p));
            moved = p => events.Add(Fmt("start", p));
            release = p => events.Add(Fmt("release", p));
            Controller.OnTouchEnter += enter;
            Controller.OnTouchDrag += drag;
            Controller.OnStartPosChanged += moved;
            Controller.OnTouchRelease += release;
        }

        /// <summary>
        /// Invariant culture and two decimals make the text comparable with literals such as
        /// "drag(0.50,0.80)" on a machine with any number format.
        /// </summary>
        static string Fmt(string kind, Vec2 p) => FormattableString.Invariant($"{kind}({p.x:F2},{p.y:F2})");

        /// <summary>
        /// The bracket belongs to the prefix, so a kind matches only as a whole word.
        /// </summary>
        public int Count(string kind) => events.FindAll(e => e.StartsWith(kind + "(")).Count;

        public void Dispose()
        {
            Controller.OnTouchEnter -= enter;
            Controller.OnTouchDrag -= drag;
            Controller.OnStartPosChanged -= moved;
            Controller.OnTouchRelease -= release;
        }
    }

    /// <summary>
    /// Without an end phase to react to, the controller has to notice that its finger is missing.
    /// It must then release once, go back to finger -1 and stop the player.
    /// </summary>
    [Fact]
    public void A_finger_that_vanishes_without_an_end_still_releases_and_stops_the_walk()
    {
        using var w = new HarvestWorld(withIsland: false);
        using var r = new Recorder();
        w.HoldStick(0.1f, 0f);
        Assert.True(w.Player.isMoving);
        InputSystem.Current.ResetAll();   // every touch gone at once, none of them ended
        w.Frames(1);
        Assert.Equal(1, r.Count("release"));
        Assert.False(w.Controller.isInputStarted);
        Assert.Equal(-1, w.Controller.fingerID);
        Assert.False(w.Player.isMoving);
    }

    /// <summary>
    /// The finger that came first keeps control. The other one is still down when the first lifts,
    /// and must not take over in the middle of its touch.
    /// </summary>
    [Fact]
    public void A_second_finger_is_ignored_until_the_first_is_released()
    {
        using var w = new HarvestWorld(withIsland: false);
        using var r = new Recorder();
        w.Down(0.5f, 0.5f, finger: 0); w.Frames(1);
        w.Down(0.2f, 0.8f, finger: 1); w.Frames(1);
        w.Move(0.25f, 0.8f, finger: 1); w.Frames(1);
        Assert.Equal(1, r.Count("enter"));
        Assert.Equal(0, w.Controller.fingerID);
        Assert.DoesNotContain("drag(0.25,0.80)", r.events);

        w.Up(0); w.Frames(1);
        Assert.Equal(1, r.Count("release"));
        w.Up(1); w.Frames(1);
        // The second finger began while the first was tracked, so it never becomes the tracked one.
        Assert.Equal(1, r.Count("enter"));
        Assert.Equal(-1, w.Controller.fingerID);
    }

    /// <summary>
    /// The strip ends at 206 / 1280, about 0.16 of the height, so 0.4 lies above it and 0.05
    /// inside. The finger stays tracked in there, but the last point above the strip is the one
    /// reported on release.
    /// </summary>
    [Fact]
    public void A_drag_into_the_banner_strip_gives_no_drag_and_the_release_carries_the_last_point_outside()
    {
        using var w = new HarvestWorld(withIsland: false);
        using var r = new Recorder();
        w.Down(0.5f, 0.5f); w.Frames(1);
        w.Move(0.5f, 0.4f); w.Frames(1);
        int drags = r.Count("drag");
        w.Move(0.5f, 0.05f); w.Frames(3);   // the strip is the bottom 206 / 1280 of the screen
        Assert.Equal(drags, r.Count("drag"));
        w.Up(); w.Frames(1);
        Assert.Equal("release(0.50,0.40)", r.events[^1]);
    }

    /// <summary>
    /// A touch at 0.1 is below the strip's edge at about 0.16. It counts only when the save says
    /// there are no ads, since then no banner needs the space.
    /// </summary>
    [Fact]
    public void A_touch_that_begins_in_the_banner_strip_is_ignored_unless_ads_are_off()
    {
        foreach (bool noads in new[] { false, true })
        {
            using var w = new HarvestWorld(prepare: s => s.noads = noads, withIsland: false);
            using var r = new Recorder();
            w.Down(0.5f, 0.1f); w.Frames(1);
            Assert.Equal(noads ? 1 : 0, r.Count("enter"));
        }
    }

    /// <summary>
    /// At half scale the buffer would be 640 high, and 206 of that is about 0.32, so a strip
    /// measured against it would swallow this touch at 0.2.
    /// </summary>
    [Fact]
    public void A_lower_render_scale_leaves_the_banner_strip_its_size()
    {
        using var w = new HarvestWorld(withIsland: false);
        using var r = new Recorder();
        ScalableBufferManager.ResizeBuffers(0.5f, 0.5f);
        try
        {
            // 206 of 1280 pixels: a touch at 20 % of the height is above the strip at any render scale.
            w.Down(0.5f, 0.2f); w.Frames(1);
            Assert.Equal(1, r.Count("enter"));
        }
        finally { ScalableBufferManager.ResizeBuffers(1f, 1f); }
    }

    [Fact]
    public void The_start_point_trails_the_finger_on_a_leash_and_moves_before_the_drag_is_raised()
    {
        using var w = new HarvestWorld(withIsland: false);
        // The finger goes from 0.5 to 0.8, a distance of 0.3 on a leash of 0.1, so the start point
        // is pulled up to 0.8 - 0.1 = 0.7.
        w.Controller.maxDistanceStartToDrag = 0.1f;
        using var r = new Recorder();
        w.Down(0.5f, 0.5f); w.Frames(1);
        // Drops the enter event, so the list compared below holds only what the move raises.
        r.events.Clear();
        // 0.3 of the screen height above the start.
        w.Move(0.5f, 0.8f); w.Frames(1);
        Assert.Equal(new[] { "start(0.50,0.70)", "drag(0.50,0.80)" }, r.events);
        Assert.Equal(0.7f, w.Controller.startMousePos.y, 3);
        // The value is the pull beyond the leash, 0.3 - 0.1 = 0.2, and not the 0.1 that remains
        // between start point and finger.
        Assert.Equal(0.2f, w.Controller.currentDistanceStartToDrag, 3);
    }

    /// <summary>
    /// A complete touch before the start must leave no trace. After StartGame a new touch has to
    /// give exactly one enter and one release.
    /// </summary>
    [Fact]
    public void Touches_before_the_game_starts_raise_nothing_and_a_vanished_touch_is_still_released()
    {
        using var w = new HarvestWorld(start: false, withIsland: false);
        using var r = new Recorder();
        w.Down(0.5f, 0.5f); w.Frames(1);
        w.Move(0.6f, 0.5f); w.Frames(1);
        w.Up(); w.Frames(1);
        Assert.Empty(r.events);

        GameManager.Instance.StartGame();
        w.Frames(1);
        w.Down(0.5f, 0.5f); w.Frames(1);
        w.Up(); w.Frames(1);   // no touch left at all
        Assert.True(r.Count("enter") == 1, string.Join(" ", r.events));
        Assert.Equal(1, r.Count("release"));
        Assert.False(w.Controller.isInputStarted);
    }

    /// <summary>
    /// The finger is still down when the game ends, so the controller must release it by itself.
    /// Moving that finger afterwards must raise no further drag.
    /// </summary>
    [Fact]
    public void Game_end_switches_input_off_and_releases_the_tracked_finger()
    {
        using var w = new HarvestWorld(withIsland: false);
        using var r = new Recorder();
        w.Down(0.5f, 0.5f); w.Frames(1);
        GameManager.Instance.EndGame(false);
        w.Frames(1);
        Assert.Equal(1, r.Count("release"));
        Assert.False(w.Controller.isInputEnabled);
        int drags = r.Count("drag");
        w.Move(0.6f, 0.6f); w.Frames(2);
        Assert.Equal(drags, r.Count("drag"));
    }
}
