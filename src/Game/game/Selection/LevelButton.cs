using System.Globalization;
using Korvel;

/// <summary>
/// One numbered-level button of the level lists: its number in its mode, a badge of its mode, its toggle
/// (only unlocked levels can be chosen) and its lock and completed marks. Refreshes itself when enabled.
/// </summary>
public partial class LevelButton : MonoBehaviour
{
    public const int LevelsPerMode = 45;

    private LevelSimple m_level;

    /// <summary>The level shown.</summary>
    public LevelSimple Level { get => m_level; set => m_level = value; }

    public Text NumberText;
    public Image Image;
    public Toggle Toggle;
    public Dictionary<RaceMode, Image> ModeImages = new();
    public GameObject LockedObj;
    public GameObject CompletedObj;

    /// <summary>The level catalogue.</summary>
    public LevelList Instance => LevelList.Instance;

    protected override void OnEnable() => UpdateUI();

    /// <summary>Badge, number, lock and completion from the saved lists.</summary>
    public void UpdateUI()
    {
        if (Level == null) return;
        var mode = Level.GetDetails()?.Mode;
        foreach (var (m, badge) in ModeImages)
        {
            if (badge != null) badge.gameObject.SetActive(mode == m);
        }
        if (NumberText != null) NumberText.text = (Level.ListIndex % LevelsPerMode + 1).ToString("00", CultureInfo.InvariantCulture);
        bool unlocked = IsUnlocked(Level);
        if (Toggle != null) Toggle.interactable = unlocked;
        if (LockedObj != null) LockedObj.SetActive(!unlocked);
        if (CompletedObj != null) CompletedObj.SetActive(Level.IsCompleted());
    }

    /// <summary>Colours the completed mark and the mode badge's text with the mode's colour.</summary>
    public void SetMode(RaceMode m)
    {
        var color = ModeColor(m);
        if (CompletedObj != null)
        {
            foreach (var image in CompletedObj.GetComponentsInChildren<Image>(true)) image.color = color;
        }
        if (ModeImages.TryGetValue(m, out var badge) && badge != null)
        {
            var text = badge.GetComponentInChildren<Text>(true);
            if (text != null) text.color = color;
        }
    }

    /// <summary>The colour of a mode; transparent black for a mode without an entry.</summary>
    public static Color ModeColor(RaceMode m)
    {
        var details = GeneralSettings.Instance?.ModeUIDetails;
        return details != null && details.TryGetValue(m, out var ui) && ui != null ? ui.color : new Color(0, 0, 0, 0);
    }

    /// <summary>A level is unlocked when its id is in the saved list of unlocked levels.</summary>
    public static bool IsUnlocked(LevelSimple level) => level != null && Database.Instance.Level.Contains(level.ToString());
}
