using Engine;
using static Engine.UiBuild;

namespace Zelkit;

/// <summary>
/// Draws the desktop channel's ad slots as interface objects on a canvas above every game screen
/// that survives scene changes, filled with the game's own content drawn like its HUD: a rewarded
/// slot is a short countdown card that shows the reward it pays, a full-screen one a pause card
/// with a tip, both with a close button; the banner, a strip at the bottom of the window as high as
/// the touch controller's banner zone, and the native slots, in the rectangles they were opened
/// with, take turns showing tips, how far the island is built and the next thing to buy.
/// </summary>
public sealed class DesktopAdView : Component
{
    public const int SortingOrder = 30000;
    public const string CloseButtonName = "AdClose";

    /// <summary>Seconds each line of a banner or native slot stays.</summary>
    public const float TurnSeconds = 6f;

    static readonly Rgba Dim = new(0f, 0f, 0f, 0.72f);
    static readonly Rgba Card = UiKit.Card;
    static readonly Rgba CardEdge = UiKit.CardEdge;
    static readonly Rgba Badge = UiKit.Gold;
    // Opaque: the renderer leaves the 3-D pass out under it.
    static readonly Rgba StripColor = new(0.12f, 0.16f, 0.23f, 1f);
    static readonly Rgba Ink = UiKit.Ink;
    static readonly Rgba InkSoft = UiKit.InkSoft;
    static readonly Rgba CloseBack = new(0f, 0f, 0f, 0.55f);
    static readonly Rgba Track = new(0.42f, 0.35f, 0.28f, 0.25f);

    public DesktopChannelSdk Sdk { get; internal set; }

    /// <summary>The view of the running engine, or null before its first ad.</summary>
    public static DesktopAdView Current => DesktopChannelSdk.OverlayView is DesktopAdView v && v ? v : null;

