/*
 * Runs the lobby and room side of the server: membership, room lists, room creation, joining,
 * leaving, expiry, properties, flags and the master role. Enter and Rejoin both end in Seat, which
 * sends the joiner the room's state; departures go through LeaveRoom or ExpireInactivePlayers to
 * Remove and RemoveIfEmpty. Changes only set LobbyDirty on a room, and FlushLobbies later turns
 * the dirty rooms into deltas for lobby members. Nearly all messages are built in the shared
 * writer _w, so each must be sent before calling anything else that writes to it.
 */
using Realtime.Protocol;
using Realtime.Transport;

namespace Realtime.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Compared with name.Length, so it counts UTF-16 chars, while lobby names are measured in
    /// UTF-8 bytes by LobbyNameFits.
    /// </summary>
    private const int MaxRoomNameLength = 128;

    /// <summary>Room lists are sent in messages of about this size, so a long list needs no huge buffer.</summary>
    private const int RoomListChunkBytes = 8 * 1024;

    /// <summary>
    /// Refused while the peer sits in a room. On success the peer gets JoinedLobby, then the
    /// counts, then the full room list, and from then on FlushLobbies sends it deltas because it is
    /// in the lobby's member set.
    /// </summary>
    private void OnJoinLobby(ServerPeer peer, ref PacketReader r)
    {
        string name = r.ReadString();
        if (peer.Room is not null)
        {
            OperationFailed(peer, Op.JoinLobby, ErrorCode.InvalidOperation);
            return;
        }
        if (!LobbyNameFits(name))
        {
            Log(LogLevel.Warning, $"{peer}: lobby name {LogText.Quote(name)} refused");
            OperationFailed(peer, Op.JoinLobby, ErrorCode.InvalidName);
            return;
        }
        // Leaving first keeps a peer in at most one lobby. Joining the same lobby again therefore
        // works too: the peer is taken out, put back and sent a fresh full list.
        LeaveLobby(peer);
        peer.Lobby = name;
        if (!_lobbies.TryGetValue(name, out var members))
            _lobbies[name] = members = new HashSet<ServerPeer>();
        members.Add(peer);
        _w.Reset();
        _w.WriteOp(Op.JoinedLobby);
        _w.WriteString(name);
        Send(peer, Delivery.ReliableOrdered);
        SendAppStats(peer);

        // The first list is complete (it may come in several messages, all before any delta); later ones are deltas.
        var list = new RoomListWriter(this, _w, full: true);
        foreach (var room in _rooms.Values)
            if (room.Lobby == name && room.ShouldBeListed)
                list.Add(room, [peer]);
        // The list is sent even with no rooms in it, so the client learns that the lobby is empty
        // instead of waiting.
        list.Finish([peer], always: true);
    }

    /// <summary>
    /// The limit is in UTF-8 bytes, not chars: a name of 10 letters "é" counts as 20.
    /// </summary>
    private bool LobbyNameFits(string name) => System.Text.Encoding.UTF8.GetByteCount(name) <= _options.MaxLobbyNameBytes;

    /// <summary>Writes lobby entries into messages of bounded size, sending each when it is full.</summary>
    private struct RoomListWriter
    {
        private readonly RoomServer _server;
        private readonly PacketWriter _w;
        /// <summary>
        /// True only for the first message of a full list; Add clears it after sending a chunk, so
        /// the following chunks go out as additions to the first.
        /// </summary>
        private bool _full;
        /// <summary>
        /// _countAt is the offset of the 16-bit entry count in the open message, and _count the
        /// entries written so far. Both change with each Add, so keep one instance in a local: a
        /// copy of this struct would count on its own while sharing the same writer.
        /// </summary>
        private int _countAt, _count;

        public RoomListWriter(RoomServer server, PacketWriter w, bool full)
        {
            _server = server;
            _w = w;
            _full = full;
            Begin();
        }

        /// <summary>
        /// Opens a message with a zero count, as the number of entries is known only when Finish
        /// patches it. This resets the server's shared writer, so no other message may be built
        /// between here and Finish.
        /// </summary>
        private void Begin()
        {
            _w.Reset();
            _w.WriteOp(Op.RoomList);
            _w.WriteBool(_full);
            _countAt = _w.Length;
            _w.WriteUInt16(0);
            _count = 0;
        }

        public void Add(ServerRoom room, IEnumerable<ServerPeer> to)
        {
            WriteLobbyEntry(_w, room);
            _count++;
            // The size is tested after the entry is written, so a message can pass the chunk size
            // by part of one entry: at 8,190 bytes another entry still goes in, and then the
            // message is sent. The second test keeps the count within its 16-bit field.
            if (_w.Length < RoomListChunkBytes && _count < ushort.MaxValue)
                return;
            Finish(to, always: false);
            _full = false;
            Begin();
        }

        /// <summary>
        /// Patches the count and sends the open message to each receiver. It does not start a new
        /// one, so Add calls Begin afterwards. An empty message is skipped unless always is set,
        /// which spares lobbies with no changes any traffic.
        /// </summary>
        public readonly void Finish(IEnumerable<ServerPeer> to, bool always)
        {
            if (_count == 0 && !always)
                return;
            _w.PatchUInt16(_countAt, (ushort)_count);
            foreach (var peer in to)
                _server.Send(peer, Delivery.ReliableOrdered);
        }
    }

    /// <summary>
    /// Does nothing harmful for a peer without a lobby, so Seat, Drop and Kick call it
    /// unconditionally. Only the client's own request passes notify; the other callers send the
    /// peer something else or are closing it.
    /// </summary>
    private void LeaveLobby(ServerPeer peer, bool notify = false)
    {
        // An empty lobby is removed: lobbies exist only while someone is in them.
        if (peer.Lobby is { } name && _lobbies.TryGetValue(name, out var members) && members.Remove(peer) && members.Count == 0)
            _lobbies.Remove(name);
        // Read before the lobby is cleared, so LeftLobby goes only to a peer that really was in
        // one.
        bool was = peer.Lobby is not null;
        peer.Lobby = null;
        if (notify && was)
        {
            _w.Reset();
            _w.WriteOp(Op.LeftLobby);
            Send(peer, Delivery.ReliableOrdered);
        }
    }

    /// <summary>
    /// Writes one room in the form shared by full lists and deltas. A room that should no longer be
    /// listed still gets an entry, flagged Removed and with no properties, which is how clients
    /// learn to drop it.
    /// </summary>
    private static void WriteLobbyEntry(PacketWriter w, ServerRoom room)
    {
        w.WriteString(room.Name);
        var flags = RoomFlags.None;
        if (room.IsOpen) flags |= RoomFlags.Open;
        if (room.IsVisible) flags |= RoomFlags.Visible;
        if (room.Password.Length > 0) flags |= RoomFlags.HasPassword;
        bool removed = !room.ShouldBeListed;
        if (removed) flags |= RoomFlags.Removed;
        w.WriteByte((byte)flags);
        // The count travels as one byte, so 300 active players are shown as 255 instead of
        // wrapping to 44.
        w.WriteByte((byte)Math.Min(255, room.ActiveCount));
        w.WriteByte(room.MaxPlayers);
        // The property count is patched in afterwards, because a lobby key the room has no
        // property for is skipped and LobbyKeys.Count could be too high.
        int countAt = w.Length;
        w.WriteUInt16(0);
        int count = 0;
        if (!removed)
        {
            foreach (var key in room.LobbyKeys)
            {
                if (!room.Properties.TryGetValue(key, out var value))
                    continue;
                w.WriteString(key);
                w.WriteBytes(value);
                count++;
            }
        }
        w.PatchUInt16(countAt, (ushort)count);
    }

    private void SendAppStats(ServerPeer peer)
    {
        _w.Reset();
        _w.WriteOp(Op.AppStats);
        _w.WriteInt32(_peers.Count);
        _w.WriteInt32(_rooms.Count);
        Send(peer, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Called by Update at the lobby interval. Sends each lobby the rooms that changed since the
    /// last flush, then resets the change marks, then sends the server counts if they moved.
    /// </summary>
    private void FlushLobbies()
    {
        foreach (var (name, members) in _lobbies)
        {
            if (members.Count == 0)
                continue;
            // A dirty room is included if it should be listed now or was listed at the last flush.
            // One that was created and hidden between two flushes has neither, so members never
            // hear of it; one that was listed and is now hidden goes out as Removed.
            var list = new RoomListWriter(this, _w, full: false);
            foreach (var room in _rooms.Values.Concat(_removedRooms))
                if (room.Lobby == name && room.LobbyDirty && (room.ShouldBeListed || room.Listed))
                    list.Add(room, members);
            list.Finish(members, always: false);
        }
        // The marks are cleared only after all lobbies are done, and also for rooms whose lobby
        // has no members. That loses nothing, since a later joiner gets a full list built from
        // ShouldBeListed.
        foreach (var room in _rooms.Values)
        {
            if (!room.LobbyDirty)
                continue;
            room.Listed = room.ShouldBeListed;
            room.LobbyDirty = false;
        }
        // These rooms have already left _rooms; this list held them just long enough for their
        // removal to be announced.
        _removedRooms.Clear();

        // Counts are compared with those last sent, so one peer leaving while another connects
        // between flushes causes no message.
        if (_statsPlayers == _peers.Count && _statsRooms == _rooms.Count)
            return;
        _statsPlayers = _peers.Count;
        _statsRooms = _rooms.Count;
        foreach (var peer in _peers.Values)
            if (peer.Ready && peer.Room is null && !peer.Closing)
                SendAppStats(peer);
    }

    /// <summary>
    /// All fields are read before any check, so a read that throws leaves no room behind. The
    /// checks then run in order (already in a room, name, duplicate, server cap, per-creator caps,
    /// property size), and nothing is registered until they have all passed.
    /// </summary>
    private void OnCreateRoom(ServerPeer peer, ref PacketReader r)
    {
        string name = r.ReadString();
        string lobby = r.ReadString();
        var flags = (RoomFlags)r.ReadByte();
        byte maxPlayers = r.ReadByte();
        int ttlMs = r.ReadInt32();
        string password = r.ReadString();
        var properties = ReadRawTable(ref r);
        int keyCount = r.ReadUInt16();
        var keys = new List<string>();
        for (int i = 0; i < keyCount; i++)
            keys.Add(r.ReadString());

        if (peer.Room is not null)
        {
            OperationFailed(peer, Op.CreateRoom, ErrorCode.InvalidOperation);
            return;
        }
        if (name.Length == 0 || name.Length > MaxRoomNameLength || !LobbyNameFits(lobby))
        {
            OperationFailed(peer, Op.CreateRoom, ErrorCode.InvalidName);
            return;
        }
        if (_rooms.ContainsKey(name))
        {
            OperationFailed(peer, Op.CreateRoom, ErrorCode.RoomAlreadyExists);
            return;
        }
        if (_rooms.Count >= _options.MaxRooms)
        {
            OperationFailed(peer, Op.CreateRoom, ErrorCode.TooManyRooms);
            return;
        }
        string creator = peer.ClientKey;
        // Two caps apply together: rooms by client key and rooms by address. A creator with no
        // entry counts as zero.
        if (_roomsByCreator.GetValueOrDefault(creator) >= _options.MaxRoomsPerClient || peer.Address.Rooms >= _options.MaxRoomsPerAddress)
        {
            Log(LogLevel.Warning, $"{peer}: room {LogText.Quote(name)} refused, its client or address holds the most rooms allowed");
            OperationFailed(peer, Op.CreateRoom, ErrorCode.TooManyRooms);
            return;
        }
        // A value that is just the single Null byte means "no property", so it is left out before
        // the size check. Reading value[0] relies on ReadRawTable giving at least one byte per
        // value.
        var kept = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (key, value) in properties)
            if (value.Length > 1 || value[0] != ValueCodec.Null)
                kept[key] = value;
        if (!PropertiesFit(kept) || keys.Count > _options.MaxRoomProperties)
        {
            OperationFailed(peer, Op.CreateRoom, ErrorCode.PropertiesTooLarge);
            return;
        }
        // PlayerLimit is what CanJoin enforces, while MaxPlayers is the requested number reported
        // to clients. With a server cap of 50, a request for 0 gives a limit of 50, 8 gives 8 and
        // 200 gives 50. The time-to-live comes in milliseconds: 30000 becomes 30.0 seconds, and a
        // negative one becomes 0, which turns inactive slots off.
        var room = new ServerRoom(name, lobby, creator, peer.Address)
        {
            IsOpen = flags.HasFlag(RoomFlags.Open),
            IsVisible = flags.HasFlag(RoomFlags.Visible),
            MaxPlayers = maxPlayers,
            PlayerLimit = maxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min(maxPlayers, _options.MaxPlayersPerRoom),
            PlayerTtl = Math.Clamp(ttlMs / 1000.0, 0, _options.MaxPlayerTtl),
            Password = password,
        };
        foreach (var (key, value) in kept)
            room.Properties[key] = value;
        room.LobbyKeys.AddRange(keys.Distinct());
        _rooms[name] = room;
        // Both counters are given back in RemoveIfEmpty; any new way to add or remove a room must
        // keep them in step.
        _roomsByCreator[creator] = _roomsByCreator.GetValueOrDefault(creator) + 1;
        peer.Address.Rooms++;
        Log(LogLevel.Debug, $"room {LogText.Quote(name)} created by {peer}");
        Enter(room, peer, created: true);
    }

    /// <summary>
    /// The number of properties is checked first, then the sum of UTF-8 key bytes and encoded value
    /// bytes: a key "map" with a 5-byte value counts 8. Reaching a cap exactly is still allowed.
    /// </summary>
    private bool PropertiesFit(Dictionary<string, byte[]> properties)
    {
        if (properties.Count <= _options.MaxRoomProperties)
        {
            int bytes = 0;
            foreach (var (key, value) in properties)
                bytes += System.Text.Encoding.UTF8.GetByteCount(key) + value.Length;
            if (bytes <= _options.MaxRoomPropertyBytes)
                return true;
        }
        return false;
    }

    /// <summary>Reads a property table, keeping each value's bytes after checking them.</summary>
    private static List<(string Key, byte[] Value)> ReadRawTable(ref PacketReader r)
    {
        int count = r.ReadUInt16();
        // The count comes from the client and may claim up to 65,535 entries, so only 64 are
        // reserved up front and the list grows as entries are really read.
        var table = new List<(string, byte[])>(Math.Min(count, 64));
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString();
            int start = r.Position;
            ValueCodec.Skip(ref r);
            // Skip walks over one encoded value, and the distance it moved gives the value's
            // bytes. ToArray copies them, since the room keeps them after the message buffer is
            // gone.
            table.Add((key, r.Slice(start, r.Position - start).ToArray()));
        }
        return table;
    }

    private void OnJoinRoom(ServerPeer peer, ref PacketReader r)
    {
        string name = r.ReadString();
        string password = r.ReadString();
        if (peer.Room is not null)
        {
            OperationFailed(peer, Op.JoinRoom, ErrorCode.InvalidOperation);
            return;
        }
        if (!_rooms.TryGetValue(name, out var room))
        {
            OperationFailed(peer, Op.JoinRoom, ErrorCode.RoomNotFound);
            return;
        }
        // The password holds for everyone, a player claiming an inactive slot included.
        short code = CheckPassword(peer, room, password);
        if (code != 0)
        {
            OperationFailed(peer, Op.JoinRoom, code);
            return;
        }
        // A player coming back within its time-to-live keeps its actor number, even if the room closed meanwhile.
        if (peer.UserId.Length > 0 && room.Players.Values.FirstOrDefault(p => p.Inactive && p.UserId == peer.UserId) is { } back)
        {
            // Reached only with a non-empty user id, as players without one would otherwise match
            // each other. Coming back skips CanJoin, so neither a closed nor a full room stops it:
            // the inactive player has been holding its place all along.
            Rejoin(room, peer, back);
            return;
        }
        // The password was already checked above, so the room's own is passed in and only the open
        // and full checks can fail here.
        code = CanJoin(room, room.Password);
        if (code != 0)
        {
            OperationFailed(peer, Op.JoinRoom, code);
            return;
        }
        Enter(room, peer, created: false);
    }

    /// <summary>Wrong passwords are limited per address; once they run out, no guess is even compared.</summary>
    private short CheckPassword(ServerPeer peer, ServerRoom room, string password)
    {
        if (room.Password.Length == 0)
            return 0;
        var a = peer.Address;
        double now = _clock.Now;
        double rate = _options.PasswordAttemptsPerMinute / 60, burst = _options.PasswordAttemptsPerMinute;
        // Has gets the values, not references, so looking costs nothing. With the attempts used
        // up, even the right password is refused until they refill.
        if (!AddressState.Has(a.PasswordTokens, a.PasswordRefill, now, rate, burst))
        {
            Log(LogLevel.Warning, $"{peer}: too many wrong passwords from {a.Address}; join of {LogText.Quote(room.Name)} refused");
            return ErrorCode.TooManyAttempts;
        }
        if (PasswordMatches(room.Password, password))
            return 0;
        // Only a wrong password takes a token; a player who knows the password can join as often
        // as it likes. The locals are there because Take needs refs, and the results must be
        // written back.
        double tokens = a.PasswordTokens, refill = a.PasswordRefill;
        AddressState.Take(ref tokens, ref refill, now, rate, burst);
        a.PasswordTokens = tokens;
        a.PasswordRefill = refill;
        return ErrorCode.WrongPassword;
    }

    /// <summary>
    /// FixedTimeEquals takes the same time wherever two equally long inputs differ, so timing does
    /// not tell how much of a guess was right. Inputs of different length return false at once.
    /// </summary>
    private static bool PasswordMatches(string expected, string given) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(given));

    /// <summary>
    /// Returns 0 or the first error found. Players.Count includes inactive players, so a limit of 4
    /// with 3 active and 1 inactive is full.
    /// </summary>
    private static short CanJoin(ServerRoom room, string password)
    {
        if (!room.IsOpen)
            return ErrorCode.RoomClosed;
        if (room.Players.Count >= room.PlayerLimit)
            return ErrorCode.RoomFull;
        if (room.Password.Length > 0 && !PasswordMatches(room.Password, password))
            return ErrorCode.WrongPassword;
        return 0;
    }

    /// <summary>
    /// Takes the first fitting room in the dictionary's enumeration order. A peer in a lobby is
    /// matched only to that lobby's rooms, a peer in none to those of any lobby; hidden, closed,
    /// full and password-protected rooms are passed over.
    /// </summary>
    private void OnJoinRandomRoom(ServerPeer peer)
    {
        if (peer.Room is not null)
        {
            OperationFailed(peer, Op.JoinRandomRoom, ErrorCode.InvalidOperation);
            return;
        }
        string lobby = peer.Lobby ?? "";
        var room = _rooms.Values.FirstOrDefault(x => x.IsVisible && (peer.Lobby is null || x.Lobby == lobby) && CanJoin(x, "") == 0 && x.Password.Length == 0);
        if (room is null)
        {
            OperationFailed(peer, Op.JoinRandomRoom, ErrorCode.NoRandomMatch);
            return;
        }
        Enter(room, peer, created: false);
    }

    /// <summary>
    /// Gives a newcomer the next actor number. The counter only moves up here, so a number left
    /// behind by an earlier player is not handed out again and old view ids stay unambiguous.
    /// </summary>
    private void Enter(ServerRoom room, ServerPeer peer, bool created)
    {
        var player = new ServerPlayer { Actor = room.NextActor++, NickName = peer.NickName, UserId = peer.UserId, Peer = peer };
        room.Players[player.Actor] = player;
        Seat(room, peer, player, created);
    }

    /// <summary>
    /// Reattaches the connection to the stored player, which keeps its actor number and, with it,
    /// the objects it created.
    /// </summary>
    private void Rejoin(ServerRoom room, ServerPeer peer, ServerPlayer player)
    {
        player.Peer = peer;
        player.NickName = peer.NickName;
        Seat(room, peer, player, created: false);
    }

    /// <summary>
    /// Links peer and room, then sends in a fixed order: JoinedRoom, the cached objects, the
    /// ownership changes, and last PlayerJoined to the others. The client needs the room state
    /// before objects that refer to its actors, and the objects before changes of their owners.
    /// </summary>
    private void Seat(ServerRoom room, ServerPeer peer, ServerPlayer player, bool created)
    {
        LeaveLobby(peer);
        peer.Room = room;
        peer.Actor = player.Actor;
        // Master 0 means nobody holds the role: the room is new, or only inactive players were
        // left. The role is set before JoinedRoom is written so that the joiner reads its final
        // value there.
        bool newMaster = room.Master == 0;
        if (newMaster)
            room.Master = player.Actor;
        room.LobbyDirty = true;

        _w.Reset();
        _w.WriteOp(Op.JoinedRoom);
        _w.WriteString(room.Name);
        _w.WriteBool(created);
        _w.WriteInt32(player.Actor);
        _w.WriteInt32(room.Master);
        _w.WriteByte(room.MaxPlayers);
        var flags = (room.IsOpen ? RoomFlags.Open : 0) | (room.IsVisible ? RoomFlags.Visible : 0);
        _w.WriteByte((byte)flags);
        WriteRawTable(_w, room.Properties);
        _w.WriteUInt16((ushort)room.Players.Count);
        foreach (var p in room.Players.Values)
        {
            _w.WriteInt32(p.Actor);
            _w.WriteString(p.NickName);
            _w.WriteBool(p.Inactive);
        }
        Send(peer, Delivery.ReliableOrdered);

        // Cached objects reach the joiner before any live traffic: same channel, sent first.
        double now = _clock.Now;
        foreach (var entry in room.Cache)
        {
            _w.Reset();
            _w.WriteOp(Op.InstantiateRelay);
            _w.WriteInt32(entry.Creator);
            _w.WriteDouble(now);
            _w.WriteBytes(entry.Payload);
            Send(peer, Delivery.ReliableOrdered);
        }
        // Only owners that differ from the default are sent. The default is the view id divided by
        // the block size: with a block of 1000, view 2005 belongs to actor 2 and view 7 to owner
        // 0, the master.
        foreach (var (viewId, owner) in room.ViewOwners)
        {
            int creator = viewId / ProtocolInfo.ViewIdBlock;
            if (owner == creator)
                continue;
            _w.Reset();
            _w.WriteOp(Op.OwnershipRelay);
            _w.WriteInt32(0);
            _w.WriteInt32(viewId);
            _w.WriteInt32(owner);
            Send(peer, Delivery.ReliableOrdered);
        }

        _w.Reset();
        _w.WriteOp(Op.PlayerJoined);
        _w.WriteInt32(player.Actor);
        _w.WriteString(player.NickName);
        Broadcast(room, except: player.Actor);
        if (newMaster && !created)
            SendMasterChanged(room, except: player.Actor);
    }

    private static void WriteRawTable(PacketWriter w, Dictionary<string, byte[]> table)
    {
        // A table of more than 65,535 entries throws here instead of writing a wrapped count that
        // would make the rest unreadable.
        w.WriteUInt16(checked((ushort)table.Count));
        foreach (var (key, value) in table)
        {
            w.WriteString(key);
            w.WriteBytes(value);
        }
    }

    /// <summary>
    /// LeaveRoom runs first and uses _w for its own broadcasts, so the LeftRoom answer must be
    /// built after it returns.
    /// </summary>
    private void OnLeaveRoom(ServerPeer peer, ref PacketReader r)
    {
        bool becomeInactive = r.ReadBool();
        if (peer.Room is not { } room || !room.Players.TryGetValue(peer.Actor, out var player))
        {
            OperationFailed(peer, Op.LeaveRoom, ErrorCode.InvalidOperation);
            return;
        }
        LeaveRoom(room, player, becomeInactive);
        _w.Reset();
        _w.WriteOp(Op.LeftRoom);
        Send(peer, Delivery.ReliableOrdered);
    }

    /// <summary>Takes the player out: inactive while the room's time-to-live allows, otherwise for good.</summary>
    private void LeaveRoom(ServerRoom room, ServerPlayer player, bool becomeInactive)
    {
        // The link is cut on both sides before any broadcast, so the leaver gets none of the
        // messages about its own departure. Clearing Peer also comes before LowestActive is asked
        // for a new master.
        if (player.Peer is { } peer)
        {
            peer.Room = null;
            peer.Actor = 0;
        }
        player.Peer = null;
        room.LobbyDirty = true;
        // Asks for an expiry pass at the next step rather than working out the deadline here. A
        // player leaving at 100 s with 30 s to live triggers one walk soon after 100, and that
        // walk sets the next pass to just before 130.
        ScheduleExpiry(_clock.Now);
        if (becomeInactive && room.PlayerTtl > 0)
        {
            // The player stays in Players, so its slot, cached objects and created views survive
            // until it returns or expires.
            player.InactiveSince = _clock.Now;
            ReleaseSceneViews(room, player.Actor);
            _w.Reset();
            _w.WriteOp(Op.PlayerLeft);
            _w.WriteInt32(player.Actor);
            _w.WriteBool(true);
            Broadcast(room, except: player.Actor);
        }
        else
        {
            Remove(room, player);
        }
        if (room.Master == player.Actor)
        {
            // The role moves on even if the old master is only inactive and may come back. With no
            // one active it becomes 0, nobody is told, and the next to be seated takes it.
            room.Master = room.LowestActive();
            if (room.Master != 0)
                SendMasterChanged(room, except: 0);
        }
        RemoveIfEmpty(room);
    }

    /// <summary>
    /// Deletes a player for good, with its cached objects and the ownership records of views it
    /// created, so later joiners are not sent them. The false in PlayerLeft tells clients that this
    /// player will not return, where LeaveRoom sends true for an inactive one.
    /// </summary>
    private void Remove(ServerRoom room, ServerPlayer player)
    {
        room.Players.Remove(player.Actor);
        room.Cache.RemoveAll(e => e.Creator == player.Actor);
        // The loop runs over a copy of the keys because it removes entries from the dictionary.
        foreach (var viewId in room.ViewOwners.Keys.ToList())
            if (viewId / ProtocolInfo.ViewIdBlock == player.Actor)
                room.ViewOwners.Remove(viewId);
        ReleaseSceneViews(room, player.Actor);
        _w.Reset();
        _w.WriteOp(Op.PlayerLeft);
        _w.WriteInt32(player.Actor);
        _w.WriteBool(false);
        Broadcast(room, except: player.Actor);
    }

    /// <summary>Views a gone player owned fall back to the master (owner 0); clients do the same on leave.</summary>
    private static void ReleaseSceneViews(ServerRoom room, int actor)
    {
        // Ids below the block size divide to creator 0, so they belong to the scene and not to a
        // player: view 7 owned by actor 3 goes back to owner 0 when 3 leaves. ToList allows
        // writing during the walk.
        foreach (var (viewId, owner) in room.ViewOwners.ToList())
            if (owner == actor && viewId < ProtocolInfo.ViewIdBlock)
                room.ViewOwners[viewId] = 0;
    }

    private void RemoveIfEmpty(ServerRoom room)
    {
        // Inactive players count, so a room everyone dropped out of lives on until the last slot
        // expires.
        if (room.Players.Count > 0)
            return;
        // A room that is already gone stops here, which keeps the counters below from being
        // lowered twice.
        if (!_rooms.Remove(room.Name))
            return;
        room.Removed = true;
        room.LobbyDirty = true;
        _removedRooms.Add(room);
        // A count of 2 drops to 1, while a count of 1 removes the entry, so the dictionary holds
        // only creators that have rooms.
        if (_roomsByCreator.TryGetValue(room.CreatorKey, out int n) && n > 1)
            _roomsByCreator[room.CreatorKey] = n - 1;
        else
            _roomsByCreator.Remove(room.CreatorKey);
        room.CreatorAddress.Rooms--;
        Log(LogLevel.Debug, $"room {LogText.Quote(room.Name)} removed");
    }

    /// <summary>The next time an inactive player may be due; a hair early so that rounding never makes it late.</summary>
    private void ScheduleExpiry(double due) => _nextExpiry = Math.Min(_nextExpiry, due - 1e-9);

    private void ExpireInactivePlayers(double now)
    {
        // Nothing is due before the earliest deadline, so the rooms are not walked on every step.
        if (now < _nextExpiry)
            return;
        // Reset first, then lowered again by each player still waiting, so after the walk it holds
        // the earliest remaining deadline, or infinity if none waits.
        _nextExpiry = double.PositiveInfinity;
        List<(ServerRoom, ServerPlayer)>? expired = null;
        foreach (var room in _rooms.Values)
        {
            foreach (var p in room.Players.Values)
            {
                if (!p.Inactive)
                    continue;
                if (now - p.InactiveSince >= room.PlayerTtl)
                    (expired ??= new()).Add((room, p));
                else
                    ScheduleExpiry(p.InactiveSince + room.PlayerTtl);
            }
        }
        if (expired is null)
            return;
        // Players are collected first and removed here, since Remove and RemoveIfEmpty change the
        // very dictionaries walked above. No master check is needed: LeaveRoom passed the role on
        // when the player became inactive.
        foreach (var (room, player) in expired)
        {
            Remove(room, player);
            room.LobbyDirty = true;
            RemoveIfEmpty(room);
        }
    }

    private void SendMasterChanged(ServerRoom room, int except)
    {
        _w.Reset();
        _w.WriteOp(Op.MasterChanged);
        _w.WriteInt32(room.Master);
        Broadcast(room, except);
    }

    /// <summary>
    /// The common gate for handlers that act inside a room. When it returns false the out values
    /// may be null, so callers must return without using them.
    /// </summary>
    private bool ActivePlayer(ServerPeer peer, out ServerRoom room, out ServerPlayer player)
    {
        room = peer.Room!;
        player = null!;
        return room is not null && room.Players.TryGetValue(peer.Actor, out player!) && !player.Inactive;
    }

    private void OnSetRoomProperties(ServerPeer peer, ref PacketReader r)
    {
        var changes = ReadRawTable(ref r);
        if (!ActivePlayer(peer, out var room, out var player))
            return;
        // A change that would pass the caps is refused whole, so the room never holds half of it.
        var after = new Dictionary<string, byte[]>(room.Properties, StringComparer.Ordinal);
        // The changes are first applied to a copy. They run in message order, so with a repeated
        // key the last entry decides, and a Null value deletes.
        foreach (var (key, value) in changes)
        {
            if (value.Length == 1 && value[0] == ValueCodec.Null)
                after.Remove(key);
            else
                after[key] = value;
        }
        if (!PropertiesFit(after))
        {
            Log(LogLevel.Warning, $"{peer}: property change in {LogText.Quote(room.Name)} refused, it would pass {_options.MaxRoomProperties} properties or {_options.MaxRoomPropertyBytes} bytes");
            OperationFailed(peer, Op.SetRoomProperties, ErrorCode.PropertiesTooLarge);
            return;
        }
        // The same steps on the real table, once the result is known to fit. The lobby hears of it
        // only if a key it displays was touched.
        foreach (var (key, value) in changes)
        {
            if (value.Length == 1 && value[0] == ValueCodec.Null)
                room.Properties.Remove(key);
            else
                room.Properties[key] = value;
            if (room.LobbyKeys.Contains(key))
                room.LobbyDirty = true;
        }
        _w.Reset();
        _w.WriteOp(Op.RoomPropertiesChanged);
        _w.WriteInt32(player.Actor);
        _w.WriteUInt16((ushort)changes.Count);
        foreach (var (key, value) in changes)
        {
            _w.WriteString(key);
            _w.WriteBytes(value);
        }
        // Actor 0 is nobody, so the sender gets the change as well, in the same order as everyone
        // else.
        Broadcast(room, except: 0);
    }

    /// <summary>
    /// The mask picks which flags to change and the values say to what. A mask of Open with values
    /// of Visible closes the room and leaves its visibility alone; bits other than these two are
    /// ignored.
    /// </summary>
    private void OnSetRoomFlags(ServerPeer peer, ref PacketReader r)
    {
        var mask = (RoomFlags)r.ReadByte();
        var values = (RoomFlags)r.ReadByte();
        if (!ActivePlayer(peer, out var room, out _))
            return;
        if (mask.HasFlag(RoomFlags.Open))
            room.IsOpen = values.HasFlag(RoomFlags.Open);
        if (mask.HasFlag(RoomFlags.Visible))
            room.IsVisible = values.HasFlag(RoomFlags.Visible);
        room.LobbyDirty = true;
        _w.Reset();
        _w.WriteOp(Op.RoomFlagsChanged);
        _w.WriteByte((byte)((room.IsOpen ? RoomFlags.Open : 0) | (room.IsVisible ? RoomFlags.Visible : 0)));
        Broadcast(room, except: 0);
    }

    /// <summary>A compare-and-set: only an active player, naming the master it saw, hands the role to an
    /// active player. Of two racing requests the second names a stale master and loses.</summary>
    private void OnSetMaster(ServerPeer peer, ref PacketReader r)
    {
        int next = r.ReadInt32();
        int expected = r.ReadInt32();
        if (!ActivePlayer(peer, out var room, out _)
            || expected != room.Master
            || !room.Players.TryGetValue(next, out var target) || target.Inactive)
        {
            OperationFailed(peer, Op.SetMaster, ErrorCode.NotAllowed);
            return;
        }
        // Naming the current master is accepted quietly: no failure, and no broadcast as nothing
        // changed.
        if (next == room.Master)
            return;
        room.Master = next;
        SendMasterChanged(room, except: 0);
    }
}
