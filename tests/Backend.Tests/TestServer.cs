using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Backend;
using Microsoft.Data.Sqlite;

namespace BackendTests;

/// <summary>A fixed clock: stamps and the time reply are the same on every run.</summary>
internal sealed class FixedClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 5, 1, 10, 20, 30, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real backend on 127.0.0.1, a free port, over a database and folders of its own, talked to
/// with HttpClient as the game's client would.
/// </summary>
public sealed class TestServer : IAsyncLifetime, IAsyncDisposable
{
    public const string Bom = "\uFEFF";

    public const string SeedSettings = """{"b_key":"2","a_key":"one error here","c~key":"x"}""";
    public const string SeedTable = """{"items":[{"id":"a","price":10}],"note":"tilde ~ here"}""";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-backend-tests", Guid.NewGuid().ToString("N"));
    private BackendHost? _host;

    public HttpClient Http { get; } = new();
    internal FixedClock Clock { get; } = new();
    public string Url => _host!.BaseUrl;
    public string SeedFolder => Path.Combine(_folder, "seeds");
    public string BundleFolder => Path.Combine(_folder, "bundles");
    public string DatabasePath => Path.Combine(_folder, "backend.db");

    /// <summary>Changes a test's server makes to the options below.</summary>
    public Action<BackendOptions>? Configure { get; init; }

    public BackendOptions Options
    {
        get
        {
            var options = BaseOptions;
            Configure?.Invoke(options);
            return options;
        }
    }

    private BackendOptions BaseOptions => new()
    {
        Port = 0,
        DatabasePath = DatabasePath,
        SeedFolder = SeedFolder,
        BundleFolder = BundleFolder,
        MaxRequestBytes = 64 * 1024,
        MaxLogUploadBytes = 64 * 1024,
        MaxLogUploads = 2,
        BoardPageSize = 2,
        // Tests send from one address faster than any player; the limit tests set their own.
        RequestBurstPerAddress = 100_000,
        NewPlayersPerAddressPerHour = 100_000,
    };

