/*
 * Launches the map and checks two components that depend on the local player's camera rig: one
 * turns an object towards the selected camera, the other keeps the active audio listener on the
 * camera in use. Both tests let frames pass after a change, then read the resulting transforms or
 * listener flags.
 */
using System.Numerics;
using CharacterModule;
using Engine.Audio;
using Engine.InputSystem;
using Engine.Objects;
using Gameplay;

namespace GameTests.Gameplay.Flow;

/// <summary>The view components on the spawned local player: objects facing its camera, and the listener of the camera in use.</summary>
public sealed class ViewComponentTests : MapFixture
{
    [Fact]
    public void Regression_an_object_turns_to_face_the_local_players_camera()
    {
        Launch();
        var plate = new GameObject("name plate");
        plate.Transform.Position = Player.Transform.Position + new Vector3(6, 1, 8);
        plate.AddComponent<CurrentCameraViewObject>();
        Host.RunFrames(2);
        var cam = GameplayManager.LocalPlayerCamera!.SelectedCamera!.MCamera!.Transform.Position;
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.99
        // allows about 8 degrees of error.
        var facing = Vector3.Dot(plate.Transform.Forward, Vector3.Normalize(cam - plate.Transform.Position));
        Assert.True(facing > 0.99f, $"faces the camera: {facing}");
    }

    [Fact]
    public void The_listener_is_the_audio_listener_of_the_camera_in_use()
    {
        Launch();
        var rig = GameplayManager.LocalPlayerCamera!;
        var first = rig.Cameras[ViewType.FirstPerson].GetComponent<AudioListener>()!;
        var third = (ThirdPersonCamera)rig.Cameras[ViewType.ThirdPerson];
        Assert.True(first.Enabled);
        Assert.False(third.Listener!.Enabled);
        Assert.Same(first, AudioListener.Active);

        // The V key changes from first to third person, and the 30 frames give the change time to
        // finish. The listeners must swap so that just one of the two is enabled.
        Sim.Tap(Key.V);
        Host.RunFrames(30);
        Assert.Same(third.GetComponent<AudioListener>(), third.Listener);
        Assert.True(third.Listener!.Enabled);
        Assert.False(first.Enabled);
        Assert.Same(third.Listener, AudioListener.Active);
    }
}
