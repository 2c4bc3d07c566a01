using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Client;

public sealed partial class RealtimeClient
{
    /// <summary>
    /// The answer to <see cref="CheckRoomPassword"/>: the room's name and 0 when it would take this
    /// player with that password now, else the error code (<see cref="ErrorCode"/>).
    /// </summary>
    public event Action<string, short>? RoomPasswordChecked;

    /// <summary>Asks the server whether <paramref name="name"/> would let this player in with <paramref name="password"/>; false when not connected.</summary>
    public bool CheckRoomPassword(string name, string? password)
    {
        if (_offline || State < ClientState.ConnectedToMaster)
            return false;
        _w.Reset();
        _w.WriteOp(Op.CheckPassword);
        _w.WriteString(name);
        _w.WriteString(password);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    private void OnPasswordChecked(ref PacketReader r)
    {
        string name = r.ReadString();
        short code = r.ReadInt16();
        RoomPasswordChecked?.Invoke(name, code);
    }
}
