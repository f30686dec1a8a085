using System.Globalization;
using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>The three kinds of value an analytics parameter can carry.</summary>
public enum AnalyticsParameterKind
{
    Text = 0,
    Integer = 1,
    Float = 2,
}

/// <summary>One typed parameter of an analytics event.</summary>
public readonly struct AnalyticsParameter
{
    private AnalyticsParameter(string name, AnalyticsParameterKind kind, string text, long integer, double number)
    {
        Name = name;
        Kind = kind;
        TextValue = text;
        IntegerValue = integer;
        FloatValue = number;
    }

    public string Name { get; }
    public AnalyticsParameterKind Kind { get; }
    public string TextValue { get; }
    public long IntegerValue { get; }
    public double FloatValue { get; }

    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsParameterKind.Text, value ?? "", 0, 0);
    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsParameterKind.Integer, null, value, 0);
    public static AnalyticsParameter Float(string name, double value) => new(name, AnalyticsParameterKind.Float, null, 0, value);

    /// <summary>The value as a plain object: a text, a long or a double.</summary>
    public object Value => Kind switch
    {
        AnalyticsParameterKind.Integer => IntegerValue,
        AnalyticsParameterKind.Float => FloatValue,
        _ => TextValue,
    };

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsService
{
    /// <summary>Whether events are collected at all.</summary>
    bool CollectionEnabled { get; set; }

    /// <summary>Sends one event with its parameters in order; throws when the service refuses it.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters = null);
}

/// <summary>
/// Analytics on the desktop: one JSON line per event, {"time", "event", "params"}, appended to
/// "Logs/analytics.jsonl" in the data folder. Texts are JSON strings, integers JSON integers and floats
/// numbers with a decimal point.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    private static readonly object s_fileLock = new();

    /// <summary>Normal, Fail (every event throws) or Silent (events vanish).</summary>
    public StandInMode Mode { get; set; }

    public bool CollectionEnabled { get; set; } = true;

    public static string FilePath => Path.Combine(Application.persistentDataPath, "Logs", FileName);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters = null)
    {
        if (Mode == StandInMode.Fail) throw new InvalidOperationException("Analytics: the event '" + name + "' was refused");
        if (!CollectionEnabled || Mode == StandInMode.Silent) return;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An analytics event needs a name.", nameof(name));
        var line = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(line) { Formatting = Formatting.None })
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WritePropertyName("event");
            w.WriteValue(name);
            w.WritePropertyName("params");
            w.WriteStartObject();
            if (parameters != null)
            {
                foreach (var p in parameters)
                {
                    w.WritePropertyName(p.Name);
                    switch (p.Kind)
                    {
                        case AnalyticsParameterKind.Integer: w.WriteValue(p.IntegerValue); break;
                        case AnalyticsParameterKind.Float: w.WriteRawValue(FloatText(p.FloatValue)); break;
                        default: w.WriteValue(p.TextValue ?? ""); break;
                    }
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try
        {
            lock (s_fileLock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Analytics: the event '" + name + "' could not be written: " + e.Message);
        }
    }

    // JSON has no NaN or infinity; those go as 0.0 rather than break the line.
    private static string FloatText(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) return "0.0";
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.IndexOfAny(new[] { '.', 'E', 'e' }) >= 0 ? text : text + ".0";
    }
}
