/*
 * Builds the boat screen under a canvas and returns its ScreenBoat with the references filled in.
 * Build stacks two cards, both framed by BoatCard: a question card whose two sub-panels share the
 * same space, and a world list that starts hidden. The list gets a scroller but no rows; Build
 * leaves the screen a Template whose builder, BuildWorldButton, assembles one row each time the
 * template is used. Clicks are wired straight to methods of ScreenBoat and WorldSelectionButton,
 * so this code only sets the starting visibility.
 */
using Engine;
using Zelkit;
using static UiKit;

/// <summary>The boat screen: the single question, the coming-soon card and the scrolling world list.</summary>
public static class UiScreensBoat
{
    public static ScreenBoat Build(RectTransform canvas, UIManager manager)
    {
        var screen = Screen<ScreenBoat>(canvas, "BoatScreen", ScreenBoat.Name, manager, out var root);
        manager.priorityScreens.Add(screen);
        // Added before the cards because later siblings are drawn on top; moved below them it
        // would cover them.
        Fill(root, "Dim", Dim);

        // Single question.
        var only = BoatCard(root, "OnlyNextLevelPanel", new Vec2(860, 900), "新的小岛", 200);
        screen.onlyNextLevelPanel = only.gameObject;
        // ChangeWorldPanel and ComingSoonPanel have the same centre and size, so only one may be
        // active at a time; the second is switched off once it is filled.
        var change = UiBuild.Node(only, "ChangeWorldPanel", Center, Vec2.zero, new Vec2(860, 900));
        screen.changeWorldPanel = change.gameObject;
        BoatPicture(change, new Vec2(0, 130));
        screen.descriptionWorldChangeText = Paragraph(change, "Question", Center, new Vec2(0, -110), new Vec2(740, 120), "", 60, Ink);
        var go = TextButton(change, "ConfirmButton", BottomCenter, new Vec2(0, 130), new Vec2(440, 140), Green, GreenDark, "出航", 64);
        go.onClick.AddListener(screen.OnClick_ChangeWorld);
        var soon = UiBuild.Node(only, "ComingSoonPanel", Center, Vec2.zero, new Vec2(860, 900));
        screen.comingSoonObjectPanel = soon.gameObject;
        BoatPicture(soon, new Vec2(0, 130));
        Label(soon, "ComingSoon", Center, new Vec2(0, -110), new Vec2(740, 110), "敬请期待", 72, Ink);
        Paragraph(soon, "More", Center, new Vec2(0, -220), new Vec2(700, 110), "更多小岛正在建造中", 44, InkSoft);
        soon.gameObject.SetActive(false);
        // The lambda reads exitAdsName when the button is clicked, so a value assigned to the
        // screen after Build still counts.
        CloseButton(only).onClick.AddListener(() => screen.OnClick_ExitButton(screen.exitAdsName));

        // World list.
        var list = BoatCard(root, "SelectionLevelsPanel", new Vec2(860, 1120), "出航", 290);
        screen.selectionLevelsPanel = list.gameObject;
        var viewport = Panel(list, "Viewport", Center, new Vec2(0, -30), new Vec2(700, 840), new Rgba(0.93f, 0.82f, 0.62f, 1f), 30);
        viewport.gameObject.AddComponent<RectMask2D>();
        // The content starts with no height because it has no rows yet; it has to be given one
        // that matches the rows for the list to scroll.
        var content = UiBuild.Node(viewport, "Content", TopCenter, Vec2.zero, new Vec2(700, 0));
        // With anchor and pivot both at the top, a taller content grows downwards and the first
        // row stays at the upper edge of the viewport.
        content.pivot = new Vec2(0.5f, 1f);
        content.anchoredPosition = Vec2.zero;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.movementType = ScrollMovementType.Clamped;
        // One unit of wheel movement shifts the list by one button height.
        scroll.scrollSensitivity = ScreenBoat.ButtonHeight;
        var track = Panel(list, "Scrollbar", Center, new Vec2(376, -30), new Vec2(18, 820), new Rgba(0f, 0f, 0f, 0.15f), 9);
        var handle = Panel(track, "Handle", Center, Vec2.zero, Vec2.zero, WoodBrown, 9);
        // The handle is stretched over the track with no margin, because the Scrollbar then moves
        // its anchors to show position and visible share; a leftover size would be added on top of
        // that.
        handle.anchorMin = Vec2.zero; handle.anchorMax = Vec2.one; handle.sizeDelta = Vec2.zero;
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = ScrollbarDirection.BottomToTop;
        scroll.verticalScrollbar = bar;
        screen.scrollRect = scroll;
        screen.contentScrollRect = content;
        screen.layoutButtonParent = content;
        screen.upArrowImage = Arrow(list, "UpArrow", TopCenter, new Vec2(0, -128), 70, true, WoodBrown);
        screen.bottomArrowImage = Arrow(list, "BottomArrow", BottomCenter, new Vec2(0, 52), 70, false, WoodBrown);
        // Only the builder is stored here. It runs when a row is created from the template, not
        // during Build.
        screen.worldSelectionButtonTemplate = new Template("WorldSelectionButton", BuildWorldButton);
        CloseButton(list).onClick.AddListener(() => screen.OnClick_ExitButton(screen.exitAdsName));
        // Hidden last, leaving the question card as the visible one.
        list.gameObject.SetActive(false);
        return screen;
    }

