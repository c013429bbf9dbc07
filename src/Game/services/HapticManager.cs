using Engine;

namespace Zelkit.Haptic;

public enum HapticTypes { Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6, None = 7 }

/// <summary>
/// Haptic feedback, gated by the vibration setting. The desktop has no vibration motor: a haptic
/// is counted instead (one fires on every axe hit, far too many for a log line each).
/// </summary>
public static class HapticManager
{
    /// <summary>Game time of the last throttled haptic.</summary>
    public static float lastTimeUsed;

    /// <summary>Haptics played since start (a desktop has nothing to feel).</summary>
    public static int Played { get; private set; }
    public static HapticTypes LastPlayed { get; private set; } = HapticTypes.None;

    public static void CallHaptic(HapticTypes type)
    {
        var record = SaveManager.saveContainer;
        if (record == null || !record.settings.isVibrationsOn) return;
        Played++;
        LastPlayed = type;
    }

    public static void CallHapticOnRepeat(HapticTypes type, float repeatDelay)
    {
        float now = Time.time;
        if (!(now > lastTimeUsed + repeatDelay)) return;
        lastTimeUsed = now;
        CallHaptic(type);
    }

    internal static void ResetForTests()
    {
        lastTimeUsed = 0f;
        Played = 0;
        LastPlayed = HapticTypes.None;
    }
}
