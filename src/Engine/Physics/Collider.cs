namespace Engine;

/// <summary>Base of box, sphere and capsule colliders. Solid unless <see cref="isTrigger"/>.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>The rigid body on this object or an ancestor, if any.</summary>
    public Rigidbody attachedRigidbody => GetComponentInParent<Rigidbody>(true);
    public Vec3 center;
}

/// <summary>Rigid body placeholder extended by the physics layer.</summary>
public partial class Rigidbody : Component { }

/// <summary>Character controller placeholder extended by the physics layer.</summary>
public partial class CharacterController : Collider { }
