/*
 * Turns button clicks, slider moves and colour picks into previews on the shown car and into cart
 * rows. Awake wires the controls and makes the item buttons once; OnEnable then loads the shown
 * car's values and refreshes. No field stores the current tab: it is read from which layout object
 * is active, so SelectTab switches the layouts before it loads the controls. A changed slider or
 * colour runs OnDataChanged, which hands the values to the controller as a preview. UpdateUI
 * redraws from the controller's values and the lists kept here, and OnDisable empties the cart and
 * shows the bought design again.
 */
using System.Collections;

namespace Korvel;

/// <summary>
/// The garage's customisation screen: the customise panel (body, rims, neon and glass tabs with the colour
/// picker, the alpha and smoothness sliders and the body textures) and the upgrade panel (the next level of each
/// performance field and the bars). Every change shows on the car at once; the cart and the buying are the
/// modification controller's.
/// </summary>
public class ModificationView : UIView<ModificationView>
{
    public enum Tab { None, Body, Rims, Neon, Glass }

    public const string TexturesFolder = "Modifications/Body/Textures";
    public const string PerformanceFolder = "Modifications/Performance/";
    /// <summary>
    /// The texture buttons share this one path, so in a dictionary or cart row keyed by path a
    /// newly pressed texture takes the place of the last one.
    /// </summary>
    public const string TexturePath = "Body.Texture";

    public Button CloseButton;
    public RectTransform CustomizeRoot;
    public ColorPicker ColorPicker1, ColorPicker2;
    public Slider AlphaSlider, SmoothnessSlider, MetallicSlider, RimAngleSlider, RimRadiusSlider, RimDistanceSlider;
    public Button SelectBody, SelectRims, SelectNeon, SelectGlass;
    public RectTransform LayoutBody, LayoutRims, LayoutNeon, LayoutGlass;
    public ModificationButton ModifUpgrdButtonPrefab;
    public RectTransform UpgradeRoot, LayoutUpgrd;
    public RectTransform SlidersRoot;
    /// <summary>
    /// An interface field is not filled by Unity's inspector in the ordinary way, so code has to
    /// assign it; while it is null UpdateBars does nothing.
    /// </summary>
    public IPerformanceBars Sliders;
    public ModificationButton ModifWinlyButtonPrefab;
    public RectTransform WinlyRoot, LayoutWinly;
    public RectTransform CartPanel, PricesRoot;
    public ModificationCartItem CartItemPrefab;
    /// <summary>
    /// Holds at most one row per path, because AddToCart reuses a row it finds. UpdateUI shows the
    /// cart panel by this list's count, so a removed row must leave the list and not just the
    /// screen.
    /// </summary>
    public readonly List<ModificationCartItem> CartItems = new();
    public Button ApplyButton, AddToCartButton;
    /// <summary>
    /// Keyed by the button's path, such as "Performance." plus the field name. The order inside
    /// each list matters: UpdateUI takes the index as the upgrade order, lowest level first.
    /// </summary>
    public readonly Dictionary<string, List<ModificationButton>> AllUpgrdButtons = new(StringComparer.Ordinal);

    private readonly List<ModificationButton> m_textureButtons = new();
    /// <summary>
    /// Keeps Build from running twice, which would add each listener again and make a second set of
    /// buttons.
    /// </summary>
    private bool m_built;

    public override string Group => "main";

    /// <summary>
    /// Can be null while no controller exists, so callers test it or use the null-conditional
    /// operator.
    /// </summary>
    private static ModificationController Shop => ModificationController.Instance;

    /// <summary>
    /// Opens the screen from the garage: the customise panel (and not the upgrades) when <paramref name="customise"/>,
    /// else the upgrade panel. False when the screen is not in the scene.
    /// </summary>
    public static bool OpenFromGarage(bool customise)
    {
        var view = Instance;
        if (view == null)
        {
            Debug.LogError(ModificationController.PreLog + "no modification screen in the scene");
            return false;
        }
        // The panels are switched before Open because UpdateUI skips the upgrade part when
        // UpgradeRoot is inactive; a refresh during opening must already see the right panel.
        if (view.CustomizeRoot != null) view.CustomizeRoot.gameObject.SetActive(customise);
        if (view.UpgradeRoot != null) view.UpgradeRoot.gameObject.SetActive(!customise);
        view.Open();
        return true;
    }

