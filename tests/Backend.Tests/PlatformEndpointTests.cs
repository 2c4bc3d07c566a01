/*
 * Exercises the platform endpoints for analytics and store ratings from both sides: the client
 * classes that queue and send, and raw posts that the backend has to refuse. Tests that need a
 * backend start a TestServer of their own, so the tables begin empty and a row count is exact.
 * Results are checked in the SQLite file through Rows, not through a reply, because what matters
 * is what was stored. Client calls must be awaited to the end (FlushAsync, LastUpload) before the
 * database is read.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Platform.Analytics;
using Platform.Review;

namespace BackendTests;

public sealed class PlatformEndpointTests
{
    /// <summary>
    /// Reads the database file directly, beside the running server. Each row becomes one string
    /// with its cells joined by "|" and SQL NULL written as "null", so a test can compare a whole
    /// row at once. Numbers are formatted with the invariant culture to read the same on every
    /// machine.
    /// </summary>
    private static async Task<List<string>> Rows(TestServer server, string sql)
    {
        SqliteConnection.ClearAllPools();
        // Read-only and unpooled: the check cannot alter what it inspects, and its file handle
        // closes with the connection instead of lingering when the test folder is deleted.
        using var connection = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    private static HttpRequestMessage Json(string url, string path, string body) =>
        new(HttpMethod.Post, url + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    [Fact]
    public async Task The_uploader_batches_events_and_the_backend_keeps_them_under_a_hashed_player_id()
    {
        await using var server = await TestServer.CreateAsync();
        var device = TestServer.Device("analytics");
        using (var uploader = new AnalyticsUploader(new Uri(server.Url), () => device))
        {
            var events = new BackendEventAnalytics(uploader);
            var app = new BackendAppEvents(uploader);
            events.LogEvent("app_start");
            // The 400-letter value is there to be cut: the stored row below holds 128 letters. The
            // second argument, 0, comes back as an extra text parameter "_value" after the
            // caller's own.
            app.LogAppEvent("level_up", 0, new Dictionary<string, object> { ["level"] = "5", ["long"] = new string('x', 400) });
            Assert.Equal(2, uploader.Queued);
            await uploader.FlushAsync();
            Assert.Equal(0, uploader.Queued);
        }
        var rows = await Rows(server, "SELECT service, name, parameters, player_key FROM analytics_events ORDER BY id;");
        Assert.Equal(2, rows.Count);
        Assert.StartsWith("events|app_start|null|", rows[0]);
        // player_key is the last column selected, so StartsWith pins everything before it and
        // leaves the key open. The check after this one then proves that the raw device id appears
        // in none of the selected columns.
        Assert.StartsWith("appevents|level_up|{\"level\":\"5\",\"long\":\"" + new string('x', 128) + "\",\"_value\":\"0\"}|", rows[1]);
        Assert.DoesNotContain(rows, r => r.Contains(device));
    }

    /// <summary>
    /// Relies on nothing listening on port 9 of loopback. The failed send must neither throw out of
    /// FlushAsync nor drop the event, so the queue still counts 1 afterwards.
    /// </summary>
    [Fact]
    public async Task Events_wait_while_the_backend_is_away()
    {
        using var uploader = new AnalyticsUploader(new Uri("http://127.0.0.1:9"), () => "p");
        new BackendEventAnalytics(uploader).LogEvent("a");
        await uploader.FlushAsync();
        Assert.Equal(1, uploader.Queued);
    }

    /// <summary>
    /// Pairs of a label and a body to refuse. The sizes are a name of 65 letters, 101 events, 17
    /// parameters, and 70,000 spaces against the 65,536 bytes TestServer allows a request. The
    /// quotes added as "\"" stand outside the raw literals because a one-line raw literal cannot
    /// end in a quote.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "unknown service", """{"player":"p","events":[{"service":"mail","name":"a","utc":"2026-01-01T00:00:00Z"}]}""" },
        { "no player", """{"events":[]}""" },
        { "long name", """{"player":"p","events":[{"service":"events","name":""" + "\"" + new string('n', 65) + "\"" + ""","utc":"2026-01-01T00:00:00Z"}]}""" },
        { "bad time", """{"player":"p","events":[{"service":"events","name":"a","utc":"soon"}]}""" },
        { "number parameter", """{"player":"p","events":[{"service":"events","name":"a","utc":"2026-01-01T00:00:00Z","parameters":{"x":1}}]}""" },
        { "too many events", """{"player":"p","events":[""" + string.Join(",", Enumerable.Repeat("""{"service":"events","name":"a","utc":"2026-01-01T00:00:00Z"}""", 101)) + "]}" },
        { "too many parameters", """{"player":"p","events":[{"service":"events","name":"a","utc":"2026-01-01T00:00:00Z","parameters":{""" + string.Join(",", Enumerable.Range(0, 17).Select(i => $"\"k{i}\":\"v\"")) + "}}]}" },
        { "over size", """{"player":"p","pad":""" + "\"" + new string(' ', 70_000) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_malformed_batch_is_refused_whole(string why, string body)
    {
        // The label only tells the cases apart in the test results; the discard counts as its use.
        _ = why;
        await using var server = await TestServer.CreateAsync();
        var (status, _) = await server.Send(Json(server.Url, "/platform/analytics", body));
        // Either status will do, since an oversized body may be turned away before its content is
        // judged.
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, status.ToString());
        Assert.Empty(await Rows(server, "SELECT id FROM analytics_events;"));
    }

    [Fact]
    public async Task A_rating_is_kept_per_player_and_stars_outside_one_to_five_are_refused()
    {
        await using var server = await TestServer.CreateAsync();
        // The dialog is replaced by one that rates 5 at once and reports that it was shown, so no
        // window is needed.
        using (var review = new DesktopStoreReview(new Uri(server.Url), () => "player-1") { ShowDialog = rated => { rated(5); return true; } })
        {
            // Starts as null so that a callback that never ran differs from one that reported no
            // error: Assert.False fails on null too.
            var launched = (bool?)null;
            review.LaunchReviewFlow(null, error => launched = error);
            await review.LastUpload;
            Assert.False(launched);
        }
        // 0 and 6 are the nearest values outside the range. The single "5" read afterwards shows
        // that neither left a row.
        foreach (var stars in new[] { 0, 6 })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.Send(Json(server.Url, "/platform/review", $"{{\"player\":\"p\",\"stars\":{stars}}}"))).Status);
        Assert.Equal(["5"], await Rows(server, "SELECT stars FROM store_ratings;"));
    }
}
