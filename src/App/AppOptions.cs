using System.Globalization;

namespace NightCourier.App;

/// <summary>The command line of the game executable.</summary>
public sealed class AppOptions
{
    public const string Usage =
        "usage: NightCourier [--headless] [--frames N] [--screenshot FILE] [--screenshot-frame N] [--screenshot-dir DIR] [--data-dir DIR] [--dev] [--command \"NAME [ARGUMENT]\"]...";

    /// <summary>Run without a window on the manual clock.</summary>
    public bool Headless { get; private set; }

    /// <summary>Stop after this many frames (null: run until quit).</summary>
    public int? Frames { get; private set; }

    /// <summary>Save the last drawn frame here as PNG, then exit.</summary>
    public string Screenshot { get; private set; }

    /// <summary>The frame at which the screenshot is taken (null: the host's default).</summary>
    public int? ScreenshotFrame { get; private set; }

    /// <summary>Where a window run's automation saves its pictures, one per step (null: none).</summary>
    public string ScreenshotDir { get; private set; }

    /// <summary>The folder for saves, preferences and logs (null: the default).</summary>
    public string DataDir { get; private set; }

    /// <summary>Developer mode: the console's keyboard shortcut is on.</summary>
    public bool Dev { get; private set; }

    /// <summary>
    /// Commands to run in order ("name" or "name argument"), each once the game has registered it (waiting up
    /// to 30 s). A headless run with commands and no frame limit ends after the last one.
    /// </summary>
    public IReadOnlyList<string> Commands => m_commands;

    private readonly List<string> m_commands = new();

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, a, out string n, out error)) return null;
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = $"--frames needs a whole number of frames above 0, not '{n}'";
                        return null;
                    }
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out string file, out error)) return null;
                    o.Screenshot = file;
                    break;
                case "--screenshot-frame":
                    if (!TakeValue(args, ref i, a, out string sf, out error)) return null;
                    if (!int.TryParse(sf, NumberStyles.None, CultureInfo.InvariantCulture, out int shotFrame) || shotFrame <= 0)
                    {
                        error = $"--screenshot-frame needs a whole number of frames above 0, not '{sf}'";
                        return null;
                    }
                    o.ScreenshotFrame = shotFrame;
                    break;
                case "--screenshot-dir":
                    if (!TakeValue(args, ref i, a, out string shots, out error)) return null;
                    o.ScreenshotDir = shots;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, a, out string dir, out error)) return null;
                    o.DataDir = dir;
                    break;
                case "--command":
                    if (!TakeValue(args, ref i, a, out string name, out error)) return null;
                    o.m_commands.Add(name);
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Headless && (o.Screenshot != null || o.ScreenshotDir != null))
        {
            error = (o.Screenshot != null ? "--screenshot" : "--screenshot-dir") + " needs a window; it cannot be combined with --headless";
            return null;
        }
        return o;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string error)
    {
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
