using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// A player with one finger on the stick, fed through the real touch controller: finger down in the
/// middle of the screen, pushed toward where it wants to go, lifted to stop. It chops the nearest
/// standing tree while its back has room, carries the wood to the shop, and stands in the cheapest
/// price zone it can pay for when it has the coins. It fetches the stock of the sawmill and the lumber
/// house when they are well filled, crosses bridges, and once nothing is left to buy on a world it
/// stands aboard the boat to the next one and plays on there. Call <see cref="Tick"/> before every frame.
/// </summary>
public sealed class IslandBot
{
    public enum Goal { Idle, Tree, Drop, Sell, Buy, Collect, Sail }

    /// <summary>How far the finger sits from where it went down, in screen fractions (inside the leash).</summary>
    const float StickReach = 0.06f;
    /// <summary>Close enough to a tree for the stroke sensor to take it.</summary>
    const float TreeReach = 1.25f;
    /// <summary>Wood lying this close after a felling is picked up before the next tree.</summary>
    const float DropSearch = 5f;
    /// <summary>Frames without getting closer before the bot steps aside.</summary>
    const int StuckFrames = 45;
    /// <summary>Frames of walking toward a tree or a zone before the bot gives it up for a while
    /// (the whole island is crossed in well under half of it).</summary>
    const int WalkTimeout = 60 * 60;
    /// <summary>How long a given-up tree or zone is left be.</summary>
    const int BanFrames = 60 * 60;
    /// <summary>Frames in the shop without a sale, or in a price zone without the price falling,
    /// before the bot steps out and in again (a zone that appeared around it has not seen it enter).</summary>
    const int StallFrames = 90;
    /// <summary>Step-outs tried before a stalled zone is given up for a while.</summary>
    const int MaxReentries = 2;
    /// <summary>The shop's build name on the first world.</summary>
    public const string ShopName = "ConvertWoodToCoin";
    /// <summary>Share of a sawmill's or lumber house's capacity at which the bot goes to fetch it.</summary>
    const float CollectShare = 0.6f;
    /// <summary>Frames aboard a boat without the voyage starting before the bot steps off and on again.</summary>
    const int BoardFrames = 240;

    readonly HeadlessHost host;
    readonly List<ResourceController> trees = new();
    readonly List<ResourceDrop> drops = new();
    readonly List<Button> buttons = new();
    readonly Dictionary<Build, Collider> buyZones = new();
    readonly Dictionary<Build, Collider> actionZones = new();
    readonly List<BuildBridge> bridges = new();
    /// <summary>The island the lists above were read from.</summary>
    Level surveyed;

    Goal goal;
    Build goalBuild;
    /// <summary>What the bot is after, and the build when that is a zone.</summary>
    public Goal CurrentGoal => goal;
    public Build GoalBuild => goalBuild;
    ResourceController goalTree;
    ResourceDrop goalDrop;

    bool fingerDown;
    int frame;
    int goalFrame;
    float bestDistance;
    int bestFrame;
    int detourUntil;
    int detourSide = 1;
    long zoneMark;
    int zoneMarkFrame;
    int dropsLeftFrame;
    /// <summary>Trees and zones the bot could not reach or use, with the frame until which it leaves them be.</summary>
    readonly Dictionary<Component, int> banned = new();
    int screenFrames;
    // Dismiss taps in a row that left the player held; after a few the bot uses the back key.
    int dismissTries;
    int arrivedFrame;
    int stepOutUntil;
    int reentries;

    /// <summary>Wood at which every piece on the back shows: the bot stops chopping there.</summary>
    public long WoodCapacity { get; private set; } = 40;

    public IslandBot(HeadlessHost host)
    {
        this.host = host;
    }