    RectTransform lower, upper;
    readonly List<Entry> entries = new();
    // Hidden views for the next ads: one of each look made with the view, then those of closed ads.
    readonly List<Entry> spare = new();
    readonly Vec3[] corners = new Vec3[4];
    static readonly Dictionary<string, string> names = new();
    static int tipTurn;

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
        public Text countdown, kindLabel, caption, reward, lead, seconds;
        public Image fill;
        /// <summary>The dark layer of a full-screen ad over the game.</summary>
        public Image dim;
        public Button close;
        public int shownSeconds = -1;
        public int turn;
        public float nextTurnAt;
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
        DimOnce();
    }

    /// <summary>
    /// Full-screen ads opened together lie on one another: only the lowest darkens the game, so the
    /// top one sits on the dimmed scene, not on layers of dim that add up to black.
    /// </summary>
    void DimOnce()
    {
        RectTransform lowest = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.dim == null || !e.rect.gameObject.activeSelf) continue;
            if (lowest == null || e.rect.GetSiblingIndex() < lowest.GetSiblingIndex()) lowest = e.rect;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.dim == null) continue;
            bool on = e.rect == lowest;
            if (e.dim.enabled != on) e.dim.enabled = on;
        }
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
                    if (e.seconds) e.seconds.text = TextCache.Of(left);
                }
                if (e.fill)
                {
                    float done = o.Duration > 0f ? Math.Clamp(o.Elapsed / o.Duration, 0f, 1f) : 1f;
                    if (e.fill.fillAmount != done) e.fill.fillAmount = done;
                }
                break;
            case AdOverlayKind.Banner:
                float h = BannerStripPixels(Sdk.Settings) / MathF.Max(1e-4f, canvasScale);
                if (e.rect.sizeDelta.y != h) e.rect.sizeDelta = new Vec2(0f, h);
                Turn(e);
                break;
            case AdOverlayKind.Native:
                PlaceInto(e, canvasScale);
                Turn(e);
                break;
        }
    }

    /// <summary>The next line of a banner or native slot, once its time is up.</summary>
    static void Turn(Entry e)
    {
        float now = Time.unscaledTime;
        if (now < e.nextTurnAt || !e.caption) return;
        e.nextTurnAt = now + TurnSeconds;
        e.caption.text = AdFiller.Rotating(e.turn++);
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
        // A slot too small for a readable line keeps its badge alone.
        bool roomy = size.x >= 300f && size.y >= 110f;
        if (e.caption && e.caption.gameObject.activeSelf != roomy) e.caption.gameObject.SetActive(roomy);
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
        if (look == Look.Cover)
        {
            bool rewarded = o.Kind == AdOverlayKind.Rewarded;
            if (e.lead) e.lead.text = rewarded ? "看完即可获得" : "休息一下，小提示";
            if (e.reward) e.reward.text = rewarded ? AdFiller.RewardOf(o.Position) : AdFiller.Tips[tipTurn++ % AdFiller.Tips.Length];
            if (e.fill) e.fill.fillAmount = 0f;
        }
        else
        {
            // The video slot starts with the island's progress, the others with a tip.
            e.turn = o.Position == "mini_video" ? 1 : tipTurn++ * 3;
            e.nextTurnAt = 0f;
            Turn(e);
        }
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
        e.dim = Img(root, Dim, 0f);
        e.dim.raycastTarget = true; // nothing under the ad takes the pointer

        var card = Node(root, "Card");
        Place(card, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(900f, 1060f));
        Img(card, CardEdge, 44f);
        var inner = Node(card, "Inner");
        Stretch(inner);
        inner.offsetMin = new Vec2(12f, 12f);
        inner.offsetMax = new Vec2(-12f, -12f);
        Img(inner, Card, 34f);

        var ribbon = Node(card, "Ribbon");
        Place(ribbon, new Vec2(0.5f, 1f), new Vec2(0f, -20f), new Vec2(640f, 130f));
        Img(ribbon, Badge, 40f);
        e.kindLabel = Label(ribbon, "Kind", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(600f, 110f), "激励视频", 64, Ink);
        e.kindLabel.fontStyle = FontStyle.Bold;

        e.lead = Label(card, "Lead", new Vec2(0.5f, 1f), new Vec2(0f, -220f), new Vec2(800f, 70f), "", 46, InkSoft);
        e.reward = Label(card, "Reward", new Vec2(0.5f, 1f), new Vec2(0f, -320f), new Vec2(820f, 110f), "", 72, Ink);
        e.reward.fontStyle = FontStyle.Bold;
        e.reward.resizeTextForBestFit = true;
        e.reward.resizeTextMinSize = 30;
        e.reward.resizeTextMaxSize = 72;

        var dial = Node(card, "Dial");
        Place(dial, new Vec2(0.5f, 0.5f), new Vec2(0f, -60f), new Vec2(300f, 300f));
        var ring = Img(dial, UiKit.GoldDark, 0f);
        ring.sprite = new Sprite("circle");
        var face = Node(dial, "Face");
        Place(face, new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(250f, 250f));
        Img(face, Badge, 0f).sprite = new Sprite("circle");
        e.seconds = Label(face, "Seconds", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(240f, 200f), "", 140, Ink);
        e.seconds.fontStyle = FontStyle.Bold;

        var track = Node(card, "Track");
        Place(track, new Vec2(0.5f, 0f), new Vec2(0f, 250f), new Vec2(720f, 44f));
        Img(track, Track, 22f);
        var fill = Node(track, "Fill");
        Stretch(fill);
        e.fill = Img(fill, UiKit.Green, 22f);
        e.fill.type = ImageType.Filled;
        e.fill.fillMethod = FillMethod.Horizontal;
        e.fill.fillAmount = 0f;

        e.countdown = Label(card, "Countdown", new Vec2(0.5f, 0f), new Vec2(0f, 140f), new Vec2(820f, 90f), "", 54, Ink);

        var close = Node(card, CloseButtonName);
        Place(close, new Vec2(1f, 1f), new Vec2(-70f, -70f), new Vec2(110f, 110f));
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
        var line = Node(root, "Line");
        line.anchorMin = new Vec2(0f, 1f);
        line.anchorMax = new Vec2(1f, 1f);
        line.pivot = new Vec2(0.5f, 1f);
        line.anchoredPosition = Vec2.zero;
        line.sizeDelta = new Vec2(0f, 8f);
        Img(line, Badge, 0f);
        e.caption = Content(root, "提示", Rgba.white);
    }

    void BuildNative(Entry e)
    {
        var root = Node(lower, "Ad");
        root.anchorMin = Vec2.zero;
        root.anchorMax = Vec2.zero;
        root.pivot = Vec2.zero;
        e.rect = root;
        Img(root, CardEdge, 22f);
        var inner = Node(root, "Inner");
        Stretch(inner);
        inner.offsetMin = new Vec2(8f, 8f);
        inner.offsetMax = new Vec2(-8f, -8f);
        Img(inner, Card, 16f);
        e.caption = Content(root, "提示", Ink);
    }

    /// <summary>A badge and a line, scaled to the slot's rectangle.</summary>
    static Text Content(RectTransform root, string badgeText, Rgba ink)
    {
        var badge = Node(root, "Badge");
        badge.anchorMin = new Vec2(0f, 1f);
        badge.anchorMax = new Vec2(0f, 1f);
        badge.pivot = new Vec2(0f, 1f);
        badge.anchoredPosition = new Vec2(16f, -18f);
        badge.sizeDelta = new Vec2(110f, 56f);
        Img(badge, Badge, 28f);
        Label(badge, "Title", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(110f, 56f), badgeText, 34, Ink).fontStyle = FontStyle.Bold;
        var text = Label(root, "Caption", new Vec2(0.5f, 0.5f), Vec2.zero, Vec2.zero, "", 52, ink);
        Stretch(text.rectTransform);
        text.rectTransform.offsetMin = new Vec2(140f, 10f);
        text.rectTransform.offsetMax = new Vec2(-24f, -10f);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 52;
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
