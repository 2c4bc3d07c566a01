/*
 * Runs two time-stepped rotations on one camera: a turn that ramps up to a requested vector, and a
 * roll that decays to zero. Both requests only store state, which Step advances each frame. The
 * roll has priority: while TargetLineVector is non-zero, new turns are dropped and a pending one
 * waits.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;

namespace CharacterModule;

/// <summary>The first-person camera, with a smooth turn and a springing roll for recoil.</summary>
public class FirstPersonCamera : BasicCamera
{
    private static FirstPersonCamera? instance;

    public Vector3 TargetSmoothVector;
    public Vector3 CurrentSmoothVector;
    public float SmoothSpeed;
    public Vector3 TargetLineVector;
    public float LineRestoreSpeed;

    /// <summary>The first first-person camera created, while it exists.</summary>
    public static FirstPersonCamera? Instance => instance.Exists() ? instance : null;

    protected override void Awake()
    {
        // A later camera takes over only once the stored one no longer exists.
        if (!instance.Exists()) instance = this;
    }

    public void SmoothRotate(Vector3 direction, float speed)
    {
        if (TargetLineVector != Vector3.Zero) return;
        TargetSmoothVector = direction;
        CurrentSmoothVector = Vector3.Zero;
        SmoothSpeed = speed;
    }

    public void LineRotate(Vector3 direction, float speed)
    {
        TargetLineVector = direction;
        LineRestoreSpeed = speed;
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (TargetSmoothVector != Vector3.Zero && TargetLineVector == Vector3.Zero)
        {
            // The ramp grows by at most SmoothSpeed * dt: speed 10 at dt 0.02 adds 0.2 per step.
            CurrentSmoothVector = Smoothing.MoveTowards(CurrentSmoothVector, TargetSmoothVector, SmoothSpeed * dt);
            RotateCamera(CurrentSmoothVector);
            if (CurrentSmoothVector == TargetSmoothVector) TargetSmoothVector = Vector3.Zero;
        }
        if (TargetLineVector != Vector3.Zero)
        {
            var e = Transform.LocalEulerAngles;
            // Only Z is applied, but X and Y also lengthen the decay.
            Transform.LocalRotation = Rotations.Euler(e.X, e.Y, TargetLineVector.Z);
            TargetLineVector = Smoothing.MoveTowards(TargetLineVector, Vector3.Zero, LineRestoreSpeed * dt);
        }
    }

    internal static void ResetForTests() => instance = null;
}
