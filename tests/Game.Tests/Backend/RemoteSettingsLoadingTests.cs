/*
 * Drives the remote settings load and the session keep-alive against the fake backend, with time
 * moved by hand in fixed frames. The settings tests register a parameters asset with the defaults
 * a=1 and b=2, start the behaviour, then look at the store, at the count of finished events and at
 * the requests the fake has recorded. The keep-alive tests step a session keeper themselves and
 * read the payloads it sent. Its period comes from the same remote settings store, which they
 * overwrite directly instead of loading it.
 */
using System.Net;
using Engine.Objects;
using RemoteSettingsStr;
using RemoteSettingsStr.Storages;
using SelfMetrica;
using SelfMetrica.Behaviors;

namespace GameTests.Backend;

public class RemoteSettingsLoadingTests : BackendTest
{
    private readonly rms_Behavior behavior;
    private int finished;

    /// <summary>
    /// A frame of 0.25 s lets the tests turn frames into seconds: 4 frames are 1 s, 240 frames are
    /// 60 s.
    /// </summary>
    public RemoteSettingsLoadingTests() : base(frame: 0.25f)
    {
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters
        {
            Storage = rms_Parameters.Storages.SelfStorage,
            DataUpdateTimer = 30,
            Parameters = [new() { Key = "a", Value = "1" }, new() { Key = "b", Value = "2" }],
        });
        behavior = new GameObject("rms").AddComponent<rms_Behavior>();
        behavior.onLoadingFinsih.AddListener(() => finished++);
    }

    private int Requests => Fake.Snapshot().Count(s => s.Path == "/server/settings/get");

    private static string Reply(params (string Key, string Value)[] values) =>
        "{\"GlobalArray\":{" + string.Join(",", values.Select(v => "\"" + v.Key + "\":\"" + v.Value + "\"")) + "}}";

    [Fact]
    public void Online_two_requests_go_out_and_a_reply_replaces_the_whole_store()
    {
        // An online start sends two requests, so two replies are queued. They are equal, so the
        // order in which they arrive does not matter.
        Fake.EnqueueMarked(Reply(("a", "9")));
        Fake.EnqueueMarked(Reply(("a", "9")));
        behavior.Initialize(true);
        // No frame has run yet, so the default b is still there. Its absence at the end shows that
        // a reply replaces the store and is not merged into it.
        Assert.True(rms_Main.Exist("b"));
        Assert.True(FrameUntil(() => finished == 1));
        // One more second gives a second finished event the chance to show up, which the last
        // assertion would catch.
        Frame(4);
        Assert.Equal(2, Requests);
        Assert.Equal(9, rms_Main.GetInt("a"));
        Assert.False(rms_Main.Exist("b"));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Offline_the_defaults_are_reported_at_once_and_one_request_still_goes()
    {
        hnet_Main_Offline();
        behavior.Initialize(false);
        Assert.True(rms_Main.Loaded);
        Assert.Equal(30f, rms_Main.UpdateTimer);
        Frame(1);
        Assert.Equal(1, finished);
        Assert.Equal(2, rms_Main.GetInt("b"));
    }

    [Theory]
    [InlineData("{\"GlobalArray\":5}")]
    [InlineData("{\"Other\":{}}")]
    [InlineData("error code: 3")]
    public void Regression_a_reply_of_the_wrong_shape_keeps_the_store_and_still_finishes_the_step(string reply)
    {
        Fake.EnqueueMarked(reply);
        Fake.EnqueueMarked(reply);
        behavior.Initialize(true);
        Assert.True(FrameUntil(() => finished == 1));
        Assert.Equal(1, rms_Main.GetInt("a"));
        Assert.Equal(2, rms_Main.GetInt("b"));
        // The store refuses the reply but keeps its raw text, including the byte order mark that
        // EnqueueMarked puts in front.
        Assert.Equal("\uFEFF" + reply, ((rms_SelfStorage)rms_Main.StorageObject).LastLoadedString);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK)]
    [InlineData(HttpStatusCode.NoContent)]
    public void Regression_an_empty_settings_reply_still_finishes_the_step(HttpStatusCode status)
    {
        Fake.Default = _ => FakeBackend.Text("", status);
        behavior.Initialize(true);
        Assert.True(FrameUntil(() => finished == 1));
        Assert.Equal(1, rms_Main.GetInt("a"));
        Assert.Equal(2, rms_Main.GetInt("b"));
    }

    [Fact]
    public void With_a_period_of_60_the_next_request_comes_5_s_after_a_load_then_every_60_s_while_replies_stay_equal()
    {
        // The reply itself carries the period, under ReRequestKey, and stays the same for each
        // request.
        var reply = Reply(("a", "1"), (rms_Behavior.ReRequestKey, "60"));
        Fake.Default = _ => FakeBackend.Marked(reply);
        behavior.Initialize(true);
        Assert.True(FrameUntil(() => Requests == 2));
        Assert.True(FrameUntil(() => finished == 1));
        // Frames of 0.25 s until the next request: about 5 s after the load, then about 60 s.
        Assert.InRange(FramesUntil(3), 17, 23);
        // 60 s at 0.25 s a frame is 240 frames, with 3 frames of slack either way. The 5 s case
        // above is 20 frames with the same slack.
        Assert.InRange(FramesUntil(4), 237, 243);
        Assert.InRange(FramesUntil(5), 237, 243);
    }

    /// <summary>
    /// Runs frames until the fake has seen that many requests and returns how many it took, 0 if
    /// they were already there. The cap of 1000 frames (250 s) makes a missing request fail the
    /// range check instead of hanging the test.
    /// </summary>
    private int FramesUntil(int requests)
    {
        var frames = 0;
        while (Requests < requests && frames < 1000)
        {
            Frame();
            frames++;
        }
        return frames;
    }

    private static void hnet_Main_Offline() => HttpNetworking.hnet_Main.UseBackend(null);
}

