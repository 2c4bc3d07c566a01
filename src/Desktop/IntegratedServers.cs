using System.Net;
using System.Net.Sockets;
using Backend;
using Engine.Diagnostics;
using Engine.Platform;
using Realtime.Server;

namespace Desktop;

/// <summary>The backend and the room server run inside the game's process, on loopback unless told otherwise.</summary>
internal sealed class IntegratedServers : IAsyncDisposable
{
    private BackendHost? backend;
    private RoomServer? rooms;
    private Task warmUp = Task.CompletedTask;

    public string? BackendUrl => backend?.BaseUrl;
    public int? RoomsPort => rooms?.Port;

    /// <exception cref="PortTakenException">A port given (or the --lan default) is taken.</exception>
    public static async Task<IntegratedServers> StartAsync(DesktopOptions options)
    {
        var s = new IntegratedServers();
        try
        {
            if (options.HostsBackend) await s.StartBackend(options);
            if (options.HostsRooms) s.StartRooms(options);
        }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
        return s;
    }

    private async Task StartBackend(DesktopOptions options)
    {
        var folder = Path.Combine(Application.DataPath, "Backend");
        try
        {
            backend = await BackendHost.StartAsync(new BackendOptions
            {
                Address = options.BindAddress,
                Port = options.BackendPort,
                DatabasePath = Path.Combine(folder, "backend.db"),
                BundleFolder = ShippedBundles() ?? Path.Combine(folder, "bundles"),
                BundleBytesPerSecond = BundleRateFromEnvironment(),
                ExpansionFolder = Path.Combine(folder, "expansion"),
            }, (TimeProvider?)ShiftedClock.FromEnvironment() ?? TimeProvider.System, CancellationToken.None);
        }
        catch (Exception e) when (PortInUse.Is(e))
        {
            throw new PortTakenException(BackendPortTaken(options.BackendPort));
        }
        Log.Info($"Integrated backend on {backend.BaseUrl}");
        warmUp = WarmUpAsync(backend.BaseUrl);
    }

    /// <summary>
    /// The line for a port given (or the --lan default) that something else holds, or null when each is
    /// free: checked before the window opens, while the servers themselves start beside it.
    /// </summary>
    public static string? TakenPort(DesktopOptions options)
    {
        if (options.HostsBackend && options.BackendPort != 0 && Taken(options.BindAddress, options.BackendPort, SocketType.Stream))
            return BackendPortTaken(options.BackendPort);
        if (options.HostsRooms && options.RoomsPort != 0 && Taken(options.BindAddress, options.RoomsPort, SocketType.Dgram))
            return RoomsPortTaken(options.RoomsPort);
        return null;
    }

    /// <summary>Binds the port as the server would and lets it go again; only "in use" counts as taken,
    /// anything else the server's own start reports.</summary>
    private static bool Taken(IPAddress address, int port, SocketType type)
    {
        using var socket = new Socket(address.AddressFamily, type, type == SocketType.Stream ? ProtocolType.Tcp : ProtocolType.Udp);
        try
        {
            // The web server's own setting: a closed connection's leftovers do not hold the port.
            if (type == SocketType.Stream) socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(address, port));
            if (type == SocketType.Stream) socket.Listen();
            return false;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.AddressAlreadyInUse;
        }
    }

    private static string BackendPortTaken(int port) =>
        $"the integrated backend can't listen on TCP port {port}: it is already in use " +
        "(another copy of the game or a server?); choose another with --backend-port N, or 0 for any free one";

    private static string RoomsPortTaken(int port) =>
        $"the integrated room server can't listen on UDP port {port}: it is already in use " +
        "(another copy of the game or a server?); choose another with --rooms-port N, or 0 for any free one";

    /// <summary>The bundles built with the game, beside the program; the integrated backend serves them.</summary>
    private static string? ShippedBundles()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "bundles");
        return Directory.Exists(folder) ? folder : null;
    }

    /// <summary>"VORN_BUNDLE_RATE": bytes a second the integrated backend sends bundles at, so a test can watch a download.</summary>
    private static int BundleRateFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable("VORN_BUNDLE_RATE"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var rate) ? rate : 0;

    private void StartRooms(DesktopOptions options)
    {
        rooms = new RoomServer(new ServerOptions
        {
            BindAddress = options.BindAddress,
            Log = ForwardRoomLog,
            AllowedPrefabs = NetworkedTemplates.FromScenes(Path.Combine(Engine.Assets.Resources.Root, "scenes"), ForwardRoomLog),
        });
        try
        {
            rooms.Start(options.RoomsPort);
        }
        catch (InvalidOperationException) when (options.RoomsPort != 0)
        {
            rooms.Dispose();
            rooms = null;
            throw new PortTakenException(RoomsPortTaken(options.RoomsPort));
        }
        Log.Info($"Integrated room server on udp port {rooms.Port}");
    }

    private static void ForwardRoomLog(Realtime.LogLevel level, string text)
    {
        switch (level)
        {
            case Realtime.LogLevel.Error: Log.Error("[rooms] " + text); break;
            case Realtime.LogLevel.Warning: Log.Warning("[rooms] " + text); break;
            case Realtime.LogLevel.Info: Log.Info("[rooms] " + text); break;
        }
    }

    /// <summary>
    /// One settings request nobody waits for, so that the boot's first request does not pay for
    /// both sides' first use of the HTTP, form and database code. It changes nothing stored.
    /// </summary>
    private static async Task WarmUpAsync(string baseUrl)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var form = new MultipartFormDataContent { { new StringContent("{\"Version\":\"" + Application.Version + "\"}"), "s" } };
            using var response = await http.PostAsync(baseUrl + Backend.Http.RequestPaths.GetSettings, form);
            await response.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Nothing depends on it; the boot asks again for real.
            Log.Info($"The integrated backend did not answer its warm-up request: {e.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await warmUp;
        // Rooms first: they tell clients the server is going before the backend stops answering.
        rooms?.Stop();
        if (backend is not null) await backend.DisposeAsync();
    }
}

/// <summary>An integrated server's port is taken; the message names the option that moves it.</summary>
internal sealed class PortTakenException(string message) : Exception(message);
