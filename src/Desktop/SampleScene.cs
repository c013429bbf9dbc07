/*
 * Builds a fixed scene that exercises the renderer: meshes with two materials, vertex colours, a
 * trail, particles, world text and an interface list. Loading the "Sample" entry of BuildList runs
 * Build, which creates the objects and shares meshes and materials between copies. From then on
 * two components do the work of each frame: DragFollower turns the pointer and keys of DesktopHost
 * into the block's motion, and SampleHud refills its draw list in LateUpdate. CurrentUi reaches
 * that list through SampleHud.Current and is null while there is no hud.
 */
using Engine;

namespace Desktop;

/// <summary>
/// The renderer's smoke test: lit ground plates (grass on sand) on blue water, a few trees, a block
/// that follows a mouse drag (or WASD / arrows), orientation posts (red east, blue north) and an
/// interface label with Chinese text and digits.
/// </summary>
public static class SampleScene
{
    public static readonly SceneDefinition[] BuildList = { new("Sample", Build) };

    public static UiDrawList CurrentUi => SampleHud.Current?.List;

    public const float PlateSize = 4f;

    static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Rgba(0.4f, 0.43f, 0.5f);
        RenderSettings.fog = false;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Rgba(0.36f, 0.7f, 0.9f);
        camGo.transform.position = new Vec3(0f, 17f, -12f);
        camGo.transform.LookAt(new Vec3(0f, 0f, 2f));

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.intensity = 0.72f;
        sunGo.transform.rotation = Quat.Euler(55f, -35f, 0f);

        var water = new Material("Water", new Rgba(0.22f, 0.56f, 0.86f));
        var sand = new Material("Sand", new Rgba(0.95f, 0.84f, 0.58f));
        var grass = new Material("Grass", new Rgba(0.47f, 0.78f, 0.32f));
        var vertexColoured = new Material("Vertex colours", Rgba.white);

        Add("Water", MeshBuilder.Plane(240f, 240f), water, new Vec3(0f, -0.45f, 0f));

        // Sub-mesh 0 is the slab and sub-mesh 1 the cover, inset by 0.25 on each side; the index
        // picks the entry of sharedMaterials that colours it.
        var plate = new CompoundMeshBuilder()
            .Add(MeshBuilder.Box(PlateSize, 0.6f, PlateSize), new Vec3(0f, -0.3f, 0f), subMesh: 0)
            .Add(MeshBuilder.Box(PlateSize - 0.5f, 0.08f, PlateSize - 0.5f), new Vec3(0f, 0.04f, 0f), subMesh: 1)
            .Build("Plate");
        int[,] cells = { { -1, 0 }, { 0, 0 }, { 1, 0 }, { 0, 1 }, { -1, 1 }, { 1, 1 }, { 0, -1 }, { 0, 2 }, { 1, 2 } };
        for (int i = 0; i < cells.GetLength(0); i++)
        {
            // One plate size per cell, so neighbours meet without a gap: cell -1,1 lands at x =
            // -4, z = 4.
            var p = Add($"Plate {cells[i, 0]},{cells[i, 1]}", plate, sand, new Vec3(cells[i, 0] * PlateSize, 0f, cells[i, 1] * PlateSize));
            // Add fills a single material slot, and SceneRenderer draws no more parts than there
            // are materials, so the grass cover needs this second entry to appear.
            p.GetComponent<MeshRenderer>().sharedMaterials = new[] { sand, grass };
        }

        // The colours are baked into the vertices, so one white material serves the trunk and both
        // crowns in a single part.
        var tree = new CompoundMeshBuilder()
            .Add(MeshBuilder.Cylinder(0.16f, 0.9f, 6), new Vec3(0f, 0.45f, 0f), new Rgba(0.5f, 0.32f, 0.18f))
            .Add(MeshBuilder.Cone(0.75f, 1.3f, 7), new Vec3(0f, 1.35f, 0f), new Rgba(0.2f, 0.55f, 0.25f))
            .Add(MeshBuilder.Cone(0.55f, 1.0f, 7), new Vec3(0f, 2.0f, 0f), Quat.Euler(0f, 25f, 0f), Vec3.one, new Rgba(0.25f, 0.62f, 0.28f))
            .Build("Tree");
        float[,] trees = { { -5f, 5.5f }, { -3.2f, 6.5f }, { 5.2f, 4.5f }, { 4f, 9f }, { -5.5f, -1f }, { 1.5f, 8.5f } };
        // Height 0.08 is the top of the grass cover: centre 0.04 plus half of its thickness. The
        // turn of 47 degrees per index keeps copies of the one mesh from looking alike.
        for (int i = 0; i < trees.GetLength(0); i++)
            Add("Tree", tree, vertexColoured, new Vec3(trees[i, 0], 0.08f, trees[i, 1])).transform.rotation = Quat.Euler(0f, i * 47f, 0f);

