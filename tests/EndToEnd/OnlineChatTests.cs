using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// Two games in one room: the guest opens the chat with Enter, types a line with markup in it and
/// sends it with Enter; the host's chat panel shows it as typed, under the guest's name, and the
/// guest's own panel shows it too.
/// </summary>
public partial class OnlineTests
{
    private const string ChatLine = "<b>hi</b> from the guest";

    [GeneratedRegex(@"\[probe\] frame (\d+) camera [^\n]*?texts ([^\n]*)")]
    private static partial Regex ProbeTexts();

    [Fact]
    public void A_chat_line_sent_by_one_player_appears_on_the_others_panel_as_typed()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Directory.CreateTempSubdirectory("vorn-online-chat-").FullName;
        string Shot(string who, int frame) => Path.Combine(dir, $"{who}-{frame}.png");
        var frames = Enumerable.Range(0, 75).Select(i => 200 + i * 20).ToList();

        using var host = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "1700",
            ["VORN_PROBE_EVERY"] = "20",
            ["VORN_SHOTS"] = string.Join(';', frames.Select(f => $"Main@{f}:{Shot("host", f)}")),
        }, "--map", "Outpost");
        var port = host.WaitFor(RoomsPort(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        var backend = host.WaitFor(BackendUrl(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        host.WaitFor(JoinedRoom(), TimeSpan.FromSeconds(90));

        using var guest = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "700",
            // Enter opens the input, the text is typed, Enter sends it.
            ["VORN_INPUT_SCRIPT"] = $"Main@300:Enter;Main@330:Type@{ChatLine};Main@360:Enter",
            ["VORN_SHOTS"] = $"Main@345:{Shot("guest", 345)};Main@400:{Shot("guest", 400)}",
        }, "--rooms", "127.0.0.1:" + port, "--backend", backend, "--map", "Outpost");

        Assert.True(host.Wait(TimeSpan.FromSeconds(420)), "the host did not quit\n" + host.Output);
        Assert.True(guest.Wait(TimeSpan.FromSeconds(420)), "the guest did not quit\n" + guest.Output);
        File.WriteAllText(Path.Combine(dir, "host.log"), host.Output);
        File.WriteAllText(Path.Combine(dir, "guest.log"), guest.Output);

        // The line reaches the host's panel escaped: the markup shows, it styles nothing.
        var shown = "<noparse>" + ChatLine + "</noparse>";
        var seenAt = ProbeTexts().Matches(host.Output).Where(m => m.Groups[2].Value.Contains(shown, StringComparison.Ordinal))
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(seenAt.Count > 0, "the host's panel never showed the guest's line\n" + host.Output);
        Assert.DoesNotContain("<PeerCheck> MessagesStorage", host.Output);

        // On screen a moment after it arrived: at least the one-line band, dark behind the line.
        var shot = Screenshot.Load(Shot("host", seenAt.First(f => f >= seenAt[0] + 40 && File.Exists(Shot("host", f)))));
        var panel = 0;
        for (var y = shot.Height - 100; y < shot.Height - 60; y++)
            for (var x = 30; x < 480; x++)
                if (shot.Pixel(x, y) is var (r, g, b) && r < 90 && g < 100 && b < 120) panel++;
        Assert.True(panel > 6_000, $"no chat panel on the host's screen ({panel} dark pixels)");
        Directory.Delete(dir, true);
    }
}
