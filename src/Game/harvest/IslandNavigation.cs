using Engine;

/// <summary>
/// Keeps the walkable area of the AI lumberjacks in step with the island: one rectangle per built plate
/// and per built bridge of the current level, and the list of the trees standing on them. A plate bought,
/// a bridge built or a new island loaded shows up on the next synchronisation; the AI lumberjacks ask
/// for one every frame (the work is done once per frame and allocates nothing once the areas are in).
/// </summary>
public static class IslandNavigation
{
    /// <summary>Side of a path-finding cell on the islands.</summary>
    public const float CellSize = 0.5f;
    const float DefaultPlateSize = 10f;

    static Level syncedLevel;
    static Runtime syncedRuntime;
    static int syncedFrame = -1;
    static Level reservedLevel;
    // Room for every plate and bridge of an island, and its trees, so a purchase grows none of them.
    static readonly List<Build> owners = new(256);
    static readonly List<int> handles = new(256);
    static readonly HashSet<Build> registered = new(256);
    static readonly List<BoxCollider> boxScratch = new(128);
    static readonly List<ResourceController> trees = new(1024);
    // Builds whose walls are path-finding obstacles now.
    static readonly List<BuildBody> walled = new(64);
    /// <summary>How far the lumberjacks keep from a wall (about their own half width).</summary>
    const float WallMargin = 0.25f;

    /// <summary>The trees of the current level on active ground, in hierarchy order; refreshed when the area changes.</summary>
    public static List<ResourceController> Trees => trees;

    /// <summary>Number of rectangles currently walkable.</summary>
    public static int AreaCount => owners.Count;

    /// <summary>Brings the walkable area up to date with the built plates and bridges of the current level.</summary>
    public static void Sync()
    {
        var level = Level.Instance;
        var rt = Runtime.Current;
        if (syncedFrame == Time.frameCount && syncedLevel == level && syncedRuntime == rt) return;
        syncedFrame = Time.frameCount;
        if (syncedRuntime != rt || !ReferenceEquals(syncedLevel, level))
        {
            Reset(syncedRuntime == rt);
            syncedRuntime = rt;
            syncedLevel = level;
            if (NavMesh.cellSize != CellSize) NavMesh.cellSize = CellSize;
        }
        if (level == null) { trees.Clear(); return; }
        if (!ReferenceEquals(reservedLevel, level)) { ReserveGrid(level); reservedLevel = level; }

        bool changed = owners.Count == 0;
        for (int i = owners.Count - 1; i >= 0; i--)
        {
            var b = owners[i];
            if (b != null && b.state == Build.eState.Built && b.gameObject.activeInHierarchy) continue;
            NavMesh.Remove(handles[i]);
            registered.Remove(owners[i]);
            owners.RemoveAt(i);
            handles.RemoveAt(i);
            changed = true;
        }

        var builds = level.buildList;
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || b.state != Build.eState.Built || !b.gameObject.activeInHierarchy) continue;
            if (!(b is Platform) && !(b is BuildBridge)) continue;
            if (registered.Contains(b)) continue;
            Vec2 size = b is BuildBridge bridge ? bridge.WalkableSize() : PlateSize(b);
            if (size.x <= 0f || size.y <= 0f) continue;
            owners.Add(b);
            handles.Add(NavMesh.AddArea(b.transform.position, size));
            registered.Add(b);
            changed = true;
        }
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b != null && b.body != null) SyncWalls(b);
        }
        if (changed)
        {
            trees.Clear();
            level.GetComponentsInChildren(false, trees);
        }
    }

    // The walls of a standing build block the way; they follow it when it moves (a single build placed
    // on a new island) or changes its model.
    static void SyncWalls(Build _b)
    {
        var body = _b.body;
        bool standing = _b.state == Build.eState.Built && _b.gameObject.activeInHierarchy && body.Standing;
        var t = body.transform;
        if (body.navRegistered && (!standing || t.position != body.navPosition || t.rotation != body.navRotation || body.ShownWalls != body.navMask))
            Unwall(body, true);
        if (!standing || body.navRegistered) return;
        int mask = body.ShownWalls;
        for (int w = 0; w < body.walls.Count && w < 32; w++)
        {
            if ((mask & (1 << w)) == 0) { body.navHandles[w] = 0; continue; }
            body.WorldRect(w, WallMargin, out var centre, out var size);
            body.navHandles[w] = NavMesh.AddObstacle(centre, size);
        }
        body.navRegistered = true;
        body.navPosition = t.position;
        body.navRotation = t.rotation;
        body.navMask = mask;
        walled.Add(body);
    }

    static void Unwall(BuildBody _body, bool _sameRuntime)
    {
        for (int w = 0; w < _body.navHandles.Length; w++)
        {
            if (_sameRuntime && _body.navHandles[w] != 0) NavMesh.Remove(_body.navHandles[w]);
            _body.navHandles[w] = 0;
        }
        _body.navRegistered = false;
        walled.Remove(_body);
    }

    // Sizes the grid for every plate and bridge of the level, built or not, so buying one later costs no allocation.
    static void ReserveGrid(Level _level)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var builds = _level.buildList;
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || (!(b is Platform) && !(b is BuildBridge))) continue;
            Vec2 size = b is BuildBridge bridge ? bridge.WalkableSize() : PlateSize(b);
            var p = b.transform.position;
            minX = MathF.Min(minX, p.x - size.x * 0.5f); maxX = MathF.Max(maxX, p.x + size.x * 0.5f);
            minZ = MathF.Min(minZ, p.z - size.y * 0.5f); maxZ = MathF.Max(maxZ, p.z + size.y * 0.5f);
        }
        if (maxX > minX && maxZ > minZ) NavMesh.Reserve(new Vec2(maxX - minX, maxZ - minZ));
    }

    /// <summary>The level is about to go: its areas, plates and trees are let go now rather than at the next synchronisation.</summary>
    public static void ReleaseLevel()
    {
        Reset(syncedRuntime == Runtime.Current);
        syncedLevel = null;
        syncedFrame = -1;
    }

    static void Reset(bool _sameRuntime)
    {
        if (_sameRuntime)
            for (int i = 0; i < handles.Count; i++) NavMesh.Remove(handles[i]);
        for (int i = walled.Count - 1; i >= 0; i--)
            if (walled[i] != null) Unwall(walled[i], _sameRuntime);
        walled.Clear();
        reservedLevel = null;
        owners.Clear();
        handles.Clear();
        registered.Clear();
        trees.Clear();
    }

    /// <summary>The x/z size of a plate's ground (its ground-layer box), else the standard plate.</summary>
    static Vec2 PlateSize(Build _plate)
    {
        boxScratch.Clear();
        _plate.GetComponentsInChildren(true, boxScratch);
        for (int i = 0; i < boxScratch.Count; i++)
        {
            var box = boxScratch[i];
            if (box.gameObject.layer != Layers.Ground || box.isTrigger) continue;
            // The plate's own scale only: the built model pops up from scale 0 right after a purchase.
            var s = _plate.transform.lossyScale;
            boxScratch.Clear();
            return new Vec2(MathF.Abs(box.size.x * s.x), MathF.Abs(box.size.z * s.z));
        }
        boxScratch.Clear();
        return new Vec2(DefaultPlateSize, DefaultPlateSize);
    }
}
