namespace Realtime.Server;

internal sealed class ServerPeer
{
    public ServerPeer(int id, double now, AddressState address)
    {
        Id = id;
        LastRefill = now;
        ConnectedAt = now;
        Address = address;
    }

    public int Id { get; }
    public AddressState Address { get; }
    public double ConnectedAt { get; }
    public bool Ready { get; set; }
    public string NickName { get; set; } = "";
    public string UserId { get; set; } = "";
    public string GameVersion { get; set; } = "";
    public string? Lobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public bool Closing { get; set; }

    public double Tokens { get; set; } = double.NaN;
    public double LastRefill { get; set; }
    public int Malformed { get; set; }

    public double VoiceTokens { get; set; } = double.NaN;
    public double VoiceRefill { get; set; }
    public bool VoiceLimitLogged { get; set; }

    /// <summary>Who counts as the creator of a room: the user id, or the connection when it gave none.</summary>
    public string ClientKey => UserId.Length > 0 ? "u:" + UserId : "p:" + Id;

    /// <summary>The peer as log lines name it: its number and its nickname, escaped and cut.</summary>
    public override string ToString() => $"peer {Id} ({LogText.Quote(NickName)})";
}

/// <summary>What the server keeps per network address: the limits that reconnecting must not reset.</summary>
internal sealed class AddressState
{
    public AddressState(string address, double now)
    {
        Address = address;
        LastSeen = now;
        MessageRefill = now;
        PasswordRefill = now;
    }

    public string Address { get; }
    public int Connections { get; set; }
    public int Rooms { get; set; }
    public double LastSeen { get; set; }

    public double MessageTokens { get; set; } = double.NaN;
    public double MessageRefill { get; set; }
    public double PasswordTokens { get; set; } = double.NaN;
    public double PasswordRefill { get; set; }

    /// <summary>A token bucket: refills at <paramref name="rate"/> a second up to <paramref name="burst"/>;
    /// false when empty.</summary>
    public static bool Take(ref double tokens, ref double refill, double now, double rate, double burst, double cost = 1)
    {
        if (double.IsNaN(tokens))
            tokens = burst;
        tokens = Math.Min(burst, tokens + Math.Max(0, now - refill) * rate);
        refill = now;
        if (tokens < cost)
            return false;
        tokens -= cost;
        return true;
    }

    public static bool Has(double tokens, double refill, double now, double rate, double burst) =>
        double.IsNaN(tokens) || Math.Min(burst, tokens + Math.Max(0, now - refill) * rate) >= 1;
}
