namespace MultiplierSystem;

/// <summary>What the race room browser chose: the room to join, or the name and password of a room to make.</summary>
public static class RaceRoomsManager
{
    public static RaceRoomInfo? targetRoomInfo;
    public static string enteredRoomName = "";
    public static string enteredRoomPassword = "";

    internal static void ResetForTests()
    {
        targetRoomInfo = null;
        enteredRoomName = "";
        enteredRoomPassword = "";
    }
}
