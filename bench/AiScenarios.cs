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
        // the house and what it needs: the shop, the sawmill and the upgrade hut
        foreach (var name in new[] { "ConvertWoodToCoin", "WoodGenerator", "Home", "WoodStockLumber" })
            save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = name, isUnlock = true });
        save.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStockLumber", canRewardOffline = false });
        save.progression.lumberCountLevel = LumberjackCount;
        // A house that never fills, so the lumberjacks keep unloading.
        save.progression.lumberStockLevel = 40;

        player = FirstIslandGame.Boot(host, new Vec3(0f, 0.5f, -3f), IslandBuilder.CreateSingleBuilds);
        EngineObject.FindObjectsOfType(trees);
        EngineObject.FindObjectsOfType(plates);
        woodPool = PoolManager.Instance.pools.Find(p => p.poolName == Models.WoodDropPool);
        // the 300 pieces kept out and what the trees throw besides, made before the pool is measured
        FirstIslandGame.RoomInPool(Models.WoodDropPool, PiecesInPlay + 200);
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

    // per lumberjack: wood gained (a stroke's pick-up) and wood handed to the house, seen while measured
    readonly long[] lastStock = new long[LumberjackCount];
    readonly bool[] chopped = new bool[LumberjackCount], unloaded = new bool[LumberjackCount];
    readonly List<LumberAI> working = new(LumberjackCount);
    int measured;
    long piecesOut;

    public void AfterFrame(HeadlessHost host)
    {
        var list = Level.Instance.lumbersList;
        if (measured++ == 0)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && list[i].isActiveAndEnabled && working.Count < LumberjackCount) working.Add(list[i]);
            for (int i = 0; i < working.Count; i++) lastStock[i] = working[i].resourceStock;
            return;
        }
        for (int i = 0; i < working.Count; i++)
        {
            long s = working[i].resourceStock;
            if (s > lastStock[i]) chopped[i] = true;
            else if (s < lastStock[i]) unloaded[i] = true;
            lastStock[i] = s;
        }
        piecesOut += woodPool.poolUnAvailable.Count;
    }

    // ten lumberjacks at work, each one chopping and unloading while measured, with the pieces in play
    public string Premise()
    {
        int both = 0;
        for (int i = 0; i < working.Count; i++) if (chopped[i] && unloaded[i]) both++;
        PremiseFailed.Unless(both == LumberjackCount, Name, $"lumberjacks={both}: {working.Count} at work, {both} chopped and unloaded while measured, {LumberjackCount} wanted");
        long pieces = piecesOut / Math.Max(1, measured - 1);
        PremiseFailed.Unless(pieces >= PiecesInPlay - 10, Name, $"{pieces} pieces in play on average, {PiecesInPlay} wanted");
        return $"lumberjacks={both} pieces={pieces}";
    }

}
