using Engine;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// A one-plate island (no trees) with the shop, and the shared sawmill standing in the game scene
/// as the ledger's single build. Each build has its built root with an action zone, and a price
/// interface with a price zone, the way the level builder lays them out.
/// </summary>
static class ShopMillIsland
{
    public static readonly Vec3 ShopAt = new(-3f, 0f, 3f);
    public static readonly Vec3 MillAt = new(3f, 0f, 3f);
    public static readonly Vec3 Away = new(0f, 0f, -3f);

    /// <summary>The island; <paramref name="shop"/> edits the shop before it wakes (none when null).</summary>
    public static Template Island(Action<ConvertWoodToCoin> shop = null) => new("ShopMillIsland", root =>
    {
        Models.ConfigureLayers();
        root.AddComponent<Level>();

        var plateGo = Models.Node(root.transform, "Plate", Vec3.zero);
        var plate = plateGo.AddComponent<Platform>();
        plate.isActiveOnStart = true;
        plate.price = 0;
        var built = Models.Node(plateGo.transform, "Built", Vec3.zero);
        plate.buildParent = built.transform;
        var ground = Models.Node(built.transform, "Ground", Vec3.zero);
        ground.layer = Models.GroundLayer;
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vec3(10f, 4f, 10f);
        box.center = new Vec3(0f, -2f, 0f);
        ground.AddComponent<GroundLimit>();

        if (shop == null) return;
        var go = Models.Node(root.transform, "Shop", ShopAt);
        var s = go.AddComponent<ConvertWoodToCoin>();
        s.buildName = "ConvertWoodToCoin";
        s.price = 10;
        s.isActiveOnStart = true;
        s.resourcePoolName = Models.CoinDropPool;
        Lay(s, go.transform);
        s.productDropTarget = Models.Node(s.buildParent, "Counter", new Vec3(0f, 1.5f, 0f)).transform;
        s.resourcesText = Models.Node(s.buildParent, "WoodLabel", new Vec3(-0.5f, 2.5f, 0f)).AddComponent<WorldText>();
        s.productsText = Models.Node(s.buildParent, "CoinLabel", new Vec3(0.5f, 2.5f, 0f)).AddComponent<WorldText>();
        shop(s);
    });

    /// <summary>
    /// The shared sawmill for the game scene (call from the world's scene hook), wired to the ledger.
    /// It is bought at <paramref name="price"/>, or built from the start when <paramref name="builtOnStart"/>.
    /// </summary>
    public static BuildGenerator Sawmill(HarvestWorld w, bool builtOnStart = true, long price = 100, int variants = 3)
    {
        var go = new GameObject("Sawmill");
        go.transform.position = MillAt;
        var mill = go.AddComponent<BuildGenerator>();
        mill.buildName = "WoodGenerator";
        mill.price = price;
        mill.isActiveOnStart = builtOnStart;
        mill.gameBalancing = w.Balancing;
        mill.resourcePoolName = Models.WoodDropPool;
        Lay(mill, go.transform);
        mill.resourceDropTarget = Models.Node(mill.buildParent, "Door", new Vec3(0f, 1f, 0f)).transform;
        mill.capacityText = Models.Node(mill.buildParent, "CapacityLabel", new Vec3(0f, 3f, 0f)).AddComponent<WorldText>();
        var models = new GameObject[variants];
        for (int i = 0; i < variants; i++) models[i] = Models.Node(mill.buildParent, "Model" + i, Vec3.zero);
        mill.upgradeBuildModelObjets = models;
        w.Ledger.singleBuildWoodGenerator = mill;
        return mill;
    }

    // Built root with its action zone in front; price interface with its price zone and label.
    static void Lay(Build b, Transform at)
    {
        var built = Models.Node(at, "Built", Vec3.zero);
        b.buildParent = built.transform;
        var zone = Models.Node(built.transform, "ActionZone", Vec3.zero);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vec3(2f, 2f, 2f);
        trigger.center = new Vec3(0f, 1f, 0f);
        b.buildActionTrigger = zone.AddComponent<BuildActionTrigger>();

        var ui = Models.Node(at, "PriceInterface", Vec3.zero);
        b.priceInterfaceParent = ui.transform;
        var priceZone = Models.Node(ui.transform, "Zone", Vec3.zero);
        var buy = priceZone.AddComponent<BoxCollider>();
        buy.isTrigger = true;
        buy.size = new Vec3(2f, 2f, 2f);
        buy.center = new Vec3(0f, 1f, 0f);
        priceZone.AddComponent<BuildBuyTrigger>();
        var label = Models.Node(ui.transform, "PriceLabel", new Vec3(0f, 2f, 0f));
        b.priceParentObject = label;
        b.priceText = label.AddComponent<WorldText>();
    }

    public static void StandAt(HarvestWorld w, Vec3 p)
    {
        w.Player.Teleport(p + new Vec3(0f, 0.5f, 0f));
        w.Frames(2);
    }

    public static void Leave(HarvestWorld w) => StandAt(w, Away);

    public static void SetWood(HarvestWorld w, long n)
        => w.Ledger.IncreaseResources(ResourceManager.eResourceType.wood, n - w.Ledger.woodCount);

    /// <summary>Pieces of a pool that are out and visible (flying or vanishing).</summary>
    public static int PiecesOut(HarvestWorld w, string pool) => w.ActiveDrops().FindAll(d => d.poolName == pool).Count;
}
