using System.Numerics;
using DataManagingSystem;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Runtime;
using Gameplay;
using Helpers;

namespace CharacterModule;

/// <summary>
/// Moves the character every simulation step through its capsule controller: input speeds, gravity and
/// jumps, rolling on too-steep ground, the surf slope limit, platform carry, fading pushes; it
/// reports states and parameters to the state machine and the forward speed to the bindings.
/// </summary>
public partial class CharacterManager : Behaviour
{
    public const string SpeedBinding = "ControllerCurrentSpeed";

    private CharacterController? _controller;
    private CameraManager? _camManager;
    private CharacterInputController? _inputController;

    public BoolEventGroup onActivate = new();
    public StatesController? statesController;

    public float gravity = 10f;
    public float jumpSpeed = 5f;
    public float slopeLimit = 45f;
    public float slopeLimitSurf = 60f;
    public int surfLayer;
    public float surfAcelerationCoef = 2f;
    public float surfJumpBoost = 1f;
    public float maxSurfBoost = 10f;
    public float backMoveSpeed;
    public float frontMoveSpeed;
    public float baseSideSpeed;
    public bool autoJump;
    public bool surfEnabled;
    public float velocityMagnitudeMinThreshold = 0.1f;

    public SurfState lastSurfState;
    public Vector3 velocity;
    public Vector3 tempVelocity;
    public Vector3 externalVelocity;
    public Vector3 rollingVelocity;
    public Vector3 finalVelocity;
    public Vector3 surfaceVelocity;
    public Vector3 lastSurfaceAngle;
    public SurfaceInfo? lastMoovingSurface;
    public bool jumpWasForced;
    public Vector3 lastRotateAngle;
    public bool activated = true;

    public CharacterController Controller => _controller ??= GetComponent<CharacterController>()
        ?? throw new InvalidOperationException($"<CharacterManager> '{Name}' has no capsule controller.");

    public CameraManager? CameraManager => _camManager.Exists() ? _camManager : _camManager = GetComponent<CameraManager>();

    public CharacterInputController? InputController =>
        _inputController.Exists() ? _inputController : _inputController = GetComponent<CharacterInputController>();

    public bool IsGrounded => lastMoovingSurface is not null && Controller.IsGrounded;

    /// <summary>Recomputed and stored on every read; the reads are counted by the movement steps.</summary>
    public SurfState LastSurfState
    {
        get
        {
            if (!surfEnabled) lastSurfState = SurfState.runing;
            else if (lastMoovingSurface is not null)
                lastSurfState = SpeedExtensions.Contains(surfLayer, lastMoovingSurface.hit.GameObject.Layer) ? SurfState.surfing : SurfState.runing;
            else lastSurfState = lastSurfState == SurfState.surfing ? SurfState.jumpedFromSurf : SurfState.runing;
            return lastSurfState;
        }
    }

    public float CalculatedSlopeLimit => LastSurfState != SurfState.runing ? slopeLimitSurf : slopeLimit;

    public bool AutoJump
    {
        get => autoJump;
        set => autoJump = value;
    }

    private Vector3 turnSinceLook;
    private bool surfTouchedInMove;
    private Vector3 heldJump;
    private int stepFrame = -1;

    /// <summary>The time of the step in progress.</summary>
    protected float FrameTime { get; private set; }

    protected Dictionary<VariableType, Vector3>? Variables => InputController?.variables;

    public virtual void Reset()
    {
        externalVelocity = rollingVelocity = velocity = tempVelocity = Vector3.Zero;
        lastMoovingSurface = null;
    }

    public virtual void AddForce(Vector3 force) => externalVelocity += force;

    public virtual void Activate(bool value)
    {
        activated = value;
        onActivate.Invoke(value);
    }

    /// <summary>
    /// Ground: a contact below <see cref="SpeedExtensions.Bottom"/> that holds the capsule up. The
    /// top edge of a wall or a too-high step lies that low too when met from the side or in the
    /// air; it is a side contact (the wall cut applies), not ground to stand, speed up or jump on.
    /// </summary>
    public bool CheckIfSurface(ControllerColliderHit hit) => hit.Point.Y < SpeedExtensions.Bottom(Controller) && hit.IsGround;

    public virtual void OnFreefal() => velocity.Y = 0f;

