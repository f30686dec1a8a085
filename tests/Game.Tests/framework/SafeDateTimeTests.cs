using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvel;

namespace NightCourier.Game.Tests.Framework;

/// <summary>A one-shot time server on a loopback port: answers the first request with the given bytes (or not at all).</summary>
internal sealed class LoopbackTimeServer : IDisposable
{
    private readonly UdpClient m_udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly Task m_serving;
    public byte[] Request;

    public LoopbackTimeServer(byte[] reply)
    {
        Port = ((IPEndPoint)m_udp.Client.LocalEndPoint!).Port;
        m_serving = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                var got = await m_udp.ReceiveAsync(cts.Token);
                Request = got.Buffer;
                if (reply != null) await m_udp.SendAsync(reply, got.RemoteEndPoint, cts.Token);
            }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
            catch (SocketException) { } // closed while still waiting for a request
        });
    }

    public int Port { get; }

    /// <summary>A server reply (mode 4, stratum 2) whose transmit time is the given seconds and fraction.</summary>
    public static byte[] Reply(uint seconds, uint fraction, int length = 48, byte first = 0x1C, byte stratum = 2)
    {
        var b = new byte[length];
        if (length > 0) b[0] = first;
        if (length > 1) b[1] = stratum;
        if (length >= 48)
        {
            b[40] = (byte)(seconds >> 24); b[41] = (byte)(seconds >> 16); b[42] = (byte)(seconds >> 8); b[43] = (byte)seconds;
            b[44] = (byte)(fraction >> 24); b[45] = (byte)(fraction >> 16); b[46] = (byte)(fraction >> 8); b[47] = (byte)fraction;
        }
        return b;
    }

    public void Dispose()
    {
        m_udp.Dispose();
        m_serving.Wait(TimeSpan.FromSeconds(5));
    }
}

public class SafeDateTimeTests : FrameworkTestBase
{
    private static readonly DateTime Device = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private DateTime m_device = Device;

    public SafeDateTimeTests()
    {
        SafeDateTime.ResetForTests();
        SafeDateTime.DeviceUtcNow = () => m_device;
        SafeDateTime.ServerTime = Device;
        SafeDateTime.NtpServer = "127.0.0.1";
        SafeDateTime.ReceiveTimeoutMilliseconds = 300;
    }

    public override void Dispose()
    {
        SafeDateTime.ResetForTests();
        base.Dispose();
    }

