using System.Diagnostics;
using System.Globalization;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Networking.Server;

namespace NightCourier.Bench;

/// <summary>
/// Bounded load run of the room server on loopback: rooms x clients exchanging observed streams at a
/// fixed rate for a fixed time. The server runs in a child process (this program again, in serve mode)
/// so its CPU time can be read apart from the clients'. The clients' transports are driven by the worker
/// threads (no threads of their own), and the set-up waits as long as connecting takes, saying how far it got.
///   dotnet run -c Release --project bench/Bench -- rooms [--rooms 20] [--clients 16] [--rate 10] [--seconds 30] [--port 0]
/// </summary>
public static class RoomLoad
{
    const double TargetP99Ms = 5.0;

    public static int Run(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--serve") return Serve(args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0);
        if (args.Length >= 1 && args[0] == "--flood") return RoomFlood.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "--lobby-flood") return LobbyFlood.Run(args[1..]);
        int rooms = 20, clients = 16, rate = 10, seconds = 30, listen = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rooms": rooms = Math.Clamp(v, 1, 50); break;
                case "--clients": clients = Math.Clamp(v, 2, 32); break;
                case "--rate": rate = Math.Clamp(v, 1, 60); break;
                case "--seconds": seconds = Math.Clamp(v, 1, 120); break;
                case "--port": listen = Math.Clamp(v, 0, 65535); break;
            }
        }
        NetLog.Info = _ => { };
        NetLog.Warning = s => Console.WriteLine("warn: " + s);

        using var server = StartServerProcess(listen, out int port);
        try { return Drive(port, rooms, clients, rate, seconds, server); }
        catch (TimeoutException e)
        {
            // A set-up that stopped getting anywhere is a failed run, said in one line, not a crash.
            Console.WriteLine("rooms: " + e.Message);
            return 1;
        }
        finally
        {
            try { server.StandardInput.WriteLine("quit"); server.WaitForExit(5000); } catch { }
            if (!server.HasExited) server.Kill();
        }
    }

    static int Serve(int listen)
    {
        using var server = new RoomServer(new RoomServerOptions { Log = _ => { } });
        server.Start(listen);
        Console.WriteLine("port " + server.Port);
        Console.Out.Flush();
        Console.In.ReadLine(); // the parent says when to stop (or closes our input)
        Console.WriteLine($"stats in={server.MessagesIn} out={server.MessagesOut} dropped={server.MessagesDropped}");
        server.Stop();
        return 0;
    }

    /// <summary>The room server in a child process, listening on <paramref name="listen"/> (0: any free port).</summary>
    internal static Process StartServerProcess(int listen, out int port)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var self = typeof(RoomLoad).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("rooms");
        psi.ArgumentList.Add("--serve");
        psi.ArgumentList.Add(listen.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server process gave no port");
        port = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        return p;
    }

    sealed class Member
    {
        public RealtimeClient Client;
        public bool Started;
        public int ViewId;
        public long NextSendTicks;
    }

    static int Drive(int port, int roomCount, int perRoom, int rate, int seconds, Process server)
    {
        var settings = new ServerSettings { Port = port, AppVersion = "load" };
        var all = new List<Member>();
        // The clients' transports run on the worker threads that drive them, not on two threads of their own each.
        for (int i = 0; i < roomCount * perRoom; i++) all.Add(new Member { Client = new RealtimeClient { NickName = "Load" + i, DrivenByCaller = true } });
        ConnectAll(all, settings);
        for (int r = 0; r < roomCount; r++) all[r * perRoom].Client.CreateRoom("Load" + r, new RoomOptions { MaxPlayers = perRoom });
        PumpAll(all, () => Enumerable.Range(0, roomCount).Count(r => all[r * perRoom].Client.InRoom), roomCount, "create");
        for (int i = 0; i < all.Count; i++)
            if (i % perRoom != 0) all[i].Client.JoinRoom("Load" + i / perRoom);
        PumpAll(all, () => all.Count(m => m.Client.InRoom && m.Client.CurrentRoom.PlayerCount == perRoom), all.Count, "join");
        foreach (var m in all) m.ViewId = m.Client.Instantiate("Car", null, null).ViewId;
        PumpAll(all, () => all.Count(m => m.Client.Views.Count == perRoom), all.Count, "objects");

        // Timed phase: worker threads each own a slice of the clients.
        int workers = Math.Min(8, Environment.ProcessorCount);
        var latencies = new List<double>[workers];
        long received = 0, sent = 0;
        var cpuBefore = ServerCpu(server);
        var sw = Stopwatch.StartNew();
        long end = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        long interval = Stopwatch.Frequency / rate;
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int index = w;
            latencies[w] = new List<double>(1 << 16);
            threads[w] = new Thread(() =>
            {
                var mine = all.Where((_, i) => i % workers == index).ToArray();
                var lat = latencies[index];
                long localReceived = 0, localSent = 0;
                // The worker sleeps until one of its clients has a message or the next send is due, as a
                // game's frame loop would not: the figures are the relay's, not this loop's polling.
                using var arrived = new AutoResetEvent(false);
                foreach (var m in mine)
                {

                    m.NextSendTicks = Stopwatch.GetTimestamp() + System.Random.Shared.NextInt64(interval);
                    m.Client.StreamReceived += (view, sender, time, payload) =>
                    {
                        long stamp = BitConverter.ToInt64(payload);
                        lat.Add((Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency);
                        localReceived++;
                    };
                }
                Span<byte> payload = stackalloc byte[48];
                while (Stopwatch.GetTimestamp() < end)
                {
                    long nextSend = long.MaxValue;
                    foreach (var m in mine)
                    {
                        long now = Stopwatch.GetTimestamp();
                        if (now >= m.NextSendTicks)
                        {
                            m.NextSendTicks += interval;
                            BitConverter.TryWriteBytes(payload, now);
                            if (m.Client.SendStream(m.ViewId, payload)) localSent++;
                        }
                        m.Client.Service();
                        nextSend = Math.Min(nextSend, m.NextSendTicks);
                    }
                    long wait = (nextSend - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    Thread.Sleep(1);
                }

                Interlocked.Add(ref received, localReceived);
                Interlocked.Add(ref sent, localSent);
            }) { IsBackground = true };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        double elapsed = sw.Elapsed.TotalSeconds;
        var cpu = ServerCpu(server) - cpuBefore;

        var merged = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double P(double q) => merged.Length == 0 ? double.NaN : merged[Math.Min(merged.Length - 1, (int)(q * merged.Length))];
        long expected = (long)sent * (perRoom - 1);
        Console.WriteLine($"rooms={roomCount} clients/room={perRoom} rate={rate}/s duration={elapsed:F1}s");
        Console.WriteLine($"streams sent={sent} ({sent / elapsed:F0}/s) received={received} ({received / elapsed:F0}/s) delivered={100.0 * received / Math.Max(1, expected):F2}%");
        Console.WriteLine($"server cpu={cpu.TotalSeconds:F2}s ({100 * cpu.TotalSeconds / elapsed:F1}% of one core)");
        Console.WriteLine($"relay latency ms: p50={P(0.50):F2} p99={P(0.99):F2} max={(merged.Length > 0 ? merged[^1] : double.NaN):F2}");

        foreach (var m in all) m.Client.Disconnect();
        server.StandardInput.WriteLine("quit");
        Console.WriteLine(server.StandardOutput.ReadLine());
        // The targets on loopback: p99 under 5 ms, and no tail far from the median (under 2 x p50 + 3 ms).
        double p50 = P(0.50), p99 = P(0.99);
        bool met = p99 < TargetP99Ms && p99 < 2 * p50 + 3;
        if (!met) Console.WriteLine($"below target: p99 is not under {TargetP99Ms} ms and 2 x p50 + 3 ms ({2 * p50 + 3:F2})");
        return met ? 0 : 1;
    }

    static TimeSpan ServerCpu(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    /// <summary>A set-up phase gives up only after this long without any progress; while it progresses it waits.</summary>
    static readonly TimeSpan NoProgressLimit = TimeSpan.FromSeconds(120);
    static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Connects every client, a few dozen at a time (the server pushes out peers that wait past its cap of
    /// peers without hello), connecting again those that lost their connection before they were ready. It takes
    /// as long as connecting takes on a loaded machine and says how far it got every ten seconds.
    /// </summary>
    static void ConnectAll(List<Member> all, ServerSettings settings)
    {
        const int InFlight = 48;
        var sw = Stopwatch.StartNew();
        var lastProgress = TimeSpan.Zero;
        var nextReport = ReportEvery;
        int best = 0, again = 0;
        while (true)
        {
            int ready = 0, connecting = 0;
            foreach (var m in all)
            {
                if (m.Client.IsConnectedAndReady) ready++;
                else if (m.Started && m.Client.State == ClientState.Disconnected)
                {
                    m.Started = false;
                    again++;
                }
                else if (m.Started) connecting++;
            }
            if (ready == all.Count) break;
            foreach (var m in all)
            {
                if (connecting >= InFlight) break;
                if (m.Started || m.Client.IsConnectedAndReady) continue;
                m.Started = m.Client.ConnectUsingSettings(settings);
                if (m.Started) connecting++;
            }
            if (ready > best) { best = ready; lastProgress = sw.Elapsed; }
            string more = again > 0 ? $", {again} connected again" : "";
            // Stalled: say where the clients that are not ready stand (transport link and client state).
            if (sw.Elapsed - lastProgress >= ReportEvery && sw.Elapsed >= nextReport) more += "; not ready: " + NotReady(all);
            Progress(sw, ref nextReport, lastProgress, "connect", ready, all.Count, more);
            foreach (var m in all) m.Client.Service();
            Thread.Sleep(1);
        }
        if (sw.Elapsed > ReportEvery) Console.WriteLine($"set-up: connect done, {all.Count} clients in {sw.Elapsed.TotalSeconds:F0} s");
    }

    static string NotReady(List<Member> all) => string.Join(", ", all.Where(m => !m.Client.IsConnectedAndReady)
        .GroupBy(m => $"{m.Client.State}{(m.Client.IsConnected ? " linked" : "")}{(m.Started ? "" : " not started")}")
        .Select(g => $"{g.Count()} {g.Key}"));

    /// <summary>Services every client until <paramref name="done"/> of them reached the phase's goal; waits while they progress.</summary>
    static void PumpAll(List<Member> all, Func<int> done, int total, string phase)
    {
        var sw = Stopwatch.StartNew();
        var lastProgress = TimeSpan.Zero;
        var nextReport = ReportEvery;
        int best = 0;
        while (true)
        {
            int n = done();
            if (n >= total) break;
            if (n > best) { best = n; lastProgress = sw.Elapsed; }
            Progress(sw, ref nextReport, lastProgress, phase, n, total, "");
            foreach (var m in all) m.Client.Service();
            Thread.Sleep(1);
        }
    }

    static void Progress(Stopwatch sw, ref TimeSpan nextReport, TimeSpan lastProgress, string phase, int n, int total, string more)
    {
        if (sw.Elapsed >= nextReport)
        {
            nextReport += ReportEvery;
            Console.WriteLine($"set-up: {phase} {n}/{total} after {sw.Elapsed.TotalSeconds:F0} s{more}");
        }
        if (sw.Elapsed - lastProgress > NoProgressLimit)
            throw new TimeoutException($"load set-up made no progress at {phase} for {NoProgressLimit.TotalSeconds:F0} s: {n}/{total}{more}");
    }
}
