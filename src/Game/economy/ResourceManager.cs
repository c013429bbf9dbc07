using Engine;
using Zelkit;

/// <summary>
/// The one ledger of coins and wood. Every gain and spending goes through it and is told through
/// <see cref="CountChanged"/>: the save record, the lower HUD and the back stacks listen. It also times special items, fills coin
/// bags, reckons the wood produced while the game was closed and places the three single builds
/// (upgrade hut, sawmill, lumber house) on the current island.
/// </summary>
public class ResourceManager : Component
{
    public enum eResourceType
    {
        coin = 0,
        wood = 1,
        /// <summary>Anything else (special items); the ledger keeps no counter for it.</summary>
        other = 2,
    }

    /// <summary>Where the single builds stand on one level.</summary>
    public class SingleBuildsBylevels
    {
        public int levelIndex;
        public Vec3 buildUpgradePosition;
        public Vec3 buildWoodGeneratorPosition;
        public Vec3 buildResourceStockAIPosition;
    }

    /// <summary>What a level template authors for one single build.</summary>
    sealed class SingleBuildTemplate
    {
        public bool isActiveOnStart;
        public List<string> buildNeedToAccess;
        public bool cameraMovementWhenBuyable;
        public bool displayRateScreenOnBuild;
        public Build.eState state;
    }

    sealed class LevelSingleBuilds
    {
        public SingleBuildTemplate upgrade, generator, stockAI;
    }

    /// <summary>One change of a counter: the count before and after.</summary>
    public delegate void CountChange(eResourceType _type, long _old, long _new);

    public static ResourceManager Instance;

    /// <summary>
    /// Raised after every set of a counter, also when the count stays. The record's mirror hears
    /// it first; others subscribe once and leave on their destruction.
    /// </summary>
    public event CountChange CountChanged;

    /// <summary>How many listen now (the record's mirror among them); for checks, not for play.</summary>
    internal int ListenerCount => CountChanged?.GetInvocationList().Length ?? 0;

    public GameBalancing gameBalancing;
    public long coinCount;
    public long woodCount;
    public float timeSinceLastSpecialItem;
    public BuildUpgrade singleBuildUpgrade;
    public BuildGenerator singleBuildWoodGenerator;
    public BuildResourceStockAI singleBuildResourceStockAI;
    public List<SingleBuildsBylevels> buildGeneratorByLevels = new();

    // Parallel to buildGeneratorByLevels: the single-build options each level template authors.
    readonly List<LevelSingleBuilds> levelTemplates = new();

    static SaveContainer.Progression Progression => SaveManager.saveContainer.progression;

    protected internal override void Awake()
    {
        Instance = this;
        // the record is the ledger's memory: it hears every change before anyone else
        CountChanged += SaveManager.MirrorLedger;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        var p = Progression;
        coinCount = p.coins;
        woodCount = p.woods;
        timeSinceLastSpecialItem = 0f;
        CollectSingleBuildPlaces();
        SetSingleBuildOnLevel();
    }

    protected internal override void Update()
    {
        timeSinceLastSpecialItem += Time.deltaTime;
    }

    // Counters -----------------------------------------------------------------------------

    static long SaturatingAdd(long _a, long _b)
    {
        long s = _a + _b;
        // Overflow happened when both operands share a sign that the sum does not.
        if (((_a ^ s) & (_b ^ s)) < 0) return _b > 0 ? long.MaxValue : long.MinValue;
        return s;
    }

    static long SaturatingSubtract(long _a, long _b)
    {
        long s = _a - _b;
        if (((_a ^ _b) & (_a ^ s)) < 0) return _b < 0 ? long.MaxValue : long.MinValue;
        return s;
    }

    /// <summary>Adds an amount; a negative amount lowers the count, never below 0.</summary>
    public void IncreaseResources(eResourceType type, long _value)
    {
        if (type == eResourceType.wood) SetCount(type, SaturatingAdd(woodCount, _value));
        else if (type == eResourceType.coin) SetCount(type, SaturatingAdd(coinCount, _value));
        SaveManager.Save(false);
    }

