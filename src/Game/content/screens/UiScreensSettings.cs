/*
 * Builds the settings screen, three buttons on an existing HUD, and the panel that confirms
 * quitting. Build runs these steps in turn and returns only the settings screen. Switch and Volume
 * create rows and return their controls without listeners; BuildSettings stores those on the
 * screen, while its buttons are bound to screen methods at once. The HUD buttons look up their
 * targets through static instances when clicked, so those may be created later. The exit panel is
 * not registered with the manager and is reached through ExitsPanel.Instance.
 */
using Engine;
using Zelkit;
using Zelkit.InAppPurchase;
using static UiKit;

/// <summary>
/// The settings screen, the exit panel, and the HUD's buttons that open the settings, the store and the shop.
/// </summary>
public static class UiScreensSettings
{
    /// <summary>
    /// The HUD must already exist and be non-null, since its transform is read at once.
    /// </summary>
    public static ScreenSettings Build(RectTransform canvas, UIManager manager, ScreenHUDLow hud)
    {
        var settings = BuildSettings(canvas, manager);
        HudButtons(hud);
        BuildExitPanel(canvas);
        return settings;
    }

    static ScreenSettings BuildSettings(RectTransform canvas, UIManager manager)
    {
        var screen = Screen<ScreenSettings>(canvas, "SettingsScreen", ScreenSettings.Name, manager, out var root);
        manager.priorityScreens.Add(screen);
        var card = Dialog(root, "Card", new Vec2(0, 330), new Vec2(860, 1180), "设置", out _);
        CloseButton(card).onClick.AddListener(screen.CloseScreen);

        // The switch rows are 128 high and 130 apart, leaving a gap of 2. The volume rows below
        // are 104 high and 115 apart, leaving 11. A further row means moving everything beneath
        // it.
        screen.toggleSound = Switch(card, "Sound", 400, "音效", SoundIcon);
        screen.toggleVibration = Switch(card, "Vibration", 270, "震动", VibrationIcon);
        screen.toggleStick = Switch(card, "Stick", 140, "摇杆", StickIcon);
        screen.musicVolumeSlider = Volume(card, "Music", 20, "音乐音量");
        screen.effectsVolumeSlider = Volume(card, "Effects", -95, "音效音量");

        var privacy = TextButton(card, "PrivacyButton", Center, new Vec2(-190, -215), new Vec2(340, 110), Blue, BlueDark, "隐私政策", 46);
        privacy.onClick.AddListener(screen.CallPrivacySetting);
        var agreement = TextButton(card, "AgreementButton", Center, new Vec2(190, -215), new Vec2(340, 110), Blue, BlueDark, "用户协议", 46);
        agreement.onClick.AddListener(screen.CallRestorePurchase);
        screen.restoreButton = agreement.gameObject;

        LanguageRow(card, screen);

        screen.Btn_openMoreGame = TextButton(card, "MoreGamesButton", Center, new Vec2(0, -470), new Vec2(420, 110), Purple, new Rgba(0.4f, 0.22f, 0.66f, 1f), "更多游戏", 46);
        screen.Btn_openMoreGame.onClick.AddListener(screen.OpenMoreGame);
        // Takes the same place as the more-games button: it spans -520 to -390 and the button -525
        // to -415. As the later sibling it covers the button while both are active, and the screen
        // holds both references to switch between them.
        var feedback = Panel(card, "Feedback", Center, new Vec2(0, -455), new Vec2(720, 130), PanelLight, 30);
        Label(feedback, "Title", Center, new Vec2(0, 24), new Vec2(700, 60), "意见反馈", 44, Ink);
        Label(feedback, "Line", Center, new Vec2(0, -30), new Vec2(700, 50), "欢迎在应用商店留下你的建议", 34, InkSoft);
        screen.Obj_fankui = feedback.gameObject;

        var gm = TextButton(card, "DebugConsoleButton", BottomCenter, new Vec2(0, 70), new Vec2(360, 84), Steel, Grey, "调试控制台", 40, out var gmText);
        gmText.color = Ink;
        gm.onClick.AddListener(screen.CallDebugConsole);
        // The object itself is stored, so the screen can hide the whole button; it is left active
        // here.
        screen.Btn_GM = gm.gameObject;
        Label(card, "Version", BottomRight, new Vec2(-110, 40), new Vec2(200, 40), "v" + Application.version, 30, InkSoft);
        return screen;
    }

