using System.Diagnostics;
using System.Globalization;
using Desktop;
using Engine;
using Raylib_cs;
using Zelkit;

namespace Bench;

/// <summary>
/// The game in a real window, uncapped: the first world started, the camera flown along a fixed
/// loop over the island. Each measured game frame is followed, in the same window at the same size and
/// with the same raster threads, by the cheapest way to draw that picture: every triangle the loop
/// shows merged into one mesh drawn with the same shader, and the interface as one texture drawn
/// before the measurement.
/// </summary>
static class RenderScenario
{
    public const string Name = "render";
    const int StartAt = 10;

    public static int Run(int warm, int frames)
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var args = new[] { "--data-dir", folder, "--seed", "1234", "--no-audio", "--frames", (warm + frames + 1).ToString(CultureInfo.InvariantCulture) };
        if (!HostOptions.TryParse(args, GameBoot.SceneChoices, out var options, out var error)) { Console.Error.WriteLine(error); return 2; }

        var times = new double[frames];
        var refTimes = new double[frames];
        var clock = new Stopwatch();
        double last = 0;
        long alloc0 = 0, alloc1 = 0;
        TimeSpan cpu0 = default, cpu1 = default;
        int draws = 0, triangles = 0, refTriangles = 0, drawnAtStart = 0, drawnAtEnd = 0;
        Vec3 camStart = default;
        float flown = 0f;
        Reference reference = null;
        using var process = Process.GetCurrentProcess();

        using var host = new DesktopHost(options, folder) { Uncapped = true };
        host.BeforeDraw = f =>
        {
            if (f == StartAt && GameManager.Instance != null) GameManager.Instance.StartGame();
            if (f > StartAt) PlaceCamera(f - StartAt);
            double now = clock.Elapsed.TotalMilliseconds;
            int k = f - warm - 1;
            if (k >= 0 && k < frames) times[k] = now - last;
            if (f == warm)
            {
                reference = Reference.Make(host);
                refTriangles = reference.Triangles;
                if (Camera.main != null) camStart = Camera.main.transform.position;
                drawnAtStart = host.FramesDrawn;
                process.Refresh();
                cpu0 = process.TotalProcessorTime;
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
            }
            if (f > warm && Camera.main != null) flown = MathF.Max(flown, (Camera.main.transform.position - camStart).magnitude);
            if (f > warm && host.SceneRenderer != null) { draws = host.SceneRenderer.DrawCallsLastFrame; triangles = host.SceneRenderer.TrianglesLastFrame; }
            // the reference of this frame's picture, then the game's own frame
            int r = f - warm;
            if (reference != null && r >= 0 && r < frames)
            {
                double t0 = clock.Elapsed.TotalMilliseconds;
                reference.Draw(host);
                refTimes[r] = clock.Elapsed.TotalMilliseconds - t0;
            }
            last = clock.Elapsed.TotalMilliseconds;
        };
        host.AfterLastFrame = () =>
        {
            alloc1 = GC.GetAllocatedBytesForCurrentThread();
            process.Refresh();
            cpu1 = process.TotalProcessorTime;
            drawnAtEnd = host.FramesDrawn;
            reference?.Dispose();
        };
        host.Run();
        try { Directory.Delete(folder, true); } catch (IOException) { }

        // what the measurement claims: every game frame drawn, a moving camera, a picture with triangles
        string why = drawnAtEnd - drawnAtStart < frames ? $"only {drawnAtEnd - drawnAtStart} of {frames} game frames drawn"
            : flown < 1f ? "the camera did not fly"
            : triangles == 0 || refTriangles == 0 ? "a frame without triangles" : null;
        if (why != null) { Console.Error.WriteLine("PREMISE FAILED render: " + why); return 1; }

        Array.Sort(times);
        Array.Sort(refTimes);
        double median = times[frames / 2], p99 = times[Math.Min(frames - 1, frames * 99 / 100)], refMedian = refTimes[frames / 2];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "scenario={0} frame_ms={1:F2} p99_ms={2:F2} ref_ms={3:F2} ratio={4:F2} cpu_ms_per_pair={5:F2} draws={6} triangles={7} ref_triangles={8} alloc_bytes_per_frame={9}",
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

    /// <summary>The cheapest drawing of the game's picture: one merged mesh and the interface as one texture.</summary>
    sealed class Reference : IDisposable
    {
        SceneRenderer.MergedMesh merged;
        RenderTexture2D ui;
        int w, h;

        public int Triangles => merged.Triangles;

        public static Reference Make(DesktopHost host)
        {
            var world = RenderWorld.Current;
            var r = new Reference { w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight() };
            // The triangles the loop shows: every renderer the camera sees somewhere along it.
            var cam = Camera.main;
            var keep = cam.transform.position;
            var keepRot = cam.transform.rotation;
            var seen = new HashSet<Renderer>();
            for (int f = 0; f < 600; f += 10)
            {
                PlaceCamera(f);
                for (int i = 0; i < world.RendererCount; i++)
                    if (SceneRenderer.Seen(world.GetRenderer(i), cam, r.w / (float)r.h)) seen.Add(world.GetRenderer(i));
            }
            cam.transform.SetPositionAndRotation(keep, keepRot);
            r.merged = host.SceneRenderer.Merge(world, seen.Contains);
            r.ui = Raylib.LoadRenderTexture(r.w, r.h);
            Raylib.BeginTextureMode(r.ui);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            host.DrawInterfaceOnly();
            Raylib.EndTextureMode();
            return r;
        }

        public void Draw(DesktopHost host)
        {
            Raylib.BeginDrawing();
            host.SceneRenderer.DrawMerged(merged, RenderWorld.Current, Camera.main, w, h);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Raylib.DrawTextureRec(ui.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            merged?.Dispose();
            if (ui.Id != 0) Raylib.UnloadRenderTexture(ui);
        }
    }
}
