using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

/// <summary>How a cloud variable settles a difference between the device's value and the cloud's.</summary>
public enum CloudConflictRule
{
    /// <summary>The most recently saved value wins.</summary>
    Latest = 0,
}

/// <summary>One text variable of the cloud saved games, kept under its key.</summary>
public sealed class CloudString
{
    private string m_value;

    internal CloudString(string key, CloudConflictRule rule, string defaultValue)
    {
        Key = key;
        ConflictRule = rule;
        DefaultValue = defaultValue;
        m_value = defaultValue;
    }

    public string Key { get; }
    public CloudConflictRule ConflictRule { get; }
    public string DefaultValue { get; }

    /// <summary>UTC time of the last change on this device (or of the cloud value it took).</summary>
    public DateTime ModifiedUtc { get; internal set; } = DateTime.MinValue;

    public string Value
    {
        get => m_value;
        set
        {
            if (string.Equals(m_value, value, StringComparison.Ordinal)) return;
            m_value = value;
            ModifiedUtc = DateTime.UtcNow;
        }
    }

    internal void TakeFromCloud(string value, DateTime savedAt)
    {
        m_value = value;
        ModifiedUtc = savedAt;
    }
}

/// <summary>
/// The platform's games service as the game uses it: start-up, sign-in, the player, and the cloud saved
/// games (text variables stored and fetched on request). Achievements and leaderboards join this
/// interface when the game needs them.
/// </summary>
public partial interface IGamesService
{
    bool IsInitialized { get; }

    /// <summary>Raised on the main thread once <see cref="Initialize"/> has finished.</summary>
    event Action OnInitializeComplete;

    void Initialize();

    bool IsSignedIn { get; }

    /// <summary>The signed-in player's id, or null.</summary>
    string PlayerID { get; }

    /// <summary>The signed-in player's display name, or null.</summary>
    string PlayerDisplayName { get; }

    /// <summary>Raised on the main thread when the signed-in state changes.</summary>
    event Action<bool> OnSignedInChanged;

    /// <summary>Signs the player in; the callback gets the outcome on the main thread a frame later.</summary>
    void SignIn(Action<bool> onDone = null);

    void SignOut();

    /// <summary>A one-off credential of the signed-in player for the backend's sign-in, or null.</summary>
    string GetServerCredential();

    /// <summary>Whether the service loads the cloud variables by itself from time to time.</summary>
    bool AutoCloudLoad { get; set; }

    /// <summary>Raised on the main thread when a load request has an answer (true: the values arrived).</summary>
    event Action<bool> OnCloudLoadComplete;

    /// <summary>Raised on the main thread when a save request has an answer (true: the values are stored).</summary>
    event Action<bool> OnCloudSaveComplete;

    /// <summary>The text variable of the key, created with the rule and default when it is new.</summary>
    CloudString GetOrCreateString(string key, CloudConflictRule rule, string defaultValue);

    /// <summary>Asks the service to store the current values of the cloud variables.</summary>
    void RequestCloudSave();

    /// <summary>Asks the service for its stored values of the cloud variables.</summary>
    void RequestCloudLoad();
}

/// <summary>
/// The games service on the desktop: signing in always works (as one local player whose id is made once
/// and kept in the data folder), and the cloud variables are kept in "cloud/savedgames.json" there.
/// Every answer reaches the main thread a frame after the request.
/// </summary>
public sealed partial class LocalGamesService : IGamesService
{
    public const string FolderName = "cloud";
    public const string SavedGamesFileName = "savedgames.json";
    public const string PlayerFileName = "player.json";
    private const string CredentialPrefix = "local-games:";

