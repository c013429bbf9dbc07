/*
 * Keeps the engine's own account of what is sounding and passes it on to a replaceable backend.
 * AudioSource starts its main voice there and registers with AudioSystem, whose Update moves each
 * source's position by unscaled frame time and drops those that have ended. One-shots are held in
 * the system as countdowns, not in the source. The backend is not asked when a sound ends: these
 * clocks decide, and the static AudioListener.pause holds them all.
 */
namespace Engine;

/// <summary>The listener: the global volume and pause of all sound.</summary>
public sealed class AudioListener : Component
{
    static float masterVolume = 1f;

    /// <summary>Global volume 0..1 (the settings' sound switch sets 1 or 0).</summary>
    public static float volume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioOutput.Backend.SetMasterVolume(masterVolume);
        }
    }

    public static bool pause { get; set; }
}

/// <summary>Where sound goes: the host sets its backend at start-up; without one all is silent.</summary>
public static class AudioOutput
{
    static IAudioBackend backend = NullAudioBackend.Instance;

    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? NullAudioBackend.Instance;
            // A newly set backend has not seen earlier volume changes, so it is told the current
            // one at once.
            backend.SetMasterVolume(AudioListener.volume);
        }
    }

    public static bool IsSilent => backend is NullAudioBackend;
}

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>) and any
/// number of fire-and-forget one-shots. Playback time runs on real time scaled by pitch, as sound
/// does, and ends a non-looping clip by itself.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public bool playOnAwake = true;
    bool looping;
    float vol = 1f, pit = 1f;
    bool muted;

    /// <summary>
    /// Backend id of the main voice; 0 means none, which works because backends never return 0.
    /// </summary>
    internal int voice;
    internal bool playingMain, pausedMain;
    internal float position;
    /// <summary>
    /// Index in AudioSystem's source list, or -1 when not tracked; the system rewrites it when a
    /// removal moves the source.
    /// </summary>
    internal int slot = -1;

    public bool loop { get => looping; set { looping = value; Push(); } }
    public float volume { get => vol; set { vol = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Push(); } }
    /// <summary>Playback rate (and pitch) factor, 0.01..3.</summary>
    public float pitch { get => pit; set { pit = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f); Push(); } }
    public bool mute { get => muted; set { muted = value; Push(); } }

    public bool isPlaying => playingMain && !pausedMain;
    /// <summary>Seconds into the clip of the main voice.</summary>
    public float time => position;

    float Effective => muted ? 0f : vol;

    void Push()
    {
        // Without a voice nothing is sent; the stored values reach the backend with the next Play.
        if (voice != 0) AudioOutput.Backend.SetVoice(voice, Effective, pit, looping);
    }

    AudioSystem System => Runtime.Current.GetSystem<AudioSystem>();

    protected internal override void OnEnable()
    {
        // Runs at each enabling, not just the first. OnDisable has reset the position, so the clip
        // starts over.
        if (playOnAwake && clip != null && !playingMain) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<AudioSystem>()?.StopOneShotsOf(this);
    }

    public void Play()
    {
        if (clip == null) { Log.Warning("AudioSource '" + name + "' has no clip to play."); return; }
        if (!isActiveAndEnabled) return;
        // The old voice must be stopped before its id is overwritten, or nothing could reach it
        // any more.
        if (voice != 0) AudioOutput.Backend.Stop(voice);
        position = 0f;
        playingMain = true;
        pausedMain = false;
        voice = AudioOutput.Backend.Play(clip, Effective, pit, looping, 0f);
        System.Track(this);
    }

    public void Stop()
    {
        if (voice != 0) AudioOutput.Backend.Stop(voice);
        voice = 0;
        playingMain = pausedMain = false;
        position = 0f;
    }

    public void Pause()
    {
        if (!playingMain || pausedMain) return;
        // playingMain stays true, so the system keeps tracking the source and UnPause continues
        // from the same position.
        pausedMain = true;
        if (voice != 0) AudioOutput.Backend.SetPaused(voice, true);
    }

    public void UnPause()
    {
        if (!pausedMain) return;
        pausedMain = false;
        if (voice != 0) AudioOutput.Backend.SetPaused(voice, false);
    }

    /// <summary>Plays a clip over whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled) return;
        float v = Effective * Math.Clamp(volumeScale, 0f, 1f);
        int id = AudioOutput.Backend.Play(shot, v, pit, false, 0f);
        // Volume and pitch are fixed at the start, as later changes go to the main voice. The
        // countdown is in real seconds: a 2 s clip at pitch 0.5 lasts 4 s.
        System.AddOneShot(this, id, shot.length / pit);
    }

    /// <summary>One-shots of this source still sounding.</summary>
    public int oneShotCount => Runtime.HasCurrent ? Runtime.Current.FindSystem<AudioSystem>()?.OneShotsOf(this) ?? 0 : 0;

    internal void Tick(float dt)
    {
        if (!playingMain || pausedMain || AudioListener.pause) return;
        position += dt * pit;
        float len = clip.length;
        if (position < len) return;
        // Keeps the overshoot so the loop stays in time: position 2.1 in a 2 s clip becomes 0.1.
        // An empty clip uses 1 as divisor, since a remainder by 0 would give NaN.
        if (looping) { position %= len > 0f ? len : 1f; return; }
        Stop();
    }
}

