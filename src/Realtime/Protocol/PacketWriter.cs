using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Realtime.Protocol;

/// <summary>A growable little-endian buffer, reused between messages to keep the relay free of garbage.</summary>
/// <remarks>It grows up to <see cref="MaxLength"/> and no further; after one large message it goes back to its
/// first capacity on the next <see cref="Reset"/>, so a burst of big messages does not stay in memory.</remarks>
public sealed class PacketWriter
{
    /// <summary>A buffer larger than this is given back on <see cref="Reset"/>.</summary>
    private const int RetainedCapacity = 64 * 1024;

    private readonly int _initialCapacity;
    private byte[] _buffer;

    public PacketWriter(int capacity = 256, int maxLength = int.MaxValue)
    {
        _initialCapacity = capacity;
        _buffer = new byte[capacity];
        MaxLength = maxLength;
    }

    /// <summary>Writing past this throws <see cref="PacketTooLargeException"/>.</summary>
    public int MaxLength { get; }

    public int Length { get; private set; }

    public int Capacity => _buffer.Length;

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    public void Reset()
    {
        Length = 0;
        if (_buffer.Length > Math.Max(RetainedCapacity, _initialCapacity))
            _buffer = new byte[_initialCapacity];
    }

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    private Span<byte> Grow(int count)
    {
        if ((long)Length + count > MaxLength)
            throw new PacketTooLargeException(MaxLength);
        if (Length + count > _buffer.Length)
            Array.Resize(ref _buffer, (int)Math.Min(MaxLength, Math.Max(_buffer.Length * 2L, Length + count)));
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteOp(Op op) => WriteByte((byte)op);

    public void WriteByte(byte value) => Grow(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void WriteString(string? value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
            throw new ArgumentException("string longer than 65535 bytes", nameof(value));
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    /// <summary>Overwrites a 16-bit count written earlier as a placeholder.</summary>
    public void PatchUInt16(int position, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(position, 2), value);

    public void PatchByte(int position, byte value) => _buffer[position] = value;
}

/// <summary>A message would grow past its writer's ceiling.</summary>
public sealed class PacketTooLargeException(int maxLength) : InvalidOperationException($"message longer than {maxLength} bytes");
