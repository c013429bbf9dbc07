using System.Collections;
using System.Collections.Generic;
using Engine;
using Zelkit.Analytics;

namespace Zelkit;

/// <summary>A panel that the back key may close while it is open.</summary>
public interface IBackClosable
{
    /// <summary>
    /// May be false while the panel is visible: SkillPanel refuses during its guided first display,
    /// and the back key then passes it over.
    /// </summary>
    bool IsOpenForBack { get; }
    /// <summary>The panel's object, for the drawing order.</summary>
    Transform BackTransform { get; }
    void CloseByBack();
}

/// <summary>
/// Keeps the screens of the UI scene, shows and hides them by name and runs the screen flow of
/// a game: start screen, play, end screen, coin collection, reset.
/// </summary>
public class UIManager : Component
{
    public static UIManager Instance;

    public Canvas canvas;
    public List<CanvasGroup> canvasGroups = new();
    public List<ScreenUI> screens = new();
    public List<ScreenUI> priorityScreens = new();

    public ScreenFade fadeScreen;
    public ScreenHUDLow hudLowScreen;
    public ScreenHUDHigh hudHighScreen;
    public ScreenEnd endScreen;
    public StartScreen startScreen;
    public ScreenGift giftScreen;

    /// <summary>Scale over normalised time of a popping object.</summary>
    public AnimationCurve animationPop = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>
    /// Set once FirstFrame has added the event handlers, so OnDestroy removes them only if they
    /// were added.
    /// </summary>
    bool subscribed;

    protected internal override void Awake()
    {
        // FirstFrame reads the save, so without one scene 0 is loaded instead. Returning before
        // Instance is set is what keeps Start from running the flow.
        if (SaveManager.saveContainer == null)
        {
            SceneManager.LoadScene(0);
            return;
        }
        Instance = this;
        fadeScreen = FindObjectOfType<ScreenFade>(true);
        hudLowScreen = FindObjectOfType<ScreenHUDLow>(true);
        hudHighScreen = FindObjectOfType<ScreenHUDHigh>(true);
        endScreen = FindObjectOfType<ScreenEnd>(true);
        startScreen = FindObjectOfType<StartScreen>(true);
        giftScreen = FindObjectOfType<ScreenGift>(true);
    }

    protected internal override void Start()
    {
        if (Instance != this) return;
        StartCoroutine(FirstFrame());
    }

    IEnumerator FirstFrame()
    {
        // Hides whatever the scene left visible before the three opening screens are shown.
        ClearScreens();
        ShowScreen("HUDLow");
        ShowScreen("StartScreen");
        ShowScreen("HUDHigh");
        GameManager.OnGameStart += UIStartGame;
        GameManager.OnGameEnd += UIEndGame;
        subscribed = true;

        while (Camera.main == null) yield return null;
        // The canvas is drawn through the main camera, hence the wait above. The offline screen
        // and the debug hiding come after that wait too.
        if (canvas != null)
        {
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = Camera.main;
            canvas.planeDistance = 1f;
        }

        if (ResourceManager.Instance != null && ResourceManager.Instance.GetOfflineWoods(false) > 0)
            ShowScreen("OfflineScreen");
        HideAllUI(SaveManager.saveContainer.debugInfo.disableUI);
    }

    protected internal override void OnDestroy()
    {
        // The events outlive this object, and a handler left behind would call into a destroyed
        // manager.
        if (subscribed)
        {
            GameManager.OnGameStart -= UIStartGame;
            GameManager.OnGameEnd -= UIEndGame;
            subscribed = false;
        }
        // A manager that has already been replaced must not clear its successor's reference.
        if (Instance == this) Instance = null;
    }

    // Screens by name ----------------------------------------------------------------------

