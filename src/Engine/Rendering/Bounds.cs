/*
 * Keeps a box as centre and half size, and works out size, min and max from these two on each
 * read. Setting a corner or encapsulating goes through SetMinMax, which rewrites both fields
 * together. The containment, overlap and ray tests compare corners axis by axis and change
 * nothing.
 */
namespace Engine;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vec3 center;
    public Vec3 extents;

    public Bounds(Vec3 center, Vec3 size) { this.center = center; extents = size * 0.5f; }

    public Vec3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public Vec3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vec3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    /// <summary>
    /// The corners are not sorted: mn above mx on an axis gives a negative extent, and Contains
    /// then fails for every point.
    /// </summary>
    public void SetMinMax(Vec3 mn, Vec3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }

    /// <summary>
    /// The current box stays included, so growing from a default box also takes in the origin.
    /// </summary>
    public void Encapsulate(Vec3 p) => SetMinMax(Vec3.Min(min, p), Vec3.Max(max, p));
    /// <summary>
    /// The amount is added to the full size: 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vec3(amount, amount, amount) * 0.5f;
    public readonly Vec3 ClosestPoint(Vec3 p)
    {
        Vec3 a = min, b = max;
        return new Vec3(Mathf.Clamp(p.x, a.x, b.x), Mathf.Clamp(p.y, a.y, b.y), Mathf.Clamp(p.z, a.z, b.z));
    }
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

    public readonly bool Contains(Vec3 p)
    {
        Vec3 mn = min, mx = max;
        return p.x >= mn.x && p.x <= mx.x && p.y >= mn.y && p.y <= mx.y && p.z >= mn.z && p.z <= mx.z;
    }

    public readonly bool Intersects(Bounds b)
    {
        Vec3 a0 = min, a1 = max, b0 = b.min, b1 = b.max;
        // Boxes that only touch count as intersecting.
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    /// <summary>Distance along the ray to the box, or false when the ray misses it.</summary>
    public readonly bool IntersectRay(Ray r, out float distance)
    {
        distance = 0f;
        // Starting at 0 rejects boxes behind the origin and gives distance 0 from inside.
        float tMin = 0f, tMax = float.PositiveInfinity;
        Vec3 mn = min, mx = max;
        for (int i = 0; i < 3; i++)
        {
            float o = r.origin[i], d = r.direction[i];
            // A ray nearly parallel to this pair of faces would divide by almost zero, so only its
            // origin is checked.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < mn[i] || o > mx[i]) return false;
                continue;
            }
            float t1 = (mn[i] - o) / d, t2 = (mx[i] - o) / d;
            // A negative direction meets the max face first: faces 1 and 3, o = 5, d = -1 give 4
            // and 2, swapped to 2 and 4.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds o) => center.Equals(o.center) && extents.Equals(o.extents);
    public override readonly bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
