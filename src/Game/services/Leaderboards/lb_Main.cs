/*
 * Fetches leaderboard data through hnet_Main and answers through callbacks. The Get methods look
 * in static caches first, judged by Fresh against the asset's timer; a reply goes through Read,
 * into the cache and on to the callback. SendScore compares with the cached user entry before it
 * posts and lowers that entry after the backend accepts. Cached objects are handed out uncopied,
 * so a later SendScore or UpdateUserPosInBoard also changes what an earlier callback received.
 */
using System.Text.Json;
using CustomDebugger;
using Game;
using HttpNetworking;
using Leaderboards.Classes;
using Leaderboards.Classes.Responser;
using Sender = Leaderboards.Classes.Sender;

namespace Leaderboards;

/// <summary>
/// The leaderboard client: board pages, the player's entry on one board and on all boards, and score
/// posts, with two short-lived caches in front. Board keys are opaque texts. A failed or refused
/// request is logged and its callback is not called. Main thread.
/// </summary>
public static class lb_Main
{
    /// <summary>
    /// The type of the result depends on the call: a Responser lb_GetBoardClass, an
    /// lb_LeaderboardUser, a list of UserBoardValue, or a boxed true from SendScore. Receivers have
    /// to cast accordingly.
    /// </summary>
    public delegate void ResponseDelegate(object? result);

    private static lb_Parameters? lastParameters;

    /// <summary>
    /// Keyed by board. GetUserScore, GetAllBoardsValue and SendScore share these entries, so a
    /// change made by one is seen by the others.
    /// </summary>
    public static Dictionary<string, UserCache> LocalCacheForUser { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The outer key is the board and the inner key the page, so each page ages on its own.
    /// </summary>
    public static Dictionary<string, Dictionary<int, BoardCache>> LocalCacheForBoards { get; } = new(StringComparer.Ordinal);

    /// <summary>The current UTC time for cache freshness; tests replace it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The asset, looked up on every read; the last one found when a lookup fails.</summary>
    public static lb_Parameters? ParametersAsset
    {
        get
        {
            var found = GameAssets.Load<lb_Parameters>(lb_Parameters.AssetPath);
            if (found is not null) lastParameters = found;
            return lastParameters;
        }
    }

    public static void GetBoard(string board, int page, ResponseDelegate? del)
    {
        if (LocalCacheForBoards.TryGetValue(board, out var pages) && pages.TryGetValue(page, out var cached))
        {
            var parameters = ParametersAsset;
            // Without the asset there is no lifetime to judge by, so the cached page is passed
            // over and the request below goes out.
            if (parameters is null) Debugger.Error("<lb_Main> [GetBoard] ParametersAsset is null");
            else if (Fresh(cached.time, parameters))
            {
                Debugger.Log("<lb_Main> [GetBoard] Load data from local cache.");
                del?.Invoke(cached.data);
                return;
            }
        }
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetLeaderboard, reply =>
        {
            var result = Read<lb_GetBoardClass>(reply, "GetBoardResponse");
            if (result is null) return;
            // The first page of a board creates its inner map. The lookup is repeated here because
            // the reply may arrive after other replies have changed the cache.
            if (!LocalCacheForBoards.TryGetValue(board, out var map)) LocalCacheForBoards[board] = map = [];
            map[page] = new BoardCache { time = UtcNow(), data = result };
            del?.Invoke(result);
        }, new Sender.lb_GetBoardClass { board = board, page = page });
    }

