namespace MultiplierSystem;

/// <summary>The service client's settings: where the room server is and what the game says of itself.</summary>
public sealed class ConnectionSettings
{
    /// <summary>"host:port" of the room server; null when the game has none and plays offline.</summary>
    public string? Address { get; set; }

    public string AppId { get; set; } = "vorn";

    public string GameVersion { get; set; } = "1";

    /// <summary>Serialization ticks per second of owned views.</summary>
    public int SerializationRate { get; set; } = 10;
}
