/*
 * Feeds small WAV, PNG and OBJ content to the asset loader and checks the decoded samples, pixels
 * and geometry. Each test stores its input through the fixture under a path with an extension,
 * then asks Resources.Load for the same path without one, and the requested type decides what
 * comes back. WAV bytes come from the Wav helper, while the PNG comes from the engine's own
 * encoder, so that test covers both directions.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Content;

[Collection("Engine")]
public class DecoderTests : ContentFixture
{
    private static byte[] Wav(ushort format, ushort bits, ushort channels, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the 8 bytes of tag and size that open the file, so it is 44 - 8
        // = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000 * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b.AsSpan(44));
        return b;
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so FF becomes 127 / 128 = 0.9921875. The 16 and 24
    /// bit ones are signed and little-endian, so 000040 is 0x400000 / 0x800000 = 0.5. Format 3
    /// holds floats already.
    /// </summary>
    [Theory]
    [InlineData(1, 8, "0080FF", new[] { -1f, 0f, 0.9921875f })]
    [InlineData(1, 16, "00800000", new[] { -1f, 0f })]
    [InlineData(1, 24, "000080000040", new[] { -1f, 0.5f })]
    [InlineData(3, 32, "000080BE", new[] { -0.25f })]
    public void Wav_samples_decode_to_floats(int format, int bits, string hex, float[] expected)
    {
        PutBytes("sfx/beep.wav", Wav((ushort)format, (ushort)bits, 1, Convert.FromHexString(hex)));
        var clip = Resources.Load<AudioClip>("sfx/beep")!;
        Assert.Equal((1, 8000), (clip.Channels, clip.Frequency));
        Assert.Equal(expected, clip.Samples);
    }

    [Fact]
    public void Png_round_trips_through_encode_and_load_and_a_sprite_is_the_whole_texture()
    {
        var pixels = new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 };
        PutBytes("tex/dot.png", new Texture2D(2, 1, pixels).EncodeToPng());
        var tex = Resources.Load<Texture2D>("tex/dot")!;
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(pixels, tex.Pixels);
        Assert.Equal("tex/dot", tex.ResourcePath);
        Assert.Same(tex, Resources.Load<Texture2D>("tex/dot"));
        var sprite = Resources.Load<Sprite>("tex/dot")!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Mathematics.Rect(0, 0, 2, 1), sprite.Rect);
    }

    [Fact]
    public void Obj_polygons_become_triangle_fans_with_x_mirrored()
    {
        Put("m/quad.obj", "# a quad\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nf 1/1 2/2 3/3 4/4\n");
        var mesh = Resources.Load<Mesh>("m/quad")!;
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles); // the mirror turned the winding, so the fan is reversed
        Assert.Equal(-1f, mesh.Vertices[1].X);
        Assert.Equal(new System.Numerics.Vector2(1, 1), mesh.UV[2]);
        // The OBJ text has no vn lines, so these unit normals have to come from the loader.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }
}
