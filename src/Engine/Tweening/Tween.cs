namespace Engine;

/// <summary>
/// A running animation of a value over time, owned by the tween engine. Tween objects are pooled:
/// once a tween is killed (or completes, unless auto-kill is off) the object is reused for a later
/// tween. Code that keeps a tween across frames should keep a <see cref="TweenHandle"/> (implicit
/// conversion) so that a finished tween is never mistaken for the one that reused its object.
/// </summary>
public abstract class Tween
{
    internal TweenSystem system;
    internal int generation;
    internal bool active;
    internal Sequence parent;

    internal object targetObj;
    internal EngineObject lifeTarget;
    internal object idObj;

    internal float delay, duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float overshoot = Easing.DefaultOvershoot;
    internal AnimationCurve curve;
    internal bool unscaled, autoKill = true, playing = true;
    internal float timeScale = 1f;

    internal bool started, completed;
    internal float delayElapsed, loopPos;
    internal int completedLoops;

    internal Action onStart, onUpdate, onComplete, onKill, onStepComplete;

    /// <summary>What the tween animates (the transform, the colour target...), if set.</summary>
    public object target => targetObj;
    public object id => idObj;
    public float Delay => delay;
    public float Duration => duration;
    public int Loops => loops;
    public int CompletedLoops => completedLoops;
    /// <summary>Alive in the engine (not killed).</summary>
    public bool IsActiveTween => active;
    public bool IsPlaying => active && playing && !completed;
    public bool IsComplete => active && completed;
    /// <summary>Seconds played since the delay ended, counting finished loops.</summary>
    public float Elapsed => completedLoops * duration + loopPos;

    internal bool UsesDefaultEase;

    // Configuration (chainable) ---------------------------------------------------------

    internal void SetTargetInternal(object t)
    {
        targetObj = t;
        lifeTarget = t as EngineObject;
    }

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    internal float EaseValue(float t)
    {
        if (curve != null)
        {
            float len = curve.Duration;
            return curve.Evaluate(len > 0f ? t * len : t);
        }
        return Easing.Evaluate(ease == Ease.Unset ? Tweens.defaultEaseType : ease, t, overshoot);
    }

    // Playback --------------------------------------------------------------------------

    /// <summary>Captures start values; called once, when the tween first plays.</summary>
    internal abstract void Startup();

    /// <summary>Shows the tween at a position inside one loop.</summary>
    internal abstract void Render(int loopIndex, float pos, bool fireInner);

    internal virtual void OnLoopRestart() { }
    internal virtual void OnLoopJumpToEnd() { }
    internal virtual void ApplyIncrement() { }

    internal bool TargetDestroyed => lifeTarget is not null && lifeTarget.destroyed;

    /// <summary>Advances a top-level tween by dt seconds of its clock.</summary>
    internal void Advance(float dt)
    {
        dt *= timeScale;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        int gen = generation;
        if (!started)
        {
            started = true;
            Startup();
            onStart?.Invoke();
            if (gen != generation || !active) return;
        }
        loopPos += dt;
        bool finished = false;
        if (duration <= 0f)
        {
            finished = true;
            loopPos = 0f;
            completedLoops = loops < 0 ? 0 : Math.Max(loops - 1, 0);
        }
        else
        {
            while (loopPos >= duration)
            {
                if (loops >= 0 && completedLoops + 1 >= loops)
                {
                    loopPos = duration;
                    finished = true;
                    break;
                }
                Render(completedLoops, duration, true);
                completedLoops++;
                loopPos -= duration;
                if (loopType == LoopType.Incremental) ApplyIncrement();
                if (loopType != LoopType.Yoyo) OnLoopRestart();
                onStepComplete?.Invoke();
                if (gen != generation || !active) return;
            }
        }
        Render(completedLoops, loopPos, true);
        onUpdate?.Invoke();
        if (gen != generation || !active) return;
        if (finished) Finish(gen);
    }

    void Finish(int gen)
    {
        completed = true;
        if (loops >= 0) completedLoops = loops;
        onStepComplete?.Invoke();
        if (gen != generation || !active) return;
        onComplete?.Invoke();
        if (gen != generation || !active) return;
        if (autoKill) system.Kill(this, true);
    }

