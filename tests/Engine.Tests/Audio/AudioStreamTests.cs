/*
 * Checks the sample queue of AudioStream by writing samples and reading them back, with no audio
 * device or frames: first the limit on its length, then mute, volume and reading past the end.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioStreamTests
{
    [Fact]
    public void Samples_play_in_order_and_a_stream_that_falls_behind_drops_its_oldest()
    {
        var stream = new AudioStream(1000);
        var capacity = (int)(1000 * AudioStream.MaxQueuedSeconds);
        // Writes 100 samples too many, numbered from 0, so 0 to 99 are dropped and reading begins
        // at 100.
        stream.Write(Enumerable.Range(0, capacity + 100).Select(i => (short)i).ToArray());
        Assert.Equal(capacity, stream.Queued);
        Assert.Equal(100, stream.Dropped);

        var out3 = new short[3];
        Assert.Equal(3, stream.Read(out3));
        Assert.Equal(new short[] { 100, 101, 102 }, out3);
    }

    [Fact]
    public void Muted_it_drains_silently_and_past_the_end_it_plays_silence()
    {
        var stream = new AudioStream(1000) { Mute = true };
        stream.Write([1000, 2000]);
        var into = new short[4];
        // Read returns how many samples it took from the queue, here 2, though it fills all 4
        // places.
        Assert.Equal(2, stream.Read(into));
        Assert.All(into, s => Assert.Equal(0, s));
        stream.Mute = false;
        stream.Volume = 0.5f;
        stream.Write([1000]);
        Assert.Equal(1, stream.Read(into));
        // Muted samples were used up, not kept, so the new one comes first: 1000 × 0.5 = 500.
        Assert.Equal(new short[] { 500, 0, 0, 0 }, into);
    }
}
