/*
 * Sends malformed, oversized, out-of-range and too frequent requests and checks both the refusal
 * and what is left in the database. Most tests follow one pattern: start a server, store something
 * good where needed, send the bad request, then compare the status with the stored rows from
 * Snapshot or with the player's save from Lookup. Limits are set low through the options given to
 * CreateAsync, so that a few requests reach them. The tests on identity also restart the server or
 * swap its database, to show that the stored keys still lead to the same player.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Backend.Http;
using Backend.Storage;
using Microsoft.Data.Sqlite;
using static BackendTests.TestServer;

namespace BackendTests;

/// <summary>The backend against a client that lies: saves it could not read back, broken text, other
/// players' ids, impossible times, and floods.</summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// The save the backend must accept. Tests compare it with what Lookup returns, so it must come
    /// back character for character.
    /// </summary>
    private const string GoodSave = """{"lastChange":"2026-05-01T10:00:00Z","saves":[{"id":"a","info":"1","filters":[]}]}""";

    /// <summary>
    /// The identity is a run of JSON fields without braces, from Guest or RawGuest. The name is
    /// pasted in unescaped, so a test can put a raw JSON escape into it; a quote in it would break
    /// the body.
    /// </summary>
    private static string SaveBody(string identity, string document, string name = "Ann") =>
        "{" + identity + ",\"Name\":\"" + name + "\",\"data\":" + Embed(document) + "}";

    /// <summary>
    /// An unknown player is told by the text "error code: 1 (no such user)", so callers compare the
    /// body.
    /// </summary>
    private static async Task<string> Lookup(TestServer server, string identity) =>
        await server.PostOk(RequestPaths.GetUserInfo, "{" + identity + ",\"platform\":1}");

    // 10. Saves the game could not read back.

    [Theory]
    [InlineData("""{"lastChange":"not a date","saves":[]}""")]
    [InlineData("""{"lastChange":"2026-13-45T99:00:00Z","saves":[]}""")]
    [InlineData("""{"lastChange":"2026-05-01T10:00:00Z","saves":[{"id":"a","info":"\ud800","filters":[]}]}""")]
    [InlineData("""{"lastChange":"2026-05-01T10:00:00Z","saves":[{"id":"\udc00x","info":"1"}]}""")]
    [InlineData("""{"lastChange":"2026-05-01T10:00:00Z","saves":[{"id":"a","info":"1","filters":["\ud83d"]}]}""")]
    public async Task Save_the_game_cannot_read_back_is_refused_and_the_stored_one_kept(string document)
    {
        await using var server = await TestServer.CreateAsync();
        await server.PostOk(RequestPaths.SendUserInfo, SaveBody(Guest("victim"), GoodSave));
        // The good save is stored before this snapshot, so the comparison below shows that the
        // refusal changed none of the rows it lists.
        var before = server.Snapshot();

        var (status, _) = await server.Post(RequestPaths.SendUserInfo, SaveBody(Guest("victim"), document));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(before, server.Snapshot());
        Assert.Equal(Bom + "{\"Data\":" + Embed(GoodSave) + ",\"ResponseCode\":1}", await Lookup(server, Guest("victim")));
    }

    // 11. Lone surrogates in the identity and the name.

    public static TheoryData<string, string> SurrogateRequests()
    {
        // Six characters of text, not a surrogate in the C# string: the request itself stays valid
        // UTF-8, and only unescaping its JSON yields the lone half.
        const string bad = "\\ud800";
        var data = new TheoryData<string, string>();
        // The escape sits in one field at a time: the version, the device id, and the social id of
        // a gplayid player whose device id is good.
        var identityBad = new[]
        {
            $"\"Version\":\"1.0{bad}\",\"socialType\":\"none\",\"socialID\":\"\",\"deviceID\":\"{Device("d")}\"",
            $"\"Version\":\"1.0\",\"socialType\":\"none\",\"socialID\":\"\",\"deviceID\":\"{bad}\"",
            $"\"Version\":\"1.0\",\"socialType\":\"gplayid\",\"socialID\":\"G{bad}\",\"deviceID\":\"{Device("d")}\"",
        };
        // Three identities times nine request paths make 27 cases; with the three added after the
        // loop there are 30. A new request path that carries an identity belongs in this list.
        foreach (var identity in identityBad)
        {
            data.Add(RequestPaths.GetUserInfo, "{" + identity + ",\"platform\":1}");
            data.Add(RequestPaths.SendUserInfo, SaveBody(identity, GoodSave));
            data.Add(RequestPaths.Session, "{" + identity + ",\"data\":" + Embed("""{"newSession":true}""") + "}");
            data.Add(RequestPaths.GetLeaderboard, "{" + identity + ",\"data\":" + Embed("""{"board":"m","page":1}""") + "}");
            data.Add(RequestPaths.GetLeaderboardUser, "{" + identity + ",\"data\":" + Embed("""{"board":"m","page":1}""") + "}");
            data.Add(RequestPaths.SetLeaderboardValue, "{" + identity + ",\"data\":" + Embed("""{"board":"m","newValue":5000.0}""") + "}");
            data.Add(RequestPaths.GetAllLeaderboardsUser, "{" + identity + "}");
            data.Add(RequestPaths.GetScriptables, "{" + identity + ",\"data_key\":\"all\"}");
            data.Add(RequestPaths.SendPushToken, "{" + identity + ",\"PushToken\":\"0\"}");
        }
        // The settings request is sent without an identity, so its version is spoiled here and a
        // property name below. The player's name gets a case of its own.
        data.Add(RequestPaths.GetSettings, $"{{\"Version\":\"{bad}\"}}");
        data.Add(RequestPaths.SendUserInfo, SaveBody(Guest("d"), GoodSave, name: "Ann" + bad));
        data.Add(RequestPaths.GetSettings, $"{{\"Version\":\"1\",\"x{bad}\":1}}");
        return data;
    }

    [Theory]
    [MemberData(nameof(SurrogateRequests))]
    public async Task Lone_surrogate_anywhere_in_a_request_is_a_400_not_a_500(string path, string s)
    {
        await using var server = await TestServer.CreateAsync();
        var before = server.Snapshot();
        var (status, body) = await server.Post(path, s);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The reason is checked because a bad device id is also answered with 400; the word shows
        // that the surrogate was the cause.
        Assert.Contains("surrogate", body);
        Assert.Equal(before, server.Snapshot());
    }

    // Only an escape that leaves a surrogate unpaired is refused: an escaped backslash before "ud800"
    // is plain text, and a pair or an upper-case escape of one reads fine.
    [Theory]
    [InlineData("\\\\ud800")]
    [InlineData("\\ud83d\\ude00")]
    [InlineData("\\uD83D\\uDE00x\\\\")]
    public async Task Text_that_only_looks_like_a_lone_surrogate_is_read(string text)
    {
        await using var server = await TestServer.CreateAsync();
        // The text is used as part of a property name and as a value, so both ways of reading a
        // string are covered.
        await server.PostOk(RequestPaths.GetSettings, $"{{\"Version\":\"1\",\"x{text}\":\"{text}\"}}");
        await server.PostOk(RequestPaths.SendUserInfo, SaveBody(Guest("d"), GoodSave, name: "Ann" + text));
    }

    // 12. Bytes that are not UTF-8.

    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xC3, 0x28 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    public async Task Bytes_that_are_not_utf8_are_refused_not_replaced(byte[] junk)
    {
        await using var server = await TestServer.CreateAsync();
        // The form is written by hand because a string body could not carry the broken bytes:
        // encoding text yields valid UTF-8.
        var head = Encoding.UTF8.GetBytes("--b\r\nContent-Disposition: form-data; name=\"s\"\r\n\r\n" + SaveBody(Guest("d"), GoodSave, name: "Ann"));
        // Looks for the first 'A' from 200 bytes before the end and puts the junk in front of it.
        // The head must be at least 200 bytes long with an 'A' in that tail: IndexOf returns -1
        // when it finds none, and the range below would throw. Check this number when the save or
        // the name changes.
        int at = Array.IndexOf(head, (byte)'A', head.Length - 200);
        var body = head[..at].Concat(junk).Concat(head[at..]).Concat(Encoding.ASCII.GetBytes("\r\n--b--\r\n")).ToArray();
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");

        var (status, reason) = await server.Send(new HttpRequestMessage(HttpMethod.Post, server.Url + RequestPaths.SendUserInfo) { Content = content });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("not UTF-8", reason);
        // The rest of the body is a good save, so a backend that replaced the bad bytes would have
        // created this player.
        Assert.Equal(Bom + "error code: 1 (no such user)", await Lookup(server, Guest("d")));
    }

    // 13. Writers wait for each other inside SQLite.

    [Fact]
    public async Task Every_connection_waits_for_a_busy_database_instead_of_failing_at_once()
    {
        await using var server = await TestServer.CreateAsync();
        var database = new BackendDatabase(server.DatabasePath);
        using var connection = database.Open();
        using var command = connection.Command("PRAGMA busy_timeout;");
        Assert.Equal((long)BackendDatabase.BusyTimeoutMs, command.ExecuteScalar());
    }

    // 14. The identity is the client's word: only ids the game makes, never stored in the clear.

    [Theory]
    [InlineData("1")]
    [InlineData("00000000-0000-0000-0000-000000000000")]
    [InlineData("not-a-guid-at-all-but-it-is-36-chars")]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("{3f2504e0-4f89-41d3-9a0c-0305e82c3301}")]
    public async Task Device_id_not_of_the_games_form_is_refused(string deviceId)
    {
        // Accepted ids are version 4 GUIDs in the plain form with hyphens. The cases are too
        // short, all zeros, 36 characters that are no GUID, version 1 (the third group is 11d3),
        // and a version 4 GUID in braces.
        await using var server = await TestServer.CreateAsync();
        var (status, body) = await server.Post(RequestPaths.SendUserInfo, SaveBody(RawGuest(deviceId), GoodSave));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("device id", body);
        // No snapshot line may start with "players". If one does, the failure message shows that
        // row.
        Assert.Equal("", server.Snapshot().Split('\n').Where(l => l.StartsWith("players", StringComparison.Ordinal)).FirstOrDefault() ?? "");
    }

    [Fact]
    public async Task Player_is_stored_under_a_keyed_hash_and_found_again_in_either_case()
    {
        var id = Guid.NewGuid().ToString("D");
        await using var server = await TestServer.CreateAsync();
        await server.PostOk(RequestPaths.SendUserInfo, SaveBody(RawGuest(id), GoodSave));

        var rows = server.Snapshot();
        // Case is ignored so that neither the lower-case id nor an upper-case form of it can pass
        // unnoticed.
        Assert.DoesNotContain(id, rows, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("players|h:", rows);
        // The id was saved in lower case and is looked up in upper case, so case must be evened
        // out before hashing, or the two would be different players.
        Assert.Equal(Bom + "{\"Data\":" + Embed(GoodSave) + ",\"ResponseCode\":1}", await Lookup(server, RawGuest(id.ToUpperInvariant())));

        // The key lives beside the database, readable by its owner only, and the same key finds the player again.
        var keyFile = Path.Combine(Path.GetDirectoryName(server.DatabasePath)!, "identity.key");
        Assert.True(File.Exists(keyFile));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // The restarted server must go on with the same key; with a new one the same id would hash
        // to another value and the save would not be found.
        await server.RestartAsync();
        Assert.StartsWith(Bom + "{\"Data\":", await Lookup(server, RawGuest(id)));
    }

    [Fact]
    public async Task Another_key_finds_nobody()
    {
        var id = Guid.NewGuid().ToString("D");
        await using var first = await TestServer.CreateAsync(o => o.IdentityKey = "first-key-of-sixteen-bytes");
        await first.PostOk(RequestPaths.SendUserInfo, SaveBody(RawGuest(id), GoodSave));
        var stored = first.Snapshot();
        await using var second = await TestServer.CreateAsync(o => o.IdentityKey = "second-key-of-sixteen-bytes");
        // The same id and save go to both servers, so only the identity key can make the stored
        // player keys differ.
        await second.PostOk(RequestPaths.SendUserInfo, SaveBody(RawGuest(id), GoodSave));
        // Takes the second column of the first players row: "players|h:12ab|Ann" gives "h:12ab".
        // It throws when no player is stored, so a failed save cannot pass as a difference.
        var key = (string s) => s.Split('\n').First(l => l.StartsWith("players", StringComparison.Ordinal)).Split('|')[1];
        Assert.NotEqual(key(stored), key(second.Snapshot()));
    }

    [Fact]
    public async Task Ids_stored_in_the_clear_by_the_older_backend_become_hashes_and_still_find_their_player()
    {
        var id = Guid.NewGuid().ToString("D");
        await using var server = await TestServer.CreateAsync();
        // The old key is "device:" and the id in upper case, while the lookup below uses lower
        // case. The conversion must therefore bring the id to the same form as a live request does
        // before hashing it.
        await server.ReplaceDatabaseAsync(path => CreateSchemaOne(path, "device:" + id.ToUpperInvariant(), GoodSave));

        Assert.DoesNotContain(id, server.Snapshot(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(Bom + "{\"Data\":" + Embed(GoodSave) + ",\"ResponseCode\":1}", await Lookup(server, RawGuest(id)));
        // The score has to move to the same new key as the player, or the save would be found and
        // the board time lost.
        Assert.Contains("\"value\":41000", await server.PostOk(RequestPaths.GetLeaderboardUser,
            "{" + RawGuest(id) + ",\"data\":" + Embed("""{"board":"map_1","page":1}""") + "}"));
    }

    private static void CreateSchemaOne(string path, string playerKey, string save)
    {
        // Without pooling the file is closed on return, so the server can open it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // The layout of schema version 1 with one player and one score under the same key. The
        // inserts name no columns, so the values must follow the order in the CREATE statements.
        // The user_version at the end marks the file as version 1; keep this text as it is when
        // the live schema changes, since it stands for databases already in use.
        command.CommandText = """
            CREATE TABLE players (player_key TEXT PRIMARY KEY, name TEXT, save_document TEXT, push_token TEXT,
                app_version TEXT NOT NULL, sessions INTEGER NOT NULL DEFAULT 0, created_utc TEXT NOT NULL, seen_utc TEXT NOT NULL);
            CREATE TABLE board_scores (board TEXT NOT NULL, player_key TEXT NOT NULL, value INTEGER NOT NULL,
                achieved_utc TEXT NOT NULL, PRIMARY KEY (board, player_key));
            CREATE INDEX board_scores_rank ON board_scores (board, value, achieved_utc, player_key);
            CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE data_tables (table_id TEXT PRIMARY KEY, json TEXT NOT NULL, updated_utc TEXT NOT NULL);
            CREATE TABLE seed_state (seed TEXT PRIMARY KEY, sha256 TEXT NOT NULL);
            CREATE TABLE log_uploads (id INTEGER PRIMARY KEY AUTOINCREMENT, received_utc TEXT NOT NULL, file_name TEXT NOT NULL,
                user_agent TEXT NOT NULL, content BLOB NOT NULL);
            INSERT INTO players VALUES ($key, 'Ann', $save, NULL, '1.0', 1, '2026-01-01', '2026-01-01');
            INSERT INTO board_scores VALUES ('map_1', $key, 41000, '2026-01-01');
            PRAGMA user_version = 1;
            """;
        command.Parameters.AddWithValue("$key", playerKey);
        command.Parameters.AddWithValue("$save", save);
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task One_address_sending_too_fast_is_refused_with_429()
    {
        await using var server = await TestServer.CreateAsync(o =>
        {
            // Five requests may come at once, and one more is earned only every 1000 seconds, so
            // nothing is refilled while the test runs. Of eight posts five pass and three are
            // refused.
            o.RequestBurstPerAddress = 5;
            o.RequestsPerSecondPerAddress = 0.001;
        });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
            statuses.Add((await server.Post(RequestPaths.GetSettings, "{\"Version\":\"1\"}")).Status);
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(3, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    // 15. Board values outside the board's range.

    [Theory]
    [InlineData("capped", 999, HttpStatusCode.BadRequest)]
    [InlineData("capped", 1000, HttpStatusCode.OK)]
    [InlineData("capped", 3_600_000, HttpStatusCode.OK)]
    [InlineData("capped", 3_600_001, HttpStatusCode.BadRequest)]
    [InlineData("capped", 1, HttpStatusCode.BadRequest)]
    [InlineData("other", 1, HttpStatusCode.OK)]
    public async Task Board_value_outside_its_floor_and_ceiling_is_refused(string board, long value, HttpStatusCode expected)
    {
        // Both ends of the range are allowed: on "capped" 1000 and 3,600,000 pass, while 999 and
        // 3,600,001 do not. The board "other" takes even 1, so the limits belong to the board.
        await using var server = await TestServer.CreateAsync();
        var (status, _) = await server.Post(RequestPaths.SetLeaderboardValue,
            "{" + Guest("runner") + ",\"data\":" + Embed($$"""{"board":"{{board}}","newValue":{{value}}.0}""") + "}");
        Assert.Equal(expected, status);
        // A score row must exist exactly when the value was accepted, which also catches a value
        // that is refused but still stored.
        Assert.Equal(expected == HttpStatusCode.OK, server.Snapshot().Contains("board_scores|" + board));
    }

    [Fact]
    public async Task Board_without_a_row_and_no_row_for_any_board_takes_one_second_to_one_day()
    {
        await using var server = await TestServer.CreateAsync();
        // The limits are put in place before the restart, which brings them into force. Only map_1
        // gets a row; map_9 has none and shows the default range.
        File.WriteAllText(Path.Combine(server.SeedFolder, "boards.json"), """{"map_1":{"floor":5000,"ceiling":600000}}""");
        await server.RestartAsync();
        var post = async (string board, long value) => (await server.Post(RequestPaths.SetLeaderboardValue,
            "{" + Guest("runner") + ",\"data\":" + Embed($$"""{"board":"{{board}}","newValue":{{value}}.0}""") + "}")).Status;
        Assert.Equal(HttpStatusCode.BadRequest, await post("map_1", 4999));
        Assert.Equal(HttpStatusCode.OK, await post("map_1", 30000));
        // The default runs from 1000 to 86,400,000 milliseconds, which is 24 × 3600 × 1000. The
        // 30000 accepted on map_1 would fit both ranges; it is the refused 4999 that shows the row
        // is used.
        Assert.Equal(HttpStatusCode.BadRequest, await post("map_9", 999));
        Assert.Equal(HttpStatusCode.OK, await post("map_9", 1000));
        Assert.Equal(HttpStatusCode.BadRequest, await post("map_9", 86_400_001));
    }

    // 16. What one client may store.

    [Fact]
    public async Task Save_over_the_size_cap_is_refused_and_the_stored_one_kept()
    {
        // The cap lies between the two saves: GoodSave is far below 2000 bytes, and the big one
        // exceeds it with its 3000 x's alone.
        await using var server = await TestServer.CreateAsync(o => o.MaxSaveBytes = 2000);
        await server.PostOk(RequestPaths.SendUserInfo, SaveBody(Guest("big"), GoodSave));
        var big = "{\"lastChange\":\"2026-05-01T10:00:00Z\",\"saves\":[{\"id\":\"a\",\"info\":\"" + new string('x', 3000) + "\"}]}";
        var (status, body) = await server.Post(RequestPaths.SendUserInfo, SaveBody(Guest("big"), big));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("2000 bytes", body);
        // The refused save must not have replaced or emptied the earlier one.
        Assert.Equal(Bom + "{\"Data\":" + Embed(GoodSave) + ",\"ResponseCode\":1}", await Lookup(server, Guest("big")));
    }

    [Fact]
    public async Task New_players_from_one_address_are_limited_per_hour_and_known_ones_go_on()
    {
        await using var server = await TestServer.CreateAsync(o => o.NewPlayersPerAddressPerHour = 3);
        // These three saves use up the whole allowance for the address, so any further unknown
        // player in this test is over the limit.
        for (int i = 0; i < 3; i++)
            await server.PostOk(RequestPaths.SendUserInfo, SaveBody(Guest($"fresh-{i}"), GoodSave));

        foreach (var write in new[]
        {
            SaveBody(Guest("fresh-3"), GoodSave),
        })
        {
            var (status, body) = await server.Post(RequestPaths.SendUserInfo, write);
            Assert.Equal(HttpStatusCode.TooManyRequests, status);
            Assert.Contains("new players an hour", body);
        }
        // A session or a board time from an unknown player counts as a new player too, so a client
        // cannot get round the limit by not sending a save.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Post(RequestPaths.Session, "{" + Guest("fresh-4") + ",\"data\":" + Embed("""{"newSession":true}""") + "}")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Post(RequestPaths.SetLeaderboardValue,
            "{" + Guest("fresh-5") + ",\"data\":" + Embed("""{"board":"map_1","newValue":30000.0}""") + "}")).Status);

        // Players already known still save, post times and read.
        await server.PostOk(RequestPaths.SendUserInfo, SaveBody(Guest("fresh-0"), GoodSave));
        // Fresh-1 has saved but never posted a time. Being a known player is enough; a first score
        // does not count against the limit.
        await server.PostOk(RequestPaths.SetLeaderboardValue, "{" + Guest("fresh-1") + ",\"data\":" + Embed("""{"board":"map_1","newValue":30000.0}""") + "}");
        // The refused save must not have left a player behind, or the next try from fresh-3 would
        // pass as a known one.
        Assert.Equal(Bom + "error code: 1 (no such user)", await Lookup(server, Guest("fresh-3")));
    }
}
