/*
 * Turns balancing JSON into a checked GameBalancing, or throws a GameBalancingException that says
 * what is wrong and where. LoadDefault leads to LoadFile, which reads the text and hands it to
 * FromJson. FromJson starts from a new instance with its defaults, matches each JSON property to a
 * public field through a reflection table built once, and converts the value by the field's type
 * in ReadValue. Validate runs last, on the merged result, so defaults that the JSON left alone are
 * checked as well. The first problem found stops the load, and no partly filled instance is
 * returned.
 */
using System.Reflection;
using System.Text.Json;
using Engine;

/// <summary>A balancing file that cannot be used; the message names the file and the field.</summary>
public sealed class GameBalancingException : Exception
{
    /// <summary>
    /// The name handed in as the source. LoadFile passes the file name without its folder.
    /// </summary>
    public string File { get; }
    /// <summary>
    /// Null when the trouble concerns the whole file, such as a read error or broken JSON. List
    /// entries carry their index, as in levelExpNeeds[2].
    /// </summary>
    public string Field { get; }

    /// <summary>
    /// The problem text continues the sentence begun by the prefix, so a maxCountAI of -1 reads
    /// "balancing.json: field 'maxCountAI' must be 0 or more (is -1)".
    /// </summary>
    public GameBalancingException(string _file, string _field, string _problem, Exception _inner = null)
        : base(_field == null ? $"{_file}: {_problem}" : $"{_file}: field '{_field}' {_problem}", _inner)
    {
        File = _file;
        Field = _field;
    }
}

public sealed partial class GameBalancing
{
    /// <summary>Name of the shipped balancing file inside the asset folder.</summary>
    public const string DefaultFileName = "balancing.json";

    /// <summary>
    /// Built once per process, because the set of fields cannot change at run time. The keys are
    /// the exact C# field names, so renaming a public field also renames its JSON property.
    /// </summary>
    static readonly Dictionary<string, FieldInfo> jsonFields = CollectFields();

    static Dictionary<string, FieldInfo> CollectFields()
    {
        var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // The Instance flag leaves out constants and static members, such as DefaultFileName. A
        // new public instance field becomes loadable without any change here, provided ReadValue
        // handles its type.
        foreach (var f in typeof(GameBalancing).GetFields(BindingFlags.Public | BindingFlags.Instance))
            d.Add(f.Name, f);
        return d;
    }

    /// <summary>Loads the balancing file shipped in the asset folder.</summary>
    public static GameBalancing LoadDefault() => LoadFile(AssetPaths.Get(DefaultFileName));

    /// <summary>Loads and checks a balancing file.</summary>
    public static GameBalancing LoadFile(string _path)
    {
        string name = Path.GetFileName(_path);
        string json;
        // A missing file or folder arrives as an IOException and is wrapped below. Other
        // exceptions, such as an ArgumentException for an unusable path, pass through unwrapped.
        try { json = System.IO.File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameBalancingException(name, null, "cannot be read: " + e.Message, e);
        }
        return FromJson(json, name);
    }

    /// <summary>Reads balancing values from JSON text; fields left out keep their defaults, then every value is checked.</summary>
    public static GameBalancing FromJson(string _json, string _source = DefaultFileName)
    {
        JsonDocument doc;
        try
        {
            // Null text is parsed as empty text, which is invalid JSON and so ends in the same
            // GameBalancingException as any syntax error. Comments are allowed in the file, but
            // trailing commas are not.
            doc = JsonDocument.Parse(_json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The parser counts lines and positions from 0, hence the + 1 for people reading the
            // message. The position counts bytes, so it can run ahead of the visible column after
            // non-ASCII text.
            throw new GameBalancingException(_source, null,
                $"is not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}): {e.Message}", e);
        }

        using (doc)
        {
            // EnumerateObject throws an InvalidOperationException on any other kind of root, so an
            // array or a bare number is turned away first.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new GameBalancingException(_source, null, "must hold one JSON object of balancing fields");

            var result = new GameBalancing();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // An unknown name is an error rather than skipped, since a misspelt field would
                // otherwise keep its default unnoticed. The match is case-sensitive.
                if (!jsonFields.TryGetValue(prop.Name, out var field))
                    throw new GameBalancingException(_source, prop.Name, "is not a balancing field");
                // JsonDocument keeps repeated properties and enumerates each of them. Without this
                // check the last one would silently win.
                if (!seen.Add(prop.Name))
                    throw new GameBalancingException(_source, prop.Name, "appears twice");
                field.SetValue(result, ReadValue(prop.Value, field.FieldType, _source, prop.Name));
            }
            result.Validate(_source);
            return result;
        }
    }

