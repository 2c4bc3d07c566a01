using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>An oriented box of <see cref="Size"/> (full lengths), scaled by the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var s = Vector3.Max(size * AbsScale(scale), new Vector3(1e-4f));
        yield return new BoxShape(s.X, s.Y, s.Z);
    }
}
