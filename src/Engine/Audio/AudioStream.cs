namespace Engine.Audio;

/// <summary>
/// Sound made as it plays (a voice from the network): 16-bit mono samples are written in, and the
/// device plays them in order, silence when none are left. At most <see cref="MaxQueuedSeconds"/>
/// wait; older samples give way, so a stream that falls behind catches up instead of lagging
/// for good. Main thread only.
/// </summary>
public class AudioStream : IDisposable
{
    public const float MaxQueuedSeconds = 0.4f;

    private readonly short[] ring;
    private int start, count;

    public AudioStream(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        ring = new short[(int)(sampleRate * MaxQueuedSeconds)];
    }

    public int SampleRate { get; }

    /// <summary>Linear gain 0..1; a muted stream still drains, silently.</summary>
    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Samples waiting to be played.</summary>
    public int Queued => count;

    /// <summary>Samples that gave way to newer ones since the stream was made.</summary>
    public long Dropped { get; private set; }

    public void Write(ReadOnlySpan<short> samples)
    {
        if (IsDisposed) return;
        if (samples.Length > ring.Length)
        {
            Dropped += samples.Length - ring.Length;
            samples = samples[^ring.Length..];
        }
        var over = count + samples.Length - ring.Length;
        if (over > 0)
        {
            start = (start + over) % ring.Length;
            count -= over;
            Dropped += over;
        }
        for (var i = 0; i < samples.Length; i++)
            ring[(start + count + i) % ring.Length] = samples[i];
        count += samples.Length;
    }

    /// <summary>Takes up to <paramref name="into"/>'s length of the oldest samples, with the gain
    /// applied; the rest of <paramref name="into"/> is silence. Returns the samples taken.</summary>
    public int Read(Span<short> into)
    {
        var n = Math.Min(count, into.Length);
        var gain = Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
        for (var i = 0; i < n; i++)
            into[i] = (short)(ring[(start + i) % ring.Length] * gain);
        into[n..].Clear();
        start = (start + n) % ring.Length;
        count -= n;
        return n;
    }

    public virtual void Dispose()
    {
        IsDisposed = true;
        count = 0;
    }
}
