/*
 * Checks a voice frame, charges it to the sender's own voice budget and passes it on, stamped with
 * the sender's actor number, through the separate writer _relay.
 */
using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Server;

public sealed partial class RoomServer
{
    /// <summary>Relays a voice frame to the other active players of the sender's room, and nowhere else;
    /// a peer over its voice rate loses the extra frames (logged once).</summary>
    private void OnVoice(ServerPeer peer, ref PacketReader r)
    {
        ushort sequence = r.ReadUInt16();
        int length = r.ReadUInt16();
        // Throwing makes OnData count the message as malformed, so a peer that keeps sending bad
        // frames is disconnected in the end.
        if (length == 0 || length > _options.MaxVoiceFrameBytes)
            throw new ProtocolException($"voice frame of {length} bytes");
        var frame = r.ReadBytes(length);
        if (!r.AtEnd)
            throw new ProtocolException("bytes after the voice frame");
        if (!ActivePlayer(peer, out var room, out var player))
            return;
        // Take needs refs, so the budget is copied out and must be stored back, also when the
        // frame is refused.
        double tokens = peer.VoiceTokens, refill = peer.VoiceRefill;
        bool ok = AddressState.Take(ref tokens, ref refill, _clock.Now, _options.VoiceFramesPerSecond, _options.VoiceFrameBurst);
        peer.VoiceTokens = tokens;
        peer.VoiceRefill = refill;
        if (!ok)
        {
            if (!peer.VoiceLimitLogged)
                Log(LogLevel.Warning, $"actor {player.Actor} in {LogText.Quote(room.Name)}: voice over {_options.VoiceFramesPerSecond} frames a second; extra frames dropped");
            peer.VoiceLimitLogged = true;
            return;
        }
        _relay.Reset();
        _relay.WriteOp(Op.VoiceRelay);
        _relay.WriteInt32(player.Actor);
        _relay.WriteUInt16(sequence);
        _relay.WriteUInt16((ushort)length);
        _relay.WriteBytes(frame);
        // Unreliable delivery suits voice: a lost frame is not sent again.
        Broadcast(room, except: player.Actor, Delivery.UnreliableSequenced, _relay);
    }
}
