using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>
/// The content files the game cannot run without, checked before they are needed: the configuration the
/// start needs (scene lists, cars, store items, general settings, levels) before the first scene, and a
/// map's Map.json and Tracks.json before a level loads it. A file that is missing, empty, damaged, of
/// another shape or without the entries the game relies on gives one line naming the file and what is
/// wrong in words a player can pass on; the caller stops the start or goes back to the menu.
/// </summary>
public static class EssentialContent
{
    /// <summary>One unusable file: its full path and what is wrong with it ("an empty Tracks.json").</summary>
    public sealed record Problem(string File, string Reason);

    private sealed record Entry(string File, Type Type, Func<JObject, string> Lacks);

    // Besides reading as its type, each file must hold what the start relies on.
    private static readonly Entry[] s_startFiles =
    {
        new("Data/AddressableSceneSystemConfig.json", typeof(AddressableSceneSystemConfig), LacksSceneLists),
        new("Data/CarList.json", typeof(CarList), o => HasEntries(o["CarResourceList"]) ? null : "lists no cars"),
        new("Data/CustomItemList.json", typeof(CustomItemList), o => HasEntries((o["Items"] as JObject)?["Cars"]) ? null : "lists no cars for sale"),
        new("Data/GeneralSettings.json", typeof(GeneralSettings), null),
        new("Data/LevelList.json", typeof(LevelList), o => HasEntries(o["SimpleLevels"]) ? null : "lists no levels"),
    };

    private static readonly string[] s_sceneKeys = { "Menu", "Store", "GamePlay", "Tutorial1" };

    /// <summary>The start's files that cannot be used; empty when the game can start.</summary>
    public static List<Problem> CheckStart()
    {
        var problems = new List<Problem>();
        foreach (var entry in s_startFiles)
        {
            var problem = Check(Path.Combine(Resources.ResourcesFolder, entry.File), entry.Type, entry.Lacks);
            if (problem != null) problems.Add(problem);
        }
        return problems;
    }

    /// <summary>What keeps the map from loading (its Map.json or Tracks.json), or null when both can be used.</summary>
    public static Problem CheckMap(Map map)
    {
        string name = map.ToString();
        return Check(MapFiles.PathOf(name, MapFiles.Map), typeof(MapInfoData), o => HasEntries(o["Bounds"]) ? null : "gives no bounds")
            ?? Check(MapFiles.PathOf(name, MapFiles.Tracks), typeof(TracksFile),
                o => HasEntries(o["Tracks"]) || HasEntries(o["FreeRides"]) || HasEntries(o["Tutorials"]) ? null : "holds no tracks");
    }

    /// <summary>The one line for a start that cannot go on, naming every unusable file.</summary>
    public static string StartLine(IReadOnlyList<Problem> problems) =>
        "Night Courier cannot start: " + string.Join("; ", problems.Select(p => p.Reason + " ('" + p.File + "')"));

    /// <summary>The one line for a map that cannot be loaded.</summary>
    public static string MapLine(Map map, Problem problem) =>
        "The map " + map + " cannot be loaded: " + problem.Reason + " ('" + problem.File + "'); back to the menu";

    private static Problem Check(string file, Type type, Func<JObject, string> lacks)
    {
        var root = ContentFile.ReadObject(file, out var reason);
        if (root == null) return new Problem(file, reason);
        try
        {
            // Read as the game reads it, so a member of the wrong kind shows here and not as a failure later.
            object target = typeof(ScriptableObject).IsAssignableFrom(type) ? Activator.CreateInstance(type, true) : null;
            var settings = typeof(ScriptableObject).IsAssignableFrom(type) ? JsonHelpers.Settings : MapFiles.Settings;
            if (target != null) JsonConvert.PopulateObject(root.ToString(Formatting.None), target, settings);
            else JsonConvert.DeserializeObject(root.ToString(Formatting.None), type, settings);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            return new Problem(file, ContentFile.Unusable(file, e));
        }
        var missing = lacks?.Invoke(root);
        return missing == null ? null : new Problem(file, ContentFile.A(file) + " that " + missing);
    }

    private static bool HasEntries(JToken token) => token is JContainer c && c.Count > 0;

    private static string LacksSceneLists(JObject root)
    {
        var keys = (root["Scenes"] as JArray)?.OfType<JObject>().Select(s => s["Key"]?.Type == JTokenType.String ? (string)s["Key"] : null).ToHashSet()
            ?? new HashSet<string>();
        var absent = s_sceneKeys.Where(k => !keys.Contains(k)).ToArray();
        return absent.Length == 0 ? null : "has no scene list for " + string.Join(", ", absent);
    }
}
