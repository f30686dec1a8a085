using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace NightCourier.Bench;

/// <summary>
/// Per-hop timing of the rooms run (<c>--trace 1</c>): every stream payload starts with the sender's timestamp and a
/// marker, and a packet layer that adds no bytes notes, at each socket the datagram passes, how long after that
/// timestamp it passed. Client and server run on one machine and read the same monotonic clock, so the hops of
/// both processes line up.
/// </summary>
sealed class HopTrace : PacketLayerBase
{
    /// <summary>Follows the timestamp in a traced payload; nothing else the run sends holds it.</summary>
    public const long Marker = 0x4E43_5452_4143_4521;
    readonly List<double> _in = new List<double>(1 << 16), _out = new List<double>(1 << 16);
    readonly object _sync = new object();

    public HopTrace() : base(0) { }

    /// <summary>Writes the timestamp and marker at the start of a payload of at least 16 bytes.</summary>
    public static void Stamp(Span<byte> payload, long now)
    {
        BitConverter.TryWriteBytes(payload, now);
        BitConverter.TryWriteBytes(payload[8..], Marker);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) => Note(_in, data.AsSpan(0, length));

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) => Note(_out, data.AsSpan(offset, length));

    void Note(List<double> into, ReadOnlySpan<byte> packet)
    {
        long now = Stopwatch.GetTimestamp();
        Span<byte> marker = stackalloc byte[8];
        BitConverter.TryWriteBytes(marker, Marker);
        // A merged datagram holds several payloads: each counts.
        int from = 0;
        while (true)
        {
            int at = packet[from..].IndexOf(marker);
            if (at < 0) return;
            at += from;
            if (at >= 8)
            {
                long stamp = BitConverter.ToInt64(packet[(at - 8)..]);
                if (stamp > 0 && stamp <= now)
                    lock (_sync) into.Add((now - stamp) * 1000.0 / Stopwatch.Frequency);
            }
            from = at + 8;
        }
    }

    /// <summary>"p50/p99/max" of the time from the sender's stamp to each socket, in ms.</summary>
    public string Summary(string inName, string outName)
    {
        lock (_sync) return $"{outName} {Percentiles(_out)}; {inName} {Percentiles(_in)}";
    }

    internal static string Percentiles(List<double> values)
    {
        if (values.Count == 0) return "none";
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"p50={P(0.5):F2} p99={P(0.99):F2} max={sorted[^1]:F2} (n={sorted.Length})";
    }
}
