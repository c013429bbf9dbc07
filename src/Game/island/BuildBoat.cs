using Engine;
using Zelkit;

/// <summary>
/// A boat to another world: to the next one, or back to the previous one. Standing on the built boat
/// opens the boat screen, which asks whether to sail (without that screen the question shows over the
/// boat and staying aboard for <see cref="confirmSeconds"/> answers it). The character
/// then jumps aboard, the boat sails off while the screen fades to black, and the world manager loads
/// the destination.
/// </summary>
public class BuildBoat : Build, IPlayerHolder
{
    /// <summary>Leads on to the next world (else back to the previous one).</summary>
    public bool goToNextWorld;
    /// <summary>1-based number of the destination world; computed when the boat is shown built.</summary>
    public int levelToGoIndex;
    /// <summary>The destination world does not exist yet.</summary>
    public bool comingSoon;
    /// <summary>Where the character stands on the boat.</summary>
    public Transform playerTargetOnBoat;
    /// <summary>Where the player stands on arrival by this boat.</summary>
    public Transform playerTargetOnDock;
    /// <summary>The moving boat body.</summary>
    public Transform boatTransform;
    /// <summary>The question over the boat, shown while the player stands on it.</summary>
    public GameObject questionObject;
    public WorldText questionText;
    /// <summary>Seconds aboard that answer the question with yes.</summary>
    public float confirmSeconds = 1.5f;

    /// <summary>The question, with the destination world's number.</summary>
    public const string QuestionFormat = " 你想要去小岛{0}吗";
    /// <summary>Localization id of "coming soon".</summary>
    public const int ComingSoonTextId = 52;

    bool onAnimation;
    bool playerAboard;
    // Cleared when the player lands here from another world: he is asked only once he has stepped off and back on.
    bool askArmed = true;
    float aboardTime;
    string shownQuestion;
    Action afterTurn, sail;
    int sailTo;

    /// <summary>True once a voyage has started; the question is not asked again.</summary>
    public bool OnVoyage => onAnimation;

    float voyageStart;
    /// <summary>A voyage is over long before this; one still running has lost its way.</summary>
    const float VoyageSeconds = 10f;
    public bool HoldsPlayer => onAnimation && IsAlive && Time.unscaledTime - voyageStart < VoyageSeconds;

    public override void DoShowBuild(bool _firstBuilt)
    {
        base.DoShowBuild(_firstBuilt);
        UpdateDestination();
    }

    /// <summary>Destination world number and whether it exists yet.</summary>
    public void UpdateDestination()
    {
        var level = Level.Instance;
        int index = level != null ? level.levelIndex : 0;
        levelToGoIndex = goToNextWorld ? index + 2 : index;
        var settings = LevelManager.Instance != null ? LevelManager.Instance.levelSettings : null;
        int worlds = settings != null ? settings.simpleLevels.Count : 0;
        comingSoon = worlds < levelToGoIndex;
        RefreshQuestion();
    }

    /// <summary>Whether the voyage can go anywhere: a destination that exists (world 1 has nothing behind it).</summary>
    public bool CanSail => !comingSoon && levelToGoIndex >= 1;

    void RefreshQuestion()
    {
        if (questionText == null) return;
        string text = CanSail
            ? string.Format(QuestionFormat, levelToGoIndex)
            : LanguageManager.GetText(ComingSoonTextId);
        if (text == shownQuestion) return;
        shownQuestion = text;
        questionText.text = text;
    }

    /// <summary>The player has just arrived by this boat and stands on its dock.</summary>
    public void OnArrival()
    {
        askArmed = false;
        playerAboard = false;
        aboardTime = 0f;
        if (questionObject != null) questionObject.SetActive(false);
    }

