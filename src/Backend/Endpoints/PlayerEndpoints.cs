using System.Text.Json;
using Backend.Http;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Endpoints;

/// <summary>Cloud saves, session keep-alives and push tokens.</summary>
internal static class PlayerEndpoints
{
    public const int MaxNameLength = 64;
    private const int MaxNameInputLength = 1024;

    public static void Map(IEndpointRouteBuilder app, BackendServices services)
    {
        app.MapWire(services, RequestPaths.GetUserInfo, request =>
        {
            Fields.Int(request.Body, "platform");
            // "error code" means exactly this: nothing is stored for the player, so the client may
            // upload its own document without losing anything.
            var save = services.Players.GetSave(request.Player.PlayerKey);
            return save is null
                ? Reply.NoSuchPlayer()
                : Reply.Marked("{\"Data\":" + SafeJson.Quote(save) + ",\"ResponseCode\":1}");
        });

        app.MapWire(services, RequestPaths.SendUserInfo, request =>
        {
            var name = PlayerName(request.Body);
            var document = Fields.EmbeddedJson(request.Body, "data");
            if (System.Text.Encoding.UTF8.GetByteCount(document) > services.Options.MaxSaveBytes)
                throw new BadInputException(StatusCodes.Status413PayloadTooLarge, $"a save may hold at most {services.Options.MaxSaveBytes} bytes");
            // The document is stored and handed back whole, so it is checked by the rules of the
            // game's own reader: what the client cannot read back must not replace what it could.
            SaveOutline.Check(document);
            services.AdmitNewPlayer(request);
            services.Players.PutSave(request.Player.PlayerKey, name, document, request.Player.Version, services.UtcNow);
            return Reply.MarkedOk();
        });

        app.MapWire(services, RequestPaths.Session, request =>
        {
            var newSession = Fields.Bool(request.Nested("data"), "newSession");
            services.AdmitNewPlayer(request);
            services.Players.CountSession(request.Player.PlayerKey, newSession, request.Player.Version, services.UtcNow);
            return Reply.Ok();
        });

        app.MapWire(services, RequestPaths.SendPushToken, request =>
        {
            var token = Fields.Text(request.Body, "PushToken", 4096, allowEmpty: false);
            services.AdmitNewPlayer(request);
            // "0" is the client's way of saying push is off.
            services.Players.PutPushToken(request.Player.PlayerKey, token == "0" ? null : token, request.Player.Version, services.UtcNow);
            return Reply.Ok();
        });
    }

    /// <summary>
    /// The name shown on boards. A name holding "error code" would make every board page listing it
    /// read as a refusal, so it is refused. A long or odd display name is only tidied: refusing it
    /// would silently stop that player's cloud save.
    /// </summary>
    private static string PlayerName(JsonElement body)
    {
        var raw = Fields.Member(body, "Name", JsonValueKind.String).GetString()!;
        if (raw.Length > MaxNameInputLength)
            throw BadInputException.Shape($"\"Name\" is longer than {MaxNameInputLength} characters");
        if (raw.Contains("error code", StringComparison.OrdinalIgnoreCase))
            throw BadInputException.Shape("\"Name\" may not hold the text that marks a refusal");
        var name = new string(raw.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (name.Length > MaxNameLength)
            name = name[..(char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength)].TrimEnd();
        return name.Length == 0 ? PlayerStore.DefaultName : name;
    }
}
