using Engine;

/// <summary>
/// The sea around an island: a grid over the island's plates (with a margin) whose vertices carry
/// their distance to the nearest shown plate in the red channel, framed by wide triangles out to
/// the horizon. The water shader turns that distance into the shallow band, the foam rim and the
/// rolling foam line; the distances follow the plates as they are bought.
/// </summary>
public class ShoreWater : Component
{
    /// <summary>World units of distance that a red channel of 1 stands for (beyond it: open sea).</summary>
    public const float ShoreScale = 12f;
    public const string ShoreScaleProperty = "_ShoreScale";
    public const string ShoreOffsetProperty = "_ShoreOffset";

    public float plateSize = 10f;
    /// <summary>How far the beach reaches past a plate's edge: the water's shore line.</summary>
    public float beachWidth = 0.75f;
    public float margin = 10f;
    public float reach = 220f;
    public int cellsPerPlate = 2;

    readonly List<Platform> plates = new();
    Mesh mesh;
    Vec3[] verts;
    Rgba[] colours;
    int gridVertices;
    int shownSignature = int.MinValue, coverSignature = int.MinValue;
    int cellsX, cellsZ, cellRow;
    float cellX0, cellZ0, cellStep;
    int[] cellTriangles = Array.Empty<int>(), frameTriangles = Array.Empty<int>();
    // The cells shown and the frame, refilled in place on every recut.
    int[] triangles = Array.Empty<int>();

    /// <summary>The water's mesh (built at the first frame).</summary>
    public Mesh WaterMesh => mesh;
    /// <summary>How many times the shore has been worked out (once at start, then once per change of the coast).</summary>
    public int Rebuilds { get; private set; }
    /// <summary>Grid cells left out because a grown plate's grass covers them (no one sees the sea there).</summary>
    public int HiddenCells { get; private set; }

    protected internal override void Start()
    {
        var level = GetComponentInParent<Level>(true);
        plates.Clear();
        if (level != null) level.GetComponentsInChildren(true, plates);
        var renderer = GetComponent<MeshRenderer>();
        var material = renderer != null ? renderer.sharedMaterial : null;
        if (material != null)
        {
            material.SetFloat(ShoreScaleProperty, ShoreScale);
            material.SetFloat(ShoreOffsetProperty, beachWidth);
        }
        BuildGrid();
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.sharedMesh = mesh;
        LateUpdate();
    }

    protected internal override void LateUpdate()
    {
        int sig = 17, cover = 17;
        for (int i = 0; i < plates.Count; i++)
        {
            if (!Shown(plates[i])) continue;
            sig = sig * 31 + i + 1;
            if (Covers(plates[i])) cover = cover * 31 + i + 1;
        }
        if (sig != shownSignature)
        {
            shownSignature = sig;
            Recolour();
        }
        if (cover != coverSignature)
        {
            coverSignature = cover;
            Recut();
        }
    }

    static bool Shown(Platform p) => p != null && p.buildParent != null && p.buildParent.gameObject.activeSelf && p.gameObject.activeInHierarchy;

    /// <summary>A shown plate whose pop has grown it to full size: its grass hides the sea under it.</summary>
    static bool Covers(Platform p)
    {
        var s = p.buildParent.localScale;
        return s.x >= 1f && s.z >= 1f;
    }

