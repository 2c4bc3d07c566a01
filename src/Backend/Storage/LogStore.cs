/*
 * Adding an upload and trimming the table to its newest rows happen in one transaction, and
 * listing reads whole uploads, content included, into memory; both use a connection rented from
 * the database for that one call.
 */
namespace Backend.Storage;

internal sealed record LogUpload(long Id, string FileName, string UserAgent, byte[] Content);

/// <summary>Uploaded device logs; only the newest few are kept.</summary>
internal sealed class LogStore(BackendDatabase database)
{
    public void Add(string fileName, string userAgent, byte[] content, int keep, DateTime utc)
    {
        using var connection = database.Rent();
        using var transaction = connection.BeginTransaction();
        connection.Run("INSERT INTO log_uploads (received_utc, file_name, user_agent, content) VALUES ($now, $name, $agent, $content);",
            transaction, ("$now", Sql.Stamp(utc)), ("$name", fileName), ("$agent", userAgent), ("$content", content));
        // Ids stand for age here, and the row just inserted is counted too: with ids 1 to 6 and a
        // keep of 5, row 1 goes. A keep of 0 empties the table.
        connection.Run("DELETE FROM log_uploads WHERE id NOT IN (SELECT id FROM log_uploads ORDER BY id DESC LIMIT $keep);",
            transaction, ("$keep", keep));
        transaction.Commit();
    }

    /// <summary>Kept uploads, newest first.</summary>
    public List<LogUpload> List()
    {
        using var connection = database.Rent();
        var command = connection.Command("SELECT id, file_name, user_agent, content FROM log_uploads ORDER BY id DESC;");
        using var reader = command.ExecuteReader();
        var uploads = new List<LogUpload>();
        while (reader.Read())
            uploads.Add(new LogUpload(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), (byte[])reader.GetValue(3)));
        return uploads;
    }
}
