/*
 * Exercises account issuing and the check of an account's secret through real requests to a test
 * server. Tests obtain an id and secret by signing in or by issuing an account, wrap an identity
 * and a payload with Data, and post them to the leaderboard paths. Each test creates its own
 * server, so scores and accounts don't carry over between them.
 */
using System.Net;
using Backend.Http;
using static BackendTests.TestServer;

namespace BackendTests;

/// <summary>Accounts issued once per install, and signed-in claims that must carry the issued secret.</summary>
public sealed class AccountTests
{
    /// <summary>
    /// The identity argument is a run of JSON members without braces, and the payload travels as
    /// embedded text inside "data".
    /// </summary>
    private static string Data(string identity, string json) => "{" + identity + ",\"data\":" + Embed(json) + "}";

    [Fact]
    public async Task An_install_gets_one_account_and_its_signed_in_score_lands_among_the_seeded_ones()
    {
        await using var server = await TestServer.CreateAsync();
        foreach (var (device, value) in new[] { ("a", "30000.0"), ("b", "50000.0") })
            await server.PostOk(RequestPaths.SetLeaderboardValue, Data(Guest(device), """{"board":"map_1","newValue":""" + value + "}"));
        // The score of 40000 falls between b's 50000 and a's 30000, hence position 2 below. The
        // read names another device, so the score must be found by account, not by device.
        var me = await server.SignIn("install");

        await server.PostOk(RequestPaths.SetLeaderboardValue, Data(me("install"), """{"board":"map_1","newValue":40000.0}"""));

        Assert.Equal(Bom + """{"status":true,"name":"Guest","position":2,"value":40000}""",
            await server.PostOk(RequestPaths.GetLeaderboardUser, Data(me("other device"), """{"board":"map_1","page":1}""")));
        // The install already holds an account, so asking again must conflict instead of handing
        // out a second one.
        var (again, _) = await server.Post("/server/account/issue", "{" + Guest("install") + "}");
        Assert.Equal(HttpStatusCode.Conflict, again);
    }

    public static TheoryData<string> ForgedSecrets => new() { "", "0000", "wrong" };

    [Theory]
    [MemberData(nameof(ForgedSecrets))]
    public async Task A_signed_in_claim_without_its_secret_is_refused_and_nothing_is_stored(string secret)
    {
        await using var server = await TestServer.CreateAsync();
        var (id, _) = await server.IssueAccount("victim");
        // Taken after the account is issued, so that only changes made by the refused requests
        // could alter it.
        var before = server.Snapshot();

        foreach (var path in new[] { RequestPaths.SetLeaderboardValue, RequestPaths.GetLeaderboardUser })
        {
            // One payload serves both paths: newValue is for the write, page for the read.
            var (status, _) = await server.Post(path, Data(SignedIn(id, "attacker", secret), """{"board":"map_1","newValue":40000.0,"page":1}"""));
            Assert.Equal(HttpStatusCode.Forbidden, status);
        }
        // An id that was never issued gets the same status as a wrong secret.
        var (unknown, _) = await server.Post(RequestPaths.SetLeaderboardValue, Data(SignedIn("Vmadeup", "attacker", "x"), """{"board":"map_1","newValue":40000.0}"""));
        Assert.Equal(HttpStatusCode.Forbidden, unknown);
        Assert.Equal(before, server.Snapshot());
    }

    [Fact]
    public async Task The_secret_of_one_account_does_not_open_another()
    {
        await using var server = await TestServer.CreateAsync();
        var (first, _) = await server.IssueAccount("one");
        var (_, secondSecret) = await server.IssueAccount("two");
        // The secret is a genuine one, so this passes only if secrets are checked against the
        // account they were issued for.
        var (status, _) = await server.Post(RequestPaths.SetLeaderboardValue, Data(SignedIn(first, "x", secondSecret), """{"board":"map_1","newValue":40000.0}"""));
        Assert.Equal(HttpStatusCode.Forbidden, status);
    }

    [Theory]
    [InlineData("0.0")]
    [InlineData("-1.0")]
    [InlineData("500.0")]
    [InlineData("1e400")]
    public async Task A_score_no_run_can_give_is_refused_from_a_signed_in_player(string value)
    {
        await using var server = await TestServer.CreateAsync(o => { });
        var me = await server.SignIn("install");
        // Identity and secret are valid here, so BadRequest must come from the value; 1e400 lies
        // beyond the range of a double.
        var (status, _) = await server.Post(RequestPaths.SetLeaderboardValue, Data(me("install"), """{"board":"capped","newValue":""" + value + "}"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }
}
