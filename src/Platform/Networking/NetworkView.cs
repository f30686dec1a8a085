using System.Buffers.Binary;
using System.Reflection;

namespace NightCourier.Platform.Networking;

/// <summary>Marks a method that other players may call by name through the object's <see cref="NetworkView"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetworkRPC : Attribute { }

/// <summary>What came with a remote call or a stream: who sent it, on which view, and when (server time).</summary>
public readonly struct NetworkMessageInfo
{
    public NetworkMessageInfo(Player sender, NetworkView view, double sentServerTime)
    {
        Sender = sender;
        View = view;
        SentServerTime = sentServerTime;
    }

    /// <summary>The sending player; null when it has already left the room.</summary>
    public Player Sender { get; }
    public NetworkView View { get; }
    /// <summary>Seconds of server time at which the server relayed the message.</summary>
    public double SentServerTime { get; }
}

/// <summary>A component whose state the owner writes and the others read, several times a second.</summary>
public interface INetworkObservable
{
    void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info);
}

/// <summary>
/// Where networked objects come from and go back to. The pool returns an INACTIVE copy; the network
/// layer sets up its view and activates it.
/// </summary>
public interface IPrefabPool
{
    GameObject Instantiate(string prefabId, Vector3 position, Quaternion rotation);
    void Destroy(GameObject gameObject);

    /// <summary>
    /// What the network layer calls for every networked instantiation, local or received: it also hands over
    /// the data that came with the object, so a pool may refuse an object a peer should not be able to make
    /// (by returning null). Without an override the data is not looked at.
    /// </summary>
    GameObject Instantiate(string prefabId, Vector3 position, Quaternion rotation, object[] data)
        => Instantiate(prefabId, position, rotation);
}

/// <summary>The pool used until the game installs its own: copies of resource templates, destroyed when released.</summary>
public sealed class DefaultPrefabPool : IPrefabPool
{
    readonly Dictionary<string, GameObject> _cache = new(StringComparer.Ordinal);

    public GameObject Instantiate(string prefabId, Vector3 position, Quaternion rotation)
    {
        if (!_cache.TryGetValue(prefabId, out var template) || template == null)
        {
            template = Resources.Load<GameObject>(prefabId);
            if (template == null)
            {
                NetLog.Error($"DefaultPrefabPool failed to load \"{prefabId}\". Register it as a resource template or install another pool.");
                return null;
            }
            _cache[prefabId] = template;
        }
        bool wasActive = template.activeSelf;
        if (wasActive) template.SetActive(false);
        try { return Object.Instantiate(template, position, rotation); }
        finally { if (wasActive) template.SetActive(true); }
    }

    public void Destroy(GameObject gameObject) => Object.Destroy(gameObject);
}

/// <summary>
/// Observed state in one direction: the owner writes (<see cref="IsWriting"/>), everyone else reads the
/// same values in the same order. Reuses one buffer; writing and reading allocate nothing.
/// </summary>
public sealed class NetworkStream
{
    readonly byte[] _buffer = new byte[ProtocolLimits.MaxStreamPayload];
    int _length;
    int _position;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => _length;
    internal ReadOnlySpan<byte> Written => new ReadOnlySpan<byte>(_buffer, 0, _length);

    internal void BeginWrite()
    {
        IsWriting = true;
        _length = 0;
        _position = 0;
    }

    internal bool BeginRead(ReadOnlySpan<byte> payload)
    {
        IsWriting = false;
        _position = 0;
        if (payload.Length > _buffer.Length) { _length = 0; return false; }
        payload.CopyTo(_buffer);
        _length = payload.Length;
        return true;
    }

    Span<byte> Grow(int n)
    {
        if (!IsWriting) throw new InvalidOperationException("The stream is being read.");
        if (_length + n > _buffer.Length) throw new InvalidOperationException("Observed state is larger than one stream message.");
        var s = new Span<byte>(_buffer, _length, n);
        _length += n;
        return s;
    }

    ReadOnlySpan<byte> Take(int n)
    {
        if (IsWriting) throw new InvalidOperationException("The stream is being written.");
        if (_position + n > _length) throw new ProtocolException("stream read past its end");
        var s = new ReadOnlySpan<byte>(_buffer, _position, n);
        _position += n;
        return s;
    }

