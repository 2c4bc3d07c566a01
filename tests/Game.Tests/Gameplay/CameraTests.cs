/*
 * Tests the camera components alone and on a spawned character, on top of the world helpers of
 * MovementFixture. Cases about a single update call RotateCamera or Step directly, with 1/60 s
 * chosen to make speeds easy to trace. Cases about settling run many frames through Frames and
 * then compare distances within a tolerance. Expected angles depend on a rule seen throughout:
 * RotateCamera applies half of the input, multiplied by the influence of each setting.
 */
using System.Numerics;
using CharacterModule;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using GlobalEventSystem;

namespace GameTests.Gameplay;

/// <summary>Camera rigs: rotation settings and limits, selection, recoil, the third-person camera, the view switch.</summary>
public sealed class CameraTests : MovementFixture
{
    /// <summary>
    /// Builds a camera with a single rotation setting. Its id "r" is also the key under which the
    /// camera keeps the angle in tempRVectors.
    /// </summary>
    private static BasicCamera Camera(BasicCamera.RotationType type, Transform target, Vector3 influence)
    {
        var cam = new GameObject("cam").AddComponent<BasicCamera>();
        cam.rotationSettings = [new BasicCamera.RotationSettings { id = "r", transform = target, influence = influence, rotationType = type }];
        return cam;
    }

