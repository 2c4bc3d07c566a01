using System.Globalization;
using System.Numerics;
using CharacterModule;
using CharacterModule.Vorn;
using Engine.Assets;
using Engine.Content;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Game;
using Xunit.Abstractions;

namespace GameTests.Gameplay;

/// <summary>
/// The shipped character prefab measured at frame times of 1/30, 1/60, 1/144 and 1/240 s: every
/// figure of a run agrees, because the movement advances in fixed simulation steps. Measured in
/// the steps themselves (a step hook), so the figures are the simulation's, not the frames'.
/// </summary>
public sealed class FrameRateTests(ITestOutputHelper output) : MovementFixture
{
    private static readonly float[] FrameTimes = [1f / 30f, 1f / 60f, 1f / 144f, 1f / 240f];

    private VornCharacterManager player = null!;

    /// <summary>Figure name and how it is measured on a fresh world at the current frame time.</summary>
    public static TheoryData<string> Figures => new() { "apex", "air time", "jump distance", "5 s distance", "surf throw", "wall slowdown" };

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_figure_agrees_within_one_percent_at_every_frame_rate(string figure)
    {
        var values = new List<float>();
        foreach (var frame in FrameTimes)
        {
            Fresh(frame);
            values.Add(figure switch
            {
                "apex" => Jump().Apex,
                "air time" => Jump().AirTime,
                "jump distance" => Jump().Distance,
                "5 s distance" => FiveSeconds(),
                "surf throw" => SurfThrow(),
                "wall slowdown" => WallSlowdown(),
                _ => throw new ArgumentOutOfRangeException(nameof(figure)),
            });
        }
        output.WriteLine($"{figure}: " + string.Join(" / ", values.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture))));
        var reference = values[1];
        Assert.True(reference > 0f, $"{figure} measured {reference}");
        Assert.All(values, v => Assert.InRange(v, reference * 0.99f, reference * 1.01f));
    }

    [Fact]
    public void The_surf_throw_is_the_climb_on_the_face_not_the_roll_over_the_top_edge()
    {
        Fresh(1f / 144f);
        var throwSpeed = SurfThrow();
        // 55 degrees climbed at the surf speed: well over the few units a second of the rounded edge.
        Assert.InRange(throwSpeed, 4f, 10f);
        Assert.Equal(MathF.Min(player.lastSurfVelocity, player.maxSurfBoost), throwSpeed, 0.001f);
    }

    /// <summary>A new world with the frame time <paramref name="frame"/>, a floor and the devices.</summary>
    private void Fresh(float frame)
    {
        EngineRuntime.Reset();
        Engine.Physics.Physics.Reset();
        MovementServices.ResetForTests();
        Input.Reset();
        Input.UseBackend(Sim);
        Sim.ReleaseAll();
        UseFrameTime(frame);
        Floor();
        Devices();
    }

    private void SpawnPlayer(Vector3 feet) => player = SpawnShipped(feet);

    private void Watch(Func<bool> watch, float maxSeconds) => Assert.True(EveryStep(watch, maxSeconds), "the measured event happens");

    private (float Apex, float AirTime, float Distance) Jump()
    {
        SpawnPlayer(Vector3.Zero);
        Sim.Press(Key.W);
        Seconds(1f);
        var floor = FeetHeight();
        Sim.Tap(Key.Space);
        Vector3? takeOff = null;
        var apex = 0f;
        var steps = 0;
        var landed = Vector3.Zero;
        Watch(() =>
        {
            if (takeOff is null)
            {
                if (player.IsGrounded) return false;
                takeOff = StepPosition();
            }
            steps++;
            apex = MathF.Max(apex, FeetHeight() - floor);
            if (!player.IsGrounded) return false;
            landed = StepPosition();
            return true;
        }, 3f);
        var d = landed - takeOff!.Value;
        return (apex, steps * Time.FixedDeltaTime, new Vector2(d.X, d.Z).Length());
    }

    private float FiveSeconds()
    {
        SpawnPlayer(Vector3.Zero);
        var start = StepPosition();
        Sim.Press(Key.W);
        Seconds(5f);
        return Vector3.Distance(StepPosition(), start);
    }

    private float SurfThrow()
    {
        // A 55-degree surf ramp rising towards +z with a free top edge about 2.5 above the floor.
        Box(new Vector3(0, 1.2f, 5f), new Vector3(10, 0.4f, 3f), Tilt(-55f), layer: SurfLayer, name: "surf");
        SpawnPlayer(new Vector3(0, 0, 1f));
        Sim.Press(Key.W);
        var surfed = false;
        var thrown = 0f;
        Watch(() =>
        {
            surfed |= player.lastSurfState == SurfState.surfing;
            if (!surfed || player.lastMoovingSurface is not null) return false;
            thrown = player.velocity.Y;
            return true;
        }, 4f);
        return thrown;
    }

    private float WallSlowdown()
    {
        // A wall 30 degrees off the run line, on the right: the run meets it at 120 degrees.
        Box(new Vector3(3f, 2f, 10f), new Vector3(1f, 4f, 40f), Rotations.Euler(0, -30f, 0), name: "wall");
        SpawnPlayer(Vector3.Zero);
        player.tempVelocity.Z = 20f;
        Sim.Press(Key.W);
        var touched = -1L;
        var slowed = 0f;
        Watch(() =>
        {
            if (touched < 0 && (player.Controller.CollisionFlags & Engine.Physics.CollisionFlags.Sides) != 0) touched = Time.StepCount;
            if (touched < 0 || player.tempVelocity.Z >= 10f) return false;
            slowed = (Time.StepCount - touched + 1) * Time.FixedDeltaTime;
            return true;
        }, 3f);
        return slowed;
    }

    private Vector3 StepPosition() => player.GetComponent<StepInterpolation>()!.StepPosition;

    private float FeetHeight() => StepPosition().Y - 1f;
}
