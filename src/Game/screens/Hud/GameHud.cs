/*
 * Builds the HUD of a map scene in code: one canvas with a driving, a race and a free-ride view,
 * and the sprites they draw with. Build makes the canvas and runs the three view builders in
 * drawing order. Each builder switches its root off, adds the view component, and fills the view's
 * public fields with the widgets it makes through small helpers such as Label, Touch and Circle.
 * HudPictures computes the ring and streak sprites pixel by pixel on first use and keeps them in
 * static fields.
 */
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// The HUD canvas of a map scene (sort order 10, under the menus and popups): the driving HUD and, above
/// it, the race and free-ride HUDs. The map scene builders add it, so it exists only on maps.
/// </summary>
public static class GameHud
{
    public const string CanvasName = "HUD";
    public const int SortOrder = 10;

    private static readonly Color Pad = new(0.16f, 0.18f, 0.25f, 0.6f);
    private static readonly Color Caption = new(0.95f, 0.96f, 1f, 0.95f);
    private static readonly Color Accent = new(0.2f, 0.85f, 1f, 1f);

    /// <summary>
    /// Builds the canvas with the driving HUD closed: the race set-up opens it once the cars are spawned
    /// (opening it closes the other "main" views).
    /// </summary>
    public static Canvas Build(bool open = false)
    {
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas(CanvasName, SortOrder);
        // The call order is the drawing order: later siblings on a canvas are painted over earlier
        // ones, so swapping these calls would put the driving controls on top of the race panels.
        var hud = BuildGamePlayView(canvas.transform);
        BuildRaceView(canvas.transform);
        BuildFreeRideView(canvas.transform);
        if (open) hud.Open();
        return canvas;
    }

