/*
 * Builds the debug panel as a tree of UI objects under the given canvas, connects its controls to
 * a DebugConsole component on the panel, and stores in that component the labels, fields and
 * toggles it works with. Build adds the component first, since the callbacks capture it, then goes
 * down the panel with one running y that the row helpers draw at and in part move themselves. The
 * colour picker is a separate child of the canvas, and both it and the panel end up inactive.
 * While the panel is shown, FitAboveBanner rescales and repositions it in LateUpdate whenever the
 * screen height or the banner height changes.
 */
using Engine;
using Zelkit;

/// <summary>
/// The debug console's panel: counters, levels, switches, scales, camera offset, world, build
/// unlocks, save reset and the colour swatches with their picker. Built hidden; the settings
/// screen of a test build opens it.
/// </summary>
public static class UiDebugConsole
{
    // Opaque: the screen it was opened from must not show through.
    static readonly Rgba Back = new(0.08f, 0.1f, 0.14f, 1f);
    static readonly Rgba Backdrop = new(0f, 0f, 0f, 0.35f);
    static readonly Rgba Row = new(1f, 1f, 1f, 0.08f);
    static readonly Rgba Key = new(0.24f, 0.6f, 0.95f, 1f);
    static readonly Rgba Warn = new(0.93f, 0.3f, 0.27f, 1f);
    static readonly Rgba Field = new(1f, 1f, 1f, 0.92f);
    static readonly Rgba Ink = new(0.12f, 0.12f, 0.14f, 1f);
    static readonly Rgba White = Rgba.white;

    /// <summary>
    /// Anchors are shares of the parent with y pointing up, so a row anchored at TopLeft has a
    /// positive x and a negative y.
    /// </summary>
    static readonly Vec2 TopLeft = new(0f, 1f), Center = new(0.5f, 0.5f), MiddleLeft = new(0f, 0.5f), MiddleRight = new(1f, 0.5f);

    /// <summary>
    /// Size of the panel in its own units, before scaling: at 0.86 the 1900 units take up 1634 on
    /// the canvas. The row positions below are laid out against these numbers.
    /// </summary>
    const float W = 1000f, H = 1900f;
    const float PanelScale = 0.86f;