        var rock = MeshBuilder.Sphere(0.45f, 1, new Rgba(0.6f, 0.6f, 0.62f));
        Add("Rock", rock, vertexColoured, new Vec3(2.6f, 0.2f, -1.4f)).transform.localScale = new Vec3(1.2f, 0.7f, 1f);

        var post = MeshBuilder.Cylinder(0.18f, 1.6f, 8);
        Add("East post", post, new Material("Red", new Rgba(0.9f, 0.2f, 0.2f)), new Vec3(4.3f, 0.8f, -0.8f));
        Add("North post", post, new Material("Blue", new Rgba(0.2f, 0.3f, 0.95f)), new Vec3(0f, 0.8f, 10.5f));

        // At 0.58 the unit cube rests on the grass at 0.08. DragFollower.height holds the same
        // value; with a different one the block would jump to a new target height on its first
        // update.
        var block = Add("Block", MeshBuilder.Box(1f, 1f, 1f), new Material("Block", new Rgba(1f, 0.55f, 0.15f)), new Vec3(0f, 0.58f, 0f));
        block.AddComponent<DragFollower>();
        var trail = block.AddComponent<TrailRenderer>();
        trail.time = 0.7f;
        trail.startWidth = 0.6f;
        trail.startColor = new Rgba(1f, 0.9f, 0.6f, 0.8f);
        trail.endColor = new Rgba(1f, 0.9f, 0.6f, 0f);

        var sparkGo = new GameObject("Sparks");
        // Just over the top of the second tree, which stands at x = -3.2, z = 6.5; the tree label
        // below uses the same spot.
        sparkGo.transform.position = new Vec3(-3.2f, 2.6f, 6.5f);
        sparkGo.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        var sparks = sparkGo.AddComponent<ParticleSystem>();
        sparks.main.startLifetime = new MinMax(1f, 1.6f);
        sparks.main.startSpeed = new MinMax(1.5f, 3f);
        sparks.main.startSize = new MinMax(0.15f, 0.3f);
        sparks.main.startColor = new Rgba(1f, 0.86f, 0.25f, 0.95f);
        sparks.main.gravityModifier = 0.4f;
        sparks.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sparks.emission.rateOverTime = 24f;
        sparks.shape.angle = 30f;
        sparks.shape.radius = 0.3f;

        // World labels: one rides on the block, one stands over a tree, one lies flat on a plate.
        var over = new GameObject("Block label", block.transform);
        over.transform.localPosition = new Vec3(0f, 1.1f, 0f);
        var overText = over.AddComponent<WorldText>();
        overText.text = "+<color=#FFE066>12</color>";
        overText.fontSize = 0.8f;
        var price = new GameObject("Tree label");
        price.transform.position = new Vec3(-3.2f, 3.2f, 6.5f);
        var priceText = price.AddComponent<WorldText>();
        priceText.text = "木材 30\n<color=#7CFC00>购买</color>";
        priceText.fontSize = 0.6f;
        var flat = new GameObject("Ground label");
        // Slightly above the grass at 0.08, so the text and the cover do not compete for the same
        // depth.
        flat.transform.position = new Vec3(4f, 0.1f, 4f);
        flat.transform.rotation = Quat.Euler(90f, 0f, 0f);
        var flatText = flat.AddComponent<WorldText>();
        flatText.text = "EAST 东";
        flatText.fontSize = 0.9f;
        // Keeps the flat rotation set above instead of turning the text to the viewer.
        flatText.faceCamera = false;

