/*
 * Owns the server's state and drives it: Start opens the transport, and Update, run by Loop or by
 * the caller, does one step of work. Within a step, Poll calls back into OnConnected,
 * OnDisconnected and OnData; OnData applies the rate and size limits before Handle picks the
 * handler for the message. After that come due closes, expiry, the sweep and the lobby flush.
 * Peers leave in two ways: Drop for a lost connection, and Kick, which announces the cause and
 * leaves the close to a later step. Only one thread may touch this state, so handlers take no
 * locks.
 */
using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Server;

/// <summary>The room server: lobby, rooms, master role, relay and cache.</summary>
/// <remarks>All state belongs to one thread: the background loop started by <see cref="Start"/>, or the caller
/// of <see cref="Update"/> when started with <c>background: false</c> (the tests' deterministic pumping).</remarks>
public sealed partial class RoomServer : ITransportHandler, IDisposable
{
    /// <summary>Gap between sending a disconnect cause and closing, so the cause arrives first.</summary>
    private const double KickGrace = 0.2;

    /// <summary>The longest the loop waits for traffic before its timed work (closes, expiry, lobby lists).</summary>
    private static readonly TimeSpan PollWait = TimeSpan.FromMilliseconds(1);

    /// <summary>Seconds between sweeps for silent new connections and forgotten addresses.</summary>
    private const double SweepInterval = 0.5;

    /// <summary>An address with no connection is forgotten this long after its last message, once its limits
    /// have refilled.</summary>
    private const double AddressMemory = 60;

    /// <summary>The server's own messages stay below this; the largest, a room's full state, is bounded by
    /// the property and player caps well below it.</summary>
    private const int MaxOutgoingBytes = 256 * 1024;

    private readonly ServerOptions _options;
    private readonly IServerTransport _transport;
    private readonly IClock _clock;
    /// <summary>
    /// Keyed by the transport's connection id. A kicked peer stays in here, marked Closing, until
    /// its delayed close.
    /// </summary>
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<ServerPeer>> _lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AddressState> _addresses = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of live rooms per client key; a creator without rooms has no entry.
    /// </summary>
    private readonly Dictionary<string, int> _roomsByCreator = new(StringComparer.Ordinal);
    /// <summary>
    /// Kicked peers and the clock time at which Update may close them.
    /// </summary>
    private readonly List<(int Peer, double At)> _pendingCloses = new();
    private readonly List<ServerRoom> _removedRooms = new();
    /// <summary>
    /// Shared by nearly all outgoing messages. Whoever fills it must send it before calling a
    /// method that may reset it, such as LeaveRoom or OperationFailed.
    /// </summary>
    private readonly PacketWriter _w = new(1024, MaxOutgoingBytes);
    private readonly PacketWriter _relay = new(1024, MaxOutgoingBytes);
    private Thread? _thread;
    /// <summary>
    /// Set by Stop on the caller's thread and read by the loop, so it must be volatile for the loop
    /// to see the change.
    /// </summary>
    private volatile bool _stopping;
    private double _nextLobbyFlush, _nextSweep;
    private double _nextExpiry = double.PositiveInfinity;
    /// <summary>
    /// No real count is -1, so the first lobby flush always sees a difference.
    /// </summary>
    private int _statsPlayers = -1, _statsRooms = -1;
    /// <summary>
    /// Changed on the server's thread but readable from others through the properties below, hence
    /// the Interlocked access on both sides.
    /// </summary>
    private long _messagesIn, _messagesOut, _bytesIn, _bytesOut;

    /// <summary>A server on UDP (LiteNetLib), bound to <see cref="ServerOptions.BindAddress"/>.</summary>
    public RoomServer(ServerOptions? options = null)
        : this(options ?? new ServerOptions(), null, new SystemClock()) { }

    /// <summary>
    /// Lets the caller supply the transport and clock, for example to control time in tests; a null
    /// transport means UDP with the connection and size limits taken from the options.
    /// </summary>
    public RoomServer(ServerOptions options, IServerTransport? transport, IClock clock)
    {
        _options = options;
        _transport = transport ?? new LiteNetServerTransport(options.BindAddress, maxConnections: options.MaxConnections,
            maxConnectionsPerAddress: options.MaxConnectionsPerAddress, maxMessageBytes: options.MaxMessageBytes);
        _clock = clock;
    }