    public void SendNext(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void SendNext(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void SendNext(bool v) => Grow(1)[0] = v ? (byte)1 : (byte)0;
    public void SendNext(Vector3 v) { SendNext(v.x); SendNext(v.y); SendNext(v.z); }
    public void SendNext(Quaternion q) { SendNext(q.x); SendNext(q.y); SendNext(q.z); SendNext(q.w); }

    public int ReceiveInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float ReceiveFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public bool ReceiveBool() => Take(1)[0] != 0;
    public Vector3 ReceiveVector3() => new Vector3(ReceiveFloat(), ReceiveFloat(), ReceiveFloat());
    public Quaternion ReceiveQuaternion() => new Quaternion(ReceiveFloat(), ReceiveFloat(), ReceiveFloat(), ReceiveFloat());
}

/// <summary>
/// Makes its object a networked object: an id shared by every player, an owner, the data it was
/// created with, remote calls by name and observed components.
/// </summary>
[DisallowMultipleComponent]
public class NetworkView : MonoBehaviour
{
    /// <summary>Components (implementing <see cref="INetworkObservable"/>) whose state is streamed.</summary>
    public List<Component> ObservedComponents = new();

    public int ViewID { get; internal set; }
    public int OwnerActorNr { get; internal set; }
    public int CreatorActorNr { get; internal set; }
    public string PrefabPath { get; internal set; }
    public object[] InstantiationData { get; internal set; }

    /// <summary>Raised on every copy when the object changes hands: (view, previous owner, new owner).</summary>
    public event Action<NetworkView, Player, Player> OwnershipTransferred;

    public Player Owner => RealtimeNetwork.CurrentRoom?.GetPlayer(OwnerActorNr);
    public bool IsMine => ViewID != 0 && OwnerActorNr == RealtimeNetwork.LocalPlayer.ActorNumber;

    /// <summary>Calls a <see cref="NetworkRPC"/> method of this object's components on the chosen players.</summary>
    public bool RPC(string methodName, RpcTarget target, params object[] parameters)
    {
        if (ViewID == 0) { NetLog.Error($"RPC {methodName}: the object is not networked."); return false; }
        return RealtimeNetwork.RaiseRpc(ViewID, methodName, target, parameters);
    }

    /// <summary>Hands the object to another player (its owner or the master only).</summary>
    public bool TransferOwnership(Player newOwner) => ViewID != 0 && RealtimeNetwork.TransferOwnership(ViewID, newOwner);

    internal void RaiseOwnershipTransferred(Player previous, Player current)
    {
        var handler = OwnershipTransferred;
        if (handler == null) return;
        try { handler(this, previous, current); }
        catch (Exception ex) { NetLog.Error("OwnershipTransferred handler failed: " + ex); }
    }

    protected override void OnDestroy()
    {
        RealtimeNetwork.Forget(this);
    }

    public override string ToString() => $"View {ViewID} on '{name}' (owner {OwnerActorNr})";
}

/// <summary>Finds and calls <see cref="NetworkRPC"/> methods by name.</summary>
internal static class RpcDispatcher
{
    static readonly Dictionary<(Type, string), MethodInfo> s_methods = new();

    static MethodInfo Find(Type type, string name)
    {
        if (s_methods.TryGetValue((type, name), out var m)) return m;
        m = null;
        for (var t = type; t != null && m == null; t = t.BaseType)
        {
            foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name == name && candidate.IsDefined(typeof(NetworkRPC), true)) { m = candidate; break; }
            }
        }
        s_methods[(type, name)] = m;
        return m;
    }

    /// <summary>Calls the method on every component of the object that has it; false when none has.</summary>
    public static bool Invoke(GameObject target, string method, object[] args, NetworkMessageInfo info)
    {
        bool found = false;
        foreach (var component in target.GetComponents<MonoBehaviour>())
        {
            var m = Find(component.GetType(), method);
            if (m == null) continue;
            found = true;
            if (!TryBind(m, args, info, out var bound))
            {
                NetLog.Error($"RPC {method} on '{target.name}': arguments do not match the method; dropped.");
                continue;
            }
            try { m.Invoke(component, bound); }
            catch (TargetInvocationException ex) { NetLog.Error($"RPC {method} on '{target.name}' failed: {ex.InnerException ?? ex}"); }
        }
        return found;
    }

    static bool TryBind(MethodInfo m, object[] args, NetworkMessageInfo info, out object[] bound)
    {
        var ps = m.GetParameters();
        args ??= Array.Empty<object>();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        bound = null;
        if (args.Length != n) return false;
        var result = new object[ps.Length];
        for (int i = 0; i < n; i++)
        {
            if (!TryConvert(args[i], ps[i].ParameterType, out result[i])) return false;
        }
        if (wantsInfo) result[^1] = info;
        bound = result;
        return true;
    }

    static bool TryConvert(object value, Type type, out object converted)
    {
        converted = null;
        if (value == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(value)) { converted = value; return true; }
        if (type.IsEnum && value is int i)
        {
            // Enums travel as their numbers; only defined values are accepted.
            if (!Enum.IsDefined(type, i)) return false;
            converted = Enum.ToObject(type, i);
            return true;
        }
        return false;
    }
}
