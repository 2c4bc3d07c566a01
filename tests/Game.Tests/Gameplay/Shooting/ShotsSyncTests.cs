/*
 * Checks how shots and item changes of one character travel between the copies that the clients of
 * a room keep of it. The constructor joins two clients, names the same actor as owner on both
 * views and gives both characters the rifle. Tests then send calls through a view and pump the
 * room, or hand a shot straight to ReceiveShot when only the pace matters. The copies share one
 * scene, one list of raised events and one clock moved by hand, so replays are told apart by the
 * character's root transform.
 */
using Engine.Objects;
using GlobalEventSystem;
using Realtime;
using Realtime.Client;
using Realtime.Protocol;
using Realtime.Server;
using Realtime.Transport;
using ShootingSystem;
using ShootingSystem.Network;

namespace GameTests.Gameplay.Shooting;

/// <summary>Shots and item changes between two clients of a room over the in-memory transport.</summary>
public sealed class ShotsSyncTests : ShootingFixture
{
    /// <summary>
    /// Copies register their views under this one id, so a call sent from one client's view reaches
    /// the matching view on the others.
    /// </summary>
    private const int ViewId = 9;
    private readonly GameTests.Online.InMemoryRoom room = new();
    private readonly Copy owner;
    private readonly Copy other;
    private double now;

    private sealed record Copy(RealtimeClient Client, NetworkView View, ss_Controller Controller, ss_ShotsSync Sync)
    {
        public int Actor => Client.LocalPlayer.ActorNumber;
    }

    public ShotsSyncTests()
    {
        Params.Items.Add(Weapon("rifle", d => { d.FireRate = 0.1f; d.Events = [new() { name = "Spark", LocalOnly = false }]; }));
        Params.Items.Add(Weapon("pistol", d => d.FireRate = 0.3f));
        owner = Join("owner", create: true);
        other = Join("other", create: false);
        // Both views must name the same owner, because a received call is judged by whether its
        // sender owns the character.
        owner.View.OwnerActorNr = other.View.OwnerActorNr = owner.Actor;
        owner.Controller.SetItLocal();
        foreach (var c in new[] { owner, other }) c.Controller.ItemChanged("rifle");
        // Drops what the setup raised, so that Replays counts from zero in each test.
        Raised.Clear();
    }

    public override void Dispose()
    {
        room.Dispose();
        base.Dispose();
    }

    private Copy Join(string nick, bool create)
    {
        var client = room.Join(nick, create);
        var c = Character("character " + nick, local: false);
        var sync = c.GameObject.AddComponent<ss_ShotsSync>();
        // Time stands still unless a test adds to now, which makes the shot limit exact and
        // independent of how fast the test runs.
        sync.Clock = () => now;
        var view = new NetworkView { ViewID = ViewId };
        view.RpcTargets.Add(sync);
        client.RegisterSceneView(view);
        Host.RunFrames(1);
        return new Copy(client, view, c, sync);
    }

    private void Pump() => room.Pump();

    /// <summary>
    /// The event list is common to the copies, so the payload's first value, compared by reference,
    /// tells whose character fired.
    /// </summary>
    private int Replays(Copy at) => Raised.Count(r => r.Key == "ShootingEvent" && ReferenceEquals(r.Payload[0], at.Controller.RootTransform));

    [Fact]
    public void A_hostile_peers_shots_and_item_changes_are_refused_and_the_owners_are_replayed()
    {
        other.View.RPC(ss_ShotsSync.ShootMethod, RpcTarget.Others, "rifle");
        other.View.RPC(ss_ShotsSync.ItemMethod, RpcTarget.Others, "pistol");
        Pump();
        Assert.Equal(0, Replays(owner));
        Assert.Equal("rifle", owner.Controller.ItemGlobalID);
        Assert.Contains(AllLogged(), l => l.Contains("does not own the character", StringComparison.Ordinal));

        owner.View.RPC(ss_ShotsSync.ShootMethod, RpcTarget.Others, "rifle");
        Pump();
        Assert.Equal(1, Replays(other));
        Assert.Contains("Spark", Keys);
    }

