/*
 * Checks clips, sources and the listener volume by swapping the sound device for a recorder. Each
 * playback test sets the static AudioOutput.Backend, creates a HeadlessHost with 0.0625 s frames,
 * then drives an AudioSource and reads either its state or the recorded calls. That frame length
 * is exact in binary, so a 0.25 s clip lasts exactly four steps. Dispose puts the static audio
 * state back, since it would otherwise carry over into the next test.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public sealed class AudioTests : IDisposable
{
    sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// One line of text per call, in call order; voice numbers come from Play, so the first
        /// voice is 1.
        /// </summary>
        public readonly List<string> calls = new();
        /// <summary>
        /// Starts outside the 0 to 1 range, so a later 0 proves that the volume was really sent.
        /// </summary>
        public float master = -1f;
        int next;
        public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds) { calls.Add($"play {clip.name} v={volume} loop={loop}"); return ++next; }
        public void Stop(int voice) => calls.Add("stop " + voice);
        public void SetPaused(int voice, bool paused) => calls.Add((paused ? "pause " : "resume ") + voice);
        public void SetVoice(int voice, float volume, float pitch, bool loop) => calls.Add($"set {voice} v={volume}");
        public void SetMasterVolume(float volume) => master = volume;
        public void Update() { }
    }

    public void Dispose()
    {
        AudioOutput.Backend = null;
        AudioListener.volume = 1f;
    }

    /// <summary>
    /// Half noise, half tone, so the length is the sum of both: 0.125 s + 0.125 s by default.
    /// </summary>
    static AudioClip Chop(float seconds = 0.25f) => new AudioClipBuilder(8000).Noise(seconds * 0.5f).Tone(Waveform.Sine, 440f, seconds * 0.5f).Build("chop");

    [Fact]
    public void A_built_clip_has_the_requested_length_and_bounded_samples()
    {
        var clip = new AudioClipBuilder(8000).Tone(Waveform.Square, 220f, 0.5f, 0.8f).Silence(0.25f).Build("beep");
        // 0.5 s + 0.25 s at 8000 samples a second gives 6000.
        Assert.Equal(6000, clip.samples);
        Assert.Equal(0.75f, clip.length, 4);
        Assert.Equal(1, clip.channels);
        float peak = 0f;
        foreach (var s in clip.Data) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.7f, 0.8f);
        Assert.Equal(0f, clip.Data[clip.Data.Length - 1]);
        // Three values cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("slow", new float[2], 1, 10));
    }

    [Fact]
    public void A_source_plays_its_clip_to_the_end_loops_when_asked_and_restarts_on_play()
    {
        var backend = new RecordingBackend();
        AudioOutput.Backend = backend;
        using var host = new HeadlessHost { FrameTime = 0.0625f };
        var src = new GameObject("sfx").AddComponent<AudioSource>();
        src.clip = Chop();
        src.Play();
        Assert.True(src.isPlaying);
        Time.timeScale = 0f; // sound runs on real time
        host.StepFrames(3);
        Assert.True(src.isPlaying);
        // The fourth frame reaches 4 × 0.0625 = 0.25 s, the end of the clip.
        host.StepFrames(1);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        src.Play(); // a new chop cuts the previous one short
        host.StepFrames(10);
        Assert.True(src.isPlaying);
        // Ten frames are 0.625 s, which is two full loops of 0.25 s plus 0.125 s.
        Assert.Equal(0.125f, src.time, 4);
        src.Pause();
        host.StepFrames(4);
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        // The voices so far are 1, 2 and 3, and voice 2 is the one cut by the repeated Play.
        Assert.Contains("stop 2", backend.calls);
        Assert.Equal(3, backend.calls.FindAll(c => c.StartsWith("play chop")).Count);
    }

    [Fact]
    public void Mute_one_shots_and_the_global_volume_reach_the_backend()
    {
        var backend = new RecordingBackend();
        AudioOutput.Backend = backend;
        using var host = new HeadlessHost { FrameTime = 0.0625f };
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.clip = Chop(1f);
        src.volume = 0.5f;
        src.Play();
        src.mute = true;
        Assert.Contains("set 1 v=0", backend.calls);
        src.mute = false;
        src.PlayOneShot(Chop(0.25f), 0.5f);
        // The source volume 0.5 times the one-shot scale 0.5 gives 0.25.
        Assert.Contains("play chop v=0.25 loop=False", backend.calls);
        Assert.Equal(1, src.oneShotCount);
        // 0.3125 s outlasts the 0.25 s one-shot but not the 1 s main clip.
        host.StepFrames(5);
        Assert.Equal(0, src.oneShotCount);
        Assert.True(src.isPlaying); // one-shots leave the main voice alone
        AudioListener.volume = 0f;
        Assert.Equal(0f, backend.master);
        // Values above 1 are clamped on the way in.
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Without_a_device_sources_still_keep_time()
    {
        AudioOutput.Backend = null;
        Assert.True(AudioOutput.IsSilent);
        using var host = new HeadlessHost { FrameTime = 0.0625f };
        var src = new GameObject("bgm").AddComponent<AudioSource>();
        src.clip = Chop(0.5f);
        src.Play();
        host.StepFrames(4);
        Assert.Equal(0.25f, src.time, 4);
    }
}
