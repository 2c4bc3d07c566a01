/*
 * Drives voice frames end to end through a Harness: Tone synthesises samples, Speak encodes and
 * sends them while pumping, and a Listener collects what a client's callbacks deliver. The tests
 * then check the collected frames by count, sender and sequence, and decode them to measure pitch.
 * A Listener has to be registered before the frames are sent, and the harness pumped before the
 * results are checked. The rate and bad-input tests bypass the encoder and use hand-written bytes.
 */
using Realtime.Client;

namespace Realtime.Tests;

/// <summary>Voice frames: encoded, relayed by the room server to the sender's room only, and decoded.</summary>
public sealed class VoiceTests
{
    private sealed class Listener : IVoiceCallbacks
    {
        public readonly List<(int Sender, ushort Sequence, byte[] Frame)> Frames = [];

        /// <summary>
        /// A span can't be stored in a list, so the bytes are copied here for decoding after the
        /// pumping is over.
        /// </summary>
        public void OnVoiceFrame(int sender, ushort sequence, ReadOnlySpan<byte> frame) => Frames.Add((sender, sequence, frame.ToArray()));
    }

    private static Listener Listen(TestClient c)
    {
        var l = new Listener();
        c.Client.AddCallbackTarget(l);
        return l;
    }

    /// <summary>
    /// The peak of 8000 stays well inside the range of a short, so the cast can't overflow. The
    /// length is a whole number of frames, which leaves Speak no tail to drop.
    /// </summary>
    private static short[] Tone(double hertz, int frames)
    {
        var samples = new short[frames * VoiceCodec.FrameSamples];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * hertz * i / VoiceCodec.SampleRate));
        return samples;
    }

    /// <summary>Sends <paramref name="samples"/> a frame at a time, at the pace a microphone gives them.</summary>
    private static void Speak(Harness h, TestClient speaker, short[] samples)
    {
        // One encoder serves the whole stream because Opus carries state from frame to frame.
        var encoder = new VoiceEncoder();
        var frame = new byte[VoiceCodec.MaxFrameBytes];
        for (int at = 0; at + VoiceCodec.FrameSamples <= samples.Length; at += VoiceCodec.FrameSamples)
        {
            int length = encoder.Encode(samples.AsSpan(at, VoiceCodec.FrameSamples), frame);
            Assert.InRange(length, 1, VoiceCodec.MaxFrameBytes);
            Assert.True(speaker.Client.SendVoiceFrame(frame.AsSpan(0, length)));
            h.Pump(steps: 2);
        }
        h.Pump();
    }

    /// <summary>The pitch by the rising zero crossings per second.</summary>
    private static double Pitch(ReadOnlySpan<short> samples)
    {
        // A sine rises through zero once per cycle, so 440 crossings in SampleRate samples give
        // 440 Hz. Testing below zero and then at or above it counts a sample of exactly 0 once.
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0)
                crossings++;
        return crossings * (double)VoiceCodec.SampleRate / samples.Length;
    }

    [Theory]
    [InlineData(220)]
    [InlineData(440)]
    [InlineData(880)]
    public void A_tone_spoken_by_one_player_arrives_at_the_others_with_its_pitch(double hertz)
    {
        using var h = new Harness();
        var c = h.Room(3);
        // ToArray registers the listeners now; a lazy Select would wait until the loop below,
        // after the speech had passed.
        var heard = c.Skip(1).Select(Listen).ToArray();
        var own = Listen(c[0]);
        Speak(h, c[0], Tone(hertz, 50));

        Assert.Empty(own.Frames);
        foreach (var l in heard)
        {
            Assert.Equal(50, l.Frames.Count);
            Assert.All(l.Frames, f => Assert.Equal(c[0].Actor, f.Sender));
            // Comparing the whole run 0 to 49 in order catches a lost, repeated or reordered
            // frame.
            Assert.Equal(Enumerable.Range(0, 50).Select(i => (ushort)i), l.Frames.Select(f => f.Sequence));
            var decoder = new VoiceDecoder();
            var pcm = new short[50 * VoiceCodec.FrameSamples];
            for (int i = 0; i < 50; i++)
                Assert.Equal(VoiceCodec.FrameSamples, decoder.Decode(l.Frames[i].Frame, pcm.AsSpan(i * VoiceCodec.FrameSamples)));
            // The codec settles in its first frames.
            Assert.InRange(Pitch(pcm.AsSpan(10 * VoiceCodec.FrameSamples)), hertz * 0.97, hertz * 1.03);
        }
    }

    [Fact]
    public void Voice_is_not_relayed_outside_the_speakers_room()
    {
        using var h = new Harness();
        var c = h.Room(2);
        var other = h.Connect("elsewhere");
        Assert.True(other.Client.CreateRoom("room_2", new RoomOptions { MaxPlayers = 10 }));
        var lobby = h.Connect("lobby");
        Assert.True(lobby.Client.JoinLobby());
        h.Pump();
        var inRoom = Listen(c[1]);
        var outside = new[] { Listen(other), Listen(lobby) };
        Speak(h, c[0], Tone(440, 5));
        Assert.Equal(5, inRoom.Frames.Count);
        Assert.All(outside, l => Assert.Empty(l.Frames));
        // Nor may a player outside a room send any.
        Assert.False(lobby.Client.SendVoiceFrame([1, 2, 3]));
    }

    [Fact]
    public void A_player_sending_faster_than_one_stream_loses_the_extra_frames_and_the_server_says_so_once()
    {
        using var h = new Harness(configure: o => { o.VoiceFrameBurst = 10; o.VoiceFramesPerSecond = 50; });
        var c = h.Room(2);
        var heard = Listen(c[1]);
        for (int i = 0; i < 40; i++)
            c[0].Client.SendVoiceFrame([0xF8, 0xFF, 0xFE]);
        // With dt at 0 no time passes to refill the allowance, so of the 40 frames only the burst
        // of 10 gets through.
        h.Pump(steps: 1, dt: 0);
        Assert.Equal(10, heard.Frames.Count);
        Assert.Single(h.ServerLog.Lines, l => l.Text.Contains("voice over", StringComparison.Ordinal));

        // A second later the stream goes through again.
        h.Pump(steps: 100);
        c[0].Client.SendVoiceFrame([0xF8, 0xFF, 0xFE]);
        h.Pump();
        // Ten from the burst plus this one: the 30 extra frames were dropped, not delivered late.
        Assert.Equal(11, heard.Frames.Count);
    }

    [Fact]
    public void A_frame_that_is_not_opus_decodes_to_nothing_rather_than_throwing()
    {
        var decoder = new VoiceDecoder();
        var pcm = new short[VoiceCodec.FrameSamples * 6];
        // The result is ignored, since only an exception would fail here. The same decoder must
        // then still answer an empty frame with one frame of samples, though the buffer holds six.
        decoder.Decode([0xFF, 0xFF, 0xFF, 0xFF, 0x00], pcm);
        Assert.Equal(VoiceCodec.FrameSamples, decoder.Decode([], pcm));
    }
}
