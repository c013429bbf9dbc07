/*
 * Feeds sound and damaged fonts to TrueTypeCheck, TrueTypeInfo and FontSet. Blunt damage, made by
 * Variant from a text such as "truncated at half", flips bits or cuts the file short. Fine damage
 * comes from the Crafted edits, which change single fields at offsets found through the font's own
 * tables; Restamp then makes the checksums right again, so that only a check of the table contents
 * can object. Crafted and Expected share their keys, so a new edit needs an entry in both. The
 * last test opens bad files by path and checks how the error names them.
 */
using System.Buffers.Binary;
using Engine;
using Game.Content;
using Xunit;

namespace Desktop.Tests;

/// <summary>Damaged font files are turned away before the rasteriser reads them; the shipped ones pass.</summary>
public class FontCheckTests
{
    const string Latin = "DejaVuSans-Bold-Latin.ttf", Cjk = "DroidSansFallback-GB2312.ttf";

    static byte[] Shipped(string name) => File.ReadAllBytes(AssetPaths.Get("fonts/" + name));

    [Theory]
    [InlineData(Latin)]
    [InlineData(Cjk)]
    public void The_shipped_fonts_pass_and_map_what_the_interface_draws(string name)
    {
        var data = Shipped(name);
        Assert.Null(TrueTypeCheck.Problem(data));
        var info = TrueTypeInfo.Read(data, name);
        Assert.Contains(name == Latin ? 'A' : 0x4F10, info.Codepoints); // 伐
    }

    /// <summary>
    /// The fixed seed makes the same damage on each run, so a failing case can be repeated. Work is
    /// done on a clone, leaving the caller's bytes alone.
    /// </summary>
    static byte[] Flipped(byte[] data, int seed, int bits)
    {
        var d = (byte[])data.Clone();
        var rng = new Random(seed);
        for (int i = 0; i < bits; i++)
        {
            // Picks a bit of the whole file, in long arithmetic so that length times 8 cannot
            // overflow. Bit 19, for example, is byte 2, mask 1 << 3.
            long bit = rng.NextInt64((long)d.Length * 8);
            d[bit / 8] ^= (byte)(1 << (int)(bit % 8));
        }
        return d;
    }

    /// <summary>
    /// Gives 16 cases for each font. The wording matters: Variant parses these strings, so a
    /// changed phrase here needs the same change there.
    /// </summary>
    public static IEnumerable<object[]> Damaged()
    {
        foreach (var name in new[] { Latin, Cjk })
        {
            foreach (int seed in new[] { 1, 2, 3, 4, 5, 6, 7, 8 }) yield return new object[] { name, $"flipped 20 bits, seed {seed}" };
            foreach (int seed in new[] { 11, 12, 13 }) yield return new object[] { name, $"flipped 1 bit, seed {seed}" };
            foreach (var cut in new[] { "11", "200", "half", "last byte" }) yield return new object[] { name, "truncated at " + cut };
            yield return new object[] { name, "empty" };
        }
    }

