/*
 * Lets the player compare stored backups and choose which one the game goes on with. Opening the
 * view builds one row per backup, and each row parses its own record and decides which of its
 * buttons to show. A button asks for confirmation first: using a save hands the row back to the
 * view, which loads it into the database and closes, while keeping the current save only closes
 * the view. A record that cannot be read affects its own row alone.
 */
using System.Globalization;
using Korvel;
using Newtonsoft.Json.Linq;
using BackupPlacement = Korvel.SaveDataSourceBackup.BackupPlacement;

/// <summary>
/// The popup in which the player picks which backup to use: one row per store with its save time and four
/// figures. Nothing is applied unless the player confirms; there is no close button.
/// </summary>
public class CloudSaveView : UIView<CloudSaveView>
{
    public Button CloseBtn;
    public DialogBox AreYouSure;
    public CloudSaveBackupRow BackupRowTemplate;
    public Transform BackupRowsRoot;
    public List<CloudSaveBackupRow> CloudSaveBackupRows = new();

    public override string Group => "";

    protected override void Awake()
    {
        base.Awake();
        if (CloseBtn != null)
        {
            CloseBtn.onClick.AddListener(Close);
            // The button is wired but hidden, so the player leaves through a row's confirmed
            // choice.
            CloseBtn.gameObject.SetActive(false);
        }
        if (AreYouSure != null) AreYouSure.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var file = LocationJsonFile.Instance;
        // A refused permission is swallowed on purpose: the rows come from the pairs given to
        // Open, so the view stays usable without file access.
        if (!file.HasPermission()) file.RequestPermission().Catch(_ => { });
        Debug.Log("CloudSaveView enabled");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Debug.Log("CloudSaveView disabled");
    }

    /// <summary>Fills one row per pair, in order, and opens as a popup; resolved when the view closes.</summary>
    public IPromise Open(IEnumerable<(BackupPlacement placement, SaveDataSourceBackup backup)> pairs)
    {
        try
        {
            var list = pairs?.ToList() ?? new List<(BackupPlacement, SaveDataSourceBackup)>();
            foreach (var (_, backup) in list) Debug.Log("Backup: " + (backup?.ToString() ?? ""));
            if (BackupRowsRoot != null)
            {
                // Clears the rows of an earlier opening, looping over a copy of the child list.
                // Destroy takes effect at the end of the frame, so old rows still exist while the
                // new ones are added.
                foreach (Transform child in BackupRowsRoot.Cast<Transform>().ToList()) Destroy(child.gameObject);
            }
            foreach (var (placement, backup) in list)
            {
                var row = Instantiate(BackupRowTemplate, BackupRowsRoot);
                // A copy inherits the template's active state, so it is switched on here and an
                // inactive template still gives visible rows.
                row.gameObject.SetActive(true);
                CloudSaveBackupRows.Add(row);
                try
                {
                    row.Parse(placement, backup);
                }
                catch (Exception e)
                {
                    // One unreadable record shows as an error row; the other rows stay usable.
                    Debug.LogException(e);
                    row.SetState(CloudSaveBackupRow.State.Error);
                }
            }
            return OpenAsPopup(true);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            // Failures outside a single row, such as a missing template, reach the caller as a
            // rejected promise instead of an exception.
            return Promise.Rejected(e);
        }
    }

    /// <summary>Applies the row's record with change notices (so every store writes again) and closes.</summary>
    public void OnSelected(CloudSaveBackupRow row)
    {
        try
        {
            // Loading comes first: if it throws, no use is reported, the view stays open and the
            // player sees the error and can pick another row.
            Database.Instance.LoadBackup(row.Backup, true);
            if (row.Backup != null)
            {
                // Reports which store the save came from; a PlayerPrefs record has no case and
                // reports nothing.
                switch (row.Backup.Placement)
                {
                    case BackupPlacement.JsonFile: AnalyticSystem.Log_ApplyBckupFile(); break;
                    case BackupPlacement.CloudOnce: AnalyticSystem.Log_ApplyBckupCloud(); break;
                    case BackupPlacement.Firebase: AnalyticSystem.Log_ApplyBckupFirebase(); break;
                }
            }
            Close();
            // Must follow the load, so that the mission keys are checked against the chosen save
            // and not the one it replaced.
            MissionController.Instance?.CheckAllMissionKeys();
        }
        catch (Exception e)
        {
            ToastView.ShowError("Error: " + e.Message, e, 3);
        }
    }
}

