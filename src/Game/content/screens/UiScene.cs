/*
 * Builds the scene's UI tree in code: Build creates the canvas, puts the UIManager on it, runs one
 * builder after another and returns the wired manager. The builders for the HUDs and for the
 * start, end, gift and fade screens start with Screen<T>, which makes the root, its canvas group
 * and a stretched content rectangle. They fill that content through Img, Panel and Label and store
 * the pieces in the screen component's fields. The builders share the manager's lists and the
 * static HudZones, which Build clears first. Their order matters, because later siblings draw over
 * earlier ones and the settings screen needs the finished lower HUD.
 */
using static Engine.UiBuild;
using System.Collections.Generic;
using Engine;
using Zelkit;

/// <summary>
/// Builds the screens of the "UI" scene on the 1080 x 1920 reference canvas: the two HUDs, the
/// start, end, gift and fade screens, the screen manager and the event system.
/// </summary>
public static partial class UiScene
{
    public const string SceneName = "UI";

    // Palette
    static readonly Rgba PanelDark = new(0.09f, 0.13f, 0.2f, 0.72f);
    static readonly Rgba PanelLight = new(1f, 0.98f, 0.93f, 0.96f);
    static readonly Rgba Ink = new(0.2f, 0.16f, 0.12f, 1f);
    static readonly Rgba White = Rgba.white;
    static readonly Rgba Gold = new(1f, 0.8f, 0.18f, 1f);
    static readonly Rgba GoldDark = new(0.86f, 0.55f, 0.08f, 1f);
    static readonly Rgba WoodBrown = new(0.62f, 0.38f, 0.18f, 1f);
    static readonly Rgba WoodLight = new(0.93f, 0.74f, 0.47f, 1f);
    static readonly Rgba Green = new(0.3f, 0.78f, 0.35f, 1f);
    static readonly Rgba GreenDark = new(0.17f, 0.55f, 0.22f, 1f);
    static readonly Rgba Blue = new(0.24f, 0.6f, 0.95f, 1f);
    static readonly Rgba Purple = new(0.6f, 0.36f, 0.92f, 1f);
    static readonly Rgba Steel = new(0.78f, 0.82f, 0.88f, 1f);
    static readonly Rgba Red = new(0.93f, 0.3f, 0.27f, 1f);

    /// <summary>What the screens read from the settings assets.</summary>
    public sealed class Settings
    {
        /// <summary>
        /// Handed on as it is to the start screen, with no null check here.
        /// </summary>
        public BuildSettings buildSettings;
        /// <summary>
        /// The same object goes to both the upper HUD and the start screen, so the two read the
        /// same balancing values.
        /// </summary>
        public GameBalancing gameBalancing;
        /// <summary>Number of step markers the upper HUD can show.</summary>
        public int stepMarkers = 7;
        /// <summary>Seconds of the start count-down; 0 starts the game at the tap.</summary>
        public int startTimerDuration = 0;
    }

    /// <summary>Fills the UI scene. Call from the scene's builder.</summary>
    public static UIManager Build(Settings settings)
    {
        // HudZones is static and outlives a scene, so zones from an earlier build have to go
        // before the HUD builders register theirs. Clearing any later would drop the new ones too.
        HudZones.Clear();
        var canvasGo = new GameObject("Canvas", null, ui: true);
        var canvasRt = (RectTransform)canvasGo.transform;
        Stretch(canvasRt);
        var canvas = canvasGo.AddComponent<Canvas>();
        // Sits outside the canvas as its own object. The buttons built below depend on it to
        // receive their clicks.
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // The manager has to exist before any screen is built, because Screen<T> adds a canvas
        // group to its list.
        var manager = canvasGo.AddComponent<UIManager>();
        manager.canvas = canvas;
        canvasGo.AddComponent<PadNavigation>().manager = manager;
        manager.animationPop = PopCurve();

        // The upper HUD is created first, so the lower HUD and the screens after it draw over it.
        var high = BuildHudHigh(canvasRt, settings, manager);
        var low = BuildHudLow(canvasRt, manager);
        var start = BuildStartScreen(canvasRt, settings, manager);
        var end = BuildEndScreen(canvasRt, manager);
        var gift = BuildGiftScreen(canvasRt, manager);
        // Here the lower HUD comes first, whereas canvasGroups is filled in creation order with
        // the upper HUD first. An index into one list therefore does not fit the other.
        manager.screens.AddRange(new ScreenUI[] { low, high, start, end, gift });
        UiScreensShop.Build(canvasRt);
        BuildUpgradeAndPanels(canvasRt, settings, manager);
        UiScreensBoat.Build(canvasRt, manager);
        UiScreensOffers.Build(canvasRt, manager);
        UiScreensStore.Build(canvasRt, manager);
        // Takes the lower HUD as an argument, so it can only run after BuildHudLow.
        UiScreensSettings.Build(canvasRt, manager, low);
        // Built after the screens above so that its full-size image covers them; the debug console
        // follows and stays on top even of a fade.
        var fade = BuildFadeScreen(canvasRt, manager);

        UiDebugConsole.Build(canvasRt);
        // Added only now, so the fade comes after whatever the builders in between put into the
        // list.
        manager.screens.Add(fade);
        // The gift screen is in both lists: it stays an ordinary screen and is a priority one as
        // well.
        manager.priorityScreens.Add(gift);
        return manager;
    }

