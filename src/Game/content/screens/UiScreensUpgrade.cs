/*
 * Builds object trees for several screens and panels and hands the references to the components
 * that run them. BuildUpgradeAndPanels is the entry: it calls one builder per screen or panel and
 * enters the results in the manager's lists where needed. Positions are offsets from a named
 * anchor to the element's centre, with negative y pointing down, and later siblings draw over
 * earlier ones, so creation order is stacking order. Labels created with an empty text are handed
 * to their component to be filled. The two screens are switched off at their root, while the
 * unlock and skill panels keep an active holder and switch off the children inside it.
 */
using static Engine.UiBuild;
using Engine;
using Zelkit;

/// <summary>
/// Layout of the upgrade screen, the unlock, skill and tip panels, the rating screen and the
/// advertising frame on the 1080 x 1920 reference canvas.
/// </summary>
public static partial class UiScene
{
    static readonly Rgba Dim = new(0f, 0f, 0f, 0.55f);
    static readonly Rgba Grey = new(0.62f, 0.64f, 0.68f, 1f);
    static readonly Rgba RowBack = new(1f, 1f, 1f, 1f);
    static readonly Rgba CoverTint = new(0.05f, 0.07f, 0.12f, 0.45f);
    static readonly Rgba Header = new(0.95f, 0.62f, 0.16f, 1f);

    /// <summary>
    /// A row and its gap take 272 units. BuildUpgradeScreen sizes the scrolled content with that
    /// step and UpgradeRow places the rows with it, so both must keep using the same constants.
    /// </summary>
    const float RowHeight = 250f, RowGap = 22f, ListWidth = 880f;
    /// <summary>Top of the upgrade list below the panel's top, and its visible height.</summary>
    const float ListTop = 212f, ListHeight = 1040f;

    /// <summary>Adds the screens and panels of this file to the canvas and the manager's lists.</summary>
    static void BuildUpgradeAndPanels(RectTransform canvas, Settings settings, UIManager manager)
    {
        // The builders leave their roots inactive, so both screens join the manager's list hidden.
        var upgrade = BuildUpgradeScreen(canvas, settings, manager);
        var notation = BuildNotationScreen(canvas, manager);
        manager.screens.Add(upgrade);
        manager.screens.Add(notation);
        // the debug switch that hides the interface hides the two panels too
        manager.canvasGroups.Add(BuildUnlockPanel(canvas).gameObject.AddComponent<CanvasGroup>());
        manager.canvasGroups.Add(BuildSkillPanel(canvas).gameObject.AddComponent<CanvasGroup>());
        // The tip panel and the advertising frame are entered in none of the manager's lists here,
        // and their return values are dropped. The tip panel has a CanvasGroup of its own, but it
        // is not added to manager.canvasGroups.
        BuildTipsPanel(canvas);
        BuildAdsFrame(canvas);
    }

    // Upgrade screen --------------------------------------------------------------------------

