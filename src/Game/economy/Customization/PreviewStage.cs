using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Utility;

namespace Customization;

/// <summary>
/// A turnable 3D preview inside the UI: a booth far below the world holds the preview figures,
/// each on a turntable, and a camera of its own draws them into a texture that this object's
/// picture shows. The booth goes with the picture.
/// </summary>
public class PreviewStage : Behaviour
{
    /// <summary>Where booths stand: below the world and the icon studio, one per 100 units along x.</summary>
    public static readonly Vector3 Origin = new(0, -6000, 0);

    /// <summary>The template of a preview figure, by resource path.</summary>
    public string figurePath = "Customization/Figure";

    public enum Kind
    {
        /// <summary>Figures that show a previewed item on top of the player's look.</summary>
        Inspector = 0,

        /// <summary>One figure that always wears the player's current selection.</summary>
        Equipped = 1,
    }

    public Kind kind;
    public int figureCount = 1;
    public int textureWidth = 640;
    public int textureHeight = 400;
    public float fieldOfView = 30f;

    /// <summary>The camera's place relative to the figures, and the point it looks at.</summary>
    public Vector3 cameraPosition = new(0, 1.05f, -4.2f);

    public Vector3 lookAt = new(0, 0.9f, 0);
    public Color background = new(0.078f, 0.098f, 0.141f, 1f);

    /// <summary>How figures are found; tests give their own.</summary>
    public static Func<string, GameObject?> FigureSource { get; set; } = static p => Game.GameAssets.Load<GameObject>(p);

    private static int booths;

    public List<CustomizationIspectorModel> Models { get; } = [];
    public CustomizationEquipedInspector? Equipped { get; private set; }
    public List<ItemRotater> Turntables { get; } = [];
    public GameObject? Booth { get; private set; }
    public Camera? PreviewCamera { get; private set; }
    public RenderTexture? Texture { get; private set; }

    protected override void Awake() => Build();

    public void Build()
    {
        if (Booth.Exists()) return;
        Booth = new GameObject("Preview booth " + booths);
        Booth.Transform.Position = Origin + new Vector3(booths++ * 100f, 0, 0);
        Texture = new RenderTexture(textureWidth, textureHeight) { Name = "preview " + Name };
        var camGo = new GameObject("Preview camera");
        camGo.Transform.SetParent(Booth.Transform, false);
        camGo.Transform.LocalPosition = cameraPosition;
        PreviewCamera = camGo.AddComponent<Camera>();
        PreviewCamera.TargetTexture = Texture;
        PreviewCamera.ClearMode = CameraClearMode.SolidColor;
        PreviewCamera.BackgroundColor = background;
        PreviewCamera.FieldOfView = fieldOfView;
        PreviewCamera.NearClipPlane = 0.1f;
        PreviewCamera.FarClipPlane = 30f;
        camGo.Transform.LookAt(Booth.Transform.Position + lookAt);
        var template = FigureSource(figurePath);
        for (var i = 0; i < figureCount; i++)
        {
            var holder = new GameObject("Turntable " + i);
            holder.Transform.SetParent(Booth.Transform, false);
            // Figures face +z; turned towards the camera, a little to the side.
            holder.Transform.LocalEulerAngles = new Vector3(0, 200, 0);
            var rotater = holder.AddComponent<ItemRotater>();
            rotater.rotateSpeed = new Vector3(0, 30, 0);
            rotater.rotateSensivity = new Vector3(0, 4, 0);
            Turntables.Add(rotater);
            var figure = template is null ? new GameObject("Figure " + i) : Instantiate(template, holder.Transform, false);
            figure.Transform.SetParent(holder.Transform, false);
            figure.SetActive(true);
            var parts = figure.GetComponent<SelectedItemsController>() is { myItems.Count: > 0 } own
                ? [.. own.myItems]
                : figure.GetComponentsInChildren<CustomizableItem>(true).ToList();
            if (kind == Kind.Equipped)
            {
                // Dressed when it starts, and by the customization screen after every change.
                var equipped = figure.AddComponent<CustomizationEquipedInspector>();
                equipped.myItems = parts;
                Equipped = equipped;
                continue;
            }
            var model = figure.AddComponent<CustomizationIspectorModel>();
            model.myItems = parts;
            // The preview starts in the player's own look; the previewed item goes on top of it.
            model.Generate();
            Models.Add(model);
        }
        Frame();
        if (template is null) CustomDebugger.Debugger.Error("<PreviewStage> [Build] No preview figure at " + figurePath);
        if (GetComponent<RawImage>() is { } picture) picture.Texture = Texture;
    }

    /// <summary>Points the camera at the middle of what the booth shows, far enough back for all of it to fit.</summary>
    public void Frame()
    {
        if (PreviewCamera is null || Booth is null) return;
        Engine.Mathematics.Bounds? all = null;
        foreach (var r in Booth.GetComponentsInChildren<MeshRenderer>(false))
            all = all is { } a ? a.Encapsulate(r.Bounds) : r.Bounds;
        if (all is not { } b) return;
        var half = PreviewCamera.FieldOfView * MathF.PI / 360f;
        var aspect = (float)textureWidth / textureHeight;
        var byHeight = b.Extents.Y * 1.3f / MathF.Tan(half);
        var byWidth = MathF.Max(b.Extents.X, b.Extents.Z) * 1.3f / (MathF.Tan(half) * aspect);
        var distance = MathF.Max(byHeight, byWidth) + b.Extents.Z;
        var cam = PreviewCamera.Transform;
        cam.Position = b.Center + new Vector3(0, b.Extents.Y * 0.15f, -distance);
        cam.LookAt(b.Center);
        PreviewCamera.FarClipPlane = distance + 10f;
    }

    /// <summary>Turns the figures by a drag step (a <see cref="CustomizationSystem.UI.SpriteDragger"/> feeds it).</summary>
    public void Drag(float amount)
    {
        foreach (var t in Turntables) t.SumRotationFactor(amount);
    }

    public void Release(float amount)
    {
        foreach (var t in Turntables) t.SetRotationFactor(amount);
    }

    protected override void OnDestroy()
    {
        if (Booth.Exists()) Destroy(Booth!);
        Booth = null;
    }

    internal static void ResetForTests()
    {
        booths = 0;
        FigureSource = static p => Game.GameAssets.Load<GameObject>(p);
    }
}
