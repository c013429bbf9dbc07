/*
 * Shows a running total of pick-ups as floating text. PopUp adds to the total and restarts the pop
 * and rise; Update advances the pop, rise and fade timers separately and calls FadeOut once the
 * pause since the last PopUp exceeds comboDuration. LateUpdate turns the text to the camera.
 */
using Engine;
using Zelkit;

/// <summary>
/// The floating "+N" above the player: sums consecutive pick-ups, pops in, rises and fades
/// after <see cref="comboDuration"/> seconds without a pick-up.
/// </summary>
public class ResourceComboController : Component
{
    public float comboDuration = 1.2f;
    public WorldText textLabelObject;
    public long combo;
    public float elapsedTime;
    public bool isVisible;

    /// <summary>
    /// The sum now on the label; the text is set again when the sum differs from it.
    /// </summary>
    long shownCombo = -1;
    /// <summary>
    /// A negative time means that the animation is not running; setting it to 0 starts it.
    /// </summary>
    float popTime = -1f, riseTime = -1f, fadeTime = -1f;
    const float PopDuration = 0.2f, RiseDuration = 0.8f, FadeDuration = 0.3f;

    // The sums shown most, made once at load: a combo counting up in play allocates nothing.
    const int WarmCombos = 1000;
    static bool warmed;

    protected internal override void Awake()
    {
        if (!warmed)
        {
            warmed = true;
            for (int i = 1; i < WarmCombos; i++) ComboText(i);
        }
        if (textLabelObject == null) textLabelObject = GetComponentInChildren<WorldText>(true);
        if (textLabelObject != null) textLabelObject.color = new Rgba(1f, 1f, 1f, 0f);
    }

    public static string ComboText(long value)
    {
        // The text is built on the stack, with one extra character for the plus sign, and
        // TextCache supplies the string.
        Span<char> buffer = stackalloc char[UnitPrefix.MaxChars + 1];
        buffer[0] = '+';
        return TextCache.Get(buffer[..(1 + UnitPrefix.WriteMetricPrefix(value, buffer[1..]))]);
    }

    public void PopUp(long _addCombo)
    {
        // While visible, 5 and then 3 show +8. Once FadeOut has begun, the next pick-up starts
        // from its own amount, even if the old text is still fading.
        combo = isVisible ? combo + _addCombo : _addCombo;
        if (textLabelObject == null) { elapsedTime = 0f; isVisible = true; return; }
        if (combo != shownCombo)
        {
            shownCombo = combo;
            textLabelObject.text = ComboText(combo);
        }
        var t = textLabelObject.transform;
        t.localScale = Vec3.zero;
        t.localPosition = Vec3.zero;
        popTime = 0f;
        riseTime = 0f;
        // Stops a fade in progress, which would otherwise go on lowering the alpha of the new
        // text.
        fadeTime = -1f;
        textLabelObject.color = Rgba.white;
        elapsedTime = 0f;
        isVisible = true;
    }

    public void FadeOut()
    {
        isVisible = false;
        if (textLabelObject == null) return;
        textLabelObject.color = Rgba.white;
        fadeTime = 0f;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        elapsedTime += dt;
        if (elapsedTime > comboDuration && isVisible) FadeOut();
        if (textLabelObject == null) return;
        var t = textLabelObject.transform;
        if (popTime >= 0f)
        {
            popTime += dt;
            float k = Mathf.Clamp01(popTime / PopDuration);
            t.localScale = Vec3.one * Easing.OutElastic(k);
            if (k >= 1f) popTime = -1f;
        }
        if (riseTime >= 0f)
        {
            riseTime += dt;
            float k = Mathf.Clamp01(riseTime / RiseDuration);
            // Climbs one local unit in 0.8 s, beginning together with the 0.2 s pop.
            t.localPosition = new Vec3(0f, Easing.OutExpo(k), 0f);
            if (k >= 1f) riseTime = -1f;
        }
        if (fadeTime >= 0f)
        {
            fadeTime += dt;
            float k = Mathf.Clamp01(fadeTime / FadeDuration);
            textLabelObject.color = new Rgba(1f, 1f, 1f, 1f - k);
            if (k >= 1f) fadeTime = -1f;
        }
    }

    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // Face the camera: the text's forward points away from it.
        Vec3 toCam = transform.position - cam.transform.position;
        if (toCam.sqrMagnitude > 1e-8f) transform.rotation = Quat.LookRotation(toCam);
    }
}
