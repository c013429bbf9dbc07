/*
 * Turns the level settings JSON into a LevelSettings object, rejecting anything it does not
 * recognise. LoadDefault and Load fetch the text and pass it to FromJson, which walks the root
 * object and hands values to small typed readers. Those readers check the JSON kind first and
 * throw InvalidDataException with the path of the bad entry. Level names become templates through
 * LevelCatalog, so an island must be registered there before settings that name it are read.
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

    /// <summary>
    /// Only the file name goes into messages, not the folder. A missing or unreadable file fails
    /// with the exception of File.ReadAllText, not InvalidDataException.
    /// </summary>
    public static LevelSettings Load(string path) => FromJson(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>
    /// A setting absent from the JSON keeps the value LevelSettings starts with. If a key occurs
    /// twice, the later one wins, since the assignments and new lists replace the earlier result.
    /// </summary>
    public static LevelSettings FromJson(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        // Elements read from the document are unusable once it is disposed, so the settings must
        // hold only converted values, never a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: the settings must be a JSON object.");
            var s = new LevelSettings();
            foreach (var p in root.EnumerateObject())
            {
                // This prefix grows as the reader descends: a bad name in the second level of the
                // first world is reported at "levels.json: worldLevels[0].subLevels[1].level".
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
                        s.worldLevels = new List<LevelSettings.WorldLevel>();
                        int w = 0;
                        foreach (var world in Array(p.Value, at))
                        {
                            string wat = $"{at}[{w++}]";
                            if (world.ValueKind != JsonValueKind.Object || !world.TryGetProperty("subLevels", out var subs))
                                throw new InvalidDataException($"{wat}: a world needs \"subLevels\".");
                            var list = SubLevels(subs, wat + ".subLevels");
                            // An empty list is refused here but accepted for simpleLevels, because
                            // SubLevels itself sets no minimum.
                            if (list.Count == 0) throw new InvalidDataException($"{wat}: a world needs at least one sub-level.");
                            s.worldLevels.Add(new LevelSettings.WorldLevel { subLevels = list });
                        }
                        break;
                    case "worldEnvironmentSprites":
                        s.worldEnvironmentSprites = new List<string>();
                        foreach (var e in Array(p.Value, at)) s.worldEnvironmentSprites.Add(Str(e, at));
                        break;
                    default: throw new InvalidDataException($"{at}: unknown setting.");
                }
            }
            return s;
        }
    }

    /// <summary>
    /// Shared by simpleLevels and the worlds. Order in the file is kept, and the same island may
    /// appear more than once.
    /// </summary>
    static List<LevelSettings.SubLevel> SubLevels(JsonElement e, string at)
    {
        var list = new List<LevelSettings.SubLevel>();
        int i = 0;
        foreach (var item in Array(e, at))
        {
            string iat = $"{at}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{iat}: a level must be an object.");
            var sub = new LevelSettings.SubLevel();
            // Tracks that "level" was seen, as the keys may come in any order and only the end of
            // the object shows that it is missing.
            bool named = false;
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "level":
                        var name = Str(p.Value, iat + ".level");
                        sub.level = LevelCatalog.Find(name) ?? throw new InvalidDataException($"{iat}.level: no island named \"{name}\".");
                        named = true;
                        break;
                    case "levelType": sub.levelType = Enum<LevelSettings.LevelType>(p.Value, iat + ".levelType"); break;
                    case "backGroundColor": sub.backGroundColor = Colour(p.Value, iat + ".backGroundColor"); break;
                    default: throw new InvalidDataException($"{iat}.{p.Name}: unknown setting.");
                }
            }
            if (!named) throw new InvalidDataException($"{iat}: a level needs \"level\".");
            list.Add(sub);
        }
        return list;
    }

    static JsonElement.ArrayEnumerator Array(JsonElement e, string at)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"{at}: a list is expected.");

    static string Str(JsonElement e, string at) => e.ValueKind == JsonValueKind.String ? e.GetString() : throw new InvalidDataException($"{at}: a text is expected.");
    static bool Bool(JsonElement e, string at) => e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw new InvalidDataException($"{at}: true or false is expected.");
    /// <summary>
    /// TryGetInt32 also refuses fractions and numbers outside the int range, so 1.5 or 3000000000
    /// ends in the same message.
    /// </summary>
    static int Int(JsonElement e, string at) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw new InvalidDataException($"{at}: a whole number is expected.");

    static T Enum<T>(JsonElement e, string at) where T : struct, System.Enum
    {
        var s = Str(e, at);
        // Matching is case-sensitive. TryParse also accepts digits, so "1" would pass IsDefined if
        // a member has that value; the int.TryParse test makes names the only accepted form.
        if (System.Enum.TryParse(s, false, out T v) && System.Enum.IsDefined(v) && !int.TryParse(s, out _)) return v;
        throw new InvalidDataException($"{at}: \"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }

    static Rgba Colour(JsonElement e, string at)
    {
        var c = new float[4];
        int n = 0;
        foreach (var v in Array(e, at))
        {
            // Testing n before the write keeps a fifth number from running past the array; too few
            // are caught after the loop. Components are not clamped to a range.
            if (n >= 4 || v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{at}: four numbers r, g, b, a are expected.");
            c[n++] = (float)v.GetDouble();
        }
        if (n != 4) throw new InvalidDataException($"{at}: four numbers r, g, b, a are expected.");
        return new Rgba(c[0], c[1], c[2], c[3]);
    }
}

/// <summary>The islands the level settings can name. The island content registers its levels here.</summary>
public static class LevelCatalog
{
    static readonly Dictionary<string, Template> levels = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first use of the catalog, so the first island can be found without an
    /// explicit Register. It loads that island's level file, and a failure there surfaces as a
    /// TypeInitializationException.
    /// </summary>
    static LevelCatalog() => Register(IslandBuilder.FirstIsland());

    /// <summary>
    /// Registering a second level under the same name replaces the first.
    /// </summary>
    public static void Register(Template level) => levels[level.Name] = level;

    /// <summary>
    /// Gives null for a null or unknown name; SubLevels turns that into an error naming the entry.
    /// </summary>
    public static Template Find(string name) => name != null && levels.TryGetValue(name, out var t) ? t : null;
}

/// <summary>The island levels built in code.</summary>
public static class IslandLevels
{
    /// <summary>The first island, built from its level file.</summary>
    public static Template FirstIsland => IslandBuilder.FirstIsland();
}
