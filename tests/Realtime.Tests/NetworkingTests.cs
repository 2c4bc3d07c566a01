/*
 * Checks what travels between members of a room: RPCs, instantiated objects, view ownership,
 * periodic serialization and the shared clock, plus offline mode, which needs no server. Most
 * tests take clients from h.Room, act through a NetworkView or the client, pump, and read what the
 * probes, pools, logs and recorders collected. A view is matched across clients by its ViewID, and
 * its owner decides who may serialize or destroy it. Local effects of a call are visible at once,
 * remote ones only after a pump.
 */
using System.Numerics;
using Realtime.Client;
using Realtime.Protocol;

namespace Realtime.Tests;

public class NetworkingTests
{
    // Four players; player 2 sends on the scene view. Player 1 is master.
    [Theory]
    [InlineData(RpcTarget.All, new[] { 1, 2, 3, 4 })]
    [InlineData(RpcTarget.Others, new[] { 1, 3, 4 })]
    [InlineData(RpcTarget.MasterClient, new[] { 1 })]
    [InlineData(RpcTarget.Player, new[] { 4 })]
    public void Rpc_target_table(RpcTarget target, int[] receivers)
    {
        using var h = new Harness();
        var c = h.Room(4);
        var sender = c[1];
        // RpcTarget.Player serves here only to select the overload that takes a player. It is not
        // itself passed to RPC.
        if (target == RpcTarget.Player)
            sender.SceneView.RPC("UpdateRaceInfo", c[3].Client.LocalPlayer, "state");
        else
            sender.SceneView.RPC("UpdateRaceInfo", target, "state");
        h.Pump();
        // Clients are listed in actor order, so the result can be compared with the table
        // directly. Only the All row includes actor 2, the sender.
        Assert.Equal(receivers, c.Where(x => x.SceneProbe.Calls.Count > 0).Select(x => x.Actor));
        Assert.All(c.Where(x => x.SceneProbe.Calls.Count > 0), x => Assert.Equal("UpdateRaceInfo state from 2", Assert.Single(x.SceneProbe.Calls)));
    }

    [Fact]
    public void Rpc_arguments_convert_to_declared_types_and_events_carry_the_sender()
    {
        using var h = new Harness();
        var c = h.Room(2);
        // The enum value must arrive as the method's declared type, not as a bare number: the
        // probe records it as "Run".
        c[0].SceneView.RPC("RPC_SyncOperation", RpcTarget.Others, StateKind.Run, "run");
        c[0].SceneView.RPC("RoomUserDeleted", RpcTarget.Others, 7);
        h.Pump();
        Assert.Equal(new[] { "RPC_SyncOperation Run run", "RoomUserDeleted 7" }, c[1].SceneProbe.Calls);
        Assert.All(c[1].Recorder.Events.Where(e => e.Code == EventCode.Rpc), e => Assert.Equal(1, e.Sender));
    }

    [Fact]
    public void Rpc_to_an_unmarked_method_is_refused()
    {
        using var h = new Harness();
        var c = h.Room(2);
        c[0].SceneView.RPC("Unmarked", RpcTarget.Others, "x");
        // Every object has a ToString method, so a lookup by name alone would find and run it. The
        // receiver must demand the RPC marking too.
        c[0].SceneView.RPC("ToString", RpcTarget.Others);
        h.Pump();
        Assert.Empty(c[1].SceneProbe.Calls);
        Assert.True(c[1].Log.Has("RPC \"Unmarked\" refused"));
        Assert.True(c[1].Log.Has("RPC \"ToString\" refused"));
    }

    [Fact]
    public void Rpc_for_an_unknown_view_is_dropped_and_logged()
    {
        using var h = new Harness();
        var c = h.Room(2);
        var stray = new NetworkView { ViewID = 77 };
        // Registers view 77 with the sender alone. The receiver therefore has nothing to deliver
        // the call to and must log it instead of failing.
        c[0].Client.RegisterSceneView(stray);
        stray.RPC("UpdateRaceInfo", RpcTarget.Others, "x");
        h.Pump();
        Assert.True(c[1].Log.Has("unknown view 77"));
    }

