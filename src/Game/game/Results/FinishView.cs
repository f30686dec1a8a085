using System.Globalization;
using Korvel;

/// <summary>
/// The result screen after a catalogue level, loaded on demand. This cut shows won or lost, the race time
/// and the level's rewards, with the way back to the menu; standings, next, restart and the rest come with
/// the result screens.
/// </summary>
public partial class FinishView : UIView<FinishView>
{
    /// <summary>Resource path of the screen's template.</summary>
    public const string TemplatePath = "UI/FinishView";

    public Button ToMenuBtn;
    public Text ResultText;
    public Text DetailText;
    public RaceResultInfo lastInfo;

    public override string Group => "";

    protected override void Start()
    {
        if (ToMenuBtn != null) ToMenuBtn.onClick.AddListener(() => { Camera_New.Instance?.ChangeCamera(0); Close(); GameController.Instance?.GoToMainMenu(); });
    }

    public void Parse(RaceResultInfo info)
    {
        lastInfo = info;
        if (ResultText != null) ResultText.text = info.IsMissionSuccesful ? "Level complete" : "Level failed";
        if (DetailText != null)
        {
            var rewards = info.MainRewards.Select(r => r.GetType().Name.Replace("RewardInfo", "") + " " + Convert.ToString(r.GetValue(), CultureInfo.InvariantCulture));
            DetailText.text = info.Level?.ToStringVisible() + "   time " + info.RaceTime.ToString("0.0", CultureInfo.InvariantCulture) + " s"
                + (info.MainRewards.Count > 0 ? "\n" + string.Join("   ", rewards) : "");
        }
    }

    /// <summary>Registers the screen's template (kept when one is registered already).</summary>
    public static void RegisterTemplate()
    {
        if (!Resources.HasTemplate(TemplatePath)) Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    private static GameObject BuildTemplate()
    {
        var root = new GameObject(nameof(FinishView), typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
        UIFactory.Image(rt, new Color(0.05f, 0.06f, 0.10f, 0.92f));
        var view = root.AddComponent<FinishView>();
        view.ResultText = MultiplayerUI.Label(rt, "Result", "", new Vector2(0.5f, 0.7f), Vector2.zero, new Vector2(1200, 120), 72, TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        view.DetailText = MultiplayerUI.Label(rt, "Details", "", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1400, 160), 36, TextAnchor.MiddleCenter);
        view.ToMenuBtn = MultiplayerUI.Button(rt, "ToMenuBtn", "Menu", new Vector2(0.5f, 0.25f), Vector2.zero, new Vector2(360, 100), 40);
        return root;
    }
}
