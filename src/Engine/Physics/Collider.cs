using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// A shape in the physics world, posed by its object's transform. It exists for queries and
/// contacts only while it is enabled on an object active in the hierarchy. The layer is the
/// object's, read live. The pose follows the transform at the start of every query, Move and
/// physics pass, so a transform write takes effect at once. Main thread only.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;

    internal Jitter2.Dynamics.RigidBody? Body;
    internal Matrix4x4 SyncedPose;
    internal Vector3 SyncedScale;
    internal bool ShapeDirty = true;
    internal RigidBody? OwnerBody;

    /// <summary>A trigger reports overlaps (enter, exit) and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>An optional physics-material name, kept for game code; the solver uses fixed friction and restitution.</summary>
    public string? MaterialName { get; set; }

    /// <summary>The rigid body on this object, if any.</summary>
    public RigidBody? AttachedRigidBody => GameObject.GetComponent<RigidBody>() is { IsDestroyed: false } rb ? rb : null;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool InWorld => Body is not null;

    /// <summary>The world axis-aligned bounds, after syncing with the transform; empty when not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Body is null) return new Bounds(Transform.Position, Vector3.Zero);
            PhysicsWorld.Current.Sync(this);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Body.Shapes)
            {
                var bb = s.WorldBoundingBox;
                min = Vector3.Min(min, bb.Min.ToV());
                max = Vector3.Max(max, bb.Max.ToV());
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The closest hit of a ray against this collider alone, whatever its layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        PhysicsWorld.Current.RaycastOne(this, origin, direction, maxDistance, out hit);

    protected override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected override void OnDisable() => PhysicsWorld.Current.Unregister(this);

    /// <summary>The Jitter shapes for the current scale, in the body's frame.</summary>
    internal abstract IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale);

    /// <summary>The body's world pose: the transform with the centre offset.</summary>
    internal virtual (Vector3 Position, Quaternion Rotation) BodyPose()
    {
        var t = Transform;
        return (t.TransformPoint(center), t.Rotation);
    }

    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        if (Body is not null) Transform.QueueColliderSync();
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    internal MotionType WantedMotion() =>
        OwnerBody is { } rb && rb.IsActiveAndEnabled ? (rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic) : MotionType.Static;
}
