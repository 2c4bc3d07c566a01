/*
 * Checks how the game decides, before the boot scene, whether its expansion file is there, and how
 * the downloader fetches and verifies that file. The start-up tests install a FakeDownloader, call
 * InAppUpdates.Main.Init and then look at the active scene and the events the progress windows
 * raised. The downloader tests run ExpansionFileDownloader on its own, once against a real backend
 * host and otherwise against canned HTTP answers. The scene source, the installed downloader and
 * the permission hooks are static, so installation must come before Init, and Dispose puts the
 * permission hooks back.
 */
using System.Net;
using Backend;
using Engine.Objects;
using Engine.Scenes;
using InAppUpdates;
using Platform.ExpansionFiles;

namespace GameTests.Services;

/// <summary>The expansion-file check before the boot, and the downloader stand-in against the real backend.</summary>
public sealed class ExpansionFileTests : GameTest
{
    /// <summary>
    /// Counts calls and downloads nothing, so a test decides when the file appears by writing it to
    /// Main itself.
    /// </summary>
    private sealed class FakeDownloader(string folder) : IExpansionDownloader
    {
        public string Main => Path.Combine(folder, "main.1.test.obb");
        public int Fetches;
        public string? Key;
        public void SetPublicKey(string key) => Key = key;
        public string? GetExpansionFilePath() => folder;
        public string? GetMainOBBPath() => Main;
        public void FetchOBB() => Fetches++;
        public float Progress => 0f;
        public string? LastError => null;
    }

    public ExpansionFileTests()
    {
        // The start scene is added first and so gets index 0, the one loaded below. The frame that
        // follows lets the load finish before a test calls Init.
        SceneManager.UseSource(new CodeSceneSource().Add(SceneManager.StartSceneName, _ => { }).Add(SceneManager.BootSceneName, _ => { }));
        SceneManager.LoadScene(0);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Creates the folder but not the file, so the expansion file counts as missing until a test
    /// writes it.
    /// </summary>
    private FakeDownloader Fake()
    {
        var fake = new FakeDownloader(Path.Combine(DataFolder, "obb"));
        Directory.CreateDirectory(Path.GetDirectoryName(fake.Main)!);
        InAppUpdates.Main.UseDownloader(fake);
        return fake;
    }

    /// <summary>
    /// Windows in one test share the raised list, so it records the order of events across them as
    /// well as which window raised each.
    /// </summary>
    private static ProgressWindow Window(ProgressWindow.Types type, List<string> raised, string name)
    {
        var w = new GameObject(name).AddComponent<ProgressWindow>();
        w.Type = type;
        w.InitEvent.AddListener(() => raised.Add(name + " init"));
        w.DownloadComplete.AddListener(() => raised.Add(name + " complete"));
        return w;
    }

    [Fact]
    public void With_the_main_file_present_the_boot_scene_loads_without_the_window()
    {
        var fake = Fake();
        File.WriteAllText(fake.Main, "pack");
        var raised = new List<string>();
        Window(ProgressWindow.Types.OBB, raised, "window");
        // Has to be set before Init, which hands it to the downloader.
        InAppUpdates.Main.PublicKey = "public-key";

        InAppUpdates.Main.Init();
        Host.RunFrames(1);

        Assert.Equal(SceneManager.BootSceneName, SceneManager.ActiveScene.Name);
        Assert.Empty(raised);
        Assert.Equal("public-key", fake.Key);
    }

    [Fact]
    public void A_missing_file_goes_to_the_last_download_window_which_completes_once_when_both_permissions_call_back()
    {
        var fake = Fake();
        var raised = new List<string>();
        // Of the three windows, the first has the right type but is not the last, and the second
        // has the wrong type; just the third may be initialised.
        Window(ProgressWindow.Types.OBB, raised, "first");
        Window(ProgressWindow.Types.Update, raised, "update");
        var last = Window(ProgressWindow.Types.OBB, raised, "last");

        InAppUpdates.Main.Init();
        Assert.Equal(["last init"], raised);

        // The dialog grants both permissions: two callbacks.
        ProgressWindow.HasPermission = _ => false;
        ProgressWindow.RequestPermissions = (asked, granted) => { foreach (var p in asked) granted(p); };
        last.StartObbDownload();
        Host.RunFrames(5);
        // Without the file the game stays on the start scene, however many permissions were
        // granted.
        Assert.Equal(SceneManager.StartSceneName, SceneManager.ActiveScene.Name);
        File.WriteAllText(fake.Main, "pack");
        Assert.True(Host.RunUntil(() => raised.Contains("last complete"), 100_000));
        // The extra frames give a second completion time to show up; the exact list below would
        // then fail.
        Host.RunFrames(60);
        Assert.Equal(["last init", "last complete"], raised);
        // One fetch per permission callback, two in all, yet the window completes once.
        Assert.Equal(2, fake.Fetches);
    }

    [Fact]
    public void Without_a_downloader_the_boot_scene_loads_at_once()
    {
        // Relies on no downloader being installed when the test starts; Init then goes straight to
        // the boot scene.
        InAppUpdates.Main.Init();
        Host.RunFrames(1);
        Assert.Equal(SceneManager.BootSceneName, SceneManager.ActiveScene.Name);
        Assert.Contains("OBB Downloader Not Support On This Platform", AllLogged());
    }

    [Fact]
    public void The_stand_in_fetches_the_backends_pack_checks_it_and_keeps_it()
    {
        var server = Path.Combine(DataFolder, "server");
        Directory.CreateDirectory(Path.Combine(server, "expansion"));
        var pack = new byte[300_000];
        // The fixed seed gives the same 300,000 bytes on each run, so a failure can be repeated.
        new Random(4).NextBytes(pack);
        File.WriteAllBytes(Path.Combine(server, "expansion", "main.obb"), pack);
        using var host = BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(server, "backend.db"),
            SeedFolder = Path.Combine(server, "seeds"),
            BundleFolder = Path.Combine(server, "bundles"),
            ExpansionFolder = Path.Combine(server, "expansion"),
        }).Result.AsDisposable();
        // Declared after the host and therefore disposed before it, while the server is still up.
        // The 7 and the package name end up in the file name, main.7.test.vorn.obb.
        using var downloader = new ExpansionFileDownloader(host.Host.BaseUrl, Path.Combine(DataFolder, "obb"), 7, "test.vorn");

