/*
 * Tests the room chat of the running game against bare peers that speak only the network protocol.
 * RoomObject and GameRoom put the game in a room, Joined adds a peer with a recording Probe, and
 * Package builds the nested JSON a peer sends. Calls travel over a view with id 1 and take effect
 * only after Host runs frames. What the game accepted is read from ChatingManager.Data, while
 * heard and refreshes record the events it raised.
 */
using System.Text.Json;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using GlobalEventSystem;
using MultiplierSystem;
using MultiplierSystem.ChatSystem;
using Realtime.Client;
using Realtime.Protocol;
using static MultiplierSystem.RoomUpdatesController;

namespace GameTests.Online;

/// <summary>The room chat between the game and bare peers: the 20-line list, what a peer may post, and the lines as drawn.</summary>
public sealed class ChatTests : OnlineTest
{
    private sealed class Probe
    {
        /// <summary>
        /// Holds the raw JSON in order of arrival, so the last entry is the newest state the peer
        /// was sent.
        /// </summary>
        public readonly List<string> Packages = [];

        [RemoteCallable] public void RoomInfoChanged(string state) { }

        /// <summary>
        /// Matched by name and parameters when the game sends its packages; the two empty methods
        /// beside it accept their calls and ignore them.
        /// </summary>
        [RemoteCallable] public void RoomPackagesUpdated(string group) => Packages.Add(group);

        [RemoteCallable] public void RoomUserDeleted(int id) { }
    }

    /// <summary>
    /// System.Text.Json leaves public fields out by default, so data held in fields would be lost
    /// in both directions without this option.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private readonly List<string> heard = [];
    private int refreshes;

    public ChatTests()
    {
        ges_Main.AddListener("GetChatMessage", (data, _) => heard.Add(data[0] + "|" + data[1]));
        ges_Main.AddListener("UpdateChatMessageList", (_, _) => refreshes++);
    }

    /// <summary>
    /// Made inactive so that the view id is set and all components are present before SetActive
    /// wakes them. The id 1 must equal the ViewID the peers register.
    /// </summary>
    private static GameObject RoomObject()
    {
        var go = new GameObject("room", active: false);
        go.AddComponent<NetworkedView>().sceneViewId = 1;
        go.AddComponent<RoomUpdatesController>();
        go.AddComponent<ChatingManager>();
        return go;
    }

    /// <summary>The game makes the room and is its master.</summary>
    private void GameRoom()
    {
        // The lobby, map name and mode have to be ready before the room object is activated, since
        // activation starts entering the room. The frames let that finish, and the assert stops a
        // test early if the game is not master.
        JoinLobby();
        MapsSystem.MapsManager.LastMapName = "Outpost";
        MultiplierMainManager.currentMode = RoomType.standardMP;
        RoomObject().SetActive(true);
        Host.RunFrames(40);
        Assert.True(MultiplierMainManager.IsMaster);
    }

    /// <summary>
    /// Registers the view before joining, so calls sent on entry already find the probe. JoinRoom
    /// only starts the join; the frames complete it, which InRoom then confirms.
    /// </summary>
    private (RealtimeClient Peer, Probe Probe, NetworkView View) Joined(string nick)
    {
        var peer = Peer(nick);
        var probe = new Probe();
        var view = new NetworkView { ViewID = 1 };
        view.RpcTargets.Add(probe);
        peer.RegisterSceneView(view);
        Assert.True(peer.JoinRoom(Game.CurrentRoom!.Name));
        Host.RunFrames(6);
        Assert.True(peer.InRoom);
        return (peer, probe, view);
    }

    /// <summary>
    /// Packs the data in two layers: the message list becomes a JSON string, which is the value of
    /// one package inside a group that is written as JSON again.
    /// </summary>
    private static string Package(params ChatingManager.Message[] messages) =>
        Write(new PackageGroup { packages = [new InfoPackage { id = ChatingManager.PackageId, value = JsonSerializer.Serialize(new ChatingManager.MessagesStorage { messages = [.. messages] }, Json) }] });

    /// <summary>
    /// The type follows from the sender: none makes an event line, otherwise a player line. A
    /// player line without a sender must therefore be built by hand.
    /// </summary>
    private static ChatingManager.Message Line(int id, string content, UserInfo? sender = null) =>
        new() { messageType = sender is null ? MessageType.eventMessage : MessageType.playerMessage, messageId = id, sender = sender, content = content };

