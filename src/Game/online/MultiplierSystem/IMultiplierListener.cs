namespace MultiplierSystem;

/// <summary>Told of room joins and of players arriving and leaving, for the room types it controls.</summary>
public interface IMultiplierListener
{
    List<RoomType> ControlledTypes();

    void MSOnJoinedRoom();

    void MSPlayerConnectionChanged(UserInfo user, bool connected);

    /// <summary>True once the listener's object is gone; it is then dropped.</summary>
    bool CheckNull();
}
