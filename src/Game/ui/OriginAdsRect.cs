using Engine;

namespace Zelkit;

/// <summary>
/// The advertising frame: places the native ad and the "push" video into their rectangles on request.
/// </summary>
public class OriginAdsRect : Component
{
    static OriginAdsRect instance;

    /// <summary>The frame; looked up in the scene and kept when not yet set.</summary>
    public static OriginAdsRect Instance
    {
        get
        {
            if (instance == null) instance = FindObjectOfType<OriginAdsRect>(true);
            return instance;
        }
        set => instance = value;
    }

    public RectTransform realTrans;
    public RectTransform pushItem;

    public bool ShowPush { get; private set; }

    protected internal override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowAds(string adName)
    {
        ChannelSdk.OpenNativeAd(realTrans, "load_msg");
        Log.Info("ShowAds====");
    }

    public void HideAds(string adName)
    {
        ChannelSdk.CloseAd("load_msg");
        Log.Info("HideAds====");
    }

    public void EnablePush(bool enable)
    {
        ShowPush = enable;
        if (enable) ChannelSdk.OpenAdWhenReady(pushItem, "mini_video");
        else ChannelSdk.CloseAd("mini_video");
    }
}
