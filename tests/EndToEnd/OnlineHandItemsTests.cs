namespace EndToEnd;

/// <summary>
/// Two games in one room: the guest, ahead of the host, fires the rifle, turns a little to the left
/// and throws grenades; the host, stepped aside to the right so the guest's tracers run across its
/// view, takes the guest's shots without refusing any, sees the tracers, the grenades fly and go off
/// where the guest's did. The screenshots stay in "online-hand-items/".
/// </summary>
public partial class OnlineTests
{
    [Fact]
    public void The_host_sees_the_guests_tracers_and_grenades_fly_and_go_off()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Path.Combine(AppContext.BaseDirectory, "online-hand-items");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string Shot(int frame) => Path.Combine(dir, $"host-{frame}.png");
        // The two games' frames are not in step: the host looks often over a long stretch.
        var frames = Enumerable.Range(0, 150).Select(i => 500 + i * 10).ToList();
        var rest = Path.Combine(dir, "host-rest.png");

        using var host = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "2100",
            // A step to the right, then still; a first look before the guest is in the map.
            ["VORN_INPUT_SCRIPT"] = "Main@200-240:D",
            ["VORN_SHOTS"] = $"Main@300:{rest};" + string.Join(';', frames.Select(f => $"Main@{f}:{Shot(f)}")),
        }, "--map", "Outpost");
        var port = host.WaitFor(RoomsPort(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        var backend = host.WaitFor(BackendUrl(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        host.WaitFor(JoinedRoom(), TimeSpan.FromSeconds(90));

        using var guest = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "1200",
            // Ahead of the host, a click to take the cursor, the rifle held down, a turn to the left,
            // then four throws.
            ["VORN_INPUT_SCRIPT"] = "Main@300-340:W;Main@380-381:Click@640,360;Main@400-700:Click@640,360;Main@710-717:Q;"
                + "Main@740:G;Main@820:G;Main@900:G;Main@980:G",
            ["VORN_SHOTS"] = $"Main@600:{Path.Combine(dir, "guest-firing.png")}",
        }, "--rooms", "127.0.0.1:" + port, "--backend", backend, "--map", "Outpost");

        Assert.True(host.Wait(TimeSpan.FromSeconds(480)), "the host did not quit\n" + host.Output);
        Assert.True(guest.Wait(TimeSpan.FromSeconds(480)), "the guest did not quit\n" + guest.Output);
        File.WriteAllText(Path.Combine(dir, "host.log"), host.Output);
        File.WriteAllText(Path.Combine(dir, "guest.log"), guest.Output);
        Assert.DoesNotContain("who does not own the character", host.Output);
        Assert.DoesNotContain("does not hold ignored", host.Output);
        Assert.DoesNotContain("who does not own the item", host.Output);
        // The host's copies of the guest's grenades took their flight and their end from the guest.
        Assert.Contains("[RPC_Spawned] item_grenade of actor", host.Output);
        Assert.Contains("[RPC_Gone] item_grenade of actor", host.Output);

        var shots = frames.Where(f => File.Exists(Shot(f))).Select(f => (Name: Path.GetFileName(Shot(f)), Image: Screenshot.Load(Shot(f)))).ToList();
        Assert.True(shots.Count > 10, "too few screenshots of the host");
        var before = Screenshot.Load(rest);
        Assert.Equal(0, Count(before, Burst));
        var tracers = shots.Where(s => Tracer(before, s.Image)).Select(s => s.Name).ToList();
        var grenades = shots.Where(s => New(before, s.Image, Grenade) > 4).Select(s => s.Name).ToList();
        var bursts = shots.Where(s => Count(s.Image, Burst) > 100).Select(s => s.Name).ToList();
        // Which screenshots show what, to look at.
        File.WriteAllLines(Path.Combine(dir, "seen.txt"),
            ["tracer: " + string.Join(' ', tracers), "grenade: " + string.Join(' ', grenades), "burst: " + string.Join(' ', bursts)]);
        Assert.True(tracers.Count > 0, "the host saw no tracer of the guest's shots");
        Assert.True(grenades.Count > 0, "the host saw no grenade of the guest in flight");
        Assert.True(bursts.Count > 0, "the host saw no grenade of the guest go off");
    }

    private static int Count(Screenshot s, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = s.Height / 5; y < s.Height * 4 / 5; y += 1)
            for (var x = s.Width / 5; x < s.Width * 4 / 5; x += 1)
            {
                // The crosshair and its spread ticks are white: left out.
                if (Math.Abs(x - s.Width / 2) < 40 && Math.Abs(y - s.Height / 2) < 40) continue;
                if (test(s.Pixel(x, y))) n++;
            }
        return n;
    }

    /// <summary>Pixels of the kind in the map ahead (above the host's own hands) that the first screenshot did not have.</summary>
    private static int New(Screenshot before, Screenshot s, Func<(byte R, byte G, byte B), bool> test) => Spots(before, s, test).Count;

    private static List<(int X, int Y)> Spots(Screenshot before, Screenshot s, Func<(byte R, byte G, byte B), bool> test)
    {
        var found = new List<(int, int)>();
        for (var y = 100; y < 430; y += 2)
            for (var x = 100; x < s.Width - 100; x += 2)
            {
                if (Math.Abs(x - s.Width / 2) < 40 && Math.Abs(y - s.Height / 2) < 40) continue;
                if (test(s.Pixel(x, y)) && !test(before.Pixel(x, y))) found.Add((x, y));
            }
        return found;
    }

    /// <summary>A warm line, longer than the muzzle flash is wide, where there was none.</summary>
    private static bool Tracer(Screenshot before, Screenshot s)
    {
        var spots = Spots(before, s, Warm);
        if (spots.Count < 6) return false;
        return spots.Max(p => p.X) - spots.Min(p => p.X) > 60 || spots.Max(p => p.Y) - spots.Min(p => p.Y) > 60;
    }

    // The tracer and the flash share one warm yellow; the map's sand and coral are less yellow or darker.
    private static bool Warm((byte R, byte G, byte B) p) => p.R > 225 && p.G > 180 && p.B < 160 && p.R - p.B > 80;

    // The grenade's blue, lit; the map's blue block is darker and its teal is greener.
    private static bool Grenade((byte R, byte G, byte B) p) => p.B > 180 && p.G > 120 && p.R < 90;

    // The burst's particles are near white where they overlap; nothing in the map is that bright.
    private static bool Burst((byte R, byte G, byte B) p) => Screenshot.Luma(p) > 0.97f;
}
