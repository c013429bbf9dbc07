using Engine;

/// <summary>
/// The ground of a plate and the blob shadows. A plate is a grass top with a dark green lip over a
/// two-tone earth cliff and a sloping sand beach that runs into the sea; the grass is tinted vertex
/// by vertex from a noise of the world position, so neighbouring plates blend without a seam.
/// </summary>
public static partial class Models
{
    public const float GrassLip = 0.14f;
    public const float CliffBottom = 0.42f;
    /// <summary>How far the beach reaches past the plate's edge, where it meets the water.</summary>
    public const float BeachWidth = 0.75f;
    const float BeachOuterDrop = 0.5f, BeachFoot = 1.15f;
    const int GrassCells = 6;

    static readonly Rgba lipTint = new(0.72f, 0.76f, 0.66f);
    static readonly Rgba earthTop = new(0.7f, 0.5f, 0.36f), earthLow = new(0.58f, 0.41f, 0.3f);
    static readonly Rgba beachFoot = new(0.82f, 0.8f, 0.74f);

    /// <summary>The grass of the plate centred at <paramref name="centre"/> (top and lip), shared by every copy of that place.</summary>
    public static Mesh PlateGrassMesh(Vec3 centre, float size) =>
        MeshOf(FormattableString.Invariant($"PlateGrass_{centre.x}_{centre.z}_{size}"), () => BuildPlateGrass(centre, size));

    /// <summary>The earth cliff and the sand beach of a plate of that size.</summary>
    public static Mesh PlateBorderMesh(float size) =>
        MeshOf(FormattableString.Invariant($"PlateBorder_{size}"), () => BuildPlateBorder(size));

