using Engine.Objects;
using Realtime.Client;

namespace MultiplierSystem;

/// <summary>What the room facade needs of the multiplayer connection; the rooms subsystem installs one.</summary>
public interface IRoomSession
{
    /// <summary>Connected and inside a room (an offline room counts).</summary>
    bool IsInRoom { get; }

    bool IsMaster { get; }

    RoomType CurrentMode { get; }

    /// <summary>The networked view on <paramref name="target"/>, or null when it has none.</summary>
    NetworkView? FindView(Transform target);
}
