/*
 * Takes the straight-line distance from player to arrival once in Awake, then on each Update turns
 * what is left of it into a share, eases progression toward that share and shows it on the HUD.
 */
using Engine;

namespace Zelkit;

/// <summary>Progress of a demo level: how far the player has come toward the arrival point.</summary>
public class LevelDemo : Component
{
    public static LevelDemo Instance;

    public Transform arrivalTransform;
    public Transform playerTransform;
    public float startArrivalDistance;
    public float progression;

    protected internal override void Awake()
    {
        Instance = this;
        if (arrivalTransform && playerTransform)
            startArrivalDistance = Vec3.Distance(playerTransform.position, arrivalTransform.position);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Update()
    {
        if (!arrivalTransform || !playerTransform || startArrivalDistance <= 0f) return;
        float distance = Vec3.Distance(playerTransform.position, arrivalTransform.position);
        // With a start distance of 20 and 5 left, goal is 1 - 5 / 20 = 0.75; beyond the start
        // distance it turns negative.
        float goal = 1f - distance / startArrivalDistance;
        progression = Mathf.Lerp(progression, goal, MathF.Min(Time.deltaTime * 10f, 1f));
        var hud = UIManager.Instance != null ? UIManager.Instance.hudHighScreen : null;
        if (hud != null) hud.SetProgression(progression);
    }
}
