/*
 * Tests the limits that protect the server on real loopback UDP, then the opposite direction, in
 * which large server messages must still arrive. RawUdpPeer sends hand-built packets over
 * LiteNetLib, so it can break rules that the regular client keeps. A peer connects, sends Hello,
 * and may go on once Welcome has come back. Events reach the lists and flags only while the peers
 * or transports are polled, so each wait is a polling loop with a time limit.
 */
using System.Diagnostics;
using LiteNetLib;
using Realtime.Protocol;
using Realtime.Server;
using Realtime.Transport;

namespace Realtime.Tests;

/// <summary>Hostile peers on real UDP: plain LiteNetLib connections that speak the protocol by hand.</summary>
public class UdpHostilePeerTests
{
    private sealed class RawUdpPeer : IDisposable
    {
        private readonly EventBasedNetListener _listener = new();
        public readonly NetManager Manager;
        public NetPeer? Server;
        public bool Connected, Disconnected;
        public readonly List<byte[]> Received = new();

        /// <summary>
        /// The handlers are attached before Start and Connect so that no early event is missed.
        /// They run inside PollEvents, on the test's own thread, so the plain fields need no
        /// locking.
        /// </summary>
        public RawUdpPeer(int port)
        {
            Manager = new NetManager(_listener) { DisconnectTimeout = 5000 };
            _listener.PeerConnectedEvent += _ => Connected = true;
            _listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
            _listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add(reader.GetRemainingBytes());
            Manager.Start();
            Server = Manager.Connect("127.0.0.1", port, "realtime");
        }

        /// <summary>
        /// Reliable ordered delivery lets LiteNetLib split large data into fragments and keeps a
        /// later ping behind the message sent before it.
        /// </summary>
        public void Send(byte[] data) => Server!.Send(data, DeliveryMethod.ReliableOrdered);

        public void Dispose() => Manager.Stop();
    }

