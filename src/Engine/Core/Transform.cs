/*
 * Keeps each object's local position, rotation and scale, and works out world values by climbing
 * the parent links on demand. World setters convert back into the parent's space and store only
 * local values. Setters end in Touch, which raises the version and passes the change down the
 * subtree, so readers holding cached results can compare numbers. SetParent changes the links,
 * moves objects between scenes and tells the runtime when the active state changes.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, with ordered children.</summary>
public class Transform : Component
{
    internal Transform parentT;
    /// <summary>
    /// Starts with no capacity, so a leaf allocates no array for children.
    /// </summary>
    internal readonly List<Transform> children = new(0);
    Vec3 localPos;
    Quat localRot = Quat.identity;
    Vec3 localScl = Vec3.one;
    /// <summary>
    /// Counts changes to this transform alone; chainVersion adds those of its parents.
    /// </summary>
    internal int version;
    // The versions of this transform and all its parents summed, kept as they change (pushed down the
    // subtree on a change) so a reader learns whether anything above it moved without walking up.
    int chainVersion;

    /// <summary>The versions of this transform and its parents summed: it changes whenever any of them changes.</summary>
    internal int ChainVersion => chainVersion;

    public Transform parent { get => parentT; set => SetParent(value, true); }
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    /// <summary>Makes room for <paramref name="count"/> children up front (a holder that many pooled pieces pass through).</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }

    /// <summary>
    /// For a root this is the place in its scene's root list, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex()
    {
        if (parentT != null) return parentT.children.IndexOf(this);
        return go.scene?.roots.IndexOf(go) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parentT?.children;
        if (list != null)
        {
            list.Remove(this);
            // Clamped after the removal, so int.MaxValue means last: with four children the list
            // is down to three, and index 3 appends.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (go.scene != null)
        {
            var roots = go.scene.roots;
            roots.Remove(go);
            roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        }
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Without a slash only direct children are compared. For "a/b/c" the head is "a" and the
    /// matching child searches for "b/c".
    /// </summary>
    public Transform Find(string n)
    {
        // Supports "a/b/c" paths relative to this transform.
        int slash = n.IndexOf('/');
        string head = slash < 0 ? n : n[..slash];
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].go.name != head) continue;
            if (slash < 0) return children[i];
            var r = children[i].Find(n[(slash + 1)..]);
            // If the rest of the path is missing here, the loop goes on to other children with the
            // same name.
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; SetParent relies on that to
        // refuse a transform as its own parent.
        for (var t = this; t != null; t = t.parentT) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform p) => SetParent(p, true);

    public void SetParent(Transform p, bool worldPositionStays)
    {
        if (p == parentT) return;
        if (p != null && p.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become its own descendant.");
        bool wasActive = go.activeInHierarchy;
        // World values must be read before the links change, because they are computed through the
        // old parent.
        Vec3 wp = position; Quat wr = rotation; Vec3 ws = lossyScale;
        SetParentInternal(p, true);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = parentT?.lossyScale ?? Vec3.one;
            // Divides out the new parent's scale for each axis: a world scale of 2 under a parent
            // of scale 4 becomes a local 0.5.
            localScale = new Vec3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        bool nowActive = go.activeInHierarchy;
        // Sent last, so OnEnable and OnDisable see the final parent and pose.
        if (wasActive != nowActive) Runtime.Current.OnHierarchyActiveChanged(go, nowActive);
    }

    /// <summary>
    /// Returns the dividend unchanged when the divisor is almost zero, so a flattened axis does not
    /// yield infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    static int hierarchyEpoch;

    /// <summary>Changes whenever a transform changes parent (or a show motion is added): what caches a look up the hierarchy compares.</summary>
    internal static int HierarchyEpoch => Volatile.Read(ref hierarchyEpoch);

    internal static void HierarchyChanged() => Interlocked.Increment(ref hierarchyEpoch);

    /// <summary>
    /// Changes the links without keeping the world pose. With fromReparent false it leaves the
    /// scene's root list alone, so the caller must see to that.
    /// </summary>
    internal void SetParentInternal(Transform p, bool fromReparent)
    {
        HierarchyChanged();
        if (parentT != null) parentT.children.Remove(this);
        else if (fromReparent) go.scene?.RemoveRoot(go);
        parentT = p;
        if (p != null)
        {
            p.children.Add(this);
            // The whole subtree follows its new parent into that parent's scene.
            if (go.scene != p.go.scene) GameObject.SetSceneRecursive(this, p.go.scene);
        }
        else if (fromReparent)
        {
            var s = go.scene ?? Runtime.Current.Scenes.SceneForNewObjects;
            GameObject.SetSceneRecursive(this, s);
            s.AddRoot(go);
        }
        Touch();
    }

    internal void Touch()
    {
        version++;
        // Restores the rule that chainVersion equals version plus the parent's chainVersion. With
        // version 3 and a parent sum of 5 it is 8; one change makes version 4, so a delta of 1
        // goes down the subtree.
        int delta = version + (parentT != null ? parentT.chainVersion : 0) - chainVersion;
        if (delta != 0) PushChain(delta);
    }

    void PushChain(int delta)
    {
        chainVersion += delta;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].PushChain(delta);
    }

    // Local ------------------------------------------------------------------------------

    public Vec3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    /// <summary>
    /// Normalizing on each write keeps rounding errors from building up over many small turns.
    /// </summary>
    public Quat localRotation { get => localRot; set { localRot = value.normalized; Touch(); } }
    public Vec3 localScale { get => localScl; set { localScl = value; Touch(); } }
    public Vec3 localEulerAngles { get => localRot.eulerAngles; set => localRotation = Quat.Euler(value); }

    // World ------------------------------------------------------------------------------

    public Vec3 position
    {
        get => parentT == null ? localPos : parentT.TransformPoint(localPos);
        set { localPos = parentT == null ? value : parentT.InverseTransformPoint(value); Touch(); }
    }

    public Quat rotation
    {
        get => parentT == null ? localRot : parentT.rotation * localRot;
        // Cancels the parent's world rotation, so that parent times local gives the value asked
        // for.
        set { localRot = (parentT == null ? value : Quat.Inverse(parentT.rotation) * value).normalized; Touch(); }
    }

    public Vec3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quat.Euler(value); }

    /// <summary>
    /// Multiplies scales axis by axis and leaves rotation out, so it only approximates a rotated
    /// child under an unevenly scaled parent.
    /// </summary>
    public Vec3 lossyScale
    {
        get
        {
            if (parentT == null) return localScl;
            var p = parentT.lossyScale;
            return new Vec3(p.x * localScl.x, p.y * localScl.y, p.z * localScl.z);
        }
    }

    public Vec3 forward { get => rotation * Vec3.forward; set => rotation = Quat.LookRotation(value); }
    /// <summary>
    /// Replaces the whole rotation with a turn from the world axis to the value, so any earlier
    /// roll is lost.
    /// </summary>
    public Vec3 right { get => rotation * Vec3.right; set => rotation = Quat.FromToRotation(Vec3.right, value); }
    public Vec3 up { get => rotation * Vec3.up; set => rotation = Quat.FromToRotation(Vec3.up, value); }

    public void SetPositionAndRotation(Vec3 p, Quat r) { position = p; rotation = r; }
    /// <summary>
    /// Writes both values with a single Touch, so the subtree is walked once.
    /// </summary>
    public void SetLocalPositionAndRotation(Vec3 p, Quat r) { localPos = p; localRot = r.normalized; Touch(); }

    /// <summary>
    /// Applies scale, rotation and offset at each level on the way up. With scale 2, no rotation
    /// and offset (10, 0, 0), the point (1, 0, 0) becomes (12, 0, 0).
    /// </summary>
    public Vec3 TransformPoint(Vec3 p)
    {
        var t = this;
        while (t != null)
        {
            p = t.localRot * new Vec3(p.x * t.localScl.x, p.y * t.localScl.y, p.z * t.localScl.z) + t.localPos;
            t = t.parentT;
        }
        return p;
    }

    /// <summary>
    /// Undoes TransformPoint from the topmost parent down, in reverse order at each level: (12, 0,
    /// 0) loses the offset to give 2, then the scale to give 1.
    /// </summary>
    public Vec3 InverseTransformPoint(Vec3 p)
    {
        if (parentT != null) p = parentT.InverseTransformPoint(p);
        p = Quat.Inverse(localRot) * (p - localPos);
        return new Vec3(Div(p.x, localScl.x), Div(p.y, localScl.y), Div(p.z, localScl.z));
    }

    public Vec3 TransformDirection(Vec3 d) => rotation * d;
    public Vec3 InverseTransformDirection(Vec3 d) => Quat.Inverse(rotation) * d;
    /// <summary>
    /// Subtracting the transformed origin cancels the offsets but keeps scale, which
    /// TransformDirection leaves out.
    /// </summary>
    public Vec3 TransformVector(Vec3 v) => TransformPoint(v) - TransformPoint(Vec3.zero);

    public void Translate(Vec3 d) => position += rotation * d;
    public void Translate(Vec3 d, bool worldSpace) => position += worldSpace ? d : rotation * d;
    /// <summary>
    /// Multiplying on the right turns about the object's own axes; RotateWorld multiplies on the
    /// left to turn about the world's.
    /// </summary>
    public void Rotate(Vec3 eulers) => localRotation = localRot * Quat.Euler(eulers);
    public void Rotate(float x, float y, float z) => Rotate(new Vec3(x, y, z));
    public void RotateWorld(Vec3 eulers) => rotation = Quat.Euler(eulers) * rotation;
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // The same turn is applied to position and rotation, so the object keeps the same side
        // towards the point.
        position = point + q * (position - point);
        rotation = q * rotation;
    }
    public void LookAt(Vec3 target) => LookAt(target, Vec3.up);
    public void LookAt(Vec3 target, Vec3 worldUp)
    {
        var d = target - position;
        // Leaves the rotation alone when the target is within about 0.00001 units, where there is
        // no usable direction.
        if (d.sqrMagnitude > 1e-10f) rotation = Quat.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Local-to-world matrix in System.Numerics (row-vector) form, for renderers.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor applies first: scale, rotation, translation,
            // then the parent's matrix.
            var m = Matrix4x4.CreateScale(localScl.x, localScl.y, localScl.z)
                  * Matrix4x4.CreateFromQuaternion(new Quaternion(localRot.x, localRot.y, localRot.z, localRot.w))
                  * Matrix4x4.CreateTranslation(localPos.x, localPos.y, localPos.z);
            return parentT == null ? m : m * parentT.localToWorldMatrix;
        }
    }

    public void DetachChildren()
    {
        // Walks backwards because SetParent removes each child from this list; the children join
        // the scene's roots in reverse order.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }
}