    static RectTransform BoatCard(RectTransform root, string name, Vec2 size, string title, float y = 60)
    {
        var card = Panel(root, name, Center, new Vec2(0, y), size, CardEdge, 56);
        var inner = Panel(card, "Inner", Center, new Vec2(0, 8), Vec2.zero, Card, 48);
        // The inner panel follows the card's size and leaves a border. It is 28 lower in height
        // and shifted up by 8, so the edge is 14 - 8 = 6 at the top and 14 + 8 = 22 at the bottom,
        // with 12 on each side.
        inner.anchorMin = Vec2.zero; inner.anchorMax = Vec2.one; inner.sizeDelta = new Vec2(-24, -28);
        var ribbon = Panel(card, "Ribbon", TopCenter, Vec2.zero, new Vec2(560, 116), GoldDark, 58);
        // Ten units lower than the ribbon and raised by 5, so the tops meet and a dark lip of 10
        // shows below.
        var face = Panel(ribbon, "Face", Center, new Vec2(0, 5), new Vec2(560, 106), Gold, 53);
        Label(face, "Title", Center, Vec2.zero, new Vec2(520, 100), title, 62, Ink);
        return card;
    }

    /// <summary>A little sail boat on the waves.</summary>
    static void BoatPicture(RectTransform parent, Vec2 pos)
    {
        // The parts are added from back to front: the hull covers part of the sea and the deck
        // lies over the hull, so their order matters.
        var rt = UiBuild.Node(parent, "Boat", Center, pos, new Vec2(420, 300));
        Panel(rt, "Sea", BottomCenter, new Vec2(0, 30), new Vec2(420, 60), Blue, 30);
        Panel(rt, "Hull", BottomCenter, new Vec2(0, 70), new Vec2(300, 70), WoodBrown, 30);
        Panel(rt, "Deck", BottomCenter, new Vec2(0, 100), new Vec2(260, 16), WoodLight, 8);
        Panel(rt, "Mast", BottomCenter, new Vec2(0, 180), new Vec2(16, 170), WoodBrown, 8);
        Panel(rt, "Sail", BottomCenter, new Vec2(-56, 190), new Vec2(96, 140), White, 18);
        Panel(rt, "Flag", BottomCenter, new Vec2(24, 250), new Vec2(40, 26), Red, 6);
    }

    /// <summary>
    /// Fills the empty root of one list row. Three panels of 640 by 136 lie on top of each other
    /// for the states choose, current and coming soon, and the row starts with only the first
    /// active.
    /// </summary>
    static void BuildWorldButton(GameObject root)
    {
        var w = root.AddComponent<WorldSelectionButton>();
        var holder = (RectTransform)new GameObject("Button", root.transform, ui: true).transform;
        holder.sizeDelta = new Vec2(640, 136);

        var click = Panel(holder, "Choose", Center, Vec2.zero, new Vec2(640, 136), BlueDark, 40);
        var face = Panel(click, "Face", Center, new Vec2(0, 6), new Vec2(640, 124), Blue, 40);
        var name = Label(face, "WorldText", MiddleLeft, new Vec2(200, 0), new Vec2(320, 110), "", 56, White);
        var go = Panel(face, "Go", MiddleRight, new Vec2(-110, 0), new Vec2(180, 84), Green, 42);
        Label(go, "Text", Center, Vec2.zero, new Vec2(180, 84), "出航", 44, White);
        // The panel is also the object that carries the Button, so hiding this parent takes the
        // click away with it.
        w.worldSelectionButtonParent = click.gameObject;
        w.worldSelectionButton = click.gameObject.AddComponent<Button>();

        var current = Panel(holder, "Current", Center, Vec2.zero, new Vec2(640, 136), GreenDark, 40);
        var curFace = Panel(current, "Face", Center, new Vec2(0, 6), new Vec2(640, 124), Green, 40);
        var curName = Label(curFace, "WorldText", MiddleLeft, new Vec2(200, 0), new Vec2(320, 110), "", 56, White);
        var here = Panel(curFace, "Here", MiddleRight, new Vec2(-110, 0), new Vec2(180, 84), PanelLight, 42);
        Label(here, "Text", Center, Vec2.zero, new Vec2(180, 84), "当前", 44, GreenDark);
        w.currentWorldParent = current.gameObject;

        var soon = Panel(holder, "ComingSoon", Center, Vec2.zero, new Vec2(640, 136), Grey, 40);
        Label(soon, "Text", Center, Vec2.zero, new Vec2(600, 110), "敬请期待", 56, White);
        w.comingSoonParent = soon.gameObject;
        // The choose and current faces each have their own name label; both go in the array so the
        // world's name can be written to both, whichever is showing.
        w.worldTexts = new[] { name, curName };
        // The click was bound at creation, before the button existed.
        w.worldSelectionButton.onClick.AddListener(w.OnClick_ChangeWorld);
        current.gameObject.SetActive(false);
        soon.gameObject.SetActive(false);
    }
}
