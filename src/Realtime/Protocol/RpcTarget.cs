namespace Realtime.Protocol;

/// <summary>Who receives a remote call. <c>All</c> runs on the sender at once and reaches the others through
/// the server.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,

    /// <summary>One actor, named in the message; used by the player overload of <c>RPC</c>.</summary>
    Player = 3,
}
