/*
 * Turns the JSON text of one island into checked plates, places, builds and scenery, or throws an
 * IslandLevelException that names the source and, where known, the entry. LoadAsset resolves a
 * path for LoadFile, which reads the text and hands it to Parse. Parse fills one instance in a set
 * order: level index, plate size and origin come first, then plates, then places and builds,
 * because a place or build may be positioned by naming a plate. CheckNames then tests the links
 * between names, once they are all known. The field readers at the end share one rule: an absent
 * key yields a fallback or an error, and a value of the wrong type is an error.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>A level file that cannot be used; the message names the file and the entry.</summary>
public sealed class IslandLevelException : Exception
{
    /// <summary>
    /// Holds whatever source label Parse was given; LoadFile passes the file name without its
    /// folder.
    /// </summary>
    public string File { get; }
    /// <summary>
    /// Null when the problem concerns the whole file, such as unreadable text or invalid JSON; the
    /// message then leaves the entry out.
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
        /// <summary>
        /// Grid cell, not world units. PlatePosition turns x into world x and y into world z.
        /// </summary>
        public int x, y;
        public int island;
        public long price;
        /// <summary>
        /// Names of plates or builds, in the form PlateName gives for plates. CheckNames rejects an
        /// unknown name and the plate's own name.
        /// </summary>
        public List<string> needs = new();
        public Platform.eTreeType trees;
        /// <summary>
        /// Parse sets 3 when the key is absent and accepts 0 to 8.
        /// </summary>
        public int treeCount;
        public bool activeOnStart;
        public bool camera;
        /// <summary>Road piece on the plate and its quarter turns.</summary>
        public Platform.eRoadType road;
        public Platform.eRoadRotation roadRotation;
    }

    /// <summary>A build standing on the island: its kind, name, place, price and what it waits for.</summary>
    public sealed class BuildEntry
    {
        public string kind;
        public string name;
        /// <summary>World place on the ground (x, z) and turn about the vertical, degrees.</summary>
        public float x, z, rotation;
        public long price;
        /// <summary>
        /// Stays coin when the file gives no "resource"; ParseBuild accepts only coin and wood.
        /// </summary>
        public ResourceManager.eResourceType resource = ResourceManager.eResourceType.coin;
        /// <summary>
        /// Followed through further prerequisites by Reaches, which must arrive at the plate under
        /// the build unless that plate is active at the start.
        /// </summary>
        public List<string> needs = new();
        /// <summary>
        /// Names of plates or builds only: unlike a prerequisite, an entry here plays no part in
        /// the Reaches check.
        /// </summary>
        public List<string> after = new();
        public int levelLock;
        public bool camera;
        public bool rateScreen;
        public bool activeOnStart;
        // Shop.
        public int resourceCount = 20, productCount = 20;
        /// <summary>
        /// Read for shops only, where it must be above 0 and at most 60 seconds.
        /// </summary>
        public float conversionDelay = 0.5f;
        // Shop and sawmill: the pool of the flying pieces.
        public string pool;
        // Boat house.
        public bool goToNextWorld = true;
        /// <summary>A bridge's span along its own z.</summary>
        public float length = 10f;
    }

    /// <summary>A named spot kept free for a build that comes later (a bridge); it may stand over water.</summary>
    public sealed class PlaceEntry
    {
        /// <summary>
        /// Shares one set of names with plates and builds, so it may not repeat any of them.
        /// </summary>
        public string name;
        public float x, z, rotation;
    }

    /// <summary>
    /// Scenery has no name, so nothing can refer to it, and its position is not checked against the
    /// plates.
    /// </summary>
    public sealed class SceneryEntry
    {
        public string kind;
        public float x, z;
        public float scale = 1f;
        public bool occluder;
    }

    /// <summary>
    /// Kinds are compared exactly, including case: "Rock" is refused. A new kind has to be added
    /// here before Parse accepts it.
    /// </summary>
    public static readonly string[] SceneryKinds = { "rock", "bush", "fence", "hut" };

    /// <summary>Kinds of build a level file may place.</summary>
    public static readonly string[] BuildKinds = { "shop", "sawmill", "upgrade", "lumberhouse", "boathouse", "blacksmith", "decor", "bridge" };

    /// <summary>Kinds of which the game keeps one shared build, placed on each island where its file puts it.</summary>
    public static readonly string[] SingleBuildKinds = { "upgrade", "sawmill", "lumberhouse" };

    /// <summary>Pools a shop or a sawmill may send its pieces from.</summary>
    public static readonly string[] PiecePools = { Models.CoinDropPool, Models.WoodDropPool };

    public string name;
    /// <summary>
    /// Goes into each plate's name through PlateName, so changing it in a level file can break the
    /// "needs", "after" and "plate" entries that spell those names out.
    /// </summary>
    public int levelIndex;
    /// <summary>
    /// Side of a plate in world units, above 0. It scales PlatePosition and PlateAt, and sets both
    /// the default and the longest length of a bridge.
    /// </summary>
    public float plateSize = 10f;
    /// <summary>
    /// The grid cell whose centre lies at world zero. With originX 2 and plateSize 10, a plate at x
    /// 3 is centred at world x 10.
    /// </summary>
    public int originX, originY;
    public Vec2 playerStart;
    /// <summary>
    /// Parse keeps the file's order in these lists, which decides the winner wherever a finder
    /// returns the first match.
    /// </summary>
    public readonly List<PlateEntry> plates = new();
    public readonly List<SceneryEntry> scenery = new();
    public readonly List<BuildEntry> builds = new();
    public readonly List<PlaceEntry> places = new();

    public const string FirstIslandFile = "levels/island1.json";
    /// <summary>The islands of the later worlds, in world order.</summary>
    public static readonly string[] LaterIslandFiles = { "levels/island2.json", "levels/island3.json" };

    public static IslandLevelFile LoadAsset(string _relative) => LoadFile(AssetPaths.Get(_relative));

    public static IslandLevelFile LoadFile(string _path)
    {
        // Only the bare name goes into error messages; the full path is used just for reading.
        string name = Path.GetFileName(_path);
        string json;
        // Read failures are rewrapped so that a caller can catch one exception type for a bad
        // level; the cause is kept as the inner exception. Exceptions of other types pass through
        // unchanged.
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
        // Comments and trailing commas are allowed in level files. Null text is parsed as empty
        // text, which is not valid JSON, so it also ends in an IslandLevelException.
        try { doc = JsonDocument.Parse(_json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new IslandLevelException(_source, null, "is not valid JSON: " + e.Message, e); }

        // The elements read below are valid only until the document is disposed, so strings and
        // numbers are copied out and no JsonElement is kept in the result.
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
            // Written as a negated comparison so that NaN would fail too. A zero size would put
            // all plates on one point.
            if (!(f.plateSize > 0f)) throw new IslandLevelException(_source, "plateSize", "must be above 0");
            if (root.TryGetProperty("originPlate", out var origin))
            {
                var o = Pair(origin, _source, "originPlate");
                // The pair is read as floats and the cast drops any fraction toward zero, so 1.9
                // becomes 1.
                f.originX = (int)o.x; f.originY = (int)o.y;
            }
            if (root.TryGetProperty("playerStart", out var start)) f.playerStart = Pair(start, _source, "playerStart");

            // An island needs at least one plate, whereas places, builds and scenery may be left
            // out entirely.
            if (!root.TryGetProperty("plates", out var plates) || plates.ValueKind != JsonValueKind.Array || plates.GetArrayLength() == 0)
                throw new IslandLevelException(_source, "plates", "must be a non-empty list");
            var seen = new HashSet<(int, int)>();
            int index = 0;
            foreach (var p in plates.EnumerateArray())
            {
                // Until the coordinates are read, an error can only point to the plate by its
                // zero-based index; afterwards the label shows the cell.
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
                    camera = Bool(p, "camera", _source, entry, false),
                };
                entry = string.Format(CultureInfo.InvariantCulture, "plate [{0},{1}]", pe.x, pe.y);
                // Zero is allowed and is also the value when the key is absent.
                if (pe.price < 0) throw new IslandLevelException(_source, entry, "price must not be negative");
                if (pe.treeCount < 0 || pe.treeCount > 8) throw new IslandLevelException(_source, entry, "treeCount must be between 0 and 8");
                // Sub-islands share the grid: two plates on one cell would lie on top of each other.
                if (!seen.Add((pe.x, pe.y))) throw new IslandLevelException(_source, entry, "is listed twice");
                string trees = Str(p, "trees", _source, entry);
                // Enum.TryParse also accepts digits, so "1" would pass both it and IsDefined if
                // that value exists. The int.TryParse test refuses digits, so that files hold
                // names only. Matching is case-sensitive.
                if (!Enum.TryParse(trees, false, out pe.trees) || !Enum.IsDefined(pe.trees) || int.TryParse(trees, out _))
                    throw new IslandLevelException(_source, entry, $"unknown tree kind '{trees}'");
                Names(p, "needs", _source, entry, pe.needs);
                // The road is optional. Without this key both road fields keep their default
                // values, and a "roadRotation" on its own is not read.
                if (p.TryGetProperty("road", out _))
                {
                    string road = Str(p, "road", _source, entry);
                    if (!Enum.TryParse(road, false, out pe.road) || !Enum.IsDefined(pe.road) || int.TryParse(road, out _))
                        throw new IslandLevelException(_source, entry, $"unknown road piece '{road}'");
                    int turns = Int(p, "roadRotation", _source, entry, 0);
                    if (turns < 0 || turns > 3) throw new IslandLevelException(_source, entry, "roadRotation must be 0 to 3 quarter turns");
                    // The range check above must come first, since a cast to an enum accepts any
                    // number.
                    pe.roadRotation = (Platform.eRoadRotation)turns;
                }
                f.plates.Add(pe);
                index++;
            }

            // Must follow the plates, because Where looks up a "plate" reference in the list
            // filled above.
            if (root.TryGetProperty("places", out var places))
            {
                if (places.ValueKind != JsonValueKind.Array) throw new IslandLevelException(_source, "places", "must be a list");
                index = 0;
                foreach (var s in places.EnumerateArray())
                {
                    string entry = "place " + index;
                    if (s.ValueKind != JsonValueKind.Object) throw new IslandLevelException(_source, entry, "must be an object");
                    var pl = new PlaceEntry { name = Str(s, "name", _source, entry) };
                    // From here on errors name the place, which is easier to find in the file than
                    // an index.
                    entry = "place " + pl.name;
                    (pl.x, pl.z) = f.Where(s, _source, entry);
                    pl.rotation = Float(s, "rotation", _source, entry, 0f);
                    f.places.Add(pl);
                    index++;
                }
            }

            // An absent list leaves the island without builds, but a value of another type is an
            // error rather than being ignored.
            if (root.TryGetProperty("builds", out var builds))
            {
                if (builds.ValueKind != JsonValueKind.Array) throw new IslandLevelException(_source, "builds", "must be a list");
                index = 0;
                foreach (var b in builds.EnumerateArray())
                {
                    f.builds.Add(f.ParseBuild(b, _source, "build " + index));
                    index++;
                }
            }
            // Runs once plates, places and builds are all loaded, so an entry may refer to one
            // listed further down. It stands outside the block above because plate prerequisites
            // need checking even without builds.
            f.CheckNames(_source);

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
                    // Parse checks the scale here, after the entry is filled, so an absent key has
                    // already become 1 and passes.
                    if (!(se.scale > 0f)) throw new IslandLevelException(_source, entry, "scale must be above 0");
                    f.scenery.Add(se);
                    index++;
                }
            }
            return f;
        }
    }

    /// <summary>
    /// An instance method because it depends on what Parse has already stored: plates, origin and
    /// level index for Where, and plateSize for bridges. It checks the entry by itself; links to
    /// other entries are left to CheckNames.
    /// </summary>
    BuildEntry ParseBuild(JsonElement b, string src, string entry)
    {
        if (b.ValueKind != JsonValueKind.Object) throw new IslandLevelException(src, entry, "must be an object");
        var e = new BuildEntry { kind = Str(b, "kind", src, entry) };
        e.name = Str(b, "name", src, entry);
        entry = "build " + e.name;
        if (Array.IndexOf(BuildKinds, e.kind) < 0) throw new IslandLevelException(src, entry, $"unknown build kind '{e.kind}'");
        (e.x, e.z) = Where(b, src, entry);
        e.rotation = Float(b, "rotation", src, entry, 0f);
        e.activeOnStart = Bool(b, "activeOnStart", src, entry, false);
        // The price may be left out only for a build that is active at the start, where it becomes
        // 0. Otherwise the fallback of -1 fails the next check, so one test covers both a missing
        // and a negative price. This is why activeOnStart is read first.
        e.price = Long(b, "price", src, entry, e.activeOnStart ? 0 : -1);
        if (e.price < 0) throw new IslandLevelException(src, entry, "'price' is missing or negative");
        if (b.TryGetProperty("resource", out var res))
        {
            // A value that is not a string becomes null and falls to the last arm of the switch,
            // giving the same error as an unknown word.
            string r = res.ValueKind == JsonValueKind.String ? res.GetString() : null;
            e.resource = r switch
            {
                "coin" => ResourceManager.eResourceType.coin,
                "wood" => ResourceManager.eResourceType.wood,
                _ => throw new IslandLevelException(src, entry, "'resource' must be \"coin\" or \"wood\""),
            };
        }
        Names(b, "needs", src, entry, e.needs);
        Names(b, "after", src, entry, e.after);
        e.levelLock = Int(b, "levelLock", src, entry, 0);
        if (e.levelLock < 0) throw new IslandLevelException(src, entry, "'levelLock' must not be negative");
        e.camera = Bool(b, "camera", src, entry, false);
        e.rateScreen = Bool(b, "rateScreen", src, entry, false);

        // Shop fields on a build of another kind are neither read nor checked; the entry keeps its
        // initial values.
        if (e.kind == "shop")
        {
            e.resourceCount = Int(b, "resourceCount", src, entry, 20);
            e.productCount = Int(b, "productCount", src, entry, 20);
            e.conversionDelay = Float(b, "conversionDelay", src, entry, 0.5f);
            if (e.resourceCount <= 0) throw new IslandLevelException(src, entry, "'resourceCount' must be above 0");
            if (e.productCount <= 0) throw new IslandLevelException(src, entry, "'productCount' must be above 0");
            if (!(e.conversionDelay > 0f) || e.conversionDelay > 60f) throw new IslandLevelException(src, entry, "'conversionDelay' must be above 0 and at most 60 s");
        }
        if (e.kind == "shop" || e.kind == "sawmill")
        {
            // An absent pool depends on the kind: coins for a shop, wood for a sawmill. A pool
            // that is given must be in PiecePools, and either kind may use either pool.
            e.pool = b.TryGetProperty("pool", out _) ? Str(b, "pool", src, entry) : e.kind == "shop" ? Models.CoinDropPool : Models.WoodDropPool;
            if (Array.IndexOf(PiecePools, e.pool) < 0) throw new IslandLevelException(src, entry, $"unknown pool '{e.pool}'");
        }
        if (e.kind == "boathouse") e.goToNextWorld = Bool(b, "goToNextWorld", src, entry, true);
        if (e.kind == "bridge")
        {
            // The default is one plate of this island, not the field's initial 10. With plateSize
            // 8, an absent length gives 8 and the limit is 32.
            e.length = Float(b, "length", src, entry, plateSize);
            if (!(e.length > 0f) || e.length > 4f * plateSize) throw new IslandLevelException(src, entry, "'length' must be above 0 and at most four plates");
        }
        return e;
    }

    /// <summary>A place given as world "x" and "z", or as a "plate" name with an optional "offset" [dx, dz] from its centre.</summary>
    (float x, float z) Where(JsonElement o, string src, string entry)
    {
        // A "plate" key takes precedence, and any "x" and "z" beside it are not read. Without it
        // both are required.
        if (o.TryGetProperty("plate", out _))
        {
            string name = Str(o, "plate", src, entry);
            var plate = FindPlateByName(name) ?? throw new IslandLevelException(src, entry, $"stands on unknown plate '{name}'");
            var c = PlatePosition(plate.x, plate.y);
            Vec2 off = o.TryGetProperty("offset", out var ov) ? Pair(ov, src, entry + " offset") : default;
            // The second offset number moves along z. With plateSize 10 and origin [0,0], plate
            // [2,1] and offset [1,-2] give x 21 and z 8.
            return (c.x + off.x, c.z + off.y);
        }
        return (Float(o, "x", src, entry), Float(o, "z", src, entry));
    }

    /// <summary>The plate whose square holds the ground point (x, z), or null over water.</summary>
    public PlateEntry PlateAt(float _x, float _z)
    {
        float half = plateSize * 0.5f;
        foreach (var p in plates)
        {
            var c = PlatePosition(p.x, p.y);
            // Edges count as inside, so neighbouring plates share their border and the first in
            // the file wins. With plateSize 10 and origin [0,0], plate [0,0] covers -5 to 5, and a
            // point at x 5 also touches plate [1,0].
            if (MathF.Abs(_x - c.x) <= half && MathF.Abs(_z - c.z) <= half) return p;
        }
        return null;
    }

    public BuildEntry FindBuild(string _name)
    {
        // CheckNames makes build names unique, so the first match is the only one in a loaded
        // level.
        foreach (var b in builds) if (b.name == _name) return b;
        return null;
    }

    /// <summary>The level-file build of a kind (the first), or null.</summary>
    public BuildEntry FindKind(string _kind)
    {
        foreach (var b in builds) if (b.kind == _kind) return b;
        return null;
    }

    /// <summary>
    /// Lets CheckNames tell a place from a plate or build, since all three share one set of names.
    /// </summary>
    PlaceEntry FindPlace(string _name)
    {
        foreach (var p in places) if (p.name == _name) return p;
        return null;
    }

    /// <summary>
    /// The key that other entries use to refer to this plate; PlateEntryName below is only a label
    /// for error messages.
    /// </summary>
    string PlateName(PlateEntry p) => PlateName(levelIndex, p.island, p.x, p.y);

    string PlateEntryName(PlateEntry p) => string.Format(CultureInfo.InvariantCulture, "plate [{0},{1}]", p.x, p.y);

    /// <summary>Names are keys: unique, every prerequisite known, every build on a plate it can be reached by.</summary>
    void CheckNames(string src)
    {
        // Collects plates, then places, then builds, so a clash is reported on the later group.
        // The set must be complete before the prerequisite checks below, which look names up in
        // it.
        var taken = new HashSet<string>();
        foreach (var p in plates) taken.Add(PlateName(p));
        foreach (var pl in places)
            if (!taken.Add(pl.name)) throw new IslandLevelException(src, "place " + pl.name, "repeats the name of a plate or place");
        foreach (var b in builds)
            if (!taken.Add(b.name)) throw new IslandLevelException(src, "build " + b.name, "repeats the name of a plate, place or build");

        foreach (var p in plates)
            foreach (var n in p.needs)
                if (!taken.Contains(n) || n == PlateName(p))
                    throw new IslandLevelException(src, PlateEntryName(p), $"needs unknown plate or build '{n}'");

        // The count rises only for builds of the kind in question, so the error names the second
        // one found.
        foreach (string kind in SingleBuildKinds)
        {
            int count = 0;
            foreach (var b in builds)
                if (b.kind == kind && ++count > 1)
                    throw new IslandLevelException(src, "build " + b.name, $"is a second '{kind}'; an island holds one");
        }

        foreach (var b in builds)
        {
            string entry = "build " + b.name;
            foreach (var n in b.needs)
                if (!taken.Contains(n) || n == b.name) throw new IslandLevelException(src, entry, $"needs unknown plate or build '{n}'");
            // Place names are in the set too, so they are ruled out separately: only a plate or a
            // build can be listed here.
            foreach (var n in b.after)
                if (FindPlace(n) != null || !taken.Contains(n) || n == b.name) throw new IslandLevelException(src, entry, $"builds unknown plate or build '{n}' after it");

            // A bridge spans the water between plates.
            if (b.kind == "bridge") continue;
            // The position is already in world units, whether it was given directly or by plate,
            // so an offset that carries a build off all plates is caught here as well.
            var under = PlateAt(b.x, b.z) ?? throw new IslandLevelException(src, entry, "stands off the island, over no plate");
            // A plate active at the start can carry any build. On another plate, a build active at
            // the start would stand there before its plate, and a later build must wait for the
            // plate, directly or through a chain: if it stands on A and needs B, and B needs A, it
            // passes.
            if (!under.activeOnStart && (b.activeOnStart || !Reaches(b.needs, PlateName(under))))
                throw new IslandLevelException(src, entry, $"stands on plate {PlateName(under)}, which is neither built at start nor among its prerequisites");
        }
    }

    /// <summary>Whether the named prerequisites, followed through their own prerequisites, include <paramref name="_target"/>.</summary>
    bool Reaches(List<string> _needs, string _target)
    {
        // Names already followed are skipped, so prerequisites that form a loop still let the
        // search end.
        var seen = new HashSet<string>();
        var open = new Stack<string>(_needs);
        while (open.Count > 0)
        {
            string n = open.Pop();
            // Tested on each name taken from the stack, so a target listed directly is found
            // without looking up its entry.
            if (n == _target) return true;
            if (!seen.Add(n)) continue;
            var b = FindBuild(n);
            // A name belongs to a build or a plate, not both, so at most one of these two lookups
            // adds names.
            if (b != null) foreach (var m in b.needs) open.Push(m);
            var p = FindPlateByName(n);
            if (p != null) foreach (var m in p.needs) open.Push(m);
        }
        return false;
    }

    /// <summary>
    /// Appends to the given list in file order and keeps duplicates. An absent key leaves the list
    /// as it was, meaning no names.
    /// </summary>
    static void Names(JsonElement o, string key, string src, string entry, List<string> into)
    {
        if (!o.TryGetProperty(key, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array) throw new IslandLevelException(src, entry, $"{key} must be a list of names");
        foreach (var n in list.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                throw new IslandLevelException(src, entry, $"{key} must hold plate or build names");
            into.Add(n.GetString());
        }
    }

    /// <summary>The plate named as the game names plates of this island ("[x,y]", "i_[x,y]", "Ln_[x,y]", "Ln_i_[x,y]").</summary>
    public PlateEntry FindPlateByName(string _name)
    {
        // Compares generated names instead of parsing the text, so the lookup follows any change
        // to the format in Platform.PlateName. The name has to match this island's levelIndex as
        // well as the plate's sub-island.
        foreach (var p in plates)
            if (PlateName(levelIndex, p.island, p.x, p.y) == _name) return p;
        return null;
    }

    public static string PlateName(int _levelIndex, int _island, float _x, float _y) => Platform.PlateName(_levelIndex, _island, _x, _y);

    // Field readers --------------------------------------------------------------------------

    static JsonElement Req(JsonElement o, string key, string src, string entry)
    {
        if (!o.TryGetProperty(key, out var v)) throw new IslandLevelException(src, entry, $"'{key}' is missing");
        return v;
    }

    /// <summary>
    /// Required text: absent, of another type, empty or only spaces is an error. The value is
    /// returned untrimmed, so stray spaces around a name make it a different key.
    /// </summary>
    static string Str(JsonElement o, string key, string src, string entry)
    {
        var v = Req(o, key, src, entry);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new IslandLevelException(src, entry, $"'{key}' must be a non-empty text");
        return v.GetString();
    }

    /// <summary>
    /// Without a fallback the key is required. The fallback covers only an absent key: an explicit
    /// null, a fraction such as 2.5 or a number beyond 32 bits is an error.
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
    /// The fallback is not range-checked here, which lets ParseBuild pass -1 to mark a missing
    /// price.
    /// </summary>
    static long Long(JsonElement o, string key, string src, string entry, long fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long i)) throw new IslandLevelException(src, entry, $"'{key}' must be a whole number");
        return i;
    }

    static float Float(JsonElement o, string key, string src, string entry, float? fallback = null)
    {
        if (!o.TryGetProperty(key, out var v))
        {
            if (fallback.HasValue) return fallback.Value;
            throw new IslandLevelException(src, entry, $"'{key}' is missing");
        }
        // A number too large for a float, such as 1e39, is refused here, so later range checks and
        // position sums start from finite values.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new IslandLevelException(src, entry, $"'{key}' must be a finite number");
        return f;
    }

    static bool Bool(JsonElement o, string key, string src, string entry, bool fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        // Only JSON true and false count; the text "true" or the number 1 is an error.
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False)
            throw new IslandLevelException(src, entry, $"'{key}' must be true or false");
        return v.GetBoolean();
    }

    static Vec2 Pair(JsonElement v, string src, string entry)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new IslandLevelException(src, entry, "must be a pair of numbers");
        float a = 0, b = 0; int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new IslandLevelException(src, entry, "must be a pair of numbers");
            // The length check guarantees two items, so the first goes to a and the second to b.
            if (i++ == 0) a = f; else b = f;
        }
        return new Vec2(a, b);
    }
}
