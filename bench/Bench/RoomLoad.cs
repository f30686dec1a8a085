using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Networking.Server;

namespace NightCourier.Bench;

/// <summary>
/// Bounded load run of the room server on loopback: rooms x clients exchanging observed streams at a
/// fixed rate for a fixed time. The server runs in a child process (this program again, in serve mode)
/// so its CPU time can be read apart from the clients'. The clients' transports are driven by the worker
/// threads (no threads of their own), and the set-up waits as long as connecting takes, saying how far it got.
///   dotnet run -c Release --project bench/Bench -- rooms [--rooms 20] [--clients 16] [--rate 10] [--seconds 30] [--port 0] [--trace 1]
/// With --trace 1 it also says how long after being sent the streams passed each socket on their way (client out,
/// server in, server out, client in), so a wait on the path shows in the hop where it sits.
/// </summary>
public static class RoomLoad
{
    const double TargetP99Ms = 5.0;
    const int SmallLoadClients = 8;

    public static int Run(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--serve")
            return Serve(args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0, args.Length >= 3 && args[2] == "trace");
        if (args.Length >= 1 && args[0] == "--flood") return RoomFlood.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "--lobby-flood") return LobbyFlood.Run(args[1..]);
        int rooms = 20, clients = 16, rate = 10, seconds = 30, listen = 0;
        bool trace = false;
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
                case "--trace": trace = v != 0; break;
            }
        }
        NetLog.Info = _ => { };
        NetLog.Warning = s => Console.WriteLine("warn: " + s);

        using var server = StartServerProcess(listen, out int port, trace);
        try { return Drive(port, rooms, clients, rate, seconds, server, trace ? new HopTrace() : null); }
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

    static int Serve(int listen, bool trace)
    {
        var hops = trace ? new HopTrace() : null;
        using var server = new RoomServer(new RoomServerOptions { Log = _ => { }, PacketLayer = hops });
        server.Start(listen);
        Console.WriteLine("port " + server.Port);
        Console.Out.Flush();
        Console.In.ReadLine(); // the parent says when to stop (or closes our input)
        Console.WriteLine($"stats in={server.MessagesIn} out={server.MessagesOut} dropped={server.MessagesDropped} collections={GC.CollectionCount(0)}");
        if (hops != null) Console.WriteLine("trace ms after send: " + hops.Summary("server in", "server out"));
        server.Stop();
        return 0;
    }

    /// <summary>The room server in a child process, listening on <paramref name="listen"/> (0: any free port).</summary>
    internal static Process StartServerProcess(int listen, out int port, bool trace = false)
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
        if (trace) psi.ArgumentList.Add("trace");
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

    static int Drive(int port, int roomCount, int perRoom, int rate, int seconds, Process server, HopTrace hops)
    {
        var settings = new ServerSettings { Port = port, AppVersion = "load" };
        var all = new List<Member>();
        // The clients' transports run on the worker threads that drive them, not on two threads of their own each.
        for (int i = 0; i < roomCount * perRoom; i++) all.Add(new Member { Client = new RealtimeClient { NickName = "Load" + i, DrivenByCaller = true, PacketLayer = hops } });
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
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        long end = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        long interval = Stopwatch.Frequency / rate;
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int index = w;
            // Room for every sample the run should give, so no list grows (and no collection pauses the workers) mid-run.
            latencies[w] = new List<double>((int)Math.Min(1 << 24, (long)seconds * rate * (perRoom - 1) * (all.Count / workers + 1) * 11 / 10));
            threads[w] = new Thread(() =>
            {
                var mine = all.Where((_, i) => i % workers == index).ToArray();
                var lat = latencies[index];
                long localReceived = 0, localSent = 0;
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
                var waiter = new ArrivalWait(mine);
                Span<byte> payload = stackalloc byte[48];
                long nextRound = 0;
                while (Stopwatch.GetTimestamp() < end)
                {
                    long now = Stopwatch.GetTimestamp();
                    long next = long.MaxValue;
                    foreach (var m in mine)
                    {
                        if (now >= m.NextSendTicks)
                        {
                            m.NextSendTicks += interval;
                            HopTrace.Stamp(payload, now);
                            if (m.Client.SendStream(m.ViewId, payload)) localSent++;
                            m.Client.Service(); // leaves now, not at the next round
                        }
                        next = Math.Min(next, m.NextSendTicks);
                    }
                    // Every client's transport keeps its timers (pings, time requests) at a steady round.
                    if (now >= nextRound)
                    {
                        nextRound = now + RoundTicks;
                        foreach (var m in mine) m.Client.Service();
                    }
                    next = Math.Min(Math.Min(next, nextRound), end);
                    // The worker sleeps until one of its clients has a datagram or the next send is due, and then
                    // services only those: the figures are the relay's, not a polling interval's.
                    waiter.Wait(next);
                }
                Interlocked.Add(ref received, localReceived);
                Interlocked.Add(ref sent, localSent);
            }) { IsBackground = true };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        double elapsed = sw.Elapsed.TotalSeconds;
        var cpu = ServerCpu(server) - cpuBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        var merged = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double P(double q) => merged.Length == 0 ? double.NaN : merged[Math.Min(merged.Length - 1, (int)(q * merged.Length))];
        long expected = (long)sent * (perRoom - 1);
        Console.WriteLine($"rooms={roomCount} clients/room={perRoom} rate={rate}/s duration={elapsed:F1}s");
        Console.WriteLine($"streams sent={sent} ({sent / elapsed:F0}/s) received={received} ({received / elapsed:F0}/s) delivered={100.0 * received / Math.Max(1, expected):F2}%");
        Console.WriteLine($"server cpu={cpu.TotalSeconds:F2}s ({100 * cpu.TotalSeconds / elapsed:F1}% of one core); collections in the clients' process: {collections}");
        Console.WriteLine($"relay latency ms: p50={P(0.50):F2} p99={P(0.99):F2} max={(merged.Length > 0 ? merged[^1] : double.NaN):F2}");

        foreach (var m in all) m.Client.Disconnect();
        server.StandardInput.WriteLine("quit");
        Console.WriteLine(server.StandardOutput.ReadLine());
        if (hops != null)
        {
            Console.WriteLine(server.StandardOutput.ReadLine());
            Console.WriteLine("trace ms after send: " + hops.Summary("client in", "client out"));
        }
        // The targets on loopback: p99 under 5 ms at any load; and, with a handful of clients (8 or fewer in all),
        // where no queue can build, no tail far from the median (under 2 x p50 + 3 ms): a fixed wait on the path
        // shows there. With hundreds of clients the median falls as low as the transport's wake-ups allow and the
        // tail is scheduling, which the 5 ms bound holds.
        double p50 = P(0.50), p99 = P(0.99);
        bool few = roomCount * perRoom <= SmallLoadClients;
        bool met = p99 < TargetP99Ms && (!few || p99 < 2 * p50 + 3);
        if (!met)
            Console.WriteLine(few
                ? $"below target: p99 is not under {TargetP99Ms} ms and 2 x p50 + 3 ms ({2 * p50 + 3:F2})"
                : $"below target: p99 is not under {TargetP99Ms} ms");
        return met ? 0 : 1;
    }

    static readonly long RoundTicks = Stopwatch.Frequency / 100;

    /// <summary>
    /// Waits on the sockets of a worker's caller-driven clients and services those that have a datagram. The transport
    /// keeps its socket to itself and runs no thread here that could say data came; it is read by name, and where it
    /// cannot be found the worker falls back to servicing all its clients every millisecond (said once).
    /// </summary>
    sealed class ArrivalWait
    {
        static readonly FieldInfo SocketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic);
        static int _fallbackSaid;
        readonly Member[] _members;
        readonly Dictionary<Socket, Member> _bySocket = new Dictionary<Socket, Member>();
        readonly List<Socket> _ready;

        public ArrivalWait(Member[] members)
        {
            _members = members;
            foreach (var m in members)
                if (SocketField?.GetValue(m.Client.Transport) is Socket socket) _bySocket[socket] = m;
            _ready = new List<Socket>(_bySocket.Count);
            if (_bySocket.Count < members.Length && Interlocked.Exchange(ref _fallbackSaid, 1) == 0)
                Console.WriteLine("warn: the transport's sockets cannot be waited on; the workers poll every millisecond");
        }

        /// <summary>Returns once a datagram was read or at <paramref name="until"/> (a timestamp).</summary>
        public void Wait(long until)
        {
            long micros = (until - Stopwatch.GetTimestamp()) * 1_000_000 / Stopwatch.Frequency;
            if (micros <= 0) return;
            if (_bySocket.Count < _members.Length)
            {
                Thread.Sleep(1);
                foreach (var m in _members) m.Client.Service();
                return;
            }
            _ready.Clear();
            _ready.AddRange(_bySocket.Keys);
            Socket.Select(_ready, null, null, (int)Math.Min(micros, int.MaxValue));
            foreach (var socket in _ready) _bySocket[socket].Client.Service();
        }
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
