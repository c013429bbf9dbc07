/*
 * Fills the upgrade rows from the balancing data and the saved progression, and turns a click on a
 * row into a paid or a free level. ShowScreenUpgrades opens the screen and calls UpdateInfo, which
 * writes the texts, price and button states of each row and binds its buttons. A coin purchase
 * goes straight to Upgrade, while a video purchase reaches it only through the reward callback.
 * Upgrade then saves and calls UpdateInfo again, so the list shows the new level. Rows keep the
 * price and experience of the last refresh, and Upgrade spends and grants those stored amounts.
 */
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Zelkit.Analytics;
using Zelkit.Monetization;

namespace Zelkit;

/// <summary>
/// The upgrade hut's screen: eight rows that raise the player's, the sawmill's and the AI
/// lumberjacks' statistics, bought with coins or with a rewarded video. Rows of the sawmill and the
/// lumber house stay covered until that build exists.
/// </summary>
public class ScreenUpgrade : ScreenUI
{
    public const string ScreenName = "UpgradeScreen";
    /// <summary>
    /// Compared with a row's buildNeedToAccess in UpdateInfo, so a row is covered only when its
    /// text equals one of these two names.
    /// </summary>
    public const string WoodGenerator = UpgradeDescriptor.WoodGenerator;
    public const string WoodStockLumber = UpgradeDescriptor.WoodStockLumber;

    public static ScreenUpgrade Instance;

    public GameBalancing gameBalancing;
    public Transform objectToBounceParent;
    public ScrollRect scrollRect;
    public Image upArrowImage, bottomArrowImage;
    public List<UpgradeButton> upgradeButtons = new();

