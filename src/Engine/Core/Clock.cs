namespace Engine;

/// <summary>
/// Local date and time. Tests set it; a set clock then runs on with the engine's real frame time,
/// so a headless run is repeatable.
/// </summary>
public static class Clock
{
    static DateTime? setAt;
    static float realAtSet;

    public static DateTime Now
    {
        get
        {
            if (setAt is DateTime t)
            {
                float elapsed = Runtime.HasCurrent ? Runtime.Current.Time.unscaledTime - realAtSet : 0f;
                return t.AddSeconds(elapsed);
            }
            return DateTime.Now;
        }
    }

    public static DateTime UtcNow => Now.ToUniversalTime();
    public static bool IsSet => setAt.HasValue;

    public static void Set(DateTime localNow)
    {
        setAt = DateTime.SpecifyKind(localNow, DateTimeKind.Local);
        realAtSet = Runtime.HasCurrent ? Runtime.Current.Time.unscaledTime : 0f;
    }

    public static void Advance(TimeSpan by)
    {
        if (setAt is null) Set(DateTime.Now);
        setAt = setAt!.Value + by;
    }

    public static void Reset() => setAt = null;
}
