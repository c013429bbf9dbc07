/*
 * Handles chopping for the player: stroke timing, which axe is seen and how far it reaches, the
 * timed gold and great axes, experience and the shockwave. Awake calls AwakeStrokes, Start calls
 * StartStrokes, and Update ticks the cooldown. Each timed axe is a coroutine that puts on its
 * look, counts down once a frame and undoes the look at its end. An active bundle in the save
 * record outranks picked-up axes and the shop's choice. canMove and DoAction, shared with the
 * walking code, decide whether strokes and timers go on.
 */
using System.Collections;
using Engine;
using Zelkit;
using Zelkit.Analytics;
using Zelkit.Haptic;
using Zelkit.Monetization;

/// <summary>Strokes, axes, timed power-ups, pick-up feedback, experience and level-up.</summary>
public partial class Player
{
    [Serializable]
    public class Axe
    {
        public string name;
        public GameObject visual;
        public Material initialMaterial;
        /// <summary>
        /// Extended axes turn gold with the purchased gold look, but not with the picked-up
        /// GoldenAxe timer.
        /// </summary>
        public bool isExtend;
    }

    public int axeLevel;
    public float strokeDelay = 0.6f;
    public WeaponActivation weaponActivation;
    public ResourceComboController resourceComboController;
    public StacksManager stacksManager;
    public List<Axe> axes = new();
    public Axe greatAxe;
    public CapsuleCollider weaponTrigger;
    public Material goldMaterial;
    public ParticleSystem levelUpEffect;
    public PlayerLevelUp levelUp;
    public ParticleSystem consumablePowerWaveParticle;
    public CapsuleCollider resourceDropTrigger;
    public bool canStroke;
    public int attractedDropCount;
    /// <summary>
    /// Handles of the running timers. SwitchAxe does nothing while currentGreatAxe is set, so an
    /// ending has to clear it first.
    /// </summary>
    public Coroutine currentGreatAxe, currentGoldenAxe, currentBundle6H;
    public float greatAxeRemainingTime, goldenAxeRemainingTime;
    public ResourceDrop currentResourceDrop;
    public bool withTheGoldenAxe;
    public TrailRenderer weaponTrailRenderer;
    public float strokeCooldown;
    public float greatAxeWeaponTriggerHeight = 2.5f;
    public float initialWeaponTriggerHeight;
    public Vec3 initialWeaponTriggerCenter;
    public bool isDefeated;


    /// <summary>
    /// Minutes and seconds last written to the labels, so that the strings are built only when a
    /// shown digit changes. Each countdown resets its own at the start to force a first write.
    /// </summary>
    int lastGoldenMinutes = -1, lastGoldenSeconds = -1, lastGreatMinutes = -1, lastGreatSeconds = -1, lastBundleSeconds = -1;

    static GameBalancing Balancing => GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;

    /// <summary>
    /// Must run before StartStrokes, which may stretch the trigger at once for a running bundle;
    /// the unstretched shape would then be lost.
    /// </summary>
    void AwakeStrokes()
    {
        if (weaponTrigger != null)
        {
            initialWeaponTriggerHeight = weaponTrigger.height;
            initialWeaponTriggerCenter = weaponTrigger.center;
        }
        RefreshPullRange();
    }

    /// <summary>Pull-range radius from the balancing statistics.</summary>
    public void RefreshPullRange()
    {
        var gb = Balancing;
        if (resourceDropTrigger != null && gb != null) resourceDropTrigger.radius = gb.GetStatPullRange(false);
    }

    void StartStrokes()
    {
        var save = SaveManager.saveContainer;
        // The bundle is asked first because it brings both the gold look and the great axe.
        if (save != null && save.inAppPurchaseInfo.GetBundle6H()) SetBundle6H();
        else if (save != null && save.inAppPurchaseInfo.goldenAxe) SetGodlenAxeIAP();
        SwitchAxe();
    }

    /// <summary>
    /// With a delay of 0.6 s and frames of 0.02 s, the next stroke is ready after about 30 frames.
    /// </summary>
    void UpdateStrokeCooldown(float dt)
    {
        if (canStroke) return;
        strokeCooldown -= dt;
        if (strokeCooldown <= 0f) canStroke = true;
    }

