/*
 * Compares the CPU time, latency and traffic of a room server with those of a plain forwarding
 * relay. The top-level code calls Bench.Run for each mode and player count; Run starts this same
 * program as a child, which Serve turns into the server. The two talk by lines over the redirected
 * console: the child writes its port and idle share, waits for one line to begin counting and a
 * second to end it, then writes its stats. Meanwhile Run drives all the players from one thread
 * through IBenchPlayer, and turns stats and latencies into a Result.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;

// Relay benchmark: rooms of 10 players, each player streaming a transform pair at 10 per second and
// sending 2 RPCs per second to the others; the same traffic (same message sizes, same schedule) through
// a bare LiteNetLib relay as the floor. The server runs in a child process so that its CPU time is
// measured alone, less what it burns idle before anyone connects.
//   dotnet run -c Release --project bench/Realtime.Bench [seconds] [player counts, e.g. 10,100,500]
if (args.Length >= 2 && args[0] == "serve")
    return Serve(args[1]);

double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
var results = new List<(Result Bare, Result Room)>();
var counts = args.Length > 1 ? args[1].Split(',').Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture)) : [10, 100, 500];
foreach (var players in counts)
{
    // The room run has to come first: its measured mean message size sets the size of what the
    // bare players send.
    var room = Bench.Run("realtime", seconds, players, default);
    var bare = Bench.Run("bare", seconds, players, (room.StateBytes, room.RpcBytes));
    results.Add((bare, room));
}
Console.WriteLine();
Console.WriteLine($"{"",-18} {"msg/s in",9} {"msg/s out",10} {"cpu %",6} {"idle %",6} {"out msg/core-s",15} {"msg/dgram",9} {"rpc p50 ms",10} {"rpc p99 ms",10} {"B/player/s up",14} {"down",7}");
foreach (var (bare, room) in results)
{
    foreach (var r in new[] { bare, room })
        Console.WriteLine($"{r.Mode + " " + r.Players,-18} {r.InPerSecond,9:F0} {r.OutPerSecond,10:F0} {r.CpuShare * 100,6:F1} {r.IdleShare * 100,6:F1} {r.OutPerCoreSecond,15:F0} {r.OutPerDatagram,9:F2} {r.P50 * 1000,10:F2} {r.P99 * 1000,10:F2} {r.UpPerPlayer,14:F0} {r.DownPerPlayer,7:F0}");
}
Console.WriteLine();
Console.WriteLine($"{"figure",-36} {"room",10} {"floor",10} {"ratio",7}");
// Cost is the inverse of messages per busy core-second, in microseconds. With 200000 for the room
// and 500000 for the bare relay it prints 5.00us, 2.00us and a ratio of 2.50, so above 1 the room
// costs more.
foreach (var (bare, room) in results)
{
    // Below a fifth of the share above idle the difference is the idle loop's noise, not the relay.
    if (room.CpuShare - room.IdleShare < room.CpuShare / 5 || bare.CpuShare - bare.IdleShare < bare.CpuShare / 5)
        Console.WriteLine($"{$"relay cost per message, {room.Players} players",-36} {"idle-bound",10} {"idle-bound",10} {"-",7}");
    else
        Console.WriteLine($"{$"relay cost per message, {room.Players} players",-36} {1e6 / room.OutPerCoreSecond,8:F2}us {1e6 / bare.OutPerCoreSecond,8:F2}us {bare.OutPerCoreSecond / room.OutPerCoreSecond,7:F2}");
}
// Upload is set against a fixed 1000 B/s, not against the bare run, whose message sizes are
// derived from the room's own.
foreach (var (_, room) in results)
    Console.WriteLine($"{$"upload per player, {room.Players} players",-36} {room.UpPerPlayer,7:F0}B/s {"1000B/s",10} {room.UpPerPlayer / 1000,7:F2}");
return 0;

// Runs the child's side of the exchange. Bench.Run takes the port and idle lines by position and
// the stats by field index, so a change in their order here must be made there too.
static int Serve(string mode)
{
    // Both servers are reduced to the same three things, a port, a counter reading and a stop
    // action, so the measuring code below is shared. The tuple's order must hold for both.
    Func<(long In, long Out, long BytesIn, long BytesOut, long Datagrams)> counters;
    Action stop;
    int port;
    if (mode == "realtime")
    {
        // Every bench player connects from loopback, so the limits per address are lifted.
        var options = new ServerOptions
        {
            MessagesPerSecond = 1000,
            MessageBurst = 2000,
            MaxConnectionsPerAddress = int.MaxValue,
            MaxRoomsPerAddress = int.MaxValue,
            MessagesPerSecondPerAddress = 1e9,
            MessageBurstPerAddress = 1e9,
            AllowedPrefabs = new HashSet<string> { "character" },
        };
        var transport = new Realtime.Transport.LiteNetServerTransport(options.BindAddress, maxConnections: options.MaxConnections,
            maxConnectionsPerAddress: options.MaxConnectionsPerAddress, maxMessageBytes: options.MaxMessageBytes) { CountDatagrams = true };
        var server = new RoomServer(options, transport, new Realtime.SystemClock());
        server.Start(0);
        port = server.Port;
        counters = () => (server.MessagesIn, server.MessagesOut, server.BytesIn, server.BytesOut, transport.DatagramsSent);
        stop = server.Stop;
    }
    else
    {
        var relay = new BareRelay();
        port = relay.Start();
        counters = relay.Counters;
        stop = relay.Stop;
    }
    Console.WriteLine($"port {port}");
    // Idle first: the loop's own cost with nobody connected, taken off the measured share.
    var idle0 = Process.GetCurrentProcess().TotalProcessorTime;
    // The share is divided by the time that really passed, since Sleep may last longer than asked.
    var idleWall = Stopwatch.StartNew();
    Thread.Sleep(1000);
    Console.WriteLine($"idle {(Process.GetCurrentProcess().TotalProcessorTime - idle0).TotalSeconds / idleWall.Elapsed.TotalSeconds:R}");
    // Blocks until the parent has connected its players and warmed up. The first readings are
    // taken after this line, so that joining and warm-up drop out of the differences. A null means
    // the input was closed, and gives exit code 1.
    var lines = Console.ReadLine();
    var start = counters();
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    // The second line closes the window; counters are read before CPU time and wall time.
    Console.ReadLine();
    var end = counters();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
    var datagrams = end.Datagrams - start.Datagrams;
    Console.WriteLine($"stats {end.In - start.In} {end.Out - start.Out} {end.BytesIn - start.BytesIn} {end.BytesOut - start.BytesOut} {cpu.TotalSeconds:R} {wall.Elapsed.TotalSeconds:R} {datagrams}");
    stop();
    return lines is null ? 1 : 0;
}

/// <summary>
/// CpuShare and IdleShare are CPU seconds per wall second, so 1 is one full core and several
/// threads can go above it. P50 and P99 are in seconds. Ratios without samples are NaN.
/// </summary>
sealed record Result(string Mode, int Players, double InPerSecond, double OutPerSecond, double CpuShare, double IdleShare, double OutPerCoreSecond,
    double OutPerDatagram, double P50, double P99, double UpPerPlayer, double DownPerPlayer, int StateBytes, int RpcBytes);

static class Bench
{
    public const int PlayersPerRoom = 10;
    public const int SerializationRate = 10, RpcPerSecond = 2;
    /// <summary>
    /// Sender and receiver live in the same process and read this one clock, so an RPC's latency is
    /// a plain difference of two readings.
    /// </summary>
    public static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>One server with <paramref name="count"/> players; the bare players send messages of <paramref name="sizes"/> (the room players' own, measured).</summary>
    public static Result Run(string mode, double seconds, int count, (int State, int Rpc) sizes)
    {
        // Under "dotnet x.dll" the process is the host, which needs the assembly named first.
        string host = Environment.ProcessPath!;
        string[] childArgs = Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? [typeof(Bench).Assembly.Location, "serve", mode]
            : ["serve", mode];
        var psi = new ProcessStartInfo(host, childArgs)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = System.Diagnostics.Process.Start(psi)!;
        string portLine = child.StandardOutput.ReadLine()!;
        int port = int.Parse(portLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        double idle = double.Parse(child.StandardOutput.ReadLine()!.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"{mode}: server on 127.0.0.1:{port}, {count} players");

        var players = mode == "realtime" ? RealtimePlayers(port, count) : BarePlayers(port, count, sizes);
        var latencies = new List<double>();
        // Sends and receives for all players on the calling thread. With 100 players an RPC falls
        // due every 1 / 200 s = 5 ms, and the sender rotates, so each sends 2 per second. After a
        // slow pass the inner loop catches up on every RPC missed. The 1 ms sleep and the pass
        // over the players are part of the measured latency.
        void Drive(double duration, bool measure)
        {
            var until = Clock.Elapsed.TotalSeconds + duration;
            double nextRpc = Clock.Elapsed.TotalSeconds;
            int next = 0;
            while (Clock.Elapsed.TotalSeconds < until)
            {
                double now = Clock.Elapsed.TotalSeconds;
                // RPCs spread evenly over the second: count * RpcPerSecond of them.
                while (now >= nextRpc)
                {
                    players[next].SendRpc(now);
                    next = (next + 1) % count;
                    nextRpc += 1.0 / (count * RpcPerSecond);
                }
                // Passing null during warm-up makes the players drop their latency samples.
                foreach (var p in players)
                    p.Pump(now, measure ? latencies : null);
                Thread.Sleep(1);
            }
        }

        // Traffic already flows before "go", so the counted window starts in a steady state.
        Drive(2, measure: false);
        child.StandardInput.WriteLine("go");
        Drive(seconds, measure: true);
        child.StandardInput.WriteLine("stop");
        string stats;
        // Other lines the child may print are skipped. The players are closed only after the stats
        // have arrived, which keeps their leaving out of the counted window.
        while (!(stats = child.StandardOutput.ReadLine()!).StartsWith("stats", StringComparison.Ordinal)) { }
        foreach (var p in players)
            p.Close();
        child.WaitForExit(5000);

        // The fields are, in order: messages in, messages out, bytes in, bytes out, CPU seconds,
        // wall seconds and datagrams sent.
        var f = stats.Split(' ').Skip(1).Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        double wall = f[5];
        // Takes the idle loop's cost off the CPU time: 1.2 s used in 10 s at an idle share of 0.02
        // leaves 1.0 s. The lower bound keeps the later division valid when idle was measured
        // higher than the load.
        double busy = Math.Max(1e-9, f[4] - idle * wall);
        // Percentiles are picked by index, which needs sorted samples: of 1000, P50 is at index
        // 500 and P99 at index 990.
        latencies.Sort();
        // In messages: the states (10 per second per player) and the RPCs; their mean size stands for both.
        int meanIn = f[0] > 0 ? (int)Math.Round(f[2] / f[0]) : 0;
        return new Result(mode, count, f[0] / wall, f[1] / wall, f[4] / wall, idle, f[1] / busy,
            f[6] > 0 ? f[1] / f[6] : double.NaN,
            latencies.Count > 0 ? latencies[latencies.Count / 2] : double.NaN,
            latencies.Count > 0 ? latencies[(int)(latencies.Count * 0.99)] : double.NaN,
            f[2] / wall / count, f[3] / wall / count, meanIn, meanIn);
    }

    /// <summary>
    /// Joins the players one by one, since the first of each ten creates the room the next nine
    /// join. Player 20 creates room_2 and player 23 joins it; waiting for each to be ready
    /// guarantees that the room exists.
    /// </summary>
    private static List<IBenchPlayer> RealtimePlayers(int port, int count)
    {
        var list = new List<IBenchPlayer>();
        for (int i = 0; i < count; i++)
        {
            var p = new RealtimePlayer($"room_{i / PlayersPerRoom}", i % PlayersPerRoom == 0, port);
            list.Add(p);
            PumpUntil(list, () => p.Ready, "joining");
        }
        return list;
    }

    /// <summary>
    /// Starts all connections first and waits for them together; order doesn't matter, as the relay
    /// makes a group when its first member arrives. The fixed seed gives the same phases in every
    /// run.
    /// </summary>
    private static List<IBenchPlayer> BarePlayers(int port, int count, (int State, int Rpc) sizes)
    {
        var list = new List<IBenchPlayer>();
        double start = Clock.Elapsed.TotalSeconds;
        // Each player's stream starts at its own point of the interval, as the room players' do after
        // joining one by one at uneven times; in step, a room's states would reach the relay together
        // and share datagrams that the room players' never could.
        var phases = new Random(14);
        for (int i = 0; i < count; i++)
            list.Add(new BarePlayer(port, i / PlayersPerRoom, sizes, start + phases.NextDouble() / SerializationRate));
        PumpUntil(list, () => list.All(p => p.Ready), "connecting");
        return list;
    }

    /// <summary>
    /// Pumps the whole list, so players that are already in stay serviced while the newest one
    /// connects. After ten seconds it throws, with the awaited step as the message.
    /// </summary>
    private static void PumpUntil(List<IBenchPlayer> players, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException(what);
            foreach (var p in players)
                p.Pump(Clock.Elapsed.TotalSeconds, null);
            Thread.Sleep(1);
        }
    }
}

/// <summary>
/// What Drive needs of a player. Times are seconds on Bench.Clock, and a null list given to Pump
/// means that latencies aren't to be recorded.
/// </summary>
interface IBenchPlayer
{
    bool Ready { get; }
    void SendRpc(double now);
    void Pump(double now, List<double>? latencies);
    void Close();
}

/// <summary>
/// One vector of a player's state in a fixed layout of 14 bytes: owner at 0, kind at 1, then three
/// little-endian floats at 2, 6 and 10. Serialize and Deserialize must agree on these offsets.
/// </summary>
sealed record Record(byte Owner, byte Kind, Vector3 Data)
{
    public static byte[] Serialize(object o)
    {
        var r = (Record)o;
        var b = new byte[14];
        b[0] = r.Owner;
        b[1] = r.Kind;
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(2), r.Data.X);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(6), r.Data.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(10), r.Data.Z);
        return b;
    }

    public static object Deserialize(byte[] b) => new Record(b[0], b[1], new Vector3(
        BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(2)), BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(6)),
        BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(10))));
}

/// <summary>
/// A room player that fills every role itself: callback target, prefab pool, its own spawned
/// object, observed component and RPC target. The constructor starts connecting; the callbacks then
/// create or join the room and spawn the object whose view streams the state.
/// </summary>
sealed class RealtimePlayer : IBenchPlayer, IConnectionCallbacks, IMatchmakingCallbacks, IObservedComponent, INetworkObject, IPrefabPool
{
    private readonly RealtimeClient _client = new();
    private readonly string _room;
    private readonly bool _creates;
    /// <summary>
    /// Every client registers this view under the same ID, so an RPC sent through it finds its
    /// counterpart in the other clients.
    /// </summary>
    private readonly NetworkView _view = new() { ViewID = 1 };
    private readonly List<NetworkView> _views = new() { new NetworkView() };
    private List<double>? _latencies;
    private Vector3 _position;
    /// <summary>
    /// True only while this player spawns its own object; Instantiate uses it to tell that call
    /// from spawns for other players.
    /// </summary>
    private bool _spawning;

    public RealtimePlayer(string room, bool creates, int port)
    {
        _room = room;
        _creates = creates;
        // Callbacks, record type, prefab pool and scene view are set up before Connect, so they
        // are in place when the first events come in.
        _client.AddCallbackTarget(this);
        _client.RegisterType(typeof(Record), 68, Record.Serialize, Record.Deserialize);
        _client.PrefabPool = this;
        _client.AllowedPrefabs = new HashSet<string> { "character" };
        _view.RpcTargets.Add(this);
        _client.RegisterSceneView(_view);
        _client.Connect($"127.0.0.1:{port}", "bench", "1", Bench.SerializationRate);
    }

    public bool Ready => _client.InRoom;

    public void OnConnectedToMaster()
    {
        if (_creates)
            _client.CreateRoom(_room, new RoomOptions { MaxPlayers = Bench.PlayersPerRoom });
        else
            _client.JoinRoom(_room);
    }

    public void OnJoinedRoom()
    {
        // The flag covers just this call, in which the pool hands back this player itself. Its
        // view is then given this player as observed component, so that OnNetworkSerialize
        // supplies the state.
        _spawning = true;
        var obj = _client.Instantiate("character", Vector3.Zero, Quaternion.Identity);
        _spawning = false;
        obj!.Views[0].ObservedComponents.Add(this);
    }

    /// <summary>
    /// The name must match the method below, and the send time travels as an argument. Others
    /// leaves out the sender, so each sample has gone through the server.
    /// </summary>
    public void SendRpc(double now) => _view.RPC("UpdateRaceInfo", RpcTarget.Others, "race state", now);

    [RemoteCallable]
    public void UpdateRaceInfo(string text, double sent) => _latencies?.Add(Bench.Clock.Elapsed.TotalSeconds - sent);

    public void Pump(double now, List<double>? latencies)
    {
        _latencies = latencies;
        _client.Service();
    }

    /// <summary>
    /// Writing sends two records, a position and a constant vector, told apart by kind. The
    /// position moves one unit each time, so successive states differ. Reading discards the values
    /// but takes them all from the stream.
    /// </summary>
    public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            _position += Vector3.UnitX;
            stream.SendNext(new Record((byte)_client.LocalPlayer.ActorNumber, 0, _position));
            stream.SendNext(new Record((byte)_client.LocalPlayer.ActorNumber, 1, Vector3.UnitX));
        }
        else
        {
            while (stream.ReceiveNext() is not null) { }
        }
    }

    IReadOnlyList<NetworkView> INetworkObject.Views => _views;

    void INetworkObject.Activate() { }

    public INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation)
    {
        if (_spawning)
            return this;
        // A spawn for another player gets an object of its own, yet its view is observed by this
        // player, so incoming states reach the reading branch of OnNetworkSerialize.
        var copy = new BenchObject();
        copy.Views[0].ObservedComponents.Add(this);
        return copy;
    }

    public void Destroy(INetworkObject instance) { }

    public void Close() => _client.Disconnect();

    private sealed class BenchObject : INetworkObject
    {
        public List<NetworkView> Views { get; } = new() { new NetworkView() };
        IReadOnlyList<NetworkView> INetworkObject.Views => Views;
        public void Activate() { }
    }
}

/// <summary>
/// A player on plain LiteNetLib that copies the room player's schedule and message sizes. The
/// library raises its events from PollEvents, so the handler runs inside Pump, on the driving
/// thread, and the latency list needs no lock.
/// </summary>
sealed class BarePlayer : IBenchPlayer
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly NetPeer _peer;
    private readonly byte[] _state;
    private readonly byte[] _rpc;
    private double _nextTick;
    private List<double>? _latencies;

    public BarePlayer(int port, int group, (int State, int Rpc) sizes, double firstTick)
    {
        // The measured size can be 0, so a state has at least 1 byte. An RPC needs at least 9: the
        // 8-byte send time sits at offset 1.
        _state = new byte[Math.Max(1, sizes.State)];
        _rpc = new byte[Math.Max(9, sizes.Rpc)];
        _nextTick = firstTick;
        _manager = new NetManager(_listener) { AutoRecycle = true, UpdateTime = 5 };
        // The delivery method tells the two kinds apart: RPCs are reliable and ordered and carry a
        // send time, states are sequenced and carry none.
        _listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            var data = reader.GetRemainingBytesSpan();
            if (method == DeliveryMethod.ReliableOrdered && _latencies is not null)
                _latencies.Add(Bench.Clock.Elapsed.TotalSeconds - BinaryPrimitives.ReadDoubleLittleEndian(data[1..]));
        };
        _manager.Start();
        // The relay reads the key and then the group byte, so they must be written in that order.
        var hello = new LiteNetLib.Utils.NetDataWriter();
        hello.Put("bench");
        hello.Put((byte)group);
        _peer = _manager.Connect("127.0.0.1", port, hello);
    }

    public bool Ready => _peer.ConnectionState == ConnectionState.Connected;

    public void SendRpc(double now)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(_rpc.AsSpan(1), now);
        _peer.Send(_rpc, DeliveryMethod.ReliableOrdered);
    }

    public void Pump(double now, List<double>? latencies)
    {
        _latencies = latencies;
        // Adding the interval to the due time, not to now, keeps the average rate. Due at 5.0 and
        // pumped at 5.03, the next is 5.1. Pumped at 5.25, 5.1 is already past, so it restarts at
        // 5.35 and the missed states aren't sent in a burst.
        if (now >= _nextTick)
        {
            _nextTick += 1.0 / Bench.SerializationRate;
            if (_nextTick < now)
                _nextTick = now + 1.0 / Bench.SerializationRate;
            // Sequenced delivery neither resends a lost state nor delivers one that a newer state
            // has overtaken.
            _peer.Send(_state, DeliveryMethod.Sequenced);
        }
        _manager.PollEvents();
    }

    public void Close() => _manager.Stop();
}

/// <summary>The baseline: forwards each message to the other peers of its group, nothing else.</summary>
sealed class BareRelay
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    /// <summary>
    /// A message is routed in two steps, from the peer's id to its group and from there to the
    /// members. Both maps are used only in event handlers, which run on the polling thread, so they
    /// need no lock.
    /// </summary>
    private readonly Dictionary<int, List<NetPeer>> _groups = new();
    private readonly Dictionary<int, int> _groupOf = new();
    private Thread? _thread;
    private volatile bool _stop;
    /// <summary>
    /// Written by the polling thread and read by Serve's thread, hence the Interlocked calls.
    /// </summary>
    private long _in, _out, _bytesIn, _bytesOut;

    public BareRelay()
    {
        // Statistics are switched on because Counters takes the datagram count from them.
        _manager = new NetManager(_listener) { AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false, EnableStatistics = true };
        _listener.ConnectionRequestEvent += request =>
        {
            var key = request.Data.GetString();
            int group = request.Data.GetByte();
            if (key != "bench")
            {
                request.Reject();
                return;
            }
            var peer = request.Accept();
            _groupOf[peer.Id] = group;
            if (!_groups.TryGetValue(group, out var list))
                _groups[group] = list = new();
            list.Add(peer);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var data = reader.GetRemainingBytesSpan();
            Interlocked.Increment(ref _in);
            Interlocked.Add(ref _bytesIn, data.Length);
            // In a full group of ten, one message in becomes nine out, and bytes out grow by nine
            // times its length. The delivery method is passed on, as the receivers use it to
            // recognise RPCs.
            foreach (var other in _groups[_groupOf[peer.Id]])
            {
                if (other == peer)
                    continue;
                other.Send(data, 0, method);
                Interlocked.Increment(ref _out);
                Interlocked.Add(ref _bytesOut, data.Length);
            }
        };
    }

    public int Start()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalPort and printed
        // for the parent.
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        // This loop polls about once per millisecond even with nobody connected; that is the idle
        // cost Serve measures first.
        _thread = new Thread(() =>
        {
            while (!_stop)
            {
                _manager.PollEvents();
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        _thread.Start();
        return _manager.LocalPort;
    }

    /// <summary>
    /// The order must be that of the tuple in Serve. PacketsSent counts what LiteNetLib sends, its
    /// own acknowledgements and pings included, so messages per datagram come out a little lower.
    /// </summary>
    public (long, long, long, long, long) Counters() =>
        (Interlocked.Read(ref _in), Interlocked.Read(ref _out), Interlocked.Read(ref _bytesIn), Interlocked.Read(ref _bytesOut), _manager.Statistics.PacketsSent);

    public void Stop()
    {
        _stop = true;
        // Waits for the loop to end before the manager is stopped, so that it is never polled
        // during or after its shutdown.
        _thread?.Join();
        _manager.Stop();
    }
}