    /// <summary>
    /// Undoes the two JSON layers of Package for the newest entry; Single fails if the group holds
    /// anything besides one package.
    /// </summary>
    private static ChatingManager.MessagesStorage Last(Probe probe)
    {
        var group = JsonSerializer.Deserialize<PackageGroup>(probe.Packages.Last(), Json)!;
        return JsonSerializer.Deserialize<ChatingManager.MessagesStorage>(group.packages.Single().value!, Json)!;
    }

    [Fact]
    public void The_21st_line_keeps_the_newest_20_and_every_client_announces_each_line_once()
    {
        GameRoom();
        var (_, probe, _) = Joined("ann");
        // One line more than the list keeps, so that exactly the oldest drops out.
        for (var i = 1; i <= 21; i++) ChatingManager.SendMessage(MessageType.eventMessage, "line " + i, null);
        Host.RunFrames(4);

        Assert.Equal(Enumerable.Range(2, 20).Select(i => "line " + i), ChatingManager.Data.messages.Select(m => m.content));
        Assert.Equal(Enumerable.Range(1, 21).Select(i => "|line " + i), heard);
        // Each line goes out in a package of its own, and the last carries the whole list of 20
        // rather than just the new line.
        Assert.Equal(21, probe.Packages.Count);
        Assert.Equal(20, Last(probe).messages.Count);
        // Message ids stay unique after the oldest line is dropped, which matters because an
        // incoming line with a known id is not taken as new.
        Assert.Equal(20, ChatingManager.Data.messages.Select(m => m.messageId).Distinct().Count());
    }

