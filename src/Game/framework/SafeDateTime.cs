using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Korvel;

/// <summary>
/// A UTC clock that a change of the device clock does not move: its reading is fixed at a synchronisation
/// (with a network time server, or with a time the caller supplies) and from then on advances by the
/// application's real elapsed time. <see cref="Difference"/> tells how far the device clock stood from the
/// reference at the synchronisation, and <see cref="IsCheating"/> whether the device clock has moved since.
/// <para>
/// A network synchronisation never blocks the frame loop: the query runs on a worker thread and its outcome is
/// applied on the main thread in a later frame. Until one succeeds the clock runs from the device time at its
/// first use. A reply that is short or is not a valid server answer counts as a failed query.
/// </para>
/// </summary>
public static class SafeDateTime
{
    /// <summary>The NTP epoch.</summary>
    public static readonly DateTime timeOffset = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public const string DefaultNtpServer = "pool.ntp.org";
    public const int DefaultNtpPort = 123;
    public const int DefaultReceiveTimeoutMilliseconds = 1000;
    private const int PacketLength = 48;

    /// <summary>Host name (or address) of the network time server.</summary>
    public static string NtpServer { get; set; } = DefaultNtpServer;

    /// <summary>UDP port of the network time server.</summary>
    public static int NtpPort { get; set; } = DefaultNtpPort;

    /// <summary>How long one query waits for the reply.</summary>
    public static int ReceiveTimeoutMilliseconds { get; set; } = DefaultReceiveTimeoutMilliseconds;

    /// <summary>The device's UTC clock. Replaceable so the device clock can be moved under test.</summary>
    public static Func<DateTime> DeviceUtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The reference instant: the device time at first use, replaced at each successful synchronisation.</summary>
    public static DateTime ServerTime = DeviceUtcNow();

    /// <summary>Real seconds since start-up at the last synchronisation.</summary>
    public static double AlreadyPassedAppTime;

    public static bool Synched { get; set; }

    /// <summary>Device UTC time minus <see cref="ServerTime"/>, taken at the synchronisation.</summary>
    public static TimeSpan Difference { get; set; }

    private static TaskCompletionSource<bool> s_pending;
    private static int s_generation;

    /// <summary>Whether a network synchronisation is under way.</summary>
    public static bool IsSyncing => s_pending != null;

    /// <summary>The clock's reading. While no synchronisation has succeeded, each read starts an attempt (one at a time).</summary>
    public static DateTime UtcNow
    {
        get
        {
            if (!Synched) Sync();
            double elapsed = Time.realtimeSinceStartupAsDouble - AlreadyPassedAppTime;
            return ServerTime + SecondsToSpan(elapsed) + Difference;
        }
    }

    /// <summary>
    /// Starts a synchronisation with the network time server, unless one is already under way (then its task is
    /// returned). The task completes on the main thread, in a later frame, with whether it succeeded.
    /// </summary>
    public static Task<bool> Sync()
    {
        if (s_pending != null) return s_pending.Task;
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_pending = done;
        int generation = s_generation;
        string host = NtpServer;
        int port = NtpPort;
        int timeout = ReceiveTimeoutMilliseconds;
        Task.Run(() =>
        {
            Exception error = null;
            ulong ms = 0;
            try { ms = Query(host, port, timeout); }
            catch (Exception e) { error = e; }
            MainThread.Post(() => Complete(generation, done, ms, error));
        });
        return done.Task;
    }

    private static void Complete(int generation, TaskCompletionSource<bool> done, ulong milliSeconds, Exception error)
    {
        if (generation != s_generation)
        {
            done.TrySetResult(false);
            return;
        }
        s_pending = null;
        if (error != null)
        {
            LogQueryFailure(error);
            Debug.LogError("Time Synched Failed !!!");
            done.TrySetResult(false);
            return;
        }
        ServerTime = timeOffset + MillisecondsToSpan(milliSeconds);
        Difference = DeviceUtcNow() - ServerTime;
        Synched = true;
        AlreadyPassedAppTime = Time.realtimeSinceStartupAsDouble;
        Debug.LogWarning("Time Synched: Difference > " + Difference.ToString());
        done.TrySetResult(true);
    }

