/*
 * Keeps one players row per player key, which several independent calls fill in piece by piece.
 * Whichever write comes first inserts the row, and later ones update only the columns they carry,
 * so a save, a session count and a push token do not overwrite each other. Each write also renews
 * app_version and seen_utc, while created_utc is set by the insert alone. The readers return a
 * single column and treat a missing row like a NULL value.
 */
namespace Backend.Storage;

/// <summary>Per player: the last save document, the last name, the push token and session counts.</summary>
internal sealed class PlayerStore(BackendDatabase database)
{
    public const string DefaultName = "Guest";

    /// <summary>Whether the backend holds anything of the player's: a row of its own or a value on a board.</summary>
    public bool IsKnown(string playerKey)
    {
        using var connection = database.Rent();
        var command = connection.Command("""
            SELECT EXISTS (SELECT 1 FROM players WHERE player_key = $key)
                OR EXISTS (SELECT 1 FROM board_scores WHERE player_key = $key);
            """, ("$key", playerKey));
        // EXISTS yields 0 or 1 as an integer, so a player with only a board score still gives 1
        // and counts as known.
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0;
    }

    /// <summary>The stored save document, or null when the player has never sent one.</summary>
    public string? GetSave(string playerKey)
    {
        using var connection = database.Rent();
        var command = connection.Command("SELECT save_document FROM players WHERE player_key = $key;", ("$key", playerKey));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// The sessions and push_token columns are left out of the update on purpose: a new save must
    /// not reset them.
    /// </summary>
    public void PutSave(string playerKey, string name, string document, string version, DateTime utc)
    {
        using var connection = database.Rent();
        connection.Run("""
            INSERT INTO players (player_key, name, save_document, app_version, created_utc, seen_utc)
            VALUES ($key, $name, $save, $version, $now, $now)
            ON CONFLICT (player_key) DO UPDATE SET
                name = excluded.name, save_document = excluded.save_document,
                app_version = excluded.app_version, seen_utc = excluded.seen_utc;
            """, null, ("$key", playerKey), ("$name", name), ("$save", document), ("$version", version), ("$now", Sql.Stamp(utc)));
    }

    /// <summary>
    /// A call that does not start a session binds 0, so it still refreshes the version and
    /// last-seen time. With 4 sessions stored, a new session gives 4 + 1 = 5 and any other call
    /// leaves 4.
    /// </summary>
    public void CountSession(string playerKey, bool newSession, string version, DateTime utc)
    {
        using var connection = database.Rent();
        connection.Run("""
            INSERT INTO players (player_key, app_version, sessions, created_utc, seen_utc)
            VALUES ($key, $version, $count, $now, $now)
            ON CONFLICT (player_key) DO UPDATE SET
                sessions = sessions + excluded.sessions,
                app_version = excluded.app_version, seen_utc = excluded.seen_utc;
            """, null, ("$key", playerKey), ("$version", version), ("$count", newSession ? 1 : 0), ("$now", Sql.Stamp(utc)));
    }

    /// <summary>
    /// A null token is bound as NULL and overwrites the stored one, so passing null clears it and
    /// GetPushToken then returns null.
    /// </summary>
    public void PutPushToken(string playerKey, string? token, string version, DateTime utc)
    {
        using var connection = database.Rent();
        connection.Run("""
            INSERT INTO players (player_key, push_token, app_version, created_utc, seen_utc)
            VALUES ($key, $token, $version, $now, $now)
            ON CONFLICT (player_key) DO UPDATE SET
                push_token = excluded.push_token,
                app_version = excluded.app_version, seen_utc = excluded.seen_utc;
            """, null, ("$key", playerKey), ("$token", token), ("$version", version), ("$now", Sql.Stamp(utc)));
    }

    public string? GetPushToken(string playerKey)
    {
        using var connection = database.Rent();
        var command = connection.Command("SELECT push_token FROM players WHERE player_key = $key;", ("$key", playerKey));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// The row can exist without a name, since counting a session or storing a token inserts none.
    /// A missing row and a NULL name both end in the default.
    /// </summary>
    public string NameOf(string playerKey)
    {
        using var connection = database.Rent();
        var command = connection.Command("SELECT name FROM players WHERE player_key = $key;", ("$key", playerKey));
        return command.ExecuteScalar() as string ?? DefaultName;
    }
}
