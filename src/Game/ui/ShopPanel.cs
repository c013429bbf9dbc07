/*
 * Sells weapons and skins for watched videos and equips them. ShopPanel owns the item table and
 * the equipped ids, and Display hands each ShopItem card its data. A click on an unowned card
 * plays a video, and each success adds one to that item's count in PlayerPrefs; a click on an
 * owned card asks the panel to equip it. Cards work out their owned and equipped state from the
 * stored count and the panel's ids, so they must be redrawn after either changes. ScrollRectTools
 * only moves between the two pages and touches no shop data.
 */
using System.Globalization;
using Engine;
using Zelkit;

public enum ShopType
{
    Weapon = 0,
    Skin = 1,
}

/// <summary>One weapon or skin of the shop.</summary>
public sealed class ShopItemData
{
    /// <summary>
    /// Unique only within a shop type: both the weapons and the skins use 0 to 5, so a lookup needs
    /// the type as well.
    /// </summary>
    public int id;
    public string name;
    public ShopType shopType;
    /// <summary>
    /// Videos needed to own the item; 0 means owned from the start, since a missing count reads as
    /// 0.
    /// </summary>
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

/// <summary>
/// The skin and weapon shop: six weapons and six skins, each unlocked by a number of watched videos
/// (counted in the stored preferences) and then equipped. Two pages, weapons and skins.
/// </summary>
public class ShopPanel : Component, IBackClosable, IPlayerHolder
{
    public static ShopPanel Instance;

    public GameObject panel;
    /// <summary>
    /// Cards, sprites and data are matched by index, so the order of this list must follow
    /// BuildItemTable: weapons at 0 to 5, skins at 6 to 11.
    /// </summary>
    public List<ShopItem> shopItems = new();
    public List<Sprite> sprites = new();
    public List<ShopItemData> shopItemDatas = new();
    public bool isShow;
    /// <summary>Equipped skin id; 0 is the basic skin.</summary>
    public int skinUseId;
    /// <summary>Equipped weapon id; 0 is the basic weapon.</summary>
    public int weapsonUseId;
    public float scale = 0.8f;

    public bool IsOpenForBack => isShow;
    public bool HoldsPlayer => isShow;
    public Transform BackTransform => panel != null ? panel.transform : transform;
    public void CloseByBack() => Hide();

    protected internal override void Awake()
    {
        Instance = this;
        weapsonUseId = PlayerPrefs.GetInt(ConfigData.useWeaponId, 0);
        skinUseId = PlayerPrefs.GetInt(ConfigData.useSkinId, 0);
        // Clears the list before filling it, so entries put there beforehand are lost.
        BuildItemTable(shopItemDatas);
        if (!UIManager.backPanels.Contains(this)) UIManager.backPanels.Add(this);
    }

    protected internal override void OnDestroy()
    {
        // The panel list is static and outlives this object, so the entry has to be taken out
        // here.
        UIManager.backPanels.Remove(this);
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        var ref_ = new Vec2(1080f, CanvasScaler.DefaultReferenceHeight);
        var scaler = GetComponentInParent<CanvasScaler>(true);
        if (scaler != null) ref_ = scaler.referenceResolution;
        // The cast keeps the division from dropping its fraction. A screen width of 0 falls back
        // to the reference shape, which makes the scale 1.
        float screenRatio = Screen.width > 0 ? (float)Screen.height / Screen.width : ref_.y / ref_.x;
        // Below 1 on screens taller than the reference: 1080x1920 against a 1080x2400 screen gives
        // 1.778 / 2.222 = 0.8. Cards shrink only in that case.
        scale = ref_.y / ref_.x / screenRatio;
    }

    /// <summary>
    /// The ids are part of the preference keys and of the saved equipped choice, so renumbering an
    /// item would change what players own and wear.
    /// </summary>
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

