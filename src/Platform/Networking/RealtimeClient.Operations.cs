/*
 * Holds the requests the game makes: lobby, matchmaking, room and player settings, remote calls,
 * networked objects and streams. A method checks its arguments and the state, then either carries
 * the request out locally in offline mode or sends it to the server. A true result online means
 * that the request was sent, not that it was granted; the answer comes later through
 * HandleMessage, which makes the lasting change. Waiting states such as Joining are set after a
 * successful Send, so a failed one leaves the client as it was. Offline, state changes at once and
 * the events go through EnqueueLocal.
 */
namespace NightCourier.Platform.Networking;

public sealed partial class RealtimeClient
{
    // ---- lobby -------------------------------------------------------------------------------

    public bool JoinLobby()
    {
        if (_offline) { NetLog.Warning("JoinLobby: there is no lobby in offline mode."); return false; }
        // The lobby can be entered only from ConnectedToMasterServer, so a second call while the
        // first is still unanswered, in state JoiningLobby, is refused too.
        if (InLobby || InRoom || State != ClientState.ConnectedToMasterServer)
        {
            NetLog.Warning($"JoinLobby: not allowed in state {State}.");
            return false;
        }
        if (!Send(MessageType.JoinLobby, null)) return false;
        // Ends with the JoinedLobby message or with a refusal, which HandleOperationFailed turns
        // back into ConnectedToMasterServer.
        State = ClientState.JoiningLobby;
        return true;
    }

    public bool LeaveLobby()
    {
        // Nothing changes locally yet: InLobby and the listed rooms stay until the server's
        // LeftLobby arrives.
        if (!InLobby || _offline) return false;
        return Send(MessageType.LeaveLobby, null);
    }

    // ---- matchmaking -------------------------------------------------------------------------

    bool ReadyForMatchmaking(string op)
    {
        // Joining and Leaving are refused as well, because a request is then still unanswered and
        // its reply would be mixed up with that of a second one.
        if (InRoom || State is ClientState.Joining or ClientState.Leaving)
        {
            NetLog.Warning($"{op}: not allowed while in or entering a room (state {State}).");
            return false;
        }
        // Offline there is no connection to wait for, so this test applies online only.
        if (!_offline && !IsConnectedAndReady)
        {
            NetLog.Warning($"{op}: not connected and ready (state {State}).");
            return false;
        }
        return true;
    }

