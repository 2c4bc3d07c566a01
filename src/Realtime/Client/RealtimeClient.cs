using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Client;

/// <summary>The game's side of the multiplayer service: connection, lobby, rooms, views, RPCs, serialization,
/// the service clock and an offline mode.</summary>
/// <remarks>Not thread-safe: call everything, <see cref="Service"/> included, from the main thread. Callbacks run
/// inside <see cref="Service"/> (or inside the call, for an RPC to <see cref="RpcTarget.All"/>).</remarks>
public sealed partial class RealtimeClient : ITransportHandler
{
    private readonly Func<IClientTransport> _transportFactory;
    private readonly IClock _clock;
    private readonly List<object> _callbackTargets = new();
    private readonly Queue<Action> _deferred = new();
    private readonly PacketWriter _w = new(512);
    private IClientTransport? _transport;
    private string _appId = "", _gameVersion = "";
    private bool _offline;
    private bool _closing;
    private bool _polling;
    private IClientTransport? _retired;
    private double _offset;
    private double _bestRtt = double.MaxValue;
    private double _nextPing;
    private int _pingsSent;
    private ClientState _stateBeforeJoin;

    /// <summary>A client on UDP (LiteNetLib) with the system clock.</summary>
    public RealtimeClient() : this(() => new LiteNetClientTransport(), new SystemClock()) { }

    public RealtimeClient(Func<IClientTransport> transportFactory, IClock clock)
    {
        _transportFactory = transportFactory;
        _clock = clock;
        LocalPlayer = new Player(this, 0, "", isLocal: true);
        Stream = new NetworkStream(Types, message => Log(LogLevel.Error, message));
    }

    /// <summary>Sink for the client's log lines; standard error by default.</summary>
    public Action<LogLevel, string> Log { get; set; } = RealtimeLog.StandardError;

    public ClientState State { get; private set; }

    /// <summary>The cause of the last disconnect.</summary>
    public DisconnectCause DisconnectedCause { get; private set; }

    /// <summary>Sent with every connection; a player coming back with the same id gets its actor number back.</summary>
    public string UserId { get; set; } = Guid.NewGuid().ToString("N");

    public Player LocalPlayer { get; }

    public Room? CurrentRoom { get; private set; }

    /// <summary>Players connected to the whole application, as last reported by the server.</summary>
    public int CountOfPlayers { get; private set; }

    public int CountOfRooms { get; private set; }

    /// <summary>Serialization ticks per second for owned views.</summary>
    public int SerializationRate { get; set; } = 10;

    public CustomTypeRegistry Types { get; } = new();

    /// <summary>The game's object pool for networked instantiation.</summary>
    public IPrefabPool? PrefabPool { get; set; }

    /// <summary>The templates peers may announce; objects of any other are refused. Unset or empty refuses all.</summary>
    public IReadOnlySet<string>? AllowedPrefabs { get; set; }

    public bool IsConnected => _offline || State >= ClientState.Authenticating;

    public bool IsConnectedAndReady => _offline
        || State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == LocalPlayer.ActorNumber;

    public Player? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The room's players in actor order, inactive ones included; empty outside a room.</summary>
    public Player[] PlayerList => CurrentRoom?.PlayersByActor.Values.ToArray() ?? [];

    /// <summary>The service clock in seconds, the same on every client within the round trip; the local clock
    /// in offline mode.</summary>
    public double ServerTime => _offline || State < ClientState.ConnectedToMaster ? _clock.Now : _clock.Now + _offset;

    /// <summary>Shortest round trip seen, in seconds.</summary>
    public double RoundTripTime => _bestRtt == double.MaxValue ? 0 : _bestRtt;

