/*
 * Turns the JSON level settings into a LevelSettings object and keeps the catalog of islands those
 * settings may name. Load reads the text and hands it to FromJson, which walks the properties once
 * and passes each value to a small typed reader together with a path such as "levels.json:
 * simpleLevels[0]". A reader that refuses a value throws through Bad, which cuts that path back
 * into file, entry and problem. Level names go to LevelCatalog.Find, whose first call also builds
 * the shipped islands, so reading settings can surface errors from island files too.
 */
using System.Text.Json;
using Engine;
using Zelkit;

namespace Game.Content;

/// <summary>
/// Reads the level settings file. Level names are resolved through <see cref="LevelCatalog"/>;
/// an unknown name, an unknown enum value or a malformed colour stops with a message naming the entry.
/// </summary>
public static class LevelSettingsFile
{
    public const string DefaultFileName = "levels.json";

    public static LevelSettings LoadDefault() => Load(AssetPaths.Get(DefaultFileName));

    public static LevelSettings Load(string path)
    {
        // Messages carry the bare file name, not the whole path.
        string name = Path.GetFileName(path), json;
        // Missing files and folders count as IOException and are wrapped with the file name; other
        // exceptions, such as one for an invalid path argument, pass through unchanged.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetFileException(name, null, "cannot be read: " + e.Message, e);
        }
        return FromJson(json, name);
    }

    /// <summary>
    /// The source is used just to label messages. It must not contain ": ", because Bad takes
    /// everything before the first one as the file name.
    /// </summary>
    public static LevelSettings FromJson(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new AssetFileException(source, null, "is not valid JSON: " + e.Message, e); }
        // Elements are readable only until the document is disposed, so all values are converted
        // to strings, numbers and lists inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad($"{source}: the settings must be a JSON object.");
            var s = new LevelSettings();
            // Settings that are absent keep the defaults of LevelSettings. A repeated key is read
            // again, and its last value wins.
            foreach (var p in root.EnumerateObject())
            {
                string at = source + ": " + p.Name;
                switch (p.Name)
                {
                    case "forceLevel": s.forceLevel = Int(p.Value, at); break;
                    case "levelProgressionTypeOnStartScreen": s.levelProgressionTypeOnStartScreen = Enum<LevelSettings.LevelProgressionType>(p.Value, at); break;
                    case "levelProgressionTypeOnGameplay": s.levelProgressionTypeOnGameplay = Enum<LevelSettings.LevelProgressionType>(p.Value, at); break;
                    case "levelProgressionType": s.levelProgressionType = Enum<LevelSettings.LevelProgressionType>(p.Value, at); break;
                    case "noLevel": s.noLevel = Bool(p.Value, at); break;
                    case "hasChangingBackgrounds": s.hasChangingBackgrounds = Bool(p.Value, at); break;
                    case "simpleLevels": s.simpleLevels = SubLevels(p.Value, at); break;
                    case "worldLevels":
                        // A fresh list makes a repeated key replace the earlier worlds instead of
                        // adding to them.
                        s.worldLevels = new List<LevelSettings.WorldLevel>();
                        int w = 0;
                        foreach (var world in Array(p.Value, at))
                        {
                            // The index advances before the checks, so the first world is reported
                            // as worldLevels[0] even when it is the one refused.
                            string wat = $"{at}[{w++}]";
                            // The kind is tested first because TryGetProperty throws its own
                            // exception on anything but an object.
                            if (world.ValueKind != JsonValueKind.Object || !world.TryGetProperty("subLevels", out var subs))
                                throw Bad($"{wat}: a world needs \"subLevels\".");
                            var list = SubLevels(subs, wat + ".subLevels");
                            if (list.Count == 0) throw Bad($"{wat}: a world needs at least one sub-level.");
                            s.worldLevels.Add(new LevelSettings.WorldLevel { subLevels = list });
                        }
                        break;
                    case "worldEnvironmentSprites":
                        s.worldEnvironmentSprites = new List<string>();
                        foreach (var e in Array(p.Value, at)) s.worldEnvironmentSprites.Add(Str(e, at));
                        break;
                    default: throw Bad($"{at}: unknown setting.");
                }
            }
            // This check waits until the loop is done, since noLevel, the progression types and
            // the level lists may come in any order.
            if (!s.noLevel && !HasLevel(s))
                throw new AssetFileException(source, s.levelProgressionType == LevelSettings.LevelProgressionType.Step ? "worldLevels" : "simpleLevels",
                    "lists no island, so the game would start without one (set \"noLevel\" for a game without islands)");
            return s;
        }
    }

    /// <summary>Whether the settings name a level to create, judged as the level manager will (without settling the type).</summary>
    static bool HasLevel(LevelSettings s)
    {
        // Step on either screen wins, then a start screen type other than None, then a gameplay
        // one, and last the general type. With None on the start screen and Step on gameplay, the
        // result is Step, so worldLevels is what counts.
        var type = s.levelProgressionType;
        if (s.levelProgressionTypeOnStartScreen == LevelSettings.LevelProgressionType.Step || s.levelProgressionTypeOnGameplay == LevelSettings.LevelProgressionType.Step)
            type = LevelSettings.LevelProgressionType.Step;
        else if (s.levelProgressionTypeOnStartScreen != LevelSettings.LevelProgressionType.None) type = s.levelProgressionTypeOnStartScreen;
        else if (s.levelProgressionTypeOnGameplay != LevelSettings.LevelProgressionType.None) type = s.levelProgressionTypeOnGameplay;
        return type == LevelSettings.LevelProgressionType.Step
            ? s.worldLevels.Count > 0 && s.worldLevels[0].subLevels.Count > 0
            : s.simpleLevels.Count > 0;
    }

    /// <summary>
    /// Serves both simpleLevels and the subLevels of a world. An empty array gives an empty list;
    /// whether that is acceptable is left to the caller.
    /// </summary>
    static List<LevelSettings.SubLevel> SubLevels(JsonElement e, string at)
    {
        var list = new List<LevelSettings.SubLevel>();
        int i = 0;
        foreach (var item in Array(e, at))
        {
            string iat = $"{at}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Bad($"{iat}: a level must be an object.");
            var sub = new LevelSettings.SubLevel();
            // Records that the "level" key was seen, so an entry holding just a type or a colour
            // is refused after its properties are read.
            bool named = false;
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "level":
                        var name = Str(p.Value, iat + ".level");
                        sub.level = LevelCatalog.Find(name) ?? throw Bad($"{iat}.level: no island named \"{name}\".");
                        named = true;
                        break;
                    case "levelType": sub.levelType = Enum<LevelSettings.LevelType>(p.Value, iat + ".levelType"); break;
                    case "backGroundColor": sub.backGroundColor = Colour(p.Value, iat + ".backGroundColor"); break;
                    default: throw Bad($"{iat}.{p.Name}: unknown setting.");
                }
            }
            if (!named) throw Bad($"{iat}: a level needs \"level\".");
            list.Add(sub);
        }
        return list;
    }

    /// <summary>"file: entry: problem" messages as the readers build them, split into the exception's parts.</summary>
    static AssetFileException Bad(string message)
    {
        // For example, "levels.json: simpleLevels[0]: a level must be an object." becomes file
        // "levels.json", entry "simpleLevels[0]" and the remaining problem text. With a single
        // separator, as in "levels.json: the settings must be a JSON object.", the entry is null.
        int a = message.IndexOf(": ", StringComparison.Ordinal);
        if (a < 0) return new AssetFileException(DefaultFileName, null, message);
        string file = message[..a], rest = message[(a + 2)..];
        int b = rest.IndexOf(": ", StringComparison.Ordinal);
        return b < 0 ? new AssetFileException(file, null, rest) : new AssetFileException(file, rest[..b], rest[(b + 2)..]);
    }

    /// <summary>
    /// The kind checks in these readers run first, because JsonElement would otherwise throw an
    /// InvalidOperationException that names no entry. Inside this class, Array and Enum mean these
    /// methods, so the system type is written System.Enum.
    /// </summary>
    static JsonElement.ArrayEnumerator Array(JsonElement e, string at)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Bad($"{at}: a list is expected.");

    static string Str(JsonElement e, string at) => e.ValueKind == JsonValueKind.String ? e.GetString() : throw Bad($"{at}: a text is expected.");
    static bool Bool(JsonElement e, string at) => e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad($"{at}: true or false is expected.");
    /// <summary>
    /// TryGetInt32 fails on fractions and on values outside the int range, so 1.5 and 3000000000
    /// both end in the message.
    /// </summary>
    static int Int(JsonElement e, string at) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw Bad($"{at}: a whole number is expected.");

    static T Enum<T>(JsonElement e, string at) where T : struct, System.Enum
    {
        var s = Str(e, at);
        // TryParse alone would also accept numerals, so "1" is refused by the int test even if a
        // member has that value. Matching is case-sensitive: "step" does not match Step.
        if (System.Enum.TryParse(s, false, out T v) && System.Enum.IsDefined(v) && !int.TryParse(s, out _)) return v;
        throw Bad($"{at}: \"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }

    static Rgba Colour(JsonElement e, string at)
    {
        var c = new float[4];
        int n = 0;
        foreach (var v in Array(e, at))
        {
            // Testing the count before the write turns a fifth element into this message rather
            // than an index error; too few are caught after the loop.
            if (n >= 4 || v.ValueKind != JsonValueKind.Number) throw Bad($"{at}: four numbers r, g, b, a are expected.");
            c[n++] = (float)v.GetDouble();
        }
        if (n != 4) throw Bad($"{at}: four numbers r, g, b, a are expected.");
        return new Rgba(c[0], c[1], c[2], c[3]);
    }
}

/// <summary>The islands the level settings can name. The island content registers its levels here.</summary>
public static class LevelCatalog
{
    /// <summary>
    /// Ordinal keys make level names case-sensitive.
    /// </summary>
    static readonly Dictionary<string, Template> levels = new(StringComparer.Ordinal);
    static bool shippedRegistered;

    /// <summary>
    /// The shipped islands join on first use rather than in a type initializer, so a damaged level
    /// file reaches the caller as itself and a later use tries again.
    /// </summary>
    static void EnsureShipped()
    {
        // The flag is set only after all islands are registered. If one file fails, the next call
        // starts again from the first island, and registering a name twice just overwrites it.
        if (shippedRegistered) return;
        Register(IslandBuilder.FirstIsland());
        for (int i = 0; i < IslandLevelFile.LaterIslandFiles.Length; i++) Register(IslandBuilder.FromAsset(IslandLevelFile.LaterIslandFiles[i]));
        shippedRegistered = true;
    }

    /// <summary>
    /// The last registration of a name wins. A level registered before the first Find is therefore
    /// replaced if a shipped island has the same name.
    /// </summary>
    public static void Register(Template level) => levels[level.Name] = level;

    /// <summary>Forgets the shipped islands so the next use reads their files again (tests that swap the asset folder).</summary>
    internal static void ForgetShipped() => shippedRegistered = false;

    public static Template Find(string name)
    {
        EnsureShipped();
        // The null test is needed because a dictionary lookup throws on a null key; null and
        // unknown names both give null.
        return name != null && levels.TryGetValue(name, out var t) ? t : null;
    }
}

/// <summary>The island levels built in code.</summary>
public static class IslandLevels
{
    /// <summary>The first island, built from its level file.</summary>
    public static Template FirstIsland => IslandBuilder.FirstIsland();
}
