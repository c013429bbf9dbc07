using Engine;

namespace Zelkit;

/// <summary>
/// The daily skill panel. So far: the due timer and the check made on every tree hit; a due panel
/// shows when a tree is hit.
/// </summary>
public class SkillPanel : Component
{
    public static SkillPanel Instance;

    public const string PlaySkillCountKey = "island_playSkillCount";
    public float timerCount = 120f;
    public float currentTime;
    public bool isDue;
    public bool isShow;
    public bool isFirst;
    public Action callBack;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    static int Stock => PlayerPrefs.GetInt(PlaySkillCountKey, 0);

    protected internal override void Update()
    {
        if (Stock <= 0 || isDue) return;
        currentTime += Time.deltaTime;
        if (currentTime >= timerCount)
        {
            isDue = true;
            currentTime = 0f;
        }
    }

    public void CheckShow()
    {
        if (isDue) Display(false, null);
    }

    public void Display(bool _isFirst, Action _callBack)
    {
        isFirst = _isFirst;
        callBack = _callBack;
        if (isShow) return;
        isShow = true;
    }
}
