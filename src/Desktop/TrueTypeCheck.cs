/*
 * Decides whether a font file is sound enough to rasterise, and answers with the first problem
 * found or null. Problem tests the size and calls Check, which goes through the file in order of
 * dependence: directory and checksums first, then head and maxp, whose glyph count, index format
 * and bounding box the later steps rely on. CheckGlyph takes one outline at a time and collects
 * the parts of composites, CheckComponentDepth then looks at how those nest, and CheckCmap comes
 * last. Nothing is kept between calls. Reads past the end throw, and Problem turns that into a
 * message.
 */
using System.Buffers.Binary;

namespace Desktop;

/// <summary>
/// Checks everything of a TrueType file that the window library's rasteriser reads, before the
/// file is handed to it: the rasteriser trusts every offset, count and index it finds, so a damaged
/// font would make it read or write outside its buffers. Checked: the table directory, each table
/// inside the file and matching its checksum, the whole file's checksum, and the tables walked to
/// draw a glyph (head, maxp, hhea, hmtx, loca, glyf with every glyph's outline, cmap).
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// 67,108,864 bytes. The limit also keeps each offset inside an accepted file within an int.
    /// </summary>
    public const int MaxBytes = 64 << 20;
    const int MaxComponentDepth = 16;

    const uint TagHead = 0x68656164, TagMaxp = 0x6D617870, TagHhea = 0x68686561, TagHmtx = 0x686D7478,
        TagLoca = 0x6C6F6361, TagGlyf = 0x676C7966, TagCmap = 0x636D6170;

    /// <summary>
    /// A byte range counted from the start of the file. It is built only after the range has been
    /// found to lie inside the file, so both values fit an int.
    /// </summary>
    readonly struct Table(int offset, int length)
    {
        public readonly int offset = offset, length = length;
    }

    /// <summary>Why the rasteriser must not be given this file, or null when it may.</summary>
    public static string Problem(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0) return "the file is empty";
        if (d.Length > MaxBytes) return $"the file is {d.Length} bytes, more than a font of this game can be";
        if (d.Length < 12) return "the file is truncated (it ends inside its header)";
        // Short slices and the BinaryPrimitives readers throw ArgumentOutOfRangeException, caught
        // here. A plain span index throws IndexOutOfRangeException, which is not, so code that
        // indexes a span directly must test the position first.
        try { return Check(d); }
        catch (ArgumentOutOfRangeException) { return "the file is truncated or damaged (a table reaches past its end)"; }
    }

    static string Check(ReadOnlySpan<byte> d)
    {
        uint version = U32(d, 0);
        if (version == 0x4F54544F /* 'OTTO' */) return "its outlines are CFF; only TrueType outlines are supported";
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) return "not a TrueType font (a .ttc collection needs one face taken out first)";
        int numTables = U16(d, 4);
        if (numTables == 0 || numTables > 256) return $"the table directory claims {numTables} tables";
        // The header takes 12 bytes and each directory record 16, so 10 tables need 172 bytes.
        if (12 + 16 * numTables > d.Length) return "the file is truncated (it ends inside its table directory)";

        Table head = default, maxp = default, hhea = default, hmtx = default, loca = default, glyf = default, cmap = default;
        // One bit per required table, set in the switch below; all seven together make 127.
        int found = 0;
        var tags = new HashSet<uint>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(d, rec), sum = U32(d, rec + 4);
            // Held as long because two 32-bit values are added below, and the sum could wrap in 32
            // bits and seem to lie inside the file.
            long offset = U32(d, rec + 8), length = U32(d, rec + 12);
            string name = TagName(tag);
            // A second entry would replace the first one here, and only one of the two could be
            // walked later.
            if (!tags.Add(tag)) return $"the table '{name}' is listed twice";
            // A table may not overlap the header or directory either, hence the lower limit.
            if (offset < 12 + 16 * numTables || offset + length > d.Length)
                return $"the table '{name}' lies outside the file ({offset} + {length} of {d.Length} bytes; truncated?)";
            if ((offset & 3) != 0) return $"the table '{name}' does not start on a 4-byte boundary (damaged)";
            var t = new Table((int)offset, (int)length);
            if (TableSum(d, t, tag == TagHead) != sum) return $"the table '{name}' does not match its checksum (damaged)";
            // Tables with other tags are held only to the range, alignment and checksum tests
            // above.
            switch (tag)
            {
                case TagHead: head = t; found |= 1; break;
                case TagMaxp: maxp = t; found |= 2; break;
                case TagHhea: hhea = t; found |= 4; break;
                case TagHmtx: hmtx = t; found |= 8; break;
                case TagLoca: loca = t; found |= 16; break;
                case TagGlyf: glyf = t; found |= 32; break;
                case TagCmap: cmap = t; found |= 64; break;
            }
        }
        if (found != 127)
        {
            var missing = new List<string>();
            string[] names = { "head", "maxp", "hhea", "hmtx", "loca", "glyf", "cmap" };
            // Bit b stands for names[b], so the array must keep the order of the switch. A found
            // of 119 lacks bit 3 and reports hmtx.
            for (int b = 0; b < names.Length; b++) if ((found & (1 << b)) == 0) missing.Add(names[b]);
            return "the table" + (missing.Count > 1 ? "s " : " ") + string.Join(", ", missing) + (missing.Count > 1 ? " are" : " is") + " missing";
        }
        // A TrueType file stores an adjustment in head that brings the sum of the whole file to
        // this constant. Here that field is counted as stored, unlike in the sum of the head table
        // alone.
        if (WordSum(d, 0, d.Length) != 0xB1B0AFBA) return "the file does not match its checksum (damaged)";

        // head
        if (head.length < 54) return "the head table is too short";
        if (U32(d, head.offset + 12) != 0x5F0F3CF5) return "the head table lacks its magic number (damaged)";
        int unitsPerEm = U16(d, head.offset + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return $"the head table gives {unitsPerEm} units per em";
        // Kept for CheckGlyph: each outline's own box must lie inside this one.
        int fxMin = I16(d, head.offset + 36), fyMin = I16(d, head.offset + 38), fxMax = I16(d, head.offset + 40), fyMax = I16(d, head.offset + 42);
        if (fxMin > fxMax || fyMin > fyMax) return "the head table's bounding box is upside down";
        // 0 means 16-bit loca entries holding half the offset, 1 means 32-bit entries holding the
        // full offset.
        int locFormat = I16(d, head.offset + 50);
        if (locFormat != 0 && locFormat != 1) return $"the head table gives the glyph index format {locFormat}";
        if (I16(d, head.offset + 52) != 0) return "the head table gives an unknown glyph data format";

        // maxp
        if (maxp.length < 6) return "the maxp table is too short";
        uint maxpVersion = U32(d, maxp.offset);
        if (maxpVersion != 0x00010000 && maxpVersion != 0x00005000) return "the maxp table has an unknown version";
        // Version 0.5 ends after the glyph count, at 6 bytes; version 1.0 carries 32.
        if (maxpVersion == 0x00010000 && maxp.length < 32) return "the maxp table is too short";
        int glyphs = U16(d, maxp.offset + 4);
        if (glyphs == 0) return "the maxp table counts no glyph";

        // hhea and hmtx
        if (hhea.length < 36) return "the hhea table is too short";
        // Their difference is the font's line height in font units; zero or less could not be
        // scaled to a size.
        if (I16(d, hhea.offset + 4) - I16(d, hhea.offset + 6) <= 0) return "the hhea table's ascender is not above its descender";
        int longMetrics = U16(d, hhea.offset + 34);
        if (longMetrics == 0 || longMetrics > glyphs) return $"the hhea table gives {longMetrics} metrics for {glyphs} glyphs";
        // The first longMetrics glyphs have 4 bytes each and the rest 2. With 100 glyphs and 90
        // long metrics that is 360 + 20 = 380 bytes.
        if (hmtx.length < 4L * longMetrics + 2L * (glyphs - longMetrics)) return "the hmtx table is shorter than its glyphs need";

        // loca and glyf
        long locaBytes = (glyphs + 1L) * (locFormat == 0 ? 2 : 4);
        if (loca.length < locaBytes) return "the loca table is shorter than its glyphs need";
        var start = new int[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locFormat == 0 ? U16(d, loca.offset + 2 * g) * 2L : U32(d, loca.offset + 4 * g);
            // Equality is allowed: the last entry normally points just past the final outline.
            if (at > glyf.length) return $"glyph {g} lies past the end of the glyf table";
            // Rising offsets guarantee that no length computed below is negative. Equal neighbours
            // mean a glyph without an outline.
            if (g > 0 && at < start[g - 1]) return $"glyph {g} starts before glyph {g - 1} (damaged loca table)";
            start[g] = (int)at;
        }
        // An entry stays null for empty and simple glyphs; CheckGlyph fills in only composites.
        var components = new List<int>[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            int len = start[g + 1] - start[g];
            // Glyphs such as the space have no outline, not even a header.
            if (len == 0) continue;
            // The slice ends where the next glyph starts, so g.Length in CheckGlyph is the limit
            // of this one outline.
            string why = CheckGlyph(d.Slice(glyf.offset + start[g], len), g, glyphs, fxMin, fyMin, fxMax, fyMax, ref components[g]);
            if (why != null) return $"glyph {g}: {why}";
        }
        // Has to wait until all glyphs are read, since a composite may refer to a later glyph.
        string cycle = CheckComponentDepth(components);
        if (cycle != null) return cycle;

        return CheckCmap(d.Slice(cmap.offset, cmap.length), glyphs);
    }

    /// <summary>
    /// Returns null when the outline holds together. A count of zero or more means a simple
    /// outline, -1 a composite whose part numbers go into parts; other negative counts are refused.
    /// </summary>
    static string CheckGlyph(ReadOnlySpan<byte> g, int index, int glyphs, int fxMin, int fyMin, int fxMax, int fyMax, ref List<int> parts)
    {
        if (g.Length < 10) return "its outline is shorter than its header";
        int contours = I16(g, 0);
        int xMin = I16(g, 2), yMin = I16(g, 4), xMax = I16(g, 6), yMax = I16(g, 8);
        if (xMin > xMax || yMin > yMax) return "its bounding box is upside down";
        if (xMin < fxMin || yMin < fyMin || xMax > fxMax || yMax > fyMax) return "its bounding box reaches outside the font's";
        if (contours >= 0)
        {
            if (contours == 0) return null;
            // The contour ends follow the 10-byte header at 2 bytes each, then comes the 2-byte
            // instruction length that the next test makes room for.
            int at = 10 + 2 * contours;
            if (at + 2 > g.Length) return "its contour ends lie past its outline";
            // Starting at -1 lets the first contour end at point 0.
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(g, 10 + 2 * c);
                if (end <= last) return "its contour ends do not rise";
                last = end;
            }
            // Contour ends are point indices: ends 3 and 7 mean 8 points.
            int points = last + 1;
            int instructions = U16(g, at);
            at += 2 + instructions;
            if (at > g.Length) return "its instructions run past its outline";
            // Flags (with repeats), then the x and the y coordinates they call for.
            int xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= g.Length) return "its point flags run past its outline";
                int flag = g[at++];
                // With bit 8 set the next byte counts further points with the same flag, so a byte
                // of 3 makes the flag stand for 4 points.
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= g.Length) return "its point flags run past its outline";
                    repeat += g[at++];
                }
                if (p + repeat > points) return "its point flags repeat past its last point";
                // Bit 2 means a one-byte x step. Without it, bit 16 means x is unchanged and takes
                // no bytes, and otherwise the step takes two. Bits 4 and 32 do the same for y.
                int xb = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                int yb = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                xBytes += xb * repeat;
                yBytes += yb * repeat;
                p += repeat;
            }
            // Only an overrun counts as a problem; bytes left over after the coordinates are
            // allowed.
            if (at + xBytes + yBytes > g.Length) return "its coordinates run past its outline";
            return null;
        }
        if (contours != -1) return $"it claims {contours} contours";
        parts = new List<int>();
        int pos = 10;
        while (true)
        {
            if (pos + 4 > g.Length) return "its components run past its outline";
            int flags = U16(g, pos), part = U16(g, pos + 2);
            pos += 4;
            if (part >= glyphs) return $"it is made of glyph {part}, beyond the last glyph";
            // Catches only direct self-reference; longer loops are found by CheckComponentDepth.
            if (part == index) return "it is made of itself";
            if ((flags & 2) == 0) return "it places a component by matching points, which the rasteriser cannot";
            // Bit 1 makes the two offsets words instead of bytes. After them comes one scale (2
            // bytes), separate x and y scales (4) or a 2 by 2 matrix (8). Flags 0x2B thus take 4 +
            // 4 + 2 = 10 bytes, with another component to follow.
            pos += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) pos += 2;
            else if ((flags & 0x40) != 0) pos += 4;
            else if ((flags & 0x80) != 0) pos += 8;
            if (pos > g.Length) return "its components run past its outline";
            parts.Add(part);
            // Bit 0x20 announces another component. The loop ends even if it is always set,
            // because pos grows each time and is held to the outline's length.
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>Composite glyphs are drawn by recursion: no glyph may reach itself, and none may nest too deep.</summary>
    static string CheckComponentDepth(List<int>[] components)
    {
        var depth = new int[components.Length]; // 0 unknown, -1 being walked, else 1 + depth of the deepest part
        // The walk keeps its own stack, so a long chain of composites cannot exhaust the call
        // stack of this check. Each entry is a glyph and the index of its next part to visit.
        var stack = new Stack<(int glyph, int next)>();
        for (int root = 0; root < components.Length; root++)
        {
            // Simple glyphs need no walk, and composites already measured as part of another are
            // not walked twice.
            if (components[root] == null || depth[root] != 0) continue;
            depth[root] = -1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (g, next) = stack.Pop();
                var parts = components[g];
                if (parts != null && next < parts.Count)
                {
                    // The parent goes back first, so the part pushed after it is finished before
                    // the parent moves on.
                    stack.Push((g, next + 1));
                    int p = parts[next];
                    // A glyph is -1 from the moment it is pushed until its depth is known, so
                    // meeting -1 means the part is an ancestor of g or g itself.
                    if (depth[p] == -1) return $"glyph {g} is made of glyph {p}, which is made of it again";
                    if (depth[p] == 0 && components[p] != null)
                    {
                        depth[p] = -1;
                        stack.Push((p, 0));
                    }
                    continue;
                }
                int deepest = 0;
                if (parts != null) foreach (int p in parts) deepest = Math.Max(deepest, depth[p]);
                // Simple parts keep depth 0, so a composite of simple glyphs gets 1. A chain of 16
                // composites passes and a 17th fails.
                depth[g] = deepest + 1;
                if (depth[g] > MaxComponentDepth) return $"glyph {g} nests its components more than {MaxComponentDepth} deep";
            }
        }
        return null;
    }

    /// <summary>
    /// Walks the 8-byte encoding records and checks the subtable each one points to. At least one
    /// must be a Unicode mapping, so a table with no records fails as well.
    /// </summary>
    static string CheckCmap(ReadOnlySpan<byte> c, int glyphs)
    {
        if (c.Length < 4) return "the cmap table is too short";
        int n = U16(c, 2);
        if (4 + 8 * n > c.Length) return "the cmap table's encodings run past its end";
        bool unicode = false;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(c, 4 + 8 * i), encoding = U16(c, 6 + 8 * i);
            long off = U32(c, 8 + 8 * i);
            // Leaves room for the 2-byte format number, which is read first.
            if (off + 2 > c.Length) return $"the cmap encoding {platform}/{encoding} lies outside the table";
            // Platform 0 is Unicode; on platform 3 (Windows), encoding 1 covers the 16-bit range
            // and 10 all of Unicode.
            if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10))) unicode = true;
            string why = CheckCmapSubtable(c[(int)off..], glyphs);
            if (why != null) return $"the cmap encoding {platform}/{encoding}: {why}";
        }
        return unicode ? null : "the cmap table maps no Unicode";
    }

    static string CheckCmapSubtable(ReadOnlySpan<byte> s, int glyphs)
    {
        int format = U16(s, 0);
        switch (format)
        {
            case 0:
                // 6 bytes of header and one glyph byte for each of 256 codes.
                return s.Length < 262 ? "its table runs past the cmap table" : null;
            case 4:
            {
                int length = U16(s, 2);
                if (length < 16 || length > s.Length) return "its length reaches outside the cmap table";
                // From here on, reads are confined to the length the subtable states for itself.
                s = s[..length];
                int segX2 = U16(s, 6);
                if (segX2 == 0 || (segX2 & 1) != 0) return $"it gives {segX2 / 2.0} segments";
                int segs = segX2 / 2;
                // 14 bytes of header, four arrays of segX2 bytes and 2 bytes of padding after the
                // first array: 3 segments need 16 + 24 = 40.
                if (16 + 4 * segX2 > length) return "its segments run past its length";
                // The rasteriser's binary search trusts these three.
                int searchRange = 2 * HighestPowerOfTwo(segs);
                // The values follow from the segment count: 39 segments need 64, 5 and 78 - 64 =
                // 14.
                if (U16(s, 8) != searchRange || U16(s, 10) != Log2(searchRange / 2) || U16(s, 12) != segX2 - searchRange)
                    return "its search fields do not match its segment count";
                // The extra 2 in starts skips the padding behind the end codes. For 3 segments the
                // arrays begin at 14, 22, 28 and 34.
                int ends = 14, starts = 16 + segX2, deltas = starts + segX2, ranges = deltas + segX2;
                int prevEnd = -1;
                for (int i = 0; i < segs; i++)
                {
                    int end = U16(s, ends + 2 * i), start = U16(s, starts + 2 * i);
                    int delta = U16(s, deltas + 2 * i), ro = U16(s, ranges + 2 * i);
                    if (start > end || start <= prevEnd) return "its segments are out of order";
                    prevEnd = end;
                    if (ro == 0)
                    {
                        // The sum wraps at 16 bits, so a delta read as unsigned still works as a
                        // negative one: 65 + 65474 = 65539, which gives glyph 3. U+FFFF is skipped
                        // because the closing segment uses it as an end marker.
                        for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
                            if (((cp + delta) & 0xFFFF) >= glyphs) return $"it maps U+{cp:X4} to glyph {(cp + delta) & 0xFFFF}, beyond the last glyph";
                        continue;
                    }
                    // The offset counts from the position of its own entry in the ranges array.
                    // With ranges at 34, i = 0, ro = 6 and three codes, the last glyph number sits
                    // at 44 and the table must reach 46.
                    long lastAt = ranges + 2L * i + ro + 2L * (end - start);
                    if ((ro & 1) != 0 || lastAt + 2 > length) return "a segment's glyph list lies outside the table";
                    for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
                    {
                        int glyph = U16(s, ranges + 2 * i + ro + 2 * (cp - start));
                        // Zero in the list means no glyph and is not shifted by the delta.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        if (glyph >= glyphs) return $"it maps U+{cp:X4} to glyph {glyph}, beyond the last glyph";
                    }
                }
                // Ends at U+FFFF guarantee that a search by end code finds a segment for each
                // 16-bit code.
                if (prevEnd != 0xFFFF) return "its last segment does not end at U+FFFF";
                return null;
            }
            case 6:
            {
                if (s.Length < 10) return "its table runs past the cmap table";
                int count = U16(s, 8);
                // The list starts after the 10-byte header, which closes with this count.
                if (10 + 2 * count > s.Length) return "its glyph list runs past the cmap table";
                for (int i = 0; i < count; i++) if (U16(s, 10 + 2 * i) >= glyphs) return "it maps to a glyph beyond the last glyph";
                return null;
            }
            case 12:
            case 13:
            {
                if (s.Length < 16) return "its table runs past the cmap table";
                long length = U32(s, 4), groups = U32(s, 12);
                // Computed as long, since 12 times a 32-bit group count can pass the range of an
                // int. Once this holds, the count is small enough for the int loop below.
                if (length > s.Length || 16 + 12 * groups > length) return "its groups run past the cmap table";
                long prevEnd = -1;
                for (int i = 0; i < groups; i++)
                {
                    int at = 16 + 12 * i;
                    long start = U32(s, at), end = U32(s, at + 4), glyph = U32(s, at + 8);
                    if (start > end || start <= prevEnd || end > 0x10FFFF) return "its groups are out of order";
                    prevEnd = end;
                    // In format 12 glyph numbers rise with the code, in format 13 the whole group
                    // shares one glyph. Codes U+4E00 to U+4E0F with glyph 100 end at 115 or at
                    // 100, and testing that highest number covers the group.
                    long lastGlyph = format == 12 ? glyph + (end - start) : glyph;
                    if (lastGlyph >= glyphs) return $"it maps U+{start:X4} onwards beyond the last glyph";
                }
                return null;
            }
            default:
                // Formats the rasteriser does not read (it finds no glyph in them).
                return null;
        }
    }

    /// <summary>
    /// The largest power of two not above n, for n of at least 1: 39 gives 32.
    /// </summary>
    static int HighestPowerOfTwo(int n)
    {
        int p = 1;
        while (p * 2 <= n) p *= 2;
        return p;
    }

    /// <summary>
    /// The logarithm rounded down, 5 for 32.
    /// </summary>
    static int Log2(int n)
    {
        int l = 0;
        while ((1 << (l + 1)) <= n) l++;
        return l;
    }

    static uint TableSum(ReadOnlySpan<byte> d, Table t, bool isHead)
    {
        uint sum = WordSum(d, t.offset, t.length);
        // The head table is summed with its checksum adjustment taken as zero.
        if (isHead && t.length >= 12) sum -= U32(d, t.offset + 8);
        return sum;
    }

    /// <summary>Sum of big-endian 32-bit words over <paramref name="length"/> bytes, the last word padded with zeros.</summary>
    static uint WordSum(ReadOnlySpan<byte> d, int offset, int length)
    {
        // Overflow is intended: the format defines checksums modulo 2 to the 32nd.
        uint sum = 0;
        int end = offset + length, i = offset;
        for (; i + 4 <= end; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(d[i..]);
        if (i < end)
        {
            uint last = 0;
            // Two leftover bytes 12 34 count as 0x12340000.
            for (int k = 0; k < 4; k++) last = (last << 8) | (i + k < end ? d[i + k] : 0u);
            sum += last;
        }
        return sum;
    }

    static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            // Bytes that do not print become '?', so a damaged tag cannot put control characters
            // into a message.
            c[i] = ch >= ' ' && ch < 0x7F ? ch : '?';
        }
        return new string(c);
    }

    /// <summary>
    /// TrueType numbers are big-endian whatever the machine. Slicing first means that a bad
    /// position throws the exception Problem catches.
    /// </summary>
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
