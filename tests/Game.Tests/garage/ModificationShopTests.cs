/*
 * Drives the modification shop from both ends: the ModificationController cart, and the
 * ModificationView screen that previews on the car and fills that cart. The constructor starts the
 * game, registers the car templates and builds the screen; a test then usually calls Show to put a
 * car in the garage and Open to bring up the paint tabs or the upgrade panel. Values pass through
 * three stages: previewing on the car, in the cart, and bought, when CompletePurchasing or
 * TryApply charges Db and writes the design to Db.PurchasedModifications. Saved reads that design
 * back, so assertions cover the stored form. A small second class checks how a command word is
 * turned into a tab.
 */
using Korvel;

namespace NightCourier.Game.Tests.garage;

/// <summary>
/// The modification shop and its screen on a catalogue car the garage shows: prices, the cart, buying, the
/// tabs and the upgrade panel, with the saved "PM" design read back.
/// </summary>
public class ModificationShopTests : EconomyTestBase
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// Set by Show and replaced on each call; BodyColor and Saved read it, so they need a Show
    /// first.
    /// </summary>
    private VDX_CarModification m_car;
    private readonly ModificationView m_view;

    public ModificationShopTests()
    {
        Start();
        CarTemplates.RegisterAll();
        var canvas = UIFactory.Canvas("TestCanvas");
        m_view = ModificationScreens.AddTo(null, (RectTransform)canvas.transform);
    }

    private static ModificationController Shop => ModificationController.Instance;

    /// <summary>A catalogue car, started, shown by the garage; its saved design (if any) written first.</summary>
    private VDX_CarModification Show(string id = "Hatch01", Modification saved = null)
    {
        // Written before the car is created, because the car reads its bought design from Db as it
        // starts; a design stored later would not reach this object.
        if (saved != null) Db.PurchasedModifications[id] = saved.ToJsonText();
        // Calling Show again stands for coming back to the garage: the old car goes and a new
        // object has to rebuild its design from the save.
        if (m_car != null) Object.Destroy(m_car.gameObject);
        var go = Object.Instantiate(Resources.Load<GameObject>(CarTemplates.CarPath + id), new Vector3(0f, 50f, 0f), Quaternion.identity);
        go.AddComponent<VDX_VehicleGarageMode>();
        // Lets the car's components start before the test uses them. The car is handed to the
        // garage link after that, when its design and controller are ready.
        RunSeconds(0.1);
        m_car = go.GetComponent<VDX_CarModification>();
        GarageLink.ShowCarWithoutGarage(m_car.Controller);
        return m_car;
    }

    /// <summary>
    /// A default design with one engine level, so that expected prices and bars depend on that
    /// single field.
    /// </summary>
    private static Modification Levels(int engine)
    {
        var d = Modification.Default;
        d.Performance.Engine = engine;
        return d;
    }

    /// <summary>
    /// Reads what the car shows at this moment, which may be a preview or a cart value and not the
    /// bought colour.
    /// </summary>
    private Color BodyColor() => m_car.ExtBodyRend.material.GetColor("_Color");

    /// <summary>
    /// Parses the stored JSON again instead of looking at the car, so a value that was applied but
    /// never saved is noticed. It needs a stored design for this car.
    /// </summary>
    private Modification Saved() => Modification.FromJson(Db.PurchasedModifications[m_car.name]);

    private static ModificationItem_Int EngineItem(int level) =>
        Resources.Load<ModificationItem_Int>(ModificationView.PerformanceFolder + "Engine/Engine" + level);

    private static ModificationItem_ResourceAsset Texture(string name) =>
        Resources.Load<ModificationItem_ResourceAsset>(ModificationView.TexturesFolder + "/" + name);

    /// <summary>
    /// Pass true for the paint tabs and false for the upgrade panel. Tab.None means no tab is
    /// pressed, which leaves the screen as the garage opens it.
    /// </summary>
    private void Open(bool customise, ModificationView.Tab tab = ModificationView.Tab.None)
    {
        Assert.True(ModificationView.OpenFromGarage(customise));
        if (tab != ModificationView.Tab.None) m_view.SelectTab(tab);
        RunSeconds(0.05);
    }

    // ---- prices and cart ----

    [Theory]
    [InlineData("Performance.Engine", 3, "Money", 15000)]
    [InlineData("Performance.Steering", 2, "Money", 8000)]
    [InlineData("Performance.Brakes", 0, "Money", 0)]
    [InlineData("Body.Color", null, "Money", 500)]
    [InlineData("Neon.Color", null, "Gold", 20)]
    [InlineData("Body.Smoothness", null, "Money", 0)]
    public void Raw_values_cost_level_times_the_rate_else_the_configured_price_else_nothing(string path, object level, string currency, int amount)
    {
        // A null in the data stands for a value that is not a level; a float is sent in its place,
        // so the price must come from the path's configured price and not from a multiplication.
        // Body.Smoothness has neither and costs money 0. For levels, 3 × 5000 = 15000 and 2 × 4000
        // = 8000.
        var price = ModificationController.RawPrice(path, level ?? (object)0.5f);
        Assert.Equal(currency + "PriceInfo", price.GetType().Name);
        Assert.Equal(amount, price.NumericValue);
    }

    /// <summary>
    /// The colour costs 500 and Engine1 costs 5000, so the sum is 5500. With 5499 either entry
    /// could be paid alone, but neither may be: the whole sum is checked before anything is spent
    /// or saved.
    /// </summary>
    [Theory]
    [InlineData(5499, false)]
    [InlineData(5500, true)]
    public void A_colour_and_an_upgrade_are_paid_in_one_check_of_their_sum_or_nothing_is_spent(int money, bool bought)
    {
        Show();
        Db.Money.Value = money;
        var before = m_car.PurchasedDesign.ToJsonText();
        // The two AddToCart overloads share one cart: raw values are priced by their path, items
        // by the price they carry.
        Shop.AddToCart(new Dictionary<string, object> { ["Body.Color"] = Red });
        Shop.AddToCart(new Dictionary<string, ModificationItem> { ["Performance.Engine"] = EngineItem(1) });

        Assert.Equal(bought, Shop.CompletePurchasing());

        Assert.Equal(bought ? 0 : money, Db.Money.Value);
        if (bought)
        {
            Assert.Equal(Red, Saved().Body.Color);
            Assert.Equal(1, Saved().Performance.Engine);
            Assert.Empty(Shop.InCartValues);
            Assert.Equal(1, Count(LogType.Log, "[Modification] Purchased"));
        }
        else
        {
            Assert.False(Db.PurchasedModifications.ContainsKey(m_car.name));
            // The cart was already shown on the car, so this checks that previewing did not leak
            // into PurchasedDesign.
            Assert.Equal(before, m_car.PurchasedDesign.ToJsonText());
            Assert.Equal(2, Shop.InCartValues.Count);      // the cart stays for another try
        }
    }

    /// <summary>
    /// The path is the cart's key, so level 2 replaces level 3 and its price of 10000 replaces
    /// 15000. Charging both would need 25000, more than the 20000 available, and the purchase would
    /// fail.
    /// </summary>
    [Fact]
    public void One_path_twice_is_one_cart_row_with_the_later_value_and_price_charged_once()
    {
        Show();
        // The screen is opened because the test also looks at its cart rows, which must follow the
        // same replace rule.
        Open(false);
        Db.Money.Value = 20000;
        Shop.AddToCart(new Dictionary<string, object> { ["Performance.Engine"] = 3 });
        Shop.AddToCart(new Dictionary<string, object> { ["Performance.Engine"] = 2 });

        Assert.Single(Shop.InCartValues);
        Assert.Equal(2, Shop.InCartValues["Performance.Engine"]);
        Assert.Equal(10000, Shop.InCartPrices["Performance.Engine"].NumericValue);
        var row = Assert.Single(m_view.CartItems);
        Assert.Equal("Performance Engine", row.Text.text);
        Assert.True(m_view.CartPanel.gameObject.activeSelf);

        Assert.True(Shop.CompletePurchasing());
        Assert.Equal(10000, Db.Money.Value);
        Assert.Equal(2, Saved().Performance.Engine);
        Assert.Equal(3200f, m_car.Controller.maxEngineTorque, 1);   // the car drives at the bought level
    }

    /// <summary>
    /// Taking the last entry out must repaint the car from the bought design, since the red came
    /// from the cart alone. An empty path could not be priced or applied to any field, so adding
    /// one throws.
    /// </summary>
    [Fact]
    public void Removing_the_only_entry_shows_the_bought_design_again_and_an_empty_path_is_refused()
    {
        Show(saved: Modification.Default);
        var bought = BodyColor();
        Shop.AddToCart(new Dictionary<string, object> { ["Body.Color"] = Red });
        Assert.Equal(Red, BodyColor());

        Shop.RemoveFromCart("Body.Color");

        Assert.Empty(Shop.InCartValues);
        Assert.Empty(Shop.InCartPrices);
        Assert.Equal(bought, BodyColor());
        var e = Assert.Throws<ArgumentException>(() => Shop.AddToCart(new Dictionary<string, object> { [""] = Red }));
        Assert.Equal("Key is null or empty", e.Message);
    }

    /// <summary>
    /// Follows one colour through the three stages. Red is added to the cart and is bought; green
    /// is dragged afterwards and stays a preview; the rims tab previews its own values, which were
    /// never added. Only the cart may reach the save, even though the car showed green a moment
    /// before.
    /// </summary>
    [Fact]
    public void Applying_saves_exactly_the_bought_design_and_the_cart_not_a_dragged_colour_nor_another_tab()
    {
        var bought = Modification.Default;
        bought.Rims.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        Show(saved: bought);
        Db.Money.Value = 10000;
        Open(true, ModificationView.Tab.Body);
        m_view.ColorPicker1.color = Red;
        // Adds the tab's current values, the smoothness along with the colour. The smoothness
        // costs nothing, so the total is 500 and 9500 remains.
        m_view.AddToCartButton.onClick.Invoke();
        Assert.Equal(Red, (Color)Shop.InCartValues["Body.Color"]);
        // With its values in the cart the tab has nothing left to add, so the button goes away.
        Assert.False(m_view.AddToCartButton.gameObject.activeSelf);

        m_view.ColorPicker1.color = Green;                       // dragged, never added
        Assert.Equal(Green, BodyColor());
        m_view.SelectTab(ModificationView.Tab.Rims);             // another tab previews its own values
        m_view.ColorPicker1.color = Green;

        m_view.TryApply();

        var saved = Saved();
        Assert.Equal(Red, saved.Body.Color);
        Assert.Equal(bought.Rims.Color, saved.Rims.Color);
        Assert.Equal(bought.Body.Smoothness, saved.Body.Smoothness, 4);
        Assert.Equal(10000 - 500 - 0, Db.Money.Value);          // colour 500; the smoothness is free
        // The car must fall back from the dragged green to the red that was bought.
        Assert.Equal(Red, BodyColor());
    }

    /// <summary>
    /// TryApply answers an empty cart and one that costs too much (5000 against 100) with the same
    /// dialog. In the second case neither the money nor the stored designs may change.
    /// </summary>
    [Fact]
    public void An_empty_or_unaffordable_cart_shows_the_no_money_dialog_and_changes_nothing()
    {
        Show();
        Open(false);
        m_view.TryApply();
        Assert.True(UIController.Instance.NoMoney.gameObject.activeSelf);
        // Hidden between the two attempts, otherwise the second assertion would pass on the dialog
        // left open by the first.
        UIController.Instance.NoMoney.Hide();

        Db.Money.Value = 100;
        Shop.AddToCart(new Dictionary<string, ModificationItem> { ["Performance.Engine"] = EngineItem(1) });
        m_view.TryApply();
        Assert.True(UIController.Instance.NoMoney.gameObject.activeSelf);
        Assert.Equal(100, Db.Money.Value);
        Assert.False(Db.PurchasedModifications.ContainsKey(m_car.name));
    }

    [Fact]
    public void A_bought_texture_shows_owned_after_its_design_is_read_back_and_is_not_sold_again()
    {
        Show();
        Db.Money.Value = 3000;
        Open(true, ModificationView.Tab.Body);
        // Inactive buttons are included in the search, so the button is found whether or not it is
        // visible at the moment.
        var stripes = m_view.WinlyRoot.GetComponentsInChildren<ModificationButton>(true).Single(b => b.Item.name == "Stripes");
        Assert.False(stripes.IsOwned);
        Assert.True(stripes.LockImage.gameObject.activeSelf);

        // A texture goes into the cart with one click, without the add-to-cart button that colours
        // use.
        stripes.Button.onClick.Invoke();
        Assert.Equal(1500, Shop.InCartPrices[ModificationView.TexturePath].NumericValue);
        m_view.TryApply();
        Assert.Equal(1500, Db.Money.Value);
        Assert.Equal("Textures/Body/Stripes", Saved().Body.Texture.path);

        m_view.Close();
        Show();                                                  // a new car object: its design comes from "PM"
        // The design read back holds a different ResourceAsset object from the shop item's.
        // Ownership must therefore be decided by path; comparing references would show the texture
        // as locked and sell it a second time.
        Assert.NotSame(Texture("Stripes").Value, m_car.PurchasedDesign.Body.Texture);
        Open(true, ModificationView.Tab.Body);
        // The same button object as before: reopening the tab refreshes its state, so the
        // reference found earlier can still be used.
        Assert.True(stripes.IsOwned);
        Assert.True(stripes.OwnedImage.gameObject.activeSelf);
        Assert.False(stripes.LockImage.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("Textures/Body/Camo", "Textures/Body/Camo", true)]
    [InlineData("Textures/Body/Camo", "Textures/Body/Carbon", false)]
    [InlineData("Textures/Body/Camo", null, false)]
    public void Design_values_compare_references_by_path_and_colours_by_components(string a, string b, bool same)
    {
        // The null case must give false without throwing, because a design may have no texture
        // while the shop item has one.
        Assert.Equal(same, Modification.SameValue(new ResourceAsset(a), b == null ? null : new ResourceAsset(b)));
        Assert.True(Modification.SameValue(new Color(0.1f, 0.2f, 0.3f, 1f), new Color(0.1f, 0.2f, 0.3f, 1f)));
        // Differs in alpha alone: transparency is part of a colour's identity, which matters for
        // the neon.
        Assert.False(Modification.SameValue(new Color(0.1f, 0.2f, 0.3f, 1f), new Color(0.1f, 0.2f, 0.3f, 0.5f)));
        Assert.True(Modification.SameValue(3, 3));
    }

    // ---- screen ----

    [Fact]
    public void The_body_tab_previews_the_car_own_paint_at_once_and_offers_add_to_cart_with_its_textures()
    {
        var bought = Modification.Default;
        bought.Body.Color = new Color(0f, 0f, 1f, 1f);
        bought.Body.Smoothness = 0.3f;
        Show(saved: bought);
        Open(true, ModificationView.Tab.Body);

        Assert.Equal(ModificationView.Tab.Body, m_view.CurrentTab);
        Assert.True(m_view.ColorPicker1.gameObject.activeSelf);
        Assert.True(m_view.ColorPicker1.HasShader);
        Assert.Equal(0, Count(LogType.Warning, "Color picker requires"));
        Assert.True(m_view.SmoothnessSlider.gameObject.activeSelf);
        // The body tab has a smoothness slider and the neon tab an alpha slider; neither shows the
        // other's.
        Assert.False(m_view.AlphaSlider.gameObject.activeSelf);
        Assert.True(m_view.WinlyRoot.gameObject.activeSelf);
        Assert.False(m_view.UpgradeRoot.gameObject.activeSelf);
        Assert.Equal(bought.Body.Color, (Color)Shop.PreviewingValues["Body.Color"]);
        Assert.Equal(0.3f, (float)Shop.PreviewingValues["Body.Smoothness"], 4);
        Assert.True(m_view.AddToCartButton.gameObject.activeSelf);
        // This search skips inactive objects, so it proves that the five texture buttons are
        // visible, not just present.
        Assert.Equal(new[] { "Camo", "Carbon", "Checker", "Flames", "Stripes" },
            m_view.WinlyRoot.GetComponentsInChildren<ModificationButton>().Select(b => b.name).ToArray());
    }

    /// <summary>
    /// Alpha has one source, the slider. The picker is given 0.9 but the preview keeps 0.25, and
    /// the picker itself reports 1. Were the picker's alpha used, each drag over the colours would
    /// undo the slider.
    /// </summary>
    [Fact]
    public void The_neon_colour_takes_its_alpha_from_the_slider_never_from_the_picker()
    {
        Show();
        Open(true, ModificationView.Tab.Neon);
        Assert.True(m_view.AlphaSlider.gameObject.activeSelf);
        Assert.False(m_view.SmoothnessSlider.gameObject.activeSelf);

        m_view.AlphaSlider.value = 0.25f;
        m_view.ColorPicker1.color = new Color(1f, 0f, 0f, 0.9f);

        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), (Color)Shop.PreviewingValues["Neon.Color"]);
        Assert.Equal(1f, m_view.ColorPicker1.color.a);
    }

    /// <summary>
    /// Close empties the cart, its rows and the previews together. The engine level 4 has to come
    /// off the car as well as the colour, or the car would keep an upgrade that was never paid for.
    /// </summary>
    [Fact]
    public void Closing_discards_the_cart_and_the_car_shows_its_bought_design_again()
    {
        Show(saved: Modification.Default);
        var bought = BodyColor();
        Open(false);
        Shop.AddToCart(new Dictionary<string, object> { ["Body.Color"] = Red, ["Performance.Engine"] = 4 });
        Assert.Equal(Red, BodyColor());

        m_view.Close();

        Assert.Empty(Shop.InCartValues);
        Assert.Empty(m_view.CartItems);
        Assert.Equal(bought, BodyColor());
        Assert.Equal(0, m_car.GetComponent<VDX_CarUpgrade>().GetUpgrdItem("Engine"));
        Assert.Equal(ModificationView.Tab.None, m_view.CurrentTab);
    }

    /// <summary>
    /// The button shown is level + 1, capped at 5: owning 0 shows 1 and owning 2 shows 3. At level
    /// 5 the top button stays as a sign of ownership, and clicking it must leave the cart empty
    /// although there is money for it.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 5)]
    public void The_upgrade_panel_shows_only_the_next_level_of_each_field_and_the_owned_top_level_does_nothing(int level, int shown)
    {
        Show(saved: Levels(level));
        Db.Money.Value = 100000;
        Open(false);

        Assert.Equal(Modification.PerformanceNames.Select(n => "Performance." + n), m_view.AllUpgrdButtons.Keys);
        var engine = m_view.AllUpgrdButtons["Performance.Engine"];
        // All five buttons exist for the field and are switched by activity, so engine[shown - 1]
        // finds the one for a given level.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, engine.Select(b => ((ModificationItem_Int)b.Item).Value));
        Assert.Equal(new[] { shown }, engine.Where(b => b.gameObject.activeSelf).Select(b => ((ModificationItem_Int)b.Item).Value));
        var button = engine[shown - 1];
        // The tint is looked up by level, so index 1 of PerformanceItemColors belongs to level 1.
        Assert.Equal(GeneralSettings.Instance.PerformanceItemColors[shown], button.Button.image.color);
        Assert.Equal("Engine", button.GetComponentInChildren<Text>().text);

        button.Button.onClick.Invoke();

        if (level == 5) Assert.Empty(Shop.InCartValues);
        else
        {
            Assert.Equal(shown, Shop.InCartValues["Performance.Engine"]);
            Assert.Equal(shown * 5000, Shop.InCartPrices["Performance.Engine"].NumericValue);
        }
    }

    /// <summary>
    /// With no upgrades bought, each of the six fields shows its level 1 button, in the order of
    /// PerformanceNames. The search skips inactive objects, so levels 2 to 5 would appear here if
    /// they were left on.
    /// </summary>
    [Fact]
    public void Every_upgrade_field_starts_at_its_level_one_button_tinted_with_its_colour()
    {
        Show();
        Open(false);
        var shown = m_view.LayoutUpgrd.GetComponentsInChildren<ModificationButton>().ToArray();
        Assert.Equal(Modification.PerformanceNames.Select(n => "Performance." + n), shown.Select(b => b.Path));
        Assert.All(shown, b => Assert.Equal(1, ((ModificationItem_Int)b.Item).Value));
        Assert.All(shown, b => Assert.Equal(GeneralSettings.Instance.PerformanceItemColors[1], b.Button.image.color));
        Assert.True(((Component)m_view.Sliders).gameObject.activeSelf);
    }

    /// <summary>
    /// The bar keeps the bought level in Value and draws the cart's gain as Offset, so a player
    /// sees what the purchase would add. Bar 1 must keep an offset of 0, since the cart holds an
    /// engine upgrade only.
    /// </summary>
    [Fact]
    public void An_upgrade_in_the_cart_shows_as_one_more_level_on_its_bar()
    {
        Show(saved: Levels(2));
        Open(false);
        var bars = (UpgrdSliders)m_view.Sliders;
        var info = CarList.Instance.CarResourceList["Hatch01"];
        // The bought and cart dictionaries are counted differently: bought holds the level owned,
        // while the cart holds the levels added on top. Level 3 in the cart over an owned level 2
        // is therefore passed as 1, not 3.
        var bought = new Dictionary<string, int> { ["Performance.Engine"] = 2 };
        var stock = UpgrdSliders.Bar(info, 0, bought, null);
        Assert.Equal(stock.Value, bars.PerfromanceSliders[0].value, 3);
        Assert.Equal(0f, bars.PerfromanceSliders[0].Offset);

        // Index 2 is the level 3 button, the next one after the owned level 2.
        m_view.AllUpgrdButtons["Performance.Engine"][2].Button.onClick.Invoke();

        var withCart = UpgrdSliders.Bar(info, 0, bought, new Dictionary<string, int> { ["Performance.Engine"] = 1 });
        Assert.True(withCart.Offset > 0f);
        Assert.Equal(stock.Value, bars.PerfromanceSliders[0].value, 3);
        Assert.Equal(withCart.Offset, bars.PerfromanceSliders[0].Offset, 3);
        Assert.Equal(0f, bars.PerfromanceSliders[1].Offset);
    }

    /// <summary>
    /// ForSpecificCars limits a button to the cars it names. The shown car is Hatch01, so the
    /// button is hidden while the list has Sedan01 alone and returns once Hatch01 is added.
    /// </summary>
    [Fact]
    public void A_texture_button_for_other_cars_is_hidden_and_the_close_button_goes_back_to_the_garage()
    {
        // Built beside the screen so that the close button has a garage view to open.
        var garage = GarageView.Build(m_view.transform.parent);
        Show();
        Open(true, ModificationView.Tab.Body);
        var camo = m_view.WinlyRoot.GetComponentsInChildren<ModificationButton>().First();
        camo.ForSpecificCars = new[] { "Sedan01" };
        m_view.UpdateUI();
        Assert.False(camo.gameObject.activeSelf);
        camo.ForSpecificCars = new[] { "Sedan01", "Hatch01" };
        // The button's own refresh has to work while its object is inactive, or a hidden button
        // could never come back.
        camo.UpdateUI();
        Assert.True(camo.gameObject.activeSelf);

        m_view.CloseButton.onClick.Invoke();

        Assert.True(garage.IsOpen);
        Assert.False(m_view.IsOpen);
    }

    /// <summary>
    /// No Show is called, so nothing is in the garage. Opening the tab and dragging a colour must
    /// log the error and store no preview, and a purchase must return false instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_shown_car_previews_log_car_is_null_and_change_nothing()
    {
        Open(true, ModificationView.Tab.Body);
        m_view.ColorPicker1.color = Red;
        Assert.True(Errors("Car is null") >= 1);
        Assert.Empty(Shop.PreviewingValues);
        Assert.False(Shop.CompletePurchasing());
    }
}

/// <summary>The word "garage-paint" takes: the tab to press, or none as the garage's Paint button opens it.</summary>
public class PaintCommandTabTests
{
    /// <summary>
    /// A missing or blank word is accepted and means no tab. Otherwise the word is trimmed and
    /// matched to a tab name without regard to case. "none" and "2" are refused on purpose in the
    /// data: plain enum parsing would accept both, the one as a member name and the other as a
    /// number. A refused word also leaves the out value at None.
    /// </summary>
    [Theory]
    [InlineData(null, true, ModificationView.Tab.None)]
    [InlineData("  ", true, ModificationView.Tab.None)]
    [InlineData("body", true, ModificationView.Tab.Body)]
    [InlineData(" Glass ", true, ModificationView.Tab.Glass)]
    [InlineData("none", false, ModificationView.Tab.None)]
    [InlineData("2", false, ModificationView.Tab.None)]
    [InlineData("paint", false, ModificationView.Tab.None)]
    public void A_word_names_a_tab_or_is_refused(string word, bool known, ModificationView.Tab expected)
    {
        Assert.Equal(known, NightCourier.App.ModificationCommands.TryTab(word, out var tab));
        Assert.Equal(expected, tab);
    }
}
