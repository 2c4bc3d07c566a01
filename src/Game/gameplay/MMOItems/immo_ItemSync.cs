using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Runtime;
using MultiplierSystem;
using Realtime.Client;

namespace MMOItems;

/// <summary>
/// Streams a spawned item's flight: the owner sends its position and velocity on every
/// serialization tick, the other copies glide towards where that puts it now. Plain values, not the
/// position records of the characters, of which each player has only one.
/// </summary>
public class immo_ItemSync : Behaviour, IObservedComponent
{
    /// <summary>Positions and speeds beyond this are no item's and are dropped.</summary>
    public const float Limit = 100000f;

    /// <summary>Share of the distance to the streamed position a copy covers per simulation step.</summary>
    public float Follow = 0.35f;

    private NetworkedView? netView;
    private RigidBody? body;
    private bool placed;
    private Vector3 target;
    private Vector3 velocity;

    private NetworkView? View => (netView.Exists() ? netView : netView = GetComponent<NetworkedView>())?.View;

    protected override void Awake() => body = GetComponent<RigidBody>();

    protected override void OnEnable() => placed = false;

    protected override void FixedUpdate() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (!placed || View is not { ViewID: > 0, IsMine: false }) return;
        target += velocity * dt;
        Transform.Position = Vector3.Lerp(Transform.Position, target, Follow);
    }

    public void OnNetworkSerialize(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(body?.Velocity ?? Vector3.Zero);
            return;
        }
        if (!PeerCheck.FromController(info, View, "item flight")) return;
        if (stream.Count < 2 || stream.ReceiveNext() is not Vector3 p || stream.ReceiveNext() is not Vector3 v || !Sane(p) || !Sane(v))
        {
            PeerCheck.Refuse(info.SenderActor, "item flight", "sent a malformed flight");
            return;
        }
        var lag = (float)Math.Clamp(MultiplierMainManager.Client.ServerTime - info.SentServerTime, 0d, 1d);
        target = p + v * lag;
        velocity = v;
        if (placed) return;
        placed = true;
        Transform.Position = target;
    }

    private static bool Sane(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() < Limit;
}
