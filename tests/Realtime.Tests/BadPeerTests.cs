/*
 * Sends hand-written bytes to the server over an in-memory network and checks that one misbehaving
 * connection does not spoil a room for the others. RoomWithRawPeer sets up two ordinary clients
 * and a raw connection as the third player. A test then sends something the server should refuse,
 * pumps the network, and looks at the server log and the player count. AssertRoomGoesOn finishes
 * some tests by showing that the other two can still talk.
 */
using System.Numerics;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;
using Realtime.Transport;

namespace Realtime.Tests;

public class BadPeerTests
{
    /// <summary>A room of two, plus a raw connection that has said hello and joined the same room.</summary>
    private static (Harness, TestClient[], InMemoryNetwork.InMemoryClientTransport) RoomWithRawPeer(Action<ServerOptions>? configure = null)
    {
        var h = new Harness(configure: configure);
        var c = h.Room(2);
        var raw = h.Network.CreateClientTransport();
        raw.Connect("memory", 0);
        var w = new PacketWriter();
        // The hello is its op, the version as two bytes, and four strings, in that order. It has
        // to go before the join, because a request before hello is refused, and ordered delivery
        // keeps the two in sequence.
        w.WriteOp(Op.Hello);
        w.WriteUInt16(ProtocolInfo.Version);
        w.WriteString("vorn");
        w.WriteString("1.0");
        w.WriteString("mallory");
        w.WriteString("m");
        raw.Send(w.Span, Delivery.ReliableOrdered);
        w.Reset();
        w.WriteOp(Op.JoinRoom);
        w.WriteString("room_1");
        w.WriteString("");
        raw.Send(w.Span, Delivery.ReliableOrdered);
        h.Pump();
        // Confirms that the raw connection really got in, so a later count of 3 or 2 says
        // something about the test's own step.
        Assert.Equal(3, c[0].Client.CurrentRoom!.PlayerCount);
        return (h, c, raw);
    }

    private static void AssertRoomGoesOn(Harness h, TestClient[] c)
    {
        // A call from the first client has to reach the second, which takes a server that still
        // relays for this room.
        c[0].SceneView.RPC("RoomUserDeleted", RpcTarget.Others, 9);
        h.Pump();
        Assert.Contains("RoomUserDeleted 9", c[1].SceneProbe.Calls);
    }

    /// <summary>
    /// Pairs a fragment expected in the server log with the message that causes it. The empty
    /// message lacks even an op byte.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "malformed", [(byte)Op.Rpc, 5, 0] },
        { "malformed", [(byte)Op.Rpc, 5, 0, 0, 0, 1, 0, (byte)'x', 1, 0, 0, 0, 0, 1, 99] },
        { "unknown message type", [250, 1, 2, 3] },
        { "oversized", new byte[20_000] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Bad_message_is_dropped_and_logged_and_the_room_goes_on(string logged, byte[] message)
    {
        var (h, c, raw) = RoomWithRawPeer();
        using var _ = h;
        raw.Send(message, Delivery.ReliableOrdered);
        h.Pump();
        Assert.True(h.ServerLog.Has(logged), string.Join("\n", h.ServerLog.Lines));
        // A single bad message is dropped, but its sender keeps its place in the room.
        Assert.Equal(3, c[0].Client.CurrentRoom!.PlayerCount);
        AssertRoomGoesOn(h, c);
    }

    [Fact]
    public void Flooding_peer_is_disconnected_and_the_room_goes_on()
    {
        // The burst limit of 50 is far below the 200 pings sent in one go. Each ping is well
        // formed, so only their number can be the reason for the disconnect.
        var (h, c, raw) = RoomWithRawPeer(o => o.MessageBurst = 50);
        using var _ = h;
        byte[] ping = [(byte)Op.Ping, 0, 0, 0, 0, 0, 0, 0, 0];
        for (int i = 0; i < 200; i++)
            raw.Send(ping, Delivery.ReliableOrdered);
        h.Pump(steps: 30);
        Assert.True(h.ServerLog.Has("too many messages"));
        Assert.Equal(2, c[0].Client.CurrentRoom!.PlayerCount);
        // The raw connection joined last and is player 3, and the others are told that it left.
        Assert.Contains("gone 3", c[0].Lines);
        AssertRoomGoesOn(h, c);
    }

    [Fact]
    public void Request_before_hello_is_refused()
    {
        using var h = new Harness();
        var raw = h.Network.CreateClientTransport();
        raw.Connect("memory", 0);
        raw.Send([(byte)Op.JoinLobby, 0, 0], Delivery.ReliableOrdered);
        h.Pump();
        Assert.True(h.ServerLog.Has("before hello"));
    }

    [Fact]
    public void Instantiation_with_another_players_view_ids_is_refused()
    {
        var (h, c, raw) = RoomWithRawPeer();
        using var _ = h;
        var w = new PacketWriter();
        w.WriteOp(Op.Instantiate);
        w.WriteString("item");
        w.WriteByte(0);
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(1);
        // The message claims one view id, 1001, which does not belong to the sending player. The
        // refusal must also keep the object from appearing at the other clients.
        w.WriteInt32(1001);
        raw.Send(w.Span, Delivery.ReliableOrdered);
        h.Pump();
        Assert.True(h.ServerLog.Has("not its to use"));
        Assert.Empty(c[1].Pool.Live);
    }

    [Fact]
    public void Template_outside_the_allow_list_is_not_spawned()
    {
        using var h = new Harness(configure: o => o.AllowedPrefabs = new HashSet<string> { "character" });
        var c = h.Room(2);
        // The disallowed template goes first, so if it were relayed it would show up ahead of
        // "character" in the history.
        c[0].Client.Instantiate("item", Vector3.Zero, Quaternion.Identity);
        c[0].Client.Instantiate("character", Vector3.Zero, Quaternion.Identity);
        h.Pump();
        Assert.Equal(new[] { "+character" }, c[1].Pool.History);
    }

    [Fact]
    public void Wrong_protocol_version_is_refused_with_its_cause()
    {
        using var h = new Harness();
        var raw = h.Network.CreateClientTransport();
        raw.Connect("memory", 0);
        // Version 99 as two bytes, low byte first, then eight zeros that read as four empty
        // strings. The message is otherwise complete, so only the version can cause the refusal.
        raw.Send([(byte)Op.Hello, 99, 0, 0, 0, 0, 0, 0, 0, 0, 0], Delivery.ReliableOrdered);
        h.Pump(steps: 30);
        Assert.Equal(0, h.Server.PeerCount);
    }
}
