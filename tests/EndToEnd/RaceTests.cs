using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// Two games race in one locked race room, both through the menu's race window: the host makes the
/// room with a name and a password, the guest finds it under the locked rooms and joins with the
/// password. The host's recorded input runs the map while the guest stands at the start, so the host
/// finishes first, and both show the host as the first finisher.
/// </summary>
public partial class OnlineTests
{
    [GeneratedRegex(@"\[OnJoinedRoom\] Room Name: (room_\d+)")]
    private static partial Regex JoinedRaceRoom();

    [GeneratedRegex(@"<RaceGameManager> \[RacerFinished\] (.+) finished in (\d+\.\d+)")]
    private static partial Regex RacerFinished();

    // The panel of the round's end: the winner's name, drawn as plain text.
    [GeneratedRegex(@"<noparse>([^<]+)</noparse> wins!")]
    private static partial Regex Wins();

    [Fact]
    public void Two_games_race_in_a_locked_room_and_both_show_the_same_first_finisher()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Directory.CreateTempSubdirectory("vorn-race-").FullName;
        string Shot(string name) => Path.Combine(dir, name + ".png");

        // Menu clicks are window pixels from the bottom left: the "Race" button, the room name and
        // password fields (each clicked, then typed into) and "Create Room". In the map the host holds
        // W throughout; the ready phase holds everyone at the start until the race starts.
        using var host = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "2100",
            ["VORN_PROBE_EVERY"] = "10",
            ["VORN_INPUT_SCRIPT"] = "100-101:Click@1167,542;160-161:Click@955,363;170:Type@Friday;190-191:Click@955,268;200:Type@s3cret;230-231:Click@955,104;Main@1-3000:W",
            ["VORN_SHOTS"] = $"225:{Shot("host-create")}",
        });
        var port = host.WaitFor(RoomsPort(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        var backend = host.WaitFor(BackendUrl(), TimeSpan.FromSeconds(60)).Groups[1].Value;
        var room = host.WaitFor(JoinedRaceRoom(), TimeSpan.FromSeconds(120)).Groups[1].Value;

        // The guest: "Race", the "Locked" tab, the room's row, the password field, "Join Room".
        using var guest = Game.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_QUIT_AFTER_FRAMES"] = "1800",
            ["VORN_PROBE_EVERY"] = "10",
            ["VORN_INPUT_SCRIPT"] = "100-101:Click@1167,542;300-301:Click@337,561;340-341:Click@403,483;380-381:Click@955,417;390:Type@s3cret;420-421:Click@955,171",
            ["VORN_SHOTS"] = $"410:{Shot("guest-join")};Main@200:{Shot("guest-race")}",
        }, "--rooms", "127.0.0.1:" + port, "--backend", backend);

        Assert.True(host.Wait(TimeSpan.FromSeconds(600)), "the host did not quit\n" + host.Output);
        Assert.True(guest.Wait(TimeSpan.FromSeconds(600)), "the guest did not quit\n" + guest.Output);
        var h = host.Output;
        var g = guest.Output;
        File.WriteAllText(Path.Combine(dir, "host.log"), h);
        File.WriteAllText(Path.Combine(dir, "guest.log"), g);

        // The guest joined the host's room, by the password, not a new room of its own.
        Assert.Contains("Try To Join Room With Name [" + room + "]", g);
        Assert.DoesNotContain("Try To Create New Room", g);
        Assert.DoesNotContain("[LaunchError]", g);

        // The master counted the host's finish; it was the first.
        var finish = RacerFinished().Match(h);
        Assert.True(finish.Success, "no finish was counted\n" + h);
        var winner = finish.Groups[1].Value;
        // Both show the host as the first finisher on the round's end panel.
        var hostWins = Wins().Matches(h).Select(m => m.Groups[1].Value).Distinct().ToList();
        var guestWins = Wins().Matches(g).Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Equal([winner], hostWins);
        Assert.Equal([winner], guestWins);
        // The race display on the guest's screen, and the room it found in the locked tab.
        Assert.True(Screenshot.Load(Shot("guest-race")).DistinctColours(0, 0, 1280, 720) > 200, "the race shot looks blank");
        Assert.True(Screenshot.Load(Shot("guest-join")).DistinctColours(0, 0, 1280, 720) > 20, "the join shot looks blank");
        Directory.Delete(dir, true);
    }
}
