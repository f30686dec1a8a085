/*
 * Reports the client's connection, lobby, matchmaking and room events to registered objects, and
 * remote calls and ownership changes to delegates. Interface reports go through Each, which walks
 * an array copy of the target list and calls the targets that implement the interface in question.
 * Adding or removing a target only marks that copy stale; Targets rebuilds it when the next report
 * starts. Handler exceptions are logged here and do not reach the code that raised the event.
 */
namespace NightCourier.Platform.Networking;

public sealed partial class RealtimeClient
{
    readonly List<object> _targets = new List<object>();
    object[] _targetSnapshot = Array.Empty<object>();
    /// <summary>
    /// Set by each change to the list and cleared when the snapshot is rebuilt; while a report is
    /// running, it also tells Each that its array may be out of date.
    /// </summary>
    bool _targetsChanged;

    /// <summary>Registers an object for every callback interface it implements.</summary>
    public void AddCallbackTarget(object target)
    {
        // A second registration is ignored, so a target gets one call per report and a single
        // removal undoes it.
        if (target == null || _targets.Contains(target)) return;
        _targets.Add(target);
        _targetsChanged = true;
    }

    public void RemoveCallbackTarget(object target)
    {
        if (target != null && _targets.Remove(target)) _targetsChanged = true;
    }

    /// <summary>
    /// Rebuilding makes a new array instead of altering the old one, so callbacks may add or remove
    /// targets while a loop is running. With no changes, reports reuse the same array and allocate
    /// no copy.
    /// </summary>
    object[] Targets()
    {
        if (_targetsChanged)
        {
            _targetSnapshot = _targets.ToArray();
            _targetsChanged = false;
        }
        return _targetSnapshot;
    }

    /// <summary>
    /// Targets are called in registration order. One added by a callback is not in the array being
    /// walked, so it first hears a later report.
    /// </summary>
    void Each<T>(Action<T> call, string name) where T : class
    {
        foreach (var t in Targets())
        {
            // A target removed by an earlier callback of this same report is skipped.
            if (t is not T target || (_targetsChanged && !_targets.Contains(t))) continue;
            // The try sits inside the loop, so one failing target does not keep the rest from
            // being called.
            try { call(target); }
            catch (Exception ex) { NetLog.Error($"{name} callback failed: {ex}"); }
        }
    }

    /// <summary>
    /// One try covers the whole delegate: with several subscribers, an exception ends the call for
    /// those after the one that threw.
    /// </summary>
    void Raise<T>(Action<T> handler, T arg)
    {
        if (handler == null) return;
        try { handler(arg); }
        catch (Exception ex) { NetLog.Error("Network event handler failed: " + ex); }
    }

    void RaiseConnected() => Each<IConnectionCallbacks>(c => c.OnConnected(), nameof(IConnectionCallbacks.OnConnected));
    void RaiseConnectedToMaster() => Each<IConnectionCallbacks>(c => c.OnConnectedToMaster(), nameof(IConnectionCallbacks.OnConnectedToMaster));
    void RaiseDisconnected(DisconnectCause cause) => Each<IConnectionCallbacks>(c => c.OnDisconnected(cause), nameof(IConnectionCallbacks.OnDisconnected));
    void RaiseJoinedLobby() => Each<ILobbyCallbacks>(c => c.OnJoinedLobby(), nameof(ILobbyCallbacks.OnJoinedLobby));
    void RaiseLeftLobby() => Each<ILobbyCallbacks>(c => c.OnLeftLobby(), nameof(ILobbyCallbacks.OnLeftLobby));
    /// <summary>
    /// Every target receives the same list instance, so a change made by one is seen by those
    /// called after it.
    /// </summary>
    void RaiseRoomListUpdate(List<RoomInfo> list) => Each<ILobbyCallbacks>(c => c.OnRoomListUpdate(list), nameof(ILobbyCallbacks.OnRoomListUpdate));
    void RaiseCreatedRoom() => Each<IMatchmakingCallbacks>(c => c.OnCreatedRoom(), nameof(IMatchmakingCallbacks.OnCreatedRoom));
    void RaiseCreateRoomFailed(short code, string msg) => Each<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(code, msg), nameof(IMatchmakingCallbacks.OnCreateRoomFailed));
    void RaiseJoinedRoom() => Each<IMatchmakingCallbacks>(c => c.OnJoinedRoom(), nameof(IMatchmakingCallbacks.OnJoinedRoom));
    void RaiseJoinRoomFailed(short code, string msg) => Each<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(code, msg), nameof(IMatchmakingCallbacks.OnJoinRoomFailed));
    void RaiseJoinRandomFailed(short code, string msg) => Each<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(code, msg), nameof(IMatchmakingCallbacks.OnJoinRandomFailed));
    void RaiseLeftRoom() => Each<IMatchmakingCallbacks>(c => c.OnLeftRoom(), nameof(IMatchmakingCallbacks.OnLeftRoom));
    void RaisePlayerEntered(Player p) => Each<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(p), nameof(IInRoomCallbacks.OnPlayerEnteredRoom));
    void RaisePlayerLeft(Player p) => Each<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(p), nameof(IInRoomCallbacks.OnPlayerLeftRoom));
    void RaiseRoomPropertiesUpdate(PropertyTable changed) => Each<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(changed), nameof(IInRoomCallbacks.OnRoomPropertiesUpdate));
    void RaisePlayerPropertiesUpdate(Player p, PropertyTable changed) => Each<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(p, changed), nameof(IInRoomCallbacks.OnPlayerPropertiesUpdate));
    void RaiseMasterSwitched(Player p) => Each<IInRoomCallbacks>(c => c.OnMasterClientSwitched(p), nameof(IInRoomCallbacks.OnMasterClientSwitched));
    void RaiseRpc(RpcMessage msg) => Raise(RpcReceived, msg);

    void RaiseOwnershipChanged(int viewId, int old, int owner)
    {
        // Raise takes one argument and this handler three, hence the same null check and catch
        // again.
        var handler = OwnershipChanged;
        if (handler == null) return;
        try { handler(viewId, old, owner); }
        catch (Exception ex) { NetLog.Error("OwnershipChanged handler failed: " + ex); }
    }
}