    /// <summary>
    /// Starts a swing and its cooldown. Only canMove is tested here, so a caller that wants the
    /// cooldown respected has to look at canStroke first.
    /// </summary>
    public void DoStroke()
    {
        if (!canMove) return;
        canStroke = false;
        if (animator != null) animator.SetTrigger("fight");
        var fps = FPSController.Instance;
        if (fps != null && fps.animator != null) fps.animator.SetTrigger("fight");
        strokeCooldown = strokeDelay;
    }

    /// <summary>
    /// Turns a standing lumberjack by setting the direction that RotateTo follows in Update; while
    /// he walks, the stick keeps control.
    /// </summary>
    public void SetDirectionToResource(Vec3 _position)
    {
        if (isMoving) return;
        Vec3 d = (_position - transform.position).normalized;
        d.y = 0f;
        direction = d;
    }

    /// <summary>
    /// Only shows the amount in the combo pop-up; the resource count is not changed here.
    /// </summary>
    public void PickUpResource(long _addResource)
    {
        var save = SaveManager.saveContainer;
        if (save != null && save.debugInfo.disableResourceRenderer) return;
        if (resourceComboController != null) resourceComboController.PopUp(_addResource);
    }

    bool BundleActive => SaveManager.saveContainer != null && SaveManager.saveContainer.inAppPurchaseInfo.GetBundle6H();
    bool OwnsGoldenAxe => SaveManager.saveContainer != null && SaveManager.saveContainer.inAppPurchaseInfo.goldenAxe;

