/*
 * Builds the shop for weapons and skins and returns its ShopPanel, hidden. Build lays out the
 * card, tabs and scroller, then turns each entry of ShopPanel.BuildItemTable into a card through
 * ItemCard, six to a page. Tabs and bottom buttons both change page through ScrollRectTools, which
 * needs its references before the first move. The ShopPanel component sits on the outer object,
 * which stays active while the child panel is hidden.
 */
using Engine;
using Zelkit;
using static UiKit;

/// <summary>The skin and weapon shop: two pages of six cards in a horizontal scroller that snaps to a page.</summary>
public static class UiScreensShop
{
    /// <summary>
    /// One page is exactly as large as the viewport, so a page at rest fills it.
    /// </summary>
    const float PageWidth = 900f, PageHeight = 1120f;

    public static ShopPanel Build(RectTransform canvas)
    {
        var go = new GameObject("ShopPanel", canvas, ui: true);
        UiBuild.Stretch((RectTransform)go.transform);
        var panel = UiBuild.Node((RectTransform)go.transform, "Panel", Center, Vec2.zero, Vec2.zero);
        UiBuild.Stretch(panel);
        Fill(panel, "Dim", Dim);
        var card = Panel(panel, "Card", Center, new Vec2(0, 150), new Vec2(980, 1500), CardEdge, 56);
        var inner = Panel(card, "Inner", Center, new Vec2(0, 8), Vec2.zero, Card, 48);
        inner.anchorMin = Vec2.zero; inner.anchorMax = Vec2.one; inner.sizeDelta = new Vec2(-24, -28);
        var ribbon = Panel(card, "Ribbon", TopCenter, Vec2.zero, new Vec2(520, 116), GoldDark, 58);
        var title = Label(Panel(ribbon, "Face", Center, new Vec2(0, 5), new Vec2(520, 106), Gold, 53), "Title", Center, Vec2.zero, new Vec2(480, 100), ScrollRectTools.WeaponTitle, 62, Ink);

        var shop = go.AddComponent<ShopPanel>();
        shop.panel = panel.gameObject;
        CloseButton(card).onClick.AddListener(shop.Hide);

        // Page tabs.
        var tabs = new Toggle[2];
        var group = card.gameObject.AddComponent<ToggleGroup>();
        // Index 0 is the weapon page and index 1 the skin page; the handlers and bottom buttons
        // below rely on this order.
        tabs[0] = Tab(card, "WeaponTab", new Vec2(-170, -150), "武器", group);
        tabs[1] = Tab(card, "SkinTab", new Vec2(170, -150), "皮肤", group);

        var viewport = Panel(card, "Viewport", Center, new Vec2(0, -60), new Vec2(PageWidth, PageHeight), new Rgba(0.93f, 0.82f, 0.62f, 1f), 30);
        viewport.gameObject.AddComponent<RectMask2D>();
        // The second page sits at 0.95 of the scroll range.
        float contentWidth = PageWidth + PageWidth / 0.95f;
        // The width is 900 + 900 / 0.95, about 1847.4. Less the 900 viewport that leaves a scroll
        // range of about 947.4, and the second page's offset of 900 is 0.95 of it.
        var content = UiBuild.Node(viewport, "Content", MiddleLeft, Vec2.zero, new Vec2(contentWidth, PageHeight));
        // With the pivot on the left edge, position zero shows the first page flush with the
        // viewport.
        content.pivot = new Vec2(0f, 0.5f);
        content.anchoredPosition = Vec2.zero;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.vertical = false;
        // Without inertia the content stops on release and does not glide on against the page
        // snap.
        scroll.inertia = false;
        scroll.movementType = ScrollMovementType.Clamped;
        scroll.scrollSensitivity = 120f;
        var tools = viewport.gameObject.AddComponent<ScrollRectTools>();
        tools.scrollRect = scroll;
        tools.toggle = tabs;
        tools.TitleName = title;
        // Value-changed listeners also run with false, when the group turns a tab off, so both
        // move methods are called on a change of tab.
        tabs[0].onValueChanged.AddListener(tools.MoveToPage1);
        tabs[1].onValueChanged.AddListener(tools.MoveToPage2);

        var data = new List<ShopItemData>();
        ShopPanel.BuildItemTable(data);
        for (int i = 0; i < data.Count; i++)
        {
            // Six cards fill a page in two columns and three rows, so the table must list the
            // weapons first to match the tabs. Entry 7 gives page 1, slot 1: x = 900 + 450 + 218 =
            // 1568 and y = 368, the right card of the top row.
            int page = i / 6, slot = i % 6;
            float x = page * PageWidth + PageWidth * 0.5f + (slot % 2 == 0 ? -218 : 218);
            float y = 368 - (slot / 2) * 368;
            // x is measured from the content's left edge but cards are anchored to its centre, so
            // half the width is taken off: 1568 becomes about 644.3.
            shop.shopItems.Add(ItemCard(content, data[i], new Vec2(x - contentWidth * 0.5f, y)));
        }

        var toSkins = TextButton(card, "ToSkins", BottomRight, new Vec2(-150, 70), new Vec2(240, 90), Blue, BlueDark, "皮肤 →", 40);
        // Setting isOn raises an event only if the tab was off, so the direct call makes sure the
        // page moves when the tab is already on.
        toSkins.onClick.AddListener(() => { tabs[1].isOn = true; tools.MoveToPage2(true); });
        var toWeapons = TextButton(card, "ToWeapons", BottomLeft, new Vec2(150, 70), new Vec2(240, 90), Blue, BlueDark, "← 武器", 40);
        toWeapons.onClick.AddListener(() => { tabs[0].isOn = true; tools.MoveToPage1(true); });
        tools.btnGroups = new[] { toWeapons.gameObject, toSkins.gameObject };
        // Marks the tab without an event, because the next line moves to the page itself.
        tabs[0].SetIsOnWithoutNotify(true);
        tools.MoveToPage1(true);

        panel.gameObject.SetActive(false);
        return shop;
    }

