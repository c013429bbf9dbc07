namespace Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of things the host draws. Holds shared materials; <see cref="material"/> and
/// <see cref="materials"/> give this renderer copies of its own on first access.
/// </summary>
/// <summary>
/// A component that moves its object only for show (a bobbing marker): nothing in play depends on where
/// it is from frame to frame, so a host may redraw that motion at a lower rate.
/// </summary>
public interface IShowMotion { }

public abstract class Renderer : Component
{
    static readonly Material[] none = { null };
    Material[] mats = none;
    bool[] owned = { false };
    internal int registryIndex = -1;

    Component showMotion;
    int showEpoch = -1;

    /// <summary>Whether an enabled <see cref="IShowMotion"/> on this object or above it moves it (looked up again when the hierarchy changes).</summary>
    internal bool MovesForShow()
    {
        int epoch = Transform.HierarchyEpoch;
        if (showEpoch != epoch)
        {
            showEpoch = epoch;
            showMotion = null;
            for (var t = transform; t != null && showMotion == null; t = t.parentT)
            {
                var comps = t.go.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IShowMotion) { showMotion = comps[i]; break; }
            }
        }
        return showMotion != null && showMotion.isActiveAndEnabled;
    }

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Order among transparent renderers at the same distance (higher draws later).</summary>
    public int sortingOrder;

    /// <summary>
    /// Opacity the host multiplies into the materials (1: as they are). Below 1 the renderer is
    /// drawn blended, after the opaque scene. Set by <see cref="SeeThrough"/>.
    /// </summary>
    public float fadeAlpha = 1f;

    /// <summary>Whether <see cref="SeeThrough"/> may fade this renderer when it hides its target.</summary>
    public bool fadesWhenHiding = true;

    /// <summary>Whether the renderer casts shadows (a shortcut over <see cref="shadowCastingMode"/>).</summary>
    public bool castShadows
    {
        get => shadowCastingMode != ShadowCastingMode.Off;
        set => shadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    public Material sharedMaterial
    {
        get => mats[0];
        set
        {
            if (mats == none) { mats = new Material[1]; owned = new bool[1]; }
            mats[0] = value;
            owned[0] = false;
        }
    }

    /// <summary>A copy of the material list (assign a new array to change it).</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])mats.Clone();
        set
        {
            if (value == null || value.Length == 0) { mats = none; owned = new[] { false }; return; }
            mats = (Material[])value.Clone();
            owned = new bool[mats.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material, made from the shared one on first access.</summary>
    public Material material
    {
        get => Own(0);
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get
        {
            for (int i = 0; i < mats.Length; i++) Own(i);
            return (Material[])mats.Clone();
        }
        set => sharedMaterials = value;
    }

    Material Own(int i)
    {
        if (mats == none) { mats = new Material[1]; owned = new bool[1]; }
        if (!owned[i])
        {
            var src = mats[i];
            mats[i] = src != null ? new Material(src) { name = src.name + " (Instance)" } : new Material("Default (Instance)");
            owned[i] = true;
        }
        return mats[i];
    }

    /// <summary>Number of material slots (at least 1).</summary>
    public int materialCount => mats.Length;

    /// <summary>The material in slot <paramref name="i"/> without copying it (for the host).</summary>
    public Material GetSharedMaterial(int i) => mats[i];

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh DrawnMesh { get; }

    /// <summary>Box around the drawn mesh in world space.</summary>
    public Bounds bounds
    {
        get
        {
            var m = DrawnMesh;
            if (m == null) return new Bounds(transform.position, Vec3.zero);
            var b = m.bounds;
            var w = transform.localToWorldMatrix;
            Vec3 c = b.center, e = b.extents;
            var wc = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(c.x, c.y, c.z), w);
            // Extents of a transformed box: sum of absolute axis contributions.
            float ex = MathF.Abs(w.M11) * e.x + MathF.Abs(w.M21) * e.y + MathF.Abs(w.M31) * e.z;
            float ey = MathF.Abs(w.M12) * e.x + MathF.Abs(w.M22) * e.y + MathF.Abs(w.M32) * e.z;
            float ez = MathF.Abs(w.M13) * e.x + MathF.Abs(w.M23) * e.y + MathF.Abs(w.M33) * e.z;
            return new Bounds { center = new Vec3(wc.X, wc.Y, wc.Z), extents = new Vec3(ex, ey, ez) };
        }
    }

    // World bounds kept until the transform chain, the parent or the mesh changes.
    Bounds keptBounds;
    int keptChainSum = int.MinValue;
    Transform keptParent;
    Mesh keptMesh;
    Bounds keptMeshBounds;

    /// <summary><see cref="bounds"/>, computed again only when the transform chain or the mesh changed.</summary>
    public Bounds KeptBounds()
    {
        var t = transform;
        int sum = t.ChainVersion;
        var m = DrawnMesh;
        var mb = m != null ? m.bounds : default;
        if (sum == keptChainSum && t.parentT == keptParent && m == keptMesh
            && mb.center.Equals(keptMeshBounds.center) && mb.extents.Equals(keptMeshBounds.extents)) return keptBounds;
        keptBounds = bounds;
        keptChainSum = sum;
        keptParent = t.parentT;
        keptMesh = m;
        keptMeshBounds = mb;
        return keptBounds;
    }

    // A sphere round the parent's origin that holds the world bounds however this object turns or swings
    // about that origin: kept while the parent chain, this object's scale and the mesh stay as they were.
    Vec3 pivotCenter;
    float pivotNorm, pivotReach;
    int pivotChainSum = int.MinValue, pivotEpoch = -1;
    Transform pivotParent;
    Vec3 pivotScale;
    Mesh pivotMesh;
    Bounds pivotMeshBounds;

    /// <summary>Whether the world bounds, grown by <paramref name="grow"/>, surely miss <paramref name="box"/>,
    /// told from a box round the parent's origin without working the bounds out again (a part that turns in place).</summary>
    internal bool SurelyMisses(in Bounds box, float grow)
    {
        var t = transform;
        var p = t.parentT;
        var m = DrawnMesh;
        if (m == null) return false;
        var mb = m.bounds;
        int sum = p != null ? p.ChainVersion : 0;
        int epoch = Transform.HierarchyEpoch;
        var scl = t.localScale;
        if (sum != pivotChainSum || epoch != pivotEpoch || !ReferenceEquals(p, pivotParent) || m != pivotMesh || !scl.Equals(pivotScale)
            || !mb.center.Equals(pivotMeshBounds.center) || !mb.extents.Equals(pivotMeshBounds.extents))
        {
            pivotChainSum = sum; pivotEpoch = epoch; pivotParent = p; pivotMesh = m; pivotScale = scl; pivotMeshBounds = mb;
            pivotCenter = p != null ? p.TransformPoint(Vec3.zero) : Vec3.zero;
            // The parent chain stretches no length by more than the product of its largest scales.
            float norm = 1f;
            for (var a = p; a != null; a = a.parentT)
            {
                var s = a.localScale;
                norm *= MathF.Max(MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)), MathF.Abs(s.z));
            }
            pivotNorm = norm;
            float k = MathF.Max(MathF.Max(MathF.Abs(scl.x), MathF.Abs(scl.y)), MathF.Abs(scl.z));
            pivotReach = k * (mb.center.magnitude + mb.extents.magnitude);
        }
        float r = pivotNorm * (t.localPosition.magnitude + pivotReach) * 1.0001f + grow + 1e-3f;
        if (!float.IsFinite(r)) return false;
        Vec3 lo = box.min, hi = box.max, c = pivotCenter;
        return c.x + r < lo.x || c.x - r > hi.x || c.y + r < lo.y || c.y - r > hi.y || c.z + r < lo.z || c.z - r > hi.z;
    }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh shared;
    bool owned;

    public Mesh sharedMesh
    {
        get => shared;
        set { shared = value; owned = false; }
    }

    /// <summary>This object's own copy of the mesh, made from the shared one on first access.</summary>
    public Mesh mesh
    {
        get
        {
            if (!owned)
            {
                shared = shared != null ? shared.Clone(shared.name + " (Instance)") : new Mesh();
                owned = true;
            }
            return shared;
        }
        set { shared = value; owned = value != null; }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter filter;

    public MeshFilter Filter
    {
        get
        {
            if (filter is null || filter.destroyed) filter = gameObject?.GetComponent<MeshFilter>();
            return filter;
        }
    }

    public override Mesh DrawnMesh => Filter?.sharedMesh;
}
