namespace Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so
/// game code can test references with <c>== null</c> after a destroy.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;
    string objName = "";

    public virtual string name { get => objName; set => objName = value ?? ""; }

    /// <summary>True while the object has not been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);
    public static implicit operator bool(EngineObject o) => o is not null && !o.destroyed;

    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once, running the disable and destruction call-ins now.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        go.transform.root.gameObject.MoveToScene(Runtime.Current.Scenes.DontDestroyScene);
    }

    public static GameObject Instantiate(Template template) => template.Instantiate(null);
    public static GameObject Instantiate(Template template, Transform parent) => template.Instantiate(parent);
    public static GameObject Instantiate(Template template, Vec3 position, Quat rotation, Transform parent = null)
        => template.Instantiate(parent, position, rotation);

    /// <summary>First live component of type T in any loaded scene (active objects only unless asked).</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.Scenes.FindFirst<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
        => Runtime.Current.Scenes.FindAll(results, includeInactive);
}
