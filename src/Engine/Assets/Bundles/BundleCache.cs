using System.Text.RegularExpressions;
using Engine.Diagnostics;
using Engine.Networking;
using Engine.Platform;
using Engine.Runtime;

namespace Engine.Assets.Bundles;

/// <summary>
/// The download cache of asset bundles, one unpacked folder per bundle name and version under the
/// data folder's "BundleCache". A version is fetched once: a folder that exists is whole, because it
/// is unpacked beside its place and moved in only after every check passed.
/// </summary>
public static partial class BundleCache
{
    public const string FolderName = "BundleCache";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();

    /// <summary>Where the cache lives; by default "BundleCache" in the data folder.</summary>
    public static string Folder => folderOverride ?? Path.Combine(Application.DataPath, FolderName);

    private static string? folderOverride;

    /// <summary>Moves the cache, for tests; null goes back to the data folder.</summary>
    public static void UseFolder(string? folder) => folderOverride = folder;

    /// <summary>Bundle names are used as folder names, so only letters, digits, "_" and "-" are taken.</summary>
    public static bool IsSafeName(string name) => SafeName().IsMatch(name);

    /// <summary>The unpacked folder of a cached version, or null when that version is not in the cache.</summary>
    public static string? CachedFolder(string name, int version)
    {
        if (!IsSafeName(name) || version < 0) return null;
        var folder = VersionFolder(name, version);
        return Directory.Exists(folder) ? folder : null;
    }

    internal static string VersionFolder(string name, int version) =>
        Path.Combine(Folder, name, version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Starts getting version <paramref name="version"/> of the bundle <paramref name="name"/> from
    /// <paramref name="url"/>: from the cache when it holds that version, else downloaded, checked
    /// against <paramref name="expected"/> and unpacked. Main thread; poll <see cref="BundleDownload.Poll"/> every frame.
    /// </summary>
    public static BundleDownload Get(string url, string name, int version, BundleExpectation expected, float timeoutSeconds = 60f)
    {
        MainThread.Assert();
        return new BundleDownload(url, name, version, expected, timeoutSeconds);
    }

    /// <summary>Drops the half-made leftovers of an interrupted run and the versions other than <paramref name="keep"/>.</summary>
    internal static void Tidy(string name, int keep)
    {
        var dir = Path.Combine(Folder, name);
        if (!Directory.Exists(dir)) return;
        foreach (var sub in Directory.GetDirectories(dir))
        {
            var leaf = Path.GetFileName(sub);
            if (leaf == keep.ToString(System.Globalization.CultureInfo.InvariantCulture)) continue;
            TryDelete(sub);
        }
        foreach (var file in Directory.GetFiles(dir)) TryDelete(file);
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: can't delete {path}: {e.Message}");
        }
    }
}

/// <summary>One bundle being got: from the cache at once, or downloaded, checked and unpacked. Main thread.</summary>
public sealed class BundleDownload
{
    private readonly string url;
    private readonly BundleExpectation expected;
    private readonly float timeoutSeconds;
    private WebRequest? request;
    private Task? unpacking;
    private string? archive;
    private string? staging;

    internal BundleDownload(string url, string name, int version, BundleExpectation expected, float timeoutSeconds)
    {
        this.url = url;
        this.expected = expected;
        this.timeoutSeconds = timeoutSeconds;
        Name = name;
        Version = version;
        if (!BundleCache.IsSafeName(name)) { Fail($"'{name}' is not a bundle name"); return; }
        if (version < 0) { Fail($"version {version} of {name} is not a version"); return; }
        if (BundleCache.CachedFolder(name, version) is { } cached)
        {
            FromCache = true;
            Succeed(cached);
            return;
        }
        Start();
    }

    public string Name { get; }

    public int Version { get; }

    public bool IsDone { get; private set; }

    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The bundle, mounted, once it is done without error.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>True when the version was in the cache and nothing was fetched.</summary>
    public bool FromCache { get; private set; }

    /// <summary>0 to 1: the download's share of the bytes; 1 when done.</summary>
    public float Progress => IsDone ? 1f : request?.DownloadProgress ?? 0f;

    private void Start()
    {
        var dir = Path.Combine(BundleCache.Folder, Name);
        Directory.CreateDirectory(dir);
        var token = Guid.NewGuid().ToString("N");
        archive = Path.Combine(dir, $".{Version}.{token}.zip");
        staging = Path.Combine(dir, $".{Version}.{token}.partial");
        request = WebRequest.Download(url, archive);
        request.TimeoutSeconds = timeoutSeconds;
        request.Send();
    }

    /// <summary>Advances the work; true once done. Call once a frame.</summary>
    public bool Poll()
    {
        if (IsDone) return true;
        if (unpacking is not null)
        {
            if (!unpacking.IsCompleted) return false;
            if (unpacking.Exception is { } e) Fail(e.InnerException?.Message ?? e.Message);
            else Move();
            return IsDone;
        }
        if (request is null || !request.IsDone) return false;
        if (request.Result != WebRequestResult.Success)
        {
            Fail(request.Error ?? "download failed");
            return true;
        }
        var (from, into) = (archive!, staging!);
        // Counted as background work, so headless runs give the unpacking real time.
        BackgroundWork.Begin();
        unpacking = Task.Run(() =>
        {
            try { BundleArchive.Unpack(from, expected, into); }
            finally { BackgroundWork.End(); }
        });
        return false;
    }

    /// <summary>Stops it: a running download is aborted and the work fails with "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        request?.Abort();
        Fail(WebRequest.AbortedError);
    }

    private void Move()
    {
        var final = BundleCache.VersionFolder(Name, Version);
        try
        {
            if (Directory.Exists(final)) BundleCache.TryDelete(staging!);
            else Directory.Move(staging!, final);
        }
        catch (IOException e)
        {
            Fail("can't keep the bundle: " + e.Message);
            return;
        }
        BundleCache.TryDelete(archive!);
        BundleCache.Tidy(Name, Version);
        Succeed(final);
    }

    private void Succeed(string folder)
    {
        Bundle = AssetBundle.Open(Name, Version, folder);
        IsDone = true;
    }

    private void Fail(string why)
    {
        Error = why;
        IsDone = true;
        request?.Dispose();
        // Nothing half-made stays: the archive and the partly unpacked folder go, the cache is as it was.
        // A still-running unpack removes its own folder when it ends.
        if (unpacking is { IsCompleted: false } running)
        {
            var (a, s) = (archive, staging);
            running.ContinueWith(_ => { if (a is not null) BundleCache.TryDelete(a); if (s is not null) BundleCache.TryDelete(s); }, System.Threading.Tasks.TaskScheduler.Default);
            return;
        }
        if (archive is not null) BundleCache.TryDelete(archive);
        if (staging is not null) BundleCache.TryDelete(staging);
    }
}
