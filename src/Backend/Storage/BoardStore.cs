using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>One row on a board: its holder's current name, rank from 1, and best time.</summary>
internal readonly record struct BoardEntry(string Name, int Position, long Value);

/// <summary>
/// Per board key the best (lowest) value of each player. Ties rank by who reached the value first,
/// then by player key, so positions are stable.
/// </summary>
internal sealed class BoardStore(BackendDatabase database)
{
    // The rank of row s: the rows ahead of it on its board, plus one.
    private const string RankedRows = """
        SELECT s.board, COALESCE(p.name, 'Guest'), s.value,
            (SELECT COUNT(*) FROM board_scores o
             WHERE o.board = s.board
               AND (o.value < s.value
                    OR (o.value = s.value AND (o.achieved_utc < s.achieved_utc
                        OR (o.achieved_utc = s.achieved_utc AND o.player_key < s.player_key))))) + 1
        FROM board_scores s LEFT JOIN players p ON p.player_key = s.player_key
        """;

    private const string RankedRowOnBoard = RankedRows + " WHERE s.board = $board AND s.player_key = $key;";
    private const string RankedRowsOfPlayer = RankedRows + " WHERE s.player_key = $key ORDER BY s.board;";

    /// <summary>Name of the board table's row for boards it does not list.</summary>
    public const string AnyBoard = "*";

    /// <summary>The range of a board the table does not cover at all: one second to one day.</summary>
    public static readonly (long Floor, long Ceiling) DefaultRange = (1000, 86_400_000);

    /// <summary>The values a board takes: its own row of the board table, else the row for any board, else
    /// <see cref="DefaultRange"/>.</summary>
    public (long Floor, long Ceiling) Range(string board)
    {
        using var connection = database.Rent();
        var command = connection.Command("""
            SELECT floor, ceiling FROM boards WHERE board IN ($board, $any) ORDER BY board = $board DESC LIMIT 1;
            """, ("$board", board), ("$any", AnyBoard));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1)) : DefaultRange;
    }

    /// <summary>Keeps the lower of the stored and the new value.</summary>
    public void Submit(string board, string playerKey, long value, DateTime utc)
    {
        using var connection = database.Rent();
        connection.Run("""
            INSERT INTO board_scores (board, player_key, value, achieved_utc) VALUES ($board, $key, $value, $now)
            ON CONFLICT (board, player_key) DO UPDATE SET value = excluded.value, achieved_utc = excluded.achieved_utc
            WHERE excluded.value < board_scores.value;
            """, null, ("$board", board), ("$key", playerKey), ("$value", value), ("$now", Sql.Stamp(utc)));
    }

    /// <summary>Page <paramref name="page"/> (from 1) in rank order; empty past the last page.</summary>
    public List<BoardEntry> Page(string board, int page, int pageSize)
    {
        using var connection = database.Rent();
        return Page(connection, board, page, pageSize);
    }

    /// <summary><see cref="Page(string, int, int)"/> and <see cref="EntryOf(string, string)"/> on one connection.</summary>
    public (List<BoardEntry> Page, BoardEntry? Own) PageAndEntry(string board, int page, int pageSize, string playerKey)
    {
        using var connection = database.Rent();
        return (Page(connection, board, page, pageSize), EntryOf(connection, board, playerKey));
    }

    private static List<BoardEntry> Page(PooledConnection connection, string board, int page, int pageSize)
    {
        // A bare parameter as LIMIT or OFFSET makes SQLite plan with its value and so compile the
        // statement again on every run; as an expression it is only read when the statement runs.
        var command = connection.Command("""
            SELECT COALESCE(p.name, 'Guest'), s.value FROM board_scores s
            LEFT JOIN players p ON p.player_key = s.player_key
            WHERE s.board = $board
            ORDER BY s.value, s.achieved_utc, s.player_key
            LIMIT $size + 0 OFFSET $offset + 0;
            """, ("$board", board), ("$size", pageSize), ("$offset", (long)(page - 1) * pageSize));
        using var reader = command.ExecuteReader();
        var entries = new List<BoardEntry>();
        var position = (int)Math.Min(int.MaxValue, (long)(page - 1) * pageSize);
        while (reader.Read())
            entries.Add(new BoardEntry(reader.GetString(0), ++position, reader.GetInt64(1)));
        return entries;
    }

    public BoardEntry? EntryOf(string board, string playerKey)
    {
        using var connection = database.Rent();
        return EntryOf(connection, board, playerKey);
    }

    private static BoardEntry? EntryOf(PooledConnection connection, string board, string playerKey)
    {
        var command = connection.Command(RankedRowOnBoard, ("$board", board), ("$key", playerKey));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Entry(reader) : null;
    }

    /// <summary>The player's entry on every board they are on, by board key.</summary>
    public List<(string Board, BoardEntry Entry)> AllOf(string playerKey)
    {
        using var connection = database.Rent();
        var command = connection.Command(RankedRowsOfPlayer, ("$key", playerKey));
        using var reader = command.ExecuteReader();
        var boards = new List<(string, BoardEntry)>();
        while (reader.Read())
            boards.Add((reader.GetString(0), Entry(reader)));
        return boards;
    }

    private static BoardEntry Entry(SqliteDataReader reader) =>
        new(reader.GetString(1), reader.GetInt32(3), reader.GetInt64(2));
}
