using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine.Assets.Bundles;

/// <summary>What a downloaded bundle must be: its size and SHA-256 as the catalogue lists them, and the archive's limits.</summary>
public sealed record BundleExpectation(long Size, string Sha256)
{
    /// <summary>No single unpacked file may be larger.</summary>
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>All unpacked files together may not be larger.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    public int MaxEntries { get; init; } = 10_000;
}

/// <summary>
/// Checks and unpacks a bundle archive: a zip of content files (data only: no code, nothing outside
/// the bundle's own folder). Any thread.
/// </summary>
public static class BundleArchive
{
    /// <summary>The kinds of file a bundle may carry: what the resource layer reads, nothing that runs.</summary>
    public static readonly string[] AllowedEndings = [".json", ".png", ".wav", ".ogg", ".ttf", ".otf", ".obj", ".txt"];

    /// <summary>The lower-case hex SHA-256 of a file.</summary>
    public static string Sha256Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>Why the archive's file fails <paramref name="expected"/>'s size or hash, or null.</summary>
    public static string? CheckFile(string archive, BundleExpectation expected)
    {
        var length = new FileInfo(archive).Length;
        if (expected.Size > 0 && length != expected.Size) return $"size {length} bytes, the catalogue says {expected.Size}";
        if (string.IsNullOrWhiteSpace(expected.Sha256)) return "the catalogue gives no hash to check it against";
        var hash = Sha256Of(archive);
        return string.Equals(hash, expected.Sha256.Trim(), StringComparison.OrdinalIgnoreCase) ? null : $"hash {hash} does not match the catalogue's {expected.Sha256}";
    }

    /// <summary>Why an entry name can't be unpacked, or null: it must stay inside the bundle's folder and be content.</summary>
    public static string? CheckEntryName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "an entry without a name";
        if (name.Contains('\\')) return $"entry '{name}' has a backslash";
        if (name.StartsWith('/') || name.Contains(':') || Path.IsPathRooted(name)) return $"entry '{name}' is a rooted path";
        var parts = name.TrimEnd('/').Split('/');
        if (parts.Any(p => p is "" or "." or "..")) return $"entry '{name}' leaves the bundle's folder or has an empty part";
        if (parts.Any(p => p.Any(char.IsControl))) return $"entry '{name}' has control characters";
        if (!name.EndsWith('/') && !AllowedEndings.Any(e => name.EndsWith(e, StringComparison.Ordinal)))
            return $"entry '{name}' is not a kind of content file";
        return null;
    }

    /// <summary>
    /// Checks <paramref name="archive"/> against <paramref name="expected"/> and unpacks it into
    /// <paramref name="folder"/>, which must not exist yet. On failure throws
    /// <see cref="InvalidDataException"/> with the reason; what was unpacked so far is the caller's to delete.
    /// </summary>
    public static void Unpack(string archive, BundleExpectation expected, string folder)
    {
        if (CheckFile(archive, expected) is { } problem) throw new InvalidDataException(problem);
        using var zip = ZipFile.OpenRead(archive);
        if (zip.Entries.Count > expected.MaxEntries) throw new InvalidDataException($"{zip.Entries.Count} entries, more than {expected.MaxEntries}");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in zip.Entries)
        {
            if (CheckEntryName(entry.FullName) is { } bad) throw new InvalidDataException(bad);
            if (entry.Length > expected.MaxEntryBytes) throw new InvalidDataException($"entry '{entry.FullName}' is {entry.Length} bytes, over the limit of {expected.MaxEntryBytes}");
            if (!entry.FullName.EndsWith('/') && !seen.Add(entry.FullName)) throw new InvalidDataException($"entry '{entry.FullName}' is in the bundle twice");
        }
        Directory.CreateDirectory(folder);
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            // Checked above already; the resolved path is the final word.
            if (!target.StartsWith(root, StringComparison.Ordinal)) throw new InvalidDataException($"entry '{entry.FullName}' leaves the bundle's folder");
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
            // The sizes in the zip's directory are the sender's word: count what really comes out.
            total += CopyLimited(input, output, entry.FullName, expected.MaxEntryBytes, expected.MaxTotalBytes - total);
        }
    }

    private static long CopyLimited(Stream input, Stream output, string name, long entryLimit, long totalLeft)
    {
        var buffer = new byte[81920];
        long written = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            written += read;
            if (written > entryLimit) throw new InvalidDataException($"entry '{name}' unpacks to more than the limit of {entryLimit} bytes");
            if (written > totalLeft) throw new InvalidDataException("the bundle unpacks to more than its total limit");
            output.Write(buffer, 0, read);
        }
        return written;
    }
}
