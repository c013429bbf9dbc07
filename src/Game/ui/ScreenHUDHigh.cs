/*
 * Drives the upper HUD: it picks a filling bar, a row of markers or neither for the progress
 * display, and places the virtual stick. Awake registers the instance and Start subscribes to the
 * game start; ShowScreen(true) then sets up the start-screen display, and OnGameStart swaps in the
 * one chosen for gameplay. Whenever the bar is active, Update feeds it the bought share of the
 * level. The nested classes hold the scene references and do the drawing, while the outer class
 * decides which of them is on and passes stick positions through in screen fractions.
 */
using System;
using System.Collections.Generic;
using Engine;

namespace Zelkit;

/// <summary>
/// Upper HUD: how far the player is in the current world (a bar or a row of step markers) and
/// the virtual stick under the finger; also the two fixed sticks of the first-person view.
/// </summary>
public class ScreenHUDHigh : ScreenUI
{
    /// <summary>Height of the reference canvas in canvas units.</summary>
    public const float ReferenceHeight = 1920f;
    /// <summary>Length of the joining line per sub-level, canvas units.</summary>
    public const float StepLineUnit = 70f;

    public static ScreenHUDHigh Instance;

    public GameBalancing gameBalancing;
    public ProgressionBar progressionBar = new();
    public ProgressionSteps progressionSteps = new();
    public VirtualStick virtualStick = new();
    public FixedJoystick joystickL;
    public FixedJoystick joystickR;

    /// <summary>
    /// Records that Start has run. A HUD destroyed before its Start never subscribed, so OnDestroy
    /// has no handler to remove.
    /// </summary>
    bool subscribed;

    /// <summary>Converts a point in screen fractions (origin bottom left) to reference-canvas units.</summary>
    public static Vec2 ToCanvas(Vec2 fraction)
    {
        // s is the number of screen pixels per canvas unit, so the full height comes out as 1920
        // units and the width follows the aspect. On a 1080 × 2400 screen s is 1.25, and the
        // fraction (0.5, 0.275) becomes (432, 528).
        float s = Screen.height / ReferenceHeight;
        return new Vec2(fraction.x * Screen.width / s, fraction.y * Screen.height / s);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
        if (SaveManager.saveContainer != null)
        {
            // The fixed sticks follow the saved first-person flag as it stands at this moment;
            // without a save they keep the state they have in the scene.
            bool fps = SaveManager.saveContainer.debugInfo.fpsView;
            if (joystickL != null) joystickL.gameObject.SetActive(fps);
            if (joystickR != null) joystickR.gameObject.SetActive(fps);
        }
    }

    protected internal override void Start()
    {
        GameManager.OnGameStart += OnGameStart;
        subscribed = true;
    }

