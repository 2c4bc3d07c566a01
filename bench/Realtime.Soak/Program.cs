/*
 * Drives one timeline from top-level code: connect and join, settle, baseline, flood, further
 * abuse, a quiet spell, then the report. Client work happens on this one thread, because a client
 * only moves on when Soak.Pump, Soak.Until or Soak.Run calls its Service method. Each measurement
 * is a Soak.Run over a player list whose order sets the roles, and it returns the round trips as
 * text. Static counters in Soak gather warnings and flood totals for the closing lines.
 */
using System.Diagnostics;
using System.Globalization;
using Realtime;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;

// The hostile-peer soak: a room server on loopback UDP, two honest players in a room who echo a
// message to each other ten times a second, and one hostile player in the same room who sends at the
// highest rate the server allows, for a minute. Reports the honest round trip before and during the
// flood, and the process's heap before the flood and after the hostile player is gone.
//   dotnet run -c Release --project bench/Realtime.Soak [-- --seconds 60]

int seconds = 60;
// Stopping one short of the end means args[i + 1] exists; a trailing "--seconds" with no value is
// ignored.
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--seconds")
        seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

var serverOptions = new ServerOptions
{
    AllowedPrefabs = new HashSet<string> { "character" },
    Log = (level, text) =>
    {
        if (level >= LogLevel.Warning)
            Soak.ServerWarnings++;
    },
};
using var server = new RoomServer(serverOptions);
// Port 0 asks the system for a free port, so the address can only be built after the start.
server.Start(0);
string address = $"127.0.0.1:{server.Port}";

var a = new Soak.Player("honest_a");
var b = new Soak.Player("honest_b");
var hostile = new Soak.Player("hostile");
// Soak.Run takes its roles from this order: pinger, answerer, flooder.
var everyone = new[] { a, b, hostile };
foreach (var p in everyone)
    p.Client.Connect(address, "vorn", "1.0");
Soak.Until(() => everyone.All(p => p.Client.IsConnectedAndReady), everyone, "connect");
a.Client.CreateRoom("soak", new RoomOptions { MaxPlayers = 8 });
Soak.Until(() => a.Client.InRoom, everyone, "create");
b.Client.JoinRoom("soak");
hostile.Client.JoinRoom("soak");
// A's own view must reach three players too, since A looks B up in its room before each ping.
Soak.Until(() => everyone.All(p => p.Client.InRoom) && a.Client.CurrentRoom!.PlayerCount == 3, everyone, "join");

// Settle, then the baseline.
Soak.Run(everyone, 2, flood: false);
long heapBefore = Soak.Heap();
var before = Soak.Run(everyone, 10, flood: false);
var during = Soak.Run(everyone, seconds, flood: true);
long floodMessages = Soak.FloodSent;
// Read before the disconnect below, which would make it false in any case.
bool hostileKept = hostile.Client.InRoom;
hostile.Client.Disconnect();

// The other attacks once each, then time for the server to close and forget what they left.
var prowler = new Soak.Player("prowler");
prowler.Client.Connect(address, "vorn", "1.0");
Soak.Until(() => prowler.Client.IsConnectedAndReady, [a, b, prowler], "prowler");
// All from loopback, so the cap per address lets the first few in.
var silent = Enumerable.Range(0, 64).Select(_ => Soak.Silent(server.Port)).ToList();
Soak.Run([a, b], 1, flood: false);
// The 3 are A, B and the prowler, so 11 peers would mean 8 silent ones got in.
int acceptedSilent = server.PeerCount - 3;
for (int i = 0; i < 2000; i++)
{
    prowler.Client.JoinLobby($"lobby_{i}_{new string('z', 50)}");
    Soak.Until(() => prowler.Client.InLobby, [a, b, prowler], "lobby");
}
int roomsMade = 0;
for (int i = 0; i < 20; i++)
{
    if (!prowler.Client.CreateRoom($"hoard_{i}", new RoomOptions { MaxPlayers = 8, PlayerTtl = 300 }))
        continue;
    // Soak.Until would throw if the server refused the room. A refusal is a valid result here, so
    // this waits two seconds at most and then looks at InRoom.
    var watch = Stopwatch.StartNew();
    while (prowler.Client.State == ClientState.Joining && watch.Elapsed < TimeSpan.FromSeconds(2))
        Soak.Pump([a, b, prowler]);
    if (prowler.Client.InRoom)
    {
        roomsMade++;
        prowler.Client.LeaveRoom(becomeInactive: true);
        Soak.Until(() => !prowler.Client.InRoom && prowler.Client.IsConnectedAndReady, [a, b, prowler], "leave");
    }
}
prowler.Client.Disconnect();
Soak.Run([a, b], 6, flood: false);
// Taken before the silent clients are stopped, so it shows what the server dropped by itself.
int peersLeft = server.PeerCount;
foreach (var s in silent)
    s.Stop();
