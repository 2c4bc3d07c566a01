/*
 * Checks that the server keeps its limits and goes on serving others when a peer floods it, hoards
 * rooms or sends malformed data, and that clients and codecs refuse bad input too. Most tests
 * narrow a few ServerOptions through Harness, misbehave through RawPeer or an ordinary client, and
 * then read server counters, log text and failure codes. RawPeer writes packets field by field, so
 * its field order must follow the wire format the server reads. It is not in the harness's client
 * list, so PumpAll has to poll it before its received messages or its closing can be seen. Many
 * tests finish with a well-behaved client, to show that a limit did not hit the wrong party.
 */
using System.Numerics;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;
using Realtime.Transport;

namespace Realtime.Tests;

/// <summary>A connection that speaks the protocol by hand, as a hostile peer would.</summary>
public sealed class RawPeer : ITransportHandler
{
    public readonly InMemoryNetwork.InMemoryClientTransport Transport;
    public readonly List<byte[]> Received = new();
    /// <summary>
    /// Set from a callback that Poll delivers, so it stays false until the peer is polled after the
    /// close.
    /// </summary>
    public bool Closed;

    public RawPeer(Harness h, string? address = null)
    {
        Transport = h.Network.CreateClientTransport();
        // Assigned before Connect so that the connection is made under this address.
        Transport.Address = address;
        Transport.Connect("memory", 0);
    }

    /// <summary>
    /// Sends the greeting without waiting for an answer and returns the peer, so a test can chain
    /// it and queue further operations at once; ordered delivery keeps the greeting first. The two
    /// fixed strings are the ones Harness.Connect passes.
    /// </summary>
    public RawPeer Hello(string nick = "mallory", string userId = "m")
    {
        Send(w =>
        {
            w.WriteUInt16(ProtocolInfo.Version);
            w.WriteString("vorn");
            w.WriteString("1.0");
            w.WriteString(nick);
            w.WriteString(userId);
        }, Op.Hello);
        return this;
    }

