/*
 * Times a headless game frame with the game alone or in a room with nine other clients, with
 * server and clients joined by an in-memory network. Setup connects before the scene loads and
 * creates the networked characters after its first frame. Tick moves everything on, during setup
 * as well as in the timed frame, so messages travel only while it is being called. Each Walker
 * plays one remote owner, and PrintSentBytes reuses the same setup without the benchmark runner to
 * measure the game's outgoing traffic.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Content;
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using MultiplierSystem;
using NetworkCustom;
using Realtime;
using Realtime.Client;
using Realtime.Server;
using Realtime.Transport;

namespace OnlineBench;

/// <summary>
/// One headless frame of the game logic with 10 characters: offline, 10 local characters; online, the
/// local character in a room with 9 remote copies fed by other clients at the serialization rate
/// (their position and movement records), over the in-memory transport. The ratio online/offline is
/// what being in a room costs a frame.
/// </summary>
[MemoryDiagnoser]
public class OnlineFrame
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The server's allowed prefabs, the pool's templates and the instantiate calls share this
    /// name, so they have to change together.
    /// </summary>
    private const string Template = "Characters/VornCharacter";

    /// <summary>
    /// Shared by the network, the server and all clients; set only when online, and moved only by
    /// Tick.
    /// </summary>
    private ManualClock clock = null!;
    private RoomServer? server;
    /// <summary>
    /// Runs parallel to walkers: the peer at an index uses the walker at that index as its pool,
    /// and JoinWithCopies pairs them by position.
    /// </summary>
    private readonly List<RealtimeClient> peers = [];
    private readonly List<Walker> walkers = [];
    /// <summary>
    /// The transport last created for the game's client. The peers' transports are not wrapped, so
    /// their traffic stays out of the count.
    /// </summary>
    private CountingTransport? sent;

    [Params(false, true)]
    public bool Online;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        MainThread.Claim();
        Log.WriteToConsole = false;
        Game.GameServices.ResetForTests();
        TypeRegistry.Register(typeof(Game.GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        SceneManager.UseSource(new ContentSceneSource());
        var input = new SimulatedInput();
        Input.UseBackend(input);
        if (Online) Connect();
        SceneManager.LoadScene("TestMap");
        Tick();
        var template = Resources.Load<GameObject>(Template) ?? throw new InvalidOperationException("no character prefab");
        if (Online) JoinWithCopies(template);
        else
            for (var i = 1; i < 10; i++)
                EngineObject.Instantiate(template, new Vector3(-20 + i * 4, 1, -20), Quaternion.Identity);
        input.Press(Key.W);
        for (var i = 0; i < 60; i++) Tick();
        // A missing copy would make the online frame look cheaper than it is, so the run stops
        // instead. The copies were looked up in JoinWithCopies, before these 60 frames.
        if (Online && walkers.Count(w => w.Copy is not null) != 9) throw new InvalidOperationException("the copies did not arrive");
    }

    [Benchmark]
    public void Frame() => Tick();

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Stop();
        EngineRuntime.Reset();
        Game.GameServices.ResetForTests();
    }

    /// <summary>
    /// The clock moves first, so server and peers work at the new time, and walkers step before
    /// their peers are serviced, so a record sent then holds this frame's position. An online
    /// timing therefore includes the work of the server and the nine peers.
    /// </summary>
    private void Tick()
    {
        if (server is not null)
        {
            clock.Advance(Dt);
            server.Update();
            foreach (var w in walkers) w.Walk(Dt);
            foreach (var p in peers) p.Service();
        }
        EngineRuntime.Tick(Dt);
    }

    private void Connect()
    {
        clock = new ManualClock();
        var network = new InMemoryNetwork(clock);
        server = new RoomServer(new ServerOptions
        {
            LobbyUpdateInterval = 0.5,
            Log = static (_, _) => { },
            AllowedPrefabs = new HashSet<string>(StringComparer.Ordinal) { Template },
        }, network.CreateServerTransport(), clock);
        // With no background thread the server advances only through Update in Tick.
        server.Start(0, background: false);
        // The factory runs when the client asks for a transport, so sent stays null until then.
        MultiplierMainManager.Client = new RealtimeClient(() => sent = new CountingTransport(network.CreateClientTransport()), clock) { Log = static (_, _) => { } };
        MultiplierMainManager.Settings.Address = "memory";
        MultiplierMainManager.currentMode = RoomType.standardMP;
        MultiplierMainManager.ConnectToLobby(null, null);
        // Connecting takes several message exchanges, and these pass only while Tick runs; the
        // waits below serve the same purpose.
        for (var i = 0; i < 20; i++) Tick();
        MultiplierMainManager.Client.CreateRoom("room_1", MultiplierMainManager.CreateOptions("TestMap"));
        for (var i = 0; i < 5; i++) Tick();
        for (var i = 0; i < 9; i++)
        {
            var peer = new RealtimeClient(network.CreateClientTransport, clock) { Log = static (_, _) => { } };
            // Walkers stream Vector3Class records, so each peer needs the type's code and
            // serializer.
            peer.RegisterType(typeof(NetTransformView.Vector3Class), NetTransformView.Vector3Class.TypeCode,
                NetTransformView.Vector3Class.Serialize, NetTransformView.Vector3Class.Deserialize);
            var walker = new Walker(new Vector3(-20 + i * 4, 1, -20));
            // As the peer's prefab pool, the walker returns itself instead of building a game
            // object.
            peer.PrefabPool = walker;
            peers.Add(peer);
            walkers.Add(walker);
            peer.Connect("memory", "vorn", "1");
        }
        for (var i = 0; i < 10; i++) Tick();
        foreach (var p in peers) p.JoinRoom("room_1");
        for (var i = 0; i < 10; i++) Tick();
    }

    private void JoinWithCopies(GameObject template)
    {
        // Created inactive so that the allowed templates are in place before the component becomes
        // active.
        var pool = new GameObject("pool", active: false).AddComponent<NetworkInstantiator.Synchronizer>();
        pool.allowedTemplates = [Template];
        pool.GameObject.SetActive(true);
        MultiplierMainManager.MPInstantiate(Template, new Vector3(0, 1, -20), Quaternion.Identity, 0);
        foreach (var (p, w) in peers.Zip(walkers))
            w.Made = p.Instantiate(Template, w.Position, Quaternion.Identity);
        for (var i = 0; i < 10; i++) Tick();
        // Finds the game's copy of each walker by comparing view ids; Copy stays null when none
        // matches, which Setup then reports.
        foreach (var w in walkers)
            w.Copy = Finder.All<NetTransformView>().FirstOrDefault(t => t.GetComponent<NetworkedView>()?.View.ViewID == w.Made?.Views[0].ViewID);
        _ = template;
    }

    /// <summary>Bytes the game sends per second in the room, from 10 seconds of play.</summary>
    public static void PrintSentBytes()
    {
        var bench = new OnlineFrame { Online = true };
        bench.Setup();
        // Taken after Setup, so connecting and joining are not counted.
        var before = bench.sent!.Bytes;
        var frames = (int)(10f / Dt);
        for (var i = 0; i < frames; i++) bench.Tick();
        // Dividing by the time really played keeps the rate right even if the cast above dropped
        // part of a frame.
        var perSecond = (bench.sent.Bytes - before) / (frames * Dt);
        Console.WriteLine($"the game sends {perSecond:0} bytes per second in a room of 10 at {MultiplierMainManager.Client.SerializationRate} ticks per second (goal: under 1000)");
        bench.Cleanup();
    }

    /// <summary>Another player's character: walks forward and streams its records like a real owner.</summary>
    private sealed class Walker(Vector3 start) : IPrefabPool, INetworkObject, IObservedComponent
    {
        private readonly NetworkView view = new();
        /// <summary>
        /// Position at the last serialization, not at the last frame.
        /// </summary>
        private Vector3 last = start;
        private NetTransformView.Vector3Class? position, movement;

        public Vector3 Position { get; private set; } = start;
        public INetworkObject? Made { get; set; }
        public NetTransformView? Copy { get; set; }

        public IReadOnlyList<NetworkView> Views => [view];

        public void Walk(float dt) => Position += new Vector3(0, 0, 8f * dt);

        /// <summary>
        /// Ignores the requested place, since Position already starts there. Clearing first keeps a
        /// repeated call from observing the walker twice.
        /// </summary>
        public INetworkObject? Instantiate(string prefabId, Vector3 at, Quaternion rotation)
        {
            view.ObservedComponents.Clear();
            view.ObservedComponents.Add(this);
            return this;
        }

        public void Destroy(INetworkObject instance) { }

        /// <summary>
        /// Needs the view id to be assigned already, as the owner is its thousands part: 3001 gives
        /// owner 3.
        /// </summary>
        public void Activate()
        {
            var owner = (byte)(view.ViewID / 1000);
            position = new NetTransformView.Vector3Class(owner, 0);
            movement = new NetTransformView.Vector3Class(owner, 1);
        }

        public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
        {
            // Sends nothing when reading, or before Activate has made the records.
            if (!stream.IsWriting || position is null || movement is null) return;
            position.SetData(Position);
            // Covers all movement since the previous record: six frames of 1/60 s at 8 units per
            // second give 0.8. The update of last must therefore come after it.
            movement.SetData(Position - last);
            last = Position;
            stream.SendNext(position);
            stream.SendNext(movement);
        }
    }

    /// <summary>Counts what the game's client hands to its transport.</summary>
    private sealed class CountingTransport(IClientTransport inner) : IClientTransport
    {
        public long Bytes { get; private set; }

        public void Connect(string host, int port) => inner.Connect(host, port);

        public void Poll(ITransportHandler handler) => inner.Poll(handler);

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Counts payload bytes as they are handed over, whatever the inner transport then does
            // with them.
            Bytes += data.Length;
            inner.Send(data, delivery);
        }

        public void Disconnect() => inner.Disconnect();

        public void Dispose() => inner.Dispose();
    }
}
