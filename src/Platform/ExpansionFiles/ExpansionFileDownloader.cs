using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace Platform.ExpansionFiles;

/// <summary>
/// Desktop stand-in for the store's expansion-file downloader: fetches the main content pack from
/// the game's backend ("expansion/main" describes it, "expansion/main.obb" is the file), shows its
/// progress as the store's downloader would, checks the size and SHA-256 the description gives, and
/// keeps the file in the expansion folder. A pack that fails a check is deleted, never kept. The
/// fetch runs on the thread pool; every member may be read from any thread.
/// </summary>
public sealed class ExpansionFileDownloader : IExpansionDownloader, IDisposable
{
    public const string DescriptionPath = "/expansion/main";
    public const string FilePath = "/expansion/main.obb";

    /// <summary>Larger packs are refused before any byte is kept.</summary>
    public long MaxBytes { get; init; } = 2L * 1024 * 1024 * 1024;

    private readonly string baseUrl;
    private readonly string folder;
    private readonly string mainFileName;
    private readonly HttpClient http;
    private readonly bool ownsClient;
    private readonly Lock gate = new();
    private Task? running;
    private long received;
    private long expected;

    /// <param name="baseUrl">The backend's address.</param>
    /// <param name="folder">The expansion files' folder.</param>
    /// <param name="versionCode">The app's version code, part of the main file's name as the store names it.</param>
    /// <param name="packageName">The app's package name, the rest of that name.</param>
    /// <param name="http">The client to fetch with; one of its own when null.</param>
    public ExpansionFileDownloader(string baseUrl, string folder, int versionCode, string packageName, HttpClient? http = null)
    {
        this.baseUrl = baseUrl.TrimEnd('/');
        this.folder = folder;
        mainFileName = $"main.{versionCode}.{packageName}.obb";
        ownsClient = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
    }

    public string? PublicKey { get; private set; }

    /// <summary>0 to 1 while the pack arrives; 1 once it is kept.</summary>
    public float Progress
    {
        get
        {
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>True while a fetch runs.</summary>
    public bool IsFetching
    {
        get { lock (gate) return running is { IsCompleted: false }; }
    }

    /// <summary>Why the last fetch failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Raised on a pool thread when a fetch ends: null when the pack is kept, else why not.</summary>
    public event Action<string?>? Finished;

    public void SetPublicKey(string key) => PublicKey = key;

    public string? GetExpansionFilePath()
    {
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public string? GetMainOBBPath() => GetExpansionFilePath() is { } dir ? Path.Combine(dir, mainFileName) : null;

    public void FetchOBB()
    {
        lock (gate)
        {
            if (running is { IsCompleted: false }) return;
            Interlocked.Exchange(ref received, 0);
            Interlocked.Exchange(ref expected, 0);
            running = Task.Run(FetchAsync);
        }
    }

    /// <summary>Waits for the running fetch, for tests and tools.</summary>
    public Task WhenDone()
    {
        lock (gate) return running ?? Task.CompletedTask;
    }

    private sealed record Description(
        [property: JsonPropertyName("size")] long Size,
        [property: JsonPropertyName("sha256")] string Sha256);

    private async Task FetchAsync()
    {
        string? temp = null;
        string? error = null;
        try
        {
            var target = GetMainOBBPath() ?? throw new IOException("External storage is not available");
            var description = await http.GetFromJsonAsync<Description>(baseUrl + DescriptionPath)
                ?? throw new InvalidDataException("the pack's description is empty");
            if (description.Size <= 0 || description.Size > MaxBytes) throw new InvalidDataException($"the pack's size {description.Size} is out of range");
            if (description.Sha256 is not { Length: 64 }) throw new InvalidDataException("the pack's description has no SHA-256");
            Interlocked.Exchange(ref expected, description.Size);
            temp = target + ".partial";
            using (var response = await http.GetAsync(baseUrl + FilePath, HttpCompletionOption.ResponseHeadersRead))
            {
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                await using var file = new FileStream(temp, FileMode.Create, FileAccess.Write);
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var buffer = new byte[81920];
                long total = 0;
                int read;
                while ((read = await body.ReadAsync(buffer)) > 0)
                {
                    total += read;
                    if (total > description.Size) throw new InvalidDataException($"the pack is larger than its {description.Size} bytes");
                    sha.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read));
                    Interlocked.Exchange(ref received, total);
                }
                if (total != description.Size) throw new InvalidDataException($"the pack came with {total} bytes, not {description.Size}");
                var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
                if (!string.Equals(hash, description.Sha256, StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException($"the pack's hash {hash} is not {description.Sha256}");
                await file.FlushAsync();
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or TaskCanceledException or System.Text.Json.JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
        }
        finally
        {
            if (temp is not null)
                try { File.Delete(temp); }
                catch (IOException) { }
        }
        LastError = error;
        Finished?.Invoke(error);
    }

    public void Dispose()
    {
        if (ownsClient) http.Dispose();
    }
}
