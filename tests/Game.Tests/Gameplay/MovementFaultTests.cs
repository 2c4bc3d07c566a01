/*
 * Runs a character through small box worlds, one movement situation per test, and checks what the
 * simulation makes of it. Geometry comes before the character, because Ready and SpawnShipped both
 * assert a landing. Ready gives the hand-built character, while the jump-tap, facing and teleport
 * tests use the shipped prefab. Keys are then held or tapped on Sim, and tests that look for brief
 * events sample through EveryStep, since such an event can begin and end between two frames. A
 * watcher that returns false throughout makes EveryStep run its full time.
 */
using System.Numerics;
using CharacterModule;
using CharacterModule.Vorn;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Runtime;

namespace GameTests.Gameplay;

/// <summary>Small fixtures for faults of the movement, each at two frame rates.</summary>
public sealed class MovementFaultTests : MovementFixture
{
    /// <summary>
    /// Needs ground under the feet beforehand. It allows about one second of frames for the landing
    /// (60 at 1/60 s), then 0.2 s more so that the landing has settled before a test reads
    /// positions or presses keys.
    /// </summary>
    private Character Ready(float frame, Vector3? feet = null, Action<VornCharacterManager>? tune = null)
    {
        UseFrameTime(frame);
        Devices();
        var c = Spawn(feet ?? Vector3.Zero, tune);
        Assert.True(Until(() => c.Manager.IsGrounded, (int)(1f / frame)), "lands after the spawn snap");
        Seconds(0.2f);
        return c;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_surf_face_steeper_than_the_surf_limit_rolls_the_character_down_instead_of_holding_it(float frame)
    {
        Floor(-20f);
        // A 70-degree wall on the surf layer, like the one above the surf map's first ramp.
        Box(new Vector3(0, -5f, 0), new Vector3(10, 1, 30), Tilt(-70f), layer: SurfLayer, name: "steep surf");
        var c = Ready(frame, new Vector3(0, 0.5f, -1.5f));
        var start = c.Position;
        var rolled = false;
        EveryStep(() =>
        {
            // One sighting of the state in any step is enough. Returning false keeps the run going
            // for the full half second, which the distance check below relies on.
            rolled |= c.Mooving == "rolling";
            return false;
        }, 0.5f);
        Assert.True(rolled, "rolls on it");
        // It crept at 0.15 units/s; rolling slides it down at g·sin²θ.
        Assert.True(start.Y - c.Position.Y > 0.5f, $"slides down: {c.Position} from {start}");
        Assert.True(c.Manager.rollingVelocity.Length() > 1f);
    }

    [Theory]
    [InlineData(10f, 1f / 30f)]
    [InlineData(30f, 1f / 60f)]
    [InlineData(30f, 1f / 30f)]
    [InlineData(40f, 1f / 144f)]
    [InlineData(44f, 1f / 60f)]
    public void Walking_down_a_walkable_slope_keeps_the_ground(float degrees, float frame)
    {
        Floor(-40f);
        // A long ramp falling away towards +z, its top surface through the origin.
        var n = Vector3.Transform(Vector3.UnitY, Tilt(degrees));
        var tan = MathF.Tan(degrees * Mathf.Deg2Rad);
        // The top face's centre lies at z = 10 on the plane y = -z·tan θ, at y = -5.77 for 30
        // degrees. Going back half the thickness along the normal gives the box centre.
        Box(new Vector3(0, -10f * tan, 10f) - n * 0.5f, new Vector3(10, 1, 60), Tilt(degrees), name: "ramp");
        // At z = -5 that plane is 5·tan θ high, so the feet start 0.3 above the ramp.
        var c = Ready(frame, new Vector3(0, 5f * tan + 0.3f, -5f));
        Sim.Press(Key.W);
        int steps = 0, grounded = 0;
        var gap = 0f;
        EveryStep(() =>
        {
            steps++;
            if (c.Manager.IsGrounded) grounded++;
            var p = c.Position;
            // Height of the ramp plane straight below the character, solved from n·p = 0. The root
            // sits 1 above the feet, hence the p.Y - 1 in the gap.
            var surface = -(n.Z * p.Z) / n.Y;
            gap = MathF.Max(gap, p.Y - 1f - surface);
            return false;
        }, 1.5f);
        Assert.True(c.Position.Z > 5f, $"walked down to {c.Position}");
        // A single step without ground fails this, however well the walk ends.
        Assert.True(grounded == steps, $"grounded in {grounded} of {steps} steps");
        // Standing on a slope the capsule's lowest point is r(1/cos θ − 1) above it.
        Assert.InRange(gap, 0f, 0.5f * (1f / MathF.Cos(degrees * Mathf.Deg2Rad) - 1f) + 0.05f);
    }

    /// <summary>
    /// The step's near face is at z = 3 (centre 4, depth 2), so a root that stays short of it has
    /// not climbed. Spawn sets the front speed to 8, and 8.01 leaves only rounding room after five
    /// seconds of pushing.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 1f / 60f)]
    [InlineData(0.45f, 1f / 240f)]
    public void Speed_does_not_build_while_held_against_a_step_too_high_to_climb(float height, float frame)
    {
        Floor();
        Box(new Vector3(0, height / 2f, 4f), new Vector3(20, height, 2), name: "step");
        var c = Ready(frame);
        Sim.Press(Key.W);
        Seconds(5f);
        Assert.True(c.Position.Z < 3f, $"blocked: {c.Position}");
        // The edge is a wall: its cut and the plain speed below 90 % keep the speed from building (it reached 14).
        Assert.InRange(c.Speed, 0f, 8.01f);
        Assert.True(c.Manager.IsGrounded);
    }

    /// <summary>
    /// The walls are all higher than the 1.3 limit, so feet that end up on top break the height
    /// check as surely as a second jump does. The near face is at z = 5.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1f / 60f)]
    [InlineData(1.75f, 1f / 144f)]
    [InlineData(1.5f, 1f / 30f)]
    public void No_second_jump_off_a_wall_top_edge_in_mid_air(float height, float frame)
    {
        Floor();
        Box(new Vector3(0, height / 2f, 6f), new Vector3(20, height, 2), name: "wall");
        var c = Ready(frame);
        Sim.Press(Key.W);
        Sim.Press(Key.Space);
        var highest = 0f;
        EveryStep(() =>
        {
            highest = MathF.Max(highest, c.Position.Y - 1f);
            return false;
        }, 4f);
        // One jump peaks at 1.27; a jump off the edge reached 2.7 to 3.0, a step-up put it on top.
        Assert.InRange(highest, 1.2f, 1.3f);
        Assert.True(c.Position.Z < 5f, $"stays in front of the wall: {c.Position}");
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 240f)]
    public void A_jump_tap_of_one_frame_always_gives_a_full_jump(float frame)
    {
        UseFrameTime(frame);
        Floor(size: 2000f);
        Devices();
        var m = SpawnShipped(new Vector3(0, 0, -900f));
        // Reads the simulated position, because the drawn transform trails it and would blur the
        // peak.
        float Feet() => m.GetComponent<StepInterpolation>()!.StepPosition.Y - 1f;
        // Running: the take-off step's push-out used to report ground and cancel the jump.
        Sim.Press(Key.W);
        Seconds(1f);
        var hops = new List<float>();
        for (var tap = 0; tap < 30; tap++)
        {
            // A different phase of the frame against the step each time.
            Frames(tap % 5);
            Sim.Tap(Key.Space);
            var highest = 0f;
            var left = false;
            EveryStep(() =>
            {
                // The first step after the tap may still find the character grounded, so a landing
                // counts only once it has left the ground. Without this the watch could stop at
                // once with a height near 0.
                left |= !m.IsGrounded;
                highest = MathF.Max(highest, Feet());
                return left && m.IsGrounded;
            }, 2f);
            hops.Add(highest);
            Seconds(0.1f);
        }
        Assert.All(hops, h => Assert.InRange(h, 1.2f, 1.3f));
    }

