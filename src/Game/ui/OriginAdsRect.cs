using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>
/// The banner frame: opens the channel banner at start, places the native ad and the push video
/// into its two rectangles on request, and sends the start statistics event.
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
    public static readonly string[] TestProjectIds = { "100001", "100002" };

    public const string NativePosition = "load_msg";
    public const string PushPosition = "mini_video";

    /// <summary>Rectangle of the native ad.</summary>
    public RectTransform realTrans;
    /// <summary>Rectangle of the push video.</summary>
    public RectTransform pushItem;

    public bool ShowPush { get; private set; }

    static readonly Dictionary<string, string> inWorld = new();

    public static bool IsTestProject()
    {
        string id = ChannelSdk.GetProjectId();
        for (int i = 0; i < TestProjectIds.Length; i++)
            if (id == TestProjectIds[i]) return true;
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
        inWorld.Clear();
        var save = SaveManager.saveContainer;
        inWorld["inWorld"] = (save != null ? save.progression.level : 1).ToString(CultureInfo.InvariantCulture);
        ChannelSdk.CustomEvent("self_InWorld", inWorld);
    }

    /// <summary>A screen has asked for the native ad and not yet closed it.</summary>
    public bool NativeWanted { get; private set; }

    bool suppressed;

    public void ShowAds(string adName)
    {
        NativeWanted = true;
        if (!suppressed) ChannelSdk.OpenNativeAd(realTrans, NativePosition);
        Log.Info("ShowAds====");
    }

    public void HideAds(string adName)
    {
        NativeWanted = false;
        ChannelSdk.CloseAd(NativePosition);
        Log.Info("HideAds====");
    }

    /// <summary>
    /// Holds the native ad back while a panel that lies over every screen is open (the debug console):
    /// the screens' requests are kept and the ad comes back when the hold ends, if one still wants it.
    /// </summary>
    public void Suppress(bool hold)
    {
        if (suppressed == hold) return;
        suppressed = hold;
        if (hold) ChannelSdk.CloseAd(NativePosition);
        else if (NativeWanted) ChannelSdk.OpenNativeAd(realTrans, NativePosition);
    }

    public void EnablePush(bool enable)
    {
        ShowPush = enable;
        if (enable) ChannelSdk.OpenAdWhenReady(pushItem, PushPosition);
        else ChannelSdk.CloseAd(PushPosition);
    }

    /// <summary>Shortcuts that do nothing when the scene has no frame (a test or a bare scene).</summary>
    public static void Show() { var f = Instance; if (f != null) f.ShowAds(""); }
    public static void Hide() { var f = Instance; if (f != null) f.HideAds(""); }
}
