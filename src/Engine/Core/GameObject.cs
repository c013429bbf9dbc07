/*
 * Keeps one node of a scene's object tree together with the components on it. The tree itself
 * lives in the transforms: searches follow parent and child links between them and read each
 * node's component list. Construction places the object either under a parent, whose scene it
 * takes, or among the roots of a scene. Adding components and changing the active state both
 * finish by telling the current Runtime, so local fields are updated before that call.
 */
namespace Engine;

/// <summary>A scene object: a transform, a name, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Holds components in the order they were added, with the transform first. Searches return the
    /// first match, so this order decides which of several matching components wins.
    /// </summary>
    internal readonly List<Component> components = new(4);
    /// <summary>Changes whenever a component is added to or taken off this object.</summary>
    internal int componentsVersion;
    internal Scene scene;
    bool selfActive = true;
    int layerValue;
    string tagValue = "Untagged";

    public Transform transform { get; }

    /// <summary>Creates an object at the root of the scene being built, else of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform parent) : this(name, parent, false) { }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> when <paramref name="ui"/> is set.</summary>
    public GameObject(string name, Transform parent, bool ui)
    {
        // The transform goes straight into the list because AttachComponent rejects transforms. It
        // therefore neither raises componentsVersion nor reaches OnComponentAdded.
        this.name = name;
        transform = ui ? new RectTransform { go = this } : new Transform { go = this };
        components.Add(transform);
        var rt = Runtime.Current;
        // The overloaded comparison treats a destroyed parent as null, so such an object becomes a
        // root instead.
        if (parent != null)
        {
            scene = parent.gameObject.scene;
            transform.SetParentInternal(parent, false);
        }
        else
        {
            scene = rt.Scenes.SceneForNewObjects;
            scene.AddRoot(this);
        }
    }

    public bool activeSelf => selfActive;
    /// <summary>
    /// Computed on each read by walking up to the root, so the cost grows with depth. One inactive
    /// ancestor is enough to make the result false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public int layer { get => layerValue; set => layerValue = value; }
    public string tag { get => tagValue; set => tagValue = value ?? "Untagged"; }
    public bool CompareTag(string t) => tagValue == t;
    public Scene Scene => scene;

    public void SetActive(bool value)
    {
        if (selfActive == value || destroyed) return;
        // The state is measured before and after the flag changes, and the runtime hears only of a
        // real difference. Under an inactive parent, for example, both readings are false and just
        // the flag is stored.
        bool wasActive = activeInHierarchy;
        selfActive = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Runtime.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // The component's constructor runs before AttachComponent sets its owner, so gameObject is
        // still null in there.
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type t)
    {
        // The cast throws when the type is not a component, before anything is attached.
        var c = (Component)Activator.CreateInstance(t);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        // Owner and list entry must be in place before OnComponentAdded, so that code run from
        // there can already reach the object and find the component.
        c.go = this;
        components.Add(c);
        componentsVersion++;
        if (c is IShowMotion) Transform.HierarchyChanged();
        Runtime.Current.OnComponentAdded(c);
    }

    public T GetComponent<T>() where T : class
    {
        // T may be an interface or base class. Destroyed components are passed over even while
        // they are still listed.
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T c) where T : class { c = GetComponent<T>(); return c != null; }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Checks the ancestors once here; the recursion below then needs to test only each node's
        // own flag.
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(transform, includeInactive);
    }

    static T FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        var g = t.gameObject;
        if (!includeInactive && !g.activeSelf) return null;
        // Depth first: a node's own component wins over its children's, and a whole branch is
        // searched before the next sibling.
        var c = g.GetComponent<T>();
        if (c != null) return c;
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = FindInChildren<T>(ch[i], includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(includeInactive, l);
        return l.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared before the active check, so an inactive object yields an empty list rather than
        // old results.
        results.Clear();
        if (!includeInactive && !activeInHierarchy) return;
        Collect(transform, includeInactive, results);
    }

    /// <summary>Adds this object's and its children's components of type T to <paramref name="results"/>, keeping what it held.</summary>
    internal void AppendComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        Collect(transform, includeInactive, results);
    }

    static void Collect<T>(Transform t, bool includeInactive, List<T> results) where T : class
    {
        var g = t.gameObject;
        if (!includeInactive && !g.activeSelf) return;
        for (int i = 0; i < g.components.Count; i++)
            if (g.components[i] is T c && !g.components[i].destroyed) results.Add(c);
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], includeInactive, results);
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject;
            // Skips an inactive object but keeps climbing, so a switched-off child can still find
            // a component on its active parent.
            if (!includeInactive && !g.activeInHierarchy) continue;
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root-level or nested object by name in the loaded scenes.</summary>
    public static GameObject Find(string name) => Runtime.Current.Scenes.FindByName(name);

    public static GameObject FindWithTag(string tag) => Runtime.Current.Scenes.FindByTag(tag);

    internal void MoveToScene(Scene target)
    {
        // Only roots move on their own; a child belongs to the scene of its root, so the call does
        // nothing for it.
        if (transform.parent != null || scene == target) return;
        scene?.RemoveRoot(this);
        SetSceneRecursive(transform, target);
        target.AddRoot(this);
    }

    internal static void SetSceneRecursive(Transform t, Scene s)
    {
        t.gameObject.scene = s;
        for (int i = 0; i < t.children.Count; i++) SetSceneRecursive(t.children[i], s);
    }
}