    /// <summary>
    /// One call contributes half of (2, 4, 9) weighted by (-1, 1, 0), which is (-1, 2, 0); the zero
    /// influence drops z. Continuous adds up both calls to (-2, 4, 0), while Fixed keeps only the
    /// latest.
    /// </summary>
    [Theory]
    [InlineData(BasicCamera.RotationType.Continuous, -2f, 4f)]
    [InlineData(BasicCamera.RotationType.Fixed, -1f, 2f)]
    public void Rotation_settings_weight_the_input_and_accumulate_or_not(BasicCamera.RotationType type, float x, float y)
    {
        var t = new GameObject("t").Transform;
        var cam = Camera(type, t, new Vector3(-1, 1, 0));
        var seen = new List<Vector3>();
        cam.rotationSettings[0].onValueUpdate.AddListener(seen.Add);
        cam.RotateCamera(new Vector3(2, 4, 9));
        cam.RotateCamera(new Vector3(2, 4, 9));
        Assert.Equal(new Vector3(x, y, 0), cam.rotationSettings[0].TargetAngle);
        Assert.Equal(cam.rotationSettings[0].TargetAngle, cam.tempRVectors["r"]);
        // The event fires on each call, even when a Fixed setting ends up with the same angle as
        // before.
        Assert.Equal(2, seen.Count);
        Assert.Equal(y, t.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Pitch_stops_at_its_limits_looking_up_and_down()
    {
        Floor();
        var c = Spawn(Vector3.Zero);
        c.Rig.SelectCamera(ViewType.FirstPerson);
        // Fifty turns of 10 at half weight would reach 250 degrees, so the limit of 80 is what
        // stops the angle.
        for (var i = 0; i < 50; i++) c.Rig.RotateCamera(new Vector3(10, 0, 0));
        Assert.Equal(80f, c.Camera.rotationSettings[1].TargetAngle.X, 0.01f);
        Assert.Equal(80f, c.Camera.Transform.LocalEulerAngles.X, 0.1f);
        for (var i = 0; i < 50; i++) c.Rig.RotateCamera(new Vector3(-10, 0, 0));
        Assert.Equal(-80f, c.Camera.rotationSettings[1].TargetAngle.X, 0.01f);
        // Euler angles are read back in the range 0 to 360, so -80 appears as 280.
        Assert.Equal(280f, c.Camera.Transform.LocalEulerAngles.X, 0.1f);
        // The yaw has no limit.
        for (var i = 0; i < 50; i++) c.Rig.RotateCamera(new Vector3(0, 10, 0));
        // The yaw turns the character's root, not the camera: 50 * 10 * 0.5 = 250 degrees.
        Assert.Equal(250f, c.Root.Transform.EulerAngles.Y, 0.1f);
    }

    [Fact]
    public void Manager_finds_cameras_by_type_selects_and_ignores_missing_types()
    {
        var rig = new GameObject("rig").AddComponent<CameraManager>();
        var fp = new GameObject("fp").AddComponent<BasicCamera>();
        var tp = new GameObject("tp").AddComponent<ThirdPersonCamera>();
        tp.viewType = ViewType.ThirdPerson;
        var remote = new GameObject("remote").AddComponent<BasicCamera>();
        remote.viewType = ViewType.Remote;
        rig.supportedCameraTypes = [ViewType.FirstPerson, ViewType.ThirdPerson];
        // Only the first-person camera is listed, so the manager has to find the third-person one
        // itself. The remote camera exists too but is left out, because its type is not among the
        // supported ones.
        rig._cameras = [fp];
        var log = new List<string>();
        fp.onActivate.AddListener(() => log.Add("fp on"));
        fp.onDeActivate.AddListener(() => log.Add("fp off"));
        tp.onActivate.AddListener(() => log.Add("tp on"));
        tp.onDeActivate.AddListener(() => log.Add("tp off"));
        rig.SelectCamera(ViewType.ThirdPerson);
        // The old camera is switched off before the new one is switched on.
        Assert.Equal(["fp off", "tp on"], log);
        Assert.Same(tp, rig.SelectedCamera);
        Assert.False(rig.Cameras.ContainsKey(ViewType.Remote));
        // This number leads to no camera of the rig, so the selection becomes null instead of
        // staying on the old one. The rotation that follows then has to run without a selected
        // camera and must not throw.
        rig.SelectCamera(2);
        Assert.Null(rig.SelectedCamera);
        rig.RotateCamera(Vector3.One);
    }

    [Fact]
    public void Camera_changed_goes_to_the_bus()
    {
        // The bus hands over an object array, with the changed camera as its first element.
        object[]? payload = null;
        ges_Main.AddListener(BasicCamera.CameraChangedKey, (p, _) => payload = p);
        var cam = new GameObject("c").AddComponent<Camera>();
        new GameObject("b").AddComponent<BasicCamera>().CameraChangedEvent(cam);
        Assert.Same(cam, payload![0]);
    }

    [Fact]
    public void Smooth_turn_adds_up_and_a_roll_pauses_it_and_refuses_new_turns()
    {
        var root = new GameObject("root").Transform;
        var go = new GameObject("fp");
        go.Transform.SetParent(root, false);
        var fp = go.AddComponent<FirstPersonCamera>();
        // An influence of 2 cancels the half weight of RotateCamera, so the angles below equal the
        // vectors passed in.
        fp.rotationSettings = [new BasicCamera.RotationSettings { id = "yaw", transform = root, influence = new Vector3(0, 2, 0), rotationType = BasicCamera.RotationType.Continuous }];
        Assert.Same(fp, FirstPersonCamera.Instance);
        // Speed 60 over 1/60 s moves the vector by 1 per step, so it takes two steps to reach the
        // target of 2, after which the target is cleared.
        fp.SmoothRotate(new Vector3(0, 2, 0), 60f);
        fp.Step(1f / 60f);
        fp.Step(1f / 60f);
        // 1 then 2: the growing vector is applied whole every frame, so the total is larger than the target.
        Assert.Equal(3f, fp.rotationSettings[0].TargetAngle.Y, 0.001f);
        Assert.Equal(Vector3.Zero, fp.TargetSmoothVector);
        fp.LineRotate(new Vector3(0, 0, 6), 60f);
        // Refused because the roll is still pending; the target stays zero instead of waiting for
        // the roll to end.
        fp.SmoothRotate(new Vector3(0, 5, 0), 60f);
        Assert.Equal(Vector3.Zero, fp.TargetSmoothVector);
        fp.Step(1f / 60f);
        // The roll is applied whole in the first step, while the remaining vector falls by 1 per
        // step, from 6 to 5. The ten further steps are more than enough to use it up.
        Assert.Equal(6f, go.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(5f, fp.TargetLineVector.Z, 0.001f);
        for (var i = 0; i < 10; i++) fp.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, fp.TargetLineVector);
    }

    [Fact]
    public void Swap_view_switches_first_and_third_and_leaves_remote()
    {
        var views = new GameObject("views").AddComponent<ViewChange>();
        var log = new List<string>();
        foreach (var type in new[] { ViewType.FirstPerson, ViewType.ThirdPerson })
        {
            var v = new ViewChange.ViewContainer { viewType = type };
            v.onActivate.AddListener(() => log.Add($"{type} on"));
            v.onDeactivate.AddListener(() => log.Add($"{type} off"));
            views.views.Add(v);
        }
        Assert.Same(views, ViewChange.Instance);
        // No view has been selected yet, so a new ViewChange counts as being in first person.
        views.SwapView();
        Assert.Equal(["FirstPerson off", "ThirdPerson on"], log);
        // Remote has no container in the list but is still remembered as the last view. The log is
        // cleared afterwards so that it shows only what the swap itself raises.
        views.SelectView(ViewType.Remote);
        log.Clear();
        views.SwapView();
        Assert.Empty(log);
        Assert.Equal(ViewType.Remote, views.LastView);
    }

    /// <summary>
    /// Builds player, model and body as a chain of three, since the body that gets hidden is found
    /// two levels below the target. The target is set last, when that chain and the distances are
    /// ready.
    /// </summary>
    private (ThirdPersonCamera Camera, Transform Target, GameObject Body) ThirdPerson()
    {
        var root = new GameObject("player");
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var body = new GameObject("body");
        body.Transform.SetParent(model.Transform, false);
        var go = new GameObject("tp");
        go.AddComponent<Camera>();
        go.AddComponent<Engine.Audio.AudioListener>();
        var tp = go.AddComponent<ThirdPersonCamera>();
        tp.viewType = ViewType.ThirdPerson;
        tp.preferdDistance = 5f;
        tp.preferdMaxDistance = 10f;
        tp.preferdMinDistance = 1f;
        tp.distanceToFade = 2f;
        tp.positionDamping = 1000f;
        tp.rotationDamping = new Vector3(1, 1, 1);
        tp.SetTarget(root.Transform);
        return (tp, root.Transform, body);
    }

    [Fact]
    public void Third_person_settles_at_the_preferred_distance_with_nothing_in_the_way()
    {
        var (tp, target, body) = ThirdPerson();
        Frames(240);
        Assert.Equal(5f, tp.CalculatedDistance, 0.05f);
        // The target sits at the origin and looks along positive z, so five units behind it is z =
        // -5.
        Assert.Equal(-5f, tp.Transform.Position.Z, 0.1f);
        Assert.True(body.ActiveSelf);
        Assert.Same(body.Transform, tp.target!.Body);
        // Puts the camera right on the target. A distance of 0 is under the fade distance of 2, so
        // the fade check answers false.
        tp.ForceMoveToTarget();
        Assert.Equal(target.Position, tp.Transform.Position);
        Assert.Equal(0f, tp.CalculatedDistance);
        Assert.False(tp.CheckTargetFadeDistance());
    }

    [Fact]
    public void A_wall_behind_the_target_pulls_the_camera_in_to_the_hit_less_the_margin()
    {
        var (tp, _, body) = ThirdPerson();
        tp.cameraClampMagnitude = 1f;
        // The wall is one unit thick and centred at -3.5, so its near face is at -3. A hit at 3
        // less the margin of 1 leaves the camera at 2.
        Box(new Vector3(0, 0, -3.5f), new Vector3(10, 10, 1), name: "wall");
        Frames(240);
        Assert.Equal(2f, tp.CalculatedDistance, 0.1f);
        // Regression: at rest behind the wall the camera does not keep closing in through the target.
        Frames(240);
        Assert.Equal(2f, tp.CalculatedDistance, 0.1f);
        Assert.True(body.ActiveSelf);
    }

    [Fact]
    public void The_body_shows_only_from_the_fade_distance_and_while_this_camera_listens()
    {
        var (tp, _, body) = ThirdPerson();
        tp.distanceToFade = 3f;
        // After two frames the camera is still nearer than 3, so the body is hidden. It settles at
        // 5, beyond the fade distance, and the body shows.
        Frames(2);
        Assert.False(body.ActiveSelf);
        Frames(240);
        Assert.True(body.ActiveSelf);
        // The distance has not changed, so the disabled listener alone is what hides the body.
        tp.Listener!.Enabled = false;
        Frames(1);
        Assert.False(body.ActiveSelf);
    }

    [Fact]
    public void A_target_without_a_body_is_still_followed()
    {
        // This object has no children, so there is no body to find, and the camera carries no
        // audio listener. Following has to work without either.
        var target = new GameObject("bare").Transform;
        var tp = new GameObject("tp").AddComponent<ThirdPersonCamera>();
        tp.preferdDistance = 4f;
        tp.preferdMaxDistance = 10f;
        tp.positionDamping = 1000f;
        tp.SetTarget(target);
        Assert.Null(tp.target!.Body);
        Frames(240);
        Assert.Equal(4f, Vector3.Distance(tp.Transform.Position, target.Position), 0.1f);
    }

    [Fact]
    public void Regression_the_camera_follows_the_heading_across_north_the_short_way()
    {
        var (tp, target, _) = ThirdPerson();
        // From 350 to 10 degrees is 20 degrees across north. Halfway along the short way lies 0,
        // while halfway along the long way lies 180, far outside the accepted range of -1 to 10.
        tp.rotationDamping = new Vector3(0.5f, 0.5f, 0.5f);
        target.Rotation = Rotations.Euler(0, 350, 0);
        Frames(60);
        target.Rotation = Rotations.Euler(0, 10, 0);
        Frames(1);
        Assert.InRange(Mathf.WrapAngle180(tp.targetAngleLerped.Y), -1f, 10f);
    }

    [Fact]
    public void Hands_wiggle_plays_its_points_once_and_rests()
    {
        var hands = new GameObject("hands").AddComponent<HandsWiggle>();
        // The first point is the rest position. Speed 60 over 1/60 s covers one unit per step,
        // exactly the distance from rest to point 1.
        hands.points =
        [
            new HandsWiggle.Point { point = Vector3.Zero, speed = 60f },
            new HandsWiggle.Point { point = new Vector3(0, 1, 0), speed = 60f },
            new HandsWiggle.Point { point = new Vector3(1, 0, 0), speed = 60f },
        ];
        hands.Wiggle();
        var visited = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            hands.Step(1f / 60f);
            // Only changes of the index are kept, so the steps spent at rest add nothing. Index 1
            // is missing because it is already passed when the first step returns.
            if (visited.Count == 0 || visited[^1] != hands.point) visited.Add(hands.point);
        }
        // Point 1 reached in the first step, point 2 in the next, then back to the rest point.
        Assert.Equal([2, 0], visited);
        Assert.Equal(Vector3.Zero, hands.Transform.LocalPosition);
    }
}
