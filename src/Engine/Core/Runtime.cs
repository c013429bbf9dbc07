/*
 * Drives the game frame by frame and runs the life of its components from Awake to OnDestroy. Step
 * sets the order: clock, system BeginFrame, starts, fixed steps, updates, late updates, queued
 * destroys, scene loads, then system EndFrame. Components enter through OnComponentAdded or the
 * end of a batch, and Enable puts them in the slot lists that Step walks. Disable empties those
 * slots without shifting the others, so call-ins may enable, disable or destroy objects during a
 * walk. Game code runs through wrappers that hand exceptions to ReportException.
 */
namespace Engine;

/// <summary>
/// The frame loop and the object lifecycle. One runtime is current per process; a host creates it,
/// hands it the build list of scenes and steps it frame by frame.
/// </summary>
public sealed class Runtime
{
    /// <summary>
    /// Null while no runtime lives; Create, Step and Shutdown assign it, and static entry points
    /// such as SceneManager reach the engine through it.
    /// </summary>
    static Runtime current;
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine runtime is running.");
    public static bool HasCurrent => current != null;

    internal readonly TimeState Time = new();
    internal readonly SceneRegistry Scenes;
    internal readonly CoroutineScheduler Coroutines;

    // Sized for a fully built world with its helpers, so buying does not grow them in play.
    readonly SlotList<Component> updates = new(4096), lates = new(1024), fixeds = new(1024);
    // Swapped every round: both sized for a level's worth of first frames, so a purchase in play does not grow them.
    List<Component> pendingStart = new(1024), startBatch = new(1024);
    /// <summary>
    /// Components added while batchDepth is above zero; EndBatch empties it when the outermost
    /// batch closes.
    /// </summary>
    readonly List<Component> batchQueue = new();
    int batchDepth;
    /// <summary>
    /// Swapped by ProcessDestroys, so destruction call-ins can queue more objects while a batch is
    /// being walked.
    /// </summary>
    List<EngineObject> destroyQueue = new(), destroyBatch = new();
    /// <summary>
    /// Holds the game time at which each object falls due. Entries are not marked destroyQueued, so
    /// one object may be listed more than once.
    /// </summary>
    readonly List<(EngineObject obj, float at)> delayedDestroys = new();
    readonly List<EngineSystem> systems = new();
    /// <summary>
    /// Keyed by the exact runtime type, so asking for a base type does not find a derived system.
    /// </summary>
    readonly Dictionary<Type, EngineSystem> systemsByType = new();

    /// <summary>When set, an exception in a call-in is rethrown (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }
    /// <summary>
    /// Raised after logging and before any rethrow; the component is null when a system failed.
    /// </summary>
    public event Action<Exception, Component> ExceptionRaised;
    public bool QuitRequested { get; internal set; }
    bool shutDown;

    /// <summary>Set by a host after a fatal error, so shutting down runs no more game code.</summary>
    public bool Crashed { get; private set; }
    public void MarkCrashed() => Crashed = true;

    Runtime()
    {
        Scenes = new SceneRegistry(this);
        Coroutines = new CoroutineScheduler(this);
    }

    /// <summary>Makes a fresh runtime the current one, tearing down the previous one.</summary>
    public static Runtime Create()
    {
        // The old runtime is torn down first, so its destruction call-ins still see it as Current.
        current?.Shutdown();
        current = new Runtime();
        return current;
    }

    public void Shutdown()
    {
        // A second call does nothing, so a host may shut down a runtime that Create has already
        // replaced.
        if (shutDown) return;
        shutDown = true;
        if (Crashed)
        {
            // After a fatal error nothing more of the game runs: no destruction call-ins, no quit saves.
            systems.Clear();
            systemsByType.Clear();
            if (current == this) current = null;
            return;
        }
        // Call-ins look up Runtime.Current, so this runtime must be current while its objects are
        // destroyed. The previous one is put back afterwards, or null if it was this one.
        var prev = current;
        current = this;
        // Every object goes, with its disable and destruction call-ins, so nothing of this run
        // (a static instance, a subscription) looks alive to the next one.
        RethrowExceptions = false;
        // The roots are copied first because DestroyNow removes each one from its scene's list.
        var roots = new List<GameObject>();
        Scenes.CollectRoots(roots);
        foreach (var g in roots) { try { DestroyNow(g); } catch (Exception e) { Log.Exception(e); } }
        foreach (var s in systems) { try { s.Shutdown(); } catch (Exception e) { Log.Exception(e); } }
        current = prev;
        systems.Clear();
        systemsByType.Clear();
        if (current == this) current = null;
    }

