/*
 * Turns messages from the server into changes of the client's state and events for the game.
 * HandleMessage reads the type, lets PassOverAbandoned drop leftovers of an abandoned room, then
 * reads the body and updates State, CurrentRoom, LocalPlayer, _views and the lobby lists. Bodies
 * are read and checked before shared state changes, except that HandleJoinedRoom sets the local
 * actor number early and puts it back on failure. Events come after the change, so handlers see
 * the new state. A breach of the protocol throws ProtocolException. The lobby's rooms are kept
 * twice, in _listed by name and in _listedOrder by position, and both must hold the same RoomInfo
 * objects.
 */
namespace NightCourier.Platform.Networking;

public sealed partial class RealtimeClient
{
    /// <summary>
    /// The reads in a case follow the layout of that message, so they cannot be reordered without
    /// the sender changing too. This also goes for reads inside object initializers, which C#
    /// evaluates from top to bottom.
    /// </summary>
    void HandleMessage(NetReader r)
    {
        var type = r.GetMessageType();
        // The welcome brings the user id and the clock offset that the rest builds on, so any
        // other type before it ends in an exception.
        if (!_welcomed && type != MessageType.Welcome)
            throw new ProtocolException($"{type} before the welcome");
        // This must come before the switch: the room cases call RequireRoom, which would throw for
        // late messages of a room the client has already given up.
        if (_abandonedRoom && PassOverAbandoned(type)) return;
        switch (type)
        {
            case MessageType.Welcome:
            {
                var userId = r.GetRequiredString(64, "user id");
                double serverTime = r.GetDouble();
                r.ExpectEnd();
                if (_welcomed) throw new ProtocolException("second welcome");
                _welcomed = true;
                LocalPlayer.UserId = userId;
                // RoundTripTime is in milliseconds and the clocks here count seconds, hence the
                // division. Without a peer the delay counts as zero.
                double rtt = (_peer?.RoundTripTime ?? 0) / 1000.0;
                // The server's time was taken when it sent the message, so half the round trip is
                // added for the way here. With serverTime 100, a round trip of 80 ms and the local
                // clock at 5 s, the offset is 100 + 0.04 - 5 = 95.04; local clock plus offset then
                // gives server time.
                _serverOffset = serverTime + rtt / 2 - _clock.Elapsed.TotalSeconds;
                State = ClientState.ConnectedToMasterServer;
                SendTimeRequest();
                RaiseConnectedToMaster();
                break;
            }
            case MessageType.JoinedLobby:
                r.ExpectEnd();
                InLobby = true;
                State = ClientState.JoinedLobby;
                RaiseJoinedLobby();
                break;
            case MessageType.LeftLobby:
                r.ExpectEnd();
                InLobby = false;
                _listed.Clear();
                _listedOrder.Clear();
                // The state falls back only from JoinedLobby. If a room join is already under way,
                // State is Joining and must stay so, or the join's answer would look like one
                // nobody asked for.
                if (State == ClientState.JoinedLobby) State = ClientState.ConnectedToMasterServer;
                RaiseLeftLobby();
                break;
            case MessageType.RoomList:
                HandleRoomList(r);
                break;
            case MessageType.RoomListUpdate:
                HandleRoomListUpdate(r);
                break;
            case MessageType.OperationFailed:
            {
                // The server names the refused request by that request's own message type. A value
                // without a case of its own ends in the default branch of HandleOperationFailed.
                var op = (MessageType)r.GetByte();
                short code = r.GetShort();
                string message = r.GetString(1024) ?? "";
                r.ExpectEnd();
                HandleOperationFailed(op, code, message);
                break;
            }
            case MessageType.JoinedRoom:
                HandleJoinedRoom(r);
                break;
            case MessageType.LeftRoom:
                r.ExpectEnd();
                // Without a current room there is nothing to leave, so the report is dropped and
                // no second round of leave events is raised.
                if (CurrentRoom == null) break;
                DropRoomState();
                State = ClientState.ConnectedToMasterServer;
                RaiseLeftRoom();
                // Leaving puts the client back where the welcome had put it, so the same event is
                // raised again and the game can start matchmaking from one place.
                RaiseConnectedToMaster();
                break;
            case MessageType.PlayerJoined:
            {
                var room = RequireRoom(type);
                var p = ReadPlayer(r);
                r.ExpectEnd();
                // The local player is in Players from the moment of joining, so a message
                // announcing the local actor number is caught here as well.
                if (room.Players.ContainsKey(p.ActorNumber)) throw new ProtocolException($"actor {p.ActorNumber} joined twice");
                room.Players[p.ActorNumber] = p;
                RaisePlayerEntered(p);
                break;
            }
            case MessageType.PlayerLeft:
            {
                var room = RequireRoom(type);
                int actor = r.GetInt();
                r.ExpectEnd();
                // The local player's own departure comes as LeftRoom, never as PlayerLeft. Testing
                // for it first means the short circuit leaves the local entry in Players when this
                // throws.
                if (actor == LocalPlayer.ActorNumber || !room.Players.Remove(actor, out var p))
                    throw new ProtocolException($"unknown actor {actor} left");
                RaisePlayerLeft(p);
                break;
            }
            case MessageType.RoomPropertiesChanged:
            {
                var room = RequireRoom(type);
                // A missing table counts as no changes; the event is still raised, with an empty
                // table.
                var changes = r.GetTable() ?? new PropertyTable();
                r.ExpectEnd();
                room.CustomProperties.Merge(changes);
                RaiseRoomPropertiesUpdate(changes);
                break;
            }
            case MessageType.RoomOptionsChanged:
            {
                var room = RequireRoom(type);
                int max = r.GetByte();
                bool open = r.GetBool();
                bool visible = r.GetBool();
                r.ExpectEnd();
                room.maxPlayers = max;
                room.isOpen = open;
                room.isVisible = visible;
                // Options are not custom properties, so the event carries an empty table. A
                // handler has to read the new limits and flags from the room itself.
                RaiseRoomPropertiesUpdate(new PropertyTable());
                break;
            }
            case MessageType.PlayerPropertiesChanged:
            {
                var room = RequireRoom(type);
                var p = RequirePlayer(room, r.GetInt());
                var changes = r.GetTable() ?? new PropertyTable();
                r.ExpectEnd();
                p.CustomProperties.Merge(changes);
                RaisePlayerPropertiesUpdate(p, changes);
                break;
            }
            case MessageType.NickChanged:
            {
                var room = RequireRoom(type);
                var p = RequirePlayer(room, r.GetInt());
                // A missing nickname becomes an empty string, so the player's name is not set to
                // null.
                var nick = r.GetString(ProtocolLimits.MaxNickNameLength) ?? "";
                r.ExpectEnd();
                p.SetNickNameInternal(nick);
                RaisePlayerPropertiesUpdate(p, new PropertyTable());
                break;
            }
            case MessageType.MasterChanged:
            {
                var room = RequireRoom(type);
                // The new master must be a known player. This keeps the rule set up in
                // HandleJoinedRoom that MasterClientId names somebody in Players.
                var p = RequirePlayer(room, r.GetInt());
                r.ExpectEnd();
                room.MasterClientId = p.ActorNumber;
                RaiseMasterSwitched(p);
                break;
            }
            case MessageType.RpcEvent:
            {
                var room = RequireRoom(type);
                var msg = new RpcMessage
                {
                    SenderActor = r.GetInt(),
                    ViewId = r.GetInt(),
                    Method = r.GetRequiredString(ProtocolLimits.MaxMethodNameLength, "method"),
                    Args = r.GetArgs() ?? Array.Empty<object>(),
                    ServerTime = r.GetDouble(),
                };
                r.ExpectEnd();
                // GetPlayer is used here and not RequirePlayer, so a call whose sender is no
                // longer in the room is still delivered, with Sender null and SenderActor filled
                // in. Handlers must allow for that.
                msg.Sender = room.GetPlayer(msg.SenderActor);
                RaiseRpc(msg);
                break;
            }
            case MessageType.InstantiateEvent:
            {
                RequireRoom(type);
                var rec = Wire.GetInstantiation(r);
                r.ExpectEnd();
                // The view is recorded before the event, so a handler can already destroy it or
                // transfer it by id. An id that is already present is overwritten.
                _views[rec.ViewId] = new ViewInfo { ViewId = rec.ViewId, OwnerActor = rec.OwnerActor, CreatorActor = rec.CreatorActor, PrefabPath = rec.PrefabPath };
                Raise(InstantiationReceived, rec);
                break;
            }
            case MessageType.DestroyEvent:
            {
                RequireRoom(type);
                int viewId = r.GetInt();
                r.ExpectEnd();
                // Removing an unknown id does nothing, and the event is raised either way.
                _views.Remove(viewId);
                Raise(DestroyReceived, viewId);
                break;
            }
            case MessageType.OwnershipChanged:
            {
                RequireRoom(type);
                int viewId = r.GetInt();
                int old = r.GetInt();
                int owner = r.GetInt();
                r.ExpectEnd();
                // Online, this is where a transfer takes effect, including one the local client
                // asked for with TransferOwnership. For a view not in _views only the event is
                // raised.
                if (_views.TryGetValue(viewId, out var view)) view.OwnerActor = owner;
                RaiseOwnershipChanged(viewId, old, owner);
                break;
            }
            case MessageType.StreamEvent:
            {
                if (CurrentRoom == null) break; // late stream after leaving: harmless
                int sender = r.GetInt();
                int viewId = r.GetInt();
                double serverTime = r.GetDouble();
                // The payload is whatever is left of the message, which is why this case has no
                // ExpectEnd and checks the length instead.
                var payload = r.GetRest();
                if (payload.Length > ProtocolLimits.MaxStreamPayload) throw new ProtocolException("stream too large");
                // The delegate is copied once so that an unsubscribe between the null test and the
                // call cannot turn it into a null call.
                var handler = StreamReceived;
                if (handler != null)
                {
                    // A failing handler is logged and the exception stops here, so bad game code
                    // does not look like a protocol error to the caller. If several handlers are
                    // subscribed, those after the failing one miss this payload.
                    try { handler(viewId, sender, serverTime, payload); }
                    catch (Exception ex) { NetLog.Error("StreamReceived handler failed: " + ex); }
                }
                break;
            }
            default:
                throw new ProtocolException($"unexpected message type {(byte)type}");
        }
    }

