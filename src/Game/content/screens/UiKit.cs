/*
 * Supplies the colours, anchors and builder methods from which the pop-up screens are put
 * together. Img creates the basic coloured, rounded image; Panel and Fill wrap it, and the
 * buttons, the dialog and the icons are stacks of such panels with labels from UiBuild. Creation
 * order matters in these stacks, because later siblings lie over earlier ones. Icon parts are
 * fractions of the given size, so an icon keeps its proportions at any scale. Builders attach no
 * click handlers, so callers add those to the returned button, and only Screen registers anything,
 * in the lists of the UIManager.
 */
using Engine;
using Zelkit;

/// <summary>
/// Shared pieces of the pop-up screens: the palette, rounded panels, labels, buttons, the dimmed
/// backdrop with a dialog card, and the drawn icons (coin, wood, axe, shockwave, hat).
/// </summary>
public static class UiKit
{
    public static readonly Rgba PanelDark = new(0.09f, 0.13f, 0.2f, 0.72f);
    public static readonly Rgba PanelLight = new(1f, 0.98f, 0.93f, 0.97f);
    public static readonly Rgba Card = new(0.99f, 0.93f, 0.8f, 1f);
    public static readonly Rgba CardEdge = new(0.78f, 0.55f, 0.3f, 1f);
    public static readonly Rgba Ink = new(0.2f, 0.16f, 0.12f, 1f);
    public static readonly Rgba InkSoft = new(0.42f, 0.35f, 0.28f, 1f);
    public static readonly Rgba White = Rgba.white;
    public static readonly Rgba Gold = new(1f, 0.8f, 0.18f, 1f);
    /// <summary>
    /// Serves as the darker rim under Gold in the coin and in the dialog ribbon, so the two should
    /// be changed together.
    /// </summary>
    public static readonly Rgba GoldDark = new(0.86f, 0.55f, 0.08f, 1f);
    public static readonly Rgba WoodBrown = new(0.62f, 0.38f, 0.18f, 1f);
    public static readonly Rgba WoodLight = new(0.93f, 0.74f, 0.47f, 1f);
    public static readonly Rgba Green = new(0.3f, 0.78f, 0.35f, 1f);
    public static readonly Rgba GreenDark = new(0.17f, 0.55f, 0.22f, 1f);
    public static readonly Rgba Blue = new(0.24f, 0.6f, 0.95f, 1f);
    public static readonly Rgba BlueDark = new(0.12f, 0.36f, 0.7f, 1f);
    public static readonly Rgba Purple = new(0.6f, 0.36f, 0.92f, 1f);
    public static readonly Rgba Steel = new(0.78f, 0.82f, 0.88f, 1f);
    public static readonly Rgba Grey = new(0.62f, 0.62f, 0.62f, 1f);
    /// <summary>
    /// Shared by the close button and the shockwave icon; a new value recolours both.
    /// </summary>
    public static readonly Rgba Red = new(0.93f, 0.3f, 0.27f, 1f);
    public static readonly Rgba Dim = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Anchors with y pointing up: 1 is the top edge. An offset from a top anchor needs a negative
    /// y to move into the parent, one from a bottom anchor a positive y.
    /// </summary>
    public static readonly Vec2 TopLeft = new(0f, 1f), TopCenter = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vec2 MiddleLeft = new(0f, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1f, 0.5f);
    public static readonly Vec2 BottomLeft = new(0f, 0f), BottomCenter = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A screen object on the canvas with its content child "Parent", hidden until shown.</summary>
    public static T Screen<T>(RectTransform canvas, string name, string screenName, UIManager manager, out RectTransform content) where T : ScreenUI, new()
    {
        var go = new GameObject(name, canvas, ui: true);
        UiBuild.Stretch((RectTransform)go.transform);
        // The group is added to canvasGroups here and the screen to screens at the end, one of
        // each per call, so entries made by this method follow the same order in both lists.
        manager.canvasGroups.Add(go.AddComponent<CanvasGroup>());
        var contentGo = new GameObject("Parent", go.transform, ui: true);
        content = (RectTransform)contentGo.transform;
        UiBuild.Stretch(content);
        var screen = go.AddComponent<T>();
        screen.screenName = screenName;
        // Only the content child is switched off. The outer object with the screen component stays
        // active, so the component can still run and show its content later. Callers put their
        // widgets under content, not under the outer object.
        contentGo.SetActive(false);
        manager.screens.Add(screen);
        return screen;
    }