    [Fact]
    public void Instantiation_assigns_ids_before_activation_and_is_replayed_to_a_late_joiner_before_live_traffic()
    {
        using var h = new Harness();
        var c = h.Room(2);
        var character = (TestObject)c[0].Client.Instantiate("character", new Vector3(1, 2, 3), Quaternion.Identity)!;
        // The ids are the creator's actor number times 1000 plus a running number: actor 1 gets
        // 1001 and 1002 for the prefab's two views. They are present before any pump, so no server
        // reply is needed.
        Assert.Equal(new[] { 1001, 1002 }, character.Views.Select(v => v.ViewID));
        // Both views already had their ids when the object was activated, so code run on
        // activation can use them.
        Assert.Equal(2, character.IdsWhenActivated);
        Assert.True(character.Views[0].IsMine);
        c[1].Client.Instantiate("item", Vector3.Zero, Quaternion.Identity);
        h.Pump();
        // This client made its own item locally at once and received the character later. The late
        // joiner below sees the opposite order, the one in which the server got them.
        Assert.Equal(new[] { "+item", "+character" }, c[1].Pool.History);

        var late = h.Connect("late");
        late.Client.JoinRoom("room_1");
        // Runs the server without the clients, so that the RPC below is sent while the late client
        // has yet to process its replay.
        h.Server.Update();
        // Live traffic sent after the join must come after the replay.
        character.Views[0].RPC("UpdateRaceInfo", RpcTarget.Others, "live");
        h.Pump();
        Assert.Equal(new[] { "+character", "+item" }, late.Pool.History);
        var copy = late.Pool.Live.Single(o => o.Prefab == "character");
        Assert.Equal(new[] { 1001, 1002 }, copy.Views.Select(v => v.ViewID));
        Assert.Equal(1, copy.Views[0].OwnerActorNr);
        Assert.False(copy.Views[0].IsMine);
        // Had the call overtaken the replay, view 1001 would have been unknown to the late client
        // and the call lost.
        Assert.Equal("UpdateRaceInfo live from 1", Assert.Single(copy.Probe.Calls));

        // When actor 1 leaves for good, its character is removed everywhere and from the replay.
        // The item belongs to actor 2, so a later joiner still gets it.
        c[0].Client.LeaveRoom(false);
        h.Pump();
        Assert.DoesNotContain(late.Pool.Live, o => o.Prefab == "character");
        Assert.Contains("-character 1001", c[1].Pool.History);
        var later = h.Connect("later");
        later.Client.JoinRoom("room_1");
        h.Pump();
        Assert.Equal(new[] { "+item" }, later.Pool.History);
    }

    [Fact]
    public void Destroy_is_networked_and_only_for_the_owner()
    {
        using var h = new Harness();
        var c = h.Room(3);
        var obj = c[1].Client.Instantiate("item", Vector3.Zero, Quaternion.Identity)!;
        h.Pump();
        var copy = c[2].Pool.Live.Single();
        // Actor 3 is neither the owner nor the master, so the call is refused locally and returns
        // false.
        Assert.False(c[2].Client.Destroy(copy.Views[0]));
        Assert.True(c[1].Client.Destroy(obj));
        h.Pump();
        Assert.All(c, x => Assert.Empty(x.Pool.Live));
        // A destroyed view gives up its id and goes back to 0.
        Assert.Equal(0, copy.Views[0].ViewID);
    }

    [Fact]
    public void Ownership_transfer_and_master_take_over_of_a_scene_view()
    {
        using var h = new Harness();
        var c = h.Room(3);
        var obj = c[1].Client.Instantiate("item", Vector3.Zero, Quaternion.Identity)!;
        h.Pump();
        obj.Views[0].TransferOwnership(3);
        h.Pump();
        // The id stays 2001 after the transfer: it tells who created the view, while OwnerActorNr
        // tells who controls it now.
        Assert.All(c, x => Assert.Equal(3, x.Client.GetView(2001)!.OwnerActorNr));
        Assert.True(c[2].Client.GetView(2001)!.IsMine);
        Assert.False(c[1].Client.GetView(2001)!.IsMine);

        // A player that neither owns a view nor is master cannot take it.
        c[1].SceneView.RequestOwnership();
        h.Pump();
        // Owner 0 means that the view belongs to the scene. Such a view counts as the master's
        // own, which is why IsMine holds for actor 1 before it has asked for ownership.
        Assert.All(c, x => Assert.Equal(0, x.SceneView.OwnerActorNr));
        Assert.True(c[0].SceneView.IsMine);

        c[0].SceneView.RequestOwnership();
        h.Pump();
        Assert.All(c, x => Assert.Equal(1, x.SceneView.OwnerActorNr));
        Assert.Contains("owner 5 1", c[2].Lines);
    }

