/*
 * Tests the leaderboards through HTTP: scores are posted with SetLeaderboardValue, then read back
 * as a page, as one player's row or as the player's list of boards. The tests start a server of
 * their own and post before they read, so ranks depend only on the scores in the test. Replies are
 * compared as whole strings, so field order, number format and the leading Bom are part of what is
 * checked.
 */
using static BackendTests.TestServer;
using Backend.Http;

namespace BackendTests;

public sealed class BoardTests
{
    private static string Data(string device, string json) => "{" + Guest(device) + ",\"data\":" + Embed(json) + "}";

    [Fact]
    public async Task Board_posted_by_two_players_reads_back_lowest_first_and_keeps_each_best()
    {
        await using var server = await TestServer.CreateAsync();
        await server.PostOk(RequestPaths.SendUserInfo, "{" + Guest("dev-a") + ",\"Name\":\"Ann\",\"data\":" + Embed("""{"lastChange":"2026-05-01T10:00:00Z","saves":[]}""") + "}");
        await server.PostOk(RequestPaths.SendUserInfo, "{" + Guest("dev-b") + ",\"Name\":\" Bob error\\n\",\"data\":" + Embed("""{"lastChange":"2026-05-01T10:00:00Z","saves":[]}""") + "}");
        // Dev-a posts 40000, 39000 and 41000 and keeps 39000; the worse 41000 is still answered
        // with "ok". Dev-c never sent a name, so it is listed as Guest.
        foreach (var (device, value) in new[] { ("dev-a", "40000.0"), ("dev-b", "39500.0"), ("dev-a", "39000.0"), ("dev-a", "41000.0"), ("dev-c", "50000.0") })
            Assert.Equal("ok", await server.PostOk(RequestPaths.SetLeaderboardValue, Data(device, """{"board":"map_1","newValue":""" + value + "}")));

        // Pages hold two rows in the test server.
        Assert.Equal(Bom + """{"status":true,"localUserPos":2,"users":[{"status":true,"name":"Ann","position":1,"value":39000},{"status":true,"name":"Bob \u0065rror","position":2,"value":39500}]}""",
            await server.PostOk(RequestPaths.GetLeaderboard, Data("dev-b", """{"board":"map_1","page":1}""")));
        // Positions count across pages: page 2 starts at 3. localUserPos is the caller's own rank,
        // 1 here, although that row is not on this page.
        Assert.Equal(Bom + """{"status":true,"localUserPos":1,"users":[{"status":true,"name":"Guest","position":3,"value":50000}]}""",
            await server.PostOk(RequestPaths.GetLeaderboard, Data("dev-a", """{"board":"map_1","page":2}""")));
        // A page past the end is an empty list, not an error, and a caller with no score has
        // position 0.
        Assert.Equal(Bom + """{"status":true,"localUserPos":0,"users":[]}""",
            await server.PostOk(RequestPaths.GetLeaderboard, Data("dev-z", """{"board":"map_1","page":3}""")));
        Assert.Equal(Bom + """{"status":true,"name":"Ann","position":1,"value":39000}""",
            await server.PostOk(RequestPaths.GetLeaderboardUser, Data("dev-a", """{"board":"map_1","page":1}""")));
        // Without a score on the board the status is false and the numbers are 0, but the name is
        // still filled in.
        Assert.Equal(Bom + """{"status":false,"name":"Ann","position":0,"value":0}""",
            await server.PostOk(RequestPaths.GetLeaderboardUser, Data("dev-a", """{"board":"map_2","page":1}""")));
    }

    [Fact]
    public async Task All_boards_of_a_player_list_each_board_with_its_rank()
    {
        await using var server = await TestServer.CreateAsync();
        // On map_2 the lower 100 beats dev-a's 200, which gives dev-a rank 2 there and rank 1 on
        // map_1. Map_2 is posted first, yet map_1 leads the reply.
        await server.PostOk(RequestPaths.SetLeaderboardValue, Data("dev-b", """{"board":"map_2","newValue":100.0}"""));
        await server.PostOk(RequestPaths.SetLeaderboardValue, Data("dev-a", """{"board":"map_2","newValue":200.0}"""));
        await server.PostOk(RequestPaths.SetLeaderboardValue, Data("dev-a", """{"board":"map_1","newValue":950.0}"""));

        Assert.Equal(Bom + """{"status":true,"name":"Guest","boards":[{"board_key":"map_1","data":{"status":true,"name":"Guest","position":1,"value":950}},{"board_key":"map_2","data":{"status":true,"name":"Guest","position":2,"value":200}}]}""",
            await server.PostOk(RequestPaths.GetAllLeaderboardsUser, "{" + Guest("dev-a") + "}"));
        Assert.Equal(Bom + """{"status":true,"name":"Guest","boards":[]}""",
            await server.PostOk(RequestPaths.GetAllLeaderboardsUser, "{" + Guest("dev-new") + "}"));
    }
}
