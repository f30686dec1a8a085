using System.Globalization;
using Korvel;

/// <summary>
/// One numbered-level button: its number, its toggle and its marks. This first cut shows the number and
/// the locked mark; the completed marks and the mode pictures come with the level screens.
/// </summary>
public partial class LevelButton : MonoBehaviour
{
    public LevelSimple Level;
    public Toggle Toggle;
    public Text NumberText;
    public GameObject LockedMark;

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the level's number in its mode (two digits) and lets only unlocked levels be chosen.</summary>
    public void Refresh()
    {
        if (Level == null) return;
        if (NumberText != null) NumberText.text = (Level.ListIndex % 45 + 1).ToString("00", CultureInfo.InvariantCulture);
        bool unlocked = IsUnlocked(Level);
        if (Toggle != null) Toggle.interactable = unlocked;
        if (LockedMark != null) LockedMark.SetActive(!unlocked);
    }

    /// <summary>A level is unlocked when its id is in the saved list of unlocked levels.</summary>
    public static bool IsUnlocked(LevelSimple level) => level != null && Database.Instance.Level.Contains(level.ToString());
}
