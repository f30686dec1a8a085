using Korvel;

/// <summary>
/// Stand-in until the daily-rewards calendar is built: no template is registered under
/// <see cref="TemplatePath"/>, so opening it fails with a logged error and nothing is claimed; the
/// reward stays owed for the next check.
/// </summary>
public partial class DailyRewardsView : UIView<DailyRewardsView>
{
    public const string TemplatePath = "UI/Views/DailyRewardsView";

    public override string Group => "main";

    public IPromise ShowDailyReward(int dayIndex)
    {
        Debug.LogWarning("DailyRewardsView stand-in: the calendar is not built yet; day " + dayIndex + " stays owed");
        return Promise.Resolved();
    }
}
