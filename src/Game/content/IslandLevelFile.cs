using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>A level file that cannot be used; the message names the file and the entry.</summary>
public sealed class IslandLevelException : Exception
{
    /// <summary>
    /// The source label given to Parse; through LoadFile it is the bare file name without its
    /// folder.
    /// </summary>
    public string File { get; }
    /// <summary>
    /// Null when the problem concerns the file as a whole, such as an unreadable file or invalid
    /// JSON; the message then leaves this part out.
    /// </summary>
    public string Entry { get; }

    public IslandLevelException(string _file, string _entry, string _problem, Exception _inner = null)
        : base(_entry == null ? $"{_file}: {_problem}" : $"{_file}: {_entry}: {_problem}", _inner)
    {
        File = _file;
        Entry = _entry;
    }
}

/// <summary>
/// An island as authored in its level file: a grid of square plates (coordinates, sub-island,
/// price, prerequisites, trees) and scenery. Loading checks every entry.
/// </summary>
public sealed class IslandLevelFile
{
    public sealed class PlateEntry
    {
        public int x, y;
        public int island;
        public long price;
        public List<string> needs = new();
        public Platform.eTreeType trees;
        public int treeCount;
        public bool activeOnStart;
    }

    /// <summary>
    /// Scenery is placed by world x and z only; it has no name, so nothing can refer to it and
    /// CheckNames ignores it.
    /// </summary>
    public sealed class SceneryEntry
    {
        public string kind;
        public float x, z;
        public float scale = 1f;
        public bool occluder;
    }

    public static readonly string[] SceneryKinds = { "rock", "bush", "fence", "hut" };

    public string name;
    public int levelIndex;
    public float plateSize = 10f;
    public int originX, originY;
    public Vec2 playerStart;
    public readonly List<PlateEntry> plates = new();
    public readonly List<SceneryEntry> scenery = new();

    public const string FirstIslandFile = "levels/island1.json";

    public static IslandLevelFile LoadAsset(string _relative) => LoadFile(AssetPaths.Get(_relative));

    /// <summary>
    /// Turns I/O and access failures, a missing file included, into an IslandLevelException that
    /// keeps the cause as inner exception. Other exceptions pass through unchanged.
    /// </summary>
    public static IslandLevelFile LoadFile(string _path)
    {
        string name = Path.GetFileName(_path);
        string json;
        try { json = File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IslandLevelException(name, null, "cannot be read: " + e.Message, e);
        }
        return Parse(json, name);
    }

    /// <summary>World position of a plate's centre.</summary>
    public Vec3 PlatePosition(int _x, int _y) => new((_x - originX) * plateSize, 0f, (_y - originY) * plateSize);

    public static IslandLevelFile Parse(string _json, string _source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(_json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new IslandLevelException(_source, null, "is not valid JSON: " + e.Message, e); }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new IslandLevelException(_source, null, "must hold one JSON object");
            var f = new IslandLevelFile
            {
                name = Str(root, "name", _source, "level"),
                levelIndex = Int(root, "levelIndex", _source, "level", 0),
                plateSize = Float(root, "plateSize", _source, "level", 10f),
            };
            if (!(f.plateSize > 0f)) throw new IslandLevelException(_source, "plateSize", "must be above 0");
            if (root.TryGetProperty("originPlate", out var origin))
            {
                var o = Pair(origin, _source, "originPlate");
                f.originX = (int)o.x; f.originY = (int)o.y;
            }
            if (root.TryGetProperty("playerStart", out var start)) f.playerStart = Pair(start, _source, "playerStart");

            if (!root.TryGetProperty("plates", out var plates) || plates.ValueKind != JsonValueKind.Array || plates.GetArrayLength() == 0)
                throw new IslandLevelException(_source, "plates", "must be a non-empty list");
            var seen = new HashSet<(int, int, int)>();
            int index = 0;
            foreach (var p in plates.EnumerateArray())
            {
                string entry = "plate " + index;
                if (p.ValueKind != JsonValueKind.Object) throw new IslandLevelException(_source, entry, "must be an object");
                var pe = new PlateEntry
                {
                    x = Int(p, "x", _source, entry),
                    y = Int(p, "y", _source, entry),
                    island = Int(p, "island", _source, entry, 0),
                    price = Long(p, "price", _source, entry, 0),
                    treeCount = Int(p, "treeCount", _source, entry, 3),
                    activeOnStart = Bool(p, "activeOnStart", _source, entry, false),
                };
                entry = string.Format(CultureInfo.InvariantCulture, "plate [{0},{1}]", pe.x, pe.y);
                if (pe.price < 0) throw new IslandLevelException(_source, entry, "price must not be negative");
                if (pe.treeCount < 0 || pe.treeCount > 8) throw new IslandLevelException(_source, entry, "treeCount must be between 0 and 8");
                if (!seen.Add((pe.x, pe.y, pe.island))) throw new IslandLevelException(_source, entry, "is listed twice");
                string trees = Str(p, "trees", _source, entry);
                if (!Enum.TryParse(trees, false, out pe.trees) || !Enum.IsDefined(pe.trees) || int.TryParse(trees, out _))
                    throw new IslandLevelException(_source, entry, $"unknown tree kind '{trees}'");
                if (p.TryGetProperty("needs", out var needs))
                {
                    if (needs.ValueKind != JsonValueKind.Array) throw new IslandLevelException(_source, entry, "needs must be a list of names");
                    foreach (var n in needs.EnumerateArray())
                    {
                        if (n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                            throw new IslandLevelException(_source, entry, "needs must hold plate names");
                        pe.needs.Add(n.GetString());
                    }
                }
                f.plates.Add(pe);
                index++;
            }
            // Prerequisites must name plates of this file.
            foreach (var pe in f.plates)
                foreach (var n in pe.needs)
                    if (f.FindPlateByName(n) == null)
                        throw new IslandLevelException(_source, string.Format(CultureInfo.InvariantCulture, "plate [{0},{1}]", pe.x, pe.y), $"needs unknown plate '{n}'");

            if (root.TryGetProperty("scenery", out var scenery))
            {
                if (scenery.ValueKind != JsonValueKind.Array) throw new IslandLevelException(_source, "scenery", "must be a list");
                index = 0;
                foreach (var s in scenery.EnumerateArray())
                {
                    string entry = "scenery " + index;
                    if (s.ValueKind != JsonValueKind.Object) throw new IslandLevelException(_source, entry, "must be an object");
                    var se = new SceneryEntry
                    {
                        kind = Str(s, "kind", _source, entry),
                        x = Float(s, "x", _source, entry),
                        z = Float(s, "z", _source, entry),
                        scale = Float(s, "scale", _source, entry, 1f),
                        occluder = Bool(s, "occluder", _source, entry, false),
                    };
                    if (Array.IndexOf(SceneryKinds, se.kind) < 0) throw new IslandLevelException(_source, entry, $"unknown scenery kind '{se.kind}'");
                    if (!(se.scale > 0f)) throw new IslandLevelException(_source, entry, "scale must be above 0");
                    f.scenery.Add(se);
                    index++;
                }
            }
            return f;
        }
    }

