using Realtime;
using Realtime.Client;
using Realtime.Server;
using Realtime.Transport;

namespace GameTests.Online;

/// <summary>
/// Bare service clients in one room of a room server over the in-memory transport, on a clock the
/// test moves: each pump serves the server and every client that joined, 10 ms at a time.
/// </summary>
public sealed class InMemoryRoom : IDisposable
{
    public const string RoomName = "room_1";

    private readonly ManualClock clock = new();
    private readonly InMemoryNetwork network;
    private readonly RoomServer server;
    private readonly List<RealtimeClient> clients = [];

    /// <param name="templates">The networked templates the server lets its clients make; none when empty.</param>
    public InMemoryRoom(params string[] templates)
    {
        network = new InMemoryNetwork(clock);
        var allowed = templates.Length == 0 ? null : templates.ToHashSet(StringComparer.Ordinal);
        server = new RoomServer(new ServerOptions { LobbyUpdateInterval = 0, AllowedPrefabs = allowed }, network.CreateServerTransport(), clock);
        server.Start(0, background: false);
    }

    /// <summary>
    /// A client named <paramref name="nick"/>, connected and in the room (which the first one makes);
    /// <paramref name="setUp"/> prepares it before it connects (its pool, say).
    /// </summary>
    public RealtimeClient Join(string nick, bool create, Action<RealtimeClient>? setUp = null)
    {
        var client = new RealtimeClient(() => network.CreateClientTransport(), clock);
        client.LocalPlayer.NickName = nick;
        setUp?.Invoke(client);
        clients.Add(client);
        Assert.True(client.Connect("memory", "vorn", "1.0"));
        Pump(() => client.IsConnectedAndReady);
        Assert.True(create ? client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 10 }) : client.JoinRoom(RoomName));
        Pump(() => client.InRoom);
        return client;
    }

    /// <summary>Up to two seconds of traffic, or until <paramref name="until"/> holds.</summary>
    public void Pump(Func<bool>? until = null)
    {
        for (var i = 0; i < 200; i++)
        {
            server.Update();
            foreach (var c in clients) c.Service();
            clock.Advance(0.01);
            if (until is not null && until()) return;
        }
    }

    public void Dispose() => server.Stop();
}
