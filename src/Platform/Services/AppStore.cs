using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

public enum UpdateAvailability
{
    Unknown = 0,
    UpdateNotAvailable = 1,
    UpdateAvailable = 2,
    DeveloperTriggeredUpdateInProgress = 3,
}

/// <summary>What the store knows of the newest build.</summary>
public sealed class AppUpdateInfo
{
    public AppUpdateInfo(UpdateAvailability availability, int availableVersionCode)
    {
        UpdateAvailability = availability;
        AvailableVersionCode = availableVersionCode;
    }

    public UpdateAvailability UpdateAvailability { get; }
    public int AvailableVersionCode { get; }

    public override string ToString() =>
        "AppUpdateInfo(" + UpdateAvailability + ", " + AvailableVersionCode.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>The platform store's in-app update and review services. Answers arrive on the main thread.</summary>
public interface IAppStore
{
    /// <summary>Asks for the update information; the callback gets it, or the store's error name.</summary>
    void RequestUpdateInfo(Action<AppUpdateInfo, string> onDone);

    /// <summary>The installed package's version code.</summary>
    int InstalledVersionCode { get; }

    /// <summary>Asks for the review flow; the callback gets null or the store's error name.</summary>
    void RequestReviewFlow(Action<string> onDone);

    /// <summary>Launches the review flow asked for before; the callback gets null or the store's error name.</summary>
    void LaunchReviewFlow(Action<string> onDone);
}

/// <summary>
/// Stand-in for the platform store until the game ships through one: nothing leaves the machine. Its
/// answers come from "store/settings.json" in the data folder ("UpdateAvailable", "OfferedVersionCode",
/// "InstalledVersionCode", "UpdateError", "ReviewRequestError", "ReviewLaunchError"); without the file there
/// is no update and the review succeeds. A frame passes before each answer. Fail: every request answers
/// the error "ErrorUnknown"; Silent: nothing answers.
/// </summary>
public sealed class LocalAppStore : IAppStore
{
    public const string FolderName = "store";
    public const string FileName = "settings.json";
    public const int DefaultInstalledVersionCode = 1;
    private static bool s_announced;

    public LocalAppStore()
    {
        if (s_announced) return;
        s_announced = true;
        Debug.Log("App store: a local stand-in answering from store/settings.json; no store is reached");
    }

    public StandInMode Mode { get; set; }

    public static string FilePath => Path.Combine(Application.persistentDataPath, FolderName, FileName);

    /// <summary>The store's settings as the file holds them (defaults without a file).</summary>
    public sealed class Settings
    {
        public bool UpdateAvailable;
        public int OfferedVersionCode;
        public int InstalledVersionCode = DefaultInstalledVersionCode;
        public string UpdateError;
        public string ReviewRequestError;
        public string ReviewLaunchError;
    }

    public static Settings Read()
    {
        var settings = new Settings();
        if (!File.Exists(FilePath)) return settings;
        try
        {
            JsonConvert.PopulateObject(File.ReadAllText(FilePath), settings);
        }
        catch (JsonException e)
        {
            var aside = AtomicFile.MoveAside(FilePath, DateTime.Now);
            Debug.LogError("App store: " + FilePath + " could not be read (" + e.Message + "); the defaults apply, the file was moved to " + aside);
            return new Settings();
        }
        catch (IOException e)
        {
            Debug.LogError("App store: " + FilePath + " could not be read (" + e.Message + "); the defaults apply");
            return new Settings();
        }
        return settings;
    }

    public static void Write(Settings settings)
    {
        var json = JsonConvert.SerializeObject(settings, Formatting.Indented, new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore });
        AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Makes the store offer the next version code after the installed one.</summary>
    public static void OfferUpdate()
    {
        var s = Read();
        s.UpdateAvailable = true;
        s.OfferedVersionCode = s.InstalledVersionCode + 1;
        s.UpdateError = null;
        Write(s);
        Debug.Log("App store: offering version code " + s.OfferedVersionCode.ToString(CultureInfo.InvariantCulture) + " from the next check");
    }

    /// <summary>Forgets the settings: no update, the review succeeds.</summary>
    public static void ResetSettings()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
        Debug.Log("App store: settings removed");
    }

    public int InstalledVersionCode => Read().InstalledVersionCode;

    public void RequestUpdateInfo(Action<AppUpdateInfo, string> onDone)
    {
        if (Mode == StandInMode.Silent) return;
        var s = Read();
        var error = Mode == StandInMode.Fail ? "ErrorUnknown" : Blank(s.UpdateError);
        var info = error != null ? null
            : new AppUpdateInfo(s.UpdateAvailable ? UpdateAvailability.UpdateAvailable : UpdateAvailability.UpdateNotAvailable,
                s.UpdateAvailable ? s.OfferedVersionCode : 0);
        PlatformServices.DeliverLater(() => onDone?.Invoke(info, error));
    }

    public void RequestReviewFlow(Action<string> onDone) => Answer(s => s.ReviewRequestError, onDone);

    public void LaunchReviewFlow(Action<string> onDone) => Answer(s => s.ReviewLaunchError, onDone);

    private void Answer(Func<Settings, string> error, Action<string> onDone)
    {
        if (Mode == StandInMode.Silent) return;
        var e = Mode == StandInMode.Fail ? "ErrorUnknown" : Blank(error(Read()));
        PlatformServices.DeliverLater(() => onDone?.Invoke(e));
    }

    private static string Blank(string s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
