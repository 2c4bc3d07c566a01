/*
 * Loads the JSON content under the resources directory, one test case per file. Files lists the
 * paths, and Content_file_loads chooses by suffix between preparing a scene and loading an asset
 * of the matching type. xUnit builds a new instance for each case, so the constructor has
 * registered the game's types and set Resources.Root before a load runs. Files is static and runs
 * without that constructor, so it reads Root directly.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Objects;
using Game;

namespace GameTests;

/// <summary>Every content file of the game loads with its types, references, assets and methods resolved.</summary>
public class ContentCheckTests : GameTest
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "resources");

    public ContentCheckTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Root;
    }

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // The ordinal sort keeps the case order independent of the order in which the file system
        // lists files.
        foreach (var full in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Root, full).Replace(Path.DirectorySeparatorChar, '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Content_file_loads(string file)
    {
        if (file.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            // Scenes are prepared by bare name, so "levels/Menu.scene.json" becomes "Menu".
            // Prepare returns nothing checked here; a failure shows as an exception.
            var name = Path.GetFileName(file)[..^".scene.json".Length];
            new ContentSceneSource().Prepare(name);
            return;
        }
        // Arms are tried from the top, so the plain ".json" arm must stay last because the longer
        // suffixes end with it too. "ui/a.prefab.json" gives ("ui/a", GameObject).
        var (path, type) = file switch
        {
            _ when file.EndsWith(".prefab.json", StringComparison.Ordinal) => (file[..^".prefab.json".Length], typeof(GameObject)),
            _ when file.EndsWith(".mat.json", StringComparison.Ordinal) => (file[..^".mat.json".Length], typeof(Material)),
            _ when file.EndsWith(".atlas.json", StringComparison.Ordinal) => (file[..^".atlas.json".Length], typeof(SpriteAtlas)),
            _ when file.EndsWith(".sprite.json", StringComparison.Ordinal) => (file[..^".sprite.json".Length], typeof(Sprite)),
            _ => (file[..^".json".Length], typeof(DataAsset)),
        };
        // Arguments are evaluated left to right, so the message gathers what the load has just
        // logged.
        Assert.True(Resources.Load(path, type) is not null, string.Join("\n", Logged(LogLevel.Error).Concat(Logged(LogLevel.Warning))));
    }

    [Fact]
    public void The_build_list_starts_with_start_and_boot_and_has_the_menu()
    {
        var names = Engine.Scenes.SceneManager.OrderBuildList(new ContentSceneSource().SceneNames);
        Assert.Equal(["Start", "Boot"], names.Take(2));
        Assert.Contains("Menu", names);
    }
}
