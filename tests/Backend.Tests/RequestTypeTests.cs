/*
 * Pins the exact reply text of the request types, including whether a reply starts with the
 * byte-order mark. One TestServer is shared by the whole class through the fixture, so tests that
 * store something use device names of their own to keep out of each other's way. The expected
 * values come from the seeds, bundle files and fixed clock that TestServer sets up, and changing
 * those there breaks the texts here.
 */
using System.Net;
using System.Text.Json;
using Backend.Http;
using static BackendTests.TestServer;

namespace BackendTests;

/// <summary>Each request type's happy path, with the reply bytes the client's readers expect.</summary>
public sealed class RequestTypeTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Settings_reply_is_marked_escaped_and_identical_while_nothing_changes()
    {
        var first = await server.PostOk(RequestPaths.GetSettings, """{"Version":"1.0"}""");
        var second = await server.PostOk(RequestPaths.GetSettings, """{"Version":"1.0"}""");

        // The seed lists b_key before a_key, but the reply is sorted by key. The "e" of "error"
        // and the "~" go out as JSON escapes, so stored content cannot be mistaken for an "error
        // code" refusal or a chunk separator, while a JSON parser still restores the same text.
        Assert.Equal(Bom + """{"GlobalArray":{"a_key":"one \u0065rror here","b_key":"2","c\u007ekey":"x"}}""", first);
        Assert.Equal(first, second);
    }

    [Fact]
    public async Task Time_is_an_unmarked_utc_text_without_a_body()
    {
        var (status, body) = await server.Send(new HttpRequestMessage(HttpMethod.Get, server.Url + RequestPaths.GetTime));

        Assert.Equal(HttpStatusCode.OK, status);
        // The value is FixedClock's moment, so it is the same on every run.
        Assert.Equal("2026-05-01 10:20:30", body);
    }

    [Fact]
    public async Task Unknown_player_gets_the_no_such_player_refusal()
    {
        // The refusal travels in the body with status 200, which PostOk insists on; a client has
        // to read the text to notice it.
        var reply = await server.PostOk(RequestPaths.GetUserInfo, "{" + Guest("dev-unknown") + ",\"platform\":1}");

        Assert.Equal(Bom + "error code: 1 (no such user)", reply);
    }

    [Fact]
    public async Task Save_round_trips_and_guarded_text_comes_back_unchanged()
    {
        const string document = """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"current_exp","info":"950","filters":["exp"]},{"id":"note","info":"an error code ~ here","filters":[]}]}""";

        var sent = await server.PostOk(RequestPaths.SendUserInfo, "{" + Guest("dev-save") + ",\"Name\":\"Ann\",\"data\":" + Embed(document) + "}");
        var reply = await server.PostOk(RequestPaths.GetUserInfo, "{" + Guest("dev-save") + ",\"platform\":1}");

        Assert.Equal(Bom + "ok", sent);
        Assert.Equal(Bom + """{"Data":"{\"lastChange\":\"2026-05-01T10:20:30Z\",\"saves\":[{\"id\":\"current_exp\",\"info\":\"950\",\"filters\":[\"exp\"]},{\"id\":\"note\",\"info\":\"an \u0065rror code \u007e here\",\"filters\":[]}]}","ResponseCode":1}""", reply);
        // The first character is the byte-order mark, which the JSON parser would reject. Parsing
        // undoes both layers of escaping, so the inner text must equal the saved document exactly.
        using var parsed = JsonDocument.Parse(reply[1..]);
        Assert.Equal(document, parsed.RootElement.GetProperty("Data").GetString());
    }

    [Fact]
    public async Task Session_and_push_token_answer_ok()
    {
        Assert.Equal("ok", await server.PostOk(RequestPaths.Session, "{" + Guest("dev-session") + ",\"data\":" + Embed("""{"newSession":true}""") + "}"));
        Assert.Equal("ok", await server.PostOk(RequestPaths.SendPushToken, "{" + Guest("dev-session") + ",\"PushToken\":\"tok-1\"}"));
    }

    /// <summary>
    /// The Long table is 5,004 characters and comes in three chunks numbered from 0, while MapsList
    /// fits in one. An id without a table, "Missing", is passed over without an error.
    /// </summary>
    [Theory]
    [InlineData("\"all\"", "Long:0~|Long:1~|Long:2~|MapsList:0~")]
    [InlineData("""{"targetIds":["MapsList","Missing"],"lastDataUpdate":"0001-01-01 00:00:00"}""", "MapsList:0~")]
    public async Task Data_tables_come_as_lines_of_chunks(string dataKey, string linePrefixes)
    {
        // "all" already carries its quotes as a JSON string; the object form has to be embedded as
        // the text of one.
        var key = dataKey.StartsWith('"') ? dataKey : Embed(dataKey);
        var reply = await server.PostOk(RequestPaths.GetScriptables, "{" + Guest("dev-tables") + ",\"data_key\":" + key + "}");

        Assert.StartsWith(Bom, reply);
        var lines = reply[1..].Split('\n');
        // Every line ends in a newline, the last one included, so the split leaves one empty piece
        // that is dropped from the checks below.
        Assert.Equal("", lines[^1]);
        // Cuts each line just after its first "~", leaving "table:chunk~".
        Assert.Equal(linePrefixes, string.Join('|', lines[..^1].Select(l => l[..(l.IndexOf('~') + 1)])));
        Assert.Contains("""MapsList:0~{"items":[{"id":"a","price":10}],"note":"tilde \u007e here"}""", lines);
        var longTable = string.Concat(lines.Where(l => l.StartsWith("Long:", StringComparison.Ordinal)).Select(l => l[(l.IndexOf('~') + 1)..]));
        // The Long chunks joined in order must give back the seeded text; the empty case covers
        // the request that did not ask for that table.
        Assert.True(longTable.Length == 0 || longTable == "[\"" + new string('x', 5000) + "\"]");
    }

    /// <summary>
    /// The catalogue names Maps/Forest, but the bundle answers only to the lower-case path. A
    /// folder, an encoded climb out of the platform folder, and a file lying beside the catalogue
    /// are all not found; the last has an empty body because it is not a bundle path at all.
    /// </summary>
    [Theory]
    [InlineData("/cindervale/LB_Versions.txt", HttpStatusCode.OK, """{"bundles":[{"id":"Maps/Forest","versions":[{"platform":0,"version":3,"size":5}]}]}""")]
    [InlineData("/cindervale/android/maps/forest", HttpStatusCode.OK, "ZIPPY")]
    [InlineData("/cindervale/android/Maps/Forest", HttpStatusCode.NotFound, "no such bundle")]
    [InlineData("/cindervale/android/maps", HttpStatusCode.NotFound, "no such bundle")]
    [InlineData("/cindervale/android/..%2f..%2fsecret.txt", HttpStatusCode.NotFound, "no such bundle")]
    [InlineData("/cindervale/secret.txt", HttpStatusCode.NotFound, "")]
    public async Task Bundle_server_serves_only_catalogue_entries(string path, HttpStatusCode status, string body)
    {
        var reply = await server.Send(new HttpRequestMessage(HttpMethod.Get, server.Url + path));

        Assert.Equal((status, body), reply);
    }
}