    public void SetBuildScenes(IEnumerable<SceneDefinition> scenes) => Scenes.SetBuildList(scenes);

    /// <summary>Loads build index 0 at once, as an app start does.</summary>
    public void LoadFirstScene()
    {
        Scenes.Request(0, LoadSceneMode.Single);
        Scenes.ProcessPending();
    }

    public int FrameCount => Time.frameCount;

    // Systems -----------------------------------------------------------------------------

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        // Creates and registers the system on first request, whereas FindSystem returns null when
        // there is none.
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T FindSystem<T>() where T : EngineSystem
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(EngineSystem s)
    {
        systemsByType[s.GetType()] = s;
        systems.Add(s);
        // Lower Order runs first in each phase. List.Sort is not stable, so systems with equal
        // Order must not rely on the order they were added in.
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    // The frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDt"/> real seconds.</summary>
    public void Step(float realDt)
    {
        // Makes this runtime the one that static calls reach during the frame, even if another was
        // current before.
        current = this;
        {
            Time.Advance(realDt);
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.BeginFrame());
            // Starts come before the fixed and update walks, so a component started here gets its
            // first updates in this same frame.
            RunStarts();

            int steps = 0;
            // Spends the accumulated time in whole steps and carries the rest over. With a step of
            // 0.02 and 0.05 accumulated, two steps run and 0.01 stays for the next frame.
            while (Time.fixedAccumulator >= Time.fixedDeltaTime && steps < 8)
            {
                Time.fixedAccumulator -= Time.fixedDeltaTime;
                Time.fixedTime += Time.fixedDeltaTime;
                Time.inFixed = true;
                try
                {
                    // Count is read again on each pass and removed slots read as null, so
                    // FixedUpdate may enable or disable components without breaking the walk.
                    for (int i = 0; i < fixeds.Count; i++)
                    {
                        var c = fixeds[i];
                        if (c != null && c.started) Call(c, static x => x.FixedUpdate());
                    }
                    float fdt = Time.fixedDeltaTime;
                    for (int i = 0; i < systems.Count; i++) GuardFixed(systems[i], fdt);
                    Coroutines.RunAfterFixed();
                }
                finally { Time.inFixed = false; }
                steps++;
            }
            // Drops the backlog when the cap is reached, so a slow frame does not make the next
            // ones slower still. With a step of 0.02 and 0.5 accumulated, eight steps use 0.16 and
            // the other 0.34 is discarded.
            if (steps == 8) Time.fixedAccumulator = 0f;
            // Compacting moves survivors to lower slots, so it waits until the walk is over and
            // writes each new slot back for Disable to use.
            fixeds.Compact(static (c, i) => c.fixedSlot = i);

            // A component enabled by an Update is appended and reached in this same walk, but it
            // is skipped unless it has already started.
            for (int i = 0; i < updates.Count; i++)
            {
                var c = updates[i];
                if (c != null && c.started) Call(c, static x => x.Update());
            }
            updates.Compact(static (c, i) => c.updateSlot = i);
            Coroutines.RunFrame();
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.Update());

            for (int i = 0; i < lates.Count; i++)
            {
                var c = lates[i];
                if (c != null && c.started) Call(c, static x => x.LateUpdate());
            }
            lates.Compact(static (c, i) => c.lateSlot = i);
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.LateUpdate());