/// <summary>Keeps the clock of every playing source and one-shot.</summary>
public sealed class AudioSystem : EngineSystem
{
    public override int Order => 300;

    struct Shot { public AudioSource owner; public int voice; public float left; }

    readonly List<AudioSource> sources = new();
    Shot[] shots = new Shot[32];
    int shotCount;

    internal void Track(AudioSource s)
    {
        // A source stopped and played again before the next Update is still listed, and must not
        // be ticked twice per frame.
        if (s.slot >= 0) return;
        s.slot = sources.Count;
        sources.Add(s);
    }

    internal void AddOneShot(AudioSource owner, int voice, float seconds)
    {
        if (shotCount == shots.Length) Array.Resize(ref shots, shots.Length * 2);
        shots[shotCount++] = new Shot { owner = owner, voice = voice, left = seconds };
    }

    internal int OneShotsOf(AudioSource s)
    {
        int n = 0;
        for (int i = 0; i < shotCount; i++) if (shots[i].owner == (object)s) n++;
        return n;
    }

    internal void StopOneShotsOf(AudioSource s)
    {
        // Goes backwards because a removal fills the gap with the last shot, which has then
        // already been checked.
        for (int i = shotCount - 1; i >= 0; i--)
        {
            if (shots[i].owner != (object)s) continue;
            AudioOutput.Backend.Stop(shots[i].voice);
            shots[i] = shots[--shotCount];
        }
    }

    protected internal override void Update()
    {
        float dt = Runtime.Current.Time.unscaledDeltaTime;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (!s.destroyed) s.Tick(dt);
            if (s.destroyed || !s.playingMain)
            {
                // Swap removal: the last source moves into the gap and takes over its slot. The
                // slot of s is cleared last, because when s is itself the last entry the lines
                // before set it to i.
                int last = sources.Count - 1;
                sources[i] = sources[last];
                sources[i].slot = i;
                sources.RemoveAt(last);
                s.slot = -1;
            }
        }
        if (!AudioListener.pause)
        {
            for (int i = shotCount - 1; i >= 0; i--)
            {
                shots[i].left -= dt;
                // An expired shot is just forgotten; its voice was started without looping, so no
                // Stop is sent.
                if (shots[i].left <= 0f) shots[i] = shots[--shotCount];
            }
        }
        AudioOutput.Backend.Update();
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Stop();
        for (int i = 0; i < shotCount; i++) AudioOutput.Backend.Stop(shots[i].voice);
        shotCount = 0;
        sources.Clear();
    }
}
