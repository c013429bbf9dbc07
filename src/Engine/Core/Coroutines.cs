/*
 * Runs IEnumerator routines as cooperative sequences on the engine's frames. Start and Restart
 * list a handle and let Advance run it at once up to its first wait, which is stored in the handle
 * as a WaitKind plus a deadline or object to watch. RunFrame, RunEndOfFrame and RunAfterFixed then
 * go through the same list and advance the handles whose wait is over. A finished handle is just
 * marked done; Compact removes it after a pass, so indexes stay valid while routines start and
 * stop one another.
 */
using System.Collections;

namespace Engine;

/// <summary>Base of the things a timed sequence may yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits scaled seconds. An instance may be reused by many sequences.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Read at the moment of the yield, when the deadline is stored in the sequence's handle; a
    /// later change affects later yields.
    /// </summary>
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits real (unscaled) seconds. An instance may be reused.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float waitTime;
    public WaitForSecondsRealtime(float time) { waitTime = time; }
}

/// <summary>Resumes after every LateUpdate of the frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits while <see cref="keepWaiting"/> is true, checked once a frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// Also asked once at the yield itself, so a predicate must be ready to run at that point.
    /// </summary>
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Component owner;
    /// <summary>
    /// Nested routines: the top one runs, and the one below resumes when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind kind;
    /// <summary>
    /// Deadline in scaled or unscaled time, depending on kind.
    /// </summary>
    internal float until;
    internal CustomYieldInstruction custom;
    internal Coroutine awaited;
    /// <summary>
    /// Set when the sequence ends, is stopped or throws, so a sequence awaiting it goes on in each
    /// case.
    /// </summary>
    internal bool done;
    /// <summary>
    /// Frame of the latest yield; RunFrame skips the handle during that frame.
    /// </summary>
    internal int yieldFrame;
    // In the scheduler's list (a finished one stays there until the list is compacted).
    internal bool listed;

    public bool IsRunning => !done;
    public Component Owner => owner;
}

internal enum WaitKind { Frame, Scaled, Real, EndOfFrame, Fixed, Custom, Other }

internal sealed class CoroutineScheduler
{
    readonly Runtime rt;
    readonly List<Coroutine> running = new();
    bool dirty;

    public CoroutineScheduler(Runtime rt) { this.rt = rt; }

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine { owner = owner };
        c.stack.Push(routine);
        c.listed = true;
        running.Add(c);
        // The routine runs before the caller has the handle, which may therefore come back already
        // done.
        Advance(c);
        return c;
    }

    /// <summary>Runs <paramref name="routine"/> in the finished handle <paramref name="c"/>.</summary>
    public Coroutine Restart(Coroutine c, IEnumerator routine)
    {
        // Expects a finished handle, whose stack is empty, so the new routine becomes its sole
        // entry.
        c.done = false;
        c.kind = WaitKind.Frame;
        c.until = 0f;
        c.custom = null;
        c.awaited = null;
        c.yieldFrame = 0;
        c.stack.Push(routine);
        // A handle not yet compacted is still in the list; adding it again would advance it twice
        // per pass.
        if (!c.listed) { c.listed = true; running.Add(c); }
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c.done) return;
        c.done = true;
        c.stack.Clear();
        // The list itself is left alone, because Stop may be called from a routine while a pass is
        // walking it.
        dirty = true;
    }

    public void StopAllOf(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == (object)owner && !running[i].done) Stop(running[i]);
    }

    public void StopAllOfObject(GameObject go)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.done && c.owner.go == (object)go) Stop(c);
        }
    }

    /// <summary>Resumes the sequences whose wait is over (all but end-of-frame and physics waits).</summary>
    public void RunFrame()
    {
        // Sequences started during the pass are appended beyond n; Start has already advanced
        // them.
        int n = running.Count;
        float t = rt.Time.time, rtime = rt.Time.unscaledTime;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.done || c.yieldFrame >= rt.Time.frameCount) continue;
            bool ready;
            switch (c.kind)
            {
                case WaitKind.Frame: ready = true; break;
                case WaitKind.Scaled: ready = t >= c.until; break;
                case WaitKind.Real: ready = rtime >= c.until; break;
                case WaitKind.Custom: ready = !c.custom.keepWaiting; break;
                // If the awaited sequence stands earlier in the list, this one can resume in the
                // same frame, otherwise in the next.
                case WaitKind.Other: ready = c.awaited.done; break;
                default: ready = false; break;
            }
            if (ready) Advance(c);
        }
        Compact();
    }

    public void RunEndOfFrame() => RunKind(WaitKind.EndOfFrame);
    public void RunAfterFixed() => RunKind(WaitKind.Fixed);

    void RunKind(WaitKind kind)
    {
        // Each index is visited once, so a routine that yields the same kind again waits for the
        // next pass.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (!c.done && c.kind == kind) Advance(c);
        }
        Compact();
    }

    void Compact()
    {
        if (!dirty) return;
        dirty = false;
        running.RemoveAll(static c =>
        {
            if (!c.done) return false;
            // Lets Restart know that the handle must be added to the list again.
            c.listed = false;
            return true;
        });
    }

    void Advance(Coroutine c)
    {
        while (true)
        {
            if (c.done) return;
            if (c.owner.destroyed) { Stop(c); return; }
            var top = c.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole sequence, including the parents on the stack, while
                // the other sequences carry on.
                Stop(c);
                rt.ReportException(e, c.owner);
                return;
            }
            // The routine may have stopped its own sequence during MoveNext; the stack is then
            // empty and Pop would throw.
            if (c.done) return;
            if (!more)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { Stop(c); return; }
                continue; // resume the parent at once
            }
            object y = top.Current;
            c.yieldFrame = rt.Time.frameCount;
            switch (y)
            {
                case null: c.kind = WaitKind.Frame; return;
                // A wait of 0 seconds is due at once, yet yieldFrame still holds it until a later
                // frame.
                case WaitForSeconds w: c.kind = WaitKind.Scaled; c.until = rt.Time.time + w.seconds; return;
                case WaitForSecondsRealtime w: c.kind = WaitKind.Real; c.until = rt.Time.unscaledTime + w.waitTime; return;
                case WaitForEndOfFrame: c.kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: c.kind = WaitKind.Fixed; return;
                case CustomYieldInstruction cy:
                    // A condition already met still costs one frame, as does awaiting a finished
                    // sequence below.
                    if (!cy.keepWaiting) { c.kind = WaitKind.Frame; return; }
                    c.kind = WaitKind.Custom; c.custom = cy; return;
                case Coroutine other:
                    if (other.done) { c.kind = WaitKind.Frame; return; }
                    c.kind = WaitKind.Other; c.awaited = other; return;
                case IEnumerator nested:
                    // The nested routine starts in this same call, without losing a frame.
                    c.stack.Push(nested);
                    continue;
                // An unrecognised yielded value, such as a number, waits one frame.
                default:
                    c.kind = WaitKind.Frame; return;
            }
        }
    }
}