/// <summary>One backup in the chooser: where it comes from, when it was saved, and four figures of it.</summary>
public class CloudSaveBackupRow : MonoBehaviour
{
    /// <summary>
    /// Parse picks one of the first three; Error is set by the view when Parse throws.
    /// </summary>
    public enum State
    {
        Current = 0,
        Appliable = 1,
        NotFound = 2,
        Error = 3,
    }

    public CanvasGroup CanvasGroup;
    public Button UseSave;
    public Button UseCurrent;
    public Text CloudSaveTitle;
    public Text CloudSaveDatetime;
    public RewardView[] CloudSaveInventories;
    /// <summary>
    /// Slots are filled by position: 0 cars, 1 money, 2 gold, 3 passed levels. A shorter array or
    /// an empty slot just shows fewer figures.
    /// </summary>
    public RewardView[] Inventory;
    public GameObject NotFoundObject;
    public SaveDataSourceBackup Backup;

    public BackupPlacement Placement { get; private set; }
    public State CurrentState { get; private set; }

    public static string TitleOf(BackupPlacement placement) => placement switch
    {
        BackupPlacement.PlayerPrefs => "Current",
        BackupPlacement.JsonFile => "File",
        BackupPlacement.CloudOnce => "Google/Apple",
        BackupPlacement.Firebase => "Cloud",
        _ => "Unknown",
    };

    protected override void Start()
    {
        base.Start();
        if (UseSave != null) UseSave.onClick.AddListener(AskUseSave);
        if (UseCurrent != null) UseCurrent.onClick.AddListener(AskUseCurrent);
    }

    /// <summary>
    /// The question is asked in the UI controller's dialog, not in the view's own AreYouSure.
    /// Without a controller this is null and both buttons do nothing.
    /// </summary>
    private static DialogBox Dialog => UIController.Instance != null ? UIController.Instance.AreYouSure : null;

    private void AskUseSave()
    {
        var dialog = Dialog;
        if (dialog == null) return;
        if (dialog.MessageText != null) dialog.MessageText.text = "Do you want to use " + TitleOf(Placement) + " save?";
        dialog.Show(answer =>
        {
            // Any answer but Yes changes nothing and leaves the chooser open.
            if (answer == DialogBox.Callback.Yes) CloudSaveView.Instance.OnSelected(this);
        });
    }

    private void AskUseCurrent()
    {
        var dialog = Dialog;
        if (dialog == null) return;
        if (dialog.MessageText != null) dialog.MessageText.text = "Current save will overwrite the cloud backup over time!";
        dialog.Show(answer =>
        {
            // Keeping the current save loads nothing: the data in use simply stays, and closing
            // the view is the whole action.
            if (answer == DialogBox.Callback.Yes) CloudSaveView.Instance.Close();
        });
    }

