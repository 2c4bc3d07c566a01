namespace MultiplierSystem;

/// <summary>
/// A race room of the lobby. The password itself never reaches other clients (the server checks it
/// on join), so <see cref="password"/> stays empty and <see cref="hasPassword"/> tells whether one is set.
/// </summary>
public class RaceRoomInfo
{
    public string id = "";
    public string mapId = "";
    public string password = "";
    public string displayName = "";
    public int players;
    public bool hasPassword;
}
