using Engine;
using Zelkit;

/// <summary>
/// The lumber house; one for the whole game, moved from island to island by the ledger. Built, it
/// employs as many AI lumberjacks as the count upgrade allows and stores what they bring home up to
/// the stock upgrade's capacity; the player collects the whole stock by walking into its zone.
/// The stock is kept per island, under the house's current name.
/// </summary>
public class BuildResourceStockAI : Build
{
    public ResourceManager.eResourceType resourceGenerate = ResourceManager.eResourceType.wood;
    public string resourcePoolName = "";
    public GameBalancing gameBalancing;
    public WorldText capacityText;
    public Transform resourceDropTarget;
    /// <summary>The AI lumberjack template.</summary>
    public Template agentTemplate;
    /// <summary>The AI lumberjacks' home point: their spawn rotation and their home target.</summary>
    public Transform spawnAgentTarget;
    public long resourceCount;

    /// <summary>Pieces shown flying to the player on a collection, at most.</summary>
    public const int MaxPiecesShown = 10;

    long shownCount = long.MinValue, shownCapacity = long.MinValue;

    GameBalancing Balancing
    {
        get
        {
            if (gameBalancing != null) return gameBalancing;
            if (ResourceManager.Instance != null && ResourceManager.Instance.gameBalancing != null) return ResourceManager.Instance.gameBalancing;
            return GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
        }
    }

    /// <summary>Stock capacity; follows the lumber-stock upgrade.</summary>
    public long Capacity => Balancing != null ? Balancing.GetStatLumberStock(false) : 0;

    /// <summary>Stock and capacity as the label shows them.</summary>
    public static string LabelText(long _count, long _capacity)
        => UnitPrefix.MetricPair(_count, " / ", _capacity);

    public bool CheckIsFull() => resourceCount >= Capacity;

    public override void DoShowBuild(bool _firstBuilt)
    {
        var save = SaveManager.saveContainer;
        save.progression.loggersHouseUnlocked = true;
        if (!_firstBuilt) resourceCount = save.GetGeneratorResourceCount(buildName);
        UpdateLabel();
        base.DoShowBuild(_firstBuilt);

        var gb = Balancing;
        var p = save.progression;
        if (gb != null && p.lumberCountLevel > gb.maxCountAI) p.lumberCountLevel = gb.maxCountAI;
        // Lumberjacks already at work on this island count: showing the house again never doubles them.
        int working = CountWorking();
        for (int i = working; i < p.lumberCountLevel; i++) InstantiateLumberAI();
    }

    static int CountWorking()
    {
        var level = Level.Instance;
        if (level == null) return 0;
        int n = 0;
        var list = level.lumbersList;
        for (int i = 0; i < list.Count; i++) if (list[i] != null) n++;
        return n;
    }

    /// <summary>Spawns one AI lumberjack under the level; it moves onto its home point on its first frame.</summary>
    public void InstantiateLumberAI()
    {
        var level = Level.Instance;
        if (agentTemplate == null || level == null) return;
        var rotation = spawnAgentTarget != null ? spawnAgentTarget.rotation : Quat.identity;
        var go = agentTemplate.Instantiate(level.transform, Vec3.zero, rotation);
        var ai = go.GetComponentInChildren<LumberAI>(true);
        if (ai == null) return;
        ai.homeTarget = spawnAgentTarget;
        if (ai.gameBalancing == null) ai.gameBalancing = Balancing;
        level.lumbersList.Add(ai);
    }

    /// <summary>Adds to the stock (negative removes), kept within 0 and the capacity, and saves it.</summary>
    public void AddResource(long _addResources)
    {
        long capacity = Capacity;
        resourceCount += _addResources;
        if (resourceCount < 0) resourceCount = 0;
        else if (resourceCount > capacity) resourceCount = capacity;
        UpdateLabel();
        SaveStock();
    }

    /// <summary>The player takes the whole stock; a few pieces fly to him for show.</summary>
    public override void EntryBuildAction()
    {
        long stock = resourceCount;
        SendPieces(resourcePoolName, resourceDropTarget != null ? resourceDropTarget : transform, (int)Math.Min(MaxPiecesShown, stock));
        if (stock > 0 && Player.Instance != null) Player.Instance.PickUpResource(stock);
        if (ResourceManager.Instance != null) ResourceManager.Instance.IncreaseResources(resourceGenerate, stock);
        resourceCount = 0;
        UpdateLabel();
        SaveStock();
    }

    public override void ExitBuildAction() { }

    /// <summary>The label and the saved record follow the upgrades; the model variant follows their sum.</summary>
    public override void UpgradeBuildModel()
    {
        UpdateLabel();
        SaveStock();
        var gb = ResourceManager.Instance != null ? ResourceManager.Instance.gameBalancing : Balancing;
        if (gb == null || gb.lumberjackStockBuildStepRatio <= 0) return;
        var p = SaveManager.saveContainer.progression;
        int k = (p.lumberCountLevel + p.lumberForceLevel + p.lumberSpeedLevel + p.lumberStockLevel - 4) / gb.lumberjackStockBuildStepRatio;
        ShowUpgradeVariant(k);
    }

    void SaveStock() => SaveManager.SaveGeneratorResourceCount(buildName, false, resourceCount, Capacity, 0f);

    void UpdateLabel()
    {
        if (capacityText == null) return;
        long capacity = Capacity;
        if (shownCount == resourceCount && shownCapacity == capacity) return;
        shownCount = resourceCount;
        shownCapacity = capacity;
        capacityText.text = LabelText(resourceCount, capacity);
    }
}
