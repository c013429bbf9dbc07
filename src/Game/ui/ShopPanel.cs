using Engine;

public enum ShopType
{
    Weapon = 0,
    Skin = 1,
}

/// <summary>One weapon or skin of the shop.</summary>
public sealed class ShopItemData
{
    public int id;
    public string name;
    public ShopType shopType;
    public int needVideoNums;
    public float skill;

    public ShopItemData(int _id, string _name, ShopType _shopType, int _needVideoNums, float _skill)
    {
        id = _id;
        name = _name;
        shopType = _shopType;
        needVideoNums = _needVideoNums;
        skill = _skill;
    }
}

/// <summary>The skin and weapon shop: the item table and the equipped ids.</summary>
public class ShopPanel : Component
{
    public static ShopPanel Instance;

    public List<ShopItemData> shopItemDatas = new();
    /// <summary>Equipped skin id; 0 is the basic skin.</summary>
    public int skinUseId;
    /// <summary>Equipped weapon id; 0 is the basic weapon.</summary>
    public int weapsonUseId;

    protected internal override void Awake()
    {
        Instance = this;
        BuildItemTable(shopItemDatas);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static void BuildItemTable(List<ShopItemData> _items)
    {
        _items.Clear();
        _items.Add(new ShopItemData(0, "基础武器", ShopType.Weapon, 0, 0f));
        _items.Add(new ShopItemData(1, "消防斧", ShopType.Weapon, 1, 1f));
        _items.Add(new ShopItemData(2, "武士刀", ShopType.Weapon, 2, 3f));
        _items.Add(new ShopItemData(3, "死神镰刀", ShopType.Weapon, 3, 5f));
        _items.Add(new ShopItemData(4, "金龙斧", ShopType.Weapon, 4, 7f));
        _items.Add(new ShopItemData(5, "干将", ShopType.Weapon, 5, 10f));
        _items.Add(new ShopItemData(0, "基础皮肤", ShopType.Skin, 0, 0f));
        _items.Add(new ShopItemData(1, "忍者", ShopType.Skin, 1, 0.5f));
        _items.Add(new ShopItemData(2, "侠客", ShopType.Skin, 2, 1f));
        _items.Add(new ShopItemData(3, "消防员", ShopType.Skin, 3, 1.5f));
        _items.Add(new ShopItemData(4, "铁帽将", ShopType.Skin, 4, 2f));
        _items.Add(new ShopItemData(5, "大海贼", ShopType.Skin, 5, 3f));
    }

    /// <summary>Bonus of the weapon with this id; 0 when there is none.</summary>
    public float GetWeaponItemLevel(int id) => GetItemLevel(ShopType.Weapon, id);

    /// <summary>Bonus of the skin with this id; 0 when there is none.</summary>
    public float GetSkinItemLevel(int id) => GetItemLevel(ShopType.Skin, id);

    float GetItemLevel(ShopType _type, int _id)
    {
        for (int i = 0; i < shopItemDatas.Count; i++)
        {
            var d = shopItemDatas[i];
            if (d.shopType == _type && d.id == _id) return d.skill;
        }
        return 0f;
    }
}
