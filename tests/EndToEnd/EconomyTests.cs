using System.Text.Json;

namespace EndToEnd;

/// <summary>Balances and owned items across restarts of the Desktop, with the integrated backend and its clock.</summary>
public class EconomyTests
{
    [Fact]
    public void A_fresh_profile_gets_its_starting_balance_keeps_it_across_a_restart_and_grows_after_the_clock_moves_on()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-economy-").FullName;
        try
        {
            // A fresh profile boots with the table's starting balances; launching a map pays one energy.
            var first = Run(data, 420, ("VORN_START_SCENE", "Menu"), ("--map", "Outpost"));
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("<CurrencySystemSingltone> [Start] soft = 100", first.Output);
            Assert.Contains("<CurrencySystemSingltone> [Start] energy = 30", first.Output);
            Assert.Equal("29", Save(data).GetValueOrDefault("energy"));

            // Items the profile owns by now (the way a restored cloud copy brings them): a skin that is
            // worn and a rental of another that ends in an hour.
            var rentalEnd = DateTime.UtcNow.AddHours(1).ToString("M/d/yyyy h:mm:ss tt", System.Globalization.CultureInfo.InvariantCulture);
            AddRecords(data, ("skin_scout", "1", ["skin", "selected"]), ("skin_ember_temp", "1;" + rentalEnd, ["skin", "temporary"]));
            var afterFirst = Save(data);

            // After a restart the balances and the owned items read back the same.
            var second = Run(data, 240, ("VORN_START_SCENE", "Menu"));
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("<CurrencySystemSingltone> [Start] soft = 100", second.Output);
            Assert.Contains("<CurrencySystemSingltone> [Start] energy = 29", second.Output);
            var afterSecond = Save(data);
            Assert.Equal(Owned(afterFirst), Owned(afterSecond));
            Assert.Equal("29", afterSecond.GetValueOrDefault("energy"));

            // Two hours later by the server's clock the energy has refilled (one per ten minutes, up to 30).
            var later = Run(data, 240, ("VORN_START_SCENE", "Menu"), ("VORN_CLOCK_SHIFT_SECONDS", "7200"));
            Assert.True(later.ExitCode == 0, later.Output);
            Assert.Contains("Clocks shifted by 02:00:00", later.Output);
            var afterLater = Save(data);
            Assert.Equal("30", afterLater.GetValueOrDefault("energy"));
            // The rental has ended; the skin the player owns stays, as do the starting items.
            Assert.Equal(Owned(afterSecond.Where(r => r.Key != "skin_ember_temp").ToDictionary()), Owned(afterLater));
            Assert.Equal("1", afterLater.GetValueOrDefault("skin_scout"));
            Assert.Contains("skin_ember_temp=1;", Owned(afterFirst));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static DesktopRun Run(string data, int frames, params (string Key, string Value)[] settings)
    {
        var env = new Dictionary<string, string>
        {
            ["VORN_DATA_DIR"] = data,
            ["VORN_QUIT_AFTER_FRAMES"] = frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var args = new List<string>();
        foreach (var (k, v) in settings)
        {
            if (k.StartsWith("--", StringComparison.Ordinal)) args.AddRange([k, v]);
            else env[k] = v;
        }
        return DesktopRun.Start(env, TimeSpan.FromSeconds(120), [.. args]);
    }

    /// <summary>The saved records, id to info, read from the preferences file the game left.</summary>
    private static Dictionary<string, string> Save(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var text = prefs.RootElement.GetProperty("SavingStorage").GetProperty("value").GetString()!;
        using var save = JsonDocument.Parse(text);
        return save.RootElement.GetProperty("saves").EnumerateArray()
            .ToDictionary(s => s.GetProperty("id").GetString()!, s => s.GetProperty("info").GetString()!);
    }

    /// <summary>Adds records to the save left in the preferences file, stamped as its newest change.</summary>
    private static void AddRecords(string data, params (string Id, string Info, string[] Tags)[] records)
    {
        var path = Path.Combine(data, "prefs.json");
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var save = System.Text.Json.Nodes.JsonNode.Parse(prefs["SavingStorage"]!["value"]!.GetValue<string>())!;
        var saves = save["saves"]!.AsArray();
        foreach (var (id, info, tags) in records)
            saves.Add(new System.Text.Json.Nodes.JsonObject { ["id"] = id, ["info"] = info, ["filters"] = new System.Text.Json.Nodes.JsonArray([.. tags.Select(t => (System.Text.Json.Nodes.JsonNode?)t)]) });
        // Newer than any copy the backend holds, so the boot's cloud sync keeps it.
        save["lastChange"] = DateTime.UtcNow.AddMinutes(1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        prefs["SavingStorage"]!["value"] = save.ToJsonString();
        File.WriteAllText(path, prefs.ToJsonString());
    }

    private static string Owned(Dictionary<string, string> save) =>
        string.Join(" ", save.Where(r => r.Key is not ("soft" or "energy")).OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Key + "=" + r.Value));
}
