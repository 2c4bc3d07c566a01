using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>Each map opened with --map, played through the input model: to the finish, and into a hazard.</summary>
public partial class MapRunTests
{
    [GeneratedRegex(@"\[probe\] frame (\d+) camera \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\) texts ([^\r\n]*)")]
    private static partial Regex Probe();

    [GeneratedRegex(@"<RunResult> \[Finish\] (\d+\.\d+)")]
    private static partial Regex Finished();

    /// <summary>Map id, input from spawn to the finish, input that ends in a hazard, and the checkpoint it respawns at (x, z).</summary>
    public static TheoryData<string, string, string, float, float> Maps => new()
    {
        // Past the first checkpoint, a strafe off the left of the deck falls to the kill plane.
        { "Outpost", "Main@100-900:W", "Main@100-330:W;Main@300-600:A", 0f, 26f },
        // The surf map: a strafe onto the first ramp; running straight off the deck drops into the gap.
        { "Frostline", "Main@100-1000:W;Main@215-275:D", "Main@100-240:W", 0f, 8f },
        // The gap map: chained jumps with a strafe right and back; off the start deck lies the magma.
        { "Ember", "Main@100-1000:W;Main@100-700:Space;Main@420-459:D;Main@544-583:A", "Main@100-220:W", 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_map_runs_from_spawn_to_the_finish_and_a_hazard_respawns_at_the_checkpoint(
        string map, string toFinish, string intoHazard, float checkpointX, float checkpointZ)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var shot = Path.Combine(Path.GetTempPath(), $"vorn-{map}-{Guid.NewGuid():N}.png");

        var finish = Play(map, toFinish, 1300, $"Main@240:{shot}");
        // The run result is bound to "FinishTrigger" in the map's content: its line is the finish.
        var time = Finished().Match(finish.Output);
        Assert.True(time.Success, $"{map}: no finish\n{finish.Output}");
        // The timer display stops at the finish time: every later probe shows it first.
        // The log has the seconds; the HUD shows the same time as minutes, seconds and hundredths.
        var seconds = double.Parse(time.Groups[1].Value, CultureInfo.InvariantCulture);
        var minutes = (int)(seconds / 60);
        var stamp = string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds - minutes * 60:00.00}");
        var after = Probes(finish.Output).SkipWhile(p => !p.Texts.Contains("Finished in")).ToList();
        Assert.True(after.Count >= 2, $"{map}: no probes after the finish\n{finish.Output}");
        Assert.All(after, p => Assert.StartsWith(stamp + " |", p.Texts));

        var png = Screenshot.Load(shot);
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 200, $"{map}: the screenshot looks blank");
        File.Delete(shot);

        var hazard = Play(map, intoHazard, 1000, null);
        var dead = hazard.Output.IndexOf("DeadlyTrigger", StringComparison.Ordinal);
        Assert.True(dead >= 0, $"{map}: no hazard touched\n{hazard.Output}");
        var next = Probes(hazard.Output[dead..]).First();
        var atCheckpoint = Vector2.Distance(new Vector2(next.Position.X, next.Position.Z), new Vector2(checkpointX, checkpointZ));
        Assert.True(atCheckpoint < 8f, $"{map}: respawned at {next.Position}, not at the checkpoint ({checkpointX}, {checkpointZ})");
    }

    [Fact]
    public void The_surf_map_route_into_the_surf_wall_with_jumps_reaches_the_finish()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var shot = Path.Combine(Path.GetTempPath(), $"vorn-surf-wall-{Guid.NewGuid():N}.png");
        // Strafing on up the first ramp into the 70-degree surf wall, two jumps there, back left
        // (the headless map runs play the same keys); a shot while the character is at the wall.
        var run = Play("Frostline", "Main@100-1400:W;Main@215-350:D;Main@330-332:Space;Main@345-347:Space;Main@380-400:A", 1500, $"Main@350:{shot}");
        var time = Finished().Match(run.Output);
        Assert.True(time.Success, $"no finish\n{run.Output}");
        Assert.DoesNotContain("DeadlyTrigger", run.Output, StringComparison.Ordinal);
        var png = Screenshot.Load(shot);
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 200, "the screenshot looks blank");
        File.Delete(shot);
    }

    private static DesktopRun Play(string map, string script, int frames, string? shots)
    {
        var env = new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_INPUT_SCRIPT"] = script,
            ["VORN_PROBE_EVERY"] = "30",
            ["VORN_QUIT_AFTER_FRAMES"] = frames.ToString(CultureInfo.InvariantCulture),
        };
        if (shots is not null) env["VORN_SHOTS"] = shots;
        var run = DesktopRun.Start(env, TimeSpan.FromSeconds(150), "--offline", "--map", map);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    private static IEnumerable<(int Frame, Vector3 Position, string Texts)> Probes(string output) =>
        Probe().Matches(output).Select(m => (
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            new Vector3(F(m.Groups[2].Value), F(m.Groups[3].Value), F(m.Groups[4].Value)),
            m.Groups[5].Value));

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
