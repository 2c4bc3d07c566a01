using System.Text.Json;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// A player who owns the Scout skin and a pistol puts both on in the customization screen (a tile's
/// menu, "Equip"), inspects the pistol, sees the menu figure in Scout with the pistol, starts
/// Outpost with the pistol in the first-person hands, and after a restart still wears both. The
/// screenshots stay in the test output ("player-views/customization/").
/// </summary>
public sealed class CustomizationScreenTests(ITestOutputHelper output)
{
    [Fact]
    public void A_skin_and_a_hand_item_put_on_in_the_customization_screen_are_worn_in_the_menu_and_the_map_and_after_a_restart()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-customize-").FullName;
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", "customization");
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            Seed(data, ("skin_scout", "skin"), ("item_pistol", "handsitem"));
            // 1280x720, points from the bottom left. Customize; the first owned skin tile (Scout), its
            // menu's third entry (Equip); the Items tab, the first tile (the pistol), Equip; the
            // pistol's menu again, Inspect; the inspector's close; the screen's Close; Outpost from the
            // maps screen ("All maps", its tile, the pop-up's PLAY).
            var script = string.Join(";",
                "Menu@50-51:Click@398,670", "Menu@80-81:Click@737,430", "Menu@110-111:Click@737,439",
                "Menu@140-141:Click@915,575", "Menu@170-171:Click@737,430", "Menu@200-201:Click@737,439",
                "Menu@240-241:Click@737,430", "Menu@270-271:Click@737,511", "Menu@330-331:Click@985,621",
                "Menu@360-361:Click@1152,637",
                "Menu@420-421:Click@208,56", "Menu@500-501:Click@240,420", "Menu@540-541:Click@640,164");
            var shots = $"Menu@230:{Shot("customization-screen")};Menu@320:{Shot("inspector")};Menu@400:{Shot("menu-figure")};Outpost@120:{Shot("first-person-hands")}";
            var first = Run(data, script, shots, 1000);
            Assert.True(first.ExitCode == 0, first.Output);
            foreach (var name in new[] { "customization-screen", "inspector", "menu-figure", "first-person-hands" })
                Assert.True(File.Exists(Shot(name)), name + " was not taken");
            var save = LooksTests.Save(data);
            // Only the items put on are worn in their groups (the starting skin and hand item are taken off).
            Assert.Equal(["skin_scout"], Worn(save, "skin"));
            Assert.Equal(["item_pistol"], Worn(save, "handsitem"));
            Assert.Contains("<CustomizationScreen> [Open]", first.Log);
            Assert.True(TealPixels(Screenshot.Load(Shot("menu-figure"))) > 300, "the menu figure does not wear the teal Scout jacket");
            Assert.True(DarkPixels(Screenshot.Load(Shot("first-person-hands"))) > 500, "no hand item in the first-person hands");

            var second = Run(data, "", $"Menu@120:{Shot("figure-after-restart")}", 140);
            Assert.True(second.ExitCode == 0, second.Output);
            // The log file goes on from the first run; the second run's lines follow it.
            var secondLines = second.Log.Length > first.Log.Length ? second.Log[first.Log.Length..] : second.Log;
            var worn = secondLines.Split('\n').Where(l => l.Contains("<EquippedLook> [Dress]", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(worn);
            Assert.All(worn, l => Assert.Contains("""{"groupId":"skin","info":"skin_scout"}""", l));
            Assert.All(worn, l => Assert.Contains("""{"groupId":"handsitem","info":"item_pistol"}""", l));
            Assert.True(TealPixels(Screenshot.Load(Shot("figure-after-restart"))) > 300, "after the restart the figure is not in Scout");
            output.WriteLine(dir);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string[] Worn(Dictionary<string, string> save, string section) =>
        [.. save.Where(r => r.Value.EndsWith("|" + section + ",selected", StringComparison.Ordinal)).Select(r => r.Key)];

    /// <summary>A returning player (no start-up pop-ups) who owns the given items (id and section tag), nothing equipped.</summary>
    private static void Seed(string data, params (string Id, string Section)[] owned)
    {
        DesktopRun.SeedReturningPlayer(data, new Dictionary<string, string>());
        var path = Path.Combine(data, "prefs.json");
        var prefs = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!
            .ToDictionary(p => p.Key, p => (object)p.Value);
        var saves = new
        {
            lastChange = "2026-01-01T00:00:00.0000000Z",
            saves = owned.Select(o => new { id = o.Id, info = "1", filters = new[] { o.Section } }).ToArray(),
        };
        prefs["SavingStorage"] = new { type = "string", value = JsonSerializer.Serialize(saves) };
        File.WriteAllText(path, JsonSerializer.Serialize(prefs));
    }

    /// <summary>Teal jacket pixels at the left of the menu, where the figure stands.</summary>
    private static int TealPixels(Screenshot shot) =>
        Count(shot, 0, shot.Height / 3, shot.Width / 5, shot.Height * 2 / 3, p => p.G > 70 && p.G > p.R * 1.8 && p.B > p.R * 1.5);

    /// <summary>Near-black pixels (the item's grip) in the lower right, where the hands hold it.</summary>
    private static int DarkPixels(Screenshot shot) =>
        Count(shot, shot.Width / 2, shot.Height / 2, shot.Width, shot.Height, p => p.R < 45 && p.G < 45 && p.B < 45);

    private static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(shot.Pixel(x, y))) n++;
        return n;
    }

    private static DesktopRun Run(string data, string script, string shots, int frames)
    {
        var env = PlayerViewTests.Env(1280, 720, script, shots, frames);
        env["VORN_DATA_DIR"] = data;
        return DesktopRun.Start(env, TimeSpan.FromSeconds(300), ["--offline"]);
    }
}
