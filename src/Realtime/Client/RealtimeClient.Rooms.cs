/*
 * Starts lobby and room operations and carries out their offline counterparts. Online, a method
 * checks the state, writes one request into the shared writer _w and sends it; a true result means
 * only that it was sent, and the outcome arrives later through Handle. Offline, the change is made
 * at once and any callback is queued in _deferred, so it does not run inside the caller's call.
 * ClearRoom ends a room in both modes.
 */
using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Client;

public sealed partial class RealtimeClient
{
    public const string DefaultLobby = "MainLobby";

    /// <summary>
    /// JoiningLobby, Joining and Leaving are shut out online, so no room request starts while one
    /// of those is pending.
    /// </summary>
    private bool CanStartRoomOperation => _offline || State is ClientState.ConnectedToMaster or ClientState.JoinedLobby;

    public bool JoinLobby(string name = DefaultLobby)
    {
        // JoinedLobby is accepted too, so a client can change lobby without leaving first.
        if (_offline || State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
            return false;
        State = ClientState.JoiningLobby;
        _w.Reset();
        _w.WriteOp(Op.JoinLobby);
        _w.WriteString(name);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    public bool LeaveLobby()
    {
        // State stays JoinedLobby until the server's LeftLobby arrives.
        if (State != ClientState.JoinedLobby)
            return false;
        _w.Reset();
        _w.WriteOp(Op.LeaveLobby);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>Asks for a new room. False when the request cannot be sent now; a refusal by the server comes as
    /// "create room failed".</summary>
    public bool CreateRoom(string name, RoomOptions? options = null, string lobby = DefaultLobby)
    {
        options ??= new RoomOptions();
        if (!CanStartRoomOperation || string.IsNullOrEmpty(name))
            return false;
        if (_offline)
        {
            EnterOfflineRoom(name, options);
            return true;
        }
        _w.Reset();
        _w.WriteOp(Op.CreateRoom);
        _w.WriteString(name);
        _w.WriteString(lobby);
        _w.WriteByte((byte)((options.IsOpen ? RoomFlags.Open : 0) | (options.IsVisible ? RoomFlags.Visible : 0)));
        _w.WriteByte(options.MaxPlayers);
        // Sent in thousandths: a PlayerTtl of 2 becomes 2000, a negative one 0.
        _w.WriteInt32((int)Math.Clamp(options.PlayerTtl * 1000, 0, int.MaxValue));
        _w.WriteString(options.Password);
        // If a property cannot be written, nothing is sent and State is unchanged; the next Reset
        // clears the half-filled writer.
        try
        {
            ValueCodec.WriteTable(_w, options.CustomRoomProperties, Types);
        }
        catch (ArgumentException e)
        {
            Log(LogLevel.Error, $"room properties of {name}: {e.Message}");
            return false;
        }
        _w.WriteUInt16((ushort)options.CustomRoomPropertiesForLobby.Count);
        foreach (var key in options.CustomRoomPropertiesForLobby)
            _w.WriteString(key);
        BeginJoin();
        return true;
    }

    public bool JoinRoom(string name, string? password = null)
    {
        if (!CanStartRoomOperation)
            return false;
        if (_offline)
        {
            // Offline there is no room to look up, so one is made with default options, and
            // OnCreatedRoom is raised here too.
            EnterOfflineRoom(name, new RoomOptions());
            return true;
        }
        _w.Reset();
        _w.WriteOp(Op.JoinRoom);
        _w.WriteString(name);
        _w.WriteString(password);
        BeginJoin();
        return true;
    }

    public bool JoinRandomRoom()
    {
        if (!CanStartRoomOperation || _offline)
            return false;
        _w.Reset();
        _w.WriteOp(Op.JoinRandomRoom);
        BeginJoin();
        return true;
    }

    private void BeginJoin()
    {
        Send(Delivery.ReliableOrdered);
        // Must be saved before State is overwritten: OnOperationFailed goes back to it when the
        // server refuses.
        _stateBeforeJoin = State;
        State = ClientState.Joining;
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the slot is kept for the room's player
    /// time-to-live. "Left room" follows.</summary>
    public bool LeaveRoom(bool becomeInactive)
    {
        if (!InRoom)
            return false;
        if (_offline)
        {
            // No slot is kept offline, so becomeInactive has no effect here.
            ClearRoom();
            State = ClientState.ConnectedToMaster;
            _deferred.Enqueue(() => Raise<IMatchmakingCallbacks>(c => c.OnLeftRoom()));
            return true;
        }
        _w.Reset();
        _w.WriteOp(Op.LeaveRoom);
        _w.WriteBool(becomeInactive);
        Send(Delivery.ReliableOrdered);
        // The room and its objects stay until the LeftRoom message reaches ClearRoom.
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Asks to hand the master role to <paramref name="player"/>. The server grants it only if the
    /// master is still the one this client knows, so of two racing requests one wins.</summary>
    public bool SetMasterClient(Player player)
    {
        if (!InRoom || _offline || player.IsInactive)
            return false;
        _w.Reset();
        _w.WriteOp(Op.SetMaster);
        _w.WriteInt32(player.ActorNumber);
        _w.WriteInt32(CurrentRoom!.MasterClientId);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom)
            return false;
        if (_offline)
        {
            ApplyProperties(changes);
            // The callback runs later, when the caller may have changed its dictionary, so it gets
            // a copy.
            var copy = changes.ToDictionary(p => p.Key, p => p.Value);
            _deferred.Enqueue(() => Raise<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(copy)));
            return true;
        }
        _w.Reset();
        _w.WriteOp(Op.SetRoomProperties);
        try
        {
            ValueCodec.WriteTable(_w, changes, Types);
        }
        catch (ArgumentException e)
        {
            Log(LogLevel.Error, $"room properties: {e.Message}");
            return false;
        }
        // Nothing is applied yet: the room's table changes when RoomPropertiesChanged arrives.
        Send(Delivery.ReliableOrdered);
        return true;
    }

    internal void SetRoomFlags(bool? open, bool? visible)
    {
        if (!InRoom)
            return;
        if (_offline)
        {
            CurrentRoom!.IsOpenValue = open ?? CurrentRoom.IsOpenValue;
            CurrentRoom.IsVisibleValue = visible ?? CurrentRoom.IsVisibleValue;
            return;
        }
        // The mask names the flags to change, the values their new setting. With open false and
        // visible null, the mask is Open and the values are 0: close the room, leave visibility
        // alone.
        var mask = (open.HasValue ? RoomFlags.Open : 0) | (visible.HasValue ? RoomFlags.Visible : 0);
        var values = (open == true ? RoomFlags.Open : 0) | (visible == true ? RoomFlags.Visible : 0);
        _w.Reset();
        _w.WriteOp(Op.SetRoomFlags);
        _w.WriteByte((byte)mask);
        _w.WriteByte((byte)values);
        Send(Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Needs a current room. A null value removes its key, and keys not named stay as they are.
    /// </summary>
    private void ApplyProperties(IEnumerable<KeyValuePair<string, object?>> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
                CurrentRoom!.Properties.Remove(key);
            else
                CurrentRoom!.Properties[key] = value;
        }
    }

    private void EnterOfflineRoom(string name, RoomOptions options)
    {
        var room = new Room(this, name, options.MaxPlayers, options.IsOpen, options.IsVisible, isOffline: true) { MasterClientId = 1 };
        // The local player is actor 1 and also master, so its view ids start at 1001.
        LocalPlayer.ActorNumber = 1;
        LocalPlayer.IsInactive = false;
        room.PlayersByActor[1] = LocalPlayer;
        // Null stands for removal in ApplyProperties, so a null property is left out here.
        foreach (var (key, value) in options.CustomRoomProperties)
            if (value is not null)
                room.Properties[key] = value;
        CurrentRoom = room;
        State = ClientState.Joined;
        ResetViewIds();
        _deferred.Enqueue(() =>
        {
            Raise<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
            Raise<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
        });
    }

    /// <summary>Leaving a room removes every networked object this client made or received.</summary>
    private void ClearRoom()
    {
        if (CurrentRoom is null)
            return;
        // DestroyLocal removes entries from _objects, so the loop walks a copy.
        foreach (var obj in _objects.Values.ToList())
            DestroyLocal(obj);
        // Scene views outlive the room. An old actor number left on them could mean a different
        // player in the next room.
        foreach (var view in _views.Values)
            if (view.IsSceneView)
                view.OwnerActorNr = 0;
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.IsInactive = false;
    }
}
