using Engine;
using Zelkit;

/// <summary>
/// Turns the raw touches into four events about one tracked finger, in screen fractions
/// (origin bottom left). Touches that begin in the banner strip at the bottom are ignored
/// unless ads are off in the save record.
/// </summary>
public class Controller : Component
{
    public static Controller Instance;

    public static event Action<Vec2> OnTouchEnter;
    public static event Action<Vec2> OnTouchDrag;
    public static event Action<Vec2> OnStartPosChanged;
    public static event Action<Vec2> OnTouchRelease;

    /// <summary>Global movement switch; listeners check it before reacting.</summary>
    public static bool canMove = true;

    /// <summary>Forgets every listener (a fresh engine in the same process).</summary>
    internal static void ClearListeners()
    {
        OnTouchEnter = null;
        OnTouchDrag = null;
        OnStartPosChanged = null;
        OnTouchRelease = null;
    }

    public Camera mainCamera;
    public float maxDistanceStartToDrag = 0.1f;
    public int bannerHeight = 206;

    public Vec2 startMousePos;
    public int fingerID = -1;
    public Touch touchInput;
    public float currentDistanceStartToDrag;
    public bool isInputEnabled;
    public bool isInputStarted;

    protected internal override void Awake()
    {
        Instance = this;
    }

    protected internal override void OnEnable()
    {
        GameManager.OnGameStart += TouchOnStart;
        GameManager.OnGameEnd += GameManager_OnGameEnd;
    }

    protected internal override void OnDisable()
    {
        GameManager.OnGameStart -= TouchOnStart;
    }

    protected internal override void OnDestroy()
    {
        GameManager.OnGameEnd -= GameManager_OnGameEnd;
        if (Instance == this) Instance = null;
    }

    public void TouchOnStart()
    {
        if (Instance != this) return;
        isInputEnabled = true;
        ResetTracking();
    }

    public void GameManager_OnGameEnd(bool isVictory)
    {
        if (Instance != this) return;
        isInputEnabled = false;
        ResetTracking();
    }

    public void ToggleInput(bool enabled)
    {
        isInputEnabled = enabled;
        ResetTracking();
    }

    void ResetTracking()
    {
        fingerID = -1;
        if (isInputStarted) EndTouch();
    }

    protected internal override void Update()
    {
        int count = Input.touchCount;
        if (count == 0)
        {
            if (isInputEnabled && isInputStarted)
            {
                fingerID = -1;
                EndTouch();
            }
            return;
        }

        for (int i = 0; i < count; i++)
        {
            Touch t = Input.GetTouch(i);
            if (fingerID == -1)
            {
                if (t.phase == TouchPhase.Began && isInputEnabled)
                {
                    if (IsOutsideGameZone(t.position)) return;
                    fingerID = t.fingerId;
                    touchInput = t;
                    StartTouch();
                    return;
                }
                continue;
            }
            if (t.fingerId != fingerID) continue;

            if ((t.phase == TouchPhase.Moved || t.phase == TouchPhase.Stationary) && isInputEnabled && isInputStarted)
            {
                if (IsOutsideGameZone(t.position)) return;
                touchInput = t;
                DragTouch();
                return;
            }
            if ((t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) && isInputEnabled && isInputStarted)
            {
                fingerID = -1;
                EndTouch();
                return;
            }
        }
    }

    void StartTouch()
    {
        startMousePos = Normalize(touchInput.position);
        isInputStarted = true;
        OnTouchEnter?.Invoke(startMousePos);
    }

    void DragTouch()
    {
        Vec2 p = Normalize(touchInput.position);
        currentDistanceStartToDrag = Vec2.Distance(startMousePos, p) - maxDistanceStartToDrag;
        if (currentDistanceStartToDrag > 0f)
        {
            startMousePos = Vec2.MoveTowards(startMousePos, p, currentDistanceStartToDrag);
            OnStartPosChanged?.Invoke(startMousePos);
        }
        OnTouchDrag?.Invoke(p);
    }

    void EndTouch()
    {
        Vec2 p = Normalize(touchInput.position);
        isInputStarted = false;
        OnTouchRelease?.Invoke(p);
    }

    /// <summary>Pixel position to a fraction of the full screen.</summary>
    Vec2 Normalize(Vec2 pixels)
    {
        float w = PixelWidth(), h = PixelHeight();
        return new Vec2(pixels.x / w, pixels.y / h);
    }

    static float WidthScale => ScalableBufferManager.widthScaleFactor > 0f ? ScalableBufferManager.widthScaleFactor : 1f;
    static float HeightScale => ScalableBufferManager.heightScaleFactor > 0f ? ScalableBufferManager.heightScaleFactor : 1f;

    /// <summary>The camera's render-buffer size in pixels (the screen when no camera is set).</summary>
    float ScaledPixelWidth => (mainCamera != null ? mainCamera.pixelWidth : Screen.width) * WidthScale;
    float ScaledPixelHeight => (mainCamera != null ? mainCamera.pixelHeight : Screen.height) * HeightScale;

    float PixelWidth() => MathF.Max(1f, ScaledPixelWidth / WidthScale);
    float PixelHeight() => MathF.Max(1f, ScaledPixelHeight / HeightScale);

    bool IsOutsideGameZone(Vec2 position)
    {
        var save = SaveManager.saveContainer;
        // Without ads the strip is play ground like the rest.
        if (save != null && (save.noads || !Zelkit.Monetization.MonetizationManager.ShouldShowAds())) return false;
        // The strip is measured against the full camera height: the banner is interface and keeps its
        // size while the dynamic resolution lowers the 3-D render scale.
        return position.y / (float)Screen.height < bannerHeight / PixelHeight();
    }
}