    /// <summary>Steps frames until the task has completed; bounded by a few seconds of real time.</summary>
    private static bool Await(Task<bool> task)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the synchronisation never finished");
        return task.Result;
    }

    // 2024-05-01 11:00:00 UTC in NTP seconds, an hour behind the device.
    private static readonly uint ServerSeconds = (uint)(new DateTime(2024, 5, 1, 11, 0, 0, DateTimeKind.Utc) - SafeDateTime.timeOffset).TotalSeconds;

    [Fact]
    public void A_valid_reply_synchronises_without_blocking_the_frame()
    {
        using var server = new LoopbackTimeServer(LoopbackTimeServer.Reply(ServerSeconds, 0x80000000u));
        SafeDateTime.NtpPort = server.Port;
        // A busy machine may take a while to run the little server; only the no-answer cases need a short wait.
        SafeDateTime.ReceiveTimeoutMilliseconds = 3000;
        Clock.Advance(10);
        Engine.Step();

        var task = SafeDateTime.Sync();
        Assert.False(task.IsCompleted); // outcome is applied in a later frame, on the main thread
        Assert.Same(task, SafeDateTime.Sync()); // one attempt at a time
        Assert.True(Await(task));

        Assert.Equal(0x1B, server.Request[0]);
        Assert.Equal(48, server.Request.Length);
        Assert.True(SafeDateTime.Synched);
        var serverTime = new DateTime(2024, 5, 1, 11, 0, 0, 500, DateTimeKind.Utc);
        Assert.Equal(serverTime, SafeDateTime.ServerTime);
        Assert.Equal(Device - serverTime, SafeDateTime.Difference);
        Assert.Equal(1, Count(LogType.Warning, "Time Synched: Difference > 00:59:59.5000000"));

        // The reading is the device time of the sync moved on by real time; moving the device clock does not move it.
        var before = SafeDateTime.UtcNow;
        m_device = Device.AddHours(1);
        Assert.Equal(before, SafeDateTime.UtcNow);
        Assert.True(SafeDateTime.IsCheating(60));
        Clock.Advance(30);
        Engine.Step();
        Assert.Equal(30.0 + 1.0 / 60, (SafeDateTime.UtcNow - before).TotalSeconds, 3);
    }

    public static IEnumerable<object[]> BadReplies()
    {
        yield return new object[] { "short", LoopbackTimeServer.Reply(ServerSeconds, 0, length: 20) };
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "client mode", LoopbackTimeServer.Reply(ServerSeconds, 0, first: 0x1B) };
        yield return new object[] { "unsynchronised", LoopbackTimeServer.Reply(ServerSeconds, 0, first: 0xDC) };
        yield return new object[] { "kiss of death", LoopbackTimeServer.Reply(ServerSeconds, 0, stratum: 0) };
        yield return new object[] { "zero time", LoopbackTimeServer.Reply(0, 0) };
        yield return new object[] { "no answer", null };
    }

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_or_missing_reply_is_a_failed_sync(string why, byte[] reply)
    {
        using var server = new LoopbackTimeServer(reply);
        SafeDateTime.NtpPort = server.Port;

        Assert.False(Await(SafeDateTime.Sync()), why);

        Assert.False(SafeDateTime.Synched);
        Assert.Equal(Device, SafeDateTime.ServerTime);
        Assert.Equal(TimeSpan.Zero, SafeDateTime.Difference);
        Assert.Equal(1, Count(LogType.Log, "Could not get NTP time"));
        Assert.Equal(1, Count(LogType.Exception, ""));
        Assert.Equal(1, Count(LogType.Error, "Time Synched Failed !!!"));
    }

    [Fact]
    public void Unsynced_reads_run_from_the_first_use_and_retry_one_attempt_at_a_time()
    {
        // Nothing listens on this loopback port: each query fails at once.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            SafeDateTime.NtpPort = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        Clock.Advance(5);
        Engine.Step();
        double now = Time.realtimeSinceStartupAsDouble;
        Assert.Equal(now, (SafeDateTime.UtcNow - Device).TotalSeconds, 6);
        Assert.True(SafeDateTime.IsSyncing);
        _ = SafeDateTime.UtcNow; // attempt already under way: no second one
        Assert.False(Await(SafeDateTime.Sync()));
        Assert.Equal(1, Count(LogType.Error, "Time Synched Failed !!!"));

        _ = SafeDateTime.UtcNow; // the next read tries again
        Assert.False(Await(SafeDateTime.Sync()));
        Assert.Equal(2, Count(LogType.Error, "Time Synched Failed !!!"));
    }

    [Fact]
    public void Manual_sync_ten_hours_behind_logs_the_extra_lines()
    {
        Clock.Advance(2);
        Engine.Step();
        SafeDateTime.SyncManuel(Device.AddHours(-10));

        Assert.True(SafeDateTime.Synched);
        Assert.Equal(TimeSpan.FromHours(10), SafeDateTime.Difference);
        Assert.Equal(1, Count(LogType.Log, "Time Synched(Manuely): Difference > 10:00:00"));
        Assert.Equal(4, Count(LogType.Log, "")); // the notice plus device now, server time and app time
        Assert.Equal(Device, SafeDateTime.UtcNow);
        Assert.False(SafeDateTime.IsSyncing);

        SafeDateTime.SyncManuel(Device.AddHours(-1));
        Assert.Equal(5, Count(LogType.Log, ""));
    }

    [Theory]
    [InlineData(100u, 0x80000000u, 100_500ul)]
    [InlineData(1u, 0u, 1_000ul)]
    [InlineData(3_913_056_000u, 0xFFFFFFFFu, 3_913_056_000_999ul)]
    public void Transmit_time_is_read_as_milliseconds(uint seconds, uint fraction, ulong expected)
    {
        Assert.Equal(expected, SafeDateTime.ReadTransmitTime(LoopbackTimeServer.Reply(seconds, fraction)));
    }
}
