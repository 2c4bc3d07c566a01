using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// Firing the hand items in Outpost with recorded input: the rifle's muzzle flash and tracer, the
/// pulse item's shot with the field it places, and the thrown grenade in flight. The screenshots
/// stay in "hand-items/".
/// </summary>
public sealed class HandItemsTests(ITestOutputHelper output)
{
    [Fact]
    public void Each_item_shows_its_flash_tracer_or_thrown_item()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Path.Combine(AppContext.BaseDirectory, "hand-items");
        Directory.CreateDirectory(dir);
        string rest = Path.Combine(dir, "rest.png"), rifle = Path.Combine(dir, "rifle.png"), grenade = Path.Combine(dir, "grenade.png"), pulse = Path.Combine(dir, "pulse.png");
        // A first click locks the cursor; the next ones fire. G throws, 4 takes the pulse item.
        var script = "Main@60-61:Click@640,360;Main@90-100:Click@640,360;Main@140:G;Main@180:Alpha4;Main@200-201:Click@640,360";
        var shots = $"Main@85:{rest};Main@93:{rifle};Main@158:{grenade};Main@203:{pulse}";
        var run = DesktopRun.Start(PlayerViewTests.Env(1280, 720, script, shots, 230), TimeSpan.FromSeconds(150), ["--offline", "--map", "Outpost"]);
        Assert.True(run.ExitCode == 0, run.Output);
        output.WriteLine(string.Join('\n', rest, rifle, grenade, pulse));
        Assert.DoesNotContain("[Error]", run.Console, StringComparison.Ordinal);

        // Between the hands and the crosshair: plain floor at rest, the flash's warm colour or the
        // tracer's bright line while firing.
        var before = Screenshot.Load(rest);
        Assert.False(Bright(before), "something bright before firing");
        Assert.True(Bright(Screenshot.Load(rifle)), "no flash or tracer from the rifle");
        Assert.True(Bright(Screenshot.Load(pulse)), "no flash or tracer from the pulse item");
        // The pulse item places its field on the floor ahead, where the floor was plain at rest.
        Assert.Equal(0, Field(before));
        Assert.True(Field(Screenshot.Load(pulse)) > 200, "no field placed by the pulse item");

        // The grenade: a blue ball above the line of sight, ahead of the player.
        var g = Screenshot.Load(grenade);
        var found = false;
        for (var y = 150; y < 360 && !found; y += 2)
            for (var x = 560; x < 720 && !found; x += 2)
                found = Grenade(g.Pixel(x, y));
        Assert.True(found, "no grenade in flight");
    }

    private static bool Bright(Screenshot s)
    {
        var n = 0;
        for (var y = 380; y < 470; y += 2)
            for (var x = 650; x < 760; x += 2)
            {
                var p = s.Pixel(x, y);
                if ((p.R > 230 && p.G > 150 && p.B < 140) || Screenshot.Luma(p) > 0.95f) n++;
            }
        return n > 8;
    }

    private static int Field(Screenshot s)
    {
        var n = 0;
        for (var y = 480; y < 600; y += 2)
            for (var x = 500; x < 740; x += 2)
            {
                var p = s.Pixel(x, y);
                if (p.B - p.R > 70 && p.G - p.R > 55) n++;
            }
        return n;
    }

    private static bool Grenade((byte R, byte G, byte B) p) => p.B > 180 && p.G > 120 && p.R < 90;
}
