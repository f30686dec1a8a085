using System.Globalization;

namespace Korvel;

/// <summary>What becomes of a stored number outside the values its setting or currency takes.</summary>
public enum OutOfRangeRule
{
    /// <summary>The nearest value inside the range (a volume of -50 is 0).</summary>
    Clamp = 0,
    /// <summary>The value's default (a choice that names no option).</summary>
    Default = 1,
    /// <summary>Not taken at all: the value is restored from a backup (currencies).</summary>
    Refuse = 2,
}

/// <summary>The values one saved number may take.</summary>
public sealed class SavedRange
{
    private readonly Func<double> m_max;

    public SavedRange(double min, Func<double> max, OutOfRangeRule rule)
    {
        Min = min;
        m_max = max;
        Rule = rule;
    }

    public double Min { get; }
    public double Max => m_max();
    public OutOfRangeRule Rule { get; }

    public bool Holds(double v) => !double.IsNaN(v) && v >= Min && v <= Max;

    /// <summary>The range in words for a log line: "0 to 2".</summary>
    public string Words => Text(Min) + " to " + Text(Max);

    private static string Text(double v) => v >= int.MaxValue ? "2147483647" : v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// The range of every saved setting and currency of the key table. A stored value outside its range is
/// never used as it is: settings are clamped or set to their default, currencies are refused.
/// </summary>
public static class SavedRanges
{
    private static SavedRange Currency => new(0, () => int.MaxValue, OutOfRangeRule.Refuse);
    private static SavedRange Choice(int min, int max) => new(min, () => max, OutOfRangeRule.Default);
    private static SavedRange Level(double min, double max) => new(min, () => max, OutOfRangeRule.Clamp);

    private static readonly Dictionary<string, SavedRange> s_table = new(StringComparer.Ordinal)
    {
        ["Money"] = Currency,
        ["Gold"] = Currency,
        ["Repu"] = Currency,
        ["Ticket"] = Currency,
        // The quality levels are content: as many as the quality settings list.
        ["QualityLevel"] = new(0, () => Math.Max(0, QualitySettings.names.Length - 1), OutOfRangeRule.Default),
        ["FrameRate"] = Choice(0, 2),
        ["EffectsOn"] = Choice(0, 1),
        ["FogOn"] = Choice(0, 1),
        ["RimBlurOn"] = Choice(0, 1),
        ["ViewDistance"] = Choice(0, 2),
        ["ParticlesOn"] = Choice(0, 1),
        ["AntiAliasing"] = Choice(0, 4),
        ["ControllerType"] = Choice(0, 4),
        ["UniteType"] = Choice(0, 1),
        ["TransmissionType"] = Choice(0, 1),
        ["ESPType"] = Choice(0, 1),
        ["UISizeValue"] = Choice(0, 2),
        ["MusicValue"] = Level(0, 10),
        ["GeneralSoundValue"] = Level(0, 10),
        // The game speaks one language so far.
        ["Lang"] = Choice(0, 0),
    };

    public static bool TryGet(string key, out SavedRange range) => s_table.TryGetValue(key, out range);

    public static IEnumerable<string> Keys => s_table.Keys;

    /// <summary>The number a saved value holds, when it is one of the numbers with a range.</summary>
    public static bool TryNumber(ISaveObj value, out double number)
    {
        switch (value)
        {
            case SD_Int i: number = i.Value; return true;
            case SD_Float f: number = f.Value; return true;
            default: number = 0; return false;
        }
    }

    /// <summary>
    /// The stored text an out-of-range number is repaired to under a clamping or defaulting rule: the nearest
    /// value in range, or the default (always for a value that is not a number at all).
    /// </summary>
    public static string RepairedText(ISaveObj value, SavedRange range, double number)
    {
        bool clamp = range.Rule == OutOfRangeRule.Clamp && !double.IsNaN(number);
        switch (value)
        {
            case SD_Int i:
                return i.toString(clamp ? (int)Math.Clamp(number, range.Min, range.Max) : i.DefaultValue);
            case SD_Float f:
                return f.toString(clamp ? (float)Math.Clamp(number, range.Min, range.Max) : f.DefaultValue);
            default:
                return value.ToString();
        }
    }
}
