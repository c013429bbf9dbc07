/*
 * Checks how a frame's change is classed and when that class earns a redraw. Probe steps a
 * headless game and compares each frame with the one before, on the start screen, while walking
 * and while standing still. The theories feed RedrawPolicy chosen kinds and times without a game.
 * The kinds are ordered by weight, with Interface and Scene above InterfaceColour, and the tests
 * rely on that when they compare with <= and >=.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class StillFrameTests
{
    /// <summary>
    /// Keeps a single FrameChange for its whole life, because that object remembers the last drawn
    /// frame that the next one is compared with.
    /// </summary>
    sealed class Probe
    {
        readonly FrameChange change = new();
        readonly List<UiDrawList> lists = new();

        public (ulong, ulong, ulong, ulong) Now()
        {
            // The list is reused between measurements, so it must be emptied first or old entries
            // would count towards the new frame.
            lists.Clear();
            var ui = UiSystem.Current;
            lists.Add(ui.DrawList);
            return change.Measure(RenderWorld.Current, ui, lists, Screen.width, Screen.height);
        }

        /// <summary>
        /// Steps one frame and returns how it differs from the previous one. Compare must come
        /// before Drawn: the other way round the frame would be compared with itself. Every stepped
        /// frame is marked as drawn, so changes do not add up over several frames.
        /// </summary>
        public FrameChangeKind Step(HeadlessHost host)
        {
            host.Step();
            var now = Now();
            var kind = change.Compare(now);
            change.Drawn(now);
            return kind;
        }

        /// <summary>
        /// Sets the baseline without stepping. Call it after skipping frames on the host directly,
        /// or the next Step would report everything that changed meanwhile.
        /// </summary>
        public void Drawn() => change.Drawn(Now());
    }

    [Fact]
    public void The_waiting_start_screen_only_blinks_and_walking_moves_the_scene()
    {
        using var data = new TestData();
        using var host = new HeadlessHost(GameScenes.All()).Boot();
        host.StepFrames(240);
        var probe = new Probe();
        probe.Drawn();
        bool blinked = false;
        for (int i = 0; i < 60; i++)
        {
            var kind = probe.Step(host);
            Assert.True(kind <= FrameChangeKind.InterfaceColour, $"start screen frame {i}: {kind}");
            blinked |= kind == FrameChangeKind.InterfaceColour;
        }
        Assert.True(blinked, "the tap-to-play label blinks");

        GameManager.Instance.StartGame();
        host.StepFrames(30);
        var input = InputSystem.Current;
        var centre = new Vec2(Screen.width * 0.5f, Screen.height * 0.4f);
        // The press gets a frame of its own at the centre, so the later points 120 pixels away
        // read as a drag from there.
        input.FeedPointer(0, centre, true);
        host.Step();
        int moving = 0;
        for (int i = 0; i < 30; i++)
        {
            input.FeedPointer(0, centre + new Vec2(0f, 120f), true);
            if (probe.Step(host) == FrameChangeKind.Scene) moving++;
        }
        input.FeedPointer(0, centre, false);
        Assert.True(moving >= 25, $"only {moving} of 30 walking frames changed the scene");

        // standing still: once the camera has settled only the guide arrow's bob moves, though the
        // ground contact rounds the lumberjack's height a little differently every frame
        host.StepFrames(180);
        probe.Drawn();
        int changed = 0;
        // Animation and colour changes are let through, as the guide arrow keeps moving; only
        // Interface and Scene count as a failure.
        for (int i = 0; i < 120; i++)
            if (probe.Step(host) >= FrameChangeKind.Interface) changed++;
        Assert.True(changed == 0, $"{changed} of 120 standing frames counted as a scene or interface change");
    }

    /// <summary>
    /// The rows bracket each waiting time without fixing it: an animation is held at 0.05 s and
    /// drawn at 0.07 s, a colour change is drawn by 0.2 s, and an unchanged picture is still drawn
    /// again by 1.5 s. A hidden window refuses even a scene change after 5 s, but a forced draw
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(FrameChangeKind.Scene, 0.001, true, false, true)]
    [InlineData(FrameChangeKind.Interface, 0.001, true, false, true)]
    [InlineData(FrameChangeKind.Animation, 0.05, true, false, false)]
    [InlineData(FrameChangeKind.Animation, 0.07, true, false, true)]
    [InlineData(FrameChangeKind.InterfaceColour, 0.05, true, false, false)]
    [InlineData(FrameChangeKind.InterfaceColour, 0.2, true, false, true)]
    [InlineData(FrameChangeKind.None, 0.5, true, false, false)]
    [InlineData(FrameChangeKind.None, 1.5, true, false, true)]
    [InlineData(FrameChangeKind.Scene, 5.0, false, false, false)]
    [InlineData(FrameChangeKind.None, 0.001, false, true, true)]
    public void Redraws_wait_by_what_changed_and_whether_the_window_is_seen(FrameChangeKind change, double since, bool visible, bool forced, bool draws)
    {
        var policy = new RedrawPolicy();
        policy.Drew(100.0);
        Assert.Equal(draws, policy.ShouldDraw(change, 100.0 + since, visible, forced));
    }

    /// <summary>
    /// Water lifts only the kinds lighter than an animation, so a colour change speeds up to the
    /// animation rate, while Interface and Scene keep their own.
    /// </summary>
    [Theory]
    [InlineData(FrameChangeKind.None, false, FrameChangeKind.None)]
    [InlineData(FrameChangeKind.None, true, FrameChangeKind.Animation)]
    [InlineData(FrameChangeKind.InterfaceColour, true, FrameChangeKind.Animation)]
    [InlineData(FrameChangeKind.Interface, true, FrameChangeKind.Interface)]
    [InlineData(FrameChangeKind.Scene, true, FrameChangeKind.Scene)]
    public void Water_on_screen_keeps_a_still_scene_moving_at_the_animation_rate(FrameChangeKind change, bool animated, FrameChangeKind expected)
        => Assert.Equal(expected, RedrawPolicy.WithAnimation(change, animated));

    /// <summary>
    /// The cap also holds for forced draws: one after 0.05 s is refused and one after 0.2 s passes.
    /// An unchanged picture is not drawn at 0.5 s, just as in the foreground.
    /// </summary>
    [Theory]
    [InlineData(FrameChangeKind.Scene, 0.016, false, false)]
    [InlineData(FrameChangeKind.Scene, 0.05, false, false)]
    [InlineData(FrameChangeKind.Scene, 0.101, false, true)]
    [InlineData(FrameChangeKind.Interface, 0.12, false, true)]
    [InlineData(FrameChangeKind.None, 0.5, false, false)]
    [InlineData(FrameChangeKind.None, 0.05, true, false)]
    [InlineData(FrameChangeKind.None, 0.2, true, true)]
    public void In_the_background_the_window_redraws_at_most_ten_times_a_second(FrameChangeKind change, double since, bool forced, bool draws)
    {
        var policy = new RedrawPolicy { background = true };
        policy.Drew(100.0);
        Assert.Equal(draws, policy.ShouldDraw(change, 100.0 + since, true, forced));
        // Back in the foreground the same policy must let a scene change through after 16 ms, with
        // the last draw still at 100.
        policy.background = false;
        Assert.True(policy.ShouldDraw(FrameChangeKind.Scene, 100.0 + 0.016, true, false));
    }
}
