using System.Collections;
using Engine;
using Zelkit.Analytics;
using Zelkit.Monetization;

namespace Zelkit;

/// <summary>
/// The game hub: the four game events and the balancing asset. One per process; a second copy
/// removes itself.
/// </summary>
public class GameManager : Component
{
    public static GameManager Instance;

    /// <summary>Balancing values every Part reads through the hub.</summary>
    public GameBalancing gameBalancing;

    public static event Action OnGameStart;
    public static event Action<bool> OnGameEnd;
    public static event Action<bool> OnGameReset;
    public static event Action OnLevelCreated;

    static readonly WaitForSeconds monetDelay = new(0.1f);

    protected internal override void Awake()
    {
        if (SaveManager.saveContainer == null)
        {
            // Opened without the first scene: go there instead of running.
            SceneManager.LoadScene(0);
            return;
        }
        if (Instance && Instance != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        Tweens.SetTweensCapacity(200, 350);
        UnitPrefix.WarmSmallCounts();
        Zelkit.Monetization.MonetizationManager.GateUnaskedAds();
    }

    protected internal override void Start()
    {
        if (Instance != this) return;
        StartCoroutine(IninitMonetWithDelay());
    }

    IEnumerator IninitMonetWithDelay()
    {
        yield return monetDelay;
        MonetizationManager.Initialize();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void StartGame()
    {
        OnGameStart?.Invoke();
        var record = SaveManager.saveContainer;
        if (record != null && record.isFirstLaunch)
        {
            float played = record.settings.timePlayed;
            AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "StartGame", (int)MathF.Floor(played));
            AnalyticsManager.NewDesignEvent("OnBoarding:StartGame", played);
        }
    }

    public void EndGame(bool success) => OnGameEnd?.Invoke(success);

    public void ResetGame(bool succes) => OnGameReset?.Invoke(succes);

    public void LevelCreated() => OnLevelCreated?.Invoke();

    /// <summary>Drops every handler (a fresh process in tests).</summary>
    internal static void ClearEvents()
    {
        OnGameStart = null;
        OnGameEnd = null;
        OnGameReset = null;
        OnLevelCreated = null;
    }
}
