using Engine;

namespace Zelkit;

/// <summary>
/// Brings every number of a loaded record into the range the game can live with, one warning per
/// mended field. Levels run from 1 to the end of their table in the balancing, counts from 0, floats
/// are finite and within what the game can show. Generator entries of one name are merged into the
/// first, which is the one every lookup reads; later build entries of one name go. Stock capacities
/// and rates are those of the build at the saved upgrade levels.
/// </summary>
public static class SaveLimits
{
    /// <summary>Island numbers stop one short of the 32-bit end so that moving on cannot overflow.</summary>
    public const int MaxIslandLevel = int.MaxValue - 1;
    public const float MinScale = 0.1f, MaxScale = 10f;
    public const float MaxCameraOffset = 100f;
    /// <summary>About 31 years of play.</summary>
    public const float MaxTimePlayed = 1e9f;
    /// <summary>Sawmill production per second; keeps a stock's growth over any absence within 64 bits.</summary>
    public const float MaxGeneratorSpeed = 1e6f;

    /// <summary>Mends <paramref name="r"/> in place; returns the number of fields mended.</summary>
    public static int Mend(SaveContainer r, GameBalancing gb)
    {
        int mended = 0;
        // Without a balancing (it failed to load and the game is ending) only the table-free limits apply.
        int maxPlayerLevel = gb?.levelExpNeeds != null ? gb.levelExpNeeds.Count + 1 : int.MaxValue;
        int maxUpgrade = gb != null ? Math.Max(1, gb.maxUpgradeLevel) : int.MaxValue;
        int maxLumberCount = gb != null ? Math.Clamp(gb.maxCountAI, 1, maxUpgrade) : int.MaxValue;

        var s = r.settings;
        s.timePlayed = Float("settings.timePlayed", s.timePlayed, 0f, MaxTimePlayed, 0f, ref mended);
        s.groundPlates = Int("settings.groundPlates", s.groundPlates, 0, int.MaxValue, ref mended);
        s.musicVolume = Float("settings.musicVolume", s.musicVolume, 0f, 1f, 1f, ref mended);
        s.effectsVolume = Float("settings.effectsVolume", s.effectsVolume, 0f, 1f, 1f, ref mended);

        var p = r.progression;
        p.highScore = Int("progression.highScore", p.highScore, 0, int.MaxValue, ref mended);
        p.playerLevel = Int("progression.playerLevel", p.playerLevel, 1, maxPlayerLevel, ref mended);
        // Experience stays below what the current level needs; at the last level there is nothing to gather.
        int expLevels = gb?.levelExpNeeds?.Count ?? -1;
        long maxExp = expLevels < 0 ? long.MaxValue : p.playerLevel <= expLevels ? Math.Max(0, gb.levelExpNeeds[p.playerLevel - 1] - 1L) : 0;
        p.playerExp = Long("progression.playerExp", p.playerExp, 0, maxExp, ref mended);
        p.coins = Long("progression.coins", p.coins, 0, long.MaxValue, ref mended);
        p.woods = Long("progression.woods", p.woods, 0, long.MaxValue, ref mended);
        p.maxCoins = Long("progression.maxCoins", p.maxCoins, p.coins, long.MaxValue, ref mended);
        p.maxWoods = Long("progression.maxWoods", p.maxWoods, p.woods, long.MaxValue, ref mended);
        p.level = Int("progression.level", p.level, 1, MaxIslandLevel, ref mended);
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
        d.characterScale = Float("debugInfo.characterScale", d.characterScale, MinScale, MaxScale, 1f, ref mended);
        d.treeScale = Float("debugInfo.treeScale", d.treeScale, MinScale, MaxScale, 1f, ref mended);
        d.offsetCameraY = Float("debugInfo.offsetCameraY", d.offsetCameraY, -MaxCameraOffset, MaxCameraOffset, 12f, ref mended);
        d.offsetCameraZ = Float("debugInfo.offsetCameraZ", d.offsetCameraZ, -MaxCameraOffset, MaxCameraOffset, -14f, ref mended);

        mended += MergeDuplicates(r);
        for (int i = 0; i < r.buildInfos.Count; i++)
        {
            var b = r.buildInfos[i];
            b.price = Long($"buildInfos[{i}].price ({b.buildName})", b.price, 0, long.MaxValue, ref mended);
            // Builds store their list empty; older versions kept two levels in it, which the migration has read.
            if (b.upgradeLevels.Count > MaxUpgradeLevels)
            {
                Log.Warning($"The saved buildInfos[{i}] ({b.buildName}) holds {b.upgradeLevels.Count} upgrade levels; the first {MaxUpgradeLevels} are kept.");
                b.upgradeLevels.RemoveRange(MaxUpgradeLevels, b.upgradeLevels.Count - MaxUpgradeLevels);
                mended++;
            }
        }

        for (int i = 0; i < r.generatorInfos.Count; i++)
        {
            var g = r.generatorInfos[i];
            string at = $"generatorInfos[{i}] ({g.generatorName})";
            // A stock holds what its build can hold at the saved upgrade levels, and grows at its build's rate:
            // offline-rewarding stocks are the sawmill's, the others the lumber house's (which produces nothing).
            long capacity = long.MaxValue;
            float rate = float.NaN;
            if (gb != null)
            {
                capacity = g.canRewardOffline ? gb.SawmillStockAt(p.sawmillStockLevel) : gb.LumberStockAt(p.lumberStockLevel);
                rate = g.canRewardOffline ? gb.SawmillSpeedAt(p.sawmillSpeedLevel) : 0f;
                capacity = Math.Max(0, capacity);
                if (!float.IsFinite(rate) || rate < 0f) rate = 0f;
            }
            if (g.maxGeneration != capacity && gb != null)
            {
                Warn(at + ".maxGeneration", g.maxGeneration.ToString(System.Globalization.CultureInfo.InvariantCulture), capacity.ToString(System.Globalization.CultureInfo.InvariantCulture));
                g.maxGeneration = capacity;
                mended++;
            }
            else g.maxGeneration = Long(at + ".maxGeneration", g.maxGeneration, 0, long.MaxValue, ref mended);
            g.count = Long(at + ".count", g.count, 0, g.maxGeneration, ref mended);
            if (gb != null)
            {
                if (!(g.speedGeneration == rate))
                {
                    Warn(at + ".speedGeneration", SaveFormat.Float(g.speedGeneration), SaveFormat.Float(rate));
                    g.speedGeneration = rate;
                    mended++;
                }
            }
            else g.speedGeneration = Float(at + ".speedGeneration", g.speedGeneration, 0f, MaxGeneratorSpeed, 1f, ref mended);
        }
        return mended;
    }