    /// <summary>
    /// Returns the component with its panel inactive, so the caller has to activate the panel to
    /// show it.
    /// </summary>
    public static DebugConsole Build(RectTransform canvas)
    {
        // Scaled to fit between the top of the view and the banner strip.
        var panel = Box(canvas, "DebugConsole", new Vec2(0.5f, 1f), new Vec2(0f, -20f - H * PanelScale * 0.5f), new Vec2(W, H), new Rgba(0f, 0f, 0f, 0f), 24f);
        panel.GetComponent<Image>().raycastTarget = false;
        panel.localScale = new Vec3(PanelScale, PanelScale, 1f);
        // Takes over the scale and position set above once the panel is active. Its height must be
        // the unscaled H, because it works out the scale itself, and PanelScale becomes the upper
        // limit.
        var fit = panel.gameObject.AddComponent<FitAboveBanner>();
        fit.height = H;
        fit.maxScale = PanelScale;
        // A dimmed backdrop over the whole view: every click outside the panel lands on it, none on the screen below.
        Box(panel, "Backdrop", Center, Vec2.zero, new Vec2(8000f, 8000f), Backdrop, 0f);
        // Created after the backdrop so that it lies over it. The zero size is only a start:
        // Stretch then ties it to the panel's own rect.
        var back = Box(panel, "Background", Center, Vec2.zero, Vec2.zero, Back, 24f);
        UiBuild.Stretch(back);
        panel.gameObject.AddComponent<Button>(); // swallows clicks so the game below does not get them
        var dc = panel.gameObject.AddComponent<DebugConsole>();

        UiBuild.Label(panel, "Title", new Vec2(0.5f, 1f), new Vec2(0f, -44f), new Vec2(600f, 60f), "调试控制台", 44, White);
        Btn(panel, "Close", new Vec2(1f, 1f), new Vec2(-60f, -44f), new Vec2(90f, 70f), "X", Warn, dc.OnPressClose);
        dc.tipText = UiBuild.Label(panel, "Tip", new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(900f, 40f), "", 28, new Rgba(1f, 0.85f, 0.4f, 1f));

        // Centre of the current row, measured from the panel's top edge and growing more negative
        // downward. The counters sit at -110 and -206, and the first level row at -302. A row
        // inserted here pushes down what follows, and the last swatch row is already at -1786 of
        // 1900.
        float y = -110f;
        // Counters with an amount field each.
        dc.woodsText = CounterRow(panel, ref y, "Woods", s => dc.AddWoods(s));
        // The ref argument lets the helper move y on to the next row by itself; LevelRow and
        // Switch take y by value, so there Build does the step.
        dc.coinsText = CounterRow(panel, ref y, "Coins", s => dc.AddCoins(s));

        // Levels: a label and - / + per row, two rows side by side.
        dc.playerExperienceLevelText = LevelRow(panel, 0, y, dc.DecreasePlayerLevel, dc.IncreasePlayerLevel);
        // The string is the key that DebugConsole gets for the upgrade, and the same key has to go
        // into both lambdas of a row. The compiler can't check it, so a misspelt key shows up only
        // at run time. Column 1 shares the y of the row before it, which is why y moves only after
        // each pair.
        dc.playerForceLevelText = LevelRow(panel, 1, y, () => dc.DecreaseUpgradeLevel("playerForceLevel"), () => dc.IncreaseUpgradeLevel("playerForceLevel"));
        y -= 96f;
        dc.playerPullDropLevelText = LevelRow(panel, 0, y, () => dc.DecreaseUpgradeLevel("playerPullDropLevel"), () => dc.IncreaseUpgradeLevel("playerPullDropLevel"));
        dc.sawmillSpeedLevelText = LevelRow(panel, 1, y, () => dc.DecreaseUpgradeLevel("sawmillSpeedLevel"), () => dc.IncreaseUpgradeLevel("sawmillSpeedLevel"));
        y -= 96f;
        dc.sawmillStockLevelText = LevelRow(panel, 0, y, () => dc.DecreaseUpgradeLevel("sawmillStockLevel"), () => dc.IncreaseUpgradeLevel("sawmillStockLevel"));
        dc.lumberCountLevelText = LevelRow(panel, 1, y, () => dc.DecreaseUpgradeLevel("lumberCountLevel"), () => dc.IncreaseUpgradeLevel("lumberCountLevel"));
        y -= 96f;
        dc.lumberStockLevelText = LevelRow(panel, 0, y, () => dc.DecreaseUpgradeLevel("lumberStockLevel"), () => dc.IncreaseUpgradeLevel("lumberStockLevel"));
        dc.lumberSpeedLevelText = LevelRow(panel, 1, y, () => dc.DecreaseUpgradeLevel("lumberSpeedLevel"), () => dc.IncreaseUpgradeLevel("lumberSpeedLevel"));
        y -= 96f;
        dc.lumberForceLevelText = LevelRow(panel, 0, y, () => dc.DecreaseUpgradeLevel("lumberForceLevel"), () => dc.IncreaseUpgradeLevel("lumberForceLevel"));
        y -= 100f;

        // Switches, two per row.
        dc.foamRimWaterToggle = Switch(panel, 0, y, "No water rim", dc.ToggleRimFoamWater);
        // The handlers take no argument: the new toggle value is dropped inside Switch, and
        // DebugConsole keeps the toggle itself in its field.
        dc.hideUIToggle = Switch(panel, 1, y, "Hide UI", dc.ToggleHideUI);
        y -= 74f;
        dc.noAdsToggle = Switch(panel, 0, y, "No ads", dc.ToggleAds);
        dc.fpsToggle = Switch(panel, 1, y, "FPS view", dc.ToggleFPS);
        y -= 74f;
        dc.resourceRendererToggle = Switch(panel, 0, y, "Hide drops", dc.ToggleResourceRenderer);
        dc.stacksBackRendererToggle = Switch(panel, 1, y, "Hide back stacks", dc.ToggleStacksBackRenderer);
        y -= 74f;
        dc.dynamicResolutionToggle = Switch(panel, 0, y, "No dyn. resolution", dc.ToggleDynamicResolution);
        dc.showFrameDataToggle = Switch(panel, 1, y, "Frame data", dc.ToggleFrameData);
        y -= 90f;

        // Scales.
        dc.playerScaleText = ScaleRow(panel, ref y, out dc.playerScaleSlider, dc.ChangePlayerScaleSlider, dc.ChangePlayerScaleToDefault);
        // The out argument writes straight into the field of dc, so the slider is already stored
        // there when ScaleRow attaches the change handler.
        dc.treeScaleText = ScaleRow(panel, ref y, out dc.treeScaleSlider, dc.ChangeTreeScaleSlider, dc.ChangeTreeScaleToDefault);

        // Camera offset and world.
        UiBuild.Label(panel, "OffsetLabel", TopLeft, new Vec2(150f, y), new Vec2(260f, 60f), "Camera Y / Z", 30, White, TextAnchor.MiddleLeft);
        dc.offsetCameraYInputField = Input(panel, "OffsetY", new Vec2(420f, y), 160f, InputContentType.DecimalNumber);
        // The edited text is dropped here because the handler takes no argument; the input field
        // stored just above still holds it. The world field below differs: its handler receives
        // the text directly.
        dc.offsetCameraYInputField.onEndEdit.AddListener(_ => dc.InputFieldOffsetY());
        dc.offsetCameraZInputField = Input(panel, "OffsetZ", new Vec2(600f, y), 160f, InputContentType.DecimalNumber);
        dc.offsetCameraZInputField.onEndEdit.AddListener(_ => dc.InputFieldOffsetZ());
        Btn(panel, "OffsetDefault", TopLeft, new Vec2(800f, y), new Vec2(160f, 60f), "默认", Key, dc.InputFieldOffsetToDefault);
        y -= 84f;
        UiBuild.Label(panel, "WorldLabel", TopLeft, new Vec2(150f, y), new Vec2(260f, 60f), "World", 30, White, TextAnchor.MiddleLeft);
        dc.currentWorldInputField = Input(panel, "World", new Vec2(420f, y), 160f, InputContentType.IntegerNumber);
        dc.currentWorldInputField.onEndEdit.AddListener(dc.OnCurrentWorldChanged);
        y -= 96f;

        Btn(panel, "UnlockPlates", TopLeft, new Vec2(180f, y), new Vec2(300f, 70f), "解锁全部地块", Key, dc.UnlockAllPlatforms);
        Btn(panel, "UnlockBuilds", TopLeft, new Vec2(500f, y), new Vec2(300f, 70f), "解锁全部建筑", Key, dc.UnlockAllBuilds);
        Btn(panel, "ClearSave", TopLeft, new Vec2(820f, y), new Vec2(300f, 70f), "清除存档", Warn, dc.ClearSave);
        y -= 100f;

        // Colour swatches.
        var picker = BuildPicker(canvas, dc);
        // The materials come from the material manager when the panel first opens.
        AddElement(panel, dc, ref y, 0, "Character", Material.MainColor, Material.EmissionColor);
        // Elements come in pairs, column 0 then column 1, since only column 1 moves y down. The
        // name is both the caption and the key passed to the picker methods, and the order of the
        // properties decides which swatch stands for which colour.
        AddElement(panel, dc, ref y, 1, "GroundGrass", Material.MainColor, Material.EmissionColor);
        AddElement(panel, dc, ref y, 0, "GroundSand", Material.MainColor, Material.EmissionColor);
        AddElement(panel, dc, ref y, 1, "GroundRoad", Material.MainColor, Material.EmissionColor);
        AddElement(panel, dc, ref y, 0, "TreeLevel1", Material.MainColor, Material.EmissionColor);
        AddElement(panel, dc, ref y, 1, "TreeLevel2", Material.MainColor, Material.EmissionColor);
        // Three properties give three swatches, the third one opening the third colour picker.
        // Being in column 0, this row leaves y where it is, so anything added after it must move y
        // first.
        AddElement(panel, dc, ref y, 0, "Water", MaterialManager.WaterColor, MaterialManager.WaterShallowColor, MaterialManager.RimColor);
        // The picker has to cover the panel it is opened from. It is a sibling of the panel, not a
        // child, so hiding or scaling the panel does not touch it.
        picker.transform.SetAsLastSibling();

        // Hidden last, when the controls are wired. Activating it later runs OnEnable of
        // FitAboveBanner, which forces a new layout for the current view.
        panel.gameObject.SetActive(false);
        return dc;
    }