    /// <summary>The bound port, once started.</summary>
    public int Port { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>
    /// A copy published at the end of each Update, as other threads may not read _peers itself. It
    /// can therefore lag by one step.
    /// </summary>
    public int PeerCount => Volatile.Read(ref _peerCount);
    private int _peerCount;

    public int RoomCount => Volatile.Read(ref _roomCount);
    private int _roomCount;

    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    public long BytesIn => Interlocked.Read(ref _bytesIn);
    public long BytesOut => Interlocked.Read(ref _bytesOut);

    public double Now => _clock.Now;

    /// <summary>Lobbies with members, and addresses remembered; for checks that state goes away again.</summary>
    internal int LobbyCount => _lobbies.Count;

    /// <summary>
    /// Reads the live dictionary without any synchronization, so it belongs on the thread that
    /// pumps Update, as does LobbyCount.
    /// </summary>
    internal int AddressCount => _addresses.Count;

    /// <summary>Binds <paramref name="port"/> (0 picks a free one; see <see cref="Port"/>). With
    /// <paramref name="background"/> a thread runs the server until <see cref="Stop"/>; without, the caller
    /// pumps <see cref="Update"/>.</summary>
    public void Start(int port = 0, bool background = true)
    {
        if (IsRunning)
            throw new InvalidOperationException("the server is running");
        Port = _transport.Start(port);
        // Must be set before the thread starts, because Update returns at once while it is false.
        // Clearing _stopping allows a start after an earlier Stop.
        IsRunning = true;
        _stopping = false;
        Log(LogLevel.Info, $"room server listening on port {Port}");
        if (!background)
            return;
        _thread = new Thread(Loop) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
    }

    /// <summary>
    /// The background thread. An exception in one step is logged and the next step goes on, so a
    /// single bad message or room does not end the server. Shutdown also runs here, which keeps all
    /// state on this thread.
    /// </summary>
    private void Loop()
    {
        while (!_stopping)
        {
            try
            {
                Update();
            }
            catch (Exception e)
            {
                Log(LogLevel.Error, $"server update failed: {e}");
            }
            _transport.WaitForTraffic(PollWait);
        }
        Shutdown(flushSeconds: 0.05);
    }

    /// <summary>Tells every client the server is going, closes all connections and stops. Safe to call twice.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        // In background mode Stop only raises the flag and waits for the loop to finish its own
        // shutdown. It must not be called from the server's thread, for instance inside the log
        // callback, since Join would then wait for itself. Without a thread, the caller is the
        // owner and shuts down directly.
        if (_thread is not null)
        {
            _stopping = true;
            _thread.Join();
            _thread = null;
        }
        else
        {
            Shutdown(flushSeconds: 0);
        }
    }

    public void Dispose() => Stop();

    /// <summary>
    /// The goodbyes go out before the transport stops, and the state is cleared only afterwards. No
    /// LeaveRoom runs for the peers, as there is nobody left to tell.
    /// </summary>
    private void Shutdown(double flushSeconds)
    {
        foreach (var peer in _peers.Values)
        {
            _w.Reset();
            _w.WriteOp(Op.Disconnecting);
            _w.WriteByte((byte)DisconnectCause.ServerShutdown);
            Send(peer, Delivery.ReliableOrdered);
        }
        if (flushSeconds > 0)
        {
            // LiteNetLib sends from its own thread; give the goodbyes a moment to leave.
            Thread.Sleep(TimeSpan.FromSeconds(flushSeconds));
        }
        _transport.Stop();
        _peers.Clear();
        _rooms.Clear();
        _lobbies.Clear();
        _addresses.Clear();
        _roomsByCreator.Clear();
        _peerCount = 0;
        _roomCount = 0;
        IsRunning = false;
        Log(LogLevel.Info, "room server stopped");
    }