    public static void GetUserScore(string board, ResponseDelegate? del)
    {
        if (LocalCacheForUser.TryGetValue(board, out var cached))
        {
            var parameters = ParametersAsset;
            if (parameters is null) Debugger.Error("<lb_Main> [GetUserScore] ParametersAsset is null");
            else if (Fresh(cached.time, parameters))
            {
                Debugger.Log("<lb_Main> [GetUserScore] Load data from local cache. Score for board " + board + " as " + cached.data.value);
                del?.Invoke(cached.data);
                return;
            }
        }
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetLeaderboardUser, reply =>
        {
            var result = Read<lb_LeaderboardUser>(reply, "GetUserScoreResponse");
            if (result is null) return;
            // The reply is cached whatever its status says, so a result with status false is also
            // served until it goes stale.
            LocalCacheForUser[board] = new UserCache { time = UtcNow(), data = result };
            del?.Invoke(result);
        }, new Sender.lb_GetBoardClass { board = board, page = 1 });
    }

    /// <summary>The player on all boards: from the cache at once when every entry is fresh, then always from the backend.</summary>
    public static void GetAllBoardsValue(ResponseDelegate? del)
    {
        if (LocalCacheForUser.Count > 0)
        {
            var parameters = ParametersAsset;
            if (parameters is null) Debugger.Error("<lb_Main> [GetAllBoardsValue] ParametersAsset is null");
            else if (LocalCacheForUser.Values.All(c => Fresh(c.time, parameters)))
                del?.Invoke(LocalCacheForUser.Select(c => new lb_GetAllBoardClass.UserBoardValue { board_key = c.Key, data = c.Value.data }).ToList());
        }
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetAllLeaderboardsUser, reply =>
        {
            var result = Read<lb_GetAllBoardClass>(reply, "GetUserAllScoresResponse");
            if (result is null) return;
            if (result.status)
            {
                // A known entry gets the new data but keeps its old time; only a board new to the
                // cache is stamped now.
                foreach (var entry in result.boards)
                {
                    if (LocalCacheForUser.TryGetValue(entry.board_key, out var known)) known.data = entry.data;
                    else LocalCacheForUser[entry.board_key] = new UserCache { time = UtcNow(), data = entry.data };
                }
            }
            // The callback gets the boards even when status is false; only the caching above
            // depends on it. The wrappers are new, but their data objects are the ones in the
            // cache.
            del?.Invoke(result.boards.Select(b => new lb_GetAllBoardClass.UserBoardValue { board_key = b.board_key, data = b.data }).ToList());
        }, null);
    }

    /// <summary>
    /// Posts a score unless the cached one is as good or better (lower wins). The cache takes the new
    /// score only once the backend has accepted it, so a failed post is tried again next time.
    /// </summary>
    public static void SendScore(string board, long value, ResponseDelegate? del)
    {
        // A cached value of 0 counts as no time yet, so any score is posted. With 61000 cached,
        // 61000 or 62000 stops here without a callback, while 60500 is sent. The entry's age plays
        // no part.
        if (LocalCacheForUser.TryGetValue(board, out var cached) && cached.data.value != 0 && value >= cached.data.value)
        {
            Debugger.Log("<lb_Main> [SendScore] Value " + value + " < stored " + cached.data.value + ". No need for send.");
            Debugger.Log("<lb_Main> [SendScore] No Need To Send New Record");
            return;
        }
        hnet_Main.Send(hnet_Parameters.RequestTypes.SetLeaderboardValue, reply =>
        {
            if (reply is null)
            {
                Debugger.Error("<lb_Main> [SendScoreResponse] Result is null.");
                return;
            }
            if (reply.Contains("error code", StringComparison.Ordinal))
            {
                Debugger.Error("<lb_Main> [SendScoreResponse] Result: " + reply);
                return;
            }
            // Looks the entry up again, since it may have changed while the post was under way: a
            // reply to a slower time must not overwrite a faster one. With no entry nothing is
            // created, and the next GetUserScore asks the backend.
            if (LocalCacheForUser.TryGetValue(board, out var entry) && (entry.data.value == 0 || value < entry.data.value))
            {
                entry.time = UtcNow();
                entry.data.status = true;
                entry.data.value = value;
            }
            del?.Invoke(true);
        }, new Sender.lb_SendValueClass { board = board, newValue = value });
    }

    /// <summary>
    /// Changes the cached position in place and leaves the entry's time alone, so it does not
    /// prolong the cache. A board without an entry is ignored.
    /// </summary>
    public static void UpdateUserPosInBoard(string board, int pos)
    {
        if (!LocalCacheForUser.TryGetValue(board, out var entry)) return;
        entry.data.position = pos;
        Debugger.Log("<lb_Main> [UpdateUserPosInBoard] User position for board " + board + " replaced to " + pos);
    }

    internal static void ResetForTests()
    {
        LocalCacheForUser.Clear();
        LocalCacheForBoards.Clear();
        lastParameters = null;
        UtcNow = static () => DateTime.UtcNow;
    }

    /// <summary>
    /// The limit itself is already stale: with a timer of 5, an age of 4.9 seconds passes and 5.0
    /// does not. A clock set back gives a negative age, which passes for a positive timer.
    /// </summary>
    private static bool Fresh(DateTime time, lb_Parameters parameters) => (UtcNow() - time).TotalSeconds < parameters.LocalCacheTimer;

    /// <summary>A marked reply read as <typeparamref name="T"/>; null (logged) when missing, refused or unreadable.</summary>
    private static T? Read<T>(string? reply, string what) where T : class
    {
        if (reply is null)
        {
            Debugger.Error("<lb_Main> [" + what + "] Result is null.");
            return null;
        }
        if (reply.Contains("error code", StringComparison.Ordinal))
        {
            Debugger.Error("<lb_Main> [" + what + "] Result: " + reply);
            return null;
        }
        try
        {
            // Drops the leading mark character before parsing. The length check matters because
            // slicing an empty text would throw an exception that the catch below does not handle.
            return hnet_Json.Read<T>(reply.Length > 0 ? reply[1..] : reply);
        }
        catch (JsonException e)
        {
            Debugger.Error("<lb_Main> [" + what + "] Result can't be read: " + e.Message);
            return null;
        }
    }

    public class UserCache
    {
        public DateTime time;
        public lb_LeaderboardUser data = new();
    }

    public class BoardCache
    {
        public DateTime time;
        public lb_GetBoardClass data = new();
    }
}
