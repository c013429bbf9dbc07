namespace Engine;

/// <summary>
/// A small random generator for visual effects (shakes, particles). It is kept apart from
/// <see cref="Rand"/> so that effects never shift the game's own random draws.
/// </summary>
internal struct FxRandom
{
    ulong state;

    public FxRandom(ulong seed) { state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed; }

    ulong Next()
    {
        if (state == 0) state = 0x9E3779B97F4A7C15UL;
        // xorshift64*
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>0..1, both ends included.</summary>
    public float Value() => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    public float Range(float min, float max) => min + (max - min) * Value();

    public Vec3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.sqrMagnitude <= 1f) return v;
        }
    }

    public Vec3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float m = v.sqrMagnitude;
            if (m > 1e-4f) return v / MathF.Sqrt(m);
        }
    }

    public Vec2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vec2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.sqrMagnitude <= 1f) return v;
        }
    }
}
