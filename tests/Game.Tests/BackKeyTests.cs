/*
 * Drives a whole running game by key presses, clicks and passing time, and checks which screen,
 * panel or ad reacts. Each test builds its own WholeGame, acts through it, then reads the live
 * singletons, the save record, the ads in g.Sdk or the save file. One back press is meant for one
 * receiver, so the order of presses and the seconds between them matter. The tests share the xUnit
 * collection "Game" and so do not run in parallel with each other, which they need because the
 * singletons, Time.timeScale and AudioListener.volume are static.
 */
using Engine;
using Xunit;
using Zelkit;
using Zelkit.InAppPurchase;

namespace Game.Tests;

/// <summary>The back key, the exit panel, the settings screen and the banner frame in the running game.</summary>
[Collection("Game")]
public class BackKeyTests
{
    /// <summary>
    /// Three presses walk down the stack: the store, the offer under it, and the exit panel once
    /// neither is open. Movement is back as soon as the offer closes, and the third press stops
    /// game time.
    /// </summary>
    [Fact]
    public void Back_closes_the_topmost_screen_first_then_opens_the_exit_panel_which_pauses_until_stay()
    {
        using var g = new WholeGame();
        // The store is drawn over the offers: it goes first, whatever opened last.
        g.Ui.ShowScreen(ScreenIAP.Name);
        // Opened after the store. If the order of opening decided, the first press would close
        // this offer and leave the store.
        ScreenSpecialDrop.Instance.ShowScreenSpecialDrop(true, "GreatAxeScreen", false);
        g.Seconds(0.6f);
        Assert.False(Player.Instance.canMove);

        g.Press(KeyCode.Escape);
        g.Seconds(0.6f);
        Assert.False(g.IsShown(ScreenIAP.Name));
        Assert.True(g.IsShown("GreatAxeScreen"));
        g.Press(KeyCode.Escape);
        Assert.False(g.IsShown("GreatAxeScreen"));
        Assert.True(Player.Instance.canMove);
        Assert.False(ExitsPanel.Instance.isShow);

        // With both screens gone the same key reaches the exit panel, which sets the time scale to
        // 0 and brings up two ad positions, exit_game and load_msg.
        g.Press(KeyCode.Escape);
        var exits = ExitsPanel.Instance;
        Assert.True(exits.isShow);
        Assert.True(exits.panel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(g.Sdk.Find("exit_game"));
        Assert.NotNull(g.Sdk.Find("load_msg"));

        g.Seconds(3.2f); // the exit ad closes itself on real time, over the paused game
        Assert.Null(g.Sdk.Find("exit_game"));
        g.Click(WholeGame.Find<Button>(exits.transform, "StayButton"));
        // Stay has to undo the whole opening step: the panel object inactive, time scale back at
        // 1, load_msg closed. A time scale left at 0 would keep the game frozen behind a closed
        // panel.
        Assert.False(exits.isShow);
        Assert.False(exits.panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(g.Sdk.Find("load_msg"));
    }

    /// <summary>
    /// The exit panel serves as the detector: a press taken by another panel must leave it closed,
    /// and a press that no panel takes opens it.
    /// </summary>
    [Fact]
    public void Back_closes_the_unlock_panel_with_its_callback_and_a_daily_skill_panel_but_not_the_guided_one()
    {
        using var g = new WholeGame();
        int called = 0;
        UnlockPanel.Instance.Display(3, () => called++);
        g.Seconds(0.5f);
        g.Press(KeyCode.Escape);
        Assert.False(UnlockPanel.Instance.isShow);
        // Exactly one call: closing by the key must run the callback given to Display, and must
        // not run it twice.
        Assert.Equal(1, called);
        Assert.False(ExitsPanel.Instance.isShow);

        SkillPanel.Instance.Display(false, null);
        g.Seconds(0.5f);
        g.Press(KeyCode.Escape);
        Assert.False(SkillPanel.Instance.isShow);
        Assert.False(ExitsPanel.Instance.isShow);

        // The guided first display waits for its choice: back goes on to the exit panel.
        SkillPanel.Instance.Display(true, null);
        g.Seconds(0.5f);
        g.Press(KeyCode.Escape);
        Assert.True(SkillPanel.Instance.isShow);
        Assert.True(ExitsPanel.Instance.isShow);
    }

    /// <summary>
    /// The press during the video must neither close the offer nor open the exit panel. The reward
    /// has to survive it too: after 5.5 seconds the video is over, the offer is closed and the
    /// player holds the golden axe.
    /// </summary>
    [Fact]
    public void Back_during_a_video_leaves_the_offer_under_it_open()
    {
        using var g = new WholeGame();
        ScreenSpecialDrop.Instance.ShowScreenSpecialDrop(true, "GoldenAxeScreen", false);
        g.Click(WholeGame.Find<Button>(g.Screen("GoldenAxeScreen").transform, "VideoButton"));
        g.Press(KeyCode.Escape);
        Assert.True(g.IsShown("GoldenAxeScreen"));
        Assert.False(ExitsPanel.Instance.isShow);
        g.Seconds(5.5f);
        Assert.False(g.IsShown("GoldenAxeScreen"));
        Assert.NotNull(Player.Instance.currentGoldenAxe);
    }

    /// <summary>
    /// When IsExitSupported is true, the back key goes to the channel's OpenExitDialog. The game's
    /// own panel stays out of it, and since that panel is what pauses, the time scale stays 1.
    /// </summary>
    [Fact]
    public void Back_on_a_channel_with_its_own_exit_dialog_shows_nothing_of_the_exit_panel()
    {
        var sdk = new ExitDialogChannel();
        using var g = new WholeGame();
        // Swapped in after the game is built, so the start has already run and just the later
        // calls reach this channel.
        ChannelSdk.Implementation = sdk;
        g.Press(KeyCode.Escape);
        Assert.Equal(1, sdk.dialogs);
        Assert.False(ExitsPanel.Instance.isShow);
        Assert.False(ExitsPanel.Instance.panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Answers true to IsExitSupported and counts the calls of OpenExitDialog. Ad calls are handed
    /// to a DesktopChannelSdk, so ads act as on that channel, while events, policy pages and more
    /// games do nothing.
    /// </summary>
    sealed class ExitDialogChannel : IChannelSdk
    {
        readonly DesktopChannelSdk inner = new();
        public int dialogs;
        public void OpenAd(string position, Action<bool> onResult) => inner.OpenAd(position, onResult);
        public bool IsAdReady(string position) => inner.IsAdReady(position);
        public void OpenNativeAd(RectTransform area, string position) => inner.OpenNativeAd(area, position);
        public void OpenAdWhenReady(RectTransform area, string position) => inner.OpenAdWhenReady(area, position);
        public void CloseAd(string position) => inner.CloseAd(position);
        public void CustomEvent(string name, IReadOnlyDictionary<string, string> attributes) { }
        public string GetChannel() => "desktop";
        public string GetProjectId() => "000000";
        public bool MaterialPackage => false;
        public void OpenPrivacyPolicy() { }
        public void OpenUserAgreement() { }
        public bool IsExitSupported() => true;
        public void OpenExitDialog() => dialogs++;
        public void OpenMoreGames() { }
    }

    /// <summary>
    /// Takes both ways out of the exit panel in one run. Stay must restore the push video that the
    /// panel took down; Exit must request the quit and leave the current record on disk.
    /// </summary>
    [Fact]
    public void The_exit_panel_hides_the_push_video_and_stay_brings_it_back_and_quit_writes_the_save()
    {
        using var g = new WholeGame();
        OriginAdsRect.Instance.EnablePush(true);
        Assert.NotNull(g.Sdk.Find("mini_video"));
        g.Press(KeyCode.Escape);
        Assert.Null(g.Sdk.Find("mini_video"));
        g.Press(KeyCode.Escape); // the exit ad has the back key while it runs
        Assert.True(ExitsPanel.Instance.isShow);
        g.Seconds(3.2f);
        g.Press(KeyCode.Escape); // back on the panel is "stay"
        Assert.False(ExitsPanel.Instance.isShow);
        Assert.NotNull(g.Sdk.Find("mini_video"));

        g.Press(KeyCode.Escape);
        g.Seconds(3.2f);
        // Set on the live record just before the click, so an earlier save cannot hold 4321.
        // Finding it in the file shows that the quit wrote it.
        g.Save.progression.coins = 4321;
        g.Click(WholeGame.Find<Button>(ExitsPanel.Instance.transform, "ExitButton"));
        Assert.True(Runtime.Current.QuitRequested);
        var written = SaveContainer.Load(g.Data.SavePath);
        Assert.Equal(4321, written.progression.coins);
    }

    /// <summary>
    /// The channel name goes in through the constructor's callback, and the settings screen goes by
    /// it: oppo shows more games, vivo shows feedback, desktop neither. Btn_GM is hidden on all
    /// three.
    /// </summary>
    [Theory]
    [InlineData("desktop", false, false)]
    [InlineData("oppo", true, false)]
    [InlineData("vivo", false, true)]
    public void More_games_and_feedback_show_only_on_their_channels(string channel, bool moreGames, bool feedback)
    {
        using var g = new WholeGame(channel: c => c.Channel = channel);
        var s = g.Screen<ScreenSettings>();
        Assert.Equal(moreGames, s.Btn_openMoreGame.gameObject.activeSelf);
        Assert.Equal(feedback, s.Obj_fankui.activeSelf);
        Assert.False(s.Btn_GM.activeSelf);
    }

    /// <summary>
    /// Clicks go through the toggles themselves, so the checks cover the chain from click to save
    /// record to the effect on volume or stick.
    /// </summary>
    [Fact]
    public void The_switches_are_saved_and_the_stick_switch_removes_the_tutorial_hand()
    {
        using var g = new WholeGame();
        var hud = g.Ui.hudHighScreen.virtualStick;
        hud.Init(true);
        Assert.True(hud.handTuto.activeSelf);
        g.Save.settings.isStickOn = false;
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
        Assert.True(g.IsShown(ScreenSettings.Name));
        var s = g.Screen<ScreenSettings>();

        g.Click(s.toggleSound);
        Assert.False(g.Save.settings.isSoundsOn);
        Assert.Equal(0f, AudioListener.volume);
        g.Click(s.toggleVibration);
        Assert.False(g.Save.settings.isVibrationsOn);
        // The record was set to off directly, without the toggle knowing. This puts the toggle in
        // the same state without running its handler, so the next click is a change from off to
        // on; starting from on, it would switch the stick off.
        s.toggleStick.SetIsOnWithoutNotify(false);
        g.Click(s.toggleStick);
        Assert.True(g.Save.settings.isStickOn);
        Assert.True(hud.virtualStick.activeSelf);
        Assert.False(hud.handTuto.activeSelf);

        g.Click(WholeGame.Find<Button>(s.transform, "CloseButton"));
        g.Seconds(0.3f);
        Assert.False(g.IsShown(ScreenSettings.Name));
        g.Click(s.toggleSound); // hidden: nothing changes
        Assert.False(g.Save.settings.isSoundsOn);
        // AudioListener.volume is static and the sound toggle left it at 0, so it is put back to 1
        // for the tests that follow.
        AudioListener.volume = 1f;
    }

    /// <summary>
    /// The volume played is the base volume times the saved setting. The first comparison therefore
    /// holds only while the music setting of a new game is 1.
    /// </summary>
    [Fact]
    public void The_volume_sliders_scale_music_and_effects_and_are_saved()
    {
        using var g = new WholeGame();
        g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
        var s = g.Screen<ScreenSettings>();
        var sound = SoundManager.Instance;
        Assert.Equal(sound.musicBaseVolume, sound.audioBgm.volume, 3);

        // A press at the first quarter of the music track sets a quarter volume.
        var track = (RectTransform)s.musicVolumeSlider.transform;
        var centre = RectTransformUtility.CenterInPixels(track);
        // Turns the track's width from layout units into pixels; the layout counts 1920 units over
        // the screen height. At a height of 960, a track of 400 units is 200 pixels wide. A tap 50
        // pixels left of its centre is then 50 pixels from its left end, and 50 / 200 = 0.25.
        float width = track.rect.width * Engine.Screen.height / 1920f;
        g.Host.Tap(new Vec2(centre.x - width * 0.25f, centre.y));
        Assert.InRange(g.Save.settings.musicVolume, 0.2f, 0.3f);
        Assert.Equal(sound.musicBaseVolume * g.Save.settings.musicVolume, sound.audioBgm.volume, 3);

        s.effectsVolumeSlider.value = 0.5f;
        Assert.Equal(0.5f, g.Save.settings.effectsVolume);
        Assert.Equal(sound.effectsBaseVolume * 0.5f, sound.AuS_SoundsEffects.volume, 3);
        SaveManager.Save(true);
        // Read from disk and not from the live record, so both volumes must have gone through the
        // writer.
        var saved = SaveFile.Read(g.Data.SavePath).settings;
        Assert.Equal(0.5f, saved.effectsVolume);
        Assert.Equal(g.Save.settings.musicVolume, saved.musicVolume);
    }

    /// <summary>
    /// Covers the full circle: slider to record to file in one game, then file to record to slider
    /// in a second one.
    /// </summary>
    [Fact]
    public void A_changed_volume_reaches_the_file_by_itself_and_the_settings_show_it_after_a_restart()
    {
        string kept = Path.Combine(Path.GetTempPath(), "timber-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new WholeGame())
            {
                g.Seconds(SaveManager.delayBetweenSaves + 1f);   // the save throttle is open again
                g.Click(WholeGame.Find<Button>(g.Ui.hudLowScreen.transform, "SettingsButton"));
                var s = g.Screen<ScreenSettings>();
                s.musicVolumeSlider.value = 0.25f;
                g.Host.Step();
                Assert.Equal(0.25f, SaveFile.Read(g.Data.SavePath).settings.musicVolume);
                // Within the throttle the change waits for the next write; the quit writes it at the latest.
                s.effectsVolumeSlider.value = 0.75f;
                Application.Quit();
                g.Host.Step();
                Assert.Equal(0.75f, SaveFile.Read(g.Data.SavePath).settings.effectsVolume);
                // Copied while the first game is still alive, so the restart does not depend on
                // what its disposal does with the folder.
                Directory.CreateDirectory(kept);
                foreach (var f in Directory.GetFiles(g.Data.Folder)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)));
            }
            // The callback puts the kept files into the second game's data folder; the final true
            // lets them replace files of the same name.
            using var again = new WholeGame(dataFolder: f =>
            {
                foreach (var file in Directory.GetFiles(kept)) File.Copy(file, Path.Combine(f, Path.GetFileName(file)), true);
            });
            again.Click(WholeGame.Find<Button>(again.Ui.hudLowScreen.transform, "SettingsButton"));
            var reopened = again.Screen<ScreenSettings>();
            Assert.Equal(0.25f, reopened.musicVolumeSlider.value);
            Assert.Equal(0.75f, reopened.effectsVolumeSlider.value);
        }
        finally
        {
            // The folder exists only if the first half got as far as copying. Deleting a missing
            // folder would throw and hide the real failure.
            if (Directory.Exists(kept)) Directory.Delete(kept, true);
        }
    }

    /// <summary>
    /// The log is emptied first, so the error found must come from this call, which also must not
    /// throw.
    /// </summary>
    [Fact]
    public void Asking_for_a_screen_nobody_built_is_a_logged_error()
    {
        using var g = new WholeGame();
        Log.ClearRecent();
        g.Ui.ShowScreen("NoSuchScreen");
        Assert.True(Log.Contains(LogLevel.Error, "NoSuchScreen"));
    }

    /// <summary>
    /// The test gives no input and lets no time pass, so banner and event must both come from the
    /// start. The event is looked up as its name, a tab, then attribute=value.
    /// </summary>
    [Fact]
    public void The_banner_opens_at_start_with_the_in_world_event()
    {
        using var g = new WholeGame();
        Assert.NotNull(g.Sdk.Find("banner"));
        var log = File.ReadAllText(ChannelEventLog.FilePath);
        Assert.Contains("self_InWorld\tinWorld=1", log);
    }
}