    /// <summary>Renders a sequence child at time t of its own span (its delay included).</summary>
    internal void RenderInSequence(float t, bool forward, bool fire)
    {
        float local = t - delay;
        int gen = generation;
        if (!started)
        {
            started = true;
            Startup();
            if (fire) onStart?.Invoke();
            if (gen != generation || !active) return;
        }
        int n = loops < 1 ? 1 : loops;
        float full = duration * n;
        if (local < 0f) local = 0f;
        if (local > full) local = full;
        int li;
        float pos;
        if (duration <= 0f) { li = n - 1; pos = 0f; }
        else
        {
            li = (int)(local / duration);
            if (li >= n) li = n - 1;
            pos = local - li * duration;
        }
        if (started && duration > 0f && li != completedLoops)
        {
            // Crossing loop boundaries: close each loop so nested timelines restart cleanly.
            if (li > completedLoops)
                for (int k = completedLoops; k < li; k++)
                {
                    Render(k, duration, fire);
                    if (loopType != LoopType.Yoyo) OnLoopRestart();
                }
            else
                for (int k = completedLoops; k > li; k--)
                {
                    Render(k, 0f, fire);
                    if (loopType != LoopType.Yoyo) OnLoopJumpToEnd();
                }
            if (gen != generation || !active) return;
        }
        completedLoops = li;
        loopPos = pos;
        Render(li, pos, fire);
        if (fire) onUpdate?.Invoke();
        if (gen != generation || !active) return;
        bool atEnd = local >= full;
        if (forward && atEnd && !completed)
        {
            completed = true;
            if (fire) onComplete?.Invoke();
        }
        else if (!atEnd) completed = false;
    }

    /// <summary>Span of this tween inside a sequence: delay plus every loop (infinite counts once).</summary>
    internal float SpanInSequence => delay + duration * (loops < 1 ? 1 : loops);

    // Control ---------------------------------------------------------------------------

    public void Play() { if (active) playing = true; }
    public void Pause() { if (active) playing = false; }
    public void TogglePause() { if (active) playing = !playing; }

    /// <summary>Jumps to the end (the last loop's end), fires the completion callback and, with auto-kill, kills.</summary>
    public void Complete()
    {
        if (!active || parent != null || completed) return;
        int gen = generation;
        delayElapsed = delay;
        if (!started)
        {
            started = true;
            Startup();
            onStart?.Invoke();
            if (gen != generation || !active) return;
        }
        if (loops >= 0) completedLoops = Math.Max(loops - 1, 0);
        loopPos = duration;
        Render(completedLoops, duration, false);
        onUpdate?.Invoke();
        if (gen != generation || !active) return;
        Finish(gen);
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to the end and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!active || parent != null) return;
        if (complete)
        {
            int gen = generation;
            Complete();
            if (gen != generation || !active) return;
        }
        system.Kill(this, true);
    }

    /// <summary>Back to the start (delay included) and playing.</summary>
    public void Restart()
    {
        if (!active || parent != null) return;
        Rewind();
        playing = true;
    }

    /// <summary>Back to the start and paused.</summary>
    public void Rewind()
    {
        if (!active || parent != null) return;
        if (started)
        {
            if (loopType == LoopType.Incremental) UndoIncrements();
            completedLoops = 0;
            loopPos = 0f;
            OnLoopRestart();
            Render(0, 0f, false);
        }
        completedLoops = 0;
        loopPos = 0f;
        delayElapsed = 0f;
        completed = false;
        playing = false;
    }

    internal virtual void UndoIncrements() { }

    internal virtual void ResetForPool()
    {
        generation++;
        active = false;
        parent = null;
        targetObj = null; lifeTarget = null; idObj = null;
        delay = duration = 0f;
        loops = 1; loopType = LoopType.Restart;
        ease = Ease.Unset; overshoot = Easing.DefaultOvershoot; curve = null;
        unscaled = false; autoKill = true; playing = true; timeScale = 1f;
        started = completed = false;
        delayElapsed = loopPos = 0f; completedLoops = 0;
        onStart = onUpdate = onComplete = onKill = onStepComplete = null;
    }
}

/// <summary>
/// A reference to one tween that stays valid after the tween object is reused: once the tween is
/// killed, the handle reads as inactive and its controls do nothing.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween tween;
    readonly int generation;

    public TweenHandle(Tween t) { tween = t; generation = t?.generation ?? 0; }

    public static implicit operator TweenHandle(Tween t) => new(t);

    Tween Live => tween != null && tween.generation == generation && tween.active ? tween : null;

    public bool IsActive() => Live != null;
    public bool IsPlaying() => Live?.IsPlaying ?? false;
    public void Kill(bool complete = false) => Live?.Kill(complete);
    public void Complete() => Live?.Complete();
    public void Pause() => Live?.Pause();
    public void Play() => Live?.Play();
    public void Restart() => Live?.Restart();
    /// <summary>The tween while it is alive, else null.</summary>
    public Tween Tween => Live;
}
