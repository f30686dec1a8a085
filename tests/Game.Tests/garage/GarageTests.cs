/*
 * Drives the garage, the car store and the performance bars through the built scene, and checks
 * the pictures and templates cars need. UpgrdSlidersTests covers the bar arithmetic and the panel
 * alone. GarageTests opens the store scene over the running controllers with OpenScene, then shows
 * cars through GarageController or presses buttons, and reads the result from the screens, the
 * database and the log. Showing a car takes several frames, so tests settle its promise or step
 * the engine before looking. CarContentTests checks the shipped car assets.
 */
using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.garage;

/// <summary>The performance bars: stock positions moved by levels and offsets, on each field's physical range.</summary>
public class UpgrdSlidersTests : EconomyTestBase
{
    /// <summary>
    /// The stock values are positions from 0 to 1 within each field's range, in the order of
    /// Modification.PerformanceNames.
    /// </summary>
    private static VehicleInfo Car(params float[] stock) => new() { Category = VehicleCategory.HatchBag, PerformanceValues = stock };

    private static Dictionary<string, int> Levels(string field, int level) => new() { ["Performance." + field] = level };

    /// <summary>
    /// Value is min + (max - min) * (stock + level * step), clamped. For the engine, 1600 + 6400 *
    /// 0.15 = 2560, and two levels of 0.05 give 1600 + 6400 * 0.25 = 3200. One offset level is a
    /// band of 6400 * 0.05 = 320. Level -5 gives position -0.10, so the bar stays at 1600. Thirty
    /// offset levels would be 1.5 ranges and are cut to one full range, 6400.
    /// </summary>
    [Theory]
    // field index, stock, upgrade level, offset level -> value, offset (engine 1600..8000, max speed 140..400)
    [InlineData(0, 0.15f, 0, 0, 2560f, 0f)]            // stock only
    [InlineData(0, 0.15f, 2, 0, 3200f, 0f)]            // two levels of 0.05
    [InlineData(0, 0.15f, 0, 1, 2560f, 320f)]          // one level offered as the offset band
    [InlineData(2, 0.70f, 10, 0, 400f, 0f)]            // past the top: the range's max
    [InlineData(0, 0.15f, -5, 0, 1600f, 0f)]           // below the bottom: the range's min
    [InlineData(0, 0.15f, 0, 30, 2560f, 6400f)]        // an offset never leaves the range either
    public void A_bar_shows_the_stock_value_moved_by_its_levels_and_clamped_to_its_range(int index, float stock, int level, int offset,
        float value, float band)
    {
        var stocks = new float[6];
        stocks[index] = stock;
        string field = Modification.PerformanceNames[index];
        var bar = UpgrdSliders.Bar(Car(stocks), index, Levels(field, level), Levels(field, offset));
        Assert.Equal(value, bar.Value, 2);
        Assert.Equal(band, bar.Offset, 2);
        // In a StepMinMax row, index 1 holds the minimum and index 2 the maximum.
        Assert.Equal(VehicleInfo.StepMinMax[index][1], bar.Min);
        Assert.Equal(VehicleInfo.StepMinMax[index][2], bar.Max);
    }

    [Fact]
    public void The_panel_sets_its_six_bars_and_hides_them_for_a_car_the_list_does_not_know()
    {
        Start();
        var canvas = UIFactory.Canvas("Test", 0);
        var panel = UpgrdSliders.Build((RectTransform)canvas.transform, "Sliders", Vector2.zero, Vector2.zero, new Vector2(400, 300));
        // A null offset table is accepted and means no band, as the zero offsets below confirm.
        Assert.True(panel.ShowCar("Hatch01", Levels("Engine", 2), null));
        var hatch = CarList.Instance.CarResourceList["Hatch01"];
        Assert.Equal(6, panel.PerfromanceSliders.Length);
        // Hatch01 at engine level 2 gives the same 3200 as the second bar case, so its stock
        // engine position is 0.15.
        Assert.Equal(3200f, panel.PerfromanceSliders[0].value, 2);
        // The other five fields have no entry in the level table, so they must sit at their plain
        // stock position.
        for (int i = 1; i < 6; i++)
        {
            var row = VehicleInfo.StepMinMax[i];
            Assert.Equal(row[1] + (row[2] - row[1]) * hatch.PerformanceValues[i], panel.PerfromanceSliders[i].value, 2);
            Assert.Equal(0f, panel.PerfromanceSliders[i].Offset);
        }

        // An unknown car is no exception: ShowCar returns false, hides the panel and logs a single
        // error.
        Assert.False(panel.ShowCar("Ghost01", null, null));
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(1, Errors("No performance data in the car list for Ghost01"));
    }
}

