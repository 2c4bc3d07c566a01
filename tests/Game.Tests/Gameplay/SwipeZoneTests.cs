/*
 * Checks how CameraSwipeController turns finger touches into down, drag, hold and up events of
 * screen zones. The Zone helper adds a zone to the controller and makes its events write to a
 * shared list, while Touch and Lift send one finger change and run one frame, so each call is one
 * step of input. Tests compare the list after such steps. The order in which zones are added
 * matters, as do their blocking lists, because both decide which zone gets a touch.
 */
using System.Numerics;
using CharacterModule;
using Engine.InputSystem;
using Engine.Objects;
using Engine.UI;
using static CharacterModule.CameraSwipeController;

namespace GameTests.Gameplay;

/// <summary>Swipe zones on a 1280x720 overlay: thresholds, ownership, blocking and clearing.</summary>
public sealed class SwipeZoneTests : MovementFixture
{
    private readonly Canvas canvas;
    private readonly CameraSwipeController swipe;
    private readonly List<string> events = [];

    public SwipeZoneTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        canvas = new GameObject("canvas", true, rect: true).AddComponent<Canvas>();
        swipe = Source<CameraSwipeController>(new GameObject("swipe"), VariableType.CameraLook);
        // A finger must travel 20 pixels from where it was pressed before its movement counts as a
        // drag.
        swipe.dragMagnitude = new Vector2(20, 20);
    }

    /// <summary>A zone over the screen rectangle from (x0, y0) to (x1, y1), recording its events.</summary>
    private InputZone Zone(string id, float x0, float y0, float x1, float y1)
    {
        var go = new GameObject(id, true, rect: true);
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.RectTransform!;
        // With anchors and pivot at zero, the anchored position is the zone's lower corner in
        // screen pixels and the size is the plain difference of the corners.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x0, y0);
        rt.SizeDelta = new Vector2(x1 - x0, y1 - y0);
        var zone = new InputZone { id = id, zone = rt };
        zone.onDown.AddListener(p => events.Add($"{id} down {p.X},{p.Y}"));
        zone.onUp.AddListener(p => events.Add($"{id} up {p.X},{p.Y}"));
        zone.onDrag.AddListener(d => events.Add($"{id} drag {d.X},{d.Y}"));
        zone.onHoldAfterDrag.AddListener(() => events.Add($"{id} hold"));
        swipe.inputZones.Add(zone);
        return zone;
    }

    private void Touch(int finger, float x, float y, bool down = false)
    {
        if (down) Sim.TouchDown(finger, new Vector2(x, y));
        else Sim.TouchMove(finger, new Vector2(x, y));
        Frames(1);
    }

    private void Lift(int finger)
    {
        Sim.TouchUp(finger);
        Frames(1);
    }

    [Fact]
    public void A_drag_counts_from_the_drag_distance_and_then_stays_a_drag()
    {
        Zone("look", 0, 0, 640, 720);
        Touch(0, 100, 100, down: true);
        // Only 10 pixels from the press, so nothing is reported yet.
        Touch(0, 110, 100);
        Assert.Equal(["look down 100,100"], events);
        // Reaches 20 pixels from the press and starts the drag. The event carries the step since
        // the last frame, 120 - 110 = 10, not the whole distance.
        Touch(0, 120, 100);
        Touch(0, 121, 100);
        // Back within 5 pixels of the press, but a drag once begun goes on, with 105 - 121 = -16.
        Touch(0, 105, 100);
        Assert.Equal(["look down 100,100", "look drag 10,0", "look drag 1,0", "look drag -16,0"], events);
    }

    [Fact]
    public void Short_drag_deltas_are_holding_and_filters_limit_the_rest()
    {
        var zone = Zone("look", 0, 0, 640, 720);
        zone.holdMagnitude = 2f;
        zone.dragFilter.x = new Utility.Filter { active = true, filterInfo = Utility.FilterInfo.less, value = 2 };
        Touch(0, 100, 100, down: true);
        // The step of 25 is above the hold limit, and the filter cuts it to 2. The next step of 1
        // lies below holdMagnitude and is reported as a hold instead.
        Touch(0, 125, 100);
        Touch(0, 126, 100);
        Assert.Equal(["look down 100,100", "look drag 2,0", "look hold"], events);
    }

    /// <summary>
    /// The filter kind names the side that may pass. With a value of 2, less turns 5 into 2 and
    /// keeps 1, more raises 1 to 2, and equals or an inactive filter leaves 5 alone.
    /// </summary>
    [Theory]
    [InlineData(Utility.FilterInfo.less, true, 5f, 2f)]
    [InlineData(Utility.FilterInfo.less, true, 1f, 1f)]
    [InlineData(Utility.FilterInfo.more, true, 1f, 2f)]
    [InlineData(Utility.FilterInfo.equals, true, 5f, 5f)]
    [InlineData(Utility.FilterInfo.less, false, 5f, 5f)]
    public void Filter_table(Utility.FilterInfo info, bool active, float data, float expected) =>
        Assert.Equal(expected, new Utility.Filter { active = active, filterInfo = info, value = 2 }.FilterData(data));

    [Fact]
    public void A_pressed_zone_blocks_its_blocking_zones_until_its_finger_lifts()
    {
        var b = Zone("b", 640, 0, 1280, 720);
        var a = Zone("a", 0, 0, 640, 720);
        a.blockingZones = [b.zone!];
        Touch(0, 100, 100, down: true);
        // The second finger lands in b while a is held, so b must not report it. After both
        // fingers lift, the same touch is accepted.
        Touch(1, 900, 100, down: true);
        Assert.DoesNotContain(events, e => e.StartsWith("b down"));
        Lift(1);
        Lift(0);
        events.Clear();
        Touch(1, 900, 100, down: true);
        Assert.Contains("b down 900,100", events);
    }

    [Fact]
    public void Later_zones_take_a_touch_first_and_edges_count()
    {
        var back = Zone("back", 0, 0, 1280, 720);
        var front = Zone("front", 0, 0, 100, 100);
        front.blockingZones = [back.zone!];
        // The point is the far corner of front and also lies inside back. Front was added later
        // and is asked first; its block then keeps back from taking the same touch.
        Touch(0, 100, 100, down: true);
        Assert.Equal(["front down 100,100"], events);
    }

    [Fact]
    public void When_all_fingers_leave_every_zone_gets_up_at_zero_then_touches_clean()
    {
        Zone("a", 0, 0, 640, 720);
        Zone("b", 640, 0, 1280, 720);
        swipe.onTouchesClean.AddListener(() => events.Add("clean"));
        Touch(0, 100, 100, down: true);
        Lift(0);
        Frames(1);
        // The finger's own release reports its last position. Once no finger is left, each zone
        // gets an up at zero, the last added first and even if it was never pressed, and then the
        // clean event follows.
        Assert.Equal(["a down 100,100", "a up 100,100", "b up 0,0", "a up 0,0", "clean"], events);
    }

    [Fact]
    public void Set_zone_enabled_switches_new_touches_and_ignores_unknown_ids_and_bad_text()
    {
        Zone("look", 0, 0, 640, 720);
        // The value is read without regard to case. The unknown id in the next call changes
        // nothing, and the call without a value logs the error checked at the end.
        swipe.SetZoneEnabled("look/FALSE");
        swipe.SetZoneEnabled("nothing/true");
        swipe.SetZoneEnabled("look");
        Touch(0, 100, 100, down: true);
        Assert.Empty(events);
        Lift(0);
        Frames(1);
        events.Clear();
        swipe.SetZoneEnabled("look/true");
        Touch(0, 100, 100, down: true);
        Assert.Equal(["look down 100,100"], events);
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("SetZoneEnabled"));
    }

    [Fact]
    public void A_second_finger_takes_over_a_pressed_zone()
    {
        Zone("look", 0, 0, 640, 720);
        Touch(0, 100, 100, down: true);
        Touch(1, 300, 300, down: true);
        events.Clear();
        // The first finger has lost the zone, so neither its move nor its lift is reported.
        Touch(0, 150, 100);
        Lift(0);
        Assert.Empty(events);
        // The drag is measured from the second finger's own press at 300, so 340 is far enough and
        // gives 40.
        Touch(1, 340, 300);
        Assert.Equal(["look drag 40,0"], events);
    }

    [Fact]
    public void Regression_a_cancelled_press_does_not_leave_its_blocks_behind_for_good()
    {
        var b = Zone("b", 640, 0, 1280, 720);
        var a = Zone("a", 0, 0, 640, 720);
        a.blockingZones = [b.zone!];
        Touch(0, 100, 100, down: true);
        // A cancel ends the press without a normal lift, and it too must release the zones that
        // the press had blocked.
        Sim.TouchCancel(0);
        Frames(3);
        events.Clear();
        Touch(1, 900, 100, down: true);
        Assert.Contains("b down 900,100", events);
    }

    [Fact]
    public void Regression_pressing_a_zone_twice_blocks_once()
    {
        var b = Zone("b", 640, 0, 1280, 720);
        var a = Zone("a", 0, 0, 640, 720);
        a.blockingZones = [b.zone!];
        Touch(0, 100, 100, down: true);
        Touch(1, 200, 100, down: true);
        Lift(1);
        Lift(0);
        // The list is static and so shared by all zones. An entry added twice but removed once
        // would remain here and keep b blocked.
        Assert.Empty(InputZone.blockedZones);
    }

    [Fact]
    public void Drags_feed_the_camera_look_through_the_input_map()
    {
        var zone = Zone("look", 0, 0, 1280, 720);
        zone.onDrag.AddListener(swipe.SetTemp);
        var input = new GameObject("character").AddComponent<CharacterInputController>();
        // The axes are swapped on the way in: a drag of 30 to the right and 10 down arrives as X
        // -10 and Y 30.
        input.inputContainers = [new CharacterInputController.InputContainer { variableType = VariableType.CameraLook, JoystickXValueTo = CharacterInputController.AxType.Y, JoystickYValueTo = CharacterInputController.AxType.X }];
        Touch(0, 100, 100, down: true);
        Touch(0, 130, 90);
        Assert.Equal(new Vector3(-10, 30, 0), input.variables[VariableType.CameraLook]);
    }
}
