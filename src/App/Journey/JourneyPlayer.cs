using System.Collections;
using System.Text;
using Korvel;

namespace NightCourier.App.Journey;

/// <summary>A step of the journey that could not go on: the message names what it waited for or looked for.</summary>
public sealed class JourneyFailure : Exception
{
    public JourneyFailure(string message) : base(message) { }
}

/// <summary>
/// The journey's player in front of the screen: it looks at what is open and clickable, moves the pointer to a
/// button and clicks it through the event system (pressed in one frame, released in a later one), and holds keys
/// for frames. Everything goes through the engine's input, as a mouse and keyboard would.
/// </summary>
public sealed class JourneyPlayer
{
    /// <summary>Frames a click holds the button down and a key press lasts.</summary>
    public const int PressFrames = 2;

    private readonly ScriptedInputSource m_input = new();
    private readonly List<RaycastResult> m_hits = new();

    /// <summary>Takes over the engine's input (the window's keyboard and mouse are not read meanwhile).</summary>
    public void TakeInput()
    {
        Input.Source = m_input;
        m_input.SetMouse(Screen.width / 2f, Screen.height / 2f);
    }

    // ---- looking ----

    /// <summary>The open views, by type, in the order they opened.</summary>
    public static string OpenViews()
    {
        var names = UIViewStorage.OpenedViews.Where(v => v is Object o && o != null).Select(v => v.GetType().Name).Distinct();
        string text = string.Join(", ", names);
        return text.Length == 0 ? "none" : text;
    }

    public static bool IsOpen<T>() where T : UIView<T> => UIViewStorage.OpenedViews.Any(v => v is T t && t != null && t.IsOpen);

    /// <summary>The open view of type T (the one opened last), or null.</summary>
    public static T View<T>() where T : UIView<T> => UIViewStorage.OpenedViews.OfType<T>().LastOrDefault(t => t != null && t.IsOpen);

    /// <summary>A button's own text: its first text below it, trimmed; empty when it has none.</summary>
    public static string Label(Selectable s)
    {
        var text = s.GetComponentInChildren<Text>();
        return text != null && text.text != null ? text.text.Trim() : "";
    }

    /// <summary>Buttons and toggles a click would reach now: shown, interactable and not covered at their middle.</summary>
    public List<Selectable> Clickable()
    {
        var list = new List<Selectable>();
        foreach (var s in Object.FindObjectsOfType<Selectable>())
            if (s != null && s.isActiveAndEnabled && s.IsInteractable() && Reachable(s)) list.Add(s);
        return list;
    }

    /// <summary>The clickable button or toggle whose object name or text is <paramref name="nameOrText"/> (any case), or null.</summary>
    public Selectable Find(string nameOrText, Transform under = null)
    {
        Selectable byText = null;
        foreach (var s in Clickable())
        {
            if (under != null && !s.transform.IsChildOf(under)) continue;
            if (string.Equals(s.name, nameOrText, StringComparison.OrdinalIgnoreCase)) return s;
            if (byText == null && string.Equals(Label(s), nameOrText, StringComparison.OrdinalIgnoreCase)) byText = s;
        }
        return byText;
    }

    /// <summary>What a failing step saw: the open views and the clickable buttons.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("screen: ").Append(OpenViews()).Append("; buttons: ");
        var buttons = Clickable();
        if (buttons.Count == 0) sb.Append("none");
        for (int i = 0; i < buttons.Count && i < 40; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(buttons[i].name);
            string label = Label(buttons[i]);
            if (label.Length > 0 && label != buttons[i].name) sb.Append(" '").Append(label.Replace('\n', ' ')).Append('\'');
        }
        if (buttons.Count > 40) sb.Append(", ... (").Append(buttons.Count).Append(" in all)");
        return sb.ToString();
    }

    /// <summary>Middle of the element on the screen, in pixels from the top-left corner.</summary>
    public static Vector2 Middle(Component c) => RectTransformUtility.ScreenBounds((RectTransform)c.transform).center;

    /// <summary>Where a player presses a button or toggle: the middle of what it shows as itself (a toggle's box), else of its rectangle.</summary>
    public static Vector2 PressPoint(Selectable s) => Middle(s.targetGraphic != null ? s.targetGraphic : s);

    // The front-most thing under the point takes the click; it must be the element or something inside it.
    private bool Reachable(Selectable s)
    {
        var at = PressPoint(s);
        if (at.x < 0 || at.y < 0 || at.x >= Screen.width || at.y >= Screen.height) return false;
        var hit = FrontAt(at);
        return hit != null && (hit == s.gameObject || hit.transform.IsChildOf(s.transform));
    }

    /// <summary>The front-most interface object at a screen point, or null.</summary>
    public GameObject FrontAt(Vector2 at)
    {
        var events = EventSystem.current;
        if (events == null) return null;
        events.RaycastAll(new PointerEventData(events) { position = at }, m_hits);
        var hit = m_hits.Count > 0 ? m_hits[0].gameObject : null;
        m_hits.Clear();
        return hit;
    }

    // ---- doing ----

    /// <summary>Moves the pointer to the button's middle, presses it, holds it for a frame or two and lets go.</summary>
    public IEnumerator Click(Selectable target)
    {
        var at = PressPoint(target);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "journey: click {0} '{1}' at ({2:0}, {3:0})", target.name, Label(target), at.x, at.y));
        yield return ClickAt(at);
    }

    public IEnumerator ClickAt(Vector2 at)
    {
        m_input.SetMouse(at.x, at.y);
        yield return null;
        m_input.MouseDown();
        for (int i = 0; i < PressFrames; i++) yield return null;
        m_input.MouseUp();
        yield return null;
    }

    /// <summary>
    /// Turns the wheel over a scrolling list until the element is clickable (at most <paramref name="turns"/>
    /// notches); false when it never came into reach.
    /// </summary>
    public IEnumerator ScrollTo(Selectable target, ScrollRect list, Action<bool> done, int turns = 60)
    {
        var box = RectTransformUtility.ScreenBounds(list.viewport != null ? list.viewport : (RectTransform)list.transform);
        for (int i = 0; i < turns; i++)
        {
            if (target == null) break;
            if (Reachable(target))
            {
                done(true);
                yield break;
            }
            m_input.SetMouse(box.center.x, box.center.y);
            // Towards the user (negative) moves further down the list.
            m_input.Scroll(PressPoint(target).y > box.center.y ? -1f : 1f);
            yield return null;
            yield return null;
        }
        done(target != null && Reachable(target));
    }

    /// <summary>Holds a key down for some frames, then lets it go.</summary>
    public IEnumerator HoldKey(KeyCode key, int frames = PressFrames)
    {
        m_input.Press(key);
        for (int i = 0; i < frames; i++) yield return null;
        m_input.Release(key);
        yield return null;
    }
}