    /// <summary>Play without a server: rooms are local, the local player is master, RPCs and instantiation run
    /// locally (<see cref="RpcTarget.Others"/> reaches nobody). Switching it on while connected closes the
    /// connection quietly, without the disconnect callback; switching it off leaves the offline room quietly.</summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline)
                return;
            if (value && _transport is not null)
                CloseTransport();
            ClearRoom();
            State = value ? ClientState.ConnectedToMaster : ClientState.Disconnected;
            _offline = value;
        }
    }

    public void AddCallbackTarget(object target)
    {
        if (!_callbackTargets.Contains(target))
            _callbackTargets.Add(target);
    }

    public void RemoveCallbackTarget(object target) => _callbackTargets.Remove(target);

    /// <summary>Registers a custom value type; a repeat registration of the same pair is harmless.</summary>
    public bool RegisterType(Type type, byte code, Func<object, byte[]> serialize, Func<byte[], object?> deserialize) =>
        Types.Register(type, code, serialize, deserialize);

    /// <summary>Starts connecting to <paramref name="address"/> ("host" or "host:port"). Returns false when
    /// already connected or in offline mode; the outcome arrives as a callback.</summary>
    public bool Connect(string address, string appId, string gameVersion, int serializationRate = 10)
    {
        if (_offline || State != ClientState.Disconnected)
            return false;
        string host = address;
        int port = ProtocolInfo.DefaultPort;
        int colon = address.LastIndexOf(':');
        if (colon > 0 && int.TryParse(address.AsSpan(colon + 1), out int p))
        {
            host = address[..colon];
            port = p;
        }
        _appId = appId;
        _gameVersion = gameVersion;
        SerializationRate = serializationRate;
        DisconnectedCause = DisconnectCause.None;
        _bestRtt = double.MaxValue;
        _pingsSent = 0;
        _closing = false;
        _transport = _transportFactory();
        State = ClientState.Connecting;
        try
        {
            _transport.Connect(host, port);
        }
        catch (Exception e)
        {
            Log(LogLevel.Error, $"connect to {address} failed: {e.Message}");
            Finish(DisconnectCause.ExceptionOnConnect);
            return false;
        }
        return true;
    }

    /// <summary>Closes the connection; "disconnected" follows from the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (_offline)
        {
            OfflineMode = false;
            return;
        }
        if (_transport is null)
            return;
        Finish(DisconnectCause.DisconnectByClientLogic);
    }

    /// <summary>The per-frame pump: reads the network, delivers callbacks, sends pings and serialization.</summary>
    public void Service()
    {
        if (_transport is { } transport)
        {
            _polling = true;
            try
            {
                transport.Poll(this);
            }
            finally
            {
                _polling = false;
            }
        }
        DisposeRetired();
        while (_deferred.TryDequeue(out var action))
            action();
        if (_transport is null || State < ClientState.ConnectedToMaster)
            return;
        double now = _clock.Now;
        if (now >= _nextPing)
        {
            // A burst at first for a quick clock estimate, then a slow refresh.
            _nextPing = now + (_pingsSent < 5 ? 0.1 : 2.0);
            _pingsSent++;
            _w.Reset();
            _w.WriteOp(Op.Ping);
            _w.WriteDouble(now);
            Send(Delivery.ReliableOrdered);
        }
        if (InRoom)
            SerializeIfDue(now);
    }

    private void Send(Delivery delivery) => _transport?.Send(_w.Span, delivery);

    private void Finish(DisconnectCause cause)
    {
        if (_closing || _transport is null)
            return;
        _closing = true;
        CloseTransport();
        ClearRoom();
        State = ClientState.Disconnected;
        DisconnectedCause = cause;
        _deferred.Enqueue(() => Raise<IConnectionCallbacks>(c => c.OnDisconnected(cause)));
    }

    /// <summary>Closing from inside the transport's own poll is deferred until the poll returns.</summary>
    private void CloseTransport()
    {
        _retired = _transport;
        _transport = null;
        if (!_polling)
            DisposeRetired();
    }

    private void DisposeRetired()
    {
        var transport = _retired;
        _retired = null;
        try
        {
            transport?.Disconnect();
            transport?.Dispose();
        }
        catch (Exception e)
        {
            Log(LogLevel.Warning, $"closing the connection: {e.Message}");
        }
    }

    /// <summary>Calls every callback target of kind <typeparamref name="T"/>; a throwing target is logged and
    /// the others still hear.</summary>
    private void Raise<T>(Action<T> call)
    {
        foreach (var target in _callbackTargets.ToArray())
        {
            if (target is not T t)
                continue;
            try
            {
                call(t);
            }
            catch (Exception e)
            {
                Log(LogLevel.Error, $"callback {typeof(T).Name} of {target.GetType().Name} failed: {e}");
            }
        }
    }

    internal void SendNickName(string nick)
    {
        if (_transport is null || State < ClientState.ConnectedToMaster)
            return;
        _w.Reset();
        _w.WriteOp(Op.SetNickName);
        _w.WriteString(nick);
        Send(Delivery.ReliableOrdered);
    }

    void ITransportHandler.OnConnected(int peer)
    {
        State = ClientState.Authenticating;
        _w.Reset();
        _w.WriteOp(Op.Hello);
        _w.WriteUInt16(ProtocolInfo.Version);
        _w.WriteString(_appId);
        _w.WriteString(_gameVersion);
        _w.WriteString(LocalPlayer.NickName);
        _w.WriteString(UserId);
        Send(Delivery.ReliableOrdered);
    }

    void ITransportHandler.OnDisconnected(int peer, CloseReason reason) => Finish(reason switch
    {
        CloseReason.ConnectFailed or CloseReason.Refused => DisconnectCause.ExceptionOnConnect,
        CloseReason.Timeout => DisconnectCause.ServerTimeout,
        _ => State == ClientState.Connecting ? DisconnectCause.ExceptionOnConnect : DisconnectCause.DisconnectByServerLogic,
    });
}
