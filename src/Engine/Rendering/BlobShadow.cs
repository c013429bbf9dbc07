namespace Engine;

/// <summary>
/// A soft dark oval on the ground under its object: the cheap stand-in for a cast shadow. The host
/// draws every enabled one in a single batch. It follows the object across the ground, turns with
/// its yaw, scales with it, and fades and widens as the object rises.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Half-size along the object's own x axis, before its scale.</summary>
    public float radius = 0.6f;
    /// <summary>Half-size along the object's own z axis; 0 or less means the same as <see cref="radius"/>.</summary>
    public float depthRadius;
    /// <summary>Darkness at the centre while the object stands on the ground (0..1).</summary>
    public float opacity = 0.32f;
    /// <summary>World height of the ground the shadow lies on.</summary>
    public float groundHeight;
    /// <summary>Height of the object above the ground at which the shadow has faded out.</summary>
    public float fadeHeight = 4f;

    internal int registryIndex = -1;

    /// <summary>
    /// Where the shadow lies this frame: its centre on the ground, its two half-axes (flat, world
    /// units) and its centre opacity. False when there is nothing to draw (faded out, or the
    /// object has sunk below the ground).
    /// </summary>
    public bool TryGetDisc(out Vec3 centre, out Vec3 axisX, out Vec3 axisZ, out float alpha)
    {
        var t = transform;
        var p = t.position;
        float h = p.y - groundHeight;
        centre = new Vec3(p.x, groundHeight, p.z);
        axisX = axisZ = Vec3.zero;
        alpha = 0f;
        if (h < -0.3f || fadeHeight <= 0f) return false;
        float k = Mathf.Clamp01(h / fadeHeight);
        alpha = Mathf.Clamp01(opacity) * (1f - k);
        if (alpha < 0.004f) return false;
        var s = t.lossyScale;
        float grow = 1f + 0.35f * k;
        float rx = radius * MathF.Abs(s.x) * grow;
        float rz = (depthRadius > 0f ? depthRadius : radius) * MathF.Abs(s.z) * grow;
        if (!(rx > 0f && rz > 0f)) return false;
        var f = t.forward;
        f.y = 0f;
        if (f.sqrMagnitude < 1e-8f) f = Vec3.forward;
        f = f.normalized;
        axisZ = f * rz;
        axisX = new Vec3(f.z, 0f, -f.x) * rx;
        return true;
    }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}
