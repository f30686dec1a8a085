using System.Diagnostics;
using System.Text.RegularExpressions;
using LiteNetLib;

namespace NightCourier.Platform.Networking;

/// <summary>
/// Where the transport library's own log lines go. Left alone it prints every line to the console without
/// limit, so a peer sending junk datagrams can fill the disk with "DataReceived: bad!". Installed, each kind
/// of line (its text with the numbers taken out) reaches our log at most once a second, with how many of
/// that kind were held back, and no more than <see cref="MaxLinesPerSecond"/> lines of all kinds a second.
/// The transport names no peer in most of its lines, so the limit is by kind of line.
/// </summary>
public sealed class TransportLog : INetLogger
{
    public const int MaxLinesPerSecond = 10;
    /// <summary>Kinds of line kept apart; past it every new kind shares one window.</summary>
    public const int MaxKinds = 64;

    static readonly Regex Numbers = new Regex(@"\d+", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    static readonly object s_lock = new object();
    static TransportLog s_installed;
    static Action<string> s_sink = s => NetLog.Warning(s);

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Dictionary<string, RateWindow> _kinds = new Dictionary<string, RateWindow>(StringComparer.Ordinal);
    readonly RateWindow _overflowKind = new RateWindow();
    readonly RateWindow _all = new RateWindow();
    int _heldByTotal;

    TransportLog() { }

    /// <summary>Routes the transport's lines to <paramref name="sink"/> from now on; returns the sink it replaces.</summary>
    public static Action<string> Install(Action<string> sink)
    {
        lock (s_lock)
        {
            var previous = s_sink;
            s_sink = sink ?? (s => NetLog.Warning(s));
            if (s_installed == null)
            {
                s_installed = new TransportLog();
                NetDebug.Logger = s_installed;
            }
            return previous;
        }
    }

    /// <summary>
    /// Gives the transport's lines back to <paramref name="previous"/> when <paramref name="sink"/> still takes them
    /// (a server that stops after another one started keeps that one's sink in place).
    /// </summary>
    public static void Uninstall(Action<string> sink, Action<string> previous)
    {
        lock (s_lock)
        {
            if (ReferenceEquals(s_sink, sink)) s_sink = previous ?? (s => NetLog.Warning(s));
        }
    }

    /// <summary>Makes sure the transport's lines go through the limit (to the client's log unless a server took them).</summary>
    public static void EnsureInstalled()
    {
        lock (s_lock)
        {
            if (s_installed != null) return;
            s_installed = new TransportLog();
            NetDebug.Logger = s_installed;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text;
        try { text = args == null || args.Length == 0 ? str ?? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, str ?? "", args); }
        catch (FormatException) { text = str ?? ""; }
        string line = Accept(text, _clock.Elapsed);
        if (line == null) return;
        Action<string> sink;
        lock (s_lock) sink = s_sink;
        try { sink("[transport] " + level + ": " + line); }
        catch (Exception) { /* a failing sink must not break the transport's thread */ }
    }

    /// <summary>The line to write for <paramref name="text"/> at <paramref name="now"/>, or null when it is held back.</summary>
    internal string Accept(string text, TimeSpan now)
    {
        lock (_kinds)
        {
            string kind = Numbers.Replace(text, "#");
            if (!_kinds.TryGetValue(kind, out var window))
            {
                window = _kinds.Count < MaxKinds ? new RateWindow() : _overflowKind;
                if (window != _overflowKind) _kinds[kind] = window;
            }
            if (!window.TryLine(now, out int held)) return null;
            if (_all.Count(now) > MaxLinesPerSecond)
            {
                _heldByTotal++;
                return null;
            }
            string line = text + RateWindow.HeldText(held, "more like it");
            if (_heldByTotal > 0)
            {
                line += $" ({_heldByTotal} other transport lines held back)";
                _heldByTotal = 0;
            }
            return line;
        }
    }

    internal static TransportLog ForTests() => new TransportLog();
}
