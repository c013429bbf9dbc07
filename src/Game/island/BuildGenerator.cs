using System.Collections;
using Engine;
using Zelkit;

/// <summary>
/// The sawmill: fills its stock over time up to its capacity and writes the stock to the save
/// record, so production while the game is closed can be reckoned on the next start. Walking into
/// its action zone hands the whole stock to the player.
/// </summary>
public class BuildGenerator : Build
{
    const int MaxPieces = 10;

    public ResourceManager.eResourceType resourceGenerate = ResourceManager.eResourceType.wood;
    /// <summary>Pool of the pieces that fly to the player on collection.</summary>
    public string resourcePoolName = "";
    /// <summary>Whether production while the game is closed is offered on the next start.</summary>
    public bool canRewardOffline = true;
    public GameBalancing gameBalancing;
    /// <summary>The stock-and-capacity label.</summary>
    public WorldText capacityText;
    /// <summary>Where the collected pieces appear.</summary>
    public Transform resourceDropTarget;
    /// <summary>Current stock; each start begins with an empty sawmill.</summary>
    public int resourceCount;

    Coroutine generation;
    // What the label shows, so its text is rebuilt only when a number changes.
    long shownCount = -1, shownCapacity = -1;

    GameBalancing Balancing
    {
        get
        {
            if (gameBalancing == null && GameManager.Instance != null) gameBalancing = GameManager.Instance.gameBalancing;
            return gameBalancing;
        }
    }

    long Capacity => Balancing.GetStatSawmillStock(false);
    float Rate => Balancing.GetStatSawmillSpeed(false);

    /// <summary>Whether production is running (false while hidden, buyable or full).</summary>
    public bool IsProducing => generation != null && generation.IsRunning;

    public override void DoShowBuild(bool _firstBuilt)
    {
        SaveManager.saveContainer.progression.sawmillUnlocked = true;
        base.DoShowBuild(_firstBuilt);
        SetLabel(0, Capacity);
        RestartGeneration();
    }

    public override void UpgradeBuildModel()
    {
        long capacity = Capacity;
        SetLabel(resourceCount, capacity);
        SaveManager.SaveGeneratorResourceCount(buildName, canRewardOffline, resourceCount, capacity, Rate);

        var p = SaveManager.saveContainer.progression;
        var balancing = ResourceManager.Instance != null && ResourceManager.Instance.gameBalancing != null
            ? ResourceManager.Instance.gameBalancing : Balancing;
        // A ratio below 1 would divide by zero; it reads as one variant per level step.
        int ratio = Math.Max(1, balancing.sawmillBuildStepRatio);
        var variants = upgradeBuildModelObjets;
        if (variants != null && variants.Length > 0)
        {
            int k = Math.Min((p.sawmillSpeedLevel + p.sawmillStockLevel - 2) / ratio, variants.Length - 1);
            for (int i = 0; i < variants.Length; i++)
                if (variants[i] != null) variants[i].SetActive(i == k);
        }
        RestartGeneration();
    }

    public override void EntryBuildAction()
    {
        SendPieces(Math.Min(MaxPieces, resourceCount));
        if (resourceCount > 0 && Player.Instance != null) Player.Instance.PickUpResource(resourceCount);
        if (ResourceManager.Instance != null) ResourceManager.Instance.IncreaseResources(resourceGenerate, resourceCount);
        RemoveCurrentGeneration();
    }

    public override void ExitBuildAction()
    {
        MonetizationManager.ShowInterstitialAd();
        ChannelSdk.OpenAd("extra_win");
    }

    /// <summary>Empties the stock, saves the empty record and starts production again.</summary>
    public void RemoveCurrentGeneration()
    {
        StopGeneration();
        resourceCount = 0;
        SaveManager.SaveGeneratorResourceCount(buildName, canRewardOffline, resourceCount, Capacity, Rate);
        StartGeneration();
    }

    void RestartGeneration()
    {
        StopGeneration();
        StartGeneration();
    }

    void StartGeneration()
    {
        if (isActiveAndEnabled) generation = StartCoroutine(GenerationResource());
    }

    void StopGeneration()
    {
        if (generation != null) StopCoroutine(generation);
        generation = null;
    }

    IEnumerator GenerationResource()
    {
        yield return null;
        float t = resourceCount;
        while (true)
        {
            long capacity = Capacity;
            if (resourceCount >= capacity) break;
            float rate = Rate;
            t += Time.deltaTime * rate;
            resourceCount = (int)Math.Min((long)t, capacity);
            SaveManager.SaveGeneratorResourceCount(buildName, canRewardOffline, resourceCount, capacity, rate);
            SetLabel(resourceCount, capacity);
            yield return null;
        }
        generation = null;
    }

    /// <summary>"stock / capacity", rebuilt only when one of them changed.</summary>
    void SetLabel(long _count, long _capacity)
    {
        if (capacityText == null || (_count == shownCount && _capacity == shownCapacity)) return;
        shownCount = _count;
        shownCapacity = _capacity;
        capacityText.text = string.Concat(UnitPrefix.SetMetricPrefix(_count), " / ", UnitPrefix.SetMetricPrefix(_capacity));
    }

    // Decorative pieces: the ledger is credited once by the collection itself.
    void SendPieces(int _count)
    {
        var pools = PoolManager.Instance;
        if (pools == null) return;
        Transform from = resourceDropTarget != null ? resourceDropTarget : transform;
        Transform container = LevelManager.Instance != null ? LevelManager.Instance.gameContainer : null;
        for (int i = 0; i < _count; i++)
        {
            if (pools.GetFromPool(resourcePoolName) is not ResourceDrop piece) return;
            piece.transform.position = from.position;
            piece.transform.rotation = Quat.identity;
            piece.transform.SetParent(container, true);
            piece.giveResource = false;
            piece.PlayPlayerAttraction(i / 10f);
        }
    }
}
