using Engine;

/// <summary>
/// Low-poly buildings of the island (shop, sawmill, upgrade hut, lumber house, boat house), their
/// construction stages, the price zones drawn on the ground and the world-space labels. Every model
/// is merged into one vertex-coloured mesh (one draw per model) and shared by every copy.
/// Models face local -z, toward the camera.
/// </summary>
public static partial class Models
{
    /// <summary>The camera's pitch: boards and icons turned by it face the player's view.</summary>
    public const float ViewPitch = 42f;

    /// <summary>White base for vertex-coloured meshes: the colours come from the mesh.</summary>
    public static Material Painted => Mat("Painted", Rgba.white);
    public static Material LabelBoard => Mat("LabelBoard", Hex(0x1f2a3a, 0.62f), true);
    public static Material ZoneBorder => Mat("ZoneBorder", Hex(0xffffff, 0.95f), true);
    public static Material ZoneCoin => Mat("ZoneCoin", Hex(0xffb000, 0.72f), true);
    public static Material ZoneWood => Mat("ZoneWood", Hex(0xb8621f, 0.72f), true);
    public static Material PlateGhost => Mat("PlateGhost", Hex(0xfff3c4, 0.2f), true);

    // Palette of the buildings.
    static readonly Rgba cWood = Hex(0xb9793f), cWoodDark = Hex(0x7a4a24), cWoodLight = Hex(0xdfa66a), cPlank = Hex(0xc98f55);
    static readonly Rgba cStone = Hex(0xaab1b9), cStoneDark = Hex(0x7f8790), cWhite = Hex(0xf7f1e3), cGold = Hex(0xffc83a);
    static readonly Rgba cSteel = Hex(0xd3dbe3), cSteelDark = Hex(0x6f7a86), cGlass = Hex(0x9fd8ff), cRed = Hex(0xe2493a);
    static readonly Rgba cRoofRed = Hex(0xd4553d), cRoofBlue = Hex(0x3f7fd1), cRoofGreen = Hex(0x4fae4e), cLeaf = Hex(0x3da34a);
    static readonly Rgba cCut = Hex(0xf0c98a), cRope = Hex(0xdcc48e), cGreen = Hex(0x3ccf5a), cBrick = Hex(0xb5543a);

    /// <summary>Collects primitives with their colours and merges them into one mesh.</summary>
    sealed class Kit
    {
        static readonly Mesh box = MeshBuilder.Box(1f, 1f, 1f);
        static readonly Mesh cyl6 = MeshBuilder.Cylinder(0.5f, 1f, 6);
        static readonly Mesh cyl12 = MeshBuilder.Cylinder(0.5f, 1f, 12);
        static readonly Mesh cone4 = MeshBuilder.Cone(0.5f, 1f, 4);
        static readonly Mesh cone8 = MeshBuilder.Cone(0.5f, 1f, 8);
        static readonly Mesh ball = MeshBuilder.Sphere(0.5f, 1);
        static readonly Mesh prism = Prism();

        readonly CompoundMeshBuilder b = new();

        public Kit Box(Vec3 p, Vec3 s, Rgba c, Vec3 e = default) { b.Add(box, p, Quat.Euler(e), s, c); return this; }
        public Kit Cyl(Vec3 p, Vec3 s, Rgba c, Vec3 e = default) { b.Add(cyl6, p, Quat.Euler(e), s, c); return this; }
        public Kit Disc(Vec3 p, Vec3 s, Rgba c, Vec3 e = default) { b.Add(cyl12, p, Quat.Euler(e), s, c); return this; }
        public Kit Pyramid(Vec3 p, Vec3 s, Rgba c, Vec3 e = default) { b.Add(cone4, p, Quat.Euler(e) * Quat.Euler(0f, 45f, 0f), s, c); return this; }
        public Kit Cone(Vec3 p, Vec3 s, Rgba c, Vec3 e = default) { b.Add(cone8, p, Quat.Euler(e), s, c); return this; }
        public Kit Ball(Vec3 p, Vec3 s, Rgba c) { b.Add(ball, p, Quat.identity, s, c); return this; }
        /// <summary>A mesh of its own (a hull), placed as it is.</summary>
        public Kit Part(Mesh m, Vec3 p, Rgba c) { b.Add(m, p, Quat.identity, Vec3.one, c); return this; }
        /// <summary>A gable roof: ridge along x, width along z, peak at the top of the size.</summary>
        public Kit Gable(Vec3 p, Vec3 s, Rgba c, Vec3 e = default) { b.Add(prism, p, Quat.Euler(e), s, c); return this; }

        /// <summary>A log lying along x.</summary>
        public Kit Log(Vec3 p, float length, float radius, Vec3 e = default)
        {
            var q = Quat.Euler(e) * Quat.Euler(0f, 0f, 90f);
            b.Add(cyl6, p, q, new Vec3(radius * 2f, length, radius * 2f), cWood);
            b.Add(cyl6, p, q, new Vec3(radius * 1.7f, length + 0.02f, radius * 1.7f), cCut);
            return this;
        }

        public Mesh Build(string name) => b.Build(name);

        /// <summary>A unit triangular prism: base from y -0.5 to the ridge at y 0.5, ridge along x.</summary>
        static Mesh Prism()
        {
            var v = new List<Vec3>();
            var t = new List<int>();
            void Face(Vec3 outward, params Vec3[] c)
            {
                int i = v.Count;
                v.AddRange(c);
                for (int k = 1; k + 1 < c.Length; k++)
                {
                    var n = Vec3.Cross(c[k] - c[0], c[k + 1] - c[0]);
                    if (Vec3.Dot(n, outward) >= 0f) { t.Add(i); t.Add(i + k); t.Add(i + k + 1); }
                    else { t.Add(i); t.Add(i + k + 1); t.Add(i + k); }
                }
            }
            Vec3 a0 = new(-0.5f, -0.5f, -0.5f), b0 = new(-0.5f, -0.5f, 0.5f), r0 = new(-0.5f, 0.5f, 0f);
            Vec3 a1 = new(0.5f, -0.5f, -0.5f), b1 = new(0.5f, -0.5f, 0.5f), r1 = new(0.5f, 0.5f, 0f);
            Face(new Vec3(-1f, 0f, 0f), a0, b0, r0);
            Face(new Vec3(1f, 0f, 0f), a1, r1, b1);
            Face(new Vec3(0f, 0.5f, -1f), a0, r0, r1, a1);
            Face(new Vec3(0f, 0.5f, 1f), b0, b1, r1, r0);
            Face(Vec3.down, a0, a1, b1, b0);
            var m = new Mesh("Prism") { vertices = v.ToArray() };
            m.triangles = t.ToArray();
            m.RecalculateNormals();
            return m;
        }
    }

