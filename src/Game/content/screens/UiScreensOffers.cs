/*
 * Builds the contents of the gift screen, three special-item offers and the offline earnings
 * screen. FillGift works on a screen and root its caller has already made, while Build creates its
 * own screens and adds them to the manager's priority list. Build calls SpecialDrop once per
 * offer, then gives the three screens one shared array of their video buttons, which can only be
 * made once all three exist. BuildOffline follows and reads GameManager.Instance at that moment.
 */
using Engine;
using Zelkit;
using Zelkit.Monetization;
using static UiKit;

/// <summary>The gift screen, the three special-item offers and the offline earnings.</summary>
public static class UiScreensOffers
{
    /// <summary>Size of the gift box at scale 1 (it rises at 1 to 1.5 and rests in the frame at 0.35).</summary>
    const float GiftSize = 640f;

    /// <summary>
    /// Fills the given screen's references and returns that same screen; registering it with a
    /// manager is left to the caller.
    /// </summary>
    public static ScreenGift FillGift(ScreenGift screen, RectTransform root)
    {
        Fill(root, "Dim", new Rgba(0f, 0f, 0f, 0.45f));
        var title = Panel(root, "TitleRibbon", Center, new Vec2(0, 470), new Vec2(560, 120), GoldDark, 60);
        Label(Panel(title, "Face", Center, new Vec2(0, 5), new Vec2(560, 110), Gold, 55), "Title", Center, Vec2.zero, new Vec2(520, 100), "礼物", 66, Ink);

        var star = Star(root, "Star", Center, new Vec2(0, 120), 620, new Rgba(1f, 0.92f, 0.45f, 0.55f));
        screen.starObject = star.gameObject;
        var frame = UiBuild.Node(root, "GiftFrame", Center, new Vec2(0, 120), new Vec2(340, 340));
        var spin = Panel(frame, "Spin", Center, Vec2.zero, new Vec2(340, 340), new Rgba(1f, 1f, 1f, 0.35f), 170);
        Panel(spin, "Ring", Center, Vec2.zero, new Vec2(290, 290), new Rgba(1f, 0.85f, 0.3f, 0.5f), 145);
        screen.giftParent = frame;

        // Child of the frame, so it moves with giftParent. At scale 0.35 its 640 units shrink to
        // 224, which fits inside the 340 frame.
        var gift = UiBuild.Node(frame, "Gift", Center, Vec2.zero, new Vec2(GiftSize, GiftSize));
        // Sizes scale with GiftSize, but the offset of -60 here and -20 on the vertical ribbon are
        // fixed and need adjusting if the constant changes. At 640 the box is 384 high and reaches
        // up to 132, while the lid starts near 70, so the two overlap without a gap.
        Panel(gift, "Box", Center, new Vec2(0, -60), new Vec2(GiftSize * 0.78f, GiftSize * 0.6f), Red, 40);
        Panel(gift, "Lid", Center, new Vec2(0, GiftSize * 0.2f), new Vec2(GiftSize * 0.88f, GiftSize * 0.18f), new Rgba(0.98f, 0.42f, 0.38f, 1f), 30);
        Panel(gift, "RibbonV", Center, new Vec2(0, -20), new Vec2(GiftSize * 0.14f, GiftSize * 0.78f), Gold, 10);
        Panel(gift, "BowL", Center, new Vec2(-GiftSize * 0.12f, GiftSize * 0.36f), new Vec2(GiftSize * 0.22f, GiftSize * 0.16f), Gold, 40);
        Panel(gift, "BowR", Center, new Vec2(GiftSize * 0.12f, GiftSize * 0.36f), new Vec2(GiftSize * 0.22f, GiftSize * 0.16f), Gold, 40);
        screen.giftObject = gift.gameObject;

        // A fully transparent image that only catches taps. It is separate from the gift, so the
        // tap area stays 520 by 520 while the gift changes scale, and it comes after the gift so
        // that it lies on top.
        var tap = Img(root, "GiftButton", Center, new Vec2(0, 120), new Vec2(520, 520), new Rgba(1f, 1f, 1f, 0f), 0);
        screen.giftButton = tap.gameObject.AddComponent<Button>();
        // An invisible image needs no tint for its hover and pressed states.
        screen.giftButton.transition = SelectionTransition.None;
        screen.giftButton.onClick.AddListener(screen.OnClick_Gift);
        var caption = Panel(root, "TapToOpen", Center, new Vec2(0, -250), new Vec2(520, 110), PanelDark, 55);
        Label(caption, "Text", Center, Vec2.zero, new Vec2(500, 100), "点击打开", 60, White);
        // Starts hidden; the screen receives the transform and can show it from there.
        caption.gameObject.SetActive(false);
        screen.tapToOpenTextTransform = caption;
        screen.iconTemplate = PowerIconTemplate;
        return screen;
    }

