/*
 * Walks a loaded SaveContainer section by section and writes each checked value back through a
 * helper. Int, Long, Float and Colour share one pattern: a value in range is returned unchanged,
 * otherwise the old and new values are logged, the counter passed by reference goes up and the
 * replacement is returned. Mend derives its upper limits from the balancing first, and its order
 * matters wherever one mended field bounds the next. The nested records and lists must not be
 * null, which SaveFile.FromBytes ensures for what it reads.
 */
using Engine;

namespace Zelkit;

/// <summary>
/// Brings every number of a loaded record into the range the game can live with, one warning per
/// mended field. Levels run from 1 to the end of their table in the balancing, counts from 0, floats
/// are finite and within what the game can show. Generator entries of one name are merged into the
/// first, which is the one every lookup reads.
/// </summary>
public static class SaveLimits
{
    /// <summary>Island numbers stop one short of the 32-bit end so that moving on cannot overflow.</summary>
    public const int MaxIslandLevel = int.MaxValue - 1;
    /// <summary>
    /// The lower bound is above zero, so a saved scale of 0 or -3 becomes 0.1.
    /// </summary>
    public const float MinScale = 0.1f, MaxScale = 10f;
    /// <summary>
    /// Applied to both signs, so offsets run from -100 to 100.
    /// </summary>
    public const float MaxCameraOffset = 100f;
    /// <summary>About 31 years of play.</summary>
    public const float MaxTimePlayed = 1e9f;
    /// <summary>Sawmill production per second; keeps a stock's growth over any absence within 64 bits.</summary>
    public const float MaxGeneratorSpeed = 1e6f;

