using Engine;
using static Engine.UiBuild;

namespace Zelkit;

/// <summary>
/// Draws the desktop channel's open ads as interface objects on a canvas above every game screen
/// that survives scene changes: rewarded and full-screen ads cover the window with the title, a
/// countdown and a close button; the banner is a strip at the bottom of the window as high as the
/// touch controller's banner zone; native ads fill the rectangles they were opened with.
/// </summary>
public sealed class DesktopAdView : Component
{
    public const int SortingOrder = 30000;
    public const string CloseButtonName = "AdClose";

    static readonly Rgba Dim = new(0f, 0f, 0f, 0.82f);
    static readonly Rgba Card = new(0.13f, 0.14f, 0.18f, 1f);
    static readonly Rgba Screen0 = new(0.24f, 0.5f, 0.86f, 1f);
    static readonly Rgba Badge = new(1f, 0.78f, 0.16f, 1f);
    static readonly Rgba StripColor = new(0.96f, 0.96f, 0.94f, 1f);
    static readonly Rgba NativeColor = new(1f, 1f, 1f, 0.96f);
    static readonly Rgba Ink = new(0.15f, 0.15f, 0.18f, 1f);
    static readonly Rgba CloseBack = new(0f, 0f, 0f, 0.55f);

    public DesktopChannelSdk Sdk { get; internal set; }

    /// <summary>The view of the running engine, or null before its first ad.</summary>
    public static DesktopAdView Current => DesktopChannelSdk.OverlayView is DesktopAdView v && v ? v : null;

    RectTransform lower, upper;
    readonly List<Entry> entries = new();
    // Hidden views for the next ads: one of each look made with the view, then those of closed ads.
    readonly List<Entry> spare = new();
    readonly Vec3[] corners = new Vec3[4];
    static readonly Dictionary<string, string> names = new();

    /// <summary>The three looks of an ad: covering the window (rewarded and full-screen), the banner strip, a native rectangle.</summary>
    enum Look { Cover, Banner, Native }

    static Look LookOf(AdOverlayKind kind) => kind switch
    {
        AdOverlayKind.Rewarded or AdOverlayKind.FullScreen => Look.Cover,
        AdOverlayKind.Banner => Look.Banner,
        _ => Look.Native,
    };

    sealed class Entry
    {
        public Look look;
        public AdOverlay overlay;
        public RectTransform rect;
        public Text countdown, kindLabel, caption;
        public Button close;
        public int shownSeconds = -1;
    }

    /// <summary>The view of this engine's desktop channel, made on first use.</summary>
    public static DesktopAdView Ensure(DesktopChannelSdk sdk)
    {
        var view = Current;
        if (!view)
        {
            var go = new GameObject("ChannelAds", null, ui: true);
            go.AddComponent<Canvas>().sortingOrder = SortingOrder;
            view = go.AddComponent<DesktopAdView>();
            DontDestroyOnLoad(go);
            DesktopChannelSdk.OverlayView = view;
        }
        view.Sdk = sdk;
        view.Sync();
        return view;
    }

    protected internal override void Awake()
    {
        var rt = (RectTransform)transform;
        lower = Layer(rt, "Banners");
        upper = Layer(rt, "FullScreen");
        // One view of each look made now and laid out once, so the first ads of a session build nothing.
        for (int i = 0; i <= (int)Look.Native; i++)
        {
            var e = Build((Look)i);
            var texts = new List<Text>();
            e.rect.GetComponentsInChildren(true, texts);
            for (int k = 0; k < texts.Count; k++) texts[k].EnsureLayout();
            e.rect.gameObject.SetActive(false);
            spare.Add(e);
        }
    }

    protected internal override void Update() => Sync();

