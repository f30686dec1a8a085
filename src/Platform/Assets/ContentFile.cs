using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

/// <summary>
/// Reads the JSON files under content/ that a player could replace or damage, and says what is wrong with
/// one in words a player can pass on ("an empty Tracks.json"), for the one log line each reader writes.
/// </summary>
public static class ContentFile
{
    /// <summary>
    /// The file's JSON object, or null with <paramref name="problem"/> naming what is wrong with it: missing,
    /// empty, not readable as JSON, or a JSON value of another kind where the object belongs.
    /// </summary>
    public static JObject ReadObject(string path, out string problem)
    {
        var token = ReadJson(path, out problem);
        if (token == null) return null;
        if (token is JObject o) return o;
        problem = $"{A(path)} that holds {Kind(token)} instead of its settings";
        return null;
    }

    /// <summary>
    /// The file's JSON object read straight into <typeparamref name="T"/> by <paramref name="serializer"/>, in one pass
    /// from the file without the JSON tree <see cref="ReadObject"/> builds: a large data file is neither held as
    /// text nor as a tree on the way. False on anything amiss (missing, empty, not an object, damaged, of another
    /// shape), which the caller then has <see cref="ReadObject"/> name.
    /// </summary>
    public static bool TryRead<T>(string path, JsonSerializer serializer, out T value) where T : class
    {
        value = null;
        try
        {
            if (!File.Exists(path)) return false;
            using var text = File.OpenText(path);
            using var reader = new JsonTextReader(text);
            while (reader.Read() && reader.TokenType == JsonToken.Comment) { }
            if (reader.TokenType != JsonToken.StartObject) return false;
            value = serializer.Deserialize<T>(reader);
            return value != null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidCastException or ArgumentException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>The file's JSON value (of any kind), or null with <paramref name="problem"/> saying why not.</summary>
    public static JToken ReadJson(string path, out string problem)
    {
        problem = null;
        string text;
        try
        {
            if (Directory.Exists(path))
            {
                problem = $"{A(path)} that is a folder";
                return null;
            }
            if (!File.Exists(path))
            {
                problem = $"a missing {Name(path)}";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{A(path)} that cannot be opened ({e.Message})";
            return null;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = $"an empty {Name(path)}";
            return null;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            // Reading on to the end makes the reader refuse any text after the value (comments may follow).
            while (reader.Read()) { }
            if (token.Type == JTokenType.Null)
            {
                problem = $"{A(path)} that holds only null";
                return null;
            }
            return token;
        }
        catch (JsonException e)
        {
            problem = $"a damaged {Name(path)} (it is not readable JSON: {Short(e)})";
            return null;
        }
    }

    /// <summary>The words for a value read from a file that the program could not take (a field of the wrong kind).</summary>
    public static string Unusable(string path, Exception e) => $"a damaged {Name(path)} ({Short(e)})";

    private static string Name(string path) => Path.GetFileName(path);

    /// <summary>The file's name with its article: "a CarList.json", "an AddressableSceneSystemConfig.json".</summary>
    public static string A(string path)
    {
        var name = Name(path);
        return (name.Length > 0 && "AEIOUaeiou".IndexOf(name[0]) >= 0 ? "an " : "a ") + name;
    }

    private static string Kind(JToken token) => token.Type switch
    {
        JTokenType.Array => "a list",
        JTokenType.String => "a text",
        JTokenType.Integer or JTokenType.Float => "a number",
        JTokenType.Boolean => "a true/false value",
        _ => "a JSON " + token.Type.ToString().ToLowerInvariant(),
    };

    // The first sentence of the reader's message, with its line: enough to find the spot, short enough to pass on.
    private static string Short(Exception e)
    {
        var text = e.Message.Split('\n')[0].Trim();
        if (e is JsonReaderException r && r.LineNumber > 0 && !text.Contains("line ", StringComparison.Ordinal)) text += $" (line {r.LineNumber})";
        return text.Length > 160 ? text.Substring(0, 160) + "..." : text;
    }
}
