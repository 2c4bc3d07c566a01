namespace EndToEnd;

/// <summary>
/// The thumbnail switch renders maps from their scenes' poses into tile pictures, a bundled map
/// (Gauntlet, which the program's own content folder lacks) among them, and quits by itself.
/// </summary>
public sealed class MapThumbnailRenderTests
{
    [Fact]
    public void The_thumbnail_switch_renders_a_built_in_and_a_bundled_map_at_the_atlas_size()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-thumbnails-").FullName;
        try
        {
            var env = new Dictionary<string, string> { ["VORN_THUMBNAILS"] = folder, ["VORN_THUMBNAIL_MAPS"] = "Meadow,Gauntlet" };
            var run = DesktopRun.Start(env, TimeSpan.FromSeconds(120), ["--offline"]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("[thumbnails] 2 written", run.Output, StringComparison.Ordinal);
            foreach (var name in new[] { "map_meadow", "map_gauntlet" })
            {
                var picture = Screenshot.Load(Path.Combine(folder, name + ".png"));
                Assert.Equal((128, 128), (picture.Width, picture.Height));
                Assert.True(picture.DistinctColours(0, 0, 128, 128) > 100, name + " looks blank");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
