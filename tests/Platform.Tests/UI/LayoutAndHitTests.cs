/*
 * Checks how rectangle transforms, canvas scaling, hit testing, layout groups and text sizing turn
 * settings into screen boxes, and that a warm interface frame allocates nothing. Tests that read
 * laid-out boxes first run Canvas.ForceUpdateCanvases or Engine.Step. ScreenBounds measures from
 * the top left with y downwards, while anchored positions and ScreenAt offsets count y upwards, so
 * expected values often flip the sign. The screen size is static state, and the tests that quote
 * 1280x720 without setting it rely on starting at that size.
 */
namespace NightCourier.Platform.Tests.UI;

public class LayoutAndHitTests : UITestBase
{
    /// <summary>
    /// Offsets and sizes are in canvas units, which the scaler multiplies. With scaler 1 and match
    /// 0 the factor is 1280 / 1920 = 2/3: an offset of 300 becomes 200, so the centre lands at 840,
    /// and a width of 300 becomes 200, so the box runs from 740 to 940. With match 1 the factor is
    /// 1280 / 1080, which turns 540x108 into 640x128. On 1600x720 the two ratios are 0.833 and
    /// 0.667; expand uses the second, shrink the first.
    /// </summary>
    public static IEnumerable<object[]> Cases => new object[][]
    {
        // name, screen w, h, scaler (0 none, 1 match width/height, 2 expand, 3 shrink), match, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected screen box (top-left origin)
        new object[] { "centre", 1280, 720, 0, 0f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 50), Rect.MinMaxRect(590, 335, 690, 385) },
        new object[] { "bottom-left corner", 1280, 720, 0, 0f, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(10, 20), new Vector2(100, 50), Rect.MinMaxRect(10, 650, 110, 700) },
        new object[] { "top-right corner", 1280, 720, 0, 0f, Vector2.one, Vector2.one, Vector2.one, new Vector2(-10, -10), new Vector2(100, 50), Rect.MinMaxRect(1170, 10, 1270, 60) },
        new object[] { "stretched with margins", 1280, 720, 0, 0f, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-20, -20), Rect.MinMaxRect(10, 10, 1270, 710) },
        new object[] { "left pivot", 1280, 720, 0, 0f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), Vector2.zero, new Vector2(100, 100), Rect.MinMaxRect(640, 310, 740, 410) },
        new object[] { "reference 1920x1080 on 1280x720", 1280, 720, 1, 0f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(300, 150), Rect.MinMaxRect(740, 310, 940, 410) },
        new object[] { "match height on a tall screen", 720, 1280, 1, 1f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(540, 108), Rect.MinMaxRect(40, 576, 680, 704) },
        new object[] { "expand takes the smaller ratio", 1600, 720, 2, 0f, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(300, 150), Rect.MinMaxRect(0, 620, 200, 720) },
        new object[] { "shrink takes the larger ratio", 1600, 720, 3, 0f, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.zero, new Vector2(120, 60), Rect.MinMaxRect(0, 0, 100, 50) },
        new object[] { "stretched width in a scaled canvas", 1280, 720, 1, 0f, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-300, 150), Rect.MinMaxRect(100, 310, 1180, 410) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_land_where_anchors_pivot_and_scaling_put_them(string name, int w, int h, int scaler, float match,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        if (scaler > 0)
        {
            var s = canvas.gameObject.AddComponent<CanvasScaler>();
            s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            s.referenceResolution = new Vector2(1920, 1080);
            // A value other than 1 or 2 falls through to Shrink, so a new mode needs its own
            // branch here.
            s.screenMatchMode = scaler == 1 ? CanvasScaler.ScreenMatchMode.MatchWidthOrHeight : scaler == 2 ? CanvasScaler.ScreenMatchMode.Expand : CanvasScaler.ScreenMatchMode.Shrink;
            s.matchWidthOrHeight = match;
        }
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>();
        // False keeps the local values instead of preserving the world pose, so the canvas's scale
        // applies to the rectangle.
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        // The size is added to the span between the anchors: full stretch on 1280x720 with (-20,
        // -20) gives 1260x700, while coinciding anchors make it the plain size.
        rt.sizeDelta = size;
        Canvas.ForceUpdateCanvases();

        var box = RectTransformUtility.ScreenBounds(rt);
        Assert.Equal(expected.xMin, box.xMin, 2);
        Assert.Equal(expected.yMin, box.yMin, 2);
        Assert.Equal(expected.xMax, box.xMax, 2);
        Assert.Equal(expected.yMax, box.yMax, 2);

        // The centre of the box hits the rectangle; a point just outside it does not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, box.center));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(box.xMax + 1, box.center.y)));
    }

    /// <summary>
    /// A square of side 100 turned by 45 degrees reaches about 70.7 along each axis and holds the
    /// points where |dx| + |dy| is at most that. So (60, 0) is inside although the upright half
    /// side is 50, and (45, 45) is outside because its sum is 90.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, true)]     // inside the turned square, outside the upright one
    [InlineData(45f, 45f, false)]   // inside the upright square, outside the turned one
    [InlineData(0f, 0f, true)]
    public void Hit_testing_follows_rotation(float dx, float dy, bool hit)
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, "Diamond", Vector2.zero, new Vector2(100, 100));
        rt.localRotation = Quaternion.Euler(0, 0, 45);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(hit, RectTransformUtility.RectangleContainsScreenPoint(rt, ScreenAt(dx, dy)));
    }

    [Fact]
    public void Anchored_position_and_local_position_stay_in_step()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, "Box", Vector2.zero, new Vector2(100, 100));
        rt.anchorMin = rt.anchorMax = Vector2.zero; // bottom-left of a 1280x720 canvas: (-640, -360) from its pivot
        rt.anchoredPosition = new Vector2(50, 50);
        // This is -640 + 50 and -360 + 50. No layout pass runs in between, so the position has to
        // be up to date as soon as it is read.
        Assert.Equal(new Vector3(-590, -310, 0), rt.localPosition);

        // In the other direction the anchor point is subtracted: -600 + 640 = 40 and -300 + 360 =
        // 60.
        rt.localPosition = new Vector3(-600, -300, 0);
        Assert.Equal(new Vector2(40, 60), rt.anchoredPosition);

        var copy = Object.Instantiate(rt.gameObject, canvas.transform).GetComponent<RectTransform>();
        Assert.Equal(rt.anchoredPosition, copy.anchoredPosition);
        Assert.Equal(rt.sizeDelta, copy.sizeDelta);
        Assert.Equal(rt.anchorMin, copy.anchorMin);
    }

    [Fact]
    public void A_root_canvas_follows_a_screen_resize()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, "Corner", Vector2.zero, new Vector2(10, 10));
        rt.anchorMin = rt.anchorMax = Vector2.one;
        // This frame settles the canvas at 1280x720, so the values read after the resize can't
        // come from the initial set-up.
        Engine.Step();
        Assert.Equal(new Vector2(1280, 720), canvas.rectTransform.rect.size);
        Screen.SetSize(1000, 500);
        Engine.Step();
        var box = RectTransformUtility.ScreenBounds(rt);
        // Anchored at the top-right corner with a centred pivot: the centre sits on the corner.
        Assert.Equal(1000, box.center.x, 2);
        Assert.Equal(0, box.center.y, 2);
    }

    [Fact]
    public void Vertical_layout_places_rows_made_at_run_time_and_the_fitter_grows_the_content()
    {
        var canvas = MakeCanvas();
        var content = MakeRect(canvas.transform, "Content", Vector2.zero, new Vector2(200, 0));
        // Hangs the content from the middle of the screen's top edge, so that it grows downwards
        // and a row's distance from the content's top equals its yMin on screen.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.spacing = 10;
        group.padding = new RectOffset(5, 5, 20, 0);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++) rows.Add(MakeRect(content, "Row" + i, Vector2.zero, new Vector2(0, 40)));
        Engine.Step();

        Assert.Equal(20 + 3 * 40 + 2 * 10, content.rect.height, 2);
        for (int i = 0; i < 3; i++)
        {
            var box = RectTransformUtility.ScreenBounds(rows[i]);
            // Top padding of 20, then 40 of row and 10 of spacing for each row above: 20, 70 and
            // 120.
            Assert.Equal(20 + i * 50, box.yMin, 2);
            Assert.Equal(190, box.width, 2); // controls width: 200 minus padding
        }
        rows[1].gameObject.SetActive(false);
        Engine.Step();
        // An inactive row gives up both its height and one gap: 20 + 80 + 10 = 110, and the third
        // row moves up into the second's place at 70.
        Assert.Equal(20 + 2 * 40 + 10, content.rect.height, 2);
        Assert.Equal(70, RectTransformUtility.ScreenBounds(rows[2]).yMin, 2);
    }

    [Fact]
    public void Horizontal_layout_shares_spare_room_by_flexible_size()
    {
        var canvas = MakeCanvas();
        var bar = MakeRect(canvas.transform, "Bar", Vector2.zero, new Vector2(300, 50));
        var group = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        var a = MakeRect(bar, "A", Vector2.zero, Vector2.zero);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var b = MakeRect(bar, "B", Vector2.zero, Vector2.zero);
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 50;
        le.flexibleWidth = 1;
        Canvas.ForceUpdateCanvases();
        // The preferred widths take 100 + 50 of the 300. With forced expansion off, the remaining
        // 150 goes to B, the one child with a flexible width, giving 200.
        Assert.Equal(100, a.rect.width, 2);
        Assert.Equal(200, b.rect.width, 2);
        Assert.Equal(50, b.rect.height, 2);
        Assert.Equal(RectTransformUtility.ScreenBounds(a).xMax, RectTransformUtility.ScreenBounds(b).xMin, 2);
    }

    [Fact]
    public void Grid_layout_fills_rows_then_columns()
    {
        var canvas = MakeCanvas();
        var grid = MakeRect(canvas.transform, "Grid", Vector2.zero, new Vector2(230, 300));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++) cells.Add(MakeRect(grid, "Cell" + i, Vector2.zero, Vector2.zero));
        Canvas.ForceUpdateCanvases();
        var origin = RectTransformUtility.ScreenBounds(grid);
        // Two columns fit in 230 (100 + 10 + 100); the fifth cell starts the third row.
        var c4 = RectTransformUtility.ScreenBounds(cells[4]);
        Assert.Equal(origin.xMin, c4.xMin, 2);
        // The fifth cell has row index 4 / 2 = 2 and column index 4 % 2 = 0, so two rows of 50 + 5
        // lie above it.
        Assert.Equal(origin.yMin + 110, c4.yMin, 2);
        var c1 = RectTransformUtility.ScreenBounds(cells[1]);
        Assert.Equal(origin.xMin + 110, c1.xMin, 2);
        Assert.Equal(new Vector2(100, 50), cells[3].rect.size);
    }

    [Fact]
    public void Text_wraps_to_its_width_and_best_fit_shrinks_it_headless()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, "Label", Vector2.zero, new Vector2(120, 200));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "Night Courier delivers parcels across the city";
        Assert.True(text.font.loaded);
        Assert.True(text.lines.Count > 2);
        foreach (var line in text.lines) Assert.True(line.width <= 120.01f);
        // These letters lie outside Latin-1, so a font limited to that range would fail here.
        Assert.True(text.font.HasCharacter('ğ') && text.font.HasCharacter('İ') && text.font.HasCharacter('ş'));

        // With overflow on, wrapping can no longer bring the line within 120, so the width check
        // below rests on the font size chosen between 6 and 40.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 6;
        text.resizeTextMaxSize = 40;
        text.text = "Şoför";
        Assert.InRange(text.fontSizeUsed, 6, 40);
        Assert.True(text.lines[0].width <= 120.01f);
    }
}

