/*
 * Compares every image from VectorArt.All with the PNG at the same path, or with VORN_WRITE_ART=1
 * writes the PNGs and compares nothing.
 */
using Engine.Assets;

namespace GameTests.Art;

public class VectorArtTests
{
    internal static string ContentFolder
    {
        get
        {
            // The test binaries must lie below the folder holding Vorn.slnx; otherwise the climb
            // ends at null and the return throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorn.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "src", "Game", "resources");
        }
    }

    [Fact]
    public void The_shipped_icons_and_panels_are_the_ones_the_art_code_draws()
    {
        var write = Environment.GetEnvironmentVariable("VORN_WRITE_ART") == "1";
        foreach (var (path, image) in VectorArt.All())
        {
            var file = Path.Combine(ContentFolder, path + ".png");
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, image.EncodeToPng());
                continue;
            }
            Assert.True(File.Exists(file), path + " is missing: run the tests with VORN_WRITE_ART=1");
            // Decoded pixels are compared, not file bytes, so a PNG packed differently still
            // passes.
            var shipped = TextureCodec.Decode(File.ReadAllBytes(file));
            Assert.Equal((image.Width, image.Height), (shipped.Width, shipped.Height));
            Assert.True(image.Pixels.AsSpan().SequenceEqual(shipped.Pixels), path + " differs from its drawing code");
        }
    }
}
