using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component attached to a scene object. The engine calls its call-ins at fixed moments:
/// Awake at creation, OnEnable, Start before the first frame, Update every frame, LateUpdate
/// after every frame's updates, FixedUpdate every physics step, the trigger and controller
/// call-ins from physics, OnDisable and OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject go;
    internal bool awoken;
    internal bool started;

    /// <summary>True once the first-frame call-in has run.</summary>
    public bool hasStarted => started;
    internal bool enabledCalled;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal CallIns callIns;
    bool enabledSelf = true;

    public GameObject gameObject => go;
    public Transform transform => go?.transform;
    public override string name { get => go?.name ?? ""; set { if (go != null) go.name = value; } }
    public string tag { get => go.tag; set => go.tag = value; }
    public bool CompareTag(string t) => go != null && go.tag == t;

    /// <summary>Whether the component itself is switched on.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (go == null || destroyed) return;
            if (go.activeInHierarchy && awoken) Runtime.Current.SetComponentEnabledState(this, value);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && go != null && go.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    public T GetComponent<T>() where T : class => go.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => go.TryGetComponent(out c);
    public void GetComponents<T>(List<T> results) where T : class => go.GetComponents(results);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => go.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => go.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => go.GetComponentsInChildren(includeInactive, results);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => go.GetComponentInParent<T>(includeInactive);

    // Timed sequences -------------------------------------------------------------------

    /// <summary>Starts a timed sequence owned by this component; it stops when the component is destroyed or its object deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (go == null || destroyed || !go.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{name}' is inactive.");
            return null;
        }
        return Runtime.Current.Coroutines.Start(this, routine);
    }

    /// <summary>
    /// Starts a timed sequence in the handle of one of this component's finished sequences when
    /// <paramref name="finished"/> is one, so a sequence run again and again makes no new handle.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine finished)
    {
        if (finished == null || finished.owner != this || !finished.done) return StartCoroutine(routine);
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (go == null || destroyed || !go.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{name}' is inactive.");
            return null;
        }
        return Runtime.Current.Coroutines.Restart(finished, routine);
    }

    /// <summary>
    /// Works out up front which call-ins the component types of <paramref name="assembly"/> have, so a type
    /// first made in play (a build bought, a helper hired) costs no reflection then.
    /// </summary>
    public static void PrepareTypesOf(System.Reflection.Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        foreach (var t in types)
            if (!t.IsAbstract && !t.ContainsGenericParameters && t.IsSubclassOf(typeof(Component))) CallInTable.For(t);
    }

    public void StopCoroutine(Coroutine c)
    {
        if (c != null) Runtime.Current.Coroutines.Stop(c);
    }

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAllOf(this);

    /// <summary>Calls a method later (scaled seconds) on this component.</summary>
    public void Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay));

    static IEnumerator InvokeRoutine(Action action, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        action();
    }

    internal bool ShouldBeEnabled => enabledSelf && go != null && go.activeInHierarchy && !destroyed;

    internal CallIns CallInsOf()
    {
        if (callIns == CallIns.Unknown) callIns = CallInTable.For(GetType());
        return callIns;
    }
}

[Flags]
internal enum CallIns
{
    Unknown = 0,
    Known = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    Triggers = 16,
    ControllerHit = 32,
    /// <summary>Overrides OnTriggerStay: the only ones a standing pair's every-step call goes to.</summary>
    TriggerStay = 64,
}

internal static class CallInTable
{
    static readonly Dictionary<Type, CallIns> cache = new();

    public static CallIns For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var c)) return c;
            c = CallIns.Known;
            if (Overrides(t, "Update")) c |= CallIns.Update;
            if (Overrides(t, "LateUpdate")) c |= CallIns.LateUpdate;
            if (Overrides(t, "FixedUpdate")) c |= CallIns.FixedUpdate;
            if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit")) c |= CallIns.Triggers;
            if (Overrides(t, "OnTriggerStay")) c |= CallIns.TriggerStay;
            if (Overrides(t, "OnControllerColliderHit")) c |= CallIns.ControllerHit;
            cache[t] = c;
            return c;
        }
    }

    static bool Overrides(Type t, string method)
    {
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            var m = cur.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