    /// <summary>A shockwave charge flying to the HUD.</summary>
    public static readonly Template PowerIconTemplate = new(ScreenGift.PoolName, root =>
    {
        var icon = root.AddComponent<GiftPowerIcon>();
        // The same constant names the template, so the icon's pool name and the template's name
        // cannot drift apart.
        icon.poolName = ScreenGift.PoolName;
        var rt = (RectTransform)new GameObject("Icon", root.transform, ui: true).transform;
        ShockwaveIcon(rt, "Wave", Center, Vec2.zero, 90);
    });

    public static void Build(RectTransform canvas, UIManager manager)
    {
        var golden = SpecialDrop<ScreenSpecialDrop>(canvas, manager, "GoldenAxe", "金斧头", "一斧砍倒一棵树，持续 60 秒", "放弃", out var goldenVideo);
        var great = SpecialDrop<ScreenSpecialDrop>(canvas, manager, "GreatAxe", "巨斧", "挥砍范围更大，持续 60 秒", "放弃", out var greatVideo);
        // The description stays empty because the coin bag branch of SpecialDrop writes its own
        // text and never reads this argument.
        var bag = SpecialDrop<ScreenSpecialDropCoinBag>(canvas, manager, "CoinBag", "金币袋", "", "领取", out var bagVideo);
        // The order is bag, golden, great, unlike the order of creation, so code that reads this
        // array by index depends on it. All three screens hold the same array, and a changed
        // element shows in each.
        var videos = new[] { bagVideo, goldenVideo, greatVideo };
        foreach (var s in new ScreenSpecialDrop[] { golden, great, bag })
        {
            s.VideoButton = videos;
            s.adsName = "video";
        }
        // Set after the three screens are built, so the shared instance is the golden axe screen
        // whatever happened while they were created.
        ScreenSpecialDrop.Instance = golden;
        BuildOffline(canvas, manager);
    }

    /// <summary>
    /// Builds one offer. The bonus string names the screen ("GoldenAxe" gives "GoldenAxeScreen"),
    /// selects the icon and the video caption, and is passed to the video and skip handlers. The
    /// amount pill depends on the type T instead, so "CoinBag" and ScreenSpecialDropCoinBag must be
    /// used together.
    /// </summary>
    static T SpecialDrop<T>(RectTransform canvas, UIManager manager, string bonus, string title, string description, string skipCaption, out GameObject video)
        where T : ScreenSpecialDrop, new()
    {
        var screen = Screen<T>(canvas, bonus + "Screen", bonus + "Screen", manager, out var root);
        manager.priorityScreens.Add(screen);
        var card = Dialog(root, "Card", new Vec2(0, 260), new Vec2(860, 1060), title, out _);

        var halo = Star(card, "Glow", Center, new Vec2(0, 210), 420, new Rgba(1f, 0.86f, 0.35f, 0.45f));
        halo.localRotation = Quat.Euler(0f, 0f, 10f);
        Panel(card, "IconBack", Center, new Vec2(0, 210), new Vec2(300, 300), PanelLight, 150);
        // Any bonus other than "CoinBag" gets an axe, and any axe other than "GoldenAxe" is
        // purple.
        if (bonus == "CoinBag") BagIcon(card, new Vec2(0, 210));
        else AxeIcon(card, "Icon", Center, new Vec2(0, 210), 240, bonus == "GoldenAxe" ? Gold : Purple);

        if (screen is ScreenSpecialDropCoinBag bag)
        {
            var amount = Panel(card, "Amount", Center, new Vec2(0, -20), new Vec2(420, 120), PanelDark, 60);
            CoinIcon(amount, "Coin", MiddleLeft, new Vec2(66, 0), 86);
            bag.coinCountText = AmountText(amount);
            Paragraph(card, "Desc", Center, new Vec2(0, -125), new Vec2(720, 70), "看视频可获得双倍金币", 42, InkSoft);
        }
        else Paragraph(card, "Desc", Center, new Vec2(0, -40), new Vec2(720, 150), description, 50, Ink);

        var watch = TextButton(card, "VideoButton", BottomCenter, new Vec2(0, 250), new Vec2(520, 140), Green, GreenDark, "", 58, out var watchText);
        watchText.text = bonus == "CoinBag" ? "双倍奖励" : "观看视频";
        // Moves the caption right to make room for the video mark, which sits left of centre on
        // the same parent.
        watchText.rectTransform.anchoredPosition = new Vec2(40, 0);
        VideoMark((RectTransform)watchText.transform.parent, Center, new Vec2(-170, 0), 1f, GreenDark);
        watch.onClick.AddListener(() => screen.OnClick_VideoButton(bonus));
        // Handed back so that Build can collect the buttons of all three offers.
        video = watch.gameObject;

        var skip = TextButton(card, "SkipButton", BottomCenter, new Vec2(0, 95), new Vec2(360, 100), Steel, Grey, skipCaption, 46, out var skipText);
        skipText.color = Ink;
        skip.onClick.AddListener(() => screen.OnClick_SkipButton(bonus));
        CloseButton(card).onClick.AddListener(screen.OnClick_ExitButton);
        return screen;
    }

