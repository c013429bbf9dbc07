/*
 * Checks the Animator by stepping a headless host in fixed frames, so that states, normalised
 * times and event moments can be worked out by hand. Build supplies a player with a walking layer,
 * an arms layer and a Swing that records events; only the test without a controller sets up its
 * own bare animator. Parameters are set between steps, and a step then lets the transitions act on
 * them.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// One sixteenth is exact in binary, so frame sums do not drift: a 0.5 s clip lasts exactly 8
    /// frames.
    /// </summary>
    const float Dt = 0.0625f;

    /// <summary>The axe swing: a hit volume that the "Hit" event moves forward and "Sheathe" moves back.</summary>
    sealed class Swing : Component, IAnimationEventReceiver
    {
        public readonly List<string> events = new();
        public Transform hitVolume;
        public void OnAnimationEvent(in AnimationEvent e)
        {
            // Name, state and number in one string let a test compare order and content at once;
            // an event added without a number records 0.
            events.Add(e.functionName + "@" + e.stateName + ":" + e.intParameter);
            if (e.functionName == "Hit") hitVolume.localPosition = new Vec3(0, 1, 1);
            if (e.functionName == "Sheathe") hitVolume.localPosition = Vec3.zero;
        }
    }

    static AnimatorController LumberjackController()
    {
        var c = new AnimatorController("Lumberjack").AddBool("isWalking").AddTrigger("fight").AddFloat("speedMul", 1f);
        var idle = c.BaseLayer.AddState("Idle", 1f, loop: true);
        var walk = c.BaseLayer.AddState("Walk", 0.5f, loop: true);
        idle.AddTransition(walk).When("isWalking");
        walk.AddTransition(idle).When("isWalking", false);
        var arms = c.AddLayer("Arms", 1f);
        var rest = arms.AddState("Rest", 1f);
        // The moments are normalised: in this 0.5 s clip, 0.5 falls on frame 4 and 0.875 on frame
        // 7.
        var fight = arms.AddState("Fight", 0.5f, loop: false).AddEvent(0.5f, "Hit", intParameter: 7).AddEvent(0.875f, "Sheathe");
        arms.AddAnyStateTransition(fight).When("fight");
        // Has no condition, so the arms return to Rest by themselves once the clip has played
        // through.
        fight.AddTransition(rest).AfterExitTime(1f);
        return c;
    }

    /// <summary>
    /// The caller owns the host and must dispose of it, which the tests do through their using
    /// variable.
    /// </summary>
    static (HeadlessHost host, Animator anim, Swing swing) Build()
    {
        var host = new HeadlessHost { FrameTime = Dt };
        var go = new GameObject("player");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = LumberjackController();
        var swing = go.AddComponent<Swing>();
        swing.hitVolume = new GameObject("axeHit", go.transform).transform;
        return (host, anim, swing);
    }

    [Fact]
    public void Bool_parameters_drive_the_transitions_between_states()
    {
        var (host, anim, _) = Build();
        using var _h = host;
        host.Step();
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
        anim.SetBool("isWalking", true);
        Assert.True(anim.GetBool("isWalking"));
        host.Step();
        Assert.Equal("Walk", anim.GetCurrentStateInfo(0).name);
        host.StepFrames(16); // two loops of the half-second walk
        // The extra 0.125 is the frame that entered Walk: 0.0625 s of a 0.5 s clip. Normalised
        // time keeps counting past 1 instead of wrapping.
        Assert.Equal(2f + 0.125f, anim.GetCurrentStateInfo(0).normalizedTime, 4);
        anim.SetBool("isWalking", false);
        host.Step();
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).name);
    }

    [Fact]
    public void A_trigger_starts_the_swing_once_and_its_events_move_the_hit_volume_at_their_moments()
    {
        var (host, anim, swing) = Build();
        using var _h = host;
        host.Step();
        anim.SetTrigger("fight");
        host.Step(); // enters Fight and plays its first sixteenth of a second
        Assert.Equal("Fight", anim.GetCurrentStateInfo(1).name);
        // Entering Fight uses the trigger up, which is why the swing does not repeat.
        Assert.False(anim.GetTrigger("fight"));
        host.StepFrames(2); // 0.1875 s of the 0.5 s clip: normalised 0.375
        Assert.Empty(swing.events);
        Assert.Equal(Vec3.zero, swing.hitVolume.localPosition);
        host.Step(); // reaches 0.5
        Assert.Equal(new[] { "Hit@Fight:7" }, swing.events);
        Assert.Equal(new Vec3(0, 1, 1), swing.hitVolume.localPosition);
        // Seven frames played make 0.875, the moment of Sheathe, which puts the volume back.
        host.StepFrames(3);
        Assert.Equal(Vec3.zero, swing.hitVolume.localPosition);
        host.StepFrames(4);
        Assert.Equal("Rest", anim.GetCurrentStateInfo(1).name);
        // Long enough for another whole swing; the count must stay at one Hit and one Sheathe.
        host.StepFrames(20);
        Assert.Equal(2, swing.events.Count);
    }

    [Fact]
    public void Speed_scales_playback_and_the_events_of_a_looping_clip_fire_every_loop()
    {
        var (host, anim, swing) = Build();
        using var _h = host;
        // Added to the arms layer after the animator was built, and with no transition out, so it
        // loops until the test ends.
        var loopFight = anim.runtimeAnimatorController.layers[1].AddState("Chop", 0.25f, loop: true).AddEvent(0f, "Swing");
        anim.Play("Chop");
        anim.speed = 2f;
        host.StepFrames(4); // 0.25 s at double speed: two loops
        Assert.Equal(2f, anim.GetCurrentStateInfo(1).normalizedTime, 4);
        // Three events for two loops: one at the start and one each time the clip comes round, at
        // 1 and at 2.
        Assert.Equal(new[] { "Swing@Chop:0", "Swing@Chop:0", "Swing@Chop:0" }, swing.events);
        // At speed zero the clip rests on an event's moment, which must not fire it again.
        anim.speed = 0f;
        host.StepFrames(4);
        Assert.Equal(3, swing.events.Count);
    }

    [Fact]
    public void Layer_weights_are_kept_in_range_and_unknown_names_are_reported_once()
    {
        var (host, anim, _) = Build();
        using var _h = host;
        Assert.Equal(2, anim.layerCount);
        Assert.Equal(1f, anim.GetLayerWeight(1));
        anim.SetLayerWeight(1, 0f);
        Assert.Equal(0f, anim.GetLayerWeight(1));
        anim.SetLayerWeight(1, 3f);
        Assert.Equal(1f, anim.GetLayerWeight(1));
        // Only layers 0 and 1 exist; setting a weight beyond them is ignored and reading it gives
        // 0.
        anim.SetLayerWeight(5, 1f);
        Assert.Equal(0f, anim.GetLayerWeight(5));
        // Empties the log so that the single match below counts only the two calls that follow.
        Log.ClearRecent();
        anim.SetBool("nope", true);
        anim.SetBool("nope", true);
        Assert.False(anim.GetBool("nope"));
        Assert.Single(Log.Snapshot(), l => l.text.Contains("'nope'"));
        anim.Play("Missing");
        Assert.True(Log.Contains(LogLevel.Warning, "'Missing' could not be found"));
    }

    [Fact]
    public void Without_a_controller_parameters_are_created_on_first_use()
    {
        using var host = new HeadlessHost();
        var anim = new GameObject("occluder").AddComponent<Animator>();
        anim.SetBool("isNear", true);
        anim.SetInteger("skin", 3);
        anim.SetFloat("blend", 0.25f);
        anim.SetTrigger("respawn");
        // With no transition to use it up, the trigger must still be set after several frames.
        host.StepFrames(3);
        Assert.True(anim.GetBool("isNear"));
        Assert.Equal(3, anim.GetInteger("skin"));
        Assert.Equal(0.25f, anim.GetFloat("blend"));
        Assert.True(anim.GetTrigger("respawn"));
        anim.ResetTrigger("respawn");
        Assert.False(anim.GetTrigger("respawn"));
        // Resetting the trigger clears its value but keeps the parameter, so all four names
        // remain.
        Assert.Equal(4, anim.parameterCount);
    }

    [Fact]
    public void A_re_enabled_animator_starts_over_from_its_default_states()
    {
        var (host, anim, _) = Build();
        using var _h = host;
        anim.SetBool("isWalking", true);
        host.StepFrames(3);
        // No step follows, so the walk-to-idle transition gets no chance to run; the Idle found
        // below comes from switching the object off and on.
        anim.SetBool("isWalking", false);
        anim.gameObject.SetActive(false);
        anim.gameObject.SetActive(true);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).name);
        Assert.Equal(0f, anim.GetCurrentStateInfo(0).normalizedTime);
    }
}