    /// <summary>One step: takes in what the transport has, expires inactive players, sends lobby deltas.</summary>
    public void Update()
    {
        if (!IsRunning)
            return;
        // Delivers the waiting connects, disconnects and messages through the handler methods
        // below, on this thread. The time is read afterwards, so the timed work sees how long that
        // took.
        _transport.Poll(this);
        double now = _clock.Now;
        // Runs backwards because RemoveAt shifts the later items down; going forwards would skip
        // the one after each removal.
        for (int i = _pendingCloses.Count - 1; i >= 0; i--)
        {
            if (_pendingCloses[i].At > now)
                continue;
            int id = _pendingCloses[i].Peer;
            _pendingCloses.RemoveAt(i);
            _transport.Disconnect(id);
            // The peer may have disconnected by itself during the grace period, in which case it
            // was dropped already and is not found.
            if (_peers.TryGetValue(id, out var peer))
                Drop(peer);
        }
        ExpireInactivePlayers(now);
        if (now >= _nextSweep)
        {
            _nextSweep = now + SweepInterval;
            Sweep(now);
        }
        if (now >= _nextLobbyFlush)
        {
            // Counted from now rather than from the planned time, so a long stall is followed by
            // one flush and not by a burst of late ones.
            _nextLobbyFlush = now + _options.LobbyUpdateInterval;
            FlushLobbies();
        }
        Volatile.Write(ref _peerCount, _peers.Count);
        Volatile.Write(ref _roomCount, _rooms.Count);
    }

    /// <summary>
    /// All logging goes through here, so an exception in the caller's callback cannot interrupt a
    /// handler halfway through a change of state.
    /// </summary>
    private void Log(LogLevel level, string message)
    {
        try
        {
            _options.Log(level, message);
        }
        catch (Exception)
        {
            // A failing log sink must not take the server down.
        }
    }

    /// <summary>Closes connections that never said hello, and forgets addresses gone quiet.</summary>
    private void Sweep(double now)
    {
        // Collected first and closed after, since Drop removes from the dictionary being walked.
        // Peers that are Closing are left to their pending close.
        List<ServerPeer>? silent = null;
        foreach (var peer in _peers.Values)
            if (!peer.Ready && !peer.Closing && now - peer.ConnectedAt >= _options.HelloTimeout)
                (silent ??= new()).Add(peer);
        if (silent is not null)
        {
            Log(LogLevel.Info, $"{silent.Count} connection(s) closed for saying no hello within {_options.HelloTimeout} s");
            foreach (var peer in silent)
            {
                _transport.Disconnect(peer.Id);
                Drop(peer);
            }
        }
        // An address that still has rooms is kept even without connections: RemoveIfEmpty will
        // lower the room count on that same object, and a fresh one would start from zero and
        // loosen the cap.
        List<string>? quiet = null;
        foreach (var (address, state) in _addresses)
            if (state.Connections == 0 && state.Rooms == 0 && now - state.LastSeen >= AddressMemory)
                (quiet ??= new()).Add(address);
        if (quiet is not null)
            foreach (var address in quiet)
                _addresses.Remove(address);
    }

    /// <summary>
    /// Finds or creates the one state object that all connections from an address share, so its
    /// limits hold across them and survive a quick reconnect.
    /// </summary>
    private AddressState AddressOf(string address, double now)
    {
        if (!_addresses.TryGetValue(address, out var state))
            _addresses[address] = state = new AddressState(address, now);
        return state;
    }

    void ITransportHandler.OnConnected(int peer)
    {
        double now = _clock.Now;
        var address = AddressOf(_transport.AddressOf(peer), now);
        // A refused connection never enters _peers or the address count, so a later OnDisconnected
        // for it finds nothing and changes nothing.
        if (_peers.Count >= _options.MaxConnections || address.Connections >= _options.MaxConnectionsPerAddress)
        {
            Log(LogLevel.Warning, $"connection from {address.Address} refused: {(address.Connections >= _options.MaxConnectionsPerAddress ? "too many from that address" : "server full")}");
            _transport.Disconnect(peer);
            return;
        }
        address.Connections++;
        address.LastSeen = now;
        _peers[peer] = new ServerPeer(peer, now, address);
        Log(LogLevel.Info, $"peer {peer} connected from {address.Address} ({_peers.Count} connected)");
    }

