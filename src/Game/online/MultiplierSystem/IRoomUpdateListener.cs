namespace MultiplierSystem;

/// <summary>Owns a package of the replicated room state and is told of every change of it.</summary>
public interface IRoomUpdateListener
{
    List<RoomType> ControlledRoomTypes();

    /// <summary>True once the listener's object is gone; it is then dropped.</summary>
    bool CheckNull();

    /// <summary>The whole state; <paramref name="firstInitialization"/> for a freshly received or first-seen one.</summary>
    bool RoomInfoUpdated(RoomUpdatesController.Info info, bool firstInitialization);
}
