using Engine;
using Zelkit;

/// <summary>
/// The parts of the HUD a world label must not hide behind (counters, caption, level, gear, side
/// buttons, shockwave, offers, timers, the world progress), as game-view pixel boxes (origin bottom
/// left), worked out once a frame.
/// </summary>
public static class HudZones
{
    static readonly List<RectTransform> zones = new();
    static readonly List<Rect> boxes = new();
    static readonly Vec3[] corners = new Vec3[4];
    static int builtFrame = -1;

    /// <summary>Padding kept between a label and a zone, in pixels.</summary>
    public const float Margin = 6f;

    public static void Register(RectTransform zone)
    {
        if (zone != null && !zones.Contains(zone)) zones.Add(zone);
    }

    public static void Clear()
    {
        zones.Clear();
        boxes.Clear();
        builtFrame = -1;
    }

    static float viewBottom;

    /// <summary>Height of the banner strip in pixels this frame: the view a label may be moved within starts above it.</summary>
    public static float ViewBottom { get { Build(); return viewBottom; } }

    /// <summary>The boxes of the zones shown this frame.</summary>
    public static List<Rect> Boxes { get { Build(); return boxes; } }

    static void Build()
    {
        {
            if (builtFrame == Time.frameCount) return;
            builtFrame = Time.frameCount;
            boxes.Clear();
            var strip = DesktopAdView.Current != null ? DesktopAdView.Current.ViewOf("banner") : null;
            viewBottom = strip != null && strip.gameObject.activeInHierarchy ? MathF.Max(0f, Pixels(strip).yMax) : 0f;
            for (int i = zones.Count - 1; i >= 0; i--)
            {
                var z = zones[i];
                if (z == null) { zones.RemoveAt(i); continue; }
                if (!z.gameObject.activeInHierarchy || Hidden(z)) continue;
                boxes.Add(Pixels(z));
            }
        }
    }

