using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>A headless scene measured frame by frame.</summary>
public interface IScenario
{
    string Name { get; }
    /// <summary>Builds the scene on a fresh host.</summary>
    void Setup(HeadlessHost host);
    /// <summary>Per-frame work outside the engine loop (scripted input); usually nothing.</summary>
    void BeforeFrame(HeadlessHost host) { }
    /// <summary>After each measured frame, outside the timing: what the premise check counts.</summary>
    void AfterFrame(HeadlessHost host) { }
    /// <summary>Measured frames when the scenario wants its own count (0: the runner's).</summary>
    int Frames => 0;
    /// <summary>
    /// Checks after the measured frames that they showed what the scenario claims to measure; returns the
    /// fields it adds to the printed line, throws <see cref="PremiseFailed"/> when the premise does not hold.
    /// </summary>
    string Premise();
}

/// <summary>A scenario's measured frames did not show what it claims to measure.</summary>
public sealed class PremiseFailed(string scenario, string what) : Exception(scenario + ": " + what)
{
    /// <summary>Throws unless <paramref name="holds"/>.</summary>
    public static void Unless(bool holds, string scenario, string what)
    {
        if (!holds) throw new PremiseFailed(scenario, what);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        string only = null;
        int warm = 600, frames = 1200;
        bool warmGiven = false, framesGiven = false, trace = false;
        int seed = 1234;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scenario" when i + 1 < args.Length: only = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0: frames = f; framesGiven = true; i++; break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w >= 0: warm = w; warmGiven = true; i++; break;
                case "--trace": trace = true; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var sd): seed = sd; i++; break;
                case "--list":
                    foreach (var s in Scenarios.All()) Console.WriteLine(s.Name);
                    Console.WriteLine(RenderScenario.Name);
                    Console.WriteLine(BotScenario.Name);
                    Console.WriteLine(SoakScenario.Name);
                    return 0;
                default:
                    Console.Error.WriteLine("usage: bench [--scenario NAME] [--frames N] [--warmup N] [--seed N] [--trace] [--list]");
                    return 2;
            }
        }
        Log.ConsoleLevel = LogLevel.Warning;
        if (only == BotScenario.Name) return BotScenario.Run(framesGiven ? frames : 0, trace, seed);
        if (only == SoakScenario.Name) return SoakScenario.Run(framesGiven ? frames : 0, trace);
        // The render scenario needs a window (a display): run alone, or with the rest when there is one.
        bool render = only == RenderScenario.Name || (only == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
        bool any = false;
        int failed = 0;
        foreach (var sc in Scenarios.All())
        {
            if (only != null && sc.Name != only) continue;
            any = true;
            try { Run(sc, warm, framesGiven || sc.Frames <= 0 ? frames : sc.Frames); }
            catch (PremiseFailed e)
            {
                Console.Error.WriteLine("PREMISE FAILED " + e.Message);
                failed++;
            }
        }
        if (!any && !render) { Console.Error.WriteLine($"unknown scenario '{only}'"); return 2; }
        int rendered = render ? RenderScenario.Run(warmGiven ? warm : 300, framesGiven ? frames : 600) : 0;
        return failed > 0 ? 1 : rendered;
    }

    static void Run(IScenario sc, int warm, int frames)
    {
        using var host = new HeadlessHost(rethrow: true);
        Rand.InitState(1234);
        sc.Setup(host);
        const float dt = 1f / 60f;
        // The warm-up in rounds with pauses between: the runtime recompiles what runs often in the background, and
        // the frames are measured with that code, as in a game that has been playing for a while.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < warm / 3; i++) { sc.BeforeFrame(host); host.Step(dt); }
            if (warm > 0) Thread.Sleep(250);
        }
        var times = new double[frames];
        GC.Collect();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            sc.BeforeFrame(host);
            host.Step(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
            sc.AfterFrame(host);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        string premise = sc.Premise();
        Array.Sort(times);
        double median = times[frames / 2];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "scenario={0} frame_ms={1:F4} budget_pct={2:F2} alloc_bytes_per_frame={3}{4}",
            sc.Name, median, median / (1000.0 / 60.0) * 100.0, alloc / frames, string.IsNullOrEmpty(premise) ? "" : " " + premise));
    }
}
