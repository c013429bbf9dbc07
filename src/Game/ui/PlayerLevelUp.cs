using System.Collections;
using Engine;

namespace Zelkit;

/// <summary>The label above the player that celebrates a level-up once no priority screen covers the view.</summary>
public class PlayerLevelUp : Component
{
    public WorldText levelText;
    public WorldText levelDescText;
    public Animator animator;

    Coroutine pending;
    Vec3 lastCamera, lastPosition;

    public bool IsPending => pending != null;

    public void DoLevelUp()
    {
        if (pending != null) return;
        pending = StartCoroutine(WaitAndShow());
    }

    protected internal override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // Only when the camera or the label moved, so a still view stays still.
        var target = cam.transform.position;
        var at = transform.position;
        if (target == lastCamera && at == lastPosition) return;
        lastCamera = target;
        lastPosition = at;
        transform.LookAt(target);
    }

    IEnumerator WaitAndShow()
    {
        while (UIManager.Instance != null && UIManager.Instance.CheckPriorityScreenOnDisplay()) yield return null;
        var save = SaveManager.saveContainer;
        if (levelText != null && save != null) levelText.text = save.progression.playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelDescText != null) levelDescText.text = "等级升级";
        if (animator != null) animator.SetTrigger("LevelUp");
        pending = null;
    }
}
