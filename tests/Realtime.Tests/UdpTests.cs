/*
 * Runs the main path through connecting, rooms, replay, serialization, RPCs, master handover and
 * shutdown with real clients and a RoomServer on loopback UDP. Time is real here, so no step may
 * assume that a reply has arrived: each one waits in Until, which services the clients and fails
 * with the step's name after a time limit. The long test is one sequence in which later steps rely
 * on the actors and objects set up before.
 */
using System.Diagnostics;
using System.Numerics;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;

namespace Realtime.Tests;

/// <summary>The core cases once more over real UDP on loopback, with three clients.</summary>
public class UdpTests
{
    private static void Until(Func<bool> condition, IEnumerable<TestClient> clients, string what, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException(what);
            foreach (var c in clients)
                c.Client.Service();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Three_clients_over_loopback_udp()
    {
        var log = new LogSink();
        using var server = new RoomServer(new ServerOptions { Log = log.Write, AllowedPrefabs = TestClient.Templates });
        server.Start(0);
        Assert.NotEqual(0, server.Port);
        var c = Enumerable.Range(1, 3).Select(i => new TestClient(new RealtimeClient(), $"p{i}")).ToArray();
        foreach (var x in c)
            Assert.True(x.Client.Connect($"127.0.0.1:{server.Port}", "vorn", "1.0"));
        Until(() => c.All(x => x.Client.IsConnectedAndReady), c, "connect");

        c[0].Client.CreateRoom("room_1", new RoomOptions { MaxPlayers = 10 });
        Until(() => c[0].Client.InRoom, c, "create");
        // Created before the others join, so they can get the object only through the replay.
        var character = c[0].Client.Instantiate("character", Vector3.One, Quaternion.Identity)!;
        var writer = new TransformProbe { Position = new Vector3(7, 8, 9) };
        character.Views[0].ObservedComponents.Add(writer);
        c[1].Client.JoinRoom("room_1");
        // The joins are made one after the other. Sent together they could reach the server in
        // either order, and actors 2 and 3 might be swapped.
        Until(() => c[1].Client.InRoom, c, "first join");
        c[2].Client.JoinRoom("room_1");
        // Waits until each client counts three players, since a member learns of a newcomer later
        // than the newcomer itself does.
        Until(() => c.All(x => x.Client.InRoom && x.Client.CurrentRoom!.PlayerCount == 3), c, "join");
        Assert.Equal(new[] { 1, 2, 3 }, c.Select(x => x.Actor));

        // Replay and serialization.
        Until(() => c.Skip(1).All(x => x.Pool.Live.Count == 1), c, "replay");
        var reader = new TransformProbe();
        c[2].Pool.Live[0].Views[0].ObservedComponents.Add(reader);
        // One write yields two values, so four values mean that two updates have arrived.
        Until(() => reader.Received.Count >= 4, c, "serialization");
        Assert.Equal(new TransformRecord(1, 0, new Vector3(7, 8, 9)), reader.Received[0]);

        // RPC targets.
        c[1].SceneView.RPC("UpdateRaceInfo", RpcTarget.Others, "race");
        c[2].SceneView.RPC("RoomUserDeleted", RpcTarget.MasterClient, 3);
        // Actor 1 gets both calls, one as an other player and one as master. Actor 3 gets only the
        // first, and actor 2, its sender, gets none.
        Until(() => c[0].SceneProbe.Calls.Count == 2 && c[2].SceneProbe.Calls.Count == 1, c, "rpc");
        Assert.Empty(c[1].SceneProbe.Calls);

        // Master handover when the master leaves; its object goes with it.
        c[0].Client.LeaveRoom(false);
        // The new master may briefly be unknown to a client during the handover, hence the
        // null-conditional access.
        Until(() => c[1].Client.IsMasterClient && c[2].Client.MasterClient?.ActorNumber == 2, c, "master");
        Until(() => c[2].Pool.Live.Count == 0, c, "cleanup");
        Assert.True(Math.Abs(c[1].Client.ServerTime - c[2].Client.ServerTime) < 0.05);

        server.Stop();
        Until(() => c.Skip(1).All(x => !x.Client.IsConnected), c, "shutdown");
        Assert.Contains("disconnected ServerShutdown", c[1].Lines);
        foreach (var x in c)
            x.Client.Disconnect();
    }

    [Fact]
    public void Connecting_to_a_closed_port_fails_with_a_cause()
    {
        var client = new TestClient(new RealtimeClient(), "p");
        using var server = new RoomServer(new ServerOptions());
        server.Start(0);
        // The port must be read while the server is running. Stopping it then leaves a port number
        // on which nobody is listening.
        int port = server.Port;
        server.Stop();
        var x = new[] { client };
        Assert.True(client.Client.Connect($"127.0.0.1:{port}", "vorn", "1.0"));
        // Connect returned true because the attempt had started. The failure comes later as a
        // disconnect event, and the wait is longer than the default since the transport may retry
        // first.
        Until(() => client.Lines.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), x, "failure", seconds: 10);
        Assert.False(client.Client.IsConnected);
    }
}
