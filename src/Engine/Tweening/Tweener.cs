/*
 * Drives one value from a start to an end, or shakes, punches or jumps it around its start. The
 * kind decides which delegates or target are used, so a factory such as Tweens.To fills just those
 * and leaves the rest null. Startup reads the live value and settles the range, and it has to run
 * before Render, which turns a position within a loop into a progress, eases it and writes the
 * result out. ApplyIncrement shifts the stored range by its own length and UndoIncrements takes
 * the shifts back. Instances are pooled, so ResetForPool must return settings and references to
 * their defaults.
 */
namespace Engine;

/// <summary>
/// Selects the branch taken in ReadCurrent, Startup and Apply. A new kind needs a case in Apply to
/// write anything, and one in ReadCurrent unless Startup returns before the general path.
/// </summary>
internal enum TweenKind
{
    None,
    Float, Int, Long, Vec2, Vec3, Color,
    Move, LocalMove, MoveAxis, LocalMoveAxis, Scale, ScaleAxis,
    Rotate, LocalRotate, RotateQuat, LocalRotateQuat,
    Jump, LocalJump,
    ShakePosition, ShakeRotation, ShakeScale,
    PunchPosition, PunchRotation, PunchScale,
    TargetColor, TargetFade, TargetAlpha,
    AnchorPos, AnchorPosAxis,
    Callback,
}

