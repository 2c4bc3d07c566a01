using System.Numerics;
using Engine.Physics;

namespace CharacterModule.Vorn;

/// <summary>
/// The strafe-jump controller: forward speed built up from a speed-dependent acceleration table
/// and kept through the air, braking, a speed cut at walls, and a throw upwards when leaving a
/// surf surface without jumping. Everything else is the base class's frame step.
/// </summary>
public class VornCharacterManager : CharacterManager
{
    public class AcelerationStep
    {
        public float speedBorder;
        public float aceleration;
    }

    public bool autoRun;
    public bool moveOnlyIfGrounded;
    public bool acelerateOnlyIfGrounded;
    public bool acelerateOnlyInAutoRun;
    public bool autoRunFromDefaultSpeed;
    public float acelerationCollisionEffect = 0.6f;
    public float acelerationCollisionAngle = 90f;
    public float heightAcelerationWeight = 1f;
    public List<AcelerationStep> acelerationSteps = [];
    public Vector3 calculatedVelocity;
    public Vector3 beforeJumpVelocity;
    public float lastSurfVelocity;
    public float tempInput;
    public bool wasFrontInput;

    /// <summary>
    /// The least braking deceleration, units/s². The table alone gives none where it caps the
    /// speed (its last row has 0), so a brake at top speed would do nothing. 0 (unset) brakes by
    /// the table row as it stands, a negative row included; once set, every row below it brakes
    /// by it, so a brake always slows.
    /// </summary>
    public float minBrakeDeceleration;

    public bool AutoRun
    {
        get => autoRun;
        set => autoRun = value;
    }

    private static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>The acceleration of the last row, in list order, whose border is strictly below speed × sign(dir).</summary>
    public float Aceleration(float speed, float dir)
    {
        var s = speed * Sign(dir);
        var a = 0f;
        foreach (var step in acelerationSteps)
            if (step.speedBorder < s) a = step.aceleration;
        return a;
    }

    public float CalculateHeightAcelerationWeight(float tempInput, float beforeJumpVel)
    {
        if (MathF.Abs(beforeJumpVel) < float.Epsilon) return heightAcelerationWeight;
        return Sign(beforeJumpVel) == Sign(tempInput) ? 1f : heightAcelerationWeight;
    }

    public override void UpdateMooving()
    {
        var dt = FrameTime;
        var vars = Variables;
        if (vars is not null && vars.TryGetValue(VariableType.ForceStop, out var stop) && stop.Z != 0f)
        {
            var speed = tempVelocity.Z;
            var a = Aceleration(speed, stop.Z);
            if (minBrakeDeceleration > 0f) a = MathF.Max(a, minBrakeDeceleration);
            tempVelocity.Z = MathF.Max(0f, speed - a * dt);
            ApplyVelocity();
            return;
        }
        if (lastMoovingSurface is not null && lastMoovingSurface.IsRolling(CalculatedSlopeLimit))
        {
            velocity.X = 0f;
            velocity.Z = 0f;
            return;
        }
        if ((!IsGrounded && moveOnlyIfGrounded) || vars is null || !vars.TryGetValue(VariableType.MoovingDirection, out var input)) return;

        tempInput = input.Z;
        if (autoRun && tempInput >= 0f) tempInput = 1f;

        if (LastSurfState != SurfState.runing)
        {
            CalculateMoovingVelocity(surfAcelerationCoef);
            if (LastSurfState == SurfState.surfing)
            {
                if (MathF.Abs(tempInput) < float.Epsilon) tempVelocity.Z = 0f;
                // The climb is measured on the face: rolling over the rounded top edge slows the
                // rise over a few steps, and that is not the speed the ramp was climbed at.
                if (Controller.Velocity.Y > 0f && IsGrounded && lastMoovingSurface is { hit.OnFace: true }) lastSurfVelocity = Controller.Velocity.Y;
            }
        }
        else CalculateMoovingVelocity(1f);

        if (tempVelocity.Z < 0f)
        {
            if (!autoRun) tempVelocity.Z = tempInput * backMoveSpeed * CalculateHeightAcelerationWeight(tempInput, beforeJumpVelocity.Z);
            else if (tempInput >= 0f) tempVelocity.Z = 0f;
        }

        if (IsGrounded) wasFrontInput = false;
        else if (tempInput > 0f)
        {
            wasFrontInput = true;
            tempVelocity.Z = MathF.Max(0f, tempVelocity.Z);
        }
        else if (wasFrontInput) tempVelocity.Z = MathF.Max(0f, tempVelocity.Z);

        tempVelocity.X = -(input.X * baseSideSpeed * CalculateHeightAcelerationWeight(input.X, beforeJumpVelocity.X));
        ApplyVelocity();
    }

    private void ApplyVelocity()
    {
        calculatedVelocity = SpeedExtensions.CalculateVelocityDirection(tempVelocity, -Transform.Right, -Transform.Up, Transform.Forward);
        velocity.X = calculatedVelocity.X;
        velocity.Z = calculatedVelocity.Z;
    }

    public void CalculateMoovingVelocity(float acelerationCoef)
    {
        var dt = FrameTime;
        var grounded = IsGrounded;
        if (grounded && Variables is { } vars && vars.TryGetValue(VariableType.MoovingDirection, out var input)) beforeJumpVelocity = input;
        if (grounded || !acelerateOnlyIfGrounded)
        {
            if (autoRun && autoRunFromDefaultSpeed && tempInput > 0f) tempVelocity.Z = MathF.Max(frontMoveSpeed, tempVelocity.Z);
            var speed = tempVelocity.Z;
            var a = Aceleration(speed, tempInput);
            tempVelocity.Z = speed + tempInput * a * dt * CalculateHeightAcelerationWeight(tempInput, beforeJumpVelocity.Z) * acelerationCoef;
        }
        if (autoRun) return;
        if (tempVelocity.Z < 0f || float.IsNaN(tempVelocity.Z)) return;
        if (acelerationSteps.Count == 0 || tempVelocity.Z < 0.9f * frontMoveSpeed || acelerateOnlyInAutoRun || tempInput < 0.1f)
            tempVelocity.Z = tempInput * frontMoveSpeed * CalculateHeightAcelerationWeight(tempInput, beforeJumpVelocity.Z) * acelerationCoef;
    }

    public override void NonSurfaceCollision(ControllerColliderHit hit)
    {
        if (LastSurfState == SurfState.surfing) return;
        var angle = SpeedExtensions.AngleBetweenVectors(Transform.Forward, hit.Normal) * SpeedExtensions.RadToDeg;
        if (angle > acelerationCollisionAngle)
            tempVelocity.Z *= acelerationCollisionEffect + ((angle - 90f) / -90f + 1f) * (1f - acelerationCollisionEffect);
    }

    public override void OnFreefal()
    {
        velocity.Y = 0f;
        if (LastSurfState != SurfState.jumpedFromSurf) return;
        velocity.Y = MathF.Min(lastSurfVelocity * surfJumpBoost, maxSurfBoost);
        if (autoJump)
        {
            velocity.Y = MathF.Max(velocity.Y, jumpSpeed);
            jumpWasForced = true;
        }
    }
}
