using Engine;

namespace Zelkit.Monetization;

/// <summary>The advertising facade: rewarded videos by position name, and the no-ads switches.</summary>
public static class MonetizationManager
{
    public static readonly string dj_mfzs = "dj_mfzs";
    public static readonly string level_up_mfzs = "level_up_mfzs";
    public static readonly string extra_mfzs = "extra_mfzs";
    public static readonly string buff_mfzs = "buff_mfzs";
    public static readonly string double_mfzs = "double_mfzs";
    public static readonly string out_mfzs = "out_mfzs";

    // Deployment settings of the ad network; nothing reads them on the desktop.
    public const string interstitialAdUnitId = "0000000000000000";
    public const string rewardedAdUnitId = "0000000000000000";
    public const string bannerAdUnitId = "0000000000000000";
    public const string admobAppID = "ca-app-pub-0000000000000000~0000000000";

    public static void Initialize() { }

    /// <summary>Opens a rewarded position; <paramref name="rewardedAction"/> runs on the main thread when the video was watched.</summary>
    public static void ShowRewardedAd(string adsName, Action rewardedAction)
    {
        ChannelSdk.OpenAd(adsName, ok =>
        {
            if (!ok)
            {
                Log.Info(adsName + "广告打开失败");
                return;
            }
            Log.Info(adsName + "广告打开成功");
            rewardedAction?.Invoke();
        });
    }

    public static void ShowInterstitialAd() { }

    public static void ShowBannerAd(bool isActive) { }

    /// <summary>The debug no-ads switch; written at once.</summary>
    public static void ShowAds(bool noAds)
    {
        var record = SaveManager.saveContainer;
        if (record == null) return;
        record.debugInfo.noAds = noAds;
        SaveManager.Save(true);
    }

    public static void ShowAdsInAppPurchase(bool noAds) { }

    public static bool ShouldShowAds()
    {
        var record = SaveManager.saveContainer;
        if (record == null) return true;
        if (record.debugInfo.noAds) return false;
        if (record.inAppPurchaseInfo.noAds) return false;
        if (record.inAppPurchaseInfo.GetBundle6H()) return false;
        return true;
    }
}
