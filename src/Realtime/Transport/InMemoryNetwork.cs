/*
 * Simulates the transport inside one process by giving each endpoint an inbox of timestamped
 * events instead of a socket. Sending, connecting or disconnecting puts an item in the other
 * side's inbox, and that side's Poll hands it to the handler once the clock reaches its due time.
 * The server's Peers table is the shared record of who is connected; it changes at once, while the
 * notices about it travel with the latency. Clients look up the current server through the network
 * on each call, so a server must be created and started before Connect can succeed.
 */
namespace Realtime.Transport;

/// <summary>One server and any number of clients in one process, delivering on a shared clock.</summary>
/// <remarks>Each direction has a fixed one-way latency; a message sent at t is seen by the first poll at or
/// after t + latency, in sending order. Single-threaded: the test pumps everything.</remarks>
public sealed class InMemoryNetwork
{
    private readonly IClock _clock;
    private readonly List<Endpoint> _clients = new();
    private ServerEndpoint? _server;
    /// <summary>
    /// Starts at 1 because a client's _peer of 0 means it is not connected.
    /// </summary>
    private int _nextPeer = 1;

    public InMemoryNetwork(IClock clock, double latency = 0)
    {
        _clock = clock;
        Latency = latency;
    }

    public double Latency { get; set; }

    public IServerTransport CreateServerTransport() => _server = new ServerEndpoint(this);

    public InMemoryClientTransport CreateClientTransport() => new(this);

    internal readonly record struct Item(double At, Kind Kind, int Peer, byte[]? Data, CloseReason Reason);

    internal enum Kind : byte { Connected, Data, Disconnected }

    internal abstract class Endpoint
    {
        private readonly Queue<Item> _inbox = new();
        protected readonly InMemoryNetwork Network;

        protected Endpoint(InMemoryNetwork network) => Network = network;

        /// <summary>
        /// The due time is fixed here, so changing Latency affects only later items. The queue
        /// stays in sending order: an item due at 0.05 behind one due at 0.10 waits until 0.10.
        /// </summary>
        public void Enqueue(Kind kind, int peer, byte[]? data, CloseReason reason = CloseReason.Closed) =>
            _inbox.Enqueue(new Item(Network._clock.Now + Network.Latency, kind, peer, data, reason));

        public void Poll(ITransportHandler handler)
        {
            // Read once, so one poll works against a single instant even if the clock moves while
            // handlers run.
            double now = Network._clock.Now;
            while (_inbox.TryPeek(out var item) && item.At <= now)
            {
                // Removed before the handler runs, so a handler that throws does not get the same
                // item again on the next poll.
                _inbox.Dequeue();
                switch (item.Kind)
                {
                    case Kind.Connected: handler.OnConnected(item.Peer); break;
                    case Kind.Data: handler.OnData(item.Peer, item.Data ?? []); break;
                    case Kind.Disconnected: handler.OnDisconnected(item.Peer, item.Reason); break;
                }
            }
        }

        public void Clear() => _inbox.Clear();
    }

    private sealed class ServerEndpoint : Endpoint, IServerTransport
    {
        public readonly Dictionary<int, InMemoryClientTransport> Peers = new();
        public bool Running;

        public ServerEndpoint(InMemoryNetwork network) : base(network) { }

        public int Start(int port)
        {
            Running = true;
            // No port is really bound; 0 is reported as 1 and any other number comes back
            // unchanged.
            return port == 0 ? 1 : port;
        }

        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            // The bytes are copied because the caller's span may be reused before delivery. An
            // unknown peer is ignored, and both delivery kinds behave alike.
            if (Peers.TryGetValue(peer, out var client))
                client.Inbox.Enqueue(Kind.Data, 0, data.ToArray());
        }

        public void Disconnect(int peer)
        {
            // Only the client is notified; the server's handler gets no OnDisconnected for a peer
            // it drops itself.
            if (Peers.Remove(peer, out var client))
                client.Inbox.Enqueue(Kind.Disconnected, 0, null);
        }

        /// <summary>
        /// Without a set address the peer id fills the last two octets: peer 258 becomes 10.0.1.2.
        /// Ids 65536 apart share an address.
        /// </summary>
        public string AddressOf(int peer) => Peers.TryGetValue(peer, out var client) ? client.Address ?? $"10.0.{peer >> 8 & 255}.{peer & 255}" : "";

        public void Stop()
        {
            // Iterates over a copy of the keys because Disconnect removes entries from Peers.
            foreach (var peer in Peers.Keys.ToList())
                Disconnect(peer);
            Running = false;
        }

        public void Dispose() => Stop();
    }

    internal sealed class ClientInbox : Endpoint
    {
        public ClientInbox(InMemoryNetwork network) : base(network) { }
    }

    /// <summary>A client connection. Public so that tests can send raw bytes as a misbehaving peer.</summary>
    public sealed class InMemoryClientTransport : IClientTransport
    {
        private readonly InMemoryNetwork _network;
        internal readonly ClientInbox Inbox;
        private int _peer;

        internal InMemoryClientTransport(InMemoryNetwork network)
        {
            _network = network;
            Inbox = new ClientInbox(network);
        }

        /// <summary>The address the server sees; unset, every connection has one of its own.</summary>
        public string? Address { get; set; }

        public void Connect(string host, int port)
        {
            var server = _network._server;
            if (server is null || !server.Running)
            {
                // The failure also arrives through Poll, after the latency, rather than as an
                // exception.
                Inbox.Enqueue(Kind.Disconnected, 0, null, CloseReason.ConnectFailed);
                return;
            }
            _peer = _network._nextPeer++;
            // Registered immediately, so the client may send before it has polled OnConnected; the
            // server still sees the connection first, as that item is queued ahead of the data.
            server.Peers[_peer] = this;
            server.Enqueue(Kind.Connected, _peer, null);
            Inbox.Enqueue(Kind.Connected, 0, null);
        }

        public void Poll(ITransportHandler handler) => Inbox.Poll(handler);

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            var server = _network._server;
            // _peer stays set after the server drops this client, so the table lookup is what
            // stops further sends.
            if (_peer != 0 && server is not null && server.Peers.ContainsKey(_peer))
                server.Enqueue(Kind.Data, _peer, data.ToArray());
        }

        public void Disconnect()
        {
            var server = _network._server;
            // Data already sent stays queued ahead of this notice and is still delivered. Removing
            // the entry first makes a repeated Disconnect, or one after a server-side drop, send
            // nothing.
            if (_peer != 0 && server is not null && server.Peers.Remove(_peer))
                server.Enqueue(Kind.Disconnected, _peer, null);
            _peer = 0;
        }

        public void Dispose() => Disconnect();
    }
}