    /// <summary>Synchronises to a UTC instant the caller supplies.</summary>
    public static void SyncManuel(DateTime utcnow)
    {
        ServerTime = utcnow;
        Difference = DeviceUtcNow() - ServerTime;
        Synched = true;
        AlreadyPassedAppTime = Time.realtimeSinceStartupAsDouble;
        Debug.Log("Time Synched(Manuely): Difference > " + Difference.ToString());
        if (Difference.Duration() > TimeSpan.FromHours(8))
        {
            Debug.Log(DeviceUtcNow().ToString("o", CultureInfo.InvariantCulture));
            Debug.Log(ServerTime.ToString("o", CultureInfo.InvariantCulture));
            Debug.Log(AlreadyPassedAppTime.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// One NTP query on the calling thread (it blocks for the name lookup and up to the receive time-out):
    /// milliseconds since <see cref="timeOffset"/> and true, or the device's value and false.
    /// </summary>
    public static bool NtpTime(out double milliSeconds)
    {
        try
        {
            milliSeconds = Query(NtpServer, NtpPort, ReceiveTimeoutMilliseconds);
            return true;
        }
        catch (Exception e)
        {
            LogQueryFailure(e);
            milliSeconds = LocalTime();
            return false;
        }
    }

    /// <summary>Milliseconds from <see cref="timeOffset"/> to the device's current UTC time.</summary>
    public static double LocalTime() => (DeviceUtcNow() - timeOffset).TotalMilliseconds;

    /// <summary>Whether the device clock and <see cref="UtcNow"/> differ by more than the given seconds.</summary>
    public static bool IsCheating(float AcceptableTimeDifference)
        => Math.Abs((DeviceUtcNow() - UtcNow).TotalSeconds) > AcceptableTimeDifference;

    /// <summary>Milliseconds since the NTP epoch of an NTP server reply; throws when the reply is no valid answer.</summary>
    public static ulong ReadTransmitTime(ReadOnlySpan<byte> reply)
    {
        if (reply.Length < PacketLength)
            throw new InvalidDataException($"NTP reply of {reply.Length} bytes, {PacketLength} expected");
        int leap = reply[0] >> 6, mode = reply[0] & 7, stratum = reply[1];
        if (mode != 4) throw new InvalidDataException($"NTP reply is not a server answer (mode {mode})");
        if (leap == 3) throw new InvalidDataException("NTP server clock is not synchronised");
        if (stratum == 0) throw new InvalidDataException("NTP server refused the query");
        ulong seconds = (ulong)reply[40] << 24 | (ulong)reply[41] << 16 | (ulong)reply[42] << 8 | reply[43];
        ulong fraction = (ulong)reply[44] << 24 | (ulong)reply[45] << 16 | (ulong)reply[46] << 8 | reply[47];
        if (seconds == 0 && fraction == 0) throw new InvalidDataException("NTP reply carries no transmit time");
        return seconds * 1000UL + fraction * 1000UL / 0x100000000UL;
    }

    private static ulong Query(string host, int port, int timeoutMs)
    {
        var address = Array.Find(Dns.GetHostAddresses(host), a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new SocketException((int)SocketError.HostNotFound);
        var request = new byte[PacketLength];
        request[0] = 0x1B;
        var reply = new byte[512];
        int received;
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            socket.Connect(new IPEndPoint(address, port));
            socket.ReceiveTimeout = timeoutMs;
            socket.Send(request);
            received = socket.Receive(reply);
        }
        return ReadTransmitTime(reply.AsSpan(0, received));
    }

    private static void LogQueryFailure(Exception e)
    {
        Debug.Log("Could not get NTP time");
        Debug.LogException(e);
    }

    private static TimeSpan SecondsToSpan(double seconds) => TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));

    private static TimeSpan MillisecondsToSpan(ulong ms) => TimeSpan.FromTicks((long)ms * TimeSpan.TicksPerMillisecond);

    /// <summary>Back to the state of first use, with the default settings; an attempt under way is dropped.</summary>
    internal static void ResetForTests()
    {
        s_generation++;
        s_pending = null;
        NtpServer = DefaultNtpServer;
        NtpPort = DefaultNtpPort;
        ReceiveTimeoutMilliseconds = DefaultReceiveTimeoutMilliseconds;
        DeviceUtcNow = () => DateTime.UtcNow;
        ServerTime = DeviceUtcNow();
        AlreadyPassedAppTime = 0;
        Synched = false;
        Difference = TimeSpan.Zero;
    }
}
