namespace Engine.Assets;

/// <summary>Decoded sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(int channels, int frequency, float[] samples)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs channels and a sample rate.");
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public int Channels { get; }
    public int Frequency { get; }
    public float[] Samples { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

    public float Length => (float)FrameCount / Frequency;
}
