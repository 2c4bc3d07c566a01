/*
 * Refresh reads the target rectangle and the grid's present cell size, passes them to Compute and
 * writes the result to the grid, and to autoscaleTarget when one is set. Compute first settles the
 * total gap on each axis, then divides what is left into cells, and last spreads the gap between
 * them. It changes no layout itself, but reads the component's settings. The stored childCount
 * affects the autoscale size alone, so it must be up to date before Refresh.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Utility;

/// <summary>
/// Chooses which side of the cell is fitted to the target; the other side keeps its present size
/// or, with saveproportions, follows from the fitted one.
/// </summary>
public enum Gridsizeaxis
{
    horizontal = 0,
    vertical = 1,
    all = 2,
}

public enum Autosp
{
    horizontal = 0,
    vertical = 1,
    none = 2,
    auto = 3,
}

/// <summary>
/// Fits a fixed number of columns and rows into a target rectangle by setting a grid's cell size,
/// spacing and constraint count, and can size another element to the grid's content. Refreshes
/// when its element's rectangle or its number of active children changes.
/// </summary>
public class GridLayoutPro : RectChangesListenerBase
{
    public bool isactive = true;
    public RectTransform? cotrlollerTarget;
    public RectTransform? autoscaleTarget;
    public RectTransform? maxScaleTarget;
    /// <summary>
    /// Fewest columns (X) and rows (Y) the autoscale size allows for, however few children are
    /// active.
    /// </summary>
    public Vector2 minCount = new(1, 1);
    public Vector2 constraints;
    public Vector2 spacing;
    public Gridsizeaxis GridsizeAxis;
    public Autosp AutoSpacing;
    public bool saveproportions;
    public float proportionval;
    public bool[] inspacing = [true, true];
    public bool[] outspacing = [false, false];
    public GridLayoutGroup? _targetGrid;
    public int childCount;

    public GridLayoutGroup? TargetGrid => _targetGrid ??= GetComponent<GridLayoutGroup>();

    public int ActiveChildCount => Transform.Children.Count(c => c.GameObject.ActiveInHierarchy);

    /// <summary>What a refresh gives the grid.</summary>
    public readonly record struct GridResult(Vector2 CellSize, Vector2 Spacing, int ConstraintCount, Vector2? AutoscaleSize);

    protected override void Start() => Refresh();

    public override void CheckChanges()
    {
        base.CheckChanges();
        if (childCount != ActiveChildCount)
        {
            // Stored before Refresh because Compute gets this field, not a fresh count.
            childCount = ActiveChildCount;
            Refresh();
        }
    }

    public override void OnRectUpdated(string? changeType) => Refresh();

    /// <summary>
    /// Takes the new count without a layout pass. CheckChanges then sees no difference, so a caller
    /// that needs the new size calls Refresh too.
    /// </summary>
    public void RefreshChildCount() => childCount = ActiveChildCount;

    public void Refresh()
    {
        if (!isactive || TargetGrid is not { } grid || cotrlollerTarget is null) return;
        var size = cotrlollerTarget.Rect.Size;
        var max = maxScaleTarget?.Rect.Size;
        var r = Compute(size.X, size.Y, grid.CellSize, grid.Constraint, childCount, max);
        if (r is not { } result) return;
        grid.CellSize = result.CellSize;
        grid.Spacing = result.Spacing;
        grid.ConstraintCount = result.ConstraintCount;
        if (autoscaleTarget is not null && result.AutoscaleSize is { } s)
        {
            autoscaleTarget.AnchorMin = autoscaleTarget.AnchorMax = new Vector2(0.5f, 0.5f);
            autoscaleTarget.SizeDelta = s;
        }
        UiSystem.MarkDirty();
    }

    /// <summary>The grid for a target of <paramref name="W"/> x <paramref name="H"/>; null (logged) when the settings can't make one.</summary>
    public GridResult? Compute(float W, float H, Vector2 currentCell, GridConstraint constraint, int children, Vector2? maxSize)
    {
        float cx = constraints.X, cy = constraints.Y, sx = spacing.X, sy = spacing.Y;
        int nx = (int)cx, ny = (int)cy;
        if (nx < 1 || ny < 1)
        {
            Log.Error("GridLayoutPro " + Name + ": at least one column and one row are needed, not " + cx + " x " + cy);
            return null;
        }
        float c, b;
        switch (AutoSpacing)
        {
            case Autosp.horizontal:
                // Width left over by square cells as tall as a row becomes the total column gap.
                // For 500 x 200 with 4 columns and 2 rows that is 500 - 4 * 100 = 100; with
                // nothing left, the fixed spacing is used.
                c = W - cx * (H / cy);
                if (c <= 0) c = sx * (cx - 1);
                b = sy * (cy - 1);
                break;
            case Autosp.vertical:
                b = H - cy * (W / cx);
                if (b <= 0) b = sy * (cy - 1);
                c = sx * (cx - 1);
                break;
            case Autosp.auto:
                {
                    var w2 = W - cx * (H / cy);
                    var h2 = H - cy * (W / cx);
                    // The axis with room to spare gets the leftover on top of its fixed spacing.
                    // In the 500 x 200 case w2 is 100 and h2 is 200 - 2 * 125 = -50, so the
                    // columns get it. When square cells fit exactly, both gaps are zero.
                    if (w2 >= 0 && h2 < 0) { c = w2 + sx * (cx - 1); b = sy * (cy - 1); }
                    else if (w2 < 0 && h2 >= 0) { c = sx * (cx - 1); b = h2 + sy * (cy - 1); }
                    else c = b = 0;
                    break;
                }
            default:
                c = sx * (cx - 1);
                b = sy * (cy - 1);
                break;
        }
        float cw = (W - c) / nx, ch = (H - b) / ny;
        // When both axes are fitted and proportions are kept, the longer side is scaled and the
        // shorter stays: 100 x 80 with proportionval 0.5 gives 50 x 80.
        var cell = GridsizeAxis switch
        {
            Gridsizeaxis.horizontal => new Vector2(cw, saveproportions ? cw * proportionval : currentCell.Y),
            Gridsizeaxis.vertical => new Vector2(saveproportions ? ch * proportionval : currentCell.X, ch),
            _ => !saveproportions || cw == ch ? new Vector2(cw, ch) : cw > ch ? new Vector2(cw * proportionval, ch) : new Vector2(cw, ch * proportionval),
        };
        var count = constraint == GridConstraint.FixedColumnCount ? nx : ny;
        // A single column or row has no gap to divide by, so the divisor stays at 1 instead of 0.
        float dx = cx > 1 ? cx - 1 : 1, dy = cy > 1 ? cy - 1 : 1;
        var gap = new Vector2(Share(0) * c / dx, Share(1) * b / dy);
        Vector2? auto = null;
        if (autoscaleTarget is not null)
        {
            var n = Math.Min(children, count);
            // Rounds up so that a part-filled line counts: 7 children at 3 per line give k = 3,
            // while n is 3, the longest line.
            var k = (children + count - 1) / count;
            var (cols, rows) = constraint switch
            {
                GridConstraint.FixedColumnCount => (Math.Max(n, (int)minCount.X), Math.Max((int)minCount.Y, k)),
                GridConstraint.FixedRowCount => (Math.Max((int)minCount.X, k), Math.Max(n, (int)minCount.Y)),
                _ => (0, 0),
            };
            var m = maxSize ?? new Vector2(float.MaxValue);
            // Counts one fixed spacing per cell, the last included, and uses the spacing setting
            // rather than the computed gap. Without maxScaleTarget there is no upper limit.
            auto = new Vector2(Math.Min(m.X, (cell.X + sx) * cols), Math.Min(m.Y, (cell.Y + sy) * rows));
        }
        return new GridResult(cell, gap, count, auto);
    }

    /// <summary>
    /// Part of an axis's gap placed between cells; axis 0 is columns, 1 is rows. A total of 90 over
    /// 4 columns gives gaps of 30, or 15 with outspacing on, or 0 with inspacing off; the cells are
    /// the same size in all three cases.
    /// </summary>
    private float Share(int axis) => !inspacing[axis] ? 0f : outspacing[axis] ? 0.5f : 1f;
}
