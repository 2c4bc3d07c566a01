using System.Security.Cryptography;
using System.Text;

namespace Backend.Http;

/// <summary>
/// Players are stored under a keyed hash of the id the client names, never the id itself: a copy of
/// the database alone gives nobody an id to send. The key is a setting; by default it is made once
/// and kept in its own file beside the database.
/// </summary>
internal sealed class PlayerKeys
{
    private const int KeyBytes = 32;
    private readonly byte[] _key;

    public PlayerKeys(byte[] key)
    {
        if (key.Length < 16)
            throw new ArgumentException("the identity key must hold at least 16 bytes", nameof(key));
        _key = key;
    }

    /// <summary>The stored key of a player: "kind:id" hashed with the server's key.</summary>
    public string Of(string kind, string id) =>
        "h:" + Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(kind + ":" + id)));

    /// <summary>Turns a key stored in the clear by an older backend ("device:…", "gplayid:…") into its hash.</summary>
    public string Rehash(string stored)
    {
        if (stored.StartsWith("h:", StringComparison.Ordinal))
            return stored;
        int colon = stored.IndexOf(':');
        if (colon < 0)
            return Of("legacy", stored);
        var kind = stored[..colon];
        var id = stored[(colon + 1)..];
        return Of(kind, kind == Identity.DeviceKind ? id.ToLowerInvariant() : id);
    }

    public static PlayerKeys Load(BackendOptions options)
    {
        if (!string.IsNullOrEmpty(options.IdentityKey))
            return new PlayerKeys(Encoding.UTF8.GetBytes(options.IdentityKey));
        var path = options.IdentityKeyFile ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath))!, "identity.key");
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            try
            {
                var key = Convert.FromHexString(text);
                if (key.Length >= 16)
                    return new PlayerKeys(key);
            }
            catch (FormatException)
            {
            }
            // Making a new key would cut every player off from their save: refuse to start instead.
            throw new InvalidDataException($"{path} does not hold an identity key (hex, at least 32 digits); restore it or set the key");
        }
        var made = RandomNumberGenerator.GetBytes(KeyBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, Convert.ToHexStringLower(made));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, path, overwrite: false);
        return new PlayerKeys(made);
    }
}
