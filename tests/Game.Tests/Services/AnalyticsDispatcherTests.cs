/*
 * Checks how anl_Main turns calls into analytics events: counting calls, honouring requirements
 * and resend, and sending to the listed services. Each test installs an event table with Table,
 * triggers events by Call or through ges_Main, and reads what one recorder received. The table,
 * the counts and the services are static state, and the counts are also kept in Preferences. The
 * recorder stands in for both services, so its list shows the order across them.
 */
using Analytics;
using Analytics.Behaviors;
using Analytics.Scriptables;
using GlobalEventSystem;
using Platform.Analytics;
using Event = Analytics.Scriptables.anl_Parameters.EventClass;
using Entry = Analytics.Scriptables.anl_Parameters.EventClass.PlatformClass;

namespace GameTests.Services;

public sealed class AnalyticsDispatcherTests : GameTest
{
    /// <summary>
    /// The parameter overload leaves the value out of the recorded line, so no test here checks it.
    /// </summary>
    private sealed class Recorder : IAppEventsSdk, IEventAnalytics
    {
        public readonly List<string> Sent = [];
        public bool IsInitialized { get; set; } = true;
        public List<Action> Pending { get; } = [];

        /// <summary>
        /// Starting is held back until a test runs the queued action, which lets events arrive
        /// while the service is not ready.
        /// </summary>
        public void Init(Action onInitialized) => Pending.Add(() =>
        {
            IsInitialized = true;
            onInitialized();
        });

        public void ActivateApp() => Sent.Add("activate");
        public void LogAppEvent(string name) => Sent.Add("fb " + name);

        public void LogAppEvent(string name, float value, IReadOnlyDictionary<string, object> parameters) =>
            Sent.Add("fb " + name + " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));

        public void LogEvent(string name) => Sent.Add("fire " + name);
    }

    private readonly Recorder sdk = new();

    public AnalyticsDispatcherTests()
    {
        Facebook.Sdk = sdk;
        Firebase.Service = sdk;
    }

    /// <summary>
    /// Without explicit entries the event goes to platform 1, which is Firebase in the list that
    /// Table sets, under its own id.
    /// </summary>
    private static Event Ev(string id, int calls = 1, bool resend = true, string[]? requires = null, string[]? keys = null, params Entry[] to) => new()
    {
        id = id,
        callsForSend = calls,
        Resend = resend,
        Requires = [.. requires ?? []],
        EventReaction = [.. keys ?? []],
        Platforms = to.Length > 0 ? [.. to] : [new Entry { platform = 1, eventName = id }],
    };

    /// <summary>
    /// An entry's platform number is an index into this list of names, so their order matters: 0 is
    /// Facebook and 1 is Firebase.
    /// </summary>
    private static void Table(params Event[] events) =>
        anl_Main.Params = new anl_Parameters { Platforms = ["Facebook", "Firebase"], Events = [.. events] };

    /// <summary>
    /// With callsForSend 3, nine calls send at 3, 6 and 9, or at 3 alone without resend. A value of
    /// 0 behaves like 1 and sends on every call.
    /// </summary>
    [Theory]
    [InlineData(3, true, 9, new[] { 3, 6, 9 })]
    [InlineData(3, false, 9, new[] { 3 })]
    [InlineData(1, true, 3, new[] { 1, 2, 3 })]
    [InlineData(1, false, 3, new[] { 1 })]
    [InlineData(0, true, 2, new[] { 1, 2 })]
    public void Triggers_send_on_every_nth_call_and_only_once_without_resend(int callsForSend, bool resend, int triggers, int[] sentAt)
    {
        Table(Ev("e", callsForSend, resend));
        var at = new List<int>();
        for (var i = 1; i <= triggers; i++)
        {
            var before = sdk.Sent.Count;
            anl_Main.Call("e", []);
            if (sdk.Sent.Count > before) at.Add(i);
        }
        Assert.Equal(sentAt, at);
    }

