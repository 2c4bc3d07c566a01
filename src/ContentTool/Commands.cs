/*
 * Runs one content command per process and turns its result into an exit code. RunAsync parses the
 * options, sets up the shared type registry and backend address, then dispatches to Export,
 * Import, Push or Fetch. The first two work on the local catalogue and a spreadsheet; the last two
 * exchange table texts with the backend through EditorNetworkMain. Expected failures travel as
 * exceptions to the single handler in RunAsync, while a refused backend request is reported by the
 * command itself and returns 1.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Customization;
using Engine.Content;
using Utility.Editor;
using Utility.EditorNetworking;

namespace ContentTool;

/// <summary>The four commands and their options. Every failure is one line on the error stream and a non-zero exit.</summary>
internal static class Commands
{
    public const string Usage = """
        Usage: dotnet run --project src/ContentTool -- <command> [options]
          export [--catalogue FILE] [--out FILE.xml]
                 the item catalogue's names, descriptions and icons as an XML spreadsheet
          import --sheet FILE.xml [--catalogue FILE]
                 writes the sheet's names, descriptions and icons back into the catalogue
          push   --table FILE.json [--key ID] [--group NAME] [--version V] [--server URL]
                 checks that the game reads the table, then saves it on the backend as data table ID
                 (the table class's name unless given)
          fetch  [--group NAME] [--version V] [--server URL] [--out FOLDER]
                 writes each saved text of the group and version to FOLDER/<key>.json
        The backend wants the editor token from VORN_EDITOR_TOKEN. Defaults: --catalogue
        src/Game/resources/TotalItemsStorage.json, --group default, --version 1.0.0, --server
        http://127.0.0.1:47210.
        """;

    /// <summary>
    /// The path is relative, so the default resolves only when the tool is started in the
    /// repository's root folder.
    /// </summary>
    public const string DefaultCatalogue = "src/Game/resources/TotalItemsStorage.json";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        // Help that was asked for exits with 0, but a call without arguments prints the same text
        // and exits with 2, so a script notices the missing command.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var options = Options(args.Skip(1).ToArray());
            // The registry is filled before any command reads content, because the reader and
            // TableText's NameOf lookup work with registered types.
            TypeRegistry.Register(typeof(TotalItemsStorage).Assembly);
            // Both values are static state of the network class and must be set before Push or
            // Fetch sends anything. Without --server the class keeps the address it already has.
            EditorNetworkMain.baseUrl = Get(options, "server") ?? EditorNetworkMain.baseUrl;
            EditorNetworkMain.token = Environment.GetEnvironmentVariable("VORN_EDITOR_TOKEN");
            return args[0] switch
            {
                "export" => Export(Get(options, "catalogue") ?? DefaultCatalogue, Get(options, "out") ?? "TotalItemsStorage.xml", output),
                "import" => Import(Need(options, "sheet"), Get(options, "catalogue") ?? DefaultCatalogue, output),
                "push" => await Push(Need(options, "table"), Get(options, "key"), Group(options), Version(options), output, errors),
                "fetch" => await Fetch(Group(options), Version(options), Get(options, "out") ?? ".", output, errors),
                _ => throw new ToolException("unknown command " + args[0] + "\n" + Usage),
            };
        }
        catch (Exception e) when (e is ToolException or IOException or UnauthorizedAccessException or ContentException or JsonException or System.Xml.XmlException or HttpRequestException or TaskCanceledException or ArgumentException)
        {
            // Only the exception types named in the filter become one line and exit code 1; any
            // other type escapes with its stack trace.
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>The catalogue file read as the game reads it.</summary>
    internal static TotalItemsStorage ReadCatalogue(string path) => ContentSerializer.ReadData<TotalItemsStorage>(File.ReadAllText(path), path);

    private static int Export(string catalogue, string outFile, TextWriter output)
    {
        // The catalogue is read in full before the output file is written, so an unreadable
        // catalogue leaves an existing sheet untouched.
        var storage = ReadCatalogue(catalogue);
        File.WriteAllText(outFile, storage.Export(outFile).ToXml());
        output.WriteLine($"exported {storage.items.Count} items to {outFile}");
        return 0;
    }

    /// <summary>
    /// Writes the "Total" sheet's texts into the catalogue file's items, leaving everything else of the
    /// file as it was; the result must still read as a catalogue, or the file is not touched.
    /// </summary>
    private static int Import(string sheet, string catalogue, TextWriter output)
    {
        // Loads the sheet into XMLReader's static state, which Take and the GetKeysList call below
        // read, so it has to come first.
        XMLReader.Initialize(sheet);
        // The file is edited as a JSON tree instead of through the game's class, so fields that
        // the class does not know survive the rewrite.
        var root = JsonNode.Parse(File.ReadAllText(catalogue)) as JsonObject ?? throw new ToolException(catalogue + " is not a JSON object");
        var items = root["items"] as JsonArray ?? throw new ToolException(catalogue + " has no \"items\" list");
        var changed = 0;
        foreach (var node in items.OfType<JsonObject>())
        {
            var id = node["id"]?.GetValue<string>() ?? "";
            // The single | matters: it evaluates all three calls, where a short-circuiting form
            // would skip fields. It also counts items rather than fields, as a new name and a new
            // icon give 1 | 0 | 1 = 1.
            changed += Take(node, id, "DisplayName", "displayName") | Take(node, id, "Description", "description") | Take(node, id, "IconPath", "iconName");
        }
        // Collects sheet rows whose id matches no catalogue item. They are only named in the final
        // message; the import neither adds items nor fails because of them.
        var unknown = XMLReader.GetKeysList("Total").Where(k => !items.OfType<JsonObject>().Any(n => n["id"]?.GetValue<string>() == k)).ToList();
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        // The result is discarded: the call is there to throw on text the game could not read,
        // before anything is written.
        ContentSerializer.ReadData<TotalItemsStorage>(text, catalogue + " after the import");
        // The text goes to a neighbouring file first and then replaces the catalogue by a move, so
        // a write that breaks off halfway leaves the old catalogue whole.
        File.WriteAllText(catalogue + ".tmp", text);
        File.Move(catalogue + ".tmp", catalogue, overwrite: true);
        output.WriteLine($"imported {sheet}: {changed} items changed" + (unknown.Count > 0 ? "; rows without a catalogue item left out: " + string.Join(", ", unknown) : ""));
        return 0;
    }

    /// <summary>
    /// Returns 1 if the field changed and 0 otherwise, the values that Import combines bitwise. A
    /// missing or empty cell list means the sheet says nothing about the field, so the item keeps
    /// its text.
    /// </summary>
    private static int Take(JsonObject item, string id, string column, string field)
    {
        if (XMLReader.Get(["Total", column, id]) is not { Count: > 0 } cells) return 0;
        // When the lookup gives several cells, the last one wins.
        var value = cells[^1];
        if (item[field]?.GetValue<string>() == value) return 0;
        item[field] = value;
        return 1;
    }

    private static async Task<int> Push(string tableFile, string? key, string group, string version, TextWriter output, TextWriter errors)
    {
        var (id, text) = TableText(File.ReadAllText(tableFile), tableFile, key);
        // Starts as false, so a request that ends without calling back counts as failed.
        var ok = false;
        await EditorNetworkMain.SendRequest(id, text, version, group, (success, _) => ok = success);
        if (!ok)
        {
            errors.WriteLine($"error: the backend did not take every chunk of {id}");
            return 1;
        }
        output.WriteLine($"pushed {id} ({text.Length} characters) to group {group}, version {version}");
        return 0;
    }

    /// <summary>
    /// The table id and the compact text to send, after checking that the game reads the file as its
    /// own table class, as it will read the backend's copy.
    /// </summary>
    internal static (string Id, string Text) TableText(string json, string source, string? key)
    {
        // Reading as the base class lets the file's "$type" choose the concrete table class, whose
        // name supplies the id when no key is given. The read also rejects bad input before the
        // cast to JsonObject below.
        var table = ContentSerializer.ReadData<SortedScriptable>(json, source);
        var id = key ?? DataBaseSystem.ServerStorageLoader.TableId(TypeRegistry.NameOf(table.GetType()));
        var root = (JsonObject)JsonNode.Parse(json)!;
        // Only the root's "$type" is dropped; type markers of nested objects stay in the text.
        root.Remove("$type");
        return (id, root.ToJsonString());
    }

    private static async Task<int> Fetch(string group, string version, string folder, TextWriter output, TextWriter errors)
    {
        var ok = false;
        var body = "";
        // On success the callback's text is the JSON map of key to table text; on failure it is
        // the reason, which is printed.
        await EditorNetworkMain.SendRequest("", version, group, (success, text) => (ok, body) = (success, text));
        if (!ok)
        {
            errors.WriteLine("error: the backend refused the fetch: " + body);
            return 1;
        }
        // A body of the JSON word null deserializes to null and is treated as an empty map, so the
        // command reports 0 texts.
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(body) ?? [];
        Directory.CreateDirectory(folder);
        foreach (var (k, text) in texts)
        {
            // The key becomes a file name, so one with a dot or slash, such as "../x", is refused
            // before a path is built from it. Files written earlier in the loop stay.
            if (!System.Text.RegularExpressions.Regex.IsMatch(k, "^[A-Za-z_][A-Za-z0-9_]*$")) throw new ToolException("the backend sent a key that is not a table id: " + k);
            File.WriteAllText(Path.Combine(folder, k + ".json"), text);
        }
        output.WriteLine($"fetched {texts.Count} texts of group {group}, version {version} into {folder}");
        return 0;
    }

    private static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new ToolException("expected --name value, got " + args[i]);
            // The index is evaluated before ++i moves on, so "--group beta" stores beta under
            // group and the loop continues after the value. A repeated option keeps its last
            // value.
            options[args[i][2..]] = args[++i];
        }
        return options;
    }

    private static string? Get(Dictionary<string, string> options, string name) => options.GetValueOrDefault(name);

    private static string Need(Dictionary<string, string> options, string name) =>
        Get(options, name) ?? throw new ToolException("--" + name + " is needed");

    private static string Group(Dictionary<string, string> options) => Get(options, "group") ?? "default";

    private static string Version(Dictionary<string, string> options) =>
        Get(options, "version") ?? "1.0.0";

    /// <summary>
    /// Carries a message meant for the user; the handler in RunAsync prints it without a stack
    /// trace.
    /// </summary>
    private sealed class ToolException(string message) : Exception(message);
}