var after = Soak.Run([a, b], 5, flood: false);
long heapAfter = Soak.Heap();

// At 190 a second for 60 s this is 11,400 messages of 15,000 characters, or about 2783 KiB/s. Only
// payload text is counted, not framing.
Console.WriteLine($"hostile peer: {floodMessages} messages in {seconds} s ({floodMessages / (double)seconds:F0}/s, {Soak.FloodBytes / seconds / 1024.0:F0} KiB/s), still connected at the end: {hostileKept}");
Console.WriteLine($"honest round trip (A -> B -> A through the server), ms:");
Console.WriteLine($"  before: {before}");
Console.WriteLine($"  during: {during}");
Console.WriteLine($"  after:  {after}");
Console.WriteLine($"heap after a full collection: before {heapBefore / 1048576.0:F1} MiB, after {heapAfter / 1048576.0:F1} MiB");
// The 2 taken off are A and B, who are still connected; their own room is still in RoomCount.
Console.WriteLine($"other attacks: 64 silent connections from one address ({acceptedSilent} accepted, {peersLeft - 2} left at the end), 2000 lobbies joined in turn ({server.RoomCount} rooms, rooms made by the hoarder: {roomsMade} of 20)");
Console.WriteLine($"server: {server.MessagesIn} messages in, {server.MessagesOut} out, {server.BytesOut / 1048576.0:F0} MiB out, {Soak.ServerWarnings} warnings");
foreach (var p in new[] { a, b })
    p.Client.Disconnect();
server.Stop();

internal static class Soak
{
    /// <summary>Just below the per-peer limit (200 a second), with room for the client's own pings.</summary>
    private const double FloodRate = 190;

    public static int ServerWarnings;
    /// <summary>
    /// FloodBytes grows with each send, FloodSent once at the end of a run.
    /// </summary>
    public static long FloodSent, FloodBytes;
    private static readonly string Payload = new('x', 15_000);

    /// <summary>
    /// One client and its scene view. Each player's view has the same ViewID, so an RPC sent
    /// through one has a matching view at the others.
    /// </summary>
    public sealed class Player
    {
        public readonly RealtimeClient Client = new() { Log = (_, _) => { } };
        public readonly NetworkView Scene = new() { ViewID = 5 };
        public readonly Echo Echo;

        public Player(string nick)
        {
            Client.LocalPlayer.NickName = nick;
            Echo = new Echo(this);
            Scene.RpcTargets.Add(Echo);
            Client.RegisterSceneView(Scene);
        }
    }

    public sealed class Echo(Player owner)
    {
        public readonly List<double> RoundTrips = new();
        /// <summary>
        /// Shared by every Echo, so a stamp and the later reading have the same zero point.
        /// </summary>
        public static readonly Stopwatch Clock = Stopwatch.StartNew();

