using System.Collections;
using Zelkit;
using Engine;

/// <summary>The zone where a built build acts on the player (sells, collects, opens its screen).</summary>
public class BuildActionTrigger : Component
{
    public Build build;
    public Collider trigger;
    public bool playerIsOn;

    Coroutine waiting;

    protected internal override void Start()
    {
        if (build == null) build = GetComponentInParent<Build>(true);
        if (trigger == null) trigger = GetComponent<Collider>();
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (build == null || other == null || !other.CompareTag("Player")) return;
        playerIsOn = true;
        if (build.displayRateScreenOnBuild)
        {
            if (waiting != null) StopCoroutine(waiting);
            waiting = StartCoroutine(WaitNotationScreen());
        }
        else build.EntryBuildAction();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (build == null || other == null || !other.CompareTag("Player")) return;
        playerIsOn = false;
        build.ExitBuildAction();
    }

    static bool RatingShown()
    {
        var n = ScreenNotation.Instance;
        if (n == null || n.transform.childCount == 0) return false;
        return n.transform.GetChild(0).gameObject.activeInHierarchy;
    }

    // Entering waits until the rating popup is gone and the build no longer asks for it.
    IEnumerator WaitNotationScreen()
    {
        while (RatingShown() || build.displayRateScreenOnBuild) yield return null;
        waiting = null;
        if (playerIsOn) build.EntryBuildAction();
    }
}
