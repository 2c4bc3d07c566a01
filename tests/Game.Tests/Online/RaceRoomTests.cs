/*
 * Runs race rooms through the game's own launch path and through bare peers, and checks who gets
 * in, which error is logged and whether energy is paid. GameRoom lets the game host a room, while
 * PeerRoom lets a peer host one that the game then picks from its race list. The static fields of
 * RaceRoomsManager and currentMode carry the player's input, so each test sets them before it
 * launches. For secrecy, Tap records the raw bytes that reach one client, and the log lines serve
 * as evidence for errors and payment.
 */
using System.Text;
using MultiplierSystem;
using Realtime;
using Realtime.Client;
using Realtime.Transport;

namespace GameTests.Online;

/// <summary>Race rooms made and joined with and without a password: the room server checks it, and nobody else ever gets it.</summary>
public sealed class RaceRoomTests : OnlineTest
{
    private const string Secret = "s3cret";

    /// <summary>A client transport that keeps every byte the server sends.</summary>
    private sealed class Tap(IClientTransport inner) : IClientTransport, ITransportHandler
    {
        public readonly List<byte[]> Received = [];
        /// <summary>
        /// Set on each Poll; the callbacks below run inside inner.Poll, so it is there when they
        /// need it.
        /// </summary>
        private ITransportHandler? handler;

        public void Connect(string host, int port) => inner.Connect(host, port);

        public void Poll(ITransportHandler h)
        {
            handler = h;
            // Passes itself as the handler, so that every event goes through this class before it
            // reaches the client.
            inner.Poll(this);
        }

        public void Send(ReadOnlySpan<byte> data, Delivery delivery) => inner.Send(data, delivery);

        public void Disconnect() => inner.Disconnect();

        public void Dispose() => inner.Dispose();

        public void OnConnected(int peer) => handler!.OnConnected(peer);

        public void OnData(int peer, ReadOnlySpan<byte> data)
        {
            // The span cannot be stored beyond the call, so its bytes are copied before they are
            // passed on.
            Received.Add(data.ToArray());
            handler!.OnData(peer, data);
        }

        public void OnDisconnected(int peer, CloseReason reason) => handler!.OnDisconnected(peer, reason);
    }

    private sealed class Listing : ILobbyCallbacks
    {
        public readonly Dictionary<string, RoomInfo> Rooms = [];

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
        {
            // Keeps the latest entry per name. A removed room is not taken out but stays as its
            // last, removed entry.
            foreach (var r in rooms) Rooms[r.Name] = r;
        }
    }

    /// <summary>
    /// Filled by the client that TappedPeer makes, and read to see what the lobby told it.
    /// </summary>
    private readonly Listing eveList = new();

    private (RealtimeClient Client, Tap Tap) TappedPeer(string nick)
    {
        Tap? tap = null;
        // The factory keeps the transport it makes in the local variable, which is set once the
        // client has connected and can then be returned.
        var peer = new RealtimeClient(() => tap = new Tap(Network.CreateClientTransport()), Clock) { Log = static (_, _) => { } };
        peer.LocalPlayer.NickName = nick;
        // Added before the connection, so the first room list is not missed.
        peer.AddCallbackTarget(eveList);
        Peers.Add(peer);
        Assert.True(peer.Connect("memory", "vorn", "1"));
        Host.RunFrames(5);
        Assert.True(peer.JoinLobby());
        Host.RunFrames(3);
        return (peer, tap!);
    }

    /// <summary>The game makes a race room named "Cup" with <paramref name="password"/>.</summary>
    private string GameRoom(string password)
    {
        JoinLobby();
        MapsSystem.MapsManager.LastMapName = "Outpost";
        // No chosen room means that the launch makes a new one from the entered name and password.
        RaceRoomsManager.targetRoomInfo = null;
        RaceRoomsManager.enteredRoomName = "Cup";
        RaceRoomsManager.enteredRoomPassword = password;
        MultiplierMainManager.currentMode = RoomType.race;
        MultiplierMainManager.TryFindAndConnectToRoom();
        // Finding no room, creating one and entering it take several round trips, hence more
        // frames than a plain join.
        Host.RunFrames(40);
        Assert.True(MultiplierMainManager.IsInRoom);
        return Game.CurrentRoom!.Name;
    }

