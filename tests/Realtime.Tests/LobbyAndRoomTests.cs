/*
 * Checks what a lobby lists, how rooms admit and lose players, and how the master role moves, with
 * named clients and a server run by a Harness. Each test issues requests, calls h.Pump so that
 * they and their replies can travel, and then asserts. A request that returns true has only been
 * sent; its outcome shows after the pump in the client's state, in its recorded Lines or in
 * Recorder.RoomEntries. Clients from h.Room stand in actor order, so index 0 is actor 1 and the
 * first master.
 */
using Realtime.Client;

namespace Realtime.Tests;

public class LobbyAndRoomTests
{
    /// <summary>
    /// Sets three room properties but names only two for the lobby, so "Hidden" shows whether the
    /// server filters what it lists. Members of the room still receive it.
    /// </summary>
    private static RoomOptions Listed(byte max = 10, string? password = null) => new()
    {
        MaxPlayers = max,
        Password = password,
        CustomRoomProperties = new() { ["map"] = "m1", ["RoomType"] = 1, ["Hidden"] = "x" },
        CustomRoomPropertiesForLobby = ["map", "RoomType"],
    };

    [Fact]
    public void Lobby_gets_deltas_as_rooms_open_fill_close_and_vanish()
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        Assert.True(watcher.Client.JoinLobby());
        var a = h.Connect("a");
        var b = h.Connect("b");
        h.Pump();
        Assert.True(watcher.Client.InLobby);
        // This is the recorder's own list, not a snapshot. It is cleared before each step, so
        // Assert.Single proves that the step caused exactly one lobby entry.
        var seen = watcher.Recorder.RoomEntries;

        a.Client.CreateRoom("r1", Listed(max: 2));
        h.Pump();
        var opened = Assert.Single(seen);
        // The player count is 1 because creating a room also joins its creator.
        Assert.Equal(("r1", 1, (byte)2, false), (opened.Name, opened.PlayerCount, opened.MaxPlayers, opened.RemovedFromList));
        Assert.Equal(new[] { "map", "RoomType" }, opened.CustomProperties.Keys);

        seen.Clear();
        b.Client.JoinRoom("r1");
        h.Pump();
        Assert.Equal(2, Assert.Single(seen).PlayerCount);

        seen.Clear();
        // Closing a room takes it off the lobby list although it still exists with both players in
        // it. Opening it again below brings back a normal entry.
        a.Client.CurrentRoom!.IsOpen = false;
        h.Pump();
        Assert.True(Assert.Single(seen).RemovedFromList);

        seen.Clear();
        a.Client.CurrentRoom!.IsOpen = true;
        h.Pump();
        Assert.False(Assert.Single(seen).RemovedFromList);

        seen.Clear();
        a.Client.LeaveRoom(false);
        b.Client.LeaveRoom(false);
        h.Pump();
        // Two players leave in one frame, which may produce more than one entry, so only the last
        // is checked: the empty room must end up as removed.
        Assert.True(seen.Last().RemovedFromList);
        Assert.Equal(0, h.Server.RoomCount);

