using System.Text.Json;
using Engine;
using Game.Content;

namespace Zelkit;

/// <summary>
/// The game's build list: the first scene (save manager, loader, loading screen), "Gameplay" (the
/// island world and its managers) and "UI" (the screens). Hosts pass <see cref="All"/> to the runtime.
/// </summary>
public static class GameScenes
{
    public const string First = "Loading";
    public const string Gameplay = "Gameplay";
    public const string UI = "UI";

    static readonly Action<DesktopChannelSdk> showAds = sdk => DesktopAdView.Ensure(sdk);

    public static SceneDefinition[] All()
    {
        // The desktop channel's ads are drawn by the game's own view.
        DesktopChannelSdk.ShowOverlays = showAds;
        return new[]
        {
            new SceneDefinition(First, BuildFirst),
            new SceneDefinition(Gameplay, BuildGameplay),
            new SceneDefinition(UI, BuildUI),
        };
    }

    static void BuildFirst(Scene scene)
    {
        AppInfo.EnsureVersion();
        // The balancing's tables bound the loaded levels; a damaged file stops the start here.
        SaveManager.limits = GameBalancing.LoadDefault();
        new GameObject("SaveManager").AddComponent<SaveManager>();
        var loader = new GameObject("Loader").AddComponent<Loader>();
        // The loading screen below receives this same settings object, so the file is read once
        // for both.
        loader.gameSettings = BuildSettingsFile.LoadDefault();
        LoadingScreen.Build(loader.gameSettings);
    }

    static void BuildGameplay(Scene scene)
    {
        var hub = new GameObject("GameManager").AddComponent<GameManager>();
        hub.gameBalancing = GameBalancing.LoadDefault();
        // without a record the hub sends the game back to the first scene; build nothing that reads it
        if (SaveManager.saveContainer == null) return;
        // their static set-up runs at load, not at the first design event or bonus in play
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Zelkit.Analytics.AnalyticsManager).TypeHandle);
        // The runtime runs a static constructor at most once, so repeating this on a later scene
        // load costs almost nothing.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Zelkit.Monetization.MonetizationManager).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ScreenSpecialDrop).TypeHandle);
        Component.PrepareTypesOf(typeof(Component).Assembly);
        Component.PrepareTypesOf(typeof(GameManager).Assembly);
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.levelSettings = LevelSettingsFile.LoadDefault();
        levels.gameContainer = new GameObject("GameContainer").transform;
        var pools = new PoolManagerSettings();
        // Each template gets its own pool, named after the template.
        foreach (var (template, quantity) in Models.HarvestPools())
            pools.pools.Add(new PoolManager.Pool { poolTemplate = template, startPoolQuantity = quantity, poolName = template.Name });
        new GameObject("PoolManager").AddComponent<PoolManager>().poolSettings = pools;
        MaterialPalettes.Build();
        SoundScene.Build();
        new GameObject("DynamicResolutionManager").AddComponent<DynamicResolutionManager>();
        var ledger = new GameObject("ResourceManager").AddComponent<ResourceManager>();
        // The ledger and the single builds share the hub's balancing object instead of loading
        // another.
        ledger.gameBalancing = hub.gameBalancing;
        IslandBuilder.CreateSingleBuilds(ledger, hub.gameBalancing);
        IslandScene.Build(IslandScene.StartPosition());
        TutorialArrows.Build();
    }

    static void BuildUI(Scene scene)
    {
        string table;
        try { table = File.ReadAllText(AssetPaths.Get(LanguageManager.DefaultFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetFileException(LanguageManager.DefaultFileName, null, "cannot be read: " + e.Message, e);
        }
        var language = new GameObject("LanguageManager").AddComponent<LanguageManager>();
        language.localizationSource = LanguageManager.DefaultFileName;
        language.localizationText = table;
        var manager = UiScene.Build(new UiScene.Settings
        {
            buildSettings = BuildSettingsFile.LoadDefault(),
            gameBalancing = GameManager.Instance != null ? GameManager.Instance.gameBalancing : GameBalancing.LoadDefault(),
        });
        SaveNotice.Build(manager.canvas);
    }
}

/// <summary>Reads the build settings file ("gameName", "targetFPS").</summary>
public static class BuildSettingsFile
{
    public const string DefaultFileName = "build.json";

    public static BuildSettings LoadDefault()
    {
        string json;
        try { json = File.ReadAllText(AssetPaths.Get(DefaultFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file also arrives here, since FileNotFoundException is an IOException. The
            // null entry makes the message name only the file and the problem.
            throw new AssetFileException(DefaultFileName, null, "cannot be read: " + e.Message, e);
        }
        return FromJson(json, DefaultFileName);
    }

    /// <summary>
    /// A setting absent from the JSON keeps the value BuildSettings starts with, so an empty object
    /// is accepted. If a name appears twice, the later value wins.
    /// </summary>
    public static BuildSettings FromJson(string json, string source)
    {
        var s = new BuildSettings();
        JsonDocument parsed;
        try { parsed = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new AssetFileException(source, null, "is not valid JSON: " + e.Message, e); }
        // Disposal starts only after a successful parse. The values copied into the settings
        // remain usable once the document is gone.
        using var doc = parsed;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new AssetFileException(source, null, "the settings must be a JSON object.");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "gameName":
                    s.gameName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new AssetFileException(source, "gameName", "must be a text.");
                    break;
                case "targetFPS":
                    // The kind is checked first because TryGetInt32 throws on a value that is not
                    // a number. 60 passes; 59.5 fails the conversion, 0 and 1001 fail the range,
                    // and a quoted "60" fails the kind check.
                    s.targetFPS = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int fps) && fps > 0 && fps <= 1000
                        ? fps : throw new AssetFileException(source, "targetFPS", "must be a whole number from 1 to 1000.");
                    break;
                // Names match case-sensitively, so a misspelt "targetFps" is reported instead of
                // silently leaving the default in place.
                default: throw new AssetFileException(source, p.Name, "unknown setting.");
            }
        }
        return s;
    }
}