    // Rows ---------------------------------------------------------------------------------

    static Text CounterRow(RectTransform panel, ref float y, string name, Action<string> add)
    {
        // Draws at the incoming y and then lowers it by 96: 84 for the row and 12 for the gap. The
        // returned label shows the plain name until DebugConsole writes to it.
        Box(panel, name + "Row", TopLeft, new Vec2(W / 2f, y), new Vec2(W - 40f, 84f), Row, 12f);
        var label = UiBuild.Label(panel, name + "Text", TopLeft, new Vec2(160f, y), new Vec2(260f, 80f), name, 30, White, TextAnchor.MiddleLeft, overflow: false);
        var field = Input(panel, name + "Amount", new Vec2(560f, y), 300f, InputContentType.IntegerNumber);
        // Gives the field a starting amount without raising its change event.
        field.SetTextWithoutNotify("1000");
        // The lambda reads the field when the button is clicked, so add gets what is typed at that
        // moment, as raw text.
        Btn(panel, name + "Add", TopLeft, new Vec2(840f, y), new Vec2(180f, 64f), "+ 添加", Key, () => add(field.text));
        y -= 96f;
        return label;
    }

    static Text LevelRow(RectTransform panel, int column, float y, Action minus, Action plus)
    {
        // Left edge of the column: 20 for column 0 and 520 for column 1. With a row width of 470
        // the two backgrounds cover 20 to 490 and 520 to 990, leaving 30 between them.
        float x0 = 20f + column * (W / 2f);
        Box(panel, "LevelRow", TopLeft, new Vec2(x0 + (W / 2f - 30f) / 2f, y), new Vec2(W / 2f - 30f, 84f), Row, 12f);
        var label = UiBuild.Label(panel, "Level", TopLeft, new Vec2(x0 + 150f, y), new Vec2(280f, 80f), "", 26, White, TextAnchor.MiddleLeft, overflow: false);
        Btn(panel, "Minus", TopLeft, new Vec2(x0 + 330f, y), new Vec2(64f, 64f), "-", Key, minus);
        Btn(panel, "Plus", TopLeft, new Vec2(x0 + 410f, y), new Vec2(64f, 64f), "+", Key, plus);
        return label;
    }