        downloader.FetchOBB();
        downloader.WhenDone().Wait();

        Assert.Null(downloader.LastError);
        Assert.Equal(1f, downloader.Progress);
        Assert.Equal(pack, File.ReadAllBytes(downloader.GetMainOBBPath()!));
        Assert.EndsWith("main.7.test.vorn.obb", downloader.GetMainOBBPath());
    }

    /// <summary>What the server describes, what it sends, and a part of the reason the pack is refused.</summary>
    public static TheoryData<string, byte[], string> BadPacks => new()
    {
        { "{\"size\":4,\"sha256\":\"" + new string('0', 64) + "\"}", [1, 2, 3, 4], "hash" },
        { "{\"size\":8,\"sha256\":\"" + new string('0', 64) + "\"}", [1, 2, 3, 4], "4 bytes, not 8" },
        { "{\"size\":2,\"sha256\":\"" + new string('0', 64) + "\"}", [1, 2, 3, 4], "larger than" },
        { "{\"size\":4}", [1, 2, 3, 4], "SHA-256" },
    };

    /// <summary>
    /// The first row has the right size and a wrong hash. The next two declare 8 and 2 bytes for a
    /// 4-byte body; their hash is wrong too, so the expected reason shows that size is judged
    /// before hash. The last description has no hash and is refused for that.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPacks))]
    public void A_pack_that_fails_its_checks_is_not_kept(string description, byte[] body, string reason)
    {
        // The handler answers in memory, so the address is never contacted.
        using var http = new HttpClient(new Serving(description, body));
        using var downloader = new ExpansionFileDownloader("http://backend.test", Path.Combine(DataFolder, "obb"), 1, "test.vorn", http);

        downloader.FetchOBB();
        downloader.WhenDone().Wait();

        Assert.Contains(reason, downloader.LastError);
        // Covers partial files as well as the finished pack. GetFiles throws on a missing folder,
        // so the obb folder must exist by now.
        Assert.Empty(Directory.GetFiles(Path.Combine(DataFolder, "obb")));
    }

    /// <summary>
    /// Gives the description for DescriptionPath and the body for any other path, with status 200
    /// in both cases, so a refusal comes from the content and not from an HTTP error.
    /// </summary>
    private sealed class Serving(string description, byte[] body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = request.RequestUri!.AbsolutePath == ExpansionFileDownloader.DescriptionPath
                    ? new StringContent(description)
                    : new ByteArrayContent(body),
            });
    }

    public override void Dispose()
    {
        // The hooks are static: left as a test set them, they would deny permissions to whatever
        // test ran next.
        ProgressWindow.HasPermission = static _ => true;
        ProgressWindow.RequestPermissions = static (asked, granted) => { foreach (var p in asked) granted(p); };
        base.Dispose();
    }
}

/// <summary>
/// Lets a synchronous test hold the host in a using declaration. BackendHost is disposed
/// asynchronously, so the handle's Dispose blocks until the shutdown has finished.
/// </summary>
internal static class HostDisposal
{
    public sealed class Handle(BackendHost host) : IDisposable
    {
        public BackendHost Host => host;
        public void Dispose() => host.DisposeAsync().AsTask().Wait();
    }

    public static Handle AsDisposable(this BackendHost host) => new(host);
}
