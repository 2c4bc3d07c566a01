using AppMetricaStratum;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Helpers;
using MultiplierSystem;

namespace MapsSystem;

/// <summary>
/// The menu's maps controller: the online or offline choice, the splash shown while connecting and
/// while a map loads, and the random and direct launches. One per menu scene.
/// </summary>
public class MapsMonoController : Behaviour
{
    public const string OfflineNotice = "You will be connected in offline mode.";

    private static MapsMonoController? _instance;
    private static bool? playOnline;

    public BoolEventGroup onConnectToLoby = new();
    public GameObject? loadingSplashScreen;

    /// <summary>The launch mode (<see cref="MapBlock.Type"/>) of random launches.</summary>
    public int CurrentType = (int)MapBlock.Type.multiplayer;

    public static MapsMonoController? Instance => _instance.Exists() ? _instance : _instance = Finder.First<MapsMonoController>();

    /// <summary>
    /// The player's choice for this run: online, or offline. It starts online when the game has a
    /// room server, and a failed connection turns it offline.
    /// </summary>
    public static bool PlayOnline
    {
        get => playOnline ?? !string.IsNullOrEmpty(MultiplierMainManager.Settings.Address);
        private set => playOnline = value;
    }

    /// <summary>Raised when the online or offline choice changed.</summary>
    public static event Action<bool>? PlayModeChanged;

    public void ShowSplash(bool show)
    {
        if (loadingSplashScreen.Exists()) loadingSplashScreen!.SetActive(show);
    }

    public void TryConnectToLoby(Toggle toggle) => TryConnectToLoby(toggle.IsOn);

    public void TryConnectToLoby(bool isOnline)
    {
        if (!isOnline)
        {
            am_Stratum.Event("Buttons", "Play", "Offline");
            SetMode(false);
            onConnectToLoby.Invoke(true);
            MultiplierMainManager.Disconnect();
            return;
        }
        am_Stratum.Event("Buttons", "Play", "Online");
        SetMode(true);
        ShowSplash(true);
        MultiplierMainManager.ConnectToLobby(_ =>
        {
            if (!this.Exists()) return;
            ShowSplash(false);
            onConnectToLoby.Invoke(true);
        }, _ =>
        {
            if (!this.Exists()) return;
            TryConnectToLoby(false);
            ShowSplash(false);
            MultiplierMainManager.ConnecetionErrorMessage(OfflineNotice);
        });
    }

    private static void SetMode(bool online)
    {
        var changed = PlayOnline != online;
        PlayOnline = online;
        if (changed) PlayModeChanged?.Invoke(online);
    }

    /// <summary>A random open map of every section in <paramref name="filters"/> (";"-separated), in the current launch mode.</summary>
    public void LaunchRandomMap(string filters) => MapsManager.LaunchRandomMap(filters, (MapBlock.Type)CurrentType);

    /// <summary>Plays, offline, the first map whose catalogue item is <paramref name="id"/>.</summary>
    public void LaunchMap(string id)
    {
        if (MapsList.Maps.FirstOrDefault(m => m.itemId == id) is { } map) MapsManager.LauncGame(map, MapBlock.Type.singleplayer);
    }

    internal static void ResetForTests()
    {
        _instance = null;
        playOnline = null;
        PlayModeChanged = null;
    }
}