    /// <summary>The tab whose contents are shown; none before a tab is chosen.</summary>
    public Tab CurrentTab =>
        Shown(LayoutBody) ? Tab.Body : Shown(LayoutRims) ? Tab.Rims : Shown(LayoutNeon) ? Tab.Neon : Shown(LayoutGlass) ? Tab.Glass : Tab.None;

    /// <summary>
    /// Tests activeSelf and not activeInHierarchy, so a tab still counts as chosen while a parent
    /// object is switched off.
    /// </summary>
    private static bool Shown(Component c) => c != null && c.gameObject.activeSelf;

    /// <summary>
    /// Accepts a missing reference, so a scene may leave a control unassigned, and calls SetActive
    /// just when the state differs.
    /// </summary>
    private static void SetShown(Component c, bool shown)
    {
        if (c != null && c.gameObject.activeSelf != shown) c.gameObject.SetActive(shown);
    }

    protected override void Awake()
    {
        base.Awake();
        Build();
    }

    private void Build()
    {
        if (m_built) return;
        m_built = true;
        if (CloseButton != null) CloseButton.onClick.AddListener(GarageLink.OpenGarage);
        if (ApplyButton != null) ApplyButton.onClick.AddListener(TryApply);
        if (AddToCartButton != null) AddToCartButton.onClick.AddListener(AddPreviewToCart);
        if (SelectBody != null) SelectBody.onClick.AddListener(() => SelectTab(Tab.Body));
        if (SelectRims != null) SelectRims.onClick.AddListener(() => SelectTab(Tab.Rims));
        if (SelectNeon != null) SelectNeon.onClick.AddListener(() => SelectTab(Tab.Neon));
        if (SelectGlass != null) SelectGlass.onClick.AddListener(() => SelectTab(Tab.Glass));

        // The item buttons are made here, ahead of the first OnEnable, because Unity runs Awake
        // first and the UpdateUI in OnEnable walks these lists.
        BuildTextureButtons();
        BuildUpgradeButtons();

        SetShown(ColorPicker1, false);
        SetShown(AlphaSlider, false);
        SetShown(SmoothnessSlider, false);
        SetShown(MetallicSlider, false);
        SetShown(AddToCartButton, false);
        SetShown(WinlyRoot, false);
        if (ColorPicker1 != null) ColorPicker1.onColorChanged.AddListener(_ => OnDataChanged());
        // Unity raises onValueChanged for a value set from code too, if it differs from the old
        // one. That is how loading a design into the sliders also previews it.
        foreach (var slider in new[] { AlphaSlider, SmoothnessSlider, MetallicSlider })
            if (slider != null) slider.onValueChanged.AddListener(_ => OnDataChanged());
        // Starts with no pending preview, since UpdateUI shows the add-to-cart button whenever
        // this collection has entries.
        Shop?.PreviewingValues.Clear();
    }

    private void BuildTextureButtons()
    {
        if (ModifWinlyButtonPrefab == null || WinlyRoot == null) return;
        var parent = LayoutWinly != null ? LayoutWinly : WinlyRoot;
        foreach (var item in Resources.LoadAll<ModificationItem_ResourceAsset>(TexturesFolder))
        {
            var button = Instantiate(ModifWinlyButtonPrefab.gameObject, parent, false).GetComponent<ModificationButton>();
            button.name = item.name;
            button.Path = TexturePath;
            button.Item = item;
            // The variable is declared inside the loop, so each listener captures its own button
            // and not the last one made.
            button.Button.onClick.AddListener(() => PressItem(button));
            button.gameObject.SetActive(true);
            m_textureButtons.Add(button);
        }
    }

