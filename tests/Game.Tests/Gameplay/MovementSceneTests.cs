/*
 * Plays whole movement scenarios on a character and checks the speeds, state names and positions
 * that result. A test builds its scene with Floor and Box, takes a settled character from Ready,
 * feeds keys or mouse moves into Sim, and advances time with Frames or Until before reading the
 * character. The scene has to stand before Ready is called, because Ready waits for ground contact
 * and fails without it. Several expected values are worked out from the acceleration table and the
 * frame time of 1/60 second, so a change to either one moves them.
 */
using System.Numerics;
using CharacterModule;
using DataManagingSystem;
using Engine.InputSystem;
using Engine.Mathematics;
using Gameplay;

namespace GameTests.Gameplay;

/// <summary>Scripted play on the headless host with the engine's physics: boxes, a capsule, the key map.</summary>
public sealed class MovementSceneTests : MovementFixture
{
    /// <summary>
    /// Returns only after ground contact within 60 frames, so a test never begins with a character
    /// that is still falling from its spawn point.
    /// </summary>
    private Character Ready(Vector3? feet = null, Action<CharacterModule.Vorn.VornCharacterManager>? tune = null, float yaw = 0f)
    {
        Devices();
        var c = Spawn(feet ?? Vector3.Zero, tune, yaw);
        Assert.True(Until(() => c.Manager.IsGrounded, 60), "lands after the spawn snap");
        // Ten frames beyond the first contact let the landing finish before a test reads a
        // position or presses a key.
        Frames(10);
        return c;
    }

    [Fact]
    public void Spawn_snap_then_push_out_stands_on_the_floor_without_falling_through()
    {
        Floor();
        var c = Ready(new Vector3(0, 3f, 0));
        Frames(30);
        Assert.True(c.Manager.IsGrounded);
        // Position lies one unit above the feet, so taking 1 off gives the foot height, which must
        // be close to the floor at 0.
        Assert.InRange(c.Position.Y - 1f, -0.02f, 0.12f);
        Assert.Equal("idle", c.Mooving);
    }

    [Fact]
    public void Hold_forward_runs_at_the_plain_speed_then_the_table_raises_it()
    {
        Floor();
        var c = Ready();
        Sim.Press(Key.W);
        Frames(3);
        // Three frames at 2 units per second squared add 3 × 2 / 60 = 0.1 to the plain speed of 8.
        Assert.InRange(c.Speed, 8f, 8.2f);
        // With the three frames above this makes 63, or 1.05 seconds. The speed needs one second
        // from 8 to 10, so it ends at the border or just past it.
        Frames(60);
        // Two units per second squared below the border of 10.
        Assert.InRange(c.Speed, 9.9f, 10.2f);
        Assert.Equal("run", c.Mooving);
        Assert.True(c.Position.Z > 8f, $"z {c.Position.Z}");
        Assert.Equal(10f, c.States.updateParameters["forward_velocity"], 0.3f);
    }

    [Fact]
    public void Hold_forward_and_jump_keeps_the_speed_through_the_air_and_lands_cleanly()
    {
        Floor();
        var c = Ready();
        Sim.Press(Key.W);
        Frames(60);
        Sim.Press(Key.Space);
        Assert.True(Until(() => !c.Manager.IsGrounded, 10), "takes off");
        // Space goes up as soon as the ground is left; held down, it would start another jump on
        // landing and "run" would not follow.
        Sim.Release(Key.Space);
        // The state of a frame is chosen before its move, so the air shows from the next frame.
        Frames(1);
        Assert.Equal("jump", c.Mooving);
        var takeOff = c.Speed;
        Assert.True(Until(() => c.Manager.velocity.Y < 0f, 60));
        // Past the top of the arc the state name changes from "jump" to "landing", while the
        // character is still in the air.
        Assert.Equal("landing", c.Mooving);
        Assert.True(Until(() => c.Manager.IsGrounded, 120), "until landed");
        Assert.True(c.Speed >= takeOff, $"speed kept: {c.Speed} after {takeOff}");
        Assert.InRange(c.Position.Y - 1f, -0.02f, 0.12f);
        Frames(1);
        Assert.Equal("run", c.Mooving);
    }

