using System.Text.Json;

namespace Backend.Http;

/// <summary>
/// Who a request claims to come from. Players are keyed by the games-services id when the client
/// says it is signed in, else by its device id; the two kinds live in separate key spaces so that a
/// device id can never be passed off as somebody's signed-in id.
/// </summary>
internal sealed record Identity(string Version, string PlayerKey)
{
    public const int MaxVersionLength = 32;
    private const int MaxIdLength = 128;

    public static Identity Read(JsonElement body)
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
                return new Identity(version, "gplayid:" + socialId);
            case "none":
                if (deviceId.Length == 0)
                    throw BadInputException.Shape("\"deviceID\" is empty");
                return new Identity(version, "device:" + deviceId);
            default:
                throw BadInputException.Shape("\"socialType\" must be \"none\" or \"gplayid\"");
        }
    }
}
