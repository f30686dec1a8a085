/*
 * Runs the screen where a car is picked, viewed and bought, and builds its widgets in code. Build
 * lays out the view and an inactive tile template; Make copies that template for the listed cars
 * and wires the buttons. A pressed tile goes through Choose to the garage controller, which loads
 * the car and puts it on the stand. UpdateUI reads the car back from there, so the stand, not the
 * pressed tile, decides which price and buy button show. Tiles work out their own price and marks
 * whenever they are enabled.
 */
using System.Collections;
using Korvel;
using NightCourier.Platform.Vehicles;

/// <summary>
/// The car store screen: one tile per car of the car list (picture, category, first price); a pressed tile
/// shows that car on the stand, and the screen offers its buy button and price, the stock car's bars, and a
/// notice for cars earned through the daily rewards. A purchase leads on to the garage.
/// </summary>
public partial class CarStoreView : StoreScreen<CarStoreView>
{
    public const string PreLog = "[CAR-STORE] ";
    public const string NotInStoreError = PreLog + "Araba CustomStore da mevcut deil !!!";
    public const string CarPreviewFolder = "CarPreviews/";

    /// <summary>Seconds of real time after opening before a player without a car is invited to buy one.</summary>
    public const float PurchaseACarDelay = 2f;

    public Button CloseButton;
    public Button PurchaseButton;
    public PriceView BuyPriceView;
    public Button CloseCarListButton, OpenCarListButton;
    public GameObject CarListPanelObject;
    public Button CameraChangeButton, OpenGarageButton;
    /// <summary>
    /// Filled by Make in the order of the car list; Choose walks it to move the selection mark.
    /// </summary>
    public PurchaseItemButton[] CarButtons = Array.Empty<PurchaseItemButton>();
    public PurchaseItemButton ButtonPrefab;
    public RectTransform ButtonsLayout;
    public GameObject OnlyWithDailyRewardButton;
    /// <summary>
    /// Set by Choose to the tile last pressed. Opening the screen does not set it, so a car can be
    /// on the stand with no tile marked.
    /// </summary>
    public PurchaseItemButton SelectedItem;

    /// <summary>
    /// The waiting invitation, kept so that OnDisable can stop it; null when none is waiting.
    /// </summary>
    private Coroutine m_invite;

