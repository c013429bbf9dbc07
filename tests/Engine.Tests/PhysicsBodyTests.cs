/*
 * Checks the engine's physics from the outside: ray, sphere and overlap queries, rigid bodies, the
 * character controller, and how colliders follow their transforms. Each test opens a HeadlessHost
 * first, builds a small scene, advances it with Step, StepFrames or StepSeconds, and then compares
 * positions, hits or counters with values worked out from the scene's sizes. Box and Ground build
 * most of the scenery, and static calls on Physics ask the questions. Some queries come straight
 * after a change with no step between, so those tests also require the change to be visible at
 * once. The allocation tests warm the scene up first and then measure a second, equal kind of work
 * on the same thread.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// The position is the centre and the size holds full edge lengths, so a box's top lies at at.y
    /// + size.y / 2. The expected hit heights in these tests are worked out that way.
    /// </summary>
    static BoxCollider Box(string name, Vec3 at, Vec3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// The centre at -0.5 and a height of 1 put the walkable surface at exactly y = 0, reaching 10
    /// units from the origin along x and z. Layer 14 is what the masked queries select.
    /// </summary>
    static BoxCollider Ground() => Box("ground", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20), 14);

    [Fact]
    public void Bodies_enabled_in_turn_share_the_library_bodies_made_up_front()
    {
        using var host = new HeadlessHost();
        Ground();
        // as a full island's tree pieces: many bodies built inactive, each enabled once in a while for a short fall
        var pieces = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("piece" + i);
            // Deactivated before the collider and body are added, so both components are set up on
            // an inactive object.
            go.SetActive(false);
            // Integer division lays the pieces out as 10 columns by 6 rows: piece 37 gets x = 7 -
            // 5 = 2 and z = 3 - 3 = 0.
            go.transform.position = new Vec3(i % 10 - 5f, 3f, i / 10 - 3f);
            go.AddComponent<SphereCollider>().radius = 0.3f;
            go.AddComponent<Rigidbody>();
            pieces.Add(go);
        }
        host.StepFrames(2);
        var physics = PhysicsWorld.Get();
        // The baseline is read while all the pieces are still inactive, so it counts the pool with
        // none of them holding a body.
        int free = physics.FreeBodies;
        foreach (var go in pieces)
        {
            go.SetActive(true);
            host.StepFrames(3);
            Assert.NotNull(go.GetComponent<Rigidbody>().jbody);
            // Only one piece is active at a time, so exactly one body may be missing from the
            // pool. If a piece kept its body after being switched off, the next pass would find
            // free - 2.
            Assert.Equal(free - 1, physics.FreeBodies);
            go.SetActive(false);
            host.StepFrames(1);
        }
        Assert.Equal(free, physics.FreeBodies);
    }

    [Fact]
    public void Ray_cast_all_returns_every_hit_on_the_asked_layer_only_nearest_first()
    {
        using var host = new HeadlessHost();
        var top = Box("top", new Vec3(0, 2, 0), new Vec3(4, 0.5f, 4), 14);
        Box("decor", new Vec3(0, 1, 0), new Vec3(4, 0.2f, 4), 3);
        var ground = Ground();
        var zone = Box("zone", new Vec3(0, 3, 0), new Vec3(2, 0.5f, 2), 14);
        zone.isTrigger = true;

        var hits = new List<RaycastHit>();
        // The ray crosses all four boxes. The mask drops decor on layer 3 and Ignore drops the
        // trigger zone, which leaves top and ground.
        int n = Physics.RaycastAll(new Vec3(0.3f, 10, 0.2f), Vec3.down, hits, float.PositiveInfinity, LayerMask.GetMask(14), QueryTriggerInteraction.Ignore);
        Assert.Equal(2, n);
        Assert.Same(top, hits[0].collider);
        Assert.Same(ground, hits[1].collider);
        // Centre 2 plus half of the 0.5 height gives 2.25.
        Assert.Equal(2.25f, hits[0].point.y, 3);
        Assert.Equal(0f, hits[1].point.y, 3);
        Assert.Equal(10f, hits[1].distance, 3);
        Assert.Equal(1f, hits[1].normal.y, 3);
        Assert.Same(ground.transform, hits[1].transform);

        // Triggers are reported when asked for; the array form agrees.
        var all = Physics.RaycastAll(new Vec3(0.3f, 10, 0.2f), Vec3.down, 100f, LayerMask.GetMask(14), QueryTriggerInteraction.Collide);
        // The surfaces lie at 3.25, 2.25 and 0, so from y = 10 the distances are 6.75, 7.75 and
        // 10, which fixes the order.
        Assert.Equal(new[] { "zone", "top", "ground" }, all.Select(h => h.collider.name));

        // The nearest hit, a distance limit, and a start inside a collider (which does not hit it).
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out var hit, 100f, ~0, QueryTriggerInteraction.Ignore));
        Assert.Same(top, hit.collider);
        // The nearest solid surface is 7.75 away, beyond the limit of 7. The zone at 6.75 is
        // within reach but is a trigger, so it must not count either.
        Assert.False(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, 7f, LayerMask.GetMask(14), QueryTriggerInteraction.Ignore));
        // The ray starts at the centre of top, which spans 1.75 to 2.25, and has to go on to the
        // ground below.
        Assert.True(Physics.Raycast(new Vec3(0, 2, 0), Vec3.down, out hit, 100f, LayerMask.GetMask(14)));
        Assert.Same(ground, hit.collider);
    }

    [Fact]
    public void Colliders_follow_moved_rotated_and_scaled_transforms()
    {
        using var host = new HeadlessHost();
        var b = Box("b", new Vec3(0, 0, 0), new Vec3(1, 1, 1));
        host.Step();
        b.transform.position = new Vec3(10, 0, 0);
        b.transform.localScale = new Vec3(4, 1, 1);
        b.transform.rotation = Quat.Euler(0, 90, 0);   // the long side now runs along z
        // No step runs between the transform changes and this cast, so the query itself has to see
        // the new pose. A length of 4 turned onto z spans -2 to 2, and a ray coming from z = -10
        // meets the face at -2.
        Assert.True(Physics.Raycast(new Vec3(10, 0, -10), Vec3.forward, out var hit));
        Assert.Equal(-2f, hit.point.z, 3);
        Assert.Equal(new Vec3(10, 0, 0), b.bounds.center);
        // Bounds are aligned to the world axes, so after the quarter turn the long half-length of
        // 2 shows up in z and the short 0.5 in x.
        Assert.Equal(2f, b.bounds.extents.z, 3);
        Assert.Equal(0.5f, b.bounds.extents.x, 3);

        // A child collider follows its parent.
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vec3(0, 0, 5);
        child.AddComponent<SphereCollider>().radius = 1f;
        // Stepping before the parent moves places the child's collider at its old position first,
        // so the later hit depends on the parent's move reaching it.
        host.Step();
        parent.transform.position = new Vec3(-20, 0, 0);
        host.Step();
        // Parent (-20, 0, 0) plus local (0, 0, 5) puts the sphere's centre at (-20, 0, 5), and a
        // radius of 1 puts its top at y = 1.
        Assert.True(Physics.Raycast(new Vec3(-20, 10, 5), Vec3.down, out hit));
        Assert.Equal(1f, hit.point.y, 2);
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_it_touches_on_the_mask()
    {
        using var host = new HeadlessHost();
        Box("near", new Vec3(1.2f, 0, 0), Vec3.one, 9);
        Box("far", new Vec3(4, 0, 0), Vec3.one, 9);
        Box("other", new Vec3(-1.2f, 0, 0), Vec3.one, 3);
        // The near box spans x from 0.7 to 1.7, so it touches the unit sphere although its centre
        // at 1.2 lies outside. The far box begins at 3.5.
        var found = Physics.OverlapSphere(Vec3.zero, 1f, LayerMask.GetMask(9));
        Assert.Equal(new[] { "near" }, found.Select(c => c.name));
        // Without a mask, the box on layer 3 counts as well; its nearest face is at x = -0.7.
        Assert.Equal(2, Physics.OverlapSphere(Vec3.zero, 1f).Length);
    }

    [Fact]
    public void Sphere_cast_stops_where_the_sphere_first_touches()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        Assert.True(Physics.SphereCast(new Vec3(1, 5, 1), 0.5f, Vec3.down, out var hit, 20f, LayerMask.GetMask(14)));
        Assert.Same(ground, hit.collider);
        // The distance is how far the sphere's centre travels: from 5 down to 0.5, where the
        // radius meets the surface. The hit point is the contact at y = 0, not the centre.
        Assert.Equal(4.5f, hit.distance, 2);
        Assert.Equal(0f, hit.point.y, 2);
        Assert.Equal(1f, hit.normal.y, 2);
        Assert.False(Physics.SphereCast(new Vec3(1, 5, 1), 0.5f, Vec3.down, out _, 20f, LayerMask.GetMask(9)));
    }

    [Fact]
    public void A_body_thrown_up_falls_back_and_rests_on_a_box()
    {
        using var host = new HeadlessHost();
        Ground();
        Box("table", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 2));
        var go = new GameObject("chunk");
        go.transform.position = new Vec3(0, 1.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.5f, 0.5f);
        var rb = go.AddComponent<Rigidbody>();
        // VelocityChange sets the speed to 7 whatever the mass is, so the height reached does not
        // depend on the body's mass.
        rb.AddForce(new Vec3(0, 7, 0), ForceMode.VelocityChange);
        float top = 0f;
        // The peak is sampled after each step because the final position only tells where the
        // chunk came down.
        for (int i = 0; i < 60; i++) { host.Step(); top = MathF.Max(top, go.transform.position.y); }
        Assert.True(top > 3.5f, $"rose to {top}");
        host.StepSeconds(3f);
        // The table's top is at 0.5 + 0.5 = 1, and the chunk's half height of 0.25 rests on it.
        Assert.Equal(1.25f, go.transform.position.y, 1);
        Assert.True(rb.velocity.magnitude < 0.05f, $"still moving at {rb.velocity}");
        // The table spans -1 to 1 in x, so this keeps the chunk over the table.
        Assert.InRange(go.transform.position.x, -1f, 1f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_forces_until_switched_to_dynamic()
    {
        using var host = new HeadlessHost();
        Ground();
        var go = new GameObject("drop");
        go.transform.position = new Vec3(0, 3, 0);
        go.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // Given while the body is kinematic, this impulse has to be dropped, not stored: the x and
        // y checks after the switch to dynamic expect a plain fall.
        rb.AddForce(Vec3.up * 100f, ForceMode.Impulse);
        host.StepFrames(30);
        Assert.Equal(3f, go.transform.position.y, 3);
        go.transform.position = new Vec3(2, 3, 0);   // kinematic bodies follow their transform
        host.StepFrames(2);
        Assert.Equal(2f, rb.position.x, 3);
        // From here gravity acts. The sphere should land with its centre one radius, 0.25, above
        // the ground, still at the x it was moved to while kinematic.
        rb.isKinematic = false;
        host.StepSeconds(2f);
        Assert.Equal(0.25f, go.transform.position.y, 1);
        Assert.Equal(2f, go.transform.position.x, 1);
    }

    [Fact]
    public void An_explosion_pushes_bodies_in_range_away_and_leaves_the_rest()
    {
        using var host = new HeadlessHost();
        // With no gravity, the velocities checked below can come only from the explosion.
        Physics.gravity = Vec3.zero;
        Rigidbody Body(Vec3 at)
        {
            var go = new GameObject("b");
            go.transform.position = at;
            go.AddComponent<SphereCollider>().radius = 0.1f;
            return go.AddComponent<Rigidbody>();
        }
        var east = Body(new Vec3(1, 0, 0));
        var west = Body(new Vec3(-1, 0, 0));
        var near = Body(new Vec3(0, 0, 0.5f));
        var outside = Body(new Vec3(0, 0, 3));
        host.Step();
        // The blast is centred on the origin with a radius of 2. East and west are 1 away, near is
        // 0.5 away, and outside, at 3, is beyond its reach.
        foreach (var rb in new[] { east, west, near, outside }) rb.AddExplosionForce(5f, Vec3.zero, 2f, 0.5f, ForceMode.Impulse);
        host.StepFrames(10);
        Assert.True(east.velocity.x > 0f && west.velocity.x < 0f && near.velocity.z > 0f);
        Assert.True(east.velocity.y > 0f, "the upward modifier lifts");
        Assert.True(near.velocity.magnitude > east.velocity.magnitude, "the push falls off with distance");
        Assert.Equal(Vec3.zero, outside.velocity);
        Assert.True(east.transform.position.x > 1.2f);
    }

    [Fact]
    public void Bodies_fall_through_ground_whose_layer_ignores_theirs()
    {
        using var host = new HeadlessHost();
        Ground();
        // Set as (14, 8) and read back below as (8, 14), so the order of the two layers must not
        // matter.
        Physics.IgnoreLayerCollision(14, 8);
        var go = new GameObject("ghost") { layer = 8 };
        go.transform.position = new Vec3(0, 1, 0);
        go.AddComponent<SphereCollider>().radius = 0.25f;
        go.AddComponent<Rigidbody>();
        host.StepSeconds(1f);
        // The ground box reaches down to y = -1, so a centre below that has gone right through it,
        // not merely sunk in.
        Assert.True(go.transform.position.y < -1f, $"at {go.transform.position.y}");
        Assert.True(Physics.GetIgnoreLayerCollision(8, 14));
    }

    /// <summary>
    /// Keeps each collider's name once, however often the controller touches it, since standing on
    /// the ground can report the same hit move after move.
    /// </summary>
    sealed class HitLog : Component
    {
        public readonly List<string> names = new();
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            if (!names.Contains(hit.collider.name)) names.Add(hit.collider.name);
        }
    }

    [Fact]
    public void A_controller_falls_onto_the_ground_walks_and_stops_at_a_wall()
    {
        using var host = new HeadlessHost();
        Ground();
        Box("wall", new Vec3(3, 1, 0), new Vec3(1, 2, 10));
        var go = new GameObject("player") { tag = "Player" };
        go.transform.position = new Vec3(0, 3, 0);
        var cc = go.AddComponent<CharacterController>();
        // A capsule of height 2 centred 1 above the origin has its feet at the object's own
        // position, so standing on the ground means y = 0.
        cc.center = new Vec3(0, 1, 0);
        cc.radius = 0.5f;
        cc.height = 2f;
        var log = go.AddComponent<HitLog>();

        // The requested speed is zero, yet SimpleMove still applies gravity, and that is what
        // brings the player down from y = 3.
        for (int i = 0; i < 120; i++) { cc.SimpleMove(Vec3.zero); host.Step(); }
        Assert.True(cc.isGrounded);
        Assert.Equal(0f, go.transform.position.y, 1);
        Assert.Contains("ground", log.names);

        for (int i = 0; i < 120; i++) { cc.SimpleMove(new Vec3(3, 0, 0)); host.Step(); }
        Assert.Equal(2f, go.transform.position.x, 1);   // wall face at 2.5, radius 0.5
        Assert.Equal(0f, go.transform.position.y, 1);
        Assert.Contains("wall", log.names);
        // The flags can hold several directions at once, so the side bit is masked out instead of
        // comparing the whole value.
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);

        // Walking along the wall slides.
        float x = go.transform.position.x;
        // Normalising keeps the speed at 3, about 2.12 along each axis. The wall takes the x part,
        // and the z part must carry the player on.
        for (int i = 0; i < 30; i++) { cc.SimpleMove(new Vec3(3, 0, 3).normalized * 3f); host.Step(); }
        Assert.True(go.transform.position.z > 1f);
        Assert.True(go.transform.position.x <= x + 0.05f);

        // A plain Move adds no gravity; off the ground it reports nothing below.
        cc.Move(new Vec3(-1, 5, 0));
        Assert.False(cc.isGrounded);
        // The player stood at y = 0 and Move asked for 5 up, so anything short of 5 would mean
        // gravity or an obstacle had been added.
        Assert.Equal(5f, go.transform.position.y, 2);
    }

    [Fact]
    public void A_controller_passes_through_triggers_and_ignores_its_own_children()
    {
        using var host = new HeadlessHost();
        Ground();
        var zone = Box("zone", new Vec3(2, 1, 0), new Vec3(1, 2, 4));
        zone.isTrigger = true;
        var go = new GameObject("player");
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vec3(0, 1, 0);
        var hand = new GameObject("axe", go.transform);
        // The axe spans x from 0.35 to 0.85, ahead of the player in the walking direction. A
        // controller that collided with its own children would keep running into it.
        hand.transform.localPosition = new Vec3(0.6f, 1, 0);
        hand.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.2f, 0.2f);
        for (int i = 0; i < 90; i++) { cc.SimpleMove(new Vec3(3, 0, 0)); host.Step(); }
        // The zone ends at x = 2.5, so passing 3.5 means the player crossed it completely.
        Assert.True(go.transform.position.x > 3.5f, $"at {go.transform.position.x}");
    }

    [Fact]
    public void Solid_colliders_shown_for_the_first_time_in_play_allocate_nothing_and_block_rays()
    {
        using var host = new HeadlessHost();
        Ground();
        // Plates not yet bought: their ground and trees exist, inactive, from the level's start.
        GameObject Plate(float x)
        {
            var plate = new GameObject("plate");
            plate.SetActive(false);
            for (int i = 0; i < 40; i++)
            {
                var piece = new GameObject("piece" + i);
                piece.transform.SetParent(plate.transform, false);
                // Eight columns and five rows, 2 apart: piece 10 sits at x + 4, z = 2. Even pieces
                // get a box and odd ones a capsule, so both shapes are covered by the allocation
                // check.
                piece.transform.position = new Vec3(x + (i % 8) * 2, 1, (i / 8) * 2);
                if ((i & 1) == 0) piece.AddComponent<BoxCollider>().size = new Vec3(1, 2, 1);
                else piece.AddComponent<CapsuleCollider>();
            }
            return plate;
        }
        var first = Plate(-20);
        var second = Plate(10);
        first.SetActive(true);   // the first purchase also fills the frame's lists
        host.StepFrames(10);
        // This counter covers the current thread only, so allocations made on other threads do not
        // show in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.SetActive(true);
        host.StepFrames(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes");
        Assert.True(Physics.Raycast(new Vec3(12, 5, 0), Vec3.down, out var hit, 10f));
        // The second plate starts at x = 10, so its piece1 stands at 12, z = 0. A hit there shows
        // that the colliders were really added and not just skipped to save memory.
        Assert.Equal("piece1", hit.collider.name);
    }

    [Fact]
    public void Toggling_a_body_and_its_collider_off_and_on_allocates_nothing_after_warm_up()
    {
        using var host = new HeadlessHost();
        Ground();
        var drop = new GameObject("drop");
        drop.transform.position = new Vec3(0, 0.5f, 0);
        drop.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.5f, 0.5f);
        var rb = drop.AddComponent<Rigidbody>();
        var post = Box("post", new Vec3(3, 1, 0), new Vec3(0.5f, 2, 0.5f));
        // Even frames have the drop on and the post off, odd frames the reverse, so both are
        // toggled on each step. An even frame count ends with the drop off and the post on.
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                bool on = (f & 1) == 0;
                drop.SetActive(on);
                post.enabled = !on;
                // Put back and stopped each time it returns, so that the drop does not carry its
                // fall from one cycle to the next.
                if (on) { drop.transform.position = new Vec3(0, 0.5f, 0); rb.velocity = Vec3.zero; }
                host.Step();
            }
        }
        // Warm-up lets lists and pools reach their working size before the measured run.
        Run(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 400 frames");

        // Switched back on it still rests on the ground and blocks rays; switched off it is gone.
        drop.SetActive(true);
        post.enabled = true;
        host.StepSeconds(1f);
        // Half of the 0.5 cube is 0.25, the resting height of its centre.
        Assert.InRange(drop.transform.position.y, 0.2f, 0.3f);
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), Vec3.down, out var hit, 10f));
        Assert.Same(drop, hit.collider.gameObject);
        Assert.True(Physics.Raycast(new Vec3(3, 5, 0), Vec3.down, out hit, 10f));
        Assert.Same(post, hit.collider);
        drop.SetActive(false);
        post.enabled = false;
        // No step follows the switch-off, so the queries must stop seeing both colliders at once.
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), Vec3.down, out hit, 10f));
        Assert.Equal("ground", hit.collider.name);
        Assert.True(Physics.Raycast(new Vec3(3, 5, 0), Vec3.down, out hit, 10f));
        Assert.Equal("ground", hit.collider.name);
    }

    [Fact]
    public void A_collider_scaled_while_off_or_on_takes_its_new_size()
    {
        using var host = new HeadlessHost();
        var box = Box("crate", new Vec3(0, 1, 0), Vec3.one);
        host.Step();
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out var hit, 20f));
        Assert.Equal(1.5f, hit.point.y, 3);

        box.enabled = false;
        // The scale changes while the collider is off, so enabling it must read the current scale
        // and not bring back the old shape: the top goes from 1.5 to 1 + 1 = 2.
        box.transform.localScale = new Vec3(2, 2, 2);
        box.enabled = true;
        host.Step();
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out hit, 20f));
        Assert.Equal(2f, hit.point.y, 3);

        box.transform.localScale = new Vec3(0.5f, 0.5f, 0.5f);
        host.Step();
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out hit, 20f));
        Assert.Equal(1.25f, hit.point.y, 3);
        // At half scale the box reaches only 0.25 from its centre, so x = 0.4, which lay inside
        // the full-size box, now misses.
        Assert.False(Physics.Raycast(new Vec3(0.4f, 10, 0), Vec3.down, out _, 20f));
    }

    [Fact]
    public void A_collider_on_a_body_takes_the_scale_of_what_holds_the_body_and_its_own_moves_on_it()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var body = new GameObject("body", holder.transform);
        // The body has no collider of its own. The one on its child is what the rays below can
        // hit.
        body.AddComponent<Rigidbody>().isKinematic = true;
        var piece = new GameObject("piece", body.transform);
        piece.AddComponent<SphereCollider>().radius = 0.5f;
        host.Step();
        host.Step();
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out var hit, 20f));
        Assert.Equal(0.5f, hit.point.y, 3);

        // scaled above the body: the piece's place on the body stays, its size does not
        holder.transform.localScale = new Vec3(2, 2, 2);
        host.Step();
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out hit, 20f));
        // The sphere's radius of 0.5 is doubled by the holder, two levels up, so its top rises to
        // 1.
        Assert.Equal(1f, hit.point.y, 3);

        piece.transform.localPosition = new Vec3(0, 0, 1);
        host.Step();
        // A local offset of 1 under a scale of 2 is 2 in the world. The sphere now covers z from 1
        // to 3, so the ray at z = 0 has to miss.
        Assert.True(Physics.Raycast(new Vec3(0, 10, 2), Vec3.down, out hit, 20f));
        Assert.Equal(1f, hit.point.y, 3);
        Assert.False(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out _, 20f));
    }
}

/// <summary>
/// Covers a collider that changes parent just before the old parent is destroyed: it must stay in
/// the physics world without holding the parent in memory.
/// </summary>
public class PhysicsParentTests
{
    // Built in its own frame so that no local of the test keeps the boat alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (BoxCollider rider, WeakReference boat) RideThenLeave(HeadlessHost host, bool boatHasBody)
    {
        var boat = new GameObject("boat");
        boat.transform.position = new Vec3(5, 0, 0);
        if (boatHasBody) boat.AddComponent<Rigidbody>().isKinematic = true;
        var rider = new GameObject("rider").AddComponent<BoxCollider>();
        rider.size = new Vec3(1, 1, 1);
        // Passing false keeps the rider's local position, so it moves with the boat to x = 5,
        // where the ray below looks for it.
        rider.transform.SetParent(boat.transform, false);
        host.Step();
        host.Step();
        Assert.True(Physics.Raycast(new Vec3(5, 10, 0), Vec3.down, out var aboard, 100f));
        Assert.Same(rider, aboard.collider);
        // Off the boat, and the boat goes with its island before the physics sees the move.
        rider.transform.SetParent(null, true);
        rider.transform.position = new Vec3(0, 0, 0);
        EngineObject.DestroyImmediate(boat);
        host.Step();
        host.Step();
        // A weak reference lets the caller ask whether the boat is still alive without keeping it
        // alive.
        return (rider, new WeakReference(boat));
    }

    /// <summary>
    /// Runs once with the rider's collider under a plain parent and once under a kinematic body.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_taken_off_a_parent_destroyed_in_the_same_frame_lets_the_parent_go_and_stays_solid(bool boatHasBody)
    {
        using var host = new HeadlessHost();
        var (rider, boat) = RideThenLeave(host, boatHasBody);
        // The first collection may leave objects waiting for their finalizers. Once those have
        // run, the second can reclaim them, so a boat still alive then is held by a real
        // reference.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(boat.IsAlive, "the destroyed parent is still reachable from its former child's collider");
        // The rider was moved to the origin after leaving, and must be hit there and no longer
        // depend on the boat.
        Assert.True(Physics.Raycast(new Vec3(0, 10, 0), Vec3.down, out var hit, 100f));
        Assert.Same(rider, hit.collider);
    }
}
