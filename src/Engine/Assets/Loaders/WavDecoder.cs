/*
 * Walks the chunks of a WAVE file and turns the first "data" chunk into floats. Decode wraps the
 * result of DecodeSamples in an AudioClip, while DecodeSamples alone returns plain values. The
 * "fmt " chunk must come before "data", since it supplies the channel count, rate, format and
 * sample size that Convert depends on. Other chunks are skipped.
 */
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>Decodes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float, any channel count.</summary>
public static class WavDecoder
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    /// <summary>Decodes to interleaved samples in -1..1. Throws <see cref="FormatException"/> for anything else.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data)
    {
        var (channels, rate, samples) = DecodeSamples(data);
        return new AudioClip(channels, rate, samples);
    }

    internal static (int Channels, int Rate, float[] Samples) DecodeSamples(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var pos = 12;
        // A chunk header takes eight bytes, so fewer left over end the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // The stated size is cut to the bytes that remain, so a chunk claiming 1000 bytes with
            // 600 left is read as 600 and the slice stays in range.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4)), (uint)(data.Length - pos - 8));
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format id.
                if (format == Extensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both values are still zero when no "fmt " chunk has been read, and a zero in the
                // chunk itself is refused here too.
                if (channels <= 0 || rate <= 0) throw new FormatException("data before fmt chunk");
                return (channels, rate, Convert(body, format, bits));
            }
            // Chunks are padded to an even length and the pad byte is not counted in size: a size
            // of 5 advances by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new FormatException("no data chunk");
    }

    /// <summary>
    /// Scales integers by the size of their most negative value, so 16-bit -32768 becomes -1 and
    /// 32767 stays just below 1. Float samples are copied without scaling.
    /// </summary>
    private static float[] Convert(ReadOnlySpan<byte> body, ushort format, int bits)
    {
        var bytes = bits / 8;
        // Sizes must be whole bytes: 4 bits gives zero bytes and 12 leaves a remainder, so both
        // are refused before the division below.
        if (bytes == 0 || bits % 8 != 0) throw new FormatException($"unsupported sample size {bits}");
        // Rounds down, so an incomplete last sample is dropped: 7 bytes of 16-bit data give 3
        // samples.
        var n = body.Length / bytes;
        var s = new float[n];
        switch (format, bits)
        {
            case (Pcm, 8):
                // 8-bit PCM is unsigned with silence at 128, so 0 gives -1 and 128 gives 0.
                for (var i = 0; i < n; i++) s[i] = (body[i] - 128) / 128f;
                break;
            case (Pcm, 16):
                for (var i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                break;
            case (Pcm, 24):
                for (var i = 0; i < n; i++)
                {
                    var o = i * 3;
                    // Shifting left and then right by 8 copies the sign bit of the 24-bit value
                    // into the top byte: FF FF FF becomes -1 instead of 16777215.
                    var v = (body[o] | (body[o + 1] << 8) | (body[o + 2] << 16)) << 8 >> 8;
                    s[i] = v / 8388608f;
                }
                break;
            case (Pcm, 32):
                for (var i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt32LittleEndian(body[(i * 4)..]) / 2147483648f;
                break;
            case (IeeeFloat, 32):
                for (var i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]);
                break;
            case (IeeeFloat, 64):
                for (var i = 0; i < n; i++) s[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(body[(i * 8)..]);
                break;
            default:
                throw new FormatException($"unsupported format {format} with {bits}-bit samples");
        }
        return s;
    }
}
