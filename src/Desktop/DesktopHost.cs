using System.Numerics;
using System.Reflection;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// The game in a window: a portrait 9:16 game view drawn straight into the window when it fits,
/// else through one render target letterboxed into the resizable window; the mouse as finger 0 and the keyboard as keys; the scene and the interface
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
    RenderTexture2D target;
    // The interface alone, premultiplied, redrawn only when it changed and laid over the scene each frame.
    RenderTexture2D uiLayer;
    int uiLayerW, uiLayerH, uiLayerRebakes = -1;
    bool uiLayerValid, uiRedraw, uiChangedLastDraw, uiDirect;
    readonly UiLayerTiles uiTiles = new();
    int targetW, targetH, viewW, viewH, viewX, viewY, renderW, renderH;
    bool direct, scaled, targetSmooth;
    int lastViewW, lastViewH, lastViewX, lastViewY, lastTw, lastTh;
    ViewLayout layout;
    bool windowOpen, audioOpen, fingerDown;
    X11ButtonEvents buttonEvents;
    int rawPressFrame = -100, windowPressFrame = -1;
    Action<bool> onButtonEvent;
    readonly MouseFinger mouse = new();
    Vec2 feedPos;
    // Keys pressed since the last frame, from the window's queue: a press and release that both fall
    // between two frames leave the key up in its state but are still in the queue.
    readonly bool[] keyPressedInFrame = new bool[512];
    bool altPressedInFrame, altHeldLastFrame;
    RaylibAudio audio;
    int frames;
    readonly FrameChange frameChange = new();
    readonly RedrawPolicy redraw = new();
    double framePeriod = 1.0 / 60.0, lastFrameStart;
    bool layoutChanged = true, wasVisible = true;
    // Frames drawn in full after the view changed: a window system may hand over the resized drawable a frame late.
    const int LayoutSettleFrames = 3;
    int layoutSettle;
    const int AllocationProbeStart = 30;
    long allocAtProbe;

    /// <summary>Raised once when the window closes normally, before the engine shuts down (not after a crash).</summary>
    public event Action Quitting;

    public string DataDir { get; }
    public string Version { get; }
    public int FramesRun => frames;
    /// <summary>Frames actually drawn; still frames are skipped.</summary>
    public int FramesDrawn { get; private set; }
    /// <summary>Times the interface was drawn into its layer (not when it went straight over the scene).</summary>
    public int UiLayerDraws { get; private set; }
    /// <summary>Frames whose work took longer than 33 ms once the game runs.</summary>
    readonly FrameSpikes spikes = new(1.0 / 30.0, AllocationProbeStart);
    /// <summary>No frame-rate cap and every frame drawn (render benchmarks).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Called with the frame number after the game's step, before the frame is drawn.</summary>
    public Action<int> BeforeDraw;
    /// <summary>Called once after the last frame, with the window still open.</summary>
    public Action AfterLastFrame;
    /// <summary>A recording to play instead of live input, already laid into the data folder (<see cref="Replay.Prepare"/>).</summary>
    public InputReplay ReplayInput;
    public Replay.Start ReplayStart;
    InputRecorder recorder;
    Zelkit.ScreenGallery gallery;

    /// <summary>Files of the data folder a recording carries: what the game reads at start.</summary>
    static readonly string[] RecordedFiles = { Zelkit.SaveManager.filename, PlayerPrefs.FileName, RemoteConfigFile.FileName };
    public SceneRenderer SceneRenderer => sceneRenderer;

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
        // The preferences hold the window's last place.
        Application.persistentDataPath = DataDir;
        // The interface is written in Chinese; English is a translation shown over it.
        Application.systemLanguage = SystemLanguage.ChineseSimplified;
        if (options.Lang != null)
        {
            PlayerPrefs.SetInt(Zelkit.LanguageManager.PrefKey, options.Lang == "en" ? Zelkit.LanguageManager.English : Zelkit.LanguageManager.Chinese);
            PlayerPrefs.Save();
        }
        OpenWindow();
        OpenAudio();
        var assets = AssetPaths.Root;
        var codepoints = FontSet.CollectAssetCodepoints(assets);
        FontSet.AddCodeTexts(codepoints, typeof(Zelkit.GameManager).Assembly);
        FontSet.AddCodeTexts(codepoints, typeof(DesktopHost).Assembly);
        FontSet.AddCodeTexts(codepoints, typeof(Runtime).Assembly);
        // Glyphs baked for the view's height, so a large window draws text at its own pixels.
        var startView = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), ViewAspect);
        fonts = new FontSet(AssetPaths.Get("fonts/DejaVuSans-Bold-Latin.ttf"), AssetPaths.Get("fonts/DroidSansFallback-GB2312.ttf"), codepoints, startView.Height);
        previousMeasurer = TextMetrics.Measurer;
        TextMetrics.Measurer = fonts;
        sceneRenderer = new SceneRenderer();
        uiRenderer = new UiRenderer(fonts);
        worldTextRenderer = new WorldTextRenderer(fonts);

        if (options.TestBuild && ChannelSdk.Implementation is DesktopChannelSdk channel) channel.Settings.MaterialPackage = true;
        if (ChannelSdk.Implementation is DesktopChannelSdk paced) paced.Settings.FullScreenGapSeconds = DesktopChannelSettings.PlayPaceSeconds;
        int seed = ReplayStart?.Seed ?? options.Seed ?? Environment.TickCount;
        Rand.InitState(seed);
        Log.Info($"Random seed {seed}");
        Application.version = Version;
        Application.platformServices = new DesktopPlatformServices();
        Application.quitting += OnApplicationQuitting;
        GameBoot.DataFolderChosen(DataDir);

        runtime = Runtime.Create();
        runtime.SetBuildScenes(GameBoot.Scenes(options.Scene));
        UpdateLayout();
        if (options.Record != null)
        {
            recorder = Replay.Record(options.Record, Version, seed, viewW, viewH, DataDir, RecordedFiles);
            InputSystem.Current.Recorder = recorder;
            Log.Info($"Recording the session to {Path.GetFullPath(options.Record)}");
        }
        if (ReplayInput != null) Log.Info($"Replaying {ReplayInput.FrameCount} frames recorded with version {ReplayStart.Version}, seed {seed}");
        if (options.Screen != null) gallery = new Zelkit.ScreenGallery(options.Screen);
        runtime.LoadFirstScene();

        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            if (QuitSignals.Requested != null)
            {
                Log.Info($"Quitting: {QuitSignals.Requested} asked the game to stop.");
                break;
            }
            double frameStart = Raylib.GetTime();
            double measured = frameStart - lastFrameStart;
            lastFrameStart = frameStart;
            if (Application.targetFrameRate != appliedFrameRate) ApplyFrameRate();
            FollowFocus();
            DrainKeyQueue();
            HandleWindowKeys();
            UpdateLayout();
            float dt = options.Frames > 0 || frames == 0 ? FixedFrameTime : (float)Math.Clamp(measured, 0.0, 0.25);
            if (ReplayInput == null) FeedInput();
            else if (!ReplayInput.FeedNextFrame(InputSystem.Current, out dt))
            {
                Log.Info($"Replay played to its end; the save is {Path.Combine(DataDir, Zelkit.SaveManager.filename)}");
                break;
            }
            if (frames == AllocationProbeStart) allocAtProbe = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(dt);
            gallery?.Step();
            fonts.Update(Raylib.GetTime());
            BeforeDraw?.Invoke(frames);
            bool last = (options.Frames > 0 && frames + 1 >= options.Frames) || runtime.QuitRequested;
            bool shoot = screenshotRequested;
            screenshotRequested = false;
            Present(capture: shoot || (last && options.Screenshot != null));
            if (shoot) TakeScreenshot();
            spikes.Add(frames, Raylib.GetTime() - frameStart);
            frames++;
            if (options.Frames > 0 && frames >= options.Frames) break;
            if (runtime.QuitRequested) break;
            WaitForNextFrame(frameStart);
        }
        AfterLastFrame?.Invoke();
        if (recorder != null)
        {
            InputSystem.Current.Recorder = null;
            recorder.Dispose();
            recorder = null;
        }
        // Measured before the screenshot and the quit-time save, which are not frame work.
        long allocAtEnd = GC.GetAllocatedBytesForCurrentThread();

        int status = 0;
        if (options.Screenshot != null && !WriteScreenshot(options.Screenshot)) status = 1;
        // Closing the window is a quit too: the game hears it as it hears its own Application.Quit.
        if (!applicationQuitRaised) Application.Quit();
        RememberPlacement();
        RaiseQuitting();
        if (frames > AllocationProbeStart + 1)
        {
            long perFrame = (allocAtEnd - allocAtProbe) / (frames - AllocationProbeStart);
            Log.Info($"Quit after {frames} frames ({FramesDrawn} drawn, the interface layer {UiLayerDraws} times); {perFrame} bytes allocated per frame after frame {AllocationProbeStart}.");
        }
        else Log.Info($"Quit after {frames} frames ({FramesDrawn} drawn).");
        if (spikes.LongestFrame >= 0)
            Log.Info($"{spikes.Count} frames took over 33 ms after frame {AllocationProbeStart}; the longest took {spikes.Longest * 1000.0:F1} ms, frame {spikes.LongestFrame} (first: {spikes.First()}).");
        return status;
    }

    bool applicationQuitRaised;
    int appliedFrameRate = int.MinValue;

    void OnApplicationQuitting() => applicationQuitRaised = true;

    /// <summary>The window is gone with its display: quit as a closed window does, then end the process.</summary>
    void OnDisplayLost()
    {
        Log.Info("Quitting: the connection to the X display was lost.");
        if (!applicationQuitRaised) Application.Quit();
        RaiseQuitting();
        try { runtime?.Shutdown(); } catch (Exception e) { Log.Error($"Engine shutdown failed: {e}"); }
        runtime = null;
        Log.Info($"Quit after {frames} frames.");
        Log.SetFile(null);
        Environment.Exit(0);
    }

    /// <summary>The host paces frames itself (also those it does not draw), so raylib does not wait.</summary>
    void ApplyFrameRate()
    {
        appliedFrameRate = Application.targetFrameRate;
        int monitor = Math.Max(30, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Raylib.SetTargetFPS(0);
        framePeriod = 1.0 / (appliedFrameRate > 0 ? appliedFrameRate : monitor);
    }

    /// <summary>Frame period while the window is in the background: the game steps on (the sawmill, the lumberjacks), drawing at most this often.</summary>
    const double BackgroundFramePeriod = 0.1;
    bool background;
    double backgroundSince;
    int drawnAtBackground;

    /// <summary>
    /// Out of focus or minimised, the window is in the background: the game hears it (the music pauses)
    /// and the host steps and draws at most ten times a second; back in focus, full rate from that frame.
    /// Scripted runs and replays keep their pace.
    /// </summary>
    void FollowFocus()
    {
        if (options.Frames > 0 || Uncapped || ReplayInput != null) return;
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
        if (focused != background) return;
        background = !focused;
        redraw.background = background;
        redraw.backgroundInterval = BackgroundFramePeriod;
        double now = Raylib.GetTime();
        if (background) Log.Info("The window is in the background: the game steps ten times a second and draws at most as often.");
        else Log.Info($"The window has the focus again; {FramesDrawn - drawnAtBackground} frames were drawn in {now - backgroundSince:F1} s in the background.");
        backgroundSince = now;
        drawnAtBackground = FramesDrawn;
        Application.SetFocused(focused);
    }

    /// <summary>Processor time the background window may spend drawing, in cores; with the stepping it stays within a tenth of a core.</summary>
    const double BackgroundDrawBudget = 0.07;

    /// <summary>
    /// A background draw at most every tenth of a second, and no more often than its processor time
    /// allows (a software rasteriser spends many times a graphics card's); at least one every two seconds.
    /// </summary>
    void PaceBackgroundDraws(TimeSpan drawCost)
        => redraw.backgroundInterval = Math.Clamp(drawCost.TotalSeconds / BackgroundDrawBudget, BackgroundFramePeriod, 2.0);

    void WaitForNextFrame(double frameStart)
    {
        if (Uncapped) return;
        double period = background ? Math.Max(framePeriod, BackgroundFramePeriod) : framePeriod;
        double left = frameStart + period - Raylib.GetTime();
        if (left > 0) FrameSleep.For(left);
    }

    /// <summary>
    /// Draws the frame when something on screen changed (colour-only interface changes at a low rate),
    /// else only keeps the window's events flowing; the game itself steps every frame either way.
    /// </summary>
    void Present(bool capture)
    {
        var ui = Runtime.HasCurrent ? Runtime.Current.FindSystem<UiSystem>() : null;
        uiLists.Clear();
        GameBoot.CollectUi(uiLists);
        var now = frameChange.Measure(Runtime.HasCurrent ? RenderWorld.Current : null, ui, uiLists, viewW, viewH);
        bool visible = !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized();
        bool forced = capture || Uncapped || layoutChanged || layoutSettle > 0 || (visible && !wasVisible);
        wasVisible = visible;
        double t = Raylib.GetTime();
        var change = RedrawPolicy.WithAnimation(frameChange.Compare(now), sceneRenderer != null && sceneRenderer.AnimatedLastFrame);
        if (!capture && !redraw.ShouldDraw(change, t, visible, forced))
        {
            Raylib.PollInputEvents();
            return;
        }
        if (layoutChanged) layoutSettle = LayoutSettleFrames;
        else if (layoutSettle > 0) layoutSettle--;
        layoutChanged = false;
        var cpuBefore = background ? Environment.CpuUsage.TotalTime : TimeSpan.Zero;
        uiRedraw = frameChange.InterfaceChanged(now);
        // An interface that changes draw after draw (a loading bar) goes straight over the scene: its layer would be redrawn each time.
        uiDirect = uiRedraw && uiChangedLastDraw;
        uiChangedLastDraw = uiRedraw;
        DrawFrame(capture);
        if (background) PaceBackgroundDraws(Environment.CpuUsage.TotalTime - cpuBefore);
        frameChange.Drawn(now);
        redraw.Drew(t);
        FramesDrawn++;
    }

    void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception while quitting: {e}"); }
    }

    void OpenWindow()
    {
        if (DisplayCheck.WhyNot() is string why) throw new NoDisplayException(why);
        SoftwareGl.LimitThreads();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        // A replay opens at the size it was recorded at, so its touches land where they did.
        bool recordedSize = ReplayStart != null && !options.SizeGiven;
        // The display may still refuse the window after the check above let it through.
        WindowStart.Open(recordedSize ? ReplayStart.ViewWidth : options.Width, recordedSize ? ReplayStart.ViewHeight : options.Height, "伐木小岛 Timber Island", WindowFailed);
        windowOpen = true;
        buttonEvents = X11ButtonEvents.TryOpen();
        QuitSignals.WatchDisplay(OnDisplayLost);
        onButtonEvent = OnButtonEvent;
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!recordedSize) RestorePlacement();
    }

    /// <summary>Scripted runs and replays open as the command line says and keep nothing.</summary>
    bool KeepsPlacement => options.Frames == 0 && ReplayStart == null && ReplayInput == null;
    DesktopRect windowedPlace;

    /// <summary>The window's size, place and full screen as they were at the last quit (the command line's size wins).</summary>
    void RestorePlacement()
    {
        windowedPlace = CurrentPlace();
        if (!KeepsPlacement || WindowPlacement.Remembered() is not WindowPlacement remembered) return;
        int n = Math.Clamp(Raylib.GetMonitorCount(), 0, 16);
        Span<DesktopRect> screens = stackalloc DesktopRect[n];
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens[i] = new DesktopRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var start = WindowPlacement.Choose(options, remembered, screens);
        bool resized = start.Width != Raylib.GetScreenWidth() || start.Height != Raylib.GetScreenHeight();
        if (resized) Raylib.SetWindowSize(start.Width, start.Height);
        if (start.Place is DesktopRect place) Raylib.SetWindowPosition(place.X, place.Y);
        else
        {
            Log.Info($"The window's last place ({remembered.Windowed.X},{remembered.Windowed.Y}) is on no screen now; it opens centred.");
            int m = Raylib.GetCurrentMonitor();
            if (resized && (uint)m < (uint)n)
                Raylib.SetWindowPosition(screens[m].X + (screens[m].Width - start.Width) / 2, screens[m].Y + (screens[m].Height - start.Height) / 2);
        }
        windowedPlace = CurrentPlace();
        if (start.Borderless) SetBorderless(true);
    }

    /// <summary>Keeps the window's place in the preferences, which are written at quit.</summary>
    void RememberPlacement()
    {
        if (!windowOpen || !KeepsPlacement) return;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // A minimised window has no place worth keeping; full screen keeps the windowed place it left.
        if (!borderless && !Raylib.IsWindowMinimized()) windowedPlace = CurrentPlace();
        if (windowedPlace.Width <= 0 || windowedPlace.Height <= 0) return;
        new WindowPlacement(windowedPlace, borderless).Remember();
    }

    static DesktopRect CurrentPlace()
    {
        var p = Raylib.GetWindowPosition();
        return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void SetBorderless(bool on)
    {
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (now == on) return;
        if (!now && !Raylib.IsWindowMinimized()) windowedPlace = CurrentPlace();
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Borderless full screen on." : "Borderless full screen off.");
    }

    /// <summary>
    /// The window library's platform did not start: it would crash in its next GL call, so the
    /// process ends here with the one line of a missing display. Nothing was loaded or started yet.
    /// </summary>
    static void WindowFailed(string why, IReadOnlyList<(int level, string text)> said)
    {
        bool toConsole = Log.ToConsole;
        Log.ToConsole = false;
        foreach (var (_, text) in said) Log.Warning(text);
        Log.ToConsole = toConsole;
        int status = Program.OneLine($"cannot open the window: {why}", 1);
        Log.SetFile(null);
        Environment.Exit(status);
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

    void DrainKeyQueue()
    {
        Array.Clear(keyPressedInFrame);
        altPressedInFrame = false;
        bool altNow = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Alt may go down one frame and come up in the same batch as Enter the next.
        bool altDown = altNow || altHeldLastFrame;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k < (uint)keyPressedInFrame.Length) keyPressedInFrame[k] = true;
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.LeftAlt || key == KeyboardKey.RightAlt) altPressedInFrame = true;
            if (key == KeyboardKey.F12) screenshotRequested = true;
            // Every press toggles, however short it was.
            if (key == KeyboardKey.F11 || (key == KeyboardKey.Enter && (altDown || altPressedInFrame))) toggleFullScreenPresses++;
        }
        altHeldLastFrame = altNow || altPressedInFrame;
    }

    int toggleFullScreenPresses;
    bool screenshotRequested;

    void HandleWindowKeys()
    {
        for (; toggleFullScreenPresses > 0; toggleFullScreenPresses--)
            SetBorderless(!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    }

    /// <summary>
    /// Fits the 9:16 view into the window. The frame goes straight into the window when the window's
    /// drawable is the view at full scale; otherwise one render target holds the view (letterboxing)
    /// or the scaled 3-D pass (render scale).
    /// </summary>
    void UpdateLayout()
    {
        float sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        renderW = Math.Max(1, Raylib.GetRenderWidth());
        renderH = Math.Max(1, Raylib.GetRenderHeight());
        layout = ViewLayout.Fit(sw, sh, renderW, renderH, ViewAspect);
        viewW = layout.Width;
        viewH = layout.Height;
        viewX = layout.X;
        viewY = layout.Y;
        Screen.SetSize(viewW, viewH);
        int tw = Math.Max(1, (int)MathF.Round(viewW * ScalableBufferManager.widthScaleFactor));
        int th = Math.Max(1, (int)MathF.Round(viewH * ScalableBufferManager.heightScaleFactor));
        bool wasScaled = scaled, wasDirect = direct;
        scaled = tw != viewW || th != viewH;
        direct = !scaled && layout.FillsFramebuffer && (int)sw == renderW && (int)sh == renderH;
        if (viewW != lastViewW || viewH != lastViewH || viewX != lastViewX || viewY != lastViewY || scaled != wasScaled || direct != wasDirect || tw != lastTw || th != lastTh)
        {
            layoutChanged = true;
            fonts?.FitView(viewH);
            lastViewW = viewW; lastViewH = viewH; lastViewX = viewX; lastViewY = viewY; lastTw = tw; lastTh = th;
        }
        if (direct) { ReleaseTarget(); return; }
        if (tw != targetW || th != targetH)
        {
            ReleaseTarget();
            target = Raylib.LoadRenderTexture(tw, th);
            targetW = tw; targetH = th;
        }
        // A scaled 3-D pass is stretched smoothly; the 1:1 copy of a letterboxed view takes the pixels as they are.
        if (scaled && !targetSmooth)
        {
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            targetSmooth = true;
        }
    }

    void ReleaseTarget()
    {
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
        target = default;
        targetW = targetH = 0;
        targetSmooth = false;
    }

    /// <summary>A raw button event: taken where the pointer is now, not where the window last saw it.</summary>
    void OnButtonEvent(bool pressed)
    {
        var pos = LivePointer();
        if (pressed)
        {
            rawPressFrame = frames;
            mouse.Press(pos);
        }
        else mouse.Release(pos);
        feedPos = pos;
    }

    /// <summary>The pointer in view pixels as the X server has it at this moment; the window's last sample where it cannot say.</summary>
    Vec2 LivePointer()
    {
        if (buttonEvents != null && buttonEvents.PointerOnScreen(out int rx, out int ry))
        {
            var origin = Raylib.GetWindowPosition();
            return layout.WindowToView(rx - origin.X, ry - origin.Y);
        }
        var m = Raylib.GetMousePosition();
        return layout.WindowToView(m.X, m.Y);
    }

    /// <summary>The first pad, read every frame, so one plugged in during play works at once.</summary>
    static void FeedPad(InputSystem input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            input.FeedPad(false, Vec2.zero, 0);
            return;
        }
        int mask = 0;
        var pads = KeyMap.PadPairs;
        for (int i = 0; i < pads.Length; i++)
            if (Raylib.IsGamepadButtonDown(0, pads[i].button) || Raylib.IsGamepadButtonPressed(0, pads[i].button)) mask |= Gamepad.Mask(pads[i].code);
        // The window library's stick y grows downwards; the engine's grows up.
        var stick = new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.FeedPad(true, stick, mask);
    }

    void FeedInput()
    {
        var input = InputSystem.Current;
        var m = Raylib.GetMousePosition();
        var pos = layout.WindowToView(m.X, m.Y);
        feedPos = pos;
        // A touch starts only inside the game view; once down it follows the mouse anywhere.
        // With the button's own events every press and release arrives, also both within one frame,
        // each at the pointer's place when it is read.
        if (buttonEvents != null)
        {
            buttonEvents.Drain(onButtonEvent);
            // The window saw a press that the raw events never brought (a synthetic click sent
            // to the window, a display that does not report them): read the button state instead.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && windowPressFrame < 0) windowPressFrame = frames;
            if (windowPressFrame >= 0 && rawPressFrame >= windowPressFrame - 2) windowPressFrame = -1;
            if (windowPressFrame >= 0 && frames - windowPressFrame > 2)
            {
                Log.Info("The display's raw button events do not arrive; reading the window's button state.");
                buttonEvents.Dispose();
                buttonEvents = null;
            }
            // The window's sample lags behind the server while the button holds a finger.
            if (mouse.Down) pos = feedPos = LivePointer();
        }
        if (buttonEvents == null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) mouse.Press(pos);
            if (!Raylib.IsMouseButtonDown(MouseButton.Left)) mouse.Release(pos);
        }
        pos = feedPos;
        fingerDown = mouse.Down;
        mouse.Frame(pos);
        PointerPosition = pos;
        PointerDown = fingerDown;
        // The wheel scrolls whatever scroll view is under the mouse.
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) input.FeedScroll(new Vec2(wheel.X, wheel.Y));

        FeedPad(input);

        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            bool down = Raylib.IsKeyDown(pairs[i].key);
            int k = (int)pairs[i].key;
            if (!down && (uint)k < (uint)keyPressedInFrame.Length && keyPressedInFrame[k]) input.FeedKey(pairs[i].code, true);
            keysDown[(int)pairs[i].code] = down;
            input.FeedKey(pairs[i].code, down);
        }
        bool m0 = fingerDown || Raylib.IsMouseButtonDown(MouseButton.Left), m1 = Raylib.IsMouseButtonDown(MouseButton.Right);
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

    /// <summary>Whether the frame goes straight into the window (the last layout decided).</summary>
    public bool DrawsDirect => direct;

    /// <summary>Bottom rows of the view an opaque interface bar covers (the banner).</summary>
    int CoveredBottomRows()
    {
        int rows = 0;
        for (int i = 0; i < uiLists.Count; i++) rows = Math.Max(rows, uiLists[i].CoveredBottomRows(viewW, viewH));
        return rows;
    }

    void DrawFrame(bool capture)
    {
        var world = RenderWorld.Current;
        int covered = CoveredBottomRows();
        if (!scaled) PrepareUiLayer();
        if (direct)
        {
            Raylib.BeginDrawing();
            sceneRenderer.Render(world, viewW, viewH, covered);
            PixelSpace(viewW, viewH, 0, 0);
            DrawLabelsAndLayer();
            if (capture) CaptureWindow();
            Raylib.EndDrawing();
            return;
        }
        if (!scaled)
        {
            // Letterboxed: the whole view into the target, copied once at 1:1.
            Raylib.BeginTextureMode(target);
            sceneRenderer.Render(world, viewW, viewH, covered);
            PixelSpace(viewW, viewH, 0, 0);
            DrawLabelsAndLayer();
            Raylib.EndTextureMode();
            if (capture) CaptureTarget();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            CopyOneToOne();
            Raylib.EndDrawing();
            return;
        }
        // Render scale: the 3-D pass at its factor into the target, stretched into the view; the interface stays sharp.
        Raylib.BeginTextureMode(target);
        // The stretch blends each row with its neighbours: keep one row more under the bar.
        sceneRenderer.Render(world, targetW, targetH, Math.Max(0, covered * targetH / Math.Max(1, viewH) - 1));
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        if (viewX != 0 || viewY != 0 || viewW != renderW || viewH != renderH) Raylib.ClearBackground(RlColor.Black);
        PixelSpace(renderW, renderH, 0, 0);
        Blit(target, targetW, targetH, new Rectangle(viewX, viewY, viewW, viewH));
        PixelSpace(renderW, renderH, viewX, viewY);
        DrawInterface(viewX, viewY, renderH);
        if (capture) CaptureWindow();
        Raylib.EndDrawing();
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Redraws the interface into its layer when it changed, the view's size or the glyphs did, or the layer is new.</summary>
    void PrepareUiLayer()
    {
        if (uiLayerW != viewW || uiLayerH != viewH)
        {
            if (uiLayerW > 0) Raylib.UnloadRenderTexture(uiLayer);
            uiLayer = Raylib.LoadRenderTexture(viewW, viewH);
            uiLayerW = viewW; uiLayerH = viewH;
            uiLayerValid = false;
        }
        if (fonts.RebakeCount != uiLayerRebakes) { uiLayerRebakes = fonts.RebakeCount; uiLayerValid = false; }
        if (uiDirect) { uiLayerValid = false; return; }
        if (uiLayerValid && !uiRedraw) return;
        Raylib.BeginTextureMode(uiLayer);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        PixelSpace(viewW, viewH, 0, 0);
        // Colours blend as over the scene; alpha gathers coverage, so the layer holds premultiplied colours.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (int i = 0; i < uiLists.Count; i++) uiRenderer.Draw(uiLists[i], viewW, viewH, 0, 0, viewH);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        uiTiles.Clear(viewW, viewH);
        for (int i = 0; i < uiLists.Count; i++) uiTiles.Mark(uiLists[i]);
        uiLayerValid = true;
        UiLayerDraws++;
    }

    /// <summary>World labels, then the interface layer over them (premultiplied).</summary>
    void DrawLabelsAndLayer()
    {
        if (uiDirect)
        {
            DrawInterface(0, 0, viewH);
            return;
        }
        if (Runtime.HasCurrent && Runtime.Current.FindSystem<UiSystem>() is UiSystem ui)
            worldTextRenderer.Draw(ui, Camera.main, viewW, viewH);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Only runs of tiles the interface touches: the rasteriser blends no empty pixels.
        const int T = UiLayerTiles.TileSize;
        for (int r = 0; r < uiTiles.Rows; r++)
        {
            int y0 = r * T, y1 = Math.Min(viewH, y0 + T);
            for (int k = 0; k < uiTiles.Columns; k++)
            {
                if (!uiTiles.IsMarked(k, r)) continue;
                int start = k;
                while (k + 1 < uiTiles.Columns && uiTiles.IsMarked(k + 1, r)) k++;
                int x0 = start * T, x1 = Math.Min(viewW, (k + 1) * T);
                // The layer is stored bottom row first.
                Raylib.DrawTextureRec(uiLayer.Texture, new Rectangle(x0, viewH - y1, x1 - x0, -(y1 - y0)), new Vector2(x0, y0), RlColor.White);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>The interface of the last frame alone, into the current target of the view's size (the render benchmark's reference draws it once as a texture).</summary>
    public void DrawInterfaceOnly()
    {
        PixelSpace(viewW, viewH, 0, 0);
        DrawInterface(0, 0, viewH);
    }

    /// <summary>World labels and interface over the scene, in view pixels from (<paramref name="x"/>, <paramref name="y"/>) of a framebuffer <paramref name="fbH"/> pixels high.</summary>
    void DrawInterface(int x, int y, int fbH)
    {
        if (Runtime.HasCurrent && Runtime.Current.FindSystem<UiSystem>() is UiSystem ui)
            worldTextRenderer.Draw(ui, Camera.main, viewW, viewH);
        for (int i = 0; i < uiLists.Count; i++) uiRenderer.Draw(uiLists[i], viewW, viewH, x, y, fbH);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>2-D drawing in pixels of a <paramref name="w"/> x <paramref name="h"/> framebuffer, origin top left moved to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    static void PixelSpace(int w, int h, int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (x != 0 || y != 0) Rlgl.Translatef(x, y, 0f);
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

    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000;

    // raylib passes these straight to glBlitFramebuffer: two corners of each rectangle.
    [System.Runtime.InteropServices.DllImport("raylib")]
    static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>The target's pixels into the letterbox of the window as they are (nearest, 1:1), without a textured quad.</summary>
    void CopyOneToOne()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // The blit takes corners, not sizes; framebuffer rows count from the bottom.
        layout.BlitCorners(out int x0, out int y0, out int x1, out int y1);
        rlBlitFramebuffer(0, 0, targetW, targetH, x0, y0, x1, y1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    Raylib_cs.Image shot;
    bool shotTaken;

    void CaptureWindow()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        if (img.Width != viewW || img.Height != viewH)
        {
            Raylib.ImageCrop(ref img, new Rectangle(viewX, viewY, viewW, viewH));
        }
        KeepShot(img);
    }

    void CaptureTarget()
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        KeepShot(img);
    }

    void KeepShot(Raylib_cs.Image img)
    {
        if (shotTaken) Raylib.UnloadImage(shot);
        shot = img;
        shotTaken = true;
    }

    /// <summary>F12: the frame just drawn, the view's own pixels, into the data folder's screenshots.</summary>
    void TakeScreenshot()
    {
        string path;
        try { path = ScreenshotFiles.Next(DataDir, Clock.Now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not make the screenshots folder in {DataDir}: {e.Message}");
            return;
        }
        WriteScreenshot(path);
    }

    bool WriteScreenshot(string path)
    {
        if (!shotTaken) DrawFrame(capture: true);
        var img = shot;
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        shotTaken = false;
        if (ok) Log.Info($"Screenshot written to {path} ({img.Width}x{img.Height}).");
        else Log.Error($"Could not write the screenshot to {path}.");
        return ok;
    }

    public void Dispose()
    {
        Application.quitting -= OnApplicationQuitting;
        buttonEvents?.Dispose();
        buttonEvents = null;
        try { runtime?.Shutdown(); } catch (Exception e) { Log.Error($"Engine shutdown failed: {e}"); }
        runtime = null;
        if (previousMeasurer != null) TextMetrics.Measurer = previousMeasurer;
        if (windowOpen)
        {
            sceneRenderer?.Dispose();
            uiRenderer?.Dispose();
            fonts?.Dispose();
            ReleaseTarget();
            if (uiLayerW > 0) Raylib.UnloadRenderTexture(uiLayer);
            if (shotTaken) { Raylib.UnloadImage(shot); shotTaken = false; }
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
