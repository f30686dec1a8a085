using Korvel;

/// <summary>
/// The finish band: a full-width banner saying won or lost. It fades in over half a second, holds, fades
/// out from the second second on and closes itself when that fade ends (real time), which ends its popup.
/// </summary>
public partial class FinishBandView : UIView<FinishBandView>
{
    public const float FadeSeconds = 0.5f;
    public const float FadeOutDelay = 2f;
    public const float ShowSeconds = FadeOutDelay + FadeSeconds;

    public CanvasGroup FirstPanel;
    public GameObject SuccessP;
    public GameObject FailsP;

    private Tween m_fadeIn;
    private Tween m_fadeOut;

    public override string Group => "main";

    public void Parse(RaceResultInfo info)
    {
        if (SuccessP != null) SuccessP.SetActive(info.IsMissionSuccesful);
        if (FailsP != null) FailsP.SetActive(!info.IsMissionSuccesful);
    }

    private int m_openings;

    protected override void OnEnable()
    {
        // Above the other views of the controllers canvas.
        transform.SetAsLastSibling();
        base.OnEnable();
        Camera_New.Instance?.ChangeCamera(1);
        Kill();
        if (FirstPanel == null)
        {
            // Only this opening's timer closes the band: an earlier one must not cut a later showing short.
            int opening = ++m_openings;
            InvokeSystem.Invoke(this, () => { if (this != null && IsOpen && opening == m_openings) Close(); }, ShowSeconds);
            return;
        }
        FirstPanel.alpha = 0f;
        m_fadeIn = FirstPanel.DOFade(1f, FadeSeconds).SetUpdate(true);
        m_fadeOut = FirstPanel.DOFade(0f, FadeSeconds).SetDelay(FadeOutDelay).SetUpdate(true)
            .OnComplete(() => { if (this != null && IsOpen) Close(); });
    }

    protected override void OnDisable()
    {
        Kill();
        base.OnDisable();
    }

    private void Kill()
    {
        m_fadeIn?.Kill();
        m_fadeOut?.Kill();
        m_fadeIn = m_fadeOut = null;
    }

    public static FinishBandView Build(Transform parent)
    {
        var rt = UIFactory.Rect(parent, nameof(FinishBandView), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -110), new Vector2(0, 110));
        rt.gameObject.SetActive(false);
        var view = rt.gameObject.AddComponent<FinishBandView>();
        var panel = UIFactory.Fill(rt, "FirstPanel");
        UIFactory.Image(panel, new Color(0.04f, 0.05f, 0.08f, 0.9f), false);
        view.FirstPanel = panel.gameObject.AddComponent<CanvasGroup>();
        view.FirstPanel.blocksRaycasts = false;
        view.SuccessP = UIFactory.Text(UIFactory.Fill(panel, "SuccessP"), "You won!", 90, TextAnchor.MiddleCenter, MultiplayerUI.Accent).gameObject;
        view.FailsP = UIFactory.Text(UIFactory.Fill(panel, "FailsP"), "You lost", 90, TextAnchor.MiddleCenter, new Color(0.9f, 0.35f, 0.3f, 1f)).gameObject;
        return view;
    }
}
