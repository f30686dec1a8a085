using System.Globalization;
using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsService
{
    /// <summary>Whether events are collected at all.</summary>
    bool CollectionEnabled { get; set; }

    /// <summary>Sends one event with its parameters (texts, numbers, bools), none when null.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters = null);
}

/// <summary>
/// Analytics on the desktop: one JSON line per event, {"time", "event", "params"}, appended to
/// "Logs/analytics.jsonl" in the data folder.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    private static readonly object s_fileLock = new();

    /// <summary>Normal, Fail (events are refused with a logged error) or Silent (events vanish).</summary>
    public StandInMode Mode { get; set; }

    public bool CollectionEnabled { get; set; } = true;

    public static string FilePath => Path.Combine(Application.persistentDataPath, "Logs", FileName);

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters = null)
    {
        if (!CollectionEnabled || Mode == StandInMode.Silent) return;
        if (string.IsNullOrEmpty(name))
        {
            DeviceLog.Error("Analytics: an event without a name was dropped");
            return;
        }
        if (Mode == StandInMode.Fail)
        {
            DeviceLog.Error("Analytics: the event '" + name + "' could not be sent");
            return;
        }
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
                foreach (var kv in parameters)
                {
                    w.WritePropertyName(kv.Key);
                    w.WriteValue(kv.Value is string or bool or int or long or float or double or null ? kv.Value : Convert.ToString(kv.Value, CultureInfo.InvariantCulture));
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
}
