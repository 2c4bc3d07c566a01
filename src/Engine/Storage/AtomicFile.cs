namespace Engine.Storage;

/// <summary>Whole-file writes that leave either the old or the new content, never a torn file.</summary>
internal static class AtomicFile
{
    /// <summary>The temporary file a write to <paramref name="path"/> goes through, in the same folder.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// Writes to the temporary file, flushes it to disk, then renames it over <paramref name="path"/>.
    /// <paramref name="beforeRename"/> runs between the flush and the rename (a fault hook for tests).
    /// Throws on failure, leaving the previous file as it was.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeRename = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = TemporaryPath(path);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            // Without this the rename can reach the disk before the data, and a power cut leaves an empty file.
            stream.Flush(flushToDisk: true);
        }
        beforeRename?.Invoke();
        File.Move(temporary, path, overwrite: true);
    }
}
