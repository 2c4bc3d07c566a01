/*
 * Loads settings, board limits and content tables from JSON files into the database, skipping
 * files whose SHA-256 matches the one recorded in seed_state. Apply walks the files in a fixed
 * order and hands each to ApplyIfChanged, together with a callback that writes its rows. The rows
 * and the new hash are committed in one transaction per file, so a file that fails keeps its old
 * rows and old hash and is tried again next time, while files before it stay applied. Absent files
 * are passed over and their earlier rows remain.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Http;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// Fills settings and data tables from the seed folder: "settings.json" (an object of text values)
/// and "tables/&lt;TableId&gt;.json". A seed file is applied when it is new or its bytes changed since it
/// was last applied, so rows edited in the database stay until the file itself changes. A changed
/// settings file replaces the whole set, since a settings reply replaces the client's whole store.
/// </summary>
internal static partial class Seeder
{
    public static void Apply(BackendDatabase database, string seedFolder, DateTime utc)
    {
        if (!Directory.Exists(seedFolder))
            return;
        using var connection = database.Open();

        var settingsFile = Path.Combine(seedFolder, "settings.json");
        if (File.Exists(settingsFile))
            ApplyIfChanged(connection, "settings", settingsFile, (bytes, transaction) => ReplaceSettings(connection, transaction, bytes, settingsFile));

        var boardsFile = Path.Combine(seedFolder, "boards.json");
        if (File.Exists(boardsFile))
            ApplyIfChanged(connection, "boards", boardsFile, (bytes, transaction) => ReplaceBoards(connection, transaction, bytes, boardsFile));

        var tableFolder = Path.Combine(seedFolder, "tables");
        if (!Directory.Exists(tableFolder))
            return;
        // GetFiles promises no order, so the ordinal sort makes the sequence, and the first file
        // to fail, the same on every machine.
        foreach (var file in Directory.GetFiles(tableFolder, "*.json").Order(StringComparer.Ordinal))
        {
            // The file name without its extension becomes the table id, so "Items_2.json" is
            // stored as Items_2, while "2items.json" stops the seeding.
            var id = Path.GetFileNameWithoutExtension(file);
            if (!TableId().IsMatch(id))
                throw new InvalidDataException($"{file}: a table id is a letter or '_' followed by letters, digits or '_'");
            // The "table:" prefix keeps the seed names apart: a table file called settings.json is
            // tracked as "table:settings" and cannot clash with the settings seed.
            ApplyIfChanged(connection, "table:" + id, file, (bytes, transaction) =>
            {
                using var document = ParseSeed(bytes, file);
                connection.Run("""
                    INSERT INTO data_tables (table_id, json, updated_utc) VALUES ($id, $json, $now)
                    ON CONFLICT (table_id) DO UPDATE SET json = excluded.json, updated_utc = excluded.updated_utc;
                    """, transaction, ("$id", id), ("$json", SafeJson.Write(document.RootElement)), ("$now", Sql.Stamp(utc)));
            });
        }
    }

    /// <summary>
    /// The callback must run its commands on the transaction it is handed and must not commit. If
    /// it throws, disposing the uncommitted transaction rolls everything back.
    /// </summary>
    private static void ApplyIfChanged(SqliteConnection connection, string seed, string file, Action<byte[], SqliteTransaction> apply)
    {
        // Hashing and parsing use this same byte array, so the recorded hash belongs to exactly
        // the content applied, even if the file changes meanwhile.
        var bytes = File.ReadAllBytes(file);
        var hash = Convert.ToHexString(SHA256.HashData(bytes));
        // This query carries no transaction, and the driver refuses such a command while one is
        // open on the connection, so it has to run before BeginTransaction.
        using (var query = connection.Command("SELECT sha256 FROM seed_state WHERE seed = $seed;", ("$seed", seed)))
        {
            if (query.ExecuteScalar() as string == hash)
                return;
        }
        using var transaction = connection.BeginTransaction();
        apply(bytes, transaction);
        connection.Run("INSERT INTO seed_state (seed, sha256) VALUES ($seed, $hash) ON CONFLICT (seed) DO UPDATE SET sha256 = excluded.sha256;",
            transaction, ("$seed", seed), ("$hash", hash));
        transaction.Commit();
    }

    private static void ReplaceSettings(SqliteConnection connection, SqliteTransaction transaction, byte[] bytes, string file)
    {
        using var document = ParseSeed(bytes, file);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{file}: expected an object of setting keys");
        // Clearing first removes keys that the new file no longer has. A bad value found later in
        // the loop throws, and the rollback brings the deleted rows back.
        connection.Run("DELETE FROM settings;", transaction);
        foreach (var setting in document.RootElement.EnumerateObject())
        {
            // A value such as 5 or true is refused rather than converted; it has to be written as
            // "5" or "true".
            if (setting.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{file}: \"{setting.Name}\" must be a text; the client reads every value from text");
            connection.Run("INSERT INTO settings (key, value) VALUES ($key, $value);", transaction,
                ("$key", setting.Name), ("$value", setting.Value.GetString()));
        }
    }

    /// <summary>"boards.json": per board key (or "*" for any other board) {"floor": ms, "ceiling": ms}.</summary>
    private static void ReplaceBoards(SqliteConnection connection, SqliteTransaction transaction, byte[] bytes, string file)
    {
        using var document = ParseSeed(bytes, file);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{file}: expected an object of board keys");
        connection.Run("DELETE FROM boards;", transaction);
        foreach (var board in document.RootElement.EnumerateObject())
        {
            var row = board.Value;
            // TryGetInt64 turns down numbers with a fraction, such as 1.5. The range check accepts
            // floor 1000 with ceiling 1000, but refuses floor 0, or floor 5000 with ceiling 4000.
            if (row.ValueKind != JsonValueKind.Object
                || !row.TryGetProperty("floor", out var floor) || !floor.TryGetInt64(out var low)
                || !row.TryGetProperty("ceiling", out var ceiling) || !ceiling.TryGetInt64(out var high)
                || low < 1 || high < low)
                throw new InvalidDataException($"{file}: \"{board.Name}\" needs whole numbers \"floor\" >= 1 and \"ceiling\" >= floor");
            connection.Run("INSERT INTO boards (board, floor, ceiling) VALUES ($board, $floor, $ceiling);", transaction,
                ("$board", board.Name), ("$floor", low), ("$ceiling", high));
        }
    }

    /// <summary>
    /// The parser's message does not say which file it read, so the error is rethrown with the path
    /// in front. The caller owns the document and must dispose it after its last use of the
    /// elements.
    /// </summary>
    private static JsonDocument ParseSeed(byte[] bytes, string file)
    {
        try
        {
            return JsonDocument.Parse(bytes, Fields.Strict);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex TableId();
}