    static ScreenUpgrade BuildUpgradeScreen(RectTransform canvas, Settings settings, UIManager manager)
    {
        var screen = Screen<ScreenUpgrade>(canvas, "UpgradeScreen", ScreenUpgrade.ScreenName, manager, out var root);
        screen.gameBalancing = settings.gameBalancing;
        var dim = Img(root, "Dim", Center, Vec2.zero, Vec2.zero, Dim, 0);
        Stretch((RectTransform)dim.transform);

        var panel = Panel(root, "Panel", Center, new Vec2(0, 190), new Vec2(980, 1320), PanelLight, 56);
        // The dim backdrop is a sibling of this panel, so a bounce applied to the panel leaves the
        // backdrop still.
        screen.objectToBounceParent = panel;
        // Half of the height of 140 equals the offset of 70, so the header's top edge is flush
        // with the panel's and its bottom lies 140 down.
        var header = Panel(panel, "Header", TopCenter, new Vec2(0, -70), new Vec2(980, 140), Header, 56);
        Label(header, "Title", Center, new Vec2(0, 0), new Vec2(600, 120), "升级", 76, White, TextAnchor.MiddleCenter);
        var exit = Panel(header, "ExitButton", MiddleRight, new Vec2(-80, 0), new Vec2(104, 104), Red, 52);
        exit.gameObject.AddComponent<Button>().onClick.AddListener(screen.OnClick_ExitButton);
        Label(exit, "X", Center, new Vec2(0, 2), new Vec2(104, 104), "X", 60, White, TextAnchor.MiddleCenter);

        // The list, clipped to its viewport, with a bar on the right; the scroll hints have bands of their own above and below it.
        var scroll = Node(panel, "Scroll", TopCenter, new Vec2(-14, -ListTop - ListHeight * 0.5f), new Vec2(ListWidth + 40, ListHeight));
        var viewport = Node(scroll, "Viewport");
        Stretch(viewport);
        viewport.gameObject.AddComponent<RectMask2D>();
        var hit = viewport.gameObject.AddComponent<Image>();
        hit.color = new Rgba(0f, 0f, 0f, 0f); // catches drags between the rows
        var content = Node(viewport, "Content");
        // Anchors and pivot at the top centre make position zero show the first row, and any extra
        // height extends downward.
        content.anchorMin = new Vec2(0.5f, 1f);
        content.anchorMax = new Vec2(0.5f, 1f);
        content.pivot = new Vec2(0.5f, 1f);
        content.anchoredPosition = Vec2.zero;
        // One gap is added to those counted with the rows, so there is space above the first row
        // and below the last. Four rows would give 4 * 272 + 22 = 1110, which is 70 more than the
        // viewport shows.
        content.sizeDelta = new Vec2(ListWidth, UpgradeDescriptor.All.Length * (RowHeight + RowGap) + RowGap);
        var sr = scroll.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = false;
        sr.vertical = true;
        sr.movementType = ScrollMovementType.Clamped;

        // Shares the list's vertical centre, 212 + 520 = 732 below the panel's top, and is 40
        // shorter, so it stops 20 short of the list at each end.
        var track = Panel(panel, "Scrollbar", TopRight, new Vec2(-26, -ListTop - ListHeight * 0.5f), new Vec2(16, ListHeight - 40), new Rgba(0f, 0f, 0f, 0.12f), 8);
        var handle = Panel(track, "Handle", Center, Vec2.zero, Vec2.zero, GoldDark, 8);
        // With sizeDelta at zero the handle fills exactly the area between its anchors: the full
        // width of the track and, to begin with, its top fifth.
        handle.anchorMin = new Vec2(0f, 0.8f);
        handle.anchorMax = new Vec2(1f, 1f);
        handle.sizeDelta = Vec2.zero;
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        // A vertical scroll position of 1 means the top of the list, so the bar has to count
        // upward for the handle to move with the content.
        bar.direction = ScrollbarDirection.BottomToTop;
        sr.verticalScrollbar = bar;
        screen.scrollRect = sr;

        // one row per upgrade, in the table's order
        for (int i = 0; i < UpgradeDescriptor.All.Length; i++) screen.upgradeButtons.Add(UpgradeRow(content, i, UpgradeDescriptor.All[i]));

        // The hints fit the free bands around the list. The upper one spans 151 to 207 below the
        // panel's top, between the header's end at 140 and the list's start at 212. The lower one
        // spans 1257 to 1313, between the list's end at 1252 and the panel's edge at 1320.
        // Changing ListTop or ListHeight moves both hints, but not the header or the panel's edge.
        screen.upArrowImage = ScrollHint(panel, "UpArrow", new Vec2(0, -ListTop + 33), true);
        screen.bottomArrowImage = ScrollHint(panel, "BottomArrow", new Vec2(0, -ListTop - ListHeight - 33), false);
        // Switched off last, once all references are set.
        root.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>A small stack of bars narrowing toward the way the list continues.</summary>
    static Image ScrollHint(RectTransform panel, string name, Vec2 pos, bool up)
    {
        var back = Img(panel, name, TopCenter, pos, new Vec2(120, 56), new Rgba(0.09f, 0.13f, 0.2f, 0.55f), 28);
        // Neither the hint nor its bars take pointer input, so a touch there reaches whatever lies
        // behind.
        back.raycastTarget = false;
        var rt = (RectTransform)back.transform;
        for (int k = 0; k < 3; k++)
        {
            // Widths run 60, 40, 20. For the upward hint y runs -11, 0, 11, so the narrowest bar
            // is on top; the downward hint flips the sign. Steps of 11 with bars 9 high leave gaps
            // of 2.
            float w = 60f - k * 20f;
            float y = (up ? 1f : -1f) * (k * 11f - 11f);
            var bar = Img(rt, "Bar" + k, Center, new Vec2(0, y), new Vec2(w, 9), White, 4);
            bar.raycastTarget = false;
        }
        return back;
    }

    /// <summary>
    /// Builds one list row and returns its UpgradeButton with the references set. The index decides
    /// just the position; names, icon and access requirement come from the descriptor. Level, stat,
    /// experience and price texts start empty.
    /// </summary>
    static UpgradeButton UpgradeRow(RectTransform content, int index, UpgradeDescriptor upgrade)
    {
        string name = upgrade.upgradeName, display = upgrade.displayName;
        int icon = upgrade.icon;
        // Gives the row's centre, measured from the top of the content. Row 0 lies at -(22 + 125)
        // = -147, and row 1 lies 272 lower at -419.
        float y = -(RowGap + index * (RowHeight + RowGap) + RowHeight * 0.5f);
        var row = Panel(content, "Row_" + name, TopCenter, new Vec2(0, y), new Vec2(ListWidth, RowHeight), RowBack, 36);
        var b = row.gameObject.AddComponent<UpgradeButton>();
        b.upgradeName = name;
        b.upgradeNameTxt = display;
        b.buildNeedToAccess = upgrade.buildNeedToAccess;
        b.parent = row.gameObject;

        // The badge colour and the glyph in the switch below are chosen from the same icon number,
        // so a new number needs a case in both. Without one it gets the green badge and the golden
        // axe.
        var badge = Panel(row, "Icon", MiddleLeft, new Vec2(100, 0), new Vec2(150, 150), icon switch { 0 => Red, 1 => Blue, 2 => WoodLight, _ => Green }, 75);
        switch (icon)
        {
            case 0: AxeIcon(badge, "Glyph", Center, Vec2.zero, 110, Steel); break;
            case 1: CoinIcon(badge, "Glyph", Center, Vec2.zero, 90); break;
            case 2: WoodIcon(badge, "Glyph", Center, Vec2.zero, 110); break;
            default: AxeIcon(badge, "Glyph", Center, Vec2.zero, 110, Gold); break;
        }

        // The x offset is the centre of the box: 330 - 260 / 2 = 200. The stat and experience
        // boxes start at that same 200, which lines the texts up 25 to the right of the badge's
        // edge at 175. The level box begins at 460, where this one ends.
        b.upgradeNameText = Label(row, "Name", TopLeft, new Vec2(330, -48), new Vec2(260, 64), display, 46, Ink, TextAnchor.MiddleLeft);
        b.levelText = Label(row, "Level", TopLeft, new Vec2(535, -48), new Vec2(150, 60), "", 36, Blue, TextAnchor.MiddleLeft);
        // Ends at 200 + 420 = 620, just short of the buy button, whose left edge is at 880 - 140 -
        // 115 = 625. A wider stat text would run under the button.
        b.statText = Label(row, "Stat", MiddleLeft, new Vec2(200 + 210, 0), new Vec2(420, 60), "", 38, Ink, TextAnchor.MiddleLeft);
        b.experienceText = Label(row, "Experience", BottomLeft, new Vec2(200 + 160, 48), new Vec2(320, 56), "", 36, Purple, TextAnchor.MiddleLeft);

        // Coin button, its greyed twin and the video button, right side.
        var buy = Panel(row, "BuyButton", MiddleRight, new Vec2(-140, 40), new Vec2(230, 104), Green, 52);
        // No click handler is attached here, nor to the video button below; UpgradeButton receives
        // the Button components themselves.
        b.upgradeUnlockedButton = buy.gameObject.AddComponent<Button>();
        CoinIcon(buy, "Coin", MiddleLeft, new Vec2(46, 0), 58);
        // Price labels enter the list in this order: the buy button's at index 0, the greyed
        // twin's at index 1. Both need the same text, or the price would change when one replaces
        // the other.
        b.priceTexts.Add(Label(buy, "Price", MiddleLeft, new Vec2(140, 0), new Vec2(150, 90), "", 46, White, TextAnchor.MiddleCenter));

        // Same place, size and inner layout as the buy button, so swapping the two shifts nothing.
        // It has no Button component and therefore cannot be pressed as one.
        var greyed = Panel(row, "LockedButton", MiddleRight, new Vec2(-140, 40), new Vec2(230, 104), Grey, 52);
        b.upgradeLockedButtonObject = greyed.gameObject;
        CoinIcon(greyed, "Coin", MiddleLeft, new Vec2(46, 0), 58);
        b.priceTexts.Add(Label(greyed, "Price", MiddleLeft, new Vec2(140, 0), new Vec2(150, 90), "", 46, White, TextAnchor.MiddleCenter));
        greyed.gameObject.SetActive(false);

        // Spans 28 to 104 below the row's middle, while the buy button's lower edge is 12 below
        // it, which leaves 16 between them.
        var ad = Panel(row, "AdButton", MiddleRight, new Vec2(-140, -66), new Vec2(230, 76), Blue, 38);
        b.upgradeAddButton = ad.gameObject.AddComponent<Button>();
        UiKit.VideoMark(ad, MiddleLeft, new Vec2(48, 0), 0.8f, UiKit.BlueDark);
        Label(ad, "Caption", MiddleLeft, new Vec2(135, 0), new Vec2(150, 70), "免费", 38, White, TextAnchor.MiddleCenter);

        // Created last and as large as the row, so while active it tints everything in the row,
        // buttons included. Anything added to the row after it would show untinted.
        var cover = Panel(row, "NoAccessCover", Center, Vec2.zero, new Vec2(ListWidth, RowHeight), CoverTint, 36);
        b.noAccessCover = cover.gameObject;
        b.needBuildText = Label(cover, "NeedBuild", MiddleRight, new Vec2(-200, -66), new Vec2(380, 70), "", 38, White, TextAnchor.MiddleCenter);
        cover.gameObject.SetActive(false);
        return b;
    }

    // Rating screen ---------------------------------------------------------------------------

    static ScreenNotation BuildNotationScreen(RectTransform canvas, UIManager manager)
    {
        var screen = Screen<ScreenNotation>(canvas, "NotationScreen", ScreenNotation.ScreenName, manager, out var root);
        var dim = Img(root, "Dim", Center, Vec2.zero, Vec2.zero, Dim, 0);
        Stretch((RectTransform)dim.transform);
        var card = Panel(root, "Panel", Center, new Vec2(0, 120), new Vec2(840, 700), PanelLight, 56);
        Label(card, "Title", TopCenter, new Vec2(0, -100), new Vec2(760, 110), "给我们评分", 76, Ink, TextAnchor.MiddleCenter);
        // Offsets run from -260 to 260 in steps of 130, which centres the five on the card. They
        // are discs with a smaller disc inside and carry no Button: they decorate, and the choice
        // is made with the two buttons below.
        for (int i = 0; i < 5; i++)
        {
            var star = Panel(card, "Star" + i, Center, new Vec2(-260 + i * 130, 60), new Vec2(104, 104), GoldDark, 52);
            Panel(star, "Face", Center, new Vec2(0, 4), new Vec2(84, 84), Gold, 42);
        }
        var rate = Panel(card, "RateButton", BottomCenter, new Vec2(-180, 120), new Vec2(320, 120), Green, 60);
        rate.gameObject.AddComponent<Button>().onClick.AddListener(screen.OpenRateTheGame);
        Label(rate, "Text", Center, Vec2.zero, new Vec2(300, 110), "评分", 56, White, TextAnchor.MiddleCenter);
        var close = Panel(card, "CloseButton", BottomCenter, new Vec2(180, 120), new Vec2(320, 120), Grey, 60);
        close.gameObject.AddComponent<Button>().onClick.AddListener(screen.OnClick_Close);
        Label(close, "Text", Center, Vec2.zero, new Vec2(300, 110), "关闭", 56, White, TextAnchor.MiddleCenter);
        root.gameObject.SetActive(false);
        return screen;
    }

    // Unlock panel ----------------------------------------------------------------------------

    static UnlockPanel BuildUnlockPanel(RectTransform canvas)
    {
        var holder = Node(canvas, "UnlockPanel");
        Stretch(holder);
        // The component sits on the holder, which stays active, and the child named Panel is what
        // gets switched. The component therefore stays active while the panel is hidden.
        var unlock = holder.gameObject.AddComponent<UnlockPanel>();
        var panel = Node(holder, "Panel");
        Stretch(panel);
        var dim = Img(panel, "Dim", Center, Vec2.zero, Vec2.zero, Dim, 0);
        Stretch((RectTransform)dim.transform);
        var card = Panel(panel, "Card", Center, new Vec2(0, 160), new Vec2(860, 660), PanelLight, 56);
        var ribbon = Panel(card, "Ribbon", TopCenter, new Vec2(0, -70), new Vec2(860, 140), Header, 56);
        Label(ribbon, "Title", Center, Vec2.zero, new Vec2(700, 120), "新建筑解锁", 70, White, TextAnchor.MiddleCenter);
        var star = Panel(card, "Badge", TopCenter, new Vec2(0, -230), new Vec2(130, 130), GoldDark, 65);
        var face = Panel(star, "Face", Center, new Vec2(0, 5), new Vec2(106, 106), Gold, 53);
        // The pictures are addressed by index, so their order in UnlockIcons has to match the
        // component's own types.
        unlock.icons = UnlockIcons(face);
        unlock.desc = Label(card, "Desc", Center, new Vec2(0, -40), new Vec2(760, 150), "", 48, Ink, TextAnchor.MiddleCenter);
        var ok = Panel(card, "OkButton", BottomCenter, new Vec2(0, 110), new Vec2(420, 130), Green, 65);
        ok.gameObject.AddComponent<Button>().onClick.AddListener(unlock.Hide);
        Label(ok, "Text", Center, Vec2.zero, new Vec2(400, 120), "确定", 60, White, TextAnchor.MiddleCenter);
        unlock.panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return unlock;
    }

    /// <summary>One picture per unlocked build, in the order of the panel's types: shop, dock, sawmill, upgrade hut, lumber house.</summary>
    static GameObject[] UnlockIcons(RectTransform face)
    {
        var icons = new GameObject[5];
        // Each entry is a single parent object, so one SetActive call shows or hides the whole
        // picture, however many pieces it is drawn from.
        icons[0] = CoinIcon(face, "ShopIcon", Center, Vec2.zero, 78).gameObject;

        var boat = Node(face, "DockIcon", Center, Vec2.zero, new Vec2(90, 90));
        Panel(boat, "Mast", Center, new Vec2(0, 8), new Vec2(8, 66), WoodBrown, 4);
        Panel(boat, "Sail", Center, new Vec2(16, 14), new Vec2(30, 44), White, 6);
        Panel(boat, "Hull", Center, new Vec2(0, -26), new Vec2(84, 24), WoodBrown, 12);
        // Drawn after the hull and overlapping its lowest 3 units (the water reaches up to -35,
        // the hull down to -38), so the boat appears to sit in the water.
        Panel(boat, "Water", Center, new Vec2(0, -40), new Vec2(96, 10), Blue, 5);
        icons[1] = boat.gameObject;

        var mill = Node(face, "SawmillIcon", Center, Vec2.zero, new Vec2(90, 90));
        // Comes before the logs so that they cover part of the blade.
        var saw = Panel(mill, "Saw", Center, new Vec2(18, 16), new Vec2(50, 50), Steel, 25);
        Panel(saw, "Hub", Center, Vec2.zero, new Vec2(16, 16), Grey, 8);
        WoodIcon(mill, "Logs", Center, new Vec2(-6, -14), 66);
        icons[2] = mill.gameObject;

        var hut = Node(face, "UpgradeIcon", Center, Vec2.zero, new Vec2(90, 90));
        Label(hut, "Arrow", Center, new Vec2(0, 14), new Vec2(80, 60), "▲", 56, Red, TextAnchor.MiddleCenter);
        Panel(hut, "Stem", Center, new Vec2(0, -22), new Vec2(26, 34), Red, 6);
        icons[3] = hut.gameObject;

        var house = Node(face, "LumberHouseIcon", Center, Vec2.zero, new Vec2(90, 90));
        UiKit.HatIcon(house, "Helper", Center, new Vec2(-12, 0), 74, Red, false);
        AxeIcon(house, "Axe", Center, new Vec2(24, -6), 56, Steel);
        icons[4] = house.gameObject;

        // The five pictures share one centre and would lie on top of each other if more than one
        // were active.
        foreach (var icon in icons) icon.SetActive(false);
        return icons;
    }

    // Skill panel -----------------------------------------------------------------------------

    static SkillPanel BuildSkillPanel(RectTransform canvas)
    {
        // The holder stays active with SkillPanel on it, and its three children are switched
        // separately: the mask, the card and the highlighted button. They are created in that
        // order, so the mask darkens the game but neither the card nor the button.
        var holder = Node(canvas, "SkillPanel");
        Stretch(holder);
        var skill = holder.gameObject.AddComponent<SkillPanel>();

        var mask = Img(holder, "Mask", Center, Vec2.zero, Vec2.zero, Dim, 0);
        Stretch((RectTransform)mask.transform);
        skill.mask = mask.gameObject;
        mask.gameObject.SetActive(false);

        var card = Panel(holder, "Panel", Center, new Vec2(0, 160), new Vec2(860, 900), PanelLight, 56);
        var ribbon = Panel(card, "Ribbon", TopCenter, new Vec2(0, -70), new Vec2(860, 140), Red, 56);
        Label(ribbon, "Title", Center, Vec2.zero, new Vec2(700, 120), "每日技能", 70, White, TextAnchor.MiddleCenter);
        var wave = Panel(card, "Wave", TopCenter, new Vec2(0, -300), new Vec2(220, 220), Red, 110);
        Panel(wave, "Ring", Center, Vec2.zero, new Vec2(150, 150), new Rgba(1f, 1f, 1f, 0.9f), 75);
        Panel(wave, "Core", Center, Vec2.zero, new Vec2(96, 96), Red, 48);
        Label(card, "Name", TopCenter, new Vec2(0, -460), new Vec2(700, 80), "冲击波", 56, Ink, TextAnchor.MiddleCenter);
        // Starts empty; SkillPanel gets the label to write the remaining uses into.
        skill.Txt_RemainCount = Label(card, "RemainCount", TopCenter, new Vec2(0, -550), new Vec2(700, 70), "", 42, Ink, TextAnchor.MiddleCenter);

        var free = Panel(card, "Btn_Free", BottomCenter, new Vec2(0, 120), new Vec2(440, 130), Green, 65);
        free.gameObject.AddComponent<Button>().onClick.AddListener(skill.GetSkill);
        Label(free, "Text", Center, Vec2.zero, new Vec2(420, 120), "免费领取", 58, White, TextAnchor.MiddleCenter);
        skill.Btn_Free = free.gameObject;

        // Same place and size as Btn_Free and drawn over it, so the two are usable just one at a
        // time. SkillPanel holds both objects so that it can switch between them.
        var video = Panel(card, "Btn_AdsSkill", BottomCenter, new Vec2(0, 120), new Vec2(440, 130), Blue, 65);
        video.gameObject.AddComponent<Button>().onClick.AddListener(skill.GetSkillByVideo);
        UiKit.VideoMark(video, MiddleLeft, new Vec2(80, 0), 1f, UiKit.BlueDark);
        Label(video, "Text", Center, new Vec2(30, 0), new Vec2(340, 120), "观看视频", 56, White, TextAnchor.MiddleCenter);
        skill.Btn_AdsSkill = video.gameObject;

        var skip = Panel(card, "Btn_Skip", TopRight, new Vec2(-90, -230), new Vec2(120, 64), Grey, 32);
        skip.gameObject.AddComponent<Button>().onClick.AddListener(skill.Hide);
        Label(skip, "Text", Center, Vec2.zero, new Vec2(120, 64), "跳过", 36, White, TextAnchor.MiddleCenter);
        // Scaled to zero, the button is invisible although its object is active, and it appears
        // once something scales it up. That is why Btn_Skip holds the transform and not the game
        // object.
        skip.localScale = Vec3.zero;
        skill.Btn_Skip = skip;
        skill.panel = card.gameObject;
        card.gameObject.SetActive(false);

        // The walk-through's highlighted copy of the shockwave button, above the mask.
        // Centred on the HUD's button (lower right, 470 up), with a copy of its caption so the ring hides nothing of it.
        var hl = Panel(holder, "SkillBtn", BottomRight, new Vec2(-130, 470), new Vec2(200, 200), Gold, 100);
        var core = Panel(hl, "Button", Center, Vec2.zero, new Vec2(170, 170), Red, 85);
        Panel(core, "Wave", Center, Vec2.zero, new Vec2(110, 110), new Rgba(1f, 1f, 1f, 0.9f), 55);
        Panel(core, "WaveCore", Center, Vec2.zero, new Vec2(70, 70), Red, 35);
        // Sits across the ring's lower edge, from 7 above it to 45 below it. It has to follow the
        // caption of the HUD's button if that one moves.
        var caption = Panel(hl, "CaptionBack", BottomCenter, new Vec2(0, -19), new Vec2(150, 52), PanelDark, 26);
        Label(caption, "Caption", Center, Vec2.zero, new Vec2(150, 52), "冲击波", 32, White, TextAnchor.MiddleCenter);
        hl.gameObject.AddComponent<Button>().onClick.AddListener(skill.SkillBtnClick);
        // Shifted 120 to the left because the ring's centre is just 130 from the right edge.
        // Centred, the box of 360 would stick out by 50; shifted, it ends 70 inside the edge.
        var hint = Panel(hl, "Hint", TopCenter, new Vec2(-120, 80), new Vec2(360, 80), PanelLight, 40);
        Label(hint, "Text", Center, Vec2.zero, new Vec2(340, 76), "点击释放冲击波", 40, Ink, TextAnchor.MiddleCenter);
        skill.SkillBtn = hl.gameObject;
        hl.gameObject.SetActive(false);
        return skill;
    }

    // Tip panel -------------------------------------------------------------------------------

    static TipsPanel BuildTipsPanel(RectTransform canvas)
    {
        var holder = Node(canvas, "TipsPanel");
        Stretch(holder);
        // One group over the holder covers the background and the text together. With
        // blocksRaycasts off, a tip lying across the middle of the screen does not stop taps meant
        // for what is beneath it.
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var bg = Panel(holder, "Bg", Center, new Vec2(0, 360), new Vec2(820, 120), PanelDark, 60);
        var tips = holder.gameObject.AddComponent<TipsPanel>();
        tips.tips = Label(bg, "Text", Center, Vec2.zero, new Vec2(780, 110), "", 46, White, TextAnchor.MiddleCenter);
        return tips;
    }

    // Advertising frame -----------------------------------------------------------------------

    static OriginAdsRect BuildAdsFrame(RectTransform canvas)
    {
        var holder = Node(canvas, "OriginAdsRect");
        Stretch(holder);
        var frame = holder.gameObject.AddComponent<OriginAdsRect>();
        // Both rectangles are plain nodes with no Image: they mark areas for OriginAdsRect and
        // draw nothing themselves. This one is centred horizontally and spans 380 to 660 above the
        // bottom edge.
        frame.realTrans = Node(holder, "NativeAd", BottomCenter, new Vec2(0, 520), new Vec2(860, 280));
        // Anchored to the lower left corner, it spans 25 to 195 from the left edge and 315 to 495
        // above the bottom.
        frame.pushItem = Node(holder, "PushVideo", BottomLeft, new Vec2(110, 405), new Vec2(170, 180));
        return frame;
    }
}
