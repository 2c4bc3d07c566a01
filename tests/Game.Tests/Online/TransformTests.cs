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
        byte[] expected = [3, 1, 0x00, 0x00, 0xC0, 0x3F, 0x00, 0x00, 0x00, 0xC0, 0x6F, 0x12, 0x83, 0x3A];
        Assert.Equal(expected, bytes);

        sent.SetData(Vector3.Zero);
        var back = Vector3Class.Deserialize(bytes);
        Assert.Same(sent, back);
        Assert.Equal(new Vector3(1.5f, -2f, 1e-3f), sent.GetData());
        Assert.Equal((3, 1), (sent.GetID(), sent.GetT()));
    }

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
        Assert.Equal(new Vector3(5, 1, 5), t.Transform.Position);
        Assert.Equal(0f, t.m_Distance);
        Assert.False(t.m_firstTake);

        t.Apply(Record(2, 0, new Vector3(6, 1, 5)), 0.5);
        t.Apply(Record(2, 1, new Vector3(2, 0, 0)), -0.5);
        Assert.Equal(new Vector3(7, 1, 5), t.m_NetworkPosition);
        Assert.Equal(2f, t.m_Distance, 4);
        Assert.Equal(new Vector3(5, 1, 5), t.Transform.Position);
    }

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

    [Fact]
    public void Destroying_the_component_drops_its_owners_records()
    {
        var t = Copy(7001, Vector3.Zero);
        Engine.Objects.EngineObject.Destroy(t.GameObject);
        Host.RunFrames(1);
        Assert.Null(Vector3Class.Deserialize([7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
    }
}
