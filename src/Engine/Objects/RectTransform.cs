using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Objects;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors and a pivot inside its parent's
/// rectangle. Units are the canvas's own (y up). The local position follows from the anchors, the
/// pivot and <see cref="AnchoredPosition"/> whenever the rectangle is read; a rect transform with no
/// rect parent keeps the position it is given. Every change marks the UI layout dirty. Main thread only.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    internal RectTransform() { }

    /// <summary>The lower-left anchor, normalized in the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>The upper-right anchor, normalized in the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point the rectangle is placed and scaled around, normalized in the rectangle.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>The size minus the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>The lower-left corner's offset from the lower-left anchor. Setting keeps <see cref="OffsetMax"/>.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = sizeDelta - d;
            AnchoredPosition = anchoredPosition + d * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor. Setting keeps <see cref="OffsetMin"/>.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = sizeDelta + d;
            AnchoredPosition = anchoredPosition + d * pivot;
        }
    }

    /// <summary>The nearest parent that is a rect transform, or null.</summary>
    public RectTransform? ParentRect => ParentField as RectTransform;

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The width and height in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return sizeDelta;
            var ps = parent.Size;
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0: horizontal, 1: vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var s = sizeDelta;
        if (axis == 0) s.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = s;
    }

    /// <summary>Places the rectangle inside the parent at <paramref name="inset"/> from one edge, with <paramref name="size"/>, along that edge's axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Left or RectEdge.Right ? 0 : 1;
        var end = edge is RectEdge.Right or RectEdge.Top;
        var amin = anchorMin; var amax = anchorMax; var pos = anchoredPosition; var sd = sizeDelta;
        var a = end ? 1f : 0f;
        if (axis == 0) { amin.X = amax.X = a; sd.X = size; pos.X = end ? -inset - size * (1 - pivot.X) : inset + size * pivot.X; }
        else { amin.Y = amax.Y = a; sd.Y = size; pos.Y = end ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y; }
        anchorMin = amin; anchorMax = amax; anchoredPosition = pos;
        SizeDelta = sd;
    }

    /// <summary>The four corners in world units: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        Place();
        var r = Rect;
        var m = LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
    }

    /// <summary>The axis-aligned bounds of the world corners (for a screen-space canvas, screen pixels with y up).</summary>
    public Rect WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); y0 = MathF.Min(y0, c[i].Y);
                x1 = MathF.Max(x1, c[i].X); y1 = MathF.Max(y1, c[i].Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>A world point (z ignored) in this rectangle's own units, or null when the transform can't be inverted (zero scale).</summary>
    public Vector2? WorldToLocal(Vector2 world)
    {
        Place();
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inv)) return null;
        var p = Vector3.Transform(new Vector3(world, 0), inv);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when the world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => WorldToLocal(world) is { } p && Rect.Contains(p);

    /// <summary>Moves the local position to where the anchors put it, parents first.</summary>
    internal void Place()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            GameObject.GetComponent<Canvas>()?.FitScreen();
            return;
        }
        parent.Place();
        var pr = parent.Rect;
        var refMin = new Vector2(pr.X, pr.Y) + pr.Size * anchorMin;
        var refMax = new Vector2(pr.X, pr.Y) + pr.Size * anchorMax;
        var local = refMin + (refMax - refMin) * pivot + anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) LocalPosition = new Vector3(local, lp.Z);
    }

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiSystem.MarkDirty();
    }
}

public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
