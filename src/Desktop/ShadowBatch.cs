/*
 * Gathers a frame's visible ground shadows into one preallocated raylib mesh. Fill creates that
 * mesh on its first call, culls the shadows, packs the rest from slot 0 upward, sends the used
 * part of the buffers to the GPU and returns the count. The count then goes to Drawn, which hands
 * back the mesh trimmed to it, so Fill has to run first. Upload writes the triangle indices once,
 * and they rely on the vertex order that Fill keeps.
 */
using System.Numerics;
using Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop;

/// <summary>
/// The blob shadows of a frame in one dynamic mesh: each a soft oval (a dark middle, a ring that
/// fades to nothing), written straight into the mesh's buffers and drawn with one call.
/// </summary>
sealed unsafe class ShadowBatch : IDisposable
{
    const int Segments = 8;
    const int VerticesPerShadow = 1 + 2 * Segments;
    public const int TrianglesPerShadow = 3 * Segments;
    /// <summary>
    /// Sizes the buffers for good: 1024 * 17 = 17408 vertices, which still fit the 16-bit indices.
    /// </summary>
    const int MaxShadows = 1024;
    // Lifted off the ground so it never fights the plate's top for depth.
    const float Lift = 0.03f;
    const float InnerRing = 0.55f;

    static readonly float[] cos = new float[Segments], sin = new float[Segments];
    RlMesh mesh;
    bool uploaded;

    static ShadowBatch()
    {
        for (int k = 0; k < Segments; k++)
        {
            float a = k * MathF.PI * 2f / Segments;
            cos[k] = MathF.Cos(a);
            sin[k] = MathF.Sin(a);
        }
    }

    /// <summary>Writes the visible shadows into the buffers; returns how many there are.</summary>
    public int Fill(RenderWorld world, int cullingMask, Matrix4x4 viewProj)
    {
        if (!uploaded) Upload();
        var pos = mesh.Vertices;
        var col = mesh.Colors;
        int n = 0;
        // A culled shadow takes no slot, so the first n slots stay contiguous; visible shadows
        // beyond the cap are dropped.
        for (int i = 0; i < world.ShadowCount && n < MaxShadows; i++)
        {
            var s = world.GetShadow(i);
            if ((cullingMask & (1 << (s.gameObject.layer & 31))) == 0) continue;
            if (!s.TryGetDisc(out var c, out var ax, out var az, out float alpha)) continue;
            float r = MathF.Max(ax.magnitude, az.magnitude);
            var q = Vector4.Transform(new Vector4(c.x, c.y, c.z, 1f), viewProj);
            float margin = r * 2.5f;
            // Only the centre is tested, in clip space; the margin keeps an oval whose centre lies
            // just outside a side but whose rim may reach in. In a perspective view a tiny or
            // negative W means at or behind the camera.
            if (q.W < 0.05f || q.X < -q.W - margin || q.X > q.W + margin || q.Y < -q.W - margin || q.Y > q.W + margin) continue;

            int v = n * VerticesPerShadow;
            float y = c.y + Lift;
            byte inner = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
            // With alpha 0.5 the middle gets 128, this ring 102 and the outer ring 0, and the GPU
            // blends between them.
            byte ring = (byte)(inner * 0.8f);
            Put(pos, col, v, c.x, y, c.z, inner);
            for (int k = 0; k < Segments; k++)
            {
                float dx = ax.x * cos[k] + az.x * sin[k], dz = ax.z * cos[k] + az.z * sin[k];
                Put(pos, col, v + 1 + k, c.x + dx * InnerRing, y, c.z + dz * InnerRing, ring);
                Put(pos, col, v + 1 + Segments + k, c.x + dx, y, c.z + dz, 0);
            }
            n++;
        }
        if (n == 0) return 0;
        // raylib numbers the position buffer 0 and the colour buffer 3. One shadow sends 204 and
        // 68 bytes.
        Raylib.UpdateMeshBuffer(mesh, 0, pos, n * VerticesPerShadow * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, col, n * VerticesPerShadow * 4, 0);
        return n;
    }

    /// <summary>The mesh to draw for the first <paramref name="n"/> shadows.</summary>
    public RlMesh Drawn(int n)
    {
        // The mesh is a struct, so the trimmed count stays in this copy, while the buffers are
        // shared with the field.
        var m = mesh;
        m.TriangleCount = n * TrianglesPerShadow;
        return m;
    }

    static void Put(float* pos, byte* col, int i, float x, float y, float z, byte a)
    {
        pos[i * 3] = x; pos[i * 3 + 1] = y; pos[i * 3 + 2] = z;
        col[i * 4] = 0; col[i * 4 + 1] = 0; col[i * 4 + 2] = 0; col[i * 4 + 3] = a;
    }

    void Upload()
    {
        int verts = MaxShadows * VerticesPerShadow;
        mesh = new RlMesh { VertexCount = verts, TriangleCount = MaxShadows * TrianglesPerShadow };
        // Allocated by raylib because UnloadMesh releases these buffers with raylib's own free.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(MaxShadows * TrianglesPerShadow * 3 * sizeof(ushort)));
        for (int i = 0; i < verts; i++)
        {
            mesh.Vertices[i * 3] = mesh.Vertices[i * 3 + 1] = mesh.Vertices[i * 3 + 2] = 0f;
            mesh.Normals[i * 3] = 0f; mesh.Normals[i * 3 + 1] = 1f; mesh.Normals[i * 3 + 2] = 0f;
            mesh.Colors[i * 4] = mesh.Colors[i * 4 + 1] = mesh.Colors[i * 4 + 2] = mesh.Colors[i * 4 + 3] = 0;
        }
        int t = 0;
        for (int s = 0; s < MaxShadows; s++)
        {
            int b = s * VerticesPerShadow;
            for (int k = 0; k < Segments; k++)
            {
                int k1 = (k + 1) % Segments;
                // For shadow 1 (b = 17) and k = 7, k1 wraps to 0: i0 = 25, i1 = 18, o0 = 33, o1 =
                // 26, which closes the oval.
                int i0 = b + 1 + k, i1 = b + 1 + k1, o0 = b + 1 + Segments + k, o1 = b + 1 + Segments + k1;
                Tri(ref t, b, i0, i1);
                Tri(ref t, i0, o0, o1);
                Tri(ref t, i0, o1, i1);
            }
        }
        Raylib.UploadMesh(ref mesh, true);
        uploaded = true;
    }

    void Tri(ref int t, int a, int b, int c)
    {
        mesh.Indices[t++] = (ushort)a; mesh.Indices[t++] = (ushort)b; mesh.Indices[t++] = (ushort)c;
    }

    public void Dispose()
    {
        if (uploaded) Raylib.UnloadMesh(mesh);
        uploaded = false;
    }
}
