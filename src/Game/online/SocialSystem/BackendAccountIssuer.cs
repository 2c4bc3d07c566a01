/*
 * Asks the backend for a new account and checks the JSON reply before passing it on. The callback
 * gets either an account and no error, or no account and an error text.
 */
using System.Text.Json;
using HttpNetworking;
using Platform.GamesServices;

namespace SocialSystem;

/// <summary>The games service's account source on the desktop: our backend, once per install.</summary>
public sealed class BackendAccountIssuer : IAccountIssuer
{
    public void Issue(Action<GamesAccount?, string?> done) =>
        hnet_Main.Send(hnet_Parameters.RequestTypes.IssueAccount, reply =>
        {
            if (reply is null)
            {
                done(null, "the backend did not answer");
                return;
            }
            try
            {
                // The JSON parser rejects a leading byte order mark, so it is cut off first.
                using var json = JsonDocument.Parse(reply.TrimStart('\uFEFF'));
                var root = json.RootElement;
                // A JSON null becomes an empty string: the range check then refuses it for the id
                // or secret but accepts an empty name.
                var id = root.GetProperty("playerId").GetString() ?? "";
                var name = root.GetProperty("displayName").GetString() ?? "";
                var secret = root.GetProperty("secret").GetString() ?? "";
                // An id outside what the backend makes would go into every request body: refuse it here.
                if (id.Length is 0 or > 64 || secret.Length is 0 or > 128 || name.Length > 64 || id.Any(char.IsControl) || name.Any(char.IsControl))
                {
                    done(null, "the backend's account reply is out of range");
                    return;
                }
                done(new GamesAccount(id, name, secret), null);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Reached for malformed JSON, a missing property, or a value of the wrong type.
                done(null, "the backend's account reply can't be read");
            }
        }, null);
}
