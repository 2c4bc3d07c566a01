using System.Numerics;
using Engine.Objects;
using Engine.Scenes;
using Gameplay;
using GameTests.Gameplay.Flow;
using GlobalEventSystem;
using MapsSystem;
using Element = GameplayElement.GameplayElement;

namespace GameTests.Gameplay.Maps;

/// <summary>
/// Each map launched offline and played with the same key scripts the desktop's scripted play
/// replays: from the spawn to the finish, and into a hazard that puts the run back at a checkpoint.
/// </summary>
public sealed class MapRunTests : MapFixture
{
    /// <summary>
    /// The surf map strafing on up the first ramp into the 70-degree surf wall above it, jumping
    /// twice there, then back left: the wall rolls the character down onto the ramp, which carries
    /// it on. It used to hang on that wall.
    /// </summary>
    public const string SurfWallRoute = "Main@100-1400:W;Main@215-350:D;Main@330-332:Space;Main@345-347:Space;Main@380-400:A";

    /// <summary>Map id, keys from the spawn to the finish, and the events that run raises in order.</summary>
    public static TheoryData<string, string, string> ToFinish => new()
    {
        // Strafe right onto the first ramp off the drop, then hold forward: both channels surf on
        // that ramp, the lift and the teleport do the rest.
        { "Frostline", "Main@100-1000:W;Main@215-275:D", "Respawn Respawn Lift Respawn Teleport Finish" },
        { "Frostline", SurfWallRoute, "Respawn Respawn Lift Respawn Teleport Finish" },
        // Chained hops from the spawn, a strafe right onto the offset pair and back left.
        { "Ember", "Main@100-1000:W;Main@100-700:Space;Main@420-459:D;Main@544-583:A", "Respawn Respawn Respawn Lift Teleport Finish" },
    };

    /// <summary>Map id, keys that end in a hazard, and the checkpoint the character comes back at.</summary>
    public static TheoryData<string, string, string> IntoHazard => new()
    {
        // Straight ahead off the start deck drops into the gap between the ramps.
        { "Frostline", "Main@100-240:W", "Checkpoint 1" },
        // Running off the start deck without jumping ends in the magma.
        { "Ember", "Main@100-220:W", "Checkpoint 1" },
    };

    private readonly List<string> raised = [];

    private RecordedInput Start(string map, string script)
    {
        foreach (var k in new[] { "RespawnTrigger", "LiftTrigger", "TeleportTrigger", "FinishTrigger", "DeadlyTrigger" })
            ges_Main.AddListener(k, (_, key) => raised.Add(key));
        var input = new RecordedInput(Sim, script);
        OfflineMapLauncher.Launch(map);
        return input;
    }

