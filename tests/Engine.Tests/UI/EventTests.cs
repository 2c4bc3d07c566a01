/*
 * Checks which objects pointer input reaches and in what order the events come. Each test places
 * boxes on the fixture's canvas, changes the fake pointers and runs frames, then compares the
 * strings an EventLog gathered, a click count or the selected object. Boxes sit at the screen's
 * centre unless a test moves them, so overlap, masks and parents decide who is hit.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records every pointer event an object gets.</summary>
public sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Kept in order of delivery, so a test can compare the whole sequence and not only what is in
    /// it.
    /// </summary>
    public readonly List<string> Events = [];
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnScroll(PointerEventData e) => Events.Add("scroll");
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests
/// set static state on EventSystem and UiSystem.
/// </summary>
[Collection("Engine")]
public sealed class EventTests : UiFixture
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The Image gives the box a graphic for the pointer to hit, and the log on the same object
    /// receives what lands there.
    /// </summary>
    private EventLog Target(Transform parent, string name, Vector2 size)
    {
        var rt = Box(parent, name, Vector2.Zero, size);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<EventLog>();
    }

    [Fact]
    public void A_click_reaches_the_front_most_target_only()
    {
        var back = Target(Canvas.Transform, "back", V(200, 200));
        // Both boxes cover the centre. The one added later lies in front and takes the whole
        // sequence, so the back one does not even get an enter.
        var front = Target(Canvas.Transform, "front", V(100, 100));
        Click(Centre);
        Assert.Equal(["enter", "down", "up", "click"], front.Events);
        Assert.Empty(back.Events);
    }

    [Theory]
    [InlineData(true, "front")]
    [InlineData(false, "back")]
    public void A_canvas_group_that_does_not_block_lets_the_click_through(bool blocks, string expected)
    {
        var back = Target(Canvas.Transform, "back", V(200, 200));
        var front = Target(Canvas.Transform, "front", V(100, 100));
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;
        Click(Centre);
        // Back is looked at first, so the answer is "front" only when back got no click.
        var clicked = back.Events.Contains("click") ? "back" : front.Events.Contains("click") ? "front" : "none";
        Assert.Equal(expected, clicked);
    }

    [Fact]
    public void A_click_goes_to_the_nearest_handler_above_the_hit()
    {
        var button = Box(Canvas.Transform, "button", Vector2.Zero, V(200, 60));
        button.GameObject.AddComponent<Image>();
        var b = button.GameObject.AddComponent<Button>();
        // The label covers the button at the centre and has no click handler of its own, so the
        // hit on it has to climb to its parent.
        var label = Box(button, "label", Vector2.Zero, V(100, 30));
        label.GameObject.AddComponent<Image>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Click(Centre);
        Assert.Equal(1, clicks);
        b.Interactable = false;
        Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_delivers_begin_drag_and_end_once_and_no_click()
    {
        var t = Target(Canvas.Transform, "t", V(300, 300));
        // The move to 20 crosses the threshold and gives begin and drag in one frame; the move to
        // 40 gives just another drag. The release is at the same point, so it adds no drag, and
        // after a drag it gives up and end without a click.
        Pointer(Centre, true);
        Pointer(Centre + V(4, 0), true);   // under the threshold: no drag yet
        Pointer(Centre + V(20, 0), true);
        Pointer(Centre + V(40, 0), true);
        Pointer(Centre + V(40, 0), false);
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "end"], t.Events);
    }

    [Fact]
    public void The_global_switch_stops_every_event()
    {
        var t = Target(Canvas.Transform, "t", V(300, 300));
        EventSystem.Enabled = false;
        Click(Centre);
        Pointer(Centre, true);
        Pointer(Centre + V(50, 0), true);
        // Released while the switch is still off, so the click further down starts from a fresh
        // press.
        Pointer(Centre + V(50, 0), false, scroll: V(0, 1));
        Assert.Empty(t.Events);
        EventSystem.Enabled = true;
        Click(Centre);
        Assert.Contains("click", t.Events);
    }

    [Fact]
    public void Switching_off_mid_drag_ends_the_drag()
    {
        var t = Target(Canvas.Transform, "t", V(300, 300));
        Pointer(Centre, true);
        Pointer(Centre + V(30, 0), true);
        EventSystem.Enabled = false;
        // The pointer is still held in this frame, so up, end and exit come from the switch and
        // not from a release. No click is among them.
        Frames();
        Assert.Equal(["enter", "down", "begin", "drag", "up", "end", "exit"], t.Events);
    }

    [Theory]
    [InlineData(0, true)]      // inside the mask
    [InlineData(150, false)]   // outside the mask, though inside the control
    public void A_masked_out_control_is_not_hit(float x, bool hit)
    {
        var view = Box(Canvas.Transform, "view", Vector2.Zero, V(200, 200));
        view.GameObject.AddComponent<RectMask>();
        // The mask spans x 540 to 740 and the item 440 to 840. An offset of 150 lands at 790, on
        // the item but past the mask.
        var item = Target(view, "item", V(400, 50));
        Click(Centre + V(x, 0));
        Assert.Equal(hit, item.Events.Contains("click"));
    }

    [Fact]
    public void Each_touch_is_its_own_pointer()
    {
        var left = Target(Canvas.Transform, "left", V(100, 100));
        left.Transform.GetComponent<RectTransform>()!.AnchoredPosition = V(-300, 0);
        var right = Target(Canvas.Transform, "right", V(100, 100));
        right.Transform.GetComponent<RectTransform>()!.AnchoredPosition = V(300, 0);
        // Set directly so that both presses fall in the same frame; Pointer would run frames after
        // each one.
        Input.Pointers[1] = new PointerState(1, Centre + V(-300, 0), true);
        Input.Pointers[2] = new PointerState(2, Centre + V(300, 0), true);
        Frames();
        // A pointer that vanishes counts as released and gone, hence the exit after the click.
        // Pointer 2 stays down and unmoved, so its box hears nothing new.
        Input.Pointers.Remove(1);   // finger lifted
        Frames();
        Assert.Equal(["enter", "down", "up", "click", "exit"], left.Events);
        Assert.Equal(["enter", "down"], right.Events);
    }

    [Fact]
    public void Pressing_selects_and_pressing_nothing_deselects()
    {
        var button = Box(Canvas.Transform, "b", Vector2.Zero, V(100, 100));
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>();
        Click(Centre);
        Assert.Equal(button.GameObject, EventSystem.Selected);
        // The button spans x 590 to 690, so this press lands on nothing and clears the selection.
        Click(V(5, 5));
        Assert.Null(EventSystem.Selected);
    }
}