    public static GamePlayView BuildGamePlayView(Transform parent)
    {
        var root = UIFactory.Fill(parent, nameof(GamePlayView));
        // The root is switched off before any component is added, because Unity holds back Awake
        // and OnEnable on an inactive object. The view therefore wakes only when it is opened,
        // with its fields already filled in below.
        root.gameObject.SetActive(false);
        // No banner over the controls while driving.
        root.gameObject.AddComponent<HideBannerOnEnable>();
        // Dragging anywhere off the controls orbits the game camera.
        Camera_New_DragHandler.AddArea(root);
        // A CanvasGroup on the root applies its alpha to everything beneath it, so the view can
        // fade the whole driving HUD through one component. A child stays out of the fade only
        // with a group of its own that ignores its parents, as PhotoButton has.
        var mask = root.gameObject.AddComponent<CanvasGroup>();

        // The blur is the first child, so it is painted under all the controls. Its colour starts
        // with alpha 0, which keeps it invisible until its alpha is raised.
        var blur = UIFactory.Fill(root, "MotionBlurView");
        var blurImg = UIFactory.Image(blur, new Color(1f, 1f, 1f, 0f), false);
        blurImg.sprite = HudPictures.NitroBlur;

        var pointerArea = UIFactory.Fill(root, "PointerArea", 60f);
        var template = NameTagTemplate(pointerArea);

        var view = root.gameObject.AddComponent<GamePlayView>();
        view.UIHideMask = mask;
        view.MotionBlurView = blurImg;
        view.PointerArea = pointerArea;
        view.PointerTemplate = template;

        // Right cluster: pedals, handbrake, nitro, gears.
        var right = UIFactory.Rect(root, "RightControls", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(520, 420));
        // The columns are 170 apart for buttons 150 wide, which leaves 20 between them: gas at 0,
        // brake and handbrake at -170, gears at -340. Widening a button means moving every column
        // to its left.
        view.gasButton = Touch(right, "GasButton", "GAS", new Vector2(1, 0), Vector2.zero, new Vector2(150, 230));
        view.brakeButton = Touch(right, "BrakeButton", "BRAKE", new Vector2(1, 0), new Vector2(-170, 0), new Vector2(150, 170));
        view.handbrakeButton = Touch(right, "HandbrakeButton", "HB", new Vector2(1, 0), new Vector2(-170, 190), new Vector2(150, 110));
        view.NOSButton = Touch(right, "NOSButton", "NOS", new Vector2(1, 0), new Vector2(0, 260), new Vector2(150, 150));
        view.gearUpButton = GearButton(right, "GearUpButton", "+", new Vector2(-340, 110), c => c.ShiftUp());
        view.gearDownButton = GearButton(right, "GearDownButton", "-", new Vector2(-340, 0), c => c.ShiftDown());

        // Left cluster, above the minimap: arrows, the full and half wheels (same place), the tilt layout's brake and handbrake.
        var left = UIFactory.Rect(root, "LeftControls", new Vector2(0, 0), new Vector2(30, 360), new Vector2(360, 300));
        // The steering layouts overlap: LeftButton and BrakeLeftButton both sit at offset zero,
        // and the wheels cover the same corner. This method does not choose between them, it only
        // hands all of them to the view.
        view.leftButton = Touch(left, "LeftButton", "<", new Vector2(0, 0), Vector2.zero, new Vector2(160, 200));
        view.rightButton = Touch(left, "RightButton", ">", new Vector2(0, 0), new Vector2(190, 0), new Vector2(160, 200));
        view.steeringWheel = Wheel(left, "SteeringWheel", 270f, HudPictures.Ring);
        view.halfSteeringWheel = Wheel(left, "HalfSteeringWheel", 90f, HudPictures.HalfRing);
        view.brakeLeftButton = Touch(left, "BrakeLeftButton", "BRAKE", new Vector2(0, 0), Vector2.zero, new Vector2(150, 170));
        view.handbrakeLeftButton = Touch(left, "HandbrakeLeftButton", "HB", new Vector2(0, 0), new Vector2(170, 0), new Vector2(150, 130));

        // Top-right row.
        var row = UIFactory.Rect(root, "TopRightButtons", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(7 * 90 - 10, 80));
        // Running offset shared by the Slot calls: each call takes the current x and then moves it
        // 90 to the left. The order of the calls is thus the order on screen from the right edge,
        // with pause at 0, camera at -90 and so on to the mirror at -540. Seven slots of 80 with
        // gaps of 10 give the row width of 620, so an eighth slot needs a wider row.
        float x = 0f;
        RectTransform Slot(string name)
        {
            var rt = UIFactory.Rect(row, name, new Vector2(1, 1), new Vector2(x, 0), new Vector2(80, 80));
            x -= 90f;
            return rt;
        }
        view.PauseButton = UIFactory.Button(Slot("PauseButton"), "II", null, 34);
        view.ChangeCamButton = UIFactory.Button(Slot("ChangeCamButton"), "CAM", null, 26);
        view.ChangeCamButtonReset = UIFactory.Button(Slot("ChangeCamButtonReset"), "RST", null, 26);
        // The reset button starts hidden but keeps its slot at -180, since positions are fixed
        // when the slot is made. The buttons after it do not close up.
        view.ChangeCamButtonReset.gameObject.SetActive(false);
        view.PhotoButton = UIFactory.Button(Slot("PhotoButton"), "HUD", null, 26);
        view.WheelModeButton = WheelModeButton(Slot("WheelModeButton"));
        view.MiniMapButton = UIFactory.Button(Slot("MiniMapButton"), "MAP", null, 26);
        var mirror = Slot("MirrorButton");
        view.MirrorButton = TouchOn(mirror, "BACK");
        // The hide-HUD button stays reachable while the rest fades.
        view.PhotoButton.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;

        // Gauges at the bottom centre: drift, race progress, nitro, spare; then speed and gear.
        var gauges = UIFactory.Rect(root, "Gauges", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(700, 130));
        view.Circle1AmountImg = Circle(gauges, "Circle1", 0, new Color(1f, 0.55f, 0.15f, 1f), "DRIFT");
        view.Circle2AmountImg = Circle(gauges, "Circle2", 1, new Color(0.35f, 1f, 0.45f, 1f), "RACE");
        view.Circle3AmountImg = Circle(gauges, "Circle3", 2, Accent, "NOS");
        view.Circle4AmountImg = Circle(gauges, "Circle4", 3, new Color(1f, 1f, 1f, 0.6f), "");
        var speed = UIFactory.Rect(gauges, "Speedometer", new Vector2(1, 0.5f), Vector2.zero, new Vector2(210, 130));
        UIFactory.Image(speed, new Color(0.05f, 0.06f, 0.1f, 0.7f), false);
        var meter = speed.gameObject.AddComponent<VehicleSpeedometer>();
        meter.speedText = UIFactory.Text(UIFactory.Rect(speed, "Speed", new Vector2(0, 1), new Vector2(10, -8), new Vector2(140, 70)), "0", 54, TextAnchor.MiddleRight, Caption);
        meter.unitText = UIFactory.Text(UIFactory.Rect(speed, "Unit", new Vector2(0, 0), new Vector2(10, 8), new Vector2(140, 40)), "km/h", 26, TextAnchor.MiddleRight, Caption);
        meter.gearText = UIFactory.Text(UIFactory.Rect(speed, "Gear", new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(50, 80)), "N", 48, TextAnchor.MiddleCenter, Accent);

        // Only these four clusters follow the HUD size setting. The blur and the name tag area are
        // left out, so they keep covering the screen at any size.
        view.ScalableTransfroms.Add(left);
        view.ScalableTransfroms.Add(right);
        view.ScalableTransfroms.Add(row);
        view.ScalableTransfroms.Add(gauges);
        // Without a Database the size falls back to option 1, the middle of the allowed 0 to 2, so
        // the HUD can be built before saved data exists. The setting is read once here; a later
        // change has to be applied through ScalableTransfroms.
        float scale = OptionsController.HudScaleFor(Database.Instance != null ? Database.Instance.UISizeValue.Value : 1);
        foreach (var t in view.ScalableTransfroms) t.localScale = new Vector3(scale, scale, scale);
        return view;
    }

