using System.Numerics;

namespace Engine.Objects;

/// <summary>The transform of a UI object: a rectangle placed by anchors and a pivot inside its parent's rectangle.</summary>
public partial class RectTransform : Transform
{
    internal RectTransform() { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}