    protected override void Make()
    {
        var tiles = new List<PurchaseItemButton>();
        var list = CarList.Instance;
        // Without a template, a layout or a car list no tiles are made, but the buttons below are
        // still wired.
        if (ButtonPrefab != null && ButtonsLayout != null && list != null)
        {
            foreach (var id in list.CarResourceOrder)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var tile = Instantiate(ButtonPrefab, ButtonsLayout);
                tile.name = id;
                tile.ItemId = id;
                // A car in the order list but without an entry in the resource list still gets a
                // tile, with a blank category.
                if (tile.CarTypeText != null)
                    tile.CarTypeText.text = list.CarResourceList.TryGetValue(id, out var info) && info != null ? info.Category.ToString() : "";
                if (tile.CarImage != null)
                {
                    tile.CarImage.sprite = Resources.Load<Sprite>(CarPreviewFolder + id);
                    // A missing picture is logged and the tile is kept, so the car can still be
                    // chosen.
                    if (tile.CarImage.sprite == null) Debug.LogError(PreLog + "No car preview picture at " + CarPreviewFolder + id, this);
                }
                tile.ItemStore = CustomItemList.CarsStore;
                // The listener captures this pass's tile and id, so each button chooses its own
                // car.
                var t = tile;
                if (tile.BuyButton != null) tile.BuyButton.onClick.AddListener(() => Choose(t, id));
                // Switched on last: the template is inactive, so the copy's OnEnable waits until
                // now and finds ItemId and ItemStore already set. Enabled earlier, it would look
                // up the wrong item.
                tile.gameObject.SetActive(true);
                tiles.Add(tile);
            }
        }
        CarButtons = tiles.ToArray();
        if (CloseCarListButton != null) CloseCarListButton.onClick.AddListener(() => ShowCarList(false));
        if (OpenCarListButton != null) OpenCarListButton.onClick.AddListener(() => ShowCarList(true));
        // Garage is read at the press, not here. The purchase takes its id from the car on the
        // stand, the same source UpdateUI uses for the price.
        if (PurchaseButton != null) PurchaseButton.onClick.AddListener(() => Garage?.TryPurchaseCar());
        if (CloseButton != null) CloseButton.onClick.AddListener(StoreScreens.GoToMenu);
        if (CameraChangeButton != null) CameraChangeButton.onClick.AddListener(() => Camera_New.Instance?.ChangeCamera());
        if (OpenGarageButton != null) OpenGarageButton.onClick.AddListener(() =>
        {
            // The garage screen opens first, then the stand goes back from a car being previewed
            // to the player's selected one, and this screen closes last.
            GarageView.Instance?.Open();
            Garage?.ShowOwnedCar();
            Close();
        });
    }

    /// <summary>
    /// Marks the pressed tile and asks for its car. ShowCar returns before the new car is
    /// CurrentShowingCar, because its routine waits at least once on the way, so the UpdateUI call
    /// here works from what is on the stand at that moment and not from id.
    /// </summary>
    private void Choose(PurchaseItemButton tile, string id)
    {
        SelectedItem = tile;
        foreach (var t in CarButtons)
            if (t != null && t.SelectedObject != null) t.SelectedObject.SetActive(ReferenceEquals(t, tile));
        Garage?.ShowCar(id);
        UpdateUI();
        ShowCarList(false);
    }

    /// <summary>
    /// Keeps the panel and the button that opens it opposite: one is on exactly when the other is
    /// off. Switching the panel on also enables the tiles in it again, which refreshes their prices
    /// and owned marks.
    /// </summary>
    private void ShowCarList(bool on)
    {
        if (CarListPanelObject != null) CarListPanelObject.SetActive(on);
        if (OpenCarListButton != null) OpenCarListButton.gameObject.SetActive(!on);
    }

    protected override void Attach(GarageController garage)
    {
        // Handlers run in the order they are added: the invitation is hidden and this screen
        // refreshed before the garage opens.
        garage.CarPurchased += OnCarPurchased;
        garage.CarPurchased += OpenGarageAfterPurchase;
    }

    protected override void Detach(GarageController garage)
    {
        // Must mirror Attach; a handler left behind would keep being called by the garage for a
        // screen that has let go of it.
        garage.CarPurchased -= OnCarPurchased;
        garage.CarPurchased -= OpenGarageAfterPurchase;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Cleared before UpdateUI, which touches the notice only when the shown car has a
        // catalogue item.
        if (OnlyWithDailyRewardButton != null) OnlyWithDailyRewardButton.SetActive(false);
        if (Database.Instance.PurchasedCars.Count == 0) m_invite = StartCoroutine(InviteToBuy());
        UpdateUI();
    }

    protected override void OnDisable()
    {
        // Stopped here so that an invitation still waiting cannot appear after the screen is gone;
        // one already on display is hidden below.
        if (m_invite != null) StopCoroutine(m_invite);
        m_invite = null;
        HideInvitation();
        base.OnDisable();
    }

    // The invitation waits for the store to settle; by then the player may have left or bought a car.
    private IEnumerator InviteToBuy()
    {
        // Real time keeps running when the game's time scale is zero, so a paused game does not
        // hold the invitation back.
        yield return new WaitForSecondsRealtime(PurchaseACarDelay);
        // The wait is over, so OnDisable has nothing left to stop.
        m_invite = null;
        if (!IsOpen || Database.Instance.PurchasedCars.Count > 0) yield break;
        var dialog = UIController.Instance != null ? UIController.Instance.PurchaseACar : null;
        if (dialog == null)
        {
            Debug.LogError(PreLog + "No buy-a-car dialog");
            yield break;
        }
        dialog.Show();
    }

    private void OnCarPurchased(string carId)
    {
        HideInvitation();
        UpdateUI();
    }

    // The invitation belongs to a store open to a player without a car.
    private static void HideInvitation()
    {
        var dialog = UIController.Instance != null ? UIController.Instance.PurchaseACar : null;
        // A dialog that is not showing is left alone, its listeners included.
        if (dialog == null || !dialog.gameObject.activeSelf) return;
        dialog.Hide();
        dialog.RemoveAllListeners();
    }

    private void OpenGarageAfterPurchase(string carId) => GarageView.Instance?.Open();

    protected override void HideWhileChanging()
    {
        // The price and buy button describe the outgoing car, so they go away during the change;
        // UpdateUI brings them back from the car then on the stand.
        if (BuyPriceView != null) BuyPriceView.Parse(null);
        if (PurchaseButton != null) PurchaseButton.gameObject.SetActive(false);
    }

    /// <summary>The buy button, price, notice and bars of the shown car; the ways out once a car is selected.</summary>
    public override void UpdateUI()
    {
        var db = Database.Instance;
        var shownCar = CurrentShowingCar;
        // The garage controller names the car object after its car id when placing it, so the
        // object's name serves as the catalogue key. Renaming that object would break this lookup.
        string id = shownCar != null ? shownCar.name : null;
        var item = id != null ? CustomItemList.Instance?.Get(CustomItemList.CarsStore, id) : null;
        // An empty stand and a car missing from the catalogue both end here: the error is logged
        // and the sale controls and bars are hidden.
        if (item == null)
        {
            Debug.LogError(NotInStoreError);
            if (PurchaseButton != null) PurchaseButton.gameObject.SetActive(false);
            if (BuyPriceView != null) BuyPriceView.Parse(null);
            if (Sliders != null) Sliders.gameObject.SetActive(false);
        }
        else
        {
            var store = StoreController.Instance;
            bool owned = store != null && store.IsOwned(CustomItemList.CarsStore, id);
            // Just the first price counts. With a null or empty price list first is null, so an
            // unowned car shows neither a price nor a buy button.
            var first = item.Prices != null && item.Prices.Length > 0 ? item.Prices[0] : null;
            if (BuyPriceView != null) BuyPriceView.Parse(owned ? null : first);
            if (PurchaseButton != null)
            {
                PurchaseButton.gameObject.SetActive(!owned && first != null);
                // Tinted after the price view has parsed the new price, so the colour is read from
                // its current state; white is used when there is no price view.
                if (PurchaseButton.targetGraphic != null)
                    PurchaseButton.targetGraphic.color = BuyPriceView != null ? BuyPriceView.CurrentColor : Color.white;
            }
            // Independent of the price: an unowned car that has a price and can also be earned
            // shows both the buy button and this notice.
            if (OnlyWithDailyRewardButton != null) OnlyWithDailyRewardButton.SetActive(!owned && item.EarnWithDailyRewards);
            if (Sliders != null) Sliders.ShowCar(id, null, null);
        }
        // Leaving takes both an owned car and a selected one. With no purchased cars both ways out
        // stay hidden; OnCarPurchased calls UpdateUI, so they are checked again after a purchase.
        bool canLeave = db.PurchasedCars.Count > 0 && !string.IsNullOrEmpty(db.CurrentCar.Value);
        if (CloseButton != null) CloseButton.gameObject.SetActive(canLeave);
        if (OpenGarageButton != null) OpenGarageButton.gameObject.SetActive(canLeave);
    }

    /// <summary>The car store screen under <paramref name="parent"/>, built closed.</summary>
    public static CarStoreView Build(Transform parent)
    {
        var frame = StoreScreens.Frame(parent, nameof(CarStoreView), "Car store", "OpenGarageButton", "Garage");
        var root = frame.Root;
        var view = root.gameObject.AddComponent<CarStoreView>();
        (view.CloseButton, view.OpenGarageButton, view.CameraChangeButton, view.Sliders) = (frame.Close, frame.Other, frame.Camera, frame.Sliders);

        view.BuyPriceView = RewardScreens.PriceCell(root, "BuyPriceView", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(300f, 64f), 44);
        view.PurchaseButton = MultiplayerUI.Button(root, "PurchaseButton", "Buy", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(360f, 100f), 44);
        // Hidden until UpdateUI finds an unowned car with a price.
        view.PurchaseButton.gameObject.SetActive(false);
        var notice = UIFactory.Rect(root, "OnlyWithDailyRewardButton", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(700f, 70f));
        UIFactory.Image(notice, new Color(0.30f, 0.18f, 0.05f, 0.85f), false);
        UIFactory.Text(UIFactory.Fill(notice, "Text"), "Earn this car with the daily rewards", 30, TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        notice.gameObject.SetActive(false);
        view.OnlyWithDailyRewardButton = notice.gameObject;

        var panel = UIFactory.Rect(root, "CarListPanelObject", new Vector2(1f, 0.5f), new Vector2(-20f, -75f), new Vector2(680f, 820f));
        UIFactory.Image(panel, new Color(0.06f, 0.07f, 0.12f, 0.85f));
        view.CarListPanelObject = panel.gameObject;
        view.CloseCarListButton = MultiplayerUI.Button(panel, "CloseCarListButton", "X", new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(60f, 60f), 32);
        MultiplayerUI.Label(panel, "Header", "Cars", new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(200f, 60f), 38, TextAnchor.MiddleLeft,
            MultiplayerUI.Accent);
        // Inset by 16 at the sides and bottom and 76 at the top, which clears the header and close
        // button: they start 10 down and are 60 high, so they end at 70. The 680 by 820 panel
        // leaves 648 by 728 for tiles.
        var layout = UIFactory.Rect(panel, "ButtonsLayout", Vector2.zero, Vector2.one, new Vector2(16f, 16f), new Vector2(-16f, -76f));
        var grid = layout.gameObject.AddComponent<GridLayoutGroup>();
        // Two columns of 316 with a gap of 16 fill the 648 width exactly. Four rows take 4 * 172 +
        // 3 * 10 = 718 of the 728 height, so changing the cell size, spacing or panel size means
        // redoing this sum.
        grid.cellSize = new Vector2(316f, 172f);
        grid.spacing = new Vector2(16f, 10f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        view.ButtonsLayout = layout;
        view.OpenCarListButton = MultiplayerUI.Button(root, "OpenCarListButton", "Cars", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(180f, 90f), 36);
        // The list panel starts open, so its open button starts hidden, as ShowCarList would leave
        // them.
        view.OpenCarListButton.gameObject.SetActive(false);
        // The template sits under the root, outside the grid; Make puts the copies into
        // ButtonsLayout.
        view.ButtonPrefab = PurchaseItemButton.Build(root);

        view.NextCarFade = StoreScreens.Fade(root);
        return view;
    }
}

/// <summary>One car store tile: the car's picture, its category and its first price, with the chosen, owned and missing marks.</summary>
public class PurchaseItemButton : MultipleBehaviour<PurchaseItemButton>
{
    public string ItemId;
    public string ItemStore = CustomItemList.CarsStore;
    public PriceView Price;
    public Button BuyButton;
    public Image CarImage;
    public Text CarTypeText;
    public GameObject SelectedObject, AlreadyPurchasedObject, NotAvailableObject;

    /// <summary>The tile's catalogue item, or none.</summary>
    public CustomItem Item => CustomItemList.Instance?.Get(ItemStore, ItemId);

    /// <summary>
    /// Works out the price and marks afresh on each enable, so a purchase made while the tile stays
    /// enabled shows after the list or the screen is next reopened.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        var item = Item;
        var store = StoreController.Instance;
        bool owned = store != null && store.IsOwned(ItemStore, ItemId);
        var first = item?.Prices != null && item.Prices.Length > 0 ? item.Prices[0] : null;
        // An owned car and one missing from the catalogue are both given no price.
        if (Price != null) Price.Parse(item != null && !owned ? first : null);
        if (AlreadyPurchasedObject != null) AlreadyPurchasedObject.SetActive(owned);
        if (NotAvailableObject != null) NotAvailableObject.SetActive(item == null);
        // An owned car can still be pressed, so that it can be viewed; a tile without a catalogue
        // item cannot.
        if (BuyButton != null) BuyButton.interactable = item != null;
    }

    /// <summary>The closed tile template under <paramref name="parent"/>.</summary>
    public static PurchaseItemButton Build(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, nameof(PurchaseItemButton), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(316f, 172f));
        var back = UIFactory.Image(rt, MultiplayerUI.RowColor);
        var tile = rt.gameObject.AddComponent<PurchaseItemButton>();
        // The button sits on the tile's root, so the whole tile is the press area and its
        // background is the graphic that shows the button's state.
        tile.BuyButton = rt.gameObject.AddComponent<Button>();
        tile.BuyButton.targetGraphic = back;
        // The picture takes the upper 70 percent, the category and price the rest. Of 172 units
        // the lower strip gets 51.6, enough for the price cell, which ends at 8 + 40 = 48.
        var picture = UIFactory.Rect(rt, "CarImage", new Vector2(0f, 0.30f), new Vector2(1f, 1f), new Vector2(8f, 0f), new Vector2(-8f, -6f));
        tile.CarImage = UIFactory.Image(picture, Color.white, false);
        tile.CarImage.preserveAspect = true;
        tile.CarTypeText = UIFactory.Text(UIFactory.Rect(rt, "CarTypeText", Vector2.zero, new Vector2(0.5f, 0.30f), new Vector2(12f, 4f), Vector2.zero),
            "", 24, TextAnchor.MiddleLeft, new Color(0.85f, 0.86f, 0.90f, 1f));
        tile.Price = RewardScreens.PriceCell(rt, "Price", new Vector2(1f, 0f), new Vector2(-8f, 8f), new Vector2(150f, 40f), 24);
        // Later siblings draw over earlier ones, so the three marks are made after the picture and
        // texts, and the not-available veil comes last to cover everything else.
        var selected = UIFactory.Rect(rt, "SelectedObject", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        UIFactory.Image(selected, new Color(1f, 0.78f, 0.30f, 0.25f), false);
        selected.gameObject.SetActive(false);
        tile.SelectedObject = selected.gameObject;
        var owned = MultiplayerUI.Mark(rt, "AlreadyPurchasedObject", "Owned", new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(110f, 36f),
            MultiplayerUI.GoColor, 22);
        owned.gameObject.SetActive(false);
        tile.AlreadyPurchasedObject = owned.gameObject;
        var missing = UIFactory.Fill(rt, "NotAvailableObject");
        UIFactory.Image(missing, new Color(0f, 0f, 0f, 0.6f), false);
        UIFactory.Text(UIFactory.Fill(missing, "Text"), "Not available", 26, TextAnchor.MiddleCenter, new Color(0.75f, 0.75f, 0.8f, 1f));
        missing.gameObject.SetActive(false);
        tile.NotAvailableObject = missing.gameObject;
        // Left off so that copies start inactive too, which lets Make fill in their ids before
        // OnEnable runs.
        rt.gameObject.SetActive(false);
        return tile;
    }
}
