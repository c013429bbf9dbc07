/*
 * Holds the small value types of the physics code: layer masks, query and force options, flag
 * sets, ray hits and an axis-aligned box, with conversions to and from Jitter2's math types. The
 * box stores its centre and half its size, and derives its corners from them on every call.
 * PhysicsWorld uses the conversions wherever a vector or rotation crosses into the library or
 * back.
 */
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A set of physics layers as a 32-bit mask.</summary>
public struct LayerMask
{
    /// <summary>
    /// Bit n stands for layer n.
    /// </summary>
    public int value;

    public LayerMask(int mask) { value = mask; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int mask) => new(mask);

    /// <summary>The mask with exactly the given layers (0..31) set.</summary>
    public static int GetMask(params int[] layers)
    {
        // Layers 0 and 3 give 1 | 8 = 9. A repeated layer changes nothing, and an empty list gives
        // 0, which contains no layer.
        int m = 0;
        for (int i = 0; i < layers.Length; i++)
        {
            int l = layers[i];
            // C# uses only the low five bits of a shift count, so without this check layer 32
            // would quietly set the bit of layer 0.
            if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layers are 0..31.");
            m |= 1 << l;
        }
        return m;
    }

    /// <summary>
    /// The test is != 0 and not &gt; 0, because the bit of layer 31 makes the result negative.
    /// </summary>
    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (value & (1 << layer)) != 0;
    public override readonly string ToString() => "0x" + value.ToString("X8");
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray or sweep met.</summary>
public struct RaycastHit
{
    public Vec3 point;
    public Vec3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider?.transform;
    public readonly Rigidbody rigidbody => collider?.attachedRigidbody;
    public readonly GameObject gameObject => collider?.gameObject;
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vec3 center;
    /// <summary>
    /// Half the size on each axis: a size of (2, 4, 6) is stored as (1, 2, 3).
    /// </summary>
    public Vec3 extents;

    public Bounds(Vec3 center, Vec3 size) { this.center = center; extents = size * 0.5f; }

    public Vec3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vec3 min => center - extents;
    public readonly Vec3 max => center + extents;

    /// <summary>
    /// The extents come first because the centre is derived from them: corners at 2 and 6 give an
    /// extent of 2 and a centre of 4.
    /// </summary>
    public void SetMinMax(Vec3 mn, Vec3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }
    /// <summary>
    /// A default box is a point at the origin, so growing one from default also takes in the
    /// origin; start from a first real point instead.
    /// </summary>
    public void Encapsulate(Vec3 p) => SetMinMax(Vec3.Min(min, p), Vec3.Max(max, p));
    /// <summary>
    /// The amount is added to the whole size, half on each side: Expand(2) moves each face out by
    /// 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vec3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vec3 p)
    {
        Vec3 a = min, b = max;
        return p.x >= a.x && p.x <= b.x && p.y >= a.y && p.y <= b.y && p.z >= a.z && p.z <= b.z;
    }

    /// <summary>
    /// Boxes that only share a face count as intersecting, just as Contains accepts points on the
    /// faces.
    /// </summary>
    public readonly bool Intersects(Bounds o)
    {
        Vec3 a = min, b = max, c = o.min, d = o.max;
        return a.x <= d.x && b.x >= c.x && a.y <= d.y && b.y >= c.y && a.z <= d.z && b.z >= c.z;
    }

    public readonly Vec3 ClosestPoint(Vec3 p)
    {
        Vec3 a = min, b = max;
        return new Vec3(Mathf.Clamp(p.x, a.x, b.x), Mathf.Clamp(p.y, a.y, b.y), Mathf.Clamp(p.z, a.z, b.z));
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    public readonly bool IntersectsSegment(Vec3 a, Vec3 b)
    {
        Vec3 mn = min, mx = max, d = b - a;
        // The stretch of the segment still inside, as fractions of its length. Each axis narrows
        // it, and the test fails once nothing is left.
        float t0 = 0f, t1 = 1f;
        return Slab(a.x, d.x, mn.x, mx.x, ref t0, ref t1)
            && Slab(a.y, d.y, mn.y, mx.y, ref t0, ref t1)
            && Slab(a.z, d.z, mn.z, mx.z, ref t0, ref t1);
    }

    static bool Slab(float origin, float delta, float lo, float hi, ref float t0, ref float t1)
    {
        // Along this axis the segment hardly moves, so dividing by delta would blow up; the start
        // alone decides and the stretch stays as it was.
        if (MathF.Abs(delta) < 1e-8f) return origin >= lo && origin <= hi;
        float ta = (lo - origin) / delta, tb = (hi - origin) / delta;
        // A segment running backwards meets the high face first. From 2 to -2 against -1..1, the
        // fractions 0.75 and 0.25 are swapped to enter at 0.25 and leave at 0.75.
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>Conversions between engine math and the physics library's math.</summary>
internal static class JConv
{
    public static JVector J(this Vec3 v) => new(v.x, v.y, v.z);
    public static Vec3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quat q) => new(q.x, q.y, q.z, q.w);
    public static Quat Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
