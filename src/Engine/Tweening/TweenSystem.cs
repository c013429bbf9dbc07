/*
 * Drives the live top-level tweens each frame and recycles finished objects through two queues. A
 * new tween is taken from a pool or built, then appended to actives by Activate; Update advances
 * it; Kill empties its slot and puts it on the dead list, from which Recycle resets it and returns
 * it to its pool. Callbacks may create or kill tweens in the middle of a pass, so slots are nulled
 * instead of shifted, and updating and iterating hold back recycling and compaction.
 */
namespace Engine;

/// <summary>
/// Advances every tween once per frame (after the Update call-ins and timed sequences) and keeps
/// the pools of tween objects. Game code reaches it through <see cref="Tweens"/>.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    public override int Order => 100;

    Tween[] actives = new Tween[64];
    /// <summary>
    /// End of the used range, holes included, so it can be larger than ActiveCount.
    /// </summary>
    int activeCount;
    bool holes;
    /// <summary>
    /// While set, Kill leaves dead tweens unreset, because the killed tween's own Advance may still
    /// be on the call stack.
    /// </summary>
    bool updating;
    /// <summary>
    /// A depth count and not a flag: a callback inside Update can start a ForEachMatch pass, and
    /// the end of the inner pass must not allow compaction during the outer one.
    /// </summary>
    int iterating;
    readonly Queue<Tweener> freeTweeners = new();
    readonly Queue<Sequence> freeSequences = new();
    readonly List<Tween> dead = new();
    int tweenerCapacity = 200, sequenceCapacity = 50;
    /// <summary>
    /// Objects ever built, whether pooled or running; killing a tween does not lower them.
    /// </summary>
    int tweenersMade, sequencesMade;
    bool warnedTweeners, warnedSequences;
    internal FxRandom fxRandom = new(0x5EED5EEDUL);

    /// <summary>Live top-level tweens (a sequence counts once, with its children inside it).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < activeCount; i++) if (actives[i] != null) n++;
            return n;
        }
    }

    public int PooledTweeners => freeTweeners.Count;
    public int PooledSequences => freeSequences.Count;

    /// <summary>Makes room for this many tweens and sequences up front, so play never has to.</summary>
    public void SetCapacity(int tweeners, int sequences)
    {
        // Negative sizes count as 0. A smaller capacity only moves the warning threshold; existing
        // objects and slots are kept.
        tweenerCapacity = Math.Max(tweeners, 0);
        sequenceCapacity = Math.Max(sequences, 0);
        while (tweenersMade < tweenerCapacity) { freeTweeners.Enqueue(new Tweener { system = this }); tweenersMade++; }
        while (sequencesMade < sequenceCapacity) { freeSequences.Enqueue(new Sequence { system = this }); sequencesMade++; }
        int want = tweenerCapacity + sequenceCapacity;
        if (actives.Length < want) Array.Resize(ref actives, want);
    }

    internal Tweener NewTweener()
    {
        Tweener t;
        if (freeTweeners.Count > 0) t = freeTweeners.Dequeue();
        else
        {
            t = new Tweener { system = this };
            tweenersMade++;
            // The capacity is a threshold, not a limit. With 200, building the 201st tweener logs
            // once and still succeeds.
            if (tweenersMade > tweenerCapacity && !warnedTweeners)
            {
                warnedTweeners = true;
                Log.Warning("More tweens are running than the tween capacity allows (" + tweenerCapacity + "); the pool grows.");
            }
        }
        Activate(t);
        return t;
    }

    internal Sequence NewSequence()
    {
        Sequence s;
        if (freeSequences.Count > 0) s = freeSequences.Dequeue();
        else
        {
            s = new Sequence { system = this };
            sequencesMade++;
            if (sequencesMade > sequenceCapacity && !warnedSequences)
            {
                warnedSequences = true;
                Log.Warning("More sequences are running than the sequence capacity allows (" + sequenceCapacity + "); the pool grows.");
            }
        }
        Activate(s);
        return s;
    }

    void Activate(Tween t)
    {
        t.active = true;
        t.playing = true;
        // Compacting moves tweens to lower indexes, which would make a running pass skip some, so
        // during a pass the array grows instead and indexes hold.
        if (activeCount == actives.Length && iterating == 0) Compact();
        if (activeCount == actives.Length) Array.Resize(ref actives, actives.Length * 2);
        actives[activeCount++] = t;
    }

    /// <summary>Takes a tween out of the top-level list (it joins a sequence).</summary>
    internal void Detach(Tween t)
    {
        for (int i = activeCount - 1; i >= 0; i--)
        {
            if (actives[i] != t) continue;
            actives[i] = null;
            holes = true;
            return;
        }
    }

    internal void Kill(Tween t, bool callOnKill)
    {
        // Makes a second kill harmless: the object joins the dead list once and so enters its pool
        // once.
        if (!t.active) return;
        t.active = false;
        if (t.parent == null) Detach(t);
        if (t is Sequence s)
        {
            for (int i = 0; i < s.entryCount; i++)
            {
                var child = s.entries[i].tween;
                if (child != null) { child.parent = null; child.active = false; dead.Add(child); }
            }
        }
        // Read before the call because the callback may kill another tween, and outside Update
        // that recycles this one too. Nothing after the callback may use t.
        var cb = t.onKill;
        dead.Add(t);
        if (callOnKill && cb != null)
        {
            try { cb(); }
            catch (Exception e) { Runtime.Current.ReportException(e, null); }
        }
        if (!updating) Recycle();
    }

    void Recycle()
    {
        for (int i = 0; i < dead.Count; i++)
        {
            var t = dead[i];
            // Raises the generation, which turns every TweenHandle to the finished tween inactive
            // before the object is reused.
            t.ResetForPool();
            if (t is Tweener tw) freeTweeners.Enqueue(tw);
            else freeSequences.Enqueue((Sequence)t);
        }
        dead.Clear();
    }

    /// <summary>
    /// Closes the gaps in order: [A, null, B] with a count of 3 becomes [A, B] with a count of 2.
    /// </summary>
    void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < activeCount; r++)
        {
            var t = actives[r];
            if (t != null) actives[w++] = t;
        }
        for (int i = w; i < activeCount; i++) actives[i] = null;
        activeCount = w;
        holes = false;
    }

    protected internal override void Update()
    {
        var rt = Runtime.Current;
        float scaled = rt.Time.deltaTime, unscaled = rt.Time.unscaledDeltaTime;
        updating = true;
        iterating++;
        try
        {
            // Tweens made by callbacks during this pass wait for the next frame.
            int n = activeCount;
            for (int i = 0; i < n; i++)
            {
                var t = actives[i];
                if (t == null) continue;
                if (t.TargetDestroyed) { Kill(t, false); continue; }
                if (!t.playing || t.completed) continue;
                try { t.Advance(t.unscaled ? unscaled : scaled); }
                catch (Exception e)
                {
                    // A tween that throws is killed so it cannot fail again each frame; the others
                    // still advance.
                    if (t.active) Kill(t, false);
                    rt.ReportException(e, null);
                }
            }
        }
        finally
        {
            updating = false;
            iterating--;
            Compact();
            Recycle();
        }
    }

    // Queries and bulk control ----------------------------------------------------------

    internal int ForEachMatch(object target, object id, int action, bool complete)
    {
        iterating++;
        try { return Match(target, id, action, complete); }
        finally { iterating--; }
    }

    /// <summary>
    /// A null target or id matches anything. Targets compare by reference, ids by Equals, so equal
    /// strings match. Hits count matches, even where the action changed nothing.
    /// </summary>
    int Match(object target, object id, int action, bool complete)
    {
        int hits = 0;
        int n = activeCount;
        for (int i = 0; i < n; i++)
        {
            var t = actives[i];
            if (t == null || !t.active) continue;
            if (target != null && !ReferenceEquals(t.targetObj, target)) continue;
            if (id != null && !Equals(t.idObj, id)) continue;
            hits++;
            switch (action)
            {
                case 0: t.Kill(complete); break;
                case 1: t.Complete(); break;
                case 2: t.Pause(); break;
                case 3: t.Play(); break;
                case 4: t.Restart(); break;
                // A query, not a command: the first playing match returns 1, and each idle one
                // takes back its hit, leaving 0.
                case 5: if (t.IsPlaying) return 1; hits--; break;
            }
        }
        return hits;
    }

    public int KillAll(bool complete = false)
    {
        int hits = 0;
        iterating++;
        try
        {
            // The bound is fixed first, so tweens started by kill callbacks survive.
            int n = activeCount;
            for (int i = 0; i < n; i++)
            {
                var t = actives[i];
                if (t == null || !t.active) continue;
                hits++;
                t.Kill(complete);
            }
        }
        finally { iterating--; }
        return hits;
    }

    protected internal override void Shutdown()
    {
        int n = activeCount;
        // With onKill suppressed, shutting down runs no kill callbacks.
        for (int i = 0; i < n; i++) if (actives[i] is { active: true } t) Kill(t, false);
        Compact();
        Recycle();
    }
}