    /// <summary>Mends <paramref name="r"/> in place; returns the number of fields mended.</summary>
    public static int Mend(SaveContainer r, GameBalancing gb)
    {
        // Each helper raises this by reference. Generator entries merged away are added to it too,
        // so the result can exceed the number of fields that were out of range.
        int mended = 0;
        // Without a balancing (it failed to load and the game is ending) only the table-free limits apply.
        int maxPlayerLevel = gb?.levelExpNeeds != null ? gb.levelExpNeeds.Count + 1 : int.MaxValue;
        // A table end of 0 or less is raised to 1. Otherwise the range 1..0 would be empty and a
        // valid level 1 would be "mended" to 0.
        int maxUpgrade = gb != null ? Math.Max(1, gb.maxUpgradeLevel) : int.MaxValue;
        // The count has a limit of its own within the general one: with maxUpgrade 10, a
        // maxCountAI of 5 gives 5, 20 gives 10 and 0 gives 1. Math.Clamp throws when its minimum
        // exceeds its maximum, so maxUpgrade has to be at least 1 before this line.
        int maxLumberCount = gb != null ? Math.Clamp(gb.maxCountAI, 1, maxUpgrade) : int.MaxValue;

        var s = r.settings;
        s.timePlayed = Float("settings.timePlayed", s.timePlayed, 0f, MaxTimePlayed, 0f, ref mended);
        s.groundPlates = Int("settings.groundPlates", s.groundPlates, 0, int.MaxValue, ref mended);
        // A volume of 1.5 becomes 1 and -0.2 becomes 0, while NaN goes to full volume, the default
        // in Settings.
        s.musicVolume = Float("settings.musicVolume", s.musicVolume, 0f, 1f, 1f, ref mended);
        s.effectsVolume = Float("settings.effectsVolume", s.effectsVolume, 0f, 1f, 1f, ref mended);

        var p = r.progression;
        p.highScore = Int("progression.highScore", p.highScore, 0, int.MaxValue, ref mended);
        // Each table entry is the need for leaving one level, so 9 entries allow levels 1 to 10.
        // This has to come before the experience limit, which uses the mended level as an index.
        p.playerLevel = Int("progression.playerLevel", p.playerLevel, 1, maxPlayerLevel, ref mended);
        // Experience stays below what the current level needs; at the last level there is nothing to gather.
        int expLevels = gb?.levelExpNeeds?.Count ?? -1;
        // Three cases. Without a table (-1) there is no upper limit. At level 3 of a longer table
        // the need is entry 2, so a need of 500 allows up to 499; Math.Max keeps a need of 0 from
        // giving -1, and 1L makes the subtraction 64-bit. One level past the table the limit is 0.
        long maxExp = expLevels < 0 ? long.MaxValue : p.playerLevel <= expLevels ? Math.Max(0, gb.levelExpNeeds[p.playerLevel - 1] - 1L) : 0;
        p.playerExp = Long("progression.playerExp", p.playerExp, 0, maxExp, ref mended);
        p.coins = Long("progression.coins", p.coins, 0, long.MaxValue, ref mended);
        p.woods = Long("progression.woods", p.woods, 0, long.MaxValue, ref mended);
        // The lower bound is the coins value mended just above, so 300 coins with a stored maximum
        // of 200 raise the maximum to 300. Woods work the same way.
        p.maxCoins = Long("progression.maxCoins", p.maxCoins, p.coins, long.MaxValue, ref mended);
        p.maxWoods = Long("progression.maxWoods", p.maxWoods, p.woods, long.MaxValue, ref mended);
        p.level = Int("progression.level", p.level, 1, MaxIslandLevel, ref mended);
        // Uses the mended level as its minimum, so level must be done first: level 7 with maxLevel
        // 4 gives maxLevel 7.
        p.maxLevel = Int("progression.maxLevel", p.maxLevel, p.level, MaxIslandLevel, ref mended);
        p.playerForceLevel = Int("progression.playerForceLevel", p.playerForceLevel, 1, maxUpgrade, ref mended);
        p.playerRangeLevel = Int("progression.playerRangeLevel", p.playerRangeLevel, 1, maxUpgrade, ref mended);
        p.playerPullDropLevel = Int("progression.playerPullDropLevel", p.playerPullDropLevel, 1, maxUpgrade, ref mended);
        p.sawmillSpeedLevel = Int("progression.sawmillSpeedLevel", p.sawmillSpeedLevel, 1, maxUpgrade, ref mended);
        p.sawmillStockLevel = Int("progression.sawmillStockLevel", p.sawmillStockLevel, 1, maxUpgrade, ref mended);
        p.lumberCountLevel = Int("progression.lumberCountLevel", p.lumberCountLevel, 1, maxLumberCount, ref mended);
        p.lumberStockLevel = Int("progression.lumberStockLevel", p.lumberStockLevel, 1, maxUpgrade, ref mended);
        p.lumberSpeedLevel = Int("progression.lumberSpeedLevel", p.lumberSpeedLevel, 1, maxUpgrade, ref mended);
        p.lumberForceLevel = Int("progression.lumberForceLevel", p.lumberForceLevel, 1, maxUpgrade, ref mended);
        p.lumberLoadLevel = Int("progression.lumberLoadLevel", p.lumberLoadLevel, 1, maxUpgrade, ref mended);
        p.consumablePowerCount = Int("progression.consumablePowerCount", p.consumablePowerCount, 0, int.MaxValue, ref mended);

        var d = r.debugInfo;
        d.characterMainColor = Colour("debugInfo.characterMainColor", d.characterMainColor, ref mended);
        d.characterEmissionColor = Colour("debugInfo.characterEmissionColor", d.characterEmissionColor, ref mended);
        d.groundGrassMainColor = Colour("debugInfo.groundGrassMainColor", d.groundGrassMainColor, ref mended);
        d.groundGrassEmissionColor = Colour("debugInfo.groundGrassEmissionColor", d.groundGrassEmissionColor, ref mended);
        d.groundSandMainColor = Colour("debugInfo.groundSandMainColor", d.groundSandMainColor, ref mended);
        d.groundSandEmissionColor = Colour("debugInfo.groundSandEmissionColor", d.groundSandEmissionColor, ref mended);
        d.groundRoadMainColor = Colour("debugInfo.groundRoadMainColor", d.groundRoadMainColor, ref mended);
        d.groundRoadEmissionColor = Colour("debugInfo.groundRoadEmissionColor", d.groundRoadEmissionColor, ref mended);
        d.treeLevelOneMainColor = Colour("debugInfo.treeLevelOneMainColor", d.treeLevelOneMainColor, ref mended);
        d.treeLevelOneEmissionColor = Colour("debugInfo.treeLevelOneEmissionColor", d.treeLevelOneEmissionColor, ref mended);
        d.treeLevelTwoMainColor = Colour("debugInfo.treeLevelTwoMainColor", d.treeLevelTwoMainColor, ref mended);
        d.treeLevelTwoEmissionColor = Colour("debugInfo.treeLevelTwoEmissionColor", d.treeLevelTwoEmissionColor, ref mended);
        d.waterMainColor = Colour("debugInfo.waterMainColor", d.waterMainColor, ref mended);
        d.waterShallowColor = Colour("debugInfo.waterShallowColor", d.waterShallowColor, ref mended);
        d.waterRimColor = Colour("debugInfo.waterRimColor", d.waterRimColor, ref mended);
        // For this and the next three floats, the last value before the counter replaces NaN and
        // matches the initializer in DebugInfo.
        d.characterScale = Float("debugInfo.characterScale", d.characterScale, MinScale, MaxScale, 1f, ref mended);
        d.treeScale = Float("debugInfo.treeScale", d.treeScale, MinScale, MaxScale, 1f, ref mended);
        d.offsetCameraY = Float("debugInfo.offsetCameraY", d.offsetCameraY, -MaxCameraOffset, MaxCameraOffset, 12f, ref mended);
        d.offsetCameraZ = Float("debugInfo.offsetCameraZ", d.offsetCameraZ, -MaxCameraOffset, MaxCameraOffset, -14f, ref mended);

        for (int i = 0; i < r.buildInfos.Count; i++)
        {
            var b = r.buildInfos[i];
            // The index and name in the field text tell the log reader which entry was changed.
            b.price = Long($"buildInfos[{i}].price ({b.buildName})", b.price, 0, long.MaxValue, ref mended);
        }

        // Merging comes before the loop so that the summed stock is then cut to the first entry's
        // capacity. Entries of 80 and 50 with a capacity of 100 merge to 130 and end at 100, which
        // adds 2 to the counter.
        mended += MergeGenerators(r.generatorInfos);
        for (int i = 0; i < r.generatorInfos.Count; i++)
        {
            var g = r.generatorInfos[i];
            string at = $"generatorInfos[{i}] ({g.generatorName})";
            // Capacity before count, because it is the upper bound of the next line. A negative
            // capacity becomes 0 and takes the count to 0 with it.
            g.maxGeneration = Long(at + ".maxGeneration", g.maxGeneration, 0, long.MaxValue, ref mended);
            g.count = Long(at + ".count", g.count, 0, g.maxGeneration, ref mended);
            g.speedGeneration = Float(at + ".speedGeneration", g.speedGeneration, 0f, MaxGeneratorSpeed, 1f, ref mended);
        }
        return mended;
    }

