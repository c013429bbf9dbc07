/*
 * Builds meshes in code: flat-faced boxes, cylinders, cones and spheres, a grid plane, and merges
 * of existing meshes. Box, Frustum and Sphere hand corners and a rough outward direction to a Flat
 * accumulator, which settles winding and normals and then produces the Mesh; Plane fills its
 * arrays directly because its cells share vertices. CompoundMeshBuilder gathers parts through Add,
 * and its Build transforms and joins them. Vertices are assigned to the Mesh before normals,
 * colours and indices, since Mesh checks those against the vertex count and throws on a mismatch.
 */
namespace Engine;

/// <summary>
/// Low-poly primitives with flat faces (each face has its own vertices and normal). Every
/// primitive is centred on the origin; an optional colour fills the vertex colours.
/// </summary>
public static class MeshBuilder
{
    /// <summary>
    /// Grows one mesh face by face. v and n stay the same length, and t holds indices into them.
    /// Each call adds fresh vertices, so neighbouring faces share none and keep hard edges.
    /// </summary>
    sealed class Flat
    {
        public readonly List<Vec3> v = new(), n = new();
        public readonly List<int> t = new();

        /// <summary>
        /// Corners may come in either order: outward decides which side is the front, and needs
        /// only roughly the right direction.
        /// </summary>
        public void Tri(Vec3 a, Vec3 b, Vec3 c, Vec3 outward)
        {
            var f = Vec3.Cross(b - a, c - a);
            if (Vec3.Dot(f, outward) < 0f) (b, c) = (c, b);
            // A triangle with almost no area has no usable cross product, so it takes the outward
            // direction as its normal.
            var nn = f.sqrMagnitude > 1e-20f ? f.normalized : outward.normalized;
            // f was computed before the corners were swapped, so for a swapped triangle it still
            // points inward and is negated here.
            if (Vec3.Dot(nn, outward) < 0f) nn = -nn;
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c);
            n.Add(nn); n.Add(nn); n.Add(nn);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }

