/*
 * Plays whole race rounds with the game as one client and bare peers as others, and compares the
 * states that RaceGameManager passes through. Manager builds the game's side and Join a peer's,
 * both under one view id so that their calls meet. Run moves the frames and writes down each
 * change of state, which turns a round into a string to compare. The rest checks the handover to a
 * new master, the serialized form of RaceInfo and the text of the state panel; these last ones
 * need no room.
 */
using Engine.Objects;
using MapsSystem;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;
using static MultiplierSystem.RaceGameManager;

namespace GameTests.Online;

/// <summary>
/// The race round between the game and bare peers on the in-memory room server with a manual clock:
/// the game's race manager and the peers' copies of its view.
/// </summary>
public sealed class RaceTests : OnlineTest
{
    private const int ViewId = 7;

    /// <summary>A peer's copy of the race manager's view: the states it is sent.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// Oldest first, so States[^1] is the latest state that reached this peer.
        /// </summary>
        public readonly List<RaceInfo> States = [];

        /// <summary>
        /// Has the name that the manager's state call is sent under, so the view can find it. A
        /// state that Parse rejects would be added as null and fail the test that reads it.
        /// </summary>
        [RemoteCallable] public void UpdateRaceInfo(string state) => States.Add(Parse(state)!);
    }

    private sealed record Racer(RealtimeClient Peer, Probe Probe, NetworkView View)
    {
        /// <summary>
        /// Read on demand, because the server gives out the number only when the peer joins the
        /// room.
        /// </summary>
        public int Actor => Peer.LocalPlayer.ActorNumber;

        /// <summary>Reports a finish to the master, as a racer's client does.</summary>
        public void Finish() => View.RPC(FinishMethod, RpcTarget.MasterClient);

        /// <summary>
        /// Plays the part of a master sending its state. IncludeFields is needed because RaceInfo
        /// keeps its data in fields, which the serializer skips by default.
        /// </summary>
        public void Send(RaceInfo info) => View.RPC(UpdateMethod, RpcTarget.Others, System.Text.Json.JsonSerializer.Serialize(info, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
    }

    /// <summary>
    /// What the manager's events reported, in order: "race" or "watch" for each join, "counted" or
    /// "refused" for each finish.
    /// </summary>
    private readonly List<string> joins = [];
    private readonly List<string> finishes = [];
    private RaceGameManager manager = null!;

    public RaceTests()
    {
        // The map entry supplies the floor of 6 s, below which a finish is not accepted. It has to
        // exist before a manager looks up the map.
        AddAsset(MapsList.Path, new MapsList { maps = [new MapsSystem.MapInfo { id = "Outpost", itemId = "Outpost", raceFloor = 6f }] });
        MapsManager.LastMapName = "Outpost";
    }

    private Racer Join(string nick, string room)
    {
        var peer = Peer(nick);
        var probe = new Probe();
        var view = new NetworkView { ViewID = ViewId };
        // Without this target the view would receive the master's calls and have nothing to run
        // them on.
        view.RpcTargets.Add(probe);
        // Registered before joining, so that a state sent right after the join finds its view.
        peer.RegisterSceneView(view);
        Assert.True(peer.JoinRoom(room));
        Host.RunFrames(6);
        Assert.True(peer.InRoom);
        return new Racer(peer, probe, view);
    }

    private RaceGameManager Manager()
    {
        // Kept inactive until the view id, the times and the listeners are set, so that the
        // components start with them.
        var go = new GameObject("race", active: false);
        go.AddComponent<NetworkedView>().sceneViewId = ViewId;
        var m = go.AddComponent<RaceGameManager>();
        // The countdown takes 10 s in all, of which the last 3 are the ready phase: Waiting for 7
        // s, then Preparing for 3.
        m.raceWaitingTime = 10f;
        m.raceReadyTime = 3f;
        Listen(m.onJoinToRace, v => joins.Add(v ? "race" : "watch"));
        Listen(m.onFinish, v => finishes.Add(v ? "counted" : "refused"));
        go.SetActive(true);
        return m;
    }

    private static void Listen(Helpers.BoolEventGroup group, Action<bool> action)
    {
        // Wraps the action in the container type that the event group calls, as a binding made in
        // a scene would be.
        var c = new Helpers.BoolEventContainer();
        c.action.AddListener(action);
        group.events.Add(c);
    }

    /// <summary>The game makes a race room and is its master.</summary>
    private string GameRoom()
    {
        JoinLobby();
        // The manager must exist before the room is entered, or it would miss the game's own join.
        manager = Manager();
        MultiplierMainManager.currentMode = RoomType.race;
        RaceRoomsManager.enteredRoomName = "Cup";
        MultiplierMainManager.TryFindAndConnectToRoom();
        Host.RunFrames(40);
        Assert.True(MultiplierMainManager.IsMaster);
        return Game.CurrentRoom!.Name;
    }

    // Runs frames and writes down each state the game's race passes through.
    private void Run(double seconds, List<string> trace)
    {
        // Whole frames at 60 per second: 0.3 s is 18 frames and 4.1 s is 246.
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            Host.RunFrames(1);
            // Info is null until a first state exists, and that is written down as "none".
            var s = Info?.state.ToString() ?? "none";
            // Only changes are added, so a state that lasts hundreds of frames appears once.
            if (trace.Count == 0 || trace[^1] != s) trace.Add(s);
        }
    }

    public static TheoryData<string, string> Rounds => new()
    {
        // Two racers: the countdown, the ready phase and the start.
        { "countdown", "WaitingMinPlayers Waiting Preparing Started" },
        // The first finisher starts the round's end; the last racer's finish restarts it at once.
        { "first finisher, then the last racer", "WaitingMinPlayers Waiting Preparing Started FirstFinished WaitingMinPlayers Waiting" },
        // With nobody else finishing the round ends when the second countdown runs out.
        { "first finisher, then the countdown", "WaitingMinPlayers Waiting Preparing Started FirstFinished WaitingMinPlayers Waiting" },
        // A racer leaving leaves one: back to waiting for racers.
        { "a racer leaves", "WaitingMinPlayers Waiting Preparing Started WaitingMinPlayers" },
        // A finish before the start, or faster than the map's floor, counts for nothing.
        { "a finish before the start", "WaitingMinPlayers Waiting Preparing Started" },
        { "a finish faster than the map allows", "WaitingMinPlayers Waiting Preparing Started" },
        // A player joining a running round watches it; its finish counts for nothing.
        { "a late joiner", "WaitingMinPlayers Waiting Preparing Started" },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_race_round_goes_through_its_states(string round, string expected)
    {
        var room = GameRoom();
        // The game made the room and no round is running, so it takes part at once.
        Assert.Equal(["race"], joins);
        // The first state is noted by hand: once Ann has joined, two racers are present and the
        // countdown starts before Run looks.
        var trace = new List<string> { Info!.state.ToString() };
        var ann = Join("Ann", room);
        switch (round)
        {
            case "countdown":
                // Ann's join starts the countdown. Waiting at 3 s, Preparing at 7.1 s, still
                // Preparing at 9.9 s and Started at 10.2 s, so both borders, 7 and 10, are tested
                // closely.
                Run(3, trace);
                Assert.Equal(RaceState.Waiting, Info!.state);
                Run(4.1, trace);
                Assert.Equal(RaceState.Preparing, Info!.state);
                Run(2.8, trace);
                Assert.Equal(RaceState.Preparing, Info!.state);
                Run(0.3, trace);
                break;
            case "first finisher, then the last racer":
                Run(10.2, trace);
                // Eight seconds on top of the start lie well over the 6 s floor, so Ann's finish
                // counts.
                Run(8, trace);
                ann.Finish();
                Run(0.2, trace);
                Assert.Equal(RaceState.FirstFinished, Info!.state);
                var first = Info.participants[0];
                // A finisher moves to the front of the list and becomes a spectator, since its
                // round is over.
                Assert.Equal((ann.Actor, true), (first.id, first.spectator));
                Assert.InRange(first.lastTime, 8f, 8.5f);
                // Every client sees the same first finisher.
                Assert.Equal(ann.Actor, ann.Probe.States[^1].participants[0].id);
                Run(2, trace);
                // The game is master, so its own finish is reported by a direct call. It is the
                // last racer, which ends the round at once.
                RaceGameManager.RacerFinished(Game.LocalPlayer.ActorNumber);
                Assert.Equal(["counted"], finishes);
                // Noted before any frame runs, because with two players present the next round's
                // countdown starts right away and Run would see only Waiting.
                trace.Add(Info!.state.ToString());
                Run(0.5, trace);
                // The new round makes racers of them all again, the earlier finishers included.
                Assert.All(Info!.participants, p => Assert.False(p.spectator));
                break;
            case "first finisher, then the countdown":
                Run(10.2, trace);
                Run(7, trace);
                ann.Finish();
                // The second countdown lasts 10 s as well: at 9.5 s the round is still open, and
                // the next second ends it.
                Run(9.5, trace);
                Assert.Equal(RaceState.FirstFinished, Info!.state);
                Run(1, trace);
                break;
            case "a racer leaves":
                Run(11, trace);
                ann.Peer.LeaveRoom(becomeInactive: false);
                Run(0.5, trace);
                // One racer is too few, so the round is dropped although it had started.
                Assert.Equal([Game.LocalPlayer.ActorNumber], Info!.participants.Select(p => p.id));
                break;
            case "a finish before the start":
                // Five seconds in, the round is still Waiting; the finish sent now must not show
                // up once it has started.
                Run(5, trace);
                ann.Finish();
                Run(5.5, trace);
                Assert.All(Info!.participants, p => Assert.Equal(0f, p.lastTime));
                break;
            case "a finish faster than the map allows":
                Run(10.2, trace);
                // About 3.2 s after the start, under the map's 6, so the finish is refused and the
                // reason logged.
                Run(3, trace);
                ann.Finish();
                Run(0.5, trace);
                Assert.All(Info!.participants, p => Assert.Equal(0f, p.lastTime));
                Assert.Contains(Lines, l => l.Text.Contains("under the map's 6.00 s", StringComparison.Ordinal));
                break;
            case "a late joiner":
                Run(11, trace);
                var bo = Join("Bo", room);
                Run(0.5, trace);
                // Bo is on the list, but as a spectator, both in the master's own state and in the
                // one Bo was sent.
                Assert.True(Info!.participants.Single(p => p.id == bo.Actor).spectator);
                Assert.True(bo.Probe.States[^1].participants.Single(p => p.id == bo.Actor).spectator);
                bo.Finish();
                Run(8, trace);
                Assert.Equal(0f, Info!.participants.Single(p => p.id == bo.Actor).lastTime);
                break;
        }
        Assert.Equal(expected, string.Join(' ', trace));
    }

    [Fact]
    public void A_finish_during_the_countdown_pays_no_rewards_and_a_finish_in_the_race_is_scored()
    {
        // The race level as the map makes it in a race room, with the results panel beside it.
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.race;
        // Takes the manager that RaceLevel builds instead of the one from the helper, so the
        // level's own wiring is tested.
        manager = new GameObject("level").AddComponent<RaceLevel>().Manager!;
        Listen(manager.onFinish, v => finishes.Add(v ? "counted" : "refused"));
        var results = new GameObject("results").AddComponent<RewardsCalculator>();
        RaceRoomsManager.enteredRoomName = "Cup";
        MultiplierMainManager.TryFindAndConnectToRoom();
        Host.RunFrames(40);
        Join("Ann", Game.CurrentRoom!.Name);
        var trace = new List<string>();

        // The finish line crossed as the map routes it: the race's listener and the panel's binding.
        void Cross(float runTime)
        {
            // The run's time is set first, because the score is taken from it.
            global::Gameplay.GameplayManager.GameProgressTime = runTime;
            // The race hears of the finish before the panel calculates, so its verdict is there
            // when rewards are due.
            global::GlobalEventSystem.ges_Main.Call(global::GameplayElement.Behaviors.Finish.EventKey, []);
            results.CalculateRewards();
        }

        Run(3, trace);
        Assert.Equal(RaceState.Waiting, Info!.state);
        // Three seconds in, the countdown is still running, so this crossing must leave neither a
        // finish nor a score behind.
        Cross(2.5f);
        Assert.Equal(["refused"], finishes);
        Assert.Null(results.lastFinish);
        Assert.Null(SocialSystem.SocialApiMain.Module.GetScoreFromStorage("Outpost"));

        // Makes 10.5 s in all, just past the countdown.
        Run(7.5, trace);
        Assert.Equal(RaceState.Started, Info!.state);
        Run(7, trace);
        // Seven seconds into the race is over the 6 s floor.
        Cross(7f);
        Assert.Equal(["refused", "counted"], finishes);
        Assert.NotNull(results.lastFinish);
        // The score is the run's time in milliseconds: 7 s gives 7000.
        Assert.Equal(7000L, SocialSystem.SocialApiMain.Module.GetScoreFromStorage("Outpost")?.score);
    }

    [Fact]
    public void When_the_master_leaves_mid_round_the_next_master_goes_on_from_its_last_state()
    {
        JoinLobby();
        // A peer makes the race room and runs the round; the game joins it.
        var host = Peer("Host");
        var view = new NetworkView { ViewID = ViewId };
        var hostProbe = new Probe();
        view.RpcTargets.Add(hostProbe);
        host.RegisterSceneView(view);
        MultiplierMainManager.currentMode = RoomType.race;
        Assert.True(host.CreateRoom("race_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        manager = Manager();
        Assert.True(Game.JoinRoom("race_1"));
        Host.RunFrames(6);
        var other = Join("Cy", "race_1");
        // The host is a bare client without a race manager, so no state exists until the test
        // sends one.
        Assert.Null(Info);

        // The times lie in the past on the server's clock, so the round is already under way when
        // the state arrives.
        var started = new RaceInfo { state = RaceState.Started, _startTime = Game.ServerTime - 20, _raceTimer = Game.ServerTime - 8 };
        started.participants.Add(new Participant { id = host.LocalPlayer.ActorNumber, name = "Host" });
        started.participants.Add(new Participant { id = Game.LocalPlayer.ActorNumber, name = "Me" });
        started.participants.Add(new Participant { id = other.Actor, name = "Cy", spectator = true });
        new Racer(host, hostProbe, view).Send(started);
        Host.RunFrames(3);
        // Accepted because it was sent by the room's master.
        Assert.Equal(RaceState.Started, Info!.state);
        // A joiner during a running round watches it.
        Assert.Equal(["watch"], joins);

        // Only the master's state counts: another player's is dropped.
        var forged = Parse(System.Text.Json.JsonSerializer.Serialize(started, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }))!;
        // The JSON round trip gave a separate copy, so these changes do not touch the state sent
        // before.
        forged.state = RaceState.FirstFinished;
        forged.participants[1].lastTime = 0.5f;
        other.Send(forged);
        Host.RunFrames(3);
        // Had the forged state been taken, this would read FirstFinished.
        Assert.Equal(RaceState.Started, Info!.state);
        Assert.Contains(Lines, l => l.Text.Contains("race state from actor " + other.Actor + " dropped", StringComparison.Ordinal));

        // The master goes: the game takes over, lists only who is still here and carries the round on.
        host.LeaveRoom(becomeInactive: false);
        Host.RunFrames(5);
        Assert.True(MultiplierMainManager.IsMaster);
        Assert.Equal(RaceState.Started, Info!.state);
        // The host was first on the list and is gone; the others keep their order.
        Assert.Equal([Game.LocalPlayer.ActorNumber, other.Actor], Info.participants.Select(p => p.id));
        // The new master also sends its state on, so the other peer sees the round continue.
        Assert.Equal(RaceState.Started, other.Probe.States[^1].state);
        // The game races on; its finish is counted by itself now.
        RaceGameManager.RacerFinished(Game.LocalPlayer.ActorNumber);
        Host.RunFrames(2);
        Assert.Equal(["counted"], finishes);
        // Its finish puts the game first on the list, as it does for any finisher.
        Assert.Equal(Game.LocalPlayer.ActorNumber, Info!.participants[0].id);
    }

    [Fact]
    public void A_player_reported_twice_is_listed_once_and_the_state_is_written_in_field_order()
    {
        GameRoom();
        var me = Game.LocalPlayer.ActorNumber;
        // The game is already listed as the room's maker; the same actor number under another name
        // must not add a second entry.
        manager.PlayerConnected(new UserInfo(me, "again"));
        Assert.Single(Info!.participants);
        var info = new RaceInfo { state = RaceState.Waiting, _startTime = 1.5, _raceTimer = 0 };
        info.participants.Add(new Participant { id = 2, name = "Ann", lastTime = 0.05f });
        info.participants.Add(new Participant { id = 3, name = "Bo", spectator = true, lastTime = 42.5f });
        // Bo comes first as a spectator although his time is longer; sorting by shortest time
        // alone would start with Ann's 0.05.
        info.SortParticipants();
        Assert.Equal("Bo", info.participants[0].name);
        // The exact text pins the names and the order of the fields; the state is written as a
        // number, with Waiting as 0.
        Assert.Equal(
            "{\"lastWinner\":null,\"lastWinnerTime\":0,\"participants\":[{\"id\":3,\"name\":\"Bo\",\"spectator\":true,\"lastTime\":42.5},{\"id\":2,\"name\":\"Ann\",\"spectator\":false,\"lastTime\":0.05}],\"state\":0,\"_startTime\":1.5,\"_raceTimer\":0}",
            System.Text.Json.JsonSerializer.Serialize(info, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
    }

    /// <summary>
    /// One case for each kind of damage: a state number outside the enum, a negative time, text
    /// that is not JSON, and a missing participant list. Parse answers null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"participants\":[],\"state\":9}")]
    [InlineData("{\"participants\":[{\"id\":1,\"name\":\"x\",\"lastTime\":-1}],\"state\":0}")]
    [InlineData("not json")]
    [InlineData("{\"participants\":null,\"state\":0}")]
    public void A_malformed_race_state_is_dropped(string state) => Assert.Null(Parse(state));

    /// <summary>
    /// The time left is drawn as seconds and hundredths, so 7.25 becomes 07:25. Waiting for players
    /// and the ready phase show nothing here.
    /// </summary>
    public static TheoryData<RaceState, double, string> Panels => new()
    {
        { RaceState.WaitingMinPlayers, 5, "" },
        { RaceState.Waiting, 7.25, "07:25" },
        { RaceState.Preparing, -0.5, "" },
        { RaceState.FirstFinished, 7.25, "Ann wins!\n Round ends in: 07:25" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_state_panel_shows_the_countdown_and_the_first_finisher(RaceState state, double left, string text)
    {
        // Freezes the service time at 100, so the time left depends on _startTime alone.
        RaceGameManager.ServiceTime = static () => 100;
        // Works back from a countdown of 10: with 7.25 left, 2.75 have passed and the start lies
        // at 97.25.
        var info = new RaceInfo { state = state, _startTime = 100 - (10 - left) };
        info.participants.Add(new Participant { id = 1, name = "Ann", lastTime = 30 });
        info.participants.Add(new Participant { id = 2, name = "Bo" });
        Assert.Equal(text, Plain(RaceDisplayManager.StateText(info)));
    }

    [Fact]
    public void The_state_panel_of_an_empty_race_names_no_winner_and_escapes_names()
    {
        RaceGameManager.ServiceTime = static () => 100;
        // Started 5 s ago, which leaves 5 of the 10 and is drawn as 05:00.
        var empty = new RaceInfo { state = RaceState.FirstFinished, _startTime = 95 };
        // With nobody on the list the name is simply empty, so the text begins with the space
        // before "wins".
        Assert.Equal(" wins!\n Round ends in: 05:00", Plain(RaceDisplayManager.StateText(empty)));
        // A player's name is drawn as it was typed, never as markup.
        empty.participants.Add(new Participant { name = "<color=red>x" });
        Assert.Equal("<color=red>x wins!\n Round ends in: 05:00", Plain(RaceDisplayManager.StateText(empty)));
    }

    /// <summary>The text as drawn, markup taken out.</summary>
    private static string Plain(string text)
    {
        var runs = Engine.UI.RichText.Parse(text);
        // A run with a colour would mean that markup in a player's name had been obeyed, so every
        // run must be without one.
        Assert.All(runs, r => Assert.Null(r.Color));
        // Joins the runs, since escaping may split the text into several.
        return string.Concat(runs.Select(r => r.Text));
    }
}
