/*
 * Holds a current and a target value and passes each change of the current one to the targets.
 * SetValue either writes it at once or starts a tween that calls SetCurrentValue step by step
 * until the target is reached.
 */
using Engine;

namespace Zelkit;

/// <summary>Drives progress targets (a loading bar, a label) with animated or immediate value changes.</summary>
public class Progressor : Component
{
    public ProgressorTarget[] progressorTargets = Array.Empty<ProgressorTarget>();
    /// <summary>Duration of an animated change, seconds.</summary>
    public float Time = 0.25f;
    public bool Animated = true;
    /// <summary>Delay before an animated change starts, seconds.</summary>
    public float Delay;
    public bool ReanimateOnEnable;
    public float ReanimateT = 0.25f;

    TweenHandle sequence;
    float targetVal;
    float currentVal;

    /// <summary>
    /// Made once in the constructor, so SetValue does not create new delegates for each tween.
    /// </summary>
    readonly Func<float> getCurrent;
    readonly Action<float> setCurrent;

    public Progressor()
    {
        getCurrent = GetCurrentValue;
        setCurrent = SetCurrentValue;
    }

    public float TargetValue => targetVal;
    public float GetCurrentValue() => currentVal;
    public bool IsAnimating => sequence.IsActive();

    public void SetCurrentValue(float value)
    {
        currentVal = value;
        var targets = progressorTargets;
        for (int i = 0; i < targets.Length; i++)
            if (targets[i]) targets[i].SetValue(value);
    }

    public void SetValue(float value, bool animate = true)
    {
        targetVal = value;
        if (Animated && animate)
        {
            // Two running tweens would both write currentVal, so the old one is stopped; the new
            // one reads its start through getCurrent.
            if (sequence.IsActive()) sequence.Kill();
            var s = Tweens.Sequence();
            s.Append(Tweens.To(getCurrent, setCurrent, targetVal, Time));
            s.SetDelay(Delay).SetUpdate(true);
            sequence = s;
        }
        else
        {
            SetCurrentValue(value);
        }
    }

    protected internal override void OnEnable()
    {
        if (!ReanimateOnEnable) return;
        float remembered = targetVal;
        Animated = false;
        // With a target of 0.75 and ReanimateT of 0.25 this jumps to 0.5, then animates back to
        // 0.75; small targets start from 0.
        SetValue(MathF.Max(0f, remembered - ReanimateT));
        Animated = true;
        SetValue(remembered);
    }

    protected internal override void OnDestroy()
    {
        if (sequence.IsActive()) sequence.Kill();
    }
}
