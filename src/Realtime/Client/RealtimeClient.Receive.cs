/*
 * Takes what the transport hands to OnData, keeps it in one reusable buffer and lets Handle choose
 * a branch or reader method by op. Fields are read in wire order. Room and lobby messages change
 * State, CurrentRoom and the players first and raise callbacks after, while relayed RPCs, objects,
 * ownership and serialized values count only while InRoom holds and announce an event before they
 * take effect. A ProtocolException ends that one message and is logged; what it had already
 * changed stays.
 */
using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Client;

public sealed partial class RealtimeClient
{
    /// <summary>
    /// Holds the current message from index 0, with older bytes possibly behind it, so the length
    /// must travel along. It grows to the message size or twice its own, whichever is larger: from
    /// 1024, 1500 bytes give 2048 and 3000 give 3000.
    /// </summary>
    private byte[] _received = new byte[1024];

    void ITransportHandler.OnData(int peer, ReadOnlySpan<byte> data)
    {
        // An empty message has no op byte, and the catch below reads data[0].
        if (data.Length == 0)
            return;
        // Streams read values lazily, so the message is kept in a buffer of ours while it is handled.
        if (_received.Length < data.Length)
            _received = new byte[Math.Max(data.Length, _received.Length * 2)];
        data.CopyTo(_received);
        try
        {
            Handle(_received, data.Length);
        }
        catch (ProtocolException e)
        {
            Log(LogLevel.Error, $"malformed {(Op)data[0]} message from the server dropped: {e.Message}");
        }
        finally
        {
            // One large message does not keep a large buffer for good.
            if (_received.Length > 64 * 1024)
                _received = new byte[1024];
        }
    }

    private void Handle(byte[] buffer, int length)
    {
        // The reader starts at index 0 of the buffer, so its Position is also an index into
        // buffer. OnSerialize depends on that.
        var r = new PacketReader(buffer.AsSpan(0, length));
        var op = r.ReadOp();
        switch (op)
        {
            case Op.Welcome: OnWelcome(ref r); break;
            case Op.Disconnecting: Finish((DisconnectCause)r.ReadByte()); break;
            case Op.Pong: OnPong(ref r); break;
            case Op.AppStats:
                CountOfPlayers = r.ReadInt32();
                CountOfRooms = r.ReadInt32();
                break;
            case Op.JoinedLobby:
                r.ReadString();
                State = ClientState.JoinedLobby;
                Raise<ILobbyCallbacks>(c => c.OnJoinedLobby());
                break;
            case Op.LeftLobby:
                // LeaveLobby does not change State, so the client may already be joining a room
                // when this answer arrives. The check keeps Joining from being overwritten.
                if (State == ClientState.JoinedLobby)
                    State = ClientState.ConnectedToMaster;
                Raise<ILobbyCallbacks>(c => c.OnLeftLobby());
                break;
            case Op.RoomList: OnRoomList(ref r); break;
            case Op.PasswordChecked: OnPasswordChecked(ref r); break;
            case Op.OperationFailed: OnOperationFailed(ref r); break;
            case Op.JoinedRoom: OnJoinedRoom(ref r); break;
            case Op.LeftRoom:
                // Room and state are settled before the callbacks, so a callback can create or
                // join the next room at once.
                ClearRoom();
                State = ClientState.ConnectedToMaster;
                Raise<IMatchmakingCallbacks>(c => c.OnLeftRoom());
                Raise<IConnectionCallbacks>(c => c.OnConnectedToMaster());
                break;
            case Op.PlayerJoined: OnPlayerJoined(ref r); break;
            case Op.PlayerLeft: OnPlayerLeft(ref r); break;
            case Op.MasterChanged: OnMasterChanged(ref r); break;
            case Op.RoomPropertiesChanged: OnRoomProperties(ref r); break;
            case Op.RoomFlagsChanged:
                var flags = (RoomFlags)r.ReadByte();
                if (CurrentRoom is { } room)
                {
                    room.IsOpenValue = flags.HasFlag(RoomFlags.Open);
                    room.IsVisibleValue = flags.HasFlag(RoomFlags.Visible);
                }
                break;
            case Op.NickNameChanged:
                int actor = r.ReadInt32();
                string nick = r.ReadString();
                CurrentRoom?.GetPlayer(actor)?.SetNickNameQuietly(nick);
                break;
            case Op.RpcRelay: OnRpc(ref r); break;
            case Op.InstantiateRelay: OnInstantiate(ref r); break;
            case Op.DestroyRelay: OnDestroy(ref r); break;
            case Op.OwnershipRelay: OnOwnership(ref r); break;
            case Op.SerializeRelay: OnSerialize(ref r, buffer); break;
            case Op.VoiceRelay: OnVoice(ref r); break;
            default: throw new ProtocolException($"unknown message type {(byte)op}");
        }
    }

