using CharacterModule;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace Gameplay;

/// <summary>Turns its object to face the local player's camera, unless <see cref="baseTarget"/> is out of view.</summary>
public class CurrentCameraViewObject : Behaviour
{
    /// <summary>The local player's camera rig; the gameplay flow sets it when the player is spawned.</summary>
    public static Func<CameraManager?> LocalPlayerCamera { get; set; } = () => null;

    public MeshRenderer? baseTarget;

    protected override void LateUpdate()
    {
        if (LocalPlayerCamera() is not { } rig || rig.SelectedCamera?.MCamera is not { } cam) return;
        if (baseTarget.Exists() && !new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix).Intersects(baseTarget!.Bounds)) return;
        Transform.LookAt(cam.Transform.Position);
    }

    internal static void ResetForTests() => LocalPlayerCamera = () => null;
}
