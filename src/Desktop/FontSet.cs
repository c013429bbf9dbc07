using System.Numerics;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// The two fonts the interface draws with: Latin text and digits from the Latin font, Chinese from
/// the CJK font, chosen per codepoint. Atlases hold only the codepoints in use; a codepoint the CJK
/// font has but its atlas lacks is queued and the atlas is baked again (at most twice a second).
/// Sizes passed in are em sizes in whatever unit the caller draws in. The atlases are baked for the
/// view's height (<see cref="BakeSizeFor"/>), so text on a large window is drawn from glyphs of its size.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Bake size for a view up to 1280 pixels high; larger views bake larger, up to <see cref="MaxBakeSize"/>.</summary>
    public const int BakeSize = 72;
    public const int MaxBakeSize = 144;

    /// <summary>The glyph size to bake for a view <paramref name="viewHeight"/> pixels high: 72 up to 1280 pixels, then
    /// in steps of half of it with the height, at most twice.</summary>
    public static int BakeSizeFor(int viewHeight)
    {
        if (viewHeight <= 1280) return BakeSize;
        int halves = (int)Math.Ceiling(viewHeight * 2.0 / 1280.0);
        return Math.Min(MaxBakeSize, halves * BakeSize / 2);
    }
    const double RebakeInterval = 0.5;

    sealed class Face
    {
        public readonly string name;
        readonly byte[] data;
        public readonly TrueTypeInfo info;
        public Font font;
        public bool loaded;
        public readonly Dictionary<int, int> index = new();
        public readonly HashSet<int> baked = new();
        public float emAtBase, ascentAtBase;

        public Face(string path)
        {
            name = Path.GetFileName(path);
            info = OpenShipped(path, out data);
        }

        public bool Has(int cp) => info.Codepoints.Contains(cp);

        public void Bake(HashSet<int> wanted, int size)
        {
            var cps = new List<int>(wanted.Count);
            foreach (var c in wanted) if (Has(c)) cps.Add(c);
            if (cps.Count == 0) cps.Add(' ');
            cps.Sort();
            var arr = cps.ToArray();
            var f = Raylib.LoadFontFromMemory(".ttf", data, size, arr, arr.Length);
            if (f.GlyphCount <= 0 || f.Texture.Id == 0)
            {
                Log.Warning($"Font {name}: baking {arr.Length} glyphs failed; keeping the previous atlas.");
                return;
            }
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            if (loaded) Raylib.UnloadFont(font);
            font = f;
            loaded = true;
            // Raylib scales a font so that ascent - descent fills the bake size.
            float unitsToBase = size / (float)(info.Ascender - info.Descender);
            emAtBase = info.UnitsPerEm * unitsToBase;
            ascentAtBase = info.Ascender * unitsToBase;
            index.Clear();
            baked.Clear();
            for (int i = 0; i < f.GlyphCount; i++)
            {
                int v = f.Glyphs[i].Value;
                index[v] = i;
                baked.Add(v);
            }
        }

        public void Unload()
        {
            if (loaded) Raylib.UnloadFont(font);
            loaded = false;
        }
    }

    /// <summary>
    /// Reads and checks a shipped font before any of it reaches the rasteriser; a missing, unreadable or
    /// damaged file throws an <see cref="Game.Content.AssetFileException"/> naming it.
    /// </summary>
    public static TrueTypeInfo OpenShipped(string path, out byte[] data)
    {
        string name = Path.GetFileName(path);
        string shipped = "fonts/" + name;
        data = ReadShipped(path, shipped);
        try { return TrueTypeInfo.Read(data, name); }
        catch (InvalidDataException e)
        {
            string why = e.Message.StartsWith(name + ": ", StringComparison.Ordinal) ? e.Message[(name.Length + 2)..] : e.Message;
            throw new Game.Content.AssetFileException(shipped, null, why, e);
        }
    }

    static byte[] ReadShipped(string path, string shipped)
    {
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) throw new Game.Content.AssetFileException(shipped, null, Directory.Exists(path) ? "is a folder, not a font file" : "is missing");
            if (fi.Length > TrueTypeCheck.MaxBytes) throw new Game.Content.AssetFileException(shipped, null, $"is {fi.Length} bytes, more than a font of this game can be");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Game.Content.AssetFileException(shipped, null, "cannot be read: " + e.Message, e);
        }
    }

    readonly Face latin, cjk;
    readonly HashSet<int> wantedCjk = new();
    readonly HashSet<int> pending = new();
    readonly HashSet<int> reportedMissing = new();
    double lastBake = double.NegativeInfinity;

    public int RebakeCount { get; private set; }
    public int CjkGlyphsBaked => cjk.baked.Count;

    /// <summary>The glyph size the atlases hold.</summary>
    public int BakedSize { get; private set; }

    public FontSet(string latinPath, string cjkPath, IEnumerable<int> initialCodepoints, int viewHeight = 1280)
    {
        latin = new Face(latinPath);
        cjk = new Face(cjkPath);
        BakedSize = BakeSizeFor(viewHeight);
        latin.Bake(latin.info.Codepoints, BakedSize);
        foreach (var c in initialCodepoints)
            if (!latin.Has(c) && cjk.Has(c)) wantedCjk.Add(c);
        cjk.Bake(wantedCjk, BakedSize);
        Log.Info($"Fonts: {latin.name} ({latin.baked.Count} glyphs), {cjk.name} ({cjk.baked.Count} of {cjk.info.Codepoints.Count} glyphs baked).");
    }

    /// <summary>Bakes queued codepoints when the last bake is long enough ago.</summary>
    public void Update(double now)
    {
        if (pending.Count == 0 || now - lastBake < RebakeInterval) return;
        foreach (var c in pending) wantedCjk.Add(c);
        pending.Clear();
        lastBake = now;
        cjk.Bake(wantedCjk, BakedSize);
        RebakeCount++;
        Log.Info($"Fonts: baked {cjk.name} again with {cjk.baked.Count} glyphs.");
    }

    /// <summary>The view is now <paramref name="viewHeight"/> pixels high: a view larger than the atlases were
    /// baked for bakes them again at its size (a smaller one draws from the larger glyphs).</summary>
    public void FitView(int viewHeight)
    {
        int size = BakeSizeFor(viewHeight);
        if (size <= BakedSize) return;
        BakedSize = size;
        foreach (var c in pending) wantedCjk.Add(c);
        pending.Clear();
        latin.Bake(latin.info.Codepoints, size);
        cjk.Bake(wantedCjk, size);
        RebakeCount++;
        Log.Info($"Fonts: baked again at {size} px for a view {viewHeight} pixels high.");
    }

    Face Pick(int cp)
    {
        if (latin.Has(cp)) return latin;
        if (cjk.Has(cp))
        {
            if (!cjk.baked.Contains(cp)) pending.Add(cp);
            return cjk;
        }
        if (reportedMissing.Add(cp)) Log.Warning($"No font has a glyph for U+{cp:X4}.");
        return null;
    }

    /// <summary>Pen advance of one codepoint at an em size.</summary>
    public float Advance(int cp, float size)
    {
        if (cp == '\t') return Advance(' ', size) * 4f;
        var f = Pick(cp);
        if (f == null) return size * 0.5f;
        if (!f.index.TryGetValue(cp, out int gi)) return size; // not baked yet: CJK glyphs are one em wide
        float scale = size / f.emAtBase;
        var g = f.font.Glyphs[gi];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.font.Recs[gi].Width;
        return adv * scale;
    }

    /// <summary>Draws one glyph with its baseline at <paramref name="baselineY"/>; returns the advance.</summary>
    public float DrawGlyph(int cp, float x, float baselineY, float size, RlColor color)
    {
        var f = Pick(cp);
        if (f == null) return size * 0.5f;
        if (!f.index.TryGetValue(cp, out int gi)) return size;
        float scale = size / f.emAtBase;
        var g = f.font.Glyphs[gi];
        var r = f.font.Recs[gi];
        float adv = (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * scale;
        if (cp == ' ' || cp == '\t' || r.Width <= 0f) return adv;
        float pad = f.font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(x + (g.OffsetX - pad) * scale, baselineY + (g.OffsetY - pad - f.ascentAtBase) * scale,
                                (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(f.font.Texture, src, dst, Vector2.Zero, 0f, color);
        return adv;
    }

    /// <summary>Width and height of the text on one line per '\n', rich-text tags not counted.</summary>
    public Vec2 Measure(string text, float fontSize) => Measure(text, 0, text?.Length ?? 0, fontSize);

    /// <summary>As <see cref="Measure(string, float)"/> for <paramref name="length"/> characters from <paramref name="start"/>, without copying them.</summary>
    public Vec2 Measure(string text, int start, int length, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || length <= 0) return new Vec2(0f, fontSize * TextLayout.LineSpacing);
        float best = 0f, w = 0f, size = fontSize;
        int lines = 1;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end;)
        {
            char ch = text[i];
            if (ch == '<' && RichText.TryTag(text, i, fontSize, out var tag) && i + tag.length <= end)
            {
                if (tag.kind == RichText.TagKind.Size) size = tag.size;
                else if (tag.kind == RichText.TagKind.SizeEnd) size = fontSize;
                i += tag.length;
                continue;
            }
            if (ch == '\n') { best = MathF.Max(best, w); w = 0f; lines++; i++; continue; }
            int cp = TextLayout.ReadCodepoint(text, i, out int n);
            // A pair split by the range counts as its first half alone, as a copied substring would.
            if (i + n > end) { cp = ch; n = 1; }
            w += Advance(cp, size);
            i += n;
        }
        return new Vec2(MathF.Max(best, w), lines * fontSize * TextLayout.LineSpacing);
    }

    public void Dispose()
    {
        latin.Unload();
        cjk.Unload();
    }

    /// <summary>Codepoints of every text file under the asset folder, plus ASCII and CJK punctuation.</summary>
    public static HashSet<int> CollectAssetCodepoints(string assetRoot)
    {
        var set = new HashSet<int>();
        for (int c = 0x20; c < 0x7F; c++) set.Add(c);
        for (int c = 0x3000; c < 0x3040; c++) set.Add(c);
        for (int c = 0xFF01; c < 0xFF5F; c++) set.Add(c);
        if (!Directory.Exists(assetRoot)) return set;
        foreach (var path in Directory.EnumerateFiles(assetRoot, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is not (".csv" or ".txt" or ".json" or ".xml" or ".level")) continue;
            string s;
            try { s = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            for (int i = 0; i < s.Length;)
            {
                int cp = TextLayout.ReadCodepoint(s, i, out int n);
                if (cp >= 0x2E80) set.Add(cp);
                i += n;
            }
        }
        return set;
    }

    /// <summary>
    /// Adds the CJK codepoints of every text written in an assembly's code (labels built by hand,
    /// not read from an asset), so the first bake already holds what the first screens show.
    /// </summary>
    public static void AddCodeTexts(HashSet<int> set, System.Reflection.Assembly assembly)
    {
        string path = assembly.Location;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!pe.HasMetadata) return;
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            if (System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetHeapSize(md, System.Reflection.Metadata.Ecma335.HeapIndex.UserString) <= 1) return;
            var handle = System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(1);
            while (!handle.IsNil)
            {
                string s = md.GetUserString(handle);
                for (int i = 0; i < s.Length;)
                {
                    int cp = TextLayout.ReadCodepoint(s, i, out int n);
                    if (cp >= 0x2E80) set.Add(cp);
                    i += n;
                }
                handle = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetNextHandle(md, handle);
            }
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            Log.Warning($"Fonts: could not read the texts of {assembly.GetName().Name}: {e.Message}");
        }
    }
}
