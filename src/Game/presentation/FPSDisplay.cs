/*
 * Counts updates and, once more than half a second of real time has passed, divides them by the
 * exact time elapsed. Awake fixes the layout and starts the clock; Update measures and then calls
 * OnGUI itself, which rewrites both texts when the rate has changed.
 */
using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>An optional frame-rate overlay in the top-right area of the screen, measured every half second.</summary>
public class FPSDisplay : Component
{
    Rect rc, rc2;
    int style;
    int frames;
    float updateInterval = 0.5f;
    float lastInterval;
    float fps;

    /// <summary>The label and its shadow; the host's interface draws them.</summary>
    public Text label, shadow;
    float shownFps = -1f;

    public float Fps => fps;

    protected internal override void Awake()
    {
        style = Screen.width / 20;
        // Integer division: a width of 1080 gives x = 720 and a font size of 54.
        float x = Screen.width - Screen.width / 3;
        rc = new Rect(x, 70f, 100f, 50f);
        rc2 = new Rect(x + 3f, 73f, 100f, 50f);
        lastInterval = Time.realtimeSinceStartup;
        frames = 0;
    }

    protected internal override void Update()
    {
        frames++;
        float now = Time.realtimeSinceStartup;
        if (now > lastInterval + updateInterval)
        {
            // For example, 31 frames in 0.52 s give about 59.6.
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
        OnGUI();
    }

    void OnGUI()
    {
        // shownFps starts at -1, so the first call still draws 0.00.
        if (fps == shownFps) return;
        shownFps = fps;
        string value = fps.ToString("f2", CultureInfo.InvariantCulture);
        if (label != null) { label.supportRichText = true; label.fontSize = style; label.text = "<color=blue>FPS: " + value + "</color>"; Place(label, rc); }
        if (shadow != null) { shadow.supportRichText = true; shadow.fontSize = style; shadow.text = "<color=yellow>FPS: " + value + "</color>"; Place(shadow, rc2); }
    }

    // Screen rectangles are measured from the top-left corner in pixels.
    static void Place(Text _t, Rect _r)
    {
        var rt = _t.rectTransform;
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = new Vec2(0f, 1f);
        rt.pivot = new Vec2(0f, 1f);
        // The anchor is the top edge and y grows upwards, so the downward distance is negated.
        rt.anchoredPosition = new Vec2(_r.x, -_r.y);
        rt.sizeDelta = new Vec2(_r.width, _r.height);
    }
}