    [Fact]
    public void A_joiner_takes_the_list_with_one_refresh_and_announces_none_of_the_history()
    {
        // Here the bare peer creates the room, so the game comes in as a joiner and gets its chat
        // list from someone else.
        var peer = Peer("master");
        var view = new NetworkView { ViewID = 1 };
        view.RpcTargets.Add(new Probe());
        peer.RegisterSceneView(view);
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(peer.CreateRoom("room_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        MapsSystem.MapsManager.LastMapName = "Outpost";
        MatchMaking.mm_Main.Parameters = new MatchMaking.mm_Parameters { SoloPlayMaxLvl = -1 };
        RoomObject().SetActive(true);
        Host.RunFrames(40);
        Assert.Equal("room_1", Game.CurrentRoom?.Name);
        // Cleared after the join, so that only refreshes caused by the room state sent below are
        // counted.
        refreshes = 0;

        var history = new ChatingManager.MessagesStorage { messages = [Line(1, "a"), Line(2, "b", new UserInfo(1, "master")), Line(3, "c")] };
        var state = new Info { users = [new UserInfo(1, "master"), new UserInfo(2, "me")], packages = [new InfoPackage { id = ChatingManager.PackageId, value = JsonSerializer.Serialize(history, Json) }] };
        // Sent to the game's player alone, as the state a newcomer receives. Its three lines must
        // fill the list in one go, without an announcement for each.
        view.RPC("RoomInfoChanged", peer.CurrentRoom!.GetPlayer(Game.LocalPlayer.ActorNumber)!, Write(state));
        Host.RunFrames(4);

        Assert.Equal(["a", "b", "c"], ChatingManager.Data.messages.Select(m => m.content));
        Assert.Equal(1, refreshes);
        Assert.Empty(heard);
    }

    /// <summary>A line a peer adds, and whether the game lists it.</summary>
    public static TheoryData<string, Func<int, ChatingManager.Message>, bool> PeerLines => new()
    {
        { "its own line", a => Line(100, "hello", new UserInfo(a, "ann")), true },
        { "an event line", _ => Line(100, "x joined!"), true },
        { "a line in another player's name", _ => Line(100, "I am the master", new UserInfo(1, "master")), false },
        { "a player line with no sender", _ => new ChatingManager.Message { messageType = MessageType.playerMessage, messageId = 100, content = "who?" }, false },
        { "a line over the length limit", a => Line(100, new string('x', ChatingManager.MaxContentLength + 1), new UserInfo(a, "ann")), false },
        { "a line of an unknown type", a => new ChatingManager.Message { messageType = (MessageType)7, messageId = 100, content = "?" }, false },
    };

    [Theory]
    [MemberData(nameof(PeerLines))]
    public void A_peers_line_is_listed_only_when_it_keeps_the_rules_and_a_broken_one_is_dropped_and_logged(string what, Func<int, ChatingManager.Message> line, bool listed)
    {
        GameRoom();
        var (peer, _, view) = Joined("ann");
        // The line is built only now because the peer's actor number is known only after joining;
        // that is why the cases hold functions and not finished messages.
        view.RPC("RoomPackagesUpdated", RpcTarget.Others, Package(line(peer.LocalPlayer.ActorNumber)));
        Host.RunFrames(4);
        Assert.Equal(listed ? 1 : 0, ChatingManager.Data.messages.Count);
        // A refused line must leave exactly one log entry naming the actor that sent it, and an
        // accepted line none.
        Assert.Equal(listed ? 0 : 1, AllLogged().Count(l => l.Contains("<PeerCheck> MessagesStorage from actor " + peer.LocalPlayer.ActorNumber, StringComparison.Ordinal)));
        // The text only names the case in the test results; the discard marks the parameter as
        // used.
        _ = what;
    }

    [Fact]
    public void A_peers_line_carries_the_name_the_server_knows_and_cannot_rewrite_lines_already_listed()
    {
        GameRoom();
        ChatingManager.SendMessage(MessageType.playerMessage, "mine", MultiplierMainManager.LocalUser);
        var mine = ChatingManager.Data.messages.Single();
        var (peer, _, view) = Joined("ann");
        // Takes both the id and the sender number of the game's own line. The list still shows
        // "mine", so an incoming line cannot replace one with the same id.
        var forged = Line(mine.messageId, "rewritten", new UserInfo(Game.LocalPlayer.ActorNumber, "x"));
        view.RPC("RoomPackagesUpdated", RpcTarget.Others, Package(forged, Line(5, "hi", new UserInfo(peer.LocalPlayer.ActorNumber, "<b>The Master</b>"))));
        Host.RunFrames(4);

        Assert.Equal(["mine", "hi"], ChatingManager.Data.messages.Select(m => m.content));
        // The peer claimed another name in its package, but the listed line has the nickname it
        // joined with, looked up by actor number.
        Assert.Equal("ann", ChatingManager.Data.messages[1].sender!.name);
    }

    [Fact]
    public void A_peer_posting_faster_than_the_rate_loses_the_extra_lines_until_its_allowance_refills()
    {
        GameRoom();
        var (peer, _, view) = Joined("ann");
        var me = new UserInfo(peer.LocalPlayer.ActorNumber, "ann");
        // Eight lines in a single package exceed the burst, so the allowance is counted per line
        // and not per package.
        var lines = Enumerable.Range(1, 8).Select(i => Line(i, "spam " + i, me)).ToArray();
        view.RPC("RoomPackagesUpdated", RpcTarget.Others, Package(lines));
        Host.RunFrames(4);
        Assert.Equal((int)ChatingManager.LineBurst, ChatingManager.Data.messages.Count);

        Host.RunFrames(120);
        // Sends the current list again with one line added, in the same form as the game's own
        // packages, after the frames have given the allowance time to refill.
        view.RPC("RoomPackagesUpdated", RpcTarget.Others, Package([.. ChatingManager.Data.messages, Line(50, "later", me)]));
        Host.RunFrames(4);
        Assert.Equal("later", ChatingManager.Data.messages.Last().content);
    }

    [Fact]
    public void The_local_player_is_held_to_the_same_rate_and_keeps_the_refused_line()
    {
        GameRoom();
        var me = MultiplierMainManager.LocalUser;
        // A full burst is accepted without running any frame; the next line is refused with false,
        // which tells the caller to keep the text.
        for (var i = 0; i < ChatingManager.LineBurst; i++) Assert.True(ChatingManager.SendMessage(MessageType.playerMessage, "hi " + i, me));
        Assert.False(ChatingManager.SendMessage(MessageType.playerMessage, "one too many", me));
        Host.RunFrames(61);
        Assert.True(ChatingManager.SendMessage(MessageType.playerMessage, "now", me));
        // One more than the burst: the refused line was not queued and sent later.
        Assert.Equal((int)ChatingManager.LineBurst + 1, ChatingManager.Data.messages.Count);
    }

    [Fact]
    public void A_long_line_is_cut_before_it_is_sent()
    {
        GameRoom();
        ChatingManager.SendMessage(MessageType.playerMessage, new string('a', 500), MultiplierMainManager.LocalUser);
        // The local sender's text is shortened to the limit, whereas a peer's line over the same
        // limit is refused outright.
        Assert.Equal(ChatingManager.MaxContentLength, ChatingManager.Data.messages.Single().content.Length);
    }

    [Fact]
    public void Without_a_stored_choice_the_chat_counts_as_switched_on()
    {
        Assert.True(ChatingManager.Activated);
        ChatingManager.Activated = false;
        Assert.False(ChatingManager.Activated);
        // Switching off is stored as 0. The fallback of -1 tells a stored 0 apart from no entry,
        // which counts as switched on.
        Assert.Equal(0, Engine.Storage.Preferences.GetInt(ChatingManager.ActivationKey, -1));
    }
}
