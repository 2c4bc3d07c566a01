/*
 * Pins down what the game's HTTP client puts on the wire and how its queue behaves when things go
 * wrong. Requests enter through hnet_Main.Send, go out as frames are run, and end in a callback
 * that receives the reply text or null. The tests compare the requests recorded by FakeBackend
 * with exact expected strings, and check that a timeout, an error status, a missing table row or a
 * throwing callback leaves the queue moving. Frames have to be run by the test, since Send alone
 * puts nothing on the wire.
 */
using System.Net;
using System.Runtime.InteropServices;
using AppMetricaStratum;
using DataBaseSystem;
using Engine.Platform;
using Engine.Storage;
using HttpNetworking;
using Leaderboards.Classes.Sender;
using SelfMetrica.Classes;
using SocialSystem;
using static HttpNetworking.hnet_Parameters;

namespace GameTests.Backend;

public class HttpClientTests : BackendTest
{
    /// <summary>
    /// A quarter of a second is exact in binary, so summed frame times carry no rounding error; the
    /// timeout test relies on 60 frames giving exactly 15.
    /// </summary>
    public HttpClientTests() : base(frame: 0.25f) { }

    /// <summary>
    /// The count taken before sending is also the index of the new request, so no other request may
    /// still be waiting when this is called. It returns once the request is recorded, which can be
    /// before the reply callback has run.
    /// </summary>
    private FakeBackend.Sent SendOne(RequestTypes type, object? data, Action<string?>? reply = null)
    {
        var before = Fake.Snapshot().Length;
        hnet_Main.Send(type, r => reply?.Invoke(r), data);
        Assert.True(FrameUntil(() => Fake.Snapshot().Length > before, 10));
        return Fake.Snapshot()[before];
    }

    /// <summary>
    /// The ids "0" and "editor_id" must be treated like no sign-in at all: the request carries type
    /// none and an empty id although an account is set.
    /// </summary>
    public static TheoryData<string, string?, string> Identities => new()
    {
        // who, signed-in id (null: not signed in), the identity block expected
        { "guest", null, "\"socialType\":\"none\",\"socialID\":\"\"" },
        { "id 0", "0", "\"socialType\":\"none\",\"socialID\":\"\"" },
        { "editor id", "editor_id", "\"socialType\":\"none\",\"socialID\":\"\"" },
        { "signed in", "p-42", "\"socialType\":\"gplayid\",\"socialID\":\"p-42\"" },
    };

    [Theory]
    [MemberData(nameof(Identities))]
    public void Golden_request_bodies_carry_the_identity_known_at_sending_time(string who, string? signedInId, string social)
    {
        _ = who;
        // A fixed guest name keeps a generated one out of the expected bodies.
        Preferences.SetString(ISocialModule.GuestNameKey, "Guest#1234");
        if (signedInId is not null) SocialApiMain.Module.Account = new ServerModule.GamesAccount { displayName = "Ann", playerId = signedInId, secret = "s3" };
        // The name follows the account even where the id does not count: with id "0" the body says
        // Ann but has social type none and an empty secret.
        var name = signedInId is null ? "Guest#1234" : "Ann";
        // A signed-in id goes with the secret issued with it; a guest sends the field empty.
        var secret = social.Contains("gplayid", StringComparison.Ordinal) ? "s3" : "";
        // The closing brace is left off on purpose; each case below appends its own fields and
        // then closes the object.
        var id = "{\"Version\":\"1.2.3\"," + social + ",\"deviceID\":\"" + Application.DeviceId + "\",\"socialSecret\":\"" + secret + "\"";

        // Bodies are compared as whole strings, so field order and number format count: 950 must
        // appear as 950.0, and a page that was not set appears as 1. Text data goes in as an
        // escaped string, while an object is first written as JSON and then escaped the same way.
        // For the cases marked "ignored" the data must not show up at all.
        var cases = new (RequestTypes Type, object? Data, string Expected)[]
        {
            (RequestTypes.GetSettings, "ignored", "{\"Version\":\"1.2.3\"}"),
            (RequestTypes.GetUserInfo, null, id + ",\"platform\":1}"),
            (RequestTypes.SendUserInfo, "{\"lastChange\":\"x\",\"saves\":[]}", id + ",\"Name\":\"" + name + "\",\"data\":\"{\\\"lastChange\\\":\\\"x\\\",\\\"saves\\\":[]}\"}"),
            (RequestTypes.SendUserInfo, null, id + ",\"Name\":\"" + name + "\",\"data\":\"\"}"),
            (RequestTypes.Session, new sm_SessionData { newSession = true }, id + ",\"data\":\"{\\\"newSession\\\":true}\"}"),
            (RequestTypes.GetLeaderboard, new lb_GetBoardClass { board = "map1", page = 2 }, id + ",\"data\":\"{\\\"board\\\":\\\"map1\\\",\\\"page\\\":2}\"}"),
            (RequestTypes.GetLeaderboardUser, new lb_GetBoardClass { board = "map1" }, id + ",\"data\":\"{\\\"board\\\":\\\"map1\\\",\\\"page\\\":1}\"}"),
            (RequestTypes.SetLeaderboardValue, new lb_SendValueClass { board = "map1", newValue = 950 }, id + ",\"data\":\"{\\\"board\\\":\\\"map1\\\",\\\"newValue\\\":950.0}\"}"),
            (RequestTypes.GetAllLeaderboardsUser, "ignored", id + "}"),
            (RequestTypes.GetScriptables, "", id + ",\"data_key\":\"all\"}"),
            (RequestTypes.GetScriptables, new ServerStorageLoader.DataUpdateSettings { targetIds = ["MapsList"], lastDataUpdate = "0001-01-01 00:00:00" },
                id + ",\"data_key\":\"{\\\"targetIds\\\":[\\\"MapsList\\\"],\\\"lastDataUpdate\\\":\\\"0001-01-01 00:00:00\\\"}\"}"),
            (RequestTypes.SendPushToken, null, id + ",\"PushToken\":\"0\"}"),
        };
        foreach (var (type, data, expected) in cases)
        {
            var sent = SendOne(type, data);
            Assert.Equal("POST", sent.Method);
            Assert.Equal("multipart/form-data", sent.ContentType);
            // The enum value is used as an index, so the rows of the table must stand in the same
            // order as the request types.
            Assert.Equal(Base + Table().RequestsList[(int)type].RequestPath, sent.Url);
            // The whole record travels as JSON in one form field; a second field would make
            // Assert.Single fail.
            Assert.Equal("s", Assert.Single(sent.Fields).Name);
            Assert.Equal(expected, sent.S);
        }
        // The token is the one push messaging holds when the record is built, whatever the caller passes.
        CloudMessaging.cm_Main.UserToken = "tok-1";
        Assert.Equal(id + ",\"PushToken\":\"tok-1\"}", SendOne(RequestTypes.SendPushToken, "tok-other").S);
    }

