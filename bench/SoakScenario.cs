using System.Diagnostics;
using System.Globalization;
using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The bot plays headless from a fresh save, first until the island's working set is in place, then for
/// one measured game hour, and reports exceptions, managed and resident memory at the start and the end
/// of that hour, and the largest pool seen. In that hour the lumberjack sails to world 2 and back by boat
/// (as the boat takes him: aboard, the voyage, the next world built); every island left behind must be
/// collectable, and the line counts the voyages and the left islands still alive at the end.
/// </summary>
static class SoakScenario
{
    public const string Name = "soak";
    const int HourFrames = 60 * 60 * 60;
    // Every purchase legitimately adds to the live heap: the built models, their physics bodies and,
    // with the lumber house, the AI's navigation grid (about 1.4 MB over the whole first island). So the
    // start point is taken once the island's working set is in place: the bot's buying chain has come
    // to rest (nothing bought for StillFrames), or its voyage has landed and the next island has
    // played a minute; never before MinSettleFrames nor after MaxSettleFrames. A leak still shows
    // over the measured hour that follows: chopping, selling, the AI lumberjacks, the pools, a voyage.
    const int MinSettleFrames = 60 * 60;
    const int StillFrames = 5 * 60 * 60;
    const int MaxSettleFrames = 60 * 60 * 60;
    // Voyages sailed in the measured hour, at even spacing: forth to world 2, then back.
    const int Voyages = 2;
    // Frames after a landing by when the island left must be collectable: the new world is built and
    // the fade is over; nothing of the old one has a reason to be held any more.
    const int LeftIslandCheckFrames = 120;

