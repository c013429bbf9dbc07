/*
 * Shows one marker by switching its images and pins on and off. Two independent choices make up
 * the look: the state, which goes through SetState, and the pin, which goes through SetPins. The
 * short public methods are fixed combinations of those two, so a caller makes one call for each
 * choice, and a later call replaces the earlier one.
 */
using Engine;

namespace Zelkit;

/// <summary>One marker of the step row: empty, current or complete, with an optional boss or bonus pin.</summary>
public class LevelProgressionStep : Component
{
    public Transform parent;
    public Image levelStepImage;
    public Image levelStepCurrentLvlImage;
    public Image levelStepCompleteLvlImage;
    public GameObject bossPinObject;
    public GameObject bonusPinObject;

    /// <summary>
    /// Drops any scale left over from before the marker was switched off.
    /// </summary>
    protected internal override void OnEnable()
    {
        if (parent != null) parent.localScale = Vec3.one;
    }

    public void DoShow(bool show) => gameObject.SetActive(show);

    public void DoEmpty() => SetState(false, false);
    public void DoCurrent() => SetState(true, false);
    public void DoComplete() => SetState(false, true);
    public void DoFill() => SetState(false, true);

    public void SetNonePin() => SetPins(false, false);
    public void SetBossPin() => SetPins(true, false);
    public void SetBonusPin() => SetPins(false, true);

    /// <summary>True while the complete image is shown.</summary>
    public bool IsComplete => levelStepCompleteLvlImage != null && levelStepCompleteLvlImage.gameObject.activeSelf;
    public bool IsCurrent => levelStepCurrentLvlImage != null && levelStepCurrentLvlImage.gameObject.activeSelf;

    /// <summary>
    /// Passing false twice gives the empty marker: only levelStepImage is left, which is recoloured
    /// but not switched here.
    /// </summary>
    void SetState(bool current, bool complete)
    {
        if (levelStepImage != null) levelStepImage.color = Rgba.white;
        if (levelStepCurrentLvlImage != null) levelStepCurrentLvlImage.gameObject.SetActive(current);
        if (levelStepCompleteLvlImage != null) levelStepCompleteLvlImage.gameObject.SetActive(complete);
    }

    void SetPins(bool boss, bool bonus)
    {
        if (bossPinObject != null) bossPinObject.SetActive(boss);
        if (bonusPinObject != null) bonusPinObject.SetActive(bonus);
    }
}
