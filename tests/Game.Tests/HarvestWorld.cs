using TestSupport;
using Engine;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// The first island played headless: a fresh save record, the hub with the shipped balancing, the
/// ledger, the pools, the island from its level file, the touch controller, the camera rig and the
/// lumberjack. The game is started unless asked otherwise.
/// </summary>
sealed class HarvestWorld : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "timber-harvest-tests", Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public GameBalancing Balancing;
    public Player Player;
    public Controller Controller;
    public ResourceManager Ledger;
    public PoolManager Pools;
    public LevelManager Levels;
    public ScreenHUDLow HudLow;
    public IslandScene.Parts Parts;

    public const int Width = 720, Height = 1280;

    public HarvestWorld(Action<SaveContainer> prepare = null, bool start = true, Action<GameBalancing> balance = null, bool withIsland = true, Template island = null, Action<HarvestWorld> scene = null)
    {
        Directory.CreateDirectory(Folder);
        AppInfo.PersistentDataPath = Folder;
        TestClock.Fix();
        Log.ClearRecent();
        Rand.InitState(12345);
        SaveManager.saveContainer = new SaveContainer();
        SaveManager.lastTimeSaved = 0f;
        prepare?.Invoke(SaveManager.saveContainer);
        ClearInstances();

        Balancing = GameBalancing.LoadDefault();
        balance?.Invoke(Balancing);

        Host = new HeadlessHost(new[] { new SceneDefinition("Gameplay", _ => BuildScene(withIsland, island, scene)) });
        Screen.SetSize(Width, Height);
        Host.Boot();
        Host.Step();
        if (start)
        {
            GameManager.Instance.StartGame();
            Host.Step();
        }
    }

    void BuildScene(bool withIsland, Template island, Action<HarvestWorld> scene)
    {
        var hub = new GameObject("GameManager").AddComponent<GameManager>();
        hub.gameBalancing = Balancing;

        var settings = new LevelSettings();
        if (withIsland) settings.simpleLevels.Add(new LevelSettings.SubLevel { level = island ?? IslandBuilder.FirstIsland() });
        var container = new GameObject("GameContainer");
        Levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        Levels.levelSettings = settings;
        Levels.gameContainer = container.transform;

        HudLow = new GameObject("HUDLow").AddComponent<ScreenHUDLow>();
        Ledger = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        Ledger.gameBalancing = Balancing;
        // The real first island comes with the game scene's shared upgrade hut, sawmill and lumber house.
        if (withIsland && island == null) IslandBuilder.CreateSingleBuilds(Ledger, Balancing);

        var poolSettings = new PoolManagerSettings();
        foreach (var (template, quantity) in Models.HarvestPools())
            poolSettings.pools.Add(new PoolManager.Pool { poolTemplate = template, startPoolQuantity = quantity, poolName = template.Name });
        Pools = new GameObject("PoolManager").AddComponent<PoolManager>();
        Pools.poolSettings = poolSettings;

        Parts = IslandScene.Build(new Vec3(0f, 0.5f, 0f));
        Player = Parts.player;
        Controller = Parts.controller;
        // More objects of the game scene (single builds and the like), created with the rest.
        scene?.Invoke(this);
    }

    /// <summary>Forgets the static instances and listeners an earlier game left behind.</summary>
    internal static void ClearInstances()
    {
        GameManager.Instance = null;
        GameManager.ClearEvents();
        PoolManager.Instance = null;
        Player.Instance = null;
        Controller.Instance = null;
        ResourceManager.Instance = null;
        Level.Instance = null;
        LevelManager.Instance = null;
        ShopPanel.Instance = null;
        ScreenHUDLow.Instance = null;
        ScreenHUDHigh.Instance = null;
        UIManager.Instance = null;
        Controller.canMove = true;
        Controller.ClearListeners();
        // Texts made by earlier tests would fill the shared cache and empty it in the middle of a measure.
        TextCache.Clear();
    }

    // Scripted fingers ------------------------------------------------------------------------

    /// <summary>A screen fraction as game-view pixels.</summary>
    public static Vec2 Px(float fx, float fy) => new(fx * Width, fy * Height);

    public void Down(float fx, float fy, int finger = 0) => Host.TouchDown(finger, Px(fx, fy));
    public void Move(float fx, float fy, int finger = 0) => Host.TouchMove(finger, Px(fx, fy));
    public void Up(int finger = 0) => Host.TouchUp(finger);

    /// <summary>Puts a finger down at the screen centre and pushes it toward (dx, dy); walking starts.</summary>
    public void HoldStick(float dx, float dy, int finger = 0)
    {
        Down(0.5f, 0.5f, finger);
        Host.Step();
        Move(0.5f + dx, 0.5f + dy, finger);
        Host.Step();
    }

    public void Frames(int n) => Host.StepFrames(n);
    public void Seconds(float s) => Host.StepSeconds(s);

    public long Wood => SaveManager.saveContainer.progression.woods;

    public List<ResourceController> Trees()
    {
        var list = new List<ResourceController>();
        EngineObject.FindObjectsOfType(list);
        return list;
    }

    /// <summary>The standing tree nearest to a point.</summary>
    public ResourceController NearestTree(Vec3 p)
    {
        ResourceController best = null;
        float d = float.MaxValue;
        foreach (var t in Trees())
        {
            if (t.isBroken) continue;
            float dd = Vec3.Distance(t.transform.position, p);
            if (dd < d) { d = dd; best = t; }
        }
        return best;
    }

    public List<ResourceDrop> ActiveDrops()
    {
        var list = new List<ResourceDrop>();
        EngineObject.FindObjectsOfType(list);
        list.RemoveAll(d => !d.gameObject.activeInHierarchy);
        return list;
    }

    public void Dispose()
    {
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        ClearInstances();
        TestClock.Fix();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
