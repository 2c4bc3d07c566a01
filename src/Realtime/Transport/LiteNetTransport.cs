using System.Net;
using LiteNetLib;

namespace Realtime.Transport;

/// <summary>Shared LiteNetLib plumbing: events are queued by LiteNetLib and handed over in <c>Poll</c>.</summary>
public abstract class LiteNetTransportBase : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private ITransportHandler? _handler;
    protected readonly NetManager Manager;

    protected LiteNetTransportBase(string connectionKey, int disconnectTimeoutMs)
    {
        ConnectionKey = connectionKey;
        Manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 5,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += peer => _handler?.OnConnected(peer.Id);
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            PeerGone(peer.Id);
            _handler?.OnDisconnected(peer.Id, Reason(info.Reason));
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) => _handler?.OnData(peer.Id, reader.GetRemainingBytesSpan());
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
        }
        finally
        {
            _handler = null;
        }
    }

    protected static DeliveryMethod Method(Delivery delivery) =>
        delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public virtual void Dispose()
    {
        Manager.Stop();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The room server's UDP side. Binds IPv4 on the given address (loopback unless told otherwise).</summary>
public sealed class LiteNetServerTransport : LiteNetTransportBase, IServerTransport
{
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly IPAddress _bindAddress;
    private readonly int _maxConnections;

    public LiteNetServerTransport(IPAddress bindAddress, string connectionKey = "realtime", int maxConnections = 4000, int disconnectTimeoutMs = 5000)
        : base(connectionKey, disconnectTimeoutMs)
    {
        _bindAddress = bindAddress;
        _maxConnections = maxConnections;
        Manager.IPv6Enabled = false;
    }

    protected override void OnConnectionRequest(ConnectionRequest request)
    {
        if (_peers.Count >= _maxConnections)
        {
            request.Reject();
            return;
        }
        var peer = request.AcceptIfKey(ConnectionKey);
        if (peer is not null)
            _peers[peer.Id] = peer;
    }

    public int Start(int port)
    {
        if (!Manager.Start(_bindAddress, IPAddress.IPv6None, port))
            throw new InvalidOperationException($"cannot bind UDP {_bindAddress}:{port}");
        return Manager.LocalPort;
    }

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peers.TryGetValue(peer, out var p))
            p.Send(data, 0, Method(delivery));
    }

    public void Disconnect(int peer)
    {
        if (_peers.Remove(peer, out var p))
            Manager.DisconnectPeer(p);
    }

    public void Stop()
    {
        foreach (var peer in _peers.Values)
            Manager.DisconnectPeer(peer);
        _peers.Clear();
        Manager.Stop(true);
    }

    protected override void PeerGone(int peer) => _peers.Remove(peer);
}

public sealed class LiteNetClientTransport : LiteNetTransportBase, IClientTransport
{
    private NetPeer? _server;

    public LiteNetClientTransport(string connectionKey = "realtime", int disconnectTimeoutMs = 5000)
        : base(connectionKey, disconnectTimeoutMs) { }

    public void Connect(string host, int port)
    {
        if (!Manager.IsRunning)
            Manager.Start();
        _server = Manager.Connect(host, port, ConnectionKey);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery) => _server?.Send(data, 0, Method(delivery));

    public void Disconnect()
    {
        if (_server is not null)
            Manager.DisconnectPeer(_server);
        _server = null;
        Manager.Stop(true);
    }
}
