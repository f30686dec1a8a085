using Korvel;
using Newtonsoft.Json;

/// <summary>Settings of the ads system. The module is named by its key (see <see cref="AdsModules"/>).</summary>
[ResourcePath("Data/AdsSystemConfig")]
public class AdsSystemConfig : GeneratedSingletonScriptableObject<AdsSystemConfig>
{
    [JsonIgnore] private IAdsModule m_module;
    [JsonIgnore] private bool m_moduleResolved;

    /// <summary>The key of the module the service drives, as the file names it.</summary>
    [JsonProperty("CurrentModule")] public string CurrentModuleKey;

    public bool InitOnAppStart = true;
    public bool TestMode = false;
    public bool LogEveryting = true;
    public bool ShowBannerOnStart = false;
    public bool LoadBannerOnStart = true;
    public bool LoadIntersOnStart = true;
    public bool LoadRewardOnStart = true;
    public float BannerRefreshSeconds = -1f;
    public float BannerLoadTryAgainSeconds = 15f;
    public float IntersLoadTryAgainSeconds = 15f;
    public float RewardLoadTryAgainSeconds = 15f;
    public string decideLabel = "Accept";
    public string cancelLabel = "Cancel";
    public string closeLabel = "Close";

    /// <summary>The module the service drives; null when none is configured or its key is unknown.</summary>
    [JsonIgnore]
    public IAdsModule CurrentModule
    {
        get
        {
            if (!m_moduleResolved)
            {
                m_moduleResolved = true;
                m_module = AdsModules.Find(CurrentModuleKey);
            }
            return m_module;
        }
        set
        {
            m_module = value;
            m_moduleResolved = true;
        }
    }

    /// <summary>Puts a configuration in place of the loaded one (tests, tools); null loads it again.</summary>
    public static void Override(AdsSystemConfig config) => _instance = config;
}