    /// <summary>
    /// An unknown id is normal here: the connection was refused, or the server closed it and has
    /// already dropped the peer.
    /// </summary>
    void ITransportHandler.OnDisconnected(int peer, CloseReason reason)
    {
        if (!_peers.TryGetValue(peer, out var p))
            return;
        Drop(p);
        Log(LogLevel.Info, $"peer {peer} ({p.NickName}) disconnected: {reason}");
    }

    /// <summary>
    /// Ends a peer whose connection is gone. Its player becomes inactive if the room allows it, so
    /// a broken line can be resumed, unlike in Kick. After a Kick the room is already null and only
    /// the last part does anything.
    /// </summary>
    private void Drop(ServerPeer peer)
    {
        if (peer.Room is { } room && room.Players.TryGetValue(peer.Actor, out var player))
            LeaveRoom(room, player, becomeInactive: true);
        LeaveLobby(peer);
        // The address count goes down only if the peer was still registered, so a second Drop
        // cannot lower it twice.
        if (_peers.Remove(peer.Id))
            peer.Address.Connections--;
    }

    /// <summary>Sends the cause, then closes after a grace period; the peer is ignored meanwhile.</summary>
    private void Kick(ServerPeer peer, DisconnectCause cause)
    {
        if (peer.Closing)
            return;
        // Set first, so messages arriving during the grace period are ignored and a second Kick
        // does nothing.
        peer.Closing = true;
        _w.Reset();
        _w.WriteOp(Op.Disconnecting);
        _w.WriteByte((byte)cause);
        Send(peer, Delivery.ReliableOrdered);
        // LeaveRoom reuses _w, so the cause has to be sent before this. A kicked player loses its
        // slot for good, whatever the room's time-to-live.
        if (peer.Room is { } room && room.Players.TryGetValue(peer.Actor, out var player))
            LeaveRoom(room, player, becomeInactive: false);
        LeaveLobby(peer);
        _pendingCloses.Add((peer.Id, _clock.Now + KickGrace));
    }

    /// <summary>
    /// The checks run from cheap to costly, and tokens are taken first, so oversized, empty and
    /// malformed messages count against the limits too. The address is charged only once the peer's
    /// own limit has let the message through.
    /// </summary>
    void ITransportHandler.OnData(int id, ReadOnlySpan<byte> data)
    {
        if (!_peers.TryGetValue(id, out var peer) || peer.Closing)
            return;
        Interlocked.Increment(ref _messagesIn);
        Interlocked.Add(ref _bytesIn, data.Length);
        if (!TakeToken(peer))
        {
            Log(LogLevel.Warning, $"{peer} sends too many messages; disconnected");
            Kick(peer, DisconnectCause.Flooding);
            return;
        }
        if (!TakeAddressToken(peer.Address))
        {
            Log(LogLevel.Warning, $"{peer}: its address {peer.Address.Address} sends too many messages; disconnected");
            Kick(peer, DisconnectCause.Flooding);
            return;
        }
        if (data.Length > _options.MaxMessageBytes)
        {
            Malformed(peer, $"oversized message of {data.Length} bytes dropped");
            return;
        }
        // Must come before Handle: the catch blocks below read data[0] to name the message.
        if (data.Length == 0)
        {
            Malformed(peer, "empty message dropped");
            return;
        }
        try
        {
            Handle(peer, data);
        }
        catch (ProtocolException e)
        {
            Malformed(peer, $"malformed {(Op)data[0]} message dropped: {e.Message}");
        }
        catch (PacketTooLargeException e)
        {
            // The reply grew past the writer's limit, which is not the client's mistake, so it is
            // logged without counting as malformed.
            Log(LogLevel.Error, $"{peer}: the answer to its {(Op)data[0]} message was not sent: {e.Message}");
        }
    }

