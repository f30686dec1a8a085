using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace NightCourier.Platform;

/// <summary>
/// The window's mouse presses and releases one by one. Raylib keeps only whether a button is down when the
/// frame polls, so a quick click that goes down and up between two polls never shows. The window library
/// inside the native Raylib build reports each press and release to a callback; this puts a callback of ours
/// in front of Raylib's (which still runs after it) and collects the events for <see cref="RaylibInputSource"/>.
/// The window library's functions are not exported, so they are found in the library file's symbol table;
/// where that is not possible (another platform, a stripped build) the game reads the held state alone and
/// says so once in the log.
/// </summary>
internal static unsafe class RaylibMouseEvents
{
    private const int Capacity = InputFrame.MaxMouseEvents;
    private static readonly MouseButtonEvent[] s_events = new MouseButtonEvent[Capacity];
    private static int s_count;
    private static bool s_overflowLogged;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;

    /// <summary>Whether presses and releases are being collected.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in place once the window is open; logs why not when it cannot.</summary>
    public static void Install()
    {
        if (Installed) return;
        string why = TryInstall();
        if (why == null)
        {
            Installed = true;
            return;
        }
        Debug.LogWarning("Input: the window's single mouse presses and releases cannot be read (" + why + "); a click shorter than a frame may be missed");
    }

    /// <summary>Moves the events collected since the last call into the frame.</summary>
    public static void Drain(InputFrame frame)
    {
        for (int i = 0; i < s_count; i++) frame.AddMouseEvent(s_events[i].Button, s_events[i].Down, s_events[i].Position);
        s_count = 0;
    }

    private static string TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "only the Linux build of the window library is looked into";
        nint lib;
        try { lib = NativeLibrary.Load("raylib", typeof(RL).Assembly, null); }
        catch (Exception e) { return "the native library did not load: " + e.Message; }
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out nint initWindow)) return "InitWindow is not exported";
        string path = MappedFile(initWindow);
        if (path == null) return "the native library's file was not found among the mapped files";
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        if (symbols == null) return path + " has no symbol table";
        if (!symbols.TryGetValue("InitWindow", out ulong initAt) || !symbols.TryGetValue("glfwGetCurrentContext", out ulong contextAt)
            || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setAt))
            return path + " does not name the window library's functions";
        nint bias = initWindow - (nint)initAt;
        var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)contextAt);
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bias + (nint)setAt);
        nint window = currentContext();
        if (window == 0) return "no window is current";
        s_raylibCallback = setCallback(window, &OnMouseButton);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            // Raylib's own handler keeps its held state and gestures.
            if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
            // Action 1 is a press, 0 a release (2, a repeat, does not come for mouse buttons).
            if (action is 0 or 1 && (uint)button < InputFrame.MouseButtonCount)
            {
                if (s_count < Capacity)
                {
                    var at = RL.GetMousePosition();
                    s_events[s_count++] = new MouseButtonEvent(button, action == 1, new Vector2(at.X, at.Y));
                }
                else if (!s_overflowLogged)
                {
                    s_overflowLogged = true;
                    DeviceLog.Error($"Input: more than {Capacity} mouse presses and releases in one frame; the rest are left out");
                }
            }
        }
        catch (Exception e)
        {
            // Nothing may leave a native callback.
            DeviceLog.Error("Input: reading a mouse press failed: " + e.Message);
        }
    }

    // The file mapped at this address of the process.
    private static string MappedFile(nint address)
    {
        try
        {
            ulong at = (ulong)address;
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                ulong start = Convert.ToUInt64(line.Substring(0, dash), 16);
                ulong end = Convert.ToUInt64(line.Substring(dash + 1, space - dash - 1), 16);
                if (at < start || at >= end) continue;
                int slash = line.IndexOf('/');
                return slash >= 0 ? line.Substring(slash) : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException) { }
        return null;
    }
}

/// <summary>Looks names up in the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of those of <paramref name="names"/> that the file's symbol table holds; null when the file has no table.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var span = new ReadOnlySpan<byte>(file);
        // "\x7FELF", 64-bit (class 2), little-endian (data 1).
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return null;
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shoff == 0 || shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)span.Length) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        bool hadTable = false;
        for (int s = 0; s < shnum; s++)
        {
            int sh = (int)shoff + s * shentsize;
            if (U32(span, sh + 4) != 2) continue; // SHT_SYMTAB
            int link = (int)U32(span, sh + 40);
            ulong offset = U64(span, sh + 24), size = U64(span, sh + 32), entsize = U64(span, sh + 56);
            if (link >= shnum || entsize < 24 || offset + size > (ulong)span.Length) continue;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = U64(span, strSh + 24), strSize = U64(span, strSh + 32);
            if (strOff + strSize > (ulong)span.Length) continue;
            hadTable = true;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (ulong e = offset; e + entsize <= offset + size; e += entsize)
            {
                uint nameAt = U32(span, (int)e);
                ulong value = U64(span, (int)e + 8);
                if (value == 0 || nameAt >= strSize) continue;
                var rest = strings.Slice((int)nameAt);
                int len = rest.IndexOf((byte)0);
                if (len <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest.Slice(0, len));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return hadTable ? found : null;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(at));
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at));
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b.Slice(at));
}
