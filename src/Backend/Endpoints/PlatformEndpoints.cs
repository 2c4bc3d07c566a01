/*
 * Takes in analytics batches and star ratings as JSON posts and hands them to services.Platform.
 * Both handlers follow the same path: ReadJson bounds and parses the body, PlayerKey turns the
 * device id into the stored key, and the remaining fields are checked before anything is written.
 * A failed check throws BadInputException, which Guarded turns into the refusal.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Endpoints;

/// <summary>
/// The receiving ends of the outside services' stand-ins: analytics events in batches, and the
/// store's star ratings. Each request names its player by the device id only.
/// </summary>
internal static class PlatformEndpoints
{
    public const string AnalyticsPath = "/platform/analytics";
    public const string ReviewPath = "/platform/review";
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxEvents = 100;
    public const int MaxNameLength = 64;
    public const int MaxParameters = 16;
    public const int MaxParameterLength = 128;
    /// <summary>
    /// The match is exact and case-sensitive; other service names refuse the batch.
    /// </summary>
    private static readonly string[] Services = ["appevents", "events"];

    public static void Map(IEndpointRouteBuilder app, BackendServices services)
    {
        app.MapPost(AnalyticsPath, context => WireEndpoint.Guarded(context, async () =>
        {
            using var body = await ReadJson(context);
            var root = body.RootElement;
            var player = PlayerKey(services, root);
            var events = Fields.Member(root, "events", JsonValueKind.Array);
            if (events.GetArrayLength() > MaxEvents)
                throw BadInputException.Shape($"a batch may hold at most {MaxEvents} events");
            // Rows are gathered first and stored after the loop, so one bad event refuses the
            // whole batch and leaves nothing half stored.
            var rows = new List<(string, string, string?, DateTime)>();
            foreach (var e in events.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw BadInputException.Shape("every event must be an object");
                var service = Fields.Text(e, "service", 16, allowEmpty: false);
                if (!Services.Contains(service)) throw BadInputException.Shape($"no analytics service \"{service}\"");
                var name = Fields.Text(e, "name", MaxNameLength, allowEmpty: false);
                // A time without an offset is taken as UTC and one with an offset is converted:
                // 12:00:00+02:00 becomes 10:00 UTC.
                if (!DateTime.TryParse(Fields.Text(e, "utc", 40, allowEmpty: false), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                    throw BadInputException.Shape("\"utc\" is not a time");
                rows.Add((service, name, Parameters(e), utc));
            }
            services.Platform.AddEvents(player, rows, services.UtcNow);
            return Reply.Ok();
        }));

        app.MapPost(ReviewPath, context => WireEndpoint.Guarded(context, async () =>
        {
            using var body = await ReadJson(context);
            var player = PlayerKey(services, body.RootElement);
            var stars = Fields.Int(body.RootElement, "stars");
            // Both ends are allowed: 1 and 5 pass, 0 and 6 are refused.
            if (stars is < 1 or > 5) throw BadInputException.Shape("\"stars\" must be 1 to 5");
            services.Platform.PutRating(player, stars, services.UtcNow);
            return Reply.Ok();
        }));
    }

    /// <summary>
    /// Handlers pass on only the key derived here, not the device id itself. Both use the same
    /// kind, so a device's events and rating share one key.
    /// </summary>
    private static string PlayerKey(BackendServices services, JsonElement root)
    {
        var id = Fields.Text(root, "player", 64, allowEmpty: false);
        return services.Keys.Of(Identity.DeviceKind, id);
    }

    private static string? Parameters(JsonElement e)
    {
        // A missing member and an explicit null both give null, while an empty object passes and
        // is kept as an object.
        if (!e.TryGetProperty("parameters", out var p) || p.ValueKind == JsonValueKind.Null) return null;
        if (p.ValueKind != JsonValueKind.Object) throw BadInputException.Shape("\"parameters\" must be an object of texts");
        var count = 0;
        foreach (var member in p.EnumerateObject())
        {
            // Counts before it compares, so the 16th parameter passes and the 17th refuses the
            // batch.
            if (++count > MaxParameters) throw BadInputException.Shape($"at most {MaxParameters} parameters per event");
            Fields.CheckText("parameter name", member.Name, MaxParameterLength, allowEmpty: false);
            if (member.Value.ValueKind != JsonValueKind.String) throw BadInputException.Shape("parameter values must be texts");
            Fields.CheckText("parameter " + member.Name, member.Value.GetString()!, MaxParameterLength);
        }
        // Written out as text because the element belongs to the request's document, which is
        // disposed when the handler ends.
        return SafeJson.Write(p);
    }

    /// <summary>
    /// The caller owns the returned document and must keep it open while it reads elements from it.
    /// </summary>
    private static async Task<JsonDocument> ReadJson(HttpContext context)
    {
        BodyLimit.Check(context, MaxBodyBytes);
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        string text;
        try
        {
            text = await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the status the server chose, so a body that is too large and one cut short can
            // still be told apart.
            throw new BadInputException(e.StatusCode, "request body too large or cut short");
        }
        // Measured in bytes, since characters would undercount: 30,000 three-byte characters are
        // 90,000 bytes, over the limit of 65,536.
        if (Encoding.UTF8.GetByteCount(text) > MaxBodyBytes)
            throw new BadInputException(StatusCodes.Status413PayloadTooLarge, $"request body over {MaxBodyBytes} bytes");
        return Fields.Parse(text, "the request");
    }
}
