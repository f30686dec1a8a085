/*
 * Builds the garage screen and keeps it in step with the garage controller. Build fills the public
 * fields on a closed root; the first opening then runs Make, which wires the buttons and clones a
 * car button for each usable item of the cars store. A press asks the controller for that car, and
 * the controller's change events make the base class hide the action buttons, fade, and finish in
 * UpdateUI. UpdateUI recomputes the screen from the database and the shown car. A car button's
 * object name is its car id, which is how UpdateUI matches buttons to cars.
 */
using System.Collections;
using Korvel;
using NightCourier.Platform.Vehicles;

/// <summary>
/// The garage screen: the row of owned cars, the select button, the paint and upgrade buttons of the selected
/// car, the performance bars of the shown car, and the ways back to the menu and over to the car store.
/// </summary>
public partial class GarageView : StoreScreen<GarageView>
{
    public const string CarPreviewFolder = "CarPreviews/";

    /// <summary>Child indexes of a car button.</summary>
    public const int PictureChild = 0, SelectedMarkerChild = 1, ShownMarkerChild = 2;

    public GameObject CarSelectList, TouchDetector, PreviewView;
    public Button SelectButton, CloseButton, PaintButton, UpgradeButton, PreviewButton, CameraChangeButton, OpenCarStoreButton;
    public ScrollRect CarSelectButtons;
    public Button OpenStoreButton;
    public RectTransform ButtonsLayout;
    public GameObject GestureEvents;

    /// <summary>Template of a car button: child 0 the picture, 1 the selected marker, 2 the shown marker.</summary>
    public Button ButtonPrefab;
    /// <summary>
    /// The car button pressed last, unset until the first press. It follows presses, not the
    /// current car of the database.
    /// </summary>
    public Button SelectedButton;
    public List<CustomItem> lastOwnedItems = new();

    protected override void Make()
    {
        Bind(SelectButton, () => Garage?.SelectCar(Garage.CurrentShowingCarId));
        Bind(CloseButton, StoreScreens.GoToMenu);
        Bind(CameraChangeButton, () => Camera_New.Instance?.ChangeCamera());
        Bind(OpenCarStoreButton, () =>
        {
            CarStoreView.Instance?.Open();
            Garage?.ShowOwnedCar();
            Close();
        });
        Bind(PaintButton, () => OpenModification(true));
        Bind(UpgradeButton, () => OpenModification(false));
        if (ButtonPrefab == null || ButtonsLayout == null) return;
        // A missing item list and a missing cars entry both end in an empty array, so the row
        // stays empty instead of throwing.
        var cars = CustomItemList.Instance?.Items.TryGetValue(CustomItemList.CarsStore, out var items) == true ? items : Array.Empty<CustomItem>();
        foreach (var item in cars)
        {
            if (item == null || string.IsNullOrEmpty(item.Id)) continue;
            var id = item.Id;
            var button = Instantiate(ButtonPrefab, ButtonsLayout);
            button.name = id;
            // The template is inactive and a clone copies that state, so it has to be switched on;
            // UpdateUI later hides the cars not owned.
            button.gameObject.SetActive(true);
            var picture = button.transform.GetChild(PictureChild).GetComponent<Image>();
            if (picture != null)
            {
                picture.sprite = Resources.Load<Sprite>(CarPreviewFolder + id);
                if (picture.sprite == null) Debug.LogError(GarageController.PreLog + "No car preview picture at " + CarPreviewFolder + id, this);
            }
            var b = button;
            button.onClick.AddListener(() =>
            {
                SelectedButton = b;
                Garage?.ShowCar(id);
                // Blocks a second press for the same car at once; UpdateUI enables the button
                // again when another owned car is shown.
                b.interactable = false;
            });
        }
    }

    private static void Bind(Button button, Action action)
    {
        if (button != null) button.onClick.AddListener(() => action());
    }

    // The paint and upgrade buttons lead to the modification screen of the selected car: its customise
    // panel for paint, its upgrade panel for upgrades.
    private void OpenModification(bool customise) => ModificationView.OpenFromGarage(customise);

    protected override void OnEnable()
    {
        base.OnEnable();
        // Changes made while the screen was closed did not reach its listeners, so the current
        // state is drawn on opening.
        UpdateUI();
    }

    protected override void Attach(GarageController garage)
    {
        garage.CarSelected += OnCarChanged;
        garage.CarPurchased += OnCarChanged;
    }

    /// <summary>
    /// Must mirror Attach: the base class passes the controller it attached to, and a listener left
    /// behind would keep updating a closed screen.
    /// </summary>
    protected override void Detach(GarageController garage)
    {
        garage.CarSelected -= OnCarChanged;
        garage.CarPurchased -= OnCarChanged;
    }

    private void OnCarChanged(string carId) => UpdateUI();

    /// <summary>
    /// Runs before the fade starts, so these buttons cannot be pressed while the car is being
    /// replaced. They come back through Show in UpdateUI after the fade out.
    /// </summary>
    protected override void HideWhileChanging()
    {
        foreach (var b in new[] { PaintButton, UpgradeButton, PreviewButton, SelectButton })
            if (b != null) b.gameObject.SetActive(false);
    }

