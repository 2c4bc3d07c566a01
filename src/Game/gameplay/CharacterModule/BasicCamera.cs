/*
 * Applies look input to transforms: RotateCamera hands it to RotateWithSettings for each entry in
 * list order, which weighs it, adds the stored angle for a continuous entry, limits the sum and
 * writes the rotation. Between calls the state lives in the entries, where TargetAngle and written
 * let the next turn go on from the last. SetTarget and UpdateLook reload the angle from the scene,
 * and ResetLook zeroes it.
 */
using System.Numerics;
using Engine.Content;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using GlobalEventSystem;

namespace CharacterModule;

/// <summary>A camera of a character's rig: turns look input into rotations of transforms through its rotation settings.</summary>
public partial class BasicCamera : Behaviour
{
    public enum RotationType
    {
        Fixed = 0,
        Continuous = 1,
    }

    public const string CameraChangedKey = "Camera.Changed";

    private Camera? cam;

    public ViewType viewType;
    public SceneEvent onActivate = new();
    public SceneEvent onDeActivate = new();
    [SerializeField] private float _sensitivity = 0.5f;
    public List<RotationSettings> rotationSettings = [];
    public readonly Dictionary<string, Vector3> tempRVectors = new(StringComparer.Ordinal);
    public Vector3 tempInfluenceVector;

    /// <summary>
    /// Looked up again whenever the cached camera is missing or destroyed.
    /// </summary>
    public Camera? MCamera => cam.Exists() ? cam : cam = GetComponent<Camera>();

    public float Sensitivity
    {
        get => _sensitivity;
        set => _sensitivity = value;
    }

    public virtual void RotateCamera(Vector3 direction)
    {
        foreach (var s in rotationSettings) RotateWithSettings(s, direction);
    }

    public virtual void SetTarget(Transform target)
    {
        foreach (var s in rotationSettings)
            if (!s.fixedTransform) s.SetTarget(target);
    }

    public virtual void UpdateLook()
    {
        foreach (var s in rotationSettings) s.UpdateLook();
    }

    public void ResetLook()
    {
        foreach (var s in rotationSettings) s.ResetLook();
    }

    public void CameraChangedEvent(Camera c) => ges_Main.Call(CameraChangedKey, [c]);

    /// <summary>
    /// A zero weight gives exactly 0, even for an infinite input, where the plain product would be
    /// NaN.
    /// </summary>
    public Vector3 GenerateInfluencedVector(Vector3 baseVector, Vector3 influence)
    {
        tempInfluenceVector = new Vector3(
            MathF.Abs(influence.X) > float.Epsilon ? baseVector.X * influence.X : 0f,
            MathF.Abs(influence.Y) > float.Epsilon ? baseVector.Y * influence.Y : 0f,
            MathF.Abs(influence.Z) > float.Epsilon ? baseVector.Z * influence.Z : 0f);
        return tempInfluenceVector;
    }

    public void RotateWithSettings(RotationSettings settings, Vector3 direction)
    {
        var t = settings.useRootObject && GetType() == typeof(ThirdPersonCamera) ? settings.rootObjectTransform : settings.transform;
        var turned = t.Exists() ? t! : null;
        // A turn accumulates from where the transform faces: a spawn, a teleport or a respawn that
        // set its rotation since the rig last wrote it is taken over, not undone.
        if (settings.rotationType == RotationType.Continuous && turned is not null && settings.written != turned.LocalRotation)
            settings.TargetAngle = turned.LocalEulerAngles;
        var r = GenerateInfluencedVector(direction, settings.influence * Sensitivity);
        // With a stored Y of 30, input 10, influence 2 and sensitivity 0.5, a continuous entry
        // gets 30 + 10 * (2 * 0.5) = 40, before limits; a fixed one gets 10.
        if (settings.rotationType == RotationType.Continuous) r += settings.TargetAngle;
        r = SpeedExtensions.CalculateWithBorders(r, settings.min, settings.max, settings.hasBorders, true);
        // Entries that share an id overwrite each other here, so the last in the list remains.
        tempRVectors[settings.id] = r;
        settings.TargetAngle = r;
        // Listeners run before the transform turns, and also when there is no transform to turn.
        settings.onValueUpdate.Invoke(r);
        if (turned is null) return;
        turned.LocalRotation = Rotations.Euler(r);
        // Read back from the transform, so that the next call compares like with like.
        settings.written = turned.LocalRotation;
    }
}
