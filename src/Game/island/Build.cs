using System.Collections;
using Engine;
using Zelkit;
using Zelkit.Analytics;
using Zelkit.Haptic;
using Zelkit.Monetization;

/// <summary>
/// Anything the player can buy on an island: hidden, then buyable (price zone and label shown),
/// paid for by standing in the zone while the price runs down, then built.
/// </summary>
public class Build : Component
{
    public enum eState
    {
        /// <summary>Hidden: neither the price interface nor the built model is shown.</summary>
        None = 0,
        /// <summary>The price interface is shown.</summary>
        Buyable = 1,
        /// <summary>The built model is shown.</summary>
        Built = 2,
    }

    /// <summary>Pool of the burst shown when a level lock has just been lifted.</summary>
    public const string LevelUnlockExplosionPool = "BuyablePlayerLevelExplosion";

    public ResourceManager.eResourceType resourceTypeToBuild;
    public string buildName = "";
    public bool isActiveOnStart;
    /// <summary>Configured price; -1 means no price is set.</summary>
    public long price = -1;
    /// <summary>Experience of the first purchase; -1 means it is derived from the price.</summary>
    public long experienceGain = -1;
    public int playerLevelNeedToBuyable;
    public bool displayRateScreenOnBuild;
    public bool cameraMovementWhenBuyable;
    public List<string> buildNeedToAccess = new();
    public List<string> buildToBuildAfterBuild = new();
    public Transform buildParent;
    public Transform priceInterfaceParent;
    public GameObject priceParentObject;
    public WorldText priceText;
    public GameObject playerLevelToBuyableObject;
    public WorldText playerLevelText;
    public ParticleSystem builtParticle;
    public GameObject[] modelConstructionStepObjects = Array.Empty<GameObject>();
    public GameObject[] upgradeBuildModelObjets = Array.Empty<GameObject>();
    public BuildActionTrigger buildActionTrigger;
    /// <summary>The walls of the built model, or null for builds walked on (plates, bridges).</summary>
    public BuildBody body;
    public long currentPrice;
    public eState state;

    Coroutine buyAction;
    // The buy sequence and its handle, kept for the next time the player steps into the zone.
    BuyRun buyRun;
    Coroutine buyHandle;
    Action afterPopUp;
    Tweener popUp;

    /// <summary>True while a buy sequence runs (the player stands in the price zone and pays).</summary>
    public bool IsBuying => buyAction != null;

    static GameBalancing Balancing => GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;

    static int SavedPlayerLevel => SaveManager.saveContainer != null ? SaveManager.saveContainer.progression.playerLevel : 1;

    // Start-up ------------------------------------------------------------------------------

    /// <summary>Resets the state, derives the experience, reads the save record and hides everything.</summary>
    /// <summary>Length of a bought build's pop; its advertisement opens when it ends.</summary>
    public const float PopSeconds = 0.3f;

    /// <summary>Counts every change of a build to or from built, so a display of the island's purchases refreshes only then.</summary>
    public static int StateVersion { get; private set; }

    public virtual void Initialisation()
    {
        StateVersion++;
        state = eState.None;
        if (price == -1 && !isActiveOnStart) Log.Warning(string.Format("Warning! Error price on build: {0}", buildName));
        if (experienceGain == -1)
        {
            var gb = Balancing;
            float ratio = gb == null ? 0f : this is Platform ? gb.experiencePlatformPriceRatio : gb.experienceBuildPriceRatio;
            experienceGain = (long)((float)price * ratio);
        }
        currentPrice = price;
        GetSaveInfo();
        RefreshPriceText();
        if (playerLevelText != null) playerLevelText.text = LevelLockText(playerLevelNeedToBuyable);
        if (state == eState.Built) displayRateScreenOnBuild = false;
        DoDisable();
    }

    /// <summary>Creates or reads the save record and sets the remaining price and the state from it.</summary>
    public virtual void GetSaveInfo()
    {
        var save = SaveManager.saveContainer;
        save.AddBuild(this);
        currentPrice = save.GetBuildPrice(buildName);
        if (this is BuildUpgrade) currentPrice = save.GetBuildPrice("Home");
        else if (this is BuildGenerator) currentPrice = save.GetBuildPrice("WoodGenerator");
        else if (this is BuildResourceStockAI) currentPrice = save.GetBuildPrice("WoodStockLumber");
        state = save.CheckBuildIsUnlock(buildName) || currentPrice <= 0 ? eState.Built : eState.None;
        for (int i = 0; i < buildNeedToAccess.Count; i++)
        {
            if (!save.CheckBuildIsUnlock(buildNeedToAccess[i])) { state = eState.None; break; }
        }
    }

