using System.Collections;
using Engine;
using Zelkit;

/// <summary>
/// The island currently loaded: knows its builds, plates, trees and AI lumberjacks, restores them
/// from the save, and decides which builds become buyable after a purchase or a level-up.
/// </summary>
public class Level : Component, IPlayerHolder
{
    public static Level Instance;

    /// <summary>0-based index of the island among the worlds.</summary>
    public int levelIndex;
    /// <summary>Every build of the island used during play.</summary>
    public List<Build> buildList = new();
    public List<BuildUpgrade> buildUpgradeList = new();
    /// <summary>The island's sawmills; after start-up only the shared sawmill.</summary>
    public List<BuildGenerator> buildGeneratorList = new();
    public List<BuildResourceStockAI> buildResourceStockAIList = new();
    public List<Platform> platformList = new();
    /// <summary>Every tree of the island.</summary>
    public List<ResourceController> resourceControllerList = new();
    /// <summary>Entry k holds the builds that wait for player level k + 1.</summary>
    public List<BuildLockByPlayerLevel> buildLockByPlayerLevelList = new();
    /// <summary>AI lumberjacks spawned on this island, in spawn order.</summary>
    public List<LumberAI> lumbersList = new();

    int lastCountLumberAI;

    public class BuildLockByPlayerLevel
    {
        public int playerLevel;
        public List<Build> buildList = new();
    }

    /// <summary>Camera-tour rates: approach factor and chain speed after a purchase and after a level-up.</summary>
    public const float PurchaseTourDelay = 0.6f, PurchaseTourDuration = 0.7f, PurchaseTourChain = 1.8f;
    public const float LevelUpTourDelay = 1.4f, LevelUpTourDuration = 0.6f, LevelUpTourChain = 1f;

    readonly List<Build> cameraTourScratch = new();
    readonly List<Build> tourBuilds = new();
    Coroutine cameraTour;

    /// <summary>True while the camera flies over newly buyable builds.</summary>
    public bool IsTouring => cameraTour != null;
    public bool HoldsPlayer => IsTouring;

    static SaveContainer Save => SaveManager.saveContainer;
    static bool FpsView => Save != null && Save.debugInfo.fpsView;
    static int PlayerLevel => Save != null ? Save.progression.playerLevel : 0;

    protected internal override void Awake() => Instance = this;

