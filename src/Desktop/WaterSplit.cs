using System.Numerics;
using Raylib_cs;
using EMesh = Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop;

/// <summary>
/// One part of a water mesh, its triangles sorted each frame by the shader work their pixels need:
/// open water far enough from the coast that the shallow band, rim and foam line cannot reach it,
/// and water near enough to the camera that the fog has not begun. Each kind is its own copy of the
/// part with an index buffer rewritten per frame, drawn with the shader variant that leaves out what
/// it does not need. The triangles of a water surface do not overlap, so their order is free.
/// </summary>
sealed unsafe class WaterSplit : IDisposable
{
    /// <summary>Bucket index: 1 when the coast's work is left out, 2 when the fog is.</summary>
    public const int Buckets = 4;
    public const int OpenBit = 1, FogFreeBit = 2;
    // Beyond the heights and rounding of the swell.
    const float Margin = 0.5f;

    readonly RlMesh[] meshes = new RlMesh[Buckets];
    readonly int[] counts = new int[Buckets];
    readonly Vector3[] positions;
    readonly float[] shore;
    readonly ushort[] corners;
    readonly bool[] open;
    readonly bool[] fogFree;
    float openFrom = float.NaN, openScale, openBeach;
    // What the last sort saw: the same again (a still camera) keeps its buckets.
    Matrix4x4 sortedWorld;
    Vector3 sortedCam;
    float sortedReach = float.NaN;

    /// <summary>For a part of an indexed mesh (at most 65535 vertices).</summary>
    public WaterSplit(EMesh mesh, ReadOnlySpan<int> tris)
    {
        var v = mesh.vertices;
        var c = mesh.colors;
        positions = new Vector3[v.Length];
        shore = new float[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            positions[i] = new Vector3(v[i].x, v[i].y, v[i].z);
            // What the shader reads: the red channel as the byte uploaded.
            shore[i] = c != null ? TextLayout.ToRl(c[i]).R / 255f : 1f;
        }
        open = new bool[tris.Length / 3];
        fogFree = new bool[v.Length];
        corners = new ushort[tris.Length];
        for (int b = 0; b < Buckets; b++)
        {
            var m = SceneRenderer.Build(mesh, tris);
            if (b == 0) new Span<ushort>(m.Indices, tris.Length).CopyTo(corners);
            Raylib.UploadMesh(ref m, true);
            SceneRenderer.FreeCpu(ref m);
            meshes[b] = m;
        }
    }

    /// <summary>
    /// Sorts the triangles for this frame. Open water: every corner at least <paramref name="openFrom"/>
    /// world units from the beach line (the shore value is linear across a triangle, so no pixel is nearer).
    /// Fog-free: every corner nearer to the camera than the fog's start (distance is convex, so no pixel is farther).
    /// </summary>
    public void Sort(Matrix4x4 world, Vector3 camPos, bool fog, float fogStart, float shoreScale, float beach, float openFrom)
    {
        bool recut = openFrom != this.openFrom || shoreScale != openScale || beach != openBeach;
        if (recut)
        {
            this.openFrom = openFrom; openScale = shoreScale; openBeach = beach;
            for (int t = 0; t < open.Length; t++)
            {
                float s = MathF.Min(shore[corners[t * 3]], MathF.Min(shore[corners[t * 3 + 1]], shore[corners[t * 3 + 2]]));
                open[t] = s * shoreScale - beach >= openFrom + Margin;
            }
        }
        float reach = fog ? fogStart - Margin : float.PositiveInfinity;
        if (!recut && reach == sortedReach && camPos == sortedCam && world == sortedWorld) return;
        sortedReach = reach; sortedCam = camPos; sortedWorld = world;
        float reach2 = reach > 0f ? reach * reach : -1f;
        for (int i = 0; i < positions.Length; i++)
            fogFree[i] = !fog || Vector3.DistanceSquared(Vector3.Transform(positions[i], world), camPos) < reach2;
        counts.AsSpan().Clear();
        for (int t = 0; t < open.Length; t++)
        {
            int a = corners[t * 3], b = corners[t * 3 + 1], c = corners[t * 3 + 2];
            int k = (open[t] ? OpenBit : 0) | (fogFree[a] && fogFree[b] && fogFree[c] ? FogFreeBit : 0);
            var dst = meshes[k].Indices + counts[k] * 3;
            dst[0] = (ushort)a; dst[1] = (ushort)b; dst[2] = (ushort)c;
            counts[k]++;
        }
        for (int k = 0; k < Buckets; k++)
        {
            meshes[k].TriangleCount = counts[k];
            if (counts[k] > 0) Raylib.UpdateMeshBuffer(meshes[k], 6, meshes[k].Indices, counts[k] * 3 * sizeof(ushort), 0);
        }
    }

    public int Count(int bucket) => counts[bucket];
    public RlMesh Mesh(int bucket) => meshes[bucket];

    public void Dispose()
    {
        for (int k = 0; k < Buckets; k++)
        {
            if (meshes[k].VaoId == 0 && meshes[k].VboId == null) continue;
            Raylib.UnloadMesh(meshes[k]);
            meshes[k] = default;
        }
    }
}
