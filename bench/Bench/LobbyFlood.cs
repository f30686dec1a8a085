using System.Diagnostics;
using System.Globalization;
using LiteNetLib;
using NightCourier.Platform.Networking;

namespace NightCourier.Bench;

/// <summary>
/// Lobby amplification against the room server in its own process: many peers each hold a room listed in the
/// lobby with some lobby information (a long room list), a few lobby members read slowly, and one client joins
/// and leaves a room in a loop, so the list keeps changing. Meanwhile a legitimate host and guest meet in a
/// room again and again; every meeting is timed. The server's memory is sampled throughout and again after
/// every peer left.
///   dotnet run -c Release --project bench/Bench -- rooms --lobby-flood [--rooms 300] [--readers 5] [--seconds 20]
///       [--info 480] [--read-every-ms 1000] [--port 0]
/// Exits non-zero when the server's memory passes 300 MB or a legitimate meeting fails. The run stops early
/// (and fails) should the server pass 2 GB, so a server without bounds cannot take the machine with it.
/// </summary>
public static class LobbyFlood
{
    const long TargetBytes = 300L * 1024 * 1024;
    const long AbortBytes = 2048L * 1024 * 1024;
    const string Version = "lobby";

    /// <summary>A peer on a hand-driven transport: no threads of its own, it reads only when driven.</summary>
    sealed class RawPeer
    {
        public NetManager Net;
        public NetPeer Peer;
        public bool HelloSent, Welcomed, InRoom, InLobby;
        public int RoomListBytes;
        public long BytesIn;
        public byte? Cause;

        public static RawPeer Start(int port)
        {
            var p = new RawPeer();
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var type = (MessageType)reader.PeekByte();
                p.BytesIn += reader.AvailableBytes;
                if (type == MessageType.Welcome) p.Welcomed = true;
                else if (type == MessageType.JoinedRoom) p.InRoom = true;
                else if (type == MessageType.JoinedLobby) p.InLobby = true;
                else if (type == MessageType.RoomList && p.RoomListBytes == 0) p.RoomListBytes = reader.AvailableBytes;
                reader.Recycle();
            };
            listener.PeerDisconnectedEvent += (_, info) =>
                p.Cause = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetByte() : (byte)0;
            p.Net = new NetManager(listener) { ChannelsCount = ProtocolLimits.ChannelCount, DisconnectTimeout = 30000 };
            p.Net.StartInManualMode(0);
            p.Peer = p.Net.Connect("127.0.0.1", port, ProtocolLimits.ConnectionKey);
            return p;
        }

        public bool Connected => Peer.ConnectionState == ConnectionState.Connected;

        public void Drive()
        {
            Net.ManualUpdate(5);
            Net.PollEvents();
        }

        public void Send(NetWriter w) => Peer.Send(w.Buffer, 0, w.Length, ProtocolLimits.ReliableChannel, DeliveryMethod.ReliableOrdered);

        public void Hello(string nick)
        {
            HelloSent = true;
            var w = new NetWriter();
            w.Put(MessageType.Hello);
            w.PutString(Version, ProtocolLimits.MaxAppVersionLength);
            w.PutString(nick, ProtocolLimits.MaxNickNameLength);
            Send(w);
        }

        public void CreateListedRoom(string name, string info)
        {
            var w = new NetWriter();
            w.Put(MessageType.CreateRoom);
            w.PutString(name, ProtocolLimits.MaxRoomNameLength);
            w.PutByte(16);
            w.PutBool(true);
            w.PutBool(true);
            w.PutBool(true);
            w.PutTable(new PropertyTable { ["Info"] = info, ["LevelJson"] = "{}" });
            w.PutStringArray(new[] { "Info" }, ProtocolLimits.MaxLobbyPropertyNames, ProtocolLimits.MaxKeyLength);
            w.PutTable(new PropertyTable());
            Send(w);
        }

