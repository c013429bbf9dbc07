using Engine;

namespace Zelkit;

/// <summary>A toast: fades a short message in and hides itself 2.5 s later.</summary>
public class TipsPanel : Component
{
    public static TipsPanel Instance;

    public Text tips;
    public CanvasGroup group;
    public GameObject bg;
    public TweenHandle tween;
    public bool isShow;

    TweenHandle scheduledHide;
    Action hide;

    protected internal override void Awake()
    {
        Instance = this;
        hide = Hide;
        group = GetComponent<CanvasGroup>();
        if (transform.childCount > 0) bg = transform.GetChild(0).gameObject;
        if (group != null) group.alpha = 0f;
        if (bg != null) bg.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows a tip; while one is shown, only its text changes and it keeps its hide time.</summary>
    public void DisPlay(string text)
    {
        if (!string.IsNullOrEmpty(text) && tips != null) tips.text = text;
        if (isShow) return;
        isShow = true;
        if (bg != null) bg.SetActive(true);
        if (group != null) tween = group.DOFade(1f, 0.8f).SetEase(Ease.OutSine);
        scheduledHide = Tweens.DelayedCall(2.5f, hide);
    }

    public void Hide()
    {
        tween.Kill();
        if (group != null) group.alpha = 0f;
        isShow = false;
        if (bg != null) bg.SetActive(false);
        scheduledHide.Kill();
        scheduledHide = default;
    }
}