    /// <summary>
    /// After <see cref="AbandonRoom"/>: the left room's own messages, up to the server's report that it was left,
    /// are passed over; that report, a new room or a refused leave ends the wait.
    /// </summary>
    bool PassOverAbandoned(MessageType type)
    {
        // True means the message is finished with and its body stays unread. For example, after
        // AbandonRoom a PlayerJoined finds CurrentRoom null and is dropped, where RequireRoom
        // would have thrown.
        switch (type)
        {
            case MessageType.LeftRoom:
                _abandonedRoom = false;
                // AbandonRoom has already arranged the leave events, so handling this report as
                // well would raise them twice.
                return CurrentRoom == null;
            case MessageType.JoinedRoom:
                // From here on room messages belong to the new room. The flag is cleared and false
                // returned, so that HandleJoinedRoom takes this message as usual.
                _abandonedRoom = false;
                return false;
            case MessageType.PlayerJoined:
            case MessageType.PlayerLeft:
            case MessageType.RoomPropertiesChanged:
            case MessageType.RoomOptionsChanged:
            case MessageType.PlayerPropertiesChanged:
            case MessageType.NickChanged:
            case MessageType.MasterChanged:
            case MessageType.RpcEvent:
            case MessageType.InstantiateEvent:
            case MessageType.DestroyEvent:
            case MessageType.OwnershipChanged:
            case MessageType.StreamEvent:
                return CurrentRoom == null;
            default:
                // Lobby messages and refused operations do not belong to the abandoned room and
                // are handled normally. A refused leave then clears the flag in
                // HandleOperationFailed.
                return false;
        }
    }

