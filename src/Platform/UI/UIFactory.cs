namespace NightCourier.Platform;

/// <summary>Builds common interface pieces in code (the debug console and code-made screens use these).</summary>
public static class UIFactory
{
    /// <summary>Raised for every button made here (the game adds its click sound).</summary>
    public static event Action<Button> ButtonMade;

    /// <summary>Raised for every toggle made here.</summary>
    public static event Action<Toggle> ToggleMade;

    private static void Made<T>(Action<T> handlers, T made)
    {
        if (handlers == null) return;
        try { handlers(made); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>A screen-space canvas with a raycaster and a 1920x1080 scaler matching width and height halfway.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, bool scaled = true)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var c = go.GetComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (scaled)
        {
            var s = go.AddComponent<CanvasScaler>();
            s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            s.referenceResolution = new Vector2(1920, 1080);
            s.matchWidthOrHeight = 0.5f;
        }
        return c;
    }

    /// <summary>An event system, unless one exists already.</summary>
    public static EventSystem EnsureEventSystem()
    {
        if (EventSystem.current != null) return EventSystem.current;
        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A rectangle under <paramref name="parent"/> with the given anchors and offsets from them.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    /// <summary>A rectangle of a fixed size centred on a point of the parent (anchor and pivot at <paramref name="anchor"/>).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle filling its parent, inset by <paramref name="margin"/>.</summary>
    public static RectTransform Fill(Transform parent, string name, float margin = 0f)
        => Rect(parent, name, Vector2.zero, Vector2.one, new Vector2(margin, margin), new Vector2(-margin, -margin));

    public static Image Image(RectTransform rt, Color color, bool raycastTarget = true)
    {
        var img = rt.gameObject.GetComponent<Image>() ?? rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Text(RectTransform rt, string content, int size = 28, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a centred label child.</summary>
    public static Button Button(RectTransform rt, string label, Action onClick = null, int fontSize = 28)
    {
        Image(rt, new Color(0.22f, 0.24f, 0.3f, 1f));
        var b = rt.gameObject.AddComponent<Button>();
        var text = Fill(rt, "Text", 6f);
        Text(text, label, fontSize, TextAnchor.MiddleCenter);
        if (onClick != null) b.onClick.AddListener(() => onClick());
        Made(ButtonMade, b);
        return b;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(RectTransform rt, string label, bool isOn, int fontSize = 28)
    {
        var box = Rect(rt, "Background", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(rt.rect.height, rt.rect.height));
        Image(box, new Color(0.85f, 0.85f, 0.9f, 1f));
        var check = Fill(box, "Checkmark", 6f);
        var mark = Image(check, new Color(0.15f, 0.55f, 0.95f, 1f), false);
        var text = Rect(rt, "Label", Vector2.zero, Vector2.one, new Vector2(rt.rect.height + 12, 0), Vector2.zero);
        Text(text, label, fontSize);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box.GetComponent<Image>();
        t.graphic = mark;
        t.isOn = isOn;
        Made(ToggleMade, t);
        return t;
    }

    /// <summary>A horizontal slider with a background, a fill and a handle.</summary>
    public static Slider Slider(RectTransform rt, float min, float max, float value, bool wholeNumbers = false)
    {
        var bg = Fill(rt, "Background");
        Image(bg, new Color(0.2f, 0.2f, 0.25f, 1f));
        var area = Fill(rt, "Fill Area");
        var fill = Fill(area, "Fill");
        Image(fill, new Color(0.15f, 0.55f, 0.95f, 1f), false);
        var handleArea = Fill(rt, "Handle Slide Area");
        var handle = Rect(handleArea, "Handle", Vector2.zero, Vector2.zero, new Vector2(-10, 0), new Vector2(10, 0));
        Image(handle, Color.white);
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = handle;
        s.targetGraphic = handle.GetComponent<Image>();
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        s.value = value;
        return s;
    }

    /// <summary>A one-line text entry with a placeholder.</summary>
    public static InputField InputField(RectTransform rt, string placeholder, int fontSize = 28)
    {
        Image(rt, new Color(0.95f, 0.95f, 0.97f, 1f));
        var textRt = Fill(rt, "Text", 8f);
        var text = Text(textRt, "", fontSize, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f, 1f));
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var phRt = Fill(rt, "Placeholder", 8f);
        var ph = Text(phRt, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.55f, 1f));
        var input = rt.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = ph;
        return input;
    }

    /// <summary>A vertically scrolling list: viewport with a clipping mask and a content that grows with its rows.</summary>
    public static ScrollRect VerticalList(RectTransform rt, float spacing = 4f, Color? background = null)
    {
        Image(rt, background ?? new Color(0f, 0f, 0f, 0.25f));
        var viewport = Fill(rt, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, Vector2.zero);
        content.pivot = new Vector2(0.5f, 1f);
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.padding = new RectOffset(6, 6, 6, 6);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 40f; // canvas units per wheel notch
        return scroll;
    }

    /// <summary>A row for a vertical list: fixed height, width set by the list.</summary>
    public static RectTransform Row(RectTransform content, string name, float height)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(content, false);
        rt.sizeDelta = new Vector2(0, height);
        return rt;
    }
}