    [Theory]
    [InlineData(90f, 1f / 60f)]
    [InlineData(180f, 1f / 144f)]
    public void A_character_made_turned_keeps_its_facing(float yaw, float frame)
    {
        UseFrameTime(frame);
        Floor();
        Devices();
        var m = SpawnShipped(Vector3.Zero, yaw);
        Seconds(0.5f);
        Assert.Equal(yaw, m.Transform.EulerAngles.Y, 0.1f);
        // And the look turns it from there.
        Sim.MoveMouseBy(new Vector2(100f, 0));
        Frames(2);
        // Wrapping keeps a turn across the ±180 seam small: from 180 to -170 is -350, which wraps
        // to 10. The range also fixes the sign, as positive mouse X must raise the yaw.
        Assert.InRange(Mathf.WrapAngle180(m.Transform.EulerAngles.Y - yaw), 1f, 90f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    public void A_teleport_to_an_exit_turned_90_degrees_keeps_the_exit_facing(float frame)
    {
        UseFrameTime(frame);
        Floor();
        Devices();
        var m = SpawnShipped(Vector3.Zero);
        var exit = new Engine.Objects.GameObject("exit");
        exit.Transform.SetPositionAndRotation(new Vector3(10, 1, 10), Rotations.Euler(0, 90f, 0));
        m.GetComponent<global::Gameplay.GameplayEventListener>()!.ChangeThisTransform([exit.Transform]);
        Seconds(0.5f);
        Assert.Equal(90f, m.Transform.EulerAngles.Y, 0.1f);
        // Height is zeroed on both sides, so only the place on the ground is compared.
        Assert.InRange(Vector3.Distance(new Vector3(10, 0, 10), m.Transform.Position with { Y = 0 }), 0f, 0.05f);
    }

    /// <summary>Surface under the character with auto-jump on, and whether it jumps by itself.</summary>
    public static TheoryData<string, bool> AutoJumpSurfaces => new()
    {
        { "flat", true },
        { "surf ramp", false },
        { "too steep", false },
    };

    [Theory]
    [MemberData(nameof(AutoJumpSurfaces))]
    public void Auto_jump_jumps_on_every_landing_but_not_on_a_surf_surface_or_too_steep_ground(string surface, bool jumps)
    {
        Floor(-20f);
        // The tilted cases differ in layer as well as angle: the default one is an ordinary face
        // at 50 degrees, off the surf layer.
        switch (surface)
        {
            case "flat": Floor(); break;
            case "surf ramp": Box(Vector3.Zero, new Vector3(10, 1, 60), Tilt(-55f), layer: SurfLayer, name: "surf"); break;
            default: Box(Vector3.Zero, new Vector3(10, 1, 60), Tilt(-50f), name: "steep"); break;
        }
        var c = Ready(1f / 60f, new Vector3(0, 3f, 0));
        c.Manager.AutoJump = true;
        var takeOffs = 0;
        var wasGrounded = c.Manager.IsGrounded;
        EveryStep(() =>
        {
            // Counts the change from grounded to airborne, once per take-off. Requiring
            // jumpWasForced leaves out steps where the character merely loses the surface.
            if (wasGrounded && !c.Manager.IsGrounded && c.Manager.jumpWasForced) takeOffs++;
            wasGrounded = c.Manager.IsGrounded;
            return false;
        }, 2.5f);
        if (jumps) Assert.InRange(takeOffs, 2, 3);
        else Assert.Equal(0, takeOffs);
    }

    [Fact]
    public void Auto_jump_throws_at_least_the_jump_speed_off_a_surf_ramp()
    {
        Floor();
        Box(new Vector3(0, 1.2f, 5f), new Vector3(10, 0.4f, 3f), Tilt(-55f), layer: SurfLayer, name: "surf");
        var c = Ready(1f / 60f, new Vector3(0, 0, 1f));
        Sim.Press(Key.W);
        Assert.True(Until(() => c.Manager.lastSurfState == SurfState.surfing, 120), "reaches the ramp");
        // Too slow a climb for its own throw: the jump speed is the least it gets.
        c.Manager.autoJump = true;
        // Stays NaN if the character never leaves the ramp, and since NaN compares false with any
        // number, the check below then fails too.
        var thrown = float.NaN;
        EveryStep(() =>
        {
            // The first step without a surface is the take-off, so its vertical speed is read
            // there, before more of the flight changes it. The check allows about 0.083 below
            // jumpSpeed.
            if (c.Manager.lastMoovingSurface is not null) return false;
            thrown = c.Manager.velocity.Y;
            return true;
        }, 2f);
        Assert.True(thrown >= c.Manager.jumpSpeed - 10f / 120f, $"thrown at {thrown}");
        Assert.True(c.Manager.jumpWasForced);
    }
}
