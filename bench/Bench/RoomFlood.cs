/*
 * Loads a room server in a child process with oversized and malformed messages for a set time,
 * then checks that ordinary clients are still served. Run owns the child process and the sending
 * loop, CauseWatch records whether the malformed sender was disconnected, and Pump takes two fresh
 * clients through connecting, creating and joining. Exit code 0 needs all three results: peak
 * memory under the target, both clients served, and the malformed sender disconnected.
 */
using System.Diagnostics;
using System.Globalization;
using LiteNetLib;
using NightCourier.Platform.Networking;

namespace NightCourier.Bench;

/// <summary>
/// The room server under attack, in its own process: peers that never say hello send fragmented
/// messages far past the message cap, and a welcomed peer floods malformed messages. The server's memory
/// is sampled throughout; afterwards a legitimate client must still create and join a room.
///   dotnet run -c Release --project bench/Bench -- rooms --flood [--peers 16] [--seconds 10] [--megabytes 8] [--port 0]
/// Exits non-zero when the server's memory passes 300 MB or the legitimate client is not served.
/// </summary>
public static class RoomFlood
{
    const long TargetBytes = 300L * 1024 * 1024;

    public static int Run(string[] args)
    {
        int peers = 16, seconds = 10, megabytes = 8, listen = 0;
        // Options are read as name and integer pairs. A last name without a value is ignored, and
        // values are clamped, so --peers 1000 runs with 256.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--peers": peers = Math.Clamp(v, 1, 256); break;
                case "--seconds": seconds = Math.Clamp(v, 1, 120); break;
                case "--megabytes": megabytes = Math.Clamp(v, 1, 64); break;
                case "--port": listen = Math.Clamp(v, 0, 65535); break;
            }
        }
        NetLog.Info = _ => { };
        // With 0 the child picks a free port and port receives the real one, so later code must
        // use port and not listen.
        using var server = RoomLoad.StartServerProcess(listen, out int port);
        long peak = 0;
        int serverLines = 0;
        // Something must keep reading the child's redirected output, or a full pipe could block
        // the server. The port line has already been consumed, and the task ends when the output
        // closes.
        var lineCounter = Task.Run(() =>
        {
            // Everything the server prints after its port line (its log is off in serve mode; this counts the rest).
            while (server.StandardOutput.ReadLine() is { } line) Interlocked.Increment(ref serverLines);
        });
        try
        {
            var attackers = new List<(NetManager Net, NetPeer Peer)>();
            for (int i = 0; i < peers; i++)
            {
                // The 60 s timeout keeps these peers from giving up early on their own side while
                // the server is busy.
                var net = new NetManager(new EventBasedNetListener()) { ChannelsCount = ProtocolLimits.ChannelCount, DisconnectTimeout = 60000 };
                net.Start();
                attackers.Add((net, net.Connect("127.0.0.1", port, ProtocolLimits.ConnectionKey)));
            }
            // One buffer is shared by all the peers. The largest setting, 64 MB, is 67,108,864
            // bytes and still fits an int.
            var huge = new byte[megabytes * 1024 * 1024];
            huge[0] = (byte)MessageType.Hello;

            // A welcomed peer that floods malformed messages.
            var flooder = new RealtimeClient { NickName = "Flooder" };
            var watch = new CauseWatch();
            // Registered before connecting, so that even an early disconnection is recorded.
            flooder.AddCallbackTarget(watch);
            flooder.ConnectUsingSettings(new ServerSettings { Port = port, AppVersion = "flood" });

            var sw = Stopwatch.StartNew();
            long sentHuge = 0, sentJunk = 0;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                foreach (var (net, peer) in attackers)
                {
                    net.PollEvents();
                    // Queues another message only when fewer than four packets are waiting.
                    // Otherwise each pass would pile up more data in this process than the link
                    // can carry.
                    if (peer.ConnectionState == ConnectionState.Connected && peer.GetPacketsCountInReliableQueue(ProtocolLimits.ReliableChannel, true) < 4)
                    {
                        peer.Send(huge, ProtocolLimits.ReliableChannel, DeliveryMethod.ReliableOrdered);
                        sentHuge++;
                    }
                }
                if (flooder.IsConnectedAndReady)
                {
                    // Twenty messages a pass with a 5 ms sleep caps the flood at about 4000 a
                    // second.
                    for (int i = 0; i < 20; i++)
                    {
                        // The body holds one number and nothing after it.
                        flooder.Send(MessageType.SetRoomProperties, w => w.PutVarUInt(60));
                        sentJunk++;
                    }
                }
                flooder.Service();
                // Process caches its figures, so without Refresh the same memory reading would
                // repeat.
                server.Refresh();
                peak = Math.Max(peak, server.WorkingSet64);
                Thread.Sleep(5);
            }
            server.Refresh();
            // The system's own peak catches spikes that fell between two samples.
            peak = Math.Max(peak, server.PeakWorkingSet64);

            // The legitimate client, during the attack's aftermath.
            var settings = new ServerSettings { Port = port, AppVersion = "flood" };
            var host = new RealtimeClient { NickName = "Host" };
            var guest = new RealtimeClient { NickName = "Guest" };
            // The steps depend on each other and stop at the first failure: the guest connects
            // only once the room exists, and the last step waits until the host also sees two
            // players.
            bool served = Pump(() => host.IsConnectedAndReady, host, guest, () => host.ConnectUsingSettings(settings))
                && Pump(() => host.InRoom, host, guest, () => host.CreateRoom("After", new RoomOptions { MaxPlayers = 4 }))
                && Pump(() => guest.IsConnectedAndReady, host, guest, () => guest.ConnectUsingSettings(settings))
                && Pump(() => guest.InRoom && host.CurrentRoom.PlayerCount == 2, host, guest, () => guest.JoinRoom("After"));

            Console.WriteLine($"attackers={peers} message={megabytes} MB sent={sentHuge} oversized, {sentJunk} malformed in {sw.Elapsed.TotalSeconds:F1}s");
            Console.WriteLine($"server peak memory={peak / (1024.0 * 1024):F0} MB (target under {TargetBytes / (1024 * 1024)} MB)");
            Console.WriteLine($"flooder disconnected: {(watch.Cause.HasValue ? watch.Cause.ToString() : "no")}");
            Console.WriteLine($"legitimate client created and joined a room afterwards: {(served ? "yes" : "NO")}");
            // The oversized senders are stopped only now, so the two clients were tested before
            // those peers shut down.
            foreach (var (net, _) in attackers) net.Stop();
            host.Disconnect();
            guest.Disconnect();
            return peak < TargetBytes && served && watch.Cause.HasValue ? 0 : 1;
        }
        finally
        {
            // The child may already be gone, in which case writing throws and is ignored; one that
            // has not exited within 5 s is killed below. Being in finally, this also runs when the
            // test throws.
            try { server.StandardInput.WriteLine("quit"); server.WaitForExit(5000); } catch { }
            if (!server.HasExited) server.Kill();
        }
    }

    sealed class CauseWatch : IConnectionCallbacks
    {
        /// <summary>
        /// Null means no disconnection was reported, which fails the run.
        /// </summary>
        public DisconnectCause? Cause;
        public void OnConnected() { }
        public void OnConnectedToMaster() { }
        public void OnDisconnected(DisconnectCause cause) => Cause = cause;
    }

    /// <summary>
    /// Returns false at once if start is refused, or once 15 s pass without done becoming true.
    /// Both clients are serviced while waiting, because one's progress can depend on the other, as
    /// when the host has to see the guest join.
    /// </summary>
    static bool Pump(Func<bool> done, RealtimeClient a, RealtimeClient b, Func<bool> start)
    {
        if (!start()) return false;
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 15) return false;
            a.Service();
            b.Service();
            Thread.Sleep(2);
        }
        return true;
    }
}
