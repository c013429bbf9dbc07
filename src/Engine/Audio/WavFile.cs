/*
 * Builds a whole WAV file in memory, a 44-byte header followed by the clip's interleaved samples
 * in little-endian order, and optionally saves it to disk.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Writes a clip as a 16-bit PCM WAV file, to listen to or inspect synthesised sound.</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        var data = clip.Data;
        int bytes = data.Length * 2;
        var buf = new byte[44 + bytes];
        var s = buf.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the 8 bytes up to and including itself: 100 samples take 200
        // bytes, giving 236 here and a 244-byte buffer.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + bytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        // Bytes per second, 88200 for mono at 44100; the next field is bytes per frame.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], bytes);
        for (int i = 0; i < data.Length; i++)
        {
            float v = Math.Clamp(data[i], -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 becomes 32767 and -1 becomes
            // -32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return buf;
    }

    public static void Write(AudioClip clip, string path) => File.WriteAllBytes(path, Encode(clip));
}