    /// <summary>
    /// The base of the other builders here. The image catches clicks unless the caller turns
    /// raycastTarget off, as Arrow does.
    /// </summary>
    public static Image Img(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, float radius)
    {
        var go = new GameObject(name, parent, ui: true);
        UiBuild.Place(go, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Returns the transform so that children can be nested directly; code that needs the image
    /// gets it with GetComponent.
    /// </summary>
    public static RectTransform Panel(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, float radius)
        => (RectTransform)Img(parent, name, anchor, pos, size, color, radius).transform;

    /// <summary>An image that fills its parent.</summary>
    public static Image Fill(RectTransform parent, string name, Rgba color)
    {
        // Position and size are zero placeholders, since Stretch then ties the rect to the
        // parent's edges.
        var img = Img(parent, name, Center, Vec2.zero, Vec2.zero, color, 0);
        UiBuild.Stretch((RectTransform)img.transform);
        return img;
    }

    /// <summary>
    /// Passes overflow: false to the shared label builder, so text made here is treated as bound to
    /// its rect; size must leave room for the longest caption.
    /// </summary>
    public static Text Label(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, string text, int fontSize, Rgba color, TextAnchor align = TextAnchor.MiddleCenter)
        => UiBuild.Label(parent, name, anchor, pos, size, text, fontSize, color, align, overflow: false);

    /// <summary>A wrapping label for a sentence or two.</summary>
    public static Text Paragraph(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, string text, int fontSize, Rgba color)
    {
        var t = Label(parent, name, anchor, pos, size, text, fontSize, color, TextAnchor.MiddleCenter);
        // Set after Label has applied its own overflow settings, so that this mode is the one that
        // stays.
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.supportRichText = true;
        return t;
    }

    /// <summary>A rounded button with a darker lip and a caption.</summary>
    public static Button TextButton(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, Rgba lip, string caption, int fontSize, out Text label)
    {
        // A radius of half the height gives fully round ends. The lip is the outer object and
        // carries the name, so looking the button up by name finds this one.
        var lipRt = Panel(parent, name, anchor, pos, size, lip, size.y * 0.5f);
        // The face is 12 shorter and sits 6 higher, which keeps the top edges level and shows the
        // lip only below. For a height of 100 the face is 88 high and spans -38 to +50, leaving 12
        // of lip at the bottom.
        var face = Panel(lipRt, "Face", Center, new Vec2(0, 6), new Vec2(size.x, size.y - 12), color, (size.y - 12) * 0.5f);
        var button = lipRt.gameObject.AddComponent<Button>();
        // State tinting acts on the lip, not on the face lying over it.
        button.targetGraphic = lipRt.GetComponent<Image>();
        // The face is anchored at a single point, so its sizeDelta is its real size and can be
        // reused for the label.
        label = Label(face, "Text", Center, Vec2.zero, face.sizeDelta, caption, fontSize, White);
        return button;
    }

    public static Button TextButton(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, Rgba lip, string caption, int fontSize)
        => TextButton(parent, name, anchor, pos, size, color, lip, caption, fontSize, out _);

    /// <summary>The round close button in a card's top right corner.</summary>
    public static Button CloseButton(RectTransform card, string name = "CloseButton")
    {
        // Centred 10 inside the card's corner, so the disc of radius 52 sticks out 42 beyond the
        // top and right edges. Keep that much room around the card.
        var rt = Panel(card, name, TopRight, new Vec2(-10, -10), new Vec2(104, 104), Red, 52);
        Panel(rt, "Ring", Center, Vec2.zero, new Vec2(86, 86), new Rgba(1f, 0.45f, 0.4f, 1f), 43);
        Label(rt, "X", Center, new Vec2(0, 2), new Vec2(100, 100), "×", 76, White);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = rt.GetComponent<Image>();
        return b;
    }

    /// <summary>A dimmed full-screen backdrop that takes every click, and a card centred on it with a title ribbon.</summary>
    public static RectTransform Dialog(RectTransform root, string name, Vec2 pos, Vec2 size, string title, out Text titleText)
    {
        // Must come first: it then lies behind the card and catches only the clicks that miss it.
        Fill(root, "Dim", Dim);
        // The outer panel is the visible border and also the returned parent. Content added to it
        // later lies over the inner face and the ribbon.
        var card = Panel(root, name, Center, pos, size, CardEdge, 56);
        var inner = Panel(card, "Inner", Center, new Vec2(0, 8), new Vec2(size.x - 24, size.y - 28), Card, 48);
        // Switches the inner face from a fixed size to following the card. With stretched anchors
        // sizeDelta means the difference from the parent, so it has to be set again below: 24
        // narrower and 28 shorter. Raised by 8, the face leaves a border of 12 at the sides, 6 at
        // the top and 22 at the bottom.
        inner.anchorMin = Vec2.zero; inner.anchorMax = Vec2.one;
        inner.sizeDelta = new Vec2(-24, -28);
        // At most 620 wide, and on narrow cards 70 in from each side: a card of 900 gets 620, one
        // of 700 gets 560. It is centred on the card's top edge, so 58 of its 116 rise above the
        // card.
        var ribbon = Panel(card, "Ribbon", TopCenter, new Vec2(0, 0), new Vec2(MathF.Min(620, size.x - 140), 116), GoldDark, 58);
        var ribbonFace = Panel(ribbon, "Face", Center, new Vec2(0, 5), new Vec2(ribbon.sizeDelta.x, 106), Gold, 53);
        titleText = Label(ribbonFace, "Title", Center, Vec2.zero, new Vec2(ribbon.sizeDelta.x - 30, 100), title, 62, Ink);
        return card;
    }

    // Icons ----------------------------------------------------------------------------------

    public static RectTransform CoinIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size)
    {
        // For a size of 100 the face is 82 wide and raised by 4, which leaves a rim of 5 at the
        // top and 13 at the bottom, so the coin looks thick. Each radius is half the width of its
        // part to keep it round.
        var outer = Panel(parent, name, anchor, pos, new Vec2(size, size), GoldDark, size * 0.5f);
        Panel(outer, "Face", Center, new Vec2(0, size * 0.04f), new Vec2(size * 0.82f, size * 0.82f), Gold, size * 0.41f);
        Panel(outer, "Mark", Center, new Vec2(0, size * 0.04f), new Vec2(size * 0.16f, size * 0.44f), GoldDark, size * 0.08f);
        return outer;
    }

    public static RectTransform WoodIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size)
    {
        // The root is an empty node without an image, so it gives the parts a common place and
        // size but draws nothing.
        var rt = UiBuild.Node(parent, name, anchor, pos, new Vec2(size, size));
        Panel(rt, "LogBack", Center, new Vec2(-size * 0.08f, size * 0.16f), new Vec2(size * 0.9f, size * 0.36f), WoodBrown, size * 0.18f);
        Panel(rt, "LogFront", Center, new Vec2(size * 0.04f, -size * 0.16f), new Vec2(size * 0.9f, size * 0.36f), WoodBrown, size * 0.18f);
        // Its right edge is at 0.33 + 0.16 = 0.49 of the size, the same as the front log's at 0.04
        // + 0.45, so the cut face ends flush with the log.
        Panel(rt, "End", Center, new Vec2(size * 0.33f, -size * 0.16f), new Vec2(size * 0.32f, size * 0.32f), WoodLight, size * 0.16f);
        return rt;
    }

