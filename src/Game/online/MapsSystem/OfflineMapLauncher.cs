using MultiplierSystem;

namespace MapsSystem;

/// <summary>Starts one map in an offline room, until the maps screen launches maps from the catalogue.</summary>
public class OfflineMapLauncher : Engine.Objects.Behaviour
{
    public string mapId = "";

    public void Launch() => Launch(mapId);

    public static void Launch(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            CustomDebugger.Debugger.Error("<OfflineMapLauncher> [Launch] No map id");
            return;
        }
        // A launch costs play energy; a short balance offers a refill and launches nothing.
        Marketplace.CurrencyDisposer.SDisposeCurrencyEvent("PlayEnergy", paid =>
        {
            if (!paid)
            {
                CustomDebugger.Debugger.Log("<OfflineMapLauncher> [Launch] Not enough energy for " + id);
                return;
            }
            MultiplierMainManager.currentMode = RoomType.ofline;
            MapsManager.StartLoadingMap(id);
        });
    }
}