    static GameObject Painted_(Transform parent, string name, Mesh mesh, Vec3 position = default)
        => Part(parent, name, mesh, Painted, position, Vec3.one);

    // Footprints of the buildings (width along x, depth along z): the price zone and the stages use them.
    public static Vec2 Footprint(string _kind) => _kind switch
    {
        "shop" => new Vec2(3.4f, 2.6f),
        "sawmill" => new Vec2(4f, 3f),
        "upgrade" => new Vec2(3.4f, 3f),
        "lumberhouse" => new Vec2(4f, 3.2f),
        "boathouse" => new Vec2(4f, 3f),
        "bridge" => new Vec2(3f, 4f),
        _ => new Vec2(3f, 3f),
    };

    /// <summary>
    /// The walls of model variant <paramref name="_variant"/> of a kind, as boxes on the ground (centre x/z,
    /// size x/z, height) in the build's space: the model's base and what stands beside it (crates, log
    /// piles, a tower). A boat house's dock is walked on and is no wall.
    /// </summary>
    public static void WallBoxes(string _kind, int _variant, List<BuildBody.Box> _into)
    {
        void W(float x, float z, float sx, float sz, float h) => _into.Add(new BuildBody.Box(new Vec2(x, z), new Vec2(sx, sz), h, null));
        switch (_kind)
        {
            case "shop":
                W(0f, 0f, 3.4f, 2.6f, 3.2f);
                W(-2.15f, -0.2f, 0.9f, 0.9f, 1.2f);
                W(2.05f, 0.5f, 0.7f, 0.7f, 1f);
                break;
            case "sawmill":
                W(0f, 0f, 4f, 3f, 3.5f);
                if (_variant >= 1) W(2.45f, -0.67f, 0.9f, 1f, 0.9f);
                if (_variant >= 2) W(-2.1f, 0.2f, 0.3f, 1.4f, 2f);
                break;
            case "upgrade":
            {
                float w = _variant >= 2 ? 3.2f : 2.6f, d = _variant >= 2 ? 2.6f : 2.2f;
                W(0f, 0.2f, w + 0.4f, d + 0.6f, 3.5f);
                if (_variant >= 1) W(-w * 0.5f - 0.45f, -0.5f, 0.6f, 0.4f, 0.8f);
                if (_variant >= 3)
                {
                    W(w * 0.5f + 0.55f, 1f, 1.1f, 1.1f, 4f);
                    W(-w * 0.5f + 0.9f, -1.45f, 1.7f, 0.2f, 0.7f);
                }
                break;
            }
            case "lumberhouse":
                W(0f, 0.2f, 4f, 3f, 3.5f);
                for (int p = 0; p < 1 + _variant; p++)
                    W(p % 2 == 0 ? 2.35f : -2.35f, -0.5f + (p / 2) * 1.3f, 1.1f, 1.1f, 1.2f);
                break;
            case "boathouse":
                W(0f, 0.5f, 3.6f, 2.4f, 3f);
                break;
            case "bridge":
                break;
            default:
                W(0f, 0f, 3f, 3f, 3f);
                break;
        }
    }

    /// <summary>Gives <paramref name="_body"/> the walls of a model variant, with their colliders under the variant's root.</summary>
    public static void AddWalls(BuildBody _body, Transform _variantRoot, string _kind, int _variant, bool _variantOnly)
    {
        var boxes = new List<BuildBody.Box>();
        WallBoxes(_kind, _variant, boxes);
        foreach (var b in boxes) _body.AddWall(_variantRoot, b.centre, b.size, b.height, Layers.BuildWall, _variantOnly);
    }

    /// <summary>How many model variants a kind has (by upgrade level).</summary>
    public static int VariantCount(string _kind) => _kind switch
    {
        "sawmill" => 4,
        "upgrade" => 4,
        "lumberhouse" => 3,
        "bridge" => 0,
        _ => 1,
    };

    /// <summary>Adds model variant <paramref name="_variant"/> of a kind under <paramref name="_parent"/>.</summary>
    public static GameObject BuildingModel(Transform _parent, string _kind, int _variant)
    {
        string key = "Build_" + _kind + _variant;
        var mesh = MeshOf(key, () => _kind switch
        {
            "shop" => ShopMesh(),
            "sawmill" => SawmillMesh(_variant),
            "upgrade" => HutMesh(_variant),
            "lumberhouse" => LumberHouseMesh(_variant),
            "boathouse" => BoatHouseMesh(),
            _ => SmithyMesh(),
        });
        return Painted_(_parent, "Model" + _variant, mesh);
    }

    // Shop: a market stall with a striped awning and a coin sign ---------------------------------

    static Mesh ShopMesh()
    {
        var k = new Kit();
        k.Box(new Vec3(0f, 0.1f, 0f), new Vec3(3.4f, 0.2f, 2.6f), cPlank);
        k.Box(new Vec3(0f, 0.65f, -0.75f), new Vec3(3.0f, 0.9f, 0.7f), cWood);
        k.Box(new Vec3(0f, 1.15f, -0.8f), new Vec3(3.3f, 0.12f, 0.95f), cWoodLight);
        for (int i = -1; i <= 1; i += 2)
        {
            k.Box(new Vec3(i * 0.75f, 0.65f, -1.11f), new Vec3(0.08f, 0.8f, 0.02f), cWoodDark);
            k.Cyl(new Vec3(i * 1.5f, 1.45f, -1.15f), new Vec3(0.16f, 2.9f, 0.16f), cWoodDark);
            k.Cyl(new Vec3(i * 1.5f, 1.6f, 1.1f), new Vec3(0.16f, 3.2f, 0.16f), cWoodDark);
        }
        k.Box(new Vec3(0f, 1.35f, 1.12f), new Vec3(3.0f, 2.3f, 0.12f), cPlank);
        // Striped awning leaning toward the front.
        for (int i = 0; i < 7; i++)
        {
            float x = -1.5f + i * 0.5f;
            k.Box(new Vec3(x, 3.0f, -0.05f), new Vec3(0.5f, 0.08f, 2.6f), i % 2 == 0 ? cRed : cWhite, new Vec3(-14f, 0f, 0f));
            k.Box(new Vec3(x, 2.62f, -1.34f), new Vec3(0.5f, 0.35f, 0.06f), i % 2 == 0 ? cRed : cWhite);
        }
        // The coin sign on the roof.
        k.Box(new Vec3(0f, 3.55f, 0.6f), new Vec3(0.12f, 0.7f, 0.12f), cWoodDark);
        k.Disc(new Vec3(0f, 4.15f, 0.6f), new Vec3(1.15f, 0.12f, 1.15f), cWoodDark, new Vec3(90f, 0f, 0f));
        k.Disc(new Vec3(0f, 4.15f, 0.52f), new Vec3(0.95f, 0.1f, 0.95f), cGold, new Vec3(90f, 0f, 0f));
        k.Box(new Vec3(0f, 4.15f, 0.45f), new Vec3(0.14f, 0.5f, 0.04f), Hex(0xe0a21a));
        // Coins on the counter, a crate of logs beside the stall.
        for (int i = 0; i < 4; i++) k.Disc(new Vec3(0.9f, 1.25f + i * 0.07f, -0.8f), new Vec3(0.34f, 0.06f, 0.34f), cGold);
        for (int i = 0; i < 2; i++) k.Disc(new Vec3(1.2f, 1.25f + i * 0.07f, -0.6f), new Vec3(0.3f, 0.06f, 0.3f), cGold);
        k.Box(new Vec3(-2.15f, 0.45f, -0.2f), new Vec3(0.9f, 0.7f, 0.9f), cWoodDark);
        for (int i = 0; i < 3; i++) k.Log(new Vec3(-2.15f, 0.9f + (i == 2 ? 0.2f : 0f), -0.4f + (i == 2 ? 0.2f : i * 0.4f)), 0.95f, 0.16f, new Vec3(0f, 90f, 0f));
        k.Cyl(new Vec3(2.05f, 0.45f, 0.5f), new Vec3(0.7f, 0.9f, 0.7f), cWood);
        k.Cyl(new Vec3(2.05f, 0.92f, 0.5f), new Vec3(0.62f, 0.06f, 0.62f), cGold);
        return k.Build("Shop");
    }