    /// <summary>A zone under a transparent canvas group (the debug switch that hides the interface) hides nothing.</summary>
    static bool Hidden(RectTransform z)
    {
        for (Transform t = z; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && g.alpha <= 0.01f) return true;
        }
        return false;
    }

    static Rect Pixels(RectTransform rt)
    {
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = RectTransformUtility.WorldToScreenPoint(rt, corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>
/// A world label (a price tag, a stock or rate sign) that slides out from behind the HUD: when its
/// box on the view would lie under a HUD zone it is moved, across the view, by the shortest way that
/// keeps it clear and on the view, and eases back when the zone no longer covers its place.
/// </summary>
public sealed class HudClearLabel : Component
{
    /// <summary>Half the label's width and height in its own units (the board behind its text).</summary>
    public Vec2 halfSize = new(1.4f, 0.6f);
    /// <summary>How fast the label follows its clear place, per second.</summary>
    public float follow = 14f;

    Vec3 homeLocal;
    Vec3 offset;
    bool homed;

    /// <summary>The shift in pixels the label wanted last frame (zero when its own place is clear).</summary>
    public Vec2 wantedShift { get; private set; }

    protected internal override void Start() => Home();

    void Home()
    {
        if (homed) return;
        homed = true;
        homeLocal = transform.localPosition;
    }

    protected internal override void OnDisable()
    {
        // Shown again where it belongs, then moved if it has to be.
        if (!homed) return;
        offset = Vec3.zero;
        transform.localPosition = homeLocal;
    }

    protected internal override void LateUpdate()
    {
        Home();
        var cam = Camera.main;
        var parent = transform.parent;
        if (cam == null) return;
        var home = parent != null ? parent.TransformPoint(homeLocal) : homeLocal;
        var s = cam.WorldToScreenPoint(home);
        Vec3 goal = Vec3.zero;
        wantedShift = Vec2.zero;
        if (s.z > cam.nearClipPlane)
        {
            float halfHeight = cam.orthographic ? cam.orthographicSize : s.z * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            float ppu = cam.pixelHeight * 0.5f / MathF.Max(1e-4f, halfHeight);
            var ls = transform.lossyScale;
            float hw = halfSize.x * MathF.Abs(ls.x) * ppu, hh = halfSize.y * MathF.Abs(ls.y) * ppu;
            var box = new Rect(s.x - hw, s.y - hh, hw * 2f, hh * 2f);
            float bottom = HudZones.ViewBottom;
            var shift = Clear(box, HudZones.Boxes, new Rect(0f, bottom, cam.pixelWidth, cam.pixelHeight - bottom));
            wantedShift = shift;
            if (shift.x != 0f || shift.y != 0f)
            {
                var ct = cam.transform;
                goal = (ct.right * shift.x + ct.up * shift.y) / ppu;
            }
        }
        float k = 1f - MathF.Exp(-follow * Time.deltaTime);
        offset = Vec3.Lerp(offset, goal, k);
        if ((offset - goal).sqrMagnitude < 1e-6f) offset = goal;
        transform.position = home + offset;
    }

    /// <summary>Longest shift, as a share of the view's height: a label is moved off a button, not across the island.</summary>
    public const float MaxShift = 0.2f;

    /// <summary>
    /// The shortest shift in pixels that takes the box off every zone and wholly into the view (the
    /// part of the game view above the banner); zero when its own place is clear, when less than half
    /// of it is on the view (it is leaving it anyway) or when no shift up to <see cref="MaxShift"/>
    /// does it. The shifts tried line the box up with the zones' and the view's edges, across and
    /// along, and any pair of the two.
    /// </summary>
    public static Vec2 Clear(Rect box, List<Rect> zones, Rect view)
    {
        float ix = MathF.Min(box.xMax, view.xMax) - MathF.Max(box.xMin, view.xMin);
        float iy = MathF.Min(box.yMax, view.yMax) - MathF.Max(box.yMin, view.yMin);
        if (ix <= 0f || iy <= 0f || ix * iy < 0.5f * box.width * box.height) return Vec2.zero;
        if (IsClear(box, zones)) return Vec2.zero;
        float cap = MaxShift * view.height;
        float capSq = cap * cap;
        int n = Math.Min(zones.Count, 32);
        Span<float> xs = stackalloc float[2 * n + 3];
        Span<float> ys = stackalloc float[2 * n + 3];
        xs[0] = 0f; ys[0] = 0f;
        // Onto the view from the edge it hangs over.
        xs[2 * n + 1] = view.xMin - box.xMin; xs[2 * n + 2] = view.xMax - box.xMax;
        ys[2 * n + 1] = view.yMin - box.yMin; ys[2 * n + 2] = view.yMax - box.yMax;
        for (int i = 0; i < n; i++)
        {
            var z = zones[i];
            xs[1 + 2 * i] = z.xMin - HudZones.Margin - box.xMax;
            xs[2 + 2 * i] = z.xMax + HudZones.Margin - box.xMin;
            ys[1 + 2 * i] = z.yMin - HudZones.Margin - box.yMax;
            ys[2 + 2 * i] = z.yMax + HudZones.Margin - box.yMin;
        }
        var best = Vec2.zero;
        float bestLen = float.MaxValue;
        for (int i = 0; i < xs.Length; i++)
        {
            for (int j = 0; j < ys.Length; j++)
            {
                float dx = xs[i], dy = ys[j];
                float len = dx * dx + dy * dy;
                if (len >= bestLen || len > capSq) continue;
                var b = new Rect(box.x + dx, box.y + dy, box.width, box.height);
                if (b.xMin < view.xMin - 0.01f || b.xMax > view.xMax + 0.01f || b.yMin < view.yMin - 0.01f || b.yMax > view.yMax + 0.01f) continue;
                if (!IsClear(b, zones)) continue;
                best = new Vec2(dx, dy);
                bestLen = len;
            }
        }
        return best;
    }

    static bool IsClear(Rect b, List<Rect> zones)
    {
        float m = HudZones.Margin - 0.01f;
        for (int i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            if (b.xMin < z.xMax + m && z.xMin - m < b.xMax && b.yMin < z.yMax + m && z.yMin - m < b.yMax) return false;
        }
        return true;
    }
}