    static Toggle Switch(RectTransform panel, int column, float y, string caption, Action changed)
    {
        float x0 = 20f + column * (W / 2f);
        var box = Box(panel, "Toggle " + caption, TopLeft, new Vec2(x0 + 40f, y), new Vec2(52f, 52f), Field, 10f);
        var check = Box(box, "Check", Center, Vec2.zero, new Vec2(34f, 34f), Key, 6f);
        // The tick lies over the box that carries the Toggle, so it must not catch the click meant
        // for the box.
        check.GetComponent<Image>().raycastTarget = false;
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = check.GetComponent<Image>();
        // The start value is set silently and before the listener is attached, so building the
        // panel does not run a debug action.
        toggle.SetIsOnWithoutNotify(false);
        toggle.onValueChanged.AddListener(_ => changed());
        UiBuild.Label(panel, "Caption", TopLeft, new Vec2(x0 + 250f, y), new Vec2(360f, 52f), caption, 28, White, TextAnchor.MiddleLeft);
        return toggle;
    }

    /// <summary>
    /// Returns the caption label, hands out the slider and lowers y by 84 for the next row.
    /// </summary>
    static Text ScaleRow(RectTransform panel, ref float y, out Slider slider, Action changed, Action reset)
    {
        var label = UiBuild.Label(panel, "ScaleText", TopLeft, new Vec2(170f, y), new Vec2(300f, 60f), "", 28, White, TextAnchor.MiddleLeft, overflow: false);
        var bg = Box(panel, "Slider", TopLeft, new Vec2(560f, y), new Vec2(380f, 36f), Field, 18f);
        slider = bg.gameObject.AddComponent<Slider>();
        var fill = UiBuild.Node(bg, "Fill");
        UiBuild.Stretch(fill);
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.color = Key;
        fillImg.cornerRadius = 18f;
        // Leaves clicks and drags to the track underneath, which holds the Slider.
        fillImg.raycastTarget = false;
        slider.fillRect = fill;
        // Limits first, then the value, then the listener: changing the range may adjust the
        // value, and the handler must not run during setup. The start value 1 lies at (1 - 0.25) /
        // 2.75, about 27% of the track.
        slider.minValue = 0.25f;
        slider.maxValue = 3f;
        slider.SetValueWithoutNotify(1f);
        slider.onValueChanged.AddListener(_ => changed());
        Btn(panel, "Default", TopLeft, new Vec2(860f, y), new Vec2(160f, 60f), "默认", Key, reset);
        y -= 84f;
        return label;
    }

