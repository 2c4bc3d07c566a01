using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Client;

/// <summary>Voice frames of the room's players, one stream per speaking player, as the server relayed them.</summary>
public interface IVoiceCallbacks
{
    /// <param name="sender">The speaker's actor number, stamped by the server.</param>
    /// <param name="sequence">The speaker's frame counter, to put frames in order and notice lost ones.</param>
    /// <param name="frame">One encoded frame; valid only during the call.</param>
    void OnVoiceFrame(int sender, ushort sequence, ReadOnlySpan<byte> frame);
}

public sealed partial class RealtimeClient
{
    private ushort _voiceSequence;

    /// <summary>Sends one encoded voice frame to the others in the room; false outside a room, offline, or
    /// for an empty or oversized frame.</summary>
    public bool SendVoiceFrame(ReadOnlySpan<byte> frame)
    {
        if (_offline || !InRoom || _transport is null || frame.Length == 0 || frame.Length > VoiceCodec.MaxFrameBytes)
            return false;
        _w.Reset();
        _w.WriteOp(Op.Voice);
        _w.WriteUInt16(_voiceSequence++);
        _w.WriteUInt16((ushort)frame.Length);
        _w.WriteBytes(frame);
        _transport.Send(_w.Span, Delivery.UnreliableSequenced);
        return true;
    }

    private void OnVoice(ref PacketReader r)
    {
        int sender = r.ReadInt32();
        ushort sequence = r.ReadUInt16();
        int length = r.ReadUInt16();
        var frame = r.ReadBytes(length);
        if (!InRoom || sender == LocalPlayer.ActorNumber)
            return;
        foreach (var target in _callbackTargets.ToArray())
        {
            if (target is not IVoiceCallbacks v)
                continue;
            try
            {
                v.OnVoiceFrame(sender, sequence, frame);
            }
            catch (Exception e)
            {
                Log(LogLevel.Error, $"voice callback failed: {e}");
            }
        }
    }
}
