/*
 * Runs the lower HUD from the save and from resource changes. Start builds the coin icons, writes
 * the saved counts and subscribes to the resource manager, whose events then update and pulse the
 * counters. The golden-axe offer is a loop: a cooldown shows the button, a countdown hides it and
 * starts the cooldown again, and a click leads through a rewarded ad to the bonus. The shockwave
 * spends one charge and schedules every standing tree to fall by distance. The coin shower is a
 * routine for callers to run, and it reuses the icons made in Start.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Zelkit.Analytics;
using Zelkit.Monetization;
using Zelkit.Remote;
using Zelkit.SDKs;

namespace Zelkit;

/// <summary>
/// The lower HUD: coin and wood counters, island caption, player level and experience, the
/// shockwave button, the limited-time offers, the axe timers and the end-of-game coin shower.
/// </summary>
public class ScreenHUDLow : ScreenUI
{
    public const string GoldenAxe = "GoldenAxe";
    public const string GreatAxe = "GreatAxe";
    public const string CoinBag = "CoinBag";
    const string OfferEvent = "RV:UILimitedOfferButton:";

    public static ScreenHUDLow Instance;

    public Text worldText;
    public Text totalCoinsText, totalWoodsText;
    public Text goldenAxeTimerText;
    public GameObject goldenAxeTimer;
    public Text greatAxeTimerText;
    public GameObject greatAxeTimer;
    public Button goldenAxeButton, greatAxeButton, goldBonusButton;
    public Image goldenAxeDurationImage;
    public GameObject specialItemParticle;
    public Text playerLevelText, playerExperienceText;
    public RectTransform playerExperienceProgression;
    public Text FpsCounter;
    public GameObject consumablePowerParent;
    public Text consumablePowerCountText;
    public Coroutine cooldownLimitedOfferSequence, durationLimitedOfferSequence;
    public bool consumablePowerOnAction;

    public Transform parentCoinAnimation;
    public Template pieceTemplate;
    public Transform endPositionCoins;
    public AnimationCurve animCurveDisplay = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve animCurveMove = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public List<CurrentCoin> liCurrentCoin = new();
    /// <summary>
    /// Read only when the icons are built in Start, so a later change does not alter the size of
    /// the shower.
    /// </summary>
    public int coinQuantity = 15;
    public float minMoveDurationSpeed = 0.3f, maxMoveDurationSpeed = 1f;
    public float minDisplaySpeed = 0.1f, maxDisplaySpeed = 0.5f;

    /// <summary>One flying coin icon of the end-of-game shower.</summary>
    public class CurrentCoin
    {
        public RectTransform CoinRect;
        public Vec3 StartPosition;
        public float MoveDuration;
        public float DisplayDuration;
    }

    static readonly WaitForSeconds coinStagger = new(0.01f);
    readonly List<ResourceController> treeBuffer = new();
    readonly TreeDistanceOrder treeOrder = new();
    /// <summary>
    /// Created once in Awake, so a click hands over an existing delegate instead of making a new
    /// one.
    /// </summary>
    System.Action rewardGoldenAxe, rewardGreatAxe, rewardCoinBag;
    ResourceManager.CountChange onLedger;
    /// <summary>
    /// The manager that was actually subscribed to. OnDestroy unsubscribes from this one, whatever
    /// ResourceManager.Instance is by then.
    /// </summary>
    ResourceManager ledger;

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
        rewardGoldenAxe = ActiveGoldenAxe;
        rewardGreatAxe = ActiveGreatAxe;
        rewardCoinBag = ActiveCoinBag;
        onLedger = OnLedgerChanged;
    }

    protected internal override void OnDestroy()
    {
        if (ledger != null) ledger.CountChanged -= onLedger;
        ledger = null;
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        // Comes before the save check, so the shower has its icons even when there is no save.
        BuildCoins();
        var save = SaveManager.saveContainer;
        // Without a save the HUD stays passive: no counts, no subscription to resource changes and
        // no offers.
        if (save == null) return;
        // The first values are written without a pulse, which is kept for real changes reported by
        // the ledger.
        SetCoinCount(save.progression.coins, false);
        SetWoodCount(save.progression.woods, false);
        ledger = ResourceManager.Instance;
        if (ledger != null) ledger.CountChanged += onLedger;
        if (save.progression.unlockLimitedOffer) PlayCooldownLimitedOffer();
        SetWorldText();
        SetConsumablePower(false);
        ShowFrameData(save.debugInfo.showFrameData);
        if (consumablePowerParent != null) consumablePowerParent.SetActive(true);
    }

    // Counters ------------------------------------------------------------------------------

    void OnLedgerChanged(ResourceManager.eResourceType _type, long _old, long _new)
    {
        // Only wood and coins have a counter here; changes to other resource types are ignored.
        if (_type == ResourceManager.eResourceType.wood) SetWoodCount(_new, true);
        else if (_type == ResourceManager.eResourceType.coin) SetCoinCount(_new, true);
    }

    public void SetCoinCount(long newCount, bool animation) => SetCounter(totalCoinsText, newCount, animation);

    public void SetWoodCount(long newCount, bool animation) => SetCounter(totalWoodsText, newCount, animation);

    static void SetCounter(Text label, long count, bool animation)
    {
        if (label == null) return;
        label.text = UnitPrefix.SetMetricPrefix(count);
        if (animation) Pulse(label.transform);
    }

    /// <summary>Stops a running pulse where it is and pulses again from 1.3 back to 1.</summary>
    static void Pulse(Transform t)
    {
        if (t == null) return;
        // Two tweens on one transform would both write its scale, so the old one is killed without
        // completing, and the scale returns to 1 before the new pulse starts.
        t.DOKill(false);
        t.localScale = Vec3.one;
        t.DOScale(Vec3.one, 0.6f).From(new Vec3(1.3f, 1.3f, 1.3f)).SetEase(Ease.OutElastic);
    }

    public void SetWorldText()
    {
        if (worldText == null || SaveManager.saveContainer == null) return;
        worldText.text = string.Format(CultureInfo.InvariantCulture, "小岛 {0}", SaveManager.saveContainer.progression.level);
    }

    public void SetPlayerLevelProgression()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        int level = save.progression.playerLevel;
        long exp = save.progression.playerExp;
        // levelExpNeeds[i] is the experience needed on level i + 1, so level 1 reads entry 0.
        var needs = GameManager.Instance != null ? GameManager.Instance.gameBalancing.levelExpNeeds : null;
        int count = needs != null ? needs.Count : 0;
        if (playerLevelText != null) playerLevelText.text = TextCache.Of(level);
        // With a table of 10 entries, level 10 still reads entry 9 and level 11 shows "Max." with
        // a full bar. A missing table has count 0 and ends here too, which keeps the index below
        // in range.
        if (level > count || level < 1)
        {
            if (playerExperienceText != null) playerExperienceText.text = "Max.";
            if (playerExperienceProgression != null) playerExperienceProgression.localScale = Vec3.one;
            return;
        }
        long need = needs[level - 1];
        if (playerExperienceText != null)
            playerExperienceText.text = UnitPrefix.MetricPair(exp, "/", need);
        if (playerExperienceProgression != null)
            playerExperienceProgression.localScale = new Vec3((float)exp / need, 1f, 1f);
    }

    /// <summary>
    /// Brings label and button in line with the saved charge count; it has to be called after each
    /// change of that count. The button can be pressed only while a charge is left.
    /// </summary>
    public void SetConsumablePower(bool animation)
    {
        if (consumablePowerParent != null) consumablePowerParent.SetActive(true);
        int count = SaveManager.saveContainer != null ? SaveManager.saveContainer.progression.consumablePowerCount : 0;
        if (consumablePowerCountText != null)
            consumablePowerCountText.text = "x" + count.ToString(CultureInfo.InvariantCulture);
        var button = consumablePowerParent != null ? consumablePowerParent.GetComponent<Button>() : null;
        if (button != null) button.interactable = count > 0;
        // The pulse runs on the label's parent, so whatever is grouped with the number swells
        // along with it.
        if (animation && consumablePowerCountText != null) Pulse(consumablePowerCountText.transform.parent);
    }

    public void ShowFrameData(bool enable)
    {
        if (FpsCounter != null) FpsCounter.gameObject.SetActive(enable);
    }

    // Limited offers ------------------------------------------------------------------------

    public void PlayCooldownLimitedOffer()
    {
        // Start of each round of the offer: the button is hidden and a fresh wait begins, which
        // also replaces a wait already running.
        DisableLimitedOfferButton(GoldenAxe);
        // The routine object is shared between rounds, so the old run must stop before Begin
        // rewinds it; otherwise two coroutines would advance the same state.
        if (cooldownLimitedOfferSequence != null) StopCoroutine(cooldownLimitedOfferSequence);
        offerCooldown ??= new OfferCooldown(this);
        // The previous handle goes back in to be reused, and the result is stored for the next
        // round.
        cooldownLimitedOfferSequence = StartCoroutine(offerCooldown.Begin(), cooldownHandle);
        cooldownHandle = cooldownLimitedOfferSequence;
    }

    // The offer's wait and countdown come round all game long: one routine object and one handle each, reused.
    OfferCooldown offerCooldown;
    OfferCountdown offerCountdown;
    Coroutine cooldownHandle, countdownHandle;

    /// <summary>Waits the time between offers, then shows the golden-axe offer.</summary>
    sealed class OfferCooldown : IEnumerator
    {
        readonly ScreenHUDLow hud;
        readonly WaitForSeconds wait = new(0f);
        /// <summary>
        /// 0 is not started, 1 is waiting and 2 is finished. Once finished, the routine stays
        /// finished until Begin rewinds it.
        /// </summary>
        int step;

        public OfferCooldown(ScreenHUDLow _hud) { hud = _hud; }
        public OfferCooldown Begin() { step = 0; return this; }
        /// <summary>
        /// The wait is handed out only in step 1, so the engine pauses between the first and second
        /// MoveNext and the offer appears on the second.
        /// </summary>
        public object Current => step == 1 ? wait : null;
        public void Reset() => step = 0;

        public bool MoveNext()
        {
            if (step == 0)
            {
                // With the golden-axe offer switched off the routine ends at once, and nothing
                // here starts another round.
                if (!DVR.SHOWLIMITEDOFFERGOLDENAXE) { step = 2; return false; }
                // Read anew each round, so a changed remote value takes effect from the next wait.
                wait.seconds = RemoteManager.timeBetweenLimitedOffer;
                step = 1;
                return true;
            }
            if (step == 1)
            {
                step = 2;
                hud.EnableLimitedOfferButton(GoldenAxe);
            }
            return false;
        }
    }

    /// <summary>Runs the offer's time bar down, then hides the offer and waits for the next.</summary>
    sealed class OfferCountdown : IEnumerator
    {
        readonly ScreenHUDLow hud;
        string bonusName;
        /// <summary>
        /// Elapsed share of the offer's time, from 0 to 1; the bar shows what remains, 1 - t.
        /// </summary>
        float t;

        public OfferCountdown(ScreenHUDLow _hud) { hud = _hud; }
        public OfferCountdown Begin(string _bonusName) { bonusName = _bonusName; t = 0f; return this; }
        public object Current => null;
        public void Reset() => t = 0f;

        public bool MoveNext()
        {
            if (t < 1f)
            {
                float duration = GameManager.Instance != null ? GameManager.Instance.gameBalancing.durationLimitedOffer : 15f;
                // Each frame adds its part of the duration: with 15 seconds, a frame of 0.15
                // seconds adds 0.01. The duration is read every frame, so a change applies to the
                // rest of the countdown.
                t += Time.deltaTime / duration;
                if (hud.goldenAxeDurationImage != null) hud.goldenAxeDurationImage.fillAmount = 1f - t;
                return true;
            }
            // Cleared first, because this run is ending and must not be stopped later as if it
            // were still active.
            hud.durationLimitedOfferSequence = null;
            hud.DisableLimitedOfferButton(bonusName);
            hud.PlayCooldownLimitedOffer();
            return false;
        }
    }

    /// <summary>
    /// Offers a bonus by name. A name without a button ends after the analytics event; of the known
    /// ones only the golden axe gets a countdown, so the others stay until something hides them.
    /// </summary>
    public void EnableLimitedOfferButton(string bonusName)
    {
        if (specialItemParticle != null)
            specialItemParticle.SetActive(!(SaveManager.saveContainer != null && SaveManager.saveContainer.debugInfo.disableUI));
        AnalyticsManager.NewDesignEvent(OfferEvent, bonusName, ":Suggested", 0f);
        var button = ButtonOf(bonusName);
        if (button == null) return;
        // The button appears only if its ad is ready. The golden-axe countdown below runs either
        // way, so a round without an ad passes unseen and the next one tries again.
        button.gameObject.SetActive(ChannelSdk.IsAdReady(AdNameOf(bonusName)));
        if (bonusName == GoldenAxe)
        {
            // As with the cooldown, one routine object serves all rounds and must not be running
            // when Begin resets it.
            if (durationLimitedOfferSequence != null) StopCoroutine(durationLimitedOfferSequence);
            offerCountdown ??= new OfferCountdown(this);
            durationLimitedOfferSequence = StartCoroutine(offerCountdown.Begin(bonusName), countdownHandle);
            countdownHandle = durationLimitedOfferSequence;
        }
    }

    public void DisableLimitedOfferButton(string bonusName)
    {
        var button = ButtonOf(bonusName);
        if (button != null) button.gameObject.SetActive(false);
    }

    /// <summary>
    /// Takes the offer: the reward is passed to the ad call as a callback instead of being granted
    /// here. The offer returns to its wait right away, which also hides the golden-axe button.
    /// </summary>
    public void LimitedOffer_Click(string bonusName)
    {
        AnalyticsManager.NewDesignEvent(OfferEvent, bonusName, ":Taken", 0f);
        var reward = RewardOf(bonusName);
        if (reward != null) MonetizationManager.ShowRewardedAd(AdNameOf(bonusName), reward);
        PlayCooldownLimitedOffer();
    }

    void ActiveGoldenAxe()
    {
        // The countdown is stopped once the axe is granted; left running, it would reach its end
        // and restart the wait between offers.
        if (durationLimitedOfferSequence != null) StopCoroutine(durationLimitedOfferSequence);
        durationLimitedOfferSequence = null;
        GrantBonus(GoldenAxe);
    }

    void ActiveGreatAxe() => GrantBonus(GreatAxe);

    void ActiveCoinBag() => GrantBonus(CoinBag);

    /// <summary>
    /// Common end of all three rewards: hide the button, let the player pick up the item, then
    /// report it. The bonus name serves as button key, item name and analytics label, so these must
    /// stay the same string.
    /// </summary>
    void GrantBonus(string bonusName)
    {
        DisableLimitedOfferButton(bonusName);
        if (Player.Instance != null) Player.Instance.PickUpSpecialItem(bonusName, true);
        AnalyticsManager.NewDesignEvent(OfferEvent, bonusName, ":Reward", 0f);
        ChannelSdk.CustomEvent("self_Prop", new Dictionary<string, string> { { bonusName, "1" } });
    }

    Button ButtonOf(string bonusName) => bonusName switch
    {
        GoldenAxe => goldenAxeButton,
        GreatAxe => greatAxeButton,
        CoinBag => goldBonusButton,
        _ => null,
    };

    static string AdNameOf(string bonusName) => bonusName switch
    {
        GoldenAxe => MonetizationManager.buff_mfzs,
        GreatAxe => MonetizationManager.extra_mfzs,
        CoinBag => MonetizationManager.double_mfzs,
        _ => null,
    };

    System.Action RewardOf(string bonusName) => bonusName switch
    {
        GoldenAxe => rewardGoldenAxe,
        GreatAxe => rewardGreatAxe,
        CoinBag => rewardCoinBag,
        _ => null,
    };

    // Shockwave -----------------------------------------------------------------------------

    public void OnClick_ConsumablePowerButton()
    {
        // One wave at a time: a press during a running wave is ignored and costs no charge.
        if (consumablePowerOnAction) return;
        var save = SaveManager.saveContainer;
        if (save == null || save.progression.consumablePowerCount <= 0) return;
        // The charge is spent and the label refreshed before the wave starts.
        save.progression.consumablePowerCount = System.Math.Max(save.progression.consumablePowerCount - 1, 0);
        SetConsumablePower(false);
        StartCoroutine(ConsumablePowerSequence());
    }

    /// <summary>Fells every tree of the level, nearest first, on real-time delays growing with the distance.</summary>
    IEnumerator ConsumablePowerSequence()
    {
        consumablePowerOnAction = true;
        var balancing = GameManager.Instance.gameBalancing;
        // The radius sets the pace of the wave, not its reach: a tree at distance r falls T
        // seconds after the nearest possible one, and trees farther out fall later still.
        float r = balancing.consumablePowerRadius;
        float T = balancing.consumablePowerTime;
        var player = Player.Instance;
        if (player != null) player.SetConsumablePowerWaveEffect();

        treeBuffer.Clear();
        var container = LevelManager.Instance != null ? LevelManager.Instance.gameContainer : null;
        if (container != null && player != null)
        {
            container.GetComponentsInChildren(false, treeBuffer);
            // The centre is fixed when the wave starts, so order and delays stay consistent while
            // the player walks on.
            treeOrder.origin = player.transform.position;
            treeBuffer.Sort(treeOrder);
            float now = Time.unscaledTime;
            for (int i = 0; i < treeBuffer.Count; i++)
            {
                var tree = treeBuffer[i];
                if (tree.isBroken) continue;
                float d = Vec3.Distance(tree.transform.position, treeOrder.origin);
                // With r = 20 and T = 2, a tree 10 units away falls after 0.6 + 1 = 1.6 seconds.
                // The 0.6 applies to every tree, even one right beside the player.
                StartCoroutine(FellAt(tree, now + 0.6f + d / r * T));
            }
            // Each scheduled fall holds its own tree, so the shared buffer can be emptied at once
            // and keeps no references to the level.
            treeBuffer.Clear();
        }

        // The button is released after T, although the last trees may still be due because of the
        // 0.6 seconds and distances beyond r.
        yield return new WaitForSeconds(T);
        consumablePowerOnAction = false;
    }

    static IEnumerator FellAt(ResourceController tree, float unscaledTime)
    {
        while (Time.unscaledTime < unscaledTime) yield return null;
        // The tree may have been destroyed during the delay, so it is checked again here.
        if (tree != null) tree.ConsumablePowerDestroy();
    }

    /// <summary>
    /// Sorts by squared distance, which gives the same order as the distance without the root. The
    /// origin must be set before each sort.
    /// </summary>
    sealed class TreeDistanceOrder : IComparer<ResourceController>
    {
        public Vec3 origin;
        public int Compare(ResourceController a, ResourceController b)
            => (a.transform.position - origin).sqrMagnitude.CompareTo((b.transform.position - origin).sqrMagnitude);
    }

    // Coin shower ---------------------------------------------------------------------------

    void BuildCoins()
    {
        liCurrentCoin.Clear();
        if (pieceTemplate == null || parentCoinAnimation == null) return;
        for (int i = 0; i < coinQuantity; i++)
        {
            var go = pieceTemplate.Instantiate(parentCoinAnimation);
            // a template root is a plain object: the icon is its first rectangle child then
            var rect = go.transform as RectTransform;
            if (rect == null && go.transform.childCount > 0) rect = go.transform.GetChild(0) as RectTransform;
            // A template without a usable rectangle yields no coin, and its instance is removed,
            // so the list may hold fewer coins than coinQuantity.
            if (rect == null) { Destroy(go); continue; }
            rect.gameObject.SetActive(false);
            liCurrentCoin.Add(new CurrentCoin { CoinRect = rect });
        }
    }

    /// <summary>Coins pop up around the counter area and fly into the coin counter.</summary>
    public IEnumerator CoinMoveAnimation()
    {
        for (int i = 0; i < liCurrentCoin.Count; i++)
        {
            var c = liCurrentCoin[i];
            if (c.CoinRect == null) continue;
            c.CoinRect.anchoredPosition = new Vec2(Rand.Range(-10, 10), Rand.Range(-10, 10));
            c.MoveDuration = Rand.Range(minMoveDurationSpeed, maxMoveDurationSpeed);
            c.DisplayDuration = Rand.Range(minDisplaySpeed, maxDisplaySpeed);
            // Scaled to zero before activation, so no coin flashes at full size before its
            // appearance starts.
            c.CoinRect.localScale = Vec3.zero;
            // Must be read after the random offset is set, as it is the world position the flight
            // starts from.
            c.StartPosition = c.CoinRect.position;
            c.CoinRect.gameObject.SetActive(true);
        }
        for (int i = 0; i < liCurrentCoin.Count; i++)
        {
            StartCoroutine(CoinAppearance(liCurrentCoin[i]));
            yield return coinStagger;
        }
        for (int i = 0; i < liCurrentCoin.Count; i++)
        {
            StartCoroutine(CoinFlight(liCurrentCoin[i]));
            yield return coinStagger;
        }
    }

    IEnumerator CoinAppearance(CurrentCoin c)
    {
        float start = Time.time;
        while (Time.time < start + c.DisplayDuration)
        {
            if (c.CoinRect == null) yield break;
            // The loop is entered only with a positive duration, so this division never meets
            // zero.
            float k = animCurveDisplay.Evaluate((Time.time - start) / c.DisplayDuration);
            c.CoinRect.localScale = new Vec3(k, k, k);
            yield return null;
        }
        // The last frame rarely lands exactly on the end of the curve, so full size is set
        // explicitly.
        if (c.CoinRect != null) c.CoinRect.localScale = Vec3.one;
    }

    IEnumerator CoinFlight(CurrentCoin c)
    {
        float start = Time.time;
        // Every coin stays for the longest possible flight, whatever its own duration. One with a
        // duration of 0.5 and a maximum of 1 arrives at half time, then rests on the counter at
        // half size until it is switched off.
        while (Time.time < start + maxMoveDurationSpeed)
        {
            if (c.CoinRect == null) yield break;
            float k = Mathf.Clamp01(animCurveMove.Evaluate((Time.time - start) / c.MoveDuration));
            // The target is read each frame, so a coin follows a moving counter; without a target
            // it shrinks where it started.
            Vec3 end = endPositionCoins != null ? endPositionCoins.position : c.StartPosition;
            c.CoinRect.position = Vec3.Lerp(c.StartPosition, end, k);
            float s = Mathf.Lerp(1f, 0.5f, k);
            c.CoinRect.localScale = new Vec3(s, s, s);
            yield return null;
        }
        // Switched off rather than destroyed, so the next shower can use the same icon again.
        if (c.CoinRect != null) c.CoinRect.gameObject.SetActive(false);
    }
}