        /// <summary>Four corners in cyclic order, one normal.</summary>
        public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 outward)
        {
            // Swapping b and d walks the same outline backwards (a, d, c, b). Swapping b and c
            // instead would make the outline cross itself.
            if (Vec3.Dot(Vec3.Cross(b - a, c - a), outward) < 0f) (b, d) = (d, b);
            // The cross product of the diagonals uses all four corners, so it still gives a normal
            // when two neighbouring corners coincide. For (0,0,0), (0,0,1), (1,0,1), (1,0,0) it is
            // (0,2,0), which normalises to up.
            var nn = Vec3.Cross(c - a, d - b);
            nn = nn.sqrMagnitude > 1e-20f ? nn.normalized : outward.normalized;
            if (Vec3.Dot(nn, outward) < 0f) nn = -nn;
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            for (int k = 0; k < 4; k++) n.Add(nn);
            // Both triangles start at a and split the quad along a-c, keeping the winding settled
            // above.
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
            t.Add(i); t.Add(i + 2); t.Add(i + 3);
        }

        /// <summary>A flat convex polygon as a fan around its centre.</summary>
        public void Disc(Vec3 centre, Vec3[] ring, Vec3 outward)
        {
            var nn = outward.normalized;
            // The centre sits at index c and ring corner k at c + 1 + k. The ring is added again
            // as new vertices, so a cap does not share normals with the sides it touches.
            int c = v.Count;
            v.Add(centre); n.Add(nn);
            for (int k = 0; k < ring.Length; k++) { v.Add(ring[k]); n.Add(nn); }
            for (int k = 0; k < ring.Length; k++)
            {
                // The modulo closes the fan: with 8 corners, k = 7 joins c + 8 back to c + 1.
                int a = c + 1 + k, b = c + 1 + (k + 1) % ring.Length;
                // Winding is tested per triangle, so the ring may run either way round. Frustum
                // relies on this, passing rings of the same direction for a cap facing down and
                // one facing up.
                if (Vec3.Dot(Vec3.Cross(ring[k] - centre, ring[(k + 1) % ring.Length] - centre), outward) >= 0f) { t.Add(c); t.Add(a); t.Add(b); }
                else { t.Add(c); t.Add(b); t.Add(a); }
            }
        }

        public Mesh Build(string name, Rgba? color)
        {
            var m = new Mesh(name) { vertices = v.ToArray() };
            m.normals = n.ToArray();
            m.triangles = t.ToArray();
            // Without a colour the mesh keeps null colours, which CompoundMeshBuilder reads as
            // white.
            if (color is Rgba c)
            {
                var cols = new Rgba[v.Count];
                Array.Fill(cols, c);
                m.colors = cols;
            }
            return m;
        }
    }

    public static Mesh Box(float width, float height, float depth, Rgba? color = null) => Box(new Vec3(width, height, depth), color);

    public static Mesh Box(Vec3 size, Rgba? color = null)
    {
        // Written as a negated test so that NaN, which fails every comparison, is rejected too.
        if (!(size.x > 0f && size.y > 0f && size.z > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "A box needs a positive size.");
        var h = size * 0.5f;
        var f = new Flat();
        // Turns signs into a corner: for size (2, 4, 6), P(-1, 1, -1) is (-1, 2, -3).
        Vec3 P(float sx, float sy, float sz) => new(sx * h.x, sy * h.y, sz * h.z);
        f.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vec3.up);
        f.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), Vec3.down);
        f.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vec3.right);
        f.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), Vec3.left);
        f.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vec3.forward);
        f.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), Vec3.back);
        return f.Build("Box", color);
    }

    /// <summary>A flat rectangle in the x-z plane facing up, split into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Rgba? color = null)
    {
        if (!(width > 0f && depth > 0f)) throw new ArgumentOutOfRangeException(nameof(width), "A plane needs a positive size.");
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A plane has at least one cell each way.");
        // A row of cells needs one more vertex than it has cells. With 2 by 1 cells there are 3 *
        // 2 = 6 vertices, stored row by row along x, and 12 indices.
        int vx = cellsX + 1, vz = cellsZ + 1;
        var v = new Vec3[vx * vz];
        var n = new Vec3[v.Length];
        var uv = new Vec2[v.Length];
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
            {
                float u = x / (float)cellsX, w = z / (float)cellsZ;
                v[z * vx + x] = new Vec3((u - 0.5f) * width, 0f, (w - 0.5f) * depth);
                n[z * vx + x] = Vec3.up;
                uv[z * vx + x] = new Vec2(u, w);
            }
        var t = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // a and d lie on the cell's lower z row, b and c on the next. Nothing corrects the
                // winding here, so this order is what makes the plane face up. With cellsX = 2,
                // the cell at x = 1, z = 0 gives (1, 4, 5) and (1, 5, 2).
                int a = z * vx + x, b = a + vx, c = b + 1, d = a + 1;
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = a; t[k++] = c; t[k++] = d;
            }
        var m = new Mesh("Plane") { vertices = v };
        m.normals = n;
        m.uv = uv;
        m.triangles = t;
        if (color is Rgba col) { var cs = new Rgba[v.Length]; Array.Fill(cs, col); m.colors = cs; }
        return m;
    }

    /// <summary>A prism of <paramref name="segments"/> flat sides, from y = -height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 8, Rgba? color = null)
        => Frustum("Cylinder", radius, radius, height, segments, color);

    /// <summary>A pyramid of <paramref name="segments"/> flat sides, base at y = -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 8, Rgba? color = null)
        => Frustum("Cone", radius, 0f, height, segments, color);

    /// <summary>A cut cone: bottom and top radii may differ (top 0 gives a cone).</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments, Rgba? color = null)
    {
        if (!(bottomRadius > 0f && topRadius >= 0f && height > 0f)) throw new ArgumentOutOfRangeException(nameof(bottomRadius), "A cylinder or cone needs a positive radius and height.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder or cone has at least 3 sides.");
        var f = new Flat();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var bottom = new Vec3[segments];
        var top = new Vec3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            bottom[i] = new Vec3(c * bottomRadius, y0, s * bottomRadius);
            top[i] = new Vec3(c * topRadius, y1, s * topRadius);
        }
        var apex = new Vec3(0f, y1, 0f);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            // The angle halfway between corners i and j is the direction the flat side faces: 45
            // degrees for the first of 4 sides.
            float mid = (i + 0.5f) * MathF.PI * 2f / segments;
            var radial = new Vec3(MathF.Cos(mid), 0f, MathF.Sin(mid));
            if (topRadius > 0f)
            {
                // The side leans in by the radius difference over the height.
                var outward = (radial * height + Vec3.up * (bottomRadius - topRadius)).normalized;
                f.Quad(bottom[i], top[i], top[j], bottom[j], outward);
            }
            else
            {
                // The same lean with a top radius of 0: radius 3 and height 4 give 0.8 outward and
                // 0.6 up. A triangle is used because the top corners would all fall on the apex.
                var outward = (radial * height + Vec3.up * bottomRadius).normalized;
                f.Tri(bottom[i], apex, bottom[j], outward);
            }
        }
        f.Disc(new Vec3(0f, y0, 0f), bottom, Vec3.down);
        // A cone gets no top cap, as its top ring is a single point.
        if (topRadius > 0f) f.Disc(new Vec3(0f, y1, 0f), top, Vec3.up);
        return f.Build(name, color);
    }

    /// <summary>An icosphere with flat faces: 20 triangles, times 4 per subdivision (0 to 4).</summary>
    public static Mesh Sphere(float radius, int subdivisions = 1, Rgba? color = null)
    {
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A sphere needs a positive radius.");
        if (subdivisions < 0 || subdivisions > 4) throw new ArgumentOutOfRangeException(nameof(subdivisions), "Sphere subdivisions go from 0 to 4.");
        // The golden ratio places the 12 corners of a regular icosahedron, which are then scaled
        // to unit length.
        float p = (1f + MathF.Sqrt(5f)) * 0.5f;
        var pts = new List<Vec3>
        {
            new(-1, p, 0), new(1, p, 0), new(-1, -p, 0), new(1, -p, 0),
            new(0, -1, p), new(0, 1, p), new(0, -1, -p), new(0, 1, -p),
            new(p, 0, -1), new(p, 0, 1), new(-p, 0, -1), new(-p, 0, 1),
        };
        for (int i = 0; i < pts.Count; i++) pts[i] = pts[i].normalized;
        var faces = new List<(int a, int b, int c)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            // Remembers midpoints for one pass, so two faces that share an edge also share its new
            // point.
            var mids = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // The smaller index goes in the high 32 bits, so edges (3, 7) and (7, 3) get the
                // same key.
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mids.TryGetValue(key, out int m)) return m;
                // Normalising pushes the midpoint out to the unit sphere; left on the edge, it
                // would add triangles without making the shape rounder.
                pts.Add(((pts[a] + pts[b]) * 0.5f).normalized);
                return mids[key] = pts.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all wound like their parent.
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var f = new Flat();
        foreach (var (a, b, c) in faces)
        {
            // The sphere is centred on the origin, so a face's centroid also serves as its outward
            // direction.
            Vec3 pa = pts[a] * radius, pb = pts[b] * radius, pc = pts[c] * radius;
            f.Tri(pa, pb, pc, (pa + pb + pc) / 3f);
        }
        return f.Build("Sphere", color);
    }
}

