using System.Globalization;
using Korvel;

/// <summary>
/// The main menu: the campaign, multiplayer, free ride, garage, car store, missions, gifts and options, with
/// the campaign's, the car collection's and the missions' progress under their buttons. Each button holds a
/// notification dot as its child 2, hidden until something needs the player's attention.
/// </summary>
public partial class MenuView : UIView<MenuView>
{
    public const int MissionsShown = 0;
    public const int MissionsTotal = 75;

    public Button CampaignButton;
    public Button MultiButton;
    public Button FreeRideButton;
    public Button GarageButton;
    public Button CarStoreButton;
    public Button MissionsButton;
    public Button GiftsButton;
    public Button OptionsButton;
    public Text CampaignPercentText;
    public Text CarStorePercentText;
    public Text MissionsPercentText;

    public Image CampaignNotif => Notif(CampaignButton);
    public Image MultiNotif => Notif(MultiButton);
    public Image FreeRideNotif => Notif(FreeRideButton);
    public Image GarageNotif => Notif(GarageButton);
    public Image CarStoreNotif => Notif(CarStoreButton);
    public Image OptionsNotif => Notif(OptionsButton);
    public Image MissionsNotif => Notif(MissionsButton);

    public override string Group => "main";

    private static Image Notif(Button b) => b != null && b.transform.childCount > 2 ? b.transform.GetChild(2).GetComponent<Image>() : null;

    protected override void Start()
    {
        Bind(GarageButton, () => GameController.Instance?.GoToGarage());
        Bind(CarStoreButton, () => GameController.Instance?.GoToCarStore());
        Bind(OptionsButton, () => UIController.InstantiateAsync<OptionsView>(true).Catch(e => Debug.LogException(e)));
        Bind(FreeRideButton, () => OpenBuiltView("FreeRideView"));
        Bind(CampaignButton, () => OpenOnDemand("SingleplayerView"));
        Bind(MultiButton, () => UIController.InstantiateAsync<MultiplayerView>(true).Catch(e => Debug.LogException(e)));
        Bind(MissionsButton, () => UIController.InstantiateAsync<MissionsView>(true).Catch(e => Debug.LogException(e)));
        Bind(GiftsButton, () => OpenOnDemand("GiftsView"));
    }

    private static void Bind(Button button, Action action)
    {
        if (button != null) button.onClick.AddListener(() => action());
    }

    /// <summary>Loads a screen of another part of the game by its type's name; one not in the table yet is logged.</summary>
    public static void OpenOnDemand(string viewTypeName)
        => UIController.InstantiateAsync(viewTypeName).Catch(e => Debug.LogError("MenuView: " + e.Message));

    /// <summary>Opens a view that lives in the scenes by its type's name; logged when there is none.</summary>
    public static void OpenBuiltView(string viewTypeName)
    {
        foreach (var b in FindObjectsOfType<MonoBehaviour>(true))
        {
            if (b is IUIView view && b.GetType().Name == viewTypeName)
            {
                view.Open();
                return;
            }
        }
        Debug.LogError("MenuView: there is no " + viewTypeName + " to open");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TopView.Instance?.Open();
        UpdateUI();
        FirstOpenMenuView.TryOpen();
    }

    public override void UpdateUI()
    {
        var db = Database.Instance;
        if (CampaignPercentText != null) CampaignPercentText.text = CampaignText(db.PassedLevels.Count, SimpleLevelCount());
        if (CarStorePercentText != null) CarStorePercentText.text = CountText(db.PurchasedCars.Count, CarCount());
        if (MissionsPercentText != null) MissionsPercentText.text = CountText(MissionsShown, MissionsTotal);
    }

    /// <summary>"% N": passed levels in hundredths of the simple levels, truncated; 0 without simple levels.</summary>
    public static string CampaignText(int passed, int simpleLevels)
        => string.Format(CultureInfo.InvariantCulture, "% {0}", simpleLevels <= 0 ? 0 : (int)(passed * 100L / simpleLevels));

    public static string CountText(int have, int total) => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", have, total);

    private static int SimpleLevelCount() => LevelList.Instance?.SimpleLevels.Count ?? 0;

    private static int CarCount() => CustomItemList.Instance?.ItemsOf(CustomItemList.CarsStore).Count() ?? 0;
}