    protected internal override void OnDestroy()
    {
        // The event is static and outlives this object, so a handler left on it would go on
        // calling a destroyed HUD.
        if (subscribed) GameManager.OnGameStart -= OnGameStart;
        subscribed = false;
        // Cleared only if it still points here, so a newer HUD that has already registered itself
        // stays reachable.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Hiding goes no further than the base call; the progress display and the stick are set up
    /// again on the next show.
    /// </summary>
    public override void ShowScreen(bool show)
    {
        base.ShowScreen(show);
        if (!show) return;
        var settings = Settings;
        if (settings != null) ChooseProgressionDisplay(settings.levelProgressionTypeOnStartScreen);
        bool stick = StickWanted;
        virtualStick.ShowVirtualStick(stick);
        // StickWanted is true only with a balancing object, so gameBalancing can be read here
        // without another check. Init comes after the visibility switch and puts the stick in its
        // rest pose, with the tutorial hand if the start screen asks for it.
        if (stick) virtualStick.Init(gameBalancing.tutoOnStartScreen == StartScreen.eTutoOnScreen.VirtualStickTuto);
    }

    /// <summary>
    /// Swaps the start-screen display for the gameplay one, which is a separate setting and may be
    /// a different type. The tutorial is ended only under the same conditions that started it in
    /// ShowScreen.
    /// </summary>
    void OnGameStart()
    {
        var settings = Settings;
        if (settings != null) ChooseProgressionDisplay(settings.levelProgressionTypeOnGameplay);
        if (StickWanted && gameBalancing.tutoOnStartScreen == StartScreen.eTutoOnScreen.VirtualStickTuto)
            virtualStick.DisableAnimator();
    }

    /// <summary>
    /// Null when there is no level manager or it has no settings. A non-null result therefore also
    /// proves that LevelManager.Instance exists, which ProgressionBar.Init relies on.
    /// </summary>
    static LevelSettings Settings => LevelManager.Instance != null ? LevelManager.Instance.levelSettings : null;

    bool StickWanted => gameBalancing != null && gameBalancing.showVirtualStick
        && SaveManager.saveContainer != null && SaveManager.saveContainer.settings.isStickOn;

    /// <summary>
    /// Bar and row exclude each other: each case switches off the one it does not show, and any
    /// type other than Step and Bar switches off both.
    /// </summary>
    void ChooseProgressionDisplay(LevelSettings.LevelProgressionType type)
    {
        switch (type)
        {
            case LevelSettings.LevelProgressionType.Step:
                progressionBar.Disable();
                progressionSteps.Init();
                break;
            case LevelSettings.LevelProgressionType.Bar:
                progressionBar.Init();
                progressionSteps.Disable();
                break;
            default:
                progressionBar.Disable();
                progressionSteps.Disable();
                break;
        }
    }

    public void SetProgression(float progression) => progressionBar.SetProgression(progression);

    Level shownLevel;
    /// <summary>
    /// Starts at -1 and, with shownLevel, forms the key of the last count shown; a change in either
    /// one triggers a new count.
    /// </summary>
    int shownVersion = -1;

    /// <summary>In play the bar shows how much of the island is bought; it is refreshed only when a build changes.</summary>
    protected internal override void Update()
    {
        var bar = progressionBar;
        // While the bar is hidden the key is not updated either, so a build bought in the meantime
        // is picked up on the first frame the bar is active again.
        if (bar.progressBar == null || !bar.progressBar.activeInHierarchy) return;
        var level = Level.Instance;
        if (level == null || (level == shownLevel && Build.StateVersion == shownVersion)) return;
        shownLevel = level;
        shownVersion = Build.StateVersion;
        level.CountBought(out int bought, out int total);
        bar.ShowIslandShare(bought, total);
    }

    public void SetCompleteCurrentStep()
    {
        if (progressionSteps.currentStep != null) progressionSteps.currentStep.DoComplete();
    }

    public void ShowVirtualStick(bool show) => virtualStick.ShowVirtualStick(show);
    public void ActiveVirtualStick(Vec2 position) => virtualStick.ActiveStick(position);
    public void MoveVirtualStick(Vec2 position) => virtualStick.MoveStick(position);
    public void InactiveVirtualStick() => virtualStick.InactiveStick();

    // ---------------------------------------------------------------------------------------

    /// <summary>A filling bar with the player's head moving along it.</summary>
    [Serializable]
    public class ProgressionBar
    {
        public GameObject progressBar;
        public Text currentLevel, nextLevel, worldText;
        public Image progressBarImage;
        public Transform playerHeadImage;
        public Transform startTransform, endTransform;
        /// <summary>The share of the island bought, in words; may be absent.</summary>
        public Text shareText;
        /// <summary>
        /// -1 is no possible share, so the first figure is written even when it is 0 %.
        /// </summary>
        int sharePercent = -1;

        /// <summary>Fills the bar to the bought share and writes it as a percentage (only when the figure changes).</summary>
        public void ShowIslandShare(int bought, int total)
        {
            // An empty level counts as 0, which also avoids dividing by zero. With 199 of 200
            // bought the bar fills to 0.995, while the text below says 99.
            float share = total > 0 ? Math.Clamp(bought / (float)total, 0f, 1f) : 0f;
            SetProgression(share);
            // Whole percent, rounded down, so 100 % means every plate and build is bought.
            int percent = total > 0 ? bought * 100 / total : 0;
            if (shareText == null || percent == sharePercent) return;
            sharePercent = percent;
            // The language text is a format string that receives the whole percentage as {0}.
            shareText.text = string.Format(LanguageManager.GetText(IslandShareTextId), percent);
        }

        public const int IslandShareTextId = 77;

        /// <summary>
        /// Shows the bar empty and chooses its captions from levelProgressionType, a different
        /// setting from the two that decide whether the bar is shown. Step gives one world caption;
        /// any other type, or no settings, gives the current and next level numbers, and that
        /// branch needs a loaded save.
        /// </summary>
        public void Init()
        {
            if (progressBar != null) progressBar.SetActive(true);
            if (progressBarImage != null) progressBarImage.fillAmount = 0f;
            var settings = Settings;
            if (settings != null && settings.levelProgressionType == LevelSettings.LevelProgressionType.Step)
            {
                if (currentLevel != null) currentLevel.gameObject.SetActive(false);
                if (nextLevel != null) nextLevel.gameObject.SetActive(false);
                if (worldText != null)
                {
                    worldText.gameObject.SetActive(true);
                    worldText.text = string.Format(LanguageManager.GetText(74), LevelManager.Instance.currentWorldNumber);
                }
            }
            else
            {
                int level = SaveManager.saveContainer.progression.level;
                if (currentLevel != null)
                {
                    currentLevel.gameObject.SetActive(true);
                    currentLevel.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                if (nextLevel != null)
                {
                    nextLevel.gameObject.SetActive(true);
                    nextLevel.text = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                if (worldText != null) worldText.gameObject.SetActive(false);
            }
        }

        public void SetProgression(float progression)
        {
            if (progressBarImage != null) progressBarImage.fillAmount = progression;
            // The head is placed between the two end markers in world space, with its share
            // clamped so it cannot leave the track; the fill amount above receives the value as
            // given.
            if (playerHeadImage != null && startTransform != null && endTransform != null)
                playerHeadImage.position = Vec3.Lerp(startTransform.position, endTransform.position, Mathf.Clamp01(progression));
        }

        public void Disable()
        {
            if (progressBar != null) progressBar.SetActive(false);
        }
    }

    /// <summary>A row of markers, one per sub-level of the current world.</summary>
    [Serializable]
    public class ProgressionSteps
    {
        public GameObject progressStep;
        public Image currentEnvironmentImage, nextEnvironmentImage;
        public Text worldText;
        public RectTransform lineTransform;
        public List<LevelProgressionStep> stepLevelList = new();
        public LevelProgressionStep currentStep;

        /// <summary>
        /// Lays the markers out from the level manager's state, so it has to run again when the
        /// world or step changes. The row is switched on first, and the early returns below leave
        /// its markers as they were.
        /// </summary>
        public void Init()
        {
            if (progressStep != null) progressStep.SetActive(true);
            var lm = LevelManager.Instance;
            if (lm == null) return;
            var settings = lm.levelSettings;
            int worldIndex = lm.currentWorldIndex;
            if (worldIndex < 0 || worldIndex >= settings.worldLevels.Count)
            {
                Log.Warning($"No world with index {worldIndex} to show on the step row.");
                return;
            }
            int n = settings.worldLevels[worldIndex].subLevels.Count;
            int m = stepLevelList.Count;
            // Markers are never created here: the list must hold at least one per sub-level. With
            // 7 sub-levels and 5 markers nothing is drawn; with 3 and 5 the last two are hidden.
            if (m < n)
            {
                Log.Error($"World {worldIndex} has more step levels ({n}) than can be displayed on UI Screen HUD HIGH ({m})");
                return;
            }
            int c = lm.currentStepLevelWorldIndex;
            for (int i = 0; i < m; i++)
            {
                var step = stepLevelList[i];
                // An empty slot still uses up its index, so the markers after it keep their own
                // sub-level.
                if (step == null) continue;
                if (i >= n) { step.DoShow(false); continue; }
                step.DoShow(true);
                // With c = 2, markers 0 and 1 are complete, 2 is current and the later ones are
                // empty. Completed steps lose their pin; the current and later ones show whether a
                // bonus or boss level waits there.
                if (i < c)
                {
                    step.DoComplete();
                    step.SetNonePin();
                }
                else
                {
                    // Remembered so that SetCompleteCurrentStep can later mark this step done
                    // without laying out the whole row again.
                    if (i == c) { step.DoCurrent(); currentStep = step; }
                    else step.DoEmpty();
                    switch (lm.GetLevelTypeOnStepLevel(i))
                    {
                        case LevelSettings.LevelType.Bonus: step.SetBonusPin(); break;
                        case LevelSettings.LevelType.Boss: step.SetBossPin(); break;
                        default: step.SetNonePin(); break;
                    }
                }
            }
            // Only the width depends on the world: 5 sub-levels give 350 units, and the height is
            // kept.
            if (lineTransform != null) lineTransform.sizeDelta = new Vec2(n * StepLineUnit, lineTransform.sizeDelta.y);
            int world = lm.currentWorldNumber;
            if (worldText != null) worldText.text = string.Format(LanguageManager.GetText(74), world);
            var sprites = settings.worldEnvironmentSprites;
            int k = sprites != null ? sprites.Count : 0;
            if (k > 0)
            {
                // World numbers count from 1 and sprites from 0, so the current world uses world -
                // 1 and the next one uses world. The list wraps round: with 3 sprites, world 3
                // shows sprite 2 and then sprite 0.
                if (currentEnvironmentImage != null) currentEnvironmentImage.sprite = new Sprite(sprites[Mod(world - 1, k)]);
                if (nextEnvironmentImage != null) nextEnvironmentImage.sprite = new Sprite(sprites[Mod(world, k)]);
            }
        }

        /// <summary>
        /// The % operator keeps the sign of a, so a negative remainder is shifted up to stay a
        /// valid index: Mod(-1, 3) is 2.
        /// </summary>
        static int Mod(int a, int k) { int r = a % k; return r < 0 ? r + k : r; }

        public void Disable()
        {
            if (progressStep != null) progressStep.SetActive(false);
        }
    }

    /// <summary>The stick drawn under the finger: resting dimmed at the bottom, or active under the touch.</summary>
    [Serializable]
    public class VirtualStick
    {
        /// <summary>
        /// Fractions of the screen, not canvas units; InactiveStick converts them through ToCanvas,
        /// so the resting place holds on any resolution.
        /// </summary>
        public const float RestX = 0.5f, RestY = 0.275f;
        public const float RestAlpha = 0.5f;

        public GameObject virtualStick;
        public RectTransform virtualStickTransform;
        public CanvasGroup canvasGroup;
        public RectTransform stickTransform;
        public Animator animator;
        public GameObject handTuto;

        public void Init(bool showTuto)
        {
            // Resting comes first because it dims the stick; the tutorial then raises it to full
            // opacity again.
            InactiveStick();
            if (!showTuto) return;
            if (canvasGroup != null) canvasGroup.alpha = 1f;
            if (handTuto != null) handTuto.SetActive(true);
            if (animator != null) animator.enabled = true;
        }

        public void ShowVirtualStick(bool show)
        {
            if (virtualStick != null) virtualStick.SetActive(show);
        }

        public void DisableAnimator()
        {
            if (handTuto != null) handTuto.SetActive(false);
            if (animator != null) animator.enabled = false;
            // Called after the animator is off, so the rest pose is the last thing written.
            InactiveStick();
        }

        public void ActiveStick(Vec2 position)
        {
            if (canvasGroup != null) canvasGroup.alpha = 1f;
            if (virtualStickTransform != null) virtualStickTransform.anchoredPosition = ToCanvas(position);
        }

        /// <summary>
        /// Moves the knob inside the base that ActiveStick placed. The offset is cut to half the
        /// base's width: with a width of 200, an offset of (300, 400) has length 500 and becomes
        /// (60, 80). A zero offset skips the division, since its length cannot exceed the radius.
        /// </summary>
        public void MoveStick(Vec2 position)
        {
            if (virtualStickTransform == null || stickTransform == null) return;
            Vec2 p = ToCanvas(position);
            Vec2 d = p - virtualStickTransform.anchoredPosition;
            float r = virtualStickTransform.sizeDelta.x * 0.5f;
            float dist = MathF.Sqrt(d.x * d.x + d.y * d.y);
            stickTransform.anchoredPosition = dist > r ? d * r / dist : d;
        }

        /// <summary>
        /// Only dims and recentres the stick; taking it off the screen is the job of
        /// ShowVirtualStick.
        /// </summary>
        public void InactiveStick()
        {
            if (canvasGroup != null) canvasGroup.alpha = RestAlpha;
            if (virtualStickTransform != null) virtualStickTransform.anchoredPosition = ToCanvas(new Vec2(RestX, RestY));
            if (stickTransform != null) stickTransform.anchoredPosition = Vec2.zero;
        }
    }
}
