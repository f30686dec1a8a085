using Korvel;

/// <summary>
/// The interface's shared pieces. This first cut holds the shared confirmation dialog; the main canvas,
/// on-demand views and the rest come with the screens.
/// </summary>
public partial class UIController : SingletonBehaviour<UIController>
{
    /// <summary>The shared "are you sure" question; callers set its message, then show it.</summary>
    public DialogBox AreYouSure;

    /// <summary>The notice that a price cannot be paid; one "OK" closes it.</summary>
    public DialogBox NoMoney;

    /// <summary>The daily-rewards calendar, made on demand.</summary>
    public AssetReference DailyRewardsViewRef = new("", DailyRewardsView.TemplatePath);
}
