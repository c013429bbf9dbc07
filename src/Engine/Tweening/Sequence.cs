/*
 * Plays a list of timed entries, each a child tween or a callback, as one tween. The building
 * methods adopt children, place them and extend duration, and they work only until the sequence
 * has started. Render then turns a loop position into a timeline position, and RenderChildren
 * passes the step from lastP to that position to every entry it visits. RenderEntry decides from
 * this step whether a callback was crossed or a child touched. The loop hooks move the children
 * silently and reset lastP, so the next step is measured from the right place.
 */
namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks. Tweens added to a sequence belong to it: they play, loop and
/// die with it and cannot be controlled on their own. Build a sequence before it first plays (the
/// frame it is created); later additions are refused with a warning.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback; RenderEntry takes a null tween to mean a callback. The
    /// start time is in seconds on the sequence's timeline.
    /// </summary>
    internal struct Entry
    {
        public float at;
        public Tween tween;
        public Action callback;
    }

    /// <summary>
    /// Kept in building order, not sorted by time. Forward steps run through it from the front and
    /// backward steps from the end, so order decides which child writes last.
    /// </summary>
    internal Entry[] entries = new Entry[8];
    internal int entryCount;
    /// <summary>
    /// Start time that Join reuses. Adding a callback leaves it alone, so a Join after
    /// AppendCallback still lines up with the last tween.
    /// </summary>
    float lastInsertAt;
    /// <summary>
    /// Timeline position of the last render, after yoyo and easing, so both ends of a step are on
    /// the same scale.
    /// </summary>
    float lastP;
    /// <summary>
    /// True until the first firing render of a loop; it lets a callback at exactly time 0 run,
    /// which the crossing test would otherwise miss.
    /// </summary>
    bool atLoopStart = true;

    internal Sequence() { }

    bool CanEdit(string what)
    {
        if (!active) return false;
        if (started)
        {
            Log.Warning("A sequence can no longer be changed once it has started playing (" + what + ").");
            return false;
        }
        return true;
    }

    void AddEntry(float at, Tween t, Action cb)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[entryCount++] = new Entry { at = at, tween = t, callback = cb };
    }

    bool Adopt(Tween t)
    {
        if (t == null || !t.active) return false;
        if (t == this || t.parent != null || t.system != system)
        {
            Log.Warning("This tween cannot join the sequence: it is the sequence itself, already nested or from another runtime.");
            return false;
        }
        if (t.started)
        {
            Log.Warning("A tween that has already started cannot join a sequence.");
            return false;
        }
        // Callers add the child's span to duration, so the loop count has to be finite before they
        // read it.
        if (t.loops < 0)
        {
            Log.Warning("An endlessly looping tween inside a sequence plays one loop.");
            t.loops = 1;
        }
        system.Detach(t);
        t.parent = this;
        t.playing = true;
        return true;
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween t)
    {
        // CanEdit comes first because Adopt changes the tween: a refused edit must leave it on its
        // own. After tweens of 1 s and 0.5 s the starts are 0 and 1 and duration is 1.5; joining
        // one of 2 s starts it at 1 and makes duration 3.
        if (!CanEdit("Append") || !Adopt(t)) return this;
        lastInsertAt = duration;
        AddEntry(duration, t, null);
        duration += t.SpanInSequence;
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended or inserted one.</summary>
    public Sequence Join(Tween t)
    {
        if (!CanEdit("Join") || !Adopt(t)) return this;
        AddEntry(lastInsertAt, t, null);
        duration = MathF.Max(duration, lastInsertAt + t.SpanInSequence);
        return this;
    }

    /// <summary>Adds a tween at a given time of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        if (atPosition < 0f) atPosition = 0f;
        if (!CanEdit("Insert") || !Adopt(t)) return this;
        lastInsertAt = atPosition;
        AddEntry(atPosition, t, null);
        duration = MathF.Max(duration, atPosition + t.SpanInSequence);
        return this;
    }

    /// <summary>Adds a tween at the start, pushing everything else later.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanEdit("Prepend") || !Adopt(t)) return this;
        float span = t.SpanInSequence;
        // Shifting before the insertion keeps the new entry itself at time 0.
        Shift(span);
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        Array.Copy(entries, 0, entries, 1, entryCount);
        entries[0] = new Entry { at = 0f, tween = t };
        entryCount++;
        lastInsertAt = 0f;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit("AppendInterval") && seconds > 0f) duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (CanEdit("PrependInterval") && seconds > 0f) Shift(seconds);
        return this;
    }

    void Shift(float by)
    {
        for (int i = 0; i < entryCount; i++) entries[i].at += by;
        duration += by;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (CanEdit("AppendCallback") && callback != null) AddEntry(duration, null, callback);
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (CanEdit("InsertCallback") && callback != null)
        {
            if (atPosition < 0f) atPosition = 0f;
            AddEntry(atPosition, null, callback);
            duration = MathF.Max(duration, atPosition);
        }
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        if (!CanEdit("PrependCallback") || callback == null) return this;
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        Array.Copy(entries, 0, entries, 1, entryCount);
        // Nothing is shifted, as a callback takes no time; the front slot makes it run before
        // other entries at time 0.
        entries[0] = new Entry { at = 0f, callback = callback };
        entryCount++;
        return this;
    }

    // Playback ------------------------------------------------------------------------

    internal override void Startup() { }

    internal override void OnLoopRestart()
    {
        // Rewind every child to its start without firing anything, then play the next loop forward.
        RenderChildren(lastP, 0f, false, true);
        lastP = 0f;
        atLoopStart = true;
    }

    internal override void OnLoopJumpToEnd()
    {
        RenderChildren(lastP, duration, false, true);
        lastP = duration;
    }

    internal override void Render(int loopIndex, float pos, bool fireInner)
    {
        float p = pos;
        // Odd yoyo loops run the timeline backward: with duration 2, position 0.5 becomes 1.5.
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) p = duration - p;
        if (duration > 0f && (curve != null || (ease != Ease.Unset && ease != Ease.Linear)))
            p = EaseValue(Mathf.Clamp01(p / duration)) * duration;
        RenderChildren(lastP, p, fireInner, false);
        lastP = p;
    }

    void RenderChildren(float from, float to, bool fire, bool jump)
    {
        bool forward = to >= from;
        bool inclusiveStart = atLoopStart && forward && fire && !jump;
        if (fire && !jump) atLoopStart = false;
        // A callback may end this sequence, and ResetForPool clears the entries, so the loops
        // below stop once generation or active has changed.
        int gen = generation;
        if (forward)
        {
            for (int i = 0; i < entryCount; i++)
            {
                RenderEntry(ref entries[i], from, to, forward, fire && !jump, inclusiveStart);
                if (gen != generation || !active) return;
            }
        }
        else
        {
            for (int i = entryCount - 1; i >= 0; i--)
            {
                RenderEntry(ref entries[i], from, to, forward, fire && !jump, false);
                if (gen != generation || !active) return;
            }
        }
    }

    void RenderEntry(ref Entry e, float from, float to, bool forward, bool fire, bool inclusiveStart)
    {
        if (e.tween == null)
        {
            if (!fire) return;
            float p = e.at;
            // One end of the step is left out so that a callback on a frame boundary runs once: at
            // time 1 it fires on the step 0.9 to 1.0, not on 1.0 to 1.1.
            bool crossed = forward
                ? (p > from || (inclusiveStart && p >= from)) && p <= to
                : p < from && p >= to;
            if (crossed) e.callback();
            return;
        }
        var child = e.tween;
        float span = child.SpanInSequence;
        float a = from - e.at, b = to - e.at;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        bool touching = hi >= 0f && lo <= span;
        // A child not reached yet stays untouched, so it cannot overwrite an earlier child's value.
        if (!touching) return;
        // An unstarted child whose start is only just reached waits for the next step, except when
        // the loop's first render stands at that start.
        if (!child.started && hi <= 0f && !(inclusiveStart && hi == 0f && b == 0f)) return;
        // Clamping lands a child exactly on its end when a step passes it: a 1 s child at 2,
        // stepped from 2.9 to 3.2, renders at 1.
        child.RenderInSequence(Mathf.Clamp(b, 0f, span), forward, fire);
    }

    internal override void ResetForPool()
    {
        // Clearing the slots drops the references to tweens and callbacks, while the grown array
        // stays for reuse.
        for (int i = 0; i < entryCount; i++) entries[i] = default;
        entryCount = 0;
        lastInsertAt = 0f;
        lastP = 0f;
        atLoopStart = true;
        base.ResetForPool();
    }
}
