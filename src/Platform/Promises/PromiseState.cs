namespace NightCourier.Platform;

/// <summary>Where a promise stands. The numbers are part of the contract: pending 0, rejected 1, resolved 2.</summary>
public enum PromiseState
{
    Pending = 0,
    Rejected = 1,
    Resolved = 2,
}

/// <summary>Thrown when a promise is settled a second time.</summary>
public class PromiseStateException : InvalidOperationException
{
    public PromiseStateException(string message) : base(message) { }
}

/// <summary>Carries a rejection that reached the end of a <c>Done</c> chain.</summary>
public class ExceptionEventArgs : EventArgs
{
    public ExceptionEventArgs(Exception exception) => Exception = exception;

    public Exception Exception { get; }
}