    [Fact]
    public void GetTime_is_a_GET_without_body_or_query_and_every_request_names_the_client()
    {
        // A POST goes first so that the user agent can be compared across both kinds of request.
        var post = SendOne(RequestTypes.GetUserInfo, null);
        var get = SendOne(RequestTypes.GetTime, null);
        Assert.Equal("GET", get.Method);
        // FakeBackend leaves Body null only when the request has no content, so an empty form
        // would fail here. The exact address on the next line rules out a query.
        Assert.Null(get.Body);
        Assert.Equal(Base + "/server/time", get.Url);
        var agent = "taskelclient/1.2.3 (" + RuntimeInformation.OSDescription + "; Desktop; PC " + RuntimeInformation.OSArchitecture + ")";
        Assert.Equal(agent, post.UserAgent);
        Assert.Equal(agent, get.UserAgent);
    }

    [Fact]
    public void Requests_go_one_at_a_time_in_call_order_and_a_reply_keeps_its_byte_order_mark()
    {
        Fake.EnqueueMarked("first");
        Fake.Enqueue("second");
        var replies = new List<(string? Reply, int SentSoFar)>();
        // Each callback also notes how many requests had arrived by then, which shows whether the
        // second was sent too early.
        hnet_Main.Send(RequestTypes.GetUserInfo, r => replies.Add((r, Fake.Snapshot().Length)), null);
        hnet_Main.Send(RequestTypes.GetAllLeaderboardsUser, r => replies.Add((r, Fake.Snapshot().Length)), null);
        Assert.NotNull(hnet_Main.WorkerObject);
        Assert.Empty(Fake.Snapshot()); // nothing goes out inside Send
        Assert.True(FrameUntil(() => replies.Count == 2));
        Assert.Equal([("\uFEFFfirst", 1), ("second", 2)], replies);
        Assert.Equal(["/server/user/get", "/server/lb/all"], Fake.Snapshot().Select(s => s.Path));
    }

    [Fact]
    public void A_type_without_a_table_row_is_dropped_with_an_analytics_error_and_the_next_request_still_goes()
    {
        var table = Table();
        // Without this row the worker cannot find out how to send a Session request. The changed
        // table is registered before the first Send so that the worker meets the gap.
        table.RequestsList.RemoveAll(r => r.RequestType == RequestTypes.Session);
        AddAsset(hnet_Parameters.AssetPath, table);
        var called = new List<string>();
        hnet_Main.Send(RequestTypes.Session, _ => called.Add("session"), "{}");
        hnet_Main.Send(RequestTypes.GetUserInfo, r => called.Add("user:" + r), null);
        Assert.True(FrameUntil(() => called.Count == 1));
        // A few more frames give a late callback for the dropped request time to appear; the list
        // must still hold just the user reply.
        Frame(3);
        Assert.Equal(["user:ok"], called);
        Assert.Equal(["/server/user/get"], Fake.Snapshot().Select(s => s.Path));
        const string text = "<hnet_Worker> [Post] Can't Find Request Info For Type Session";
        Assert.Contains(am_Stratum.Queue, e => e.Type == am_Stratum.Types.Error && e.Label == text);
        // Single makes the test fail if the problem is logged more than once.
        Assert.Contains(text, Logged(Engine.Diagnostics.LogLevel.Error).Single(l => l.Contains("Can't Find")));
    }

