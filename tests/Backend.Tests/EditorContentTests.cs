/*
 * Tests how table text is sent in numbered chunks to the saver, collected as a draft, and
 * published to data_tables once it parses as a JSON object. Chunk and Post send the requests, the
 * geter shows the draft, and Published looks into the database file itself, so draft and published
 * text can be told apart. The test framework builds a new instance for each test case, so host,
 * folder and database are not shared between cases.
 */
using System.Net;
using System.Net.Http.Headers;
using Backend;
using Microsoft.Data.Sqlite;

namespace BackendTests;

/// <summary>The content editor's save and fetch, on a backend with an editor token.</summary>
public sealed class EditorContentTests : IAsyncLifetime
{
    private const string Token = "editor-secret";
    private const string Saver = "/server/content_data2/saver";
    private const string Geter = "/server/content_data2/geter";

    /// <summary>
    /// The random folder name keeps test cases that run at the same time out of each other's
    /// database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorn-editor-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new();
    private BackendHost host = null!;

    private string DatabasePath => Path.Combine(folder, "backend.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        // The seed folder does not exist, so no seed fills data_tables and Published can return
        // null until a chunk completes a table.
        host = await BackendHost.StartAsync(new BackendOptions { Port = 0, DatabasePath = DatabasePath, SeedFolder = Path.Combine(folder, "none"), EditorToken = Token });
    }

    public async Task DisposeAsync()
    {
        // The host has to stop before its folder is deleted. ClearAllPools then closes SQLite
        // handles that are still pooled, since an open file cannot be deleted on Windows. A delete
        // that fails with an IOException is ignored, so leftovers do not fail a test.
        http.Dispose();
        await host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so tests can check both. A null token
    /// sends no Authorization header at all; the header is set on the request, not on the shared
    /// client, so one call's token does not leak into the next.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Post(string path, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, host.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The field's name carries both table and index: key "CurrencyStorage" and i 1 are sent as
    /// "CurrencyStorage:1" with the chunk as the value.
    /// </summary>
    private Task<(HttpStatusCode Status, string Body)> Chunk(string key, int i, string text, string? token = Token) =>
        Post(Saver, token, (key + ":" + i, text), ("user_group", "default"), ("Version", "1.0.0"));

    /// <summary>
    /// Reads past the backend through a read-only connection without pooling, which leaves no
    /// handle on the file. A table with no row gives null.
    /// </summary>
    private string? Published(string id)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json FROM data_tables WHERE table_id = $id;";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() as string;
    }

    [Fact]
    public async Task Chunks_make_a_table_that_is_published_once_it_reads_as_one_object()
    {
        // The first half ends in a comma and does not parse, so the answer is a plain "ok" and
        // nothing is published.
        Assert.Equal((HttpStatusCode.OK, "ok"), await Chunk("CurrencyStorage", 0, "{\"currencies\":[],"));
        Assert.Null(Published("CurrencyStorage"));
        Assert.Equal((HttpStatusCode.OK, "ok published"), await Chunk("CurrencyStorage", 1, "\"note\":\"a ~ b\"}"));
        Assert.Equal("{\"currencies\":[],\"note\":\"a \\u007e b\"}", Published("CurrencyStorage"));

        // Chunk 0 starts the text again; a text that is not an object is kept as a draft only.
        Assert.Equal((HttpStatusCode.OK, "ok"), await Chunk("CurrencyStorage", 0, "[1,2]"));
        Assert.Equal("{\"currencies\":[],\"note\":\"a \\u007e b\"}", Published("CurrencyStorage"));
        // The geter returns the draft and not the published table: the last text sent, as a string
        // under its table id.
        var (status, body) = await Post(Geter, Token, ("user_group", "default"), ("Version", "1.0.0"));
        Assert.Equal((HttpStatusCode.OK, "{\"CurrencyStorage\":\"[1,2]\"}"), (status, body));
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("guess", HttpStatusCode.Unauthorized)]
    public async Task Content_without_the_editor_token_is_refused(string? token, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await Chunk("CurrencyStorage", 0, "{}", token)).Status);
        Assert.Equal(expected, (await Post(Geter, token, ("user_group", "default"), ("Version", "1.0.0"))).Status);
        // The refused chunk "{}" is a complete object and would have been published if it had been
        // accepted.
        Assert.Null(Published("CurrencyStorage"));
    }

    [Theory]
    [InlineData("../etc", "0", "default", "1.0.0")]
    [InlineData("Currency Storage", "0", "default", "1.0.0")]
    [InlineData("CurrencyStorage", "-1", "default", "1.0.0")]
    [InlineData("CurrencyStorage", "99999", "default", "1.0.0")]
    [InlineData("CurrencyStorage", "0", "a/b", "1.0.0")]
    [InlineData("CurrencyStorage", "0", "default", "1.0\n0")]
    public async Task Malformed_fields_are_refused_and_store_nothing(string key, string index, string group, string version)
    {
        // Each case spoils one field: the key with path characters or a blank, the index below or
        // above its range, the group with a slash, the version with a line break.
        var (status, _) = await Post(Saver, Token, (key + ":" + index, "{}"), ("user_group", group), ("Version", version));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal((HttpStatusCode.OK, "{}"), await Post(Geter, Token, ("user_group", "default"), ("Version", "1.0.0")));
    }

    [Fact]
    public async Task Oversized_bodies_and_chunks_are_refused()
    {
        // Text that is no object would be kept as a draft, so this 400 comes from the chunk's
        // length. The 70,000 characters below break the limit on the whole body instead and give
        // 413.
        Assert.Equal(HttpStatusCode.BadRequest, (await Chunk("CurrencyStorage", 0, new string('x', 5000))).Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Chunk("CurrencyStorage", 0, new string('x', 70_000))).Status);
    }

    [Fact]
    public async Task Without_a_token_set_content_editing_is_off()
    {
        // This second host sets no EditorToken and gets its own database file, because the host
        // from InitializeAsync is still running on backend.db.
        await using var off = await BackendHost.StartAsync(new BackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "off.db"), SeedFolder = Path.Combine(folder, "none") });
        using var request = new HttpRequestMessage(HttpMethod.Post, off.BaseUrl + Saver) { Content = new FormUrlEncodedContent([new("k:0", "{}"), new("user_group", "g"), new("Version", "1")]) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "");
        using var reply = await http.SendAsync(request);
        // 403 says that editing is switched off here, unlike the 401 a wrong token gets where it
        // is on.
        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
    }
}