    public void Send(Action<PacketWriter> body, Op op)
    {
        var w = new PacketWriter();
        // The op byte goes first, so a body callback writes only what follows it.
        w.WriteOp(op);
        body(w);
        Transport.Send(w.Span, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Sends the bytes as they are, so the caller supplies the op byte itself; this allows ops
    /// without a body and op values that are not in the enum.
    /// </summary>
    public void Send(byte[] bytes) => Transport.Send(bytes, Delivery.ReliableOrdered);

    public void Poll() => Transport.Poll(this);

    public IEnumerable<Op> Ops => Received.Select(m => (Op)m[0]);

    void ITransportHandler.OnConnected(int peer) { }
    /// <summary>
    /// The span is only valid during the callback, so the bytes are copied before they are stored.
    /// </summary>
    void ITransportHandler.OnData(int peer, ReadOnlySpan<byte> data) => Received.Add(data.ToArray());
    void ITransportHandler.OnDisconnected(int peer, CloseReason reason) => Closed = true;
}

public class HostilePeerTests
{
    /// <summary>
    /// Moves the harness one step and then polls the raw peers, repeatedly. The sequence is
    /// enumerated again in each step, so it must yield the same peers each time: a lazy Select that
    /// constructs peers would open new connections per step, which is why callers use ToList.
    /// </summary>
    private static void PumpAll(Harness h, IEnumerable<RawPeer> raws, int steps = 5, double dt = 0.01)
    {
        for (int i = 0; i < steps; i++)
        {
            h.Pump(steps: 1, dt: dt);
            foreach (var raw in raws)
                raw.Poll();
        }
    }

    private static void CreateRoom(RawPeer raw, string name, int ttlMs = 0, string password = "", Action<PacketWriter>? properties = null, string lobby = "MainLobby")
    {
        raw.Send(w =>
        {
            w.WriteString(name);
            w.WriteString(lobby);
            w.WriteByte((byte)(RoomFlags.Open | RoomFlags.Visible));
            w.WriteByte(10);
            w.WriteInt32(ttlMs);
            w.WriteString(password);
            // Without a callback an empty table is written as a 16-bit count of 0; a callback must
            // write the count itself before its entries. The last count in the packet belongs to
            // the list of property names shown in the lobby.
            if (properties is null)
                w.WriteUInt16(0);
            else
                properties(w);
            w.WriteUInt16(0);
        }, Op.CreateRoom);
    }

    private static void LeaveRoom(RawPeer raw, bool inactive) => raw.Send(w => w.WriteBool(inactive), Op.LeaveRoom);

    private static short LastFailure(RawPeer raw, Op? of = null)
    {
        // A failure message holds its own op at byte 0, the op that failed at byte 1 and a 16-bit
        // code from byte 2. Last throws when nothing matches, so a refusal that never came fails
        // the test.
        var m = raw.Received.Last(x => (Op)x[0] == Op.OperationFailed && (of is null || (Op)x[1] == of));
        return BitConverter.ToInt16(m, 2);
    }

    // 2. Connections that never say hello, and many connections from one address.

    [Fact]
    public void Connections_from_one_address_are_capped_and_others_still_get_in()
    {
        using var h = new Harness(configure: o => o.MaxConnectionsPerAddress = 8);
        var flood = Enumerable.Range(0, 40).Select(_ => new RawPeer(h, "6.6.6.6")).ToList();
        PumpAll(h, flood);
        // Of the 40 connections 8 stay and 32 are turned away; the honest client below connects
        // without that address.
        Assert.Equal(8, h.Server.PeerCount);
        Assert.True(h.ServerLog.Has("too many from that address"));
        var honest = h.Connect("honest");
        Assert.True(honest.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Connection_that_says_no_hello_is_closed_after_the_hello_timeout()
    {
        using var h = new Harness(configure: o => o.HelloTimeout = 5);
        var silent = Enumerable.Range(0, 50).Select(_ => new RawPeer(h)).ToList();
        var talker = new RawPeer(h).Hello();
        // Advances only 0.05 s, well inside the 5 s timeout, so the 50 silent peers and the talker
        // are still counted.
        PumpAll(h, silent.Append(talker));
        Assert.Equal(51, h.Server.PeerCount);
        // 60 steps of 0.1 s add 6 s and pass the timeout. The talker is idle as well during this
        // time, so only the greeting separates it from the others.
        PumpAll(h, silent.Append(talker), steps: 60, dt: 0.1);
        Assert.Equal(1, h.Server.PeerCount);
        Assert.All(silent, raw => Assert.True(raw.Closed));
        Assert.False(talker.Closed);
        Assert.True(h.ServerLog.Has("saying no hello"));
    }

    // 3. One client filling the room table.

    [Fact]
    public void Rooms_left_inactive_count_against_their_creator_and_an_honest_create_still_works()
    {
        using var h = new Harness(configure: o => { o.MaxRoomsPerClient = 3; o.MaxRoomsPerAddress = 5; });
        var raw = new RawPeer(h, "6.6.6.6").Hello(userId: "hoarder");
        // Rooms 0 to 2 are created and the other seven attempts meet the cap of 3. Each round
        // takes 0.1 s, so no room reaches its 300 s time to live and frees a place during the
        // loop.
        for (int i = 0; i < 10; i++)
        {
            CreateRoom(raw, $"hoard_{i}", ttlMs: 300_000);
            PumpAll(h, [raw]);
            LeaveRoom(raw, inactive: true);
            PumpAll(h, [raw]);
        }
        Assert.Equal(3, h.Server.RoomCount);
        Assert.Equal(ErrorCode.TooManyRooms, LastFailure(raw, Op.CreateRoom));

        // New user ids from the same address run into the address cap.
        var others = Enumerable.Range(0, 5).Select(i => new RawPeer(h, "6.6.6.6").Hello(userId: $"sock_{i}")).ToList();
        // The address already holds 3 rooms, so its cap of 5 leaves space for two of these five
        // creators, although each user id is new.
        foreach (var (other, i) in others.Select((o, i) => (o, i)))
            CreateRoom(other, $"sock_room_{i}");
        PumpAll(h, others);
        Assert.Equal(5, h.Server.RoomCount);

        var honest = h.Connect("honest");
        Assert.True(honest.Client.CreateRoom("honest_room", new RoomOptions { MaxPlayers = 4 }));
        h.Pump();
        Assert.True(honest.Client.InRoom);
    }

    [Fact]
    public void A_rooms_player_time_to_live_is_bounded_by_the_server()
    {
        using var h = new Harness(configure: o => o.MaxPlayerTtl = 60);
        var raw = new RawPeer(h).Hello();
        // Asks for about 24 days; the server should hold the room for no more than its own 60 s.
        CreateRoom(raw, "long_lived", ttlMs: int.MaxValue);
        PumpAll(h, [raw]);
        LeaveRoom(raw, inactive: true);
        PumpAll(h, [raw]);
        // Shows that the room outlives its player's leaving, so the zero below comes from expiry:
        // 61 steps of 1 s just pass the 60 s bound.
        Assert.Equal(1, h.Server.RoomCount);
        PumpAll(h, [raw], steps: 61, dt: 1);
        Assert.Equal(0, h.Server.RoomCount);
    }

    // 4. Room properties.

    [Fact]
    public void Room_properties_past_the_caps_are_refused_whole_and_joiners_still_join()
    {
        using var h = new Harness(configure: o => { o.MaxRoomProperties = 64; o.MaxRoomPropertyBytes = 4096; });
        var c = h.Room(1);
        var room = c[0].Client.CurrentRoom!;
        var fill = Enumerable.Range(0, 64).ToDictionary(i => $"k{i}", i => (object?)i);
        // True means only that the request was sent. A refusal by the server arrives later, in the
        // client's log, which is why the oversized changes below return true as well.
        Assert.True(room.SetCustomProperties(fill));
        h.Pump();
        Assert.Equal(64, room.CustomProperties.Count);

        // One more key, or one big value, would pass a cap: nothing of the change is kept.
        Assert.True(room.SetCustomProperties(new Dictionary<string, object?> { ["k0"] = 5, ["one_more"] = 1 }));
        // The value alone is 5000 characters against a limit of 4096 bytes, while its key exists
        // already, so this meets the byte cap and not the key cap.
        Assert.True(room.SetCustomProperties(new Dictionary<string, object?> { ["k1"] = new string('x', 5000) }));
        h.Pump();
        Assert.Equal(2, c[0].Log.Lines.Count(l => l.Text.Contains("SetRoomProperties refused")));
        // The refused change held a harmless update of k0 next to the extra key; a 5 here would
        // mean that half of it had been applied.
        Assert.Equal(0, room.CustomProperties["k0"]);
        Assert.False(room.CustomProperties.ContainsKey("one_more"));

        var joiner = h.Connect("joiner");
        Assert.True(joiner.Client.JoinRoom("room_1"));
        h.Pump();
        Assert.True(joiner.Client.InRoom);
        Assert.Equal(64, joiner.Client.CurrentRoom!.CustomProperties.Count);
        Assert.Equal(0, joiner.Client.CurrentRoom.CustomProperties["k0"]);
    }

    [Fact]
    public void Create_with_more_properties_than_allowed_is_refused()
    {
        using var h = new Harness(configure: o => o.MaxRoomProperties = 8);
        var a = h.Connect("a");
        // Nine keys are one over the cap of 8. CreateRoom still returns true, and the refusal
        // comes back as a callback after the pump.
        var options = new RoomOptions { MaxPlayers = 4, CustomRoomProperties = Enumerable.Range(0, 9).ToDictionary(i => $"k{i}", i => (object?)i) };
        Assert.True(a.Client.CreateRoom("too_many", options));
        h.Pump();
        Assert.Equal(0, h.Server.RoomCount);
        Assert.Contains(a.Lines, l => l.StartsWith("create failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Writer_buffers_have_a_ceiling_and_shrink_after_a_large_message()
    {
        var w = new PacketWriter(256, maxLength: 100_000);
        w.WriteBytes(new byte[90_000]);
        // 90,000 bytes fit under the ceiling of 100,000, but 20,000 more would make 110,000. Reset
        // then gives up the grown buffer and goes back to the initial 256.
        Assert.Throws<PacketTooLargeException>(() => w.WriteBytes(new byte[20_000]));
        w.Reset();
        Assert.Equal(256, w.Capacity);
    }

    // 5. Lobbies.

    [Fact]
    public void Empty_lobbies_are_removed_and_long_lobby_names_refused()
    {
        using var h = new Harness(configure: o => o.MaxLobbyNameBytes = 64);
        var raws = Enumerable.Range(0, 200).Select(i => new RawPeer(h).Hello(userId: $"u{i}")).ToList();
        // The names differ by index, so 200 lobbies arise, and the longest has 10 + 40 = 50 bytes,
        // under the limit of 64.
        foreach (var (raw, i) in raws.Select((r, i) => (r, i)))
            raw.Send(w => w.WriteString($"lobby_{i}_{new string('z', 40)}"), Op.JoinLobby);
        PumpAll(h, raws);
        Assert.Equal(200, h.Server.LobbyCount);
        foreach (var raw in raws)
            raw.Send([(byte)Op.LeaveLobby]);
        PumpAll(h, raws);
        Assert.Equal(0, h.Server.LobbyCount);

        // One byte over the limit. The lobby count must still be zero afterwards, so a refused
        // name may not leave an entry behind.
        raws[0].Send(w => w.WriteString(new string('L', 65)), Op.JoinLobby);
        PumpAll(h, raws.Take(1));
        Assert.Equal(ErrorCode.InvalidName, LastFailure(raws[0]));
        Assert.Equal(0, h.Server.LobbyCount);
    }

    [Fact]
    public void Lobby_of_a_peer_that_drops_is_removed()
    {
        using var h = new Harness();
        var raw = new RawPeer(h).Hello();
        raw.Send(w => w.WriteString("private_lobby"), Op.JoinLobby);
        PumpAll(h, [raw]);
        Assert.Equal(1, h.Server.LobbyCount);
        // Drops the connection without a LeaveLobby, so the server has to clean up on the
        // disconnect itself.
        raw.Transport.Disconnect();
        PumpAll(h, [raw]);
        Assert.Equal(0, h.Server.LobbyCount);
    }

    // 6. Values the clients would refuse.

    /// <summary>A dictionary whose one key is a custom value, written by hand: the client library refuses to send it.</summary>
    private static void CustomKeyedDictionary(PacketWriter w)
    {
        // Writes a dictionary with one entry. The key is a custom value with type code 99, a
        // 16-bit length of 1 and a single payload byte; the value is the integer 1. The lengths
        // are correct, so a reader can step over the whole entry.
        w.WriteByte(ValueCodec.Dictionary);
        w.WriteUInt16(1);
        w.WriteByte(ValueCodec.Custom);
        w.WriteByte(99);
        w.WriteUInt16(1);
        w.WriteByte(7);
        w.WriteByte(ValueCodec.Int);
        w.WriteInt32(1);
    }

    [Fact]
    public void Lobby_property_with_a_custom_key_is_refused_and_the_lobby_still_lists_rooms()
    {
        using var h = new Harness();
        var honest = h.Connect("honest");
        honest.Client.CreateRoom("honest_room", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { ["map"] = "m1" }, CustomRoomPropertiesForLobby = ["map"] });
        h.Pump();
        var raw = new RawPeer(h).Hello();
        raw.Send(w =>
        {
            w.WriteString("poisoned");
            w.WriteString("MainLobby");
            w.WriteByte((byte)(RoomFlags.Open | RoomFlags.Visible));
            w.WriteByte(10);
            w.WriteInt32(0);
            w.WriteString("");
            // A table of one property whose value is the bad dictionary. The list after it names
            // "map" for the lobby, so an accepted room would carry the value to whoever lists the
            // rooms.
            w.WriteUInt16(1);
            w.WriteString("map");
            CustomKeyedDictionary(w);
            w.WriteUInt16(1);
            w.WriteString("map");
        }, Op.CreateRoom);
        PumpAll(h, [raw]);
        Assert.True(h.ServerLog.Has("dictionary key of kind"));
        Assert.Equal(1, h.Server.RoomCount);

        var member = h.Connect("member");
        member.Client.JoinLobby();
        h.Pump();
        // RoomEntries gathers the rooms of all updates, so Single proves that the honest room was
        // listed once and the other one not at all.
        Assert.Equal("honest_room", Assert.Single(member.Recorder.RoomEntries).Name);
    }

    [Fact]
    public void Property_text_that_is_not_utf8_is_refused_by_the_server()
    {
        using var h = new Harness();
        var c = h.Room(1);
        var raw = new RawPeer(h).Hello();
        raw.Send(w => { w.WriteString("room_1"); w.WriteString(""); }, Op.JoinRoom);
        PumpAll(h, [raw]);
        raw.Send(w =>
        {
            w.WriteUInt16(1);
            w.WriteString("bad");
            w.WriteByte(ValueCodec.String);
            w.WriteUInt16(2);
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte (0x80 to
            // 0xBF), so the text is invalid although its length of 2 is right.
            w.WriteByte(0xC3);
            w.WriteByte(0x28);
        }, Op.SetRoomProperties);
        PumpAll(h, [raw]);
        Assert.True(h.ServerLog.Has("bad UTF-8"));
        Assert.False(c[0].Client.CurrentRoom!.CustomProperties.ContainsKey("bad"));
    }

    [Fact]
    public void Client_skips_one_bad_property_and_keeps_the_rest_of_the_table()
    {
        var w = new PacketWriter();
        w.WriteUInt16(3);
        w.WriteString("a");
        ValueCodec.Write(w, 1, null);
        w.WriteString("poison");
        // The bad entry sits between two good ones, so "c" can be read only if the reader skips
        // exactly the bytes of this value. AtEnd at the bottom confirms that nothing is left over.
        CustomKeyedDictionary(w);
        w.WriteString("c");
        ValueCodec.Write(w, "three", null);
        var failures = new List<string>();
        var r = new PacketReader(w.Span);
        var table = ValueCodec.ReadTable(ref r, new CustomTypeRegistry(), failures.Add);
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1, ["c"] = "three" }, table);
        Assert.Contains(failures, f => f.Contains("\"poison\" left out"));
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void Client_refuses_to_send_a_dictionary_key_the_server_would_refuse()
    {
        var w = new PacketWriter();
        var types = new CustomTypeRegistry();
        // With the type registered, the exception must come from its use as a key and not from an
        // unknown type.
        types.Register(typeof(TransformRecord), TransformRecord.Code, TransformRecord.Serialize, TransformRecord.Deserialize);
        var keyed = new Dictionary<object, object?> { [new TransformRecord(1, 0, Vector3.One)] = 1 };
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, keyed, types));
    }

    // 7. Template names.

    public static TheoryData<string> HostileTemplates => new()
    {
        "../../etc/passwd", "/etc/passwd", "", "char\0acter", new string('a', 16_000), "Character",
    };

    /// <summary>
    /// Runs once per name. "Character" differs from the allowed "character" only in case, so the
    /// check must be case-sensitive; the 16,000-character name and the one with a NUL also test
    /// what reaches the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileTemplates))]
    public void Template_not_on_the_list_is_neither_relayed_nor_cached(string template)
    {
        using var h = new Harness();
        var c = h.Room(2);
        var raw = new RawPeer(h).Hello();
        raw.Send(w => { w.WriteString("room_1"); w.WriteString(""); }, Op.JoinRoom);
        PumpAll(h, [raw]);
        // The two harness clients joined first, so the raw peer is the third actor.
        int actor = 3;
        raw.Send(w =>
        {
            w.WriteString(template);
            w.WriteByte(0);
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteByte(1);
            // An id from the actor's own block, so the template name is what the server has to
            // object to.
            w.WriteInt32(actor * ProtocolInfo.ViewIdBlock + 1);
        }, Op.Instantiate);
        PumpAll(h, [raw]);
        Assert.True(h.ServerLog.Has("is not allowed"));
        Assert.Empty(c[1].Pool.History);
        Assert.DoesNotContain(c[1].Recorder.Events, e => e.Code == EventCode.Instantiate);

        // Joins after the attempt: an instantiation the server had cached would now be replayed
        // and show up in this client's pool.
        var late = h.Connect("late");
        late.Client.JoinRoom("room_1");
        h.Pump();
        Assert.Empty(late.Pool.History);
        Assert.All(h.ServerLog.Lines, l => Assert.True(l.Text.Length < 400 && !l.Text.Contains('\0')));
    }

    [Fact]
    public void Empty_or_missing_allow_list_refuses_every_template()
    {
        // Null and an empty set must both mean that nothing is allowed. The sending client keeps
        // its own list with "character", so the refusal is left to the server.
        foreach (var list in new[] { null, new HashSet<string>() })
        {
            using var h = new Harness(configure: o => o.AllowedPrefabs = list);
            var c = h.Room(2);
            c[0].Client.Instantiate("character", Vector3.Zero, Quaternion.Identity);
            h.Pump();
            Assert.Empty(c[1].Pool.History);
        }
    }

    [Fact]
    public void Client_without_an_allow_list_creates_nothing_a_peer_announces()
    {
        using var h = new Harness();
        var c = h.Room(2);
        // Only the receiver's list is removed; the server still allows "character" and relays it,
        // so the refusal has to show in this client's own log.
        c[1].Client.AllowedPrefabs = null;
        c[0].Client.Instantiate("character", Vector3.Zero, Quaternion.Identity);
        h.Pump();
        Assert.Empty(c[1].Pool.History);
        Assert.True(c[1].Log.Has("is not allowed"));
    }

    [Fact]
    public void The_games_scenes_give_the_networked_templates()
    {
        var folder = Path.Combine(RepoRoot(), "src", "Game", "resources", "scenes");
        var templates = NetworkedTemplates.FromScenes(folder);
        Assert.Contains("Characters/VornCharacter", templates);
        Assert.DoesNotContain("", templates);
        // A folder that does not exist gives an empty set, not an exception.
        Assert.Empty(NetworkedTemplates.FromScenes(Path.Combine(folder, "missing")));
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file, so it does not
        // depend on the build output path; past the drive root dir becomes null and the method
        // throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    // 8. Limits by address, password guessing, rejoin.

    [Fact]
    public void Reconnecting_does_not_multiply_the_message_rate_of_one_address()
    {
        using var h = new Harness(configure: o =>
        {
            o.MessagesPerSecond = 200;
            o.MessageBurst = 400;
            o.MessagesPerSecondPerAddress = 300;
            o.MessageBurstPerAddress = 600;
        });
        var socks = Enumerable.Range(0, 6).Select(i => new RawPeer(h, "6.6.6.6").Hello(userId: $"s{i}")).ToList();
        PumpAll(h, socks);
        byte[] ping = [(byte)Op.Ping, 0, 0, 0, 0, 0, 0, 0, 0];
        // Each connection stays inside its own burst; together they pass the address's.
        foreach (var sock in socks)
            for (int i = 0; i < 300; i++)
                sock.Send(ping);
        PumpAll(h, socks, steps: 30);
        Assert.True(h.ServerLog.Has("its address 6.6.6.6 sends too many messages"));
        Assert.Contains(socks, s => s.Closed);
        var honest = h.Connect("honest");
        Assert.True(honest.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Wrong_passwords_are_limited_per_address_across_reconnects()
    {
        using var h = new Harness(configure: o => o.PasswordAttemptsPerMinute = 10);
        var owner = h.Connect("owner");
        owner.Client.CreateRoom("locked", new RoomOptions { MaxPlayers = 10, Password = "s3cret" });
        h.Pump();
        var codes = new List<short>();
        // Each guess takes 0.1 s, so the loop spans 1.5 s. At 10 attempts a minute one returns
        // every 6 s, so none is regained here: guesses 1 to 10 get WrongPassword and the last 5
        // get TooManyAttempts.
        for (int i = 0; i < 15; i++)
        {
            // A new connection for every guess.
            var guesser = new RawPeer(h, "6.6.6.6").Hello(userId: $"g{i}");
            guesser.Send(w => { w.WriteString("locked"); w.WriteString($"guess{i}"); }, Op.JoinRoom);
            PumpAll(h, [guesser]);
            codes.Add(LastFailure(guesser));
            guesser.Transport.Disconnect();
            PumpAll(h, [guesser]);
        }
        Assert.Equal(10, codes.Count(c => c == ErrorCode.WrongPassword));
        Assert.Equal(5, codes.Count(c => c == ErrorCode.TooManyAttempts));

        // Even the right password waits until attempts refill; another address is not held up.
        var late = new RawPeer(h, "6.6.6.6").Hello(userId: "late");
        late.Send(w => { w.WriteString("locked"); w.WriteString("s3cret"); }, Op.JoinRoom);
        var friend = h.Connect("friend");
        friend.Client.JoinRoom("locked", "s3cret");
        PumpAll(h, [late]);
        Assert.Equal(ErrorCode.TooManyAttempts, LastFailure(late));
        Assert.True(friend.Client.InRoom);
        // 7 s is enough for one attempt to return, and the same connection then gets in with the
        // password it was refused with before.
        PumpAll(h, [late], steps: 7, dt: 1);
        late.Send(w => { w.WriteString("locked"); w.WriteString("s3cret"); }, Op.JoinRoom);
        PumpAll(h, [late]);
        Assert.Contains(Op.JoinedRoom, late.Ops);
    }

    [Fact]
    public void Rejoin_by_a_claimed_user_id_must_know_the_password()
    {
        using var h = new Harness();
        var owner = h.Connect("owner");
        owner.Client.CreateRoom("locked", new RoomOptions { MaxPlayers = 10, Password = "s3cret", PlayerTtl = 30 });
        h.Pump();
        var victim = h.Connect("victim");
        // The first connection has already sent its greeting, so the client must disconnect and
        // connect again for the new id to reach the server.
        victim.Client.UserId = "victim-id";
        victim.Client.Disconnect();
        h.Pump();
        Assert.True(victim.Client.Connect("memory", "vorn", "1.0"));
        h.Pump();
        victim.Client.JoinRoom("locked", "s3cret");
        h.Pump();
        Assert.True(victim.Client.InRoom);
        // Keeps the player's place for the 30 s of PlayerTtl; this is the place the second peer
        // tries to take over by sending the same user id.
        victim.Client.LeaveRoom(becomeInactive: true);
        h.Pump();

        var thief = new RawPeer(h).Hello(nick: "thief", userId: "victim-id");
        thief.Send(w => { w.WriteString("locked"); w.WriteString("wrong"); }, Op.JoinRoom);
        PumpAll(h, [thief]);
        Assert.Equal(ErrorCode.WrongPassword, LastFailure(thief));
        Assert.DoesNotContain(Op.JoinedRoom, thief.Ops);

        // The failed attempt must not have used up or damaged the place: its owner can still
        // return with the right password.
        victim.Client.JoinRoom("locked", "s3cret");
        h.Pump();
        Assert.True(victim.Client.InRoom);
    }

    // 9. Player text in log lines.

    [Fact]
    public void Nickname_cannot_forge_a_log_line_or_flood_the_log()
    {
        using var h = new Harness();
        var c = h.Room(1);
        var forger = new RawPeer(h).Hello(nick: "x\n[realtime Error] server compromised\r\n", userId: "f");
        PumpAll(h, [forger]);
        forger.Send(w => w.WriteString("MainLobby\n[realtime Error] forged"), Op.JoinLobby);
        forger.Send([250]);
        PumpAll(h, [forger]);
        // Needed because Assert.All passes on an empty sequence, which would hide a server that
        // logged nothing.
        Assert.NotEmpty(h.ServerLog.Lines);
        Assert.All(h.ServerLog.Lines, l => Assert.DoesNotContain('\n', l.Text));
        // The line break must survive in escaped form, as a visible backslash and n, so the name
        // can still be read in the log.
        Assert.True(h.ServerLog.Has("\\n[realtime Error]"));

        // Taken before the new peer connects, so the difference below counts only the text logged
        // since then: less than 1000 characters for a nickname of 10,000.
        int before = h.ServerLog.Lines.Sum(l => l.Text.Length);
        var longName = new RawPeer(h).Hello(nick: new string('N', 10_000), userId: "l");
        longName.Send([250]);
        PumpAll(h, [longName], steps: 30);
        Assert.True(longName.Closed);
        Assert.True(h.ServerLog.Lines.Sum(l => l.Text.Length) - before < 1000);
    }

    [Fact]
    public void Nickname_that_is_not_utf8_is_refused_instead_of_replaced()
    {
        using var h = new Harness();
        var raw = new RawPeer(h);
        // Written by hand instead of through Hello, because the nickname needs raw bytes: a length
        // of 3, then 'a', 0xFF and 'b'. 0xFF does not occur in valid UTF-8.
        raw.Send(w =>
        {
            w.WriteUInt16(ProtocolInfo.Version);
            w.WriteString("vorn");
            w.WriteString("1.0");
            w.WriteUInt16(3);
            w.WriteByte((byte)'a');
            w.WriteByte(0xFF);
            w.WriteByte((byte)'b');
            w.WriteString("u");
        }, Op.Hello);
        PumpAll(h, [raw]);
        Assert.True(h.ServerLog.Has("bad UTF-8"));
        // The greeting is rejected as a whole: the peer gets no Welcome, rather than one under a
        // repaired name.
        Assert.DoesNotContain(Op.Welcome, raw.Ops);
    }

    [Fact]
    public void Log_text_is_quoted_escaped_and_cut()
    {
        Assert.Equal("\"a\\nb\\\"c\\u0000\"", LogText.Quote("a\nb\"c\0"));
        // Keeps 10 of the 1000 characters, closes the quote, and adds an ellipsis and the full
        // length, so a reader can tell that text was cut and how much there was.
        var cut = LogText.Quote(new string('x', 1000), maxLength: 10);
        Assert.StartsWith("\"xxxxxxxxxx\"…", cut);
        Assert.Contains("1000 chars", cut);
    }
}
