namespace NightCourier.Platform;

/// <summary>Something drawn on a canvas: a rectangle with a colour that pointer raycasts can hit.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class Graphic : UIBehaviour
{
    [SerializeField] protected Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;

    // Alpha and tint set by transitions (toggles fading their check mark, buttons tinting their image).
    internal float m_CrossAlpha = 1f;
    internal Color m_CrossColor = Color.white;

    public virtual Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public Canvas canvas => GetComponentInParent<Canvas>();

    [SerializeField] private Material m_Material;

    /// <summary>
    /// The material the graphic is drawn with: none draws it plainly. A material whose shader is a UI program
    /// the renderer knows is drawn by that program with the material's float and vector values.
    /// </summary>
    public virtual Material material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>Unused by this renderer; kept so callers can mark a graphic for a redraw.</summary>
    public virtual void SetAllDirty() { }
    public virtual void SetVerticesDirty() { }
    public virtual void SetLayoutDirty() { }

    // Transition fades, stepped by the interface layer each frame (no allocation).
    internal Color m_FadeColorFrom, m_FadeColorTo;
    internal float m_FadeAlphaFrom, m_FadeAlphaTo;
    internal float m_ColorFadeTime = -1f, m_ColorFadeLength, m_AlphaFadeTime = -1f, m_AlphaFadeLength;
    internal bool m_ColorFadeUnscaled, m_AlphaFadeUnscaled, m_Fading;

    /// <summary>Fades the transition tint (multiplied onto <see cref="color"/>) to a target; at once for a zero length.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var target = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, m_CrossColor.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            m_CrossColor = target;
            m_ColorFadeTime = -1f;
            return;
        }
        m_FadeColorFrom = m_CrossColor;
        m_FadeColorTo = target;
        m_ColorFadeTime = 0f;
        m_ColorFadeLength = duration;
        m_ColorFadeUnscaled = ignoreTimeScale;
        UISystem.StartFade(this);
    }

    /// <summary>Fades the transition alpha (multiplied onto the colour's alpha); at once for a zero length.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = Mathf.Clamp01(alpha);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            m_CrossAlpha = alpha;
            m_AlphaFadeTime = -1f;
            return;
        }
        m_FadeAlphaFrom = m_CrossAlpha;
        m_FadeAlphaTo = alpha;
        m_AlphaFadeTime = 0f;
        m_AlphaFadeLength = duration;
        m_AlphaFadeUnscaled = ignoreTimeScale;
        UISystem.StartFade(this);
    }

    /// <summary>Advances the fades; false once both are done.</summary>
    internal bool StepFades(float scaled, float unscaled)
    {
        bool busy = false;
        if (m_ColorFadeTime >= 0f)
        {
            m_ColorFadeTime += m_ColorFadeUnscaled ? unscaled : scaled;
            float t = Mathf.Clamp01(m_ColorFadeTime / m_ColorFadeLength);
            m_CrossColor = Color.Lerp(m_FadeColorFrom, m_FadeColorTo, t);
            if (t >= 1f) m_ColorFadeTime = -1f; else busy = true;
        }
        if (m_AlphaFadeTime >= 0f)
        {
            m_AlphaFadeTime += m_AlphaFadeUnscaled ? unscaled : scaled;
            float t = Mathf.Clamp01(m_AlphaFadeTime / m_AlphaFadeLength);
            m_CrossAlpha = Mathf.Lerp(m_FadeAlphaFrom, m_FadeAlphaTo, t);
            if (t >= 1f) m_AlphaFadeTime = -1f; else busy = true;
        }
        return busy;
    }

    /// <summary>Extra hit test inside the rectangle (the rectangle test is done by the raycaster).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>The colour drawn, with transitions applied (not the canvas-group alpha).</summary>
    internal Color DrawColor
    {
        get
        {
            var c = m_Color * m_CrossColor;
            c.a *= m_CrossAlpha;
            return c;
        }
    }

    public virtual void SetNativeSize() { }

    public virtual float preferredWidth => 0f;
    public virtual float preferredHeight => 0f;
}

