/*
 * Boots the whole game without a window and checks its start: the order in which scenes and
 * managers appear, the loading screen, the return to the first scene when no save record exists,
 * and the save file across a restart. Each test builds a TestData, then a host, and moves time on
 * by stepping frames. Results are read from static instances such as GameManager.Instance, so
 * those mean something only between the boot and the disposal of the host.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class StartupTests
{
    /// <summary>
    /// Needs a live TestData, since booting creates the save record in the folder that it set.
    /// </summary>
    static HeadlessHost BootGame() => new HeadlessHost(GameScenes.All()).Boot();

    [Fact]
    public void Both_game_scenes_are_created_before_any_of_their_first_frames()
    {
        using var data = new TestData();
        using var host = BootGame();
        var snapshots = new List<(string scene, bool hub, bool levels, bool language, int islandChildren)>();
        // Takes a snapshot at the moment each scene reports that it is loaded. The managers
        // convert to bool, false when missing or destroyed, and -1 tells a missing level manager
        // from one with an empty container.
        SceneManager.sceneLoaded += (s, _) => snapshots.Add((s.name, GameManager.Instance, LevelManager.Instance, LanguageManager.Instance,
            LevelManager.Instance ? LevelManager.Instance.gameContainer.childCount : -1));
        // The first scene has already run inside Boot, so the record and the loading screen exist
        // before any step.
        Assert.NotNull(SaveManager.saveContainer);
        Assert.True(LoadingUI.Instance);
        host.Step();
        Assert.Equal(new[] { GameScenes.Gameplay, GameScenes.UI }, snapshots.Select(s => s.scene));
        var atUi = snapshots[1];
        Assert.True(atUi.hub && atUi.levels && atUi.language);
        Assert.Equal(0, atUi.islandChildren); // the level manager has not run its first frame yet
        // The second step runs the first frames, in which the level manager puts the island into
        // its container.
        host.Step();
        Assert.Equal(1, LevelManager.Instance.gameContainer.childCount);
        Assert.True(Level.Instance);
        Assert.True(GameScenes.Gameplay == SceneManager.GetActiveScene().name);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void The_loader_clears_the_first_launch_flag_and_the_loading_screen_goes_after_three_seconds()
    {
        using var data = new TestData();
        using var host = BootGame();
        host.Step();
        Assert.False(SaveManager.saveContainer.isFirstLaunch);
        var loading = LoadingUI.Instance;
        // Held in a local because LoadingUI.Instance is gone when the target value is read at the
        // end.
        var bar = loading.LoadingProgressor;
        var seen = new List<string>();
        loading.TextChanged += t => seen.Add(t);
        // The text changes about every half second, so 2.2 seconds cover four changes and stop
        // short of the fifth at 2.5.
        host.StepSeconds(2.2f, 0.1f);
        Assert.Equal(new[] { "加载中.", "加载中..", "加载中...", "加载中...." }, seen);
        Assert.True(LoadingUI.Instance);
        // Brings the total to 3.2 seconds, just past the three the screen lasts.
        host.StepSeconds(1f, 0.1f);
        Assert.False(LoadingUI.Instance);
        Assert.Equal(1f, bar.TargetValue);
        Assert.True(Log.Contains(LogLevel.Info, "Save serializer ready"));
    }

    [Fact]
    public void The_loading_screen_shows_the_title_the_dotted_text_and_a_bar_that_follows_the_elapsed_time()
    {
        using var data = new TestData();
        using var host = BootGame();
        var loading = LoadingUI.Instance;
        var texts = new List<Text>();
        loading.GetComponentsInChildren(true, texts);
        Assert.Contains(texts, t => t.text == BuildSettingsFile.LoadDefault().gameName);
        var fill = loading.GetComponentInChildren<ImageProgressorTarget>(true).image;
        var percent = loading.GetComponentInChildren<TextProgressorTarget>(true).textLabel;
        var labels = new List<string>();
        float lastFill = -1f;
        // 29 frames of 0.1 s stop at 2.9 s, the last frame before the screen may go, so its
        // objects can still be read on each pass.
        for (int frame = 0; frame < 29; frame++)
        {
            host.Step(0.1f);
            // Adds a label only when it differs from the last one, which reduces 29 frames to the
            // six texts in order.
            if (labels.Count == 0 || labels[^1] != loading.tex.text) labels.Add(loading.tex.text);
            Assert.True(fill.fillAmount >= lastFill);
            lastFill = fill.fillAmount;
            Assert.Equal(loading.LoadingProgressor.GetCurrentValue(), fill.fillAmount, 1e-5f);
            // Half-way values round to the even number, so 12.5 shows as 12%; another rounding
            // mode would disagree with the label on such frames.
            Assert.Equal($"{Math.Round(100.0 * fill.fillAmount, MidpointRounding.ToEven)}%", percent.text);
        }
        Assert.Equal(new[] { "加载中....", "加载中.", "加载中..", "加载中...", "加载中....", "加载中." }, labels);
        Assert.InRange(fill.fillAmount, 0.85f, 0.97f); // 2.9 s of 3, trailing the quarter-second animation
        // The topmost hit at the centre must belong to the loading screen, which shows that it
        // covers the interface beneath it.
        var top = UiSystem.Current.Raycast(new Vec2(Screen.width * 0.5f, Screen.height * 0.5f));
        Assert.True(top.transform.IsChildOf(loading.transform));
        host.StepSeconds(0.3f, 0.1f);
        Assert.False(LoadingUI.Instance);
        Assert.Null(GameObject.Find("LoadingBar"));
    }

    [Fact]
    public void Opening_gameplay_without_a_save_record_leads_back_to_the_first_scene()
    {
        using var data = new TestData();
        using var host = new HeadlessHost(GameScenes.All());
        SaveManager.saveContainer = null;
        // Boot is not called here, so the scene list is handed over directly; LoadScene needs it
        // to find gameplay by name.
        host.Runtime.SetBuildScenes(GameScenes.All());
        SceneManager.LoadScene(GameScenes.Gameplay);
        host.Step();
        Assert.False(GameManager.Instance);
        // The first step finds no record and creates no hub; by the end of this one the first
        // scene has run and made the record.
        host.Step();
        Assert.NotNull(SaveManager.saveContainer);
        host.StepFrames(3);
        Assert.True(GameManager.Instance);
    }

    [Fact]
    public void The_save_file_appears_in_the_data_folder_and_survives_a_restart()
    {
        using var data = new TestData();
        using (var host = BootGame())
        {
            host.StepSeconds(11f);
            SaveManager.saveContainer.progression.coins = 321;
            SaveManager.Save(false);
            Assert.True(File.Exists(data.SavePath));
        }
        // The first host is disposed by now while data lives on, so this boot works in the same
        // folder.
        using (var host = BootGame())
        {
            host.StepFrames(2);
            Assert.Equal(321, SaveManager.saveContainer.progression.coins);
            Assert.False(SaveManager.saveContainer.isFirstLaunch);
        }
    }

    [Fact]
    public void A_second_hub_removes_itself()
    {
        using var data = new TestData();
        using var host = BootGame();
        host.StepFrames(2);
        var first = GameManager.Instance;
        var second = new GameObject("hub2").AddComponent<GameManager>();
        host.Step();
        Assert.Same(first, GameManager.Instance);
        // The reference itself is not null; it converts to false because the engine object has
        // been destroyed.
        Assert.False(second);
    }

    [Fact]
    public void Game_events_reach_their_handlers_in_order_and_raise_safely_without_any()
    {
        using var data = new TestData();
        using var host = BootGame();
        host.StepFrames(2);
        // Drops the handlers that the booted game registered, so the two calls below raise events
        // nobody listens to and must not throw.
        GameManager.ClearEvents();
        var calls = new List<string>();
        Action<bool> a = v => calls.Add("a" + v), b = v => calls.Add("b" + v);
        GameManager.Instance.EndGame(true);
        GameManager.Instance.LevelCreated();
        GameManager.OnGameEnd += a;
        GameManager.OnGameEnd += b;
        GameManager.OnGameEnd += a;
        // Removing a delegate takes out its last occurrence: a, b, a becomes a, b. Taking the
        // first would leave b, a and reverse the expected calls.
        GameManager.OnGameEnd -= a;
        GameManager.Instance.EndGame(false);
        Assert.Equal(new[] { "aFalse", "bFalse" }, calls);
        GameManager.ClearEvents();
    }
}
