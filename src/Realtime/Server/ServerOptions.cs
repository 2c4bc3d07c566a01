using System.Net;

namespace Realtime.Server;

public sealed class ServerOptions
{
    /// <summary>Only clients naming this application id are accepted; null accepts any.</summary>
    public string? AppId { get; set; }

    /// <summary>The UDP address to bind; loopback by default, so a game never exposes itself by accident.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    public int MaxConnections { get; set; } = 4000;

    public int MaxRooms { get; set; } = 1000;

    /// <summary>Upper bound for a room's players; a room asking for 0 ("no limit") gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 255;

    /// <summary>Longest time an inactive player keeps its slot, whatever the room asks.</summary>
    public double MaxPlayerTtl { get; set; } = 300;

    /// <summary>Messages larger than this are dropped and logged.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;

    /// <summary>Sustained messages per second a peer may send; beyond the burst it is disconnected.</summary>
    public double MessagesPerSecond { get; set; } = 200;

    public double MessageBurst { get; set; } = 400;

    /// <summary>Malformed messages a peer may send before it is disconnected.</summary>
    public int MaxMalformedMessages { get; set; } = 20;

    /// <summary>Seconds between lobby list deltas (and app-wide counts); 0 sends them on every update.</summary>
    public double LobbyUpdateInterval { get; set; } = 0.1;

    /// <summary>When set, only these templates may be instantiated over the network.</summary>
    public IReadOnlySet<string>? AllowedPrefabs { get; set; }

    /// <summary>When set, only these method names may be called remotely.</summary>
    public IReadOnlySet<string>? AllowedRpcMethods { get; set; }

    /// <summary>Sink for the server's log lines; standard error by default.</summary>
    public Action<LogLevel, string> Log { get; set; } = RealtimeLog.StandardError;
}
