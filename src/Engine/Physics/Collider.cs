using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Base of box, sphere and capsule colliders. Solid unless <see cref="isTrigger"/>. Enabled colliders on
/// active objects take part in the physics world; they follow their transform (scale included) unless a
/// dynamic rigid body moves them.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    Vec3 centerValue;

    // Physics-world bookkeeping.
    internal int id;
    internal int generation;
    internal int worldIndex = -1;
    internal bool bindDirty = true, shapeDirty = true;
    internal bool isMover;
    internal Component moverRoot;
    internal Rigidbody boundBody;
    internal Jitter2.Dynamics.RigidBody ownBody;
    internal ColliderShape shape;
    // Kept while detached, reused by the next bind.
    internal ColliderShape spareShape;
    internal Vec3 spareDims;
    internal Jitter2.Dynamics.RigidBody spareBody;
    internal int lastChainSum = int.MinValue;
    // The whole chain's sum when a collider on a body was last followed.
    internal int lastFullSum = int.MinValue;
    internal Transform lastParent;
    internal Vec3 lastDims = new(float.NaN, 0f, 0f);
    // Trigger run from which this collider's own pose or shape counts as changed.
    internal int movedRun;
    // Set for the current trigger run: pose, shape or layer changed since the last one.
    internal bool movedNow;
    internal int seenLayer = -1;
    // Whether a component on its object or its body's listens for Stay, and what that was read from.
    internal bool wantsStay;
    internal GameObject stayObject, stayBodyObject;
    internal int stayVersion = -2, stayBodyVersion = -2;

    protected Collider()
    {
        // Made with the collider (while a scene or pool is built), so a first enable in play allocates no shape.
        spareDims = ScaledDims(Vec3.one);
        spareShape = new ColliderShape(this, BuildShape(spareDims), JVector.Zero, JMatrix.Identity);
    }

    /// <summary>Triggers report overlaps and never block.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; shapeDirty = true; }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vec3 center
    {
        get => centerValue;
        set { if (centerValue == value && centerValue.Equals(value)) return; centerValue = value; shapeDirty = true; }
    }

    /// <summary>The rigid body on this object or an ancestor, if any.</summary>
    public Rigidbody attachedRigidbody => worldIndex >= 0 && !bindDirty ? boundBody : GetComponentInParent<Rigidbody>(true);

    /// <summary>The collider's box in world space.</summary>
    public Bounds bounds
    {
        get
        {
            if (go == null) return default;
            var t = transform;
            var scale = t.lossyScale;
            var rot = t.rotation;
            var c = t.TransformPoint(center);
            return new Bounds(c, WorldExtents(scale, rot) * 2f);
        }
    }

    /// <summary>The point on the collider nearest to <paramref name="p"/> (approximated by its bounds for boxes that are rotated).</summary>
    public Vec3 ClosestPointOnBounds(Vec3 p) => bounds.ClosestPoint(p);

    // Shapes ----------------------------------------------------------------------------------

    /// <summary>Dimensions after scaling (meaning depends on the shape).</summary>
    internal abstract Vec3 ScaledDims(Vec3 lossyScale);
    internal abstract RigidBodyShape BuildShape(Vec3 dims);
    /// <summary>Gives a shape made by <see cref="BuildShape"/> new dimensions; the shape must be detached.</summary>
    internal abstract void ResizeShape(RigidBodyShape shape, Vec3 dims);
    /// <summary>Rotation of the library shape inside the object's frame (capsules lie along Y there).</summary>
    internal virtual Quat ShapeRotation => Quat.identity;
    internal abstract Vec3 WorldExtents(Vec3 lossyScale, Quat rotation);

    internal static float Abs(float v) => MathF.Abs(v);
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal const float MinDim = 1e-4f;

    internal void MarkShapeDirty() => shapeDirty = true;

    // Lifecycle -------------------------------------------------------------------------------

    protected internal sealed override void OnEnable()
    {
        PhysicsWorld.Get().Register(this);
        OnColliderEnable();
    }

    protected internal sealed override void OnDisable()
    {
        PhysicsWorld.Find()?.Unregister(this);
        OnColliderDisable();
    }

    protected internal sealed override void OnDestroy() => PhysicsWorld.Find()?.ReleaseSpare(this);

    internal virtual void OnColliderEnable() { }
    internal virtual void OnColliderDisable() { }
}

/// <summary>A library shape that knows the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider owner;
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix orientation)
        : base(inner, translation, orientation) { this.owner = owner; }
}