    private void BuildUpgradeButtons()
    {
        Debug.Log(string.Join(", ", Modification.PerformanceNames));
        if (ModifUpgrdButtonPrefab != null && LayoutUpgrd != null)
        {
            // May be null without settings; a level that has no colour of its own is then drawn
            // white, like a level absent from the table.
            var colours = GeneralSettings.Instance?.PerformanceItemColors;
            foreach (var field in Modification.PerformanceNames)
            {
                var items = Resources.LoadAll<ModificationItem_Int>(PerformanceFolder + field);
                Debug.Log(string.Join(", ", items.Select(i => i.name)));
                foreach (var item in items)
                {
                    // A value of 0 gets no button, so the first entry offered for a field is a
                    // real upgrade level.
                    if (item.Value == 0) continue;
                    var button = Instantiate(ModifUpgrdButtonPrefab.gameObject, LayoutUpgrd, false).GetComponent<ModificationButton>();
                    button.name = item.name;
                    button.Path = "Performance." + field;
                    var image = button.Button != null ? button.Button.image : button.GetComponent<Image>();
                    if (image != null)
                        image.color = colours != null && colours.TryGetValue(item.Value, out var c) ? c : Color.white;
                    var label = button.GetComponentInChildren<Text>(true);
                    if (label != null) label.text = field;
                    if (button.Info != null) button.Info.text = "Level " + item.Value;
                    var thumbnail = item.ThumbnailSprite;
                    if (thumbnail != null && button.Thumbnail != null) button.Thumbnail.sprite = thumbnail;
                    button.Item = item;
                    button.Button.onClick.AddListener(() =>
                    {
                        // Ownership is tested at the click and not when the button is made, so a
                        // level bought in the meantime can't be put into the cart again.
                        if (button.IsOwned) return;
                        PressItem(button);
                    });
                    button.gameObject.SetActive(true);
                }
            }
        }
        // The table is filled from the hierarchy and not from the loop above, so buttons already
        // placed under LayoutUpgrd are included if they have a path. Inactive ones count as well,
        // which matters because UpdateUI hides all but one per field. Sibling order becomes list
        // order.
        AllUpgrdButtons.Clear();
        if (LayoutUpgrd == null) return;
        foreach (var button in LayoutUpgrd.GetComponentsInChildren<ModificationButton>(true))
        {
            if (button.Path == null) continue;
            if (!AllUpgrdButtons.TryGetValue(button.Path, out var list)) AllUpgrdButtons[button.Path] = list = new List<ModificationButton>();
            list.Add(button);
        }
    }

    /// <summary>A texture or upgrade button: the item shows on the car and goes into the cart.</summary>
    private void PressItem(ModificationButton button)
    {
        var shop = Shop;
        if (shop == null || button.Item == null) return;
        // The preview gets the item's raw value, while the cart gets the item itself under the
        // same path. UpdateUI comes last so that the cart panel and the bars reflect both calls.
        shop.Preview(button.Path, button.Item.RawValue);
        shop.AddToCart(new Dictionary<string, ModificationItem> { [button.Path] = button.Item });
        UpdateUI();
    }

    private void AddPreviewToCart()
    {
        var shop = Shop;
        if (shop == null) return;
        // Passes a copy, so the dictionary the cart receives does not change when later previews
        // alter PreviewingValues.
        shop.AddToCart(new Dictionary<string, object>(shop.PreviewingValues));
        SetShown(AddToCartButton, false);
    }

    // ---- tabs ----

    /// <summary>Shows one tab's contents and controls, loads them from the car and refreshes.</summary>
    public void SelectTab(Tab tab)
    {
        // The four layouts come first: CurrentTab is derived from them, and both the load below
        // and the previews it sets off depend on it. Tab.None hides all four.
        SetShown(LayoutBody, tab == Tab.Body);
        SetShown(LayoutRims, tab == Tab.Rims);
        SetShown(LayoutNeon, tab == Tab.Neon);
        SetShown(LayoutGlass, tab == Tab.Glass);
        SetShown(ColorPicker1, tab != Tab.None);
        SetShown(AlphaSlider, tab is Tab.Neon or Tab.Glass);
        SetShown(SmoothnessSlider, tab is Tab.Body or Tab.Rims);
        SetShown(MetallicSlider, false);
        SetShown(WinlyRoot, tab == Tab.Body);
        // Hidden just for the load; UpdateUI at the end shows it again if the controller holds
        // preview values.
        SetShown(AddToCartButton, false);
        // The routine has no waits, so it finishes inside this call and UpdateUI on the next line
        // already sees the loaded controls.
        Run(OnShowingCarChanged(GarageLink.ShownCarId()));
        UpdateUI();
    }