    // Sawmill: a saw bench with its blade under a roof, growing with its upgrades ---------------

    static Mesh SawmillMesh(int v)
    {
        var k = new Kit();
        k.Box(new Vec3(0f, 0.12f, 0f), new Vec3(4f, 0.24f, 3f), v >= 2 ? cStone : cPlank);
        // Bench, blade and the log being cut.
        k.Box(new Vec3(0f, 0.6f, -0.5f), new Vec3(2.6f, 0.75f, 0.8f), cWood);
        k.Box(new Vec3(0f, 1.0f, -0.5f), new Vec3(2.8f, 0.08f, 0.95f), cWoodDark);
        k.Disc(new Vec3(0.2f, 1.3f, -0.5f), new Vec3(1.1f, 0.05f, 1.1f), cSteel, new Vec3(90f, 0f, 0f));
        k.Disc(new Vec3(0.2f, 1.3f, -0.5f), new Vec3(0.3f, 0.12f, 0.3f), cSteelDark, new Vec3(90f, 0f, 0f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            k.Box(new Vec3(0.2f + MathF.Cos(a) * 0.56f, 1.3f + MathF.Sin(a) * 0.56f, -0.5f), new Vec3(0.1f, 0.1f, 0.04f), cSteelDark, new Vec3(0f, 0f, i * 45f + 45f));
        }
        k.Log(new Vec3(-0.8f, 1.22f, -0.5f), 1.4f, 0.2f);
        // Posts and a lean-to roof.
        float roofY = v >= 2 ? 3.3f : 2.8f;
        for (int i = -1; i <= 1; i += 2)
        {
            k.Cyl(new Vec3(i * 1.8f, roofY * 0.5f, -1.3f), new Vec3(0.18f, roofY, 0.18f), cWoodDark);
            k.Cyl(new Vec3(i * 1.8f, (roofY + 0.4f) * 0.5f, 1.3f), new Vec3(0.18f, roofY + 0.4f, 0.18f), cWoodDark);
        }
        k.Box(new Vec3(0f, roofY + 0.25f, 0f), new Vec3(4.3f, 0.14f, 3.3f), v >= 1 ? cRoofRed : cPlank, new Vec3(-7f, 0f, 0f));
        // Log pile at the back.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3 - row; i++)
                k.Log(new Vec3(-1.3f, 0.45f + row * 0.36f, 0.55f + (i - (2 - row) * 0.5f) * 0.38f), 1.2f, 0.18f);
        if (v >= 1)
        {
            // A back wall with a window, a second pile and planks.
            k.Box(new Vec3(0f, 1.4f, 1.35f), new Vec3(3.6f, 2.3f, 0.14f), cPlank);
            k.Box(new Vec3(0.9f, 1.7f, 1.27f), new Vec3(0.8f, 0.6f, 0.05f), cGlass);
            for (int i = 0; i < 4; i++) k.Box(new Vec3(1.25f, 0.3f + i * 0.1f, 0.6f), new Vec3(1.2f, 0.08f, 0.35f), i % 2 == 0 ? cWoodLight : cCut);
            k.Log(new Vec3(2.45f, 0.3f, -0.9f), 0.9f, 0.2f, new Vec3(0f, 90f, 0f));
            k.Log(new Vec3(2.45f, 0.3f, -0.45f), 0.9f, 0.2f, new Vec3(0f, 90f, 0f));
            k.Log(new Vec3(2.45f, 0.62f, -0.67f), 0.9f, 0.2f, new Vec3(0f, 90f, 0f));
        }
        if (v >= 2)
        {
            // A chimney and a gear wheel on the side.
            k.Box(new Vec3(-1.3f, roofY + 0.9f, 1.0f), new Vec3(0.5f, 1.4f, 0.5f), cBrick);
            k.Box(new Vec3(-1.3f, roofY + 1.65f, 1.0f), new Vec3(0.62f, 0.12f, 0.62f), cStoneDark);
            k.Disc(new Vec3(-2.1f, 1.3f, 0.2f), new Vec3(1.3f, 0.18f, 1.3f), cWoodDark, new Vec3(0f, 0f, 90f));
            for (int i = 0; i < 6; i++)
                k.Box(new Vec3(-2.1f, 1.3f, 0.2f), new Vec3(0.1f, 1.55f, 0.14f), cWood, new Vec3(i * 30f, 0f, 0f));
        }
        if (v >= 3)
        {
            // A lookout with a flag and a saw sign.
            k.Box(new Vec3(1.5f, roofY + 0.9f, 0.8f), new Vec3(0.9f, 1.3f, 0.9f), cPlank);
            k.Pyramid(new Vec3(1.5f, roofY + 1.95f, 0.8f), new Vec3(1.4f, 0.8f, 1.4f), cRoofRed);
            k.Cyl(new Vec3(1.5f, roofY + 2.9f, 0.8f), new Vec3(0.06f, 1.3f, 0.06f), cWoodDark);
            k.Box(new Vec3(1.85f, roofY + 3.3f, 0.8f), new Vec3(0.65f, 0.4f, 0.03f), cGold);
            k.Disc(new Vec3(-1.2f, 2.3f, -1.42f), new Vec3(0.7f, 0.05f, 0.7f), cSteel, new Vec3(90f, 0f, 0f));
        }
        return k.Build("Sawmill" + v);
    }

    // Upgrade hut ("Home"): from a small hut to a house with a tower ---------------------------

    static Mesh HutMesh(int v)
    {
        var k = new Kit();
        float w = v >= 2 ? 3.2f : 2.6f, d = v >= 2 ? 2.6f : 2.2f, h = v >= 2 ? 2.6f : 1.7f;
        k.Box(new Vec3(0f, 0.1f, 0.2f), new Vec3(w + 0.4f, 0.2f, d + 0.6f), cStone);
        k.Box(new Vec3(0f, 0.2f + h * 0.5f, 0.3f), new Vec3(w, h, d), v >= 2 ? cWhite : cPlank);
        // Corner beams.
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                k.Box(new Vec3(i * w * 0.5f, 0.2f + h * 0.5f, 0.3f + j * d * 0.5f), new Vec3(0.16f, h, 0.16f), cWoodDark);
        Rgba roof = v switch { 0 => cRoofGreen, 1 => cRoofGreen, 2 => cRoofBlue, _ => cRoofBlue };
        k.Gable(new Vec3(0f, 0.2f + h + 0.55f, 0.3f), new Vec3(w + 0.5f, 1.1f, d + 0.5f), roof);
        // Door and windows.
        k.Box(new Vec3(0f, 0.75f, 0.3f - d * 0.5f - 0.03f), new Vec3(0.7f, 1.1f, 0.06f), cWoodDark);
        k.Ball(new Vec3(0.2f, 0.75f, 0.3f - d * 0.5f - 0.07f), new Vec3(0.08f, 0.08f, 0.08f), cGold);
        k.Box(new Vec3(-0.85f, 1.15f, 0.3f - d * 0.5f - 0.03f), new Vec3(0.5f, 0.45f, 0.05f), cGlass);
        k.Box(new Vec3(0.85f, 1.15f, 0.3f - d * 0.5f - 0.03f), new Vec3(0.5f, 0.45f, 0.05f), cGlass);
        // The upgrade emblem over the door: a green arrow on a round board.
        float emblemY = v >= 2 ? 2.2f : 1.55f;
        k.Disc(new Vec3(0f, emblemY + 0.05f, 0.3f - d * 0.5f - 0.05f), new Vec3(0.55f, 0.06f, 0.55f), cWhite, new Vec3(90f, 0f, 0f));
        k.Cone(new Vec3(0f, emblemY + 0.15f, 0.3f - d * 0.5f - 0.1f), new Vec3(0.38f, 0.24f, 0.06f), cGreen);
        k.Box(new Vec3(0f, emblemY - 0.07f, 0.3f - d * 0.5f - 0.1f), new Vec3(0.14f, 0.22f, 0.05f), cGreen);
        if (v >= 1)
        {
            // Chimney, flower boxes, an anvil by the door.
            k.Box(new Vec3(w * 0.3f, 0.2f + h + 0.9f, 0.6f), new Vec3(0.4f, 1.2f, 0.4f), cBrick);
            k.Box(new Vec3(-0.85f, 0.86f, 0.3f - d * 0.5f - 0.12f), new Vec3(0.6f, 0.16f, 0.2f), cWood);
            k.Box(new Vec3(0.85f, 0.86f, 0.3f - d * 0.5f - 0.12f), new Vec3(0.6f, 0.16f, 0.2f), cWood);
            k.Ball(new Vec3(-0.85f, 0.98f, 0.3f - d * 0.5f - 0.12f), new Vec3(0.55f, 0.2f, 0.22f), Hex(0xff6fa8));
            k.Ball(new Vec3(0.85f, 0.98f, 0.3f - d * 0.5f - 0.12f), new Vec3(0.55f, 0.2f, 0.22f), Hex(0xffd84a));
            k.Box(new Vec3(-w * 0.5f - 0.45f, 0.35f, -0.5f), new Vec3(0.3f, 0.3f, 0.3f), cStoneDark);
            k.Box(new Vec3(-w * 0.5f - 0.45f, 0.6f, -0.5f), new Vec3(0.55f, 0.2f, 0.3f), cSteelDark);
        }
        if (v >= 2)
        {
            // Upper windows and a porch roof.
            k.Box(new Vec3(-0.85f, 2.15f, 0.3f - d * 0.5f - 0.03f), new Vec3(0.45f, 0.4f, 0.05f), cGlass);
            k.Box(new Vec3(0.85f, 2.15f, 0.3f - d * 0.5f - 0.03f), new Vec3(0.45f, 0.4f, 0.05f), cGlass);
            k.Box(new Vec3(0f, 1.5f, 0.3f - d * 0.5f - 0.35f), new Vec3(1.4f, 0.08f, 0.7f), roof, new Vec3(-15f, 0f, 0f));
        }
        if (v >= 3)
        {
            // A round tower with a cone roof and a flag, and a little fence.
            k.Cyl(new Vec3(w * 0.5f + 0.55f, 1.7f, 1.0f), new Vec3(1.1f, 3.4f, 1.1f), cStone);
            k.Cone(new Vec3(w * 0.5f + 0.55f, 3.95f, 1.0f), new Vec3(1.45f, 1.1f, 1.45f), cRoofBlue);
            k.Cyl(new Vec3(w * 0.5f + 0.55f, 4.9f, 1.0f), new Vec3(0.05f, 0.9f, 0.05f), cWoodDark);
            k.Box(new Vec3(w * 0.5f + 0.85f, 5.15f, 1.0f), new Vec3(0.55f, 0.32f, 0.03f), cRed);
            for (int i = 0; i < 5; i++) k.Box(new Vec3(-w * 0.5f + 0.2f + i * 0.35f, 0.45f, -1.45f), new Vec3(0.1f, 0.55f, 0.1f), cWhite);
            k.Box(new Vec3(-w * 0.5f + 0.9f, 0.55f, -1.45f), new Vec3(1.6f, 0.08f, 0.06f), cWhite);
        }
        return k.Build("Hut" + v);
    }

    // Lumber house: a log cabin with piles of logs and crossed axes -----------------------------

    static Mesh LumberHouseMesh(int v)
    {
        var k = new Kit();
        k.Box(new Vec3(0f, 0.1f, 0.2f), new Vec3(4f, 0.2f, 3f), cPlank);
        float w = 3.0f, d = 2.2f;
        int rows = 5 + v;
        for (int r = 0; r < rows; r++)
        {
            float y = 0.38f + r * 0.34f;
            k.Log(new Vec3(0f, y, 0.45f - d * 0.5f), w + 0.3f, 0.18f);
            k.Log(new Vec3(0f, y, 0.45f + d * 0.5f), w + 0.3f, 0.18f);
            k.Log(new Vec3(-w * 0.5f, y + 0.17f, 0.45f), d + 0.3f, 0.18f, new Vec3(0f, 90f, 0f));
            k.Log(new Vec3(w * 0.5f, y + 0.17f, 0.45f), d + 0.3f, 0.18f, new Vec3(0f, 90f, 0f));
        }
        float top = 0.38f + rows * 0.34f;
        k.Box(new Vec3(0f, top * 0.5f, 0.45f), new Vec3(w - 0.1f, top, d - 0.1f), cWoodDark);
        k.Gable(new Vec3(0f, top + 0.55f, 0.45f), new Vec3(w + 0.7f, 1.1f, d + 0.7f), v >= 2 ? cRoofRed : cRoofGreen);
        k.Box(new Vec3(0f, 0.85f, 0.45f - d * 0.5f - 0.2f), new Vec3(0.8f, 1.3f, 0.06f), Hex(0x5a371b));
        // Crossed axes over the door.
        k.Box(new Vec3(0f, top - 0.2f, 0.45f - d * 0.5f - 0.22f), new Vec3(0.09f, 1.1f, 0.05f), cWoodLight, new Vec3(0f, 0f, 35f));
        k.Box(new Vec3(0f, top - 0.2f, 0.45f - d * 0.5f - 0.22f), new Vec3(0.09f, 1.1f, 0.05f), cWoodLight, new Vec3(0f, 0f, -35f));
        k.Box(new Vec3(-0.32f, top + 0.22f, 0.45f - d * 0.5f - 0.25f), new Vec3(0.35f, 0.25f, 0.05f), cSteel, new Vec3(0f, 0f, 35f));
        k.Box(new Vec3(0.32f, top + 0.22f, 0.45f - d * 0.5f - 0.25f), new Vec3(0.35f, 0.25f, 0.05f), cSteel, new Vec3(0f, 0f, -35f));
        // Log piles on both sides, growing with the stock.
        int piles = 1 + v;
        for (int p = 0; p < piles; p++)
        {
            float x = p % 2 == 0 ? 2.35f : -2.35f, z = -0.5f + (p / 2) * 1.3f;
            for (int row = 0; row < 3; row++)
                for (int i = 0; i < 3 - row; i++)
                    k.Log(new Vec3(x + (i - (2 - row) * 0.5f) * 0.36f, 0.4f + row * 0.34f, z), 1.0f, 0.17f, new Vec3(0f, 90f, 0f));
        }
        return k.Build("LumberHouse" + v);
    }

    // Boat house: a shed on the shore and a dock over the water with a boat ----------------------

    static Mesh BoatHouseMesh()
    {
        var k = new Kit();
        k.Box(new Vec3(0f, 0.1f, 0.5f), new Vec3(3.6f, 0.2f, 2.4f), cPlank);
        k.Box(new Vec3(0f, 1.1f, 0.7f), new Vec3(3.2f, 1.8f, 1.9f), cWhite);
        k.Gable(new Vec3(0f, 2.55f, 0.7f), new Vec3(3.7f, 1.1f, 2.4f), cRoofBlue);
        k.Box(new Vec3(0f, 0.9f, -0.27f), new Vec3(1.5f, 1.4f, 0.06f), cWoodDark);
        k.Box(new Vec3(1.1f, 1.35f, -0.27f), new Vec3(0.45f, 0.45f, 0.05f), cGlass);
        // Anchor on the wall.
        k.Box(new Vec3(-1.1f, 1.35f, -0.28f), new Vec3(0.08f, 0.55f, 0.05f), cSteelDark);
        k.Box(new Vec3(-1.1f, 1.12f, -0.28f), new Vec3(0.4f, 0.08f, 0.05f), cSteelDark);
        // The dock reaches out over the water.
        k.Box(new Vec3(0f, 0.05f, -3.2f), new Vec3(1.6f, 0.14f, 5.6f), cWoodLight);
        for (int i = 0; i < 4; i++)
        {
            k.Cyl(new Vec3(-0.8f, -0.3f, -1.2f - i * 1.6f), new Vec3(0.2f, 1.0f, 0.2f), cWoodDark);
            k.Cyl(new Vec3(0.8f, -0.3f, -1.2f - i * 1.6f), new Vec3(0.2f, 1.0f, 0.2f), cWoodDark);
        }
        for (int i = 0; i < 2; i++) k.Cyl(new Vec3(0.85f, 0.35f, -2.5f - i * 2.4f), new Vec3(0.18f, 0.5f, 0.18f), cWoodDark);
        k.Box(new Vec3(-1.5f, 0.4f, 0.0f), new Vec3(0.5f, 0.5f, 0.5f), cWood);
        k.Disc(new Vec3(-1.5f, 0.85f, 0.0f), new Vec3(0.45f, 0.25f, 0.45f), cRope);
        return k.Build("BoatHouse");
    }

    /// <summary>
    /// The boat moored at the dock (its own object, so it can sail): a hull that narrows to its bow (-z) and
    /// closes in a transom, a plank deck inside its gunwales, a mast with a yard and a sail, a wheelhouse
    /// aft, a lantern at the bow and a lifebuoy.
    /// </summary>
    public static GameObject BoatModel(Transform _parent, Vec3 _position)
    {
        var mesh = MeshOf("Boat", () =>
        {
            var k = new Kit();
            k.Part(Hull(), Vec3.zero, cRoofRed);
            // A white band under the gunwale, following the hull's side.
            k.Part(HullBand(), Vec3.zero, cWhite);
            // Deck planks between the gunwales and the rails on them.
            for (int i = 0; i < 5; i++)
            {
                float x = -0.48f + i * 0.24f;
                float len = 2.7f - MathF.Abs(x) * 1.6f;
                k.Box(new Vec3(x, 0.36f, 0.25f - (2.7f - len) * 0.3f), new Vec3(0.22f, 0.05f, len), i % 2 == 0 ? cWoodLight : cPlank);
            }
            for (int s = -1; s <= 1; s += 2)
            {
                k.Box(new Vec3(s * 0.66f, 0.55f, 0.35f), new Vec3(0.1f, 0.1f, 2.3f), cWoodDark);
                k.Box(new Vec3(s * 0.4f, 0.55f, -1.4f), new Vec3(0.1f, 0.1f, 1.0f), cWoodDark, new Vec3(0f, s * 22f, 0f));
            }
            k.Box(new Vec3(0f, 0.55f, 1.5f), new Vec3(1.32f, 0.1f, 0.1f), cWoodDark);
            // Mast, yard and a sail filled by the wind.
            // Mast, yard and a sail set at an angle to the wind (so the wheelhouse behind it shows).
            k.Cyl(new Vec3(0f, 1.75f, -0.45f), new Vec3(0.12f, 2.8f, 0.12f), cWoodDark);
            k.Box(new Vec3(0f, 2.55f, -0.45f), new Vec3(1.4f, 0.07f, 0.07f), cWoodDark, new Vec3(0f, 32f, 0f));
            k.Box(new Vec3(0f, 1.9f, -0.41f), new Vec3(1.3f, 1.25f, 0.04f), cWhite, new Vec3(-4f, 32f, 0f));
            k.Box(new Vec3(0f, 1.9f, -0.38f), new Vec3(1.3f, 0.2f, 0.03f), cRed, new Vec3(-4f, 32f, 0f));
            k.Box(new Vec3(0f, 3.25f, -0.45f), new Vec3(0.02f, 0.25f, 0.4f), cRed);
            // Wheelhouse aft with its roof and a window.
            k.Box(new Vec3(0f, 0.75f, 1.0f), new Vec3(0.9f, 0.75f, 0.75f), cWhite);
            k.Box(new Vec3(0f, 1.17f, 1.0f), new Vec3(1.05f, 0.09f, 0.9f), cRoofBlue);
            k.Box(new Vec3(0f, 0.85f, 0.62f), new Vec3(0.55f, 0.3f, 0.02f), cGlass);
            // Lantern at the bow, lifebuoy on the wheelhouse.
            k.Cyl(new Vec3(0f, 0.75f, -1.85f), new Vec3(0.05f, 0.4f, 0.05f), cWoodDark);
            k.Box(new Vec3(0f, 1.0f, -1.85f), new Vec3(0.14f, 0.16f, 0.14f), cGold);
            k.Disc(new Vec3(0.46f, 0.78f, 1.0f), new Vec3(0.36f, 0.05f, 0.36f), cRed, new Vec3(0f, 0f, 90f));
            return k.Build("Boat");
        });
        return Painted_(_parent, "Boat", mesh, _position);
    }

    // The hull's stations from stern (+z) to bow (-z): z, half width at the gunwale, half width and height of the bottom.
    static readonly (float z, float top, float bottom, float keel)[] hullStations =
    {
        (1.6f, 0.62f, 0.42f, -0.12f), (0.8f, 0.7f, 0.4f, -0.2f), (-0.2f, 0.68f, 0.34f, -0.22f), (-1.1f, 0.52f, 0.2f, -0.16f), (-1.8f, 0.24f, 0.04f, -0.02f),
    };
    const float GunwaleY = 0.42f, BowZ = -2.25f, BowY = 0.55f;

    /// <summary>The hull: flat faces from station to station, a transom at the stern and a raked stem at the bow.</summary>
    static Mesh Hull()
    {
        var v = new List<Vec3>();
        void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 outward)
        {
            // Two triangles facing outward (flat: corners of their own).
            var n = Vec3.Cross(b - a, c - a);
            if (Vec3.Dot(n, outward) < 0f) (b, d) = (d, b);
            v.Add(a); v.Add(b); v.Add(c);
            v.Add(a); v.Add(c); v.Add(d);
        }
        void Tri(Vec3 a, Vec3 b, Vec3 c, Vec3 outward)
        {
            if (Vec3.Dot(Vec3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
            v.Add(a); v.Add(b); v.Add(c);
        }
        for (int i = 0; i + 1 < hullStations.Length; i++)
        {
            var s0 = hullStations[i]; var s1 = hullStations[i + 1];
            for (int side = -1; side <= 1; side += 2)
                Quad(new Vec3(side * s0.top, GunwaleY, s0.z), new Vec3(side * s1.top, GunwaleY, s1.z),
                     new Vec3(side * s1.bottom, s1.keel, s1.z), new Vec3(side * s0.bottom, s0.keel, s0.z), new Vec3(side, -0.3f, 0f));
            Quad(new Vec3(-s0.bottom, s0.keel, s0.z), new Vec3(s0.bottom, s0.keel, s0.z),
                 new Vec3(s1.bottom, s1.keel, s1.z), new Vec3(-s1.bottom, s1.keel, s1.z), Vec3.down);
        }
        // Transom at the stern.
        var st = hullStations[0];
        Quad(new Vec3(-st.top, GunwaleY, st.z), new Vec3(st.top, GunwaleY, st.z), new Vec3(st.bottom, st.keel, st.z), new Vec3(-st.bottom, st.keel, st.z), Vec3.forward);
        // Bow: the last station's sides and bottom run up to the stem.
        var b = hullStations[^1];
        var tip = new Vec3(0f, BowY, BowZ);
        var foot = new Vec3(0f, b.keel + 0.05f, BowZ + 0.25f);
        for (int side = -1; side <= 1; side += 2)
        {
            Quad(new Vec3(side * b.top, GunwaleY, b.z), tip, foot, new Vec3(side * b.bottom, b.keel, b.z), new Vec3(side, 0f, -0.6f));
        }
        Tri(new Vec3(-b.bottom, b.keel, b.z), new Vec3(b.bottom, b.keel, b.z), foot, new Vec3(0f, -1f, -0.5f));
        // The open top between the gunwales is decked by the planks; close it under them so no hole shows.
        for (int i = 0; i + 1 < hullStations.Length; i++)
        {
            var s0 = hullStations[i]; var s1 = hullStations[i + 1];
            Quad(new Vec3(-s0.top, 0.33f, s0.z), new Vec3(s0.top, 0.33f, s0.z), new Vec3(s1.top, 0.33f, s1.z), new Vec3(-s1.top, 0.33f, s1.z), Vec3.up);
        }
        Tri(new Vec3(-b.top, 0.33f, b.z), new Vec3(b.top, 0.33f, b.z), new Vec3(0f, 0.33f, BowZ + 0.1f), Vec3.up);
        return FlatMesh("Hull", v);
    }

    /// <summary>The white band along both sides just under the gunwale, a little proud of the hull.</summary>
    static Mesh HullBand()
    {
        var v = new List<Vec3>();
        for (int i = 0; i + 1 < hullStations.Length; i++)
        {
            var s0 = hullStations[i]; var s1 = hullStations[i + 1];
            for (int side = -1; side <= 1; side += 2)
            {
                // Along the side's slope: from the gunwale a fifth of the way down, pushed out a hair.
                Vec3 a0 = new(side * (s0.top + 0.015f), GunwaleY + 0.01f, s0.z), a1 = new(side * (s1.top + 0.015f), GunwaleY + 0.01f, s1.z);
                Vec3 c0 = Vec3.Lerp(new Vec3(side * s0.top, GunwaleY, s0.z), new Vec3(side * s0.bottom, s0.keel, s0.z), 0.22f) + new Vec3(side * 0.015f, 0f, 0f);
                Vec3 c1 = Vec3.Lerp(new Vec3(side * s1.top, GunwaleY, s1.z), new Vec3(side * s1.bottom, s1.keel, s1.z), 0.22f) + new Vec3(side * 0.015f, 0f, 0f);
                var n = Vec3.Cross(a1 - a0, c0 - a0);
                bool flip = Vec3.Dot(n, new Vec3(side, 0f, 0f)) < 0f;
                if (flip) { v.Add(a0); v.Add(c0); v.Add(a1); v.Add(a1); v.Add(c0); v.Add(c1); }
                else { v.Add(a0); v.Add(a1); v.Add(c0); v.Add(a1); v.Add(c1); v.Add(c0); }
            }
        }
        return FlatMesh("HullBand", v);
    }

    /// <summary>A mesh of the listed triangles, each with corners of its own (flat shaded).</summary>
    static Mesh FlatMesh(string name, List<Vec3> corners)
    {
        var m = new Mesh(name) { vertices = corners.ToArray() };
        var t = new int[corners.Count];
        for (int i = 0; i < t.Length; i++) t[i] = i;
        m.triangles = t;
        m.RecalculateNormals();
        return m;
    }

    static Mesh SmithyMesh()
    {
        var k = new Kit();
        k.Box(new Vec3(0f, 0.1f, 0f), new Vec3(3f, 0.2f, 3f), cStone);
        k.Box(new Vec3(0f, 1.0f, 0.4f), new Vec3(2.4f, 1.6f, 2f), cStone);
        k.Gable(new Vec3(0f, 2.3f, 0.4f), new Vec3(2.8f, 1f, 2.5f), cRoofRed);
        k.Box(new Vec3(0.6f, 2.6f, 0.8f), new Vec3(0.4f, 1.2f, 0.4f), cBrick);
        k.Box(new Vec3(0f, 0.35f, -1.0f), new Vec3(0.3f, 0.3f, 0.3f), cStoneDark);
        k.Box(new Vec3(0f, 0.6f, -1.0f), new Vec3(0.6f, 0.2f, 0.3f), cSteelDark);
        return k.Build("Smithy");
    }

    // Construction stages ------------------------------------------------------------------------

    /// <summary>
    /// Three stages shown while a building is paid for: the foundation with stakes and planks, the
    /// frame of posts and beams, then the lower walls with a scaffold.
    /// </summary>
    public static GameObject[] ConstructionStages(Transform _parent, string _kind)
    {
        var fp = Footprint(_kind);
        var stages = new GameObject[3];
        for (int s = 0; s < 3; s++)
        {
            int stage = s;
            var mesh = MeshOf("Stage_" + _kind + stage, () => StageMesh(fp.x, fp.y, stage));
            stages[s] = Painted_(_parent, "Stage" + s, mesh);
            stages[s].SetActive(false);
        }
        return stages;
    }

    static Mesh StageMesh(float w, float d, int stage)
    {
        var k = new Kit();
        float hw = w * 0.5f - 0.2f, hd = d * 0.5f - 0.2f;
        switch (stage)
        {
            case 0:
                k.Box(new Vec3(0f, 0.09f, 0f), new Vec3(w - 0.2f, 0.18f, d - 0.2f), cStone);
                for (int i = -1; i <= 1; i += 2)
                    for (int j = -1; j <= 1; j += 2)
                        k.Box(new Vec3(i * hw, 0.35f, j * hd), new Vec3(0.14f, 0.5f, 0.14f), cWoodLight);
                for (int i = 0; i < 3; i++) k.Box(new Vec3(w * 0.5f + 0.4f, 0.08f + i * 0.1f, 0.3f), new Vec3(0.5f, 0.09f, 1.6f), i % 2 == 0 ? cWoodLight : cPlank, new Vec3(0f, 6f * i, 0f));
                break;
            case 1:
                for (int i = -1; i <= 1; i += 2)
                    for (int j = -1; j <= 1; j += 2)
                        k.Box(new Vec3(i * hw, 1.2f, j * hd), new Vec3(0.16f, 2.1f, 0.16f), cWood);
                k.Box(new Vec3(0f, 2.2f, -hd), new Vec3(w - 0.3f, 0.14f, 0.14f), cWood);
                k.Box(new Vec3(0f, 2.2f, hd), new Vec3(w - 0.3f, 0.14f, 0.14f), cWood);
                k.Box(new Vec3(-hw, 2.2f, 0f), new Vec3(0.14f, 0.14f, d - 0.3f), cWood);
                k.Box(new Vec3(hw, 2.2f, 0f), new Vec3(0.14f, 0.14f, d - 0.3f), cWood);
                k.Box(new Vec3(0f, 1.2f, hd), new Vec3(0.1f, 2.6f, 0.1f), cWoodLight, new Vec3(0f, 0f, 50f));
                break;
            default:
                k.Box(new Vec3(0f, 0.6f, hd), new Vec3(w - 0.4f, 0.9f, 0.1f), cPlank);
                k.Box(new Vec3(-hw, 0.6f, 0f), new Vec3(0.1f, 0.9f, d - 0.4f), cPlank);
                k.Box(new Vec3(hw, 0.6f, 0f), new Vec3(0.1f, 0.9f, d - 0.4f), cPlank);
                // A scaffold on the front with a ladder.
                k.Box(new Vec3(0f, 1.4f, -hd - 0.35f), new Vec3(w - 0.6f, 0.08f, 0.5f), cWoodLight);
                k.Box(new Vec3(-hw + 0.3f, 0.7f, -hd - 0.55f), new Vec3(0.08f, 1.4f, 0.08f), cWoodDark);
                k.Box(new Vec3(hw - 0.3f, 0.7f, -hd - 0.55f), new Vec3(0.08f, 1.4f, 0.08f), cWoodDark);
                for (int i = 0; i < 4; i++) k.Box(new Vec3(hw - 0.6f, 0.25f + i * 0.33f, -hd - 0.62f), new Vec3(0.4f, 0.05f, 0.05f), cWoodDark);
                k.Box(new Vec3(-0.5f, 0.12f, -hd - 0.8f), new Vec3(0.5f, 0.24f, 0.35f), cStoneDark);
                break;
        }
        return k.Build("Stage" + stage);
    }

    // Price zones and labels ---------------------------------------------------------------------

    /// <summary>A flat rounded square at y 0 (top facing up), <paramref name="_inset"/> units inside the outer edge when above 0.</summary>
    static Mesh RoundedSquare(string name, float size, float radius, float ringWidth)
    {
        return MeshOf(name, () =>
        {
            const int perCorner = 5;
            var outer = RoundedOutline(size * 0.5f, radius, perCorner);
            var v = new List<Vec3>();
            var t = new List<int>();
            if (ringWidth <= 0f)
            {
                v.Add(Vec3.zero);
                v.AddRange(outer);
                for (int i = 0; i < outer.Length; i++) AddUp(v, t, 0, 1 + i, 1 + (i + 1) % outer.Length);
            }
            else
            {
                var inner = RoundedOutline(size * 0.5f - ringWidth, MathF.Max(0.05f, radius - ringWidth), perCorner);
                v.AddRange(outer);
                v.AddRange(inner);
                int n = outer.Length;
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    AddUp(v, t, i, j, n + j);
                    AddUp(v, t, i, n + j, n + i);
                }
            }
            var m = new Mesh(name) { vertices = v.ToArray() };
            var normals = new Vec3[v.Count];
            Array.Fill(normals, Vec3.up);
            m.normals = normals;
            m.triangles = t.ToArray();
            return m;
        });
    }

    static void AddUp(List<Vec3> v, List<int> t, int a, int b, int c)
    {
        // Keep every triangle facing up.
        if (Vec3.Dot(Vec3.Cross(v[b] - v[a], v[c] - v[a]), Vec3.up) >= 0f) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    static Vec3[] RoundedOutline(float half, float radius, int perCorner)
    {
        var pts = new Vec3[perCorner * 4];
        float inner = half - radius;
        Vec2[] centres = { new(inner, inner), new(-inner, inner), new(-inner, -inner), new(inner, -inner) };
        int k = 0;
        for (int c = 0; c < 4; c++)
            for (int i = 0; i < perCorner; i++)
            {
                float a = (c * 90f + i * 90f / (perCorner - 1)) * MathF.PI / 180f;
                pts[k++] = new Vec3(centres[c].x + MathF.Cos(a) * radius, 0f, centres[c].y + MathF.Sin(a) * radius);
            }
        return pts;
    }

    /// <summary>
    /// The price zone on the ground: a coloured rounded square (gold for coins, brown for wood) with
    /// a white border. Returns the zone object; its trigger is added by the caller.
    /// </summary>
    public static GameObject PriceZone(Transform _parent, Vec3 _position, float _size, ResourceManager.eResourceType _resource)
    {
        var zone = Node(_parent, "Zone", _position);
        string key = _size.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        var fill = _resource == ResourceManager.eResourceType.wood ? ZoneWood : ZoneCoin;
        Part(zone.transform, "Fill", RoundedSquare("ZoneFill" + key, _size - 0.2f, 0.6f, 0f), fill, new Vec3(0f, 0.04f, 0f), Vec3.one);
        Part(zone.transform, "Border", RoundedSquare("ZoneBorder" + key, _size, 0.7f, 0.22f), ZoneBorder, new Vec3(0f, 0.05f, 0f), Vec3.one);
        return zone;
    }

    /// <summary>The square of a plate not yet bought, drawn faintly over the water.</summary>
    public static GameObject PlateGhostSquare(Transform _parent, float _size)
        => Part(_parent, "Ghost", RoundedSquare("PlateGhost" + _size.ToString(System.Globalization.CultureInfo.InvariantCulture), _size - 0.4f, 0.8f, 0f), PlateGhost, new Vec3(0f, -0.25f, 0f), Vec3.one);

    /// <summary>A small coin or log facing the view.</summary>
    public static GameObject ResourceIcon(Transform _parent, Vec3 _position, ResourceManager.eResourceType _resource, float _scale = 1f)
    {
        var icon = Node(_parent, "Icon", _position, new Vec3(ViewPitch, 0f, 0f));
        icon.transform.localScale = Vec3.one * _scale;
        var mesh = _resource == ResourceManager.eResourceType.wood
            ? MeshOf("IconWood", () => new Kit().Log(Vec3.zero, 0.75f, 0.2f, new Vec3(0f, 0f, 25f)).Build("IconWood"))
            : MeshOf("IconCoin", () => new Kit()
                .Disc(Vec3.zero, new Vec3(0.62f, 0.1f, 0.62f), Hex(0xe0a21a), new Vec3(90f, 0f, 0f))
                .Disc(new Vec3(0f, 0f, -0.02f), new Vec3(0.5f, 0.1f, 0.5f), cGold, new Vec3(90f, 0f, 0f))
                .Box(new Vec3(0f, 0f, -0.08f), new Vec3(0.08f, 0.28f, 0.02f), Hex(0xe0a21a))
                .Build("IconCoin"));
        Part(icon.transform, "Model", mesh, Painted, Vec3.zero, Vec3.one);
        return icon;
    }

    /// <summary>A padlock facing the view (the level-lock label).</summary>
    public static GameObject PadlockIcon(Transform _parent, Vec3 _position)
    {
        var icon = Node(_parent, "Padlock", _position, new Vec3(ViewPitch, 0f, 0f));
        var mesh = MeshOf("IconPadlock", () => new Kit()
            .Box(new Vec3(0f, -0.1f, 0f), new Vec3(0.5f, 0.4f, 0.12f), cGold)
            .Box(new Vec3(-0.16f, 0.17f, 0f), new Vec3(0.07f, 0.28f, 0.07f), cSteel)
            .Box(new Vec3(0.16f, 0.17f, 0f), new Vec3(0.07f, 0.28f, 0.07f), cSteel)
            .Box(new Vec3(0f, 0.3f, 0f), new Vec3(0.39f, 0.07f, 0.07f), cSteel)
            .Box(new Vec3(0f, -0.1f, -0.07f), new Vec3(0.08f, 0.15f, 0.02f), cWoodDark)
            .Build("IconPadlock"));
        Part(icon.transform, "Model", mesh, Painted, Vec3.zero, Vec3.one);
        return icon;
    }

    /// <summary>A dark rounded board behind a label, facing the view.</summary>
    public static GameObject LabelBackBoard(Transform _parent, Vec3 _position, float _width, float _height)
    {
        var board = Node(_parent, "Board", _position, new Vec3(ViewPitch - 90f, 0f, 0f));
        board.transform.localScale = new Vec3(_width, 1f, _height);
        // A rounded square stood up toward the view, a little behind the text.
        Part(board.transform, "Plate", RoundedSquare("LabelBoard", 1f, 0.3f, 0f), LabelBoard, Vec3.zero, Vec3.one);
        return board;
    }

    /// <summary>A world-space label.</summary>
    public static WorldText Label(Transform _parent, string _name, Vec3 _position, float _size, TextAnchor _alignment, Rgba _color)
    {
        var go = Node(_parent, _name, _position);
        var text = go.AddComponent<WorldText>();
        text.fontSize = _size;
        text.alignment = _alignment;
        text.color = _color;
        return text;
    }
}
