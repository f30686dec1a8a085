using Korvel;

/// <summary>Settings of the app-update check and the build's own version code per platform.</summary>
[ResourcePath("Data/AppUpdateSystemConfig")]
public class AppUpdateSystemConfig : GeneratedSingletonScriptableObject<AppUpdateSystemConfig>
{
    public bool InitOnAppStart = true;
    public string CrashCheckKey = "AppUpdateSystem";
    public bool CheckForUpdateAndroidOnAppStart = true;
    public bool CheckForUpdateIOsOnAppStart = true;
    public Dictionary<RuntimePlatform, int> VersionCodeByPlatforms = new();

    /// <summary>The running platform's version code, 0 when it has none.</summary>
    public int GetVersionCode() => VersionCodeByPlatforms != null && VersionCodeByPlatforms.TryGetValue(Application.platform, out var code) ? code : 0;

    public static void Override(AppUpdateSystemConfig config) => _instance = config;
}

/// <summary>Settings of the store-review service.</summary>
[ResourcePath("Data/AppReviewSystemConfig")]
public class AppReviewSystemConfig : GeneratedSingletonScriptableObject<AppReviewSystemConfig>
{
    public bool InitOnAppStart = true;
}

/// <summary>Settings of the tracking-consent step.</summary>
[ResourcePath("Data/ATTSystemConfigs")]
public class ATTSystemConfigs : GeneratedSingletonScriptableObject<ATTSystemConfigs>
{
    public bool InitOnAppStart = true;
    public string CrashCheckKey = "AuthorizationTrackingStatusSystem";
    public float delay = 3f;
}
