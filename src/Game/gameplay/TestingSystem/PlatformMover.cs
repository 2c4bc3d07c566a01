using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;

namespace TestingSystem;

/// <summary>Moves a test-course platform back and forth along <see cref="offset"/> and turns it about y.</summary>
public class PlatformMover : Behaviour
{
    public Vector3 offset;
    public float period = 4f;

    /// <summary>Degrees per second about the vertical axis.</summary>
    public float turnSpeed;

    private Vector3 start;
    private float time;

    protected override void Start()
    {
        start = Transform.Position;
        if (GetComponent<StepInterpolation>() is null) GameObject.AddComponent<StepInterpolation>().interpolateRotation = true;
    }

    // In the simulation steps, like the characters riding it.
    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        time += dt;
        if (period > 0f && offset != Vector3.Zero)
            Transform.Position = start + offset * (0.5f - 0.5f * MathF.Cos(time * 2f * MathF.PI / period));
        if (turnSpeed != 0f) Transform.Rotation = Rotations.AngleAxis(turnSpeed * dt, Vector3.UnitY) * Transform.Rotation;
    }
}
