namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of an interface tree. A screen canvas covers the game view: its rect is the whole
/// canvas area in canvas units, laid out for a reference height of 1920 (scale = screen height /
/// 1920, width = screen width / scale) unless a <see cref="CanvasScaler"/> on the same object says
/// otherwise. Canvases draw by <see cref="sortingOrder"/>, then in the order they were created.
/// A camera-space canvas is drawn like an overlay. World-space canvases are not drawn by the interface pass.
/// </summary>
public sealed class Canvas : Component
{
    static int created;
    internal int seq;
    int order;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera a camera-space canvas renders through (kept for the game; drawing is the same).</summary>
    public Component worldCamera;
    public float planeDistance = 100f;
    /// <summary>A nested canvas with this set draws as its own layer at its own sorting order.</summary>
    public bool overrideSorting;

    public int sortingOrder { get => order; set => order = value; }

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>Game-view pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root != this) return root.scaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ScaleFor(Screen.width, Screen.height) : Screen.height / CanvasScaler.DefaultReferenceHeight;
        }
    }

    /// <summary>No canvas above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) top = c;
            }
            return top;
        }
    }

    /// <summary>Draws as a layer of its own (a root canvas or a nested one that overrides sorting).</summary>
    internal bool IsLayer => isRootCanvas || overrideSorting;

    protected internal override void Awake()
    {
        seq = ++created;
        if (transform is not RectTransform)
            Log.Error($"Canvas on '{name}' needs a rect transform: create its object with ui: true.");
    }

    protected internal override void OnEnable()
    {
        UiSystem.Current.AddCanvas(this);
        UpdateRootRect();
    }

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent) UiSystem.Current.RemoveCanvas(this);
    }

    /// <summary>Fits a root screen canvas's rect to the game view.</summary>
    internal void UpdateRootRect()
    {
        if (renderMode == RenderMode.WorldSpace || transform is not RectTransform rt || !isRootCanvas) return;
        float s = scaleFactor;
        rt.SetAsCanvasRoot(Screen.width / s, Screen.height / s);
    }
}

/// <summary>Scales a screen canvas with the game view: matching the reference width (0), height (1) or between.</summary>
public sealed class CanvasScaler : Component
{
    public const float DefaultReferenceHeight = 1920f;
    public Vec2 referenceResolution = new(1080f, 1920f);
    public float matchWidthOrHeight = 1f;

    internal float ScaleFor(int screenW, int screenH)
    {
        float lw = MathF.Log2(screenW / MathF.Max(1f, referenceResolution.x));
        float lh = MathF.Log2(screenH / MathF.Max(1f, referenceResolution.y));
        return MathF.Pow(2f, Mathf.Lerp(lw, lh, matchWidthOrHeight));
    }
}

/// <summary>Dims and switches a subtree: alpha multiplies every element under it; interactable and
/// blocksRaycasts switch input for the subtree.</summary>
public sealed class CanvasGroup : Component, IAlphaTweenable
{
    float a = 1f;
    public float alpha { get => a; set => a = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one are not consulted.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the elements under it to its rect (drawing and pointer hits).</summary>
public class RectMask2D : Component
{
    public RectTransform rectTransform => transform as RectTransform;
}

/// <summary>Clips like <see cref="RectMask2D"/>; the element's own image can be hidden.</summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic = true;
}
