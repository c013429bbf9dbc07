/*
 * Holds sound in memory and synthesises short pieces of it. AudioClipBuilder appends each tone,
 * noise or silence to one mono list, so the order of calls is the order of the sound, and Build
 * hands that list to AudioClip.Create. Create checks the format and stores a cleaned copy. The
 * private constructor is called from there alone, so a clip's samples lie within -1..1, hold no
 * NaN and fill whole frames.
 */
namespace Engine;

/// <summary>Sound as float samples (-1..1), interleaved by channel, at a sample rate.</summary>
public sealed class AudioClip
{
    readonly float[] data;
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples { get; }
    public float length => samples / (float)frequency;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name ?? "";
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>Makes a clip from interleaved samples; the array is copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must lie between 1000 and 384000.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleaved));
        var copy = interleaved.ToArray();
        for (int i = 0; i < copy.Length; i++)
        {
            float v = copy[i];
            // Math.Clamp hands NaN back unchanged, so NaN is turned into silence first; infinities
            // end at -1 or 1.
            copy[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>The samples from frame <paramref name="offsetFrames"/> on; returns how many floats were copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        // Clamping to samples lets an offset past the end copy nothing instead of throwing. With
        // 100 stereo frames and offset 90, start is 180 and at most 20 floats are copied.
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(destination);
        return n;
    }

    public ReadOnlySpan<float> Data => data;
}

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Builds short procedural clips: tones, noise and silence laid one after another, each with a
/// linear attack and release so it does not click.
/// </summary>
public sealed class AudioClipBuilder
{
    readonly int frequency;
    readonly List<float> mono = new();
    /// <summary>
    /// State of the noise generator. It must not be zero, since shifts and XORs would then yield
    /// zero for ever; the fixed seed makes equal builder calls give equal noise.
    /// </summary>
    uint noise = 0x12345678u;

    public AudioClipBuilder(int frequency = 44100)
    {
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.frequency = frequency;
    }

    public float Seconds => mono.Count / (float)frequency;

    /// <summary>A tone gliding from <paramref name="hz"/> to <paramref name="endHz"/> (same pitch when not given).</summary>
    public AudioClipBuilder Tone(Waveform wave, float hz, float seconds, float volume = 0.5f, float endHz = -1f, float attack = 0.005f, float release = 0.02f)
    {
        int n = Frames(seconds);
        if (endHz <= 0f) endHz = hz;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            double f = hz + (endHz - hz) * t;
            // Phase is summed in cycles, so a glide changes pitch without a jump in the wave. At
            // 441 Hz and a rate of 44100 it grows by 0.01 per frame, and dropping whole cycles
            // keeps it below 1.
            phase += f / frequency;
            phase -= Math.Floor(phase);
            float s = wave switch
            {
                Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4),
                Waveform.Saw => (float)(phase * 2 - 1),
                _ => NextNoise(),
            };
            mono.Add(s * volume * Envelope(i, n, attack, release));
        }
        return this;
    }

    public AudioClipBuilder Noise(float seconds, float volume = 0.5f, float attack = 0.002f, float release = 0.05f)
        => Tone(Waveform.Noise, 0f, seconds, volume, -1f, attack, release);

    public AudioClipBuilder Silence(float seconds)
    {
        int n = Frames(seconds);
        for (int i = 0; i < n; i++) mono.Add(0f);
        return this;
    }

    int Frames(float seconds)
    {
        // Written as a negated comparison so that NaN is rejected too.
        if (!(seconds >= 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), "A piece lasts 0 to 600 seconds.");
        return (int)MathF.Round(seconds * frequency);
    }

    /// <summary>
    /// With positive attack and release the gain is 0 on the first and last frame; where the ramps
    /// overlap in a short piece the lower one wins. A release of 0.02 s at 44100 gives r = 882, so
    /// the frame 441 before the last gets at most 0.5.
    /// </summary>
    float Envelope(int i, int n, float attack, float release)
    {
        float a = attack * frequency, r = release * frequency;
        float g = 1f;
        if (a > 0f && i < a) g = i / a;
        if (r > 0f && n - 1 - i < r) g = MathF.Min(g, (n - 1 - i) / r);
        return g;
    }

    float NextNoise()
    {
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return (noise / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>
    /// The span looks straight into the list's storage; Create copies it, so the builder can be
    /// extended and built again.
    /// </summary>
    public AudioClip Build(string name) => AudioClip.Create(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mono), 1, frequency);
}