    /// <summary>The language row: its button names the language it switches to.</summary>
    static void LanguageRow(RectTransform card, ScreenSettings screen)
    {
        var row = Panel(card, "LanguageRow", Center, new Vec2(0, -335), new Vec2(720, 104), PanelLight, 34);
        Label(row, "Caption", MiddleLeft, new Vec2(130, 0), new Vec2(220, 90), "语言", 42, Ink, TextAnchor.MiddleLeft);
        // "English" is only the starting caption. The label is kept as languageButtonText so that
        // it can be rewritten after a switch.
        screen.languageButton = TextButton(row, "LanguageButton", MiddleRight, new Vec2(-150, 0), new Vec2(240, 84), Green, GreenDark, "English", 40, out var label);
        screen.languageButtonText = label;
        screen.languageButton.onClick.AddListener(screen.SwitchLanguage);
    }

    /// <summary>
    /// Lets Switch draw a different icon in each row. A painter receives the round 96 by 96 backing
    /// and places its parts around the centre of it.
    /// </summary>
    delegate void IconPainter(RectTransform parent);

    /// <summary>A volume row: caption and a slider from 0 to 1 with a gold fill and a round knob.</summary>
    static Slider Volume(RectTransform card, string name, float y, string caption)
    {
        var row = Panel(card, name + "Row", Center, new Vec2(0, y), new Vec2(720, 104), PanelLight, 34);
        Label(row, "Caption", MiddleLeft, new Vec2(130, 0), new Vec2(220, 90), caption, 42, Ink, TextAnchor.MiddleLeft);
        // The track carries the Slider and takes the pointer input. Measured from the row's centre
        // it spans -90 to 330, while the caption ends at -120, so a wider track would soon run
        // into the text.
        var track = Img(row, name + "Slider", MiddleRight, new Vec2(-240, 0), new Vec2(420, 30), Grey, 15);
        var trackRt = (RectTransform)track.transform;
        // The Slider moves the fill's anchors within the fill's parent, so the fill needs a parent
        // that covers the whole track. The knob gets its own area for the same reason.
        var fillArea = UiBuild.Node(trackRt, "FillArea");
        UiBuild.Stretch(fillArea);
        var fill = Img(fillArea, "Fill", Center, Vec2.zero, Vec2.zero, Gold, 15);
        // Fill and knob ignore the pointer, so hits land on the track below them, where the Slider
        // is.
        fill.raycastTarget = false;
        var fillRt = (RectTransform)fill.transform;
        UiBuild.Stretch(fillRt);
        var handleArea = UiBuild.Node(trackRt, "HandleArea");
        UiBuild.Stretch(handleArea);
        var knob = Img(handleArea, "Knob", Center, Vec2.zero, new Vec2(60, 60), White, 30);
        knob.raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fillRt;
        slider.handleRect = (RectTransform)knob.transform;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        // Starts at full volume without raising a change event. It follows the range because the
        // slider clamps its value to the minimum and maximum.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    /// <summary>
    /// Builds a row with an icon, a caption and an on/off switch. The returned Toggle has no
    /// listener; the caller keeps it on the screen.
    /// </summary>
    static Toggle Switch(RectTransform card, string name, float y, string caption, IconPainter icon)
    {
        var row = Panel(card, name + "Row", Center, new Vec2(0, y), new Vec2(720, 128), PanelLight, 34);
        var iconBack = Panel(row, "IconBack", MiddleLeft, new Vec2(74, 0), new Vec2(96, 96), Gold, 48);
        // The painter draws into the gold disc, so its parts move with the disc.
        icon(iconBack);
        Label(row, "Caption", MiddleLeft, new Vec2(240, 0), new Vec2(220, 100), caption, 54, Ink, TextAnchor.MiddleLeft);

        // The track with its left knob is the off state. The green image has the same 180 by 84
        // size and lies above it, so when it is shown it covers the off knob, and no code has to
        // move a knob.
        var track = Img(row, name + "Toggle", MiddleRight, new Vec2(-110, 0), new Vec2(180, 84), Grey, 42);
        var offKnob = Panel((RectTransform)track.transform, "OffKnob", MiddleLeft, new Vec2(42, 0), new Vec2(70, 70), White, 35);
        Label(offKnob, "Off", Center, Vec2.zero, new Vec2(70, 70), "关", 32, Grey);
        var on = Img((RectTransform)track.transform, "On", Center, Vec2.zero, new Vec2(180, 84), Green, 42);
        var onKnob = Panel((RectTransform)on.transform, "OnKnob", MiddleRight, new Vec2(-42, 0), new Vec2(70, 70), White, 35);
        Label(onKnob, "On", Center, Vec2.zero, new Vec2(70, 70), "开", 32, GreenDark);
        var toggle = track.gameObject.AddComponent<Toggle>();
        // The Toggle shows this graphic when on and hides it when off.
        toggle.graphic = on;
        return toggle;
    }

    static void SoundIcon(RectTransform p)
    {
        Panel(p, "Box", Center, new Vec2(-14, 0), new Vec2(26, 34), Ink, 4);
        // Overlaps the box by 6 units, from -7 to -1, so the two read as one speaker; the wave
        // stands 9 units clear of it.
        Panel(p, "Cone", Center, new Vec2(4, 0), new Vec2(22, 54), Ink, 6);
        Panel(p, "Wave", Center, new Vec2(28, 0), new Vec2(8, 40), Ink, 4);
    }

    static void VibrationIcon(RectTransform p)
    {
        Panel(p, "Phone", Center, Vec2.zero, new Vec2(36, 60), Ink, 8);
        // Gold like the disc behind it, so the display looks cut out of the phone. A new disc
        // colour has to be repeated here.
        Panel(p, "Screen", Center, new Vec2(0, 2), new Vec2(26, 42), Gold, 4);
        Panel(p, "L", Center, new Vec2(-30, 0), new Vec2(6, 30), Ink, 3);
        Panel(p, "R", Center, new Vec2(30, 0), new Vec2(6, 30), Ink, 3);
    }

    static void StickIcon(RectTransform p)
    {
        Panel(p, "Base", Center, Vec2.zero, new Vec2(64, 64), new Rgba(0.2f, 0.16f, 0.12f, 0.35f), 32);
        // Moved 8 units right and up from the centre, so the stick looks tilted.
        Panel(p, "Knob", Center, new Vec2(8, 8), new Vec2(32, 32), Ink, 16);
    }

    static void HudButtons(ScreenHUDLow hud)
    {
        // Looks for a child named "Parent". If it is missing or is not a RectTransform, the method
        // returns without adding a button or reporting anything, so renaming that child removes
        // all three buttons.
        var root = hud.transform.Find("Parent") as RectTransform;
        if (root == null) return;
        var gear = Panel(root, "SettingsButton", TopRight, new Vec2(-82, -200), new Vec2(104, 104), PanelDark, 52);
        Panel(gear, "Cog", Center, Vec2.zero, new Vec2(64, 64), Steel, 22).localRotation = Quat.Euler(0f, 0f, 45f);
        // The same square as the one turned by 45 degrees; together they form eight teeth. The
        // hole above uses the button's own colour so that it looks open.
        Panel(gear, "Cog2", Center, Vec2.zero, new Vec2(64, 64), Steel, 22);
        Panel(gear, "Hole", Center, Vec2.zero, new Vec2(28, 28), PanelDark, 14);
        // The manager is looked up on each click, and the click does nothing while there is none.
        gear.gameObject.AddComponent<Button>().onClick.AddListener(() => UIManager.Instance?.ShowScreen(ScreenSettings.Name));

        var store = SideButton(root, "StoreButton", new Vec2(-90, 230), Gold, "商城");
        Star(store, "Star", Center, new Vec2(0, 14), 90, GoldDark);
        Label(store, "Mark", Center, new Vec2(0, 14), new Vec2(80, 80), "¥", 52, White);
        store.gameObject.AddComponent<Button>().onClick.AddListener(() => UIManager.Instance?.ShowScreen(ScreenIAP.Name));

        var shop = SideButton(root, "ShopButton", new Vec2(-90, 60), Blue, "皮肤");
        HatIcon(shop, "Hat", Center, new Vec2(0, 18), 92, Red, true);
        // The shop is opened through its own instance and not by a screen name; without an
        // instance the click does nothing.
        shop.gameObject.AddComponent<Button>().onClick.AddListener(() => ShopPanel.Instance?.Display());
        HudZones.Register(gear);
        HudZones.Register(store);
        HudZones.Register(shop);
    }

    /// <summary>
    /// Makes only the round body and the caption tag. The caller adds the icon and the Button to
    /// the returned panel.
    /// </summary>
    static RectTransform SideButton(RectTransform root, string name, Vec2 pos, Rgba color, string caption)
    {
        var b = Panel(root, name, MiddleRight, pos, new Vec2(140, 140), PanelLight, 70);
        Panel(b, "Ring", Center, Vec2.zero, new Vec2(124, 124), color, 62);
        var tag = Panel(b, "Caption", BottomCenter, new Vec2(0, 4), new Vec2(140, 44), PanelDark, 22);
        Label(tag, "Text", Center, Vec2.zero, new Vec2(140, 44), caption, 30, White);
        return b;
    }

    /// <summary>
    /// Builds the quit confirmation. The ExitsPanel component sits on the outer object, which stays
    /// active, and only the child panel is hidden, so the component keeps working while nothing is
    /// shown.
    /// </summary>
    static void BuildExitPanel(RectTransform canvas)
    {
        var go = new GameObject("ExitsPanel", canvas, ui: true);
        UiBuild.Stretch((RectTransform)go.transform);
        var exits = go.AddComponent<ExitsPanel>();
        var panel = UiBuild.Node((RectTransform)go.transform, "Panel", Center, Vec2.zero, Vec2.zero);
        UiBuild.Stretch(panel);
        var bg = Fill(panel, "Background", new Rgba(0f, 0f, 0f, 0.7f));
        exits.bgImg = bg;
        var card = Panel(panel, "Card", Center, new Vec2(0, 160), new Vec2(820, 640), CardEdge, 56);
        var inner = Panel(card, "Inner", Center, new Vec2(0, 8), Vec2.zero, Card, 48);
        // Leaves a border of 12 at the sides, 6 at the top and 22 at the bottom, the last two
        // differing because the panel is raised by 8.
        inner.anchorMin = Vec2.zero; inner.anchorMax = Vec2.one; inner.sizeDelta = new Vec2(-24, -28);
        var ribbon = Panel(card, "Ribbon", TopCenter, Vec2.zero, new Vec2(520, 116), GoldDark, 58);
        Label(Panel(ribbon, "Face", Center, new Vec2(0, 5), new Vec2(520, 106), Gold, 53), "Title", Center, Vec2.zero, new Vec2(480, 100), "退出游戏", 62, Ink);
        Label(card, "Question", Center, new Vec2(0, 70), new Vec2(740, 110), "确定要退出吗？", 60, Ink);
        Label(card, "Saved", Center, new Vec2(0, -30), new Vec2(740, 70), "进度会自动保存", 40, InkSoft);
        var stay = TextButton(card, "StayButton", BottomCenter, new Vec2(-175, 110), new Vec2(310, 124), Green, GreenDark, "继续", 56);
        stay.onClick.AddListener(exits.OnStayClick);
        var quit = TextButton(card, "ExitButton", BottomCenter, new Vec2(175, 110), new Vec2(310, 124), Red, new Rgba(0.7f, 0.18f, 0.16f, 1f), "退出", 56);
        quit.onClick.AddListener(exits.OnExitClick);
        exits.panel = panel.gameObject;
        // The backdrop is disabled separately from the panel, so activating the panel alone shows
        // the card without the dimming; bgImg has to be enabled too.
        bg.enabled = false;
        panel.gameObject.SetActive(false);
        // Published last, when the fields and buttons are in place.
        ExitsPanel.Instance = exits;
    }
}
