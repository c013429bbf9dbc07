/*
 * Turns walkable and blocking rectangles into a grid of cells and answers point, height,
 * nearest-point and path queries on it. Edits only raise version; IsWalkable, HeightAt, Sample and
 * FindPath call EnsureBuilt first, which marks walk and height afresh when builtVersion differs.
 * FindPath snaps both ends to cells with Nearest, lets Search fill parent, follows parent back
 * into cellPath and thins that list with LineWalkable. Cell arrays are indexed by z * w + x and,
 * like heap and cellPath, are shared by successive calls, so one instance can run only one search
 * at a time.
 */
namespace Engine;

/// <summary>
/// Grid over the walkable rectangles: A* with eight neighbours (no corner cutting), then string pulling by
/// line of sight. Rebuilt lazily when the rectangles change; searches allocate nothing.
/// </summary>
internal sealed class NavGrid
{
    struct Rect { public int handle; public float minX, minZ, maxX, maxZ, y; public bool blocked; }

    readonly List<Rect> rects = new(256);
    int nextHandle = 1;
    public int version = 1;
    /// <summary>
    /// Change it through SetCellSize, which also raises version so that the grid is rebuilt at the
    /// new size.
    /// </summary>
    public float cellSize = 0.25f;

    /// <summary>
    /// Starts at a value version does not have, so the first query builds the grid.
    /// </summary>
    int builtVersion = -1;
    float originX, originZ;
    int w, h;
    bool[] walk = Array.Empty<bool>();
    float[] height = Array.Empty<float>();
    float[] g = Array.Empty<float>();
    /// <summary>
    /// closed and opened hold the searchStamp of the search that last touched a cell, not a flag; a
    /// cell with an older stamp counts as untouched.
    /// </summary>
    int[] parent = Array.Empty<int>(), closed = Array.Empty<int>(), opened = Array.Empty<int>(), heap = Array.Empty<int>();
    float[] f = Array.Empty<float>();
    int heapCount, searchStamp;
    readonly List<int> cellPath = new(256);

    public int AddRect(Vec3 c, Vec2 size, bool blocked)
    {
        // size.y is the extent along z. A negative size acts like its positive twin: centre (2, 0,
        // 3) with size (4, -2) covers x 0 to 4 and z 2 to 4.
        float hx = MathF.Abs(size.x) * 0.5f, hz = MathF.Abs(size.y) * 0.5f;
        var r = new Rect { handle = nextHandle++, minX = c.x - hx, maxX = c.x + hx, minZ = c.z - hz, maxZ = c.z + hz, y = c.y, blocked = blocked };
        rects.Add(r);
        version++;
        return r.handle;
    }

    public bool Remove(int handle)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            if (rects[i].handle != handle) continue;
            // RemoveAt keeps the order of the rest, which matters because the later of two
            // overlapping walkable rectangles sets the height.
            rects.RemoveAt(i);
            version++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// nextHandle is not reset, so a handle from before the clear does not match a rectangle added
    /// after it.
    /// </summary>
    public void Clear() { if (rects.Count == 0) return; rects.Clear(); version++; }

    public void SetCellSize(float s)
    {
        // Written as a negated comparison so that NaN is rejected too.
        if (!(s > 0.01f)) throw new ArgumentOutOfRangeException(nameof(s), s, "Cell size must be above 0.01.");
        cellSize = s; version++;
    }

