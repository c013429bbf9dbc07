using System.Globalization;
using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The whole game as the desktop boots it (loading scene, "Gameplay", "UI"), headless, from the save
/// in the current data folder, started with a tap on the start screen and played by <see cref="IslandBot"/>
/// in fixed 1/60 s frames.
/// </summary>
public sealed class BotGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public readonly HeadlessHost Host;
    public readonly IslandBot Bot;
    public readonly BotMilestones Goals = new();
    /// <summary>Frames played since the game started.</summary>
    public int PlayFrames { get; private set; }
    public float PlaySeconds => PlayFrames * FrameTime;
    /// <summary>Bytes the game allocated in the last frame's step (the bot's own work left out).</summary>
    public long StepBytes { get; private set; }

    /// <summary>The local date every bot game starts at.</summary>
    public static readonly DateTime StartDate = new(2026, 3, 2, 10, 0, 0);

    readonly int strandedAtStart;

    /// <summary>Times the lumberjack was held with nothing up to let him go (logged and mended by the game).</summary>
    public int Stranded => Player.StrandedCount - strandedAtStart;

    public BotGame(int width = 720, int height = 1280) : this(new HeadlessHost(), width, height) { }

    /// <summary>Boots the game's scenes on a host that has none yet.</summary>
    public BotGame(HeadlessHost host, int width = 720, int height = 1280)
    {
        Screen.SetSize(width, height);
        Host = host;
        Host.FrameTime = FrameTime;
        // The same day and hour for every run: the daily stock and the hours between golden trees count on the clock.
        Clock.Set(StartDate);
        strandedAtStart = Player.StrandedCount;
        Host.Runtime.SetBuildScenes(GameScenes.All());
        Host.Boot();
        Bot = new IslandBot(Host);
    }

    /// <summary>Runs the loading screen out and taps the start screen until the lumberjack may walk.</summary>
    public bool Start(int maxFrames = 60 * 30)
    {
        var centre = new Vec2(Screen.width * 0.5f, Screen.height * 0.5f);
        int lastTap = -1000;
        for (int i = 0; i < maxFrames; i++)
        {
            var p = Player.Instance;
            if (p != null && p.canMove && GameManager.Instance != null && Level.Instance != null) return true;
            bool ready = UIManager.Instance != null && LoadingUI.Instance == null;
            if (ready && i - lastTap > 120)
            {
                Host.Tap(centre);
                lastTap = i;
                i += 2;
                continue;
            }
            Host.Step();
        }
        return false;
    }

    /// <summary>One frame: the bot feeds the finger, the game steps, the purchases are timed.</summary>
    public void Frame()
    {
        Bot.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step();
        StepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        PlayFrames++;
        Goals.Check(PlaySeconds);
    }

    /// <summary>What the game is at, in numbers that two runs of one seed must share bit for bit: the frame,
    /// the random source, the lumberjack, the ledger, every build and tree, every body in play.</summary>
    public string StateLine()
    {
        var sb = new System.Text.StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("frame=").Append(PlayFrames.ToString(inv));
        var p = Player.Instance;
        if (p != null)
        {
            Vec3 v = p.transform.position;
            sb.Append(" player=").Append(Bits(v.x)).Append(',').Append(Bits(v.y)).Append(',').Append(Bits(v.z)).Append(" move=").Append(p.canMove);
        }
        var save = SaveManager.saveContainer;
        if (save != null)
        {
            var g = save.progression;
            sb.Append(" coins=").Append(g.coins.ToString(inv)).Append(" wood=").Append(g.woods.ToString(inv))
              .Append(" level=").Append(g.playerLevel.ToString(inv)).Append(" exp=").Append(g.playerExp.ToString(inv));
        }
        var level = Level.Instance;
        if (level != null)
        {
            sb.Append(" builds=");
            for (int i = 0; i < level.buildList.Count; i++)
            {
                var b = level.buildList[i];
                if (b != null) sb.Append((int)b.state).Append(':').Append(b.currentPrice.ToString(inv)).Append(';');
            }
            sb.Append(" trees=");
            for (int i = 0; i < level.resourceControllerList.Count; i++)
            {
                var t = level.resourceControllerList[i];
                if (t != null) sb.Append(t.isBroken ? 'x' : 'o').Append(Bits(t.currentLife));
            }
        }
        bodies.Clear();
        EngineObject.FindObjectsOfType(bodies, false);
        ulong h = 1469598103934665603UL;
        for (int i = 0; i < bodies.Count; i++)
        {
            Vec3 q = bodies[i].transform.position;
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(q.x)) * 1099511628211UL;
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(q.y)) * 1099511628211UL;
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(q.z)) * 1099511628211UL;
        }
        sb.Append(" bodies=").Append(bodies.Count.ToString(inv)).Append('/').Append(h.ToString("x16", inv));
        return sb.ToString();
    }

    readonly List<Rigidbody> bodies = new();

    static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    public void Dispose() => Host.Dispose();
}