    public void Display()
    {
        isShow = true;
        if (panel != null) panel.SetActive(true);
        // Stops at the shorter of the two lists. A card without a sprite gets null, and Init then
        // leaves its icon as it is.
        for (int i = 0; i < shopItems.Count && i < shopItemDatas.Count; i++)
            if (shopItems[i] != null) shopItems[i].Init(shopItemDatas[i], i < sprites.Count ? sprites[i] : null, this, scale);
        if (Player.Instance != null) Player.Instance.SetModeVoid(this);
    }

    public void Hide()
    {
        if (Player.Instance != null) Player.Instance.SetModeMove(this);
        isShow = false;
        if (panel != null) panel.SetActive(false);
    }

    /// <summary>Equips an item of a type.</summary>
    public void RefreshItem(ShopType type, int curId)
    {
        // The card of the old item is looked up before the id changes, because afterwards nothing
        // tells which card must lose its equipped mark.
        int equipped = type == ShopType.Weapon ? weapsonUseId : skinUseId;
        ShopItem previous = null;
        for (int i = 0; i < shopItems.Count; i++)
        {
            var s = shopItems[i];
            if (s != null && s.shopType == type && s.productId == equipped) { previous = s; break; }
        }
        // When no card matches the equipped item, the method ends here and the choice stays as it
        // was.
        if (previous == null) return;
        if (type == ShopType.Weapon)
        {
            PlayerPrefs.SetInt(ConfigData.useWeaponId, curId);
            weapsonUseId = curId;
            if (Player.Instance != null) Player.Instance.SwitchAxe();
        }
        else
        {
            PlayerPrefs.SetInt(ConfigData.useSkinId, curId);
            skinUseId = curId;
            if (PlayerSkin.Instance != null) PlayerSkin.Instance.ChoosePlayer(curId);
            if (Player.Instance != null) Player.Instance.RefreshPullRange();
        }
        // Must follow the id change, since the card compares its own id with the panel's. The
        // newly equipped card is redrawn by its own click handler.
        previous.RefreshItem();
        PlayerPrefs.Save();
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
            // Type and id must both match: id 3 gives 5 for a weapon but 1.5 for a skin.
            if (d.shopType == _type && d.id == _id) return d.skill;
        }
        return 0f;
    }
}

/// <summary>One card of the shop: icon, name, bonus, videos watched and the equip state.</summary>
public class ShopItem : Component
{
    public const string AdsName = "shop_mfzs";

    public int productId;
    public string productName = "";
    public ShopType shopType;
    public Button Btn_AdsVideo, Btn_AdsVideo2;
    public Text title, Txt_Buyed, Txt_videoNum, Txt_desc;
    public Image icon;
    public string adsName = AdsName;
    /// <summary>
    /// Both are derived by RefreshItem and are not stored; the stored facts are the video count and
    /// the equipped id.
    /// </summary>
    public bool isGet, isUse;
    public ShopItemData shopItemData;
    public ShopPanel shopPanel;
    public float offsetScale = 0.08f;

    protected internal override void Awake()
    {
        var t = transform;
        // A child found at the path replaces the reference; otherwise the one already assigned
        // stays.
        title = Find<Text>(t, "InAppProductShockWave/Name") ?? title;
        icon = Find<Image>(t, "InAppProductShockWave/AnimatedIcons/Icon") ?? icon;
        Btn_AdsVideo = Find<Button>(t, "InAppProductShockWave/PriceContainer (1)") ?? Btn_AdsVideo;
        Btn_AdsVideo2 = Find<Button>(t, "InAppProductShockWave") ?? Btn_AdsVideo2;
        Txt_Buyed = Find<Text>(t, "InAppProductShockWave/PriceContainer (1)/Txt_Buyed") ?? Txt_Buyed;
        Txt_videoNum = Find<Text>(t, "InAppProductShockWave/PriceContainer (1)/Txt_videoNum") ?? Txt_videoNum;
        Txt_desc = Find<Text>(t, "InAppProductShockWave/Text_desc") ?? Txt_desc;
    }

