/*
 * Builds a playable lumber world from plain plans, so that a test only lists plates, boats, a
 * bridge and the place of the house. The constructor resets the process-wide state (data path,
 * clock, random seed, save container, singletons), boots one scene made by BuildScene and starts
 * the game. The islands are level templates whose content comes from BuildIsland, while the lumber
 * house is built once and shared by them. Tests then drive time and touch input through the
 * helpers. Dispose must run, because much of this state is static and would reach the next world.
 */
using TestSupport;
using Engine;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// A small island (or several worlds of them) played headless with the shared lumber house: plates of
/// 10 x 10 centred on (10 x, 0, 10 y) carrying real trees, the house's place, boats and a bridge; the
/// hub, the ledger, the pools, the level manager and the lumberjack. The game is started.
/// </summary>
sealed class AiWorld : IDisposable
{
    /// <summary>
    /// One plate by its grid cell, not its position: x = 1, y = -1 has its centre at (10, 0, -10).
    /// </summary>
    public sealed class PlatePlan
    {
        public int x, y;
        public bool built;
        public long price = 40;
        /// <summary>Plate-local tree places.</summary>
        public List<Vec2> trees = new();
    }

    /// <summary>
    /// One boat of an island. The forward flag picks the direction of travel and also the names of
    /// its objects.
    /// </summary>
    public sealed class BoatPlan
    {
        public bool forward;
        /// <summary>
        /// Handed on as the local position below the island root; the dock lies 2 further toward
        /// -z.
        /// </summary>
        public Vec3 at;
        public bool built = true;
    }

    /// <summary>One island: its plates, the house's place and its boats.</summary>
    public sealed class IslandPlan
    {
        public int levelIndex;
        public readonly List<PlatePlan> plates = new();
        public readonly List<BoatPlan> boats = new();
        public Vec3 housePlace = new(0f, 0f, 2f);
        public bool houseActive = true;
        /// <summary>
        /// Null means that the island gets no bridge, and bridgeBuilt is then not read.
        /// </summary>
        public Vec3? bridgeAt;
        public bool bridgeBuilt = true;

        /// <summary>
        /// Adds a plate and returns the same plan, so that calls can be chained. Without trees the
        /// plate stays bare.
        /// </summary>
        public IslandPlan Plate(int x, int y, bool built = true, params Vec2[] trees)
        {
            var p = new PlatePlan { x = x, y = y, built = built };
            p.trees.AddRange(trees);
            plates.Add(p);
            return this;
        }

        public IslandPlan Boat(bool forward, Vec3 at, bool built = true)
        {
            boats.Add(new BoatPlan { forward = forward, at = at, built = built });
            return this;
        }
    }

    /// <summary>
    /// The GUID gives each world its own folder, so saves of one test are not read by another.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "timber-ai-tests", Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly GameBalancing Balancing;
    /// <summary>
    /// This field and the four below are filled by BuildScene, not by the constructor's own
    /// statements.
    /// </summary>
    public Player Player;
    public ResourceManager Ledger;
    public PoolManager Pools;
    public LevelManager Levels;
    public BuildResourceStockAI House;

    /// <summary>
    /// The order matters: prepare edits the fresh save container and balance edits the loaded
    /// balancing before the scene exists, so both are in place when the objects are built. A frame
    /// is stepped before and after StartGame, and the test receives a world that is already
    /// running.
    /// </summary>
    public AiWorld(IList<IslandPlan> islands, Action<SaveContainer> prepare = null, Action<GameBalancing> balance = null)
    {
        Directory.CreateDirectory(Folder);
        AppInfo.PersistentDataPath = Folder;
        TestClock.Fix();
        Log.ClearRecent();
        // A fixed seed gives the game the same random sequence in each run.
        Rand.InitState(4242);
        SaveManager.saveContainer = new SaveContainer();
        SaveManager.lastTimeSaved = 0f;
        prepare?.Invoke(SaveManager.saveContainer);
        ClearInstances();

        Balancing = GameBalancing.LoadDefault();
        // Set before the balance callback, so a test can still choose another stock.
        Balancing.baseLumberStock = 100;
        balance?.Invoke(Balancing);

        Host = new HeadlessHost(new[] { new SceneDefinition("Gameplay", _ => BuildScene(islands)) });
        // HoldStick computes its touch points from these same 720 x 1280 pixels; change them
        // together.
        Screen.SetSize(720, 1280);
        Host.Boot();
        Host.Step();
        GameManager.Instance.StartGame();
        Host.Step();
    }

    public AiWorld(IslandPlan island, Action<SaveContainer> prepare = null, Action<GameBalancing> balance = null)
        : this(new[] { island }, prepare, balance) { }

