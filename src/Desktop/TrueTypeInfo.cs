/*
 * Parses the big-endian tables of a font held in memory and yields its vertical metrics and the
 * set of codepoints that map to a real glyph. Read is the entry point: it validates the bytes,
 * walks the table directory for three offsets, takes the metrics, then has ReadCmap fill the
 * codepoint set. ReadCmap first picks one character subtable, then expands its ranges. Failures
 * detected on the way surface as InvalidDataException, so a caller gets either a filled object or
 * an exception.
 */
using System.Buffers.Binary;

namespace Desktop;

/// <summary>What the text drawer needs from a TrueType file: the codepoints it maps and its vertical metrics.</summary>
public sealed class TrueTypeInfo
{
    public HashSet<int> Codepoints { get; } = new();
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; } = 800;
    public int Descender { get; private set; } = -200;

    /// <summary>Reads the tables; throws <see cref="InvalidDataException"/> naming the problem when the file is not a usable font.</summary>
    public static TrueTypeInfo Read(byte[] data, string nameForErrors)
    {
        // Whatever is wrong with the file is found here, never by the rasteriser.
        if (TrueTypeCheck.Problem(data) is string problem) throw new InvalidDataException($"{nameForErrors}: {problem}");
        var info = new TrueTypeInfo();
        // Span slicing does the bounds checking: an offset or count leading past the data throws,
        // and the catch below turns that into the damaged-file message. The InvalidDataExceptions
        // thrown inside do not match its filter and keep their own text.
        try
        {
            var d = data.AsSpan();
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
            if (tag != 0x00010000 && tag != 0x74727565 /* 'true' */ && tag != 0x4F54544F /* 'OTTO' */)
                throw new InvalidDataException($"{nameForErrors}: not a TrueType or OpenType font (a .ttc collection needs one face taken out first)");
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
            int cmap = -1, head = -1, hhea = -1;
            for (int i = 0; i < numTables; i++)
            {
                // The directory starts after a 12-byte header, with 16 bytes per record: tag at 0,
                // table offset at 8. Record 2, for example, starts at byte 44.
                var rec = d.Slice(12 + i * 16, 16);
                uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (t == 0x636D6170) cmap = off;
                else if (t == 0x68656164) head = off;
                else if (t == 0x68686561) hhea = off;
            }
            if (cmap < 0 || head < 0 || hhea < 0) throw new InvalidDataException($"{nameForErrors}: a cmap, head or hhea table is missing");
            info.UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
            info.Ascender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
            info.Descender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
            // The descender is normally negative, so the subtraction gives the full height: 800 -
            // (-200) = 1000.
            if (info.UnitsPerEm <= 0 || info.Ascender - info.Descender <= 0) throw new InvalidDataException($"{nameForErrors}: bad vertical metrics");
            ReadCmap(d, cmap, info.Codepoints);
            if (info.Codepoints.Count == 0) throw new InvalidDataException($"{nameForErrors}: maps no Unicode codepoint");
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{nameForErrors}: the font file is truncated or damaged");
        }
        return info;
    }

    static void ReadCmap(ReadOnlySpan<byte> d, int cmap, HashSet<int> into)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            var rec = d[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[off..]);
            // Format 12 ranks highest because it can hold codepoints above 0xFFFF, which format 4
            // cannot. Other combinations get -1 and can never beat the initial bestRank; on a tie
            // the earlier subtable stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        // Leaves the set empty, which Read then reports as mapping no Unicode codepoint.
        if (best < 0) return;
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(d[best..]);
        if (fmt == 4)
        {
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(best + 6)..]);
            // Four parallel arrays of segX2 bytes each, with 2 padding bytes after the first. With
            // best = 100 and segX2 = 8 they start at 114, 124, 132 and 140.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s * 2)..]);
                int rangeAt = ranges + s * 2;
                int range = BinaryPrimitives.ReadUInt16BigEndian(d[rangeAt..]);
                // 0xFFFF is excluded because the format closes its segment list with that value as
                // a terminator.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The mask wraps the sum modulo 65536: c = 10 with delta = -20 gives glyph
                    // 65526.
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from its own position in the file, not from the
                        // subtable start: rangeAt 140, range 8 and the third character of the
                        // segment give 152.
                        int at = rangeAt + range + (c - start) * 2;
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
                        // Zero means no glyph and must stay zero, so delta is added only to other
                        // values.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) into.Add(c);
                }
            }
        }
        else if (fmt == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var rec = d[(best + 16 + g * 12)..];
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec), end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                // Glyph numbers rise in step with the codepoints from the group's first glyph; a
                // codepoint landing on glyph 0 is left out.
                for (int c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) into.Add(c);
            }
        }
    }
}
