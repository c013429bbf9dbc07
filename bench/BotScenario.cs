using System.Diagnostics;
using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The bot plays from a fresh save for at most two game hours and reports the game seconds at the first
/// shop, plate, sawmill and upgrade hut, when the first sub-island is all built, when it sails to world 2
/// and when it buys world 2's shop. Bytes allocated per frame are those of steady play; the voyage's world
/// build and the new world's first three seconds are reported apart, in KB.
/// </summary>
static class BotScenario
{
    public const string Name = "bot";
    const int MaxSeconds = 2 * 60 * 60;
    const int LoadFrames = 180;

    /// <summary>Plays until every goal is reached, two game hours or <paramref name="frameLimit"/> frames (0: no limit);
    /// <paramref name="trace"/> prints what the bot is doing every ten game seconds.</summary>
    public static int Run(int frameLimit = 0, bool trace = false, int seed = 1234)
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
        SaveManager.saveContainer = null;
        Rand.InitState(seed);
        try
        {
            using var game = new BotGame();
            if (!game.Start())
            {
                Console.Error.WriteLine("bot: the game did not start");
                return 1;
            }
            int max = frameLimit > 0 ? Math.Min(frameLimit, MaxSeconds * 60) : MaxSeconds * 60;
            var times = new double[max];
            GC.Collect();
            var sw = new Stopwatch();
            int n = 0, loadLeft = 0, loadFrames = 0;
            long steadyBytes = 0, loadBytes = 0;
            var level = Level.Instance;
            while (n < max && !game.Goals.AllReached)
            {
                sw.Restart();
                game.Frame();
                times[n++] = sw.Elapsed.TotalMilliseconds;
                long bytes = game.StepBytes;
                // A world built (the voyage) is a load, not a steady frame: it and the new world's first three seconds count apart.
                if (!ReferenceEquals(Level.Instance, level)) { level = Level.Instance; loadLeft = LoadFrames; }
                if (loadLeft > 0) { loadLeft--; loadFrames++; loadBytes += bytes; }
                else steadyBytes += bytes;
                if (trace && n % 600 == 0) Console.WriteLine(game.Bot.Describe(game.PlaySeconds));
            }
            Array.Sort(times, 0, n);
            if (trace) Console.WriteLine($"steady bytes {steadyBytes} over {n - loadFrames} frames, load bytes {loadBytes} over {loadFrames}");
            if (trace) Console.WriteLine("frames by goal idle/tree/drop/sell/buy/collect/sail: " + string.Join(",", game.Bot.GoalFrames) + " walking " + game.Bot.WalkingFrames + " panels closed " + game.Bot.PanelsClosed);
            Console.WriteLine(game.Goals.Line(times[n / 2], steadyBytes / Math.Max(1, n - loadFrames), loadBytes / 1024, game.Stranded));
            // The lumberjack held with nothing up to let him go is a fault of the game, whatever the goals say.
            if (game.Stranded > 0)
            {
                Console.Error.WriteLine($"bot: the lumberjack was left held with nothing to let him go {game.Stranded} time(s)");
                return 1;
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
