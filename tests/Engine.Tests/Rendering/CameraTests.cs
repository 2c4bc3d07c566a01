/*
 * Verifies how a camera maps between world, screen and viewport space, how the main camera is
 * chosen, and which renderers a camera sees in what camera order. The projection tests pose a
 * camera through MakeCamera and compare points and rays with values known from geometry. The
 * others rely on the engine's shared lists of cameras and renderers, so they expect to find only
 * the objects they created themselves. A last test covers the switch from a shared to an own
 * material.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraTests : EngineFixture
{
    /// <summary>
    /// Pixel values below, such as the centre (640, 360), depend on the screen size that this reset
    /// restores.
    /// </summary>
    public CameraTests() => Screen.Reset();

    public override void Dispose()
    {
        Screen.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The Euler angles and the field of view are in degrees, and the latter is vertical.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Each row holds camera position, Euler angles and a world point that must lie in front of
    /// that camera. In the third row a pitch of 90 looks straight down from y 10 at a point on y 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(1, 2, 10) },
        { new Vector3(3, 1, -4), new Vector3(20, 45, 0), new Vector3(5, 0, 2) },
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), new Vector3(-2, 0, 3) },
        { new Vector3(-1, 2, 3), new Vector3(-10, 200, 15), new Vector3(-4, 1.5f, -3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_round_trips(Vector3 position, Vector3 euler, Vector3 world)
    {
        var cam = MakeCamera(position, euler);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f, "the point is in front of the camera");
        // The Z of the screen point carries the depth, without which a pixel would stand for a
        // whole ray rather than one point.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        // The ray through that pixel passes through the point.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray, which needs a unit direction. The distance left over is
        // how far the ray misses the point.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void Screen_origin_is_bottom_left_and_the_centre_looks_forward()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(centre.Direction, Vector3.UnitZ) < 1e-5f);
        // Rays start on the near clip plane, not at the camera's position.
        Assert.Equal(cam.NearClipPlane, centre.Origin.Z, 4);

        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(upRight.X > 640 && upRight.Y > 360);

        // The top edge of the view is half the vertical field of view up.
        var top = cam.ViewportPointToRay(new Vector2(0.5f, 1f)).Direction;
        // With a field of view of 60, the top edge is 30 degrees above forward; atan2 of Y over Z
        // measures that angle.
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void Target_texture_size_replaces_the_screen_size()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.TargetTexture = new RenderTexture(200, 100);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 4));
        // A point on the viewing axis lands in the middle of the target, so 200 by 100 gives (100,
        // 50) and an aspect of 2.
        Assert.Equal(new Vector2(100, 50), new Vector2(p.X, p.Y));
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void Main_prefers_the_tagged_enabled_camera()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        // With no tagged camera, an untagged enabled one is returned.
        Assert.Same(first, Camera.Main);

        tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        // The tagged camera is still disabled here, so deactivating the other object leaves no
        // candidate and the result is null.
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_only_the_layers_in_their_mask()
    {
        var back = MakeCamera(Vector3.Zero, Vector3.Zero);
        back.Depth = 5;
        var front = MakeCamera(Vector3.Zero, Vector3.Zero);
        front.Depth = -1;
        front.CullingMask = 1 << 8;
        // Lower depth comes first. The cameras were created in the opposite order, so creation
        // order alone would fail.
        Assert.Equal([front, back], Camera.AllCameras);

        var onDefault = Primitives.Create(PrimitiveKind.Cube);
        var onEight = Primitives.Create(PrimitiveKind.Sphere);
        onEight.Layer = 8;
        var hidden = Primitives.Create(PrimitiveKind.Quad);
        // A disabled renderer must be missing from both lists, even though its layer is one that
        // the second camera draws.
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;

        Assert.Equal([onEight], RenderWorld.VisibleRenderers(front).Select(r => r.GameObject));
        Assert.Equal([onDefault, onEight], RenderWorld.VisibleRenderers(back).Select(r => r.GameObject));
    }

    [Fact]
    public void Material_property_copies_the_shared_material_once()
    {
        var a = Primitives.Create(PrimitiveKind.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveKind.Cube).GetComponent<MeshRenderer>()!;
        // Reading SharedMaterial makes no copy, so both cubes still return one instance.
        var shared = a.SharedMaterial!;
        Assert.Same(shared, b.SharedMaterial);

        // The first read of Material gives this renderer its own copy, which also replaces its
        // SharedMaterial; later reads return that same copy.
        var own = a.Material!;
        own.Color = Engine.Mathematics.Color.Red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        // The other cube is read through SharedMaterial on purpose, since reading Material would
        // give it a copy too.
        Assert.NotEqual(Engine.Mathematics.Color.Red, b.SharedMaterial!.Color);
        Assert.True(a.HasOwnMaterial);
        Assert.False(b.HasOwnMaterial);
    }
}
