/*
 * Keeps the client's networked views and objects and sends their creation, removal, RPCs,
 * ownership changes and periodic state. Bind and RegisterSceneView fill _views, _objects holds
 * created objects, and DestroyLocal takes an object out of both. The handlers for received
 * messages use the same helpers. Messages are built in the shared writer _w; offline, nothing is
 * sent and the effects are local.
 */
using System.Numerics;
using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Client;

public sealed partial class RealtimeClient
{
    /// <summary>
    /// Scene views and views of created objects share this table; the latter have ids of actor *
    /// block + sub id.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>
    /// Keyed by the id of the object's first view, its root.
    /// </summary>
    private readonly Dictionary<int, INetworkObject> _objects = new();
    /// <summary>
    /// Used for both reading and writing and set up anew for each component, so a component must
    /// not keep it for later.
    /// </summary>
    private readonly NetworkStream Stream;
    private int _nextSubId = 1;
    private double _nextTick;

    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Registers a scene view with its fixed content id (1 to 999). It stays registered across rooms.</summary>
    public void RegisterSceneView(NetworkView view)
    {
        if (!view.IsSceneView)
            throw new ArgumentException($"scene view ids lie between 1 and {ProtocolInfo.ViewIdBlock - 1}, not {view.ViewID}");
        // Registering the same view again is silent; only a different one under that id is
        // reported.
        if (_views.TryGetValue(view.ViewID, out var known) && known != view)
            Log(LogLevel.Warning, $"scene view {view.ViewID} registered twice; the newer one wins");
        view.Client = this;
        _views[view.ViewID] = view;
    }

    public void UnregisterView(NetworkView view)
    {
        // The identity check keeps a replaced view from removing the newer one that took its id.
        if (_views.TryGetValue(view.ViewID, out var known) && known == view)
            _views.Remove(view.ViewID);
    }

    private void ResetViewIds()
    {
        _nextSubId = 1;
        // Makes the first serialization in the new room due at once.
        _nextTick = _clock.Now;
    }

    /// <summary>
    /// Ids come from the actor's own block, so clients can choose them without asking the server:
    /// actor 3 gets 3001, 3002 and so on. Ids in use are passed over, and 0 means none is free.
    /// </summary>
    private int AllocateViewId()
    {
        int actor = LocalPlayer.ActorNumber;
        for (int tries = 0; tries < ProtocolInfo.ViewIdBlock - 1; tries++)
        {
            int k = _nextSubId;
            // Wraps within 1 to 999: 998 gives 999, and 999 gives 1. A freed id is thus not reused
            // at once.
            _nextSubId = _nextSubId % (ProtocolInfo.ViewIdBlock - 1) + 1;
            int id = actor * ProtocolInfo.ViewIdBlock + k;
            if (!_views.ContainsKey(id))
                return id;
        }
        return 0;
    }

