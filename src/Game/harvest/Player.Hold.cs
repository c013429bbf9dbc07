using Engine;

/// <summary>Something that may hold the lumberjack still: a screen, a panel, the camera tour, a voyage.</summary>
public interface IPlayerHolder
{
    /// <summary>Still up and on its way to letting him go (shown, touring, sailing).</summary>
    bool HoldsPlayer { get; }
}

/// <summary>
/// Who holds the lumberjack still. Each screen, panel, tour or voyage holds him in its own name and lets
/// go in its own name; he walks again when the last one has let go. A hold with nothing left showing that
/// would give it back is a fault: after <see cref="StrandedLimit"/> seconds it is logged and let go.
/// </summary>
public partial class Player
{
    /// <summary>Seconds held by nothing that is still up before the hold is logged and let go.</summary>
    public const float StrandedLimit = 2f;

    readonly List<object> holders = new(8);
    float strandedFor;
    bool playing;

    /// <summary>Times the lumberjack was found held by nothing that is still up (each logged and mended).</summary>
    public static int StrandedCount { get; private set; }

    /// <summary>Holds currently in force.</summary>
    public int HolderCount => holders.Count;

    /// <summary>Holds him still in the name of <paramref name="_by"/> until it lets go.</summary>
    public void SetModeVoid(object _by)
    {
        if (_by != null && !holders.Contains(_by)) holders.Add(_by);
        SetModeVoid();
    }

    /// <summary><paramref name="_by"/> lets go; he walks again once nobody else holds him.</summary>
    public void SetModeMove(object _by)
    {
        holders.Remove(_by);
        if (holders.Count == 0) SetModeMove();
    }

    /// <summary>Something is still up that will let him go.</summary>
    public bool HeldBySomething()
    {
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (h is IPlayerHolder p) { if (p.HoldsPlayer) return true; }
            else if (h is EngineObject o) { if (o.IsAlive) return true; }
            else if (h != null) return true;
        }
        return false;
    }

    /// <summary>Held, yet nothing that would let him go is up: counted past the limit, logged and let go.</summary>
    void WatchHold(float _dt)
    {
        // Before the start tap, after the end, and while the shockwave winds up he is still by design.
        if (canMove || !playing || DoAction != null || HeldBySomething())
        {
            strandedFor = 0f;
            return;
        }
        strandedFor += _dt;
        if (strandedFor < StrandedLimit) return;
        StrandedCount++;
        Log.Warning(StrandedMessage(holders.Count));
        strandedFor = 0f;
        forceCameraPosition = true;
        SetModeMove();
    }

    static string StrandedMessage(int _holds) => _holds == 0
        ? "The lumberjack was held still for 2 s with no screen, panel, tour or voyage up to let him go; he walks again."
        : "The lumberjack was held still for 2 s by screens or panels no longer shown; he walks again.";
}
