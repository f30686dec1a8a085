using Korvel;

/// <summary>
/// The finish band: a full-width banner saying won or lost that closes itself. This cut shows the text and
/// closes after 2.5 seconds of real time; the fades come with the result screens.
/// </summary>
public partial class FinishBandView : UIView<FinishBandView>
{
    public const float ShowSeconds = 2.5f;

    public GameObject SuccessP;
    public GameObject FailsP;

    public override string Group => "main";

    public void Parse(RaceResultInfo info)
    {
        if (SuccessP != null) SuccessP.SetActive(info.IsMissionSuccesful);
        if (FailsP != null) FailsP.SetActive(!info.IsMissionSuccesful);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Camera_New.Instance?.ChangeCamera(1);
        InvokeSystem.Invoke(this, () => { if (this != null && IsOpen) Close(); }, ShowSeconds);
    }

    public static FinishBandView Build(Transform parent)
    {
        var rt = UIFactory.Rect(parent, nameof(FinishBandView), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -110), new Vector2(0, 110));
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, new Color(0.04f, 0.05f, 0.08f, 0.9f), false);
        var view = rt.gameObject.AddComponent<FinishBandView>();
        view.SuccessP = UIFactory.Text(UIFactory.Fill(rt, "SuccessP"), "You won!", 90, TextAnchor.MiddleCenter, MultiplayerUI.Accent).gameObject;
        view.FailsP = UIFactory.Text(UIFactory.Fill(rt, "FailsP"), "You lost", 90, TextAnchor.MiddleCenter, new Color(0.9f, 0.35f, 0.3f, 1f)).gameObject;
        return view;
    }
}
