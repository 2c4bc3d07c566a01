/*
 * Decodes one message from front to back over a borrowed span, with Position as the cursor. The
 * typed reads go through Take, which checks the length before it moves the cursor, and multi-byte
 * numbers are little-endian. Fields must be read in the order they were written. Pass the reader
 * by ref, because a copy advances only its own Position.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Realtime.Protocol;

/// <summary>Reads what <see cref="PacketWriter"/> wrote; every underflow is a <see cref="ProtocolException"/>.</summary>
public ref struct PacketReader
{
    /// <summary>Refuses bytes that are not UTF-8 instead of replacing them: two different names could
    /// otherwise read as the same one.</summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        Position = 0;
    }

    public int Position { get; private set; }

    public readonly int Remaining => _data.Length - Position;

    public readonly bool AtEnd => Position >= _data.Length;

    public readonly ReadOnlySpan<byte> Rest => _data[Position..];

    /// <summary>
    /// Here start counts from the beginning of the message, and the cursor stays where it is.
    /// </summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int length) => _data.Slice(start, length);

    private ReadOnlySpan<byte> Take(int count)
    {
        // The negative check matters for counts computed by a caller, which could otherwise move
        // the cursor backwards.
        if (count < 0 || count > Remaining)
            throw new ProtocolException($"message ends early: wanted {count} bytes at {Position}, {Remaining} left");
        var span = _data.Slice(Position, count);
        Position += count;
        return span;
    }

    public void Skip(int count) => Take(count);

    public Op ReadOp() => (Op)ReadByte();

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bad boolean {b}"),
    };

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Returns a view into the message buffer, not a copy, so it is valid only as long as that
    /// buffer.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    public string ReadString()
    {
        // The prefix counts bytes, not characters: "é" has length 2 and moves the cursor by 4 in
        // all.
        int count = ReadUInt16();
        if (count > Remaining)
            throw new ProtocolException($"message ends early: wanted {count} bytes at {Position}, {Remaining} left");
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (ArgumentException)
        {
            // The strict decoder's exception derives from ArgumentException; translating it gives
            // callers one exception type for malformed input.
            throw new ProtocolException("bad UTF-8 text");
        }
    }

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());
}
