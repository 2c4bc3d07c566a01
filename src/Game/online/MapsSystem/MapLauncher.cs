using MultiplierSystem;

namespace MapsSystem;

/// <summary>
/// Starts a map online when the game has a room server, in an offline room otherwise. Online, the
/// map loads once the lobby is joined; a server that does not answer within the reconnect poll's wait
/// gives an offline run with the offline notice.
/// </summary>
public class MapLauncher : Engine.Objects.Behaviour
{
    public const string OfflineNotice = "You will be connected in offline mode.";

    public string mapId = "";

    public void Launch() => Launch(mapId);

    public static void Launch(string id)
    {
        // Offline, and an unknown id (which the offline launcher names in a pop-up), need no lobby.
        if (string.IsNullOrEmpty(MultiplierMainManager.Settings.Address) || MapsManager.FindMapId(id ?? "") is not { } map)
        {
            OfflineMapLauncher.Launch(id ?? "");
            return;
        }
        MultiplierMainManager.currentMode = RoomType.standardMP;
        if (MultiplierMainManager.Client.InLobby)
        {
            OfflineMapLauncher.Launch(map, RoomType.standardMP);
            return;
        }
        MultiplierMainManager.ReconectToLobby(() =>
        {
            var mode = MultiplierMainManager.currentMode;
            if (mode == RoomType.ofline) MultiplierMainManager.ConnecetionErrorMessage(OfflineNotice);
            OfflineMapLauncher.Launch(map, mode);
        });
    }
}