    /// <summary>
    /// Returns a boxed value of exactly the field's type, as SetValue needs. JSON null matches none
    /// of the branches' accepted kinds, so it is refused for each type.
    /// </summary>
    static object ReadValue(JsonElement _v, Type _type, string _file, string _field)
    {
        if (_type == typeof(bool))
        {
            if (_v.ValueKind == JsonValueKind.True) return true;
            if (_v.ValueKind == JsonValueKind.False) return false;
            throw new GameBalancingException(_file, _field, "must be true or false");
        }
        if (_type == typeof(int))
        {
            // The kind is tested first because TryGetInt32 throws on a non-number. It returns
            // false for 2.5 or 3000000000, which then get the message below.
            if (_v.ValueKind == JsonValueKind.Number && _v.TryGetInt32(out int i)) return i;
            throw new GameBalancingException(_file, _field, "must be a whole number within the 32-bit range");
        }
        if (_type == typeof(long))
        {
            if (_v.ValueKind == JsonValueKind.Number && _v.TryGetInt64(out long l)) return l;
            throw new GameBalancingException(_file, _field, "must be a whole number within the 64-bit range");
        }
        if (_type == typeof(float))
        {
            if (_v.ValueKind == JsonValueKind.Number && _v.TryGetDouble(out double d))
            {
                // The cast can overflow to infinity: 1e39 is a valid double but too large for a
                // float, so finiteness is tested after the cast.
                float f = (float)d;
                if (float.IsFinite(f)) return f;
            }
            throw new GameBalancingException(_file, _field, "must be a finite number");
        }
        if (_type.IsEnum)
        {
            if (_v.ValueKind == JsonValueKind.String)
            {
                string s = _v.GetString();
                // Names are compared one by one because Enum.Parse alone would also accept numeric
                // text such as "1".
                foreach (var n in Enum.GetNames(_type))
                    if (n == s) return Enum.Parse(_type, n);
            }
            throw new GameBalancingException(_file, _field, "must be one of " + string.Join(", ", Enum.GetNames(_type)));
        }
        if (_type == typeof(List<int>))
        {
            if (_v.ValueKind != JsonValueKind.Array)
                throw new GameBalancingException(_file, _field, "must be a list of whole numbers");
            var list = new List<int>(_v.GetArrayLength());
            int index = 0;
            foreach (var item in _v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int n))
                    throw new GameBalancingException(_file, $"{_field}[{index}]", "must be a whole number within the 32-bit range");
                list.Add(n);
                index++;
            }
            return list;
        }
        // Reached when the JSON sets a field whose type has no branch above. Add a branch when
        // giving GameBalancing a field of a new type.
        throw new GameBalancingException(_file, _field, $"has a type ({_type.Name}) the loader cannot read");
    }

    /// <summary>Checks every value against the range the game can work with.</summary>
    public void Validate(string _file = DefaultFileName)
    {
        // The negated comparison also rejects NaN, for which v > 0 is false; v <= 0 would let it
        // through.
        void Positive(float v, string n) { if (!(v > 0f)) throw new GameBalancingException(_file, n, $"must be greater than 0 (is {v})"); }
        void NotNegative(float v, string n) { if (!(v >= 0f)) throw new GameBalancingException(_file, n, $"must be 0 or more (is {v})"); }
        void AtLeast(long v, long min, string n) { if (v < min) throw new GameBalancingException(_file, n, $"must be {min} or more (is {v})"); }

        Positive(speedToBuy, nameof(speedToBuy));
        NotNegative(buyAcceleration, nameof(buyAcceleration));
        Positive(durationLimitedOffer, nameof(durationLimitedOffer));
        NotNegative(minTimeBeforeSpecialItem, nameof(minTimeBeforeSpecialItem));
        NotNegative(maxTimeBeforeSpecialItem, nameof(maxTimeBeforeSpecialItem));
        // Both bounds may be equal. The merged values are compared, so a file that sets only the
        // minimum to 200 fails against the default maximum of 120.
        if (maxTimeBeforeSpecialItem < minTimeBeforeSpecialItem)
            throw new GameBalancingException(_file, nameof(maxTimeBeforeSpecialItem),
                $"must not be below minTimeBeforeSpecialItem ({maxTimeBeforeSpecialItem} < {minTimeBeforeSpecialItem})");
        AtLeast(minimumCoinsOnCoinBag, 0, nameof(minimumCoinsOnCoinBag));
        AtLeast(consumablePowerRadius, 1, nameof(consumablePowerRadius));
        AtLeast(consumablePowerTime, 1, nameof(consumablePowerTime));
        AtLeast(maxAttractedDropOnPlayer, 1, nameof(maxAttractedDropOnPlayer));

        // The default list is empty, so a balancing file must supply this field to pass.
        if (levelExpNeeds == null || levelExpNeeds.Count == 0)
            throw new GameBalancingException(_file, nameof(levelExpNeeds), "must list the experience of at least one level");
        for (int i = 0; i < levelExpNeeds.Count; i++)
            AtLeast(levelExpNeeds[i], 1, $"{nameof(levelExpNeeds)}[{i}]");

        AtLeast(baseMaxStockWoodOnAI, 1, nameof(baseMaxStockWoodOnAI));
        NotNegative(factorMaxStockWoodOnAI, nameof(factorMaxStockWoodOnAI));
        AtLeast(maxCountAI, 0, nameof(maxCountAI));

        // The step ratios divide upgrade levels; the modulo divides player levels.
        AtLeast(upgradeBuildStepRatio, 1, nameof(upgradeBuildStepRatio));
        // All three step ratios default to 0, which fails here, so the file must set each of them.
        AtLeast(sawmillBuildStepRatio, 1, nameof(sawmillBuildStepRatio));
        AtLeast(lumberjackStockBuildStepRatio, 1, nameof(lumberjackStockBuildStepRatio));
        AtLeast(startLevelGainConsumablePower, 1, nameof(startLevelGainConsumablePower));
        // Both shockwave formulas divide by this value, and 0 would throw a DivideByZeroException.
        // With start 4 and modulo 4, level 12 has earned (12 - 4) / 4 + 1 = 3 charges.
        AtLeast(moduloLevelGainConsumablePower, 1, nameof(moduloLevelGainConsumablePower));

        AtLeast(basePlatformPrice, 0, nameof(basePlatformPrice));
        NotNegative(factorDistancePlatformPrice, nameof(factorDistancePlatformPrice));
        NotNegative(factorLevelPlatformPrice, nameof(factorLevelPlatformPrice));
        NotNegative(experiencePlatformPriceRatio, nameof(experiencePlatformPriceRatio));
        NotNegative(experienceBuildPriceRatio, nameof(experienceBuildPriceRatio));

        NotNegative(basePlayerForce, nameof(basePlayerForce));
        // The added amounts are multiplied by the level term, so barring negatives keeps a
        // statistic from falling as its level rises.
        NotNegative(addPlayerForce, nameof(addPlayerForce));
        NotNegative(basePullDropRange, nameof(basePullDropRange));
        NotNegative(addPullDropRange, nameof(addPullDropRange));
        NotNegative(baseSawmillSpeed, nameof(baseSawmillSpeed));
        NotNegative(addSawmillSpeed, nameof(addSawmillSpeed));
        AtLeast(baseSawmillStock, 0, nameof(baseSawmillStock));
        // Stock factors are exponents of the level, not multipliers. The default 2 gives 100, 400
        // and 900 at levels 1, 2 and 3, while 0 keeps the capacity at its base.
        NotNegative(factorSawmillStock, nameof(factorSawmillStock));
        AtLeast(baseLumberStock, 0, nameof(baseLumberStock));
        NotNegative(factorLumberStock, nameof(factorLumberStock));
        NotNegative(baseLumberSpeed, nameof(baseLumberSpeed));
        NotNegative(addLumberSpeed, nameof(addLumberSpeed));
        NotNegative(baseLumberForce, nameof(baseLumberForce));
        NotNegative(addLumberForce, nameof(addLumberForce));

        AtLeast(basePlayerForcePrice, 0, nameof(basePlayerForcePrice));
        // Price factors are exponents too. With base 50 and factor 1, the price at level 3 is 150
        // before rounding, and factor 0 makes it the same at every level.
        NotNegative(factorPlayerForcePrice, nameof(factorPlayerForcePrice));
        AtLeast(basePlayerPullDropPrice, 0, nameof(basePlayerPullDropPrice));
        NotNegative(factorPlayerPullDropPrice, nameof(factorPlayerPullDropPrice));
        AtLeast(baseSawmillSpeedPrice, 0, nameof(baseSawmillSpeedPrice));
        NotNegative(factorSawmillSpeedPrice, nameof(factorSawmillSpeedPrice));
        AtLeast(baseSawmillStockPrice, 0, nameof(baseSawmillStockPrice));
        NotNegative(factorSawmillStockPrice, nameof(factorSawmillStockPrice));
        AtLeast(baseLumberCountPrice, 0, nameof(baseLumberCountPrice));
        NotNegative(factorLumberCountPrice, nameof(factorLumberCountPrice));
        AtLeast(baseLumberStockPrice, 0, nameof(baseLumberStockPrice));
        NotNegative(factorLumberStockPrice, nameof(factorLumberStockPrice));
        AtLeast(baseLumberSpeedPrice, 0, nameof(baseLumberSpeedPrice));
        NotNegative(factorLumberSpeedPrice, nameof(factorLumberSpeedPrice));
        AtLeast(baseLumberForcePrice, 0, nameof(baseLumberForcePrice));
        NotNegative(factorLumberForcePrice, nameof(factorLumberForcePrice));
        AtLeast(baseExperienceUpgrade, 0, nameof(baseExperienceUpgrade));
        NotNegative(factorExperienceUpgrade, nameof(factorExperienceUpgrade));

        // Every stock, price and experience up to the highest upgrade level must stay within 64 bits.
        AtLeast(maxUpgradeLevel, 1, nameof(maxUpgradeLevel));
        // Repeats the base * level^factor formula in double, which does not wrap as long does. The
        // limit lies just under 2^63, about 9.223e18, and the negated test also catches NaN. For
        // base 100 at level 1001, factor 5 gives about 1e17 and passes, while factor 6 gives about
        // 1e20 and fails.
        void Fits(long b, float factor, int level, string n)
        {
            double v = b * Math.Pow(level, factor);
            if (!(v < 9.2e18)) throw new GameBalancingException(_file, n, $"gives more than the 64-bit range at upgrade level {level}");
        }
        int top = maxUpgradeLevel;
        // Stocks are tested one level higher because StockTerm uses level + 1 for the next value.
        // Prices and experience use the saved level itself, so top is enough for them.
        Fits(baseSawmillStock, factorSawmillStock, top + 1, nameof(factorSawmillStock));
        Fits(baseLumberStock, factorLumberStock, top + 1, nameof(factorLumberStock));
        Fits(basePlayerForcePrice, factorPlayerForcePrice, top, nameof(factorPlayerForcePrice));
        Fits(basePlayerPullDropPrice, factorPlayerPullDropPrice, top, nameof(factorPlayerPullDropPrice));
        Fits(baseSawmillSpeedPrice, factorSawmillSpeedPrice, top, nameof(factorSawmillSpeedPrice));
        Fits(baseSawmillStockPrice, factorSawmillStockPrice, top, nameof(factorSawmillStockPrice));
        Fits(baseLumberCountPrice, factorLumberCountPrice, top, nameof(factorLumberCountPrice));
        Fits(baseLumberStockPrice, factorLumberStockPrice, top, nameof(factorLumberStockPrice));
        Fits(baseLumberSpeedPrice, factorLumberSpeedPrice, top, nameof(factorLumberSpeedPrice));
        Fits(baseLumberForcePrice, factorLumberForcePrice, top, nameof(factorLumberForcePrice));
        Fits(baseExperienceUpgrade, factorExperienceUpgrade, top, nameof(factorExperienceUpgrade));
    }
}
