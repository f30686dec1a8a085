namespace NightCourier.Platform.Networking;

/// <summary>A player in the current room (or the local player outside any room).</summary>
public sealed class Player
{
    readonly RealtimeClient _client;

    internal Player(RealtimeClient client, int actorNumber, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        IsLocal = isLocal;
    }

    /// <summary>Number of this player in its room, never reused there; -1 outside a room.</summary>
    public int ActorNumber { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>Opaque per-session id handed out by the server; not an account id.</summary>
    public string UserId { get; internal set; }
    public PropertyTable CustomProperties { get; internal set; } = new PropertyTable();

    string _nickName = "";
    public string NickName
    {
        get => _nickName;
        set
        {
            if (!IsLocal) { NetLog.Warning("Only the local player's nickname can be changed."); return; }
            _client.SetLocalNickName(value);
        }
    }

    internal void SetNickNameInternal(string value) => _nickName = value ?? "";

    public bool IsMasterClient => _client.CurrentRoom != null && _client.CurrentRoom.MasterClientId == ActorNumber && ActorNumber > 0;

    /// <summary>Changes this player's properties. Only the local player may change its own; the change is reported to everybody.</summary>
    public bool SetCustomProperties(PropertyTable propertiesToSet) => _client.SetPlayerProperties(this, propertiesToSet);

    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";
    public string ToStringFull() => $"#{ActorNumber:00} '{NickName}' {CustomProperties.ToStringFull()}";
}
