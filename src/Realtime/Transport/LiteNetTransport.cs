using System.Net;
using LiteNetLib;

namespace Realtime.Transport;

/// <summary>Shared LiteNetLib plumbing: events are queued by LiteNetLib and handed over in <c>Poll</c>.</summary>
/// <remarks>A server message too large for the server's fragment cap travels as chunks: messages whose first
/// byte is <see cref="ChunkMark"/>, then 1 on the last chunk and 0 before it, then the next part of the
/// message. The client joins them; no protocol message starts with that byte.</remarks>
public abstract class LiteNetTransportBase : IDisposable
{
    public const byte ChunkMark = 0xFF;

    private readonly EventBasedNetListener _listener = new();
    private ITransportHandler? _handler;
    protected readonly NetManager Manager;

    static LiteNetTransportBase()
    {
        // The library prints its own failures (a stack trace for a taken port) to the console; each of
        // them also comes back as a result that the transport reports in its own words.
        NetDebug.Logger = new Quiet();
    }

    private sealed class Quiet : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
        }
    }

    protected LiteNetTransportBase(string connectionKey, int disconnectTimeoutMs, Func<EventBasedNetListener, NetManager>? makeManager = null)
    {
        ConnectionKey = connectionKey;
        Manager = makeManager?.Invoke(_listener) ?? new NetManager(_listener);
        Manager.AutoRecycle = true;
        Manager.DisconnectTimeout = disconnectTimeoutMs;
        Manager.UpdateTime = 5;
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += PeerConnected;
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            PeerGone(peer.Id);
            _handler?.OnDisconnected(peer.Id, Reason(info.Reason));
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (_handler is { } handler)
                Deliver(handler, peer.Id, reader.GetRemainingBytesSpan());
        };
    }

    protected virtual void Deliver(ITransportHandler handler, int peer, ReadOnlySpan<byte> data) => handler.OnData(peer, data);

    protected virtual void PeerConnected(NetPeer peer) => _handler?.OnConnected(peer.Id);

    /// <summary>Sends on LiteNetLib without letting a size limit throw: an update too large for one datagram
    /// goes reliably instead, and a reliable message with more fragments than <paramref name="maxBytes"/>
    /// allows goes in chunks.</summary>
    protected static void SendSafely(NetPeer peer, ReadOnlySpan<byte> data, Delivery delivery, int maxBytes)
    {
        var method = Method(delivery);
        if (method != DeliveryMethod.ReliableOrdered && data.Length > peer.GetMaxSinglePacketSize(method))
            method = DeliveryMethod.ReliableOrdered;
        if (method != DeliveryMethod.ReliableOrdered || data.Length <= maxBytes)
        {
            peer.Send(data, 0, method);
            return;
        }
        int part = maxBytes - 2;
        var chunk = new byte[Math.Min(part, data.Length) + 2];
        for (int offset = 0; offset < data.Length; offset += part)
        {
            int length = Math.Min(part, data.Length - offset);
            chunk[0] = ChunkMark;
            chunk[1] = offset + length == data.Length ? (byte)1 : (byte)0;
            data.Slice(offset, length).CopyTo(chunk.AsSpan(2));
            peer.Send(chunk.AsSpan(0, length + 2), 0, DeliveryMethod.ReliableOrdered);
        }
    }

    private static CloseReason Reason(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => CloseReason.Timeout,
        DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => CloseReason.ConnectFailed,
        DisconnectReason.ConnectionRejected => CloseReason.Refused,
        _ => CloseReason.Closed,
    };

    protected virtual void PeerGone(int peer) { }

    /// <summary>Counts the datagrams sent (off by default: the counting costs a little on every send).</summary>
    public bool CountDatagrams
    {
        get => Manager.EnableStatistics;
        set => Manager.EnableStatistics = value;
    }

    /// <summary>Datagrams sent while <see cref="CountDatagrams"/> was on.</summary>
    public long DatagramsSent => Manager.Statistics.PacketsSent;

    protected string ConnectionKey { get; }

    protected virtual void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void Poll(ITransportHandler handler)
    {
        _handler = handler;
        try
        {
            Manager.PollEvents();
            AfterEvents();
        }
        finally
        {
            _handler = null;
        }
    }

    /// <summary>Runs inside <c>Poll</c> once the events are handled, with the handler still set.</summary>
    protected virtual void AfterEvents() { }

    protected static DeliveryMethod Method(Delivery delivery) =>
        delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public virtual void Dispose()
    {
        Manager.Stop();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The room server's UDP side. Binds IPv4 on the given address (loopback unless told otherwise).</summary>
/// <remarks>Runs in LiteNetLib's manual mode, on the polling thread alone: <c>Poll</c> reads the socket, hands
/// the messages over and then sends what they queued, so that a batch's messages to one peer share its
/// datagrams instead of going out in whatever slices a send thread of its own happens to catch.</remarks>
public sealed class LiteNetServerTransport : LiteNetTransportBase, IServerTransport
{
    /// <summary>The most time queued messages wait for more to share their datagrams: the send thread's own
    /// period in LiteNetLib's threaded mode, so the delay a peer sees is the same.</summary>
    public const int FlushIntervalMs = 5;

    private const int MaxReadsPerPoll = 4096;

    /// <summary>Four times the library's own: the server reads on its own thread between its other work.</summary>
    private const int ReceiveBufferBytes = 4 * 1024 * 1024;

    private readonly System.Diagnostics.Stopwatch _sinceFlush = new();

    /// <summary>Lets the loop wait on the socket itself, so that a datagram wakes it at once.</summary>
    private sealed class WaitingManager(EventBasedNetListener listener) : NetManager(listener)
    {
        /// <summary>Room for what comes in while the one thread that reads it is busy or kept off the CPU;
        /// the system may grant less.</summary>
        public void GrowReceiveBuffer(int bytes)
        {
            try
            {
                if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
                    socket.ReceiveBufferSize = bytes;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // The library's own size stays.
            }
        }

        public void WaitForData(TimeSpan most)
        {
            try
            {
                _udpSocketv4?.Poll(most, System.Net.Sockets.SelectMode.SelectRead);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                Thread.Sleep(most);
            }
        }
    }

    public void WaitForTraffic(TimeSpan most)
    {
        if (!Manager.IsRunning)
        {
            Thread.Sleep(most);
            return;
        }
        // The socket's wait counts whole milliseconds; a shorter one would spin.
        ((WaitingManager)Manager).WaitForData(most);
    }

    /// <summary>The smallest payload a fragment carries, at the smallest MTU LiteNetLib uses.</summary>
    private const int MinFragmentPayload = 400;

    private readonly Dictionary<int, (NetPeer Peer, string Address)> _peers = new();
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly IPAddress _bindAddress;
    private readonly int _maxConnections;
    private readonly int _maxPerAddress;

    // No message may be larger than maxMessageBytes: reassembly of a fragmented one stops at the fragment
    // count this allows, so lying fragment headers cannot make the server hold more.
    public LiteNetServerTransport(IPAddress bindAddress, string connectionKey = "realtime", int maxConnections = 4000, int disconnectTimeoutMs = 5000,
        int maxConnectionsPerAddress = int.MaxValue, int maxMessageBytes = 16 * 1024)
        : base(connectionKey, disconnectTimeoutMs, static listener => new WaitingManager(listener))
    {
        _bindAddress = bindAddress;
        _maxConnections = maxConnections;
        _maxPerAddress = maxConnectionsPerAddress;
        Manager.IPv6Enabled = false;
        // Each poll reads what has come; a cap keeps a flood from holding the loop away from its sends.
        Manager.MaxPacketPerManualReceive = MaxReadsPerPoll;
        Manager.MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, MaxFragmentsFor(maxMessageBytes));
    }

    public static int MaxFragmentsFor(int maxMessageBytes) => maxMessageBytes / MinFragmentPayload + 2;

    public int MaxFragmentsCount => Manager.MaxFragmentsCount;

    /// <summary>The largest message sent whole; larger ones go in chunks, since the fragment cap binds sending too.</summary>
    private int MaxWholeBytes => (Manager.MaxFragmentsCount - 1) * MinFragmentPayload;

    protected override void OnConnectionRequest(ConnectionRequest request)
    {
        string address = request.RemoteEndPoint.Address.ToString();
        if (_peers.Count >= _maxConnections || _perAddress.GetValueOrDefault(address) >= _maxPerAddress)
        {
            request.Reject();
            return;
        }
        request.AcceptIfKey(ConnectionKey);
    }

    // In manual mode the accept raises this at once, inside the request's handling.
    protected override void PeerConnected(NetPeer peer)
    {
        string address = peer.Address.ToString();
        _peers[peer.Id] = (peer, address);
        _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        base.PeerConnected(peer);
    }

    protected override void AfterEvents()
    {
        if (_sinceFlush.ElapsedMilliseconds >= FlushIntervalMs)
            Flush();
    }

    /// <summary>Sends what is queued, resends what is due and times out silent peers.</summary>
    private void Flush()
    {
        float elapsed = (float)_sinceFlush.Elapsed.TotalMilliseconds;
        _sinceFlush.Restart();
        Manager.ManualUpdate(Math.Max(elapsed, 0.001f));
    }

    public string AddressOf(int peer) => _peers.TryGetValue(peer, out var p) ? p.Address : "";

    private void Forget(int peer)
    {
        if (!_peers.Remove(peer, out var p))
            return;
        if (_perAddress.TryGetValue(p.Address, out int n) && n > 1)
            _perAddress[p.Address] = n - 1;
        else
            _perAddress.Remove(p.Address);
    }

    public int Start(int port)
    {
        if (!Manager.StartInManualMode(_bindAddress, IPAddress.IPv6None, port))
            throw new InvalidOperationException($"cannot bind UDP {_bindAddress}:{port}");
        ((WaitingManager)Manager).GrowReceiveBuffer(ReceiveBufferBytes);
        _sinceFlush.Restart();
        return Manager.LocalPort;
    }

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peers.TryGetValue(peer, out var p))
            SendSafely(p.Peer, data, delivery, MaxWholeBytes);
    }

    public void Disconnect(int peer)
    {
        if (_peers.TryGetValue(peer, out var p))
        {
            Forget(peer);
            Manager.DisconnectPeer(p.Peer);
        }
    }

    public void Stop()
    {
        if (Manager.IsRunning)
            Flush();
        foreach (var (peer, _) in _peers.Values)
            Manager.DisconnectPeer(peer);
        _peers.Clear();
        _perAddress.Clear();
        Manager.Stop(true);
    }

    protected override void PeerGone(int peer) => Forget(peer);
}

