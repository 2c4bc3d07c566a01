/*
 * Checks the sizes and positions that layout groups, fitters, best-fit text and rich text parsing
 * produce. A layout test builds a group of known size, adds children whose own size differs from
 * their preferred or cell size, forces a rebuild and then reads the world rectangles. Expected
 * tops are counted down from the group's top edge while world y runs upwards, so each check
 * converts between the two. Expected values can be derived from padding, spacing and child sizes.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests : UiFixture
{
    private RectTransform Group(Vector2 size)
    {
        // Lower-left at the canvas origin so world x is the distance from the left edge.
        return Rect(Canvas.Transform, "group", Vector2.Zero, Vector2.Zero, Vector2.Zero, size, Vector2.Zero);
    }

    /// <summary>
    /// The child's own size and its preferred size are passed separately, so the result shows which
    /// of the two a group used.
    /// </summary>
    private static RectTransform Child(RectTransform parent, float prefW, float prefH, Vector2 size)
    {
        var c = Rect(parent, "c", V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, size);
        var le = c.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        return c;
    }

    // control w/h, expand w/h, alignment -> per child: left, top, width, height (from the group's top-left)
    public static TheoryData<bool, bool, TextAnchor, float[]> Rows => new()
    {
        { true, true, TextAnchor.UpperLeft, [10, 5, 90, 90, 105, 5, 90, 90, 200, 5, 90, 90] },
        { true, false, TextAnchor.UpperLeft, [10, 5, 50, 30, 65, 5, 50, 30, 120, 5, 50, 30] },
        { true, false, TextAnchor.UpperCenter, [70, 5, 50, 30, 125, 5, 50, 30, 180, 5, 50, 30] },
        { true, false, TextAnchor.LowerRight, [130, 65, 50, 30, 185, 65, 50, 30, 240, 65, 50, 30] },
        { false, true, TextAnchor.UpperLeft, [10, 5, 40, 20, 105, 5, 40, 20, 200, 5, 40, 20] },
        { false, true, TextAnchor.MiddleCenter, [35, 40, 40, 20, 130, 40, 40, 20, 225, 40, 40, 20] },
    };

    /// <summary>
    /// Padding leaves 280 by 90 inside. Expanded and controlled, each child gets (280 - 2 * 5) / 3
    /// = 90 wide. Controlled only, three preferred widths and the gaps take 160, so centring starts
    /// at 10 + 120 / 2 = 70 and right alignment at 130. Expanded but not controlled, a child keeps
    /// 40 by 20 within its 90 slot, and centring puts it 25 further in, at 35.
    /// </summary>
    [Theory, MemberData(nameof(Rows))]
    public void Horizontal_group_places_children(bool control, bool expand, TextAnchor align, float[] expected)
    {
        var g = Group(V(300, 100));
        var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(10, 10, 5, 5);
        h.Spacing = 5;
        // Width and height share one flag in each pair, so every row tests both axes at once.
        h.ChildControlWidth = h.ChildControlHeight = control;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = expand;
        h.ChildAlignment = align;
        var kids = Enumerable.Range(0, 3).Select(_ => Child(g, 50, 30, V(40, 20))).ToArray();
        // Positions are worked out in the rebuild, so it has to come after the last setting and
        // before any rectangle is read.
        UiSystem.Rebuild(force: true);
        // The group's bottom edge is at world y 0, so its top is at its height of 100.
        AssertPlaced(kids, expected, groupTop: 100);
    }

    // A column: padding 4 all round, spacing 2, children preferred 20 tall; the middle one flexible.
    [Theory]
    [InlineData(false, TextAnchor.UpperLeft, new float[] { 4, 4, 92, 20, 4, 26, 92, 20, 4, 48, 92, 20 })]
    [InlineData(true, TextAnchor.UpperLeft, new float[] { 4, 4, 92, 20, 4, 26, 92, 148, 4, 176, 92, 20 })]
    [InlineData(false, TextAnchor.LowerCenter, new float[] { 4, 132, 92, 20, 4, 154, 92, 20, 4, 176, 92, 20 })]
    public void Vertical_group_gives_spare_height_to_flexible_children(bool middleFlexible, TextAnchor align, float[] expected)
    {
        // Padding leaves 92 by 192. The column needs 3 * 20 + 2 * 2 = 64, which leaves 128 spare.
        // A flexible middle child takes it all and becomes 148 tall; without one the spare height
        // stays empty, and lower alignment starts the column at 4 + 128 = 132.
        var g = Group(V(100, 200));
        var v = g.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(4, 4, 4, 4);
        v.Spacing = 2;
        // Must be off, or the children would share the spare height whether or not one is
        // flexible.
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = align;
        var kids = Enumerable.Range(0, 3).Select(_ => Child(g, 10, 20, V(10, 10))).ToArray();
        if (middleFlexible) kids[1].GameObject.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        UiSystem.Rebuild(force: true);
        AssertPlaced(kids, expected, groupTop: 200);
    }

    // constraint, count, start corner, alignment, width -> positions of the 5 children (left, top)
    public static TheoryData<GridConstraint, int, GridCorner, TextAnchor, float[]> Grids => new()
    {
        { GridConstraint.Flexible, 0, GridCorner.UpperLeft, TextAnchor.UpperLeft, [0, 0, 55, 0, 110, 0, 0, 55, 55, 55] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, TextAnchor.UpperLeft, [0, 0, 55, 0, 0, 55, 55, 55, 0, 110] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, TextAnchor.UpperLeft, [55, 0, 0, 0, 55, 55, 0, 55, 55, 110] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, TextAnchor.UpperCenter, [47.5f, 0, 102.5f, 0, 47.5f, 55, 102.5f, 55, 47.5f, 110] },
    };

    /// <summary>
    /// With 50 wide cells and gaps of 5, three columns need 160 and four need 215, so a flexible
    /// grid 200 wide has three. Two columns need 105; centring them leaves 95 / 2 = 47.5 on the
    /// left. An upper right start corner fills each row from the right, but the block of cells
    /// itself stays at the left as the alignment says.
    /// </summary>
    [Theory, MemberData(nameof(Grids))]
    public void Grid_fills_rows_from_its_corner(GridConstraint constraint, int count, GridCorner corner, TextAnchor align, float[] expected)
    {
        var g = Group(V(200, 300));
        var grid = g.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(50, 50);
        grid.Spacing = V(5, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.ChildAlignment = align;
        // The cells start at 10 by 10, so the width of 50 checked below can only come from
        // CellSize.
        var kids = Enumerable.Range(0, 5).Select(_ => Box(g, "cell", Vector2.Zero, V(10, 10))).ToArray();
        UiSystem.Rebuild(force: true);
        for (var i = 0; i < kids.Length; i++)
        {
            var w = kids[i].WorldRect;
            Assert.Equal(expected[i * 2], w.X, 1);
            // 300 is the group's height and so its top edge; subtracting turns an upward y into a
            // distance from the top.
            Assert.Equal(expected[i * 2 + 1], 300 - w.YMax, 1);
            Assert.Equal(50, w.Width, 1);
        }
    }

    /// <summary>
    /// The heights add up as padding 2, then the children, then a gap of 2 between neighbours: 66
    /// for three preferred heights, 22 for one and 21 for three minimum heights.
    /// </summary>
    [Theory]
    [InlineData(FitMode.PreferredSize, 3, 2 + 3 * 20 + 2 * 2)]
    [InlineData(FitMode.PreferredSize, 1, 2 + 20)]
    [InlineData(FitMode.MinSize, 3, 2 + 3 * 5 + 2 * 2)]
    public void Content_size_fitter_takes_the_group_size(FitMode mode, int count, float height)
    {
        var g = Group(V(100, 10));
        var v = g.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(1, 1, 1, 1);
        v.Spacing = 2;
        g.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = mode;
        // The minimum of 5 differs from the preferred 20, so the two fit modes cannot give the
        // same height.
        for (var i = 0; i < count; i++) Child(g, 10, 20, V(10, 10)).GameObject.GetComponent<LayoutElement>()!.MinHeight = 5;
        UiSystem.Rebuild(force: true);
        Assert.Equal(height, g.Size.Y, 1);
    }

    /// <summary>
    /// The ratio is width over height. The box starts at 400 by 100, so width control gives 400 / 2
    /// = 200 high and height control gives 100 * 2 = 200 wide. The last three rows use the 1280 by
    /// 720 canvas: fitting stays inside it, while enveloping covers it and may stick out, here 1280
    /// high.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 400, 200)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200, 100)]
    [InlineData(AspectMode.FitInParent, 2f, 1280, 640)]
    [InlineData(AspectMode.FitInParent, 1f, 720, 720)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 1280, 1280)]
    public void Aspect_ratio_fitter_keeps_the_ratio(AspectMode mode, float ratio, float w, float h)
    {
        var r = Box(Canvas.Transform, "r", Vector2.Zero, V(400, 100));
        var f = r.GameObject.AddComponent<AspectRatioFitter>();
        f.AspectMode = mode;
        f.AspectRatio = ratio;
        UiSystem.Rebuild(force: true);
        Assert.Equal(w, r.Size.X, 1);
        Assert.Equal(h, r.Size.Y, 1);
    }

    // Monospace metrics: a character is size/2 wide, a line is size tall.
    [Theory]
    [InlineData("Hello", 200, 50, 10, 60, 50)]      // one line of 5 chars: 5*s/2 <= 200 and s <= 50 -> 50
    [InlineData("Hello", 50, 100, 10, 60, 20)]      // width limits: 5*s/2 <= 50 -> 20
    [InlineData("aaaa bbbb", 40, 100, 4, 60, 20)]    // wraps to two lines of 4 chars: 2s <= 40 -> 20
    [InlineData("Hello", 10, 10, 12, 60, 12)]       // nothing fits: the minimum
    public void Best_fit_picks_the_largest_size_that_fits(string text, float w, float h, int min, int max, int expected)
    {
        var r = Box(Canvas.Transform, "t", Vector2.Zero, V(w, h));
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = min;
        t.ResizeTextMaxSize = max;
        // No rebuild is forced first: reading the property is enough to get the fitted size.
        Assert.Equal(expected, t.ResolvedFontSize);
    }

    [Fact]
    public void Rich_text_runs_and_escaped_player_text()
    {
        // Only the second part is escaped, before it is joined on. Its tags must come back as
        // plain characters, even the closing noparse tag, which would otherwise be able to end a
        // literal section early.
        var runs = RichText.Parse("a<color=#FF0000>b<b>c</b></color>" + RichText.Escape("<b>x</noparse>y"));
        Assert.Equal(["a", "b", "c", "<b>x</noparse>y"], runs.Select(r => r.Text).ToArray());
        Assert.Equal(Engine.Mathematics.Color.Red, runs[1].Color);
        // The bold tag is nested in the colour tag, so c forms a run of its own.
        Assert.True(runs[2].Bold);
        Assert.False(runs[3].Bold);
    }

    /// <summary>
    /// Reads four numbers for each child: left, top, width and height. The array must hold at least
    /// four times as many values as there are children, or the indexing throws.
    /// </summary>
    private static void AssertPlaced(RectTransform[] kids, float[] expected, float groupTop)
    {
        for (var i = 0; i < kids.Length; i++)
        {
            var w = kids[i].WorldRect;
            Assert.Equal(expected[i * 4], w.X, 1);
            Assert.Equal(expected[i * 4 + 1], groupTop - w.YMax, 1);
            Assert.Equal(expected[i * 4 + 2], w.Width, 1);
            Assert.Equal(expected[i * 4 + 3], w.Height, 1);
        }
    }
}
