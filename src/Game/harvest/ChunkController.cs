/*
 * Runs a tree piece through one cycle of capture, shrink and restore. Init must come first,
 * because Shrink scales from the pose it stores and ResetChunk returns to it. The component is
 * disabled except while a shrink runs: Shrink enables it, and Update disables it again once the
 * scale reaches zero. The body is only ever made kinematic here, so letting it fall is up to the
 * caller.
 */
using Engine;


/// <summary>
/// One breakable piece of a tree: records its resting pose, falls with its body when released,
/// shrinks away after a delay and is put back by <see cref="ResetChunk"/>.
/// </summary>
public class ChunkController : Component
{
    public Rigidbody rb;
    public Vec3 initialPos;
    public Quat initialRot;
    public Vec3 initialScale;
    public Transform initialParent;
    public bool isShrinked;
    public Material startMaterial;
    public Material goldMaterial;

    MeshRenderer meshRenderer;
    // Shrink runs as a small state machine in Update: waiting, then scaling down.
    float shrinkDelay, shrinkDuration, shrinkElapsed;
    int shrinkPhase; // 0 idle, 1 waiting, 2 scaling

    public void Init()
    {
        rb = GetComponent<Rigidbody>();
        initialPos = transform.localPosition;
        initialRot = transform.localRotation;
        initialScale = transform.localScale;
        initialParent = transform.parent;
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer != null) startMaterial = meshRenderer.sharedMaterial;
        goldMaterial = MaterialManager.Instance != null ? MaterialManager.Instance.goldTreeMaterial : null;
        enabled = false;
    }

    public void Shrink(float delay, float duration)
    {
        // Set as soon as the shrink is requested, before the delay has passed, and kept until
        // ResetChunk.
        isShrinked = true;
        shrinkDelay = delay;
        shrinkDuration = duration;
        shrinkElapsed = 0f;
        shrinkPhase = 1;
        enabled = true;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (shrinkPhase == 1)
        {
            shrinkDelay -= dt;
            if (shrinkDelay > 0f) return;
            // Physics must stop moving the body before its scale is animated.
            if (rb != null) rb.isKinematic = true;
            shrinkPhase = 2;
        }
        if (shrinkPhase == 2)
        {
            // A duration of 0.5 with 0.25 elapsed gives half the initial scale; a zero duration
            // skips the division and goes straight to zero scale.
            if (shrinkElapsed < shrinkDuration)
            {
                transform.localScale = Vec3.Lerp(initialScale, Vec3.zero, Mathf.Clamp01(shrinkElapsed / shrinkDuration));
                shrinkElapsed += dt;
                return;
            }
            transform.localScale = Vec3.zero;
            shrinkPhase = 0;
            enabled = false;
        }
    }

    public void ResetChunk(bool _isGolden)
    {
        shrinkPhase = 0;
        enabled = false;
        // The parent comes first because the recorded pose is local to it.
        transform.SetParent(initialParent, false);
        transform.localPosition = initialPos;
        transform.localRotation = initialRot;
        transform.localScale = initialScale;
        if (rb != null) rb.isKinematic = true;
        isShrinked = false;
        if (meshRenderer != null) meshRenderer.sharedMaterial = _isGolden && goldMaterial != null ? goldMaterial : startMaterial;
    }
}
