using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// Two games on one machine in one room: the first hosts the room server and the backend, the second
/// is pointed at them. Each sees the other's character, the second one's recorded input moves its
/// character on the first one's screen, and when the first (the master) leaves the map for the menu,
/// the second takes the master role and the props go on. The first keeps hosting the servers.
/// </summary>
public partial class OnlineTests
{
    [GeneratedRegex(@"Integrated room server on udp port (\d+)")]
    private static partial Regex RoomsPort();

    [GeneratedRegex(@"Integrated backend on (\S+)")]
    private static partial Regex BackendUrl();

    [GeneratedRegex(@"\[OnJoinedRoom\] Room Name: room_")]
    private static partial Regex JoinedRoom();

    [GeneratedRegex(@"view (\d+) placed at \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex Placed();

    [Fact]
    public void Two_games_share_a_room_see_each_other_and_the_master_role_moves_on_when_the_host_closes()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Directory.CreateTempSubdirectory("vorn-online-").FullName;
        string Shot(string name) => Path.Combine(dir, name + ".png");

        // The host stands still at the spawn point; the guest backs off (the host is then in front of
        // it), then runs forward past the host and stops in front of it.
        using var host = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "2300",
            // Esc frees the cursor and opens the pause panel; then its "Leave to menu".
            ["VORN_INPUT_SCRIPT"] = "Main@1700:Escape;Main@1740-1742:Click@640,233",
            ["VORN_SHOTS"] = $"Main@1100:{Shot("host-1")};Main@1300:{Shot("host-2")};Main@1500:{Shot("host-3")}",
        }, "--map", "Outpost");
        var port = host.WaitFor(RoomsPort(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        var backend = host.WaitFor(BackendUrl(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        // The guest starts once the host's room exists, so matchmaking finds it.
        host.WaitFor(JoinedRoom(), TimeSpan.FromSeconds(90));

        using var guest = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "3000",
            ["VORN_INPUT_SCRIPT"] = "Main@300-330:S;Main@600-660:W",
            ["VORN_SHOTS"] = $"Main@500:{Shot("guest")};Main@2600:{Shot("guest-late")}",
        }, "--rooms", "127.0.0.1:" + port, "--backend", backend, "--map", "Outpost");

        Assert.True(host.Wait(TimeSpan.FromSeconds(420)), "the host did not quit\n" + host.Output);
        Assert.True(guest.Wait(TimeSpan.FromSeconds(420)), "the guest did not quit\n" + guest.Output);
        var h = host.Output;
        var g = guest.Output;
        // Kept beside the screenshots when something fails.
        File.WriteAllText(Path.Combine(dir, "host.log"), h);
        File.WriteAllText(Path.Combine(dir, "guest.log"), g);

        Assert.Contains("Try To Create New Room For Map [Outpost]", h);
        Assert.Contains("Try To Join Room With Name [room_", g);
        Assert.Contains("joined!", h);

        // The guest's character reaches the host as a copy and moves there by the guest's input.
        var placed = Placed().Matches(h).Select(m => float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)).ToList();
        // It first stands at the spawn point, on the host's own spot, so seeing it ahead later means
        // the guest's input carried it there.
        Assert.NotEmpty(placed);
        Assert.All(placed, z => Assert.True(z < -2f, $"the copy was first placed at z {z}"));

        var seen = new[] { "host-1", "host-2", "host-3" }.Select(n => CoralBlob(Screenshot.Load(Shot(n)))).ToList();
        var guestShot = Screenshot.Load(Shot("guest"));
        Assert.True(seen.Max() > 200, "the host does not see the guest's character: " + string.Join(", ", seen));
        Assert.True(CoralBlob(guestShot) > 200, "the guest does not see the host's character");

        // The host left: the guest is the master now and keeps the props going.
        Assert.Contains("[OnMasterClientSwitched] Master Switched to", g);
        Assert.Contains("<AnimatorSynchronizer> [MSMasterSwitched] The props go on from", g);
        Assert.DoesNotContain("Connection Error", g);
        Directory.Delete(dir, true);
    }

    /// <summary>Pixels of the characters' coral body in the middle of the picture, where the map has none.</summary>
    private static int CoralBlob(Screenshot shot)
    {
        var n = 0;
        for (var y = shot.Height / 4; y < shot.Height * 3 / 4; y++)
            for (var x = shot.Width / 3; x < shot.Width * 2 / 3; x++)
            {
                var (r, gr, b) = shot.Pixel(x, y);
                if (r > 180 && gr is > 70 and < 140 && b is > 50 and < 120) n++;
            }
        return n;
    }

    /// <summary>A game running in the background: its log file and what it printed, read as they grow.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process process;
        private readonly string data;
        private readonly StringBuilder printed = new();

        private Game(Process process, string data)
        {
            this.process = process;
            this.data = data;
        }

        /// <summary>The engine log, then what the program printed.</summary>
        public string Output
        {
            get
            {
                var log = "";
                try
                {
                    using var f = new FileStream(Path.Combine(data, "logs", "engine.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    log = new StreamReader(f).ReadToEnd();
                }
                catch (IOException) { }
                lock (printed) return log + printed;
            }
        }

        public static Game Start(IDictionary<string, string> env, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopRun.DesktopDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            // A test that prepares a profile brings its own data folder.
            var data = env.TryGetValue("VORN_DATA_DIR", out var own) ? own : Directory.CreateTempSubdirectory("vorn-e2e-").FullName;
            DesktopRun.SeedReturningPlayer(data, env);
            psi.Environment["VORN_DATA_DIR"] = data;
            psi.Environment["VORN_FIXED_DELTA"] = "0.0166667";
            DesktopRun.QuietMenu(psi.Environment!, env);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            var game = new Game(new Process { StartInfo = psi }, data);
            game.process.OutputDataReceived += (_, e) => game.Add(e.Data);
            game.process.ErrorDataReceived += (_, e) => game.Add(e.Data);
            game.process.Start();
            game.process.BeginOutputReadLine();
            game.process.BeginErrorReadLine();
            return game;
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (printed) printed.AppendLine(line);
        }

        public Match WaitFor(Regex pattern, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                var m = pattern.Match(Output);
                if (m.Success) return m;
                if (process.HasExited) break;
                Thread.Sleep(100);
            }
            throw new TimeoutException($"no '{pattern}' in the output\n{Output}");
        }

        public bool Wait(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout)) return false;
            process.WaitForExit();
            return true;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
