/*
 * Couples a scene component to a Jitter2 rigid body, keeping settings in its own fields so they
 * can be changed while no library body exists. Each physics step runs in order: SyncFromTransform
 * carries transform changes made by game code into the body, BeforeStep applies stored moves and
 * pushes, and AfterStep copies the result back to the transform. Both directions share
 * lastChainSum, which must be refreshed after each transform write made here; otherwise the next
 * sync would mistake that write for a game move. ApplySettings hands the stored fields to a body,
 * and needs jbody set first.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A body moved by the physics simulation. Colliders on its object and below it form its shape.
/// A dynamic body writes its pose to the transform after each step; a kinematic one follows its transform.
/// </summary>
public partial class Rigidbody : Component
{
    /// <summary>
    /// Null while there is no live body. Property setters then only store their value, whereas
    /// ApplySettings and the step methods use it unchecked.
    /// </summary>
    internal RigidBody jbody;
    // The library body kept while disabled, reused on the next enable.
    internal RigidBody spareBody;
    /// <summary>
    /// PhysicsWorld.ChainSum of the transform when body and transform last agreed; a different sum
    /// means the transform has been moved since.
    /// </summary>
    internal int lastChainSum;
    /// <summary>
    /// Set when the mass must be handed to the library again; ApplyMass clears it.
    /// </summary>
    internal bool massDirty = true;
    // Trigger run from which the body's pose counts as changed.
    internal int movedRun;

    float massValue = 1f, dragValue, angularDragValue = 0.05f;
    bool kinematic, gravity = true;
    RigidbodyConstraints constraintsValue;
    /// <summary>
    /// Last assigned velocities, not the live ones: read back while there is no body or it is
    /// kinematic, and given to a dynamic body by ApplySettings.
    /// </summary>
    Vec3 velocityValue, angularVelocityValue;
    /// <summary>
    /// Sums of the pushes added since the last step, kept apart because only the force is divided
    /// by mass.
    /// </summary>
    Vec3 pendingForce, pendingAcceleration;
    bool hasMovePosition, hasMoveRotation;
    Vec3 movePosition;
    Quat moveRotation;

    static PhysicsWorld World => PhysicsWorld.Get();

    public float mass
    {
        get => massValue;
        // The lower limit keeps the divisions by massValue finite when zero or a negative mass is
        // assigned.
        set { massValue = MathF.Max(1e-5f, value); massDirty = true; }
    }

    public float drag { get => dragValue; set { dragValue = MathF.Max(0f, value); ApplyDamping(); } }
    public float angularDrag { get => angularDragValue; set { angularDragValue = MathF.Max(0f, value); ApplyDamping(); } }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (jbody != null) jbody.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body ignores forces and follows its transform.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (jbody == null) return;
            if (value)
            {
                jbody.MotionType = MotionType.Kinematic;
                jbody.Velocity = JVector.Zero;
                jbody.AngularVelocity = JVector.Zero;
            }
            else
            {
                World.EnsureSynced();
                jbody.MotionType = MotionType.Dynamic;
                ApplyMass();
                // A body left asleep would hang in place instead of starting to fall.
                jbody.SetActivationState(true);
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; if (jbody != null) jbody.AllowedMotion = ToAxes(value); }
    }

    public bool freezeRotation
    {
        // True only when the whole FreezeRotation mask is set, so a partly frozen rotation reads
        // false. Clearing it leaves the position bits alone.
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vec3 velocity
    {
        get => jbody != null && !kinematic ? jbody.Velocity.V() : velocityValue;
        set
        {
            velocityValue = value;
            if (jbody != null && !kinematic) { jbody.Velocity = value.J(); jbody.SetActivationState(true); }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vec3 angularVelocity
    {
        get => jbody != null && !kinematic ? jbody.AngularVelocity.V() : angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            if (jbody != null && !kinematic) { jbody.AngularVelocity = value.J(); jbody.SetActivationState(true); }
        }
    }

    /// <summary>The body's pose; setting it moves the body and its transform at once.</summary>
    public Vec3 position
    {
        get => jbody != null ? jbody.Position.V() : transform.position;
        // The sum is taken after the transform is written, so the next sync sees no change and
        // does not place the body a second time. Velocity is kept.
        set { transform.position = value; if (jbody != null) { jbody.Position = value.J(); lastChainSum = PhysicsWorld.ChainSum(transform); MarkMoved(); } }
    }

    public Quat rotation
    {
        get => jbody != null ? jbody.Orientation.Q() : transform.rotation;
        set { transform.rotation = value; if (jbody != null) { jbody.Orientation = value.J(); lastChainSum = PhysicsWorld.ChainSum(transform); MarkMoved(); } }
    }

    public Vec3 worldCenterOfMass => position;

    // Forces --------------------------------------------------------------------------------------

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        // Force and Acceleration wait for BeforeStep, which knows the step length. The other modes
        // change velocity at once, and without a body that change stays in velocityValue.
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity = velocity + force / massValue; break;
            default: velocity = velocity + force; break;
        }
        jbody?.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vec3(x, y, z), mode);

    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        // Unlike AddForce, nothing is stored for later when there is no body.
        if (kinematic || jbody == null) return;
        if (mode == ForceMode.Force || mode == ForceMode.Acceleration) { jbody.Torque += torque.J(); }
        else angularVelocity = angularVelocity + (mode == ForceMode.Impulse ? torque / massValue : torque);
        jbody.SetActivationState(true);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the
    /// centre, falling linearly to nothing at <paramref name="explosionRadius"/> (0 = no fall-off). The push comes
    /// from a point <paramref name="upwardsModifier"/> below the explosion, which lifts bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vec3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        var c = worldCenterOfMass;
        var d = c - explosionPosition;
        float dist = d.magnitude;
        if (explosionRadius > 0f && dist > explosionRadius) return;
        // Distance is measured to the body's position, not its surface. With force 100, radius 10
        // and distance 4 the scale is 0.6, giving a push of 60.
        float scale = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var dir = c - (explosionPosition - Vec3.up * upwardsModifier);
        // A body right at the push point has no direction to normalise, so it goes straight up.
        dir = dir.sqrMagnitude > 1e-10f ? dir.normalized : Vec3.up;
        AddForce(dir * (explosionForce * scale), mode);
    }

    // Moves ---------------------------------------------------------------------------------------

    /// <summary>Moves the body to <paramref name="p"/> during the next step (kinematic bodies push what they meet).</summary>
    public void MovePosition(Vec3 p) { movePosition = p; hasMovePosition = true; }
    /// <summary>
    /// Normalised here because an orientation must be a unit quaternion. A later call before the
    /// step replaces the earlier one.
    /// </summary>
    public void MoveRotation(Quat r) { moveRotation = r.normalized; hasMoveRotation = true; }

    /// <summary>Stops the body and lets it sleep from its next step until something wakes it.</summary>
    public void Sleep()
    {
        if (jbody == null || kinematic) return;
        jbody.Velocity = JVector.Zero;
        jbody.AngularVelocity = JVector.Zero;
        jbody.SetActivationState(false);
    }
    public void WakeUp() => jbody?.SetActivationState(true);
    public bool IsSleeping() => jbody != null && !jbody.IsActive;

    // Lifecycle -----------------------------------------------------------------------------------

    protected internal override void OnEnable() => World.RegisterBody(this);
    /// <summary>
    /// Find with a null check, unlike the Get used on enable, lets teardown pass when no world
    /// exists.
    /// </summary>
    protected internal override void OnDisable() => PhysicsWorld.Find()?.UnregisterBody(this);
    protected internal override void OnDestroy() => PhysicsWorld.Find()?.ReleaseSpare(this);

    internal void ApplySettings(bool fresh)
    {
        jbody.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jbody.AffectedByGravity = gravity;
        jbody.AllowedMotion = ToAxes(constraintsValue);
        ApplyDamping();
        if (!kinematic)
        {
            jbody.Velocity = velocityValue.J();
            jbody.AngularVelocity = angularVelocityValue.J();
        }
        massDirty = true;
    }

    void ApplyDamping()
    {
        if (jbody == null) return;
        float dt = PhysicsWorld.Find()?.lastFixedDt ?? 0.02f;
        // With x = drag * dt, x / (1 + x) climbs towards 1 without passing it, however large the
        // drag: drag 1 at 0.02 s gives about 0.0196, drag 50 gives 0.5. The step length is read
        // only here, so the result holds until the next call.
        jbody.Damping = (Mathf.Clamp01(dragValue * dt / (1f + dragValue * dt)), Mathf.Clamp01(angularDragValue * dt / (1f + angularDragValue * dt)));
    }

    internal void ApplyMass()
    {
        massDirty = false;
        if (jbody == null) return;
        jbody.SetMassInertia(massValue);
    }

    static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        // Starts with all axes free and removes each frozen one.
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    internal void MarkMoved()
    {
        var w = PhysicsWorld.Find();
        if (w != null) movedRun = w.NextTriggerRun;
    }

    /// <summary>A transform moved by game code moves the body with it.</summary>
    internal void SyncFromTransform()
    {
        var t = transform;
        int sum = PhysicsWorld.ChainSum(t);
        if (sum == lastChainSum) return;
        lastChainSum = sum;
        PhysicsWorld.Place(jbody, t.position.J(), t.rotation.J());
        MarkMoved();
        // A sleeping body put somewhere else by game code looks at its new place.
        if (!kinematic) jbody.SetActivationState(true);
    }

    internal void BeforeStep(float dt)
    {
        if (kinematic)
        {
            // Velocity that covers the distance in exactly one step, so contacts feel the motion:
            // 1 unit in 0.02 s gives 50 units per second. The flag stays set for AfterStep to
            // finish the move.
            if (hasMovePosition) jbody.Velocity = ((movePosition - jbody.Position.V()) / dt).J();
            return;
        }
        // A dynamic body jumps to the target before the step and keeps its velocity.
        if (hasMovePosition) { jbody.Position = movePosition.J(); hasMovePosition = false; }
        if (hasMoveRotation) { jbody.Orientation = moveRotation.J(); hasMoveRotation = false; }
        // Without this test an idle body would be woken on every step and could never sleep.
        if (pendingForce.sqrMagnitude > 0f || pendingAcceleration.sqrMagnitude > 0f)
        {
            // Mass 2, force 10, acceleration 1 and dt 0.02 give (5 + 1) * 0.02 = 0.12.
            var dv = (pendingForce / massValue + pendingAcceleration) * dt;
            jbody.Velocity += dv.J();
            pendingForce = Vec3.zero; pendingAcceleration = Vec3.zero;
            jbody.SetActivationState(true);
        }
    }

    internal void AfterStep()
    {
        var t = transform;
        if (kinematic)
        {
            if (!hasMovePosition && !hasMoveRotation) return;
            // Snaps to the exact target, removing any integration error, and clears the velocity
            // so the body does not drift on in the next step.
            if (hasMovePosition) { jbody.Position = movePosition.J(); jbody.Velocity = JVector.Zero; t.position = movePosition; hasMovePosition = false; }
            if (hasMoveRotation) { jbody.Orientation = moveRotation.J(); t.rotation = moveRotation; hasMoveRotation = false; }
            lastChainSum = PhysicsWorld.ChainSum(t);
            MarkMoved();
            return;
        }
        // A sleeping body has not moved, so its transform and movedRun stay untouched.
        if (!jbody.IsActive) return;
        t.SetPositionAndRotation(jbody.Position.V(), jbody.Orientation.Q());
        lastChainSum = PhysicsWorld.ChainSum(t);
        MarkMoved();
    }
}
