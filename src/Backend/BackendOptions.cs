using System.Net;

namespace Backend;

/// <summary>
/// Where the backend listens and keeps its data. Every folder is created on start when missing.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>The port the standalone server uses unless told otherwise.</summary>
    public const int DefaultPort = 47210;

    /// <summary>The address to bind; loopback unless the server is meant for a LAN.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>The port to bind; 0 picks a free one (read it back from <see cref="BackendHost.BaseUrl"/>).</summary>
    public int Port { get; set; }

    /// <summary>The SQLite database file.</summary>
    public string DatabasePath { get; set; } = Path.Combine(DefaultDataFolder, "backend.db");

    /// <summary>The folder with "settings.json" and "tables/*.json" that seed the database.</summary>
    public string SeedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "BackendSeeds");

    /// <summary>The folder served under "/cindervale/": "LB_Versions.txt" and "android/&lt;id&gt;".</summary>
    public string BundleFolder { get; set; } = Path.Combine(DefaultDataFolder, "bundles");

    /// <summary>The folder whose "main.obb" is the expansion pack served under "/expansion/"; none is served when it has none.</summary>
    public string ExpansionFolder { get; set; } = Path.Combine(DefaultDataFolder, "expansion");

    /// <summary>Bundle files are sent at most this fast, in bytes a second; 0 for no limit (tests watch a download's progress with it).</summary>
    public int BundleBytesPerSecond { get; set; }

    /// <summary>Largest body accepted by the request-table endpoints.</summary>
    public long MaxRequestBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest log upload accepted.</summary>
    public long MaxLogUploadBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>How many log uploads are kept; older ones are dropped as new ones arrive.</summary>
    public int MaxLogUploads { get; set; } = 50;

    /// <summary>Largest save document one player may store, in bytes of UTF-8.</summary>
    public int MaxSaveBytes { get; set; } = 256 * 1024;

    /// <summary>Requests one client address may send a second, sustained, and in a burst.</summary>
    public double RequestsPerSecondPerAddress { get; set; } = 20;

    public double RequestBurstPerAddress { get; set; } = 60;

    /// <summary>Players new to the backend that one address may bring in an hour.</summary>
    public int NewPlayersPerAddressPerHour { get; set; } = 20;

    /// <summary>The key players' ids are hashed with. When unset it is read from <see cref="IdentityKeyFile"/>,
    /// which is made on first start; losing it cuts every player off from their data.</summary>
    public string? IdentityKey { get; set; }

    /// <summary>Where the identity key is kept; "identity.key" beside the database when unset.</summary>
    public string? IdentityKeyFile { get; set; }

    /// <summary>Rows in one leaderboard page.</summary>
    public int BoardPageSize { get; set; } = 20;

    /// <summary>Write request and server logs to the console (the standalone server does).</summary>
    public bool LogToConsole { get; set; }

    /// <summary>
    /// The content editor's bearer token for saving and fetching content; null or empty turns the
    /// editor endpoints off. Set from the environment, never written to a log.
    /// </summary>
    public string? EditorToken { get; set; }

    /// <summary>Told of every finished request (method, path, status), for a request summary; any thread.</summary>
    public Action<string, string, int>? RequestFinished { get; set; }

    /// <summary>Told of every new client connection (its address and port); any thread.</summary>
    public Action<string>? ConnectionOpened { get; set; }

    /// <summary>The per-user data folder the defaults live in.</summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vorn", "Backend");
}
