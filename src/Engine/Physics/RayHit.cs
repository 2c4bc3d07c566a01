using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>A query hit: the point on the surface, its unit normal (facing the query), the distance along the query and the collider.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