    // The lumber house, shared by every island.
    static BuildResourceStockAI House => ResourceManager.Instance != null ? ResourceManager.Instance.singleBuildResourceStockAI : null;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        var house = House;
        if (house != null) house.ForgetSpareLumberAI(this);
        var player = Player.Instance;
        // A tour cut short by a world change must not leave the player frozen.
        if (cameraTour != null && player != null)
        {
            player.SetModeMove(this);
            player.forceCameraPosition = true;
        }
        cameraTour = null;
    }

    protected internal override void Start()
    {
        GetComponentsInChildren(false, buildList);
        GetComponentsInChildren(false, buildUpgradeList);
        GetComponentsInChildren(false, buildGeneratorList);
        GetComponentsInChildren(false, buildResourceStockAIList);
        GetComponentsInChildren(false, platformList);

        var gb = GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
        int entries = (gb != null ? gb.levelExpNeeds.Count : 0) + 1;
        buildLockByPlayerLevelList.Clear();
        for (int i = 0; i < entries; i++) buildLockByPlayerLevelList.Add(new BuildLockByPlayerLevel { playerLevel = i });
        lastCountLumberAI = Save != null ? Save.progression.lumberCountLevel : 0;
        Init();
        // The house may have lowered a saved count above the maximum while it was restored.
        if (Save != null) lastCountLumberAI = Save.progression.lumberCountLevel;
        // The walkable grid and the lumberjacks to come are made with the level, not when they are bought.
        IslandNavigation.Sync();
        var house = House;
        if (house != null) house.PrepareLumberAI(this);
    }

    /// <summary>Restores and shows every build: built ones built, reachable ones buyable, locked ones registered.</summary>
    public void Init()
    {
        for (int i = 0; i < buildUpgradeList.Count; i++) RemoveOwnCopy(buildUpgradeList[i]);
        for (int i = 0; i < buildGeneratorList.Count; i++) RemoveOwnCopy(buildGeneratorList[i]);
        for (int i = 0; i < buildResourceStockAIList.Count; i++) RemoveOwnCopy(buildResourceStockAIList[i]);

        var rm = ResourceManager.Instance;
        buildGeneratorList = new List<BuildGenerator>();
        if (rm != null && rm.singleBuildWoodGenerator != null) buildGeneratorList.Add(rm.singleBuildWoodGenerator);
        if (rm != null)
        {
            AddShared(rm.singleBuildWoodGenerator);
            AddShared(rm.singleBuildUpgrade);
            AddShared(rm.singleBuildResourceStockAI);
        }

        for (int i = 0; i < buildList.Count; i++) buildList[i].Initialisation();

        resourceControllerList.Clear();
        GetComponentsInChildren(false, resourceControllerList);

        for (int i = 0; i < buildList.Count; i++)
        {
            var b = buildList[i];
            if (b.isActiveOnStart || b.state == Build.eState.Built) b.DoShowBuild(false);
        }

        for (int e = 0; e < buildLockByPlayerLevelList.Count; e++) buildLockByPlayerLevelList[e].buildList.Clear();
        for (int i = 0; i < buildList.Count; i++)
        {
            var b = buildList[i];
            if (b.state == Build.eState.None && CheckBuildIsBuyable(b.buildNeedToAccess, b as Platform))
                b.DoShowPriceInterface(false);
            if (b.state != Build.eState.Built && b.playerLevelNeedToBuyable > 0 && b.playerLevelNeedToBuyable <= buildLockByPlayerLevelList.Count)
                buildLockByPlayerLevelList[b.playerLevelNeedToBuyable - 1].buildList.Add(b);
        }
    }

    void RemoveOwnCopy(Build _b)
    {
        if (_b == null) return;
        var rm = ResourceManager.Instance;
        // The shared copy may sit under the level in a fixture; never switch that one off.
        if (rm != null && (_b == rm.singleBuildUpgrade || _b == (Build)rm.singleBuildWoodGenerator || _b == rm.singleBuildResourceStockAI)) return;
        _b.gameObject.SetActive(false);
        buildList.Remove(_b);
    }

    void AddShared(Build _b)
    {
        if (_b == null) return;
        buildList.Remove(_b);
        buildList.Add(_b);
    }

    /// <summary>How many of the island's builds and plates that are for sale have been bought.</summary>
    public void CountBought(out int _bought, out int _total)
    {
        _bought = 0;
        _total = 0;
        for (int i = 0; i < buildList.Count; i++)
        {
            var b = buildList[i];
            if (b == null || b.isActiveOnStart || b.price <= 0) continue;
            _total++;
            if (b.state == Build.eState.Built) _bought++;
        }
    }

    /// <summary>The first build of the island with that name, or null.</summary>
    public Build FindBuild(string _name)
    {
        for (int i = 0; i < buildList.Count; i++)
            if (buildList[i] != null && buildList[i].buildName == _name) return buildList[i];
        return null;
    }

    /// <summary>Whether every named build is built and, for a plate, whether it touches a built plate of its sub-island.</summary>
    bool CheckBuildIsBuyable(List<string> _nameList, Platform _platformToCheck)
    {
        if (_nameList == null || _nameList.Count == 0) return true;
        int remaining = _nameList.Count;
        bool overBridge = false;
        for (int i = 0; i < buildList.Count; i++)
        {
            var b = buildList[i];
            if (b.state != Build.eState.Built || !_nameList.Contains(b.buildName)) continue;
            remaining--;
            if (b is BuildBridge) overBridge = true;
        }
        if (remaining >= 1) return false;
        // a plate reached by a built bridge opens its sub-island: it has no neighbour of its own yet
        if (_platformToCheck == null || overBridge) return true;

        Vec2 c = _platformToCheck.positionCoordonate;
        for (int i = 0; i < platformList.Count; i++)
        {
            var p = platformList[i];
            if (p == _platformToCheck || p.state != Build.eState.Built || p.islandIndex != _platformToCheck.islandIndex) continue;
            Vec2 o = p.positionCoordonate;
            if ((o.x == c.x && MathF.Abs(o.y - c.y) == 1f) || (o.y == c.y && MathF.Abs(o.x - c.x) == 1f)) return true;
        }
        return false;
    }

    /// <summary>After a purchase: every build whose conditions are now met becomes buyable.</summary>
    public void DoActiveOtherBuild(Build _newBuild)
    {
        cameraTourScratch.Clear();
        bool fps = FpsView;
        for (int i = 0; i < platformList.Count; i++)
        {
            var p = platformList[i];
            if (p.state != Build.eState.None || !CheckBuildIsBuyable(p.buildNeedToAccess, p)) continue;
            if (p.cameraMovementWhenBuyable) cameraTourScratch.Add(p);
            else p.DoShowPriceInterface(true);
        }
        for (int i = 0; i < buildList.Count; i++)
        {
            var b = buildList[i];
            if (b is Platform || b.state != Build.eState.None || !CheckBuildIsBuyable(b.buildNeedToAccess, null)) continue;
            // A level-locked build whose level is already reached opens now, so the camera flies to it now.
            if (b.cameraMovementWhenBuyable && !fps && (b.playerLevelNeedToBuyable < 1 || PlayerLevel >= b.playerLevelNeedToBuyable)) cameraTourScratch.Add(b);
            else b.DoShowPriceInterface(true);
        }
        if (cameraTourScratch.Count > 0) StartTour(PurchaseTourDelay, PurchaseTourDuration, PurchaseTourChain, false);
    }

    /// <summary>After a level-up: the builds waiting for that level show their price.</summary>
    public void DoActiveBuildByPlayerLevel(int _playerLevel)
    {
        if (_playerLevel < 1 || _playerLevel > buildLockByPlayerLevelList.Count) return;
        var entry = buildLockByPlayerLevelList[_playerLevel - 1];
        bool fps = FpsView;
        cameraTourScratch.Clear();
        for (int i = 0; i < entry.buildList.Count; i++)
        {
            var b = entry.buildList[i];
            if (b == null || b.state == Build.eState.Built) continue;
            // The level alone does not open a build whose prerequisites are still to buy; they open it later.
            if (b.state == Build.eState.None && !CheckBuildIsBuyable(b.buildNeedToAccess, b as Platform)) continue;
            if (!b.cameraMovementWhenBuyable || fps) b.DoShowPriceInterface(true);
            else cameraTourScratch.Add(b);
        }
        if (cameraTourScratch.Count > 0)
        {
            var gb = GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
            StartTour(LevelUpTourDelay, LevelUpTourDuration, LevelUpTourChain, gb != null && gb.CheckCanGetConsumablePower());
        }
    }

    void StartTour(float _delay, float _duration, float _chainSpeed, bool _showGift)
    {
        // A tour already under way takes the new builds on at its end.
        if (cameraTour != null)
        {
            for (int i = 0; i < cameraTourScratch.Count; i++)
                if (!tourBuilds.Contains(cameraTourScratch[i])) tourBuilds.Add(cameraTourScratch[i]);
            return;
        }
        tourBuilds.Clear();
        tourBuilds.AddRange(cameraTourScratch);
        cameraTour = StartCoroutine(BuildActivationCameraAnimationThread(tourBuilds, _delay, _duration, _chainSpeed, _showGift));
    }

    /// <summary>Approach rate of the camera toward build <paramref name="_index"/> of a tour, in t per second.</summary>
    public static float TourRate(int _index, float _duration, float _chainSpeed) => _duration * (_chainSpeed * _index + 1f);

    static bool LevelUpShowing() => Player.Instance != null && Player.Instance.levelUp != null && Player.Instance.levelUp.IsShowing;

    static bool PriorityScreenShown() => UIManager.Instance != null && UIManager.Instance.CheckPriorityScreenOnDisplay();

    IEnumerator BuildActivationCameraAnimationThread(List<Build> _buildList, float _delay, float _duration, float _chainSpeed, bool _showGift)
    {
        while (PriorityScreenShown()) yield return null;
        yield return new WaitForSeconds(_delay);
        // The level-up label above the player is seen before the camera flies off.
        while (PriorityScreenShown() || LevelUpShowing()) yield return null;

        var player = Player.Instance;
        if (player != null)
        {
            player.SetModeVoid(this);
            player.forceCameraPosition = false;
        }
        var cam = Camera.main;
        Transform rig = cam != null ? (cam.transform.parent != null ? cam.transform.parent : cam.transform) : null;

        for (int i = 0; i < _buildList.Count; i++)
        {
            var b = _buildList[i];
            float t = 0f;
            bool shown = false;
            float rate = TourRate(i, _duration, _chainSpeed);
            while (true)
            {
                t += Time.deltaTime * rate;
                if (rig != null && b != null)
                {
                    var anchor = b.priceParentObject != null ? b.priceParentObject.transform : b.transform;
                    Vec3 target = anchor.position + (player != null ? player.offsetCamera : new Vec3(0f, 12f, -14f));
                    Vec3 at = rig.position;
                    rig.position = at + (target - at) * Mathf.Clamp01(t);
                }
                if (!shown && t > 0.5f)
                {
                    shown = true;
                    if (b != null && b.state != Build.eState.Built)
                    {
                        b.DoShowPriceInterface(true);
                        if (b.priceParentObject != null)
                            b.priceParentObject.transform.DOScale(1.15f, 0.3f).SetLoops(4, LoopType.Yoyo);
                    }
                }
                if (t >= 1f) break;
                yield return null;
            }
            yield return new WaitForSeconds(1f);
        }

        if (player != null)
        {
            player.SetModeMove(this);
            player.forceCameraPosition = true;
        }
        if (_showGift) Log.Info(" gift BuildActivationCameraAnimationThread============= ");
        cameraTour = null;
        tourBuilds.Clear();
    }

    /// <summary>Applies the upgrade levels: build models, AI speed and count, the player's pick-up radius.</summary>
    public void SetUpgradeBuildsInfos()
    {
        for (int i = 0; i < buildList.Count; i++) buildList[i].UpgradeBuildModel();
        for (int i = 0; i < lumbersList.Count; i++) if (lumbersList[i] != null) lumbersList[i].ChangeSpeed();

        var save = Save;
        int count = save != null ? save.progression.lumberCountLevel : lastCountLumberAI;
        var house = House;
        if (house != null && house.state == Build.eState.Built)
        {
            if (lastCountLumberAI < count) house.InstantiateLumberAI();
            else if (count < lastCountLumberAI && lumbersList.Count > 0)
            {
                var last = lumbersList[lumbersList.Count - 1];
                lumbersList.RemoveAt(lumbersList.Count - 1);
                if (last != null) Destroy(last.gameObject);
            }
        }
        lastCountLumberAI = count;

        var player = Player.Instance;
        var gb = GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
        if (player != null && player.resourceDropTrigger != null && gb != null)
            player.resourceDropTrigger.radius = gb.GetStatPullRange(false);
    }
}
