using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>The local axis a capsule's height runs along.</summary>
public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Axis"/>, scaled by the transform.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set { axis = value; MarkShapeDirty(); }
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var a = AbsScale(scale);
        var (along, across) = axis switch
        {
            CapsuleAxis.X => (a.X, MathF.Max(a.Y, a.Z)),
            CapsuleAxis.Z => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        var r = MathF.Max(1e-4f, radius * across);
        var length = MathF.Max(0f, height * along - 2f * r);
        var capsule = new CapsuleShape(r, length);
        if (axis == CapsuleAxis.Y)
        {
            yield return capsule;
            yield break;
        }
        // Jitter's capsule runs along Y; turn it onto the wanted axis.
        var turn = axis == CapsuleAxis.X
            ? Jitter2.LinearMath.JMatrix.CreateRotationZ(MathF.PI / 2f)
            : Jitter2.LinearMath.JMatrix.CreateRotationX(MathF.PI / 2f);
        yield return new TransformedShape(capsule, Jitter2.LinearMath.JVector.Zero, turn);
    }
}
