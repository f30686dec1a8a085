using Korvel;

/// <summary>
/// The look shared by the menu, the bars, the options screen and the popups built in code: night-blue panels,
/// amber accents and buttons whose label is their first child.
/// </summary>
public static class ScreenStyle
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.13f, 0.94f);
    public static readonly Color PanelLight = new(0.13f, 0.15f, 0.22f, 0.96f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Button = new(0.19f, 0.22f, 0.32f, 1f);
    public static readonly Color Accent = MultiplayerUI.Accent;
    public static readonly Color Go = MultiplayerUI.GoColor;
    public static readonly Color Danger = new(0.62f, 0.18f, 0.18f, 1f);
    public static readonly Color TextLight = new(0.93f, 0.93f, 0.96f, 1f);
    public static readonly Color TextDim = new(0.66f, 0.68f, 0.76f, 1f);
    public static readonly Color Notification = new(0.95f, 0.25f, 0.22f, 1f);

    /// <summary>A full-screen dimmed root for a popup, built inactive, with a centred panel of the given size.</summary>
    public static RectTransform Popup(Transform parent, string name, Vector2 size, out RectTransform panel)
    {
        var root = UIFactory.Fill(parent, name);
        root.gameObject.SetActive(false);
        UIFactory.Image(root, Dim);
        panel = UIFactory.Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, size);
        UIFactory.Image(panel, Panel);
        var stripe = UIFactory.Rect(panel, "Stripe", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), Vector2.zero);
        UIFactory.Image(stripe, Accent, false);
        return root;
    }

    public static Text Title(RectTransform panel, string text, float y = -60f, int size = 48)
        => MultiplayerUI.Label(panel, "Title", text, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(panel.sizeDelta.x - 40f, 80), size,
            TextAnchor.MiddleCenter, Accent);

    /// <summary>A close button "X" in the top right corner of a panel.</summary>
    public static Button CloseButton(RectTransform panel, string name = "CloseButton")
        => MultiplayerUI.Button(panel, name, "X", new Vector2(1, 1), new Vector2(-20, -22), new Vector2(70, 70), 34, Danger);

    /// <summary>Registers a view template's builder under its path, once per run.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        if (!Resources.HasTemplate(path)) Resources.RegisterTemplate(path, build);
    }

    /// <summary>The root of a full-screen view template: a rectangle filling its parent.</summary>
    public static RectTransform TemplateRoot(string name)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
        return rt;
    }
}