/// <summary>
/// Holds the interface to zero managed allocations once it has run some frames. The counter covers
/// the current thread alone, so work on another thread would not show in it.
/// </summary>
public class UIFrameCostTests : UITestBase
{
    [Fact]
    public void Frames_with_pointer_moves_over_laid_out_controls_allocate_nothing()
    {
        var canvas = UIFactory.Canvas("Screen");
        var list = UIFactory.VerticalList(UIFactory.Rect(canvas.transform, "List", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 600)));
        for (int i = 0; i < 20; i++) UIFactory.Button(UIFactory.Row(list.content, "Row" + i, 60), "Row " + i);
        UIFactory.Slider(UIFactory.Rect(canvas.transform, "Slider", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 30)), 0, 1, 0.5f);
        // First use may compile code and grow buffers, which would count as allocations, so these
        // frames run before the first reading.
        for (int i = 0; i < 10; i++) MoveTo(ScreenAt(i * 3, i * 5)); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 7 and 11 share no factor, so the 60 frames visit 60 different points, with x from 0 to
        // 60 and y from 0 to 100, all inside the 400x600 list.
        for (int i = 0; i < 60; i++) MoveTo(ScreenAt(i % 7 * 10, i % 11 * 10));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Presses and releases over the rows (selection moving from one to the next) allocate nothing either once warm.
        void PressAndRelease(int i)
        {
            // The button goes down before the pointer moves and up at the new target, which lies
            // 60 lower each time until i % 9 wraps from -210 back to 270.
            Pointer.MouseDown();
            MoveTo(ScreenAt(0, 270 - i % 9 * 60));
            Pointer.MouseUp();
            Engine.Step();
        }
        // Twenty rounds reach each of the nine targets at least twice before the counter is read
        // again.
        for (int i = 0; i < 20; i++) PressAndRelease(i);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) PressAndRelease(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