/// <summary>A picture: a texture region, optionally stretched by its borders or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] private Sprite m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;

    // The sprite sets the size the image wants, so the layout looks again.
    public Sprite sprite { get => m_Sprite; set { m_Sprite = value; UILayout.Changed(); } }
    public Sprite overrideSprite { get => m_Sprite; set { m_Sprite = value; UILayout.Changed(); } }
    public Type type { get => m_Type; set => m_Type = value; }
    public FillMethod fillMethod { get => m_FillMethod; set => m_FillMethod = value; }
    public float fillAmount { get => m_FillAmount; set => m_FillAmount = Mathf.Clamp01(value); }
    public bool fillClockwise { get => m_FillClockwise; set => m_FillClockwise = value; }
    public int fillOrigin { get => m_FillOrigin; set => m_FillOrigin = value; }
    public bool preserveAspect { get => m_PreserveAspect; set => m_PreserveAspect = value; }
    public bool fillCenter { get => m_FillCenter; set => m_FillCenter = value; }
    public bool hasBorder => m_Sprite != null && m_Sprite.border.sqrMagnitude > 0f;

    /// <summary>Hits only where the picture is drawn: a filled image is hit only inside its filled part.</summary>
    public override bool Raycast(Vector2 screenPoint)
    {
        if (m_Type != Type.Filled || m_FillAmount >= 1f) return true;
        if (m_FillAmount <= 0f) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local)) return false;
        var r = rectTransform.rect;
        float u = r.width > 0 ? (local.x - r.x) / r.width : 0f;
        float v = r.height > 0 ? (local.y - r.y) / r.height : 0f;
        return ImageFill.Contains(this, u, v);
    }

    public override void SetNativeSize()
    {
        if (m_Sprite == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = m_Sprite.rect.size;
    }

    public override float preferredWidth => m_Sprite == null ? 0f : m_Sprite.rect.width;
    public override float preferredHeight => m_Sprite == null ? 0f : m_Sprite.rect.height;
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;
}

/// <summary>Hit tests of the fill modes, in the image's unit square (u right, v up).</summary>
internal static class ImageFill
{
    public static bool Contains(Image img, float u, float v)
    {
        float amount = img.fillAmount;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Horizontal:
                return img.fillOrigin == 1 ? u >= 1f - amount : u <= amount;
            case Image.FillMethod.Vertical:
                return img.fillOrigin == 1 ? v >= 1f - amount : v <= amount;
            default:
            {
                // Angle from the fill origin, measured in the fill direction, as a fraction of the sweep.
                float sweep = img.fillMethod == Image.FillMethod.Radial90 ? 90f : img.fillMethod == Image.FillMethod.Radial180 ? 180f : 360f;
                Vector2 centre;
                float startAngle;
                RadialFrame(img, out centre, out startAngle);
                float ang = MathF.Atan2(v - centre.y, u - centre.x) * Mathf.Rad2Deg;
                float rel = img.fillClockwise ? startAngle - ang : ang - startAngle;
                rel = ((rel % 360f) + 360f) % 360f;
                return rel <= sweep * amount;
            }
        }
    }

    /// <summary>Centre and start angle (degrees, counter-clockwise from +x) of a radial fill.</summary>
    public static void RadialFrame(Image img, out Vector2 centre, out float startAngle)
    {
        int o = img.fillOrigin;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Radial90:
                // Origins: bottom-left, top-left, top-right, bottom-right corners.
                centre = o switch { 1 => new Vector2(0, 1), 2 => new Vector2(1, 1), 3 => new Vector2(1, 0), _ => new Vector2(0, 0) };
                startAngle = img.fillClockwise
                    ? o switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f }
                    : o switch { 1 => 270f, 2 => 180f, 3 => 90f, _ => 0f };
                break;
            case Image.FillMethod.Radial180:
                // Origins: bottom, left, top, right edges.
                centre = o switch { 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), 3 => new Vector2(1, 0.5f), _ => new Vector2(0.5f, 0) };
                float a = o switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
                startAngle = img.fillClockwise ? a : a - 180f;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                startAngle = o switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                break;
        }
    }
}

/// <summary>A whole texture (or a part of it given by <see cref="uvRect"/>).</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture texture { get => m_Texture; set => m_Texture = value; }
    public Texture mainTexture => m_Texture;
    public Rect uvRect { get => m_UVRect; set => m_UVRect = value; }

    public override void SetNativeSize()
    {
        if (m_Texture == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(m_Texture.width * m_UVRect.width, m_Texture.height * m_UVRect.height);
    }
}

/// <summary>Clips the drawing and the hit tests of its children to its rectangle.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class RectMask2D : UIBehaviour
{
    public Vector4 padding;
}

/// <summary>Clips its children to its rectangle; the graphic on the same object is drawn unless switched off.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class Mask : UIBehaviour
{
    [SerializeField] private bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }

    public Graphic graphic => GetComponent<Graphic>();
}
