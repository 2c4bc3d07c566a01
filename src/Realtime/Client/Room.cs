namespace Realtime.Client;

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    private readonly RealtimeClient _client;
    internal readonly SortedDictionary<int, Player> PlayersByActor = new();
    internal readonly Dictionary<string, object?> Properties = new();

    internal Room(RealtimeClient client, string name, byte maxPlayers, bool isOpen, bool isVisible, bool isOffline)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpenValue = isOpen;
        IsVisibleValue = isVisible;
        IsOffline = isOffline;
    }

    public string Name { get; }

    public byte MaxPlayers { get; }

    public bool IsOffline { get; }

    internal bool IsOpenValue, IsVisibleValue;

    public int MasterClientId { get; internal set; }

    /// <summary>Active players; inactive ones keep their slot but are not counted.</summary>
    public int PlayerCount => PlayersByActor.Values.Count(p => !p.IsInactive);

    public IReadOnlyDictionary<int, Player> Players => PlayersByActor;

    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    /// <summary>Setting it asks the server; the value changes when the server confirms.</summary>
    public bool IsOpen
    {
        get => IsOpenValue;
        set => _client.SetRoomFlags(open: value, visible: null);
    }

    public bool IsVisible
    {
        get => IsVisibleValue;
        set => _client.SetRoomFlags(open: null, visible: value);
    }

    /// <summary>Merges <paramref name="changes"/> into the room's properties (null removes a key). The server
    /// applies them and tells every member, this client included; lobby-visible keys reach the lobby too.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetRoomProperties(changes);

    public Player? GetPlayer(int actorNumber) => PlayersByActor.GetValueOrDefault(actorNumber);

    public override string ToString() => $"{Name} ({PlayerCount})";
}
