using Engine;

namespace Zelkit.Remote;

/// <summary>Remote switches and intervals, read once at first use with built-in defaults.</summary>
public static class DVR
{
    public static readonly double TIMEBETWEENLIMITEDOFFERGOLDENAXE = RemoteConfig.GetDouble("F_TIMEBETWEENLIMITEDOFFERGOLDENAXE", 90);
    public static readonly bool SHOWIAPBUNDLE2H = RemoteConfig.GetBool("B_SHOWIAPBUNDLE2H", false);
    public static readonly bool SHOWLIMITEDOFFERGOLDENAXE = RemoteConfig.GetBool("B_SHOWLIMITEDOFFERGOLDENAXE", true);
    public static readonly double TIMEBETWEENINTERSTITIAL = RemoteConfig.GetDouble("F_TIMEBETWEENINTERSTITIAL", 30);
    public static readonly bool SHOWINTERSTITIAL = RemoteConfig.GetBool("B_SHOWINTERSTITIAL", true);
}

public static class RemoteManager
{
    public static bool showInterstitial => DVR.SHOWINTERSTITIAL;
    public static float timeBetweenInterstitial => (float)DVR.TIMEBETWEENINTERSTITIAL;
    public static bool showLimitedOfferGoldenAxe => DVR.SHOWLIMITEDOFFERGOLDENAXE;
    public static float timeBetweenLimitedOffer => (float)DVR.TIMEBETWEENLIMITEDOFFERGOLDENAXE;
    public static bool showIapBunle2H => DVR.SHOWIAPBUNDLE2H;
}
