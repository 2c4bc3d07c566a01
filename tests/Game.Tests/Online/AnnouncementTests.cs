/*
 * Sends finish announcements from one client to another and checks what the receiver posts to its
 * chat. Each Player has its own client and a view with the same id, on which sm_Mono handles the
 * call and Calls counts it. Nothing arrives until Pump moves the room's messages. The sm_Main
 * hooks are static and shared by both players, so the chat lines land in one list and the Calls
 * counts tell who received something.
 */
using Engine.Objects;
using GlobalEventSystem;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;
using SmallMessages;

namespace GameTests.Online;

/// <summary>
/// Finish announcements between two players of a room over the in-memory transport: the finisher's
/// call reaches the other player, whose chat gets the line; the finisher gets none of its own.
/// </summary>
public sealed class AnnouncementTests : GameTest
{
    /// <summary>
    /// Both clients register their view under this one id, which is how a call on one player's view
    /// finds the other's.
    /// </summary>
    private const int ViewId = 7;

    private readonly InMemoryRoom room = new();
    private readonly Player finisher;
    private readonly Player other;
    private readonly List<string> lines = [];
    /// <summary>
    /// The clock that sm_Main reads, moved by hand so that the rate limit can be tested without
    /// waiting.
    /// </summary>
    private float now = 100f;

    /// <summary>What one client holds: its connection, the announcement end point and the calls it took.</summary>
    private sealed class Player
    {
        public required RealtimeClient Client { get; init; }
        public required NetworkView View { get; init; }
        public required sm_Mono Mono { get; init; }
        public required Calls Taken { get; init; }
    }

    /// <summary>Counts the announcement calls that reached a client.</summary>
    private sealed class Calls
    {
        public int Count;

        /// <summary>
        /// Sits beside sm_Mono on the same view and must keep the name and parameters of the
        /// announcement call, or the counts stay at 0.
        /// </summary>
        [RemoteCallable]
        public void RPC_SM_Event(string eventId, string data) => Count++;
    }

    /// <summary>The finisher's room facade: in a room, its view found on its end point.</summary>
    private sealed class Session(NetworkView view) : IRoomSession
    {
        public bool IsInRoom => true;
        public bool IsMaster => true;
        public RoomType CurrentMode => RoomType.standardMP;
        /// <summary>
        /// Ignores the target and returns the one view given, so the session decides which player
        /// the announcement goes out from.
        /// </summary>
        public NetworkView? FindView(Transform target) => view;
    }

    /// <summary>
    /// The finisher creates the room before the other joins it. The controller is added last and
    /// gets one frame to start, because lines are posted only while one is in the scene.
    /// </summary>
    public AnnouncementTests()
    {
        finisher = Join("Runner", create: true);
        other = Join("<color=red>Sneaky</color> player with a very long name", create: false);
        MultiplierMainManager.Session = new Session(finisher.View);
        sm_Main.Post = lines.Add;
        sm_Main.Now = () => now;
        new GameObject("announcements").AddComponent<SmallMessages.UI.sm_UIController>();
        Host.RunFrames(1);
    }

