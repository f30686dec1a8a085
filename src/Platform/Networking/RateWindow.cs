namespace NightCourier.Platform.Networking;

/// <summary>
/// Counts events in one-second windows and lets at most one log line through a second, remembering how
/// many lines were held back since the last one went out. Not thread-safe: each owner guards its own.
/// </summary>
public sealed class RateWindow
{
    static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    TimeSpan _windowStart = TimeSpan.MinValue;
    TimeSpan _lastLine = TimeSpan.MinValue;
    int _inWindow;

    /// <summary>Lines held back since the last one that went out.</summary>
    public int Held { get; private set; }

    /// <summary>Counts one event at <paramref name="now"/>; returns how many fell in the current second, this one included.</summary>
    public int Count(TimeSpan now)
    {
        if (_windowStart == TimeSpan.MinValue || now - _windowStart >= Second)
        {
            _windowStart = now;
            _inWindow = 0;
        }
        return ++_inWindow;
    }

    /// <summary>
    /// True when a line may be written at <paramref name="now"/> (the first, or a second after the last); then
    /// <paramref name="held"/> is how many were held back before it. False counts this line as held back.
    /// </summary>
    public bool TryLine(TimeSpan now, out int held)
    {
        if (_lastLine != TimeSpan.MinValue && now - _lastLine < Second)
        {
            Held++;
            held = 0;
            return false;
        }
        held = Held;
        Held = 0;
        _lastLine = now;
        return true;
    }

    /// <summary>" (N more since the last line)" when lines were held back, else empty.</summary>
    public static string HeldText(int held, string what = "more") => held > 0 ? $" ({held} {what} since the last line)" : "";
}