public class SessionKeepAliveTests : BackendTest
{
    private readonly sm_SessionKeeper keeper = new();

    public SessionKeepAliveTests() : base(frame: 0.5f)
    {
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters { Storage = rms_Parameters.Storages.SelfStorage });
    }

    /// <summary>
    /// Null empties the store, so the length key is absent; otherwise the store holds that key
    /// alone. The cast relies on the constructor having selected SelfStorage.
    /// </summary>
    private void Length(string? value) =>
        ((rms_SelfStorage)rms_Main.StorageObject).ReplaceAll(value is null ? [] : [new(sm_SessionKeeper.LengthKey, value)]);

    /// <summary>
    /// The data property is a string that itself contains JSON, so the tests compare it as text.
    /// </summary>
    private string[] Sessions() => Fake.Snapshot().Where(s => s.Path == "/server/session")
        .Select(s => System.Text.Json.JsonDocument.Parse(s.S).RootElement.GetProperty("data").GetString()!).ToArray();

    /// <summary>
    /// The keeper is not attached to an object here, so it is updated by hand, in step with the 0.5
    /// s frame that moves its requests along. The last 3 frames let a request sent at the end
    /// arrive.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.5f)
        {
            keeper.Update(0.5f);
            Frame(1);
        }
        Frame(3);
    }

    /// <summary>
    /// With a length of 10, sends fall at the start and after about 10, 20 and 30 s, which makes 4
    /// within 31 s. A missing or zero length sends nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("0", 0)]
    [InlineData("10", 4)]
    [InlineData("-5", 2)]
    public void Keep_alives_follow_the_remote_period(string? length, int sends)
    {
        Length(length);
        Run(31);
        Assert.Equal(sends, Sessions().Length);
    }

    [Fact]
    public void Only_the_first_keep_alive_of_the_process_is_a_new_session()
    {
        Length("10");
        Run(11);
        Assert.Equal(["{\"newSession\":true}", "{\"newSession\":false}"], Sessions());
    }

    [Fact]
    public void The_behaviour_host_makes_its_listed_behaviours_by_name()
    {
        // The object starts inactive so that the list is set before activation reads it. The
        // unknown name is skipped, and the list is empty afterwards.
        var go = new GameObject("sm", active: false);
        var host = go.AddComponent<sm_Behavior>();
        host.ConnectedBehaviors = ["sm_SessionKeeper", "nope"];
        go.SetActive(true);
        Assert.IsType<sm_SessionKeeper>(Assert.Single(host.Behaviors));
        Assert.Empty(host.ConnectedBehaviors);
    }
}