    private void OnWelcome(ref PacketReader r)
    {
        double serverTime = r.ReadDouble();
        CountOfPlayers = r.ReadInt32();
        CountOfRooms = r.ReadInt32();
        // A first estimate that ignores the travel time of this message; OnPong replaces it with
        // measured ones.
        _offset = serverTime - _clock.Now;
        _nextPing = _clock.Now;
        State = ClientState.ConnectedToMaster;
        Raise<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    /// <summary>The sample with the shortest round trip wins: its midpoint guess has the smallest error.</summary>
    private void OnPong(ref PacketReader r)
    {
        double sent = r.ReadDouble();
        double serverTime = r.ReadDouble();
        double now = _clock.Now;
        // Example: sent at 10.0, received at 10.2, server time 50.1. The midpoint is 10.1 and the
        // offset 40.0, wrong by at most half the round trip, here 0.1.
        double rtt = now - sent;
        if (rtt < 0 || rtt > _bestRtt)
            return;
        _bestRtt = rtt;
        _offset = serverTime - (sent + now) / 2;
    }

    private void OnRoomList(ref PacketReader r)
    {
        r.ReadBool();
        int count = r.ReadUInt16();
        var list = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString();
            var flags = (RoomFlags)r.ReadByte();
            int players = r.ReadByte();
            byte max = r.ReadByte();
            var properties = ValueCodec.ReadTable(ref r, Types, message => Log(LogLevel.Error, message));
            list.Add(new RoomInfo(name, flags.HasFlag(RoomFlags.Open), flags.HasFlag(RoomFlags.Visible), flags.HasFlag(RoomFlags.Removed),
                flags.HasFlag(RoomFlags.HasPassword), players, max, properties));
        }
        Raise<ILobbyCallbacks>(c => c.OnRoomListUpdate(list));
    }

