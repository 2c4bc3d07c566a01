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

    public static async Task<IntegratedServers> StartAsync(DesktopOptions options)
    {
        var s = new IntegratedServers();
        if (options.HostsBackend)
        {
            var folder = Path.Combine(Application.DataPath, "Backend");
            s.backend = await BackendHost.StartAsync(new BackendOptions
            {
                Address = options.BindAddress,
                Port = options.Lan ? BackendOptions.DefaultPort : 0,
                DatabasePath = Path.Combine(folder, "backend.db"),
                BundleFolder = Path.Combine(folder, "bundles"),
            }, (TimeProvider?)ShiftedClock.FromEnvironment() ?? TimeProvider.System, CancellationToken.None);
            Log.Info($"Integrated backend on {s.backend.BaseUrl}");
        }
        if (options.HostsRooms)
        {
            s.rooms = new RoomServer(new ServerOptions
            {
                BindAddress = options.BindAddress,
                Log = ForwardRoomLog,
                AllowedPrefabs = NetworkedTemplates.FromScenes(Path.Combine(Engine.Assets.Resources.Root, "scenes"), ForwardRoomLog),
            });
            s.rooms.Start(options.Lan ? Realtime.Protocol.ProtocolInfo.DefaultPort : 0);
            Log.Info($"Integrated room server on udp port {s.rooms.Port}");
        }
        return s;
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
