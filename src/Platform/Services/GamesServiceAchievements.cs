using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

/// <summary>A player's progress on one achievement, as a games service or the social interface reports it.</summary>
public interface IAchievement
{
    string id { get; set; }
    double percentCompleted { get; set; }
    bool completed { get; }
    bool hidden { get; }
    DateTime lastReportedDate { get; }
    void ReportProgress(Action<bool> callback);
}

/// <summary>How an achievement is described to the player.</summary>
public interface IAchievementDescription
{
    string id { get; set; }
    string title { get; }
    Texture2D image { get; }
    string achievedDescription { get; }
    string unachievedDescription { get; }
    bool hidden { get; }
    int points { get; }
}

/// <summary>A plain achievement record.</summary>
public sealed class AchievementRecord : IAchievement
{
    public string id { get; set; }
    public double percentCompleted { get; set; }
    public bool completed => percentCompleted >= 100.0;
    public bool hidden => false;
    public DateTime lastReportedDate { get; set; } = DateTime.MinValue;
    internal Action<AchievementRecord, Action<bool>> Reporter;
    public void ReportProgress(Action<bool> callback)
    {
        if (Reporter == null) callback?.Invoke(true);
        else Reporter(this, callback);
    }
}

/// <summary>A plain achievement description.</summary>
public sealed class AchievementDescriptionRecord : IAchievementDescription
{
    public string id { get; set; }
    public string title { get; set; }
    public Texture2D image { get; set; }
    public string achievedDescription { get; set; }
    public string unachievedDescription { get; set; }
    public bool hidden { get; set; }
    public int points { get; set; }
}

// Defaults keep other games services (and test doubles) building: no options, no picture, no
// achievements or leaderboards (requests answer false, lists are empty, overlays show nothing).
public partial interface IGamesService
{
    /// <summary>
    /// Starts the service with its options: cloud save on or off, signing in by itself, loading the cloud
    /// saved games after sign-in, and asking for a server credential for the backend.
    /// </summary>
    void Initialize(bool cloudSave, bool autoSignIn, bool autoCloudLoad, bool requestServerToken) => Initialize();

    /// <summary>Signs in, loading the cloud saved games afterwards when <paramref name="autoCloudLoad"/> is set.</summary>
    void SignIn(bool autoCloudLoad, Action<bool> onDone) => SignIn(onDone);

    /// <summary>Raised on the main thread when a sign-in failed.</summary>
    event Action OnSignInFailed { add { } remove { } }

    /// <summary>The signed-in player's picture, null until it arrived.</summary>
    Texture2D PlayerImage => null;

    /// <summary>Raised on the main thread when the player's picture arrived (null: it could not be had).</summary>
    event Action<Texture2D> OnPlayerImageDownloaded { add { } remove { } }

    /// <summary>Raised on the main thread with the keys of cloud values that changed in a load.</summary>
    event Action<IReadOnlyList<string>> OnNewCloudValues { add { } remove { } }

    void ReportAchievementProgress(string achievementId, double percent, Action<bool> onDone) => onDone?.Invoke(false);
    void SubmitScore(string leaderboardId, long score, Action<bool> onDone) => onDone?.Invoke(false);
    void LoadAchievements(Action<IAchievement[]> onDone) => onDone?.Invoke(Array.Empty<IAchievement>());
    void LoadAchievementDescriptions(Action<IAchievementDescription[]> onDone) => onDone?.Invoke(Array.Empty<IAchievementDescription>());
    void ShowAchievementsUI() { }
    void ShowLeaderboardUI(string leaderboardId) { }
}

/// <summary>
/// Achievements and leaderboards of the local games service: progress in "cloud/achievements.json" and
/// best scores in "cloud/leaderboards.json" (both written atomically), the overlays as a panel listing them.
/// The player's 64×64 picture is made from the player id a frame after sign-in.
/// </summary>
public sealed partial class LocalGamesService
{
    public const string AchievementsFileName = "achievements.json";
    public const string LeaderboardsFileName = "leaderboards.json";
    public const int PlayerImageSize = 64;

    public static string AchievementsPath => Path.Combine(Folder, AchievementsFileName);
    public static string LeaderboardsPath => Path.Combine(Folder, LeaderboardsFileName);

    public event Action OnSignInFailed;
    public event Action<Texture2D> OnPlayerImageDownloaded;
    public event Action<IReadOnlyList<string>> OnNewCloudValues;

    public Texture2D PlayerImage { get; private set; }

    /// <summary>Seconds of real time between a sign-in and its picture (tests); 0 delivers it a frame later.</summary>
    public float PlayerImageDelaySeconds { get; set; }

    /// <summary>False: the picture never arrives (tests).</summary>
    public bool DeliversPlayerImage { get; set; } = true;

    /// <summary>The options of the last <see cref="Initialize(bool, bool, bool, bool)"/> (tests, support).</summary>
    public (bool CloudSave, bool AutoSignIn, bool AutoCloudLoad, bool RequestServerToken)? InitOptions { get; private set; }