    public static void StaticShowScreen(bool _b, string _s)
    {
        // Does nothing when no manager exists. The name must match exactly, including case, and
        // the first match in the list wins; an unknown name only logs an error.
        var m = Instance;
        if (m == null) return;
        var list = m.screens;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s != null && s.screenName == _s)
            {
                s.ShowScreen(_b);
                return;
            }
        }
        Log.Error("No screen named '" + _s + "'.");
    }

    /// <summary>Panels outside the screen list that the back key may close (shop, store and the like).</summary>
    public static readonly List<IBackClosable> backPanels = new();

    /// <summary>
    /// The back key's first duty: closes the topmost shown screen or panel that may be closed that
    /// way. False when none is shown.
    /// </summary>
    public bool CloseTopmostByBack()
    {
        // Both loops compete for the same best transform, and each new winner clears the other
        // kind, so at most one of bestScreen and bestPanel is set at the end. With an end screen
        // open and an UnlockPanel drawn over it, the first press closes the panel and the next one
        // the screen.
        Transform best = null;
        ScreenUI bestScreen = null;
        IBackClosable bestPanel = null;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (s == null || !s.ClosableByBack || s.parentGO == null || !s.parentGO.activeInHierarchy) continue;
            if (best == null || DrawnAfter(s.transform, best)) { best = s.transform; bestScreen = s; bestPanel = null; }
        }
        for (int i = 0; i < backPanels.Count; i++)
        {
            var p = backPanels[i];
            if (p == null || !p.IsOpenForBack) continue;
            var t = p.BackTransform;
            if (t == null) continue;
            if (best == null || DrawnAfter(t, best)) { best = t; bestPanel = p; bestScreen = null; }
        }
        if (bestScreen != null) { bestScreen.CloseByBack(); return true; }
        if (bestPanel != null) { bestPanel.CloseByBack(); return true; }
        return false;
    }

    /// <summary>
    /// The topmost screen or panel shown over the play (the two HUDs are the play itself), or null
    /// when none is: what a game pad's highlight walks over.
    /// </summary>
    public Transform TopmostOpen()
    {
        Transform best = null;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (s == null || s == hudLowScreen || s == hudHighScreen || s.parentGO == null || !s.parentGO.activeInHierarchy) continue;
            if (best == null || DrawnAfter(s.transform, best)) best = s.transform;
        }
        for (int i = 0; i < backPanels.Count; i++)
        {
            var p = backPanels[i];
            if (p == null || !p.IsOpenForBack) continue;
            var t = p.BackTransform;
            if (t != null && (best == null || DrawnAfter(t, best))) best = t;
        }
        return best;
    }

    /// <summary>Whether <paramref name="a"/> is drawn over <paramref name="b"/> (later in hierarchy order).</summary>
    public static bool DrawnAfter(Transform a, Transform b)
    {
        // Lifts the deeper transform to the other's level, then climbs both until they share a
        // parent and compares sibling positions there. For Canvas/Shop/Panel against Canvas/End, a
        // climbs to Shop; if Shop is sibling 4 and End sibling 2, the result is true.
        int da = Depth(a), db = Depth(b);
        // Meeting b on the way up means a lies inside it, and a child is drawn over its ancestor.
        // The next loop is the mirror case.
        while (da > db) { if (a.parent == b) return true; a = a.parent; da--; }
        while (db > da) { if (b.parent == a) return false; b = b.parent; db--; }
        while (a.parent != b.parent) { a = a.parent; b = b.parent; }
        // A transform is not drawn after itself. For two separate hierarchies both parents are
        // null here, so the root positions decide.
        return a != b && a.GetSiblingIndex() > b.GetSiblingIndex();
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (; t.parent != null; t = t.parent) d++;
        return d;
    }

    public void ShowScreen(string _s) => StaticShowScreen(true, _s);
    public void HideScreen(string _s) => StaticShowScreen(false, _s);

    public void ClearScreens()
    {
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] != null) screens[i].ShowScreen(false);
    }

    /// <summary>
    /// Changes only the alpha: the screens stay active, and checks on activeInHierarchy give the
    /// same answer. Passing false sets each group to full opacity, whatever it had before.
    /// </summary>
    public void HideAllUI(bool _hide)
    {
        for (int i = 0; i < canvasGroups.Count; i++)
            if (canvasGroups[i] != null) canvasGroups[i].alpha = _hide ? 0f : 1f;
    }

    /// <summary>True while the content of a priority screen is shown.</summary>
    public bool CheckPriorityScreenOnDisplay()
    {
        for (int i = 0; i < priorityScreens.Count; i++)
        {
            var s = priorityScreens[i];
            // The first child stands for the screen's content, so a screen without children cannot
            // count as displayed.
            if (s == null || s.transform.childCount == 0) continue;
            if (s.transform.GetChild(0).gameObject.activeInHierarchy) return true;
        }
        return false;
    }

    /// <summary>
    /// True while anything stands between the player and the play: a priority screen, a screen the
    /// back key would close (upgrades, boat, offers and the like) or an open panel (unlock, skill, shop).
    /// </summary>
    public bool CheckPlayCovered()
    {
        if (CheckPriorityScreenOnDisplay()) return true;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (s != null && s.ClosableByBack && s.parentGO != null && s.parentGO.activeInHierarchy) return true;
        }
        for (int i = 0; i < backPanels.Count; i++)
        {
            var p = backPanels[i];
            if (p != null && p.IsOpenForBack) return true;
        }
        return false;
    }

    // Game flow ----------------------------------------------------------------------------

    public void OnClickStartGame()
    {
        if (startScreen == null || !startScreen.hasTimer)
        {
            GameManager.Instance.StartGame();
            return;
        }
        // StartGame runs only when the count-down ends; taps made meanwhile are dropped by
        // StartTimer.
        startScreen.StartTimer(GameManager.Instance.StartGame);
    }

    void UIStartGame()
    {
        HideScreen("StartScreen");
        ShowScreen("HUDLow");
        AnalyticsManager.LevelProgressionEvent(ProgressionStatus.Start);
        // A record from before the shockwave charges were sold gets them as a gift once.
        if (SaveManager.doOldVersionAdConsumablePowerByLevel) EnableStartGiftConsumablePower();
    }

    void UIEndGame(bool _b_succes)
    {
        // Marks the step complete while the upper HUD is still shown; it is hidden a few lines
        // below.
        if (_b_succes && LevelManager.Instance != null
            && LevelManager.Instance.levelSettings.levelProgressionTypeOnGameplay == LevelSettings.LevelProgressionType.Step
            && hudHighScreen != null)
            hudHighScreen.SetCompleteCurrentStep();
        ShowScreen("EndScreen");
        ShowScreen("HUDLow");
        HideScreen("HUDHigh");
        if (!_b_succes) AnalyticsManager.LevelProgressionEvent(ProgressionStatus.Fail);
    }

    /// <summary>Coin count-down and coin flight, fade to black, reset of the world, fade back.</summary>
    public IEnumerator CollectEndScreenSequence(bool success)
    {
        // Started without waiting, so the count-down plays alongside the coin flight; only the
        // flight holds up the sequence.
        if (endScreen != null) endScreen.StartCoroutine(endScreen.CollectCoinsCoutdownEnd());
        if (hudLowScreen != null) yield return hudLowScreen.StartCoroutine(hudLowScreen.CoinMoveAnimation());
        yield return new WaitForSeconds(0.5f);
        if (fadeScreen != null) yield return fadeScreen.FadeOut(0.5f, Rgba.black, 0f);
        // Reset and screen changes happen while the picture is black, so the player does not see
        // the world being swapped.
        GameManager.Instance.ResetGame(success);
        HideScreen("EndScreen");
        ShowScreen("HUDLow");
        ShowScreen("StartScreen");
        ShowScreen("HUDHigh");
        yield return new WaitForSeconds(0.1f);
        if (fadeScreen != null) yield return fadeScreen.FadeIn(0.5f, Rgba.black);
    }

    // Gifts --------------------------------------------------------------------------------

    public void SetGiftScreen(float _delay, int _powerCount) => StartCoroutine(GiftAfter(_delay, _powerCount));

    IEnumerator GiftAfter(float delay, int count)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (giftScreen != null) giftScreen.DoGiveConsumablePower(count);
    }

    public void EnableStartGiftConsumablePower()
    {
        // Called when a game starts with the flag set. The flag is cleared even when the count is
        // zero and no gift is shown, so the next start does not ask again.
        int count = GameManager.Instance.gameBalancing.GetConsumablePowerByOldVersion();
        if (count > 0) SetGiftScreen(0f, count);
        SaveManager.doOldVersionAdConsumablePowerByLevel = false;
    }

    // Pops ---------------------------------------------------------------------------------

    /// <summary>Activates the object and scales it along <see cref="animationPop"/> for <paramref name="duration"/> real seconds.</summary>
    public IEnumerator ObjectPop(float duration, Transform _t_Object)
    {
        if (_t_Object == null) yield break;
        _t_Object.gameObject.SetActive(true);
        // Real time keeps the pop moving when game time is slowed or stopped. With a duration of
        // 0.4, the curve is read at 0.25 after 0.1 s.
        float s0 = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup <= s0 + duration)
        {
            // The object may have been destroyed since the last frame.
            if (_t_Object == null) yield break;
            float k = animationPop.Evaluate((Time.realtimeSinceStartup - s0) / duration);
            _t_Object.localScale = new Vec3(k, k, k);
            yield return null;
        }
        // The last frame seldom falls exactly on the end, so the full scale is set outright,
        // whatever the curve ends on.
        _t_Object.localScale = Vec3.one;
    }
}
