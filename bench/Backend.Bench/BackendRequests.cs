/*
 * Times two backend requests against a bare Kestrel endpoint, with both servers and the client in
 * one process over loopback. Setup starts the servers, builds the request bodies once, fills the
 * leaderboard, then sends each backend request once to learn its reply length. That length goes
 * into the bare endpoint's URL, so both halves of a pair send the same body and get equally long
 * replies. The benchmarks only call Post on what Setup prepared, and Cleanup stops both servers
 * before it deletes the database folder.
 */
using System.Net;
using System.Text;
using Backend;
using Backend.Http;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;

namespace BackendBench;

/// <summary>
/// One request at a time over loopback, as the game's client sends them: the backend's SendUserInfo
/// (saves of 10, 100 and 1,000 records) and GetLeaderboard (page 1 of a 200-player board), each
/// against its floor: a bare minimal-API endpoint given the same body, reading the same multipart
/// form and answering with as many bytes as the backend does.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BackendRequests
{
    /// <summary>
    /// Only the save body grows with this; the board pair runs for each value too, with an
    /// unchanged body.
    /// </summary>
    [Params(10, 100, 1000)]
    public int Records;

    /// <summary>
    /// Post's header and Form's body must carry the same boundary, or the server finds no parts in
    /// the form.
    /// </summary>
    private const string Boundary = "bench-boundary";
    /// <summary>
    /// The GUID gives each instance an empty database, and lets Cleanup delete the whole folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-backend-bench", Guid.NewGuid().ToString("N"));
    private BackendHost _backend = null!;
    private WebApplication _bare = null!;
    private string _bareUrl = "";
    private HttpClient _http = null!;
    private byte[] _saveBody = [];
    private byte[] _boardBody = [];
    /// <summary>
    /// Both reply URLs are set last in Setup, because they contain the lengths of real backend
    /// replies.
    /// </summary>
    private string _saveReplyUrl = "";
    private string _boardReplyUrl = "";

    [GlobalSetup]
    public async Task Setup()
    {
        _backend = await BackendHost.StartAsync(new BackendOptions
        {
            Address = IPAddress.Loopback,
            DatabasePath = Path.Combine(_folder, "bench.db"),
            BundleFolder = Path.Combine(_folder, "bundles"),
            // One address sends everything here, far faster than a player would.
            RequestBurstPerAddress = 1e9,
            RequestsPerSecondPerAddress = 1e9,
            NewPlayersPerAddressPerHour = int.MaxValue,
        });
        _bare = await StartBare();
        // The bare server listens on port 0, so its real address is known only once it has
        // started.
        _bareUrl = _bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/bare";
        _http = new HttpClient(new SocketsHttpHandler { UseCookies = false });

        var records = string.Join(",", Enumerable.Range(0, Records).Select(i => $"{{\"id\":\"item_{i}\",\"info\":\"{i * 37}\",\"filters\":[\"owned\"]}}"));
        // Identity leaves its JSON object open; the last brace here closes it. The data value is a
        // string of escaped JSON, not a nested object.
        _saveBody = Form(Identity("bench-saver") + ",\"Name\":\"Bench\",\"data\":" + Embed($"{{\"lastChange\":\"2026-05-01T10:20:30Z\",\"saves\":[{records}]}}") + "}");
        _boardBody = Form(Identity("bench-reader") + ",\"data\":" + Embed("{\"board\":\"map_1\",\"page\":1}") + "}");
        // Each device name gives another player, with scores from 30000 up to 33383 (30000 + 199 *
        // 17). The board must be filled before its reply is measured below.
        for (var i = 0; i < 200; i++)
        {
            var score = Form(Identity($"bench-{i}") + ",\"data\":" + Embed($"{{\"board\":\"map_1\",\"newValue\":{30000 + i * 17}.0}}") + "}");
            await Post(_backend.BaseUrl + RequestPaths.SetLeaderboardValue, score);
        }
        // The floors answer with as many bytes as the backend's own replies.
        _saveReplyUrl = _bareUrl + "?reply=" + await Post(_backend.BaseUrl + RequestPaths.SendUserInfo, _saveBody);
        _boardReplyUrl = _bareUrl + "?reply=" + await Post(_backend.BaseUrl + RequestPaths.GetLeaderboard, _boardBody);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _http.Dispose();
        await _backend.DisposeAsync();
        await _bare.DisposeAsync();
        // Pooled SQLite connections can hold the database file open after the backend is gone,
        // which can make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("save")]
    public Task<int> BareSave() => Post(_saveReplyUrl, _saveBody);

    [Benchmark, BenchmarkCategory("save")]
    public Task<int> SendUserInfo() => Post(_backend.BaseUrl + RequestPaths.SendUserInfo, _saveBody);

    [Benchmark(Baseline = true), BenchmarkCategory("board")]
    public Task<int> BareBoard() => Post(_boardReplyUrl, _boardBody);

    [Benchmark, BenchmarkCategory("board")]
    public Task<int> GetLeaderboard() => Post(_backend.BaseUrl + RequestPaths.GetLeaderboard, _boardBody);

    /// <summary>
    /// Reads the whole reply, so a timing covers the full transfer, and returns its length, which
    /// Setup uses to size the bare replies.
    /// </summary>
    private async Task<int> Post(string url, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + Boundary);
        using var response = await _http.PostAsync(url, content);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Without this check a refused request would be timed as if it were a fast success.
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"{url}: {(int)response.StatusCode} {Encoding.UTF8.GetString(bytes)}");
        return bytes.Length;
    }

    private static async Task<WebApplication> StartBare()
    {
        // The empty builder adds no logging, configuration sources or server, so routing and
        // Kestrel are added by hand and little else weighs on the floor.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddRoutingCore();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseRouting();
        // Keeps one array per reply size, so only the first request of a size pays for filling it.
        var replies = new System.Collections.Concurrent.ConcurrentDictionary<int, byte[]>();
        app.MapPost("/bare", async context =>
        {
            // Reads the form like the backend does, so the difference is the backend's own work.
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            if (!form.TryGetValue("s", out var field) || field.Count != 1)
                throw new InvalidOperationException("no field");
            // A missing or unreadable size gives a 2-byte reply.
            var size = int.TryParse(context.Request.Query["reply"], out var n) ? n : 2;
            var reply = replies.GetOrAdd(size, static k => Enumerable.Repeat((byte)'x', k).ToArray());
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.Body.WriteAsync(reply);
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Returns an object without its closing brace, so that callers can append their own fields.
    /// </summary>
    private static string Identity(string device) => $"{{\"Version\":\"1.0\",\"socialType\":\"none\",\"socialID\":\"\",\"deviceID\":\"{DeviceId(device)}\"";

    /// <summary>A device id of the game's form (a version-4 GUID), the same for the same name.</summary>
    private static string DeviceId(string name)
    {
        var bytes = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(name));
        // Puts the version digit 4 in the high half and keeps the low half: 0xAB becomes 0x4B. The
        // next line sets the variant bits the same way: 0xFF becomes 0xBF.
        bytes[6] = (byte)(bytes[6] & 0x0F | 0x40);
        bytes[8] = (byte)(bytes[8] & 0x3F | 0x80);
        // Parsing hex text keeps the byte order, so the version digit leads the third group; the
        // Guid constructor that takes bytes would swap the first three groups.
        return new Guid(Convert.ToHexString(bytes)).ToString("D");
    }

    /// <summary>
    /// Backslashes are doubled first; done second, it would also double those added before the
    /// quotes.
    /// </summary>
    private static string Embed(string json) => "\"" + json.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static byte[] Form(string s) => Encoding.UTF8.GetBytes(
        $"--{Boundary}\r\nContent-Disposition: form-data; name=\"s\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n{s}\r\n--{Boundary}--\r\n");
}
