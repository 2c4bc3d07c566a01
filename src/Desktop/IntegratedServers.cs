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
                BundleFolder = Path.Combine(folder, "bundles"),
            }, (TimeProvider?)ShiftedClock.FromEnvironment() ?? TimeProvider.System, CancellationToken.None);
        }
        catch (Exception e) when (PortInUse.Is(e))
        {
            throw new PortTakenException($"the integrated backend can't listen on TCP port {options.BackendPort}: it is already in use " +
                "(another copy of the game or a server?); choose another with --backend-port N, or 0 for any free one");
        }
        Log.Info($"Integrated backend on {backend.BaseUrl}");
    }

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
            throw new PortTakenException($"the integrated room server can't listen on UDP port {options.RoomsPort}: it is already in use " +
                "(another copy of the game or a server?); choose another with --rooms-port N, or 0 for any free one");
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

    public async ValueTask DisposeAsync()
    {
        // Rooms first: they tell clients the server is going before the backend stops answering.
        rooms?.Stop();
        if (backend is not null) await backend.DisposeAsync();
    }
}

/// <summary>An integrated server's port is taken; the message names the option that moves it.</summary>
internal sealed class PortTakenException(string message) : Exception(message);