    static byte[] Variant(byte[] data, string kind)
    {
        if (kind == "empty") return Array.Empty<byte>();
        if (kind.StartsWith("truncated at ", StringComparison.Ordinal))
        {
            string cut = kind["truncated at ".Length..];
            // A cut at 11 bytes ends inside the 12-byte file header; "last byte" drops just one
            // byte, the smallest truncation there is.
            int n = cut switch { "half" => data.Length / 2, "last byte" => data.Length - 1, _ => int.Parse(cut) };
            return data[..n];
        }
        // "flipped 20 bits, seed 3" splits into six words: the second, 20, is the bit count and
        // the last, 3, the seed.
        var parts = kind.Split(' ');
        return Flipped(data, int.Parse(parts[^1]), int.Parse(parts[1]));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_turned_away_before_the_rasteriser_sees_it(string name, string kind)
    {
        var bad = Variant(Shipped(name), kind);
        Assert.NotNull(TrueTypeCheck.Problem(bad));
        Assert.Throws<InvalidDataException>(() => TrueTypeInfo.Read(bad, name));
    }

    // ---- Damage that keeps every checksum right: only the checks of the tables themselves find it.

    static (int offset, int length) Table(byte[] d, string tag)
    {
        // The table count stands at byte 4. The 16-byte table records follow the 12-byte header,
        // each holding tag, checksum, offset and length, four bytes apiece.
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            var rec = d.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(rec[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// Adds the range up as big-endian 32-bit words, wrapping on overflow. A short last word is
    /// filled with zeros: bytes 01 02 03 04 05 give 0x01020304 + 0x05000000 = 0x06020304.
    /// </summary>
    static uint Sum(byte[] d, int offset, int length)
    {
        uint s = 0;
        for (int i = 0; i < length; i += 4)
        {
            uint w = 0;
            for (int k = 0; k < 4; k++) w = (w << 8) | (offset + i + k < offset + length ? d[offset + i + k] : 0u);
            s += w;
        }
        return s;
    }

    /// <summary>Stamps every table's checksum and the file's checksum adjustment afresh, as a font tool would.</summary>
    static void Restamp(byte[] d)
    {
        var head = Table(d, "head");
        // The adjustment field lies inside the head table and must be zero while the sums are
        // taken, because the format defines both head's checksum and the file's sum that way.
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(head.offset + 8), 0);
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            var rec = d.AsSpan(12 + 16 * i);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], Sum(d, off, len));
        }
        // Has to come last, since the sum over the file includes the table checksums just written.
        // The subtraction may wrap, as the format intends.
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(head.offset + 8), 0xB1B0AFBA - Sum(d, 0, d.Length));
    }

    static int Glyphs(byte[] d) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(Table(d, "maxp").offset + 4));
    /// <summary>
    /// Chooses how loca is read and written: 1 means 32-bit byte offsets, otherwise 16-bit values
    /// holding half the offset.
    /// </summary>
    static bool LongLoca(byte[] d) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(Table(d, "head").offset + 50)) == 1;

    static int LocaAt(byte[] d, int g)
    {
        // In the short form a stored 50 means byte 100 of glyf, hence the doubling.
        var loca = Table(d, "loca");
        return LongLoca(d) ? (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca.offset + 4 * g)) : BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(loca.offset + 2 * g)) * 2;
    }

    static void SetLoca(byte[] d, int g, int at)
    {
        // The short form can hold only even offsets below 131072; the halving and the cast would
        // alter anything else.
        var loca = Table(d, "loca");
        if (LongLoca(d)) BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(loca.offset + 4 * g), (uint)at);
        else BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(loca.offset + 2 * g), (ushort)(at / 2));
    }

    /// <summary>Offset in the file of the first glyph with the given kind of outline (composite or simple with points).</summary>
    static int FirstGlyph(byte[] d, bool composite, out int index, int after = -1)
    {
        // The search begins behind "after", so passing an index already found yields the next
        // glyph of that kind. The default of -1 starts at glyph 0.
        var glyf = Table(d, "glyf");
        for (int g = after + 1; g < Glyphs(d); g++)
        {
            int at = LocaAt(d, g), next = LocaAt(d, g + 1);
            // Two equal starts mean a glyph without an outline, such as a space; reading a contour
            // count there would read the next glyph's.
            if (next == at) continue;
            short contours = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(glyf.offset + at));
            // A contour count of -1 marks a composite and a positive one a simple glyph; a count
            // of 0 matches neither.
            if (composite ? contours == -1 : contours > 0) { index = g; return glyf.offset + at; }
        }
        throw new InvalidOperationException("no such glyph");
    }

    /// <summary>
    /// Keeps the low 16 bits of the value, whatever its sign.
    /// </summary>
    static void U16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);

    static readonly Dictionary<string, Action<byte[]>> Crafted = new()
    {
        ["no glyphs in maxp"] = d => U16(d, Table(d, "maxp").offset + 4, 0),
        ["more metrics than glyphs"] = d => U16(d, Table(d, "hhea").offset + 34, 0xFFFF),
        ["head without its magic"] = d => U16(d, Table(d, "head").offset + 12, 0x1234),
        ["units per em zero"] = d => U16(d, Table(d, "head").offset + 18, 0),
        ["unknown glyph index format"] = d => U16(d, Table(d, "head").offset + 50, 7),
        ["a glyph past the glyf table"] = d => SetLoca(d, 1, Table(d, "glyf").length + 64),
        ["glyph starts out of order"] = d => { int g = Glyphs(d) / 2; SetLoca(d, g, LocaAt(d, g - 1) - 2); },
        ["a glyph with more points than bytes"] = d =>
        {
            // The contour ends begin 10 bytes in, after the contour count and the four box values.
            // The last end is the index of the last point, so 0xFFF0 claims 65521 points.
            int at = FirstGlyph(d, false, out _);
            int contours = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
            U16(d, at + 10 + 2 * (contours - 1), 0xFFF0);
        },
        ["a glyph with falling contour ends"] = d =>
        {
            // Declares two contours and sets the second end to 0, which cannot lie above the first
            // end, whatever that is.
            int at = FirstGlyph(d, false, out _);
            U16(d, at, 2);
            U16(d, at + 12, 0);
        },
        ["a glyph box outside the font's"] = d => U16(d, FirstGlyph(d, false, out _) + 6, 0x7FFF),
        ["a composite made of itself"] = d => { int at = FirstGlyph(d, true, out int g); U16(d, at + 12, g); },
        ["a composite made of a glyph beyond the last"] = d => { int at = FirstGlyph(d, true, out _); U16(d, at + 12, 0xFFFE); },
        ["two composites made of each other"] = d =>
        {
            // The second search starts after the first hit, so the two differ. A composite's first
            // component index is at byte 12, behind the 10-byte header and 2 bytes of flags.
            int a = FirstGlyph(d, true, out int ga), b = FirstGlyph(d, true, out int gb, after: ga);
            U16(d, a + 12, gb);
            U16(d, b + 12, ga);
        },
        ["cmap encodings past its end"] = d => U16(d, Table(d, "cmap").offset + 2, 0x7FFF),
        ["cmap search fields wrong"] = d => U16(d, SubtableOf(d, 4) + 8, 2),
        ["cmap maps past the last glyph"] = d =>
        {
            int s = SubtableOf(d, 4);
            // Twice the segment count, which is the byte length of each of the format 4 arrays.
            // End codes start at 14, then come 2 padding bytes and the start codes, so the deltas
            // begin at 16 + 2 * segX2 and the range offsets at 16 + 3 * segX2.
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(s + 6));
            // The first segment's delta moved far up.
            U16(d, s + 16 + 2 * segX2, 0x7000);
            // With a range offset of 0 the glyph is simply code plus delta, so the large delta
            // takes effect directly.
            U16(d, s + 16 + 3 * segX2, 0);
        },
    };

    // What the check says of each: the fault it was built to find, not some other.
    static readonly Dictionary<string, string> Expected = new()
    {
        ["no glyphs in maxp"] = "counts no glyph",
        ["more metrics than glyphs"] = "65535 metrics",
        ["head without its magic"] = "magic number",
        ["units per em zero"] = "0 units per em",
        ["unknown glyph index format"] = "glyph index format 7",
        ["a glyph past the glyf table"] = "glyph 1 lies past the end",
        ["glyph starts out of order"] = "starts before glyph",
        ["a glyph with more points than bytes"] = "run past its outline",
        ["a glyph with falling contour ends"] = "contour ends do not rise",
        ["a glyph box outside the font's"] = "outside the font's",
        ["a composite made of itself"] = "made of itself",
        ["a composite made of a glyph beyond the last"] = "glyph 65534, beyond the last glyph",
        ["two composites made of each other"] = "which is made of it again",
        ["cmap encodings past its end"] = "encodings run past its end",
        ["cmap search fields wrong"] = "search fields",
        ["cmap maps past the last glyph"] = "beyond the last glyph",
    };

    /// <summary>
    /// Returns the subtable's position in the file. Encoding records are 8 bytes each after a
    /// 4-byte header, with the offset in their second half, and that offset counts from the start
    /// of cmap.
    /// </summary>
    static int SubtableOf(byte[] d, int format)
    {
        var c = Table(d, "cmap");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(c.offset + 2));
        for (int i = 0; i < n; i++)
        {
            int at = c.offset + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(c.offset + 8 + 8 * i));
            if (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) == format) return at;
        }
        throw new InvalidOperationException("no cmap format " + format);
    }

    public static IEnumerable<object[]> CraftedKinds()
    {
        // Passes just the key, a plain string that names the case in the test results; the edit
        // itself is looked up in the test.
        foreach (var k in Crafted.Keys) yield return new object[] { k };
    }

    [Theory]
    [MemberData(nameof(CraftedKinds))]
    public void Damage_behind_right_checksums_is_found_in_the_tables(string kind)
    {
        // A fresh copy for each case, since the edit and Restamp both write in place.
        var d = Shipped(Latin);
        Crafted[kind](d);
        Restamp(d);
        string problem = TrueTypeCheck.Problem(d);
        Assert.NotNull(problem);
        // A complaint about a checksum would mean the restamping failed and the table check was
        // never put to the test.
        Assert.DoesNotContain("checksum", problem);
        Assert.Contains(Expected[kind], problem);
        // The restamping itself leaves a sound font sound.
        var sound = Shipped(Latin);
        // Without this control, a Restamp that broke fonts could pass for the crafted damage being
        // found.
        Restamp(sound);
        Assert.Null(TrueTypeCheck.Problem(sound));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("folder")]
    [InlineData("empty")]
    [InlineData("truncated at half")]
    [InlineData("flipped 20 bits, seed 1")]
    public void Opening_a_damaged_shipped_font_names_the_file_as_a_damaged_shipped_file(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "timber-font-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, Latin);
            // "missing" writes nothing, and "folder" puts a directory where the font file should
            // be.
            if (kind == "folder") Directory.CreateDirectory(path);
            else if (kind != "missing") File.WriteAllBytes(path, Variant(Shipped(Latin), kind));
            var e = Assert.Throws<AssetFileException>(() => FontSet.OpenShipped(path, out _));
            Assert.Equal("fonts/" + Latin, e.File);
            Assert.StartsWith("fonts/" + Latin + ": ", AssetErrors.Describe(e));
            // The message has to fit one line.
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
