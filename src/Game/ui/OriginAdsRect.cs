using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>
/// The advertising frame: opens the banner at start, places the native ad and the "push" video
/// into their rectangles on request, and sends the start statistics event.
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

    /// <summary>Project identifiers of the test builds.</summary>
    public static readonly string[] testProjectIds = { "900001", "900002" };

    public RectTransform realTrans;
    public RectTransform pushItem;

    public bool ShowPush { get; private set; }

    public static bool IsTestProject()
    {
        string id = ChannelSdk.GetProjectId();
        for (int i = 0; i < testProjectIds.Length; i++) if (testProjectIds[i] == id) return true;
        return false;
    }

    protected internal override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void Start()
    {
        ChannelSdk.OpenAd("banner");
        if (IsTestProject()) Log.ToConsole = true;
        var save = SaveManager.saveContainer;
        int level = save != null ? save.progression.level : 0;
        ChannelSdk.CustomEvent("self_InWorld", new Dictionary<string, string> { ["inWorld"] = level.ToString(CultureInfo.InvariantCulture) });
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
