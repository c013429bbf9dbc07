namespace Engine;

/// <summary>
/// Keeps a target (a character seen from above) in view: every enabled renderer that stands
/// between this camera and the target fades to <see cref="fadedAlpha"/> while it hides the
/// target, and returns to full opacity once the view is clear. It works on all renderers of the
/// scene that allow it (<see cref="Renderer.fadesWhenHiding"/>, on by default), so anything
/// added later fades too. A renderer hides the target when its bounds, grown by
/// <see cref="radius"/>, meet one of the sight lines from the camera to the target's
/// <see cref="sightHeights"/>. Renderers of the target itself, and boxes the target stands in
/// (the ground under it), never fade.
/// </summary>
public sealed class SeeThrough : Component
{
    public Transform target;
    /// <summary>Heights above the target's position the sight lines run to (legs, chest, head).</summary>
    public float[] sightHeights = { 0.6f, 1.1f, 1.7f };
    /// <summary>How far around a sight line a renderer's box still counts as in the way.</summary>
    public float radius = 0.2f;
    public float fadedAlpha = 0.3f;
    /// <summary>Opacity change per second of real time, both ways.</summary>
    public float fadeSpeed = 5f;

    Camera cam;

    /// <summary>Whether a renderer stands between the camera and the target right now.</summary>
    public bool Hides(Renderer r) => target != null && Hides(r, Eye, target.position);

    bool Hides(Renderer r, Vec3 eye, Vec3 feet) => Hides(r, eye, feet, SightBox(eye, feet));

    // The box around every sight line: a renderer whose box misses it hides nothing.
    Bounds SightBox(Vec3 eye, Vec3 feet)
    {
        Vec3 min = Vec3.Min(eye, feet), max = Vec3.Max(eye, feet);
        for (int i = 0; i < sightHeights.Length; i++)
        {
            var top = feet + new Vec3(0f, sightHeights[i], 0f);
            min = Vec3.Min(min, top);
            max = Vec3.Max(max, top);
        }
        var box = new Bounds((min + max) * 0.5f, max - min);
        return box;
    }

    /// <summary>
    /// Whether a world box (the standing bounds of a model that lowers or turns see-through by itself, say)
    /// stands between the camera and the target right now, by the same sight lines as the renderers.
    /// </summary>
    public bool Hides(Bounds box)
    {
        if (target == null) return false;
        Vec3 eye = Eye, feet = target.position;
        return BoxHides(box, eye, feet, SightBox(eye, feet));
    }

    /// <summary>Whether a world box cuts the one sight line to <paramref name="sightHeight"/> above the target
    /// (a model that hides him only where it covers his middle, not a hair over his head).</summary>
    public bool Hides(Bounds box, float sightHeight)
    {
        if (target == null) return false;
        Vec3 eye = Eye, feet = target.position;
        if (box.Contains(feet)) return false;
        return box.IntersectsSegment(eye, feet + new Vec3(0f, sightHeight, 0f));
    }

    bool Hides(Renderer r, Vec3 eye, Vec3 feet, Bounds sight)
    {
        if (r == null || target == null || !r.fadesWhenHiding) return false;
        var t = r.transform;
        if (r.SurelyMisses(sight, radius) || !BoxHides(r.KeptBounds(), eye, feet, sight)) return false;
        return t != target && !t.IsChildOf(target);
    }

    bool BoxHides(Bounds b, Vec3 eye, Vec3 feet, Bounds sight)
    {
        b.extents += new Vec3(radius, radius, radius);
        if (!b.Intersects(sight)) return false;
        if (b.Contains(feet)) return false;
        for (int i = 0; i < sightHeights.Length; i++)
            if (b.IntersectsSegment(eye, feet + new Vec3(0f, sightHeights[i], 0f))) return true;
        return false;
    }

    /// <summary>Where the sight lines start: the camera.</summary>
    public Vec3 Eye => (cam != null ? cam.transform : transform).position;

    protected internal override void Awake() => cam = GetComponent<Camera>();

    protected internal override void LateUpdate()
    {
        if (target == null) return;
        var world = RenderWorld.Current;
        float step = fadeSpeed * Time.unscaledDeltaTime;
        Vec3 eye = Eye, feet = target.position;
        var sight = SightBox(eye, feet);
        for (int i = 0; i < world.RendererCount; i++)
        {
            var r = world.GetRenderer(i);
            float goal = Hides(r, eye, feet, sight) ? fadedAlpha : 1f;
            if (r.fadeAlpha != goal) r.fadeAlpha = Mathf.MoveTowards(r.fadeAlpha, goal, step);
        }
    }
}
