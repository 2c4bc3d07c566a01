namespace Realtime.Client;

public sealed class RoomOptions
{
    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    /// <summary>0 asks for no limit beyond the server's own.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Seconds an inactive player keeps its slot; 0 removes leavers at once.</summary>
    public double PlayerTtl { get; set; }

    /// <summary>Checked by the server on join and never sent to other clients; the lobby shows only that one is set.</summary>
    public string? Password { get; set; }

    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new();

    /// <summary>The property keys listed in the lobby, in this order.</summary>
    public IList<string> CustomRoomPropertiesForLobby { get; set; } = new List<string>();
}
