namespace Engine;

/// <summary>
/// The game's one seedable random source. Whole-number draws from a to b exclude b;
/// real-number draws include both ends.
/// </summary>
public static class Rand
{
    static ulong s0 = 0x9E3779B97F4A7C15UL, s1 = 0xBF58476D1CE4E5B9UL;

    public static void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    static ulong Next()
    {
        // xorshift128+
        ulong a = s0, b = s1;
        s0 = b;
        a ^= a << 23;
        s1 = a ^ b ^ (a >> 17) ^ (b >> 26);
        return s1 + b;
    }

    /// <summary>Whole number in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>Real number in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        double t = (Next() >> 11) / (double)((1UL << 53) - 1);
        return (float)(min + (max - min) * t);
    }

    /// <summary>Real number in [0, 1].</summary>
    public static float value => Range(0f, 1f);

    public static Vec3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vec3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float m = v.sqrMagnitude;
                if (m > 1e-4f) return v / MathF.Sqrt(m);
            }
        }
    }

    public static Vec2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vec2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Quat rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
