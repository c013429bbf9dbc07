using Engine;

/// <summary>
/// Plays an occluder's animator on its model: "Lowered" squashes it down (to <see cref="loweredHeight"/>)
/// while the player is near and the model, at its standing size, hides him from the camera; "Shown"
/// raises it again; the states' events turn its renderers see-through and back. It tells the animator
/// whether the model hides him ("hidesPlayer") with the camera's <see cref="SeeThrough"/> sight lines.
/// </summary>
public class OccluderRig : Component, IAnimationEventReceiver
{
    public const string ShownState = "Shown";
    public const string LoweredState = "Lowered";
    public const string HideEvent = "Hide";
    public const string ShowEvent = "Show";
    public const string HidesParameter = "hidesPlayer";

    public Animator animator;
    public Transform model;
    public OccludeeController occludee;
    /// <summary>Height the model is squashed to while it hides the player; 1 keeps it standing, see-through only.</summary>
    public float loweredHeight = 0.25f;
    /// <summary>The camera's sight lines to the player (the main camera's, found when not set).</summary>
    public SeeThrough view;
    /// <summary>It hides him when it stands in the sight line to this height above his feet (his middle).</summary>
    public float sightHeight = 1.1f;

    static readonly int loweredHash = Animator.StringToHash(LoweredState);
    static readonly int hidesHash = Animator.StringToHash(HidesParameter);
    bool everLowered;
    // The occludees' boxes and triangles in the world at full height: a lowered model still counts as
    // standing where it stood, and a roof hides only where it is, not over the corners of its box.
    readonly List<Bounds> standing = new(4);
    Vec3[] corners = Array.Empty<Vec3>();
    int[] firstCorner = Array.Empty<int>();
    bool measured;

    /// <summary>Whether the model, standing, is between the camera and the player's middle now.</summary>
    public bool HidesPlayer()
    {
        if (view == null || view.target == null || occludee == null) return false;
        if (!measured) Measure();
        if (!measured) return false;
        Vec3 eye = view.Eye, body = view.target.position + new Vec3(0f, sightHeight, 0f);
        for (int i = 0; i < standing.Count; i++)
        {
            if (!view.Hides(standing[i], sightHeight)) continue;
            for (int k = firstCorner[i]; k < firstCorner[i + 1]; k += 3)
                if (SegmentMeetsTriangle(eye, body, corners[k], corners[k + 1], corners[k + 2])) return true;
        }
        return false;
    }

    void Measure()
    {
        if (model != null && model.localScale.y != 1f) return;
        standing.Clear();
        var points = new List<Vec3>();
        var starts = new List<int> { 0 };
        for (int i = 0; i < occludee.occludees.Count; i++)
        {
            var r = occludee.occludees[i].ocludeeRenderer;
            var mesh = r != null ? r.DrawnMesh : null;
            if (mesh == null) continue;
            standing.Add(r.bounds);
            var m = r.transform.localToWorldMatrix;
            var v = mesh.vertices;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.TriangleSpan(s);
                for (int k = 0; k < tris.Length; k++)
                {
                    var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v[tris[k]].x, v[tris[k]].y, v[tris[k]].z), m);
                    points.Add(new Vec3(p.X, p.Y, p.Z));
                }
            }
            starts.Add(points.Count);
        }
        corners = points.ToArray();
        firstCorner = starts.ToArray();
        measured = true;
    }

    // Möller-Trumbore, both faces, within the segment.
    static bool SegmentMeetsTriangle(Vec3 a, Vec3 b, Vec3 p0, Vec3 p1, Vec3 p2)
    {
        Vec3 d = b - a, e1 = p1 - p0, e2 = p2 - p0;
        Vec3 h = Vec3.Cross(d, e2);
        float det = Vec3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        Vec3 s = a - p0;
        float u = Vec3.Dot(s, h) * inv;
        if (u < 0f || u > 1f) return false;
        Vec3 q = Vec3.Cross(s, e1);
        float w = Vec3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        float t = Vec3.Dot(e2, q) * inv;
        return t >= 0f && t <= 1f;
    }

    protected internal override void Update()
    {
        if (animator == null) return;
        if (view == null)
        {
            var cam = Camera.main;
            if (cam != null) view = cam.GetComponent<SeeThrough>();
        }
        animator.SetBool(hidesHash, HidesPlayer());
    }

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