    /// <summary>
    /// Makes the hub, levels, pools, house, ledger and player in this order. The house has to come
    /// before the ledger, which is handed a reference to it, and Levels, Pools, Ledger, Player and
    /// House are stored for the tests on the way.
    /// </summary>
    void BuildScene(IList<IslandPlan> islands)
    {
        var hub = new GameObject("GameManager").AddComponent<GameManager>();
        hub.gameBalancing = Balancing;

        var settings = new LevelSettings();
        foreach (var island in islands)
        {
            var plan = island;
            // Island content is only described here: the lambda holds the plan and builds it below
            // the root that the template passes in.
            settings.simpleLevels.Add(new LevelSettings.SubLevel { level = new Template("Island" + plan.levelIndex, root => BuildIsland(root, plan)) });
        }
        Levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        Levels.levelSettings = settings;
        Levels.gameContainer = new GameObject("GameContainer").transform;

        var pools = new PoolManagerSettings();
        // Each harvest pool is named after its template, so that name is the key under which its
        // objects are requested.
        foreach (var (template, quantity) in Models.HarvestPools())
            pools.pools.Add(new PoolManager.Pool { poolTemplate = template, startPoolQuantity = quantity, poolName = template.Name });
        Pools = new GameObject("PoolManager").AddComponent<PoolManager>();
        Pools.poolSettings = pools;

        House = BuildHouse(new GameObject("SingleBuilds").transform, Balancing);
        Ledger = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        Ledger.gameBalancing = Balancing;
        Ledger.singleBuildResourceStockAI = House;

        Player = IslandScene.Build(new Vec3(0f, 0.5f, -3f)).player;
    }

    static void ClearInstances() => HarvestWorld.ClearInstances();

    // Island content ---------------------------------------------------------------------------

    static void BuildIsland(GameObject root, IslandPlan plan)
    {
        Layers.Configure();
        var level = root.AddComponent<Level>();
        level.levelIndex = plan.levelIndex;
        foreach (var p in plan.plates) BuildPlate(root.transform, p);

        // The island's own copy of the house: only its place and options, the ledger moves the shared one here.
        var place = Models.Node(root.transform, "HousePlace", plan.housePlace);
        var own = place.AddComponent<BuildResourceStockAI>();
        own.isActiveOnStart = plan.houseActive;
        own.price = 500;

        // One counter runs over boats of both directions, so a forward boat followed by a
        // returning one gives BoatHouse0 and BoatBack1. It restarts for each island, which means
        // names are distinct only within one.
        int n = 0;
        foreach (var b in plan.boats) BuildBoat(root.transform, b, n++);
        if (plan.bridgeAt.HasValue) BuildBridge(root.transform, plan.bridgeAt.Value, plan.bridgeBuilt);
    }

    static void BuildPlate(Transform parent, PlatePlan p)
    {
        var plate = TestIsland.AddPlate(parent, p.x, p.y, p.price, p.built);
        foreach (var t in p.trees)
        {
            var tree = new GameObject("Tree", plate.buildParent);
            // The second tree coordinate is depth, not height: a plan entry of (2, -3) stands at
            // (2, 0, -3) below the plate's build parent.
            tree.transform.localPosition = new Vec3(t.x, 0f, t.y);
            Models.BuildTree(tree, Platform.eTreeType.treeGreen);
        }
    }

    /// <summary>Where the player stands on arrival by boat <paramref name="_n"/> of an island.</summary>
    public static Vec3 DockPoint(BoatPlan _b) => _b.at + new Vec3(0f, 0f, -2f);

    static void BuildBoat(Transform parent, BoatPlan s, int n)
    {
        var go = Models.Node(parent, s.forward ? "BoatOn" : "BoatBack", s.at);
        var boat = go.AddComponent<BuildBoat>();
        boat.buildName = (s.forward ? "BoatHouse" : "BoatBack") + n;
        boat.goToNextWorld = s.forward;
        boat.price = 100;
        boat.isActiveOnStart = s.built;
        var built = Models.Node(go.transform, "Built", Vec3.zero);
        boat.buildParent = built.transform;
        var body = Models.Node(built.transform, "Boat", new Vec3(0f, 0f, 2f));
        Models.FitBoat(boat, body.transform, new Vec3(0f, 0.5f, 0f));
        // The same offset as in DockPoint, which adds it to the planned place without asking the
        // scene. The two agree while the island root stands unturned at the origin, and they must
        // be changed together.
        boat.playerTargetOnDock = Models.Node(built.transform, "Dock", new Vec3(0f, 0f, -2f)).transform;
        var action = Models.Node(built.transform, "ActionZone", Vec3.zero);
        var zone = action.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vec3(2f, 2f, 2f);
        // Half the height of the box, so the zone reaches from the ground at y = 0 up to y = 2 and
        // a player standing on the plate is inside it.
        zone.center = new Vec3(0f, 1f, 0f);
        boat.buildActionTrigger = action.AddComponent<BuildActionTrigger>();
        var ui = Models.Node(go.transform, "PriceInterface", Vec3.zero);
        boat.priceInterfaceParent = ui.transform;
    }

