/*
 * Checks how Resources and ContentSceneSource treat folders mounted beside the content root. Each
 * test writes files into a folder with the Mounted helper, which then mounts it, and reads them
 * back by their path relative to that folder.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>Folders mounted behind the content root (unpacked bundles) load as if built in; the root always wins.</summary>
public sealed class MountedFolderTests : ContentFixture
{
    /// <summary>
    /// Writes the files first and mounts the folder last, so the content is complete when Resources
    /// learns of it.
    /// </summary>
    private string Mounted(string name, params (string File, string Text)[] files)
    {
        // Inside the root only so that the fixture deletes it; it is reached through the mount.
        var folder = Path.Combine(Root, "_mounted-" + name);
        foreach (var (file, text) in files)
        {
            var full = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Resources.Mount(folder);
        return folder;
    }

    [Fact]
    public void A_mounted_file_loads_and_the_root_keeps_its_own()
    {
        Put("Notes/Same.txt", "built in");
        Mounted("bundle", ("Notes/Same.txt", "from the bundle"), ("Notes/Only.txt", "only in the bundle"));

        Assert.Equal("built in", Resources.Load<TextAsset>("Notes/Same")!.Text);
        Assert.Equal("only in the bundle", Resources.Load<TextAsset>("Notes/Only")!.Text);
        Assert.True(Resources.Exists("Notes/Only", typeof(TextAsset)));
        Assert.False(Resources.Exists("Notes/None", typeof(TextAsset)));
    }

    [Fact]
    public void A_mounted_scene_is_listed_and_loads()
    {
        var source = new ContentSceneSource();
        SceneManager.UseSource(source);
        // Asking before the mount shows that the same source object picks up scenes mounted later,
        // and does not stay with the answer it gave first.
        Assert.False(SceneManager.HasScene("Far"));
        Mounted("scenes", ("scenes/Far.scene.json", "{\"name\":\"Far\",\"objects\":[{\"name\":\"From the bundle\"}]}"));

        Assert.Contains("Far", source.SceneNames);
        Assert.True(SceneManager.HasScene("Far"));
        SceneManager.LoadScene("Far");
        Runtime.EngineRuntime.Tick(0.02f);
        Assert.NotNull(Objects.GameObject.Find("From the bundle"));
    }

    [Fact]
    public void Setting_the_root_drops_the_mounted_folders()
    {
        Mounted("bundle", ("Notes/Only.txt", "x"));
        // Assigning the root drops the mounts even when the path is the one already set.
        Resources.Root = Root;
        Assert.Empty(Resources.MountedFolders);
        Assert.Null(Resources.Load<TextAsset>("Notes/Only"));
    }
}
