using System.Text.Json;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The equipped look on the menu's figure: a fresh profile wears the starting items, buys a hand item
/// in the shop and equips it from the purchase pop-up; after a restart the figure still holds it.
/// The screenshots stay in the test output ("player-views/looks/").
/// </summary>
public sealed class LooksTests(ITestOutputHelper output)
{
    internal static string Folder()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", "looks");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void An_equipped_hand_item_is_still_worn_by_the_menu_figure_after_a_restart()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-looks-").FullName;
        var dir = Folder();
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            // 1280x720, points from the bottom left: the Shop button, the Weapons tab, the grenade's
            // Buy on its tile, the pop-up's Buy, then Equip in its place, the shop's Close.
            var script = "Menu@50-51:Click@246,670;Menu@80-81:Click@717,568;Menu@110-111:Click@640,292;Menu@150-151:Click@640,184;Menu@190-191:Click@640,184;Menu@230-231:Click@1113,630";
            var first = Run(data, script, $"Menu@40:{Shot("fresh-figure")};Menu@170:{Shot("bought")};Menu@280:{Shot("equipped-figure")}", 300);
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("""{"groupId":"handsitem","info":"item_rifle"}""", first.Log);
            Assert.Contains("""{"groupId":"handsitem","info":"item_grenade"}""", first.Log);
            var save = Save(data);
            Assert.Contains("selected", save["item_grenade"]);
            Assert.DoesNotContain("selected", save["item_rifle"]);
            Assert.Contains("selected", save["skin_runner"]);

            var second = Run(data, "", $"Menu@120:{Shot("figure-after-restart")}", 140);
            Assert.True(second.ExitCode == 0, second.Output);
            // The log file goes on from the first run.
            static List<string> Dressed(string log) => log.Split('\n').Where(l => l.Contains("<EquippedLook> [Dress]", StringComparison.Ordinal)).ToList();
            var worn = Dressed(second.Log).Skip(Dressed(first.Log).Count).ToList();
            Assert.NotEmpty(worn);
            Assert.All(worn, l => Assert.Contains("""{"groupId":"handsitem","info":"item_grenade"}""", l));
            // Given once: the restart adds no second copy of any starting item.
            Assert.Equal(save.OrderBy(r => r.Key).Where(r => r.Key != "energy"), Save(data).OrderBy(r => r.Key).Where(r => r.Key != "energy"));
            foreach (var name in new[] { "fresh-figure", "equipped-figure", "figure-after-restart" })
                Assert.True(FigurePixels(Screenshot.Load(Shot(name))) > 300, name + ": the figure's coral jacket is not on its pedestal");
            output.WriteLine(dir);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Reddish jacket pixels at the left of the menu, where the figure stands.</summary>
    private static int FigurePixels(Screenshot shot)
    {
        var n = 0;
        for (var y = shot.Height / 3; y < shot.Height * 2 / 3; y++)
            for (var x = 0; x < shot.Width / 5; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (r > 120 && r > g * 1.6 && r > b * 1.6) n++;
            }
        return n;
    }

    private static DesktopRun Run(string data, string script, string shots, int frames)
    {
        var env = PlayerViewTests.Env(1280, 720, script, shots, frames);
        env["VORN_DATA_DIR"] = data;
        return DesktopRun.Start(env, TimeSpan.FromSeconds(150), ["--offline"]);
    }

    internal static Dictionary<string, string> Save(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var text = prefs.RootElement.GetProperty("SavingStorage").GetProperty("value").GetString()!;
        using var save = JsonDocument.Parse(text);
        return save.RootElement.GetProperty("saves").EnumerateArray()
            .ToDictionary(s => s.GetProperty("id").GetString()!, s => s.GetProperty("info").GetString()! + "|" + string.Join(",", s.GetProperty("filters").EnumerateArray().Select(f => f.GetString())));
    }
}
