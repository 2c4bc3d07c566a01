namespace Realtime;

/// <summary>Why a connection ended. The names are shown to players, so they stay readable.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ExceptionOnConnect = 1,
    ServerTimeout = 2,
    DisconnectByClientLogic = 3,
    DisconnectByServerLogic = 4,
    ServerShutdown = 5,
    IncompatibleVersion = 6,
    InvalidAppId = 7,
    MaxConnections = 8,
    Flooding = 9,
    ProtocolViolation = 10,
}
