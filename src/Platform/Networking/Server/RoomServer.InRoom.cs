/*
 * Carries out what a peer may do inside a room: change properties and options, hand over the
 * master role, remove players, and create, call, move or destroy networked objects. HandleInRoom
 * receives the types that Handle does not deal with, parses each message to its end, checks the
 * sender's rights, changes the ServerRoom and then broadcasts the result. Requests that break the
 * protocol throw, while those the sender lacks the right or the space for go through Refuse and
 * change nothing. Objects and buffered calls share the room's count and byte limits, and both are
 * kept so that TryJoin can replay them to later players.
 */
using LiteNetLib;

namespace NightCourier.Platform.Networking.Server;

public sealed partial class RoomServer
{
    void HandleInRoom(Peer peer, MessageType type, NetReader r)
    {
        // Handled ahead of the rest because a name may be set outside a room too. It is then just
        // stored, and goes out with the player's entry on the next join.
        if (type == MessageType.SetNickName)
        {
            var nick = r.GetString(ProtocolLimits.MaxNickNameLength) ?? "";
            r.ExpectEnd();
            peer.NickName = nick;
            if (peer.Room != null)
            {
                Begin(MessageType.NickChanged);
                _w.PutInt(peer.Actor);
                _w.PutString(nick, ProtocolLimits.MaxNickNameLength);
                SendToRoom(peer.Room);
            }
            return;
        }

        var room = peer.Room;
        switch (type)
        {
            case MessageType.SetRoomProperties:
            {
                var changes = r.GetTable();
                r.ExpectEnd();
                if (room == null || changes == null || changes.Count == 0) throw new ProtocolException("no room or no changes");
                if (room.Master != peer.Actor) { Refuse(peer, type, "only the master client may change room properties"); return; }
                // The changes are tried on a copy, so a refusal leaves the present table
                // untouched. The limits apply to the merged result: 900 bytes plus 200 new ones
                // would fail under a cap of 1000, though the change itself is small.
                var merged = room.Properties.Clone();
                merged.Merge(changes);
                if (merged.Count > ProtocolLimits.MaxPropertyCount || SerializedSize(merged) > ProtocolLimits.MaxRoomPropertiesBytes)
                {
                    Refuse(peer, type, "room properties too large");
                    return;
                }
                room.Properties = merged;
                Begin(MessageType.RoomPropertiesChanged);
                // Just the changes are sent, so receivers have to merge them into the table they
                // got on joining.
                _w.PutTable(changes);
                SendToRoom(room);
                // The lobby needs an update only if a listed property changed, and one match is
                // enough.
                foreach (var key in room.LobbyProperties)
                {
                    if (changes.ContainsKey(key)) { RoomChanged(room); break; }
                }
                return;
            }
            case MessageType.SetRoomOptions:
            {
                byte mask = r.GetByte();
                int max = r.GetByte();
                bool open = r.GetBool();
                bool visible = r.GetBool();
                r.ExpectEnd();
                // The message always carries all three values, and the mask says which to apply: 1
                // for the maximum, 2 for open, 4 for visible. A mask of 5 changes the maximum and
                // visibility and ignores the open flag sent.
                if (mask == 0 || mask > 7) throw new ProtocolException($"bad option mask {mask}");
                if (room == null) throw new ProtocolException("not in a room");
                if (room.Master != peer.Actor) { Refuse(peer, type, "only the master client may change room options"); return; }
                // Checked before anything is assigned, so a refused request does not apply half
                // its options. Lowering the maximum below the present player count removes nobody.
                if ((mask & 1) != 0 && max > _options.MaxPlayersPerRoom) { Refuse(peer, type, $"MaxPlayers above {_options.MaxPlayersPerRoom}"); return; }
                if ((mask & 1) != 0) room.MaxPlayers = max;
                if ((mask & 2) != 0) room.IsOpen = open;
                if ((mask & 4) != 0) room.IsVisible = visible;
                // Sends all the options as they now stand, whatever the mask was, so receivers
                // need no mask.
                Begin(MessageType.RoomOptionsChanged);
                _w.PutByte((byte)room.MaxPlayers);
                _w.PutBool(room.IsOpen);
                _w.PutBool(room.IsVisible);
                SendToRoom(room);
                RoomChanged(room);
                return;
            }
            case MessageType.SetPlayerProperties:
            {
                var changes = r.GetTable();
                r.ExpectEnd();
                if (room == null || changes == null || changes.Count == 0) throw new ProtocolException("no room or no changes");
                // Players change their own properties only, since the message names no other
                // actor; hence there is no master check. The copy protects the old table as it
                // does for room properties.
                var merged = peer.Properties.Clone();
                merged.Merge(changes);
                if (merged.Count > ProtocolLimits.MaxPropertyCount || SerializedSize(merged) > ProtocolLimits.MaxPlayerPropertiesBytes)
                {
                    Refuse(peer, type, "player properties too large");
                    return;
                }
                peer.Properties = merged;
                Begin(MessageType.PlayerPropertiesChanged);
                _w.PutInt(peer.Actor);
                _w.PutTable(changes);
                SendToRoom(room);
                return;
            }
            case MessageType.SetMaster:
            {
                int actor = r.GetInt();
                r.ExpectEnd();
                if (room == null) throw new ProtocolException("not in a room");
                if (room.Master != peer.Actor) { Refuse(peer, type, "only the master client may hand over the master role"); return; }
                if (!room.Players.ContainsKey(actor)) { Refuse(peer, type, $"no actor {actor} in the room"); return; }
                // Handing the role to the present master is accepted silently, without a
                // broadcast.
                if (actor == room.Master) return;
                room.Master = actor;
                Begin(MessageType.MasterChanged);
                _w.PutInt(actor);
                SendToRoom(room);
                return;
            }
            case MessageType.CloseConnection:
            {
                int actor = r.GetInt();
                r.ExpectEnd();
                if (room == null) throw new ProtocolException("not in a room");
                if (room.Master != peer.Actor) { Refuse(peer, type, "only the master client may close connections"); return; }
                // The master cannot remove itself this way. The lookup also supplies the target
                // peer for Kick.
                if (actor == peer.Actor || !room.Players.TryGetValue(actor, out var target)) { Refuse(peer, type, $"cannot close actor {actor}"); return; }
                _options.Log($"Master {peer.Actor} closed the connection of actor {actor} in room {room.Name}");
                Kick(target, DisconnectCause.DisconnectByServerLogic);
                return;
            }
            case MessageType.Rpc: OnRpc(peer, room, r); return;
            case MessageType.Instantiate: OnInstantiate(peer, room, r); return;
            case MessageType.Destroy:
            {
                int viewId = r.GetInt();
                r.ExpectEnd();
                var view = RequireView(room, viewId);
                // Either the owner or the master may destroy an object. The event skips the
                // sender, who therefore has to remove its own copy.
                if (view.Owner != peer.Actor && room.Master != peer.Actor) { Refuse(peer, type, $"view {viewId} is not yours"); return; }
                RemoveView(room, view);
                Begin(MessageType.DestroyEvent);
                _w.PutInt(viewId);
                SendToRoom(room, except: peer);
                return;
            }
            case MessageType.TransferOwnership:
            {
                int viewId = r.GetInt();
                int newOwner = r.GetInt();
                r.ExpectEnd();
                var view = RequireView(room, viewId);
                if (view.Owner != peer.Actor && room.Master != peer.Actor) { Refuse(peer, type, $"view {viewId} is not yours"); return; }
                if (!room.Players.ContainsKey(newOwner)) { Refuse(peer, type, $"no actor {newOwner} in the room"); return; }
                int old = view.Owner;
                // Creator stays as it was. LeaveRoom goes by Owner, so an object made by actor 2
                // and handed to actor 5 survives when 2 leaves and is destroyed when 5 does.
                view.Owner = newOwner;
                Begin(MessageType.OwnershipChanged);
                _w.PutInt(viewId);
                _w.PutInt(old);
                _w.PutInt(newOwner);
                SendToRoom(room);
                return;
            }
            case MessageType.Stream:
            {
                int viewId = r.GetInt();
                // The payload has no length prefix: it is whatever follows the view id, so nothing
                // can be placed after it in this message.
                var payload = r.GetRest();
                if (payload.Length > ProtocolLimits.MaxStreamPayload) throw new ProtocolException("stream payload too large");
                // A stream still in flight after its object went (or its sender left) is simply stale.
                if (room == null || !room.Views.TryGetValue(viewId, out var view)) return;
                if (view.Owner != peer.Actor) throw new ProtocolException($"stream for view {viewId} from a player who does not own it");
                Begin(MessageType.StreamEvent);
                _w.PutInt(peer.Actor);
                _w.PutInt(viewId);
                _w.PutDouble(Time);
                _w.PutRaw(payload);
                // Sequenced delivery drops packets that arrive after a newer one and does not
                // resend lost ones, which suits state that the next update replaces. The separate
                // channel keeps this ordering apart from other traffic.
                SendToRoom(room, except: peer, DeliveryMethod.Sequenced, ProtocolLimits.StreamChannel);
                return;
            }
            default:
                throw new ProtocolException($"unknown message type {(byte)type}");
        }
    }

