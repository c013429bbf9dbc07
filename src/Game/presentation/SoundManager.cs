using Engine;

namespace Zelkit;

/// <summary>The game's sound: the background music and the chop, both obeying the saved sound switch.</summary>
public class SoundManager : Component
{
    [Serializable]
    public class SoundEffect
    {
        public string s_SoundEffectName = "";
        public AudioClip Audio_Clip;
        public float volume = 1f;
        public bool hasVariablePitch;
        public float pitchMin = 1f;
        public float pitchMax = 1f;
    }

    public static SoundManager Instance;

    public AudioSource AuS_SoundsEffects;
    public SoundSettings soundSettings;
    public AudioSource audioBgm;
    public AudioClip audioEffect;

    /// <summary>Source volumes at full setting; the saved music and effect volumes scale them.</summary>
    public float musicBaseVolume = 0.45f, effectsBaseVolume = 0.8f;

    static bool SoundsOn => SaveManager.saveContainer == null || SaveManager.saveContainer.settings.isSoundsOn;

    /// <summary>Applies the saved music and effect volumes to the two sources.</summary>
    public void ApplyVolumes()
    {
        var s = SaveManager.saveContainer?.settings;
        float music = s != null ? s.musicVolume : 1f, effects = s != null ? s.effectsVolume : 1f;
        if (audioBgm != null) audioBgm.volume = musicBaseVolume * music;
        if (AuS_SoundsEffects != null) AuS_SoundsEffects.volume = effectsBaseVolume * effects;
    }

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        Application.focusChanged += FollowFocus;
    }

    protected internal override void OnDestroy()
    {
        Application.focusChanged -= FollowFocus;
        if (Instance == this) Instance = null;
    }

    bool musicHeldByFocus;

    /// <summary>The music pauses while the window is in the background and goes on where it was when the focus is back.</summary>
    void FollowFocus(bool focused)
    {
        if (audioBgm == null) return;
        if (!focused)
        {
            if (!audioBgm.isPlaying) return;
            audioBgm.Pause();
            musicHeldByFocus = true;
        }
        else if (musicHeldByFocus)
        {
            musicHeldByFocus = false;
            if (SoundsOn) audioBgm.UnPause();
        }
    }

    protected internal override void Start()
    {
        ApplyVolumes();
        if (SoundsOn && audioBgm != null) audioBgm.Play();
    }

    /// <summary>Plays the chop; a new chop cuts the previous one short.</summary>
    public void PlayEffect()
    {
        if (!SoundsOn || AuS_SoundsEffects == null) return;
        AuS_SoundsEffects.Stop();
        AuS_SoundsEffects.clip = audioEffect;
        AuS_SoundsEffects.Play();
    }
}

/// <summary>The named effect sounds of the game template; playback uses only the manager's chop.</summary>
public class SoundSettings
{
    public List<SoundManager.SoundEffect> Li_SoundEffects = new();
}
