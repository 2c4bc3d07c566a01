/*
 * Covers Resources from path checks to typed data assets, caching and background loading. Failed
 * loads give null and leave a log entry that the tests look up in Logged, whereas
 * ContentSerializer, called directly, throws a ContentException. The async test has to run frames
 * itself, because completion is delivered on the main thread.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Engine.Tests.Content;

[Collection("Engine")]
public class ResourcesTests : ContentFixture
{
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/hostname")]
    [InlineData("a\\b")]
    [InlineData("C:/x")]
    public void A_path_escaping_the_root_is_refused(string path)
    {
        // A real file is put next to the root, so "../outside" and "a/../../outside" both lead to
        // something that exists, and a null result means refusal and not a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Root)!, "outside.txt"), "secret");
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("not allowed"));
    }

    [Fact]
    public void Data_assets_load_by_type_are_cached_and_malformed_or_missing_ones_give_null()
    {
        Put("data/Stats.json", "{ '$type': 'Engine.Tests.Content.Stats', 'hp': 5, 'mood': 3, 'drops': [ { 'item': 'x', 'count': 1 } ] }");
        Put("data/Bad.json", "{ '$type': 'Engine.Tests.Content.Stats', 'hp': 'lots' }");
        var stats = Resources.Load<Stats>("data/Stats")!;
        Assert.Equal((5, Mood.Angry, "x"), (stats.hp, stats.mood, stats.drops[0].item));
        Assert.Same(stats, Resources.Load<DataAsset>("data/Stats"));
        // Bad.json lies in the same folder, so a single result shows that LoadAll leaves out an
        // asset it cannot read.
        Assert.Single(Resources.LoadAll<Stats>("data"));

        Assert.Null(Resources.Load<Stats>("data/Bad"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("data/Bad.json: $.hp: expected a whole number"));
        Assert.Null(Resources.Load<Stats>("data/Nothing"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("data/Nothing"));

        var written = ContentSerializer.WriteData(stats);
        var read = ContentSerializer.ReadData<Stats>(written, "round trip");
        Assert.Equal((5, "x"), (read.hp, read.drops[0].item));
        // The type name in the JSON has to be a data asset type; an existing type of another kind
        // is refused, with the given source name "server" in front of the message.
        var e = Assert.Throws<ContentException>(() => ContentSerializer.ReadData<Stats>("{ \"$type\": \"System.IO.File\" }", "server"));
        Assert.StartsWith("server: $.$type: unknown data asset type", e.Message);
    }

    [Fact]
    public void LoadAsync_completes_on_the_main_thread_with_the_cached_asset()
    {
        Put("data/Stats.json", "{ '$type': 'Engine.Tests.Content.Stats', 'hp': 6 }");
        var request = Resources.LoadAsync<Stats>("data/Stats");
        var onMain = false;
        request.Completed += _ => onMain = MainThread.IsMainThread;
        // Runs up to 500 frames with a short sleep after each unfinished one, so a load that never
        // completes fails the assertion below and does not hang the test.
        for (var i = 0; i < 500 && !request.IsDone; i++)
        {
            Frames(1);
            if (!request.IsDone) Thread.Sleep(1);
        }
        Assert.True(request.IsDone);
        Assert.True(onMain);
        Assert.Equal(6, request.Asset!.hp);
        Assert.Same(request.Asset, Resources.Load<Stats>("data/Stats"));
        // The asset is cached by now, so the request is done at once, without another frame.
        Assert.True(Resources.LoadAsync<Stats>("data/Stats").IsDone);
    }
}