    /// <summary>Fills the row from the record; a record whose figures cannot be read raises the error.</summary>
    public void Parse(BackupPlacement placement, SaveDataSourceBackup backup)
    {
        // Set before anything below can throw, because the Error state reads Placement to decide
        // whether the current save can still be kept.
        Placement = placement;
        Backup = backup;
        if (CanvasGroup != null) CanvasGroup.alpha = 1f;
        if (CloudSaveTitle != null) CloudSaveTitle.text = TitleOf(placement);
        State state;
        if (backup == null) state = State.NotFound;
        else
        {
            // A missing field counts as zero through its default, so a record without "Cars" shows
            // 0 cars. A field that is present but malformed throws instead.
            var fields = backup.Fields ?? new Dictionary<string, string>();
            // All four figures are read before the first is shown, so a bad one never leaves the
            // row with only some of them updated.
            int cars = ArrayCount(KorvelExtensions.GetValueOrDefault(fields, "Cars", "[]"), "Cars");
            int money = JsonInt(KorvelExtensions.GetValueOrDefault(fields, "Money", "0"), "Money");
            int gold = JsonInt(KorvelExtensions.GetValueOrDefault(fields, "Gold", "0"), "Gold");
            int passed = ArrayCount(KorvelExtensions.GetValueOrDefault(fields, "PassedLevels", "[]"), "PassedLevels");
            if (CloudSaveDatetime != null)
                CloudSaveDatetime.text = backup.LastSaveTime.ToLocalTime().ToString("dd/MMMM/yyyy HH:mm:ss", CultureInfo.CurrentCulture);
            ShowReward(0, new OwnedCarAmountRewardInfo(cars));
            ShowReward(1, new MoneyRewardInfo(money));
            ShowReward(2, new GoldRewardInfo(gold));
            ShowReward(3, new TicketRewardInfo(passed));
            // The PlayerPrefs record is the save already in use, so it offers "keep" where the
            // other stores offer "use".
            state = placement == BackupPlacement.PlayerPrefs ? State.Current : State.Appliable;
        }
        SetState(state);
    }

    private void ShowReward(int index, RewardInfo reward)
    {
        if (Inventory != null && index < Inventory.Length && Inventory[index] != null) Inventory[index].Parse(reward);
    }

    /// <summary>
    /// Counts the entries without looking at them: "[4,7]" gives 2. Text that is no JSON throws in
    /// the parser, and valid JSON of another kind, such as "{}", throws the FormatException.
    /// </summary>
    private static int ArrayCount(string text, string key)
    {
        var token = JToken.Parse(text ?? "");
        if (token is not JArray array) throw new FormatException("The backup's \"" + key + "\" is not a list: " + text);
        return array.Count;
    }

    /// <summary>
    /// Accepts JSON integers only: "1500" gives 1500, while "1500.5" or a quoted number is refused.
    /// A value beyond the int range, such as 3000000000, throws in the conversion and also ends as
    /// an error row.
    /// </summary>
    private static int JsonInt(string text, string key)
    {
        var token = JToken.Parse(text ?? "");
        if (token.Type != JTokenType.Integer) throw new FormatException("The backup's \"" + key + "\" is not a whole number: " + text);
        return token.Value<int>();
    }

    /// <summary>Shows the buttons of the state.</summary>
    public void SetState(State state)
    {
        CurrentState = state;
        switch (state)
        {
            case State.NotFound:
                // There is no record to use or keep, so both buttons go and the row stops taking
                // input.
                SetActive(NotFoundObject, true);
                SetActive(UseCurrent, false);
                SetActive(UseSave, false);
                SetInteractable(false);
                break;
            case State.Appliable:
                SetActive(UseCurrent, false);
                SetActive(UseSave, true);
                SetInteractable(true);
                break;
            case State.Current:
                SetActive(UseCurrent, true);
                SetActive(UseSave, false);
                SetInteractable(true);
                break;
            case State.Error:
                // An unreadable record cannot be applied; keeping the current save stays possible.
                if (CloudSaveDatetime != null) CloudSaveDatetime.text = "Unreadable backup";
                SetActive(UseSave, false);
                SetActive(UseCurrent, Placement == BackupPlacement.PlayerPrefs);
                SetInteractable(Placement == BackupPlacement.PlayerPrefs);
                break;
        }
    }

    private void SetInteractable(bool on)
    {
        if (CanvasGroup != null) CanvasGroup.interactable = on;
    }

    /// <summary>
    /// Switches the component's whole game object, so a hidden button disappears rather than
    /// turning grey. Unassigned references are skipped, which lets a row template leave parts out.
    /// </summary>
    private static void SetActive(Component c, bool on)
    {
        if (c != null) c.gameObject.SetActive(on);
    }

    private static void SetActive(GameObject go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
