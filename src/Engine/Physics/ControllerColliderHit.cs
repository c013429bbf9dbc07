/*
 * Carries one contact of a character controller's move as data that engine code fills in; the
 * object, transform and body are read through the collider and are null when it is null.
 */
namespace Engine;

/// <summary>What a character controller touched during a move.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller { get; internal set; }
    public Collider collider { get; internal set; }
    public Vec3 point { get; internal set; }
    public Vec3 normal { get; internal set; }
    public Vec3 moveDirection { get; internal set; }
    public float moveLength { get; internal set; }
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
}
