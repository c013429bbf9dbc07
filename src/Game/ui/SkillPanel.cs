using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>
/// The daily skill panel: shockwave charges on offer. The first road plate bought with coins hands
/// out one free charge and walks the player through using it; afterwards the panel is due every
/// 120 s of play while the day's stock lasts and shows at the next tree hit, one charge per video.
/// </summary>
public class SkillPanel : Component, IBackClosable, IPlayerHolder
{
    public static SkillPanel Instance;

    public const int DailyStock = 5;
    public const string AdPosition = "dj_mfzs";

    public GameObject panel;
    /// <summary>The highlighted skill button of the walk-through.</summary>
    public GameObject SkillBtn;
    public GameObject Btn_Free;
    public GameObject Btn_AdsSkill;
    public Transform Btn_Skip;
    public Text Txt_RemainCount;
    /// <summary>Blocks the input under the panel.</summary>
    public GameObject mask;
    public Action callBack;
    public bool isFirst;
    public float timerCount = 120f;
    public float currentTime;
    /// <summary>The panel is due at the next tree hit.</summary>
    public bool isTurningShow;
    public bool isShow;

    Action<bool> onVideo;
    Action onShown, showSkip;

    /// <summary>The back key closes a daily display like its skip button; the first, guided display waits for its choice.</summary>
    public bool IsOpenForBack => isShow && !isFirst;
    /// <summary>Shown, or walking the player through the highlighted skill button.</summary>
    public bool HoldsPlayer => isShow || (SkillBtn != null && SkillBtn.activeInHierarchy);
    public Transform BackTransform => panel != null ? panel.transform : transform;
    public void CloseByBack() => Hide();

    protected internal override void Awake()
    {
        Instance = this;
        if (!UIManager.backPanels.Contains(this)) UIManager.backPanels.Add(this);
        onVideo = OnVideoResult;
        onShown = OnShown;
        showSkip = () => { if (Btn_Skip != null) Btn_Skip.DOScale(1f, 0.25f); };
        RefreshDailyStock();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        UIManager.backPanels.Remove(this);
    }

    /// <summary>Charges still on offer today.</summary>
    public static int Stock => PlayerPrefs.GetInt(ConfigData.playSkillCount, 0);

    /// <summary>A new day of the month refills the stock; the very first start only notes the day.</summary>
    public static void RefreshDailyStock()
    {
        int day = Clock.Now.Day;
        int last = PlayerPrefs.GetInt(ConfigData.LoginTime, 0);
        if (day == last) return;
        PlayerPrefs.SetInt(ConfigData.LoginTime, day);
        if (last != 0)
        {
            Log.Info("Reset island_LoginTime " + last.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetInt(ConfigData.playSkillCount, DailyStock);
        }
        PlayerPrefs.Save();
    }

    protected internal override void Update()
    {
        if (Stock <= 0 || isTurningShow) return;
        // 120 s of play: time spent under a screen, a panel or the camera tour does not count
        var player = Player.Instance;
        if (player != null && !player.canMove) return;
        currentTime += Time.deltaTime;
        if (currentTime >= timerCount)
        {
            isTurningShow = true;
            currentTime = 0f;
        }
    }

    /// <summary>Called on every tree hit: shows the panel when it is due.</summary>
    public void CheckShow()
    {
        if (isTurningShow) Display(false, null);
    }

    public void Display(bool _isFirst, Action _callBack)
    {
        isFirst = _isFirst;
        callBack = _callBack;
        if (isShow) return;
        isShow = true;
        if (Btn_Free != null) Btn_Free.SetActive(isFirst);
        if (Btn_AdsSkill != null) Btn_AdsSkill.SetActive(!isFirst && ChannelSdk.IsAdReady(AdPosition));
        // The first display hands out its charge for free: today's video stock is no matter there.
        if (Txt_RemainCount != null)
        {
            Txt_RemainCount.gameObject.SetActive(!isFirst);
            if (!isFirst) Txt_RemainCount.text = "今日剩余库存:" + Stock.ToString(CultureInfo.InvariantCulture);
        }
        // The skip button waits its 3 s at every recurring display, not only the first one.
        if (Btn_Skip != null && !isFirst) { Btn_Skip.DOKill(); Btn_Skip.localScale = Vec3.zero; }
        if (panel != null)
        {
            panel.transform.DOKill();
            panel.transform.localScale = Vec3.zero;
            panel.SetActive(true);
            panel.transform.DOScale(1f, 0.3f).SetEase(Ease.InOutExpo).OnComplete(onShown);
        }
        else OnShown();
        if (mask != null) mask.SetActive(true);
    }

    void OnShown()
    {
        Player.Instance?.SetModeVoid(this);
        if (!isFirst) Tweens.DelayedCall(3f, showSkip, true).SetTarget(this);
    }

    /// <summary>Closes the panel (the skip button).</summary>
    public void Hide()
    {
        isShow = false;
        Tweens.Kill(this);
        if (panel != null) { panel.transform.DOKill(); panel.SetActive(false); }
        callBack?.Invoke();
        if (mask != null) mask.SetActive(false);
        Player.Instance?.SetModeMove(this);
        if (!isFirst) isTurningShow = false;
    }

    /// <summary>The free charge of the first display.</summary>
    public void GetSkill()
    {
        Hide();
        var save = SaveManager.saveContainer;
        if (save != null) save.progression.consumablePowerCount = 1;
        ScreenHUDLow.Instance?.SetConsumablePower(true);
        if (isFirst)
        {
            Player.Instance?.SetModeVoid(this);
            if (mask != null) mask.SetActive(true);
            if (SkillBtn != null) SkillBtn.SetActive(true);
        }
    }

    /// <summary>The highlighted skill button: fires the shockwave and ends the walk-through.</summary>
    public void SkillBtnClick()
    {
        ScreenHUDLow.Instance?.OnClick_ConsumablePowerButton();
        if (SkillBtn != null) SkillBtn.SetActive(false);
        if (mask != null) mask.SetActive(false);
        Player.Instance?.SetModeMove(this);
        PlayerPrefs.SetInt(ConfigData.playSkillCount, DailyStock);
        PlayerPrefs.Save();
    }

    /// <summary>One charge for a watched video.</summary>
    public void GetSkillByVideo()
    {
        if (Btn_AdsSkill != null) Btn_AdsSkill.SetActive(false);
        ChannelSdk.OpenAd(AdPosition, onVideo);
    }

    void OnVideoResult(bool ok)
    {
        if (Btn_AdsSkill != null) Btn_AdsSkill.SetActive(true);
        if (!ok)
        {
            Log.Info(gameObject.tag + "广告打开失败");
            return;
        }
        var save = SaveManager.saveContainer;
        if (save != null)
        {
            save.progression.haveUnlockConsumablePowerButton = true;
            save.progression.consumablePowerCount += 1;
        }
        SaveManager.Save(false);
        ScreenHUDLow.Instance?.SetConsumablePower(true);
        PlayerPrefs.SetInt(ConfigData.playSkillCount, Stock - 1);
        PlayerPrefs.Save();
        isTurningShow = false;
        Hide();
    }
}