    /// <summary>Creates and joins a room. An empty name lets the server choose one.</summary>
    public bool CreateRoom(string roomName, RoomOptions options = null)
    {
        if (!ReadyForMatchmaking("CreateRoom")) return false;
        options ??= new RoomOptions();
        // An empty name is allowed here, unlike in JoinOrCreateRoom, because a new room does not
        // have to be looked up.
        if (!string.IsNullOrEmpty(roomName) && !Wire.IsValidRoomName(roomName))
        {
            NetLog.Error($"CreateRoom: room name must be 1 to {ProtocolLimits.MaxRoomNameLength} characters.");
            return false;
        }
        // PutCreate sends this number as one byte. Without the check, 256 would go out as 0 and
        // 300 as 44.
        if (options.MaxPlayers < 0 || options.MaxPlayers > 255)
        {
            NetLog.Error("CreateRoom: MaxPlayers must be 0 to 255.");
            return false;
        }
        if (_offline)
        {
            // There is no server to choose a name, so an empty one is replaced by a new GUID
            // written as 32 hex digits.
            EnterOfflineRoom(string.IsNullOrEmpty(roomName) ? Guid.NewGuid().ToString("N") : roomName, options, created: true);
            return true;
        }
        if (!Send(MessageType.CreateRoom, w => PutCreate(w, roomName, options))) return false;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Joins the named room, creating it with the options when it does not exist.</summary>
    public bool JoinOrCreateRoom(string roomName, RoomOptions options = null)
    {
        if (!ReadyForMatchmaking("JoinOrCreateRoom")) return false;
        options ??= new RoomOptions();
        // The name is required here, since the server needs it to look for an existing room before
        // it creates one.
        if (!Wire.IsValidRoomName(roomName))
        {
            NetLog.Error($"JoinOrCreateRoom: room name must be 1 to {ProtocolLimits.MaxRoomNameLength} characters.");
            return false;
        }
        if (_offline)
        {
            // Offline there are no other rooms to find, so this counts as creating one and raises
            // the created event before the joined event.
            EnterOfflineRoom(roomName, options, created: true);
            return true;
        }
        if (!Send(MessageType.JoinOrCreateRoom, w => PutCreate(w, roomName, options))) return false;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>
    /// Writes the body shared by CreateRoom and JoinOrCreateRoom, so a change of layout affects
    /// both. An empty name is written as null. The local player's properties go last, because those
    /// set outside a room have not been sent before.
    /// </summary>
    void PutCreate(NetWriter w, string roomName, RoomOptions options)
    {
        w.PutString(string.IsNullOrEmpty(roomName) ? null : roomName, ProtocolLimits.MaxRoomNameLength);
        w.PutByte((byte)options.MaxPlayers);
        w.PutBool(options.IsOpen);
        w.PutBool(options.IsVisible);
        w.PutBool(options.PublishUserId);
        w.PutTable(options.CustomRoomProperties);
        w.PutStringArray(options.CustomRoomPropertiesForLobby, ProtocolLimits.MaxLobbyPropertyNames, ProtocolLimits.MaxKeyLength);
        w.PutTable(LocalPlayer.CustomProperties);
    }

    public bool JoinRoom(string roomName)
    {
        if (!ReadyForMatchmaking("JoinRoom")) return false;
        if (!Wire.IsValidRoomName(roomName))
        {
            NetLog.Error($"JoinRoom: room name must be 1 to {ProtocolLimits.MaxRoomNameLength} characters.");
            return false;
        }
        if (_offline)
        {
            // Offline, any valid name succeeds: a room with default options is made on the spot,
            // and only the joined event is raised.
            EnterOfflineRoom(roomName, new RoomOptions(), created: false);
            return true;
        }
        if (!Send(MessageType.JoinRoom, w =>
            {
                w.PutString(roomName, ProtocolLimits.MaxRoomNameLength);
                // Like the other joins, this one carries the properties the player gathered
                // outside a room, so the others can see them from the start.
                w.PutTable(LocalPlayer.CustomProperties);
            })) return false;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Joins any open, visible room with a free place; reports OnJoinRandomFailed(NoRandomMatchFound) when none.</summary>
    public bool JoinRandomRoom()
    {
        if (!ReadyForMatchmaking("JoinRandomRoom")) return false;
        if (_offline)
        {
            // Offline there is always a match, so the call never ends in OnJoinRandomFailed.
            EnterOfflineRoom("OfflineRoom", new RoomOptions(), created: false);
            return true;
        }
        if (!Send(MessageType.JoinRandomRoom, w => w.PutTable(LocalPlayer.CustomProperties))) return false;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the current room. Players never stay in a room inactive here, so the flag has no effect.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom) { NetLog.Warning("LeaveRoom: not in a room."); return false; }
        if (_offline)
        {
            // The room is dropped and State set before the events are queued, so a handler that at
            // once asks for another room is not refused for still being in this one.
            DropRoomState();
            State = ClientState.ConnectedToMasterServer;
            EnqueueLocal(() => { RaiseLeftRoom(); RaiseConnectedToMaster(); });
            return true;
        }
        if (!Send(MessageType.LeaveRoom, null)) return false;
        // CurrentRoom stays set until LeftRoom arrives. If that report does not come, AbandonRoom
        // is the way out.
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>
    /// Ends the room here without waiting for the server's report that it was left (a leave whose report does
    /// not come): the client is out of the room at once and may create or join another. Reports OnLeftRoom;
    /// the server's late report and the room's messages still on their way are then passed over.
    /// </summary>
    public bool AbandonRoom()
    {
        if (!InRoom) return false;
        // Offline there is no report to wait for, so an ordinary leave does the whole job.
        if (_offline) return LeaveRoom();
        DropRoomState();
        // Makes HandleMessage pass over what the server still sends about this room. No leave
        // request is sent from here, so the server has to learn of it from a LeaveRoom made
        // earlier.
        _abandonedRoom = true;
        // A room can outlast its connection. In that case the client ends up Disconnected and is
        // not reported as ready for matchmaking.
        State = IsConnected && _welcomed ? ClientState.ConnectedToMasterServer : ClientState.Disconnected;
        EnqueueLocal(() =>
        {
            RaiseLeftRoom();
            // State is read when the queued action runs, not when it was queued. If the game has
            // begun another join by then, State is Joining and the connected event is left out.
            if (State == ClientState.ConnectedToMasterServer) RaiseConnectedToMaster();
        });
        return true;
    }

    /// <summary>
    /// Stands in for HandleJoinedRoom in offline mode. The local player is the only member, as
    /// actor 1 and as master, so checks for the master role work as they do online.
    /// </summary>
    void EnterOfflineRoom(string name, RoomOptions options, bool created)
    {
        var room = new Room(this, name)
        {
            MasterClientId = 1,
            PublishUserId = options.PublishUserId,
            PropertiesListedInLobby = options.CustomRoomPropertiesForLobby ?? Array.Empty<string>(),
        };
        room.maxPlayers = options.MaxPlayers;
        room.isOpen = options.IsOpen;
        room.isVisible = options.IsVisible;
        room.CustomProperties.Merge(options.CustomRoomProperties);
        // An actor number above zero is needed by AllocateViewId; with 0 it would hand out no ids.
        LocalPlayer.ActorNumber = 1;
        room.Players[1] = LocalPlayer;
        CurrentRoom = room;
        _views.Clear();
        _nextViewIndex = 1;
        State = ClientState.Joined;
        // Queued and not raised here, so the caller's method returns before handlers react to the
        // join, much as it does online.
        EnqueueLocal(() =>
        {
            if (created) RaiseCreatedRoom();
            RaiseJoinedRoom();
        });
    }

    // ---- room and player state -----------------------------------------------------------------

    internal bool SetRoomProperties(PropertyTable changes)
    {
        // An empty change is refused early, so it causes neither a message nor an event.
        if (CurrentRoom == null || changes == null || changes.Count == 0) return false;
        if (!IsMasterClient) { NetLog.Warning("Room properties can only be changed by the master client."); return false; }
        if (_offline)
        {
            // The event is queued, and the caller may reuse its table in the meantime. The clone
            // makes the handler see what was really merged.
            var copy = changes.Clone();
            CurrentRoom.CustomProperties.Merge(copy);
            EnqueueLocal(() => RaiseRoomPropertiesUpdate(copy));
            return true;
        }
        // Online nothing is merged here. The change is applied when the server sends
        // RoomPropertiesChanged, so a read straight after this call still gives the old values.
        return Send(MessageType.SetRoomProperties, w => w.PutTable(changes));
    }

    /// <summary>Changes the given room options (null: leave as is). Each change names only its own fields.</summary>
    internal bool SetRoomOptions(int? maxPlayers, bool? isOpen, bool? isVisible)
    {
        var room = CurrentRoom;
        if (room == null) return false;
        if (!IsMasterClient) { NetLog.Warning("Room options can only be changed by the master client."); return false; }
        // A null fails both comparisons, so an option that is left alone passes this check.
        if (maxPlayers is < 0 or > 255) { NetLog.Error("MaxPlayers must be 0 to 255."); return false; }
        if (_offline)
        {
            if (maxPlayers.HasValue) room.maxPlayers = maxPlayers.Value;
            if (isOpen.HasValue) room.isOpen = isOpen.Value;
            if (isVisible.HasValue) room.isVisible = isVisible.Value;
            // Reported with an empty table, the same way HandleMessage reports RoomOptionsChanged.
            EnqueueLocal(() => RaiseRoomPropertiesUpdate(new PropertyTable()));
            return true;
        }
        return Send(MessageType.SetRoomOptions, w =>
        {
            // The mask says which of the following values count: 1 for the maximum, 2 for open, 4
            // for visible. For (null, false, true) it is 0 | 2 | 4 = 6, and the bytes after it are
            // 0, false and true.
            byte mask = (byte)((maxPlayers.HasValue ? 1 : 0) | (isOpen.HasValue ? 2 : 0) | (isVisible.HasValue ? 4 : 0));
            w.PutByte(mask);
            // Fields that were not given are still written, as fillers, so that the message has a
            // fixed layout. The clear bit in the mask is what marks this 0 as not meant.
            w.PutByte((byte)(maxPlayers ?? 0));
            w.PutBool(isOpen ?? false);
            w.PutBool(isVisible ?? false);
        });
    }

    internal bool SetPlayerProperties(Player player, PropertyTable changes)
    {
        if (changes == null || changes.Count == 0) return false;
        if (!player.IsLocal) { NetLog.Warning("Only the local player's properties can be changed."); return false; }
        // These two cases have no server to confirm the change, so it is merged at once. In a room
        // online, the local copy changes only when PlayerPropertiesChanged arrives.
        if (CurrentRoom == null || _offline)
        {
            // Outside a room the properties are kept and sent with the next join.
            var copy = changes.Clone();
            player.CustomProperties.Merge(copy);
            // The event is raised for a player in a room; outside one the change stays silent
            // until the next join sends it.
            if (CurrentRoom != null) EnqueueLocal(() => RaisePlayerPropertiesUpdate(player, copy));
            return true;
        }
        return Send(MessageType.SetPlayerProperties, w => w.PutTable(changes));
    }

    internal void SetLocalNickName(string nick)
    {
        nick = Wire.CapNickName(nick);
        // Compared after CapNickName, so what counts is the name as it would be stored and sent,
        // and setting the same one again sends nothing.
        if (nick == LocalPlayer.NickName) return;
        // Unlike properties, the name changes at once and whether or not it can be sent.
        // ReadPlayer keeps the local name when a room is joined, so it is not lost there.
        LocalPlayer.SetNickNameInternal(nick);
        if (!_offline && CanSend) Send(MessageType.SetNickName, w => w.PutString(nick, ProtocolLimits.MaxNickNameLength));
    }

    /// <summary>Hands the master role to another player of the room (master only).</summary>
    public bool SetMasterClient(Player player)
    {
        // The new master must be a current member, since every client looks the actor up among its
        // players when MasterChanged arrives.
        if (CurrentRoom == null || player == null || CurrentRoom.GetPlayer(player.ActorNumber) == null) return false;
        if (!IsMasterClient) { NetLog.Warning("SetMasterClient: only the master client can do that."); return false; }
        // Offline the local player is the only member and already the master, so handing the role
        // to them succeeds with nothing to do and no event.
        if (_offline) return player.IsLocal;
        return Send(MessageType.SetMaster, w => w.PutInt(player.ActorNumber));
    }

    /// <summary>Asks the server to disconnect a player (master only; the server checks it too).</summary>
    public bool CloseConnection(Player player)
    {
        if (CurrentRoom == null || player == null || player.IsLocal) return false;
        if (!IsMasterClient) { NetLog.Warning("CloseConnection: only the master client can do that."); return false; }
        // Offline there is nobody else in the room to disconnect.
        if (_offline) return false;
        return Send(MessageType.CloseConnection, w => w.PutInt(player.ActorNumber));
    }

    // ---- remote calls, objects, streams --------------------------------------------------------

    /// <summary>Sends a remote call by name on a view; the sender's own copy (All) also arrives through the server.</summary>
    public bool RaiseRpc(int viewId, string methodName, RpcTarget target, params object[] args)
    {
        if (CurrentRoom == null) { NetLog.Warning($"RPC {methodName}: not in a room."); return false; }
        if (string.IsNullOrEmpty(methodName) || methodName.Length > ProtocolLimits.MaxMethodNameLength)
        {
            NetLog.Error("RPC: bad method name.");
            return false;
        }
        if (_offline)
        {
            // Offline there are no others, so a call meant only for them counts as delivered.
            if (target == RpcTarget.Others || target == RpcTarget.OthersBuffered) return true;
            // The arguments are written to a throwaway writer, so a type or size that could not be
            // sent online also fails offline, and the mistake shows before the game is played with
            // others.
            var probe = new NetWriter(256);
            try { probe.PutArgs(args); }
            catch (ProtocolException ex) { NetLog.Error($"RPC {methodName} not sent: {ex.Message}"); return false; }
            var msg = new RpcMessage
            {
                ViewId = viewId, Method = methodName, Args = args ?? Array.Empty<object>(),
                SenderActor = LocalPlayer.ActorNumber, Sender = LocalPlayer, ServerTime = Time,
            };
            // Calls the overload that takes a message and raises the event, as HandleMessage does
            // for RpcEvent; it does not send anything again.
            EnqueueLocal(() => RaiseRpc(msg));
            return true;
        }
        return Send(MessageType.Rpc, w =>
        {
            w.PutInt(viewId);
            w.PutString(methodName, ProtocolLimits.MaxMethodNameLength);
            w.PutByte((byte)target);
            w.PutArgs(args);
        });
    }

    /// <summary>Takes a free view id of the local player's range; 0 when none is left.</summary>
    public int AllocateViewId()
    {
        int actor = LocalPlayer.ActorNumber;
        // Without an actor number there is no range to take ids from. Since actors start at 1, 0
        // is never a real id and can stand for none.
        if (actor <= 0) return 0;
        // There are ViewIdsPerActor - 1 usable indexes, and this makes one try for each, so 0 is
        // returned only after the whole range was found taken.
        for (int tries = 1; tries < ProtocolLimits.ViewIdsPerActor; tries++)
        {
            int index = _nextViewIndex;
            // Steps through 1 to ViewIdsPerActor - 1 and then starts again at 1, never giving 0.
            // If ViewIdsPerActor were 100, index 98 would lead to 99 and 99 to 1, and actor 3
            // would use ids 301 to 399.
            _nextViewIndex = _nextViewIndex % (ProtocolLimits.ViewIdsPerActor - 1) + 1;
            int id = actor * ProtocolLimits.ViewIdsPerActor + index;
            // The id is not reserved here; it counts as taken once it is in _views. The index has
            // moved on, though, so the next call starts with a different one.
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>
    /// Creates a networked object record owned by the local player and sends it to the room, where it is
    /// kept for players who join later. The caller creates its own copy from the returned record; the
    /// others get <see cref="InstantiationReceived"/>. Null when not in a room or the record is invalid.
    /// </summary>
    public InstantiationRecord Instantiate(string prefabPath, float[] position, float[] rotation, byte group = 0, object[] data = null)
    {
        if (CurrentRoom == null) { NetLog.Warning($"Instantiate {prefabPath}: not in a room."); return null; }
        if (string.IsNullOrEmpty(prefabPath) || prefabPath.Length > ProtocolLimits.MaxPrefabPathLength)
        {
            NetLog.Error("Instantiate: bad resource path.");
            return null;
        }
        int viewId = AllocateViewId();
        if (viewId == 0) { NetLog.Error("Instantiate: no free view id left."); return null; }
        // A missing position means the origin and a missing rotation the identity quaternion.
        // Arrays that are given are used as they are, so the record shares them with the caller.
        var rec = new InstantiationRecord
        {
            ViewId = viewId, PrefabPath = prefabPath,
            CreatorActor = LocalPlayer.ActorNumber, OwnerActor = LocalPlayer.ActorNumber,
            Position = position ?? new float[3], Rotation = rotation ?? new float[] { 0, 0, 0, 1 },
            Group = group, Data = data, ServerTime = Time,
        };
        // The writer is told to put exactly 3 and 4 numbers, so other lengths are refused first,
        // offline too. The id taken above stays free, as _views has no entry for it yet.
        if (rec.Position.Length != 3 || rec.Rotation.Length != 4)
        {
            NetLog.Error("Instantiate: position needs 3 numbers and rotation 4.");
            return null;
        }
        if (!_offline && !Send(MessageType.Instantiate, w =>
            {
                w.PutInt(rec.ViewId);
                w.PutString(rec.PrefabPath, ProtocolLimits.MaxPrefabPathLength);
                w.PutFloats(rec.Position, 3);
                w.PutFloats(rec.Rotation, 4);
                w.PutByte(rec.Group);
                // Only the growth of the writer during PutArgs counts towards the limit. If it
                // stood at 60 bytes before and 100 after, the data takes 40.
                int before = w.Length;
                w.PutArgs(rec.Data);
                if (w.Length - before > ProtocolLimits.MaxInstantiationBytes)
                    throw new ProtocolException("instantiation data too large");
            })) return null;
        // Recorded only after a successful send. From here AllocateViewId skips the id, and
        // Destroy and TransferOwnership can find the object.
        _views[viewId] = new ViewInfo { ViewId = viewId, OwnerActor = rec.OwnerActor, CreatorActor = rec.CreatorActor, PrefabPath = prefabPath };
        return rec;
    }

    /// <summary>Destroys a networked object for everybody (its owner or the master only).</summary>
    public bool Destroy(int viewId)
    {
        if (CurrentRoom == null || !_views.TryGetValue(viewId, out var view)) return false;
        if (view.OwnerActor != LocalPlayer.ActorNumber && !IsMasterClient)
        {
            NetLog.Warning($"Destroy {viewId}: only the owner or the master client can do that.");
            return false;
        }
        // A failed send returns before the removal, so the view stays known and the call can be
        // repeated.
        if (!_offline && !Send(MessageType.Destroy, w => w.PutInt(viewId))) return false;
        // Online too, the view goes at once without waiting for the server. No DestroyReceived is
        // raised from here, so the caller has to remove its own copy.
        _views.Remove(viewId);
        return true;
    }

    /// <summary>Gives a networked object to another player (its owner or the master only); reported to everybody.</summary>
    public bool TransferOwnership(int viewId, Player newOwner)
    {
        if (CurrentRoom == null || newOwner == null || !_views.TryGetValue(viewId, out var view)) return false;
        if (view.OwnerActor != LocalPlayer.ActorNumber && !IsMasterClient)
        {
            NetLog.Warning($"TransferOwnership {viewId}: only the owner or the master client can do that.");
            return false;
        }
        // Checked against the room as it is now, because a Player object the game has kept may
        // belong to somebody who has left.
        if (CurrentRoom.GetPlayer(newOwner.ActorNumber) == null) return false;
        if (_offline)
        {
            // The old owner is read before it is overwritten, because the queued event has to
            // report both.
            int old = view.OwnerActor;
            view.OwnerActor = newOwner.ActorNumber;
            EnqueueLocal(() => RaiseOwnershipChanged(viewId, old, newOwner.ActorNumber));
            return true;
        }
        // OwnerActor is left alone until OwnershipChanged arrives, so until then the checks for
        // Destroy and for another transfer still go by the old owner.
        return Send(MessageType.TransferOwnership, w =>
        {
            w.PutInt(viewId);
            w.PutInt(newOwner.ActorNumber);
        });
    }

    /// <summary>Sends observed state of an owned view to the others, unreliable and sequenced. Allocates nothing.</summary>
    public bool SendStream(int viewId, ReadOnlySpan<byte> payload)
    {
        if (_offline || CurrentRoom == null || !CanSend) return false;
        if (payload.Length > ProtocolLimits.MaxStreamPayload) { NetLog.Error($"Stream of view {viewId} too large."); return false; }
        // The message is built directly in the shared writer, since C# does not let a lambda
        // capture a span. Nothing else may use _writer between this reset and SendWriter.
        _writer.Reset();
        _writer.Put(MessageType.Stream);
        _writer.PutInt(viewId);
        _writer.PutRaw(payload);
        // Sequenced packets may be lost, and one that arrives after a newer packet of the same
        // channel is dropped. True therefore says that the stream was handed over, not that
        // anybody received it.
        SendWriter(ProtocolLimits.StreamChannel, LiteNetLib.DeliveryMethod.Sequenced);
        return true;
    }
}
