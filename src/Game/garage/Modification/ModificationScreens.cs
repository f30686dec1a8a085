/*
 * Builds the shop's object tree once per call of AddTo and passes it on by writing each panel,
 * button, slider and template into a public field of ModificationView. Control runs from AddTo
 * through BuildView to one builder per panel, and those share small helpers for titles, sliders,
 * templates and price labels. No click handler is attached here and nothing is kept in static
 * state but colours, so behaviour lives in the view, the controller and the row components. The
 * whole tree is built under a switched-off root, and that is what lets components be added first
 * and have their fields filled afterwards.
 */
namespace Korvel;

/// <summary>
/// The modification shop of the garage scene, built in code: the <see cref="ModificationController"/> and the
/// <see cref="ModificationView"/> with its customise panel, upgrade panel and cart, and the item templates it
/// fills itself from the modification content.
/// </summary>
public static class ModificationScreens
{
    /// <summary>
    /// A Resources path, so it has no file extension. Picker loads it, and if nothing is found
    /// there it logs an error and carries on building.
    /// </summary>
    public const string PickerMaterialPath = "Materials/UI/ColorPicker";

    /// <summary>
    /// The alpha of 0.88 lets a little of what lies behind the panels show through; Row is opaque
    /// because it is drawn on top of a panel.
    /// </summary>
    private static readonly Color Panel = new(0.07f, 0.08f, 0.12f, 0.88f);
    private static readonly Color Row = new(0.16f, 0.18f, 0.25f, 1f);
    private static readonly Color Light = new(0.92f, 0.92f, 0.95f, 1f);
    private static readonly Color Dim = new(0.62f, 0.64f, 0.70f, 1f);
    private static readonly Color Accent = new(1f, 0.78f, 0.30f, 1f);
    private static readonly Color Go = new(0.16f, 0.50f, 0.30f, 1f);
    private static readonly Color Owned = new(0.30f, 0.85f, 0.40f, 1f);

    /// <summary>Adds the controller under <paramref name="sceneRoot"/> (none: the scene's top) and the screen, closed, to the canvas.</summary>
    public static ModificationView AddTo(Transform sceneRoot, RectTransform canvasRoot)
    {
        // Controller and view get no reference to each other here; the controller and the rows
        // look up the other side through the Instance properties.
        var controller = new GameObject(nameof(ModificationController));
        // With false the controller keeps its local position and scale under the new parent
        // instead of being adjusted to hold its world placement.
        if (sceneRoot != null) controller.transform.SetParent(sceneRoot, false);
        controller.AddComponent<ModificationController>();
        return BuildView(canvasRoot);
    }

    /// <summary>
    /// Every builder hangs its panel or template below this root, so none of their components is
    /// enabled before the screen is opened. A new builder must do the same, or a component such as
    /// ModificationButton would run UpdateUI while half of its fields are still empty.
    /// </summary>
    private static ModificationView BuildView(RectTransform parent)
    {
        var root = UIFactory.Fill(parent, nameof(ModificationView));
        // Built closed: the view wires itself when it first opens, with every field below set.
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<ModificationView>();

        // The button covers 112 to 188 units below the top edge, and the panels start at 200, so
        // moving it down or making it taller by more than 12 units runs it into them.
        view.CloseButton = MultiplayerUI.Button(root, "CloseButton", "Garage", new Vector2(0, 1), new Vector2(30, -112), new Vector2(220, 76), 32);

        BuildCustomise(view, root);
        BuildUpgrades(view, root);
        BuildCart(view, root);
        return view;
    }

    // ---- customise panel ----

