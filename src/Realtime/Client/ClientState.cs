/*
 * Orders the connection states; CheckRoomPassword compares them with less-than, so position
 * matters.
 */
namespace Realtime.Client;

public enum ClientState
{
    Disconnected,
    Connecting,
    Authenticating,
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
}