    private bool TakeAddressToken(AddressState address)
    {
        double now = _clock.Now;
        // Keeps the address from being forgotten by Sweep while its messages still arrive.
        address.LastSeen = now;
        double tokens = address.MessageTokens, refill = address.MessageRefill;
        bool ok = AddressState.Take(ref tokens, ref refill, now, _options.MessagesPerSecondPerAddress, _options.MessageBurstPerAddress);
        address.MessageTokens = tokens;
        address.MessageRefill = refill;
        return ok;
    }

    /// <summary>
    /// A token bucket: time since the last message adds tokens up to the burst, and each message
    /// costs one. With a rate of 50 and a burst of 100, a peer at 10 tokens that waits 0.5 s has
    /// 35, and 34 after this message. A result below zero means refused.
    /// </summary>
    private bool TakeToken(ServerPeer peer)
    {
        double now = _clock.Now;
        // NaN marks a peer that has sent nothing yet; it starts with a full burst.
        if (double.IsNaN(peer.Tokens))
            peer.Tokens = _options.MessageBurst;
        peer.Tokens = Math.Min(_options.MessageBurst, peer.Tokens + (now - peer.LastRefill) * _options.MessagesPerSecond);
        peer.LastRefill = now;
        peer.Tokens -= 1;
        return peer.Tokens >= 0;
    }

    private void Malformed(ServerPeer peer, string what)
    {
        Log(LogLevel.Warning, $"{peer}: {what}");
        // Counts first, then compares: with a limit of 3 the fourth bad message gets the peer
        // kicked, and with 0 the first does.
        if (++peer.Malformed > _options.MaxMalformedMessages)
            Kick(peer, DisconnectCause.ProtocolViolation);
    }

    private void Send(ServerPeer peer, Delivery delivery) => Send(peer, _w, delivery);

    /// <summary>
    /// The one place where messages leave, so the counters cover everything sent; a broadcast to
    /// five players counts as five.
    /// </summary>
    private void Send(ServerPeer peer, PacketWriter w, Delivery delivery)
    {
        _transport.Send(peer.Id, w.Span, delivery);
        Interlocked.Increment(ref _messagesOut);
        Interlocked.Add(ref _bytesOut, w.Length);
    }

    /// <summary>
    /// Reads the message type and hands the reader on by ref, so the handler continues right after
    /// it. Before the hello is accepted, any other type is an error, so handlers can rely on the
    /// peer having a name and user id.
    /// </summary>
    private void Handle(ServerPeer peer, ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        var op = r.ReadOp();
        if (!peer.Ready && op != Op.Hello)
            throw new ProtocolException($"{op} before hello");
        switch (op)
        {
            case Op.Hello: OnHello(peer, ref r); break;
            case Op.Ping: OnPing(peer, ref r); break;
            case Op.SetNickName: OnSetNickName(peer, ref r); break;
            case Op.JoinLobby: OnJoinLobby(peer, ref r); break;
            case Op.LeaveLobby: LeaveLobby(peer, notify: true); break;
            case Op.CreateRoom: OnCreateRoom(peer, ref r); break;
            case Op.JoinRoom: OnJoinRoom(peer, ref r); break;
            case Op.JoinRandomRoom: OnJoinRandomRoom(peer); break;
            case Op.LeaveRoom: OnLeaveRoom(peer, ref r); break;
            case Op.SetRoomProperties: OnSetRoomProperties(peer, ref r); break;
            case Op.SetRoomFlags: OnSetRoomFlags(peer, ref r); break;
            case Op.SetMaster: OnSetMaster(peer, ref r); break;
            case Op.Rpc: OnRpc(peer, ref r, data); break;
            case Op.Instantiate: OnInstantiate(peer, ref r, data); break;
            case Op.Destroy: OnDestroy(peer, ref r); break;
            case Op.Ownership: OnOwnership(peer, ref r); break;
            case Op.Serialize: OnSerialize(peer, ref r); break;
            case Op.Voice: OnVoice(peer, ref r); break;
            case Op.CheckPassword: OnCheckPassword(peer, ref r); break;
            default: throw new ProtocolException($"unknown message type {(byte)op}");
        }
    }

