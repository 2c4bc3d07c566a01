using CustomDebugger;
using Engine.Objects;
using Engine.Scenes;
using ResourcesLoader;
using UI.Messages;

namespace MapsSystem;

/// <summary>
/// The loading scene's bundle step: a map whose scene is not built in is asked of the bundle of its
/// id; the map loads when the bundle is there, and a map that can't be had is said in a pop-up that
/// leads back to the menu.
/// </summary>
public class MapBundleLoading : Behaviour
{
    public MapLoadingScene? loadingScene;

    private bool cancelled;

    protected override void Start()
    {
        var id = MapsManager.MapToLoadName;
        // Without a map there is nothing to download; the launch path says what is wrong.
        if (id.Length == 0 || SceneManager.HasScene(id))
        {
            LoadMap();
            return;
        }
        RequestResource.Load(id, typeof(EngineObject), (_, info) => Arrived(id, info));
    }

    private void Arrived(string id, string info)
    {
        // A cancelled download answers after the menu took over; a scene from a late answer is not loaded.
        if (cancelled || IsDestroyed) return;
        if (info != RequestResource.NoInfo && SceneManager.HasScene(info))
        {
            LoadMap();
            return;
        }
        Debugger.Warning("<MapBundleLoading> [Arrived] Map " + id + " could not be had from its bundle; back to the menu");
        var shown = MessageManager.GenerateMessage("Map not available",
            "The map " + id + " could not be downloaded. Check the connection to the game server and try again.",
            [new MessageButton("OK", BackToMenu, true)], true, null, 0, "ErrorPopUp", []);
        if (shown is null) BackToMenu();
    }

    private void LoadMap()
    {
        if (loadingScene.Exists()) loadingScene.TryLoadMap();
        else MapsManager.TryLoadMap();
    }

    private static void BackToMenu() => SceneManager.LoadScene(MapsManager.MenuScene);

    protected override void OnDestroy() => cancelled = true;
}
