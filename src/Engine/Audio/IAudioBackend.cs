namespace Engine;

/// <summary>
/// The sound output the host provides. The engine decides what plays and for how long (so headless
/// runs behave the same); the backend only renders voices. Volumes passed in already include the
/// source's mute; the listener volume comes separately through <see cref="SetMasterVolume"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice at <paramref name="startSeconds"/> into the clip; returns its id (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    /// <summary>Live changes of a playing voice.</summary>
    void SetVoice(int voice, float volume, float pitch, bool loop);
    void SetMasterVolume(float volume);
    /// <summary>Once per frame, after the engine's audio bookkeeping.</summary>
    void Update();
}

/// <summary>No device: everything is accepted and nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    int next;
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds) => ++next == 0 ? ++next : next;
    public void Stop(int voice) { }
    public void SetPaused(int voice, bool paused) { }
    public void SetVoice(int voice, float volume, float pitch, bool loop) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
}