    [Fact]
    public void A_shot_of_an_item_the_shooter_does_not_hold_or_of_no_item_is_refused()
    {
        // The pistol is a known item but the rifle is in hand, so the shot is refused; the next
        // call names an item missing from the parameters.
        owner.View.RPC(ss_ShotsSync.ShootMethod, RpcTarget.Others, "pistol");
        owner.View.RPC(ss_ShotsSync.ItemMethod, RpcTarget.Others, "../../secret");
        Pump();
        Assert.Equal(0, Replays(other));
        Assert.Equal("rifle", other.Controller.ItemGlobalID);

        // The change has to arrive before the shot: the same pistol shot was refused above while
        // the rifle was held.
        owner.View.RPC(ss_ShotsSync.ItemMethod, RpcTarget.Others, "pistol");
        owner.View.RPC(ss_ShotsSync.ShootMethod, RpcTarget.Others, "pistol");
        Pump();
        Assert.Equal("pistol", other.Controller.ItemGlobalID);
        Assert.Equal(1, Replays(other));
    }

    [Fact]
    public void Shots_faster_than_the_item_fires_are_dropped_after_a_short_burst()
    {
        // With the clock still, calls 0, 1 and 2 pass and calls 3 to 9 are refused. The 0.1
        // seconds added next equal the rifle's FireRate and earn back exactly one shot.
        for (var i = 0; i < 10; i++) Assert.Equal(i < 3, other.Sync.ReceiveShot("rifle", owner.Actor, other.View));
        now += 0.1;
        Assert.True(other.Sync.ReceiveShot("rifle", owner.Actor, other.View));
        Assert.False(other.Sync.ReceiveShot("rifle", owner.Actor, other.View));
        // A steady stream at the fire rate always passes.
        for (var i = 0; i < 20; i++)
        {
            now += 0.1;
            Assert.True(other.Sync.ReceiveShot("rifle", owner.Actor, other.View));
        }
    }

    [Fact]
    public void A_shot_of_another_item_right_after_a_burst_is_not_refused()
    {
        for (var i = 0; i < 3; i++) Assert.True(other.Sync.ReceiveShot("rifle", owner.Actor, other.View));
        Assert.False(other.Sync.ReceiveShot("rifle", owner.Actor, other.View));
        // A shot must match the held item, so the copy switches first. The clock does not move, so
        // the pistol can pass only on an allowance of its own.
        other.Controller.ItemChanged("pistol");
        Assert.True(other.Sync.ReceiveShot("pistol", owner.Actor, other.View), "the rifle's burst does not use up the pistol's shots");
    }

    [Fact]
    public void A_local_shot_is_sent_to_the_room_and_replayed_on_the_other_copy()
    {
        MultiplierSystem.MultiplierMainManager.Session = new Room(this);
        owner.Controller.LocalShootStarter(owner.Controller);
        Pump();
        Assert.Equal(1, Replays(other));
    }

    [Fact]
    public void A_player_who_joins_later_is_sent_the_item_the_owner_already_holds()
    {
        MultiplierSystem.MultiplierMainManager.Session = new Room(this);
        owner.Controller.ItemChanged("pistol");
        Pump();
        var late = Join("late", create: false);
        late.View.OwnerActorNr = owner.Actor;
        Assert.Equal("", late.Controller.ItemGlobalID);

        // Sent by a copy that does not own the character, so the late copy must not take the item;
        // the same call from the owner below is accepted.
        other.Sync.SendHeldItemTo(other.Client.CurrentRoom!.GetPlayer(late.Actor)!);
        Pump();
        Assert.Equal("", late.Controller.ItemGlobalID);

        owner.Sync.SendHeldItemTo(owner.Client.CurrentRoom!.GetPlayer(late.Actor)!);
        Pump();
        Assert.Equal("pistol", late.Controller.ItemGlobalID);
        Assert.True(late.Sync.ReceiveShot("pistol", owner.Actor, late.View), "the late copy replays the owner's shots of that item");
    }

    private sealed class Room(ShotsSyncTests t) : MultiplierSystem.IRoomSession
    {
        public bool IsInRoom => true;
        public bool IsMaster => t.owner.Client.IsMasterClient;
        public MultiplierSystem.RoomType CurrentMode => MultiplierSystem.RoomType.standardMP;
        /// <summary>
        /// Knows the first two characters only; another transform, such as the late copy's, gives
        /// null.
        /// </summary>
        public NetworkView? FindView(Transform target) => target == t.owner.Controller.RootTransform ? t.owner.View : target == t.other.Controller.RootTransform ? t.other.View : null;
    }
}
