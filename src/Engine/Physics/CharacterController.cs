/*
 * Moves a capsule by its own overlap tests against the broad phase instead of leaving contacts to
 * the solver. Move cuts the motion into short steps and calls Resolve after each, which pushes the
 * capsule out of obstacles and returns contact flags. Remember collects the pushing colliders, and
 * ReportHits passes them to listeners once the new pose and state are set. SimpleMove wraps Move
 * with a fall speed kept between calls.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it stops and slides at solid colliders, stands on ground
/// no steeper than <see cref="slopeLimit"/> and reports what it touched through OnControllerColliderHit.
/// Triggers never block it but see it like a body. Dynamic rigid bodies do not block it; it pushes them.
/// </summary>
public partial class CharacterController : Collider
{
    /// <summary>
    /// The base constructor already calls ScaledDims and BuildShape; field initializers run before
    /// it, so these defaults shape the first capsule.
    /// </summary>
    float radiusValue = 0.5f, heightValue = 2f;
    float fallSpeed;
    /// <summary>
    /// Refilled for each callback, so a listener that needs the values later must copy them out.
    /// </summary>
    readonly ControllerColliderHit hitRecord = new();
    /// <summary>
    /// Parallel to the point and normal lists: one index describes one contact.
    /// </summary>
    readonly List<Collider> touched = new(8);
    readonly List<Vec3> touchedPoints = new(8), touchedNormals = new(8);

    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; MarkShapeDirty(); } }
    public float height { get => heightValue; set { if (heightValue == value) return; heightValue = value; MarkShapeDirty(); } }
    /// <summary>Contact tolerance: obstacles closer than this count as touched.</summary>
    public float skinWidth = 0.08f;
    /// <summary>Highest ledge the rounded bottom may climb when walking into it.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Steepest ground, in degrees, that still counts as standing.</summary>
    public float slopeLimit = 45f;
    public float minMoveDistance = 0f;

    public Vec3 velocity { get; private set; }
    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>
    /// Returns (radius, total height, 0). Height is never below two radii: radius 0.5 and height 2
    /// at scale (2, 1, 1) give (1, 2, 0), a sphere.
    /// </summary>
    internal override Vec3 ScaledDims(Vec3 s)
    {
        float r = MathF.Max(MinDim, Abs(radiusValue) * MaxAbs(s.x, s.z));
        float h = MathF.Max(2f * r, Abs(heightValue) * Abs(s.y));
        return new Vec3(r, h, 0f);
    }

    /// <summary>
    /// The library's length leaves out the round caps: radius 0.5 and total height 2 give length 1.
    /// </summary>
    internal override RigidBodyShape BuildShape(Vec3 d) => new CapsuleShape(d.x, MathF.Max(0f, d.y - 2f * d.x));

    internal override void ResizeShape(RigidBodyShape s, Vec3 d)
    {
        var c = (CapsuleShape)s;
        c.Radius = d.x;
        c.Length = MathF.Max(0f, d.y - 2f * d.x);
    }

    // The capsule stays upright whatever the object's rotation.
    internal override Quat ShapeRotation => Quat.Inverse(transform.rotation);

    /// <summary>
    /// Half extents; the rotation is ignored because the capsule stays upright.
    /// </summary>
    internal override Vec3 WorldExtents(Vec3 s, Quat r)
    {
        var d = ScaledDims(s);
        return new Vec3(d.x, d.y * 0.5f, d.x);
    }

    /// <summary>Moves by <paramref name="speed"/> (units per second, y ignored) with gravity; true when grounded after the move.</summary>
    public bool SimpleMove(Vec3 speed)
    {
        float dt = Time.deltaTime;
        var w = PhysicsWorld.Get();
        // A direct Move may have landed the capsule since the last call, so the old fall speed is
        // dropped here too.
        if (isGrounded) fallSpeed = 0f;
        // Gravity is added even when grounded, so the move presses down and finds the ground
        // again: at -9.81 and dt 0.02 it moves about 0.004 down.
        fallSpeed += w.gravity.y * dt;
        Move(new Vec3(speed.x * dt, fallSpeed * dt, speed.z * dt));
        if (isGrounded) fallSpeed = 0f;
        return isGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> (no gravity), stopping and sliding at solid colliders.</summary>
    public CollisionFlags Move(Vec3 motion)
    {
        // When disabled, velocity, isGrounded and collisionFlags keep their last values.
        if (!isActiveAndEnabled) return CollisionFlags.None;
        var w = PhysicsWorld.Get();
        w.EnsureSynced();
        var t = transform;
        var dims = ScaledDims(t.lossyScale);
        float r = dims.x, h = dims.y;
        var start = t.position;
        var p = t.TransformPoint(center);
        var offset = p - start;

        touched.Clear(); touchedPoints.Clear(); touchedNormals.Clear();
        var flags = CollisionFlags.None;
        float len = motion.magnitude;
        // A motion that is zero or under the minimum is not applied, but Resolve still runs, so
        // grounding and contacts stay current.
        if (len >= minMoveDistance && len > 0f)
        {
            // Steps of at most half a radius keep the capsule from skipping over thin obstacles:
            // radius 0.5 and length 1 give 4 steps. Beyond 32 radii the cap of 64 makes steps
            // longer.
            int steps = Math.Clamp((int)MathF.Ceiling(len / (r * 0.5f)), 1, 64);
            var step = motion / steps;
            for (int s = 0; s < steps; s++)
            {
                p += step;
                flags |= Resolve(w, ref p, r, h);
            }
        }
        else flags |= Resolve(w, ref p, r, h);

        var end = p - offset;
        t.position = end;
        if (ownBody != null)
        {
            ownBody.Position = p.J();
            lastChainSum = PhysicsWorld.ChainSum(t);
        }
        float dt = Time.deltaTime;
        // Measured from the distance really covered, so a blocked move reports less than was
        // asked.
        velocity = dt > 0f ? (end - start) / dt : Vec3.zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        ReportHits(motion, len);
        return flags;
    }

    CollisionFlags Resolve(PhysicsWorld w, ref Vec3 p, float r, float h)
    {
        var flags = CollisionFlags.None;
        float skin = MathF.Max(0f, skinWidth);
        float groundCos = MathF.Cos(Mathf.Clamp(slopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        // The radius grows by the skin, so near obstacles overlap before the real capsule does.
        // The second value is half the straight part.
        var capsule = new SupportPrimitives.Capsule(r + skin, MathF.Max(0f, h * 0.5f - r));
        var identity = JQuaternion.Identity;
        // This list is shared with the world's trigger search and OverlapSphere, so neither may
        // run while it is being read.
        var candidates = w.ScratchCandidates;
        var sink = new Sink { list = candidates };
        var self = transform;
        int myLayer = go.layer;
        // A push out of one collider can lead into another, so each round queries again at the new
        // centre, up to four times.
        for (int iter = 0; iter < 4; iter++)
        {
            var ext = new JVector(r + skin, h * 0.5f + skin, r + skin);
            var pj = p.J();
            var box = new JBoundingBox(pj - ext, pj + ext);
            candidates.Clear();
            w.world.DynamicTree.Query(ref sink, in box);
            PhysicsWorld.SortByCollider(candidates);
            bool pushed = false;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not ColliderShape cs) continue;
                var o = cs.owner;
                if (o == this || o.isTrigger || !w.LayersCollide(myLayer, o.go.layer)) continue;
                var rb = o.boundBody;
                if (rb != null && !rb.isKinematic) continue;
                // Colliders under the character travel with it and must not push it.
                if (o.transform.IsChildOf(self)) continue;
                var b = cs.RigidBody;
                if (b == null) continue;
                JQuaternion ob = b.Orientation; JVector pb = b.Position;
                if (!NarrowPhase.MprEpa(in capsule, in cs, in identity, in ob, in pj, in pb,
                        out _, out var pointB, out var nj, out float pen, 0.02f)) continue;
                // The library's normal runs from the obstacle's deepest point toward ours, that is into the obstacle.
                var n = -nj.V();
                if (n.sqrMagnitude < 1e-8f) n = Vec3.up;
                // A normal within about 45.6 degrees of straight down is a ceiling; ground steeper
                // than slopeLimit falls under Sides.
                CollisionFlags kind = n.y >= groundCos - 1e-4f ? CollisionFlags.Below : (n.y <= -0.7f ? CollisionFlags.Above : CollisionFlags.Sides);
                flags |= kind;
                // Removes the skin from the depth: with skin 0.08, a depth of 0.05 only sets the
                // flag, while 0.10 pushes by 0.02 and is reported.
                float depth = pen - skin;
                if (depth <= 1e-5f) continue;
                // Ground lifts straight up, so standing on a slope causes no sideways drift.
                // Dividing by n.y clears the full depth: 0.02 at n.y 0.8 lifts 0.025. The 0.05
                // floor limits the lift to 20 times the depth.
                if (kind == CollisionFlags.Below) p.y += depth / MathF.Max(n.y, 0.05f);
                else p += n * depth;
                // Later candidates in this round are tested from the pushed centre.
                pj = p.J();
                pushed = true;
                Remember(o, pointB.V(), n);
            }
            if (!pushed) break;
        }
        return flags;
    }

    void Remember(Collider o, Vec3 point, Vec3 normal)
    {
        // Keeps the first contact per collider, so several steps or rounds against one wall give
        // one report.
        for (int i = 0; i < touched.Count; i++) if (touched[i] == (object)o) return;
        touched.Add(o); touchedPoints.Add(point); touchedNormals.Add(normal);
    }

    void ReportHits(Vec3 motion, float len)
    {
        if (touched.Count == 0) return;
        var rt = Runtime.Current;
        var comps = go.components;
        for (int h = 0; h < touched.Count; h++)
        {
            hitRecord.controller = this;
            hitRecord.collider = touched[h];
            hitRecord.point = touchedPoints[h];
            hitRecord.normal = touchedNormals[h];
            // The direction asked for, not the one left after sliding.
            hitRecord.moveDirection = len > 0f ? motion / len : Vec3.zero;
            hitRecord.moveLength = len;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c.CallInsOf() & CallIns.ControllerHit) == 0 || !c.isActiveAndEnabled) continue;
                rt.Dispatch(c, static (x, hit) => x.OnControllerColliderHit(hit), hitRecord);
            }
        }
        // Reported: holding on to them would keep a level that goes before the next move alive.
        hitRecord.collider = null;
        touched.Clear();
    }

    struct Sink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