    public override void Dispose()
    {
        room.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The view gets its targets and is registered on the client, so sm_Mono and the counter both
    /// take each incoming call.
    /// </summary>
    private Player Join(string nick, bool create)
    {
        var client = room.Join(nick, create);
        var mono = new GameObject("gameplay " + nick).AddComponent<sm_Mono>();
        var taken = new Calls();
        var view = new NetworkView { ViewID = ViewId };
        view.RpcTargets.Add(mono);
        view.RpcTargets.Add(taken);
        client.RegisterSceneView(view);
        return new Player { Client = client, View = view, Mono = mono, Taken = taken };
    }

    private void Pump() => room.Pump();

    private void Finish(float seconds)
    {
        global::Gameplay.GameplayManager.GameProgressTime = seconds;
        // Allows a new announcement for this run, which lets a test call Finish several times;
        // UserFinishedMap on its own announces once per run.
        finisher.Mono.RunStarted();
        finisher.Mono.UserFinishedMap();
        Pump();
    }

    [Fact]
    public void A_finish_puts_one_line_in_the_other_players_chat_and_none_in_the_finishers()
    {
        Finish(83.456f);
        // The time is rounded to two decimals, 83.456 to 83.46, and the name is wrapped so that
        // markup in it is not interpreted.
        Assert.Equal(["<color=yellow><noparse>Runner</noparse></color> finished map in 83.46"], lines);
        Assert.Equal(1, other.Taken.Count);
        Assert.Equal(0, finisher.Taken.Count);
    }

    [Fact]
    public void A_second_touch_of_the_finish_in_the_same_run_is_not_announced_again()
    {
        global::Gameplay.GameplayManager.GameProgressTime = 20f;
        // Called directly and not through Finish, because Finish would start a new run between the
        // two touches.
        finisher.Mono.UserFinishedMap();
        finisher.Mono.UserFinishedMap();
        Pump();
        Assert.Equal(1, other.Taken.Count);
    }

    [Fact]
    public void A_name_with_markup_is_shown_as_typed_and_cut_to_its_length()
    {
        // Switches the session to the other player's view, so the player with the markup name
        // becomes the one announcing.
        MultiplierMainManager.Session = new Session(other.View);
        global::Gameplay.GameplayManager.GameProgressTime = 12f;
        other.Mono.UserFinishedMap();
        Pump();
        // The name is cut first and escaped afterwards, so the limit counts the characters as
        // typed and the cut cannot fall inside the escape tags.
        var name = "<color=red>Sneaky</color> player with a very long name"[..sm_Main.MaxNameLength];
        Assert.Equal(["<color=yellow>" + Engine.UI.RichText.Escape(name) + "</color> finished map in 12.00"], lines);
        Assert.StartsWith(name, Engine.UI.RichText.Strip(lines[0]), StringComparison.Ordinal);
    }

    // event name, text, why it is refused
    public static TheoryData<string, string> Refused => new()
    {
        { "FinishTrigger", "10" },       // would finish the map for every other player
        { "DeadlyTrigger", "" },         // would kill them
        { "UserFinishedMap", "fast" },   // not a time
        { "UserFinishedMap", "-3" },
        { "UserFinishedMap", "NaN" },
        { "UserFinishedMap", "3e38" },       // no run takes that long, and its digits would fill the line
        { "UserFinishedMap", new string('9', 200) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_peers_announcement_that_breaks_the_rules_is_dropped_and_logged(string eventId, string text)
    {
        var raised = 0;
        ges_Main.AddListener("FinishTrigger", (_, _) => raised++);
        ges_Main.AddListener("DeadlyTrigger", (_, _) => raised++);
        // Sends the raw call from the view, past the checks and formatting of UserFinishedMap, as
        // a peer that ignores the rules would.
        finisher.View.RPC(sm_Mono.RpcName, RpcTarget.Others, eventId, text);
        Pump();
        // The call does arrive, so the refusal happens on the receiving side. Among the refused
        // texts, 3e38 still fits in a float while 200 nines do not, which tests the limit both
        // ways.
        Assert.Equal(1, other.Taken.Count);
        Assert.Equal(0, raised);
        Assert.Empty(lines);
        Assert.Contains(AllLogged(), l => l.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sender_gets_one_line_per_two_seconds()
    {
        Finish(30f);
        Finish(31f);
        // The finishes at 30 and 31 share the same clock value, so the second is dropped. Moving
        // on by exactly MinInterval is enough for the third, so the limit itself is allowed.
        now += sm_Main.MinInterval;
        Finish(32f);
        Assert.Equal(["30.00", "32.00"], lines.Select(l => l[^5..]));
    }

    [Fact]
    public void Without_a_view_controller_in_the_scene_nothing_is_posted()
    {
        // Destroys the controllers at once, so they are gone before the call arrives without
        // running a frame.
        foreach (var c in Engine.Scenes.Finder.All<SmallMessages.UI.sm_UIController>()) EngineObject.DestroyImmediate(c.GameObject);
        Finish(40f);
        Assert.Equal(1, other.Taken.Count);
        Assert.Empty(lines);
    }
}