    /// <summary>One line on what the bot is doing (for traces; allocates).</summary>
    public string Describe(float seconds)
    {
        var p = Me != null ? Me.transform.position : Vec3.zero;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "t={0:F0} world={9} goal={1} build={2} wood={3} coins={4} level={5} pos=({6:F1},{7:F1}) move={8}",
            seconds, goal, goalBuild != null ? goalBuild.buildName : "-", Ledger?.woodCount, Ledger?.coinCount,
            SaveManager.saveContainer?.progression.playerLevel, p.x, p.z, Me != null && Me.canMove,
            Level.Instance != null ? Level.Instance.levelIndex + 1 : 0) + (Me != null && !Me.canMove ? " screens=" + OpenScreens() + " cam=" + Me.forceCameraPosition : "");
    }

    static string OpenScreens()
    {
        var ui = UIManager.Instance;
        if (ui == null) return "-";
        var sb = new System.Text.StringBuilder();
        foreach (var s in ui.screens)
            if (s != null && s.parentGO != null && s.parentGO.activeInHierarchy) sb.Append(s.screenName).Append(',');
        return sb.ToString();
    }

    /// <summary>Frames spent on each goal, and with the finger down.</summary>
    public readonly int[] GoalFrames = new int[7];
    public int WalkingFrames { get; private set; }
    /// <summary>Panels closed by a tap.</summary>
    public int PanelsClosed { get; private set; }

    static Player Me => Player.Instance;
    static ResourceManager Ledger => ResourceManager.Instance;

    /// <summary>Reads the island once it stands: its trees and the size of the back stacks.</summary>
    void Survey()
    {
        trees.Clear();
        EngineObject.FindObjectsOfType(trees, includeInactive: true);
        drops.Clear();
        EngineObject.FindObjectsOfType(drops, includeInactive: true);
        WoodCapacity = BackCapacity(Me.stacksManager);
        bridges.Clear();
        var builds = Level.Instance.buildList;
        for (int i = 0; i < builds.Count; i++)
            if (builds[i] is BuildBridge br) bridges.Add(br);
    }

    /// <summary>A new island stands (the boat sailed): forget everything read from the old one.</summary>
    void Forget()
    {
        trees.Clear();
        drops.Clear();
        buyZones.Clear();
        actionZones.Clear();
        banned.Clear();
        bridges.Clear();
        goalTree = null;
        goalDrop = null;
        SetGoal(Goal.Idle, null, fresh: true);
    }

    /// <summary>The least wood that shows every piece of every column (piece j shows while 2j is below
    /// the wood left after the earlier columns' pieces).</summary>
    public static long BackCapacity(StacksManager stacks)
    {
        if (stacks == null || stacks.stackControllers.Count == 0) return 40;
        long passed = 0, need = 0;
        for (int i = 0; i < stacks.stackControllers.Count; i++)
        {
            int n = stacks.stackControllers[i].stacks.Count;
            if (n > 0) need = Math.Max(need, 2L * (n - 1) + passed + 1);
            passed += n;
        }
        return need;
    }

    public void Tick()
    {
        var me = Me;
        if (me == null || Ledger == null || Level.Instance == null) { Lift(); return; }
        if (Level.Instance != surveyed) { Forget(); surveyed = Level.Instance; }
        if (trees.Count == 0) Survey();
        if (goal == Goal.Sail) ConfirmVoyage();

        if (!me.canMove)
        {
            Lift();
            // a screen or panel that took the stick away (the camera tour and a voyage give it back by themselves)
            if (me.forceCameraPosition && !Sailing() && ++screenFrames > 30)
            {
                if (++dismissTries > 3 && ClosableScreenShown()) { host.TapKey(KeyCode.Escape); dismissTries = 0; }
                else DismissScreen();
                screenFrames = 0;
            }
            return;
        }
        screenFrames = 0;
        dismissTries = 0;
        // the bot's clock runs only while it may walk, so a camera tour or a panel eats no timeout
        frame++;

        Decide(me);
        GoalFrames[(int)goal]++;
        if (fingerDown) WalkingFrames++;
        switch (goal)
        {
            case Goal.Tree: WorkTree(me); break;
            case Goal.Drop: WorkDrop(me); break;
            case Goal.Sell: WorkZone(me, actionZones, goalBuild, true); break;
            case Goal.Buy: WorkZone(me, buyZones, goalBuild, false); break;
            case Goal.Collect: WorkZone(me, actionZones, goalBuild, true); break;
            case Goal.Sail: WorkZone(me, actionZones, goalBuild, true, BoardFrames); break;
            default: Lift(); break;
        }
    }

    // Choosing ------------------------------------------------------------------------------

    void Decide(Player me)
    {
        long wood = Ledger.woodCount, coins = Ledger.coinCount;
        var shop = Shop();

        // a zone already being worked keeps the bot until it is done there
        if (goal == Goal.Buy && StillBuying(goalBuild)) return;
        if (goal == Goal.Sell && shop != null && shop == goalBuild && wood >= Batch(shop)) return;
        if (goal == Goal.Collect && goalBuild != null && Stock(goalBuild) > 0 && !IsBanned(goalBuild)) return;
        if (goal == Goal.Sail && goalBuild is BuildBoat sailing && (sailing.OnVoyage || BoatReady() == sailing)) return;

        var buy = CheapestAffordable(coins, wood);
        if (buy != null) { SetGoal(Goal.Buy, buy); return; }

        var boat = BoatReady();
        if (boat != null) { SetGoal(Goal.Sail, boat); return; }

        if (wood >= WoodCapacity)
        {
            if (shop != null) { SetGoal(Goal.Sell, shop); return; }
            // nowhere to sell yet: pay the wood into the cheapest build that takes wood
            var sink = CheapestInWood();
            if (sink != null) { SetGoal(Goal.Buy, sink); return; }
        }
        else
        {
            var store = FullestStore();
            if (store != null) { SetGoal(Goal.Collect, store); return; }
        }

        if (goal == Goal.Tree && goalTree != null && !goalTree.isBroken) return;
        if (goal == Goal.Tree || goal == Goal.Drop)
        {
            // after a felling: the wood around first
            var d = NearestLyingDrop(me.transform.position);
            if (d != null && frame < dropsLeftFrame) { if (d != goalDrop) { goalDrop = d; SetGoal(Goal.Drop, null, fresh: true); } return; }
        }
        var t = NearestStandingTree(me.transform.position);
        if (t != null)
        {
            if (goal != Goal.Tree || goalTree != t) { goalTree = t; SetGoal(Goal.Tree, null, fresh: true); }
            return;
        }
        if (shop != null && wood >= Batch(shop)) { SetGoal(Goal.Sell, shop); return; }
        SetGoal(Goal.Idle, null);
    }

    void SetGoal(Goal g, Build b, bool fresh = false)
    {
        if (g == goal && b == goalBuild && !fresh) return;
        goal = g;
        goalBuild = b;
        goalFrame = frame;
        bestDistance = float.MaxValue;
        bestFrame = frame;
        zoneMark = long.MinValue;
        zoneMarkFrame = frame;
        stepOutUntil = 0;
        reentries = 0;
    }

    bool StillBuying(Build b)
    {
        if (b == null || b.state != Build.eState.Buyable || b.currentPrice <= 0) return false;
        return Have(b.resourceTypeToBuild) > 0;
    }

    static long Have(ResourceManager.eResourceType type) => type switch
    {
        ResourceManager.eResourceType.coin => Ledger.coinCount,
        ResourceManager.eResourceType.wood => Ledger.woodCount,
        _ => 0,
    };

    static bool LevelAllows(Build b)
    {
        var save = SaveManager.saveContainer;
        return save == null || save.progression.playerLevel >= b.playerLevelNeedToBuyable;
    }

    bool Payable(Build b)
    {
        if (b == null || !b.isActiveAndEnabled || b.state != Build.eState.Buyable || b.currentPrice <= 0) return false;
        if (IsBanned(b)) return false;
        if (b.resourceTypeToBuild == ResourceManager.eResourceType.other || !LevelAllows(b)) return false;
        return ZoneOf(buyZones, b, false) != null;
    }

    Build CheapestAffordable(long coins, long wood)
    {
        Build best = null;
        var list = Level.Instance.buildList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Payable(b)) continue;
            long have = b.resourceTypeToBuild == ResourceManager.eResourceType.coin ? coins : wood;
            if (b.currentPrice > have) continue;
            if (best == null || b.currentPrice < best.currentPrice || (b.currentPrice == best.currentPrice && Nearer(b, best))) best = b;
        }
        return best;
    }

    static bool Nearer(Build a, Build b)
    {
        Vec3 p = Me.transform.position;
        return Flat(a.transform.position - p).sqrMagnitude < Flat(b.transform.position - p).sqrMagnitude;
    }

    Build CheapestInWood()
    {
        Build best = null;
        var list = Level.Instance.buildList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Payable(b) || b.resourceTypeToBuild != ResourceManager.eResourceType.wood) continue;
            if (best == null || b.currentPrice < best.currentPrice) best = b;
        }
        return best;
    }

    /// <summary>The island's shop, once it is built.</summary>
    Build Shop()
    {
        var list = Level.Instance.buildList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is ConvertWoodToCoin && !IsBanned(b) && b.isActiveAndEnabled && b.state == Build.eState.Built && ZoneOf(actionZones, b, true) != null)
                return b;
        }
        return null;
    }

    /// <summary>Wood waiting in a sawmill or a lumber house (0 for any other build).</summary>
    static long Stock(Build b) => b switch
    {
        BuildGenerator g => g.resourceCount,
        BuildResourceStockAI h => h.resourceCount,
        _ => 0,
    };

    static long StoreCapacity(Build b)
    {
        var gb = GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
        if (gb == null) return 0;
        return b switch
        {
            BuildGenerator => gb.GetStatSawmillStock(false),
            BuildResourceStockAI => gb.GetStatLumberStock(false),
            _ => 0,
        };
    }

    /// <summary>The built sawmill or lumber house filled furthest past <see cref="CollectShare"/> of its capacity.</summary>
    Build FullestStore()
    {
        Build best = null;
        float bestShare = CollectShare;
        var list = Level.Instance.buildList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null || b.state != Build.eState.Built || !b.isActiveAndEnabled || IsBanned(b)) continue;
            long cap = StoreCapacity(b);
            if (cap <= 0) continue;
            float share = (float)Stock(b) / cap;
            if (share >= bestShare && ZoneOf(actionZones, b, true) != null) { best = b; bestShare = share; }
        }
        return best;
    }

    /// <summary>The built boat to the next world, once nothing on this one is left to buy.</summary>
    BuildBoat BoatReady()
    {
        BuildBoat boat = null;
        var list = Level.Instance.buildList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            if (b.state == Build.eState.Buyable) return null;
            if (b is BuildBoat bb && bb.goToNextWorld && bb.state == Build.eState.Built && bb.CanSail && !IsBanned(bb)) boat = bb;
        }
        return boat != null && ZoneOf(actionZones, boat, true) != null ? boat : null;
    }

    /// <summary>Wood the shop takes per exchange.</summary>
    static long Batch(Build shop) => shop is ConvertWoodToCoin c ? Math.Max(1, c.resourceCount) : 20;

    ResourceController NearestStandingTree(Vec3 p)
    {
        ResourceController best = null;
        float d = float.MaxValue;
        for (int i = 0; i < trees.Count; i++)
        {
            var t = trees[i];
            if (t == null || t.isBroken || !t.gameObject.activeInHierarchy || IsBanned(t)) continue;
            float dd = Flat(t.transform.position - p).sqrMagnitude;
            if (dd < d) { d = dd; best = t; }
        }
        return best;
    }

    ResourceDrop NearestLyingDrop(Vec3 p)
    {
        // pools grow while playing: look again now and then
        if (drops.Count == 0 || frame % 600 == 0) EngineObject.FindObjectsOfType(drops, includeInactive: true);
        ResourceDrop best = null;
        float d = DropSearch * DropSearch;
        for (int i = 0; i < drops.Count; i++)
        {
            var x = drops[i];
            if (x == null || x.isAttracted || !x.giveResource || x.resourceType != ResourceManager.eResourceType.wood) continue;
            if (!x.gameObject.activeInHierarchy) continue;
            float dd = Flat(x.transform.position - p).sqrMagnitude;
            if (dd < d) { d = dd; best = x; }
        }
        return best;
    }

    // Doing ---------------------------------------------------------------------------------

    void WorkTree(Player me)
    {
        var t = goalTree;
        if (t == null) { Lift(); return; }
        Vec3 to = Flat(t.transform.position - me.transform.position);
        if (to.magnitude <= TreeReach)
        {
            Lift();   // standing by it: the strokes come by themselves
            dropsLeftFrame = frame + 150;
            if (frame - arrivedFrame > WalkTimeout) GiveUp(t);
            return;
        }
        arrivedFrame = frame;
        if (frame - goalFrame > WalkTimeout) { GiveUp(t); return; }
        WalkTo(me, t.transform.position);
    }

    void WorkDrop(Player me)
    {
        var d = goalDrop;
        if (d == null || d.isAttracted || !d.gameObject.activeInHierarchy || frame - goalFrame > 240)
        {
            goalDrop = null;
            Lift();
            SetGoal(Goal.Tree, null);
            return;
        }
        WalkTo(me, d.transform.position);
    }

    /// <summary>Walks into a zone and stands there while the price or the stock keeps moving
    /// (for at most <paramref name="stall"/> frames without a change).</summary>
    void WorkZone(Player me, Dictionary<Build, Collider> zones, Build b, bool action, int stall = StallFrames)
    {
        var zone = ZoneOf(zones, b, action);
        if (zone == null) { SetGoal(Goal.Idle, null); Lift(); return; }
        var bounds = zone.bounds;
        Vec3 p = me.transform.position;
        if (frame < stepOutUntil)
        {
            Vec3 away = Flat(p - bounds.center);
            WalkTo(me, p + (away.sqrMagnitude > 1e-4f ? away.normalized : new Vec3(0f, 0f, -1f)) * 3f);
            return;
        }
        bool inside = Inside(bounds, p, 0.3f);
        if (inside)
        {
            Lift();
            long mark = action ? Ledger.woodCount : b.currentPrice;
            if (mark != zoneMark) { zoneMark = mark; zoneMarkFrame = frame; }
            else if (frame - zoneMarkFrame > stall)
            {
                if (reentries++ >= MaxReentries) { Ban(b); SetGoal(Goal.Idle, null); return; }
                stepOutUntil = frame + 40;
                zoneMarkFrame = frame;
                goalFrame = frame;
            }
            return;
        }
        zoneMarkFrame = frame;
        if (frame - goalFrame > WalkTimeout) { Ban(b); SetGoal(Goal.Idle, null); Lift(); return; }
        WalkTo(me, bounds.center);
    }

    void Ban(Component c) => banned[c] = frame + BanFrames;

    bool IsBanned(Component c) => banned.TryGetValue(c, out int until) && frame < until;

    void GiveUp(ResourceController t)
    {
        Ban(t);
        goalTree = null;
        SetGoal(Goal.Idle, null);
        Lift();
    }

    static bool Inside(Bounds b, Vec3 p, float margin)
    {
        Vec3 min = b.min, max = b.max;
        float mx = Math.Min(margin, (max.x - min.x) * 0.25f), mz = Math.Min(margin, (max.z - min.z) * 0.25f);
        return p.x > min.x + mx && p.x < max.x - mx && p.z > min.z + mz && p.z < max.z - mz;
    }

    Collider ZoneOf(Dictionary<Build, Collider> zones, Build b, bool action)
    {
        if (zones.TryGetValue(b, out var c) && c != null) return c.gameObject.activeInHierarchy ? c : null;
        c = null;
        if (action)
        {
            var t = b.buildActionTrigger;
            if (t == null) t = b.GetComponentInChildren<BuildActionTrigger>(true);
            if (t != null) c = t.trigger != null ? t.trigger : t.GetComponent<Collider>();
        }
        else
        {
            var t = b.GetComponentInChildren<BuildBuyTrigger>(true);
            if (t != null) c = t.GetComponent<Collider>();
        }
        if (c == null) return null;
        zones[b] = c;
        return c.gameObject.activeInHierarchy ? c : null;
    }

    // The finger ----------------------------------------------------------------------------

    static Vec2 Centre => new(Screen.width * 0.5f, Screen.height * 0.5f);

    // Plates as a grid: the walk goes from plate to plate over bought ones, through the middle of
    // their shared edges, since the lumberjack cannot step onto a plate that is not bought.

    int[] prev = Array.Empty<int>();
    int[] queue = Array.Empty<int>();

    static int PlateUnder(List<Platform> plates, Vec3 p, bool builtOnly)
    {
        int best = -1;
        float d = float.MaxValue;
        for (int i = 0; i < plates.Count; i++)
        {
            var pl = plates[i];
            if (pl == null || (builtOnly && pl.state != Build.eState.Built)) continue;
            float dd = Flat(pl.transform.position - p).sqrMagnitude;
            if (dd < d) { d = dd; best = i; }
        }
        return best;
    }

    static bool Adjacent(Platform a, Platform b)
    {
        if (a.islandIndex != b.islandIndex) return false;
        Vec2 u = a.positionCoordonate, v = b.positionCoordonate;
        return (u.x == v.x && MathF.Abs(u.y - v.y) == 1f) || (u.y == v.y && MathF.Abs(u.x - v.x) == 1f);
    }

    /// <summary>Side by side, or two plates apart with a built bridge between them.</summary>
    bool Neighbours(Platform a, Platform b) => Adjacent(a, b) || Bridged(a, b);

    bool Bridged(Platform a, Platform b)
    {
        Vec2 u = a.positionCoordonate, v = b.positionCoordonate;
        if (!((u.x == v.x && MathF.Abs(u.y - v.y) == 2f) || (u.y == v.y && MathF.Abs(u.x - v.x) == 2f))) return false;
        Vec3 mid = (a.transform.position + b.transform.position) * 0.5f;
        for (int i = 0; i < bridges.Count; i++)
        {
            var br = bridges[i];
            if (br != null && br.state == Build.eState.Built && Flat(br.transform.position - mid).sqrMagnitude < 4f) return true;
        }
        return false;
    }

    /// <summary>On the way over a bridge from plate centre <paramref name="a"/> to <paramref name="b"/>:
    /// first onto its axis before its near end, then straight across.</summary>
    static Vec3 OverBridge(Vec3 from, Vec3 a, Vec3 b, Vec3 target, bool last)
    {
        Vec3 mid = Flat((a + b) * 0.5f);
        Vec3 axis = Flat(b - a);
        float half = axis.magnitude * 0.25f;   // half a plate: where the deck meets the near plate's edge
        axis = axis.normalized;
        Vec3 rel = Flat(from) - mid;
        float s = Vec3.Dot(rel, axis);
        Vec3 off = rel - axis * s;
        if (s < -half - 0.5f && off.sqrMagnitude > 0.36f) return mid - axis * (half + 1.5f);
        return last ? target : mid + axis * (half + 1.5f);
    }

    /// <summary>Where to head for now on the way to <paramref name="target"/>: the middle of the edge into
    /// the next plate of the shortest way over bought plates, or the target itself on the last plate.</summary>
    Vec3 Waypoint(Vec3 from, Vec3 target)
    {
        var level = Level.Instance;
        var plates = level != null ? level.platformList : null;
        if (plates == null || plates.Count == 0) return target;
        int start = PlateUnder(plates, from, true);
        int goalPlate = PlateUnder(plates, target, false);
        if (start < 0 || goalPlate < 0 || start == goalPlate) return target;
        if (prev.Length < plates.Count) { prev = new int[plates.Count]; queue = new int[plates.Count]; }
        for (int i = 0; i < plates.Count; i++) prev[i] = -2;
        int head = 0, tail = 0;
        queue[tail++] = start;
        prev[start] = -1;
        while (head < tail && prev[goalPlate] == -2)
        {
            int c = queue[head++];
            var pc = plates[c];
            for (int i = 0; i < plates.Count; i++)
            {
                if (prev[i] != -2) continue;
                var pi = plates[i];
                if (pi == null || !Neighbours(pc, pi)) continue;
                // the goal may be a plate not bought yet: its zone is paid from the edge
                if (pi.state != Build.eState.Built && i != goalPlate) continue;
                prev[i] = c;
                queue[tail++] = i;
            }
        }
        if (prev[goalPlate] == -2) return target;
        int next = goalPlate;
        while (prev[next] != start) next = prev[next];
        if (!Adjacent(plates[start], plates[next]))
            return OverBridge(from, plates[start].transform.position, plates[next].transform.position, target, next == goalPlate);
        if (next == goalPlate) return target;
        return Flat((plates[start].transform.position + plates[next].transform.position) * 0.5f);
    }

    /// <summary>Pushes the stick toward a world point; the camera looks along +z, so world x is screen
    /// right and world z is screen up. Steps aside for a while when it stops getting closer.</summary>
    void WalkTo(Player me, Vec3 target)
    {
        Vec3 way = AroundWalls(me.transform.position, Waypoint(me.transform.position, target));
        Vec3 to = Flat(way - me.transform.position);
        float dist = to.magnitude;
        if (dist < bestDistance - 0.25f) { bestDistance = dist; bestFrame = frame; }
        else if (frame - bestFrame > StuckFrames && frame >= detourUntil)
        {
            detourUntil = frame + 40;
            detourSide = -detourSide;
            bestFrame = frame + 40;
            bestDistance = float.MaxValue;
        }
        Vec3 dir = dist > 1e-4f ? to / dist : new Vec3(0f, 0f, 1f);
        if (frame < detourUntil)
        {
            // half aside, half on: slides round a trunk or a wall
            var side = new Vec3(-dir.z * detourSide, 0f, dir.x * detourSide);
            dir = (side * 0.8f + dir * 0.6f).normalized;
        }
        Push(dir);
    }

    readonly NavMeshPath wallPath = new();
    Vec3 wallPathGoal;
    int wallPathFrame = -1000;

    /// <summary>Where to head for on the way to <paramref name="to"/>: straight there, or when a build stands
    /// in the way, the next corner of the way round it over the walkable area.</summary>
    Vec3 AroundWalls(Vec3 from, Vec3 to)
    {
        var builds = Level.Instance.buildList;
        bool blocked = false;
        for (int i = 0; i < builds.Count && !blocked; i++)
        {
            var body = builds[i] != null ? builds[i].body : null;
            blocked = body != null && body.Crosses(from, to, 0.4f);
        }
        if (!blocked) return to;
        if (frame - wallPathFrame > 20 || Flat(wallPathGoal - to).sqrMagnitude > 0.25f)
        {
            IslandNavigation.Sync();
            if (!NavMesh.CalculatePath(from, to, wallPath)) wallPath.ClearCorners();
            wallPathGoal = to;
            wallPathFrame = frame;
        }
        for (int i = 0; i < wallPath.cornerCount; i++)
        {
            var c = wallPath.GetCorner(i);
            if (Flat(c - from).sqrMagnitude > 0.09f) return c;
        }
        return to;
    }

    void Push(Vec3 dir)
    {
        var c = Centre;
        if (!fingerDown)
        {
            host.TouchDown(0, c);
            fingerDown = true;
            return;
        }
        host.TouchMove(0, new Vec2(c.x + dir.x * StickReach * Screen.width, c.y + dir.z * StickReach * Screen.height));
    }

    void Lift()
    {
        if (!fingerDown) return;
        host.TouchUp(0);
        fingerDown = false;
    }

    static Vec3 Flat(Vec3 v) => new(v.x, 0f, v.z);

    int confirmTapFrame = -1000;

    /// <summary>Answers the boat screen's question with its confirm button once it has popped up.</summary>
    void ConfirmVoyage()
    {
        var screen = ScreenBoat.Instance;
        if (screen == null || screen.changeWorldPanel == null || !screen.changeWorldPanel.activeInHierarchy) return;
        if (Time.frameCount - confirmTapFrame < 30) return;
        buttons.Clear();
        screen.changeWorldPanel.GetComponentsInChildren(false, buttons);
        for (int j = 0; j < buttons.Count; j++)
        {
            var b = buttons[j];
            if (!b.IsInteractable() || Shrunk(b.transform) || b.transform.lossyScale.x < 0.99f) continue;
            Lift();
            host.Tap((RectTransform)b.transform);
            confirmTapFrame = Time.frameCount;
            return;
        }
    }

    /// <summary>The voyage has begun: the boat carries him off.</summary>
    bool Sailing() => goal == Goal.Sail && goalBuild is BuildBoat b && b.OnVoyage;

    /// <summary>Whether a screen or panel that the back key closes is shown (so the key does not open the exit panel).</summary>
    static bool ClosableScreenShown()
    {
        var ui = UIManager.Instance;
        if (ui == null) return false;
        for (int i = 0; i < ui.screens.Count; i++)
        {
            var s = ui.screens[i];
            if (s != null && s.ClosableByBack && s.parentGO != null && s.parentGO.activeInHierarchy) return true;
        }
        for (int i = 0; i < UIManager.backPanels.Count; i++)
            if (UIManager.backPanels[i] != null && UIManager.backPanels[i].IsOpenForBack) return true;
        return false;
    }

    /// <summary>Closes a panel that took the stick away: taps the most close-like button (none that
    /// would buy, rate or play an advertisement) of the panel drawn on top, since one above another
    /// catches the taps meant for the one below.</summary>
    void DismissScreen()
    {
        var ui = UIManager.Instance;
        if (ui == null || ui.canvas == null) return;
        Button pick = null;
        int pickRank = closeWords.Length, pickLayer = -1;
        buttons.Clear();
        ui.canvas.GetComponentsInChildren(false, buttons);
        for (int j = 0; j < buttons.Count; j++)
        {
            var b = buttons[j];
            if (!b.IsInteractable() || Shrunk(b.transform) || Under(b.transform, ui.hudLowScreen) || Under(b.transform, ui.hudHighScreen)) continue;
            int rank = CloseRank(b.transform);
            if (rank >= closeWords.Length) continue;
            int layer = LayerOf(b.transform, ui.canvas.transform);
            if (layer > pickLayer || (layer == pickLayer && rank < pickRank)) { pick = b; pickRank = rank; pickLayer = layer; }
        }
        if (pick == null) return;
        host.Tap((RectTransform)pick.transform);
        PanelsClosed++;
    }

    /// <summary>Drawing place of the canvas child that holds <paramref name="t"/> (later ones lie on top).</summary>
    static int LayerOf(Transform t, Transform canvas)
    {
        while (t.parent != null && t.parent != canvas) t = t.parent;
        return t.GetSiblingIndex();
    }

    /// <summary>Scaled to nothing (not popped up yet): a tap would miss it.</summary>
    static bool Shrunk(Transform t)
    {
        Vec3 s = t.lossyScale;
        return MathF.Abs(s.x) < 1e-3f || MathF.Abs(s.y) < 1e-3f;
    }

    static bool Under(Transform t, Component screen) => screen != null && t.IsChildOf(screen.transform);

    /// <summary>Buttons that close or take what is offered for free, best first; a walk-through's
    /// highlighted button last.</summary>
    static readonly string[] closeWords = { "Close", "Exit", "Skip", "NoThanks", "Ok", "Free", "Collect", "Continue", "Later", "Back", "SkillBtn" };

    /// <summary>Rank of the button by its own name or its holder's.</summary>
    static int CloseRank(Transform t)
    {
        int best = Rank(t.gameObject.name);
        if (t.parent != null) best = Math.Min(best, Rank(t.parent.gameObject.name));
        return best;
    }

    static int Rank(string name)
    {
        for (int i = 0; i < closeWords.Length; i++)
            if (name.Contains(closeWords[i], StringComparison.OrdinalIgnoreCase)) return i;
        return closeWords.Length;
    }
}