    /// <summary>
    /// A Color cannot be a compile-time default in C#, so the parameter is nullable and null stands
    /// for Caption.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string content, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
        => UIFactory.Text(UIFactory.Rect(parent, name, anchor, position, size), content, fontSize, align, color ?? Caption);

    private static RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.Rect(parent, name, anchor, position, size);
        UIFactory.Image(rt, new Color(0.05f, 0.06f, 0.1f, 0.7f), false);
        return rt;
    }

    /// <summary>The race HUD, closed: Ready, countdown, standings of 8 rows, wrong way and the mode panels.</summary>
    public static GameRaceView BuildRaceView(Transform parent)
    {
        var root = UIFactory.Fill(parent, nameof(GameRaceView));
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<GameRaceView>();
        var ready = UIFactory.Rect(root, "ReadyButton", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(320, 100));
        view.ReadyButton = UIFactory.Button(ready, "Ready", null, 44);
        var cd = UIFactory.Rect(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(400, 200));
        // Setting the pivot leaves the anchored position as it is, so the text box is now centred
        // on its point, and any scaling grows evenly around it.
        cd.pivot = new Vector2(0.5f, 0.5f);
        UIFactory.Text(cd, "", 140, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1f));
        view.Countdown = cd.gameObject.AddComponent<Countdown>();
        view.WrongWayText = Label(root, "WrongWayText", "WRONG WAY", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(600, 90), 64, TextAnchor.MiddleCenter, Color.red).gameObject;
        view.WrongWayText.SetActive(false);

        // The height is eight rows of 40 plus the margin of 10 above and below the list, 340 in
        // all. It has to change together with the loop count and the row height below.
        var racers = Panel(root, "RacersPanel", new Vector2(0, 1), new Vector2(30, -30), new Vector2(360, 8 * 40 + 20));
        var scroll = UIFactory.VerticalList(UIFactory.Fill(racers, "Order", 10f), 0f);
        view.OrderScrollRect = scroll;
        for (int i = 0; i < 8; i++)
        {
            var row = UIFactory.Row(scroll.content, "Row" + i, 40);
            var name = UIFactory.Text(row, "", 28, TextAnchor.MiddleLeft, Color.white);
            // The place number is a child of the row but lies left of the row's edge, at -56. It
            // is visible inside the list only because of the 66 of left padding set after the
            // loop.
            var idx = UIFactory.Rect(row, "Index", new Vector2(0, 0.5f), new Vector2(-56, 0), new Vector2(50, 40));
            UIFactory.Text(idx, "", 28, TextAnchor.MiddleRight, Caption);
            _ = name;
        }
        // Room on the left of each row for its place number.
        scroll.content.GetComponent<VerticalLayoutGroup>().padding = new RectOffset(66, 6, 6, 6);
        view.RacersPanel = racers.gameObject;
        racers.gameObject.SetActive(false);

        var race = Panel(root, "RacePanel", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(360, 110));
        view.PassedCheckPointsText = Label(race, "PassedCheckPointsText", "0 / 0", new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(340, 55), 42);
        view.CurrentLapText = Label(race, "CurrentLapText", "1 / 1", new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(340, 45), 32);
        view.RacePanel = race.gameObject;

        // The centre panels are stacked by hand with gaps of 10: this one starts at -150, which is
        // -30 less the race panel's height of 110 less 10. Hits at -250 and drift at -350 follow
        // the same sum, so a change in one height shifts all the panels below it.
        var time = Panel(root, "TimePanel", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(260, 90));
        view.TimeLeftText = Label(time, "TimeLeftText", "0.0", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(240, 80), 56);
        // Anchored to the panel's right edge with a positive offset, so the bonus time appears
        // beside the panel and not over the remaining time.
        view.PlusTimeText = Label(time, "PlusTimeText", "", new Vector2(1, 0.5f), new Vector2(170, 0), new Vector2(160, 80), 44, TextAnchor.MiddleLeft, new Color(0.35f, 1f, 0.45f, 1f));
        view.TimePanel = time.gameObject;

        var hits = Panel(root, "HitsPanel", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(260, 90));
        Label(hits, "Caption", "HITS", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(100, 80), 28, TextAnchor.MiddleLeft);
        view.HitsLeftText = Label(hits, "HitsLeftText", "0/0", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(140, 80), 48, TextAnchor.MiddleRight);
        view.HitsPanel = hits.gameObject;

        var drift = Panel(root, "DriftPanel", new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(300, 160));
        view.DriftAngleText = Label(drift, "DriftAngleText", "0.0", new Vector2(0, 1), new Vector2(10, -10), new Vector2(140, 60), 40, TextAnchor.MiddleLeft);
        view.DriftScoreText = Label(drift, "DriftScoreText", "0", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(140, 60), 40, TextAnchor.MiddleRight);
        var needle = UIFactory.Rect(drift, "DriftNeedle", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(8, 70));
        // With the pivot at the bottom centre, rotating the needle swings it about its foot like a
        // gauge hand.
        needle.pivot = new Vector2(0.5f, 0f);
        UIFactory.Image(needle, new Color(1f, 0.55f, 0.15f, 1f), false);
        view.DriftNeedle = needle;
        view.DriftPanel = drift.gameObject;

        var tuto = Panel(root, "TutoPanel", new Vector2(1, 1), new Vector2(-30, -150), new Vector2(520, 420));
        var list = UIFactory.Fill(tuto, "TutoListRoot", 10f);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4f;
        // The layout leaves row heights alone, so each row keeps the 44 of its template. With
        // forced expansion also off, a short list stays packed instead of spreading over the
        // panel.
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        view.TutoListRoot = list;
        // The template hangs under the panel and not under TutoListRoot, so the layout group does
        // not count it as a row. Its Number and Done labels are children, so a copy of the
        // template brings them along.
        var tpl = UIFactory.Rect(tuto, "StepRowTemplate", new Vector2(0, 1), Vector2.zero, new Vector2(500, 44));
        view.TutoRowTemplate = UIFactory.Text(tpl, "", 26, TextAnchor.MiddleLeft, Caption);
        Label(tpl, "Number", "", new Vector2(0, 0.5f), new Vector2(-40, 0), new Vector2(36, 44), 26, TextAnchor.MiddleRight);
        Label(tpl, "Done", "OK", new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(60, 44), 26, TextAnchor.MiddleRight, new Color(0.35f, 1f, 0.45f, 1f));
        // Moves only the left edge, to 44, while the right edge stays put: a row from 0 to 500
        // becomes 456 wide. The freed strip holds the Number label, which is placed at -40.
        tpl.offsetMin = new Vector2(44, tpl.offsetMin.y);
        tpl.gameObject.SetActive(false);
        view.TutoPanel = tuto.gameObject;

        view.InformText = Label(root, "InformText", "", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(900, 70), 44);
        // Runs last, once all the fields set in this method are filled and while the root is still
        // inactive.
        view.Prepare();
        return view;
    }

    /// <summary>The free-ride HUD, closed: the five interaction buttons at the right.</summary>
    public static GameFreeRideView BuildFreeRideView(Transform parent)
    {
        var root = UIFactory.Fill(parent, nameof(GameFreeRideView));
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<GameFreeRideView>();
        // All five buttons get the same rectangle, and ParseInteractArea decides which to show for
        // the current area. They are made with a null click handler because GameFreeRideView.Start
        // adds the listeners.
        Button B(string name, string label) => UIFactory.Button(UIFactory.Rect(root, name, new Vector2(1, 0.5f), new Vector2(-30, 60), new Vector2(360, 100)), label, null, 36);
        view.InteractLevelSimpleButton = B("InteractLevelSimpleButton", "Play level");
        view.InteractLevelScenarioButton = B("InteractLevelScenarioButton", "Start scenario");
        view.InteractLevelFreeRideButton = B("InteractLevelFreeRideButton", "Start free ride");
        view.InteractGoToGarageButton = B("InteractGoToGarageButton", "Garage");
        view.InteractGoToCarStoreButton = B("InteractGoToCarStoreButton", "Car store");
        // Passing null hides all five buttons. It must come after the assignments, because HideAll
        // skips fields that are still null and would leave those buttons showing.
        view.ParseInteractArea(null);
        return view;
    }

    private static VehicleTouchButton Touch(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
        => TouchOn(UIFactory.Rect(parent, name, anchor, position, size), caption);

    /// <summary>
    /// Works on a rectangle that already exists, which lets the mirror button use a slot of the top
    /// row while Touch makes its own rectangle for the pedals and arrows.
    /// </summary>
    private static VehicleTouchButton TouchOn(RectTransform rt, string caption)
    {
        UIFactory.Image(rt, Pad);
        UIFactory.Text(UIFactory.Fill(rt, "Text", 4f), caption, 30, TextAnchor.MiddleCenter, Caption);
        return rt.gameObject.AddComponent<VehicleTouchButton>();
    }

    private static GameObject GearButton(RectTransform parent, string name, string caption, Vector2 position, Action<VehicleController> shift)
    {
        var rt = UIFactory.Rect(parent, name, new Vector2(1, 0), position, new Vector2(150, 100));
        UIFactory.Button(rt, caption, () =>
        {
            // The car is looked up at each click, not when the HUD is built, since the HUD can
            // exist before the cars are spawned. With no active car the click does nothing.
            var car = VehicleSceneManager.activePlayerVehicle;
            if (car != null) shift(car);
        }, 48);
        return rt.gameObject;
    }

    private static VehicleTouchSteeringWheel Wheel(RectTransform parent, string name, float maxAngle, Sprite ring)
    {
        var rt = UIFactory.Rect(parent, name, new Vector2(0, 0), new Vector2(140, 140), new Vector2(280, 280));
        // With a centred pivot the position (140, 140) is the hub, so the 280 square starts
        // exactly at the cluster's lower left corner. Rotating the rectangle turns it about the
        // hub and carries the spoke and the top mark along, as they are its children.
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = UIFactory.Image(rt, new Color(1f, 1f, 1f, 0.75f));
        img.sprite = ring;
        var spoke = UIFactory.Rect(rt, "Spoke", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(30, 240));
        spoke.pivot = new Vector2(0.5f, 0.5f);
        UIFactory.Image(spoke, new Color(1f, 1f, 1f, 0.6f), false);
        var top = UIFactory.Rect(rt, "Top", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(24, 36));
        UIFactory.Image(top, Accent, false);
        var w = rt.gameObject.AddComponent<VehicleTouchSteeringWheel>();
        w.maximumSteeringAngle = maxAngle;
        return w;
    }

    private static Button WheelModeButton(RectTransform rt)
    {
        UIFactory.Image(rt, new Color(0.22f, 0.24f, 0.3f, 1f));
        var b = rt.gameObject.AddComponent<Button>();
        // Both captions fill the same rectangle and are told apart by their object names,
        // DriftFace and GripFace. Neither is switched off here, and the button gets no click
        // listener here.
        UIFactory.Text(UIFactory.Fill(rt, "DriftFace", 4f), "DRIFT", 22, TextAnchor.MiddleCenter, new Color(1f, 0.6f, 0.2f, 1f));
        UIFactory.Text(UIFactory.Fill(rt, "GripFace", 4f), "GRIP", 22, TextAnchor.MiddleCenter, Caption);
        return b;
    }

    private static CircleIndicator Circle(RectTransform parent, string name, int index, Color color, string label)
    {
        var rt = UIFactory.Rect(parent, name, new Vector2(0, 0.5f), new Vector2(index * 120f, 0), new Vector2(110, 110));
        var c = rt.gameObject.AddComponent<CircleIndicator>();
        c.BackImage = UIFactory.Image(UIFactory.Fill(rt, "Back"), new Color(0f, 0f, 0f, 0.5f), false);
        c.BackImage.sprite = HudPictures.Ring;
        c.FrontImage = UIFactory.Image(UIFactory.Fill(rt, "Front"), color, false);
        c.FrontImage.sprite = HudPictures.Ring;
        // The radial settings below take effect only with the Filled type and a sprite: a Unity
        // Image without a sprite draws its whole rectangle whatever the fill amount.
        c.FrontImage.type = Image.Type.Filled;
        c.FrontImage.fillMethod = Image.FillMethod.Radial360;
        c.FrontImage.fillOrigin = (int)Image.Origin360.Bottom;
        var icon = UIFactory.Fill(rt, "Icon", 20f);
        // The icon is transparent until it is given a colour. An Image's colour does not pass to
        // its children, so the label inside it shows all the same.
        c.IconImage = UIFactory.Image(icon, Color.clear, false);
        UIFactory.Text(UIFactory.Fill(icon, "Label"), label, 20, TextAnchor.MiddleCenter, Caption);
        c.SetValue(0f);
        return c;
    }

    private static TargetIndicator NameTagTemplate(RectTransform area)
    {
        var rt = UIFactory.Rect(area, "NameTagTemplate", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(220, 44));
        rt.pivot = new Vector2(0.5f, 0.5f);
        UIFactory.Image(rt, new Color(0.05f, 0.06f, 0.1f, 0.75f), false);
        var tag = rt.gameObject.AddComponent<TargetIndicator>();
        tag.group = rt.gameObject.AddComponent<CanvasGroup>();
        // Touches pass through the tags, so a name floating over a button or the drag area does
        // not swallow the press.
        tag.group.blocksRaycasts = false;
        tag.text = UIFactory.Text(UIFactory.Fill(rt, "Text", 4f), "", 26, TextAnchor.MiddleCenter, Caption);
        tag.area = area;
        rt.gameObject.SetActive(false);
        return tag;
    }
}

