/*
 * Keeps the frame clocks of a runtime and shows them to game code through a static class. Advance
 * takes the real length of a frame and moves the unscaled clock by it, and the scaled clock by a
 * clamped and scaled share. The scaled share also feeds fixedAccumulator, and inFixed switches
 * deltaTime and time over to the fixed-step values.
 */
namespace Engine;

/// <summary>Frame time, scaled and unscaled, as game code reads it.</summary>
public static class Time
{
    static TimeState S => Runtime.Current.Time;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => S.inFixed ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float smoothDeltaTime => S.smoothDeltaTime;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value < 0f ? 0f : value; }
    /// <summary>Scaled seconds since start.</summary>
    public static float time => S.inFixed ? S.fixedTime : S.time;
    public static float unscaledTime => S.unscaledTime;
    /// <summary>Real seconds since start.</summary>
    public static float realtimeSinceStartup => S.unscaledTime;
    public static float timeSinceLevelLoad => S.time - S.levelLoadTime;
    public static int frameCount => S.frameCount;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float fixedTime => S.fixedTime;
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    public static bool inFixedTimeStep => S.inFixed;
}

internal sealed class TimeState
{
    public float deltaTime, unscaledDeltaTime, smoothDeltaTime;
    public float timeScale = 1f;
    public float time, unscaledTime, fixedTime, levelLoadTime;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 0.3333333f;
    public float fixedAccumulator;
    public int frameCount;
    public bool inFixed;

    public void Advance(float realDt)
    {
        // One NaN added to the running sums would stay in them for good, so a bad frame counts as
        // zero.
        if (realDt < 0f || float.IsNaN(realDt)) realDt = 0f;
        unscaledDeltaTime = realDt;
        unscaledTime += realDt;
        // Only scaled time is capped: a 0.5 s frame at timeScale 1 gives deltaTime 0.333 but
        // unscaledDeltaTime 0.5.
        float clamped = MathF.Min(realDt, maximumDeltaTime);
        deltaTime = clamped * timeScale;
        // Starts from the first non-zero frame, then moves a fifth of the way to each new value.
        smoothDeltaTime = smoothDeltaTime == 0f ? deltaTime : smoothDeltaTime * 0.8f + deltaTime * 0.2f;
        time += deltaTime;
        fixedAccumulator += deltaTime;
        frameCount++;
    }

    public void OnLevelLoaded() => levelLoadTime = time;
}
