namespace Backend.Storage;

/// <summary>Content tables the server replaces, as the JSON of each table class by table id.</summary>
internal sealed class TableStore(BackendDatabase database)
{
    /// <summary>The stored tables among <paramref name="ids"/> in the order asked; all tables by id when null.</summary>
    public List<KeyValuePair<string, string>> Get(IReadOnlyList<string>? ids)
    {
        using var connection = database.Rent();
        var tables = new List<KeyValuePair<string, string>>();
        if (ids is null)
        {
            var all = connection.Command("SELECT table_id, json FROM data_tables ORDER BY table_id;");
            using var reader = all.ExecuteReader();
            while (reader.Read())
                tables.Add(new(reader.GetString(0), reader.GetString(1)));
            return tables;
        }

        var one = connection.Command("SELECT json FROM data_tables WHERE table_id = $id;", ("$id", ""));
        foreach (var id in ids.Distinct(StringComparer.Ordinal))
        {
            one.Parameters["$id"].Value = id;
            if (one.ExecuteScalar() is string json)
                tables.Add(new(id, json));
        }
        return tables;
    }
}
