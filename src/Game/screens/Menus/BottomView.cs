using Korvel;

/// <summary>The bar at the bottom of the menu screens: the version label, the player id and the connection mark. Opens and closes with the top bar.</summary>
public partial class BottomView : UIView<BottomView>
{
    public VersionText VersionText;
    public Text PlayerIdText;
    public GameObject ConnectionState;

    public override string Group => "";
}

/// <summary>The version label: the application's version and the version code of this platform.</summary>
public class VersionText : MonoBehaviour
{
    public string format = "v{0}/{1}";

    /// <summary>Kept for the label's authoring; the code comes from the app-update settings.</summary>
    public string vCode = "0";

    public Text Label;

    protected override void Start() => SetText(vCode);

    /// <summary>Writes the version and the platform's version code; <paramref name="code"/> is not used.</summary>
    public void SetText(string code)
    {
        var label = Label != null ? Label : GetComponent<Text>();
        if (label == null) return;
        int versionCode = AppUpdateSystemConfig.Instance != null ? AppUpdateSystemConfig.Instance.GetVersionCode() : 0;
        label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Application.version, versionCode);
    }
}
