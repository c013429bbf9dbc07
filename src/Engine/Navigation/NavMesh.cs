namespace Engine;

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A computed path: its corners from start to end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vec3> cornerList = new(16);

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public int cornerCount => cornerList.Count;
    public Vec3 GetCorner(int i) => cornerList[i];

    /// <summary>A copy of the corners.</summary>
    public Vec3[] corners => cornerList.ToArray();

    /// <summary>Copies as many corners as fit; returns how many were written.</summary>
    public int GetCornersNonAlloc(Vec3[] results)
    {
        int n = Math.Min(results.Length, cornerList.Count);
        for (int i = 0; i < n; i++) results[i] = cornerList[i];
        return n;
    }

    public void ClearCorners() { cornerList.Clear(); status = NavMeshPathStatus.PathInvalid; }

    internal void CopyFrom(NavMeshPath o)
    {
        cornerList.Clear();
        for (int i = 0; i < o.cornerList.Count; i++) cornerList.Add(o.cornerList[i]);
        status = o.status;
    }

    internal float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < cornerList.Count; i++) l += Vec3.Distance(cornerList[i - 1], cornerList[i]);
            return l;
        }
    }
}

/// <summary>
/// The walkable area of the current scene: rectangles on the ground (x/z, with their surface height) that the
/// game adds and removes as the island grows, minus blocked rectangles. Paths are found on a grid over them.
/// </summary>
public static class NavMesh
{
    static NavSystem S => NavSystem.Get();

    /// <summary>Adds a walkable rectangle centred on <paramref name="center"/> (its y is the surface height) with x/z size <paramref name="size"/>; returns its handle.</summary>
    public static int AddArea(Vec3 center, Vec2 size) => S.grid.AddRect(center, size, false);

    /// <summary>Adds a rectangle that agents may not cross (a building on a plate, say); returns its handle.</summary>
    public static int AddObstacle(Vec3 center, Vec2 size) => S.grid.AddRect(center, size, true);

    /// <summary>Removes an area or obstacle; false when the handle is unknown.</summary>
    public static bool Remove(int handle) => S.grid.Remove(handle);

    public static void Clear() => S.grid.Clear();

    /// <summary>Sizes the path-finding grid up front for an area of x/z size <paramref name="size"/> at the current
    /// cell size: areas added within it later cost no allocation.</summary>
    public static void Reserve(Vec2 size) => S.grid.Reserve(size.x, size.y);

    /// <summary>Changes every time the walkable area changes.</summary>
    public static int version => S.grid.version;

    /// <summary>Side of one path-finding cell in world units.</summary>
    public static float cellSize { get => S.grid.cellSize; set => S.grid.SetCellSize(value); }

    public static bool IsWalkable(Vec3 p) => S.grid.IsWalkable(p);

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vec3 p, out Vec3 hit, float maxDistance) => S.grid.Sample(p, maxDistance, out hit);

    public static bool CalculatePath(Vec3 from, Vec3 to, NavMeshPath path) => S.grid.FindPath(from, to, path);
}
