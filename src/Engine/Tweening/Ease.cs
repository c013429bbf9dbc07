/*
 * Names the options for easing, repeating and rotating tweens, and turns an easing name into a
 * number. Evaluate is a pure function: one switch maps progress t to eased progress, with Sq, Cube
 * and OutBounce as shared arithmetic, so calls may come in any order. It does not clamp t, so
 * keeping it within 0..1 is up to the caller. Back and elastic curves leave 0..1 on the way, which
 * code using the result has to allow for.
 */
namespace Engine;

/// <summary>Easing curves by their standard (Penner) names. <see cref="Unset"/> means the engine default.</summary>
public enum Ease
{
    /// <summary>
    /// As the first member this is the default value of an Ease. Evaluate runs it as OutQuad, but
    /// Sequence.Render leaves its timeline uneased for it unless a curve is set.
    /// </summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a tween repeats: from the start again, back and forth, or onward from where it ended.</summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// How rotation tweens travel. Fast takes the shortest way to the end rotation; FastBeyond360 runs
/// the Euler angles through (so 0 → 720 spins twice); the AxisAdd modes add the angles on top of
/// the start rotation around the local or world axes.
/// </summary>
public enum RotateMode { Fast, FastBeyond360, LocalAxisAdd, WorldAxisAdd }

/// <summary>The easing formulas. <c>t</c> runs 0..1; the result is 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Radians per unit of 10t, so one wave lasts 0.3 of the tween. With the 0.75 shift OutElastic
    /// begins at sin(-π/2) = -1, which cancels its + 1 at t = 0.
    /// </summary>
    const float Elastic = 2f * MathF.PI / 3f;
    const float ElasticInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out powers meet at 0.5. In the second half -2t + 2 falls from 1 to 0: t =
            // 0.75 gives 1 - 0.25 / 2 = 0.875, mirroring 0.125 at t = 0.25.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Sq(t * t) * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - Sq(u * u) * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * Sq(t * t) * t; float u = -2f * t + 2f; return 1f - Sq(u * u) * u / 2f; }
            // The power alone would give 2^-10, about 0.001, at t = 0, so the exact end value is
            // returned separately.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps the square root from turning into NaN when t strays past 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Sq(t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Sq(2f * t)))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Sq(-2f * t + 2f))) + 1f) / 2f;
            case Ease.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * Elastic);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * Elastic) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut) / 2f + 1f;
            case Ease.InBack: { float c3 = overshoot + 1f; return c3 * t * t * t - overshoot * t * t; }
            case Ease.OutBack: { float c3 = overshoot + 1f, u = t - 1f; return 1f + c3 * u * u * u + overshoot * u * u; }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the overshoot is enlarged to keep the
                // default dip near 10%, as in InBack.
                float c2 = overshoot * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Sq(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    static float Sq(float v) => v * v;
    static float Cube(float v) => v * v * v;

    static float OutBounce(float t)
    {
        // Since n1 is d1 squared, the first parabola reaches 1 at t = 1 / d1. Each later one is
        // centred on its shift and touches 1 at its ends: t = 0.5 shifts to about -0.045 and gives
        // 0.016 + 0.75 = 0.766.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
