namespace Korvel;

/// <summary>
/// The maths of the hue-ring and saturation-value-square picker, in the largest square centred in the picker's
/// rectangle: x and y from −0.5 to 0.5 across it, y up.
/// </summary>
public static class PickerMaths
{
    public const double recip2Pi = 0.15915493667125702;

    /// <summary>A local point of the rectangle in the unit square centred in it.</summary>
    public static Vector2 ToSquare(Rect rect, Vector2 local)
    {
        float side = Math.Min(rect.width, rect.height);
        if (side <= 0f) return new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        return new Vector2((local.x - rect.center.x) / side, (local.y - rect.center.y) / side);
    }

    /// <summary>What a press at <paramref name="p"/> grabs: the ring between the inner radius and 0.5, else the square of half-size k.</summary>
    public static ColorPicker.PointerDownLocation Hit(Vector2 p, float hueCircleInner, float svSquareSize)
    {
        float r = MathF.Sqrt(p.x * p.x + p.y * p.y);
        if (r < 0.5f && r > hueCircleInner) return ColorPicker.PointerDownLocation.HueCircle;
        float k = svSquareSize;
        if (p.x >= -k && p.x <= k && p.y >= -k && p.y <= k) return ColorPicker.PointerDownLocation.SVSquare;
        return ColorPicker.PointerDownLocation.Outside;
    }

    /// <summary>The hue of the ring's angle at <paramref name="p"/>: 0 to the right, growing counter-clockwise.</summary>
    public static float Hue(Vector2 p)
    {
        double t = Math.Atan2(p.y, p.x) * recip2Pi + 1.0;
        return (float)(t - Math.Floor(t));
    }

    /// <summary>Saturation (rightwards) and value (upwards) in the square of half-size k, each held to 0..1.</summary>
    public static (float s, float v) SaturationValue(Vector2 p, float svSquareSize)
    {
        float k = svSquareSize;
        if (k <= 0f) return (0f, 0f);
        return (Mathf.Clamp01((p.x + k) / (2f * k)), Mathf.Clamp01((p.y + k) / (2f * k)));
    }
}

/// <summary>
/// A colour picker drawn by the "UI/ColorPicker" shader on its image: pressing the hue ring picks the hue,
/// the square saturation and value; dragging follows. An image without that shader does not react.
/// </summary>
public class ColorPicker : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public enum PointerDownLocation { HueCircle = 0, SVSquare = 1, Outside = 2 }

    public const double recip2Pi = PickerMaths.recip2Pi;
    public const string colorPickerShaderName = "UI/ColorPicker";
    public const string HSVProperty = "_HSV", AspectRatioProperty = "_AspectRatio", HueCircleInnerProperty = "_HueCircleInner",
        SVSquareSizeProperty = "_SVSquareSize";

    public Shader colorPickerShader;
    public Material generatedMaterial;
    public PointerDownLocation pointerDownLocation = PointerDownLocation.Outside;
    public RectTransform rectTransform;
    public Image image;
    public float h, s, v;
    public UnityEvent<Color> onColorChanged = new();
    private bool m_ready;

    /// <summary>The shader name the image's material must use.</summary>
    protected virtual string ShaderName => colorPickerShaderName;

    /// <summary>Whether creating the picker already tells the listeners its colour.</summary>
    protected virtual bool NotifyWhenCreated => false;

    /// <summary>The colour: h, s, v as an opaque colour. Setting it takes its h, s, v and tells the listeners.</summary>
    public Color color
    {
        get => Color.HSVToRGB(h, s, v);
        set
        {
            Ready();
            Color.RGBToHSV(value, out h, out s, out v);
            ApplyColor(true);
        }
    }

    /// <summary>Whether the image draws with this picker's shader (otherwise the picker ignores touches).</summary>
    public bool HasShader => image != null && image.material != null && image.material.shaderName == ShaderName;

    protected override void Awake() => Ready();

    private void Ready()
    {
        if (m_ready) return;
        m_ready = true;
        if (rectTransform == null) rectTransform = transform as RectTransform;
        if (image == null) image = GetComponent<Image>();
        h = s = v = 0f;
        if (HasShader)
        {
            ApplyColor(NotifyWhenCreated);
            return;
        }
        Debug.LogWarning("Color picker requires image material with " + ShaderName + " shader.");
        if (Application.isPlaying && colorPickerShader != null && image != null)
        {
            generatedMaterial = new Material(colorPickerShader) { name = ShaderName + " (generated)" };
            image.material = generatedMaterial;
        }
    }

    /// <summary>Writes h, s, v into the material and, when asked, tells the listeners the colour.</summary>
    public void ApplyColor(bool notify)
    {
        if (image != null && image.material != null) image.material.SetVector(HSVProperty, new Vector4(h, s, v, 0f));
        if (notify) onColorChanged.Invoke(color);
    }

    protected override void Update()
    {
        if (!HasShader || rectTransform == null) return;
        var r = rectTransform.rect;
        if (r.height > 0f) image.material.SetFloat(AspectRatioProperty, r.width / r.height);
    }

    private Vector2 SquarePoint(PointerEventData e)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, e.position, null, out var local);
        return PickerMaths.ToSquare(rectTransform.rect, local);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!HasShader) return;
        PointerDown(SquarePoint(eventData));
    }

    /// <summary>A press at a point of the picker's square (−0.5..0.5, y up).</summary>
    public void PointerDown(Vector2 p)
    {
        if (!HasShader) return;
        var mat = image.material;
        pointerDownLocation = PickerMaths.Hit(p, mat.GetFloat(HueCircleInnerProperty), mat.GetFloat(SVSquareSizeProperty));
        Follow(p);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!HasShader) return;
        Follow(SquarePoint(eventData));
    }

    /// <summary>A drag to a point: the grabbed part follows it.</summary>
    public void Follow(Vector2 p)
    {
        if (!HasShader) return;
        switch (pointerDownLocation)
        {
            case PointerDownLocation.HueCircle:
                h = PickerMaths.Hue(p);
                ApplyColor(true);
                break;
            case PointerDownLocation.SVSquare:
                (s, v) = PickerMaths.SaturationValue(p, image.material.GetFloat(SVSquareSizeProperty));
                ApplyColor(true);
                break;
        }
    }

    public void OnPointerUp(PointerEventData eventData) => pointerDownLocation = PointerDownLocation.Outside;

    protected override void OnDestroy()
    {
        if (generatedMaterial != null) Destroy(generatedMaterial);
        generatedMaterial = null;
    }
}