    static Mesh BuildPlateGrass(Vec3 centre, float size)
    {
        var g = new GroundBuilder();
        float h = size * 0.5f;
        int n = GrassCells, row = n + 1, first = g.v.Count;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float lx = -h + size * x / n, lz = -h + size * z / n;
                g.Add(new Vec3(lx, 0f, lz), Vec3.up, GrassTint(centre.x + lx, centre.z + lz));
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = first + z * row + x, b = a + row, c = b + 1, d = a + 1;
                g.Tri(a, b, c);
                g.Tri(a, c, d);
            }
        // The lip's top edge is the grass's own edge, lit and tinted as the grass there: where a bought
        // neighbour meets it, the depth test cannot settle which of the two shows along the shared edge,
        // and a dark lip would draw a seam there. It darkens toward its foot, where the coast shows it.
        g.Lip(h, -GrassLip, lipTint, (x, z) => GrassTint(centre.x + x, centre.z + z));
        return g.Build("PlateGrass");
    }

    static Mesh BuildPlateBorder(float size)
    {
        var g = new GroundBuilder();
        float h = size * 0.5f, mid = -(GrassLip + CliffBottom) * 0.5f;
        g.Ring(h, h, -GrassLip, mid, earthTop, earthTop);
        g.Ring(h, h, mid, -CliffBottom, earthLow, earthLow);
        // The beach slopes from the cliff's foot down to just above the water, then drops into the sea.
        g.Ring(h, h + BeachWidth, -CliffBottom, -BeachOuterDrop, Rgba.white, Rgba.white);
        g.Ring(h + BeachWidth, h + BeachWidth, -BeachOuterDrop, -BeachFoot, Rgba.white, beachFoot);
        return g.Build("PlateBorder");
    }

    // The road's colours (they multiply the road material) and heights: the surface from 0 to its top, the
    // verges lower, so the surface covers where they meet it.
    static readonly Rgba roadSurface = Rgba.white, roadVerge = new(0.72f, 0.62f, 0.5f), roadRut = new(0.8f, 0.72f, 0.62f), roadStone = new(0.78f, 0.8f, 0.84f);
    const float RoadTop = 0.04f, VergeWidth = 0.34f, VergeTop = 0.03f;

    /// <summary>Makes the middle squares of every set of exits and both kinds of arm for plates of <paramref name="_size"/>.</summary>
    public static void MakeRoadMeshes(float _size, float _width)
    {
        for (int open = 0; open < 16; open++) RoadHubMesh(open, _width);
        for (int v = 0; v < 2; v++) RoadArmMesh(_size * 0.5f - _width * 0.5f, _width, v);
    }

    /// <summary>The middle square of a road piece, with a trodden verge across every side no arm leaves by
    /// (bit q of <paramref name="_open"/>: the exit a quarter turn q from +z).</summary>
    public static Mesh RoadHubMesh(int _open, float _width) => MeshOf(FormattableString.Invariant($"RoadHub_{_open}_{_width}"), () =>
    {
        var k = new Kit();
        float w = _width * 0.5f;
        k.Box(new Vec3(0f, RoadTop * 0.5f, 0f), new Vec3(_width, RoadTop, _width), roadSurface);
        for (int q = 0; q < 4; q++)
        {
            var e = Quat.Euler(0f, q * 90f, 0f);
            if ((_open & (1 << q)) != 0)
            {
                // The ruts of the arm run on into the middle.
                for (int side = -1; side <= 1; side += 2)
                    k.Box(e * new Vec3(side * w * 0.42f, RoadTop + 0.003f, w * 0.5f), new Vec3(0.2f, 0.006f, w), roadRut, new Vec3(0f, q * 90f, 0f));
                continue;
            }
            k.Box(e * new Vec3(0f, VergeTop * 0.5f, w + VergeWidth * 0.5f - 0.05f), new Vec3(_width + 2f * VergeWidth - 0.1f, VergeTop, VergeWidth), roadVerge, new Vec3(0f, q * 90f, 0f));
        }
        return k.Build("RoadHub");
    });

    /// <summary>
    /// One arm of a road piece, centred on its middle and running along local z to the plate's edge at +z:
    /// the surface worn into two wheel ruts, trodden verges along both edges and two stones by the side
    /// (placed after <paramref name="_variant"/>, so the arms of one plate differ).
    /// </summary>
    public static Mesh RoadArmMesh(float _length, float _width, int _variant) => MeshOf(FormattableString.Invariant($"RoadArm_{_length}_{_width}_{_variant & 1}"), () =>
    {
        var k = new Kit();
        float w = _width * 0.5f, h = _length * 0.5f;
        k.Box(new Vec3(0f, RoadTop * 0.5f, 0f), new Vec3(_width, RoadTop, _length), roadSurface);
        for (int side = -1; side <= 1; side += 2)
        {
            // From the middle square's corner to the edge, so two arms' verges meet at the corner.
            k.Box(new Vec3(side * (w + VergeWidth * 0.5f - 0.05f), VergeTop * 0.5f, -VergeWidth * 0.5f), new Vec3(VergeWidth, VergeTop, _length + VergeWidth), roadVerge);
            k.Box(new Vec3(side * w * 0.42f, RoadTop + 0.003f, 0f), new Vec3(0.2f, 0.006f, _length), roadRut);
        }
        float z = -h + _length * (0.3f + 0.15f * (_variant & 1));
        k.Box(new Vec3(w + 0.35f, 0.06f, z), new Vec3(0.22f, 0.12f, 0.18f), roadStone, new Vec3(0f, 25f, 0f));
        k.Box(new Vec3(-w - 0.3f, 0.05f, MathF.Min(z + 1.3f, h - 0.4f)), new Vec3(0.16f, 0.1f, 0.2f), roadStone, new Vec3(0f, 70f, 0f));
        return k.Build("RoadArm");
    });

    /// <summary>Gentle patches of lighter, darker and warmer grass (multiplies the themed grass colour).</summary>
    public static Rgba GrassTint(float x, float z)
    {
        float broad = ValueNoise(x / 7.5f, z / 7.5f);
        float fine = ValueNoise(x / 3.7f + 17.3f, z / 3.7f - 5.1f);
        float warm = ValueNoise(x / 12f + 41.7f, z / 12f + 9.2f);
        float light = 0.74f + 0.26f * (0.65f * broad + 0.35f * fine);
        return new Rgba(light * (0.88f + 0.12f * warm), light, light * (0.82f + 0.18f * (1f - warm)));
    }

    /// <summary>Smooth value noise in 0..1 on a unit lattice.</summary>
    static float ValueNoise(float x, float z)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = x - fx, tz = z - fz;
        tx = tx * tx * (3f - 2f * tx);
        tz = tz * tz * (3f - 2f * tz);
        float a = Lattice(ix, iz), b = Lattice(ix + 1, iz), c = Lattice(ix, iz + 1), d = Lattice(ix + 1, iz + 1);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, tx), Mathf.LerpUnclamped(c, d, tx), tz);
    }

    static float Lattice(int x, int z)
    {
        uint hsh = (uint)x * 0x8da6b343u ^ (uint)z * 0xd8163841u;
        hsh ^= hsh >> 13;
        hsh *= 0x85ebca6bu;
        hsh ^= hsh >> 16;
        return (hsh & 0xffff) / 65535f;
    }

    /// <summary>A soft shadow under <paramref name="parent"/>: a circle, or an oval when a depth radius is given.</summary>
    public static BlobShadow Shadow(Transform parent, float radius, float depthRadius = 0f, float opacity = 0.3f, Vec3 position = default)
    {
        var go = Node(parent, "Shadow", position);
        var s = go.AddComponent<BlobShadow>();
        s.radius = radius;
        s.depthRadius = depthRadius;
        s.opacity = opacity;
        return s;
    }

    sealed class GroundBuilder
    {
        public readonly List<Vec3> v = new(), n = new();
        public readonly List<Rgba> c = new();
        readonly List<int> t = new();

        public int Add(Vec3 p, Vec3 normal, Rgba colour)
        {
            v.Add(p); n.Add(normal); c.Add(colour);
            return v.Count - 1;
        }

        /// <summary>A triangle facing up or out (the corners are put in the order that faces the normal of the first).</summary>
        public void Tri(int a, int b, int cc)
        {
            if (Vec3.Dot(Vec3.Cross(v[b] - v[a], v[cc] - v[a]), n[a]) < 0f) (b, cc) = (cc, b);
            t.Add(a); t.Add(b); t.Add(cc);
        }

        /// <summary>
        /// A band around the square: from half-width <paramref name="h0"/> at height <paramref name="y0"/>
        /// to <paramref name="h1"/> at <paramref name="y1"/>, one flat face per side (mitred at the corners).
        /// </summary>
        public void Ring(float h0, float h1, float y0, float y1, Rgba c0, Rgba c1)
        {
            // Sides in turn: +x, +z, -x, -z; each runs from one corner to the next.
            for (int s = 0; s < 4; s++)
            {
                Vec3 out_ = s switch { 0 => Vec3.right, 1 => Vec3.forward, 2 => Vec3.left, _ => Vec3.back };
                Vec3 along = new(-out_.z, 0f, out_.x);
                Vec3 p0a = out_ * h0 - along * h0 + Vec3.up * y0, p0b = out_ * h0 + along * h0 + Vec3.up * y0;
                Vec3 p1a = out_ * h1 - along * h1 + Vec3.up * y1, p1b = out_ * h1 + along * h1 + Vec3.up * y1;
                var face = Vec3.Cross(p0b - p0a, p1a - p0a);
                if (Vec3.Dot(face, out_ + Vec3.up * 0.01f) < 0f) face = -face;
                var normal = face.normalized;
                int a = Add(p0a, normal, c0), b = Add(p0b, normal, c0), d = Add(p1b, normal, c1), e = Add(p1a, normal, c1);
                Tri(a, b, d);
                Tri(a, d, e);
            }
        }

        /// <summary>
        /// The vertical band around the top of half-width <paramref name="h"/> down to <paramref name="y1"/>:
        /// its top corners face up with the grass tint of their place, its foot faces out, darkened by
        /// <paramref name="foot"/>.
        /// </summary>
        public void Lip(float h, float y1, Rgba foot, Func<float, float, Rgba> tint)
        {
            for (int s = 0; s < 4; s++)
            {
                Vec3 out_ = s switch { 0 => Vec3.right, 1 => Vec3.forward, 2 => Vec3.left, _ => Vec3.back };
                Vec3 along = new(-out_.z, 0f, out_.x);
                Vec3 ta = out_ * h - along * h, tb = out_ * h + along * h;
                Vec3 ba = ta + Vec3.up * y1, bb = tb + Vec3.up * y1;
                Rgba ca = tint(ta.x, ta.z), cb = tint(tb.x, tb.z);
                int a = Add(ta, Vec3.up, ca), b = Add(tb, Vec3.up, cb);
                int d = Add(bb, out_, Mul(cb, foot)), e = Add(ba, out_, Mul(ca, foot));
                // Wound to face out (the first corner's up normal cannot tell).
                if (Vec3.Dot(Vec3.Cross(v[b] - v[a], v[d] - v[a]), out_) < 0f) { t.Add(a); t.Add(d); t.Add(b); t.Add(a); t.Add(e); t.Add(d); }
                else { t.Add(a); t.Add(b); t.Add(d); t.Add(a); t.Add(d); t.Add(e); }
            }
        }

        static Rgba Mul(Rgba a, Rgba b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray() };
            m.normals = n.ToArray();
            m.colors = c.ToArray();
            m.triangles = t.ToArray();
            return m;
        }
    }
}