        new GameObject("Hud").AddComponent<SampleHud>();
    }

    static GameObject Add(string name, Mesh mesh, Material material, Vec3 position)
    {
        // The object is returned so that callers can rotate or scale it, or add components and
        // further materials.
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}

/// <summary>Moves its object to the ground point under the dragged pointer; WASD and the arrows push it too.</summary>
public sealed class DragFollower : Component
{
    public float height = 0.58f;
    public float keySpeed = 6f;
    /// <summary>
    /// Where the object is heading. It outlives the frame, so the object keeps gliding there after
    /// the pointer is released.
    /// </summary>
    Vec3 target;

    /// <summary>
    /// Without this the object would head for the origin until the first input.
    /// </summary>
    protected override void Start() => target = transform.position;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null && DesktopHost.PointerDown)
        {
            var ray = cam.ScreenPointToRay(DesktopHost.PointerPosition);
            // Only a ray that points downwards is used; the small margin also keeps the divisor
            // below away from zero.
            if (ray.direction.y < -1e-4f)
            {
                // Distance along the ray to the plane y = height. From a camera at 17 with
                // direction.y = -0.8 this is (0.58 - 17) / -0.8 = 20.525.
                float t = (height - ray.origin.y) / ray.direction.y;
                target = ray.GetPoint(t);
            }
        }
        var k = Vec3.zero;
        if (DesktopHost.KeyDown(KeyCode.W) || DesktopHost.KeyDown(KeyCode.UpArrow)) k.z += 1f;
        if (DesktopHost.KeyDown(KeyCode.S) || DesktopHost.KeyDown(KeyCode.DownArrow)) k.z -= 1f;
        if (DesktopHost.KeyDown(KeyCode.D) || DesktopHost.KeyDown(KeyCode.RightArrow)) k.x += 1f;
        if (DesktopHost.KeyDown(KeyCode.A) || DesktopHost.KeyDown(KeyCode.LeftArrow)) k.x -= 1f;
        // Opposite keys cancel to zero and are skipped. Normalising makes a diagonal such as W
        // with D as fast as a single key.
        if (k.sqrMagnitude > 0f) target += k.normalized * keySpeed * Time.deltaTime;
        // The target is limited, not the position, so the object eases up to the border instead of
        // stopping dead.
        target.x = Mathf.Clamp(target.x, -8f, 8f);
        target.z = Mathf.Clamp(target.z, -6f, 12f);
        target.y = height;
        // The exponential makes the easing independent of the frame rate. At 1/60 s the step
        // covers 1 - e^-0.2, about 18% of the gap, and two steps of 1/120 s leave the same
        // remainder.
        transform.position = Vec3.Lerp(transform.position, target, 1f - MathF.Exp(-12f * Time.deltaTime));
        transform.Rotate(0f, 40f * Time.deltaTime, 0f);
    }
}

/// <summary>The sample's interface: a title label with Chinese text and digits, counters with sprites, a hint.</summary>
public sealed class SampleHud : Component
{
    public static SampleHud Current { get; private set; }
    public UiDrawList List { get; } = new();

    protected override void Awake() => Current = this;
    /// <summary>
    /// A newer hud may already have taken Current, so an instance clears only its own entry.
    /// </summary>
    protected override void OnDestroy() { if (Current == this) Current = null; }