    /// <summary>A well-formed request the sender is not allowed to make: logged and answered, nothing changes.</summary>
    /// <remarks>At most one line a peer a second, with how many were refused since; past the refusal rate the peer is disconnected.</remarks>
    void Refuse(Peer peer, MessageType op, string why)
    {
        // TryLine limits just the log line; the peer gets an answer to every refusal.
        if (peer.Refused.TryLine(_clock.Elapsed, out int held))
            _options.Log($"Refused {op} from peer {peer.Id} (actor {peer.Actor}): {why}" + RateWindow.HeldText(held, "more refused"));
        Fail(peer, op, ErrorCode.InvalidOperation, why);
    }

    /// <summary>
    /// Throws rather than refusing, so use it where an unknown view is a protocol error. Stream
    /// does its own lookup because there a missing view is expected.
    /// </summary>
    static ServerView RequireView(ServerRoom room, int viewId)
    {
        if (room == null) throw new ProtocolException("not in a room");
        if (!room.Views.TryGetValue(viewId, out var view)) throw new ProtocolException($"unknown view {viewId}");
        return view;
    }

    void OnRpc(Peer peer, ServerRoom room, NetReader r)
    {
        int viewId = r.GetInt();
        var method = r.GetRequiredString(ProtocolLimits.MaxMethodNameLength, "method");
        var target = (RpcTarget)r.GetByte();
        // GetArgs is called to check the arguments and to move the reader past them. The bytes
        // between the two positions are then forwarded unchanged: from 20 to 33, 13 bytes are
        // copied. This depends on r reading from _in at the same offsets.
        int argsStart = r.Position;
        r.GetArgs();
        int argsEnd = r.Position;
        r.ExpectEnd();
        if (method.Length == 0) throw new ProtocolException("empty method name");
        // Casting a byte to an enum succeeds for any value, so an undefined target has to be
        // caught here or the switch below would silently send nothing.
        if (!Enum.IsDefined(target)) throw new ProtocolException($"unknown target {(byte)target}");
        RequireView(room, viewId);

        Begin(MessageType.RpcEvent);
        _w.PutInt(peer.Actor);
        _w.PutInt(viewId);
        _w.PutString(method, ProtocolLimits.MaxMethodNameLength);
        _w.PutRaw(new ReadOnlySpan<byte>(_in, argsStart, argsEnd - argsStart));
        _w.PutDouble(Time);

        // The event is built once and the target decides who gets it now. All includes the sender,
        // so its own call comes back to it in the room's broadcast.
        switch (target)
        {
            case RpcTarget.All:
            case RpcTarget.AllBuffered:
                SendToRoom(room);
                break;
            case RpcTarget.Others:
            case RpcTarget.OthersBuffered:
                SendToRoom(room, except: peer);
                break;
            case RpcTarget.MasterClient:
                if (room.Players.TryGetValue(room.Master, out var master)) SendTo(master);
                break;
        }
        if (target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
        {
            // The call has already gone out to the present players, so a full buffer only means
            // that later joiners will not get it. _w still holds the event after sending, which is
            // why its length can be tested and its bytes copied here.
            if (room.BufferedCount >= _options.MaxBufferedPerRoom || room.BufferedBytes + _w.Length > _options.MaxBufferedBytesPerRoom)
            {
                if (room.BufferFullLog.TryLine(_clock.Elapsed, out int held))
                    _options.Log($"Room {room.Name}: buffer full, call {method} from actor {peer.Actor} not kept for later players"
                        + RateWindow.HeldText(held, "more calls not kept"));
            }
            else
            {
                room.BufferedRpcs.Add(new BufferedRpc { ViewId = viewId, Event = _w.ToArray() });
                room.BufferedBytes += _w.Length;
            }
        }
    }

    void OnInstantiate(Peer peer, ServerRoom room, NetReader r)
    {
        int viewId = r.GetInt();
        var prefab = r.GetRequiredString(ProtocolLimits.MaxPrefabPathLength, "resource path");
        var position = r.GetFloats(3);
        var rotation = r.GetFloats(4);
        byte group = r.GetByte();
        int dataStart = r.Position;
        r.GetArgs();
        int dataEnd = r.Position;
        r.ExpectEnd();
        if (room == null) throw new ProtocolException("not in a room");
        if (prefab.Length == 0) throw new ProtocolException("empty resource path");
        if (dataEnd - dataStart > ProtocolLimits.MaxInstantiationBytes) throw new ProtocolException("instantiation data too large");
        // Each actor has its own block of ids, so clients can choose ids without asking and not
        // collide. If ViewIdsPerActor were 1000, actor 3 could use 3001 to 3999; 3000 is turned
        // down because its remainder is 0.
        if (viewId / ProtocolLimits.ViewIdsPerActor != peer.Actor || viewId % ProtocolLimits.ViewIdsPerActor == 0)
            throw new ProtocolException($"view id {viewId} is outside actor {peer.Actor}'s range");
        if (room.Views.ContainsKey(viewId)) throw new ProtocolException($"view id {viewId} already in use");
        if (room.BufferedCount >= _options.MaxBufferedPerRoom) { Refuse(peer, MessageType.Instantiate, "too many networked objects in the room"); return; }

        var view = new ServerView
        {
            ViewId = viewId, PrefabPath = prefab, Creator = peer.Actor, Owner = peer.Actor,
            Position = position, Rotation = rotation, Group = group,
            DataRaw = new ReadOnlySpan<byte>(_in, dataStart, dataEnd - dataStart).ToArray(),
            Time = Time,
        };
        // RemoveView later subtracts SizeOf for the same view, so nothing that SizeOf depends on
        // may change while the view is stored, or BufferedBytes would drift.
        int size = ServerRoom.SizeOf(view);
        if (room.BufferedBytes + size > _options.MaxBufferedBytesPerRoom) { Refuse(peer, MessageType.Instantiate, "the room's networked objects take too much memory"); return; }
        room.Views[viewId] = view;
        room.ViewOrder.Add(view);
        room.BufferedBytes += size;
        WriteInstantiation(view);
        // The creator gets no echo and is expected to have its own copy; later joiners receive the
        // object from ViewOrder.
        SendToRoom(room, except: peer);
    }
}
