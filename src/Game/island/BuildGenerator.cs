using System.Collections;
using Engine;
using Zelkit;
using Zelkit.Monetization;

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
    bool keepSavedStock;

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
        if (!_firstBuilt)
        {
            // Restored at start: the record may still hold the stock left at the last quit.
            var saved = SaveManager.saveContainer.FindGenerator(buildName);
            keepSavedStock = saved != null && saved.canRewardOffline && saved.count > 0;
        }
        SaveManager.saveContainer.progression.sawmillUnlocked = true;
        base.DoShowBuild(_firstBuilt);
        SetLabel(0, Capacity);
        RestartGeneration();
    }

    public override void UpgradeBuildModel()
    {
        var p = SaveManager.saveContainer.progression;
        var balancing = ResourceManager.Instance != null && ResourceManager.Instance.gameBalancing != null
            ? ResourceManager.Instance.gameBalancing : Balancing;
        if (balancing.sawmillBuildStepRatio > 0)
            ShowUpgradeVariant((p.sawmillSpeedLevel + p.sawmillStockLevel - 2) / balancing.sawmillBuildStepRatio);

        // Upgrades reach every build; one that is not built yet neither produces nor keeps a record.
        if (state != eState.Built) return;
        long capacity = Capacity;
        SetLabel(resourceCount, capacity);
        SaveRecord(resourceCount, capacity, Rate);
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
        // The offline reward empties every sawmill of the island, also one not built yet.
        if (state != eState.Built) return;
        SaveRecord(resourceCount, Capacity, Rate);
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
            SaveRecord(resourceCount, capacity, rate);
            SetLabel(resourceCount, capacity);
            yield return null;
        }
        generation = null;
    }

    /// <summary>
    /// Writes the stock to the generator record, except while the record still holds the stock of
    /// the last session that the offline reward has not taken yet (the live stock starts empty).
    /// </summary>
    void SaveRecord(long _count, long _capacity, float _rate)
    {
        // The offline screen shows the saved stock: it stays there until a button takes it.
        if (canRewardOffline && ResourceManager.Instance != null && ResourceManager.Instance.OfflineWoodShown) return;
        if (keepSavedStock)
        {
            var saved = SaveManager.saveContainer.FindGenerator(buildName);
            if (saved != null && saved.count > 0) return;
            keepSavedStock = false;
        }
        SaveManager.SaveGeneratorResourceCount(buildName, canRewardOffline, _count, _capacity, _rate);
    }

    /// <summary>"stock / capacity", rebuilt only when one of them changed.</summary>
    void SetLabel(long _count, long _capacity)
    {
        if (capacityText == null || (_count == shownCount && _capacity == shownCapacity)) return;
        shownCount = _count;
        shownCapacity = _capacity;
        capacityText.text = UnitPrefix.MetricPair(_count, " / ", _capacity);
    }

    // Decorative pieces: the ledger is credited once by the caller.
    void SendPieces(int _count) => SendPieces(resourcePoolName, resourceDropTarget != null ? resourceDropTarget : transform, _count);
}
