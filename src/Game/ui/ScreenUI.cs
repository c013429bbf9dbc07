using System.Collections;
using Engine;

namespace Zelkit;

/// <summary>
/// Base of every screen. The screen's content is its child "Parent"; showing and hiding the
/// screen switches that child, and the bouncy buttons pop in one after the other each time.
/// </summary>
public class ScreenUI : Component, IPlayerHolder
{
    public GameObject parentGO;
    public string screenName = "";
    public Transform[] bouncyButtons = System.Array.Empty<Transform>();

    protected internal override void Awake()
    {
        var t = transform.Find("Parent");
        if (t != null) parentGO = t.gameObject;
        else Log.Warning($"Screen '{name}' has no content object named Parent.");
    }

    /// <summary>A screen holds the lumberjack while its content is shown.</summary>
    public virtual bool HoldsPlayer => parentGO != null && parentGO.activeInHierarchy;

    /// <summary>Whether the back key may close this screen while its content is shown.</summary>
    public virtual bool ClosableByBack => false;

    /// <summary>What the back key does to this screen: the screen's own way out.</summary>
    public virtual void CloseByBack() => ShowScreen(false);

    public virtual void ShowScreen(bool _b)
    {
        if (parentGO != null) parentGO.SetActive(_b);
        if (bouncyButtons != null && bouncyButtons.Length > 0 && gameObject.activeInHierarchy)
            StartCoroutine(BouncyButtons());
    }

    /// <summary>Scales every bouncy button to zero, then pops them in array order.</summary>
    IEnumerator BouncyButtons()
    {
        for (int i = 0; i < bouncyButtons.Length; i++)
            if (bouncyButtons[i] != null) bouncyButtons[i].localScale = Vec3.zero;
        for (int i = 0; i < bouncyButtons.Length; i++)
        {
            if (bouncyButtons[i] == null) continue;
            if (UIManager.Instance == null) { bouncyButtons[i].localScale = Vec3.one; continue; }
            yield return UIManager.Instance.ObjectPop(0.3f, bouncyButtons[i]);
        }
    }
}
