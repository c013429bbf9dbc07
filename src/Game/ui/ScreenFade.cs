using System.Collections;
using Engine;

namespace Zelkit;

/// <summary>Full-screen colour fade, timed in unscaled time so it runs through a paused game.</summary>
public class ScreenFade : ScreenUI
{
    /// <summary>Cover over normalised time (0 clear, 1 covered).</summary>
    public AnimationCurve fadeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Image fadeImage;

    protected internal override void Awake()
    {
        base.Awake();
        if (parentGO != null && fadeImage == null) fadeImage = parentGO.GetComponent<Image>();
    }

    public void StartFadeOut(float _f_duration, Rgba _color, float _delay) => StartCoroutine(FadeOut(_f_duration, _color, _delay));

    public void StartFadeIn(float _f_duration, Rgba _color) => StartCoroutine(FadeIn(_f_duration, _color));

    /// <summary>Covers the screen with the colour; it stays covered afterwards.</summary>
    public IEnumerator FadeOut(float _f_duration, Rgba _color, float _delay)
    {
        if (_delay > 0f) yield return new WaitForSeconds(_delay);
        float u0 = Time.unscaledTime;
        if (parentGO != null) parentGO.SetActive(true);
        while (Time.unscaledTime < u0 + _f_duration)
        {
            SetAlpha(_color, Mathf.Clamp01(fadeCurve.Evaluate((Time.unscaledTime - u0) / _f_duration)));
            yield return null;
        }
        SetAlpha(_color, 1f);
    }

    /// <summary>Uncovers the screen and switches the content off at the end.</summary>
    public IEnumerator FadeIn(float _f_duration, Rgba _color)
    {
        float u0 = Time.unscaledTime;
        if (parentGO != null) parentGO.SetActive(true);
        while (Time.unscaledTime < u0 + _f_duration)
        {
            SetAlpha(_color, 1f - Mathf.Clamp01(fadeCurve.Evaluate((Time.unscaledTime - u0) / _f_duration)));
            yield return null;
        }
        SetAlpha(_color, 0f);
        if (parentGO != null) parentGO.SetActive(false);
    }

    void SetAlpha(Rgba c, float a)
    {
        if (fadeImage != null) fadeImage.color = new Rgba(c.r, c.g, c.b, a);
    }
}
