using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// A fresh profile meets the running event at menu start, closes its pop-up and finds it in the
/// events list with its countdown; a restart grants and shows nothing again. On a map, running
/// through two coins raises the pickup counter, and after a restart they stay collected. The
/// screenshots stay in the test output ("player-views/events/").
/// </summary>
public sealed partial class EventsAndPickupsTests(ITestOutputHelper output)
{
    [GeneratedRegex(@"\[probe\] frame (\d+) camera \([^)]*\) texts ([^\r\n]*)")]
    private static partial Regex Probe();

    private static string Folder()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", "events");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void The_running_event_pops_up_at_menu_start_is_listed_with_its_countdown_and_grants_once()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-events-").FullName;
        string popUp = Path.Combine(Folder(), "event-pop-up.png"), list = Path.Combine(Folder(), "events-list.png");
        try
        {
            // Window points from the bottom left: the pop-up's OK, then the menu's Events button.
            var first = Run(data, "Menu@70-71:Click@640,185;Menu@100-101:Click@1167,478", $"Menu@55:{popUp};Menu@140:{list}", 260);
            output.WriteLine(popUp + "\n" + list);
            var probes = Probes(first.Output);
            // The reward pop-up first (its name and the event's text), then the list's window.
            var popped = probes.FindIndex(p => p.Texts.Contains("Winter sprint", StringComparison.Ordinal) && p.Texts.Contains("150 coins for the week's runs", StringComparison.Ordinal));
            Assert.True(popped >= 0, "no event pop-up\n" + first.Output);
            var listed = probes.Skip(popped).Where(p => p.Texts.Contains("EVENTS", StringComparison.Ordinal)).ToList();
            Assert.True(listed.Count > 0, "the events list did not open\n" + first.Output);
            // A week from now, counting down.
            Assert.Matches(@"Winter sprint.*Ends in \| 16[0-7]:[0-5]\d:[0-5]\d", listed[^1].Texts);
            Assert.DoesNotContain("Ember festival", listed[^1].Texts, StringComparison.Ordinal);
            Assert.True(File.Exists(popUp) && File.Exists(list), "a screenshot was not taken");
            Assert.True(Screenshot.Load(popUp).DistinctColours(0, 0, 1280, 720) > 100, "the pop-up shot looks blank");
            Assert.Equal("250", Save(data)["soft"]);
            Assert.Contains(Save(data), r => r.Key.StartsWith("e_s_winter_sprint_", StringComparison.Ordinal) && r.Value == "Shown");

            var second = Run(data, "", "", 90);
            Assert.DoesNotContain(Probes(second.Output), p => p.Texts.Contains("150 coins for the week's runs", StringComparison.Ordinal));
            Assert.Equal("250", Save(data)["soft"]);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Coins_on_a_map_raise_the_pickup_counter_and_stay_collected_after_a_restart()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-pickups-").FullName;
        var counter = Path.Combine(Folder(), "pickup-counter.png");
        try
        {
            // Meadow: two coins lie on the start floor straight ahead of the spawn.
            var first = Run(data, "Main@100-200:W", $"Main@215:{counter}", 400, "--offline", "--map", "Meadow");
            output.WriteLine(counter);
            var probes = Probes(first.Output);
            Assert.Contains(probes, p => p.Texts.Contains("PICKUPS | 0/7", StringComparison.Ordinal));
            Assert.Contains("PICKUPS | 2/7", probes[^1].Texts, StringComparison.Ordinal);
            Assert.True(File.Exists(counter), "the counter shot was not taken");
            Assert.Equal("110", Save(data)["soft"]);

            var second = Run(data, "", "", 120, "--offline", "--map", "Meadow");
            var again = Probes(second.Output);
            Assert.Contains("PICKUPS | 0/5", again[^1].Texts, StringComparison.Ordinal);
            Assert.Equal("110", Save(data)["soft"]);
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            var loot = prefs.RootElement.GetProperty("LootSystem.Data").GetProperty("value").GetString()!;
            Assert.Contains("\"1001\"", loot, StringComparison.Ordinal);
            Assert.Contains("\"1002\"", loot, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static DesktopRun Run(string data, string script, string shots, int frames, params string[] args)
    {
        var env = PlayerViewTests.Env(1280, 720, script, shots, frames);
        env["VORN_DATA_DIR"] = data;
        // The event's pop-up at menu start is what these runs look for.
        env[DesktopRun.NoStartUpPopUps] = "0";
        // Each run reads its own log, not the one before it in the same data folder.
        var logs = Path.Combine(data, "logs");
        if (Directory.Exists(logs)) Directory.Delete(logs, recursive: true);
        var run = DesktopRun.Start(env, TimeSpan.FromSeconds(150), args);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    private static List<(int Frame, string Texts)> Probes(string output) =>
        [.. Probe().Matches(output).Select(m => (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value))];

    private static Dictionary<string, string> Save(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var text = prefs.RootElement.GetProperty("SavingStorage").GetProperty("value").GetString()!;
        using var save = JsonDocument.Parse(text);
        return save.RootElement.GetProperty("saves").EnumerateArray()
            .ToDictionary(s => s.GetProperty("id").GetString()!, s => s.GetProperty("info").GetString()!);
    }
}
