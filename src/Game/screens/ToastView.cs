using Korvel;

/// <summary>
/// Notices shown to the player for a few seconds. This first cut logs the notices and keeps the recent
/// ones; the toast overlay with its fades comes with the screens.
/// </summary>
public partial class ToastView
{
    private static ToastView s_instance;
    private readonly List<(string text, float seconds)> m_shown = new();

    public static ToastView Instance => s_instance ??= new ToastView();

    /// <summary>The notices shown so far in this run, oldest first (the last 50).</summary>
    public IReadOnlyList<(string text, float seconds)> Shown => m_shown;

    public string Current { get; private set; }

    public static void Show(string text, float seconds) => Instance.Open(text, seconds);

    public static void ShowError(string text, float seconds)
    {
        Debug.LogError(text);
        Instance.Open(text, seconds);
    }

    public static void ShowError(string text, Exception e, float seconds)
    {
        if (e != null) Debug.LogException(e);
        Instance.Open(text, seconds);
    }

    /// <summary>Shows the text, cutting any notice that is still showing.</summary>
    public void Open(string text, float seconds)
    {
        Current = text;
        m_shown.Add((text, seconds));
        if (m_shown.Count > 50) m_shown.RemoveAt(0);
        Debug.Log("[Toast] " + text);
    }

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>The busy overlay; it closes itself 5 seconds (real time) after it opens.</summary>
public partial class WaitingView
{
    private static WaitingView s_instance;
    private double m_openedAt = -1;

    public static WaitingView Instance => s_instance ??= new WaitingView();

    public int OpenCount { get; private set; }

    public bool IsOpen => m_openedAt >= 0 && Time.realtimeSinceStartupAsDouble - m_openedAt < 5.0;

    public static void Open() => Instance.OpenView();
    public static void Close() => Instance.CloseView();

    public void OpenView()
    {
        m_openedAt = Time.realtimeSinceStartupAsDouble;
        OpenCount++;
    }

    public void CloseView() => m_openedAt = -1;

    internal static void ResetForTests() => s_instance = null;
}