    /// <summary>
    /// Room cases call this before reading their body, so a room message without a room fails at
    /// once and the code after it can rely on a non-null room.
    /// </summary>
    Room RequireRoom(MessageType type) => CurrentRoom ?? throw new ProtocolException($"{type} outside a room");

    static Player RequirePlayer(Room room, int actor) => room.GetPlayer(actor) ?? throw new ProtocolException($"unknown actor {actor}");

    /// <summary>
    /// Reads one player entry, for PlayerJoined and for the list in HandleJoinedRoom.
    /// LocalPlayer.ActorNumber must already be right, because comparing with it decides whether the
    /// entry stands for LocalPlayer or for a new Player.
    /// </summary>
    Player ReadPlayer(NetReader r)
    {
        int actor = r.GetInt();
        // Actor numbers start at 1. AllocateViewId relies on this, since it treats zero and below
        // as having no actor number.
        if (actor <= 0) throw new ProtocolException($"bad actor number {actor}");
        var p = actor == LocalPlayer.ActorNumber ? LocalPlayer : new Player(this, actor, false);
        var nick = r.GetString(ProtocolLimits.MaxNickNameLength) ?? "";
        var userId = r.GetString(64);
        var props = r.GetTable() ?? new PropertyTable();
        // The fields are read for the local player too, to bring the reader to the next entry, but
        // then dropped: the local name, user id and properties are kept as they are.
        if (!p.IsLocal)
        {
            p.SetNickNameInternal(nick);
            p.UserId = userId;
            p.CustomProperties = props;
        }
        return p;
    }

