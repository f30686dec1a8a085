using System.Globalization;
using Korvel;

/// <summary>
/// Shared pieces for the code-built lobby and room screens: the look of panels, labels and buttons,
/// and whole-number text helpers.
/// </summary>
public static class MultiplayerUI
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.10f, 1f);
    public static readonly Color PanelColor = new(0.11f, 0.12f, 0.17f, 1f);
    public static readonly Color RowColor = new(0.16f, 0.18f, 0.24f, 1f);
    public static readonly Color Accent = new(1f, 0.78f, 0.30f, 1f);
    public static readonly Color ButtonColor = new(0.22f, 0.26f, 0.36f, 1f);
    public static readonly Color GoColor = new(0.16f, 0.50f, 0.30f, 1f);

    /// <summary>A full-screen root for a view under <paramref name="parent"/>, built inactive so the view wakes only when opened.</summary>
    public static RectTransform ViewRoot(Transform parent, string name)
    {
        var rt = UIFactory.Fill(parent, name);
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, Backdrop);
        return rt;
    }

    public static Text Label(RectTransform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 30, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var rt = UIFactory.Rect(parent, name, anchor, position, size);
        return UIFactory.Text(rt, text, fontSize, align, color);
    }

    public static Button Button(RectTransform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 30, Color? color = null)
    {
        var rt = UIFactory.Rect(parent, name, anchor, position, size);
        var b = UIFactory.Button(rt, label, null, fontSize);
        var picture = rt.GetComponent<Image>();
        b.targetGraphic = picture;
        if (color.HasValue) picture.color = color.Value;
        return b;
    }

    /// <summary>A shape used as a mark (master, ready, wheel pictures): a coloured box with a short text.</summary>
    public static Image Mark(RectTransform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color, int fontSize = 24)
    {
        var rt = UIFactory.Rect(parent, name, anchor, position, size);
        var img = UIFactory.Image(rt, color, false);
        var label = UIFactory.Fill(rt, "Text", 2f);
        UIFactory.Text(label, text, fontSize, TextAnchor.MiddleCenter, Color.white);
        return img;
    }

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The whole number a text shows; raises on text that is not one.</summary>
    public static int ParseNumber(Text text)
    {
        if (text == null) throw new InvalidOperationException("No number text is set");
        return int.Parse(text.text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a whole number kept in a property table; <paramref name="fallback"/> when absent or not a number.</summary>
    public static int PropertyInt(IDictionary<string, object> table, string key, int fallback = 0)
    {
        if (table == null || !table.TryGetValue(key, out var v) || v == null) return fallback;
        try { return Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch (Exception) { return fallback; }
    }

    /// <summary>Reads a flag kept in a property table; false when absent or not a flag.</summary>
    public static bool PropertyBool(IDictionary<string, object> table, string key)
        => table != null && table.TryGetValue(key, out var v) && v is bool b && b;
}