            Coroutines.RunEndOfFrame();
            // Queued objects go after all update phases and before scene loads, so they stay
            // usable for the rest of the frame in which they were queued.
            ProcessDestroys();
            Scenes.ProcessPending();
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], static s => s.EndFrame());
        }
    }

    void RunStarts()
    {
        // Up to 16 rounds let starts that enable other components finish in one frame. Whatever is
        // left stays in pendingStart for the next frame, which keeps an endless chain from hanging
        // the loop.
        for (int guard = 0; guard < 16 && pendingStart.Count > 0; guard++)
        {
            // Swap buffers: starts may enable more components, which queue for the next round.
            (pendingStart, startBatch) = (startBatch, pendingStart);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                // A component switched off and on again before its first frame is queued twice,
                // and the started flag drops the second entry. One that is now disabled is skipped
                // and queued again by its next Enable.
                if (c.started || c.destroyed || !c.enabledCalled) continue;
                // Set before the call, so a Start that throws is not run again.
                c.started = true;
                Call(c, static x => x.Start());
            }
            startBatch.Clear();
        }
    }

    void Call(Component c, Action<Component> callIn)
    {
        try { callIn(c); }
        catch (Exception e) { ReportException(e, c); }
    }

    void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); }
        catch (Exception e) { ReportException(e, null); }
    }

    void GuardFixed(EngineSystem s, float dt)
    {
        try { s.FixedStep(dt); }
        catch (Exception e) { ReportException(e, null); }
    }

    /// <summary>
    /// Logs, notifies listeners, then rethrows if asked. With rethrowing on, a failure in a nested
    /// call-in passes through the outer one, whose own wrapper reports and wraps it again.
    /// </summary>
    internal void ReportException(Exception e, Component c)
    {
        Log.Error($"Exception in {(c != null ? c.GetType().Name + " on '" + c.name + "'" : "engine")}: {e}");
        ExceptionRaised?.Invoke(e, c);
        if (RethrowExceptions) throw new CallInException(e, c);
    }

    /// <summary>Invokes a call-in on a component with the runtime's exception policy (used by systems).</summary>
    public void Dispatch<TArg>(Component c, Action<Component, TArg> callIn, TArg arg)
    {
        try { callIn(c, arg); }
        catch (Exception e) { ReportException(e, c); }
    }

    // Batches: components added while a scene or template is built wake together at the end ---

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        // Only the outermost batch wakes anything, so a template instantiated inside a scene build
        // waits for the whole scene.
        if (--batchDepth > 0) return;
        while (batchQueue.Count > 0)
        {
            // Works on a copy, because an Awake may open a batch of its own that fills and drains
            // the queue again.
            var list = batchQueue.ToArray();
            batchQueue.Clear();
            foreach (var c in list)
            {
                // An earlier Awake in this list may have destroyed this component, or activated
                // its object and so woken it through Propagate.
                if (c.destroyed || c.awoken) continue;
                // Components on inactive objects leave the queue unwoken; Propagate wakes them
                // when their object becomes active.
                if (c.go.activeInHierarchy) Awaken(c);
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (batchDepth > 0) { batchQueue.Add(c); return; }
        if (c.go.activeInHierarchy) Awaken(c);
    }

    void Awaken(Component c)
    {
        // Set before Awake runs, so activity changes made inside it cannot wake the component
        // twice.
        c.awoken = true;
        Call(c, static x => x.Awake());
        // Checked after Awake, which may itself have switched the component on or off.
        if (c.ShouldBeEnabled && !c.enabledCalled) Enable(c);
    }

    void Enable(Component c)
    {
        // The flag, slots and start entry are in place before OnEnable runs, so an OnEnable that
        // disables its own component finds everything Disable has to undo.
        c.enabledCalled = true;
        var ci = c.CallInsOf();
        if ((ci & CallIns.Update) != 0) c.updateSlot = updates.Add(c);
        if ((ci & CallIns.LateUpdate) != 0) c.lateSlot = lates.Add(c);
        if ((ci & CallIns.FixedUpdate) != 0) c.fixedSlot = fixeds.Add(c);
        if (!c.started) pendingStart.Add(c);
        Call(c, static x => x.OnEnable());
    }

    void Disable(Component c)
    {
        // Makes repeated calls harmless and pairs each OnDisable with an earlier Enable.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c.updateSlot >= 0) { updates.RemoveAt(c.updateSlot); c.updateSlot = -1; }
        if (c.lateSlot >= 0) { lates.RemoveAt(c.lateSlot); c.lateSlot = -1; }
        if (c.fixedSlot >= 0) { fixeds.RemoveAt(c.fixedSlot); c.fixedSlot = -1; }
        Call(c, static x => x.OnDisable());
    }

    internal void SetComponentEnabledState(Component c, bool on)
    {
        if (on) { if (!c.enabledCalled) Enable(c); }
        else Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive) => Propagate(root.transform, nowActive, true);

    /// <summary>
    /// Walks down from the changed object, parents before children. The root skips the activeSelf
    /// test because the caller has already worked out its new state.
    /// </summary>
    void Propagate(Transform t, bool nowActive, bool isRoot)
    {
        var g = t.go;
        if (!isRoot && !g.activeSelf) return; // its subtree stays inactive either way
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is Transform) continue;
            if (nowActive)
            {
                // While a batch is open, a component waiting in its queue is left to EndBatch, so
                // it does not wake before the hierarchy is complete.
                if (!c.awoken) { if (batchDepth == 0 || !batchQueue.Contains(c)) Awaken(c); }
                else if (c.enabled && !c.enabledCalled) Enable(c);
            }
            else
            {
                Disable(c);
            }
        }
        if (!nowActive) Coroutines.StopAllOfObject(g);
        for (int i = 0; i < t.children.Count; i++) Propagate(t.children[i], nowActive, false);
    }

    // Destruction --------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A positive delay only records the due time: 2 seconds asked at time 10 is collected at
        // the end of the first frame whose time has reached 12.
        if (delay > 0f) { delayedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            // Walks backwards so that RemoveAt does not skip an entry.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at > Time.time) continue;
                var o = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                QueueDestroy(o, 0f);
            }
        }
        // Destruction call-ins may queue more objects, which get up to 8 rounds here; any left
        // over wait for the next frame.
        for (int guard = 0; guard < 8 && destroyQueue.Count > 0; guard++)
        {
            (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
            for (int i = 0; i < destroyBatch.Count; i++) DestroyNow(destroyBatch[i]);
            destroyBatch.Clear();
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject g:
                // The whole active tree gets OnDisable before any OnDestroy runs. An inactive
                // object needs no such pass.
                if (g.activeInHierarchy) DisableTree(g.transform);
                DestroyTree(g.transform);
                // Unlinked from its parent or scene last, so call-ins still find the object in its
                // place in the hierarchy.
                if (g.transform.parentT != null) g.transform.parentT.children.Remove(g.transform);
                else g.scene?.RemoveRoot(g);
                break;
            case Transform t:
                // A transform cannot go alone, so destroying it destroys its whole object.
                DestroyNow(t.go);
                break;
            case Component c:
                Disable(c);
                Coroutines.StopAllOf(c);
                // OnDestroy is owed only to components that have been through Awake.
                if (c.awoken) Call(c, static x => x.OnDestroy());
                c.destroyed = true;
                if (c.go != null && c.go.components.Remove(c)) c.go.componentsVersion++;
                break;
        }
    }

    void DisableTree(Transform t)
    {
        var comps = t.go.components;
        for (int i = 0; i < comps.Count; i++) Disable(comps[i]);
        for (int i = 0; i < t.children.Count; i++) if (t.children[i].go.activeSelf) DisableTree(t.children[i]);
    }

    /// <summary>
    /// Children are destroyed before their parent's components. Each component is marked destroyed
    /// only after its OnDestroy, so it does not yet count as destroyed inside that call.
    /// </summary>
    void DestroyTree(Transform t)
    {
        var g = t.go;
        for (int i = 0; i < t.children.Count; i++) DestroyTree(t.children[i]);
        Coroutines.StopAllOfObject(g);
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c.awoken && c is not Transform) Call(c, static x => x.OnDestroy());
            c.destroyed = true;
        }
        g.destroyed = true;
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;
}

/// <summary>An exception thrown by a call-in while the runtime rethrows them.</summary>
public sealed class CallInException : Exception
{
    public Component Component { get; }
    public CallInException(Exception inner, Component c)
        : base($"Call-in of {(c != null ? c.GetType().Name : "engine")} failed: {inner.Message}", inner) { Component = c; }
}
