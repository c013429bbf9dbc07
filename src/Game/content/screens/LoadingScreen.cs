using static Engine.UiBuild;
using Engine;

namespace Zelkit;

/// <summary>
/// Builds the loading screen of the first scene: a sky-and-sea backdrop with a small island, the
/// game's title, the loading bar with its percentage and the animated loading text. The whole screen
/// is one canvas under the <see cref="LoadingUI"/> object, so it goes when that object is destroyed.
/// </summary>
public static class LoadingScreen
{
    /// <summary>Above every game screen while it lasts; below the channel's ad overlays.</summary>
    public const int SortingOrder = 1000;

    /// <summary>Height of the loading bar's centre, as a share of the view's height.</summary>
    const float BarHeight = 0.47f;

    static readonly Rgba SkyTop = new(0.36f, 0.7f, 0.98f, 1f);
    static readonly Rgba SkyBottom = new(0.72f, 0.9f, 1f, 1f);
    static readonly Rgba SeaTop = new(0.16f, 0.62f, 0.82f, 1f);
    static readonly Rgba SeaBottom = new(0.06f, 0.36f, 0.6f, 1f);
    static readonly Rgba SandColor = new(1f, 0.87f, 0.52f, 1f);
    static readonly Rgba GrassColor = new(0.37f, 0.78f, 0.27f, 1f);
    static readonly Rgba LeafColor = new(0.2f, 0.62f, 0.25f, 1f);
    static readonly Rgba TrunkColor = new(0.55f, 0.33f, 0.16f, 1f);
    static readonly Rgba TitleShadow = new(0.35f, 0.2f, 0.06f, 0.85f);
    static readonly Rgba BarBack = new(0.1f, 0.16f, 0.26f, 0.55f);
    static readonly Rgba BarFill = new(1f, 0.78f, 0.16f, 1f);

    public static LoadingUI Build(BuildSettings settings)
    {
        var root = new GameObject("LoadingUI", null, ui: true);
        var rt = (RectTransform)root.transform;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;

        // Bands of plain colour: the sky lightens toward the horizon, the sea darkens toward the bottom.
        Band(rt, "Sky", 0.3f, 1f, SkyTop);
        Band(rt, "SkyLow", 0.3f, 0.55f, Rgba.Lerp(SkyTop, SkyBottom, 0.5f));
        Band(rt, "Horizon", 0.3f, 0.4f, SkyBottom);
        Band(rt, "Sea", 0f, 0.3f, SeaTop);
        Band(rt, "SeaDeep", 0f, 0.17f, SeaBottom);

        Shape(rt, "Sun", new Vec2(0.8f, 0.86f), Vec2.zero, new Vec2(190f, 190f), new Rgba(1f, 0.95f, 0.6f, 1f), "circle");
        Shape(rt, "CloudA", new Vec2(0.22f, 0.8f), Vec2.zero, new Vec2(260f, 80f), new Rgba(1f, 1f, 1f, 0.85f), "round");
        Shape(rt, "CloudB", new Vec2(0.62f, 0.74f), Vec2.zero, new Vec2(200f, 64f), new Rgba(1f, 1f, 1f, 0.7f), "round");

        // The island sits on the horizon line of the sea.
        var island = Node(rt, "Island", new Vec2(0.5f, 0.3f), new Vec2(0f, 10f), new Vec2(760f, 420f));
        Shape(island, "Beach", new Vec2(0.5f, 0.5f), new Vec2(0f, -30f), new Vec2(760f, 200f), SandColor, "circle");
        Shape(island, "Grass", new Vec2(0.5f, 0.5f), new Vec2(0f, -12f), new Vec2(620f, 150f), GrassColor, "circle");
        Tree(island, new Vec2(-170f, 40f), 1f);
        Tree(island, new Vec2(10f, 70f), 1.25f);
        Tree(island, new Vec2(180f, 36f), 0.9f);

        var titleShadow = Label(rt, "TitleShadow", new Vec2(0.5f, 0.62f), new Vec2(6f, -8f), new Vec2(1000f, 220f), settings?.gameName ?? "", 150, TitleShadow);
        titleShadow.fontStyle = FontStyle.Bold;
        var title = Label(rt, "Title", new Vec2(0.5f, 0.62f), Vec2.zero, new Vec2(1000f, 220f), settings?.gameName ?? "", 150, Rgba.white);
        title.fontStyle = FontStyle.Bold;
        // The English name is longer: both shrink to the width alike.
        foreach (var t in new[] { titleShadow, title })
        {
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 60;
            t.resizeTextMaxSize = 150;
        }

        // Between the title and the island: the bottom of the view belongs to the banner, which opens while this loads.
        var bar = Shape(rt, "LoadingBar", new Vec2(0.5f, BarHeight), Vec2.zero, new Vec2(780f, 64f), BarBack, null);
        bar.cornerRadius = 32f;
        var fill = Shape((RectTransform)bar.transform, "Fill", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(760f, 46f), BarFill, null);
        fill.cornerRadius = 23f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var fillTarget = fill.gameObject.AddComponent<ImageProgressorTarget>();
        fillTarget.image = fill;

        var percent = Label((RectTransform)bar.transform, "Percent", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(300f, 60f), "0%", 38, Rgba.white);
        var percentTarget = percent.gameObject.AddComponent<TextProgressorTarget>();
        percentTarget.textLabel = percent;
        percentTarget.multiplier = 100f;
        percentTarget.suffix = "%";

        var ui = root.AddComponent<LoadingUI>();
        var label = Label(rt, "LoadingText", new Vec2(0.5f, BarHeight), new Vec2(0f, 88f), new Vec2(600f, 80f), ui.currentText, 54, Rgba.white);
        label.alignment = TextAnchor.MiddleLeft;
        // Left-aligned in a rect centred on the full text, so the word stays still while the dots change.
        label.rectTransform.anchoredPosition = new Vec2(140f, 88f);
        ui.tex = label;

        var progressor = root.AddComponent<Progressor>();
        progressor.progressorTargets = new ProgressorTarget[] { fillTarget, percentTarget };
        ui.LoadingProgressor = progressor;
        return ui;
    }

    static void Tree(RectTransform parent, Vec2 at, float size)
    {
        Shape(parent, "Trunk", new Vec2(0.5f, 0.5f), at + new Vec2(0f, -10f * size), new Vec2(26f * size, 90f * size), TrunkColor, null).cornerRadius = 6f;
        Shape(parent, "Leaves", new Vec2(0.5f, 0.5f), at + new Vec2(0f, 60f * size), new Vec2(120f * size, 120f * size), LeafColor, "circle");
        Shape(parent, "LeavesTop", new Vec2(0.5f, 0.5f), at + new Vec2(-12f * size, 100f * size), new Vec2(80f * size, 80f * size), GrassColor, "circle");
    }

    static void Band(RectTransform parent, string name, float bottom, float top, Rgba color)
    {
        var img = Stretched(parent, name, new Vec2(0f, bottom), new Vec2(1f, top)).AddComponent<Image>();
        img.color = color;
    }

    static GameObject Stretched(RectTransform parent, string name, Vec2 min, Vec2 max)
    {
        var go = new GameObject(name, parent, ui: true);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = new Vec2(0.5f, 0.5f);
        rt.anchoredPosition = Vec2.zero;
        rt.sizeDelta = Vec2.zero;
        return go;
    }

    static Image Shape(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Rgba color, string sprite)
    {
        var img = Node(parent, name, anchor, pos, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        if (sprite != null) img.sprite = new Sprite(sprite);
        return img;
    }

}