    private static void BuildCustomise(ModificationView view, RectTransform root)
    {
        // Stretched over the height at a fixed width of 590 - 30 = 560. The contents hang from the
        // top down to 715 and the cart button reaches 96 up from the bottom, so the panel needs
        // 811 units of height; a canvas 1080 high gives 1080 - 240 = 840.
        var panel = UIFactory.Rect(root, "CustomizeRoot", new Vector2(0, 0), new Vector2(0, 1), new Vector2(30, 40), new Vector2(590, -200));
        UIFactory.Image(panel, Panel, false);
        view.CustomizeRoot = panel;

        // Four tabs of 125 with gaps of 10 start at 14, 149, 284 and 419 and end at 544 of 560, so
        // a fifth tab needs narrower buttons.
        view.SelectBody = MultiplayerUI.Button(panel, "SelectBody", "Body", new Vector2(0, 1), new Vector2(14, -14), new Vector2(125, 64), 28);
        view.SelectRims = MultiplayerUI.Button(panel, "SelectRims", "Rims", new Vector2(0, 1), new Vector2(149, -14), new Vector2(125, 64), 28);
        view.SelectNeon = MultiplayerUI.Button(panel, "SelectNeon", "Neon", new Vector2(0, 1), new Vector2(284, -14), new Vector2(125, 64), 28);
        view.SelectGlass = MultiplayerUI.Button(panel, "SelectGlass", "Glass", new Vector2(0, 1), new Vector2(419, -14), new Vector2(125, 64), 28);
        view.LayoutBody = TabTitle(panel, "LayoutBody", "Body paint");
        view.LayoutRims = TabTitle(panel, "LayoutRims", "Rims");
        view.LayoutNeon = TabTitle(panel, "LayoutNeon", "Neon lights");
        view.LayoutGlass = TabTitle(panel, "LayoutGlass", "Window tint");

        var pickerRt = UIFactory.Rect(panel, "ColorPicker1", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(360, 360));
        view.ColorPicker1 = Picker(pickerRt);
        var swatch = UIFactory.Rect(pickerRt, "Preview", new Vector2(1, 1), new Vector2(10, 0), new Vector2(46, 46));
        // With the pivot in its top left corner the swatch lies outside the picker, 10 units to
        // the right of its edge. As the picker's child it is shown and hidden with it.
        swatch.pivot = new Vector2(0, 1);
        var preview = swatch.gameObject.AddComponent<ColorPreview>();
        preview.previewGraphic = UIFactory.Image(swatch, Color.white, false);
        preview.colorPicker = view.ColorPicker1;

        // Alpha and Smoothness take the same strip, and Metallic lies across the heading of the
        // textures block, so each of these pairs must not be visible together. Whatever shows a
        // tab has to choose between them.
        view.AlphaSlider = LabelledSlider(panel, "AlphaSlider", "Alpha", -515);
        view.SmoothnessSlider = LabelledSlider(panel, "SmoothnessSlider", "Smoothness", -515);
        view.MetallicSlider = LabelledSlider(panel, "MetallicSlider", "Metallic", -570);

        var winly = UIFactory.Rect(panel, "WinlyRoot", new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -715), new Vector2(-14, -575));
        var title = UIFactory.Rect(winly, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), Vector2.zero);
        UIFactory.Text(title, "Textures", 24, TextAnchor.MiddleLeft, Dim);
        // The block is 140 high and the heading takes 34, which leaves 106 for buttons of 96. The
        // row is 532 wide and does not wrap: five buttons need 5 × 96 + 4 × 8 = 512, a sixth would
        // stick out.
        var row = UIFactory.Rect(winly, "LayoutWinly", Vector2.zero, new Vector2(1, 1), Vector2.zero, new Vector2(0, -34));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 8;
        // The group only positions the buttons; each keeps the 96 × 96 size of its template.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        view.WinlyRoot = winly;
        view.LayoutWinly = row;
        view.ModifWinlyButtonPrefab = TextureButtonTemplate(root);

        view.AddToCartButton = MultiplayerUI.Button(panel, "AddToCartButton", "Add to cart", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(400, 76), 32, Go);
    }

    private static RectTransform TabTitle(RectTransform panel, string name, string title)
    {
        // All four titles share this one strip between the tabs and the picker and start hidden,
        // so a single one may be active at a time.
        var rt = UIFactory.Rect(panel, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -132), new Vector2(-14, -88));
        UIFactory.Text(rt, title, 30, TextAnchor.MiddleLeft, Accent);
        rt.gameObject.SetActive(false);
        return rt;
    }

    /// <summary>A picker image drawn by its own copy of the picker material (each picker keeps its own values).</summary>
    private static ColorPicker Picker(RectTransform rt)
    {
        var image = UIFactory.Image(rt, Color.white);
        ContentAssets.Install();
        var authored = Resources.Load<Material>(PickerMaterialPath);
        if (authored != null) image.material = new Material(authored) { name = authored.name };
        else Debug.LogError(ModificationController.PreLog + "no picker material at " + PickerMaterialPath);
        var picker = rt.gameObject.AddComponent<ColorPicker>();
        // The picker sits under the closed root, so its start-up callbacks wait for the first
        // opening and find the shader already assigned.
        picker.colorPickerShader = Shader.Find(ColorPicker.colorPickerShaderName);
        return picker;
    }

    /// <summary>A 0..1 slider with its label to its left; the label is the slider's child, so they show and hide together.</summary>
    private static Slider LabelledSlider(RectTransform panel, string name, string label, float y)
    {
        // For y = -515 the bar runs from 551 to 527 units below the panel's top, 24 high. It
        // starts at 200 from the left because the label, 180 wide and ending 10 before the bar,
        // fills 10 to 190.
        var bar = UIFactory.Rect(panel, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(200, y - 36), new Vector2(-24, y - 12));
        var slider = UIFactory.Slider(bar, 0f, 1f, 0f);
        var text = UIFactory.Rect(bar, "Label", new Vector2(0, 0.5f), new Vector2(-10, 0), new Vector2(180, 50));
        text.pivot = new Vector2(1, 0.5f);
        UIFactory.Text(text, label, 26, TextAnchor.MiddleLeft, Light);
        return slider;
    }

    private static ModificationButton TextureButtonTemplate(RectTransform root)
    {
        var rt = UIFactory.Rect(root, "ModifWinlyButton", new Vector2(0, 0), Vector2.zero, new Vector2(96, 96));
        var button = UIFactory.Button(rt, "");
        var item = rt.gameObject.AddComponent<ModificationButton>();
        item.Button = button;
        item.Thumbnail = UIFactory.Image(UIFactory.Fill(rt, "Thumbnail", 6f), Color.white, false);
        // The lock strip and the owned strip cover the same bottom 28 units.
        // ModificationButton.UpdateUI turns on exactly one of them, and the price disappears with
        // the lock because it is its child.
        var lockRt = UIFactory.Rect(rt, "Lock", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 28));
        item.LockImage = UIFactory.Image(lockRt, new Color(0f, 0f, 0f, 0.7f), false);
        item.Price = PriceLabel(lockRt, 18);
        var ownedRt = UIFactory.Rect(rt, "Owned", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 28));
        item.OwnedImage = UIFactory.Image(ownedRt, new Color(0f, 0f, 0f, 0.7f), false);
        UIFactory.Text(UIFactory.Fill(ownedRt, "Text"), "Owned", 18, TextAnchor.MiddleCenter, Owned);
        // An active template would appear as an empty button when the screen opens, since no car
        // list means every car. A copy starts switched off too, so its OnEnable does not run by
        // itself; calling UpdateUI on it switches it on if it suits the shown car.
        rt.gameObject.SetActive(false);
        return item;
    }

    // ---- upgrade panel ----

    private static void BuildUpgrades(ModificationView view, RectTransform root)
    {
        var panel = UIFactory.Rect(root, "UpgradeRoot", new Vector2(0, 0), new Vector2(0, 1), new Vector2(30, 40), new Vector2(890, -200));
        UIFactory.Image(panel, Panel, false);
        view.UpgradeRoot = panel;
        var title = UIFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -70), new Vector2(-20, -14));
        UIFactory.Text(title, "Upgrades", 34, TextAnchor.MiddleLeft, Accent);

        // Three cells of 264 with two gaps of 14 fill the 820 units of width exactly. The height
        // of 276 holds two rows (2 × 130 + 14 = 274), enough for the six performance paths; a
        // third row would run over the bars below, which start at 380.
        var grid = UIFactory.Rect(panel, "LayoutUpgrd", new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -360), new Vector2(-20, -84));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(264, 130);
        layout.spacing = new Vector2(14, 14);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 3;
        view.LayoutUpgrd = grid;
        view.ModifUpgrdButtonPrefab = UpgradeButtonTemplate(root);

        var bars = UIFactory.Rect(panel, "SlidersRoot", new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, 20), new Vector2(-20, -380));
        UIFactory.Image(bars, Row, false);
        view.SlidersRoot = bars;
        view.Sliders = UpgrdSliders.Build(bars, "Sliders", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(780f, 330f));
        // This panel covers the same left side as the customise panel, which stays switched on
        // inside the closed root, so only one of the two should be active.
        panel.gameObject.SetActive(false);
    }

    private static ModificationButton UpgradeButtonTemplate(RectTransform root)
    {
        var rt = UIFactory.Rect(root, "ModifUpgrdButton", new Vector2(0, 0), Vector2.zero, new Vector2(264, 130));
        var image = UIFactory.Image(rt, Color.white);
        var button = rt.gameObject.AddComponent<Button>();
        // A Button added by hand has no graphic of its own to tint, so the background image is
        // assigned to it.
        button.targetGraphic = image;
        var item = rt.gameObject.AddComponent<ModificationButton>();
        item.Button = button;
        // The first text is the field's name; the level and the price follow.
        UIFactory.Text(UIFactory.Rect(rt, "Name", new Vector2(0, 0.62f), Vector2.one, new Vector2(12, 0), new Vector2(-12, -6)), "", 30, TextAnchor.MiddleLeft, Color.white);
        // The level has a field of its own, while the name text is stored nowhere and can only be
        // found by its place as first text; keep new texts after it.
        item.Info = UIFactory.Text(UIFactory.Rect(rt, "Level", new Vector2(0, 0.34f), new Vector2(1, 0.62f), new Vector2(12, 0), new Vector2(-12, 0)), "", 24, TextAnchor.MiddleLeft, Color.white);
        var priceRt = UIFactory.Rect(rt, "Lock", Vector2.zero, new Vector2(1, 0.34f), new Vector2(6, 6), new Vector2(-6, 0));
        item.LockImage = UIFactory.Image(priceRt, new Color(0f, 0f, 0f, 0.55f), false);
        item.Price = PriceLabel(priceRt, 24);
        var ownedRt = UIFactory.Rect(rt, "Owned", Vector2.zero, new Vector2(1, 0.34f), new Vector2(6, 6), new Vector2(-6, 0));
        item.OwnedImage = UIFactory.Image(ownedRt, new Color(0f, 0f, 0f, 0.55f), false);
        UIFactory.Text(UIFactory.Fill(ownedRt, "Text"), "Owned", 24, TextAnchor.MiddleCenter, Owned);
        rt.gameObject.SetActive(false);
        return item;
    }

    // ---- cart ----

    private static void BuildCart(ModificationView view, RectTransform root)
    {
        var panel = UIFactory.Rect(root, "CartPanel", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-560, 40), new Vector2(-30, -200));
        UIFactory.Image(panel, Panel, false);
        view.CartPanel = panel;
        var title = UIFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -70), new Vector2(-20, -14));
        UIFactory.Text(title, "Cart", 34, TextAnchor.MiddleLeft, Accent);
        // The list ends 120 above the bottom, 20 clear of the Apply button, which reaches up to
        // 100. On a canvas 1080 high it is 636 high and holds nine rows (9 × 60 + 8 × 8 = 604).
        var list = UIFactory.Rect(panel, "PricesRoot", new Vector2(0, 0), new Vector2(1, 1), new Vector2(14, 120), new Vector2(-14, -84));
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        // Rows are stretched to the width of the list, so the 500 in the row template gives way to
        // it, while their height of 60 is kept.
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        view.PricesRoot = list;
        view.CartItemPrefab = CartRowTemplate(root);
        view.ApplyButton = MultiplayerUI.Button(panel, "ApplyButton", "Apply", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(400, 80), 34, Go);
        panel.gameObject.SetActive(false);
    }

    private static ModificationCartItem CartRowTemplate(RectTransform root)
    {
        var rt = UIFactory.Rect(root, "CartItem", new Vector2(0, 0), Vector2.zero, new Vector2(500, 60));
        UIFactory.Image(rt, Row, false);
        var row = rt.gameObject.AddComponent<ModificationCartItem>();
        row.Image = UIFactory.Image(UIFactory.Rect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44)), Color.white, false);
        row.Text = UIFactory.Text(UIFactory.Rect(rt, "Text", Vector2.zero, new Vector2(0.55f, 1), new Vector2(14, 0), Vector2.zero), "", 24, TextAnchor.MiddleLeft, Light);
        // The price stops 64 before the right edge: the remove button takes 50 plus a margin of 6,
        // and 8 stay free.
        var priceRt = UIFactory.Rect(rt, "Price", new Vector2(0.55f, 0), new Vector2(1, 1), Vector2.zero, new Vector2(-64, 0));
        row.Price = PriceLabel(priceRt, 24);
        // The click is connected by ModificationCartItem.Parse on its first call, so a row that
        // was never parsed does nothing when its button is pressed.
        row.RemoveBtn = MultiplayerUI.Button(rt, "RemoveBtn", "X", new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(50, 50), 26);
        // Parse fills a row but does not switch it on, so a copy of this template has to be
        // activated separately.
        rt.gameObject.SetActive(false);
        return row;
    }

    // ---- parts ----

    private static PriceView PriceLabel(RectTransform parent, int fontSize)
    {
        var rt = UIFactory.Fill(parent, "PriceView");
        var view = rt.gameObject.AddComponent<PriceView>();
        // The icon grows with the font: at size 24 it spans 6 to 34 and the amount starts at 40,
        // so the gap stays 6 at any size.
        view.Image = UIFactory.Image(UIFactory.Rect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(fontSize + 4, fontSize + 4)), Color.white, false);
        view.Text = UIFactory.Text(UIFactory.Rect(rt, "Amount", Vector2.zero, Vector2.one, new Vector2(fontSize + 16, 0), Vector2.zero), "", fontSize, TextAnchor.MiddleLeft, Light);
        return view;
    }
}
