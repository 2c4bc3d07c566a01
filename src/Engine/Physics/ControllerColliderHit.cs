using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// A solid contact of one <see cref="CharacterController.Move"/>: <see cref="Point"/> on the touched
/// surface, <see cref="Normal"/> a unit vector from the surface towards the capsule (for edge and
/// corner contacts, from the contact towards the sphere centre). A value, so that a Move's hits
/// cost no allocation; a copy kept by a behaviour keeps that contact's values.
/// </summary>
public struct ControllerColliderHit
{
    private bool? onFace;

    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength, bool isGround = false)
    {
        IsGround = isGround;
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }

    /// <summary>The direction of the motion passed to Move (unit, or zero).</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the capsule had travelled in this Move when the contact was met.</summary>
    public float MoveLength { get; }

    /// <summary>
    /// The contact held the capsule up and set <see cref="CollisionFlags.Below"/>: it lies under
    /// the lower sphere's centre and is not the top edge of something lower met from beside it.
    /// The top edge of a wall or a too-high step, touched from the side or in the air, lies that
    /// low too but is a side contact.
    /// </summary>
    public bool IsGround { get; }

    /// <summary>The contact lies on a face of the collider, not on an edge or a corner (worked out on first read).</summary>
    public bool OnFace => onFace ??= CharacterController.FaceAt(Collider, Point, Normal);

    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
