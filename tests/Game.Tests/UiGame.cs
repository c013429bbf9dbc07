/*
 * Boots the game without a window for screen tests, from three scenes put together in code. Boot
 * runs the caller's callbacks on fresh balancing, level and remote objects, then the private
 * constructor writes the remote values, resets static state, defines the scenes and runs three
 * frames. The first scene creates the SaveManager and loads Gameplay, then UI on top of it. The
 * save callback is held back until Gameplay is built, because the record it edits belongs to the
 * SaveManager. Games share static singletons, so one is to be disposed before the next is booted.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine;
using Zelkit;
using Zelkit.Remote;

namespace Game.Tests;

/// <summary>
/// The game's screens over a small island: a first scene with the save record, a game scene with
/// the hub, the level manager, the ledger and the player, and the UI scene as the game builds it.
/// </summary>
sealed class UiGame : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the folder is there before the constructor body writes
    /// into it.
    /// </summary>
    readonly TestData data = new();
    public HeadlessHost Host { get; }
    public UIManager Ui => UIManager.Instance;
    public ScreenHUDHigh HudHigh => Ui.hudHighScreen;
    public SaveContainer Save => SaveManager.saveContainer;
    /// <summary>
    /// Filled in while the Gameplay scene is built; PlaceTree then uses it as the parent, the same
    /// object the level manager gets.
    /// </summary>
    Transform container;

    UiGame(GameBalancing balancing, LevelSettings levels, Action<SaveContainer> save, Dictionary<string, object> remote, int w, int h)
    {
        // remote switches come from the data folder's file, read afresh for every game
        if (remote.Count > 0)
            File.WriteAllText(Path.Combine(data.Folder, RemoteConfigFile.FileName), JsonSerializer.Serialize(remote));
        // These statics outlive a game in the test process, so they are put back before any scene
        // code runs; otherwise a player, listener or movement lock of the previous test would leak
        // in.
        RemoteConfig.Implementation = null;
        DVR.Read();
        Screen.SetSize(w, h);
        Player.Instance = null;
        Controller.ClearListeners();
        Controller.canMove = true;
        var scenes = new[]
        {
            new SceneDefinition("First", s =>
            {
                new GameObject("SaveManager").AddComponent<SaveManager>();
                SceneManager.LoadScene("Gameplay");
                SceneManager.LoadScene("UI", LoadSceneMode.Additive);
            }),
            new SceneDefinition("Gameplay", s =>
            {
                // Runs after the SaveManager exists but before the hub, levels, ledger and player
                // are created, so those start from the edited record.
                save?.Invoke(SaveManager.saveContainer);
                var hub = new GameObject("GameManager").AddComponent<GameManager>();
                hub.gameBalancing = balancing;
                var cam = new GameObject("Main Camera");
                cam.tag = "MainCamera";
                cam.AddComponent<Camera>();
                var levelsGo = new GameObject("LevelManager");
                container = new GameObject("GameContainer").transform;
                var lm = levelsGo.AddComponent<LevelManager>();
                lm.levelSettings = levels;
                lm.gameContainer = container;
                // Only step progression has a current world and step; they are worked out from the
                // same settings object the manager was just given.
                if (levels.levelProgressionType == LevelSettings.LevelProgressionType.Step)
                {
                    lm.currentWorldNumber = levels.GetCurrentWorldNumber();
                    lm.currentWorldIndex = levels.GetCurrentWorldIndex();
                    lm.currentStepLevelWorldIndex = levels.GetCurrentStepLevelWorldIndex();
                }
                var ledger = new GameObject("ResourceManager").AddComponent<ResourceManager>();
                ledger.gameBalancing = balancing;
                new GameObject("Player").AddComponent<Player>();
                new GameObject("Controller").AddComponent<Controller>();
            }),
            new SceneDefinition("UI", s => UiScene.Build(new UiScene.Settings
            {
                buildSettings = new BuildSettings { gameName = "伐木小岛" },
                gameBalancing = balancing,
            })),
        };
        Host = new HeadlessHost(scenes).Boot();
        Host.StepFrames(3);
    }

    /// <summary>
    /// The callbacks run in the order remote, configure, levels and, later during scene loading,
    /// save. Defaults are in place before each one, so configure can replace the 10, 20, 30
    /// experience needs and levels can drop the single island.
    /// </summary>
    public static UiGame Boot(Action<GameBalancing> configure = null, Action<SaveContainer> save = null,
        Action<LevelSettings> levels = null, Action<Dictionary<string, object>> remote = null,
        int screenWidth = 720, int screenHeight = 1280)
    {
        var remoteValues = new Dictionary<string, object>();
        remote?.Invoke(remoteValues);
        var balancing = new GameBalancing();
        balancing.levelExpNeeds.AddRange(new[] { 10, 20, 30 });
        configure?.Invoke(balancing);
        var settings = new LevelSettings();
        settings.simpleLevels.Add(new LevelSettings.SubLevel { level = new Template("Island", _ => { }) });
        levels?.Invoke(settings);
        // Checked after the levels callback, so a test that sets only the gameplay type to Step
        // also gets levelProgressionType Step, which the Gameplay scene reads.
        if (settings.levelProgressionTypeOnStartScreen == LevelSettings.LevelProgressionType.Step
            || settings.levelProgressionTypeOnGameplay == LevelSettings.LevelProgressionType.Step)
            settings.levelProgressionType = LevelSettings.LevelProgressionType.Step;
        return new UiGame(balancing, settings, save, remoteValues, screenWidth, screenHeight);
    }

    /// <summary>Worlds of the given sizes; <c>special</c> is the type of the sub-level at position <c>at</c>.</summary>
    public static void SetWorlds(LevelSettings l, params (int count, LevelSettings.LevelType special, int at)[] worlds)
    {
        // Replaces all worlds. For example (3, special, 1) gives Sub0 normal, Sub1 special and
        // Sub2 normal; a position outside 0 to count - 1, such as -1, leaves the whole world
        // normal.
        l.worldLevels.Clear();
        foreach (var (count, special, at) in worlds)
        {
            var subs = new List<LevelSettings.SubLevel>();
            for (int i = 0; i < count; i++)
                subs.Add(new LevelSettings.SubLevel { level = new Template("Sub" + i, _ => { }), levelType = i == at ? special : LevelSettings.LevelType.Normal });
            l.worldLevels.Add(new LevelSettings.WorldLevel { subLevels = subs });
        }
    }

    /// <summary>Whether the screen's content is shown.</summary>
    public bool IsShown(string screenName)
    {
        foreach (var s in Ui.screens)
            if (s.screenName == screenName) return s.parentGO.activeSelf;
        // An unknown name throws instead of returning false, so a misspelt screen cannot pass for
        // a hidden one.
        throw new ArgumentException("No screen " + screenName);
    }

    /// <summary>A click in the middle of the window, as the desktop host feeds it.</summary>
    public void TapToPlay()
    {
        // Press and release are fed in separate frames, so the game sees the pointer down for one
        // step before it goes up. At the default 720 by 1280 the point is (360, 640).
        var input = InputSystem.Current;
        var centre = new Vec2(Screen.width * 0.5f, Screen.height * 0.5f);
        input.FeedPointer(0, centre, true);
        Host.Step();
        input.FeedPointer(0, centre, false);
        Host.Step();
    }

    /// <summary>A standing tree of the level at a place.</summary>
    public ResourceController PlaceTree(Vec3 position)
    {
        var go = new GameObject("Tree", container);
        go.transform.position = position;
        var tree = go.AddComponent<ResourceController>();
        // One frame runs before the tree is handed back, so the caller gets it after its first
        // step.
        Host.Step();
        return tree;
    }

    public void Dispose()
    {
        // The host goes first, while the folder still exists, and the folder's owner goes last
        // because its path is used in between. Only a game with remote values has written the
        // file; pointing the config at an absent file makes DVR.Read drop those values.
        Host.Dispose();
        if (File.Exists(Path.Combine(data.Folder, RemoteConfigFile.FileName)))
        {
            RemoteConfig.Implementation = new RemoteConfigFile(Path.Combine(data.Folder, "absent.json"));
            DVR.Read(); // the defaults again for whoever comes next
            RemoteConfig.Implementation = null;
        }
        data.Dispose();
    }
}
