/*
 * Covers the server clock: asking for the time, retrying, counting on from a reply, surviving a
 * pause, and formatting times as text. Device time and monotonic time are replaced by test values,
 * and play time passes through Frame at 0.25 s a frame. The outcome of each request arrives as a
 * boolean in results, through the clock's finish event. Replies are queued before GetTime is
 * called. The formatting tests at the end call static methods and need no request.
 */
using GlobalEventSystem;
using Helpers;
using static HttpNetworking.hnet_Parameters;

namespace GameTests.Backend;

public class ServerClockTests : BackendTest
{
    private readonly ServerTimePinger clock;
    private readonly List<bool> results = [];
    /// <summary>
    /// Stands in for elapsed real time. Frames do not move it; the pause test adds to it by hand.
    /// </summary>
    private double monotonic = 1000;

    public ServerClockTests() : base(frame: 0.25f)
    {
        ServerTimePinger.DeviceUtcNow = () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        ServerTimePinger.MonotonicSeconds = () => monotonic;
        clock = Clock();
        var e = new BoolEventContainer();
        e.action.AddListener(results.Add);
        clock.onTimeRequestFinish.events.Add(e);
    }

    private int TimeRequests => Fake.Snapshot().Count(s => s.Path == "/server/time");

    /// <summary>
    /// Text that is no date ("soon") fails just as "error" does. In the last row the first request
    /// succeeds, and the second call fails twice, so three requests give two results.
    /// </summary>
    [Theory]
    [InlineData(new[] { "2026-05-01 10:00:00" }, new[] { true }, 1)]
    [InlineData(new[] { "error", "2026-05-01 10:00:00" }, new[] { true }, 2)]
    [InlineData(new[] { "soon", "later" }, new[] { false }, 2)]
    [InlineData(new[] { "2026-05-01 10:00:00", "error", "error" }, new[] { true, false }, 3)]
    public void A_failed_reply_is_retried_once_after_a_second_and_a_second_failure_reported(string[] replies, bool[] expected, int requests)
    {
        foreach (var r in replies) Fake.Enqueue(r);
        clock.GetTime();
        // 12 frames are 3 s, enough for the first reply, the one-second wait and the retry.
        Frame(12);
        if (replies.Length == 3)
        {
            clock.GetTime();
            Frame(12);
        }
        Assert.Equal(expected, results);
        Assert.Equal(requests, TimeRequests);
    }

    [Fact]
    public void No_reply_at_all_is_retried_then_reported_and_the_device_clock_stays()
    {
        Fake.Default = _ => FakeBackend.Text("", System.Net.HttpStatusCode.BadGateway);
        clock.GetTime();
        Frame(12);
        Assert.Equal([false], results);
        Assert.Equal(2, TimeRequests);
        // No server time was ever accepted, so the clock still answers with device time.
        Assert.Equal(ServerTimePinger.DeviceUtcNow(), clock.GetDateTime());
    }

    [Fact]
    public void Server_time_is_UTC_and_counts_frames_from_the_accepted_reply()
    {
        Assert.Equal(ServerTimePinger.DeviceUtcNow(), clock.GetDateTime());
        Fake.Enqueue("2026-05-01 10:00:00");
        clock.GetTime();
        Assert.True(FrameUntil(() => results.Count == 1));
        var start = new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc);
        Frame(4);
        Assert.Equal(start.AddSeconds(1), clock.GetDateTime());
        Assert.Equal(DateTimeKind.Utc, clock.GetDateTime().Kind);
    }

    [Fact]
    public void Regression_a_second_accepted_reply_does_not_count_the_elapsed_time_twice()
    {
        Fake.Enqueue("2026-05-01 10:00:00");
        clock.GetTime();
        Assert.True(FrameUntil(() => results.Count == 1));
        Frame(40); // 10 s
        Fake.Enqueue("2026-05-01 10:00:10");
        clock.GetTime();
        Assert.True(FrameUntil(() => results.Count == 2));
        // The second reply becomes the new base and the count starts again from it. Adding the 10
        // s already played would give about 10:00:20. The one-second range leaves room for frames
        // run around the reply.
        Assert.InRange(clock.GetDateTime(), new DateTime(2026, 5, 1, 10, 0, 10, DateTimeKind.Utc), new DateTime(2026, 5, 1, 10, 0, 11, DateTimeKind.Utc));
    }

    [Fact]
    public void Regression_a_pause_is_measured_on_one_clock_so_a_wrong_device_clock_adds_nothing()
    {
        Fake.Enqueue("2026-05-01 10:00:00");
        clock.GetTime();
        Assert.True(FrameUntil(() => results.Count == 1));
        var paused = new List<object>();
        ges_Main.AddListener("AplicationPaused", (data, _) => paused.Add(data[0]));
        _ = ServerTimePinger.LastUpdate;
        var before = clock.GetDateTime();
        // No frame runs between the two notifications, so the 120 s can come from nothing but the
        // monotonic clock.
        Engine.Runtime.EngineRuntime.NotifyPause(true);
        monotonic += 120;
        Engine.Runtime.EngineRuntime.NotifyPause(false);
        // The device clock says 2026-01-01, months behind the server: it plays no part.
        Assert.Equal(before.AddSeconds(120), clock.GetDateTime());
        Assert.Equal([true, false], paused);
    }

    [Fact]
    public void Regression_the_clock_keeps_counting_after_days_of_play()
    {
        Fake.Enqueue("2026-05-01 10:00:00");
        clock.GetTime();
        Assert.True(FrameUntil(() => results.Count == 1));
        // Seven days are 604800 s. A single 0.25 s frame must still be added exactly to so large a
        // count.
        clock.localTimer = 7 * 86400;
        var before = clock.GetDateTime();
        Frame(1);
        Assert.Equal(before.AddSeconds(0.25), clock.GetDateTime());
    }

    /// <summary>
    /// 1 day and 2 hours become 26 hours; the hours are not wrapped at 24.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "26:03:04")]
    [InlineData(0, 0, 0, 5, "00:00:05")]
    [InlineData(1, 12, 0, 0, "36:00:00")]
    public void Countdown_text_counts_days_as_hours(int d, int h, int m, int s, string text) =>
        Assert.Equal(text, ServerTimePinger.GenerateDisplayTime(new TimeSpan(d, h, m, s)));

    /// <summary>
    /// Hundredths are rounded, with a carry: 5.999 becomes 600 hundredths, shown as 06:00. In
    /// double precision 0.57 * 100 falls just below 57, so cutting it off would show 56.
    /// </summary>
    [Theory]
    [InlineData(5.25, "05:25")]
    [InlineData(12.5, "12:50")]
    [InlineData(0.57, "00:57")]
    [InlineData(5.999, "06:00")] // regression: once "05:100"
    public void Seconds_and_hundredths_text(double seconds, string text) =>
        Assert.Equal(text, ServerTimePinger.GenerateDisplayTime(seconds));

    /// <summary>
    /// Minutes are not turned into hours, so 3600 s reads 60:00. As a float, 2.3 lies slightly
    /// below 2.3, and its milliseconds are cut off to 299.
    /// </summary>
    [Theory]
    [InlineData(75.5f, true, "01:15:500")]
    [InlineData(75.5f, false, "01:15")]
    [InlineData(3600f, false, "60:00")]
    [InlineData(2.3f, true, "00:02:299")] // single precision, as the interface always showed it
    public void Minutes_and_seconds_text(float time, bool ms, string text) =>
        Assert.Equal(text, ServerTimePinger.FormatTime(time, ms));
}
