using Korvel;

/// <summary>
/// A short timed notice about another player: fades in, stays, fades out and closes, all in unscaled
/// time so a paused game does not hold it. A new opening restarts it with the new texts.
/// </summary>
public abstract class PlayerPopup<T> : SingletonBehaviour<T> where T : PlayerPopup<T>
{
    public string nickname = "";
    public string carName = "";
    public float stayDurations = 3f;
    public float fadeDurations = 0.5f;

    /// <summary>Opacity of the popup, 0 to 1.</summary>
    public float Alpha { get; private set; }

    /// <summary>Seconds since the last opening while its sequence runs; negative when none runs.</summary>
    public float seq { get; private set; } = -1f;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>Opens the popup's instance; does nothing when there is none.</summary>
    public static void Show(string text, string car)
    {
        var popup = Instance;
        if (popup != null) popup.Open(text, car);
    }

    public void Open(string nick, string car)
    {
        nickname = nick;
        carName = car;
        gameObject.SetActive(true);
        Alpha = 0f;
        seq = 0f;
    }

    protected override void Update()
    {
        if (seq < 0f) return;
        seq += Time.unscaledDeltaTime;
        float t = seq;
        if (t < fadeDurations) Alpha = fadeDurations > 0 ? t / fadeDurations : 1f;
        else if (t < fadeDurations + stayDurations) Alpha = 1f;
        else if (t < 2 * fadeDurations + stayDurations) Alpha = 1f - (t - fadeDurations - stayDurations) / fadeDurations;
        else
        {
            Alpha = 0f;
            seq = -1f;
            gameObject.SetActive(false);
        }
    }
}

/// <summary>Shown when another player enters the room.</summary>
public class PlayerJoinPopup : PlayerPopup<PlayerJoinPopup> { }

/// <summary>Shown when another player leaves the room.</summary>
public class PlayerLeftPopup : PlayerPopup<PlayerLeftPopup> { }