    /// <summary>
    /// The two counts travel as single bytes and so lie between 0 and 255. A room without
    /// properties gets an empty table, not null.
    /// </summary>
    static RoomInfo ReadRoomInfo(NetReader r) => new RoomInfo
    {
        Name = r.GetRequiredString(ProtocolLimits.MaxRoomNameLength, "room name"),
        PlayerCount = r.GetByte(),
        MaxPlayers = r.GetByte(),
        IsOpen = r.GetBool(),
        IsVisible = r.GetBool(),
        CustomProperties = r.GetTable() ?? new PropertyTable(),
    };

    /// <summary>The lobby's full list: replaces what was listed; rooms no longer in it are reported removed.</summary>
    void HandleRoomList(NetReader r)
    {
        int count = (int)r.GetVarUInt();
        if (count > ProtocolLimits.MaxArrayLength) throw new ProtocolException("room list too long");
        var list = new List<RoomInfo>(count);
        // Names are compared exactly, case included. They must be unique because they are the keys
        // of _listed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var info = ReadRoomInfo(r);
            if (!seen.Add(info.Name)) throw new ProtocolException($"room {info.Name} listed twice");
            list.Add(info);
        }
        r.ExpectEnd();
        // The list is read and checked in full first, so a malformed one throws even outside the
        // lobby; a valid one that comes after the lobby was left is dropped without an event.
        if (!InLobby) return;
        var removed = new List<RoomInfo>();
        // This needs the old order, so it has to run before the lists are cleared. With A and B
        // listed and a new list of B and C, the report is B, C and then A marked as removed.
        foreach (var old in _listedOrder)
            if (!seen.Contains(old.Name)) removed.Add(Removed(old.Name));
        _listed.Clear();
        _listedOrder.Clear();
        foreach (var info in list)
        {
            _listed[info.Name] = info;
            _listedOrder.Add(info);
        }
        ReportRoomList(removed);
    }

    /// <summary>Changes since the last list: rooms added or changed, then the names of rooms gone.</summary>
    void HandleRoomListUpdate(NetReader r)
    {
        int count = (int)r.GetVarUInt();
        if (count > ProtocolLimits.MaxArrayLength) throw new ProtocolException("room list update too long");
        var updated = new List<RoomInfo>(count);
        // One set serves both halves of the message, so a name may appear once in total: not twice
        // as updated, not twice as gone, and not in both.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var info = ReadRoomInfo(r);
            if (!seen.Add(info.Name)) throw new ProtocolException($"room {info.Name} updated twice");
            updated.Add(info);
        }
        int goneCount = (int)r.GetVarUInt();
        if (goneCount > ProtocolLimits.MaxArrayLength) throw new ProtocolException("room list update too long");
        var gone = new List<string>(goneCount);
        for (int i = 0; i < goneCount; i++)
        {
            var name = r.GetRequiredString(ProtocolLimits.MaxRoomNameLength, "room name");
            if (!seen.Add(name)) throw new ProtocolException($"room {name} both updated and gone");
            gone.Add(name);
        }
        r.ExpectEnd();
        if (!InLobby) return;
        foreach (var info in updated)
        {
            // A known room is replaced in its place, so the order stays steady for the player; a
            // new one goes to the end. IndexOf looks for the object that _listed holds, which is
            // why both collections must be changed together.
            if (_listed.TryGetValue(info.Name, out var old)) _listedOrder[_listedOrder.IndexOf(old)] = info;
            else _listedOrder.Add(info);
            _listed[info.Name] = info;
        }
        var removed = new List<RoomInfo>();
        foreach (var name in gone)
        {
            // A name that was never listed is skipped and not reported. With A, B, C listed, B
            // updated, D new and A gone, the order becomes B, C, D and the report is B, C, D and
            // then A as removed.
            if (!_listed.Remove(name, out var old)) continue;
            _listedOrder.Remove(old);
            removed.Add(Removed(name));
        }
        ReportRoomList(removed);
    }

    /// <summary>
    /// Carries the name and the removed mark, with the counts left at their defaults. Handlers
    /// should test RemovedFromList before they use the other fields.
    /// </summary>
    static RoomInfo Removed(string name) => new RoomInfo { Name = name, RemovedFromList = true, IsOpen = false, IsVisible = false };

    /// <summary>Reports every listed room, in the order listed, followed by the rooms just gone.</summary>
    void ReportRoomList(List<RoomInfo> removed)
    {
        // A fresh list is built for each report, so later additions and removals in _listedOrder
        // do not alter one a handler has kept. RoomList also contains the removed entries until
        // the next report.
        var list = new List<RoomInfo>(_listedOrder.Count + removed.Count);
        list.AddRange(_listedOrder);
        list.AddRange(removed);
        RoomList = list;
        RaiseRoomListUpdate(list);
    }

    void HandleOperationFailed(MessageType op, short code, string message)
    {
        switch (op)
        {
            case MessageType.CreateRoom:
                // State goes back only if the client is still waiting for the answer. InLobby
                // decides where to, since a join leaves the lobby only when it succeeds. The other
                // join failures below do the same.
                if (State == ClientState.Joining) State = InLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer;
                RaiseCreateRoomFailed(code, message);
                break;
            case MessageType.JoinRoom:
            case MessageType.JoinOrCreateRoom:
                if (State == ClientState.Joining) State = InLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer;
                RaiseJoinRoomFailed(code, message);
                break;
            case MessageType.JoinRandomRoom:
                if (State == ClientState.Joining) State = InLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer;
                RaiseJoinRandomFailed(code, message);
                break;
            case MessageType.JoinLobby:
                // A refused lobby join is only logged; no event tells the game, which can see it
                // from State.
                if (State == ClientState.JoiningLobby) State = ClientState.ConnectedToMasterServer;
                NetLog.Warning($"JoinLobby failed: {code} {message}");
                break;
            case MessageType.LeaveRoom:
                _abandonedRoom = false;
                if (State == ClientState.Leaving) State = ClientState.ConnectedToMasterServer;
                NetLog.Warning($"{op} refused by the server: {code} {message}");
                break;
            default:
                NetLog.Warning($"{op} refused by the server: {code} {message}");
                break;
        }
    }

    void HandleJoinedRoom(NetReader r)
    {
        bool created = r.GetBool();
        var name = r.GetRequiredString(ProtocolLimits.MaxRoomNameLength, "room name");
        // The room is built aside and becomes CurrentRoom only after the whole message has passed
        // its checks, so a bad message leaves the current room alone.
        var room = new Room(this, name);
        room.maxPlayers = r.GetByte();
        room.isOpen = r.GetBool();
        room.isVisible = r.GetBool();
        room.PublishUserId = r.GetBool();
        room.CustomProperties.Merge(r.GetTable());
        room.PropertiesListedInLobby = r.GetStringArray(ProtocolLimits.MaxLobbyPropertyNames, ProtocolLimits.MaxKeyLength) ?? Array.Empty<string>();
        room.MasterClientId = r.GetInt();
        int localActor = r.GetInt();
        if (localActor <= 0) throw new ProtocolException("bad local actor number");
        int count = (int)r.GetVarUInt();
        if (count > 255) throw new ProtocolException("too many players");
        int oldActor = LocalPlayer.ActorNumber;
        // Set before the players are read because ReadPlayer finds the local entry by this number.
        // If the client was actor 3, becomes 7 and the list then proves bad, the catch block puts
        // back 3.
        LocalPlayer.ActorNumber = localActor;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var p = ReadPlayer(r);
                if (!room.Players.TryAdd(p.ActorNumber, p)) throw new ProtocolException($"actor {p.ActorNumber} listed twice");
            }
            r.ExpectEnd();
            // The rest of the class relies on these two entries being present, for instance when
            // it looks up the local player or the master by actor number.
            if (!room.Players.ContainsKey(localActor)) throw new ProtocolException("the local player is missing from the room");
            if (!room.Players.ContainsKey(room.MasterClientId)) throw new ProtocolException("the master is missing from the room");
        }
        catch
        {
            LocalPlayer.ActorNumber = oldActor;
            throw;
        }
        // An unexpected join is accepted with a warning, since the server already counts the
        // client as a member of the room.
        if (State != ClientState.Joining) NetLog.Warning("Joined a room that was not asked for; taking it.");
        // Entering a room ends the stay in the lobby without a LeftLobby message or event, so its
        // lists are emptied here.
        InLobby = false;
        _listed.Clear();
        _listedOrder.Clear();
        _views.Clear();
        // View ids are built from the actor number, which can differ in each room, so views and
        // the index start afresh.
        _nextViewIndex = 1;
        CurrentRoom = room;
        State = ClientState.Joined;
        // Whoever created the room gets the created event first and then the joined event, the
        // same order as in EnterOfflineRoom.
        if (created) RaiseCreatedRoom();
        RaiseJoinedRoom();
    }
}
