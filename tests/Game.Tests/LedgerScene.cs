/*
 * Builds the smallest world in which the ledger can run: a fresh save record, a headless host,
 * level templates, HUD, player and the three single builds that the ledger places. The constructor
 * lets the caller edit the record, wires the objects and then runs one frame, so a test starts
 * with counters loaded and builds in place. The assertion helpers compare the ledger with the
 * record and the HUD after a change, and Dispose ends the host and then the record.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// The ledger with the lower HUD, the player's back stacks (two columns of ten pieces) and three
/// island templates that each hold an upgrade hut, a sawmill and a lumber house.
/// </summary>
sealed class LedgerScene : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fresh record is in place when the
    /// prepare callback edits SaveManager.saveContainer.
    /// </summary>
    public readonly FreshRecord Record = new();
    public readonly HeadlessHost Host;
    public readonly ResourceManager Ledger;
    public readonly ScreenHUDLow Hud;
    public readonly StacksManager Stacks;
    public readonly BuildUpgrade Upgrade;
    public readonly BuildGenerator Sawmill;
    public readonly BuildResourceStockAI LumberHouse;
    public readonly GameBalancing Balancing = new();

    public static Vec3 UpgradePlace(int i) => new(10f * i + 1f, 0f, 2f);
    public static Vec3 SawmillPlace(int i) => new(10f * i + 3f, 0f, 4f);
    public static Vec3 LumberHousePlace(int i) => new(10f * i + 5f, 0f, 6f);

    public LedgerScene(Action<SaveContainer> prepare = null, int islands = 3)
    {
        // This must come before the first frame, in which the ledger copies its counters from the
        // record; a later edit would leave the two apart.
        prepare?.Invoke(SaveManager.saveContainer);
        Host = new HeadlessHost();

        var settings = new LevelSettings();
        for (int i = 0; i < islands; i++)
        {
            // A for loop has one variable shared by all its passes, and the template's callback
            // runs later. Without this copy each island would be built with i equal to islands, so
            // 3 instead of 0, 1 and 2.
            int island = i;
            settings.simpleLevels.Add(new LevelSettings.SubLevel { level = new Template("Island" + i, root => BuildIsland(root, island)) });
        }
        var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.levelSettings = settings;
        // The ledger places its builds by these templates; this scene instantiates no island.
        settings.noLevel = true;

        var hudGo = new GameObject("HUDLow", null, ui: true);
        Hud = hudGo.AddComponent<ScreenHUDLow>();
        Hud.totalCoinsText = new GameObject("Coins", hudGo.transform, ui: true).AddComponent<Text>();
        Hud.totalWoodsText = new GameObject("Woods", hudGo.transform, ui: true).AddComponent<Text>();

        var player = new GameObject("Player").AddComponent<Player>();
        var back = new GameObject("Stacks", player.transform);
        for (int c = 0; c < 2; c++)
        {
            var column = new GameObject("Column" + c, back.transform);
            for (int j = 0; j < 10; j++) new GameObject("Piece" + j, column.transform);
            // The scene fills neither the controller's stacks nor the manager's stackControllers
            // by hand. Pieces are therefore created before their column's controller, and columns
            // before the manager; keep that order.
            column.AddComponent<StackController>();
        }
        Stacks = back.AddComponent<StacksManager>();
        player.stacksManager = Stacks;

        var singles = new GameObject("SingleBuilds");
        Upgrade = new GameObject("Upgrade", singles.transform).AddComponent<BuildUpgrade>();
        Sawmill = new GameObject("Sawmill", singles.transform).AddComponent<BuildGenerator>();
        Sawmill.gameBalancing = Balancing;
        LumberHouse = new GameObject("LumberHouse", singles.transform).AddComponent<BuildResourceStockAI>();

        Ledger = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        Ledger.gameBalancing = Balancing;
        Ledger.singleBuildUpgrade = Upgrade;
        Ledger.singleBuildWoodGenerator = Sawmill;
        Ledger.singleBuildResourceStockAI = LumberHouse;
        // Runs the first frame only once the ledger's references are set, since this frame loads
        // the counters and places the single builds.
        Host.Step();
    }

    static void BuildIsland(GameObject root, int i)
    {
        var plates = new GameObject("Plates", root.transform);
        // This hut hangs below Plates while Hut2 hangs straight from the root. A depth-first
        // search meets this one first; a breadth-first search would return Hut2, which has no
        // Plate entry.
        var up = new GameObject("Hut", plates.transform).AddComponent<BuildUpgrade>();
        up.transform.localPosition = UpgradePlace(i);
        up.buildName = "authored hut";
        up.buildNeedToAccess.Add("Plate_" + i);
        up.cameraMovementWhenBuyable = i == 2;
        var gen = new GameObject("Mill", root.transform).AddComponent<BuildGenerator>();
        gen.transform.localPosition = SawmillPlace(i);
        gen.state = i == 0 ? Build.eState.Built : Build.eState.Buyable;
        gen.isActiveOnStart = i == 0;
        var stock = new GameObject("House", root.transform).AddComponent<BuildResourceStockAI>();
        stock.transform.localPosition = LumberHousePlace(i);
        stock.displayRateScreenOnBuild = true;
        // A second hut further down the hierarchy is not the first one.
        new GameObject("Hut2", root.transform).AddComponent<BuildUpgrade>().buildName = "second hut";
    }

    public SaveContainer.Progression Progression => SaveManager.saveContainer.progression;

    public int PiecesShown(int column)
    {
        int n = 0;
        foreach (var piece in Stacks.stackControllers[column].stacks) if (piece.activeSelf) n++;
        return n;
    }

    /// <summary>The record agrees with the counters, and the HUD shows them.</summary>
    public void AssertInvariant()
    {
        AssertRecord();
        Assert.Equal(UnitPrefix.SetMetricPrefix(Ledger.coinCount), Hud.totalCoinsText.text);
        Assert.Equal(UnitPrefix.SetMetricPrefix(Ledger.woodCount), Hud.totalWoodsText.text);
    }

    /// <summary>The counters, the record's mirrors and maxima agree.</summary>
    public void AssertRecord()
    {
        var p = Progression;
        Assert.Equal(Ledger.coinCount, p.coins);
        Assert.Equal(Ledger.woodCount, p.woods);
        Assert.True(p.maxCoins >= Ledger.coinCount, $"maxCoins {p.maxCoins} < {Ledger.coinCount}");
        Assert.True(p.maxWoods >= Ledger.woodCount, $"maxWoods {p.maxWoods} < {Ledger.woodCount}");
        Assert.True(Ledger.coinCount >= 0 && Ledger.woodCount >= 0);
    }

    public void Dispose()
    {
        Host.Dispose();
        Record.Dispose();
    }
}
