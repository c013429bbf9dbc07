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
        ShowAdsInAppPurchase(noAds);
    }

    /// <summary>Ads bought away (true) or back after a bundle ran out (false): the banner and the native
    /// slots that are up go at once, and the banner comes back when ads do.</summary>
    public static void ShowAdsInAppPurchase(bool noAds)
    {
        if (noAds || !ShouldShowAds()) HideUnaskedAds();
        else ChannelSdk.OpenAd(BannerPosition);
    }

    public const string BannerPosition = "banner";

    static void HideUnaskedAds()
    {
        ChannelSdk.CloseAd(BannerPosition);
        ChannelSdk.CloseAd(OriginAdsRect.NativePosition);
        ChannelSdk.CloseAd(OriginAdsRect.PushPosition);
    }

    /// <summary>From the start on, full-screen, banner and native ads open only while <see cref="ShouldShowAds"/> says so.</summary>
    public static void GateUnaskedAds() => ChannelSdk.UnaskedAdsAllowed = shouldShowAds;

    static readonly Func<bool> shouldShowAds = ShouldShowAds;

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