    /// <summary>Hides the price interface and the built model.</summary>
    public virtual void DoDisable()
    {
        SetActive(priceInterfaceParent, false);
        SetActive(buildParent, false);
    }

    // Showing -------------------------------------------------------------------------------

    /// <summary>Becomes buyable and shows the price interface (or the level-lock label).</summary>
    public virtual void DoShowPriceInterface(bool _firstBuilt)
    {
        state = eState.Buyable;
        SetActive(priceInterfaceParent, true);
        SetActive(buildParent, false);
        SetConstructionStep();

        if (!(this is Platform))
        {
            if (SavedPlayerLevel < playerLevelNeedToBuyable)
            {
                SetActive(priceParentObject, false);
                SetActive(playerLevelToBuyableObject, true);
            }
            else
            {
                SetActive(priceParentObject, true);
                SetActive(playerLevelToBuyableObject, false);
                if (playerLevelNeedToBuyable > 0 && _firstBuilt) PlayLevelUnlockBurst();
            }
        }

        if (currentPrice == 0) DoShowBuild(true);
        else SaveManager.SaveBuild(buildName, state == eState.Built, currentPrice);
    }

    void PlayLevelUnlockBurst()
    {
        var pm = PoolManager.Instance;
        var burst = pm != null ? pm.GetFromPool(LevelUnlockExplosionPool) : null;
        if (burst == null) return;
        burst.transform.localScale = new Vec3(2f, 2f, 2f);
        var at = priceParentObject != null ? priceParentObject.transform.position : transform.position;
        burst.transform.position = at + new Vec3(0f, 1f, 0f);
    }

    /// <summary>Debugging aid: the built model without a purchase; nothing is saved.</summary>
    public virtual void DoShowBuildDebug()
    {
        StateVersion++;
        state = eState.None;
        SetActive(priceInterfaceParent, false);
        SetActive(buildParent, true);
    }

    /// <summary>Becomes built; a first purchase grants experience and runs the completion effects.</summary>
    public virtual void DoShowBuild(bool _firstBuilt)
    {
        StopBuySequence();
        StateVersion++;
        state = eState.Built;
        SetActive(priceInterfaceParent, false);
        SetActive(buildParent, true);
        SaveManager.SaveBuild(buildName, true, currentPrice);
        UpgradeBuildModel();
        if (!_firstBuilt) return;

        HapticManager.CallHaptic(HapticTypes.Success);
        // Set before the experience: a level-up it brings waits for the panel and advertisement that follow.
        if (Player.Instance != null)
        {
            if (!(this is Platform) && Player.Instance.levelUp != null) Player.Instance.levelUp.HoldFor(PopSeconds + 0.15f);
            Player.Instance.GetExperience(experienceGain);
        }

        if (buildParent != null)
        {
            buildParent.localScale = Vec3.one;
            popUp?.Kill();
            popUp = buildParent.DOScale(Vec3.one, PopSeconds).From(Vec3.zero).SetEase(Ease.OutBack);
        }
        // Bought from its price zone, the model rises around the player: he steps out of it.
        if (body != null && Player.Instance != null) Player.Instance.StepOutOfBuilds();

        if (!(this is Platform))
        {
            afterPopUp ??= AfterPopUp;
            if (popUp != null) popUp.OnComplete(afterPopUp);
            else AfterPopUp();
            Log.Info("DoShowBuild ==== " + buildName);
            float played = SaveManager.saveContainer.settings.timePlayed;
            AnalyticsManager.NewDesignEvent("Build:FirstBuild:" + buildName, played);
            FirstBuildEffects(played);
        }

        if (builtParticle != null) builtParticle.Play();

        var level = Level.Instance;
        for (int n = 0; n < buildToBuildAfterBuild.Count; n++)
        {
            if (level == null) break;
            var other = level.FindBuild(buildToBuildAfterBuild[n]);
            if (other != null) other.DoShowBuild(true);
        }
        SaveManager.Save(true);
    }

