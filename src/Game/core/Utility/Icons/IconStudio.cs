using System.Numerics;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Utility;

/// <summary>
/// Draws icon models into textures, once per model, and keeps them: a model is placed in a booth
/// far below the world with its own camera that draws only the icon layer into a render texture;
/// after the frames it needs, the camera and model switch off and the texture stays as the icon.
/// So catalogue items need no drawn art. Main thread.
/// </summary>
public static class IconStudio
{
    /// <summary>The layer icon models are drawn on; no scene camera should draw it.</summary>
    public const int IconLayer = 30;

    public const int IconSize = 256;

    /// <summary>Frames a booth's camera runs before the picture is kept.</summary>
    public const int FramesToDraw = 2;

    private static readonly Vector3 Origin = new(0, -5000, 0);
    private static readonly Dictionary<string, RenderTexture?> cache = new(StringComparer.Ordinal);
    private static GameObject? studio;
    private static int booths;

    /// <summary>How model templates are found; tests give their own.</summary>
    public static Func<string, GameObject?> TemplateSource { get; set; } = static p => Game.GameAssets.Load<GameObject>(p);

    /// <summary>
    /// A new child of <paramref name="parent"/> showing the icon of the model at <paramref name="path"/>,
    /// or null (and nothing added) when there is no such model.
    /// </summary>
    public static GameObject? Show(string path, Transform parent)
    {
        var texture = Icon(path);
        if (texture is null) return null;
        var go = new GameObject(path[(path.LastIndexOf('/') + 1)..], true, rect: true);
        var rt = go.RectTransform!;
        go.Transform.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var raw = go.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.RaycastTarget = false;
        return go;
    }

    /// <summary>The cached icon of the model at <paramref name="path"/>, drawn on first request; null when there is no model.</summary>
    public static RenderTexture? Icon(string path)
    {
        if (cache.TryGetValue(path, out var known)) return known;
        var template = TemplateSource(path);
        if (template is null)
        {
            cache[path] = null;
            return null;
        }
        return cache[path] = Draw(template);
    }

    public static int CachedCount => cache.Count(c => c.Value is not null);

    private static RenderTexture Draw(GameObject template)
    {
        if (!studio.Exists())
        {
            studio = new GameObject("Icon studio");
            studio.Transform.Position = Origin;
            SceneManager.KeepAcrossLoads(studio);
            booths = 0;
        }
        var booth = new GameObject("Booth " + booths);
        booth.Transform.SetParent(studio.Transform, false);
        booth.Transform.LocalPosition = new Vector3(booths++ * 20f, 0, 0);

        var model = EngineObject.Instantiate(template, booth.Transform, false);
        model.SetActive(true);
        SetLayer(model.Transform, IconLayer);
        var bounds = BoundsOf(model);

        var texture = new RenderTexture(IconSize, IconSize) { Name = "icon " + template.Name };
        var camGo = new GameObject("Icon camera");
        camGo.Transform.SetParent(booth.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.TargetTexture = texture;
        cam.ClearMode = CameraClearMode.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.CullingMask = 1 << IconLayer;
        cam.FieldOfView = 30f;
        // A three-quarter view from a little above, far enough for the whole model to fit.
        var radius = MathF.Max(0.05f, bounds.Extents.Length());
        var distance = radius / MathF.Sin(cam.FieldOfView * MathF.PI / 360f) * 1.05f;
        var dir = Vector3.Normalize(new Vector3(0.55f, 0.45f, -1f));
        camGo.Transform.Position = bounds.Center + dir * distance;
        camGo.Transform.LookAt(bounds.Center);
        cam.NearClipPlane = MathF.Max(0.01f, distance - radius * 2f);
        cam.FarClipPlane = distance + radius * 2f;
        camGo.AddComponent<IconTempTextureCleaner>();
        camGo.AddComponent<IconBoothCloser>().model = model;
        return texture;
    }

    private static Bounds BoundsOf(GameObject model)
    {
        Bounds? all = null;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
            all = all is { } a ? a.Encapsulate(r.Bounds) : r.Bounds;
        return all ?? new Bounds(model.Transform.Position, new Vector3(0.5f));
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    internal static void ResetForTests()
    {
        cache.Clear();
        studio = null;
        booths = 0;
        TemplateSource = static p => Game.GameAssets.Load<GameObject>(p);
    }

    /// <summary>Switches the booth off once its camera has drawn the picture.</summary>
    private sealed class IconBoothCloser : Behaviour
    {
        public GameObject? model;
        private int frames;

        protected override void LateUpdate()
        {
            if (++frames < FramesToDraw) return;
            if (GetComponent<Camera>() is { } cam) cam.Enabled = false;
            model?.SetActive(false);
            Enabled = false;
            Log.Info("Icon drawn: " + model?.Name);
        }
    }
}