    static Toggle Tab(RectTransform card, string name, Vec2 pos, string caption, ToggleGroup group)
    {
        var back = Img(card, name, TopCenter, pos, new Vec2(300, 96), new Rgba(0.85f, 0.7f, 0.5f, 1f), 48);
        var on = Img((RectTransform)back.transform, "On", Center, Vec2.zero, new Vec2(300, 96), WoodBrown, 48);
        // Added after the selected image and beside it, so the caption stays readable above both
        // states.
        Label((RectTransform)back.transform, "Text", Center, Vec2.zero, new Vec2(290, 90), caption, 48, White);
        var t = back.gameObject.AddComponent<Toggle>();
        t.graphic = on;
        t.group = group;
        return t;
    }

    /// <summary>
    /// Indexed by weapon id, so ids must run from 0 to 5; a seventh weapon needs a new entry or
    /// ItemCard throws.
    /// </summary>
    static readonly Rgba[] WeaponColors =
    {
        new(0.78f, 0.82f, 0.88f, 1f), new(0.9f, 0.22f, 0.18f, 1f), new(0.85f, 0.9f, 0.98f, 1f),
        new(0.35f, 0.2f, 0.45f, 1f), new(1f, 0.75f, 0.1f, 1f), new(0.3f, 0.75f, 0.95f, 1f),
    };

    /// <summary>
    /// Indexed by skin id under the same limit of 0 to 5.
    /// </summary>
    static readonly Rgba[] HatColors =
    {
        new(0.45f, 0.27f, 0.12f, 1f), new(0.13f, 0.13f, 0.2f, 1f), new(0.91f, 0.76f, 0.42f, 1f),
        new(0.89f, 0.23f, 0.16f, 1f), new(0.62f, 0.66f, 0.72f, 1f), new(0.91f, 0.76f, 0.42f, 1f),
    };

    /// <summary>A card with the parts the shop item finds by path.</summary>
    static ShopItem ItemCard(RectTransform content, ShopItemData d, Vec2 pos)
    {
        var holder = UiBuild.Node(content, "Item" + d.shopType + d.id, Center, pos, new Vec2(410, 350));
        // ShopItem looks up its parts by path, so the object names in this method, odd ones
        // included, must stay as they are.
        var card = Panel(holder, "InAppProductShockWave", Center, Vec2.zero, new Vec2(410, 350), White, 30);
        card.gameObject.AddComponent<Button>();
        Label(card, "Name", TopCenter, new Vec2(0, -36), new Vec2(390, 60), d.name, 44, Ink);
        var icons = UiBuild.Node(card, "AnimatedIcons", Center, new Vec2(0, 28), new Vec2(150, 150));
        var iconBack = Img(icons, "Icon", Center, Vec2.zero, new Vec2(150, 150), new Rgba(0.99f, 0.9f, 0.7f, 1f), 30);
        var ir = (RectTransform)iconBack.transform;
        if (d.shopType == ShopType.Weapon)
        {
            var c = WeaponColors[d.id];
            // Ids 2 and 5 are straight blades, 3 is the scythe, and 0, 1 and 4 are axes; a new
            // weapon falls through to the axe.
            if (d.id == 2 || d.id == 5) BladeIcon(ir, "Blade", Center, Vec2.zero, 130, c, false);
            else if (d.id == 3) BladeIcon(ir, "Scythe", Center, Vec2.zero, 130, c, true);
            else AxeIcon(ir, "Axe", Center, Vec2.zero, 120, c);
        }
        else HatIcon(ir, "Head", Center, Vec2.zero, 130, HatColors[d.id], d.id == 2 || d.id == 5);
        Label(card, "Text_desc", Center, new Vec2(0, -72), new Vec2(390, 44), "", 32, GreenDark);
        var price = Panel(card, "PriceContainer (1)", BottomCenter, new Vec2(0, 48), new Vec2(300, 76), Green, 38);
        price.gameObject.AddComponent<Button>();
        Label(price, "Txt_Buyed", Center, Vec2.zero, new Vec2(290, 70), "装备", 40, White);
        // Lies exactly over Txt_Buyed in the price pill, so the two texts are meant to be shown in
        // turn.
        var videos = UiBuild.Node(price, "Txt_videoNum", Center, Vec2.zero, new Vec2(290, 70));
        var n = videos.gameObject.AddComponent<Text>();
        n.fontSize = 40;
        n.color = White;
        n.alignment = TextAnchor.MiddleCenter;
        n.raycastTarget = false;
        // The upward triangle is turned 90 degrees clockwise to point right, as a play sign.
        Label(videos, "Play", MiddleLeft, new Vec2(50, 0), new Vec2(50, 50), "▲", 30, White).rectTransform.localRotation = Quat.Euler(0f, 0f, -90f);
        // Added last, so every child already exists when the component searches for its parts,
        // even if it does so on creation.
        return holder.gameObject.AddComponent<ShopItem>();
    }
}
