/*
 * Stores batches of analytics events and one star rating per player in two SQLite tables. The
 * constructor creates the tables on a connection it opens itself, so an instance must exist before
 * anything queries them; the other methods rent a pooled connection per call. Adding events also
 * trims old ones, so the table's size is bounded at write time and reading needs no limit.
 */
namespace Backend.Storage;

internal sealed record StoredAnalyticsEvent(string PlayerKey, string Service, string Name, string? Parameters, string EventUtc);

/// <summary>
/// What the outside services' stand-ins send: analytics events (only the newest
/// <see cref="MaxAnalyticsRows"/> kept) and store ratings. Player ids are stored as their keyed hashes.
/// </summary>
internal sealed class PlatformStore
{
    public const int MaxAnalyticsRows = 200_000;
    private readonly BackendDatabase database;

    public PlatformStore(BackendDatabase database)
    {
        this.database = database;
        // Tables of their own beside the versioned schema: nothing else reads them.
        using var connection = database.Open();
        connection.Run("""
            CREATE TABLE IF NOT EXISTS analytics_events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_utc TEXT NOT NULL,
                player_key TEXT NOT NULL,
                service TEXT NOT NULL,
                name TEXT NOT NULL,
                parameters TEXT,
                event_utc TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS store_ratings (
                player_key TEXT PRIMARY KEY,
                stars INTEGER NOT NULL,
                rated_utc TEXT NOT NULL
            );
            """);
    }

    /// <summary>
    /// The batch shares one received time and one transaction, so either the whole batch is stored
    /// and the trim done, or nothing changes.
    /// </summary>
    public void AddEvents(string playerKey, IReadOnlyList<(string Service, string Name, string? Parameters, DateTime Utc)> events, DateTime now)
    {
        using var connection = database.Rent();
        using var transaction = connection.BeginTransaction();
        foreach (var e in events)
            connection.Run("INSERT INTO analytics_events (received_utc, player_key, service, name, parameters, event_utc) VALUES ($now, $player, $service, $name, $parameters, $utc);",
                transaction, ("$now", Sql.Stamp(now)), ("$player", playerKey), ("$service", e.Service), ("$name", e.Name), ("$parameters", e.Parameters), ("$utc", Sql.Stamp(e.Utc)));
        // The cut goes by distance from the highest id, not by counting rows: with a highest id of
        // 200,005, ids up to 5 are deleted. On an empty table MAX gives NULL, the comparison is
        // never true and nothing is deleted.
        connection.Run("DELETE FROM analytics_events WHERE id <= (SELECT MAX(id) FROM analytics_events) - $keep;", transaction, ("$keep", MaxAnalyticsRows));
        transaction.Commit();
    }

    public List<StoredAnalyticsEvent> Events()
    {
        using var connection = database.Rent();
        var command = connection.Command("SELECT player_key, service, name, parameters, event_utc FROM analytics_events ORDER BY id;");
        using var reader = command.ExecuteReader();
        var list = new List<StoredAnalyticsEvent>();
        // The parameters column is the one that may be NULL, and GetString throws on NULL, hence
        // the check for index 3 alone.
        while (reader.Read())
            list.Add(new StoredAnalyticsEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetString(4)));
        return list;
    }

    public void PutRating(string playerKey, int stars, DateTime now)
    {
        using var connection = database.Rent();
        // The primary key on player_key turns a second rating into an update of the first, so the
        // latest stars and time win.
        connection.Run("INSERT INTO store_ratings (player_key, stars, rated_utc) VALUES ($player, $stars, $now) ON CONFLICT(player_key) DO UPDATE SET stars = $stars, rated_utc = $now;",
            null, ("$player", playerKey), ("$stars", stars), ("$now", Sql.Stamp(now)));
    }

    public int? Rating(string playerKey)
    {
        using var connection = database.Rent();
        var command = connection.Command("SELECT stars FROM store_ratings WHERE player_key = $player;", ("$player", playerKey));
        // SQLite integers arrive as long, so the pattern must name long, not int. A player without
        // a rating gives no row, the scalar is null and the pattern fails.
        return command.ExecuteScalar() is long stars ? (int)stars : null;
    }
}