    /// <summary>Removes an amount, never below 0. The maxima are never lowered.</summary>
    public void DecreaseResources(eResourceType type, long _value)
    {
        if (type == eResourceType.wood) SetCount(type, SaturatingSubtract(woodCount, _value));
        else if (type == eResourceType.coin) SetCount(type, SaturatingSubtract(coinCount, _value));
        SaveManager.Save(false);
    }

    /// <summary>Floors the new count at 0, keeps it and tells the listeners.</summary>
    void SetCount(eResourceType type, long _count)
    {
        long c = Math.Max(_count, 0);
        long old;
        if (type == eResourceType.wood) { old = woodCount; woodCount = c; }
        else { old = coinCount; coinCount = c; }
        CountChanged?.Invoke(type, old, c);
    }

    // Special items, coin bag, offline wood ------------------------------------------------

    public void ResetSpecialItemTimer() => timeSinceLastSpecialItem = 0f;

    /// <summary>Coins in a coin bag: the minimum plus 15 % of the highest coin count reached.</summary>
    public long GetCoinOnCoinBag()
        => gameBalancing.minimumCoinsOnCoinBag + (long)((float)Progression.maxCoins * 0.15f);

    /// <summary>
    /// True while the offline screen shows wood that no button has taken yet. The saved stocks then
    /// hold exactly the wood shown (the time away is counted into them once), and the live sawmills
    /// leave their records alone, so a quit before a button keeps that wood owed in the stocks.
    /// </summary>
    public bool OfflineWoodShown { get; private set; }

    /// <summary>
    /// Wood in the offline-rewarding stocks: each saved stock plus what it produced in the seconds
    /// since the last write before this start, capped by its capacity. With
    /// <paramref name="_removeResource"/> the saved stocks and the live sawmills are emptied.
    /// </summary>
    public long GetOfflineWoods(bool _removeResource) => ReckonOfflineWoods(_removeResource, false);

    /// <summary>
    /// The offline wood as <see cref="GetOfflineWoods"/> reckons it, kept in the saved stocks until
    /// <c>GetOfflineWoods(true)</c> takes it: what the offline screen shows.
    /// </summary>
    public long HoldOfflineWoods() => ReckonOfflineWoods(false, true);

    long ReckonOfflineWoods(bool _removeResource, bool _hold)
    {
        // A clock set back gives negative seconds: the stock does not shrink for it. Once held, the
        // time away is in the stocks already.
        int seconds = OfflineWoodShown ? 0 : Math.Max(0, SaveManager.SecondStrikesBetween());
        long total = 0;
        var infos = SaveManager.saveContainer.generatorInfos;
        for (int i = 0; i < infos.Count; i++)
        {
            var entry = infos[i];
            if (!entry.canRewardOffline || NameSeenBefore(infos, i)) continue;
            float grown = entry.speedGeneration * (float)seconds;
            long produced = grown > 0f ? (grown >= 9.2e18f ? long.MaxValue : (long)grown) : 0;
            long stock = Math.Max(0, entry.count);
            long sum = stock > long.MaxValue - produced ? long.MaxValue : stock + produced;
            long paid = Math.Min(sum, entry.maxGeneration);
            total = total > long.MaxValue - paid ? long.MaxValue : total + paid;
            if (_removeResource) SaveManager.SaveGeneratorResourceCount(entry, 0);
            else if (_hold) entry.count = paid;
        }
        if (_removeResource || _hold)
        {
            // Later entries of a name were paid with the first; they are emptied too so they cannot pay again.
            for (int i = 0; i < infos.Count; i++)
                if (infos[i].canRewardOffline && NameSeenBefore(infos, i)) infos[i].count = 0;
        }
        if (_hold) OfflineWoodShown = true;

        if (_removeResource)
        {
            OfflineWoodShown = false;
            if (Level.Instance != null)
            {
                var generators = Level.Instance.buildGeneratorList;
                for (int i = 0; i < generators.Count; i++)
                {
                    var g = generators[i];
                    if (g != null && g.resourceGenerate == eResourceType.wood && g.canRewardOffline)
                        g.RemoveCurrentGeneration();
                }
            }
        }
        return total;
    }

    static bool NameSeenBefore(List<SaveContainer.GeneratorInfo> _infos, int _index)
    {
        string name = _infos[_index].generatorName;
        for (int j = 0; j < _index; j++)
            if (_infos[j].generatorName == name) return true;
        return false;
    }

