/*
 * Builds the store screen object by object and wires it to its behaviour components, with Build as
 * the entry point. Build lays down the dimmed backdrop and the card, turns each Products entry
 * into a row through ProductButton, adds the waiting overlay, and ends with StandIn, which makes
 * the purchase confirmation and returns its component for screen.store. These parts hang under one
 * root, where later children draw over earlier ones, so the order of the steps is also the
 * stacking order. Both overlays are built switched off.
 */
using Engine;
using Zelkit;
using Zelkit.InAppPurchase;
using static UiKit;

/// <summary>The in-app store with its five products, the waiting overlay and the desktop purchase confirmation.</summary>
public static class UiScreensStore
{
    /// <summary>
    /// Suffix becomes the product ID through InAppSettings.ProductId and also names the row object.
    /// Icon selects the drawing in ProductButton, where values other than 0, 1 and 2 fall through
    /// to the shockwave.
    /// </summary>
    sealed record Product(string Suffix, string Name, string Note, int Icon);

    /// <summary>
    /// Position in this array matters: Build pairs entry i with rows[i], so a sixth product without
    /// a sixth height would throw an index error.
    /// </summary>
    static readonly Product[] Products =
    {
        new(InAppSettings.NoAds, "去除广告", "永久去除广告", 0),
        new(InAppSettings.GoldenAxe, "永久金斧头", "每一斧都能砍倒树木", 1),
        new(InAppSettings.Bundle6H, "6小时礼包", "金斧头 + 巨斧 + 免广告", 2),
        new(InAppSettings.Bundle2H, "2小时礼包", "金斧头 + 巨斧 + 免广告", 2),
        new(InAppSettings.Shockwave, "冲击波 x5", "震倒周围所有的树", 3),
    };

    public static ScreenIAP Build(RectTransform canvas, UIManager manager)
    {
        var screen = Screen<ScreenIAP>(canvas, "IAPScreen", ScreenIAP.Name, manager, out var root);
        manager.priorityScreens.Add(screen);
        screen.canvas = canvas;
        Fill(root, "Dim", new Rgba(0f, 0f, 0f, 0.4f));
        // The card hangs under this node and not directly under root, so moving or scaling
        // screen.background carries the card along and leaves the Dim fill where it is.
        var panel = UiBuild.Node(root, "Background", Center, Vec2.zero, Vec2.zero);
        UiBuild.Stretch(panel);
        screen.background = panel;
        var card = Panel(panel, "Card", Center, new Vec2(0, 150), new Vec2(940, 1460), CardEdge, 56);
        var inner = Panel(card, "Inner", Center, new Vec2(0, 8), Vec2.zero, Card, 48);
        // With the anchors stretched, sizeDelta is a difference from the card's size: 940 - 24 =
        // 916 wide and 1460 - 28 = 1432 high. The offset of 8 makes the visible edge 6 at the top
        // and 22 at the bottom.
        inner.anchorMin = Vec2.zero; inner.anchorMax = Vec2.one; inner.sizeDelta = new Vec2(-24, -28);
        var ribbon = Panel(card, "Ribbon", TopCenter, Vec2.zero, new Vec2(560, 116), GoldDark, 58);
        // The face is 10 lower than the ribbon but raised by 5, so the top edges meet (53 + 5 =
        // 58) and a dark lip of 10 remains below.
        Label(Panel(ribbon, "Face", Center, new Vec2(0, 5), new Vec2(560, 106), Gold, 53), "Title", Center, Vec2.zero, new Vec2(520, 100), "商城", 62, Ink);
        CloseButton(card).onClick.AddListener(() => screen.ShowScreen(false));

        var entries = new List<ScreenIAP.InAppProducts>();
        // The two bundles share a row: only one of them shows, by the remote switch.
        float[] rows = { 450, 210, -30, -30, -270 };
        // Rows lie 240 apart for buttons 210 high, which leaves gaps of 30. The delays run 0, 0.08
        // and so on up to 0.32, so the rows come in one after another.
        for (int i = 0; i < Products.Length; i++)
            entries.Add(new ScreenIAP.InAppProducts { product = ProductButton(card, Products[i], rows[i]), duration = 0.3f, delay = 0.08f * i });
        screen.inAppProducts = entries.ToArray();
        Paragraph(card, "Note", BottomCenter, new Vec2(0, 110), new Vec2(820, 90), "购买后立即生效", 38, InkSoft);

        var waiting = UiBuild.Node(root, "WaitingScreen", Center, Vec2.zero, Vec2.zero);
        UiBuild.Stretch(waiting);
        Fill(waiting, "Dim", new Rgba(0f, 0f, 0f, 0.55f));
        // A plain disc looks the same at any angle; the off-centre dot makes a rotation visible.
        var spinner = Panel(waiting, "Spinner", Center, Vec2.zero, new Vec2(160, 160), new Rgba(1f, 1f, 1f, 0.25f), 80);
        Panel(spinner, "Dot", TopCenter, new Vec2(0, -16), new Vec2(40, 40), Gold, 20);
        spinner.gameObject.AddComponent<WaitingScreenIcon>();
        Label(waiting, "Text", Center, new Vec2(0, -150), new Vec2(600, 80), "请稍候…", 50, White);
        screen.waitingScreen = waiting.gameObject;
        waiting.gameObject.SetActive(false);

        // Comes last so that the confirmation is drawn above both the card and the waiting
        // overlay.
        screen.store = StandIn(root, screen);
        return screen;
    }

