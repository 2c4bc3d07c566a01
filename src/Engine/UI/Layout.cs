/*
 * Computes sizes and positions for trees of rectangles, one axis at a time. LayoutRebuilder drives
 * it: Calculate walks from the leaves up and has each active group store its totals, then Arrange
 * walks from the root down, letting fitters size an object before its groups place the children.
 * Groups read child sizes through LayoutRebuilder.GetSizes, which merges the layout components of
 * an object, nested groups among them. The order matters, because a group's totals are only as
 * fresh as its last Calculate, and the height pass relies on widths already set.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>A component that states sizes to layout: min, preferred and flexible per axis (0 horizontal, 1 vertical); negative means none.</summary>
public interface ILayoutElement
{
    float GetMin(int axis);
    float GetPreferred(int axis);
    float GetFlexible(int axis);
}

/// <summary>Overrides the sizes a layout group reads for this object; negative values are unset.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Takes the object out of its parent group's children and also makes GetSizes pass over this
    /// component's values.
    /// </summary>
    public bool IgnoreLayout;
    /// <summary>
    /// Zero is a real value that overrides other components; only negative numbers count as unset.
    /// </summary>
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;

    /// <summary>Wins over the values of other layout components on the object.</summary>
    public int LayoutPriority = 1;

    public float GetMin(int axis) => axis == 0 ? MinWidth : MinHeight;
    public float GetPreferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    public float GetFlexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;

    protected override void OnEnable() => UiSystem.MarkDirty();
    protected override void OnDisable() => UiSystem.MarkDirty();
}

/// <summary>Padding inside a rectangle.</summary>
public struct RectOffset(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>The sizes one object reports on one axis.</summary>
public readonly record struct LayoutSizes(float Min, float Preferred, float Flexible);

/// <summary>
/// Arranges the children of its rectangle. Sizes are computed bottom-up and set top-down, width
/// first, then height (so wrapped text knows its width). Runs in <see cref="UiSystem.Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Indexed by axis and filled by Calculate. Until that has run for an axis, the getters below
    /// report zeros.
    /// </summary>
    private readonly LayoutSizes[] totals = new LayoutSizes[2];

    public RectTransform RectTransform => GameObject.RectTransform ?? GameObject.UseRectTransform();

    protected override void OnEnable() => UiSystem.MarkDirty();
    protected override void OnDisable() => UiSystem.MarkDirty();

    public float GetMin(int axis) => totals[axis].Min;
    public float GetPreferred(int axis) => totals[axis].Preferred;
    public float GetFlexible(int axis) => totals[axis].Flexible;

    // Layout runs whenever any label changes (a HUD timer: every frame), so its lists are kept.
    private readonly List<RectTransform> layoutChildren = [];

    /// <summary>The children taking part: active, not ignoring layout. The list is the group's own, refilled on each call.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        // The same list comes back on each call, so a result holds only until the group's next
        // call and must not be kept.
        var list = layoutChildren;
        list.Clear();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rt || !rt.GameObject.ActiveInHierarchy || rt.IsDestroyed) continue;
            // A disabled LayoutElement does not exclude its child, even with IgnoreLayout set.
            if (rt.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// Nested groups must have been calculated first, as the totals here may be built from theirs.
    /// </summary>
    internal void Calculate(int axis) => totals[axis] = CalculateTotals(axis, LayoutChildren());

    /// <summary>
    /// The group's own size on this axis must be final by now, because children are placed against
    /// it.
    /// </summary>
    internal void Arrange(int axis) => ArrangeAxis(axis, LayoutChildren());

    protected abstract LayoutSizes CalculateTotals(int axis, List<RectTransform> children);

    protected abstract void ArrangeAxis(int axis, List<RectTransform> children);

    /// <summary>Places a child along one axis: <paramref name="pos"/> from the left or top edge, with <paramref name="size"/>.</summary>
    protected static void SetChild(RectTransform child, int axis, float pos, float size)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>Moves a child along one axis keeping its size.</summary>
    protected static void SetChildPosition(RectTransform child, int axis, float pos) =>
        SetChild(child, axis, pos, child.Size[axis]);

    protected float AlignmentOnAxis(int axis)
    {
        // The share of leftover space that goes before the content. The vertical fraction is
        // flipped because children are placed from the top: 1 becomes 0, meaning no gap above.
        var f = Text.AnchorFraction(ChildAlignment);
        // From the start edge: left for x, top for y.
        return axis == 0 ? f.X : 1f - f.Y;
    }

    protected float StartPadding(int axis) => axis == 0 ? Padding.Left : Padding.Top;

    protected float PaddingTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>
    /// A controlled child is resized to the slot it is given; an uncontrolled one keeps its size
    /// and is only positioned within the slot.
    /// </summary>
    public bool ChildControlWidth = true, ChildControlHeight = true;
    /// <summary>
    /// Makes each child count as flexible with a weight of at least 1, so spare space is shared
    /// among them.
    /// </summary>
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;

    /// <summary>
    /// The axis along which children follow one another: 0 for a row, 1 for a column. On the other
    /// axis they all share the same span.
    /// </summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private LayoutSizes ChildSizes(RectTransform c, int axis)
    {
        if (!Controls(axis))
        {
            // An uncontrolled child cannot shrink or grow, so its current size serves as both min
            // and preferred.
            var s = c.Size[axis];
            return new LayoutSizes(s, s, Expands(axis) ? 1 : 0);
        }
        var l = LayoutRebuilder.GetSizes(c, axis);
        // Expansion only raises the weight: a flexible size of 0 becomes 1, while 3 stays 3.
        return l with { Flexible = Expands(axis) ? MathF.Max(l.Flexible, 1) : l.Flexible };
    }

    protected override LayoutSizes CalculateTotals(int axis, List<RectTransform> children)
    {
        var pad = PaddingTotal(axis);
        float min = 0, pref = 0, flex = 0;
        var along = axis == MainAxis;
        foreach (var c in children)
        {
            var s = ChildSizes(c, axis);
            // Sizes add up along the main axis and the largest wins across it. Preferred 50 and 70
            // with spacing 10 and total padding 10 give 140 along and 80 across.
            if (along) { min += s.Min; pref += s.Preferred; flex += s.Flexible; }
            else { min = MathF.Max(min, s.Min); pref = MathF.Max(pref, s.Preferred); flex = MathF.Max(flex, s.Flexible); }
        }
        if (along && children.Count > 1) { min += Spacing * (children.Count - 1); pref += Spacing * (children.Count - 1); }
        // Preferred is never reported below min. Padding is added to both, but not to flexible,
        // which is a weight and not a length.
        return new LayoutSizes(min + pad, MathF.Max(min, pref) + pad, flex);
    }

    protected override void ArrangeAxis(int axis, List<RectTransform> children)
    {
        var size = RectTransform.Size[axis];
        var inner = size - PaddingTotal(axis);
        var align = AlignmentOnAxis(axis);
        if (axis != MainAxis)
        {
            foreach (var c in children)
            {
                var s = ChildSizes(c, axis);
                // With min 50 and preferred 120, an inner size of 200 gives 120, or 200 if the
                // child is flexible; an inner size of 30 gives 50 and the child overflows. The
                // upper bound is raised to at least min because Math.Clamp throws when its bounds
                // cross.
                var childSize = Controls(axis) ? Math.Clamp(inner, s.Min, s.Flexible > 0 ? MathF.Max(inner, s.Min) : MathF.Max(s.Preferred, s.Min)) : c.Size[axis];
                var start = StartPadding(axis) + (inner - childSize) * align;
                if (Controls(axis)) SetChild(c, axis, start, childSize);
                else SetChildPosition(c, axis, start);
            }
            return;
        }

        // Filled in child order, so sizes[i] belongs to children[i] in the placing loop below.
        var sizes = childSizes;
        sizes.Clear();
        // Summed in double, as Enumerable.Sum does for floats.
        double sumMinD = 0, sumPrefD = 0, sumFlexD = 0;
        foreach (var c in children)
        {
            var cs = ChildSizes(c, axis);
            sizes.Add(cs);
            sumMinD += cs.Min;
            sumPrefD += MathF.Max(cs.Min, cs.Preferred);
            sumFlexD += cs.Flexible;
        }
        // The Max keeps an empty group at zero gaps instead of minus one.
        var spacing = Spacing * Math.Max(0, children.Count - 1);
        float sumMin = (float)sumMinD, sumPref = (float)sumPrefD, sumFlex = (float)sumFlexD;
        var available = inner - spacing;
        // Space left once each child has its preferred size; only this part is shared out by
        // flexible weight.
        var extra = MathF.Max(0, available - sumPref);
        // How far children grow from min (0) to preferred (1). Sums of 100 and 200 with 150
        // available give 0.5. Equal sums take 1, which avoids dividing by zero, and too little
        // space gives 0, so children stay at min and overflow.
        var lerp = sumPref > sumMin ? Math.Clamp((available - sumMin) / (sumPref - sumMin), 0, 1) : 1;
        var pos = StartPadding(axis);
        // Alignment matters only when no flexible child takes up the spare space. Content that is
        // too large gives a negative remainder, cut to 0, so it starts at the padding and runs
        // over the far edge.
        if (sumFlex <= 0 || extra <= 0) pos += MathF.Max(0, available - (extra > 0 ? sumPref : Lerped(sizes, lerp))) * align;

        for (var i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            var slot = s.Min + (MathF.Max(s.Min, s.Preferred) - s.Min) * lerp;
            // Two children of preferred 100 with weights 1 and 3 in 300 available share the extra
            // 100 as 25 and 75, giving slots of 125 and 175.
            if (extra > 0 && sumFlex > 0) slot += extra * s.Flexible / sumFlex;
            if (Controls(axis)) SetChild(children[i], axis, pos, slot);
            else SetChildPosition(children[i], axis, pos + (slot - children[i].Size[axis]) * align);
            // Advances by the slot and not by the child's own size, so an uncontrolled child still
            // occupies its full share.
            pos += slot + Spacing;
        }
    }

    private readonly List<LayoutSizes> childSizes = [];

    /// <summary>
    /// The total of the slots without spacing. Its formula has to match the slot computed in
    /// ArrangeAxis, or the aligned start will not fit the children placed after it.
    /// </summary>
    private static float Lerped(List<LayoutSizes> sizes, float lerp)
    {
        double sum = 0;
        foreach (var s in sizes) sum += s.Min + (MathF.Max(s.Min, s.Preferred) - s.Min) * lerp;
        return (float)sum;
    }
}

/// <summary>Lays children out left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Lays children out top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>
/// The numbers are used in arithmetic by GridLayoutGroup.ArrangeAxis: the remainder by 2 picks left
/// or right, the quotient picks upper or lower. Renumbering would break it.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>
/// Horizontal fills a row before starting the next; Vertical fills a column first.
/// </summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Lays children out in cells of one size, filling rows (or columns) from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridCorner StartCorner = GridCorner.UpperLeft;
    public GridAxis StartAxis = GridAxis.Horizontal;
    public GridConstraint Constraint = GridConstraint.Flexible;
    /// <summary>
    /// Used only by the two fixed constraints, and raised to at least 1 wherever it is read.
    /// </summary>
    public int ConstraintCount = 2;

    /// <summary>Columns and rows for <paramref name="count"/> children in the current width and height.</summary>
    public (int Columns, int Rows) GridShape(int count)
    {
        // Leaves early because capping the columns or rows at a count of 0 would make the
        // divisions below fail.
        if (count == 0) return (0, 0);
        int cols, rows;
        // The other dimension is the count divided by the fixed one, rounded up: 7 children in 3
        // columns need (7 + 2) / 3 = 3 rows.
        if (Constraint == GridConstraint.FixedColumnCount) { cols = Math.Max(1, ConstraintCount); rows = (count + cols - 1) / cols; }
        else if (Constraint == GridConstraint.FixedRowCount) { rows = Math.Max(1, ConstraintCount); cols = (count + rows - 1) / rows; }
        else
        {
            var size = RectTransform.Size;
            if (StartAxis == GridAxis.Horizontal)
            {
                // Columns that fit. One spacing is added because n cells have only n - 1 gaps: 320
                // wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an
                // exact fit from rounding down to one fewer, and a rectangle that is too narrow
                // still gets one column.
                cols = Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                // Columns beyond the number of children are dropped, so the block that gets
                // aligned is only as wide as what is filled.
                cols = Math.Min(cols, count);
                rows = (count + cols - 1) / cols;
            }
            else
            {
                rows = Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                rows = Math.Min(rows, count);
                cols = (count + rows - 1) / rows;
            }
        }
        return (cols, rows);
    }

    protected override LayoutSizes CalculateTotals(int axis, List<RectTransform> children)
    {
        var n = children.Count;
        var pad = PaddingTotal(axis);
        if (n == 0) return new LayoutSizes(pad, pad, 0);
        // On the width axis a flexible grid asks for a roughly square shape, such as 4 columns for
        // 10 children, since its real width is not settled yet. The height pass can use GridShape,
        // because the width has been set by then.
        int cells;
        if (axis == 0)
            cells = Constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
        else cells = GridShape(n).Rows;
        // A flexible grid can wrap down to a single column, so that is its min width; its
        // preferred width stays at the estimate.
        var minCells = axis == 0 && Constraint == GridConstraint.Flexible ? 1 : cells;
        // Length of k cells with the gaps between them and the padding: 3 cells of 100, spacing 10
        // and padding 20 make 340.
        float Span(int k) => pad + CellSize[axis] * k + Spacing[axis] * Math.Max(0, k - 1);
        return new LayoutSizes(Span(minCells), Span(cells), 0);
    }

    protected override void ArrangeAxis(int axis, List<RectTransform> children)
    {
        var (cols, rows) = GridShape(children.Count);
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        var block = new Vector2(cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X, rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        var size = RectTransform.Size;
        // Aligns the whole block of cells, not each row, so a part-filled last row keeps to the
        // grid's columns.
        var start = StartPadding(axis) + (size[axis] - PaddingTotal(axis) - block[axis]) * AlignmentOnAxis(axis);
        for (var i = 0; i < children.Count; i++)
        {
            int x, y;
            // With 3 columns, child 5 goes to column 2 of row 1, counting from 0.
            if (StartAxis == GridAxis.Horizontal) { x = i % cols; y = i / cols; }
            else { x = i / rows; y = i % rows; }
            // Mirrors the cell when filling begins at the right: in 3 columns, column 0 becomes 2.
            // Rows are mirrored likewise for the lower corners.
            if (cornerX == 1) x = cols - 1 - x;
            if (cornerY == 1) y = rows - 1 - y;
            // Each call places one axis only, so the full cell is worked out in both passes and
            // half of it is used.
            var index = axis == 0 ? x : y;
            SetChild(children[i], axis, start + index * (CellSize[axis] + Spacing[axis]), CellSize[axis]);
        }
    }
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to its layout's min or preferred size.</summary>
public class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    protected override void OnEnable() => UiSystem.MarkDirty();
    protected override void OnDisable() => UiSystem.MarkDirty();

    internal void Fit(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained || GameObject.RectTransform is not { } rt) return;
        // Reads the totals of groups on this same object, so Calculate must have run for the axis.
        // Arrange then calls the groups after this, and they place children in the fitted size.
        var s = LayoutRebuilder.GetSizes(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? s.Min : MathF.Max(s.Min, s.Preferred));
    }
}

public enum AspectMode
{
    None = 0,
    WidthControlsHeight = 1,
    HeightControlsWidth = 2,
    FitInParent = 3,
    EnvelopeParent = 4,
}

/// <summary>Keeps its rectangle at width / height = <see cref="AspectRatio"/>.</summary>
public class AspectRatioFitter : Behaviour
{
    public AspectMode AspectMode = AspectMode.None;
    public float AspectRatio = 1f;

    protected override void OnEnable() => UiSystem.MarkDirty();

    internal void Fit(int axis)
    {
        // A ratio of zero or less switches the fitter off, which also keeps the divisions below
        // from dividing by zero.
        if (GameObject.RectTransform is not { } rt || AspectRatio <= 0) return;
        switch (AspectMode)
        {
            // Waits for the height pass, when the width it derives from has been set.
            case AspectMode.WidthControlsHeight when axis == 1:
                rt.SetSizeWithCurrentAnchors(1, rt.Size.X / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth when axis == 0:
                rt.SetSizeWithCurrentAnchors(0, rt.Size.Y * AspectRatio);
                break;
            // Both parent modes set width and height together in the first pass, so the second has
            // nothing to do for them.
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when axis == 0 && rt.ParentRect is { } parent:
                var ps = parent.Size;
                var size = new Vector2(ps.Y * AspectRatio, ps.Y);
                // Starts from the parent's full height and switches to its full width if that
                // overflows (fit) or leaves a gap (envelope). In a 400 by 200 parent with ratio 1,
                // fitting keeps 200 by 200 while enveloping takes 400 by 400.
                var fit = AspectMode == AspectMode.FitInParent ? size.X > ps.X : size.X < ps.X;
                if (fit) size = new Vector2(ps.X, ps.X / AspectRatio);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                // With the anchors stretched over the parent, SizeDelta is the difference from the
                // parent's size: 200 by 200 in 400 by 200 gives (-200, 0).
                rt.SizeDelta = size - ps;
                break;
        }
    }
}

/// <summary>Runs layout over a tree: per axis, sizes bottom-up, then fitters and groups top-down.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="root"/> now.</summary>
    public static void Rebuild(RectTransform root)
    {
        // Width is calculated and arranged for the whole tree before height begins, as heights may
        // depend on final widths.
        for (var axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis);
            Arrange(root, axis);
        }
    }

    private static void Calculate(Transform t, int axis)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        // Children go first because a group's totals are built from theirs. Inactive branches are
        // skipped whole.
        foreach (var c in t.Children) Calculate(c, axis);
        foreach (var comp in t.GameObject.Components)
            if (comp is LayoutGroup { IsActiveAndEnabled: true } g) g.Calculate(axis);
    }

    private static void Arrange(Transform t, int axis)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        // Fitters get a loop of their own ahead of the groups, so component order on the object
        // cannot make a group arrange in a size that a fitter then changes.
        foreach (var comp in t.GameObject.Components)
        {
            if (comp is ContentSizeFitter { IsActiveAndEnabled: true } f) f.Fit(axis);
            if (comp is AspectRatioFitter { IsActiveAndEnabled: true } a) a.Fit(axis);
        }
        foreach (var comp in t.GameObject.Components)
            if (comp is LayoutGroup { IsActiveAndEnabled: true } g) g.Arrange(axis);
        foreach (var c in t.Children)
        {
            // Text heights depend on the width just set, so recompute before the children arrange.
            if (axis == 1) Calculate(c, axis);
            Arrange(c, axis);
        }
    }

    /// <summary>The min, preferred and flexible sizes of an object on one axis, combining its layout components.</summary>
    public static LayoutSizes GetSizes(RectTransform rt, int axis)
    {
        float min = 0, pref = 0, flex = 0;
        var priority = int.MinValue;
        // Null means no LayoutElement has set the value, which keeps an explicit 0 distinct from
        // unset.
        float? oMin = null, oPref = null, oFlex = null;
        foreach (var comp in rt.GameObject.Components)
        {
            if (comp is not ILayoutElement e || comp is Behaviour { IsActiveAndEnabled: false }) continue;
            if (comp is LayoutElement le)
            {
                // Elements below the highest priority met so far are passed over. On a tie the
                // later component wins, but only for the values it sets.
                if (le.IgnoreLayout || le.LayoutPriority < priority) continue;
                priority = le.LayoutPriority;
                if (le.GetMin(axis) >= 0) oMin = le.GetMin(axis);
                if (le.GetPreferred(axis) >= 0) oPref = le.GetPreferred(axis);
                if (le.GetFlexible(axis) >= 0) oFlex = le.GetFlexible(axis);
                continue;
            }
            // Starting from 0, the largest value among the other components wins, and a negative
            // one, meaning none, drops out.
            min = MathF.Max(min, e.GetMin(axis));
            pref = MathF.Max(pref, e.GetPreferred(axis));
            flex = MathF.Max(flex, e.GetFlexible(axis));
        }
        // An override replaces the combined value and does not merely raise it: a group's min of
        // 80 with a MinWidth of 50 becomes 50. Preferred is then lifted to min if it is smaller.
        min = oMin ?? min;
        pref = oPref ?? pref;
        flex = oFlex ?? flex;
        return new LayoutSizes(min, MathF.Max(min, pref), flex);
    }
}
