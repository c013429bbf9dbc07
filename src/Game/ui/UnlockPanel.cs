using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>Announces a newly built key building with a one-line text; closing it runs the caller's callback.</summary>
public class UnlockPanel : Component, IBackClosable, IPlayerHolder
{
    public static UnlockPanel Instance;

    public GameObject panel;
    public Text desc;
    /// <summary>The picture of each build type, type 1 first; only the shown type's is active.</summary>
    public GameObject[] icons = System.Array.Empty<GameObject>();
    public bool isShow;
    public Action callBack;

    Action onShown;

    public bool IsOpenForBack => isShow;
    public bool HoldsPlayer => isShow;
    public Transform BackTransform => panel != null ? panel.transform : transform;
    public void CloseByBack() => Hide();

    protected internal override void Awake()
    {
        Instance = this;
        onShown = OnShown;
        if (!UIManager.backPanels.Contains(this)) UIManager.backPanels.Add(this);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        UIManager.backPanels.Remove(this);
    }

    /// <summary>The line shown for a building type: 1 shop, 2 dock, 3 sawmill, 4 upgrade hut, 5 lumber house.</summary>
    public static string TextOf(int _type) => _type switch
    {
        1 => "<color=red>兑换商店</color>：可将木头兑换为金币",
        2 => "<color=red>船坞</color>：可航行到其它岛屿",
        3 => "<color=red>锯木厂</color>：可自动获得木头",
        4 => "<color=red>神力宫殿</color>：可提升个人与随从能力",
        5 => "<color=red>随从锯木厂</color>：获得随从协助伐木",
        _ => "",
    };

    public void Display(int type, Action _callBack)
    {
        Log.Info("UnlockPanel 弹窗解锁 ============= " + type.ToString(CultureInfo.InvariantCulture));
        if (desc != null) desc.text = TextOf(type);
        for (int i = 0; i < icons.Length; i++) if (icons[i] != null) icons[i].SetActive(i == type - 1);
        callBack = _callBack;
        if (isShow) return;
        isShow = true;
        if (panel == null) { OnShown(); return; }
        panel.transform.DOKill();
        panel.transform.localScale = Vec3.zero;
        panel.SetActive(true);
        panel.transform.DOScale(1f, 0.3f).SetEase(Ease.InOutExpo).OnComplete(onShown);
    }

    void OnShown()
    {
        Player.Instance?.SetModeVoid(this);
        OriginAdsRect.Instance?.ShowAds("");
    }

    /// <summary>The close button.</summary>
    public void Hide()
    {
        if (!isShow) return;
        isShow = false;
        if (panel != null) { panel.transform.DOKill(); panel.SetActive(false); }
        OriginAdsRect.Instance?.HideAds("");
        // The player walks again before the callback, so a screen the callback opens keeps the player still.
        Player.Instance?.SetModeMove(this);
        var cb = callBack;
        callBack = null;
        cb?.Invoke();
    }
}
