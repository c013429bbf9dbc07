/*
 * Runs the boat's travel menu in one of two panels, chosen each time ShowScreen opens it. The boat
 * field and the save's level and maxLevel decide the panel; UpdateOnlyNextLevel or
 * UpdateWorldSelectionButtons then fills it before it scales in. A choice ends in the boat's
 * StartNavigation, either from the question's own button or from a list entry, which calls back
 * through the static Instance. Closing shrinks the same panel and hides the content only when that
 * tween completes.
 */
using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>
/// The boat screen ("BoatScreen"): the single question whether to sail on from the furthest island,
/// or the list of reached worlds (newest on top) to sail to; coming soon for worlds not made yet.
/// </summary>
public class ScreenBoat : ScreenUI
{
    public const string Name = "BoatScreen";
    public const string WantToGoWorld = " 你想要去小岛{0}吗";

    public static ScreenBoat Instance;

    public GameObject onlyNextLevelPanel;
    public GameObject selectionLevelsPanel;
    public Text descriptionWorldChangeText;
    public GameObject changeWorldPanel;
    public GameObject comingSoonObjectPanel;
    public Transform layoutButtonParent;
    public ScrollRect scrollRect;
    public RectTransform contentScrollRect;
    public Image upArrowImage, bottomArrowImage;
    public Template worldSelectionButtonTemplate;
    /// <summary>Ad position the exit button opens; empty opens none.</summary>
    public string exitAdsName = "";
    /// <summary>The boat the player stands on; set by the boat when it opens the screen.</summary>
    public BuildBoat boat;

    readonly List<WorldSelectionButton> worldSelectionButtons = new();
    bool onOnlyNextlevelPanel;
    /// <summary>
    /// True while the closing tween runs, so that a second request to hide does not restart it.
    /// </summary>
    bool closing;

    /// <summary>Height of one world button in the list.</summary>
    public const float ButtonHeight = 160f;

    public IReadOnlyList<WorldSelectionButton> WorldButtons => worldSelectionButtons;
    public bool OnOnlyNextLevelPanel => onOnlyNextlevelPanel;

    public override bool ClosableByBack => true;
    public override void CloseByBack() => OnClick_ExitButton(exitAdsName);

    static readonly Dictionary<string, string> worldEvent = new();