    static T Find<T>(Transform root, string path) where T : Component
    {
        var c = root.Find(path);
        return c != null ? c.GetComponent<T>() : null;
    }

    /// <summary>
    /// Includes the type, so weapon 2 and skin 2 are counted apart. It reads shopType and
    /// productId, which Init must set before RefreshItem runs.
    /// </summary>
    public string PrefKey => ConfigData.ShopItemKey(shopType == ShopType.Weapon ? "Weapon" : "Skin", productId);

    public void Init(ShopItemData data, Sprite sprite, ShopPanel panel, float scale)
    {
        shopItemData = data;
        shopType = data.shopType;
        productId = data.id;
        productName = data.name;
        shopPanel = panel;
        if (icon != null && sprite != null) icon.sprite = sprite;
        if (scale < 1f)
        {
            // With the default offset a scale of 0.8 gives 0.85 * (0.08 + 0.8) = 0.748. At a scale
            // of 1 or more the card keeps its size.
            float k = 0.85f * (offsetScale + scale);
            transform.localScale = new Vec3(k, k, k);
        }
        RefreshItem();
    }

    public void RefreshItem()
    {
        if (shopItemData == null) return;
        int n = PlayerPrefs.GetInt(PrefKey, 0);
        // An item that needs 2 videos shows "1/2" after the first; at 2 it is owned and the equip
        // label takes the counter's place.
        isGet = n >= shopItemData.needVideoNums;
        if (Txt_desc != null) Txt_desc.gameObject.SetActive(productId != 0);
        string skill = shopItemData.skill.ToString(CultureInfo.InvariantCulture);
        if (shopType == ShopType.Skin)
        {
            if (icon != null) icon.SetNativeSize();
            // An equipped id alone is not enough: the item must also be owned to be shown as
            // equipped.
            isUse = isGet && shopPanel != null && shopPanel.skinUseId == productId;
            if (Txt_desc != null) Txt_desc.text = "获取资源范围+" + skill;
        }
        else
        {
            isUse = isGet && shopPanel != null && shopPanel.weapsonUseId == productId;
            if (Txt_desc != null) Txt_desc.text = "攻击力+" + skill;
        }
        if (Txt_videoNum != null) Txt_videoNum.text = n.ToString(CultureInfo.InvariantCulture) + "/" + shopItemData.needVideoNums.ToString(CultureInfo.InvariantCulture);
        if (title != null) title.text = shopItemData.name;
        Bind(Btn_AdsVideo);
        Bind(Btn_AdsVideo2);
        if (Txt_Buyed != null)
        {
            Txt_Buyed.gameObject.SetActive(isGet);
            Txt_Buyed.text = isUse ? "已装备" : "装备";
        }
        if (Txt_videoNum != null) Txt_videoNum.gameObject.SetActive(!isGet);
    }

    void Bind(Button b)
    {
        if (b == null) return;
        // Redraws happen often, and without clearing, each one would add another handler and a
        // single click would run several times.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(Btn_AdsVideo_Click);
        b.interactable = true;
    }

    public void Btn_AdsVideo_Click()
    {
        // One button serves two purposes: an owned item is equipped, an unowned one starts a
        // video. The panel redraws only the previously equipped card, so this card redraws itself
        // afterwards.
        if (isGet || isUse)
        {
            if (shopPanel != null) shopPanel.RefreshItem(shopType, productId);
            RefreshItem();
            return;
        }
        if (!ChannelSdk.IsAdReady(adsName))
        {
            if (TipsPanel.Instance != null) TipsPanel.Instance.DisPlay("广告未加载");
            return;
        }
        ChannelSdk.OpenAd(adsName, OnVideo);
    }