    [Fact]
    public void Chained_jumps_with_space_held_build_speed_by_the_table()
    {
        Floor();
        var c = Ready();
        Sim.Press(Key.W);
        Sim.Press(Key.Space);
        Frames(60 * 6);
        // 8, then +2/s to 10 after a second, then +1/s: about 15 after six seconds.
        Assert.InRange(c.Speed, 14.5f, 15.2f);
        // About 9 units in the first second and 12.5 × 5 = 62.5 in the next five make some 71, so
        // 60 leaves room for the jumps.
        Assert.True(c.Position.Z > 60f, $"z {c.Position.Z}");
    }

    [Fact]
    public void Turning_in_the_air_carries_the_speed_into_the_new_heading()
    {
        Floor();
        var c = Ready();
        Sim.Press(Key.W);
        Frames(30);
        Sim.Tap(Key.Space);
        Assert.True(Until(() => !c.Manager.IsGrounded, 10));
        var speed = c.Speed;
        // Look right by 90 degrees: the mouse feeds the yaw through the camera rig.
        for (var i = 0; i < 10; i++)
        {
            // Ten equal turns of 9 degrees. Dividing by 0.15 and 0.5 undoes the two factors
            // between mouse movement and yaw: 9 / 0.15 / 0.5 = 120 mouse units a frame.
            Sim.MoveMouseBy(new Vector2(90f / 10f / 0.15f / 0.5f, 0));
            Frames(1);
        }
        Assert.Equal(90f, c.Root.Transform.EulerAngles.Y, 1f);
        Assert.Equal("rotating", c.States.GetState(StatesController.StateType.Reactions));
        // The parameter holds the turn of the last frame, 9 degrees, and not the 90 degrees turned
        // in all.
        Assert.Equal(9f, c.States.updateParameters["rotate_direction"], 0.1f);
        // Two frames without mouse movement end the "rotating" reaction. At a yaw of 90 forward is
        // +x, so the speed must now sit in X with almost nothing left in Z.
        Frames(2);
        var v = c.Manager.velocity;
        Assert.True(v.X > speed * 0.95f && MathF.Abs(v.Z) < 0.5f, $"velocity {v}");
        Assert.Equal("none", c.States.GetState(StatesController.StateType.Reactions));
    }

    [Fact]
    public void Strafing_in_the_air_moves_sideways_without_losing_forward_speed()
    {
        Floor();
        var c = Ready();
        Sim.Press(Key.W);
        Frames(30);
        Sim.Tap(Key.Space);
        Assert.True(Until(() => !c.Manager.IsGrounded, 10));
        Sim.Press(Key.D);
        Frames(5);
        // The sideways input is kept with the opposite sign: D gives -6 in tempVelocity and about
        // +6 in the velocity that moves the character.
        Assert.Equal(-6f, c.Manager.tempVelocity.X, 0.01f);
        Assert.True(c.Manager.velocity.X > 5.9f, $"{c.Manager.velocity}");
        Assert.True(c.Speed > 8f);
        Sim.Release(Key.W);
        Sim.Press(Key.S);
        Frames(5);
        // Once forward was pushed in the air, pulling back cannot turn the speed backwards.
        Assert.True(c.Speed >= 0f, $"speed {c.Speed}");
    }

    /// <summary>
    /// The factor is the share of speed kept at a contact: 0.6 when the wall is met head on, 0.8
    /// when it is turned by 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(45f, 0.8f)]
    public void Running_into_a_wall_cuts_the_speed_at_each_contact(float wallYaw, float factor)
    {
        // A frame of one simulation step, so each frame shows one contact.
        UseFrameTime(1f / 120f);
        Floor();
        Box(new Vector3(0, 2, 6), new Vector3(20, 4, 1), Rotations.Euler(0, wallYaw, 0), name: "wall");
        var c = Ready();
        Sim.Press(Key.W);
        var before = 0f;
        // The condition also records: it stores the speed of each frame without side contact, so
        // before ends up as the speed one step ahead of the hit.
        Assert.True(Until(() =>
        {
            if (c.Capsule.CollisionFlags.HasFlag(Engine.Physics.CollisionFlags.Sides)) return true;
            before = c.Speed;
            return false;
        }, 120), "reaches the wall");
        // The move that met the wall: this step's accelerated speed (2 units/s² below 10), cut once.
        Assert.Equal((before + 2f / 120f) * factor, c.Speed, 0.05f);
        if (wallYaw != 0f) return;
        // Pressed against it: the plain speed comes back below 90 % and is cut again every step.
        Frames(10);
        // 8 × 0.6 = 4.8, and the value holds from step to step instead of shrinking towards zero.
        Assert.Equal(8f * factor, c.Speed, 0.01f);
    }