/// <summary>
/// Merges meshes into one, each part with its own position, rotation, scale, colour and sub-mesh
/// (so parts can later take different materials).
/// </summary>
public sealed class CompoundMeshBuilder
{
    /// <summary>
    /// Holds a reference to the mesh, which is read only in Build, so edits made between Add and
    /// Build show in the result.
    /// </summary>
    readonly record struct Part(Mesh Mesh, Vec3 Position, Quat Rotation, Vec3 Scale, Rgba? Color, int SubMesh);
    readonly List<Part> parts = new();

    public int PartCount => parts.Count;

    public CompoundMeshBuilder Add(Mesh part, Vec3 position, Rgba? color = null, int subMesh = 0)
        => Add(part, position, Quat.identity, Vec3.one, color, subMesh);

    public CompoundMeshBuilder Add(Mesh part, Vec3 position, Quat rotation, Vec3 scale, Rgba? color = null, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh), "Sub-mesh indices start at 0.");
        // Build divides by the scale to transform normals, so a zero would give infinities.
        if (scale.x == 0f || scale.y == 0f || scale.z == 0f) throw new ArgumentException("A part's scale must not be zero on any axis.", nameof(scale));
        parts.Add(new Part(part, position, rotation.normalized, scale, color, subMesh));
        return this;
    }

    /// <summary>
    /// Leaves the parts in place, so it can be called again. With no parts it returns a mesh with
    /// no vertices and one empty sub-mesh.
    /// </summary>
    public Mesh Build(string name = "Compound")
    {
        int nv = 0, subCount = 1;
        bool anyColor = false;
        foreach (var p in parts)
        {
            nv += p.Mesh.vertexCount;
            // The highest index sets the count: parts in sub-meshes 0 and 2 give three, with
            // number 1 empty.
            subCount = Math.Max(subCount, p.SubMesh + 1);
            // One coloured part is enough to give the whole mesh colours; uncoloured parts are
            // then filled with white.
            anyColor |= p.Color.HasValue || p.Mesh.colors != null;
        }
        var v = new Vec3[nv];
        var n = new Vec3[nv];
        var c = anyColor ? new Rgba[nv] : null;
        var tris = new List<int>[subCount];
        for (int i = 0; i < subCount; i++) tris[i] = new List<int>();
        int at = 0;
        foreach (var p in parts)
        {
            var src = p.Mesh;
            var sv = src.vertices; var sn = src.normals; var sc = src.colors;
            var s = p.Scale;
            // Normals scale by the inverse to stay perpendicular to a stretched surface. With
            // scale (2, 1, 1), a slope along (1, -1, 0) becomes (2, -1, 0), and its normal (1, 1,
            // 0) must become (0.5, 1, 0).
            var inv = new Vec3(1f / s.x, 1f / s.y, 1f / s.z);
            for (int i = 0; i < sv.Length; i++)
            {
                // Scale, then rotation, then position, so the scale acts along the part's own
                // axes.
                v[at + i] = p.Rotation * Vec3.Scale(sv[i], s) + p.Position;
                n[at + i] = sn.Length == sv.Length ? (p.Rotation * Vec3.Scale(sn[i], inv)).normalized : Vec3.up;
                if (c != null)
                {
                    var baseCol = sc != null ? sc[i] : Rgba.white;
                    // A part's colour multiplies the mesh's vertex colours and does not replace
                    // them.
                    c[at + i] = p.Color is Rgba pc ? baseCol * pc : baseCol;
                }
            }
            // A mirroring scale turns faces inside out; swap two corners to keep them facing out.
            bool mirrored = s.x * s.y * s.z < 0f;
            // All sub-meshes of the source go into the one sub-mesh chosen in Add; its own
            // division is not kept.
            for (int sm = 0; sm < src.subMeshCount; sm++)
            {
                var st = src.TriangleSpan(sm);
                var dst = tris[p.SubMesh];
                for (int i = 0; i + 2 < st.Length; i += 3)
                {
                    // Adding at moves the part's indices past earlier vertices: after a 24-vertex
                    // box, index 5 becomes 29.
                    dst.Add(at + st[i]);
                    dst.Add(at + (mirrored ? st[i + 2] : st[i + 1]));
                    dst.Add(at + (mirrored ? st[i + 1] : st[i + 2]));
                }
            }
            at += sv.Length;
        }
        var m = new Mesh(name) { vertices = v };
        m.normals = n;
        m.colors = c;
        // Must come before SetTriangles, which throws for a sub-mesh that does not exist yet.
        m.subMeshCount = subCount;
        for (int i = 0; i < subCount; i++) m.SetTriangles(tris[i].ToArray(), i);
        return m;
    }
}
