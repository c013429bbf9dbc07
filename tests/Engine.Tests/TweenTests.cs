/*
 * Checks the tween engine from the outside: values, loops, sequences, callbacks, killing, pooling
 * and allocation. Apart from the pure easing checks, a test builds a host with a fixed frame time,
 * starts tweens on transforms or captured locals, steps a counted number of frames and compares
 * the result with a value worked out by hand. Durations therefore turn into frame counts: at 1/16
 * s a frame, 0.5 s is 8 frames and 0.25 s is 4. Changing the frame time would invalidate those
 * counts and the halfway values that go with them. The second class covers coroutines that wait
 * for a tween, and completing a sequence early.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class TweenTests
{
    // 1/16 s frames keep the arithmetic exact.
    const float Dt = 0.0625f;

    static HeadlessHost Host() => new HeadlessHost { FrameTime = Dt };

    /// <summary>
    /// Smallest component that offers a colour to tween, so DOFade and DOColor can be tested
    /// without any UI. It has to be a Component because the tests attach it to game objects and
    /// destroy it with them.
    /// </summary>
    sealed class Label : Component, IColorTweenable
    {
        public Rgba color { get; set; } = Rgba.white;
    }

    [Fact]
    public void Move_reaches_its_end_value_exactly_and_completes_once()
    {
        using var host = Host();
        var tf = new GameObject("m").transform;
        int completes = 0, kills = 0;
        // The move lasts 8 frames, so after 4 of them each axis stands at half its target: (2, 1,
        // -4).
        var t = tf.DOMove(new Vec3(4, 2, -8), 0.5f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        host.StepFrames(4);
        Assert.Equal(new Vec3(2, 1, -4), tf.position);
        Assert.True(t.IsPlaying);
        host.StepFrames(4);
        // Compared without a tolerance: the last frame must leave the end value itself, not a sum
        // that has drifted close to it.
        Assert.Equal(4f, tf.position.x);
        Assert.Equal(2f, tf.position.y);
        Assert.Equal(-8f, tf.position.z);
        Assert.Equal(1, completes);
        // The kill callback also fires when a tween ends by itself, not just after an explicit
        // kill.
        Assert.Equal(1, kills);
        Assert.False(t.IsActive());
        // Extra frames after the end show that a finished tween is not updated or completed again.
        host.StepFrames(4);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Expected values come from the usual formulas at t = 0.5. InSine is 1 - cos 45° = 0.29289,
    /// InExpo is 2^-5 = 0.03125, and InBack is 2.70158 / 8 - 1.70158 / 4 = -0.0876975. An In and
    /// Out pair mirrors each other, so its two values add up to 1, which is a quick check when a
    /// row is added.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Easing_has_its_known_value_halfway(Ease ease, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Walks the enum itself, so an easing added later is checked here without a new row. The
    /// tolerance allows for float rounding in the sine and power formulas, and the message names
    /// the easing that failed.
    /// </summary>
    [Fact]
    public void Every_easing_starts_at_zero_and_ends_at_one()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(e, 0f)) < 1e-5f, e.ToString());
            Assert.True(MathF.Abs(Easing.Evaluate(e, 1f) - 1f) < 1e-5f, e.ToString());
        }
    }

    [Fact]
    public void A_tween_without_easing_uses_the_engine_default_out_quad_and_a_custom_curve_replaces_it()
    {
        using var host = Host();
        float a = 0f, b = 0f;
        // No SetEase here, so the default applies: OutQuad at half time is 1 - 0.5 * 0.5 = 0.75,
        // which gives 7.5 out of 10.
        Tweens.To(() => a, v => a = v, 10f, 1f);
        // The curve peaks at 1 in the middle and returns to 0. The tween must therefore finish on
        // 0, which proves that the last frame evaluates the curve at 1 instead of simply writing
        // the target value 10.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1f, 0, 0), new Keyframe(1, 0, 0, 0));
        Tweens.To(() => b, v => b = v, 10f, 1f).SetEase(curve);
        host.StepFrames(8);
        Assert.Equal(7.5f, a, 4);
        Assert.Equal(10f, b, 4);
        host.StepFrames(8);
        Assert.Equal(10f, a, 4);
        Assert.Equal(0f, b, 4);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_an_even_count_ends_where_it_began()
    {
        using var host = Host();
        var tf = new GameObject("label").transform;
        int steps = 0, completes = 0;
        // One loop is 4 frames and the four loops take 16. Frame 4 is at the far end (1.5), frame
        // 6 is halfway back (1.25) and frame 8 is at the start again (1).
        tf.DOScale(1.5f, 0.25f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.StepFrames(4);
        Assert.Equal(1.5f, tf.localScale.x, 4);
        host.StepFrames(2);
        Assert.Equal(1.25f, tf.localScale.x, 4);
        host.StepFrames(2);
        Assert.Equal(1f, tf.localScale.x, 4);
        host.StepFrames(8);
        Assert.Equal(Vec3.one, tf.localScale);
        // Step callbacks count loops, the last one included, while completion is reported once for
        // the whole tween.
        Assert.Equal(4, steps);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Restart_loops_forever_jump_back_to_the_start_each_loop()
    {
        using var host = Host();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 4f, 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        // Five loops of 8 frames plus 2 frames: 2/8 of the way to 4 is 1. SetLoops was given no
        // loop type, and a yoyo would be running backwards in this sixth loop and show 3.
        host.StepFrames(8 * 5 + 2);
        Assert.Equal(1f, v, 4);
        Assert.Equal(5, t.CompletedLoops);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Relative_moves_add_to_the_position_found_when_each_tween_starts()
    {
        using var host = Host();
        var tf = new GameObject("gift").transform;
        tf.position = new Vec3(1, 2, 3);
        // The second tween is created inside the first one's completion callback, while tweens are
        // being updated. It must read y = 3.5, the finished value of the first, and so end at 4.
        tf.DOMoveY(1.5f, 0.25f).SetRelative().OnComplete(() => tf.DOMoveY(0.5f, 0.125f).SetRelative());
        host.StepFrames(4);
        Assert.Equal(3.5f, tf.position.y, 5);
        host.StepFrames(4);
        Assert.Equal(4f, tf.position.y, 5);
        Assert.Equal(1f, tf.position.x);

        var boat = new GameObject("boat").transform;
        boat.position = new Vec3(0, 0, 10);
        boat.rotation = Quat.Euler(0, 90, 0);
        // A yaw of 90 degrees turns forward to +x, so the offset is (-7.5, 0, 0) and is added to
        // (0, 0, 10). The check uses a distance because the rotation brings in small rounding
        // errors.
        boat.DOMove(boat.forward * -7.5f, 0.5f).SetRelative().SetEase(Ease.Linear);
        host.StepFrames(8);
        Assert.True(Vec3.Distance(new Vec3(-7.5f, 0, 10), boat.position) < 1e-4f, boat.position.ToString());
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_callback_until_it_has_passed()
    {
        using var host = Host();
        var tf = new GameObject("d").transform;
        tf.position = new Vec3(5, 0, 0);
        int starts = 0;
        tf.DOMoveX(9f, 0.25f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => starts++);
        tf.position = new Vec3(6, 0, 0); // the start value is read when the delay ends
        // The delay is 8 frames, so 7 frames leave the tween one frame short of starting.
        host.StepFrames(7);
        Assert.Equal(6f, tf.position.x);
        Assert.Equal(0, starts);
        // Ten frames are 2 past the delay, halfway through a 4-frame move. From 6 to 9 that is
        // 7.5; a start value captured at creation would give 7.
        host.StepFrames(3);
        Assert.Equal(1, starts);
        Assert.Equal(7.5f, tf.position.x, 4);
    }

    [Fact]
    public void From_sets_the_start_value_at_once_and_plays_to_the_given_end()
    {
        using var host = Host();
        var tf = new GameObject("pop").transform;
        tf.DOScale(1f, 0.25f).From(0f).SetEase(Ease.Linear);
        // No frame has been stepped yet: From must write the start value during the call, or the
        // object would show at full size for a frame.
        Assert.Equal(Vec3.zero, tf.localScale);
        host.StepFrames(2);
        Assert.Equal(0.5f, tf.localScale.y, 4);

        var counter = new GameObject("counter").transform;
        // Without an argument From swaps the ends: the given 1.3 becomes the start, and the scale
        // the object had, 1, becomes the end.
        counter.DOScale(1.3f, 0.25f).From().SetEase(Ease.Linear);
        Assert.Equal(1.3f, counter.localScale.x, 5);
        host.StepFrames(4);
        Assert.Equal(1f, counter.localScale.x, 5);
    }

    [Fact]
    public void Sequence_places_appended_joined_inserted_and_prepended_parts_on_one_timeline()
    {
        using var host = Host();
        var log = new List<string>();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        // Before the Prepend, a.x runs 0 to 0.25, b.x 0 to 0.5, the interval reaches 0.75, the
        // callback sits there and the way back ends at 1. The insert covers 0.125 to 0.25.
        // Prepending 0.25 s shifts all of these later by that much, inserted part and callback
        // included.
        var s = Tweens.Sequence()
            .Append(a.DOMoveX(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add("a1@" + Time.time)))
            .Join(b.DOMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("cb@" + Time.time))
            .Append(a.DOMoveX(0f, 0.25f).SetEase(Ease.Linear))
            .Insert(0.125f, a.DOMoveY(3f, 0.125f).SetEase(Ease.Linear))
            .Prepend(a.DOMoveZ(-1f, 0.25f).SetEase(Ease.Linear));
        // The joined move is the longer of the first pair, so it decides where the interval
        // begins: 0.25 + 0.5 + 0.25 + 0.25 = 1.25.
        Assert.Equal(1.25f, s.Duration, 5);
        host.StepFrames(4); // the prepended part plays first
        Assert.Equal(-1f, a.position.z, 4);
        Assert.Equal(0f, a.position.x);
        Assert.Equal(0f, b.position.x);
        // Time 0.375: a is 0.125 into its 0.25 s move to 1, b is 0.125 into its 0.5 s move to 2,
        // so both stand at 0.5.
        host.StepFrames(2);
        Assert.Equal(0.5f, a.position.x, 4);
        Assert.Equal(0.5f, b.position.x, 4);
        host.StepFrames(2);
        Assert.Equal(3f, a.position.y, 4);
        // Time 1: the callback is due exactly now and the way back begins, so a.x still shows 1.
        host.StepFrames(8);
        Assert.Equal(1f, a.position.x, 4);
        Assert.Equal(new[] { "a1@0.5", "cb@1" }, log);
        host.StepFrames(2);
        Assert.Equal(0.5f, a.position.x, 4);
        host.StepFrames(2);
        Assert.Equal(0f, a.position.x, 4);
        Assert.Equal(2f, b.position.x, 4);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void A_looping_sequence_restarts_its_children_and_fires_its_callbacks_every_loop()
    {
        using var host = Host();
        var tf = new GameObject("s").transform;
        int calls = 0;
        Tweens.Sequence()
            .AppendCallback(() => calls++)
            .Append(tf.DOMoveX(2f, 0.25f).SetEase(Ease.Linear))
            .Append(tf.DOMoveY(2f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(3);
        // A callback at time zero fires in the first frame of the sequence, not at the moment it
        // is built.
        host.StepFrames(1);
        Assert.Equal(1, calls);
        host.StepFrames(8 + 1); // an eighth of a second into the second loop
        Assert.Equal(2, calls);
        Assert.Equal(1f, tf.position.x, 4);
        // The first loop left y at 2. Restarting has to rewind a child whose turn has not come yet
        // in the new loop, not just the one now playing.
        Assert.Equal(0f, tf.position.y, 4);
        // Frame 26 in all, past the 24 frames of three loops, so the callback count must stop at
        // 3.
        host.StepFrames(16);
        Assert.Equal(3, calls);
        Assert.Equal(new Vec3(2, 2, 0), tf.position);
    }

    /// <summary>
    /// The kill comes halfway. A plain kill leaves x at 0.5 with no completion; with complete set,
    /// the tween first jumps to 1 and reports completion. The kill callback runs once in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Killing_by_target_stops_the_tween_and_may_complete_it_first(bool complete, float expectedX, int expectedCompletes)
    {
        using var host = Host();
        var tf = new GameObject("k").transform;
        int completes = 0, kills = 0;
        tf.DOMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        var other = new GameObject("o").transform;
        other.DOMoveX(1f, 0.5f);
        host.StepFrames(4);
        // The result is the number of tweens killed. The tween on the other object must be neither
        // counted nor stopped.
        Assert.Equal(1, tf.DOKill(complete));
        Assert.Equal(expectedX, tf.position.x, 4);
        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(1, kills);
        host.StepFrames(8);
        Assert.Equal(expectedX, tf.position.x, 4);
        Assert.Equal(1f, other.position.x, 4);
    }

    [Fact]
    public void Kill_by_id_and_delayed_calls_on_real_time()
    {
        using var host = Host();
        int hides = 0, skips = 0;
        Tweens.DelayedCall(0.5f, () => hides++).SetId("hide");
        Tweens.DelayedCall(0.25f, () => skips++, ignoreTimeScale: true);
        Time.timeScale = 0f;
        // Five frames are 0.3125 s of real time, enough for the 0.25 s call that ignores the time
        // scale, while the scaled call has not advanced at all.
        host.StepFrames(5);
        Assert.Equal(1, skips);
        Assert.Equal(0, hides);
        Assert.Equal(1, Tweens.KillById("hide"));
        Time.timeScale = 1f;
        // 1.25 s of scaled time is well past the 0.5 s delay, so the killed call would have fired
        // by now.
        host.StepFrames(20);
        Assert.Equal(0, hides);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero_and_scaled_ones_wait()
    {
        using var host = Host();
        float real = 0f, game = 0f;
        Tweens.To(() => real, v => real = v, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Tweens.To(() => game, v => game = v, 1f, 0.5f).SetEase(Ease.Linear);
        Time.timeScale = 0f;
        host.StepFrames(4);
        Assert.Equal(0.5f, real, 4);
        Assert.Equal(0f, game);
        // At double speed, 2 frames move the scaled tween by 4/8 to 0.5, while the unscaled one
        // gains just 2/8 and reaches 0.75.
        Time.timeScale = 2f;
        host.StepFrames(2);
        Assert.Equal(0.75f, real, 4);
        Assert.Equal(0.5f, game, 4);
    }

    [Fact]
    public void Pause_and_play_hold_and_resume_a_tween()
    {
        using var host = Host();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear);
        host.StepFrames(2);
        t.Pause();
        // The paused frames must not be caught up later: 2 frames before the pause and 2 after
        // make 4/8, while counting the pause would finish the tween.
        host.StepFrames(4);
        Assert.Equal(0.25f, v, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        host.StepFrames(2);
        Assert.Equal(0.5f, v, 4);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_die_without_a_word()
    {
        using var host = Host();
        var go = new GameObject("drop");
        var label = go.AddComponent<Label>();
        int completes = 0;
        go.transform.DOScale(0f, 0.5f).OnComplete(() => completes++);
        label.DOFade(0f, 0.5f).OnComplete(() => completes++);
        // The sequence is given the transform as its own target, so that it belongs to the
        // destroyed object just as its child does.
        Tweens.Sequence().Append(go.transform.DOMoveY(1f, 0.5f)).SetTarget(go.transform);
        host.StepFrames(2);
        EngineObject.Destroy(go);
        // Ten more frames run past the 0.5 s end, so a tween that had survived would have
        // completed or logged an exception by then.
        host.StepFrames(10);
        Assert.Equal(0, completes);
        Assert.Equal(0, Tweens.TotalActiveTweens());
        Assert.False(Log.Contains(LogLevel.Error, "Exception"));
    }

    [Fact]
    public void Value_tweens_cover_whole_numbers_vectors_and_colours()
    {
        using var host = Host();
        int i = 0; long coins = 1_000_000_000_000L; Vec2 v2 = Vec2.zero; Rgba c = Rgba.white;
        var label = new GameObject("l").AddComponent<Label>();
        Tweens.To(() => i, x => i = x, 10, 0.5f).SetEase(Ease.Linear);
        Tweens.To(() => coins, x => coins = x, 3_000_000_000_000L, 0.5f).SetEase(Ease.Linear);
        Tweens.To(() => v2, x => v2 = x, new Vec2(2, -2), 0.5f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, Rgba.clear, 0.5f).SetEase(Ease.Linear);
        label.DOColor(new Rgba(1, 0, 0, 1), 0.5f).SetEase(Ease.Linear);
        host.StepFrames(4);
        Assert.Equal(5, i);
        // Two trillion needs 28 significant bits and a float holds 24, so this exact match fails
        // if the long tween ever interpolates through float.
        Assert.Equal(2_000_000_000_000L, coins);
        Assert.Equal(new Vec2(1, -1), v2);
        Assert.Equal(0.5f, c.a, 4);
        Assert.Equal(0.5f, label.color.g, 4);
        host.StepFrames(4);
        Assert.Equal(10, i);
        Assert.Equal(3_000_000_000_000L, coins);
        Assert.Equal(new Rgba(1, 0, 0, 1), label.color);
    }

    [Fact]
    public void Fade_changes_only_the_alpha()
    {
        using var host = Host();
        var label = new GameObject("l").AddComponent<Label>();
        label.color = new Rgba(0.2f, 0.4f, 0.6f, 1f);
        label.DOFade(0f, 0.25f).SetEase(Ease.Linear);
        host.StepFrames(2);
        label.color = new Rgba(1f, 1f, 1f, label.color.a); // someone recolours it mid-fade
        host.StepFrames(2);
        // The new red, green and blue survive because the fade reads the colour back on each
        // update and replaces the alpha alone. Writing a stored start colour would bring 0.2, 0.4,
        // 0.6 back.
        Assert.Equal(new Rgba(1, 1, 1, 0), label.color);
    }

    [Fact]
    public void Jump_lands_on_the_target_after_arcs_of_the_given_height()
    {
        using var host = Host();
        var tf = new GameObject("p").transform;
        // One arc over 8 frames has its top at frame 4, where x is halfway and y equals the full
        // height of 1.2.
        tf.DOJump(new Vec3(4, 0, 0), 1.2f, 1, 0.5f).SetEase(Ease.Linear);
        host.StepFrames(4);
        Assert.Equal(2f, tf.position.x, 4);
        Assert.Equal(1.2f, tf.position.y, 4);
        host.StepFrames(4);
        Assert.Equal(new Vec3(4, 0, 0), tf.position);

        var two = new GameObject("q").transform;
        // Start and target are the same point, so the height comes from the arcs alone. Two arcs
        // in 8 frames touch down at frame 4.
        two.DOJump(Vec3.zero, 1f, 2, 0.5f).SetEase(Ease.Linear);
        host.StepFrames(4);
        Assert.Equal(0f, two.position.y, 4); // landing between the two arcs
    }

    [Fact]
    public void Shake_moves_around_the_start_and_settles_back_on_it()
    {
        using var host = Host();
        var cam = new GameObject("cam").transform;
        cam.localPosition = new Vec3(0, 10, -5);
        cam.DOShakePosition(1f, 0.3f, 10, 90f, false, true);
        float maxOffset = 0f;
        // Stepping frame by frame samples each offset; the 16 frames cover the whole second, so
        // the loop ends with the shake finished.
        for (int f = 0; f < 16; f++)
        {
            host.Step();
            maxOffset = MathF.Max(maxOffset, Vec3.Distance(cam.localPosition, new Vec3(0, 10, -5)));
        }
        Assert.True(maxOffset > 0.05f, $"max offset {maxOffset}");
        // The strength of 0.3 limits each axis separately, so the furthest allowed point is the
        // corner of a cube: 0.3 * sqrt(3), about 0.52.
        Assert.True(maxOffset <= 0.3f * MathF.Sqrt(3f) + 1e-4f, $"max offset {maxOffset}");
        Assert.Equal(new Vec3(0, 10, -5), cam.localPosition);
    }

    [Fact]
    public void Relative_local_rotation_spins_past_a_full_turn_and_loops()
    {
        using var host = Host();
        var tf = new GameObject("spin").transform;
        // A turn of -360 degrees equals no turn as a quaternion, so a shortest-path rotation would
        // stand still. FastBeyond360 makes the angles themselves run.
        tf.DOLocalRotate(new Vec3(0, -360, 0), 1f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1);
        host.StepFrames(8);
        // Halfway is -180 degrees, and 12 of 16 frames is -270, the same as +90. Comparing by
        // quaternion angle accepts either way of writing the rotation.
        Assert.True(Quat.Angle(tf.localRotation, Quat.Euler(0, 180, 0)) < 0.01f);
        host.StepFrames(4);
        Assert.True(Quat.Angle(tf.localRotation, Quat.Euler(0, 90, 0)) < 0.01f, tf.localEulerAngles.ToString());

        var turn = new GameObject("turn").transform;
        turn.DORotateQuaternion(Quat.Euler(0, 90, 0), 0.5f);
        host.StepFrames(8);
        Assert.True(Quat.Angle(turn.rotation, Quat.Euler(0, 90, 0)) < 0.01f);
    }

    [Fact]
    public void A_kept_handle_goes_stale_when_its_pooled_tween_is_reused()
    {
        using var host = Host();
        Tweens.SetTweensCapacity(1, 1);
        float v = 0f;
        TweenHandle first = Tweens.To(() => v, x => v = x, 1f, 0.125f);
        // The first tween lasts 2 frames, so after 3 it has finished and its place is free for the
        // next tween.
        host.StepFrames(3);
        Assert.False(first.IsActive());
        int completes = 0;
        var reused = Tweens.To(() => v, x => v = x, 0f, 0.5f).OnComplete(() => completes++);
        first.Kill(); // must not touch the new tween
        Assert.True(reused.IsActive());
        host.StepFrames(9);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_frame_to_frame()
    {
        using var host = Host();
        // Room for all the tweens made below, the sequence's children included, so no pool has to
        // grow while allocation is measured.
        Tweens.SetTweensCapacity(200, 50);
        var tfs = new Transform[40];
        float value = 0f;
        for (int i = 0; i < tfs.Length; i++)
        {
            tfs[i] = new GameObject("t" + i).transform;
            tfs[i].DOMove(new Vec3(i, 1, 0), 0.5f).SetLoops(-1, LoopType.Yoyo);
            tfs[i].DOScale(2f, 0.75f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
        }
        Tweens.To(() => value, x => value = x, 5f, 1f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Sequence().Append(tfs[0].DOLocalRotate(new Vec3(0, 90, 0), 0.25f)).AppendInterval(0.1f)
            .AppendCallback(() => { }).Append(tfs[1].DOShakePosition(0.5f)).SetLoops(-1);
        // Warm-up of 3.75 s. The longest loop lasts 1 s, so each tween has wrapped several times,
        // and one-time costs are paid before the first reading.
        host.StepFrames(60);
        // Counts this thread alone, so tests running in parallel do not disturb the figure. The
        // 120 measured frames also include loop restarts and sequence callbacks.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(120);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0L, after - before);
    }
}

public class TweenWaitTests
{
    /// <summary>
    /// Host component for the coroutine; it logs before and after the wait, so the test can tell
    /// when the coroutine resumed.
    /// </summary>
    sealed class Waiter : Component
    {
        public readonly List<string> log = new();
        public System.Collections.IEnumerator Pop(Transform t)
        {
            log.Add("start");
            yield return t.DOScale(2f, 0.25f).WaitForCompletion();
            log.Add("done@" + Time.time);
        }
    }

    [Fact]
    public void A_timed_sequence_can_wait_for_a_tween_to_complete_and_complete_ends_a_sequence_at_once()
    {
        using var host = new HeadlessHost { FrameTime = 0.0625f };
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Pop(w.transform));
        host.StepFrames(3);
        Assert.Equal(new[] { "start" }, w.log);
        // The tween takes 4 frames and the coroutine resumes in the fifth, 5 * 0.0625 = 0.3125.
        host.StepFrames(2);
        Assert.Equal(new[] { "start", "done@0.3125" }, w.log);

        var tf = new GameObject("s").transform;
        int done = 0, called = 0;
        var s = Tweens.Sequence().Append(tf.DOMoveX(3f, 1f)).AppendCallback(() => called++).Append(tf.DOMoveY(2f, 1f)).OnComplete(() => done++);
        host.Step();
        // One frame in, the second move has not begun. Completing must still carry both children
        // to their ends in order, and raise the sequence's own completion.
        s.Complete();
        Assert.Equal(new Vec3(3, 2, 0), tf.position);
        Assert.Equal(1, done);
        Assert.Equal(0, called); // callbacks inside the sequence are skipped by a jump to the end
        Assert.False(s.IsActive());
    }
}
