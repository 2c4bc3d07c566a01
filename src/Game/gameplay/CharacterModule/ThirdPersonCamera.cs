using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace CharacterModule;

/// <summary>
/// Follows its target from behind at a distance that shrinks when geometry is in the way; shows
/// the body model only from <see cref="distanceToFade"/> on and only while this camera listens.
/// </summary>
public class ThirdPersonCamera : BasicCamera
{
    public class TargetInfo
    {
        public Transform? parent;
        public Transform Root;
        public Transform RootActual;
        public Transform? Body;

        public TargetInfo(Transform target)
        {
            Root = target;
            RootActual = target.Root;
            foreach (var child in RootActual.Children)
                if (child.Find("body") is { } body && body.Parent == child)
                {
                    Body = body;
                    break;
                }
        }
    }

    public TargetInfo? target;
    public int rayLayerMask = Engine.Physics.Physics.DefaultQueryLayers;
    public float distanceToFade;
    public float preferdDistance;
    public float preferdMaxDistance;
    public float preferdMinDistance;
    public Vector3 rotationDamping;
    public Vector3 cameraOffset;
    public float positionDamping;
    public float distanceDamping = 5f;
    public float CalculatedDistance;
    public float cameraClampMagnitude = 4f;
    public float cameraMagnitude;
    public Vector3 lastCameraPosition;
    public Vector3 resaultDirection;
    public Vector3 lastPoint;
    public bool lastHitRefresh = true;
    public float distanceVelocity;
    public Vector3 targetAngleLerped;
    public Vector3 targetAngle;

    private Behaviour? _listener;

    /// <summary>The audio listener on this camera's object: enabled while this camera is the one in use.</summary>
    public Behaviour? Listener => _listener.Exists() ? _listener : _listener = GetComponent<Engine.Audio.AudioListener>();

    public bool TargetAvailable => target is not null && target.Root.Exists();

    public override void SetTarget(Transform t)
    {
        target = new TargetInfo(t);
        base.SetTarget(t);
    }

    public override void UpdateLook()
    {
        base.UpdateLook();
        ForceMoveToTarget();
    }

    public void ForceMoveToTarget()
    {
        if (!TargetAvailable) return;
        Transform.Position = target!.Root.Position;
        CalculatedDistance = 0f;
    }

    public void RotationChanged(Vector3 value) => targetAngle = value;

    public bool CheckTargetFadeDistance() => CalculatedDistance >= distanceToFade;

    public void UpdateDistance(bool force)
    {
        var dt = Time.DeltaTime;
        CalculatedDistance = Smoothing.SmoothDamp(CalculatedDistance, cameraMagnitude, ref distanceVelocity, dt * (force ? 0.1f : distanceDamping), dt);
    }

    protected override void Update()
    {
        if (TargetAvailable && target!.Body is { } body)
            body.GameObject.SetActive(Listener is { Enabled: true } && CalculatedDistance >= distanceToFade);
    }

    // In the late pass, after movement and before drawing, so the frame drawn shows the camera where it ends.
    protected override void LateUpdate()
    {
        DistanceStep(Time.DeltaTime);
        PositioningStep(false);
    }

    public void DistanceStep(float dt)
    {
        if (!TargetAvailable) return;
        var root = target!.Root.Position;
        var p = Transform.Position;
        var away = lastCameraPosition + (p - lastCameraPosition) * 1.5f - root;
        // On the target itself there is no direction yet: look back along the heading.
        var d = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : -target.Root.Forward;
        resaultDirection = d;
        lastCameraPosition = p;
        float smoothTime;
        if (Engine.Physics.Physics.Raycast(root, d, out var hit, preferdMaxDistance, rayLayerMask, TriggerQuery.Ignore))
        {
            if (hit.Collider is null) return;
            if (lastHitRefresh)
            {
                lastHitRefresh = false;
                lastPoint = hit.Point;
            }
            var clamped = MathF.Max(0f, Vector3.Distance(hit.Point, root) - cameraClampMagnitude);
            if (Vector3.Distance(hit.Point, lastPoint) < 0.1f)
            {
                lastPoint = hit.Point;
                // At rest behind a wall the camera keeps the hit distance less the margin; it
                // must not keep closing in until it passes through the target.
                cameraMagnitude = clamped;
                smoothTime = dt * 0.1f;
            }
            else
            {
                if (cameraMagnitude >= preferdMinDistance) cameraMagnitude = clamped;
                smoothTime = dt * distanceDamping;
            }
        }
        else
        {
            cameraMagnitude = preferdDistance;
            lastHitRefresh = true;
            smoothTime = dt * distanceDamping;
        }
        CalculatedDistance = Smoothing.SmoothDamp(CalculatedDistance, cameraMagnitude, ref distanceVelocity, smoothTime, dt);
    }

    public void PositioningStep(bool force)
    {
        if (!TargetAvailable) return;
        var root = target!.Root;
        var rf = root.Forward;
        var dir = new Vector3(rf.X, Transform.Forward.Y, rf.Z);
        targetAngleLerped.X = Mathf.Lerp(targetAngleLerped.X, targetAngle.X, rotationDamping.X);
        // The heading is followed the short way round, not across 360 degrees.
        targetAngleLerped.Y += Mathf.DeltaAngle(targetAngleLerped.Y, root.EulerAngles.Y) * Mathf.Clamp01(rotationDamping.Y);
        targetAngleLerped.Z = Mathf.Lerp(targetAngleLerped.Z, targetAngle.Z, rotationDamping.Z);
        Transform.EulerAngles = targetAngleLerped;
        var len = dir.Length();
        var goal = root.Position + cameraOffset - (len > 1e-6f ? CalculatedDistance * dir / len : Vector3.Zero);
        Transform.Position = Smoothing.MoveTowards(Transform.Position, goal, force ? 2147483648f : positionDamping);
    }
}
