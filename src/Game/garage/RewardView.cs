using System.Globalization;
using Korvel;

/// <summary>
/// Shows one reward: its icon and its amount. This first cut shows the amount as text; the icons, colours
/// and fonts per reward kind come with the reward view settings.
/// </summary>
public partial class RewardView : MonoBehaviour
{
    public Image Icon;
    public Text Text;

    /// <summary>The reward shown now; none when hidden.</summary>
    public RewardInfo Reward { get; private set; }

    public void Parse(RewardInfo reward)
    {
        if (reward == null)
        {
            Reward = null;
            gameObject.SetActive(false);
            if (Icon != null) Icon.gameObject.SetActive(false);
            if (Text != null) Text.gameObject.SetActive(false);
            return;
        }
        if (Reward != null && Reward.GetType() == reward.GetType() && Equals(Reward.GetValue(), reward.GetValue()) && gameObject.activeSelf) return;
        Reward = reward;
        gameObject.SetActive(true);
        if (Icon != null) Icon.gameObject.SetActive(true);
        if (Text != null)
        {
            Text.gameObject.SetActive(true);
            Text.text = TextOf(reward);
        }
    }

    public static string TextOf(RewardInfo reward) => Convert.ToString(reward?.GetValue(), CultureInfo.CurrentCulture) ?? "";
}