    void AfterPopUp()
    {
        popUp = null;
        MonetizationManager.ShowInterstitialAd();
        ChannelSdk.OpenAd("level_up");
        displayRateScreenOnBuild = false;
    }

    void FirstBuildEffects(float _played)
    {
        int whole = (int)MathF.Floor(_played);
        switch (buildName)
        {
            case "ConvertWoodToCoin":
                AnalyticsManager.NewProgressionEvent(ProgressionStatus.Complete, "OnBoarding", "ConvertWoodToCoinBuilt", whole);
                AnalyticsManager.NewDesignEvent("OnBoarding:ConvertWoodToCoinBuilt", _played);
                ArrowPathSystem.StartArrowsSequence();
                UnlockPanel.Instance?.Display(1, null);
                break;
            case "WoodGenerator":
                AnalyticsManager.NewProgressionEvent(ProgressionStatus.Complete, "OnBoarding", "WoodGeneratorBuilt", whole);
                AnalyticsManager.NewDesignEvent("OnBoarding:WoodGeneratorBuilt", _played);
                UnlockPanel.Instance?.Display(3, null);
                break;
            case "Home":
                ArrowPathSystem.StopArrowSequence();
                UnlockPanel.Instance?.Display(4, OpenUpgrades);
                break;
            case "BoatHouse":
                UnlockPanel.Instance?.Display(2, null);
                break;
            case "WoodStockLumber":
                UnlockPanel.Instance?.Display(5, null);
                break;
        }
    }

    static readonly Action OpenUpgrades = () => ScreenUpgrade.Instance?.ShowScreenUpgrades(true);

    /// <summary>Kinds with upgrade levels pick their model variant here.</summary>
    public virtual void UpgradeBuildModel() { }

    /// <summary>Shows exactly variant <paramref name="_k"/> (clamped to the last) of the upgrade models.</summary>
    protected void ShowUpgradeVariant(int _k)
    {
        var variants = upgradeBuildModelObjets;
        if (variants == null || variants.Length == 0) return;
        int k = Math.Clamp(_k, 0, variants.Length - 1);
        for (int i = 0; i < variants.Length; i++)
            if (variants[i] != null) variants[i].SetActive(i == k);
    }

    /// <summary>
    /// Decorative pieces from a pool flying from <paramref name="_from"/> to the player, 0.1 s apart; they
    /// credit nothing (the caller credits the ledger once).
    /// </summary>
    protected static void SendPieces(string _poolName, Transform _from, int _count)
    {
        var pools = PoolManager.Instance;
        if (pools == null || _from == null) return;
        Transform container = LevelManager.Instance != null ? LevelManager.Instance.gameContainer : null;
        for (int i = 0; i < _count; i++)
        {
            if (pools.GetFromPool(_poolName) is not ResourceDrop piece) return;
            piece.transform.SetParent(container, true);
            piece.transform.SetPositionAndRotation(_from.position, Quat.identity);
            piece.giveResource = false;
            piece.PlayPlayerAttraction(i / 10f);
        }
    }

    // Buying --------------------------------------------------------------------------------

    /// <summary>The player entered the price zone: start paying when there is something to pay with.</summary>
    public virtual void PlayBuyAction()
    {
        if (!CheckHaveResource() || SavedPlayerLevel < playerLevelNeedToBuyable) return;
        StopBuySequence();
        // a purchase finishing inside the sequence may start the next one before the last step returns
        if (buyRun == null || (buyHandle != null && buyHandle.IsRunning)) { buyRun = new BuyRun(this); buyHandle = null; }
        buyAction = StartCoroutine(buyRun.Begin(), buyHandle);
        if (buyAction != null) buyHandle = buyAction;
    }

    /// <summary>The player left the zone or ran out: keep the partly paid price, or finish an exact payment.</summary>
    public virtual void StopBuyAction()
    {
        StopBuySequence();
        if (state == eState.Built) return;
        if (currentPrice > 0) SaveManager.SaveBuild(buildName, state == eState.Built, currentPrice);
        else
        {
            DoShowBuild(true);
            Level.Instance?.DoActiveOtherBuild(this);
        }
    }

    void StopBuySequence()
    {
        if (buyAction != null) StopCoroutine(buyAction);
        buyAction = null;
    }