/// <summary>The colour picker's twin for the "UI/SliderPicker" shader; it tells its colour from the start.</summary>
public class SliderPicker : ColorPicker
{
    public const string sliderPickerShaderName = "UI/SliderPicker";

    protected override string ShaderName => sliderPickerShaderName;
    protected override bool NotifyWhenCreated => true;
}

/// <summary>A graphic that shows a picker's colour and follows its changes.</summary>
public class ColorPreview : MonoBehaviour
{
    public Graphic previewGraphic;
    public ColorPicker colorPicker;

    protected override void Start()
    {
        if (previewGraphic == null || colorPicker == null) return;
        previewGraphic.color = colorPicker.color;
        colorPicker.onColorChanged.AddListener(Follow);
    }

    private void Follow(Color c)
    {
        if (previewGraphic != null) previewGraphic.color = c;
    }

    protected override void OnDestroy()
    {
        if (colorPicker != null) colorPicker.onColorChanged.RemoveListener(Follow);
    }
}

/// <summary>The colours and slider values of a <see cref="ColorPickerView"/>.</summary>
public struct ColorPickerData
{
    public Color color01, color02;
    public float alpha, smoothness, metallic;
}

/// <summary>A picker with alpha, smoothness and metallic sliders, telling every change as one set of data.</summary>
public class ColorPickerView : UIView<ColorPickerView>
{
    public ColorPicker colorPicker1, colorPicker2;
    public Slider alphaSlider, smoothnessSlider, metallicSlider;
    public UnityEvent<ColorPickerData> onColorDataChanged = new();

    public override string Group => "";

    protected override void Awake()
    {
        base.Awake();
        if (colorPicker1 != null) colorPicker1.onColorChanged.AddListener(_ => Changed());
        foreach (var slider in new[] { alphaSlider, smoothnessSlider, metallicSlider })
            if (slider != null) slider.onValueChanged.AddListener(_ => Changed());
    }

    private void Changed()
    {
        onColorDataChanged.Invoke(GetData());
    }

    public ColorPickerData GetData() => new()
    {
        color01 = colorPicker1 != null ? colorPicker1.color : Color.white,
        color02 = Color.white,
        alpha = alphaSlider != null ? alphaSlider.value : 0f,
        smoothness = smoothnessSlider != null ? smoothnessSlider.value : 0f,
        metallic = metallicSlider != null ? metallicSlider.value : 0f,
    };

    public void SetData(ColorPickerData data)
    {
        alphaSlider?.SetValueWithoutNotify(data.alpha);
        smoothnessSlider?.SetValueWithoutNotify(data.smoothness);
        metallicSlider?.SetValueWithoutNotify(data.metallic);
        if (colorPicker1 == null) return;
        Color.RGBToHSV(data.color01, out colorPicker1.h, out colorPicker1.s, out colorPicker1.v);
        colorPicker1.ApplyColor(true);
    }
}
