/*
 * Plays through the game's screens without a display and checks what a player would see. A test
 * boots its own game with UiGame.Boot, moves it on with TapToPlay, GameManager.EndGame or a direct
 * call on a screen, and lets time pass only by stepping g.Host. Results are read from the shown
 * screens, the label texts and the save record. GameManager's events are static and outlive a
 * booted game, so a test that subscribes must unsubscribe in a finally block.
 */
using System.Collections.Generic;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// static state such as GameManager.Instance and Time.timeScale.
/// </summary>
[Collection("Game")]
public class ScreenFlowTests
{
    [Fact]
    public void Start_shows_both_huds_and_the_start_screen_and_a_tap_starts_the_game()
    {
        using var g = UiGame.Boot();
        Assert.True(g.IsShown("HUDLow"));
        Assert.True(g.IsShown("HUDHigh"));
        Assert.True(g.IsShown("StartScreen"));
        Assert.False(g.IsShown("EndScreen"));
        Assert.False(g.IsShown("FadeScreen"));
        int starts = 0;
        System.Action onStart = () => starts++;
        GameManager.OnGameStart += onStart;
        try
        {
            g.TapToPlay();
            Assert.Equal(1, starts);
            Assert.False(g.IsShown("StartScreen"));
            Assert.True(g.IsShown("HUDLow"));
        }
        finally { GameManager.OnGameStart -= onStart; }
    }

