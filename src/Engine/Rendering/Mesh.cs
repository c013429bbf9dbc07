namespace Engine;

/// <summary>
/// Triangle mesh: positions, normals, optional vertex colours and texture coordinates, and one
/// index list per sub-mesh. A triangle (a, b, c) faces the side that Cross(b - a, c - a) points to
/// (clockwise seen from the front in the engine's left-handed space).
/// </summary>
public sealed class Mesh
{
    static readonly Vec3[] noVec3 = Array.Empty<Vec3>();
    static readonly int[] noInts = Array.Empty<int>();

    Vec3[] verts = noVec3;
    Vec3[] norms = noVec3;
    Rgba[] cols;
    Vec2[] uvs;
    int[][] subs = { noInts };
    // Indices in use at the start of each sub-mesh's array (its whole length unless set with a count).
    int[] counts = { 0 };
    Bounds bnds;

    public string name = "Mesh";

    /// <summary>Counts every change; the renderer re-uploads a mesh whose version moved.</summary>
    public int version { get; private set; }

    /// <summary>Host-side data (GPU buffers) kept with the mesh; engine code leaves it alone.</summary>
    public object rendererCache;

    public Mesh() { }
    public Mesh(string name) { this.name = name ?? "Mesh"; }

    public int vertexCount => verts.Length;

    /// <summary>The positions. Setting them recomputes the bounds; edit a copy and assign it back.</summary>
    public Vec3[] vertices
    {
        get => verts;
        set { verts = value ?? noVec3; RecalculateBounds(); Changed(); }
    }

    /// <summary>One unit normal per vertex (empty until set or recalculated).</summary>
    public Vec3[] normals
    {
        get => norms;
        set
        {
            value ??= noVec3;
            if (value.Length != 0 && value.Length != verts.Length) throw new ArgumentException($"Mesh '{name}': {value.Length} normals for {verts.Length} vertices.");
            norms = value; Changed();
        }
    }

    /// <summary>Vertex colours, or null when the mesh has none.</summary>
    public Rgba[] colors
    {
        get => cols;
        set
        {
            if (value != null && value.Length == 0) value = null;
            if (value != null && value.Length != verts.Length) throw new ArgumentException($"Mesh '{name}': {value.Length} colours for {verts.Length} vertices.");
            cols = value; Changed();
        }
    }

    /// <summary>Texture coordinates, or null.</summary>
    public Vec2[] uv
    {
        get => uvs;
        set
        {
            if (value != null && value.Length == 0) value = null;
            if (value != null && value.Length != verts.Length) throw new ArgumentException($"Mesh '{name}': {value.Length} texture coordinates for {verts.Length} vertices.");
            uvs = value; Changed();
        }
    }

    public int subMeshCount
    {
        get => subs.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            int old = subs.Length;
            Array.Resize(ref subs, value);
            Array.Resize(ref counts, value);
            for (int i = old; i < value; i++) { subs[i] = noInts; counts[i] = 0; }
            Changed();
        }
    }

    /// <summary>Every sub-mesh's triangles in one list (a copy when there are several); setting makes one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (subs.Length == 1) return GetTriangles(0);
            int n = 0;
            foreach (var c in counts) n += c;
            var all = new int[n];
            n = 0;
            for (int i = 0; i < subs.Length; i++) { subs[i].AsSpan(0, counts[i]).CopyTo(all.AsSpan(n)); n += counts[i]; }
            return all;
        }
        set
        {
            value ??= noInts;
            Validate(value, value.Length);
            subs = new[] { value };
            counts = new[] { value.Length };
            Changed();
        }
    }

    /// <summary>A sub-mesh's indices (a copy when it was set with a count short of its array).</summary>
    public int[] GetTriangles(int submesh)
    {
        var t = subs[submesh];
        return counts[submesh] == t.Length ? t : t[..counts[submesh]];
    }

    /// <summary>A sub-mesh's indices in place, without a copy.</summary>
    public ReadOnlySpan<int> TriangleSpan(int submesh) => subs[submesh].AsSpan(0, counts[submesh]);

    public void SetTriangles(int[] tris, int submesh) => SetTriangles(tris, tris?.Length ?? 0, submesh);

    /// <summary>
    /// Makes the first <paramref name="count"/> indices of <paramref name="tris"/> the sub-mesh. The mesh
    /// keeps the array: an index list that changes size can live in one buffer, filled again before each call.
    /// </summary>
    public void SetTriangles(int[] tris, int count, int submesh)
    {
        tris ??= noInts;
        if (submesh < 0 || submesh >= subs.Length) throw new ArgumentOutOfRangeException(nameof(submesh), $"Mesh '{name}' has {subs.Length} sub-meshes.");
        if ((uint)count > (uint)tris.Length) throw new ArgumentOutOfRangeException(nameof(count), $"Mesh '{name}': {count} indices of an array of {tris.Length}.");
        Validate(tris, count);
        subs[submesh] = tris;
        counts[submesh] = count;
        Changed();
    }

    void Validate(int[] tris, int count)
    {
        if (count % 3 != 0) throw new ArgumentException($"Mesh '{name}': {count} indices is not a whole number of triangles.");
        for (int i = 0; i < count; i++)
            if ((uint)tris[i] >= (uint)verts.Length) throw new ArgumentException($"Mesh '{name}': index {tris[i]} is outside the {verts.Length} vertices.");
    }

    public int triangleCount
    {
        get { int n = 0; foreach (var c in counts) n += c; return n / 3; }
    }

    /// <summary>Box around the vertices in the mesh's own space.</summary>
    public Bounds bounds { get => bnds; set => bnds = value; }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bnds = default; return; }
        Vec3 mn = verts[0], mx = verts[0];
        for (int i = 1; i < verts.Length; i++) { mn = Vec3.Min(mn, verts[i]); mx = Vec3.Max(mx, verts[i]); }
        var b = new Bounds(); b.SetMinMax(mn, mx);
        bnds = b;
    }

    /// <summary>Area-weighted average of the faces around each vertex; shared vertices give smooth shading.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[verts.Length];
        for (int si = 0; si < subs.Length; si++)
            for (int i = 0, end = counts[si]; i + 2 < end; i += 3)
            {
                var s = subs[si];
                var f = Vec3.Cross(verts[s[i + 1]] - verts[s[i]], verts[s[i + 2]] - verts[s[i]]);
                n[s[i]] += f; n[s[i + 1]] += f; n[s[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].sqrMagnitude > 1e-20f ? n[i].normalized : Vec3.up;
        norms = n;
        Changed();
    }

    public void Clear()
    {
        verts = noVec3; norms = noVec3; cols = null; uvs = null;
        subs = new[] { noInts };
        counts = new[] { 0 };
        bnds = default;
        Changed();
    }

    /// <summary>An independent copy (same data, new arrays).</summary>
    public Mesh Clone(string newName = null)
    {
        var m = new Mesh(newName ?? name)
        {
            verts = (Vec3[])verts.Clone(),
            norms = (Vec3[])norms.Clone(),
            cols = (Rgba[])cols?.Clone(),
            uvs = (Vec2[])uvs?.Clone(),
            subs = new int[subs.Length][],
            counts = (int[])counts.Clone(),
            bnds = bnds,
        };
        for (int i = 0; i < subs.Length; i++) m.subs[i] = (int[])subs[i].Clone();
        return m;
    }

    /// <summary>Call after editing the arrays in place so the renderer uploads them again.</summary>
    public void MarkModified() => Changed();

    void Changed() => version++;

    public override string ToString() => $"Mesh {name} ({verts.Length} vertices, {triangleCount} triangles)";
}