    [Theory]
    [MemberData(nameof(ToFinish))]
    public void The_recorded_run_reaches_the_finish_and_stops_the_timer(string map, string toFinish, string events)
    {
        using var input = Start(map, toFinish);
        RunResult? Result() => GameObject.Find("Gameplay")?.GetComponent<RunResult>();
        Assert.True(input.RunUntil(Host, () => Result() is { finished: true }, 1300), $"{map} finishes; raised {string.Join(", ", raised)}");
        Assert.Equal([map, "Main"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal(events.Split(' ').Select(e => e + "Trigger"), raised);
        var time = GameObject.Find("Time")!.GetComponent<Engine.UI.Text>()!;
        var frozen = time.Value;
        Host.RunFrames(30);
        Assert.Equal(frozen, time.Value);
    }

    /// <summary>
    /// The small maps, each with keys from the spawn to the finish and the map elements its route
    /// must use on the way, in order.
    /// </summary>
    public static TheoryData<string, string, string> SmallMapsToFinish => new()
    {
        // Hops up a staircase of ledges into the portal that takes the run to the summit.
        { "Steps", "Main@100-900:W;Main@100-900:Space", "Teleport" },
        // Hops over the gaps between the slabs; hopping from the first frame of the run puts a landing in a gap.
        { "Meadow", "Main@100-900:W;Main@130-900:Space", "" },
        // Hops straight down the seam of the staggered slabs.
        { "Causeway", "Main@100-900:W;Main@100-900:Space", "" },
        // Two jump pads lift the run onto ledges it could not jump to; against the top deck's
        // face the piston under the floor throws it up.
        { "LiftWorks", "Main@100-900:W", "Lift Lift DirectionForce" },
        // A strafe onto the right surf ramp off the start deck, then off terrace after terrace down to the finish.
        { "Cascade", "Main@100-1000:W;Main@215-275:D", "Respawn" },
        // Hops up and down ledges of changing height.
        { "Hopscotch", "Main@100-900:W;Main@100-900:Space", "" },
        // Two pads up narrowing ledges, then a beam a body wide.
        { "Skyway", "Main@100-2200:W", "Lift Lift" },
        // Ledges, beams, pads and drops in one long route.
        { "Gauntlet", "Main@100-2200:W", "Lift Lift" },
    };

    [Theory]
    [MemberData(nameof(SmallMapsToFinish))]
    public void The_small_map_is_finished_by_its_recorded_run(string map, string toFinish, string uses)
    {
        ges_Main.AddListener("DirectionForce", (_, key) => raised.Add(key));
        using var input = Start(map, toFinish);
        RunResult? Result() => GameObject.Find("Gameplay")?.GetComponent<RunResult>();
        Assert.True(input.RunUntil(Host, () => Result() is { finished: true }, 2400), $"{map} finishes; raised {string.Join(", ", raised)}; at {(GameplayManager.LocalPlayer.Exists() ? Player.Transform.Position : default)}");
        Assert.Equal("FinishTrigger", raised[^1]);
        Assert.DoesNotContain("DeadlyTrigger", raised);
        // The route's elements, in order, among everything the run raised.
        var used = raised.Select(k => k.Replace("Trigger", "", StringComparison.Ordinal)).ToList();
        var at = 0;
        foreach (var e in uses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            at = used.IndexOf(e, at) + 1;
            Assert.True(at > 0, $"{map}: the run never used {e}; raised {string.Join(", ", raised)}");
        }
    }

    /// <summary>
    /// Tightrope's route by the keys a player presses: the beam to the rest deck, then waiting for
    /// the ferry, a step on, the ride across and the second beam. The ferry keeps the room's shared
    /// time, so the waits follow where it is rather than fixed frames.
    /// </summary>
    [Fact]
    public void The_ferry_route_is_finished_by_waiting_for_the_ferry_and_riding_it()
    {
        using var input = Start("Tightrope", "Main@100-290:W");
        RunResult? Result() => GameObject.Find("Gameplay")?.GetComponent<RunResult>();
        var ferry = () => Named("Ferry").Position;
        Assert.True(input.RunUntil(Host, () => input.Since("Main") > 300, 900), "reaches the rest deck");
        var rest = Player.Transform.Position;
        Assert.InRange(rest.Z, 28f, 32f);
        // From here the keys follow the ferry (the script holds nothing more).
        Assert.True(Until(() => Vector3.Distance(ferry(), Named("Ferry near").Position) < 0.01f, 900), "the ferry docks at the rest deck");
        Sim.Press(Engine.InputSystem.Key.W);
        Assert.True(Until(() => Player.Transform.Position.Z > ferry().Z, 120), "steps onto the ferry");
        Sim.Release(Engine.InputSystem.Key.W);
        Assert.True(Until(() => Vector3.Distance(ferry(), Named("Ferry far").Position) < 0.01f, 900), "the ferry crosses");
        Sim.Press(Engine.InputSystem.Key.W);
        Assert.True(Until(() => Result() is { finished: true }, 900), $"finishes; raised {string.Join(", ", raised)}; at {Player.Transform.Position}");
        Sim.Release(Engine.InputSystem.Key.W);
        Assert.DoesNotContain("DeadlyTrigger", raised);
    }

    [Fact]
    public void The_ferry_carries_a_player_standing_on_it_across_the_gap()
    {
        Launch("Tightrope");
        var ferry = Named("Ferry");
        var near = Named("Ferry near").Position;
        var far = Named("Ferry far").Position;
        // Board it once it has come back to the rest deck and waits there.
        Assert.True(Until(() => Vector3.Distance(ferry.Position, far) < 0.01f, 900), "the ferry reaches the far side");
        Assert.True(Until(() => Vector3.Distance(ferry.Position, near) < 0.01f, 900), "the ferry comes back");
        Place(near + new Vector3(0, 1.2f, 0));
        Assert.True(Until(() => Vector3.Distance(ferry.Position, far) < 0.01f, 900), "the ferry crosses again");
        Host.RunFrames(2);
        var on = Player.Transform.Position - ferry.Position;
        Assert.True(MathF.Abs(on.X) < 2f && MathF.Abs(on.Z) < 2f && on.Y is > 0.5f and < 1.6f, $"the player rode the ferry: {on} from its centre");
    }

    /// <summary>
    /// Ledges were one unit thick, so a pad launch without enough height flew on under the next
    /// ledge into the gap. Each ledge above a pad now reaches down: at head height over the pad,
    /// straight ahead meets its face.
    /// </summary>
    [Theory]
    [InlineData("LiftWorks")]
    [InlineData("Skyway")]
    [InlineData("Gauntlet")]
    public void A_short_pad_launch_meets_the_face_of_the_ledge_above_not_the_gap_under_it(string map)
    {
        Launch(map);
        var pads = Finder.All<Element>().Where(e => e.ElementType == Element.Type.Lift).ToList();
        Assert.NotEmpty(pads);
        foreach (var pad in pads)
        {
            var eye = pad.Transform.Position + new Vector3(0, 1.5f, 0);
            Assert.True(Engine.Physics.Physics.Raycast(eye, Vector3.UnitZ, 30f), $"{map}: nothing ahead of {pad.GameObject.Name} at {eye}");
        }
    }

    /// <summary>Running straight off the start floor without jumping drops through the first gap; it used to wedge the player there.</summary>
    [Fact]
    public void Walking_off_the_meadow_start_floor_falls_through_the_gap_instead_of_wedging()
    {
        using var input = Start("Meadow", "Main@100-600:W");
        Assert.True(input.RunUntil(Host, () => raised.Contains("DeadlyTrigger"), 600), $"the walk falls to the kill plane; raised {string.Join(", ", raised)}");
    }

    public static TheoryData<string> Maps => new() { "Outpost", "Frostline", "Ember" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Past_the_finish_gate_the_deck_runs_on_far_enough_to_stop(string map)
    {
        OfflineMapLauncher.Launch(map);
        Assert.True(Host.RunUntil(() => GameplayManager.LocalPlayer.Exists(), 600), "spawns");
        var gate = Engine.Scenes.Finder.All<GameplayElement.GameplayElement>().Single(e => e.ElementType == GameplayElement.GameplayElement.Type.Finish);
        var eye = gate.Transform.Position + new System.Numerics.Vector3(0, 0.2f, 0);
        // At the run's top speed (about 20 units/s) that is well over a second to let go.
        const float RunOut = 30f;
        Assert.False(Engine.Physics.Physics.Raycast(eye, System.Numerics.Vector3.UnitZ, RunOut), $"{map}: something stands within {RunOut} past the finish");
        Assert.True(Engine.Physics.Physics.Raycast(eye + new System.Numerics.Vector3(0, 0, RunOut), -System.Numerics.Vector3.UnitY, 5f), $"{map}: no deck {RunOut} past the finish");
    }

    [Theory]
    [MemberData(nameof(IntoHazard))]
    public void The_recorded_fall_into_a_hazard_respawns_at_the_last_checkpoint(string map, string intoHazard, string checkpoint)
    {
        using var input = Start(map, intoHazard);
        Assert.True(input.RunUntil(Host, () => raised.Contains("DeadlyTrigger"), 900), $"{map}: no hazard; raised {string.Join(", ", raised)}");
        Assert.Equal(["RespawnTrigger", "DeadlyTrigger"], raised.Take(2));
        input.Step(Host);
        input.Step(Host);
        var cp = Named(checkpoint).Position;
        var at = Player.Transform.Position;
        Assert.InRange(Vector3.Distance(cp, at), 0f, 1.5f);
        Assert.DoesNotContain("FinishTrigger", raised);
    }

    [Theory]
    [InlineData("Frostline", 4)]
    [InlineData("Cascade", 2)]
    public void The_surf_map_surfs_on_layer_9_ramps_at_55_degrees(string map, int count)
    {
        SceneManager.LoadScene(map);
        Host.RunFrames(1);
        var ramps = Finder.All<Engine.Physics.BoxCollider>().Where(b => b.GameObject.Name.StartsWith("Surf ramp", StringComparison.Ordinal)).ToList();
        Assert.Equal(count, ramps.Count);
        Assert.All(ramps, r => Assert.Equal(9, r.GameObject.Layer));
        Assert.All(ramps, r => Assert.Equal(55f, MathF.Abs(r.Transform.EulerAngles.Z is var z && z > 180 ? z - 360 : z), 0.01f));
    }

    [Theory]
    [InlineData("Frostline")]
    [InlineData("Ember")]
    public void The_map_scene_holds_the_spawn_every_element_and_the_props(string map)
    {
        SceneManager.LoadScene(map);
        Host.RunFrames(1);
        Assert.NotNull(Finder.First<MapDataInfo>()!.spawnPoint);
        var types = Finder.All<Element>().GroupBy(e => e.ElementType).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, types[Element.Type.Start]);
        Assert.Equal(1, types[Element.Type.Finish]);
        Assert.Equal(3, types[Element.Type.Respawn]);
        Assert.True(types[Element.Type.Deadly] >= 2, "a hazard and the kill plane");
        Assert.True(types[Element.Type.Lift] >= 1 && types[Element.Type.DirectionForce] >= 1);
        Assert.Equal("Teleport exit", Finder.All<Element>().Single(e => e.ElementType == Element.Type.Teleport).TransmitData.Trans!.Name);
        Assert.True(Finder.All<Animatronics.AnimatorElement>().Length >= 5, "moving, turning, pulsing, shaking props and the pusher");
        Assert.NotNull(Finder.First<GlitchEffects.GlitchClient>());
        Assert.True(Finder.All<SoundItem>().Length >= 4);
        Assert.NotNull(Engine.Content.SceneSettings.Of(SceneManager.ActiveScene));
    }
}
