namespace Engine;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The transform of an interface element: anchors and pivot in the parent's rectangle, an anchored
/// position and a size delta, in canvas units (y up).
///
/// Positions: a screen canvas's own rect spans its whole area with its pivot at the centre and its
/// local position at (width / 2, height / 2), so world positions inside it are canvas units with
/// origin at the bottom left. An element's local position is its pivot relative to the parent's
/// pivot: anchor reference point + <see cref="anchoredPosition"/>. The anchored values are the truth;
/// writing <see cref="Transform.localPosition"/> or <see cref="Transform.position"/> (a transform tween)
/// moves the element and the anchored position follows on the next read.
/// </summary>
public partial class RectTransform : Transform
{
    Vec2 aMin = new(0.5f, 0.5f);
    Vec2 aMax = new(0.5f, 0.5f);
    Vec2 piv = new(0.5f, 0.5f);
    Vec2 anchored;
    Vec2 delta = new(100f, 100f);

    // The local position this rect last wrote (or saw), and under which parent.
    Vec3 syncedLocal;
    Transform syncedParent;
    bool synced;

    public Vec2 anchorMin { get { Sync(); return aMin; } set { Sync(); aMin = value; Apply(); } }
    public Vec2 anchorMax { get { Sync(); return aMax; } set { Sync(); aMax = value; Apply(); } }
    public Vec2 pivot { get { Sync(); return piv; } set { Sync(); piv = value; Apply(); } }
    public Vec2 anchoredPosition { get { Sync(); return anchored; } set { Sync(); anchored = value; Apply(); } }
    public Vec2 sizeDelta { get { Sync(); return delta; } set { Sync(); delta = value; Apply(); } }

    public Vec3 anchoredPosition3D
    {
        get { Sync(); return new Vec3(anchored.x, anchored.y, localPosition.z); }
        set
        {
            Sync();
            anchored = new Vec2(value.x, value.y);
            Apply();
            var lp = localPosition;
            localPosition = new Vec3(lp.x, lp.y, value.z);
            syncedLocal = localPosition;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vec2 offsetMin
    {
        get { Sync(); return anchored - delta * piv; }
        set
        {
            Sync();
            Vec2 off = value - (anchored - delta * piv);
            delta -= off;
            anchored += off * (Vec2.one - piv);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vec2 offsetMax
    {
        get { Sync(); return anchored + delta * (Vec2.one - piv); }
        set
        {
            Sync();
            Vec2 off = value - (anchored + delta * (Vec2.one - piv));
            delta += off;
            anchored += off * piv;
            Apply();
        }
    }

    /// <summary>The rectangle in this transform's own space (origin at the pivot), unscaled.</summary>
    public Rect rect
    {
        get
        {
            Sync();
            var s = SizeIn(ParentRect());
            return new Rect(-piv.x * s.x, -piv.y * s.y, s.x, s.y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        var pr = ParentRect();
        if (axis == RectAxis.Horizontal) delta.x = size - pr.width * (aMax.x - aMin.x);
        else delta.y = size - pr.height * (aMax.y - aMin.y);
        Apply();
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vec3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    public void GetLocalCorners(Vec3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        corners[0] = new Vec3(r.xMin, r.yMin, 0f);
        corners[1] = new Vec3(r.xMin, r.yMax, 0f);
        corners[2] = new Vec3(r.xMax, r.yMax, 0f);
        corners[3] = new Vec3(r.xMax, r.yMin, 0f);
    }

    // Layout -------------------------------------------------------------------------------

    Rect ParentRect() => parentT is RectTransform p ? p.rect : default;

    Vec2 SizeIn(Rect pr) => new(pr.width * (aMax.x - aMin.x) + delta.x, pr.height * (aMax.y - aMin.y) + delta.y);

    Vec2 AnchorReference(Rect pr) => new(
        pr.x + pr.width * (aMin.x + (aMax.x - aMin.x) * piv.x),
        pr.y + pr.height * (aMin.y + (aMax.y - aMin.y) * piv.y));

    /// <summary>Takes in moves made through the plain transform API (position tweens, reparenting).</summary>
    internal void Sync()
    {
        var lp = localPosition;
        if (!synced)
        {
            synced = true;
            Apply();
            return;
        }
        bool moved = lp.x != syncedLocal.x || lp.y != syncedLocal.y || lp.z != syncedLocal.z;
        if (moved)
        {
            anchored = new Vec2(lp.x, lp.y) - AnchorReference(ParentRect());
            syncedLocal = lp;
            syncedParent = parentT;
        }
        else if (!ReferenceEquals(syncedParent, parentT))
        {
            Apply();   // moved under another parent in place: keep the anchored values
        }
    }

    /// <summary>Writes the local position from the anchored values and lays out the children.</summary>
    void Apply()
    {
        var pr = ParentRect();
        var r = AnchorReference(pr) + anchored;
        var lp = localPosition;
        if (lp.x != r.x || lp.y != r.y) localPosition = new Vec3(r.x, r.y, lp.z);
        syncedLocal = new Vec3(r.x, r.y, lp.z);
        syncedParent = parentT;
        synced = true;
        var ch = children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform c) c.ParentChanged();
    }

    void ParentChanged()
    {
        Sync();
        Apply();
    }

    /// <summary>Sets the canvas root: the whole canvas area, pivot at its centre, origin bottom left.</summary>
    internal void SetAsCanvasRoot(float width, float height)
    {
        Sync();
        if (aMin == Vec2.zero && aMax == Vec2.zero && delta.x == width && delta.y == height
            && anchored.x == width * 0.5f && anchored.y == height * 0.5f && piv.x == 0.5f && piv.y == 0.5f) return;
        aMin = Vec2.zero; aMax = Vec2.zero; piv = new Vec2(0.5f, 0.5f);
        delta = new Vec2(width, height);
        anchored = new Vec2(width * 0.5f, height * 0.5f);
        Apply();
    }
}
