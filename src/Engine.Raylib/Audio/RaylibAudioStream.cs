using Engine.Audio;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// An engine stream on a raylib audio stream: each time raylib has played one of its buffers the
/// next chunk is taken from the queue. After running dry it waits for a little more than a chunk,
/// so frames arriving unevenly from the network play smoothly. Main thread only.
/// </summary>
internal sealed class RaylibAudioStream : AudioStream
{
    /// <summary>Samples per raylib buffer: 64 ms at 16 kHz.</summary>
    private const int ChunkFrames = 1024;

    private readonly Raylib_cs.AudioStream stream;
    private readonly short[] chunk = new short[ChunkFrames];
    private bool primed;
    private bool unloaded;

    public RaylibAudioStream(int sampleRate) : base(sampleRate)
    {
        Rl.SetAudioStreamBufferSizeDefault(ChunkFrames);
        stream = Rl.LoadAudioStream((uint)sampleRate, 16, 1);
        // Back to raylib's own size for the streams others make (music).
        Rl.SetAudioStreamBufferSizeDefault(0);
        Rl.PlayAudioStream(stream);
    }

    /// <summary>Refills raylib's played buffers; false once disposed and unloaded.</summary>
    public unsafe bool Feed()
    {
        if (IsDisposed)
        {
            Unload();
            return false;
        }
        while (Rl.IsAudioStreamProcessed(stream))
        {
            if (!primed && Queued >= ChunkFrames + ChunkFrames / 2) primed = true;
            if (primed)
            {
                if (Read(chunk) < ChunkFrames) primed = false;
            }
            else Array.Clear(chunk);
            fixed (short* data = chunk) Rl.UpdateAudioStream(stream, data, ChunkFrames);
        }
        return true;
    }

    public void Unload()
    {
        if (unloaded) return;
        unloaded = true;
        Rl.StopAudioStream(stream);
        Rl.UnloadAudioStream(stream);
    }
}