    /// <summary>
    /// Adds one named group with a swatch per property. materialColorNames, imageColors and
    /// imageAlphas are parallel lists: index i in each belongs to the same swatch, so they must be
    /// filled in the same order.
    /// </summary>
    static void AddElement(RectTransform panel, DebugConsole dc, ref float y, int column, string name, params string[] properties)
    {
        var e = new DebugConsole.ElementColor { colorName = name };
        e.materialColorNames.AddRange(properties);
        float x0 = 20f + column * (W / 2f);
        UiBuild.Label(panel, name, TopLeft, new Vec2(x0 + 100f, y), new Vec2(180f, 60f), name, 24, White, TextAnchor.MiddleLeft);
        for (int i = 0; i < properties.Length; i++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy, the swatches
            // of a two-property element would each see i as 2 when clicked and open the third
            // picker.
            int index = i;
            // Swatches stand 80 apart. In column 0 three of them are centred at 270, 350 and 430
            // and end at 462; a fourth would reach 542 and run into column 1, which starts at 520.
            var sw = Box(panel, name + "Swatch" + i, TopLeft, new Vec2(x0 + 250f + i * 80f, y), new Vec2(64f, 64f), White, 10f);
            var b = sw.gameObject.AddComponent<Button>();
            b.onClick.AddListener(() =>
            {
                // There are only three picker slots, and any index from 2 up goes to the third.
                if (index == 0) dc.ActiveMainColorPicker(name);
                else if (index == 1) dc.ActiveSecondColorPicker(name);
                else dc.ActiveThirdColorPicker(name);
            });
            e.imageColors.Add(sw.GetComponent<Image>());
            var alpha = Box(sw, "Alpha", new Vec2(0f, 0f), new Vec2(0f, 4f), new Vec2(64f, 8f), Ink, 0f);
            // With the pivot on the left edge, a change of width grows or shrinks the bar from the
            // right end only. Box placed the bar before the pivot moved, so the position is set
            // again to bring it back to the swatch's left edge.
            alpha.pivot = new Vec2(0f, 0.5f);
            alpha.anchoredPosition = new Vec2(0f, 4f);
            alpha.GetComponent<Image>().raycastTarget = false;
            e.imageAlphas.Add(alpha.GetComponent<Image>());
        }
        dc.elementColors.Add(e);
        if (column == 1) y -= 80f;
    }

    /// <summary>
    /// Gives dc both the picker and its holder; the holder is the object to switch on and off, as
    /// it also contains the two buttons.
    /// </summary>
    static RectTransform BuildPicker(RectTransform canvas, DebugConsole dc)
    {
        var holder = Box(canvas, "ColorPickerPanel", Center, Vec2.zero, new Vec2(720f, 980f), new Rgba(0.16f, 0.18f, 0.24f, 0.98f), 24f);
        holder.gameObject.AddComponent<Button>();
        var picker = ColorPicker.Create(holder, 600f, 700f);
        // The centre lies 390 below the holder's top, so the 700 high picker spans 40 to 740 and
        // leaves the rest of the 980 to the buttons.
        UiBuild.Place((RectTransform)picker.transform, new Vec2(0.5f, 1f), new Vec2(0f, -390f), new Vec2(600f, 700f));
        Btn(holder, "Apply", new Vec2(0.5f, 0f), new Vec2(-150f, 90f), new Vec2(260f, 90f), "应用", Key, dc.ApplyPickerColor);
        Btn(holder, "Return", new Vec2(0.5f, 0f), new Vec2(150f, 90f), new Vec2(260f, 90f), "返回", Warn, dc.ReturnPickerColor);
        dc.colorPicker = picker;
        dc.colorPickerParent = holder.gameObject;
        holder.gameObject.SetActive(false);
        return holder;
    }

