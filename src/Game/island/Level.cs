using Engine;

/// <summary>The island currently loaded. So far: its index and its sawmills.</summary>
public class Level : Component
{
    public static Level Instance;

    /// <summary>0-based index of the island among the worlds.</summary>
    public int levelIndex;
    /// <summary>The island's sawmills; after start-up only the shared sawmill.</summary>
    public List<BuildGenerator> buildGeneratorList = new();
    /// <summary>Every tree of the island.</summary>
    public List<ResourceController> resourceControllerList = new();
    /// <summary>AI lumberjacks spawned on this island, in spawn order.</summary>
    public List<LumberAI> lumbersList = new();
    /// <summary>Entry k holds the builds that wait for player level k + 1.</summary>
    public List<BuildLockByPlayerLevel> buildLockByPlayerLevelList = new();

    public class BuildLockByPlayerLevel
    {
        public int playerLevel;
        public List<Build> buildList = new();
    }

    readonly List<Build> cameraTourScratch = new();

    /// <summary>After a level-up: the builds waiting for that level show their price.</summary>
    public void DoActiveBuildByPlayerLevel(int _playerLevel)
    {
        if (_playerLevel < 1 || _playerLevel > buildLockByPlayerLevelList.Count) return;
        var entry = buildLockByPlayerLevelList[_playerLevel - 1];
        bool fps = Zelkit.SaveManager.saveContainer != null && Zelkit.SaveManager.saveContainer.debugInfo.fpsView;
        cameraTourScratch.Clear();
        for (int i = 0; i < entry.buildList.Count; i++)
        {
            var b = entry.buildList[i];
            if (b == null || b.state == Build.eState.Built) continue;
            if (!b.cameraMovementWhenBuyable || fps) b.DoShowPriceInterface(true);
            else cameraTourScratch.Add(b);
        }
        // The camera tour over these builds belongs to the build reveal; until it exists they show at once.
        for (int i = 0; i < cameraTourScratch.Count; i++) cameraTourScratch[i].DoShowPriceInterface(true);
    }

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