    [Fact]
    public void A_request_not_done_after_15_seconds_of_summed_frame_time_is_aborted_and_the_late_answer_lost()
    {
        Fake.Default = _ => null; // never answers
        var replies = new List<string?>();
        hnet_Main.Send(RequestTypes.GetUserInfo, replies.Add, null);
        Host.RunFrames(1); // taken, then posted at the end of the frame
        Host.RunFrames(60); // 15 s counted: not above the limit yet
        Assert.Empty(replies);
        Host.RunFrames(1); // 15.25 s
        // The caller gets one null, so whoever waits for the reply is released. The fake gives no
        // answer at all here, so this null comes from the client's own limit.
        Assert.Equal([null], replies);
        Assert.Contains(am_Stratum.Queue, e => e.Label == "HTTP" && Equals(e.EventDic.GetValueOrDefault("Errors"), "Request timeout"));
        // The text is matched up to "15." so that the way the fraction is written does not matter.
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.StartsWith("isDone Waiting For Request GetUserInfo Aborted After 15.", StringComparison.Ordinal));
        Assert.False(hnet_Main.WorkerObject!.IsDirty);
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(HttpStatusCode.RequestEntityTooLarge, "HTTP/1.1 413 Request Entity Too Large")]
    public void An_error_status_reaches_the_caller_as_nothing_and_is_reported(HttpStatusCode status, string error)
    {
        Fake.Enqueue(_ => FakeBackend.Text("error code: never read", status));
        var replies = new List<string?>();
        hnet_Main.Send(RequestTypes.GetUserInfo, replies.Add, null);
        Assert.True(FrameUntil(() => replies.Count == 1));
        // The reply does have a body, yet the caller must get null and not that text, so an error
        // page cannot be taken for data.
        Assert.Null(replies[0]);
        Assert.Contains(am_Stratum.Queue, e => e.Label == "HTTP" && Equals(e.EventDic.GetValueOrDefault("Errors"), error));
    }

    [Fact]
    public void An_unreachable_backend_and_an_offline_game_both_answer_nothing()
    {
        // Two different failures are tried in turn: first an address where the connection fails,
        // then no backend address at all. Both must end in a null callback, as a caller with no
        // callback would wait on.
        WebRequest_UseUnreachable();
        var replies = new List<string?>();
        hnet_Main.Send(RequestTypes.GetUserInfo, replies.Add, null);
        Assert.True(FrameUntil(() => replies.Count == 1));
        hnet_Main.UseBackend(null);
        hnet_Main.Send(RequestTypes.GetUserInfo, replies.Add, null);
        Assert.True(FrameUntil(() => replies.Count == 2, 5));
        Assert.Equal([null, null], replies);
    }

    [Fact]
    public void Regression_a_failing_callback_does_not_stall_the_queue()
    {
        var replies = new List<string?>();
        // The first callback throws while its reply is being delivered; the second request must
        // still be sent and answered.
        hnet_Main.Send(RequestTypes.GetUserInfo, _ => throw new InvalidOperationException("reader broke"), null);
        hnet_Main.Send(RequestTypes.GetUserInfo, replies.Add, null);
        Assert.True(FrameUntil(() => replies.Count == 1));
        Assert.Equal(["ok"], replies);
    }

    [Fact]
    public void Regression_a_record_that_cannot_be_written_fails_the_request_instead_of_stalling_the_queue()
    {
        var replies = new List<string?>();
        // The first request fails while its body is being written. Its caller must hear null, and
        // the default "ok" must go to the next request, in that order.
        hnet_Main.Send(RequestTypes.Session, replies.Add, new Unwritable());
        hnet_Main.Send(RequestTypes.GetUserInfo, replies.Add, null);
        Assert.True(FrameUntil(() => replies.Count == 2));
        Assert.Equal([null, "ok"], replies);
    }

    private static void WebRequest_UseUnreachable()
    {
        // The handler is cleared first, because FakeBackend answers whatever address it is given
        // and the bad address would go unnoticed.
        Engine.Networking.WebRequest.UseHandler(null);
        hnet_Main.UseBackend("http://127.0.0.1:1");
    }

    public sealed class Unwritable
    {
        /// <summary>
        /// NaN has no form as a JSON number, which is what makes this record impossible to write.
        /// </summary>
        public double bad = double.NaN;
    }
}
