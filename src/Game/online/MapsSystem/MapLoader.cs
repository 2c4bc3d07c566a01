using Engine.Objects;
using Engine.Scenes;

namespace MapsSystem;

/// <summary>Finds the loaded map's information marker and keeps it for the gameplay.</summary>
public class MapLoader : Behaviour
{
    private static MapLoader? _instance;

    public bool autoLoad;
    public GameObject? loadingSplash;

    /// <summary>The marker of the loaded map scene; stale once that scene is gone, until the next <see cref="Load"/>.</summary>
    public static MapDataInfo? CurrentMapInfo { get; set; }

    public static MapLoader? Instance => _instance.Exists() ? _instance : _instance = Finder.First<MapLoader>();

    /// <summary>Stores the first marker found in the loaded scenes (none when there is none), then calls back true before returning.</summary>
    public static void Load(Action<bool> onLoaded)
    {
        CurrentMapInfo = Finder.First<MapDataInfo>();
        onLoaded(true);
    }

    protected override void Start()
    {
        if (autoLoad) Load(static _ => { });
    }

    internal static void ResetForTests()
    {
        _instance = null;
        CurrentMapInfo = null;
    }
}
