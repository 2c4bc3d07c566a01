/*
 * Checks how the room state, a list of users and a list of packages, is built by the master,
 * handed to later players and left unchanged by calls the game refuses. A scenario opens a room
 * through GameRoom or a peer's CreateRoom; PeerWithView equips a peer with a Probe, and Join
 * brings it in. The Probe shows what went over the network, a Listener what the game told its own
 * code, and Data the state itself. Network effects are asserted after Host.RunFrames has advanced
 * the game by some frames.
 */
using Engine.Objects;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;
using static MultiplierSystem.RoomUpdatesController;

namespace GameTests.Online;

/// <summary>The replicated room state between the game and bare peers, and what a hostile peer may not change.</summary>
public sealed class RoomStateTests : OnlineTest
{
    /// <summary>A peer's side of the room controller's view: records what reaches it.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// Entries are a keyword, a space and the argument, in arrival order, so tests can filter
        /// on a prefix such as "info " and cut it off to get the JSON.
        /// </summary>
        public readonly List<string> Calls = [];

        [RemoteCallable] public void RoomInfoChanged(string state) => Calls.Add("info " + state);

        [RemoteCallable] public void RoomPackagesUpdated(string group) => Calls.Add("packages " + group);

        [RemoteCallable] public void RoomUserDeleted(int id) => Calls.Add("deleted " + id);

