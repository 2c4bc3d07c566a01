/*
 * Drives bundle requests through the game's loading code against a backend host that runs inside
 * the test process. The constructor points built-in content at an empty folder and installs a
 * two-entry bundle list, then InitializeAsync starts the host with nothing published. Publish
 * writes a zip and its catalogue entry, and Request runs frames until the callback answers.
 * BundleLoadingManager, GameAssets.Loader and Resources.Root are static, so the set-up assigns
 * them again for each test. A test that wants a slower server must stop the running host before it
 * starts another.
 */
using System.IO.Compression;
using Backend;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Storage;
using Game;
using ResourcesLoader;

namespace GameTests.Services;

/// <summary>Asset bundles against the real backend's file server on loopback: versions, downloads, refusals and the cache.</summary>
public sealed class BundleTests : GameTest, IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance per test, so the Guid gives each test its own database, seeds
    /// and bundles.
    /// </summary>
    private readonly string serverFolder = Path.Combine(Path.GetTempPath(), "vorn-bundles", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Publish rewrites the whole catalogue from this list, so bundles published earlier in the
    /// test stay listed.
    /// </summary>
    private readonly List<(string Id, int Version, int Size, string Hash)> published = [];
    private BackendHost? host;

    public BundleTests() : base(0.02f)
    {
        Engine.Content.TypeRegistry.Register(typeof(GameServices).Assembly);
        Directory.CreateDirectory(Path.Combine(serverFolder, "android"));
        // Nothing is built in: every request goes to a bundle.
        var content = Path.Combine(DataFolder, "content");
        Directory.CreateDirectory(content);
        Resources.Root = content;
        // The tests publish Pack under versions other than 1, so a 1 in a result for Pack can be
        // traced to this list.
        var list = new BundlesList { bundles = [Entry("Pack", 1), Entry("Other", 1)] };
        GameAssets.Loader = (path, type) => path == BundlesList.AssetPath ? list : null;
        // The refusal tests sit through this wait between attempts, so a small value keeps them
        // short.
        BundleLoadingManager.RetryDelay = 0.01f;
    }

    private static BundleInfo Entry(string id, int version) => new() { id = id, versions = [new VersionInfo { version = version }] };

    public Task InitializeAsync() => StartServer(0);

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known, and UseServer can be
    /// called, only after the start. The host field is overwritten here: without StopServer first,
    /// the earlier host would keep running undisposed.
    /// </summary>
    private async Task StartServer(int bytesPerSecond)
    {
        host = await BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(serverFolder, "backend.db"),
            SeedFolder = Path.Combine(serverFolder, "seeds"),
            BundleFolder = serverFolder,
            BundleBytesPerSecond = bytesPerSecond,
        });
        BundleLoadingManager.UseServer(host.BaseUrl + "/cindervale/");
    }

    /// <summary>
    /// Blocks until the host is down, so a request made afterwards meets no server. The null tells
    /// DisposeAsync that nothing is left to dispose.
    /// </summary>
    private void StopServer()
    {
        host?.DisposeAsync().AsTask().Wait();
        host = null;
    }

    /// <summary>
    /// The host goes first because its database lies in the folder being deleted. An IOException
    /// from the delete is swallowed, so a file still held leaves temporary data behind rather than
    /// failing the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        try { Directory.Delete(serverFolder, true); }
        catch (IOException) { }
    }

    /// <summary>Writes a bundle file and lists it in the server's catalogue with the file's own size and hash, or <paramref name="hash"/>.</summary>
    private void Publish(string id, int version, byte[] file, string? hash = null)
    {
        // The file name is the id in lower case ("Pack" becomes android/pack), while the catalogue
        // keeps the id as given.
        File.WriteAllBytes(Path.Combine(serverFolder, "android", id.ToLowerInvariant()), file);
        // Publishing an id again replaces its entry, so the catalogue lists one version per id.
        published.RemoveAll(p => p.Id == id);
        published.Add((id, version, file.Length, hash ?? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file))));
        var entries = published.Select(p => $"{{\"id\":\"{p.Id}\",\"versions\":[{{\"platform\":0,\"version\":{p.Version},\"size\":{p.Size},\"sha256\":\"{p.Hash}\"}}]}}");
        File.WriteAllText(Path.Combine(serverFolder, "LB_Versions.txt"), "{\"bundles\":[" + string.Join(",", entries) + "]}");
    }

    /// <summary>
    /// Entry names go in unchanged, which is how the refusal cases get "../" and rooted paths into
    /// an archive.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so ToArray has to come after
        // this block; earlier, the bytes would be an incomplete zip.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                // Create mode allows one open entry at a time, so this stream must be closed
                // before the next pass creates its entry.
                using var to = zip.CreateEntry(name).Open();
                to.Write(data);
            }
        return stream.ToArray();
    }

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Requests ask for "Pack/Thing" although the entry is Notes/Thing.txt: the object is found by
    /// its name, whatever folder it has inside the bundle.
    /// </summary>
    private static byte[] GoodBundle(string note = "hello") => Zip(("Notes/Thing.txt", Text(note)), ("Notes/Other.txt", Text("other")));

    /// <summary>Requests <paramref name="path"/> and runs until it is answered; the answer, and the progress seen on the way.</summary>
    private (object? Object, string? Info, List<float> Progress) Request(string path, int frames = 200_000)
    {
        object? got = null;
        string? info = null;
        // A separate flag is needed because a null object is a valid answer, the one a refused
        // bundle gives.
        var answered = false;
        var progress = new List<float>();
        RequestResource.Load(path, typeof(object), (o, i) => { got = o; info = i; answered = true; });
        Assert.True(Host.RunUntil(() =>
        {
            // Progress is sampled just while a download runs, so an empty list means that no frame
            // saw one. The cache test relies on this.
            if (BundleLoadingManager.isLoading) progress.Add(BundleLoadingManager.CalculateLoadingProgress());
            return answered;
        }, frames), "no answer for " + path);
        return (got, info, progress);
    }

    /// <summary>
    /// The path is split at its last slash: "a/b/c" gives bundle "a/b" and object "c". Without a
    /// slash the whole path serves as both.
    /// </summary>
    [Theory]
    [InlineData("a/b", "a", "b")]
    [InlineData("a/b/c", "a/b", "c")]
    [InlineData("a", "a", "a")]
    public void A_path_names_its_bundle_and_object(string path, string bundle, string obj)
    {
        Assert.Equal(bundle, RequestResource.DetachObjectName(path, 0));
        Assert.Equal(obj, RequestResource.DetachObjectName(path, 1));
    }

    /// <summary>Saved version, server version (none: the fetch failed), the version a download uses (none: the failure path).</summary>
    public static TheoryData<int?, int?, int?> Versions => new()
    {
        { 3, 7, 7 },    // the catalogue fetched in this run wins
        { 3, null, 3 }, // no catalogue this run: the versions already downloaded
        { null, null, 1 }, // never downloaded, no catalogue: the built-in entry
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_version_comes_from_the_fetched_catalogue_else_the_saved_one(int? saved, int? server, int? used)
    {
        // The saved catalogue must be in the preferences before the loader component runs its
        // first frame. It leaves out "Other" so that the merge can be seen later.
        if (saved is { } s) Preferences.SetString(BundleLoadingManager.VersionsKey, "{\"bundles\":[{\"id\":\"Pack\",\"versions\":[{\"platform\":0,\"version\":" + s + ",\"size\":0}]}]}");
        if (server is { } v) Publish("Pack", v, GoodBundle());
        else StopServer();
        // The component starts the catalogue sync by itself, with no bundle requested. The sync
        // reaches finished even when the server is stopped.
        new Engine.Objects.GameObject("pump").AddComponent<BundleLoader>();
        Assert.True(Host.RunUntil(() => BundleLoadingManager.syncState == SyncState.finished, 600));
        Assert.Equal(used, BundleLoadingManager.VersionOf("Pack")?.version);
        // The saved catalogue keeps its entries and gains the built-in ids it lacked.
        var stored = Preferences.GetString(BundleLoadingManager.VersionsKey);
        Assert.Contains("\"Other\"", stored);
        // In the first row version 7 is in use while 3 stays saved, since a fetch alone does not
        // replace the saved version. The seeded text has no space after the colon, so a match here
        // is text the manager wrote itself.
        if (saved is { } kept) Assert.Contains("\"version\": " + kept, stored);
    }

    [Fact]
    public void A_bundle_downloads_with_progress_and_loads_as_if_built_in()
    {
        StopServer();
        StartServer(bytesPerSecond: 200).Wait();
        // Headers and directory records for these two entries come to about 230 bytes before any
        // data, so at 200 bytes per second the download lasts over a second and frames can see
        // progress between 0 and 1.
        var big = Zip(("Notes/Thing.txt", Text(new string('x', 40) + string.Join(",", Enumerable.Range(0, 60)))), ("Notes/Pad.txt", Text(Guid.NewGuid().ToString())));
        Publish("Pack", 5, big);

        var (o, info, progress) = Request("Pack/Thing");

        // The info is the four-letter text "null", not a null reference, and a refused bundle
        // gives the same; the object tells success from failure.
        Assert.Equal("null", info);
        Assert.Equal(new string('x', 40) + string.Join(",", Enumerable.Range(0, 60)), Assert.IsType<TextAsset>(o).Text);
        Assert.Contains(progress, p => p is > 0f and < 1f);
        // Sorting must change nothing, which means the progress never went backwards.
        Assert.Equal(progress.Order(), progress);
        // Mounted: the bundle's files load by path like built-in ones.
        Assert.NotNull(Resources.Load<TextAsset>("Notes/Pad"));
        var stored = Preferences.GetString(BundleLoadingManager.VersionsKey);
        Assert.Contains("\"version\": 5", stored);
        Assert.Contains("\"size\": 0", stored);
        Assert.False(BundleLoadingManager.isLoading);
        Assert.Equal(0f, BundleLoadingManager.CalculateLoadingProgress());
    }

    /// <summary>A bundle file that must be refused: what the server sends, and the hash its catalogue lists (null: the file's own).</summary>
    public static TheoryData<string, byte[], string?> Hostile
    {
        // Where the hash is null, Publish lists the file's true one, so the refusal has to come
        // from a later check: entry name, unpacked size, archive structure or file type. The
        // truncated file loses its second half, and with it the directory at the end of the zip.
        get
        {
            var good = GoodBundle();
            return new()
            {
                { "bad hash", good, new string('0', 64) },
                { "../ entry", Zip(("Notes/Thing.txt", Text("x")), ("../outside.txt", Text("escaped"))), null },
                { "rooted entry", Zip(("/etc/outside.txt", Text("escaped"))), null },
                { "huge entry", Zip(("Notes/Thing.txt", new byte[64 * 1024])), null },
                { "truncated file", good[..(good.Length / 2)], null },
                { "code inside", Zip(("Notes/Thing.txt", Text("x")), ("Plugin.dll", Text("MZ"))), null },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_corrupt_or_hostile_bundle_is_retried_then_refused_and_leaves_nothing_behind(string why, byte[] file, string? hash)
    {
        // The "huge entry" row unpacks to 65,536 bytes against this limit of 16,384, though its
        // zeros compress to a small file.
        BundleLoadingManager.MaxEntryBytes = 16 * 1024;
        Publish("Pack", 2, file, hash);
        // Published before the first request, so the catalogue fetched for Pack already lists
        // Other.
        Publish("Other", 1, GoodBundle("fine"));

        var (o, info, _) = Request("Pack/Thing");

        Assert.Null(o);
        Assert.Equal("null", info);
        var lines = Logged(LogLevel.Info);
        // The last failed attempt logs the error instead of a retry: with three attempts there
        // would be two retry lines.
        Assert.Equal(BundleLoadingManager.DownloadAttempts - 1, lines.Count(l => l == "GetBundleRetry:Pack:Thing"));
        Assert.Contains("GetBundleError:Pack:Thing", lines);
        var cache = Path.Combine(BundleCache.Folder, "Pack");
        // The stopped download's worker removes its partial file as it winds down, after the answer.
        bool Clean() => !Directory.Exists(cache) || Directory.GetFileSystemEntries(cache).Length == 0;
        // The worker runs in real time, so each frame sleeps a millisecond to give it a chance.
        // The result is ignored because the next line asserts the same condition.
        Host.RunUntil(() => { Thread.Sleep(1); return Clean(); }, 5_000);
        Assert.True(Clean(), why + ": the cache kept " + string.Join(", ", Directory.GetFileSystemEntries(cache)));
        Assert.False(File.Exists(Path.Combine(BundleCache.Folder, "outside.txt")), why + ": a file left the bundle's folder");
        // A version is saved once its bundle is in place, so a refused one must not appear among
        // the saved versions.
        Assert.DoesNotContain("\"version\": 2", Preferences.GetString(BundleLoadingManager.VersionsKey));
        // The queue goes on: a good bundle after a refused one is served.
        Assert.Equal("fine", Assert.IsType<TextAsset>(Request("Other/Thing").Object).Text);
    }

    [Fact]
    public void A_missing_bundle_file_is_retried_then_reported()
    {
        Publish("Pack", 2, GoodBundle());
        // Publish writes both file and catalogue entry, so deleting afterwards leaves a listed
        // bundle that the server cannot deliver.
        File.Delete(Path.Combine(serverFolder, "android", "pack"));
        Assert.Null(Request("Pack/Thing").Object);
        Assert.Equal(BundleLoadingManager.DownloadAttempts - 1, Logged(LogLevel.Info).Count(l => l == "GetBundleRetry:Pack:Thing"));
    }

    [Fact]
    public void After_a_restart_the_cached_version_loads_with_the_server_stopped()
    {
        Publish("Pack", 4, GoodBundle("cached"));
        // This first answer has to arrive before the restart, because the download fills the cache
        // and saves version 4. The built-in list says 1, so the later load depends on that saved
        // version.
        Assert.Equal("cached", Assert.IsType<TextAsset>(Request("Pack/Thing").Object).Text);

        // A new process: fresh state, the preferences and the cache read back from disk, no server.
        StopServer();
        // Kept across the resets, after which the root, the loader and the server address are all
        // set again.
        var content = Resources.Root;
        GameServices.ResetForTests();
        Engine.Runtime.EngineRuntime.Reset();
        Restart();
        Resources.Root = content;
        var list = new BundlesList { bundles = [Entry("Pack", 1)] };
        GameAssets.Loader = (path, type) => path == BundlesList.AssetPath ? list : null;
        BundleLoadingManager.UseServer(null);
        // Shows that the bundle mounted earlier is gone, so the answer below has to come from the
        // cache on disk.
        Assert.Null(Resources.Load<TextAsset>("Notes/Thing"));

        var (o, _, progress) = Request("Pack/Thing");

        Assert.Equal("cached", Assert.IsType<TextAsset>(o).Text);
        Assert.Empty(progress);
        Assert.Contains("GetBundleSuccess:Pack:Thing (cached)", Logged(LogLevel.Info));
    }

    [Fact]
    public void A_second_request_for_the_same_object_is_answered_too()
    {
        Publish("Pack", 3, GoodBundle());
        var answers = new List<object?>();
        RequestResource.Load("Pack/Thing", typeof(object), (o, _) => answers.Add(o));
        RequestResource.Load("Pack/Thing", typeof(object), (o, _) => answers.Add(o));
        // Both requests share one cluster. This is checked before any frame runs, while the
        // cluster is still waiting.
        Assert.Single(RequestResource.loadClusters);
        Assert.True(Host.RunUntil(() => answers.Count == 2, 200_000));
        Assert.All(answers, a => Assert.IsType<TextAsset>(a));
    }

    [Fact]
    public void A_request_before_the_catalogue_is_in_waits_for_it()
    {
        Publish("Pack", 9, GoodBundle());
        var (o, _, _) = Request("Pack/Thing");
        Assert.NotNull(o);
        var lines = AllLogged().ToList();
        Assert.True(lines.IndexOf("SynchronizingVersions:Success") < lines.IndexOf("GetBundleBegin:Pack:Thing"));
        // The built-in entry would have produced a folder named 1, so 9 shows that the request
        // waited for the fetched version.
        Assert.True(Directory.Exists(Path.Combine(BundleCache.Folder, "Pack", "9")), "the fetched catalogue's version is the one cached");
    }

    [Fact]
    public void A_stop_while_nothing_downloads_does_not_fail_the_next_download()
    {
        Publish("Pack", 6, GoodBundle());
        // A stop with nothing to stop must not stay pending, or the next download would be
        // cancelled by it.
        BundleLoadingManager.ForceStop();
        Assert.NotNull(Request("Pack/Thing").Object);
    }

    [Fact]
    public void A_stopped_download_answers_nothing_and_leaves_the_cache_as_it_was()
    {
        StopServer();
        StartServer(bytesPerSecond: 100).Wait();
        Publish("Pack", 8, GoodBundle(new string('y', 2000)));
        // Starts as a non-null object, so the null asserted below must have come from the
        // callback.
        object? got = new();
        var answered = false;
        RequestResource.Load("Pack/Thing", typeof(object), (o, _) => { got = o; answered = true; });
        // Waits until bytes have arrived, so the stop lands in the middle of a download and not in
        // the idle case tested above.
        Assert.True(Host.RunUntil(() => BundleLoadingManager.CalculateLoadingProgress() > 0f, 200_000));

        BundleLoadingManager.ForceStop();

        Assert.True(Host.RunUntil(() => answered, 200_000));
        Assert.Null(got);
        Assert.Contains("Stopped", AllLogged());
        // A stop ends the request on the first attempt; it does not count as a failure to be
        // retried.
        Assert.DoesNotContain("GetBundleRetry:Pack:Thing", AllLogged());
        var cache = Path.Combine(BundleCache.Folder, "Pack");
        // The stopped download's worker removes its partial file as it winds down, after the answer.
        bool Clean() => !Directory.Exists(cache) || Directory.GetFileSystemEntries(cache).Length == 0;
        Host.RunUntil(() => { Thread.Sleep(1); return Clean(); }, 5_000);
        Assert.True(Clean(),
            "left in the cache: " + (Directory.Exists(cache) ? string.Join(", ", Directory.GetFileSystemEntries(cache, "*", SearchOption.AllDirectories)) : ""));
    }
}
