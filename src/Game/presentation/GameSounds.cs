using Engine;

namespace Zelkit;

/// <summary>
/// The music loop and the chop, synthesised once at start-up: a light pentatonic tune over a
/// bass line and soft hats, and a short woody knock.
/// </summary>
public static class GameSounds
{
    public const int Rate = 22050;

    static AudioClip music, chop;

    public static AudioClip Music => music ??= BuildMusic();
    public static AudioClip Chop => chop ??= BuildChop();

    // Semitones above C4 per eighth note; -1 rests. Two four-bar phrases in C major pentatonic.
    static readonly int[] melody =
    {
        12, -1, 9, 7, 9, -1, 12, 14, 16, -1, 14, 12, 9, -1, -1, -1,
        7, -1, 9, 12, 14, -1, 12, 9, 7, -1, 4, 7, 9, -1, -1, -1,
        12, -1, 9, 7, 9, -1, 12, 14, 16, -1, 19, 16, 14, -1, 12, -1,
        9, -1, 12, 9, 7, -1, 4, 2, 0, -1, -1, -1, -1, -1, -1, -1,
    };

    // Root of each bar (semitones above C2): C, A, F, G, C, A, F-G, C.
    static readonly int[] bass = { 0, -3, 5, 7, 0, -3, 5, 0 };

    static float Hz(float semitonesAboveC4) => 261.6256f * MathF.Pow(2f, semitonesAboveC4 / 12f);

    static AudioClip BuildMusic()
    {
        const float bpm = 112f;
        float eighth = 60f / bpm / 2f;
        int steps = melody.Length;
        int total = (int)(steps * eighth * Rate);
        var buf = new float[total];
        int eighthFrames = (int)(eighth * Rate);

        for (int s = 0; s < steps; s++)
        {
            int start = s * eighthFrames;
            if (melody[s] >= 0)
            {
                int len = eighthFrames * (s + 1 < steps && melody[s + 1] < 0 ? 2 : 1);
                Pluck(buf, start, len, Hz(melody[s]), 0.36f);
            }
            // Soft hat on the off-beats.
            if (s % 2 == 1) Hat(buf, start, (int)(0.05f * Rate), 0.035f, (uint)(s * 2654435761u));
        }

        int bar = eighthFrames * 8;
        for (int b = 0; b < bass.Length; b++)
        {
            float root = Hz(bass[b] - 24);
            // Root on beats 1 and 3, fifth on 2 and 4.
            for (int beat = 0; beat < 4; beat++)
            {
                float f = beat % 2 == 0 ? root : root * 1.4983f;
                Bass(buf, b * bar + beat * eighthFrames * 2, eighthFrames * 2, f, 0.3f);
            }
        }

        // Gentle limiter so summed voices never clip.
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * 1.2f) * 0.8f;
        return AudioClip.Create("Music", buf, 1, Rate);
    }

    static void Pluck(float[] buf, int start, int len, float hz, float vol)
    {
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t * 5f) * Release(i, len, 0.03f);
            float ph = 2f * MathF.PI * hz * t;
            // A triangle-ish tone: fundamental with soft odd harmonics.
            float s = MathF.Sin(ph) + 0.11f * MathF.Sin(3f * ph) + 0.04f * MathF.Sin(5f * ph);
            buf[start + i] += s * env * vol;
        }
    }

    static void Bass(float[] buf, int start, int len, float hz, float vol)
    {
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 2.5f) * Release(i, len, 0.04f);
            buf[start + i] += MathF.Sin(2f * MathF.PI * hz * t) * env * vol;
        }
    }

    static void Hat(float[] buf, int start, int len, float vol, uint seed)
    {
        uint x = seed | 1u;
        float prev = 0f;
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float n = x / (float)uint.MaxValue * 2f - 1f;
            float hp = n - prev; // brighten
            prev = n;
            float env = MathF.Exp(-i / (float)Rate * 60f);
            buf[start + i] += hp * env * vol;
        }
    }

    static float Release(int i, int len, float seconds)
    {
        float r = seconds * Rate;
        int left = len - 1 - i;
        return left < r ? MathF.Max(0f, left / r) : 1f;
    }

    static AudioClip BuildChop()
    {
        int len = (int)(0.16f * Rate);
        var buf = new float[len];
        uint x = 0x9E3779B9u;
        float lp = 0f;
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            // Knock: a falling low tone.
            float hz = 210f - 120f * MathF.Min(1f, t / 0.08f);
            phase += hz / Rate;
            float knock = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t * 28f);
            // Crack: filtered noise at the very start.
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float n = x / (float)uint.MaxValue * 2f - 1f;
            lp += (n - lp) * 0.35f;
            float crack = lp * MathF.Exp(-t * 70f);
            buf[i] = MathF.Tanh((knock * 0.8f + crack * 0.9f) * 1.3f) * 0.75f * MathF.Min(1f, t / 0.001f);
        }
        return AudioClip.Create("Chop", buf, 1, Rate);
    }
}
