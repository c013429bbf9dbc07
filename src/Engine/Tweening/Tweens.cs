namespace Engine;

/// <summary>
/// The tween engine's entry points: value tweens through a getter and a setter, sequences, delayed
/// calls, and control of running tweens by target or id. Transform, colour and interface shortcuts
/// are extension methods (<see cref="TweenShortcuts"/>).
/// </summary>
public static class Tweens
{
    /// <summary>Easing used by tweens that set none.</summary>
    public static Ease defaultEaseType { get; set; } = Ease.OutQuad;

    static Runtime cachedRuntime;
    static TweenSystem cachedSystem;

    public static TweenSystem System
    {
        get
        {
            var rt = Runtime.Current;
            if (!ReferenceEquals(rt, cachedRuntime) || cachedSystem == null)
            {
                cachedSystem = rt.GetSystem<TweenSystem>();
                cachedRuntime = rt;
            }
            return cachedSystem;
        }
    }

    /// <summary>Pre-makes pooled tweens and sequences (the game asks for 200 and 350 at start-up).</summary>
    public static void SetTweensCapacity(int tweeners, int sequences) => System.SetCapacity(tweeners, sequences);

    // Value tweens --------------------------------------------------------------------

    internal static Tweener New(TweenKind kind, float duration)
    {
        var t = System.NewTweener();
        t.kind = kind;
        t.duration = duration > 0f ? duration : 0f;
        return t;
    }

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        Check(getter, setter);
        var t = New(TweenKind.Float, duration);
        t.getF = getter; t.setF = setter; t.end = new V4(endValue);
        return t;
    }

    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        Check(getter, setter);
        var t = New(TweenKind.Int, duration);
        t.getI = getter; t.setI = setter; t.end = new V4(endValue);
        return t;
    }

    public static Tweener To(Func<long> getter, Action<long> setter, long endValue, float duration)
    {
        Check(getter, setter);
        var t = New(TweenKind.Long, duration);
        t.getL = getter; t.setL = setter; t.endL = endValue;
        return t;
    }

    public static Tweener To(Func<Vec2> getter, Action<Vec2> setter, Vec2 endValue, float duration)
    {
        Check(getter, setter);
        var t = New(TweenKind.Vec2, duration);
        t.getV2 = getter; t.setV2 = setter; t.end = V4.Of(endValue);
        return t;
    }

    public static Tweener To(Func<Vec3> getter, Action<Vec3> setter, Vec3 endValue, float duration)
    {
        Check(getter, setter);
        var t = New(TweenKind.Vec3, duration);
        t.getV3 = getter; t.setV3 = setter; t.end = V4.Of(endValue);
        return t;
    }

    public static Tweener To(Func<Rgba> getter, Action<Rgba> setter, Rgba endValue, float duration)
    {
        Check(getter, setter);
        var t = New(TweenKind.Color, duration);
        t.getC = getter; t.setC = setter; t.end = V4.Of(endValue);
        return t;
    }

    static void Check(object getter, object setter)
    {
        if (getter == null || setter == null) throw new ArgumentNullException(getter == null ? "getter" : "setter");
    }

    /// <summary>An empty sequence, ready to be filled this frame.</summary>
    public static Sequence Sequence() => System.NewSequence();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds when <paramref name="ignoreTimeScale"/>).</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        var t = New(TweenKind.Callback, 0f);
        t.delay = delay > 0f ? delay : 0f;
        t.onComplete = callback;
        t.unscaled = ignoreTimeScale;
        t.curve = null;
        return t;
    }

    // Control by target or id ---------------------------------------------------------

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => target == null ? 0 : System.ForEachMatch(target, null, 0, complete);
    public static int KillById(object id, bool complete = false) => id == null ? 0 : System.ForEachMatch(null, id, 0, complete);
    public static int KillAll(bool complete = false) => System.KillAll(complete);
    public static int Complete(object target) => target == null ? 0 : System.ForEachMatch(target, null, 1, false);
    public static int CompleteById(object id) => id == null ? 0 : System.ForEachMatch(null, id, 1, false);
    public static int Pause(object target) => target == null ? 0 : System.ForEachMatch(target, null, 2, false);
    public static int Play(object target) => target == null ? 0 : System.ForEachMatch(target, null, 3, false);
    public static int Restart(object target) => target == null ? 0 : System.ForEachMatch(target, null, 4, false);
    /// <summary>Whether a tween on this target is playing (not paused, not complete).</summary>
    public static bool IsTweening(object target) => target != null && System.ForEachMatch(target, null, 5, false) > 0;
    public static int TotalActiveTweens() => System.ActiveCount;
}

/// <summary>Chainable settings and queries shared by every tween.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (t != null) { t.ease = ease; t.curve = null; }
        return t;
    }

    /// <summary>Ease with an overshoot (the Back curves; 1.70158 is the classic amount).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (t != null) { t.ease = ease; t.overshoot = overshoot; t.curve = null; }
        return t;
    }

    /// <summary>Eases along a curve over normalised time; the curve's last key time counts as the end.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        if (t != null) t.curve = curve;
        return t;
    }

    /// <summary>Repeats: <paramref name="loops"/> plays in all, -1 forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t != null && !t.started)
        {
            if (t.parent != null && loops < 0) loops = 1;
            t.loops = loops < 0 ? -1 : (loops == 0 ? 1 : loops);
            t.loopType = loopType;
        }
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t != null && !t.started && t.parent == null) t.delay = delay > 0f ? delay : 0f;
        return t;
    }

    /// <summary>Runs on real (unscaled) time when <paramref name="ignoreTimeScale"/>, else on game time.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        if (t != null) t.unscaled = ignoreTimeScale;
        return t;
    }

    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t?.SetTargetInternal(target);
        return t;
    }

    public static T SetId<T>(this T t, object id) where T : Tween
    {
        if (t != null) t.idObj = id;
        return t;
    }

    /// <summary>With auto-kill off a finished tween stays alive (paused at its end) until killed.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        if (t != null) t.autoKill = autoKill;
        return t;
    }

    /// <summary>Plays this tween faster or slower than its clock.</summary>
    public static T SetSpeed<T>(this T t, float scale) where T : Tween
    {
        if (t != null) t.timeScale = scale < 0f ? 0f : scale;
        return t;
    }

    public static T OnStart<T>(this T t, Action a) where T : Tween { if (t != null) t.onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { if (t != null) t.onUpdate = a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { if (t != null) t.onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { if (t != null) t.onKill = a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { if (t != null) t.onStepComplete = a; return t; }

    /// <summary>Null-safe: whether the tween object is alive (see <see cref="TweenHandle"/> for kept references).</summary>
    public static bool IsActive(this Tween t) => t != null && t.active;
    public static bool IsPlaying(this Tween t) => t != null && t.IsPlaying;

    /// <summary>A timed-sequence wait that ends when the tween completes or dies.</summary>
    public static CustomYieldInstruction WaitForCompletion(this Tween t) => new TweenWait(t);

    sealed class TweenWait : CustomYieldInstruction
    {
        readonly TweenHandle handle;
        public TweenWait(Tween t) { handle = t; }
        public override bool keepWaiting
        {
            get
            {
                var t = handle.Tween;
                return t != null && !t.completed;
            }
        }
    }
}
