namespace NightCourier.Platform.Networking;

/// <summary>
/// The object layer over the client: networked objects with their views, made through a replaceable
/// pool, remote calls dispatched by name to the views' components, networked destroy, ownership and
/// observed streams. The client is serviced at the start of every frame and again right before each
/// physics step, so everything arrives on the main thread in the frame loop and a step sees the newest
/// messages.
/// </summary>
public static partial class RealtimeNetwork
{
    static IPrefabPool s_pool = new DefaultPrefabPool();
    static readonly Dictionary<int, NetworkView> s_views = new();
    static readonly List<NetworkView> s_scratch = new();
    static readonly List<Component> s_observers = new();
    static readonly NetworkStream s_stream = new();
    static readonly ObjectLayerReports s_reports = new();
    static RealtimeClient s_bound;
    static double s_nextSerialize;

    static RealtimeNetwork()
    {
        HookFrame();
        Engine.ResetHooks += () =>
        {
            s_views.Clear();
            s_nextSerialize = 0;
            HookFrame(); // the engine dropped its frame hooks
        };
    }

    static void HookFrame()
    {
        Engine.PreUpdate -= Pump;
        Engine.PreUpdate += Pump;
        Engine.BeforePhysicsStep -= PumpBeforeStep;
        Engine.BeforePhysicsStep += PumpBeforeStep;
        Engine.Quitting -= DisconnectOnQuit;
        Engine.Quitting += DisconnectOnQuit;
    }

    // A quitting game says goodbye, so the others see it leave at once instead of after a time-out.
    static void DisconnectOnQuit()
    {
        var client = s_bound;
        if (client == null || client.OfflineMode || !client.IsConnected) return;
        client.Disconnect();
    }

    /// <summary>Makes sure the frame loop services the client (safe to call any number of times).</summary>
    public static void EnsureRunning() => EnsureBound();

    /// <summary>Where networked objects are made and returned; the game installs its own pool.</summary>
    public static IPrefabPool PrefabPool
    {
        get => s_pool;
        set => s_pool = value ?? new DefaultPrefabPool();
    }

    /// <summary>Raised on every client when a networked object changes hands: (view, previous owner, new owner).</summary>
    public static event Action<NetworkView, Player, Player> OwnershipTransferred;

    /// <summary>The networked objects of the current room by view id.</summary>
    public static IReadOnlyDictionary<int, NetworkView> Views => s_views;

    public static NetworkView GetView(int viewId) => s_views.TryGetValue(viewId, out var v) && v != null ? v : null;

    static void Pump()
    {
        EnsureBound();
        WriteStreams();
        Client.Service();
    }

    // Receives only: the observed streams keep their own send rate, written once a frame above.
    static void PumpBeforeStep()
    {
        EnsureBound();
        Client.Service();
    }

    static void EnsureBound()
    {
        var client = Client;
        if (ReferenceEquals(client, s_bound)) return;
        if (s_bound != null)
        {
            s_bound.InstantiationReceived -= OnInstantiationReceived;
            s_bound.DestroyReceived -= OnDestroyReceived;
            s_bound.RpcReceived -= OnRpcReceived;
            s_bound.StreamReceived -= OnStreamReceived;
            s_bound.OwnershipChanged -= OnOwnershipChanged;
            s_bound.RemoveCallbackTarget(s_reports);
        }
        s_views.Clear();
        s_bound = client;
        if (client == null) return;
        client.InstantiationReceived += OnInstantiationReceived;
        client.DestroyReceived += OnDestroyReceived;
        client.RpcReceived += OnRpcReceived;
        client.StreamReceived += OnStreamReceived;
        client.OwnershipChanged += OnOwnershipChanged;
        client.AddCallbackTarget(s_reports);
    }

    // ---- instantiation and destruction ---------------------------------------------------------