    private void OnHello(ServerPeer peer, ref PacketReader r)
    {
        if (peer.Ready)
            throw new ProtocolException("second hello");
        ushort version = r.ReadUInt16();
        // Checked before the other fields are read, since another protocol version may lay them
        // out differently.
        if (version != ProtocolInfo.Version)
        {
            Log(LogLevel.Info, $"{peer} speaks protocol {version}, not {ProtocolInfo.Version}");
            Kick(peer, DisconnectCause.IncompatibleVersion);
            return;
        }
        string appId = r.ReadString();
        peer.GameVersion = r.ReadString();
        string nick = r.ReadString();
        string userId = r.ReadString();
        if (!NameFits(nick) || !NameFits(userId) || !NameFits(peer.GameVersion))
        {
            Log(LogLevel.Warning, $"peer {peer.Id}: hello with a nickname, user id or version over {_options.MaxNickNameBytes} bytes; refused");
            Kick(peer, DisconnectCause.ProtocolViolation);
            return;
        }
        peer.NickName = nick;
        peer.UserId = userId;
        // With no AppId configured, clients of any app are accepted.
        if (_options.AppId is not null && appId != _options.AppId)
        {
            Kick(peer, DisconnectCause.InvalidAppId);
            return;
        }
        // Set only after every check has passed; a refused peer stays unready and is not sent the
        // periodic counts.
        peer.Ready = true;
        _w.Reset();
        _w.WriteOp(Op.Welcome);
        _w.WriteDouble(_clock.Now);
        _w.WriteInt32(_peers.Count);
        _w.WriteInt32(_rooms.Count);
        Send(peer, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Returns the client's own time stamp beside the server's, so the client can work out round
    /// trip and clock offset while the server remembers nothing.
    /// </summary>
    private void OnPing(ServerPeer peer, ref PacketReader r)
    {
        double clientTime = r.ReadDouble();
        _w.Reset();
        _w.WriteOp(Op.Pong);
        _w.WriteDouble(clientTime);
        _w.WriteDouble(_clock.Now);
        Send(peer, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Measured in UTF-8 bytes, and also applied to the user id and the game version.
    /// </summary>
    private bool NameFits(string text) => System.Text.Encoding.UTF8.GetByteCount(text) <= _options.MaxNickNameBytes;

    private void OnSetNickName(ServerPeer peer, ref PacketReader r)
    {
        string nick = r.ReadString();
        // Throws rather than answering, so an overlong name counts as a malformed message.
        if (!NameFits(nick))
            throw new ProtocolException($"nickname over {_options.MaxNickNameBytes} bytes");
        peer.NickName = nick;
        // Outside a room only the peer is renamed; Enter and Rejoin copy the name to the player
        // later. Inside one, the player's copy must change too, as that is what later joiners are
        // sent.
        if (peer.Room is not { } room || !room.Players.TryGetValue(peer.Actor, out var player))
            return;
        player.NickName = peer.NickName;
        _w.Reset();
        _w.WriteOp(Op.NickNameChanged);
        _w.WriteInt32(player.Actor);
        _w.WriteString(player.NickName);
        Broadcast(room, except: 0);
    }

    /// <summary>
    /// Resets _w, so anything half written there is lost. Callers report the failure and return at
    /// once.
    /// </summary>
    private void OperationFailed(ServerPeer peer, Op op, short code)
    {
        _w.Reset();
        _w.WriteOp(Op.OperationFailed);
        _w.WriteByte((byte)op);
        _w.WriteInt16(code);
        _w.WriteString(ErrorCode.Describe(code));
        Send(peer, Delivery.ReliableOrdered);
    }

    /// <summary>Sends <see cref="_w"/> to the room's active players except actor <paramref name="except"/>.</summary>
    private void Broadcast(ServerRoom room, int except, Delivery delivery = Delivery.ReliableOrdered, PacketWriter? w = null)
    {
        // Inactive players have no Peer and are skipped. Actor 0 belongs to no player, so passing
        // 0 for except reaches everyone active.
        foreach (var p in room.Players.Values)
            if (p.Actor != except && p.Peer is { } peer)
                Send(peer, w ?? _w, delivery);
    }
}
