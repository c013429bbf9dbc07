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
        Layers.Configure();
        root.AddComponent<Level>();

        TestIsland.AddPlate(root.transform, 0, 0, price: 0, active: true);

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
        b.buildActionTrigger = TestIsland.AddZone(built.transform, "ActionZone", new Vec3(2f, 2f, 2f)).gameObject.AddComponent<BuildActionTrigger>();
        TestIsland.AddPriceInterface(b, at, false, zoneSide: 2f);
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
