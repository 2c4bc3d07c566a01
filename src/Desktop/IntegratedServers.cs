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
            });
            Log.Info($"Integrated backend on {s.backend.BaseUrl}");
            s.warmUp = WarmUpAsync(s.backend.BaseUrl);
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
            Log.Warning($"The integrated backend did not answer its warm-up request: {e.Message}");
        }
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
        await warmUp;
        if (backend is not null) await backend.DisposeAsync();
    }
}