    // Pieces -------------------------------------------------------------------------------

    static RectTransform Box(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, float radius)
    {
        // The image keeps catching clicks by default; callers that use a box as decoration turn
        // raycastTarget off themselves.
        var rt = UiBuild.Node(parent, name, anchor, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return rt;
    }

    static Button Btn(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, string caption, Rgba color, Action click)
    {
        var rt = Box(parent, name, anchor, pos, size, color, 14f);
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => click());
        UiBuild.Label(rt, "Caption", Center, Vec2.zero, size, caption, 30, White);
        return b;
    }

    static InputField Input(RectTransform parent, string name, Vec2 pos, float width, InputContentType type)
    {
        var rt = Box(parent, name, TopLeft, pos, new Vec2(width, 60f), Field, 10f);
        var f = rt.gameObject.AddComponent<InputField>();
        var label = UiBuild.Label(rt, "Text", Center, Vec2.zero, new Vec2(width - 20f, 56f), "", 30, Ink, TextAnchor.MiddleLeft, overflow: false);
        f.textComponent = label;
        f.contentType = type;
        // Up to 18 characters: a whole number of that length fits a long but not an int, which
        // ends at ten digits.
        f.characterLimit = 18;
        return f;
    }
}

/// <summary>
/// Keeps a top-anchored panel between the top of the view and the banner strip: it shrinks when the
/// view is too short for it, never grows past <see cref="maxScale"/>.
/// </summary>
public sealed class FitAboveBanner : Component
{
    /// <summary>
    /// In canvas units, except for the scale limit. Set these before the first LateUpdate: a later
    /// change alone does not trigger a new layout until the component is enabled again.
    /// </summary>
    public float height = 1900f, maxScale = 1f, top = 20f, gap = 12f;
    float laidFor = -1f;

    /// <summary>
    /// The layout key is never negative, so -1 matches nothing and the next LateUpdate lays the
    /// panel out afresh.
    /// </summary>
    protected internal override void OnEnable() => laidFor = -1f;

    protected internal override void LateUpdate()
    {
        var rt = transform as RectTransform;
        var canvas = GetComponentInParent<Canvas>(true);
        if (rt == null || canvas == null) return;
        // Screen pixels per canvas unit. It is a divisor below, so nothing is laid out until it is
        // positive.
        float k = canvas.scaleFactor;
        if (k <= 0f) return;
        float banner = 0f;
        var strip = DesktopAdView.Current != null ? DesktopAdView.Current.ViewOf("banner") : null;
        if (strip != null)
        {
            // The strip may sit on another canvas with its own scale, so its height is turned into
            // pixels here and into this canvas's units further down. Without a strip the banner
            // height stays 0.
            var sc = strip.GetComponentInParent<Canvas>(true);
            banner = strip.rect.height * (sc != null ? sc.scaleFactor : k);
        }
        // Packs both inputs into one number to skip frames where neither changed: a height of 1080
        // with a 100 pixel banner gives 10800100.
        float key = Screen.height * 10000f + banner;
        if (key == laidFor) return;
        laidFor = key;
        // With a height of 1280, k = 1 and a banner of 150, room is 1280 - 20 - 12 - 150 = 1098,
        // so s is 1098 / 1900, about 0.58. With a height of 1920, room is 1738 and the ratio 0.91,
        // which maxScale cuts to 0.86. The floor of 0.2 keeps the scale positive even when room is
        // negative.
        float room = Screen.height / k - top - gap - banner / k;
        float s = MathF.Max(0.2f, MathF.Min(maxScale, room / height));
        rt.localScale = new Vec3(s, s, 1f);
        // Puts the centre half the scaled height below the top margin, which holds for a top
        // anchor and a centred pivot. The x position is left alone.
        rt.anchoredPosition = new Vec2(rt.anchoredPosition.x, -top - height * s * 0.5f);
    }
}