        [RemoteCallable] public void ForceRequestData(MessageInfo info) => Calls.Add("request " + info.SenderActor);
    }

    private sealed class Listener(List<string> log) : IRoomUpdateListener
    {
        public List<RoomType> ControlledRoomTypes() => [RoomType.standardMP];

        public bool CheckNull() => false;

        /// <summary>
        /// Logs the flag, the user count and the package count, so "True:2:1" is a first
        /// initialization with two users and one package.
        /// </summary>
        public bool RoomInfoUpdated(Info info, bool firstInitialization)
        {
            log.Add($"{firstInitialization}:{info.users.Count}:{info.packages.Count}");
            return false;
        }
    }

    private RoomUpdatesController controller = null!;

    /// <summary>
    /// View 1 matches the sceneViewId that Controller gives the room object, which pairs the two
    /// sides for RPCs. Registering it before the join lets the Probe catch the broadcast that the
    /// join triggers.
    /// </summary>
    private (RealtimeClient Peer, Probe Probe, NetworkView View) PeerWithView(string nick)
    {
        var peer = Peer(nick);
        var probe = new Probe();
        var view = new NetworkView { ViewID = 1 };
        view.RpcTargets.Add(probe);
        peer.RegisterSceneView(view);
        return (peer, probe, view);
    }

    /// <summary>The game's controller starts the search, which makes a room with the game as master.</summary>
    private void GameRoom()
    {
        JoinLobby();
        MapsSystem.MapsManager.LastMapName = "Outpost";
        MultiplierMainManager.currentMode = RoomType.standardMP;
        controller = Controller();
        Host.RunFrames(40);
        Assert.True(MultiplierMainManager.IsMaster);
    }

    private static RoomUpdatesController Controller()
    {
        // Kept inactive until the view has its ID, so that the controller does not start without
        // it.
        var go = new GameObject("room", active: false);
        go.AddComponent<NetworkedView>().sceneViewId = 1;
        var c = go.AddComponent<RoomUpdatesController>();
        go.SetActive(true);
        return c;
    }

    private void Join(RealtimeClient peer)
    {
        Assert.True(peer.JoinRoom(MultiplierMainManager.Client.CurrentRoom!.Name));
        Host.RunFrames(6);
        Assert.True(peer.InRoom);
    }

    [Fact]
    public void Alone_in_a_new_room_the_state_holds_the_local_player_and_nothing_is_sent()
    {
        var log = new List<string>();
        GameRoom();
        RegisterListener(new Listener(log));
        // No frame runs between registering and this check, so the listener is told the current
        // state at once, flagged as a first initialization.
        Assert.Equal(["True:1:0"], log);
        Assert.Equal(Game.LocalPlayer.ActorNumber, Data!.users.Single().id);
    }

    [Fact]
    public void A_late_joiner_gets_the_users_and_every_package_published_before_it_came()
    {
        GameRoom();
        UpdatePackage(new InfoPackage { id = "MessagesStorage", value = "{\"n\":1}" }, null);
        // The second value replaces the first under the same id, so the joiner sees one package
        // with n 2 rather than a history of two.
        UpdatePackage(new InfoPackage { id = "MessagesStorage", value = "{\"n\":2}" }, null);
        var (peer, probe, view) = PeerWithView("late");
        Join(peer);
        var broadcast = Assert.Single(probe.Calls, c => c.StartsWith("info ", StringComparison.Ordinal));
        var state = System.Text.Json.JsonSerializer.Deserialize<Info>(broadcast[5..], new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal(2, state.users.Count);
        Assert.Equal("{\"n\":2}", state.packages.Single().value);

        // The joiner's own request is answered to it alone.
        view.RPC("ForceRequestData", RpcTarget.MasterClient);
        Host.RunFrames(4);
        Assert.Equal(2, probe.Calls.Count(c => c.StartsWith("info ", StringComparison.Ordinal)));

        peer.LeaveRoom(becomeInactive: false);
        Host.RunFrames(4);
        Assert.Single(Data!.users);
    }

    /// <summary>
    /// Reverses the roles: the peer is master and the game arrives through its own search, so it
    /// has to ask for the state instead of building it.
    /// </summary>
    [Fact]
    public void Joining_a_room_with_players_asks_the_master_once_and_takes_its_state_whole()
    {
        var (peer, probe, view) = PeerWithView("master");
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(peer.CreateRoom("room_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        MapsSystem.MapsManager.LastMapName = "Outpost";
        MatchMaking.mm_Main.Parameters = new MatchMaking.mm_Parameters { SoloPlayMaxLvl = -1 };
        var log = new List<string>();
        RegisterListener(new Listener(log));
        controller = Controller();
        Host.RunFrames(40);
        Assert.Equal("room_1", Game.CurrentRoom?.Name);
        // Comparing the whole list makes a repeated request, or another call to the Probe before
        // the answer, fail the test.
        Assert.Equal(["request " + Game.LocalPlayer.ActorNumber], probe.Calls);

        var state = new Info { users = [new UserInfo(1, "master"), new UserInfo(2, "me")], packages = [new InfoPackage { id = "MessagesStorage", value = "[]" }] };
        // Sent by hand, because the Probe records the request without replying. The sender is the
        // master, from whom the game accepts a whole state.
        view.RPC("RoomInfoChanged", peer.CurrentRoom!.GetPlayer(Game.LocalPlayer.ActorNumber)!, Write(state));
        Host.RunFrames(4);
        Assert.Equal(2, Data!.users.Count);
        Assert.Equal("[]", Data.packages.Single().value);
        Assert.Contains("True:2:1", log);
        // Having taken the state, the game sends its own packages; it has published none, so the
        // group is empty.
        Assert.Equal("packages {\"packages\":[]}", probe.Calls.Last());
    }

    [Fact]
    public void A_replaced_package_keeps_its_place()
    {
        GameRoom();
        UpdatePackage(new InfoPackage { id = "a", value = "1" }, null);
        UpdatePackage(new InfoPackage { id = "b", value = "2" }, null);
        UpdatePackage(new InfoPackage { id = "a", value = "3" }, null);
        Assert.Equal(["a=3", "b=2"], Data!.packages.Select(p => p.id + "=" + p.value));
    }

    /// <summary>
    /// The package is published with no controller, then a room is entered and left before GameRoom
    /// makes the one under test. If leaving did not clear waiting packages, "stale" would surface
    /// in the new room's state.
    /// </summary>
    [Fact]
    public void Packages_published_without_a_controller_wait_and_leaving_the_room_forgets_them()
    {
        UpdatePackage(new InfoPackage { id = "stale", value = "1" }, null);
        MultiplierMainManager.currentMode = RoomType.ofline;
        MultiplierMainManager.TryFindAndConnectToRoom();
        Host.RunFrames(2);
        MultiplierMainManager.LeaveRoom();
        Host.RunFrames(2);
        GameRoom();
        var (peer, probe, view) = PeerWithView("late");
        Join(peer);
        view.RPC("ForceRequestData", RpcTarget.MasterClient);
        Host.RunFrames(4);
        Assert.DoesNotContain(Data!.packages, p => p.id == "stale");
    }

    /// <summary>What a peer that is neither the master nor the owner sends, and whether the game takes it.</summary>
    public static TheoryData<string, string, object?[], bool> Hostile => new()
    {
        { "a whole state from a non-master", "RoomInfoChanged", [Write(new Info())], false },
        { "a user removal from a non-master", "RoomUserDeleted", [1], false },
        { "another player's synchronised groups", "RoomPackagesUpdated", [Write(new PackageGroup { packages = [new InfoPackage { id = "SyncManager_1001", value = "{}" }] })], false },
        { "a scene object's groups", "RoomPackagesUpdated", [Write(new PackageGroup { packages = [new InfoPackage { id = "SyncManager_2", value = "{}" }] })], false },
        { "unreadable JSON", "RoomPackagesUpdated", ["{not json"], false },
        { "its own synchronised groups", "RoomPackagesUpdated", [Write(new PackageGroup { packages = [new InfoPackage { id = "SyncManager_3001", value = "{}" }] })], true },
        { "a chat list", "RoomPackagesUpdated", [Write(new PackageGroup { packages = [new InfoPackage { id = "MessagesStorage", value = "{\"messages\":[{\"messageType\":1,\"messageId\":7,\"sender\":null,\"content\":\"hi\"}]}" }] })], true },
    };

    /// <summary>
    /// A view ID divided by 1000 gives the owner's actor number: SyncManager_3001 belongs to actor
    /// 3, the sender here, SyncManager_1001 to actor 1, and SyncManager_2 to no player.
    /// MessagesStorage carries no owner number and is accepted from this peer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_peers_calls_change_nothing_and_are_logged_once(string what, string method, object?[] args, bool taken)
    {
        GameRoom();
        // The friend takes actor number 2, so the sender under test becomes 3, the number that the
        // rows and the log check rely on.
        var (friend, _, _) = PeerWithView("friend");
        Join(friend);
        var (hostile, _, view) = PeerWithView("hostile");
        Join(hostile);
        Assert.Equal(3, hostile.LocalPlayer.ActorNumber);
        // Gives actor 1's groups a known value, so that a refused overwrite with {} can be told
        // from an accepted one.
        UpdatePackage(new InfoPackage { id = "SyncManager_1001", value = "mine" }, null);
        var before = Write(Data!);
        // Three identical calls against one expected log line show that a repeated refusal is not
        // logged again.
        for (var i = 0; i < 3; i++) view.RPC(method, RpcTarget.Others, args);
        Host.RunFrames(4);
        Assert.Equal(taken, before != Write(Data!));
        // Game, friend and sender all remain, so the row that removes user 1 had no effect.
        Assert.Equal(3, Data!.users.Count);
        Assert.Equal("mine", Data.packages.First(p => p.id == "SyncManager_1001").value);
        var refusals = AllLogged().Count(l => l.Contains("<PeerCheck> " + method + " from actor 3", StringComparison.Ordinal));
        Assert.Equal(taken ? 0 : 1, refusals);
        _ = what;
    }
}