/// <summary>Game seconds at the first purchase of each goal of the first world, at the start of the
/// voyage to world 2 and at world 2's shop; -1 while not reached.</summary>
public sealed class BotMilestones
{
    public float shop = -1f, firstPlate = -1f, sawmill = -1f, home = -1f, allPlates = -1f, boat = -1f, world2Shop = -1f;

    public bool AllReached => shop >= 0f && firstPlate >= 0f && sawmill >= 0f && home >= 0f && allPlates >= 0f && boat >= 0f && world2Shop >= 0f;

    public void Check(float seconds)
    {
        var level = Level.Instance;
        if (level == null) return;
        var builds = level.buildList;
        if (level.levelIndex == 1)
        {
            if (world2Shop >= 0f) return;
            for (int i = 0; i < builds.Count; i++)
                if (builds[i] is ConvertWoodToCoin c && c.state == Build.eState.Built) { world2Shop = seconds; break; }
            return;
        }
        if (level.levelIndex != 0) return;
        for (int i = 0; i < builds.Count; i++)
        {
            var b = builds[i];
            if (b == null || b.state != Build.eState.Built || b.isActiveOnStart) continue;
            switch (b)
            {
                case BuildBoat boatOut when boat < 0f && boatOut.OnVoyage: boat = seconds; break;
                case Platform when firstPlate < 0f: firstPlate = seconds; break;
                case Platform: break;
                case BuildGenerator when sawmill < 0f: sawmill = seconds; break;
                case BuildUpgrade when home < 0f: home = seconds; break;
                case not null when shop < 0f && b.buildName == IslandBot.ShopName: shop = seconds; break;
            }
        }
        if (allPlates < 0f && FirstSubIslandBuilt(level)) allPlates = seconds;
    }

    /// <summary>Every plate of sub-island 0 is built.</summary>
    public static bool FirstSubIslandBuilt(Level level)
    {
        int n = 0;
        var plates = level.platformList;
        for (int i = 0; i < plates.Count; i++)
        {
            var p = plates[i];
            if (p == null || p.islandIndex != 0) continue;
            if (p.state != Build.eState.Built) return false;
            n++;
        }
        return n > 0;
    }

    public string Line(double frameMs, long allocPerFrame, long loadKb, int stranded) => string.Format(CultureInfo.InvariantCulture,
        "scenario=bot shop_s={0} first_plate_s={1} sawmill_s={2} home_s={3} all_plates_s={4} boat_s={5} world2_shop_s={6} frame_ms={7:F4} alloc_bytes_per_frame={8} load_kb={9} stranded={10}",
        S(shop), S(firstPlate), S(sawmill), S(home), S(allPlates), S(boat), S(world2Shop), frameMs, allocPerFrame, loadKb, stranded);

    static string S(float seconds) => seconds < 0f ? "-1" : seconds.ToString("F1", CultureInfo.InvariantCulture);
}
