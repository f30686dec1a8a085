/*
 * Checks how the zoomable map and the minimap turn world positions into dots, and how interaction
 * areas place and remove their own dots on both. Each test starts from the constructor's scene: a
 * centre object whose mesh gives the bounds, then one minimap and one map on a shared canvas.
 * Tests act through calls such as Follow or Parse, then use a view's Step to update its layer and
 * Engine.Step to run a whole frame, after which destroyed objects are really gone. Expected dot
 * positions derive from the 400 m bounds around x 100, z 50, so moving the centre changes the
 * numbers in the tests.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.World;

/// <summary>The full map and the minimap over a 400 x 400 m centre object, and the areas that put dots on them.</summary>
public class MapViewTests : FrameworkTestBase
{
    private readonly MapView m_map;
    private readonly MiniMapView m_mini;

    /// <summary>
    /// The order counts: the centre has its mesh before MiniMapCenter is added, and the templates
    /// are registered before they are loaded by path. The last frame lets the new components start.
    /// xUnit builds a new instance for each test, so zoom and followed dots do not carry over.
    /// </summary>
    public MapViewTests()
    {
        ContentAssets.Install();
        var centre = new GameObject("MiniMapCenter", typeof(MeshFilter), typeof(MeshRenderer));
        centre.transform.position = new Vector3(100f, 0f, 50f);
        centre.GetComponent<MeshFilter>().sharedMesh = ShapeKit.MeshTools.Geometry.GeneratePlaneMesh(1, 1, 400f, 400f);
        centre.AddComponent<MiniMapCenter>();
        MapViewTemplates.Register();
        var canvas = UIFactory.Canvas("MapCanvas");
        m_mini = Object.Instantiate(Resources.Load<GameObject>(MiniMapView.TemplatePath), canvas.transform, false).GetComponent<MiniMapView>();
        m_map = Object.Instantiate(Resources.Load<GameObject>(MapView.TemplatePath), canvas.transform, false).GetComponent<MapView>();
        Engine.Step();
    }

    /// <summary>
    /// Yaw is in degrees clockwise seen from above: 0 faces north (+z), 90 faces east (+x).
    /// </summary>
    private static Transform Car(Vector3 at, float yaw = 0f)
    {
        var t = new GameObject("Car").transform;
        t.SetPositionAndRotation(at, Quaternion.Euler(0f, yaw, 0f));
        return t;
    }

    /// <summary>
    /// The finger was at `at` minus `delta` one frame earlier, so a pinch is written as its end
    /// points plus the way each finger came.
    /// </summary>
    private static Touch T(Vector2 at, Vector2 delta) => new(0, at, TouchPhase.Moved, delta);

    [Fact]
    public void The_open_full_map_takes_clicks_over_the_driving_hud_and_stays_under_the_main_screens()
    {
        // The input source is static and outlives this test, so it is reset before use and again
        // in the finally block, even when an assertion fails.
        var input = new ScriptedInputSource();
        Input.ResetForTests();
        Input.Source = input;
        try
        {
            UIFactory.EnsureEventSystem();
            // A HUD button right over the map's close button, on the driving HUD's canvas.
            var hud = UIFactory.Canvas("Hud", GameHud.SortOrder);
            var close = (RectTransform)m_map.CloseBtn.transform;
            m_map.Open();
            Engine.Step();
            // Corners 0 and 2 are diagonal opposites (bottom left and top right), so their average
            // is the button's centre whatever its pivot.
            var corners = new Vector3[4];
            close.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2f;
            var cover = UIFactory.Rect(hud.transform, "Cam", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 200f));
            cover.position = centre;
            int hudClicks = 0;
            UIFactory.Button(cover, "CAM").onClick.AddListener(() => hudClicks++);
            Engine.Step();

            // World corners count y up from the bottom of the screen, while the scripted mouse
            // takes it down from the top, hence the flip. Press and release then get a frame each,
            // so that the event system sees both edges of the click.
            input.SetMouse(centre.x, Screen.height - centre.y);
            Engine.Step();
            input.MouseDown();
            Engine.Step();
            input.MouseUp();
            Engine.Step();
            Assert.False(m_map.IsOpen);
            Assert.Equal(0, hudClicks);
            // Both ends are inclusive, so the +1 and -1 demand an order strictly between the HUD
            // and the main screens; equal orders would fail.
            Assert.InRange(m_map.GetComponent<Canvas>().sortingOrder, GameHud.SortOrder + 1, UIController.MainCanvasSortOrder - 1);
        }
        finally { Input.ResetForTests(); }
    }

    /// <summary>
    /// The fingers end 200 apart after starting at 150 and 250, 100 apart, so the pinch opens and
    /// adds 0.2 to the starting scale of 1. The wheel adds the same step: 1.2 becomes 1.4, not
    /// 1.44, so steps are added and not multiplied.
    /// </summary>
    [Fact]
    public void Pinching_apart_or_the_wheel_zoom_in_by_a_fifth_and_stop_at_the_limits()
    {
        m_map.ApplyZoomInput(T(new(100, 100), new(-50, 0)), T(new(300, 100), new(50, 0)), Vector2.zero, true);
        Assert.Equal(1.2f, m_map.currentScale, 4);
        m_map.ApplyZoomInput(default, default, new Vector2(0f, 1f), false);
        Assert.Equal(1.4f, m_map.currentScale, 4);
        Assert.Equal(m_map.currentScale, m_map.targetScale);
        // From 1.4 the upper limit of 4 is 13 steps away and from there the lower limit of 0.8 is
        // 16, so 30 rounds overshoot either way and prove the clamp.
        for (int i = 0; i < 30; i++) m_map.ApplyZoomInput(default, default, new Vector2(0f, 1f), false);
        Assert.Equal(4f, m_map.currentScale);
        for (int i = 0; i < 30; i++) m_map.ApplyZoomInput(T(new(100, 100), new(50, 0)), T(new(300, 100), new(-50, 0)), Vector2.zero, true);
        Assert.Equal(0.8f, m_map.currentScale);
        m_map.Step();
        Assert.Equal(0.8f, m_map.otherDotCanvas.localScale.x, 4);
    }

    /// <summary>
    /// The car is at x 200 and the centre at x 100: 100 m of 400 m is a quarter of the layer's
    /// width, measured from its middle. On z both are at 50, so the dot's y is 0.
    /// </summary>
    [Fact]
    public void A_car_a_quarter_of_the_bounds_east_sits_a_quarter_of_the_layer_right_and_points_its_way()
    {
        var car = Car(new Vector3(200f, 0f, 50f), 90f);
        var dot = m_map.Follow(car, null).rectTransform;
        m_map.Step();
        float w = m_map.otherDotCanvas.sizeDelta.x;
        Assert.Equal(w / 4f, dot.localPosition.x, 2);
        Assert.Equal(0f, dot.localPosition.y, 2);
        // Yaw turns clockwise but a positive z angle on the canvas turns anticlockwise, so 90
        // becomes -90. DeltaAngle is needed because the euler angle may read 270.
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, dot.localEulerAngles.z), 2);
        Assert.Same(m_map.defaultSprite, dot.GetComponent<Image>().sprite);
        // Following it again replaces the dot, leaving no stray one behind.
        var again = m_map.Follow(car, null).rectTransform;
        Engine.Step();
        Assert.Single(m_map.redDotMap);
        Assert.False(Object.IsAlive(dot));
        Assert.True(Object.IsAlive(again));
    }

    [Fact]
    public void Follow_mode_keeps_the_followed_dot_centred_and_stops_panning_and_off_it_leaves_the_map_alone()
    {
        m_map.Open();
        Engine.Step();
        var car = Car(new Vector3(160f, 0f, 80f));
        var dot = m_map.Follow(car, null).rectTransform;
        m_map.currentScale = 2f;
        m_map.centerOnUpdate = car;
        m_map.focusToCenterdObject = true;
        m_map.Step();
        m_map.Step();
        Assert.False(m_map.MapScrollRect.enabled);
        var area = m_map.MapScrollRect.transform;
        // Both points are brought into the scroll area's own space, so the comparison holds at any
        // canvas scale. Precision 0 rounds them to whole units.
        var item = area.InverseTransformPoint(MapProjection.GetWidgetWorldPoint(dot));
        var mid = area.InverseTransformPoint(MapProjection.GetWidgetWorldPoint((RectTransform)area));
        Assert.Equal(mid.x, item.x, 0);
        Assert.Equal(mid.y, item.y, 0);

        // centerOnUpdate still names the car, so this shows that the flag alone decides. The car
        // is also moved far away, so any centring left over would change the scroll position.
        m_map.focusToCenterdObject = false;
        var before = m_map.MapScrollRect.normalizedPosition;
        car.position = new Vector3(-50f, 0f, -100f);
        m_map.Step();
        Assert.True(m_map.MapScrollRect.enabled);
        Assert.Equal(before, m_map.MapScrollRect.normalizedPosition);
    }

    /// <summary>
    /// Nothing has been zoomed, so the content has no hidden length to scroll through. A normalised
    /// position divides by that length, and zero there could give NaN, which would then stick in
    /// the scroll rect.
    /// </summary>
    [Fact]
    public void Centring_where_the_map_cannot_scroll_keeps_the_position_a_number()
    {
        m_map.Open();
        Engine.Step();
        var car = Car(new Vector3(150f, 0f, 50f));
        m_map.Follow(car, null);
        m_map.CenterOnItem(car, true);
        var pos = m_map.MapScrollRect.normalizedPosition;
        Assert.False(float.IsNaN(pos.x) || float.IsNaN(pos.y));
    }

    [Fact]
    public void A_second_centred_target_replaces_the_first_and_the_layer_turns_heading_up()
    {
        var a = Car(new Vector3(100f, 0f, 50f));
        var b = Car(new Vector3(100f, 0f, 150f), 90f);
        var first = m_mini.FollowCentered(a, null);
        var second = m_mini.FollowCentered(b, null);
        Engine.Step();
        Assert.False(Object.IsAlive(first));
        Assert.Same(b, m_mini.mainMap.target);
        // Only active images are counted, after a frame has passed, because a destroyed dot
        // remains until the frame ends.
        Assert.Single(m_mini.centeredDotCanvas.GetComponentsInChildren<Image>(false));
        m_mini.Step();
        // The centre object lies 100 m south of the car, which faces east: on its right, so the layer goes right and turns.
        float h = m_mini.otherDotCanvas.sizeDelta.y;
        // 100 m of 400 m gives the quarter. Unturned, the centre would be at (0, -h/4); turning it
        // 90 degrees anticlockwise, which brings east to the top, moves it to (h/4, 0).
        Assert.Equal(h / 4f, m_mini.otherDotCanvas.localPosition.x, 1);
        Assert.Equal(90f, Mathf.DeltaAngle(0f, m_mini.otherDotCanvas.localEulerAngles.z), 1);
        m_mini.UnfollowTarget(b);
        Engine.Step();
        Assert.Null(m_mini.mainMap.target);
        Assert.False(Object.IsAlive(second));
    }

    [Fact]
    public void A_destroyed_car_keeps_its_dot_in_place_until_it_is_unfollowed()
    {
        var car = Car(new Vector3(150f, 0f, 50f));
        var dot = m_mini.Follow(car, null).rectTransform;
        m_mini.Step();
        var at = dot.localPosition;
        Object.Destroy(car.gameObject);
        Engine.Step();
        m_mini.Step();
        Assert.True(Object.IsAlive(dot));
        Assert.Equal(at, dot.localPosition);
        // The destroyed car's reference still works as the key here: unfollowing with it must find
        // the entry and take the dot away.
        m_mini.UnfollowTarget(car);
        Engine.Step();
        Assert.False(Object.IsAlive(dot));
        Assert.Empty(m_mini.redDotMap);
    }

    // ---- interaction areas ----

    private InteractionArea Area(bool active = true)
    {
        // Passing false leaves the area inactive, so a test can set its fields before enabling it.
        var go = Object.Instantiate(Resources.Load<GameObject>(InteractionArea.TemplatePath));
        go.SetActive(active);
        return go.GetComponent<InteractionArea>();
    }

    [Fact]
    public void A_time_attack_level_area_takes_its_modes_look_name_and_dots()
    {
        var level = LevelList.Instance.SimpleLevels.First(kv => kv.Value.Mode == RaceMode.TimeAttack).Key;
        var ui = GeneralSettings.Instance.ModeUIDetails[RaceMode.TimeAttack];
        var area = Area();
        area.Parse(level, false, false);
        Assert.Equal(ui.color, area.Color);
        Assert.Equal(level.ToStringVisible(), area.AreaText.text);
        Assert.Equal(ui.color, area.AreaText.color);
        var mapIcon = Assert.IsType<Sprite>(area.MapIcon);
        Assert.Same(ui.mapIcon.Get<Sprite>(), mapIcon);
        Assert.Same(ui.areaIcon.Get<Sprite>(), area.AreaIcon);
        Assert.Same(mapIcon, area.miniMapImage.sprite);
        // The doubled colour is compared as it is, without clamping, so channels above 1 are
        // expected to survive.
        Assert.Equal(ui.color * 2f, area.miniMapImage.color);
        Assert.Equal(Vector3.one * 1.25f, area.miniMapImage.transform.localScale);
        Assert.Equal(Vector3.one * 2f, area.mapImage.transform.localScale);
        var marking = area.AreaRenderer.sharedMaterial.color;
        // The ground marking has an alpha of its own, 0.6, and takes only its hue from the mode,
        // unlike the area image below, which takes the whole colour.
        Assert.Equal(0.6f, marking.a, 4);
        Assert.Equal(ui.color.r, marking.r, 4);
        Assert.Equal(ui.color, area.AreaImage.sharedMaterial.color);
        Assert.Same(area.linkedLevel, level);
    }

    /// <summary>
    /// The fields are set while the area is inactive, and the text is read after enabling. With
    /// both flags set the store wins; with neither, the text is empty.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Store")]
    [InlineData(false, true, "Garage")]
    [InlineData(true, true, "Store")]
    [InlineData(false, false, "")]
    public void Authored_areas_keep_their_look_and_say_what_they_open(bool store, bool garage, string text)
    {
        var area = Area(active: false);
        var authored = new Color(0.2f, 0.8f, 0.3f, 1f);
        area.Color = authored;
        area.OpenCarStore = store;
        area.OpenGarage = garage;
        area.gameObject.SetActive(true);
        Assert.Equal(text, area.AreaText.text);
        Assert.Equal(authored, area.Color);
        Assert.Equal(authored * 2f, area.mapImage.color);
    }

    [Fact]
    public void Disabling_and_enabling_an_area_replaces_both_dots()
    {
        var area = Area();
        var mini = area.miniMapImage;
        var map = area.mapImage;
        Assert.NotNull(mini);
        area.gameObject.SetActive(false);
        Engine.Step();
        Assert.Null(area.miniMapImage);
        Assert.Null(area.mapImage);
        Assert.False(Object.IsAlive(mini));
        Assert.False(Object.IsAlive(map));
        Assert.Empty(m_mini.redDotMap);
        area.gameObject.SetActive(true);
        // No frame is run after enabling: the new dots must exist as soon as SetActive returns.
        Assert.True(Object.IsAlive(area.miniMapImage));
        Assert.NotSame(mini, area.miniMapImage);
        Assert.Single(m_mini.redDotMap);
        Assert.Single(m_map.redDotMap);
        Assert.Contains(area, InteractionArea.Instances);
    }

    [Fact]
    public void A_level_whose_mode_has_no_look_keeps_the_authored_one_and_warns()
    {
        var (level, _) = LevelList.Instance.SimpleLevels.First(kv => kv.Value.Mode == RaceMode.Race);
        var looks = GeneralSettings.Instance.ModeUIDetails;
        var race = looks[RaceMode.Race];
        // These settings are shared by other tests, so the entry taken out here has to be put back
        // in the finally block.
        looks.Remove(RaceMode.Race);
        try
        {
            var area = Area();
            area.Color = Color.magenta;
            area.Parse(level, false, false);
            Assert.Equal(Color.magenta, area.Color);
            Assert.Equal(level.ToStringVisible(), area.AreaText.text);
            Assert.Equal(1, Count(LogType.Warning, "InteractionArea: no map look for the mode Race"));
        }
        finally
        {
            looks[RaceMode.Race] = race;
        }
    }
}
