/*
 * Turns messages from peers into changes of lobby and room state and sends out the results. Handle
 * is the entry point: it deals with greeting, time, lobby, and entering or leaving rooms, and
 * passes other types to HandleInRoom. Rooms are keyed by app version and name, so peers of
 * different versions never meet. Replies are built in the shared writer _w, from Begin to a send,
 * so one message must be sent or copied before the next is begun; _scratch is a second shared
 * buffer for measuring and assembling. Lobby changes are collected by RoomChanged and go out
 * together in SendLobbyUpdates.
 */
using LiteNetLib;

namespace NightCourier.Platform.Networking.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Failures take two forms: a malformed message throws ProtocolException, while a well-formed
    /// request that does not fit the present state is answered through Fail. The lobby and room
    /// branches use peer.AppVersion, which OnHello sets, so the hello has to come first.
    /// </summary>
    void Handle(Peer peer, MessageType type, NetReader r)
    {
        switch (type)
        {
            case MessageType.Hello: OnHello(peer, r); break;
            case MessageType.TimeRequest:
            {
                // The client's own time is echoed so that it can work out the round trip without
                // remembering requests: sent at 10.00 and back at 10.08 on its clock means 0.08.
                // Delivery is unreliable because a late, resent answer would spoil the
                // measurement.
                double clientTime = r.GetDouble();
                r.ExpectEnd();
                Begin(MessageType.TimeResponse);
                _w.PutDouble(clientTime);
                _w.PutDouble(Time);
                SendTo(peer, DeliveryMethod.Unreliable);
                break;
            }
            case MessageType.JoinLobby:
                r.ExpectEnd();
                if (peer.Room != null || peer.InLobby) { Fail(peer, type, ErrorCode.OperationNotAllowedInCurrentState, "Already in a lobby or room"); break; }
                JoinLobby(peer);
                break;
            case MessageType.LeaveLobby:
                r.ExpectEnd();
                if (!peer.InLobby) { Fail(peer, type, ErrorCode.OperationNotAllowedInCurrentState, "Not in the lobby"); break; }
                LeaveLobby(peer, notify: true);
                break;
            case MessageType.CreateRoom:
            case MessageType.JoinOrCreateRoom:
                OnCreateRoom(peer, type, r);
                break;
            case MessageType.JoinRoom:
            {
                // The whole message is read before any state is checked, so a malformed one throws
                // even where the request would have been turned down anyway.
                var name = r.GetRequiredString(ProtocolLimits.MaxRoomNameLength, "room name");
                var props = ReadPlayerProperties(r);
                r.ExpectEnd();
                if (peer.Room != null) { Fail(peer, type, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room"); break; }
                // The version is part of the key, so a room of that name under another version
                // counts as not existing.
                if (!_rooms.TryGetValue(RoomKey(peer.AppVersion, name), out var room)) { Fail(peer, type, ErrorCode.GameDoesNotExist, "Game does not exist"); break; }
                TryJoin(peer, room, type, props, created: false);
                break;
            }
            case MessageType.JoinRandomRoom:
            {
                var props = ReadPlayerProperties(r);
                r.ExpectEnd();
                if (peer.Room != null) { Fail(peer, type, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room"); break; }
                // Takes the first suitable room in the dictionary's enumeration order. The filter
                // covers the open and full checks of TryJoin, which can still turn the peer away
                // when the room has run out of actor numbers.
                ServerRoom pick = null;
                foreach (var room in _rooms.Values)
                {
                    if (room.AppVersion == peer.AppVersion && room.IsOpen && room.IsVisible && !room.IsFull(_options.MaxPlayersPerRoom))
                    {
                        pick = room;
                        break;
                    }
                }
                if (pick == null) { Fail(peer, type, ErrorCode.NoRandomMatchFound, "No match found"); break; }
                TryJoin(peer, pick, type, props, created: false);
                break;
            }
            case MessageType.LeaveRoom:
                r.ExpectEnd();
                if (peer.Room == null) { Fail(peer, type, ErrorCode.OperationNotAllowedInCurrentState, "Not in a room"); break; }
                LeaveRoom(peer, notify: true);
                break;
            default:
                HandleInRoom(peer, type, r);
                break;
        }
    }

    void OnHello(Peer peer, NetReader r)
    {
        var version = r.GetRequiredString(ProtocolLimits.MaxAppVersionLength, "app version");
        var nick = r.GetString(ProtocolLimits.MaxNickNameLength) ?? "";
        r.ExpectEnd();
        // A second hello could change AppVersion while the peer is filed under the old one in
        // _lobbies, and LeaveLobby would then look in the wrong set.
        if (peer.Welcomed) throw new ProtocolException("second hello");
        peer.Welcomed = true;
        peer.AppVersion = version;
        peer.NickName = nick;
        // The server makes up the id, so a client cannot choose it. The "N" format gives 32
        // characters, within the limit of 64 used when it is written.
        peer.UserId = Guid.NewGuid().ToString("N");
        _pendingHello.Remove(peer);
        Begin(MessageType.Welcome);
        _w.PutString(peer.UserId, 64);
        _w.PutDouble(Time);
        SendTo(peer);
    }

    /// <summary>
    /// A missing table becomes an empty one, so a joined peer's Properties is not null. The size is
    /// measured by writing the table out again.
    /// </summary>
    PropertyTable ReadPlayerProperties(NetReader r)
    {
        var props = r.GetTable() ?? new PropertyTable();
        if (SerializedSize(props) > ProtocolLimits.MaxPlayerPropertiesBytes) throw new ProtocolException("player properties too large");
        return props;
    }

    /// <summary>
    /// Overwrites _scratch, so never call this while _scratch holds a partly built message. _w is
    /// left alone.
    /// </summary>
    int SerializedSize(PropertyTable table)
    {
        _scratch.Reset();
        _scratch.PutTable(table);
        return _scratch.Length;
    }

    /// <summary>
    /// The separator keeps pairs apart that would otherwise run together: version "1.0" with room
    /// "1a" and version "1.01" with room "a" would both give "1.01a".
    /// </summary>
    static string RoomKey(string version, string name) => version + "\u0001" + name;

    // ---- lobby ---------------------------------------------------------------------------------

    void JoinLobby(Peer peer)
    {
        // A set exists only while it has members: it is made for the first and dropped by
        // LeaveLobby after the last. RoomChanged relies on this to tell whether anybody is
        // listening.
        if (!_lobbies.TryGetValue(peer.AppVersion, out var members))
            _lobbies[peer.AppVersion] = members = new HashSet<Peer>();
        members.Add(peer);
        peer.InLobby = true;
        Begin(MessageType.JoinedLobby);
        SendTo(peer);
        // JoinedLobby must be sent before this call, since building the list begins a new message
        // in _w.
        var list = RoomListMessage(peer.AppVersion);
        SendRaw(peer, list, 0, list.Length);
    }

    /// <summary>
    /// Does nothing for a peer outside the lobby, so TryJoin can call it without checking first.
    /// </summary>
    void LeaveLobby(Peer peer, bool notify)
    {
        if (!peer.InLobby) return;
        peer.InLobby = false;
        if (_lobbies.TryGetValue(peer.AppVersion, out var members))
        {
            members.Remove(peer);
            if (members.Count == 0) _lobbies.Remove(peer.AppVersion);
        }
        if (notify)
        {
            Begin(MessageType.LeftLobby);
            SendTo(peer);
        }
    }

    /// <summary>A room's lobby entry changed, or the room went: the members hear of it in the next update.</summary>
    void RoomChanged(ServerRoom room)
    {
        // The cached list goes stale even when the lobby is empty, so it is dropped before the
        // early return. Without members no change needs recording, because whoever enters later
        // gets the full list.
        _roomListCache.Remove(room.AppVersion);
        if (!_lobbies.ContainsKey(room.AppVersion)) return;
        if (!_changedRooms.TryGetValue(room.AppVersion, out var names))
            _changedRooms[room.AppVersion] = names = new HashSet<string>(StringComparer.Ordinal);
        // Just the name is kept and the room is looked up when the update is sent. Five changes
        // between two updates thus give one entry with the latest state, and a room removed and
        // recreated under the same name is reported as updated.
        names.Add(room.Name);
    }

    /// <summary>
    /// These two lists are reused between updates. They are cleared for each version, and again at
    /// the end so that they do not keep closed rooms in memory.
    /// </summary>
    readonly List<ServerRoom> _updatedRooms = new List<ServerRoom>();
    readonly List<string> _removedRooms = new List<string>();

    /// <summary>
    /// Sends every lobby the rooms that changed since the last update (and the names of those gone), built once
    /// and sent to each member: what a member gets grows with the changes, not with the length of the list.
    /// </summary>
    void SendLobbyUpdates()
    {
        if (_changedRooms.Count == 0) return;
        foreach (var (version, names) in _changedRooms)
        {
            if (!_lobbies.TryGetValue(version, out var members) || members.Count == 0) continue;
            _updatedRooms.Clear();
            _removedRooms.Clear();
            foreach (var name in names)
            {
                // A room that has been hidden is reported as removed, just like one that is gone,
                // so it disappears from the clients' lists.
                if (_rooms.TryGetValue(RoomKey(version, name), out var room) && room.IsVisible) _updatedRooms.Add(room);
                else _removedRooms.Add(name);
            }
            // Both positions carry on across messages. If 40 of 100 updated rooms fill the first
            // message, the second starts at index 40. Every pass starts with an empty _scratch, so
            // it takes at least one pending entry and the loop ends.
            int nextUpdated = 0, nextRemoved = 0;
            // Many changes at once go out in several messages, each within the message cap.
            while (nextUpdated < _updatedRooms.Count || nextRemoved < _removedRooms.Count)
            {
                _scratch.Reset();
                int updated = 0;
                // The length is tested before an entry is added, so the last one may run past the
                // half. Removed names may then fill up to three quarters, and the remaining
                // quarter absorbs such overruns.
                while (nextUpdated < _updatedRooms.Count && updated < ProtocolLimits.MaxArrayLength && _scratch.Length < ProtocolLimits.MaxMessageBytes / 2)
                {
                    PutListEntry(_scratch, _updatedRooms[nextUpdated++]);
                    updated++;
                }
                // Each count goes on the wire ahead of its entries but is known only after they
                // are written. Both groups are therefore gathered in _scratch, and this mark
                // separates them when they are copied into _w.
                int entriesEnd = _scratch.Length;
                int removed = 0;
                while (nextRemoved < _removedRooms.Count && removed < ProtocolLimits.MaxArrayLength && _scratch.Length < ProtocolLimits.MaxMessageBytes * 3 / 4)
                {
                    _scratch.PutString(_removedRooms[nextRemoved++], ProtocolLimits.MaxRoomNameLength);
                    removed++;
                }
                Begin(MessageType.RoomListUpdate);
                _w.PutVarUInt((uint)updated);
                _w.PutRaw(_scratch.Span[..entriesEnd]);
                _w.PutVarUInt((uint)removed);
                _w.PutRaw(_scratch.Span[entriesEnd..]);
                foreach (var p in members) SendTo(p);
            }
        }
        _changedRooms.Clear();
        _updatedRooms.Clear();
        _removedRooms.Clear();
    }

    /// <summary>The full list of visible rooms of a version as one message, cut to fit; kept until a room changes.</summary>
    byte[] RoomListMessage(string version)
    {
        // The cached array itself is returned, so callers must not modify it.
        if (_roomListCache.TryGetValue(version, out var cached)) return cached;
        _scratch.Reset();
        int count = 0;
        foreach (var room in _rooms.Values)
        {
            if (room.AppVersion != version || !room.IsVisible) continue;
            // Remembers where the entry starts. If it takes the list past the cap, or the writer
            // throws partway, Truncate removes the partial entry and the list ends with the rooms
            // before it. The limit stays 16 bytes under the cap because the type and count still
            // go in front.
            int mark = _scratch.Length;
            try
            {
                PutListEntry(_scratch, room);
                if (_scratch.Length > ProtocolLimits.MaxMessageBytes - 16) throw new ProtocolException("room list full");
                count++;
            }
            catch (ProtocolException)
            {
                _scratch.Truncate(mark);
                break;
            }
            if (count >= ProtocolLimits.MaxArrayLength) break;
        }
        Begin(MessageType.RoomList);
        _w.PutVarUInt((uint)count);
        _w.PutRaw(_scratch.Span);
        // Copied because _w is reused for the next message while the cache keeps this one.
        var message = _w.ToArray();
        _roomListCache[version] = message;
        return message;
    }

    readonly PropertyTable _lobbyProps = new PropertyTable();

    /// <summary>One room as the lobby lists it: name, players, maximum, open and visible flags, its lobby properties.</summary>
    void PutListEntry(NetWriter w, ServerRoom room)
    {
        // Just the listed keys that have a value are sent. With "map" and "mode" listed and "map"
        // and "seed" set, the entry carries "map" alone.
        _lobbyProps.Clear();
        foreach (var key in room.LobbyProperties)
            if (room.Properties.TryGetValue(key, out var v)) _lobbyProps[key] = v;
        w.PutString(room.Name, ProtocolLimits.MaxRoomNameLength);
        // Without the cap a count of 300 would wrap to 44 in the byte.
        w.PutByte((byte)Math.Min(255, room.Players.Count));
        w.PutByte((byte)room.MaxPlayers);
        w.PutBool(room.IsOpen);
        w.PutBool(room.IsVisible);
        w.PutTable(_lobbyProps);
    }

    // ---- rooms ---------------------------------------------------------------------------------

    void OnCreateRoom(Peer peer, MessageType type, NetReader r)
    {
        // The reads follow the wire order and must not be rearranged. The name may be null for
        // CreateRoom, which then gets a generated one; JoinOrCreateRoom needs a name to look for.
        var name = r.GetString(ProtocolLimits.MaxRoomNameLength);
        int maxPlayers = r.GetByte();
        bool isOpen = r.GetBool();
        bool isVisible = r.GetBool();
        bool publishUserId = r.GetBool();
        var props = r.GetTable() ?? new PropertyTable();
        var lobbyProps = r.GetStringArray(ProtocolLimits.MaxLobbyPropertyNames, ProtocolLimits.MaxKeyLength) ?? Array.Empty<string>();
        var playerProps = ReadPlayerProperties(r);
        r.ExpectEnd();
        foreach (var listed in lobbyProps)
            if (string.IsNullOrEmpty(listed)) throw new ProtocolException("empty lobby property name");
        if (SerializedSize(props) > ProtocolLimits.MaxRoomPropertiesBytes) throw new ProtocolException("room properties too large");

        if (peer.Room != null) { Fail(peer, type, ErrorCode.OperationNotAllowedInCurrentState, "Already in a room"); return; }
        if (type == MessageType.JoinOrCreateRoom && name == null) throw new ProtocolException("room name missing");
        name ??= Guid.NewGuid().ToString("N");
        if (!Wire.IsValidRoomName(name)) { Fail(peer, type, ErrorCode.InvalidOperation, "Invalid room name"); return; }
        if (maxPlayers > _options.MaxPlayersPerRoom) { Fail(peer, type, ErrorCode.InvalidOperation, $"MaxPlayers above {_options.MaxPlayersPerRoom}"); return; }

        var key = RoomKey(peer.AppVersion, name);
        // When the room already exists, JoinOrCreateRoom becomes a plain join and the room options
        // sent along are ignored. This comes before the MaxRooms check, so existing rooms can
        // still be entered this way when the server has no space for new ones.
        if (_rooms.TryGetValue(key, out var existing))
        {
            if (type == MessageType.JoinOrCreateRoom) TryJoin(peer, existing, type, playerProps, created: false);
            else Fail(peer, type, ErrorCode.GameIdAlreadyExists, "A game with the specified id already exists");
            return;
        }
        if (_rooms.Count >= _options.MaxRooms) { Fail(peer, type, ErrorCode.ServerFull, "Server full"); return; }

        var room = new ServerRoom
        {
            Key = key, Name = name, AppVersion = peer.AppVersion, MaxPlayers = maxPlayers,
            IsOpen = isOpen, IsVisible = isVisible, PublishUserId = publishUserId,
            Properties = props, LobbyProperties = lobbyProps,
        };
        // The room is stored before anyone is in it. That leaves no empty room behind, because
        // TryJoin skips its refusals when created is true.
        _rooms[key] = room;
        _roomCount = _rooms.Count;
        TryJoin(peer, room, type, playerProps, created: true);
    }

    void TryJoin(Peer peer, ServerRoom room, MessageType op, PropertyTable props, bool created)
    {
        // The creator is let in even if the room was created closed.
        if (!created)
        {
            if (!room.IsOpen) { Fail(peer, op, ErrorCode.GameClosed, "Game closed"); return; }
            if (room.IsFull(_options.MaxPlayersPerRoom)) { Fail(peer, op, ErrorCode.GameFull, "Game full"); return; }
            // Actor numbers are not reused after a player leaves, so a room can run out of them
            // while it still has free seats. View id ranges are derived from these numbers.
            if (room.NextActor > ProtocolLimits.MaxActorNumber) { Fail(peer, op, ErrorCode.GameFull, "Game full"); return; }
        }
        // Comes after the refusals, so a failed join leaves the peer in the lobby.
        LeaveLobby(peer, notify: false);
        int actor = room.NextActor++;
        peer.Room = room;
        peer.Actor = actor;
        peer.Properties = props;
        room.Players[actor] = peer;
        room.Ordered.Add(peer);
        if (created || room.Master == 0) room.Master = actor;

        // Snapshot for the joiner.
        Begin(MessageType.JoinedRoom);
        _w.PutBool(created);
        _w.PutString(room.Name, ProtocolLimits.MaxRoomNameLength);
        _w.PutByte((byte)room.MaxPlayers);
        _w.PutBool(room.IsOpen);
        _w.PutBool(room.IsVisible);
        _w.PutBool(room.PublishUserId);
        _w.PutTable(room.Properties);
        _w.PutStringArray(room.LobbyProperties, ProtocolLimits.MaxLobbyPropertyNames, ProtocolLimits.MaxKeyLength);
        _w.PutInt(room.Master);
        _w.PutInt(actor);
        _w.PutVarUInt((uint)room.Players.Count);
        // The list includes the joiner, who always gets its own user id; the others' ids are sent
        // only if the room publishes them.
        foreach (var p in room.Ordered) PutPlayer(p, p == peer || room.PublishUserId);
        SendTo(peer);

        Begin(MessageType.PlayerJoined);
        PutPlayer(peer, room.PublishUserId);
        SendToRoom(room, except: peer);

        // Replay the room's buffer: live objects first, then buffered calls, each in original order.
        foreach (var view in room.ViewOrder)
        {
            WriteInstantiation(view);
            SendTo(peer);
        }
        // Each stored event is a finished message and is sent as it is. The objects have to come
        // first because the calls refer to their view ids.
        foreach (var rpc in room.BufferedRpcs) SendRaw(peer, rpc.Event, 0, rpc.Event.Length);
        RoomChanged(room);
    }

    /// <summary>
    /// Appends to the message being built in _w, so the caller must have called Begin. A withheld
    /// user id is written as null, which keeps the layout the same.
    /// </summary>
    void PutPlayer(Peer p, bool withUserId)
    {
        _w.PutInt(p.Actor);
        _w.PutString(p.NickName, ProtocolLimits.MaxNickNameLength);
        _w.PutString(withUserId ? p.UserId : null, 64);
        _w.PutTable(p.Properties);
    }

    /// <summary>
    /// The peer is taken out of the room first, so the broadcasts below concern those who stay.
    /// </summary>
    void LeaveRoom(Peer peer, bool notify)
    {
        var room = peer.Room;
        if (room == null) return;
        int actor = peer.Actor;
        room.Players.Remove(actor);
        room.Ordered.Remove(peer);
        peer.Room = null;
        peer.Actor = 0;
        if (notify)
        {
            Begin(MessageType.LeftRoom);
            SendTo(peer);
        }

        // With nobody left to tell, the room is dropped with its objects and buffer. It must leave
        // _rooms before the next lobby update, which reports it as removed because the lookup
        // fails.
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Key);
            _roomCount = _rooms.Count;
            RoomChanged(room);
            return;
        }

        // The leaver's objects go with it; those handed to another player stay.
        for (int i = room.ViewOrder.Count - 1; i >= 0; i--)
        {
            var view = room.ViewOrder[i];
            if (view.Owner != actor) continue;
            RemoveView(room, view);
            Begin(MessageType.DestroyEvent);
            _w.PutInt(view.ViewId);
            SendToRoom(room);
        }

        Begin(MessageType.PlayerLeft);
        _w.PutInt(actor);
        SendToRoom(room);

        if (room.Master == actor)
        {
            // Ordered keeps join order and actor numbers only rise, so the first entry is the
            // lowest. If actor 1 leaves 1, 3 and 4, actor 3 becomes master. The empty room has
            // already returned above, so index 0 exists.
            room.Master = room.Ordered[0].Actor; // lowest remaining actor
            Begin(MessageType.MasterChanged);
            _w.PutInt(room.Master);
            SendToRoom(room);
        }
        RoomChanged(room);
    }

    /// <summary>
    /// Keeps BufferedBytes in step with what is stored. The view's buffered calls go too, or a
    /// later joiner would receive calls for an object it was never sent.
    /// </summary>
    static void RemoveView(ServerRoom room, ServerView view)
    {
        room.Views.Remove(view.ViewId);
        if (room.ViewOrder.Remove(view)) room.BufferedBytes -= ServerRoom.SizeOf(view);
        room.BufferedRpcs.RemoveAll(b =>
        {
            if (b.ViewId != view.ViewId) return false;
            room.BufferedBytes -= b.Event.Length;
            return true;
        });
    }

    /// <summary>
    /// Used both for the first announcement and for the replay to joiners. Owner is the current
    /// one, while position and rotation remain those given at creation, since the stream handler
    /// passes updates on without storing them.
    /// </summary>
    void WriteInstantiation(ServerView v)
    {
        Begin(MessageType.InstantiateEvent);
        _w.PutInt(v.ViewId);
        _w.PutString(v.PrefabPath, ProtocolLimits.MaxPrefabPathLength);
        _w.PutInt(v.Creator);
        _w.PutInt(v.Owner);
        _w.PutFloats(v.Position, 3);
        _w.PutFloats(v.Rotation, 4);
        _w.PutByte(v.Group);
        _w.PutRaw(v.DataRaw);
        _w.PutDouble(v.Time);
    }
}
