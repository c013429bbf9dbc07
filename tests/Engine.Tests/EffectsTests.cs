/*
 * Steps particle systems and trails in fixed 0.0625 s frames and compares counts, ages, sizes,
 * colours and point positions with values worked out by hand. Burst builds a system whose
 * particles come from a single burst at time zero, which makes counts exact; the tests of
 * continuous emission use a rate and looser bounds. Settings are made after AddComponent but
 * before the first step, because that step is when the burst is emitted.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class EffectsTests
{
    const float Dt = 0.0625f;

    static ParticleSystem Burst(float lifetime, int count, bool loop = false)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.main.loop = loop;
        ps.main.duration = 1f;
        ps.main.startLifetime = lifetime;
        ps.main.startSpeed = 2f;
        // With no continuous rate, the burst is the only source of particles.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, count));
        return ps;
    }

    [Fact]
    public void A_burst_lives_for_its_start_lifetime_and_the_system_then_stops_by_itself()
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var ps = Burst(0.5f, 30);
        host.Step();
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        // Particles have age 0 after the step that emits them, so they are now 6 × 0.0625 = 0.375
        // s old; two more frames bring them to their 0.5 s lifetime and remove them.
        host.StepFrames(6);
        Assert.Equal(30, ps.particleCount);
        host.StepFrames(2);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying); // the one-second cycle is not over yet
        // 18 steps make 1.125 s, past the one-second duration. A system that does not loop stops
        // only when its cycle is over and no particle is left.
        host.StepFrames(9);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_finish_and_clear_removes_them()
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var ps = new GameObject("wave").AddComponent<ParticleSystem>();
        ps.main.startLifetime = 1f;
        ps.emission.rateOverTime = 32f;
        host.StepFrames(8);
        int alive = ps.particleCount;
        // 32 a second over 0.5 s is about 16; the range allows for how the fraction is carried at
        // the first and last frame.
        Assert.InRange(alive, 14, 17);
        ps.Stop();
        // A system counts as playing while particles live, even though it no longer emits.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // After another 0.625 s the oldest particles have passed their 1 s lifetime while the
        // youngest have not, so the count must lie strictly between zero and the earlier one.
        host.StepFrames(10);
        Assert.True(ps.particleCount < alive);
        Assert.True(ps.particleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        // Emission had already ended, so removing the last particles is what completes the stop.
        Assert.True(ps.isStopped);
        host.StepFrames(4);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        host.StepFrames(4);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void Particles_move_fall_shrink_and_fade_over_their_lifetime()
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var ps = Burst(1f, 10);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        // Zero radius and zero speed leave gravity as the only cause of movement.
        ps.shape.radius = 0f;
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        ps.main.startSize = 2f;
        ps.main.startColor = new Rgba(1, 0.5f, 0, 1);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.end = new Rgba(1, 1, 1, 0);
        ps.sizeOverLifetime.enabled = true;
        host.Step();
        // Eight frames after emission the age is 0.5 s, exactly half the lifetime, so the values
        // below are midpoints.
        host.StepFrames(8);
        float age = ps.Ages[0];
        Assert.Equal(0.5f, age, 4);
        // Free fall covers g·t²/2; the factor 0.8 leaves room for the error of stepwise
        // integration.
        Assert.True(ps.Positions[0].y < -0.5f * ParticleSystem.Gravity * age * age * 0.8f);
        Assert.Equal(1f, ps.Sizes[0], 3);
        Assert.Equal(0.5f, ps.Colors[0].a, 3);
        // The fade multiplies the start colour: green stays 0.5, where blending towards the end
        // colour would give 0.75.
        Assert.Equal(0.5f, ps.Colors[0].g, 3);
    }

    [Fact]
    public void Max_particles_caps_emission_and_play_with_children_starts_them_too()
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var parent = Burst(2f, 100);
        parent.main.maxParticles = 20;
        var child = new GameObject("sparks", parent.transform).AddComponent<ParticleSystem>();
        child.main.playOnAwake = false;
        child.main.loop = false;
        child.emission.rateOverTime = 0f;
        child.emission.SetBursts(new ParticleBurst(0f, 5));
        // Both systems are stopped and the parent emptied first, so whatever appears next comes
        // from the one Play call on the parent.
        child.Stop();
        parent.Stop();
        parent.Clear();
        parent.Play(withChildren: true);
        host.Step();
        Assert.Equal(20, parent.particleCount);
        Assert.Equal(5, child.particleCount);
        // Clearing takes effect inside the call; no step is needed before the child reads as
        // empty.
        parent.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.particleCount);
        Assert.True(child.isStopped);
    }

    [Fact]
    public void Simulating_particles_allocates_nothing_frame_to_frame()
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 200f;
        ps.sizeOverLifetime.enabled = true;
        ps.colorOverLifetime.enabled = true;
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        // The warm-up lets one-time allocations happen before the baseline is read.
        host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Moving one unit a frame makes the trail work too, instead of resting on an unchanged
        // point.
        for (int i = 0; i < 60; i++) { trail.transform.position = new Vec3(i, 0, 0); host.Step(); }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_trail_keeps_points_for_its_time_and_tapers_from_newest_to_oldest()
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var tr = new GameObject("axeTrail").AddComponent<TrailRenderer>();
        tr.time = 0.25f;
        tr.startWidth = 1f;
        tr.endWidth = 0f;
        tr.minVertexDistance = 0.5f;
        for (int i = 0; i < 3; i++) { tr.transform.position = new Vec3(i, 0, 0); host.Step(); }
        tr.transform.position = new Vec3(2.2f, 0, 0); // too close to the last point
        host.Step();
        // The move from 2 to 2.2 is shorter than the 0.5 minimum, so no fourth point is added. The
        // first point is still younger than 0.25 s, and index 0 is the oldest.
        Assert.Equal(3, tr.positionCount);
        Assert.Equal(new Vec3(0, 0, 0), tr.GetPosition(0));
        Assert.Equal(new Vec3(2, 0, 0), tr.GetPosition(2));
        Assert.True(tr.GetWidth(0) < tr.GetWidth(2));
        tr.emitting = false;
        // Five frames are 0.3125 s, longer than the 0.25 s a point is kept.
        host.StepFrames(5);
        Assert.Equal(0, tr.positionCount);
        tr.emitting = true;
        host.Step();
        Assert.Equal(1, tr.positionCount);
        tr.Clear();
        Assert.Equal(0, tr.positionCount);

        tr.capacity = 4;
        // The long time and zero spacing rule out ageing and distance, so only the capacity limits
        // the count.
        tr.time = 100f;
        tr.minVertexDistance = 0f;
        for (int i = 0; i < 10; i++) { tr.transform.position = new Vec3(0, i, 0); host.Step(); }
        Assert.Equal(4, tr.positionCount);
        // Ten points were laid at y = 0 to 9; a full trail drops its oldest, leaving 6 to 9.
        Assert.Equal(6f, tr.GetPosition(0).y);
        Assert.Equal(9f, tr.GetPosition(3).y);
    }
}
