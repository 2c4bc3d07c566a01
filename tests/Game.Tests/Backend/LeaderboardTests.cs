/*
 * Checks the client side of the leaderboards: when a score is sent, when a cached answer is used,
 * and what a bad reply does to the cache. Each test fills LocalCacheForUser or scripts replies,
 * calls lb_Main, runs a few frames so that requests can finish, then looks at callbacks, request
 * counts and the cache. Time comes from a field of the test, so entries age only when a test moves
 * it, and the cache lifetime is set to 5 seconds.
 */
using Leaderboards;
using Leaderboards.Classes;
using Leaderboards.Classes.Responser;
using static HttpNetworking.hnet_Parameters;

namespace GameTests.Backend;

public class LeaderboardTests : BackendTest
{
    private DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public LeaderboardTests()
    {
        AddAsset(lb_Parameters.AssetPath, new lb_Parameters { LocalCacheTimer = 5f });
        // The lambda reads the field on each call, so assigning to now moves the clock that
        // lb_Main sees.
        lb_Main.UtcNow = () => now;
    }

    private int Count(string path) => Fake.Snapshot().Count(s => s.Path == path);

    /// <summary>
    /// The entry is stamped with the current test time, so it starts out fresh.
    /// </summary>
    private void Cache(string board, long value) =>
        lb_Main.LocalCacheForUser[board] = new lb_Main.UserCache { time = now, data = new lb_LeaderboardUser { status = true, value = value } };

    /// <summary>
    /// Lower is better: 39000 beats 40000, while an equal or higher value is not sent. A cached 0
    /// counts as having no score yet, otherwise no positive value could beat it.
    /// </summary>
    [Theory]
    [InlineData(40000L, 41000L, false)]
    [InlineData(40000L, 40000L, false)]
    [InlineData(40000L, 39000L, true)]
    [InlineData(0L, 99000L, true)]
    [InlineData(null, 99000L, true)]
    public void A_score_goes_out_only_when_it_beats_the_cached_one(long? cached, long value, bool sent)
    {
        if (cached is { } c) Cache("map1", c);
        var done = new List<object?>();
        lb_Main.SendScore("map1", value, done.Add);
        Frame(4);
        Assert.Equal(sent ? 1 : 0, Count("/server/lb/set"));
        // A score that is not sent gives no callback at all, so callers cannot wait for one.
        Assert.Equal(sent ? [true] : [], done);
        if (cached is not null) Assert.Equal(sent ? value : cached, lb_Main.LocalCacheForUser["map1"].data.value);
    }

    [Fact]
    public void Regression_a_failed_score_post_leaves_the_cache_so_the_next_try_goes_out()
    {
        Cache("map1", 40000);
        // Just one failing reply is queued; the second post gets the default "ok".
        Fake.Enqueue(_ => FakeBackend.Text("", System.Net.HttpStatusCode.InternalServerError));
        var done = new List<object?>();
        lb_Main.SendScore("map1", 39000, done.Add);
        Frame(4);
        Assert.Empty(done);
        // Had the failed 39000 been cached, the retry with the same value would not beat it and
        // would never be sent.
        Assert.Equal(40000, lb_Main.LocalCacheForUser["map1"].data.value);
        lb_Main.SendScore("map1", 39000, done.Add);
        Frame(4);
        Assert.Equal([true], done);
        Assert.Equal(2, Count("/server/lb/set"));
        Assert.Equal(39000, lb_Main.LocalCacheForUser["map1"].data.value);
    }

    [Fact]
    public void A_board_page_is_answered_from_the_cache_while_fresh_then_asked_again()
    {
        Fake.Default = _ => FakeBackend.Marked("{\"status\":true,\"localUserPos\":3,\"users\":[{\"status\":true,\"name\":\"a\",\"position\":1,\"value\":900}]}");
        var pages = new List<object?>();
        lb_Main.GetBoard("map1", 1, pages.Add);
        Frame(4);
        // At 4 seconds the page is younger than the limit of 5, so the callback runs inside the
        // call, without a frame, and hands over the same object.
        now = now.AddSeconds(4);
        lb_Main.GetBoard("map1", 1, pages.Add);
        Assert.Equal(2, pages.Count);
        Assert.Same(pages[0], pages[1]);
        Assert.Equal(1, Count("/server/lb/board"));
        // The page is now 4 + 2 = 6 seconds old, so it is requested again and a new object is
        // built.
        now = now.AddSeconds(2);
        lb_Main.GetBoard("map1", 1, pages.Add);
        Frame(4);
        Assert.Equal(2, Count("/server/lb/board"));
        Assert.NotSame(pages[0], pages[2]);
        var page = (lb_GetBoardClass)pages[2]!;
        Assert.Equal(900, page.users.Single().value);
    }

