/*
 * Loads remote settings into static fields and exposes them through read-only properties. The
 * first access to a DVR member, directly or through RemoteManager, triggers the static
 * constructor, which calls Read. Later accesses return the stored values until Read runs again.
 */
using Engine;

namespace Zelkit.Remote;

/// <summary>Remote switches and intervals, read once at first use with built-in defaults.</summary>
public static class DVR
{
    public static double TIMEBETWEENLIMITEDOFFERGOLDENAXE;
    public static bool SHOWIAPBUNDLE2H;
    public static bool SHOWLIMITEDOFFERGOLDENAXE;
    public static double TIMEBETWEENINTERSTITIAL;
    public static bool SHOWINTERSTITIAL;

    static DVR() => Read();

    /// <summary>Reads the keys in table order (once per process; tests read again).</summary>
    internal static void Read()
    {
        // The second argument is the built-in default, here 90; keep its type in line with the
        // getter and the field.
        TIMEBETWEENLIMITEDOFFERGOLDENAXE = RemoteConfig.GetDouble("F_TIMEBETWEENLIMITEDOFFERGOLDENAXE", 90);
        SHOWIAPBUNDLE2H = RemoteConfig.GetBool("B_SHOWIAPBUNDLE2H", false);
        SHOWLIMITEDOFFERGOLDENAXE = RemoteConfig.GetBool("B_SHOWLIMITEDOFFERGOLDENAXE", true);
        TIMEBETWEENINTERSTITIAL = RemoteConfig.GetDouble("F_TIMEBETWEENINTERSTITIAL", 30);
        SHOWINTERSTITIAL = RemoteConfig.GetBool("B_SHOWINTERSTITIAL", true);
    }
}

public static class RemoteManager
{
    public static bool showInterstitial => DVR.SHOWINTERSTITIAL;
    /// <summary>
    /// Narrows the stored double to float on each access, so a repeated Read shows up here at once.
    /// </summary>
    public static float timeBetweenInterstitial => (float)DVR.TIMEBETWEENINTERSTITIAL;
    public static bool showLimitedOfferGoldenAxe => DVR.SHOWLIMITEDOFFERGOLDENAXE;
    public static float timeBetweenLimitedOffer => (float)DVR.TIMEBETWEENLIMITEDOFFERGOLDENAXE;
    public static bool showIapBunle2H => DVR.SHOWIAPBUNDLE2H;
}
