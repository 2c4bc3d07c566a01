/*
 * Checks how a NetTransformView copy follows another player's object, from wire bytes to movement.
 * An update is two Vector3Class records, kind 0 with the position and kind 1 with the movement
 * used to extrapolate; Apply combines them and simulation steps then move the copy. Records sit in
 * a shared storage keyed by owner number and kind, and Deserialize fills the registered one, so a
 * record must exist before its bytes can be read. A copy registers records for its owner when
 * activated and drops them when deactivated or destroyed.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using MultiplierSystem;
using NetworkCustom;
using Vector3Class = NetworkCustom.NetTransformView.Vector3Class;

namespace GameTests.Online;

/// <summary>Custom type 68 and the copy's first take and extrapolation.</summary>
public sealed class TransformTests : OnlineTest
{
    [Fact]
    public void A_record_travels_as_fourteen_bytes_and_decodes_into_the_registered_record()
    {
        var sent = new Vector3Class(3, 1);
        sent.SetData(new Vector3(1.5f, -2f, 1e-3f));
        var bytes = Vector3Class.Serialize(sent);
        // Owner 3 and kind 1 take a byte each, then come three little-endian floats: 1.5 is
        // 0x3FC00000 and so travels as 00 00 C0 3F. That makes 2 + 3 * 4 = 14 bytes.
        byte[] expected = [3, 1, 0x00, 0x00, 0xC0, 0x3F, 0x00, 0x00, 0x00, 0xC0, 0x6F, 0x12, 0x83, 0x3A];
        Assert.Equal(expected, bytes);

        // Cleared first, so the values checked below can have come from the bytes alone, even
        // though the decoded record is the same instance.
        sent.SetData(Vector3.Zero);
        var back = Vector3Class.Deserialize(bytes);
        Assert.Same(sent, back);
        Assert.Equal(new Vector3(1.5f, -2f, 1e-3f), sent.GetData());
        Assert.Equal((3, 1), (sent.GetID(), sent.GetT()));
    }

    /// <summary>
    /// Owner 4 with kind 0 is registered here, so the three inputs fail for different reasons: one
    /// byte too short, owner 9 absent, and kind 1 absent for a known owner.
    /// </summary>
    [Fact]
    public void Short_unknown_owner_and_unknown_kind_records_decode_to_nothing_with_a_log_line()
    {
        _ = new Vector3Class(4, 0);
        Assert.Null(Vector3Class.Deserialize(new byte[13]));
        Assert.Null(Vector3Class.Deserialize([9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Null(Vector3Class.Deserialize([4, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("[Deserialize] Can't Find id in storage: 9", StringComparison.Ordinal));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("[Deserialize] Can't Find type 1 in storage: 4", StringComparison.Ordinal));
    }

    /// <summary>
    /// The view ID decides the owner: 2001 / 1000 gives player 2, the number that the records
    /// passed to Apply carry.
    /// </summary>
    private static NetTransformView Copy(int viewId, Vector3 at)
    {
        var go = new GameObject("copy", active: false);
        go.Transform.Position = at;
        var view = go.AddComponent<NetworkedView>();
        view.View.ViewID = viewId;
        var t = go.AddComponent<NetTransformView>();
        t.m_NetView = view;
        go.SetActive(true);
        return t;
    }

    private static Vector3Class Record(byte owner, byte kind, Vector3 data)
    {
        var r = new Vector3Class(owner, kind);
        r.SetData(data);
        return r;
    }

    [Fact]
    public void The_first_update_places_the_copy_exactly_and_later_ones_push_the_target_forward_by_the_lag()
    {
        var t = Copy(2001, Vector3.Zero);
        t.Apply(Record(2, 0, new Vector3(5, 1, 5)), 0.3);
        t.Apply(Record(2, 1, new Vector3(1, 0, 0)), 0.3);
        // The first pair ignores the lag: with it, the copy would stand at 5 + 1 * 0.3 = 5.3 on X.
        Assert.Equal(new Vector3(5, 1, 5), t.Transform.Position);
        Assert.Equal(0f, t.m_Distance);
        Assert.False(t.m_firstTake);

        t.Apply(Record(2, 0, new Vector3(6, 1, 5)), 0.5);
        t.Apply(Record(2, 1, new Vector3(2, 0, 0)), -0.5);
        // The target is 6 + 2 * 0.5 = 7 on X. The lag of -0.5 counts by its size, as a signed one
        // would pull the target back to 5.
        Assert.Equal(new Vector3(7, 1, 5), t.m_NetworkPosition);
        Assert.Equal(2f, t.m_Distance, 4);
        // Apply sets the target and distance but leaves the transform alone after the first take;
        // no frame has run yet.
        Assert.Equal(new Vector3(5, 1, 5), t.Transform.Position);
    }

    /// <summary>
    /// The share is taken from the distance stored at the update, not from what remains, so the
    /// copy moves evenly by 0.2 per step and covers the 2 units in ten steps. Zero lag and zero
    /// movement keep the target at exactly 7.
    /// </summary>
    [Fact]
    public void A_copy_moves_towards_its_target_a_fixed_share_of_the_distance_per_simulation_step()
    {
        var t = Copy(2001, Vector3.Zero);
        t.Apply(Record(2, 0, new Vector3(5, 1, 5)), 0);
        t.Apply(Record(2, 1, Vector3.Zero), 0);
        t.Apply(Record(2, 0, new Vector3(7, 1, 5)), 0);
        t.Apply(Record(2, 1, Vector3.Zero), 0);
        Assert.Equal(2f, t.m_Distance, 4);
        // Steps are counted because a frame need not contain exactly one simulation step.
        var steps = Engine.Runtime.Time.StepCount;
        Host.RunFrames(1);
        var taken = Engine.Runtime.Time.StepCount - steps;
        // At 10 updates a second, a tenth of the distance per step.
        Assert.Equal(5f + 0.2f * taken, t.Transform.Position.X, 3);
        Host.RunFrames(60);
        Assert.Equal(new Vector3(7, 1, 5), t.Transform.Position);
    }

    /// <summary>
    /// The view ID changes while the object is inactive: deactivation drops the records of player
    /// 2, and activation registers new ones for player 5.
    /// </summary>
    [Fact]
    public void A_pooled_copy_reused_for_another_player_takes_that_players_number()
    {
        var t = Copy(2001, Vector3.Zero);
        t.GameObject.SetActive(false);
        t.m_NetView!.View.ViewID = 5001;
        t.GameObject.SetActive(true);
        Assert.NotNull(Vector3Class.Deserialize([5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Null(Vector3Class.Deserialize([2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
    }

    /// <summary>Another player's object as its client makes it: one view streaming chosen records.</summary>
    private sealed class Sender : Realtime.Client.IPrefabPool, Realtime.Client.INetworkObject, Realtime.Client.IObservedComponent
    {
        private readonly Realtime.Client.NetworkView view = new();
        public byte RecordOwner;
        /// <summary>
        /// Differs from the origin, where the copy is instantiated, so reaching it proves that a
        /// record was taken.
        /// </summary>
        public Vector3 At = new(3, 1, 3);

        public IReadOnlyList<Realtime.Client.NetworkView> Views => [view];

        public Realtime.Client.INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation)
        {
            view.ObservedComponents.Add(this);
            return this;
        }

        public void Destroy(Realtime.Client.INetworkObject instance) { }

        public void Activate() { }

        /// <summary>
        /// The order is position, then movement, as in Apply's other callers. Zero movement rules
        /// out extrapolation, so an accepting copy lands exactly on At.
        /// </summary>
        public void OnNetworkSerialize(Realtime.Client.NetworkStream stream, Realtime.Client.MessageInfo info)
        {
            stream.SendNext(Record(RecordOwner, 0, At));
            stream.SendNext(Record(RecordOwner, 1, Vector3.Zero));
        }
    }

    public static TheoryData<string, bool, bool> Records => new()
    {
        { "its own records", true, true },
        { "records naming another player", false, false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_copy_takes_records_only_of_its_own_owner(string what, bool ownByte, bool taken)
    {
        var template = new GameObject("Copy", active: false);
        template.AddComponent<NetworkedView>();
        template.AddComponent<NetTransformView>();
        AddAsset("Test/Copy", template);
        // The pool is activated once its allowed templates are set, and before the peer
        // instantiates one of them.
        var pool = new GameObject("pool", active: false).AddComponent<NetworkInstantiator.Synchronizer>();
        pool.allowedTemplates = ["Test/Copy"];
        pool.GameObject.SetActive(true);

        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(Game.CreateRoom("room_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        var peer = Peer("peer");
        // The peer is a separate client and needs its own registration of the type before it can
        // stream records.
        peer.RegisterType(typeof(Vector3Class), Vector3Class.TypeCode, Vector3Class.Serialize, Vector3Class.Deserialize);
        var sender = new Sender();
        peer.PrefabPool = sender;
        Assert.True(peer.JoinRoom("room_1"));
        Host.RunFrames(5);
        // Set after the join, since the peer has its actor number only then. The refused row names
        // the game's player instead of the peer that owns the copy.
        sender.RecordOwner = ownByte ? (byte)peer.LocalPlayer.ActorNumber : (byte)Game.LocalPlayer.ActorNumber;
        Assert.NotNull(peer.Instantiate("Test/Copy", Vector3.Zero, Quaternion.Identity));
        Host.RunFrames(30);

        var copy = Engine.Scenes.Finder.All<NetTransformView>().Single();
        Assert.Equal(taken, copy.Transform.Position == sender.At);
        // The sender keeps streaming over thirty frames, yet a refusal is expected in the log
        // once.
        Assert.Equal(taken ? 0 : 1, AllLogged().Count(l => l.Contains("<PeerCheck> transform record from actor " + peer.LocalPlayer.ActorNumber, StringComparison.Ordinal)));
        _ = what;
    }

    [Fact]
    public void Destroying_the_component_drops_its_owners_records()
    {
        var t = Copy(7001, Vector3.Zero);
        Engine.Objects.EngineObject.Destroy(t.GameObject);
        // The destruction is given a frame to take effect before the storage is checked for owner
        // 7.
        Host.RunFrames(1);
        Assert.Null(Vector3Class.Deserialize([7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
    }
}