/// <summary>Four floats: the common store of every tweened value.</summary>
internal struct V4
{
    public float x, y, z, w;
    /// <summary>
    /// Omitted components are zero, so single-number kinds live in x alone and the arithmetic on y,
    /// z and w stays at zero.
    /// </summary>
    public V4(float x, float y = 0f, float z = 0f, float w = 0f) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static V4 Of(Vec2 v) => new(v.x, v.y);
    public static V4 Of(Vec3 v) => new(v.x, v.y, v.z);
    public static V4 Of(Rgba c) => new(c.r, c.g, c.b, c.a);
    public readonly Vec2 V2 => new(x, y);
    public readonly Vec3 V3 => new(x, y, z);
    public readonly Rgba C => new(x, y, z, w);
    public static V4 operator +(V4 a, V4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static V4 operator -(V4 a, V4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    /// <summary>
    /// t is not clamped: an ease that overshoots to 1.1 carries a 0 to 10 tween to 11 before it
    /// settles.
    /// </summary>
    public static V4 Lerp(V4 a, V4 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
}

/// <summary>A tween of one value from a start to an end (or a shake, jump or punch around its start).</summary>
public sealed class Tweener : Tween
{
    internal TweenKind kind;
    /// <summary>
    /// Until Startup runs, end holds the requested value or offset; afterwards start and end are
    /// absolute for plain value tweens. Shakes and punches keep their strength in end throughout,
    /// and the axis-add rotations keep their added angles in change.
    /// </summary>
    internal V4 start, end, change;
    /// <summary>
    /// Long tweens use doubles because a float holds whole numbers exactly only up to 16,777,216.
    /// </summary>
    internal double startL, endL;
    internal bool relative, isFrom, hasFromValue, fromRelative;
    internal V4 fromValue;
    internal double fromValueL;

    /// <summary>
    /// One getter and setter pair per value type. Tweens.To rejects a null in either, which is why
    /// ReadCurrent and Apply call them without a test.
    /// </summary>
    internal Func<float> getF; internal Action<float> setF;
    internal Func<int> getI; internal Action<int> setI;
    internal Func<long> getL; internal Action<long> setL;
    internal Func<Vec2> getV2; internal Action<Vec2> setV2;
    internal Func<Vec3> getV3; internal Action<Vec3> setV3;
    internal Func<Rgba> getC; internal Action<Rgba> setC;

    internal Transform tf;
    internal RectTransform rect;
    internal IColorTweenable colorTarget;
    internal IAlphaTweenable alphaTarget;
    internal int axis;
    internal RotateMode rotateMode;
    /// <summary>
    /// Endpoints for rotations that are slerped; shakes, punches and axis-add modes use startQ
    /// alone, as the base rotation.
    /// </summary>
    internal Quat startQ, endQ;
    internal float jumpPower;
    internal int numJumps;
    internal int vibrato;
    internal float randomness, elasticity;
    internal bool snapping, fadeOut;
    /// <summary>
    /// Offsets from the start value for shakes. The array is kept and reused through pooling, so it
    /// can be longer than the current path: pathCount, not the array length, bounds the valid
    /// points.
    /// </summary>
    internal Vec3[] path = new Vec3[0];
    internal int pathCount;
    /// <summary>
    /// How many times the range has been shifted, so that UndoIncrements knows how many shifts to
    /// take back.
    /// </summary>
    internal int incrementsApplied;

    // Chainable settings specific to value tweens -------------------------------------

    /// <summary>The end value is an offset from the start value captured when the tween starts.</summary>
    public Tweener SetRelative(bool isRelative = true) { if (!started) relative = isRelative; return this; }

    /// <summary>Plays from the given end value back to the current one; the target jumps to it now.</summary>
    public Tweener From(bool isRelative = false)
    {
        // The range is fixed once the tween has started, so a late call is ignored and the chain
        // continues.
        if (started || !active) return this;
        isFrom = true;
        hasFromValue = false;
        fromRelative = isRelative;
        StartupNow();
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value; the target jumps to it now.</summary>
    public Tweener From(float value, bool isRelative = false) => FromValue(new V4(value, value, value, value), value, isRelative);
    public Tweener From(Vec2 value, bool isRelative = false) => FromValue(V4.Of(value), 0, isRelative);
    public Tweener From(Vec3 value, bool isRelative = false) => FromValue(V4.Of(value), 0, isRelative);
    public Tweener From(Rgba value, bool isRelative = false) => FromValue(V4.Of(value), 0, isRelative);
    /// <summary>
    /// Passes the value on as a double too, since a Long tween reads its start from there and not
    /// from the float store.
    /// </summary>
    public Tweener From(long value, bool isRelative = false) => FromValue(new V4(value), value, isRelative);

    Tweener FromValue(V4 v, double l, bool isRelative)
    {
        if (started || !active) return this;
        isFrom = true;
        hasFromValue = true;
        fromValue = v;
        fromValueL = l;
        fromRelative = isRelative;
        StartupNow();
        return this;
    }

    /// <summary>
    /// Reads the range and shows the first position at once, without waiting for an update. Because
    /// it marks the tween as started, SetRelative, SetLoops and SetDelay have no effect when
    /// chained after From; call them before it.
    /// </summary>
    void StartupNow()
    {
        started = true;
        Startup();
        Render(0, 0f, false);
    }

    // Start values --------------------------------------------------------------------

    V4 ReadCurrent()
    {
        switch (kind)
        {
            case TweenKind.Float: return new V4(getF());
            case TweenKind.Int: return new V4(getI());
            case TweenKind.Vec2: return V4.Of(getV2());
            case TweenKind.Vec3: return V4.Of(getV3());
            case TweenKind.Color: return V4.Of(getC());
            case TweenKind.Move: case TweenKind.Jump: return V4.Of(tf.position);
            case TweenKind.LocalMove: case TweenKind.LocalJump: case TweenKind.ShakePosition: case TweenKind.PunchPosition: return V4.Of(tf.localPosition);
            case TweenKind.MoveAxis: return new V4(tf.position[axis]);
            case TweenKind.LocalMoveAxis: return new V4(tf.localPosition[axis]);
            case TweenKind.Scale: case TweenKind.ShakeScale: case TweenKind.PunchScale: return V4.Of(tf.localScale);
            case TweenKind.ScaleAxis: return new V4(tf.localScale[axis]);
            case TweenKind.Rotate: return V4.Of(tf.eulerAngles);
            case TweenKind.LocalRotate: return V4.Of(tf.localEulerAngles);
            case TweenKind.TargetColor: return V4.Of(colorTarget.color);
            case TweenKind.TargetFade: return new V4(colorTarget.color.a);
            case TweenKind.TargetAlpha: return new V4(alphaTarget.alpha);
            case TweenKind.AnchorPos: return V4.Of(rect.anchoredPosition);
            case TweenKind.AnchorPosAxis: return new V4(axis == 0 ? rect.anchoredPosition.x : rect.anchoredPosition.y);
            // The kinds that keep their values elsewhere return from Startup before this is
            // called, so of the named kinds only None would reach it.
            default: return default;
        }
    }

    internal override void Startup()
    {
        // A destroyed target cannot be read, so the range stays unset; Render makes the same test
        // and never uses it.
        if (TargetDestroyed) return;
        switch (kind)
        {
            case TweenKind.Callback:
                return;
            case TweenKind.Long:
            {
                double cur = getL();
                if (isFrom)
                {
                    // The requested end must be copied before endL is overwritten below, because a
                    // From without a value starts there.
                    double from = hasFromValue ? fromValueL : endL;
                    // With a current value of 100 and a relative end of 30, a plain From runs from
                    // 130 back to 100.
                    startL = fromRelative || (!hasFromValue && relative) ? cur + from : from;
                    endL = hasFromValue ? (relative ? cur + endL : endL) : cur;
                }
                else { startL = cur; if (relative) endL += cur; }
                return;
            }
            case TweenKind.RotateQuat:
            case TweenKind.LocalRotateQuat:
            {
                Quat cur = kind == TweenKind.RotateQuat ? tf.rotation : tf.localRotation;
                // From swaps the ends: the requested rotation becomes the start and the current
                // one the end.
                if (isFrom) { startQ = endQ; endQ = cur; } else startQ = cur;
                return;
            }
            case TweenKind.ShakePosition: case TweenKind.ShakeScale:
            case TweenKind.PunchPosition: case TweenKind.PunchScale:
                start = ReadCurrent();
                // Punches need no path, as Punch computes their swing from the progress alone.
                if (kind is TweenKind.ShakePosition or TweenKind.ShakeScale) BuildShakePath();
                return;
            case TweenKind.ShakeRotation:
            case TweenKind.PunchRotation:
                startQ = tf.localRotation;
                if (kind == TweenKind.ShakeRotation) BuildShakePath();
                return;
        }

        if (kind is TweenKind.Rotate or TweenKind.LocalRotate
            && (rotateMode == RotateMode.LocalAxisAdd || rotateMode == RotateMode.WorldAxisAdd))
        {
            // The given angles are added on top of the rotation the tween starts from.
            startQ = kind == TweenKind.Rotate ? tf.rotation : tf.localRotation;
            // Returns before the general path, which would replace these angles with the
            // difference between end and start.
            change = end;
            return;
        }

        V4 current = ReadCurrent();
        if (isFrom)
        {
            // Taken before end is reassigned, since a From without a value uses the requested end
            // as its start.
            V4 from = hasFromValue ? fromValue : end;
            bool addCur = hasFromValue ? fromRelative : (relative || fromRelative);
            // With a current value of 10 and an end of 4, a plain From runs from 4 to 10, or from
            // 14 to 10 when relative.
            start = addCur ? current + from : from;
            // A given From value leaves the requested end in force: From(2) on a relative end of
            // 4, with a current value of 10, runs from 2 to 14.
            end = hasFromValue ? (relative ? current + end : end) : current;
        }
        else
        {
            start = current;
            if (relative) end = current + end;
        }
        // Must follow both branches, as the single-number kinds render from start plus change and
        // ApplyIncrement shifts by it.
        change = end - start;
        if (kind is TweenKind.Rotate or TweenKind.LocalRotate && UsesShortestRotation)
        {
            startQ = Quat.Euler(start.V3);
            endQ = Quat.Euler(end.V3);
        }
    }

    // Absolute rotations in Fast mode take the shortest way; relative ones run the angles through.
    bool UsesShortestRotation => rotateMode == RotateMode.Fast && !relative && !fromRelative;

    /// <summary>
    /// Moves the range on by its own length so the next loop continues where this one ended: 0 to
    /// 10 becomes 10 to 20, then 20 to 30. Rotations take the turn from startQ to endQ and apply it
    /// once more to endQ.
    /// </summary>
    internal override void ApplyIncrement()
    {
        if (kind == TweenKind.Long) { double d = endL - startL; startL += d; endL += d; }
        else if (kind is TweenKind.RotateQuat or TweenKind.LocalRotateQuat) { var d = endQ * Quat.Inverse(startQ); startQ = endQ; endQ = d * endQ; }
        else { start = start + change; end = end + change; if (UsesShortestRotation) { startQ = Quat.Euler(start.V3); endQ = Quat.Euler(end.V3); } }
        incrementsApplied++;
    }

    /// <summary>
    /// Reverses ApplyIncrement step by step until the count is zero, which restores the first
    /// loop's range. A second call does nothing.
    /// </summary>
    internal override void UndoIncrements()
    {
        for (; incrementsApplied > 0; incrementsApplied--)
        {
            if (kind == TweenKind.Long) { double d = endL - startL; startL -= d; endL -= d; }
            else if (kind is TweenKind.RotateQuat or TweenKind.LocalRotateQuat) { var d = endQ * Quat.Inverse(startQ); endQ = startQ; startQ = Quat.Inverse(d) * startQ; }
            else { start = start - change; end = end - change; if (UsesShortestRotation) { startQ = Quat.Euler(start.V3); endQ = Quat.Euler(end.V3); } }
        }
    }

    // Rendering -----------------------------------------------------------------------

    internal override void Render(int loopIndex, float pos, bool fireInner)
    {
        if (TargetDestroyed) return;
        // A tween without length counts as finished, which also avoids dividing by zero.
        float t = duration > 0f ? pos / duration : 1f;
        // Odd loops run backwards. The flip comes before easing, so the way back retraces the same
        // eased curve.
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        Apply(t);
    }

    void Apply(float t)
    {
        float e = EaseValue(t);
        switch (kind)
        {
            case TweenKind.Float: setF(start.x + change.x * e); break;
            // Rounds to the nearest whole number, with halves going to the even one: 2.5 gives 2
            // and 3.5 gives 4.
            case TweenKind.Int: setI((int)MathF.Round(start.x + change.x * e)); break;
            case TweenKind.Long: setL((long)Math.Round(startL + (endL - startL) * e)); break;
            case TweenKind.Vec2: setV2(V4.Lerp(start, end, e).V2); break;
            case TweenKind.Vec3: setV3(V4.Lerp(start, end, e).V3); break;
            case TweenKind.Color: setC(V4.Lerp(start, end, e).C); break;
            case TweenKind.Move: tf.position = Snap(V4.Lerp(start, end, e).V3); break;
            case TweenKind.LocalMove: tf.localPosition = Snap(V4.Lerp(start, end, e).V3); break;
            // Rereads the live position and replaces one axis, so other code or tweens can move
            // the remaining axes meanwhile.
            case TweenKind.MoveAxis: { var p = tf.position; p[axis] = SnapF(start.x + change.x * e); tf.position = p; break; }
            case TweenKind.LocalMoveAxis: { var p = tf.localPosition; p[axis] = SnapF(start.x + change.x * e); tf.localPosition = p; break; }
            case TweenKind.Scale: tf.localScale = V4.Lerp(start, end, e).V3; break;
            case TweenKind.ScaleAxis: { var s = tf.localScale; s[axis] = start.x + change.x * e; tf.localScale = s; break; }
            case TweenKind.Rotate:
            case TweenKind.LocalRotate: ApplyRotation(e); break;
            case TweenKind.RotateQuat: tf.rotation = Quat.SlerpUnclamped(startQ, endQ, e); break;
            case TweenKind.LocalRotateQuat: tf.localRotation = Quat.SlerpUnclamped(startQ, endQ, e); break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                var p = V4.Lerp(start, end, e).V3;
                // The arc follows plain time while the travel follows the ease, so the hops are
                // equally long whatever the ease.
                float k = t * numJumps;
                float f = k - MathF.Floor(k);
                if (t >= 1f) f = 0f;
                // A parabola that is 0 at take-off and landing and 1 halfway. With two jumps at t
                // = 0.25, k and f are 0.5, so the height is the full jumpPower.
                p.y += jumpPower * 4f * f * (1f - f);
                p = Snap(p);
                if (kind == TweenKind.Jump) tf.position = p; else tf.localPosition = p;
                break;
            }
            case TweenKind.ShakePosition: tf.localPosition = Snap(start.V3 + SamplePath(e)); break;
            case TweenKind.ShakeScale: tf.localScale = start.V3 + SamplePath(e); break;
            case TweenKind.ShakeRotation: tf.localRotation = startQ * Quat.Euler(SamplePath(e)); break;
            case TweenKind.PunchPosition: tf.localPosition = Snap(start.V3 + end.V3 * Punch(e)); break;
            case TweenKind.PunchScale: tf.localScale = start.V3 + end.V3 * Punch(e); break;
            case TweenKind.PunchRotation: tf.localRotation = startQ * Quat.Euler(end.V3 * Punch(e)); break;
            case TweenKind.TargetColor: colorTarget.color = V4.Lerp(start, end, e).C; break;
            case TweenKind.TargetFade: { var c = colorTarget.color; c.a = start.x + change.x * e; colorTarget.color = c; break; }
            case TweenKind.TargetAlpha: alphaTarget.alpha = start.x + change.x * e; break;
            case TweenKind.AnchorPos: rect.anchoredPosition = V4.Lerp(start, end, e).V2; break;
            case TweenKind.AnchorPosAxis:
            {
                var a = rect.anchoredPosition;
                if (axis == 0) a.x = start.x + change.x * e; else a.y = start.x + change.x * e;
                rect.anchoredPosition = a;
                break;
            }
        }
    }

    void ApplyRotation(float e)
    {
        bool world = kind == TweenKind.Rotate;
        Quat q;
        switch (rotateMode)
        {
            // Multiplying on the right turns about the object's own axes; the world mode below
            // multiplies on the left.
            case RotateMode.LocalAxisAdd: q = startQ * Quat.Euler((change.V3) * e); break;
            case RotateMode.WorldAxisAdd: q = Quat.Euler(change.V3 * e) * startQ; break;
            case RotateMode.Fast when UsesShortestRotation: q = Quat.SlerpUnclamped(startQ, endQ, e); break;
            // Interpolates the angles themselves, so a relative turn from 0 to 360 passes 180
            // halfway. A slerp would see the same orientation at both ends and not move.
            default: q = Quat.Euler(V4.Lerp(start, end, e).V3); break;
        }
        if (world) tf.rotation = q; else tf.localRotation = q;
    }

    Vec3 Snap(Vec3 v) => snapping ? new Vec3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z)) : v;
    float SnapF(float v) => snapping ? MathF.Round(v) : v;

    float Punch(float t)
    {
        // Gives exactly the start value at both ends, and also when the ease overshoots them.
        if (t <= 0f || t >= 1f) return 0f;
        // A damped oscillation: the first swing goes the full way, the back-swings scale by elasticity.
        float s = MathF.Sin(t * MathF.PI * (vibrato < 1 ? 1 : vibrato));
        if (s < 0f) s *= elasticity;
        // The swing fades linearly to nothing. With vibrato 3 and elasticity 0.5, t = 0.5 gives a
        // sine of -1, scaled to -0.5 and then faded to -0.25.
        return s * (1f - t);
    }

    /// <summary>
    /// Fills path with random offsets scaled per axis by the strength in end. The first and last
    /// points are zero, so the shake leaves from the start value and returns to it.
    /// </summary>
    void BuildShakePath()
    {
        float seconds = duration > 0f ? duration : 0.1f;
        // Vibrato is points per second: 10 over half a second gives 5 segments and 6 points. The
        // minimum of 2 leaves at least one point between the zero ends.
        int segments = Math.Max(2, (int)MathF.Round(vibrato * seconds));
        if (path.Length < segments + 1) path = new Vec3[segments + 1];
        pathCount = segments + 1;
        var strength = end.V3;
        // Held by reference so that the draws advance the system's own generator and not a local
        // copy.
        ref var rng = ref system.fxRandom;
        Vec3 prev = rng.OnUnitSphere();
        path[0] = Vec3.zero;
        for (int i = 1; i < segments; i++)
        {
            // Each step heads roughly back the other way, bent by up to `randomness` degrees.
            Vec3 dir = (-prev + rng.OnUnitSphere() * (randomness / 90f)).normalized;
            // The reversed direction and the random bend can cancel out, leaving no direction to
            // use, so a fresh one is drawn.
            if (dir.sqrMagnitude < 1e-6f) dir = rng.OnUnitSphere();
            prev = dir;
            // With 5 segments the inner points fade through 0.8, 0.6, 0.4 and 0.2.
            float decay = fadeOut ? (segments - i) / (float)segments : 1f;
            path[i] = new Vec3(dir.x * strength.x, dir.y * strength.y, dir.z * strength.z) * decay;
        }
        path[segments] = Vec3.zero;
    }

    Vec3 SamplePath(float t)
    {
        if (pathCount < 2) return Vec3.zero;
        int segs = pathCount - 1;
        // Clamped because an overshooting ease would otherwise index outside the path. With 5
        // segments, t = 0.5 gives k = 2.5, halfway between points 2 and 3.
        float k = Mathf.Clamp01(t) * segs;
        int i = (int)k;
        // At t = 1 there is no next point to blend with, and a reused array could hold an older
        // shake's offset there.
        if (i >= segs) return path[segs];
        return Vec3.LerpUnclamped(path[i], path[i + 1], k - i);
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        kind = TweenKind.None;
        start = end = change = fromValue = default;
        startL = endL = fromValueL = 0;
        relative = isFrom = hasFromValue = fromRelative = false;
        // Dropping the delegates and targets keeps an idle pooled tween from holding their objects
        // in memory.
        getF = null; setF = null; getI = null; setI = null; getL = null; setL = null;
        getV2 = null; setV2 = null; getV3 = null; setV3 = null; getC = null; setC = null;
        tf = null; rect = null; colorTarget = null; alphaTarget = null;
        axis = 0; rotateMode = RotateMode.Fast; startQ = endQ = Quat.identity;
        jumpPower = 0f; numJumps = 0; vibrato = 0; randomness = 0f; elasticity = 0f;
        // Zeroing pathCount is enough to discard the old shake, so the array itself stays for
        // reuse.
        snapping = fadeOut = false; pathCount = 0; incrementsApplied = 0;
    }
}
