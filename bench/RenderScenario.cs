/*
 * Measures the game's frame time in a desktop window and sets it against one merged mesh drawn
 * along the same camera path. Run hangs two callbacks on the host: BeforeDraw starts the game,
 * moves the camera and takes the samples, and AfterLastFrame closes the counters, then runs
 * Reference while the renderer is still in use. The callbacks pass their results through Run's
 * captured locals, which are complete only when host.Run returns. Both passes place the camera
 * with PlaceCamera, so they must keep sharing it to stay comparable.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop;
using Engine;
using Zelkit;

namespace Bench;

/// <summary>
/// The game in a real window, uncapped: the first world started, the camera flown along a fixed
/// loop over the island. Then, in the same window, the same triangles merged into one mesh and drawn
/// with the same shader along the same loop, as the reference for what the renderer could cost.
/// </summary>
static class RenderScenario
{
    public const string Name = "render";
    const int StartAt = 10;

    public static int Run(int warm, int frames)
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The extra frame is for the baseline: frame warm starts the clock and the samples come
        // from warm + 1 to warm + frames, 301 to 900 by default.
        var args = new[] { "--data-dir", folder, "--seed", "1234", "--no-audio", "--frames", (warm + frames + 1).ToString(CultureInfo.InvariantCulture) };
        if (!HostOptions.TryParse(args, GameBoot.SceneChoices, out var options, out var error)) { Console.Error.WriteLine(error); return 2; }

        var times = new double[frames];
        var clock = new Stopwatch();
        double last = 0;
        long alloc0 = 0, alloc1 = 0;
        TimeSpan cpu0 = default, cpu1 = default;
        int draws = 0, triangles = 0;
        double refMedian = 0, refP99 = 0;
        int refTriangles = 0;
        using var process = Process.GetCurrentProcess();

        using var host = new DesktopHost(options, folder) { Uncapped = true };
        host.BeforeDraw = f =>
        {
            // The warm-up must be longer than these 10 frames for the start of the game to stay
            // out of the samples.
            if (f == StartAt && GameManager.Instance != null) GameManager.Instance.StartGame();
            if (f > StartAt) PlaceCamera(f - StartAt);
            double now = clock.Elapsed.TotalMilliseconds;
            int k = f - warm - 1;
            // A sample is the time between two successive callbacks, so it covers the whole frame,
            // drawing included: frame 301 stores the time since frame 300 in slot 0.
            if (k >= 0 && k < frames) times[k] = now - last;
            last = now;
            if (f == warm)
            {
                process.Refresh();
                cpu0 = process.TotalProcessorTime;
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
                // Taken again after the counters are read, so that work isn't part of the first
                // sample.
                last = clock.Elapsed.TotalMilliseconds;
            }
            // Overwritten on each measured frame, so the printed counts are from the last
            // callback, not an average.
            if (f > warm && host.SceneRenderer != null) { draws = host.SceneRenderer.DrawCallsLastFrame; triangles = host.SceneRenderer.TrianglesLastFrame; }
        };
        host.AfterLastFrame = () =>
        {
            // The counters are closed before Reference runs, or its merging and drawing would be
            // charged to the game.
            alloc1 = GC.GetAllocatedBytesForCurrentThread();
            process.Refresh();
            cpu1 = process.TotalProcessorTime;
            (refMedian, refP99, refTriangles) = Reference(host, warm, frames);
        };
        host.Run();
        try { Directory.Delete(folder, true); } catch (IOException) { }

        Array.Sort(times);
        // With 600 sorted samples these are slots 300 and 594.
        double median = times[frames / 2], p99 = times[Math.Min(frames - 1, frames * 99 / 100)];
        // A ratio of 1 means the game costs as much as the merged mesh. The processor time is that
        // of the whole process, all threads together, so it can exceed the frame time; the bytes
        // are this thread's only.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "scenario={0} frame_ms={1:F2} p99_ms={2:F2} ref_ms={3:F2} ratio={4:F2} cpu_ms_per_frame={5:F2} draws={6} triangles={7} ref_triangles={8} alloc_bytes_per_frame={9}",
            Name, median, p99, refMedian, median / refMedian, (cpu1 - cpu0).TotalMilliseconds / frames, draws, triangles, refTriangles, (alloc1 - alloc0) / frames));
        return 0;
    }

    /// <summary>A loop over the island as the follow camera would see it: 12 up, 14 back from a point circling the middle.</summary>
    static void PlaceCamera(int frame)
    {
        var cam = Camera.main;
        if (cam == null) return;
        // One turn takes 600 frames: at frame 150 the target is (5, 0, 3) and the camera stands at
        // (5, 12, -11).
        float a = frame * (MathF.PI * 2f / 600f);
        var target = new Vec3(MathF.Sin(a) * 5f, 0f, 3f + MathF.Cos(a) * 5f);
        cam.transform.position = target + new Vec3(0f, 12f, -14f);
        cam.transform.LookAt(target);
    }

    static (double median, double p99, int triangles) Reference(DesktopHost host, int warm, int frames)
    {
        var world = RenderWorld.Current;
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        // The triangles the loop shows: every renderer the camera sees somewhere along it.
        var seen = new HashSet<Renderer>();
        // Sixty stops, 6 degrees apart, cover the full turn; the set keeps a renderer seen from
        // several stops from being merged twice.
        for (int f = 0; f < 600; f += 10)
        {
            PlaceCamera(f);
            // The cast keeps the aspect ratio from being cut to a whole number.
            for (int i = 0; i < world.RendererCount; i++)
                if (SceneRenderer.Seen(world.GetRenderer(i), Camera.main, w / (float)h)) seen.Add(world.GetRenderer(i));
        }
        using var merged = host.SceneRenderer.Merge(world, seen.Contains);
        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        // Negative turns are an untimed warm-up, a quarter of the game's: 300 gives 75 draws, all
        // with the camera held at the loop's first measured place.
        for (int i = -warm / 4; i < frames; i++)
        {
            double t0 = clock.Elapsed.TotalMilliseconds;
            PlaceCamera(warm + Math.Max(0, i));
            Raylib_cs.Raylib.BeginDrawing();
            host.SceneRenderer.DrawMerged(merged, world, Camera.main, w, h);
            Raylib_cs.Raylib.EndDrawing();
            // The sample runs from placing the camera to the end of EndDrawing, so presenting the
            // frame is included, as it is in the game's samples.
            if (i >= 0) times[i] = clock.Elapsed.TotalMilliseconds - t0;
        }
        Array.Sort(times);
        return (times[frames / 2], times[Math.Min(frames - 1, frames * 99 / 100)], merged.Triangles);
    }
}
