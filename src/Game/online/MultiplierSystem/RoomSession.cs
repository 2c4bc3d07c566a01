/*
 * Ties one RealtimeClient to the static MultiplierMainManager: the constructor registers the
 * session as a callback target, and each callback is then handed to a method of that class. The
 * callback interfaces are implemented explicitly, so these handlers are not reachable through a
 * RoomSession variable. Forwarding lasts until Detach; a second session on the same client without
 * it would deliver each event twice.
 */
using Engine.Objects;
using Realtime.Client;

namespace MultiplierSystem;

/// <summary>
/// The room facade's session on the multiplayer service's client: room reads, views found on the
/// target's own object, and the client's room callbacks handed on to the facade.
/// </summary>
public sealed class RoomSession : IRoomSession, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IEventCallback
{
    public RoomSession(RealtimeClient client)
    {
        Client = client;
        client.AddCallbackTarget(this);
    }

    public RealtimeClient Client { get; }

    public bool IsInRoom => Client.IsConnected && Client.InRoom;

    public bool IsMaster => Client.IsMasterClient;

    /// <summary>The type of the room to enter, written before the map loads.</summary>
    public RoomType CurrentMode { get; set; } = RoomType.ofline;

    /// <summary>
    /// Null when the target is gone or its object has no live NetworkedView, so callers have to
    /// test the result.
    /// </summary>
    public NetworkView? FindView(Transform target) =>
        target.Exists() && target.GameObject.GetComponent<NetworkedView>() is { } v && v.Exists() ? v.View : null;

    public void Detach() => Client.RemoveCallbackTarget(this);

    void IConnectionCallbacks.OnConnectedToMaster() => MultiplierMainManager.OnConnectedToMaster();

    void IConnectionCallbacks.OnDisconnected(Realtime.DisconnectCause cause) => MultiplierMainManager.OnDisconnected(cause);

    void ILobbyCallbacks.OnJoinedLobby() => MultiplierMainManager.OnJoinedLobby();

    void ILobbyCallbacks.OnLeftLobby() => MultiplierMainManager.OnLeftLobby();

    void ILobbyCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => MultiplierMainManager.OnReceivedRoomListUpdate(rooms);

    void IEventCallback.OnEvent(EventData data) => MultiplierMainManager.NetworkEventReceived(data);

    void IInRoomCallbacks.OnMasterClientSwitched(Player newMaster) => MultiplierMainManager.OnMasterClientSwitched(newMaster);

    void IMatchmakingCallbacks.OnJoinedRoom() => MultiplierMainManager.OnJoinedRoom();

    void IMatchmakingCallbacks.OnCreateRoomFailed(short code, string message) => MultiplierMainManager.OnCreateRoomFailed(code, message);

    /// <summary>
    /// Shares one handler with the failed random join below; the flag tells them apart, and the
    /// error code is not passed on.
    /// </summary>
    void IMatchmakingCallbacks.OnJoinRoomFailed(short code, string message) => MultiplierMainManager.OnJoinRoomFailed(message, random: false);

    void IMatchmakingCallbacks.OnJoinRandomFailed(short code, string message) => MultiplierMainManager.OnJoinRoomFailed(message, random: true);

    /// <summary>
    /// Entering and leaving go to one handler, told apart by the flag.
    /// </summary>
    void IInRoomCallbacks.OnPlayerEnteredRoom(Player player) => MultiplierMainManager.OnPlayerConnectionChanged(player, true);

    void IInRoomCallbacks.OnPlayerLeftRoom(Player player) => MultiplierMainManager.OnPlayerConnectionChanged(player, false);
}
