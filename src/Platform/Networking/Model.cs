namespace NightCourier.Platform.Networking;

/// <summary>Where and as which application version the client connects.</summary>
public sealed class ServerSettings
{
    public string Address = "127.0.0.1";
    public int Port = 5055;
    /// <summary>Clients only meet clients of the same version: rooms and lobbies are kept apart per version.</summary>
    public string AppVersion = "1";

    /// <summary>
    /// Reads a room server's address, "host:port" or a port alone (on this machine): the settings with that
    /// address and this version, or null with <paramref name="error"/> saying what was wrong.
    /// </summary>
    public ServerSettings WithAddress(string text, out string error)
    {
        error = null;
        text = text?.Trim() ?? "";
        string host = Address, portText = text;
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            host = text[..colon].Trim();
            portText = text[(colon + 1)..].Trim();
            if (host.Length == 0 || host.Contains(':') || host.Any(char.IsWhiteSpace)) { error = $"'{text}' names no host before the port"; return null; }
        }
        if (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
        {
            error = $"'{text}' has no port from 1 to 65535";
            return null;
        }
        return new ServerSettings { Address = host, Port = port, AppVersion = AppVersion };
    }
}

/// <summary>Options for a room being created.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means no limit of its own (the server's per-room cap still holds).</summary>
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    /// <summary>When set, every player sees the others' <see cref="Player.UserId"/>.</summary>
    public bool PublishUserId;
    public PropertyTable CustomRoomProperties;
    /// <summary>Names of the custom properties that the lobby's room list shows.</summary>
    public string[] CustomRoomPropertiesForLobby;
}

/// <summary>One room as the lobby lists it.</summary>
public sealed class RoomInfo
{
    public string Name { get; internal set; }
    public int PlayerCount { get; internal set; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    /// <summary>True for a room that was listed in the previous report and is gone now.</summary>
    public bool RemovedFromList { get; internal set; }
    /// <summary>The lobby-visible subset of the room's custom properties.</summary>
    public PropertyTable CustomProperties { get; internal set; } = new PropertyTable();

    public override string ToString() => $"Room: '{Name}' {(IsVisible ? "visible" : "hidden")},{(IsOpen ? "open" : "closed")} {PlayerCount}/{MaxPlayers}";
}

/// <summary>Record of one networked object: what to create, where, and whose it is.</summary>
public sealed class InstantiationRecord
{
    public int ViewId;
    public string PrefabPath;
    public int CreatorActor;
    public int OwnerActor;
    /// <summary>x, y, z.</summary>
    public float[] Position;
    /// <summary>x, y, z, w.</summary>
    public float[] Rotation;
    public byte Group;
    public object[] Data;
    public double ServerTime;
}

/// <summary>A remote call as it arrives.</summary>
public sealed class RpcMessage
{
    public int ViewId;
    public string Method;
    public object[] Args;
    public int SenderActor;
    /// <summary>The sender as this client knows it; null when the sender is no longer in the room.</summary>
    public Player Sender;
    /// <summary>Server time (seconds) at which the server relayed the call.</summary>
    public double ServerTime;
}

/// <summary>What the client knows of a networked object in the current room.</summary>
public sealed class ViewInfo
{
    public int ViewId;
    public int OwnerActor;
    public int CreatorActor;
    public string PrefabPath;
}

public delegate void StreamHandler(int viewId, int senderActor, double serverTime, ReadOnlySpan<byte> payload);
public delegate void OwnershipHandler(int viewId, int previousOwner, int newOwner);
