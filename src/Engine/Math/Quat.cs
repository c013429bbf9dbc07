/*
 * Builds rotations from angles, axes or directions, then combines, blends and applies them to
 * vectors. AngleAxis is the base of Euler and of the half-turn case in FromToRotation,
 * LookRotation goes through FromBasis, and Slerp and RotateTowards both end in SlerpUnclamped. The
 * formulas expect unit length: the blends and FromBasis normalise their result, but the product
 * operator does not, so a long chain of products needs normalized now and then. NavAgent turns its
 * object with LookRotation followed by RotateTowards.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Rotation quaternion (x, y, z, w). Euler angles are in degrees, applied z, then x, then y.</summary>
public struct Quat : IEquatable<Quat>
{
    public float x, y, z, w;

    public Quat(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// default(Quat) is four zeros, not this value, and any product with it is zero again.
    /// </summary>
    public static readonly Quat identity = new(0, 0, 0, 1);

    /// <summary>
    /// The right factor acts first: (a * b) * v equals a * (b * v), so swapping the factors changes
    /// the result.
    /// </summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands the unit quaternion to its 3x3 matrix and multiplies, which is right only for unit
    /// length. A 90 degree turn about up, (0, 0.7071, 0, 0.7071), takes forward (0, 0, 1) to right
    /// (1, 0, 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vec3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant and meant for unit quaternions: rotations less than about 0.16 degrees apart count
    /// as equal. The sign matters, so q and -q differ here although they rotate alike.
    /// </summary>
    public static bool operator ==(Quat a, Quat b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        axis = axis.normalized;
        // A quaternion holds half the angle: 90 degrees about up gives h = 45 degrees and (0,
        // 0.7071, 0, 0.7071).
        float h = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quat(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    /// <summary>
    /// The rightmost factor acts first, hence z, x, y. The eulerAngles getter inverts exactly this
    /// order, so the two must change together.
    /// </summary>
    public static Quat Euler(float x, float y, float z) =>
        AngleAxis(y, Vec3.up) * AngleAxis(x, Vec3.right) * AngleAxis(z, Vec3.forward);
    public static Quat Euler(Vec3 e) => Euler(e.x, e.y, e.z);

    public readonly Vec3 eulerAngles
    {
        get
        {
            float m12 = 2f * (y * z - w * x);
            // This matrix entry is minus the sine of the x angle. Rounding can push it just past
            // 1, where Asin would return NaN, so it is clamped.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float ex = MathF.Asin(sx), ey, ez;
            if (MathF.Abs(sx) < 0.99999f)
            {
                ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
                ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
            }
            else
            {
                // Within about 0.26 degrees of straight up or down, y and z turn about the same
                // line and can't be told apart. All of the turn goes to y and z becomes 0:
                // Euler(90, 30, 10) reads back as about (90, 20, 0).
                ey = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
                ez = 0f;
            }
            return new Vec3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
        }
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative such as -1e-9 rounds to 360 after the addition; this keeps the result
        // below 360.
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    public readonly Quat normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            return m < 1e-8f ? identity : new Quat(x / m, y / m, z / m, w / m);
        }
    }

    public static Quat Inverse(Quat q)
    {
        float n = Dot(q, q);
        // Dividing the conjugate by the squared length makes this a true inverse for other lengths
        // too; near zero length it falls back to identity.
        return n < 1e-12f ? identity : new Quat(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.normalized;
        if (f.sqrMagnitude < 1e-10f) return identity;
        Vec3 r = Vec3.Cross(up, f);
        // With up parallel to f, or zero, the cross product vanishes, so another reference is
        // taken: world up, or world forward when f is itself nearly vertical.
        if (r.sqrMagnitude < 1e-10f) r = Vec3.Cross(MathF.Abs(f.y) < 0.99f ? Vec3.up : Vec3.forward, f);
        r = r.normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Quaternion whose columns are the given orthonormal axes.</summary>
    public static Quat FromBasis(Vec3 xa, Vec3 ya, Vec3 za)
    {
        float m00 = xa.x, m10 = xa.y, m20 = xa.z;
        float m01 = ya.x, m11 = ya.y, m21 = ya.z;
        float m02 = za.x, m12 = za.y, m22 = za.z;
        float trace = m00 + m11 + m22;
        Quat q;
        // Each branch takes the root for a component that is well away from zero, since s is four
        // times that component and divides the others. A half turn about y has diagonal (-1, 1,
        // -1) and trace -1; the first branch would divide by 0, while the m11 branch gets s = 4
        // and (0, 1, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 f = from.normalized, t = to.normalized;
        float d = Vec3.Dot(f, t);
        if (d > 0.999999f) return identity;
        if (d < -0.999999f)
        {
            // Opposite directions leave the axis open, so any perpendicular to f serves; when f
            // lies along right, up is crossed instead.
            Vec3 axis = Vec3.Cross(Vec3.right, f);
            if (axis.sqrMagnitude < 1e-6f) axis = Vec3.Cross(Vec3.up, f);
            return AngleAxis(180f, axis.normalized);
        }
        Vec3 c = Vec3.Cross(f, t);
        // Adding 1 to the cosine halves the angle once normalised. Right to up gives (0, 0, 1, 1),
        // which becomes 90 degrees about z. A zero-length input gives c = 0 and d = 0, hence
        // identity.
        return new Quat(c.x, c.y, c.z, 1f + d).normalized;
    }

    public static float Angle(Quat a, Quat b)
    {
        // Abs treats q and -q as one rotation, so the result is the shorter turn, 0 to 180
        // degrees.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        float cos = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter way round.
        if (cos < 0f) { b = new Quat(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float k0, k1;
        // For nearly equal inputs sin approaches 0 and the division below breaks down, so plain
        // linear weights are used.
        if (cos > 0.9995f) { k0 = 1f - t; k1 = t; }
        else
        {
            float ang = MathF.Acos(cos), sin = MathF.Sin(ang);
            k0 = MathF.Sin((1f - t) * ang) / sin;
            k1 = MathF.Sin(t * ang) / sin;
        }
        return new Quat(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1).normalized;
    }

    /// <summary>
    /// Blends along a straight line and normalises: the same path as Slerp without the
    /// trigonometry, but at a slightly uneven turning speed.
    /// </summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        return new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-5f) return to;
        // The cap at 1 prevents overshoot: with 90 degrees to go and a limit of 2, t is 2/90.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Exact, unlike ==, and in step with GetHashCode, so hashed collections tell apart values that
    /// == calls equal.
    /// </summary>
    public readonly bool Equals(Quat o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F4}, {1:F4}, {2:F4}, {3:F4})", x, y, z, w);
}