    /// <summary>Later entries of a name add their stock to the first one (up to its capacity) and go.</summary>
    static int MergeGenerators(List<SaveContainer.GeneratorInfo> list)
    {
        int merged = 0;
        // Count is read again on each pass, as the inner loop shortens the list.
        for (int i = 0; i < list.Count; i++)
        {
            var first = list[i];
            // Runs backwards so that RemoveAt shifts only entries already compared. Going
            // forwards, the entry after a removed one would be skipped.
            for (int j = list.Count - 1; j > i; j--)
            {
                var dup = list[j];
                if (dup.generatorName != first.generatorName) continue;
                // Counts are not clamped yet at this point, so a negative one is taken as 0 and
                // cannot eat into the other entry's stock.
                long a = Math.Max(0, first.count), b = Math.Max(0, dup.count);
                // Tests for overflow before adding; as b is not negative, the subtraction itself
                // cannot overflow. Only the stock is carried over: capacity, speed and the offline
                // flag stay those of the first entry.
                first.count = a > long.MaxValue - b ? long.MaxValue : a + b;
                list.RemoveAt(j);
                merged++;
                Log.Warning($"The save record holds generator \"{first.generatorName}\" twice; its stock is kept once, in the first entry.");
            }
        }
        return merged;
    }

    /// <summary>
    /// Expects min &lt;= max. The bounds themselves are valid values and pass without a warning.
    /// </summary>
    static int Int(string field, int v, int min, int max, ref int mended)
    {
        if (v >= min && v <= max) return v;
        int c = v < min ? min : max;
        Warn(field, v.ToString(System.Globalization.CultureInfo.InvariantCulture), c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mended++;
        return c;
    }

    /// <summary>
    /// The 64-bit twin of Int; here a bound may be another field of the record, as with maxCoins
    /// and count.
    /// </summary>
    static long Long(string field, long v, long min, long max, ref int mended)
    {
        if (v >= min && v <= max) return v;
        long c = v < min ? min : max;
        Warn(field, v.ToString(System.Globalization.CultureInfo.InvariantCulture), c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mended++;
        return c;
    }

    /// <summary>A value that is not a number takes <paramref name="fallback"/>; others are clamped.</summary>
    static float Float(string field, float v, float min, float max, float fallback, ref int mended)
    {
        // Comparisons with NaN are false, so NaN falls through to the mending below.
        if (v >= min && v <= max) return v;
        // NaN has to be tested first, or it would fail v < min and end up as max. Infinities need
        // no case of their own and land on the nearer bound.
        float c = float.IsNaN(v) ? fallback : v < min ? min : max;
        Warn(field, SaveFormat.Float(v), SaveFormat.Float(c));
        mended++;
        return c;
    }

    /// <summary>
    /// Counts and logs a colour as one field however many channels are off. For example (1.2, NaN,
    /// 0.5, -1) becomes (1, 1, 0.5, 0) and adds 1.
    /// </summary>
    static Rgba Colour(string field, Rgba v, ref int mended)
    {
        static bool Ok(float x) => x >= 0f && x <= 1f;
        if (Ok(v.r) && Ok(v.g) && Ok(v.b) && Ok(v.a)) return v;
        // Math.Clamp passes NaN through, hence the separate test. A NaN channel becomes 1, not the
        // default of that colour.
        static float Fix(float x) => float.IsNaN(x) ? 1f : Math.Clamp(x, 0f, 1f);
        var c = new Rgba(Fix(v.r), Fix(v.g), Fix(v.b), Fix(v.a));
        Log.Warning($"The saved {field} ({SaveFormat.Float(v.r)}, {SaveFormat.Float(v.g)}, {SaveFormat.Float(v.b)}, {SaveFormat.Float(v.a)}) is out of range; it is now ({SaveFormat.Float(c.r)}, {SaveFormat.Float(c.g)}, {SaveFormat.Float(c.b)}, {SaveFormat.Float(c.a)}).");
        mended++;
        return c;
    }

    /// <summary>
    /// Takes ready-made text so that the integer and float helpers can share it, each formatting
    /// independently of the system's culture.
    /// </summary>
    static void Warn(string field, string was, string now)
        => Log.Warning($"The saved {field} {was} is out of range; it is now {now}.");
}