    /// <summary>The distance (world units, capped at <see cref="ShoreScale"/>) from a point in the water's space to the nearest shown plate.</summary>
    public float DistanceToLand(float x, float z)
    {
        float half = plateSize * 0.5f, best = ShoreScale;
        var origin = transform.position;
        for (int i = 0; i < plates.Count; i++)
        {
            var p = plates[i];
            if (!Shown(p)) continue;
            var c = p.transform.position;
            float dx = MathF.Max(MathF.Abs(x + origin.x - c.x) - half, 0f);
            float dz = MathF.Max(MathF.Abs(z + origin.z - c.z) - half, 0f);
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < best) best = d;
        }
        return best;
    }

    void Recolour()
    {
        for (int i = 0; i < gridVertices; i++)
        {
            float d = DistanceToLand(verts[i].x, verts[i].z);
            colours[i] = new Rgba(d / ShoreScale, 0f, 0f, 1f);
        }
        mesh.colors = colours;
        Rebuilds++;
    }

    /// <summary>
    /// The grid's cells, less those lying under a grown plate: the sea there is never seen, and a
    /// software rasteriser would still test every one of its pixels against the grass above.
    /// </summary>
    void Recut()
    {
        int n = 0;
        float half = plateSize * 0.5f;
        var origin = transform.position;
        int hidden = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // A cell never straddles two plates while it is no wider than one: its middle says whose it is.
                if (cellStep <= plateSize && UnderGrownPlate(cellX0 + (x + 0.5f) * cellStep + origin.x, cellZ0 + (z + 0.5f) * cellStep + origin.z, half))
                {
                    hidden++;
                    continue;
                }
                int k = (z * cellsX + x) * 6;
                Array.Copy(cellTriangles, k, triangles, n, 6);
                n += 6;
            }
        Array.Copy(frameTriangles, 0, triangles, n, frameTriangles.Length);
        n += frameTriangles.Length;
        mesh.SetTriangles(triangles, n, 0);
        HiddenCells = hidden;
    }

    bool UnderGrownPlate(float x, float z, float half)
    {
        for (int i = 0; i < plates.Count; i++)
        {
            var p = plates[i];
            if (!Shown(p) || !Covers(p)) continue;
            var c = p.transform.position;
            if (MathF.Abs(x - c.x) < half && MathF.Abs(z - c.z) < half) return true;
        }
        return false;
    }

    /// <summary>Grid lines fall on the plate edges, so the distance to a straight coast is exact between vertices.</summary>
    void BuildGrid()
    {
        var origin = transform.position;
        float half = plateSize * 0.5f;
        float minX = 0f, maxX = 0f, minZ = 0f, maxZ = 0f;
        bool any = false;
        for (int i = 0; i < plates.Count; i++)
        {
            var c = plates[i].transform.position - origin;
            if (!any) { minX = maxX = c.x; minZ = maxZ = c.z; any = true; }
            minX = MathF.Min(minX, c.x); maxX = MathF.Max(maxX, c.x);
            minZ = MathF.Min(minZ, c.z); maxZ = MathF.Max(maxZ, c.z);
        }
        float step = plateSize / Math.Max(1, cellsPerPlate);
        int pad = (int)MathF.Ceiling(margin / step);
        float x0 = minX - half - pad * step, z0 = minZ - half - pad * step;
        int nx = (int)MathF.Round((maxX - minX + plateSize) / step) + 2 * pad;
        int nz = (int)MathF.Round((maxZ - minZ + plateSize) / step) + 2 * pad;
        // Very wide worlds get a coarser grid rather than a heavy mesh.
        while ((nx + 1) * (nz + 1) > 12000)
        {
            step *= 2f;
            nx = (nx + 1) / 2;
            nz = (nz + 1) / 2;
        }
        int row = nx + 1;
        gridVertices = row * (nz + 1);
        float x1 = x0 + nx * step, z1 = z0 + nz * step, cx = (x0 + x1) * 0.5f, cz = (z0 + z1) * 0.5f;
        float r = MathF.Max(reach, MathF.Max(x1 - x0, z1 - z0) * 0.5f + 40f);

        verts = new Vec3[gridVertices + 8];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                verts[z * row + x] = new Vec3(x0 + x * step, 0f, z0 + z * step);
        // The frame out to the horizon: a middle point per side and the four far corners.
        int N = gridVertices, E = N + 1, S = N + 2, W = N + 3, NE = N + 4, SE = N + 5, SW = N + 6, NW = N + 7;
        verts[N] = new Vec3(cx, 0f, cz + r); verts[E] = new Vec3(cx + r, 0f, cz);
        verts[S] = new Vec3(cx, 0f, cz - r); verts[W] = new Vec3(cx - r, 0f, cz);
        verts[NE] = new Vec3(cx + r, 0f, cz + r); verts[SE] = new Vec3(cx + r, 0f, cz - r);
        verts[SW] = new Vec3(cx - r, 0f, cz - r); verts[NW] = new Vec3(cx - r, 0f, cz + r);

        var tris = new List<int>(nx * nz * 6 + (nx + nz) * 6 + 24);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * row + x, b = a + row, c = b + 1, d = a + 1;
                Up(tris, a, b, c);
                Up(tris, a, c, d);
            }
        cellTriangles = tris.ToArray();
        tris.Clear();
        int gSW = 0, gSE = nx, gNW = nz * row, gNE = nz * row + nx;
        for (int x = 0; x < nx; x++)
        {
            Up(tris, gNW + x, gNW + x + 1, N);
            Up(tris, x, x + 1, S);
        }
        for (int z = 0; z < nz; z++)
        {
            Up(tris, z * row + nx, (z + 1) * row + nx, E);
            Up(tris, z * row, (z + 1) * row, W);
        }
        Up(tris, gNE, N, NE); Up(tris, gNE, NE, E);
        Up(tris, gSE, E, SE); Up(tris, gSE, SE, S);
        Up(tris, gSW, S, SW); Up(tris, gSW, SW, W);
        Up(tris, gNW, W, NW); Up(tris, gNW, NW, N);

        var normals = new Vec3[verts.Length];
        Array.Fill(normals, Vec3.up);
        colours = new Rgba[verts.Length];
        Array.Fill(colours, new Rgba(1f, 0f, 0f, 1f));
        mesh = new Mesh("Sea") { vertices = verts };
        mesh.normals = normals;
        mesh.colors = colours;
        frameTriangles = tris.ToArray();
        triangles = new int[cellTriangles.Length + frameTriangles.Length];
        cellsX = nx; cellsZ = nz; cellRow = row; cellX0 = x0; cellZ0 = z0; cellStep = step;
        coverSignature = int.MinValue;
        Recut();

        void Up(List<int> list, int a, int b, int c)
        {
            if (Vec3.Cross(verts[b] - verts[a], verts[c] - verts[a]).y < 0f) (b, c) = (c, b);
            list.Add(a); list.Add(b); list.Add(c);
        }
    }
}
