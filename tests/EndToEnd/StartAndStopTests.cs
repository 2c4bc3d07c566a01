/*
 * Launches the game as a separate process through DesktopRun.Start and judges it by exit code,
 * console lines and log. Tests that need a window call NeedsDisplay first; the one about a missing
 * display sets DISPLAY itself. HoldTcp and HoldUdp occupy a port before a launch, ConsoleLines
 * cuts the console down to the lines worth counting, and the two generated patterns read from the
 * log which ports the integrated servers took. Every test starts its own run, so none depends on
 * another's result.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>How the game starts and stops from a terminal: signals, taken ports, no display, bad map ids, a quiet console.</summary>
public partial class StartAndStopTests
{
    /// <summary>
    /// Passed to each launch, and in the signal test also the longest wait for the menu's log line.
    /// </summary>
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Group 1 holds the port digits. If the game's log wording changes, the match fails, the group
    /// is empty and int.Parse throws instead of an assertion failing.
    /// </summary>
    [GeneratedRegex(@"Integrated backend on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex BackendPort();

    [GeneratedRegex(@"Integrated room server on udp port (\d+)")]
    private static partial Regex RoomsPort();

    private static void NeedsDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");

    /// <summary>The console's lines, without the sound library's complaints on a machine with no sound card.</summary>
    private static string[] ConsoleLines(DesktopRun run) =>
        run.Console.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_stops_the_game_and_its_integrated_servers_within_3_s(string signal)
    {
        NeedsDisplay();
        // Stays null when the process outlives the wait below, which keeps "never stopped" apart
        // from "stopped too slowly".
        TimeSpan? stopping = null;
        var run = DesktopRun.Start(new Dictionary<string, string>(), Boot, game =>
        {
            // The signal goes out only after the menu has loaded, so the clock measures stopping
            // and no part of starting.
            Assert.True(game.WaitForLog("Scene 'Menu' loaded", Boot), "the menu never came up");
            var clock = Stopwatch.StartNew();
            game.Signal(signal);
            // Waits longer than the 3 s allowed, so a slow stop is reported with its time: 5 s
            // fails as "stopping took", 12 s as "did not stop".
            if (game.Process.WaitForExit(TimeSpan.FromSeconds(10))) stopping = clock.Elapsed;
        });

        Assert.True(stopping is not null, "the game did not stop:\n" + run.Output);
        Assert.True(stopping < TimeSpan.FromSeconds(3), $"stopping took {stopping}");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"SIG{signal}: stopping", run.Log);
        Assert.Contains("[rooms] room server stopped", run.Log);
        // Both ports are free again: nothing of the servers outlived the game.
        var http = int.Parse(BackendPort().Match(run.Log).Groups[1].Value);
        // A refused connection throws, which shows that nothing listens on the port any more.
        Assert.Throws<SocketException>(() => new TcpClient().Connect(IPAddress.Loopback, http));
        // The constructor binds the port and throws if it is still in use, so creating the client
        // is itself the check.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, int.Parse(RoomsPort().Match(run.Log).Groups[1].Value)));
    }

    /// <summary>
    /// Each row gives the protocol to hold and the game's options. The --lan rows name no port for
    /// the held protocol, so the game meets its default there, and they give the other server 0 so
    /// that only one port can collide.
    /// </summary>
    public static TheoryData<string, string[]> TakenPorts => new()
    {
        { "tcp", ["--backend-port", "{port}"] },
        { "udp", ["--rooms-port", "{port}"] },
        { "tcp", ["--lan", "--rooms-port", "0"] },
        { "udp", ["--lan", "--backend-port", "0"] },
    };

    [Theory]
    [MemberData(nameof(TakenPorts))]
    public void A_taken_port_is_one_line_naming_the_option_that_moves_it_and_exit_code_3(string protocol, string[] options)
    {
        NeedsDisplay();
        var lan = options.Contains("--lan");
        // A --lan row holds the fixed port 47210 or 5055; otherwise 0 lets the system pick a free
        // one, returned in port. The holder lives to the end of the test, so the port stays taken
        // for the whole run.
        using var holder = protocol == "tcp" ? (IDisposable)HoldTcp(lan ? 47210 : 0, out var port) : HoldUdp(lan ? 5055 : 0, out port);
        // With port 40123 held, "--backend-port {port}" becomes "--backend-port 40123"; options
        // without the placeholder pass unchanged.
        var args = options.Select(o => o == "{port}" ? port.ToString() : o).ToArray();

        var run = DesktopRun.Start(new Dictionary<string, string>(), Boot, args);

        Assert.True(run.ExitCode == 3, run.Output);
        // Single fails on no line as well as on two, so the message must be all the console shows.
        var line = Assert.Single(ConsoleLines(run));
        var option = protocol == "tcp" ? "--backend-port" : "--rooms-port";
        Assert.Contains($"{protocol.ToUpperInvariant()} port {port}", line);
        Assert.Contains($"choose another with {option} N", line);
    }

    // Held on every address, so the game's loopback or LAN bind both collide. A port someone else
    // already holds collides just as well.
    private static IDisposable HoldTcp(int wanted, out int port)
    {
        var listener = new TcpListener(IPAddress.Any, wanted);
        // A fixed port that is already taken serves the test too, so an empty stream stands in as
        // something to dispose. With 0 there is no known port to report, and the exception passes
        // on.
        try { listener.Start(); }
        catch (SocketException) when (wanted != 0)
        {
            port = wanted;
            return new MemoryStream();
        }
        // Read after Start, because only then has a wanted 0 become a real port number.
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        return new Stopper(listener.Stop);
    }

    /// <summary>
    /// Works as HoldTcp does, but the UdpClient constructor already binds, so there is no start
    /// step and the client itself is the holder.
    /// </summary>
    private static IDisposable HoldUdp(int wanted, out int port)
    {
        try
        {
            var udp = new UdpClient(new IPEndPoint(IPAddress.Any, wanted));
            port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
            return udp;
        }
        catch (SocketException) when (wanted != 0)
        {
            port = wanted;
            return new MemoryStream();
        }
    }

    /// <summary>
    /// Lets a using statement release the listener by running the given action.
    /// </summary>
    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4097", "can't open display ':4097'")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_4(string display, string why)
    {
        var run = DesktopRun.Start(new Dictionary<string, string> { ["DISPLAY"] = display }, Boot, "--offline");

        Assert.True(run.ExitCode == 4, run.Output);
        var line = Assert.Single(ConsoleLines(run));
        Assert.StartsWith("Vorn: no display: ", line);
        Assert.Contains(why, line);
        // The run wrote its log there, and its data folder left the temp folder with it.
        Assert.Contains("logs/engine.log", run.DataFiles);
        Assert.False(Directory.Exists(run.DataFolder), "the run's data folder was left behind");
    }

    [Fact]
    public void An_unknown_map_id_says_so_with_the_known_ids_and_the_menu_stays()
    {
        NeedsDisplay();
        // The GUID keeps runs that overlap from writing to the same picture.
        var shot = Path.Combine(Path.GetTempPath(), $"vorn-unknown-map-{Guid.NewGuid():N}.png");
        // The screenshot is due at frame 150 and the quit at 160, so the picture is asked for
        // before the run ends.
        var run = DesktopRun.Start(new Dictionary<string, string>
        {
            ["VORN_SCREENSHOT"] = shot,
            ["VORN_SCREENSHOT_FRAME"] = "150",
            ["VORN_QUIT_AFTER_FRAMES"] = "160",
        }, Boot, "--offline", "--map", "Nowhere");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(ConsoleLines(run), l => l.StartsWith("[Warning]", StringComparison.Ordinal)
            && l.Contains("Unknown map 'Nowhere'; the maps are Outpost, Frostline, Ember", StringComparison.Ordinal));
        Assert.DoesNotContain("Scene 'MapLoading' loaded", run.Log);
        Assert.Contains("Scene 'Menu' loaded", run.Log);
        // The menu is drawn under a pop-up that says so: a dark panel in the middle of the dimmed menu.
        var png = Screenshot.Load(shot);
        // Samples one point 60 pixels above the centre, clear of the message strip checked next.
        Assert.True(Screenshot.Luma(png.Pixel(png.Width / 2, png.Height / 2 - 60)) < 0.25f, "no pop-up in the middle");
        // A strip of 500 by 40 pixels across the centre must be more than 1 % bright, which a bare
        // dark panel would not give.
        Assert.True(png.BrightShare(png.Width / 2 - 250, png.Height / 2 - 20, png.Width / 2 + 250, png.Height / 2 + 20, 0.7f) > 0.01f, "no message text");
        // Reached only when the checks pass, so a failed test leaves its picture behind to look
        // at.
        File.Delete(shot);
    }

    [Fact]
    public void A_mis_cased_map_id_opens_the_map()
    {
        NeedsDisplay();
        var run = DesktopRun.Start(new Dictionary<string, string> { ["VORN_QUIT_AFTER_FRAMES"] = "200" }, Boot, "--offline", "--map", "eMBER");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Scene 'Ember' loaded", run.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_of_a_first_start_shows_only_warnings_without_markup(bool offline)
    {
        NeedsDisplay();
        var run = DesktopRun.Start(new Dictionary<string, string> { ["VORN_QUIT_AFTER_FRAMES"] = "240" }, Boot, offline ? ["--offline"] : []);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Scene 'Menu' loaded", run.Log);
        // Standard output must stay empty, so a warning has to come by another stream. The check
        // on all console lines below also passes when there are none.
        Assert.Equal("", run.StdOut.Trim());
        // The one warning a machine without a sound card gives; nothing else needs a player's look.
        Assert.All(ConsoleLines(run), l => Assert.StartsWith("[Warning] No audio device", l));
        Assert.DoesNotContain("[Error]", run.Log);
    }
}
