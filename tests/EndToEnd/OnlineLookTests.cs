using System.Text.Json;

namespace EndToEnd;

/// <summary>
/// Two games in one room: the first wears the Nova skin (purple), the second a fresh profile's
/// starting look (coral). Each sees the other's figure in the other's look. The screenshots stay in
/// the test output ("player-views/looks/").
/// </summary>
public partial class OnlineTests
{
    [Fact]
    public void The_second_player_sees_the_first_players_skin()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = LooksTests.Folder();
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var hostData = Directory.CreateTempSubdirectory("vorn-look-host-").FullName;
        try
        {
            // A player who owns Nova and wears it.
            var save = JsonSerializer.Serialize(new
            {
                lastChange = DateTime.UtcNow.ToString("o"),
                saves = new[] { new { id = "skin_nova", info = "1", filters = new[] { "skin", "selected" } } },
            });
            // A returning player's preferences with that save in them.
            DesktopRun.SeedReturningPlayer(hostData, new Dictionary<string, string>());
            var prefsFile = Path.Combine(hostData, "prefs.json");
            var prefs = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(prefsFile))!;
            prefs["SavingStorage"] = JsonSerializer.SerializeToElement(new { type = "string", value = save });
            File.WriteAllText(prefsFile, JsonSerializer.Serialize(prefs));

            using var host = Game.Start(new Dictionary<string, string>
            {
                ["VORN_DATA_DIR"] = hostData,
                ["VORN_START_SCENE"] = "Menu",
                ["VORN_QUIT_AFTER_FRAMES"] = "2000",
                ["VORN_SHOTS"] = $"Menu@40:{Shot("host-menu")};Main@1100:{Shot("host-sees-guest-1")};Main@1300:{Shot("host-sees-guest-2")}",
            }, "--map", "Outpost");
            var port = host.WaitFor(RoomsPort(), TimeSpan.FromSeconds(60)).Groups[1].Value;
            var backend = host.WaitFor(BackendUrl(), TimeSpan.FromSeconds(60)).Groups[1].Value;
            host.WaitFor(JoinedRoom(), TimeSpan.FromSeconds(90));

            // The guest backs off, so the host stands in front of it, then runs past the host.
            using var guest = Game.Start(new Dictionary<string, string>
            {
                ["VORN_START_SCENE"] = "Menu",
                ["VORN_QUIT_AFTER_FRAMES"] = "1600",
                ["VORN_INPUT_SCRIPT"] = "Main@300-330:S;Main@600-660:W",
                ["VORN_SHOTS"] = $"Main@500:{Shot("guest-sees-host")}",
            }, "--rooms", "127.0.0.1:" + port, "--backend", backend, "--map", "Outpost");

            Assert.True(guest.Wait(TimeSpan.FromSeconds(420)), "the guest did not quit\n" + guest.Output);
            Assert.True(host.Wait(TimeSpan.FromSeconds(420)), "the host did not quit\n" + host.Output);
            File.WriteAllText(Path.Combine(dir, "host.log"), host.Output);
            File.WriteAllText(Path.Combine(dir, "guest.log"), guest.Output);

            var guestSees = Screenshot.Load(Shot("guest-sees-host"));
            Assert.True(PurpleBlob(guestSees) > 150, "the guest does not see the host's Nova skin: " + PurpleBlob(guestSees));
            Assert.True(PurpleBlob(Screenshot.Load(Shot("host-menu"))) > 150, "the host's menu figure does not wear Nova");
            var hostSees = new[] { "host-sees-guest-1", "host-sees-guest-2" }.Select(n => Screenshot.Load(Shot(n))).ToList();
            Assert.All(hostSees, s => Assert.Equal(0, PurpleBlob(s)));
            Assert.True(hostSees.Max(CoralBlob) > 100, "the host does not see the guest's coral starting skin: " + string.Join(", ", hostSees.Select(CoralBlob)));
        }
        finally
        {
            try { Directory.Delete(hostData, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Pixels of the Nova skin's purple anywhere in the picture; nothing in the map or the menu is purple.</summary>
    private static int PurpleBlob(Screenshot shot)
    {
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (b > 110 && r > 70 && g < r * 0.75 && g < b * 0.6 && r < b) n++;
            }
        return n;
    }
}