    [Fact]
    public void Serialization_runs_at_the_set_rate_and_a_tick_with_nothing_written_sends_nothing()
    {
        using var h = new Harness();
        var c = h.Room(2);
        var obj = (TestObject)c[0].Client.Instantiate("item", Vector3.Zero, Quaternion.Identity)!;
        var writer = new TransformProbe { Position = new Vector3(4, 5, 6) };
        obj.Views[0].ObservedComponents.Add(writer);
        h.Pump();
        var reader = new TransformProbe();
        c[1].Pool.Live.Single().Views[0].ObservedComponents.Add(reader);

        long before = h.Server.MessagesIn;
        // Ten writes per second over 100 steps of 0.01 make 10 writes, or 11 if a tick falls on
        // the edge of the interval.
        c[0].Client.SerializationRate = 10;
        writer.Writes = 0;
        h.Pump(steps: 100, dt: 0.01);
        Assert.InRange(writer.Writes, 10, 11);
        // Each write puts two values on the stream, the transform record and 1.5f. With 10 writes
        // the reader has 20 values, or 18 if the last message is still on its way.
        Assert.InRange(reader.Received.Count, writer.Writes * 2 - 2, writer.Writes * 2);
        Assert.Equal(new TransformRecord(1, 0, new Vector3(4, 5, 6)), reader.Received[0]);
        Assert.Equal(1.5f, reader.Received[1]);
        Assert.Contains(c[1].Recorder.Events, e => e.Code == EventCode.Serialize && e.Sender == 1);

        writer.Quiet = true;
        reader.Received.Clear();
        long quietStart = h.Server.MessagesIn;
        h.Pump(steps: 100, dt: 0.01);
        Assert.Empty(reader.Received);
        // Only clock pings remain; no serialization message left either client.
        Assert.True(h.Server.MessagesIn - quietStart <= 2, $"{h.Server.MessagesIn - quietStart} messages");
        // Shows that the message counter did rise while the writer was active, so the low count in
        // the quiet phase means something.
        Assert.True(quietStart > before);
    }

    [Fact]
    public void Serialization_of_a_view_the_sender_does_not_own_is_dropped_by_the_server()
    {
        using var h = new Harness();
        var c = h.Room(2);
        c[0].Client.Instantiate("item", Vector3.Zero, Quaternion.Identity);
        h.Pump();
        var reader = new TransformProbe();
        c[0].Pool.Live.Single().Views[0].ObservedComponents.Add(reader);
        // A tampered client believes it owns player 1's object.
        var copy = c[1].Pool.Live.Single().Views[0];
        // Changing the owner locally gets the update past the client's own check, so only the
        // server can stop it from reaching player 1.
        copy.OwnerActorNr = 2;
        copy.ObservedComponents.Add(new TransformProbe());
        h.Pump(steps: 50);
        Assert.Empty(reader.Received);
    }

    [Fact]
    public void Clocks_of_clients_agree_within_the_round_trip()
    {
        // A latency of 0.04 each way gives a round trip of 0.08. The range below leaves room for
        // the time added by the pump steps.
        using var h = new Harness(latency: 0.04);
        var a = h.Connect("a");
        // Lets time pass between the two connects, so the clients must reach the same server time
        // from different starting moments.
        h.Clock.Advance(3.7);
        var b = h.Connect("b");
        h.Pump(steps: 100);
        double rtt = Math.Max(a.Client.RoundTripTime, b.Client.RoundTripTime);
        Assert.InRange(rtt, 0.07, 0.11);
        Assert.True(Math.Abs(a.Client.ServerTime - b.Client.ServerTime) <= rtt);
        Assert.True(Math.Abs(a.Client.ServerTime - h.Server.Now) <= rtt);
    }

    [Fact]
    public void Offline_mode_plays_a_local_room_with_the_local_player_as_master()
    {
        var clock = new ManualClock();
        // The transport factory throws, so any attempt to open a connection in offline mode would
        // fail the test.
        var client = new TestClient(new RealtimeClient(() => throw new InvalidOperationException("no network offline"), clock), "solo");
        client.Client.OfflineMode = true;
        Assert.True(client.Client.IsConnected);
        Assert.True(client.Client.CreateRoom("ofline_5", new RoomOptions { IsOpen = false, IsVisible = false }));
        // The room is joined by the call above, but its event is delivered by Service, as it would
        // be online.
        client.Client.Service();
        Assert.Equal(new[] { "joined" }, client.Lines);
        Assert.True(client.Client.InRoom);
        Assert.True(client.Client.IsMasterClient);
        var obj = client.Client.Instantiate("character", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(1001, obj.Views[0].ViewID);
        Assert.True(obj.Views[0].IsMine);
        client.SceneView.RPC("UpdateRaceInfo", RpcTarget.All, "a");
        client.SceneView.RPC("UpdateRaceInfo", RpcTarget.MasterClient, "b");
        client.SceneView.RPC("UpdateRaceInfo", RpcTarget.Others, "c");
        // All and MasterClient both reach the local player, who is alone and master. Others has
        // nobody to reach, so "c" does not appear.
        Assert.Equal(new[] { "UpdateRaceInfo a from 1", "UpdateRaceInfo b from 1" }, client.SceneProbe.Calls);
        Assert.Equal(clock.Now, client.Client.ServerTime);
        client.Client.LeaveRoom(true);
        client.Client.Service();
        Assert.Empty(client.Pool.Live);
        client.Client.OfflineMode = false;
        Assert.False(client.Client.IsConnected);
        // Leaving offline mode ends the simulated connection without reporting a disconnect.
        Assert.DoesNotContain(client.Lines, l => l.StartsWith("disconnected", StringComparison.Ordinal));
    }
}
