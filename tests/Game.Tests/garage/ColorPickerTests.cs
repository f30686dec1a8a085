/*
 * Presses, drags and colour writes on the picker are checked for the hue, saturation and value
 * they give and for how often listeners are told. Most tests pass positions straight to
 * PointerDown and Follow, measured from the centre with the picker's side as 1; one goes through
 * the scripted mouse and the event system instead. Picker builds the control under test with fixed
 * ring and square sizes, so the expected numbers follow from those two constants. Input and Screen
 * are static, so they are reset before and after each test.
 */
using Korvel;

namespace NightCourier.Game.Tests.garage;

/// <summary>The hue-ring and saturation-value-square picker: where a press lands, what it picks, and a picker without its shader.</summary>
public class ColorPickerTests : EconomyTestBase
{
    /// <summary>
    /// Inner is the radius at which the hue ring begins and Half is half the side of the square,
    /// both as fractions of the picker's side.
    /// </summary>
    private const float Inner = 0.42f, Half = 0.28f;

    private readonly ScriptedInputSource m_pointer = new();

    public ColorPickerTests()
    {
        Start();
        Screen.ResetForTests();
        Input.ResetForTests();
        // The scripted source is set after the reset, which would otherwise be free to replace it.
        Input.Source = m_pointer;
    }

    public override void Dispose()
    {
        Input.ResetForTests();
        Screen.ResetForTests();
        base.Dispose();
    }

