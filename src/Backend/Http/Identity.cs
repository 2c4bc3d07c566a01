using System.Text.Json;
using System.Text.RegularExpressions;

namespace Backend.Http;

/// <summary>
/// Who a request claims to come from. Players are keyed by the games-services id when the client
/// says it is signed in, else by its device id; the two kinds live in separate key spaces so that a
/// device id can never be passed off as somebody's signed-in id. The wire carries no secret, so the
/// device id must at least be one the game makes: a random version-4 GUID, which nobody guesses.
/// A signed-in id is one this backend issued, and a claim of it carries the secret issued with it
/// ("socialSecret"); a claim without the right secret is refused.
/// </summary>
internal sealed partial record Identity(string Version, string PlayerKey)
{
    public const int MaxVersionLength = 32;
    public const string DeviceKind = "device";
    private const int MaxIdLength = 128;

    public static Identity Read(JsonElement body, PlayerKeys keys, Func<string, string, bool>? accountCheck = null)
    {
        var version = Fields.Text(body, "Version", MaxVersionLength);
        var socialType = Fields.Text(body, "socialType", 16);
        var socialId = Fields.Text(body, "socialID", MaxIdLength);
        var deviceId = Fields.Text(body, "deviceID", MaxIdLength);
        switch (socialType)
        {
            case "gplayid":
                // The client never claims the placeholder ids as signed in; a request that does is not ours.
                if (socialId.Length == 0 || socialId == "0" || socialId == "editor_id")
                    throw BadInputException.Shape("\"socialID\" must be a real id when \"socialType\" is \"gplayid\"");
                var key = keys.Of("gplayid", socialId);
                var secret = body.TryGetProperty("socialSecret", out var given) && given.ValueKind == JsonValueKind.String ? given.GetString()! : "";
                if (accountCheck is null || !accountCheck(key, secret))
                    throw new BadInputException(Microsoft.AspNetCore.Http.StatusCodes.Status403Forbidden, "a signed-in claim needs the secret issued with its id");
                return new Identity(version, key);
            case "none":
                if (deviceId.Length == 0)
                    throw BadInputException.Shape("\"deviceID\" is empty");
                if (!DeviceIdForm().IsMatch(deviceId))
                    throw BadInputException.Shape("\"deviceID\" is not a device id this game makes");
                return new Identity(version, keys.Of(DeviceKind, deviceId.ToLowerInvariant()));
            default:
                throw BadInputException.Shape("\"socialType\" must be \"none\" or \"gplayid\"");
        }
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex DeviceIdForm();
}
