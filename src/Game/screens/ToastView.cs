using Korvel;

/// <summary>
/// A one-line notice at the top centre: fades in over <see cref="fadeDurations"/>, stays for the caller's
/// time, fades out and closes, all on the real-time clock (so it also runs while the game is paused).
/// A new notice cuts the running one and starts again from invisible.
/// </summary>
public class ToastView : UIView<ToastView>
{
    private const int HistoryLength = 50;
    private static readonly List<(string text, float seconds)> s_history = new();

    public Text Text;
    public float fadeDurations = 0.5f;
    public Sequence seq;

    static ToastView() => Engine.ResetHooks += s_history.Clear;

    public override string Group => "";

    /// <summary>The notices asked for in this run, oldest first (the last 50), shown or not.</summary>
    public static IReadOnlyList<(string text, float seconds)> History => s_history;

    /// <summary>Shows <paramref name="text"/> on the toast of this run; logged and not shown while there is none.</summary>
    public static void Show(string text, float duration)
    {
        var view = Instance;
        if (view == null)
        {
            Note(text, duration);
            Debug.LogWarning("[Toast] no toast view yet, not shown: " + text);
            return;
        }
        view.Open(text, duration);
    }

    /// <summary>Logs an error made of the text, then shows it.</summary>
    public static void ShowError(string text, float duration)
    {
        Debug.LogError(text);
        Show(text, duration);
    }

    public static void ShowError(string text, Exception e, float duration)
    {
        if (e != null) Debug.LogException(e);
        Show(text, duration);
    }

    /// <summary>Shows the text for <paramref name="duration"/> seconds between the two fades.</summary>
    public void Open(string text, float duration)
    {
        Note(text, duration);
        Debug.Log("[Toast] " + text);
        if (Text != null) Text.text = text;
        Open(true);
        if (seq != null && seq.IsActive()) seq.Kill(false);
        seq = null;
        if (CanvasGroup == null)
        {
            Debug.LogError("ToastView: no canvas group to fade");
            return;
        }
        float hold = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        var s = DOTween.Sequence();
        s.Append(CanvasGroup.DOFade(0f, 0f).SetEase(Ease.Linear));
        s.Append(CanvasGroup.DOFade(1f, fadeDurations).SetEase(Ease.Linear));
        s.Append(CanvasGroup.DOFade(1f, hold).SetEase(Ease.Linear));
        s.Append(CanvasGroup.DOFade(0f, fadeDurations).SetEase(Ease.Linear));
        s.SetUpdate(true);
        s.OnComplete(() =>
        {
            if (!ReferenceEquals(seq, s)) return;
            seq = null;
            if (this != null) Close();
        });
        seq = s;
    }

    internal static void ResetForTests() => s_history.Clear();

    private static void Note(string text, float duration)
    {
        s_history.Add((text, duration));
        if (s_history.Count > HistoryLength) s_history.RemoveAt(0);
    }
}
