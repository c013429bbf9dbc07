using Zelkit;

/// <summary>
/// Every tuning value of the economy and of the player's and AI lumberjacks' statistics, with
/// the formulas that turn the saved upgrade levels into statistics, prices and experience.
/// A new instance holds the defaults; the game loads its values from the balancing file.
/// </summary>
public sealed partial class GameBalancing
{
    // General ------------------------------------------------------------------------------
    public bool showVirtualStick = false;
    public StartScreen.eTutoOnScreen tutoOnStartScreen = StartScreen.eTutoOnScreen.None;
    public bool disableTapToPlayText = false;
    public float speedToBuy = 10f;
    public float buyAcceleration = 1f;
    public float durationLimitedOffer = 15f;
    public float minTimeBeforeSpecialItem = 30f;
    public float maxTimeBeforeSpecialItem = 120f;
    public long minimumCoinsOnCoinBag = 30;
    public int consumablePowerRadius = 15;
    public int consumablePowerTime = 3;
    public int maxAttractedDropOnPlayer = 30;
    public List<int> levelExpNeeds = new();
    public long baseMaxStockWoodOnAI = 15;
    public float factorMaxStockWoodOnAI = 1.5f;
    public int maxCountAI = 10;
    public int upgradeBuildStepRatio = 0;
    public int sawmillBuildStepRatio = 0;
    public int lumberjackStockBuildStepRatio = 0;
    public long basePlatformPrice = 10;
    public float factorDistancePlatformPrice = 2.5f;
    public float factorLevelPlatformPrice = 3f;
    public float experiencePlatformPriceRatio = 0.01f;
    public float experienceBuildPriceRatio = 0.0025f;
    public int startLevelGainConsumablePower = 4;
    public int moduloLevelGainConsumablePower = 4;
    /// <summary>Highest level of every upgrade but the lumberjack count (which stops at <see cref="maxCountAI"/>).</summary>
    public int maxUpgradeLevel = 1000;

    // Statistics ---------------------------------------------------------------------------
    public float basePlayerForce = 1f;
    public float addPlayerForce = 0.2f;
    public float basePullDropRange = 1.5f;
    public float addPullDropRange = 0.1f;
    public float baseSawmillSpeed = 0.5f;
    public float addSawmillSpeed = 0.1f;
    public long baseSawmillStock = 100;
    public float factorSawmillStock = 2f;
    public long baseLumberStock = 50;
    public float factorLumberStock = 2f;
    public float baseLumberSpeed = 2f;
    public float addLumberSpeed = 0.1f;
    public float baseLumberForce = 1f;
    public float addLumberForce = 0.1f;

    // Upgrade prices -------------------------------------------------------------------------
    public long basePlayerForcePrice = 50;
    public float factorPlayerForcePrice = 1f;
    public long basePlayerPullDropPrice = 50;
    public float factorPlayerPullDropPrice = 1f;
    public long baseSawmillSpeedPrice = 50;
    public float factorSawmillSpeedPrice = 1f;
    public long baseSawmillStockPrice = 50;
    public float factorSawmillStockPrice = 1f;
    public long baseLumberCountPrice = 50;
    public float factorLumberCountPrice = 1f;
    public long baseLumberStockPrice = 50;
    public float factorLumberStockPrice = 1f;
    public long baseLumberSpeedPrice = 50;
    public float factorLumberSpeedPrice = 1f;
    public long baseLumberForcePrice = 50;
    public float factorLumberForcePrice = 1f;

    // Upgrade experience ---------------------------------------------------------------------
    public long baseExperienceUpgrade = 10;
    public float factorExperienceUpgrade = 1f;

    static SaveContainer.Progression Progression => SaveManager.saveContainer.progression;

    // Level terms: linear formulas use L - 1 now and L next; stock formulas use L now and L + 1 next.
    static float LinearTerm(int _level, bool _next) => _next ? _level : _level - 1;
    static float StockTerm(int _level, bool _next) => _next ? _level + 1 : _level;

    static long PowToLong(float _x, float _exponent) => (long)MathF.Pow(_x, _exponent);

    // Statistics ---------------------------------------------------------------------------

    /// <summary>Damage of one stroke of the player; <paramref name="extendWeaponLel"/> is the equipped weapon's bonus.</summary>
    public float GeStatPlayerForce(bool _next, float extendWeaponLel)
        => basePlayerForce + addPlayerForce * (LinearTerm(Progression.playerForceLevel, _next) + extendWeaponLel);

