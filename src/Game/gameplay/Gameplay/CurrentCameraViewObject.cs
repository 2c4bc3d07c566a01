using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace Gameplay;

/// <summary>Turns its object to face the local player's camera, unless <see cref="baseTarget"/> is out of view.</summary>
public class CurrentCameraViewObject : Behaviour
{
    public MeshRenderer? baseTarget;

    protected override void LateUpdate()
    {
        if (GameplayManager.LocalPlayerCamera is not { } rig || !rig.Exists() || rig.SelectedCamera?.MCamera is not { } cam) return;
        if (baseTarget.Exists() && !new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix).Intersects(baseTarget!.Bounds)) return;
        Transform.LookAt(cam.Transform.Position);
    }
}