    /// <summary>
    /// Both axes need the video to have been watched and are refused when a purchase already covers
    /// them. The coin bag pays either way, doubled after the video.
    /// </summary>
    public void PickUpSpecialItem(string specialDropPoolName, bool hasSeenVideo)
    {
        if (string.IsNullOrEmpty(specialDropPoolName)) return;
        switch (specialDropPoolName)
        {
            case "GoldenAxe":
                if (OwnsGoldenAxe || BundleActive || !hasSeenVideo) return;
                // Two countdowns must not run together, or the first to end would take off the
                // gold while the other still counts. The stopped one never reaches its ending, so
                // its time left carries over: 25 s becomes 85 s.
                if (currentGoldenAxe != null) StopCoroutine(currentGoldenAxe);
                currentGoldenAxe = StartCoroutine(GoldenAxe(goldenAxeRemainingTime + 60f));
                break;
            case "GreatAxe":
                if (BundleActive || !hasSeenVideo) return;
                if (currentGreatAxe != null) StopCoroutine(currentGreatAxe);
                currentGreatAxe = StartCoroutine(GreatAxe(greatAxeRemainingTime + 60f, greatAxeWeaponTriggerHeight));
                break;
            case "CoinBag":
                long coins = ScreenSpecialDropCoinBag.Instance != null ? ScreenSpecialDropCoinBag.Instance.coinOnReward : 0;
                if (hasSeenVideo) coins *= 2;
                if (ResourceManager.Instance != null) ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, coins);
                break;
        }
    }

    // Axe looks -----------------------------------------------------------------------------

    void SetAxeMaterial(Axe axe, int index, bool golden)
    {
        if (axe == null) return;
        PaintOn(axe.visual, axe.initialMaterial, golden);
        var fps = FPSController.Instance;
        if (fps != null)
        {
            // A negative index means the great axe; an index past the first-person list gives
            // null, which PaintOn skips.
            var v = index < 0 ? fps.greatAxeVisuel : (index < fps.axeVisuels.Count ? fps.axeVisuels[index] : null);
            PaintOn(v, axe.initialMaterial, golden);
        }
    }

    /// <summary>
    /// Refilled on each use, so a loop over it has to finish before anything else fills it.
    /// </summary>
    static readonly List<MeshRenderer> rendererScratch = new();

    /// <summary>Renderers the golden look painted, with the material each wore before.</summary>
    readonly List<(MeshRenderer renderer, Material before)> goldPainted = new();

    /// <summary>
    /// Golden: the parts of an axe that wear its own look (its head) take the gold material; handles
    /// and parts that are gold by design keep theirs. Back: only the parts the golden look painted
    /// return to what they wore.
    /// </summary>
    void PaintOn(GameObject visual, Material own, bool golden)
    {
        if (visual == null) return;
        visual.GetComponentsInChildren(true, rendererScratch);
        for (int i = 0; i < rendererScratch.Count; i++)
        {
            var r = rendererScratch[i];
            int painted = IndexOfPainted(r);
            if (golden)
            {
                // Painting twice must change nothing, since a timer may restart while the gold is
                // on: a renderer already listed is skipped, and the material stored for it stays.
                if (goldMaterial == null || painted >= 0 || own == null || r.sharedMaterial != own) continue;
                goldPainted.Add((r, r.sharedMaterial));
                r.sharedMaterial = goldMaterial;
            }
            else if (painted >= 0)
            {
                // A renderer given another material since then keeps it; its entry goes either
                // way, so it can be painted again later.
                if (r.sharedMaterial == goldMaterial) r.sharedMaterial = goldPainted[painted].before;
                goldPainted.RemoveAt(painted);
            }
        }
    }

    int IndexOfPainted(MeshRenderer r)
    {
        for (int i = 0; i < goldPainted.Count; i++) if (goldPainted[i].renderer == r) return i;
        return -1;
    }

    /// <summary>
    /// Paints the hidden axes too, so that one switched to during a power-up already shows gold.
    /// </summary>
    void SetGoldLook(bool golden, bool alsoExtended)
    {
        for (int i = 0; i < axes.Count; i++)
            if (alsoExtended || !axes[i].isExtend) SetAxeMaterial(axes[i], i, golden);
        SetAxeMaterial(greatAxe, -1, golden);
    }

    /// <summary>
    /// Shows one axe in both the body and the first-person view. An index that matches none, such
    /// as -1, hides them all and makes room for the great axe.
    /// </summary>
    void ShowAxe(int index)
    {
        var fps = FPSController.Instance;
        for (int i = 0; i < axes.Count; i++)
        {
            if (axes[i].visual != null) axes[i].visual.SetActive(i == index);
            if (fps != null && i < fps.axeVisuels.Count && fps.axeVisuels[i] != null) fps.axeVisuels[i].SetActive(i == index);
        }
    }

    void ShowGreatAxe(bool show)
    {
        if (greatAxe != null && greatAxe.visual != null) greatAxe.visual.SetActive(show);
        var fps = FPSController.Instance;
        if (fps != null && fps.greatAxeVisuel != null) fps.greatAxeVisuel.SetActive(show);
    }

    /// <summary>
    /// Switches renderers and not objects, because the active flags belong to ShowAxe and
    /// ShowGreatAxe and must survive a change of view.
    /// </summary>
    void SetAxeMeshesVisible(bool visible)
    {
        for (int i = 0; i < axes.Count; i++)
        {
            var v = axes[i].visual;
            if (v == null) continue;
            v.GetComponentsInChildren(true, rendererScratch);
            for (int r = 0; r < rendererScratch.Count; r++) rendererScratch[r].enabled = visible;
        }
        if (greatAxe != null && greatAxe.visual != null)
        {
            greatAxe.visual.GetComponentsInChildren(true, rendererScratch);
            for (int r = 0; r < rendererScratch.Count; r++) rendererScratch[r].enabled = visible;
        }
    }

    void SetWeaponTriggerLength(float length)
    {
        if (weaponTrigger == null) return;
        weaponTrigger.height = length;
        // Keeps the near end in place while the far end grows: a length of 2.5 puts the centre at
        // 0.75, so a capsule along y reaches from -0.5 to 2.0.
        weaponTrigger.center = new Vec3(0f, length * 0.5f - 0.5f, 0f);
    }

    void ResetWeaponTrigger()
    {
        if (weaponTrigger == null) return;
        weaponTrigger.height = initialWeaponTriggerHeight;
        weaponTrigger.center = initialWeaponTriggerCenter;
    }

    /// <summary>
    /// Shows the axe picked in the shop unless a great axe is in use. Shop id 0 gives axes[0];
    /// other ids are moved up by 5, so id 3 gives axes[8].
    /// </summary>
    public void SwitchAxe()
    {
        if (currentGreatAxe != null || BundleActive) return;
        int weaponId = ShopPanel.Instance != null ? ShopPanel.Instance.weapsonUseId : 0;
        axeLevel = weaponId != 0 ? weaponId + 5 : 0;
        ShowAxe(axeLevel);
    }

    public void SetGodlenAxeIAP()
    {
        SetGoldLook(true, true);
        withTheGoldenAxe = true;
    }

    /// <summary>
    /// Leaves currentGreatAxe alone; with the bundle it is BundleActive that keeps SwitchAxe from
    /// undoing this.
    /// </summary>
    public void SetGreatAxeIAP()
    {
        ShowAxe(-1);
        ShowGreatAxe(true);
        SetWeaponTriggerLength(greatAxeWeaponTriggerHeight);
    }

    public void SetBundle6H()
    {
        SetGodlenAxeIAP();
        SetGreatAxeIAP();
        if (currentBundle6H != null) StopCoroutine(currentBundle6H);
        float left = SaveManager.saveContainer != null ? SaveManager.saveContainer.inAppPurchaseInfo.GetTimeLeft() : 0f;
        currentBundle6H = StartCoroutine(Bundle6HIAP(left));
    }

    // Timed power-ups -----------------------------------------------------------------------

    static void ShowTimer(GameObject timer, bool show)
    {
        if (timer != null) timer.SetActive(show);
    }

    static void SetTimerText(Text label, string value)
    {
        if (label != null) label.text = value;
    }

    /// <summary>"mm:ss" with each part as a whole number of at least two digits.</summary>
    public static string FormatMinutesSeconds(float t)
    {
        // Minutes are cut down, seconds rounded: 75.2 s reads 01:15. Minutes do not roll over into
        // hours, so 3700 s reads 61:40.
        int minutes = (int)(t / 60f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}",
            minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
            (t % 60f).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>"hh:mm:ss" with each part as a whole number of at least two digits.</summary>
    public static string FormatHoursMinutesSeconds(float t)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int hours = (int)(t / 3600f);
        // 3725 s gives 1 hour, 2 minutes and 5 seconds, shown as 01:02:05.
        int minutes = (int)((t % 3600f) / 60f);
        return string.Format(inv, "{0}:{1}:{2}", hours.ToString("00", inv), minutes.ToString("00", inv), (t % 60f).ToString("00", inv));
    }

    /// <summary>Whole seconds shown by the timers; the text is rebuilt only when this changes.</summary>
    static int ShownSeconds(float t) => (int)MathF.Round(t % 60f, MidpointRounding.AwayFromZero);

    /// <summary>Time a timed axe uses up this frame: none while a screen, panel, tour or voyage holds him
    /// still, since he cannot chop then (the shockwave's wind-up is play).</summary>
    float PowerUpDelta => !canMove && DoAction == null ? 0f : Time.deltaTime;

    /// <summary>
    /// The part before the first yield runs inside StartCoroutine, so gold and timer appear with
    /// the pick-up. Stopping the coroutine skips all that follows the loop, which is why a restart
    /// keeps the look on.
    /// </summary>
    public IEnumerator GoldenAxe(float duration)
    {
        var hud = ScreenHUDLow.Instance;
        ShowTimer(hud?.goldenAxeTimer, true);
        double t = duration;   // double: frame times summed in floats drift over long runs
        SetGoldLook(true, false);
        withTheGoldenAxe = true;
        lastGoldenMinutes = lastGoldenSeconds = -1;
        while (t > 0f)
        {
            t -= PowerUpDelta;
            goldenAxeRemainingTime = (float)t;
            int m = (int)(t / 60.0), s = ShownSeconds((float)t);
            if (m != lastGoldenMinutes || s != lastGoldenSeconds)
            {
                lastGoldenMinutes = m; lastGoldenSeconds = s;
                SetTimerText(hud?.goldenAxeTimerText, FormatMinutesSeconds((float)t));
            }
            yield return WaitForEndOfFrame.Instance;
        }
        withTheGoldenAxe = false;
        SetGoldLook(false, false);
        ShowTimer(hud?.goldenAxeTimer, false);
        currentGoldenAxe = null;
    }

    public IEnumerator GreatAxe(float duration, float range)
    {
        var hud = ScreenHUDLow.Instance;
        ShowTimer(hud?.greatAxeTimer, true);
        double t = duration;
        ShowAxe(-1);
        ShowGreatAxe(true);
        SetWeaponTriggerLength(range);
        lastGreatMinutes = lastGreatSeconds = -1;
        while (t > 0f)
        {
            t -= PowerUpDelta;
            // Written back each frame so that a new pick-up can add its 60 s to what is left.
            greatAxeRemainingTime = (float)t;
            int m = (int)(t / 60.0), s = ShownSeconds((float)t);
            if (m != lastGreatMinutes || s != lastGreatSeconds)
            {
                lastGreatMinutes = m; lastGreatSeconds = s;
                SetTimerText(hud?.greatAxeTimerText, FormatMinutesSeconds((float)t));
            }
            yield return WaitForEndOfFrame.Instance;
        }
        if (greatAxe != null && greatAxe.visual != null) greatAxe.visual.SetActive(false);
        ResetWeaponTrigger();
        ShowTimer(hud?.greatAxeTimer, false);
        // Cleared before SwitchAxe, which would otherwise return at once and leave no axe in hand.
        currentGreatAxe = null;
        SwitchAxe();
    }

    /// <summary>
    /// Runs on the clock and not on play time, so holding the player still does not pause it,
    /// unlike the picked-up axes.
    /// </summary>
    public IEnumerator Bundle6HIAP(float duration)
    {
        var hud = ScreenHUDLow.Instance;
        ShowTimer(hud?.goldenAxeTimer, true);
        ShowTimer(hud?.greatAxeTimer, true);
        // The bundle ends at a date: count down on the clock that the purchase record is read by,
        // so the great axe and the gold go exactly when the record says the bundle is over.
        DateTime end = Clock.Now.AddSeconds(duration);
        double t = duration;
        // No packed time can equal this, so the first pass writes the labels even at 0 s.
        lastBundleSeconds = int.MinValue;
        while (t > 0.0 || BundleActive)
        {
            t = Math.Max(0.0, (end - Clock.Now).TotalSeconds);
            // The countdown is over but the record still has the bundle active, so the record's
            // own time left is shown and the loop goes on.
            if (t <= 0.0 && BundleActive) t = SaveManager.saveContainer.inAppPurchaseInfo.GetTimeLeft();
            goldenAxeRemainingTime = (float)t;
            float tf = (float)t;
            // Packs the shown time into one number for comparing: 5 h 3 min 20 s gives 50320.
            // Minutes and seconds stay below 100, so different readings cannot collide.
            int whole = (int)(t / 3600.0) * 10000 + (int)((t % 3600.0) / 60.0) * 100 + ShownSeconds(tf);
            if (whole != lastBundleSeconds)
            {
                lastBundleSeconds = whole;
                string text = FormatHoursMinutesSeconds(tf);
                SetTimerText(hud?.goldenAxeTimerText, text);
                SetTimerText(hud?.greatAxeTimerText, text);
            }
            if (t <= 0.0 && !BundleActive) break;
            yield return WaitForEndOfFrame.Instance;
        }
        var save = SaveManager.saveContainer;
        // A golden axe bought for good outlasts the bundle, so the gold goes only when the record
        // lacks that purchase.
        if (save == null || !save.inAppPurchaseInfo.goldenAxe)
        {
            withTheGoldenAxe = false;
            SetGoldLook(false, false);
        }
        if (save == null || !save.inAppPurchaseInfo.noAds) MonetizationManager.ShowAdsInAppPurchase(false);
        ShowTimer(hud?.goldenAxeTimer, false);
        ShowTimer(hud?.greatAxeTimer, false);
        currentGoldenAxe = null;
        if (greatAxe != null && greatAxe.visual != null) greatAxe.visual.SetActive(false);
        ResetWeaponTrigger();
        currentGreatAxe = null;
        currentBundle6H = null;
        SwitchAxe();
    }

    // Experience ----------------------------------------------------------------------------

    public void GetExperience(long _exp)
    {
        var save = SaveManager.saveContainer;
        var gb = Balancing;
        if (save == null || gb == null) return;
        var prog = save.progression;
        // Levels start at 1; a record that says otherwise is read as level 1.
        if (prog.playerLevel < 1) prog.playerLevel = 1;
        int level = prog.playerLevel;
        var needs = gb.levelExpNeeds;
        // needs[0] is what level 1 has to gather. Past the end of the list there is no further
        // level and experience is no longer counted.
        if (needs == null || needs.Count < level) return;
        long need = needs[level - 1];
        if (prog.playerExp + _exp < need)
        {
            prog.playerExp += _exp;
        }
        else
        {
            // The surplus carries over: 80 held plus 50 gained against a need of 100 leaves 30.
            // One call raises one level at most; what exceeds the next need waits for the next
            // call.
            prog.playerExp = prog.playerExp + _exp - need;
            prog.playerLevel += 1;
            if (Level.Instance != null) Level.Instance.DoActiveBuildByPlayerLevel(prog.playerLevel);
            if (levelUpEffect != null) levelUpEffect.Play();
            if (levelUp != null) levelUp.DoLevelUp();
            SaveManager.Save(true);
        }
        SaveManager.Save(false);
        RefreshLevelProgression();
    }

    // Shockwave -----------------------------------------------------------------------------

    public void SetConsumablePowerWaveEffect()
    {
        var gb = Balancing;
        float time = gb != null ? gb.consumablePowerTime : 3f;
        float radius = gb != null ? gb.consumablePowerRadius : 15f;
        if (consumablePowerWaveParticle != null)
        {
            var main = consumablePowerWaveParticle.main;
            main.startLifetime = time;
            consumablePowerWaveParticle.transform.localScale = Vec3.one * (radius * 2f);
        }
        if (animator != null)
        {
            animator.SetTrigger("power");
            animator.SetLayerWeight(1, 0f);
        }
        // DoAction stays set during the wind-up. That is how WatchHold and PowerUpDelta tell it
        // from a hold, so it is not counted as stranded and the axe timers run on. WaveEffect
        // gives canMove back.
        canMove = false;
        StartCoroutine(WaveEffect(time));
    }

    static readonly WaitForSecondsRealtime waveDelay = new(0.6f);

    IEnumerator WaveEffect(float time)
    {
        yield return waveDelay;
        if (mainCamera != null)
        {
            var camT = mainCamera.transform;
            // Ends a shake still running and recentres the camera, or the next shake would start
            // from wherever the last one was cut off.
            camT.DOKill();
            camT.localPosition = Vec3.zero;
            camT.DOShakePosition(time, 0.3f, 10, 90f, false, true);
        }
        if (consumablePowerWaveParticle != null) consumablePowerWaveParticle.Play();
        // a panel that opened meanwhile keeps him still
        canMove = DoAction != null;
        if (animator != null) animator.SetLayerWeight(1, 1f);
        HapticManager.CallHaptic(HapticTypes.MediumImpact);
    }

    public void PlaySound()
    {
        if (SoundManager.Instance != null) SoundManager.Instance.PlayEffect();
    }

    public void CompleteLevel()
    {
        if (controller != null) controller.enabled = false;
        GameManager.Instance?.EndGame(true);
    }

    public void Defeat()
    {
        // Repeated calls do nothing, so a defeat ends the game only once.
        if (isDefeated) return;
        isDefeated = true;
        if (controller != null) controller.enabled = false;
        GameManager.Instance?.EndGame(false);
    }

    // Bridge offer --------------------------------------------------------------------------

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.gameObject.layer != Layers.Offer) return;
        // Switched off at the first touch, so that walking over the offer again does not reopen
        // the screen.
        other.enabled = false;
        var save = SaveManager.saveContainer;
        if (save != null && !save.debugInfo.disableUI)
        {
            if (ScreenSpecialDrop.Instance != null) ScreenSpecialDrop.Instance.ShowScreenSpecialDrop(true, "GoldenAxeScreen", true);
            AnalyticsManager.NewDesignEvent("RV:Bridge:GoldenAxe:OnFocus", 0);
        }
        if (save != null) save.progression.firstBridgeCrossed = true;
        SaveManager.Save(true);
    }
}
