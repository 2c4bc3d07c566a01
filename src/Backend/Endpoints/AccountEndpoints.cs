using System.Security.Cryptography;
using System.Text;
using Backend.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Endpoints;

/// <summary>
/// The games-services sign-in: the backend hands each install one account (a player id and its
/// secret) once, and from then on a request claiming that id must carry the secret.
/// </summary>
internal static class AccountEndpoints
{
    public const string IssueAccount = "/server/account/issue";

    public static void Map(IEndpointRouteBuilder app, BackendServices services)
    {
        app.MapWire(services, IssueAccount, request =>
        {
            if (Fields.Text(request.Body, "socialType", 16) != "none")
                throw BadInputException.Shape("an account is issued to a guest install, not to a signed-in one");
            var deviceKey = request.Player.PlayerKey;
            services.AdmitNewPlayer(request);
            var playerId = "V" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));
            var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            if (!services.Accounts.TryIssue(deviceKey, services.Keys.Of("gplayid", playerId), secret, services.UtcNow))
                throw new BadInputException(StatusCodes.Status409Conflict, "this install already has its account");
            var sb = new StringBuilder("{\"status\":true,\"playerId\":");
            SafeJson.WriteString(sb, playerId);
            sb.Append(",\"displayName\":");
            SafeJson.WriteString(sb, "Runner " + playerId[1..5].ToUpperInvariant());
            sb.Append(",\"secret\":");
            SafeJson.WriteString(sb, secret);
            return Reply.Marked(sb.Append('}').ToString());
        });
    }
}
