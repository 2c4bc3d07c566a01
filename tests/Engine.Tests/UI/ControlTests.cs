/*
 * Drives UI controls the way a user would: tests build a control on the fixture's Canvas, feed it
 * pointer positions, clicks or keys, and read the resulting value. Pointer with true holds the
 * button down at a point and with false releases it, so a drag is a press followed by more held
 * positions. Keyboard input is set in Input.Keys and takes effect when Frames runs.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class ControlTests : UiFixture
{
    /// <summary>
    /// A Box placed at Vector2.Zero on the canvas has its middle here, so a click at this point
    /// hits it.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private (ScrollRect Scroll, RectTransform Content) List(MovementType type, float contentHeight)
    {
        var view = Box(Canvas.Transform, "view", Vector2.Zero, V(200, 100));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        // The content hangs from the top edge of the view: y 0 shows its top, and a positive y
        // moves it up. At 300 high in a view of 100, it has 200 to travel.
        var content = Rect(view, "content", V(0, 1), V(1, 1), Vector2.Zero, V(0, contentHeight), V(0.5f, 1));
        var s = view.GameObject.AddComponent<ScrollRect>();
        s.Content = content;
        s.Horizontal = false;
        s.MovementType = type;
        // With inertia on, the content could drift on after the release and miss the expected
        // positions.
        s.Inertia = false;
        return (s, content);
    }

    // movement type, drag dy -> content y after release and settling, normalized position
    [Theory]
    [InlineData(MovementType.Clamped, 50f, 50f, 0.75f)]
    [InlineData(MovementType.Clamped, 500f, 200f, 0f)]
    [InlineData(MovementType.Clamped, -80f, 0f, 1f)]
    [InlineData(MovementType.Elastic, 500f, 200f, 0f)]
    [InlineData(MovementType.Elastic, -80f, 0f, 1f)]
    [InlineData(MovementType.Unrestricted, -80f, -80f, 1.4f)]
    public void Scroll_rect_clamps_and_reports_its_position(MovementType type, float dy, float y, float normalized)
    {
        var (s, content) = List(type, 300);
        Pointer(Centre, true);
        for (var i = 1; i <= 10; i++) Pointer(Centre + V(0, dy * i / 10), true);
        Pointer(Centre + V(0, dy), false);
        // The frames give elastic content time to spring back to the edge. The normalized position
        // is 1 - y / 200, so 50 gives 0.75 and the unrestricted -80 gives 1.4.
        Frames(120);
        Assert.Equal(y, content.AnchoredPosition.Y, 0.6f);
        Assert.Equal(normalized, s.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Elastic_content_can_be_pulled_past_the_edge_while_held()
    {
        var (_, content) = List(MovementType.Elastic, 300);
        Pointer(Centre, true);
        Pointer(Centre + V(0, -60), true);
        // The pointer moved 60, but the content must lag behind it while still passing the edge at
        // 0.
        Assert.InRange(content.AnchoredPosition.Y, -59f, -1f);
    }

    [Theory]
    [InlineData(0f, 200f)]
    [InlineData(0.5f, 100f)]
    [InlineData(1f, 0f)]
    public void Setting_the_normalized_position_moves_the_content(float n, float y)
    {
        var (s, content) = List(MovementType.Clamped, 300);
        var bar = Box(Canvas.Transform, "bar", V(150, 0), V(20, 100));
        var sb = bar.GameObject.AddComponent<Scrollbar>();
        sb.Direction = SliderDirection.BottomToTop;
        s.VerticalScrollbar = sb;
        s.VerticalNormalizedPosition = n;
        Assert.Equal(y, content.AnchoredPosition.Y, 1);
        Assert.Equal(n, sb.Value, 2);
        // The handle covers the visible share of the content, 100 of 300.
        Assert.Equal(1f / 3f, sb.Size, 2);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var group = Canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // Centres at -120, 0 and 120 and a width of 100 keep the toggles apart, so a click 120
            // right of Centre hits the third.
            var rt = Box(Canvas.Transform, "t" + i, V(i * 120 - 120, 0), V(100, 100));
            rt.GameObject.AddComponent<Image>();
            var t = rt.GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        toggles[0].IsOn = true;
        Click(Centre + V(120, 0));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn).ToArray());
        Click(Centre + V(120, 0));   // switching the last one off is not allowed
        Assert.True(toggles[2].IsOn);
    }

    /// <summary>
    /// On a width of 200, x -50 lies 50 from the left edge, a quarter; right to left that is 0.75.
    /// At 500 the value stays at 1.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, -50f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, -50f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 500f, 1f)]
    public void Slider_follows_the_pointer(SliderDirection dir, float x, float expected)
    {
        var rt = Box(Canvas.Transform, "s", Vector2.Zero, V(200, 20));
        rt.GameObject.AddComponent<Image>();
        var s = rt.GameObject.AddComponent<Slider>();
        s.Direction = dir;
        var fill = Rect(rt, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        s.FillRect = fill;
        // The press lands on the slider; the drag that follows counts even beyond its edge.
        Pointer(Centre + V(-90, 0), true);
        Pointer(Centre + V(x, 0), true);
        Assert.Equal(expected, s.Value, 3);
        // The fill grows from the side where the value starts: for right to left its left anchor
        // moves to 1 - 0.75 = 0.25, otherwise its right anchor moves to the value.
        Assert.Equal(dir == SliderDirection.RightToLeft ? 1 - expected : expected, dir == SliderDirection.RightToLeft ? fill.AnchorMin.X : fill.AnchorMax.X, 3);
    }

    [Fact]
    public void Dropdown_opens_picks_and_closes()
    {
        var rt = Box(Canvas.Transform, "dd", Vector2.Zero, V(200, 30));
        rt.GameObject.AddComponent<Image>();
        var d = rt.GameObject.AddComponent<Dropdown>();
        d.AddOptions(["Low", "Medium", "High"]);
        var picked = -1;
        d.OnValueChanged.AddListener(v => picked = v);
        Click(Centre);
        Assert.True(d.IsExpanded);
        Frames();
        var third = d.Items[2].GetComponent<RectTransform>()!.WorldRect.Center;
        Click(third);
        Assert.Equal(2, picked);
        Assert.False(d.IsExpanded);
        Click(Centre);
        Click(V(10, 700));   // the blocker closes it
        Assert.False(d.IsExpanded);
        // Closing without a pick keeps the earlier choice.
        Assert.Equal(2, d.Value);
    }

    // content type, limit, typed -> value
    [Theory]
    [InlineData(ContentType.Standard, 0, "héllo <b>", "héllo <b>")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c1", "abc1")]
    public void Input_field_filters_what_is_typed(ContentType type, int limit, string typed, string expected)
    {
        var rt = Box(Canvas.Transform, "in", Vector2.Zero, V(200, 30));
        rt.GameObject.AddComponent<Image>();
        var f = rt.GameObject.AddComponent<InputField>();
        f.ContentType = type;
        // 0 means no limit, as the nine characters of the first case show. In the number types a
        // minus counts only in front, and a second point is dropped.
        f.CharacterLimit = limit;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        Click(Centre);
        Assert.True(f.IsFocused);
        Input.Keys = UiKeys.None with { Typed = typed };
        Frames();
        Assert.Equal(expected, f.Value);
        // Starting again from UiKeys.None drops the typed text of the step before, so it isn't
        // entered a second time along with Backspace.
        Input.Keys = UiKeys.None with { Backspace = true };
        Frames();
        Assert.Equal(expected[..^1], f.Value);
        Input.Keys = UiKeys.None with { Submit = true };
        Frames();
        Assert.Equal([expected[..^1]], ended);
    }

    /// <summary>
    /// The offset is divided by the Range of 50 and limited to 1: 25 gives 0.5 and -100 gives -1,
    /// while (30, 40) is exactly 50 long and gives (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, -1f)]
    [InlineData(30f, 40f, 0.6f, 0.8f)]
    public void Joystick_reads_minus_one_to_one(float dx, float dy, float h, float v)
    {
        var rt = Box(Canvas.Transform, "stick", Vector2.Zero, V(200, 200));
        rt.GameObject.AddComponent<Image>();
        var j = rt.GameObject.AddComponent<OnScreenJoystick>();
        j.Range = 50;
        Pointer(Centre, true);
        Pointer(Centre + V(dx, dy), true);
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        Pointer(Centre + V(dx, dy), false);
        // The stick returns to zero on release, though the pointer is still off centre.
        Assert.Equal(Vector2.Zero, j.Value);
    }
}