    [Fact]
    public void Brake_slows_the_forward_speed_by_the_table_and_never_below_zero()
    {
        Floor();
        var c = Ready(tune: m => m.minBrakeDeceleration = 6f);
        Sim.Press(Key.W);
        Frames(120);
        var speed = c.Speed;
        Sim.Release(Key.W);
        Sim.Press(Key.LeftShift);
        // Half a second at 6 units per second squared takes 3 off the speed, which the range below
        // encloses.
        Frames(30);
        Assert.InRange(c.Speed, speed - 3.2f, speed - 2.5f);
        // Five more seconds could take off 30, far more than is left, so an exact zero shows that
        // braking stops there.
        Frames(300);
        Assert.Equal(0f, c.Speed);
    }

    /// <summary>
    /// A floor of 0 counts as not set and leaves the row of -2 in force, which raises the speed by
    /// 2 per second. A floor of 6 overrules the row and lowers it by 6 per second.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(6f, -6f)]
    public void Brake_uses_the_table_row_as_it_stands_unless_a_least_deceleration_is_set(float floor, float perSecond)
    {
        // A negative row: braking by the table alone speeds the character up, as the row says.
        Floor();
        var c = Ready(tune: m =>
        {
            m.acelerationSteps = Steps((0, -2));
            m.minBrakeDeceleration = floor;
        });
        Sim.Press(Key.W);
        Frames(30);
        Sim.Release(Key.W);
        Sim.Press(Key.LeftShift);
        // One frame lets the released W and the pressed shift take effect before the starting
        // speed is read.
        Frames(1);
        var speed = c.Speed;
        Frames(30);
        // Thirty frames are half a second, so the change is +1 in the first case and -3 in the
        // second.
        Assert.Equal(speed + perSecond * 0.5f, c.Speed, 0.05f);
    }