    protected override void LateUpdate()
    {
        var l = List;
        // The whole interface is rebuilt each frame, so nothing from the last frame may be relied
        // on.
        l.Clear();
        // Add returns a ref, so the assignments write into the list itself. Each ref is finished
        // with before the next Add.
        ref var panel = ref l.Add();
        panel.kind = UiCmdKind.Rect; panel.x = 140; panel.y = 90; panel.w = 800; panel.h = 190; panel.cornerRadius = 48;
        panel.color = new Rgba(0.1f, 0.16f, 0.24f, 0.72f);

        ref var title = ref l.Add();
        title.kind = UiCmdKind.Text; title.x = 140; title.y = 90; title.w = 800; title.h = 190;
        title.text = "伐木小岛 123"; title.fontSize = 110; title.align = 1; title.color = Rgba.white;

        Counter(l, 60, 330, "coin", new Rgba(1f, 0.8f, 0.15f), "金币 4,560");
        Counter(l, 560, 330, "wood", new Rgba(0.72f, 0.47f, 0.25f), "木材 <color=#FFE066>78</color>");

        ref var ring = ref l.Add();
        ring.kind = UiCmdKind.Sprite; ring.sprite = "ring"; ring.x = 900; ring.y = 1660; ring.w = 130; ring.h = 130;
        ring.fillMethod = 3; ring.fill = 0.7f; ring.color = new Rgba(1f, 1f, 1f, 0.9f);

        // Centred in the ring: (130 - 80) / 2 = 25 is added to both of its coordinates.
        ref var star = ref l.Add();
        star.kind = UiCmdKind.Sprite; star.sprite = "star"; star.x = 925; star.y = 1685; star.w = 80; star.h = 80;
        star.color = new Rgba(1f, 0.85f, 0.2f);

        // Gradients: a rounded backdrop, a saturation-value square, and one clipped to half its height.
        Gradient(l, 60, 1330, 300, 260, 40, new Rgba(0.1f, 0.2f, 0.6f, 0.9f), new Rgba(0.5f, 0.1f, 0.6f, 0.9f), new Rgba(0.05f, 0.6f, 0.5f, 0.9f), new Rgba(0.9f, 0.7f, 0.1f, 0.9f));
        Gradient(l, 400, 1330, 260, 260, 0, Rgba.white, new Rgba(1f, 0.1f, 0.1f), Rgba.black, Rgba.black);
        // The returned ref lets the caller add the clip rectangle to the command that Gradient has
        // just filled.
        ref var clipped = ref Gradient(l, 700, 1330, 300, 260, 30, Rgba.red, Rgba.green, Rgba.blue, Rgba.white);
        clipped.clipX = 700; clipped.clipY = 1330; clipped.clipW = 300; clipped.clipH = 130;

        ref var hintBg = ref l.Add();
        hintBg.kind = UiCmdKind.Rect; hintBg.x = 40; hintBg.y = 1650; hintBg.w = 820; hintBg.h = 150; hintBg.cornerRadius = 30;
        hintBg.color = new Rgba(0f, 0f, 0f, 0.45f);

        ref var hint = ref l.Add();
        hint.kind = UiCmdKind.Text; hint.x = 60; hint.y = 1650; hint.w = 780; hint.h = 150;
        hint.text = "拖动方块 Drag the block, WASD to push it"; hint.fontSize = 56; hint.align = 0;
        hint.color = new Rgba(1f, 1f, 1f, 0.95f);
    }

    static ref UiDrawCmd Gradient(UiDrawList l, float x, float y, float w, float h, float radius, Rgba tl, Rgba tr, Rgba bl, Rgba br)
    {
        ref var g = ref l.Add();
        g.kind = UiCmdKind.Gradient; g.x = x; g.y = y; g.w = w; g.h = h; g.cornerRadius = radius;
        g.color = Rgba.white; g.colorTL = tl; g.colorTR = tr; g.colorBL = bl; g.colorBR = br;
        return ref g;
    }

    static void Counter(UiDrawList l, float x, float y, string sprite, Rgba iconColor, string text)
    {
        ref var bg = ref l.Add();
        // A radius of half the height gives fully round ends. The icon takes 15 + 80 + 15 = 110
        // units, and the label fills the remaining 350 of 460.
        bg.kind = UiCmdKind.Rect; bg.x = x; bg.y = y; bg.w = 460; bg.h = 110; bg.cornerRadius = 55;
        bg.color = new Rgba(0f, 0f, 0f, 0.45f);
        ref var icon = ref l.Add();
        icon.kind = UiCmdKind.Sprite; icon.sprite = sprite; icon.x = x + 15; icon.y = y + 15; icon.w = 80; icon.h = 80;
        icon.color = iconColor;
        ref var label = ref l.Add();
        label.kind = UiCmdKind.Text; label.x = x + 110; label.y = y; label.w = 350; label.h = 110;
        label.text = text; label.fontSize = 58; label.align = 0; label.color = Rgba.white;
    }
}
