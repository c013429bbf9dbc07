using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The first world with every plate and build bought (restored from the save as after a restart), the
/// bot chopping and selling, and 300 wood drops kept in play around the island.
/// </summary>
sealed class IslandFull : IScenario
{
    public string Name => "island-full";
    public int Frames => 10_000;

    const int DropsInPlay = 300;
    // Beyond the 300 kept out: what the trees throw and the flights under way, so the pool never grows while measured.
    const int SpareDrops = 200;
    const string WoodPool = "Wood";

    BotGame game;
    readonly List<ResourceDrop> lent = new();
    readonly List<Platform> plates = new();
    string folder;
    // its own draws, so the game's seeded source plays as it would
    readonly Random random = new(7);
    readonly List<ResourceController> trees = new();
    readonly FellCount felled = new();
    long coinsAtStart = -1, woodAtStart, woodPicked, coinsEarned;
    long outSum;
    int measured;

    public void Setup(HeadlessHost host)
    {
        folder = Path.Combine(Path.GetTempPath(), "timber-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
        SaveManager.saveContainer = null;
        game = new BotGame(host);
        host.StepFrames(3);
        BuyEverything();
        // the island again from the record, as the loader opens it
        SceneManager.LoadScene(GameScenes.Gameplay);
        SceneManager.LoadScene(GameScenes.UI, LoadSceneMode.Additive);
        host.StepFrames(3);
        if (!game.Start()) throw new InvalidOperationException("island-full: the game did not start");
        var level = Level.Instance;
        for (int i = 0; i < level.platformList.Count; i++)
            if (level.platformList[i].state == Build.eState.Built) plates.Add(level.platformList[i]);
        for (int i = 0; i < level.buildList.Count; i++)
            if (level.buildList[i].state != Build.eState.Built)
                throw new InvalidOperationException("island-full: not built after the restore: " + level.buildList[i].buildName);
        // The scenario measures play on the first world: its boat stays in port, so the bot chops and sells on.
        for (int i = 0; i < level.buildList.Count; i++)
            if (level.buildList[i] is BuildBoat boat && boat.goToNextWorld) boat.comingSoon = true;
        FirstIslandGame.RoomInPool(Models.WoodDropPool, DropsInPlay + SpareDrops);
        TopUpDrops();
        EngineObject.FindObjectsOfType(trees);
    }

    public void AfterFrame(HeadlessHost host)
    {
        var rm = ResourceManager.Instance;
        if (coinsAtStart < 0) { coinsAtStart = rm.coinCount; woodAtStart = rm.woodCount; }
        // wood goes up when picked, coins when sold (and spending never happens: all is bought)
        if (rm.woodCount > woodAtStart) woodPicked += rm.woodCount - woodAtStart;
        woodAtStart = rm.woodCount;
        if (rm.coinCount > coinsAtStart) coinsEarned += rm.coinCount - coinsAtStart;
        coinsAtStart = rm.coinCount;
        int outNow = 0;
        for (int i = 0; i < lent.Count; i++) if (lent[i].gameObject.activeSelf) outNow++;
        outSum += outNow;
        measured++;
        felled.Observe(trees);
    }

    // the bot chopped, picked up and sold, with 300 drops out all along
    public string Premise()
    {
        // drops lie 60 s, those thrown together go back together and are thrown again the next frame
        long drops = outSum / Math.Max(1, measured);
        PremiseFailed.Unless(drops >= DropsInPlay - 10, Name, $"{drops} drops in play on average, {DropsInPlay} wanted");
        PremiseFailed.Unless(felled.Count >= 3, Name, $"{felled.Count} trees felled while measured");
        PremiseFailed.Unless(woodPicked > 0, Name, "no wood picked up while measured");
        PremiseFailed.Unless(coinsEarned > 0, Name, "no wood sold while measured");
        return $"felled={felled.Count} wood={woodPicked} coins={coinsEarned} drops={drops}";
    }

    /// <summary>Every build of the island saved as bought, the single builds under their fixed names too.</summary>
    static void BuyEverything()
    {
        var level = Level.Instance ?? throw new InvalidOperationException("island-full: no island");
        var none = new List<int>();
        foreach (var b in level.buildList) Bought(b, none);
        foreach (var p in level.platformList) Bought(p, none);
        SaveManager.SaveBuild("Home", true, 0, none);
        SaveManager.SaveBuild("WoodGenerator", true, 0, none);
        SaveManager.SaveBuild("WoodStockLumber", true, 0, none);
        // the house's stock record, as its first unloading writes it
        SaveManager.SaveGeneratorResourceCount("WoodStockLumber", false, 0, 0, 1f);
        SaveManager.saveContainer.progression.sawmillUnlocked = true;
        SaveManager.saveContainer.progression.playerLevel = 10;
    }

    /// <summary>The build and what it waits for (a bridge still to come counts as there).</summary>
    static void Bought(Build b, List<int> none)
    {
        SaveManager.SaveBuild(b.buildName, true, 0, none);
        foreach (var need in b.buildNeedToAccess) SaveManager.SaveBuild(need, true, 0, none);
    }

    public void BeforeFrame(HeadlessHost host)
    {
        TopUpDrops();
        game.Bot.Tick();
    }

    /// <summary>Keeps 300 drops out of the pool: whatever went back is thrown again onto a plate away from the player.</summary>
    void TopUpDrops()
    {
        for (int i = lent.Count - 1; i >= 0; i--)
            if (!lent[i].gameObject.activeSelf) lent.RemoveAt(i);
        var pm = PoolManager.Instance;
        var container = LevelManager.Instance != null ? LevelManager.Instance.gameContainer : null;
        Vec3 me = Player.Instance.transform.position;
        while (lent.Count < DropsInPlay && plates.Count > 0)
        {
            var drop = pm.GetFromPool(WoodPool) as ResourceDrop;
            if (drop == null) break;
            var plate = plates[random.Next(plates.Count)];
            Vec3 p = plate.transform.position + new Vec3(random.NextSingle() * 8f - 4f, 1f, random.NextSingle() * 8f - 4f);
            if ((p - me).sqrMagnitude < 36f) p.x += p.x > me.x ? 6f : -6f;
            drop.transform.SetParent(container, true);
            drop.transform.SetPositionAndRotation(p, Quat.identity);
            drop.gain = 1;
            drop.platform = plate;
            drop.PlayResourceControllerDrop();
            lent.Add(drop);
        }
    }
}
