/*
 * Checks a grenade in a room from both sides: thrown by the game's own player, and thrown by a
 * peer and seen as a copy. The constructor makes the template known as an item and as an allowed
 * network template, then creates the room_1 that the peer joins. Thrower stands in for the peer's
 * grenade and writes records stamped with a chosen owner. The copy must move only when that owner
 * is the player who created it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.Physics;
using MMOItems;
using MMOItems.Scriptables;
using MultiplierSystem;
using NetworkCustom;
using Vector3Class = NetworkCustom.NetTransformView.Vector3Class;

namespace GameTests.Online;

/// <summary>A thrown grenade in a room: the thrower's copy flies, the others follow its position stream.</summary>
public sealed class GrenadeSyncTests : OnlineTest
{
    private const string Path_ = "MMOItems/PulseGrenade";

    public GrenadeSyncTests()
    {
        TypeRegistry.Register(typeof(Game.GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        var template = Resources.Load<GameObject>(Path_)!;
        // The same path serves as resource, asset key, allowed template and the id the peer sends,
        // so these have to match for the copy to be created.
        AddAsset(Path_, template);
        AddAsset(immo_Main.ParametersPath, new immo_Parameters
        {
            Items = [new() { Name = "grenade", Prefab = template, Type = immo_Parameters.ItemsTypes.Throwable, LifeTime = 10f }],
        });
        immo_Main.Init();
        // The object is kept inactive until the list of allowed templates is set, so the
        // synchronizer starts with it filled.
        var pool = new GameObject("pool", active: false).AddComponent<NetworkInstantiator.Synchronizer>();
        pool.allowedTemplates = [Path_];
        pool.GameObject.SetActive(true);
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(Game.CreateRoom("room_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
    }

    /// <summary>Another player's grenade as its client makes it: one view streaming its position.</summary>
    private sealed class Thrower : Realtime.Client.IPrefabPool, Realtime.Client.INetworkObject, Realtime.Client.IObservedComponent
    {
        private readonly Realtime.Client.NetworkView view = new();
        /// <summary>
        /// The actor number written into each record, chosen apart from the real sender so a test
        /// can send records under the wrong owner.
        /// </summary>
        public byte RecordOwner;
        public Vector3 At = new(3, 6, 3);

        public IReadOnlyList<Realtime.Client.NetworkView> Views => [view];

        public Realtime.Client.INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation)
        {
            // One object acts as pool, network object and observed component, so adding itself to
            // the view is enough to have OnNetworkSerialize called. The prefab id and the pose are
            // ignored, as the streamed position comes from At.
            view.ObservedComponents.Add(this);
            return this;
        }

        public void Destroy(Realtime.Client.INetworkObject instance) { }

        public void Activate() { }

        public void OnNetworkSerialize(Realtime.Client.NetworkStream stream, Realtime.Client.MessageInfo info)
        {
            // The kind 0 record carries the position the copy is expected to reach, and the kind 1
            // record goes out as zero. The reader takes values in the order they were sent, so the
            // two must not be swapped.
            stream.SendNext(Record(0, At));
            stream.SendNext(Record(1, Vector3.Zero));
        }

        private Vector3Class Record(byte kind, Vector3 data)
        {
            var r = new Vector3Class(RecordOwner, kind);
            r.SetData(data);
            return r;
        }
    }

    [Fact]
    public void The_throwers_grenade_flies_and_streams_its_position()
    {
        // The last vector is the throw, straight along Z, so progress in Z can only come from it
        // and not from falling.
        immo_Main.Place(new GameObject("thrower").Transform, 5, "grenade", new Vector3(0, 3, 0), Quaternion.Identity, new Vector3(0, 0, 15));
        var item = Engine.Scenes.Finder.All<immo_Item>().Single();
        Assert.True(item.Owned);
        Assert.False(item.rigidBody!.IsKinematic);
        Assert.Contains(item.GetComponent<NetTransformView>()!, item.netView!.View.ObservedComponents);
        Host.RunFrames(10);
        Assert.True(item.Transform.Position.Z > 0.5f, "the throw carries it forward");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Another_players_grenade_follows_its_owners_stream_and_no_one_elses(bool ownerRecords, bool followed)
    {
        var peer = Peer("peer");
        // The peer is a client of its own and must know how to write the record type before it can
        // stream one.
        peer.RegisterType(typeof(Vector3Class), Vector3Class.TypeCode, Vector3Class.Serialize, Vector3Class.Deserialize);
        var thrower = new Thrower();
        peer.PrefabPool = thrower;
        Assert.True(peer.JoinRoom("room_1"));
        Host.RunFrames(5);
        // Set after joining, because the peer's actor number comes with the room. In the false
        // case the records carry the game's own number, so they do not belong to the grenade's
        // owner.
        thrower.RecordOwner = ownerRecords ? (byte)peer.LocalPlayer.ActorNumber : (byte)Game.LocalPlayer.ActorNumber;
        Assert.NotNull(peer.Instantiate(Path_, new Vector3(0, 20, 0), Quaternion.Identity));
        Host.RunFrames(30);

        var copy = Engine.Scenes.Finder.All<immo_Item>().Single();
        Assert.False(copy.Owned);
        Assert.True(copy.rigidBody!.IsKinematic, "a copy does not fall on its own");
        // The spawn point (0, 20, 0) lies about 14.6 from (3, 6, 3), so the copy cannot come
        // within a thousandth of it unless it follows the stream.
        Assert.Equal(followed, Vector3.Distance(copy.Transform.Position, thrower.At) < 1e-3f);
        // The exact spawn position shows that ignored records did not move the copy even slightly,
        // and that it did not fall.
        if (!followed) Assert.Equal(new Vector3(0, 20, 0), copy.Transform.Position);
    }
}
