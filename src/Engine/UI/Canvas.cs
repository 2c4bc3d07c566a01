using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree. A root canvas in a screen-space mode fills the screen: its rectangle is
/// the screen divided by the scale factor, its lower-left corner at the screen's, so world units
/// are screen pixels with y up. Nested canvases draw with their parent unless they override sorting.
/// </summary>
public class Canvas : Behaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (above) among canvases of the same mode.</summary>
    public int SortingOrder;

    /// <summary>A nested canvas with this set sorts as a root of its own.</summary>
    public bool OverrideSorting;

    /// <summary>For camera space: the camera the canvas is drawn for (drawn under overlays); null draws like an overlay.</summary>
    public Component? WorldCamera;

    /// <summary>The factor canvas units are scaled by to reach pixels; set by a <see cref="CanvasScaler"/>, else 1.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => GameObject.RectTransform ?? GameObject.UseRectTransform();

    /// <summary>No enabled canvas above it, or sorting overridden.</summary>
    public bool IsRootCanvas
    {
        get
        {
            if (OverrideSorting) return true;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one draws with.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null && !root.OverrideSorting; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
            return root;
        }
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => UiSystem.Register(this);

    protected override void OnDisable() => UiSystem.Unregister(this);

    /// <summary>Fits a root screen-space canvas to the screen.</summary>
    internal void FitScreen()
    {
        if (!IsActiveAndEnabled || RenderMode == RenderMode.WorldSpace || !IsRootCanvas || Transform.Parent is not null && !OverrideSorting) return;
        var screen = UiSystem.ScreenSize;
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScaleFactor(screen) : 1f;
        var rt = RectTransform;
        rt.Pivot = Vector2.Zero;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = screen / ScaleFactor;
        if (Transform.Parent is null)
        {
            if (rt.LocalPosition != Vector3.Zero) rt.LocalPosition = Vector3.Zero;
            var s = new Vector3(ScaleFactor, ScaleFactor, 1f);
            if (rt.LocalScale != s) rt.LocalScale = s;
        }
    }

    /// <summary>Finds the canvas a UI object draws on (its nearest enabled canvas), or null.</summary>
    public static Canvas? Of(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }
}

public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>Scales a root canvas: a constant factor, or to a reference resolution matched on width, height or between.</summary>
public class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode = ScaleMode.ConstantPixelSize;

    /// <summary>The factor in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public Vector2 ReferenceResolution = new(800, 600);

    /// <summary>0 matches width, 1 matches height; in between blends the two in log space so halving and doubling weigh alike.</summary>
    public float MatchWidthOrHeight;

    protected override void OnEnable() => UiSystem.MarkDirty();

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>Fades a subtree and switches its input: <see cref="Interactable"/> for controls, <see cref="BlocksRaycasts"/> for hits.</summary>
public class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Stops the effect of groups above this one.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether enabled groups from <paramref name="t"/> up allow interaction.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, g => g.Interactable);

    /// <summary>Whether enabled groups from <paramref name="t"/> up let raycasts hit.</summary>
    public static bool AllowsRaycasts(Transform t) => Walk(t, g => g.BlocksRaycasts);

    private static bool Walk(Transform t, Func<CanvasGroup, bool> allows)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            foreach (var c in p.GameObject.Components)
                if (c is CanvasGroup { Enabled: true } g)
                {
                    if (!allows(g)) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }
}

/// <summary>Clips the drawing and the hits of everything under it to its rectangle.</summary>
public class RectMask : Behaviour
{
    protected override void OnEnable() => UiSystem.MarkDirty();
    protected override void OnDisable() => UiSystem.MarkDirty();
}

/// <summary>A rectangle mask that can hide its own graphic while still clipping its children.</summary>
public class Mask : RectMask
{
    public bool ShowMaskGraphic = true;
}
