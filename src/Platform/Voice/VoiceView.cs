using Engine.Audio;
using Engine.Objects;
using Realtime;

namespace Platform.Voice;

/// <summary>
/// One remote player's voice: frames in the speaker's order are decoded and played through the
/// engine's audio; a frame lost on the way is filled in by the codec, a late one is dropped. Muted,
/// it plays nothing and decodes nothing. Main thread.
/// </summary>
public class VoiceView : Behaviour
{
    /// <summary>Lost frames filled in at most; a longer gap starts the stream over.</summary>
    private const int MaxConcealedFrames = 3;

    public int actor;

    private readonly short[] samples = new short[VoiceCodec.FrameSamples];
    private VoiceDecoder? decoder;
    private AudioStream? stream;
    private int last = -1;
    private bool mute = true;

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (stream is not null) stream.Mute = value;
        }
    }

    /// <summary>The stream the voice plays on, made with the first frame heard.</summary>
    public AudioStream? Stream => stream;

    public void Push(ushort sequence, ReadOnlySpan<byte> frame)
    {
        if (mute || !IsActiveAndEnabled) return;
        var gap = last < 0 ? 1 : (short)(sequence - (ushort)last);
        if (gap <= 0) return;
        last = sequence;
        decoder ??= new VoiceDecoder();
        stream ??= AudioSystem.Device.CreateStream(VoiceCodec.SampleRate);
        stream.Mute = mute;
        if (gap <= MaxConcealedFrames + 1)
            for (var i = 1; i < gap; i++)
                Play(decoder.Decode([], samples));
        Play(decoder.Decode(frame, samples));
    }

    private void Play(int count)
    {
        if (count > 0) stream!.Write(samples.AsSpan(0, count));
    }

    protected override void OnDestroy()
    {
        stream?.Dispose();
        stream = null;
    }
}
