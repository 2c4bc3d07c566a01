namespace MultiplierSystem;

/// <summary>Told when the lobby is joined or left and when its room list changed.</summary>
public interface ILobyListener
{
    void OnJoinedLobby();

    void OnLeftLobby();

    void OnReceivedRoomListUpdate();

    /// <summary>True once the listener's object is gone; it is then dropped.</summary>
    bool CheckNull();
}
