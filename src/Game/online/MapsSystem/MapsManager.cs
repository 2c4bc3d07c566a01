using AppMetricaStratum;
using Engine.Scenes;

namespace MapsSystem;

/// <summary>Map launching and scene order: "MapLoading", then the map's own scene alone with "Main" added on top.</summary>
public static class MapsManager
{
    public const string LoadingScene = "MapLoading";
    public const string GameplayScene = "Main";

    public static string MapToLoadName = "";
    public static string LastMapName = "";

    public static void StartLoadingMap(string id)
    {
        MapToLoadName = id;
        SceneManager.LoadScene(LoadingScene);
        am_Stratum.Event("Maps", "Start", id);
    }

    public static void TryLoadMap() => TryLoadMap(MapToLoadName);

    public static void TryLoadMap(string id)
    {
        LastMapName = id;
        SceneManager.LoadScene(id);
        SceneManager.LoadSceneAsync(GameplayScene, LoadSceneMode.Additive);
    }

    internal static void ResetForTests()
    {
        MapToLoadName = "";
        LastMapName = "";
    }
}
