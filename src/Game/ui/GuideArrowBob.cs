using Engine;

namespace Zelkit;

/// <summary>Bobs a guide arrow up and down about where it was placed, so the eye finds it (a motion for show only).</summary>
public class GuideArrowBob : Component, IShowMotion
{
    public float amplitude = 0.35f;
    public float period = 1.1f;

    Vec3 rest;
    bool hasRest;

    protected internal override void OnEnable()
    {
        if (!hasRest) { rest = transform.localPosition; hasRest = true; }
    }

    protected internal override void Update()
    {
        float phase = Time.time * (MathF.PI * 2f / period);
        transform.localPosition = rest + new Vec3(0f, amplitude * MathF.Sin(phase), 0f);
    }
}
