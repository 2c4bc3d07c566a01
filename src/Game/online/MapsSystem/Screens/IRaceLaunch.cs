namespace MapsSystem;

/// <summary>The race rooms' side of a map launch.</summary>
public interface IRaceLaunch
{
    /// <summary>
    /// Whether the room name or password entered for <paramref name="mapId"/> lets the launch go on;
    /// asked before any energy is spent. A refusal says why to the player.
    /// </summary>
    bool CanLaunch(string mapId, MapBlock.Type mode);

    /// <summary>Sets the race room type and the room to make or join, then calls <paramref name="load"/>.</summary>
    void TryLaunch(string mapId, Action load);
}