    /// <summary>
    /// Polls the given peers until the condition holds, and throws with the name of the awaited
    /// step when time runs out. The RoomServer is not polled here, as it runs by itself once
    /// started.
    /// </summary>
    private static void Until(Func<bool> condition, IEnumerable<RawUdpPeer> peers, string what, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException(what);
            foreach (var p in peers)
                p.Manager.PollEvents();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The server reads these fields by position: the op, the protocol version, then four strings.
    /// A change in their order or number would make the handshake fail.
    /// </summary>
    private static byte[] Hello()
    {
        var w = new PacketWriter();
        w.WriteOp(Op.Hello);
        w.WriteUInt16(ProtocolInfo.Version);
        w.WriteString("vorn");
        w.WriteString("1.0");
        w.WriteString("mallory");
        w.WriteString("m");
        return w.ToArray();
    }

    [Fact]
    public void Fragmented_message_past_the_message_cap_is_never_reassembled()
    {
        var log = new LogSink();
        using var server = new RoomServer(new ServerOptions { Log = log.Write, MaxMessageBytes = 16 * 1024 });
        // Port 0 lets the system pick a free port, which server.Port then reports, so tests do not
        // collide on a fixed one.
        server.Start(0);
        // Reassembly stops at what the largest message needs, whatever a fragment header claims.
        Assert.InRange(LiteNetServerTransport.MaxFragmentsFor(16 * 1024), 2, 64);

        using var raw = new RawUdpPeer(server.Port);
        Until(() => raw.Connected, [raw], "connect");
        raw.Send(Hello());
        Until(() => raw.Received.Any(m => (Op)m[0] == Op.Welcome), [raw], "welcome");

        // 100 KB travels as about seventy fragments; the server drops them before holding them.
        raw.Send(new byte[100_000]);
        // The op byte is followed by an eight-byte payload. The pong proves that the connection
        // survived the 100 KB message, about six times the cap, and that the ordered channel is
        // not stuck behind it.
        raw.Send([(byte)Op.Ping, 0, 0, 0, 0, 0, 0, 0, 0]);
        Until(() => raw.Received.Any(m => (Op)m[0] == Op.Pong), [raw], "pong after the dropped message");
        Assert.False(log.Has("oversized message"), "the oversized message was reassembled before it was dropped");

        // A message under the cap still arrives in fragments: a ping padded to 12 KB is answered.
        var padded = new byte[12_000];
        padded[0] = (byte)Op.Ping;
        raw.Send(padded);
        // The pong from the first ping is still in the list, so the answer to the padded one is
        // the second.
        Until(() => raw.Received.Count(m => (Op)m[0] == Op.Pong) >= 2, [raw], "pong to the padded ping");
    }

    [Fact]
    public void Connections_per_address_are_capped_and_silent_ones_closed()
    {
        var log = new LogSink();
        using var server = new RoomServer(new ServerOptions { Log = log.Write, MaxConnectionsPerAddress = 3, HelloTimeout = 1 });
        server.Start(0);
        // ToList creates the six peers once. Without it, each later pass over the sequence would
        // open six new connections.
        var peers = Enumerable.Range(0, 6).Select(_ => new RawUdpPeer(server.Port)).ToList();
        try
        {
            Until(() => peers.All(p => p.Connected || p.Disconnected), peers, "connect attempts");
            // Every attempt has been settled by now. Of six peers from one address three stay
            // connected and the other three are turned away.
            Assert.Equal(3, peers.Count(p => p.Connected && !p.Disconnected));
            Assert.True(peers.Count(p => p.Disconnected) >= 3);

            // None of them says hello: the server closes them and frees the address.
            Until(() => peers.All(p => p.Disconnected), peers, "hello timeout");
            // The peers may notice the close before the server has dropped them from its count.
            // Connecting earlier could still run into the cap of three.
            Until(() => server.PeerCount == 0, peers, "server forgets them");
            using var honest = new RawUdpPeer(server.Port);
            Until(() => honest.Connected, [honest], "honest connect");
            honest.Send(Hello());
            Until(() => honest.Received.Any(m => (Op)m[0] == Op.Welcome), [honest], "welcome");
        }
        finally
        {
            foreach (var p in peers)
                p.Dispose();
        }
    }
}

/// <summary>
/// Drives both transports directly, without a RoomServer, to show that the message cap given to the
/// server does not limit what it sends.
/// </summary>
public class UdpLargeServerMessageTests
{
    [Fact]
    public void Server_messages_larger_than_its_fragment_cap_still_reach_the_client()
    {
        using var server = new LiteNetServerTransport(System.Net.IPAddress.Loopback, maxMessageBytes: 2048);
        int port = server.Start(0);
        var handler = new Collector();
        var client = new LiteNetClientTransport();
        client.Connect("127.0.0.1", port);
        var serverSide = new Collector();
        var watch = Stopwatch.StartNew();
        // Nothing moves unless both ends are polled. The loop also ends on its time limit, and the
        // assertion after it then reports the failure.
        while (serverSide.Connected.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            server.Poll(serverSide);
            client.Poll(handler);
            Thread.Sleep(2);
        }
        Assert.Single(serverSide.Connected);
        // About twenty times the cap of 2048 bytes. The marker in the last byte shows that the
        // message arrived whole and not cut off.
        var big = new byte[40_000];
        big[^1] = 7;
        server.Send(serverSide.Connected[0], big, Delivery.ReliableOrdered);
        // An update too large for one datagram (a peer's oversized serialization, relayed) goes reliably.
        server.Send(serverSide.Connected[0], new byte[5_000], Delivery.UnreliableSequenced);
        while (handler.Data.Count < 2 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            server.Poll(serverSide);
            client.Poll(handler);
            Thread.Sleep(2);
        }
        // Checks the order as well as the sizes: the large reliable message comes first.
        Assert.Equal([40_000, 5_000], handler.Data.Select(d => d.Length));
        Assert.Equal(7, handler.Data[0][^1]);
        client.Disconnect();
    }

    private sealed class Collector : ITransportHandler
    {
        public readonly List<int> Connected = new();
        public readonly List<byte[]> Data = new();
        public void OnConnected(int peer) => Connected.Add(peer);
        /// <summary>
        /// The span is valid only during the call, so the data has to be copied to be kept.
        /// </summary>
        public void OnData(int peer, ReadOnlySpan<byte> data) => Data.Add(data.ToArray());
        public void OnDisconnected(int peer, CloseReason reason) { }
    }
}
