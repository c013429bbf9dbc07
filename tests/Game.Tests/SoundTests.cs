/*
 * Checks the music, the chop effect and the synthesised clips without a sound device. The
 * constructor installs a RecordingBackend that logs plays and stops, Boot starts a scene with the
 * sound setting already chosen, and Dispose clears the statics again. The clip tests need no scene
 * and read the sample data or the encoded WAV bytes directly.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// xUnit creates a new instance for each test, so each one starts with an empty log and voice
/// numbers from 1.
/// </summary>
public sealed class SoundTests : IDisposable
{
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        int next;
        /// <summary>
        /// Voice numbers keep counting when a test clears the log, so they still include sounds
        /// played earlier.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds) { calls.Add("play " + clip.name + (loop ? " loop" : "")); return ++next; }
        public void Stop(int voice) => calls.Add("stop " + voice);
        public void SetPaused(int voice, bool paused) { }
        public void SetVoice(int voice, float volume, float pitch, bool loop) { }
        public void SetMasterVolume(float volume) { }
        public void Update() { }
    }

    readonly RecordingBackend backend = new();

    public SoundTests() => AudioOutput.Backend = backend;

    public void Dispose()
    {
        AudioOutput.Backend = null;
        SoundManager.Instance = null;
        SaveManager.saveContainer = null;
    }

    HeadlessHost Boot(bool soundsOn)
    {
        // The setting must be in place before the host boots, because the music decides at its
        // start whether to play.
        SaveManager.saveContainer = new SaveContainer();
        SaveManager.saveContainer.settings.isSoundsOn = soundsOn;
        SoundManager.Instance = null;
        var host = new HeadlessHost(new[] { new SceneDefinition("Gameplay", _ => SoundScene.Build()) }).Boot();
        host.StepFrames(2);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_loops_from_the_first_frame_only_when_sounds_are_on(bool on)
    {
        using var host = Boot(on);
        Assert.Equal(on, backend.calls.Contains("play Music loop"));
        Assert.Equal(on, SoundManager.Instance.audioBgm.isPlaying);

        // Switching sounds on later must not start music that was skipped at the start.
        SaveManager.saveContainer.settings.isSoundsOn = true;
        host.StepFrames(2);
        Assert.Equal(on, SoundManager.Instance.audioBgm.isPlaying);
    }

    [Fact]
    public void A_chop_cuts_the_previous_one_short_and_is_silent_when_sounds_are_off()
    {
        using var host = Boot(true);
        backend.calls.Clear();
        SoundManager.Instance.PlayEffect();
        host.StepFrames(1);
        SoundManager.Instance.PlayEffect();
        // The music holds voice 1 and the first chop voice 2, so the second chop must stop voice 2
        // before it plays.
        Assert.Equal(new[] { "play Chop", "stop 2", "play Chop" }, backend.calls);

        SaveManager.saveContainer.settings.isSoundsOn = false;
        backend.calls.Clear();
        SoundManager.Instance.PlayEffect();
        Assert.Empty(backend.calls);
    }

    [Fact]
    public void The_synthesised_clips_are_audible_bounded_and_the_chop_is_short()
    {
        foreach (var clip in new[] { GameSounds.Music, GameSounds.Chop })
        {
            float peak = 0f;
            foreach (var s in clip.Data) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.InRange(peak, 0.2f, 1f);
        }
        Assert.InRange(GameSounds.Chop.length, 0.05f, 0.3f);
        Assert.InRange(GameSounds.Music.length, 8f, 40f);
    }

    [Fact]
    public void The_chop_encodes_as_a_16_bit_wav_of_its_length()
    {
        var clip = GameSounds.Chop;
        var wav = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(GameSounds.Rate, BitConverter.ToInt32(wav, 24));
        // A sample takes two bytes after the 44-byte header: 1000 samples give a data size of 2000
        // and a file of 2044 bytes.
        Assert.Equal(clip.samples * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(44 + clip.samples * 2, wav.Length);
        int peak = 0;
        // The cast to int comes before Math.Abs because the absolute value of -32768 does not fit
        // in a short and would throw.
        for (int i = 44; i < wav.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(wav, i)));
        Assert.InRange(peak, 6000, 32767);
    }
}