    protected internal override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        var bar = scrollRect != null ? scrollRect.verticalScrollbar : null;
        if (bar != null) bar.onValueChanged.AddListener(VerticalScrollbarValueChange);
        // No scroll event has arrived yet, so the arrows are set for the top position, 1.
        VerticalScrollbarValueChange(1f);
    }

    /// <summary>
    /// Needs a loaded save, since the container is used without a null check.
    /// </summary>
    static SaveContainer.Progression Progression => SaveManager.saveContainer.progression;

    /// <summary>
    /// Gives 0 without a level manager or settings, which makes every world count as coming soon.
    /// </summary>
    static int WorldCount => LevelManager.Instance != null && LevelManager.Instance.levelSettings != null
        ? LevelManager.Instance.levelSettings.simpleLevels.Count : 0;

    /// <summary>
    /// Depends on the flag set at the last opening, so hiding animates the panel that was shown.
    /// </summary>
    GameObject CurrentPanel => onOnlyNextlevelPanel ? onlyNextLevelPanel : selectionLevelsPanel;

    public override void ShowScreen(bool _b)
    {
        if (!_b)
        {
            Hide();
            return;
        }
        // Reopening during the shrink kills its tween, and a killed tween does not run AfterHide,
        // so the flag has to be cleared here.
        closing = false;
        base.ShowScreen(true);
        var p = Progression;
        // The single question is asked only when the boat leads onward and the player stands on
        // the furthest island reached; in other cases the list is shown.
        onOnlyNextlevelPanel = boat != null && boat.goToNextWorld && p.level == p.maxLevel;
        if (onlyNextLevelPanel != null) onlyNextLevelPanel.SetActive(onOnlyNextlevelPanel);
        if (selectionLevelsPanel != null) selectionLevelsPanel.SetActive(!onOnlyNextlevelPanel);
        if (onOnlyNextlevelPanel) UpdateOnlyNextLevel();
        else UpdateWorldSelectionButtons();

        var panel = CurrentPanel;
        if (panel != null)
        {
            var t = panel.transform;
            // Stops a running open or close tween first, as two tweens on one scale would fight
            // over it.
            t.DOKill();
            t.localScale = Vec3.one;
            // The list is held at its top while the panel grows, because ScrollToTop runs on each
            // tween update.
            t.DOScale(1f, 0.4f).From(0f).SetEase(Ease.OutBack).OnUpdate(ScrollToTop);
        }
        OriginAdsRect.Show();
    }

    void ScrollToTop()
    {
        var bar = scrollRect != null ? scrollRect.verticalScrollbar : null;
        if (bar != null) bar.value = 1f;
        else if (scrollRect != null) scrollRect.verticalNormalizedPosition = 1f;
    }

    void Hide()
    {
        var panel = CurrentPanel;
        // With nothing visible to shrink, or an inactive object, the content is hidden at once
        // without a tween.
        if (parentGO == null || !parentGO.activeSelf || panel == null || !gameObject.activeInHierarchy)
        {
            base.ShowScreen(false);
            return;
        }
        if (closing) return;
        closing = true;
        var t = panel.transform;
        t.DOKill();
        t.DOScale(0f, 0.2f).SetEase(Ease.InBack).OnComplete(AfterHide);
    }

    void AfterHide()
    {
        closing = false;
        base.ShowScreen(false);
        OriginAdsRect.Hide();
    }

    /// <summary>" 你想要去小岛{0}吗".</summary>
    public string GetLocalizedWantToGoWorld() => WantToGoWorld;

    public void UpdateOnlyNextLevel()
    {
        var p = Progression;
        // With 3 worlds, level 2 asks about world 3 (3 < 3 is false), while level 3 shows coming
        // soon (3 < 4).
        bool soon = WorldCount < p.level + 1;
        if (changeWorldPanel != null) changeWorldPanel.SetActive(!soon);
        if (comingSoonObjectPanel != null) comingSoonObjectPanel.SetActive(soon);
        if (soon) return;
        int destination = Destination();
        if (descriptionWorldChangeText != null)
            descriptionWorldChangeText.text = string.Format(CultureInfo.InvariantCulture, GetLocalizedWantToGoWorld(), destination);
    }

    int Destination()
    {
        var p = Progression;
        // A missing boat counts as one that leads onward.
        return boat == null || boat.goToNextWorld ? p.level + 1 : p.level - 1;
    }

    public void UpdateWorldSelectionButtons()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        var p = save.progression;
        // Repairs a record that lags behind the current level, since the count below relies on
        // maxLevel being at least level.
        if (p.maxLevel < p.level) p.maxLevel = p.level;
        // One more entry for the next, not yet reached world, under the same condition that
        // ShowScreen uses for the question.
        int extra = boat != null && p.maxLevel == p.level && boat.goToNextWorld ? 1 : 0;
        // With 5 worlds, maxLevel 3 and extra 1, the list wants min(4, 6) = 4 buttons; with
        // maxLevel 9 it stops at 6, the sixth being coming soon.
        int worlds = WorldCount;
        // Past the last world every button is "coming soon": one of them is enough, however far the record says.
        int wanted = Math.Min(p.maxLevel + extra, Math.Max(1, worlds) + 1);
        // Buttons are kept between openings, so only the missing ones are made. The template test
        // also ends the loop when nothing can be created.
        while (worldSelectionButtons.Count < wanted && worldSelectionButtonTemplate != null)
        {
            var go = worldSelectionButtonTemplate.Instantiate(layoutButtonParent);
            var button = go.GetComponent<WorldSelectionButton>();
            if (button == null) button = go.AddComponent<WorldSelectionButton>();
            worldSelectionButtons.Add(button);
            // List order and screen order are opposite: index 0 stays world 1, while each newer
            // button goes above the older ones.
            go.transform.SetAsFirstSibling();
            if (contentScrollRect != null)
                contentScrollRect.sizeDelta = new Vec2(contentScrollRect.sizeDelta.x, ButtonHeight * worldSelectionButtons.Count);
        }
        // Must follow the loop, because each insertion at the front shifts the sibling index of
        // the others.
        LayoutButtons();
        for (int i = worldSelectionButtons.Count - 1; i >= 0; i--)
        {
            var b = worldSelectionButtons[i];
            int a = i + 1;
            b.levelIndex = a;
            b.SetUpWorldText();
            // Coming soon takes precedence over current, so exactly one of the three parents below
            // is switched on for each button.
            bool soon = a > worlds, current = !soon && a == p.level;
            if (b.worldSelectionButtonParent != null) b.worldSelectionButtonParent.SetActive(!soon && !current);
            if (b.currentWorldParent != null) b.currentWorldParent.SetActive(current);
            if (b.comingSoonParent != null) b.comingSoonParent.SetActive(soon);
        }
        var bar = scrollRect != null ? scrollRect.verticalScrollbar : null;
        VerticalScrollbarValueChange(bar != null ? bar.value : 1f);
    }

    /// <summary>Stacks the buttons from the top of the content in sibling order.</summary>
    void LayoutButtons()
    {
        if (layoutButtonParent == null) return;
        for (int i = 0; i < layoutButtonParent.childCount; i++)
        {
            var t = layoutButtonParent.GetChild(i);
            // Centre of slot i below the top edge: slot 0 sits at -80 and slot 1 at -240 for a
            // height of 160.
            var at = new Vec2(0f, -ButtonHeight * (i + 0.5f));
            if (t is RectTransform rt)
            {
                // Anchored to the top centre with a central pivot, so that the offset is measured
                // from the content's top whatever its height.
                rt.anchorMin = new Vec2(0.5f, 1f);
                rt.anchorMax = new Vec2(0.5f, 1f);
                rt.pivot = new Vec2(0.5f, 0.5f);
                rt.anchoredPosition = at;
            }
            else t.localPosition = new Vec3(at.x, at.y, 0f);
        }
    }

    public void VerticalScrollbarValueChange(float _value)
    {
        // Arrows appear only from six buttons on. The value is 1 at the top and 0 at the bottom,
        // so the up arrow hides above 0.95 and the bottom one at 0.05 or less.
        bool many = worldSelectionButtons.Count >= 6;
        if (upArrowImage != null) upArrowImage.gameObject.SetActive(many && _value < 0.95f);
        if (bottomArrowImage != null) bottomArrowImage.gameObject.SetActive(many && _value > 0.05f);
    }

    public void OnClick_ExitButton(string adsName)
    {
        UIManager.StaticShowScreen(false, Name);
        OriginAdsRect.Hide();
        if (!string.IsNullOrEmpty(adsName)) ChannelSdk.OpenAd(adsName);
    }

    public void OnClick_ChangeWorld()
    {
        // Worked out once before sailing, so the event below reports the same world that the boat
        // was given.
        int destination = Destination();
        if (boat != null) boat.StartNavigation(destination);
        else Log.Warning("The boat screen has no boat to sail with.");
        ChannelSdk.OpenAd("game_fail");
        // The dictionary is shared by all calls, so it is emptied before it is filled again.
        worldEvent.Clear();
        worldEvent["unlockWorld"] = destination.ToString(CultureInfo.InvariantCulture);
        ChannelSdk.CustomEvent("self_World", worldEvent);
    }

    public void ChangeWorld(int _levelToGo)
    {
        if (boat != null) boat.StartNavigation(_levelToGo);
        else Log.Warning("The boat screen has no boat to sail with.");
    }
}

