namespace Zelkit.SDKs;

/// <summary>Seat of a further SDK (attribution); it does nothing.</summary>
public static class Manager
{
    /// <summary>Deployment setting of the attribution service; nothing reads it.</summary>
    public const string apiKey = "00000000000000000000000000000000";

    public static void Initialize() { }

    public static bool CallCrossPromoSuccesfully() => false;
}
