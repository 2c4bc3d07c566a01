using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// The SQLite file behind the backend. Requests borrow an open connection from a small pool of its
/// own (<see cref="Rent"/>); each keeps its statements prepared for the next borrower. Every statement
/// is parameterised.
/// </summary>
internal sealed class BackendDatabase : IDisposable
{
    private const int SchemaVersion = 2;

    /// <summary>How long a statement waits for another connection's write lock before it fails. SQLite's own
    /// wait retries in short steps; without it a busy write sleeps in long ones.</summary>
    public const int BusyTimeoutMs = 5000;

    private readonly string _connectionString;
    private readonly ConcurrentStack<PooledConnection> _idle = new();
    private readonly int _maxIdle = Math.Max(4, Environment.ProcessorCount);
    private int _idleCount;
    private volatile bool _disposed;

    public BackendDatabase(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // The driver's own pool would close each connection's statements on every return, and keep
        // the file open after the backend stops; the pool here does neither.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
        Path = path;
    }

    public string Path { get; }

    /// <summary>A new connection of the caller's own, tuned like the pooled ones; closing it closes the file.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // With WAL, NORMAL keeps the file consistent and skips the sync per commit; a power cut can
        // lose the last few saves, which the clients send again on their next change.
        connection.Run($"PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = {BusyTimeoutMs};");
        return connection;
    }

    /// <summary>An open connection for one operation on one thread; disposing the lease gives it back.</summary>
    public PooledConnection Rent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idle.TryPop(out var pooled))
        {
            Interlocked.Decrement(ref _idleCount);
            return pooled;
        }
        return new PooledConnection(this, Open());
    }

    internal void Return(PooledConnection pooled)
    {
        if (!_disposed && pooled.Connection.State == System.Data.ConnectionState.Open)
        {
            if (Interlocked.Increment(ref _idleCount) <= _maxIdle)
            {
                _idle.Push(pooled);
                // Disposed in the meantime: the drain may have run before the push.
                if (_disposed)
                    CloseIdle();
                return;
            }
            Interlocked.Decrement(ref _idleCount);
        }
        pooled.Close();
    }

    /// <summary>Closes every idle connection; one still lent out is closed when it comes back.</summary>
    public void Dispose()
    {
        _disposed = true;
        CloseIdle();
    }

    private void CloseIdle()
    {
        while (_idle.TryPop(out var pooled))
            pooled.Close();
    }

    /// <summary>Creates the tables on a new file, or brings an older file up to date (keys stored in the clear
    /// become their hashes); refuses a file written by a newer schema.</summary>
    public void Migrate(Http.PlayerKeys keys)
    {
        using var connection = Open();
        // WAL lets board reads go on while a save is written; the mode is kept in the file.
        connection.Run("PRAGMA journal_mode=WAL;");
        MigrateSchema(connection, keys);
        // "Is this player known" and a player's boards look scores up by player; without it each
        // such look-up reads the whole score table. Files of any schema version may lack it.
        connection.Run("CREATE INDEX IF NOT EXISTS board_scores_player ON board_scores (player_key);");
    }

    private void MigrateSchema(SqliteConnection connection, Http.PlayerKeys keys)
    {
        int version;
        using (var query = connection.Command("PRAGMA user_version;"))
            version = Convert.ToInt32(query.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (version == SchemaVersion)
            return;
        if (version > SchemaVersion)
            throw new InvalidOperationException($"{Path} was written by a newer backend (schema {version})");
        if (version == 1)
        {
            UpgradeFrom1(connection, keys);
            return;
        }

        using var transaction = connection.BeginTransaction();
        connection.Run("""
            CREATE TABLE players (
                player_key TEXT PRIMARY KEY,
                name TEXT,
                save_document TEXT,
                push_token TEXT,
                app_version TEXT NOT NULL,
                sessions INTEGER NOT NULL DEFAULT 0,
                created_utc TEXT NOT NULL,
                seen_utc TEXT NOT NULL
            );
            CREATE TABLE board_scores (
                board TEXT NOT NULL,
                player_key TEXT NOT NULL,
                value INTEGER NOT NULL,
                achieved_utc TEXT NOT NULL,
                PRIMARY KEY (board, player_key)
            );
            CREATE INDEX board_scores_rank ON board_scores (board, value, achieved_utc, player_key);
            CREATE TABLE settings (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE data_tables (
                table_id TEXT PRIMARY KEY,
                json TEXT NOT NULL,
                updated_utc TEXT NOT NULL
            );
            CREATE TABLE seed_state (
                seed TEXT PRIMARY KEY,
                sha256 TEXT NOT NULL
            );
            CREATE TABLE log_uploads (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_utc TEXT NOT NULL,
                file_name TEXT NOT NULL,
                user_agent TEXT NOT NULL,
                content BLOB NOT NULL
            );
            """, transaction);
        connection.Run(BoardsTable, transaction);
        connection.Run($"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }

    /// <summary>The board table: each board's lowest and highest believable value.</summary>
    private const string BoardsTable = """
        CREATE TABLE boards (
            board TEXT PRIMARY KEY,
            floor INTEGER NOT NULL,
            ceiling INTEGER NOT NULL
        );
        """;

    private static void UpgradeFrom1(SqliteConnection connection, Http.PlayerKeys keys)
    {
        using var transaction = connection.BeginTransaction();
        connection.CreateFunction("hashed_key", (string stored) => keys.Rehash(stored), isDeterministic: true);
        connection.Run("""
            UPDATE players SET player_key = hashed_key(player_key);
            UPDATE board_scores SET player_key = hashed_key(player_key);
            """, transaction);
        connection.Run(BoardsTable, transaction);
        connection.Run($"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }
}
