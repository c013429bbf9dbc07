using Engine;

/// <summary>
/// Swings the arm that carries an axe and its hit volume: raised behind the shoulder at rest, it
/// sweeps forward and down through the space in front of the character and comes back.
/// The hit volume is switched on only during the forward sweep, so it enters a tree's trigger once per swing.
/// </summary>
public class AxeSwing : Component
{
    public Vec3 restEuler = new(-70f, 0f, 0f);
    public Vec3 hitEuler = new(80f, 0f, 0f);
    public float forwardTime = 0.18f;
    public float backTime = 0.3f;
    public Collider hitVolume;
    public TrailRenderer trail;

    float elapsed = -1f;

    public bool IsSwinging => elapsed >= 0f;

    protected internal override void Awake()
    {
        transform.localRotation = Quat.Euler(restEuler);
        if (hitVolume != null) hitVolume.enabled = false;
    }

    public void Play()
    {
        elapsed = 0f;
        if (hitVolume != null) hitVolume.enabled = true;
        if (trail != null) trail.emitting = true;
    }

    protected internal override void Update()
    {
        if (elapsed < 0f) return;
        elapsed += Time.deltaTime;
        if (elapsed <= forwardTime)
        {
            float k = elapsed / forwardTime;
            transform.localRotation = Quat.Euler(Vec3.Lerp(restEuler, hitEuler, k * k));
            return;
        }
        if (hitVolume != null && hitVolume.enabled) hitVolume.enabled = false;
        if (trail != null) trail.emitting = false;
        float b = (elapsed - forwardTime) / backTime;
        if (b >= 1f)
        {
            transform.localRotation = Quat.Euler(restEuler);
            elapsed = -1f;
            return;
        }
        transform.localRotation = Quat.Euler(Vec3.Lerp(hitEuler, restEuler, b));
    }
}
