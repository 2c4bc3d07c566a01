namespace Realtime.Protocol;

/// <summary>First byte of every message. Client requests stay below 64, server messages from 64.</summary>
public enum Op : byte
{
    Hello = 1,
    Ping = 2,
    SetNickName = 3,
    JoinLobby = 4,
    LeaveLobby = 5,
    CreateRoom = 6,
    JoinRoom = 7,
    JoinRandomRoom = 8,
    LeaveRoom = 9,
    SetRoomProperties = 10,
    SetRoomFlags = 11,
    SetMaster = 12,
    Rpc = 13,
    Instantiate = 14,
    Destroy = 15,
    Ownership = 16,
    Serialize = 17,
    CheckPassword = 40,

    /// <summary>One encoded 20 ms voice frame of the sender's microphone.</summary>
    Voice = 45,

    Welcome = 64,
    Disconnecting = 65,
    Pong = 66,
    AppStats = 67,
    JoinedLobby = 68,
    LeftLobby = 69,
    RoomList = 70,
    OperationFailed = 71,
    JoinedRoom = 72,
    LeftRoom = 73,
    PlayerJoined = 74,
    PlayerLeft = 75,
    MasterChanged = 76,
    RoomPropertiesChanged = 77,
    RoomFlagsChanged = 78,
    NickNameChanged = 79,
    RpcRelay = 80,
    InstantiateRelay = 81,
    DestroyRelay = 82,
    OwnershipRelay = 83,
    SerializeRelay = 84,
    PasswordChecked = 100,

    VoiceRelay = 110,
}

public static class ProtocolInfo
{
    /// <summary>Raised whenever a message layout changes; the server refuses other versions.</summary>
    public const ushort Version = 3;

    /// <summary>Instantiated view ids are owner * this + k, k from 1 to 999; scene views stay below it.</summary>
    public const int ViewIdBlock = 1000;

    public const int DefaultPort = 5055;
}

[Flags]
public enum RoomFlags : byte
{
    None = 0,
    Visible = 1,
    Open = 2,
    HasPassword = 4,
    Removed = 8,
}