        /// <summary>
        /// Runs at B and sends A's stamp back unchanged, so A needs no list of pending pings.
        /// Without a sender there is no reply and no sample.
        /// </summary>
        [RemoteCallable]
        public void Ping(double sent, MessageInfo info)
        {
            if (info.Sender is { } sender)
                owner.Scene.RPC(nameof(Pong), sender, sent);
        }

        /// <summary>
        /// A ping stamped 1200.0 whose answer arrives at 1203.5 adds 3.5 ms.
        /// </summary>
        [RemoteCallable]
        public void Pong(double sent) => RoundTrips.Add(Clock.Elapsed.TotalMilliseconds - sent);

        /// <summary>
        /// Does nothing on arrival, so the load is all in carrying and dispatching the message.
        /// </summary>
        [RemoteCallable]
        public void Flood(string text) { }
    }

    /// <summary>
    /// Connects with bare LiteNetLib and sends no game message afterwards. The caller must stop the
    /// manager.
    /// </summary>
    public static LiteNetLib.NetManager Silent(int port)
    {
        var manager = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener());
        manager.Start();
        manager.Connect("127.0.0.1", port, "realtime");
        return manager;
    }

    public static void Pump(IEnumerable<Player> players)
    {
        foreach (var p in players)
            p.Client.Service();
        Thread.Sleep(1);
    }

    /// <summary>
    /// Tests the condition before pumping, so one already met returns at once. After ten seconds it
    /// throws, with the step's name as the message.
    /// </summary>
    public static void Until(Func<bool> condition, IEnumerable<Player> players, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException(what);
            foreach (var p in players)
                p.Client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for <paramref name="seconds"/>: honest A pings B ten times a second; with
    /// <paramref name="flood"/> the hostile player sends 15 KB RPCs to everyone at the highest allowed rate.</summary>
    public static string Run(IReadOnlyList<Player> players, double seconds, bool flood)
    {
        var a = players[0];
        a.Echo.RoundTrips.Clear();
        // With two players there is no flooder, and the flood flag has no effect.
        var hostile = players.Count > 2 ? players[2] : null;
        var watch = Stopwatch.StartNew();
        double nextPing = 0, floodStart = watch.Elapsed.TotalSeconds;
        long floodCount = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            double now = watch.Elapsed.TotalSeconds;
            // If A cannot see B yet, nextPing stays put and the next pass tries again.
            if (now >= nextPing && a.Client.CurrentRoom?.GetPlayer(players[1].Client.LocalPlayer.ActorNumber) is { } b)
            {
                // Counted from now, not from the last due time, so a stall is not followed by a
                // burst of pings.
                nextPing = now + 0.1;
                a.Scene.RPC(nameof(Echo.Ping), b, Echo.Clock.Elapsed.TotalMilliseconds);
            }
            if (flood && hostile is not null && hostile.Client.InRoom)
            {
                // Sends whatever is owed by now: at 0.5 s the quota is 95, so with 90 sent, five
                // more go. Unlike the pings, the flood catches up after a stall.
                while (floodCount < (now - floodStart) * FloodRate)
                {
                    hostile.Scene.RPC(nameof(Echo.Flood), RpcTarget.Others, Payload);
                    floodCount++;
                    FloodBytes += Payload.Length;
                }
            }
            foreach (var p in players)
                p.Client.Service();
            Thread.Sleep(1);
        }
        FloodSent += floodCount;
        return Summary(a.Echo.RoundTrips);
    }

    private static string Summary(List<double> samples)
    {
        if (samples.Count == 0)
            return "no samples";
        var sorted = samples.Order().ToArray();
        // Nearest rank: with 5 samples, p50 is index 2 (2.5 rounds up to 3, less 1) and p95 is
        // index 4.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return $"p50 {P(0.5):F2}, p95 {P(0.95):F2}, max {sorted[^1]:F2} ({sorted.Length} samples)";
    }

    /// <summary>
    /// Covers the whole process, server and clients alike. The second collection frees objects that
    /// were waiting on their finalizers.
    /// </summary>
    public static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