    void OnVideo(bool ok)
    {
        if (!ok)
        {
            Log.Info(tag + "广告打开失败");
            return;
        }
        // Adds one to the stored count, and only after a successful video. Reaching the needed
        // number makes the item owned but does not equip it; that takes another click.
        PlayerPrefs.SetInt(PrefKey, PlayerPrefs.GetInt(PrefKey, 0) + 1);
        PlayerPrefs.Save();
        RefreshItem();
        Log.Info(tag + "广告打开成功");
    }
}

/// <summary>The shop's two-page scroller: it eases to the chosen page and snaps to the nearer one after a drag.</summary>
public class ScrollRectTools : Component, IBeginDragHandler, IEndDragHandler
{
    public const string WeaponTitle = "武器库", SkinTitle = "皮肤库";

    public ScrollRect scrollRect;
    /// <summary>
    /// Scroll position of each page; the index is the page number and also picks the entry in
    /// toggle and btnGroups.
    /// </summary>
    public float[] array = { 0f, 0.95f };
    public float targetPosition;
    public float moveSpeed = 4f;
    public bool isDrag;
    public Toggle[] toggle = System.Array.Empty<Toggle>();
    public GameObject[] btnGroups = System.Array.Empty<GameObject>();
    public Text TitleName;

    protected internal override void Awake()
    {
        if (scrollRect == null) scrollRect = GetComponent<ScrollRect>();
    }

    protected internal override void Update()
    {
        // While the finger drags, easing would pull against it, so the page stands still until
        // OnEndDrag.
        if (isDrag || scrollRect == null) return;
        float cur = scrollRect.horizontalNormalizedPosition;
        if (MathF.Abs(cur - targetPosition) < 0.0005f) return;
        // Covers a share of the remaining distance each frame, about 7% at 60 frames a second and
        // speed 4, so it slows near the page; the check above ends it within 0.0005.
        scrollRect.horizontalNormalizedPosition = Mathf.Lerp(cur, targetPosition, Time.deltaTime * moveSpeed);
    }

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        SnapFrom(scrollRect != null ? scrollRect.horizontalNormalizedPosition : 0f);
    }

    /// <summary>The page nearest to a position; ties go to the first.</summary>
    public int NearestPage(float position)
    {
        // Needs at least one page in the array. With 0 and 0.95 the border lies near 0.475: at 0.6
        // the distances are 0.6 and 0.35, so page 1 wins.
        int best = 0;
        float d = MathF.Abs(array[0] - position);
        for (int i = 1; i < array.Length; i++)
        {
            float di = MathF.Abs(array[i] - position);
            if (di < d) { d = di; best = i; }
        }
        return best;
    }

    public void SnapFrom(float position)
    {
        int page = NearestPage(position);
        // Turns the tab on without its event, which could otherwise call back into the page
        // methods.
        if (page < toggle.Length && toggle[page] != null) toggle[page].SetIsOnWithoutNotify(true);
        targetPosition = array[page];
        ShowPage(page);
    }

    void ShowPage(int page)
    {
        // Each group is hidden on the page of its own number and shown on the other.
        if (btnGroups.Length > 0 && btnGroups[0] != null) btnGroups[0].SetActive(page != 0);
        if (btnGroups.Length > 1 && btnGroups[1] != null) btnGroups[1].SetActive(page != 1);
        if (TitleName != null) TitleName.text = page == 0 ? WeaponTitle : SkinTitle;
    }

    // A tab switched off by its group says nothing about the page: only the tab turned on moves it.
    public void MoveToPage1(bool isOn)
    {
        if (isOn) MoveToPage(0);
    }

    public void MoveToPage2(bool isOn)
    {
        if (isOn) MoveToPage(1);
    }

    void MoveToPage(int page)
    {
        // Only the target changes here; Update does the moving over the next frames, while the
        // title and groups switch at once.
        targetPosition = array[page];
        ShowPage(page);
        if (page < toggle.Length && toggle[page] != null && !toggle[page].isOn) toggle[page].SetIsOnWithoutNotify(true);
    }
}