    public bool CloudSaveEnabled { get; private set; } = true;
    public bool ServerTokenRequested { get; private set; } = true;

    /// <summary>The overlay panel on screen now, or null.</summary>
    public GameObject OpenOverlay { get; private set; }
    public string OpenOverlayTitle { get; private set; }

    public void Initialize(bool cloudSave, bool autoSignIn, bool autoCloudLoad, bool requestServerToken)
    {
        InitOptions = (cloudSave, autoSignIn, autoCloudLoad, requestServerToken);
        CloudSaveEnabled = cloudSave;
        ServerTokenRequested = requestServerToken;
        AutoCloudLoad = autoCloudLoad;
        OnInitializeComplete -= AutoSignInOnce;
        if (autoSignIn) OnInitializeComplete += AutoSignInOnce;
        Initialize();
    }

    private void AutoSignInOnce()
    {
        OnInitializeComplete -= AutoSignInOnce;
        SignIn(AutoCloudLoad, null);
    }

    public void SignIn(bool autoCloudLoad, Action<bool> onDone)
    {
        SignIn(ok =>
        {
            if (ok && autoCloudLoad && CloudSaveEnabled) RequestCloudLoad();
            onDone?.Invoke(ok);
        });
    }

    private void AfterSignIn(bool ok)
    {
        if (!ok)
        {
            OnSignInFailed?.Invoke();
            return;
        }
        if (!DeliversPlayerImage || Mode != StandInMode.Normal) return;
        var id = m_playerId;
        Action deliver = () =>
        {
            if (!IsSignedIn || m_playerId != id) return;
            PlayerImage = MakePlayerImage(id);
            OnPlayerImageDownloaded?.Invoke(PlayerImage);
        };
        if (PlayerImageDelaySeconds <= 0f) PlatformServices.DeliverLater(deliver);
        else PlatformServices.DeliverAfterRealSeconds(PlayerImageDelaySeconds, deliver);
    }

    internal void RaiseNewCloudValues(IReadOnlyList<string> keys)
    {
        if (keys.Count > 0) OnNewCloudValues?.Invoke(keys);
    }

