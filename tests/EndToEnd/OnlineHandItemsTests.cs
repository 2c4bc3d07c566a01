namespace EndToEnd;

/// <summary>
/// Two games in one room: the guest, ahead of the host, fires the rifle and throws grenades; the
/// host, standing still behind it, takes the guest's shots without refusing any and sees the
/// guest's grenades go off (their copies in the host's game raise the burst).
/// </summary>
public partial class OnlineTests
{
    [Fact]
    public void The_host_takes_the_guests_shots_and_sees_its_grenades_go_off()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Directory.CreateTempSubdirectory("vorn-online-items-").FullName;
        string Shot(int frame) => Path.Combine(dir, $"host-{frame}.png");
        var frames = Enumerable.Range(0, 80).Select(i => 700 + i * 12).ToList();

        using var host = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "1800",
            ["VORN_SHOTS"] = string.Join(';', frames.Select(f => $"Main@{f}:{Shot(f)}")),
        }, "--map", "Outpost");
        var port = host.WaitFor(RoomsPort(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        var backend = host.WaitFor(BackendUrl(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        host.WaitFor(JoinedRoom(), TimeSpan.FromSeconds(90));

        using var guest = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "900",
            // Ahead of the host, a click to take the cursor, the rifle held down, then a throw, twice.
            ["VORN_INPUT_SCRIPT"] = "Main@300-340:W;Main@380-381:Click@640,360;Main@400-470:Click@640,360;Main@500:G;"
                + "Main@600-670:Click@640,360;Main@700:G",
        }, "--rooms", "127.0.0.1:" + port, "--backend", backend, "--map", "Outpost");

        Assert.True(host.Wait(TimeSpan.FromSeconds(420)), "the host did not quit\n" + host.Output);
        Assert.True(guest.Wait(TimeSpan.FromSeconds(420)), "the guest did not quit\n" + guest.Output);
        File.WriteAllText(Path.Combine(dir, "host.log"), host.Output);
        File.WriteAllText(Path.Combine(dir, "guest.log"), guest.Output);
        Assert.DoesNotContain("who does not own the character", host.Output);
        Assert.DoesNotContain("does not hold ignored", host.Output);

        var shots = frames.Where(f => File.Exists(Shot(f))).Select(f => Screenshot.Load(Shot(f))).ToList();
        Assert.NotEmpty(shots);
        Assert.Equal(0, Count(shots[0], Burst));
        Assert.True(shots.Any(s => Count(s, Burst) > 100), "the host saw no grenade of the guest go off");
        Directory.Delete(dir, true);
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

    // The burst's particles are near white where they overlap; nothing in the map is that bright.
    private static bool Burst((byte R, byte G, byte B) p) => Screenshot.Luma(p) > 0.97f;
}