    /// <summary>
    /// Creates a networked object from the resource path for every player of the room (kept for players
    /// who join later). Returns this client's copy, active and owned by the local player.
    /// </summary>
    public static GameObject Instantiate(string prefabPath, Vector3 position, Quaternion rotation, byte group = 0, object[] data = null)
    {
        EnsureBound();
        var rec = Client.Instantiate(prefabPath,
            new[] { position.x, position.y, position.z },
            new[] { rotation.x, rotation.y, rotation.z, rotation.w }, group, data);
        if (rec == null) throw new InvalidOperationException($"Could not instantiate \"{prefabPath}\" over the network.");
        var go = Spawn(rec);
        if (go == null)
        {
            // The others already got the record: take it back so no player keeps a copy.
            Client.Destroy(rec.ViewId);
            throw new InvalidOperationException($"Could not instantiate \"{prefabPath}\": the object pool gave no object with a network view.");
        }
        return go;
    }

    static GameObject Spawn(InstantiationRecord rec)
    {
        var pos = new Vector3(rec.Position[0], rec.Position[1], rec.Position[2]);
        var rot = new Quaternion(rec.Rotation[0], rec.Rotation[1], rec.Rotation[2], rec.Rotation[3]);
        GameObject go;
        try { go = s_pool.Instantiate(rec.PrefabPath, pos, rot, rec.Data); }
        catch (Exception ex)
        {
            NetLog.Error($"Instantiating \"{rec.PrefabPath}\" failed: {ex}");
            return null;
        }
        if (go == null) return null;
        var view = go.GetComponent<NetworkView>();
        if (view == null)
        {
            NetLog.Error($"\"{rec.PrefabPath}\" has no NetworkView; it cannot be a networked object.");
            s_pool.Destroy(go);
            return null;
        }
        view.ViewID = rec.ViewId;
        view.OwnerActorNr = rec.OwnerActor;
        view.CreatorActorNr = rec.CreatorActor;
        view.PrefabPath = rec.PrefabPath;
        view.InstantiationData = rec.Data;
        s_views[rec.ViewId] = view;
        go.SetActive(true);
        return go;
    }

    /// <summary>Destroys a networked object for everybody (its owner or the master only).</summary>
    public static bool Destroy(GameObject go)
    {
        if (go == null) return false;
        var view = go.GetComponent<NetworkView>();
        if (view == null || view.ViewID == 0 || GetView(view.ViewID) != view)
        {
            NetLog.Error($"Destroy: '{go.name}' is not a networked object of this room.");
            return false;
        }
        if (!Client.Destroy(view.ViewID)) return false;
        Remove(view);
        return true;
    }

    static void Remove(NetworkView view)
    {
        s_views.Remove(view.ViewID);
        view.ViewID = 0;
        var go = view.gameObject;
        try { s_pool.Destroy(go); }
        catch (Exception ex) { NetLog.Error($"Returning '{go.name}' to the pool failed: {ex}"); }
    }

    /// <summary>A view that goes away by itself (scene unload, plain destroy) leaves the registry.</summary>
    internal static void Forget(NetworkView view)
    {
        if (view.ViewID != 0 && s_views.TryGetValue(view.ViewID, out var known) && ReferenceEquals(known, view))
            s_views.Remove(view.ViewID);
    }

    /// <summary>Every networked object of the room goes back to the pool (the room was left or the connection lost).</summary>
    static void DestroyAllViews()
    {
        s_scratch.Clear();
        foreach (var v in s_views.Values) s_scratch.Add(v);
        s_views.Clear();
        foreach (var v in s_scratch)
        {
            if (v == null) continue;
            v.ViewID = 0;
            try { s_pool.Destroy(v.gameObject); }
            catch (Exception ex) { NetLog.Error($"Returning '{v.name}' to the pool failed: {ex}"); }
        }
        s_scratch.Clear();
    }

    static void OnInstantiationReceived(InstantiationRecord rec)
    {
        if (s_views.ContainsKey(rec.ViewId))
        {
            NetLog.Warning($"View {rec.ViewId} instantiated twice; the second record is ignored.");
            return;
        }
        if (Spawn(rec) == null) NetLog.Error($"Could not create \"{rec.PrefabPath}\" (view {rec.ViewId}) of actor {rec.OwnerActor}.");
    }

