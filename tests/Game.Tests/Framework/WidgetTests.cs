/*
 * Checks separate interface widgets: selectors, button groups, grids, link labels, text helpers
 * and rectangle watchers. Each test builds a small object tree and then drives the widget in one
 * of two ways: by calling Step, Advance or Compute with explicit values, or by letting the
 * headless host run whole frames. Listeners append to local lists, so a test can check both the
 * order and the number of events. Loops that wait for a widget to finish have a frame cap, so a
 * widget that never settles fails an assertion instead of hanging the run.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using Utility;
using Utility.UIElements.SlidingGroups;

namespace GameTests.Framework;

public class WidgetTests : GameTest
{
    /// <summary>
    /// Host frames then last as long as the 1/60 s passed to Step by hand, instead of the fixture's
    /// default of 0.02 s.
    /// </summary>
    public WidgetTests() : base(1f / 60f) { }

    private static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true, rect: true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Returns the selector with its content and a log of the element names whose OnSelect fired.
    /// The content starts with one plain child, "first", which has no select events.
    /// </summary>
    private (SwipeSelector Selector, RectTransform Content, List<string> Selected) Swipe(int elements)
    {
        var root = Ui("list");
        var content = Ui("content", root.Transform).RectTransform!;
        Ui("first", content);
        var selected = new List<string>();
        for (var i = 0; i < elements; i++)
        {
            var e = Ui("e" + i, content);
            var name = e.Name;
            e.AddComponent<SelectorElementEvents>().OnSelect.AddListener(() => selected.Add(name));
        }
        var s = root.AddComponent<SwipeSelector>();
        s.contentObject = content;
        // The step must precede the sizing because the containers count as children. With five
        // elements there are eight children, so a width of 700 over 7 gives blocks of 100. One
        // container ends up ahead of "first", which puts element 3 at child index 5.
        s.Step(0.016f); // adds the two empty containers: child count is elements + 3
        // 100 units per block: width / (children - 1).
        content.SizeDelta = new Vector2(100 * (elements + 2), 100);
        return (s, content, selected);
    }

    [Fact]
    public void The_swipe_selector_snaps_to_the_chosen_element_on_a_stepped_clock()
    {
        var (s, content, selected) = Swipe(5);
        Assert.Equal(100f, s.BlockSize);
        // Leaves the selector at 0 without logging a name, so the snap to element 3 below is a
        // real change and the only entry in the log.
        s.SetItem(1, false);
        Assert.Equal(0, s.LastSelected);
        content.AnchoredPosition = new Vector2(260, 0);
        s.SetItem(content.GetChild(5).GameObject, true); // element 3, target 300
        var positions = new List<float>();
        for (var f = 0; f < 40 && s.correcting; f++)
        {
            s.Step(1f / 60f);
            positions.Add(content.AnchoredPosition.X);
        }
        // The first frame only takes the target; then it eases in and lands exactly.
        Assert.Equal(260f, positions[0]);
        Assert.Equal(300f, positions[^1]);
        Assert.Equal(["e3"], selected);
    }

    [Fact]
    public void After_a_drag_it_waits_for_the_list_to_be_still_then_selects_the_nearest()
    {
        var (s, content, selected) = Swipe(5);
        content.AnchoredPosition = new Vector2(180, 0);
        // The event argument is null, so this passes only as long as OnEndDrag does not read it.
        s.OnEndDrag(null!);
        // The content moves before each step, so every step sees a change of one unit and the wait
        // cannot run out. Ten moves take it from 180 to 190.
        for (var f = 0; f < 10; f++)
        {
            content.AnchoredPosition += new Vector2(1, 0); // still moving a unit a frame
            s.Step(1f / 60f);
        }
        Assert.True(s.waitForCorrect);
        Assert.False(s.correcting);
        for (var f = 0; f < 8; f++) s.Step(1f / 60f); // 0.133 s still: more than the wait
        Assert.False(s.waitForCorrect);
        Assert.Equal(2, s.LastSelected); // 190 / 100 rounds to 2; within 25 of it the snap lands at once
        for (var f = 0; f < 60 && s.correcting; f++) s.Step(1f / 60f);
        Assert.Equal(200f, content.AnchoredPosition.X);
        Assert.Equal(["e2"], selected);
    }

    /// <summary>
    /// Four blocks give indexes 0 to 3: 4 wraps to 0 and -1 wraps to 3. The last row asks for the
    /// block already chosen, so no event is expected.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 0, true)]
    [InlineData(2, -1, 3, true)]
    [InlineData(2, 2, 2, false)]
    public void The_carousel_wraps_its_index_and_a_repeated_choice_raises_nothing(int before, int ask, int index, bool raised)
    {
        var ring = new GameObject("ring");
        var content = new GameObject("content");
        content.Transform.SetParent(ring.Transform, false);
        var chosen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var b = new GameObject("b" + i);
            b.Transform.SetParent(content.Transform, false);
            // A for loop has a single variable shared by its lambdas. Without this copy each
            // listener would add 4, the value left after the loop.
            var n = i;
            var c = new Helpers.BoolEventContainer();
            // Only true is recorded, so a false sent to a block that loses the choice does not
            // count as a selection.
            c.action.AddListener(v => { if (v) chosen.Add(n); });
            b.AddComponent<SelectorElementEvents>().OnSelectBool.events.Add(c);
        }
        var k = ring.AddComponent<KaruselMaker>();
        k.content = content.Transform;
        k.Refresh();
        // A full turn shared by four blocks: 360 / 4 = 90 degrees.
        Assert.Equal(90f, k.tempAngle);
        k.SelectBlock(before);
        // Drops the event of the preparatory selection, leaving only what the second request
        // raises.
        chosen.Clear();
        k.SelectBlock(ask);
        Assert.Equal(index, k.CurrentIndex);
        Assert.Equal(raised ? [index] : [], chosen);
    }

    /// <summary>
    /// The angle is divided by the 90-degree step and rounded: 270 gives 3, 100 gives 1.11 and so
    /// 1, and 350 gives 3.89, which rounds to 4 and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(270f, 3)]
    [InlineData(350f, 0)]
    [InlineData(100f, 1)]
    public void The_carousel_finds_its_block_from_the_rings_angle(float angle, int block)
    {
        var ring = new GameObject("ring");
        var content = new GameObject("content");
        content.Transform.SetParent(ring.Transform, false);
        for (var i = 0; i < 4; i++) new GameObject("b" + i).Transform.SetParent(content.Transform, false);
        var k = ring.AddComponent<KaruselMaker>();
        k.content = content.Transform;
        k.Refresh();
        ring.Transform.LocalEulerAngles = new Vector3(0, angle, 0);
        k.ChangeIndexFromAngle();
        Assert.Equal(block, k.CurrentIndex);
    }

    /// <summary>
    /// Three buttons accept indexes 0 to 2. A stored 5 or -1 presses nothing, and neither does a
    /// missing value: the last row writes no preference, so its 2 is never used.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(5, false, true)]
    [InlineData(-1, false, true)]
    [InlineData(2, false, false)]
    public void A_button_group_presses_its_stored_choice_when_shown(int stored, bool pressed, bool store)
    {
        if (store) Preferences.SetInt("ButtonsGroup.tabs", stored);
        // Kept inactive until the key and the buttons are in place, because the stored choice is
        // read and pressed on activation.
        var go = new GameObject("group", false, rect: true);
        var clicks = new List<int>();
        var group = go.AddComponent<ButtonsGroup>();
        group.isSavedData = true;
        group.savedKey = "tabs";
        for (var i = 0; i < 3; i++)
        {
            var b = Ui("b" + i, go.Transform).AddComponent<Button>();
            var n = i;
            b.OnClick.AddListener(() => clicks.Add(n));
            group.Groups.Add(new ButtonsGroup.ButtonClass { button = b });
        }
        go.SetActive(true);
        Assert.Equal(pressed ? [stored] : [], clicks);
        Host.RunFrames(1);
        // Stands in for a user's press; the group itself must write index 2. Switching it off and
        // on again then proves that the new value is read back and pressed.
        group.Groups[2].button!.OnClick.Invoke();
        Assert.Equal(2, Preferences.GetInt("ButtonsGroup.tabs"));
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(2, clicks[^1]);
    }

    [Fact]
    public void A_grid_fits_its_columns_and_autoscales_to_its_children()
    {
        var go = Ui("grid");
        var grid = go.AddComponent<GridLayoutPro>();
        grid.constraints = new Vector2(3, 1);
        grid.spacing = new Vector2(10, 0);
        grid.AutoSpacing = Autosp.none;
        grid.GridsizeAxis = Gridsizeaxis.horizontal;
        // Two gaps of 10 lie between three columns, so (330 - 20) / 3 = 103.33 is the fitted
        // width. The horizontal axis alone is fitted, so the given height of 80 stays.
        var r = grid.Compute(330, 100, new Vector2(50, 80), GridConstraint.FixedColumnCount, 0, null)!.Value;
        Assert.Equal(310f / 3f, r.CellSize.X, 3);
        Assert.Equal(80f, r.CellSize.Y);
        Assert.Equal(10f, r.Spacing.X);
        // With this flag set, the spacing of 10 comes back as 5.
        grid.outspacing[0] = true;
        Assert.Equal(5f, grid.Compute(330, 100, Vector2.Zero, GridConstraint.FixedColumnCount, 0, null)!.Value.Spacing.X);

        grid.autoscaleTarget = Ui("target").RectTransform;
        grid.constraints = new Vector2(3, 3);
        // Seven children in three columns need three rows, so the target size is three cells plus
        // spacing in both directions. The cell comes from a second identical call, so the test
        // checks how the two results relate, not a fixed number.
        var auto = grid.Compute(330, 330, Vector2.Zero, GridConstraint.FixedColumnCount, 7, null)!.Value.AutoscaleSize!.Value;
        var cell = grid.Compute(330, 330, Vector2.Zero, GridConstraint.FixedColumnCount, 7, null)!.Value.CellSize;
        Assert.Equal(new Vector2((cell.X + 10) * 3, (cell.Y + 0) * 3), auto);

        // Less than one whole column cannot be laid out, and Compute answers null instead of a
        // size.
        grid.constraints = new Vector2(0.5f, 1);
        Assert.Null(grid.Compute(330, 100, Vector2.Zero, GridConstraint.FixedColumnCount, 0, null));
    }

    /// <summary>
    /// Both tags must be present and in order. With a tag missing or the pair reversed, Parse
    /// returns null, which the null-conditional reads below turn into the expected nulls.
    /// </summary>
    [Theory]
    [InlineData("see <href>https://vorn.example/help</href> now", "https://vorn.example/help", "see https://vorn.example/help now")]
    [InlineData("no link here", null, null)]
    [InlineData("</href>backwards<href>", null, null)]
    [InlineData("only <href>open", null, null)]
    public void A_link_label_finds_its_link_only_between_both_tags(string text, string? link, string? plain)
    {
        var found = HrefText.Parse(text);
        Assert.Equal(link, found?.Link);
        Assert.Equal(plain, found?.Plain);
    }

    [Fact]
    public void A_link_label_colours_its_link_and_gets_a_tap_area_over_it()
    {
        var canvas = Ui("canvas");
        canvas.AddComponent<Canvas>();
        var label = Ui("label", canvas.Transform);
        label.RectTransform!.SizeDelta = new Vector2(400, 40);
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "read <href>https://vorn.example</href>";
        var href = label.AddComponent<HrefText>();
        href.activeColor = new Engine.Mathematics.Color(0, 0, 1, 1);
        Host.RunFrames(1);
        Assert.Equal("read <color=\"#0000FFFF\">https://vorn.example</color>", text.Value);
        // The area's position counts from the centre of the 400-wide label, so half of that is
        // taken off: 50 - 200 = -150. The tags add nothing to the measured width, and the height
        // of 20 matches the font size.
        var area = label.Transform.Find(HrefText.AreaName)!.GetComponent<RectTransform>()!;
        // The monospace measure gives 10 units a character: "read " is 50 wide, the link 200.
        Assert.Equal(new Vector2(50 - 200, 0), area.AnchoredPosition);
        Assert.Equal(new Vector2(200, 20), area.SizeDelta);
    }

    [Fact]
    public void Regression_the_account_id_label_never_shows_the_whole_device_id()
    {
        var id = "0f8fad5b-d9cb-469f-a165-70867728950e";
        var shown = Helpers.GetDeviceIDToText.Shown(id);
        // The first eight characters may be shown. The next check looks for the remainder as one
        // piece, which leaves the rest of the label's format free.
        Assert.StartsWith("0f8fad5b", shown);
        Assert.DoesNotContain(id[8..], shown);
    }

    [Fact]
    public void Text_helpers_strike_through_hide_zero_and_shuffle_from_the_end()
    {
        // The combining stroke U+0336 follows each character it crosses out, so two letters become
        // four characters.
        Assert.Equal("a\u0336b\u0336", Helpers.RuntimeTextStyleChanging.StrikeThrough("ab"));
        var label = Ui("n").AddComponent<Text>();
        label.Value = "old";
        // Zero hides the label and leaves its old text in place; a later non-zero value writes the
        // text and shows the label again.
        Utility.Extensions.UIExtensions.GenerateValue(label, 0);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal("old", label.Value);
        Utility.Extensions.UIExtensions.GenerateValue(label, 2);
        Assert.Equal(("2", true), (label.Value, label.GameObject.ActiveSelf));

        // Two generators with the same seed yield the same numbers, so the expected order can be
        // computed by repeating the walk below.
        Utility.Extensions.CollectionsExtensions.rng = new Random(7);
        var list = new List<int> { 1, 2, 3, 4, 5 };
        Utility.Extensions.CollectionsExtensions.Shuffle(list);
        var r = new Random(7);
        var expected = new List<int> { 1, 2, 3, 4, 5 };
        // Each round draws k from 0 to n - 1 before n drops, then swaps that item with the last of
        // the unshuffled part. Drawing after the decrement would give another order.
        for (var n = expected.Count; n > 1;)
        {
            var k = r.Next(n);
            n--;
            (expected[k], expected[n]) = (expected[n], expected[k]);
        }
        Assert.Equal(expected, list);
    }

    [Fact]
    public void The_scrolling_texture_wraps_after_two_seconds_at_speed_five()
    {
        var img = Ui("raw").AddComponent<RawImage>();
        var anim = img.GameObject.AddComponent<RawImageSliderAnimation>();
        var steps = 0;
        // Progress is also 0 at the start, so it has to be tested after the first step; a while
        // loop would end at once.
        do { anim.Advance(1f / 60f); steps++; } while (anim.progress != 0f && steps < 500);
        // Two seconds of frames, give or take the last one's rounding.
        Assert.InRange(steps, 120, 121);
        // The offset moves with the animation, so it is zeroed here and only the size is compared.
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, 1, 1), img.UvRect with { X = 0, Y = 0 });
    }

    private sealed class Watcher : RectChangesListenerBase
    {
        public readonly List<string> reports = [];
        public override void OnRectUpdated(string? changeType) => reports.Add(changeType!);
    }

    [Fact]
    public void A_watcher_reports_each_non_zero_value_once_in_order_and_an_unchanged_rotation_never_again()
    {
        var go = Ui("watched");
        go.RectTransform!.SizeDelta = new Vector2(100, 50);
        var w = go.AddComponent<Watcher>();
        Host.RunFrames(1);
        // Rotation is absent because it is still zero, and zero values are not reported.
        Assert.Equal(["rect", "pivot", "anchorMin", "anchorMax", "scale"], w.reports);
        w.reports.Clear();
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // Three frames but one report: the angle differs from the remembered one only in the first
        // of them.
        Host.RunFrames(3);
        Assert.Equal(["rotation"], w.reports);
    }

    /// <summary>
    /// Vertical takes one over the count, so 4 children give 0.25; horizontal takes the count
    /// itself, so 2 active ones give 2. A count of zero gives 0 instead of a division by zero, and
    /// the screen kind ignores both counts.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioController.ControllType.FromChildCount, AspectRatioController.Axis.Vertical, 4, 2, 0.25f)]
    [InlineData(AspectRatioController.ControllType.FromChildCount, AspectRatioController.Axis.Vertical, 0, 0, 0f)]
    [InlineData(AspectRatioController.ControllType.FromActiveChildCount, AspectRatioController.Axis.Vertical, 3, 0, 0f)]
    [InlineData(AspectRatioController.ControllType.FromActiveChildCount, AspectRatioController.Axis.Horizontall, 3, 2, 2f)]
    [InlineData(AspectRatioController.ControllType.FronScreenRatio, AspectRatioController.Axis.Vertical, 0, 0, 1280f / 720f)]
    public void The_aspect_driver_takes_its_ratio_from_children_or_the_screen(AspectRatioController.ControllType kind, AspectRatioController.Axis axis, int children, int active, float ratio) =>
        Assert.Equal(ratio, AspectRatioController.RatioFor(kind, axis, children, active, 1280, 720), 4);
}
