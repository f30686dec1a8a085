namespace NightCourier.Platform.Networking;

/// <summary>Fixed return codes of failed room operations, as reported to the failure callbacks.</summary>
public static class ErrorCode
{
    public const short Ok = 0;
    public const short InternalServerError = -1;
    public const short InvalidOperation = -2;
    public const short OperationNotAllowedInCurrentState = -3;
    public const short InvalidAuthentication = 32767;
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short ServerFull = 32762;
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    public const short MaxCcuReached = 32757;
}

/// <summary>Why the client lost (or never got) its connection.</summary>
public enum DisconnectCause
{
    None,
    ExceptionOnConnect,
    DnsExceptionOnConnect,
    ServerAddressInvalid,
    Exception,
    ServerTimeout,
    ClientTimeout,
    DisconnectByServerLogic,
    DisconnectByServerReasonUnknown,
    InvalidAuthentication,
    MaxCcuReached,
    OperationNotAllowedInCurrentState,
    DisconnectByClientLogic,
    DisconnectByOperationLimit,
    ApplicationQuit,
}

/// <summary>Where the client stands in its connection and room life.</summary>
public enum ClientState
{
    PeerCreated,
    Disconnected,
    ConnectingToMasterServer,
    ConnectedToMasterServer,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

/// <summary>Who receives a remote call. The sender's own copy is always reached through the server.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
}
