using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>
/// Keeps the game fluid: measures the frame rate over the last 60 frames and renders the 3-D
/// scene at a lower resolution (steps of 5 %, down to half) while it stays below 45 FPS, raising
/// it again at most every 61 frames while it is above 55.
/// </summary>
public class DynamicResolutionManager : Component
{
    public static DynamicResolutionManager Instance;

    public const int Window = 60;
    public const float Step = 0.05f, MinScale = 0.5f, MaxScale = 1f;

    float m_widthScale = 1f, m_heightScale = 1f;
    int lastFrameChange;
    readonly List<float> framesDurations2 = new(Window);

    // What the frame data text last showed, so it is rebuilt only on change.
    int shownRate = -1;
    float shownW = -1f, shownH = -1f, shownEngineW = -1f, shownEngineH = -1f;

    public float WidthScale => m_widthScale;
    public float HeightScale => m_heightScale;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        // The scale is the manager's: without it the scene renders at full resolution again.
        ScalableBufferManager.ResizeBuffers(1f, 1f);
    }

    /// <summary>With true, returns to full resolution at once; with false nothing happens.</summary>
    public void DisableDynamicResolution(bool _b)
    {
        if (_b) ChangeScale(1f);
    }

    /// <summary>The mean rate of the stored frames, or -1 while there is no value yet.</summary>
    int MeasureRate()
    {
        int frame = Time.frameCount;
        if (frame <= 4) return -1;
        float d = Time.unscaledDeltaTime;
        if (framesDurations2.Count < Window) framesDurations2.Add(d);
        else framesDurations2[frame % Window] = d;
        if (framesDurations2.Count <= 20) return -1;
        float sum = 0f;
        for (int i = 0; i < framesDurations2.Count; i++) sum += framesDurations2[i];
        float mean = sum / framesDurations2.Count;
        return mean > 0f ? (int)MathF.Round(1f / mean, MidpointRounding.ToEven) : int.MaxValue;
    }

    protected internal override void Update()
    {
        int rate = MeasureRate();
        if (rate < 0) return;
        var save = SaveManager.saveContainer;
        var debug = save != null ? save.debugInfo : null;
        if (debug == null || !debug.disableDynamicResolution)
        {
            if (rate < 45) ChangeScale(-Step);
            else if (Time.frameCount > lastFrameChange + 60 && rate > 55) ChangeScale(Step);
        }
        if (debug != null && debug.showFrameData) ShowFrameData(rate);
    }

    void ChangeScale(float _step)
    {
        float h = Math.Clamp(m_heightScale + _step, MinScale, MaxScale);
        float w = Math.Clamp(m_widthScale + _step, MinScale, MaxScale);
        if (h != m_heightScale || w != m_widthScale)
        {
            m_heightScale = h;
            m_widthScale = w;
            ScalableBufferManager.ResizeBuffers(w, h);
        }
        lastFrameChange = Time.frameCount;
    }

    void ShowFrameData(int _rate)
    {
        var hud = UIManager.Instance != null ? UIManager.Instance.hudLowScreen : null;
        if (hud == null || hud.FpsCounter == null) return;
        float ew = ScalableBufferManager.widthScaleFactor, eh = ScalableBufferManager.heightScaleFactor;
        if (_rate == shownRate && m_widthScale == shownW && m_heightScale == shownH && ew == shownEngineW && eh == shownEngineH) return;
        shownRate = _rate; shownW = m_widthScale; shownH = m_heightScale; shownEngineW = ew; shownEngineH = eh;
        hud.FpsCounter.text = FrameDataText(_rate, m_widthScale, m_heightScale, ew, eh, Screen.width, Screen.height);
    }

    public static string FrameDataText(int _rate, float _w, float _h, float _engineW, float _engineH, int _screenW, int _screenH)
    {
        var inv = CultureInfo.InvariantCulture;
        return _rate.ToString(inv) + " FPS\n" + string.Format(inv, "Scale: {0:F3}x{1:F3}\nResolution: {2}x{3}\nScaleFactor: {4:F3}x{5:F3}",
            _w, _h, (int)MathF.Ceiling(_engineW * _screenW), (int)MathF.Ceiling(_engineH * _screenH), _engineW, _engineH);
    }
}