    /// <summary>Shows the owned cars' buttons, the markers, the buttons the shown car allows and its bars.</summary>
    public override void UpdateUI()
    {
        var db = Database.Instance;
        var store = StoreController.Instance;
        var shownCar = CurrentShowingCar;
        string shown = shownCar != null ? shownCar.name : null;
        bool owned = shown != null && db.PurchasedCars.Contains(shown);
        bool selected = shown != null && shown == db.CurrentCar.Value;

        if (ButtonsLayout != null)
        {
            foreach (Transform child in ButtonsLayout)
            {
                var button = child.GetComponent<Button>();
                if (button == null) continue;
                string id = child.name;
                child.gameObject.SetActive(store != null && store.IsOwned(CustomItemList.CarsStore, id));
                // Visibility has followed ownership by now, but while the shown car is not owned
                // the markers and the pressable state stay as last set.
                if (!owned) continue;
                button.interactable = id != shown;
                Marker(child, SelectedMarkerChild, id == db.CurrentCar.Value);
                Marker(child, ShownMarkerChild, id == shown);
            }
        }
        // For example, an owned car that is already current shows a greyed Select button with
        // Paint and Upgrade; another owned car shows a pressable Select and neither of those.
        if (SelectButton != null) SelectButton.interactable = owned && !selected;
        if (owned && Sliders != null) Sliders.ShowCar(shown, StoreScreens.PurchasedUpgrades(shownCar), null);
        else if (Sliders != null) Sliders.gameObject.SetActive(false);

        Show(PaintButton, owned && selected);
        Show(UpgradeButton, owned && selected);
        Show(PreviewButton, owned);
        Show(SelectButton, owned);
        bool anyOwned = db.PurchasedCars.Count > 0;
        // The way to the menu stays hidden until a car is owned and one is current, so this button
        // cannot lead there without a car.
        Show(CloseButton, anyOwned && !string.IsNullOrEmpty(db.CurrentCar.Value));
    }

    private static void Marker(Transform button, int index, bool on)
    {
        if (button.childCount > index) button.GetChild(index).gameObject.SetActive(on);
    }

    private static void Show(Button button, bool on)
    {
        if (button != null) button.gameObject.SetActive(on);
    }

    /// <summary>The garage screen under <paramref name="parent"/>, built closed.</summary>
    public static GarageView Build(Transform parent)
    {
        var frame = StoreScreens.Frame(parent, nameof(GarageView), "Garage", "OpenCarStoreButton", "Car store");
        var root = frame.Root;
        // The root is inactive here, so Awake and Make wait for the first opening, when the fields
        // set below are filled. On an active root Make would find null buttons and wire nothing.
        var view = root.gameObject.AddComponent<GarageView>();
        (view.CloseButton, view.OpenCarStoreButton, view.CameraChangeButton, view.Sliders) = (frame.Close, frame.Other, frame.Camera, frame.Sliders);

        view.SelectButton = StoreScreens.SideButton(root, "SelectButton", "Select", 0, MultiplayerUI.GoColor);
        view.PaintButton = StoreScreens.SideButton(root, "PaintButton", "Paint", 1, MultiplayerUI.ButtonColor);
        view.UpgradeButton = StoreScreens.SideButton(root, "UpgradeButton", "Upgrade", 2, MultiplayerUI.ButtonColor);

        var list = UIFactory.Rect(root, "CarSelectButtons", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1400f, 170f));
        UIFactory.Image(list, new Color(0.06f, 0.07f, 0.12f, 0.70f), false);
        view.CarSelectList = list.gameObject;
        var layout = UIFactory.Fill(list, "ButtonsLayout", 10f);
        // Child sizes are not controlled, so each button keeps its width of 250 and takes 262 with
        // the spacing: five need 1298 of the 1400, six would need 1560. Inactive buttons take no
        // room.
        var row = layout.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 12;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        row.childControlWidth = false;
        row.childControlHeight = false;
        view.ButtonsLayout = layout;
        // Kept under the root and not in the row, so UpdateUI does not treat the template as a
        // car.
        view.ButtonPrefab = BuildCarButton(root);

        view.NextCarFade = StoreScreens.Fade(root);
        return view;
    }

    /// <summary>
    /// The children must be made in the order of PictureChild, SelectedMarkerChild and
    /// ShownMarkerChild, since Make and UpdateUI find them by index.
    /// </summary>
    private static Button BuildCarButton(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, "CarButton", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(250f, 140f));
        var back = UIFactory.Image(rt, MultiplayerUI.RowColor);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        var picture = UIFactory.Rect(rt, "Picture", Vector2.zero, Vector2.one, new Vector2(8f, 8f), new Vector2(-8f, -8f));
        UIFactory.Image(picture, Color.white, false).preserveAspect = true;
        var selected = MultiplayerUI.Mark(rt, "SelectedMarker", "Selected", new Vector2(0f, 1f), new Vector2(6f, -6f), new Vector2(116f, 28f),
            MultiplayerUI.GoColor, 18);
        selected.gameObject.SetActive(false);
        var shown = UIFactory.Rect(rt, "ShownMarker", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 6f));
        UIFactory.Image(shown, MultiplayerUI.Accent, false);
        shown.gameObject.SetActive(false);
        rt.gameObject.SetActive(false);
        return button;
    }
}