    [Fact]
    public void Walking_off_a_ledge_calls_freefall_once_and_falls()
    {
        Floor(-3f);
        // The top lies at y = 0 and the edge at z = 3, with the floor three units below.
        Box(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6), name: "ledge");
        var c = Ready();
        Sim.Press(Key.W);
        Assert.True(Until(() => !c.Manager.IsGrounded, 120), "leaves the ledge");
        // Walking off must not add a jump or a stored downward speed; 0.2 leaves room for one
        // frame of gravity, 10 / 60 ≈ 0.17.
        Assert.Equal(0f, c.Manager.velocity.Y, 0.2f);
        Assert.False(c.Manager.jumpWasForced);
        Assert.True(Until(() => c.Manager.IsGrounded, 120), "lands below");
        Assert.InRange(c.Position.Y - 1f, -3.02f, -2.88f);
    }

    [Fact]
    public void A_too_steep_slope_rolls_the_character_down_and_refuses_the_jump()
    {
        Floor(-10f);
        // On an ordinary layer 50 degrees is too steep to stand on. The contact still counts as
        // grounded, so Ready succeeds, but the state becomes "rolling".
        Box(new Vector3(0, 0, 0), new Vector3(10, 1, 20), Tilt(-50f), name: "steep");
        var c = Ready(new Vector3(0, 3f, 0));
        var start = c.Position;
        // Space stays down for all 20 frames, so a jump is asked for throughout and not just once.
        Sim.Press(Key.Space);
        Frames(20);
        Assert.Equal("rolling", c.Mooving);
        Assert.True(c.Manager.rollingVelocity.Length() > 0.1f);
        Assert.True(c.Position.Y < start.Y - 0.2f, $"slides down: {c.Position} from {start}");
        Assert.True(c.Manager.velocity.Y <= 0.01f, "no jump on rolling ground");
    }

    [Fact]
    public void On_a_surf_ramp_the_slope_limit_is_the_surf_limit_and_nothing_rolls()
    {
        Floor(-10f);
        Box(new Vector3(0, 0, 0), new Vector3(10, 1, 20), Tilt(-55f), layer: SurfLayer, name: "surf");
        var c = Ready(new Vector3(0, 3f, 0));
        Sim.Press(Key.W);
        Frames(5);
        Assert.Equal(SurfState.surfing, c.Manager.lastSurfState);
        // The limit of 60 lies above the ramp's 55 degrees, so the ramp carries the character
        // where the ordinary 50-degree slope made it roll.
        Assert.Equal(60f, c.Capsule.SlopeLimit);
        Assert.Equal(Vector3.Zero, c.Manager.rollingVelocity);
        Assert.Equal("surfing", c.Mooving);
        Sim.Release(Key.W);
        Frames(2);
        Assert.Equal(0f, c.Speed);
    }

    [Fact]
    public void Leaving_a_surf_ramp_over_its_top_edge_throws_the_character_up_by_the_climb_speed()
    {
        Floor();
        // A 55-degree ramp rising towards +z with a free top edge about 2.5 above the floor.
        Box(new Vector3(0, 1.2f, 5f), new Vector3(10, 0.4f, 3f), Tilt(-55f), layer: SurfLayer, name: "surf");
        // Around its centre the ramp reaches 1.5 × cos 55° ≈ 0.86 in z, so its foot is near z =
        // 4.1 and starting at z = 1 leaves a run-up.
        var c = Ready(new Vector3(0, 0, 1f));
        Sim.Press(Key.W);
        Assert.True(Until(() => c.Manager.lastSurfState == SurfState.surfing, 120), "reaches the ramp");
        Assert.True(Until(() => !c.Manager.IsGrounded && c.Manager.lastMoovingSurface is null, 120), "leaves over the top");
        Assert.True(c.Manager.lastSurfVelocity > 1f, $"climbed at {c.Manager.lastSurfVelocity}");
        // The throw equals the last climb speed but is capped at 10: a climb at 7 gives 7, one at
        // 12 gives 10. The lower bound below allows for one frame of gravity.
        var expected = MathF.Min(c.Manager.lastSurfVelocity, 10f);
        // The throw is given in the frame the contact is dropped, then gravity takes over.
        Assert.InRange(c.Manager.velocity.Y, expected - 10f / 60f - 0.01f, expected + 0.01f);
    }

    [Fact]
    public void A_platform_carries_the_character_from_its_second_frame()
    {
        Floor(-5f);
        var platform = Box(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6), name: "platform");
        var c = Ready();
        Frames(5);
        var before = c.Position;
        for (var i = 0; i < 10; i++)
        {
            platform.Transform.Position += new Vector3(0.05f, 0, 0);
            Frames(1);
        }
        // The platform moves 10 × 0.05 = 0.5. A character that misses the first step covers 0.45,
        // and the range accepts both.
        Assert.InRange(c.Position.X - before.X, 0.4f, 0.55f);
        Assert.True(c.Manager.IsGrounded);
    }

    [Fact]
    public void A_push_fades_by_the_frame_time_before_each_move()
    {
        Floor();
        var c = Ready();
        c.Manager.AddForce(new Vector3(0, 0, 6f));
        Frames(1);
        // Each frame multiplies the push by 1 - 1/60: 6 becomes 5.9, then about 5.80.
        Assert.Equal(6f * 59f / 60f, c.Manager.externalVelocity.Z, 0.001f);
        Frames(1);
        Assert.Equal(6f * (59f / 60f) * (59f / 60f), c.Manager.externalVelocity.Z, 0.001f);
    }

    [Fact]
    public void A_deactivated_character_hangs_still()
    {
        Floor(-5f);
        var c = Ready();
        c.Manager.activated = false;
        Frames(1);
        var p = c.Position;
        Sim.Press(Key.W);
        Frames(30);
        Assert.Equal(p, c.Position);
        var fired = new List<bool>();
        var e = new Helpers.BoolEventContainer();
        e.action.AddListener(fired.Add);
        c.Manager.onActivate.events.Add(e);
        c.Manager.Activate(true);
        Frames(30);
        Assert.Equal([true], fired);
        // W has been held since before the reactivation, so switching the character on is enough
        // to make it run.
        Assert.True(c.Position.Z > p.Z);
    }

    [Fact]
    public void The_speed_binding_carries_the_forward_input_speed()
    {
        Floor();
        var display = new Engine.Objects.GameObject("speed").AddComponent<SpeedText>();
        display.id = CharacterManager.SpeedBinding;
        display.text = display.GameObject.AddComponent<Engine.Rendering.ScreenText>();
        display.format = "{0:0.0}";
        var c = Ready();
        Sim.Press(Key.W);
        Frames(10);
        // The invariant culture fixes the decimal point, so the comparison does not depend on the
        // machine's language settings.
        Assert.Equal(c.Speed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), display.text.Text);
        // Ten frames at 2 units per second squared bring the speed from 8 to about 8.3.
        Assert.StartsWith("8.", display.text.Text);
    }
}