/// <summary>
/// The store scene as the game builds it, over the controllers' scene: the car on the stand, the garage
/// screen and the car store screen, driven by their buttons.
/// </summary>
public class GarageTests : EconomyTestBase
{
    private static GarageController Garage => GarageController.Instance;
    private static GarageView GarageScreen => GarageView.Instance;
    private static CarStoreView StoreScreen => CarStoreView.Instance;

    /// <summary>The controllers with the given balance and cars, and the store scene loaded over them.</summary>
    private void OpenScene(int money = 0, string current = null, params string[] owned)
    {
        // Order matters: Start sets up the database, then the owned and selected cars are written,
        // and the scene loads last, so its screens start with the player's cars in place. The ids
        // are stored unchecked, which lets a test save ones the catalogue lacks.
        Start(money: money);
        foreach (var id in owned) Db.PurchasedCars.Add(id);
        Db.CurrentCar.Value = current;
        GameScenes.RegisterAll();
        // Additive loading keeps the controllers' scene alive beside the store scene.
        SceneManager.LoadScene(GameScenes.CarStore, LoadSceneMode.Additive);
        // One frame lets the loaded scene start. The assert then stops a broken setup here, before
        // a test trips over a null.
        Engine.Step();
        Assert.NotNull(Garage);
    }

    /// <summary>
    /// A resolved promise does not prove that the car appeared: a car without a template resolves
    /// too. Tests that care also check CurrentShowingCar.
    /// </summary>
    private void Show(string id) => Assert.Equal(PromiseState.Resolved, Settle(Garage.ShowCar(id)).State);

    /// <summary>
    /// Passing true includes inactive objects, so a hidden car left behind by an earlier show is
    /// counted as well.
    /// </summary>
    private static VehicleController[] CarsInScene() => Object.FindObjectsOfType<VehicleController>(true);

    private static Transform CarButton(string id) => GarageScreen.ButtonsLayout.Cast<Transform>().Single(t => t.name == id);

    /// <summary>
    /// Looks at the object's own active flag and not at its parents, so a button on a closed screen
    /// can still count as visible.
    /// </summary>
    private static bool Visible(Component c) => c != null && c.gameObject.activeSelf;

    // ---- showing cars ----

    [Theory]
    [InlineData(null, new[] { "Hatch01", "Sedan01" }, "Hatch01")]
    [InlineData(null, new[] { "../../Saves/x", "Sedan01" }, "Sedan01")]
    [InlineData("Car/../x", new[] { "Ghost", "Sport01" }, "Sport01")]
    [InlineData("SUV01", new[] { "Hatch01", "SUV01" }, "SUV01")]
    public void The_selected_car_is_shown_and_ids_outside_the_catalogue_are_passed_over(string current, string[] owned, string shown)
    {
        // A selected id in the catalogue wins, as SUV01 does over the earlier Hatch01. Otherwise
        // the first owned id that the catalogue knows is taken: with "Car/../x" selected and Ghost
        // and Sport01 owned, the first two are skipped and Sport01 is shown.
        OpenScene(0, current, owned);
        Assert.Equal(PromiseState.Resolved, Settle(Garage.ShowOwnedCar()).State);
        // The car found is also written back as the selected one.
        Assert.Equal(shown, Db.CurrentCar.Value);
        Assert.Equal(shown, Garage.CurrentShowingCar.name);
        Assert.True(Garage.CurrentShowingCar.gameObject.activeInHierarchy);
        Assert.Same(GarageController.Stand, Garage.CurrentShowingCar.transform.parent);
        // Skipped ids are passed over but not removed from the player's owned cars.
        Assert.Equal(owned, Db.PurchasedCars);
        Assert.Single(CarsInScene());
        Assert.Equal(1, Count(LogType.Log, "[GARAGE] Showed " + shown));
    }

