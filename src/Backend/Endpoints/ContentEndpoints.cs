using System.Globalization;
using System.Text;
using System.Text.Json;
using Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Endpoints;

/// <summary>Remote settings, the server clock and the server data tables.</summary>
internal static class ContentEndpoints
{
    /// <summary>Longest chunk on one data-table line; a table longer than this spans several lines.</summary>
    public const int ChunkLength = 2048;

    private const int MaxTargetIds = 256;

    public static void Map(IEndpointRouteBuilder app, BackendServices services)
    {
        // The reply replaces the client's whole store, and a changed reply brings the next request
        // early, so the text depends on the stored rows only: ordered keys, no stamps.
        app.MapWire(services, RequestPaths.GetSettings, _ =>
        {
            var sb = new StringBuilder("{\"GlobalArray\":{");
            SafeJson.AppendJoined(sb, services.Settings.All(), static (sb, setting) =>
            {
                SafeJson.WriteString(sb, setting.Key);
                sb.Append(':');
                SafeJson.WriteString(sb, setting.Value);
            });
            return Reply.Marked(sb.Append("}}").ToString());
        }, withIdentity: false);

        // Read unchanged by an en-US date parser; unmarked, since this reader does not drop a character.
        app.MapGet(RequestPaths.GetTime, context => Reply.Plain(
            services.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).ExecuteAsync(context));

        app.MapWire(services, RequestPaths.GetScriptables, request =>
        {
            var tables = services.Tables.Get(TargetIds(request));
            var sb = new StringBuilder();
            foreach (var (id, json) in tables)
                AppendTableLines(sb, id, json);
            return Reply.Marked(sb.ToString(), json: false);
        });
    }

    /// <summary>The ids asked for, or null for the literal "all".</summary>
    private static List<string>? TargetIds(WireRequest request)
    {
        if (Fields.EmbeddedJson(request.Body, "data_key") == "all")
            return null;
        var data = request.Nested("data_key");
        Fields.Text(data, "lastDataUpdate", 64);
        var ids = Fields.Member(data, "targetIds", JsonValueKind.Array);
        if (ids.GetArrayLength() > MaxTargetIds)
            throw BadInputException.Shape($"more than {MaxTargetIds} \"targetIds\"");
        return ids.EnumerateArray()
            .Select(id => id.ValueKind == JsonValueKind.String ? id.GetString()! : throw BadInputException.Shape("\"targetIds\" must be texts"))
            .ToList();
    }

    /// <summary>
    /// Lines of "&lt;id&gt;:&lt;n&gt;~&lt;chunk&gt;", LF-ended. The stored JSON holds no "~" and no line breaks
    /// (see SafeJson), and a chunk never ends between the halves of a surrogate pair.
    /// </summary>
    internal static void AppendTableLines(StringBuilder sb, string id, string json)
    {
        var line = 0;
        for (var start = 0; start < json.Length;)
        {
            var length = Math.Min(ChunkLength, json.Length - start);
            if (start + length < json.Length && char.IsHighSurrogate(json[start + length - 1]))
                length--;
            sb.Append(id).Append(':').Append(line++.ToString(CultureInfo.InvariantCulture)).Append('~')
              .Append(json, start, length).Append('\n');
            start += length;
        }
    }
}
