namespace Backend.Storage;

/// <summary>The remote settings served to every client, as text by key.</summary>
internal sealed class SettingsStore(BackendDatabase database)
{
    /// <summary>Every setting in ordinal key order, so the same rows always give the same reply bytes.</summary>
    public List<KeyValuePair<string, string>> All()
    {
        using var connection = database.Rent();
        var command = connection.Command("SELECT key, value FROM settings ORDER BY key;");
        using var reader = command.ExecuteReader();
        var settings = new List<KeyValuePair<string, string>>();
        while (reader.Read())
            settings.Add(new(reader.GetString(0), reader.GetString(1)));
        return settings;
    }
}
