using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The first island with every plate bought and the lumber house built: ten AI lumberjacks chop, carry
/// and unload, the scripted finger walks the lumberjack from tree to tree, and 300 wood pieces are kept
/// in play on the ground.
/// </summary>
sealed class IslandAI : IScenario
{
    public string Name => "island-ai";

    const int LumberjackCount = 10;
    const int PiecesInPlay = 300;

    Player player;
    PoolManager.Pool woodPool;
    readonly List<ResourceController> trees = new();
    readonly List<Platform> plates = new();
    readonly ChopWalker walker = new();
    int nextPlate;

    public void Setup(HeadlessHost host)
    {
        var save = new SaveContainer();
        SaveManager.saveContainer = save;
        var file = IslandLevelFile.LoadAsset(IslandLevelFile.FirstIslandFile);
        foreach (var p in file.plates)
            save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = IslandLevelFile.PlateName(file.levelIndex, p.island, p.x, p.y), isUnlock = true });
        save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "WoodStockLumber", isUnlock = true });
        save.progression.lumberCountLevel = LumberjackCount;
        // A house that never fills, so the lumberjacks keep unloading.
        save.progression.lumberStockLevel = 40;

        player = FirstIslandGame.Boot(host, new Vec3(0f, 0.5f, -3f), (ledger, gb) => ledger.singleBuildResourceStockAI = LumberHouse(gb));
        EngineObject.FindObjectsOfType(trees);
        EngineObject.FindObjectsOfType(plates);
        woodPool = PoolManager.Instance.pools.Find(p => p.poolName == Models.WoodDropPool);
        // the 300 pieces kept out and what the trees throw besides, made before the pool is measured
        FirstIslandGame.RoomInPool(Models.WoodDropPool, PiecesInPlay + 200);
    }

    /// <summary>The shared lumber house on the centre plate, facing the player's start.</summary>
    static BuildResourceStockAI LumberHouse(GameBalancing gb)
    {
        var go = new GameObject("LumberHouse");
        go.transform.position = new Vec3(0f, 0f, 2.5f);
        var house = go.AddComponent<BuildResourceStockAI>();
        house.buildName = "WoodStockLumber";
        house.price = 500;
        house.gameBalancing = gb;
        house.resourcePoolName = Models.WoodDropPool;
        var built = new GameObject("Built", go.transform);
        house.buildParent = built.transform;
        Models.Part(built.transform, "Model", Models.Cube, Models.Wood, new Vec3(0f, 1f, 1f), new Vec3(3f, 2f, 2f));
        var action = Models.Node(built.transform, "ActionZone", new Vec3(0f, 0f, -1.2f));
        var zone = action.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vec3(2.6f, 2f, 1.8f);
        zone.center = new Vec3(0f, 1f, 0f);
        house.buildActionTrigger = action.AddComponent<BuildActionTrigger>();
        Models.FitLumberHouse(house);
        house.spawnAgentTarget = Models.Node(built.transform, "Home", new Vec3(0f, 0f, -1.2f), new Vec3(0f, 180f, 0f)).transform;
        house.resourceDropTarget = Models.Node(built.transform, "DropTarget", new Vec3(0f, 1.4f, -1.2f)).transform;
        house.capacityText = Models.Node(built.transform, "Label", new Vec3(0f, 4f, 0f)).AddComponent<WorldText>();
        house.priceInterfaceParent = new GameObject("PriceInterface", go.transform).transform;
        return house;
    }

    public void BeforeFrame(HeadlessHost host)
    {
        KeepPiecesInPlay();
        DrivePlayer();
    }

    // Throws pieces from the pool onto the built plates until 300 are out.
    void KeepPiecesInPlay()
    {
        var pm = PoolManager.Instance;
        var container = LevelManager.Instance.gameContainer;
        for (int n = 0; n < 4 && woodPool.poolUnAvailable.Count < PiecesInPlay && plates.Count > 0; n++)
        {
            var plate = plates[nextPlate++ % plates.Count];
            if (plate.state != Build.eState.Built) continue;
            var drop = pm.GetFromPool(Models.WoodDropPool) as ResourceDrop;
            if (drop == null) return;
            var t = drop.transform;
            t.SetParent(container, true);
            t.SetPositionAndRotation(plate.transform.position + new Vec3(Rand.Range(-4f, 4f), 1.5f, Rand.Range(-4f, 4f)), Quat.identity);
            drop.gain = 1;
            drop.platform = plate;
            drop.PlayResourceControllerDrop();
        }
    }

    void DrivePlayer() => walker.Step(player, trees);

}
