/*
 * Checks the bar along the top of the play screen in its two forms, a row of step markers or a
 * filling level bar, and the progressor parts that draw a value. UiGame.Boot takes changes to the
 * save and the level settings as callbacks, and the tests then read the HUD's objects directly.
 * One test runs a WholeGame instead, so that builds on a real level drive the bar. Time moves only
 * when the host is stepped, so a value worked out per frame must be read after a step.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

[Collection("Game")]
public class HudHighTests
{
    /// <summary>
    /// Each tuple is one world: its number of sub levels, the type of its special one and the
    /// zero-based index of that one. A world without a special level passes Normal and -1.
    /// </summary>
    static void StepWorlds(LevelSettings l, params (int count, LevelSettings.LevelType special, int at)[] worlds)
    {
        // Both settings change together, so the markers are in use whichever of the two screens
        // the HUD reads its type for.
        l.levelProgressionTypeOnStartScreen = LevelSettings.LevelProgressionType.Step;
        l.levelProgressionTypeOnGameplay = LevelSettings.LevelProgressionType.Step;
        UiGame.SetWorlds(l, worlds);
    }

    [Fact]
    public void A_world_with_fewer_sub_levels_than_markers_hides_the_surplus_and_sizes_the_line()
    {
        // Level 3 of a world of four is index 2 among the markers: 0 and 1 are complete, 2 is
        // current, and 3 lies ahead with the boss pin.
        using var g = UiGame.Boot(save: s => s.progression.level = 3,
            levels: l => StepWorlds(l, (4, LevelSettings.LevelType.Boss, 3)));
        var steps = g.HudHigh.progressionSteps;
        // With four markers or fewer the loop below would never meet one that has to be hidden.
        Assert.True(steps.stepLevelList.Count > 4);
        Assert.True(steps.progressStep.activeSelf);
        for (int i = 0; i < steps.stepLevelList.Count; i++)
            Assert.Equal(i < 4, steps.stepLevelList[i].gameObject.activeSelf);
        // The line gets 70 units for each sub level of the world, not for each marker: 4 * 70 =
        // 280.
        Assert.Equal(4 * 70f, steps.lineTransform.sizeDelta.x);
        var m = steps.stepLevelList;
        Assert.True(m[0].IsComplete && m[1].IsComplete);
        Assert.False(m[0].bossPinObject.activeSelf || m[0].bonusPinObject.activeSelf);
        Assert.Same(m[2], steps.currentStep);
        Assert.True(m[2].IsCurrent && !m[2].IsComplete);
        Assert.False(m[3].IsCurrent || m[3].IsComplete);
        Assert.True(m[3].bossPinObject.activeSelf);
        Assert.False(m[3].bonusPinObject.activeSelf);
        // The player reads world numbers from 1, while the error log in the next test counts the
        // same first world as 0.
        Assert.Equal(string.Format(LanguageManager.GetText(74), 1), steps.worldText.text);
    }

    [Fact]
    public void A_world_with_more_sub_levels_than_markers_is_reported_and_left_as_it_was()
    {
        using var g = UiGame.Boot(levels: l => StepWorlds(l, (12, LevelSettings.LevelType.Normal, -1)));
        var steps = g.HudHigh.progressionSteps;
        // The marker count is read from the HUD, so the message still matches when markers are
        // added, as long as there are fewer than 12.
        Assert.True(Log.Contains(LogLevel.Error, $"World 0 has more step levels (12) than can be displayed on UI Screen HUD HIGH ({steps.stepLevelList.Count})"));
        // No current marker shows that the setup stopped before it gave out any states.
        Assert.Null(steps.currentStep);
    }

    [Fact]
    public void In_play_the_upper_bar_shows_how_much_of_the_island_is_bought()
    {
        using var g = new WholeGame();
        var hud = g.Ui.hudHighScreen;
        var bar = hud.progressionBar;
        g.Host.Step();
        Assert.True(bar.progressBar.activeInHierarchy);
        Level.Instance.CountBought(out int bought, out int total);
        Assert.Equal(0, bought);
        // More than 40 items for sale keep the share of two purchases below 5%, and the total is
        // surely not zero for the divisions further down.
        Assert.True(total > 40, "the first island sells " + total);
        Assert.Equal(0f, bar.progressBarImage.fillAmount);
        Assert.Equal("已购 0%", bar.shareText.text);

        // One is a named build and the other a plate; each counts as one item, whatever its price.
        var bought2 = new[] { Level.Instance.FindBuild("ConvertWoodToCoin"), Level.Instance.FindBuild("[4,6]") };
        foreach (var b in bought2) b.DoShowBuild(true);
        g.Host.Step();
        // With 41 items, for example, the fill would be 2 / 41 = 0.0488, and the label 4%, because
        // the integer division 200 / 41 drops the rest.
        Assert.Equal(2f / total, bar.progressBarImage.fillAmount, 4);
        Assert.Equal($"已购 {200 / total}%", bar.shareText.text);
        Assert.Equal("1", bar.currentLevel.text);
        Assert.Equal("2", bar.nextLevel.text);
    }

    [Fact]
    public void Bar_progression_fills_and_keeps_the_head_on_the_bar()
    {
        using var g = UiGame.Boot(save: s => s.progression.level = 4, levels: l =>
        {
            l.levelProgressionTypeOnStartScreen = LevelSettings.LevelProgressionType.Bar;
            l.levelProgressionTypeOnGameplay = LevelSettings.LevelProgressionType.Bar;
        });
        var bar = g.HudHigh.progressionBar;
        Assert.True(bar.progressBar.activeSelf);
        Assert.False(g.HudHigh.progressionSteps.progressStep.activeSelf);
        Assert.Equal("4", bar.currentLevel.text);
        Assert.Equal("5", bar.nextLevel.text);
        // A value above 1 is held at 1, and the head stops at the end point instead of running
        // past it.
        g.HudHigh.SetProgression(1.3f);
        Assert.Equal(1f, bar.progressBarImage.fillAmount);
        Assert.Equal(bar.endTransform.position, bar.playerHeadImage.position);
        g.HudHigh.SetProgression(0.5f);
        // The head's place is a straight blend between the two end points; the small tolerance
        // allows for float rounding.
        var mid = Vec3.Lerp(bar.startTransform.position, bar.endTransform.position, 0.5f);
        Assert.True((mid - bar.playerHeadImage.position).magnitude < 1e-3f);
    }

    [Fact]
    public void A_demo_level_fills_the_bar_as_the_player_nears_its_arrival_point()
    {
        using var g = UiGame.Boot(levels: l =>
        {
            l.levelProgressionTypeOnStartScreen = LevelSettings.LevelProgressionType.Bar;
            l.levelProgressionTypeOnGameplay = LevelSettings.LevelProgressionType.Bar;
        });
        var player = new GameObject("Walker");
        var arrival = new GameObject("Arrival");
        arrival.transform.position = new Vec3(0f, 0f, 20f);
        var demoGo = new GameObject("Demo");
        // The object stays inactive until the component has both transforms, so nothing that runs
        // on activation finds them null.
        demoGo.SetActive(false);
        var demo = demoGo.AddComponent<LevelDemo>();
        demo.playerTransform = player.transform;
        demo.arrivalTransform = arrival.transform;
        demoGo.SetActive(true);
        var bar = g.HudHigh.progressionBar.progressBarImage;
        // The walker still stands 20 units from the arrival point, the full distance, so the bar
        // has to stay near zero.
        g.Host.StepFrames(30);
        Assert.True(bar.fillAmount < 0.01f);
        // Ten of the 20 units are covered now, which makes the expected fill 1 - 10 / 20 = 0.5.
        player.transform.position = new Vec3(0f, 0f, 10f);
        g.Host.StepFrames(60);
        Assert.InRange(bar.fillAmount, 0.49f, 0.51f);
        Assert.Equal(demo.progression, bar.fillAmount);
    }

    [Fact]
    public void No_progression_type_hides_both_displays()
    {
        // Booted without a change to the level settings, so neither display is asked for.
        using var g = UiGame.Boot();
        Assert.False(g.HudHigh.progressionBar.progressBar.activeSelf);
        Assert.False(g.HudHigh.progressionSteps.progressStep.activeSelf);
    }

    [Fact]
    public void An_animated_bar_runs_on_real_time_and_reaches_its_value_with_the_game_paused()
    {
        using var g = UiGame.Boot();
        var go = new GameObject("Bar", null, ui: true);
        var image = go.AddComponent<Image>();
        var target = go.AddComponent<ImageProgressorTarget>();
        var bar = go.AddComponent<Progressor>();
        bar.progressorTargets = new ProgressorTarget[] { target };
        g.Host.Step();
        // With the time scale at zero, an animation that counted scaled time would stay at its
        // first value.
        Time.timeScale = 0f;
        try
        {
            bar.SetValue(1f);
            g.Host.StepSeconds(bar.Time * 0.5f);
            Assert.InRange(image.fillAmount, 0.2f, 0.8f);   // on its way, neither stuck nor jumped
            // One and a half times the animation's length has passed by now, so the value must
            // have arrived exactly. The time scale is shared by all tests, which is why the
            // finally block puts it back even after a failed check.
            g.Host.StepSeconds(bar.Time);
            Assert.Equal(1f, image.fillAmount);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void Progress_targets_show_the_loading_value()
    {
        using var g = UiGame.Boot();
        var go = new GameObject("Target", null, ui: true);
        var image = go.AddComponent<Image>();
        var imageTarget = go.AddComponent<ImageProgressorTarget>();
        var label = go.AddComponent<Text>();
        var textTarget = go.AddComponent<TextProgressorTarget>();
        textTarget.textLabel = label;
        textTarget.multiplier = 100f;
        textTarget.suffix = "%";
        // The first two values fall on a half once multiplied by 100, and a half goes to the even
        // neighbour: 42.5 becomes 42 and 43.5 becomes 44. Always rounding halves up would give 43
        // for the first.
        foreach (var (value, text) in new[] { (0.425f, "42%"), (0.435f, "44%"), (0.5f, "50%"), (1f, "100%") })
        {
            imageTarget.SetValue(value);
            textTarget.SetValue(value);
            Assert.Equal(value, image.fillAmount);
            Assert.Equal(text, label.text);
        }
    }
}