    [Fact]
    public void A_selected_id_outside_the_catalogue_stays_saved_when_no_catalogue_car_is_owned()
    {
        // With no catalogue car to fall back on, the saved selection must be left alone and not
        // cleared or replaced.
        OpenScene(0, "Car/../x", "Car/../x");
        Assert.Equal(PromiseState.Resolved, Settle(Garage.ShowOwnedCar()).State);
        Assert.Null(Garage.CurrentShowingCar);
        Assert.Empty(CarsInScene());
        Assert.Equal("Car/../x", Db.CurrentCar.Value);
        Assert.Equal(new[] { "Car/../x" }, Db.PurchasedCars);
    }

    [Fact]
    public void With_no_car_owned_nothing_is_shown_and_the_camera_looks_at_the_stand()
    {
        OpenScene();
        // Having nothing to show counts as success, so a caller waiting on the promise goes on.
        Assert.Equal(PromiseState.Resolved, Settle(Garage.ShowOwnedCar()).State);
        Assert.Null(Garage.CurrentShowingCar);
        Assert.Empty(CarsInScene());
        var cam = Camera_New.Instance.transform;
        var toStand = (GarageController.Stand.position - cam.position).normalized;
        // The dot product of two unit vectors is the cosine of the angle between them; 0.95 allows
        // about 18 degrees.
        Assert.True(Vector3.Dot(cam.forward, toStand) > 0.95f, "the camera looks away from the stand");
    }

    [Fact]
    public void A_car_without_a_template_shows_the_error_and_the_shown_car_stays()
    {
        // Phantom01 is in the catalogue, so it passes the catalogue check and fails later, when
        // its template is looked up.
        Catalogue(new CustomItem("Hatch01", new MoneyPriceInfo(3500)), new CustomItem("Phantom01", new MoneyPriceInfo(1)));
        OpenScene(0, "Hatch01", "Hatch01");
        GarageScreen.Open();
        Show("Hatch01");
        var before = Garage.CurrentShowingCar;

        var p = Garage.ShowCar("Phantom01");
        Assert.Equal(PromiseState.Resolved, Settle(p).State);
        // Gives the fade time to finish before the screen is inspected.
        RunSeconds(1);
        Assert.Same(before, Garage.CurrentShowingCar);
        Assert.True(before.gameObject.activeInHierarchy);
        // The screen fades back to the car it still shows and offers its buttons again.
        Assert.Equal(0f, GarageScreen.NextCarFade.color.a);
        Assert.True(Visible(GarageScreen.PaintButton));
        Assert.Contains(("Error: Car not found", 3f), ToastView.History);
        // The failure is logged as an exception although the promise resolved, so the log and the
        // toast are where it can be seen.
        Assert.Equal(1, Count(LogType.Exception, "Car not found:Phantom01"));
        Assert.Single(CarsInScene());
    }

    /// <summary>
    /// The frame counts place the second press at different stages of the first show. Whatever
    /// stage it had reached, its car must be gone at the end.
    /// </summary>
    [Theory]
    [InlineData(0)]     // before the first template has loaded
    [InlineData(3)]     // the first car made but still hidden behind the fade
    [InlineData(200)]   // the first car shown
    public void Of_two_quick_presses_only_the_second_car_is_left(int framesBetween)
    {
        OpenScene(0, "Hatch01", "Hatch01", "Sedan01");
        var first = Garage.ShowCar("Hatch01");
        Engine.RunFrames(framesBetween);
        Show("Sedan01");
        // Two more seconds give the abandoned show time to bring its car in late, if it were still
        // running.
        RunSeconds(2);
        // The first show gave way: whoever waited on it goes on, and nothing is reported as failed.
        Assert.Equal(PromiseState.Resolved, first.CurState);
        Assert.Equal(0, Count(LogType.Exception, ""));
        // Hidden cars are included in this count, so a first car that was merely switched off
        // would fail.
        var car = Assert.Single(CarsInScene());
        Assert.Equal("Sedan01", car.name);
        Assert.Same(car, Garage.CurrentShowingCar);
        Assert.True(car.gameObject.activeInHierarchy);
    }

    // ---- garage screen ----

