namespace Realtime.Server;

internal sealed class ServerPeer
{
    public ServerPeer(int id, double now)
    {
        Id = id;
        LastRefill = now;
    }

    public int Id { get; }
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
}
