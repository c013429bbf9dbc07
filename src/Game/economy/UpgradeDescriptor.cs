using Zelkit;

/// <summary>
/// One of the eight upgrades of the hut: its name, the saved level it raises, the statistic it
/// shows, its price and experience rules and its row on the upgrade screen. The balancing, the
/// screen, its layout and the debug console all read this table.
/// </summary>
public sealed class UpgradeDescriptor
{
    public const string WoodGenerator = "WoodGenerator";
    public const string WoodStockLumber = "WoodStockLumber";

    /// <summary>The key the screen, the balancing and the statistics event use, e.g. "PlayerForce".</summary>
    public readonly string upgradeName;
    /// <summary>The saved level's field of <see cref="SaveContainer.Progression"/>, the debug console's key.</summary>
    public readonly string levelField;
    /// <summary>The row's display name.</summary>
    public readonly string displayName;
    /// <summary>"WoodGenerator" or "WoodStockLumber" when the row needs that build; empty otherwise.</summary>
    public readonly string buildNeedToAccess;
    /// <summary>The row's badge: 0 axe, 1 coin, 2 wood, 3 golden axe.</summary>
    public readonly int icon;
    /// <summary>The lumberjack count stops at the balancing's most AI lumberjacks; the others have no maximum.</summary>
    public readonly bool cappedByMaxCountAI;

    readonly Func<SaveContainer.Progression, int> getLevel;
    readonly Action<SaveContainer.Progression, int> setLevel;
    readonly Func<GameBalancing, long> basePrice;
    readonly Func<GameBalancing, float> priceFactor;
    readonly Func<GameBalancing, SaveContainer.Progression, bool, float> stat;

    UpgradeDescriptor(string _name, string _levelField, string _display, string _need, int _icon,
        Func<SaveContainer.Progression, int> _get, Action<SaveContainer.Progression, int> _set,
        Func<GameBalancing, long> _basePrice, Func<GameBalancing, float> _priceFactor,
        Func<GameBalancing, SaveContainer.Progression, bool, float> _stat, bool _capped = false)
    {
        upgradeName = _name;
        levelField = _levelField;
        displayName = _display;
        buildNeedToAccess = _need;
        icon = _icon;
        getLevel = _get;
        setLevel = _set;
        basePrice = _basePrice;
        priceFactor = _priceFactor;
        stat = _stat;
        cappedByMaxCountAI = _capped;
    }

    /// <summary>The upgrades in the screen's display order.</summary>
    public static readonly UpgradeDescriptor[] All =
    {
        new("PlayerForce", "playerForceLevel", "力量", "", 0,
            p => p.playerForceLevel, (p, v) => p.playerForceLevel = v,
            gb => gb.basePlayerForcePrice, gb => gb.factorPlayerForcePrice,
            (gb, p, next) => gb.GeStatPlayerForce(next, 0f)),
        new("PlayerPullRange", "playerPullDropLevel", "拾取范围", "", 1,
            p => p.playerPullDropLevel, (p, v) => p.playerPullDropLevel = v,
            gb => gb.basePlayerPullDropPrice, gb => gb.factorPlayerPullDropPrice,
            (gb, p, next) => gb.GetStatPullRange(next)),
        new("SawmillSpeed", "sawmillSpeedLevel", "锯木速度", WoodGenerator, 2,
            p => p.sawmillSpeedLevel, (p, v) => p.sawmillSpeedLevel = v,
            gb => gb.baseSawmillSpeedPrice, gb => gb.factorSawmillSpeedPrice,
            (gb, p, next) => gb.GetStatSawmillSpeed(next)),
        new("SawmillStock", "sawmillStockLevel", "锯木库存", WoodGenerator, 2,
            p => p.sawmillStockLevel, (p, v) => p.sawmillStockLevel = v,
            gb => gb.baseSawmillStockPrice, gb => gb.factorSawmillStockPrice,
            (gb, p, next) => gb.GetStatSawmillStock(next)),
        new("LumberCount", "lumberCountLevel", "伐木工人数", WoodStockLumber, 3,
            p => p.lumberCountLevel, (p, v) => p.lumberCountLevel = v,
            gb => gb.baseLumberCountPrice, gb => gb.factorLumberCountPrice,
            (gb, p, next) => next ? p.lumberCountLevel + 1 : p.lumberCountLevel, _capped: true),
        new("LumberStock", "lumberStockLevel", "伐木工库存", WoodStockLumber, 2,
            p => p.lumberStockLevel, (p, v) => p.lumberStockLevel = v,
            gb => gb.baseLumberStockPrice, gb => gb.factorLumberStockPrice,
            (gb, p, next) => gb.GetStatLumberStock(next)),
        new("LumberSpeed", "lumberSpeedLevel", "伐木工速度", WoodStockLumber, 3,
            p => p.lumberSpeedLevel, (p, v) => p.lumberSpeedLevel = v,
            gb => gb.baseLumberSpeedPrice, gb => gb.factorLumberSpeedPrice,
            (gb, p, next) => gb.GetStatLumberSpeed(next)),
        new("LumberForce", "lumberForceLevel", "伐木工力量", WoodStockLumber, 0,
            p => p.lumberForceLevel, (p, v) => p.lumberForceLevel = v,
            gb => gb.baseLumberForcePrice, gb => gb.factorLumberForcePrice,
            (gb, p, next) => gb.GetStatLumberForce(next)),
    };

    /// <summary>The upgrade of that name, or null.</summary>
    public static UpgradeDescriptor Find(string _upgradeName)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].upgradeName == _upgradeName) return All[i];
        return null;
    }

    /// <summary>The upgrade kept in that saved level field, or null.</summary>
    public static UpgradeDescriptor FindByLevelField(string _levelField)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].levelField == _levelField) return All[i];
        return null;
    }

    public int Level(SaveContainer.Progression _p) => getLevel(_p);

    public void SetLevel(SaveContainer.Progression _p, int _level) => setLevel(_p, _level);

    public long BasePrice(GameBalancing _gb) => basePrice(_gb);

    public float PriceFactor(GameBalancing _gb) => priceFactor(_gb);

    /// <summary>The statistic at the saved level, or after the next purchase with <paramref name="_next"/>.</summary>
    public float Stat(GameBalancing _gb, SaveContainer.Progression _p, bool _next) => stat(_gb, _p, _next);

    /// <summary>One level more; the lumberjack count no higher than the most AI lumberjacks.</summary>
    public void Raise(SaveContainer.Progression _p, int _maxCountAI)
    {
        int level = getLevel(_p) + 1;
        if (cappedByMaxCountAI && level > _maxCountAI) level = _maxCountAI;
        setLevel(_p, level);
    }

    /// <summary>Whether the upgrade is at its maximum: only the lumberjack count has one.</summary>
    public bool AtMaximum(SaveContainer.Progression _p, int _maxCountAI) => cappedByMaxCountAI && getLevel(_p) >= _maxCountAI;
}
