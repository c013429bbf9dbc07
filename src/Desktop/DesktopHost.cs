using System.Numerics;
using System.Reflection;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// The game in a window: a portrait 9:16 game view rendered into a texture and letterboxed into a
/// resizable window; the mouse as finger 0 and the keyboard as keys; the scene and the interface
/// drawn each frame; silent when there is no audio device.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const float ViewAspect = 9f / 16f;
    const float FixedFrameTime = 1f / 60f;

    readonly HostOptions options;
    readonly List<UiDrawList> uiLists = new();
    readonly char[] typed = new char[64];
    Runtime runtime;
    SceneRenderer sceneRenderer;
    UiRenderer uiRenderer;
    WorldTextRenderer worldTextRenderer;
    FontSet fonts;
    ITextMeasurer previousMeasurer;
    RenderTexture2D sceneTarget, viewTarget;
    int sceneW, sceneH, viewW, viewH;
    Rectangle letterbox;
    bool windowOpen, audioOpen, fingerDown;
    RaylibAudio audio;
    int frames;
    const int AllocationProbeStart = 30;
    long allocAtProbe;

    /// <summary>Raised once when the window closes normally, before the engine shuts down (not after a crash).</summary>
    public event Action Quitting;

    public string DataDir { get; }
    public string Version { get; }
    public int FramesRun => frames;

    /// <summary>Pointer of the last fed frame in game-view pixels (origin bottom left), for host-side tools.</summary>
    public static Vec2 PointerPosition { get; private set; }
    public static bool PointerDown { get; private set; }
    static readonly bool[] keysDown = new bool[(int)KeyCode.Count];
    public static bool KeyDown(KeyCode k) => (uint)k < (uint)keysDown.Length && keysDown[(int)k];

    public DesktopHost(HostOptions options, string dataDir)
    {
        this.options = options;
        DataDir = dataDir;
        Version = AppVersion();
    }

    public static string AppVersion()
    {
        var a = typeof(DesktopHost).Assembly;
        var v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>Opens the window, runs frames until it closes or the frame limit is reached; returns the exit status.</summary>
    public int Run()
    {
        Log.Info($"Timber Island {Version} starting; data folder {DataDir}");
        OpenWindow();
        OpenAudio();
        var assets = AssetPaths.Root;
        var codepoints = FontSet.CollectAssetCodepoints(assets);
        foreach (var ch in "伐木小岛金币木材拖动方块") codepoints.Add(ch);
        fonts = new FontSet(AssetPaths.Get("fonts/DejaVuSans-Bold-Latin.ttf"), AssetPaths.Get("fonts/DroidSansFallback-GB2312.ttf"), codepoints);
        previousMeasurer = TextMetrics.Measurer;
        TextMetrics.Measurer = fonts;
        sceneRenderer = new SceneRenderer();
        uiRenderer = new UiRenderer(fonts);
        worldTextRenderer = new WorldTextRenderer(fonts);

        int seed = options.Seed ?? Environment.TickCount;
        Rand.InitState(seed);
        Log.Info($"Random seed {seed}");
        Application.persistentDataPath = DataDir;
        Application.version = Version;
        Application.platformServices = new DesktopPlatformServices();
        Application.quitting += OnApplicationQuitting;
        GameBoot.DataFolderChosen(DataDir);

        runtime = Runtime.Create();
        runtime.SetBuildScenes(GameBoot.Scenes(options.Scene));
        UpdateLayout();
        runtime.LoadFirstScene();

        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            if (Application.targetFrameRate != appliedFrameRate) ApplyFrameRate();
            HandleWindowKeys();
            UpdateLayout();
            FeedInput();
            float dt = options.Frames > 0 || frames == 0 ? FixedFrameTime : Raylib.GetFrameTime();
            if (frames == AllocationProbeStart) allocAtProbe = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(dt);
            fonts.Update(Raylib.GetTime());
            DrawFrame();
            frames++;
            if (options.Frames > 0 && frames >= options.Frames) break;
            if (runtime.QuitRequested) break;
        }
        // Measured before the screenshot and the quit-time save, which are not frame work.
        long allocAtEnd = GC.GetAllocatedBytesForCurrentThread();

        int status = 0;
        if (options.Screenshot != null && !WriteScreenshot(options.Screenshot)) status = 1;
        // Closing the window is a quit too: the game hears it as it hears its own Application.Quit.
        if (!applicationQuitRaised) Application.Quit();
        RaiseQuitting();
        if (frames > AllocationProbeStart + 1)
        {
            long perFrame = (allocAtEnd - allocAtProbe) / (frames - AllocationProbeStart);
            Log.Info($"Quit after {frames} frames; {perFrame} bytes allocated per frame after frame {AllocationProbeStart}.");
        }
        else Log.Info($"Quit after {frames} frames.");
        return status;
    }

    bool applicationQuitRaised;
    int appliedFrameRate = int.MinValue;

    void OnApplicationQuitting() => applicationQuitRaised = true;

    void ApplyFrameRate()
    {
        appliedFrameRate = Application.targetFrameRate;
        int monitor = Math.Max(30, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Raylib.SetTargetFPS(appliedFrameRate > 0 ? appliedFrameRate : monitor);
    }

    void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception while quitting: {e}"); }
    }

    void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(options.Width, options.Height, "伐木小岛 Timber Island");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?).");
        windowOpen = true;
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    void OpenAudio()
    {
        if (options.NoAudio)
        {
            Log.Info("Audio is off (--no-audio); running silently.");
            return;
        }
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            audioOpen = true;
            audio = new RaylibAudio();
            AudioOutput.Backend = audio;
            Log.Info("Audio device ready.");
        }
        else Log.Info("No audio device found; running silently.");
    }

    public bool AudioAvailable => audioOpen;

    void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Fits the 9:16 view into the window and keeps the render targets at the view's pixel size.</summary>
    void UpdateLayout()
    {
        float sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        letterbox = Letterbox(sw, sh, ViewAspect);
        float pixelScale = Raylib.GetRenderWidth() / sw;
        if (!(pixelScale > 0f)) pixelScale = 1f;
        int vw = Math.Max(1, (int)MathF.Round(letterbox.Width * pixelScale));
        int vh = Math.Max(1, (int)MathF.Round(letterbox.Height * pixelScale));
        if (vw != viewW || vh != viewH)
        {
            if (viewW > 0) Raylib.UnloadRenderTexture(viewTarget);
            viewTarget = Raylib.LoadRenderTexture(vw, vh);
            Raylib.SetTextureFilter(viewTarget.Texture, TextureFilter.Bilinear);
            viewW = vw; viewH = vh;
        }
        Screen.SetSize(viewW, viewH);
        int tw = Math.Max(1, (int)MathF.Round(viewW * ScalableBufferManager.widthScaleFactor));
        int th = Math.Max(1, (int)MathF.Round(viewH * ScalableBufferManager.heightScaleFactor));
        if (tw != sceneW || th != sceneH)
        {
            if (sceneW > 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            sceneW = tw; sceneH = th;
        }
    }

    /// <summary>The largest rectangle of the given aspect centred in a window of sw x sh.</summary>
    public static Rectangle Letterbox(float sw, float sh, float aspect)
    {
        float w = sw, h = sw / aspect;
        if (h > sh) { h = sh; w = sh * aspect; }
        return new Rectangle((sw - w) * 0.5f, (sh - h) * 0.5f, w, h);
    }

    /// <summary>Window point (origin top left) to game-view pixels (origin bottom left).</summary>
    public static Vector2 WindowToView(Vector2 p, Rectangle box, int viewW, int viewH)
        => new((p.X - box.X) / box.Width * viewW, (1f - (p.Y - box.Y) / box.Height) * viewH);

    void FeedInput()
    {
        var input = InputSystem.Current;
        var mouse = Raylib.GetMousePosition();
        var p = WindowToView(mouse, letterbox, viewW, viewH);
        bool inside = p.X >= 0 && p.Y >= 0 && p.X < viewW && p.Y < viewH;
        // A touch starts only inside the game view; once down it follows the mouse anywhere.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && inside) fingerDown = true;
        if (!Raylib.IsMouseButtonDown(MouseButton.Left)) fingerDown = false;
        var pos = new Vec2(p.X, p.Y);
        PointerPosition = pos;
        PointerDown = fingerDown;
        input.FeedPointer(0, pos, fingerDown);
        // The wheel scrolls whatever scroll view is under the mouse.
        input.FeedMousePosition(pos);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) input.FeedScroll(new Vec2(wheel.X, wheel.Y));

        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            bool down = Raylib.IsKeyDown(pairs[i].key);
            keysDown[(int)pairs[i].code] = down;
            input.FeedKey(pairs[i].code, down);
        }
        bool m0 = Raylib.IsMouseButtonDown(MouseButton.Left), m1 = Raylib.IsMouseButtonDown(MouseButton.Right);
        keysDown[(int)KeyCode.Mouse0] = m0;
        keysDown[(int)KeyCode.Mouse1] = m1;
        input.FeedKey(KeyCode.Mouse0, m0);
        input.FeedKey(KeyCode.Mouse1, m1);

        int n = 0;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (n + 2 > typed.Length) continue;
            if (c < 0x10000) typed[n++] = (char)c;
            else { var s = char.ConvertFromUtf32(c); typed[n++] = s[0]; typed[n++] = s[1]; }
        }
        input.FeedText(n == 0 ? string.Empty : new string(typed, 0, n));
    }

    void DrawFrame()
    {
        Raylib.BeginTextureMode(sceneTarget);
        sceneRenderer.Render(RenderWorld.Current, sceneW, sceneH);
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(viewTarget);
        Raylib.ClearBackground(RlColor.Black);
        Blit(sceneTarget, sceneW, sceneH, new Rectangle(0, 0, viewW, viewH));
        if (Runtime.HasCurrent && Runtime.Current.FindSystem<UiSystem>() is UiSystem ui)
            worldTextRenderer.Draw(ui, Camera.main, viewW, viewH);
        uiLists.Clear();
        GameBoot.CollectUi(uiLists);
        for (int i = 0; i < uiLists.Count; i++) uiRenderer.Draw(uiLists[i], viewW, viewH);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Blit(viewTarget, viewW, viewH, letterbox);
        Raylib.EndDrawing();
    }

    /// <summary>Copies a render texture (stored upside down) without blending, so its alpha cannot darken the result.</summary>
    static void Blit(RenderTexture2D src, int w, int h, Rectangle dst)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, w, -h), dst, Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    bool WriteScreenshot(string path)
    {
        var img = Raylib.LoadImageFromTexture(viewTarget.Texture);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"Screenshot written to {path} ({viewW}x{viewH}).");
        else Log.Error($"Could not write the screenshot to {path}.");
        return ok;
    }

    public void Dispose()
    {
        Application.quitting -= OnApplicationQuitting;
        try { runtime?.Shutdown(); } catch (Exception e) { Log.Error($"Engine shutdown failed: {e}"); }
        runtime = null;
        if (previousMeasurer != null) TextMetrics.Measurer = previousMeasurer;
        if (windowOpen)
        {
            sceneRenderer?.Dispose();
            fonts?.Dispose();
            if (viewW > 0) Raylib.UnloadRenderTexture(viewTarget);
            if (sceneW > 0) Raylib.UnloadRenderTexture(sceneTarget);
            if (audioOpen)
            {
                AudioOutput.Backend = null;
                audio?.Dispose();
                Raylib.CloseAudioDevice();
            }
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