    public override void EntryBuildAction()
    {
        if (onAnimation || !askArmed) return;
        var screen = ScreenBoat.Instance;
        if (screen != null)
        {
            // The boat screen asks the question (or lists the worlds) and calls StartNavigation.
            screen.boat = this;
            UIManager.StaticShowScreen(true, ScreenBoat.Name);
            return;
        }
        // Without the boat screen the question shows over the boat; staying aboard answers yes.
        playerAboard = true;
        aboardTime = 0f;
        RefreshQuestion();
        if (questionObject != null) questionObject.SetActive(true);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // The boat screen outlives the island: it must not keep the sailed-off world alive.
        var screen = ScreenBoat.Instance;
        if (screen is not null && ReferenceEquals(screen.boat, this)) screen.boat = null;
    }

    public override void ExitBuildAction()
    {
        askArmed = true;
        playerAboard = false;
        aboardTime = 0f;
        if (questionObject != null) questionObject.SetActive(false);
        if (ScreenBoat.Instance != null) UIManager.StaticShowScreen(false, ScreenBoat.Name);
    }

    protected internal override void Update()
    {
        if (!playerAboard || onAnimation || state != eState.Built || !CanSail) return;
        aboardTime += Time.deltaTime;
        if (aboardTime >= confirmSeconds) StartNavigation(levelToGoIndex);
    }

    /// <summary>The voyage to the 1-based world <paramref name="_levelToGo"/>.</summary>
    public void StartNavigation(int _levelToGo)
    {
        var player = Player.Instance;
        if (onAnimation || player == null) return;
        onAnimation = true;
        playerAboard = false;
        sailTo = _levelToGo;
        voyageStart = Time.unscaledTime;
        player.SetModeVoid(this);
        var pt = player.transform;
        pt.DOKill();
        var target = playerTargetOnBoat != null ? playerTargetOnBoat : transform;
        pt.DOJump(target.position, 1.2f, 1, 0.6f);
        afterTurn ??= AfterTurn;
        pt.DORotateQuaternion(target.rotation, 0.3f).SetDelay(0.3f).OnComplete(afterTurn);
    }

    void AfterTurn()
    {
        var player = Player.Instance;
        if (player == null) return;
        player.forceCameraPosition = false;
        var target = playerTargetOnBoat != null ? playerTargetOnBoat : transform;
        player.transform.SetParent(target, true);
        if (boatTransform != null)
            boatTransform.DOMove(boatTransform.forward * -7.5f, 1.5f).SetRelative().SetEase(Ease.Linear);
        var fade = UIManager.Instance != null ? UIManager.Instance.fadeScreen : null;
        if (fade != null) fade.StartFadeOut(0.5f, Rgba.black, 1f);
        sail ??= Sail;
        Tweens.DelayedCall(1.6f, sail, true);
    }

    void Sail()
    {
        if (LevelManager.Instance != null) LevelManager.Instance.DoChangeLevel(sailTo);
    }
}

/// <summary>A bridge between parts of an island; the golden-axe offer waits on it until the first crossing.</summary>
public class BuildBridge : Build
{
    /// <summary>Shown once the bridge is built.</summary>
    public GameObject defaultObject;
    /// <summary>The golden-axe offer's trigger (layer 15); met once per save.</summary>
    public Collider adTriggerBridge;
    /// <summary>The deck's x/z size, walkable once built.</summary>
    public Vec2 walkableSize = new(3f, 10f);


    public override void DoShowBuild(bool _firstBuilt)
    {
        base.DoShowBuild(_firstBuilt);
        var save = SaveManager.saveContainer;
        if (save != null && save.progression.firstBridgeCrossed && adTriggerBridge != null) adTriggerBridge.enabled = false;
        if (defaultObject != null) defaultObject.SetActive(true);
    }

    public override void DoDisable() => base.DoDisable();

    /// <summary>The deck's walkable size in world axes (a bridge turned a quarter swaps them).</summary>
    public Vec2 WalkableSize()
    {
        var f = transform.forward;
        bool turned = MathF.Abs(f.x) > MathF.Abs(f.z);
        return turned ? new Vec2(walkableSize.y, walkableSize.x) : walkableSize;
    }
}