    /// <summary>
    /// Each call returns a new curve, so changing the manager's copy leaves the lower HUD's copy
    /// alone.
    /// </summary>
    static AnimationCurve PopCurve()
    {
        // Overshoots to 1.15 and settles on 1.
        return new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.15f), new Keyframe(1f, 1f));
    }

    /// <summary>
    /// Creates the shell shared by the screens. The component and the canvas group sit on the outer
    /// object, while visible pieces belong under the inner "Parent" that comes back in content.
    /// That way the content can be moved or scaled without touching the object that holds the
    /// script.
    /// </summary>
    static T Screen<T>(RectTransform canvas, string name, string screenName, UIManager manager, out RectTransform content) where T : ScreenUI, new()
    {
        var go = new GameObject(name, canvas, ui: true);
        Stretch((RectTransform)go.transform);
        // Registers the group with the manager at once, so a screen made through this method
        // cannot be left out of canvasGroups.
        manager.canvasGroups.Add(go.AddComponent<CanvasGroup>());
        var contentGo = new GameObject("Parent", go.transform, ui: true);
        content = (RectTransform)contentGo.transform;
        Stretch(content);
        var screen = go.AddComponent<T>();
        screen.screenName = screenName;
        return screen;
    }

    // Lower HUD -----------------------------------------------------------------------------

    static ScreenHUDLow BuildHudLow(RectTransform canvas, UIManager manager)
    {
        var hud = Screen<ScreenHUDLow>(canvas, "HUDLow", "HUDLow", manager, out var root);

        // Coin and wood counters, top left.
        var coinPanel = Panel(root, "CoinPanel", TopLeft, new Vec2(200, -80), new Vec2(340, 96), PanelDark, 48);
        var coinIcon = CoinIcon(coinPanel, "CoinIcon", MiddleLeft, new Vec2(52, 0), 76);
        hud.totalCoinsText = Counter(coinPanel, "Coins");
        // Stores the icon's rectangle, not the panel's, so the coin target is the icon itself at
        // the left end of the counter.
        hud.endPositionCoins = coinIcon;

        var woodPanel = Panel(root, "WoodPanel", TopLeft, new Vec2(200, -190), new Vec2(340, 96), PanelDark, 48);
        WoodIcon(woodPanel, "WoodIcon", MiddleLeft, new Vec2(52, 0), 76);
        hud.totalWoodsText = Counter(woodPanel, "Woods");

        // Island caption, top centre.
        var caption = Panel(root, "WorldPanel", TopCenter, new Vec2(0, -80), new Vec2(300, 84), PanelLight, 42);
        hud.worldText = Label(caption, "WorldText", Center, Vec2.zero, new Vec2(280, 80), "小岛 1", 46, Ink, TextAnchor.MiddleCenter);
        hud.FpsCounter = Label(root, "FpsCounter", TopCenter, new Vec2(0, -150), new Vec2(420, 44), "", 30, White, TextAnchor.MiddleCenter);
        // Starts hidden; the label exists so that it only needs switching on.
        hud.FpsCounter.gameObject.SetActive(false);

        // Player level and experience, top right.
        var levelPanel = Panel(root, "LevelPanel", TopRight, new Vec2(-200, -80), new Vec2(340, 96), PanelDark, 48);
        var badge = Panel(levelPanel, "LevelBadge", MiddleLeft, new Vec2(50, 0), new Vec2(84, 84), Blue, 42);
        hud.playerLevelText = Label(badge, "PlayerLevel", Center, Vec2.zero, new Vec2(84, 84), "1", 44, White, TextAnchor.MiddleCenter);
        var bar = Panel(levelPanel, "ExpBar", MiddleLeft, new Vec2(205, -18), new Vec2(210, 24), new Rgba(0f, 0f, 0f, 0.45f), 12);
        // The fill is as wide as the bar, 210 units, and its length is set through the x scale
        // rather than the width.
        var fill = Panel(bar, "ExpFill", MiddleLeft, new Vec2(0, 0), new Vec2(210, 24), Green, 12);
        // Moving the pivot to the left edge makes the fill grow rightwards from the bar's start.
        // With a centred pivot it would spread from the middle in both directions.
        fill.pivot = new Vec2(0f, 0.5f);
        // The x scale is the share reached, from 0 to 1: 0 is empty, and 0.5 covers 105 of the 210
        // units. A value above 1 would run past the bar.
        fill.localScale = new Vec3(0f, 1f, 1f);
        hud.playerExperienceProgression = fill;
        hud.playerExperienceText = Label(levelPanel, "PlayerExp", MiddleLeft, new Vec2(205, 20), new Vec2(220, 40), "0/0", 30, White, TextAnchor.MiddleCenter);

        // Axe timers under the counters.
        hud.goldenAxeTimer = AxeTimer(root, "GoldenAxeTimer", new Vec2(130, -300), Gold, out hud.goldenAxeTimerText);
        hud.greatAxeTimer = AxeTimer(root, "GreatAxeTimer", new Vec2(130, -390), Purple, out hud.greatAxeTimerText);

        // Limited offers on the left edge.
        hud.goldenAxeButton = OfferButton(root, "GoldenAxeButton", new Vec2(105, 170), Gold, "金斧头", "GoldenAxe", hud);
        // At 190 units across, the glow reaches 20 units past the 150 unit button on each side.
        hud.specialItemParticle = Panel(hud.goldenAxeButton.transform, "Glow", Center, Vec2.zero, new Vec2(190, 190), new Rgba(1f, 0.93f, 0.5f, 0.35f), 95).gameObject;
        // The button's icon and caption already exist, so the glow would cover them unless it
        // moves to the front of the child list, where it is drawn first.
        hud.specialItemParticle.transform.SetAsFirstSibling();
        hud.specialItemParticle.SetActive(false);
        // A disc of 168 units, so 9 units show beyond the button's edge on each side.
        var ring = Img((RectTransform)hud.goldenAxeButton.transform, "Duration", Center, new Vec2(0, 0), new Vec2(168, 168), new Rgba(1f, 1f, 1f, 0.55f), 84);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        // Starts as a full circle; lowering fillAmount towards 0 takes the disc away around its
        // centre.
        ring.fillAmount = 1f;
        // Index 1 puts it right after the glow, giving the order glow, duration, icon, caption.
        // This only holds because the glow was made first sibling above.
        ring.transform.SetSiblingIndex(1);
        hud.goldenAxeDurationImage = ring;
        hud.greatAxeButton = OfferButton(root, "GreatAxeButton", new Vec2(105, 0), Purple, "大斧头", "GreatAxe", hud);
        hud.goldBonusButton = OfferButton(root, "CoinBagButton", new Vec2(105, -170), GoldDark, "金币袋", "CoinBag", hud);

        // Shockwave button, lower right, above the banner strip.
        var power = Panel(root, "ConsumablePower", BottomRight, new Vec2(-130, 470), new Vec2(170, 170), Red, 85);
        var powerButton = power.gameObject.AddComponent<Button>();
        powerButton.onClick.AddListener(hud.OnClick_ConsumablePowerButton);
        // Wave and core hang under a holder of their own, so the icon can be moved or scaled apart
        // from the caption and the count badge.
        var iconHolder = new GameObject("Icon", power, ui: true);
        Place((RectTransform)iconHolder.transform, Center, Vec2.zero, new Vec2(120, 120));
        Panel((RectTransform)iconHolder.transform, "Wave", Center, Vec2.zero, new Vec2(110, 110), new Rgba(1f, 1f, 1f, 0.9f), 55);
        Panel((RectTransform)iconHolder.transform, "WaveCore", Center, Vec2.zero, new Vec2(70, 70), Red, 35);
        var powerCaption = Panel(power, "CaptionBack", BottomCenter, new Vec2(0, -34), new Vec2(150, 52), PanelDark, 26);
        Label(powerCaption, "Caption", Center, Vec2.zero, new Vec2(150, 52), "冲击波", 32, White, TextAnchor.MiddleCenter);
        var countBadge = Panel(power, "Count", TopRight, new Vec2(-24, -8), new Vec2(84, 56), PanelLight, 28);
        hud.consumablePowerCountText = Label(countBadge, "CountText", Center, Vec2.zero, new Vec2(84, 56), "x0", 34, Ink, TextAnchor.MiddleCenter);
        // The whole button is stored, so switching this object also switches the icon, caption and
        // count.
        hud.consumablePowerParent = power.gameObject;

        // Coin shower.
        var shower = new GameObject("CoinAnimation", root, ui: true);
        Place((RectTransform)shower.transform, Center, new Vec2(0, 200), new Vec2(10, 10));
        hud.parentCoinAnimation = shower.transform;
        // Passes a recipe, not a finished coin: BuildCoinPiece fills whichever object the template
        // hands to it.
        hud.pieceTemplate = new Template("Coin", go => BuildCoinPiece(go));

        // World labels keep out from under these.
        foreach (var zone in new[] { coinPanel, woodPanel, caption, levelPanel, power,
            (RectTransform)hud.goldenAxeTimer.transform, (RectTransform)hud.greatAxeTimer.transform,
            (RectTransform)hud.goldenAxeButton.transform, (RectTransform)hud.greatAxeButton.transform, (RectTransform)hud.goldBonusButton.transform })
            HudZones.Register(zone);
        hud.animCurveDisplay = PopCurve();
        hud.animCurveMove = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        return hud;
    }

    /// <summary>
    /// A counter right of its icon. It pulses from its left edge, so it grows away from the icon,
    /// and a long count shrinks to stay in the panel.
    /// </summary>
    static Text Counter(RectTransform panel, string name)
    {
        // The position is the label's centre: 100 + 110 = 210, half of the 220 width to the right
        // of the wanted left edge at 100.
        var t = Label(panel, name, MiddleLeft, new Vec2(100 + 110, 0), new Vec2(220, 90), "0", 58, White, TextAnchor.MiddleLeft);
        t.rectTransform.pivot = new Vec2(0f, 0.5f);
        // With the pivot now on the left edge, the same rectangle needs x = 100. Leaving 210 would
        // shift the text 110 units to the right and out of the 340 unit panel.
        t.rectTransform.anchoredPosition = new Vec2(100, 0);
        FitToWidth(t, 58);
        return t;
    }

    /// <summary>One line that shrinks to its rect's width rather than spill past it.</summary>
    internal static void FitToWidth(Text t, int maxSize)
    {
        // Without wrapping, a long text stays on one line and best fit has to shrink it instead of
        // breaking it.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = maxSize;
        // The text may shrink to half its size but not below 12: 58 gives 29, and 20 gives 12
        // rather than 10. Pass a maxSize of at least 12, or the minimum ends up above the maximum.
        t.resizeTextMinSize = Math.Max(12, maxSize / 2);
    }

    static void BuildCoinPiece(GameObject go)
    {
        // The template root is a plain object; the coin is its rectangle child.
        var rt = new GameObject("Piece", go.transform, ui: true);
        CoinIcon((RectTransform)rt.transform, "Icon", Center, Vec2.zero, 70);
    }

    /// <summary>
    /// Builds one hidden timer. At the x of 130 that both callers use, the 200 unit panel starts at
    /// 30, in line with the counter panels above it (200 - 170 = 30).
    /// </summary>
    static GameObject AxeTimer(RectTransform root, string name, Vec2 pos, Rgba color, out Text text)
    {
        var panel = Panel(root, name, TopLeft, pos, new Vec2(200, 72), PanelDark, 36);
        AxeIcon(panel, "Icon", MiddleLeft, new Vec2(40, 0), 60, color);
        text = Label(panel, "Time", MiddleLeft, new Vec2(130, 0), new Vec2(120, 64), "0", 40, White, TextAnchor.MiddleCenter);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// Builds one hidden offer button. bonusName does two jobs: it is the key sent to
    /// LimitedOffer_Click and it selects the icon, so changing a key means changing both the HUD's
    /// handling and the test below.
    /// </summary>
    static Button OfferButton(RectTransform root, string name, Vec2 pos, Rgba color, string caption, string bonusName, ScreenHUDLow hud)
    {
        var b = Panel(root, name, MiddleLeft, pos, new Vec2(150, 150), PanelLight, 75);
        var button = b.gameObject.AddComponent<Button>();
        // The lambda captures this call's own bonusName, so each button reports its own offer
        // although they share one handler.
        button.onClick.AddListener(() => hud.LimitedOffer_Click(bonusName));
        // Only the exact key "CoinBag" gets the coin icon; any other key gets an axe with its head
        // in the given color. The coin has fixed colours and ignores that argument.
        if (bonusName == "CoinBag") CoinIcon(b, "Icon", Center, new Vec2(0, 10), 80);
        else AxeIcon(b, "Icon", Center, new Vec2(0, 10), 86, color);
        var tag = Panel(b, "Video", BottomCenter, new Vec2(0, 4), new Vec2(150, 44), GreenDark, 22);
        Label(tag, "Caption", Center, Vec2.zero, new Vec2(150, 44), caption, 30, White, TextAnchor.MiddleCenter);
        b.gameObject.SetActive(false);
        return button;
    }

    // Upper HUD -----------------------------------------------------------------------------

    /// <summary>A deeper green than the buttons', so the white figure on it stays readable.</summary>
    static readonly Rgba IslandShareGreen = new(0.17f, 0.55f, 0.24f, 1f);
    static readonly Rgba IslandSand = new(1f, 0.89f, 0.48f, 1f);

    static ScreenHUDHigh BuildHudHigh(RectTransform canvas, Settings settings, UIManager manager)
    {
        var hud = Screen<ScreenHUDHigh>(canvas, "HUDHigh", "HUDHigh", manager, out var root);
        hud.gameBalancing = settings.gameBalancing;

        // Bar display: in play, how much of the island is bought, in a slim bar under the island's name,
        // from this island's number to the next one's, the bought share written on it.
        var bar = hud.progressionBar;
        var barRoot = Panel(root, "ProgressBar", TopCenter, new Vec2(0, -160), new Vec2(230, 40), PanelDark, 20);
        bar.progressBar = barRoot.gameObject;
        var barFill = Img(barRoot, "Fill", Center, Vec2.zero, new Vec2(220, 30), IslandShareGreen, 15);
        // A filled image is cut off at fillAmount instead of being scaled, so the rounded left end
        // keeps its shape at any share.
        barFill.type = ImageType.Filled;
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.fillAmount = 0f;
        bar.progressBarImage = barFill;
        // Start and End have no size and no picture; they only mark the two ends of the head's
        // path. On the 230 unit bar that runs from 17 to 213, which keeps the 24 unit head inside
        // the bar.
        bar.startTransform = Place(new GameObject("Start", barRoot, ui: true), MiddleLeft, new Vec2(17, 0), Vec2.zero);
        bar.endTransform = Place(new GameObject("End", barRoot, ui: true), MiddleRight, new Vec2(-17, 0), Vec2.zero);
        bar.playerHeadImage = Panel(barRoot, "Head", MiddleLeft, new Vec2(17, 0), new Vec2(24, 24), Gold, 12);
        bar.shareText = Label(barRoot, "Share", Center, new Vec2(0, 1), new Vec2(200, 40), "", 27, White, TextAnchor.MiddleCenter);
        var cur = Panel(barRoot, "Current", MiddleLeft, new Vec2(-18, 0), new Vec2(54, 54), IslandSand, 27);
        bar.currentLevel = Label(cur, "Text", Center, Vec2.zero, new Vec2(54, 54), "1", 32, Ink, TextAnchor.MiddleCenter);
        var next = Panel(barRoot, "Next", MiddleRight, new Vec2(18, 0), new Vec2(54, 54), PanelLight, 27);
        bar.nextLevel = Label(next, "Text", Center, Vec2.zero, new Vec2(54, 54), "2", 32, Ink, TextAnchor.MiddleCenter);
        bar.worldText = Label(barRoot, "WorldText", Center, new Vec2(0, 50), new Vec2(400, 50), "", 34, White, TextAnchor.MiddleCenter);
        barRoot.gameObject.SetActive(false);
        HudZones.Register(barRoot);
        // The number discs need zones of their own, because each sticks out past the bar: centred
        // 18 units outside and 54 wide, a disc reaches 45 units beyond the end.
        HudZones.Register(cur);
        HudZones.Register(next);

        // Step display.
        var steps = hud.progressionSteps;
        var stepRoot = new GameObject("ProgressStep", root, ui: true);
        var stepRt = Place(stepRoot, TopCenter, new Vec2(0, -250), new Vec2(700, 90));
        steps.progressStep = stepRoot;
        // One unit of line per marker, so the line reaches half a unit past the first and the last
        // marker.
        steps.lineTransform = Panel(stepRt, "Line", Center, Vec2.zero, new Vec2(settings.stepMarkers * ScreenHUDHigh.StepLineUnit, 12), PanelLight, 6);
        // Centres the row on 0. With 7 markers the first sits at -3 units and the last at +3; with
        // a single marker x0 is 0.
        float x0 = -(settings.stepMarkers - 1) * ScreenHUDHigh.StepLineUnit * 0.5f;
        for (int i = 0; i < settings.stepMarkers; i++)
            steps.stepLevelList.Add(StepMarker(stepRt, i, new Vec2(x0 + i * ScreenHUDHigh.StepLineUnit, 0)));
        steps.currentEnvironmentImage = Img(stepRt, "CurrentWorld", MiddleLeft, new Vec2(-60, 0), new Vec2(96, 96), Green, 48);
        steps.nextEnvironmentImage = Img(stepRt, "NextWorld", MiddleRight, new Vec2(60, 0), new Vec2(96, 96), Blue, 48);
        steps.worldText = Label(stepRt, "WorldText", Center, new Vec2(0, 70), new Vec2(400, 50), "", 36, White, TextAnchor.MiddleCenter);
        stepRoot.SetActive(false);

        // Virtual stick, drawn in canvas units from the bottom-left corner.
        var stick = hud.virtualStick;
        var stickRoot = new GameObject("VirtualStick", root, ui: true);
        // Stretched over the full canvas, so positions measured from its bottom-left corner are
        // canvas positions.
        Stretch((RectTransform)stickRoot.transform);
        stick.virtualStick = stickRoot;
        stick.canvasGroup = stickRoot.AddComponent<CanvasGroup>();
        // The stick is only a picture; without this its images would catch touches meant for what
        // lies beneath them.
        stick.canvasGroup.blocksRaycasts = false;
        var stickBase = Img((RectTransform)stickRoot.transform, "Base", BottomLeft, Vec2.zero, new Vec2(300, 300), new Rgba(1f, 1f, 1f, 0.28f), 150);
        var baseRt = (RectTransform)stickBase.transform;
        Img(baseRt, "Ring", Center, Vec2.zero, new Vec2(270, 270), new Rgba(0.09f, 0.13f, 0.2f, 0.35f), 135);
        // The ring, knob and hand are children of the base, so moving this one rectangle carries
        // the whole stick along.
        stick.virtualStickTransform = baseRt;
        var knob = Img(baseRt, "Knob", Center, Vec2.zero, new Vec2(130, 130), new Rgba(1f, 1f, 1f, 0.92f), 65);
        stick.stickTransform = (RectTransform)knob.transform;
        var hand = new GameObject("HandTuto", baseRt, ui: true);
        Place(hand, Center, new Vec2(40, -70), new Vec2(90, 120));
        Panel((RectTransform)hand.transform, "Finger", TopCenter, new Vec2(-10, 0), new Vec2(34, 70), new Rgba(1f, 0.86f, 0.72f, 1f), 17);
        Panel((RectTransform)hand.transform, "Palm", BottomCenter, new Vec2(0, 0), new Vec2(86, 70), new Rgba(1f, 0.86f, 0.72f, 1f), 30);
        stick.handTuto = hand;
        stick.animator = hand.AddComponent<Animator>();
        // The hand starts with its animation off and its object inactive; showing it takes both
        // switches.
        stick.animator.enabled = false;
        hand.SetActive(false);
        // Called once the stick's parts are assigned. Keep it last, so that it finds them in
        // place.
        stick.InactiveStick();

        // First-person sticks.
        hud.joystickL = Joystick(root, "JoystickL", BottomLeft, new Vec2(220, 420));
        hud.joystickR = Joystick(root, "JoystickR", BottomRight, new Vec2(-220, 420));
        return hud;
    }

    /// <summary>
    /// Builds one marker. The pictures hang under an inner "Parent", so scaling step.parent resizes
    /// them together while the outer object keeps its place in the row.
    /// </summary>
    static LevelProgressionStep StepMarker(RectTransform row, int index, Vec2 pos)
    {
        var go = new GameObject("Step" + index, row, ui: true);
        var rt = Place(go, Center, pos, new Vec2(56, 56));
        var scaleRoot = new GameObject("Parent", rt, ui: true);
        var sr = Place(scaleRoot, Center, Vec2.zero, new Vec2(56, 56));
        var step = go.AddComponent<LevelProgressionStep>();
        step.parent = sr;
        step.levelStepImage = Img(sr, "Background", Center, Vec2.zero, new Vec2(56, 56), White, 28);
        step.levelStepCurrentLvlImage = Img(sr, "Current", Center, Vec2.zero, new Vec2(40, 40), Blue, 20);
        step.levelStepCompleteLvlImage = Img(sr, "Complete", Center, Vec2.zero, new Vec2(40, 40), Green, 20);
        // Both pins take the same spot above the marker, and the bonus pin is created later, so it
        // would hide the boss pin if both were shown.
        step.bossPinObject = Panel(sr, "BossPin", TopCenter, new Vec2(0, 34), new Vec2(30, 30), Red, 15).gameObject;
        step.bonusPinObject = Panel(sr, "BonusPin", TopCenter, new Vec2(0, 34), new Vec2(30, 30), Gold, 15).gameObject;
        // Only the plain background stays visible; the current, complete and pin pictures wait to
        // be switched on.
        step.levelStepCurrentLvlImage.gameObject.SetActive(false);
        step.levelStepCompleteLvlImage.gameObject.SetActive(false);
        step.bossPinObject.SetActive(false);
        step.bonusPinObject.SetActive(false);
        return step;
    }

    /// <summary>
    /// The handle is a child of the background and starts at its centre, the resting position. The
    /// whole stick is created inactive.
    /// </summary>
    static FixedJoystick Joystick(RectTransform root, string name, Vec2 anchor, Vec2 pos)
    {
        var bg = Img(root, name, anchor, pos, new Vec2(260, 260), new Rgba(1f, 1f, 1f, 0.25f), 130);
        var handle = Img((RectTransform)bg.transform, "Handle", Center, Vec2.zero, new Vec2(110, 110), new Rgba(1f, 1f, 1f, 0.85f), 55);
        var j = bg.gameObject.AddComponent<FixedJoystick>();
        j.handle = (RectTransform)handle.transform;
        bg.gameObject.SetActive(false);
        return j;
    }

    // Start screen --------------------------------------------------------------------------

    static StartScreen BuildStartScreen(RectTransform canvas, Settings settings, UIManager manager)
    {
        var screen = Screen<StartScreen>(canvas, "StartScreen", "StartScreen", manager, out var root);
        screen.buildSettings = settings.buildSettings;
        screen.gameBalancing = settings.gameBalancing;
        // A duration of 0 or less turns the count-down off.
        screen.hasTimer = settings.startTimerDuration > 0;
        screen.startTimerDuration = settings.startTimerDuration;

        // Fully transparent, but still an image, which gives the button a surface to be hit. The
        // zero size does not matter, because Stretch then spreads it over the screen.
        var tap = Img(root, "TapArea", Center, Vec2.zero, Vec2.zero, new Rgba(0f, 0f, 0f, 0f), 0);
        Stretch((RectTransform)tap.transform);
        // The manager is looked up at the moment of the tap, not now; if there is none, the tap
        // does nothing.
        tap.gameObject.AddComponent<Button>().onClick.AddListener(() => UIManager.Instance?.OnClickStartGame());

        var banner = Panel(root, "TitleBanner", Center, new Vec2(0, 520), new Vec2(860, 220), PanelLight, 60);
        Panel(banner, "Stripe", BottomCenter, new Vec2(0, 18), new Vec2(700, 14), Green, 7);
        screen.gameTitle = Label(banner, "Title", Center, new Vec2(0, 10), new Vec2(820, 180), "", 110, Ink, TextAnchor.MiddleCenter);

        // The three pictures share one position, so showing two at once would lay them on top of
        // each other.
        screen.tutoTapSwerve = TutoPicture(root, "TutoTapSwerve", true);
        screen.tutoTapHold = TutoPicture(root, "TutoTapHold", false);
        screen.tutoTapSlide = TutoPicture(root, "TutoTapSlide", true);

        // Above the resting stick, dark on the bright island.
        screen.tapToPlayMessage = Label(root, "TapToPlay", Center, new Vec2(0, -190), new Vec2(900, 110), "点击屏幕开始", 78, Ink, TextAnchor.MiddleCenter);
        var blink = screen.tapToPlayMessage.gameObject.AddComponent<UIIdleAnimation>();
        blink.textToBlink = screen.tapToPlayMessage;
        // The curve runs from 0.35 to 1 and never reaches 0.
        blink.curve = AnimationCurve.EaseInOut(0f, 0.35f, 1f, 1f);
        // Repeats the label's own colour; change both together, or the text may switch colour once
        // the animation runs.
        blink.textColor = Ink;

        screen.startTimerText = Label(root, "StartTimer", Center, new Vec2(0, 0), new Vec2(700, 300), "", 220, Gold, TextAnchor.MiddleCenter);
        screen.startTimerText.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Draws a hand from two rounded panels, with a bar on either side when arrows is true.
    /// Returned inactive.
    /// </summary>
    static GameObject TutoPicture(RectTransform root, string name, bool arrows)
    {
        var pic = new GameObject(name, root, ui: true);
        var rt = Place(pic, Center, new Vec2(0, -400), new Vec2(420, 200));
        Panel(rt, "Finger", Center, new Vec2(0, 20), new Vec2(50, 100), new Rgba(1f, 0.86f, 0.72f, 1f), 25);
        Panel(rt, "Palm", Center, new Vec2(0, -50), new Vec2(110, 90), new Rgba(1f, 0.86f, 0.72f, 1f), 36);
        if (arrows)
        {
            Panel(rt, "Left", MiddleLeft, new Vec2(60, 0), new Vec2(90, 22), White, 11);
            Panel(rt, "Right", MiddleRight, new Vec2(-60, 0), new Vec2(90, 22), White, 11);
        }
        pic.SetActive(false);
        return pic;
    }

    // End screen ----------------------------------------------------------------------------

    static ScreenEnd BuildEndScreen(RectTransform canvas, UIManager manager)
    {
        var screen = Screen<ScreenEnd>(canvas, "EndScreen", "EndScreen", manager, out var root);
        // Created before the panel, so it darkens what lies behind the screen and not the panel
        // itself.
        var dim = Img(root, "Dim", Center, Vec2.zero, Vec2.zero, new Rgba(0f, 0f, 0f, 0.55f), 0);
        Stretch((RectTransform)dim.transform);
        var panel = Panel(root, "Panel", Center, new Vec2(0, 60), new Vec2(820, 820), PanelLight, 60);
        screen.titleText = Label(panel, "Title", TopCenter, new Vec2(0, -110), new Vec2(760, 130), "", 84, Ink, TextAnchor.MiddleCenter);
        var coins = Panel(panel, "Coins", Center, new Vec2(0, 40), new Vec2(420, 140), PanelDark, 70);
        CoinIcon(coins, "CoinIcon", MiddleLeft, new Vec2(76, 0), 100);
        screen.collectedCoinsText = Label(coins, "Amount", MiddleLeft, new Vec2(260, 0), new Vec2(240, 130), "0", 80, White, TextAnchor.MiddleCenter);
        var btn = Panel(panel, "CollectButton", BottomCenter, new Vec2(0, 130), new Vec2(480, 140), Green, 70);
        screen.collectBtn = btn.gameObject.AddComponent<Button>();
        // The handler belongs to this screen component, so the button goes through the screen and
        // not through the manager.
        screen.collectBtn.onClick.AddListener(screen.OnClickCollectEndScreen);
        screen.buttonText = Label(btn, "Text", Center, Vec2.zero, new Vec2(460, 130), "", 64, White, TextAnchor.MiddleCenter);
        return screen;
    }

    /// <summary>
    /// Works as one expression because C# evaluates arguments from left to right: Screen has
    /// already set root when it is passed as the second argument.
    /// </summary>
    static ScreenGift BuildGiftScreen(RectTransform canvas, UIManager manager)
        => UiScreensOffers.FillGift(Screen<ScreenGift>(canvas, "GiftScreen", "GiftScreen", manager, out var root), root);

    static ScreenFade BuildFadeScreen(RectTransform canvas, UIManager manager)
    {
        var screen = Screen<ScreenFade>(canvas, "FadeScreen", "FadeScreen", manager, out var root);
        // The image sits directly on the stretched content, so it covers the canvas without a
        // child of its own.
        var img = root.gameObject.AddComponent<Image>();
        // Black with alpha 0, so the scene starts clear and a fade only has to raise the alpha.
        img.color = new Rgba(0f, 0f, 0f, 0f);
        screen.fadeImage = img;
        screen.fadeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        return screen;
    }

    // Icons ---------------------------------------------------------------------------------

    static RectTransform CoinIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size)
    {
        var outer = Panel(parent, name, anchor, pos, new Vec2(size, size), GoldDark, size * 0.5f);
        Panel(outer, "Face", Center, new Vec2(0, size * 0.04f), new Vec2(size * 0.82f, size * 0.82f), Gold, size * 0.41f);
        Panel(outer, "Mark", Center, new Vec2(0, size * 0.04f), new Vec2(size * 0.16f, size * 0.44f), GoldDark, size * 0.08f);
        return outer;
    }

    static RectTransform WoodIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size)
    {
        var holder = new GameObject(name, parent, ui: true);
        var rt = Place(holder, anchor, pos, new Vec2(size, size));
        Panel(rt, "LogBack", Center, new Vec2(-size * 0.08f, size * 0.16f), new Vec2(size * 0.9f, size * 0.36f), WoodBrown, size * 0.18f);
        Panel(rt, "LogFront", Center, new Vec2(size * 0.04f, -size * 0.16f), new Vec2(size * 0.9f, size * 0.36f), WoodBrown, size * 0.18f);
        // Lies flush with the front log's right end. At size 100 the log ends at 4 + 45 = 49 and
        // this disc at 33 + 16 = 49, so changing one means changing the other.
        Panel(rt, "End", Center, new Vec2(size * 0.33f, -size * 0.16f), new Vec2(size * 0.32f, size * 0.32f), WoodLight, size * 0.16f);
        return rt;
    }

    /// <summary>
    /// Only the head takes the caller's colour; handle and blade edge are fixed, which is how the
    /// golden and the great axe share one drawing.
    /// </summary>
    static RectTransform AxeIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size, Rgba head)
    {
        var holder = new GameObject(name, parent, ui: true);
        var rt = Place(holder, anchor, pos, new Vec2(size, size));
        Panel(rt, "Handle", Center, new Vec2(size * 0.08f, -size * 0.05f), new Vec2(size * 0.14f, size * 0.9f), WoodBrown, size * 0.07f);
        Panel(rt, "Head", Center, new Vec2(-size * 0.12f, size * 0.22f), new Vec2(size * 0.5f, size * 0.36f), head, size * 0.12f);
        // Drawn last so that it covers the head's left side: at size 100 the head starts at -37
        // and this strip runs from -39 to -29.
        Panel(rt, "Edge", Center, new Vec2(-size * 0.34f, size * 0.22f), new Vec2(size * 0.1f, size * 0.36f), Steel, size * 0.05f);
        return rt;
    }

    // Layout helpers ------------------------------------------------------------------------

    static readonly Vec2 TopLeft = new(0f, 1f), TopCenter = new(0.5f, 1f), TopRight = new(1f, 1f);
    static readonly Vec2 MiddleLeft = new(0f, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1f, 0.5f);
    static readonly Vec2 BottomLeft = new(0f, 0f), BottomCenter = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>
    /// The base of the drawn shapes here. A radius of half the shorter side gives a disc or a pill:
    /// 84 by 84 with 42, or 340 by 96 with 48. A radius of 0 keeps the corners square.
    /// </summary>
    static Image Img(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, float radius)
    {
        var go = new GameObject(name, parent, ui: true);
        Place(go, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Same as Img, but returns the rectangle, for pieces that serve as parents or get moved rather
    /// than recoloured.
    /// </summary>
    static RectTransform Panel(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, float radius)
        => (RectTransform)Img(parent, name, anchor, pos, size, color, radius).transform;

    /// <summary>
    /// Lets a component's plain transform serve as parent. The cast also selects the overload
    /// above; without it this method would call itself without end. It throws if the transform is
    /// not a RectTransform.
    /// </summary>
    static RectTransform Panel(Transform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, float radius)
        => Panel((RectTransform)parent, name, anchor, pos, size, color, radius);


    /// <summary>
    /// Hides the imported UiBuild.Label for calls inside this class, so labels made here get
    /// overflow: false. The qualified name is needed to reach the imported method.
    /// </summary>
    static Text Label(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, string text, int fontSize, Rgba color, TextAnchor align)
        => UiBuild.Label(parent, name, anchor, pos, size, text, fontSize, color, align, overflow: false);
}