/// <summary>One world of the boat screen's list.</summary>
public class WorldSelectionButton : Component
{
    public const string Caption = "小岛 {0}";

    public int levelIndex;
    public GameObject worldSelectionButtonParent;
    public Button worldSelectionButton;
    public GameObject currentWorldParent;
    public GameObject comingSoonParent;
    public Text[] worldTexts = System.Array.Empty<Text>();

    /// <summary>
    /// Last number written to the texts; -1 matches no world, so the first set-up writes them.
    /// </summary>
    int shownIndex = -1;

    protected internal override void Awake()
    {
        if (worldSelectionButton != null) worldSelectionButton.onClick.AddListener(OnClick_ChangeWorld);
    }

    public void SetUpWorldText()
    {
        if (shownIndex == levelIndex) return;
        shownIndex = levelIndex;
        string s = string.Format(CultureInfo.InvariantCulture, Caption, levelIndex);
        for (int i = 0; i < worldTexts.Length; i++)
            if (worldTexts[i] != null) worldTexts[i].text = s;
    }

    public void OnClick_ChangeWorld()
    {
        // The screen owns the boat, so the button only passes on its world number.
        if (ScreenBoat.Instance != null) ScreenBoat.Instance.ChangeWorld(levelIndex);
        ChannelSdk.OpenAd("game_win");
    }
}

