namespace NightCourier.Platform;

/// <summary>
/// The platform's native two-choice dialog. On the desktop it is a small modal panel drawn over
/// everything else: a message and the decide and cancel buttons.
/// </summary>
public static class NativeDialog
{
    public const int SortOrder = 1300;

    public static string DecideLabel { get; private set; } = "Yes";
    public static string CancelLabel { get; private set; } = "No";
    public static string CloseLabel { get; private set; } = "Close";

    /// <summary>The dialog on screen now, or null.</summary>
    public static NativeDialogView Current { get; internal set; }

    public static void SetLabels(string decide, string cancel, string close)
    {
        DecideLabel = decide ?? "Yes";
        CancelLabel = cancel ?? "No";
        CloseLabel = close ?? "Close";
    }

    /// <summary>Shows the message with the two buttons; the answer (true for decide) reaches the callback once.</summary>
    public static void ShowSelectDialog(string message, Action<bool> onAnswer)
    {
        Current?.Answer(false);
        Current = NativeDialogView.Build(message ?? "", DecideLabel, CancelLabel, onAnswer);
    }

    /// <summary>Shows a message with one close button; <paramref name="onClose"/> runs once when it is closed.</summary>
    public static void ShowMessage(string message, Action onClose)
    {
        Current?.Answer(false);
        Current = NativeDialogView.Build(message ?? "", CloseLabel, null, _ => onClose?.Invoke(), wide: true);
    }

    internal static void ResetForTests()
    {
        SetLabels("Yes", "No", "Close");
        Current = null;
    }
}

/// <summary>The modal panel of <see cref="NativeDialog"/>.</summary>
public sealed class NativeDialogView : MonoBehaviour
{
    private Action<bool> m_onAnswer;
    private bool m_answered;

    public string Message { get; private set; }
    public Button DecideButton { get; private set; }
    public Button CancelButton { get; private set; }

    /// <summary>The panel with the decide button and, unless <paramref name="cancel"/> is null, the cancel button.</summary>
    internal static NativeDialogView Build(string message, string decide, string cancel, Action<bool> onAnswer, bool wide = false)
    {
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("Native Dialog", NativeDialog.SortOrder);
        Object.DontDestroyOnLoad(canvas.gameObject);
        // The shade takes every click, so nothing behind the dialog can be pressed while it is open.
        UIFactory.Image(UIFactory.Fill(canvas.transform, "Shade"), new Color(0f, 0f, 0f, 0.6f));
        // A message to read (an error a player may pass on) gets room for a few lines and a file path.
        var panel = UIFactory.Rect(canvas.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, wide ? new Vector2(1200, 460) : new Vector2(640, 300));
        UIFactory.Image(panel, new Color(0.12f, 0.13f, 0.17f, 0.98f));
        var text = UIFactory.Rect(panel, "Message", new Vector2(0, 0), new Vector2(1, 1), new Vector2(30, 120), new Vector2(-30, -30));
        var label = UIFactory.Text(text, message, 36, TextAnchor.MiddleCenter, Color.white);
        if (wide)
        {
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 16;
            label.resizeTextMaxSize = 34;
        }
        var view = canvas.gameObject.AddComponent<NativeDialogView>();
        view.Message = message;
        view.m_onAnswer = onAnswer;
        var yes = UIFactory.Rect(panel, "Decide", new Vector2(0.5f, 0), new Vector2(cancel == null ? 0 : -150, 60), new Vector2(260, 80));
        view.DecideButton = UIFactory.Button(yes, decide, () => view.Answer(true), 32);
        if (cancel == null) return view;
        var no = UIFactory.Rect(panel, "Cancel", new Vector2(0.5f, 0), new Vector2(150, 60), new Vector2(260, 80));
        view.CancelButton = UIFactory.Button(no, cancel, () => view.Answer(false), 32);
        return view;
    }

    public void Answer(bool decided)
    {
        if (m_answered) return;
        m_answered = true;
        if (ReferenceEquals(NativeDialog.Current, this)) NativeDialog.Current = null;
        Destroy(gameObject);
        m_onAnswer?.Invoke(decided);
    }
}