    /// <summary>
    /// Unity refuses to start a coroutine on an inactive object, so in that case the routine is
    /// stepped to its end at once. A yield in it would then be passed over without waiting.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        if (isActiveAndEnabled) StartCoroutine(routine);
        else while (routine.MoveNext()) { }
    }

    /// <summary>Loads the current tab's controls from the shown car's bought design (which previews them).</summary>
    public IEnumerator OnShowingCarChanged(string carId)
    {
        // The car comes from the controller; carId is not read. Without a car or a bought design
        // the controls keep their present values.
        var car = Shop?.CurrentShowingCar;
        var design = car != null ? car.PurchasedDesign : null;
        if (design == null) yield break;
        switch (CurrentTab)
        {
            // Each case also needs its part of the design to exist; if that part is null no case
            // matches and nothing is loaded.
            case Tab.Body when design.Body != null:
                SetPicker(design.Body.Color);
                SetSlider(SmoothnessSlider, design.Body.Smoothness);
                break;
            case Tab.Rims when design.Rims != null:
                SetPicker(design.Rims.Color);
                SetSlider(SmoothnessSlider, design.Rims.Smoothness);
                break;
            case Tab.Neon when design.Neon != null:
                SetPicker(design.Neon.Color);
                // Neon and glass keep their opacity in the colour's alpha, so it is split off to
                // the slider here and joined again by WithAlpha in OnDataChanged.
                SetSlider(AlphaSlider, design.Neon.Color.a);
                break;
            case Tab.Glass when design.Window != null:
                SetPicker(design.Window.Color);
                SetSlider(AlphaSlider, design.Window.Color.a);
                SetSlider(SmoothnessSlider, design.Window.Smoothness);
                break;
        }
    }

    private void SetPicker(Color c)
    {
        if (ColorPicker1 != null) ColorPicker1.color = c;
    }

    private static void SetSlider(Slider slider, float value)
    {
        if (slider != null) slider.value = value;
    }

    /// <summary>Previews what the controls show now for the current tab.</summary>
    public void OnDataChanged()
    {
        var shop = Shop;
        if (shop == null || shop.CurrentShowingCar == null)
        {
            Debug.LogError("Car is null");
            return;
        }
        // A missing control falls back to a neutral value: white, fully opaque, smoothness 0.
        var colour = ColorPicker1 != null ? ColorPicker1.color : Color.white;
        float alpha = AlphaSlider != null ? AlphaSlider.value : 1f;
        float smooth = SmoothnessSlider != null ? SmoothnessSlider.value : 0f;
        // Each tab previews its own paths. With no tab chosen no case matches, so a stray control
        // event changes nothing on the car.
        switch (CurrentTab)
        {
            case Tab.Body:
                shop.Preview(new Dictionary<string, object> { ["Body.Color"] = colour, ["Body.Smoothness"] = smooth });
                break;
            case Tab.Rims:
                shop.Preview(new Dictionary<string, object> { ["Rims.Color"] = colour, ["Rims.Smoothness"] = smooth });
                break;
            case Tab.Neon:
                shop.Preview(new Dictionary<string, object> { ["Neon.Color"] = WithAlpha(colour, alpha) });
                break;
            case Tab.Glass:
                shop.Preview(new Dictionary<string, object> { ["Window.Color"] = WithAlpha(colour, alpha) });
                break;
        }
        SetShown(AddToCartButton, shop.PreviewingValues.Count > 0);
    }

    /// <summary>
    /// Replaces the picker's own alpha: red (1, 0, 0, 1) with the slider at 0.4 gives (1, 0, 0,
    /// 0.4).
    /// </summary>
    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Buys the cart; an empty or unaffordable cart shows the not-enough-currency dialog.</summary>
    public void TryApply()
    {
        var shop = Shop;
        // A missing controller takes the same way as a failed purchase and shows the dialog. The
        // refresh after it runs in both outcomes, so newly owned levels move the upgrade buttons
        // on.
        if (shop == null || !shop.CompletePurchasing()) StoreController.ShowNoMoney();
        UpdateUI();
    }

    // ---- open and close ----

    protected override void OnEnable()
    {
        base.OnEnable();
        GarageLink.AttachShowingCarChanged(OnShowingCarChanged);
        // OnDisable hid the layouts, so after a reopening no tab is current and this loads nothing
        // until SelectTab runs. It has an effect when a layout is already active.
        Run(OnShowingCarChanged(GarageLink.ShownCarId()));
        UpdateUI();
    }

    protected override void OnDisable()
    {
        var shop = Shop;
        if (shop != null)
        {
            // Closing without buying drops the cart, and the car then goes back to its bought
            // design, so an unpaid preview does not stay on it.
            shop.RemoveAllFromCart();
            var car = shop.CurrentShowingCar;
            if (car != null && car.PurchasedDesign != null) car.PreviewDesign(car.PurchasedDesign);
        }
        GarageLink.DetachShowingCarChanged(OnShowingCarChanged);
        // Hiding the layouts also resets CurrentTab to None.
        SetShown(LayoutBody, false);
        SetShown(LayoutRims, false);
        SetShown(LayoutNeon, false);
        SetShown(LayoutGlass, false);
        SetShown(WinlyRoot, false);
        base.OnDisable();
    }

    // ---- refresh ----

    public override void UpdateUI()
    {
        var shop = Shop;
        SetShown(CartPanel, CartItems.Count > 0);
        SetShown(AddToCartButton, shop != null && shop.PreviewingValues.Count > 0);
        foreach (var b in m_textureButtons) if (b != null) b.UpdateUI();
        // The rest concerns the upgrade panel alone, so the customise panel skips it.
        if (UpgradeRoot == null || !UpgradeRoot.gameObject.activeSelf) return;
        var car = shop?.CurrentShowingCar;
        // Without a car or a bought design the levels of a fresh Modification are used, so the
        // bars always get a table.
        var levels = car?.PurchasedDesign?.GetUpgrds() ?? new Modification().GetUpgrds();
        var offsets = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (path, buttons) in AllUpgrdButtons)
        {
            int owned = -1;
            for (int i = 0; i < buttons.Count; i++) if (buttons[i].IsOwned) owned = i;
            // Picks the single button to show: the one after the last owned, held at the end of
            // the list. With three buttons, none owned gives index 0, index 1 owned gives 2, and
            // index 2 owned gives min(3, 2) = 2, so the top level stays visible.
            int next = Math.Min(owned + 1, buttons.Count - 1);
            for (int i = 0; i < buttons.Count; i++)
            {
                buttons[i].gameObject.SetActive(i == next);
                if (i == next) buttons[i].UpdateUI();
            }
            // Just the next level is on offer, so an upgrade in the cart adds exactly one level to
            // its bar.
            if (shop != null && shop.InCartValues.ContainsKey(path)) offsets[path] = 1;
        }
        UpdateBars(car, levels, offsets);
    }

    private void UpdateBars(VDX_CarModification car, Dictionary<string, int> levels, Dictionary<string, int> offsets)
    {
        if (Sliders == null) return;
        // The interface has no way to hide itself, so the bars are switched through their game
        // object when the implementation is a component.
        var bars = Sliders as Component;
        var id = car != null ? CarNames.CatalogueId(car.gameObject.name) : null;
        var list = CarList.Instance;
        // No car leads here silently, while a car whose id has no entry is logged. Both hide the
        // bars; a later call with a valid entry shows them again.
        if (id == null || list == null || !list.CarResourceList.TryGetValue(id, out var info) || info == null)
        {
            if (id != null) Debug.LogError(ModificationController.PreLog + "no car list entry for " + id + "; its bars are hidden");
            if (bars != null) bars.gameObject.SetActive(false);
            return;
        }
        if (bars != null && !bars.gameObject.activeSelf) bars.gameObject.SetActive(true);
        Sliders.UpdateSliders(info, levels, offsets);
    }

    // ---- cart rows ----

    /// <summary>The cart row of the path, made when there is none, showing the value and its price.</summary>
    public ModificationCartItem AddToCart(string path, object value, PriceInfo price)
    {
        // Looks for a row with the same path first, so a changed colour updates its row and does
        // not add a second. Destroyed rows compare equal to null in Unity and are passed over.
        var row = CartItems.FirstOrDefault(r => r != null && r.Path == path);
        if (row == null && CartItemPrefab != null && PricesRoot != null)
        {
            row = Instantiate(CartItemPrefab.gameObject, PricesRoot, false).GetComponent<ModificationCartItem>();
            row.gameObject.SetActive(true);
            CartItems.Add(row);
        }
        // The label is the path with its dots as spaces: "Body.Color" reads "Body Color". With no
        // prefab or parent to make a row from, the method returns null.
        row?.Parse(null, path.Replace(".", " "), (path, value), price);
        return row;
    }

    /// <summary>Removes the path's cart row; false when there is none.</summary>
    public bool RemoveFromCart(string path)
    {
        var row = CartItems.FirstOrDefault(r => r != null && r.Path == path);
        if (row == null) return false;
        // Taken out of the list before the object is destroyed, so the count UpdateUI reads is
        // right at once.
        CartItems.Remove(row);
        // Gone from the screen at once; the object itself goes at the end of the frame.
        row.gameObject.SetActive(false);
        Destroy(row.gameObject);
        return true;
    }
}
