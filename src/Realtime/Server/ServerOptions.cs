using System.Net;

namespace Realtime.Server;

public sealed class ServerOptions
{
    /// <summary>Only clients naming this application id are accepted; null accepts any.</summary>
    public string? AppId { get; set; }

    /// <summary>The UDP address to bind; loopback by default, so a game never exposes itself by accident.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    public int MaxConnections { get; set; } = 4000;

    /// <summary>Connections one address may hold; a home network behind one router shares it.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Seconds a new connection has to say hello before it is closed.</summary>
    public double HelloTimeout { get; set; } = 5;

    public int MaxRooms { get; set; } = 1000;

    /// <summary>Rooms that one player (by user id) created and that still exist.</summary>
    public int MaxRoomsPerClient { get; set; } = 3;

    /// <summary>Rooms created from one address that still exist.</summary>
    public int MaxRoomsPerAddress { get; set; } = 24;

    /// <summary>Custom properties one room may hold, and their bytes, keys included.</summary>
    public int MaxRoomProperties { get; set; } = 64;

    public int MaxRoomPropertyBytes { get; set; } = 8 * 1024;

    /// <summary>Longest lobby name, in bytes of UTF-8.</summary>
    public int MaxLobbyNameBytes { get; set; } = 64;

    /// <summary>Longest nickname and user id, in bytes of UTF-8.</summary>
    public int MaxNickNameBytes { get; set; } = 128;

    /// <summary>Upper bound for a room's players; a room asking for 0 ("no limit") gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 255;

    /// <summary>Longest time an inactive player keeps its slot, whatever the room asks.</summary>
    public double MaxPlayerTtl { get; set; } = 60;

    /// <summary>Messages larger than this are dropped and logged.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;

    /// <summary>Sustained messages per second a peer may send; beyond the burst it is disconnected.</summary>
    public double MessagesPerSecond { get; set; } = 200;

    public double MessageBurst { get; set; } = 400;

    /// <summary>The same for all connections of one address together, so reconnecting gains nothing.</summary>
    public double MessagesPerSecondPerAddress { get; set; } = 600;

    public double MessageBurstPerAddress { get; set; } = 1200;

    /// <summary>Wrong room passwords one address may try per minute (a burst of the same size).</summary>
    public double PasswordAttemptsPerMinute { get; set; } = 10;

    /// <summary>Malformed messages a peer may send before it is disconnected.</summary>
    public int MaxMalformedMessages { get; set; } = 20;

    /// <summary>Seconds between lobby list deltas (and app-wide counts); 0 sends them on every update.</summary>
    public double LobbyUpdateInterval { get; set; } = 0.1;

    /// <summary>The templates that may be instantiated over the network; unset or empty refuses every one.</summary>
    public IReadOnlySet<string>? AllowedPrefabs { get; set; }

    /// <summary>When set, only these method names may be called remotely.</summary>
    public IReadOnlySet<string>? AllowedRpcMethods { get; set; }

    /// <summary>Voice frames one peer may send a second (a frame is 20 ms, so 50 is one stream), with a burst
    /// for frames that queued up; beyond it frames are dropped.</summary>
    public double VoiceFramesPerSecond { get; set; } = 60;

    public double VoiceFrameBurst { get; set; } = 25;

    /// <summary>Largest encoded voice frame, in bytes.</summary>
    public int MaxVoiceFrameBytes { get; set; } = 400;

    /// <summary>Sink for the server's log lines; standard error by default.</summary>
    public Action<LogLevel, string> Log { get; set; } = RealtimeLog.StandardError;
}
