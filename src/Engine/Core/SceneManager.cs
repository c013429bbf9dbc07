/*
 * Queues scene loads and carries them out at one fixed point of the frame, and answers lookups
 * over the loaded objects. The static class forwards to the current runtime's registry, where
 * Request checks and stores a load and ProcessPending later runs it. A load builds the scene
 * inside a runtime batch, wakes its components, then raises SceneLoaded and completes the
 * operation. One extra scene is kept outside the Loaded list, so unloading passes it by while
 * searches still visit it last.
 */
namespace Engine;

/// <summary>Loads scenes by build index or name, replacing the loaded ones or added to them.</summary>
public static class SceneManager
{
    /// <summary>
    /// Subscriptions belong to the current runtime's registry, so handlers do not carry over when a
    /// new runtime is created.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => Runtime.Current.Scenes.SceneLoaded += value;
        remove => Runtime.Current.Scenes.SceneLoaded -= value;
    }

    /// <summary>Loads at the end of the current frame; call-ins of the new scene run from then on.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => Runtime.Current.Scenes.Request(buildIndex, mode);

    /// <summary>
    /// An unknown name throws here, at the call, and not when the load runs.
    /// </summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => Runtime.Current.Scenes.Request(Runtime.Current.Scenes.IndexOf(name), mode);

    /// <summary>
    /// Shares the queue with LoadScene and builds in one go at the end of the frame; the caller
    /// only gains the operation to watch.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => Runtime.Current.Scenes.Request(Runtime.Current.Scenes.IndexOf(name), mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => Runtime.Current.Scenes.Request(buildIndex, mode);

    public static Scene GetActiveScene() => Runtime.Current.Scenes.Active;
    /// <summary>
    /// Returns null when no loaded scene has the name. The surviving scene is not in Loaded, so it
    /// is not found here or counted by sceneCount.
    /// </summary>
    public static Scene GetSceneByName(string name) => Runtime.Current.Scenes.Loaded.Find(s => s.name == name);
    public static int sceneCount => Runtime.Current.Scenes.Loaded.Count;
    public static Scene GetSceneAt(int i) => Runtime.Current.Scenes.Loaded[i];
    public static int sceneCountInBuildSettings => Runtime.Current.Scenes.BuildCount;
}

internal sealed class SceneRegistry
{
    readonly Runtime rt;
    readonly List<SceneDefinition> build = new();
    internal readonly List<Scene> Loaded = new();
    /// <summary>
    /// Requests keep only an index, which is looked up in the build list when ProcessPending runs.
    /// </summary>
    readonly List<(int index, LoadSceneMode mode, AsyncOperation op)> pending = new();
    internal Scene DontDestroyScene { get; }
    internal Scene Active { get; private set; }
    /// <summary>
    /// Set only while a scene's builder runs.
    /// </summary>
    Scene building;
    internal event Action<Scene, LoadSceneMode> SceneLoaded;

    internal SceneRegistry(Runtime rt)
    {
        this.rt = rt;
        DontDestroyScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        // A starting scene gives objects made before the first load somewhere to live. The first
        // Single load destroys it and its contents.
        Active = new Scene("Untitled", -1) { isLoaded = true };
        Loaded.Add(Active);
    }

    internal int BuildCount => build.Count;
    internal Scene SceneForNewObjects => building ?? Active;

    internal void SetBuildList(IEnumerable<SceneDefinition> defs) { build.Clear(); build.AddRange(defs); }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < build.Count; i++) if (build[i].Name == name) return i;
        throw new ArgumentException($"Scene '{name}' is not in the build list.");
    }

    internal AsyncOperation Request(int index, LoadSceneMode mode)
    {
        // Checked at once, so the caller gets the error and no bad index reaches the queue.
        if (index < 0 || index >= build.Count) throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");
        var op = new AsyncOperation { progress = 0.1f };
        pending.Add((index, mode, op));
        return op;
    }

    internal bool HasPending => pending.Count > 0;

    /// <summary>Runs the requested loads. Every scene of one batch is built before any start call-in.</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        // Copied and cleared first, so a load requested by a builder, an Awake or a SceneLoaded
        // handler waits for the next ProcessPending.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (index, mode, op) in batch)
        {
            if (mode == LoadSceneMode.Single) UnloadAll();
            var def = build[index];
            var scene = new Scene(def.Name, index);
            Loaded.Add(scene);
            // An additive scene becomes active only if no loaded scene is. For a Single and then
            // an Additive request in one batch, the first stays active.
            if (mode == LoadSceneMode.Single || Active == null || !Active.isLoaded) Active = scene;
            rt.BeginBatch();
            building = scene;
            try { def.Build(scene); }
            finally { building = null; rt.EndBatch(); }
            scene.isLoaded = true;
            rt.Time.OnLevelLoaded();
            // Handlers run after Awake and OnEnable but before Start, which comes with the next
            // frame's starts.
            SceneLoaded?.Invoke(scene, mode);
            op.Complete();
        }
    }

    void UnloadAll()
    {
        foreach (var s in Loaded.ToArray())
        {
            // Destroys at once and does not queue, so the old objects are gone before the new
            // scene is built. Both lists are copied because they shrink during the walk.
            foreach (var g in s.roots.ToArray()) rt.DestroyNow(g);
            s.isLoaded = false;
            Loaded.Remove(s);
        }
        Active = null;
    }

    // The loaded scenes, then the one that survives loads: index 0 .. Loaded.Count.
    Scene SceneAt(int i) => i < Loaded.Count ? Loaded[i] : DontDestroyScene;

    /// <summary>
    /// Searches scenes in load order and returns the first match. The bound is inclusive so that
    /// the last index reaches the surviving scene.
    /// </summary>
    internal T FindFirst<T>(bool includeInactive) where T : class
    {
        for (int si = 0; si <= Loaded.Count; si++)
            foreach (var g in SceneAt(si).roots)
            {
                var c = g.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        for (int si = 0; si <= Loaded.Count; si++)
            foreach (var g in SceneAt(si).roots)
                g.AppendComponentsInChildren(includeInactive, results);
    }

    internal GameObject FindByName(string name)
    {
        for (int si = 0; si <= Loaded.Count; si++)
            foreach (var g in SceneAt(si).roots)
            {
                var r = Find(g.transform, t => t.go.name == name);
                if (r != null) return r.go;
            }
        return null;
    }

    internal GameObject FindByTag(string tag)
    {
        for (int si = 0; si <= Loaded.Count; si++)
            foreach (var g in SceneAt(si).roots)
            {
                var r = Find(g.transform, t => t.go.tag == tag);
                if (r != null) return r.go;
            }
        return null;
    }

    /// <summary>
    /// Depth first, testing a parent before its children. An inactive object hides its whole
    /// subtree, so lookups by name or tag find active objects only.
    /// </summary>
    static Transform Find(Transform t, Func<Transform, bool> pred)
    {
        if (!t.go.activeSelf) return null;
        if (pred(t)) return t;
        for (int i = 0; i < t.children.Count; i++)
        {
            var r = Find(t.children[i], pred);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every root object of every loaded scene, the surviving ones included.</summary>
    internal void CollectRoots(List<GameObject> results)
    {
        results.Clear();
        for (int i = 0; i < Loaded.Count; i++) results.AddRange(Loaded[i].roots);
        results.AddRange(DontDestroyScene.roots);
    }
}
