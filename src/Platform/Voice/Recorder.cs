using Engine.Diagnostics;
using Engine.Objects;
using Realtime;
using Realtime.Client;

namespace Platform.Voice;

/// <summary>
/// The local player's microphone: captured each frame, cut into 20 ms frames, encoded and sent to
/// the room while recording and transmitting are both on. Without a microphone it stays off. Main thread.
/// </summary>
public class Recorder : Behaviour
{
    /// <summary>Captured audio kept when frames are not sent fast enough: anything older is dropped.</summary>
    private const int MaxPendingSamples = VoiceCodec.FrameSamples * 10;

    public bool RecordingEnabled;
    public bool TransmitEnabled;

    private readonly short[] pending = new short[MaxPendingSamples];
    private readonly byte[] frame = new byte[VoiceCodec.MaxFrameBytes];
    private int pendingCount;
    private IMicrophone? mic;
    private VoiceEncoder? encoder;

    /// <summary>The connection frames go out on; set by the game.</summary>
    public RealtimeClient? Client { get; set; }

    public bool IsRecording => mic is not null;

    /// <summary>Frames sent since the recorder was made.</summary>
    public int FramesSent { get; private set; }

    /// <summary>Opens the microphone (false when there is none; the opener logs why).</summary>
    public bool StartRecording()
    {
        if (mic is not null) return true;
        mic = Microphone.Open(VoiceCodec.SampleRate);
        if (mic is null) return false;
        encoder ??= new VoiceEncoder();
        pendingCount = 0;
        Log.Info("Microphone on: " + mic.Name + ".");
        return true;
    }

    public void StopRecording()
    {
        if (mic is null) return;
        mic.Dispose();
        mic = null;
        pendingCount = 0;
        Log.Info("Microphone off.");
    }

    protected override void Update()
    {
        if (mic is null) return;
        var got = mic.Read(pending.AsSpan(pendingCount));
        if (got < 0)
        {
            Log.Warning("The microphone stopped; voice is off.");
            StopRecording();
            return;
        }
        pendingCount += got;
        var at = 0;
        for (; at + VoiceCodec.FrameSamples <= pendingCount; at += VoiceCodec.FrameSamples)
        {
            if (!RecordingEnabled || !TransmitEnabled || Client is not { InRoom: true } client) continue;
            var length = encoder!.Encode(pending.AsSpan(at, VoiceCodec.FrameSamples), frame);
            if (length > 0 && client.SendVoiceFrame(frame.AsSpan(0, length))) FramesSent++;
        }
        pending.AsSpan(at, pendingCount - at).CopyTo(pending);
        pendingCount -= at;
        // A full buffer that holds no whole frame cannot happen; a stalled one starts over.
        if (pendingCount == pending.Length) pendingCount = 0;
    }

    protected override void OnDestroy() => StopRecording();
}
