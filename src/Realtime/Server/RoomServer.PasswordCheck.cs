using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Server;

// A room's password is asked for before a player pays to join it: the answer is only whether the room
// would take this player with that password now. Wrong guesses count against the same per-address
// limit as joins, so checking is no way round it.
public sealed partial class RoomServer
{
    private void OnCheckPassword(ServerPeer peer, ref PacketReader r)
    {
        string name = r.ReadString();
        string password = r.ReadString();
        short code;
        if (!_rooms.TryGetValue(name, out var room))
            code = ErrorCode.RoomNotFound;
        else
        {
            code = CheckPassword(peer, room, password);
            if (code == 0)
                code = CanJoin(room, room.Password);
        }
        _w.Reset();
        _w.WriteOp(Op.PasswordChecked);
        _w.WriteString(name);
        _w.WriteInt16(code);
        Send(peer, Delivery.ReliableOrdered);
    }
}