    /// <summary>
    /// Calls made before the requirement was sent are dropped without leaving a record. Once
    /// "first" has gone out, "second" still needs its full two calls.
    /// </summary>
    [Fact]
    public void An_event_whose_requirement_was_never_sent_counts_nothing()
    {
        Table(Ev("first"), Ev("second", calls: 2, requires: ["first"]));
        anl_Main.Call("second", []);
        anl_Main.Call("second", []);
        Assert.Empty(sdk.Sent);
        Assert.DoesNotContain(anl_Main.Storage, r => r.id == "second");

        anl_Main.Call("first", []);
        anl_Main.Call("second", []);
        anl_Main.Call("second", []);
        Assert.Equal(["fire first", "fire second"], sdk.Sent);
    }

    [Fact]
    public void Counts_carry_over_a_restart()
    {
        Table(Ev("e", calls: 3));
        anl_Main.Call("e", []);
        anl_Main.Call("e", []);
        // Two calls are counted and saved here. The reset after the restart drops the static
        // state, so the services and table are set again, and one more call makes three only if
        // the saved count was read back.
        Engine.Storage.Preferences.Save();
        Restart();
        anl_Main.ResetForTests();
        Facebook.Sdk = sdk;
        Firebase.Service = sdk;
        Table(Ev("e", calls: 3));
        anl_Main.Call("e", []);
        Assert.Equal(["fire e"], sdk.Sent);
    }

    /// <summary>
    /// Each parameter is split at the colons into name and value, and anything after a second colon
    /// is dropped: "mode:race:ranked" becomes mode=race. An entry without parameters uses the plain
    /// call.
    /// </summary>
    [Fact]
    public void Two_services_get_the_event_in_list_order_and_name_value_parameters_become_a_map()
    {
        Table(Ev("lvl", to: [new Entry { platform = 0, eventName = "level_up", Parameters = ["level:5", "mode:race:ranked"] }, new Entry { platform = 1, eventName = "level_up" }]));
        anl_Main.Call("lvl", []);
        Assert.Equal(["fb level_up level=5,mode=race", "fire level_up"], sdk.Sent);
    }

    /// <summary>
    /// The first call comes before Table, so there are no parameters yet. Platform 7 lies outside
    /// the list of two names, which is logged instead of thrown.
    /// </summary>
    [Fact]
    public void Missing_table_event_or_service_is_logged_and_changes_nothing()
    {
        anl_Main.Call("x", []);
        Assert.Contains("<anl_Main> [Call] Params is null", Logged(Engine.Diagnostics.LogLevel.Error));
        Table(Ev("e", to: new Entry { platform = 7, eventName = "e" }));
        anl_Main.Call("nope", []);
        anl_Main.Call("e", []);
        var errors = Logged(Engine.Diagnostics.LogLevel.Error);
        Assert.Contains("<anl_Main> [Call] Can't find event class", errors);
        Assert.Contains("<anl_Main> [methodInfo] Can't find method", errors);
        Assert.Empty(sdk.Sent);
    }

    /// <summary>
    /// "b" needs two calls. Had the second Init added listeners again, the first raise would
    /// already have sent "a" twice and "b" once.
    /// </summary>
    [Fact]
    public void A_key_shared_by_two_events_triggers_each_once_per_raise_and_init_again_adds_no_listener()
    {
        Table(Ev("a", keys: ["Finish"]), Ev("b", calls: 2, keys: ["Finish", "Other"]));
        anl_Main.Init();
        anl_Main.Init(); // a scene that loads again
        ges_Main.Call("Finish", []);
        Assert.Equal(["fire a"], sdk.Sent);
        ges_Main.Call("Finish", []);
        Assert.Equal(["fire a", "fire a", "fire b"], sdk.Sent);
    }

    /// <summary>
    /// The second event must join the start already under way, not ask for another. When it
    /// finishes, activation goes first and the waiting events follow in the order they arrived.
    /// </summary>
    [Fact]
    public void Events_that_arrive_while_the_sdk_starts_wait_for_one_initialisation()
    {
        sdk.IsInitialized = false;
        Table(Ev("a", to: new Entry { platform = 0, eventName = "a" }), Ev("b", to: new Entry { platform = 0, eventName = "b" }));
        anl_Main.Call("a", []);
        anl_Main.Call("b", []);
        var init = Assert.Single(sdk.Pending);
        Assert.Empty(sdk.Sent);
        init();
        Assert.Equal(["activate", "fb a", "fb b"], sdk.Sent);
    }
}
