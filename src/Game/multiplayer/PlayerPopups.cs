using Korvel;

/// <summary>
/// A short timed notice about another player: fades in, stays, fades out and closes, all in unscaled
/// time so a paused game does not hold it. A new opening restarts it with the new texts.
/// </summary>
[RequireComponent(typeof(CanvasGroup))]
public abstract class PlayerPopup<T> : UIView<T> where T : PlayerPopup<T>
{
    public Image icon;
    public Text nickname;
    public Text carName;
    public float stayDurations = 3f;
    public float fadeDurations = 0.5f;

    /// <summary>The fade sequence of the last opening, none when it finished.</summary>
    public Sequence seq;

    /// <summary>No group: opening a popup closes no other view.</summary>
    public override string Group => "";

    /// <summary>Opens the popup's instance; does nothing when there is none.</summary>
    public static void Show(string text, string car)
    {
        var popup = Instance;
        if (popup != null) popup.Open(text, car);
    }

    public void Open(string nick, string car)
    {
        if (nickname != null) nickname.text = nick;
        if (carName != null) carName.text = car;
        Open(true);
        seq?.Kill();
        var group = CanvasGroup != null ? CanvasGroup : GetComponent<CanvasGroup>();
        seq = DOTween.Sequence()
            .Append(group.DOFade(0f, 0f))
            .Append(group.DOFade(1f, fadeDurations))
            .AppendInterval(stayDurations)
            .Append(group.DOFade(0f, fadeDurations))
            .OnComplete(() =>
            {
                seq = null;
                Close();
            })
            .SetUpdate(true);
    }
}

/// <summary>Shown when another player enters the room.</summary>
public class PlayerJoinPopup : PlayerPopup<PlayerJoinPopup> { }

/// <summary>Shown when another player leaves the room.</summary>
public class PlayerLeftPopup : PlayerPopup<PlayerLeftPopup> { }