    public static RectTransform AxeIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size, Rgba head, Rgba edge)
    {
        var rt = UiBuild.Node(parent, name, anchor, pos, new Vec2(size, size));
        Panel(rt, "Handle", Center, new Vec2(size * 0.08f, -size * 0.05f), new Vec2(size * 0.14f, size * 0.9f), WoodBrown, size * 0.07f);
        Panel(rt, "Head", Center, new Vec2(-size * 0.12f, size * 0.22f), new Vec2(size * 0.5f, size * 0.36f), head, size * 0.12f);
        // Created after the head to cover its left end, and reaches 0.02 of the size beyond it:
        // -0.39 against -0.37.
        Panel(rt, "Edge", Center, new Vec2(-size * 0.34f, size * 0.22f), new Vec2(size * 0.1f, size * 0.36f), edge, size * 0.05f);
        return rt;
    }

    /// <summary>
    /// The short form uses Steel for the cutting edge.
    /// </summary>
    public static RectTransform AxeIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size, Rgba head)
        => AxeIcon(parent, name, anchor, pos, size, head, Steel);

    /// <summary>A long blade: sword, katana or scythe.</summary>
    public static RectTransform BladeIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size, Rgba blade, bool curved)
    {
        var rt = UiBuild.Node(parent, name, anchor, pos, new Vec2(size, size));
        Panel(rt, "Grip", Center, new Vec2(0, -size * 0.34f), new Vec2(size * 0.12f, size * 0.26f), WoodBrown, size * 0.05f);
        Panel(rt, "Guard", Center, new Vec2(0, -size * 0.2f), new Vec2(size * 0.4f, size * 0.08f), Gold, size * 0.04f);
        // The curved form is a shaft with a blade lying across its top and reaching to the left;
        // the straight form is one upright blade starting at the guard. Both begin slightly below
        // the guard's top edge, so no gap shows between them.
        if (curved)
        {
            Panel(rt, "Shaft", Center, new Vec2(0, size * 0.12f), new Vec2(size * 0.08f, size * 0.6f), WoodBrown, size * 0.04f);
            Panel(rt, "Blade", Center, new Vec2(-size * 0.16f, size * 0.38f), new Vec2(size * 0.5f, size * 0.14f), blade, size * 0.07f);
        }
        else Panel(rt, "Blade", Center, new Vec2(0, size * 0.14f), new Vec2(size * 0.14f, size * 0.62f), blade, size * 0.07f);
        return rt;
    }

    /// <summary>The shockwave charge: a ring around a core.</summary>
    public static RectTransform ShockwaveIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size)
    {
        // Here the root is itself the red disc, not an empty node. The white disc leaves 0.14 of
        // the size as a red rim, and the core leaves a white ring 0.15 wide.
        var rt = Panel(parent, name, anchor, pos, new Vec2(size, size), Red, size * 0.5f);
        Panel(rt, "Wave", Center, Vec2.zero, new Vec2(size * 0.72f, size * 0.72f), new Rgba(1f, 1f, 1f, 0.9f), size * 0.36f);
        Panel(rt, "Core", Center, Vec2.zero, new Vec2(size * 0.42f, size * 0.42f), Red, size * 0.21f);
        return rt;
    }

    /// <summary>A head wearing a coloured hat (the skins).</summary>
    public static RectTransform HatIcon(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size, Rgba hat, bool wide)
    {
        var rt = UiBuild.Node(parent, name, anchor, pos, new Vec2(size, size));
        Panel(rt, "Face", Center, new Vec2(0, -size * 0.12f), new Vec2(size * 0.56f, size * 0.56f), new Rgba(1f, 0.84f, 0.68f, 1f), size * 0.16f);
        Panel(rt, "Beard", Center, new Vec2(0, -size * 0.34f), new Vec2(size * 0.56f, size * 0.16f), new Rgba(0.45f, 0.27f, 0.12f, 1f), size * 0.06f);
        Panel(rt, "EyeL", Center, new Vec2(-size * 0.12f, -size * 0.06f), new Vec2(size * 0.08f, size * 0.08f), Ink, size * 0.04f);
        Panel(rt, "EyeR", Center, new Vec2(size * 0.12f, -size * 0.06f), new Vec2(size * 0.08f, size * 0.08f), Ink, size * 0.04f);
        // Created before the crown so that the crown covers the overlap, from 0.13 to 0.21 of the
        // size. Without the brim the crown still overlaps the top of the face, which ends at 0.16.
        if (wide) Panel(rt, "Brim", Center, new Vec2(0, size * 0.16f), new Vec2(size * 0.9f, size * 0.1f), hat, size * 0.05f);
        Panel(rt, "Hat", Center, new Vec2(0, size * 0.26f), new Vec2(size * 0.6f, size * 0.26f), hat, size * 0.1f);
        return rt;
    }

    /// <summary>A star of two crossed squares, the glow behind an icon.</summary>
    public static RectTransform Star(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size, Rgba color)
    {
        var rt = UiBuild.Node(parent, name, anchor, pos, new Vec2(size, size));
        // The side is 0.72 of the size because the turned square is wider across its corners: 0.72
        // × 1.414 is about 1.02, so its points just reach the edge of the requested size.
        var a = Panel(rt, "A", Center, Vec2.zero, new Vec2(size * 0.72f, size * 0.72f), color, size * 0.08f);
        var b = Panel(rt, "B", Center, Vec2.zero, new Vec2(size * 0.72f, size * 0.72f), color, size * 0.08f);
        // Only this square turns; the root stays upright, so callers can rotate the whole star
        // through the returned transform.
        b.localRotation = Quat.Euler(0f, 0f, 45f);
        return rt;
    }

    /// <summary>The "play" badge of every video button: a white tile with a ▶ in the button's colour.</summary>
    public static RectTransform VideoMark(RectTransform parent, Vec2 anchor, Vec2 pos, float scale, Rgba play)
    {
        // The tile and its parts grow with scale, while the font size is cut to a whole number: a
        // scale of 0.8 gives 27.2, so 27. Only the glyph's label is turned, and its rect is
        // square, so the turn does not change the space it takes.
        var b = Panel(parent, "VideoMark", anchor, pos, new Vec2(78 * scale, 58 * scale), White, 14 * scale);
        // The play triangle: an up arrow turned to point right.
        Label(b, "Play", Center, new Vec2(2 * scale, 0), new Vec2(56 * scale, 56 * scale), "▲", (int)(34 * scale), play).rectTransform.localRotation = Quat.Euler(0f, 0f, -90f);
        return b;
    }

    /// <summary>A scroll hint arrow in a soft round badge, pointing up or down.</summary>
    public static Image Arrow(RectTransform parent, string name, Vec2 anchor, Vec2 pos, float size, bool up, Rgba color)
    {
        var img = Img(parent, name, anchor, pos, new Vec2(size, size), new Rgba(1f, 1f, 1f, 0.85f), size * 0.5f);
        // A hint lying over a list must not take the clicks and drags meant for what is under it.
        img.raycastTarget = false;
        // The glyph shifts up by 4 or down by 2 in fixed units, whatever the size. Its font is 60%
        // of the badge, cut to a whole number: 48 for a badge of 80.
        Label((RectTransform)img.transform, "Glyph", Center, new Vec2(0, up ? 4 : -2), new Vec2(size, size), up ? "▲" : "▼", (int)(size * 0.6f), color);
        return img;
    }
}
