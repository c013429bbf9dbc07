/*
 * Each LateUpdate turns the clamped progress of the animator's layer 0 state into a rotation and
 * scale on the visual, with a flag remembering that a pose needs undoing.
 */
using Engine;

/// <summary>Plays a tree's animator states on its visible model: a shake on "Hit", growing back on "Respawn".</summary>
public class TreeRig : Component
{
    public const string HitState = "Hit";
    public const string RespawnState = "Respawn";

    public Animator animator;
    public Transform visual;

    static readonly int hitHash = Animator.StringToHash(HitState);
    static readonly int respawnHash = Animator.StringToHash(RespawnState);
    bool posed;

    protected internal override void LateUpdate()
    {
        if (animator == null || visual == null) return;
        var s = animator.GetCurrentStateInfo(0);
        float k = Mathf.Clamp01(s.normalizedTime);
        if (s.shortNameHash == hitHash)
        {
            // Two sine swings fading linearly: k = 0.125 gives 1 × 0.875 × 6 = 5.25 degrees, k = 1
            // gives none.
            float wobble = MathF.Sin(k * MathF.PI * 4f) * (1f - k) * 6f;
            visual.localRotation = Quat.Euler(wobble, 0f, wobble * 0.5f);
            visual.localScale = Vec3.one;
            posed = true;
        }
        else if (s.shortNameHash == respawnHash)
        {
            visual.localRotation = Quat.identity;
            // Scale starts at 0 and overshoots 1 before settling there.
            visual.localScale = Vec3.one * Easing.OutBack(k);
            posed = true;
        }
        else if (posed)
        {
            // A state left midway would otherwise keep its last tilt or size.
            visual.localRotation = Quat.identity;
            visual.localScale = Vec3.one;
            posed = false;
        }
    }
}
