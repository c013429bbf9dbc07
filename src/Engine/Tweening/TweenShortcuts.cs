/*
 * Builds tweeners for transforms, interface rectangles and colour targets. The public extension
 * methods choose a TweenKind and pass their arguments down through small private builders: On
 * requests a tweener and binds it to the transform, Vector and Axis add the end value, and Jump,
 * Shake and Punch add their own settings on top. These methods only fill in fields; the start
 * value is captured later, by the tween's Startup when it first plays. The target bound here is
 * what the DOKill family and the destroyed-object check go by.
 */
namespace Engine;

/// <summary>
/// Tweens of transforms, colours and interface rectangles. Each one targets its object, so
/// <see cref="DOKill"/> (or <see cref="Tweens.Kill"/>) stops it, and it dies quietly when the object
/// is destroyed.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// The null test runs before Tweens.New, so a bad call throws without taking a tweener. The
    /// transform is stored twice: in tf with its own type, and through SetTargetInternal as the
    /// target, which also fills lifeTarget. TweenSystem.Update relies on lifeTarget to kill the
    /// tween once the object is destroyed, so a builder that left that call out would keep
    /// animating a dead object.
    /// </summary>
    static Tweener On(Transform tf, TweenKind kind, float duration)
    {
        if (tf is null) throw new ArgumentNullException(nameof(tf));
        var t = Tweens.New(kind, duration);
        t.tf = tf;
        t.SetTargetInternal(tf);
        return t;
    }

    /// <summary>
    /// The end vector is widened to V4 because vector, axis and colour kinds share the one end
    /// field, and the kind decides how it is read. For shakes and punches the same field carries a
    /// strength or a punch vector instead of a destination.
    /// </summary>
    static Tweener Vector(Transform tf, TweenKind kind, Vec3 end, float duration, bool snapping)
    {
        var t = On(tf, kind, duration);
        t.end = V4.Of(end);
        t.snapping = snapping;
        return t;
    }

    /// <summary>
    /// Callers pass axis as 0 for x, 1 for y and 2 for z. The kind must be one of the per-axis
    /// kinds, since end receives just one number here and a whole-vector kind would need three.
    /// </summary>
    static Tweener Axis(Transform tf, TweenKind kind, int axis, float end, float duration, bool snapping)
    {
        var t = On(tf, kind, duration);
        t.axis = axis;
        t.end = new V4(end);
        t.snapping = snapping;
        return t;
    }

    // Position ------------------------------------------------------------------------

    public static Tweener DOMove(this Transform tf, Vec3 endValue, float duration, bool snapping = false) => Vector(tf, TweenKind.Move, endValue, duration, snapping);
    public static Tweener DOMoveX(this Transform tf, float endValue, float duration, bool snapping = false) => Axis(tf, TweenKind.MoveAxis, 0, endValue, duration, snapping);
    public static Tweener DOMoveY(this Transform tf, float endValue, float duration, bool snapping = false) => Axis(tf, TweenKind.MoveAxis, 1, endValue, duration, snapping);
    public static Tweener DOMoveZ(this Transform tf, float endValue, float duration, bool snapping = false) => Axis(tf, TweenKind.MoveAxis, 2, endValue, duration, snapping);
    public static Tweener DOLocalMove(this Transform tf, Vec3 endValue, float duration, bool snapping = false) => Vector(tf, TweenKind.LocalMove, endValue, duration, snapping);
    public static Tweener DOLocalMoveX(this Transform tf, float endValue, float duration, bool snapping = false) => Axis(tf, TweenKind.LocalMoveAxis, 0, endValue, duration, snapping);
    public static Tweener DOLocalMoveY(this Transform tf, float endValue, float duration, bool snapping = false) => Axis(tf, TweenKind.LocalMoveAxis, 1, endValue, duration, snapping);
    public static Tweener DOLocalMoveZ(this Transform tf, float endValue, float duration, bool snapping = false) => Axis(tf, TweenKind.LocalMoveAxis, 2, endValue, duration, snapping);

    /// <summary>Hops to <paramref name="endValue"/> in <paramref name="numJumps"/> arcs of height <paramref name="jumpPower"/>.</summary>
    public static Tweener DOJump(this Transform tf, Vec3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(tf, TweenKind.Jump, endValue, jumpPower, numJumps, duration, snapping);

    public static Tweener DOLocalJump(this Transform tf, Vec3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
        => Jump(tf, TweenKind.LocalJump, endValue, jumpPower, numJumps, duration, snapping);

    /// <summary>
    /// Starts from a plain vector tweener and adds the arc settings. The jump count is raised to at
    /// least 1, so 0 or -3 gives one hop while 3 stays 3; the power is stored as given.
    /// </summary>
    static Tweener Jump(Transform tf, TweenKind kind, Vec3 end, float power, int jumps, float duration, bool snapping)
    {
        var t = Vector(tf, kind, end, duration, snapping);
        t.jumpPower = power;
        t.numJumps = jumps < 1 ? 1 : jumps;
        return t;
    }

    // Scale ---------------------------------------------------------------------------

    public static Tweener DOScale(this Transform tf, Vec3 endValue, float duration) => Vector(tf, TweenKind.Scale, endValue, duration, false);
    /// <summary>
    /// One number is copied to x, y and z, so 2 becomes (2, 2, 2). A transform with an uneven scale
    /// is therefore given an even end value.
    /// </summary>
    public static Tweener DOScale(this Transform tf, float endValue, float duration) => Vector(tf, TweenKind.Scale, new Vec3(endValue, endValue, endValue), duration, false);
    public static Tweener DOScaleX(this Transform tf, float endValue, float duration) => Axis(tf, TweenKind.ScaleAxis, 0, endValue, duration, false);
    public static Tweener DOScaleY(this Transform tf, float endValue, float duration) => Axis(tf, TweenKind.ScaleAxis, 1, endValue, duration, false);
    public static Tweener DOScaleZ(this Transform tf, float endValue, float duration) => Axis(tf, TweenKind.ScaleAxis, 2, endValue, duration, false);

    // Rotation ------------------------------------------------------------------------

    /// <summary>World rotation to Euler angles (degrees). Relative tweens add the angles and may pass 360.</summary>
    public static Tweener DORotate(this Transform tf, Vec3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // The Euler angles are stored as given, not turned into a quaternion, so an end of 720
        // degrees on one axis still holds its full turns when the rotate mode is applied.
        var t = Vector(tf, TweenKind.Rotate, endValue, duration, false);
        t.rotateMode = mode;
        return t;
    }

    /// <summary>
    /// Differs from DORotate only in the kind, so a change to how the angles or the mode are stored
    /// belongs in both.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform tf, Vec3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Vector(tf, TweenKind.LocalRotate, endValue, duration, false);
        t.rotateMode = mode;
        return t;
    }

    /// <summary>
    /// Uses On directly because the goal is a quaternion, which goes into endQ and not into end. It
    /// is normalized first, since only a unit quaternion stands for a pure rotation: (0, 0, 0, 2)
    /// is stored as (0, 0, 0, 1).
    /// </summary>
    public static Tweener DORotateQuaternion(this Transform tf, Quat endValue, float duration)
    {
        var t = On(tf, TweenKind.RotateQuat, duration);
        t.endQ = endValue.normalized;
        return t;
    }

    public static Tweener DOLocalRotateQuaternion(this Transform tf, Quat endValue, float duration)
    {
        var t = On(tf, TweenKind.LocalRotateQuat, duration);
        t.endQ = endValue.normalized;
        return t;
    }

    // Shakes and punches (around the local values the tween starts from, back to them at the end) --

    public static Tweener DOShakePosition(this Transform tf, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => Shake(tf, TweenKind.ShakePosition, duration, new Vec3(strength, strength, strength), vibrato, randomness, snapping, fadeOut);
    /// <summary>
    /// Takes a strength per axis, so (1, 0, 1) asks for no movement on y, while the single-number
    /// overload gives all three axes the same strength.
    /// </summary>
    public static Tweener DOShakePosition(this Transform tf, float duration, Vec3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => Shake(tf, TweenKind.ShakePosition, duration, strength, vibrato, randomness, snapping, fadeOut);
    /// <summary>Shakes the local rotation; strength in degrees per axis.</summary>
    public static Tweener DOShakeRotation(this Transform tf, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(tf, TweenKind.ShakeRotation, duration, new Vec3(strength, strength, strength), vibrato, randomness, false, fadeOut);
    /// <summary>
    /// Snapping is fixed to false here and for scale; only position shakes let the caller choose
    /// it.
    /// </summary>
    public static Tweener DOShakeRotation(this Transform tf, float duration, Vec3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(tf, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, false, fadeOut);
    public static Tweener DOShakeScale(this Transform tf, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(tf, TweenKind.ShakeScale, duration, new Vec3(strength, strength, strength), vibrato, randomness, false, fadeOut);
    public static Tweener DOShakeScale(this Transform tf, float duration, Vec3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(tf, TweenKind.ShakeScale, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>
    /// Strength travels in the end field, so for these kinds end is an amplitude and not a place to
    /// arrive at. Out-of-range arguments are corrected silently: a vibrato of 0 becomes 1, and a
    /// randomness of 250 becomes 180.
    /// </summary>
    static Tweener Shake(Transform tf, TweenKind kind, float duration, Vec3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var t = Vector(tf, kind, strength, duration, snapping);
        t.vibrato = vibrato < 1 ? 1 : vibrato;
        t.randomness = Mathf.Clamp(randomness, 0f, 180f);
        t.fadeOut = fadeOut;
        // An ease left at Unset would make EaseValue fall back to Tweens.defaultEaseType. Linear
        // keeps time running evenly through the shake whatever that default is.
        t.ease = Ease.Linear;
        return t;
    }

    public static Tweener DOPunchPosition(this Transform tf, Vec3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => Punch(tf, TweenKind.PunchPosition, punch, duration, vibrato, elasticity, snapping);
    public static Tweener DOPunchScale(this Transform tf, Vec3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(tf, TweenKind.PunchScale, punch, duration, vibrato, elasticity, false);
    public static Tweener DOPunchRotation(this Transform tf, Vec3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(tf, TweenKind.PunchRotation, punch, duration, vibrato, elasticity, false);

    /// <summary>
    /// The punch vector takes the place of the end value, as strength does in Shake. Elasticity is
    /// held between 0 and 1, so 1.5 is stored as 1 and -0.2 as 0, and vibrato has a floor of 1.
    /// </summary>
    static Tweener Punch(Transform tf, TweenKind kind, Vec3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        var t = Vector(tf, kind, punch, duration, snapping);
        t.vibrato = vibrato < 1 ? 1 : vibrato;
        t.elasticity = Mathf.Clamp01(elasticity);
        // Linear for the same reason as in Shake: the default ease must not bend the timing of the
        // swings.
        t.ease = Ease.Linear;
        return t;
    }

    // Interface rectangles ------------------------------------------------------------

    public static Tweener DOAnchorPos(this RectTransform rt, Vec2 endValue, float duration)
    {
        var t = On(rt, TweenKind.AnchorPos, duration);
        // On keeps the rectangle only as a plain Transform, so the typed reference is stored as
        // well for the anchor kinds to work on.
        t.rect = rt;
        t.end = V4.Of(endValue);
        return t;
    }

    /// <summary>
    /// Fills the fields itself because Axis would not set rect. The kind, rect and axis belong
    /// together; DOAnchorPosY differs only in using axis 1.
    /// </summary>
    public static Tweener DOAnchorPosX(this RectTransform rt, float endValue, float duration)
    {
        var t = On(rt, TweenKind.AnchorPosAxis, duration);
        t.rect = rt; t.axis = 0; t.end = new V4(endValue);
        return t;
    }

    public static Tweener DOAnchorPosY(this RectTransform rt, float endValue, float duration)
    {
        var t = On(rt, TweenKind.AnchorPosAxis, duration);
        t.rect = rt; t.axis = 1; t.end = new V4(endValue);
        return t;
    }

    // Colour --------------------------------------------------------------------------

    public static Tweener DOColor(this IColorTweenable target, Rgba endValue, float duration)
    {
        // A colour target is an interface and need not be a Transform, so On cannot be used; its
        // null check and target binding are repeated here.
        if (target is null) throw new ArgumentNullException(nameof(target));
        var t = Tweens.New(TweenKind.TargetColor, duration);
        t.colorTarget = target;
        // The life target is recorded only when the object is an EngineObject. For other objects
        // lifeTarget stays null and TargetDestroyed reads false, so the tween goes on until it
        // completes or is killed.
        t.SetTargetInternal(target);
        t.end = V4.Of(endValue);
        return t;
    }

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener DOFade(this IColorTweenable target, float endAlpha, float duration)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        var t = Tweens.New(TweenKind.TargetFade, duration);
        t.colorTarget = target;
        t.SetTargetInternal(target);
        // Holds a single alpha, where DOColor stores a whole colour in the same field; the
        // TargetFade kind is what tells the two apart.
        t.end = new V4(endAlpha);
        return t;
    }

    /// <summary>
    /// For targets that are tweened through their alpha alone. The reference goes into alphaTarget
    /// instead of colorTarget, so the kind and the field must change together.
    /// </summary>
    public static Tweener DOFade(this IAlphaTweenable target, float endAlpha, float duration)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        var t = Tweens.New(TweenKind.TargetAlpha, duration);
        t.alphaTarget = target;
        t.SetTargetInternal(target);
        t.end = new V4(endAlpha);
        return t;
    }

    // Control -------------------------------------------------------------------------

    /// <summary>
    /// Kills the tweens on this object (completing them first when asked); returns how many.
    /// Colour targets that are not engine objects use <see cref="Tweens.Kill"/>.
    /// </summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
    /// <summary>
    /// Completing does not always kill: a tween with auto-kill off fires its callbacks, stays alive
    /// at its end and can be restarted.
    /// </summary>
    public static int DOComplete(this EngineObject target) => Tweens.Complete(target);
    /// <summary>
    /// A paused tween keeps its slot and its position, because Update skips it while playing is
    /// false; DOPlay lets it continue from there.
    /// </summary>
    public static int DOPause(this EngineObject target) => Tweens.Pause(target);
    public static int DOPlay(this EngineObject target) => Tweens.Play(target);
}
