/*
 * Checks when trigger colliders report enter, stay and exit, and to which components. Zone makes a
 * trigger box, Mover makes a kinematic sphere, and small listener components store the callbacks
 * they receive. A test places or changes these objects, steps a HeadlessHost so that the overlaps
 * are worked out and delivered, and then reads the listeners. Two tests also read the pair and
 * stay counters of PhysicsWorld, to tell an overlap that exists from one that is reported. Frames
 * must be stepped after a change before its callbacks can be expected.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Enter and exit are logged in order with the other collider's name, while stays are only
    /// counted, because their number depends on how many frames are stepped.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        public int stays;
        protected internal override void OnTriggerEnter(Collider other) => calls.Add("enter:" + other.name);
        protected internal override void OnTriggerStay(Collider other) => stays++;
        protected internal override void OnTriggerExit(Collider other) => calls.Add("exit:" + other.name);
    }

    /// <summary>
    /// The box reaches 1 unit from its centre along each axis. With record set to false the second
    /// value is null, and the caller adds a listener of its own.
    /// </summary>
    static (BoxCollider zone, Recorder zoneRec) Zone(Vec3 at, bool record = true)
    {
        var go = new GameObject("zone");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vec3(2, 2, 2);
        box.isTrigger = true;
        return (box, record ? go.AddComponent<Recorder>() : null);
    }

    /// <summary>
    /// A sphere of radius 0.5 moved through its transform. Against a zone at the same height and
    /// depth it overlaps while the centres are less than 1 + 0.5 = 1.5 apart in x.
    /// </summary>
    static (GameObject go, Recorder rec) Mover(Vec3 at, bool record = true)
    {
        var go = new GameObject("mover");
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return (go, record ? go.AddComponent<Recorder>() : null);
    }

    [Fact]
    public void Enter_stay_and_exit_reach_both_objects_as_a_body_passes_through_a_zone()
    {
        using var host = new HeadlessHost();
        var (zone, zoneRec) = Zone(Vec3.zero);
        var (mover, moverRec) = Mover(new Vec3(-5, 0, 0));
        host.StepFrames(3);
        Assert.Empty(zoneRec.calls);

        // The centre is now 0.5 from the zone's, well inside the 1.5 limit, where at -5 it was
        // clear of it.
        mover.transform.position = new Vec3(0.5f, 0, 0);
        host.StepFrames(6);
        Assert.Equal(new[] { "enter:mover" }, zoneRec.calls);
        Assert.Equal(new[] { "enter:zone" }, moverRec.calls);
        // Stays have only a lower bound, since some of the six frames may go to the enter. Both
        // sides must have the same count, because one standing pair serves both.
        Assert.True(zoneRec.stays >= 3 && moverRec.stays == zoneRec.stays, $"stays {zoneRec.stays}/{moverRec.stays}");

        mover.transform.position = new Vec3(5, 0, 0);
        host.StepFrames(3);
        Assert.Equal(new[] { "enter:mover", "exit:mover" }, zoneRec.calls);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, moverRec.calls);
        // The count is taken after the exit has arrived, so any later increase would be a stay for
        // a pair that has ended.
        int staysAfterExit = zoneRec.stays;
        host.StepFrames(3);
        Assert.Equal(staysAfterExit, zoneRec.stays);
    }

    /// <summary>
    /// Overrides enter but not stay, so it stands for a component that has no interest in standing
    /// overlaps.
    /// </summary>
    sealed class EnterOnly : Component
    {
        public int enters;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
    }

    [Fact]
    public void A_standing_pair_calls_stay_only_on_components_that_listen_for_it()
    {
        using var host = new HeadlessHost();
        var (zone, _) = Zone(Vec3.zero, record: false);
        var zoneEnter = zone.gameObject.AddComponent<EnterOnly>();
        var (mover, _) = Mover(new Vec3(0.5f, 0, 0), record: false);
        var moverEnter = mover.AddComponent<EnterOnly>();
        host.StepFrames(6);
        var physics = PhysicsWorld.Get();
        Assert.Equal(1, physics.TriggerPairCount);
        Assert.Equal((1, 1), (zoneEnter.enters, moverEnter.enters));
        // The pair exists and both enters were delivered, yet no stay call is made, because
        // neither side overrides OnTriggerStay.
        Assert.Equal(0, physics.StaysDelivered);

        // a listener added later gets its stays, and it alone
        var rec = mover.AddComponent<Recorder>();
        host.StepFrames(6);
        Assert.True(rec.stays >= 3, $"stays {rec.stays}");
        // The recorder has had at least three stays by now while this reads 1, so the counter is
        // not a running total. One call means that only the mover's new listener was served.
        Assert.Equal(1, physics.StaysDelivered);
        Assert.Equal((1, 1), (zoneEnter.enters, moverEnter.enters));
    }

    [Fact]
    public void A_listener_added_to_the_body_of_a_collider_on_its_child_gets_stays_of_a_pair_that_stood_without_one()
    {
        using var host = new HeadlessHost();
        var (zone, _) = Zone(Vec3.zero, record: false);
        var body = new GameObject("body");
        body.transform.position = new Vec3(0.5f, 0, 0);
        // The body object carries no collider; the overlap comes from the sphere on its child.
        body.AddComponent<Rigidbody>().isKinematic = true;
        var piece = new GameObject("piece", body.transform);
        piece.AddComponent<SphereCollider>().radius = 0.5f;
        var zoneEnter = zone.gameObject.AddComponent<EnterOnly>();
        host.StepFrames(6);
        var physics = PhysicsWorld.Get();
        Assert.Equal(1, physics.TriggerPairCount);
        Assert.Equal(1, zoneEnter.enters);
        Assert.Equal(0, physics.StaysDelivered);

        // The listener goes on the body object, not on the piece that owns the collider, and the
        // pair is already standing. Its listeners therefore have to be looked up again, not fixed
        // at the moment of entering.
        var rec = body.AddComponent<Recorder>();
        host.StepFrames(6);
        Assert.True(rec.stays >= 3, $"stays {rec.stays}");
        Assert.Equal(1, physics.StaysDelivered);

        // taken off again: the stays stop, the pair stands
        EngineObject.Destroy(rec);
        // Two frames let the removal take effect before the count is sampled. The field can still
        // be read, since the test holds its own reference to the component.
        host.StepFrames(2);
        int after = rec.stays;
        host.StepFrames(4);
        Assert.Equal(after, rec.stays);
        Assert.Equal(0, physics.StaysDelivered);
        Assert.Equal(1, physics.TriggerPairCount);
    }

    [Fact]
    public void Disabling_the_zone_collider_reports_exit_and_enabling_it_again_reports_enter()
    {
        using var host = new HeadlessHost();
        var (zone, zoneRec) = Zone(Vec3.zero);
        var (_, moverRec) = Mover(Vec3.zero);
        host.StepFrames(3);
        // Nothing moves here, so the exit has to come from the collider being switched off.
        zone.enabled = false;
        host.StepFrames(3);
        Assert.Equal(new[] { "enter:mover", "exit:mover" }, zoneRec.calls);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, moverRec.calls);
        int stays = moverRec.stays;
        host.StepFrames(3);
        Assert.Equal(stays, moverRec.stays);

        zone.enabled = true;
        host.StepFrames(2);
        // Only the last entry is read, since the log still holds the first enter and exit.
        Assert.Equal("enter:zone", moverRec.calls[^1]);
    }

    [Fact]
    public void Deactivating_or_destroying_the_moving_object_tells_the_zone_it_left()
    {
        using var host = new HeadlessHost();
        var (_, zoneRec) = Zone(Vec3.zero);
        var (a, aRec) = Mover(new Vec3(0.2f, 0, 0));
        var (b, _) = Mover(new Vec3(-0.2f, 0, 0));
        // Renamed so that the zone's log can tell the two movers apart.
        b.name = "other";
        host.StepFrames(3);
        Assert.Contains("enter:mover", zoneRec.calls);
        Assert.Contains("enter:other", zoneRec.calls);

        // The two movers leave in different ways, one deactivated and one destroyed, and the zone
        // must hear an exit for both.
        a.SetActive(false);
        EngineObject.Destroy(b);
        host.StepFrames(3);
        Assert.Contains("exit:mover", zoneRec.calls);
        Assert.Contains("exit:other", zoneRec.calls);
        // The inactive object's own components hear nothing more.
        Assert.Equal(new[] { "enter:zone" }, aRec.calls);

        // Reactivated inside the zone, it enters again.
        a.SetActive(true);
        host.StepFrames(2);
        Assert.Equal("enter:mover", zoneRec.calls[^1]);
        Assert.Equal("enter:zone", aRec.calls[^1]);
    }

    public enum MoverKind { None, KinematicBody, CharacterController, NavAgent }

    /// <summary>
    /// The None row is the control: a collider carried in by a bare transform meets a zone that has
    /// no body either, and nothing may be reported.
    /// </summary>
    [Theory]
    [InlineData(MoverKind.None, false)]
    [InlineData(MoverKind.KinematicBody, true)]
    [InlineData(MoverKind.CharacterController, true)]
    [InlineData(MoverKind.NavAgent, true)]
    public void A_pair_counts_when_one_side_is_moved_by_a_body_a_controller_or_an_agent(MoverKind kind, bool fires)
    {
        using var host = new HeadlessHost();
        var (_, zoneRec) = Zone(Vec3.zero);
        var root = new GameObject("walker");
        switch (kind)
        {
            case MoverKind.KinematicBody: root.AddComponent<Rigidbody>().isKinematic = true; break;
            case MoverKind.CharacterController: root.AddComponent<CharacterController>(); break;
            case MoverKind.NavAgent: root.AddComponent<NavAgent>(); break;
        }
        // A solid collider on a child (an axe, a body volume) meets the zone.
        var child = new GameObject("hand", root.transform);
        child.AddComponent<BoxCollider>().size = new Vec3(0.3f, 0.3f, 0.3f);
        // Starts 4 units away and is stepped there first, so the overlap begins with the move to
        // 0.5 and not with the creation of the objects.
        root.transform.position = new Vec3(4, 0, 0);
        host.StepFrames(2);
        root.transform.position = new Vec3(0.5f, 0, 0);
        host.StepFrames(3);
        // The name checked is the child's, so the event must belong to the hand's collider even
        // though the moving component sits on the root.
        Assert.Equal(fires, zoneRec.calls.Contains("enter:hand"));
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_reports_to_the_body_object_and_ignores_its_own_body()
    {
        using var host = new HeadlessHost();
        var (_, zoneRec) = Zone(Vec3.zero);
        var drop = new GameObject("drop");
        drop.transform.position = new Vec3(0, 5, 0);
        var rb = drop.AddComponent<Rigidbody>();
        // Without gravity the drop stays at y = 5, clear of the zone, until the test moves it.
        rb.useGravity = false;
        // This solid capsule shares its centre with the trigger sphere of radius 1 on the child,
        // so the two overlap from the start.
        drop.AddComponent<CapsuleCollider>().radius = 0.2f;
        var dropRec = drop.AddComponent<Recorder>();
        var pick = new GameObject("pick", drop.transform);
        var s = pick.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = 1f;
        var pickRec = pick.AddComponent<Recorder>();
        host.StepFrames(3);
        // Its own solid capsule never counts as meeting its own trigger.
        Assert.Empty(dropRec.calls);
        Assert.Empty(pickRec.calls);

        // Moved through the body this time, not the transform. At y = 0.5 both the capsule and the
        // trigger sphere reach into the zone.
        rb.position = new Vec3(0, 0.5f, 0);
        host.StepFrames(2);
        Assert.Contains("enter:zone", pickRec.calls);
        // The body object hears the enter as well as the child. The zone logs two entries, one per
        // collider, and "enter:pick" shows that two triggers can meet each other.
        Assert.Contains("enter:zone", dropRec.calls);
        Assert.Contains("enter:pick", zoneRec.calls);
        Assert.Contains("enter:drop", zoneRec.calls);
    }

    [Fact]
    public void Ignored_layer_pairs_report_no_trigger_and_a_layer_change_applies_at_once()
    {
        using var host = new HeadlessHost();
        Physics.IgnoreLayerCollision(9, 11);
        var (zone, zoneRec) = Zone(Vec3.zero);
        // The layers are set after the colliders exist but before the first step, so the ignored
        // pair has to be respected from the first overlap.
        zone.gameObject.layer = 9;
        var (mover, _) = Mover(Vec3.zero);
        mover.layer = 11;
        host.StepFrames(3);
        Assert.Empty(zoneRec.calls);
        // The mover does not move; only its layer changes. The enter must follow from that alone,
        // since 12 is not ignored against 9.
        mover.layer = 12;
        host.StepFrames(2);
        Assert.Equal(new[] { "enter:mover" }, zoneRec.calls);
    }

    /// <summary>
    /// Counts with plain integers, because the strings Recorder builds and adds to its list would
    /// spoil an allocation measurement.
    /// </summary>
    sealed class Counter : Component
    {
        public int enters, stays, exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerStay(Collider other) => stays++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    [Fact]
    public void Steady_trigger_overlaps_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var counters = new List<Counter>();
        // Zones stand 3 apart and are 2 wide, so there is a gap of 1 between neighbours. The
        // movers below start 6 apart, each at the centre of every second zone.
        for (int i = 0; i < 20; i++) counters.Add(Zone(new Vec3(i * 3f, 0, 0), false).zone.gameObject.AddComponent<Counter>());
        var movers = new List<GameObject>();
        for (int i = 0; i < 10; i++) movers.Add(Mover(new Vec3(i * 6f, 0, 0), false).go);
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Each mover swings 2 units either way. Past an offset of 1.5 it leaves its own
                // zone and touches the next, which is 3 away, so enters and exits keep happening.
                // One swing takes about 63 frames, so a run of 130 holds two.
                for (int i = 0; i < movers.Count; i++) movers[i].transform.position = new Vec3(i * 6f + MathF.Sin(f * 0.1f) * 2f, 0, 0);
                host.Step();
            }
        }
        Run(130);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(130);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 130 frames");
        // Guards the measurement: zero bytes would mean little if no mover had crossed a zone's
        // edge.
        Assert.True(counters[0].enters > 1 && counters[0].exits > 1, "the movers kept crossing the zones");
    }

    [Fact]
    public void A_still_body_keeps_its_stays_and_a_zone_moved_onto_or_off_it_reports_enter_and_exit()
    {
        using var host = new HeadlessHost();
        var (zone, zoneRec) = Zone(new Vec3(10, 0, 0));
        var (mover, moverRec) = Mover(Vec3.zero);
        // A second zone over the motionless mover supplies the stays, while the first waits 10
        // units away.
        var (_, stillRec) = Zone(Vec3.zero);
        host.StepFrames(3);
        int stays = stillRec.stays;
        host.StepFrames(30);
        // The bound of 20 over 30 frames leaves room for frames that deliver no stay, but fails if
        // a resting pair is dropped.
        Assert.True(stillRec.stays >= stays + 20, "stays go on while nothing moves");
        Assert.Empty(zoneRec.calls);

        zone.transform.position = new Vec3(0.5f, 0, 0);
        host.StepFrames(3);
        // The moved zone now overlaps the still zone too, yet logs only the mover: two triggers
        // without a body on either side do not report each other.
        Assert.Equal(new[] { "enter:mover" }, zoneRec.calls);
        Assert.Contains("enter:zone", moverRec.calls);
        zone.transform.position = new Vec3(10, 0, 0);
        host.StepFrames(3);
        Assert.Equal(new[] { "enter:mover", "exit:mover" }, zoneRec.calls);
    }
}
