namespace NightCourier.Platform.Networking;

/// <summary>Raised for any message that breaks the wire format or its caps.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}
