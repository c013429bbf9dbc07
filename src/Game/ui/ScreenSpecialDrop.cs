using System.Globalization;
using Engine;
using Zelkit.Analytics;
using Zelkit.Monetization;

namespace Zelkit;

/// <summary>
/// The offer screens of a special item (golden axe, great axe, coin bag): watching the video grants
/// the item, skipping grants the coin bag's base amount and nothing for the axes, closing grants
/// nothing. Every way out lets the player walk again and takes the item off the ground.
/// </summary>
public class ScreenSpecialDrop : ScreenUI
{
    public static ScreenSpecialDrop Instance;

    public const string CoinBag = "CoinBag", GoldenAxe = "GoldenAxe", GreatAxe = "GreatAxe";

    public string itemName;
    public bool isOnBridge;
    /// <summary>The video buttons: 0 coin bag, 1 golden axe, 2 great axe.</summary>
    public GameObject[] VideoButton = System.Array.Empty<GameObject>();
    /// <summary>Must be set for the video buttons to be refreshed.</summary>
    public string adsName = "";

    static readonly Dictionary<string, string> propEvent = new();

    /// <summary>One hold for every offer screen: any of them may be the one that answers the offer.</summary>
    static readonly OfferHolder OfferHold = new();

    sealed class OfferHolder : IPlayerHolder
    {
        public bool HoldsPlayer
        {
            get
            {
                var ui = UIManager.Instance;
                if (ui == null) return false;
                for (int i = 0; i < ui.screens.Count; i++)
                    if (ui.screens[i] is ScreenSpecialDrop s && s.parentGO != null && s.parentGO.activeInHierarchy) return true;
                return false;
            }
        }
    }

    public override bool ClosableByBack => true;
    public override void CloseByBack() => OnClick_ExitButton();

    protected internal override void Awake()
    {
        base.Awake();
        if (GetType() == typeof(ScreenSpecialDrop) || Instance == null) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Ad position of a bonus; null for an unknown one.</summary>
    public static string AdNameOf(string bonus) => bonus switch
    {
        CoinBag => MonetizationManager.double_mfzs,
        GoldenAxe => MonetizationManager.buff_mfzs,
        GreatAxe => MonetizationManager.extra_mfzs,
        _ => null,
    };

    static int VideoIndexOf(string bonus) => bonus switch { CoinBag => 0, GoldenAxe => 1, GreatAxe => 2, _ => -1 };

    /// <summary>"GoldenAxeScreen" gives "GoldenAxe".</summary>
    public static string BonusOf(string screenName)
        => screenName != null && screenName.EndsWith("Screen", System.StringComparison.Ordinal) ? screenName[..^6] : screenName;

    public virtual void ShowScreenSpecialDrop(bool doShow, string name, bool _isOnBridge)
    {
        isOnBridge = _isOnBridge;
        // The offer is answered on the named screen: it keeps where the offer came from too.
        if (UIManager.Instance != null)
        {
            var screens = UIManager.Instance.screens;
            for (int i = 0; i < screens.Count; i++)
                if (screens[i] is ScreenSpecialDrop other && other.screenName == name) { other.isOnBridge = _isOnBridge; break; }
        }
        var player = Player.Instance;
        if (doShow)
        {
            if (player != null) player.SetModeVoid(OfferHold);
            OriginAdsRect.Show();
            string bonus = BonusOf(name);
            int index = VideoIndexOf(bonus);
            if (VideoButton != null && !string.IsNullOrEmpty(adsName) && index >= 0 && index < VideoButton.Length && VideoButton[index] != null)
                VideoButton[index].SetActive(ChannelSdk.IsAdReady(AdNameOf(bonus)));
        }
        else if (player != null) player.SetModeMove(OfferHold);
        UIManager.StaticShowScreen(doShow, name);
    }

    public virtual void OnClick_VideoButton(string name)
    {
        itemName = name;
        Log.Info("Add video started = " + name);
        string ad = AdNameOf(name);
        if (ad == null) { Log.Warning("No video for the bonus " + name + "."); return; }
        MonetizationManager.ShowRewardedAd(ad, OnRewardSuccess);
    }

    public virtual void OnRewardSuccess()
    {
        var player = Player.Instance;
        if (player != null && player.currentResourceDrop != null && !isOnBridge)
            player.currentResourceDrop.PlayPlayerAttraction(0f);
        if (player != null) player.PickUpSpecialItem(itemName, true);
        AnalyticsManager.NewDesignEvent(isOnBridge ? "RV:Bridge:" : "RV:Objects:", itemName, ":Reward", 0);
        ForgetDrop(player);
        ShowScreenSpecialDrop(false, itemName + "Screen", false);
        OriginAdsRect.Hide();
        propEvent.Clear();
        propEvent[itemName ?? ""] = "1";
        ChannelSdk.CustomEvent("self_Prop", propEvent);
    }

    public virtual void OnClick_SkipButton(string name)
    {
        Log.Info("Skipped video");
        MonetizationManager.ShowInterstitialAd();
        ChannelSdk.OpenAd("level_win");
        var player = Player.Instance;
        if (player != null && player.currentResourceDrop != null) player.currentResourceDrop.DoCollected();
        if (player != null) player.PickUpSpecialItem(name, false);
        ForgetDrop(player);
        ShowScreenSpecialDrop(false, name + "Screen", false);
        OriginAdsRect.Hide();
    }

    /// <summary>Closes the offer without a reward; the item leaves the ground and the player walks again.</summary>
    public virtual void OnClick_ExitButton()
    {
        var player = Player.Instance;
        if (player != null && player.currentResourceDrop != null) player.currentResourceDrop.DoCollected();
        ForgetDrop(player);
        ShowScreenSpecialDrop(false, screenName, false);
        OriginAdsRect.Hide();
    }

    /// <summary>The drop is settled: a later bridge offer must not touch it again once it is back in its pool.</summary>
    static void ForgetDrop(Player player)
    {
        if (player != null) player.currentResourceDrop = null;
    }
}

/// <summary>The coin bag's offer: the bag's coins are fixed each time the screen is shown.</summary>
public class ScreenSpecialDropCoinBag : ScreenSpecialDrop
{
    public static new ScreenSpecialDropCoinBag Instance;

