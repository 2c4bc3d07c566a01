using System.Numerics;
using CharacterModule;
using Engine.Objects;
using Engine.Rendering;

namespace ShootingSystem;

/// <summary>A camera that shots are aimed from; passes recoil on to the first-person camera.</summary>
public class ss_CameraController : Behaviour
{
    public Camera? cam;
    public FirstPersonCamera? FPSCamera;
    public ThirdPersonCamera? ThirdCamera;

    /// <summary>Whether it may be chosen: its camera exists and is enabled.</summary>
    public bool Usable => cam.Exists() && cam.Enabled && cam.GameObject.ActiveInHierarchy;

    protected override void Start() => ss_Main.NewCamera(this);

    protected override void OnDestroy() => ss_Main.RemoveCamera(this);

    // Recoil on a third-person camera does nothing.
    public void SmoothRotate(Vector3 direction, float speed) => FPSCamera?.SmoothRotate(direction, speed);

    public void LineRotate(Vector3 direction, float speed) => FPSCamera?.LineRotate(direction, speed);
}
