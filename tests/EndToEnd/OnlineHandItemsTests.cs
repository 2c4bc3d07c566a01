using System.Text.RegularExpressions;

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
            // A step to the right, then still; a first look before the guest fires.
            ["VORN_INPUT_SCRIPT"] = "Main@100-140:D",
            ["VORN_SHOTS"] = $"Main@450:{rest};" + string.Join(';', frames.Select(f => $"Main@{f}:{Shot(f)}")),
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

        // The host's log says in which order its screenshots and the copies' flights and ends came.
        var order = Order().Matches(host.Output).Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Value).ToList();
        var shots = order.Where(e => e.StartsWith("host-", StringComparison.Ordinal) && File.Exists(Path.Combine(dir, e + ".png")))
            .Distinct().ToDictionary(e => e, e => Screenshot.Load(Path.Combine(dir, e + ".png")));
        Assert.True(shots.Count > 10, "too few screenshots of the host");
        var before = Screenshot.Load(rest);
        Assert.Equal(0, Count(before, Burst));

        // While the guest fires (before its first throw), its tracers; between a flight and its end,
        // the grenade; right after an end, a burst that the screenshot before it did not have.
        var firing = order.TakeWhile(e => e != "[RPC_Spawned]").Where(shots.ContainsKey).ToList();
        var flying = new List<string>();
        var bursts = new List<(string Before, string After)>();
        string? last = null;
        var inFlight = false;
        for (var i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (e == "[RPC_Spawned]") inFlight = true;
            else if (e == "[RPC_Gone]")
            {
                inFlight = false;
                if (last is not null)
                    foreach (var next in order.Skip(i + 1).Where(shots.ContainsKey).Take(2)) bursts.Add((last, next));
            }
            else if (shots.ContainsKey(e))
            {
                last = e;
                if (inFlight) flying.Add(e);
            }
        }
        var tracerSeen = firing.Where(e => Tracer(before, shots[e])).ToList();
        var grenadeSeen = flying.Where(e => New(before, shots[e], Grenade) > 4).ToList();
        var burstSeen = bursts.Where(b => Brighter(shots[b.Before], shots[b.After]) > 40).Select(b => b.After).ToList();
        // Which screenshots show what, to look at.
        File.WriteAllLines(Path.Combine(dir, "seen.txt"),
            ["tracer: " + string.Join(' ', tracerSeen), "grenade: " + string.Join(' ', grenadeSeen), "burst: " + string.Join(' ', burstSeen)]);
        Assert.True(tracerSeen.Count > 0, "the host saw no tracer of the guest's shots");
        Assert.True(grenadeSeen.Count > 0, "the host saw no grenade of the guest in flight");
        Assert.True(burstSeen.Count > 0, "the host saw no grenade of the guest go off");
    }

    [GeneratedRegex(@"Screenshot written to .*?(host-\d+)\.png|\[RPC_Spawned\]|\[RPC_Gone\]")]
    private static partial Regex Order();

    /// <summary>Near-white pixels of the middle of the view that <paramref name="before"/> did not have (its crosshair too).</summary>
    private static int Brighter(Screenshot before, Screenshot s)
    {
        var n = 0;
        for (var y = s.Height / 5; y < s.Height * 4 / 5; y += 1)
            for (var x = s.Width / 5; x < s.Width * 4 / 5; x += 1)
                if (Burst(s.Pixel(x, y)) && !Burst(before.Pixel(x, y))) n++;
        return n;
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

    /// <summary>A warm or white line (the tracers add their light), longer than the muzzle flash is wide, where there was none.</summary>
    private static bool Tracer(Screenshot before, Screenshot s)
    {
        var spots = Spots(before, s, p => Warm(p) || Burst(p));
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
