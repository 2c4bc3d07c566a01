/*
 * Runs a RoomServer and its clients in one process on a clock that moves only when told, so
 * network tests run without sockets or waiting. Harness owns the clock, the in-memory network, the
 * server and the list of clients; Connect adds a client and Pump drives server, clients and time
 * in lockstep. Each TestClient wraps a RealtimeClient with its own recorder, log, prefab pool and
 * RPC probes, which only collect what happens. Tests call an operation, pump, and then read those
 * collections, because a request has no visible result before the next pump.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using Realtime;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;
using Realtime.Transport;

namespace Realtime.Tests;

/// <summary>Collects log lines; thread-safe since the UDP server logs from its own thread.</summary>
public sealed class LogSink
{
    public readonly ConcurrentQueue<(LogLevel Level, string Text)> Lines = new();

    public void Write(LogLevel level, string text) => Lines.Enqueue((level, text));

    /// <summary>
    /// Matches a fragment in any position and in either letter case, over a snapshot of the queue,
    /// so a server thread may keep logging meanwhile.
    /// </summary>
    public bool Has(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.OrdinalIgnoreCase));
}

/// <summary>Records every callback as a short line, so tests can assert on order.</summary>
public sealed class Recorder : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IEventCallback
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Grows with each lobby update and is not cleared, so a room listed in two updates appears
    /// here twice.
    /// </summary>
    public readonly List<RoomInfo> RoomEntries = new();
    public readonly List<EventData> Events = new();

    public void OnConnectedToMaster() => Lines.Add("master");
    public void OnDisconnected(DisconnectCause cause) => Lines.Add($"disconnected {cause}");
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => RoomEntries.AddRange(rooms);
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnLeftRoom() => Lines.Add("left");
    public void OnCreateRoomFailed(short code, string message) => Lines.Add($"create failed {code}");
    public void OnJoinRoomFailed(short code, string message) => Lines.Add($"join failed {code}");
    public void OnJoinRandomFailed(short code, string message) => Lines.Add($"random failed {code}");
    public void OnPlayerEnteredRoom(Player player) => Lines.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeftRoom(Player player) => Lines.Add($"gone {player.ActorNumber}");
    /// <summary>
    /// Shares its first word with the bare "master" of OnConnectedToMaster; the actor number is
    /// what tells the two apart.
    /// </summary>
    public void OnMasterClientSwitched(Player newMaster) => Lines.Add($"master {newMaster.ActorNumber}");
    /// <summary>
    /// Reads the owner from the view at the time of the callback, so the line shows the new owner
    /// only if the view was updated first; previousOwner is dropped.
    /// </summary>
    public void OnOwnershipTransferred(NetworkView view, int previousOwner) => Lines.Add($"owner {view.ViewID} {view.OwnerActorNr}");
    public void OnEvent(EventData data) => Events.Add(data);
}

/// <summary>Receives RPCs; records the calls in arrival order.</summary>
public sealed class RpcProbe
{
    public readonly List<string> Calls = new();

    [RemoteCallable]
    public void UpdateRaceInfo(string text, MessageInfo info) => Calls.Add($"UpdateRaceInfo {text} from {info.SenderActor}");

    [RemoteCallable]
    public void RoomUserDeleted(int id) => Calls.Add($"RoomUserDeleted {id}");

    [RemoteCallable]
    public void RPC_SyncOperation(StateKind kind, string name) => Calls.Add($"RPC_SyncOperation {kind} {name}");

    /// <summary>
    /// Has no RemoteCallable attribute, so an entry from it in Calls shows that a method was
    /// invoked without being marked.
    /// </summary>
    public void Unmarked(string text) => Calls.Add($"Unmarked {text}");
}

public enum StateKind { Idle = 0, Run = 1, Jump = 2 }

/// <summary>Streams a transform record pair, or nothing when it has nothing to say.</summary>
public sealed class TransformProbe : IObservedComponent
{
    public Vector3 Position;
    public bool Quiet;
    /// <summary>
    /// Counts only the passes that sent something: a quiet pass returns before the increment.
    /// </summary>
    public int Writes;
    public readonly List<object?> Received = new();

    public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            if (Quiet)
                return;
            Writes++;
            stream.SendNext(new TransformRecord(1, 0, Position));
            stream.SendNext(1.5f);
            return;
        }
        // Null marks the end of the stream here, so a null sent between two values would end the
        // loop early and leave the rest unread.
        while (stream.ReceiveNext() is { } value)
            Received.Add(value);
    }
}

/// <summary>The 14-byte type-68 record: owner byte, kind byte, x, y, z little-endian.</summary>
public sealed record TransformRecord(byte Owner, byte Kind, Vector3 Data)
{
    public const byte Code = 68;

    /// <summary>
    /// Two single bytes and three 4-byte floats at offsets 2, 6 and 10 give 2 + 3 * 4 = 14 bytes;
    /// Deserialize relies on the same offsets, so change both together.
    /// </summary>
    public static byte[] Serialize(object value)
    {
        var t = (TransformRecord)value;
        var bytes = new byte[14];
        bytes[0] = t.Owner;
        bytes[1] = t.Kind;
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(2), t.Data.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(6), t.Data.Y);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(10), t.Data.Z);
        return bytes;
    }

    /// <summary>
    /// Returns null for fewer than 14 bytes instead of throwing; bytes past the fourteenth are
    /// ignored.
    /// </summary>
    public static object? Deserialize(byte[] bytes) => bytes.Length < 14 ? null : new TransformRecord(bytes[0], bytes[1], new Vector3(
        BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(2)),
        BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(6)),
        BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(10))));
}

public sealed class TestObject : INetworkObject
{
    public TestObject(string prefab, int views)
    {
        Prefab = prefab;
        Views = Enumerable.Range(0, views).Select(_ => new NetworkView()).ToList();
        // The views share one probe, so Calls keeps the arrival order across them. Probe already
        // exists here because field initializers run before the constructor body.
        foreach (var view in Views)
            view.RpcTargets.Add(Probe);
    }

    public string Prefab { get; }
    public List<NetworkView> Views { get; }
    IReadOnlyList<NetworkView> INetworkObject.Views => Views;
    public readonly RpcProbe Probe = new();
    public bool Active;
    /// <summary>
    /// Shows whether view ids were assigned before activation: a "character" gives 2 when both ids
    /// were set in time and 0 when Activate came first.
    /// </summary>
    public int IdsWhenActivated;

    public void Activate()
    {
        Active = true;
        IdsWhenActivated = Views.Count(v => v.ViewID != 0);
    }
}

public sealed class TestPool : IPrefabPool
{
    public readonly List<TestObject> Live = new();
    public readonly List<string> History = new();

    /// <summary>
    /// The name picks the case: "missing" yields null and leaves Live and History alone,
    /// "character" gets two views and other names get one. Position and rotation are not kept.
    /// </summary>
    public INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation)
    {
        if (prefabId == "missing")
            return null;
        var obj = new TestObject(prefabId, prefabId == "character" ? 2 : 1);
        Live.Add(obj);
        History.Add($"+{prefabId}");
        return obj;
    }

    public void Destroy(INetworkObject instance)
    {
        var obj = (TestObject)instance;
        Live.Remove(obj);
        // Must run before the loop below clears the ids: an item whose view has id 12 is logged as
        // "-item 12", and afterwards it would read 0.
        History.Add($"-{obj.Prefab} {obj.Views[0].ViewID}");
        foreach (var view in obj.Views)
        {
            view.ViewID = 0;
            view.OwnerActorNr = 0;
        }
    }
}

public sealed class TestClient
{
    /// <summary>The networked templates of the tests, allowed on the server and the clients alike.</summary>
    public static readonly IReadOnlySet<string> Templates = new HashSet<string> { "character", "item", "missing" };

    public TestClient(RealtimeClient client, string nick)
    {
        Client = client;
        // The list includes "missing", so that name passes the allow check and reaches TestPool,
        // which answers with null.
        Client.AllowedPrefabs = Templates;
        Client.Log = Log.Write;
        Client.LocalPlayer.NickName = nick;
        Client.AddCallbackTarget(Recorder);
        Client.PrefabPool = Pool;
        Client.RegisterType(typeof(TransformRecord), TransformRecord.Code, TransformRecord.Serialize, TransformRecord.Deserialize);
        SceneView.RpcTargets.Add(SceneProbe);
        Client.RegisterSceneView(SceneView);
    }

    public RealtimeClient Client { get; }
    public readonly Recorder Recorder = new();
    public readonly LogSink Log = new();
    public readonly TestPool Pool = new();
    public readonly RpcProbe SceneProbe = new();
    /// <summary>
    /// Each client holds its own view object under the same fixed id, as with an object placed in a
    /// scene; the id is set before the constructor registers the view.
    /// </summary>
    public readonly NetworkView SceneView = new() { ViewID = 5 };
    public int Actor => Client.LocalPlayer.ActorNumber;
    public List<string> Lines => Recorder.Lines;
}

/// <summary>A server and clients over the in-memory transport, pumped on a manual clock.</summary>
public sealed class Harness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly InMemoryNetwork Network;
    public readonly RoomServer Server;
    public readonly LogSink ServerLog = new();
    public readonly List<TestClient> Clients = new();

    public Harness(double latency = 0, Action<ServerOptions>? configure = null)
    {
        Network = new InMemoryNetwork(Clock, latency);
        var options = new ServerOptions { LobbyUpdateInterval = 0, Log = ServerLog.Write, AllowedPrefabs = TestClient.Templates };
        // Runs after the defaults and before the server is built, so a test can override any
        // option set above, the allow list included.
        configure?.Invoke(options);
        Server = new RoomServer(options, Network.CreateServerTransport(), Clock);
        // With background off the server is driven by Pump calling Update, which keeps the tests
        // deterministic.
        Server.Start(0, background: false);
    }

    /// <summary>Connects a client; an <paramref name="address"/> shared by several clients puts them behind one router.</summary>
    public TestClient Connect(string nick, string? address = null)
    {
        var client = new TestClient(new RealtimeClient(() =>
        {
            var transport = Network.CreateClientTransport();
            // Set inside the factory, so each transport the client asks for carries the same
            // address.
            transport.Address = address;
            return transport;
        }, Clock), nick);
        // Must come before the loop, since Pump services only the clients in this list and the
        // handshake would not finish otherwise.
        Clients.Add(client);
        Assert.True(client.Client.Connect("memory", "vorn", "1.0"));
        // Gives the handshake at most 100 steps of 0.01 s, one simulated second, and stops as soon
        // as the client is ready.
        for (int i = 0; i < 100 && !client.Client.IsConnectedAndReady; i++)
            Pump(steps: 1);
        Pump();
        Assert.True(client.Client.IsConnectedAndReady, "connected");
        return client;
    }

    /// <summary>Connects and puts every client in one room, the first one creating it.</summary>
    public TestClient[] Room(int count, RoomOptions? options = null, string name = "room_1")
    {
        var clients = Enumerable.Range(0, count).Select(i => Connect($"p{i + 1}")).ToArray();
        Assert.True(clients[0].Client.CreateRoom(name, options ?? new RoomOptions { MaxPlayers = 10 }));
        Pump();
        // Joins one client at a time with a pump in between, so the server handles them in array
        // order.
        foreach (var c in clients.Skip(1))
        {
            Assert.True(c.Client.JoinRoom(name));
            Pump();
        }
        Assert.All(clients, c => Assert.True(c.Client.InRoom));
        return clients;
    }

    /// <summary>
    /// Each step runs the server, then the clients, then the clock. What a client sends while being
    /// serviced reaches the server in the next step at the earliest. The defaults advance 5 * 0.01
    /// = 0.05 s.
    /// </summary>
    public void Pump(int steps = 5, double dt = 0.01)
    {
        for (int i = 0; i < steps; i++)
        {
            Server.Update();
            foreach (var c in Clients)
                c.Client.Service();
            Clock.Advance(dt);
        }
    }

    public void Dispose() => Server.Stop();
}