/// <summary>The HUD's generated pictures: a ring for wheels and gauges, radial streaks for the nitro blur.</summary>
public static class HudPictures
{
    private static Sprite s_ring, s_halfRing, s_blur;

    public static Sprite Ring => s_ring ??= Make(128, RingAlpha);

    /// <summary>The upper half of the ring: the half steering wheel turns only so far either way.</summary>
    public static Sprite HalfRing => s_halfRing ??= Make(128, (dx, dy) => dy < 0f ? 0f : RingAlpha(dx, dy));

    /// <summary>
    /// Opacity at a point whose distance r from the centre is 1 at the middle of an edge. The
    /// product of two steep ramps gives a band with soft rims: fully opaque from 0.745 to 0.975,
    /// and nothing below 0.72 or above 1, which also clears the corners. At r = 0.73 the inner ramp
    /// gives 0.01 * 40 = 0.4.
    /// </summary>
    private static float RingAlpha(float dx, float dy)
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp((1f - r) * 40f, 0f, 1f) * Math.Clamp((r - 0.72f) * 40f, 0f, 1f);
    }

    /// <summary>White streaks from the edges toward a clear centre.</summary>
    public static Sprite NitroBlur => s_blur ??= Make(256, (dx, dy) =>
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx);
        // A fixed pseudo-random brightness per thin angular slice.
        int slice = (int)((a + MathF.PI) / (2f * MathF.PI) * 180f);
        // The product wraps at 32 bits and its top byte, scaled to 0 to 1, becomes the brightness
        // of the slice, so the picture is the same on every run. Slice 1 gives 158 / 255 = 0.62
        // and is kept; slice 2 wraps to a top byte of 60, or 0.24, which is under 0.55 and leaves
        // a clear gap.
        uint h = (uint)slice * 2654435761u;
        float streak = ((h >> 24) & 0xFF) / 255f;
        streak = streak > 0.55f ? streak : 0f;
        // Zero up to r = 0.45 and 1 from r = 1 outward. Squaring it keeps the middle clear for
        // longer: at r = 0.725 it is 0.5, so the streak is multiplied by 0.25 * 0.7 = 0.175. The
        // factor 0.7 is also the highest alpha possible.
        float fall = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
        return streak * fall * fall * 0.7f;
    });

    /// <summary>
    /// Calls alpha once per pixel on the processor, 65,536 times for the 256 blur, so the first
    /// read of each picture costs the most and later reads return the kept sprite.
    /// </summary>
    private static Sprite Make(int size, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(size, size);
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1, so the picture is symmetric: at size
                // 128 the first column is -0.992 and the last 0.992. Unity stores the bottom row
                // first, so a positive dy points up, which HalfRing relies on to drop the lower
                // half.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // The colour is plain white and only alpha varies, so the colour of the Image that
                // shows the sprite tints it; one ring serves every gauge colour.
                px[y * size + x] = new Color(1f, 1f, 1f, alpha(dx, dy));
            }
        tex.SetPixels(px);
        // SetPixels changes only the copy in main memory; Apply uploads it to the graphics card,
        // and without it the sprite would not show these pixels.
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
