/*
 * Turns each clip into a raylib sound once, then plays every voice as an alias of its own, so one
 * clip can sound several times at once from shared samples. Play hands out the id that the other
 * voice calls take, and they ignore an id that is no longer in the table. Update has to be called
 * regularly: it restarts loops and releases voices that have run out.
 */
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays the engine's voices on the audio device. Each clip becomes one sound, each voice an alias
/// of it; looping voices start again when they run out. A start offset into a clip is not
/// supported by the device and plays from the beginning.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// A value type, so a copy read from the table must be stored back after a change, as SetPaused
    /// and SetVoice do.
    /// </summary>
    struct Voice
    {
        public Sound sound;
        public bool loop, paused;
    }

    readonly Dictionary<AudioClip, Sound> sounds = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int next;

    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var data = clip.Data;
        var wave = new Wave
        {
            SampleCount = (uint)clip.samples,
            SampleRate = (uint)clip.frequency,
            SampleSize = 32,
            Channels = (uint)clip.channels,
            Data = Raylib.MemAlloc((uint)(Math.Max(1, data.Length) * sizeof(float))),
        };
        data.CopyTo(new Span<float>(wave.Data, data.Length));
        s = Raylib.LoadSoundFromWave(wave);
        // LoadSoundFromWave converts the samples into a buffer of its own, so the temporary copy
        // can go.
        Raylib.MemFree(wave.Data);
        sounds[clip] = s;
        return s;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        if (clip == null || clip.samples == 0) return 0;
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, Mathf.Clamp01(volume));
        Raylib.SetSoundPitch(alias, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(alias);
        // Zero means that nothing plays, so the counter steps over it when it wraps round.
        if (++next == 0) next = 1;
        voices[next] = new Voice { sound = alias, loop = loop };
        return next;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        Raylib.UnloadSoundAlias(v.sound);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused == paused) return;
        if (paused) Raylib.PauseSound(v.sound); else Raylib.ResumeSound(v.sound);
        v.paused = paused;
        voices[voice] = v;
    }

    public void SetVoice(int voice, float volume, float pitch, bool loop)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.sound, Mathf.Clamp01(volume));
        Raylib.SetSoundPitch(v.sound, pitch > 0f ? pitch : 1f);
        v.loop = loop;
        voices[voice] = v;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Mathf.Clamp01(volume));

    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            // A paused sound also reports that it is not playing, so the pause flag is tested
            // first.
            if (v.paused || Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);
            else finished.Add(id);
        }
        // Stop removes from the table, so it runs after the loop over it.
        for (int i = 0; i < finished.Count; i++) Stop(finished[i]);
    }

    public void Dispose()
    {
        // Aliases share their sound's samples, so they are released first.
        foreach (var v in voices.Values) { Raylib.StopSound(v.sound); Raylib.UnloadSoundAlias(v.sound); }
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
    }
}
