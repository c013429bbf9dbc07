/*
 * Gathers plate and build specs through chained calls and turns them into objects when the
 * template's callback runs. The callback adds the Level first, then the plates, then the builds,
 * each through its own static helper. AddPlate, AddZone and AddPriceInterface need no TestIsland,
 * so other scenes can use them directly.
 */
using Engine;

namespace Game.Tests;

/// <summary>
/// A small hand-made island for build tests: plates of 10 x 10 centred on (10 x, 0, 10 y), each
/// with its ground (collider and walkable rectangle) under the built root and its price zone under
/// the price interface; and free-standing builds with a zone, a price label, a level label and
/// construction stages.
/// </summary>
sealed class TestIsland
{
    /// <summary>
    /// The coordinates are grid steps, not world units, and needs lists the names of builds that
    /// must come first.
    /// </summary>
    public sealed class PlateSpec
    {
        public int x, y, island;
        public long price = 50;
        public bool active;
        public string[] needs = Array.Empty<string>();
        public bool camera;
    }

    public sealed class BuildSpec
    {
        public string name;
        public Vec3 at;
        public long price = 100;
        public int levelLock;
        public int stages;
        public bool camera;
        public bool active;
        public string[] needs = Array.Empty<string>();
        public string[] after = Array.Empty<string>();
        public ResourceManager.eResourceType resource = ResourceManager.eResourceType.coin;
    }

    public int levelIndex;
    public readonly List<PlateSpec> plates = new();
    public readonly List<BuildSpec> builds = new();

    /// <summary>
    /// Leaving out needs gives an empty array, not null. To pass names by position a call must also
    /// fill in all the arguments before them.
    /// </summary>
    public TestIsland Plate(int x, int y, long price = 50, bool active = false, int island = 0, bool camera = false, params string[] needs)
    {
        plates.Add(new PlateSpec { x = x, y = y, price = price, active = active, island = island, camera = camera, needs = needs });
        return this;
    }

    public TestIsland With(BuildSpec b)
    {
        builds.Add(b);
        return this;
    }

    public Template Template() => new("TestIsland", root =>
    {
        // Sets up the layers before any ground object is given one.
        Layers.Configure();
        var level = root.AddComponent<Level>();
        level.levelIndex = levelIndex;
        foreach (var p in plates) BuildPlate(root.transform, p);
        foreach (var b in builds) BuildOne(root.transform, b);
    });

    static void BuildPlate(Transform parent, PlateSpec p)
    {
        var plate = AddPlate(parent, p.x, p.y, p.price, p.active, p.island);
        plate.cameraMovementWhenBuyable = p.camera;
        plate.buildNeedToAccess.AddRange(p.needs);
    }

    /// <summary>A 10 x 10 plate at (10 x, 0, 10 y): its ground under the built root, its price zone under the price interface.</summary>
    public static Platform AddPlate(Transform parent, int x, int y, long price, bool active, int island = 0)
    {
        // The grid's y becomes the world's z: plate (1, -2) stands at (10, 0, -20) and covers x
        // from 5 to 15 and z from -25 to -15.
        var go = Models.Node(parent, "Plate", new Vec3(x * 10f, 0f, y * 10f));
        var plate = go.AddComponent<Platform>();
        plate.positionCoordonate = new Vec2(x, y);
        plate.islandIndex = island;
        plate.price = price;
        plate.isActiveOnStart = active;

        // The ground hangs under the built root and the price interface beside it, so each can be
        // switched without the other.
        var built = Models.Node(go.transform, "Built", Vec3.zero);
        plate.buildParent = built.transform;
        var ground = Models.Node(built.transform, "Ground", Vec3.zero);
        ground.layer = Layers.Ground;
        var box = ground.AddComponent<BoxCollider>();
        // A box 4 high centred at -2 has its top face at y = 0, level with the plate's origin.
        box.size = new Vec3(10f, 4f, 10f);
        box.center = new Vec3(0f, -2f, 0f);
        ground.AddComponent<GroundLimit>();

        AddPriceInterface(plate, go.transform, false);
        return plate;
    }

    /// <summary>A trigger box standing on the ground under <paramref name="parent"/>.</summary>
    public static BoxCollider AddZone(Transform parent, string name, Vec3 size)
    {
        var zone = Models.Node(parent, name, Vec3.zero);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = size;
        // Lifting the centre by half the height rests the box on the ground: a height of 2 gives a
        // centre of 1 and a span from 0 to 2.
        trigger.center = new Vec3(0f, size.y * 0.5f, 0f);
        return trigger;
    }

    static void BuildOne(Transform parent, BuildSpec s)
    {
        var go = Models.Node(parent, s.name, s.at);
        // Every spec becomes a BuildBlacksmith, whatever its name; the name matters only for the
        // lists that refer to other builds.
        var b = go.AddComponent<BuildBlacksmith>();
        b.buildName = s.name;
        b.price = s.price;
        b.playerLevelNeedToBuyable = s.levelLock;
        b.cameraMovementWhenBuyable = s.camera;
        b.isActiveOnStart = s.active;
        b.resourceTypeToBuild = s.resource;
        b.buildNeedToAccess.AddRange(s.needs);
        b.buildToBuildAfterBuild.AddRange(s.after);
        var built = Models.Node(go.transform, "Built", Vec3.zero);
        // A cube 2 high centred at 1 stands on the ground.
        Models.Part(built.transform, "Model", Models.Cube, Models.Wood, new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f));
        b.buildParent = built.transform;
        // Must run before the stages are made, because it sets the priceInterfaceParent they are
        // attached to.
        AddPriceInterface(b, go.transform, true);
        // With no stages the build gets an empty array, not null.
        var stages = new GameObject[s.stages];
        for (int i = 0; i < s.stages; i++)
            stages[i] = Models.Node(b.priceInterfaceParent, "Stage" + i, Vec3.zero);
        b.modelConstructionStepObjects = stages;
    }

    /// <summary>The price interface: a price zone, the price label and, for builds, the level-lock label.</summary>
    public static void AddPriceInterface(Build b, Transform parent, bool withLevelLabel, float zoneSide = 3f)
    {
        var ui = Models.Node(parent, "PriceInterface", Vec3.zero);
        b.priceInterfaceParent = ui.transform;
        // The buy trigger goes on the same object as the trigger collider. The default side of 3
        // keeps the zone well inside a plate 10 wide.
        AddZone(ui.transform, "Zone", new Vec3(zoneSide, 2f, zoneSide)).gameObject.AddComponent<BuildBuyTrigger>();
        var label = Models.Node(ui.transform, "PriceLabel", new Vec3(0f, 2f, 0f));
        b.priceParentObject = label;
        b.priceText = label.AddComponent<WorldText>();
        // Without the level label, as for plates, both of its fields on the build are left
        // unassigned here.
        if (withLevelLabel)
        {
            var lockLabel = Models.Node(ui.transform, "LevelLabel", new Vec3(0f, 2f, 0f));
            b.playerLevelToBuyableObject = lockLabel;
            b.playerLevelText = lockLabel.AddComponent<WorldText>();
        }
    }
}
