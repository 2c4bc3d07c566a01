/*
 * Pins down how values are written to bytes and read back. Most tests write with a PacketWriter,
 * or lay out the bytes by hand, and then run ValueCodec over a PacketReader. Read must return the
 * value, Skip must consume the same bytes without it, and bad input must end in a
 * ProtocolException. Custom types go through a registry that maps a type to a one-byte code.
 */
using System.Numerics;
using Realtime.Protocol;

namespace Realtime.Tests;

public class CodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)7, (short)-3, 42, -5L, 1.25f, 2.5, "", "héllo",
        new byte[] { 1, 2, 3 }, new[] { 1, -2 }, new[] { 0.5f }, new[] { "a", "b" },
        new object?[] { 1, "x", null, new object?[] { 2.5f } },
        new Vector2(1, 2), new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip(object? value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value, null);
        var r = new PacketReader(w.Span);
        Assert.Equal(value, ValueCodec.Read(ref r, null));
        Assert.True(r.AtEnd);
        // Skip has to stop exactly where Read does, otherwise whatever follows the value would be
        // misread.
        var skip = new PacketReader(w.Span);
        ValueCodec.Skip(ref skip);
        Assert.True(skip.AtEnd);
    }

    [Fact]
    public void Dictionaries_and_enums_travel_as_tables_and_numbers()
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, new Dictionary<string, object?> { ["map"] = "m1", ["C0"] = 0, ["Opened"] = true }, null);
        ValueCodec.Write(w, StateKind.Jump, null);
        var r = new PacketReader(w.Span);
        // The string-keyed dictionary comes back with object keys, and its values keep the order
        // in which they were written.
        var table = Assert.IsType<Dictionary<object, object?>>(ValueCodec.Read(ref r, null));
        Assert.Equal(new object?[] { "m1", 0, true }, table.Values);
        // The enum type is lost on the way: Jump arrives as the plain int 2.
        Assert.Equal(2, ValueCodec.Read(ref r, null));
    }

    [Fact]
    public void Custom_type_68_is_the_14_byte_record_byte_for_byte()
    {
        var types = new CustomTypeRegistry();
        Assert.True(types.Register(typeof(TransformRecord), 68, TransformRecord.Serialize, TransformRecord.Deserialize));
        // Registering the same type under the same code again succeeds, while a different type is
        // refused a code that is taken.
        Assert.True(types.Register(typeof(TransformRecord), 68, TransformRecord.Serialize, TransformRecord.Deserialize));
        Assert.False(types.Register(typeof(string[][]), 68, _ => [], _ => null));

        var record = new TransformRecord(3, 1, new Vector3(1f, -2f, 0.5f));
        var w = new PacketWriter();
        ValueCodec.Write(w, record, types);
        // A tag, the code 68 and the length 14 as two bytes, low byte first. The 14 are the
        // record's two leading bytes plus three 4-byte floats: 1 is 00 00 80 3F, -2 ends in C0 and
        // 0.5 ends in 3F.
        byte[] expected =
        [
            ValueCodec.Custom, 68, 14, 0,
            3, 1, 0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0xC0, 0x00, 0x00, 0x00, 0x3F,
        ];
        Assert.Equal(expected, w.ToArray());
        var r = new PacketReader(w.Span);
        Assert.Equal(record, ValueCodec.Read(ref r, types));
    }

    [Fact]
    public void Unknown_custom_code_reads_as_null_and_is_reported()
    {
        // Code 99 is not registered, but its length of 2 lets the reader step over the payload and
        // find the int 5 behind it.
        byte[] bytes = [ValueCodec.Custom, 99, 2, 0, 1, 2, ValueCodec.Int, 5, 0, 0, 0];
        var failures = new List<string>();
        var r = new PacketReader(bytes);
        Assert.Null(ValueCodec.Read(ref r, new CustomTypeRegistry(), failures.Add));
        Assert.Equal(5, ValueCodec.Read(ref r, null));
        Assert.Single(failures);
    }

    /// <summary>
    /// In row order: an unknown tag, a string that announces 10 bytes but has one, an array of
    /// 65535 elements with none present, and an int with two of its four bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 99 })]
    [InlineData(new byte[] { ValueCodec.String, 10, 0, 65 })]
    [InlineData(new byte[] { ValueCodec.ObjectArray, 255, 255 })]
    [InlineData(new byte[] { ValueCodec.Int, 1, 2 })]
    public void Malformed_values_are_protocol_errors(byte[] bytes)
    {
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCodec.Skip(ref r);
        });
    }

    [Fact]
    public void Nesting_bomb_is_refused_without_overflowing_the_stack()
    {
        // Each three-byte group opens an array whose single element is the next array, which nests
        // 1000 deep. A stack overflow cannot be caught in .NET and would end the whole test run,
        // so the refusal has to come as an exception.
        var bytes = Enumerable.Repeat(new byte[] { ValueCodec.ObjectArray, 1, 0 }, 1000).SelectMany(b => b).ToArray();
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCodec.Skip(ref r);
        });
    }
}