    /// <summary>
    /// Made once in Awake and used again at each opening and closing, so Awake must run before
    /// Start or ShowScreen.
    /// </summary>
    Action<float> onScrollbar;
    Action keepListAtTop, hideAfterScaleOut;

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
        onScrollbar = VerticalScrollbarValueChange;
        keepListAtTop = () => { var bar = VerticalBar; if (bar != null) bar.value = 1f; };
        // Calls the base version on purpose: the override would find the content still active and
        // start another shrink instead of hiding it.
        hideAfterScaleOut = () => base.ShowScreen(false);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        var bar = VerticalBar;
        if (bar != null)
        {
            bar.onValueChanged.RemoveAllListeners();
            bar.onValueChanged.AddListener(onScrollbar);
        }
        // Sets the arrows for a list at its top before the bar has reported anything: up arrow
        // off, bottom arrow on.
        VerticalScrollbarValueChange(1f);
    }

    Scrollbar VerticalBar => scrollRect != null ? scrollRect.verticalScrollbar : null;

    /// <summary>
    /// The screen's own reference wins over the game manager's; the result is null when neither
    /// exists, so callers must check it.
    /// </summary>
    GameBalancing Balancing => gameBalancing ?? (GameManager.Instance != null ? GameManager.Instance.gameBalancing : null);

    // Opening and closing -----------------------------------------------------------------

    /// <summary>Opens or closes the screen as a whole, with the player held still while it is open.</summary>
    public void ShowScreenUpgrades(bool _doShow)
    {
        UIManager.StaticShowScreen(_doShow, ScreenName);
        AnalyticsManager.NewDesignEvent("RV:PopUp:Upgrades:OnFocus", 0f);
        if (_doShow)
        {
            Log.Info("ShowScreenUpgrades ===== ");
            UpdateInfo();
            // The screen passes itself as the holder here and again to SetModeMove on the way out,
            // so both calls must name the same object.
            Player.Instance?.SetModeVoid(this);
        }
        else
        {
            MonetizationManager.ShowInterstitialAd();
            OriginAdsRect.Instance?.EnablePush(false);
            Player.Instance?.SetModeMove(this);
        }
    }

    /// <summary>
    /// Opening activates the content first and then grows it; closing shrinks it first and hides it
    /// when the tween completes. The content therefore stays active for the 0.2 seconds of the
    /// shrink, and HoldsPlayer stays true as long.
    /// </summary>
    public override void ShowScreen(bool _b)
    {
        if (_b)
        {
            base.ShowScreen(true);
            if (objectToBounceParent != null)
            {
                // Stops a shrink that is still running; left alive, its completion would hide the
                // screen that has just been opened again.
                objectToBounceParent.DOKill();
                objectToBounceParent.localScale = Vec3.one;
                // The list is put back to its top on each update of the 0.4 second growth, so
                // scrolling takes hold only after it ends.
                objectToBounceParent.DOScale(1f, 0.4f).From(Vec3.zero).SetEase(Ease.OutBack).OnUpdate(keepListAtTop);
            }
            OriginAdsRect.Instance?.EnablePush(true);
            return;
        }
        // With nothing to shrink, or content that is already hidden, the screen is switched off at
        // once without a tween.
        if (objectToBounceParent == null || parentGO == null || !parentGO.activeInHierarchy)
        {
            base.ShowScreen(false);
            return;
        }
        objectToBounceParent.DOKill();
        objectToBounceParent.DOScale(0f, 0.2f).SetEase(Ease.InBack).OnComplete(hideAfterScaleOut);
    }

    public override bool ClosableByBack => true;
    public override void CloseByBack() => OnClick_ExitButton();

    public void OnClick_ExitButton()
    {
        UIManager.StaticShowScreen(false, ScreenName);
        ChannelSdk.OpenAd("game_out");
        OriginAdsRect.Instance?.EnablePush(false);
        Player.Instance?.SetModeMove(this);
    }

    /// <summary>The up arrow shows while the list is not at its top, the bottom arrow while it is not at its end.</summary>
    public void VerticalScrollbarValueChange(float _value)
    {
        // The 0.05 margins keep an arrow from lingering at the very end. At 1 only the bottom
        // arrow shows, at 0.5 both, at 0.02 only the up arrow.
        if (upArrowImage != null) upArrowImage.gameObject.SetActive(_value < 0.95f);
        if (bottomArrowImage != null) bottomArrowImage.gameObject.SetActive(_value > 0.05f);
    }

    // Rows --------------------------------------------------------------------------------

    void UpdateInfo()
    {
        var gb = Balancing;
        var save = SaveManager.saveContainer;
        // Without balancing or a save the rows keep whatever they showed before.
        if (gb == null || save == null) return;
        var p = save.progression;
        // The live coin count is preferred; the saved one serves only while there is no resource
        // manager.
        long coins = ResourceManager.Instance != null ? ResourceManager.Instance.coinCount : p.coins;
        bool adReady = ChannelSdk.IsAdReady(MonetizationManager.level_up_mfzs);

        for (int i = 0; i < upgradeButtons.Count; i++)
        {
            var row = upgradeButtons[i];
            if (row == null) continue;
            Bind(row);

            row.experience = gb.GetExperienceUpgrade(row.upgradeName);
            SetText(row.experienceText, Formatted(ref row.xpText, ref row.xpFormat, ref row.xpValue, GetLocalizedPlusXp(), row.experience));
            row.SetUpName();

            var upgrade = UpgradeDescriptor.Find(row.upgradeName);
            int level = SavedLevel(p, row.upgradeName);
            float now = upgrade != null ? upgrade.Stat(gb, p, false) : 0f;
            float next = upgrade != null ? upgrade.Stat(gb, p, true) : 0f;
            SetText(row.levelText, Formatted(ref row.levelShown, ref row.levelFormat, ref row.levelValue, GetLocalizedLevel(), level));
            // The stat text is rebuilt only when a number or the format changes. The format is
            // compared by reference, which works because the getter returns the same literal each
            // time. Equals also treats two NaN values as equal, where == would rebuild on each
            // refresh.
            if (row.statShown == null || !ReferenceEquals(row.statFormat, GetLocalizedIncreaseFrom()) || !row.statNow.Equals(now) || !row.statNext.Equals(next))
            {
                row.statShown = StatText(now, next);
                row.statFormat = GetLocalizedIncreaseFrom();
                row.statNow = now;
                row.statNext = next;
            }
            SetText(row.statText, row.statShown);

            row.price = gb.GetUpgradeCurrentPrice(row.upgradeName);
            string priceText = UnitPrefix.SetMetricPrefix(row.price);
            for (int k = 0; k < row.priceTexts.Count; k++) SetText(row.priceTexts[k], priceText);

            bool locked = (row.buildNeedToAccess == WoodGenerator && !p.sawmillUnlocked)
                || (row.buildNeedToAccess == WoodStockLumber && !p.loggersHouseUnlocked);
            // A locked row overwrites the texts set above. After the build is unlocked the next
            // refresh restores them, because SetText compares with what the label shows and not
            // with the row's cached strings.
            if (locked)
            {
                SetText(row.upgradeNameText, "???");
                if (row.lockedLevel == null || !ReferenceEquals(row.lockedFormat, GetLocalizedLevel()))
                {
                    row.lockedFormat = GetLocalizedLevel();
                    row.lockedLevel = string.Format(row.lockedFormat, "0");
                }
                SetText(row.levelText, row.lockedLevel);
                SetText(row.statText, "");
                for (int k = 0; k < row.priceTexts.Count; k++) SetText(row.priceTexts[k], "???");
                SetText(row.experienceText, "");
                SetActive(row.upgradeAddButton, false);
                SetActive(row.noAccessCover, true);
                SetActive(row.upgradeLockedButtonObject, true);
                SetActive(row.upgradeUnlockedButton, false);
                SetText(row.needBuildText, GetLocalizedNeedBuild(row.buildNeedToAccess));
            }
            else
            {
                SetActive(row.upgradeAddButton, adReady);
                SetActive(row.noAccessCover, false);
                // Having exactly the price is enough: 100 coins against a price of 100 shows the
                // buy button, 99 shows the locked one.
                bool short_ = coins < row.price;
                SetActive(row.upgradeLockedButtonObject, short_);
                SetActive(row.upgradeUnlockedButton, !short_);
            }

            // Must come after the locked and affordable branches, since it overrides both: a row
            // at its maximum is covered and loses all three buttons.
            if (upgrade != null && upgrade.AtMaximum(p, gb.maxCountAI))
            {
                SetText(row.statText, GetLocalizedMaxLevelUpgrade());
                SetText(row.experienceText, "");
                SetActive(row.noAccessCover, true);
                SetText(row.needBuildText, "");
                SetActive(row.upgradeLockedButtonObject, false);
                SetActive(row.upgradeUnlockedButton, false);
                SetActive(row.upgradeAddButton, false);
            }
        }
    }

    void Bind(UpgradeButton row)
    {
        // The handlers capture the row and not its numbers, so a click uses the price and
        // experience stored by the latest refresh.
        row.buyWithCoins ??= () => Upgrade(row, false);
        row.buyWithAd ??= () => ShowRewardAd(row);
        // bound once per button: the handlers never change
        if (row.upgradeUnlockedButton != null && row.boundCoins != row.upgradeUnlockedButton)
        {
            // Runs again only if the row is given another button object; clearing first leaves the
            // coin handler as the single runtime listener, so one click buys one level.
            row.upgradeUnlockedButton.onClick.RemoveAllListeners();
            row.upgradeUnlockedButton.onClick.AddListener(row.buyWithCoins);
            row.boundCoins = row.upgradeUnlockedButton;
        }
        if (row.upgradeAddButton != null && row.boundAd != row.upgradeAddButton)
        {
            row.upgradeAddButton.onClick.RemoveAllListeners();
            row.upgradeAddButton.onClick.AddListener(row.buyWithAd);
            row.boundAd = row.upgradeAddButton;
        }
    }

    /// <summary>The format's text for <paramref name="value"/>, made again only when the format or the value changed.</summary>
    static string Formatted(ref string text, ref string format, ref long key, string newFormat, long value)
    {
        // For level 4 the first call builds "等级 4" and stores format and value in the row; later
        // calls with 4 return that same string, and 5 builds a new one.
        if (text != null && ReferenceEquals(format, newFormat) && key == value) return text;
        format = newFormat;
        key = value;
        return text = string.Format(newFormat, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A whole next value goes through the metric writer; any other with at most two decimals.</summary>
    public static string StatText(float now, float next)
    {
        string a, b;
        // The next value alone picks the style for both numbers: 1.25 to 1.5 is written with
        // decimals, while 3 to 4 goes through the metric writer as whole numbers.
        if (!Mathf.Approximately(next, Mathf.Round(next)))
        {
            a = now.ToString("0.##", CultureInfo.InvariantCulture);
            b = next.ToString("0.##", CultureInfo.InvariantCulture);
        }
        else
        {
            a = UnitPrefix.SetMetricPrefix((long)now);
            b = UnitPrefix.SetMetricPrefix((long)next);
        }
        return string.Format(GetLocalizedIncreaseFrom(), a, b);
    }

    static int SavedLevel(SaveContainer.Progression p, string name)
    {
        var upgrade = UpgradeDescriptor.Find(name);
        // An unknown upgrade name counts as level 0.
        return upgrade != null ? upgrade.Level(p) : 0;
    }

    static void RaiseLevel(SaveContainer.Progression p, string name, int maxCountAI)
    {
        var upgrade = UpgradeDescriptor.Find(name);
        if (upgrade != null) upgrade.Raise(p, maxCountAI);
        else Log.Warning($"No upgrade with name {name}.");
    }

    // Buying ------------------------------------------------------------------------------

    void Upgrade(UpgradeButton _upgradeButton, bool _isFree)
    {
        var save = SaveManager.saveContainer;
        var gb = Balancing;
        if (save == null || gb == null || _upgradeButton == null) return;
        // No coin check happens here: UpdateInfo shows the coin button only while the coins cover
        // this price. A video purchase skips the payment but still gets the experience and the
        // level.
        if (!_isFree) ResourceManager.Instance?.DecreaseResources(ResourceManager.eResourceType.coin, _upgradeButton.price);
        Player.Instance?.GetExperience(_upgradeButton.experience);
        var p = save.progression;
        RaiseLevel(p, _upgradeButton.upgradeName, gb.maxCountAI);
        // Sent after RaiseLevel, so the event carries the new level and not the one the player had
        // before.
        ChannelSdk.CustomEvent("self_Upgrades", new Dictionary<string, string>
        {
            [_upgradeButton.upgradeName] = SavedLevel(p, _upgradeButton.upgradeName).ToString(CultureInfo.InvariantCulture),
        });
        SaveManager.Save(true);
        // Needs the raised level in the progression, because the row's next price, stats and
        // maximum state are worked out from it.
        UpdateInfo();
        Level.Instance.SetUpgradeBuildsInfos();
    }

    void ShowRewardAd(UpgradeButton _upgradeButton)
    {
        // The level is raised only inside this callback; the request alone changes nothing in the
        // save.
        MonetizationManager.ShowRewardedAd(MonetizationManager.level_up_mfzs, () => UpgradeWithAd(_upgradeButton));
        AnalyticsManager.NewDesignEvent("RV:PopUp:", _upgradeButton.upgradeName, ":Taken", 0f);
    }

    void UpgradeWithAd(UpgradeButton _upgradeButton)
    {
        Upgrade(_upgradeButton, true);
        AnalyticsManager.NewDesignEvent("RV:PopUp:", _upgradeButton.upgradeName, ":Reward", 0f);
    }

    // Texts -------------------------------------------------------------------------------

    public static string GetLocalizedLevel() => "等级 {0}";
    public static string GetLocalizedIncreaseFrom() => "从 {0} 提升到 <color=green>{1}</color> ";
    public static string GetLocalizedMaxLevelUpgrade() => "<color=green>满级</color>";
    public static string GetLocalizedPlusXp() => "+{0} 经验";

    public static string GetLocalizedNeedBuild(string _needBuild) => _needBuild switch
    {
        WoodGenerator => "需要解锁锯木厂",
        WoodStockLumber => "需解锁随从锯木厂",
        _ => "",
    };

    static void SetText(Text t, string s)
    {
        // Writes only when the text differs, so refreshing an unchanged row leaves its labels
        // untouched.
        if (t != null && t.text != s) t.text = s;
    }

    static void SetActive(GameObject go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    static void SetActive(Component c, bool on)
    {
        // Switches the component's whole game object, not just the component, which hides a button
        // together with its children.
        if (c != null) SetActive(c.gameObject, on);
    }
}
