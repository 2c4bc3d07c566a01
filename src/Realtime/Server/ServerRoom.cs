namespace Realtime.Server;

internal sealed class ServerPlayer
{
    public int Actor { get; init; }
    public string NickName { get; set; } = "";
    public string UserId { get; init; } = "";
    public ServerPeer? Peer { get; set; }
    public bool Inactive => Peer is null;
    public double InactiveSince { get; set; }
}

/// <summary>An instantiation kept for joiners: the client's message as sent, minus its op byte.</summary>
internal sealed record CachedInstantiation(int Creator, int RootViewId, int[] ViewIds, byte[] Payload);

internal sealed class ServerRoom
{
    public ServerRoom(string name, string lobby, string creatorKey, AddressState creatorAddress)
    {
        Name = name;
        Lobby = lobby;
        CreatorKey = creatorKey;
        CreatorAddress = creatorAddress;
    }

    public string Name { get; }
    public string Lobby { get; }

    /// <summary>Who made the room, counted against the per-client and per-address room caps while it exists.</summary>
    public string CreatorKey { get; }
    public AddressState CreatorAddress { get; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public byte MaxPlayers { get; set; }
    public int PlayerLimit { get; set; }
    public double PlayerTtl { get; set; }
    public string Password { get; set; } = "";
    public List<string> LobbyKeys { get; } = new();

    /// <summary>Values are kept encoded: the server checks them but never needs the game's types.</summary>
    public Dictionary<string, byte[]> Properties { get; } = new();

    public SortedDictionary<int, ServerPlayer> Players { get; } = new();
    public int NextActor { get; set; } = 1;
    public int Master { get; set; }
    public List<CachedInstantiation> Cache { get; } = new();

    /// <summary>Owner of every view the room knows: instantiated ones, and scene views once someone owns them.</summary>
    public Dictionary<int, int> ViewOwners { get; } = new();

    public bool LobbyDirty { get; set; } = true;
    public bool Listed { get; set; }
    public bool Removed { get; set; }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var p in Players.Values)
                if (!p.Inactive) n++;
            return n;
        }
    }

    public bool ShouldBeListed => !Removed && IsOpen && IsVisible;

    public int LowestActive()
    {
        foreach (var p in Players.Values)
            if (!p.Inactive) return p.Actor;
        return 0;
    }

    public IEnumerable<ServerPlayer> Active()
    {
        foreach (var p in Players.Values)
            if (!p.Inactive) yield return p;
    }
}
