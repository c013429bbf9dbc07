/*
 * Keeps one material and one mesh per name and builds scene objects from them. The named
 * properties call Mat or MeshOf on each access, which return the cached instance or create it
 * under a lock. Since instances are shared, changing one changes it for all its users, as
 * MaterialPalettes does when it sets up the water. Part and Node then place children that refer to
 * these shared assets.
 */
using Engine;

/// <summary>
/// Shared low-poly meshes and named materials of the island's models, made once and shared by every
/// copy. Helpers add a visible part to a scene object.
/// </summary>
public static partial class Models
{

    /// <summary>
    /// Each dictionary is also the lock object that guards it.
    /// </summary>
    static readonly Dictionary<string, Material> materials = new();
    static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>A shared material by name, made with its colour on first use.</summary>
    public static Material Mat(string name, Rgba color, bool transparent = false)
    {
        lock (materials)
        {
            // The name alone is the key: for a name already present, the colour and transparency
            // passed in are ignored. A new look therefore needs a new name.
            if (materials.TryGetValue(name, out var m)) return m;
            m = new Material(name, color);
            if (transparent)
            {
                m.transparent = true;
                m.renderQueue = Material.TransparentQueue;
            }
            materials.Add(name, m);
            return m;
        }
    }

    /// <summary>A shared mesh by name, built on first use.</summary>
    public static Mesh MeshOf(string name, Func<Mesh> build)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(name, out var m)) return m;
            // Building happens inside the lock, so threads asking for the same name get one mesh.
            // If the build throws, nothing is stored and the next call tries again.
            m = build();
            // The key replaces the name the builder gave: a mesh built as "Stage0" under the key
            // "Stage_shop0" ends up as "Stage_shop0".
            m.name = name;
            meshes.Add(name, m);
            return m;
        }
    }

    /// <summary>
    /// Each channel is one byte scaled to 0..1, so 0xffc400 gives 1, 196/255 (about 0.77) and 0.
    /// Bits above the lowest 24 are dropped; opacity comes only from the second argument.
    /// </summary>
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, a);

    // Named colours.
    public static Material Skin => Mat("Skin", Hex(0xf2c29b));
    public static Material Shirt => Mat("Shirt", Hex(0xd23b2f));
    public static Material Trousers => Mat("Trousers", Hex(0x2f4a7a));
    public static Material Boots => Mat("Boots", Hex(0x4a3222));
    public static Material Hair => Mat("Hair", Hex(0x5a3a1e));
    public static Material Wood => Mat("Wood", Hex(0xb9793f));
    public static Material WoodDark => Mat("WoodDark", Hex(0x7a4a24));
    public static Material WoodCut => Mat("WoodCut", Hex(0xf0c98a));
    public static Material Steel => Mat("Steel", Hex(0xc9d1d9));
    public static Material Gold => Mat("Gold", Hex(0xffc400));
    public static Material Grass => Mat("Grass", Hex(0x5fcf3a));
    public static Material Sand => Mat("Sand", Hex(0xffe27a));
    public static Material Road => Mat("Road", Hex(0xc99a5b));
    public static Material Water => Mat("Water", Hex(0x1c64b4, 0.92f), true);
    public static Material Rock => Mat("Rock", Hex(0x9aa3ab));
    public static Material Bush => Mat("Bush", Hex(0x3d9e3a));
    public static Material Roof => Mat("Roof", Hex(0xb8452f));
    public static Material White => Mat("White", Rgba.white);
    public static Material Spark => Mat("Spark", Hex(0xfff3a0));
    public static Material Blast => Mat("Blast", Hex(0x8fd8ff));
    public static Material Arrow => Mat("Arrow", Hex(0x3cff6a));
    public static Material Coin => Mat("Coin", Hex(0xffd23a));
    public static Material Bag => Mat("Bag", Hex(0x9b6a3c));
    /// <summary>
    /// Opacity is fixed at 0.35, whatever the alpha of the given colour. The first colour used for
    /// a base name stays, as Mat caches by name.
    /// </summary>
    public static Material Ghost(string baseName, Rgba color) => Mat(baseName + "Transparent", new Rgba(color.r, color.g, color.b, 0.35f), true);

    /// <summary>Foliage colour of a tree kind's colour name (Green, Blue, Red, Purple).</summary>
    public static Material Foliage(string colour) => colour switch
    {
        "Blue" => Mat("FoliageBlue", Hex(0x3f86d8)),
        "Red" => Mat("FoliageRed", Hex(0xe0533c)),
        "Purple" => Mat("FoliagePurple", Hex(0x9a55d6)),
        _ => Mat("FoliageGreen", Hex(0x36b34a)),
    };

    /// <summary>
    /// The box measures one unit per side, so the scale given to Part is directly its size in the
    /// parent's space.
    /// </summary>
    public static Mesh Cube => MeshOf("Cube", () => MeshBuilder.Box(1f, 1f, 1f));
    public static Mesh Cyl6 => MeshOf("Cyl6", () => MeshBuilder.Cylinder(0.5f, 1f, 6));
    public static Mesh Cyl8 => MeshOf("Cyl8", () => MeshBuilder.Cylinder(0.5f, 1f, 8));
    public static Mesh Cone6 => MeshOf("Cone6", () => MeshBuilder.Cone(0.5f, 1f, 6));
    public static Mesh Ball => MeshOf("Ball", () => MeshBuilder.Sphere(0.5f, 1));
    public static Mesh Plane => MeshOf("Plane", () => MeshBuilder.Plane(1f, 1f));

    /// <summary>Adds a child with a mesh and a material.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vec3 position, Vec3 scale, Vec3 euler = default)
    {
        var go = new GameObject(name, parent);
        // The layer is copied once, at creation; changing the parent's layer later does not reach
        // this child. Without a parent it is 0.
        go.layer = parent != null ? parent.gameObject.layer : 0;
        var t = go.transform;
        t.localPosition = position;
        t.localRotation = Quat.Euler(euler);
        t.localScale = scale;
        // Assigning the shared mesh and material lets every part refer to the cached instances.
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>Adds an empty child (a pivot or an anchor).</summary>
    public static GameObject Node(Transform parent, string name, Vec3 position, Vec3 euler = default)
    {
        // Scale is left alone here, so callers such as ResourceIcon set it on the returned object.
        var go = new GameObject(name, parent);
        go.layer = parent != null ? parent.gameObject.layer : 0;
        go.transform.localPosition = position;
        go.transform.localRotation = Quat.Euler(euler);
        return go;
    }
}