    [Fact]
    public void Bouncy_buttons_pop_one_after_the_other_in_real_time_when_shown_and_when_hidden()
    {
        using var g = UiGame.Boot();
        var end = g.Ui.endScreen;
        var buttons = new Transform[3];
        for (int i = 0; i < 3; i++) buttons[i] = new GameObject("B" + i, end.parentGO.transform, ui: true).transform;
        end.bouncyButtons = buttons;
        Time.timeScale = 0f; // the pops run on real time
        const float dt = 0.05f;

        end.ShowScreen(true);
        // Three steps of 0.05 s land in the middle of the first pop. The range allows up to 1.5
        // because a bounce may overshoot full size, while the waiting buttons must still be
        // exactly 0.
        g.Host.StepSeconds(0.15f, dt);
        Assert.InRange(buttons[0].localScale.x, 0.01f, 1.5f);
        Assert.Equal(0f, buttons[1].localScale.x);
        Assert.Equal(0f, buttons[2].localScale.x);
        g.Host.StepSeconds(0.3f, dt);   // 0.45 s: the first is done, the second pops
        Assert.Equal(1f, buttons[0].localScale.x);
        Assert.InRange(buttons[1].localScale.x, 0.01f, 1.5f);
        Assert.Equal(0f, buttons[2].localScale.x);
        g.Host.StepSeconds(0.6f, dt);
        foreach (var b in buttons) Assert.Equal(Vec3.one, b.localScale);

        // Hiding switches the parent off at once and puts the last button back to 0, yet all three
        // still reach full size 1.1 s later. The pops therefore must not depend on the buttons
        // being active.
        end.ShowScreen(false);
        Assert.False(end.parentGO.activeSelf);
        Assert.Equal(0f, buttons[2].localScale.x);
        g.Host.StepSeconds(1.1f, dt);
        foreach (var b in buttons) Assert.Equal(Vec3.one, b.localScale);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Count_down_shows_three_two_one_then_go_for_a_second_and_then_starts_the_game()
    {
        using var g = UiGame.Boot();
        var start = g.Ui.startScreen;
        start.hasTimer = true;
        start.startTimerDuration = 3;
        int starts = 0;
        float startedAt = -1f;
        System.Action onStart = () => { starts++; startedAt = Time.time; };
        GameManager.OnGameStart += onStart;
        try
        {
            var shown = new List<string>();
            float t0 = Time.time;
            g.TapToPlay();
            g.TapToPlay(); // a second tap during the count-down changes nothing
            Assert.False(start.tapToPlayMessage.gameObject.activeSelf);
            // The loop ends at the first start event. The limit of 400 steps of 0.02 s, 8 s in
            // all, keeps a count-down that never finishes from hanging the test.
            for (int i = 0; i < 400 && starts == 0; i++)
            {
                var label = start.startTimerText;
                // The label is sampled every frame but stored only when its text differs from the
                // last entry, so the list holds the order of the texts and not how long each
                // stayed.
                if (label.gameObject.activeSelf && (shown.Count == 0 || shown[^1] != label.text)) shown.Add(label.text);
                g.Host.Step(0.02f);
            }
            Assert.Equal(new[] { "3", "2", "1", "GO !" }, shown);
            Assert.Equal(1, starts);
            // Three numbers and the "GO !" take one second each, so the start is due after 4 s,
            // with 0.1 s allowed either way for frame rounding.
            Assert.InRange(startedAt - t0, 3.9f, 4.1f);
            Assert.False(start.startTimerText.gameObject.activeSelf);
            // One more second would expose a late second start caused by the extra tap.
            g.Host.StepSeconds(1f);
            Assert.Equal(1, starts);
        }
        finally { GameManager.OnGameStart -= onStart; }
    }

    [Fact]
    public void A_lost_game_shows_the_lost_texts_and_hides_the_upper_hud()
    {
        using var g = UiGame.Boot();
        g.TapToPlay();
        GameManager.Instance.EndGame(false);
        var end = g.Ui.endScreen;
        Assert.True(g.IsShown("EndScreen"));
        Assert.True(g.IsShown("HUDLow"));
        Assert.False(g.IsShown("HUDHigh"));
        // Expected texts are looked up by id through LanguageManager, so the check does not depend
        // on the wording of a language.
        Assert.Equal(LanguageManager.GetText(54), end.titleText.text);
        Assert.Equal(LanguageManager.GetText(19), end.buttonText.text);
        Assert.False(end.isSessionSucces);
        Assert.True(end.collectBtn.gameObject.activeSelf);
        // The amount is only bounded, from 30 to 98, so the label is compared with whatever value
        // the screen holds.
        Assert.InRange(end.collectedCoins, 30, 98);
        Assert.Equal(end.collectedCoins.ToString(), end.collectedCoinsText.text);
    }

    [Fact]
    public void A_won_game_under_step_progression_marks_the_current_step_complete()
    {
        using var g = UiGame.Boot(levels: l =>
        {
            l.levelProgressionTypeOnStartScreen = LevelSettings.LevelProgressionType.Step;
            l.levelProgressionTypeOnGameplay = LevelSettings.LevelProgressionType.Step;
            UiGame.SetWorlds(l, (4, LevelSettings.LevelType.Normal, -1));
        }, save: s => s.progression.level = 2);
        g.TapToPlay();
        // The step is kept in a variable before the game ends, so the later checks look at this
        // same object even if currentStep moves on. Saved level 2 corresponds to index 1 of the
        // zero-based list.
        var current = g.HudHigh.progressionSteps.currentStep;
        Assert.Same(g.HudHigh.progressionSteps.stepLevelList[1], current);
        Assert.True(current.IsCurrent);
        GameManager.Instance.EndGame(true);
        Assert.True(current.IsComplete);
        Assert.False(current.IsCurrent);
        Assert.Equal(LanguageManager.GetText(53), g.Ui.endScreen.titleText.text);
        Assert.Equal(LanguageManager.GetText(15), g.Ui.endScreen.buttonText.text);
    }

    [Theory]
    [InlineData(0.02f)]  // every step gets its frame: the count-down runs to its end
    [InlineData(0.25f)]  // long frames cut the count-down short after one second
    public void End_screen_coins_are_credited_in_full_however_the_count_down_ends(float frameTime)
    {
        using var g = UiGame.Boot(save: s => s.progression.coins = 1000);
        g.TapToPlay();
        GameManager.Instance.EndGame(true);
        var end = g.Ui.endScreen;
        end.collectedCoins = 98;
        end.StartCoroutine(end.CollectCoinsCoutdownEnd());
        // The save already holds 1000 + 98 = 1098 before any time has passed. The count-down that
        // follows only changes what is displayed, so cutting it short cannot lose coins.
        Assert.Equal(1098, g.Save.progression.coins);
        g.Host.StepSeconds(1.5f, frameTime);
        Assert.Equal(0, end.collectedCoins);
        Assert.Equal("0", end.collectedCoinsText.text);
        Assert.Equal("1098", g.Ui.hudLowScreen.totalCoinsText.text);
        // Checked again after the count-down to show that its end does not credit the coins a
        // second time.
        Assert.Equal(1098, g.Save.progression.coins);
        // The ledger follows the record, so the next change keeps the collected coins.
        ResourceManager.Instance.IncreaseResources(ResourceManager.eResourceType.coin, 2);
        // 1098 + 2 = 1100. A ledger still holding the old 1000 would overwrite the record with
        // 1002.
        Assert.Equal(1100, g.Save.progression.coins);
    }

    [Fact]
    public void Collecting_fades_out_resets_the_world_and_comes_back_to_the_start_screen()
    {
        using var g = UiGame.Boot();
        g.TapToPlay();
        GameManager.Instance.EndGame(false);
        // Null means that no reset has happened yet, which a plain bool could not tell apart from
        // a reset with false. Assert.False also fails on null, so the later check proves both that
        // the event came and what it carried.
        bool? resetWith = null;
        System.Action<bool> onReset = b => resetWith = b;
        GameManager.OnGameReset += onReset;
        try
        {
            g.Ui.endScreen.OnClickCollectEndScreen();
            Assert.False(g.Ui.endScreen.collectBtn.gameObject.activeSelf);
            // At 1.2 s the fade covers the screen and the world is untouched; by 2.4 s the reset
            // has run and the screens are swapped; by 3.4 s the fade is gone.
            g.Host.StepSeconds(1.2f);
            Assert.True(g.IsShown("FadeScreen"));
            Assert.Null(resetWith);
            g.Host.StepSeconds(1.2f);
            Assert.False(resetWith);
            Assert.False(g.IsShown("EndScreen"));
            Assert.True(g.IsShown("StartScreen"));
            Assert.True(g.IsShown("HUDHigh"));
            g.Host.StepSeconds(1f);
            Assert.False(g.IsShown("FadeScreen"));
        }
        finally { GameManager.OnGameReset -= onReset; }
    }

    [Fact]
    public void Priority_check_is_false_without_priority_screens_and_follows_their_content()
    {
        using var g = UiGame.Boot();
        // A copy is needed because Clear empties the manager's own list, which is then refilled
        // from it.
        var saved = new List<ScreenUI>(g.Ui.priorityScreens);
        g.Ui.priorityScreens.Clear();
        Assert.False(g.Ui.CheckPriorityScreenOnDisplay());
        g.Ui.priorityScreens.AddRange(saved);
        Assert.False(g.Ui.CheckPriorityScreenOnDisplay());
        g.Ui.giftScreen.ShowScreen(true);
        Assert.True(g.Ui.CheckPriorityScreenOnDisplay());
    }

    [Fact]
    public void Unknown_screen_names_are_ignored()
    {
        using var g = UiGame.Boot();
        // Both the instance call and the static one must return without throwing and leave the
        // current screen alone.
        g.Ui.ShowScreen("NoSuchScreen");
        UIManager.StaticShowScreen(false, "NoSuchScreen");
        Assert.True(g.IsShown("StartScreen"));
    }
}
