using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The first island played headless: a scripted finger walks the lumberjack from tree to tree, he
/// stops by each one, chops it down and collects the wood; then on to the nearest standing tree.
/// </summary>
sealed class IslandChop : IScenario
{
    public string Name => "island-chop";

    Player player;
    readonly List<ResourceController> trees = new();
    readonly ChopWalker walker = new();
    readonly FellCount felled = new();
    long woodAtStart = -1;

    public void Setup(HeadlessHost host)
    {
        SaveManager.saveContainer = new SaveContainer();
        player = FirstIslandGame.Boot(host, new Vec3(0f, 0.5f, 0f), null);
        EngineObject.FindObjectsOfType(trees);
        // what the trees throw while he chops on, made before the pool is measured
        FirstIslandGame.RoomInPool(Models.WoodDropPool, 120);
    }

    public void BeforeFrame(HeadlessHost host) => walker.Step(player, trees);

    public void AfterFrame(HeadlessHost host)
    {
        if (woodAtStart < 0) woodAtStart = ResourceManager.Instance.woodCount;
        felled.Observe(trees);
    }

    // he felled trees and picked up their wood while measured
    public string Premise()
    {
        long wood = ResourceManager.Instance.woodCount - woodAtStart;
        PremiseFailed.Unless(felled.Count >= 2, Name, $"{felled.Count} trees felled while measured");
        PremiseFailed.Unless(wood > 0, Name, "no wood picked up while measured");
        return $"felled={felled.Count} wood={wood}";
    }
}

/// <summary>Trees felled over the frames observed (a standing tree seen broken).</summary>
sealed class FellCount
{
    bool[] broken = Array.Empty<bool>();
    bool seen;
    public int Count { get; private set; }

    public void Observe(List<ResourceController> trees)
    {
        if (broken.Length != trees.Count) broken = new bool[trees.Count];
        for (int i = 0; i < trees.Count; i++)
        {
            bool b = trees[i].isBroken;
            if (seen && b && !broken[i]) Count++;
            broken[i] = b;
        }
        seen = true;
    }

}

/// <summary>One finger on the stick walking the lumberjack to the nearest standing tree; he chops it by himself.</summary>
sealed class ChopWalker
{
    ResourceController target;
    bool fingerDown;
    int waitFrames;

    static ResourceController Nearest(Player player, List<ResourceController> trees)
    {
        ResourceController best = null;
        float d = float.MaxValue;
        Vec3 p = player.transform.position;
        for (int i = 0; i < trees.Count; i++)
        {
            var t = trees[i];
            if (t.isBroken || !t.gameObject.activeInHierarchy) continue;
            float dd = (t.transform.position - p).sqrMagnitude;
            if (dd < d) { d = dd; best = t; }
        }
        return best;
    }

    public void Step(Player player, List<ResourceController> trees)
    {
        var input = InputSystem.Current;
        var centre = new Vec2(360f, 640f);
        if (waitFrames > 0) { waitFrames--; return; }
        if (target == null || target.isBroken)
        {
            if (fingerDown) { input.FeedPointer(0, centre, false); fingerDown = false; waitFrames = 90; return; }
            target = Nearest(player, trees);
            if (target == null) return;
        }
        Vec3 to = target.transform.position - player.transform.position;
        to.y = 0f;
        if (to.magnitude < 1.5f)
        {
            if (fingerDown) { input.FeedPointer(0, centre, false); fingerDown = false; }
            return;   // standing by the tree: he chops it by himself
        }
        Vec3 d = to.normalized;
        if (!fingerDown)
        {
            input.FeedPointer(0, centre, true);
            fingerDown = true;
            return;
        }
        input.FeedPointer(0, centre + new Vec2(d.x * 80f, d.z * 80f), true);
    }
}

/// <summary>The harvest part of the game scene on the first island, booted and started headless in a data folder of its own.</summary>
static class FirstIslandGame
{
    /// <summary>Boots with the record already in <see cref="SaveManager.saveContainer"/>; <paramref name="ledger"/> adds to the ledger.</summary>
    public static Player Boot(HeadlessHost host, Vec3 start, Action<ResourceManager, GameBalancing> ledger)
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
        Screen.SetSize(720, 1280);
        var balancing = GameBalancing.LoadDefault();
        Player player = null;
        Runtime.Current.SetBuildScenes(new[] { new SceneDefinition("Gameplay", _ =>
        {
            var hub = new GameObject("GameManager").AddComponent<GameManager>();
            hub.gameBalancing = balancing;
            var settings = new LevelSettings();
            settings.simpleLevels.Add(new LevelSettings.SubLevel { level = IslandBuilder.FirstIsland() });
            var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
            levels.levelSettings = settings;
            levels.gameContainer = new GameObject("GameContainer").transform;
            var rm = new GameObject("ResourceManager").AddComponent<ResourceManager>();
            rm.gameBalancing = balancing;
            ledger?.Invoke(rm, balancing);
            var pools = new PoolManagerSettings();
            foreach (var (template, quantity) in Models.HarvestPools())
                pools.pools.Add(new PoolManager.Pool { poolTemplate = template, startPoolQuantity = quantity, poolName = template.Name });
            new GameObject("PoolManager").AddComponent<PoolManager>().poolSettings = pools;
            player = IslandScene.Build(start).player;
        }) });
        host.Boot();
        host.Step();
        GameManager.Instance.StartGame();
        host.Step();
        player.rotationSpeed = 0f;
        // the first write, as the game makes at start-up; later ones are the periodic saves of play
        SaveManager.Save(true);
        return player;
    }

    /// <summary>Grows the named pool until <paramref name="available"/> copies rest in it (and under its holder, whose child list keeps the room).</summary>
    public static void RoomInPool(string poolName, int available)
    {
        var pool = PoolManager.Instance.pools.Find(p => p.poolName == poolName)
            ?? throw new InvalidOperationException("no pool " + poolName);
        while (pool.poolAvailable.Count < available) pool.InstantiateInPool();
        // both lists hold every copy at times
        int all = pool.poolAvailable.Count + pool.poolUnAvailable.Count;
        pool.poolAvailable.EnsureCapacity(all);
        pool.poolUnAvailable.EnsureCapacity(all);
        // the pieces out lie under the level's holder
        LevelManager.Instance.gameContainer.ReserveChildren(all);
    }
}
