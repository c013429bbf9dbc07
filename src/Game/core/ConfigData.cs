/// <summary>Keys of the values kept in the stored preferences (integers, apart from the save file).</summary>
public static class ConfigData
{
    /// <summary>0 until the first ground plate is bought with coins, then 1.</summary>
    public static readonly string coinBuyRoad = "island_coinBuyRoad";
    /// <summary>Remaining uses of the daily skill.</summary>
    public static readonly string playSkillCount = "island_playSkillCount";
    /// <summary>Day of the month the daily skill check last ran; 0 before the first run.</summary>
    public static readonly string LoginTime = "island_LoginTime";
    public static readonly string IsGuidDay = "island_IsGuidDay";
    /// <summary>Prefix of the per-item keys: prefix + "Weapon" or "Skin" + "_" + item id.</summary>
    public static readonly string shopId = "island_shopId";
    public static readonly string useSkinId = "island_useSkinId";
    public static readonly string useWeaponId = "island_useWeaponId";

    /// <summary>Key of the number of advertisements watched for one shop item.</summary>
    public static string ShopItemKey(string kind, int id) => shopId + kind + "_" + id;
}
