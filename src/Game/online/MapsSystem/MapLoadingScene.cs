using Engine.Objects;

namespace MapsSystem;

/// <summary>The loading scene's component: with <see cref="LoadOnStart"/> the map loads as soon as it starts.</summary>
public class MapLoadingScene : Behaviour
{
    public bool LoadOnStart = true;
    public GameObject? loadingSplashScreen;

    protected override void Start()
    {
        if (LoadOnStart) MapsManager.TryLoadMap();
    }

    public void TryLoadMap() => MapsManager.TryLoadMap();
}
