using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A perspective view from its object's transform, looking along the transform's forward (+Z)
/// with its up (+Y). Screen points are pixels with the origin at the bottom-left, y up, of
/// <see cref="Screen"/> (or of <see cref="TargetTexture"/> when set); viewport points are the same
/// in 0..1. The z of a screen or viewport point is the distance in front of the camera along its
/// forward. Cameras draw in order of <see cref="Depth"/>, lowest first.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    public CameraClearMode ClearMode = CameraClearMode.Sky;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>One bit per layer; a renderer is drawn when the bit of its object's layer is set.</summary>
    public int CullingMask = -1;

    public float Depth;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Finder.Cached<Camera>())
            {
                if (!c.Enabled || !c.IsActiveAndEnabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras on active objects, by <see cref="Depth"/> (ties in scene order).</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>();
            CollectEnabled(list);
            return [.. list];
        }
    }

    /// <summary><see cref="AllCameras"/> into a list the caller keeps, for the per-frame draw.</summary>
    internal static void CollectEnabled(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Finder.Cached<Camera>())
        {
            if (!c.Enabled || !c.IsActiveAndEnabled) continue;
            // Stable insertion by depth: ties keep scene order.
            var at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
    }

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Screen.Width);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Screen.Height);
    public float Aspect => (float)PixelWidth / PixelHeight;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World to view space (x right, y up, z forward), ignoring the transform's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// View to clip space for row vectors: x and y to -1..1 over the view, w = view z, and depth
    /// from 0 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
            var n = NearClipPlane;
            var fa = FarClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
        }
    }

    /// <summary>A world point to the viewport: x, y in 0..1 over the view (bottom-left origin), z its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, v.Z);
    }

    /// <summary>A world point to pixels (bottom-left origin); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        return new Vector3(p.X * PixelWidth, p.Y * PixelHeight, p.Z);
    }

    /// <summary>The world point at viewport x, y and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        var view = new Vector3(
            (viewport.X * 2f - 1f) * viewport.Z * tan * Aspect,
            (viewport.Y * 2f - 1f) * viewport.Z * tan,
            viewport.Z);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a pixel (bottom-left origin), e.g. <c>Input.MousePosition</c>.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));
}
