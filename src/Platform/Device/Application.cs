using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace NightCourier.Platform;

public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public enum SystemLanguage
{
    Chinese,
    English,
    French,
    German,
    Italian,
    Japanese,
    Korean,
    Polish,
    Portuguese,
    Russian,
    Spanish,
    Turkish,
    Unknown,
}

/// <summary>Process-wide facts and services of the running game.</summary>
public static class Application
{
    public const string DataDirEnvironmentVariable = "NIGHTCOURIER_DATA_DIR";
    private const string FolderName = "NightCourier";

    private static readonly object s_lock = new();
    private static string s_dataPathOverride;
    private static string s_persistentDataPath;
    private static string s_temporaryCachePath;
    private static string s_version;
    private static bool s_quittingRaised;

    // ---- folders ----

    /// <summary>
    /// The folder for saves, preferences and logs: the folder given to <see cref="SetDataPath"/>
    /// (the App's --data-dir), else $NIGHTCOURIER_DATA_DIR, else $XDG_DATA_HOME/NightCourier,
    /// else ~/.local/share/NightCourier. Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            lock (s_lock)
            {
                if (s_persistentDataPath == null)
                {
                    string dir = Path.GetFullPath(s_dataPathOverride ?? ResolveDefaultDataPath());
                    Directory.CreateDirectory(dir);
                    s_persistentDataPath = dir;
                }
                return s_persistentDataPath;
            }
        }
    }

    /// <summary>Chooses the data folder (null goes back to the default). Call before anything reads or writes data.</summary>
    public static void SetDataPath(string dir)
    {
        lock (s_lock)
        {
            s_dataPathOverride = string.IsNullOrWhiteSpace(dir) ? null : Path.GetFullPath(dir);
            s_persistentDataPath = null;
        }
    }

    private static string ResolveDefaultDataPath()
    {
        string env = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return Path.Combine(XdgBase("XDG_DATA_HOME", ".local", "share", Environment.SpecialFolder.LocalApplicationData), FolderName);
    }

    private static string XdgBase(string variable, string homeSub1, string homeSub2, Environment.SpecialFolder windowsFolder)
    {
        string xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg; // relative values are invalid by the XDG rules
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(windowsFolder);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return homeSub2 == null ? Path.Combine(home, homeSub1) : Path.Combine(home, homeSub1, homeSub2);
    }

    /// <summary>The folder that holds the shipped "content/" folder (next to the binaries).</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    /// <summary>A cache folder the system may clear ($XDG_CACHE_HOME/NightCourier or ~/.cache/NightCourier). Created on first use.</summary>
    public static string temporaryCachePath
    {
        get
        {
            lock (s_lock)
            {
                if (s_temporaryCachePath == null)
                {
                    string dir = Path.Combine(XdgBase("XDG_CACHE_HOME", ".cache", null, Environment.SpecialFolder.LocalApplicationData), FolderName);
                    if (OperatingSystem.IsWindows()) dir = Path.Combine(Path.GetTempPath(), FolderName);
                    Directory.CreateDirectory(dir);
                    s_temporaryCachePath = dir;
                }
                return s_temporaryCachePath;
            }
        }
    }

    // ---- identity ----

    /// <summary>Version text: the entry assembly's informational version (without build metadata), else "1.0.0".</summary>
    public static string version
    {
        get
        {
            lock (s_lock) return s_version ??= DefaultVersion();
        }
        set
        {
            lock (s_lock) s_version = value;
        }
    }

    private static string DefaultVersion()
    {
        string v = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "1.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v.Substring(0, plus) : v;
    }

    public static string identifier => "com.korvel.nightcourier";
    public static string productName => "Night Courier";
    public static string companyName => "Korvel";

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        RuntimePlatform.LinuxPlayer;

    public static bool isEditor => false;
    public static bool isMobilePlatform => false;

    /// <summary>True while the frame loop runs.</summary>
    public static bool isPlaying { get; internal set; }

    public static SystemLanguage systemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    internal static SystemLanguage LanguageOf(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "zh" => SystemLanguage.Chinese,
        "en" => SystemLanguage.English,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "it" => SystemLanguage.Italian,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "pl" => SystemLanguage.Polish,
        "pt" => SystemLanguage.Portuguese,
        "ru" => SystemLanguage.Russian,
        "es" => SystemLanguage.Spanish,
        "tr" => SystemLanguage.Turkish,
        _ => SystemLanguage.Unknown,
    };

    // ---- network ----

    /// <summary>Tests set this to pretend a network state; null asks the system.</summary>
    internal static NetworkReachability? ReachabilityOverride;

    /// <summary>On the desktop: reachable via LAN when any non-loopback network interface is up.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            var forced = ReachabilityOverride;
            if (forced.HasValue) return forced.Value;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (Exception e)
            {
                DeviceLog.Warn($"Application: could not list network interfaces: {e.Message}");
            }
            return NetworkReachability.NotReachable;
        }
    }

    // ---- loop settings ----

    /// <summary>Frames per second the loop aims for (-1 or 0: as fast as possible).</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool runInBackground { get; set; }

    // ---- quitting ----

    /// <summary>Asked before quitting; any handler answering false cancels the quit.</summary>
    public static event Func<bool> wantsToQuit;

    /// <summary>Raised once when a quit has been accepted.</summary>
    public static event Action quitting;

    internal static bool QuitRequested { get; private set; }
    internal static int ExitCode { get; private set; }

    /// <summary>Asks the application to quit. The frame loop ends at the end of the current frame.</summary>
    public static void Quit() => Quit(0);

    public static void Quit(int exitCode)
    {
        var askers = wantsToQuit;
        if (askers != null)
        {
            foreach (Func<bool> ask in askers.GetInvocationList())
            {
                try
                {
                    if (!ask()) return;
                }
                catch (Exception e)
                {
                    DeviceLog.Error($"Application: a wantsToQuit handler failed: {e}");
                }
            }
        }
        ExitCode = exitCode;
        QuitRequested = true;
        RaiseQuitting();
    }

    /// <summary>Raises <see cref="quitting"/> once per run (the loop calls this when the window is closed too).</summary>
    internal static void RaiseQuitting()
    {
        if (s_quittingRaised) return;
        s_quittingRaised = true;
        Raise(quitting, "quitting");
    }

    // ---- notices ----

    public static event Action<bool> focusChanged;
    public static event Action lowMemory;

    internal static void RaiseFocusChanged(bool focused)
    {
        var handlers = focusChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(focused); }
            catch (Exception e) { DeviceLog.Error($"Application: a focusChanged handler failed: {e}"); }
        }
    }

    internal static void RaiseLowMemory() => Raise(lowMemory, "lowMemory");

    private static void Raise(Action handlers, string what)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { DeviceLog.Error($"Application: a {what} handler failed: {e}"); }
        }
    }

    // ---- URLs ----

    private static readonly string[] s_allowedSchemes = { "http", "https", "mailto", "market" };

    /// <summary>Opens the URL with the system. Replaced in tests; returns false when the system could not open it.</summary>
    internal static Func<string, bool> UrlOpener = DefaultOpenUrl;

    /// <summary>Opens a web, mail or store link. Any other kind of URL is refused and logged.</summary>
    public static void OpenURL(string url)
    {
        if (!IsOpenableUrl(url, out string normalized))
        {
            DeviceLog.Error($"Application.OpenURL: refused '{url}': only http, https, mailto and market links can be opened");
            return;
        }
        try
        {
            if (!UrlOpener(normalized)) DeviceLog.Warn($"Application.OpenURL: the system could not open '{normalized}'");
        }
        catch (Exception e)
        {
            DeviceLog.Error($"Application.OpenURL: opening '{normalized}' failed: {e.Message}");
        }
    }

    internal static bool IsOpenableUrl(string url, out string normalized)
    {
        normalized = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (char c in url)
            if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (Array.IndexOf(s_allowedSchemes, uri.Scheme) < 0) return false;
        if ((uri.Scheme == "http" || uri.Scheme == "https") && string.IsNullOrEmpty(uri.Host)) return false;
        // A link written in plain URI characters opens exactly as the caller built it ("market://details?id=…"
        // stays so); anything else (spaces, backslashes, quotes) opens in the parser's form, so the opener
        // never reads it otherwise than the check did.
        string text = url.Trim();
        normalized = IsPlainUriText(text) ? text : uri.AbsoluteUri;
        return true;
    }

    private static bool IsPlainUriText(string text)
    {
        foreach (char c in text)
        {
            bool plain = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "-._~:/?#[]@!$&'()*+,;=%".IndexOf(c) >= 0;
            if (!plain) return false;
        }
        return true;
    }

    private static bool DefaultOpenUrl(string url)
    {
        // A run without a window has no desktop to show a page on (and automated runs must not start a browser).
        if (Engine.Headless)
        {
            DeviceLog.Warn($"Application.OpenURL: a run without a window opens no link: '{url}'");
            return true;
        }
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
        return p != null || OperatingSystem.IsWindows();
    }

    /// <summary>Back to a fresh start for tests (quit state, data folder and cached paths).</summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_dataPathOverride = null;
            s_persistentDataPath = null;
            s_version = null;
        }
        QuitRequested = false;
        ExitCode = 0;
        s_quittingRaised = false;
        ReachabilityOverride = null;
        UrlOpener = DefaultOpenUrl;
        wantsToQuit = null;
        quitting = null;
        focusChanged = null;
        lowMemory = null;
    }
}
