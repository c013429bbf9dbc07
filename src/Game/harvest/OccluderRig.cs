using Engine;

/// <summary>
/// Plays an occluder's animator on its model: "Lowered" squashes it down while the player is near,
/// "Shown" raises it again; the states' events turn its renderers see-through and back.
/// </summary>
public class OccluderRig : Component, IAnimationEventReceiver
{
    public const string ShownState = "Shown";
    public const string LoweredState = "Lowered";
    public const string HideEvent = "Hide";
    public const string ShowEvent = "Show";

    public Animator animator;
    public Transform model;
    public OccludeeController occludee;
    public float loweredHeight = 0.25f;

    static readonly int loweredHash = Animator.StringToHash(LoweredState);
    bool everLowered;

    public void OnAnimationEvent(in AnimationEvent e)
    {
        if (occludee == null) return;
        if (e.functionName == HideEvent) occludee.Hide();
        else if (e.functionName == ShowEvent) occludee.Show();
    }

    protected internal override void LateUpdate()
    {
        if (animator == null || model == null) return;
        var s = animator.GetCurrentStateInfo(0);
        float k = Mathf.Clamp01(s.normalizedTime);
        bool lowered = s.shortNameHash == loweredHash;
        everLowered |= lowered;
        if (!everLowered) return;
        float from = lowered ? 1f : loweredHeight, to = lowered ? loweredHeight : 1f;
        float y = s.normalizedTime >= 1f ? to : Mathf.Lerp(from, to, k);
        var sc = model.localScale;
        if (sc.y != y) model.localScale = new Vec3(1f, y, 1f);
    }
}