    // Single builds ------------------------------------------------------------------------

    void CollectSingleBuildPlaces()
    {
        buildGeneratorByLevels = new List<SingleBuildsBylevels>();
        levelTemplates.Clear();
        var settings = LevelManager.Instance != null ? LevelManager.Instance.levelSettings : null;
        if (settings == null)
        {
            Log.Warning("No level settings: the single builds stay where they are.");
            return;
        }

        // Each template is built once under an inactive holder, so none of its components wakes.
        var holder = new GameObject("SingleBuildsProbe");
        holder.SetActive(false);
        try
        {
            for (int i = 0; i < settings.simpleLevels.Count; i++)
            {
                var entry = new SingleBuildsBylevels { levelIndex = i };
                var found = new LevelSingleBuilds();
                var template = settings.simpleLevels[i]?.level;
                if (template != null)
                {
                    var root = template.Instantiate(holder.transform);
                    var up = root.GetComponentInChildren<BuildUpgrade>(true);
                    var gen = root.GetComponentInChildren<BuildGenerator>(true);
                    var stock = root.GetComponentInChildren<BuildResourceStockAI>(true);
                    if (up != null) { entry.buildUpgradePosition = up.transform.position; found.upgrade = Snapshot(up); }
                    if (gen != null) { entry.buildWoodGeneratorPosition = gen.transform.position; found.generator = Snapshot(gen); }
                    if (stock != null) { entry.buildResourceStockAIPosition = stock.transform.position; found.stockAI = Snapshot(stock); }
                    DestroyImmediate(root);
                }
                buildGeneratorByLevels.Add(entry);
                levelTemplates.Add(found);
            }
        }
        finally { DestroyImmediate(holder); }
    }

    static SingleBuildTemplate Snapshot(Build _b) => new()
    {
        isActiveOnStart = _b.isActiveOnStart,
        buildNeedToAccess = new List<string>(_b.buildNeedToAccess),
        cameraMovementWhenBuyable = _b.cameraMovementWhenBuyable,
        displayRateScreenOnBuild = _b.displayRateScreenOnBuild,
        state = _b.state,
    };

    /// <summary>Moves and renames the three single builds for the current level.</summary>
    public void SetSingleBuildOnLevel()
    {
        int level = Progression.level;
        int k = -1;
        for (int i = 0; i < buildGeneratorByLevels.Count; i++)
        {
            if (buildGeneratorByLevels[i].levelIndex + 1 == level) { k = i; break; }
        }
        if (k < 0) return;

        var entry = buildGeneratorByLevels[k];
        var authored = k < levelTemplates.Count ? levelTemplates[k] : null;
        int n = entry.levelIndex;

        Place(singleBuildUpgrade, authored?.upgrade, false, SingleBuildName(n, "Home"), entry.buildUpgradePosition);
        Place(singleBuildWoodGenerator, authored?.generator, true, SingleBuildName(n, "WoodGenerator"), entry.buildWoodGeneratorPosition);
        Place(singleBuildResourceStockAI, authored?.stockAI, false, SingleBuildName(n, "WoodStockLumber"), entry.buildResourceStockAIPosition);
    }

    /// <summary>"Home" on the first level, "L{n}_Home" on the others.</summary>
    public static string SingleBuildName(int _levelIndex, string _baseName)
        => _levelIndex == 0 ? _baseName : "L" + _levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + _baseName;

    void Place(Build _build, SingleBuildTemplate _authored, bool _copyState, string _name, Vec3 _position)
    {
        if (_build == null) return;
        if (_authored == null)
        {
            Log.Warning($"No {_build.GetType().Name} in the level template of level {Progression.level}; {_build.buildName} keeps its place.");
            return;
        }
        _build.isActiveOnStart = _authored.isActiveOnStart;
        _build.buildNeedToAccess = new List<string>(_authored.buildNeedToAccess);
        _build.cameraMovementWhenBuyable = _authored.cameraMovementWhenBuyable;
        _build.displayRateScreenOnBuild = _authored.displayRateScreenOnBuild;
        if (_copyState) _build.state = _authored.state;
        _build.buildName = _name;
        _build.transform.position = _position;
    }
}