    /// <summary>A bare peer makes the race room "Cup" the way the game makes one, and stays in it.</summary>
    private string PeerRoom(string password)
    {
        var owner = Peer("Owner");
        RaceRoomsManager.enteredRoomName = "Cup";
        RaceRoomsManager.enteredRoomPassword = password;
        MultiplierMainManager.currentMode = RoomType.race;
        // CreateOptions reads the name, the password and the mode from the static fields set
        // above, so they must be in place before this call.
        Assert.True(owner.CreateRoom("race_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        // Clears what the peer's room needed, so that the game's later launch starts with its own
        // input and from the offline mode.
        RaceRoomsManager.enteredRoomName = "";
        RaceRoomsManager.enteredRoomPassword = "";
        MultiplierMainManager.currentMode = RoomType.ofline;
        return "race_1";
    }

    private List<string> LaunchErrors()
    {
        const string tag = "<RaceRoomsManager> [LaunchError] ";
        // Cuts each matching line after the tag and keeps the rest of its first line, so the
        // message can be compared exactly even when more lines follow it.
        return [.. Lines.Select(l => l.Text).Where(t => t.Contains(tag, StringComparison.Ordinal)).Select(t => t[(t.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..].Split('\n')[0].TrimEnd())];
    }

    /// <summary>
    /// The response to the currency event is logged when the launch spends energy, so this line
    /// stands for the payment.
    /// </summary>
    private bool Paid() => Lines.Any(l => l.Text.Contains("[LaunchRace] Response delegate for SDisposeCurrencyEvent", StringComparison.Ordinal));

    [Fact]
    public void The_password_of_a_race_room_reaches_no_other_client_in_the_lobby_or_in_the_room()
    {
        // Eve is in the lobby before the room exists, so her tap also holds the messages that
        // announce it.
        var (eve, tap) = TappedPeer("Eve");
        var room = GameRoom(Secret);
        Host.RunFrames(5);
        // The lobby lists the room as locked, with its name and map, and nothing of the password.
        var listed = eveList.Rooms[room];
        Assert.True(listed.HasPassword);
        Assert.Equal("Cup", listed.CustomProperties["DisplayName"]);
        // The key is listed but its value is empty; HasPassword alone says that the room is
        // locked.
        Assert.Equal("", listed.CustomProperties["Password"]);

        // Without it, and with a wrong one, Eve stays out; with it she is in.
        Assert.True(eve.JoinRoom(room));
        Host.RunFrames(4);
        Assert.False(eve.InRoom);
        // The right letters in the wrong case: the comparison is case-sensitive.
        Assert.True(eve.JoinRoom(room, "S3CRET"));
        Host.RunFrames(4);
        Assert.False(eve.InRoom);
        Assert.True(eve.JoinRoom(room, Secret));
        Host.RunFrames(6);
        Assert.True(eve.InRoom);
        // Room traffic: a race state, a property change, a player arriving and leaving.
        var ann = Peer("Ann");
        // Ann sends the right password while Eve is in the room, which would show if the server
        // passed join data on.
        Assert.True(ann.JoinRoom(room, Secret));
        Host.RunFrames(6);
        Game.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Opened"] = true });
        Host.RunFrames(4);
        ann.LeaveRoom(becomeInactive: false);
        Host.RunFrames(4);

        var secret = Encoding.UTF8.GetBytes(Secret);
        // Without traffic the next check would pass on an empty list, so a minimum is demanded
        // first.
        Assert.True(tap.Received.Count > 10, "the tap saw " + tap.Received.Count + " messages");
        // Searches each message for the password's UTF-8 bytes, wherever they may lie in it.
        Assert.All(tap.Received, m => Assert.True(m.AsSpan().IndexOf(secret) < 0, "a message to Eve holds the password"));
    }

    /// <summary>
    /// The second row differs from the password in one letter's case. In the last row neither side
    /// has a password, so an empty one is accepted.
    /// </summary>
    public static TheoryData<string, string, string?> Launches => new()
    {
        // room password, typed password, the error (none: the launch goes on)
        { Secret, Secret, null },
        { Secret, "S3cret", RaceRoomsManager.WrongPassword },
        { Secret, "", RaceRoomsManager.WrongPassword },
        { "", "", null },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Joining_asks_the_room_server_for_the_password_before_any_energy_is_spent(string password, string typed, string? error)
    {
        var room = PeerRoom(password);
        JoinLobby();
        Host.RunFrames(4);
        var entry = Assert.Single(MultiplierMainManager.RaceRoomsList);
        // The list entry tells whether there is a password, but its password field stays empty
        // even for a locked room.
        Assert.Equal((room, "Cup", password.Length > 0, ""), (entry.id, entry.displayName, entry.hasPassword, entry.password));

        RaceRoomsManager.targetRoomInfo = entry;
        RaceRoomsManager.enteredRoomPassword = typed;
        RaceRoomsManager.LaunchRace("Outpost");
        // The answer to the password question comes from the server, so the outcome is known only
        // after some frames.
        Host.RunFrames(4);
        Assert.Equal(error is null ? [] : [error], LaunchErrors());
        Assert.Equal(error is null, Paid());
        // PeerRoom left the mode offline, so a refused launch must leave it there, while an
        // accepted one sets it to race.
        Assert.Equal(error is null ? RoomType.race : RoomType.ofline, MultiplierMainManager.currentMode);
    }

    [Theory]
    [InlineData("", RaceRoomsManager.EmptyName)]
    [InlineData("   ", RaceRoomsManager.EmptyName)]
    [InlineData("Friday", null)]
    public void Making_a_room_needs_a_name_before_any_energy_is_spent(string name, string? error)
    {
        // The starting mode is set by hand, because the last assertion tells a refused launch by
        // its not having changed.
        MultiplierMainManager.currentMode = RoomType.ofline;
        RaceRoomsManager.targetRoomInfo = null;
        RaceRoomsManager.enteredRoomName = name;
        RaceRoomsManager.LaunchRace("Outpost");
        // Read without running a frame: the name is checked locally, and one of blanks counts as
        // empty.
        Assert.Equal(error is null ? [] : [error], LaunchErrors());
        Assert.Equal(error is null, Paid());
        Assert.Equal(error is null ? RoomType.race : RoomType.ofline, MultiplierMainManager.currentMode);
    }

    [Fact]
    public void A_chosen_room_is_joined_whatever_the_rank_and_a_vanished_one_is_not_swapped_for_a_new_room()
    {
        var room = PeerRoom(Secret);
        JoinLobby();
        // PeerRoom put the mode back to offline, and TryToFindRoom searches by the current mode.
        MultiplierMainManager.currentMode = RoomType.race;
        Host.RunFrames(4);
        RaceRoomsManager.targetRoomInfo = MultiplierMainManager.RaceRoomsList.Single();
        RaceRoomsManager.enteredRoomPassword = Secret;
        // No rank is set up here: a chosen room is joined by its id, without the solo bypass.
        MultiplierMainManager.TryToFindRoom();
        Host.RunFrames(6);
        Assert.Equal(room, MultiplierMainManager.Client.CurrentRoom?.Name);

        // The game has to be out of the first room before it can look for another.
        MultiplierMainManager.LeaveRoom();
        Host.RunFrames(6);
        // An id that nobody created, as if the room had closed between being chosen and being
        // joined.
        RaceRoomsManager.targetRoomInfo = new RaceRoomInfo { id = "race_gone", hasPassword = false };
        MultiplierMainManager.TryToFindRoom();
        Host.RunFrames(6);
        // Still in no room: a failed choice must not fall back to creating one, and the log says
        // why.
        Assert.Null(MultiplierMainManager.Client.CurrentRoom);
        Assert.Contains(Lines, l => l.Text.Contains("Race room race_gone is no longer listed", StringComparison.Ordinal));
    }
}