    /// <summary>The amount beside the icon of a 420-wide pill: centred in the room right of the icon, shrinking to fit it.</summary>
    static Text AmountText(RectTransform pill)
    {
        // The first 120 units are kept for the icon, and 140 is half the label's width. The text
        // therefore spans 120 to 400 of the 420 pill; the coin, 86 wide around 66, ends at 109.
        var t = Label(pill, "Count", MiddleLeft, new Vec2(120 + 140, 0), new Vec2(280, 110), "0", 70, White);
        UiScene.FitToWidth(t, 70);
        return t;
    }

    static void BagIcon(RectTransform parent, Vec2 pos)
    {
        var rt = UiBuild.Node(parent, "Icon", Center, pos, new Vec2(240, 240));
        Panel(rt, "Bag", Center, new Vec2(0, -20), new Vec2(200, 170), WoodBrown, 70);
        Panel(rt, "Neck", Center, new Vec2(0, 72), new Vec2(110, 40), new Rgba(0.5f, 0.3f, 0.14f, 1f), 20);
        // Bag and neck overlap between 52 and 65; the tie spans 51 to 65 and is drawn after both,
        // so it hides the seam.
        Panel(rt, "Tie", Center, new Vec2(0, 58), new Vec2(130, 14), Gold, 7);
        CoinIcon(rt, "Coin", Center, new Vec2(0, -26), 96);
    }

    static void BuildOffline(RectTransform canvas, UIManager manager)
    {
        var screen = Screen<ScreenOffline>(canvas, "OfflineScreen", ScreenOffline.Name, manager, out var root);
        manager.priorityScreens.Add(screen);
        // Read once, at build time. If no GameManager exists yet the field is set to null, so the
        // manager has to be created before this runs.
        screen.gameBalancing = GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
        var card = Dialog(root, "Card", new Vec2(0, 240), new Vec2(860, 1000), "离线收益", out _);
        Panel(card, "IconBack", Center, new Vec2(0, 200), new Vec2(280, 280), PanelLight, 140);
        WoodIcon(card, "Wood", Center, new Vec2(0, 200), 200);
        Paragraph(card, "Desc", Center, new Vec2(0, 10), new Vec2(720, 80), "离开期间，锯木厂为你生产了木材", 44, InkSoft);
        var amount = Panel(card, "Amount", Center, new Vec2(0, -100), new Vec2(420, 120), PanelDark, 60);
        WoodIcon(amount, "WoodSmall", MiddleLeft, new Vec2(66, 0), 80);
        screen.woodCountText = AmountText(amount);

        var video = TextButton(card, "RewardButton", BottomCenter, new Vec2(0, 250), new Vec2(520, 140), Green, GreenDark, "双倍奖励", 58, out var videoText);
        videoText.rectTransform.anchoredPosition = new Vec2(40, 0);
        VideoMark((RectTransform)videoText.transform.parent, Center, new Vec2(-170, 0), 1f, GreenDark);
        video.onClick.AddListener(screen.OnClick_VideoButton);
        screen.rewardButton = video;
        // Sits beside the reward button at the same height: the button ends 260 from the centre
        // and this starts at 295. It stays hidden until the screen shows it.
        var waiting = UiBuild.Node(card, "Waiting", BottomCenter, new Vec2(330, 250), new Vec2(70, 70));
        var spinner = Panel(waiting, "Spinner", Center, Vec2.zero, new Vec2(64, 64), new Rgba(1f, 1f, 1f, 0.2f), 32);
        // A plain disc looks the same at every angle, so the off-centre dot is what makes a turn
        // visible.
        Panel(spinner, "Dot", TopCenter, new Vec2(0, -8), new Vec2(18, 18), GreenDark, 9);
        spinner.gameObject.AddComponent<Zelkit.InAppPurchase.WaitingScreenIcon>();
        screen.waitingIcon = waiting.gameObject;
        waiting.gameObject.SetActive(false);

        var collect = TextButton(card, "ExitButton", BottomCenter, new Vec2(0, 95), new Vec2(360, 100), Steel, Grey, "领取", 46, out var collectText);
        collectText.color = Ink;
        // Collecting runs the exit handler, so taking the plain reward and leaving the screen are
        // one path.
        collect.onClick.AddListener(screen.OnClick_ExitButton);
    }
}
