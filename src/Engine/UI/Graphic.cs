using Engine.Content;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Something drawn in a rectangle. <see cref="Color"/> is the graphic's own colour; controls tint it
/// through <see cref="TintColor"/> without touching it. A graphic with <see cref="RaycastTarget"/> can
/// be hit by pointers.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color color = Color.White;

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; UiSystem.MarkDirty(); } }
    }

    public bool RaycastTarget = true;

    /// <summary>A multiplier set by a control's transition (hover, press, disabled).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The colour drawn: own colour times the tint.</summary>
    public Color DrawColor => color * TintColor;

    public RectTransform RectTransform => GameObject.RectTransform ?? GameObject.UseRectTransform();

    public Canvas? Canvas => Canvas.Of(GameObject);

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => UiSystem.MarkDirty();

    protected override void OnDisable() => UiSystem.MarkDirty();

    /// <summary>Whether a world point hits this graphic, before masks and groups are considered.</summary>
    public virtual bool Raycast(Vector2 worldPoint) => RectTransform.ContainsWorldPoint(worldPoint);

    public void SetAllDirty() => UiSystem.MarkDirty();
}

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>A sprite (or a plain colour when none) drawn simple, nine-sliced, tiled or partly filled.</summary>
public class Image : Graphic
{
    [SerializeField] private Assets.Sprite? sprite;
    [SerializeField] private float fillAmount = 1f;

    public Assets.Sprite? Sprite
    {
        get => sprite;
        set { if (sprite != value) { sprite = value; UiSystem.MarkDirty(); } }
    }

    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;

    public bool FillClockwise = true;
    public bool FillCenter = true;
    public bool PreserveAspect;

    /// <summary>The part shown when filled, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rectangle drawn in local units: the whole rect, or the sprite's aspect fitted inside it.</summary>
    public Rect GetDrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || sprite is null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || Type is ImageType.Sliced or ImageType.Tiled)
            return r;
        var aspect = sprite.Rect.Width / sprite.Rect.Height;
        var pivot = RectTransform.Pivot;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    /// <summary>For linear fills: the shown part of <paramref name="r"/> and of the unit square of the sprite (u, v from the bottom-left).</summary>
    public (Rect Part, Rect Uv) LinearFill(Rect r)
    {
        var a = Type == ImageType.Filled ? fillAmount : 1f;
        if (Type != ImageType.Filled || FillMethod is not (FillMethod.Horizontal or FillMethod.Vertical))
            return (r, new Rect(0, 0, 1, 1));
        if (FillMethod == FillMethod.Horizontal)
            return FillOrigin == 1
                ? (new Rect(r.XMax - r.Width * a, r.Y, r.Width * a, r.Height), new Rect(1 - a, 0, a, 1))
                : (new Rect(r.X, r.Y, r.Width * a, r.Height), new Rect(0, 0, a, 1));
        return FillOrigin == 1
            ? (new Rect(r.X, r.YMax - r.Height * a, r.Width, r.Height * a), new Rect(0, 1 - a, 1, a))
            : (new Rect(r.X, r.Y, r.Width, r.Height * a), new Rect(0, 0, 1, a));
    }

    /// <summary>The sprite's size in pixels, or zero.</summary>
    public Vector2 NativeSize => sprite is null ? Vector2.Zero : sprite.Rect.Size;
}

/// <summary>
/// A texture drawn whole or by a UV rectangle: a <see cref="Assets.Texture2D"/>, or any texture asset
/// the renderer knows (a camera's render target).
/// </summary>
public class RawImage : Graphic
{
    public Assets.Asset? Texture;

    /// <summary>The part of the texture drawn, normalized, from the bottom-left.</summary>
    public Rect UvRect = new(0, 0, 1, 1);
}