    public static TheoryData<string, string[], string, string[], bool, bool, bool> RefreshCases => new()
    {
        // current, owned, shown -> visible buttons, select shown, select pressable, paint and upgrade shown
        { null, Array.Empty<string>(), null, Array.Empty<string>(), false, false, false },
        { "Sedan01", new[] { "Sedan01", "Hatch01" }, "Hatch01", new[] { "Hatch01", "Sedan01" }, true, true, false },
        { "Sedan01", new[] { "Sedan01", "Hatch01" }, "Sedan01", new[] { "Hatch01", "Sedan01" }, true, false, true },
        { "Sedan01", new[] { "Sedan01" }, "Sport01", new[] { "Sedan01" }, false, false, false },
    };

    /// <summary>
    /// Three situations follow from the shown car. Owned but not selected: Select can be pressed,
    /// and paint and upgrade are hidden. Owned and selected: Select stays visible but disabled, and
    /// paint and upgrade appear. Not owned, or no car at all: none of these show.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefreshCases))]
    public void The_garage_lists_only_owned_cars_and_offers_what_the_shown_car_allows(string current, string[] owned, string shown,
        string[] buttons, bool selectShown, bool selectPressable, bool paintShown)
    {
        OpenScene(0, current, owned);
        GarageScreen.Open();
        // A null here means the row shows no particular car, so the normal opening path runs
        // instead.
        if (shown != null) Show(shown);
        else Settle(Garage.ShowOwnedCar());

        // A button exists for every catalogue car; only the owned ones are visible.
        Assert.Equal(CustomItemList.Instance.ItemsOf(CustomItemList.CarsStore).Count(), GarageScreen.ButtonsLayout.childCount);
        Assert.Equal(buttons, GarageScreen.ButtonsLayout.Cast<Transform>().Where(t => t.gameObject.activeSelf).Select(t => t.name).OrderBy(n => n));
        Assert.Equal(selectShown, Visible(GarageScreen.SelectButton));
        if (selectShown) Assert.Equal(selectPressable, GarageScreen.SelectButton.interactable);
        Assert.Equal(paintShown, Visible(GarageScreen.PaintButton));
        Assert.Equal(paintShown, Visible(GarageScreen.UpgradeButton));
        // Leaving the garage depends on owning a car, not on which one is shown.
        Assert.Equal(owned.Length > 0, Visible(GarageScreen.CloseButton));
        // The bars follow the same condition as the Select button: the shown car must be owned.
        Assert.Equal(selectShown, GarageScreen.Sliders.gameObject.activeSelf);
        if (selectShown)
        {
            foreach (var id in buttons)
            {
                var b = CarButton(id);
                // The two markers are independent. With Sedan01 selected and Hatch01 shown,
                // Sedan01 carries the selected marker, while Hatch01 carries the shown marker and
                // has its button disabled.
                Assert.Equal(id == current, b.GetChild(GarageView.SelectedMarkerChild).gameObject.activeSelf);
                Assert.Equal(id == shown, b.GetChild(GarageView.ShownMarkerChild).gameObject.activeSelf);
                Assert.Equal(id != shown, b.GetComponent<Button>().interactable);
            }
        }
    }

