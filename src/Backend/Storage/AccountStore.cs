using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// Games-services accounts this backend issued: one per install (device), kept. Only hashes are
/// stored: the account's player key and its secret, the secret under the server's identity key, so
/// neither a copy of the file nor the log gives anybody a secret to send.
/// </summary>
internal sealed class AccountStore
{
    private readonly BackendDatabase database;
    private readonly byte[] pepper;

    public AccountStore(BackendDatabase database, Http.PlayerKeys keys)
    {
        this.database = database;
        pepper = SHA256.HashData(Encoding.UTF8.GetBytes(keys.Of("account-secret", "pepper")));
        using var connection = database.Open();
        connection.Run("""
            CREATE TABLE IF NOT EXISTS issued_accounts (
                device_key TEXT PRIMARY KEY,
                account_key TEXT NOT NULL UNIQUE,
                secret_hash TEXT NOT NULL,
                issued_utc TEXT NOT NULL
            );
            """);
    }

    /// <summary>Stores a new account for the device; false when the device already has one.</summary>
    public bool TryIssue(string deviceKey, string accountKey, string secret, DateTime utc)
    {
        using var connection = database.Rent();
        try
        {
            return connection.Run("""
                INSERT INTO issued_accounts (device_key, account_key, secret_hash, issued_utc)
                VALUES ($device, $account, $secret, $utc);
                """, null, ("$device", deviceKey), ("$account", accountKey), ("$secret", Hash(secret)), ("$utc", Sql.Stamp(utc))) == 1;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="secret"/> is the one issued with the account.</summary>
    public bool Verify(string accountKey, string secret)
    {
        if (secret.Length == 0) return false;
        using var connection = database.Rent();
        var command = connection.Command("SELECT secret_hash FROM issued_accounts WHERE account_key = $account;", ("$account", accountKey));
        if (command.ExecuteScalar() is not string stored) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Hash(secret)));
    }

    private string Hash(string secret) => Convert.ToHexStringLower(HMACSHA256.HashData(pepper, Encoding.UTF8.GetBytes(secret)));
}
