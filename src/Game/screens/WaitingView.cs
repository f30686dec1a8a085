using Korvel;

/// <summary>
/// The busy overlay: dims the screen, takes every click and turns a spinner. Callers open it around a long
/// operation and close it when that settles; it closes itself <see cref="CloseDelay"/> seconds (real time)
/// after each opening in any case, so a forgotten close never blocks the screen for long.
/// </summary>
public class WaitingView : UIView<WaitingView>
{
    public float CloseDelay = 5f;

    /// <summary>The spinner: its dots light up one after the other around the circle.</summary>
    public RectTransform Spinner;
    public Image[] SpinnerDots = Array.Empty<Image>();

    /// <summary>Turns of the spinner per second of real time.</summary>
    public float SpinSpeed = 1f;

    public override string Group => "";

    /// <summary>True while the overlay of this run is open.</summary>
    public static bool IsShowing => Instance is { } v && v.IsOpen;

    /// <summary>Opens the overlay of this run; logged and not shown while there is none.</summary>
    public static void Show()
    {
        var view = Instance;
        if (view == null)
        {
            Debug.LogWarning("[Waiting] no waiting overlay yet, not shown");
            return;
        }
        view.Open();
    }

    /// <summary>Closes the overlay of this run when it is open.</summary>
    public static void Hide()
    {
        var view = Instance;
        if (view != null && view.IsOpen) view.Close();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Not cancelled by an earlier close: the first opening's delay may close a later opening.
        InvokeSystem.Invoke(() =>
        {
            if (this != null && IsOpen) Close();
        }, CloseDelay);
    }

    protected override void Update()
    {
        int n = SpinnerDots.Length;
        if (n == 0) return;
        float head = Time.unscaledTime * SpinSpeed * n;
        for (int i = 0; i < n; i++)
        {
            var dot = SpinnerDots[i];
            if (dot == null) continue;
            // Brightest at the head, fading behind it.
            float behind = ((head - i) % n + n) % n;
            var c = dot.color;
            c.a = 0.15f + 0.85f * (1f - behind / n);
            dot.color = c;
        }
    }
}