    static void OnDestroyReceived(int viewId)
    {
        var view = GetView(viewId);
        if (view != null) Remove(view);
        else s_views.Remove(viewId);
    }

    // ---- remote calls, ownership, streams -------------------------------------------------------

    static void OnRpcReceived(RpcMessage msg)
    {
        var view = GetView(msg.ViewId);
        if (view == null)
        {
            NetLog.Warning($"RPC {msg.Method} for unknown view {msg.ViewId}; dropped.");
            return;
        }
        var info = new NetworkMessageInfo(msg.Sender, view, msg.ServerTime);
        if (!RpcDispatcher.Invoke(view.gameObject, msg.Method, msg.Args, info))
            NetLog.Error($"RPC {msg.Method}: no remote-callable method of that name on '{view.name}'; dropped.");
    }

    static void OnOwnershipChanged(int viewId, int previous, int owner)
    {
        var view = GetView(viewId);
        if (view == null) return;
        view.OwnerActorNr = owner;
        var room = CurrentRoom;
        var before = room?.GetPlayer(previous);
        var after = room?.GetPlayer(owner);
        view.RaiseOwnershipTransferred(before, after);
        var handler = OwnershipTransferred;
        if (handler == null) return;
        try { handler(view, before, after); }
        catch (Exception ex) { NetLog.Error("OwnershipTransferred handler failed: " + ex); }
    }

    static void OnStreamReceived(int viewId, int senderActor, double serverTime, ReadOnlySpan<byte> payload)
    {
        if (!s_views.TryGetValue(viewId, out var view) || view == null) return;
        // Only the owner's state counts; a stream sent just before a hand-over is stale.
        if (senderActor != view.OwnerActorNr || !s_stream.BeginRead(payload)) return;
        var info = new NetworkMessageInfo(CurrentRoom?.GetPlayer(senderActor), view, serverTime);
        var observed = view.ObservedComponents;
        for (int i = 0; i < observed.Count; i++)
        {
            if (observed[i] is not INetworkObservable obs) continue;
            try { obs.OnNetworkSerializeView(s_stream, info); }
            catch (Exception ex)
            {
                NetLog.Error($"Reading the state of view {viewId} failed: {ex.Message}");
                return;
            }
        }
    }

    static void WriteStreams()
    {
        var client = Client;
        if (client.OfflineMode || !client.InRoom || s_views.Count == 0) return;
        double now = NightCourier.Platform.Time.realtimeSinceStartupAsDouble;
        if (now < s_nextSerialize) return;
        s_nextSerialize = now + 1.0 / Math.Max(1, client.SerializationRate);
        int local = client.LocalPlayer.ActorNumber;
        foreach (var view in s_views.Values)
        {
            if (view == null || view.OwnerActorNr != local || !view.isActiveAndEnabled) continue;
            var observed = view.ObservedComponents;
            if (observed.Count == 0) continue;
            s_stream.BeginWrite();
            var info = new NetworkMessageInfo(client.LocalPlayer, view, client.Time);
            bool ok = true;
            for (int i = 0; i < observed.Count && ok; i++)
            {
                if (observed[i] is not INetworkObservable obs) continue;
                try { obs.OnNetworkSerializeView(s_stream, info); }
                catch (Exception ex)
                {
                    NetLog.Error($"Writing the state of view {view.ViewID} failed: {ex.Message}");
                    ok = false;
                }
            }
            if (ok && s_stream.Count > 0) client.SendStream(view.ViewID, s_stream.Written);
        }
    }

    sealed class ObjectLayerReports : IMatchmakingCallbacks, IConnectionCallbacks
    {
        public void OnLeftRoom() => DestroyAllViews();
        public void OnDisconnected(DisconnectCause cause) => DestroyAllViews();
        public void OnConnected() { }
        public void OnConnectedToMaster() { }
        public void OnCreatedRoom() { }
        public void OnCreateRoomFailed(short returnCode, string message) { }
        public void OnJoinedRoom() { }
        public void OnJoinRoomFailed(short returnCode, string message) { }
        public void OnJoinRandomFailed(short returnCode, string message) { }
    }
}