    private static ColorPicker Picker(string shader = ColorPicker.colorPickerShaderName, Shader fallback = null)
    {
        var canvas = UIFactory.Canvas("PickerCanvas", 1000);   // over the start-up's own screens
        var rt = UIFactory.Rect(canvas.transform, "Picker", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 400));
        var image = UIFactory.Image(rt, Color.white);
        image.material = new Material(shader);
        image.material.SetFloat(ColorPicker.HueCircleInnerProperty, Inner);
        image.material.SetFloat(ColorPicker.SVSquareSizeProperty, Half);
        // The component is added while the object is inactive, so the material's sizes and the
        // fallback shader are in place before it wakes and checks its shader.
        rt.gameObject.SetActive(false);
        var picker = rt.gameObject.AddComponent<ColorPicker>();
        picker.colorPickerShader = fallback;
        rt.gameObject.SetActive(true);
        return picker;
    }

    /// <summary>
    /// Hue is the angle from the right, counter-clockwise, over a full turn: straight up is 90
    /// degrees, or 0.25. Saturation and value are (position + 0.28) / 0.56, so y = 0.14 gives 0.42
    /// / 0.56 = 0.75. Both edges of the square count as inside, but the ring's inner edge does not.
    /// </summary>
    [Theory]
    [InlineData(0.46f, 0f, ColorPicker.PointerDownLocation.HueCircle, 0f, 0f, 0f)]
    [InlineData(0f, 0.46f, ColorPicker.PointerDownLocation.HueCircle, 0.25f, 0f, 0f)]
    [InlineData(-0.46f, 0f, ColorPicker.PointerDownLocation.HueCircle, 0.5f, 0f, 0f)]
    [InlineData(0f, -0.46f, ColorPicker.PointerDownLocation.HueCircle, 0.75f, 0f, 0f)]
    [InlineData(0f, 0f, ColorPicker.PointerDownLocation.SVSquare, 0f, 0.5f, 0.5f)]
    [InlineData(-0.28f, -0.28f, ColorPicker.PointerDownLocation.SVSquare, 0f, 0f, 0f)]
    [InlineData(0.28f, 0.14f, ColorPicker.PointerDownLocation.SVSquare, 0f, 1f, 0.75f)]
    [InlineData(0.35f, 0f, ColorPicker.PointerDownLocation.Outside, 0f, 0f, 0f)]      // between the square and the ring
    [InlineData(0.42f, 0f, ColorPicker.PointerDownLocation.Outside, 0f, 0f, 0f)]      // on the ring's inner edge
    [InlineData(0.40f, 0.40f, ColorPicker.PointerDownLocation.Outside, 0f, 0f, 0f)]   // past the ring, in the corner
    public void A_press_picks_the_hue_on_the_ring_saturation_and_value_in_the_square_and_nothing_outside(
        float x, float y, ColorPicker.PointerDownLocation where, float h, float s, float v)
    {
        var picker = Picker();
        var told = new List<Color>();
        picker.onColorChanged.AddListener(told.Add);

        picker.PointerDown(new Vector2(x, y));

        Assert.Equal(where, picker.pointerDownLocation);
        Assert.Equal(h, picker.h, 4);
        Assert.Equal(s, picker.s, 4);
        Assert.Equal(v, picker.v, 4);
        Assert.Equal(where == ColorPicker.PointerDownLocation.Outside ? 0 : 1, told.Count);
        // The material must mirror the picker's values even after a press outside, when no
        // listener is told.
        Assert.Equal(new Vector4(picker.h, picker.s, picker.v, 0f), picker.image.material.GetVector(ColorPicker.HSVProperty));
    }

    [Fact]
    public void A_drag_follows_the_grabbed_part_clamped_to_the_square_and_ends_on_release()
    {
        var picker = Picker();
        picker.PointerDown(new Vector2(0f, 0f));
        // Both coordinates are clamped to 0.28 in size, which gives saturation 1 and value 0. The
        // drag stays with the square although the pointer has left it.
        picker.Follow(new Vector2(0.45f, -0.45f));                // past the square's corner
        Assert.Equal((1f, 0f), (picker.s, picker.v));
        Assert.Equal(0f, picker.h);

        // The release frees the square, so the next press can take hold of the ring.
        picker.OnPointerUp(new PointerEventData(null));
        picker.PointerDown(new Vector2(0f, 0.46f));
        // The point lies at 180 degrees, so the hue is 0.5, while saturation and value keep what
        // the square drag gave them.
        picker.Follow(new Vector2(-0.1f, 0f));                    // a ring drag follows the angle even inside
        Assert.Equal(0.5f, picker.h, 4);
        Assert.Equal((1f, 0f), (picker.s, picker.v));
        Assert.Equal(Color.HSVToRGB(0.5f, 1f, 0f), picker.color);
    }

    [Fact]
    public void A_mouse_press_on_the_ring_and_a_drag_round_it_turn_the_hue()
    {
        UIFactory.EnsureEventSystem();
        var picker = Picker();
        RunSeconds(0.05);
        var corners = new Vector3[4];
        ((RectTransform)picker.transform).GetWorldCorners(corners);
        float side = corners[2].x - corners[0].x;                 // on screen, in pixels
        // World corners count y from the bottom and the mouse from the top, so the centre's y is
        // subtracted from the screen height.
        var centre = new Vector2((corners[0].x + corners[2].x) / 2f, Screen.height - (corners[0].y + corners[2].y) / 2f);
        var told = new List<Color>();
        picker.onColorChanged.AddListener(told.Add);

        m_pointer.SetMouse(centre.x + 0.46f * side, centre.y);    // right of the centre: hue 0
        // Each change of the mouse gets its own engine step, so the move, press, drag and release
        // are seen as separate events in that order.
        Engine.Step();
        m_pointer.MouseDown();
        Engine.Step();
        Assert.Equal(ColorPicker.PointerDownLocation.HueCircle, picker.pointerDownLocation);
        m_pointer.SetMouse(centre.x, centre.y - 0.46f * side);    // above the centre (screen y grows down): a quarter turn
        Engine.Step();
        m_pointer.MouseUp();
        Engine.Step();

        Assert.Equal(0.25f, picker.h, 2);
        Assert.Equal(ColorPicker.PointerDownLocation.Outside, picker.pointerDownLocation);
        Assert.True(told.Count >= 2);
    }

    /// <summary>
    /// The shorter side is the unit. In a 400 by 200 rectangle the square is 200 wide, so (100, 50)
    /// becomes (0.5, 0.25).
    /// </summary>
    [Theory]
    [InlineData(400f, 200f, 100f, 50f, 0.5f, 0.25f)]
    [InlineData(200f, 400f, -50f, 100f, -0.25f, 0.5f)]
    [InlineData(300f, 300f, 0f, -150f, 0f, -0.5f)]
    public void The_pointer_is_measured_in_the_largest_square_centred_in_the_rectangle(float w, float hgt, float lx, float ly, float x, float y)
    {
        var p = PickerMaths.ToSquare(new Rect(-w / 2f, -hgt / 2f, w, hgt), new Vector2(lx, ly));
        Assert.Equal(x, p.x, 4);
        Assert.Equal(y, p.y, 4);
    }

    [Fact]
    public void Writing_the_colour_keeps_its_hue_saturation_and_value_with_alpha_one()
    {
        var picker = Picker();
        var told = new List<Color>();
        picker.onColorChanged.AddListener(told.Add);
        // The largest channel gives value 0.5, and saturation is (0.5 - 0.25) / 0.5 = 0.5, with
        // red on top for hue 0. The alpha of 0.3 is dropped, as listeners get 1.
        picker.color = new Color(0.5f, 0.25f, 0.25f, 0.3f);
        Assert.Equal(0f, picker.h, 4);
        Assert.Equal(0.5f, picker.s, 4);
        Assert.Equal(0.5f, picker.v, 4);
        var c = Assert.Single(told);
        Assert.Equal(1f, c.a);
        Assert.Equal(0.5f, c.r, 4);
    }

    [Fact]
    public void A_picker_without_its_shader_warns_once_and_does_not_react()
    {
        // The material has another shader and no fallback is given, so no material can be
        // generated. A press, a drag and several frames must still add up to a single warning.
        var picker = Picker("Standard");
        var told = new List<Color>();
        picker.onColorChanged.AddListener(told.Add);

        picker.PointerDown(new Vector2(0.46f, 0f));
        picker.Follow(new Vector2(0f, 0.46f));
        RunSeconds(0.05);

        Assert.Equal(1, Count(LogType.Warning, "Color picker requires image material with UI/ColorPicker shader."));
        Assert.Equal(ColorPicker.PointerDownLocation.Outside, picker.pointerDownLocation);
        Assert.Empty(told);
        Assert.Null(picker.generatedMaterial);
        Assert.Equal(0f, picker.image.material.GetFloat(ColorPicker.AspectRatioProperty));
    }

    [Fact]
    public void With_its_shader_the_picker_gives_the_material_its_aspect_each_frame_and_the_slider_twin_tells_its_colour_at_once()
    {
        var picker = Picker();
        ((RectTransform)picker.transform).sizeDelta = new Vector2(500, 250);
        RunSeconds(0.05);
        // The aspect is width over height, 500 / 250 = 2, and the resize after creation shows that
        // it is refreshed while running.
        Assert.Equal(2f, picker.image.material.GetFloat(ColorPicker.AspectRatioProperty), 4);

        var canvas = UIFactory.Canvas("TwinCanvas");
        var rt = UIFactory.Rect(canvas.transform, "Twin", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 200));
        UIFactory.Image(rt, Color.white).material = new Material(SliderPicker.sliderPickerShaderName);
        rt.gameObject.SetActive(false);
        var twin = rt.gameObject.AddComponent<SliderPicker>();
        var told = new List<Color>();
        // The listener is added while the object is still inactive, because the slider picker
        // announces its colour on activation and a later listener would miss it.
        twin.onColorChanged.AddListener(told.Add);
        rt.gameObject.SetActive(true);
        Assert.Single(told);
        Assert.Equal(0, Count(LogType.Warning, "Color picker requires"));
    }
}
