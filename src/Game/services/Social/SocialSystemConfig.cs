using Korvel;
using Newtonsoft.Json;

/// <summary>Settings of the social system: its modules, named in the file by their keys.</summary>
[ResourcePath("Data/SocialSystemConfig")]
public class SocialSystemConfig : GeneratedSingletonScriptableObject<SocialSystemConfig>
{
    public bool InitOnAppStart = true;
    public string CrashCheckKey = "SocialSystem";

    [JsonProperty("SocialPlatforms")] public List<string> SocialPlatformKeys = new();

    [JsonIgnore] private List<ISocialModule> m_modules;

    /// <summary>The modules in order; unknown keys are left out (logged).</summary>
    [JsonIgnore]
    public List<ISocialModule> SocialPlatforms
    {
        get
        {
            if (m_modules != null) return m_modules;
            m_modules = new List<ISocialModule>();
            foreach (var key in SocialPlatformKeys ?? new List<string>())
            {
                var module = SocialModules.Find(key);
                if (module != null) m_modules.Add(module);
            }
            return m_modules;
        }
        set => m_modules = value ?? new List<ISocialModule>();
    }

    /// <summary>Puts a configuration in place of the loaded one (tests, tools); null loads it again.</summary>
    public static void Override(SocialSystemConfig config) => _instance = config;
}