    static InAppProductButton ProductButton(RectTransform card, Product p, float y)
    {
        var rt = Panel(card, "Product" + p.Suffix, Center, new Vec2(0, y), new Vec2(820, 210), White, 40);
        var button = rt.gameObject.AddComponent<InAppProductButton>();
        button.productID = InAppSettings.ProductId(p.Suffix);
        button.productName = p.Name;
        // Needs productID, set two lines up. The result is also the first text of the price label
        // below.
        button.localizedPrice = DesktopStoreStandIn.PriceOf(button.productID);
        var icons = new List<Image>();
        var iconBack = Img(rt, "IconBack", MiddleLeft, new Vec2(115, 0), new Vec2(170, 170), new Rgba(0.99f, 0.9f, 0.7f, 1f), 40);
        icons.Add(iconBack);
        var star = Star((RectTransform)iconBack.transform, "Star", Center, Vec2.zero, 170, new Rgba(1f, 0.85f, 0.3f, 0.6f));
        var anim = rt.gameObject.AddComponent<IconsAnimation>();
        anim.backgroundStar = star;
        anim.rotationSpeed = 40f;
        button.iconsAnimation = anim;
        var holder = (RectTransform)iconBack.transform;
        // The glyphs go inside the icon's background, so the child search after the switch picks
        // them up.
        switch (p.Icon)
        {
            case 0:
                var ad = Panel(holder, "Ad", Center, Vec2.zero, new Vec2(110, 80), Blue, 14);
                Label(ad, "AD", Center, Vec2.zero, new Vec2(110, 80), "AD", 44, White);
                Panel(holder, "Slash", Center, Vec2.zero, new Vec2(140, 14), Red, 7).localRotation = Quat.Euler(0f, 0f, -35f);
                break;
            case 1: AxeIcon(holder, "Axe", Center, Vec2.zero, 130, Gold); break;
            case 2:
                AxeIcon(holder, "Axe", Center, new Vec2(-22, 0), 110, Gold);
                AxeIcon(holder, "Great", Center, new Vec2(26, -6), 110, Purple);
                break;
            default: ShockwaveIcon(holder, "Wave", Center, Vec2.zero, 120); break;
        }
        // Everything drawn of the icon greys with the button, and so does the price pill.
        var parts = new List<Image>();
        // Must run after the star and glyphs exist, or they would be missing from button.icons.
        // Passing true includes inactive children too.
        holder.GetComponentsInChildren(true, parts);
        // The search also returns the holder's own Image, which is already in the list as
        // iconBack; the Contains test keeps it from being entered twice.
        foreach (var part in parts) if (!icons.Contains(part)) icons.Add(part);
        button.nameText = Label(rt, "Name", MiddleLeft, new Vec2(390, 30), new Vec2(400, 80), p.Name, 54, Ink, TextAnchor.MiddleLeft);
        Label(rt, "Note", MiddleLeft, new Vec2(390, -40), new Vec2(400, 60), p.Note, 34, InkSoft, TextAnchor.MiddleLeft);
        var price = Panel(rt, "Price", MiddleRight, new Vec2(-110, 0), new Vec2(190, 96), Green, 48);
        button.priceText = Label(price, "Text", Center, Vec2.zero, new Vec2(170, 84), button.localizedPrice, 40, White);
        // "PURCHASED" is longer than any price: the text shrinks to stay inside its pill.
        button.priceText.horizontalOverflow = HorizontalWrapMode.Overflow;
        button.priceText.resizeTextForBestFit = true;
        button.priceText.resizeTextMinSize = 18;
        button.priceText.resizeTextMaxSize = 40;
        // The pill hangs under the row and not under the icon holder, so the search above does not
        // find it.
        icons.Add(price.GetComponent<Image>());
        button.icons = icons.ToArray();
        return button;
    }

    static DesktopStoreStandIn StandIn(RectTransform root, ScreenIAP screen)
    {
        var panel = UiBuild.Node(root, "PurchaseConfirm", Center, Vec2.zero, Vec2.zero);
        UiBuild.Stretch(panel);
        var card = Dialog(panel, "Card", new Vec2(0, 40), new Vec2(820, 700), "确认购买", out _);
        // The component sits on the same object that store.panel refers to, so switching the panel
        // off also deactivates the store; it stays reachable through screen.store.
        var store = panel.gameObject.AddComponent<DesktopStoreStandIn>();
        store.screen = screen;
        store.panel = panel.gameObject;
        store.productText = Label(card, "Product", Center, new Vec2(0, 140), new Vec2(740, 90), "", 56, Ink);
        Paragraph(card, "Free", Center, new Vec2(0, 10), new Vec2(720, 150), "这是电脑版：不会扣除任何费用，确定后立即获得。", 44, Red);
        var ok = TextButton(card, "Confirm", BottomCenter, new Vec2(170, 110), new Vec2(300, 120), Green, GreenDark, "确定", 54);
        ok.onClick.AddListener(store.OnConfirm);
        var cancel = TextButton(card, "Cancel", BottomCenter, new Vec2(-170, 110), new Vec2(300, 120), Steel, Grey, "取消", 54, out var cancelText);
        cancelText.color = Ink;
        cancel.onClick.AddListener(store.OnCancel);
        // The cross and the Cancel button share one handler, so closing the dialog counts as
        // declining the purchase.
        CloseButton(card).onClick.AddListener(store.OnCancel);
        panel.gameObject.SetActive(false);
        return store;
    }
}