    /// <summary>
    /// Three ways to fail: an error status, an error text in place of JSON, and JSON that breaks
    /// off. None may reach the caller or add an entry to the cache.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("error code: 1")]
    [InlineData("{\"status\":")]
    public void A_failed_or_unreadable_reply_calls_nothing_back_and_keeps_the_cache(string? reply)
    {
        if (reply is null) Fake.Enqueue(_ => FakeBackend.Text("", System.Net.HttpStatusCode.BadGateway));
        else Fake.EnqueueMarked(reply);
        var got = new List<object?>();
        lb_Main.GetUserScore("map1", got.Add);
        Frame(4);
        Assert.Empty(got);
        Assert.Empty(lb_Main.LocalCacheForUser);
    }

    [Fact]
    public void All_boards_answer_twice_with_a_fresh_cache_and_a_false_status_leaves_the_cache_alone()
    {
        Cache("map1", 40000);
        Fake.EnqueueMarked("{\"status\":true,\"name\":\"me\",\"boards\":[{\"board_key\":\"map1\",\"data\":{\"status\":true,\"name\":\"me\",\"position\":2,\"value\":38000}},{\"board_key\":\"map2\",\"data\":{\"status\":true,\"name\":\"me\",\"position\":1,\"value\":5}}]}");
        var calls = new List<List<lb_GetAllBoardClass.UserBoardValue>>();
        var stamp = now;
        lb_Main.GetAllBoardsValue(r => calls.Add((List<lb_GetAllBoardClass.UserBoardValue>)r!));
        // The first answer comes at once from the fresh cache and still holds 40000; the second
        // follows when the backend has replied.
        Assert.Single(calls);
        Assert.Equal(40000, calls[0].Single().data.value);
        // Moving the clock before the reply arrives lets the two stamps differ: map1 keeps its old
        // time, map2 gets the new one.
        now = now.AddSeconds(1);
        Frame(4);
        Assert.Equal(2, calls.Count);
        Assert.Equal(["map1", "map2"], calls[1].Select(b => b.board_key));
        Assert.Equal(38000, lb_Main.LocalCacheForUser["map1"].data.value);
        Assert.Equal(stamp, lb_Main.LocalCacheForUser["map1"].time); // refreshed, not restamped
        Assert.Equal(now, lb_Main.LocalCacheForUser["map2"].time);

        Fake.EnqueueMarked("{\"status\":false,\"name\":\"me\",\"boards\":[{\"board_key\":\"map3\",\"data\":{\"status\":true,\"name\":\"me\",\"position\":1,\"value\":1}}]}");
        // Map1 is now 11 seconds old and map2 10, both over the limit, so no early answer from the
        // cache is given.
        now = now.AddSeconds(10);
        lb_Main.GetAllBoardsValue(r => calls.Add((List<lb_GetAllBoardClass.UserBoardValue>)r!));
        Frame(4);
        Assert.Equal(3, calls.Count); // stale cache: only the backend's answer
        // The caller does hear about a reply with a false status, but its boards are not stored.
        Assert.False(lb_Main.LocalCacheForUser.ContainsKey("map3"));
    }

    [Fact]
    public void The_player_position_is_replaced_only_for_a_cached_board()
    {
        Cache("map1", 40000);
        lb_Main.UpdateUserPosInBoard("map1", 7);
        // No entry exists for map9, and the update must not create one, as it would hold a
        // position without a score.
        lb_Main.UpdateUserPosInBoard("map9", 7);
        Assert.Equal(7, lb_Main.LocalCacheForUser["map1"].data.position);
        Assert.False(lb_Main.LocalCacheForUser.ContainsKey("map9"));
    }
}