    private void OnOperationFailed(ref PacketReader r)
    {
        var op = (Op)r.ReadByte();
        short code = r.ReadInt16();
        string message = r.ReadString();
        // Returns to the state BeginJoin saved. The "or" patterns all belong to "is", so State
        // must be Joining for each of the three ops, and other refusals leave it alone.
        if (State == ClientState.Joining && op is Op.CreateRoom or Op.JoinRoom or Op.JoinRandomRoom)
            State = _stateBeforeJoin;
        switch (op)
        {
            case Op.CreateRoom: Raise<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(code, message)); break;
            case Op.JoinRoom: Raise<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(code, message)); break;
            case Op.JoinRandomRoom: Raise<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(code, message)); break;
            default: Log(LogLevel.Info, $"{op} refused: {message}"); break;
        }
    }

    private void OnJoinedRoom(ref PacketReader r)
    {
        string name = r.ReadString();
        bool created = r.ReadBool();
        int local = r.ReadInt32();
        int master = r.ReadInt32();
        byte max = r.ReadByte();
        var flags = (RoomFlags)r.ReadByte();
        // Built in a local and published after the last read, so a malformed message leaves
        // CurrentRoom and State as they were.
        var room = new Room(this, name, max, flags.HasFlag(RoomFlags.Open), flags.HasFlag(RoomFlags.Visible), isOffline: false)
        {
            MasterClientId = master,
        };
        foreach (var (key, value) in ValueCodec.ReadTable(ref r, Types, message => Log(LogLevel.Error, message)))
            room.Properties[key] = value;
        int count = r.ReadUInt16();
        for (int i = 0; i < count; i++)
        {
            int actor = r.ReadInt32();
            string nick = r.ReadString();
            bool inactive = r.ReadBool();
            // The local player stays the same object in every room; its nickname in the message is
            // not taken over.
            var player = actor == local ? LocalPlayer : new Player(this, actor, nick, isLocal: false);
            player.IsInactive = inactive && actor != local;
            room.PlayersByActor[actor] = player;
        }
        // Set before the callbacks, which may instantiate at once: AllocateViewId builds ids from
        // this number.
        LocalPlayer.ActorNumber = local;
        CurrentRoom = room;
        State = ClientState.Joined;
        ResetViewIds();
        if (created)
            Raise<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        Raise<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
    }

    private void OnPlayerJoined(ref PacketReader r)
    {
        int actor = r.ReadInt32();
        string nick = r.ReadString();
        if (CurrentRoom is not { } room)
            return;
        // An actor still in the list, such as one returning from inactive, keeps its Player
        // object; only an unknown one gets a new object.
        if (room.GetPlayer(actor) is not { } player)
            room.PlayersByActor[actor] = player = new Player(this, actor, nick, isLocal: false);
        player.IsInactive = false;
        player.SetNickNameQuietly(nick);
        Raise<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(player));
    }

    private void OnPlayerLeft(ref PacketReader r)
    {
        int actor = r.ReadInt32();
        bool inactive = r.ReadBool();
        if (CurrentRoom?.GetPlayer(actor) is not { } player)
            return;
        // A player can leave in two steps, first inactive with the slot kept, later for good. The
        // callback comes with the first; at the second wasActive is false and the player is just
        // removed.
        bool wasActive = !player.IsInactive;
        // Scene views go back to the master in both cases, but objects the actor created survive
        // while its slot is kept.
        ReleaseSceneViews(actor);
        if (inactive)
        {
            player.IsInactive = true;
        }
        else
        {
            CurrentRoom.PlayersByActor.Remove(actor);
            DestroyObjectsOf(actor);
        }
        if (wasActive)
            Raise<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(player));
    }

    private void OnMasterChanged(ref PacketReader r)
    {
        int actor = r.ReadInt32();
        if (CurrentRoom is not { } room)
            return;
        room.MasterClientId = actor;
        if (room.GetPlayer(actor) is { } master)
            Raise<IInRoomCallbacks>(c => c.OnMasterClientSwitched(master));
    }

    private void OnRoomProperties(ref PacketReader r)
    {
        r.ReadInt32();
        var changes = ValueCodec.ReadTable(ref r, Types, message => Log(LogLevel.Error, message));
        if (CurrentRoom is null)
            return;
        // A null value removes its key. Callbacks get the same table afterwards, nulls included.
        ApplyProperties(changes);
        Raise<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(changes));
    }

    /// <summary>
    /// The player is null when the sender is not in the list, so its number is passed as well.
    /// </summary>
    private MessageInfo Info(int sender, double time, NetworkView? view) =>
        new(CurrentRoom?.GetPlayer(sender), sender, time, view);

    /// <summary>
    /// The handlers call this before they act, so listeners also hear of an RPC for an unknown view
    /// or a template that is then refused.
    /// </summary>
    private void RaiseEvent(byte code, int sender, object? payload)
    {
        var data = new EventData(code, sender, payload);
        Raise<IEventCallback>(c => c.OnEvent(data));
    }

    private void OnRpc(ref PacketReader r)
    {
        int sender = r.ReadInt32();
        double time = r.ReadDouble();
        int viewId = r.ReadInt32();
        string method = r.ReadString();
        // These two fields sit where SendRpc writes target and target actor; they are read only to
        // reach the argument count.
        r.ReadByte();
        r.ReadInt32();
        var args = new object?[r.ReadByte()];
        for (int i = 0; i < args.Length; i++)
            args[i] = ValueCodec.Read(ref r, Types, message => Log(LogLevel.Error, message));
        if (!InRoom)
            return;
        RaiseEvent(EventCode.Rpc, sender, method);
        if (!_views.TryGetValue(viewId, out var view))
        {
            Log(LogLevel.Warning, $"RPC {LogText.Quote(method)} for unknown view {viewId} dropped");
            return;
        }
        RpcDispatcher.Invoke(view.RpcTargets, method, args, Info(sender, time, view), Log);
    }

    private void OnInstantiate(ref PacketReader r)
    {
        int sender = r.ReadInt32();
        r.ReadDouble();
        string prefab = r.ReadString();
        r.ReadByte();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var ids = new int[r.ReadByte()];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = r.ReadInt32();
        if (!InRoom || ids.Length == 0)
            return;
        RaiseEvent(EventCode.Instantiate, sender, prefab);
        // An unset list allows nothing: each received template is then refused.
        if (AllowedPrefabs is not { } allowed || !allowed.Contains(prefab))
        {
            Log(LogLevel.Warning, $"template {LogText.Quote(prefab)} from actor {sender} is not allowed; not created");
            return;
        }
        // The first id stands for the whole object, so a repeated message creates no second copy.
        if (_objects.ContainsKey(ids[0]))
            return;
        if (PrefabPool?.Instantiate(prefab, position, rotation) is not { } obj)
        {
            Log(LogLevel.Error, $"template {LogText.Quote(prefab)} from actor {sender} could not be created");
            return;
        }
        if (obj.Views.Count != ids.Length)
            Log(LogLevel.Error, $"template {LogText.Quote(prefab)} has {obj.Views.Count} views here but {ids.Length} at actor {sender}");
        // The creator follows from the block of the first id, not from the sender: with blocks of
        // 1000, 3002 / 1000 gives actor 3.
        int creator = ids[0] / ProtocolInfo.ViewIdBlock;
        // If the counts differ, views are paired in order and the surplus stays unbound.
        for (int i = 0; i < Math.Min(ids.Length, obj.Views.Count); i++)
            Bind(obj.Views[i], ids[i], creator, prefab, obj);
        _objects[ids[0]] = obj;
        obj.Activate();
    }

    private void OnDestroy(ref PacketReader r)
    {
        int sender = r.ReadInt32();
        int viewId = r.ReadInt32();
        if (!InRoom)
            return;
        RaiseEvent(EventCode.Destroy, sender, viewId);
        // Objects are keyed by their first view, so the id of another view matches nothing.
        if (_objects.TryGetValue(viewId, out var obj))
            DestroyLocal(obj);
    }

    private void OnOwnership(ref PacketReader r)
    {
        int sender = r.ReadInt32();
        int viewId = r.ReadInt32();
        int owner = r.ReadInt32();
        if (!InRoom)
            return;
        if (sender != 0)
            RaiseEvent(EventCode.Ownership, sender, viewId);
        if (_views.TryGetValue(viewId, out var view))
            ApplyOwnership(view, owner);
    }

    /// <summary>
    /// Each entry is view id, length and component count, then a value count and the values per
    /// component, as SerializeIfDue writes them. The array comes along because Stream reads from it
    /// by index.
    /// </summary>
    private void OnSerialize(ref PacketReader r, byte[] buffer)
    {
        int sender = r.ReadInt32();
        double time = r.ReadDouble();
        int count = r.ReadUInt16();
        if (!InRoom)
            return;
        RaiseEvent(EventCode.Serialize, sender, null);
        for (int i = 0; i < count; i++)
        {
            int viewId = r.ReadInt32();
            int length = r.ReadUInt16();
            int end = r.Position + length;
            // The length lets an unknown view be stepped over unparsed, so the entries behind it
            // still get through.
            if (!_views.TryGetValue(viewId, out var view))
            {
                r.Skip(length);
                continue;
            }
            var info = Info(sender, time, view);
            int components = r.ReadByte();
            for (int c = 0; c < components; c++)
            {
                int values = r.ReadByte();
                // Skipping first finds the end of the component's values, so a component that
                // reads too few of them or throws cannot shift the reader.
                int start = r.Position;
                for (int v = 0; v < values; v++)
                    ValueCodec.Skip(ref r);
                // A component that wrote nothing, or that this view lacks, is not called. The test
                // follows the skip so the position stays right.
                if (values == 0 || c >= view.ObservedComponents.Count)
                    continue;
                Stream.BeginRead(buffer, start, r.Position, values);
                try
                {
                    view.ObservedComponents[c].OnNetworkSerialize(Stream, info);
                }
                catch (Exception e)
                {
                    Log(LogLevel.Error, $"reading {view} failed: {e}");
                }
            }
            // If length and values disagree, the start of the next entry is uncertain, so the rest
            // of the message is given up.
            if (r.Position != end)
                throw new ProtocolException($"view {viewId}: length does not match its values");
        }
    }
}