    public Text coinCountText;
    public long coinOnReward;

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    public override void ShowScreen(bool _b)
    {
        base.ShowScreen(_b);
        if (!_b || ResourceManager.Instance == null) return;
        coinOnReward = ResourceManager.Instance.GetCoinOnCoinBag();
        if (coinCountText != null) coinCountText.text = UnitPrefix.SetMetricPrefix(coinOnReward);
    }
}

/// <summary>
/// The offline earnings ("OfflineScreen"): the wood the sawmills made while the game was closed is
/// shown, stays in their saved stocks until a button takes it, and is granted once, doubled after a
/// video. Quitting before a button leaves it owed in the stocks for the next start.
/// </summary>
public class ScreenOffline : ScreenUI
{
    public const string Name = "OfflineScreen";
    public static ScreenOffline Instance;

    public GameBalancing gameBalancing;
    public Text woodCountText;
    public Button rewardButton;
    /// <summary>Shown while no video is available.</summary>
    public GameObject waitingIcon;
    public long woodOnReward;

    public override bool ClosableByBack => true;
    public override void CloseByBack() => OnClick_ExitButton();

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void ShowScreen(bool show)
    {
        var save = SaveManager.saveContainer;
        bool shown = show && !(save != null && save.debugInfo.disableUI);
        bool wasShown = parentGO != null && parentGO.activeSelf;
        base.ShowScreen(shown);
        var player = Player.Instance;
        var hud = UIManager.Instance != null ? UIManager.Instance.hudHighScreen : null;
        if (shown)
        {
            woodOnReward = ResourceManager.Instance != null ? ResourceManager.Instance.HoldOfflineWoods() : 0;
            if (woodCountText != null) woodCountText.text = UnitPrefix.SetMetricPrefix(woodOnReward);
            if (player != null) player.SetModeVoid(this);
            if (hud != null) hud.virtualStick.ShowVirtualStick(false);
            AnalyticsManager.NewDesignEvent("RV:PopUp:DoubleOfflineWood:OnFocus", 0);
            if (rewardButton != null) rewardButton.gameObject.SetActive(ChannelSdk.IsAdReady(MonetizationManager.out_mfzs));
            RewardedAvailable(ChannelSdk.IsAdReady(MonetizationManager.out_mfzs));
        }
        else if (wasShown || show)
        {
            if (player != null) player.SetModeMove(this);
            var gb = gameBalancing ?? (GameManager.Instance != null ? GameManager.Instance.gameBalancing : null);
            bool stick = gb != null && gb.showVirtualStick && save != null && save.settings.isStickOn;
            if (hud != null) hud.virtualStick.ShowVirtualStick(stick);
        }
    }

    public void OnClick_VideoButton()
    {
        Log.Info("Add video started");
        MonetizationManager.ShowRewardedAd(MonetizationManager.out_mfzs, OnRewardSuccess);
        AnalyticsManager.NewDesignEvent("RV:PopUp:DoubleOfflineWood:Taken", 0);
    }

    public void OnRewardSuccess()
    {
        AnalyticsManager.NewDesignEvent("RV:PopUp:DoubleOfflineWood:Reward", 0);
        if (!IsShown) return;
        UIManager.StaticShowScreen(false, screenName);
        Grant(2 * woodOnReward);
    }

    public void OnClick_ExitButton()
    {
        if (!IsShown) return;
        UIManager.StaticShowScreen(false, screenName);
        Grant(woodOnReward);
    }

    bool IsShown => parentGO != null && parentGO.activeSelf;

    void Grant(long wood)
    {
        woodOnReward = 0;
        var ledger = ResourceManager.Instance;
        if (ledger == null) return;
        // The stocks give up what was shown in the same frame as the ledger takes it.
        ledger.GetOfflineWoods(true);
        if (wood > 0) ledger.IncreaseResources(ResourceManager.eResourceType.wood, wood);
    }

    public void RewardedAvailable(bool available)
    {
        if (waitingIcon != null) waitingIcon.SetActive(!available);
        if (rewardButton != null) rewardButton.interactable = available;
    }
}
