/*
 * Creates the economy controllers and builds their UI hierarchies in code, filling the component
 * fields that a prefab would otherwise hold. BuildControllers also registers BuildMissionsView as
 * the factory of the missions screen, which in turn takes its row template from BuildRow. BuildUI
 * puts the notice and the popup under the given root and hands the notice to the UIController. The
 * notice, popup, screen and row are all left inactive, so whoever shows them has to activate them.
 */
using Korvel;

/// <summary>
/// The economy's part of the controllers scene, built in code: the store, mission and inventory
/// controllers (made before the save controller, which uses them while it starts), the not-enough-currency
/// notice, the mission-completed popup, and the template of the missions screen.
/// </summary>
public static class EconomyScene
{
    private static readonly Color Panel = new(0.10f, 0.12f, 0.18f, 0.96f);
    private static readonly Color RowColor = new(0.18f, 0.20f, 0.28f, 1f);
    private static readonly Color Light = new(0.92f, 0.92f, 0.95f, 1f);
    private static readonly Color Dim = new(0.62f, 0.64f, 0.70f, 1f);
    /// <summary>
    /// Shared by everything finished or ready to collect: the popup title, the collectable strip
    /// and the "Owned" and "Collected" labels.
    /// </summary>
    private static readonly Color Ready = new(0.30f, 0.85f, 0.40f, 1f);

    /// <summary>The three controllers; call before the save controller is made.</summary>
    public static void BuildControllers()
    {
        // Adding a component to an active object runs its Awake at once, so the controllers wake
        // in the order of these lines.
        new GameObject(nameof(StoreController)).AddComponent<StoreController>();
        new GameObject(nameof(MissionController)).AddComponent<MissionController>();
        new GameObject(nameof(InventoryController)).AddComponent<InventoryController>();
        // Passes the method itself, not its result, so no screen objects exist until the template
        // is requested.
        Resources.RegisterTemplate(MissionsView.TemplatePath, BuildMissionsView);
    }

    /// <summary>The notice and the popup on the controllers canvas.</summary>
    public static void BuildUI(UIController ui, RectTransform root)
    {
        ui.NoMoney = BuildNoMoney(root);
        BuildCompletedPopup(root);
    }

    private static DialogBox BuildNoMoney(RectTransform parent) => Notice(parent, "NoMoney", StoreController.NoMoneyText);

