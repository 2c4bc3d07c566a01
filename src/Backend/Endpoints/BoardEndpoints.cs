/*
 * Maps three leaderboard reads and one submit onto the shared BoardStore. The caller is identified
 * by request.Player.PlayerKey, while the "data" object names the board. Handlers throw
 * BadInputException for values they refuse, and the reads build their JSON by hand, with
 * WriteEntry giving every entry the same shape.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Backend.Http;
using Backend.Storage;
using Microsoft.AspNetCore.Routing;

namespace Backend.Endpoints;

/// <summary>Leaderboards: one per board key, map times in milliseconds, lower is better.</summary>
internal static class BoardEndpoints
{
    private const int MaxBoardKeyLength = 128;

    // Above this a double no longer holds every whole number, so the time could not be what was meant.
    private const double MaxValue = 9_007_199_254_740_992d;

    public static void Map(IEndpointRouteBuilder app, BackendServices services)
    {
        app.MapWire(services, RequestPaths.GetLeaderboard, request =>
        {
            var data = request.Nested("data");
            var board = BoardKey(data);
            var page = Fields.Int(data, "page");
            if (page < 1)
                throw BadInputException.Shape("\"page\" counts from 1");
            var (users, own) = services.Boards.PageAndEntry(board, page, services.Options.BoardPageSize, request.Player.PlayerKey);

            var sb = new StringBuilder("{\"status\":true,\"localUserPos\":");
            // A caller with no entry gets position 0.
            sb.Append((own?.Position ?? 0).ToString(CultureInfo.InvariantCulture)).Append(",\"users\":[");
            SafeJson.AppendJoined(sb, users, static (sb, entry) => WriteEntry(sb, entry));
            return Reply.Marked(sb.Append("]}").ToString());
        });

        app.MapWire(services, RequestPaths.GetLeaderboardUser, request =>
        {
            var data = request.Nested("data");
            var board = BoardKey(data);
            // The page must still be readable, but its value plays no part in the answer.
            Fields.Int(data, "page");
            // Not on the board: "status" false, with the caller's name.
            var entry = services.Boards.EntryOf(board, request.Player.PlayerKey);
            var sb = new StringBuilder();
            // Without an entry, position and value are both 0, so a reader must look at "status"
            // first.
            WriteEntry(sb, entry ?? new BoardEntry(services.Players.NameOf(request.Player.PlayerKey), 0, 0), status: entry is not null);
            return Reply.Marked(sb.ToString());
        });

        app.MapWire(services, RequestPaths.SetLeaderboardValue, request =>
        {
            var data = request.Nested("data");
            var board = BoardKey(data);
            var value = Fields.Number(data, "newValue");
            // The Floor test refuses fractions: 61234 passes, 61234.5 does not. Together these
            // tests make the later cast to long exact.
            if (value <= 0 || value > MaxValue || Math.Floor(value) != value)
                throw BadInputException.Shape("\"newValue\" must be a positive whole number of milliseconds");
            // Each board's row in the board table says which values are believable on it.
            var range = services.Boards.Range(board);
            if (value < range.Floor || value > range.Ceiling)
                throw BadInputException.Shape($"\"newValue\" must lie between {range.Floor} and {range.Ceiling} on this board");
            // Comes after the value checks, so a refused time never gets this far, and before
            // Submit stores anything.
            services.AdmitNewPlayer(request);
            services.Boards.Submit(board, request.Player.PlayerKey, (long)value, services.UtcNow);
            return Reply.Ok();
        });

        // Needs no "data" object, as the player alone selects the rows. "status" is true even for
        // a player on no board; each row's entry carries its own.
        app.MapWire(services, RequestPaths.GetAllLeaderboardsUser, request =>
        {
            var key = request.Player.PlayerKey;
            var sb = new StringBuilder("{\"status\":true,\"name\":");
            SafeJson.WriteString(sb, services.Players.NameOf(key));
            sb.Append(",\"boards\":[");
            SafeJson.AppendJoined(sb, services.Boards.AllOf(key), static (sb, row) =>
            {
                sb.Append("{\"board_key\":");
                SafeJson.WriteString(sb, row.Board);
                sb.Append(",\"data\":");
                WriteEntry(sb, row.Entry);
                sb.Append('}');
            });
            return Reply.Marked(sb.Append("]}").ToString());
        });
    }

    /// <summary>
    /// Used by every handler that takes a board, so reads and submits accept the same keys: not
    /// empty, and within the length limit.
    /// </summary>
    private static string BoardKey(JsonElement data) => Fields.Text(data, "board", MaxBoardKeyLength, allowEmpty: false);

    /// <summary>
    /// Writes one complete object and leaves separators to the caller. Names go through SafeJson
    /// because they need escaping; numbers use the invariant culture so the server's locale cannot
    /// alter them.
    /// </summary>
    private static void WriteEntry(StringBuilder sb, BoardEntry entry, bool status = true)
    {
        sb.Append("{\"status\":").Append(status ? "true" : "false").Append(",\"name\":");
        SafeJson.WriteString(sb, entry.Name);
        sb.Append(",\"position\":").Append(entry.Position.ToString(CultureInfo.InvariantCulture))
          .Append(",\"value\":").Append(entry.Value.ToString(CultureInfo.InvariantCulture)).Append('}');
    }
}
