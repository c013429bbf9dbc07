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

    // Lumberjacks built while the island loads and kept asleep under it: a purchase that brings one
    // (the house, the count upgrade) wakes one instead of building it in play.
    readonly List<GameObject> spareLumbers = new(16);
    Level spareLevel;

    /// <summary>Builds, asleep under <paramref name="_level"/>, the lumberjacks it may still employ (up to the count upgrade's maximum).</summary>
    public void PrepareLumberAI(Level _level)
    {
        if (agentTemplate == null || _level == null) return;
        // The last island's went with it.
        if (!ReferenceEquals(spareLevel, _level)) { spareLumbers.Clear(); spareLevel = _level; }
        var gb = Balancing;
        if (gb == null) return;
        int wanted = gb.maxCountAI - CountWorking() - spareLumbers.Count;
        for (int i = 0; i < wanted; i++)
        {
            var go = agentTemplate.Instantiate(_level.transform, Vec3.zero, Quat.identity);
            go.SetActive(false);
            spareLumbers.Add(go);
        }
    }

    /// <summary>The island goes, its sleeping lumberjacks with it: let go of them.</summary>
    public void ForgetSpareLumberAI(Level _level)
    {
        if (!ReferenceEquals(spareLevel, _level)) return;
        spareLumbers.Clear();
        spareLevel = null;
    }

    GameObject TakeSpareLumber(Level _level)
    {
        if (!ReferenceEquals(spareLevel, _level)) return null;
        while (spareLumbers.Count > 0)
        {
            var go = spareLumbers[spareLumbers.Count - 1];
            spareLumbers.RemoveAt(spareLumbers.Count - 1);
            if (go != null && go.transform.parent == _level.transform) return go;
        }
        return null;
    }

    /// <summary>Lumberjacks built ahead and still asleep on the current island.</summary>
    public int SpareLumberCount => spareLumbers.Count;

    /// <summary>Puts one AI lumberjack to work under the level (a sleeping one if the level has one); it moves onto its home point on its first frame.</summary>
    public void InstantiateLumberAI()
    {
        var level = Level.Instance;
        if (agentTemplate == null || level == null) return;
        var rotation = spawnAgentTarget != null ? spawnAgentTarget.rotation : Quat.identity;
        var go = TakeSpareLumber(level);
        if (go != null)
        {
            go.transform.SetPositionAndRotation(Vec3.zero, rotation);
            go.SetActive(true);
        }
        else go = agentTemplate.Instantiate(level.transform, Vec3.zero, rotation);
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
