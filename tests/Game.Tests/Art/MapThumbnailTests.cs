using System.Text.Json;
using Engine.Assets;

namespace GameTests.Art;

/// <summary>
/// The map tiles' pictures are renders of the maps (src/Desktop/MapThumbnails.cs, VORN_THUMBNAILS):
/// every shipped map has one in the maps atlas at the atlas's size, and its scene the pose it is
/// rendered from, so it can be rendered again.
/// </summary>
public class MapThumbnailTests
{
    public static TheoryData<string> Maps => [.. MapsSystem.MapsManager.MapIds];

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_has_its_rendered_thumbnail_and_the_pose_it_was_rendered_from(string map)
    {
        var file = Path.Combine(VectorArtTests.ContentFolder, "MapsAtlas_1", "map_" + map.ToLowerInvariant() + ".png");
        Assert.True(File.Exists(file), file + " is missing: render it with VORN_THUMBNAILS (README)");
        var picture = TextureCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((128, 128), (picture.Width, picture.Height));
        // A render has shading and fog; a flat drawing has a handful of colours.
        var colours = new HashSet<int>();
        for (var i = 0; i < picture.Pixels.Length; i += 4)
            colours.Add(picture.Pixels[i] << 16 | picture.Pixels[i + 1] << 8 | picture.Pixels[i + 2]);
        Assert.True(colours.Count > 500, $"{map}'s thumbnail has {colours.Count} colours: not a render");
        Assert.Equal(0, picture.Pixels[3]);
        Assert.Equal(255, picture.Pixels[(64 * 128 + 64) * 4 + 3]);

        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(VectorArtTests.ContentFolder, "scenes", map + ".scene.json")));
        Assert.Contains(scene.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "Thumbnail");
    }
}