    /// <summary>Radius within which drops fly to the player, with the equipped skin's bonus.</summary>
    public float GetStatPullRange(bool _next)
    {
        float skin = 0f;
        var shop = ShopPanel.Instance;
        if (shop != null && shop.skinUseId != 0) skin = shop.GetSkinItemLevel(shop.skinUseId);
        return basePullDropRange + addPullDropRange * (skin + LinearTerm(Progression.playerPullDropLevel, _next));
    }

    /// <summary>Wood per second of the sawmill.</summary>
    public float GetStatSawmillSpeed(bool _next) => SawmillSpeedAt(Progression.sawmillSpeedLevel, _next);

    /// <summary>Sawmill capacity.</summary>
    public long GetStatSawmillStock(bool _next) => SawmillStockAt(Progression.sawmillStockLevel, _next);

    /// <summary>Lumber house capacity.</summary>
    public long GetStatLumberStock(bool _next) => LumberStockAt(Progression.lumberStockLevel, _next);

    /// <summary>The sawmill's rate at a speed-upgrade level, for records other than the live one.</summary>
    public float SawmillSpeedAt(int _level, bool _next = false)
        => baseSawmillSpeed + addSawmillSpeed * LinearTerm(_level, _next);

    /// <summary>The sawmill's capacity at a stock-upgrade level.</summary>
    public long SawmillStockAt(int _level, bool _next = false)
        => baseSawmillStock * PowToLong(StockTerm(_level, _next), factorSawmillStock);

    /// <summary>The lumber house's capacity at a stock-upgrade level.</summary>
    public long LumberStockAt(int _level, bool _next = false)
        => baseLumberStock * PowToLong(StockTerm(_level, _next), factorLumberStock);

    /// <summary>AI lumberjack movement speed.</summary>
    public float GetStatLumberSpeed(bool _next)
        => baseLumberSpeed + addLumberSpeed * LinearTerm(Progression.lumberSpeedLevel, _next);

    /// <summary>Damage of one AI stroke.</summary>
    public float GetStatLumberForce(bool _next)
        => baseLumberForce + addLumberForce * LinearTerm(Progression.lumberForceLevel, _next);

    // Upgrades -----------------------------------------------------------------------------

    /// <summary>Price base, exponent and saved level of an upgrade; false for a name that is no upgrade.</summary>
    bool TryGetUpgrade(string _upgradeName, out long _basePrice, out float _factor, out int _level)
    {
        var upgrade = UpgradeDescriptor.Find(_upgradeName);
        if (upgrade == null) { _basePrice = 0; _factor = 0f; _level = 0; return false; }
        _basePrice = upgrade.BasePrice(this);
        _factor = upgrade.PriceFactor(this);
        _level = upgrade.Level(Progression);
        return true;
    }

    /// <summary>Price of the next purchase of an upgrade, kept to three significant digits; 0 for an unknown name.</summary>
    public long GetUpgradeCurrentPrice(string _upgradeName)
    {
        if (!TryGetUpgrade(_upgradeName, out long basePrice, out float factor, out int level)) return 0;
        long price = basePrice * PowToLong(level, factor);
        return UnitPrefix.SetNearLongOrder(price, true);
    }

    /// <summary>Experience granted by the next purchase of an upgrade; 0 for an unknown name.</summary>
    public long GetExperienceUpgrade(string _upgradeName)
    {
        if (!TryGetUpgrade(_upgradeName, out _, out _, out int level)) return 0;
        return baseExperienceUpgrade * PowToLong(level, factorExperienceUpgrade);
    }

    // Shockwave charges --------------------------------------------------------------------

    /// <summary>Whether the current player level earns a shockwave charge.</summary>
    public bool CheckCanGetConsumablePower()
    {
        int d = Progression.playerLevel - startLevelGainConsumablePower;
        return d >= 0 && d % moduloLevelGainConsumablePower == 0;
    }

    /// <summary>How many charges all levels up to the current one have earned.</summary>
    public int GetConsumablePowerByOldVersion()
    {
        int d = Progression.playerLevel - startLevelGainConsumablePower;
        if (d < 0) return 0;
        return d / moduloLevelGainConsumablePower + 1;
    }
}
