namespace Realtime.Client;

/// <summary>A player of the current room as this client knows it.</summary>
public sealed class Player
{
    private readonly RealtimeClient _client;
    private string _nickName;

    internal Player(RealtimeClient client, int actorNumber, string nickName, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        _nickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>From 1, unique in the room and never reused; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>Setting it on the local player tells the server, and the room if in one.</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            value ??= "";
            if (_nickName == value)
                return;
            _nickName = value;
            if (IsLocal)
                _client.SendNickName(value);
        }
    }

    internal void SetNickNameQuietly(string value) => _nickName = value;

    /// <summary>Left with the wish to come back, and still within the room's time-to-live.</summary>
    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => _client.CurrentRoom is { } room && room.MasterClientId == ActorNumber && ActorNumber != 0;

    public override string ToString() => $"#{ActorNumber} {LogText.Quote(NickName)}";
}
