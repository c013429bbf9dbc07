/*
 * Supplies 2D vector arithmetic, distances, angles and stepping, and converts implicitly to and
 * from Vec3. The operators return new values and leave their operands alone. Lengths too small to
 * give a direction are handled by returning zero, so callers needn't guard against division by
 * zero in normalized or Angle.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Two 32-bit floats.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x, y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static readonly Vec2 zero = new(0, 0);
    public static readonly Vec2 one = new(1, 1);
    public static readonly Vec2 up = new(0, 1);
    public static readonly Vec2 down = new(0, -1);
    public static readonly Vec2 left = new(-1, 0);
    public static readonly Vec2 right = new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// At a length of 1e-5 or less the result is zero rather than a unit vector, so callers can't
    /// count on length 1.
    /// </summary>
    public readonly Vec2 normalized { get { float m = magnitude; return m > 1e-5f ? new Vec2(x / m, y / m) : zero; } }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    public static Vec2 operator *(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Equal means less than 1e-5 apart, compared squared to avoid a root. Equals below is exact
    /// and is what hashing follows.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z silently, so a Vec3 passed where a Vec2 is expected loses its depth.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vec2 LerpUnclamped(Vec2 a, Vec2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    /// <summary>
    /// Comparing squares skips the root for vectors already short enough. (3, 4) with max 2 becomes
    /// (0.6, 0.8) * 2 = (1.2, 1.6).
    /// </summary>
    public static Vec2 ClampMagnitude(Vec2 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;
    public static Vec2 MoveTowards(Vec2 cur, Vec2 target, float maxDelta)
    {
        Vec2 d = target - cur; float m = d.magnitude;
        // Returns the target itself once in reach, so repeated calls arrive exactly. The zero test
        // avoids 0/0 when maxDelta is negative. From (0, 0) to (3, 4) with maxDelta 2, the step is
        // (1.2, 1.6).
        return m <= maxDelta || m == 0f ? target : cur + d / m * maxDelta;
    }
    public static float Angle(Vec2 from, Vec2 to)
    {
        float den = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (den < 1e-15f) return 0f;
        // Rounding can lift the cosine of parallel vectors just above 1, where Acos gives NaN;
        // hence the clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / den, -1f, 1f)) * Mathf.Rad2Deg;
    }
    /// <summary>
    /// The sign is that of the 2D cross product: right to up gives +90, up to right gives -90.
    /// </summary>
    public static float SignedAngle(Vec2 from, Vec2 to) => Angle(from, to) * MathF.Sign(from.x * to.y - from.y * to.x);

    public readonly bool Equals(Vec2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y);
}
