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

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(SupportSettings settings) => _instance = settings;
}
