/*
 * Extension methods for a plain SqliteConnection that build a new command per call and bind its
 * parameters, plus the one time format that the stores write.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

internal static class Sql
{
    /// <summary>A command with its parameters bound by name; values are never spliced into the text.</summary>
    public static SqliteCommand Command(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters) =>
        connection.Command(null, sql, parameters);

    /// <summary>
    /// The caller owns the returned command and disposes it, unlike one from a pooled connection.
    /// While a transaction is open on the connection it must be passed here, or execution throws.
    /// </summary>
    public static SqliteCommand Command(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        // The driver rejects a parameter whose value is a plain null, so null becomes DBNull.
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Run(this SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>UTC instants are stored as sortable ISO 8601 text.</summary>
    public static string Stamp(DateTime utc) => utc.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
}