    /// <summary>Whether the payer has any of the price's resource at all.</summary>
    public bool CheckHaveResource()
    {
        var rm = ResourceManager.Instance;
        switch (resourceTypeToBuild)
        {
            case ResourceManager.eResourceType.coin: return rm != null && rm.coinCount > 0;
            case ResourceManager.eResourceType.wood: return rm != null && rm.woodCount > 0;
            default: return true;
        }
    }

    /// <summary>
    /// The buy sequence: the price runs down at an accelerating pace; the payer is charged in whole units
    /// exactly as much as the price fell. Completion happens on the step after the one that reached 0.
    /// One per build, started again on every entry into the zone.
    /// </summary>
    sealed class BuyRun : IEnumerator
    {
        readonly Build b;
        bool begun;
        // The countdown runs in doubles so prices above 2^24 still fall in whole units.
        double t;
        long lastPrice;
        float buySpeed, acceleration;

        public BuyRun(Build _build) { b = _build; }

        public BuyRun Begin() { begun = false; return this; }

        public object Current => null;

        public void Reset() => begun = false;

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                var gb = Balancing;
                t = b.currentPrice;
                lastPrice = b.currentPrice;
                buySpeed = gb != null ? gb.speedToBuy : 1f;
                acceleration = gb != null ? MathF.Pow(gb.buyAcceleration, (Level.Instance != null ? Level.Instance.levelIndex : 0) + 3) : 0f;
            }
            if (b.currentPrice <= 0)
            {
                b.buyAction = null;
                b.DoShowBuild(true);
                Level.Instance?.DoActiveOtherBuild(b);
                return false;
            }
            if (Time.frameCount % 10 == 0) HapticManager.CallHaptic(HapticTypes.Selection);
            if (!b.CheckHaveResource())
            {
                b.buyAction = null;
                b.StopBuyAction();
                return false;
            }
            buySpeed += acceleration * Time.deltaTime;
            t -= Time.deltaTime * buySpeed;
            b.currentPrice = Math.Max(0L, t >= long.MaxValue ? long.MaxValue : (long)t);
            if (b.currentPrice < lastPrice)
            {
                b.RefreshPriceText();
                ResourceManager.Instance?.DecreaseResources(b.resourceTypeToBuild, lastPrice - b.currentPrice);
                lastPrice = b.currentPrice;
                b.SetConstructionStep();
            }
            return true;
        }
    }

    /// <summary>Construction stage i shows once more than (i + 1) / (n + 1) of the price is paid.</summary>
    protected void SetConstructionStep()
    {
        var steps = modelConstructionStepObjects;
        if (steps == null || steps.Length == 0) return;
        float paid = price > 0 ? 1f - (float)currentPrice / (float)price : 1f;
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] == null) continue;
            bool on = paid > (float)(i + 1) / (steps.Length + 1);
            if (steps[i].activeSelf != on) steps[i].SetActive(on);
        }
    }

    // Zone call-ins -------------------------------------------------------------------------

    /// <summary>The player entered the action zone of the built build.</summary>
    public virtual void EntryBuildAction() { }

    /// <summary>The player left the action zone.</summary>
    public virtual void ExitBuildAction() { }

    /// <summary>Authoring-time price derivation.</summary>
    public virtual void SetAutoPriceValue(GameBalancing _gameBalancing) { }

    /// <summary>Authoring-time experience derivation.</summary>
    public virtual void SetAutoExperienceValue(GameBalancing _gameBalancing) { }

    // Labels --------------------------------------------------------------------------------

    long shownPrice = long.MinValue;

    void RefreshPriceText()
    {
        if (priceText == null || shownPrice == currentPrice) return;
        shownPrice = currentPrice;
        priceText.text = UnitPrefix.SetMetricPrefix(currentPrice);
    }

    /// <summary>Text of the level-lock label.</summary>
    public static string LevelLockText(int _level) => _level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void SetActive(Transform _t, bool _on)
    {
        if (_t != null && _t.gameObject.activeSelf != _on) _t.gameObject.SetActive(_on);
    }

    static void SetActive(GameObject _g, bool _on)
    {
        if (_g != null && _g.activeSelf != _on) _g.SetActive(_on);
    }

    protected internal override void OnDestroy()
    {
        popUp?.Kill();
        popUp = null;
    }
}