    [Fact]
    public void Selecting_the_shown_car_disables_select_and_brings_paint_and_upgrade()
    {
        OpenScene(0, "Sedan01", "Sedan01", "Hatch01");
        GarageScreen.Open();
        Settle(Garage.ShowOwnedCar());
        Press(CarButton("Hatch01").GetComponent<Button>());
        // No frame has run since the press, so the button must be disabled at once and not when
        // the car arrives.
        Assert.False(CarButton("Hatch01").GetComponent<Button>().interactable);
        // A button press returns no promise to settle, so the test steps until both the car and
        // the refreshed Select button are there.
        StepUntil(() => Garage.CurrentShowingCar != null && Garage.CurrentShowingCar.name == "Hatch01" && Visible(GarageScreen.SelectButton));
        Assert.True(GarageScreen.SelectButton.interactable);
        Assert.False(Visible(GarageScreen.PaintButton));

        Press(GarageScreen.SelectButton);
        // Selecting takes effect within the press: the database, log, buttons and markers are
        // checked without stepping a frame.
        Assert.Equal("Hatch01", Db.CurrentCar.Value);
        Assert.Equal(1, Count(LogType.Log, "[GARAGE] Hatch01 Selected"));
        Assert.False(GarageScreen.SelectButton.interactable);
        Assert.True(Visible(GarageScreen.PaintButton));
        Assert.True(Visible(GarageScreen.UpgradeButton));
        Assert.True(CarButton("Hatch01").GetChild(GarageView.SelectedMarkerChild).gameObject.activeSelf);
        Assert.False(CarButton("Sedan01").GetChild(GarageView.SelectedMarkerChild).gameObject.activeSelf);

        // Paint opens the modification screen on its customise panel; back in the garage, Upgrade on its upgrades.
        var shop = ModificationView.Instance;
        Press(GarageScreen.PaintButton);
        Engine.Step();
        Assert.True(shop.gameObject.activeInHierarchy);
        Assert.True(shop.CustomizeRoot.gameObject.activeSelf);
        Assert.False(shop.UpgradeRoot.gameObject.activeSelf);
        GarageScreen.Open();
        Engine.Step();
        Press(GarageScreen.UpgradeButton);
        Engine.Step();
        Assert.True(shop.gameObject.activeInHierarchy);
        Assert.False(shop.CustomizeRoot.gameObject.activeSelf);
        Assert.True(shop.UpgradeRoot.gameObject.activeSelf);
    }

    [Fact]
    public void The_bars_show_the_shown_cars_bought_levels()
    {
        OpenScene(0, "Hatch01", "Hatch01");
        var design = Modification.Default;
        design.Performance.Engine = 2;
        // Bought levels are kept as design text under the car's id. Engine level 2 on Hatch01 must
        // reach the bar as 3200, which ties the stored design to the panel.
        Db.PurchasedModifications["Hatch01"] = design.ToJsonText();
        GarageScreen.Open();
        Settle(Garage.ShowOwnedCar());
        RunSeconds(1);
        Assert.Equal(3200f, GarageScreen.Sliders.PerfromanceSliders[0].value, 2);
    }

    [Fact]
    public void A_car_missing_from_the_car_list_hides_the_bars_and_the_garage_keeps_working()
    {
        // The order names both cars but only Hatch01 gets performance data, so Sedan01 is listed
        // without having any.
        var list = ScriptableObject.CreateInstance<CarList>();
        list.CarResourceOrder = new[] { "Hatch01", "Sedan01" };
        // The entry is copied from the current list, so this has to come before the override.
        list.CarResourceList["Hatch01"] = CarList.Instance.CarResourceList["Hatch01"];
        CarList.Override(list);
        // The Dispose in EconomyTestBase does not reset CarList, so the finally block has to, even
        // when an assert fails.
        try
        {
            OpenScene(0, "Hatch01", "Hatch01", "Sedan01");
            GarageScreen.Open();
            Show("Sedan01");
            Assert.False(GarageScreen.Sliders.gameObject.activeSelf);
            // The exact count is left open, since the bars may be refreshed more than once while
            // the car is shown.
            Assert.True(Count(LogType.Error, "No performance data in the car list for Sedan01") > 0);
            Press(GarageScreen.SelectButton);
            Assert.Equal("Sedan01", Db.CurrentCar.Value);
            Show("Hatch01");
            Assert.True(GarageScreen.Sliders.gameObject.activeSelf);
        }
        finally { CarList.Override(null); }
    }

    // ---- car store screen ----

    private PurchaseItemButton Tile(string id) => StoreScreen.CarButtons.Single(t => t.ItemId == id);

