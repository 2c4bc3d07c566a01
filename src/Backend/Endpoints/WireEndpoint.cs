using Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Endpoints;

internal static class WireEndpoint
{
    /// <summary>
    /// Maps one request-table POST: reads and checks field "s" (and the identity block unless told
    /// otherwise), runs the handler, and turns any refusal into its non-2xx reply.
    /// </summary>
    public static void MapWire(this IEndpointRouteBuilder app, BackendServices services, string path, Func<WireRequest, IResult> handle, bool withIdentity = true) =>
        app.MapPost(path, context => Guarded(context, async () =>
        {
            using var request = await WireRequest.ReadAsync(context, services.Options.MaxRequestBytes, withIdentity ? services.Keys : null, services.Accounts.Verify);
            return handle(request);
        }));

    /// <summary>
    /// Refuses a write that would bring a player new to the backend once the client's address has
    /// brought its share this hour: fresh ids cost nothing to make, storage does.
    /// </summary>
    public static void AdmitNewPlayer(this BackendServices services, WireRequest request)
    {
        var key = request.Player.PlayerKey;
        if (services.Players.IsKnown(key))
            return;
        if (!services.Limits.TryNewPlayer(request.RemoteAddress))
            throw new BadInputException(StatusCodes.Status429TooManyRequests,
                $"no more than {services.Options.NewPlayersPerAddressPerHour} new players an hour from one address; try again later");
    }

    /// <summary>Runs a handler that may refuse, for the endpoints outside the request table.</summary>
    public static async Task Guarded(HttpContext context, Func<Task<IResult>> handle)
    {
        IResult result;
        try
        {
            result = await handle();
        }
        catch (BadInputException refused)
        {
            result = Reply.Refused(refused.Status, refused.Message);
        }
        await result.ExecuteAsync(context);
    }
}