    /// <summary>The board table of the tests: any board takes any positive time, but "capped" only 1 s to 1 h.</summary>
    public const string SeedBoards = """{"*":{"floor":1,"ceiling":9007199254740992},"capped":{"floor":1000,"ceiling":3600000}}""";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(SeedFolder, "tables"));
        Directory.CreateDirectory(Path.Combine(BundleFolder, "android"));
        File.WriteAllText(Path.Combine(SeedFolder, "settings.json"), SeedSettings);
        File.WriteAllText(Path.Combine(SeedFolder, "boards.json"), SeedBoards);
        File.WriteAllText(Path.Combine(SeedFolder, "tables", "MapsList.json"), SeedTable);
        File.WriteAllText(Path.Combine(SeedFolder, "tables", "Long.json"), "[\"" + new string('x', 5000) + "\"]");
        File.WriteAllText(Path.Combine(BundleFolder, "LB_Versions.txt"),
            """{"bundles":[{"id":"Maps/Forest","versions":[{"platform":0,"version":3,"size":5}]}]}""");
        Directory.CreateDirectory(Path.Combine(BundleFolder, "android", "maps"));
        File.WriteAllText(Path.Combine(BundleFolder, "android", "maps", "forest"), "ZIPPY");
        File.WriteAllText(Path.Combine(BundleFolder, "secret.txt"), "not served");
        await StartAsync();
    }

    /// <summary>Changes the options before each start (hooks a test listens on).</summary>
    public Action<BackendOptions>? Tune { get; set; }

    public async Task StartAsync()
    {
        var options = Options;
        Tune?.Invoke(options);
        _host = await BackendHost.StartAsync(options, Clock, CancellationToken.None);
    }

    public async Task RestartAsync()
    {
        await _host!.DisposeAsync();
        SqliteConnection.ClearAllPools();
        await StartAsync();
    }

    /// <summary>Stops the server, lets <paramref name="write"/> make a new database file, and starts again on it.</summary>
    public async Task ReplaceDatabaseAsync(Action<string> write)
    {
        await _host!.DisposeAsync();
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Delete(DatabasePath + suffix);
        write(DatabasePath);
        await StartAsync();
    }

    /// <summary>A server of its own, for a test that changes shared state.</summary>
    public static async Task<TestServer> CreateAsync(Action<BackendOptions>? configure = null)
    {
        var server = new TestServer { Configure = configure };
        await server.InitializeAsync();
        return server;
    }

    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (_host is not null)
            await _host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The identity block as the client writes it for a guest on a device.</summary>
    public static string Guest(string device) => $"\"Version\":\"1.0\",\"socialType\":\"none\",\"socialID\":\"\",\"deviceID\":\"{Device(device)}\"";

    public static string SignedIn(string id, string device, string secret = "") => $"\"Version\":\"1.0\",\"socialType\":\"gplayid\",\"socialID\":\"{id}\",\"deviceID\":\"{Device(device)}\",\"socialSecret\":\"{secret}\"";

    /// <summary>The account the backend issues to the install <paramref name="device"/>: its id and secret.</summary>
    public async Task<(string Id, string Secret)> IssueAccount(string device)
    {
        var reply = await PostOk("/server/account/issue", "{" + Guest(device) + "}");
        using var json = System.Text.Json.JsonDocument.Parse(reply.TrimStart('\uFEFF'));
        return (json.RootElement.GetProperty("playerId").GetString()!, json.RootElement.GetProperty("secret").GetString()!);
    }

    /// <summary>The identity block of the account issued to <paramref name="install"/>, sent from <paramref name="device"/>.</summary>
    public async Task<Func<string, string>> SignIn(string install)
    {
        var (id, secret) = await IssueAccount(install);
        return device => SignedIn(id, device, secret);
    }

    /// <summary>The device id the game would make, one per test name: a version-4 GUID ("" stays "").</summary>
    public static string Device(string name)
    {
        if (name.Length == 0 || Guid.TryParseExact(name, "D", out _))
            return name;
        var bytes = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(name));
        bytes[6] = (byte)(bytes[6] & 0x0F | 0x40);
        bytes[8] = (byte)(bytes[8] & 0x3F | 0x80);
        return Convert.ToHexStringLower(bytes).Insert(20, "-").Insert(16, "-").Insert(12, "-").Insert(8, "-");
    }

    /// <summary>A JSON identity block naming <paramref name="deviceId"/> exactly as given.</summary>
    public static string RawGuest(string deviceId) => $"\"Version\":\"1.0\",\"socialType\":\"none\",\"socialID\":\"\",\"deviceID\":\"{deviceId}\"";

    /// <summary>A JSON value written as the text of a string member, as "data" and "data_key" travel.</summary>
    public static string Embed(string json) => "\"" + json.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>POSTs <paramref name="s"/> as the one multipart field "s".</summary>
    public Task<(HttpStatusCode Status, string Body)> Post(string path, string s)
    {
        var form = new MultipartFormDataContent { { new StringContent(s), "s" } };
        return Send(new HttpRequestMessage(HttpMethod.Post, Url + path) { Content = form });
    }

    public async Task<(HttpStatusCode Status, string Body)> Send(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        // Decoded by hand: ReadAsStringAsync would swallow the byte-order mark the readers rely on.
        return (response.StatusCode, Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync()));
    }

    public async Task<string> PostOk(string path, string s)
    {
        var (status, body) = await Post(path, s);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    public static HttpContent Raw(string body, string contentType)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return content;
    }

    /// <summary>Every stored row, for checking that a refused request changed nothing.</summary>
    public string Snapshot()
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var sb = new StringBuilder();
        foreach (var table in new[] { "players", "board_scores", "settings", "data_tables", "seed_state", "log_uploads" })
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM {table} ORDER BY 1;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                sb.Append(table);
                for (var i = 0; i < reader.FieldCount; i++)
                    sb.Append('|').Append(reader.GetValue(i) is byte[] bytes ? Convert.ToHexString(bytes) : reader.GetValue(i));
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    public void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