    /// <summary>
    /// The invitation is still hidden one second after the store settles and must be there after
    /// another one and a half. The rows "garage" and "buy" act in between: leaving the store or
    /// owning a car has to stop it from appearing.
    /// </summary>
    [Theory]
    [InlineData("stay", true)]
    [InlineData("garage", false)]
    [InlineData("buy", false)]
    public void A_new_player_cannot_leave_the_store_and_is_invited_to_buy_while_it_is_open(string then, bool invited)
    {
        OpenScene(money: 5000);
        StoreScreen.Open();
        Settle(Garage.ShowOwnedCar());
        // With no car owned, both ways out of the store are hidden.
        Assert.False(Visible(StoreScreen.CloseButton));
        Assert.False(Visible(StoreScreen.OpenGarageButton));
        Assert.Equal(8, StoreScreen.CarButtons.Length);
        Assert.Equal("HatchBag", Tile("Hatch01").CarTypeText.text);
        Assert.NotNull(Tile("Hatch01").CarImage.sprite);
        RunSeconds(1);
        Assert.False(UIController.Instance.PurchaseACar.gameObject.activeSelf);
        if (then == "garage") GarageScreen.Open();
        // Gives the car without payment, so what stops the invitation is owning a car, not
        // spending money.
        if (then == "buy") Assert.True(Settle(StoreController.Instance.FreelyOwn(CustomItemList.CarsStore, "Hatch01")).Value == PurchableState.Purchable);
        RunSeconds(1.5);
        Assert.Equal(invited, UIController.Instance.PurchaseACar.gameObject.activeSelf);
        if (invited) Assert.Equal(FlowScenes.PurchaseACarText, UIController.Instance.PurchaseACar.MessageText.text);
    }

    [Theory]
    // shown car, owned -> buy button, price shown, daily-reward notice
    [InlineData("Sedan01", false, true, true, false)]
    [InlineData("Sedan01", true, false, false, false)]
    [InlineData("Drift01", false, false, false, true)]
    public void The_store_offers_a_price_only_for_a_car_not_owned(string id, bool owned, bool buy, bool price, bool notice)
    {
        if (owned) OpenScene(0, id, id);
        else OpenScene();
        StoreScreen.Open();
        Show(id);
        Assert.Equal(buy, Visible(StoreScreen.PurchaseButton));
        Assert.Equal(price, Visible(StoreScreen.BuyPriceView));
        // Drift01 has no price, so the notice about daily rewards takes the place of the price and
        // the buy button.
        Assert.Equal(notice, StoreScreen.OnlyWithDailyRewardButton.activeSelf);
        Assert.Equal(owned, Visible(StoreScreen.CloseButton));
        if (price)
        {
            Assert.Equal(new MoneyPriceInfo(4000), StoreScreen.BuyPriceView.Current);
            // The buy button takes its colour from the price view, so the two have to change
            // together.
            Assert.Equal(StoreScreen.BuyPriceView.CurrentColor, StoreScreen.PurchaseButton.targetGraphic.color);
        }
    }

    [Fact]
    public void A_tile_press_shows_its_car_marks_only_that_tile_and_hides_the_list()
    {
        OpenScene(0, "Hatch01", "Hatch01");
        StoreScreen.Open();
        Settle(Garage.ShowOwnedCar());
        Assert.True(Tile("Hatch01").AlreadyPurchasedObject.activeSelf);
        // An owned car's tile swaps its price for the purchased mark, while other tiles keep
        // theirs.
        Assert.False(Visible(Tile("Hatch01").Price));
        Assert.True(Visible(Tile("Sedan01").Price));

        Press(Tile("Sedan01").BuyButton);
        // The list closes with the press itself, before the chosen car has been loaded.
        Assert.False(StoreScreen.CarListPanelObject.activeSelf);
        Assert.True(Visible(StoreScreen.OpenCarListButton));
        // Comparing the whole set of marked tiles also proves that the mark left Hatch01, the car
        // shown before.
        Assert.Equal(new[] { "Sedan01" }, StoreScreen.CarButtons.Where(t => t.SelectedObject.activeSelf).Select(t => t.ItemId));
        StepUntil(() => Garage.CurrentShowingCar != null && Garage.CurrentShowingCar.name == "Sedan01" && Visible(StoreScreen.PurchaseButton));
        Press(StoreScreen.OpenCarListButton);
        Assert.True(StoreScreen.CarListPanelObject.activeSelf);
    }

    [Fact]
    public void A_tile_for_a_car_outside_the_catalogue_is_marked_and_cannot_be_pressed()
    {
        // The tiles do not shrink with the catalogue: Sedan01 keeps its tile and must be blocked,
        // or a press would ask for a car the catalogue cannot supply.
        Catalogue(new CustomItem("Hatch01", new MoneyPriceInfo(3500)));
        OpenScene();
        StoreScreen.Open();
        Assert.True(Tile("Sedan01").NotAvailableObject.activeSelf);
        Assert.False(Tile("Sedan01").BuyButton.interactable);
        Assert.False(Tile("Hatch01").NotAvailableObject.activeSelf);
        Assert.True(Tile("Hatch01").BuyButton.interactable);
    }