    static void BuildBridge(Transform parent, Vec3 at, bool isBuilt)
    {
        var go = Models.Node(parent, "Bridge", at);
        var bridge = go.AddComponent<BuildBridge>();
        bridge.buildName = "Bridge";
        // A bridge that stands from the start costs nothing; one still to be bought asks for 300.
        bridge.price = isBuilt ? 0 : 300;
        bridge.isActiveOnStart = isBuilt;
        var built = Models.Node(go.transform, "Built", Vec3.zero);
        bridge.buildParent = built.transform;
        Models.FitBridge(bridge, built.transform, 10f);
        bridge.defaultObject = Models.Node(built.transform, "Flags", Vec3.zero);
        bridge.defaultObject.SetActive(false);
        var ui = Models.Node(go.transform, "PriceInterface", Vec3.zero);
        bridge.priceInterfaceParent = ui.transform;
    }

    /// <summary>The shared lumber house: a model, its action zone in front with the unloading area, the home point and the label.</summary>
    static BuildResourceStockAI BuildHouse(Transform parent, GameBalancing gb)
    {
        var go = Models.Node(parent, "LumberHouse", Vec3.zero);
        var house = go.AddComponent<BuildResourceStockAI>();
        house.buildName = "WoodStockLumber";
        house.price = 500;
        house.gameBalancing = gb;
        house.resourcePoolName = Models.WoodDropPool;
        var built = Models.Node(go.transform, "Built", Vec3.zero);
        house.buildParent = built.transform;
        Models.Part(built.transform, "Model", Models.Cube, Models.Wood, new Vec3(0f, 1f, 1.5f), new Vec3(3f, 2f, 2f));
        var variants = new GameObject[3];
        // Three empty nodes fill the upgrade slots, so the array holds no null entries although no
        // variant shows a model of its own.
        for (int i = 0; i < 3; i++) variants[i] = Models.Node(built.transform, "Variant" + i, Vec3.zero);
        house.upgradeBuildModelObjets = variants;
        var action = Models.Node(built.transform, "ActionZone", new Vec3(0f, 0f, -1f));
        var zone = action.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vec3(2.6f, 2f, 1.8f);
        // With the node at z = -1 and a depth of 1.8, the zone spans z = -1.9 to -0.1 in the
        // house's own space, clear of the model, which begins at z = 0.5.
        zone.center = new Vec3(0f, 1f, 0f);
        house.buildActionTrigger = action.AddComponent<BuildActionTrigger>();
        house.buildActionTrigger.build = house;
        house.buildActionTrigger.trigger = zone;
        Models.FitLumberHouse(house);
        // Turned by half a circle, so the home point faces -z, away from the model.
        house.spawnAgentTarget = Models.Node(built.transform, "Home", new Vec3(0f, 0f, -1f), new Vec3(0f, 180f, 0f)).transform;
        house.resourceDropTarget = Models.Node(built.transform, "DropTarget", new Vec3(0f, 1.4f, -1f)).transform;
        house.capacityText = Models.Node(built.transform, "Label", new Vec3(0f, 4f, 0f)).AddComponent<WorldText>();
        var ui = Models.Node(go.transform, "PriceInterface", Vec3.zero);
        house.priceInterfaceParent = ui.transform;
        return house;
    }

    // Helpers ----------------------------------------------------------------------------------

    public void Frames(int n) => Host.StepFrames(n);
    public void Seconds(float s) => Host.StepSeconds(s);

    public SaveContainer Save => SaveManager.saveContainer;

    /// <summary>
    /// Looked up through Level.Instance on each access, so after a change of level it gives the
    /// list of the new one. Do not keep the result across a journey.
    /// </summary>
    public List<LumberAI> Lumbers => Level.Instance.lumbersList;

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        EngineObject.FindObjectsOfType(list);
        return list;
    }

    /// <summary>Steps frames until the condition holds; false when it never did.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        // Counts frames of a sixtieth of a second, so 1.5 seconds allow 90 steps. The condition is
        // tested before each step and once more after the last; with zero seconds it is tested
        // once and no time passes.
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step();
        }
        return condition();
    }

    /// <summary>Puts a finger down at the screen centre and pushes it toward (dx, dy) in screen fractions; walking starts.</summary>
    public void HoldStick(float dx, float dy)
    {
        // The touch goes down and moves in separate frames, so the game sees the press before the
        // drag. A dx of 0.1 is a push of 72 pixels. The finger stays down on return, and the
        // player keeps walking until the test lifts it.
        Host.TouchDown(0, new Vec2(0.5f * 720f, 0.5f * 1280f));
        Host.Step();
        Host.TouchMove(0, new Vec2((0.5f + dx) * 720f, (0.5f + dy) * 1280f));
        Host.Step();
    }

    /// <summary>Moves the player far out of every zone (and out of the lumberjacks' way).</summary>
    public void ParkPlayer(Vec3 at)
    {
        // The position is set directly, without walking there; the step lets the game take note of
        // the new place.
        Player.transform.position = at;
        Host.Step();
    }

    public void Dispose()
    {
        // The runtime is shut down first, while its singletons are still set, and only then are
        // those cleared. The check allows for a test that has already ended the runtime itself.
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        ClearInstances();
        TestClock.Fix();
        // A folder that is locked or already gone must not turn a passed test into a failed one,
        // so these two errors are swallowed.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
