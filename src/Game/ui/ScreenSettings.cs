/*
 * Connects the settings controls to the save record and to the systems they affect. Start copies
 * saved values into the controls, attaches the change handlers and decides by build and channel
 * which extra buttons show. Each handler writes the record and saves; sound, volumes and the stick
 * are also applied at once. ShowScreen switches the player's mode, while closing goes through
 * CloseScreen, which also calls OriginAdsRect.Hide. Controls may be left unset, and without a save
 * record the handlers change nothing.
 */
using Engine;

namespace Zelkit;

/// <summary>
/// The settings screen ("Parameters"): sound, vibration and stick switches kept in the save record,
/// the channel's legal pages, more games and feedback by channel, the debug-console button in test builds.
/// </summary>
public class ScreenSettings : ScreenUI
{
    public const string Name = "Parameters";

    public Toggle toggleSound, toggleVibration, toggleStick;
    /// <summary>Music and effect volumes, saved with the switches.</summary>
    public Slider musicVolumeSlider, effectsVolumeSlider;
    /// <summary>Not used by the code.</summary>
    public GameObject restoreButton;
    public GameObject debugConsole;
    public GameObject Btn_GM;
    public Button Btn_openMoreGame;
    /// <summary>Switches the interface between Chinese and English; its label names the other language.</summary>
    public Button languageButton;
    public Text languageButtonText;
    public GameObject Obj_fankui;

    public override bool ClosableByBack => true;
    /// <summary>
    /// Goes through CloseScreen instead of ShowScreen(false), so that OriginAdsRect.Hide runs too.
    /// </summary>
    public override void CloseByBack() => CloseScreen();

    /// <summary>A test build: the channel's material package or a test project.</summary>
    public static bool IsTestBuild() => ChannelSdk.MaterialPackage || OriginAdsRect.IsTestProject();

    protected internal override void Start()
    {
        var s = SaveManager.saveContainer?.settings;
        if (s != null)
        {
            // Values are set without notifying, so filling the controls doesn't count as a user's
            // change and trigger a save.
            if (toggleSound != null) toggleSound.SetIsOnWithoutNotify(s.isSoundsOn);
            if (toggleVibration != null) toggleVibration.SetIsOnWithoutNotify(s.isVibrationsOn);
            if (toggleStick != null) toggleStick.SetIsOnWithoutNotify(s.isStickOn);
            // Applied even when no sound toggle exists, so a saved mute holds from the start.
            AudioListener.volume = s.isSoundsOn ? 1f : 0f;
            if (musicVolumeSlider != null) musicVolumeSlider.SetValueWithoutNotify(s.musicVolume);
            if (effectsVolumeSlider != null) effectsVolumeSlider.SetValueWithoutNotify(s.effectsVolume);
        }
        if (musicVolumeSlider != null) musicVolumeSlider.onValueChanged.AddListener(SetMusicVolume);
        if (effectsVolumeSlider != null) effectsVolumeSlider.onValueChanged.AddListener(SetEffectsVolume);
        if (toggleSound != null) toggleSound.onValueChanged.AddListener(EnableSound);
        if (toggleVibration != null) toggleVibration.onValueChanged.AddListener(EnableVibration);
        if (toggleStick != null) toggleStick.onValueChanged.AddListener(EnableStick);

        if (debugConsole == null)
        {
            // The search includes inactive objects, so a console that starts switched off is still
            // found.
            var console = FindObjectOfType<DebugConsole>(true);
            if (console != null) debugConsole = console.gameObject;
        }
        // Stays hidden until CallDebugConsole shows it.
        if (debugConsole != null) debugConsole.SetActive(false);
        if (Btn_GM != null) Btn_GM.SetActive(IsTestBuild());
        ShowLanguage();
        string channel = ChannelSdk.GetChannel();
        // Each of these two buttons shows on one channel only: more games on "oppo", Obj_fankui on
        // "vivo".
        if (Btn_openMoreGame != null) Btn_openMoreGame.gameObject.SetActive(channel == "oppo");
        if (Obj_fankui != null) Obj_fankui.SetActive(channel == "vivo");
    }

    public override void ShowScreen(bool _b)
    {
        // Hiding a screen that was not shown (the screen manager clears every screen at start) frees nobody.
        bool wasShown = parentGO != null && parentGO.activeSelf;
        base.ShowScreen(_b);
        var player = Player.Instance;
        if (_b)
        {
            if (player != null) player.SetModeVoid(this);
            // Paired with the Hide call in CloseScreen.
            OriginAdsRect.Show();
        }
        else if (wasShown && player != null) player.SetModeMove(this);
    }

    /// <summary>
    /// Mutes through the listener's overall volume and leaves the two slider values alone, so they
    /// survive switching sound off and on.
    /// </summary>
    public void EnableSound(bool b)
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        save.settings.isSoundsOn = b;
        AudioListener.volume = b ? 1f : 0f;
        SaveManager.Save(false);
    }

    public void EnableVibration(bool b)
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        save.settings.isVibrationsOn = b;
        SaveManager.Save(false);
    }

    public void EnableStick(bool b)
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        save.settings.isStickOn = b;
        SaveManager.Save(false);
        // The choice is already saved here, so a missing HUD only skips the immediate change on
        // screen.
        var hud = UIManager.Instance != null ? UIManager.Instance.hudHighScreen : null;
        if (hud == null) return;
        hud.virtualStick.ShowVirtualStick(b);
        if (b) hud.virtualStick.DisableAnimator();
    }

    public void SetMusicVolume(float v) => SetVolume(v, true);
    public void SetEffectsVolume(float v) => SetVolume(v, false);

    /// <summary>
    /// Keeps stored volumes between 0 and 1: 1.4 becomes 1, -0.2 becomes 0, and a value that is not
    /// finite becomes 1, since Clamp would let NaN through.
    /// </summary>
    static void SetVolume(float v, bool music)
    {
        var s = SaveManager.saveContainer?.settings;
        if (s == null) return;
        float c = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        if (music) s.musicVolume = c; else s.effectsVolume = c;
        SaveManager.Save(false);
        // ApplyVolumes is passed no value, so the record has to be updated before this call.
        SoundManager.Instance?.ApplyVolumes();
    }

    /// <summary>
    /// Flips the language first, because ShowLanguage picks the label from the language now in use.
    /// </summary>
    public void SwitchLanguage()
    {
        LanguageManager.UseEnglish(!LanguageManager.IsEnglish);
        ShowLanguage();
    }

    void ShowLanguage()
    {
        if (languageButtonText != null) languageButtonText.text = LanguageManager.IsEnglish ? "中文" : "English";
    }

    public void CallPrivacySetting() => ChannelSdk.OpenPrivacyPolicy();
    /// <summary>
    /// Opens the user agreement; no purchase is restored here.
    /// </summary>
    public void CallRestorePurchase() => ChannelSdk.OpenUserAgreement();

    public void CallDebugConsole()
    {
        if (debugConsole != null) debugConsole.SetActive(true);
        else Log.Warning("This build has no debug console.");
    }

    public void OpenMoreGame() => ChannelSdk.OpenMoreGames();

    public void CloseScreen()
    {
        OriginAdsRect.Hide();
        // Closes by name through UIManager, so Name must match the name this screen is known by
        // there.
        UIManager.StaticShowScreen(false, Name);
    }
}
