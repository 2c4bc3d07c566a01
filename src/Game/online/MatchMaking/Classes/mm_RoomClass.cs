using Realtime.Client;

namespace MatchMaking.Classes;

/// <summary>Matchmaking's answer: the lobby room to join, or none for a new room of <see cref="Map"/>.</summary>
public class mm_RoomClass
{
    public RoomInfo? Room;
    public string? Map;
}