    /// <summary>The view of the banner, full-screen or native ad at that position, or null.</summary>
    public RectTransform ViewOf(string position)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].overlay.IsOpen && entries[i].overlay.Position == position) return entries[i].rect;
        return null;
    }

    /// <summary>The close button of the ad at that position, or null.</summary>
    public Button CloseButtonOf(string position)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].overlay.IsOpen && entries[i].overlay.Position == position) return entries[i].close;
        return null;
    }

    /// <summary>Height of the banner strip in window pixels: the touch controller's zone. Interface, so the render scale leaves it alone.</summary>
    public static float BannerStripPixels(DesktopChannelSettings settings) => MathF.Min(Screen.height, settings.BannerHeight);

    internal void Sync()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.overlay.IsOpen && Sdk != null && Contains(Sdk.Overlays, e.overlay)) continue;
            entries.RemoveAt(i);
            if (!e.rect) continue;
            e.rect.gameObject.SetActive(false);
            spare.Add(e);
        }
        if (Sdk == null) return;
        var open = Sdk.Overlays;
        for (int i = 0; i < open.Count; i++)
            if (Find(open[i]) == null) entries.Add(Create(open[i]));
        float s = GetComponent<Canvas>().scaleFactor;
        for (int i = 0; i < entries.Count; i++) Refresh(entries[i], s);
    }

    static bool Contains(IReadOnlyList<AdOverlay> list, AdOverlay o)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], o)) return true;
        return false;
    }

    Entry Find(AdOverlay o)
    {
        for (int i = 0; i < entries.Count; i++) if (ReferenceEquals(entries[i].overlay, o)) return entries[i];
        return null;
    }

    void Refresh(Entry e, float canvasScale)
    {
        var o = e.overlay;
        switch (o.Kind)
        {
            case AdOverlayKind.Rewarded:
            case AdOverlayKind.FullScreen:
                int left = o.SecondsLeft;
                if (left != e.shownSeconds && e.countdown)
                {
                    e.shownSeconds = left;
                    e.countdown.text = CountdownText(o.Kind, left);
                }
                break;
            case AdOverlayKind.Banner:
                float h = BannerStripPixels(Sdk.Settings) / MathF.Max(1e-4f, canvasScale);
                if (e.rect.sizeDelta.y != h) e.rect.sizeDelta = new Vec2(0f, h);
                break;
            case AdOverlayKind.Native:
                PlaceInto(e, canvasScale);
                break;
        }
    }

    /// <summary>Fits a native ad over its area's rectangle, wherever that area's canvas is.</summary>
    void PlaceInto(Entry e, float canvasScale)
    {
        var area = e.overlay.Area;
        bool shown = area;
        if (e.rect.gameObject.activeSelf != shown) e.rect.gameObject.SetActive(shown);
        if (!shown) return;
        var areaCanvas = area.gameObject.GetComponentInParent<Canvas>(true);
        float areaScale = areaCanvas != null ? areaCanvas.scaleFactor : canvasScale;
        area.GetWorldCorners(corners);
        float k = areaScale / MathF.Max(1e-4f, canvasScale);
        float x0 = MathF.Min(corners[0].x, corners[2].x) * k, y0 = MathF.Min(corners[0].y, corners[2].y) * k;
        float x1 = MathF.Max(corners[0].x, corners[2].x) * k, y1 = MathF.Max(corners[0].y, corners[2].y) * k;
        var pos = new Vec2(x0, y0);
        var size = new Vec2(x1 - x0, y1 - y0);
        if (e.rect.anchoredPosition != pos) e.rect.anchoredPosition = pos;
        if (e.rect.sizeDelta != size) e.rect.sizeDelta = size;
    }

    /// <summary>"5 秒后获得奖励" or "5 秒后自动关闭", one string per count.</summary>
    static string CountdownText(AdOverlayKind kind, int seconds)
    {
        Span<char> buf = stackalloc char[32];
        seconds.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        var tail = kind == AdOverlayKind.Rewarded ? " 秒后获得奖励" : " 秒后自动关闭";
        tail.AsSpan().CopyTo(buf[n..]);
        return TextCache.Get(buf[..(n + tail.Length)]);
    }

    Entry Create(AdOverlay o)
    {
        var look = LookOf(o.Kind);
        Entry e = null;
        for (int i = spare.Count - 1; i >= 0; i--)
        {
            var old = spare[i];
            if (old.look != look) continue;
            spare.RemoveAt(i);
            if (!old.rect) continue;
            e = old;
            break;
        }
        e ??= Build(look);
        e.overlay = o;
        e.shownSeconds = -1;
        e.rect.name = NameOf(o.Position);
        if (e.kindLabel) e.kindLabel.text = o.Kind == AdOverlayKind.Rewarded ? "激励视频" : "插屏广告";
        if (e.caption && look == Look.Native) e.caption.text = o.Position == "mini_video" ? "视频广告" : "原生广告";
        e.rect.SetAsLastSibling(); // over the ads opened before it
        e.rect.gameObject.SetActive(true);
        return e;
    }

    static string NameOf(string position)
    {
        if (!names.TryGetValue(position, out var n)) names[position] = n = "Ad_" + position;
        return n;
    }

    Entry Build(Look look)
    {
        var e = new Entry { look = look };
        switch (look)
        {
            case Look.Cover: BuildFullScreen(e); break;
            case Look.Banner: BuildBanner(e); break;
            default: BuildNative(e); break;
        }
        return e;
    }

    void BuildFullScreen(Entry e)
    {
        var root = Node(upper, "Ad");
        Stretch(root);
        e.rect = root;
        Img(root, Dim, 0f).raycastTarget = true; // nothing under the ad takes the pointer

        var card = Node(root, "Card");
        Place(card, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(940f, 1320f));
        Img(card, Card, 36f);

        var title = Label(card, "Title", new Vec2(0.5f, 1f), new Vec2(0f, -110f), new Vec2(700f, 120f), AdOverlay.Title, 96, Rgba.white);
        title.fontStyle = FontStyle.Bold;

        var video = Node(card, "Video");
        Place(video, new Vec2(0.5f, 0.5f), new Vec2(0f, 40f), new Vec2(820f, 820f));
        Img(video, Screen0, 24f);
        var play = Node(video, "Play");
        Place(play, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(220f, 220f));
        play.localRotation = Quat.Euler(0f, 0f, -90f);
        Img(play, Rgba.white, 0f).sprite = new Sprite("arrow");
        e.kindLabel = Label(video, "Kind", new Vec2(0.5f, 0f), new Vec2(0f, 80f), new Vec2(760f, 80f),
            "插屏广告", 48, new Rgba(1f, 1f, 1f, 0.85f));

        e.countdown = Label(card, "Countdown", new Vec2(0.5f, 0f), new Vec2(0f, 130f), new Vec2(860f, 100f), "", 60, Badge);

        var close = Node(card, CloseButtonName);
        Place(close, new Vec2(1f, 1f), new Vec2(-80f, -80f), new Vec2(110f, 110f));
        var back = Img(close, CloseBack, 0f);
        back.sprite = new Sprite("circle");
        back.raycastTarget = true;
        var cross = Node(close, "Cross");
        Place(cross, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(64f, 64f));
        Img(cross, Rgba.white, 0f).sprite = new Sprite("close");
        e.close = close.gameObject.AddComponent<Button>();
        e.close.targetGraphic = back;
        // the entry's ad at the time of the click: a kept view serves later ads too
        e.close.onClick.AddListener(() => Sdk?.Close(e.overlay, false));
    }

    void BuildBanner(Entry e)
    {
        var root = Node(lower, "Ad");
        root.anchorMin = Vec2.zero;
        root.anchorMax = new Vec2(1f, 0f);
        root.pivot = new Vec2(0.5f, 0f);
        root.anchoredPosition = Vec2.zero;
        root.sizeDelta = new Vec2(0f, 0f);
        e.rect = root;
        Img(root, StripColor, 0f);
        e.caption = Content(root, "横幅广告");
    }

    void BuildNative(Entry e)
    {
        var root = Node(lower, "Ad");
        root.anchorMin = Vec2.zero;
        root.anchorMax = Vec2.zero;
        root.pivot = Vec2.zero;
        e.rect = root;
        Img(root, NativeColor, 18f);
        e.caption = Content(root, "原生广告");
    }

    /// <summary>The "广告" badge and a caption, scaled to the ad's rectangle.</summary>
    static Text Content(RectTransform root, string caption)
    {
        var badge = Node(root, "Badge");
        badge.anchorMin = new Vec2(0f, 1f);
        badge.anchorMax = new Vec2(0f, 1f);
        badge.pivot = new Vec2(0f, 1f);
        badge.anchoredPosition = new Vec2(12f, -12f);
        badge.sizeDelta = new Vec2(110f, 56f);
        Img(badge, Badge, 10f);
        Label(badge, "Title", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(110f, 56f), AdOverlay.Title, 36, Ink);
        var text = Label(root, "Caption", new Vec2(0.5f, 0.5f), Vec2.zero, Vec2.zero, caption, 56, Ink);
        Stretch(text.rectTransform);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 56;
        return text;
    }

    static RectTransform Layer(RectTransform parent, string name)
    {
        var rt = Node(parent, name);
        Stretch(rt);
        return rt;
    }

    static Image Img(RectTransform rt, Rgba color, float radius)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = false;
        return img;
    }

}