        public void JoinLobby()
        {
            var w = new NetWriter();
            w.Put(MessageType.JoinLobby);
            Send(w);
        }
    }

    public static int Run(string[] args)
    {
        int rooms = 300, readers = 5, seconds = 20, info = 480, readEveryMs = 1000, listen = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rooms": rooms = Math.Clamp(v, 1, 1000); break;
                case "--readers": readers = Math.Clamp(v, 0, 50); break;
                case "--seconds": seconds = Math.Clamp(v, 1, 120); break;
                case "--info": info = Math.Clamp(v, 0, 8000); break;
                case "--read-every-ms": readEveryMs = Math.Clamp(v, 10, 60000); break;
                case "--port": listen = Math.Clamp(v, 0, 65535); break;
            }
        }
        NetLog.Info = _ => { };
        NetLog.Warning = _ => { };
        using var server = RoomLoad.StartServerProcess(listen, out int port);
        long peak = 0;
        var memory = Stopwatch.StartNew();
        long Sample()
        {
            server.Refresh();
            long ws = server.WorkingSet64;
            peak = Math.Max(peak, ws);
            return ws;
        }
        try
        {
            // The room holders, each with its own listed room.
            var holders = new List<RawPeer>();
            string text = new string('i', info);
            if (!Connect(holders, rooms, port, "Holder")) return 1;
            foreach (var (h, i) in holders.Select((h, i) => (h, i))) h.CreateListedRoom("Flood" + i, text);
            if (!DriveUntil(holders, () => holders.All(h => h.InRoom), "holders create their rooms", 60)) return 1;

            // The slow lobby readers: they get the full list, then read only now and then.
            var slow = new List<RawPeer>();
            if (!Connect(slow, readers, port, "Reader")) return 1;
            foreach (var r in slow) r.JoinLobby();
            if (!DriveUntil(slow, () => slow.All(r => r.RoomListBytes > 0), "readers get the list", 60)) return 1;
            int listBytes = slow.Count > 0 ? slow[0].RoomListBytes : 0;
            long baseline = Sample();

            // The churn: a client that joins and leaves a room in a loop. The legitimate pair: host and guest meet.
            var settings = new ServerSettings { Port = port, AppVersion = Version };
            var churn = new RealtimeClient { NickName = "Churn" };
            var host = new RealtimeClient { NickName = "Host" };
            var guest = new RealtimeClient { NickName = "Guest" };
            var watch = new CauseWatch();
            host.AddCallbackTarget(watch);
            guest.AddCallbackTarget(watch);
            churn.ConnectUsingSettings(settings);
            host.ConnectUsingSettings(settings);
            guest.ConnectUsingSettings(settings);

            var sw = Stopwatch.StartNew();
            var nextRead = TimeSpan.Zero;
            int churns = 0, meetings = 0, failedMeetings = 0;
            double slowestMeeting = 0;
            var meeting = Stopwatch.StartNew();
            int phase = 0; // 0: host creates, 1: guest joins, 2: both leave
            string meetingRoom = null;
            bool aborted = false;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                foreach (var h in holders) h.Drive();
                if (sw.Elapsed >= nextRead)
                {
                    nextRead = sw.Elapsed + TimeSpan.FromMilliseconds(readEveryMs);
                    foreach (var r in slow) r.Drive();
                }
                churn.Service();
                host.Service();
                guest.Service();
                if (churn.IsConnectedAndReady && !churn.InRoom && churn.State != ClientState.Joining) { churn.JoinRoom("Flood" + churns % rooms); churns++; }
                else if (churn.InRoom && churn.State == ClientState.Joined) churn.LeaveRoom();

                // One meeting: the host creates a room, the guest joins it, both leave; each must finish within 5 s.
                if (host.IsConnectedAndReady && guest.IsConnectedAndReady)
                {
                    if (phase == 0 && !host.InRoom && host.State != ClientState.Joining)
                    {
                        meetingRoom = "Meet" + meetings;
                        meeting.Restart();
                        host.CreateRoom(meetingRoom, new RoomOptions { MaxPlayers = 4 });
                        phase = 1;
                    }
                    else if (phase == 1 && host.InRoom && !guest.InRoom && guest.State != ClientState.Joining) { guest.JoinRoom(meetingRoom); phase = 2; }
                    else if (phase == 2 && guest.InRoom && host.CurrentRoom?.PlayerCount == 2)
                    {
                        slowestMeeting = Math.Max(slowestMeeting, meeting.Elapsed.TotalMilliseconds);
                        meetings++;
                        host.LeaveRoom();
                        guest.LeaveRoom();
                        phase = 3;
                    }
                    else if (phase == 3 && !host.InRoom && !guest.InRoom && host.State == ClientState.ConnectedToMasterServer && guest.State == ClientState.ConnectedToMasterServer) phase = 0;
                }
                if (phase is 1 or 2 && meeting.Elapsed.TotalSeconds > 5)
                {
                    failedMeetings++;
                    slowestMeeting = Math.Max(slowestMeeting, meeting.Elapsed.TotalMilliseconds);
                    if (host.InRoom) host.LeaveRoom();
                    if (guest.InRoom) guest.LeaveRoom();
                    phase = 3;
                }
                if (memory.ElapsedMilliseconds >= 100)
                {
                    memory.Restart();
                    if (Sample() > AbortBytes) { aborted = true; break; }
                }
                Thread.Sleep(2);
            }
            double attack = sw.Elapsed.TotalSeconds;
            long end = Sample();
            int readersDropped = slow.Count(r => r.Cause != null || r.Peer.ConnectionState != ConnectionState.Connected);
            string causes = string.Join(",", slow.Where(r => r.Cause != null).Select(r => ((DisconnectCause)r.Cause.Value).ToString()).Distinct());
            long readerBytes = slow.Sum(r => r.BytesIn);

            // Everybody leaves; the server should give the memory back.
            foreach (var h in holders) h.Net.Stop();
            foreach (var r in slow) r.Net.Stop();
            churn.Disconnect();
            host.Disconnect();
            guest.Disconnect();
            Thread.Sleep(5000);
            long after = Sample();

            double Mb(long b) => b / (1024.0 * 1024);
            bool served = !watch.Cause.HasValue && failedMeetings == 0 && meetings > 0;
            Console.WriteLine($"rooms={rooms} (full list {listBytes / 1024.0:F0} KB) slow readers={readers} reading every {readEveryMs} ms, churn joins={churns} in {attack:F1}s{(aborted ? " (stopped early: server past 2 GB)" : "")}");
            Console.WriteLine($"server memory MB: before churn={Mb(baseline):F0} peak={Mb(peak):F0} at end={Mb(end):F0} 5 s after every peer left={Mb(after):F0} (target under {TargetBytes / (1024 * 1024)} MB)");
            Console.WriteLine($"slow readers dropped by the server: {readersDropped}/{readers}{(causes.Length > 0 ? " (" + causes + ")" : "")}, bytes they read: {readerBytes / 1024.0:F0} KB");
            Console.WriteLine($"legitimate meetings: {meetings} done, {failedMeetings} failed, slowest {slowestMeeting:F0} ms, disconnected: {(watch.Cause.HasValue ? watch.Cause.ToString() : "no")}");
            return peak < TargetBytes && served && !aborted ? 0 : 1;
        }
        finally
        {
            try { server.StandardInput.WriteLine("quit"); server.WaitForExit(5000); } catch { }
            if (!server.HasExited) server.Kill();
        }
    }

    /// <summary>
    /// Connects <paramref name="count"/> peers a few dozen at a time, each saying hello as soon as it is connected
    /// (the server pushes out peers that stay silent past its cap of waiting peers).
    /// </summary>
    static bool Connect(List<RawPeer> peers, int count, int port, string nick)
    {
        const int InFlight = 32;
        var sw = Stopwatch.StartNew();
        while (peers.Count < count || peers.Any(p => !p.Welcomed))
        {
            if (sw.Elapsed.TotalSeconds > 180)
            {
                Console.WriteLine($"lobby flood set-up: {peers.Count(p => p.Welcomed)}/{count} {nick} peers welcomed after 180 s");
                return false;
            }
            while (peers.Count < count && peers.Count(p => !p.Welcomed) < InFlight) peers.Add(RawPeer.Start(port));
            for (int i = 0; i < peers.Count; i++)
            {
                var p = peers[i];
                p.Drive();
                if (p.Connected && !p.HelloSent) p.Hello(nick + i);
                if (p.Cause != null && !p.Welcomed)
                {
                    // Refused or pushed out before its hello got through: try again.
                    p.Net.Stop();
                    peers[i] = RawPeer.Start(port);
                }
            }
            Thread.Sleep(2);
        }
        return true;
    }

    static bool DriveUntil(List<RawPeer> peers, Func<bool> done, string phase, int limitSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > limitSeconds)
            {
                Console.WriteLine($"lobby flood set-up: {phase} not done after {limitSeconds} s");
                return false;
            }
            foreach (var p in peers) p.Drive();
            Thread.Sleep(2);
        }
        return true;
    }

    sealed class CauseWatch : IConnectionCallbacks
    {
        public DisconnectCause? Cause;
        public void OnConnected() { }
        public void OnConnectedToMaster() { }
        public void OnDisconnected(DisconnectCause cause) => Cause = cause;
    }
}