    /// <summary>Upgrade levels a build record keeps; older versions stored two.</summary>
    public const int MaxUpgradeLevels = 8;

    /// <summary>
    /// Records of one name are one record: later generator entries add their stock to the first (up to
    /// its capacity, mended after), later build entries go (every lookup reads the first). One warning
    /// per name. Returns the number of entries removed.
    /// </summary>
    public static int MergeDuplicates(SaveContainer r)
    {
        int merged = 0;
        if (r.generatorInfos.Count > 1)
        {
            var first = new Dictionary<string, int>(StringComparer.Ordinal);
            var list = r.generatorInfos;
            int kept = 0;
            Dictionary<string, int> times = null;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                string name = g.generatorName ?? "";
                if (first.TryGetValue(name, out int at))
                {
                    var keep = list[at];
                    long a = Math.Max(0, keep.count), b = Math.Max(0, g.count);
                    keep.count = a > long.MaxValue - b ? long.MaxValue : a + b;
                    times ??= new Dictionary<string, int>(StringComparer.Ordinal);
                    times[name] = times.TryGetValue(name, out int n) ? n + 1 : 2;
                    continue;
                }
                first[name] = kept;
                list[kept++] = g;
            }
            merged += list.Count - kept;
            list.RemoveRange(kept, list.Count - kept);
            if (times != null)
                foreach (var t in times)
                    Log.Warning($"The save record holds generator \"{t.Key}\" {Times(t.Value)}; its stock is kept once, in the first entry.");
        }
        if (r.buildInfos.Count > 1)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var list = r.buildInfos;
            int kept = 0;
            Dictionary<string, int> times = null;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                string name = b.buildName ?? "";
                if (!seen.Add(name))
                {
                    times ??= new Dictionary<string, int>(StringComparer.Ordinal);
                    times[name] = times.TryGetValue(name, out int n) ? n + 1 : 2;
                    continue;
                }
                list[kept++] = b;
            }
            merged += list.Count - kept;
            list.RemoveRange(kept, list.Count - kept);
            if (times != null)
                foreach (var t in times)
                    Log.Warning($"The save record holds build \"{t.Key}\" {Times(t.Value)}; the first entry, the one the game reads, is kept.");
        }
        return merged;
    }

    static string Times(int n) => n == 2 ? "twice" : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times";

    static int Int(string field, int v, int min, int max, ref int mended)
    {
        if (v >= min && v <= max) return v;
        int c = v < min ? min : max;
        Warn(field, v.ToString(System.Globalization.CultureInfo.InvariantCulture), c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mended++;
        return c;
    }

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
        if (v >= min && v <= max) return v;
        float c = float.IsNaN(v) ? fallback : v < min ? min : max;
        Warn(field, SaveFormat.Float(v), SaveFormat.Float(c));
        mended++;
        return c;
    }

    static Rgba Colour(string field, Rgba v, ref int mended)
    {
        static bool Ok(float x) => x >= 0f && x <= 1f;
        if (Ok(v.r) && Ok(v.g) && Ok(v.b) && Ok(v.a)) return v;
        static float Fix(float x) => float.IsNaN(x) ? 1f : Math.Clamp(x, 0f, 1f);
        var c = new Rgba(Fix(v.r), Fix(v.g), Fix(v.b), Fix(v.a));
        Log.Warning($"The saved {field} ({SaveFormat.Float(v.r)}, {SaveFormat.Float(v.g)}, {SaveFormat.Float(v.b)}, {SaveFormat.Float(v.a)}) is out of range; it is now ({SaveFormat.Float(c.r)}, {SaveFormat.Float(c.g)}, {SaveFormat.Float(c.b)}, {SaveFormat.Float(c.a)}).");
        mended++;
        return c;
    }

    static void Warn(string field, string was, string now)
        => Log.Warning($"The saved {field} {was} is out of range; it is now {now}.");
}