    [Fact]
    public void A_purchase_selects_the_bought_car_even_when_another_was_shown_meanwhile_and_leads_to_the_garage()
    {
        OpenScene(money: 5000);
        StoreScreen.Open();
        Press(Tile("Hatch01").BuyButton);
        // The purchase works on the car being shown, so the test waits for it and for the buy
        // button before pressing.
        StepUntil(() => Garage.CurrentShowingCar != null && Visible(StoreScreen.PurchaseButton));
        Press(StoreScreen.PurchaseButton);
        var confirm = UIController.Instance.AreYouSure;
        Assert.True(confirm.gameObject.activeSelf);
        // The question covers the whole screen.
        var cover = (RectTransform)confirm.transform;
        Assert.Equal(Vector2.zero, cover.anchorMin);
        Assert.Equal(Vector2.one, cover.anchorMax);
        // Anchors from zero to one stretch the image over its parent, and as a raycast target it
        // catches presses meant for the buttons underneath.
        Assert.True(cover.GetComponent<Image>().raycastTarget);

        // This show is started and not awaited, so another car is on its way when Yes is pressed.
        // The purchase must keep to the car the question was about.
        Garage.ShowCar("Sedan01");
        Press(confirm.Yes);
        Assert.Equal("Hatch01", Db.CurrentCar.Value);
        Assert.Equal(new[] { "Hatch01" }, Db.PurchasedCars);
        // Hatch01 costs 3500, so 5000 leaves 1500.
        Assert.Equal(1500, Db.Money.Value);
        Assert.True(GarageScreen.IsOpen);
        Assert.False(StoreScreen.IsOpen);
        Assert.Equal(1, Count(LogType.Log, "[STORE]  Purchased SUCCESS: Hatch01"));
        Assert.Equal(1, Count(LogType.Log, "[GARAGE] Hatch01 Selected"));
        // Lets the show started before the purchase run its course, then checks that it has not
        // moved the selected marker.
        RunSeconds(2);
        Assert.True(CarButton("Hatch01").GetChild(GarageView.SelectedMarkerChild).gameObject.activeSelf);
    }

    [Fact]
    public void Buying_with_no_car_shown_asks_nothing_and_spends_nothing()
    {
        OpenScene(money: 5000);
        // The scene is open but no car has been shown, so the attempt resolves to false without
        // reaching the confirmation question.
        Assert.False(Settle(Garage.TryPurchaseCar()).Value);
        Assert.False(UIController.Instance.AreYouSure.gameObject.activeSelf);
        Assert.Equal(5000, Db.Money.Value);
        Assert.Empty(Db.PurchasedCars);
    }
}

/// <summary>The committed car pictures and templates every catalogue car needs.</summary>
public class CarContentTests : EconomyTestBase
{
    [Fact]
    public void Every_catalogue_car_has_a_template_and_a_side_picture_of_at_most_256_by_128()
    {
        Start();
        var ids = CustomItemList.Instance.ItemsOf(CustomItemList.CarsStore).Select(c => c.Id).ToArray();
        Assert.Equal(8, ids.Length);
        // Both sides are sorted, so the catalogue and the car list need the same ids but not the
        // same order.
        Assert.Equal(ids.OrderBy(i => i), CarList.Instance.CarResourceOrder.OrderBy(i => i));
        foreach (var id in ids)
        {
            // The template is looked up but no car is built, so this proves that it exists and not
            // that it works.
            Assert.True(Resources.HasTemplate("Car/" + id), "no template Car/" + id);
            var picture = Resources.Load<Texture2D>("CarPreviews/" + id);
            Assert.True(picture != null, "no picture CarPreviews/" + id);
            Assert.InRange(picture.width, 1, 256);
            Assert.InRange(picture.height, 1, 128);
            // A side view must be wider than high, so a square picture within the size limits
            // fails too.
            Assert.True(picture.width > picture.height, "CarPreviews/" + id + " is no side view");
        }
    }
}
