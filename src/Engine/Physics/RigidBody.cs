using System.Numerics;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>
/// Puts the first collider of its object under the solver: gravity, velocity, contacts with
/// restitution and friction against solid colliders (character capsules are kinematic obstacles).
/// The solver advances in fixed sub-steps of <see cref="Physics.FixedTimeStep"/> inside the
/// physics pass and writes the pose back to the transform; a transform write by script teleports
/// the body. Disabling or destroying removes the body. Main thread only.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private Vector3 pendingVelocity;

    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(1e-4f, value); Apply(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; Apply(); }
    }

    /// <summary>A kinematic body is moved only by its transform; it pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { isKinematic = value; Refresh(); }
    }

    /// <summary>Keeps the orientation: contacts never turn the body.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; Apply(); }
    }

    /// <summary>The collider the body moves, or null when its object has none.</summary>
    public Collider? Collider => GameObject.GetComponent<Collider>() is { } c and not CharacterController ? c : null;

    /// <summary>World velocity in units per second; written values take effect at once.</summary>
    public Vector3 Velocity
    {
        get => Collider?.Body is { } b ? b.Velocity.ToV() : pendingVelocity;
        set
        {
            if (Collider?.Body is { } b && b.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                b.Velocity = value.ToJ();
                b.SetActivationState(true);
            }
            else pendingVelocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Collider?.Body is { } b ? b.AngularVelocity.ToV() : Vector3.Zero;
        set { if (Collider?.Body is { } b) b.AngularVelocity = value.ToJ(); }
    }

    /// <summary>Changes the velocity by <paramref name="force"/> read per <paramref name="mode"/>. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var dv = mode switch
        {
            ForceMode.Force => force * Time.DeltaTime / mass,
            ForceMode.Acceleration => force * Time.DeltaTime,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        Velocity += dv;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        if (Collider is { } c) PhysicsWorld.Current.RebuildBody(c);
    }

    private void Apply()
    {
        if (Collider?.Body is { } b) Configure(b);
    }

    internal void Configure(Jitter2.Dynamics.RigidBody b)
    {
        if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;
        b.SetMassInertia(mass);
        if (freezeRotation) b.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Zero, 1f / mass, true);
        b.AffectedByGravity = useGravity;
        if (pendingVelocity != Vector3.Zero)
        {
            b.Velocity = pendingVelocity.ToJ();
            pendingVelocity = Vector3.Zero;
        }
    }
}