    public static int Run(int frameLimit = 0, bool trace = false)
    {
        int frames = frameLimit > 0 ? frameLimit : HourFrames;
        string folder = Path.Combine(Path.GetTempPath(), "timber-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
        SaveManager.saveContainer = null;
        Rand.InitState(1234);
        int exceptions = 0;
        try
        {
            using var game = new BotGame();
            game.Host.Runtime.ExceptionRaised += (_, _) => exceptions++;
            if (!game.Start())
            {
                Console.Error.WriteLine("soak: the game did not start");
                return 1;
            }
            // A short run (--frames) settles for a quarter of its length.
            int minSettle = frameLimit > 0 ? frames / 4 : MinSettleFrames;
            int maxSettle = frameLimit > 0 ? frames / 4 : MaxSettleFrames;
            int settle = -1, poolMax = 0, lastBuilt = -1, lastPurchase = 0, sailedAt = -1;
            double managedStart = 0, rssStart = 0;
            // The island left by a voyage must be collectable two seconds after the landing.
            WeakReference island = null, leftIsland = null;
            int leftAt = -1, islandsKept = 0, voyages = 0, sailed = 0;
            string whyNotSailed = null;
            // Each island left behind, and whether it was still alive at its check after the landing.
            var leftIslands = new List<(WeakReference island, bool kept)>();
            for (int n = 0; settle < 0 || n < settle + frames; n++)
            {
                var level = Level.Instance;
                if (level != null && !ReferenceEquals(island?.Target, level))
                {
                    if (island != null)
                    {
                        leftIsland = island;
                        leftAt = n;
                        leftIslands.Add((island, false));
                        voyages++;
                    }
                    island = new WeakReference(level);
                }
                level = null;
                if (leftIsland != null && n - leftAt == LeftIslandCheckFrames)
                {
                    Memory();
                    if (leftIsland.IsAlive)
                    {
                        islandsKept++;
                        leftIslands[^1] = (leftIsland, true);
                        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: the island left at {0:F1} min is still alive", leftAt / 3600f));
                    }
                    leftIsland = null;
                }
                if (settle < 0)
                {
                    int built = Built();
                    if (built != lastBuilt) { lastBuilt = built; lastPurchase = n; }
                    if (sailedAt < 0 && SaveManager.saveContainer != null && SaveManager.saveContainer.progression.level > 1) sailedAt = n;
                    // After a voyage: once the next island has loaded and played a minute.
                    bool landed = sailedAt >= 0 && n - sailedAt >= MinSettleFrames;
                    if (n >= maxSettle || (n >= minSettle && (landed || (sailedAt < 0 && n - lastPurchase >= StillFrames))))
                    {
                        settle = n;
                        (managedStart, rssStart) = Memory();
                        if (trace) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: settled after {0:F1} min world={1} built={2}",
                            n / 3600f, SaveManager.saveContainer?.progression.level ?? -1, built));
                    }
                }
                if (settle >= 0 && sailed < Voyages && n >= settle + frames * (sailed + 1) / (Voyages + 1) && Sail(out whyNotSailed)) sailed++;
                try { game.Frame(); }
                catch (Exception e)
                {
                    exceptions++;
                    Console.Error.WriteLine("soak: " + e.GetType().Name + ": " + e.Message);
                }
                if (n % 600 == 0) poolMax = Math.Max(poolMax, PoolSize());
                if (trace && n % 18_000 == 0)
                {
                    var (m, r) = Memory();
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: {0:F0} min managed_mb={1:F2} rss_mb={2:F1} log_lines={3} world={4} built={5}",
                        n / 3600f, m, r, Log.Snapshot().Count, SaveManager.saveContainer?.progression.level ?? -1, Built()));
                }
            }
            island = null;
            leftIsland = null;
            var (managedEnd, rssEnd) = Memory();
            int alive = 0;
            foreach (var (w, kept) in leftIslands) if (kept || w.IsAlive) alive++;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "scenario=soak frames={0} exceptions={1} managed_start_mb={2:F2} managed_end_mb={3:F2} rss_start_mb={4:F1} rss_end_mb={5:F1} pool_sizes_max={6} voyages={7} left_islands_alive={8}",
                frames, exceptions, managedStart, managedEnd, rssStart, rssEnd, poolMax, voyages, alive));
            if (voyages < Voyages) Console.Error.WriteLine($"soak: only {voyages} of {Voyages} voyages landed");
            if (sailed < Voyages) Console.Error.WriteLine($"soak: {Voyages - sailed} of the hour's voyages could not start ({whyNotSailed})");
            return exceptions == 0 && islandsKept == 0 && alive == 0 && voyages >= Voyages ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Starts the voyage by the boat that leads to the other world (on from world 1, back from any
    /// other), as staying aboard does; false while the lumberjack cannot go (a screen, a voyage).
    /// The boat is built first when the bot has not come to buy it yet.
    /// </summary>
    static bool Sail(out string whyNot)
    {
        var level = Level.Instance;
        var player = Player.Instance;
        whyNot = level == null ? "no island" : player == null ? "no lumberjack" : !player.canMove ? "the lumberjack cannot move" : null;
        if (whyNot != null) return false;
        bool forth = level.levelIndex == 0;
        foreach (var boat in level.GetComponentsInChildren<BuildBoat>(true))
        {
            if (boat.goToNextWorld != forth || boat.OnVoyage) continue;
            // A boat the bot has not bought yet is put up as the debug console does (no reward).
            if (boat.state != Build.eState.Built) boat.DoShowBuild(false);
            if (!boat.CanSail) continue;
            boat.StartNavigation(boat.levelToGoIndex);
            return true;
        }
        whyNot = "no boat can sail from world " + (level.levelIndex + 1);
        return false;
    }

    // Live managed heap after a full collection, and the process's resident set.
    static (double managedMb, double rssMb) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (managed / 1048576.0, self.WorkingSet64 / 1048576.0);
    }

    static int Built()
    {
        var level = Level.Instance;
        if (level == null) return -1;
        int n = 0;
        for (int i = 0; i < level.buildList.Count; i++) if (level.buildList[i] != null && level.buildList[i].state == Build.eState.Built) n++;
        return n;
    }

    // The largest pool (objects out and in) of the running game.
    static int PoolSize()
    {
        var pm = PoolManager.Instance;
        if (pm == null) return 0;
        int max = 0;
        for (int i = 0; i < pm.pools.Count; i++)
        {
            var p = pm.pools[i];
            int n = (p.poolAvailable?.Count ?? 0) + (p.poolUnAvailable?.Count ?? 0);
            if (n > max) max = n;
        }
        return max;
    }
}
