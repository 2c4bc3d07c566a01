/*
 * Checks what clients send about networked objects (remote calls, creation, destruction, ownership
 * and view updates) and passes it on to their room. A handler reads the message, resolves the
 * sender through ActivePlayer, tests the request against the options and room.ViewOwners, and only
 * then changes room state or sends. A broken layout throws ProtocolException, while a request that
 * is merely not permitted is logged and dropped. The writers _relay and _w are shared by the
 * handlers and refilled for each message, so their content must be sent before the next one is
 * begun.
 */
using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// The view count arrives as one byte and could claim up to 255; this is the limit accepted for
    /// one object.
    /// </summary>
    private const int MaxViewsPerObject = 64;

    /// <summary>Writes the relay header into <see cref="_relay"/>, followed by the client's message minus its op.</summary>
    private void BeginRelay(Op op, int sender, ReadOnlySpan<byte> original)
    {
        // Receivers get the op, the sender's actor number and the server time, then the client's
        // bytes unchanged. The actor comes from the server's own record, so a client cannot speak
        // for another. The message must hold at least its op byte, which the slice removes.
        _relay.Reset();
        _relay.WriteOp(op);
        _relay.WriteInt32(sender);
        _relay.WriteDouble(_clock.Now);
        _relay.WriteBytes(original[1..]);
    }

    /// <summary>
    /// Returns 0 both for a view held by the master and for an id nobody registered, so callers
    /// have to test separately whether the view is known.
    /// </summary>
    private int OwnerOf(ServerRoom room, int viewId) =>
        room.ViewOwners.TryGetValue(viewId, out int owner) ? owner : 0;

    /// <summary>Owner 0 means the master client controls the view.</summary>
    private static bool Controls(ServerRoom room, int owner, int actor) =>
        owner == actor || (owner == 0 && room.Master == actor);

    /// <summary>
    /// The arguments are stepped over only to validate them; the original bytes are what is
    /// relayed. The whole message is parsed before the sender is looked up, so a malformed one
    /// throws whether or not the peer is an active player.
    /// </summary>
    private void OnRpc(ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.ReadInt32();
        string method = r.ReadString();
        var target = (RpcTarget)r.ReadByte();
        int targetActor = r.ReadInt32();
        int argCount = r.ReadByte();
        for (int i = 0; i < argCount; i++)
            ValueCodec.Skip(ref r);
        if (!r.AtEnd)
            throw new ProtocolException("bytes after the arguments");
        if (!ActivePlayer(peer, out var room, out var player))
            return;
        // Without a list every method name passes. This is the opposite of AllowedPrefabs in
        // OnInstantiate, where no list refuses everything.
        if (_options.AllowedRpcMethods is { } allowed && !allowed.Contains(method))
        {
            Log(LogLevel.Warning, $"actor {player.Actor} in {LogText.Quote(room.Name)}: RPC {LogText.Quote(method)} is not allowed; dropped");
            return;
        }
        // Ids from 1 to ViewIdBlock - 1 are accepted without an entry in ViewOwners; higher ids
        // belong to instantiated objects and must be registered there.
        if (viewId <= 0 || (viewId >= ProtocolInfo.ViewIdBlock && !room.ViewOwners.ContainsKey(viewId)))
        {
            Log(LogLevel.Warning, $"actor {player.Actor} in {LogText.Quote(room.Name)}: RPC {LogText.Quote(method)} on unknown view {viewId}; dropped");
            return;
        }
        BeginRelay(Op.RpcRelay, player.Actor, data);
        switch (target)
        {
            case RpcTarget.All or RpcTarget.Others:
                // All and Others are the same to the server, because with All the sender has
                // already run the call itself.
                Broadcast(room, except: player.Actor, w: _relay);
                break;
            case RpcTarget.MasterClient:
                // The sender is not excluded here, so a master that targets the master client gets
                // its own call back.
                SendTo(room, room.Master);
                break;
            case RpcTarget.Player:
                SendTo(room, targetActor);
                break;
            default:
                // The cast from a byte accepts any number, so undefined targets end up here. The
                // relay already prepared is simply not sent, and the next use resets it.
                throw new ProtocolException($"unknown RPC target {(byte)target}");
        }
    }

    /// <summary>
    /// Sends the current content of _relay to one actor. If the actor is not in the room or has no
    /// connection, the message is dropped without notice and not kept for later.
    /// </summary>
    private void SendTo(ServerRoom room, int actor)
    {
        if (room.Players.TryGetValue(actor, out var p) && p.Peer is { } peer)
            Send(peer, _relay, Delivery.ReliableOrdered);
    }

    private void OnInstantiate(ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        string prefab = r.ReadString();
        r.ReadByte(); // interest group: one group in use, relayed as is
        r.ReadVector3();
        r.ReadQuaternion();
        int count = r.ReadByte();
        // Zero is refused because the first id serves as the object's root below.
        if (count == 0 || count > MaxViewsPerObject)
            throw new ProtocolException($"{count} views in one object");
        var ids = new int[count];
        for (int i = 0; i < count; i++)
            ids[i] = r.ReadInt32();
        if (!r.AtEnd)
            throw new ProtocolException("bytes after the view ids");
        if (!ActivePlayer(peer, out var room, out var player))
            return;
        // No list means no networked templates at all: a peer names the template, so only known ones pass.
        if (_options.AllowedPrefabs is not { } allowed || !allowed.Contains(prefab))
        {
            Log(LogLevel.Warning, $"actor {player.Actor} in {LogText.Quote(room.Name)}: template {LogText.Quote(prefab)} is not allowed; dropped");
            return;
        }
        // All ids are checked before any is registered, so a refusal leaves the room unchanged. An
        // actor may only use ids from its own block: for actor 3 these are 3 * ViewIdBlock + 1 to
        // 4 * ViewIdBlock - 1, and none already in use.
        foreach (int id in ids)
        {
            if (id / ProtocolInfo.ViewIdBlock != player.Actor || id % ProtocolInfo.ViewIdBlock == 0 || room.ViewOwners.ContainsKey(id))
            {
                Log(LogLevel.Warning, $"actor {player.Actor} in {LogText.Quote(room.Name)}: view id {id} is not its to use; instantiation dropped");
                return;
            }
        }
        foreach (int id in ids)
            room.ViewOwners[id] = player.Actor;
        // The first id becomes the root by which OnDestroy finds the object. The body is copied
        // because a span over the message cannot be stored in the cache.
        room.Cache.Add(new CachedInstantiation(player.Actor, ids[0], ids, data[1..].ToArray()));
        BeginRelay(Op.InstantiateRelay, player.Actor, data);
        Broadcast(room, except: player.Actor, w: _relay);
    }

    private void OnDestroy(ServerPeer peer, ref PacketReader r)
    {
        int viewId = r.ReadInt32();
        if (!ActivePlayer(peer, out var room, out var player))
            return;
        // Only the root id identifies an object; the id of one of its other views finds nothing.
        int index = room.Cache.FindIndex(e => e.RootViewId == viewId);
        if (index < 0)
        {
            Log(LogLevel.Debug, $"actor {player.Actor} in {LogText.Quote(room.Name)}: destroy of unknown object {viewId}");
            return;
        }
        var entry = room.Cache[index];
        // The creator keeps the right to destroy the object even after handing its root view on;
        // otherwise the root's present controller may do it.
        if (entry.Creator != player.Actor && !Controls(room, OwnerOf(room, viewId), player.Actor))
        {
            Log(LogLevel.Warning, $"actor {player.Actor} in {LogText.Quote(room.Name)}: may not destroy object {viewId}; dropped");
            return;
        }
        room.Cache.RemoveAt(index);
        // Every view of the object is released, not only the root. Later calls and updates for
        // these ids count as unknown, and the creator's block can supply them again.
        foreach (int id in entry.ViewIds)
            room.ViewOwners.Remove(id);
        _w.Reset();
        _w.WriteOp(Op.DestroyRelay);
        _w.WriteInt32(player.Actor);
        _w.WriteInt32(viewId);
        Broadcast(room, except: player.Actor);
    }

    /// <summary>The owner hands a view on; the master may take any view (the take-over of shared objects).</summary>
    private void OnOwnership(ServerPeer peer, ref PacketReader r)
    {
        int viewId = r.ReadInt32();
        int next = r.ReadInt32();
        if (!ActivePlayer(peer, out var room, out var player))
            return;
        bool known = viewId > 0 && (viewId < ProtocolInfo.ViewIdBlock || room.ViewOwners.ContainsKey(viewId));
        int owner = OwnerOf(room, viewId);
        // 0 gives the view back to whoever is master; any other number must be a player in the
        // room who is not inactive.
        bool nextOk = next == 0 || (room.Players.TryGetValue(next, out var p) && !p.Inactive);
        if (!known || !nextOk || !(Controls(room, owner, player.Actor) || room.Master == player.Actor))
        {
            Log(LogLevel.Warning, $"actor {player.Actor} in {LogText.Quote(room.Name)}: ownership of view {viewId} to {next} refused");
            return;
        }
        // Also creates the entry for a low id that had none. Handing back to 0 stores the 0
        // instead of removing the key, since a high id without an entry would no longer count as
        // known.
        room.ViewOwners[viewId] = next;
        _w.Reset();
        _w.WriteOp(Op.OwnershipRelay);
        _w.WriteInt32(player.Actor);
        _w.WriteInt32(viewId);
        _w.WriteInt32(next);
        // The sender is not excluded, so it too learns of the change from the server.
        Broadcast(room, except: 0);
    }

    /// <summary>Relays the views the sender controls and drops the rest, each view's bytes checked first.</summary>
    private void OnSerialize(ServerPeer peer, ref PacketReader r)
    {
        int count = r.ReadUInt16();
        // The result is kept instead of returning at once, so the layout is still checked for a
        // peer without an active player; nothing of its message is relayed.
        bool active = ActivePlayer(peer, out var room, out var player);
        _relay.Reset();
        _relay.WriteOp(Op.SerializeRelay);
        _relay.WriteInt32(active ? player.Actor : 0);
        _relay.WriteDouble(_clock.Now);
        // How many views survive is known only after the loop, so the position of the count is
        // remembered and a zero holds its place.
        int countAt = _relay.Length;
        _relay.WriteUInt16(0);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int viewId = r.ReadInt32();
            int length = r.ReadUInt16();
            int start = r.Position;
            // A reader limited to this view's declared length, so its values cannot run on into
            // the next view. The main reader is already past the segment, and dropping the view
            // needs no further skipping.
            var segment = new PacketReader(r.ReadBytes(length));
            int components = segment.ReadByte();
            for (int c = 0; c < components; c++)
            {
                int values = segment.ReadByte();
                for (int v = 0; v < values; v++)
                    ValueCodec.Skip(ref segment);
            }
            if (!segment.AtEnd)
                throw new ProtocolException($"view {viewId}: bytes after its values");
            if (!active)
                continue;
            bool known = viewId > 0 && (viewId < ProtocolInfo.ViewIdBlock || room.ViewOwners.ContainsKey(viewId));
            if (!known || !Controls(room, OwnerOf(room, viewId), player.Actor))
            {
                Log(LogLevel.Debug, $"actor {player.Actor} in {LogText.Quote(room.Name)}: update of view {viewId} it does not own; dropped");
                continue;
            }
            _relay.WriteInt32(viewId);
            _relay.WriteUInt16((ushort)length);
            // Copies the view's bytes as received, now that the walk above has shown they hold
            // exactly the announced values.
            _relay.WriteBytes(r.Slice(start, length));
            kept++;
        }
        if (!r.AtEnd)
            throw new ProtocolException("bytes after the views");
        if (kept == 0)
            return;
        // With three views received and one dropped, the count becomes 2. The cast cannot
        // overflow, because kept never exceeds the 16-bit count that was read.
        _relay.PatchUInt16(countAt, (ushort)kept);
        Broadcast(room, except: player.Actor, Delivery.UnreliableSequenced, _relay);
    }
}
