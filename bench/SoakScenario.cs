using System.Diagnostics;
using System.Globalization;
using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The bot plays the first world headless from a fresh save for one game hour and reports exceptions,
/// managed and resident memory at the start and the end, and the largest pool seen.
/// </summary>
static class SoakScenario
{
    public const string Name = "soak";
    const int HourFrames = 60 * 60 * 60;
    // Memory is taken once play has settled (first purchases, pools grown to their working size).
    const int SettleFrames = 60 * 60;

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
            int settle = Math.Min(SettleFrames, frames / 4);
            int poolMax = 0;
            double managedStart = 0, rssStart = 0;
            for (int n = 0; n < frames; n++)
            {
                if (n == settle) (managedStart, rssStart) = Memory();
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
            var (managedEnd, rssEnd) = Memory();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "scenario=soak frames={0} exceptions={1} managed_start_mb={2:F2} managed_end_mb={3:F2} rss_start_mb={4:F1} rss_end_mb={5:F1} pool_sizes_max={6}",
                frames, exceptions, managedStart, managedEnd, rssStart, rssEnd, poolMax));
            return exceptions == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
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