/// <summary>An oriented box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vec3 sizeValue = Vec3.one;

    public Vec3 size
    {
        get => sizeValue;
        set { if (sizeValue.Equals(value)) return; sizeValue = value; MarkShapeDirty(); }
    }

    internal override Vec3 ScaledDims(Vec3 s) =>
        new(MathF.Max(MinDim, Abs(sizeValue.x * s.x)), MathF.Max(MinDim, Abs(sizeValue.y * s.y)), MathF.Max(MinDim, Abs(sizeValue.z * s.z)));

    internal override RigidBodyShape BuildShape(Vec3 d) => new BoxShape(d.x, d.y, d.z);
    internal override void ResizeShape(RigidBodyShape s, Vec3 d) => ((BoxShape)s).Size = new JVector(d.x, d.y, d.z);

    internal override Vec3 WorldExtents(Vec3 s, Quat r)
    {
        var h = ScaledDims(s) * 0.5f;
        Vec3 ax = r * new Vec3(h.x, 0, 0), ay = r * new Vec3(0, h.y, 0), az = r * new Vec3(0, 0, h.z);
        return new Vec3(Abs(ax.x) + Abs(ay.x) + Abs(az.x), Abs(ax.y) + Abs(ay.y) + Abs(az.y), Abs(ax.z) + Abs(ay.z) + Abs(az.z));
    }
}

/// <summary>A sphere of <see cref="radius"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; MarkShapeDirty(); }
    }

    internal override Vec3 ScaledDims(Vec3 s) =>
        new(MathF.Max(MinDim, Abs(radiusValue) * MathF.Max(MaxAbs(s.x, s.y), Abs(s.z))), 0f, 0f);

    internal override RigidBodyShape BuildShape(Vec3 d) => new SphereShape(d.x);
    internal override void ResizeShape(RigidBodyShape s, Vec3 d) => ((SphereShape)s).Radius = d.x;

    internal override Vec3 WorldExtents(Vec3 s, Quat r)
    {
        float rr = ScaledDims(s).x;
        return new Vec3(rr, rr, rr);
    }
}

/// <summary>
/// A capsule of <see cref="radius"/> and total <see cref="height"/> along the local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public class CapsuleCollider : Collider
{
    float radiusValue = 0.5f, heightValue = 2f;
    int directionValue = 1;

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; MarkShapeDirty(); }
    }

    public float height
    {
        get => heightValue;
        set { if (heightValue == value) return; heightValue = value; MarkShapeDirty(); }
    }

    public int direction
    {
        get => directionValue;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (x), 1 (y) or 2 (z).");
            if (directionValue == value) return;
            directionValue = value; MarkShapeDirty();
        }
    }

    /// <summary>(radius, total height) after scaling.</summary>
    internal override Vec3 ScaledDims(Vec3 s)
    {
        float axis, r;
        switch (directionValue)
        {
            case 0: axis = Abs(s.x); r = MaxAbs(s.y, s.z); break;
            case 2: axis = Abs(s.z); r = MaxAbs(s.x, s.y); break;
            default: axis = Abs(s.y); r = MaxAbs(s.x, s.z); break;
        }
        float rr = MathF.Max(MinDim, Abs(radiusValue) * r);
        float hh = MathF.Max(2f * rr, Abs(heightValue) * axis);
        return new Vec3(rr, hh, 0f);
    }

    internal override RigidBodyShape BuildShape(Vec3 d) => new CapsuleShape(d.x, MathF.Max(0f, d.y - 2f * d.x));

    internal override void ResizeShape(RigidBodyShape s, Vec3 d)
    {
        var c = (CapsuleShape)s;
        c.Radius = d.x;
        c.Length = MathF.Max(0f, d.y - 2f * d.x);
    }

    static readonly Quat alongX = Quat.FromToRotation(Vec3.up, Vec3.right);
    static readonly Quat alongZ = Quat.FromToRotation(Vec3.up, Vec3.forward);

    internal override Quat ShapeRotation => directionValue switch { 0 => alongX, 2 => alongZ, _ => Quat.identity };

    internal override Vec3 WorldExtents(Vec3 s, Quat r)
    {
        var d = ScaledDims(s);
        var a = (r * ShapeRotation) * new Vec3(0, d.y * 0.5f - d.x, 0);
        return new Vec3(Abs(a.x) + d.x, Abs(a.y) + d.x, Abs(a.z) + d.x);
    }
}
