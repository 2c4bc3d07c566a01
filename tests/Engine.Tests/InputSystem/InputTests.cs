/*
 * Feeds a simulated device to the static Input facade and checks what a game would read from it
 * frame by frame. The pattern is the same throughout: change the simulated device, run frames so
 * that Input takes the change in, then query Input. Edges such as key down, typed text and mouse
 * movement belong to one frame, while held keys and sticks carry on until they are changed. The
 * constructor resets Input and installs the simulator, and Dispose resets it again, since this
 * state is shared with other tests.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Tests.Core;

namespace Engine.Tests.InputSystem;

[Collection("Engine")]
public sealed class InputTests : EngineFixture
{
    private readonly SimulatedInput sim = new();

    public InputTests()
    {
        // The reset comes first so that keys or axis values left by another test are gone before
        // the simulator is connected.
        Input.Reset();
        Input.UseBackend(sim);
    }

    public override void Dispose()
    {
        // Clears the state tied to this test's simulator before the base fixture tears down the
        // engine.
        Input.Reset();
        base.Dispose();
    }

    // Per frame: what the script does before the frame, then (down, held, up) seen during it.
    public static TheoryData<string, string> KeyScripts => new()
    {
        { "press,-,-,release,-", "DH-,-H-,-H-,--U,---" },
        { "tap,-", "DH-,--U" },
        { "press,release,press", "DH-,--U,DH-" },
    };

    [Theory]
    [MemberData(nameof(KeyScripts))]
    public void Key_down_held_and_up_follow_the_frames(string script, string expected)
    {
        var seen = new List<string>();
        foreach (var step in script.Split(','))
        {
            if (step == "press") sim.Press(Key.W);
            if (step == "release") sim.Release(Key.W);
            // A tap goes down and up before the frame runs. Both edges must still be seen, so the
            // expected text has the press in one frame and the release in the next.
            if (step == "tap") sim.Tap(Key.W);
            Frames();
            // Gives three characters per frame, for example DH- in the frame of the press, -H-
            // while the key is held and --U in the frame of the release.
            seen.Add($"{(Input.GetKeyDown(Key.W) ? 'D' : '-')}{(Input.GetKey(Key.W) ? 'H' : '-')}{(Input.GetKeyUp(Key.W) ? 'U' : '-')}");
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void Mouse_acts_as_finger_zero_through_every_phase()
    {
        sim.MoveMouseTo(new Vector2(100, 50));
        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        // Runs one action and one frame, then notes the touch if there is one. A frame without a
        // touch adds nothing, so the empty last step proves that the finger is gone after Ended.
        void Step(Action act)
        {
            act();
            Frames();
            Assert.True(Input.TouchCount <= 1);
            if (Input.TouchCount == 1)
            {
                var t = Input.GetTouch(0);
                Assert.Equal(0, t.FingerId);
                seen.Add((t.Phase, t.Position, t.DeltaPosition));
            }
        }

        Step(() => sim.Press(MouseButton.Left));
        Step(() => { });
        // The move from (100, 50) to (110, 45) must show as a delta of (10, -5) in this frame
        // only; the release after it reports zero.
        Step(() => sim.MoveMouseTo(new Vector2(110, 45)));
        Step(() => sim.Release(MouseButton.Left));
        Step(() => { });

        Assert.Equal(
            [
                (TouchPhase.Began, new Vector2(100, 50), Vector2.Zero),
                (TouchPhase.Stationary, new Vector2(100, 50), Vector2.Zero),
                (TouchPhase.Moved, new Vector2(110, 45), new Vector2(10, -5)),
                (TouchPhase.Ended, new Vector2(110, 45), Vector2.Zero),
            ],
            seen);
        Assert.False(Input.TouchFromScreen);
    }

    [Fact]
    public void Real_fingers_replace_the_mouse_and_can_be_canceled()
    {
        // The pressed mouse button would count as finger 0 by itself. With real touches present it
        // must drop out, leaving only ids 3 and 7.
        sim.Press(MouseButton.Left);
        sim.TouchDown(3, new Vector2(5, 5));
        sim.TouchDown(7, new Vector2(9, 9));
        Frames();
        Assert.True(Input.TouchFromScreen);
        Assert.Equal([3, 7], Input.Touches.Select(t => t.FingerId));
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        sim.TouchCancel(7);
        Frames();
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Canceled], Input.Touches.Select(t => t.Phase));

        // A canceled finger is listed for one frame with that phase, so that a game can react, and
        // is gone in the next.
        Frames();
        Assert.Equal([3], Input.Touches.Select(t => t.FingerId));
    }

    /// <summary>
    /// Keys held, then the expected horizontal and vertical values. Letters and arrows feed the
    /// same axes, and opposite keys cancel out to 0.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyAxes => new()
    {
        { [], 0f, 0f },
        { [Key.D], 1f, 0f },
        { [Key.LeftArrow], -1f, 0f },
        { [Key.A, Key.D], 0f, 0f },
        { [Key.W, Key.RightArrow], 1f, 1f },
        { [Key.S], 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(KeyAxes))]
    public void Horizontal_and_vertical_read_from_keys(Key[] keys, float horizontal, float vertical)
    {
        foreach (var k in keys) sim.Press(k);
        Frames();
        // The raw value jumps to its target in the first frame; only the smoothed one takes time.
        Assert.Equal(horizontal, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, Input.GetAxisRaw("Vertical"));

        // Smoothed values arrive at the same place given time (3 units per second).
        Frames(30);
        Assert.Equal(horizontal, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(vertical, Input.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void Smoothed_axis_eases_in_and_snaps_on_reversal()
    {
        sim.Press(Key.D);
        Frames(6);
        var partial = Input.GetAxis("Horizontal");
        // At 3 units per second and frames of a sixtieth of a second, six frames give about 0.3.
        Assert.InRange(partial, 0.2f, 0.4f);

        sim.Release(Key.D);
        sim.Press(Key.A);
        Frames();
        // Reversal restarts from zero, so one frame gives about -0.05. Easing back from 0.3 would
        // still be positive here.
        Assert.InRange(Input.GetAxis("Horizontal"), -0.1f, -0.01f);
    }

    /// <summary>
    /// Raw stick value, then the value expected from the axis: 0.1 and -0.19 lie inside the dead
    /// zone and read as 0, while full deflection still reaches 1 or -1.
    /// </summary>
    public static TheoryData<float, float> StickValues => new()
    {
        { 0.1f, 0f },
        { -0.19f, 0f },
        { 1f, 1f },
        { -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(StickValues))]
    public void Stick_reads_past_its_dead_zone(float raw, float expected)
    {
        sim.SetAxis(GamepadAxis.LeftX, raw);
        sim.SetAxis(GamepadAxis.RightY, raw);
        Frames();
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(expected, Input.GetAxisRaw("Right Y"), 4);
        // The gamepad query returns the stick as it is, without the dead zone.
        Assert.Equal(raw, Input.GetGamepadAxis(GamepadAxis.LeftX));
    }

    [Fact]
    public void Mouse_axes_are_movement_times_sensitivity_for_one_frame()
    {
        sim.MoveMouseBy(new Vector2(20, -10));
        Frames();
        // A movement of 20 reads as 2 and -10 as -1, a sensitivity of 0.1. There is no frame time
        // in it, and the value falls to 0 in the next frame without movement.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Frames();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Buttons_back_key_any_key_and_typed_text()
    {
        sim.Press(GamepadButton.South);
        sim.Press(Key.Escape);
        sim.Type("hé");
        Frames();
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        Assert.True(Input.BackKeyDown);
        Assert.True(Input.AnyKeyDown);
        Assert.Equal("hé", Input.InputString);

        // Nothing was released, so the second frame still has keys held, but the down edges and
        // the typed text are used up.
        Frames();
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.False(Input.BackKeyDown);
        Assert.False(Input.AnyKeyDown);
        Assert.True(Input.AnyKey);
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void Unknown_axis_name_is_refused() =>
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Sideways"));

    [Fact]
    public void While_a_text_box_has_the_keyboard_only_escape_reaches_the_game_and_the_box_still_reads_every_key()
    {
        Input.TextEntryActive = true;
        sim.Press(Key.W);
        sim.Press(Key.Escape);
        sim.Press(Key.Enter);
        Frames();
        Assert.False(Input.GetKey(Key.W));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        // Escape is let through so that the game can still react to it during typing, while W is
        // hidden from both the key and the axis queries.
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetTextKeyDown(Key.Enter));

        // The Enter that ended the typing is not a fresh press for the game; its next one is.
        Input.TextEntryActive = false;
        Frames();
        Assert.False(Input.GetKey(Key.Enter));
        Assert.False(Input.GetKey(Key.W));
        // Enter was held when typing ended, so it stays hidden until it is let go; only the
        // release makes the next press count as a new one.
        sim.Release(Key.Enter);
        Frames();
        sim.Press(Key.Enter);
        Frames();
        Assert.True(Input.GetKeyDown(Key.Enter));
    }
}
