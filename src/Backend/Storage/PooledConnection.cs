using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// One open connection of the database's pool, lent to one operation at a time. The commands it
/// makes through <c>Command</c> are kept by their SQL
/// text and stay prepared: the next borrower binds new values and runs them without parsing again.
/// </summary>
internal sealed class PooledConnection : IDisposable
{
    private readonly BackendDatabase _owner;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    internal PooledConnection(BackendDatabase owner, SqliteConnection connection)
    {
        _owner = owner;
        Connection = connection;
    }

    public SqliteConnection Connection { get; }

    /// <summary>The kept command for <paramref name="sql"/>, its parameters bound by name. The connection
    /// owns it: run it, read it to the end or dispose its reader, and never dispose the command.</summary>
    public SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        Command(null, sql, parameters);

    public SqliteCommand Command(SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
                command.Parameters.Add(new SqliteParameter(name, DBNull.Value));
            command.Prepare();
            _commands.Add(sql, command);
        }
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters[name].Value = value ?? DBNull.Value;
        return command;
    }

    public int Run(string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters) =>
        Command(transaction, sql, parameters).ExecuteNonQuery();

    public SqliteTransaction BeginTransaction() => Connection.BeginTransaction();

    /// <summary>Gives the connection back to the pool.</summary>
    public void Dispose() => _owner.Return(this);

    internal void Close()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