    /// <summary>A closed notice dialog: the message and one "OK" button that answers Yes.</summary>
    public static DialogBox Notice(RectTransform parent, string name, string message)
    {
        var rt = UIFactory.Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(760, 300));
        UIFactory.Image(rt, Panel);
        // Added while the object is still active, unlike the popup's component below: under an
        // active parent its Awake runs here, before MessageText and Yes are set.
        var dialog = rt.gameObject.AddComponent<DialogBox>();
        // The message starts at 0.4 of the height, 120 of 300, which leaves the lower part to the
        // button.
        var msg = UIFactory.Rect(rt, "Message", new Vector2(0, 0.4f), Vector2.one, new Vector2(24, 0), new Vector2(-24, -16));
        dialog.MessageText = UIFactory.Text(msg, message, 30, TextAnchor.MiddleCenter, Light);
        dialog.Yes = UIFactory.Button(UIFactory.Rect(rt, "OK", new Vector2(0.5f, 0.15f), Vector2.zero, new Vector2(260, 70)), "OK");
        rt.gameObject.SetActive(false);
        return dialog;
    }

    private static void BuildCompletedPopup(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, nameof(MissionCompletedPopup), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(900, 140));
        // Deactivated before the component is added, so Awake and OnEnable wait for the first
        // activation, when the group, image and text are in place.
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, Panel, false);
        var popup = rt.gameObject.AddComponent<MissionCompletedPopup>();
        popup.CanvasGroup = rt.gameObject.AddComponent<CanvasGroup>();
        // Clicks pass through the popup to the UI underneath, so it does not interrupt play while
        // it shows.
        popup.CanvasGroup.blocksRaycasts = false;
        popup.Image = UIFactory.Image(UIFactory.Rect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 100)), Color.white, false);
        var title = UIFactory.Rect(rt, "Title", new Vector2(0, 0.55f), Vector2.one, new Vector2(140, 0), new Vector2(-20, -10));
        UIFactory.Text(title, "Mission completed!", 30, TextAnchor.MiddleLeft, Ready);
        popup.Text = UIFactory.Text(UIFactory.Rect(rt, "Info", Vector2.zero, new Vector2(1, 0.55f), new Vector2(140, 10), new Vector2(-20, 0)), "", 24, TextAnchor.MiddleLeft, Light);
    }

    /// <summary>The template of the missions screen (made when first asked for).</summary>
    public static GameObject BuildMissionsView()
    {
        var go = new GameObject(nameof(MissionsView), typeof(RectTransform));
        // Has to come before AddComponent: an active object would wake the view while its buttons,
        // sliders and row template are still null.
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        // Anchors at the corners with zero offsets make the screen fill whatever parent it is
        // placed under.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = rt.offsetMax = Vector2.zero;
        UIFactory.Image(rt, Panel);
        var view = go.AddComponent<MissionsView>();
        view.CanvasGroup = go.AddComponent<CanvasGroup>();

        UIFactory.Text(UIFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -96), new Vector2(-24, -12)), "Missions", 44, TextAnchor.MiddleCenter, Light);
        view.CloseButton = UIFactory.Button(UIFactory.Rect(rt, "Close", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(76, 76)), "X");

        // The margins keep the rows clear of their neighbours: the title ends 96 below the top
        // edge and the grid starts at 110, while the bottom bar reaches up to 130 and the grid
        // stops at 150.
        var grid = UIFactory.Rect(rt, "Missions", Vector2.zero, Vector2.one, new Vector2(30, 150), new Vector2(-30, -110));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Two cells of 915 and one gap of 30 take 1860; with the grid's side margins of 30 the
        // screen needs a width of 1920. The cell size matches the row built in BuildRow, so change
        // both together.
        layout.cellSize = new Vector2(915, 128);
        layout.spacing = new Vector2(30, 10);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 2;
        view.MissionsRoot = grid;

        var none = UIFactory.Rect(rt, "NoMissions", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(800, 100));
        UIFactory.Text(none, "No missions available", 34, TextAnchor.MiddleCenter, Dim);
        none.gameObject.SetActive(false);
        view.NoMissionsAvailablePanel = none.gameObject;

        var bottom = UIFactory.Rect(rt, "AllMissions", new Vector2(0, 0), new Vector2(1, 0), new Vector2(30, 20), new Vector2(-30, 130));
        UIFactory.Image(bottom, RowColor);
        UIFactory.Text(UIFactory.Rect(bottom, "Label", new Vector2(0, 0), new Vector2(0.25f, 1), new Vector2(20, 0), Vector2.zero), "All missions: reward car", 28, TextAnchor.MiddleLeft, Light);
        var sliderRt = UIFactory.Rect(bottom, "Slider", new Vector2(0.26f, 0.3f), new Vector2(0.70f, 0.7f), Vector2.zero, Vector2.zero);
        view.AllMissionsSlider = UIFactory.Slider(sliderRt, 0, 1, 0);
        // The slider only displays progress; without this the player could drag it.
        view.AllMissionsSlider.interactable = false;
        HideHandle(view.AllMissionsSlider);
        view.AllMissionsSliderText = UIFactory.Text(UIFactory.Rect(sliderRt, "Count", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero), "0 / 0", 28, TextAnchor.MiddleCenter, Light);
        view.CarRewardButton = UIFactory.Button(UIFactory.Rect(bottom, "CarReward", new Vector2(0.85f, 0.5f), Vector2.zero, new Vector2(300, 80)), "Get the car");
        // Sits in the gap between the slider's right end at 0.70 of the bar and the button
        // anchored at 0.85.
        var owned = UIFactory.Rect(bottom, "CarOwned", new Vector2(0.72f, 0), new Vector2(0.76f, 1), Vector2.zero, Vector2.zero);
        UIFactory.Text(owned, "Owned", 26, TextAnchor.MiddleCenter, Ready);
        owned.gameObject.SetActive(false);
        view.CarRewardOwned = owned.gameObject;

        // The row template hangs under the screen root and not under the grid, so the layout gives
        // it no cell. Being inside the hierarchy, it is cloned with the screen, and the clone's
        // MissionPrefab points to its own row.
        view.MissionPrefab = BuildRow(rt);
        return go;
    }

    private static MissionRow BuildRow(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, "MissionRow", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(915, 128));
        UIFactory.Image(rt, RowColor);
        var row = rt.gameObject.AddComponent<MissionRow>();

        // A strip 8 wide along the left edge, as tall as the row.
        var collectable = UIFactory.Rect(rt, "Collectable", Vector2.zero, new Vector2(0, 1), Vector2.zero, new Vector2(8, 0));
        UIFactory.Image(collectable, Ready, false);
        row.Collectable = collectable.gameObject;

        row.Image = UIFactory.Image(UIFactory.Rect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(96, 96)), Color.white, false);
        row.Info = UIFactory.Text(UIFactory.Rect(rt, "Header", new Vector2(0, 0.55f), new Vector2(0.45f, 1), new Vector2(130, 0), new Vector2(0, -8)), "", 28, TextAnchor.MiddleLeft, Light);
        row.Value = UIFactory.Text(UIFactory.Rect(rt, "Value", new Vector2(0.45f, 0.55f), new Vector2(0.78f, 1), Vector2.zero, new Vector2(0, -8)), "", 24, TextAnchor.MiddleRight, Dim);

        var bar = UIFactory.Rect(rt, "Progress", new Vector2(0, 0.22f), new Vector2(0.58f, 0.45f), new Vector2(130, 0), Vector2.zero);
        var slider = bar.gameObject.AddComponent<SliderWithOffset>();
        // Back is created before Front, and later siblings draw on top, so the front bar covers
        // the back one where they overlap.
        slider.Back = UIFactory.Slider(UIFactory.Fill(bar, "Back"), 0, 1, 0);
        slider.Front = UIFactory.Slider(UIFactory.Fill(bar, "Front"), 0, 1, 0);
        slider.Back.interactable = slider.Front.interactable = false;
        HideHandle(slider.Back);
        HideHandle(slider.Front);
        row.Slider = slider;

        row.Rewards = new RewardView[2];
        for (int i = 0; i < row.Rewards.Length; i++)
        {
            // Places the cells at 0.75 and 0.25 of the row height, that is 96 and 32 of 128, so
            // cells 40 high do not touch. A third reward would land at -0.25, below the row, so a
            // longer array needs a new formula.
            var cell = UIFactory.Rect(rt, "Reward" + i, new Vector2(0.79f, 0.5f + 0.25f - 0.5f * i), new Vector2(0, 0), new Vector2(190, 40));
            // With the pivot on the left edge the cell grows to the right: from 0.79 of 915, about
            // 723, to about 913, just inside the row.
            cell.pivot = new Vector2(0, 0.5f);
            var view = cell.gameObject.AddComponent<RewardView>();
            view.Image = UIFactory.Image(UIFactory.Rect(cell, "Icon", new Vector2(0, 0.5f), Vector2.zero, new Vector2(36, 36)), Color.white, false);
            view.Text = UIFactory.Text(UIFactory.Rect(cell, "Amount", Vector2.zero, Vector2.one, new Vector2(44, 0), Vector2.zero), "", 24, TextAnchor.MiddleLeft, Light);
            row.Rewards[i] = view;
        }

        row.TakeButton = UIFactory.Button(UIFactory.Rect(rt, "Take", new Vector2(0.6f, 0.22f), new Vector2(0.78f, 0.5f), new Vector2(12, 0), new Vector2(0, 0)), "Collect", null, 22);
        // Uses the same rectangle as the button and is created after it, so when shown its
        // background covers the button.
        var owned = UIFactory.Rect(rt, "Owned", new Vector2(0.6f, 0.22f), new Vector2(0.78f, 0.5f), new Vector2(12, 0), Vector2.zero);
        UIFactory.Image(owned, RowColor, false);
        UIFactory.Text(owned, "Collected", 22, TextAnchor.MiddleCenter, Ready);
        owned.gameObject.SetActive(false);
        row.Owned = owned.gameObject;

        // Keeps the template itself hidden once the screen opens; clones of it start inactive too
        // and must be switched on.
        rt.gameObject.SetActive(false);
        return row;
    }

    private static void HideHandle(Slider slider)
    {
        // Hides only the knob, and the fill keeps following the value. A slider may have no
        // handle, hence the null check.
        if (slider.handleRect != null) slider.handleRect.gameObject.SetActive(false);
    }
}
