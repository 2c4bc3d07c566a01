using Concentus;
using Concentus.Enums;

namespace Realtime;

/// <summary>The voice format: Opus, mono, 16 kHz, one frame every 20 ms.</summary>
public static class VoiceCodec
{
    public const int SampleRate = 16000;

    public const int FrameMilliseconds = 20;

    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;

    /// <summary>Largest encoded frame the client sends; at the bit rate used frames stay far below it.</summary>
    public const int MaxFrameBytes = 400;

    public const int BitRate = 24000;
}

/// <summary>Turns 20 ms of microphone samples into one Opus frame. One per speaking player; not thread-safe.</summary>
public sealed class VoiceEncoder
{
    private readonly IOpusEncoder _opus;

    public VoiceEncoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _opus = OpusCodecFactory.CreateEncoder(VoiceCodec.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _opus.Bitrate = VoiceCodec.BitRate;
    }

    /// <summary>Encodes exactly <see cref="VoiceCodec.FrameSamples"/> samples; returns the frame's length in <paramref name="frame"/>.</summary>
    public int Encode(ReadOnlySpan<short> samples, Span<byte> frame)
    {
        if (samples.Length != VoiceCodec.FrameSamples)
            throw new ArgumentException($"a voice frame is {VoiceCodec.FrameSamples} samples", nameof(samples));
        return _opus.Encode(samples, VoiceCodec.FrameSamples, frame, Math.Min(frame.Length, VoiceCodec.MaxFrameBytes));
    }
}

/// <summary>Turns one speaker's Opus frames back into samples, filling a lost frame from the ones before it.</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder _opus;

    public VoiceDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _opus = OpusCodecFactory.CreateDecoder(VoiceCodec.SampleRate, 1);
    }

    /// <summary>Decodes one frame into <paramref name="samples"/> (at least a frame long); an empty
    /// <paramref name="frame"/> conceals a lost one. Returns the samples written, 0 for a frame that is not Opus.</summary>
    public int Decode(ReadOnlySpan<byte> frame, Span<short> samples)
    {
        try
        {
            return _opus.Decode(frame, samples, VoiceCodec.FrameSamples);
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            return 0;
        }
    }
}
