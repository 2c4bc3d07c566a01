/*
 * Checks the life of a spawned item across the clients of one room: the spawn, the owner's payload
 * that reveals it, the flight and the end. The constructor registers templates and item
 * parameters, then joins two clients whose pools are wrapped so that each created object is noted
 * with its client. Tests spawn through the MMOItemSpawn event or, to get a copy without payload,
 * through MPInstantiate, then pump the room and look up each client's copy with CopyAt. Spawn pace
 * is measured on a clock moved by hand, while item lifetimes run out with the frames.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using GlobalEventSystem;
using MMOItems;
using MMOItems.Scriptables;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;
using ShootingSystem;
using ShootingSystem.Scriptables;

namespace GameTests.Gameplay.Shooting;

/// <summary>
/// Spawned items between the clients of one room over the in-memory transport: the owner's copy and
/// the others' copies live side by side in this one scene, on a layer that does not touch itself.
/// </summary>
public sealed class SpawnedItemsRoomTests : ShootingFixture
{
    private const string Template = "Items/Bolt";
    private const string FieldTemplate = "Items/Field";
    private const int ItemLayer = 11;

    private readonly GameTests.Online.InMemoryRoom room = new(Template, FieldTemplate);
    private readonly RealtimeClient owner;
    private readonly RealtimeClient other;
    private readonly NetworkInstantiator.Synchronizer pool;
    /// <summary>
    /// Filled by the Tagging pools and read by CopyAt. The copies share one scene, so this map is
    /// what tells which client an item belongs to.
    /// </summary>
    private readonly Dictionary<GameObject, RealtimeClient> madeFor = [];
    private double now;

    public SpawnedItemsRoomTests()
    {
        // The hand item shares its name with the spawned item "bolt" below, so its FireRate of 0.5
        // also sets how often a player may spawn bolts. "field" has no such hand item.
        Params.Items.Add(Weapon("bolt", d => { d.Type = ss_Parameters.Types.Throwable; d.FireRate = 0.5f; }));
        ss_Main.Init();
        // The templates must be registered before the parameters are built, because the item
        // entries load their prefabs by these names.
        AddAsset(Template, ItemTemplate(Template, body: true));
        AddAsset(FieldTemplate, ItemTemplate(FieldTemplate, body: false));
        AddAsset(immo_Main.ParametersPath, new immo_Parameters
        {
            Items =
            [
                new() { Name = "bolt", Prefab = Game.GameAssets.Load<GameObject>(Template), Type = immo_Parameters.ItemsTypes.Throwable, LifeTime = 0.5f, DestroyEvents = [new() { Name = "Spark", Types = [immo_Parameters.SendingsData.Position] }] },
                new() { Name = "field", Prefab = Game.GameAssets.Load<GameObject>(FieldTemplate), Type = immo_Parameters.ItemsTypes.Normal, LifeTime = 0.3f },
            ],
        });
        immo_Main.Init();
        immo_Main.Clock = () => now;
        // Copies of one item overlap in the shared scene; without this they would push each other
        // off the path that the tests compare.
        Physics.IgnoreLayerCollision(ItemLayer, ItemLayer);

        var sync = new GameObject("pool", active: false);
        pool = sync.AddComponent<NetworkInstantiator.Synchronizer>();
        // Has to be set before the joins, since Join copies these names into each client's set of
        // allowed prefabs.
        pool.allowedTemplates = [Template, FieldTemplate];
        owner = Join("owner", create: true);
        other = Join("other", create: false);
        // Spawns and removals made through MultiplierMainManager now act as the owner's client.
        MultiplierMainManager.Client = owner;
        MultiplierMainManager.Session = new Room();
    }

    public override void Dispose()
    {
        room.Dispose();
        base.Dispose();
    }

    private static GameObject ItemTemplate(string name, bool body)
    {
        var t = new GameObject(name, active: false) { Layer = ItemLayer };
        t.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube(0.2f);
        t.AddComponent<MeshRenderer>();
        // Only the thrown item gets a collider and a body. The field template has neither, so it
        // stays where it is placed.
        if (body)
        {
            t.AddComponent<SphereCollider>();
            t.AddComponent<RigidBody>().Mass = 2f;
        }
        t.AddComponent<NetworkedView>();
        t.AddComponent<immo_Item>().LimitedLifeTime = true;
        return t;
    }

    private RealtimeClient Join(string nick, bool create)
    {
        return room.Join(nick, create, client =>
        {
            // Each client gets its own wrapper around the one shared pool, so an object is
            // recorded for the client that asked for it.
            client.PrefabPool = new Tagging(pool, client, madeFor);
            client.AllowedPrefabs = pool.allowedTemplates.ToHashSet(StringComparer.Ordinal);
        });
    }

    /// <summary>The copy of the item that <paramref name="at"/> holds.</summary>
    private immo_Item? CopyAt(RealtimeClient at) =>
        Finder.All<immo_Item>().FirstOrDefault(i => i.GameObject.ActiveSelf && madeFor.GetValueOrDefault(i.GameObject) == at);

    /// <summary>
    /// Positions of the raised sparks, in order. The first payload value is the position because
    /// the bolt's destroy event sends only that.
    /// </summary>
    private List<Vector3> Sparks() => [.. Raised.Where(r => r.Key == "Spark").Select(r => (Vector3)r.Payload[0])];

    /// <summary>
    /// An item counts as gone whether it was destroyed or only switched off.
    /// </summary>
    private static bool Gone(immo_Item i) => !i.Exists() || !i.GameObject.ActiveSelf;

    private static bool Visible(immo_Item i) => i.GetComponentsInChildren<MeshRenderer>(includeInactive: true).All(r => r.Enabled);

    /// <summary>
    /// The event takes its values by position: thrower, sender number, item name, place, rotation
    /// and throw vector. The 7 comes back as sendID on the other copy.
    /// </summary>
    private void Throw(Vector3 from, Vector3 throwVector) =>
        ges_Main.Call("MMOItemSpawn", [new GameObject("thrower").Transform, 7, "bolt", from, Quaternion.Identity, throwVector]);

    [Fact]
    public void A_thrown_item_flies_on_every_copy_and_goes_off_where_the_owners_went()
    {
        Throw(new Vector3(0, 3, 0), new Vector3(0, 0, 16));
        var mine = CopyAt(owner)!;
        // The copy is null until the spawn arrives and stays hidden until the payload does;
        // comparing with true covers both cases.
        room.Pump(() => CopyAt(other)?.Shown == true);
        var theirs = CopyAt(other)!;
        Assert.True(Visible(theirs));
        // The other copy is moved by its own physics from the received start, which is why the
        // paths are compared with a tolerance.
        Assert.False(theirs.rigidBody!.IsKinematic);
        Assert.Equal(7, theirs.sendID);

        Host.RunFrames(15);
        Assert.True(mine.Transform.Position.Z > 2f, "the owner's copy flies");
        Assert.True(Vector3.Distance(mine.Transform.Position, theirs.Transform.Position) < 0.3f, "the other copy flies the same path");
        Assert.True(theirs.Transform.Position.Y < 3f, "and falls like it");

        // Copies part ways (another player's body in the path here, say): the owner's end wins.
        theirs.Transform.Position += new Vector3(5, 0, 0);
        // Forgets the events of the spawn, so the checks below see only what the end of the item
        // raises.
        Raised.Clear();
        Host.RunFrames(15);
        Assert.True(Gone(mine), "the owner removed its item at the end of its life");
        // At this point only the owner's copy has gone off; the other one waits to be told where.
        var ownersEnd = Assert.Single(Sparks());
        Assert.Single(Raised, r => r.Key == "ShootingEvent");
        room.Pump(() => Gone(theirs));
        Host.RunFrames(1);
        Assert.True(Gone(theirs));
        // Both sparks lie at the owner's end, although the other copy was moved 5 units aside.
        // ShootingEvent still counts one, so the second copy does not raise it again.
        Assert.Equal([ownersEnd, ownersEnd], Sparks());
        Assert.Single(Raised, r => r.Key == "ShootingEvent");
    }

    [Fact]
    public void A_copy_waits_hidden_and_still_for_its_owners_payload_and_refuses_a_hostile_or_wrong_one()
    {
        // Instantiating directly skips the spawn event, so no payload follows and the other copy
        // stays in its waiting state.
        var made = MultiplierMainManager.MPInstantiate(Template, new Vector3(0, 3, 0), Quaternion.Identity, 0)!;
        var view = made.GetComponent<NetworkedView>()!.View;
        var ownerActor = owner.LocalPlayer.ActorNumber;
        room.Pump(() => CopyAt(other) is not null);
        var theirs = CopyAt(other)!;
        var theirView = theirs.netView!.View;
        Host.RunFrames(10);
        Assert.False(theirs.Shown);
        Assert.False(Visible(theirs));
        // After ten frames the copy has not fallen from its spawn height of 3, so the body is held
        // still while it waits.
        Assert.Equal(new Vector3(0, 3, 0), theirs.Transform.Position);

        var hostile = Join("hostile", create: false);
        room.Pump(() => CopyAt(hostile) is not null);
        // The third client has a copy of the item too and can send through its view, but it is not
        // the owner, so the waiting copy must stay hidden.
        CopyAt(hostile)!.netView!.View.RPC(immo_Item.SpawnedMethod, RpcTarget.Others, "bolt", Vector3.Zero, Vector3.One, 1);
        room.Pump();
        Assert.False(theirs.Shown);
        Assert.Contains(AllLogged(), l => l.Contains("who does not own the item", StringComparison.Ordinal));

        // These calls name the right owner, so the content alone decides. Each breaks one thing:
        // an item of another template, an unknown name, a position that is not a number, a
        // velocity of a million.
        Assert.False(theirs.ReceiveSpawned("field", Vector3.Zero, Vector3.Zero, 1, ownerActor, theirView), "an item of another template");
        Assert.False(theirs.ReceiveSpawned("../../secret", Vector3.Zero, Vector3.Zero, 1, ownerActor, theirView));
        Assert.False(theirs.ReceiveSpawned("bolt", new Vector3(float.NaN, 0, 0), Vector3.Zero, 1, ownerActor, theirView));
        Assert.False(theirs.ReceiveSpawned("bolt", Vector3.Zero, new Vector3(0, 0, 1e6f), 1, ownerActor, theirView));
        Assert.False(theirs.Shown);

        // The refusals above did not use up the wait, so the first good payload is still accepted.
        Assert.True(theirs.ReceiveSpawned("bolt", new Vector3(1, 4, 0), new Vector3(0, 0, 8), 2, ownerActor, theirView));
        Assert.True(Visible(theirs));
        // The third argument is set as the velocity itself: as an impulse, 8 on a mass of 2 would
        // give only 4.
        Assert.Equal(new Vector3(0, 0, 8), theirs.rigidBody!.Velocity);
        // A shown item takes no further payload, even a well-formed one from its owner.
        Assert.False(theirs.ReceiveSpawned("bolt", Vector3.Zero, Vector3.Zero, 2, ownerActor, theirView), "a second payload");
        Assert.Equal(view.ViewID, theirView.ViewID);
    }

    [Fact]
    public void A_copy_whose_payload_never_came_goes_away_without_going_off()
    {
        MultiplierMainManager.MPInstantiate(Template, new Vector3(0, 3, 0), Quaternion.Identity, 0);
        room.Pump(() => CopyAt(other) is not null);
        var theirs = CopyAt(other)!;
        Host.RunFrames(2);
        // Removes the item on the owner's side while the other copy is still waiting. That copy
        // must vanish without a spark, since it was never shown.
        MultiplierMainManager.MPDestroy(CopyAt(owner)!.Transform);
        room.Pump(() => Gone(theirs));
        Host.RunFrames(1);
        Assert.True(Gone(theirs));
        Assert.Empty(Sparks());
    }

    [Fact]
    public void Spawns_faster_than_the_hand_item_fires_are_dropped_after_a_short_burst()
    {
        // With the clock still, spawns 0, 1 and 2 pass and 3 to 5 are dropped.
        for (var i = 0; i < 6; i++) Assert.Equal(i < 3, immo_Main.TakeSpawn(2, "bolt"));
        Assert.True(immo_Main.TakeSpawn(3, "bolt"), "another player has a bucket of its own");
        // One FireRate of the bolt's hand item passes, which pays for one more spawn and not for
        // two.
        now += 0.5;
        Assert.True(immo_Main.TakeSpawn(2, "bolt"));
        Assert.False(immo_Main.TakeSpawn(2, "bolt"));
        // An item no hand item makes keeps the default pace.
        for (var i = 0; i < 3; i++) Assert.True(immo_Main.TakeSpawn(2, "field"));
        // Player 2 has no bolts left here, yet three fields passed, so the count is kept per item
        // as well as per player.
        Assert.False(immo_Main.TakeSpawn(2, "field"));
        now += immo_Main.DefaultSpawnInterval;
        Assert.True(immo_Main.TakeSpawn(2, "field"));
    }

    [Fact]
    public void A_player_who_joins_while_an_item_flies_sees_it_where_it_is_now()
    {
        Throw(new Vector3(0, 3, 0), new Vector3(0, 0, 16));
        var mine = CopyAt(owner)!;
        Host.RunFrames(10);
        var late = Join("late", create: false);
        room.Pump(() => CopyAt(late) is not null);
        var theirs = CopyAt(late)!;
        // A late client gets the object from the room but not the payload, so its copy waits like
        // any other.
        Assert.False(theirs.Shown, "the cached spawn alone shows nothing");

        // Tells the owner's item by hand that a player has connected. The item answers with its
        // present place and velocity, which reveals the late copy.
        mine.MSPlayerConnectionChanged(new UserInfo(late.LocalPlayer.ActorNumber, "late"), true);
        room.Pump(() => theirs.Shown);
        Assert.True(theirs.Shown);
        Assert.True(Vector3.Distance(mine.Transform.Position, theirs.Transform.Position) < 0.3f, "at the owner's place, not the spawn point");
        // Compared to one decimal, as the two bodies are stepped separately.
        Assert.Equal(mine.rigidBody!.Velocity.Z, theirs.rigidBody!.Velocity.Z, 1);
    }

    [Fact]
    public void A_placed_item_shows_for_everybody_where_it_was_placed_and_goes_with_its_owners()
    {
        // A placed item is spawned by the same event without the throw vector, so five values are
        // enough.
        ges_Main.Call("MMOItemSpawn", [new GameObject("placer").Transform, 4, "field", new Vector3(2, 0, 5), Quaternion.Identity]);
        var mine = CopyAt(owner)!;
        room.Pump(() => CopyAt(other)?.Shown == true);
        var theirs = CopyAt(other)!;
        Assert.Equal(new Vector3(2, 0, 5), theirs.Transform.Position);
        Assert.True(Visible(theirs));

        // Twenty frames outlast the field's life of 0.3 seconds. The other copy then goes when the
        // owner's removal reaches it.
        Host.RunFrames(20);
        Assert.True(Gone(mine), "the owner counted its life");
        room.Pump(() => Gone(theirs));
        Assert.True(Gone(theirs));
    }

    /// <summary>The pool of one client: notes which client each copy is made for.</summary>
    private sealed class Tagging(IPrefabPool inner, RealtimeClient client, Dictionary<GameObject, RealtimeClient> madeFor) : IPrefabPool
    {
        public INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation)
        {
            var made = inner.Instantiate(prefabId, position, rotation);
            // Only a NetworkedObject carries a game object to note; any other result, null
            // included, is passed on unrecorded.
            if (made is NetworkedObject o) madeFor[o.GameObject] = client;
            return made;
        }

        /// <summary>
        /// The entry in madeFor stays. That does no harm to CopyAt, which starts from the items in
        /// the scene and not from the map.
        /// </summary>
        public void Destroy(INetworkObject instance) => inner.Destroy(instance);
    }

    private sealed class Room : IRoomSession
    {
        public bool IsInRoom => true;
        public bool IsMaster => true;
        public RoomType CurrentMode => RoomType.standardMP;
        /// <summary>
        /// Looks only at the target's own object; without a NetworkedView there the answer is null.
        /// </summary>
        public NetworkView? FindView(Transform target) => target.GameObject.GetComponent<NetworkedView>()?.View;
    }
}
