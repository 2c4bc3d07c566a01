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
        if (string.IsNullOrEmpty(MultiplierMainManager.Settings.Address))
        {
            OfflineMapLauncher.Launch(id);
            return;
        }
        if (string.IsNullOrEmpty(id))
        {
            CustomDebugger.Debugger.Error("<MapLauncher> [Launch] No map id");
            return;
        }
        MultiplierMainManager.currentMode = RoomType.standardMP;
        if (MultiplierMainManager.Client.InLobby)
        {
            MapsManager.StartLoadingMap(id);
            return;
        }
        MultiplierMainManager.ReconectToLobby(() =>
        {
            if (MultiplierMainManager.currentMode == RoomType.ofline) MultiplierMainManager.ConnecetionErrorMessage(OfflineNotice);
            MapsManager.StartLoadingMap(id);
        });
    }
}
