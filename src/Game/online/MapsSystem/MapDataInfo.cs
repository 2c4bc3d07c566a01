using Engine.Objects;

namespace MapsSystem;

/// <summary>The map scene's information marker: where players start and where respawning falls back.</summary>
public class MapDataInfo : Behaviour
{
    public Transform? spawnPoint;
}