public sealed class LiteNetClientTransport : LiteNetTransportBase, IClientTransport
{
    /// <summary>The most a chunked message from the server may add up to; a longer one is dropped.</summary>
    public const int MaxJoinedBytes = 1024 * 1024;

    private NetPeer? _server;
    private readonly MemoryStream _joining = new();
    private bool _joinOverflow;

    protected override void Deliver(ITransportHandler handler, int peer, ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || data[0] != ChunkMark)
        {
            handler.OnData(peer, data);
            return;
        }
        if (!_joinOverflow && _joining.Length + data.Length - 2 <= MaxJoinedBytes)
            _joining.Write(data[2..]);
        else
            _joinOverflow = true;
        if (data[1] != 1)
            return;
        if (!_joinOverflow)
            handler.OnData(peer, _joining.GetBuffer().AsSpan(0, (int)_joining.Length));
        _joining.SetLength(0);
        if (_joining.Capacity > 64 * 1024)
            _joining.Capacity = 0;
        _joinOverflow = false;
    }

    public LiteNetClientTransport(string connectionKey = "realtime", int disconnectTimeoutMs = 5000)
        : base(connectionKey, disconnectTimeoutMs) { }

    public void Connect(string host, int port)
    {
        if (!Manager.IsRunning)
            Manager.Start();
        _server = Manager.Connect(host, port, ConnectionKey);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_server is { } server)
            SendSafely(server, data, delivery, int.MaxValue);
    }

    public void Disconnect()
    {
        if (_server is not null)
            Manager.DisconnectPeer(_server);
        _server = null;
        Manager.Stop(true);
    }
}
