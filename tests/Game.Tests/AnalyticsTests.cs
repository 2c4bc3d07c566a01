/*
 * Checks the static am_Stratum queue and the component that empties it into an analytics SDK, one
 * item a second and only once the SDK is activated. Events may be queued before the component
 * exists; Start() adds it, activates a recording SDK and returns that for inspection. Frames last
 * 0.02 s, so 50 of them make one sending interval.
 */
using AppMetricaStratum;
using Engine.Objects;

namespace GameTests;

public class AnalyticsTests : GameTest
{
    /// <summary>
    /// Nothing activates on its own here, so a test decides when sending may begin. Each event is
    /// flattened to "name:key=value" for easy comparison.
    /// </summary>
    private sealed class RecordingSdk : IAnalyticsSdk
    {
        public bool IsAvailable => true;
        public event Action? Activated;
        public List<string> Sent { get; } = [];
        public void Activate() => Activated?.Invoke();
        public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
            Sent.Add(name + ":" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));
        public void ReportError(string condition, string stackTrace) => Sent.Add("error " + condition + ":" + stackTrace);
    }

    private RecordingSdk Start()
    {
        var sdk = new RecordingSdk();
        am_Stratum.Sdk = sdk;
        new GameObject("analytics").AddComponent<am_Stratum>();
        // Comes after the component is added: this SDK raises Activated once and does not repeat
        // it for late listeners.
        sdk.Activate();
        return sdk;
    }

    [Fact]
    public void One_item_per_second_in_call_order_with_empty_texts_replaced()
    {
        am_Stratum.Event("Maps", "", "");
        am_Stratum.Event("b", "p", "v");
        am_Stratum.Event("c", "p", "v");
        var sdk = Start();
        Host.RunFrames(49); // 0.98 s of 0.02 s frames
        Assert.Empty(sdk.Sent);
        // 54 frames are 1.08 s, so one item has left; the next 100 add 2 s and send the other two.
        Host.RunFrames(5);
        Assert.Equal(["Maps:event=event"], sdk.Sent);
        Host.RunFrames(100);
        Assert.Equal(["Maps:event=event", "b:p=v", "c:p=v"], sdk.Sent);
    }

    [Fact]
    public void Nothing_leaves_before_activation()
    {
        var sdk = new RecordingSdk();
        am_Stratum.Sdk = sdk;
        new GameObject("analytics").AddComponent<am_Stratum>();
        am_Stratum.Event("a", "b", "c");
        // 4 s would be enough for several sends, yet the item is still queued.
        Host.RunFrames(200);
        Assert.Empty(sdk.Sent);
        Assert.Equal(1, am_Stratum.QueuedCount);
    }

    [Fact]
    public void Equal_errors_queue_once_while_waiting_and_again_after_sending()
    {
        // Empty texts become "Unknown custom error" and "No Info" before they are compared, so the
        // error with those words below counts as equal. It is accepted again because the first one
        // was sent within the 60 frames, 1.2 s.
        am_Stratum.Error("", "");
        am_Stratum.Error("", "");
        Assert.Equal(1, am_Stratum.QueuedCount);
        var sdk = Start();
        Host.RunFrames(60);
        am_Stratum.Error("Unknown custom error", "No Info");
        Assert.Equal(1, am_Stratum.QueuedCount);
        Assert.Equal(["error Unknown custom error:No Info"], sdk.Sent);
    }

    /// <summary>
    /// Missing parts are filled with "event", while a text with three parts sends nothing.
    /// </summary>
    [Theory]
    [InlineData("a", "a:event=event")]
    [InlineData("a/b", "a:b=event")]
    [InlineData("a/b/c", null)]
    public void Controller_splits_at_slashes(string data, string? expected)
    {
        var sdk = Start();
        new GameObject("c").AddComponent<am_StratumController>().Event(data);
        Host.RunFrames(60);
        Assert.Equal(expected is null ? [] : [expected], sdk.Sent);
    }

    [Fact]
    public void Many_threads_queueing_lose_nothing()
    {
        // No component is there to drain the queue, so the total must be exactly 8 x 500 = 4000; a
        // lost concurrent write would lower it.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++) am_Stratum.Event("e" + t, "i", i.ToString());
        });
        Assert.Equal(4000, am_Stratum.QueuedCount);
    }

    [Fact]
    public void File_stand_in_writes_json_lines_after_activation()
    {
        var sdk = new FileAnalyticsSdk(Path.Combine(DataFolder, "a.jsonl"));
        var heard = false;
        sdk.Activate();
        // The handler is added after activation and must still be called, so a late listener does
        // not wait forever.
        sdk.Activated += () => heard = true;
        sdk.ReportEvent("n", new Dictionary<string, object> { ["k"] = "v" });
        Assert.True(heard);
        Assert.Contains("\"name\":\"n\"", File.ReadAllText(sdk.FilePath));
    }
}