    /// <summary>The plate named as the game names plates of this island ("[x,y]", "i_[x,y]", "Ln_[x,y]", "Ln_i_[x,y]").</summary>
    public PlateEntry FindPlateByName(string _name)
    {
        foreach (var p in plates)
            if (PlateName(levelIndex, p.island, p.x, p.y) == _name) return p;
        return null;
    }

    public static string PlateName(int _levelIndex, int _island, float _x, float _y)
    {
        var inv = CultureInfo.InvariantCulture;
        string xs = _x.ToString(inv), ys = _y.ToString(inv);
        if (_levelIndex == 0)
            return _island == 0 ? string.Format(inv, "[{0},{1}]", xs, ys) : string.Format(inv, "{2}_[{0},{1}]", xs, ys, _island);
        return _island == 0
            ? string.Format(inv, "L{2}_[{0},{1}]", xs, ys, _levelIndex)
            : string.Format(inv, "L{2}_{3}_[{0},{1}]", xs, ys, _levelIndex, _island);
    }

    // Field readers --------------------------------------------------------------------------

    static JsonElement Req(JsonElement o, string key, string src, string entry)
    {
        // A key set to null counts as present here; the caller's type check then refuses it.
        if (!o.TryGetProperty(key, out var v)) throw new IslandLevelException(src, entry, $"'{key}' is missing");
        return v;
    }

    /// <summary>
    /// Refuses blank text but returns the rest untrimmed, so stray spaces in a name make it a
    /// different name.
    /// </summary>
    static string Str(JsonElement o, string key, string src, string entry)
    {
        var v = Req(o, key, src, entry);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new IslandLevelException(src, entry, $"'{key}' must be a non-empty text");
        return v.GetString();
    }

    /// <summary>
    /// Without a fallback the key is required. The fallback replaces only a missing key: a wrong
    /// type, a fraction such as 1.5 or a number beyond int still throws.
    /// </summary>
    static int Int(JsonElement o, string key, string src, string entry, int? fallback = null)
    {
        if (!o.TryGetProperty(key, out var v))
        {
            if (fallback.HasValue) return fallback.Value;
            throw new IslandLevelException(src, entry, $"'{key}' is missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new IslandLevelException(src, entry, $"'{key}' must be a whole number");
        return i;
    }

    /// <summary>
    /// Always has a fallback, so a caller that requires the key must pass a value it then refuses,
    /// as ParseBuild does with -1.
    /// </summary>
    static long Long(JsonElement o, string key, string src, string entry, long fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long i)) throw new IslandLevelException(src, entry, $"'{key}' must be a whole number");
        return i;
    }

    /// <summary>
    /// Follows the same fallback rule as Int. The finite test catches numbers too large for a
    /// float, such as 1e99, which can be read as infinity instead of failing.
    /// </summary>
    static float Float(JsonElement o, string key, string src, string entry, float? fallback = null)
    {
        if (!o.TryGetProperty(key, out var v))
        {
            if (fallback.HasValue) return fallback.Value;
            throw new IslandLevelException(src, entry, $"'{key}' is missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new IslandLevelException(src, entry, $"'{key}' must be a finite number");
        return f;
    }

    /// <summary>
    /// Only the JSON literals pass; the text "true" or the number 1 throws.
    /// </summary>
    static bool Bool(JsonElement o, string key, string src, string entry, bool fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False)
            throw new IslandLevelException(src, entry, $"'{key}' must be true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// Takes the element itself rather than a key, so callers decide what a missing pair means. The
    /// length is checked first, so both numbers are set when the loop ends.
    /// </summary>
    static Vec2 Pair(JsonElement v, string src, string entry)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new IslandLevelException(src, entry, "must be a pair of numbers");
        float a = 0, b = 0; int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new IslandLevelException(src, entry, "must be a pair of numbers");
            if (i++ == 0) a = f; else b = f;
        }
        return new Vec2(a, b);
    }
}
