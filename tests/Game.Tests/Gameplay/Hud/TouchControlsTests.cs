/*
 * Plays the on-screen controls from input to result: touches, mouse moves and keys are set on Sim,
 * frames are run, and the player's position, yaw or speed is read back. The constructor fixes the
 * screen size and the UI's input source before a test calls Launch, which starts the map and shows
 * the controls. Bounds and Centre then look the controls up by name to give points to press, Drag
 * plays a whole press, walk, hold and lift from such a point, and Turned measures the yaw change
 * between two readings.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using GameTests.Gameplay.Flow;

namespace GameTests.Gameplay.Hud;

/// <summary>The touch controls of the in-map HUD, driven with simulated fingers and the mouse on a 1280x720 screen.</summary>
public sealed class TouchControlsTests : MapFixture
{
    public TouchControlsTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = new InputSystemSource();
    }

    /// <summary>Launches the map on a device that has been touched, so the on-screen controls are up.</summary>
    private new GameObject Launch(string id = MapId)
    {
        var player = base.Launch(id);
        Engine.Scenes.Finder.First<global::Gameplay.TouchControls>()!.Show(true);
        Host.RunFrames(1);
        return player;
    }

    private static Vector2 Centre(string name)
    {
        var b = Bounds(name);
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }

    private float Yaw => Player.Transform.EulerAngles.Y;

    /// <summary>
    /// Signed shortest turn in degrees, from -180 up to but not including 180, so crossing the
    /// 0/360 seam does not read as a near full turn. From 350 to 10: -340 + 540 = 200, minus 180
    /// gives 20.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>Puts the finger (touch id, or the mouse as finger 0 when null) down, walks it by <paramref name="by"/> in steps, holds, lifts.</summary>
    private void Drag(int? finger, Vector2 at, Vector2 by, int steps = 10, int hold = 0)
    {
        if (finger is { } f) Sim.TouchDown(f, at);
        else
        {
            Sim.MoveMouseTo(at);
            Sim.Press(MouseButton.Left);
        }
        // The press gets a frame of its own at the starting point, before the pointer begins to
        // move.
        Host.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            // Each point is worked out from the start, not from the previous one, so the last step
            // lands exactly on at + by.
            var p = at + by * i / steps;
            if (finger is { } g) Sim.TouchMove(g, p);
            else Sim.MoveMouseTo(p);
            Host.RunFrames(1);
        }
        Host.RunFrames(hold);
        if (finger is { } h) Sim.TouchUp(h);
        else Sim.Release(MouseButton.Left);
        Host.RunFrames(1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(null)]
    public void Dragging_the_stick_forward_runs_the_character_forward(int? finger)
    {
        Launch();
        if (finger is null)
        {
            // The mouse stands in for a finger only with the cursor free, so mouse look must not take it.
            Engine.Scenes.Finder.First<ExternalInputManagement.ExternalInputInitializer>()!.lockCursor = false;
            Input.CursorLocked = false;
        }
        var start = Player.Transform.Position;
        var forward = Player.Transform.Forward;
        // The stick is pushed 16 units a frame for 5 frames, then kept there for 60 so the
        // character has time to run before the finger lifts.
        Drag(finger, Centre("Move stick"), new Vector2(0, 80), steps: 5, hold: 60);
        var moved = Player.Transform.Position - start;
        // Projecting the movement onto the starting forward direction keeps sideways drift or a
        // drop from passing as a run.
        Assert.True(Vector3.Dot(moved, forward) > 2f, $"moved {moved}");
        Assert.Equal(Vector2.Zero, GameObject.Find("Move stick")!.GetComponent<OnScreenJoystick>()!.Value);
    }

    [Fact]
    public void A_tap_on_jump_jumps_once()
    {
        Launch();
        var ground = Player.Transform.Position.Y;
        var top = ground;
        Sim.TouchDown(1, Centre("Jump"));
        Host.RunFrames(1);
        Sim.TouchUp(1);
        // The height is sampled after every frame, because the peak falls somewhere inside the
        // jump and a single later reading would miss it.
        for (var i = 0; i < 40; i++)
        {
            Host.RunFrames(1);
            top = MathF.Max(top, Player.Transform.Position.Y);
        }
        Assert.True(top - ground > 0.5f, $"rose {top - ground}");
        Host.RunFrames(120);
        Assert.InRange(Player.Transform.Position.Y - ground, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData("Look zone right", 1)]
    [InlineData("Look zone left", 1)]
    [InlineData("Look zone right", null)]
    public void A_swipe_turns_the_camera_the_way_moving_the_mouse_does(string zone, int? finger)
    {
        Launch();
        // The pointer is brought over first: that move alone is mouse look.
        Sim.MoveMouseTo(Centre(zone));
        Host.RunFrames(2);
        var before = Yaw;
        Drag(finger, Centre(zone), new Vector2(160, 0));
        var swiped = Turned(before, Yaw);
        Assert.True(MathF.Abs(swiped) > 10f, $"turned {swiped}");

        // The swipe's turn is already stored; these frames keep any remainder of it out of the
        // second baseline.
        Host.RunFrames(5);
        before = Yaw;
        for (var i = 0; i < 10; i++)
        {
            Sim.MoveMouseBy(new Vector2(16, 0));
            Host.RunFrames(1);
        }
        // Both gestures cover 160 units in 10 steps, but only the direction is compared, so swipe
        // and mouse may turn by different amounts.
        Assert.Equal(MathF.Sign(Turned(before, Yaw)), MathF.Sign(swiped));
    }

    [Fact]
    public void Holding_brake_stops_the_run_and_letting_go_runs_on()
    {
        Launch();
        var manager = Player.GetComponent<CharacterModule.Vorn.VornCharacterManager>()!;
        Sim.Press(Key.W);
        Host.RunFrames(40);
        // Proves the character is running first, otherwise the standstill under the brake would
        // show nothing. W stays down to the end, which is why speed returns once the finger lifts.
        Assert.True(manager.tempVelocity.Z > 3f, $"runs at {manager.tempVelocity.Z}");
        Sim.TouchDown(1, Centre("Brake"));
        Host.RunFrames(70);
        Assert.InRange(manager.tempVelocity.Z, 0f, 0.01f);
        Sim.TouchUp(1);
        Host.RunFrames(20);
        Assert.True(manager.tempVelocity.Z > 1f, $"runs on at {manager.tempVelocity.Z}");
    }

    [Fact]
    public void A_press_on_the_stick_or_jump_does_not_turn_the_camera()
    {
        Launch();
        var before = Yaw;
        Drag(1, Centre("Move stick"), new Vector2(60, 60), hold: 5);
        Drag(2, Centre("Jump"), new Vector2(-40, 40));
        Assert.InRange(Turned(before, Yaw), -0.5f, 0.5f);
    }

    [Fact]
    public void Clicking_resume_does_not_read_the_pointer_jump_of_locking_the_cursor_as_a_swipe()
    {
        Launch();
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Input.CursorLocked);
        // Taken before the click, so the final check covers the press, the release, the locking
        // and the pointer jump together.
        var before = Yaw;
        // A press on the panel never takes the cursor; the click closes it and play takes the cursor back.
        Sim.MoveMouseTo(Centre("Resume"));
        Sim.Press(MouseButton.Left);
        Host.RunFrames(1);
        Assert.False(Input.CursorLocked);
        Sim.Release(MouseButton.Left);
        Host.RunFrames(2);
        Assert.True(Input.CursorLocked);
        // Locking puts the pointer somewhere else.
        Sim.MoveMouseTo(new Vector2(900, 560));
        Host.RunFrames(2);
        Assert.InRange(Turned(before, Yaw), -0.5f, 0.5f);
    }

    [Fact]
    public void The_touch_controls_keep_clear_of_the_timer_and_speed_displays()
    {
        Launch();
        var shown = new[] { "Timer panel", "Speed panel" }.Select(Bounds).ToArray();
        foreach (var name in new[] { "Move stick", "Jump", "Brake", "Look zone left", "Look zone right" })
            foreach (var other in shown)
                Assert.False(Bounds(name).Overlaps(other), $"{name} covers {other}");
    }

    /// <summary>
    /// Builds the rectangle from two opposite world corners, 0 and 2, which fits only an element
    /// that is not rotated. An unknown name fails here with a null reference.
    /// </summary>
    private static Rect Bounds(string name)
    {
        var c = GameObject.Find(name)!.RectTransform!.GetWorldCorners();
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
