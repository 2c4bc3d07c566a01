using Backend.Endpoints;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// The game's HTTP backend, running in this process. The Desktop starts one on loopback; the
/// standalone server starts one on the address it is given.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly BackendDatabase _database;

    private BackendHost(WebApplication app, BackendDatabase database, string baseUrl)
    {
        _app = app;
        _database = database;
        BaseUrl = baseUrl;
        DatabasePath = database.Path;
    }

    /// <summary>Scheme, host and port with nothing after them: the client's "ApiUrl" and log server base.</summary>
    public string BaseUrl { get; }

    /// <summary>The client's bundle "mainURL"; the catalogue is this plus "LB_Versions.txt".</summary>
    public string BundleBaseUrl => BaseUrl + Http.RequestPaths.Bundles;

    public string DatabasePath { get; }

    /// <summary>
    /// Opens (or creates) the database, applies the seed files, and starts listening. Returns once
    /// the port is bound, so requests can be sent at once.
    /// </summary>
    public static Task<BackendHost> StartAsync(BackendOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, TimeProvider.System, cancellationToken);

    /// <summary>The same, with the clock the backend stamps and answers the time with.</summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, TimeProvider clock, CancellationToken cancellationToken)
    {
        var database = new BackendDatabase(options.DatabasePath);
        try
        {
            return await StartAsync(options, clock, database, cancellationToken);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    private static async Task<BackendHost> StartAsync(BackendOptions options, TimeProvider clock, BackendDatabase database, CancellationToken cancellationToken)
    {
        var keys = Http.PlayerKeys.Load(options);
        database.Migrate(keys);
        Seeder.Apply(database, options.SeedFolder, clock.GetUtcNow().UtcDateTime);
        var services = new BackendServices(options, database, clock, keys);

        // The empty builder reads no configuration files or environment variables, so a host
        // embedded in the game is not steered by the game's surroundings.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(BackendHost).Assembly.GetName().Name });
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging(logging =>
        {
            logging.SetMinimumLevel(LogLevel.Warning);
            // A failed start is thrown to the caller, who says what went wrong; the host's own
            // report of it would repeat that as a stack trace.
            logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
            if (options.LogToConsole)
                logging.AddSimpleConsole(console => console.SingleLine = true);
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxRequestBytes, options.MaxLogUploadBytes);
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Listen(options.Address, options.Port, listen =>
            {
                if (options.ConnectionOpened is { } opened)
                    listen.Use(next => connection =>
                    {
                        opened(connection.RemoteEndPoint?.ToString() ?? "unknown");
                        return next(connection);
                    });
            });
        });

        var app = builder.Build();
        if (options.RequestFinished is { } finished)
            app.Use(async (context, next) =>
            {
                try { await next(context); }
                finally { finished(context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode); }
            });
        app.Use(CatchFailures);
        app.Use((context, next) => LimitPerAddress(context, next, services.Limits));
        app.UseRouting();
        PlayerEndpoints.Map(app, services);
        BoardEndpoints.Map(app, services);
        AccountEndpoints.Map(app, services);
        ContentEndpoints.Map(app, services);
        FileEndpoints.Map(app, services);
        PlatformEndpoints.Map(app, services);
        EditorContentEndpoints.Map(app, services, database);

        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendHost(app, database, address.TrimEnd('/'));
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // After the requests: the pool's connections close, so the file is free for whoever comes next.
        _database.Dispose();
    }

    /// <summary>One address sending too fast gets 429 until its rate allows again; logged once per run.</summary>
    private static async Task LimitPerAddress(HttpContext context, RequestDelegate next, Http.AddressLimits limits)
    {
        var address = context.Connection.RemoteIpAddress ?? System.Net.IPAddress.None;
        if (limits.TryRequest(address, out bool first))
        {
            await next(context);
            return;
        }
        if (first)
            context.RequestServices.GetRequiredService<ILogger<BackendHost>>().LogWarning("{Address} sends too many requests; refusing until its rate allows", address);
        await Http.Reply.Refused(StatusCodes.Status429TooManyRequests, "too many requests from this address; try again later").ExecuteAsync(context);
    }

    /// <summary>A fault inside the server is a 500 with a short text, never a reply a reader would take.</summary>
    private static async Task CatchFailures(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
        {
            context.RequestServices.GetRequiredService<ILogger<BackendHost>>().LogError(e, "{Path} failed", context.Request.Path);
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("internal failure");
        }
    }
}