    public virtual void NonSurfaceCollision(ControllerColliderHit hit) { }

    protected override void Awake()
    {
        // Moves in simulation steps; drawn between the last two (the look rig turns it every frame).
        if (GetComponent<StepInterpolation>() is null) GameObject.AddComponent<StepInterpolation>();
    }

    protected override void OnEnable() => SnapToGround();

    protected override void Start() => SnapToGround();

    /// <summary>The look turns the character once a frame, before the frame's steps move it.</summary>
    protected override void Update()
    {
        if (activated) UpdateRotation();
    }

    protected override void FixedUpdate()
    {
        if (activated) Step(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        // A frame without a step keeps its jump press for the next step, so a short tap is not lost.
        if (!activated || stepFrame == Time.FrameCount || Variables is not { } vars || !vars.TryGetValue(VariableType.Jump, out var jump)) return;
        heldJump = Vector3.Max(heldJump, jump);
    }

    /// <summary>One step of movement of <paramref name="dt"/> seconds; the frame's look is applied by <see cref="Update"/>.</summary>
    public void Step(float dt)
    {
        FrameTime = dt;
        TakeHeldJump();
        var threshold = velocityMagnitudeMinThreshold;
        UpdateMooving();
        UpdateJumping();
        string state;
        if (IsGrounded)
        {
            var contact = lastMoovingSurface!;
            state = RunOrIdle();
            // A surf face steeper than the surf limit rolls like any too-steep ground; left out
            // of the roll, it would hold the character with no way to slide, strafe or jump off.
            if (LastSurfState != SurfState.runing && !contact.IsRolling(CalculatedSlopeLimit))
            {
                rollingVelocity = Vector3.Zero;
                if (LastSurfState == SurfState.surfing)
                    state = tempVelocity.Z > threshold ? "surfing" : tempVelocity.Z < -threshold ? "run" : "idle";
            }
            else if (contact.IsRolling(CalculatedSlopeLimit))
            {
                rollingVelocity -= SpeedExtensions.InclinedAceleration(contact.hit.Normal, gravity, slopeLimit, 0f) * dt;
                state = rollingVelocity.Length() > threshold ? "rolling" : RunOrIdle();
            }
            else
            {
                rollingVelocity = Vector3.Zero;
                state = RunOrIdle();
            }
            surfaceVelocity = contact.LastMoveVelocity;
            lastSurfaceAngle = contact.LastAngleUpdate;
            turnSinceLook += lastSurfaceAngle;
        }
        else
        {
            surfaceVelocity = lastSurfaceAngle = Vector3.Zero;
            if (lastMoovingSurface is not null)
            {
                lastMoovingSurface = null;
                if (!jumpWasForced) OnFreefal();
            }
            state = velocity.Y > 0f ? "jump" : "landing";
        }
        statesController?.SetState(StatesController.StateType.Mooving, state);

        var first = LastSurfState;
        var target = first == SurfState.surfing || LastSurfState == SurfState.jumpedFromSurf ? slopeLimitSurf : slopeLimit;
        if (MathF.Abs(Controller.SlopeLimit - target) > float.Epsilon) Controller.SlopeLimit = target;

        var k = Math.Clamp(dt, 0f, 1f);
        externalVelocity += (Vector3.Zero - externalVelocity) * k;
        finalVelocity = externalVelocity + velocity + rollingVelocity;
        surfTouchedInMove = false;
        Controller.Move(finalVelocity * dt + surfaceVelocity);

        statesController?.UpdateParameter("forward_velocity", tempVelocity.Z);
        statesController?.UpdateParameter("slide_velocity", tempVelocity.X);
        DataManager.UpdateData(SpeedBinding, tempVelocity.Z);
    }

    private void TakeHeldJump()
    {
        if (stepFrame == Time.FrameCount) return;
        stepFrame = Time.FrameCount;
        if (heldJump == Vector3.Zero || Variables is not { } vars) return;
        vars[VariableType.Jump] = vars.TryGetValue(VariableType.Jump, out var jump) ? Vector3.Max(jump, heldJump) : heldJump;
        heldJump = Vector3.Zero;
    }

    private string RunOrIdle() => Controller.Velocity.Length() > velocityMagnitudeMinThreshold ? "run" : "idle";

    public virtual void UpdateRotation()
    {
        var vars = Variables;
        if (vars is null || !vars.TryGetValue(VariableType.CameraLook, out var look) || CameraManager is not { } cameras) return;
        // The ground's turn over the steps since the last look, so the view turns with a platform.
        cameras.RotateCamera(look + turnSinceLook);
        turnSinceLook = Vector3.Zero;
        var angles = Transform.EulerAngles;
        // Wrapped, so that crossing 0/360 is a small turn and not a spike of a whole turn.
        var diff = Mathf.WrapAngle180(angles.Y - lastRotateAngle.Y);
        statesController?.UpdateParameter("rotate_direction", diff);
        statesController?.SetState(StatesController.StateType.Reactions, diff != 0f ? "rotating" : "none");
        lastRotateAngle = angles;
    }

    public virtual void UpdateJumping()
    {
        if (!IsGrounded)
        {
            velocity.Y -= gravity * FrameTime;
            return;
        }
        if (lastMoovingSurface!.IsRolling(CalculatedSlopeLimit)) return;
        jumpWasForced = false;
        if (autoJump)
        {
            if (LastSurfState != SurfState.runing) return;
            velocity.Y = jumpSpeed;
            jumpWasForced = true;
            return;
        }
        var vars = Variables;
        if (vars is null || !vars.TryGetValue(VariableType.Jump, out var jump)) return;
        if (jump.X > 0f) { velocity.X = jumpSpeed * jump.X; jumpWasForced = true; }
        if (jump.Y > 0f) { velocity.Y = jumpSpeed * jump.Y; jumpWasForced = true; }
        if (jump.Z > 0f) { velocity.Z = jumpSpeed * jump.Z; jumpWasForced = true; }
        vars[VariableType.Jump] = Vector3.Zero;
    }

    public virtual void UpdateMooving()
    {
        if (!IsGrounded) return;
        Log.Info("Test");
        var vars = Variables;
        if (vars is null || !vars.TryGetValue(VariableType.MoovingDirection, out var d)) return;
        Log.Info("Mooving Direction: " + Helpers.TextFormat.Vector(d));
        var s = d.Z > 0f ? frontMoveSpeed : backMoveSpeed;
        tempVelocity = new Vector3(-d.X * baseSideSpeed, d.Y, d.Z * s);
        velocity = SpeedExtensions.CalculateVelocityDirection(tempVelocity, -Transform.Right, -Transform.Up, Transform.Forward);
    }

    protected override void OnControllerColliderHit(ControllerColliderHit hit) => OnContact(hit);

    /// <summary>Sorts a contact of the last move into the held ground contact or a side contact.</summary>
    public virtual void OnContact(ControllerColliderHit hit)
    {
        if (CheckIfSurface(hit))
        {
            if (lastMoovingSurface is not null && lastMoovingSurface.hit.Transform == hit.Transform)
            {
                lastMoovingSurface.hit = hit;
                surfTouchedInMove |= IsSurfable(hit);
                return;
            }
            // Running from a floor into a surf ramp touches both in one move: the ramp, which the
            // character can surf up, stays the ground, or the floor's slope limit would hold it back.
            if (surfTouchedInMove && !IsSurfable(hit)) return;
            surfTouchedInMove = IsSurfable(hit);
            lastMoovingSurface = new SurfaceInfo(hit);
            if (lastMoovingSurface.IsRolling(CalculatedSlopeLimit)) NonSurfaceCollision(hit);
            return;
        }
        NonSurfaceCollision(hit);
    }

    private bool IsSurfable(ControllerColliderHit hit) =>
        surfEnabled && SpeedExtensions.Contains(surfLayer, hit.GameObject.Layer) && !SurfaceInfo.IsRolling(hit, slopeLimitSurf);

    /// <summary>Puts the lower hemisphere's reference point just above the ground below.</summary>
    public void SnapToGround()
    {
        if (_controller is null && GetComponent<CharacterController>() is null) return;
        var p = Transform.Position;
        if (!Engine.Physics.Physics.Raycast(p, -Transform.Up, out var hit)) return;
        p.Y = hit.Point.Y + velocityMagnitudeMinThreshold + p.Y - SpeedExtensions.Bottom(Controller);
        Transform.Position = p;
    }
}