    /// <summary>Creates <paramref name="prefabId"/> through the pool for everybody in the room, owned by the local
    /// player. Views get ids and owner before the object is activated. Null when not in a room or the pool fails.</summary>
    public INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (!InRoom)
        {
            Log(LogLevel.Error, $"instantiate {prefabId}: not in a room");
            return null;
        }
        if (PrefabPool is not { } pool)
        {
            Log(LogLevel.Error, $"instantiate {prefabId}: no prefab pool set");
            return null;
        }
        var obj = pool.Instantiate(prefabId, position, rotation);
        // Without views there is no root id to register the object under, so it goes back to the
        // pool.
        if (obj is null || obj.Views.Count == 0)
        {
            Log(LogLevel.Error, $"instantiate {prefabId}: the pool gave {(obj is null ? "nothing" : "an object without views")}");
            if (obj is not null)
                pool.Destroy(obj);
            return null;
        }
        var ids = new int[obj.Views.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = AllocateViewId();
            if (ids[i] == 0)
            {
                Log(LogLevel.Error, $"instantiate {prefabId}: no free view ids left");
                pool.Destroy(obj);
                return null;
            }
            Bind(obj.Views[i], ids[i], LocalPlayer.ActorNumber, prefabId, obj);
        }
        _objects[ids[0]] = obj;
        if (!_offline)
        {
            _w.Reset();
            _w.WriteOp(Op.Instantiate);
            _w.WriteString(prefabId);
            _w.WriteByte(group);
            _w.WriteVector3(position);
            _w.WriteQuaternion(rotation);
            _w.WriteByte((byte)ids.Length);
            foreach (int id in ids)
                _w.WriteInt32(id);
            Send(Delivery.ReliableOrdered);
        }
        // Comes after the send, so messages that activation causes on the same ordered channel
        // follow the instantiate message.
        obj.Activate();
        return obj;
    }

    private void Bind(NetworkView view, int id, int owner, string prefabId, INetworkObject obj)
    {
        view.ViewID = id;
        view.OwnerActorNr = owner;
        view.PrefabId = prefabId;
        view.Client = this;
        // RegisterSceneView does not set this, and Destroy(view) refuses a view without it.
        view.Object = obj;
        _views[id] = view;
    }

    /// <summary>Removes the networked object of <paramref name="view"/> everywhere. Allowed to its owner and to
    /// the master client.</summary>
    public bool Destroy(NetworkView view)
    {
        if (view.Object is { } obj && view.Client == this)
            return Destroy(obj);
        Log(LogLevel.Error, $"destroy: {view} is not a networked object of this client");
        return false;
    }

    public bool Destroy(INetworkObject obj)
    {
        if (obj.Views.Count == 0 || !_objects.ContainsKey(obj.Views[0].ViewID))
        {
            Log(LogLevel.Error, "destroy: not a networked object of this client");
            return false;
        }
        var root = obj.Views[0];
        // The first view decides for the whole object, whoever owns the others.
        if (!InRoom || !(root.IsMine || IsMasterClient))
        {
            Log(LogLevel.Error, $"destroy: {root} is not ours to destroy");
            return false;
        }
        if (!_offline)
        {
            _w.Reset();
            _w.WriteOp(Op.Destroy);
            _w.WriteInt32(root.ViewID);
            Send(Delivery.ReliableOrdered);
        }
        // Does not wait for the server; a later destroy message for this id finds nothing in
        // OnDestroy.
        DestroyLocal(obj);
        return true;
    }

    private void DestroyLocal(INetworkObject obj)
    {
        if (obj.Views.Count > 0)
            _objects.Remove(obj.Views[0].ViewID);
        foreach (var view in obj.Views)
        {
            UnregisterView(view);
            view.Object = null;
        }
        // The client has already dropped its records, so a failing pool is only logged and loops
        // over several objects go on.
        try
        {
            PrefabPool?.Destroy(obj);
        }
        catch (Exception e)
        {
            Log(LogLevel.Error, $"the pool failed to take an object back: {e}");
        }
    }

    private void DestroyObjectsOf(int actor)
    {
        // Goes by the creator's id block, not the present owner: object 3001 goes with actor 3
        // even after actor 5 took it over. The copy is needed because DestroyLocal changes
        // _objects.
        foreach (var (rootId, obj) in _objects.ToList())
            if (rootId / ProtocolInfo.ViewIdBlock == actor)
                DestroyLocal(obj);
    }

    /// <summary>Views a gone player owned fall back to owner 0 (the master), as on the server.</summary>
    private void ReleaseSceneViews(int actor)
    {
        foreach (var view in _views.Values)
            if (view.IsSceneView && view.OwnerActorNr == actor)
                view.OwnerActorNr = 0;
    }

    internal void SendRpc(NetworkView view, string method, RpcTarget target, int targetActor, object?[] args)
    {
        if (!InRoom)
        {
            Log(LogLevel.Error, $"RPC {method}: not in a room");
            return;
        }
        if (view.ViewID == 0)
        {
            Log(LogLevel.Error, $"RPC {method}: the view has no id");
            return;
        }
        args ??= [];
        // The count is sent as one byte, so 255 is the limit.
        if (args.Length > byte.MaxValue)
        {
            Log(LogLevel.Error, $"RPC {method}: too many arguments");
            return;
        }
        // Online, only All runs here directly; other targets are left to the server. Offline, All,
        // MasterClient and a Player call to the own number run here, and other targets do nothing.
        bool local = _offline
            ? target is RpcTarget.All or RpcTarget.MasterClient || (target == RpcTarget.Player && targetActor == LocalPlayer.ActorNumber)
            : target == RpcTarget.All;
        bool remote = !_offline;
        if (remote)
        {
            _w.Reset();
            _w.WriteOp(Op.Rpc);
            _w.WriteInt32(view.ViewID);
            _w.WriteString(method);
            _w.WriteByte((byte)target);
            _w.WriteInt32(targetActor);
            _w.WriteByte((byte)args.Length);
            // Arguments are written before the local call, so one that cannot be sent stops both
            // sides instead of running the RPC here alone.
            try
            {
                foreach (var arg in args)
                    ValueCodec.Write(_w, arg, Types);
            }
            catch (ArgumentException e)
            {
                Log(LogLevel.Error, $"RPC {method}: {e.Message}");
                return;
            }
        }
        if (local)
        {
            var info = new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, ServerTime, view);
            RpcDispatcher.Invoke(view.RpcTargets, method, args, info, Log);
        }
        if (remote)
            Send(Delivery.ReliableOrdered);
    }

    /// <summary>The change takes effect when the server confirms it (at once offline).</summary>
    internal void SendOwnership(NetworkView view, int actor)
    {
        if (!InRoom || view.ViewID == 0)
        {
            Log(LogLevel.Error, $"ownership of {view}: not in a room or no id");
            return;
        }
        if (_offline)
        {
            ApplyOwnership(view, actor);
            return;
        }
        _w.Reset();
        _w.WriteOp(Op.Ownership);
        _w.WriteInt32(view.ViewID);
        _w.WriteInt32(actor);
        Send(Delivery.ReliableOrdered);
    }

    private void ApplyOwnership(NetworkView view, int actor)
    {
        int previous = view.OwnerActorNr;
        view.OwnerActorNr = actor;
        // Setting the same owner again raises nothing.
        if (previous != actor)
            Raise<IInRoomCallbacks>(c => c.OnOwnershipTransferred(view, previous));
    }

    /// <summary>One message per tick with every owned view that wrote something; nothing when none did.</summary>
    private void SerializeIfDue(double now)
    {
        // A rate of zero or less turns serialization off and would break the division below.
        if (_offline || SerializationRate <= 0 || now < _nextTick)
            return;
        double period = 1.0 / SerializationRate;
        // Keeps the rhythm unless more than one period late. At rate 10 with a tick due at 5.0, a
        // call at 5.03 sets 5.1, but one at 5.25 sets 5.35, so missed ticks cause no burst.
        _nextTick = now - _nextTick > period ? now + period : _nextTick + period;

        _w.Reset();
        _w.WriteOp(Op.Serialize);
        int countAt = _w.Length;
        // Counts and lengths are known only afterwards, so zeros hold their places until patched.
        _w.WriteUInt16(0);
        int count = 0;
        var info = new MessageInfo(LocalPlayer, LocalPlayer.ActorNumber, ServerTime, null);
        foreach (var view in _views.Values)
        {
            if (view.ObservedComponents.Count == 0 || !view.IsMine)
                continue;
            int entryAt = _w.Length;
            _w.WriteInt32(view.ViewID);
            int lengthAt = _w.Length;
            _w.WriteUInt16(0);
            _w.WriteByte((byte)view.ObservedComponents.Count);
            int written = 0;
            try
            {
                foreach (var component in view.ObservedComponents)
                {
                    int valuesAt = _w.Length;
                    // A component that writes nothing keeps its zero count, because the receiver
                    // matches components by position.
                    _w.WriteByte(0);
                    Stream.BeginWrite(_w);
                    component.OnNetworkSerialize(Stream, info);
                    _w.PatchByte(valuesAt, (byte)Stream.Count);
                    written += Stream.Count;
                }
            }
            catch (Exception e)
            {
                Log(LogLevel.Error, $"serialization of {view} failed: {e}");
                // Makes the check below cut off the half-written entry, so the other views still
                // go out.
                written = 0;
            }
            if (written == 0)
            {
                _w.Truncate(entryAt);
                continue;
            }
            // Counts the bytes behind the two length bytes: with lengthAt 7 and the writer at 20,
            // 20 - 7 - 2 = 11.
            _w.PatchUInt16(lengthAt, checked((ushort)(_w.Length - lengthAt - 2)));
            count++;
        }
        if (count == 0)
            return;
        _w.PatchUInt16(countAt, (ushort)count);
        // Delivery is unreliable, so components must cope with a missed tick.
        Send(Delivery.UnreliableSequenced);
    }
}
