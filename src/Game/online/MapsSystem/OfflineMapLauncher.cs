using MultiplierSystem;
using UI.Messages;

namespace MapsSystem;

/// <summary>Starts one map in an offline room, until the maps screen launches maps from the catalogue.</summary>
public class OfflineMapLauncher : Engine.Objects.Behaviour
{
    public string mapId = "";

    public void Launch() => Launch(mapId);

    /// <summary>
    /// Opens the shipped map <paramref name="id"/> names in any letter case; an unknown id is said,
    /// in the log and in a pop-up with the known ids, and nothing else changes.
    /// </summary>
    public static void Launch(string id) => Launch(id, RoomType.ofline);

    /// <summary>The same launch in a room of <paramref name="mode"/>.</summary>
    internal static void Launch(string id, RoomType mode)
    {
        if (string.IsNullOrEmpty(id))
        {
            CustomDebugger.Debugger.Error("<OfflineMapLauncher> [Launch] No map id");
            return;
        }
        if (MapsManager.FindMapId(id) is not { } map)
        {
            var known = string.Join(", ", MapsManager.MapIds);
            CustomDebugger.Debugger.Warning("<OfflineMapLauncher> [Launch] Unknown map '" + id + "'; the maps are " + known);
            MessageManager.GenerateMessage("Unknown map", "There is no map '" + id + "'.\nThe maps are " + known + ".",
                [new MessageButton("OK", null, true)], false, null, 0, "ErrorPopUp", []);
            return;
        }
        // A launch costs play energy; a short balance offers a refill and launches nothing.
        Marketplace.CurrencyDisposer.SDisposeCurrencyEvent("PlayEnergy", paid =>
        {
            if (!paid)
            {
                CustomDebugger.Debugger.Log("<OfflineMapLauncher> [Launch] Not enough energy for " + map);
                return;
            }
            MultiplierMainManager.currentMode = mode;
            MapsManager.StartLoadingMap(map);
        });
    }
}
