using System.Numerics;
using Engine.Mathematics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/> (or by writing its transform): collide and
/// slide, slope limit, step offset, push-out of overlaps, grounding and hit callbacks. The
/// capsule stays upright in world Y whatever the rotation, at scale 1. As a collider it blocks
/// rigid bodies (it is never pushed) and other capsules, is hit by queries and sets off triggers.
/// Disabling it takes it out of the world. Main thread only.
/// </summary>
public sealed partial class CharacterController : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private readonly List<(Vector3 From, Vector3 To)> path = [];

    /// <summary>Degrees; contacts steeper than this are not climbed.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The highest obstacle, above the capsule's lowest point, that grounded motion steps onto.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The gap the capsule keeps from what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Motion shorter than this is not swept (the capsule still resolves overlaps).</summary>
    public float MinMoveDistance { get; set; }

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(1e-3f, value); MarkShapeDirty(); }
    }

    /// <summary>The full height, caps included; never less than twice the radius.</summary>
    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    /// <summary>The Below flag of the last Move, kept until the next.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The flags of the last Move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>
    /// The last Move's displacement divided by the delta it ran in: the step's inside a simulation
    /// step, else the frame's (zero at a zero delta). Motion passed in (platform carry included)
    /// counts; push-out does not.
    /// </summary>
    public Vector3 Velocity { get; private set; }

    internal float HalfSegment => MathF.Max(0f, MathF.Max(height, 2f * radius) / 2f - radius);

    internal SupportPrimitives.Capsule Support => new(radius, HalfSegment);

    /// <summary>The capsule's world centre: the position plus the rotated centre offset.</summary>
    internal Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);

    internal IReadOnlyList<(Vector3 From, Vector3 To)> Path => path;

    internal void ClearPath() => path.Clear();

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        yield return new CapsuleShape(radius, 2f * HalfSegment);
    }

    internal override (Vector3 Position, Quaternion Rotation) BodyPose() => (WorldCenter, Quaternion.Identity);

    protected override void OnDisable()
    {
        base.OnDisable();
        path.Clear();
    }

    private bool IsSteep(Vector3 normal) => Vector3.Dot(normal, Vector3.UnitY) < MathF.Cos(MathF.Min(SlopeLimit, 90f) * Mathf.Deg2Rad) - 1e-4f;
}
