using Korvel;

/// <summary>
/// Where the player gets help: the support mail address and the site holding the privacy policy and the
/// terms of service. Authored in content/Resources/Data/SupportSettings.json.
/// </summary>
[ResourcePath("Data/SupportSettings")]
public class SupportSettings : GeneratedSingletonScriptableObject<SupportSettings>
{
    public const string PrivacyPolicyPage = "privacy-policy.html";
    public const string TermsPage = "terms-of-services.html";
    public const string FileName = "SupportSettings.json";

    /// <summary>
    /// The settings in use, read once: the file's, or the built-in address and site where the file cannot give
    /// them (missing, empty, damaged, or holding something else), which is said in one line naming the file.
    /// </summary>
    public static new SupportSettings Instance
    {
        get
        {
            if (_instance == null) _instance = LoadChecked();
            return _instance;
        }
    }

    public string SupportMail = "support@nightcourier.example";

    /// <summary>The site's address, ending with "/".</summary>
    public string Website = "https://nightcourier.example/";

    public string PrivacyPolicyUrl => Page(PrivacyPolicyPage);
    public string TermsUrl => Page(TermsPage);

    private string Page(string page) => (Website ?? "").TrimEnd('/') + "/" + page;

    /// <summary>
    /// True for a plain mail address: one "@" with text on both sides and no "?", "&amp;", "%", spaces or
    /// control characters, so that it cannot change what the mail link asks for.
    /// </summary>
    public static bool IsPlainAddress(string address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        int at = address.IndexOf('@');
        if (at <= 0 || at == address.Length - 1 || address.IndexOf('@', at + 1) >= 0) return false;
        foreach (char c in address)
        {
            if (c is '?' or '&' or '%' or ' ' or '#' || char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        }
        return true;
    }

    public static void OpenPrivacyPolicy() => Application.OpenURL(Instance.PrivacyPolicyUrl);

    public static void OpenTerms() => Application.OpenURL(Instance.TermsUrl);

    private static SupportSettings LoadChecked()
    {
        string file = Path.Combine(Resources.ResourcesFolder, "Data", FileName);
        // An empty, damaged or list-shaped file is named by the loader itself; a missing one is named here.
        var loaded = File.Exists(file) ? Resources_Load() : null;
        if (loaded == null)
        {
            if (!File.Exists(file)) Debug.LogError($"Support settings: a missing {FileName} ('{file}'); the built-in support address and site are used");
            return CreateInstance<SupportSettings>();
        }
        var defaults = CreateInstance<SupportSettings>();
        if (!IsPlainAddress(loaded.SupportMail))
        {
            Debug.LogError($"Support settings: a damaged {FileName} (\"SupportMail\" holds {Quote(loaded.SupportMail)}, not a plain mail address) ('{file}'); {defaults.SupportMail} is used");
            loaded.SupportMail = defaults.SupportMail;
        }
        if (!IsSite(loaded.Website))
        {
            Debug.LogError($"Support settings: a damaged {FileName} (\"Website\" holds {Quote(loaded.Website)}, not an http or https address) ('{file}'); {defaults.Website} is used");
            loaded.Website = defaults.Website;
        }
        return loaded;
    }

    private static string Quote(string text) => text == null ? "nothing" : "\"" + text + "\"";

    /// <summary>An absolute http or https address, the form every page link is made from.</summary>
    public static bool IsSite(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(SupportSettings settings) => _instance = settings;
}
