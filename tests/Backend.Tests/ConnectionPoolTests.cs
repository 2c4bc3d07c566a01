/*
 * Checks how the backend shares and releases its SQLite connections. One test runs a bare
 * BackendHost and watches the write-ahead log on disk, two rent connections from a BackendDatabase
 * opened on a running test server's file, and one sends many players' requests at once. The rented
 * connections and the server use the same file, so what is read there is the schema the server
 * made.
 */
using System.Net;
using Backend;
using Backend.Http;
using Backend.Storage;
using static BackendTests.TestServer;

namespace BackendTests;

/// <summary>The backend's own pool of open connections: one borrower at a time, tuned, and closed with the host.</summary>
public sealed class ConnectionPoolTests
{
    private const string Save = """{"lastChange":"2026-05-01T10:00:00Z","saves":[{"id":"a","info":"1","filters":[]}]}""";

    /// <summary>
    /// The device doubles as the player's name, so a board reply shows at once if two players'
    /// requests were mixed up.
    /// </summary>
    private static string SaveBody(string device) => "{" + Guest(device) + ",\"Name\":\"" + device + "\",\"data\":" + Embed(Save) + "}";

    [Fact]
    public async Task Stopping_the_backend_closes_its_database_files()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-backend-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "backend.db");
        try
        {
            // Port 0 lets the system choose a free port, so the address has to be taken from
            // host.BaseUrl. The seed folder is never created, and the database lies in a folder of
            // its own that can be deleted whole.
            var host = await BackendHost.StartAsync(new BackendOptions
            {
                Port = 0,
                DatabasePath = path,
                SeedFolder = Path.Combine(folder, "no-seeds"),
                BundleFolder = folder,
            });
            using (var http = new HttpClient())
            {
                using var form = new MultipartFormDataContent { { new StringContent(SaveBody("closer")), "s" } };
                using var reply = await http.PostAsync(host.BaseUrl + RequestPaths.SendUserInfo, form);
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
            // The save above must have left a log file behind, or its absence after the stop would
            // prove nothing.
            Assert.True(File.Exists(path + "-wal"));

            await host.DisposeAsync();

            // SQLite folds the log back into the file and removes it when its last connection closes.
            Assert.False(File.Exists(path + "-wal"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Every_pooled_connection_waits_for_a_busy_database_instead_of_failing_at_once()
    {
        await using var server = await TestServer.CreateAsync();
        using var database = new BackendDatabase(server.DatabasePath);
        // Both leases are held at the same time, so the pool cannot answer the second Rent with
        // the first connection. SQLite keeps busy_timeout per connection, which is why both are
        // asked.
        using var first = database.Rent();
        using var second = database.Rent();
        foreach (var lease in new[] { first, second })
            Assert.Equal((long)BackendDatabase.BusyTimeoutMs, lease.Command("PRAGMA busy_timeout;").ExecuteScalar());
    }

    [Fact]
    public async Task Saves_and_board_reads_sent_at_once_each_land_on_a_connection_of_their_own()
    {
        await using var server = await TestServer.CreateAsync();
        var players = Enumerable.Range(0, 24).Select(i => $"crowd-{i}").ToArray();

        // The players run side by side, but one player's three requests stay in order. Player i
        // posts 1000 + i, so crowd-5 posts 1005 and must end at position 6.
        await Task.WhenAll(players.Select(async (device, i) =>
        {
            await server.PostOk(RequestPaths.SendUserInfo, SaveBody(device));
            await server.PostOk(RequestPaths.SetLeaderboardValue, "{" + Guest(device) + ",\"data\":" + Embed($$"""{"board":"crowd","newValue":{{1000 + i}}.0}""") + "}");
            await server.PostOk(RequestPaths.GetLeaderboard, "{" + Guest(device) + ",\"data\":" + Embed("""{"board":"crowd","page":1}""") + "}");
        }));

        // Ranks are read only after all posts are done; while the crowd is still posting they
        // would shift from one moment to the next.
        foreach (var (device, i) in players.Select((d, i) => (d, i)))
        {
            Assert.Equal(Bom + "{\"Data\":" + Embed(Save) + ",\"ResponseCode\":1}",
                await server.PostOk(RequestPaths.GetUserInfo, "{" + Guest(device) + ",\"platform\":1}"));
            Assert.Equal(Bom + $$"""{"status":true,"name":"{{device}}","position":{{i + 1}},"value":{{1000 + i}}}""",
                await server.PostOk(RequestPaths.GetLeaderboardUser, "{" + Guest(device) + ",\"data\":" + Embed("""{"board":"crowd","page":1}""") + "}"));
        }
    }

    [Fact]
    public async Task Looking_a_player_up_on_the_boards_reads_no_whole_table()
    {
        await using var server = await TestServer.CreateAsync();
        using var database = new BackendDatabase(server.DatabasePath);
        using var connection = database.Rent();
        // EXPLAIN QUERY PLAN only describes the query, so the key need not exist. Column 3 holds
        // the text of a step: SEARCH with (player_key=?) means an index that leads with player_key
        // is used, while a walk through the whole table would read SCAN.
        using var plan = connection.Command("EXPLAIN QUERY PLAN SELECT 1 FROM board_scores WHERE player_key = $key;", ("$key", "h:x")).ExecuteReader();
        var steps = new List<string>();
        while (plan.Read())
            steps.Add(plan.GetString(3));
        Assert.Contains(steps, step => step.StartsWith("SEARCH board_scores", StringComparison.Ordinal) && step.Contains("(player_key=?)", StringComparison.Ordinal));
    }
}
