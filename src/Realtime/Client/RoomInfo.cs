namespace Realtime.Client;

/// <summary>One entry of a lobby room list. Later lists are deltas: an entry with
/// <see cref="RemovedFromList"/> stands for a room that closed, was hidden or is gone.</summary>
public sealed class RoomInfo
{
    public RoomInfo(string name, bool isOpen, bool isVisible, bool removed, bool hasPassword, int playerCount, byte maxPlayers,
        IReadOnlyDictionary<string, object?> properties)
    {
        Name = name;
        IsOpen = isOpen;
        IsVisible = isVisible;
        RemovedFromList = removed;
        HasPassword = hasPassword;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        CustomProperties = properties;
    }

    public string Name { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public bool RemovedFromList { get; }
    public bool HasPassword { get; }

    /// <summary>Active players.</summary>
    public int PlayerCount { get; }

    public byte MaxPlayers { get; }

    /// <summary>The lobby-visible properties, in the room's lobby key order.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(RemovedFromList ? " removed" : "")}";
}