        // A late lobby member gets the complete list at once, without rooms that are gone.
        var late = h.Connect("late");
        // The late client is connected but not yet in the lobby when r2 is made, so it can learn
        // of r2 only from the list sent on joining. r1 must be absent from that list.
        b.Client.CreateRoom("r2", Listed());
        h.Pump();
        late.Client.JoinLobby();
        h.Pump();
        Assert.Equal(new[] { "r2" }, late.Recorder.RoomEntries.Select(e => e.Name));
    }

    /// <summary>
    /// Each value picks both the room's setup and the request that must fail. The number ending the
    /// expected line is the error code the client was given.
    /// </summary>
    public enum Failure { Duplicate, Full, Closed, Missing, WrongPassword }

    [Theory]
    [InlineData(Failure.Duplicate, "create failed 1")]
    [InlineData(Failure.Full, "join failed 2")]
    [InlineData(Failure.Closed, "join failed 3")]
    [InlineData(Failure.Missing, "join failed 4")]
    [InlineData(Failure.WrongPassword, "join failed 5")]
    public void Create_and_join_failures_come_with_their_codes(Failure failure, string expected)
    {
        using var h = new Harness();
        var owner = h.Connect("owner");
        // For Full the limit is 1, so the owner alone fills the room. Only the WrongPassword case
        // sets a password; in the others the join must fail for its own reason.
        owner.Client.CreateRoom("r", Listed(max: failure == Failure.Full ? (byte)1 : (byte)10, password: failure == Failure.WrongPassword ? "secret" : null));
        h.Pump();
        // The close is requested before the other client asks to join, so the server must already
        // hold the room closed when that join arrives.
        if (failure == Failure.Closed)
            owner.Client.CurrentRoom!.IsOpen = false;
        var other = h.Connect("other");
        // True here means that the request went out, even though each of them is going to be
        // refused. The refusal arrives during the pump below.
        Assert.True(failure switch
        {
            Failure.Duplicate => other.Client.CreateRoom("r", Listed()),
            Failure.Missing => other.Client.JoinRoom("nope"),
            Failure.WrongPassword => other.Client.JoinRoom("r", "guess"),
            _ => other.Client.JoinRoom("r"),
        });
        h.Pump();
        Assert.Contains(expected, other.Lines);
        Assert.False(other.Client.InRoom);
        // A refused request must not cost the connection: the client stays ready to send another.
        Assert.True(other.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Password_is_checked_by_the_server_and_never_listed()
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        watcher.Client.JoinLobby();
        var owner = h.Connect("owner");
        owner.Client.CreateRoom("r", Listed(password: "secret"));
        h.Pump();
        var entry = Assert.Single(watcher.Recorder.RoomEntries);
        Assert.True(entry.HasPassword);
        // The lobby learns that a password exists through HasPassword, while the value itself must
        // not leak through the listed properties. The same is checked below for a guest inside the
        // room.
        Assert.DoesNotContain("secret", entry.CustomProperties.Values);
        var guest = h.Connect("guest");
        guest.Client.JoinRoom("r", "secret");
        h.Pump();
        Assert.True(guest.Client.InRoom);
        Assert.DoesNotContain("secret", guest.Client.CurrentRoom!.CustomProperties.Values);
    }

    [Fact]
    public void Actor_numbers_are_never_reused()
    {
        using var h = new Harness();
        var (a, b) = (h.Connect("a"), h.Connect("b"));
        a.Client.CreateRoom("r", Listed());
        h.Pump();
        // The creator is actor 1. Each of the three joins by b must get a new number, 2, 3 and
        // then 4, even though b is the same client and its former slot is empty.
        var actors = new List<int> { a.Actor };
        for (int i = 0; i < 3; i++)
        {
            b.Client.JoinRoom("r");
            h.Pump();
            actors.Add(b.Actor);
            // Passing false gives the slot up at once. An inactive leave within the time-to-live
            // would let b return under its old number, which another test here covers.
            b.Client.LeaveRoom(false);
            h.Pump();
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, actors);
        Assert.Equal(new[] { 1 }, a.Client.PlayerList.Select(p => p.ActorNumber));
    }

    [Fact]
    public void Room_properties_merge_and_reach_members_and_lobby()
    {
        using var h = new Harness();
        var watcher = h.Connect("watcher");
        watcher.Client.JoinLobby();
        var (a, b) = (h.Connect("a"), h.Connect("b"));
        a.Client.CreateRoom("r", Listed());
        h.Pump();
        b.Client.JoinRoom("r");
        h.Pump();
        // Drops the entries caused by creating and joining, so the last entry read at the end must
        // come from the property change.
        watcher.Recorder.RoomEntries.Clear();
        // The caller is not the master, so an ordinary member may change properties. A null value
        // removes its key: "Hidden" must be gone for both members, not present with null.
        b.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = "m2", ["Hidden"] = null });
        h.Pump();
        foreach (var c in new[] { a, b })
        {
            Assert.Equal("m2", c.Client.CurrentRoom!.CustomProperties["map"]);
            Assert.False(c.Client.CurrentRoom.CustomProperties.ContainsKey("Hidden"));
        }
        Assert.Equal("m2", watcher.Recorder.RoomEntries.Last().CustomProperties["map"]);
    }

    [Fact]
    public void Master_moves_to_lowest_active_actor_when_the_master_leaves()
    {
        using var h = new Harness();
        var c = h.Room(3);
        c[0].Client.LeaveRoom(false);
        h.Pump();
        // Actors 2 and 3 remain, and the lower number takes over. Both clients must agree on it.
        Assert.All(c.Skip(1), x => Assert.Equal(2, x.Client.MasterClient!.ActorNumber));
        Assert.Contains("master 2", c[2].Lines);
        Assert.True(c[1].Client.IsMasterClient);
    }

    [Fact]
    public void Master_moves_when_the_master_goes_inactive_and_the_slot_expires_after_its_ttl()
    {
        using var h = new Harness();
        // The limit equals the number of players, so the room is full from the start, and a slot
        // is kept for a time-to-live of 1 after an inactive leave.
        var c = h.Room(3, new RoomOptions { MaxPlayers = 3, PlayerTtl = 1 });
        c[0].Client.LeaveRoom(becomeInactive: true);
        h.Pump();
        Assert.True(c[1].Client.IsMasterClient);
        // An inactive player stays in the player list with its flag set, yet the others are told
        // "gone 1" at once and the master role moves on without waiting for the expiry.
        var gone = c[2].Client.CurrentRoom!.GetPlayer(1)!;
        Assert.True(gone.IsInactive);
        Assert.Contains("gone 1", c[2].Lines);

        // The inactive slot still counts: the room is full until the time-to-live ends.
        var d = h.Connect("d");
        d.Client.JoinRoom("room_1");
        h.Pump();
        Assert.Contains("join failed 2", d.Lines);
        // Long enough to pass the time-to-live of 1, after which slot 1 disappears and the same
        // join succeeds.
        h.Pump(steps: 120);
        Assert.Null(c[2].Client.CurrentRoom!.GetPlayer(1));
        d.Client.JoinRoom("room_1");
        h.Pump();
        // The newcomer gets 4 and not the freed 1, because an expired slot does not release its
        // actor number.
        Assert.Equal(4, d.Actor);
    }

    [Fact]
    public void Inactive_slots_that_went_inactive_at_different_times_each_expire_at_their_own_ttl()
    {
        using var h = new Harness();
        var c = h.Room(3, new RoomOptions { MaxPlayers = 3, PlayerTtl = 1 });
        // Actor 2 goes inactive 50 steps before actor 3. At the first check they have been away
        // for 110 and 60 steps, so only slot 2 has expired. After 50 more steps slot 3 has reached
        // 110 as well. One timer shared by the slots would fail one of these checks.
        c[1].Client.LeaveRoom(becomeInactive: true);
        h.Pump(steps: 50);
        c[2].Client.LeaveRoom(becomeInactive: true);
        h.Pump(steps: 60);
        var room = c[0].Client.CurrentRoom!;
        Assert.Null(room.GetPlayer(2));
        Assert.True(room.GetPlayer(3)!.IsInactive);
        h.Pump(steps: 50);
        Assert.Null(room.GetPlayer(3));
    }

    [Fact]
    public void Inactive_player_coming_back_within_its_ttl_keeps_its_actor_number()
    {
        using var h = new Harness();
        // The time-to-live of 10 far outlasts the single short pump between leaving and returning,
        // so the slot is still there to be reclaimed.
        var c = h.Room(2, new RoomOptions { PlayerTtl = 10 });
        c[1].Client.LeaveRoom(becomeInactive: true);
        h.Pump();
        c[1].Client.JoinRoom("room_1");
        h.Pump();
        Assert.Equal(2, c[1].Actor);
        Assert.False(c[0].Client.CurrentRoom!.GetPlayer(2)!.IsInactive);
    }

    [Fact]
    public void Set_master_switches_everyone_and_a_second_racing_request_loses()
    {
        using var h = new Harness();
        var c = h.Room(3);
        // Both non-masters saw master 1 and ask for the role in the same frame.
        Assert.True(c[1].Client.SetMasterClient(c[1].Client.LocalPlayer));
        Assert.True(c[2].Client.SetMasterClient(c[2].Client.LocalPlayer));
        h.Pump();
        // The first request moves the role from 1 to 2. The second was made while actor 1 was
        // master, which no longer holds when the server reaches it, so it is refused.
        Assert.All(c, x => Assert.Equal(2, x.Client.CurrentRoom!.MasterClientId));
        // Exactly one master line shows that the role did not go to 2 and then on to 3.
        Assert.Equal(1, c[0].Lines.Count(l => l.StartsWith("master ", StringComparison.Ordinal)));
        Assert.True(c[2].Log.Has("SetMaster refused"));
    }

    [Fact]
    public void Empty_rooms_are_removed_and_limits_hold()
    {
        using var h = new Harness(configure: o => o.MaxRooms = 1);
        var (a, b) = (h.Connect("a"), h.Connect("b"));
        // Client a asks first, so r1 takes the only place that MaxRooms allows and r2 fails with
        // code 6.
        a.Client.CreateRoom("r1", Listed());
        b.Client.CreateRoom("r2", Listed());
        h.Pump();
        Assert.Contains("create failed 6", b.Lines);
        a.Client.LeaveRoom(false);
        h.Pump();
        Assert.Equal(0, h.Server.RoomCount);
        // The same request now succeeds, which shows that removing the empty room also freed its
        // place under the limit.
        b.Client.CreateRoom("r2", Listed());
        h.Pump();
        Assert.True(b.Client.InRoom);
    }

    [Fact]
    public void Server_stop_disconnects_clients_with_shutdown_cause()
    {
        using var h = new Harness();
        var c = h.Room(2);
        h.Server.Stop();
        // Clients learn of the stop only when they next process their connection, so the pump has
        // to come before the checks.
        h.Pump();
        Assert.All(c, x => Assert.Contains("disconnected ServerShutdown", x.Lines));
        Assert.All(c, x => Assert.False(x.Client.IsConnected));
    }
}