    void EnsureBuilt()
    {
        if (builtVersion == version) return;
        builtVersion = version;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        bool any = false;
        foreach (var r in rects)
        {
            // Only walkable rectangles set the extent; the parts of a blocked one that lie beyond
            // it are clamped away below.
            if (r.blocked) continue;
            any = true;
            minX = MathF.Min(minX, r.minX); minZ = MathF.Min(minZ, r.minZ);
            maxX = MathF.Max(maxX, r.maxX); maxZ = MathF.Max(maxZ, r.maxZ);
        }
        // With w and h at 0, CellOf returns -1 for every point, so no query reads the arrays.
        if (!any) { w = h = 0; return; }
        originX = minX; originZ = minZ;
        // The small subtraction absorbs rounding: a 1.0 wide area at cell size 0.25 may divide to
        // 4.0000005, which would otherwise round up to a fifth column.
        w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize - 1e-4f));
        h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize - 1e-4f));
        int n = w * h;
        // Past what was reserved, grow with room to spare: an area growing plate by plate reallocates rarely.
        if (walk.Length < n) Allocate(Math.Max(n, walk.Length + walk.Length / 2));
        // The arrays may be longer than the grid, so only the first n entries are cleared. height
        // keeps old values, which do no harm where walk is false, as HeightAt checks walk first.
        Array.Clear(walk, 0, n);
        // Each rectangle marks the cells whose centres it holds (edges included): walkable ones first,
        // in order (the last one sets the height), then the blocked ones clear theirs.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < rects.Count; k++)
            {
                var r = rects[k];
                if (r.blocked != (pass == 1)) continue;
                // The centre of cell x lies at (x + 0.5) cells from the origin, hence the 0.5.
                // With origin 0 and cell size 0.25, a rectangle from 0.3 to 1.0 gives ceil(0.7) =
                // 1 and floor(3.5) = 3, so cells 1 to 3. One too thin to hold a centre gives x0
                // above x1 and marks nothing.
                int x0 = Math.Max(0, (int)MathF.Ceiling((r.minX - originX) / cellSize - 0.5f));
                int x1 = Math.Min(w - 1, (int)MathF.Floor((r.maxX - originX) / cellSize - 0.5f));
                int z0 = Math.Max(0, (int)MathF.Ceiling((r.minZ - originZ) / cellSize - 0.5f));
                int z1 = Math.Min(h - 1, (int)MathF.Floor((r.maxZ - originZ) / cellSize - 0.5f));
                for (int z = z0; z <= z1; z++)
                {
                    int row = z * w;
                    for (int x = x0; x <= x1; x++)
                    {
                        if (pass == 0) { walk[row + x] = true; height[row + x] = r.y; }
                        else walk[row + x] = false;
                    }
                }
            }
        }
    }

    /// <summary>Makes room for an area of <paramref name="sizeX"/> by <paramref name="sizeZ"/>, so that rectangles
    /// added inside it later rebuild the grid without allocating.</summary>
    public void Reserve(float sizeX, float sizeZ)
    {
        // Zero, negative and NaN sizes are ignored.
        if (!(sizeX > 0f) || !(sizeZ > 0f)) return;
        // One spare cell each way: the grid's origin sits on the first rectangle's edge, not on a cell line.
        long cells = (long)(MathF.Ceiling(sizeX / cellSize) + 1) * (long)(MathF.Ceiling(sizeZ / cellSize) + 1);
        // The product is taken as long so that it can be compared with the limit before the cast
        // to int. A 10 by 10 area at cell size 0.25 asks for 41 * 41 = 1681 cells.
        if (cells <= walk.Length || cells > int.MaxValue / 4) return;
        Allocate((int)cells);
    }

    /// <summary>
    /// Replaces all per-cell arrays together, so walk.Length stands for the capacity of each.
    /// Contents are not carried over, and searchStamp returns to 0 to match the zeroed closed and
    /// opened.
    /// </summary>
    void Allocate(int n)
    {
        walk = new bool[n]; height = new float[n]; g = new float[n]; f = new float[n];
        parent = new int[n]; closed = new int[n]; opened = new int[n]; heap = new int[n];
        searchStamp = 0;
    }

    int CellOf(float x, float z, out int cx, out int cz)
    {
        // Floor, not a plain cast, which would round -0.4 up to 0 and put a point left of the grid
        // in its first column. cx and cz are set even when the result is -1, as Nearest clamps
        // them. A point exactly on the far edge is outside: x = 1.0 over four cells of 0.25 gives
        // column 4.
        cx = (int)MathF.Floor((x - originX) / cellSize);
        cz = (int)MathF.Floor((z - originZ) / cellSize);
        if (cx < 0 || cz < 0 || cx >= w || cz >= h) return -1;
        return cz * w + cx;
    }

    Vec3 CellCenter(int i) => new(originX + (i % w + 0.5f) * cellSize, height[i], originZ + (i / w + 0.5f) * cellSize);

    public bool IsWalkable(Vec3 p)
    {
        EnsureBuilt();
        int i = CellOf(p.x, p.z, out _, out _);
        return i >= 0 && walk[i];
    }

    /// <summary>Surface height under <paramref name="p"/>, or <paramref name="fallback"/> off the area.</summary>
    public float HeightAt(Vec3 p, float fallback)
    {
        EnsureBuilt();
        int i = CellOf(p.x, p.z, out _, out _);
        return i >= 0 && walk[i] ? height[i] : fallback;
    }

    /// <summary>The walkable cell nearest to p within the ring radius (in cells), or -1.</summary>
    int Nearest(Vec3 p, int maxRing)
    {
        int i = CellOf(p.x, p.z, out int cx, out int cz);
        if (i >= 0 && walk[i]) return i;
        int best = -1; float bestD = float.MaxValue;
        // Clamp the starting cell to the grid so points outside it still find the edge.
        cx = Math.Clamp(cx, 0, Math.Max(0, w - 1)); cz = Math.Clamp(cz, 0, Math.Max(0, h - 1));
        for (int ring = 0; ring <= maxRing; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            for (int dx = -ring; dx <= ring; dx++)
            {
                // Visits only the outline of the square, since earlier rings covered its inside.
                if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                int x = cx + dx, z = cz + dz;
                if (x < 0 || z < 0 || x >= w || z >= h) continue;
                int k = z * w + x;
                if (!walk[k]) continue;
                var c = CellCenter(k);
                float d = (c.x - p.x) * (c.x - p.x) + (c.z - p.z) * (c.z - p.z);
                if (d < bestD) { bestD = d; best = k; }
            }
            // A hit in this ring may be a diagonal one, farther away than a straight one in the
            // next. With p at a cell centre and cells of 0.25, a diagonal hit in ring 1 is 0.354
            // away; 0.25 does not exceed that, so ring 2 is searched as well, and 0.5 then ends
            // the loop.
            if (best >= 0 && ring * cellSize > MathF.Sqrt(bestD)) break;
        }
        return best;
    }

    public bool Sample(Vec3 p, float maxDistance, out Vec3 hit)
    {
        EnsureBuilt();
        hit = p;
        if (w == 0) return false;
        int i = CellOf(p.x, p.z, out _, out _);
        // Over a walkable cell only the height difference counts, and no other cell is tried when
        // it is too large. hit is filled in even when the result is false.
        if (i >= 0 && walk[i]) { hit = new Vec3(p.x, height[i], p.z); return MathF.Abs(height[i] - p.y) <= maxDistance || maxDistance == float.PositiveInfinity; }
        // Infinity is handled apart because it cannot be turned into a ring count.
        int ring = maxDistance == float.PositiveInfinity ? Math.Max(w, h) : (int)MathF.Ceiling(maxDistance / cellSize) + 1;
        // Caps the rings at what it takes to span the grid, so a huge maxDistance does not scan
        // empty rings.
        int k = Nearest(p, Math.Min(ring, Math.Max(w, h) + (int)(Distance2DToGrid(p) / cellSize) + 1));
        if (k < 0) return false;
        hit = CellCenter(k);
        // The rings measured x/z only; this final check includes height.
        return Vec3.Distance(hit, p) <= maxDistance;
    }

    float Distance2DToGrid(Vec3 p)
    {
        // Each axis gives 0 inside the grid's span and the overshoot outside it: a grid from 0 to
        // 1 and p.x = 1.5 give 0.5.
        float dx = MathF.Max(0f, MathF.Max(originX - p.x, p.x - (originX + w * cellSize)));
        float dz = MathF.Max(0f, MathF.Max(originZ - p.z, p.z - (originZ + h * cellSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Point on the area for a path end: the point itself when walkable, else the nearest cell centre.
    Vec3 EndPoint(Vec3 p, int cell)
    {
        int i = CellOf(p.x, p.z, out _, out _);
        return i == cell ? new Vec3(p.x, height[cell], p.z) : CellCenter(cell);
    }

    public bool FindPath(Vec3 from, Vec3 to, NavMeshPath path)
    {
        path.cornerList.Clear();
        // Set before any early return, so a failed call leaves an empty, invalid path rather than
        // the previous result.
        path.status = NavMeshPathStatus.PathInvalid;
        EnsureBuilt();
        if (w == 0) return false;
        // Enough rings to cross the whole grid, so Nearest returns -1 only when no cell is
        // walkable.
        int reach = Math.Max(w, h) + (int)(MathF.Max(Distance2DToGrid(from), Distance2DToGrid(to)) / cellSize) + 1;
        int s = Nearest(from, reach), t = Nearest(to, reach);
        if (s < 0 || t < 0) return false;
        bool complete = Search(s, t, out int reached);
        // Walk back from the reached cell.
        cellPath.Clear();
        // Search gives the start cell the parent -1, which ends this walk.
        for (int c = reached; c != -1; c = parent[c]) cellPath.Add(c);
        cellPath.Reverse();
        var start = EndPoint(from, s);
        // When the target cannot be reached, the path ends at the explored cell closest to it, and
        // the method still returns true with PathPartial.
        var end = complete ? EndPoint(to, t) : CellCenter(reached);
        path.cornerList.Add(start);
        // String pulling: keep a cell as a corner only where the straight line past it would leave the area.
        int n = cellPath.Count;
        var anchor = start;
        // The first and last cells are left out because start and end stand for them. If the line
        // from the anchor to cell 3 is blocked, cell 2 becomes a corner and the next line is
        // tested from there. When both ends share a cell, the path is still two corners, start and
        // end.
        for (int k = 1; k <= n - 2; k++)
        {
            var next = k + 1 == n - 1 ? end : CellCenter(cellPath[k + 1]);
            if (LineWalkable(anchor, next)) continue;
            anchor = CellCenter(cellPath[k]);
            path.cornerList.Add(anchor);
        }
        path.cornerList.Add(end);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    bool Search(int s, int t, out int reached)
    {
        // A new stamp invalidates the marks of earlier searches without clearing the arrays.
        // Stamps in use start at 1, as 0 means never touched.
        if (++searchStamp == int.MaxValue) { Array.Clear(closed); Array.Clear(opened); searchStamp = 1; }
        int stampV = searchStamp;
        heapCount = 0;
        g[s] = 0f; parent[s] = -1; opened[s] = stampV;
        f[s] = Heuristic(s, t);
        Push(s);
        int best = s; float bestH = f[s];
        int tx = t % w, tz = t / w;
        const float diag = 1.41421356f;
        while (heapCount > 0)
        {
            int cur = Pop();
            // A cell is pushed again when a cheaper route to it turns up, so later copies of a
            // closed cell are dropped here.
            if (closed[cur] == stampV) continue;
            closed[cur] = stampV;
            if (cur == t) { reached = t; return true; }
            float hc = Heuristic(cur, t);
            // Remembers the closed cell with the lowest estimate to the target, for a partial
            // path.
            if (hc < bestH) { bestH = hc; best = cur; }
            int cx = cur % w, cz = cur / w;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                int n = nz * w + nx;
                if (!walk[n] || closed[n] == stampV) continue;
                // A diagonal step needs both cells beside it: going from (2, 2) to (3, 3) requires
                // (3, 2) and (2, 3) to be walkable.
                if (dx != 0 && dz != 0 && (!walk[cz * w + nx] || !walk[nz * w + cx])) continue;
                float ng = g[cur] + (dx != 0 && dz != 0 ? diag : 1f);
                if (opened[n] == stampV && ng >= g[n]) continue;
                opened[n] = stampV;
                g[n] = ng; parent[n] = cur;
                f[n] = ng + Heuristic(n, tx, tz);
                Push(n);
            }
        }
        reached = best;
        return false;
    }

    float Heuristic(int a, int t) => Heuristic(a, t % w, t / w);

    float Heuristic(int a, int tx, int tz)
    {
        int dx = Math.Abs(a % w - tx), dz = Math.Abs(a / w - tz);
        // The step count on an open grid, in the same costs as Search. For dx = 5 and dz = 2 it is
        // 5 + 0.828 = 5.828, the same as three straight and two diagonal steps.
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    void Push(int n)
    {
        // Repeated pushes can outnumber the cells, so heap may outgrow the other arrays. The extra
        // 16 lets it grow from length 0.
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2 + 16);
        int i = heapCount++;
        heap[i] = n;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (f[heap[p]] <= f[heap[i]]) break;
            (heap[p], heap[i]) = (heap[i], heap[p]);
            i = p;
        }
    }

    int Pop()
    {
        // Needs at least one entry, which Search checks. The last entry moves to the root and
        // sinks by swapping with its smaller child.
        int top = heap[0];
        heap[0] = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1, r = l + 1, m = i;
            if (l < heapCount && f[heap[l]] < f[heap[m]]) m = l;
            if (r < heapCount && f[heap[r]] < f[heap[m]]) m = r;
            if (m == i) break;
            (heap[m], heap[i]) = (heap[i], heap[m]);
            i = m;
        }
        return top;
    }

    /// <summary>Whether the segment a-b (x/z) crosses only walkable cells, corners included.</summary>
    public bool LineWalkable(Vec3 a, Vec3 b)
    {
        // Sample the segment finely enough to catch every cell it passes, plus a sideways margin so paths
        // keep clear of the edge of a hole.
        float len = MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.z - a.z) * (b.z - a.z));
        int n = Math.Max(1, (int)MathF.Ceiling(len / (cellSize * 0.25f)));
        float px = 0f, pz = 0f;
        // The offset is perpendicular to the segment and 0.45 of a cell long. A segment of 1.0 at
        // cell size 0.25 is tested at 17 points 0.0625 apart, each with a neighbour 0.1125 to
        // either side. A segment of almost no length has no direction, so the offset stays 0.
        if (len > 1e-6f) { px = -(b.z - a.z) / len * cellSize * 0.45f; pz = (b.x - a.x) / len * cellSize * 0.45f; }
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            float x = a.x + (b.x - a.x) * t, z = a.z + (b.z - a.z) * t;
            if (!Walk(x, z) || !Walk(x + px, z + pz) || !Walk(x - px, z - pz)) return false;
        }
        return true;
    }

    bool Walk(float x, float z)
    {
        int i = CellOf(x, z, out _, out _);
        return i >= 0 && walk[i];
    }
}