    /// <summary>A picture of its own for each player id: a coloured disc on a tinted square.</summary>
    public static Texture2D MakePlayerImage(string playerId)
    {
        uint hash = 2166136261;
        foreach (var c in playerId ?? "") hash = (hash ^ c) * 16777619;
        var a = Color.HSVToRGB((hash % 360) / 360f, 0.6f, 0.9f);
        var b = Color.HSVToRGB(((hash >> 9) % 360) / 360f, 0.5f, 0.35f);
        var tex = new Texture2D(PlayerImageSize, PlayerImageSize, TextureFormat.RGBA32, false);
        float r = PlayerImageSize * 0.35f, mid = (PlayerImageSize - 1) * 0.5f;
        for (int y = 0; y < PlayerImageSize; y++)
        {
            for (int x = 0; x < PlayerImageSize; x++)
            {
                float dx = x - mid, dy = y - mid;
                bool stripe = ((x + y + (int)(hash & 7)) / 8) % 2 == 0;
                var c = dx * dx + dy * dy <= r * r ? a : (stripe ? b : Color.Lerp(b, Color.black, 0.3f));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    // ---- achievements and leaderboards ----

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> onDone)
    {
        if (Mode == StandInMode.Silent) return;
        bool ok = Mode == StandInMode.Normal && IsSignedIn && !string.IsNullOrEmpty(achievementId);
        if (ok)
        {
            ok = Update(AchievementsPath, root =>
            {
                double old = root[achievementId] is JValue v && v.Type is JTokenType.Float or JTokenType.Integer ? (double)v : 0.0;
                root[achievementId] = Math.Clamp(Math.Max(old, percent), 0.0, 100.0);
            });
        }
        PlatformServices.DeliverLater(() => onDone?.Invoke(ok));
    }

    public void SubmitScore(string leaderboardId, long score, Action<bool> onDone)
    {
        if (Mode == StandInMode.Silent) return;
        bool ok = Mode == StandInMode.Normal && IsSignedIn && !string.IsNullOrEmpty(leaderboardId);
        if (ok)
        {
            ok = Update(LeaderboardsPath, root =>
            {
                long best = root[leaderboardId] is JValue v && v.Type == JTokenType.Integer ? (long)v : long.MinValue;
                if (score > best) root[leaderboardId] = score;
            });
        }
        PlatformServices.DeliverLater(() => onDone?.Invoke(ok));
    }

    public void LoadAchievements(Action<IAchievement[]> onDone)
    {
        if (Mode == StandInMode.Silent) return;
        var list = Mode == StandInMode.Normal && IsSignedIn ? ReadAchievements() : new List<AchievementRecord>();
        foreach (var a in list) a.Reporter = (rec, cb) => ReportAchievementProgress(rec.id, rec.percentCompleted, cb);
        PlatformServices.DeliverLater(() => onDone?.Invoke(list.ToArray<IAchievement>()));
    }

    public void LoadAchievementDescriptions(Action<IAchievementDescription[]> onDone)
    {
        if (Mode == StandInMode.Silent) return;
        var list = Mode == StandInMode.Normal && IsSignedIn ? ReadAchievements() : new List<AchievementRecord>();
        var descriptions = list.Select(a => (IAchievementDescription)new AchievementDescriptionRecord
        {
            id = a.id, title = a.id, achievedDescription = a.id + " achieved", unachievedDescription = a.id, points = 0,
        }).ToArray();
        PlatformServices.DeliverLater(() => onDone?.Invoke(descriptions));
    }

    public void ShowAchievementsUI()
    {
        var rows = ReadAchievements().Select(a => a.id + "   " + a.percentCompleted.ToString("0.#", CultureInfo.InvariantCulture) + "%").ToList();
        ShowOverlay("Achievements", rows, "No achievements yet");
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        var rows = new List<string>();
        foreach (var (id, score) in ReadLeaderboards())
        {
            if (!string.IsNullOrEmpty(leaderboardId) && id != leaderboardId) continue;
            rows.Add(id + "   " + score.ToString(CultureInfo.InvariantCulture) + "   " + (m_playerName ?? "Local Player"));
        }
        ShowOverlay("Leaderboards", rows, "No scores yet");
    }

    public void CloseOverlay()
    {
        if (OpenOverlay != null) Object.Destroy(OpenOverlay);
        OpenOverlay = null;
        OpenOverlayTitle = null;
    }

    private void ShowOverlay(string title, List<string> rows, string empty)
    {
        CloseOverlay();
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("Games Service " + title, 1250);
        Object.DontDestroyOnLoad(canvas.gameObject);
        UIFactory.Image(UIFactory.Fill(canvas.transform, "Shade"), new Color(0f, 0f, 0f, 0.55f));
        var panel = UIFactory.Rect(canvas.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 700));
        UIFactory.Image(panel, new Color(0.1f, 0.11f, 0.15f, 0.97f));
        var head = UIFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -100), new Vector2(-260, -20));
        UIFactory.Text(head, title, 48, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.35f, 1f));
        var close = UIFactory.Rect(panel, "Close", new Vector2(1, 1), new Vector2(-130, -60), new Vector2(200, 70));
        UIFactory.Button(close, "Close", CloseOverlay, 32);
        var listRect = UIFactory.Rect(panel, "List", new Vector2(0, 0), new Vector2(1, 1), new Vector2(30, 30), new Vector2(-30, -120));
        var scroll = UIFactory.VerticalList(listRect, 6, new Color(0f, 0f, 0f, 0.25f));
        if (rows.Count == 0) rows.Add(empty);
        int i = 0;
        foreach (var row in rows)
        {
            var r = UIFactory.Row(scroll.content, "Row " + i++, 52);
            UIFactory.Text(r, row, 32, TextAnchor.MiddleLeft, Color.white);
        }
        OpenOverlay = canvas.gameObject;
        OpenOverlayTitle = title;
    }

    internal List<AchievementRecord> ReadAchievements()
    {
        var list = new List<AchievementRecord>();
        foreach (var p in SafeRead(AchievementsPath).Properties())
        {
            if (p.Value.Type is JTokenType.Float or JTokenType.Integer) list.Add(new AchievementRecord { id = p.Name, percentCompleted = (double)p.Value });
        }
        return list;
    }

    internal List<(string Id, long Score)> ReadLeaderboards()
    {
        var list = new List<(string, long)>();
        foreach (var p in SafeRead(LeaderboardsPath).Properties())
        {
            if (p.Value.Type == JTokenType.Integer) list.Add((p.Name, (long)p.Value));
        }
        return list;
    }

    private static JObject ReadObject(string path)
    {
        if (!File.Exists(path)) return new JObject();
        try
        {
            return JObject.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            DeviceLog.Error("Games service: '" + Path.GetFileName(path) + "' could not be read: " + e.Message);
            throw;
        }
    }

    private static JObject SafeRead(string path)
    {
        try { return ReadObject(path); }
        catch (Exception e) when (e is JsonException or IOException) { return new JObject(); }
    }

    // Reads, changes and writes one file; a file that cannot be read is left as it is and the request fails.
    private static bool Update(string path, Action<JObject> change)
    {
        try
        {
            JObject root;
            try { root = ReadObject(path); }
            catch (JsonException)
            {
                // The unreadable file is kept aside; progress starts again in a new one.
                DeviceLog.Error("Games service: '" + Path.GetFileName(path) + "' moved to " + AtomicFile.MoveAside(path, DateTime.Now));
                root = new JObject();
            }
            change(root);
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented)));
            return true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Games service: '" + Path.GetFileName(path) + "' could not be updated: " + e.Message);
            return false;
        }
    }
}
