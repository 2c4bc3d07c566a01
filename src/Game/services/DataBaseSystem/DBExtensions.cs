using System.Text.Json;
using System.Text.Json.Nodes;
using CustomDebugger;
using Engine.Content;

namespace DataBaseSystem;

/// <summary>Cutting the server data tables out of a <c>GetScriptables</c> reply and registering them.</summary>
public static class DBExtensions
{
    /// <summary>
    /// The JSON of table <paramref name="type"/>: the chunks of its lines ("id:...~chunk"), joined in
    /// line order; "" when the reply holds none. A first character that is not a letter, digit or
    /// underscore (the byte-order mark) is dropped.
    /// </summary>
    public static string ParseData(string? data, string type)
    {
        if (string.IsNullOrEmpty(data)) return "";
        if (!IsWordChar(data[0])) data = data[1..];
        var joined = new System.Text.StringBuilder();
        foreach (var line in data.Split('\n'))
        {
            var colon = line.IndexOf(':');
            var id = colon < 0 ? line : line[..colon];
            if (id != type) continue;
            var tilde = line.IndexOf('~');
            if (tilde < 0) continue;
            var end = line.IndexOf('~', tilde + 1);
            joined.Append(end < 0 ? line[(tilde + 1)..] : line[(tilde + 1)..end]);
        }
        return joined.ToString();
    }

    /// <summary>
    /// Reads <paramref name="data"/> as the content table class named <paramref name="type"/> and
    /// registers it as a server copy (the first copy for a class wins). Only content-table classes of
    /// the game resolve, whatever the text says of its type; a failure is logged and registers nothing.
    /// </summary>
    public static void TryRegisterStorageData(string data, string type)
    {
        try
        {
            var table = TypeRegistry.ResolveDataAsset(type);
            if (table is null || !typeof(SortedScriptable).IsAssignableFrom(table))
                throw new InvalidOperationException("No content table class " + type);
            var root = JsonNode.Parse(data) as JsonObject ?? throw new JsonException("The table text is not a JSON object.");
            root["$type"] = TypeRegistry.NameOf(table);
            var result = ContentSerializer.ReadData<SortedScriptable>(root.ToJsonString(), "server table " + type);
            if (result.GetType() != table) throw new InvalidOperationException("Server table " + type + " read as " + result.GetType().Name);
            SortedScriptable.RegisterStorage(result, table, isDirty: true, replaceIfExist: false);
        }
        catch (Exception e)
        {
            Debugger.Error(e.Message + "\n" + e.StackTrace);
        }
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';
}
