namespace Platform.ExpansionFiles;

/// <summary>
/// The store's expansion-file downloader as the game sees it: where the expansion files live, the
/// main file's path, and a fetch that runs outside the game and shows its own progress.
/// </summary>
public interface IExpansionDownloader
{
    /// <summary>The store's public key of the app; the downloader checks its licence with it.</summary>
    void SetPublicKey(string key);

    /// <summary>The folder of the expansion files, or null when the storage is not available.</summary>
    string? GetExpansionFilePath();

    /// <summary>Where the main expansion file is (whether or not it is there yet), or null.</summary>
    string? GetMainOBBPath();

    /// <summary>Starts fetching the expansion files; a second call while one runs does nothing.</summary>
    void FetchOBB();

    /// <summary>0 to 1: how much of the running fetch has arrived.</summary>
    float Progress { get; }

    /// <summary>Why the last fetch failed, or null.</summary>
    string? LastError { get; }
}