    private readonly Dictionary<string, CloudString> m_variables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string value, DateTime savedAt)> m_lastLoaded = new(StringComparer.Ordinal);
    private string m_playerId;
    private string m_playerName;

    /// <summary>Normal, Fail (sign-in and requests answer false) or Silent (nothing ever answers).</summary>
    public StandInMode Mode { get; set; }

    /// <summary>How many save and load requests arrived (tests).</summary>
    public int SaveRequests { get; private set; }
    public int LoadRequests { get; private set; }

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);
    public static string SavedGamesPath => Path.Combine(Folder, SavedGamesFileName);
    public static string PlayerPath => Path.Combine(Folder, PlayerFileName);

    public bool IsInitialized { get; private set; }
    public event Action OnInitializeComplete;
    public bool IsSignedIn { get; private set; }
    public string PlayerID => IsSignedIn ? m_playerId : null;
    public string PlayerDisplayName => IsSignedIn ? m_playerName : null;
    public event Action<bool> OnSignedInChanged;
    public bool AutoCloudLoad { get; set; } = true;
    public event Action<bool> OnCloudLoadComplete;
    public event Action<bool> OnCloudSaveComplete;

    public void Initialize()
    {
        if (Mode == StandInMode.Silent) return;
        PlatformServices.DeliverLater(() =>
        {
            IsInitialized = true;
            OnInitializeComplete?.Invoke();
        });
    }

    public void SignIn(Action<bool> onDone = null)
    {
        switch (Mode)
        {
            case StandInMode.Silent:
                return;
            case StandInMode.Fail:
                PlatformServices.DeliverLater(() =>
                {
                    AfterSignIn(false);
                    onDone?.Invoke(false);
                });
                return;
        }
        bool ok;
        try
        {
            (m_playerId, m_playerName) = ReadOrMakePlayer();
            ok = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Games service: sign-in failed: " + e.Message);
            ok = false;
        }
        PlatformServices.DeliverLater(() =>
        {
            if (ok && !IsSignedIn)
            {
                IsSignedIn = true;
                OnSignedInChanged?.Invoke(true);
            }
            AfterSignIn(ok);
            onDone?.Invoke(ok);
        });
    }

    public void SignOut()
    {
        if (!IsSignedIn) return;
        IsSignedIn = false;
        OnSignedInChanged?.Invoke(false);
    }

    public string GetServerCredential() => IsSignedIn && Mode == StandInMode.Normal && ServerTokenRequested ? CredentialPrefix + m_playerId : null;

    /// <summary>The player id inside a credential this service gave out, or null when it is not one.</summary>
    public static string PlayerIdOfCredential(string credential)
    {
        if (string.IsNullOrEmpty(credential) || !credential.StartsWith(CredentialPrefix, StringComparison.Ordinal)) return null;
        var id = credential.Substring(CredentialPrefix.Length);
        return Guid.TryParseExact(id, "N", out _) ? id : null;
    }

    public CloudString GetOrCreateString(string key, CloudConflictRule rule, string defaultValue)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A cloud variable needs a key.", nameof(key));
        if (m_variables.TryGetValue(key, out var existing)) return existing;
        var variable = new CloudString(key, rule, defaultValue);
        if (m_lastLoaded.TryGetValue(key, out var loaded)) variable.TakeFromCloud(loaded.value, loaded.savedAt);
        m_variables.Add(key, variable);
        return variable;
    }

    public void RequestCloudSave()
    {
        SaveRequests++;
        if (Mode == StandInMode.Silent) return;
        bool ok = false;
        if (Mode == StandInMode.Normal && IsSignedIn && CloudSaveEnabled)
        {
            try
            {
                var stored = ReadSavedGames(out _);
                foreach (var v in m_variables.Values)
                {
                    // Latest wins: a cloud value saved after this device's last change stays.
                    if (stored.TryGetValue(v.Key, out var cloud) && cloud.savedAt > v.ModifiedUtc) continue;
                    stored[v.Key] = (v.Value, v.ModifiedUtc == DateTime.MinValue ? DateTime.UtcNow : v.ModifiedUtc);
                }
                WriteSavedGames(stored);
                ok = true;
            }
            catch (Exception e)
            {
                DeviceLog.Error("Games service: cloud save failed: " + e.Message);
            }
        }
        PlatformServices.DeliverLater(() => OnCloudSaveComplete?.Invoke(ok));
    }

    public void RequestCloudLoad()
    {
        LoadRequests++;
        if (Mode == StandInMode.Silent) return;
        bool ok = false;
        Dictionary<string, (string value, DateTime savedAt)> stored = null;
        if (Mode == StandInMode.Normal && IsSignedIn && CloudSaveEnabled)
        {
            try
            {
                stored = ReadSavedGames(out bool damaged);
                ok = !damaged;
            }
            catch (Exception e)
            {
                DeviceLog.Error("Games service: cloud load failed: " + e.Message);
            }
        }
        PlatformServices.DeliverLater(() =>
        {
            if (ok)
            {
                m_lastLoaded.Clear();
                var changed = new List<string>();
                foreach (var kv in stored)
                {
                    m_lastLoaded[kv.Key] = kv.Value;
                    if (m_variables.TryGetValue(kv.Key, out var v) && cloudWins(v, kv.Value))
                    {
                        v.TakeFromCloud(kv.Value.value, kv.Value.savedAt);
                        changed.Add(kv.Key);
                    }
                }
                RaiseNewCloudValues(changed);
            }
            OnCloudLoadComplete?.Invoke(ok);
        });

        static bool cloudWins(CloudString v, (string value, DateTime savedAt) cloud) =>
            !string.Equals(v.Value, cloud.value, StringComparison.Ordinal) && cloud.savedAt > v.ModifiedUtc;
    }

    // ---- files ----

    public const string DefaultPlayerName = "Local Player";

    /// <summary>The stored name of the local player with this id; null when the data folder holds another or none.</summary>
    public static string StoredPlayerName(string playerId)
    {
        try
        {
            if (!File.Exists(PlayerPath)) return null;
            var o = JObject.Parse(File.ReadAllText(PlayerPath));
            if (o["id"]?.Type != JTokenType.String || (string)o["id"] != playerId) return null;
            return o["name"]?.Type == JTokenType.String ? (string)o["name"] : DefaultPlayerName;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return null;
        }
    }

    private static (string id, string name) ReadOrMakePlayer()
    {
        if (!File.Exists(PlayerPath)) return WritePlayer((Guid.NewGuid().ToString("N"), DefaultPlayerName));
        string text = null, reason;
        try
        {
            text = File.ReadAllText(PlayerPath);
            var o = JObject.Parse(text);
            var id = o["id"]?.Type == JTokenType.String ? (string)o["id"] : null;
            if (Guid.TryParseExact(id, "N", out _))
                return (id, o["name"]?.Type == JTokenType.String ? (string)o["name"] : DefaultPlayerName);
            reason = "it holds no valid player id";
        }
        catch (JsonException e)
        {
            reason = e.Message.Split('\n')[0];
        }
        // The player id is who the backend knows: a new one would leave this player's backend backup behind.
        // It is looked for in what is left of the file, then in the backend's record of who signed in here.
        string aside = AtomicFile.MoveAside(PlayerPath, DateTime.Now);
        string recovered = IdInDamagedText(text), from = "what could still be read of the damaged file";
        if (recovered == null && PlatformServices.Backend is LocalBackend backend)
        {
            recovered = backend.LastLinkedPlayerId();
            from = "the backend's record of the last sign-in on this device";
        }
        string head = $"Games service: the player file '{PlayerPath}' could not be read ({reason}); it was kept as '{aside}'; ";
        if (recovered != null)
        {
            DeviceLog.Error(head + "the player id was recovered from " + from);
            return WritePlayer((recovered, DefaultPlayerName));
        }
        DeviceLog.Error(head + "no earlier player id was found on this device, so a new player is made (a backend backup of the old one stays where it was)");
        return WritePlayer((Guid.NewGuid().ToString("N"), DefaultPlayerName));
    }

    // A player id (32 hex digits) written as the "id" member, even in a file cut short or damaged elsewhere.
    private static string IdInDamagedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var found = System.Text.RegularExpressions.Regex.Matches(text, "\"id\"\\s*:\\s*\"([0-9a-fA-F]{32})\"");
        return found.Count == 1 ? found[0].Groups[1].Value : null;
    }

    private static (string id, string name) WritePlayer((string id, string name) player)
    {
        var json = new JObject { ["id"] = player.id, ["name"] = player.name };
        AtomicFile.WriteAllBytes(PlayerPath, System.Text.Encoding.UTF8.GetBytes(json.ToString(Formatting.Indented)));
        return player;
    }

    private bool m_cleanedUp;

    /// <summary>
    /// The stored cloud variables. A file that cannot be read as them is moved aside once
    /// ("savedgames.json.corrupt-&lt;time&gt;") and counts as empty, so the next save starts a fresh file
    /// instead of failing for ever; <paramref name="damaged"/> tells the load to report a failure.
    /// </summary>
    private Dictionary<string, (string value, DateTime savedAt)> ReadSavedGames(out bool damaged)
    {
        damaged = false;
        if (!m_cleanedUp)
        {
            // Writes that a killed process left half done.
            m_cleanedUp = true;
            AtomicFile.RemoveStaleTemporaryFiles(SavedGamesPath);
            AtomicFile.RemoveStaleTemporaryFiles(PlayerPath);
        }
        var result = new Dictionary<string, (string, DateTime)>(StringComparer.Ordinal);
        if (!File.Exists(SavedGamesPath)) return result;
        try
        {
            JToken rootToken;
            using (var reader = new JsonTextReader(new StringReader(File.ReadAllText(SavedGamesPath))) { DateParseHandling = DateParseHandling.None })
            {
                rootToken = JToken.ReadFrom(reader);
                if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new JsonException("text follows the saved games");
            }
            if (rootToken is not JObject root) throw new JsonException("the saved games are not a JSON object");
            foreach (var prop in root.Properties())
            {
                if (prop.Value is not JObject entry) throw new JsonException($"the entry '{prop.Name}' is not an object");
                var value = entry["value"];
                var at = entry["savedAt"];
                if (value != null && value.Type is not (JTokenType.String or JTokenType.Null)) throw new JsonException($"the value of '{prop.Name}' is not a text");
                if (at != null && at.Type != JTokenType.String) throw new JsonException($"the time of '{prop.Name}' is not a text");
                var savedAt = DateTime.Parse((string)at ?? "0001-01-01T00:00:00Z", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                result[prop.Name] = ((string)value, savedAt);
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            damaged = true;
            string aside = AtomicFile.MoveAside(SavedGamesPath, DateTime.Now);
            DeviceLog.Error($"Games service: the cloud saved games '{SavedGamesPath}' are unreadable ({e.Message}); kept as '{aside}', the next save starts a fresh file");
            return new Dictionary<string, (string, DateTime)>(StringComparer.Ordinal);
        }
    }

    private static void WriteSavedGames(Dictionary<string, (string value, DateTime savedAt)> stored)
    {
        var root = new JObject();
        foreach (var kv in stored)
        {
            root[kv.Key] = new JObject
            {
                ["value"] = kv.Value.value,
                ["savedAt"] = kv.Value.savedAt.ToString("o", CultureInfo.InvariantCulture),
            };
        }
        AtomicFile.WriteAllBytes(SavedGamesPath, System.Text.Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented)));
    }
}
