/*
 * Checks how the saved level number picks an island, and what happens when that island is put into
 * the scene. The first half calls LevelSettings alone, with a flat list or with worlds of several
 * sizes; CheckHasLevels has to run first where the organisation must be settled. The second half
 * uses the Islands fixture, in which a LevelManager creates the island under a container and sets
 * the player down at a boat's dock. The level number lives in SaveManager's static container,
 * which the tests write to directly.
 */
using Engine;
using Game.Content;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class LevelTests
{
    /// <summary>
    /// Each island root gets a Level component before the optional callback adds its own objects.
    /// </summary>
    static Template Island(string name, Action<GameObject> more = null) => new(name, root => { root.AddComponent<Level>(); more?.Invoke(root); });

    /// <summary>
    /// Builds one world per size, with the last sub-level of each marked as the boss. The names
    /// carry both indices, so W1L0 is the first level of the second world.
    /// </summary>
    static LevelSettings Worlds(params int[] sizes)
    {
        var s = new LevelSettings { levelProgressionTypeOnGameplay = LevelSettings.LevelProgressionType.Step };
        for (int w = 0; w < sizes.Length; w++)
        {
            var subs = new List<LevelSettings.SubLevel>();
            for (int i = 0; i < sizes[w]; i++) subs.Add(new LevelSettings.SubLevel { level = Island($"W{w}L{i}"), levelType = i == sizes[w] - 1 ? LevelSettings.LevelType.Boss : LevelSettings.LevelType.Normal });
            s.worldLevels.Add(new LevelSettings.WorldLevel { subLevels = subs });
        }
        return s;
    }

    /// <summary>
    /// One round is 5 + 4 + 6 = 15 levels. Level 10 is 10 - 5 - 4 = 1 level into the third world,
    /// so its position is 0. The world number keeps rising while the index starts again: level 16
    /// is world number 4 at index 0, and level 31, after two full rounds, is number 7.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(5, 1, 0, 4)]
    [InlineData(6, 2, 1, 0)]
    [InlineData(7, 2, 1, 1)]
    [InlineData(10, 3, 2, 0)]
    [InlineData(15, 3, 2, 5)]
    [InlineData(16, 4, 0, 0)]
    [InlineData(31, 7, 0, 0)]
    public void The_world_walk_goes_round_worlds_of_5_4_and_6(int level, int number, int index, int position)
    {
        using var data = new TestData();
        SaveManager.saveContainer = new SaveContainer();
        SaveManager.saveContainer.progression.level = level;
        var s = Worlds(5, 4, 6);
        // This call also copies the gameplay organisation into levelProgressionType, which the
        // next line checks; GetLevel depends on it to walk the worlds.
        Assert.True(s.CheckHasLevels());
        Assert.Equal(LevelSettings.LevelProgressionType.Step, s.levelProgressionType);
        Assert.Equal((number, index, position), (s.GetCurrentWorldNumber(), s.GetCurrentWorldIndex(), s.GetCurrentStepLevelWorldIndex()));
        Assert.Equal($"W{index}L{position}", s.GetLevel().Name);
    }

    [Fact]
    public void Empty_worlds_log_the_three_errors_and_give_neutral_values()
    {
        using var data = new TestData();
        SaveManager.saveContainer = new SaveContainer();
        // Sets the organisation directly, since there are no levels from which to pick one.
        var s = new LevelSettings { levelProgressionType = LevelSettings.LevelProgressionType.Step };
        Assert.False(s.CheckHasLevels());
        Assert.Equal((1, 0, 0), (s.GetCurrentWorldNumber(), s.GetCurrentWorldIndex(), s.GetCurrentStepLevelWorldIndex()));
        Assert.True(Log.Contains(LogLevel.Error, "No found the current World."));
        Assert.True(Log.Contains(LogLevel.Error, "No found the current World index."));
        Assert.True(Log.Contains(LogLevel.Error, "No found the current Step Level World index."));
        s.worldLevels.Add(new LevelSettings.WorldLevel { subLevels = new() });
        Assert.Equal(1, s.GetCurrentWorldNumber()); // worlds without sub-levels do not hang the walk
    }

    /// <summary>
    /// The gameplay setting wins when it is not None, then the start screen's; with both None the
    /// earlier value stays, as the first row shows.
    /// </summary>
    [Theory]
    [InlineData(LevelSettings.LevelProgressionType.None, LevelSettings.LevelProgressionType.None, LevelSettings.LevelProgressionType.Bar, LevelSettings.LevelProgressionType.Bar)]
    [InlineData(LevelSettings.LevelProgressionType.Bar, LevelSettings.LevelProgressionType.Step, LevelSettings.LevelProgressionType.None, LevelSettings.LevelProgressionType.Step)]
    [InlineData(LevelSettings.LevelProgressionType.Bar, LevelSettings.LevelProgressionType.None, LevelSettings.LevelProgressionType.Step, LevelSettings.LevelProgressionType.Bar)]
    [InlineData(LevelSettings.LevelProgressionType.None, LevelSettings.LevelProgressionType.Bar, LevelSettings.LevelProgressionType.Step, LevelSettings.LevelProgressionType.Bar)]
    public void Check_has_levels_settles_the_organisation(LevelSettings.LevelProgressionType start, LevelSettings.LevelProgressionType play, LevelSettings.LevelProgressionType before, LevelSettings.LevelProgressionType after)
    {
        var s = new LevelSettings { levelProgressionTypeOnStartScreen = start, levelProgressionTypeOnGameplay = play, levelProgressionType = before };
        // The lists are empty and the result is ignored: the organisation is settled even without
        // levels.
        s.CheckHasLevels();
        Assert.Equal(after, s.levelProgressionType);
    }

    /// <summary>
    /// The index is (level - 1) modulo 3, so level 7 gives 0, island A, and level 6 gives 2, island
    /// C.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(4, "A")]
    [InlineData(7, "A")]
    [InlineData(2, "B")]
    [InlineData(6, "C")]
    public void Flat_levels_repeat_from_the_start(int level, string island)
    {
        using var data = new TestData();
        SaveManager.saveContainer = new SaveContainer();
        SaveManager.saveContainer.progression.level = level;
        var s = new LevelSettings { hasChangingBackgrounds = true };
        // The red part is the letter's character code over 255, 66 / 255 for B, so the colour seen
        // tells which island was chosen.
        foreach (var n in new[] { "A", "B", "C" }) s.simpleLevels.Add(new LevelSettings.SubLevel { level = Island(n), backGroundColor = new Rgba(n[0] / 255f, 0, 0, 1) });
        Rgba bg = default;
        Action<Rgba> seen = c => bg = c;
        LevelSettings.BackgroundChanged += seen;
        try
        {
            Assert.True(s.CheckHasLevels());
            Assert.Equal(island, s.GetLevel().Name);
            Assert.Equal(island[0] / 255f, bg.r);
        }
        finally { LevelSettings.BackgroundChanged -= seen; }
    }

    [Theory]
    [InlineData(true, 2, "B")]
    [InlineData(true, 3, "C")]
    [InlineData(false, 2, "start")]
    public void Changing_backgrounds_colour_the_main_camera(bool changing, int level, string want)
    {
        using var data = new TestData();
        using var host = Scenes.BootSaveOnly();
        SaveManager.saveContainer.progression.level = level;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        var start = new Rgba(0.5f, 0.5f, 0.5f, 1f);
        cam.backgroundColor = start;
        var s = new LevelSettings { hasChangingBackgrounds = changing };
        foreach (var n in new[] { "A", "B", "C" }) s.simpleLevels.Add(new LevelSettings.SubLevel { level = Island(n), backGroundColor = new Rgba(n[0] / 255f, 0.1f, 0.2f, 1) });
        Assert.True(s.CheckHasLevels());
        // The returned template is not needed: colouring the camera is a side effect of asking for
        // the level.
        s.GetLevel();
        Assert.Equal(want == "start" ? start : new Rgba(want[0] / 255f, 0.1f, 0.2f, 1), cam.backgroundColor);
    }

    sealed class Islands : IDisposable
    {
        public readonly TestData Data = new();
        public readonly HeadlessHost Host;
        public readonly LevelManager Manager;
        public readonly Player Player;
        public int created;

        /// <summary>
        /// Data is made by its initialiser before the host boots. The settings are assigned before
        /// the two frames run, because the manager creates the first island in them.
        /// </summary>
        public Islands(int count, Action<int, GameObject> build)
        {
            Host = new HeadlessHost(Scenes.SaveOnlyList()).Boot();
            new GameObject("GameManager").AddComponent<GameManager>();
            var s = new LevelSettings();
            for (int i = 0; i < count; i++)
            {
                // Copied because the callback runs after the loop variable has moved on.
                int island = i;
                s.simpleLevels.Add(new LevelSettings.SubLevel { level = Island("Island" + i, root => build?.Invoke(island, root)) });
            }
            Manager = new GameObject("LevelManager").AddComponent<LevelManager>();
            Manager.levelSettings = s;
            Manager.gameContainer = new GameObject("GameContainer").transform;
            Player = new GameObject("Player").AddComponent<Player>();
            // Subscribed before the frames run, so the first island is counted as well.
            GameManager.OnLevelCreated += () => created++;
            Host.StepFrames(2);
        }

        /// <summary>
        /// Reads the first child, so it needs an island to be there; the test with an empty list
        /// looks at childCount instead.
        /// </summary>
        public string Current => Manager.gameContainer.GetChild(0).name;

        public void Dispose() { Host.Dispose(); Data.Dispose(); }
    }

    static void Boat(GameObject island, string name, bool leadsOn, Build.eState state, Vec3 dock)
    {
        var go = new GameObject(name, island.transform);
        var b = go.AddComponent<BuildBoat>();
        b.goToNextWorld = leadsOn;
        b.buildName = name;
        // The island restores its builds from the save: a built boat stands from the start, a hidden one waits for a missing build.
        if (state == Build.eState.Built) b.isActiveOnStart = true;
        else { b.price = 100; b.buildNeedToAccess.Add("Nothing"); }
        var d = new GameObject("Dock", go.transform);
        // This is a world position, set after parenting, so it is the very point where the player
        // is expected to arrive.
        d.transform.position = dock;
        b.playerTargetOnDock = d.transform;
    }

    /// <summary>
    /// The dock's x is the island index and its z tells the boat apart, -1 for back and 1 for on,
    /// so one position proves both.
    /// </summary>
    static void TwoBoats(int island, GameObject root)
    {
        Boat(root, "Back", false, Build.eState.Built, new Vec3(island, 0, -1));
        Boat(root, "On", true, Build.eState.Built, new Vec3(island, 0, 1));
    }

    [Fact]
    public void The_current_level_is_created_once_under_the_container_and_a_reset_recreates_it()
    {
        using var s = new Islands(3, null);
        Assert.Equal(1, s.Manager.gameContainer.childCount);
        Assert.Equal("Island0", s.Current);
        Assert.Equal(1, s.created);
        // Winning raises the saved level at once, but the island is replaced only by the reset.
        // Losing, at the end, leaves the level at 2.
        GameManager.Instance.EndGame(true);
        Assert.Equal(2, SaveManager.saveContainer.progression.level);
        GameManager.Instance.ResetGame(true);
        Assert.Equal(1, s.Manager.gameContainer.childCount);
        Assert.Equal("Island1", s.Current);
        Assert.Equal(2, s.created);
        GameManager.Instance.EndGame(false);
        Assert.Equal(2, SaveManager.saveContainer.progression.level);
    }

    [Fact]
    public void Sailing_on_arrives_at_the_boat_leading_back_and_sailing_back_at_the_built_boat_leading_on()
    {
        using var s = new Islands(3, TwoBoats);
        var p = SaveManager.saveContainer.progression;
        p.level = 1;
        s.Manager.DoChangeLevel(2);
        // The highest level rises within the call, whereas the island and the player's place are
        // checked after the next frame. Sailing back to level 1 later must not lower it.
        Assert.Equal(2, p.maxLevel);
        s.Host.Step();
        Assert.Equal("Island1", s.Current);
        Assert.Equal(new Vec3(1, 0, -1), s.Player.transform.position);

        s.Manager.DoChangeLevel(1);
        s.Host.Step();
        Assert.Equal(new Vec3(0, 0, 1), s.Player.transform.position);
        Assert.Equal(2, p.maxLevel);
    }

    [Fact]
    public void On_arrival_the_camera_rig_sits_over_the_player_and_he_may_move_again()
    {
        using var s = new Islands(3, TwoBoats);
        var rig = new GameObject("CameraRig");
        var cam = new GameObject("Main Camera", rig.transform);
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        // Far from any dock, so the rig can only match the player's position plus offset if the
        // arrival moved it.
        rig.transform.position = new Vec3(40f, 40f, 40f);
        s.Player.SetModeVoid();   // the voyage holds him
        SaveManager.saveContainer.progression.level = 1;
        s.Manager.DoChangeLevel(2);
        // Changing the level does not release the player yet; the arrival in the next frame does.
        Assert.False(s.Player.canMove);
        s.Host.Step();
        Assert.Equal(new Vec3(1, 0, -1), s.Player.transform.position);
        Assert.Equal(s.Player.transform.position + s.Player.offsetCamera, rig.transform.position);
        Assert.True(s.Player.canMove);
        Assert.NotNull(s.Player.DoAction);
        Assert.True(s.Player.forceCameraPosition);
    }

    [Fact]
    public void Without_a_matching_boat_the_player_arrives_at_a_built_boat_or_the_origin()
    {
        // Island 1 has just a boat leading on, though an arrival from level 1 looks for one
        // leading back, so any built boat serves. Island 2 has just an unbuilt boat, which does
        // not count, so the origin is used.
        using var s = new Islands(3, (i, root) =>
        {
            if (i == 1) Boat(root, "OnlyOn", true, Build.eState.Built, new Vec3(5, 0, 5));
            if (i == 2) Boat(root, "Hidden", true, Build.eState.None, new Vec3(9, 0, 9));
        });
        // Starts away from both expected places, so neither can be met by chance.
        s.Player.transform.position = new Vec3(3, 3, 3);
        s.Manager.DoChangeLevel(2);
        s.Host.Step();
        Assert.Equal(new Vec3(5, 0, 5), s.Player.transform.position);
        s.Manager.DoChangeLevel(3);
        s.Host.Step();
        Assert.Equal(Vec3.zero, s.Player.transform.position);
    }

    [Fact]
    public void An_empty_level_list_warns_and_creates_nothing()
    {
        using var s = new Islands(0, null);
        Assert.Equal(0, s.Manager.gameContainer.childCount);
        Assert.Equal(0, s.created);
        Assert.True(Log.Contains(LogLevel.Warning, "Empty level List in Level Settings"));
    }

    [Fact]
    public void The_shipped_level_settings_name_known_islands_and_bad_entries_are_named()
    {
        var s = LevelSettingsFile.LoadDefault();
        Assert.True(s.CheckHasLevels());
        // The message must give the file, the list and the index, so that a bad entry can be found
        // without searching. An empty subLevels list is refused here at loading, although
        // LevelSettings itself can walk past one.
        var e = Assert.Throws<AssetFileException>(() => LevelSettingsFile.FromJson("{\"simpleLevels\":[{\"level\":\"Nowhere\"}]}", "x.json"));
        Assert.Contains("x.json: simpleLevels[0].level", e.Message);
        e = Assert.Throws<AssetFileException>(() => LevelSettingsFile.FromJson("{\"levelProgressionType\":\"Steps\"}", "x.json"));
        Assert.Contains("levelProgressionType", e.Message);
        e = Assert.Throws<AssetFileException>(() => LevelSettingsFile.FromJson("{\"worldLevels\":[{\"subLevels\":[]}]}", "x.json"));
        Assert.Contains("worldLevels[0]", e.Message);
    }
}
