using Engine;

/// <summary>
/// Poses the lumberjack's limbs from its animator: legs and arms swing in "Walk", the axe arm sweeps
/// from behind the shoulder to the front in "Fight" (layer 1), the body spins in "Power".
/// The "Fight" clip's events switch the axe's hit volume on for the forward sweep only, so it enters a
/// tree's trigger once per swing.
/// </summary>
public class LumberjackRig : Component, IAnimationEventReceiver
{
    public const string HitOn = "HitOn";
    public const string HitOff = "HitOff";
    public const string FightState = "Fight";
    public const string WalkState = "Walk";
    public const string PowerState = "Power";

    public Animator animator;
    public Transform body, armLeft, armRight, legLeft, legRight;
    public Collider hitVolume;
    public TrailRenderer trail;
    public Vec3 axeRestEuler = new(-25f, 0f, 0f);
    public Vec3 axeHitEuler = new(115f, 0f, 0f);
    /// <summary>Share of the "Fight" clip spent sweeping forward; the rest brings the arm back.</summary>
    public float forwardShare = 0.45f;

    static readonly int fightHash = Animator.StringToHash(FightState);
    static readonly int walkHash = Animator.StringToHash(WalkState);
    static readonly int powerHash = Animator.StringToHash(PowerState);

    protected internal override void Awake()
    {
        if (animator == null) animator = GetComponent<Animator>();
        SetHit(false);
    }

    void SetHit(bool on)
    {
        if (hitVolume != null && hitVolume.enabled != on) hitVolume.enabled = on;
        if (trail != null) trail.emitting = on;
    }

    public void OnAnimationEvent(in AnimationEvent e)
    {
        if (e.functionName == HitOn) SetHit(true);
        else if (e.functionName == HitOff) SetHit(false);
    }

    protected internal override void LateUpdate()
    {
        if (animator == null) return;
        var baseState = animator.GetCurrentStateInfo(0);
        float t = baseState.normalizedTime;
        bool walking = baseState.shortNameHash == walkHash;
        float swing = walking ? MathF.Sin(t * MathF.PI * 2f) * 35f : 0f;
        if (legLeft != null) legLeft.localRotation = Quat.Euler(swing, 0f, 0f);
        if (legRight != null) legRight.localRotation = Quat.Euler(-swing, 0f, 0f);
        if (armLeft != null) armLeft.localRotation = Quat.Euler(-swing * 0.8f, 0f, 0f);
        if (body != null)
        {
            float spin = baseState.shortNameHash == powerHash ? Mathf.Clamp01(t) * 360f : 0f;
            float bob = walking ? MathF.Abs(MathF.Sin(t * MathF.PI * 2f)) * 0.06f : 0f;
            body.localRotation = Quat.Euler(0f, spin, 0f);
            body.localPosition = new Vec3(0f, bob, 0f);
        }

        if (armRight == null) return;
        bool armLayerOn = animator.layerCount < 2 || animator.GetLayerWeight(1) > 0f;
        var arm = animator.layerCount > 1 ? animator.GetCurrentStateInfo(1) : baseState;
        if (armLayerOn && arm.shortNameHash == fightHash)
        {
            float k = Mathf.Clamp01(arm.normalizedTime);
            Vec3 e = k < forwardShare
                ? Vec3.Lerp(axeRestEuler, axeHitEuler, Square(k / forwardShare))
                : Vec3.Lerp(axeHitEuler, axeRestEuler, (k - forwardShare) / (1f - forwardShare));
            armRight.localRotation = Quat.Euler(e);
        }
        else
        {
            armRight.localRotation = Quat.Euler(walking ? axeRestEuler + new Vec3(swing * 0.3f, 0f, 0f) : axeRestEuler);
            if (hitVolume != null && hitVolume.enabled) SetHit(false);
        }
    }

    static float Square(float x) => x * x;
}
