using AppMetricaStratum;
using CustomDebugger;
using Engine.Scenes;

namespace MapsSystem;

/// <summary>Map launching and scene order: "MapLoading", then the map's own scene alone with "Main" added on top.</summary>
public static partial class MapsManager
{
    public const string LoadingScene = "MapLoading";
    public const string GameplayScene = "Main";
    public const string MenuScene = "Menu";

    /// <summary>The maps the game ships, in the order players meet them; each id is its scene's name.</summary>
    public static readonly IReadOnlyList<string> MapIds = ["Outpost", "Frostline", "Ember", "Meadow", "Causeway", "Steps", "LiftWorks", "Cascade", "Tightrope", "Hopscotch", "Skyway", "Gauntlet"];

    /// <summary>The shipped map id that <paramref name="id"/> names in any letter case, or null.</summary>
    public static string? FindMapId(string? id) =>
        MapIds.FirstOrDefault(m => string.Equals(m, id?.Trim(), StringComparison.OrdinalIgnoreCase));

    public static string MapToLoadName = "";
    public static string LastMapName = "";

    public static void StartLoadingMap(string id)
    {
        MapsMonoController.Instance?.ShowSplash(true);
        MapToLoadName = id;
        SceneManager.LoadScene(LoadingScene);
        am_Stratum.Event("Maps", "Start", id);
    }

    public static void TryLoadMap() => TryLoadMap(MapToLoadName);

    public static void TryLoadMap(string id)
    {
        LastMapName = id;
        if (SceneManager.LoadScene(id).Error is { } error)
        {
            // Without its scene the loading screen would stay for good: back to the menu instead.
            Debugger.Warning("<MapsManager> [TryLoadMap] Map " + id + " can't be loaded (" + error + "); back to the menu");
            SceneManager.LoadScene(MenuScene);
            return;
        }
        SceneManager.LoadSceneAsync(GameplayScene, LoadSceneMode.Additive);
    }

    internal static void ResetForTests()
    {
        MapToLoadName = "";
        LastMapName = "";
    }
}
