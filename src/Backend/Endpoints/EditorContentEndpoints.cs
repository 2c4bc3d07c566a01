/*
 * Takes in table texts from a content editor chunk by chunk and hands them back on request. Both
 * endpoints run ReadForm first, which checks the token before it reads the body, and then the
 * field checks, so the editor's queries see only values that passed them. Save stores a chunk,
 * rebuilds the text with Assemble, tests it with AsTable and, if it passes, writes data_tables in
 * the same transaction. Fetch uses Assemble too, so it returns the text as it was sent, not the
 * compact form that was published. The rows of editor_chunks link one request to the next, and
 * chunk 0 has to be sent first because storing it clears the others.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Http;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;

namespace Backend.Endpoints;

/// <summary>
/// The content editor's save and fetch. A save posts one numbered chunk of a content text per request
/// ("key:i", "user_group", "Version"); chunk 0 starts the text again. Once the chunks received so
/// far form a JSON object, the text is a complete table and is published as the data table of that
/// id, which the game reads with its server data tables. A fetch returns the texts of a group and
/// version. Both need the editor token as a bearer credential; without a token set, content editing
/// is off.
/// </summary>
internal static partial class EditorContentEndpoints
{
    public const string SaverPath = "/server/content_data2/saver";
    public const string GeterPath = "/server/content_data2/geter";

    /// <summary>Largest form body of one request.</summary>
    public const int MaxFormBytes = 64 * 1024;

    /// <summary>Longest chunk accepted; the editor sends 1000 units.</summary>
    public const int MaxChunkLength = 4096;

    /// <summary>Largest table text, and so the most chunks a text may have.</summary>
    public const int MaxTableLength = 1024 * 1024;

    /// <summary>
    /// Integer division gives 1048, plus 1 makes 1049, so the highest chunk number is 1048. At 1000
    /// units a chunk that covers 1,049,000 units, just over the table limit; longer chunks could
    /// exceed it, so Save also tests the joined length.
    /// </summary>
    private const int MaxChunks = MaxTableLength / 1000 + 1;

    public static void Map(IEndpointRouteBuilder app, BackendServices services, BackendDatabase database)
    {
        // Runs while the routes are being mapped, so the table exists before either handler can
        // query it.
        database.CreateEditorTables();
        app.MapPost(SaverPath, context => WireEndpoint.Guarded(context, async () =>
        {
            var form = await ReadForm(context, services.Options.EditorToken);
            var (key, index, chunk) = ChunkField(form);
            var group = Group(form);
            var version = Version(form);
            var published = Save(database, services.UtcNow, group, version, key, index, chunk);
            // "ok" means the chunk is stored but the text so far is not a publishable table.
            // Sending a chunk again after the text is complete publishes again.
            return Reply.Plain(published ? "ok published" : "ok");
        }));
        app.MapPost(GeterPath, context => WireEndpoint.Guarded(context, async () =>
        {
            var form = await ReadForm(context, services.Options.EditorToken);
            // The count alone does not say which two fields came; Group and Version below each
            // demand their own, and together they leave no room for a third.
            if (form.Count != 2) throw BadInputException.Shape("a fetch holds \"user_group\" and \"Version\" only");
            var texts = Fetch(database, Group(form), Version(form));
            var sb = new StringBuilder("{");
            SafeJson.AppendJoined(sb, texts, static (sb, t) =>
            {
                SafeJson.WriteString(sb, t.Key);
                sb.Append(':');
                SafeJson.WriteString(sb, t.Value);
            });
            return Results.Text(sb.Append('}').ToString(), "application/json; charset=utf-8", Encoding.UTF8);
        }));
    }

    private static void CreateEditorTables(this BackendDatabase database)
    {
        using var connection = database.Open();
        // Chunks stored by an earlier run survive, because an existing table is left alone. The
        // primary key is also the conflict target of the insert in Save, so the two column lists
        // must change together.
        connection.Run("""
            CREATE TABLE IF NOT EXISTS editor_chunks (
                user_group TEXT NOT NULL,
                version TEXT NOT NULL,
                content_key TEXT NOT NULL,
                chunk_index INTEGER NOT NULL,
                chunk TEXT NOT NULL,
                PRIMARY KEY (user_group, version, content_key, chunk_index)
            );
            """);
    }

    private static async Task<IFormCollection> ReadForm(HttpContext context, string? token)
    {
        // This has to come before the comparison: a request without a credential yields "", which
        // would equal an empty token.
        if (string.IsNullOrEmpty(token))
            throw new BadInputException(StatusCodes.Status403Forbidden, "content editing is off: the server has no editor token");
        var sent = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // A missing header or another scheme becomes "", which cannot match the non-empty token
        // and so ends in the 401 below.
        var given = sent.StartsWith(scheme, StringComparison.Ordinal) ? sent[scheme.Length..] : "";
        // The comparison takes no less time when an early byte differs, so its duration does not
        // tell how much of a guess was right.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(token)))
            throw new BadInputException(StatusCodes.Status401Unauthorized, "a valid editor token is needed");
        // HasFormContentType is also true for multipart forms; the prefix test narrows it to
        // url-encoded ones, with or without a charset after the type.
        if (!context.Request.HasFormContentType || !(context.Request.ContentType ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new BadInputException(StatusCodes.Status415UnsupportedMediaType, "expected a form-url-encoded body");
        BodyLimit.Check(context, MaxFormBytes);
        try
        {
            // The limits count only if the feature is replaced before the form is first read.
            // Three values are what a save needs, and a fourth makes the reader throw, which the
            // catch below turns into a refusal. The longest valid field name, a 64-character key,
            // a colon and four digits, takes 69 of the 128 characters.
            context.Features.Set<IFormFeature>(new FormFeature(context.Request, new FormOptions
            {
                ValueCountLimit = 3,
                KeyLengthLimit = 128,
                ValueLengthLimit = MaxFormBytes,
            }));
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            throw BadInputException.Shape("malformed or oversized form");
        }
    }

    private static (string Key, int Index, string Chunk) ChunkField(IFormCollection form)
    {
        if (form.Count != 3) throw BadInputException.Shape("a save holds one chunk field, \"user_group\" and \"Version\"");
        var field = form.Keys.SingleOrDefault(k => k != "user_group" && k != "Version")
            ?? throw BadInputException.Shape("the chunk field is missing");
        // "items:12" gives key "items" and number 12. Without a colon the key becomes "", which
        // the pattern below refuses, so the number is parsed only when a colon was found.
        var colon = field.LastIndexOf(':');
        var key = colon < 0 ? "" : field[..colon];
        if (!TableId().IsMatch(key))
            throw BadInputException.Shape("the content key must be a table id: a letter or '_' followed by letters, digits or '_'");
        // NumberStyles.None admits no sign, spaces or separators, so "-1" and "+1" fail, as does a
        // number too large for an int.
        if (!int.TryParse(field[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= MaxChunks)
            throw BadInputException.Shape($"the chunk number must be a whole number below {MaxChunks}");
        var chunk = Single(form, field);
        if (chunk.Length > MaxChunkLength) throw BadInputException.Shape($"a chunk holds at most {MaxChunkLength} characters");
        return (key, index, chunk);
    }

    private static string Group(IFormCollection form)
    {
        var group = Single(form, "user_group");
        return GroupName().IsMatch(group) ? group : throw BadInputException.Shape("\"user_group\" must be 1 to 64 letters, digits, '_', '-' or '.'");
    }

    private static string Version(IFormCollection form)
    {
        // An empty value passes both tests and then counts as a version of its own.
        var version = Single(form, "Version");
        if (version.Length > Identity.MaxVersionLength || version.Any(char.IsControl))
            throw BadInputException.Shape($"\"Version\" must be a one-line text of at most {Identity.MaxVersionLength} characters");
        return version;
    }

    /// <summary>
    /// A field sent twice appears as one name with two values, which form.Count does not reveal;
    /// the test on values.Count catches it.
    /// </summary>
    private static string Single(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] ?? "" : throw BadInputException.Shape($"\"{name}\" must be given once");

    /// <summary>Stores a chunk; publishes the text when the chunks so far make a complete table. True when published.</summary>
    private static bool Save(BackendDatabase database, DateTime utcNow, string group, string version, string key, int index, string chunk)
    {
        using var connection = database.Rent();
        // Clearing, storing and publishing succeed or fail together: leaving before Commit rolls
        // back, so a failed restart keeps the earlier chunks.
        using var transaction = connection.BeginTransaction();
        (string, object?)[] owner = [("$group", group), ("$version", version), ("$key", key)];
        // Without this, a shorter new text would pick up the old tail: after chunks 0 to 4, a new
        // text of 0 to 2 would be joined with the old 3 and 4.
        if (index == 0)
            connection.Run("DELETE FROM editor_chunks WHERE user_group = $group AND version = $version AND content_key = $key;", transaction, owner);
        connection.Run("""
            INSERT INTO editor_chunks (user_group, version, content_key, chunk_index, chunk) VALUES ($group, $version, $key, $index, $chunk)
            ON CONFLICT (user_group, version, content_key, chunk_index) DO UPDATE SET chunk = excluded.chunk;
            """, transaction, [.. owner, ("$index", index), ("$chunk", chunk)]);
        // Reads inside the same transaction, so the chunk just written is included. With {"a":1 as
        // chunk 0 and } as chunk 1, the first save finds no table and the second publishes
        // {"a":1}.
        var text = Assemble(connection, transaction, group, version, key);
        var published = false;
        // The length test comes first, so an oversized text is not parsed. Failing here is no
        // error: the chunk stays stored and any table published earlier remains in place.
        if (text is not null && text.Length <= MaxTableLength && AsTable(text) is { } json)
        {
            // The row is keyed by the content key alone, so texts of different groups or versions
            // with the same key replace each other here, and the last one completed stands.
            connection.Run("""
                INSERT INTO data_tables (table_id, json, updated_utc) VALUES ($id, $json, $now)
                ON CONFLICT (table_id) DO UPDATE SET json = excluded.json, updated_utc = excluded.updated_utc;
                """, transaction, ("$id", key), ("$json", json), ("$now", Sql.Stamp(utcNow)));
            published = true;
        }
        transaction.Commit();
        return published;
    }

    /// <summary>The chunks from 0 on, joined while their numbers run without a gap; null with no chunk 0.</summary>
    private static string? Assemble(PooledConnection connection, SqliteTransaction? transaction, string group, string version, string key)
    {
        var query = connection.Command(transaction,
            "SELECT chunk_index, chunk FROM editor_chunks WHERE user_group = $group AND version = $version AND content_key = $key ORDER BY chunk_index;",
            ("$group", group), ("$version", version), ("$key", key));
        using var reader = query.ExecuteReader();
        var sb = new StringBuilder();
        var next = 0;
        // Relies on the ORDER BY. Chunks 0, 1 and 3 give the text of 0 and 1, while 1 and 2
        // without 0 stop at once and give null.
        while (reader.Read() && reader.GetInt32(0) == next)
        {
            sb.Append(reader.GetString(1));
            next++;
        }
        return next == 0 ? null : sb.ToString();
    }

    /// <summary>
    /// The compact text of a table the game can read: one JSON object (unique member names, bounded
    /// depth) whose text holds none of the data-table reply's separators once written; null otherwise.
    /// </summary>
    internal static string? AsTable(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text, Fields.Strict);
            // An array or a bare number is valid JSON but no table, so it gives null just like a
            // text that is still incomplete.
            return document.RootElement.ValueKind == JsonValueKind.Object ? SafeJson.Write(document.RootElement) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static List<KeyValuePair<string, string>> Fetch(BackendDatabase database, string group, string version)
    {
        using var connection = database.Rent();
        var keys = connection.Command(
            "SELECT DISTINCT content_key FROM editor_chunks WHERE user_group = $group AND version = $version ORDER BY content_key;",
            ("$group", group), ("$version", version));
        var found = new List<string>();
        // The keys are read to the end and the reader closed before Assemble runs its own queries
        // on the same connection.
        using (var reader = keys.ExecuteReader())
            while (reader.Read()) found.Add(reader.GetString(0));
        // ToList makes the queries run while the connection is still rented. A key whose chunk 0
        // is missing is listed with an empty text.
        return found.Select(k => new KeyValuePair<string, string>(k, Assemble(connection, null, group, version, k) ?? "")).ToList();
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,63}$")]
    private static partial Regex TableId();

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex GroupName();
}
