namespace Realtime.Client;

// Callbacks arrive on the thread that calls RealtimeClient.Service, in the order the server sent them.
// Every member has an empty default, so a target implements only what it needs.

public interface IConnectionCallbacks
{
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause) { }
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom() { }

    void OnJoinedRoom() { }

    void OnLeftRoom() { }

    void OnCreateRoomFailed(short code, string message) { }

    void OnJoinRoomFailed(short code, string message) { }

    void OnJoinRandomFailed(short code, string message) { }
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(Player player) { }

    /// <summary>Also when the player went inactive; it then stays listed with <see cref="Player.IsInactive"/>.</summary>
    void OnPlayerLeftRoom(Player player) { }

    void OnMasterClientSwitched(Player newMaster) { }

    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes) { }

    void OnOwnershipTransferred(NetworkView view, int previousOwner) { }
}

/// <summary>Every incoming RPC, serialization update, instantiation, destruction and ownership change,
/// with the sender's actor number stamped by the server.</summary>
public interface IEventCallback
{
    void OnEvent(EventData data);
}

public static class EventCode
{
    public const byte Rpc = 200;
    public const byte Serialize = 201;
    public const byte Instantiate = 202;
    public const byte Destroy = 204;
    public const byte Ownership = 210;
}

/// <param name="Code">One of <see cref="EventCode"/>.</param>
/// <param name="Sender">The sender's actor number as the server saw it.</param>
/// <param name="Payload">The method name of an RPC, the template of an instantiation, the view id otherwise.</param>
public readonly record struct EventData(byte Code, int Sender, object? Payload);
