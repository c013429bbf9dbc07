/*
 * Supplies the 3D vector arithmetic that Quat, Ray and the navigation code build on, from lengths
 * and products to angles and limited steps. The normalized property and both Normalize methods
 * share one rule for tiny vectors, and RotateTowards calls into Quat, which itself relies on Cross
 * and Normalize here. Operators return new values; the indexer setter, Set and the instance
 * Normalize change the vector in place.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Three 32-bit floats; y is up, z is forward (left-handed, as the game's content is authored).</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x, y, z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vec3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static readonly Vec3 zero = new(0, 0, 0);
    public static readonly Vec3 one = new(1, 1, 1);
    public static readonly Vec3 up = new(0, 1, 0);
    public static readonly Vec3 down = new(0, -1, 0);
    public static readonly Vec3 left = new(-1, 0, 0);
    public static readonly Vec3 right = new(1, 0, 0);
    public static readonly Vec3 forward = new(0, 0, 1);
    public static readonly Vec3 back = new(0, 0, -1);

    /// <summary>
    /// Indexes 0, 1, 2 map to x, y, z; anything else throws for both reading and writing.
    /// </summary>
    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vec3 normalized => Normalize(this);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Tolerant: points less than 1e-5 apart are equal, while Equals and GetHashCode use the exact
    /// components.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static Vec3 Normalize(Vec3 v)
    {
        float m = v.magnitude;
        // Too short to have a dependable direction, such a vector becomes zero. Quat.LookRotation
        // tests for that zero to return identity.
        return m > 1e-5f ? new Vec3(v.x / m, v.y / m, v.z / m) : zero;
    }
    /// <summary>
    /// Overwrites the vector it is called on. Called on a value returned by a property, it changes
    /// only a temporary copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Order matters, as swapping the operands flips the sign. With these axes right x up = forward
    /// and up x forward = right, which Quat.LookRotation uses to build its basis.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(a, b, t); }
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vec3 ClampMagnitude(Vec3 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;
    /// <summary>
    /// Dividing by the squared length of n means n need not be unit: v = (3, 4, 0) on n = (0, 2, 0)
    /// gives 8 / 4 = 2, so (0, 4, 0). A zero n yields zero, and ProjectOnPlane then returns v
    /// unchanged.
    /// </summary>
    public static Vec3 Project(Vec3 v, Vec3 n) { float d = Dot(n, n); return d < 1e-15f ? zero : n * (Dot(v, n) / d); }
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 n) => v - Project(v, n);
    /// <summary>
    /// Here n must have unit length, as nothing divides by it. (1, -1, 0) against up has dot -1 and
    /// becomes (1, 1, 0).
    /// </summary>
    public static Vec3 Reflect(Vec3 dir, Vec3 n) => dir - 2f * Dot(n, dir) * n;

    public static Vec3 MoveTowards(Vec3 cur, Vec3 target, float maxDelta)
    {
        Vec3 d = target - cur; float m = d.magnitude;
        // Lands exactly on the target when it is within maxDelta; otherwise it goes maxDelta along
        // the unit direction d / m.
        return m <= maxDelta || m == 0f ? target : cur + d / m * maxDelta;
    }

    public static float Angle(Vec3 from, Vec3 to)
    {
        float den = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // With a zero-length input there is no angle to measure, and 0 is returned instead of
        // dividing by zero.
        if (den < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / den, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float a = Angle(from, to);
        float s = MathF.Sign(Dot(axis, Cross(from, to)));
        // The cross product vanishes for opposite vectors, so a sign of 0 counts as +1 and they
        // give 180, not 0. From forward to right about up gives +90.
        return a * (s == 0 ? 1 : s);
    }

    /// <summary>
    /// Eases each axis on its own. The caller keeps velocity between frames and passes it back
    /// unchanged, since each call continues from the speed the last one stored.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.x, vy = velocity.y, vz = velocity.z;
        var r = new Vec3(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, deltaTime));
        velocity = new Vec3(vx, vy, vz);
        return r;
    }

    /// <summary>
    /// Turns the direction and changes the length separately, each by its own limit. The angle is
    /// in radians, unlike Quat.RotateTowards. From (0, 0, 2) to (4, 0, 0) with limits 0.5 and 1,
    /// the length becomes 3 and the result is about (1.44, 0, 2.63).
    /// </summary>
    public static Vec3 RotateTowards(Vec3 current, Vec3 target, float maxRadians, float maxMagnitude)
    {
        float cm = current.magnitude, tm = target.magnitude;
        // A vector near zero has no direction to turn, so the step is a straight one.
        if (cm < 1e-6f || tm < 1e-6f) return MoveTowards(current, target, maxMagnitude);
        Vec3 cn = current / cm, tn = target / tm;
        float angle = MathF.Acos(Mathf.Clamp(Dot(cn, tn), -1f, 1f));
        float mag = Mathf.MoveTowards(cm, tm, maxMagnitude);
        if (angle < 1e-6f) return tn * mag;
        float t = MathF.Min(1f, maxRadians / angle);
        Vec3 axis = Cross(cn, tn);
        // Equal directions have already returned, so a vanishing cross product means opposite
        // ones. Any perpendicular axis will do, and right replaces up when cn is nearly vertical.
        if (axis.sqrMagnitude < 1e-12f) axis = Cross(cn, MathF.Abs(cn.y) < 0.99f ? up : right);
        Quat q = Quat.AngleAxis(angle * t * Mathf.Rad2Deg, axis.normalized);
        return (q * cn) * mag;
    }

    public readonly bool Equals(Vec3 o) => x == o.x && y == o.y && z == o.z;
    public override readonly bool Equals(object obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}
