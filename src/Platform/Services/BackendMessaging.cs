using System.Security.Cryptography;

namespace NightCourier.Platform;

public enum BackendLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Assert = 5,
}

/// <summary>A push message as the messaging service delivers it.</summary>
public sealed class BackendMessage
{
    public BackendMessage(string from, IReadOnlyDictionary<string, string> data)
    {
        From = from;
        Data = data ?? new Dictionary<string, string>();
    }

    public string From { get; }
    public IReadOnlyDictionary<string, string> Data { get; }
}

/// <summary>The backend's push messaging: the device's registration token and incoming messages.</summary>
public interface IBackendMessaging
{
    /// <summary>Raised on the main thread with the device's registration token.</summary>
    event Action<string> TokenReceived;

    /// <summary>Raised on the main thread for each incoming message.</summary>
    event Action<BackendMessage> MessageReceived;
}

// Defaults keep other backends (and test doubles) building: no log level, no crash reports, no messages.
public partial interface IBackend
{
    BackendLogLevel LogLevel { get => BackendLogLevel.Warning; set { } }

    /// <summary>Whether crash reports are collected.</summary>
    bool CrashReportCollectionEnabled { get => false; set { } }

    IBackendMessaging Messaging => NoBackendMessaging.Instance;
}

/// <summary>Messaging of a backend that has none: no token, no messages.</summary>
public sealed class NoBackendMessaging : IBackendMessaging
{
    public static readonly NoBackendMessaging Instance = new();

    public event Action<string> TokenReceived { add { } remove { } }
    public event Action<BackendMessage> MessageReceived { add { } remove { } }
}

/// <summary>
/// Log level, crash-report switch and push messaging of the local backend. Messaging is a stand-in: a
/// random registration token comes a frame after the first subscriber, and messages come only from
/// <see cref="DeliverMessage"/> (tests, support); nothing leaves the machine.
/// </summary>
public sealed partial class LocalBackend : IBackendMessaging
{
    private Action<string> m_tokenReceived;
    private string m_token;

    public BackendLogLevel LogLevel { get; set; } = BackendLogLevel.Warning;
    public bool CrashReportCollectionEnabled { get; set; }
    public IBackendMessaging Messaging => this;

    public event Action<string> TokenReceived
    {
        add
        {
            m_tokenReceived += value;
            if (Mode != StandInMode.Normal) return;
            m_token ??= Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            var token = m_token;
            PlatformServices.DeliverLater(() => value?.Invoke(token));
        }
        remove => m_tokenReceived -= value;
    }

    public event Action<BackendMessage> MessageReceived;

    /// <summary>Delivers a message to the subscribers on the main thread, a frame later.</summary>
    public void DeliverMessage(BackendMessage message)
    {
        if (Mode != StandInMode.Normal || message == null) return;
        PlatformServices.DeliverLater(() => MessageReceived?.Invoke(message));
    }
}
