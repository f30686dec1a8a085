namespace NightCourier.Platform.Networking;

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    readonly RealtimeClient _client;

    internal Room(RealtimeClient client, string name) { _client = client; Name = name; }

    public string Name { get; }
    public int MasterClientId { get; internal set; }
    public bool PublishUserId { get; internal set; }
    public PropertyTable CustomProperties { get; } = new PropertyTable();
    public string[] PropertiesListedInLobby { get; internal set; } = Array.Empty<string>();
    /// <summary>Players by actor number.</summary>
    public Dictionary<int, Player> Players { get; } = new Dictionary<int, Player>();
    public int PlayerCount => Players.Count;

    internal int maxPlayers;
    internal bool isOpen = true;
    internal bool isVisible = true;

    /// <summary>Maximum players; only the master may change it.</summary>
    public int MaxPlayers
    {
        get => maxPlayers;
        set => _client.SetRoomOptions(value, null, null);
    }

    /// <summary>Whether others may join; only the master may change it.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set => _client.SetRoomOptions(null, value, null);
    }

    /// <summary>Whether the lobby lists the room; only the master may change it.</summary>
    public bool IsVisible
    {
        get => isVisible;
        set => _client.SetRoomOptions(null, null, value);
    }

    public Player GetPlayer(int actorNumber) => Players.TryGetValue(actorNumber, out var p) ? p : null;

    /// <summary>Changes room properties (master only); the change is reported to everybody, the setter included.</summary>
    public bool SetCustomProperties(PropertyTable propertiesToSet) => _client.SetRoomProperties(propertiesToSet);

    public override string ToString() => $"Room: '{Name}' {(isVisible ? "visible" : "hidden")},{(isOpen ? "open" : "closed")} {PlayerCount}/{maxPlayers}";
}
