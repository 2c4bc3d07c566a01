using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>One contact of a collision: the point, the normal pointing from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a rigid-body collision enter reports to one side: the other collider and the contacts.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public int Layer => Collider.GameObject.Layer;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The other side's velocity minus this side's, at the time of the contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }
}
