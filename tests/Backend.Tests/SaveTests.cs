/*
 * Follows cloud saves through the backend: who a save belongs to, whether it lasts, and what does
 * not count as one. Send builds the upload and Lookup asks for it back, both around an identity
 * block made by TestServer. Each test has its own server, since it depends on which players exist.
 */
using Backend.Http;
using static BackendTests.TestServer;

namespace BackendTests;

public sealed class SaveTests
{
    private static string Send(string identity, string document) =>
        "{" + identity + ",\"Name\":\"Ann\",\"data\":" + Embed(document) + "}";

    private static async Task<string> Lookup(TestServer server, string identity) =>
        await server.PostOk(RequestPaths.GetUserInfo, "{" + identity + ",\"platform\":1}");

    [Fact]
    public async Task Signed_in_save_follows_the_id_to_another_device_and_survives_a_restart()
    {
        await using var server = await TestServer.CreateAsync();
        const string first = """{"lastChange":"2026-05-01T10:00:00Z","saves":[{"id":"a","info":"1","filters":[]}]}""";
        const string second = """{"lastChange":"2026-05-01T11:00:00Z","saves":[{"id":"a","info":"2","filters":[]}]}""";

        // The result is a function from device to identity block, so the same account can speak
        // from d1 and later from d2.
        var g1 = await server.SignIn("install");
        await server.PostOk(RequestPaths.SendUserInfo, Send(g1("d1"), first));
        await server.PostOk(RequestPaths.SendUserInfo, Send(g1("d1"), second));
        // The new host opens the same database file, so the save found below must have come from
        // disk.
        await server.RestartAsync();

        // The whole document must be the second one: a later save replaces the earlier.
        Assert.Equal(Bom + "{\"Data\":" + Embed(second) + ",\"ResponseCode\":1}", await Lookup(server, g1("d2")));
        // A guest on the same device is another player: device ids and signed-in ids never meet.
        Assert.Equal(Bom + "error code: 1 (no such user)", await Lookup(server, Guest("d1")));
        Assert.Equal(Bom + "error code: 1 (no such user)", await Lookup(server, Guest("G1")));
    }

    /// <summary>
    /// A session and a push token both name the player, yet a lookup must still answer as for an
    /// unknown one until a save has been sent.
    /// </summary>
    [Fact]
    public async Task Other_requests_do_not_make_a_player_look_saved()
    {
        await using var server = await TestServer.CreateAsync();
        await server.PostOk(RequestPaths.Session, "{" + Guest("d1") + ",\"data\":" + Embed("""{"newSession":true}""") + "}");
        await server.PostOk(RequestPaths.SendPushToken, "{" + Guest("d1") + ",\"PushToken\":\"0\"}");

        Assert.Equal(Bom + "error code: 1 (no such user)", await Lookup(server, Guest("d1")));
    }
}
