using Engine;

/// <summary>
/// The walls of a build: boxes in the build's own space that nobody walks through while the built
/// model stands, and the zones in front of it that a lumberjack moved out of the way should not be put
/// in. The island builder gives every wall a solid collider under the built model; the boxes here
/// keep their full size while that model pops up, so a purchase can move the player clear at once.
/// </summary>
public class BuildBody : Component
{
    public struct Box
    {
        /// <summary>Centre (x, z) and size (x, z) on the ground, in the build's own space.</summary>
        public Vec2 centre, size;
        public float height;
        /// <summary>The model variant the box belongs to (it counts while that is shown), or null for every variant.</summary>
        public Transform only;
        public Box(Vec2 _centre, Vec2 _size, float _height, Transform _only) { centre = _centre; size = _size; height = _height; only = _only; }
        public bool Shown => only == null || only.gameObject.activeSelf;
    }

    public Build build;
    /// <summary>The walls.</summary>
    public readonly List<Box> walls = new();
    /// <summary>Zones of the build itself (its action zone) that count as not free.</summary>
    public readonly List<Box> zones = new();

    // Path-finding obstacles of the walls while they stand (kept by the island's navigation).
    internal int[] navHandles = Array.Empty<int>();
    internal bool navRegistered;
    internal Vec3 navPosition;
    internal Quat navRotation;
    internal int navMask;

    /// <summary>Whether the built model stands (its walls block).</summary>
    public bool Standing
    {
        get
        {
            var b = build;
            return b != null && b.buildParent != null && b.buildParent.gameObject.activeInHierarchy;
        }
    }

    /// <summary>Whether a circle of <paramref name="radius"/> on the ground at <paramref name="p"/> meets a wall.</summary>
    public bool Blocks(Vec3 p, float radius) => Standing && Meets(walls, p, radius);

    /// <summary>Whether a circle at <paramref name="p"/> reaches into one of the build's own zones.</summary>
    public bool InZone(Vec3 p, float radius) => Standing && Meets(zones, p, radius);

    bool Meets(List<Box> boxes, Vec3 p, float radius)
    {
        var t = transform;
        var local = Quat.Inverse(t.rotation) * (p - t.position);
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (!b.Shown) continue;
            float dx = MathF.Max(MathF.Abs(local.x - b.centre.x) - b.size.x * 0.5f, 0f);
            float dz = MathF.Max(MathF.Abs(local.z - b.centre.y) - b.size.y * 0.5f, 0f);
            if (dx * dx + dz * dz < radius * radius) return true;
        }
        return false;
    }

    /// <summary>Whether walking straight from <paramref name="a"/> to <paramref name="b"/> with a body of <paramref name="radius"/> runs into a wall.</summary>
    public bool Crosses(Vec3 a, Vec3 b, float radius)
    {
        if (!Standing) return false;
        var t = transform;
        var inv = Quat.Inverse(t.rotation);
        Vec3 la = inv * (a - t.position), lb = inv * (b - t.position);
        for (int i = 0; i < walls.Count; i++)
        {
            var w = walls[i];
            if (!w.Shown) continue;
            float hx = w.size.x * 0.5f + radius, hz = w.size.y * 0.5f + radius;
            if (SegmentMeetsRect(la.x - w.centre.x, la.z - w.centre.y, lb.x - w.centre.x, lb.z - w.centre.y, hx, hz)) return true;
        }
        return false;
    }

    // Slab test of the segment (x0, z0)-(x1, z1) against the rectangle |x| <= hx, |z| <= hz.
    static bool SegmentMeetsRect(float x0, float z0, float x1, float z1, float hx, float hz)
    {
        float t0 = 0f, t1 = 1f;
        return Clip(-hx - x0, x1 - x0, hx - x0, ref t0, ref t1) && Clip(-hz - z0, z1 - z0, hz - z0, ref t0, ref t1);
    }

    static bool Clip(float lo, float d, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-7f) return lo <= 0f && hi >= 0f;
        float a = lo / d, b = hi / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>One bit per wall that counts with the model variant shown now.</summary>
    public int ShownWalls
    {
        get
        {
            int mask = 0;
            for (int i = 0; i < walls.Count && i < 32; i++) if (walls[i].Shown) mask |= 1 << i;
            return mask;
        }
    }

    /// <summary>The world box (x/z centre and size, grown by <paramref name="margin"/>) around wall <paramref name="i"/>.</summary>
    public void WorldRect(int i, float margin, out Vec3 centre, out Vec2 size)
    {
        var t = transform;
        var b = walls[i];
        var rot = t.rotation;
        Vec3 ax = rot * new Vec3(b.size.x * 0.5f, 0f, 0f), az = rot * new Vec3(0f, 0f, b.size.y * 0.5f);
        float hx = MathF.Abs(ax.x) + MathF.Abs(az.x), hz = MathF.Abs(ax.z) + MathF.Abs(az.z);
        centre = t.position + rot * new Vec3(b.centre.x, 0f, b.centre.y);
        size = new Vec2(2f * (hx + margin), 2f * (hz + margin));
    }

    /// <summary>
    /// Adds a wall and its solid collider under <paramref name="_parent"/>: the built model's root, or the
    /// model variant it belongs to (which sits at the root's place).
    /// </summary>
    public void AddWall(Transform _parent, Vec2 _centre, Vec2 _size, float _height, int _layer, bool _variantOnly)
    {
        walls.Add(new Box(_centre, _size, _height, _variantOnly ? _parent : null));
        Array.Resize(ref navHandles, walls.Count);
        var go = new GameObject("Wall" + walls.Count, _parent);
        go.layer = _layer;
        go.transform.localPosition = new Vec3(_centre.x, _height * 0.5f, _centre.y);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vec3(_size.x, _height, _size.y);
    }
}
